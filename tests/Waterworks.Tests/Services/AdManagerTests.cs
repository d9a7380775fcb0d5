/*
 * Drives the ad manager against a scripted ads service that records each request and raises its
 * events from a worker thread. A test starts the manager, sets the loaded flag of a scripted ad,
 * shows it and raises its events; the manager holds these until the next host step, where the
 * callers' actions run on the frame thread. Tests therefore step the host between raising an event
 * and checking its effect. The recorded calls are compared in order, so they pin the sequence of
 * requests as well as their presence.
 */
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Services;

/// <summary>An ads service whose ads load when told and whose events are raised from a thread of the test's.</summary>
sealed class ScriptedAds : IAdsService
{
    /// <summary>
    /// Written by the service and by its ads alike, which gives one common order across video,
    /// interstitial and banner.
    /// </summary>
    public readonly List<string> calls = new();
    public readonly Video video;
    /// <summary>
    /// Every ad created is kept, including destroyed ones, so a test can count them or raise a late
    /// event on an old one.
    /// </summary>
    public readonly List<Ad> interstitials = new(), banners = new();
    public ScriptedAds() => video = new Video(this);

    public void Initialize(string appId) => calls.Add("init " + appId);
    /// <summary>False: ads are off for the run, nothing can ever load.</summary>
    public bool available = true;
    public bool Available => available;
    public IRewardedVideoAd RewardedVideo => video;
    /// <summary>
    /// Creation is not recorded in calls, unlike a banner's; count the list to see how many were
    /// made.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string unitId) { var a = new Ad(this, "interstitial"); interstitials.Add(a); return a; }
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        calls.Add($"banner {size.Width}x{size.Height} {position}");
        var a = new Ad(this, "banner"); banners.Add(a); return a;
    }

    /// <summary>Raises on another thread and waits for it, as an SDK's callback thread would.</summary>
    public static void OnWorker(Action raise)
    {
        // An exception that escaped from raise would be unhandled on this thread and end the test
        // process, so the manager's handlers must not throw here.
        var t = new Thread(() => raise());
        t.Start();
        t.Join();
    }

    public sealed class Video(ScriptedAds ads) : IRewardedVideoAd
    {
        public event Action<AdReward>? Rewarded;
        public event Action? Closed;
        public bool loaded;
        public void Load(AdRequest request, string unitId) => ads.calls.Add("load video");
        public bool IsLoaded() => loaded;
        /// <summary>
        /// A shown video is used up, so it must be marked loaded again before another can be shown.
        /// The interstitial's flag stays as the test set it.
        /// </summary>
        public void Show() { ads.calls.Add("show video"); loaded = false; }
        public void RaiseRewarded(double amount = 10) => OnWorker(() => Rewarded?.Invoke(new AdReward("coins", amount)));
        public void RaiseClosed() => OnWorker(() => Closed?.Invoke());
    }

    /// <summary>
    /// One class serves both kinds of ad; kind only labels the recorded calls.
    /// </summary>
    public sealed class Ad(ScriptedAds ads, string kind) : IInterstitialAd, IBannerAd
    {
        public event Action? Closed;
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public bool loaded, destroyed;
        public float height = 150;
        public void Load(AdRequest request) => ads.calls.Add("load " + kind);
        public bool IsLoaded() => loaded;
        public void Show() => ads.calls.Add("show " + kind);
        public void Destroy() { destroyed = true; ads.calls.Add("destroy " + kind); }
        public float GetHeightInPixels() => height;
        public void RaiseClosed() => OnWorker(() => Closed?.Invoke());
        public void RaiseLoaded() => OnWorker(() => Loaded?.Invoke());
        public void RaiseFailed() => OnWorker(() => FailedToLoad?.Invoke("No fill"));
    }
}

public sealed class AdManagerTests
{
    /// <summary>
    /// The test framework builds a new instance for each test, and field initialisers run before
    /// the constructor body, so the host exists before any game object is made.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly ScriptedAds ads = new();
    readonly AdManager manager;
    readonly List<string> seen = new();

    public AdManagerTests()
    {
        GameData.Instance.LoadData();
        var services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        // The service is set in the initialiser, before the component is added, so the manager has
        // the scripted one from the start.
        manager = services.AddComponent(new AdManager { service = ads });
    }

    /// <summary>
    /// The ads switch must be set before Initialize, which decides from it whether to request an
    /// interstitial and a banner. The step then lets anything queued by the start run.
    /// </summary>
    AdManager Started(bool adsOn = true)
    {
        GameData.Instance.isAdsOn = adsOn;
        manager.Initialize();
        host.Step();
        return manager;
    }

