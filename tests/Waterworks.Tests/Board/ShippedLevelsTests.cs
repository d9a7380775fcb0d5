/*
 * Walks the full list of shipped level files and checks each one's format, solution and decoys.
 * Failures are gathered and reported together, so one bad file does not hide the others.
 */
using Waterworks.Board;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>Every level file the game ships, read and traced as the game reads and traces it.</summary>
public class ShippedLevelsTests
{
    static IEnumerable<string> Shipped()
    {
        for (int n = 1; n <= 560; n++) yield return LevelFile.SimplePath(n);
        for (int l = 1; l <= 8; l++)
            for (int d = 1; d <= 367; d++) yield return LevelFile.DailyPath(l, d);
    }

    [Fact]
    public void Every_shipped_level_reads_and_its_solution_carries_the_water()
    {
        var failures = new List<string>();
        int count = 0;
        foreach (var resource in Shipped())
        {
            count++;
            try
            {
                var d = LevelFile.Load(resource);
                // Numbered and daily levels are checked under different flags, and only numbered
                // level 1 is checked as the tutorial.
                bool numbered = resource.StartsWith("levels/simple/");
                foreach (var p in LevelCheck.Problems(d, numbered, tutorial: resource == LevelFile.SimplePath(1)))
                    failures.Add($"{resource}: {p}");
            }
            catch (LevelFormatException e) { failures.Add(e.Message); }
        }
        // Files are counted before they are read, so a broken one still counts: 560 + 2936 = 3496.
        Assert.Equal(560 + 8 * 367, count);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void Every_level_after_the_tutorial_leaves_the_remove_hint_something_to_remove()
    {
        var bare = new List<string>();
        // Numbered level 1, the tutorial, comes first in the list, so skipping one entry leaves
        // out just that level.
        foreach (var resource in Shipped().Skip(1))
        {
            var d = LevelFile.Load(resource);
            var named = d.Moves.Select(m => (m.Row, m.Col)).ToHashSet();
            bool decoy = false;
            // A decoy is a piece on a cell that no move of the solution names; the search stops at
            // the first one.
            for (int i = 0; i < d.Row && !decoy; i++)
                for (int j = 0; j < d.Col && !decoy; j++)
                    decoy = !CellCode.IsEmpty(d.Codes[i, j]) && !named.Contains((i, j));
            if (!decoy) bare.Add(resource);
        }
        Assert.Empty(bare);
    }
}
