/*
 * Plays boards on a headless host and checks what the game controller does with hints, quarter
 * turns, valve taps, an open popup, scrambling, re-layout and teardown. A test opens a board from
 * level text through BoardFixture, often puts it in a known state with Solve and Set, then acts by
 * a tap or a direct call. The rotation field changes at once while the picture turns over several
 * frames, so the steps between an action and its assertion decide which of the two is seen. Posted
 * events and counted sounds show whether a tap was accepted.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Xunit;

namespace Waterworks.Tests.Board;

public class GameControllerTests
{
    /// <summary>
    /// A use reveals (n − 1) div 3 + 1 lines and stops before the tank's line. For n = 6 that is 2,
    /// giving 0 1, then 2 3, then 4, where n div 3 + 1 would give 3 and finish in two uses. The
    /// result is True on the use that reveals line n − 2, so n = 4 needs two uses and n = 6 three.
    /// </summary>
    [Theory]
    // n solution lines → the lines each use reveals, and what each use returns.
    // n = 3, 6 and 9 are where (n − 1) div 3 + 1 and n div 3 + 1 part.
    [InlineData(3, "0|1", "False|True")]
    [InlineData(4, "0 1|2", "False|True")]
    [InlineData(6, "0 1|2 3|4", "False|False|True")]
    [InlineData(7, "0 1 2|3 4 5", "False|True")]
    [InlineData(9, "0 1 2|3 4 5|6 7", "False|False|True")]
    [InlineData(10, "0 1 2 3|4 5 6 7|8", "False|False|True")]
    public void TheConstructHintRevealsTheSolutionInThirdsAndNeverTouchesTheTank(int n, string chunks, string results)
    {
        var b = BoardFixture.Open(BoardFixture.Row(n));
        // The build's own turns must end first, or the picture angles compared below would still
        // be moving.
        b.host.Step(30);
        var before = Enumerable.Range(0, n).Select(j => b.Rotation(0, j)).ToArray();
        var revealed = new HashSet<int>();
        var uses = chunks.Split('|');
        var expected = results.Split('|').Select(bool.Parse).ToArray();
        for (int u = 0; u < uses.Length; u++)
        {
            Assert.Equal(expected[u], b.game.constructPipes());
            Assert.Equal(expected[u], b.game.endConstructPipe);
            Assert.Equal(u + 1, b.game.constructPipeCount);
            // The set grows over the uses, so pieces revealed earlier are checked again and must
            // stay locked and correct.
            foreach (var j in uses[u].Split(' ').Select(int.Parse)) revealed.Add(j);
            b.host.Step(20);
            // Runs over the pieces between the valve at 0 and the tank at n − 1, which follow
            // other rules and are checked after the loop.
            for (int j = 1; j < n - 1; j++)
            {
                bool shown = revealed.Contains(j);
                Assert.Equal(shown, b.IsLocked(0, j));
                Assert.Equal(shown ? "correct" : null, b.Animator(0, j).CurrentState());
                // Rotation 1 lies along the row and is the solved one here; a piece not yet
                // revealed must keep its scrambled rotation.
                Assert.Equal(shown ? 1 : before[j], b.Rotation(0, j));
                Assert.Equal(b.Rotation(0, j), BoardFixture.PictureQuarters(b.Piece(0, j)), 3);
            }
        }
        // The valve is marked on its wheel and stays tappable; the tank is never turned or marked.
        Assert.Equal("correct", b.ValveWheel.CurrentState());
        Assert.True(b.ValveWheel.GetComponent<Button>()!.enabled);
        Assert.Equal(3, b.Rotation(0, n - 1));
        Assert.Null(b.Animator(0, n - 1).CurrentState());
    }

    [Fact]
    public void TheRemoveHintFadesOffPathPiecesOverHalfASecondThenTheirCellsAreEmpty()
    {
        var b = BoardFixture.Open(BoardFixture.TopRow);
        b.host.Step(30);
        // Cells 3 to 8 in row-major order are the two lower rows of the 3 × 3 board, for example k
        // = 5 is (1, 2). The solution runs along the top row.
        var off = Enumerable.Range(3, 6).Select(k => b.Piece(k / 3, k % 3)).ToArray();
        b.game.removeIncorrectPipes();
        Assert.Equal(1, b.game.removePipeCount);
        // The buttons go dead in the same call, before any frame, so a fading piece can't be
        // turned.
        Assert.All(off, p => Assert.False(p.GetComponent<Button>()!.enabled));

        // Half of the fade has passed, so alpha is near 0.5; the range leaves room for frame
        // rounding. The pieces must still exist here, since they go only when the fade ends.
        b.host.StepSeconds(0.25f);
        Assert.All(off, p => Assert.InRange(p.GetComponent<Image>()!.color.a, 0.4f, 0.6f));
        Assert.All(off, p => Assert.True(p.Alive()));

        b.host.StepSeconds(0.3f);
        Assert.All(off, p => Assert.False(p.Alive()));
        for (int k = 3; k < 9; k++) Assert.Null(b.game.PieceAt(k / 3, k % 3));
        // The valve, the pipe and the tank stay.
        for (int j = 0; j < 3; j++) Assert.NotNull(b.game.PieceAt(0, j));
    }

    [Fact]
    public void ARemovedCellBreaksThePathLikeAnEmptyOne()
    {
        // The solution lines leave out (0, 2), so the hint takes it away.
        var text = BoardFixture.Row(4).Replace("4\n0 0 1\n0 1 1\n0 2 1\n0 3 1", "3\n0 0 1\n0 1 1\n0 3 1");
        var b = BoardFixture.Open(text);
        b.Solve();
        // The shortened solution no longer names this cell, so it is turned by hand. The check
        // that follows proves the path was whole before the hint, which leaves the removal as the
        // only cause of the break.
        b.Set(0, 2, 1);
        Assert.True(b.game.checkPipes(out _, out _));
        b.game.removeIncorrectPipes();
        b.host.StepSeconds(0.6f);
        Assert.Null(b.game.PieceAt(0, 2));
        // A failed trace hands back empty lists, not the part of the path it had walked.
        Assert.False(b.game.checkPipes(out var results, out var ds));
        Assert.Empty(results);
        Assert.Empty(ds);
        b.host.Tap("Valve");
        Assert.False(b.game.animPlaying);
        Assert.DoesNotContain(EventID.PipeAnimationStart, b.posted);
    }

    [Theory]
    // k → change of the rotation field, and the picture's turn in degrees (negative is clockwise).
    [InlineData(1, 1, -90)]
    [InlineData(2, 2, -180)]
    [InlineData(3, 3, 90)]     // the short way round
    [InlineData(-1, 3, 90)]
    [InlineData(-2, 2, 180)]
    [InlineData(-3, 1, -90)]
    [InlineData(0, 0, 0)]
    [InlineData(4, 0, 0)]      // out of range: nothing happens
    [InlineData(-4, 0, 0)]
    public void TheQuarterTurnRoutineSetsTheRotationAtOnceAndTurnsThePictureExactly(int k, int rotationChange, float degrees)
    {
        var b = BoardFixture.Open(BoardFixture.Row(3));
        b.Solve();
        b.Set(0, 1, 1);
        var piece = b.Piece(0, 1);
        // The last argument is the speed in degrees per second. The field is asserted before any
        // frame is stepped, so the routine must set it in its first run, inside StartCoroutine.
        // With k = 3 the field goes from 1 to (1 + 3) mod 4 = 0 while the picture goes from −90°
        // to 0°.
        b.game.StartCoroutine(b.game.rotatePipe(piece, k, 540));
        Assert.Equal((1 + rotationChange) % 4, b.Rotation(0, 1));
        // A half turn at 540°/s takes a third of a second, about 20 frames, so 30 covers the
        // longest case.
        b.host.Step(30);
        Assert.Equal(-90f + degrees, piece.rect.rotation, 3);
    }

    [Fact]
    public void TwoQuickTapsTurnHalfWayRoundAndBothCount()
    {
        var b = BoardFixture.Open(BoardFixture.Row(3));
        b.Solve();
        b.Set(0, 1, 1);
        var piece = b.Piece(0, 1);
        b.host.Tap(piece);
        // The second tap lands before any frame has passed, so two turns run on one picture and
        // each must add its own 90°: −90° becomes −270°.
        b.host.Tap(piece);
        Assert.Equal(3, b.Rotation(0, 1));
        Assert.Equal(2, b.game.turnCount);
        Assert.Equal(2, b.sounds.pipe);
        // One turn alone takes about ten frames at 540°/s; overlapping, both are done in as many.
        b.host.Step(10);
        Assert.Equal(-270f, piece.rect.rotation, 3);
        // Further frames must not move the picture, which shows that neither turn overshoots or
        // keeps running.
        b.host.Step(20);
        Assert.Equal(-270f, piece.rect.rotation, 3);
    }

    [Fact]
    public void AValveTapWhileAPieceIsStillTurningUsesItsNewRotation()
    {
        var b = BoardFixture.Open(BoardFixture.Row(4));
        b.Solve();
        b.Set(0, 2, 0);
        b.host.Tap(b.Piece(0, 2));
        // Two frames are only a part of the quarter turn, and the next assertion proves the
        // picture is still on its way when the valve is tapped. The path must therefore be traced
        // from the rotation field, not from the picture.
        b.host.Step(2);
        Assert.NotEqual(-90f, b.Piece(0, 2).rect.rotation, 1);
        b.host.Tap("Valve");
        Assert.True(b.game.animPlaying);
        Assert.True(b.game.stopTime);
        Assert.Equal([EventID.PipeAnimationStart], b.posted);
    }

    [Fact]
    public void AValveTapOnABrokenPathShakesTheWheelAndKnocksSoftlyAndChangesNothingElse()
    {
        var b = BoardFixture.Open(BoardFixture.Row(4));
        b.Solve();
        b.Set(0, 2, 0); // closed towards the valve's side
        var rotations = Enumerable.Range(0, 4).Select(j => b.Rotation(0, j)).ToArray();
        var wheel = b.game.valve!.Find("Valve")!;
        b.game.valve.rect.rotation = -90; // a valve turned a quarter still shakes sideways on screen
        // Two homes are kept: the local position, to prove an exact return, and the world centre,
        // because the valve's quarter turn makes the wheel's local axes differ from those of the
        // screen.
        var home = wheel.rect.anchoredPosition;
        var worldHome = wheel.rect.WorldCenter;
        b.host.Tap("Valve");
        Assert.False(b.game.animPlaying);
        Assert.False(b.game.stopTime);
        Assert.Equal(0, b.game.turnCount);
        Assert.Empty(b.posted);
        Assert.Equal((0, 1), (b.sounds.valve, b.sounds.blocked));
        Assert.Null(b.ValveWheel.CurrentState());
        Assert.Equal(rotations, Enumerable.Range(0, 4).Select(j => b.Rotation(0, j)));

        // A short shake of the wheel, and back exactly where it was.
        var seen = new List<float>();
        // Samples the first 12 frames one by one. The wheel must swing more than 4 units to both
        // sides and stay within half a unit vertically.
        for (int i = 0; i < 12; i++)
        {
            b.host.Step();
            seen.Add(wheel.rect.WorldCenter.X - worldHome.X);
            Assert.InRange(wheel.rect.WorldCenter.Y - worldHome.Y, -0.5f, 0.5f);
        }
        Assert.True(seen.Max() > 4 && seen.Min() < -4, string.Join(" ", seen));
        // Waits one more full shake length, so the shake is over whatever part of it the samples
        // covered.
        b.host.StepSeconds(Shake.Seconds);
        Assert.Equal(home, wheel.rect.anchoredPosition);
        Assert.Equal(1, b.sounds.blocked);
    }

    [Fact]
    public void WhileAPopupShowsTapsTurnNothingAndOpenNothing()
    {
        var b = BoardFixture.Open(BoardFixture.Row(4));
        b.Solve();
        GameController.PopupShowing = () => true;
        b.host.Tap(b.Piece(0, 1));
        b.host.Tap("Valve");
        Assert.Equal(1, b.Rotation(0, 1));
        Assert.Equal(0, b.game.turnCount);
        Assert.False(b.game.animPlaying);
        // Each blocked tap posts one SkipAnimation, whether it hits a piece or the valve.
        Assert.Equal([EventID.SkipAnimation, EventID.SkipAnimation], b.posted);
    }

    [Fact]
    public void AFreshlyScrambledBoardNeverShowsATurnablePieceAtZero()
    {
        // A 3 × 3 board with no empty cell: valve, seven turnable pieces with rotation digit 0,
        // and the tank. Any rotation other than 0 on those seven comes from the scramble.
        const string allPipes = "30\n3\n3\n50\n10\n20\n30\n40\n10\n20\n30\n63\n2\n0 0 0\n2 2 0\n";
        var seen = new HashSet<int>();
        // The scramble is random, so one board proves little. Thirty builds give 210 rotations,
        // enough to expect 1, 2 and 3 all to turn up.
        for (int build = 0; build < 30; build++)
        {
            var b = BoardFixture.Open(allPipes);
            b.host.Step(15);
            for (int k = 1; k < 8; k++)
            {
                var piece = b.Piece(k / 3, k % 3);
                int r = b.Rotation(k / 3, k % 3);
                Assert.InRange(r, 1, 3);
                Assert.Equal(r, BoardFixture.PictureQuarters(piece), 3);
                // The kept state must match the board; its list is indexed row by row, k = row × 3
                // + column.
                Assert.Equal(r, GameData.Instance.unlockLvState.listPipeRotations[k]);
                seen.Add(r);
            }
            // The valve and the tank keep their rotation digits.
            Assert.Equal(0, b.Rotation(0, 0));
            Assert.Equal(3, b.Rotation(2, 2));
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void ReLayoutFollowsThePlayZoneAndTearDownRemovesTheBoard()
    {
        var b = BoardFixture.Open(BoardFixture.TopRow);
        b.host.Step(20);
        b.game.playZone.sizeDelta = new(600, 600);
        // Three cells across 600 units are 200 each. With odd counts the grid stands half a cell
        // right and low, so cell (2, 2) is centred at 1.5 × 200 = 300 and −300.
        b.game.resizeObjectWithPlayZone();
        Assert.Equal(new System.Numerics.Vector2(200, 200), b.Piece(1, 2).rect.sizeDelta);
        Assert.Equal(new System.Numerics.Vector2(300, -300), b.Piece(2, 2).rect.anchoredPosition);

        var pieces = Enumerable.Range(0, 9).Select(k => b.Piece(k / 3, k % 3)).ToArray();
        b.game.destroy();
        Assert.False(b.game.enabled);
        // The objects are checked as destroyed only after a frame, while the controller is
        // disabled at once.
        b.host.Step();
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        float clock = b.game.durationSecs;
        b.host.Step(10);
        Assert.Equal(clock, b.game.durationSecs);
    }
}
