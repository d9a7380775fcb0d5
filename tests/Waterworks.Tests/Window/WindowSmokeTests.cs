/*
 * Starts the built game as a separate process and judges it from outside: by exit code, output,
 * screenshots and the files in its data directory. Short runs go through Game.Run with a frame
 * limit, while the tests that signal or kill the game, or take its display away, hold the Process
 * themselves. Those playing a level call StartPlaying and then WaitUntilPlaying, which polls the
 * saved clock, DS17, until there is progress worth losing. Each test that keeps data takes its
 * directory from TempDir, and SettingsStore.Open reads back what the game left there.
 */
using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>The real game in a real window, as a player would start it.</summary>
[Collection(RealWindowCollection.Name)]
public class WindowSmokeTests
{
    /// <summary>
    /// The colour expected beside the canvas when the window is wider than the game's shape.
    /// </summary>
    static readonly (int r, int g, int b) Bars = (9, 24, 38);

    static string TempDir()
    {
        var d = Scratch.Path("smoke");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Allows a difference of 3 in each colour channel and ignores alpha. The bytes are widened to
    /// int before subtracting, so a darker pixel gives a negative number and not a wrapped one.
    /// </summary>
    static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c) =>
        Math.Abs(p.r - c.r) <= 3 && Math.Abs(p.g - c.g) <= 3 && Math.Abs(p.b - c.b) <= 3;

