/*
 * Lists the point achievements and pays out their coins in order. The stored achievementProgress
 * counts the claimed rows, so it is also the index of the one row that may pay next. Show has
 * Setup give each row one of three states from that count and the points, then plays the opening.
 * A row's coin button calls BtnCoinOnClick, which pays, advances the count and scrolls on if the
 * next row is payable too. Wheel, drag, keys and that scroll all move one offset, from which Clip
 * hides or fades the rows.
 */
using System.Collections;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Popups;

/// <summary>One achievement row: its threshold, its reward, its coin button and the tick once claimed.</summary>
public sealed class ItemAchievementSetup : Component
{
    public GameObject btn_Coin = null!;
    public Label text_Point = null!, text_Coin = null!;
    public GameObject image_Tick = null!;
    public Animator anim_Button = null!;
    public int point;

    static readonly Color NormalTint = new(100 / 255f, 100 / 255f, 100 / 255f, 150 / 255f);
    static readonly Color PassedTint = new(1, 1, 1, 200 / 255f);

    public void setup(int point, int coin)
    {
        this.point = point;
        text_Point.text = "Get\n" + point + "\npoints";
        text_Coin.text = "+" + coin;
        // The amount keeps clear of the coin: a long one takes a smaller size rather than running into it.
        float room = text_Coin.gameObject.rect.size.X, wide = TextMetrics.Measure(text_Coin.text, CoinTextSize).X;
        // Shrinks in proportion and rounds down: a text 175 wide in a room of 140 gets 50 * 140 /
        // 175 = 40.
        text_Coin.fontSize = wide <= room ? CoinTextSize : MathF.Floor(CoinTextSize * room / wide);
    }

    public const float CoinTextSize = 50;

    public void setNormalState() => Set(NormalTint, false, false, "Idle");
    /// <summary>
    /// The one state with an enabled button; Show relies on that to find the first row it can
    /// focus.
    /// </summary>
    public void setActiveState() => Set(Color.White, true, false, "Scale");
    public void setPassedState() => Set(PassedTint, false, true, "Idle");

    void Set(Color tint, bool button, bool tick, string anim)
    {
        btn_Coin.GetComponent<Image>()!.color = tint;
        btn_Coin.GetComponent<Button>()!.enabled = button;
        image_Tick.SetActive(tick);
        anim_Button.Play(anim, 0, 0);
        // The pulse may have been stopped halfway, so the button is put back to its full size at
        // once.
        if (anim == "Idle") btn_Coin.rect.localScale = Vector2.One;
    }
}

/// <summary>
/// Ten achievements by points, each paying coins once and claimed strictly in order; the list
/// scrolls so the last claimed row is at the top.
/// </summary>
public sealed class PopupAchievement : Popup
{
    public const string TEXT_START = "You are rewarded ", TEXT_END = " coins!";
    /// <summary>
    /// The distance from one row to the next. Each row is drawn 20 units shorter, which leaves the
    /// gap between them.
    /// </summary>
    public const float RowHeight = 190;

    public GameObject[] go_Items = [];
    /// <summary>The column of rows; its vertical position is the scroll offset (0 shows the first row at the top).</summary>
    public RectTransform content = null!;
    /// <summary>The visible area of the list.</summary>
    public RectTransform scroll = null!;
    public Picture coin = PopupArt.Coin;
    public ItemAchievementSetup[] itemsSetup = [];
    public Action? btn_Coin_Callback, btn_Close_Callback;
    FocusKeyHandler? keys;

    /// <summary>
    /// As built, the content is 1900 high (ten rows of 190) and the view 860, so the offset runs
    /// from 0 to 1040.
    /// </summary>
    float H => content.rect.height;
    float V => scroll.rect.height;
    /// <summary>
    /// The content hangs from the top of the view, so a larger Y moves it up and brings later rows
    /// into sight.
    /// </summary>
    float Offset { get => content.anchoredPosition.Y; set => content.anchoredPosition = content.anchoredPosition with { Y = value }; }

    /// <summary>Claimed achievements as the list can show them: 0 to 10, whatever the store holds.</summary>
    static int Progress => Math.Clamp(GameData.Instance.achievementProgress, 0, GameConfig.ACHIEVEMENT_CONDITION_POINT.Length);

    protected override void Awake()
    {
        // Needs go_Items, which Build fills in before it attaches the component. Row i takes entry
        // i of both config tables.
        itemsSetup = go_Items.Select(g => g.GetComponent<ItemAchievementSetup>()!).ToArray();
        for (int i = 0; i < itemsSetup.Length; i++)
            itemsSetup[i].setup(GameConfig.ACHIEVEMENT_CONDITION_POINT[i], GameConfig.ACHIEVEMENT_COIN_REWARD[i]);
        keys = Focus.AddKeyHandler(this, OnKey);
    }

