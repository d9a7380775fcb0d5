using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Popups;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Scenes;

/// <summary>The game played with a gamepad only: the D-pad and the left stick move the ring, A presses, B is Back, Start opens the valve.</summary>
public class GamepadPlayTests
{
    static MenuHost LevelTwoOpen() => MenuHost.Returning(() =>
    {
        var d = GameData.Instance;
        d.listLevelStars.Clear();
        d.listLevelStars.Add(3);
        d.listLevelStars.Add(0);
        d.unlockLevel = 2;
    });

    static readonly Vector2 StickDown = new(0.1f, 0.9f), StickRight = new(0.8f, -0.2f);

    /// <summary>Moves the ring onto a cell with the D-pad and the stick in turn, steering by where it lands.</summary>
    static void SteerTo(MenuHost m, int row, int col)
    {
        bool stick = false;
        for (int n = 0; n < 80; n++)
        {
            m.host.Enter();
            if (m.FocusCell is { } c && c == (row, col)) return;
            var at = m.FocusCell ?? (-1, -1);
            var tries = new List<(PadButtons pad, Vector2 stick)>();
            if (at.row < row) tries.Add((PadButtons.Down, StickDown));
            if (at.row > row) tries.Add((PadButtons.Up, -StickDown));
            if (at.col < col) tries.Add((PadButtons.Right, StickRight));
            if (at.col > col) tries.Add((PadButtons.Left, -StickRight));
            bool moved = false;
            foreach (var (pad, lean) in tries)
            {
                var before = Focus.Current;
                stick = !stick;
                if (stick) m.host.Pad(PadButtons.None, lean); else m.host.Pad(pad);
                if (Focus.Current != before) { moved = true; break; }
            }
            if (!moved) throw new InvalidOperationException($"the ring is stuck at {at} on the way to {(row, col)}");
        }
        throw new InvalidOperationException($"the ring never reached {(row, col)}");
    }

    [Fact]
    public void FromTheMenuToAPassedLevelTwoAndBackWithThePadOnly()
    {
        var m = LevelTwoOpen();
        var daily = m.The<PopupDailyReward>();
        m.host.StepUntil(() => daily.isShow, 120, "the daily reward displayed");

        m.host.Pad(PadButtons.A); // the first press shows the ring, on today's reward
        Assert.True(Focus.Visible);
        int coins = m.Data.coins;
        m.host.Pad(PadButtons.A);
        Assert.Equal(coins + 10, m.Data.coins);
        m.host.StepSeconds(0.5f);
        Assert.Equal("BtnPlay", Focus.Current?.name);

        m.host.Pad(PadButtons.Down);
        Assert.NotEqual("BtnPlay", Focus.Current?.name);
        m.host.Pad(PadButtons.None, -StickDown); // the stick up, back on Play
        Assert.Equal("BtnPlay", Focus.Current?.name);
        m.host.Pad(PadButtons.A);
        m.Arrive(SceneNames.SimpleLevel);
        m.host.Pad(PadButtons.B); // Back: the menu again
        m.Arrive(SceneNames.MainMenu);
        m.host.Pad(PadButtons.A);
        m.Arrive(SceneNames.SimpleLevel);
        Assert.Equal("BtnLevel2", Focus.Current?.name);
        m.host.Pad(PadButtons.A);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(0.6f);

        var board = m.Board;
        var game = board.game;
        var lines = game.strResults.Select(l => l.Split(' ').Select(int.Parse).ToArray()).ToArray();
        foreach (var f in lines.Skip(1).Take(lines.Length - 2))
        {
            SteerTo(m, f[0], f[1]);
            int cur = game.PieceAt(f[0], f[1])!.GetComponent<PipeProperties>()!.rotation;
            for (int t = 0; t < ((f[2] - cur) % 4 + 4) % 4; t++) m.host.Pad(PadButtons.A);
        }
        m.host.Step(30);
        Assert.NotEqual(BoardKeyboard.CellOf(game.valve), m.FocusCell); // Start works from anywhere on the board
        m.host.Pad(PadButtons.Start);
        Assert.True(game.animPlaying, "Start opened the water");
        m.host.StepUntil(() => board.levelEnded, 3000, "the tank filling");

        Assert.IsType<PopupPassLevel>(m.Result());
        m.host.Pad(PadButtons.B); // closes the result, back to the levels
        m.Arrive(SceneNames.SimpleLevel);
        var levels = m.The<SimpleLevelSceneController>();
        Assert.NotNull(levels.tiles[2].GetComponent<ItemSetup>()); // level 3 open
    }

    [Fact]
    public void StartOpensNothingOnABoardThatDoesNotConnect()
    {
        var m = LevelTwoOpen();
        m.host.Enter();
        PopupManager.Instance!.ForceClosePopup();
        m.Cache.simpleLevelSelected = 2;
        m.Cache.mode = 1;
        m.host.engine.RequestScene(SceneNames.GamePlay);
        m.Arrive(SceneNames.GamePlay);
        m.host.StepSeconds(0.6f);
        var game = m.Board.game;
        if (game.checkPipes(out _, out _))
        {
            // The scramble is random and can deal a solved board: a quarter turn of a piece on the path breaks it.
            var first = game.strResults[1].Split(' ').Select(int.Parse).ToArray();
            m.host.Tap(game.PieceAt(first[0], first[1])!);
            m.host.Step(30);
        }
        Assert.False(game.checkPipes(out _, out _), "the board still connects");
        m.host.Pad(PadButtons.Start);
        Assert.False(game.animPlaying);
    }

    [Fact]
    public void AHeldDirectionRepeatsLikeAHeldKeyAndASmallLeanIsNothing()
    {
        var host = new HeadlessHost();
        var presses = new List<Key>();
        var go = new GameObject("probe");
        go.AddComponent<KeyProbe>().seen = presses;

        host.Pad(PadButtons.None, new Vector2(0.3f, 0.4f), frames: 60); // inside the dead zone
        Assert.Empty(presses);

        host.Pad(PadButtons.Down, frames: 60); // a second held: one press, then repeats after the delay
        int expected = 1 + (int)((1f - PadReader.RepeatDelay) / PadReader.RepeatEvery) + 1;
        Assert.InRange(presses.Count(k => k == Key.Down), expected - 1, expected);
        Assert.All(presses, k => Assert.Equal(Key.Down, k));

        presses.Clear();
        host.pad = new PadState(PadButtons.A | PadButtons.Right, new Vector2(0.9f, 0));
        host.Step(20); // the stick and the D-pad leaning one way are one direction
        host.pad = default;
        host.Step();
        host.Pad(PadButtons.A, frames: 90); // a press, held: no repeat
        Assert.Equal(2, presses.Count(k => k == Key.Enter));
        Assert.Equal(1, presses.Count(k => k == Key.Right));

        presses.Clear();
        host.Pad(PadButtons.B);
        host.Pad(PadButtons.Start);
        Assert.Equal([Key.Escape, Key.Start], presses);
    }

    sealed class KeyProbe : Component
    {
        public List<Key> seen = new();
        static readonly Key[] All = Enum.GetValues<Key>();
        protected internal override void Update()
        {
            foreach (var k in All) if (Input.GetKeyDown(k)) seen.Add(k);
        }
    }
}
