using Waterworks.Board;

namespace LevelForge;

/// <summary>A finished level with the figures measured on it by the solver.</summary>
public sealed class Level
{
    public required PlainBoard Board;
    public required List<Move> Solution;
    public required int StarTime;
    public required Measure Measured;
    public required int Attempts;

    public string ToFileText() => LevelFile.Format(StarTime, Board, Solution);
}

/// <summary>Difficulty figures of a level, taken from the shortest path the solver finds.</summary>
public sealed record Measure(
    int Rows, int Cols, int PathLength, int Turnable, double Taps, int Decoys,
    int CrossPieces, int DoublePasses, int ShortestOfFile, long SolverNodes)
{
    /// <summary>Work for a player: pieces to work out, taps to make, decoys to see through, double passes to spot.</summary>
    public double Effort => Turnable + 0.6 * Taps + 0.3 * Decoys + 2.5 * DoublePasses;

    public static Measure Of(PlainBoard b, List<Move> shortest, List<Move> fileSolution, long nodes)
    {
        var onPath = new HashSet<int>(fileSolution.Select(b.CellOf));
        var cells = new HashSet<int>();
        double taps = 0;
        int turnable = 0;
        foreach (var s in shortest)
        {
            int cell = b.CellOf(s);
            if (!PieceShapes.IsTurnable(b.Type[cell]) || !cells.Add(cell)) continue;
            turnable++;
            taps += ExpectedTaps(b.Type[cell], s.Rotation);
        }
        int decoys = 0, crosses = 0;
        for (int c = 0; c < b.Cells; c++)
        {
            if (b.Type[c] == 0) continue;
            if (!onPath.Contains(c)) decoys++;
            if (b.Type[c] == PieceShapes.Cross) crosses++;
        }
        int doubles = shortest.Count - shortest.Select(b.CellOf).Distinct().Count();
        return new Measure(b.Rows, b.Cols, shortest.Count, turnable, taps, decoys, crosses, doubles, fileSolution.Count, nodes);
    }

    /// <summary>Clockwise taps from a scrambled rotation (1, 2 or 3) into one that works.</summary>
    public static double ExpectedTaps(int type, int q)
    {
        int period = type switch { PieceShapes.Cross => 1, PieceShapes.Elbow => 4, _ => 2 };
        double sum = 0;
        for (int s = 1; s <= 3; s++)
        {
            int t = 0;
            while ((s + t - q) % period != 0) t++;
            sum += t;
        }
        return sum / 3;
    }
}

/// <summary>
/// Makes one level: a winding walk from the valve to the container, pieces that fit it, then
/// decoys placed one by one, each kept only if it opens no shortcut.
/// </summary>
public static class Generator
{
    /// <summary>A path the solver can beat by more than this share is not the level we meant.</summary>
    public const double ShortcutTolerance = 0.85;

    public static int Threshold(int length) => (int)Math.Ceiling(ShortcutTolerance * length);

    public static Level Make(Plan plan, Rng rng)
    {
        for (int attempt = 1; attempt <= 100; attempt++)
        {
            var walk = Walk.Find(plan, rng, 400);
            if (walk is null) continue;
            var (board, solution) = Pieces(plan, walk, rng);
            // First insist that nothing beats the walk at all; settle for a near match only later.
            int need = attempt <= 40 ? solution.Count : Threshold(solution.Count);
            if (Solver.RelaxedShortest(board) < need) continue;
            // The remove hint must always have something to take away.
            if (AddDecoys(plan, board, need, rng) == 0) continue;
            var level = Finish(board, solution, attempt);
            if (level is null) continue;
            return level;
        }
        throw new InvalidOperationException($"no level found for {plan}");
    }

    static Level? Finish(PlainBoard board, List<Move> solution, int attempts)
    {
        var shortest = Solver.Shortest(board, solution.Count);
        if (shortest is null) return null;
        var m = Measure.Of(board, shortest.Steps, solution, shortest.Nodes);
        return new Level { Board = board, Solution = solution, StarTime = StarTime(m), Measured = m, Attempts = attempts };
    }

    /// <summary>Seconds for three stars: enough for a good player who still has to look, rounded up to 5.</summary>
    public static int StarTime(Measure m) => Math.Max(10, (int)Math.Ceiling((6 + 0.9 * m.Turnable + 0.7 * m.Taps + 0.3 * m.Decoys + 3 * m.DoublePasses) / 5) * 5);

