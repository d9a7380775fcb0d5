using Waterworks.Engine;
using Waterworks.Services;

namespace Waterworks.Platform;

/// <summary>
/// The ads service on the desktop: house ads for the game's own daily challenge. A load
/// completes after a short delay and fills at the configured rate; like a real SDK, its
/// events are raised on a worker thread of its own, one after another in order. The ads
/// themselves are drawn in the window, above the game.
/// </summary>
public sealed class HouseAds : IAdsService
{
    /// <summary>How long a load takes; a banner is a little quicker.</summary>
    public TimeSpan loadDelay = TimeSpan.FromSeconds(1.5), bannerLoadDelay = TimeSpan.FromSeconds(1);
    /// <summary>A shown banner loads a fresh picture this often.</summary>
    public TimeSpan bannerRefresh = TimeSpan.FromSeconds(60);
    /// <summary>Share of loads that get an ad, 0 to 1; with ads unavailable nothing ever loads.</summary>
    public double fillRate;
    public bool available;
    public Random random = new();
    /// <summary>The rewarded video's length, and how long the interstitial keeps its close button back.</summary>
    public float videoSeconds = 15f, interstitialCloseAfter = 5f;

    internal readonly TimeProvider clock;
    readonly SdkThread sdk = new();
    // On the test clock whoever moves time waits for the worker's events, so a test's frames
    // see them at the same frame every run; a real clock never waits.
    readonly bool settle;
    readonly Video video;
    string? appId;

    public HouseAds(double fillRate, bool available, TimeProvider clock)
    {
        this.fillRate = fillRate;
        this.available = available;
        this.clock = clock;
        settle = clock is ManualClock;
        if (settle) random = new Random(1); // and the same loads fill every run
        video = new Video(this);
    }

    /// <summary>The stand-in of this run, as the configuration says.</summary>
    public static HouseAds ForThisRun() => new(AppConfig.Current.AdsFillRate, AppConfig.Current.AdsEnabled, Time.Clock);

    public void Initialize(string appId) => this.appId = appId;
    public bool Available => available;
    public bool ShowingFullScreen => OnScreen != null;
    public IRewardedVideoAd RewardedVideo => video;
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(this, size);

    /// <summary>What a tap on the banner opens: the house ads advertise the game's own daily challenge.</summary>
    public Action? BannerTapped { get; set; }

    /// <summary>The ad now on screen (an interstitial or the video), if any.</summary>
    public FullScreenAd? OnScreen { get; internal set; }

    /// <summary>Whether this load fills: drawn on the worker, where the load completes.</summary>
    bool Fills()
    {
        if (!available || appId is null) return false;
        lock (random) return random.NextDouble() < fillRate;
    }

    /// <summary>After <paramref name="delay"/> on the service's clock, on its worker thread.</summary>
    void Later(TimeSpan delay, Action onWorker) =>
        // Queued on the worker the moment the delay ends, so what falls due is queued in time order.
        _ = Task.Delay(delay, clock).ContinueWith(_ => Raise(onWorker), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    internal void Raise(Action onWorker)
    {
        var done = sdk.Post(onWorker);
        if (settle) done.Wait();
    }

    /// <summary>Waits until the worker has raised every event queued so far (for tests that step faster than it runs).</summary>
    public void WaitForWorker() => sdk.Idle().Wait();

    /// <summary>One thread's worth of ordered work on the pool: each task starts after the one before it.</summary>
    sealed class SdkThread
    {
        readonly object gate = new();
        Task tail = Task.CompletedTask;

        public Task Post(Action a)
        {
            lock (gate)
                return tail = tail.ContinueWith(_ =>
                {
                    try { a(); }
                    catch (Exception e) { Log.Info("ads: an event handler failed: " + e); }
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        public Task Idle() { lock (gate) return tail; }
    }

    // ---- the three kinds of ad ----

    sealed class Video(HouseAds ads) : IRewardedVideoAd
    {
        public event Action<AdReward>? Rewarded;
        public event Action? Closed;
        volatile bool loaded, loading;

        public void Load(AdRequest request, string unitId)
        {
            if (loaded || loading) return;
            loading = true;
            ads.Later(ads.loadDelay, () =>
            {
                loading = false;
                loaded = ads.Fills();
            });
        }

        // One ad on screen at a time: while one shows, the other is not ready to.
        public bool IsLoaded() => loaded && ads.OnScreen == null;

        public void Show()
        {
            if (!IsLoaded()) return;
            loaded = false;
            ads.OnScreen = FullScreenAd.ShowVideo(ads.videoSeconds,
                rewarded: () => ads.Raise(() => Rewarded?.Invoke(new AdReward("coins", 10))),
                closed: () => { ads.OnScreen = null; ads.Raise(() => Closed?.Invoke()); });
        }
    }

    sealed class Interstitial(HouseAds ads) : IInterstitialAd
    {
        public event Action? Closed;
        volatile bool loaded, destroyed;

        public void Load(AdRequest request)
        {
            ads.Later(ads.loadDelay, () => { if (!destroyed) loaded = ads.Fills(); });
        }

        public bool IsLoaded() => loaded && !destroyed && ads.OnScreen == null;

        public void Show()
        {
            if (!IsLoaded()) return;
            loaded = false;
            ads.OnScreen = FullScreenAd.ShowInterstitial(ads.interstitialCloseAfter,
                // An ad dropped while on screen still reports its close: the game waits on it.
                closed: () => { ads.OnScreen = null; ads.Raise(() => Closed?.Invoke()); });
        }

        public void Destroy() { destroyed = true; loaded = false; }
    }

    sealed class Banner(HouseAds ads, AdSize size) : IBannerAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
#pragma warning disable CS0067 // a house banner has no close of its own
        public event Action? Closed;
#pragma warning restore CS0067
        volatile bool destroyed;
        int picture;
        BannerView? view;

        public void Load(AdRequest request)
        {
            ads.Later(ads.bannerLoadDelay, () =>
            {
                if (destroyed) return;
                if (!ads.Fills()) { FailedToLoad?.Invoke(ads.available ? "No fill" : "Ads are unavailable"); return; }
                Loaded?.Invoke();
                ads.Later(ads.bannerRefresh, Refresh);
            });
        }

        void Refresh()
        {
            if (destroyed) return;
            Interlocked.Increment(ref picture);
            Loaded?.Invoke();
            ads.Later(ads.bannerRefresh, Refresh);
        }

        /// <summary>Density-independent pixels are a third of a canvas unit (1080 wide ≈ 360 dp), scaled to the window.</summary>
        public float GetHeightInPixels() => size.Height * BannerView.UnitsPerDp * BannerView.CanvasToScreen;

        public void Show()
        {
            if (destroyed) return;
            if (!view.Alive()) view = BannerView.Build(size, () => ads.BannerTapped?.Invoke());
            view!.picture = Volatile.Read(ref picture);
        }

        public void Destroy()
        {
            destroyed = true;
            if (view.Alive()) GameObject.Destroy(view!.gameObject);
            view = null;
        }
    }
}

static class BannerViewExtensions
{
    public static bool Alive(this BannerView? v) => v is not null && v.gameObject.Alive();
}
