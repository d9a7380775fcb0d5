/*
 * Boots the whole game on a headless host and drives it as a player would, by taps, the back key
 * and stepped frames. Nothing moves between steps, so each check must first step until the state
 * it needs is reached. The flow tests begin on a settled main menu; the service tests get the host
 * straight after the start and do their own waiting. Results are read mostly from the game's
 * static instances.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The game as it boots, walked through its real scenes on the headless host.</summary>
public class BootFlowTests
{
    static HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        _ = SoundBank.Music; // made once per process; waited for so the music is there from the first frame
        GameBoot.Start(host.engine, new LaunchOptions());
        Arrive(host, SceneNames.MainMenu);
        return host;
    }

    /// <summary>Steps until the scene is loaded, has had its first frame, and its fade has cleared.</summary>
    static void Arrive(HeadlessHost host, string scene)
    {
        // The scene becomes active while the fade still covers it, so this wait alone is not
        // enough to start tapping.
        host.StepUntil(() => SceneManager.ActiveScene == scene, 240, "loading " + scene);
        host.Step();
        // The pattern also fails on null, so this waits for the manager to exist as well as for
        // both halves of the fade to end.
        host.StepUntil(() => LoadSceneManager.Instance is { opening: false, closing: false }, 240, "arriving at " + scene);
    }

    /// <summary>
    /// The number of the track playing: 0 is the menu's, 1 the gameplay's. It needs a booted game,
    /// since the instance is taken as present.
    /// </summary>
    static int Music => AudioManager.Instance!.type;

    /// <summary>
    /// The level list is entered twice, from the menu with track 0 and from a level with track 1.
    /// Finding a different number each time shows that the list sets none itself.
    /// </summary>
    [Fact]
    public void OnlyTheMainMenuPlaysTheMenuMusicTheLevelListsKeepWhatPlays()
    {
        var host = Boot();
        Assert.Equal(0, Music);

        host.Tap("BtnPlay");
        Arrive(host, SceneNames.SimpleLevel);
        Assert.Equal(0, Music);

        host.Tap("BtnLevel1");
        Arrive(host, SceneNames.GamePlay);
        Assert.Equal(1, Music);

        host.Back();
        Arrive(host, SceneNames.SimpleLevel);
        Assert.Equal(1, Music); // back from a level: the gameplay music goes on

        host.Back();
        Arrive(host, SceneNames.MainMenu);
        Assert.Equal(0, Music);
    }

    [Fact]
    public void HelpPlaysTheLessonOnLevelOneWhateverWasSelectedBefore()
    {
        var host = Boot();
        // A selection other than 1, so that a leftover value would fail the check below.
        GameCache.Instance.simpleLevelSelected = 7;
        host.Tap("BtnHelp");
        Arrive(host, SceneNames.GamePlay);
        Assert.Equal((0, 1), (GameCache.Instance.mode, GameCache.Instance.simpleLevelSelected));
        Assert.Equal("TUTORIAL", host.Label("LevelCaption"));
    }

    [Fact]
    public void ThePopupLayerOutlivesSceneLoadsAndDrawsBetweenTheSceneAndTheFade()
    {
        var host = Boot();
        var layer = PopupLayer.Instance;
        Assert.NotNull(layer);
        // A full-screen rectangle in pure red, a colour that can be picked out of the draw list
        // later.
        var marker = new GameObject("Marker", layer!.Root);
        marker.rect.Stretch();
        marker.AddComponent(new Image { color = new Color(1, 0, 0, 1) });

        LoadSceneManager.Instance!.LoadScene(SceneNames.SimpleLevel);
        // Half-way, the new scene is already active and the overlay is still opaque enough to be
        // found among the drawn items.
        host.StepUntil(() => LoadSceneManager.Instance!.alpha >= 0.5f && SceneManager.ActiveScene == SceneNames.SimpleLevel, 240, "half-way through the fade");
        Assert.Same(layer, PopupLayer.Instance);
        Assert.True(marker.activeInHierarchy);

        // Draw order: the scene's backdrop, then the popup layer's marker, then the white overlay.
        var items = host.Draw().Items.ToArray();
        // The first red item against the last white one. The alpha limit skips faint whites, and a
        // missing marker gives -1, which fails the first check below.
        int red = Array.FindIndex(items, d => d.kind == DrawKind.Rect && d.color.r == 1 && d.color.g == 0);
        int white = Array.FindLastIndex(items, d => d.kind == DrawKind.Rect && d.color is { r: 1, g: 1, b: 1 } && d.color.a > 0.3f);
        Assert.True(red > 0, "the marker is drawn after something of the scene");
        Assert.True(white > red, "the fade covers the popup layer");
    }
}

/// <summary>The device services as the start-up makes them: house ads, the analytics file, the social network.</summary>
public class BootServicesTests
{
    static HeadlessHost Boot(LaunchOptions o, string dataDir = "")
    {
        var host = new HeadlessHost(dataDir);
        // Set before the game starts, so that the ad service finds a full fill rate from its first
        // request and the banner doesn't depend on chance.
        AppConfig.Current.AdsFillRate = 1;
        _ = SoundBank.Music;
        GameBoot.Start(host.engine, o);
        return host;
    }

    [Fact]
    public void TheServicesStartWithTheGameAndTheHouseBannerComesUpOnTheMainMenu()
    {
        var dir = Scratch.Path("boot");
        Directory.CreateDirectory(dir);
        try
        {
            var host = Boot(new LaunchOptions(), dir);
            // Comparing with true covers the frames in which an instance is still null: null ==
            // true is false, so the wait goes on.
            host.StepUntil(() => AdManager.Instance?.isBannerShowing() == true && FirebaseManager.Instance?.ReadyToUse == true, 600, "banner and analytics");
            Assert.Equal(SceneNames.MainMenu, SceneManager.ActiveScene);
            Assert.True(host.Find("HouseBanner").activeInHierarchy);
            Assert.NotNull(FacebookManager.Instance);
            FirebaseManager.Instance!.LogEventLevelStart(3, "simple", 1);
            // No frame is stepped after the event, so its line must have reached the file by the
            // time the call returns. This is why the test needs a real directory.
            Assert.Contains("\"level_start\"", File.ReadAllText(Path.Combine(dir, "analytics.jsonl")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void WithAdsOffNothingEverLoadsButTheGameRunsOn()
    {
        var host = Boot(new LaunchOptions { AdsOff = true });
        // Time enough for an ad to load if one were going to, and for the boot to reach the menu
        // whose play button is tapped below.
        host.StepSeconds(5);
        var ads = AdManager.Instance!;
        Assert.False(ads.isBannerShowing());
        Assert.False(ads.ShowRewardVideo(() => { }));
        Assert.True(ads.canShowInterstitial()); // allowed, but there is none to show
        Assert.False(ads.ShowInterstitial(() => { }));
        host.Tap("BtnPlay");
        host.StepUntil(() => SceneManager.ActiveScene == SceneNames.SimpleLevel, 240, "level list");
    }
}