    [DisplayFact]
    public void AScreenshotRunDrawsTheStartScreenAndExits()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "out.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--screenshot", shot, "--frames", "30");
        // Checked before the picture is read, so that a failed start reports the game's own error
        // text instead of a missing file.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // Not blank: the picture varies, and the game's name stands out white near the top.
        double sum = 0, sumSq = 0;
        int white = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                double l = 0.3 * p.r + 0.59 * p.g + 0.11 * p.b;
                sum += l; sumSq += l * l;
                if (y > 180 && y < 320 && p.r > 245 && p.g > 245 && p.b > 245) white++;
            }
        // The loops visit 270 × 480 = 129,600 points. Halving the sides matches that count because
        // both are even, as the size check above has established.
        int n = (png.Width / 2) * (png.Height / 2);
        // Standard deviation of the brightness, as the root of the mean square less the squared
        // mean. A picture of one flat colour gives about 0.
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(sd > 12, $"picture is nearly uniform (sd {sd:F1})");
        Assert.True(white > 400, $"no title text drawn ({white} white samples)");
        Assert.Null(MenuPicture.Problem(png)); // what the packaged copies are checked by
        Assert.True(File.Exists(Path.Combine(dir, "waterworks.log")), "no log file in the data directory");
    }

    [DisplayFact]
    public void ACorruptStoreIsSetAsideAndTheGameStartsFreshAndSavesOnQuit()
    {
        var dir = TempDir();
        byte[] junk = [0x7B, 0x22, 0x43, 0x33, 0x22, 0x3A, 0xFF, 0x00, 0x12];
        File.WriteAllBytes(Path.Combine(dir, "settings.json"), junk);
        var shot = Path.Combine(dir, "out.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--play", "simple:7", "--screenshot", shot, "--frames", "20");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot));
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        // The damaged file must be kept byte for byte, so that nothing in it is lost when the
        // fresh store takes its name.
        Assert.Equal(junk, File.ReadAllBytes(aside));
        // Quitting flushed a fresh store: first-start coins, and the newest level's board kept.
        var store = Waterworks.Engine.SettingsStore.Open(dir);
        Assert.Equal(200, store.GetInt("C3"));
        Assert.True(store.GetFloat("DS17") > 0, "the kept board's clock was not saved");
        Assert.Contains(Log(dir), l => l.Contains("settings.json") && l.Contains("corrupt"));
    }

    /// <summary>The game playing numbered level 5 in a window on <paramref name="display"/>, once the level is open.</summary>
    static System.Diagnostics.Process StartPlaying(string dir, string display, System.Text.StringBuilder err, params string[] more)
    {
        // The game's assembly is handed to the dotnet host as its first argument, and the game's
        // own options follow it.
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[] { dll, "--data-dir", dir, "--play", "simple:5" }.Concat(more)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = System.Diagnostics.Process.Start(psi)!;
        // The handler runs on another thread, so appends are made under a lock. Readers that need
        // the complete text call WaitForExit() without a timeout first.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        // Standard output is redirected, so it has to be drained: a full pipe would block the game
        // on its next write.
        _ = p.StandardOutput.ReadToEndAsync();
        var log = Path.Combine(dir, "waterworks.log");
        // The wait ends when the log names the level, when the game exits or after 60 seconds. It
        // asserts nothing itself, so callers go on to WaitUntilPlaying, which does.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !p.HasExited && !(File.Exists(log) && File.ReadAllText(log).Contains("level 5:"))) Thread.Sleep(50);
        return p;
    }

    [DisplayTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public void ASignalledGameSavesTheBoardItWasPlaying(int signal, string name)
    {
        var dir = TempDir();
        var err = new System.Text.StringBuilder();
        using var p = StartPlaying(dir, Display.Get(), err);
        try
        {
            // Waiting for more than 0.6 leaves a margin over the 0.5 asserted at the end.
            WaitUntilPlaying(p, dir, err, 0.6f); // over half a second on the clock, on disk
            // Zero means that the signal was sent. Whether the game acted on it shows in the exit
            // and the message below.
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), $"the game did not close on {name}");
        }
        finally
        {
            // Reached with a live process when an assertion above failed; without this the game
            // would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // The timed wait returns once the process has ended, perhaps before the last error lines
        // have arrived. This overload also waits for the redirected stream to finish, which the
        // check for the closing message relies on.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        Assert.Contains($"{name}: closing", err.ToString());
        var store = Waterworks.Engine.SettingsStore.Open(dir);
        Assert.True(store.GetFloat("DS17") > 0.5f, "the kept board's clock was not saved");
    }

    /// <summary>
    /// Waits until the game plays its level with more than <paramref name="seconds"/> on the kept
    /// clock on disk (a loaded machine may take a while to get there); returns that clock.
    /// </summary>
    static float WaitUntilPlaying(System.Diagnostics.Process p, string dir, System.Text.StringBuilder err, float seconds)
    {
        // Polls the store on disk every 100 ms. The clock is assigned inside the loop condition,
        // after the checks for time and exit, so it holds the last value read, or 0 if the store
        // was never opened. The loop stops as soon as that value exceeds the wanted seconds.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        float clock = 0;
        while (waited.Elapsed < TimeSpan.FromSeconds(30) && !p.HasExited
               && (clock = Waterworks.Engine.SettingsStore.Open(dir, Timeout.InfiniteTimeSpan).GetFloat("DS17")) <= seconds)
            Thread.Sleep(100);
        // Asked first because a game that has ended also leaves the clock too low, and this
        // message gives the truer reason.
        Assert.False(p.HasExited, "the game ended before the test was done with it: " + err);
        Assert.True(clock > seconds, "the game never got to playing: " + err);
        return clock;
    }

    [DisplayFact]
    public void AFirstStartKilledSoonAfterHasItsProgressOnDisk()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "settings.json");
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in new[] { dll, "--data-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Get();
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Nothing here looks at the two streams; they are read so that the game cannot block on a
        // full pipe.
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            // No pause, no quit: the first-start values reach the disk by themselves.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(file)) Thread.Sleep(20);
            Assert.True(File.Exists(file), "the first start's progress never reached the disk");
            // On Unix this is SIGKILL, which a process cannot handle, so no save on exit can help:
            // the values checked below were already written.
            p.Kill();
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var store = Waterworks.Engine.SettingsStore.Open(dir);
        Assert.Empty(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(1, store.GetInt("G0"));
        Assert.Equal(200, store.GetInt("C3"));
        Assert.Equal(1, store.GetInt("UL1"));
    }

    [DisplayFact]
    public void ALostDisplaySavesAndClosesWithOneLine()
    {
        Assert.NotNull(Display.XvfbPath);
        var dir = TempDir();
        // A display of the test's own, because it is shut down halfway through; the shared one
        // from Display.Get() is needed by other tests.
        using var x = new Xvfb("800x1000x24");
        var err = new System.Text.StringBuilder();
        using var p = StartPlaying(dir, x.Name, err);
        try
        {
            // With a limit of 0, the first saved clock above zero is enough. It becomes the mark
            // that the final clock must pass.
            float before = WaitUntilPlaying(p, dir, err, 0);
            // Lets the game play on beyond the saved clock, so that a flush at closing has newer
            // time to write.
            Thread.Sleep(400);
            // Ends the X server while the game is still connected to it. The window has gone from
            // under the game, which must now notice and close by itself.
            x.Dispose();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close when its display went away");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
            // Collects the lines that mention the display, so a second or differently worded
            // message about it fails the comparison as well.
            var said = err.ToString().Split('\n').Where(l => l.Contains("display")).ToArray();
            Assert.Equal(["window: the connection to the display was lost; closing"], said.Select(l => l.TrimEnd('\r')));
            // The last moments were flushed on the way out, not only the last write behind.
            var store = Waterworks.Engine.SettingsStore.Open(dir);
            Assert.True(store.GetFloat("DS17") > before, $"the clock stayed at {before}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The first unshare program found on PATH, or null when there is none, in which case
    /// CanMountPrivately is false without running anything.
    /// </summary>
    static readonly string? Unshare = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "unshare")).FirstOrDefault(File.Exists);

    /// <summary>Whether a user and mount namespace of our own can be had, to mount a small filesystem without privileges.</summary>
    static bool CanMountPrivately() =>
        Unshare != null && Game.RunProgram(Unshare, "-rm", "sh", "-c", "mount -t tmpfs -o size=64k tmpfs /tmp").ExitCode == 0;

    [DisplayFact]
    public void AFullDiskIsSaidOnceAndTheGameStillExitsNormally()
    {
        var dir = TempDir();
        var seed = Path.Combine(dir, "seed.json");
        File.WriteAllText(seed, "{\n  \"C3\": { \"int\": 321 }\n}\n");
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // The options shared by both branches; each branch adds its own --data-dir.
        string[] game = ["--play", "simple:5", "--screenshot", Path.Combine(dir, "x.png"), "--frames", "90"];
        Game.Result r;
        string after;
        if (CanMountPrivately())
        {
            // A small filesystem of the game's own, filled to the last byte once the store is on it.
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            // The script's arguments are the mount point, the seed store and the path for the
            // result; after the shift, "$@" is the game's command line. Log and store are created
            // before the filler takes the remaining space. The mount is visible only inside the
            // namespace, so the store and a directory listing are copied out before the shell
            // ends. The game's exit code is kept in rc because cp and ls would replace it, and 90
            // or 91 means that the preparation failed.
            const string script = """
                d="$1"; seed="$2"; out="$3"; shift 3
                mount -t tmpfs -o size=256k tmpfs "$d" || exit 90
                cp "$seed" "$d/settings.json" && : > "$d/waterworks.log" || exit 91
                head -c 1048576 /dev/zero > "$d/filler" 2>/dev/null
                "$@" --data-dir "$d"; rc=$?
                cp "$d/settings.json" "$out"; ls "$d" > "$out.ls"
                exit $rc
                """;
            // The second "sh" becomes $0 of the script, so data is $1. The options -rm give a new
            // user namespace, with the caller mapped to root, and a new mount namespace, which
            // together permit the mount.
            r = Game.RunProgram(Unshare!, ["-rm", "sh", "-c", script, "sh", data, seed, Path.Combine(dir, "after.json"), host, dll, .. game]);
            after = Path.Combine(dir, "after.json");
            // No temporary file is left behind; an event file may stand there, empty, its lines dropped.
            var left = File.ReadAllLines(after + ".ls").Where(f => !f.EndsWith(".jsonl")).ToArray();
            Assert.Equal(["filler", "settings.json", "waterworks.lock", "waterworks.log"], left); // the lock is an empty file
            // Assert.Single with a condition demands exactly one matching line: the failure must
            // be reported, and not repeated for each later attempt.
            Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("settings could not be saved") && l.Contains("No space left"));
        }
        else
        {
            // No private mount here: the log goes to /dev/full and the store's writes are blocked.
            File.CreateSymbolicLink(Path.Combine(dir, "waterworks.log"), "/dev/full");
            after = Path.Combine(dir, "settings.json");
            File.Copy(seed, after);
            // A directory standing under the temporary file's name keeps a file from being created
            // there. That error is not a full disk, so the check below does not ask for "No space
            // left".
            Directory.CreateDirectory(after + ".tmp");
            r = Game.Run(Display.Get(), ["--data-dir", dir, .. game]);
            Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("settings could not be saved"));
        }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var lines = r.Stderr.Split('\n');
        Assert.Single(lines, l => l.StartsWith("log file: cannot write to it any more") && l.Contains("No space left"));
        Assert.Contains(lines, l => l.StartsWith("notice: Your progress can't be saved right now."));
        // In both branches the old store must survive the failed saves unchanged, neither cut
        // short nor partly overwritten.
        Assert.Equal(File.ReadAllBytes(seed), File.ReadAllBytes(after));
    }

    /// <summary>
    /// Process.Kill cannot send a chosen signal, so the C library's kill is called directly. It
    /// returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    static string[] Log(string dir) => File.ReadAllLines(Path.Combine(dir, "waterworks.log"));

    [DisplayFact]
    public void AWideWindowShowsTheCanvasBetweenBars()
    {
        var dir = TempDir();
        var shot = Path.Combine(dir, "wide.png");
        var r = Game.Run(Display.Get(), "--data-dir", dir, "--window", "900x500", "--screenshot", shot, "--frames", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((900, 500), (png.Width, png.Height));
        // The canvas is 500 × 1080/1920 ≈ 281 pixels wide, centred.
        int left = Enumerable.Range(0, 450).First(x => !Near(png[x, 250], Bars));
        // Scans row 250, halfway down, from the right edge towards the middle; the left edge is
        // found the same way from the other side.
        int right = Enumerable.Range(450, 450).Reverse().First(x => !Near(png[x, 250], Bars));
        // The bars are (900 - 281) / 2 ≈ 309 pixels wide, so the canvas covers about 309 to 590.
        // Three pixels either way allow for rounding and blending at the edges.
        Assert.InRange(left, 306, 312);
        Assert.InRange(right, 587, 593);
        Assert.True(Near(png[5, 5], Bars) && Near(png[895, 495], Bars));
    }

    [Theory]
    [InlineData("--window", "huge")]
    [InlineData("--play", "simple:999")]
    [InlineData("--no-such-option")]
    public void ABadOptionExitsWithCodeTwoAndNamesIt(params string[] args)
    {
        // The display is null, so the bad option has to be reported without a window being opened.
        var r = Game.Run(null, args);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.Contains(args[0], lines[0]);
        Assert.StartsWith("Usage:", lines[1]);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInsteadOfCrashing()
    {
        var dir = TempDir();
        var r = Game.Run(null, "--data-dir", dir, "--screenshot", Path.Combine(dir, "none.png"), "--frames", "1");
        // Code 1 is for a game that could not start, distinct from the 2 given for a bad option.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("window: no display", r.Stderr);
        Assert.False(File.Exists(Path.Combine(dir, "none.png")));
    }

    [Fact]
    public void HelpPrintsTheOptions()
    {
        var r = Game.Run(null, "--help");
        Assert.Equal(0, r.ExitCode);
        // Help that was asked for goes to standard output with code 0, whereas after a bad option
        // the usage goes to standard error.
        Assert.StartsWith("Usage:", r.Stdout);
        Assert.Contains("--screenshot", r.Stdout);
    }
}
