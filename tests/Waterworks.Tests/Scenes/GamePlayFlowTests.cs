/*
 * Plays levels through the whole booted game and checks what follows a win: stars, coins, points,
 * unlocked levels, popups, analytics lines and where Next leads. Game boots on a headless host and
 * settles on the main menu; a test then seeds progress through the static Data and Cache, enters a
 * level with Play, solves or ends it, and waits for the result with Opened or Arrive. Time moves
 * only when the host is stepped, so effects are read after enough frames have run. Progress has to
 * be seeded before Play. The counter test needs no boot and runs one coroutine on a bare host.
 */
using System.Text.Json;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Waterworks.Services;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The whole game booted on the headless host, a level played and won through the real input path.</summary>
sealed class Game
{
    /// <summary>
    /// Frames, taps and object lookups go through this host.
    /// </summary>
    public readonly HeadlessHost host;
    /// <summary>
    /// Kept so that a test can read analytics.jsonl from it or boot a second Game on the same
    /// folder.
    /// </summary>
    public readonly string dir;

    /// <summary>
    /// Leaves the game settled on the main menu. Passing the folder and store of an earlier Game
    /// continues its progress; without a folder a scratch one is used. beforeBoot runs after the
    /// config values are set and before GameBoot.Start, so it can change either the config or the
    /// saved data the boot will see.
    /// </summary>
    public Game(string? dir = null, SettingsStore? store = null, double adFill = 0, DateTimeOffset? now = null, Action? beforeBoot = null)
    {
        this.dir = dir ?? Scratch.Dir("flow");
        host = new HeadlessHost(this.dir, now: now, store: store);
        AppConfig.Current.AdsFillRate = adFill;
        // No built-in server: a port nothing listens on refuses the scores at once. Left to
        // start one, each game would leave a server process behind, writing into its folder.
        AppConfig.Current.ServerUrl = "http://127.0.0.1:9";
        beforeBoot?.Invoke();
        _ = SoundBank.Music; // made once per process; waited for so the music is there from the first frame
        GameBoot.Start(host.engine, new LaunchOptions { DataDir = this.dir });
        Arrive(SceneNames.MainMenu);
    }

    /// <summary>
    /// The scene being active is not enough: its opening or closing transition may still be
    /// running, so both flags must be false as well. A null LoadSceneManager also counts as not
    /// arrived.
    /// </summary>
    public void Arrive(string scene) =>
        host.StepUntil(() => SceneManager.ActiveScene == scene && LoadSceneManager.Instance is { opening: false, closing: false },
                       300, "arriving at " + scene);

    /// <summary>
    /// Data and Cache ask for Instance on each read instead of keeping a reference, so they do not
    /// hold on to objects from an earlier boot when a test starts a second Game.
    /// </summary>
    public static GameData Data => GameData.Instance;
    public static GameCache Cache => GameCache.Instance;

    /// <summary>Numbered levels 1 to <paramref name="passed"/> passed with three stars, the next one open.</summary>
    public static void Passed(int passed)
    {
        // Works on the live list and leaves entries beyond the next level as they are. Passed(1)
        // on an empty list gives 3, 0 and unlockLevel 2.
        var stars = Data.listLevelStars;
        for (int n = 1; n <= passed; n++)
        {
            // n rises by one from 1, so adding a single entry is enough to make index n - 1 exist.
            if (stars.Count < n) stars.Add(0);
            stars[n - 1] = 3;
        }
        // The open level needs an entry of its own with 0 stars. After the last level there is no
        // next one, so neither the list nor unlockLevel grows past NUMBER_OF_SIMPLE_LEVEL.
        if (passed < GameConfig.NUMBER_OF_SIMPLE_LEVEL && stars.Count < passed + 1) stars.Add(0);
        Data.unlockLevel = Math.Min(passed + 1, GameConfig.NUMBER_OF_SIMPLE_LEVEL);
    }

    /// <summary>
    /// The tests pass mode 0 for the tutorial, 1 for the numbered levels and 2 for the daily
    /// challenge. The choice is written to the cache before the scene is requested, because that is
    /// how the level reaches it.
    /// </summary>
    public GamePlaySceneController Play(int mode, int level)
    {
        Cache.mode = mode;
        if (mode == 2) Cache.challengeLevelSelected = level; else Cache.simpleLevelSelected = level;
        LoadSceneManager.Instance!.LoadScene(SceneNames.GamePlay);
        Arrive(SceneNames.GamePlay);
        host.Step(30); // the build's turns
        return Scene;
    }

