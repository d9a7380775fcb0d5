using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;
using Picture = Waterworks.Popups.Picture;

namespace Waterworks.Scenes;

/// <summary>The scene "SimpleLevel": 35 packs of 16 numbered levels, one pack a page of a horizontal scroll view.</summary>
public static class SimpleLevelScene
{
    public const int Packs = 35, PerPack = 16;

    static readonly Color OpenFace = Color.Hex(0x1F5C94), OpenEdge = Color.Hex(0x4C8FD0);
    static readonly Color NewFace = Color.Hex(0x2F9E57), NewEdge = Color.Hex(0x7FE09C);
    static readonly Color GoldEdge = Color.Hex(0xFFD866);
    static readonly Color LockFace = Color.Hex(0x16304F), LockEdge = Color.Hex(0x24456B), LockInk = Color.Hex(0x4D6A8C);

    public static SimpleLevelSceneController Build()
    {
        var root = MenuUi.Screen(SceneNames.SimpleLevel, "LEVELS", out var back);
        // A level is picked from here: its music gets made meanwhile.
        Services.SoundBank.Track(Services.SoundBank.GameTrack);
        var (coins, points, addCoin) = MenuUi.Totals(root, -322);

        var view = new GameObject("ScrollView", root);
        view.rect.Place(0.5f, 0.5f, 0, 20, 1080, 1100);
        view.AddComponent(new Image { color = Color.Clear }); // drags start anywhere on the page, not only on a tile
        var group = view.AddComponent<CanvasGroup>();
        var content = new GameObject("Content", view);
        content.rect.anchorMin = content.rect.anchorMax = new(0, 0.5f);
        content.rect.pivot = new(0, 0.5f);
        // Sized so that content position −600 − 1100 p shows page p centred.
        content.rect.sizeDelta = new(38600 + 1080, 1100);
        content.rect.anchoredPosition = new(-600, 0);
        var scroll = view.AddComponent(new ScrollView { content = content.rect });

        var packRow = new GameObject("PackRow", root);
        packRow.rect.Place(0.5f, 0.5f, 0, -650, 900, 140);
        var left = ArrowButton(packRow, "BtnArrowLeft", -330, -1);
        var right = ArrowButton(packRow, "BtnArrowRight", 330, 1);
        var pack = MenuUi.Text(packRow, "TxtPackNumber", "", 68, Color.White).GetComponent<Label>()!;
        pack.gameObject.rect.Place(0.5f, 0.5f, 0, 0, 480, 100);
        // Above the ad banner, which takes the bottom 150.
        MenuUi.Text(root, "TxtHint", "Drag the pages, or use the arrows", 38, MenuUi.Pale).rect.Place(0.5f, 0, 0, 205, 1000, 60);

        view.AddComponent(new ScrollviewLevelController
        {
            btnArrowLeft = left, btnArrowRight = right, txtPackNumber = pack, canvasContent = group, scroll = scroll,
        });
        var c = root.AddComponent(new SimpleLevelSceneController
        {
            ContentObj = content, txtCoins = coins, txtPoints = points,
        });
        back.AddListener(c.BtnBackOnClick);
        addCoin.AddListener(c.BtnAddCoinOnClick);
        return c;
    }

