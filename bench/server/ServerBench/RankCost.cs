using System.Diagnostics;
using Microsoft.Data.Sqlite;
using StackExchange.Redis;
using Waterworks.Online;
using Waterworks.Progress;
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

    /// <summary>Nanoseconds per rank from the in-memory index built as the server builds it, and the build's milliseconds.</summary>
    public static async Task<(double Ns, long BuildMs)> MemoryAsync(string sqlitePath)
    {
        await using var store = new SqliteGameStore(sqlitePath);
        var index = new MemoryRankIndex();
        var build = Stopwatch.StartNew();
        await index.RebuildAsync(store.CurrentScoresAsync(PeriodsNow(), default), default);
        long buildMs = build.ElapsedMilliseconds;
        return (await TimeAsync(index, 200_000), buildMs);
    }

    public static async Task<double> RedisAsync(string redis, string prefix, string sqlitePath)
    {
        await using var store = new SqliteGameStore(sqlitePath);
        await using var connection = await ConnectionMultiplexer.ConnectAsync(redis);
        var index = new RedisRankIndex(connection, prefix);
        await index.RebuildAsync(store.CurrentScoresAsync(PeriodsNow(), default), default);
        return await TimeAsync(index, 5_000);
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