    /// <summary>
    /// These two give the newest ad and look it up on each use, so after a replacement they return
    /// the new one. They throw when none was made, as with the ads switch off.
    /// </summary>
    ScriptedAds.Ad Interstitial => ads.interstitials[^1];
    ScriptedAds.Ad Banner => ads.banners[^1];

    [Fact]
    public void StartingLoadsTheVideoThenTheInterstitialAndTheBannerWithTheConfiguredIds()
    {
        Started();
        Assert.Equal(["init " + AppConfig.Current.AdsAppId, "load video", "load interstitial", "banner 320x50 Bottom", "load banner"], ads.calls);
    }

    [Fact]
    public void WithTheAdsSwitchOffOnlyTheVideoIsEverRequested()
    {
        var m = Started(adsOn: false);
        m.ShowNewBanner();
        // Asking for a banner leaves no trace in the calls: with the switch off the request stops
        // before the service.
        Assert.Equal(["init " + AppConfig.Current.AdsAppId, "load video"], ads.calls);
        Assert.False(m.canShowInterstitial());
        Assert.False(m.isBannerShowing());
    }

    [Fact]
    public void AfterAnInterstitialClosesTheNextWaitsTwentySecondsOfFrameTime()
    {
        var m = Started();
        Assert.True(m.canShowInterstitial()); // the first end of level may show one at once
        Interstitial.loaded = true;
        Assert.True(m.ShowInterstitial(() => seen.Add("continue")));
        Interstitial.RaiseClosed();
        Assert.Empty(seen); // handed over, not run on the worker
        host.Step();
        Assert.Equal(["continue"], seen);
        Assert.Equal(2, ads.interstitials.Count); // the next one is on its way

        // The cool-down is counted from the step that handled the close: 19.9 s is still short of
        // twenty, and 0.15 s more makes 20.05.
        host.StepSeconds(19.9f);
        Assert.False(m.canShowInterstitial());
        host.StepSeconds(0.15f);
        Assert.True(m.canShowInterstitial());
    }

    [Fact]
    public void TheCoolDownRunsInFrameTimeNotOnTheWallClock()
    {
        var m = Started();
        Interstitial.loaded = true;
        m.ShowInterstitial(null);
        Interstitial.RaiseClosed();
        host.Step();
        host.clock.Advance(TimeSpan.FromMinutes(5)); // the wall clock races ahead; frames do not
        Assert.False(m.canShowInterstitial());
        Time.timeScale = 0; // a social sheet over the game stops frame time, and the cool-down with it
        host.StepSeconds(30);
        Assert.False(m.canShowInterstitial());
        // The 30 s stepped at scale 0 count for nothing, so a full twenty seconds are still needed
        // from here.
        Time.timeScale = 1;
        host.StepSeconds(20.1f);
        Assert.True(m.canShowInterstitial());
    }

    [Fact]
    public void AnInterstitialNotLoadedStartsOverAndOnlyTheLastShownActionRunsOnClose()
    {
        var m = Started();
        // Held in a variable because Interstitial gives the replacement once the failed show has
        // created one.
        var first = Interstitial;
        // Showing an ad that is not loaded returns false, destroys it and requests another. Its
        // action is dropped, so a caller must carry on by itself when it gets false.
        Assert.False(m.ShowInterstitial(() => seen.Add("never")));
        Assert.True(first.destroyed);
        Assert.Equal(2, ads.interstitials.Count);
        Assert.Equal("load interstitial", ads.calls[^1]);

        Interstitial.loaded = true;
        Assert.True(m.ShowInterstitial(() => seen.Add("shown")));
        Interstitial.RaiseClosed();
        host.Step();
        Assert.Equal(["shown"], seen);
    }

