/*
 * Supplies the PostgreSQL side of SqlGameStore: pooled connections, a database sequence for write
 * numbers, and locks held in the server, so they work across processes. The daily lock ends with
 * its transaction, while the migration lock belongs to the session and must be released on the
 * connection that took it.
 */
using System.Data.Common;
using Npgsql;

namespace Waterworks.Server.Storage;

/// <summary>PostgreSQL: several server instances may share it; a player's row is locked while their score changes.</summary>
public sealed class PostgresGameStore(string connectionString) : SqlGameStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    /// <summary>
    /// A set's place in this list is its schema version, so new sets go at the end.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [.. SchemaV1("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), "CREATE SEQUENCE score_seq"],
        SchemaV2("strpos"),
        DailySchema,
    ];

    // The two-key form of advisory locks, apart from the migration's one-key lock.
    const int DailyLockClass = 0x5757_0003;

    /// <summary>
    /// Two ids with the same hash merely wait for each other.
    /// </summary>
    protected override Task LockDailyAsync(DbConnection connection, DbTransaction tx, string playerId) =>
        Exec(connection, tx, $"SELECT pg_advisory_xact_lock({DailyLockClass}, hashtext(@id))", ("id", playerId));

    protected override string ForUpdate => " FOR UPDATE";

    const long MigrationLock = 0x5757_0001;
    protected override Task LockForMigrationAsync(DbConnection connection) => Exec(connection, null, $"SELECT pg_advisory_lock({MigrationLock})");
    protected override Task UnlockAfterMigrationAsync(DbConnection connection) => Exec(connection, null, $"SELECT pg_advisory_unlock({MigrationLock})");

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    /// <summary>
    /// Numbers drawn by a rolled back transaction are not reused, so gaps are normal.
    /// </summary>
    protected override async Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) =>
        await Scalar<long>(connection, tx, "SELECT nextval('score_seq')");

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
