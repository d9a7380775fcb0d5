/*
 * Stores scores in a SQLite file, with separate paths for reads and score writes. A read borrows a
 * connection from a queue, runs its cached statement there and gives it back. WriteScoreAsync only
 * queues a request; a background loop started by the constructor drains the queue in batches, runs
 * each batch in one transaction behind the one-slot write gate, and completes the callers' tasks
 * after the commit. A second task checkpoints the log on a timer once the loop has opened its
 * connection. AfterMigrateAsync must run before numbers are drawn, because it loads the value they
 * count up from.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Waterworks.Server.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode: readers run alongside the single writer. Score
/// writes that arrive together share one transaction, so a burst costs one commit, not one each.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    /// <summary>
    /// Upper bound on one transaction: 300 waiting writes go out as 128, 128 and 44 if no more
    /// arrive meanwhile.
    /// </summary>
    const int MaxBatch = 128;
    readonly string connectionString;
    readonly SemaphoreSlim writer = new(1, 1);
    readonly Channel<Pending> pending = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task writerLoop;
    /// <summary>
    /// Last number handed out. A rollback does not lower it, so a failed batch can leave a gap.
    /// </summary>
    long seq;

    sealed record Pending(ScoreWrite Write, Func<ScoreState, (int? Lifetime, string? Refusal)> Decide, TaskCompletionSource<ScoreWriteResult> Done);

    public SqliteGameStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        writerLoop = Task.Run(WriteBatchesAsync);
    }

    protected override IReadOnlyList<string[]> Migrations { get; } = [SchemaV1("INTEGER PRIMARY KEY AUTOINCREMENT"), SchemaV2("instr"), DailySchema];

    // Pooled connections keep their settings, so each database handle is set up once.
    readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> configured = new();

    protected override async ValueTask<DbConnection> OpenAsync()
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        if (!configured.TryGetValue(connection.Handle!, out _))
        {
            // Reads through the memory map skip a copy per page; the log is synced at
            // checkpoints rather than at every commit.
            await Exec(connection, null, "PRAGMA mmap_size = 1073741824; PRAGMA synchronous = NORMAL");
            configured.AddOrUpdate(connection.Handle!, this);
        }
        return connection;
    }

    // Readers keep their connection and their prepared statements between requests: preparing
    // the same query again cost more than running it.
    sealed class Reader(SqliteConnection connection)
    {
        public readonly SqliteConnection Connection = connection;
        public readonly Dictionary<string, SqliteCommand> Commands = new();
    }

    /// <summary>
    /// Holds idle readers only. An empty queue makes the next read open another connection, so the
    /// number kept follows the peak of concurrent reads.
    /// </summary>
    readonly ConcurrentQueue<Reader> readers = new();

    protected override Task<List<ScoreRow>> QueryRowsAsync(string sql, (string, object?)[] args) => ReadWithAsync(sql, args, ReadRowsAsync);

    protected override Task<IReadOnlyList<DailyRow>> QueryDailyAsync(string sql, (string, object?)[] args) => ReadWithAsync(sql, args, ReadDailyAsync);

    /// <summary>
    /// A dequeued reader belongs to one call until it is queued again, so two reads never share a
    /// connection or command. After an exception it is disposed instead of going back.
    /// </summary>
    async Task<T> ReadWithAsync<T>(string sql, (string, object?)[] args, Func<DbCommand, Task<T>> read)
    {
        if (!readers.TryDequeue(out var reader)) reader = new Reader((SqliteConnection)await OpenAsync());
        try
        {
            // A cached command keeps its old parameter values, so calls with the same SQL text
            // must pass the same names; one left out would run with the previous call's value.
            if (!reader.Commands.TryGetValue(sql, out var cmd))
            {
                cmd = (SqliteCommand)Command(reader.Connection, null, sql, args);
                cmd.Prepare();
                reader.Commands[sql] = cmd;
            }
            else
                foreach (var (name, value) in args)
                    if (cmd.Parameters.Contains(name)) cmd.Parameters[name].Value = value ?? DBNull.Value;
            var rows = await read(cmd);
            readers.Enqueue(reader);
            return rows;
        }
        catch
        {
            reader.Connection.Dispose();
            throw;
        }
    }

    protected override async Task AfterMigrateAsync(DbConnection connection)
    {
        await Exec(connection, null, "PRAGMA journal_mode = WAL");
        // MAX over an empty table is null, which gives 0 and a first number of 1; with 41 stored,
        // the next is 42.
        seq = await Scalar<long?>(connection, null, "SELECT MAX(seq) FROM scores") ?? 0;
    }

    // One writer process per file, so the sequence can live in memory behind the write gate.
    protected override Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) => Task.FromResult(++seq);

    protected override async ValueTask<IDisposable?> EnterWriteAsync()
    {
        await writer.WaitAsync();
        return new Release(writer);
    }

    public override Task<ScoreWriteResult> WriteScoreAsync(ScoreWrite write, Func<ScoreState, (int? Lifetime, string? Refusal)> decide)
    {
        // Without this option, SetResult could run callers' continuations inside the writer loop
        // while it still holds the gate.
        var done = new TaskCompletionSource<ScoreWriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The channel is unbounded, so TryWrite fails only once DisposeAsync has completed it; the
        // caller then sees the error through the task.
        if (!pending.Writer.TryWrite(new Pending(write, decide, done))) done.SetException(new ObjectDisposedException(nameof(SqliteGameStore)));
        return done.Task;
    }

    // The batch writer keeps one connection with its statements prepared, and leaves
    // checkpoints to a task of their own so that no score write waits for one.
    SqliteConnection? batchConnection;
    readonly Dictionary<string, SqliteCommand> batchCommands = new();
    readonly CancellationTokenSource stopping = new();
    Task? checkpointer;

    protected override CommandUse Rent(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        if (!ReferenceEquals(connection, batchConnection)) return base.Rent(connection, tx, sql, args);
        if (!batchCommands.TryGetValue(sql, out var cmd))
        {
            cmd = (SqliteCommand)Command(connection, tx, sql, args);
            cmd.Prepare();
            batchCommands[sql] = cmd;
        }
        else
        {
            // The cached command outlives its transaction, and SQLite commands must carry the
            // connection's current one to execute.
            cmd.Transaction = (SqliteTransaction?)tx;
            foreach (var (name, value) in args)
                if (cmd.Parameters.Contains(name)) cmd.Parameters[name].Value = value ?? DBNull.Value;
        }
        return new CommandUse(cmd, owned: false);
    }

    /// <summary>
    /// Passive checkpoints do not wait for readers or the writer; what they cannot copy is left for
    /// a later tick. Cancellation is the normal exit and is swallowed, so DisposeAsync can await
    /// this task.
    /// </summary>
    async Task CheckpointAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync();
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token))
                await Exec(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (OperationCanceledException) { }
    }

    async Task WriteBatchesAsync()
    {
        var batch = new List<Pending>(MaxBatch);
        var results = new List<ScoreWriteResult>(MaxBatch);
        // Turns false only when the channel is completed and empty, so writes queued before
        // disposal are still processed.
        while (await pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            results.Clear();
            while (batch.Count < MaxBatch && pending.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                using var gate = await EnterWriteAsync();
                if (batchConnection is null)
                {
                    var opened = (SqliteConnection)await OpenWriterAsync();
                    await Exec(opened, null, "PRAGMA wal_autocheckpoint = 0");
                    batchConnection = opened;
                    checkpointer = Task.Run(CheckpointAsync);
                }
                var connection = batchConnection;
                await using var tx = await connection.BeginTransactionAsync();
                // A refused write has written nothing, so it can share the transaction.
                foreach (var item in batch) results.Add(await WriteOneAsync(connection, tx, item.Write, item.Decide));
                await tx.CommitAsync();
                // Callers hear of success only after the commit; results were added in batch
                // order, so index i pairs them.
                for (int i = 0; i < batch.Count; i++) batch[i].Done.SetResult(results[i]);
            }
            catch (Exception e)
            {
                // One failing write fails its whole batch, refused writes included. The Try form
                // tolerates tasks that are already completed.
                foreach (var item in batch) item.Done.TrySetException(e);
                // Start again on a fresh connection rather than trust this one.
                foreach (var cmd in batchCommands.Values) cmd.Dispose();
                batchCommands.Clear();
                batchConnection?.Dispose();
                batchConnection = null;
            }
        }
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int done;
        /// <summary>
        /// The exchange makes a second Dispose do nothing; a repeated release could let two writers
        /// in.
        /// </summary>
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) gate.Release(); }
    }

    public override async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        // The loop assigns the checkpointer and uses the batch connection, so it must end before
        // either is touched here.
        await writerLoop;
        stopping.Cancel();
        if (checkpointer is not null) await checkpointer;
        foreach (var cmd in batchCommands.Values) cmd.Dispose();
        batchConnection?.Dispose();
        while (readers.TryDequeue(out var reader)) reader.Connection.Dispose();
        // Disposing a pooled connection only returns it to the pool; clearing closes the idle
        // handles, for every SQLite pool in the process.
        SqliteConnection.ClearAllPools();
    }
}
