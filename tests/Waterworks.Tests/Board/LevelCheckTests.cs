/*
 * Checks that a sound level passes the level check and that each kind of fault is named. File
 * writes a small 2 × 3 level as text, and Problems parses it and runs the check. A refusal by the
 * reader becomes a one-entry list, so the tests need not know which of the two stages finds a
 * fault.
 */
using Waterworks.Board;
using Xunit;

namespace Waterworks.Tests.Board;

public class LevelCheckTests
{
    // Top row: valve → straight → container; below it a decoy elbow and two empty cells.
    static string File(string codes = "51 11 63 20 70 70", string solution = "0 0 1|0 1 1|0 2 3", int starTime = 20)
    {
        var c = codes.Split(' ');
        // An empty string would split into one empty line, so it is turned into no lines and a
        // count of 0.
        var s = solution.Length == 0 ? [] : solution.Split('|');
        // The size is fixed at 2 rows and 3 columns, so codes must hold six entries. The count
        // comes from the solution itself and always agrees with it.
        return string.Join("\n", new[] { starTime.ToString(), "2", "3" }.Concat(c).Append(s.Length.ToString()).Concat(s)) + "\n";
    }

    /// <summary>What the reader refuses, or else what the check finds.</summary>
    static List<string> Problems(string text, bool tutorial = false)
    {
        try { return LevelCheck.Problems(LevelFile.Parse(text, "t"), numbered: true, tutorial); }
        catch (LevelFormatException e) { return [e.Message]; }
    }

    [Fact]
    public void A_good_level_has_no_problems()
    {
        Assert.Empty(Problems(File()));
        // Either rotation of a straight carries the water.
        Assert.Empty(Problems(File(solution: "0 0 1|0 1 3|0 2 3")));
    }

    /// <summary>
    /// Each case spoils one thing in the good level. In the first, rotation 0 stands the straight
    /// upright and shuts it towards the valve. In the fourth, the extra line for (1, 0) makes four
    /// cells where the water passes three. In the last, digit 5 is reported although the solution's
    /// 1 equals 5 mod 4.
    /// </summary>
    [Theory]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 0|0 2 3", "the path trace fails")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 1", "the last solution line does not name the container")]
    [InlineData("51 11 63 20 70 70", "0 1 1|0 0 1|0 2 3", "the first solution line does not name the valve")]
    [InlineData("51 11 63 20 70 70", "0 0 2|0 1 1|0 2 3", "rotation 2 differs from the fixed piece's 1")]
    [InlineData("51 11 63 20 70 70", "0 0 1|1 0 0|0 1 1|0 2 3", "not the 4 solution cells")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1|0 2 3", "\"0 1\" is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0  1 1|0 2 3", "is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 4|0 2 3", "is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1|1 1 0|0 2 3", "cell (1, 1) is empty")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 1|5 2 3", "off the board")]
    [InlineData("51 11 63 20 51 70", "0 0 1|0 1 1|0 2 3", "2 valves instead of one")]
    [InlineData("51 11 11 20 70 70", "0 0 1|0 1 1|0 2 3", "0 containers instead of one")]
    [InlineData("51 61 11 20 70 70", "0 0 1|0 1 3", "rotation 3 differs from the fixed piece's 1")]
    [InlineData("51 11 63 20 70 70", "0 0 1", "1 solution lines")]
    [InlineData("51 11 65 20 70 70", "0 0 1|0 1 1|0 2 1", "has rotation digit 5")]
    public void A_faulty_level_is_reported(string codes, string solution, string problem)
    {
        var found = Problems(File(codes, solution));
        // A fault can cause further ones, so only the expected problem has to be among those
        // found.
        Assert.Contains(found, p => p.Contains(problem));
    }

    [Fact]
    public void A_numbered_level_needs_time_for_three_stars() =>
        Assert.Contains(Problems(File(starTime: 0)), p => p.Contains("star time 0"));

    [Fact]
    public void The_tutorial_needs_its_valve_in_the_corner_and_two_turnable_pieces_on_row_2()
    {
        // The good sample is too small for the tutorial's cells on row 2.
        var found = Problems(File(), tutorial: true);
        Assert.Contains(found, p => p.Contains("row 2, column 0"));
        Assert.Contains(found, p => p.Contains("row 2, column 2"));
        Assert.DoesNotContain(found, p => p.Contains("valve at row 0"));

        // Valve at (0,0) going down, the path along row 2 and up into the container at (1,2).
        const string hook = "9\n3\n3\n52\n70\n70\n10\n70\n60\n20\n11\n23\n6\n0 0 2\n1 0 0\n2 0 0\n2 1 1\n2 2 3\n1 2 0\n";
        // The water passes (0,0), (1,0), (2,0), (2,1), (2,2) and (1,2). The elbows at (2,0) and
        // (2,2) are the two cells the tutorial asks for.
        Assert.Empty(LevelCheck.Problems(LevelFile.Parse(hook, "t"), numbered: true, tutorial: true));
    }
}
