using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// The scene "GamePlay": a header with the level, the clock and the stars, and the board laid
/// out in the play zone below it.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Register() => SceneManager.Register(Name, () => Build());

    public static GamePlayScreen Build()
    {
        var root = new GameObject(Name);
        root.rect.Stretch();

        var bg = new GameObject("Background", root);
        bg.rect.Stretch();
        bg.AddComponent<GameBackground>();

        var header = new GameObject("Header", root);
        header.rect.Place(0.5f, 1f, 0, -150, 1010, 200);
        header.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.88f), cornerRadius = 48, outline = Color.Hex(0x2E5C8C), outlineWidth = 4, raycastTarget = false });

        var caption = Text(header, "LevelCaption", "LEVEL", 34, Color.Hex(0x8FC7F0));
        caption.rect.Place(0, 0.5f, 150, 42, 240, 50);
        var level = Text(header, "TxtLevel", "", 92, Color.White);
        level.rect.Place(0, 0.5f, 150, -22, 240, 100);

        var stars = new GameObject("Stars", header);
        stars.rect.Place(0.5f, 0.5f, 0, 4, 330, 130);
        var starRow = stars.AddComponent<StarRow>();

        var clockIcon = new GameObject("ClockIcon", header);
        clockIcon.rect.Place(1, 0.5f, -250, 0, 56, 56);
        clockIcon.AddComponent(new Shape { draw = DrawClock, color = Color.Hex(0x8FC7F0) });
        var time = Text(header, "TxtTime", "00:00", 70, Color.White);
        time.rect.Place(1, 0.5f, -125, 0, 190, 90);

        // Between the back button and coins above and the line of text below; the cells keep
        // clear of the area's edges by the tray's margin and shadow, whatever the board's shape.
        var area = new GameObject("BoardArea", root);
        area.rect.Place(0.5f, 0.5f, 0, BoardLayout.AreaY, BoardLayout.AreaWidth, BoardLayout.AreaHeight);
        var zone = new GameObject("PlayZone", area);
        zone.rect.Stretch(BoardLayout.ZoneInsetX, BoardLayout.ZoneInsetY, BoardLayout.ZoneInsetX, BoardLayout.ZoneInsetY);
        var backdrop = zone.AddComponent<BoardBackdrop>();

        var footer = Text(root, "TxtHint", "Tap the pipes to turn them, then open the valve.", 40, Color.Hex(0xBFE3FF));
        footer.rect.Place(0.5f, 0, 0, 70, 1040, 70);

        var notice = new GameObject("Notice", root);
        notice.rect.Place(0.5f, 0.5f, 0, 0, 940, 420);
        notice.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.96f), cornerRadius = 44, outline = Color.Hex(0xE8674F), outlineWidth = 5 });
        Text(notice, "TxtNotice", "This level could not be loaded.", 50, Color.White).rect.Place(0.5f, 1, 0, -90, 880, 80);
        var reason = Text(notice, "TxtReason", "", 34, Color.Hex(0xFFD2C8));
        reason.rect.Place(0.5f, 0.5f, 0, -40, 860, 220);
        notice.SetActive(false);

        // The tutorial's line of text and the pointer at the coins.
        var tutorialText = Text(root, "TextTutorial", "", 50, Color.White);
        tutorialText.rect.Place(0.5f, 0f, 0, 80, 1040, 90);
        tutorialText.SetActive(false);
        var coins = CoinPill(root);
        var btnBack = new GameObject("BtnBack", root);
        btnBack.rect.Place(0f, 1f, 110, -300, 120, 84);
        btnBack.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.88f), cornerRadius = 42, outline = Color.Hex(0x2E5C8C), outlineWidth = 4 });
        var backButton = btnBack.AddComponent<Button>();
        MenuUi.BackArrow(btnBack, 18);
        var handOnCoins = HandPointer.Template.Instantiate(root);
        handOnCoins.name = "HandOnAddCoinBtn";
        handOnCoins.rect.Place(1f, 1f, -92, -300, 150, 150);
        handOnCoins.SetActive(false);

        var simple = root.AddComponent<SimpleModeController>();
        var challenge = root.AddComponent<ChallengeModeController>();
        var tutorial = root.AddComponent<TutorialModeController>();
        tutorial.handTemplate = HandPointer.Template;
        tutorial.textTutorial = tutorialText;
        tutorial.handOnAddCoinBtn = handOnCoins;
        foreach (GameController c in new GameController[] { simple, challenge, tutorial })
        {
            c.enabled = false;
            c.playZone = zone.rect;
            c.pipes = PieceTemplates.All;
            c.rotateSpeed = 540;
        }

        var screen = root.AddComponent<GamePlayScreen>();
        backButton.AddListener(screen.GoBack);
        screen.simpleMode = simple;
        screen.challengeMode = challenge;
        screen.tutorialMode = tutorial;
        screen.game = GamePlayScreen.ControllerFor(screen);
        screen.backdrop = backdrop;
        screen.txtCaption = caption.GetComponent<Label>()!;
        screen.txtLevel = level.GetComponent<Label>()!;
        screen.txtTime = time.GetComponent<Label>()!;
        screen.txtHint = footer.GetComponent<Label>()!;
        screen.txtCoins = coins;
        screen.stars = starRow;
        screen.notice = notice;
        screen.txtReason = reason.GetComponent<Label>()!;
        starRow.count = () => screen.game.loadError == null ? screen.game.getStar() : 0;
        root.AddComponent(new BoardKeyboard { screen = screen });
        return screen;
    }

    /// <summary>The coin total under the header, with its add button.</summary>
    static Label CoinPill(GameObject root)
    {
        var pill = new GameObject("Coins", root);
        pill.rect.Place(1f, 1f, -180, -300, 260, 84);
        pill.AddComponent(new Image { color = Color.Hex(0x0A2440, 0.88f), cornerRadius = 42, outline = Color.Hex(0x2E5C8C), outlineWidth = 4, raycastTarget = false });
        var icon = new GameObject("CoinIcon", pill);
        icon.rect.Place(0, 0.5f, 44, 0, 56, 56);
        icon.AddComponent(new Shape { draw = DrawCoin });
        var txt = Text(pill, "TxtCoins", "0", 46, Color.White);
        txt.rect.Place(0.5f, 0.5f, -6, 0, 120, 70);
        var add = new GameObject("BtnAddCoin", pill);
        add.rect.Place(1, 0.5f, -42, 0, 64, 64);
        add.AddComponent(new Image { color = Color.Hex(0x4CC26A), cornerRadius = 32 });
        add.AddComponent<Button>().AddListener(() => Log.Info("add coins: the coin shop opens here"));
        var plus = new GameObject("Plus", add);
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
        return txt.GetComponent<Label>()!;
    }

    static void DrawCoin(DrawList dl, Rect r, Color _)
    {
        var m = r.center; float rad = r.width / 2;
        dl.Circle(m + new Vector2(0, -3), rad, PieceArt.GoldDark);
        dl.Circle(m, rad, PieceArt.Gold);
        dl.Arc(m, rad * 0.68f, 0, 360, 4, PieceArt.GoldDark);
    }

    static GameObject Text(GameObject parent, string name, string text, float size, Color color)
    {
        var go = new GameObject(name, parent);
        var l = go.AddComponent<Label>();
        l.text = text; l.fontSize = size; l.color = color;
        return go;
    }

    static void DrawClock(DrawList dl, Rect r, Color c)
    {
        var m = r.center; float rad = r.width / 2 - 4;
        dl.Arc(m, rad, 0, 360, 7, c);
        dl.Line(m, m + new Vector2(0, rad * 0.6f), 6, c);
        dl.Line(m, m + new Vector2(rad * 0.45f, 0), 6, c);
    }

    /// <summary>mm:ss of a play time.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60:00}:{s % 60:00}";
    }

    /// <summary>Breaks a text into lines that fit a width, at spaces.</summary>
    public static string Wrap(string text, float fontSize, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var tryLine = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && TextMetrics.Measure(tryLine, fontSize).X > width) { lines.Add(line); line = word; }
            else line = tryLine;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}

