using System.Globalization;
using Waterworks.Bench;

// Prints one "name: value unit" line per figure on standard output; details go to standard error.
if (args.Contains("--window-flow")) return BoardBench.RunWindow();
if (args.Contains("--window-clicks")) return ClickWindow.Run();
bool quick = args.Contains("--quick");
bool windowOnly = args.Contains("--window");
var only = args.Where(a => !a.StartsWith("--")).ToHashSet();
Waterworks.Engine.Log.ToStderr = false;

foreach (var f in windowOnly ? [] : Figures.All)
{
    if (only.Count > 0 && !only.Contains(f.Name)) continue;
    if (f.Direct != null)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.Name}: {f.Direct(quick):F1} {f.Unit}"));
        continue;
    }
    var op = f.Setup();
    var r = Harness.Measure(op, quick);
    double k = f.UnitsPerSecond;
    Console.Error.WriteLine(FormattableString.Invariant(
        $"# {f.Name}: median of {r.Samples} samples of {r.CallsPerSample} calls; min {r.Min * k:F1}, max {r.Max * k:F1} {f.Unit}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f.Name}: {r.Median * k:F1} {f.Unit}"));
}

if (!windowOnly && (only.Count == 0 || only.Contains("vertices_per_frame_9x9")))
{
    var (still, flowing, all) = BoardBench.VerticesPerFrame();
    Console.Error.WriteLine($"# vertices_per_frame_9x9: {all} when everything is drawn afresh");
    Console.WriteLine($"vertices_per_frame_9x9: {still} vertices");
    Console.WriteLine($"vertices_per_frame_9x9_flowing: {flowing} vertices");
}

// Figures of the real window, each a whole process beside the floor's, measured in this one run.
if (WindowBench.Available(out var why)) WindowBench.Report(quick, only);
else Console.Error.WriteLine("# window figures skipped: " + why);
return 0;
