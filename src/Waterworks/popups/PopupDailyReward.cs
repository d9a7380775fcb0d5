/*
 * Shows a five-day login streak and pays the coins of the current day. Build makes the hidden
 * panel, its day cells and the popup component; Awake collects the setup component of each cell,
 * and Show repaints the cells from GameData.continueDay before the opening animation. A cell's
 * state drives its button, its animation and the face that DaySetupHolder draws. Pressing today's
 * cell and closing both lead to Claim, guarded by GameData.dailyRewardStatus, which Claim sets.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>A day cell of the daily reward: a day to come, today's (pressable), or one already passed.</summary>
public interface IDayUIDailyRewardSetup
{
    void SetActiveState();
    void SetNormalState();
    void SetPassedState();
}

/// <summary>What every day cell shares: its button, its "Idle" and "Scale" animation, and its face.</summary>
public abstract class DaySetup : Component, IDayUIDailyRewardSetup
{
    public Button button = null!;
    public Animator animator = null!;
    /// <summary>0 to come, 1 today, 2 passed; the face is drawn from it.</summary>
    public int state;

    /// <summary>
    /// Applies a state in one step, so the face, the button and the animation can't disagree. It
    /// needs button and animator to be assigned and the component to be attached, since it also
    /// touches rect.
    /// </summary>
    protected void Set(int s, bool pressable, string anim)
    {
        state = s;
        button.enabled = pressable;
        animator.Play(anim, 0, 0);
        // Puts the cell back to full size at once. A cell stopped in mid-pulse could otherwise
        // keep a scale such as 1.08 until the Idle clip is next applied.
        if (anim == "Idle") rect.localScale = Vector2.One;
    }

    public abstract void SetActiveState();
    public abstract void SetNormalState();
    public abstract void SetPassedState();
}

/// <summary>Days 1 to 4: a coin and the amount on top until the day comes, the amount in the middle once it has.</summary>
public sealed class SmallDaySetup : DaySetup
{
    public GameObject textCoinTop = null!, imageCoin = null!, imageEffect = null!, textCoinMiddle = null!, imageTick = null!;

    public override void SetNormalState()
    {
        Show(top: true, effect: false, tick: false);
        Set(0, false, "Idle");
    }

    public override void SetActiveState()
    {
        Show(top: false, effect: true, tick: false);
        Set(1, true, "Scale");
    }

    public override void SetPassedState()
    {
        Show(top: false, effect: true, tick: true);
        Set(2, false, "Idle");
    }

    /// <summary>
    /// The callers pass top and effect as opposites: the glow and the middle amount, a group with a
    /// coin of its own, replace the top amount and its coin. A passed day keeps today's layout and
    /// adds the tick.
    /// </summary>
    void Show(bool top, bool effect, bool tick)
    {
        textCoinTop.SetActive(top);
        imageCoin.SetActive(top);
        imageEffect.SetActive(effect);
        textCoinMiddle.SetActive(effect);
        imageTick.SetActive(tick);
    }
}

/// <summary>Day 5: a chest, closed until the day comes.</summary>
public sealed class LargeDaySetup : DaySetup
{
    public GameObject chestClose = null!, chestOpen = null!, textCoin = null!, imageTick = null!;

    public override void SetNormalState()
    {
        Show(open: false, tick: false);
        Set(0, false, "Idle");
    }

    public override void SetActiveState()
    {
        Show(open: true, tick: false);
        Set(1, true, "Scale");
    }

    public override void SetPassedState()
    {
        Show(open: true, tick: true);
        Set(2, false, "Idle");
    }

    void Show(bool open, bool tick)
    {
        chestClose.SetActive(!open);
        chestOpen.SetActive(open);
        textCoin.SetActive(open);
        imageTick.SetActive(tick);
    }
}

/// <summary>
/// The login bonus: five days of a streak, today's cell pressable. Pressing it, or simply
/// closing the popup, pays today's coins once.
/// </summary>
public sealed class PopupDailyReward : Popup
{
    public const string TEXT_START = "You are rewarded ", TEXT_END = " coins. Comes back every day for more coins!";

    /// <summary>
    /// Day cells in streak order, so index 0 is day 1. It must be filled before Awake, which builds
    /// daysSetup from it in the same order.
    /// </summary>
    public GameObject[] go_Days = [];
    public Picture coin = PopupArt.Coin;
    public IDayUIDailyRewardSetup[] daysSetup = [];
    public Action? btn_Day_Callback, btn_Close_Callback;

    protected override void Awake()
    {
        // First throws when a cell carries no setup component. DaySetupHolder sits on the same
        // object but is skipped, as it doesn't implement the interface.
        daysSetup = go_Days.Select(d => d.GetComponents<Component>().OfType<IDayUIDailyRewardSetup>().First()).ToArray();
    }

    /// <summary>Today's day of the streak as the popup can show it: 1 to 5, whatever the store holds.</summary>
    static int Today => Math.Clamp(GameData.Instance.continueDay, 1, GameConfig.DAILY_REWARD_COIN.Length);

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        Setup();
        btn_Day_Callback = Take(list_actions, PopupButtonEvent.DayOnDailyRewardPressed);
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        PlayShow();
        // Today counts from 1 and the array from 0. The length test covers a reward table longer
        // than the row of cells.
        if (go_Days.Length >= Today) Focus.Claim(go_Days[Today - 1]);
    }

    void Setup()
    {
        // Both click handlers return while this is false, so a press can't pay before the popup
        // counts as shown.
        isShow = false;
        int d = Today;
        for (int i = 0; i < daysSetup.Length; i++)
        {
            // With d = 3, cells 0 and 1 are passed, cell 2 is today's and cells 3 and 4 are still
            // to come.
            if (i < d - 1) daysSetup[i].SetPassedState();
            else if (i == d - 1) daysSetup[i].SetActiveState();
            else daysSetup[i].SetNormalState();
        }
    }

    /// <summary>
    /// Back takes the same path as the close button, so it also pays a reward not yet taken.
    /// </summary>
    protected override void OnBack() => BtnCloseOnClick();

    /// <summary>
    /// Pays today's coins and marks the day as taken. It doesn't test dailyRewardStatus itself; a
    /// caller must do so first, or the coins are paid again.
    /// </summary>
    void Claim()
    {
        var data = GameData.Instance;
        int d = Today;
        data.dailyRewardStatus = true;
        // The passed state also disables the cell's button. With more reward days than cells there
        // may be nothing to repaint, but the coins are still paid.
        if (d - 1 < daysSetup.Length) daysSetup[d - 1].SetPassedState();
        int coins = GameConfig.DAILY_REWARD_COIN[d - 1];
        data.increaseCoin(coins);
        // The banner lives outside this popup, so closing the panel doesn't take it down. Without
        // a manager the coins are still paid and just the banner is skipped.
        PopupManager.Instance?.ShowNotification(TEXT_START + coins + TEXT_END, coin, 2, null);
    }

    /// <summary>
    /// k is the zero-based cell index, so day 3 arrives as k = 2. Payment needs both today's cell
    /// and an untaken reward, but the callback runs after any press made while the popup is shown.
    /// </summary>
    public void BtnDayOnClick(int k)
    {
        if (!isShow) return;
        if (k + 1 == Today && !GameData.Instance.dailyRewardStatus)
        {
            Claim();
            StartCoroutine(WaitForClosePanel());
        }
        btn_Day_Callback?.Invoke();
    }

    /// <summary>
    /// Claims before closing, so leaving the popup doesn't lose the day's coins. The callback runs
    /// last, after Claim and Close.
    /// </summary>
    public void BtnCloseOnClick()
    {
        if (!isShow) return;
        if (!GameData.Instance.dailyRewardStatus)
        {
            Claim();
            Close();
        }
        btn_Close_Callback?.Invoke();
    }

    /// <summary>
    /// Leaves the ticked cell in view for 0.2 seconds before closing. A close or back press in that
    /// time pays nothing, as Claim has already set the flag.
    /// </summary>
    IEnumerator WaitForClosePanel()
    {
        yield return new WaitForSeconds(0.2f);
        Close();
    }

    // ---- the panel ----

    static readonly Color CellFace = Color.Hex(0x1B4A7A), CellEdge = Color.Hex(0x3E7BB8);
    static readonly Color TodayFace = Color.Hex(0x2F9E57), TodayEdge = Color.Hex(0x9BF0B4);
    static readonly Color PassedFace = Color.Hex(0x173A5E);

    static readonly AnimationClip Idle = new AnimationClip("Idle", 1f, loop: true).Add("", "scale", new(0, 1), new(1, 1));
    /// <summary>
    /// One pulse takes 0.9 seconds: from 1 to 1.08 at the halfway key, then back to 1. Equal first
    /// and last keys keep the loop from jumping.
    /// </summary>
    static readonly AnimationClip Scale = new AnimationClip("Scale", 0.9f, loop: true).Add("", "scale", new(0, 1), new(0.45f, 1.08f), new(0.9f, 1));

    /// <summary>
    /// Leaves the panel inactive; PopupManager.ShowPopup activates it before calling Show. The
    /// cells take p before it is attached, because their buttons call back into it.
    /// </summary>
    public static PopupDailyReward Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupDailyReward", 960, 1120, "DAILY REWARD", out var panel);
        var p = new PopupDailyReward();
        PopupArt.Text(panel, "TxtSubtitle", "Play every day and the reward grows!", 44, PopupArt.Ink).rect.Place(0.5f, 1, 0, -190, 860, 70);
        var days = new GameObject[5];
        // A cell is 196 wide and the step is 212, which leaves gaps of 16; the centres fall at
        // -318, -106, 106 and 318, even about the middle.
        for (int i = 0; i < 4; i++) days[i] = SmallCell(panel, i, new Vector2(-318 + i * 212, 190), p);
        days[4] = LargeCell(panel, new Vector2(0, -170), p);
        PopupArt.Text(panel, "TxtHint", "Tap today's reward to collect it", 40, PopupArt.Ink).rect.Place(0.5f, 0, 0, 90, 860, 60);
        p.go_Days = days;
        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.animator = PopupArt.Clips(root);
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Makes the parts both cell kinds share. The caller must set the setup field of the returned
    /// face, or the cell keeps the look of a day to come.
    /// </summary>
    static GameObject Cell(GameObject panel, int i, Vector2 pos, Vector2 size, PopupDailyReward p, out DaySetupHolder face)
    {
        var go = new GameObject("Day" + (i + 1), panel);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, size.X, size.Y);
        face = go.AddComponent<DaySetupHolder>();
        var button = go.AddComponent<Button>();
        // i is this call's own parameter, so each button keeps its own index even though Build
        // calls the cell methods from a loop.
        button.AddListener(() => p.BtnDayOnClick(i));
        var a = go.AddComponent<Animator>();
        a.AddState("Idle", Idle).AddState("Scale", Scale);
        PopupArt.Text(go, "TxtDay", "DAY " + (i + 1), 40, Color.White).rect.Place(0.5f, 1, 0, -38, size.X, 56);
        return go;
    }

    static GameObject SmallCell(GameObject panel, int i, Vector2 pos, PopupDailyReward p)
    {
        var go = Cell(panel, i, pos, new Vector2(196, 290), p, out var face);
        int amount = GameConfig.DAILY_REWARD_COIN[i];
        var s = new SmallDaySetup { button = go.GetComponent<Button>()!, animator = go.GetComponent<Animator>()! };
        face.setup = s;
        s.imageEffect = Glow(go, new Vector2(0, -10), 120);
        s.imageCoin = Picture(go, "ImageCoin", new Vector2(0, -10), 96, PopupArt.Coin);
        s.textCoinTop = PopupArt.Text(go, "TextCoinTop", amount.ToString(), 48, PopupArt.Ink);
        s.textCoinTop.rect.Place(0.5f, 0, 0, 44, 180, 60);
        var middle = new GameObject("TextCoinMiddle", go);
        middle.rect.Place(0.5f, 0.5f, 0, -16, 190, 140);
        Picture(middle, "Coin", new Vector2(0, 28), 74, PopupArt.Coin);
        PopupArt.Text(middle, "Amount", "+" + amount, 52, Color.White).rect.Place(0.5f, 0.5f, 0, -44, 190, 64);
        s.textCoinMiddle = middle;
        s.imageTick = Tick(go, new Vector2(62, -104));
        go.AddComponent(s);
        return go;
    }

    static GameObject LargeCell(GameObject panel, Vector2 pos, PopupDailyReward p)
    {
        var go = Cell(panel, 4, pos, new Vector2(840, 300), p, out var face);
        int amount = GameConfig.DAILY_REWARD_COIN[4];
        var s = new LargeDaySetup { button = go.GetComponent<Button>()!, animator = go.GetComponent<Animator>()! };
        face.setup = s;
        s.chestClose = Picture(go, "ChestClose", new Vector2(0, -24), 190, (dl, r, c) => Chest(dl, r, open: false));
        s.chestOpen = new GameObject("ChestOpen", go);
        s.chestOpen.rect.Place(0.5f, 0.5f, -140, -24, 190, 190);
        var glow = Glow(s.chestOpen, Vector2.Zero, 150);
        // Overrides the size of 150 given above, so the glow fills the chest's 190 square. As a
        // child of ChestOpen it shows and hides with the open chest.
        glow.rect.Stretch();
        Picture(s.chestOpen, "Chest", Vector2.Zero, 190, (dl, r, c) => Chest(dl, r, open: true));
        var coinText = new GameObject("TextCoin", go);
        coinText.rect.Place(0.5f, 0.5f, 140, -24, 320, 140);
        Picture(coinText, "Coin", new Vector2(-100, 0), 90, PopupArt.Coin);
        PopupArt.Text(coinText, "Amount", "+" + amount, 76, Color.White).rect.Place(0.5f, 0.5f, 50, 0, 220, 100);
        s.textCoin = coinText;
        s.imageTick = Tick(go, new Vector2(370, -100));
        go.AddComponent(s);
        return go;
    }

    static GameObject Picture(GameObject parent, string name, Vector2 pos, float size, Picture draw)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, size, size);
        go.AddComponent(new Shape { draw = (dl, r, c) => draw(dl, r, Color.White) });
        return go;
    }

    static GameObject Glow(GameObject parent, Vector2 pos, float size)
    {
        var go = new GameObject("ImageEffect", parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, size, size);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                // An angle in degrees: at 40 a second a full turn takes 9 seconds. The twelve rays
                // below stand 30 degrees apart and so fill the circle.
                float t = Time.unscaledTime * 40;
                for (int k = 0; k < 12; k++)
                {
                    float a = (t + k * 30) * MathF.PI / 180;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    dl.Line(m + d * r.width * 0.18f, m + d * r.width * 0.62f, r.width * 0.1f, Color.Hex(0xFFF2B0, 0.22f));
                }
                dl.Circle(m, r.width * 0.4f, Color.Hex(0xFFF2B0, 0.2f));
            },
        });
        return go;
    }

    static GameObject Tick(GameObject parent, Vector2 pos)
    {
        var go = new GameObject("ImageTick", parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, 70, 70);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Circle(m + new Vector2(0, -4), r.width / 2, PieceArt.Shadow);
                dl.Circle(m, r.width / 2, PopupArt.Green);
                // For a 70 wide rect s is 35: the short stroke goes from (-17.5, 0) down to (-4.2,
                // -13.3), and the long one from there up to (19.25, 14.7), as y grows upward.
                float s = r.width * 0.5f;
                dl.Line(m + new Vector2(-s * 0.5f, 0), m + new Vector2(-s * 0.12f, -s * 0.38f), s * 0.26f, Color.White);
                dl.Line(m + new Vector2(-s * 0.12f, -s * 0.38f), m + new Vector2(s * 0.55f, s * 0.42f), s * 0.26f, Color.White);
            },
        });
        return go;
    }

    /// <summary>
    /// Draws back to front: shadow, body, then the lid with or without coins, and last the band and
    /// the lock, which have to lie on top. In a 190 square the body is 152 wide.
    /// </summary>
    static void Chest(DrawList dl, Rect r, bool open)
    {
        var wood = Color.Hex(0xA0602A);
        var dark = Color.Hex(0x6B3B16);
        var band = PieceArt.Gold;
        float w = r.width, h = r.height;
        var body = new Rect(r.x + w * 0.1f, r.y + h * 0.12f, w * 0.8f, h * 0.46f);
        dl.Rect(body with { y = body.y - 8 }, PieceArt.Shadow, 16);
        dl.Rect(body, wood, 14);
        if (open)
        {
            // The coins start 16 below the body's top edge and rise into the gap left by the
            // raised lid.
            dl.Rect(new Rect(body.x + 10, body.yMax - 16, body.width - 20, h * 0.14f), PieceArt.Gold, 12);
            dl.Circle(new Vector2(body.x + body.width * 0.3f, body.yMax + h * 0.04f), w * 0.08f, PieceArt.Gold);
            dl.Circle(new Vector2(body.x + body.width * 0.62f, body.yMax + h * 0.07f), w * 0.09f, PieceArt.Gold);
            var lid = new Rect(r.x + w * 0.1f, body.yMax + h * 0.16f, w * 0.8f, h * 0.2f);
            dl.Rect(lid, dark, 14);
            dl.Rect(lid with { x = lid.x + lid.width * 0.42f, width = lid.width * 0.16f }, band, 4);
        }
        else
        {
            var lid = new Rect(r.x + w * 0.08f, body.yMax - 4, w * 0.84f, h * 0.28f);
            dl.Rect(lid, dark, 20);
            dl.Rect(lid with { x = lid.x + lid.width * 0.42f, width = lid.width * 0.16f }, band, 4);
        }
        dl.Rect(new Rect(body.x + body.width * 0.42f, body.y, body.width * 0.16f, body.height), band, 4);
        dl.Rect(new Rect(r.center.X - w * 0.07f, body.yMax - h * 0.12f, w * 0.14f, h * 0.14f), PieceArt.GoldDark, 6);
    }

    /// <summary>Draws a day cell's face from its state.</summary>
    sealed class DaySetupHolder : Graphic
    {
        public DaySetup? setup;

        public override void Draw(DrawList dl, Rect r)
        {
            // A holder without a setup draws as a day to come. The state is read on each draw, so
            // no copy has to be kept in step.
            int s = setup?.state ?? 0;
            var (face, edge) = s switch { 1 => (TodayFace, TodayEdge), 2 => (PassedFace, CellEdge), _ => (CellFace, CellEdge) };
            dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 34);
            dl.Rect(r, face, 34);
            dl.RectOutline(r, edge, s == 1 ? 7 : 4, 34);
        }
    }
}
