using System.Diagnostics;

namespace Waterworks.Bench;

/// <summary>
/// One figure: a name, its unit, and a setup that returns the operation to time; or, for a
/// figure that is not a mean per call (a percentile), <see cref="Direct"/>, which measures and
/// returns the value itself (given quick mode).
/// </summary>
public sealed record Figure(string Name, string Unit, Func<Action> Setup, double UnitsPerSecond = 1e6, Func<bool, double>? Direct = null);

/// <summary>
/// Times an operation: warms it up, then takes several samples, each long enough that the
/// clock's resolution doesn't matter, and reports the median time per call.
/// </summary>
public static class Harness
{
    public sealed record Result(double Median, double Min, double Max, int Samples, long CallsPerSample);

    public static Result Measure(Action op, bool quick)
    {
        double warmup = quick ? 1.0 : 3.0, sampleSeconds = quick ? 0.1 : 0.2;
        int samples = quick ? 11 : 25;

        // Warm up (tiered JIT, caches), counting how many calls fit in a sample.
        var sw = Stopwatch.StartNew();
        long calls = 0;
        while (sw.Elapsed.TotalSeconds < warmup || calls < 3) { op(); calls++; }
        long perSample = Math.Max(1, (long)(calls / sw.Elapsed.TotalSeconds * sampleSeconds));

        var times = new double[samples];
        for (int s = 0; s < samples; s++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long t0 = Stopwatch.GetTimestamp();
            for (long i = 0; i < perSample; i++) op();
            times[s] = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / perSample;
        }
        Array.Sort(times);
        return new Result(times[samples / 2], times[0], times[^1], samples, perSample);
    }
}
