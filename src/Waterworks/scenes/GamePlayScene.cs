/*
 * Builds the play screen as a tree of objects and draws its vector art: icons, stars, the board's
 * tray and the water. The scene manager reaches Build through the factory given in Register. Build
 * makes the visible parts, adds three disabled mode controllers to the root, hands both to a
 * GamePlaySceneController, then connects the buttons to it and gives it its current game. Graphics
 * pull their state instead of being told of changes: StarRow asks a delegate on every update,
 * BoardBackdrop reads its game while drawing, and button shapes look at their button's
 * interactable flag. Layout uses an anchor as a fraction of the parent, an offset and a size, with
 * y growing upwards.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Services;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// The scene "GamePlay": a header with the level, the clock and the stars; the back button,
/// points and coins under it; the board in the play zone; and a bottom bar with the sound
/// button and the two paid hints, which rises above an ad banner.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Serves both as the key the scene is registered under and as the root object's name.
    /// DayWatcher recognises a daily level in play by comparing the active scene with
    /// SceneNames.GamePlay, so the two strings have to agree.
    /// </summary>
    public const string Name = "GamePlay";

    /// <summary>
    /// Registers a factory, not a built scene, so a run of it makes new objects and controllers and
    /// nothing held in them carries over from an earlier board.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, () => Build());

    static readonly Color Pill = Color.Hex(0x0A2440, 0.88f), PillEdge = Color.Hex(0x2E5C8C), Ink = Color.Hex(0x8FC7F0);

    /// <summary>
    /// Children are made before the screen controller because its initializer takes references to
    /// their rectangles, labels and buttons. A new visible part therefore has to be created above
    /// that initializer.
    /// </summary>
    public static GamePlaySceneController Build()
    {
        var root = new GameObject(Name);
        root.rect.Stretch();

        var bg = new GameObject("Background", root);
        bg.rect.Stretch();
        bg.AddComponent<GameBackground>();

        var header = new GameObject("Header", root);
        header.rect.Place(0.5f, 1f, 0, -150, 1010, 200);
        header.AddComponent(new Image { color = Pill, cornerRadius = 48, outline = PillEdge, outlineWidth = 4, raycastTarget = false });

        var caption = MenuUi.Text(header, "LevelCaption", "LEVEL", 34, Ink);
        caption.rect.Place(0, 0.5f, 150, 42, 240, 50);
        var level = MenuUi.Text(header, "TxtLevel", "", 92, Color.White);
        level.rect.Place(0, 0.5f, 150, -22, 240, 100);

        var stars = new GameObject("Stars", header);
        stars.rect.Place(0.5f, 0.5f, 0, 4, 330, 130);
        var starRow = stars.AddComponent<StarRow>();

        var clockIcon = new GameObject("ClockIcon", header);
        clockIcon.rect.Place(1, 0.5f, -250, 0, 56, 56);
        clockIcon.AddComponent(new Shape { draw = DrawClock, color = Ink });
        var time = MenuUi.Text(header, "TxtTime", "00:00", 70, Color.White);
        time.rect.Place(1, 0.5f, -125, 0, 190, 90);

        // Between the back button and counters above and the bottom bar below; the cells keep
        // clear of the area's edges by the tray's margin and shadow, whatever the board's shape.
        var area = new GameObject("BoardArea", root);
        area.rect.Place(0.5f, 0.5f, 0, BoardLayout.AreaY, BoardLayout.AreaWidth, BoardLayout.AreaHeight);
        var zone = new GameObject("PlayZone", area);
        zone.rect.Stretch(BoardLayout.ZoneInsetX, BoardLayout.ZoneInsetY, BoardLayout.ZoneInsetX, BoardLayout.ZoneInsetY);
        var backdrop = zone.AddComponent<BoardBackdrop>();

        var bottom = new GameObject("BottomBar", root);
        // Half the bar's height as the offset puts its centre that far above the root's bottom
        // edge, so the bar's lower edge rests exactly on it.
        bottom.rect.Place(0.5f, 0f, 0, BoardLayout.BottomBarHeight / 2, 1080, BoardLayout.BottomBarHeight);
        var footer = MenuUi.Text(bottom, "TxtHint", "Tap the pipes to turn them, then open the valve.", 40, Color.Hex(0xBFE3FF));
        footer.rect.Place(0.5f, 1f, 0, -34, 1040, 60);
        var btnSound = RoundButton(bottom, "BtnSound", new Vector2(-400, -28), out var soundIcon);
        // The two hint buttons are 280 wide, so centres at 20 and 330 span -120 to 160 and 190 to
        // 470, leaving a gap of 30. The round sound button, 128 wide at -400, ends at -336.
        var btnRemove = HintButton(bottom, "BtnRemove", new Vector2(20, -28), GameConfig.REMOVE_PIPE_COST, DrawRemoveHint);
        var btnConstruct = HintButton(bottom, "BtnConstruct", new Vector2(330, -28), GameConfig.CONSTRUCT_PIPE_COST, DrawConstructHint);

        var notice = new GameObject("Notice", root);
        notice.rect.Place(0.5f, 0.5f, 0, 0, 940, 420);
        notice.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.96f), cornerRadius = 44, outline = Color.Hex(0xE8674F), outlineWidth = 5 });
        MenuUi.Text(notice, "TxtNotice", "This level could not be loaded.", 50, Color.White).rect.Place(0.5f, 1, 0, -90, 880, 80);
        var reason = MenuUi.Text(notice, "TxtReason", "", 34, Color.Hex(0xFFD2C8));
        reason.rect.Place(0.5f, 0.5f, 0, -40, 860, 220);
        // Starts hidden; the screen controller receives both the panel and its reason label, so it
        // can fill in the text and show it.
        notice.SetActive(false);

        // The tutorial's line of text, where the hint line stands, and the pointer at the coins.
        var tutorialText = MenuUi.Text(bottom, "TextTutorial", "", 46, Color.White);
        // Takes exactly the rectangle of the hint line above, so only one of the two may be active
        // at a time or their words overlap. This one starts inactive.
        tutorialText.rect.Place(0.5f, 1f, 0, -34, 1040, 60);
        tutorialText.SetActive(false);
        var points = Counter(root, "Points", new Vector2(330, -300), DrawPoint, withAdd: false, out _);
        // The negative x hangs this counter from the right edge, while the positive x of the
        // points hangs theirs from the left. The add button comes back non-null only because
        // withAdd is true, which the null-forgiving uses further down rely on.
        var coins = Counter(root, "Coins", new Vector2(-180, -300), MenuUi.DrawCoin, withAdd: true, out var btnAddCoin);
        var btnBackGo = new GameObject("BtnBack", root);
        btnBackGo.rect.Place(0f, 1f, 110, -300, 120, 84);
        btnBackGo.AddComponent(new Image { color = Pill, cornerRadius = 42, outline = PillEdge, outlineWidth = 4 });
        var btnBack = btnBackGo.AddComponent<Button>();
        MenuUi.BackArrow(btnBackGo, 18);
        var handOnCoins = HandPointer.Template.Instantiate(root);
        handOnCoins.name = "HandOnAddCoinBtn";
        // Centred on the add-coin button: the coins pill is centred 180 from the right edge and is
        // 260 wide, so its own right edge is at 50, and the button sits 42 inside that, at 92.
        // Moving the counter means moving this hand too.
        handOnCoins.rect.Place(1f, 1f, -92, -300, 150, 150);
        handOnCoins.SetActive(false);

        var simple = root.AddComponent<SimpleModeController>();
        var challenge = root.AddComponent<ChallengeModeController>();
        var tutorial = root.AddComponent<TutorialModeController>();
        tutorial.handTemplate = HandPointer.Template;
        tutorial.textTutorial = tutorialText;
        tutorial.handOnAddCoinBtn = handOnCoins;
        // All three modes live on the root with the same settings and start disabled, so adding
        // them does not set several boards going at once.
        foreach (GameController c in new GameController[] { simple, challenge, tutorial })
        {
            c.enabled = false;
            // The controllers get the inset zone, the same rectangle the backdrop measures its
            // sockets in. Giving them another one would let pieces and sockets work from different
            // cell sizes. The screen's own playZone is the larger area around it.
            c.playZone = zone.rect;
            c.pipes = PieceTemplates.All;
            c.rotateSpeed = 540;
        }

        // The order in s_Sounds matters: index 0 draws the sound as off and index 1 as on. The
        // icon's shape is created without a drawing of its own, so it depends on one of these
        // being assigned.
        var screen = new GamePlaySceneController
        {
            canvas = root.rect,
            bottom = bottom.rect,
            playZone = area.rect,
            btnBack = btnBack,
            btnSound = btnSound,
            btnRemove = btnRemove,
            btnConstruct = btnConstruct,
            btnAddCoin = btnAddCoin!,
            soundIcon = soundIcon,
            s_Sounds = [DrawSoundOff, DrawSoundOn],
            simpleMode = simple,
            challengeMode = challenge,
            tutorialMode = tutorial,
            backdrop = backdrop,
            txtCaption = caption.GetComponent<Label>()!,
            txtLevel = level.GetComponent<Label>()!,
            txtTime = time.GetComponent<Label>()!,
            txtHint = footer.GetComponent<Label>()!,
            txtCoins = coins,
            txtPoints = points,
            stars = starRow,
            notice = notice,
            txtReason = reason.GetComponent<Label>()!,
        };
        root.AddComponent(screen);
        btnBack.AddListener(screen.btnBackOnClick);
        btnSound.AddListener(screen.btnSoundOnClick);
        btnRemove.AddListener(screen.btnRemoveOnClick);
        btnConstruct.AddListener(screen.btnConstructOnClick);
        btnAddCoin!.AddListener(screen.btnAddCoinOnClick);
        screen.game = GamePlaySceneController.ControllerFor(screen);
        // Until this line the row uses its default of three stars. The delegate looks up
        // screen.game at each call, so it follows a later change of game, and a level that failed
        // to load shows no stars instead of asking its controller for a count.
        starRow.count = () => screen.game.loadError == null ? screen.game.getStar() : 0;
        root.AddComponent(new BoardKeyboard { screen = screen });
        return screen;
    }

    /// <summary>A total under the header with its icon, and for the coins the add button.</summary>
    static Label Counter(GameObject root, string name, Vector2 pos, Action<DrawList, Rect, Color> icon, bool withAdd, out Button? add)
    {
        var pill = new GameObject(name, root);
        // The sign of x picks the side: negative offsets are measured from the parent's right
        // edge, the others from its left. For example, -180 puts the centre 180 in from the right,
        // and 330 puts it 330 in from the left.
        pill.rect.Place(pos.X < 0 ? 1f : 0f, 1f, pos.X, pos.Y, 260, 84);
        pill.AddComponent(new Image { color = Pill, cornerRadius = 42, outline = PillEdge, outlineWidth = 4, raycastTarget = false });
        var ic = new GameObject(name + "Icon", pill);
        ic.rect.Place(0, 0.5f, 44, 0, 56, 56);
        ic.AddComponent(new Shape { draw = icon });
        var txt = MenuUi.Text(pill, "Txt" + name, "0", 46, Color.White);
        // With an add button the text moves 26 further left, to make room for the button at the
        // pill's right end.
        txt.rect.Place(0.5f, 0.5f, withAdd ? -6 : 20, 0, 150, 70);
        add = null;
        if (!withAdd) return txt.GetComponent<Label>()!;
        var plusGo = new GameObject("BtnAddCoin", pill);
        plusGo.rect.Place(1, 0.5f, -42, 0, 64, 64);
        // Created before the shape so that the drawing closure can capture it; the colour is then
        // chosen at each draw and follows interactable without any notification.
        var b = new Button();
        plusGo.AddComponent(new Shape
        {
            draw = (dl, r, _) => dl.Rect(r, b.interactable ? Color.Hex(0x4CC26A) : Color.Hex(0x51657F), 32),
        });
        plusGo.AddComponent(b);
        var plus = new GameObject("Plus", plusGo);
        plus.rect.Stretch();
        plus.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                var m = r.center;
                dl.Line(m - new Vector2(16, 0), m + new Vector2(16, 0), 9, Color.White);
                dl.Line(m - new Vector2(0, 16), m + new Vector2(0, 16), 9, Color.White);
            },
        });
        add = b;
        return txt.GetComponent<Label>()!;
    }

    static Button RoundButton(GameObject parent, string name, Vector2 pos, out Shape icon)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, 128, 128);
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                dl.Rect(r with { y = r.y - 10 }, Color.Hex(0x061A31), 64);
                dl.Rect(r, Pill, 64);
                dl.RectOutline(r, PillEdge, 4, 64);
            },
        });
        var b = go.AddComponent<Button>();
        var ic = new GameObject("Icon", go);
        ic.rect.Stretch(26, 26, 26, 26);
        icon = ic.AddComponent(new Shape { color = Color.White });
        return b;
    }

    /// <summary>A raised button with the hint's symbol and its price in coins; grey once it can't be bought.</summary>
    static Button HintButton(GameObject parent, string name, Vector2 pos, int cost, Action<DrawList, Rect, Color> symbol)
    {
        var go = new GameObject(name, parent);
        go.rect.Place(0.5f, 0.5f, pos.X, pos.Y, 280, 128);
        // Made ahead of the shapes because their closures capture it. Background and symbol dim
        // when interactable is false, while the coin and the price keep their colours.
        var b = new Button();
        go.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                bool on = b.interactable;
                dl.Rect(r with { y = r.y - 12 }, on ? PopupArt.BlueEdge : PopupArt.GreyEdge, 56);
                dl.Rect(r, on ? PopupArt.Blue : PopupArt.Grey, 56);
                dl.Rect(new Rect(r.x + 18, r.y + r.height * 0.56f, r.width - 36, r.height * 0.3f), Color.White.WithAlpha(on ? 0.16f : 0.06f), 34);
            },
        });
        go.AddComponent(b);
        var sym = new GameObject("Symbol", go);
        sym.rect.Place(0, 0.5f, 70, 2, 84, 84);
        sym.AddComponent(new Shape { draw = (dl, r, _) => symbol(dl, r, b.interactable ? Color.White : Color.White.WithAlpha(0.5f)) });
        var coin = new GameObject("Coin", go);
        coin.rect.Place(0, 0.5f, 154, 2, 46, 46);
        coin.AddComponent(new Shape { draw = MenuUi.DrawCoin });
        var price = MenuUi.Text(go, "TxtCost", cost.ToString(CultureInfo.InvariantCulture), 50, Color.White);
        price.rect.Place(0, 0.5f, 226, 2, 90, 70);
        return b;
    }

    /// <summary>
    /// Adapts the point art to the icon signature; the colour passed in is ignored and white is
    /// used.
    /// </summary>
    static void DrawPoint(DrawList dl, Rect r, Color _) => PopupArt.Point(dl, r, Color.White);

    /// <summary>The remove hint: a pipe piece struck through.</summary>
    static void DrawRemoveHint(DrawList dl, Rect r, Color c)
    {
        var m = r.center; float h = r.width / 2;
        dl.Rect(new Rect(m.X - h * 0.8f, m.Y - h * 0.8f, h * 1.6f, h * 1.6f), c.WithAlpha(c.a * 0.25f), h * 0.3f);
        dl.Line(m - new Vector2(h * 0.8f, 0), m + new Vector2(h * 0.8f, 0), h * 0.34f, c);
        // The strike takes its alpha from the symbol's colour, so the red dims together with the
        // pipe when the button is disabled.
        dl.Line(m + new Vector2(-h * 0.62f, h * 0.62f), m + new Vector2(h * 0.62f, -h * 0.62f), h * 0.18f, PopupArt.Red.WithAlpha(c.a));
    }

    /// <summary>The construct hint: a wrench's head and handle.</summary>
    static void DrawConstructHint(DrawList dl, Rect r, Color c)
    {
        var m = r.center; float h = r.width / 2;
        var head = m + new Vector2(h * 0.32f, h * 0.32f);
        dl.Arc(head, h * 0.36f, 300, 290, h * 0.22f, c);
        dl.Line(head - new Vector2(h * 0.2f, h * 0.2f), m - new Vector2(h * 0.7f, h * 0.7f), h * 0.26f, c);
    }

    static void Speaker(DrawList dl, Rect r, Color c)
    {
        var m = r.center; float h = r.width / 2;
        dl.Rect(new Rect(m.X - h * 0.85f, m.Y - h * 0.28f, h * 0.45f, h * 0.56f), c, h * 0.08f);
        // The first corner is repeated as the fifth point to close the outline. A polyline leaves
        // the inside empty, so the rectangle drawn after it fills the narrow part of the cone.
        var cone = new[] { m + new Vector2(-h * 0.45f, -h * 0.28f), m + new Vector2(h * 0.05f, -h * 0.7f), m + new Vector2(h * 0.05f, h * 0.7f), m + new Vector2(-h * 0.45f, h * 0.28f), m + new Vector2(-h * 0.45f, -h * 0.28f) };
        dl.Polyline(cone, cone.Length, h * 0.14f, c);
        dl.Rect(new Rect(m.X - h * 0.45f, m.Y - h * 0.3f, h * 0.4f, h * 0.6f), c);
    }

    static void DrawSoundOn(DrawList dl, Rect r, Color c)
    {
        Speaker(dl, r, c);
        var m = r.center; float h = r.width / 2;
        dl.Arc(m + new Vector2(h * 0.1f, 0), h * 0.42f, -45, 90, h * 0.12f, c);
        dl.Arc(m + new Vector2(h * 0.1f, 0), h * 0.75f, -45, 90, h * 0.12f, c);
    }

    static void DrawSoundOff(DrawList dl, Rect r, Color c)
    {
        Speaker(dl, r, c.WithAlpha(c.a * 0.6f));
        var m = r.center + new Vector2(r.width * 0.32f, 0); float k = r.width * 0.16f;
        dl.Line(m + new Vector2(-k, -k), m + new Vector2(k, k), r.width * 0.07f, PopupArt.Red);
        dl.Line(m + new Vector2(-k, k), m + new Vector2(k, -k), r.width * 0.07f, PopupArt.Red);
    }

    static void DrawClock(DrawList dl, Rect r, Color c)
    {
        // The radius stops 4 short of the edge to keep the 7-wide stroke inside: a 56 box gives
        // radius 24, and half the stroke takes it to 27.5 of the available 28.
        var m = r.center; float rad = r.width / 2 - 4;
        dl.Arc(m, rad, 0, 360, 7, c);
        dl.Line(m, m + new Vector2(0, rad * 0.6f), 6, c);
        dl.Line(m, m + new Vector2(rad * 0.45f, 0), 6, c);
    }

    /// <summary>mm:ss of a play time.</summary>
    public static string Clock(float seconds)
    {
        // Fractions are cut off, not rounded, and negative times count as zero: 75.9 gives 01:15.
        // Minutes do not roll over into hours, so 3600 gives 60:00.
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60:00}:{s % 60:00}";
    }

    /// <summary>Breaks a text into lines that fit a width, at spaces.</summary>
    public static string Wrap(string text, float fontSize, float width) => TextMetrics.Wrap(text, fontSize, width);
}

/// <summary>Three stars; a lost one shrinks away.</summary>
public sealed class StarRow : Graphic
{
    public Func<int> count = () => 3;
    /// <summary>
    /// How far each star is lit, from 0 to 1. Update moves these values and Draw only reads them.
    /// </summary>
    readonly float[] shown = [1, 1, 1];
    /// <summary>
    /// Nine point buffers, kept between frames to avoid allocating while drawing: 0 to 2 for the
    /// shadows, 3 to 5 for the unlit stars, 6 to 8 for the gold ones. Each star in each layer has
    /// its own.
    /// </summary>
    readonly Vector2[][] buf = Enumerable.Range(0, 9).Select(_ => new Vector2[11]).ToArray();

    public StarRow() { raycastTarget = false; }

    protected override void Update()
    {
        int n = count();
        for (int i = 0; i < 3; i++)
        {
            // Stars go out from the right: with a count of 2 only index 2 gets the target 0.
            float target = i < n ? 1 : 0;
            // Moves towards the target by at most 4 per second, so a full change takes a quarter
            // of a second. Clamping the remaining distance lands exactly on the target without
            // overshooting.
            shown[i] += Math.Clamp(target - shown[i], -4 * Time.deltaTime, 4 * Time.deltaTime);
        }
    }

    public override void Draw(DrawList dl, Rect r)
    {
        float big = r.height * 0.36f;
        for (int i = 0; i < 3; i++)
        {
            float rad = i == 1 ? big : big * 0.82f;
            var c = r.center + new Vector2((i - 1) * r.width * 0.33f, i == 1 ? 8 : -6);
            PieceArt.Star(dl, buf[i], c + new Vector2(0, -5), rad, PieceArt.Shadow, 2);
            PieceArt.Star(dl, buf[3 + i], c, rad, PieceArt.StarOff, 0);
            float k = shown[i];
            if (k > 0.01f)
            {
                // A star on its way out shrinks from full size towards 0.6 while its colour
                // darkens and is scaled down by the same k. At 0.01 and below it is skipped,
                // leaving just the unlit star.
                PieceArt.Star(dl, buf[6 + i], c, rad * (0.6f + 0.4f * k), Color.Lerp(PieceArt.GoldDark, PieceArt.Gold, k).Scale(k), 0);
            }
        }
    }
}

/// <summary>The board's tray behind the pieces, with a socket for every cell.</summary>
public sealed class BoardBackdrop : Graphic
{
    public GameController? game;

    public BoardBackdrop() { raycastTarget = false; }

    /// <summary>The tray round an R × K grid in the play zone's rectangle <paramref name="zone"/>, without its shadow.</summary>
    public static Rect Tray(Rect zone, int R, int K)
    {
        // Cell positions are centres, and row 0 is the top row, so the last cell gives the lower
        // edge. Half a cell plus the margin is added on every side; with a single column first and
        // last share their x and the width is s + 2 * m.
        float s = CellGeometry.CellSize(zone.width, zone.height, R, K);
        var first = CellGeometry.Position(0, 0, R, K, s);
        var last = CellGeometry.Position(R - 1, K - 1, R, K, s);
        float m = BoardLayout.TrayMargin;
        return new Rect(first.X - s / 2 - m, last.Y - s / 2 - m, (last.X - first.X) + s + 2 * m, (first.Y - last.Y) + s + 2 * m);
    }

    public override void Draw(DrawList dl, Rect r)
    {
        // Draws nothing until a game with a real grid is set, which also keeps zero rows or
        // columns out of the cell-size calculation.
        if (game is null || game.row <= 0 || game.col <= 0 || game.loadError != null) return;
        int R = game.row, K = game.col;
        float s = CellGeometry.CellSize(r.width, r.height, R, K);
        var tray = Tray(r, R, K);
        dl.Rect(tray with { y = tray.y - BoardLayout.TrayShadow }, PieceArt.Shadow, 40);
        dl.Rect(tray, PieceArt.Panel, 40);
        dl.RectOutline(tray, Color.Hex(0x2C5582), 5, 40);
        for (int i = 0; i < R; i++)
            for (int j = 0; j < K; j++)
            {
                var p = CellGeometry.Position(i, j, R, K, s);
                // Insets the socket by 6% of the cell on each side, leaving 88%: a cell of 100
                // gets a socket of 88.
                dl.Rect(new Rect(p.X - s / 2 + s * 0.06f, p.Y - s / 2 + s * 0.06f, s * 0.88f, s * 0.88f), PieceArt.Slot, s * 0.14f);
            }
    }
}

/// <summary>Deep water behind the board, lighter towards the top, with a few slow bubbles.</summary>
public sealed class GameBackground : Graphic
{
    static readonly Color Top = Color.Hex(0x15558A), Bottom = Color.Hex(0x061A31);
    readonly (float x, float y, float r, float v)[] bubbles;

    public GameBackground()
    {
        raycastTarget = false;
        // The fixed seed gives the same bubbles each time the scene is built. Radii run from 6 to
        // just under 24 and speeds from 18 to just under 48 units per second.
        var rng = new Random(3);
        bubbles = Enumerable.Range(0, 12).Select(_ => ((float)rng.Next(-520, 520), (float)rng.Next(-960, 960), 6 + rng.NextSingle() * 18, 18 + rng.NextSingle() * 30)).ToArray();
    }

    public override void Draw(DrawList dl, Rect r)
    {
        const int bands = 64;
        float h = r.height / bands;
        for (int i = 0; i < bands; i++)
        {
            // Runs from 0 at the bottom band to 1 at the top. Squaring it keeps the dark colour
            // longer: halfway up, the blend is only a quarter of the way to the lighter one.
            float f = i / (float)(bands - 1);
            // One extra unit of height makes neighbouring bands overlap, so no seam shows between
            // them.
            dl.Rect(new Rect(r.x, r.y + i * h, r.width, h + 1), Color.Lerp(Bottom, Top, f * f));
        }
        float t = Time.time;
        float span = r.height + 80;
        foreach (var (x, y, rad, v) in bubbles)
        {
            // Wraps the climb over the height plus 40 at each end, more than the largest radius,
            // so the jump back to the bottom happens out of view. In C# the remainder keeps the
            // sign of the dividend, hence adding span and taking it again: with r.y -800, height
            // 1600 and y -960 at time 0, -160 becomes 1520 and yy is 680.
            float yy = r.y - 40 + ((y - r.y + t * v) % span + span) % span;
            // Adding y to the time gives bubbles at different heights a different phase, so they
            // do not sway in step.
            var c = new Vector2(x + MathF.Sin(t + y) * 10, yy);
            dl.Arc(c, rad, 0, 360, 2, Color.White.WithAlpha(0.16f));
            dl.Circle(c + new Vector2(-rad * 0.3f, rad * 0.3f), rad * 0.2f, Color.White.WithAlpha(0.22f));
        }
    }
}
