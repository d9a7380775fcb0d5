namespace Waterworks.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner's size in density-independent pixels (a phone is about 360 wide).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>An ad request. Ours are always empty: no keywords, no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Empty() => new();
}

/// <summary>What a rewarded video says it paid; the game decides the real amount itself.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// An advertising service. Its events may be raised on any thread; whoever subscribes hands
/// them to the frame thread. Everything else is called from the frame thread.
/// </summary>
public interface IAdsService
{
    void Initialize(string appId);
    /// <summary>Whether any ad can ever load in this run: false when ads are switched off altogether.</summary>
    bool Available => true;
    /// <summary>An interstitial or a video covers the window now.</summary>
    bool ShowingFullScreen => false;
    /// <summary>The one rewarded-video object the service shares.</summary>
    IRewardedVideoAd RewardedVideo { get; }
    IInterstitialAd CreateInterstitial(string unitId);
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);
}

public interface IRewardedVideoAd
{
    event Action<AdReward>? Rewarded;
    event Action? Closed;
    void Load(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

public interface IInterstitialAd
{
    event Action? Closed;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    /// <summary>Drops the ad; a destroyed ad raises no more events.</summary>
    void Destroy();
}

public interface IBannerAd
{
    /// <summary>Raised on the first load and on every refresh after it.</summary>
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;
    void Load(AdRequest request);
    /// <summary>The banner's height in screen pixels.</summary>
    float GetHeightInPixels();
    void Show();
    void Destroy();
}

/// <summary>No ads at all: nothing ever loads. Used when no service was plugged in.</summary>
public sealed class NoAdsService : IAdsService
{
    sealed class Nothing : IRewardedVideoAd, IInterstitialAd, IBannerAd
    {
#pragma warning disable CS0067 // never raised: nothing ever loads
        public event Action<AdReward>? Rewarded;
        public event Action? Closed;
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
#pragma warning restore CS0067
        public void Load(AdRequest request, string unitId) { }
        public void Load(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
        public float GetHeightInPixels() => 0;
    }

    public void Initialize(string appId) { }
    public bool Available => false;
    public IRewardedVideoAd RewardedVideo { get; } = new Nothing();
    public IInterstitialAd CreateInterstitial(string unitId) => new Nothing();
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => new Nothing();
}