    static (PlainBoard, List<Move>) Pieces(Plan plan, Walk walk, Rng rng)
    {
        var b = new PlainBoard(plan.Rows, plan.Cols);
        var rot = new Dictionary<int, int>();
        var steps = walk.Steps;
        for (int n = 0; n < steps.Count; n++)
        {
            var (cell, entry, exit) = steps[n];
            if (n == 0) { b.Type[cell] = PieceShapes.Valve; b.Rot[cell] = exit; b.Valve = cell; continue; }
            if (n == steps.Count - 1) { b.Type[cell] = PieceShapes.Container; b.Rot[cell] = entry; b.Container = cell; continue; }
            if (rot.ContainsKey(cell)) continue;
            int second = walk.SecondPass[cell];
            bool straight = (entry + 2) % 4 == exit;
            int r;
            if (straight)
            {
                b.Type[cell] = second != 0 || rng.Chance(plan.CrossAsStraight) ? PieceShapes.Cross : PieceShapes.Straight;
                r = b.Type[cell] == PieceShapes.Cross ? rng.Int(4) : (entry & 1) + 2 * rng.Int(2);
            }
            else
            {
                b.Type[cell] = second != 0 || rng.Chance(plan.DoubleElbowRate) ? PieceShapes.DoubleElbow : PieceShapes.Elbow;
                // The elbow joins board sides r and r + 1.
                r = (exit - entry + 4) % 4 == 1 ? entry : exit;
                if (b.Type[cell] == PieceShapes.DoubleElbow) r = (r + 2 * rng.Int(2)) % 4;
            }
            b.Rot[cell] = r;
            rot[cell] = r;
        }
        var solution = steps.Select((s, n) => b.MoveAt(s.Cell, n == 0 || n == steps.Count - 1 ? b.Rot[s.Cell] : rot[s.Cell])).ToList();
        return (b, solution);
    }

    static int AddDecoys(Plan plan, PlainBoard b, int need, Rng rng)
    {
        var free = Enumerable.Range(0, b.Cells).Where(c => b.Type[c] == 0).ToList();
        rng.Shuffle(free);
        int want = (int)Math.Round(plan.DecoyFill * free.Count);
        if (want == 0 && free.Count > 0) want = 1;
        int placed = 0;
        var weights = new[] { 0.0, 0.38, 0.5, plan.DecoyCross, plan.DecoyDoubleElbow };
        foreach (int cell in free)
        {
            if (placed >= want) break;
            var order = WeightedOrder(weights, rng);
            foreach (int t in order)
            {
                b.Type[cell] = t;
                b.Rot[cell] = rng.Int(4);
                if (Solver.RelaxedShortest(b) >= need) { placed++; goto next; }
            }
            b.Type[cell] = 0;
            b.Rot[cell] = 0;
        next:;
        }
        return placed;
    }

    static List<int> WeightedOrder(double[] w, Rng rng)
    {
        var left = Enumerable.Range(1, w.Length - 1).Where(t => w[t] > 0).ToList();
        var order = new List<int>();
        while (left.Count > 0)
        {
            double total = left.Sum(t => w[t]), x = rng.Double() * total;
            int pick = left[^1];
            foreach (int t in left) { if ((x -= w[t]) < 0) { pick = t; break; } }
            order.Add(pick);
            left.Remove(pick);
        }
        return order;
    }

    /// <summary>Level 1 is the tutorial: a small hook from the valve at the corner, two pieces to turn at (2, 0) and (2, 2).</summary>
    public static Level Tutorial()
    {
        var b = new PlainBoard(4, 3);
        b.Put(0, 0, PieceShapes.Valve, 2);
        b.Put(1, 0, PieceShapes.Straight, 0);
        b.Put(2, 0, PieceShapes.Elbow, 0);
        b.Put(2, 1, PieceShapes.Straight, 1);
        b.Put(2, 2, PieceShapes.Elbow, 2);
        b.Put(3, 2, PieceShapes.Container, 0);
        var solution = new[] { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (3, 2) }
            .Select(p => new Move(p.Item1, p.Item2, b.Rot[b.Cell(p.Item1, p.Item2)])).ToList();
        var m = Measure.Of(b, solution, solution, 0);
        return new Level { Board = b, Solution = solution, StarTime = 15, Measured = m, Attempts = 1 };
    }
}