/// <summary>Starts the selected level on the board controller and keeps the header up to date.</summary>
public sealed class GamePlayScreen : Component
{
    public GameController game = null!;
    public SimpleModeController simpleMode = null!;
    public ChallengeModeController challengeMode = null!;
    public TutorialModeController tutorialMode = null!;
    public Label txtCaption = null!, txtLevel = null!, txtTime = null!, txtHint = null!, txtReason = null!, txtCoins = null!;
    public StarRow stars = null!;
    public BoardBackdrop? backdrop;
    public GameObject notice = null!;
    public bool animPlaying;
    public bool levelEnded;

    protected internal override void Awake()
    {
        LoadSceneManager.Instance?.OpenScene();
        Services.AudioManager.Instance?.changeBackground(1);
        EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationStart, onAnimationStart);
        EventDispatcher.Instance.RegisterListener(EventID.PipeAnimationEnd, onAnimationEnd);
    }

    protected internal override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener(EventID.PipeAnimationStart, onAnimationStart);
        EventDispatcher.Instance.RemoveListener(EventID.PipeAnimationEnd, onAnimationEnd);
        if (animPlaying && !levelEnded) BoardSounds.Current.StopWater();
    }

    protected internal override void Start()
    {
        BackKey.Push(this, GoBack);
        StartLevel();
    }

    /// <summary>The tutorial plays mode 0 and numbered level 1; mode 2 is the daily challenge.</summary>
    public static GameController ControllerFor(GamePlayScreen s)
    {
        var cache = GameCache.Instance;
        if (cache.mode == 0 || (cache.mode == 1 && cache.simpleLevelSelected == 1)) return s.tutorialMode;
        return cache.mode == 2 ? s.challengeMode : s.simpleMode;
    }

    public void StartLevel()
    {
        game = ControllerFor(this);
        if (backdrop != null) backdrop.game = game;
        var cache = GameCache.Instance;
        (txtCaption.text, txtLevel.text) = cache.mode switch
        {
            0 => ("TUTORIAL", "1"),
            2 => ("DAILY", cache.challengeLevelSelected.ToString()),
            _ => ("LEVEL", cache.simpleLevelSelected.ToString()),
        };
        if (game == tutorialMode) txtHint.text = "";
        int n = cache.simpleLevelSelected;
        animPlaying = levelEnded = false;
        game.enabled = true;
        game.loadLevelData();
        if (game.loadError != null)
        {
            game.enabled = false;
            txtReason.text = GamePlayScene.Wrap(game.loadError, txtReason.fontSize, 840);
            notice.SetActive(true);
            return;
        }
        game.setupLevel();
        CentreBoard();
        Log.Info($"{txtCaption.text.ToLowerInvariant()} {txtLevel.text}: {game.row}x{game.col} board, {game.strResults.Length} solution cells");
    }

    /// <summary>An odd number of rows or columns stands half a cell off the zone's centre; shift the zone back.</summary>
    void CentreBoard()
    {
        var r = game.playZone.rect;
        float s = CellGeometry.CellSize(r.width, r.height, game.row, game.col);
        game.playZone.anchoredPosition = new(game.col % 2 == 1 ? -s / 2 : 0, game.row % 2 == 1 ? s / 2 : 0);
    }

    /// <summary>Where the back key leads: the menu from the tutorial, else the mode's level list.</summary>
    public string BackScene => game == tutorialMode && GameCache.Instance.mode == 0 ? SceneNames.MainMenu
        : GameCache.Instance.mode == 2 ? SceneNames.ChallengeLevel : SceneNames.SimpleLevel;

    public void GoBack()
    {
        Services.AudioManager.Instance?.Play(Services.SoundName.BUTTON);
        if (LoadSceneManager.Instance is { } lsm) lsm.LoadScene(BackScene);
        else SceneManager.LoadScene(BackScene);
    }

    protected internal override void Update()
    {
        txtCoins.text = GameData.Instance.coins.ToString();
        if (game.loadError != null) return;
        txtTime.text = GamePlayScene.Clock(game.durationSecs);
    }

    void onAnimationStart(object? param)
    {
        animPlaying = true;
        if (game != tutorialMode) txtHint.text = "Here comes the water!"; // the tutorial's own line is there
    }

    void onAnimationEnd(object? param)
    {
        levelEnded = true;
        if (game != tutorialMode) txtHint.text = "Well done! The tank is full.";
        Log.Info($"{txtCaption.text.ToLowerInvariant()} {txtLevel.text}: the water reached the tank after {GamePlayScene.Clock(game.durationSecs)}, {game.getStar()} stars, {game.turnCount} turns");
    }
}

