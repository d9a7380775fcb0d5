using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Waterworks.Server.Ranking;

/// <summary>
/// One Redis sorted set per ranking, shared by every server instance. Competition ranks need the
/// count of strictly higher scores, which ZCOUNT with an exclusive lower bound answers in
/// O(log n), the same walk of the skip list as ZREVRANK.
///
/// Writes reach Redis after their commit, from many instances, in no fixed order, so each
/// ranking has a hash beside it with the sequence of the write that last moved each player; a
/// change lands only if it is newer. The same hash holds a checksum of the set, kept by the
/// same scripts, which the check compares with the database. A "ready" key says the sets are
/// complete: Redis restarted empty has none, and reads then go to the database until a
/// rebuild, made in fresh keys that replace the old ones in one script, sets it again.
/// </summary>
public sealed class RedisRankIndex : IRankIndex, IAsyncDisposable
{
    const int LoadBatch = 500;
    const long ChecksumModulus = 1L << 40;
    static readonly TimeSpan KeepFinished = TimeSpan.FromDays(35);
    static readonly TimeSpan BuildLease = TimeSpan.FromSeconds(30);

    readonly IConnectionMultiplexer redis;
    readonly string prefix;
    readonly TimeProvider clock;
    readonly ILogger log;
    readonly bool ownsConnection;
    readonly UnsentChanges<IndexChange> unsent;
    readonly SemaphoreSlim repairing = new(1, 1);
    volatile bool checkNeeded = true;
    readonly RedisTrust trust;

