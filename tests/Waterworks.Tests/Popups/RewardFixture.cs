/*
 * Supplies the popup tests with a running set of services whose answers are scripted and whose
 * analytics can be read back. RewardFixture extends PopupFixture: it loads progress, puts the ad,
 * Firebase and Facebook managers on one lasting object and initialises them. A single
 * RecordingAnalytics stands behind both analytics managers, so its list holds events of both in
 * the order they were sent. Tests make a video ready, tap, and then play it through with
 * WatchToTheEnd.
 */
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Services;
using Waterworks.Tests.Services;

namespace Waterworks.Tests.Popups;

/// <summary>Analytics events as they were sent, by service.</summary>
sealed class RecordingAnalytics : IAnalyticsService, ISocialNetwork
{
    public readonly List<string> events = new();
    public bool loggedIn = true;
    /// <summary>What the next share answers: posted, cancelled or failed.</summary>
    public SocialShareResult shareResult = new("", false, "post-1", "{}");
    public int shares;

    /// <summary>
    /// A null parameter list gives the bare name. Otherwise pairs are joined by spaces, as in
    /// "start_rewarded_ads purpose=x5_coins level=7", so tests can compare whole lines.
    /// </summary>
    static string Line(string name, IReadOnlyList<EventParameter>? ps) =>
        ps is null ? name : name + " " + string.Join(" ", ps.Select(p => $"{p.Name}={p.Value}"));

    /// <summary>
    /// The callbacks here and below run within the call, so initialising, logging in and sharing
    /// need no waiting in a test.
    /// </summary>
    public void CheckAndFixDependencies(Action<string> done) => done("Available");
    public void LogEvent(string name, IReadOnlyList<EventParameter> parameters) => events.Add("firebase " + Line(name, parameters));
    public void LogEvent(string name) => events.Add("firebase " + name);
    public void SetUserProperty(string name, string value) => events.Add($"firebase property {name}={value}");

    public void Init(Action onInitComplete, Action<bool> onHideGame) => onInitComplete();
    public bool IsLoggedIn => loggedIn;
    public SocialProfile? Profile => loggedIn ? new SocialProfile("1", "Player") : null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done) =>
        done(new SocialLoginResult(true, "", null));
    public void ShareLink(Uri link, Action<SocialShareResult> done) { shares++; done(shareResult); }
    /// <summary>
    /// valueToSum is not written to the recorded line, so a test cannot check it through events.
    /// </summary>
    public void LogAppEvent(string name, float? valueToSum, IReadOnlyList<EventParameter>? parameters) => events.Add("facebook " + Line(name, parameters));
}

/// <summary>The popup fixture with a new player's progress, scripted ads, and recorded analytics and sharing.</summary>
sealed class RewardFixture : PopupFixture
{
    public readonly ScriptedAds ads = new();
    public readonly RecordingAnalytics analytics = new();
    public readonly AdManager adManager;

    public RewardFixture()
    {
        // Fills in the starting progress, such as 200 coins and 12 videos, that the tests count
        // from.
        GameData.Instance.LoadData();
        var services = new GameObject("Services");
        // Keeps the managers alive when a scene is replaced.
        GameObject.DontDestroyOnLoad(services);
        adManager = services.AddComponent(new AdManager { service = ads });
        services.AddComponent(new FirebaseManager { service = analytics }).Initialize();
        services.AddComponent(new FacebookManager { service = analytics }).Initialize();
        adManager.Initialize();
        host.Step();
    }

    public GameData Data => GameData.Instance;
    public Notification Banner => manager.notification;
    /// <summary>
    /// An active object is not enough, as the banner also has its own closed flag.
    /// </summary>
    public bool BannerUp => manager.go_Notification.activeSelf && !Banner.closed;

    /// <summary>The next rewarded video is there to show.</summary>
    public void VideoReady() => ads.video.loaded = true;

    /// <summary>The player watches the video through: the reward arrives from the service's thread.</summary>
    public void WatchToTheEnd()
    {
        // The reward is raised before the close, and one frame is then stepped so that the game
        // can act on both before the test goes on.
        ads.video.RaiseRewarded();
        ads.video.RaiseClosed();
        host.Step();
    }

    public DateTimeOffset Now => GameData.Now;
}
