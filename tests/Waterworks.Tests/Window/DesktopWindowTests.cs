/*
 * Runs the game as separate processes on real displays to check the lock on a data folder, the
 * raising of a running window by a second start, and the window placement kept between runs. The
 * tests follow a process through its log file, which Read and WaitFor poll, and through xdotool,
 * which sends keys and reports the window's size. SeedStore prepares a folder with known progress
 * so that a test can show that nothing was lost or overwritten. WindowPlacementTests checks the
 * placement arithmetic and its file format without any window.
 */
using System.Diagnostics;
using System.Text;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>One game per data folder, and the window kept as the player left it: real processes, real windows.</summary>
[Collection(RealWindowCollection.Name)]
public class DesktopWindowTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ww-desk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Gives the first match in the order of PATH, or null if the tool is not installed.
    /// </summary>
    static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The game may have the file open for writing, so the sharing mode allows that. A file that
    /// does not exist yet also raises an IOException and reads as empty, which lets callers poll a
    /// log before the game has made it.
    /// </summary>
    static string Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Checks before the first sleep, so a condition that already holds costs nothing. A timeout
    /// throws with the name of what was awaited.
    /// </summary>
    static void WaitFor(Func<bool> ok, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!ok())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Returns while the game is still running; the caller has to end it. Error lines arrive on
    /// another thread, hence the lock around err, and standard output is drained so that a full
    /// pipe cannot block the game.
    /// </summary>
    static Process Start(string dir, string display, StringBuilder err, params string[] more)
    {
        var dll = typeof(Waterworks.Program).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var a in new[] { dll, "--data-dir", dir, "--ads", "off" }.Concat(more)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// Returns what the tool printed, read to its end before the wait so that long output cannot
    /// stall it. The tool must be installed, which the test attributes see to.
    /// </summary>
    static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(Tool(tool)!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return o;
    }

    /// <summary>
    /// Process.Kill ends a process by force on Linux, so a polite SIGTERM (15) has to go through
    /// libc. The call returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    /// <summary>A store with some progress in it, as bytes on disk.</summary>
    static byte[] SeedStore(string dir)
    {
        // A first start makes a store as the game keeps it; then some coins are spent on it.
        var first = Game.Run(Display.Available ? Display.Get() : null, "--data-dir", dir, "--screenshot", Path.Combine(dir, "first.png"), "--frames", "2");
        Assert.True(first.ExitCode == 0, first.Stderr);
        var s = SettingsStore.Open(dir);
        // A value of its own, which the kill test reads back at its end to show that the progress
        // survived.
        s.SetInt("C3", 345);
        s.Save();
        return File.ReadAllBytes(Path.Combine(dir, "settings.json"));
    }

    [DisplayFact]
    public void AGameOnAHeldFolderSaysSoExitsCleanAndWritesNothing()
    {
        var dir = TempDir();
        var bytes = SeedStore(dir);
        using var held = DataFolderLock.TryTake(dir);
        Assert.NotNull(held);
        // The lock is the kernel's, not a file's existence: a second take in this very process is refused too.
        Assert.Null(DataFolderLock.TryTake(dir));
        // Listed after the lock is taken, so that whatever taking it leaves in the folder is
        // already counted.
        var before = Directory.GetFiles(dir).Order().ToArray();

        var shot = Path.Combine(dir, "shot.png");
        // The screenshot would go into the same folder, so a game that ran in spite of the lock
        // would also show up in the file list.
        var r = Game.Run(Display.Available ? Display.Get() : null, "--data-dir", dir, "--play", "simple:2", "--screenshot", shot);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(Waterworks.Program.AlreadyRunning, r.Stderr.Trim());
        Assert.Equal(before, Directory.GetFiles(dir).Order().ToArray());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "settings.json")));

        held!.Dispose();
        // Once released, the lock can be taken again, so the refusals above came from the holder.
        Assert.NotNull(DataFolderLock.TryTake(dir));
    }

    [DisplayFact]
    public void ASecondStartRaisesTheFirstAndAfterAKillTheNextStartPlaysOn()
    {
        var dir = TempDir();
        SeedStore(dir);
        var log = Path.Combine(dir, "waterworks.log");
        var err = new StringBuilder();
        var display = Display.Get();
        using var first = Start(dir, display, err, "--play", "simple:2");
        try
        {
            // An early exit ends the wait too, so a crash is reported at once with its error
            // output and not after a minute.
            WaitFor(() => first.HasExited || Read(log).Contains("level 2:"), 60, "the first game playing");
            Assert.False(first.HasExited, "the first game ended: " + err);
            // The text after the last line break counts as a part. With "a\nb\n" there are 3, and
            // skipping 3 - 1 = 2 starts at the first line written later.
            var lines = Read(log).Split('\n').Length;

            // It asks for level 3 while the first plays level 2, so a line about level 3 in the
            // log would give away a second game.
            var second = Game.Run(display, "--data-dir", dir, "--play", "simple:3");
            Assert.Equal(0, second.ExitCode);
            Assert.Equal("", second.Stderr.Trim()); // it got the first window raised, so there was nothing to say
            WaitFor(() => Read(log).Contains("window: raised for a second start"), 10, "the first window raised");
            var added = Read(log).Split('\n').Skip(lines - 1).Where(l => l.Length > 0).ToArray();
            Assert.DoesNotContain(added, l => l.Contains("level 3") || l.Contains("scene Startup"));

            first.Kill(); // SIGKILL: no exit handler runs, only the kernel lets go
            first.WaitForExit();
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        var shot = Path.Combine(dir, "after.png");
        // The killed game had no chance to let go of the folder itself, so this start shows that
        // the lock went with its process.
        var third = Game.Run(display, "--data-dir", dir, "--screenshot", shot, "--frames", "5");
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.Stderr}");
        Assert.DoesNotContain(Waterworks.Program.AlreadyRunning, third.Stderr);
        Assert.True(File.Exists(shot));
        var store = SettingsStore.Open(dir);
        Assert.Equal(345, store.GetInt("C3"));
    }

    /// <summary>
    /// Skips the test when a tool is missing; Xvfb also gives it a screen of known size, on which
    /// the exact positions depend.
    /// </summary>
    public sealed class XdotoolFactAttribute : FactAttribute
    {
        public XdotoolFactAttribute()
        {
            if (Tool("Xvfb") is null || Tool("xdotool") is null) Skip = "needs Xvfb and xdotool to send keys to a real window";
        }
    }

    [XdotoolFact]
    public void FullscreenTogglesAndTheWindowComesBackWhereItWasClampedToTheScreen()
    {
        var dir = TempDir();
        // Kept on a monitor that is gone, and larger than this one: it comes back whole on the screen there is.
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "5000 4000 3000 600 0\n");
        using var x = new Xvfb("1280x1024x24", "-noreset");
        var log = Path.Combine(dir, "waterworks.log");
        var err = new StringBuilder();
        var game = Start(dir, x.Name, err);
        try
        {
            // The first scene is built while the window opens, so its line may come before the window's.
            WaitFor(() => game.HasExited || Read(log) is var l && l.Contains("scene MainMenu") && l.Contains(", as kept"), 60, "the menu in the kept window");
            // The kept width of 3000 is cut to the screen's 1280, which leaves 0 for the left
            // edge. The height of 600 fits, and the top moves from 4000 up to 1024 - 600 = 424.
            Assert.Contains("window: 1280x600 at 0,424, as kept", Read(log));
            var window = Run("xdotool", x.Name, "search", "--name", "Waterworks").Trim().Split('\n')[0];
            Thread.Sleep(500);
            // Through the X test extension, as a keyboard types: a chord sent to a window carries Alt only as a flag.
            Run("xdotool", x.Name, "mousemove", "--window", window, "50", "50");
            Run("xdotool", x.Name, "key", "F11");
            WaitFor(() => Read(log).Contains("window: fullscreen on"), 10, "fullscreen on F11");
            // The log line says what the game did; the geometry shows that the window really
            // followed.
            WaitFor(() => Run("xdotool", x.Name, "getwindowgeometry", window).Contains("Geometry: 1280x1024"), 10, "the window filling the screen");
            Run("xdotool", x.Name, "key", "alt+Return");
            WaitFor(() => Read(log).Contains("window: fullscreen off"), 10, "fullscreen off on Alt+Enter");
            WaitFor(() => Run("xdotool", x.Name, "getwindowgeometry", window).Contains("Geometry: 1280x600"), 10, "the window back at its size");
            Run("xdotool", x.Name, "mousemove", "--window", window, "50", "50");
            Run("xdotool", x.Name, "key", "F11");
            // The log still holds the line from the first F11, so the wait is for a second one.
            WaitFor(() => Read(log).Split('\n').Count(l => l.Contains("window: fullscreen on")) == 2, 10, "fullscreen again");
            Assert.Equal(0, Signal(game.Id, 15));
            // Closing on SIGTERM must run the normal exit, since the placement is read from the
            // folder afterwards and the exit code has to be 0.
            Assert.True(game.WaitForExit(20000), "the game did not close on SIGTERM");
        }
        finally
        {
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(10000); }
        }
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {err}");
        // Fullscreen is kept, with the windowed place to go back to.
        Assert.Equal(new WindowPlacement(0, 424, 1280, 600, true), WindowPlacement.Read(dir));

        // Nothing but the folder links this run to the last. The awaited text includes
        // "fullscreen", which the first run's line about its kept window does not.
        var again = Start(dir, x.Name, err);
        try
        {
            WaitFor(() => again.HasExited || Read(log).Contains(", fullscreen, as kept"), 60, "the second run restoring fullscreen");
            var window = Run("xdotool", x.Name, "search", "--name", "Waterworks").Trim().Split('\n')[0];
            WaitFor(() => Run("xdotool", x.Name, "getwindowgeometry", window).Contains("Geometry: 1280x1024"), 10, "the window filling the screen");
            Assert.Equal(0, Signal(again.Id, 15));
            Assert.True(again.WaitForExit(20000), "the game did not close on SIGTERM");
        }
        finally
        {
            if (!again.HasExited) { again.Kill(entireProcessTree: true); again.WaitForExit(10000); }
        }
    }
}