    /// <summary>
    /// Looked up anew on each read, so comparing it with a controller held from before shows
    /// whether the scene was kept or rebuilt.
    /// </summary>
    public GamePlaySceneController Scene => host.Find(SceneNames.GamePlay).GetComponent<GamePlaySceneController>()!;

    /// <summary>Taps every piece of the solution into place, then the valve, as a player would.</summary>
    public void SolveByTaps()
    {
        var game = Scene.game;
        foreach (var m in game.moves)
        {
            // Cells without a piece, and pieces whose type is outside 1 to 4, are not turned.
            if (game.PieceAt(m.Row, m.Col) is not { } piece || piece.GetComponent<PipeProperties>() is not { type: >= 1 and <= 4 } props) continue;
            // A tap is a quarter turn, so from rotation 1 to 3 takes two taps and no piece needs
            // more than three. The limit of 4 keeps a piece that does not respond from looping
            // forever; the assertion below then fails on that very piece.
            for (int k = 0; k < 4 && props.rotation != m.Rotation; k++)
            {
                host.Tap(piece);
                // Lets the turn finish before the rotation is read again or the next tap lands.
                host.Step(15);
            }
            Assert.Equal(m.Rotation, props.rotation);
        }
        // Returns without waiting for the water; Opened does that.
        host.Tap(game.valve!.Find("Valve")!);
    }

    /// <summary>Steps until the popup is open, its opening done and its buttons taking presses.</summary>
    public T Opened<T>() where T : class, IPopup
    {
        // Only fits popups that have a BtnNext. Callers come here straight after opening the
        // valve, so the 900 limit has to cover the water's run as well as the popup's opening.
        host.StepUntil(() => PopupManager.Instance?.ActivePopup is T && host.TryFind("BtnNext") is { activeInHierarchy: true } b
                             && b.GetComponent<Button>()!.IsUsable && !b.GetComponentInParent<CanvasGroup>()!.alpha.Equals(0f),
                       900, "the " + typeof(T).Name + " popup");
        host.Step(40);
        return (T)PopupManager.Instance!.ActivePopup!;
    }
}

