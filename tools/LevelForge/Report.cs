/*
 * Loads every level in parallel, measures each on the shortest path the solver finds, prints mean
 * figures per pack and per daily level, and draws a sheet of solved boards. Run collects the
 * results in two arrays whose order carries meaning: later code finds packs, days and samples by
 * index alone. ContactSheet lays out the tiles and DrawBoard paints each one from the solution
 * stored in the file, not the solver's path, so a picture can show a longer route than the table
 * counts.
 */
using Waterworks.Board;

namespace LevelForge;

/// <summary>The difficulty curve of the shipped levels, measured again by the solver, and a contact sheet.</summary>
public static class Report
{
    /// <summary>
    /// Number is the level number for a numbered level, but the level of the day for a daily one.
    /// Solution comes from the file, while M may be measured on a shorter path.
    /// </summary>
    sealed record Row(string Resource, int Number, LevelData Data, PlainBoard Board, List<Move> Solution, Measure M);

    public static int Run(string root, string pngPath)
    {
        // The readers on the parallel workers inherit this engine, and with it the folder.
        _ = new Waterworks.Engine.Engine();
        Waterworks.Engine.Resources.Root = root;
        Row[] simple, daily;
        {
            // AsOrdered keeps level n at index n - 1, which the pack slices below depend on.
            simple = Enumerable.Range(1, Catalogue.Simple).AsParallel().AsOrdered()
                .Select(n => Measure(LevelFile.SimplePath(n), n)).ToArray();
            // Grouped by level, then day: level l of day d sits at (l - 1) * DailyDays + d - 1.
            // Index DailyDays is therefore level 2 of day 1.
            daily = Enumerable.Range(0, Catalogue.DailyLevels * Catalogue.DailyDays).AsParallel().AsOrdered()
                .Select(i => Measure(LevelFile.DailyPath(i / Catalogue.DailyDays + 1, i % Catalogue.DailyDays + 1), i / Catalogue.DailyDays + 1)).ToArray();
        }

        Console.WriteLine("Numbered levels, per pack (means; measured on the solver's shortest path)");
        Console.WriteLine(" pack | levels  | board (cols x rows) | path | to turn | taps | decoys | crossings | double passes | star time");
        Console.WriteLine("------+---------+---------------------+------+---------+------+--------+-----------+---------------+----------");
        for (int p = 0; p < Catalogue.Packs; p++)
        {
            // Packs are consecutive runs of PackSize levels, so pack 1 is indices 0 to PackSize -
            // 1.
            var g = simple.Skip(p * Catalogue.PackSize).Take(Catalogue.PackSize).ToArray();
            Console.WriteLine($" {p + 1,4} | {g[0].Number,3}-{g[^1].Number,3} | {Sizes(g),-19} | {g.Average(r => r.M.PathLength),4:0.0} | {g.Average(r => r.M.Turnable),7:0.0} | {g.Average(r => r.M.Taps),4:0} | {g.Average(r => r.M.Decoys),6:0.0} | {g.Average(r => r.M.CrossPieces),9:0.0} | {g.Average(r => r.M.DoublePasses),13:0.00} | {g.Average(r => r.Data.StarTime),7:0} s");
        }
        Console.WriteLine();
        Console.WriteLine("Daily levels, per level of the day over all days (means)");
        Console.WriteLine(" level | board (cols x rows) | path | decoys | double passes | effort | hardest of its day");
        for (int l = 1; l <= Catalogue.DailyLevels; l++)
        {
            var g = daily.Where(r => r.Number == l).ToArray();
            int hardest = 0;
            for (int d = 0; d < Catalogue.DailyDays; d++)
            {
                // Steps through the array by DailyDays to gather the efforts of all levels of one
                // day.
                var day = Enumerable.Range(0, Catalogue.DailyLevels).Select(k => daily[k * Catalogue.DailyDays + d].M.Effort).ToArray();
                // A tie counts for each level that shares the maximum, so the column can add up to
                // more than the number of days.
                if (day[l - 1] >= day.Max()) hardest++;
            }
            Console.WriteLine($" {l,5} | {Sizes(g),-19} | {g.Average(r => r.M.PathLength),4:0.0} | {g.Average(r => r.M.Decoys),6:0.0} | {g.Average(r => r.M.DoublePasses),13:0.00} | {g.Average(r => r.M.Effort),6:0.0} | {hardest,3} of {Catalogue.DailyDays} days");
        }

        var samples = new List<Row> { simple[0] };
        // The last index of pack p, which holds level (p + 1) * PackSize.
        for (int p = 0; p < Catalogue.Packs; p++) samples.Add(simple[p * Catalogue.PackSize + Catalogue.PackSize - 1]);
        var labels = samples.Select(r => "#" + r.Number).ToList();
        for (int l = 1; l <= Catalogue.DailyLevels; l++)
        {
            // The first entry of each level's block is day 1. Its label is added in the same step
            // because ContactSheet pairs the two lists by index.
            samples.Add(daily[(l - 1) * Catalogue.DailyDays]);
            labels.Add($"L{l}/D1");
        }
        ContactSheet(samples, labels, pngPath);
        Console.WriteLine();
        Console.WriteLine($"contact sheet: {pngPath} (level 1, the last level of each pack, and the eight daily levels of day 1, drawn solved)");
        return 0;
    }

