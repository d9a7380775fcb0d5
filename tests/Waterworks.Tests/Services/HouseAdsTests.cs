/*
 * Exercises the house ads through the ad manager: loading, showing, closing, paying out and
 * pausing the game. The ads run on the headless host's clock, while a worker raises their events,
 * so the local Step, StepSeconds and Tap helpers let that worker catch up before a test goes on.
 * Tests start the manager, step until an ad has loaded, show it, and check which callbacks ran
 * through a shared list. Every test begins with ads available and each load filled, unless it
 * changes that before starting.
 */
using Waterworks.Engine;
using Waterworks.Platform;
using Waterworks.Progress;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Services;

/// <summary>The desktop's house ads behind the real manager, on the headless host's clock.</summary>
public sealed class HouseAdsTests
{
    readonly HeadlessHost host = new();
    readonly HouseAds ads;
    readonly AdManager manager;
    /// <summary>
    /// Callbacks add a word here when they run, so the contents show which ran, how often and in
    /// what order.
    /// </summary>
    readonly List<string> seen = new();

    public HouseAdsTests()
    {
        GameData.Instance.LoadData();
        // Sharing the host's clock makes load delays and countdowns follow the stepped frames
        // instead of real time.
        ads = new HouseAds(fillRate: 1, available: true, host.clock);
        var services = new GameObject("Services");
        GameObject.DontDestroyOnLoad(services);
        manager = services.AddComponent(new AdManager { service = ads });
    }

    AdManager Start()
    {
        manager.Initialize();
        Step();
        return manager;
    }

    /// <summary>A frame, then the ads' worker catches up: what it raised is handed over by the next frame.</summary>
    void Step(int frames = 1)
    {
        // Waiting after each frame, not once at the end, keeps the frame on which an event arrives
        // the same from run to run.
        for (int i = 0; i < frames; i++) { host.Step(); ads.WaitForWorker(); }
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction keeps a quotient such as 120.00001 from
    /// becoming 121 frames.
    /// </summary>
    void StepSeconds(float s) => Step((int)MathF.Ceiling(s / host.frameTime - 1e-4f));

    /// <summary>
    /// Tests the condition before each step, so the result is the number of frames stepped, 0 if it
    /// already held. One last test follows the final step before it throws.
    /// </summary>
    int StepUntil(Func<bool> done, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Step();
        }
        return done() ? maxFrames : throw new TimeoutException("not reached: " + what);
    }

    void Tap(string name) { host.Tap(name); ads.WaitForWorker(); }

    bool VideoLoaded => manager.rewardBasedVideo!.IsLoaded();
    FullScreenAd OnScreen => ads.OnScreen ?? throw new InvalidOperationException("no ad on screen");

    [Fact]
    public void LoadsCompleteAfterAShortDelayAndTheBannerShowsAtTheBottomOfTheCanvas()
    {
        var m = Start();
        Assert.False(VideoLoaded);
        int frames = StepUntil(() => VideoLoaded && m.isBannerShowing(), 300, "loads");
        Assert.InRange(frames, 80, 120); // about a second and a half at 60 frames a second

        var banner = host.Find("HouseBanner");
        Assert.Equal((960f, 150f), (banner.rect.size.X, banner.rect.size.Y));
        var c = banner.rect.WorldCenter;
        // The origin is the centre of a canvas 1920 high: the bottom edge is at -960, and half the
        // banner's 150 puts its centre at -885.
        Assert.Equal((0f, -1920f / 2 + 75), (c.X, c.Y));
        Assert.Equal(150f, m.GetBannerHeight()); // the headless screen is the canvas, pixel for unit
    }

