using LevelForge;
using Waterworks.Board;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>The fewest taps a level can be solved in, which the server holds daily times to.</summary>
[Collection(ConsoleCollection.Name)]
public class LevelTurnsTests
{
    [Theory]
    // A straight pipe passes in two of the dealt rotations, so it may come dealt in place.
    [InlineData("0\n1\n3\n51\n11\n60\n3\n0 0 1\n0 1 1\n0 2 0\n", 0)]
    // Down from the valve into an elbow that must turn right: only rotation 0 does, and it is never dealt.
    [InlineData("0\n2\n2\n52\n70\n20\n60\n3\n0 0 2\n1 0 0\n1 1 0\n", 1)]
    // Right from the valve into an elbow that turns down: rotation 2, which may be dealt.
    [InlineData("0\n2\n2\n51\n22\n70\n60\n3\n0 0 1\n0 1 2\n1 1 0\n", 0)]
    // A staircase down and right: two elbows at rotation 0 on the only way, the one between turns freely.
    [InlineData("0\n3\n3\n52\n70\n70\n20\n22\n70\n70\n20\n60\n5\n0 0 2\n1 0 0\n1 1 2\n2 1 0\n2 2 0\n", 2)]
    public void OnlyPiecesThatNoDealtRotationFitsCountOneTapEach(string level, int taps)
    {
        var d = LevelFile.Parse(level, "test");
        Assert.Empty(LevelCheck.Problems(d));
        Assert.Equal(taps, LevelTurns.Fewest(d));
    }

    [Fact]
    public void TheTableInTheSharedRulesIsTheOneTheShippedDailyFilesGive()
    {
        var assets = Catalogue.DefaultAssets();
        var table = DailyTurnsTable.Source(DailyTurnsTable.Measure(assets));
        var file = File.ReadAllText(DailyTurnsTable.DefaultFile()).Replace("\r\n", "\n");
        Assert.True(table == file, "src/Waterworks.Rules/DailyTurns.cs is stale: run `dotnet run --project tools/LevelForge -- turns`");
        // And the rules read it back as measured.
        var measured = DailyTurnsTable.Measure(assets);
        foreach (var (set, level) in new[] { (1, 1), (41, 3), (367, 8), (200, 5) })
            Assert.Equal(measured[level - 1][set - 1], DailyRules.NeededTurns(set, level));
    }
}
