using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Waterworks.Rules;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Leaderboards;

/// <summary>Builds the replies of the leaderboard routes from the store's rows and the index's counts.</summary>
public sealed class LeaderboardService(IGameStore store, IRankIndex index, ScoreGuard guard, TimeProvider clock, IOptions<ServerOptions> options,
    ILogger<LeaderboardService> log, ServerMetrics metrics)
{
    // Every player asks for the same top rows, so they are kept until a write of this server
    // changes the ranking or a name, or, for writes of other instances, until they are a little old.
    sealed record CachedTop((long Board, long Names) Generation, long AtMs, IReadOnlyList<ScoreRow> Rows, IReadOnlyList<LeaderboardItem> Items);
    readonly ConcurrentDictionary<IndexKey, long> generations = new();
    readonly ConcurrentDictionary<(IndexKey, int), CachedTop> tops = new();
    long names;
    const int MaxCachedTops = 4096;

    (long, long) Generation(IndexKey key) => (generations.GetValueOrDefault(key), Interlocked.Read(ref names));

    /// <summary>Names, countries or pictures changed: cached rows may show old ones.</summary>
    public void ProfilesChanged() => Interlocked.Increment(ref names);

    async Task<CachedTop> TopAsync(IndexKey key, int limit)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds(), maxAge = options.Value.TopCacheMs;
        var generation = Generation(key);
        if (maxAge > 0 && tops.TryGetValue((key, limit), out var cached) && cached.Generation == generation && now - cached.AtMs < maxAge)
            return cached;
        var rows = await metrics.Store("top", () => store.TopAsync(key, limit));
        var items = new List<LeaderboardItem>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows arrive best first, so a row's rank is its place unless it ties the row before.
            int rank = i > 0 && rows[i].Score == rows[i - 1].Score ? items[i - 1].rank : i + 1;
            items.Add(Item(rows[i], rank));
        }
        var top = new CachedTop(generation, now, rows, items);
        if (maxAge > 0)
        {
            // Countries, classes and limits could be asked in any mix: keep the cache bounded.
            if (tops.Count >= MaxCachedTops) tops.Clear();
            tops[(key, limit)] = top;
        }
        return top;
    }

    public Dictionary<string, string> CurrentPeriods()
    {
        var now = clock.GetUtcNow();
        return Periods.Scopes.ToDictionary(s => s, s => Periods.Key(s, now));
    }

    public IndexKey Key(int board, int cls, string scope, string country) =>
        new(board, cls, scope, Periods.Key(scope, clock.GetUtcNow()), country);

    public async Task<LeaderboardResponse> FetchAsync(IndexKey key, int limit, int aboveCount, string? playerId, bool friends)
    {
        var items = new List<LeaderboardItem>();
        if (friends)
        {
            // Without a friends list a player's circle is themselves.
            if (playerId is not null && await metrics.Store("row", () => store.GetScoreAsync(key, playerId)) is { } own) items.Add(Item(own, 1));
            return Response(items);
        }

        var cachedTop = await TopAsync(key, limit);
        var top = cachedTop.Rows;
        items.AddRange(cachedTop.Items);

        if (playerId is null || top.Any(r => r.PlayerId == playerId)) return Response(items);
        // A shared index knows the player's score too: asked beside the database rather than
        // after it, it saves a round trip, and its count stands when its score is the row's.
        var guess = index is RedisRankIndex shared ? metrics.Index("rank", () => shared.RankOfAsync(key, playerId)) : null;
        var me = await metrics.Store("row", () => store.GetScoreAsync(key, playerId));
        var known = guess is null ? null : await guess;
        if (me is not null)
        {
            var above = (await metrics.Store("above", () => store.AboveAsync(key, me, aboveCount))).Where(r => !top.Any(t => t.PlayerId == r.PlayerId));
            var ranks = new Dictionary<int, int>();
            if (known is { } k && k.Score == me.Score) ranks[me.Score] = (int)Math.Min(int.MaxValue, k.Above + 1);
            foreach (var row in above.Append(me))
            {
                if (!ranks.TryGetValue(row.Score, out int rank))
                    ranks[row.Score] = rank = (int)Math.Min(int.MaxValue, await CountAboveAsync(key, row.Score) + 1);
                items.Add(Item(row, rank));
            }
        }
        return Response(items);
    }

    /// <summary>The index's count, or the database's own when the index cannot be trusted now: slower, never wrong.</summary>
    async Task<long> CountAboveAsync(IndexKey key, int score) =>
        await metrics.Index("count", () => index.CountAboveAsync(key, score)) ?? await metrics.Store("count", () => store.CountAboveAsync(key, score));

    static LeaderboardResponse Response(List<LeaderboardItem> items) => new() { status = LeaderboardResponse.STATUS_ON_GOING, items = items };

    static void Materialize(JsonNode? node)
    {
        if (node is JsonObject obj) foreach (var (_, child) in obj) Materialize(child);
        else if (node is JsonArray array) foreach (var child in array) Materialize(child);
    }

    static LeaderboardItem Item(ScoreRow row, int rank)
    {
        var metadata = row.Metadata is null ? null : JsonNode.Parse(row.Metadata) as JsonObject;
        // Cached items are written by many requests at once: build the whole tree now, while
        // only this thread sees it, rather than lazily during a write.
        Materialize(metadata);
        return new()
        {
            playerId = row.PlayerId, name = row.Name, avatarUrl = row.AvatarUrl, score = row.Score, rank = rank, countryCode = row.Country,
            metadata = metadata,
        };
    }

    /// <summary>Stores a score; returns the refusal when the rules say no, else the lifetime score now stored.</summary>
    public async Task<(string? Refusal, int Lifetime)> WriteAsync(int board, int cls, string playerId, ScoreMode mode, int value, string? metadata)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var write = new ScoreWrite(board, cls, playerId, mode, value, metadata, now, CurrentPeriods());
        var result = await metrics.Store("write", () => store.WriteScoreAsync(write, state =>
        {
            long next = mode == ScoreMode.Add ? (long)(state.Lifetime ?? 0) + value : value;
            return guard.Check(state, next, now) is { } refusal ? (null, refusal) : ((int)next, null);
        }));
        if (result.Refusal is not null)
        {
            log.LogWarning("Refused a score for {PlayerId} on {Board}: {Reason}", playerId, board, result.Refusal);
            return (result.Refusal, result.Lifetime);
        }
        await metrics.Index("apply", async () => { await index.ApplyAsync(result.Changes); return 0; });
        foreach (var change in result.Changes) generations.AddOrUpdate(change.Key, 1, (_, g) => g + 1);
        return (null, result.Lifetime);
    }

    public int? RemainSeconds(string scope) => Periods.RemainSeconds(scope, clock.GetUtcNow());
}
