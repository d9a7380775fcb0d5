using System.Globalization;
using Waterworks.Bench;

// Prints one "name: value unit" line per figure on standard output; details go to standard error.
bool quick = args.Contains("--quick");
var only = args.Where(a => !a.StartsWith("--")).ToHashSet();
Waterworks.Engine.Log.ToStderr = false;

foreach (var f in Figures.All)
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
