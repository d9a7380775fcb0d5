using Waterworks.Rules;

namespace Waterworks.Server.Daily;

/// <summary>One player's time moving within a day's distribution: from <see cref="Old"/> (none for a first) to <see cref="New"/>.</summary>
/// <param name="Level">1 to 8, or <see cref="DailyIndex.Total"/> for the day's totals.</param>
public readonly record struct DailyChange(string Date, int Level, string PlayerId, int? Old, int New);

/// <summary>How many players a distribution holds, its median, how many are slower than a time, and its bars.</summary>
public sealed record DailyCounts(int Players, int? Median, int Slower, DailyHistogram Histogram);

/// <summary>
/// The distributions of a day's times, one per (day, level) and one of the day's totals, each
/// answering a count, a median and the players slower than a time in O(log n).
/// </summary>
public interface IDailyIndex
{
    Task ApplyAsync(IReadOnlyList<DailyChange> changes);
    /// <summary>
    /// The counts of one distribution; <paramref name="mine"/>, when given, is the time to count
    /// slower ones than. Null when the index cannot say truthfully now: the caller asks the database.
    /// </summary>
    Task<DailyCounts?> CountsAsync(string date, int level, int? mine);
    /// <summary>Forgets every day before <paramref name="date"/>.</summary>
    Task DropBeforeAsync(string date);
    /// <summary>Fills the index from the stored rows, ordered by day and player.</summary>
    Task RebuildAsync(IAsyncEnumerable<Storage.DailyRow> rows, CancellationToken ct);
}

public static class DailyIndex
{
    /// <summary>The level number of a day's totals.</summary>
    public const int Total = 0;

    /// <summary>Bucket width of a distribution, in tenths: totals are counted to the second.</summary>
    public static int BucketTenths(int level) => level == Total ? 10 : 1;

    public static int Cap(int level) => level == Total ? DailyRules.MAX_TOTAL_TENTHS : DailyRules.MAX_TENTHS;

    /// <summary>The bucket of a time: slower times than the cap count as the cap.</summary>
    public static int Bucket(int level, int tenths) => Math.Clamp(tenths, 0, Cap(level)) / BucketTenths(level);

    /// <summary>The rows of a day read in order, and the totals of the players who have all eight.</summary>
    public static async IAsyncEnumerable<DailyChange> ChangesOf(IAsyncEnumerable<Storage.DailyRow> rows)
    {
        string? date = null, player = null;
        long sum = 0;
        int levels = 0;
        await foreach (var row in rows)
        {
            if (row.Date != date || row.PlayerId != player)
            {
                if (levels == DailyRules.LEVELS) yield return new DailyChange(date!, Total, player!, null, (int)Math.Min(int.MaxValue, sum));
                (date, player, sum, levels) = (row.Date, row.PlayerId, 0, 0);
            }
            sum += row.Tenths;
            levels++;
            yield return new DailyChange(row.Date, row.Level, row.PlayerId, null, row.Tenths);
        }
        if (levels == DailyRules.LEVELS) yield return new DailyChange(date!, Total, player!, null, (int)Math.Min(int.MaxValue, sum));
    }

    /// <summary>
    /// Twenty bars from about the fastest to about the slowest but a few, in round widths:
    /// <paramref name="nth"/> answers the k-th fastest time (1-based), <paramref name="below"/> how many are faster than a time.
    /// </summary>
    public static async Task<DailyHistogram> HistogramAsync(int level, int players, Func<int, Task<int>> nth, Func<int[], Task<int[]>> below)
    {
        if (players == 0) return new DailyHistogram();
        int bars = DailyRules.HISTOGRAM_BARS;
        int lo = await nth(Math.Max(1, (int)Math.Ceiling(players * 0.02)));
        int hi = await nth(Math.Max(1, (int)Math.Ceiling(players * 0.95)));
        int width = Round(Math.Max(BucketTenths(level), (int)Math.Ceiling((hi - lo + 1) / (double)(bars - 1))));
        int from = lo / width * width;
        var edges = new int[bars - 1];
        for (int i = 0; i < edges.Length; i++) edges[i] = from + (i + 1) * width;
        var faster = await below(edges);
        var counts = new int[bars];
        int before = 0;
        for (int i = 0; i < bars; i++)
        {
            int upTo = i < edges.Length ? faster[i] : players;
            counts[i] = upTo - before;
            before = upTo;
        }
        return new DailyHistogram { from = from, width = width, counts = counts };
    }

    /// <summary>Widths a clock reads well in, in tenths: a tenth up to ten minutes.</summary>
    static readonly int[] Widths = [1, 2, 5, 10, 20, 30, 50, 100, 150, 200, 300, 450, 600, 900, 1200, 1800, 3000, 4500, 6000];

    /// <summary>The next round width, or whole ten-minute steps beyond them.</summary>
    static int Round(int width)
    {
        foreach (int w in Widths) if (w >= width) return w;
        return (width + 5999) / 6000 * 6000;
    }
}
