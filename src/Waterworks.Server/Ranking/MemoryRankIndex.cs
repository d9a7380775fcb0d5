using System.Collections.Concurrent;

namespace Waterworks.Server.Ranking;

/// <summary>Fenwick trees in this process, one per ranking; right for a single server instance.</summary>
public sealed class MemoryRankIndex : IRankIndex
{
    readonly ConcurrentDictionary<IndexKey, FenwickTree> trees = new();

    public async Task RebuildAsync(IAsyncEnumerable<(IndexKey Key, string PlayerId, int Score)> scores, CancellationToken ct)
    {
        trees.Clear();
        await foreach (var (key, _, score) in scores.WithCancellation(ct))
            Add(key, score, +1);
    }

    public Task<long> CountAboveAsync(IndexKey key, int score)
    {
        if (!trees.TryGetValue(key, out var tree)) return Task.FromResult(0L);
        lock (tree) return Task.FromResult(tree.CountAbove(score));
    }

    public Task ApplyAsync(IReadOnlyList<IndexChange> changes)
    {
        foreach (var change in changes)
        {
            if (change.Old == change.New) continue;
            if (change.Old is { } old) Add(change.Key, old, -1);
            if (change.New is { } now) Add(change.Key, now, +1);
        }
        return Task.CompletedTask;
    }

    void Add(IndexKey key, int score, int delta)
    {
        // Trees are made only for a score that lands in them: leaving makes none.
        if (delta < 0 ? !trees.TryGetValue(key, out var tree) : (tree = trees.GetOrAdd(key, NewTree)) is null) return;
        lock (tree) tree.Add(score, delta);
    }

    /// <summary>How many rankings hold a tree now.</summary>
    public int TreeCount => trees.Count;

    // A new period's tree makes the older periods of the same scope dead weight.
    FenwickTree NewTree(IndexKey key)
    {
        if (key.Period.Length > 0)
            foreach (var other in trees.Keys)
                if (other.Board == key.Board && other.Class == key.Class && other.Scope == key.Scope && string.CompareOrdinal(other.Period, key.Period) < 0)
                    trees.TryRemove(other, out _);
        return new FenwickTree();
    }
}
