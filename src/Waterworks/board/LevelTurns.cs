namespace Waterworks.Board;

/// <summary>
/// The fewest taps a level can be solved in, over every way the board can be dealt. Turnable
/// pieces are dealt at rotations 1 to 3, so a path piece needs a tap only when rotation 0 is the
/// one rotation that carries the water through it the way the path goes (an elbow, in practice),
/// and one tap is then enough. The server refuses daily times faster than this allows.
/// </summary>
public static class LevelTurns
{
    /// <summary>
    /// The fewest such pieces on any path from the valve to the container. A cell may take a fresh
    /// rotation on every pass here, which can only lower the count, never raise it.
    /// </summary>
    public static int Fewest(PlainBoard b)
    {
        if (b.Valve < 0 || b.Container < 0) return 0;
        int first = b.Neighbour(b.Valve, b.Rot[b.Valve]);
        if (first < 0 || b.Type[first] == 0 || first == b.Valve) return 0;
        if (first == b.Container) return 0;

        // 0-1 breadth-first search over (cell, side entered by).
        var dist = new int[b.Cells * 4];
        Array.Fill(dist, int.MaxValue);
        var queue = new LinkedList<int>();
        int s0 = first * 4 + Sides.Entered[b.Rot[b.Valve]];
        dist[s0] = 0;
        queue.AddFirst(s0);
        int best = int.MaxValue;
        while (queue.First is { } node)
        {
            queue.RemoveFirst();
            int s = node.Value, cell = s >> 2, a = s & 3, here = dist[s];
            if (here >= best) continue;
            var line = PieceShapes.Get(b.Type[cell]).Line;
            for (int d = 0; d < 4; d++)
            {
                // Which rotations carry water entering by side a out by side d.
                bool any = false, onlyZero = true;
                for (int r = 0; r < 4; r++)
                {
                    int e = line[Sides.ToTemplate(a, r)];
                    if (e < 0 || Sides.ToBoard(e, r) != d) continue;
                    any = true;
                    if (r != 0) onlyZero = false;
                }
                if (!any) continue;
                int n = b.Neighbour(cell, d);
                if (n < 0 || b.Type[n] == 0 || n == b.Valve) continue;
                int cost = here + (onlyZero ? 1 : 0);
                if (n == b.Container) { best = Math.Min(best, cost); continue; }
                int ns = n * 4 + Sides.Entered[d];
                if (cost >= dist[ns]) continue;
                dist[ns] = cost;
                if (onlyZero) queue.AddLast(ns); else queue.AddFirst(ns);
            }
        }
        return best == int.MaxValue ? 0 : best;
    }

    public static int Fewest(LevelData d) => Fewest(PlainBoard.From(d));
}
