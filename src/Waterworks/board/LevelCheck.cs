namespace Waterworks.Board;

/// <summary>
/// What a shipped level must satisfy beyond what the reader refuses: solution lines from the
/// valve to the container that the path trace follows exactly, and time for three stars.
/// The level tool and the test suite both use it, so a level is judged by the game's own trace.
/// </summary>
public static class LevelCheck
{
    /// <summary>Every problem found, empty for a good level. <paramref name="tutorial"/> adds level 1's needs.</summary>
    public static List<string> Problems(LevelData d, bool numbered = false, bool tutorial = false)
    {
        var problems = new List<string>();
        if (numbered && d.StarTime <= 0) problems.Add($"star time {d.StarTime} leaves no time for three stars");

        var board = PlainBoard.From(d);
        for (int i = 0; i < d.Row; i++)
            for (int j = 0; j < d.Col; j++)
            {
                int code = d.Codes[i, j];
                if (!CellCode.IsEmpty(code) && !PieceShapes.IsTurnable(CellCode.Type(code)) && CellCode.RotationDigit(code) > 3)
                    problems.Add($"cell ({i}, {j}): code {code} has rotation digit {CellCode.RotationDigit(code)}");
            }
        var moves = d.Moves;
        if (moves.Length < 2) problems.Add($"{moves.Length} solution lines: the valve and the container at least");
        if (problems.Count > 0) return problems;

        var turned = new Dictionary<int, int>();
        for (int n = 0; n < moves.Length; n++)
        {
            var m = moves[n];
            int cell = board.CellOf(m), t = board.Type[cell];
            bool first = n == 0, last = n == moves.Length - 1;
            if (first && cell != board.Valve) problems.Add("the first solution line does not name the valve");
            if (last && cell != board.Container) problems.Add("the last solution line does not name the container");
            if (!first && !last && !PieceShapes.IsTurnable(t))
                problems.Add($"solution line {n}: cell ({m.Row}, {m.Col}) holds a piece that cannot be turned");
            if (!PieceShapes.IsTurnable(t) && m.Rotation != board.Rot[cell])
                problems.Add($"solution line {n}: rotation {m.Rotation} differs from the fixed piece's {board.Rot[cell]}");
            if (turned.TryGetValue(cell, out int before) && before != m.Rotation)
                problems.Add($"solution line {n}: cell ({m.Row}, {m.Col}) is named again with another rotation");
            turned[cell] = m.Rotation;
        }
        if (tutorial)
        {
            if ((moves[0].Row, moves[0].Col) != (0, 0)) problems.Add("the tutorial needs the valve at row 0, column 0");
            foreach (var (r, c) in new[] { (2, 0), (2, 2) })
                if (!board.Inside(r, c) || !turned.ContainsKey(board.Cell(r, c)) || !PieceShapes.IsTurnable(board.Type[board.Cell(r, c)]))
                    problems.Add($"the tutorial needs a turnable solution piece at row {r}, column {c}");
        }
        if (problems.Count > 0) return problems;

        Moves.ApplyAll(board, moves);
        var traced = board.Trace();
        if (traced is null) { problems.Add("the path trace fails with the solution rotations"); return problems; }
        if (!traced.SequenceEqual(moves.Select(board.CellOf)))
            problems.Add($"the trace passes {traced.Count} cells, not the {moves.Length} solution cells in their order");
        return problems;
    }
}