    [Fact]
    public void AVideoClosedBeforeItsRewardPaysNothingAndLoadsTheNext()
    {
        var m = Started();
        ads.video.loaded = true;
        Assert.True(m.ShowRewardVideo(() => seen.Add("paid")));
        // Clears the start-up requests, so the check below sees what the close alone caused.
        ads.calls.Clear();
        ads.video.RaiseClosed();
        host.Step();
        Assert.Empty(seen);
        Assert.Equal(["load video"], ads.calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(500)]
    public void TheRewardRunsTheCallersActionWhateverAmountTheServiceReports(double amount)
    {
        var m = Started();
        int coins = 0;
        ads.video.loaded = true;
        // The caller decides the payment: 25 coins are added whether the service reports 1 or 500.
        m.ShowRewardVideo(() => coins += 25);
        ads.video.RaiseRewarded(amount);
        ads.video.RaiseClosed();
        // Reward and close are both waiting by now, and this one step handles the two in order;
        // the close must not discard the reward before it.
        host.Step();
        Assert.Equal(25, coins);
    }

    [Fact]
    public void AVideoNotLoadedReturnsFalseStartsALoadAndKeepsNoAction()
    {
        var m = Started();
        ads.calls.Clear();
        Assert.False(m.ShowRewardVideo(() => seen.Add("stale")));
        Assert.Equal(["load video"], ads.calls);
        // If the refused show had kept its action, this reward would pay for a video nobody
        // watched.
        ads.video.RaiseRewarded(); // a stray reward with no video shown
        host.Step();
        Assert.Empty(seen);
    }

    [Fact]
    public void EventsFromTheWorkerRunOnTheFrameThreadInTheOrderTheyArrived()
    {
        var m = Started();
        int frameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        void Note(string what) { seen.Add(what); threads.Add(Environment.CurrentManagedThreadId); }
        m.AddBannerCallback(() => Note("banner loaded"), null);
        ads.video.loaded = true;
        m.ShowRewardVideo(() => Note("rewarded"));
        Interstitial.loaded = true;
        m.ShowInterstitial(() => Note("interstitial closed"));

        // Raised in a different order from the one the callbacks were set in, so the result proves
        // the order of arrival counts.
        Interstitial.RaiseClosed();
        Banner.RaiseLoaded();
        ads.video.RaiseRewarded();
        // The worker threads have finished by now, so an empty list shows that nothing ran on
        // them.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(["interstitial closed", "banner loaded", "rewarded"], seen);
        Assert.All(threads, t => Assert.Equal(frameThread, t));
    }

    [Fact]
    public void ABannerRefreshUpdatesTheHeightWithoutCallingBackAndANewBannerCallsBackAgain()
    {
        var m = Started();
        int loadedCalls = 0;
        m.AddBannerCallback(() => loadedCalls++, null);
        Banner.RaiseLoaded();
        host.Step();
        // The height comes from the banner's 150 pixels and is read once its load event has been
        // handled.
        Assert.Equal((1, 150f, true), (loadedCalls, m.GetBannerHeight(), m.isBannerShowing()));

        Banner.height = 120; // the window was resized before the refresh
        Banner.RaiseLoaded();
        host.Step();
        Assert.Equal((1, 120f), (loadedCalls, m.GetBannerHeight()));

        // Keeps the replaced banner at hand so that its late event can be raised after the new one
        // exists.
        var old = Banner;
        m.ShowNewBanner();
        Assert.True(old.destroyed);
        Assert.Equal(0, m.GetBannerHeight());
        old.RaiseLoaded(); // a late event of the banner that was replaced
        host.Step();
        // The old banner's event must neither call back nor bring back a height, since the new
        // banner has not loaded yet.
        Assert.Equal((1, 0f), (loadedCalls, m.GetBannerHeight()));
        Banner.RaiseLoaded();
        host.Step();
        Assert.Equal(2, loadedCalls);
    }

    [Fact]
    public void AFailedBannerStaysAbsentUntilTheNextRequest()
    {
        var m = Started();
        Banner.RaiseFailed();
        host.Step();
        Assert.False(m.isBannerShowing());
        // A failure does not start a retry: still the one banner made at the start.
        Assert.Single(ads.banners);
    }

    [Fact]
    public void CloseBannerCallsBackEvenWithoutABannerButNotAfterTheCallbacksAreCleared()
    {
        var m = Started(adsOn: false);
        int closed = 0;
        m.AddBannerCallback(null, () => closed++);
        m.CloseBanner();
        // Closing calls back at once, without a host step, since it comes from the caller and not
        // from a worker.
        Assert.Equal(1, closed);
        m.ClearBannerCallback();
        m.CloseBanner();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void ACallbackThatFailsStillLetsTheNextInterstitialLoadAndTheCoolDownStart()
    {
        var m = Started();
        Interstitial.loaded = true;
        m.ShowInterstitial(() => throw new InvalidOperationException("boom"));
        Interstitial.RaiseClosed();
        // The exception must stay inside the step. The next load and the cool-down are checked
        // afterwards because they must not depend on the callback returning normally.
        host.Step();
        Assert.Equal(2, ads.interstitials.Count);
        Assert.False(m.canShowInterstitial());
    }

    [Fact]
    public void ALaterManagerNeitherReplacesTheFirstNorIsDestroyed()
    {
        // Added to another object while the first manager lives; the instance stays with the
        // first, and the second is left in place.
        var second = new GameObject("More").AddComponent(new AdManager());
        Assert.Same(manager, AdManager.Instance);
        Assert.False(second.IsDestroyed);
    }
}
