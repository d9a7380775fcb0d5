using System.Globalization;

namespace ServerBench;

/// <summary>
/// The server benchmark's helper: seeds stores and measures the cost of a rank.
///   seed sqlite PATH N | seed postgres CONNECTION N | seed daily SQLITE_PATH N DATE (daily level 1 times)
///   pgschema CONNECTION NAME: empties schema NAME and prints a connection string that uses it
///   rankcost SQLITE_SMALL SQLITE_LARGE [REDIS PREFIX]
///   spray ORIGIN N PID [valid]: N requests shaped to grow the server's memory, then the resident memory of PID
///   spray-here N [valid]: the same at the server run in this process, and its managed heap after
/// </summary>
public static class ServerBenchMain
{
    public static async Task<int> Main(string[] args)
    {
        var invariant = CultureInfo.InvariantCulture;
        switch (args)
        {
            case ["seed", "sqlite", var path, var n]:
                await Seeding.SqliteAsync(path, int.Parse(n, invariant));
                return 0;
            case ["seed", "daily", var path, var n, var date]:
                await Seeding.DailySqliteAsync(path, int.Parse(n, invariant), date);
                return 0;
            case ["pgschema", var connection, var schema]:
                Console.WriteLine(await Seeding.FreshSchemaAsync(connection, schema));
                return 0;
            case ["seed", "postgres", var connection, var n]:
                await Seeding.PostgresAsync(connection, int.Parse(n, invariant));
                return 0;
            case ["rankcost", var small, var large, .. var rest]:
            {
                var (smallIndex, _) = await RankCost.BuildMemoryAsync(small);
                var (largeIndex, buildMs) = await RankCost.BuildMemoryAsync(large);
                var (smallNs, largeNs) = await RankCost.CompareAsync(smallIndex, largeIndex, 200_000);
                Line("lb_rank_cost_ns_10k_sqlite", smallNs, "ns");
                Line("lb_rank_cost_ns_1m_sqlite", largeNs, "ns");
                Line("lb_rank_cost_ratio_1m_10k", largeNs / smallNs, "x");
                Line("lb_index_rebuild_ms_1m", buildMs, "ms");
                double sqlSmall = RankCost.SqlCount(small, 2000), sqlLarge = RankCost.SqlCount(large, 50);
                Line("lb_rank_sql_count_ns_1m", sqlLarge, "ns");
                Line("lb_rank_sql_count_ratio_1m_10k", sqlLarge / sqlSmall, "x");
                if (rest is [var redis, var prefix])
                {
                    var (redisSmall, redisLarge) = await RankCost.RedisAsync(redis, prefix, small, large);
                    Line("lb_rank_cost_ns_1m_redis", redisLarge, "ns");
                    Line("lb_rank_cost_ratio_1m_10k_redis", redisLarge / redisSmall, "x");
                }
                return 0;
            }
            case ["spray-here", var n, .. var how]:
                return await Spray.InProcessAsync(int.Parse(n, invariant), valid: how is ["valid"]);
            case ["spray", var origin, var n, var pid, .. var how]:
                return await Spray.RunAsync(origin, int.Parse(n, invariant), int.Parse(pid, invariant), valid: how is ["valid"]);
            default:
                Console.Error.WriteLine("usage: seed sqlite PATH N | seed postgres CONNECTION N | rankcost SQLITE_10K SQLITE_1M [REDIS PREFIX]");
                return 2;
        }
    }

    static void Line(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString(value >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture)} {unit}");
}
