using System.Text;
using Waterworks.Board;

namespace LevelForge;

/// <summary>
/// The fewest taps of every daily level, as a table in the shared rules: the server has no level
/// files, yet refuses times faster than a level allows. Levels are read with the game's reader.
/// </summary>
public static class DailyTurnsTable
{
    public static string DefaultFile() =>
        Path.Combine(Catalogue.DefaultAssets(), "..", "..", "Waterworks.Rules", "DailyTurns.cs");

    /// <summary>Fewest taps by [level − 1][day − 1], read from the level files under <paramref name="assetsRoot"/>.</summary>
    public static int[][] Measure(string assetsRoot)
    {
        _ = new Waterworks.Engine.Engine();
        Waterworks.Engine.Resources.Root = assetsRoot;
        return Enumerable.Range(1, Catalogue.DailyLevels)
            .Select(l => Enumerable.Range(1, Catalogue.DailyDays).Select(d => LevelTurns.Fewest(LevelFile.Load(LevelFile.DailyPath(l, d)))).ToArray())
            .ToArray();
    }

    public static string Source(int[][] turns)
    {
        var sb = new StringBuilder();
        sb.Append("""
            // Written by `dotnet run --project tools/LevelForge -- turns` from the daily level files; do not edit.
            namespace Waterworks.Rules;

            public static partial class DailyRules
            {
                /// <summary>One line per level, one character per day: '0' plus the fewest taps (at most 40).</summary>
                static readonly string[] FewestTurns =
                [

            """);
        foreach (var level in turns)
            sb.Append("        \"").Append(string.Concat(level.Select(t => (char)('0' + Math.Min(t, 40))))).Append("\",\n");
        sb.Append("    ];\n}\n");
        return sb.ToString().Replace("\r\n", "\n");
    }

    public static int Write(string assetsRoot, string file)
    {
        var turns = Measure(assetsRoot);
        File.WriteAllText(file, Source(turns));
        var all = turns.SelectMany(t => t).ToArray();
        Console.WriteLine($"wrote {Path.GetFullPath(file)}: {all.Length} levels, fewest taps {all.Min()}-{all.Max()}, mean {all.Average():0.00}");
        return 0;
    }
}
