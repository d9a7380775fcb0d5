using StackExchange.Redis;

namespace Waterworks.Server.Ranking;

/// <summary>
/// One Redis sorted set per ranking, shared by every server instance. Competition ranks need the
/// count of strictly higher scores, which ZCOUNT with an exclusive lower bound answers in
/// O(log n), the same walk of the skip list as ZREVRANK.
/// </summary>
public sealed class RedisRankIndex(IConnectionMultiplexer redis, string prefix, bool ownsConnection = false) : IRankIndex, IAsyncDisposable
{
    public ValueTask DisposeAsync() => ownsConnection ? redis.DisposeAsync() : ValueTask.CompletedTask;

    const int Batch = 2000;
    static readonly TimeSpan KeepFinished = TimeSpan.FromDays(35);
    IDatabase Db => redis.GetDatabase();

    RedisKey Name(IndexKey key) => $"{prefix}rank:{key.Board}:{key.Class}:{key.Scope}:{key.Period}:{key.Country}";

    public async Task RebuildAsync(IAsyncEnumerable<IndexEntry> scores, CancellationToken ct)
    {
        // Another instance may have built it already; the marker lives as long as the sets do.
        RedisKey marker = $"{prefix}rank-built";
        if (!await Db.StringSetAsync(marker, "1", when: When.NotExists)) return;
        var pending = new Dictionary<RedisKey, List<SortedSetEntry>>();
        var writes = new List<Task>();
        int count = 0;
        await foreach (var (key, player, score, _) in scores.WithCancellation(ct))
        {
            var name = Name(key);
            if (!pending.TryGetValue(name, out var list)) pending[name] = list = [];
            list.Add(new SortedSetEntry(player, score));
            if (++count % Batch == 0) Flush();
            if (writes.Count > 16) { await Task.WhenAll(writes); writes.Clear(); }
        }
        Flush();
        await Task.WhenAll(writes);

        void Flush()
        {
            foreach (var (name, list) in pending)
                if (list.Count > 0) writes.Add(Db.SortedSetAddAsync(name, list.ToArray()));
            pending.Clear();
        }
    }

    public async Task<long> CountAboveAsync(IndexKey key, int score) =>
        await Db.SortedSetLengthAsync(Name(key), score, double.PositiveInfinity, Exclude.Start);

    public async Task ApplyAsync(IReadOnlyList<IndexChange> changes)
    {
        var batch = Db.CreateBatch();
        var writes = new List<Task>(changes.Count);
        foreach (var change in changes)
        {
            var name = Name(change.Key);
            if (change.New is { } now) writes.Add(batch.SortedSetAddAsync(name, change.PlayerId, now));
            else if (change.Old is not null) writes.Add(batch.SortedSetRemoveAsync(name, change.PlayerId));
            // A finished period's ranking is kept a while for late readers, then Redis drops it.
            if (Leaderboards.Periods.EndOf(change.Key.Scope, change.Key.Period) is { } end)
                writes.Add(batch.KeyExpireAsync(name, end.UtcDateTime + KeepFinished));
        }
        batch.Execute();
        await Task.WhenAll(writes);
    }
}
