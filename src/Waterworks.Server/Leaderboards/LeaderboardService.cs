using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Waterworks.Rules;
using Waterworks.Server.Http;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Leaderboards;

/// <summary>The outcome of a score write: stored, refused by the rules, or refused because the address brought too many new devices.</summary>
public sealed record WriteOutcome(string? Refusal, int Lifetime, bool TooManyNewDevices = false);

/// <summary>Builds the replies of the leaderboard routes from the store's rows and the index's counts.</summary>
public sealed class LeaderboardService(IGameStore store, IRankIndex index, ScoreGuard guard, PublicIds publicIds, TimeProvider clock,
    IOptions<ServerOptions> options, ILogger<LeaderboardService> log)
{
    // Every player asks for the same top rows, so they are kept until a write of this server
    // changes the ranking or a name, or, for writes of other instances, until they are a little old.
    // Rows carry public ids; the asker's own row gets its real id back per reply.
    sealed class CachedTop((long Board, long Names) generation, long atMs, IReadOnlyList<ScoreRow> rows, IReadOnlyList<LeaderboardItem> items, long bytes)
    {
        public readonly (long Board, long Names) Generation = generation;
        public readonly long AtMs = atMs, Bytes = bytes;
        public readonly IReadOnlyList<ScoreRow> Rows = rows;
        public readonly IReadOnlyList<LeaderboardItem> Items = items;
        public long LastUsed = Stopwatch.GetTimestamp();
    }

    readonly ConcurrentDictionary<IndexKey, long> generations = new();
    readonly ConcurrentDictionary<(IndexKey, int), CachedTop> tops = new();
    readonly object topsGate = new();
    long cachedBytes;
    long names;

    /// <summary>What the cached top rows hold now, by the estimate they are bounded by.</summary>
    public long CachedTopBytes => Interlocked.Read(ref cachedBytes);

    (long, long) Generation(IndexKey key) => (generations.GetValueOrDefault(key), Interlocked.Read(ref names));

    /// <summary>Names, countries or pictures changed: cached rows may show old ones.</summary>
    public void ProfilesChanged() => Interlocked.Increment(ref names);

    async Task<CachedTop> TopAsync(IndexKey key, int limit)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds(), maxAge = options.Value.TopCacheMs;
        var generation = Generation(key);
        if (maxAge > 0 && tops.TryGetValue((key, limit), out var cached) && cached.Generation == generation && now - cached.AtMs < maxAge)
        {
            cached.LastUsed = Stopwatch.GetTimestamp();
            return cached;
        }
        var rows = await store.TopAsync(key, limit);
        var items = new List<LeaderboardItem>(rows.Count);
        long bytes = 256;
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows arrive best first, so a row's rank is its place unless it ties the row before.
            int rank = i > 0 && rows[i].Score == rows[i - 1].Score ? items[i - 1].rank : i + 1;
            items.Add(Item(rows[i], rank, publicIds.Of(rows[i].PlayerId)));
            bytes += RowBytes(rows[i]);
        }
        var top = new CachedTop(generation, now, rows, items, bytes);
        if (maxAge > 0) Keep((key, limit), top);
        return top;
    }

    // What a row and its reply item hold: the strings twice over (row and item, two bytes a
    // character), the public id, and the metadata as text and as a tree of nodes.
    static long RowBytes(ScoreRow row) =>
        320 + 4L * (row.PlayerId.Length + row.Name.Length + row.Country.Length + row.AvatarUrl.Length) + 2 * 24
        + 12L * (row.Metadata?.Length ?? 0);

    /// <summary>Caches a ranking's top rows within the byte budget, dropping the least recently used first.</summary>
    void Keep((IndexKey, int) slot, CachedTop top)
    {
        long budget = options.Value.TopCacheBytes;
        if (top.Bytes > budget / 4) return; // one ranking may not push out most of the others
        lock (topsGate)
        {
            if (tops.TryGetValue(slot, out var old)) cachedBytes -= old.Bytes;
            tops[slot] = top;
            cachedBytes += top.Bytes;
            if (cachedBytes <= budget) return;
            // Down to three quarters, so the next few additions do not each pay for a sort.
            foreach (var (k, v) in tops.OrderBy(e => e.Value.LastUsed).ToList())
            {
                if (cachedBytes <= budget * 3 / 4) break;
                if (tops.TryRemove(k, out var gone)) cachedBytes -= gone.Bytes;
            }
        }
    }

    public Dictionary<string, string> CurrentPeriods()
    {
        var now = clock.GetUtcNow();
        return Periods.Scopes.ToDictionary(s => s, s => Periods.Key(s, now));
    }

    public IndexKey Key(int board, int cls, string scope, string country) =>
        new(board, cls, scope, Periods.Key(scope, clock.GetUtcNow()), country);

    /// <summary>
    /// The rows of a ranking. Every row carries its player's public id, except the row of
    /// <paramref name="playerId"/> when <paramref name="ownsPlayer"/> says the asker is that player.
    /// </summary>
    public async Task<LeaderboardResponse> FetchAsync(IndexKey key, int limit, int aboveCount, string? playerId, bool friends, Func<Task<bool>> ownsPlayer)
    {
        var items = new List<LeaderboardItem>();
        if (friends)
        {
            // Without a friends list a player's circle is themselves.
            if (playerId is not null && await store.GetScoreAsync(key, playerId) is { } own)
                items.Add(Item(own, 1, await ownsPlayer() ? own.PlayerId : publicIds.Of(own.PlayerId)));
            return Response(items);
        }

        var cachedTop = await TopAsync(key, limit);
        var top = cachedTop.Rows;
        items.AddRange(cachedTop.Items);

        int mine = -1;
        for (int i = 0; playerId is not null && i < top.Count; i++)
            if (top[i].PlayerId == playerId) mine = i;
        if (mine < 0 && playerId is not null && await store.GetScoreAsync(key, playerId) is { } me)
        {
            var above = (await store.AboveAsync(key, me, aboveCount)).Where(r => !top.Any(t => t.PlayerId == r.PlayerId));
            var ranks = new Dictionary<int, int>();
            foreach (var row in above.Append(me))
            {
                if (!ranks.TryGetValue(row.Score, out int rank))
                    ranks[row.Score] = rank = (int)Math.Min(int.MaxValue, await index.CountAboveAsync(key, row.Score) + 1);
                items.Add(Item(row, rank, publicIds.Of(row.PlayerId)));
            }
            mine = items.Count - 1;
        }
        // The cached items are shared by every reply: the real id goes into a copy.
        if (mine >= 0 && await ownsPlayer()) items[mine] = items[mine] with { playerId = playerId! };
        return Response(items);
    }

    static LeaderboardResponse Response(List<LeaderboardItem> items) => new() { status = LeaderboardResponse.STATUS_ON_GOING, items = items };

    static void Materialize(JsonNode? node)
    {
        if (node is JsonObject obj) foreach (var (_, child) in obj) Materialize(child);
        else if (node is JsonArray array) foreach (var child in array) Materialize(child);
    }

    LeaderboardItem Item(ScoreRow row, int rank, string shownId)
    {
        var metadata = row.Metadata is null ? null : JsonNode.Parse(row.Metadata) as JsonObject;
        // Cached items are written by many requests at once: build the whole tree now, while
        // only this thread sees it, rather than lazily during a write.
        Materialize(metadata);
        return new()
        {
            playerId = shownId, name = row.Name, avatarUrl = Link(row.AvatarUrl), score = row.Score, rank = rank, countryCode = row.Country,
            metadata = metadata,
        };
    }

    /// <summary>A stored link as players get it: relative to this server unless PublicUrl names its origin.</summary>
    public string Link(string stored) =>
        stored.StartsWith('/') && options.Value.PublicUrl is { Length: > 0 } origin ? origin.TrimEnd('/') + stored : stored;

    /// <summary>
    /// Stores a score. A lower score than the lifetime one keeps the lifetime one; a player new to
    /// the store is only taken while <paramref name="mayAddPlayer"/> allows.
    /// </summary>
    public async Task<WriteOutcome> WriteAsync(int board, int cls, string playerId, ScoreMode mode, int value, string? metadata, Func<bool>? mayAddPlayer = null)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var write = new ScoreWrite(board, cls, playerId, mode, value, metadata, now, CurrentPeriods());
        bool tooMany = false;
        var result = await store.WriteScoreAsync(write, state =>
        {
            if (!state.Known && mayAddPlayer is not null && !mayAddPlayer())
            {
                tooMany = true;
                return (null, "too many new players from this address");
            }
            long old = state.Lifetime ?? 0;
            // Points are never lost in the game, so a total never goes down here either.
            long next = mode == ScoreMode.Add ? old + value : Math.Max(old, value);
            return guard.Check(state, next, now) is { } refusal ? (null, refusal) : ((int)next, null);
        });
        if (result.Refusal is not null)
        {
            // The public id: a device id is a credential and stays out of the log.
            log.LogWarning("Refused a score for {PlayerId} on {Board}: {Reason}", publicIds.Of(playerId), board, result.Refusal);
            return new WriteOutcome(result.Refusal, result.Lifetime, tooMany);
        }
        await index.ApplyAsync(result.Changes);
        foreach (var change in result.Changes) generations.AddOrUpdate(change.Key, 1, (_, g) => g + 1);
        return new WriteOutcome(null, result.Lifetime);
    }

    public int? RemainSeconds(string scope) => Periods.RemainSeconds(scope, clock.GetUtcNow());
}
