using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Platform;

/// <summary>The house banner: a strip at the bottom of the canvas inviting to the daily challenge.</summary>
public sealed class BannerView : Component
{
    public const float UnitsPerDp = 3f;
    public int picture;

    /// <summary>Canvas units to window pixels, as the canvas is fitted into the window.</summary>
    public static float CanvasToScreen =>
        Math.Min(Screen.width / RectTransform.CanvasSize.X, Screen.height / RectTransform.CanvasSize.Y);

    static readonly string[][] Lines =
    [
        ["DAILY CHALLENGE", "Eight new boards every day"],
        ["DAILY CHALLENGE", "Finish all eight for 100 coins"],
    ];

    Label title = null!, line = null!;

    public static BannerView Build(Services.AdSize size, Action tapped)
    {
        var go = new GameObject("HouseBanner", Overlay.BannerLayer);
        float w = size.Width * UnitsPerDp, h = size.Height * UnitsPerDp;
        go.rect.Place(0.5f, 0, 0, h / 2, w, h);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 6 }, Color.Hex(0x000000, 0.35f), 26) });
        go.AddComponent(new Image { color = Color.Hex(0x143A63), cornerRadius = 26, outline = HouseArt.Gold, outlineWidth = 4 });
        var v = new BannerView();

        var icon = new GameObject("Icon", go);
        icon.rect.Place(0, 0.5f, 118, 0, 112, 112);
        icon.AddComponent(new Shape { draw = HouseArt.DrawCalendar });

        v.title = Overlay.Text(go, "TxtTitle", "", 46, HouseArt.Gold, TextAlign.Left);
        v.title.rect.Place(0, 0.5f, 196 + 250, 26, 500, 60);
        v.line = Overlay.Text(go, "TxtLine", "", 32, Overlay.Sky, TextAlign.Left);
        v.line.rect.Place(0, 0.5f, 196 + 250, -30, 500, 46);

        var play = new GameObject("Play", go);
        play.rect.Place(1, 0.5f, -120, 0, 190, 86);
        play.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 7 }, Overlay.GreenEdge, 43) });
        play.AddComponent(new Image { color = Overlay.Green, cornerRadius = 43, raycastTarget = false });
        Overlay.Text(play, "Label", "PLAY", 42, Color.White).rect.Stretch();

        var badge = new GameObject("AdBadge", go);
        badge.rect.Place(0, 1, 34, -22, 46, 28);
        badge.AddComponent(new Image { color = HouseArt.Gold, cornerRadius = 8, raycastTarget = false });
        Overlay.Text(badge, "Label", "Ad", 24, Color.Hex(0x3A2A05)).rect.Stretch();

        go.AddComponent<Button>().AddListener(tapped);
        // The ad never takes the ring by itself, and comes last on Tab.
        Focus.Demote(go);
        go.AddComponent(v);
        return v;
    }

    protected override void Update()
    {
        var l = Lines[picture % Lines.Length];
        title.text = l[0];
        line.text = l[1];
    }
}

/// <summary>
/// A full-screen house ad over everything: the interstitial, which can be closed after a few
/// seconds, or the rewarded video, which pays when it has played to the end. Both run on real
/// time and take the back key while they show.
/// </summary>
public sealed class FullScreenAd : Component
{
    public bool isVideo;
    public float length;
    /// <summary>Seconds the ad has been on screen.</summary>
    public float elapsed;
    public bool rewardEarned;
    Action? rewarded, closed;
    BackHandler? back;
    Label countdown = null!, caption = null!;
    GameObject closeButton = null!, countdownRing = null!;

    public bool CanClose => isVideo || elapsed >= length;

    public static FullScreenAd ShowInterstitial(float closeAfter, Action closed) =>
        Build(false, closeAfter, null, closed);

    public static FullScreenAd ShowVideo(float seconds, Action rewarded, Action closed) =>
        Build(true, seconds, rewarded, closed);

    static FullScreenAd Build(bool video, float length, Action? rewarded, Action closed)
    {
        var cover = Overlay.Cover(video ? "RewardedVideo" : "Interstitial", Color.Hex(0x061A31));
        var ad = new FullScreenAd { isVideo = video, length = length, rewarded = rewarded, closed = closed };

        var art = new GameObject("Art", cover);
        art.rect.Stretch();
        float start = Time.unscaledTime;
        if (video) art.AddComponent(new Shape { draw = (dl, r, _) => HouseArt.DrawVideo(dl, r, Math.Clamp(ad.elapsed / ad.length, 0, 1), Time.unscaledTime - start) });
        else art.AddComponent(new Shape { draw = (dl, r, _) => HouseArt.DrawInterstitial(dl, r, Time.unscaledTime - start) });

        var badge = new GameObject("AdBadge", cover);
        badge.rect.Place(0, 1, 80, -80, 90, 50);
        badge.AddComponent(new Image { color = HouseArt.Gold, cornerRadius = 10, raycastTarget = false });
        Overlay.Text(badge, "Label", "Ad", 36, Color.Hex(0x3A2A05)).rect.Stretch();

        // The video's ring counts beside its close button; the interstitial's gives way to it.
        ad.countdownRing = new GameObject("Countdown", cover);
        ad.countdownRing.rect.Place(1, 1, video ? -230 : -100, -100, 110, 110);
        ad.countdownRing.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                float left = Math.Clamp(1 - ad.elapsed / ad.length, 0, 1);
                dl.Circle(r.center, r.width / 2, Color.Hex(0x000000, 0.55f));
                dl.Arc(r.center, r.width / 2 - 8, 90, 360 * left, 8, HouseArt.Gold);
            },
        });
        ad.countdown = Overlay.Text(ad.countdownRing, "TxtCountdown", "", 50, Color.White);
        ad.countdown.rect.Stretch();

        ad.closeButton = Overlay.CloseButton(cover, "BtnCloseAd", ad.Close).gameObject;
        ad.closeButton.rect.Place(1, 1, -100, -100, 110, 110);

        ad.caption = Overlay.Text(cover, "TxtAdCaption", "", 44, Overlay.Sky);
        ad.caption.rect.Place(0.5f, 0, 0, 150, 1000, 70);

        cover.AddComponent(ad);
        ad.Refresh();
        return ad;
    }

    float timeScaleBefore = 1;

    // A device's ad covers the app and the game stands still beneath it; the level's clock and
    // stars must not pay for an ad the player chose to watch.
    protected override void Awake()
    {
        back = BackKey.Push(this, () => { if (CanClose) Close(); }, BackLayer.Sheet);
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0;
    }

    protected override void OnDestroy() => Time.timeScale = timeScaleBefore;

    protected override void Update()
    {
        elapsed += Time.unscaledDeltaTime;
        if (isVideo && !rewardEarned && elapsed >= length)
        {
            rewardEarned = true;
            rewarded?.Invoke();
        }
        Refresh();
    }

    void Refresh()
    {
        int left = (int)MathF.Ceiling(Math.Max(0, length - elapsed));
        countdown.text = left > 0 ? left.ToString() : "";
        countdownRing.SetActive(left > 0);
        closeButton.SetActive(CanClose);
        if (isVideo) caption.text = rewardEarned ? "Reward earned! Close the video to collect it." : $"Reward in {left} s";
        else caption.text = CanClose ? "" : $"You can close this ad in {left} s";
    }

    /// <summary>Closes the ad; a video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (closed is not { } c || !CanClose) return;
        closed = null;
        back?.Remove();
        GameObject.Destroy(gameObject);
        c();
    }
}
