/*
 * Plays the built gameplay screen through taps and frame steps, in the tutorial and in a daily
 * level. ScreenRun puts the mode, level and day into the game's singletons, builds the scene and
 * runs one frame; the tests then act through its headless host and read the controller, the labels
 * and the list of posted events. That state is shared by the whole process, so each new run
 * overwrites what the one before it had set. The tutorial test is one continuous lesson in which
 * each step depends on the taps before it.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>
/// The real gameplay screen on the shipped level files, in mode 0 (tutorial), 1 (numbered)
/// or 2 (daily), on a fresh store and run state.
/// </summary>
sealed class ScreenRun
{
    public readonly HeadlessHost host;
    public readonly GamePlaySceneController screen;
    public readonly CountingSounds sounds = new();
    public readonly List<EventID> posted = new();

    public ScreenRun(int mode, int level, int day = 1, float frameTime = 1f / 60f)
    {
        host = new HeadlessHost { frameTime = frameTime };
        BoardSounds.Current = sounds;
        GameData.Instance.LoadData();
        GameData.Instance.dayOfDailyChallenge = day;
        // The scene builder takes no arguments: mode, level and day reach it only through these
        // singletons, so they must be set before Build is called.
        GameCache.Instance.mode = mode;
        if (mode == 2) GameCache.Instance.challengeLevelSelected = level;
        else GameCache.Instance.simpleLevelSelected = level;
        // Both listeners append to one list, so it shows the order of the events as well as their
        // number. They are registered before the scene exists, so that nothing posted while it is
        // built is missed.
        foreach (var id in new[] { EventID.PipeAnimationStart, EventID.PipeAnimationEnd })
            EventDispatcher.Instance.RegisterListener(id, _ => posted.Add(id));
        screen = GamePlayScene.Build();
        host.Step();
    }

    public GameController Game => screen.game;
    /// <summary>
    /// An empty cell throws here with its position, rather than giving a null that would fail later
    /// in a less obvious place.
    /// </summary>
    public GameObject Piece(int i, int j) => Game.PieceAt(i, j) ?? throw new InvalidOperationException($"no piece at {i},{j}");
    public GameObject Wheel => Game.valve!.Find("Valve")!;
    public string Text => host.Label("TextTutorial");
    public GameObject Hand => host.Find("GamePlay/BoardArea/PlayZone/Hand");
}

public class ModeScreensTests
{
    [Fact]
    public void TheTutorialLeadsThroughItsThreeStepsAndStartsTheWater()
    {
        var run = new ScreenRun(mode: 0, level: 1);
        var game = Assert.IsType<TutorialModeController>(run.Game);
        Assert.Null(game.loadError);
        Assert.Equal("Touch the pipes to turn them.", run.Text);
        Assert.True(run.host.Find("HandOnAddCoinBtn").activeSelf);

        // Only the solution is built; the two marked pieces are drawn a quarter turn back.
        int built = 0;
        for (int i = 0; i < game.row; i++)
            for (int j = 0; j < game.col; j++)
                if (game.PieceAt(i, j) != null) built++;
        Assert.Equal(game.strResults.Length, built);
        foreach (var (i, j) in new[] { (2, 0), (2, 2) })
        {
            var p = run.Piece(i, j);
            // A settled piece is drawn at -90 degrees times its rotation, as the check after the
            // first turn shows. A quarter turn back adds 90: a piece of rotation 1 stands at 0
            // instead of -90.
            Assert.Equal(-90f * p.GetComponent<PipeProperties>()!.rotation + 90f, p.rect.rotation, 3);
        }
        Assert.Equal(run.Piece(2, 0).rect.anchoredPosition, run.Hand.rect.anchoredPosition);

        // The valve and the second piece do nothing yet.
        run.host.Tap(run.Wheel);
        // Taps made out of turn must leave no trace: no event, no counted turn and the same line
        // of text.
        run.host.Tap(run.Piece(2, 2));
        Assert.Empty(run.posted);
        Assert.Equal(0, game.turnCount);
        Assert.Equal("Touch the pipes to turn them.", run.Text);

        run.host.Tap(run.Piece(2, 0));
        Assert.Equal(1, run.sounds.pipe);
        Assert.Equal(1, game.turnCount);
        Assert.Equal("Make a water path from valve to container.", run.Text);
        Assert.Equal(run.Piece(2, 2).rect.anchoredPosition, run.Hand.rect.anchoredPosition);
        // Half a second lets the turn play out, so that the angle is measured at rest.
        run.host.StepSeconds(0.5f);
        var first = run.Piece(2, 0);
        Assert.Equal(-90f * first.GetComponent<PipeProperties>()!.rotation, first.rect.rotation, 2);
        run.host.Tap(first); // turns only once
        Assert.Equal(1, game.turnCount);

        // A change of the play zone's size re-lays the board and keeps the pointer on the step.
        game.playZone.sizeDelta = new(700, 900);
        game.playZone.anchorMin = game.playZone.anchorMax = new(0.5f, 0.5f);
        game.resizeObjectWithPlayZone();
        Assert.Equal(run.Piece(2, 2).rect.anchoredPosition, run.Hand.rect.anchoredPosition);

        run.host.Tap(run.Piece(2, 2));
        Assert.Equal("Open the valve!", run.Text);
        Assert.Equal(run.Game.valve!.rect.anchoredPosition, run.Hand.rect.anchoredPosition);
        run.host.StepSeconds(0.5f);

        run.host.Tap(run.Wheel);
        Assert.Equal("Good job!", run.Text);
        Assert.Null(run.host.TryFind("GamePlay/BoardArea/PlayZone/Hand"));
        // The start event is already there when the tap returns; the end follows only once the
        // water has run, for which six seconds are allowed below.
        Assert.Equal([EventID.PipeAnimationStart], run.posted);
        run.host.StepSeconds(6);
        Assert.Equal([EventID.PipeAnimationStart, EventID.PipeAnimationEnd], run.posted);
        Assert.Equal("Good job!", run.Text);
        Assert.Equal("", run.host.Label("TxtHint")); // nothing written over the lesson's line
        Assert.Equal(3, game.getStar());
    }

    [Fact]
    public void NumberedLevelOneIsPlayedAsTheTutorial()
    {
        var run = new ScreenRun(mode: 1, level: 1);
        Assert.IsType<TutorialModeController>(run.Game);
        Assert.Equal("Touch the pipes to turn them.", run.Text);
    }

    [Fact]
    public void ADailyLevelIsReadForTodayAndScrambledAfreshEachTime()
    {
        var a = new ScreenRun(mode: 2, level: 8, day: 366);
        var game = Assert.IsType<ChallengeModeController>(a.Game);
        Assert.Null(game.loadError);
        // The path holds the level first and the day second: level 8 on day 366. The file is read
        // here separately, so the board is compared with the file and not with itself.
        var expected = LevelFile.Load("levels/daily/8/366");
        Assert.Equal((expected.Row, expected.Col), (game.row, game.col));
        Assert.Equal(expected.StrResults, game.strResults);
        a.host.StepSeconds(0.5f);

        var rotations = new List<int[]>();
        for (int run = 0; run < 4; run++)
        {
            // The first round reuses the screen opened above and the other three open new ones,
            // giving four deals of the same file.
            var r = run == 0 ? a : new ScreenRun(mode: 2, level: 8, day: 366);
            r.host.StepSeconds(0.5f);
            var list = new List<int>();
            for (int i = 0; i < expected.Row; i++)
                for (int j = 0; j < expected.Col; j++)
                {
                    int code = expected.Codes[i, j];
                    if (CellCode.IsEmpty(code)) continue;
                    int t = CellCode.Type(code), rot = r.Piece(i, j).GetComponent<PipeProperties>()!.rotation;
                    // Types 1 to 4 can be turned and are dealt rotation 1, 2 or 3, never 0. The
                    // valve and the container, types 5 and 6, keep the digit in the file: code 63
                    // stays at rotation 3.
                    if (t <= 4) Assert.InRange(rot, 1, 3);
                    else Assert.Equal(CellCode.RotationDigit(code), rot);
                    list.Add(rot);
                }
            rotations.Add(list.ToArray());
        }
        // One differing board among the three later ones is enough, so a single chance repeat of
        // the first deal does not fail the test.
        Assert.True(rotations.Skip(1).Any(r => !r.SequenceEqual(rotations[0])), "boards are scrambled afresh");
        Assert.Equal(3, game.getStar());
        a.host.StepSeconds(200);
        // Time costs no stars here: after 200 more seconds there are still three, whereas a
        // numbered level loses them as its clock runs.
        Assert.Equal(3, game.getStar());
    }
}