public class WindowPlacementTests
{
    /// <summary>
    /// Two monitors side by side that meet at x = 1920; the right one ends at x = 3200 and is less
    /// tall, 1024 against 1080.
    /// </summary>
    static readonly MonitorArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Pairs of kept and expected placement. In the second, 3200 - 540 = 2660 and 1024 - 960 = 64
    /// pull the window inside the right monitor. In the last, the window spans 1700 to 2240, with
    /// 220 on the left and 320 on the right, so the right one gets it. The fullscreen flag passes
    /// through unchanged.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Cases => new()
    {
        // Inside a monitor: untouched.
        { new(100, 80, 540, 960, false), new(100, 80, 540, 960, false) },
        // Mostly on the second monitor: stays there, pulled inside it.
        { new(2900, 500, 540, 960, true), new(2660, 64, 540, 960, true) },
        // On a monitor that is gone: onto the first, at most its size.
        { new(-4000, -3000, 2500, 1400, false), new(0, 0, 1920, 1080, false) },
        // Across both: on the one it covers most.
        { new(1700, 100, 540, 600, false), new(1920, 100, 540, 600, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APlacementIsClampedOntoTheMonitorItCoversMost(WindowPlacement kept, WindowPlacement expected)
    {
        Assert.Equal(expected, kept.ClampTo([Left, Right]));
        // Without a monitor there is nowhere to put the window, so the answer is null and not a
        // guess.
        Assert.Null(kept.ClampTo([]));
    }

    /// <summary>
    /// The file holds x, y, width, height and a fullscreen flag of 0 or 1. A negative position is
    /// valid and the final line break may be missing, but a zero width, a missing field or another
    /// flag makes the whole placement unreadable.
    /// </summary>
    [Theory]
    [InlineData("100 80 540 960 1\n", true)]
    [InlineData("-20 -5 540 960 0", true)]
    [InlineData("", false)]
    [InlineData("100 80 540 960", false)]
    [InlineData("100 80 0 960 0", false)]
    [InlineData("100 80 540 960 2", false)]
    [InlineData("a b c d e", false)]
    public void AKeptPlacementReadsBackOrNotAtAll(string text, bool reads)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ww-place-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        var p = WindowPlacement.Read(dir);
        Assert.Equal(reads, p.HasValue);
        if (p is { } got)
        {
            // Writes over the file that is already there, then checks that the same value comes
            // back and that no temporary file stays behind.
            got.Write(dir);
            Assert.Equal(got, WindowPlacement.Read(dir));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
    }
}