    protected override void OnDestroy() => keys?.Remove();

    public override void Show(Dictionary<PopupButtonEvent, Action> list_actions, Dictionary<PopupSettingType, object>? list_settings)
    {
        // Comes first because the search for an enabled button below reads the states it sets.
        Setup();
        btn_Close_Callback = Take(list_actions, PopupButtonEvent.ClosePressed);
        btn_Coin_Callback = Take(list_actions, PopupButtonEvent.CoinOnAchievementPressed);
        PlayShow();
        var first = itemsSetup.FirstOrDefault(i => i.btn_Coin.GetComponent<Button>()!.enabled);
        // Placed after PlayShow, which claims the focus for the close button; a claimable row
        // takes precedence over it.
        Focus.Claim(first?.btn_Coin ?? gameObject.FindDeep("BtnClose")!);
    }

    void Setup()
    {
        // Stays false until the "Show" clip ends in OnDisplayed, so presses during the opening do
        // nothing.
        isShow = false;
        int n = itemsSetup.Length, p = Progress;
        // Brings the last claimed row to the top. With 3 claimed the offset is 190 * 2 = 380,
        // where the third row starts; with 10 claimed, 1710 is held to 1040; with none, -190 is
        // held to 0.
        Offset = Math.Clamp(H / n * (p - 1), 0, Math.Max(0, H - V));
        int points = GameData.Instance.points;
        for (int i = 0; i < n; i++)
        {
            // The claimed test precedes the points test, so a paid row stays ticked whatever the
            // points are now. Several unclaimed rows can be active together, though BtnCoinOnClick
            // pays just the next in order.
            if (i < p) itemsSetup[i].setPassedState();
            else if (points < GameConfig.ACHIEVEMENT_CONDITION_POINT[i]) itemsSetup[i].setNormalState();
            else itemsSetup[i].setActiveState();
        }
        // Hides and fades the rows for the new offset now, without waiting for the next Update.
        Clip();
    }

    public void BtnCoinOnClick(int k)
    {
        if (!isShow) return;
        var data = GameData.Instance;
        // Only the row right after the claimed ones pays, and the increment below moves the count
        // past it, so a second press fails this test. Points aren't compared here: rows short of
        // their threshold get a disabled button from Setup.
        if (k == data.achievementProgress && k >= 0 && k < itemsSetup.Length)
        {
            int coins = GameConfig.ACHIEVEMENT_COIN_REWARD[k];
            data.increaseCoin(coins);
            data.achievementProgress++;
            itemsSetup[k].setPassedState();
            PopupManager.Instance?.ShowNotification(TEXT_START + coins + TEXT_END, coin, 2, null);
            // The first test keeps k + 1 inside the tables when the last row is claimed.
            if (k < itemsSetup.Length - 1 && data.points >= GameConfig.ACHIEVEMENT_CONDITION_POINT[k + 1])
            {
                // Scrolls until the next row is at the top: claiming the third row (k = 2) aims at
                // 190 * 3 = 570.
                StartCoroutine(ScrollNextItem(H / 10 * (k + 1)));
                Focus.Set(itemsSetup[k + 1].btn_Coin);
            }
        }
        // Runs for each press while the popup is displayed, whether or not it paid.
        btn_Coin_Callback?.Invoke();
    }

    public void BtnCloseOnClick() => Dismiss(btn_Close_Callback);

    protected override void OnBack() => BtnCloseOnClick();

    IEnumerator ScrollNextItem(float target_pos_y)
    {
        // Held to the end of the list. If the player has already scrolled to the target or beyond,
        // the loop ends on its first pass and the list doesn't jump back.
        float target = Math.Min(target_pos_y, H - V);
        // The speed is set once, at five times the distance per second, so a scroll takes about a
        // fifth of a second: 380 to 570 runs at 950 units per second.
        float speed = (target - Offset) * 5;
        while (true)
        {
            // At or past the target there is nothing left to move.
            if (Offset >= target) yield break;
            Offset += speed * Time.deltaTime;
            yield return null;
        }
    }

    protected override void Update()
    {
        // One wheel unit is one row, and a positive delta leads back towards the first row.
        if (Input.WheelDelta is var w && w != 0 && isShow) ScrollBy(-w * RowHeight);
        Clip();
    }

    /// <summary>
    /// The inner Max keeps the upper limit from falling below zero if the rows are shorter than the
    /// view; Math.Clamp throws when its limits are reversed.
    /// </summary>
    public void ScrollBy(float dy) => Offset = Math.Clamp(Offset + dy, 0, Math.Max(0, H - V));

