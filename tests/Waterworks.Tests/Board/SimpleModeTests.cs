/*
 * Checks the numbered levels' clock and stars, and the board that is kept when a player leaves in
 * the middle of a level. Tests open a board from level text with BoardFixture, drive it with
 * frames, taps and hints, and compare the controller with the saved state in GameData. ComeBack
 * then opens the screen again, which either restores the kept board or, when that does not fit the
 * level, builds a fresh one. A level that already has stars takes no part in this keeping.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Board;

public class SimpleModeTests
{
    /// <summary>
    /// Looked up anew at each use, so a test sees the state of the moment and not one captured
    /// before the screen was reopened.
    /// </summary>
    static GameData.LevelState Saved => GameData.Instance.unlockLvState;

    [Fact]
    public void StarsDropAfterTheStarTimeAndAgainAfterTwice()
    {
        var b = BoardFixture.Open(BoardFixture.Row(3, starTime: 30));
        // One frame of exactly 30 seconds still leaves three stars: the clock must pass the star
        // time, not just reach it. The next 0.01 second takes the first star, and 60.01 is past
        // twice the time and takes the second.
        b.host.StepFrame(30f);
        Assert.Equal(3, b.game.getStar());
        Assert.Null(b.ValveBackground.CurrentState());
        b.host.StepFrame(0.01f);
        Assert.Equal(2, b.game.getStar());
        Assert.Equal("Idle1", b.ValveBackground.CurrentState());
        b.host.StepFrame(30f);
        Assert.Equal(1, b.game.getStar());
        Assert.Equal("Idle2", b.ValveBackground.CurrentState());
    }

    [Fact]
    public void AFrameThatJumpsPastTwiceTheStarTimeDropsOneStarPerFrame()
    {
        var b = BoardFixture.Open(BoardFixture.Row(3, starTime: 30));
        // 61 seconds is past both limits at once, yet one frame takes one star only. The following
        // frame takes the other.
        b.host.StepFrame(61f);
        Assert.Equal(2, b.game.getStar());
        b.host.Step();
        Assert.Equal(1, b.game.getStar());
    }

    [Fact]
    public void TheClockStopsWhenTheWaterStartsAndTheKeptTimeIsTheValveTap()
    {
        var b = BoardFixture.Open(BoardFixture.Row(3));
        b.Solve();
        // A second is put on the clock first, so that the kept time compared below is not simply
        // zero.
        b.host.StepSeconds(1);
        b.host.Tap("Valve");
        float at = b.game.durationSecs;
        b.host.StepSeconds(2);
        Assert.Equal(at, b.game.durationSecs);
        Assert.Equal(at, Saved.durationSecs);
    }

    [Fact]
    public void TheKeptBoardComesBackWithItsClockStarsTurnsAndHints()
    {
        const int T = 30;
        var text = BoardFixture.TopRow.Replace("30\n3\n3\n", $"{T}\n3\n3\n");
        var first = BoardFixture.Open(text);
        first.host.Step(20);
        first.host.Tap(first.Piece(0, 1));
        first.game.constructPipes(); // three lines: a chunk of one, the valve
        first.game.removeIncorrectPipes();
        // Brings the clock to 40 seconds, between the star time of 30 and its double, where two
        // stars are left.
        first.host.StepSeconds(40 - first.game.durationSecs);
        Assert.Equal(2, first.game.getStar());
        Assert.Equal("Idle1", first.ValveBackground.CurrentState());
        // The kept lists run row by row, so cell (0, 1) is entry 1. They are copied here to have
        // the old values at hand after the screen is reopened.
        var kept = Enumerable.Range(0, 9).Select(k => Saved.listPipeRotations[k]).ToArray();
        var types = Enumerable.Range(0, 9).Select(k => Saved.listPipeTypes[k]).ToArray();
        // The top row holds valve, straight and container; the six pieces taken away by the remove
        // hint are kept as type 0.
        Assert.Equal([5, 1, 6, 0, 0, 0, 0, 0, 0], types);
        Assert.Equal(first.Rotation(0, 1), kept[1]);
        Assert.Equal((1, 1, 1), (Saved.turnCount, Saved.removePipeCount, Saved.constructPipeCount));

        // Leave, come back.
        var again = BoardFixture.ComeBack(first, text);
        var g = again.game;
        Assert.True(g.unlockLv);
        Assert.InRange(g.durationSecs, 39.9f, 40.1f);
        Assert.Equal(2, g.getStar());
        Assert.Equal("Idle1", again.ValveBackground.CurrentState());
        Assert.Equal((1, 1, 1), (g.turnCount, g.removePipeCount, g.constructPipeCount));
        for (int k = 3; k < 9; k++) Assert.Null(g.PieceAt(k / 3, k % 3));
        // The pipe turns once, from a quarter back, into its kept rotation.
        var pipe = again.Piece(0, 1);
        Assert.Equal(kept[1], again.Rotation(0, 1));
        // Adding 3 modulo 4 is one quarter back: a kept rotation of 1 is first drawn at 0, and 0
        // at 3. Only whole quarters are compared, as the picture may already be moving.
        Assert.Equal((kept[1] + 3) % 4, BoardFixture.PictureQuarters(pipe), 0);
        again.host.Step(20);
        Assert.Equal(kept[1], BoardFixture.PictureQuarters(pipe), 3);
        Assert.Equal("correct", again.ValveWheel.CurrentState());

        again.host.StepSeconds(1);
        // The clock goes on from the kept 40 seconds: twenty frames and one more second bring it
        // between 41.2 and 41.5.
        Assert.InRange(g.durationSecs, 41.2f, 41.5f);
        Assert.Equal(g.durationSecs, Saved.durationSecs);
    }

    [Fact]
    public void TwoConstructUsesComeBackLockedAndMarked()
    {
        var text = BoardFixture.Row(7);
        var first = BoardFixture.Open(text);
        first.host.Step(20);
        first.game.constructPipes();
        first.game.constructPipes();
        first.host.Step(20);
        Assert.Equal(2, Saved.constructPipeCount);

        var again = BoardFixture.ComeBack(first, text);
        Assert.Equal(2, again.game.constructPipeCount);
        Assert.True(again.game.endConstructPipe);
        again.host.Step(30);
        // The seven cells are the valve, five pipes and the container, so columns 1 to 5 are the
        // pipes. The two uses together have locked them all, in the solved rotation 1.
        for (int j = 1; j < 6; j++)
        {
            Assert.True(again.IsLocked(0, j));
            Assert.Equal("correct", again.Animator(0, j).CurrentState());
            Assert.Equal(1, again.Rotation(0, j));
            Assert.Equal(1, Saved.listPipeRotations[j]);
        }
    }

    [Fact]
    public void EveryTurnIsWrittenThroughToTheKeptBoard()
    {
        var b = BoardFixture.Open(BoardFixture.Row(4));
        b.host.Step(20);
        for (int n = 1; n <= 3; n++)
        {
            b.host.Tap(b.Piece(0, 2));
            // Compared right after each tap, without waiting for the turn to play out, so the new
            // rotation must be saved at once.
            Assert.Equal(b.Rotation(0, 2), Saved.listPipeRotations[2]);
            Assert.Equal(n, Saved.turnCount);
        }
        // Turns overwrite their entry in the kept list: after three of them it still has one entry
        // for each of the four cells.
        Assert.Equal(4, Saved.listPipeTypes.Count);
    }

    [Fact]
    public void ALevelThatHasStarsIsBuiltAfreshAndNothingIsKept()
    {
        var b = BoardFixture.Open(BoardFixture.TopRow, level: 2, stars: 2);
        Assert.False(b.game.unlockLv);
        b.host.Step(20);
        b.host.Tap(b.Piece(0, 1));
        b.game.constructPipes();
        b.game.removeIncorrectPipes();
        b.host.StepSeconds(1);
        Assert.Equal(0f, Saved.durationSecs);
        Assert.Equal((0, 0, 0, 0), (Saved.turnCount, Saved.removePipeCount, Saved.constructPipeCount, Saved.listPipeTypes.Count));

        // A kept board of another level is not used for it either.
        Saved.durationSecs = 12;
        var again = BoardFixture.ComeBack(b, BoardFixture.TopRow, level: 2);
        Assert.Equal(0f, again.game.durationSecs);
        Assert.NotNull(again.game.PieceAt(2, 2));
    }

    [Theory]
    // the level the board was kept for, the level now opened under the same number; why they differ
    [InlineData(BoardFixture.TopRow, "row4", "9 cells kept, the level has 4")]
    [InlineData(BoardFixture.TopRow, "toprow-cross", "cell (1, 0) kept type 2, the level has 3")]
    [InlineData(BoardFixture.Crossing, "toprow", "cell (0, 0) kept type 0, the level has 5")]
    public void AKeptBoardOfAnotherLevelIsSetAsideAndAFreshBoardBuilt(string keptFor, string openedName, string why)
    {
        // Attribute arguments must be constants and two of these boards are computed, so the cases
        // pass a name. The cross variant changes the first cell of the second row from code 20 to
        // 30, type 2 to type 3.
        string opened = openedName switch
        {
            "row4" => BoardFixture.Row(4),
            "toprow-cross" => BoardFixture.TopRow.Replace("51\n10\n63\n20\n", "51\n10\n63\n30\n"),
            _ => BoardFixture.TopRow,
        };
        var first = BoardFixture.Open(keptFor);
        first.host.Step(20);
        // A tap, a hint and five seconds make the kept board differ from a new one, so that the
        // zeros checked below mean something.
        first.host.Tap(first.Piece(1, 1));
        first.game.constructPipes();
        first.host.StepSeconds(5);
        // Coins and the unlocked level are not part of the kept board and must survive its
        // rejection.
        PlayerPrefs.SetInt(GameData.PlayerPrefKey.COINS, 123);
        PlayerPrefs.SetInt(GameData.PlayerPrefKey.UNLOCK_LEVEL, 2);

        var again = BoardFixture.ComeBack(first, opened);

        Assert.Contains(Log.Recent, l => l.Contains("level 2: the kept board does not fit this level") && l.Contains(why));
        var g = again.game;
        Assert.Equal((0f, 0, 0, 0), (g.durationSecs, g.turnCount, g.removePipeCount, g.constructPipeCount));
        Assert.Equal(again.game.row * again.game.col, Saved.listPipeTypes.Count);
        Assert.Equal((0, 0, 0), (Saved.turnCount, Saved.removePipeCount, Saved.constructPipeCount));
        // The pieces are the opened level's, recorded as it is built.
        var data = LevelFile.Parse(opened, "t");
        for (int i = 0; i < g.row; i++)
            for (int j = 0; j < g.col; j++)
            {
                int code = data.Codes[i, j];
                int type = CellCode.IsEmpty(code) ? 0 : CellCode.Type(code);
                // Cell (i, j) is entry i * col + j, counted with the opened level's width; an
                // empty cell is recorded as type 0 and has no piece.
                Assert.Equal(type, Saved.listPipeTypes[i * g.col + j]);
                Assert.Equal(type == 0, g.PieceAt(i, j) is null);
            }
        // The rest of the progress is left as it was.
        Assert.Equal((123, 2), (GameData.Instance.coins, GameData.Instance.unlockLevel));

        // The fresh board is now the kept one, and comes back as such.
        again.host.StepSeconds(2);
        // About two seconds come back, so the fresh board has replaced the rejected one as the
        // kept board.
        var third = BoardFixture.ComeBack(again, opened);
        Assert.InRange(third.game.durationSecs, 1.9f, 2.2f);
    }
}
