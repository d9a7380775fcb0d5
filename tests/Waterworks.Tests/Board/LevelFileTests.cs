/*
 * Pins down how level text becomes a board and back, with the small calculations that go with it:
 * cell codes, cell size and position, and the mapping of piece sides. Most tests hand text
 * straight to LevelFile.Parse and look at the data or at the LevelFormatException, whose message
 * names the resource and, where one is known, the line. Lines count from 0. The second class goes
 * through LevelFile.Load instead and reads real files from a temporary resource folder.
 */
using Waterworks.Board;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Board;

public class LevelFileTests
{
    // 2 × 3 board: valve, straight, container on top; an empty cell, an elbow and a crossing below.
    const string Sample = "25\n2\n3\n51\n11\n63\n70\n23\n30\n3\n0 0 1\n0 1 1\n0 2 3\n";

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n\n")]
    [InlineData("\r\n\r\n\n")]
    public void Line_ends_and_blank_lines_read_the_same(string end)
    {
        var d = LevelFile.Parse(Sample.Replace("\n", end), "t");
        Assert.Equal(25, d.StarTime);
        Assert.Equal(2, d.Row);
        Assert.Equal(3, d.Col);
        Assert.Equal(new[,] { { 51, 11, 63 }, { 70, 23, 30 } }, d.Codes);
        Assert.Equal(new[] { "0 0 1", "0 1 1", "0 2 3" }, d.StrResults);
    }

    /// <summary>
    /// The count decides how many solution lines are read, so text after the second is never parsed
    /// and can't fail.
    /// </summary>
    [Fact]
    public void Solution_lines_are_kept_as_text_and_anything_after_them_is_ignored()
    {
        var d = LevelFile.Parse("0\n1\n2\n51\n60\n2\n0 0 1\n0 1 0\nnot read\n", "t");
        Assert.Equal(new[] { "0 0 1", "0 1 0" }, d.StrResults);
        Assert.Equal(new[] { new Move(0, 0, 1), new Move(0, 1, 0) }, d.Moves);
    }

    /// <summary>
    /// A negative count is taken as zero and is not refused.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("-4", 0)]
    public void No_solution_lines_give_an_empty_list(string n, int expected)
    {
        var d = LevelFile.Parse($"9\n1\n2\n51\n60\n{n}\n", "t");
        Assert.Equal(expected, d.StrResults.Length);
    }