    /// <summary>
    /// Runs on parallel workers and touches only its own data, apart from the shared resource root,
    /// which must already be set.
    /// </summary>
    static Row Measure(string resource, int number)
    {
        var d = LevelFile.Load(resource);
        var b = PlainBoard.From(d);
        var solution = d.Moves.ToList();
        // The listed solution's length is the search bound, so the result is never longer. Null
        // means that no path was found within the bound or the node limit.
        var shortest = Solver.Shortest(b, solution.Count);
        // Without a solver result the listed solution is measured instead, with -1 as the node
        // count. The type name is qualified because this method has the same name.
        var m = LevelForge.Measure.Of(b, shortest?.Steps ?? solution, solution, shortest?.Nodes ?? -1);
        return new Row(resource, number, d, b, solution, m);
    }

    /// <summary>
    /// Distinct board sizes in order of first appearance, so a pack that changes size midway shows
    /// both.
    /// </summary>
    static string Sizes(Row[] g)
    {
        var sizes = g.Select(r => $"{r.M.Cols}x{r.M.Rows}").Distinct().ToArray();
        return string.Join(" ", sizes);
    }

    const uint Paper = 0xF3EEE4, Tile = 0xFFFFFF, CellBg = 0xE4ECF2, Rim = 0x5D6B78, Steel = 0xA9B4BE, Water = 0x2F9BEA, Valve = 0xE0533D, Tank = 0x2B5C8A, Ink = 0x33404C;

    static void ContactSheet(List<Row> rows, List<string> labels, string path)
    {
        // Tiles hold a board of up to 7 by 10 cells, the largest shape in Plan: 7 * 24 + 20 = 188
        // wide and 10 * 24 + 20 + 16 = 276 high. A larger shape needs these numbers raised.
        const int cell = 24, pad = 10, label = 16, perLine = 6;
        int tileW = 7 * cell + 2 * pad, tileH = 10 * cell + 2 * pad + label;
        // Rounds up, so 13 boards take (13 + 5) / 6 = 3 lines.
        int lines = (rows.Count + perLine - 1) / perLine;
        var c = new Canvas(perLine * tileW + (perLine + 1) * pad, lines * tileH + (lines + 1) * pad);
        c.Fill(Paper);
        for (int k = 0; k < rows.Count; k++)
        {
            var r = rows[k];
            int x0 = pad + (k % perLine) * (tileW + pad), y0 = pad + (k / perLine) * (tileH + pad);
            c.RoundRect(x0, y0, tileW, tileH, 8, Tile);
            c.Text(x0 + pad, y0 + 5, $"{labels[k]}  {r.M.Cols}x{r.M.Rows}  {r.Data.StarTime}s", 2, Ink);
            int bw = r.Board.Cols * cell, bh = r.Board.Rows * cell;
            // Centres the board in the space for 7 by 10 cells; a board 3 cells wide starts (188 -
            // 72) / 2 = 58 in from the tile's edge.
            int bx = x0 + (tileW - bw) / 2, by = y0 + label + pad + (10 * cell - bh) / 2;
            DrawBoard(c, r, bx, by, cell);
        }
        c.SavePng(path);
    }

