using System.Data.Common;
using Npgsql;

namespace Waterworks.Server.Storage;

/// <summary>PostgreSQL: several server instances may share it; a player's row is locked while their score changes.</summary>
public sealed class PostgresGameStore(string connectionString) : SqlGameStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(WithShortConnect(connectionString));

    // A database that is gone should cost a request a few seconds at most, not Npgsql's 15 s.
    static string WithShortConnect(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) builder.Timeout = 3;
        // The same few statements run all the time: prepared once per connection, they skip
        // the parse and plan; no session state is ever left behind, so no reset is needed.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 32;
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        return builder.ConnectionString;
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [.. SchemaV1("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), "CREATE SEQUENCE score_seq"],
        SchemaV2("strpos"),
        DailySchema,
    ];

    // The two-key form of advisory locks, apart from the migration's one-key lock.
    const int DailyLockClass = 0x5757_0003;

    protected override Task LockDailyAsync(DbConnection connection, DbTransaction tx, string playerId) =>
        Exec(connection, tx, $"SELECT pg_advisory_xact_lock({DailyLockClass}, hashtext(@id))", ("id", playerId));

    protected override string ForUpdate => " FOR UPDATE";

    // Advisory locks of the two-key form, apart from the migration's one-key lock: the class
    // says what is held, the second key which one.
    const int PlayerLockClass = 0x5757_0002;

    protected override async Task LockPlayersAsync(DbConnection connection, DbTransaction tx, IReadOnlyList<string> sortedIds)
    {
        foreach (var id in sortedIds)
            await Exec(connection, tx, $"SELECT pg_advisory_xact_lock({PlayerLockClass}, hashtext(@id))", ("id", id));
    }

    const int SoleIndexLockClass = 0x5757_0003;
    NpgsqlConnection? soleIndexLock;

    /// <summary>
    /// Claims this database (its schema) for one instance with an index of its own in memory,
    /// which would not see the writes of another; refuses when another instance has it.
    /// </summary>
    public async Task ClaimForOneInstanceAsync()
    {
        // A connection of its own, outside the pool: the lock lives exactly as long as it does,
        // and the database drops it when this process dies.
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(WithShortConnect(connectionString)) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand($"SELECT pg_try_advisory_lock({SoleIndexLockClass}, hashtext(current_schema()))", connection);
        if ((bool)(await cmd.ExecuteScalarAsync())!)
        {
            soleIndexLock = connection;
            return;
        }
        await connection.DisposeAsync();
        throw new StartupRefusal("another server instance already uses this PostgreSQL database with a rank index in its own memory, " +
            "which would give players different ranks; give every instance the same Redis index (--redis)", StartupRefusal.InUse);
    }

    // The reads of a write in one round trip: each statement of a batch sees what was committed
    // before it ran, so the reads after the lock see the last write of this player.
    protected override async Task<(PlayerRow? Known, Dictionary<string, StoredScore> Current, long? Seq)> ReadForWriteAsync(
        DbConnection connection, DbTransaction tx, ScoreWrite write)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        batch.BatchCommands.Add(Statement($"SELECT pg_advisory_xact_lock({PlayerLockClass}, hashtext(@id))", ("id", write.PlayerId)));
        batch.BatchCommands.Add(Statement("SELECT id, name, country, avatar_url, first_seen FROM players WHERE id = @id FOR UPDATE", ("id", write.PlayerId)));
        batch.BatchCommands.Add(Statement("SELECT scope, score, updated_at FROM scores WHERE board = @b AND cls = @c AND player_id = @id AND " + CurrentRows,
            CurrentArgs(write.Periods, ("b", write.Board), ("c", write.Class), ("id", write.PlayerId))));
        batch.BatchCommands.Add(Statement("SELECT nextval('score_seq')"));
        await using var reader = await batch.ExecuteReaderAsync();
        await reader.NextResultAsync();
        PlayerRow? known = await reader.ReadAsync()
            ? new PlayerRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4))
            : null;
        await reader.NextResultAsync();
        var current = new Dictionary<string, StoredScore>(3);
        while (await reader.ReadAsync()) current[reader.GetString(0)] = new StoredScore(reader.GetInt32(1), reader.GetInt64(2));
        await reader.NextResultAsync();
        await reader.ReadAsync();
        return (known, current, reader.GetInt64(0));
    }

    protected override async Task ExecAllAsync(DbConnection connection, DbTransaction tx, List<(string Sql, (string, object?)[] Args)> statements)
    {
        if (statements.Count == 0) return;
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        foreach (var (sql, args) in statements) batch.BatchCommands.Add(Statement(sql, args));
        await batch.ExecuteNonQueryAsync();
    }

    static NpgsqlBatchCommand Statement(string sql, params (string Name, object? Value)[] args)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args)
            if (sql.Contains("@" + name))
                command.Parameters.Add(value is null ? new NpgsqlParameter(name, NpgsqlTypes.NpgsqlDbType.Text) { Value = DBNull.Value } : new NpgsqlParameter(name, value));
        return command;
    }

    const long MigrationLock = 0x5757_0001;
    protected override Task LockForMigrationAsync(DbConnection connection) => Exec(connection, null, $"SELECT pg_advisory_lock({MigrationLock})");
    protected override Task UnlockAfterMigrationAsync(DbConnection connection) => Exec(connection, null, $"SELECT pg_advisory_unlock({MigrationLock})");

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) =>
        await Scalar<long>(connection, tx, "SELECT nextval('score_seq')");

    public override async ValueTask DisposeAsync()
    {
        if (soleIndexLock is not null) await soleIndexLock.DisposeAsync();
        await source.DisposeAsync();
    }
}
