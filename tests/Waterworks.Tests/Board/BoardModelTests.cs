/*
 * Drives PlainBoard through parsed levels and Moves.Apply, then reads the outcome from Trace, Rot,
 * Lock and Has. Most tests start from Solved, which applies the level's solution so that water
 * reaches the tank, and then disturb one cell. Apply's return value tells whether a move took
 * effect.
 */
using Waterworks.Board;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>The board's rules on the plain model alone: taps, locks, removals and the trace, no scene objects.</summary>
public class BoardModelTests
{
    // Valve (0,0) → straight (0,1) → elbow (0,2) down → straight (1,2) → tank (2,2); a decoy elbow at (1,0).
    const string Level =
        "30\n3\n3\n" +
        "51\n10\n20\n" +
        "20\n70\n10\n" +
        "70\n70\n60\n" +
        "5\n0 0 1\n0 1 1\n0 2 2\n1 2 0\n2 2 0\n";

    static (PlainBoard board, Move[] solution) Solved()
    {
        // The decoy at (1,0) has no solution line, so it keeps the rotation it was built with.
        var d = LevelFile.Parse(Level, "t");
        var b = PlainBoard.From(d);
        Moves.ApplyAll(b, d.Moves);
        return (b, d.Moves);
    }

    /// <summary>
    /// Serves as the expected trace because the solution lines run in path order, from valve to
    /// tank.
    /// </summary>
    static List<int> Cells(Move[] moves, PlainBoard b) => moves.Select(b.CellOf).ToList();

    /// <summary>
    /// Negative turns are the delicate rows: 1 turned by -2 is -1, which must come out as 3, while
    /// C#'s % alone would leave it negative.
    /// </summary>
    [Theory]
    // rotation, quarter turns → rotation after, as the quarter-turn routine sets it
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 2, 3)]
    [InlineData(2, -1, 1)]
    [InlineData(0, -1, 3)]
    [InlineData(1, -2, 3)]
    [InlineData(2, 0, 2)]
    public void A_turn_wraps_into_0_to_3(int rotation, int k, int after) =>
        Assert.Equal(after, PlainBoard.Turned(rotation, k));

    [Fact]
    public void Four_taps_bring_a_piece_back_and_one_breaks_the_path()
    {
        var (b, solution) = Solved();
        Assert.Equal(Cells(solution, b), b.Trace());

        var tap = b.Tap(0, 1);
        // The move carries the rotation to land on, not a number of turns: the straight pipe
        // stands at 1, so the tap asks for 2.
        Assert.Equal(new Move(0, 1, 2), tap);
        Assert.True(Moves.Apply(b, tap));
        Assert.Null(b.Trace());
        // Three more taps go 2 to 3, 3 to 0 and 0 to 1, back to the solved rotation.
        for (int k = 0; k < 3; k++) Moves.Apply(b, b.Tap(0, 1));
        Assert.Equal(1, b.Rot[b.Cell(0, 1)]);
        Assert.Equal(Cells(solution, b), b.Trace());
    }

    [Fact]
    public void The_trace_fills_both_lists_or_leaves_them_empty()
    {
        var (b, solution) = Solved();
        // The 99s are leftovers on purpose: a trace that appended without clearing would fail the
        // comparison.
        var cells = new List<int> { 99 };
        var ds = new List<int> { 99 };
        Assert.True(b.Trace(cells, ds));
        Assert.Equal(Cells(solution, b), cells);
        Assert.Equal([1, 3, 3, 0, 0], ds);

        // Turns the elbow from 2 to 3, which breaks the path; the lists still hold the earlier
        // trace, so they must be emptied on failure too.
        Moves.Apply(b, b.Tap(0, 2));
        Assert.False(b.Trace(cells, ds));
        Assert.Empty(cells);
        Assert.Empty(ds);
    }

    [Fact]
    public void A_lock_turns_the_piece_into_place_and_holds_it_there()
    {
        var d = LevelFile.Parse(Level, "t");
        // Starts unsolved, since Solved would already have put this elbow at 2 and hidden whether
        // the lock turns it.
        var b = PlainBoard.From(d);
        Assert.False(b.IsLocked(0, 2));
        var m = new Move(0, 2, 2).Locked();
        Assert.Equal(MoveKind.Lock, m.Kind);
        Assert.True(Moves.Apply(b, m));
        Assert.Equal(2, b.Rot[b.Cell(0, 2)]);
        Assert.True(b.IsLocked(0, 2));
        Assert.False(b.IsLocked(0, 1));
    }

    [Fact]
    public void A_removed_piece_is_gone_for_the_trace_and_for_later_moves()
    {
        var (b, _) = Solved();
        Assert.True(Moves.Apply(b, Move.Removal(1, 0)));
        Assert.False(b.Has(1, 0));
        // The decoy was off the path: the water still gets through.
        Assert.NotNull(b.Trace());
        // The cell is now empty, so both a turn and a second removal are refused with false.
        Assert.False(Moves.Apply(b, new Move(1, 0, 1)));
        Assert.False(Moves.Apply(b, Move.Removal(1, 0)));

        // This straight pipe is on the path, so losing it cuts the water off.
        Assert.True(Moves.Apply(b, Move.Removal(1, 2)));
        Assert.Null(b.Trace());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(2, 0)] // empty cell
    public void A_move_off_the_board_or_onto_an_empty_cell_changes_nothing(int row, int col)
    {
        var (b, _) = Solved();
        // A copy is needed, as comparing the array with itself would pass whatever the moves did.
        var before = (int[])b.Rot.Clone();
        Assert.False(Moves.Apply(b, new Move(row, col, 1)));
        Assert.False(Moves.Apply(b, new Move(row, col, 1).Locked()));
        Assert.Equal(before, b.Rot);
        Assert.DoesNotContain(true, b.Lock);
    }

    [Fact]
    public void Without_a_valve_nothing_traces()
    {
        var (b, _) = Solved();
        Moves.Apply(b, Move.Removal(0, 0));
        // Removing the valve piece also resets the board's valve cell to -1, which leaves the
        // trace no start.
        Assert.Equal(-1, b.Valve);
        Assert.Null(b.Trace());
    }
}
