/*
 * Checks the tracer that follows water from the valve to the container, on small boards written as
 * text. Board turns the rows into a grid of pieces, and Run passes that grid to the tracer through
 * two delegates, one to fetch a cell and one to describe a piece, then returns the verdict with
 * the visited cells and sides. Sides are numbered 0 top, 1 right, 2 bottom, 3 left. A last test
 * checks the shape tables themselves, on which the tracing relies.
 */
using Waterworks.Board;
using Xunit;

namespace Waterworks.Tests.Board;

public class PathTracerTests
{
    /// <summary>
    /// Line is indexed by the side where water enters and holds the side where it leaves, or a
    /// negative number for a closed side. Both are sides of the unrotated piece.
    /// </summary>
    sealed record Piece(int Row, int Col, int Rotation, int[] Line, bool Finish);

    // One token per cell: a letter for the piece and its rotation, "." for an empty cell.
    // V valve, C container, S straight, E elbow, X crossing, D double elbow,
    // B a faulty piece that sends water back by the side it came in (not one of the game's shapes).
    static (Piece valve, Piece?[,] grid) Board(params string[] rows)
    {
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var grid = new Piece?[cells.Length, cells[0].Length];
        Piece? valve = null;
        for (int i = 0; i < cells.Length; i++)
            for (int j = 0; j < cells[i].Length; j++)
            {
                var t = cells[i][j];
                if (t == ".") continue;
                // The place in the string plus one is the type, so S is 1 and C is 6. B is not in
                // it and gets 0, which is why the next line supplies its table without asking
                // PieceShapes.
                int type = "SEXDVC".IndexOf(t[0]) + 1;
                int[] line = t[0] == 'B' ? [-1, -1, -1, 3] : PieceShapes.Get(type).Line;
                var p = new Piece(i, j, t[1] - '0', line, type == PieceShapes.Container);
                grid[i, j] = p;
                if (type == PieceShapes.Valve) valve = p;
            }
        return (valve!, grid);
    }

    /// <summary>More cell visits than any of these boards could need without going round in circles.</summary>
    const int StepLimit = 1000;

    static (bool ok, string path, int[] ds) Run(params string[] rows)
    {
        var (valve, grid) = Board(rows);
        var results = new List<Piece> { valve };
        // Both lists start with a leftover entry. A trace has to discard it, whether it succeeds
        // or fails, or the comparisons of path and sides go wrong.
        var ds = new List<int> { 42 };
        int steps = 0;
        // A trace that loops for ever fails here instead of hanging the run.
        Piece? CellAt(int r, int c) => ++steps <= StepLimit ? grid[r, c] : throw new InvalidOperationException($"the trace is still going after {StepLimit} steps");
        // The fetch delegate indexes the array directly, so asking for a cell outside the board
        // throws. The cases that run off an edge therefore also check that the tracer tests the
        // bounds first.
        bool ok = PathTracer.Trace(grid.GetLength(0), grid.GetLength(1), valve, CellAt,
            p => new TraceView(p.Row, p.Col, p.Rotation, p.Line, p.Finish), results, ds);
        Assert.Equal(results.Count, ds.Count);
        return (ok, string.Join(" ", results.Select(p => $"{p.Row},{p.Col}")), ds.ToArray());
    }

    /// <summary>
    /// The first number is the side by which water leaves the valve, the others the sides by which
    /// it enters. In the second case it goes down from the valve (2), enters E0 from the top (0),
    /// E3 from the left (3), E1 from the bottom (2) and the container from the left (3). A crossing
    /// or double elbow passed twice is listed twice.
    /// </summary>
    [Theory]
    [InlineData(new[] { "V1 S1 C3" }, "0,0 0,1 0,2", new[] { 1, 3, 3 })]
    [InlineData(new[] { "V2 E1 C0", "E0 E3 ." }, "0,0 1,0 1,1 0,1 0,2", new[] { 2, 0, 3, 2, 3 })]
    [InlineData(new[] { "V2", "C1" }, "0,0 1,0", new[] { 2, 0 })]
    [InlineData(new[] { "C0 V3" }, "0,1 0,0", new[] { 3, 1 })]
    [InlineData(new[] { "V1 C2" }, "0,0 0,1", new[] { 1, 3 })]
    [InlineData(new[] { ". E1 E2", "V1 X0 E3", ". C0 ." }, "1,0 1,1 1,2 0,2 0,1 1,1 2,1", new[] { 1, 3, 3, 2, 1, 0, 0 })]
    [InlineData(new[] { "V2 E1 E2", "E0 D3 E3", ". C0 ." }, "0,0 1,0 1,1 0,1 0,2 1,2 1,1 2,1", new[] { 2, 0, 3, 2, 3, 0, 1, 0 })]
    public void A_connected_path_returns_every_piece_and_its_entry_side(string[] rows, string path, int[] ds)
    {
        var r = Run(rows);
        Assert.True(r.ok);
        Assert.Equal(path, r.path);
        Assert.Equal(ds, r.ds);
    }

    [Theory]
    [InlineData("leaves by the top", new[] { "V0 S1 C3" })]
    [InlineData("leaves by the left", new[] { "V3 S1 C3" })]
    [InlineData("leaves by the right", new[] { "C0 S1 V1" })]
    [InlineData("leaves by the bottom", new[] { "V2", "S0" })]
    [InlineData("meets an empty cell", new[] { "V1 . C3" })]
    [InlineData("enters by a closed side", new[] { "V1 S0 C3" })]
    [InlineData("enters the valve by a closed side", new[] { "V1 E2", "E0 E3" })]
    [InlineData("comes back into the valve through its outlet", new[] { "V1 B0 C0" })]
    public void A_broken_path_fails_with_empty_lists(string why, string[] rows)
    {
        var r = Run(rows);
        Assert.False(r.ok, why);
        Assert.Equal("", r.path);
        Assert.Empty(r.ds);
    }

    [Fact]
    public void A_removed_piece_counts_as_empty()
    {
        var (valve, grid) = Board("V1 S1 C3");
        grid[0, 1] = null;
        var results = new List<Piece>();
        var ds = new List<int>();
        Assert.False(PathTracer.Trace(1, 3, valve, (r, c) => grid[r, c],
            p => new TraceView(p.Row, p.Col, p.Rotation, p.Line, p.Finish), results, ds));
    }

    [Fact]
    public void Every_turnable_table_pairs_each_open_side_with_one_other()
    {
        foreach (int t in new[] { PieceShapes.Straight, PieceShapes.Elbow, PieceShapes.Cross, PieceShapes.DoubleElbow })
        {
            var line = PieceShapes.Get(t).Line;
            // An elbow that leads side 0 to side 1 must lead 1 back to 0, so that water can pass
            // either way.
            for (int s = 0; s < 4; s++)
                if (line[s] >= 0) { Assert.NotEqual(s, line[s]); Assert.Equal(s, line[line[s]]); }
        }
    }
}
