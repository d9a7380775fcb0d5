/*
 * Runs one level after another in a single scene. Awake subscribes to the event bus and the
 * banner, Start saves the layout and calls newGameLevel, and OnDestroy undoes the subscriptions.
 * newGameLevel points game at one of three board controllers, and the buttons, the clock and the
 * banner layout then work through that field. The bus drives the rest: PipeAnimationStart locks
 * the buttons, PipeAnimationEnd calls endGame, and coin and point changes animate the labels.
 * Nothing here unlocks the buttons after the water has run except the next newGameLevel.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Services;

namespace Waterworks.Scenes;

/// <summary>
/// Plays every level: picks the board controller of the mode, shows the totals and sells the two
/// hints. Keeping the board clear of the ad banner, the end of a level and moving on from it
/// have files of their own.
/// </summary>
public sealed partial class GamePlaySceneController : Component
{
    public RectTransform canvas = null!, bottom = null!, playZone = null!;
    public Button btnBack = null!, btnSound = null!, btnRemove = null!, btnConstruct = null!, btnAddCoin = null!;
    public Label txtCoins = null!, txtPoints = null!, txtLevel = null!;
    /// <summary>The sound button's picture: 0 sound off, 1 sound on.</summary>
    public Action<DrawList, Rect, Color>[] s_Sounds = [];
    public Shape soundIcon = null!;
    /// <summary>The picture of the achievement banner.</summary>
    public Popups.Picture? achievement = PopupArt.Trophy;

    /// <summary>
    /// The board in play, one of the three controllers below; newGameLevel assigns it.
    /// </summary>
    public GameController game = null!;
    public SimpleModeController simpleMode = null!;
    public ChallengeModeController challengeMode = null!;
    public TutorialModeController tutorialMode = null!;
    public Label txtCaption = null!, txtTime = null!, txtHint = null!, txtReason = null!;
    public StarRow stars = null!;
    public BoardBackdrop? backdrop;
    public GameObject notice = null!;

    /// <summary>
    /// The layout without a banner, saved by setUIPosWithBannerSize before it moves anything.
    /// Banner show and hide compute from these values, not from the current ones, so repeated calls
    /// do not add up.
    /// </summary>
    public Vector2 normalPlayZonePos, normalPlayZoneSize, normalBottomPos;
    public bool animPlaying;
    public bool tutorial;
    /// <summary>
    /// Whether each hint may still be used on this board. The click handlers test these as well as
    /// the buttons' own interactable state.
    /// </summary>
    public bool en_RemoveBtn, en_ConstructBtn;
    /// <summary>Presses of the result popups' next button toward the rate popup.</summary>
    public int r_Count;
    /// <summary>The water reached the tank on this board.</summary>
    public bool levelEnded;

    /// <summary>
    /// Indexed by the type passed to newGameLevel; endGame writes the same names for the end event,
    /// so the two must stay in step.
    /// </summary>
    static readonly string[] LevelTypeNames = ["tutorial", "simple", "daily_challenge"];
    /// <summary>
    /// Holding exactly this many coins still counts as few.
    /// </summary>
    const int FEW_COINS = 24;

    static GameCache Cache => GameCache.Instance;
    static GameData Data => GameData.Instance;

    protected override void Awake()
    {
        AudioManager.Instance?.changeBackground(1);
        LoadSceneManager.Instance?.OpenScene();
        var bus = EventDispatcher.Instance;
        bus.RegisterListener(EventID.OnCoinChange, onCoinChange);
        bus.RegisterListener(EventID.OnPointChange, onPointChange);
        bus.RegisterListener(EventID.PipeAnimationEnd, endGame);
        bus.RegisterListener(EventID.PipeAnimationStart, AnimationStart);
        if (AdManager.Instance is { } ads)
        {
            // The callbacks are added before a banner is requested, so its appearance reaches
            // onBannerShow.
            ads.AddBannerCallback(onBannerShow, onBannerHide);
            if (!ads.isBannerShowing()) ads.ShowNewBanner();
        }
    }

    protected override void Start()
    {
        // The back key obeys the same test as the button, so it does nothing while the button
        // cannot be used.
        BackKey.Push(this, () => { if (btnBack.IsUsable) btnBackOnClick(); });
        // Must come before newGameLevel, so that the first board is set up in the zone the banner
        // leaves free.
        setUIPosWithBannerSize();
        int mode = Cache.mode;
        // Numbered level 1 is played as the tutorial, type 0, although the mode stays 1.
        // ControllerFor repeats this test, so change both together.
        if (mode == 0 || (mode == 1 && Cache.simpleLevelSelected == 1)) newGameLevel(0);
        else if (mode == 1) newGameLevel(1);
        else if (mode == 2) newGameLevel(2);
    }

    protected override void OnDestroy()
    {
        var bus = EventDispatcher.Instance;
        bus.RemoveListener(EventID.OnCoinChange, onCoinChange);
        bus.RemoveListener(EventID.OnPointChange, onPointChange);
        bus.RemoveListener(EventID.PipeAnimationEnd, endGame);
        bus.RemoveListener(EventID.PipeAnimationStart, AnimationStart);
        // Drops the banner callbacks so that the ad service no longer calls into a destroyed
        // scene.
        AdManager.Instance?.ClearBannerCallback();
        try
        {
            BoardSounds.Current.StopWater(); // the audio service's WATER, or whatever plays the board's sounds
            // A failure in stopping the sound or closing the popup is only logged, so it cannot
            // interrupt the scene change.
            PopupManager.Instance?.ForceClosePopup();
        }
        catch (Exception e) { Log.Info("gameplay: leaving the scene: " + e.Message); }
    }

    /// <summary>The tutorial plays mode 0 and numbered level 1; mode 2 is the daily challenge.</summary>
    public static GameController ControllerFor(GamePlaySceneController s)
    {
        if (Cache.mode == 0 || (Cache.mode == 1 && Cache.simpleLevelSelected == 1)) return s.tutorialMode;
        return Cache.mode == 2 ? s.challengeMode : s.simpleMode;
    }

    // ---- starting a level ----

    public void newGameLevel(int type)
    {
        if (type == 1 || type == 2)
        {
            game = type == 1 ? simpleMode : challengeMode;
            game.enabled = true;
            tutorial = false;
            if (Data.coins <= FEW_COINS)
            {
                // Counts level starts with few coins. From 0, the first two starts raise the count
                // to 2 and the third opens the popup. onCoinChange sets 2 directly when spending
                // leaves few coins, so the next such start opens it at once.
                if (Cache.showAddCoinCount >= 2) PopupManager.Instance?.ShowPopup(PopupName.AddCoin);
                else Cache.showAddCoinCount++;
            }
        }
        else
        {
            game = tutorialMode;
            game.enabled = true;
            tutorial = true;
        }
        if (backdrop != null) backdrop.game = game;
        btnBack.interactable = true;
        btnAddCoin.interactable = true;
        ShowSound();
        txtCoins.text = Data.coins.ToString(CultureInfo.InvariantCulture);
        txtPoints.text = Data.points.ToString(CultureInfo.InvariantCulture);
        int level = type == 2 ? Cache.challengeLevelSelected : Cache.simpleLevelSelected;
        txtLevel.text = level.ToString(CultureInfo.InvariantCulture);
        // The caption follows the mode and not only the type: numbered level 1 has type 0 but
        // still reads "LEVEL".
        txtCaption.text = Cache.mode == 0 ? "TUTORIAL" : type == 2 ? "DAILY" : "LEVEL";
        txtHint.text = tutorial ? "" : "Tap the pipes to turn them, then open the valve.";
        animPlaying = levelEnded = false;
        notice.SetActive(false);

        // Loading comes first because it decides whether there is a board at all; setupLevel and
        // CentreBoard run only when loadError is null.
        game.loadLevelData();
        if (game.loadError != null)
        {
            // The player sees why; the board stays empty and nothing can be bought for it.
            game.enabled = false;
            txtReason.text = GamePlayScene.Wrap(game.loadError, txtReason.fontSize, 840);
            notice.SetActive(true);
            // With both flags off the hint handlers return before they take any coins.
            en_RemoveBtn = en_ConstructBtn = false;
            btnRemove.interactable = btnConstruct.interactable = false;
            return;
        }
        game.setupLevel();
        CentreBoard();

        // Removing is offered only while the board's count of removals is 0, and constructing
        // until the board reports endConstructPipe.
        en_RemoveBtn = game.removePipeCount == 0;
        en_ConstructBtn = !game.endConstructPipe;
        btnRemove.interactable = en_RemoveBtn;
        btnConstruct.interactable = en_ConstructBtn;

        string name = LevelTypeNames[type];
        FirebaseManager.Instance?.LogEventLevelStart(level, name, Data.dayOfDailyChallenge);
        FacebookManager.Instance?.LogEventLevelStart(level, name, Data.dayOfDailyChallenge);
        Log.Info($"{txtCaption.text.ToLowerInvariant()} {txtLevel.text}: {game.row}x{game.col} board, {game.strResults.Length} solution cells");
    }

    /// <summary>An odd number of rows or columns stands half a cell off the zone's centre; shift the zone back.</summary>
    void CentreBoard()
    {
        var r = game.playZone.rect;
        float s = CellGeometry.CellSize(r.width, r.height, game.row, game.col);
        // With cells of 100, a board of 5 columns and 6 rows is shifted by -50 across and 0 up or
        // down.
        game.playZone.anchoredPosition = new(game.col % 2 == 1 ? -s / 2 : 0, game.row % 2 == 1 ? s / 2 : 0);
    }

    void ShowSound()
    {
        // The array is empty by default; without exactly two pictures the icon keeps its drawing.
        if (s_Sounds.Length == 2) soundIcon.draw = s_Sounds[Data.isSoundOn ? 1 : 0];
    }

    /// <summary>
    /// Starts at -1, which no clamped second can equal, so the first frame writes the clock even at
    /// 0.
    /// </summary>
    int shownSecond = -1;

    protected override void Update()
    {
        if (game.loadError != null) return;
        // A new text only when the clock's second changes, not a string every frame.
        int second = Math.Max(0, (int)game.durationSecs);
        if (second == shownSecond) return;
        shownSecond = second;
        txtTime.text = GamePlayScene.Clock(game.durationSecs);
    }

    // ---- bus ----

    void AnimationStart(object? param)
    {
        animPlaying = true;
        btnBack.interactable = btnConstruct.interactable = btnRemove.interactable = btnAddCoin.interactable = false;
        // Clearing the flags as well keeps the hints from being bought if a handler is called
        // while the water runs.
        en_RemoveBtn = en_ConstructBtn = false;
        if (!tutorial) txtHint.text = "Here comes the water!"; // the tutorial's own line is there
    }

    void onCoinChange(object? param)
    {
        int v = MenuUi.Payload(param);
        StartCoroutine(coinChangeEffect(txtCoins, v));
        // A negative payload means coins were spent.
        if (v < 0 && Data.coins <= FEW_COINS) Cache.showAddCoinCount = 2;
    }

    void onPointChange(object? param)
    {
        int v = MenuUi.Payload(param);
        StartCoroutine(coinChangeEffect(txtPoints, v));
        Achievements.Announce(true, achievement, () => MenuUi.Go(SceneNames.MainMenu));
    }

    /// <summary>Counts a number label to its new value in at most ten steps, one a frame.</summary>
    public static IEnumerator coinChangeEffect(Label text, int value) => MenuUi.coinChangeEffect(text, value);

    // ---- buttons ----

    public void btnSoundOnClick()
    {
        Data.isSoundOn = !Data.isSoundOn;
        // The mute state is set before the click sound, so the click already follows the new
        // setting.
        AudioManager.Instance?.setMute(!Data.isSoundOn);
        AudioManager.Instance?.Play(SoundName.BUTTON);
        ShowSound();
    }

    public void btnRemoveOnClick()
    {
        if (tutorial || animPlaying || !en_RemoveBtn) return;
        // decreaseCoin is both the check and the payment: on false the board is left alone and the
        // coin popup opens with the price.
        if (Data.decreaseCoin(GameConfig.REMOVE_PIPE_COST))
        {
            game.removeIncorrectPipes();
            btnRemove.interactable = false;
            en_RemoveBtn = false;
        }
        else ShortOfCoins(GameConfig.REMOVE_PIPE_COST);
    }

    public void btnConstructOnClick()
    {
        if (tutorial || animPlaying || !en_ConstructBtn) return;
        if (!Data.decreaseCoin(GameConfig.CONSTRUCT_PIPE_COST)) { ShortOfCoins(GameConfig.CONSTRUCT_PIPE_COST); return; }
        // Each press is paid for before the board acts. The button stays on, for further paid
        // presses, until constructPipes returns true.
        if (game.constructPipes())
        {
            btnConstruct.interactable = false;
            en_ConstructBtn = false;
        }
    }

    static void ShortOfCoins(int cost) =>
        PopupManager.Instance?.ShowPopup(PopupName.AddCoin, null, new() { [PopupSettingType.AddCoinType] = cost });

    public void btnAddCoinOnClick()
    {
        if (animPlaying) return;
        AudioManager.Instance?.Play(SoundName.BUTTON);
        PopupManager.Instance?.ShowPopup(PopupName.AddCoin);
    }

}
