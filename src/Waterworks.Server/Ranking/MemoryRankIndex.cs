using System.Collections.Concurrent;

namespace Waterworks.Server.Ranking;

/// <summary>Fenwick trees in this process, one per ranking; right for a single server instance.</summary>
public sealed class MemoryRankIndex : IRankIndex
{
    readonly ConcurrentDictionary<IndexKey, FenwickTree> trees = new();

    public async Task RebuildAsync(IAsyncEnumerable<IndexEntry> scores, CancellationToken ct)
    {
        trees.Clear();
        await foreach (var entry in scores.WithCancellation(ct))
            Add(entry.Key, entry.Score, +1);
    }

    public Task<long?> CountAboveAsync(IndexKey key, int score)
    {
        if (!trees.TryGetValue(key, out var tree)) return Task.FromResult<long?>(0L);
        lock (tree) return Task.FromResult<long?>(tree.CountAbove(score));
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

    /// <summary>Entries of each board's lifetime ranking.</summary>
    public IEnumerable<KeyValuePair<int, long>> LifetimeSizes()
    {
        foreach (var (key, tree) in trees)
            if (key.Scope == Leaderboards.Periods.Scopes[0] && key.Country.Length == 0 && key.Class == 0)
                lock (tree) yield return new(key.Board, tree.Total);
    }

    void Add(IndexKey key, int score, int delta)
    {
        // Changes of one player arrive in no fixed order once committed (two writes of one
        // batch, say), so a leaving may come before the entry it removes: counted either way,
        // the deltas add up. Only stored rows change the index, and reads make no tree.
        var tree = trees.GetOrAdd(key, NewTree);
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
