using System.Data.Common;
using Npgsql;

namespace Waterworks.Server.Storage;

/// <summary>PostgreSQL: several server instances may share it; a player's row is locked while their score changes.</summary>
public sealed class PostgresGameStore(string connectionString) : SqlGameStore
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [.. SchemaV1("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), "CREATE SEQUENCE score_seq"],
    ];

    protected override string ForUpdate => " FOR UPDATE";

    protected override async ValueTask<DbConnection> OpenAsync() => await source.OpenConnectionAsync();

    protected override async Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) =>
        await Scalar<long>(connection, tx, "SELECT nextval('score_seq')");

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}