    /// <summary>Rows outside the visible area are hidden, and a row half out of it half faded: the list's mask.</summary>
    void Clip()
    {
        foreach (var row in go_Items)
        {
            // The row's centre, measured down from the top of the visible area.
            float centre = -row.rect.anchoredPosition.Y - Offset;
            float top = centre - RowHeight / 2, bottom = centre + RowHeight / 2;
            // The share of the row's height inside the view: 1 when wholly in, zero or less when
            // out. At offset 95 the first row reaches from -95 to 95, so 0.5 is seen and its alpha
            // is (0.5 - 0.35) / 0.65, about 0.23.
            float seen = (Math.Min(bottom, V) - Math.Max(top, 0)) / RowHeight;
            // The cutoff is also where the alpha below reaches 0, so a row fades out before it is
            // switched off.
            row.SetActive(seen > 0.35f);
            if (row.GetComponent<CanvasGroup>() is { } g) g.alpha = Math.Clamp((seen - 0.35f) / 0.65f, 0, 1);
        }
    }

    /// <summary>Up and down past the visible rows scroll the list by a row.</summary>
    bool OnKey(Key k)
    {
        if (!isShow || Focus.MoveOf(k) is not ({ } m and (FocusMove.Up or FocusMove.Down))) return false;
        // While another row can be reached in that direction, the key is left to the ordinary
        // focus move.
        if (Focus.Current is { } cur && Focus.Reachable(cur) && Focus.Find(m, cur) is { } next && next.GetComponentInParent<ItemAchievementSetup>() != null)
            return false;
        // With the focus outside the rows, or nowhere, Up is left alone as well, while Down still
        // scrolls the list.
        if (Focus.Current?.GetComponentInParent<ItemAchievementSetup>() == null && m == FocusMove.Up) return false;
        ScrollBy(m == FocusMove.Down ? RowHeight : -RowHeight);
        return true;
    }

    // ---- the panel ----

    static readonly AnimationClip Idle = new AnimationClip("Idle", 1f, loop: true).Add("", "scale", new(0, 1), new(1, 1));
    /// <summary>
    /// Static, so the rows share one clip object; it swells the button to 1.1 and back every 0.9
    /// seconds.
    /// </summary>
    static readonly AnimationClip Scale = new AnimationClip("Scale", 0.9f, loop: true).Add("", "scale", new(0, 1), new(0.45f, 1.1f), new(0.9f, 1));

    public static PopupAchievement Build(GameObject parent)
    {
        var root = PopupArt.Frame(parent, "PopupAchievement", 960, 1180, "ACHIEVEMENTS", out var panel);
        var p = new PopupAchievement();
        var view = new GameObject("Scroll", panel);
        view.rect.Place(0.5f, 0.5f, 0, -50, 860, 4 * RowHeight + 100);
        view.AddComponent(new ListDrag { popup = p });
        view.AddComponent(new Image { color = Color.Clear });
        var content = new GameObject("Content", view);
        content.rect.anchorMin = content.rect.anchorMax = content.rect.pivot = new(0.5f, 1);
        // The ten here, the ten rows below and the H / 10 in BtnCoinOnClick must change together,
        // and both config tables need an entry for each row.
        content.rect.sizeDelta = new(860, RowHeight * 10);
        var rows = new GameObject[10];
        for (int i = 0; i < 10; i++) rows[i] = Row(content, i, p);
        p.go_Items = rows;
        p.content = content.rect;
        p.scroll = view.rect;
        PopupArt.CloseButton(panel, p.BtnCloseOnClick);
        p.animator = PopupArt.Clips(root);
        // Attached once its fields are set, as Awake reads go_Items.
        root.AddComponent(p);
        root.SetActive(false);
        return p;
    }