/// <summary>
/// Tests of the player's input tap through the host; others set the solution with Moves.ApplyAll
/// and tap only the valve, or call the scene controller directly when the board itself does not
/// matter.
/// </summary>
public class GamePlayFlowTests
{
    [Fact]
    public void Level2IsSolvedByTapsPaidOnItsPopupAndNextBuildsLevel3InTheSameScene()
    {
        var g = new Game();
        Game.Passed(1);
        // Taken before the level, so the checks below measure the payment and do not depend on the
        // starting balance.
        int coins = Game.Data.coins, points = Game.Data.points;
        var scene = g.Play(1, 2);
        Assert.Equal("2", scene.txtLevel.text);

        g.SolveByTaps();
        var popup = g.Opened<PopupPassLevel>();
        Assert.Equal(3, popup.value);
        Assert.Equal(("+3", "+30"), (popup.text_Coin.text, popup.text_Point.text));

        // Paid when the popup had opened: stars, coins, points, the next level, an empty kept board.
        Assert.Equal(3, Game.Data.listLevelStars[1]);
        Assert.Equal((coins + 3, points + 30), (Game.Data.coins, Game.Data.points));
        Assert.Equal(3, Game.Data.unlockLevel);
        // Passed(1) left two entries; the win adds exactly one, for level 3, with no stars yet.
        Assert.Equal(3, Game.Data.listLevelStars.Count);
        Assert.Equal(0, Game.Data.listLevelStars[2]);
        Assert.Equal(0, Game.Data.unlockLvState.listPipeTypes.Count);
        // The labels count up to the new totals.
        g.host.Step(12);
        // Twelve frames are enough for a counter that takes at most ten steps, one a frame.
        Assert.Equal(((coins + 3).ToString(), (points + 30).ToString()), (scene.txtCoins.text, scene.txtPoints.text));

        g.host.Tap("BtnNext");
        g.host.StepUntil(() => scene.txtLevel.text == "3" && PopupManager.Instance!.ActivePopup is null, 120, "level 3");
        // Next rebuilds the board under the same controller, without a scene load.
        Assert.Same(scene, g.Scene);
        var level3 = LevelFile.Load(LevelFile.SimplePath(3));
        Assert.Equal((level3.Row, level3.Col), (scene.game.row, scene.game.col));
        Assert.Same(scene.simpleMode, scene.game);

        // The analytics of the level: its start, its end, the new unlocked level, the next start.
        var lines = File.ReadAllLines(Path.Combine(g.dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // An event line yields its event name and a user property line yields "property " plus its
        // name, so one list shows the order of both kinds.
        var names = lines.Select(l => l.TryGetProperty("event", out var e) ? e.GetString() : "property " + l.GetProperty("user_property").GetString()).ToList();
        Assert.Equal(["level_start", "level_end", "property level", "level_start"], names.Where(n => n != "app_open").TakeLast(4));
        var end = lines.Last(l => l.TryGetProperty("event", out var e) && e.GetString() == "level_end").GetProperty("params");
        // The order matters as well as the types: the values below are read by position.
        Assert.Equal(["level:int", "type:string", "day:int", "duration_secs:double", "turn_count:int", "remove_pipe_count:int", "construct_pipe_count:int"],
            end.EnumerateArray().Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("type").GetString()));
        Assert.Equal(2, end[0].GetProperty("value").GetInt32());
        Assert.Equal("simple", end[1].GetProperty("value").GetString());

        // A new run on the same store finds the progress as it was left.
        g.host.Enter();
        // Read after entering g's host, then handed with the same folder to a second Game, whose
        // boot has to load what the first one saved.
        var store = SettingsStore.Current;
        var again = new Game(g.dir, store);
        Assert.Equal((3, coins + 3, points + 30), (Game.Data.unlockLevel, Game.Data.coins, Game.Data.points));
        Assert.Equal([3, 3, 0], Enumerable.Range(0, 3).Select(i => Game.Data.listLevelStars[i]));
        Assert.Equal(3, Game.Data.listLevelStars.Count);
    }

    /// <summary>
    /// Each row is the stars held before, the stars earned now and the stars expected afterwards,
    /// all for level 5 at index 4.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3)] // more stars than before: kept
    [InlineData(2, 1, 2)] // fewer: the better count stays
    public void AReplayShowsNextLevelKeepsTheBetterStarsAndPaysNothing(int before, int now, int kept)
    {
        var g = new Game();
        Game.Passed(6);
        Game.Data.listLevelStars[4] = before;
        int coins = Game.Data.coins, points = Game.Data.points;
        var scene = g.Play(1, 5);
        var simple = scene.simpleMode;
        // Sets the clock instead of waiting. With a star_time of T, 0 keeps three stars, T + 1
        // leaves two and 2T + 1 leaves one.
        simple.durationSecs = now switch { 3 => 0, 2 => simple.star_time + 1, _ => simple.star_time * 2 + 1 };
        g.host.Step(2); // a star goes one frame at a time
        Assert.Equal(now, simple.getStar());
        Moves.ApplyAll(scene.game, scene.game.moves);
        g.host.Tap(scene.game.valve!.Find("Valve")!);
        g.Opened<PopupNextLevel>();
        Assert.Equal(kept, Game.Data.listLevelStars[4]);
        // Level 5 was already passed, so unlockLevel stays at the 7 that Passed(6) set.
        Assert.Equal((coins, points, 7), (Game.Data.coins, Game.Data.points, Game.Data.unlockLevel));
    }

    [Fact]
    public void TheLastLevelPaysUnlocksNothingAndNextGoesBackToTheSelection()
    {
        var g = new Game();
        Game.Passed(559);
        int coins = Game.Data.coins;
        // Level 560 already has its entry and is unlocked through Passed(559), so both numbers
        // must still be 560 after the win.
        var scene = g.Play(1, 560);
        Moves.ApplyAll(scene.game, scene.game.moves);
        g.host.Tap(scene.game.valve!.Find("Valve")!);
        g.Opened<PopupPassLevel>();
        Assert.Equal(coins + 3, Game.Data.coins);
        Assert.Equal(560, Game.Data.unlockLevel);
        Assert.Equal(560, Game.Data.listLevelStars.Count);
        g.host.Tap("BtnNext");
        g.Arrive(SceneNames.SimpleLevel);
        // The level selection shows the last-level popup for it, once.
        Assert.IsType<PopupLastLevel>(PopupManager.Instance!.ActivePopup);
        Assert.False(Game.Cache.lastLevel);
    }

    [Fact]
    public void TheTutorialFromTheMenuGoesStraightBackAndStillReportsItsEnd()
    {
        var g = new Game();
        var scene = g.Play(0, 1);
        Assert.True(scene.tutorial);
        // Ends the lesson directly, without playing it.
        scene.endGame(null);
        g.Arrive(SceneNames.MainMenu);
        // No result popup for the lesson (the menu may offer the day's login reward).
        Assert.False(PopupManager.Instance!.ActivePopup is PopupPassLevel or PopupNextLevel);
        var last = File.ReadAllLines(Path.Combine(g.dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Last(l => l.TryGetProperty("event", out var e) && e.GetString() == "level_end");
        Assert.Equal("tutorial", last.GetProperty("params")[1].GetProperty("value").GetString());
    }

    /// <summary>
    /// Next takes the first undone level after the current one, wrapping past 8: from 3 with 4 and
    /// 5 done it is 6, from 8 with only 2 done it is 1. With all eight done it returns to the daily
    /// screen while the reward is uncollected. Once collected, it simply moves to the following
    /// level, 2 to 3, and only 8 goes back.
    /// </summary>
    [Theory]
    // level, the day's other levels done, reward collected, where Next goes (0: back to the daily screen)
    [InlineData(3, new[] { 4, 5 }, false, 6)]
    [InlineData(3, new[] { 1, 2, 4, 5, 6, 7, 8 }, false, 0)]
    [InlineData(8, new[] { 1, 2, 3, 4, 5, 6, 7 }, true, 0)]
    [InlineData(2, new[] { 1, 3, 4, 5, 6, 7, 8 }, true, 3)]
    [InlineData(8, new[] { 2 }, false, 1)]
    public void TheDailyChallengesNextFollowsTheDaysProgress(int level, int[] done, bool collected, int next)
    {
        var g = new Game();
        // Daily levels count from 1, their progress entries from 0.
        foreach (var d in done) Game.Data.dailyChallengeProgess[d - 1] = 1;
        Game.Data.challengeRewardStatus = collected;
        int coins = Game.Data.coins;
        var scene = g.Play(2, level);
        Moves.ApplyAll(scene.game, scene.game.moves);
        g.host.Tap(scene.game.valve!.Find("Valve")!);
        g.Opened<PopupPassLevel>();
        Assert.Equal(1, Game.Data.dailyChallengeProgess[level - 1]);
        Assert.Equal(coins + 3, Game.Data.coins);

        g.host.Tap("BtnNext");
        if (next == 0) g.Arrive(SceneNames.ChallengeLevel);
        else
        {
            g.host.StepUntil(() => Game.Cache.challengeLevelSelected == next && PopupManager.Instance!.ActivePopup is null, 120, "daily level " + next);
            Assert.Same(scene, g.Scene);
            Assert.Equal(next.ToString(), scene.txtLevel.text);
        }
    }

    [Fact]
    public void WithRatingOnTheFifthNextOpensTheRatePopupAndItsButtonsMoveOn()
    {
        var g = new Game();
        Game.Passed(20);
        Assert.True(Game.Data.isRateOn);
        var scene = g.Play(1, 2);
        // Four calls go from level 2 to 6. The fifth opens the popup and must leave the level at 6
        // until the player answers.
        for (int i = 0; i < 4; i++) scene.NextLevelCallback();
        Assert.Equal(6, Game.Cache.simpleLevelSelected);
        scene.NextLevelCallback();
        g.host.Step(40);
        Assert.IsType<PopupRate>(PopupManager.Instance!.ActivePopup);
        Assert.Equal(6, Game.Cache.simpleLevelSelected);
        g.host.Tap("BtnNotNow");
        g.host.StepUntil(() => Game.Cache.simpleLevelSelected == 7, 120, "level 7");
        Assert.Equal(0, scene.r_Count);

        // With rating off the calls are not counted, so all six advance: 7 + 6 = 13.
        Game.Data.isRateOn = false;
        for (int i = 0; i < 6; i++) scene.NextLevelCallback();
        Assert.Equal(0, scene.r_Count);
        Assert.Equal(13, Game.Cache.simpleLevelSelected);
    }

    [Fact]
    public void ShortOfCoinsEveryThirdStartOpensTheAddCoinsPopupAndASpendThatLeavesFewOpensItNext()
    {
        var g = new Game();
        Game.Passed(10);
        Game.Data.coins = 20;
        var scene = g.Play(1, 3);
        // Entering the level through Play is the first counted start; the two nextLevel calls are
        // the second and third.
        Assert.Equal(1, Game.Cache.showAddCoinCount);
        scene.nextLevel();
        Assert.Equal(2, Game.Cache.showAddCoinCount);
        Assert.Null(PopupManager.Instance!.ActivePopup);
        scene.nextLevel();
        g.host.Step(30);
        Assert.IsType<PopupAddCoin>(PopupManager.Instance!.ActivePopup);
        PopupManager.Instance.ForceClosePopup();
        g.host.Step(30);

        // With 40 coins, a construct hint leaves 15: the next start opens the popup at once.
        Game.Data.coins = 40;
        Game.Cache.showAddCoinCount = 0;
        scene.btnConstructOnClick();
        // The hint costs 25. Having left too few coins, it also moves the count from 0 to 2, so
        // the very next start is the third.
        Assert.Equal(15, Game.Data.coins);
        Assert.Equal(2, Game.Cache.showAddCoinCount);
        scene.nextLevel();
        g.host.Step(30);
        Assert.IsType<PopupAddCoin>(PopupManager.Instance!.ActivePopup);
    }

    [Fact]
    public void TheHintsChargeTheirCostOrOpenTheAddCoinsPopupWithIt()
    {
        var g = new Game();
        Game.Passed(10);
        // One coin short of the remove hint's 50.
        Game.Data.coins = 49;
        var scene = g.Play(1, 4);
        PopupManager.Instance!.ForceClosePopup();
        g.host.Step(30);
        scene.btnRemoveOnClick();
        g.host.Step(30);
        var add = Assert.IsType<PopupAddCoin>(PopupManager.Instance.ActivePopup);
        Assert.Contains("Your coin is less than 50, not enough to use hint. Get more coins to use.", Labels(g.host));
        Assert.Equal(49, Game.Data.coins);
        // A refused purchase must leave the button ready for another try.
        Assert.True(scene.btnRemove.interactable);
        PopupManager.Instance.ForceClosePopup();
        g.host.Step(30);

        Game.Data.coins = 25;
        scene.btnConstructOnClick();
        Assert.Equal(0, Game.Data.coins);
        Assert.Equal(1, scene.game.constructPipeCount);

        Game.Data.coins = 50;
        // Counted before buying; empty cells are null. The later count uses Alive so that
        // destroyed pieces drop out.
        int pieces = scene.game.m_Clones.Cast<GameObject?>().Count(p => p != null);
        scene.btnRemoveOnClick();
        g.host.Step(60);
        Assert.Equal(0, Game.Data.coins);
        Assert.False(scene.btnRemove.interactable);
        Assert.True(scene.game.m_Clones.Cast<GameObject?>().Count(p => p.Alive()) < pieces);
        scene.btnRemoveOnClick(); // bought once per board
        Assert.Equal(0, Game.Data.coins);
    }

    [Fact]
    public void LevelOneFromTheSelectionIsTheLessonWhoseHintsDoNothingAndWhoseNextIsLevelTwo()
    {
        var g = new Game();
        var scene = g.Play(1, 1);
        Assert.True(scene.tutorial);
        Assert.Same(scene.tutorialMode, scene.game);
        int coins = Game.Data.coins;
        // The lesson's hints must neither charge nor open anything, so the coins are compared
        // after both.
        scene.btnRemoveOnClick();
        scene.btnConstructOnClick();
        Assert.Equal(coins, Game.Data.coins);
        Assert.Equal(SceneNames.SimpleLevel, scene.BackScene);
        scene.endGame(null);
        g.Opened<PopupPassLevel>();
        Assert.Equal(2, Game.Data.unlockLevel);
        g.host.Tap("BtnNext");
        g.host.StepUntil(() => scene.txtLevel.text == "2" && PopupManager.Instance!.ActivePopup is null, 120, "level 2");
        Assert.Same(scene.simpleMode, scene.game);
        Assert.False(scene.tutorial);
    }

    /// <summary>
    /// The rows fit a step of the change divided by ten, rounded down, plus one, with the rest in a
    /// last shorter step: 25 gives eight 3s and a 1, -50 gives eight -6s and a -2, 7 gives seven
    /// 1s.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 3, 3, 3, 3, 3, 3, 3, 3, 1 })]
    [InlineData(-50, new[] { -6, -6, -6, -6, -6, -6, -6, -6, -2 })]
    [InlineData(7, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    public void TheCounterReachesTheNewTotalInAtMostTenStepsOneAFrame(int change, int[] steps)
    {
        var host = new HeadlessHost();
        var label = new GameObject("L").AddComponent<Label>();
        label.text = "100";
        var seen = new List<int> { 100 };
        label.gameObject.AddComponent<Owner>().StartCoroutine(GamePlaySceneController.coinChangeEffect(label, change));
        // Catches a step made as soon as the coroutine starts, before any frame.
        seen.Add(int.Parse(label.text));
        for (int i = 0; i < 12; i++) { host.Step(); seen.Add(int.Parse(label.text)); }
        // Frames without a change are dropped, but two steps in one frame would merge into a
        // larger difference and fail.
        var deltas = seen.Zip(seen.Skip(1), (a, b) => b - a).Where(d => d != 0).ToArray();
        Assert.Equal(steps, deltas);
        Assert.Equal(100 + change, int.Parse(label.text));
    }

    /// <summary>
    /// An empty component, there only to give the coroutine something to run on.
    /// </summary>
    sealed class Owner : Component { }

    [Fact]
    public void ABannerShrinksAndLiftsTheBoardAndLiftsTheBottomBarAndClosingRestoresThem()
    {
        var g = new Game();
        Game.Passed(10);
        var scene = g.Play(1, 8);
        var zone = scene.playZone;
        var (pos, size, bottom) = (zone.anchoredPosition, zone.rect.height, scene.bottom.anchoredPosition);
        // The same piece is measured before, during and after, so the new layout has to resize
        // pieces in place.
        var piece = scene.game.m_Clones.Cast<GameObject?>().First(p => p != null)!;
        float cell = piece.rect.rect.width;

        var ads = AdManager.Instance!;
        var fit = new CanvasFit(Screen.width, Screen.height);
        // Multiplied by the canvas scale so that the banner takes 150 canvas units whatever the
        // screen size. It is set before the handler is called, which lays out by it.
        ads.bannerHeight = 150 * fit.scale;
        scene.onBannerShow();
        Assert.Equal(size - 150, zone.rect.height, 2);
        // Losing 150 at the bottom while the top edge stays put moves the zone's centre up by
        // half, 75.
        Assert.Equal(pos.Y + 75, zone.anchoredPosition.Y, 2);
        Assert.Equal(bottom.Y + 150, scene.bottom.anchoredPosition.Y, 2);
        Assert.True(piece.rect.rect.width <= cell, "the board is laid out again in the smaller zone");

        ads.bannerHeight = 0;
        scene.onBannerHide();
        Assert.Equal((pos, size, bottom), (zone.anchoredPosition, zone.rect.height, scene.bottom.anchoredPosition));
        Assert.Equal(cell, piece.rect.rect.width, 2);
    }

    /// <summary>
    /// Reads what is actually drawn, not the label objects. Line breaks become spaces so that a
    /// wrapped message can be compared as one sentence.
    /// </summary>
    static List<string> Labels(HeadlessHost host)
    {
        var texts = new List<string>();
        foreach (var d in host.Draw().Items) if (d.kind == DrawKind.Text && d.text != null) texts.Add(d.text.Replace('\n', ' '));
        return texts;
    }
}
