/*
 * Runs the level tool in-process and checks its answers to bad command lines, its report on a
 * directory of levels and the PNG it writes. The command-line cases swap the process-wide
 * Console.Error for a buffer and put it back afterwards; tests in one xUnit collection do not run
 * in parallel, so their redirections cannot overlap. The other tests work in temporary paths,
 * which they delete even when an assertion fails.
 */
using LevelForge;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>The level tool's command line and its contact sheet.</summary>
[Collection(ConsoleCollection.Name)]
public class LevelForgeTests
{
    static (int code, string err) Run(params string[] args)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Cli.Run(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Theory]
    [InlineData("generate --seed abc", "levelforge: --seed: expected a whole number from 0 to 18446744073709551615, got \"abc\"")]
    [InlineData("generate --seed -1", "levelforge: --seed: expected a whole number")]
    [InlineData("verify --dri /nowhere", "levelforge: unknown option --dri for verify")]
    [InlineData("generate --png x.png", "levelforge: unknown option --png for generate")]
    [InlineData("verify --dir", "levelforge: --dir: needs a value")]
    [InlineData("report --dir a --dir b", "levelforge: --dir: given twice")]
    [InlineData("verify extra", "levelforge: unexpected argument \"extra\"")]
    [InlineData("make", "levelforge: unknown command \"make\"")]
    [InlineData("", "levelforge: a command is needed")]
    public void A_bad_option_or_value_prints_one_line_and_the_usage_and_exits_2(string line, string error)
    {
        var (code, err) = Run(line.Length == 0 ? [] : line.Split(' '));
        Assert.Equal(2, code);
        var lines = err.Split('\n');
        // Only the start is compared, because a case may give just the beginning of its message,
        // as the one for --seed -1 does.
        Assert.StartsWith(error, lines[0]);
        Assert.Contains("LevelForge: makes and checks the game's level files.", err);
        Assert.Contains("verify   [--dir DIR]", err);
    }

    [Fact]
    public void Verify_reads_the_given_directory_and_names_a_broken_file()
    {
        var dir = Directory.CreateTempSubdirectory("forge").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels", "simple"));
            // One row of two cells: 11 is a straight (type 1, rotation 1) and 63 a container (type
            // 6, rotation 3). Neither has type 5, the valve's, hence the 0 valves reported.
            File.WriteAllText(Path.Combine(dir, "levels", "simple", "1.txt"), "15\n1\n2\n11\n63\n1\n0 1 3\n");
            var failures = Verifier.Run(dir, out int count);
            // Levels absent from the directory count too, so the total is the whole catalogue
            // although one file exists.
            Assert.Equal(Catalogue.Total, count);
            Assert.Contains("level \"levels/simple/1\": 0 valves instead of one", failures);
            Assert.Contains(failures, f => f.Contains("levels/simple/2") && f.Contains("not found"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_contact_sheet_is_written_by_the_games_png_writer_and_reads_back()
    {
        var c = new Canvas(40, 30);
        c.Fill(0x102030);
        c.FillRect(10, 5, 4, 4, 0xFF8000);
        var path = Path.Combine(Path.GetTempPath(), $"forge-{Guid.NewGuid():N}.png");
        try
        {
            c.SavePng(path);
            var png = Window.Png.Read(path);
            Assert.Equal((40, 30), (png.Width, png.Height));
            Assert.Equal(((byte)0x10, (byte)0x20, (byte)0x30, (byte)255), png[0, 0]);
            Assert.Equal(((byte)0xFF, (byte)0x80, (byte)0x00, (byte)255), png[11, 6]);
        }
        finally { File.Delete(path); }
    }
}
