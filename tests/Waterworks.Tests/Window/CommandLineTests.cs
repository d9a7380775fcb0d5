/*
 * Pins down how command-line arguments and environment variables become options or a one-line
 * error. CommandLineTests covers the general options, their ranges, defaults and the usage text.
 * DesktopCommandLineTests covers the server address, the version and the choice of data folder,
 * with made-up environments and folder checks passed in as functions. Parse returns a pair in
 * which either the options or the error is null, and most tests read just one side of it.
 */
using Xunit;

namespace Waterworks.Tests.Window;

public class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string would give one empty argument, so the empty line is turned into no
    /// arguments at all. Splitting at spaces also means that a test value cannot contain one.
    /// </summary>
    static string[] Args(string line) => line.Length == 0 ? [] : line.Split(' ');

    /// <summary>
    /// The rows cover both ways to give a value, "--window 720x1280" and "--window=300X400", the
    /// capital X as separator, and the ends of the level ranges: 1 and 560 for simple, 8 for daily.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--data-dir saves/ww --window 720x1280")]
    [InlineData("--window=300X400 --play tutorial")]
    [InlineData("--screenshot out.png --frames 1")]
    [InlineData("--screenshot out.png")]
    [InlineData("--play simple:1")]
    [InlineData("--play simple:560")]
    [InlineData("--play daily:8")]
    [InlineData("--help")]
    [InlineData("--ads off --show-ad video")]
    [InlineData("--ads=on --show-ad interstitial")]
    public void GoodCommandLinesParse(string line)
    {
        var (o, error) = CommandLine.Parse(Args(line));
        Assert.Null(error);
        Assert.NotNull(o);
    }

    /// <summary>
    /// Where a row's text stops after "--window: " or the like, just the option's name is pinned
    /// and the rest of the message may change. The level rows sit one step outside the range: 0 and
    /// 561 for simple, 9 for daily. In "--data-dir --window 540x960" the next option must not be
    /// swallowed as the folder's name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--stress-flush saves/ww", "unknown option --stress-flush")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--window", "--window: ")]
    [InlineData("--window 540", "--window: ")]
    [InlineData("--window 540x", "--window: ")]
    [InlineData("--window 50x960", "--window: ")]
    [InlineData("--window 540x960x2", "--window: ")]
    [InlineData("--window -540x960", "--window: ")]
    [InlineData("--data-dir", "--data-dir: ")]
    [InlineData("--data-dir --window 540x960", "--data-dir: ")]
    [InlineData("--screenshot", "--screenshot: ")]
    [InlineData("--screenshot a.png --frames 0", "--frames: ")]
    [InlineData("--screenshot a.png --frames ten", "--frames: ")]
    [InlineData("--screenshot a.png --frames -3", "--frames: ")]
    [InlineData("--frames 5", "--frames: only goes with --screenshot")]
    [InlineData("--play", "--play: ")]
    [InlineData("--play level:3", "--play: ")]
    [InlineData("--play simple", "--play: simple needs a level from 1 to 560")]
    [InlineData("--play simple:0", "--play: simple needs a level from 1 to 560")]
    [InlineData("--play simple:561", "--play: simple needs a level from 1 to 560")]
    [InlineData("--play daily:9", "--play: daily needs a level from 1 to 8")]
    [InlineData("--play daily:x", "--play: daily needs a level from 1 to 8")]
    [InlineData("--play tutorial:2", "--play: ")]
    [InlineData("--ads", "--ads: needs on or off")]
    [InlineData("--ads no", "--ads: expected on or off")]
    [InlineData("--show-ad banner", "--show-ad: expected interstitial or video")]
    public void BadCommandLinesNameTheOptionOnOneLine(string line, string start)
    {
        var (o, error) = CommandLine.Parse(Args(line));
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.StartsWith(start, error);
        // The message has to stay on a single line, whatever the argument was.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void ValuesLandInTheOptions()
    {
        var (o, _) = CommandLine.Parse(Args("--data-dir d --window 720x1280 --screenshot s.png --frames 7 --play daily:3"));
        Assert.Equal("d", o!.DataDir);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal(7, o.Frames);
        Assert.Equal(new PlayChoice(PlayMode.Daily, 3), o.Play);

        // With no arguments every option has its default: a 540 by 960 window, 60 frames and no
        // play choice.
        var (d, _) = CommandLine.Parse([]);
        Assert.Equal((540, 960, 60), (d!.WindowWidth, d.WindowHeight, d.Frames));
        Assert.Null(d.Play);
        Assert.EndsWith("waterworks", d.DataDir);

        Assert.Equal(new PlayChoice(PlayMode.Simple, 42), CommandLine.Parse(Args("--play simple:42")).options!.Play);
        // The daily challenge's screen rather than one of its levels.
        Assert.Equal(new PlayChoice(PlayMode.Daily, 0), CommandLine.Parse(Args("--play daily")).options!.Play);
        Assert.Equal(new PlayChoice(PlayMode.Tutorial), CommandLine.Parse(Args("--play tutorial")).options!.Play);
        Assert.Equal((true, "video"), (CommandLine.Parse(Args("--ads off --show-ad video")).options!.AdsOff, CommandLine.Parse(Args("--show-ad video")).options!.ShowAd));
        Assert.False(d.AdsOff);
        Assert.False(d.Console);
        Assert.True(CommandLine.Parse(Args("--console --play tutorial")).options!.Console);
    }

    [Fact]
    public void TheUsageListsEveryPublicOption()
    {
        foreach (var opt in new[] { "--data-dir", "--window", "--play", "--screenshot", "--frames", "--ads", "--show-ad", "--console", "--help" })
            Assert.Contains(opt, CommandLine.Usage);
        // Parse refuses this option as unknown, so the usage must not offer it.
        Assert.DoesNotContain("--stress-flush", CommandLine.Usage);
    }
}

