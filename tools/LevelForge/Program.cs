/*
 * Turns a command line into one of four jobs: generating level files, checking them, reporting on
 * them, or writing the daily turns table. Run has Parse check the arguments, fills in defaults and
 * hands over to the job, whose return value becomes the process exit code. Generate spreads the
 * work over threads, each writing its own files and array slots, and reports progress through a
 * ProgressBar that they share. Verify only prints; the checking is in Verifier.Run, which points
 * the game's resource root at the folder before loading anything.
 */
using System.Diagnostics;
using System.Globalization;
using LevelForge;
using Waterworks.Board;

return Cli.Run(args);

public static class Cli
{
    /// <summary>
    /// Printed on every usage error as well as for help, so it has to stay in step with Known and
    /// the switch in Run.
    /// </summary>
    const string Usage = """
        LevelForge: makes and checks the game's level files.
          generate [--out DIR] [--seed N]   write every level under DIR/levels (default: the game's assets)
          verify   [--dir DIR]              read every level with the game's reader and trace; exit 1 on any fault
          report   [--dir DIR] [--png FILE] the difficulty curve per pack, and a PNG contact sheet of solved levels
          turns    [--dir DIR] [--cs FILE]  write the fewest taps of every daily level into the rules the server checks times by
        """;

    /// <summary>The options each command takes; every one of them needs a value.</summary>
    static readonly Dictionary<string, string[]> Known = new()
    {
        ["generate"] = ["--out", "--seed"],
        ["verify"] = ["--dir", "--out"],
        ["report"] = ["--dir", "--out", "--png"],
        ["turns"] = ["--dir", "--cs"],
    };

    /// <summary>
    /// Returns 0 on success, 1 when verify finds faults, and 2 for bad arguments or an
    /// InvalidOperationException.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Fail("a command is needed");
        if (args[0] is "-h" or "--help" or "help") { Console.WriteLine(Usage); return 0; }
        var (options, error) = Parse(args);
        if (options is null) return Fail(error!);
        // Null for an option that was not given, which lets the callers chain defaults with ??.
        string? Opt(string name) => options.GetValueOrDefault(name);
        try
        {
            switch (args[0])
            {
                case "generate":
                {
                    var seed = Catalogue.Seed;
                    // TryParse overwrites seed, so it runs only when the option is present;
                    // otherwise the catalogue's seed stands. NumberStyles.None refuses signs,
                    // spaces and separators, so "-1" and "1,000" are both errors.
                    if (Opt("--seed") is { } s && !ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
                        return Fail($"--seed: expected a whole number from 0 to {ulong.MaxValue}, got \"{s}\"");
                    return Generate(Opt("--out") ?? Catalogue.DefaultAssets(), seed);
                }
                // If both options are given, --dir wins.
                case "verify": return Verify(Opt("--dir") ?? Opt("--out") ?? Catalogue.DefaultAssets());
                case "turns": return DailyTurnsTable.Write(Opt("--dir") ?? Catalogue.DefaultAssets(), Opt("--cs") ?? DailyTurnsTable.DefaultFile());
                // Only "report" gets here, because Parse has already refused names missing from
                // Known. A command added to Known without its own case would run the report.
                default:
                {
                    var dir = Opt("--dir") ?? Opt("--out") ?? Catalogue.DefaultAssets();
                    return Report.Run(dir, Opt("--png") ?? Path.Combine(Path.GetTempPath(), "levelforge-contact-sheet.png"));
                }
            }
        }
        catch (InvalidOperationException e) { Console.Error.WriteLine("levelforge: " + e.Message); return 2; }
    }

    /// <summary>The options of the command, or a one-line error naming what is wrong.</summary>
    public static (Dictionary<string, string>? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Reads args[0] unchecked, so the caller must pass at least one argument.
        if (!Known.TryGetValue(args[0], out var known)) return (null, $"unknown command \"{args[0]}\"");
        var options = new Dictionary<string, string>();
        for (int i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (!known.Contains(a))
                return (null, a.StartsWith('-') ? $"unknown option {a} for {args[0]}" : $"unexpected argument \"{a}\"");
            // A following option is not taken as the value: "--out --seed 5" fails on --out. A
            // value with a single dash, such as "-5", is accepted here.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--")) return (null, $"{a}: needs a value");
            // The increment steps over the value, so the loop's own step lands on the next option.
            if (!options.TryAdd(a, args[++i])) return (null, $"{a}: given twice");
        }
        return (options, null);
    }

