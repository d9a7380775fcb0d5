/*
 * Shows the stars, coins and points of a solved level and offers a rewarded video for extra coins.
 * Show resets the popup, takes the callbacks and the star count and fills the labels; it displays
 * the level's own reward but doesn't add it to GameData. A press on the video button asks
 * AdManager for a video and hands it Rewarded, which pays the bonus. Rewarded also stores the
 * videos left and the time in GameData, and Setup reads both at the next showing to decide whether
 * the button is usable or a countdown starts.
 */
using System.Numerics;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>
/// A level solved for the first time: the stars, the coins and points they earn, and a
/// rewarded video that pays five times the level's coins, once per showing.
/// </summary>
public sealed class PopupPassLevel : ResultPopup
{
    public Button btn_Next = null!, btn_Watch_Video = null!;
    public Label text_Coin = null!, text_Point = null!;
    public Picture coin = PopupArt.Coin;
    public Label timer_Watch_Video = null!;
    public Action? btn_Watch_Video_Callback;
    /// <summary>Stars of the finished level, 1 to 3; 0 when not given.</summary>
    public int value;

    public const string VIDEO_PURPOSE = "x5_coins";
    public const int VIDEO_MULTIPLIER = 5;

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        TakeCommon(list_actions);
        btn_Watch_Video_Callback = Take(list_actions, PopupButtonEvent.WatchVideo10TimesCoinPressed);
        value = Setting(list_settings, PopupSettingType.PassLevelImageType) ?? 0;
        // The star count is a one-based table index: 2 stars read entry 1. The test keeps 0, the
        // value used without a setting, away from the tables.
        if (value is >= 1 and <= 3)
        {
            text_Coin.text = "+" + GameConfig.PASS_LEVEL_COIN_REWARD[value - 1];
            text_Point.text = "+" + GameConfig.PASS_LEVEL_POINT_REWARD[value - 1];
        }
        // The zero point for StarsGrow, so the stars pop in again at each showing.
        shownAt = Time.time;
        PlayShow();
    }

    void Setup()
    {
        isShow = false;
        var data = GameData.Instance;
        // With ads off for the run no video can ever come: the offer is not made at all.
        btn_Watch_Video.gameObject.SetActive(VideoOffered);
        // Usable only with a video left and the wait since the last one over. It must be set
        // before setWatchVideoTimer, which reads it.
        btn_Watch_Video.interactable = data.watchVideoRemain > 0
            && Cooldown.ElapsedSeconds(data.lastWatchVideo) >= Cooldown.VIDEO_SECONDS;
        HideGroups();
        setWatchVideoTimer();
    }

    /// <summary>
    /// Without an AdManager the pattern doesn't match, so this is true; it is false only when a
    /// manager exists and its VideosOffered is false.
    /// </summary>
    internal static bool VideoOffered => AdManager.Instance is not { VideosOffered: false };

    /// <summary>
    /// Hides a countdown left from an earlier showing, then starts one only if waiting will help:
    /// the video is offered, the button is still locked and a video remains.
    /// </summary>
    void setWatchVideoTimer()
    {
        timer_Watch_Video.gameObject.SetActive(false);
        var data = GameData.Instance;
        if (!VideoOffered || btn_Watch_Video.interactable || data.watchVideoRemain <= 0) return;
        Cooldown.Start(this, timer_Watch_Video, btn_Watch_Video, Cooldown.ElapsedSeconds(data.lastWatchVideo), Cooldown.VIDEO_SECONDS);
    }

    // The video button makes room for its countdown only while there is one; without the offer, Next moves up.
    protected override void Update()
    {
        // With the countdown up, the 560 wide button at -80 ends at x = 200, just where the 200
        // wide pill centred on 300 begins; without it the button is centred.
        btn_Watch_Video.gameObject.rect.anchoredPosition = new(timer_Watch_Video.gameObject.activeSelf ? -80 : 0, -135);
        btn_Next.gameObject.rect.anchoredPosition = new(0, btn_Watch_Video.gameObject.activeSelf ? -335 : -235);
    }

    /// <summary>Stays open: the video plays over it and the bonus arrives when it is earned.</summary>
    public void BtnWatchVideoOnClick()
    {
        if (!isShow) return;
        // Also false when there is no AdManager. No coins are paid here: Rewarded is handed over
        // to run once the video is earned.
        bool has_video = AdManager.Instance?.ShowRewardVideo(Rewarded) ?? false;
        int level = CurrentLevel();
        FirebaseManager.Instance?.LogEventRequestRewardedVideo(VIDEO_PURPOSE, has_video, level);
        FacebookManager.Instance?.LogEventRequestRewardedVideo(VIDEO_PURPOSE, has_video, level);
        if (!has_video) PopupManager.Instance?.ShowNotification(AdManager.NO_VIDEO, null, 2f, null);
        btn_Watch_Video_Callback?.Invoke();
    }

    void Rewarded()
    {
        if (value is < 1 or > 3) return;
        int coins = GameConfig.PASS_LEVEL_COIN_REWARD[value - 1] * VIDEO_MULTIPLIER;
        var data = GameData.Instance;
        data.increaseCoin(coins);
        // One bonus per showing: no countdown brings the button back.
        btn_Watch_Video.interactable = false;
        // Lowered before the banner text is made, so the last video passes 0 to RewardText and
        // gets the longer message.
        data.watchVideoRemain = data.watchVideoRemain - 1;
        // Starts the wait that Setup checks at the next showing.
        data.lastWatchVideo = GameData.Now;
        PopupManager.Instance?.ShowNotification(RewardText(coins, data.watchVideoRemain), coin, 2f, null);
    }

    /// <summary>The banner after a rewarded video.</summary>
    public static string RewardText(int coins, int videosLeft) =>
        "You are rewarded " + coins + (videosLeft > 0 ? " coins!" : " coins. You have watched all video of today!");

    /// <summary>The level the player is on: the daily level in the daily challenge, else the numbered one.</summary>
    public static int CurrentLevel()
    {
        var cache = GameCache.Instance;
        return cache.mode == 2 ? cache.challengeLevelSelected : cache.simpleLevelSelected;
    }

    public static PopupPassLevel Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupPassLevel", 920, 1130, "LEVEL COMPLETE", out var panel);
        var p = new PopupPassLevel();

        var stars = new GameObject("Stars", panel);
        stars.rect.Place(0.5f, 1, 0, -260, 700, 230);
        // Reads p.value at draw time, so one Shape serves each showing with its own star count.
        stars.AddComponent(new Shape { draw = (dl, r, _) => DrawStars(dl, r, p.value, p.StarsGrow) });

        p.middleGroup = Group(panel, "Middle");
        var mid = p.middleGroup.gameObject;
        var caption = PopupArt.Text(mid, "TxtReward", "REWARD", 40, PopupArt.Ink);
        caption.rect.Place(0.5f, 0.5f, 0, 150, 600, 60);
        p.text_Coin = RewardPill(mid, "CoinPill", "TxtCoin", new(-190, 50), PopupArt.Coin);
        p.text_Point = RewardPill(mid, "PointPill", "TxtPoint", new(190, 50), PopupArt.Point);

        p.bottomGroup = Group(panel, "Bottom");
        var bottom = p.bottomGroup.gameObject;
        p.btn_Watch_Video = PopupArt.ActionButton(bottom, "BtnWatchVideo", "5X COINS", new(-80, -135), new(560, 140),
            PopupArt.Blue, PopupArt.BlueEdge, PopupArt.Video, p.BtnWatchVideoOnClick, 56);
        var timer = TimerPill(bottom, "TimerWatchVideo", new(300, -135));
        p.timer_Watch_Video = timer;
        p.btn_Next = PopupArt.ActionButton(bottom, "BtnNext", "NEXT", new(0, -335), new(640, 150),
            PopupArt.Green, PopupArt.GreenEdge, PopupArt.Arrow, p.BtnNextOnClick, 64);
        PopupArt.CloseButton(bottom.rect.gameObject, p.BtnCloseOnClick);

        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Stays -1 until the first Show; StarsGrow gives full size for it.
    /// </summary>
    float shownAt = -1;
    /// <summary>The stars pop in one after another as the card opens.</summary>
    float StarsGrow(int i)
    {
        if (shownAt < 0) return 1;
        // Star i waits 0.15 * i seconds and then takes 0.3: up to 1.2 over the first 70%, back to
        // 1 over the rest. Star 1 starts at 0.15, peaks at 0.36 and settles at 0.45.
        float t = Time.time - shownAt - 0.15f * i;
        if (t <= 0) return 0;
        if (t >= 0.3f) return 1;
        float k = t / 0.3f;
        return k < 0.7f ? k / 0.7f * 1.2f : 1.2f - (k - 0.7f) / 0.3f * 0.2f;
    }

    /// <summary>
    /// The middle star takes the full height and the side ones 78% of it, set lower. The empty star
    /// is drawn first, so the slot shows while the lit one grows; lit = 2 fills the left and middle
    /// slots.
    /// </summary>
    internal static void DrawStars(DrawList dl, Rect r, int lit, Func<int, float> grow)
    {
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? r.height : r.height * 0.78f;
            var c = r.center + new Vector2((i - 1) * r.width * 0.34f, i == 1 ? 0 : -r.height * 0.14f);
            var box = new Rect(c.X - size / 2, c.Y - size / 2, size, size);
            PopupArt.Star(dl, box, false);
            if (i < lit)
            {
                float g = grow(i);
                if (g > 0.01f) PopupArt.Star(dl, box, true, g);
            }
        }
    }

    /// <summary>
    /// Returns the label of the inner text object, so that Show can replace the starting +0.
    /// </summary>
    static Label RewardPill(GameObject parent, string name, string label, Vector2 pos, Picture icon)
    {
        var pill = new GameObject(name, parent);
        pill.rect.Place(0.5f, 0.5f, pos.X, pos.Y, 330, 130);
        pill.AddComponent(new Image { color = Color.Hex(0x0A2440), cornerRadius = 65, outline = PopupArt.CardEdge, outlineWidth = 4, raycastTarget = false });
        var ic = new GameObject("Icon", pill);
        ic.rect.Place(0, 0.5f, 70, 0, 96, 96);
        ic.AddComponent(new Shape { draw = (dl, r, c) => icon(dl, r, c) });
        var t = PopupArt.Text(pill, label, "+0", 70, Color.White);
        t.rect.Place(0.5f, 0.5f, 50, 0, 200, 110);
        return t.GetComponent<Label>()!;
    }

    /// <summary>The countdown beside a reward button; hidden unless a countdown runs.</summary>
    internal static Label TimerPill(GameObject parent, string name, Vector2 pos)
    {
        var pill = new GameObject(name, parent);
        pill.rect.Place(0.5f, 0.5f, pos.X, pos.Y, 200, 96);
        pill.AddComponent(new Image { color = Color.Hex(0x0A2440), cornerRadius = 48, outline = PopupArt.Orange, outlineWidth = 4, raycastTarget = false });
        // The label sits on the pill itself, so switching its object off hides the background too,
        // and Update can read activeSelf to see whether the countdown is up.
        var l = pill.AddComponent(new Label { fontSize = 50, color = PopupArt.Orange });
        l.text = "";
        pill.SetActive(false);
        return l;
    }
}