public class DesktopCommandLineTests
{
    /// <summary>
    /// A name that is not listed finds the default tuple, whose value is null, just as an unset
    /// variable reads. Env() is therefore an empty environment, and the machine's own variables
    /// play no part.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars) => n => vars.FirstOrDefault(v => v.name == n).value;

    /// <summary>
    /// A null in the second column means the address is refused. Of the two plain http rows the
    /// loopback address passes and the named host does not; the https row with a path and query is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("http://example.org", null)]
    [InlineData("ftp://scores.example.com", null)]
    [InlineData("https://scores.example.com/v1?x=1", null)]
    [InlineData("https://scores.example.com", "https://scores.example.com")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    public void WaterworksServerIsCheckedAtStartAsTheOptionIs(string address, string? accepted)
    {
        var (o, error) = CommandLine.Parse([], Env(("WATERWORKS_SERVER", address)));
        var (viaOption, optionError) = CommandLine.Parse(["--server", address], Env());
        // Two refusals also compare equal here, as both sides are null; the block below then
        // checks that no options came back.
        Assert.Equal(viaOption?.Server, o?.Server);
        Assert.Equal(accepted, o?.Server);
        if (accepted is null)
        {
            Assert.Null(o);
            // The two messages may differ in their prefix alone, so the check and its wording must
            // stay common to both sources.
            Assert.Equal(optionError!.Replace("--server: ", "WATERWORKS_SERVER: "), error);
        }
    }

    [Fact]
    public void TheOptionWinsOverTheVariableAndAnEmptyVariableIsNone()
    {
        // The variable holds an address that is refused on its own, so this parse succeeds just
        // because the option keeps it from being used.
        var (o, _) = CommandLine.Parse(["--server", "https://a.example"], Env(("WATERWORKS_SERVER", "http://example.org")));
        Assert.Equal("https://a.example", o!.Server);
        Assert.Null(CommandLine.Parse([], Env(("WATERWORKS_SERVER", ""))).options!.Server);
    }

    [Fact]
    public void VersionAndTheUsageLineNameTheProgram()
    {
        Assert.True(CommandLine.Parse(["--version"]).options!.Version);
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", CommandLine.VersionText());
        Assert.StartsWith("Usage: waterworks [options]\n", CommandLine.UsageFor("waterworks"));
        Assert.Contains("--version", CommandLine.Usage);
        Assert.DoesNotContain("dotnet run", CommandLine.Usage);
    }

    [Fact]
    public void OnLinuxTheDataFolderFollowsXdg()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(Path.Combine("/srv/me/data", "waterworks"), CommandLine.DefaultDataDir(Env(("XDG_DATA_HOME", "/srv/me/data"))));
        // A relative XDG_DATA_HOME is ignored, as the XDG base-directory rules say.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "waterworks"), CommandLine.DefaultDataDir(Env(("XDG_DATA_HOME", "rel/data"))));
        Assert.Equal(Path.Combine(home, ".local", "share", "waterworks"), CommandLine.DefaultDataDir(Env()));
    }

    [Theory]
    [InlineData(false, false, "new")] // a first start: the conventional folder
    [InlineData(false, true, "old")]  // progress of an earlier build goes on where it is
    [InlineData(true, true, "new")]   // once the conventional folder exists it wins
    [InlineData(true, false, "new")]
    public void AnEarlierWindowsFolderIsKeptUntilTheConventionalOneExists(bool conventionalExists, bool earlierExists, string expected)
    {
        // KeepEarlierFolder asks this function instead of the disk, so the Windows rule can be
        // tested on any system and without folders.
        bool Exists(string path) => path == "new" ? conventionalExists : earlierExists;
        Assert.Equal(expected, CommandLine.KeepEarlierFolder("new", "old", Exists));
    }
}