    [Theory]
    [InlineData("{0}\n1\n2\n51\n60\n1\n0 0 0\n", 0)]          // where a number belongs
    [InlineData("0\n1\n2\n51\n60\n2\n0 0 0\n{0}\n", 7)]       // as a solution line
    public void A_very_long_line_is_cut_in_the_message_to_a_readable_length(string file, int line)
    {
        // The x makes the text neither a number nor a solution line. Its length is 1,000,000 + 1 +
        // 1,000,000, the 2,000,001 that the message must quote.
        var junk = new string('7', 1_000_000) + "x" + new string('y', 1_000_000);
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(file.Replace("{0}", junk), "levels/simple/40"));
        Assert.Equal(line, e.Line);
        // The failure text is cut to 200 characters too, or a failing run would print the whole
        // line.
        Assert.True(e.Message.Length < 160, $"{e.Message.Length} characters: {e.Message[..Math.Min(200, e.Message.Length)]}");
        Assert.Contains("\"7777777777777777777777777777777777777777…\" (2,000,001 characters)", e.Message);
        Assert.StartsWith($"level \"levels/simple/40\": line {line}: ", e.Message);
    }

    /// <summary>
    /// The cases fit type = (code div 10) mod 7 and digit = code mod 10: 139 gives 13 mod 7 = 6 and
    /// 9, 80 gives type 1, and 70 gives 0, an empty cell.
    /// </summary>
    [Theory]
    [InlineData(70, true, 0, 0)]
    [InlineData(23, false, 2, 3)]
    [InlineData(52, false, 5, 2)]
    [InlineData(61, false, 6, 1)]
    [InlineData(80, false, 1, 0)]
    [InlineData(139, false, 6, 9)]
    [InlineData(10, false, 1, 0)]
    public void Cell_codes_decode(int code, bool empty, int type, int digit)
    {
        Assert.Equal(empty, CellCode.IsEmpty(code));
        if (empty) return;
        Assert.Equal(type, CellCode.Type(code));
        Assert.Equal(digit, CellCode.RotationDigit(code));
    }

    /// <summary>
    /// The size is the smaller of width / columns and height / rows. For 10 rows and 5 columns that
    /// is min(200, 150) = 150.
    /// </summary>
    [Fact]
    public void Cell_size_is_the_largest_square_that_fits()
    {
        Assert.Equal(250f, CellGeometry.CellSize(1000, 1500, 6, 4));
        Assert.Equal(200f, CellGeometry.CellSize(1000, 1500, 6, 5));
        Assert.Equal(150f, CellGeometry.CellSize(1000, 1500, 10, 5));
    }

    /// <summary>
    /// An even count is centred on 0, as the four columns show. An odd count is shifted by half a
    /// cell: five columns run from −1.5 to 2.5 cells where centred ones would run from −2 to 2, and
    /// three rows run from 0.5 down to −1.5.
    /// </summary>
    [Fact]
    public void Odd_columns_stand_half_a_cell_right_and_odd_rows_half_a_cell_low()
    {
        const float s = 200;
        var xs = Enumerable.Range(0, 5).Select(j => CellGeometry.Position(0, j, 6, 5, s).X);
        Assert.Equal(new[] { -1.5f * s, -0.5f * s, 0.5f * s, 1.5f * s, 2.5f * s }, xs);
        var evenXs = Enumerable.Range(0, 4).Select(j => CellGeometry.Position(0, j, 6, 4, s).X);
        Assert.Equal(new[] { -1.5f * s, -0.5f * s, 0.5f * s, 1.5f * s }, evenXs);
        var ys = Enumerable.Range(0, 3).Select(i => CellGeometry.Position(i, 0, 3, 4, s).Y);
        Assert.Equal(new[] { 0.5f * s, -0.5f * s, -1.5f * s }, ys);
    }

    /// <summary>
    /// ToBoard adds the rotation modulo 4 and ToTemplate takes it off again: side 3 with rotation 1
    /// gives 4 mod 4 = 0, and 0 − 1 leads back to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(1, 0, 1)]
    public void Template_and_board_sides_map_both_ways(int templateSide, int rotation, int boardSide)
    {
        Assert.Equal(boardSide, Sides.ToBoard(templateSide, rotation));
        Assert.Equal(templateSide, Sides.ToTemplate(boardSide, rotation));
    }

    /// <summary>
    /// The remainder in C# keeps the sign of its left side, so a plain % would give −1 for the
    /// first case; the result must be brought into 0 to 3.
    /// </summary>
    [Fact]
    public void A_negative_rotation_left_by_the_water_flow_still_maps()
    {
        Assert.Equal(3, Sides.ToBoard(0, -1));
        Assert.Equal(1, Sides.ToTemplate(0, -5));
    }

    [Theory]
    [InlineData("25\n2\nx3\n", 2, "\"x3\" is not a number")]
    [InlineData("25\n2\n3\n51\n11\n63\n70\n2 3\n", 7, "\"2 3\" is not a number")]
    [InlineData("25\n2\n3\n51\n11\n63\n", 6, "missing the cell code of row 1, column 0")]
    [InlineData("25\n2\n3\n51\n11\n63\n70\n23\n30\n", 9, "missing the number of solution lines")]
    [InlineData("25\n2\n3\n51\n11\n63\n70\n23\n30\n3\n0 0 1\n", 11, "missing solution lines")]
    [InlineData("25\n2\n3\n51\n11\n75\n", 5, "75 is not a cell code")]
    [InlineData("25\n2\n3\n51\n4\n", 4, "4 is not a cell code")]
    [InlineData("25\n2\n3\n51\n-11\n", 4, "-11 is not a cell code")]
    [InlineData("25\n0\n3\n", 1, "0 rows")]
    [InlineData("25\n2\n-1\n", 2, "-1 columns")]
    [InlineData("25\n2\n100000\n", 2, "100000 columns")]
    [InlineData("", 0, "missing the star time")]
    public void A_malformed_file_names_resource_and_line(string text, int line, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "levels/simple/12"));
        Assert.Equal("levels/simple/12", e.Resource);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"level \"levels/simple/12\": line {line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>A board of the given size: valve and tank on the top row, straight pipe everywhere else.</summary>
    static string Sized(int rows, int cols)
    {
        // Row-major order puts the end of the top row at index cols − 1. At least two columns are
        // needed, or the tank would overwrite the valve.
        var codes = Enumerable.Repeat("10", rows * cols).ToArray();
        codes[0] = "51";
        codes[cols - 1] = "63";
        return $"25\n{rows}\n{cols}\n" + string.Join("\n", codes) + "\n2\n0 0 1\n0 " + (cols - 1) + " 3\n";
    }

    [Theory]
    [InlineData(256, 256, 1, "256 rows are too many to show")]
    [InlineData(16, 12, 1, "16 rows are too many to show: at most 15")]
    [InlineData(15, 13, 2, "13 columns are too many to show: at most 12")]
    public void A_board_too_big_to_tap_is_refused_at_its_size_line(int rows, int cols, int line, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Sized(rows, cols), "t"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_largest_board_read_still_has_cells_a_finger_can_hit()
    {
        var d = LevelFile.Parse(Sized(LevelFile.MaxRows, LevelFile.MaxCols), "t");
        Assert.Equal((15, 12), (d.Row, d.Col));
        Assert.True(LevelFile.MaxRows >= 10 && LevelFile.MaxCols >= 7, "the shipped boards must fit");
        Assert.True(LevelFile.MaxRows * LevelFile.MaxCols <= Waterworks.Progress.GameData.LevelState.MAX_KEPT_CELLS, "a kept board of the largest level must fit its bound");
        float s = CellGeometry.CellSize(BoardLayout.ZoneWidth, BoardLayout.ZoneHeight, LevelFile.MaxRows, LevelFile.MaxCols);
        // Ties the limits to the layout: at the largest board a cell is at least the minimum and
        // at most 10% above it. A change to the play zone, the minimum or the limits has to keep
        // them in step.
        Assert.InRange(s, BoardLayout.MinCellSize, BoardLayout.MinCellSize * 1.1f);
        // One more row or column would go under the smallest cell.
        Assert.True(CellGeometry.CellSize(BoardLayout.ZoneWidth, BoardLayout.ZoneHeight, LevelFile.MaxRows + 1, LevelFile.MaxCols) < BoardLayout.MinCellSize);
        Assert.True(CellGeometry.CellSize(BoardLayout.ZoneWidth, BoardLayout.ZoneHeight, LevelFile.MaxRows, LevelFile.MaxCols + 1) < BoardLayout.MinCellSize);
    }

    [Theory]
    // codes of a 2 × 3 board, solution lines; what the reader says
    [InlineData("51 11 11 20 70 70", "0 0 1|0 1 1", "0 containers instead of one")]
    [InlineData("11 11 63 20 70 70", "0 1 1|0 2 3", "0 valves instead of one")]
    [InlineData("51 51 63 51 70 70", "0 0 1|0 2 3", "3 valves instead of one")]
    [InlineData("51 63 63 20 70 70", "0 0 1|0 1 3", "2 containers instead of one")]
    [InlineData("51 11 63 20 70 70", "0 0 1|1 1 0|0 2 3", "solution line 1: cell (1, 1) is empty")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 1|2 2 3", "solution line 2: cell (2, 2) is off the board")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 3 1|0 2 3", "solution line 1: cell (0, 3) is off the board")]
    [InlineData("51 11 63 20 70 70", "0 0 1|-1 1 1|0 2 3", "solution line 1: \"-1 1 1\" is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0  1 1|0 2 3", "is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1 |0 1 1|0 2 3", "is not \"row col rotation\"")]
    [InlineData("51 11 63 20 70 70", "0 0 1|0 1 4|0 2 3", "is not \"row col rotation\"")]
    public void A_board_nobody_could_finish_is_refused(string codes, string solution, string problem)
    {
        var lines = solution.Split('|');
        var text = "25\n2\n3\n" + string.Join("\n", codes.Split(' ')) + $"\n{lines.Length}\n" + string.Join("\n", lines) + "\n";
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "levels/simple/12"));
        Assert.Contains(problem, e.Message);
        // Only the resource is checked here, because these faults concern the board or the
        // solution as a whole and not one line of the file.
        Assert.StartsWith("level \"levels/simple/12\": ", e.Message);
    }

    [Fact]
    public void Format_writes_what_the_reader_reads_back()
    {
        var b = new PlainBoard(2, 3);
        b.Put(0, 0, PieceShapes.Valve, 1);
        b.Put(0, 1, PieceShapes.Straight, 0);
        b.Put(0, 2, PieceShapes.Container, 3);
        b.Put(1, 1, PieceShapes.Elbow, 2);
        Move[] moves = [new(0, 0, 1), new(0, 1, 1), new(0, 2, 3)];
        var text = LevelFile.Format(25, b, moves);
        // Cells never put are written as 70. The straight keeps its own digit 0 in code 10 while
        // its solution line says 1: the code holds the starting rotation, the solution line the
        // one that carries the water.
        Assert.Equal("25\n2\n3\n51\n10\n63\n70\n22\n70\n3\n0 0 1\n0 1 1\n0 2 3\n", text);
        var d = LevelFile.Parse(text, "t");
        Assert.Equal(moves, d.Moves);
        Assert.Equal(b.Type, PlainBoard.From(d).Type);
    }

    [Theory]
    [InlineData(12, "levels/simple/12")]
    [InlineData(1, "levels/simple/1")]
    public void Simple_paths(int n, string path) => Assert.Equal(path, LevelFile.SimplePath(n));

    /// <summary>
    /// The arguments come in the same order as the path, level and then day; swapped, they would
    /// still form a valid-looking path.
    /// </summary>
    [Fact]
    public void Daily_path_puts_the_level_before_the_day() => Assert.Equal("levels/daily/8/366", LevelFile.DailyPath(8, 366));
}

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own empty folder and removes it in
/// Dispose.
/// </summary>
public class LevelFileLoadTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string dir = Directory.CreateTempSubdirectory("levels").FullName;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the folder exist by the
    /// time the resource root is redirected.
    /// </summary>
    public LevelFileLoadTests() => Resources.Root = dir;

    /// <summary>
    /// The deletion is recursive because a test may have created nested folders and a file.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Load_reads_the_packaged_text_file()
    {
        Directory.CreateDirectory(Path.Combine(dir, "levels", "daily", "3"));
        // The path passed to Load has no extension, so the loader has to add .txt itself. The text
        // uses Windows line ends to carry them through the file route as well.
        File.WriteAllText(Path.Combine(dir, "levels", "daily", "3", "41.txt"), "0\r\n1\r\n2\r\n51\r\n63\r\n2\r\n0 0 1\r\n0 1 3\r\n");
        var d = LevelFile.Load(LevelFile.DailyPath(3, 41));
        Assert.Equal(new[,] { { 51, 63 } }, d.Codes);
        Assert.Equal(2, d.StrResults.Length);
    }

    [Fact]
    public void A_missing_resource_is_a_level_format_error_without_a_line()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load("levels/simple/999"));
        // With no file there is no line to name: Line is −1 and the message leaves the line part
        // out.
        Assert.Equal(-1, e.Line);
        Assert.Equal("level \"levels/simple/999\": not found", e.Message);
    }
}