    /// <summary>
    /// Works out first which cell sides carry water, then draws the cells, since a piece's colour
    /// depends on its neighbours in the solution.
    /// </summary>
    static void DrawBoard(Canvas c, Row r, int bx, int by, int s)
    {
        var b = r.Board;
        var rot = new Dictionary<int, int>();
        var wet = new HashSet<(int, int)>();   // (cell, board side) where water runs
        // A piece passed twice is listed twice, and the later rotation replaces the earlier one.
        foreach (var st in r.Solution) rot[b.CellOf(st)] = st.Rotation;
        for (int k = 0; k + 1 < r.Solution.Count; k++)
        {
            int a = b.CellOf(r.Solution[k]), n = b.CellOf(r.Solution[k + 1]);
            // Finds the side shared by two consecutive cells and marks it wet from both, so the
            // water meets at the border.
            for (int d = 0; d < 4; d++)
                if (b.Neighbour(a, d) == n) { wet.Add((a, d)); wet.Add((n, Sides.Entered[d])); }
        }
        for (int cell = 0; cell < b.Cells; cell++)
        {
            int x = bx + cell % b.Cols * s, y = by + cell / b.Cols * s;
            c.RoundRect(x + 1, y + 1, s - 2, s - 2, 3, CellBg);
            int t = b.Type[cell];
            // An empty cell keeps just its background.
            if (t == 0) continue;
            // Pieces on the path are shown solved; the others keep the rotation stored in the
            // board.
            int q = rot.TryGetValue(cell, out int rq) ? rq : b.Rot[cell];
            float cx = x + s / 2f, cy = y + s / 2f;
            (float, float) Mid(int side) => (cx + Sides.ColChange[side] * s / 2f, cy + Sides.RowChange[side] * s / 2f);
            if (t == PieceShapes.Valve)
            {
                var (ox, oy) = Mid(q);
                // The wide rim goes down first and the narrower water over it, which leaves an
                // edge on both sides of the pipe.
                c.Line(cx, cy, ox, oy, s * 0.36f, Rim);
                c.Line(cx, cy, ox, oy, s * 0.2f, Water);
                c.Circle(cx, cy, s * 0.34f, Valve);
                c.Circle(cx, cy, s * 0.12f, 0xFFFFFF);
                continue;
            }
            if (t == PieceShapes.Container)
            {
                var (ix, iy) = Mid(q);
                c.Line(cx, cy, ix, iy, s * 0.36f, Rim);
                c.Line(cx, cy, ix, iy, s * 0.2f, Water);
                c.RoundRect(cx - s * 0.33f, cy - s * 0.33f, s * 0.66f, s * 0.66f, 3, Tank);
                c.RoundRect(cx - s * 0.24f, cy - s * 0.05f, s * 0.48f, s * 0.28f, 2, Water);
                continue;
            }
            var line = PieceShapes.Get(t).Line;
            for (int ts = 0; ts < 4; ts++)
            {
                int te = line[ts];
                // Also skips sides without a channel, whose entry is negative. A channel joining
                // sides 0 and 2 is drawn at 0 and skipped at 2.
                if (te < ts) continue;   // each channel once
                int s1 = Sides.ToBoard(ts, q), s2 = Sides.ToBoard(te, q);
                // Both ends must be wet, so a crossing passed once from side 0 to 2 shows water
                // there and steel from 1 to 3.
                bool water = wet.Contains((cell, s1)) && wet.Contains((cell, s2));
                var (ax, ay) = Mid(s1);
                var (ex, ey) = Mid(s2);
                // Opposite sides differ by two, wrapping round: side 3 gives 5 % 4 = 1.
                bool straight = (s1 + 2) % 4 == s2;
                // Adding both side offsets to the centre gives the corner between them: (12, 0)
                // and (0, 12) lead to (12, 12) in a cell of 24.
                float gx = straight ? cx : cx + (ax - cx) + (ex - cx) , gy = straight ? cy : cy + (ay - cy) + (ey - cy);
                // An elbow bends around the corner between its two sides.
                foreach (var (w, col) in new[] { (0.4f, Rim), (0.26f, water ? Water : Steel) })
                {
                    if (straight) c.Line(ax, ay, ex, ey, s * w, col);
                    else Arc(c, gx, gy, s / 2f, s1, s2, s * w, col);
                }
            }
            // Drawn after both channels so that the hub covers the place where they meet.
            if (t == PieceShapes.Cross) c.Circle(cx, cy, s * 0.1f, Rim);
        }
    }

    // Quarter circle of radius rad about the corner (gx, gy), from the middle of one side to the other.
    static void Arc(Canvas c, float gx, float gy, float rad, int s1, int s2, float w, uint col)
    {
        const int segments = 8;
        float a1 = MathF.Atan2(Sides.RowChange[s1] * -1f, Sides.ColChange[s1] * -1f);
        float a2 = MathF.Atan2(Sides.RowChange[s2] * -1f, Sides.ColChange[s2] * -1f);
        // Angles from the corner point towards the two side midpoints.
        (float, float) P(int side) => (gx - Sides.ColChange[side == s1 ? s2 : s1] * rad, gy - Sides.RowChange[side == s1 ? s2 : s1] * rad);
        // Stepping back from the corner by the other side's offset gives this side's middle: from
        // (12, 12), taking off (0, 12) leaves (12, 0).
        var (px, py) = P(s1);
        var (qx, qy) = P(s2);
        float sa = MathF.Atan2(py - gy, px - gx), ea = MathF.Atan2(qy - gy, qx - gx);
        // Brought into the range of plus or minus pi so the curve takes the short way. From -90 to
        // 180 degrees is 270, which becomes -90; unwrapped, the arc would sweep through the
        // neighbouring cells.
        float delta = ea - sa;
        while (delta > MathF.PI) delta -= 2 * MathF.PI;
        while (delta < -MathF.PI) delta += 2 * MathF.PI;
        float lx = px, ly = py;
        for (int k = 1; k <= segments; k++)
        {
            // Eight equal steps of 11.25 degrees for a quarter turn; the last lands on the middle
            // of side s2.
            float ang = sa + delta * k / segments;
            float nx = gx + MathF.Cos(ang) * rad, ny = gy + MathF.Sin(ang) * rad;
            c.Line(lx, ly, nx, ny, w, col);
            lx = nx; ly = ny;
        }
        _ = a1; _ = a2;
    }
}