    static Button ArrowButton(GameObject parent, string name, float x, int side)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, x, 0, 130, 130);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, MenuUi.ButtonEdge, 65) });
        go.AddComponent(new Image { color = MenuUi.ButtonFace, cornerRadius = 65 });
        MenuUi.Arrow(go, 26, side);
        return go.AddComponent<Button>();
    }

    /// <summary>One page: a 4 × 4 layout that places the tiles in reading order.</summary>
    public static readonly Template Grid = new("Grid", parent =>
    {
        var go = new GameObject("Grid", parent);
        go.rect.sizeDelta = new(1000, 1100);
        go.AddComponent<GridLayout>();
        return go;
    });

    public static readonly Template UnlockLv = LevelTemplate("UnlockLv", 0);
    public static readonly Template OneStarLv = LevelTemplate("OneStarLv", 1);
    public static readonly Template TwoStarsLv = LevelTemplate("TwoStarsLv", 2);
    public static readonly Template ThreeStarsLv = LevelTemplate("ThreeStarsLv", 3);

    static Template LevelTemplate(string name, int stars) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        go.rect.sizeDelta = new(200, 220);
        var (face, edge) = stars == 0 ? (NewFace, NewEdge) : (OpenFace, stars == 3 ? GoldEdge : OpenEdge);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 36) });
        go.AddComponent(new Image { color = face, cornerRadius = 36, outline = edge, outlineWidth = 5 });
        var button = go.AddComponent<Button>();
        var text = MenuUi.Text(go, "Label", "", 84, Color.White);
        text.rect.Place(0.5f, 0.5f, 0, 22, 200, 110);
        var row = new GameObject("Stars", go);
        row.rect.Place(0.5f, 0, 0, 44, 170, 60);
        var buf = Enumerable.Range(0, 3).Select(_ => new Vector2[11]).ToArray();
        row.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                for (int i = 0; i < 3; i++)
                    PieceArt.Star(dl, buf[i], r.center + new Vector2((i - 1) * 52, i == 1 ? 4 : 0), 24, i < stars ? PieceArt.Gold : PieceArt.StarOff);
            },
        });
        go.AddComponent(new ItemSetup { text = text.GetComponent<Label>()!, button = button, stars = stars });
        return go;
    });

    /// <summary>A locked level: no number and no action.</summary>
    public static readonly Template LockLv = new("LockLv", parent =>
    {
        var go = new GameObject("LockLv", parent);
        go.rect.sizeDelta = new(200, 220);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 36) });
        go.AddComponent(new Image { color = LockFace, cornerRadius = 36, outline = LockEdge, outlineWidth = 5 });
        var icon = new GameObject("Lock", go);
        icon.rect.Stretch();
        icon.AddComponent(new Shape { draw = (dl, r, _) => MenuUi.DrawLock(dl, r.center, 80, LockInk) });
        return go;
    });
}

/// <summary>Places its children in rows of four, top row first.</summary>
public sealed class GridLayout : Component
{
    public int columns = 4;
    public Vector2 cell = new(240, 260);

    /// <summary>Where slot <paramref name="k"/> of the page sits.</summary>
    public Vector2 Slot(int k)
    {
        int rows = (PlacedCount() + columns - 1) / columns;
        int r = k / columns, c = k % columns;
        return new(((c - (columns - 1) / 2f) * cell.X), ((rows - 1) / 2f - r) * cell.Y);
    }

    int PlacedCount() => Math.Max(gameObject.Children.Count, columns);

    /// <summary>Lays out the children; the scene calls it once the page is filled.</summary>
    public void Layout()
    {
        var ch = gameObject.Children;
        for (int k = 0; k < ch.Count; k++)
        {
            var rt = ch[k].rect;
            rt.anchorMin = rt.anchorMax = rt.pivot = new(0.5f, 0.5f);
            rt.anchoredPosition = Slot(k);
        }
    }
}

/// <summary>A level button: its number and its click.</summary>
public sealed class ItemSetup : Component
{
    public Label text = null!;
    public Button button = null!;
    /// <summary>Stars shown on this tile (0 for an open level not yet passed).</summary>
    public int stars;
    public int level;

    public void setup(int level, Action action)
    {
        this.level = level;
        text.text = level.ToString();
        button.AddListener(action);
    }
}

