using Waterworks.Board;

namespace LevelForge;

/// <summary>
/// Finds how the pieces on a board can carry water from the valve to the container, trying every
/// rotation of every turnable piece. Lengths count solution entries: valve and container included,
/// a crossing passed twice counted twice.
/// </summary>
public static class Solver
{
    public const int Unreachable = int.MaxValue;

    // Exits a turnable piece can offer for an entry side, over all its rotations.
    static bool Bends(int type) => type is PieceShapes.Elbow or PieceShapes.DoubleElbow;

    static bool Enterable(PlainBoard b, int cell) => cell >= 0 && b.Type[cell] != 0 && cell != b.Valve;

    /// <summary>
    /// Shortest length if every cell could take a fresh rotation on each pass: a lower bound of
    /// the true shortest, cheap enough to ask after every decoy placed.
    /// </summary>
    public static int RelaxedShortest(PlainBoard b)
    {
        int first = b.Neighbour(b.Valve, b.Rot[b.Valve]);
        if (!Enterable(b, first)) return Unreachable;
        if (first == b.Container) return 2;
        Span<int> dist = stackalloc int[b.Cells * 4];
        dist.Fill(-1);
        Span<int> queue = stackalloc int[b.Cells * 4];
        int head = 0, tail = 0;
        int s0 = first * 4 + Sides.Entered[b.Rot[b.Valve]];
        dist[s0] = 2;
        queue[tail++] = s0;
        while (head < tail)
        {
            int s = queue[head++], cell = s >> 2, a = s & 3, t = b.Type[cell];
            for (int k = 0; k < 2; k++)
            {
                int d = Bends(t) ? (a + (k == 0 ? 1 : 3)) & 3 : k == 0 ? (a + 2) & 3 : -1;
                if (d < 0) break;
                int n = b.Neighbour(cell, d);
                if (!Enterable(b, n)) continue;
                if (n == b.Container) return dist[s] + 1;
                int ns = n * 4 + Sides.Entered[d];
                if (dist[ns] >= 0) continue;
                dist[ns] = dist[s] + 1;
                queue[tail++] = ns;
            }
        }
        return Unreachable;
    }

    /// <summary>Entries still needed from each state (cell entered by side) to the container, relaxed as above.</summary>
    static int[] DistanceToContainer(PlainBoard b)
    {
        var h = new int[b.Cells * 4];
        Array.Fill(h, Unreachable);
        var queue = new Queue<int>();
        Span<int> entries = stackalloc int[2];
        for (int a = 0; a < 4; a++) { h[b.Container * 4 + a] = 0; queue.Enqueue(b.Container * 4 + a); }
        while (queue.Count > 0)
        {
            int s = queue.Dequeue(), n = s >> 2, e = s & 3;
            int c = b.Neighbour(n, e);           // the cell the water came from
            if (c < 0 || !Enterable(b, c) || c == b.Container) continue;
            int d = (e + 2) & 3;                 // the side it left that cell by
            int t = b.Type[c];
            int m = 0;
            if (Bends(t)) { entries[m++] = (d + 1) & 3; entries[m++] = (d + 3) & 3; }
            else entries[m++] = (d + 2) & 3;
            for (int k = 0; k < m; k++)
            {
                int ps = c * 4 + entries[k];
                if (h[ps] != Unreachable) continue;
                h[ps] = h[s] + 1;
                queue.Enqueue(ps);
            }
        }
        return h;
    }

    public sealed record Solution(List<Move> Steps, long Nodes, bool Exact);

    /// <summary>
    /// The shortest path with consistent rotations (a piece passed twice keeps one rotation),
    /// by iterative deepening up to <paramref name="maxLength"/>. Null if none is that short.
    /// </summary>
    public static Solution? Shortest(PlainBoard b, int maxLength, long nodeLimit = 20_000_000)
    {
        int first = b.Neighbour(b.Valve, b.Rot[b.Valve]);
        if (!Enterable(b, first)) return null;
        int a0 = Sides.Entered[b.Rot[b.Valve]];
        var valveStep = b.MoveAt(b.Valve, b.Rot[b.Valve]);
        if (first == b.Container) return new([valveStep, b.MoveAt(b.Container, b.Rot[b.Container])], 0, true);

        var h = DistanceToContainer(b);
        if (h[first * 4 + a0] == Unreachable) return null;
        var search = new Search(b, h, nodeLimit);
        for (int bound = 2 + h[first * 4 + a0]; bound <= maxLength; bound++)
        {
            search.Bound = bound;
            search.Path.Clear();
            search.Path.Add(valveStep);
            search.Seen.Add(b.Valve * 4 + b.Rot[b.Valve]);
            bool found = search.Dfs(first, a0);
            search.Seen.Clear();
            Array.Fill(search.Assigned, -1);
            if (found) return new(search.Found!, search.Nodes, true);
            if (search.Nodes > nodeLimit) return null;
        }
        return null;
    }

    sealed class Search(PlainBoard b, int[] h, long nodeLimit)
    {
        public int Bound;
        public long Nodes;
        public readonly List<Move> Path = [];
        public readonly HashSet<int> Seen = [];
        public readonly int[] Assigned = Enumerable.Repeat(-1, b.Cells).ToArray();
        public List<Move>? Found;

        static readonly int[][] Classes = [[], [0, 1], [0, 1, 2, 3], [0], [0, 1]];

        public bool Dfs(int cell, int a)
        {
            if (++Nodes > nodeLimit) return false;
            Seen.Add(cell * 4 + a);
            int t = b.Type[cell];
            var line = PieceShapes.Get(t).Line;
            bool fresh = Assigned[cell] < 0;
            int[] rotations = fresh ? Classes[t] : [Assigned[cell]];
            foreach (int r in rotations)
            {
                int e = line[Sides.ToTemplate(a, r)];
                if (e < 0) continue;
                int d = Sides.ToBoard(e, r);
                int n = b.Neighbour(cell, d);
                if (!Enterable(b, n)) continue;
                int ns = n * 4 + Sides.Entered[d];
                if (Seen.Contains(ns)) continue;
                if (fresh) Assigned[cell] = r;
                Path.Add(b.MoveAt(cell, r));
                if (n == b.Container)
                {
                    if (Path.Count + 1 <= Bound)
                    {
                        Found = [.. Path, b.MoveAt(b.Container, b.Rot[b.Container])];
                        return true;
                    }
                }
                else if (h[ns] != Unreachable && Path.Count + 1 + h[ns] <= Bound && Dfs(n, Sides.Entered[d])) return true;
                Path.RemoveAt(Path.Count - 1);
                if (fresh) Assigned[cell] = -1;
            }
            Seen.Remove(cell * 4 + a);
            return false;
        }
    }
}
