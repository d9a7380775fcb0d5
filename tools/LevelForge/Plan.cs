namespace LevelForge;

/// <summary>What one level should be like: board size, path length, winding, decoys and special pieces.</summary>
public sealed record Plan(
    int Rows, int Cols,
    int PathLength,          // solution entries, valve and container included
    double Twist,            // chance the walk turns rather than goes on
    double DecoyFill,        // share of the cells off the path that get a piece
    int MinCrossPasses,      // crossing pieces the path must pass twice
    int MaxCrossPasses,
    double CrossAsStraight,  // chance a straight on the path is a crossing piece
    double DoubleElbowRate,  // chance an elbow on the path is a double elbow
    bool DoubleElbowPasses,  // the path may pass a double elbow twice
    double DecoyCross, double DecoyDoubleElbow)
{
    /// <summary>
    /// Difficulty in pack units: 0 is the first pack, 34.99 the end of the last. Sizes step up at
    /// fixed packs so a pack feels of a piece; the rest grows smoothly inside it.
    /// </summary>
    /// <summary>Board shapes, columns by rows, in the portrait proportions of the play zone.</summary>
    static readonly (int Cols, int Rows)[] Shapes = [(3, 4), (3, 5), (4, 5), (4, 6), (5, 6), (5, 7), (5, 8), (6, 8), (6, 9), (7, 9), (7, 10)];

    public static Plan At(double x, Rng rng)
    {
        x = Math.Clamp(x, 0, 34.999);
        int pack = (int)x;
        double inPack = x - pack;
        double d = x / 35;

        // Boards grow a step every few packs, faster at the start so the first packs are not all alike.
        int shape = Math.Min(Shapes.Length - 1, (int)(Shapes.Length * Math.Pow(x / 35, 0.85)));
        var (cols, rows) = Shapes[shape];
        int cells = rows * cols;

        double share = 0.42 + 0.14 * d + (rng.Double() - 0.5) * 0.04;
        int path = Math.Max(4, (int)Math.Round(share * cells));
        double twist = 0.30 + 0.35 * d;
        double fill = Math.Min(0.97, 0.30 + 0.80 * d + (rng.Double() - 0.5) * 0.1);

        int minX = 0, maxX = 0;
        if (pack >= 6) { maxX = 1; minX = rng.Chance(0.35 + 0.02 * (pack - 6)) ? 1 : 0; }
        if (pack >= 14) { maxX = 2; minX = 1; }
        if (pack >= 24) { maxX = 3; minX = rng.Chance(0.5) ? 2 : 1; }
        double crossStraight = pack < 4 ? 0 : Math.Min(0.25, 0.05 + 0.01 * (pack - 4));
        double de = pack < 12 ? 0 : Math.Min(0.3, 0.08 + 0.015 * (pack - 12));
        bool dePasses = pack >= 18;
        double decoyCross = pack < 4 ? 0 : Math.Min(0.2, 0.06 + 0.01 * (pack - 4));
        double decoyDe = pack < 10 ? 0 : Math.Min(0.25, 0.08 + 0.01 * (pack - 10));
        return new Plan(rows, cols, path, twist, fill, minX, maxX, crossStraight, de, dePasses, decoyCross, decoyDe);
    }
}