/// <summary>Builds the 35 pages, shows the totals, and starts a chosen level.</summary>
public sealed class SimpleLevelSceneController : Component
{
    public Template Grid = SimpleLevelScene.Grid;
    public Template UnlockLv = SimpleLevelScene.UnlockLv, OneStarLv = SimpleLevelScene.OneStarLv,
        TwoStarsLv = SimpleLevelScene.TwoStarsLv, ThreeStarsLv = SimpleLevelScene.ThreeStarsLv, LockLv = SimpleLevelScene.LockLv;
    public GameObject ContentObj = null!;
    public Label txtCoins = null!, txtPoints = null!;
    /// <summary>The picture of the achievement banner.</summary>
    public Popups.Picture achievement = PopupArt.Trophy;
    /// <summary>Pages in order, pack 1 first.</summary>
    public readonly List<GameObject> pages = new();
    /// <summary>Every tile, level 1 first.</summary>
    public readonly GameObject[] tiles = new GameObject[GameConfig.NUMBER_OF_SIMPLE_LEVEL];

    protected override void Awake()
    {
        LoadSceneManager.Instance?.OpenScene();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, OnCoinChange);
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, OnPointChange);
        var data = GameData.Instance;
        txtCoins.text = MenuUi.Shown(data.coins).ToString();
        txtPoints.text = MenuUi.Shown(data.points).ToString();

        // A store holding more entries than there are levels opens them all; it is not rewritten.
        int open = Math.Clamp(data.listLevelStars.Count, 0, GameConfig.NUMBER_OF_SIMPLE_LEVEL);
        for (int p = 0; p < SimpleLevelScene.Packs; p++)
        {
            var page = Grid.Instantiate(ContentObj);
            page.name = "Page" + (p + 1);
            page.rect.anchorMin = page.rect.anchorMax = new(0.5f, 0.5f);
            page.rect.anchoredPosition = new(1100 * p - 18700, 0);
            for (int slot = 0; slot < SimpleLevelScene.PerPack; slot++)
            {
                int n = SimpleLevelScene.PerPack * p + slot;
                GameObject tile;
                if (n < open)
                {
                    int stars = Math.Clamp(data.listLevelStars[n], 0, 3);
                    tile = (stars switch { 1 => OneStarLv, 2 => TwoStarsLv, 3 => ThreeStarsLv, _ => UnlockLv }).Instantiate(page);
                    int level = n + 1;
                    tile.GetComponent<ItemSetup>()!.setup(level, () => BtnLevelOnScrollViewOnClick(level));
                }
                else tile = LockLv.Instantiate(page);
                tile.name = "BtnLevel" + (n + 1);
                tile.rect.anchoredPosition = Vector2.Zero;
                tiles[n] = tile;
            }
            page.GetComponent<GridLayout>()?.Layout();
            pages.Add(page);
        }

        if (GameCache.Instance.lastLevel)
        {
            PopupManager.Instance?.ShowPopup(PopupName.LastLevel);
            GameCache.Instance.lastLevel = false;
        }
    }

    protected override void Start() => BackKey.Push(this, BtnBackOnClick);

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnCoinChange, OnCoinChange);
        EventDispatcher.Instance.RemoveListener(EventID.OnPointChange, OnPointChange);
        try { PopupManager.Instance?.ForceClosePopup(); }
        catch (Exception e) { Log.Info("closing the popup with the level selection: " + e.Message); }
    }

    public void BtnBackOnClick()
    {
        MenuUi.ButtonSound();
        MenuUi.Go(SceneNames.MainMenu);
    }

    public void BtnLevelOnScrollViewOnClick(int level)
    {
        MenuUi.ButtonSound();
        GameCache.Instance.simpleLevelSelected = level;
        GameCache.Instance.mode = 1;
        MenuUi.Go(SceneNames.GamePlay);
    }

    public void BtnAddCoinOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.AddCoin);
    }

    public void BtnSound() => MenuUi.ButtonSound();

    void OnCoinChange(object? param) => StartCoroutine(MenuUi.coinChangeEffect(txtCoins, MenuUi.Payload(param)));

    void OnPointChange(object? param)
    {
        StartCoroutine(MenuUi.coinChangeEffect(txtPoints, MenuUi.Payload(param)));
        Achievements.Announce(outsideMainMenu: true, achievement, () => MenuUi.Go(SceneNames.MainMenu));
    }
}

