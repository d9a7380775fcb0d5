using System.Globalization;

namespace Waterworks.Board;

/// <summary>
/// What a shipped level must satisfy to be playable by every mode and hint: one valve, one
/// container, solution lines from the valve to the container that the path trace follows exactly.
/// The level tool and the test suite both use it, so a level is judged by the game's own trace.
/// </summary>
public static class LevelCheck
{
    public readonly record struct Step(int Row, int Col, int Rotation);

    /// <summary>Strict form of a solution line: "row col rotation", single spaces, rotation 0 to 3.</summary>
    public static bool TryParseStep(string line, out Step step)
    {
        step = default;
        var f = line.Split(' ');
        if (f.Length != 3) return false;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r)) return false;
        if (!int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int c)) return false;
        if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q > 3) return false;
        step = new Step(r, c, q);
        return true;
    }

    sealed class Piece(int row, int col, int type, int rotation)
    {
        public readonly int Row = row, Col = col, Type = type;
        public int Rotation = rotation;
    }

    /// <summary>Every problem found, empty for a good level. <paramref name="tutorial"/> adds level 1's needs.</summary>
    public static List<string> Problems(LevelData d, bool numbered = false, bool tutorial = false)
    {
        var problems = new List<string>();
        if (numbered && d.StarTime <= 0) problems.Add($"star time {d.StarTime} leaves no time for three stars");

        var grid = new Piece?[d.Row, d.Col];
        Piece? valve = null, container = null;
        int valves = 0, containers = 0;
        for (int i = 0; i < d.Row; i++)
            for (int j = 0; j < d.Col; j++)
            {
                int code = d.Codes[i, j];
                if (CellCode.IsEmpty(code)) continue;
                int t = CellCode.Type(code), q = CellCode.RotationDigit(code);
                if (t is < 1 or > 6) { problems.Add($"cell ({i}, {j}): code {code} names no piece"); continue; }
                if (!PieceShapes.IsTurnable(t) && q > 3) problems.Add($"cell ({i}, {j}): code {code} has rotation digit {q}");
                var p = grid[i, j] = new Piece(i, j, t, q & 3);
                if (t == PieceShapes.Valve) { valves++; valve = p; }
                if (t == PieceShapes.Container) { containers++; container = p; }
            }
        if (valves != 1) problems.Add($"{valves} valves instead of one");
        if (containers != 1) problems.Add($"{containers} containers instead of one");
        if (d.StrResults.Length < 2) problems.Add($"{d.StrResults.Length} solution lines: the valve and the container at least");
        if (problems.Count > 0) return problems;

        var steps = new List<Step>();
        var turned = new Dictionary<(int, int), int>();
        for (int n = 0; n < d.StrResults.Length; n++)
        {
            if (!TryParseStep(d.StrResults[n], out var s)) { problems.Add($"solution line {n}: \"{d.StrResults[n]}\" is not \"row col rotation\""); continue; }
            if (s.Row >= d.Row || s.Col >= d.Col) { problems.Add($"solution line {n}: cell ({s.Row}, {s.Col}) is off the board"); continue; }
            var p = grid[s.Row, s.Col];
            bool first = n == 0, last = n == d.StrResults.Length - 1;
            if (p is null) { problems.Add($"solution line {n}: cell ({s.Row}, {s.Col}) is empty"); continue; }
            if (first && p != valve) problems.Add("the first solution line does not name the valve");
            if (last && p != container) problems.Add("the last solution line does not name the container");
            if (!first && !last && !PieceShapes.IsTurnable(p.Type))
                problems.Add($"solution line {n}: cell ({s.Row}, {s.Col}) holds a piece that cannot be turned");
            if (!PieceShapes.IsTurnable(p.Type) && s.Rotation != p.Rotation)
                problems.Add($"solution line {n}: rotation {s.Rotation} differs from the fixed piece's {p.Rotation}");
            if (turned.TryGetValue((s.Row, s.Col), out int before) && before != s.Rotation)
                problems.Add($"solution line {n}: cell ({s.Row}, {s.Col}) is named again with another rotation");
            turned[(s.Row, s.Col)] = s.Rotation;
            p.Rotation = s.Rotation;
            steps.Add(s);
        }
        if (tutorial)
        {
            if (steps.Count == 0 || (steps[0].Row, steps[0].Col) != (0, 0)) problems.Add("the tutorial needs the valve at row 0, column 0");
            foreach (var (r, c) in new[] { (2, 0), (2, 2) })
                if (!turned.ContainsKey((r, c)) || r >= d.Row || c >= d.Col || grid[r, c] is not { } tp || !PieceShapes.IsTurnable(tp.Type))
                    problems.Add($"the tutorial needs a turnable solution piece at row {r}, column {c}");
        }
        if (problems.Count > 0) return problems;

        var results = new List<Piece>();
        var ds = new List<int>();
        bool ok = PathTracer.Trace(d.Row, d.Col, valve!, (r, c) => grid[r, c],
            p => new TraceView(p.Row, p.Col, p.Rotation, PieceShapes.Get(p.Type).Line, p.Type == PieceShapes.Container),
            results, ds);
        if (!ok) { problems.Add("the path trace fails with the solution rotations"); return problems; }
        var traced = results.Select(p => (p.Row, p.Col)).ToList();
        var listed = steps.Select(s => (s.Row, s.Col)).ToList();
        if (!traced.SequenceEqual(listed))
            problems.Add($"the trace passes {traced.Count} cells, not the {listed.Count} solution cells in their order");
        return problems;
    }
}
