using System.Collections.Concurrent;
using Waterworks.Rules;

namespace Waterworks.Server.Daily;

/// <summary>
/// A Fenwick tree over time buckets per distribution, in this process: right for a single
/// server instance. A tree is made when its first time arrives, and only for days the service
/// accepts, so their number stays bounded.
/// </summary>
public sealed class MemoryDailyIndex : IDailyIndex
{
    readonly ConcurrentDictionary<(string Date, int Level), BucketTree> trees = new();

    public Task ApplyAsync(IReadOnlyList<DailyChange> changes)
    {
        foreach (var c in changes)
        {
            var tree = trees.GetOrAdd((c.Date, c.Level), k => new BucketTree(DailyIndex.Bucket(k.Level, DailyIndex.Cap(k.Level)) + 1));
            lock (tree)
            {
                if (c.Old is { } old) tree.Add(DailyIndex.Bucket(c.Level, old), -1);
                tree.Add(DailyIndex.Bucket(c.Level, c.New), +1);
            }
        }
        return Task.CompletedTask;
    }

    public Task<DailyCounts?> CountsAsync(string date, int level, int? mine)
    {
        if (!trees.TryGetValue((date, level), out var tree)) return Task.FromResult<DailyCounts?>(new DailyCounts(0, null, 0, new DailyHistogram()));
        int size = DailyIndex.BucketTenths(level);
        // The tree is read under its lock; the answers are in tenths. The median and the bars are
        // the same for every player, so they are kept until the next change of the tree.
        int slower;
        Summary summary;
        lock (tree)
        {
            slower = mine is { } t ? tree.Total - tree.AtMost(DailyIndex.Bucket(level, t)) : 0;
            summary = tree.Summary as Summary ?? new Summary(-1, 0, null, new DailyHistogram());
            if (summary.Version != tree.Version)
            {
                int players = tree.Total;
                int? median = players == 0 ? null : tree.Nth((players + 1) / 2) * size;
                // Read in the same hold of the lock, so the bars match the count.
                var histogram = DailyIndex.HistogramAsync(level, players,
                    k => Task.FromResult(tree.Nth(Math.Min(k, tree.Total)) * size),
                    edges => Task.FromResult(edges.Select(e => e / size == 0 ? 0 : tree.AtMost(e / size - 1)).ToArray())).GetAwaiter().GetResult();
                tree.Summary = summary = new Summary(tree.Version, players, median, histogram);
            }
        }
        return Task.FromResult<DailyCounts?>(new DailyCounts(summary.Players, summary.Median, slower, summary.Histogram));
    }

    sealed record Summary(long Version, int Players, int? Median, DailyHistogram Histogram);

    public Task DropBeforeAsync(string date)
    {
        foreach (var key in trees.Keys)
            if (string.CompareOrdinal(key.Date, date) < 0) trees.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    public async Task RebuildAsync(IAsyncEnumerable<Storage.DailyRow> rows, CancellationToken ct)
    {
        trees.Clear();
        var batch = new List<DailyChange>(4096);
        await foreach (var change in DailyIndex.ChangesOf(rows).WithCancellation(ct))
        {
            batch.Add(change);
            if (batch.Count == batch.Capacity) { await ApplyAsync(batch); batch.Clear(); }
        }
        await ApplyAsync(batch);
    }
}

/// <summary>Counts per bucket 0..size−1 in a binary indexed tree: add, count up to a bucket and find the k-th, each O(log size).</summary>
public sealed class BucketTree(int size)
{
    readonly int[] tree = new int[size + 1]; // 1-based; tree[i] covers (i − lowbit(i), i]
    public int Total { get; private set; }
    /// <summary>Counts every change, so what was worked out from the tree can be kept until it changes.</summary>
    public long Version { get; private set; }
    /// <summary>What its owner worked out at some <see cref="Version"/>.</summary>
    public object? Summary;

    public void Add(int bucket, int delta)
    {
        Version++;
        for (int i = bucket + 1; i < tree.Length; i += i & -i) tree[i] += delta;
        Total += delta;
    }

    /// <summary>How many counts lie in buckets 0 to <paramref name="bucket"/>.</summary>
    public int AtMost(int bucket)
    {
        int sum = 0;
        for (int i = Math.Min(bucket + 1, tree.Length - 1); i > 0; i -= i & -i) sum += tree[i];
        return sum;
    }

    /// <summary>The bucket of the k-th count from the lowest, k from 1 to <see cref="Total"/>.</summary>
    public int Nth(int k)
    {
        int pos = 0;
        for (int step = HighestBit(tree.Length - 1); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < tree.Length && tree[next] < k)
            {
                pos = next;
                k -= tree[next];
            }
        }
        return pos; // 0-based bucket: pos + 1 in the tree's numbering
    }

    static int HighestBit(int n) => n == 0 ? 0 : 1 << (31 - int.LeadingZeroCount(n));
}