    [Theory]
    [InlineData(1080, 1920, 150f)]
    [InlineData(540, 960, 75f)]
    [InlineData(900, 500, 39.0625f)] // a wide window: the canvas is fitted by its height
    public void TheBannersHeightIsItsCanvasHeightInWindowPixels(int w, int h, float pixels)
    {
        Screen.width = w; Screen.height = h;
        var m = Start();
        StepUntil(m.isBannerShowing, 300, "banner");
        // The smaller ratio of window to canvas sets the scale. For 900 by 500 that is 500 / 1920,
        // and 150 times it is 39.0625; for 540 by 960 it is one half, giving 75.
        Assert.Equal(pixels, m.GetBannerHeight(), 3);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)] // --ads off
    public void WithoutFillNothingLoadsAndEveryShowSaysSo(double fill, bool available)
    {
        ads.fillRate = fill;
        ads.available = available;
        var m = Start();
        for (int round = 0; round < 3; round++)
        {
            // Three seconds outlast a load of about a second and a half, so each round gives a
            // load time to finish.
            StepSeconds(3);
            Assert.False(m.ShowRewardVideo(() => seen.Add("paid")));
            // A false result means the callback will not run, so the caller has to carry on by
            // itself.
            Assert.False(m.ShowInterstitial(() => seen.Add("continued")));
        }
        Assert.False(m.isBannerShowing());
        Assert.Null(host.TryFind("HouseBanner"));
        Assert.Null(ads.OnScreen);
        Assert.Empty(seen);
    }

    [Fact]
    public void ALowFillRateLeavesMostLoadsEmpty()
    {
        ads.fillRate = 0.2;
        // A fixed seed makes the same loads succeed on each run.
        ads.random = new Random(7);
        var m = Start();
        int filled = 0;
        for (int i = 0; i < 30; i++)
        {
            StepSeconds(1.6f);
            // Moving elapsed to the full length stands for watching to the end, which allows the
            // close; the two steps let the closing events be handed over.
            if (m.ShowRewardVideo(() => { })) { filled++; OnScreen.elapsed = OnScreen.length; OnScreen.Close(); Step(2); }
        }
        // At a rate of 0.2, thirty rounds give about six fills; the range only has to tell a low
        // rate from none or nearly all.
        Assert.InRange(filled, 1, 12);
    }

    [Fact]
    public void TheVideoPaysOnlyWhenWatchedToTheEndAndCanBeClosedAnyTime()
    {
        var m = Start();
        StepUntil(() => VideoLoaded, 300, "video");
        Assert.True(m.ShowRewardVideo(() => seen.Add("paid")));
        Assert.NotNull(host.Find("RewardedVideo"));
        StepSeconds(5);
        // Five of the video's 15 seconds have passed.
        Assert.Equal("10", host.Label("TxtCountdown"));
        Tap("BtnCloseAd"); // early
        StepUntil(() => VideoLoaded, 300, "next video");
        Assert.Empty(seen);
        Assert.Null(host.TryFind("RewardedVideo"));

        Assert.True(m.ShowRewardVideo(() => seen.Add("paid")));
        StepSeconds(15.1f);
        Assert.Equal("Reward earned! Close the video to collect it.", host.Label("TxtAdCaption"));
        // The reward arrives while the video is still open; closing it is not what pays.
        StepUntil(() => seen.Count > 0, 30, "reward handed over");
        Assert.Equal(["paid"], seen);
        host.Back(); // the back key closes a video
        Assert.Null(host.TryFind("RewardedVideo"));
    }

    [Fact]
    public void TheInterstitialCanBeClosedOnlyAfterAFewSecondsThenTheGameGoesOn()
    {
        var m = Start();
        var scene = new GameObject("Scene").AddComponent(new Image());
        // Registered before the ad opens, so the ad's own handler comes first. If a back press
        // fell through, the scene's words would appear in seen.
        BackKey.Push(scene, () => seen.Add("scene went back"));
        StepUntil(() => manager.interstitial!.IsLoaded(), 300, "interstitial");
        Assert.True(m.ShowInterstitial(() => seen.Add("continue")));
        Assert.False(host.Find("BtnCloseAd").activeInHierarchy);
        host.Back(); // taken by the ad, and too early to close it
        StepSeconds(2);
        Assert.NotNull(host.TryFind("Interstitial"));
        Assert.Empty(seen);

        StepSeconds(3);
        Assert.True(host.Find("BtnCloseAd").activeInHierarchy);
        Tap("BtnCloseAd");
        StepUntil(() => seen.Count > 0, 30, "continuation");
        Assert.Equal(["continue"], seen);
        // Checked right after the close, before another interstitial can be shown.
        Assert.False(m.canShowInterstitial());
    }

    [Fact]
    public void TappingTheBannerOpensWhatItAdvertises()
    {
        ads.BannerTapped = () => seen.Add("opened");
        var m = Start();
        StepUntil(() => m.isBannerShowing(), 300, "banner");
        Tap("HouseBanner");
        Assert.Equal(["opened"], seen);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("interstitial")]
    public void TheGameStandsStillWhileAFullScreenAdCoversIt(string kind)
    {
        var m = Start();
        StepUntil(() => VideoLoaded && manager.interstitial!.IsLoaded(), 300, "both loaded");
        float before = Time.time;
        Assert.True(kind == "video" ? m.ShowRewardVideo(() => { }) : m.ShowInterstitial(() => { }));
        // Long enough for the interstitial's close button to appear, so the ad's own timing goes
        // on while game time stands still.
        StepSeconds(6);
        Assert.Equal(before, Time.time, 3);
        Tap("BtnCloseAd");
        StepSeconds(1);
        Assert.Null(ads.OnScreen);
        Assert.Equal(1f, Time.timeScale);
        // Only the second after closing may count; the six seconds under the ad must not be added
        // afterwards.
        Assert.InRange(Time.time - before, 0.9f, 1.2f);
    }

    [Fact]
    public void WhileTheVideoShowsNoInterstitialCanSoTheGameGoesOnAtOnce()
    {
        var m = Start();
        StepUntil(() => VideoLoaded && manager.interstitial!.IsLoaded(), 300, "both loaded");
        Assert.True(m.ShowRewardVideo(() => { }));
        Assert.False(m.ShowInterstitial(() => seen.Add("never")));
        Assert.Equal("RewardedVideo", OnScreen.gameObject.name);
        Tap("BtnCloseAd");
        StepUntil(() => manager.interstitial!.IsLoaded(), 300, "a fresh interstitial");
        Assert.True(m.ShowInterstitial(() => seen.Add("after")));
        // Neither callback has run: the first interstitial was refused and the second is still on
        // screen.
        Assert.Empty(seen);
    }

    [Fact]
    public void AFullScreenAdTakesTheTapsMeantForWhatIsBeneathIt()
    {
        var m = Start();
        int taps = 0;
        var under = new GameObject("Under");
        under.rect.Stretch();
        under.AddComponent(new Image());
        under.AddComponent<Button>().AddListener(() => taps++);
        // Proves that the button works when uncovered, so an unchanged count below can only come
        // from the ad.
        host.Tap("Under");
        Assert.Equal(1, taps);
        StepUntil(() => VideoLoaded, 300, "video");
        m.ShowRewardVideo(() => { });
        host.Tap("Under");
        Assert.Equal(1, taps);
    }

    [Fact]
    public void TheBannerRefreshesWithoutCallingTheLoadedCallbackAgain()
    {
        var m = Start();
        int loaded = 0;
        m.AddBannerCallback(() => loaded++, null);
        StepUntil(m.isBannerShowing, 300, "banner");
        StepSeconds(125); // two refreshes
        Assert.Equal(1, loaded);
        Assert.Equal("Eight new boards every day", host.Label("TxtLine"));
        // A refresh must replace the old banner rather than stack another on it.
        Assert.Single(host.Find("Overlays/Banners").Children);
    }
}
