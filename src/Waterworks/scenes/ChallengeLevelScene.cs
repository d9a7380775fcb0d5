/*
 * Builds the daily challenge screen in code and runs it: a static builder lays out the tiles, the
 * tank, the reward button and the share button, then hands their references to a controller
 * component. On waking, the controller counts today's passed levels from the saved progress and
 * picks one of three states: unfinished, reward ready, reward claimed. A tile click leaves the
 * chosen level in GameCache and switches to the gameplay scene. A reward click pays through
 * GameData, whose coin event comes back to the controller and animates the total. The two graphics
 * at the end draw purely from the fields the controller sets.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Color = Waterworks.Engine.Color;
using Picture = Waterworks.Popups.Picture;

namespace Waterworks.Scenes;

/// <summary>The scene "ChallengeLevel": today's eight levels, the day's progress and its reward of 100 coins.</summary>
public static class ChallengeLevelScene
{
    /// <summary>
    /// The controller is created early but attached to the root near the end. Click listeners need
    /// the object while the buttons are being made, whereas its Awake reads the labels, tiles,
    /// reward button and hand, so all of those must be assigned before AddComponent. A new field
    /// that Awake uses has to be filled before that call too.
    /// </summary>
    public static ChallengeLevelSceneController Build(float? shownRatio = null)
    {
        var root = MenuUi.Screen(SceneNames.ChallengeLevel, "DAILY CHALLENGE", out var back);
        // A level is picked from here: its music gets made meanwhile.
        Services.SoundBank.Track(Services.SoundBank.GameTrack);
        var (coins, points, addCoin) = MenuUi.Totals(root, -322);

        var tutorial = MenuUi.Text(root, "TextTutorial", "", 46, Color.White);
        tutorial.rect.Place(0.5f, 0.5f, 0, 520, 1000, 120);

        // Tank, tiles and time comparison hang under this one object so that Awake can shrink them
        // together on a squat screen. The reward and share buttons sit on the root and keep their
        // size.
        var middle = new GameObject("Middle", root);
        middle.rect.Place(0.5f, 0.5f, 0, -70, 1000, 1060);
        var stateGo = new GameObject("ImageState", middle);
        stateGo.rect.Place(0.5f, 0.5f, 0, 397, 240, 190);
        var state = stateGo.AddComponent<DailyStateArt>();

        var c = new ChallengeLevelSceneController
        {
            imageState = state, textTutorial = tutorial.GetComponent<Label>()!, middle = middle,
            textCoin = coins, textPoint = points,
        };
        // The eight here recurs in Awake, in the reward check and in the tank drawing, and it
        // matches the length GameData gives the stored daily list. Changing the number of levels
        // means changing all of them.
        var tiles = new DailyTileArt[8];
        for (int i = 0; i < 8; i++)
        {
            // A copy for each pass of the loop: the click lambda captures the variable, not its
            // value, so capturing i would make every tile report the loop's final value.
            int k = i + 1;
            var go = new GameObject("BtnDaily" + k, middle);
            // Four tiles to a row, by remainder and integer division. For i = 5 the column is 1
            // and the row is 1, giving x = -360 + 240 = -120 and y = 225 - 170 = 55.
            go.rect.Place(0.5f, 0.5f, -360 + (i % 4) * 240, 225 - (i / 4) * 170, 200, 150);
            go.AddComponent(new Shape { draw = (dl, r, _) => dl.Rect(r with { y = r.y - 10 }, PieceArt.Shadow, 36) });
            tiles[i] = go.AddComponent(new DailyTileArt { number = k });
            go.AddComponent<Button>().AddListener(() => c.btnLevelOnClick(k));
        }
        c.imageLevels = tiles;
        // Under the levels: the day's times, and how they compare once the server answers.
        var comparison = DailyComparison.Build(middle, -282, 485);

        var pool = new GameObject("BtnPool", root);
        // At 470 wide and centred on -255, this spans -490 to -20; the share button mirrors it
        // from 20 to 490, leaving a gap of 40.
        pool.rect.Place(0.5f, 0.5f, -255, -680, 470, 130);
        var poolButton = pool.AddComponent<Button>();
        pool.AddComponent(new Shape
        {
            draw = (dl, r, _) =>
            {
                // Read at each draw, so the button turns from gold to dull blue after a claim with
                // nothing else to update.
                bool on = poolButton.interactable;
                dl.Rect(r with { y = r.y - 12 }, on ? PieceArt.GoldDark : Color.Hex(0x233A57), 85);
                dl.Rect(r, on ? PieceArt.Gold : Color.Hex(0x355476), 85);
                dl.Rect(new Rect(r.x + 30, r.y + r.height * 0.55f, r.width - 60, r.height * 0.3f), Color.White.WithAlpha(on ? 0.25f : 0.08f), 40);
            },
        });
        var coinIcon = new GameObject("Coin", pool);
        coinIcon.rect.Place(0.5f, 0.5f, -100, 2, 84, 84);
        // A gold coin on a gold button needs a dark rim to be seen.
        coinIcon.AddComponent(new Shape
        {
            draw = (dl, r, c) =>
            {
                if (poolButton.interactable) dl.Circle(r.center + new Vector2(0, -2), Math.Min(r.width, r.height) / 2 + 7, PieceArt.GoldDark);
                MenuUi.DrawCoin(dl, r, c);
            },
        });
        var reward = MenuUi.Text(pool, "TextCoinReward", "", 72, Color.White);
        reward.rect.Place(0.5f, 0.5f, 60, 0, 260, 110);
        poolButton.AddListener(c.btnPoolOnClick);
        comparison.btnShare = PopupArt.ActionButton(root, "BtnShare", "SHARE RESULT", new Vector2(255, -680), new Vector2(470, 130),
            PopupArt.Blue, PopupArt.BlueEdge, PopupArt.Share, comparison.btnShareOnClick, 46);

        var hand = HandPointer.Template.Instantiate(root);
        hand.name = "Hand";
        hand.rect.Place(0.5f, 0.5f, -50, -640, 150, 150);
        // Hidden until Awake finds a reward that can be claimed.
        hand.SetActive(false);
        // Above the ad banner, which takes the bottom 150.
        MenuUi.Text(root, "TxtNewDay", "New boards every day at midnight", 34, MenuUi.Pale).rect.Place(0.5f, 0, 0, 180, 1000, 50);

        // Must come before the controller is attached, since Awake reads the ratio to decide on
        // shrinking. Null keeps the canvas's own shape.
        if (shownRatio is { } r) c.shownRatio = r;
        c.btnPool = poolButton;
        c.textCoinReward = reward.GetComponent<Label>()!;
        c.hand = hand;
        root.AddComponent(c);
        back.AddListener(c.btnBackOnClick);
        addCoin.AddListener(c.btnAddCoinOnClick);
        return c;
    }
}

/// <summary>Reads the day's progress once, on creation, and pays the day's reward once all eight are passed.</summary>
public sealed class ChallengeLevelSceneController : Component
{
    public DailyTileArt[] imageLevels = [];
    public bool d_Level = true;
    public DailyStateArt imageState = null!;
    /// <summary>Picture k − 1 shows k levels passed.</summary>
    public int[] s_States = [1, 2, 3, 4, 5, 6, 7, 8];
    public Button btnPool = null!;
    public Label textCoinReward = null!, textTutorial = null!;
    public GameObject hand = null!, middle = null!;
    public Label textCoin = null!, textPoint = null!;
    /// <summary>The picture of the achievement banner.</summary>
    public Popups.Picture achievement = PopupArt.Trophy;

    /// <summary>
    /// Height over width of the screen as the player sees it. The canvas is letterboxed into
    /// the window, so that is the canvas's own shape whatever the window's; a screen that shows
    /// a squatter canvas sets it lower.
    /// </summary>
    public float shownRatio = RectTransform.CanvasSize.Y / RectTransform.CanvasSize.X;

    /// <summary>
    /// Levels passed today, counted in Awake and not recounted while the screen lives. The reward
    /// click and the first focus both rely on it.
    /// </summary>
    public int total;
    /// <summary>
    /// Indexed by state: 0 levels remain, 1 reward ready, 2 reward claimed.
    /// </summary>
    public readonly string[] str =
    [
        "Complete all levels and get reward coins!",
        "Congratulations! You have completed daily challenge. Claim your reward.",
        "You claimed the reward!",
    ];

    protected override void Awake()
    {
        LoadSceneManager.Instance?.OpenScene();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, onCoinChange);
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, onPointChange);

        float ratio = shownRatio;
        if (ratio < 1.6f)
        {
            // Shrinks linearly below a ratio of 1.6: at 1.3 the factor is 1 - 0.3 / 1.2 = 0.75.
            float k = 1 - (1.6f - ratio) / 1.2f;
            middle.rect.localScale *= k;
            textTutorial.rect.anchoredPosition += new Vector2(0, 20);
        }

        var data = GameData.Instance;
        textCoin.text = MenuUi.Shown(data.coins).ToString();
        textPoint.text = MenuUi.Shown(data.points).ToString();
        textCoinReward.text = "+" + Rewards.DailySet.Coins;
        for (int i = 0; i < 8; i++)
        {
            // A missing element reads 0, so a level with nothing stored counts as not passed.
            if (data.dailyChallengeProgess[i] == 1)
            {
                total++;
                imageLevels[i].passed = d_Level;
            }
        }
        // With no level passed the picture stays at its default 0, the empty tank; the check also
        // keeps the index from becoming -1.
        if (total > 0) imageState.picture = s_States[total - 1];
        // The saved flag separates a finished day from a paid one. The day change clears it
        // together with the level marks, so a new day starts again in state 0.
        if (total == 8 && !data.challengeRewardStatus)
        {
            SetText(1);
            hand.SetActive(true);
            return;
        }
        if (total == 8)
        {
            SetText(2);
            btnPool.interactable = false;
            return;
        }
        SetText(0);
    }

    protected override void Start()
    {
        BackKey.Push(this, btnBackOnClick);
        // Focus goes to the reward when it can be claimed, otherwise to the first level not yet
        // passed.
        Focus.Claim(total == 8 && btnPool.interactable ? btnPool.gameObject : imageLevels.FirstOrDefault(t => !t.passed)?.gameObject ?? btnPool.gameObject);
    }

    protected override void OnDestroy()
    {
        EventDispatcher.Instance.RemoveListener(EventID.OnCoinChange, onCoinChange);
        EventDispatcher.Instance.RemoveListener(EventID.OnPointChange, onPointChange);
        // A failure while closing the popup is only logged, so it does not escape the teardown.
        // The listeners are already removed by then.
        try { PopupManager.Instance?.ForceClosePopup(); }
        catch (Exception e) { Log.Info("closing the popup with the daily challenge: " + e.Message); }
    }

    void SetText(int k) => textTutorial.text = GamePlayScene.Wrap(str[k], textTutorial.fontSize, 960);

    public void btnLevelOnClick(int k)
    {
        MenuUi.ButtonSound();
        // Mode and level travel through GameCache, so both are set before the scene change.
        GameCache.Instance.mode = 2;
        GameCache.Instance.challengeLevelSelected = k;
        MenuUi.Go(SceneNames.GamePlay);
    }

    public void btnPoolOnClick()
    {
        // The button stays interactable while levels remain, so this check is what stops an early
        // claim.
        if (total != 8) return;
        GameData.Instance.increaseCoin(Rewards.DailySet.Coins);
        btnPool.interactable = false;
        // Saved, so reopening the screen the same day shows the reward as claimed.
        GameData.Instance.challengeRewardStatus = true;
        SetText(2);
        hand.SetActive(false);
    }

    public void btnAddCoinOnClick()
    {
        MenuUi.ButtonSound();
        PopupManager.Instance?.ShowPopup(PopupName.AddCoin);
    }

    public void btnBackOnClick()
    {
        MenuUi.ButtonSound();
        MenuUi.Go(SceneNames.MainMenu);
    }

    void onCoinChange(object? param) => StartCoroutine(MenuUi.coinChangeEffect(textCoin, MenuUi.Payload(param)));

    void onPointChange(object? param)
    {
        StartCoroutine(MenuUi.coinChangeEffect(textPoint, MenuUi.Payload(param)));
        Achievements.Announce(outsideMainMenu: true, achievement, () => MenuUi.Go(SceneNames.MainMenu));
    }
}

/// <summary>A daily level's button face: its number, or a tick once passed today.</summary>
public sealed class DailyTileArt : Graphic
{
    public int number;
    public bool passed;

    public override void Draw(DrawList dl, Rect r)
    {
        var face = passed ? Color.Hex(0x2F9E57) : Color.Hex(0x1F5C94);
        var edge = passed ? Color.Hex(0x7FE09C) : Color.Hex(0x4C8FD0);
        dl.Rect(r, face, 36);
        dl.RectOutline(r, edge, 5, 36);
        // Laid out by the tile's height, which shrinks when the day's times sit under the tiles.
        float k = r.height / 210f;
        // The number sits in the upper part of the tile and the mark below it, as y grows upwards.
        // A tile 150 high gives k = 0.71 and a text size of about 66; the full 84 is reached from
        // a height of about 191.
        dl.Text(number.ToString(), new Rect(r.x, r.y + r.height * 0.4f, r.width, r.height * 0.55f), 84 * Math.Min(1, k * 1.1f), Color.White);
        var m = new Vector2(r.center.X, r.y + r.height * 0.24f);
        if (passed)
        {
            dl.Circle(m, 30 * k, Color.White);
            MenuUi.DrawTick(dl, m + new Vector2(-2, 4) * k, 36 * k, Color.Hex(0x2F9E57));
        }
        else
        {
            dl.Circle(m, 16 * k, Color.Hex(0x34496A));
        }
    }
}

/// <summary>The day's progress as a tank that fills one eighth per passed level; picture 0 is the empty tank.</summary>
public sealed class DailyStateArt : Graphic
{
    public int picture;

    public DailyStateArt() { raycastTarget = false; }

    public override void Draw(DrawList dl, Rect r)
    {
        float w = r.width * 0.62f, h = r.height * 0.8f;
        var tank = new Rect(r.center.X - w / 2, r.y + r.height * 0.04f, w, h);
        dl.Rect(tank with { y = tank.y - 12 }, PieceArt.Shadow, 44);
        dl.Rect(tank, Color.Hex(0x0C2239), 44);
        float level = Math.Clamp(picture, 0, 8) / 8f;
        // Skipped when empty, because the 14-high surface strip hangs down from the water's top
        // and would fall below the tank's inner floor.
        if (level > 0)
        {
            var water = new Rect(tank.x + 12, tank.y + 12, tank.width - 24, (tank.height - 24) * level);
            dl.Rect(water, PieceArt.Water, 32);
            dl.Rect(water with { y = water.yMax - 14, height = 14 }, PieceArt.WaterLight.WithAlpha(0.7f), 7);
        }
        for (int i = 1; i < 8; i++)
        {
            // Uses the same inset and inner height as the water, so the surface for picture i
            // meets mark i. With an inner height of 128, picture 3 fills 48, exactly where the
            // third mark lies.
            float y = tank.y + 12 + (tank.height - 24) * i / 8f;
            dl.Line(new Vector2(tank.xMax - 46, y), new Vector2(tank.xMax - 16, y), 4, Color.White.WithAlpha(0.35f));
        }
        dl.RectOutline(tank, PieceArt.Glass, 8, 44);
        // The cap and its valve wheel on top.
        dl.Rect(new Rect(r.center.X - 50, tank.yMax - 4, 100, 30), PieceArt.PipeBody, 10);
        dl.Circle(new Vector2(r.center.X, tank.yMax + 42), 26, PieceArt.WheelRed);
        dl.Circle(new Vector2(r.center.X, tank.yMax + 42), 9, PieceArt.WheelDark);
        // On a dark pill, so the count reads whatever the water's height.
        var label = new Rect(tank.x, tank.y + tank.height * 0.3f, tank.width, tank.height * 0.4f);
        dl.Rect(new Rect(label.center.X - tank.width * 0.36f, label.center.Y - 50, tank.width * 0.72f, 100), Color.Hex(0x0C2239, 0.72f), 50);
        dl.Text(Math.Clamp(picture, 0, 8) + "/8", label, 78, Color.White);
    }
}
