using Waterworks.Engine;
using Waterworks.Progress;

namespace Waterworks.Services;

/// <summary>
/// The one way the game shows ads: a banner at the bottom, an interstitial between levels
/// (at most one every 20 seconds of frame time) and a rewarded video that pays coins. Each ad
/// is loaded again after use. Banners and interstitials need the saved ads switch; the
/// rewarded video is always offered.
/// </summary>
public sealed class AdManager : Component
{

    /// <summary>The live manager: the first one created in this run.</summary>
    public static AdManager? Instance => Live<AdManager>.Instance;

    /// <summary>Seconds between the close of one interstitial and the next.</summary>
    public const float INTERSTITIAL_COOL_DOWN = 20f;

    /// <summary>The ads service; plugged in where the services are made.</summary>
    public IAdsService service = new NoAdsService();

    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    public IBannerAd? bannerView;
    public Action? RewardedCallback;
    public Action? ClosedInterstitialCallback;
    public Action? BannerLoadedCallback;
    public Action? BannerClosedCallback;
    /// <summary>The loaded banner's height in screen pixels; 0 while none is loaded.</summary>
    public float bannerHeight;
    /// <summary>Interstitial cool-down still to run, in seconds of frame time.</summary>
    public float timer;

    // The service may raise its events on any thread; they are handled here, in arrival order.
    MainThreadQueue? frameThread;

    protected override void Awake()
    {
        Live<AdManager>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Live<AdManager>.Release(this);
    }

    static AppConfig Config => AppConfig.Current;
    static bool AdsOn => GameData.Instance.isAdsOn;

    public void Initialize()
    {
        frameThread = MainThread.Capture();
        service.Initialize(Config.AdsAppId);
        rewardBasedVideo = service.RewardedVideo;
        rewardBasedVideo.Rewarded += reward => OnFrameThread(() => HandleRewardBasedVideoRewarded(reward));
        rewardBasedVideo.Closed += () => OnFrameThread(HandleRewardBasedVideoClosed);
        RequestRewardBasedVideo();
        if (AdsOn)
        {
            RequestInterstitial();
            RequestBanner();
        }
    }

    void OnFrameThread(Action handler)
    {
        if (frameThread is { } q) q.Post(handler);
    }

    protected override void Update()
    {
        if (timer > 0) timer -= Time.deltaTime;
    }

    public bool canShowInterstitial() => AdsOn && timer <= 0;

    public bool ShowInterstitial(Action? action)
    {
        if (interstitial is null || !interstitial.IsLoaded())
        {
            RequestInterstitial();
            return false;
        }
        ClosedInterstitialCallback = action;
        interstitial.Show();
        return true;
    }

    public bool ShowRewardVideo(Action? action)
    {
        if (rewardBasedVideo is null || !rewardBasedVideo.IsLoaded())
        {
            RequestRewardBasedVideo();
            return false;
        }
        RewardedCallback = action;
        rewardBasedVideo.Show();
        return true;
    }

    public void ShowNewBanner()
    {
        if (AdsOn) RequestBanner();
    }

    /// <summary>Whether video offers belong on screen at all: not when no ad can ever load in this run.</summary>
    public bool VideosOffered => service.Available;

    /// <summary>An interstitial or a rewarded video covers the window.</summary>
    public bool FullScreenAdShowing => service.ShowingFullScreen;

    /// <summary>What a video offer says when its press finds no video ready.</summary>
    public const string NO_VIDEO = "No video available right now.";

    public bool isBannerShowing() => bannerHeight > 0;

    public float GetBannerHeight() => bannerHeight;

    public void AddBannerCallback(Action? loaded, Action? closed)
    {
        BannerLoadedCallback = loaded;
        BannerClosedCallback = closed;
    }

    public void ClearBannerCallback()
    {
        BannerLoadedCallback = null;
        BannerClosedCallback = null;
    }

    public void CloseBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
        bannerHeight = 0;
        Call(BannerClosedCallback);
    }

    public void RequestBanner()
    {
        bannerHeight = 0;
        bannerView?.Destroy();
        var banner = service.CreateBanner(Config.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        // Each handler checks it still belongs to the current banner: a replaced one is gone.
        banner.Closed += () => OnFrameThread(() => { if (bannerView == banner) HandleOnBannerAdsClosed(); });
        banner.Loaded += () => OnFrameThread(() => { if (bannerView == banner) HandleOnBannerAdsLoaded(); });
        banner.FailedToLoad += why => OnFrameThread(() => { if (bannerView == banner) HandleOnBannerAdsFailedToLoad(why); });
        banner.Load(AdRequest.Empty());
    }

    void RequestRewardBasedVideo() => rewardBasedVideo?.Load(AdRequest.Empty(), Config.RewardedUnitId);

    void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = service.CreateInterstitial(Config.InterstitialUnitId);
        interstitial = ad;
        ad.Closed += () => OnFrameThread(HandleInterstitialClosed);
        ad.Load(AdRequest.Empty());
    }

    /// <summary>A caller's callback that fails is logged; the ad's own bookkeeping still runs.</summary>
    static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Info("ad callback failed: " + e); }
    }

    void HandleInterstitialClosed()
    {
        Call(ClosedInterstitialCallback);
        RequestInterstitial();
        timer = INTERSTITIAL_COOL_DOWN;
    }

    void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        // What is paid is the caller's to decide, whatever the service says it is worth.
        _ = (reward.Type, reward.Amount);
        Call(RewardedCallback);
    }

    void HandleRewardBasedVideoClosed() => RequestRewardBasedVideo();

    void HandleOnBannerAdsLoaded()
    {
        float old = bannerHeight;
        bannerHeight = bannerView!.GetHeightInPixels();
        bannerView.Show();
        if (old == 0) Call(BannerLoadedCallback);
    }

    void HandleOnBannerAdsFailedToLoad(string why) { }

    void HandleOnBannerAdsClosed() { }
}
