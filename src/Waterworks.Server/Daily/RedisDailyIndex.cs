using StackExchange.Redis;
using Waterworks.Rules;

namespace Waterworks.Server.Daily;

/// <summary>
/// One Redis sorted set per distribution, member the player, shared by every server instance.
/// Times only ever fall (a best is kept, and so a total), so every change is ZADD LT: writes of
/// several instances may land in any order, and a rebuild from the database may run beside them.
/// </summary>
public sealed class RedisDailyIndex(IConnectionMultiplexer redis, string prefix, TimeProvider clock, bool ownsConnection = false) : IDailyIndex, IAsyncDisposable
{
    public ValueTask DisposeAsync() => ownsConnection ? redis.DisposeAsync() : ValueTask.CompletedTask;

    IDatabase Db => redis.GetDatabase();

    RedisKey Name(string date, int level) => $"{prefix}daily:{date}:{level}";

    static double Score(int level, int tenths) => DailyIndex.Bucket(level, tenths) * DailyIndex.BucketTenths(level);

    /// <summary>Redis forgets a day a little after the server stops asking for it.</summary>
    TimeSpan ExpiresIn(string date)
    {
        var end = DailyRules.TryDate(date, out var day) ? new DateTimeOffset(day.AddDays(DailyRules.KEEP_DAYS + 3).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero)
            : clock.GetUtcNow().AddDays(1);
        return end - clock.GetUtcNow();
    }

    public async Task ApplyAsync(IReadOnlyList<DailyChange> changes)
    {
        if (changes.Count == 0) return;
        var batch = Db.CreateBatch();
        var writes = new List<Task>(changes.Count * 2);
        foreach (var c in changes)
        {
            var name = Name(c.Date, c.Level);
            writes.Add(batch.SortedSetAddAsync(name, c.PlayerId, Score(c.Level, c.New), SortedSetWhen.LessThan));
            writes.Add(batch.KeyExpireAsync(name, ExpiresIn(c.Date)));
        }
        batch.Execute();
        await Task.WhenAll(writes);
    }

    public async Task<DailyCounts> CountsAsync(string date, int level, int? mine)
    {
        var name = Name(date, level);
        var db = Db;
        int players = (int)await db.SortedSetLengthAsync(name);
        if (players == 0) return new DailyCounts(0, null, 0, new DailyHistogram());
        async Task<int> Nth(int k)
        {
            var at = await db.SortedSetRangeByRankWithScoresAsync(name, k - 1, k - 1);
            return at.Length > 0 ? (int)at[0].Score : 0;
        }
        var median = Nth((players + 1) / 2);
        var slower = mine is { } t ? db.SortedSetLengthAsync(name, Score(level, t), double.PositiveInfinity, Exclude.Start) : Task.FromResult(0L);
        var histogram = DailyIndex.HistogramAsync(level, players, Nth, async edges =>
        {
            var counts = await Task.WhenAll(edges.Select(e => db.SortedSetLengthAsync(name, double.NegativeInfinity, e, Exclude.Stop)));
            return counts.Select(c => (int)c).ToArray();
        });
        return new DailyCounts(players, await median, (int)await slower, await histogram);
    }

    public async Task DropBeforeAsync(string date)
    {
        if (!DailyRules.TryDate(date, out var day)) return;
        // Days are only ever dropped at the end of their keeping, so the last weeks before it are enough.
        var names = new List<RedisKey>();
        for (int back = 1; back <= 2 * DailyRules.KEEP_DAYS; back++)
            for (int level = DailyIndex.Total; level <= DailyRules.LEVELS; level++)
                names.Add(Name(DailyRules.DateText(day.AddDays(-back)), level));
        await Db.KeyDeleteAsync(names.ToArray());
    }

    public async Task RebuildAsync(IAsyncEnumerable<Storage.DailyRow> rows, CancellationToken ct)
    {
        // Every stored time, added with LT: what is there already is kept unless the database has better.
        var batch = new List<DailyChange>(2000);
        await foreach (var change in DailyIndex.ChangesOf(rows).WithCancellation(ct))
        {
            batch.Add(change);
            if (batch.Count == batch.Capacity) { await ApplyAsync(batch); batch.Clear(); }
        }
        await ApplyAsync(batch);
    }
}
