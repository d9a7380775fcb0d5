using Waterworks.Board;

namespace LevelForge;

/// <summary>Every level file the game ships, how hard each should be, and where it goes.</summary>
public static class Catalogue
{
    public const ulong Seed = 0x57A7E5_2025;
    public const int Packs = 35, PackSize = 16, Simple = Packs * PackSize;
    public const int DailyLevels = 8, DailyDays = 367;
    public static int Total => Simple + DailyLevels * DailyDays;

    public static IEnumerable<string> Resources()
    {
        for (int n = 1; n <= Simple; n++) yield return LevelFile.SimplePath(n);
        for (int l = 1; l <= DailyLevels; l++)
            for (int d = 1; d <= DailyDays; d++) yield return LevelFile.DailyPath(l, d);
    }

    public static string FileOf(string assetsRoot, string resource) =>
        Path.Combine(assetsRoot, resource.Replace('/', Path.DirectorySeparatorChar) + ".txt");

    /// <summary>
    /// Numbered level n in pack units: pack p = (n − 1) div 16, growing inside the pack, each pack's
    /// first levels a little easier than the last of the pack before.
    /// </summary>
    public static double SimpleDifficulty(int n)
    {
        int p = (n - 1) / PackSize, k = (n - 1) % PackSize;
        return p + k / (double)PackSize;
    }

    public static Level MakeSimple(int n, ulong seed)
    {
        if (n == 1) return Generator.Tutorial();
        var rng = new Rng(Rng.For(seed, 1, n, 0));
        return Generator.Make(Plan.At(SimpleDifficulty(n), rng), rng);
    }

    /// <summary>
    /// The eight levels of a day, medium: pack 6 to pack 22 in difficulty, then ordered by the
    /// effort measured on them, so level 8 is the hardest of its day.
    /// </summary>
    public static Level[] MakeDay(int day, ulong seed)
    {
        var levels = new Level[DailyLevels];
        for (int l = 1; l <= DailyLevels; l++)
        {
            var rng = new Rng(Rng.For(seed, 2, l, day));
            double x = 6 + 2.3 * (l - 1) + (rng.Double() - 0.5) * 2;
            levels[l - 1] = Generator.Make(Plan.At(x, rng), rng);
        }
        return levels.Select((lv, i) => (lv, i)).OrderBy(p => p.lv.Measured.Effort).ThenBy(p => p.i).Select(p => p.lv).ToArray();
    }

    /// <summary>The assets folder of the game in this repository, found upward from here.</summary>
    public static string DefaultAssets()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Waterworks.slnx")))
                    return Path.Combine(dir.FullName, "src", "Waterworks", "assets");
        throw new InvalidOperationException("not inside the Waterworks repository: give --out DIR");
    }
}