/// <summary>
/// Paging of the level scroll view: a released drag glides to a whole page, the arrows, the
/// mouse wheel and the left and right keys turn a page, the label names the pack, and between
/// pages the view shrinks and fades a little.
/// </summary>
public sealed class ScrollviewLevelController : Component
{
    public const float First = -600, Last = -38000, PageWidth = 1100;

    public Button btnArrowLeft = null!, btnArrowRight = null!;
    public Label txtPackNumber = null!;
    public CanvasGroup canvasContent = null!;
    public float decelerationRate = 10;
    public RectTransform content = null!;
    public ScrollView scroll = null!;
    public bool lerp;
    public Vector2 target;
    FocusKeyHandler? keys;

    SimpleLevelSceneController? Scene => gameObject.GetComponentInParent<SimpleLevelSceneController>();

    float X
    {
        get => content.anchoredPosition.X;
        set => content.anchoredPosition = content.anchoredPosition with { X = value };
    }

    protected override void Start()
    {
        scroll ??= GetComponent<ScrollView>()!;
        content = scroll.content!;
        scroll.beginDrag = OnBeginDrag;
        scroll.endDrag = OnEndDrag;
        btnArrowRight.AddListener(btnArrowRightOnClick);
        btnArrowLeft.AddListener(btnArrowLeftOnClick);
        int p = PackOf(GameCache.Instance.simpleLevelSelected);
        X = -1100 * p - 600;
        SetLabel(-1100 * p - 600);
        ShowNearPages();
        if (Scene is { } s) Focus.Prefer(PreferredTile(s, p) ?? btnArrowRight.gameObject);
        keys = Focus.AddKeyHandler(this, OnKey);
    }

    protected override void OnDestroy() => keys?.Remove();

    /// <summary>The page (0 to 34) of a selected level; anything out of range shows the nearest pack.</summary>
    public static int PackOf(int level) => Math.Clamp((level - 1) / 16, 0, SimpleLevelScene.Packs - 1);

    public static float Clamp(float x) => Math.Clamp(x, Last, First);

    /// <summary>The pack shown at content position <paramref name="x"/>, 1 to 35.</summary>
    public static int PackAt(float x) => (int)((-600 - x) / 1100) + 1;

    void SetLabel(float t) => txtPackNumber.text = "PACK " + PackAt(t) + "/35";

    public void OnBeginDrag() => lerp = false;

    public void OnEndDrag()
    {
        float x = X, v = scroll.velocity.X;
        lerp = true;
        target = new(Clamp(ReleaseTarget(x, v)), 0);
        // The glide owns the content from here on; the view's own coasting would only fight it.
        scroll.velocity = Vector2.Zero;
        SetLabel(target.X);
    }

    /// <summary>Where a release at <paramref name="x"/> with speed <paramref name="v"/> glides to, before clamping.</summary>
    public static float ReleaseTarget(float x, float v)
    {
        int off = (int)(-600 - x);
        int q = off / 1100;
        if (v > 50) return -600 - 1100 * q;
        if (v < -50) return -600 - 1100 * (q + 1);
        return -600 - 1100 * Nearest(x);
    }

    static int Nearest(float x) => (int)(-50 - x) / 1100;

    public void btnArrowLeftOnClick()
    {
        MenuUi.ButtonSound();
        Turn(500 - 1100 * Nearest(X));
    }

    public void btnArrowRightOnClick()
    {
        MenuUi.ButtonSound();
        Turn(-1100 * Nearest(X) - 1700);
    }

    void Turn(float to)
    {
        int page = CurrentPage;
        var item = Focus.Visible && Focus.Current is { } cur && cur.Alive() ? cur.GetComponent<ItemSetup>() : null;
        target = new(Clamp(to), 0);
        SetLabel(target.X);
        lerp = true;
        // A focused tile hands the ring to the new page: the same row, from the side it came in.
        int now = CurrentPage;
        if (item != null && now != page && Scene is { } s)
        {
            bool leftward = now < page;
            int row = (item.level - 1) % 16 / 4;
            Focus.Set(TileNear(s, now, row, leftward ? 3 : 0) ?? (leftward ? btnArrowLeft : btnArrowRight).gameObject, show: true);
        }
    }