    static GameObject Row(GameObject content, int i, PopupAchievement p)
    {
        var row = new GameObject("Item" + (i + 1), content);
        row.rect.anchorMin = row.rect.anchorMax = new(0.5f, 1);
        // Row centres lie at -95, -285 and so on, measured from the top of the content; Clip works
        // from these positions.
        row.rect.anchoredPosition = new(0, -RowHeight * i - RowHeight / 2);
        row.rect.sizeDelta = new(840, RowHeight - 20);
        row.AddComponent<CanvasGroup>();
        row.AddComponent(new Image { color = Color.Hex(0x1B4A7A), cornerRadius = 34, outline = Color.Hex(0x3E7BB8), outlineWidth = 4, raycastTarget = false });
        var trophy = new GameObject("Trophy", row);
        trophy.rect.Place(0, 0.5f, 90, 0, 110, 110);
        trophy.AddComponent(new Shape { draw = (dl, r, c) => PopupArt.Trophy(dl, r, Color.White) });
        var point = PopupArt.Text(row, "TextPoint", "", 34, Color.White);
        point.rect.Place(0, 0.5f, 290, 0, 240, 160);
        var bar = new GameObject("Progress", row);
        bar.rect.Place(0.5f, 0.5f, 20, 0, 10, 10);
        var coinButton = new GameObject("BtnCoin", row);
        coinButton.rect.Place(1, 0.5f, -150, 0, 240, 120);
        coinButton.AddComponent(new CoinFace { cornerRadius = 60 });
        // The index is this call's own parameter, so each button keeps its own row number rather
        // than sharing a loop variable.
        coinButton.AddComponent<Button>().AddListener(() => p.BtnCoinOnClick(i));
        var ic = new GameObject("Coin", coinButton);
        ic.rect.Place(0.5f, 0.5f, -76, 2, 64, 64);
        ic.AddComponent(new Shape { draw = (dl, r, c) => PopupArt.Coin(dl, r, Color.White) });
        var coinText = PopupArt.Text(coinButton, "TextCoin", "", ItemAchievementSetup.CoinTextSize, Color.White);
        coinText.rect.Place(0.5f, 0.5f, 34, 0, 140, 80);
        var tick = new GameObject("ImageTick", coinButton);
        tick.rect.Place(1, 1, -6, -6, 64, 64);
        tick.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Circle(m, r.width / 2, PopupArt.Green);
                float s = r.width * 0.5f;
                dl.Line(m + new Vector2(-s * 0.5f, 0), m + new Vector2(-s * 0.12f, -s * 0.38f), s * 0.26f, Color.White);
                dl.Line(m + new Vector2(-s * 0.12f, -s * 0.38f), m + new Vector2(s * 0.55f, s * 0.42f), s * 0.26f, Color.White);
            },
        });
        var anim = coinButton.AddComponent<Animator>();
        anim.AddState("Idle", Idle).AddState("Scale", Scale);
        var item = row.AddComponent(new ItemAchievementSetup
        {
            btn_Coin = coinButton, text_Point = point.GetComponent<Label>()!, text_Coin = coinText.GetComponent<Label>()!,
            image_Tick = tick, anim_Button = anim,
        });
        // The bar's object was made earlier, but this part needs the finished item, whose
        // threshold it reads at each draw.
        bar.AddComponent(new PointsBar { item = item });
        return row;
    }

    /// <summary>The gold face of a coin button, tinted by its colour (grey while out of reach).</summary>
    sealed class CoinFace : Image
    {
        public override void Draw(DrawList dl, Rect r)
        {
            // Each layer is multiplied by the state's tint, alpha included, so one colour set on
            // the image dims the whole face.
            var k = color;
            Color Tint(Color c) => new(c.r * k.r, c.g * k.g, c.b * k.b, c.a * k.a);
            dl.Rect(r with { y = r.y - 10 }, Tint(PieceArt.GoldDark), cornerRadius);
            dl.Rect(r, Tint(Color.Hex(0xF2A93B)), cornerRadius);
            dl.Rect(new Rect(r.x + 16, r.y + r.height * 0.55f, r.width - 32, r.height * 0.3f), Tint(Color.White.WithAlpha(0.2f)), cornerRadius * 0.6f);
        }
    }

    /// <summary>How far the points have come towards a row's threshold.</summary>
    sealed class PointsBar : Graphic
    {
        public ItemAchievementSetup item = null!;

        public PointsBar() { raycastTarget = false; }

        public override void Draw(DrawList dl, Rect r)
        {
            int have = Math.Max(0, GameData.Instance.points);
            // A threshold of zero or less counts as reached, which also avoids dividing by zero.
            float f = item.point <= 0 ? 1 : Math.Clamp(have / (float)item.point, 0, 1);
            var bar = new Rect(r.center.X - 90, r.center.Y - 14, 180, 28);
            dl.Rect(bar, Color.Hex(0x0C2239), 14);
            // Never narrower than the bar's height of 28, so the rounded ends keep their shape: a
            // tenth of the way would be 18 wide and is drawn as 28.
            if (f > 0) dl.Rect(bar with { width = Math.Max(28, bar.width * f) }, f >= 1 ? PopupArt.Green : PopupArt.PointBlue, 14);
            // The count stops at the threshold, so 250 points towards 200 read 200/200.
            dl.Text(Math.Min(have, item.point) + "/" + item.point, new Rect(bar.x - 20, bar.y - 56, bar.width + 40, 44), 30, PopupArt.Ink);
        }
    }

    /// <summary>A vertical drag on the list scrolls it.</summary>
    sealed class ListDrag : Component, IDragHandler
    {
        public PopupAchievement popup = null!;
        public void OnBeginDrag(Vector2 canvasPos) { }
        /// <summary>
        /// Dragging up gives a positive Y and a larger offset, so the rows follow the finger.
        /// </summary>
        public void OnDrag(Vector2 canvasDelta) => popup.ScrollBy(canvasDelta.Y);
        public void OnEndDrag(Vector2 canvasPos) { }
    }
}
