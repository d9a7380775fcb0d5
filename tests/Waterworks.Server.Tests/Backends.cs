using Npgsql;
using StackExchange.Redis;

namespace Waterworks.Server.Tests;

/// <summary>Where a test server keeps its data: SQLite, PostgreSQL, or PostgreSQL with the Redis rank index.</summary>
public enum StoreKind { Sqlite, Postgres, Redis }

/// <summary>
/// The outside databases the tests can use, from WATERWORKS_TEST_POSTGRES and
/// WATERWORKS_TEST_REDIS. Missing ones skip their tests on a developer's machine and fail them
/// under CI, where .ci/run starts both.
/// </summary>
public static class Backends
{
    public static string? Postgres => Environment.GetEnvironmentVariable("WATERWORKS_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
    public static string? Redis => Environment.GetEnvironmentVariable("WATERWORKS_TEST_REDIS") is { Length: > 0 } s ? s : null;
    static bool UnderCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    public static void Require(StoreKind kind)
    {
        if (kind == StoreKind.Redis) Require(StoreKind.Postgres);
        var (name, value) = kind switch
        {
            StoreKind.Postgres => ("WATERWORKS_TEST_POSTGRES", Postgres),
            StoreKind.Redis => ("WATERWORKS_TEST_REDIS", Redis),
            _ => ("", "sqlite"),
        };
        if (value is not null) return;
        if (UnderCi) throw new InvalidOperationException($"{name} is not set: CI must provide {kind} for these tests");
        Skip.If(true, $"{name} is not set");
    }

    /// <summary>A schema of its own per test, dropped afterwards.</summary>
    public static async Task<(string ConnectionString, Func<Task> Drop)> FreshPostgresAsync()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(Postgres))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = schema, Pooling = true, MaxPoolSize = 20 };
        return (builder.ToString(), async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Postgres);
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await cmd.ExecuteNonQueryAsync();
        });
    }

    public static async Task DropRedisKeysAsync(string prefix)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(Redis!);
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            var keys = server.Keys(pattern: prefix + "*").ToArray();
            if (keys.Length > 0) await redis.GetDatabase().KeyDeleteAsync(keys);
        }
    }
}
