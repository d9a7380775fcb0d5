using StackExchange.Redis;
using Waterworks.Rules;
using Waterworks.Server.Ranking;

namespace Waterworks.Server.Daily;

/// <summary>
/// One Redis sorted set per distribution, member the player, shared by every server instance.
/// Times only ever fall (a best is kept, and so a total), so every change is ZADD LT: writes of
/// several instances may land in any order, a change that waited may be replayed late, and a
/// rebuild from the database may run beside them.
///
/// As with the rank index, a "ready" key says the sets are complete: Redis restarted empty has
/// none, and reads check it in the same script that counts, so an empty Redis never answers
/// "nobody played today". While this instance cannot trust the sets, <see cref="CountsAsync"/>
/// answers null and the service works the day out from the database.
/// </summary>
public sealed class RedisDailyIndex : IDailyIndex
{
    readonly IConnectionMultiplexer redis;
    readonly string prefix;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly UnsentChanges<DailyChange> unsent;
    readonly SemaphoreSlim repairing = new(1, 1);
    volatile bool checkNeeded = true;
    readonly RedisTrust trust;

    public RedisDailyIndex(IConnectionMultiplexer redis, string prefix, TimeProvider clock, ILogger log)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.clock = clock;
        this.log = log;
        trust = new RedisTrust(log, "Daily comparisons come from the database until the Redis daily index is whole again");
        unsent = new UnsentChanges<DailyChange>(trust);
        redis.ConnectionFailed += (_, e) => { checkNeeded = true; trust.Lost($"Redis connection lost ({e.FailureType})"); };
        redis.ConnectionRestored += (_, _) => { checkNeeded = true; trust.Signal(); };
    }

    /// <summary>This instance trusts the shared sets: every change it made is in them and they are complete.</summary>
    public bool Ready => trust.Ready;
    /// <summary>Changes committed to the database that are still to reach Redis.</summary>
    public int Unsent => unsent.Count;

    IDatabase Db => redis.GetDatabase();
    RedisKey ReadyKey => prefix + "daily-ready";

    public RedisKey Name(string date, int level) => $"{prefix}daily:{date}:{level}";

    static double Score(int level, int tenths) => DailyIndex.Bucket(level, tenths) * DailyIndex.BucketTenths(level);

    /// <summary>Redis forgets a day a little after the server stops asking for it.</summary>
    long ExpiresInSeconds(string date)
    {
        var end = DailyRules.TryDate(date, out var day) ? new DateTimeOffset(day.AddDays(DailyRules.KEEP_DAYS + 3).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero)
            : clock.GetUtcNow().AddDays(1);
        return (long)Math.Max(1, (end - clock.GetUtcNow()).TotalSeconds);
    }

    /// <summary>ZADD LT makes the order the changes land in irrelevant.</summary>
    public Task ApplyAsync(IReadOnlyList<DailyChange> changes) => unsent.SendOrQueueAsync(changes, redis.IsConnected, SendAsync, "a daily time");

    Task SendAsync(IReadOnlyList<DailyChange> changes)
    {
        var batch = Db.CreateBatch();
        var writes = new List<Task>(changes.Count * 2);
        foreach (var c in changes)
        {
            var name = Name(c.Date, c.Level);
            writes.Add(batch.SortedSetAddAsync(name, c.PlayerId, Score(c.Level, c.New), SortedSetWhen.LessThan));
            writes.Add(batch.KeyExpireAsync(name, TimeSpan.FromSeconds(ExpiresInSeconds(c.Date))));
        }
        batch.Execute();
        return Task.WhenAll(writes);
    }

    // KEYS: ready, set; ARGV: ranks of the median, the 2nd and the 95th percentile (0-based,
    // worked out from the size, so read after it), and the time to count slower ones than, or ''.
    // One script: the size, the three times and the slower count come from one state of the set.
    const string SummaryLua = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local n = redis.call('ZCARD', KEYS[2])
        local out = { n }
        if n == 0 then return out end
        local function nth(k)
          local at = redis.call('ZRANGE', KEYS[2], k, k, 'WITHSCORES')
          return at[2] or '0'
        end
        table.insert(out, nth(math.floor((n + 1) / 2) - 1))
        table.insert(out, nth(math.max(1, math.ceil(n * 0.02)) - 1))
        table.insert(out, nth(math.max(1, math.ceil(n * 0.95)) - 1))
        if ARGV[1] ~= '' then
          table.insert(out, redis.call('ZCOUNT', KEYS[2], '(' .. ARGV[1], '+inf'))
        else
          table.insert(out, 0)
        end
        return out
        """;

    // KEYS: ready, set; ARGV: the bars' edges. How many are faster than each edge, and the size.
    const string BelowLua = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local out = { redis.call('ZCARD', KEYS[2]) }
        for i = 1, #ARGV do
          table.insert(out, redis.call('ZCOUNT', KEYS[2], '-inf', '(' .. ARGV[i]))
        end
        return out
        """;

    /// <summary>The counts of one distribution, or null when the shared sets cannot be trusted now (the caller asks the database).</summary>
    public async Task<DailyCounts?> CountsAsync(string date, int level, int? mine)
    {
        if (!trust.Ready) return null;
        try
        {
            var name = Name(date, level);
            var summary = await Db.ScriptEvaluateAsync(SummaryLua, [ReadyKey, name],
                [mine is { } t ? Score(level, t) : RedisValue.EmptyString]);
            if (summary.IsNull) { trust.Lost("the daily index is no longer in Redis"); return null; }
            var s = (RedisResult[])summary!;
            int players = (int)s[0];
            if (players == 0) return new DailyCounts(0, null, 0, new DailyHistogram());
            int At(int i) => (int)double.Parse(s[i].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            int median = At(1), lo = At(2), hi = At(3), slower = (int)s[4];
            var histogram = await DailyIndex.HistogramAsync(level, players,
                k => Task.FromResult(k == Math.Max(1, (int)Math.Ceiling(players * 0.02)) ? lo : hi),
                async edges =>
                {
                    var below = await Db.ScriptEvaluateAsync(BelowLua, [ReadyKey, name], edges.Select(e => (RedisValue)e).ToArray());
                    if (below.IsNull) throw new RedisException("the daily index is no longer in Redis");
                    // A time landing between the two reads moves a bar by one; nothing else shown depends on it.
                    return ((RedisResult[])below!).Skip(1).Select(c => (int)c).ToArray();
                });
            return new DailyCounts(players, median, slower, histogram);
        }
        // A slow answer says nothing about the sets: this request asks the database, the next one Redis again.
        catch (Exception e) when (RedisTrust.IsFailure(e)) { trust.Complain("Redis did not answer a daily distribution in time: " + e.Message); }
        return null;
    }

    public async Task DropBeforeAsync(string date)
    {
        if (!DailyRules.TryDate(date, out var day)) return;
        // Days are only ever dropped at the end of their keeping, so the last weeks before it are enough.
        var names = new List<RedisKey>();
        for (int back = 1; back <= 2 * DailyRules.KEEP_DAYS; back++)
            for (int level = DailyIndex.Total; level <= DailyRules.LEVELS; level++)
                names.Add(Name(DailyRules.DateText(day.AddDays(-back)), level));
        // Without Redis now, the keys' own expiry drops them a little later; the routes no longer ask for them.
        try { await Db.KeyDeleteAsync(names.ToArray()); }
        catch (Exception e) when (RedisTrust.IsFailure(e)) { trust.Complain("Redis did not drop old daily times: " + e.Message); }
    }

    /// <summary>At start: fills the sets from the stored rows; when Redis cannot be reached, the keeper does it later.</summary>
    public async Task RebuildAsync(IAsyncEnumerable<Storage.DailyRow> rows, CancellationToken ct)
    {
        if (!await EnsureAsync(_ => rows, ct))
            log.LogWarning("The Redis daily index is not usable yet; daily comparisons come from the database until it is");
    }

    /// <summary>
    /// Makes the shared sets whole and this instance ready: replays queued changes, and when the
    /// sets are gone (or changes were lost) adds every stored time with LT, then marks them
    /// complete. False when Redis cannot be reached.
    /// </summary>
    public async Task<bool> EnsureAsync(Func<CancellationToken, IAsyncEnumerable<Storage.DailyRow>> source, CancellationToken ct)
    {
        await repairing.WaitAsync(ct);
        try
        {
            if (!redis.IsConnected) return false;
            bool whole = await Db.KeyExistsAsync(ReadyKey);
            // Gone and back may have lost anything; a check from the database is cheap next to a wrong answer.
            if (!whole || unsent.Overflowed || checkNeeded)
            {
                unsent.ClearOverflow();
                var started = System.Diagnostics.Stopwatch.StartNew();
                int loaded = await LoadAsync(source(ct), ct);
                await Db.StringSetAsync(ReadyKey, "1");
                log.LogInformation("Redis daily index filled from {Rows} stored times in {Ms} ms", loaded, started.ElapsedMilliseconds);
            }
            await ReplayAsync();
            checkNeeded = false;
            trust.Restored();
            return true;
        }
        catch (Exception e) when (RedisTrust.IsFailure(e))
        {
            trust.Complain("The Redis daily index could not be repaired: " + e.Message);
            trust.NotRestored();
            return false;
        }
        finally { repairing.Release(); }
    }

    async Task<int> LoadAsync(IAsyncEnumerable<Storage.DailyRow> rows, CancellationToken ct)
    {
        // Every stored time, added with LT: what is there already is kept unless the database has better.
        var batch = new List<DailyChange>(2000);
        int count = 0;
        await foreach (var change in DailyIndex.ChangesOf(rows).WithCancellation(ct))
        {
            batch.Add(change);
            count++;
            if (batch.Count == batch.Capacity) { await SendAsync(batch); batch.Clear(); }
        }
        await SendAsync(batch);
        return count;
    }

    Task ReplayAsync() => unsent.ReplayAsync(SendAsync);

    /// <summary>
    /// Repairs the sets as soon as something went wrong (Redis gone or back, a change it did not
    /// take, the sets gone), and every <paramref name="interval"/> adds the stored times again:
    /// a server killed between its commit and its change leaves a time Redis never got.
    /// </summary>
    public async Task RunAsync(Func<CancellationToken, IAsyncEnumerable<Storage.DailyRow>> source, TimeSpan interval, CancellationToken ct)
    {
        var lastCheck = clock.GetUtcNow();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await trust.WaitAsync(ct);
                bool due = clock.GetUtcNow() - lastCheck >= interval;
                if (trust.Ready && !due && (Unsent == 0 || !redis.IsConnected)) continue;
                if (due) checkNeeded = true;
                if (await EnsureAsync(source, ct) && due) lastCheck = clock.GetUtcNow();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The database may be what failed; try again shortly either way.
                trust.Complain("Repairing the Redis daily index failed: " + e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

}