/// <summary>A self-avoiding walk that may cross itself where a crossing or a double elbow can carry it.</summary>
public sealed class Walk
{
    public readonly List<(int Cell, int Entry, int Exit)> Steps = [];
    /// <summary>Per cell: 0 passed once or not at all, otherwise the walk passes it twice.</summary>
    public int[] SecondPass = [];

    readonly Plan plan;
    readonly Rng rng;
    readonly PlainBoard grid;
    readonly int[] visits;
    readonly int[] firstEntry, firstExit;
    int passes, nodes, nodeLimit;

    Walk(Plan plan, Rng rng)
    {
        this.plan = plan;
        this.rng = rng;
        grid = new PlainBoard(plan.Rows, plan.Cols);
        visits = new int[grid.Cells];
        firstEntry = new int[grid.Cells];
        firstExit = new int[grid.Cells];
        SecondPass = new int[grid.Cells];
    }

    public static Walk? Find(Plan plan, Rng rng, int tries)
    {
        for (int t = 0; t < tries; t++)
        {
            var w = new Walk(plan, rng) { nodeLimit = 4000 };
            int start = rng.Int(w.grid.Cells);
            w.visits[start] = 1;
            w.Steps.Add((start, -1, -1));
            if (w.Extend(start, -1) && w.passes >= plan.MinCrossPasses) return w;
        }
        return null;
    }

    bool Extend(int cell, int entry)
    {
        if (++nodes > nodeLimit) return false;
        int at = Steps.Count - 1;
        Span<int> dirs = stackalloc int[4];
        int m = 0;
        if (SecondPass[cell] != 0 && visits[cell] == 2)
            dirs[m++] = ForcedExit(cell, entry);
        else
        {
            int straight = entry < 0 ? -1 : (entry + 2) & 3;
            bool turnFirst = rng.Chance(plan.Twist);
            int t1 = entry < 0 ? rng.Int(4) : (entry + (rng.Chance(0.5) ? 1 : 3)) & 3, t2 = entry < 0 ? -1 : (t1 + 2) & 3;
            if (entry < 0) { for (int k = 0; k < 4; k++) dirs[m++] = (t1 + k) & 3; }
            else if (turnFirst) { dirs[m++] = t1; dirs[m++] = t2; dirs[m++] = straight; }
            else { dirs[m++] = straight; dirs[m++] = t1; dirs[m++] = t2; }
        }
        for (int k = 0; k < m; k++)
        {
            int d = dirs[k], n = grid.Neighbour(cell, d);
            if (n < 0) continue;
            int e = Sides.Entered[d];
            Steps[at] = (cell, entry, d);
            if (Steps.Count + 1 == plan.PathLength)
            {
                if (visits[n] != 0) continue;
                visits[n] = 1;
                Steps.Add((n, e, -1));
                return true;
            }
            if (visits[n] == 0)
            {
                visits[n] = 1;
                firstEntry[n] = e;
                Steps.Add((n, e, -1));
                if (Extend(n, e)) return true;
                Steps.RemoveAt(Steps.Count - 1);
                visits[n] = 0;
            }
            else if (visits[n] == 1 && CanCrossInto(n, e))
            {
                visits[n] = 2;
                SecondPass[n] = 1;
                passes++;
                Steps.Add((n, e, -1));
                if (Extend(n, e)) return true;
                Steps.RemoveAt(Steps.Count - 1);
                passes--;
                SecondPass[n] = 0;
                visits[n] = 1;
            }
        }
        Steps[at] = (cell, entry, -1);
        return false;
    }

    bool CanCrossInto(int n, int e)
    {
        if (n == Steps[0].Cell || passes >= plan.MaxCrossPasses) return false;
        int a = firstEntry[n], b = FirstExit(n);
        if (b < 0 || e == a || e == b) return false;
        bool wasStraight = (a + 2) % 4 == b;
        if (!wasStraight && !plan.DoubleElbowPasses) return false;
        // A crossing is something to seek out while the level still needs one.
        double chance = passes < plan.MinCrossPasses ? 0.8 : 0.25;
        return rng.Chance(chance);
    }

    int FirstExit(int n)
    {
        foreach (var s in Steps) if (s.Cell == n) return s.Exit;
        return -1;
    }

    int ForcedExit(int cell, int e)
    {
        int a = firstEntry[cell], b = FirstExit(cell);
        if ((a + 2) % 4 == b) return (e + 2) & 3;
        // The double elbow's other channel: the two sides the first pass left free.
        for (int d = 0; d < 4; d++) if (d != a && d != b && d != e) return d;
        return -1;
    }
}
