/*
 * Builds the level selection screen and the templates its tiles are made from. Build lays out the
 * title, totals, scroll view and arrow row, then hands the live objects to two components:
 * ScrollviewLevelController gets the arrows, pack label and scroll view,
 * SimpleLevelSceneController the content object and totals. The content object is still empty when
 * it is handed over; the scene controller fills it in its Awake by instantiating Grid once per
 * pack and a tile template per level. Page step and content width are plain numbers shared by
 * agreement between this layout and that controller.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;

namespace Waterworks.Scenes;

/// <summary>The scene "SimpleLevel": 35 packs of 16 numbered levels, one pack a page of a horizontal scroll view.</summary>
public static class SimpleLevelScene
{
    /// <summary>
    /// 35 × 16 = 560 tiles. The content width in Build and the page offset in the scene controller
    /// are literals that suit 35 pages set 1100 apart, so a change of Packs has to be carried over
    /// to both.
    /// </summary>
    public const int Packs = 35, PerPack = 16;

    static readonly Color OpenFace = Color.Hex(0x1F5C94), OpenEdge = Color.Hex(0x4C8FD0);
    static readonly Color NewFace = Color.Hex(0x2F9E57), NewEdge = Color.Hex(0x7FE09C);
    static readonly Color FullFace = Color.Hex(0x2468A8);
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
        // Anchor and pivot both sit at the left middle, so the anchored x is simply how far the
        // content's left edge stands from the view's left edge.
        content.rect.anchorMin = content.rect.anchorMax = new(0, 0.5f);
        content.rect.pivot = new(0, 0.5f);
        // Sized so that content position −600 − 1100 p shows page p centred.
        content.rect.sizeDelta = new(38600 + 1080, 1100);
        // Starts on the first page: its centre lies 39680 / 2 − 18700 = 1140 from the content's
        // left edge, and 1140 − 600 = 540 is the middle of the 1080 wide view.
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
        // The references go in through the initializer because the controller's Awake writes to
        // the labels and parents the pages to ContentObj. The buttons can only be wired
        // afterwards, as their handlers are methods of this instance.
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
        // A corner radius of 65 is half the 130 side, so the button comes out as a circle.
        go.AddComponent(new Image { color = MenuUi.ButtonFace, cornerRadius = 65 });
        MenuUi.Arrow(go, 26, side);
        return go.AddComponent<Button>();
    }

    /// <summary>One page: a 4 × 4 layout that places the tiles in reading order.</summary>
    public static readonly Template Grid = new("Grid", parent =>
    {
        var go = new GameObject("Grid", parent);
        // 1000 wide against a page step of 1100 leaves a gap of 100 between neighbouring pages.
        go.rect.sizeDelta = new(1000, 1100);
        go.AddComponent<GridLayout>();
        return go;
    });

    public static readonly Template UnlockLv = LevelTemplate("UnlockLv", 0);
    public static readonly Template OneStarLv = LevelTemplate("OneStarLv", 1);
    public static readonly Template TwoStarsLv = LevelTemplate("TwoStarsLv", 2);
    public static readonly Template ThreeStarsLv = LevelTemplate("ThreeStarsLv", 3);

    /// <summary>
    /// The star count is captured by the factory and fixes both the colours and the gold stars of a
    /// tile. Number and click action are left open here; the scene controller supplies them through
    /// ItemSetup.
    /// </summary>
    static Template LevelTemplate(string name, int stars) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        go.rect.sizeDelta = new(200, 220);
        // Three gold stars say enough: a yellow edge would read as the focus ring.
        var (face, edge) = stars == 0 ? (NewFace, NewEdge) : (stars == 3 ? FullFace : OpenFace, OpenEdge);
        go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 36) });
        go.AddComponent(new Image { color = face, cornerRadius = 36, outline = edge, outlineWidth = 5 });
        var button = go.AddComponent<Button>();
        var text = MenuUi.Text(go, "Label", "", 84, Color.White);
        text.rect.Place(0.5f, 0.5f, 0, 22, 200, 110);
        var row = new GameObject("Stars", go);
        row.rect.Place(0.5f, 0, 0, 44, 170, 60);
        // One point buffer per star, created with the tile and held by the draw delegate, so that
        // this delegate need not allocate arrays on every draw.
        var buf = Enumerable.Range(0, 3).Select(_ => new Vector2[11]).ToArray();
        row.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                // Stars stand at −52, 0 and 52 from the centre, the middle one 4 higher. They fill
                // from the left: with stars = 2, i = 0 and 1 are gold and i = 2 is StarOff.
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
        // It carries neither Button nor ItemSetup, so code that walks the tiles must expect
        // GetComponent<ItemSetup>() to find nothing on a locked one.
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