/// <summary>Three stars; a lost one shrinks away.</summary>
public sealed class StarRow : Graphic
{
    public Func<int> count = () => 3;
    readonly float[] shown = [1, 1, 1];
    readonly Vector2[][] buf = Enumerable.Range(0, 9).Select(_ => new Vector2[11]).ToArray();

    public StarRow() { raycastTarget = false; }

    protected internal override void Update()
    {
        int n = count();
        for (int i = 0; i < 3; i++)
        {
            float target = i < n ? 1 : 0;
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
        float s = CellGeometry.CellSize(zone.width, zone.height, R, K);
        var first = CellGeometry.Position(0, 0, R, K, s);
        var last = CellGeometry.Position(R - 1, K - 1, R, K, s);
        float m = BoardLayout.TrayMargin;
        return new Rect(first.X - s / 2 - m, last.Y - s / 2 - m, (last.X - first.X) + s + 2 * m, (first.Y - last.Y) + s + 2 * m);
    }

    public override void Draw(DrawList dl, Rect r)
    {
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
        var rng = new Random(3);
        bubbles = Enumerable.Range(0, 12).Select(_ => ((float)rng.Next(-520, 520), (float)rng.Next(-960, 960), 6 + rng.NextSingle() * 18, 18 + rng.NextSingle() * 30)).ToArray();
    }

    public override void Draw(DrawList dl, Rect r)
    {
        const int bands = 64;
        float h = r.height / bands;
        for (int i = 0; i < bands; i++)
        {
            float f = i / (float)(bands - 1);
            dl.Rect(new Rect(r.x, r.y + i * h, r.width, h + 1), Color.Lerp(Bottom, Top, f * f));
        }
        float t = Time.time;
        float span = r.height + 80;
        foreach (var (x, y, rad, v) in bubbles)
        {
            float yy = r.y - 40 + ((y - r.y + t * v) % span + span) % span;
            var c = new Vector2(x + MathF.Sin(t + y) * 10, yy);
            dl.Arc(c, rad, 0, 360, 2, Color.White.WithAlpha(0.16f));
            dl.Circle(c + new Vector2(-rad * 0.3f, rad * 0.3f), rad * 0.2f, Color.White.WithAlpha(0.22f));
        }
    }
}
