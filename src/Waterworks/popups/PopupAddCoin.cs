/*
 * Runs the popup where a player earns coins, from building its objects to paying the reward. Build
 * makes the hidden object tree and wires the buttons; Show then works out the button states from
 * GameData, fills the title and starts the opening clip. A click only asks for a video or a share:
 * the coins are added later, in VideoRewarded or ShareSucceeded, which also store the time in
 * GameData and start the countdown from it. Update reads which countdown labels are active and
 * places the buttons to suit.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Services;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>
/// Two ways to more coins: a rewarded video (25, at most 12 a day, 3 minutes apart) and a
/// share to the social network (10, an hour apart). Each button waits out its cool-down with
/// a countdown beside it.
/// </summary>
public sealed class PopupAddCoin : Popup
{
    /// <summary>
    /// These are null until Build fills them, so Show must not run on an instance that was made any
    /// other way.
    /// </summary>
    public Button btn_Share_Fb = null!, btn_Watch_Video = null!;
    public Picture coin = PopupArt.Coin;
    public Label timer_Watch_Video = null!, timer_Share_Fb = null!;
    public Label title = null!;
    GameObject rowVideo = null!, rowShare = null!;
    public Action? btn_Close_Callback, btn_Watch_Video_Callback, btn_Share_Fb_Callback;

    /// <summary>
    /// Goes to both analytics services as fixed text, so it does not follow a change to
    /// REWARDED_VIDEO_COIN.
    /// </summary>
    public const string VIDEO_PURPOSE = "25_coins";
    public const string TITLE_START = "Your coin is less than ", TITLE_END = ", not enough to use hint. Get more coins to use.";
    public const string TITLE_PLENTY = "Get more coins here!";
    public const string SHARE_DONE_START = "Shared! You are rewarded ", SHARE_FAILED = "Sharing failed!";

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        // Setup comes before PlayShow so that the popup never opens with the button states and
        // countdowns of its last showing.
        Setup();
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        btn_Watch_Video_Callback = Take(list_actions, PopupButtonEvent.WatchVideoMoreCoinPressed);
        btn_Share_Fb_Callback = Take(list_actions, PopupButtonEvent.ShareFacebookPressed);
        title.text = Title(list_settings);
        GameCache.Instance.showAddCoinCount = 0;
        PlayShow();
    }

    static string Title(Dictionary<PopupSettingType, object>? settings)
    {
        // A cost passed in by the caller wins over the player's balance: a cost of 50 gives "Your
        // coin is less than 50, not enough to use hint..." even when the player holds more.
        if (Setting(settings, PopupSettingType.AddCoinType) is int cost) return TITLE_START + cost + TITLE_END;
        int coins = GameData.Instance.coins;
        // Without a passed cost, the title names the first hint price the player cannot meet,
        // testing the pipe-building price before the removal price. A balance equal to a price
        // counts as enough.
        if (coins < GameConfig.CONSTRUCT_PIPE_COST) return TITLE_START + GameConfig.CONSTRUCT_PIPE_COST + TITLE_END;
        if (coins < GameConfig.REMOVE_PIPE_COST) return TITLE_START + GameConfig.REMOVE_PIPE_COST + TITLE_END;
        return TITLE_PLENTY;
    }

    void Setup()
    {
        // The click handlers for video and share return early while this is false, so taps during
        // the opening do nothing.
        isShow = false;
        var data = GameData.Instance;
        // With ads off for the run the video row is not offered; sharing moves up in its place.
        bool video = PopupPassLevel.VideoOffered;
        btn_Watch_Video.gameObject.SetActive(video);
        rowVideo.SetActive(video);
        // The share row takes the video row's own height, -20, when that row is hidden; Update
        // derives the share button and its timer from this position.
        rowShare.rect.anchoredPosition = new(0, video ? -300 : -20);
        // Both interactable flags must be set before the two timer calls below, which read them to
        // decide whether a countdown is needed.
        btn_Share_Fb.interactable = Cooldown.ElapsedSeconds(data.lastFbShare) >= Cooldown.SHARE_SECONDS;
        btn_Watch_Video.interactable = data.watchVideoRemain > 0 && Cooldown.ElapsedSeconds(data.lastWatchVideo) >= Cooldown.VIDEO_SECONDS;
        setShareFbTimer();
        setWatchVideoTimer();
    }

    void setShareFbTimer()
    {
        // The label is hidden first, so it stays hidden on the early return and Update centres the
        // button.
        timer_Share_Fb.gameObject.SetActive(false);
        if (btn_Share_Fb.interactable) return;
        Cooldown.Start(this, timer_Share_Fb, btn_Share_Fb, Cooldown.ElapsedSeconds(GameData.Instance.lastFbShare), Cooldown.SHARE_SECONDS);
    }

    void setWatchVideoTimer()
    {
        timer_Watch_Video.gameObject.SetActive(false);
        var data = GameData.Instance;
        // With no videos left there is no countdown, because waiting out the cool-down would not
        // open the button.
        if (!PopupPassLevel.VideoOffered || btn_Watch_Video.interactable || data.watchVideoRemain <= 0) return;
        Cooldown.Start(this, timer_Watch_Video, btn_Watch_Video, Cooldown.ElapsedSeconds(data.lastWatchVideo), Cooldown.VIDEO_SECONDS);
    }

    protected override void OnBack() => BtnCloseOnClick();

    /// <summary>The first way to coins that is open now, else the close button.</summary>
    protected override GameObject? MainButton =>
        btn_Watch_Video.gameObject.activeSelf && btn_Watch_Video.interactable ? btn_Watch_Video.gameObject
        : btn_Share_Fb.interactable ? btn_Share_Fb.gameObject
        : gameObject.FindDeep("BtnClose");

    // Each button stands in the middle, and steps aside for its countdown only while one runs.
    protected override void Update()
    {
        // The share button sits 115 below the middle of its row: -300 gives -415, and -20 gives
        // -135, the height the video button would have had.
        float share = rowShare.rect.anchoredPosition.Y - 115;
        // At -90 the 520 wide button spans -350 to 170, which clears room for the timer centred at
        // 290; at 0 it spans -260 to 260.
        btn_Watch_Video.gameObject.rect.anchoredPosition = new(timer_Watch_Video.gameObject.activeSelf ? -90 : 0, -135);
        timer_Share_Fb.gameObject.rect.anchoredPosition = new(290, share);
        btn_Share_Fb.gameObject.rect.anchoredPosition = new(timer_Share_Fb.gameObject.activeSelf ? -90 : 0, share);
    }

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

    public void BtnWatchVideoOnClick()
    {
        if (!isShow) return;
        // A missing AdManager counts as no video. Nothing is paid here; VideoRewarded is handed
        // over to be called when the reward is earned.
        bool has_video = AdManager.Instance?.ShowRewardVideo(VideoRewarded) ?? false;
        int level = PopupPassLevel.CurrentLevel();
        FirebaseManager.Instance?.LogEventRequestRewardedVideo(VIDEO_PURPOSE, has_video, level);
        FacebookManager.Instance?.LogEventRequestRewardedVideo(VIDEO_PURPOSE, has_video, level);
        if (!has_video) PopupManager.Instance?.ShowNotification(AdManager.NO_VIDEO, null, 2f, null);
        // Runs whether or not a video was available, so the caller must not take it as proof of a
        // reward.
        btn_Watch_Video_Callback?.Invoke();
    }

    /// <summary>Paid whenever the reward arrives, open or not; the buttons are worked out again at the next showing.</summary>
    void VideoRewarded()
    {
        var data = GameData.Instance;
        data.increaseCoin(GameConfig.REWARDED_VIDEO_COIN);
        // Button state, remaining count and time are all updated before setWatchVideoTimer, which
        // reads the three of them; an older time would give a wrong countdown.
        btn_Watch_Video.interactable = false;
        data.watchVideoRemain = data.watchVideoRemain - 1;
        data.lastWatchVideo = GameData.Now;
        PopupManager.Instance?.ShowNotification(PopupPassLevel.RewardText(GameConfig.REWARDED_VIDEO_COIN, data.watchVideoRemain), coin, 2f, null);
        setWatchVideoTimer();
    }

    public void BtnShareFbOnClick()
    {
        if (!isShow) return;
        // Without a FacebookManager the player gets the same failure message as for a share that
        // did not go through.
        if (FacebookManager.Instance is { } fb) fb.ShareWithFriends(ShareSucceeded, ShareFailed);
        else ShareFailed();
        btn_Share_Fb_Callback?.Invoke();
    }

    void ShareSucceeded()
    {
        var data = GameData.Instance;
        data.increaseCoin(GameConfig.SHARE_FB_COIN_REWARD);
        PopupManager.Instance?.ShowNotification(SHARE_DONE_START + GameConfig.SHARE_FB_COIN_REWARD + " coins!", coin, 2f, null);
        FirebaseManager.Instance?.LogEventShareFacebook();
        FacebookManager.Instance?.LogEventShareFacebook();
        btn_Share_Fb.interactable = false;
        // Stored before the timer starts, since the countdown is measured from this time.
        data.lastFbShare = GameData.Now;
        setShareFbTimer();
    }

    /// <summary>
    /// Leaves lastFbShare and the button alone, so a failed share costs no cool-down and can be
    /// tried again at once.
    /// </summary>
    void ShareFailed() => PopupManager.Instance?.ShowNotification(SHARE_FAILED, null, 1.5f, null);

    public static PopupAddCoin Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupAddCoin", 920, 1200, "MORE COINS", out var panel);
        // Created ahead of the buttons because their click handlers are bound to this instance; it
        // joins the root object only after its fields are filled.
        var p = new PopupAddCoin();

        var pile = new GameObject("CoinPile", panel);
        pile.rect.Place(0.5f, 1, 0, -270, 420, 200);
        pile.AddComponent(new Shape { draw = DrawPile });

        var title = PopupArt.Text(panel, "TxtTitle", "", 46, Color.White, 740);
        title.rect.Place(0.5f, 0.5f, 0, 170, 800, 200);
        p.title = title.GetComponent<Label>()!;

        p.rowVideo = Row(panel, "RowVideo", -20, "Watch a video", "+" + GameConfig.REWARDED_VIDEO_COIN);
        p.btn_Watch_Video = PopupArt.ActionButton(panel, "BtnWatchVideo", "WATCH", new(-90, -135), new(520, 130),
            PopupArt.Blue, PopupArt.BlueEdge, PopupArt.Video, p.BtnWatchVideoOnClick, 54);
        p.timer_Watch_Video = PopupPassLevel.TimerPill(panel, "TimerWatchVideo", new(290, -135));

        p.rowShare = Row(panel, "RowShare", -300, "Share the game", "+" + GameConfig.SHARE_FB_COIN_REWARD);
        p.btn_Share_Fb = PopupArt.ActionButton(panel, "BtnShareFb", "SHARE", new(-90, -415), new(520, 130),
            PopupArt.Orange, PopupArt.OrangeEdge, PopupArt.Share, p.BtnShareFbOnClick, 54);
        p.timer_Share_Fb = PopupPassLevel.TimerPill(panel, "TimerShareFb", new(290, -415));

        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        // Stays inactive until it is shown.
        root.SetActive(false);
        return p;
    }

    /// <summary>What a way pays: a line of text with the coin amount and a coin.</summary>
    static GameObject Row(GameObject panel, string name, float y, string what, string pays)
    {
        var row = new GameObject(name, panel);
        row.rect.Place(0.5f, 0.5f, 0, y, 780, 70);
        var t = PopupArt.Text(row, "TxtWhat", what, 44, PopupArt.Ink);
        t.GetComponent<Label>()!.alignment = TextAlign.Left;
        // In the 780 wide row the text keeps 0 to 520, the amount ends at 700 and the coin covers
        // 716 to 776, so the amount always stops 16 short of the coin.
        t.rect.Stretch(0, 0, 260, 0);
        var amount = PopupArt.Text(row, "TxtPays", pays, 50, PieceArt.Gold);
        amount.GetComponent<Label>()!.alignment = TextAlign.Right;
        amount.rect.Stretch(480, 0, 80, 0);
        var ic = new GameObject("Coin", row);
        ic.rect.Place(1, 0.5f, -34, 0, 60, 60);
        ic.AddComponent(new Shape { draw = (dl, r, c) => PopupArt.Coin(dl, r, c) });
        return row;
    }

    static void DrawPile(DrawList dl, Rect r, Color tint)
    {
        var m = r.center;
        (float x, float y, float s)[] coins = [(-120, -40, 110), (120, -40, 110), (-60, -30, 120), (60, -30, 120), (0, 10, 150)];
        dl.Rect(new Rect(m.X - 190, m.Y - 100, 380, 40), PieceArt.Shadow, 20);
        foreach (var (x, y, s) in coins)
            PopupArt.Coin(dl, new Rect(m.X + x - s / 2, m.Y + y - s / 2, s, s), tint);
    }
}