    public RedisRankIndex(IConnectionMultiplexer redis, string prefix, TimeProvider clock, ILogger log, bool ownsConnection = false)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.clock = clock;
        this.log = log;
        trust = new RedisTrust(log, "Ranks come from the database until the Redis index is whole again");
        unsent = new UnsentChanges<IndexChange>(trust);
        this.ownsConnection = ownsConnection;
        // Redis gone and back may have lost writes, or everything: the next repair compares.
        redis.ConnectionFailed += (_, e) => { checkNeeded = true; trust.Lost($"Redis connection lost ({e.FailureType})"); };
        redis.ConnectionRestored += (_, _) => { checkNeeded = true; trust.Signal(); };
    }

    public ValueTask DisposeAsync() => ownsConnection ? redis.DisposeAsync() : ValueTask.CompletedTask;

    /// <summary>This instance trusts the shared sets: every change it made is in them and they are complete.</summary>
    public bool Ready => trust.Ready;
    /// <summary>Entries of each board's lifetime ranking, as last read (every second or so, while the index is whole).</summary>
    public IReadOnlyDictionary<int, long> LifetimeSizes => lifetimeSizes;
    volatile Dictionary<int, long> lifetimeSizes = new();

    async Task ReadSizesAsync()
    {
        var sizes = new Dictionary<int, long>();
        foreach (var name in await Db.SetMembersAsync(NamesKey))
            if (Parse(name.ToString()) is { Class: 0, Country: "" } key && key.Scope == Leaderboards.Periods.Scopes[0])
                sizes[key.Board] = await Db.SortedSetLengthAsync(name.ToString());
        lifetimeSizes = sizes;
    }

    /// <summary>Changes committed to the database that are still to reach Redis.</summary>
    public int Unsent => unsent.Count;

    IDatabase Db => redis.GetDatabase();
    RedisKey ReadyKey => prefix + "ready";
    RedisKey BuildingKey => prefix + "building";
    RedisKey BuildLockKey => prefix + "build-lock";
    RedisKey NamesKey => prefix + "keys";

    public string Name(IndexKey key) => $"{prefix}rank:{key.Board}:{key.Class}:{key.Scope}:{key.Period}:{key.Country}";
    static string Seqs(string name) => name + "|s";
    const string Fresh = "~";

    IndexKey? Parse(string name)
    {
        if (!name.StartsWith(prefix + "rank:", StringComparison.Ordinal)) return null;
        var parts = name[(prefix.Length + 5)..].Split(':');
        if (parts.Length != 5 || !int.TryParse(parts[0], out int board) || !int.TryParse(parts[1], out int cls)) return null;
        return new IndexKey(board, cls, parts[2], parts[3], parts[4]);
    }

    /// <summary>The weight of a player in the checksum: the first 16 bits of the SHA-1 of the id, as the scripts take them.</summary>
    public static long Weight(string playerId)
    {
        Span<byte> hash = stackalloc byte[20];
        SHA1.HashData(Encoding.UTF8.GetBytes(playerId), hash);
        return (hash[0] << 8) | hash[1];
    }

    // The change of one player in one ranking: applied only if newer than what the hash says,
    // with the checksum moved by what the set loses and gains.
    const string ApplyFunction = """
        local function apply(z, h, member, seq, score)
          local cur = redis.call('HGET', h, member)
          if cur and tonumber(cur) >= seq then return 0 end
          redis.call('HSET', h, member, seq)
          local w = tonumber(string.sub(redis.sha1hex(member), 1, 4), 16)
          local old = redis.call('ZSCORE', z, member)
          local d = 0
          if old then d = d - (tonumber(old) + 1) * w end
          if score then
            redis.call('ZADD', z, score, member)
            d = d + (score + 1) * w
          else
            redis.call('ZREM', z, member)
          end
          if d ~= 0 then
            local sum = tonumber(redis.call('HGET', h, '#sum') or '0')
            redis.call('HSET', h, '#sum', string.format('%d', (sum + d) % 1099511627776))
          end
          return 1
        end
        local function keep(ttl, a, b)
          if ttl ~= '' then
            redis.call('EXPIRE', a, ttl)
            redis.call('EXPIRE', b, ttl)
          end
        end
        """;

    // KEYS: set, seqs, names, building, fresh set, fresh seqs, fresh names; ARGV: member, seq, score or '', ttl or ''.
    // While a rebuild runs, the change goes into the fresh keys too, so the swap loses nothing.
    const string ApplyLua = ApplyFunction + "\n" + """
        local seq = tonumber(ARGV[2])
        local score = nil
        if ARGV[3] ~= '' then score = tonumber(ARGV[3]) end
        local done = apply(KEYS[1], KEYS[2], ARGV[1], seq, score)
        redis.call('SADD', KEYS[3], KEYS[1])
        keep(ARGV[4], KEYS[1], KEYS[2])
        if redis.call('EXISTS', KEYS[4]) == 1 then
          apply(KEYS[5], KEYS[6], ARGV[1], seq, score)
          redis.call('SADD', KEYS[7], KEYS[1])
          keep(ARGV[4], KEYS[5], KEYS[6])
        end
        return done
        """;

    // KEYS: ready, set; ARGV: score. -1: the sets are not known to be complete.
    const string CountLua = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return -1 end
        return redis.call('ZCOUNT', KEYS[2], '(' .. ARGV[1], '+inf')
        """;

    // KEYS: fresh set, fresh seqs, fresh names; ARGV: live name, ttl or '', then member, seq, score for each entry.
    const string LoadLua = ApplyFunction + "\n" + """
        for i = 3, #ARGV, 3 do
          apply(KEYS[1], KEYS[2], ARGV[i], tonumber(ARGV[i + 1]), tonumber(ARGV[i + 2]))
        end
        redis.call('SADD', KEYS[3], ARGV[1])
        keep(ARGV[2], KEYS[1], KEYS[2])
        return 1
        """;

    // KEYS: names, fresh names, building, ready, build lock; ARGV: lock token.
    // Every ranking the rebuild saw replaces its live keys; a live ranking it did not see is gone.
    const string SwapLua = """
        if redis.call('GET', KEYS[5]) ~= ARGV[1] then return 0 end
        local fresh = {}
        for _, n in ipairs(redis.call('SMEMBERS', KEYS[2])) do fresh[n] = true end
        for _, n in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          if not fresh[n] then redis.call('UNLINK', n, n .. '|s') end
        end
        for n, _ in pairs(fresh) do
          redis.call('UNLINK', n, n .. '|s')
          if redis.call('EXISTS', n .. '~') == 1 then redis.call('RENAME', n .. '~', n) end
          if redis.call('EXISTS', n .. '|s~') == 1 then redis.call('RENAME', n .. '|s~', n .. '|s') end
        end
        redis.call('UNLINK', KEYS[1])
        if redis.call('EXISTS', KEYS[2]) == 1 then redis.call('RENAME', KEYS[2], KEYS[1]) end
        redis.call('DEL', KEYS[3], KEYS[5])
        redis.call('SET', KEYS[4], ARGV[1])
        return 1
        """;

    // KEYS: set, seqs. The size and checksum of one ranking, read together.
    const string StatsLua = """
        return { redis.call('ZCARD', KEYS[1]), redis.call('HGET', KEYS[2], '#sum') or '0' }
        """;

    // KEYS: lock; ARGV: token, lease in ms. Extends the lock only for its holder.
    const string RenewLua = """
        if redis.call('GET', KEYS[1]) ~= ARGV[1] then return 0 end
        redis.call('PEXPIRE', KEYS[1], ARGV[2])
        return 1
        """;

    public Task RebuildAsync(IAsyncEnumerable<IndexEntry> scores, CancellationToken ct) =>
        throw new NotSupportedException("the shared index is rebuilt through EnsureAsync, which can tell whether it needs it");

    /// <summary>The count of higher scores, or null when the shared sets cannot be trusted now (the caller asks the database).</summary>
    public async Task<long?> CountAboveAsync(IndexKey key, int score)
    {
        if (!trust.Ready) return null;
        try
        {
            long count = (long)await Db.ScriptEvaluateAsync(CountLua, [ReadyKey, Name(key)], [score]);
            if (count >= 0) return count;
            trust.Lost("the rank index is no longer in Redis");
        }
        // A slow answer says nothing about the sets: this request asks the database, the next one Redis again.
        catch (Exception e) when (RedisTrust.IsFailure(e)) { trust.Complain("Redis did not answer a rank in time: " + e.Message); }
        return null;
    }

    // KEYS: ready, set; ARGV: member. Its score and the count of higher ones, or nil.
    const string RankOfLua = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local s = redis.call('ZSCORE', KEYS[2], ARGV[1])
        if not s then return false end
        return { s, redis.call('ZCOUNT', KEYS[2], '(' .. s, '+inf') }
        """;

    /// <summary>The player's score in the index and how many are higher, or null when the index has none or cannot be trusted now.</summary>
    public async Task<(int Score, long Above)?> RankOfAsync(IndexKey key, string playerId)
    {
        if (!trust.Ready) return null;
        try
        {
            var reply = await Db.ScriptEvaluateAsync(RankOfLua, [ReadyKey, Name(key)], [playerId]);
            if (reply.IsNull) return null;
            var pair = (RedisResult[])reply!;
            return ((int)double.Parse(pair[0].ToString(), System.Globalization.CultureInfo.InvariantCulture), (long)pair[1]);
        }
        // A slow answer says nothing about the sets: this request asks the database, the next one Redis again.
        catch (Exception e) when (RedisTrust.IsFailure(e)) { trust.Complain("Redis did not answer a rank in time: " + e.Message); }
        return null;
    }

    /// <summary>The sequence makes the order the changes land in irrelevant.</summary>
    public Task ApplyAsync(IReadOnlyList<IndexChange> changes) => unsent.SendOrQueueAsync(changes, redis.IsConnected, SendAsync, "a score change");

    Task SendAsync(IReadOnlyList<IndexChange> changes)
    {
        var batch = Db.CreateBatch();
        var writes = new Task[changes.Count];
        var now = clock.GetUtcNow();
        for (int i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            string name = Name(change.Key);
            RedisValue ttl = RedisValue.EmptyString;
            // A finished period's ranking is kept a while for late readers, then Redis drops it.
            if (Leaderboards.Periods.EndOf(change.Key.Scope, change.Key.Period) is { } end)
                ttl = (long)Math.Max(1, (end + KeepFinished - now).TotalSeconds);
            writes[i] = batch.ScriptEvaluateAsync(ApplyLua,
                [name, Seqs(name), NamesKey, BuildingKey, name + Fresh, Seqs(name) + Fresh, NamesKey.ToString() + Fresh],
                [change.PlayerId, change.Seq, change.New is { } score ? score : RedisValue.EmptyString, ttl]);
        }
        batch.Execute();
        return Task.WhenAll(writes);
    }

    /// <summary>
    /// Makes the shared sets whole and this instance ready: replays queued changes, compares
    /// every current ranking with the database (size and checksum) and rebuilds when they differ
    /// or the sets are gone. False when Redis cannot be reached or another instance is rebuilding.
    /// </summary>
    public async Task<bool> EnsureAsync(IReadOnlyDictionary<string, string> periods, ScoreSource source, bool confirmFirst, CancellationToken ct,
        bool compare = true)
    {
        await repairing.WaitAsync(ct);
        try
        {
            if (!redis.IsConnected) return false;
            bool whole = await Db.KeyExistsAsync(ReadyKey);
            if (whole && !unsent.Overflowed)
            {
                await ReplayAsync();
                // Changes that waited are in now; with no reason to doubt the rest, that is all.
                if (!compare && !checkNeeded)
                {
                    trust.MarkReady();
                    return true;
                }
                // While serving, a ranking that moved during the reading is left to the next check,
                // and a difference is looked at again a moment later: writes in flight between a
                // commit and their change show as one for an instant. Only one that stays is drift.
                var differ = await CompareAsync(periods, source, strict: !confirmFirst, ct);
                if (differ.Count > 0 && confirmFirst)
                {
                    await Task.Delay(TimeSpan.FromSeconds(2), ct);
                    differ = await CompareAsync(periods, source, strict: false, ct);
                }
                if (differ.Count == 0)
                {
                    checkNeeded = false;
                    trust.Restored();
                    return true;
                }
                log.LogWarning("The Redis index differs from the database in {Count} ranking(s) ({First}); rebuilding it", differ.Count, differ[0]);
            }
            else if (!whole) log.LogInformation("The Redis index is not there or not complete; building it");
            else log.LogWarning("Too many score changes waited for Redis; rebuilding the index");

            if (!await BuildAsync(periods, source, ct)) return false;
            unsent.ClearOverflow();
            await ReplayAsync();
            checkNeeded = false;
            trust.Restored();
            return true;
        }
        catch (Exception e) when (RedisTrust.IsFailure(e))
        {
            trust.Complain("The Redis index could not be checked: " + e.Message);
            trust.NotRestored();
            return false;
        }
        finally { repairing.Release(); }
    }

    Task ReplayAsync() => unsent.ReplayAsync(SendAsync);

    /// <summary>The current rankings whose size or checksum in Redis differs from the database's, with the counts.</summary>
    async Task<List<string>> CompareAsync(IReadOnlyDictionary<string, string> periods, ScoreSource source, bool strict, CancellationToken ct)
    {
        var before = await RedisStatsAsync(periods);
        var database = new Dictionary<string, (long Count, long Sum)>();
        var weights = new Dictionary<string, long>();
        await foreach (var entry in source(periods, ct))
        {
            if (!weights.TryGetValue(entry.PlayerId, out long weight)) weights[entry.PlayerId] = weight = Weight(entry.PlayerId);
            string name = Name(entry.Key);
            var (count, sum) = database.GetValueOrDefault(name);
            database[name] = (count + 1, (sum + (entry.Score + 1L) * weight) % ChecksumModulus);
            if (weights.Count > 1_000_000) weights.Clear();
        }
        var after = await RedisStatsAsync(periods);
        var differ = new List<string>();
        foreach (var name in database.Keys.Union(before.Keys).Union(after.Keys))
        {
            var stored = database.GetValueOrDefault(name);
            var (a, b) = (before.GetValueOrDefault(name), after.GetValueOrDefault(name));
            // A ranking that changed while the database was read may match either reading.
            if (stored == a || stored == b) continue;
            if (strict || a == b) differ.Add($"{name}: database {stored.Count} rows, index {b.Count}");
        }
        return differ;
    }

    async Task<Dictionary<string, (long Count, long Sum)>> RedisStatsAsync(IReadOnlyDictionary<string, string> periods)
    {
        var names = (await Db.SetMembersAsync(NamesKey)).Select(n => n.ToString())
            .Where(n => Parse(n) is { } key && (key.Scope == Leaderboards.Periods.Scopes[0] ? key.Period.Length == 0 : periods.GetValueOrDefault(key.Scope) == key.Period))
            .ToList();
        var batch = Db.CreateBatch();
        var reads = names.Select(n => batch.ScriptEvaluateAsync(StatsLua, [n, Seqs(n)])).ToList();
        batch.Execute();
        var stats = new Dictionary<string, (long, long)>();
        for (int i = 0; i < names.Count; i++)
        {
            var pair = (RedisResult[])(await reads[i])!;
            long count = (long)pair[0], sum = long.Parse(pair[1].ToString(), System.Globalization.CultureInfo.InvariantCulture);
            if (count > 0 || sum != 0) stats[names[i]] = (count, sum);
        }
        return stats;
    }

    /// <summary>Builds every current ranking into fresh keys from the database and swaps them in at once.</summary>
    async Task<bool> BuildAsync(IReadOnlyDictionary<string, string> periods, ScoreSource source, CancellationToken ct)
    {
        string token = Guid.NewGuid().ToString("N");
        if (!await Db.StringSetAsync(BuildLockKey, token, BuildLease, When.NotExists))
        {
            log.LogDebug("Another instance is rebuilding the Redis index; ranks come from the database meanwhile");
            return false;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // A rebuild that died leaves its fresh keys; they must not leak into this one.
            foreach (var endpoint in redis.GetEndPoints())
            {
                var server = redis.GetServer(endpoint);
                if (server.IsReplica) continue;
                var leftovers = new List<RedisKey>();
                await foreach (var key in server.KeysAsync(pattern: prefix + "*" + Fresh, pageSize: 1000))
                {
                    leftovers.Add(key);
                    if (leftovers.Count >= 1000) { await Db.KeyDeleteAsync(leftovers.ToArray()); leftovers.Clear(); }
                }
                if (leftovers.Count > 0) await Db.KeyDeleteAsync(leftovers.ToArray());
            }
            // From now on every change also goes into the fresh keys, so those read from the
            // database before a change and written after it still end up with it.
            await Db.StringSetAsync(BuildingKey, token, BuildLease);
            var lease = Stopwatch();
            var pending = new Dictionary<string, List<RedisValue>>();
            var writes = new List<Task>();
            var now = clock.GetUtcNow();
            int rows = 0;
            await foreach (var entry in source(periods, ct))
            {
                string name = Name(entry.Key);
                if (!pending.TryGetValue(name, out var args)) pending[name] = args = [];
                args.Add(entry.PlayerId);
                args.Add(entry.Seq);
                args.Add(entry.Score);
                rows++;
                if (args.Count >= LoadBatch * 3) writes.Add(Load(name, args, now));
                // Few loads in flight: each waits behind the others in Redis, within the command timeout.
                if (writes.Count >= 4) { await Task.WhenAll(writes); writes.Clear(); }
                if (lease.Elapsed > BuildLease / 3)
                {
                    if (!await RenewAsync(token)) throw new RedisException("the rebuild lost its lease");
                    lease = Stopwatch();
                }
            }
            foreach (var (name, args) in pending) if (args.Count > 0) writes.Add(Load(name, args, now));
            await Task.WhenAll(writes);
            if ((long)await Db.ScriptEvaluateAsync(SwapLua, [NamesKey, NamesKey.ToString() + Fresh, BuildingKey, ReadyKey, BuildLockKey], [token]) != 1)
                throw new RedisException("the rebuild lost its lease before the swap");
            log.LogInformation("Redis index rebuilt from {Rows} rows in {Ms} ms", rows, started.ElapsedMilliseconds);
            return true;
        }
        finally
        {
            // Only our own lease is given back; a swapped rebuild has already dropped it.
            await Db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1], KEYS[2]) end return 1",
                [BuildLockKey, BuildingKey], [token]);
        }

        Task Load(string name, List<RedisValue> args, DateTimeOffset now)
        {
            var key = Parse(name)!.Value;
            RedisValue ttl = RedisValue.EmptyString;
            if (Leaderboards.Periods.EndOf(key.Scope, key.Period) is { } end) ttl = (long)Math.Max(1, (end + KeepFinished - now).TotalSeconds);
            var values = new RedisValue[args.Count + 2];
            values[0] = name;
            values[1] = ttl;
            args.CopyTo(values, 2);
            args.Clear();
            return Db.ScriptEvaluateAsync(LoadLua, [name + Fresh, Seqs(name) + Fresh, NamesKey.ToString() + Fresh], values);
        }
    }

    static System.Diagnostics.Stopwatch Stopwatch() => System.Diagnostics.Stopwatch.StartNew();

    async Task<bool> RenewAsync(string token)
    {
        bool held = (long)await Db.ScriptEvaluateAsync(RenewLua, [BuildLockKey], [token, (long)BuildLease.TotalMilliseconds]) == 1;
        if (held) await Db.KeyExpireAsync(BuildingKey, BuildLease);
        return held;
    }

    /// <summary>
    /// Keeps the index whole while the server runs: repairs as soon as something went wrong
    /// (Redis gone or back, a change it did not take, the sets gone), and checks it against the
    /// database every <paramref name="interval"/>.
    /// </summary>
    public async Task RunAsync(Func<IReadOnlyDictionary<string, string>> periods, ScoreSource source, TimeSpan interval, CancellationToken ct)
    {
        var lastCheck = clock.GetUtcNow();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await trust.WaitAsync(ct);
                bool due = clock.GetUtcNow() - lastCheck >= interval;
                if (trust.Ready && !due)
                {
                    if (redis.IsConnected) await ReadSizesAsync();
                    if (Unsent == 0 || !redis.IsConnected) continue;
                    await repairing.WaitAsync(ct);
                    try { await ReplayAsync(); }
                    finally { repairing.Release(); }
                    continue;
                }
                if (await EnsureAsync(periods(), source, confirmFirst: trust.Ready, ct, compare: due) && due) lastCheck = clock.GetUtcNow();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The database may be what failed; try again shortly either way.
                trust.Complain("Checking the Redis index failed: " + e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { return; }
            }
        }
    }
}