    protected override void Update()
    {
        if (Input.WheelDelta is var wheel && wheel != 0 && Focus.Reachable(btnArrowLeft.gameObject))
        {
            if (wheel > 0) btnArrowLeftOnClick(); else btnArrowRightOnClick();
        }
        if (lerp)
        {
            float k = Math.Min(decelerationRate * Time.deltaTime, 1);
            var pos = Vector2.Lerp(new Vector2(X, 0), target, k);
            X = pos.X;
            if ((target - pos).LengthSquared() < 0.25f)
            {
                scroll.velocity = Vector2.Zero;
                X = target.X;
                lerp = false;
            }
        }
        var (scale, opacity) = EdgeEffect(X);
        rect.localScale = new(scale, scale);
        canvasContent.alpha = opacity;
        ShowNearPages();
    }

    /// <summary>Full size at a page, down to 0.85 and 0.7 opacity half-way between two.</summary>
    public static (float scale, float opacity) EdgeEffect(float x)
    {
        int a = (int)MathF.Abs(x + 600) % 1100;
        if (a < 200) return (1 - 0.00075f * a, 1 - 0.0015f * a);
        if (a <= 900) return (0.85f, 0.7f);
        return (0.00075f * a + 0.175f, 0.0015f * a - 0.65f);
    }

    /// <summary>Only the pages on or next to the screen are live, so 560 tiles cost what 48 do.</summary>
    void ShowNearPages()
    {
        if (Scene is not { } s) return;
        for (int p = 0; p < s.pages.Count; p++)
        {
            float at = X + 600 + 1100 * p;
            s.pages[p].SetActive(MathF.Abs(at) < 1700);
        }
    }

    int CurrentPage => Math.Clamp(PackAt(lerp ? target.X : X) - 1, 0, SimpleLevelScene.Packs - 1);

    static GameObject? PreferredTile(SimpleLevelSceneController s, int page)
    {
        int selected = GameCache.Instance.simpleLevelSelected;
        if (selected >= 1 && selected <= s.tiles.Length && PackOf(selected) == page && s.tiles[selected - 1].GetComponent<Button>() != null)
            return s.tiles[selected - 1];
        for (int k = SimpleLevelScene.PerPack - 1; k >= 0; k--)
            if (s.tiles[page * 16 + k].GetComponent<Button>() != null) return s.tiles[page * 16 + k];
        return null;
    }

    /// <summary>
    /// Left and right walk along a page's row and turn the page at its edge; with the focus
    /// elsewhere (or hidden) they turn the page straight away, like the arrows.
    /// </summary>
    bool OnKey(Key k)
    {
        var move = Focus.MoveOf(k);
        if (move is not (FocusMove.Left or FocusMove.Right) || !Focus.Reachable(btnArrowLeft.gameObject)) return false;
        var cur = Focus.Current;
        var item = Focus.Visible && Focus.Reachable(cur) ? cur!.GetComponent<ItemSetup>() : null;
        if (item != null && Focus.Find(move.Value, cur!) is { } next && next.GetComponent<ItemSetup>() is { } n && PackOf(n.level) == PackOf(item.level))
            return false;
        if (move == FocusMove.Left) btnArrowLeftOnClick(); else btnArrowRightOnClick();
        return true;
    }

    /// <summary>The open tile of the page nearest to a slot, or null on a page with none open.</summary>
    static GameObject? TileNear(SimpleLevelSceneController s, int page, int row, int col)
    {
        GameObject? best = null;
        int bestD = int.MaxValue;
        for (int k = 0; k < 16; k++)
        {
            var t = s.tiles[page * 16 + k];
            if (t.GetComponent<Button>() == null) continue;
            int d = Math.Abs(k / 4 - row) * 2 + Math.Abs(k % 4 - col);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }
}
