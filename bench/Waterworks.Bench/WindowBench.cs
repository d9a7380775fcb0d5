/*
 * Starts the game, the bench and a bare window as separate processes on a virtual display and
 * prints what each costs. Available must have said yes before Report is called. Report owns the
 * display and a temporary data folder, sends steady-state figures through Measure and start-up
 * times through MedianStartups, and prints with Line. Both build their commands with Start, which
 * redirects the child's output, so whoever launches a process has to keep reading it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Waterworks.Bench;

/// <summary>
/// What the game costs in a real window, beside a bare Raylib-cs window doing the least a
/// game can (the floor): process CPU time per second of wall time, peak memory, and
/// start-up to the first frame. Runs on a private Xvfb, so the machine's own display and
/// whatever else draws there don't count.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// CpuPerSecond is in cores: 1 means one core kept fully busy, and several threads can push it
    /// higher. PeakMiB is NaN when the system doesn't report it.
    /// </summary>
    public sealed record Run(double CpuPerSecond, double PeakMiB);

    static string Dir => AppContext.BaseDirectory;
    // WATERWORKS_BENCH_GAME and WATERWORKS_BENCH_MINIMAL name published programs to time instead
    // (bench/startup.sh sets them to the player's build and a bare window built the same way).
    static string Game => Environment.GetEnvironmentVariable("WATERWORKS_BENCH_GAME") is { Length: > 0 } g ? g : Path.Combine(Dir, "Waterworks.dll");
    /// <summary>
    /// A variable that is set but empty counts as unset.
    /// </summary>
    static string Minimal => Environment.GetEnvironmentVariable("WATERWORKS_BENCH_MINIMAL") is { Length: > 0 } m ? m : Path.Combine(Dir, "MinimalWindow.dll");
    static string Bench => Path.Combine(Dir, "Waterworks.Bench.dll");

    /// <summary>
    /// Gives the reason in why when the answer is false, and leaves it empty otherwise.
    /// PrivateDisplay relies on the Xvfb check made here.
    /// </summary>
    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "window figures need Linux (/proc)"; return false; }
        if (XvfbPath is null) { why = "window figures need Xvfb"; return false; }
        if (!File.Exists(Minimal)) { why = Minimal + " is not there"; return false; }
        return true;
    }

    /// <summary>
    /// The first match along PATH wins; null means there is none.
    /// </summary>
    static string? XvfbPath => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>Prints the window figures; <paramref name="quick"/> takes fewer start-up runs.</summary>
    public static void Report(bool quick, HashSet<string> only)
    {
        // Declared before the try, so the display outlives every process started on it and is
        // closed last, after the data folder is deleted.
        using var x = new PrivateDisplay();
        var data = Directory.CreateTempSubdirectory("ww-bench-");
        try
        {
            // An empty filter asks for everything; otherwise one matching name is enough.
            bool Want(params string[] names) => only.Count == 0 || names.Any(only.Contains);
            // All game runs share the temporary data folder, which keeps them away from a player's
            // own data.
            string[] game(params string[] extra) => [Game, "--data-dir", data.FullName, .. extra];

            if (Want("cpu_per_s_floor", "rss_floor_mib", "cpu_per_s_menu", "cpu_per_s_level560_idle", "cpu_per_s_9x9_flowing",
                     "cpu_per_s_unfocused", "rss_menu_mib", "rss_level560_mib"))
            {
                // The floor is measured whenever any figure of this group is wanted, because the
                // others are printed as multiples of it. "loop 0" runs until Measure stops it.
                var floor = Measure(x.Name, [Minimal, "loop", "0"]);
                Line("cpu_per_s_floor", floor.CpuPerSecond, "s");
                Line("rss_floor_mib", floor.PeakMiB, "MiB");
                if (Want("cpu_per_s_menu", "rss_menu_mib"))
                {
                    var menu = Measure(x.Name, game());
                    Line("cpu_per_s_menu", menu.CpuPerSecond, "s", floor.CpuPerSecond, 1.5);
                    Line("rss_menu_mib", menu.PeakMiB, "MiB", floor.PeakMiB, 1.3);
                }
                if (Want("cpu_per_s_level560_idle", "rss_level560_mib"))
                {
                    var level = Measure(x.Name, game("--play", "simple:560"));
                    Line("cpu_per_s_level560_idle", level.CpuPerSecond, "s", floor.CpuPerSecond, 2);
                    Line("rss_level560_mib", level.PeakMiB, "MiB", floor.PeakMiB, 1.7);
                }
                if (Want("cpu_per_s_9x9_flowing"))
                {
                    // Launches this same bench program again, in the mode that opens the board's
                    // window.
                    var flow = Measure(x.Name, [Bench, "--window-flow"]);
                    Line("cpu_per_s_9x9_flowing", flow.CpuPerSecond, "s", floor.CpuPerSecond, 3);
                }
                if (Want("cpu_per_s_unfocused"))
                {
                    var away = Measure(x.Name, game("--play", "simple:560"), unfocus: true);
                    Line("cpu_per_s_unfocused", away.CpuPerSecond, "s", floor.CpuPerSecond, 0.5);
                }
            }
            if (Want("startup_ratio"))
            {
                int runs = quick ? 9 : 20;
                // The medians come back in the order of the commands: game first, floor second.
                var medians = MedianStartups(x.Name, runs, game("--screenshot", Path.Combine(data.FullName, "first.png"), "--frames", "1"), [Minimal]);
                double g = medians[0], m = medians[1];
                string how = !Game.EndsWith(".dll") ? "published programs, as players get them"
                    : ReadyToRun(Game) ? "ReadyToRun builds, as published"
                    : "builds compiled as they run; a published game starts sooner (see README, Measuring)";
                Console.Error.WriteLine(Inv($"# startup: game {g:F0} ms, floor {m:F0} ms, medians of {runs} runs; {how}"));
                // The value is already a ratio, so its floor is 1: 260 ms against 200 ms prints
                // "1.30 x (1.30 x floor, target 1.3)".
                Line("startup_ratio", g / m, "x", 1, 1.3);
            }
        }
        finally { try { data.Delete(true); } catch (IOException) { } }
    }

    /// <summary>
    /// The note appears only when a floor above zero is given. The target is printed for the reader
    /// and not enforced.
    /// </summary>
    static void Line(string name, double value, string unit, double floor = 0, double limit = 0)
    {
        var note = floor > 0 ? Inv($" ({value / floor:F2} x floor, target {limit})") : "";
        Console.WriteLine(Inv($"{name}: {value:F2} {unit}{note}"));
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so decimals get a point
    /// whatever the machine's locale.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first argument is the program. A .dll stays in the list and is run by dotnet, as in
    /// "dotnet MinimalWindow.dll loop 0"; anything else becomes the executable itself and is taken
    /// off the list.
    /// </summary>
    static ProcessStartInfo Start(string display, string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // A bench process started through its apphost would be the host, not "dotnet": ask for the muxer.
        if (Path.GetFileNameWithoutExtension(psi.FileName) != "dotnet") psi.FileName = "dotnet";
        // A published program runs by itself.
        if (!args[0].EndsWith(".dll")) { psi.FileName = args[0]; args = args[1..]; }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Makes Mesa draw on the CPU, so rendering counts in the process's CPU time, for the floor
        // as well as the game.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    /// <summary>CPU seconds per wall second over 10 s, after 4 s to settle, and the peak resident size.</summary>
    public static Run Measure(string display, string[] args, bool unfocus = false, double seconds = 10)
    {
        using var p = Process.Start(Start(display, args))!;
        // Both pipes are read to the end in the background; a full one would block the child and
        // spoil the figure.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Process? other = null;
        try
        {
            Thread.Sleep(4000);
            if (p.HasExited) throw new InvalidOperationException($"{string.Join(' ', args)} exited early ({p.ExitCode})");
            if (unfocus)
            {
                // Another window takes the focus, as a player switching to another program would.
                other = Process.Start(Start(display, [Minimal, "loop", "0"]))!;
                Thread.Sleep(1500);
                // The pattern is the bare window's exact title, so it must match the one
                // MinimalWindow sets. The focus moves before the first CPU reading, which keeps
                // the switch out of the figure.
                Xdotool(display, "search", "--sync", "--name", "^Minimal$", "windowfocus", "--sync");
                Thread.Sleep(1000);
            }
            // Drops what the Process object has cached, so that the reading is current.
            p.Refresh();
            var c0 = p.TotalProcessorTime;
            var t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var c1 = p.TotalProcessorTime;
            // The elapsed time is measured because a sleep can overrun: 1.5 s of CPU over 10 s of
            // wall time gives 0.15.
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // Read while the process still runs, since its /proc entry goes away with it.
            double peak = PeakMiB(p.Id);
            return new Run((c1 - c0).TotalSeconds / wall, peak);
        }
        finally
        {
            Stop(p);
            if (other != null) { Stop(other); other.Dispose(); }
        }
    }

    /// <summary>
    /// Does nothing for a process that has ended. The wait after the kill is capped at 5 s so that
    /// cleanup can't hang.
    /// </summary>
    static void Stop(Process p)
    {
        if (p.HasExited) return;
        try { p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
    }

    /// <summary>
    /// Throws on a timeout or a failing exit code, so an unfocused figure is never taken after a
    /// failed focus change.
    /// </summary>
    static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10000)) { p.Kill(); throw new InvalidOperationException("xdotool hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + p.StandardError.ReadToEnd());
    }

    static double PeakMiB(int pid)
    {
        // The kernel gives the peak in kB, as in "VmHWM: 123456 kB"; the second field over 1024
        // makes 120.56 MiB.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:"))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }

    /// <summary>Whether an assembly carries precompiled code.</summary>
    static bool ReadyToRun(string dll)
    {
        // Looks for a non-empty native header in the managed header; a file without a managed
        // header gives false.
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(dll));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    /// <summary>
    /// Median wall times in milliseconds of whole runs of each command, after two untimed
    /// rounds; the commands take turns, so a change in the machine's load touches each alike.
    /// </summary>
    static double[] MedianStartups(string display, int runs, params string[][] commands)
    {
        var times = commands.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < runs + 2; i++)
        {
            for (int c = 0; c < commands.Length; c++)
            {
                var t0 = Stopwatch.GetTimestamp();
                using var p = Process.Start(Start(display, commands[c]))!;
                // Reading starts before the wait for exit, or a child with much to print would
                // never finish. Nothing here stops a child, so each command must end by itself.
                var o = p.StandardOutput.ReadToEndAsync();
                var e = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                o.Wait(); e.Wait();
                if (i >= 2) times[c].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        return times.Select(t =>
        {
            t.Sort();
            // With 9 runs this is the fifth value, t[4]; with 20 it is the mean of t[9] and t[10].
            // At least one run is needed.
            return t.Count % 2 == 1 ? t[t.Count / 2] : (t[t.Count / 2 - 1] + t[t.Count / 2]) / 2;
        }).ToArray();
    }

    /// <summary>A private Xvfb for the run.</summary>
    sealed class PrivateDisplay : IDisposable
    {
        readonly Process xvfb;
        public readonly string Name;

        public PrivateDisplay()
        {
            var psi = new ProcessStartInfo(XvfbPath!)
            {
                ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" },
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            xvfb = Process.Start(psi)!;
            _ = xvfb.StandardError.ReadToEndAsync();
            // With -displayfd 1, Xvfb picks a free display number and writes it to standard output
            // once it is ready. This read therefore both finds the name (5 becomes ":5") and waits
            // for the server, for at most 20 s; an Xvfb that exits early gives null and the
            // exception below.
            var line = xvfb.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb did not start");
            Name = ":" + line.Trim();
        }

        public void Dispose()
        {
            Stop(xvfb);
            xvfb.Dispose();
        }
    }
}
