using Npgsql;
using StackExchange.Redis;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace ServerBench;

/// <summary>
/// Compares the Redis index with the database, ranking by ranking (every current world and
/// country ranking): players whose score in the index differs from the database's, or who are
/// in one and not the other, and players whose rank (one plus the count of higher scores)
/// differs. Expected 0 after any run.
/// </summary>
public static class Drift
{
    public static async Task<(long Players, long Differ)> CountAsync(string postgres, string redisAddress, string prefix)
    {
        var now = DateTimeOffset.UtcNow;
        var periods = Periods.Scopes.ToDictionary(s => s, s => Periods.Key(s, now));
        var database = new Dictionary<IndexKey, Dictionary<string, int>>();
        await using (var store = new PostgresGameStore(postgres))
            await foreach (var entry in store.CurrentScoresAsync(periods, default))
            {
                if (!database.TryGetValue(entry.Key, out var rows)) database[entry.Key] = rows = [];
                rows[entry.PlayerId] = entry.Score;
            }

        await using var redis = await ConnectionMultiplexer.ConnectAsync(redisAddress);
        var index = new RedisRankIndex(redis, prefix, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var db = redis.GetDatabase();
        long players = 0, differ = 0;
        foreach (var (key, rows) in database)
        {
            var held = new Dictionary<string, int>(rows.Count);
            await foreach (var entry in db.SortedSetScanAsync(index.Name(key), pageSize: 5000))
                held[entry.Element.ToString()] = (int)entry.Score;
            var databaseRanks = Ranks(rows);
            var indexRanks = Ranks(held);
            foreach (var player in rows.Keys.Union(held.Keys))
            {
                players++;
                bool same = rows.TryGetValue(player, out int a) && held.TryGetValue(player, out int b) && a == b
                    && databaseRanks[player] == indexRanks[player];
                if (!same) differ++;
            }
        }
        return (players, differ);
    }

    static Dictionary<string, int> Ranks(Dictionary<string, int> scores)
    {
        var sorted = scores.Values.OrderDescending().ToArray();
        return scores.ToDictionary(s => s.Key, s =>
        {
            // One plus the count of higher scores: the first place of this score in the sorted list.
            int lo = 0, hi = sorted.Length;
            while (lo < hi) { int mid = (lo + hi) / 2; if (sorted[mid] > s.Value) lo = mid + 1; else hi = mid; }
            return lo + 1;
        });
    }
}
