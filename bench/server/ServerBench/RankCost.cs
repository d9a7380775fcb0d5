using System.Diagnostics;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Waterworks.Rules;
using Waterworks.Server.Leaderboards;
using Waterworks.Server.Ranking;
using Waterworks.Server.Storage;

namespace ServerBench;

/// <summary>What one player's rank costs on a seeded store: the index the server uses, and a SQL count for comparison.</summary>
public static class RankCost
{
    static readonly IndexKey World = new(GameConfig.LEADERBROAD_ID, 0, LeaderboardTypes.LifeTime, "", "");

    static Dictionary<string, string> PeriodsNow()
    {
        var now = DateTimeOffset.UtcNow;
        return Periods.Scopes.ToDictionary(s => s, s => Periods.Key(s, now));
    }

    /// <summary>The in-memory index built as the server builds it at start, and the milliseconds that took.</summary>
    public static async Task<(IRankIndex Index, long BuildMs)> BuildMemoryAsync(string sqlitePath)
    {
        await using var store = new SqliteGameStore(sqlitePath);
        var index = new MemoryRankIndex();
        var build = Stopwatch.StartNew();
        await index.RebuildAsync(store.CurrentScoresAsync(PeriodsNow(), default), default);
        return (index, build.ElapsedMilliseconds);
    }

    /// <summary>Nanoseconds per rank on each index, measured in turns so neither gets the cold start; the best of three.</summary>
    public static async Task<(double Small, double Large)> CompareAsync(IRankIndex small, IRankIndex large, int count)
    {
        double bestSmall = double.MaxValue, bestLarge = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            bestSmall = Math.Min(bestSmall, await TimeAsync(small, count));
            bestLarge = Math.Min(bestLarge, await TimeAsync(large, count));
        }
        return (bestSmall, bestLarge);
    }

    public static async Task<(double Small, double Large)> RedisAsync(string redis, string prefix, string smallPath, string largePath)
    {
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        async Task<IRankIndex> Build(string path, string name)
        {
            await using var store = new SqliteGameStore(path);
            var index = new RedisRankIndex(connection, prefix + name);
            await index.RebuildAsync(store.CurrentScoresAsync(PeriodsNow(), default), default);
            return index;
        }
        var small = await Build(smallPath, "10k:");
        var large = await Build(largePath, "1m:");
        return await CompareAsync(small, large, 3_000);
    }

    static async Task<double> TimeAsync(IRankIndex index, int count)
    {
        var random = new Random(1);
        long sink = 0;
        for (int i = 0; i < count / 10; i++) sink += await index.CountAboveAsync(World, random.Next(17000)); // warm up
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) sink += await index.CountAboveAsync(World, random.Next(17000));
        GC.KeepAlive(sink);
        return clock.Elapsed.TotalNanoseconds / count;
    }

    /// <summary>Nanoseconds per rank counted by SQL over the rank index of the table: what the server avoids.</summary>
    public static double SqlCount(string sqlitePath, int count)
    {
        using var connection = new SqliteConnection($"Data Source={sqlitePath};Mode=ReadOnly");
        connection.Open();
        using var cmd = new SqliteCommand(
            "SELECT COUNT(*) FROM scores WHERE board = $b AND cls = 0 AND scope = 'lifetime' AND period = '' AND ord > $ord", connection);
        cmd.Parameters.AddWithValue("$b", GameConfig.LEADERBROAD_ID);
        var ord = cmd.Parameters.Add("$ord", SqliteType.Integer);
        var random = new Random(1);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            ord.Value = SqlGameStore.Ord(random.Next(17000), long.MaxValue);
            cmd.ExecuteScalar();
        }
        return clock.Elapsed.TotalNanoseconds / count;
    }
}
