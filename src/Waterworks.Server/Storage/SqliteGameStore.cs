using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Waterworks.Server.Storage;

/// <summary>One SQLite file in write-ahead-log mode: readers run alongside the single writer.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    readonly string connectionString;
    readonly SemaphoreSlim writer = new(1, 1);
    long seq;

    public SqliteGameStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
    }

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1("INTEGER PRIMARY KEY AUTOINCREMENT")];

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        // Per connection: the log is synced at checkpoints, not at every commit.
        await Exec(connection, null, "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000");
        return connection;
    }

    protected override async Task AfterMigrateAsync(DbConnection connection)
    {
        await Exec(connection, null, "PRAGMA journal_mode = WAL");
        seq = await Scalar<long?>(connection, null, "SELECT MAX(seq) FROM scores") ?? 0;
    }

    // One writer process per file, so the sequence can live in memory behind the write gate.
    protected override Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) => Task.FromResult(++seq);

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await writer.WaitAsync();
        return new Release(writer);
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) gate.Release(); }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
