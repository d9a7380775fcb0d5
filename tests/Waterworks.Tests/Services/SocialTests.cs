/*
 * Drives the social share flow in a headless game: the login sheet, the share sheet, and the
 * callbacks, log lines and paused state they leave behind. The constructor builds a game around a
 * temporary folder and points the static HTTP handler at the test server that the class shares;
 * Dispose removes the folder. A test calls Start for a manager, Share to open the flow and usually
 * Continue to pass the login, then reads outcome, ShareLog or Hidden. Answers that come over HTTP
 * arrive while the host is stepped, which is what Until does.
 */
using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Progress;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Services;

/// <summary>The share to the feed through the social network's in-window sheets, with the network's stand-in on the real server.</summary>
public sealed class SocialTests : IDisposable, IClassFixture<Online.GameServer>
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each one its own folder
    /// and no remembered login carries over to the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ww-social-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host;
    readonly GameObject services;
    readonly AudioManager audio;
    /// <summary>
    /// Both share callbacks append here, so comparing the whole list catches a callback that runs
    /// twice as well as the wrong one.
    /// </summary>
    readonly List<string> outcome = new();

    public SocialTests(Online.GameServer server)
    {
        Directory.CreateDirectory(dir);
        host = new HeadlessHost(dir);
        AppConfig.Current.ServerUrl = Online.OnlineGame.Origin;
        // Requests go to the test server's handler instead of the network. This and ServerUrl are
        // static state, so both are set before a test can send anything.
        Http.Handler = server.Server.CreateHandler();
        _ = SoundBank.Music;
        GameData.Instance.LoadData();
        services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        audio = AudioManager.Create(services);
        host.Step();
        audio.Initialize();
    }

    public void Dispose()
    {
        // A file still in use can make the delete fail, and a leftover temporary folder must not
        // fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    FacebookManager Start()
    {
        var fb = services.AddComponent(new FacebookManager { service = new LocalSocialNetwork(dir, host.clock) });
        fb.Initialize();
        return fb;
    }

    /// <summary>Steps until the network's stand-in has answered.</summary>
    void Until(Func<bool> done)
    {
        // The limit is wall-clock time, because the answer is awaited in real time while the host
        // runs its frames. The condition is checked once more after the loop, so a timeout ends in
        // a failed assertion and not in a hang.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(1); }
        Assert.True(done(), "the network did not answer");
    }

    const string Password = "players-own";

    void Continue()
    {
        host.Type(Password); // the name is there already, so the password takes the keys
        host.Tap("BtnContinue");
        // The sheet closes on failure as well as on success, so this wait serves both. One more
        // step follows because callers look for the share sheet right afterwards.
        Until(() => host.TryFind("FacebookLogin") is null);
        host.Step();
    }

    void Share(FacebookManager fb) => fb.ShareWithFriends(() => outcome.Add("shared"), () => outcome.Add("failed"));

    /// <summary>
    /// The query is lazy and reads the log afresh each time it is enumerated. The prefixes drop
    /// unrelated lines, which lets tests compare the whole sequence.
    /// </summary>
    IEnumerable<string> ShareLog => host.engine.log.Recent.Where(l => l.StartsWith("Result.") || l.StartsWith("Share") || l.StartsWith("FB login") || l == "-----------------");

    /// <summary>
    /// Hidden means that time stands still and that the menu source and every entry of sounds are
    /// muted, all at once.
    /// </summary>
    bool Hidden => Time.timeScale == 0 && audio.menu.mute && audio.sounds.All(s => s.mute);

    [Fact]
    public void ALoggedOutShareLogsInFirstThenOpensTheShareSheetWithoutAnotherCall()
    {
        var fb = Start();
        Share(fb);
        Assert.NotNull(host.TryFind("FacebookLogin"));
        Assert.Equal("Continue", host.Find("BtnContinue").Find("Label")!.GetComponent<Label>()!.text);
        Assert.NotEmpty(host.Find("NameField").GetComponent<TextField>()!.text);
        Assert.True(Hidden);

        Continue();
        // Share was called once, before the login, so the manager must have carried the pending
        // share across it.
        Assert.NotNull(host.TryFind("FacebookShare"));
        Assert.Equal(AppConfig.Current.StorePageUrl, host.Label("TxtLink"));
        Assert.True(Hidden);

        host.Tap("BtnPost");
        Until(() => outcome.Count > 0);
        Assert.Equal(["shared"], outcome);
        Assert.Equal((1f, false), (Time.timeScale, audio.menu.mute));
        var log = ShareLog.ToArray();
        // Seven lines in a fixed order: the login at 0, error and cancel flag at 1 and 2, post id
        // at 3, raw answer at 4, then two closing lines. The spelling "Resutl" is part of the text
        // being matched.
        Assert.Equal("FB login worked", log[0]);
        Assert.Equal(["Result.Error = ", "Result.Cancelled = False"], log[1..3]);
        Assert.StartsWith("Result.PostID = " + ((LocalSocialNetwork)fb.service!).Profile!.Id + "_", log[3]);
        Assert.StartsWith("Result.RawResutl = {\"post_id\":", log[4]);
        Assert.Equal(["Share fb done", "-----------------"], log[5..]);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("back key")]
    public void ACancelledShareRunsTheFailureHandlerAndRestoresTheSavedSoundSetting(string how)
    {
        // With the sound off beforehand, a plain unmute on return would show up as a wrong value
        // at the end of the test.
        GameData.Instance.isSoundOn = false;
        var fb = Start();
        Share(fb);
        Continue();
        // The full path picks this sheet's button, as the login sheet has a BtnCancel too. No
        // Until follows, since the failure handler has to run without waiting for the server.
        if (how == "tap") host.Tap("Overlays/FacebookShare/Sheet/BtnCancel"); else host.Back();
        Assert.Equal(["failed"], outcome);
        Assert.Contains("Result.Cancelled = True", ShareLog);
        Assert.Equal(["Share failed", "-----------------"], ShareLog.TakeLast(2));
        // Shown again: time runs, and the sound stays off as the player set it.
        Assert.Equal((1f, true), (Time.timeScale, audio.menu.mute));
    }

    /// <summary>
    /// Fails every request with the exception type HttpClient uses for a refused connection, so the
    /// test needs no dead port.
    /// </summary>
    sealed class Unreachable : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("Connection refused (127.0.0.1:9)");
    }

    [Fact]
    public void ALoginThatCannotReachTheServerFailsOnceAndSaysSoOnceInTheLog()
    {
        var fb = Start();
        Http.Handler = new Unreachable();
        var helper = Waterworks.Online.FacebookHelper.Instance;
        helper.Network = fb.service;
        var failures = new List<string>();
        // A success would land in the same list, so one that followed the failure would break the
        // single-entry check. The three steps after Continue give a repeated callback time to
        // show.
        helper.Login(failures.Add, () => failures.Add("logged in?"));
        Continue();
        host.Step(3);
        Assert.Single(failures);
        var log = host.engine.log.Recent.ToArray();
        Assert.Single(log, l => l == Waterworks.Online.FacebookHelper.CANCELLED);
        Assert.Single(log, l => l.StartsWith("social login failed: ") && l.Contains("Connection refused"));
        Assert.False(helper.IsLoggedIn);
    }

    [Fact]
    public void ACancelledLoginFailsTheShareAndNoShareSheetOpens()
    {
        var fb = Start();
        Share(fb);
        host.Tap("Overlays/FacebookLogin/Sheet/BtnCancel");
        host.Step();
        Assert.Equal(["failed"], outcome);
        // This is the whole filtered log: a share that ends at the login writes no result block.
        Assert.Equal(["FB login fail"], ShareLog);
        Assert.Null(host.TryFind("FacebookShare"));
    }

    [Fact]
    public void ThePasswordFieldIsMaskedAndSharesTheKeyboardWithTheNameField()
    {
        var fb = Start();
        Share(fb);
        var name = host.Find("NameField").GetComponent<TextField>()!;
        var password = host.Find("PasswordField").GetComponent<TextField>()!;
        Assert.True(password.masked);
        host.Step();
        Assert.False(host.Find("BtnContinue").GetComponent<Button>()!.interactable);

        // A tap chooses the field; only that one takes what is typed, W A S D and Space included.
        host.Tap("NameField");
        name.text = "";
        host.Type("Ada Wasd");
        host.Press(Key.Backspace);
        Assert.Equal(("Ada Was", ""), (name.text, password.text));
        // Enter goes on to the password, Tab goes round the two.
        host.Press(Key.Enter);
        // Five characters leave the button disabled; the eight of "shorter!" further down enable
        // it.
        host.Type("short");
        host.Step();
        Assert.Equal(("Ada Was", "short"), (name.text, password.text));
        Assert.False(host.Find("BtnContinue").GetComponent<Button>()!.interactable);
        host.Press(Key.Tab);
        host.Type("!");
        host.Press(Key.Tab);
        host.Type("er!");
        host.Step();
        Assert.Equal(("Ada Was!", "shorter!"), (name.text, password.text));
        Assert.True(host.Find("BtnContinue").GetComponent<Button>()!.interactable);

        // Enter in the password continues, as the button does.
        host.Press(Key.Enter);
        Until(() => host.TryFind("FacebookLogin") is null);
        host.Step();
        Assert.NotNull(host.TryFind("FacebookShare"));
        Assert.Equal("Ada Was!", ((LocalSocialNetwork)fb.service!).Profile!.Name);
    }

    [Fact]
    public void ThePasswordIsKeptNowhereAndAWrongOneFailsTheLogin()
    {
        var fb = Start();
        Share(fb);
        Continue();
        host.Tap("Overlays/FacebookShare/Sheet/BtnCancel");
        foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(Password, File.ReadAllText(file));
        Assert.DoesNotContain(host.engine.log.Recent, l => l.Contains(Password));
        Assert.DoesNotContain(Password, SettingsStore.Current.GetString(Waterworks.Online.FacebookHelper.KEY_FACEBOOK_USER_ID, ""));

        // The same name with another password, in a game that has forgotten the login.
        File.Delete(Path.Combine(dir, LocalSocialNetwork.ProfileFileName));
        outcome.Clear();
        // The old instance still holds the login in memory, so a new one has to look in the
        // folder, where the profile is now gone.
        fb.service = new LocalSocialNetwork(dir, host.clock);
        Share(fb);
        host.Type("not-the-one");
        host.Tap("BtnContinue");
        Until(() => outcome.Count > 0);
        Assert.Equal(["failed"], outcome);
        Assert.False(((LocalSocialNetwork)fb.service!).IsLoggedIn);
        Assert.False(File.Exists(Path.Combine(dir, LocalSocialNetwork.ProfileFileName)));
        Assert.DoesNotContain(host.engine.log.Recent, l => l.Contains("not-the-one"));
    }

    [Fact]
    public void TheLoginIsRememberedByTheNextRun()
    {
        var fb = Start();
        Share(fb);
        Continue();
        host.Tap("BtnPost");
        Until(() => outcome.Count > 0);
        // A second instance on the same folder plays the next run: it is logged in without any
        // call to log in.
        var again = new LocalSocialNetwork(dir, host.clock);
        Assert.True(again.IsLoggedIn);
        Assert.Equal(((LocalSocialNetwork)fb.service!).Profile, again.Profile);
    }

    [Fact]
    public void TheSheetTakesTapsMeantForTheGameBeneathIt()
    {
        int taps = 0;
        // The button covers the whole canvas and exists before the sheet, so a tap that got
        // through would be counted.
        var under = new GameObject("Under");
        under.rect.Stretch();
        under.AddComponent(new Image());
        under.AddComponent<Button>().AddListener(() => taps++);
        var fb = Start();
        Share(fb);
        host.TapAt(new(0, 600)); // on the dimmed game above the sheet
        // The tap is swallowed, and it does not dismiss the sheet either.
        Assert.Equal(0, taps);
        Assert.NotNull(host.TryFind("FacebookLogin"));
    }
}
