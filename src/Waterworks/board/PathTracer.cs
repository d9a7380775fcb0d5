namespace Waterworks.Board;

/// <summary>What the trace needs to know of a piece.</summary>
public readonly record struct TraceView(int Row, int Col, int Rotation, int[] Line, bool IsFinish);

/// <summary>The one path trace of the game: from the valve through the connection tables to the container.</summary>
public static class PathTracer
{
    /// <summary>
    /// Fills <paramref name="results"/> with the pieces from the valve to the container and
    /// <paramref name="ds"/> with the board side each was entered by (the valve's rotation first).
    /// On failure both lists are left empty. Coming back into a cell by a side already entered
    /// fails too: a loop through the valve would otherwise run for ever.
    /// </summary>
    public static bool Trace<T>(int rows, int cols, T valve, Func<int, int, T?> cellAt, Func<T, TraceView> view,
        List<T> results, List<int> ds) where T : class =>
        Trace(rows, cols, valve, (int r, int c, out T piece) => (piece = cellAt(r, c)!) is not null, view, results, ds);

    /// <summary>The piece in cell (row, col), if there is one.</summary>
    public delegate bool TryCell<T>(int row, int col, out T piece);

    /// <inheritdoc cref="Trace{T}(int, int, T, Func{int, int, T}, Func{T, TraceView}, List{T}, List{int})"/>
    public static bool Trace<T>(int rows, int cols, T valve, TryCell<T> cellAt, Func<T, TraceView> view,
        List<T> results, List<int> ds)
    {
        results.Clear();
        ds.Clear();
        if (Run(rows, cols, valve, cellAt, view, results, ds)) return true;
        results.Clear();
        ds.Clear();
        return false;
    }

    static bool Run<T>(int rows, int cols, T valve, TryCell<T> cellAt, Func<T, TraceView> view,
        List<T> results, List<int> ds)
    {
        var v = view(valve);
        int row = v.Row, col = v.Col, a = v.Rotation;
        results.Add(valve);
        ds.Add(a);
        var entered = new HashSet<(int, int, int)> { (row, col, Sides.Wrap(a)) };

        T piece = valve;
        while (true)
        {
            var p = view(piece);
            int r = p.Rotation;
            int e = p.Line[Sides.ToTemplate(a, r)];
            if (e < 0) return false;
            int d = Sides.ToBoard(e, r);

            col += Sides.ColChange[d];
            if (col < 0) return false;
            row += Sides.RowChange[d];
            if (row < 0 || col >= cols || row >= rows) return false;
            a = Sides.Entered[d];

            if (!cellAt(row, col, out var nextPiece)) return false;
            if (!entered.Add((row, col, a))) return false;

            results.Add(nextPiece);
            ds.Add(a);
            if (view(nextPiece).IsFinish) return true;
            piece = nextPiece;
        }
    }
}