    /// <summary>Like the game: the error on one line, then the usage, exit code 2.</summary>
    static int Fail(string error)
    {
        Console.Error.WriteLine("levelforge: " + error);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// One unit of work is a numbered level or a whole day; the numbered levels take the first
    /// indices.
    /// </summary>
    static int Generate(string root, ulong seed)
    {
        var clock = Stopwatch.StartNew();
        var simple = new Level[Catalogue.Simple];
        var daily = new Level[Catalogue.DailyDays][];
        int units = Catalogue.Simple + Catalogue.DailyDays, done = 0;
        var bar = new ProgressBar(units);
        // Per-file seeds keep the output independent of how the work is spread over threads.
        Parallel.For(0, units, u =>
        {
            // Index 0 is level 1, and index Catalogue.Simple is day 1.
            if (u < Catalogue.Simple)
            {
                int n = u + 1;
                // Each unit fills a slot no other unit touches, so the arrays need no lock. They
                // are read only after the loop has ended.
                var lv = simple[u] = Catalogue.MakeSimple(n, seed);
                Write(root, LevelFile.SimplePath(n), lv);
            }
            else
            {
                int day = u - Catalogue.Simple + 1;
                var levels = daily[day - 1] = Catalogue.MakeDay(day, seed);
                for (int l = 1; l <= Catalogue.DailyLevels; l++) Write(root, LevelFile.DailyPath(l, day), levels[l - 1]);
            }
            // The atomic increment gives each tick its own count, though ticks may reach the bar
            // out of order.
            bar.Tick(Interlocked.Increment(ref done));
        });
        bar.Done();
        var all = simple.Concat(daily.SelectMany(d => d)).ToList();
        Console.WriteLine($"generated {all.Count} files in {clock.Elapsed.TotalSeconds:0.0} s under {Path.Combine(root, "levels")}");
        Console.WriteLine($"  numbered: {simple.Length}, boards {Span(simple, m => m.Cols)}x{Span(simple, m => m.Rows)} cols x rows, " +
                          $"paths {Span(simple, m => m.PathLength)}, star times {simple.Min(l => l.StarTime)}-{simple.Max(l => l.StarTime)} s");
        var flat = daily.SelectMany(d => d).ToArray();
        Console.WriteLine($"  daily: {flat.Length} ({Catalogue.DailyLevels} a day for {Catalogue.DailyDays} days), paths {Span(flat, m => m.PathLength)}");
        // Counts levels where the measured path has fewer entries than the solution written in the
        // file.
        int shortcut = all.Count(l => l.Measured.PathLength < l.Solution.Count);
        Console.WriteLine($"  solver shorter than the listed solution in {shortcut} levels (never below {Generator.ShortcutTolerance:P0} of it)");
        Console.WriteLine($"  attempts per level: mean {all.Average(l => l.Attempts):0.00}, max {all.Max(l => l.Attempts)}");
        return 0;
    }

    /// <summary>
    /// Lowest and highest value as "4-9", or "4-4" when they agree. Min and Max throw on an empty
    /// sequence.
    /// </summary>
    static string Span(IEnumerable<Level> levels, Func<Measure, int> f)
    {
        var v = levels.Select(l => f(l.Measured)).ToList();
        return $"{v.Min()}-{v.Max()}";
    }

    static void Write(string root, string resource, Level lv)
    {
        var path = Catalogue.FileOf(root, resource);
        // Does nothing if the folder exists, so workers may call it for the same folder at once.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lv.ToFileText());
    }

    static int Verify(string root)
    {
        var failures = Verifier.Run(root, out int count);
        foreach (var f in failures) Console.WriteLine(f);
        if (failures.Count > 0) { Console.WriteLine($"{failures.Count} of {count} files failed"); return 1; }
        Console.WriteLine($"verified {count} files");
        return 0;
    }
}

/// <summary>Checks every shipped file through the game's own loader and trace.</summary>
public static class Verifier
{
    /// <summary>
    /// Count includes files that fail to load. One file can add several entries to the list, one
    /// per problem.
    /// </summary>
    public static List<string> Run(string root, out int count)
    {
        // The game's reader finds its files through the engine it runs in: one of our own, on that folder.
        _ = new Waterworks.Engine.Engine();
        // Has to be set before the first Load, which is given only a resource name.
        Waterworks.Engine.Resources.Root = root;
        var failures = new List<string>();
        count = 0;
        foreach (var resource in Catalogue.Resources())
        {
            count++;
            try
            {
                // A format error is recorded and the loop goes on, so one bad file does not hide
                // faults in the rest. Other exceptions end the run.
                var d = LevelFile.Load(resource);
                bool numbered = resource.StartsWith("levels/simple/");
                // Only the first numbered level is checked as the tutorial.
                var problems = LevelCheck.Problems(d, numbered, tutorial: resource == LevelFile.SimplePath(1));
                foreach (var p in problems) failures.Add($"{resource}: {p}");
            }
            catch (LevelFormatException e) { failures.Add(e.Message); }
        }
        return failures;
    }
}

/// <summary>
/// Progress on the error stream, which keeps standard output for results. A console gets one line
/// redrawn in place; a redirected stream gets separate lines, only at multiples of ten percent.
/// </summary>
sealed class ProgressBar(int total)
{
    readonly object gate = new();
    readonly bool live = !Console.IsErrorRedirected;
    /// <summary>
    /// Starts below zero so that 0% can still be drawn.
    /// </summary>
    int shown = -1;

    public void Tick(int done)
    {
        int pct = done * 100 / total;
        // Guards both shown and the write, so lines from different threads cannot mix.
        lock (gate)
        {
            // Drops repeats and late ticks, so the percentage never goes backwards.
            if (pct <= shown) return;
            shown = pct;
            if (!live && pct % 10 != 0) return;
            // At 55% this fills 55 * 40 / 100 = 22 of the 40 places.
            int w = 40, fill = pct * w / 100;
            Console.Error.Write($"{(live ? "\r" : "")}[{new string('#', fill)}{new string('.', w - fill)}] {pct,3}%{(live ? "" : "\n")}");
        }
    }

    /// <summary>
    /// The redrawn line has no line break of its own, so the next output would otherwise run on
    /// from it.
    /// </summary>
    public void Done() { if (live) Console.Error.WriteLine(); }
}
