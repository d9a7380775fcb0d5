/*
 * Keeps players, ranked scores, device links, daily times, social accounts and posts in SQL, while
 * a subclass supplies connections, sequence numbers, locks and the list of migrations.
 * MigrateAsync has to run first, because the other methods expect its tables. Writers pass the
 * gate, then open a writer connection, then begin a transaction where several statements belong
 * together; readers just open a connection. WriteScoreAsync and LinkAsync return the ranking
 * changes they made, so a caller can keep indexes in step with what CurrentScoresAsync lists in
 * full.
 */
using System.Data.Common;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Waterworks.Rules;
using Waterworks.Server.Ranking;

namespace Waterworks.Server.Storage;

/// <summary>
/// The SQL both databases understand: parameterised statements, ON CONFLICT upserts and
/// RETURNING. Rows are ordered by one column, ord, which packs the score above the inverted
/// write sequence, so "best first, earliest first" is a single index walk in either database.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>The highest score a row can hold (23 bits, the rest of ord is the sequence).</summary>
    public const int MaxScore = (1 << 23) - 1;
    /// <summary>
    /// 23 bits of score and 40 of sequence make 63, which leaves the sign bit of a long clear, so
    /// comparing ord as a signed BIGINT gives the right order.
    /// </summary>
    const int SeqBits = 40;
    const long SeqMask = (1L << SeqBits) - 1;

    /// <summary>
    /// The sequence is subtracted from the mask so that an earlier write gets the larger value.
    /// Score 5 with seq 1 gives 6597069766654 and with seq 2 gives 6597069766653, so the first to
    /// reach 5 stays ahead; any score of 6 is above both. The score must lie in 0 to MaxScore for
    /// this to hold.
    /// </summary>
    public static long Ord(int score, long seq) => ((long)score << SeqBits) | (SeqMask - (seq & SeqMask));

    /// <summary>
    /// The caller owns the connection and disposes it, as each method here does with await using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync();
    /// <summary>A connection for a write; the same as a reader's unless the database wants settings for writing.</summary>
    protected virtual ValueTask<DbConnection> OpenWriterAsync() => OpenAsync();
    /// <summary>
    /// The set at index v brings the schema from version v to v + 1. A database that has recorded a
    /// version never runs the earlier sets again, so a change to the schema needs a new set at the
    /// end.
    /// </summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }
    /// <summary>
    /// Numbers must grow from write to write, since Ord breaks ties between equal scores by them.
    /// Gaps do no harm.
    /// </summary>
    protected abstract Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx);
    /// <summary>Locks the selected row until the transaction ends, where the database needs telling.</summary>
    protected virtual string ForUpdate => "";
    /// <summary>Serialises writers where the database cannot run them side by side.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync() => ValueTask.FromResult<IDisposable?>(null);
    /// <summary>
    /// Runs on every start, also when no migration was due, and still under the migration lock.
    /// </summary>
    protected virtual Task AfterMigrateAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Keeps other server instances from migrating at the same time, where they can.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection) => Task.CompletedTask;
    /// <summary>
    /// Gets the same connection as LockForMigrationAsync, which matters for a lock that belongs to
    /// the session.
    /// </summary>
    protected virtual Task UnlockAfterMigrationAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>
    /// Brings the schema up to date one set at a time. Each set commits together with its version
    /// row, so a failure leaves the database at the last complete version and the next call goes on
    /// from there. At version 1 with three sets, indexes 1 and 2 run and record versions 2 and 3.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync();
        // The version is read only after the lock is held; read earlier, it could be out of date
        // by the time another instance had finished, and the same tables would be created twice.
        await LockForMigrationAsync(connection);
        try
        {
            await Exec(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            // MAX over an empty table is NULL, which Scalar turns into null and this line into 0,
            // so a new database starts with the first set.
            long version = await Scalar<long?>(connection, null, "SELECT MAX(version) FROM schema_version") ?? 0;
            for (int v = (int)version; v < Migrations.Count; v++)
            {
                await using var tx = await connection.BeginTransactionAsync(ct);
                foreach (var sql in Migrations[v]) await Exec(connection, tx, sql);
                await Exec(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
                await tx.CommitAsync(ct);
            }
            await AfterMigrateAsync(connection);
        }
        finally { await UnlockAfterMigrationAsync(connection); }
    }

    /// <summary>
    /// ReadRowsAsync reads these by position, so a change of order or number here has to be made
    /// there too.
    /// </summary>
    const string RowColumns = "s.player_id, p.name, s.country, p.avatar_url, s.score, s.seq, s.metadata";
    /// <summary>
    /// The inner join leaves out a score whose player has no row in players, which is why the
    /// writers insert the player before the score. Name and avatar come from players at reading
    /// time, but country is the copy held in scores.
    /// </summary>
    const string RowFrom = "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.cls = @c AND s.scope = @s AND s.period = @p";

    /// <summary>
    /// Filters on the copy of the country in scores, so the index on country and ord can serve the
    /// query without looking at players. LinkAsync keeps that copy up to date.
    /// </summary>
    const string InCountry = " AND s.country = @cc";
    const string TopSql = $"SELECT {RowColumns} {RowFrom} ORDER BY s.ord DESC LIMIT @n";
    const string TopInCountrySql = $"SELECT {RowColumns} {RowFrom}{InCountry} ORDER BY s.ord DESC LIMIT @n";
    const string RowSql = $"SELECT {RowColumns} {RowFrom} AND s.player_id = @id";
    const string RowInCountrySql = $"SELECT {RowColumns} {RowFrom}{InCountry} AND s.player_id = @id";
    /// <summary>
    /// Ascending order makes LIMIT keep the rows closest above the given one; descending order
    /// would return the top of the board instead. AboveAsync turns the result round.
    /// </summary>
    const string AboveSql = $"SELECT {RowColumns} {RowFrom} AND s.ord > @ord ORDER BY s.ord ASC LIMIT @n";
    const string AboveInCountrySql = $"SELECT {RowColumns} {RowFrom}{InCountry} AND s.ord > @ord ORDER BY s.ord ASC LIMIT @n";

    /// <summary>
    /// The country is passed for the queries without a country filter too; Command drops arguments
    /// whose name does not occur in the statement.
    /// </summary>
    static (string, object?)[] KeyArgs(IndexKey key, params (string, object?)[] more) =>
        [("b", key.Board), ("c", key.Class), ("s", key.Scope), ("p", key.Period), ("cc", key.Country), .. more];

    /// <summary>
    /// An empty Country in the key means the whole board; otherwise only the rows of that country
    /// are ranked. The order comes from ord alone, so equal scores are listed with the earlier
    /// write first.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> TopAsync(IndexKey key, int limit)
    {
        if (limit <= 0) return [];
        return await QueryRowsAsync(key.Country.Length > 0 ? TopInCountrySql : TopSql,
            KeyArgs(key, ("n", limit)));
    }

    /// <summary>
    /// The key and the player id together are the primary key of scores, so there is at most one
    /// row. With a country in the key, a player of another country gives null.
    /// </summary>
    public async Task<ScoreRow?> GetScoreAsync(IndexKey key, string playerId)
    {
        var rows = await QueryRowsAsync(key.Country.Length > 0 ? RowInCountrySql : RowSql, KeyArgs(key, ("id", playerId)));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Gives the nearest rows ranked above the given one, best first. With ord values 90, 80 and 70
    /// above a row at 60 and a count of 2, the query returns 70 and 80 and the reversal makes it
    /// 80, 70. The comparison is strict, so the row itself is not included.
    /// </summary>
    public async Task<IReadOnlyList<ScoreRow>> AboveAsync(IndexKey key, ScoreRow row, int count)
    {
        if (count <= 0) return [];
        // Ord is computed again from the row's score and sequence, so the row passed in must carry
        // the Seq that was stored with that score.
        var rows = await QueryRowsAsync(key.Country.Length > 0 ? AboveInCountrySql : AboveSql,
            KeyArgs(key, ("ord", Ord(row.Score, row.Seq)), ("n", count)));
        rows.Reverse();
        return rows;
    }

    /// <summary>
    /// Streams the rows instead of collecting them, so the connection stays open until the caller
    /// finishes or abandons the enumeration.
    /// </summary>
    public async IAsyncEnumerable<(IndexKey Key, string PlayerId, int Score)> CurrentScoresAsync(IReadOnlyDictionary<string, string> periods,
        [EnumeratorCancellation] CancellationToken ct)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null,
            "SELECT board, cls, scope, period, player_id, country, score FROM scores WHERE " + CurrentRows, CurrentArgs(periods));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var key = new IndexKey(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), "");
            string player = reader.GetString(4), country = reader.GetString(5);
            int score = reader.GetInt32(6);
            yield return (key, player, score);
            // A player with a country stands in two rankings, the whole board's and the country's,
            // so one stored row yields two entries with the same score.
            if (country.Length > 0) yield return (key with { Country = country }, player, score);
        }
    }

    /// <summary>
    /// Runs one score write in a transaction of its own, with decide called inside it. An exception
    /// leaves the transaction uncommitted, and disposing it rolls it back.
    /// </summary>
    public virtual async Task<ScoreWriteResult> WriteScoreAsync(ScoreWrite write, Func<ScoreState, (int? Lifetime, string? Refusal)> decide)
    {
        // Taken first and so released last, after the transaction and connection are disposed; the
        // next writer cannot enter while this one still holds them.
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await using var tx = await connection.BeginTransactionAsync();
        var result = await WriteOneAsync(connection, tx, write, decide);
        if (result.Refusal is null) await tx.CommitAsync();
        else await tx.RollbackAsync();
        return result;
    }

    /// <summary>One score write inside the caller's transaction; a refusal has written nothing.</summary>
    protected async Task<ScoreWriteResult> WriteOneAsync(DbConnection connection, DbTransaction tx, ScoreWrite write,
        Func<ScoreState, (int? Lifetime, string? Refusal)> decide)
    {
        // A newcomer's row is only written once the score is taken, so a refusal leaves no trace.
        var known = await Player(connection, tx, write.PlayerId, ForUpdate);
        // An unknown player gets a row in memory only, first seen at the time of this write and
        // without a country.
        var player = known ?? new PlayerRow(write.PlayerId, DefaultName(write.PlayerId), "", "", write.NowMs);
        var lifetimeKey = new IndexKey(write.Board, write.Class, LeaderboardTypes.LifeTime, "", "");
        // Read after the player's row is locked. For a known player, another write that takes the
        // same lock waits here for this one to end, so both cannot add their gain to the same old
        // score.
        var current = await ScoresOf(connection, tx, write);
        current.TryGetValue(LeaderboardTypes.LifeTime, out var lifetimeRow);
        int? oldLifetime = lifetimeRow?.Score;
        // Decide sees the stored state and returns either a new lifetime total or a reason to
        // refuse. It runs while the row lock is held, so a slow one delays other writes of this
        // player.
        var (newLifetime, refusal) = decide(new ScoreState(player.FirstSeenMs, oldLifetime, lifetimeRow?.UpdatedMs, known is not null));
        // A missing total without a reason counts as a refusal too. The result then carries the
        // unchanged lifetime score, or 0 for a player without one, and no changes.
        if (refusal is not null || newLifetime is not { } lifetime)
            return new ScoreWriteResult(refusal ?? "refused", oldLifetime ?? 0, []);
        // Another transaction may have inserted the same newcomer since the read above; its row is
        // then kept and this insert does nothing.
        if (known is null)
            await ExecRented(connection, tx,
                "INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES (@id, @name, '', '', @now) ON CONFLICT (id) DO NOTHING",
                ("id", player.Id), ("name", player.Name), ("now", player.FirstSeenMs));

        var changes = new List<IndexChange>();
        // One number serves all scopes of this write and is drawn only when the first score
        // changes, so a write that changes no score uses none.
        long? seq = null;
        // The client's total is for the lifetime, so the periods move by its difference. From 100
        // to 130 the gain is 30: a week at 20 becomes 50 and a month without a row starts at 30.
        // From 130 to 100 the gain is -30: the week at 20 stops at 0 and the missing month stays
        // missing.
        int gain = lifetime - (oldLifetime ?? 0);
        foreach (var scope in Leaderboards.Periods.Scopes)
        {
            // Lifetime rows have an empty period. The other scopes take theirs from the write,
            // which must name one for each of them.
            var key = lifetimeKey with { Scope = scope, Period = scope == LeaderboardTypes.LifeTime ? "" : write.Periods[scope] };
            int? old = current.TryGetValue(scope, out var row) ? row.Score : null;
            int value;
            // The lifetime total is stored just as decide returned it, so keeping it within 0 to
            // MaxScore is up to decide; the clamp below is for the periods only.
            if (scope == LeaderboardTypes.LifeTime) value = lifetime;
            else if (old is null && gain <= 0) continue; // nothing gained in this period yet
            else value = Math.Clamp((old ?? 0) + gain, 0, MaxScore);

            // A missing old score compares as different from any value, so a new row gets a
            // sequence number even when its score is 0.
            if (old != value) seq ??= await NextSeqAsync(connection, tx);
            // An unchanged score keeps its seq and ord, and with them its place among equals; a
            // repeated report must not push the player behind later ones. The 0 passed as seq in
            // that case is not copied to the existing row. Null metadata keeps what was stored,
            // and updated_at moves in every case. The country is set on insert only, as LinkAsync
            // changes it for existing rows.
            await ExecRented(connection, tx,
                "INSERT INTO scores (board, cls, scope, period, player_id, country, score, seq, ord, metadata, updated_at) " +
                "VALUES (@b, @c, @s, @p, @id, @cc, @score, @seq, @ord, @meta, @now) " +
                "ON CONFLICT (board, cls, scope, period, player_id) DO UPDATE SET " +
                (old != value ? "score = excluded.score, seq = excluded.seq, ord = excluded.ord, " : "") +
                "metadata = COALESCE(excluded.metadata, scores.metadata), updated_at = excluded.updated_at",
                ("b", key.Board), ("c", key.Class), ("s", key.Scope), ("p", key.Period), ("id", write.PlayerId), ("cc", player.Country),
                ("score", value), ("seq", seq ?? 0L), ("ord", Ord(value, seq ?? 0L)), ("meta", write.Metadata), ("now", write.NowMs));
            if (old != value)
            {
                // A null old score tells the index that the player is new in this ranking. The
                // country's ranking is a separate key and needs its own entry.
                changes.Add(new IndexChange(key, write.PlayerId, old, value));
                if (player.Country.Length > 0) changes.Add(new IndexChange(key with { Country = player.Country }, write.PlayerId, old, value));
            }
        }
        return new ScoreWriteResult(null, lifetime, changes);
    }

    sealed record StoredScore(int Score, long UpdatedMs);

    /// <summary>Rows of the lifetime scope and of the current week and month, with <see cref="CurrentArgs"/>.</summary>
    const string CurrentRows = "((scope = @l AND period = '') OR (scope = @w AND period = @wp) OR (scope = @m AND period = @mp))";

    /// <summary>
    /// Goes with CurrentRows and must supply each name used there. Both the weekly and the monthly
    /// period have to be present in the dictionary, or the lookup throws.
    /// </summary>
    static (string Name, object? Value)[] CurrentArgs(IReadOnlyDictionary<string, string> periods, params (string Name, object? Value)[] more) =>
    [
        .. more, ("l", LeaderboardTypes.LifeTime), ("w", LeaderboardTypes.Periodically), ("wp", periods[LeaderboardTypes.Periodically]),
        ("m", LeaderboardTypes.Monthly), ("mp", periods[LeaderboardTypes.Monthly]),
    ];

    /// <summary>The player's rows in the lifetime scope and the current periods, by scope.</summary>
    async Task<Dictionary<string, StoredScore>> ScoresOf(DbConnection connection, DbTransaction tx, ScoreWrite write)
    {
        // The reader is declared after the command and so is closed first, which leaves a command
        // kept by the store free for its next use.
        await using var use = Rent(connection, tx,
            "SELECT scope, score, updated_at FROM scores WHERE board = @b AND cls = @c AND player_id = @id AND " + CurrentRows,
            CurrentArgs(write.Periods, ("b", write.Board), ("c", write.Class), ("id", write.PlayerId)));
        await using var reader = await use.Command.ExecuteReaderAsync();
        // The primary key allows one row for each scope and period, and the filter picks one
        // period per scope, so three entries are the most there can be and none overwrites
        // another.
        var rows = new Dictionary<string, StoredScore>(3);
        while (await reader.ReadAsync()) rows[reader.GetString(0)] = new StoredScore(reader.GetInt32(1), reader.GetInt64(2));
        return rows;
    }

    async Task<PlayerRow?> Player(DbConnection connection, DbTransaction? tx, string id, string suffix = "")
    {
        // The suffix becomes part of the statement itself, not a parameter, so it may only be
        // fixed text such as ForUpdate.
        await using var use = Rent(connection, tx, "SELECT id, name, country, avatar_url, first_seen FROM players WHERE id = @id" + suffix, ("id", id));
        await using var reader = await use.Command.ExecuteReaderAsync();
        return await reader.ReadAsync()
            ? new PlayerRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4))
            : null;
    }

    /// <summary>A stable stand-in name for a player who has not chosen one.</summary>
    public static string DefaultName(string playerId) =>
        "Player " + (XxHash32.HashToUInt32(Encoding.UTF8.GetBytes(playerId)) % 10000).ToString("D4");

    public async Task<PlayerRow?> GetPlayerAsync(string id)
    {
        await using var connection = await OpenAsync();
        return await Player(connection, null, id);
    }

    /// <summary>
    /// Also works for a player not seen before, who is then created without a country and with
    /// nowMs as first seen. For a known player only the name changes.
    /// </summary>
    public async Task RenameAsync(string playerId, string name, long nowMs)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await Exec(connection, null,
            "INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES (@id, @name, '', '', @now) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name", ("id", playerId), ("name", name), ("now", nowMs));
    }

    /// <summary>
    /// Ties a device to an account in one transaction: store the profile, store the link, move the
    /// account's scores to its new country, then remove the device's own current rows. The list
    /// returned covers the rankings touched by the last two steps. The device's points are not
    /// added to the account here.
    /// </summary>
    public async Task<IReadOnlyList<IndexChange>> LinkAsync(string deviceId, PlayerRow profile, IReadOnlyDictionary<string, string> periods, long nowMs)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await using var tx = await connection.BeginTransactionAsync();

        // The account inherits how long the device has been playing, or the points it brings
        // along would look impossible.
        var device = await Player(connection, tx, deviceId);
        // A device first seen at 1000 and linked at 5000 gives 1000. An unknown device gives
        // nowMs, and so does one with a first-seen time in the future.
        long firstSeen = Math.Min(device?.FirstSeenMs ?? nowMs, nowMs);
        // Has to be read before the upsert below replaces the country, because the old country
        // tells which rankings the account leaves. It is null for an account without a row.
        var before = await Player(connection, tx, profile.Id, ForUpdate);
        // The profile replaces name, country and avatar, but first_seen only ever moves back: an
        // account known since 500 stays at 500 when a device from 1000 is linked.
        await Exec(connection, tx,
            "INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES (@id, @name, @cc, @avatar, @first) " +
            "ON CONFLICT (id) DO UPDATE SET name = excluded.name, country = excluded.country, avatar_url = excluded.avatar_url, " +
            "first_seen = CASE WHEN excluded.first_seen < players.first_seen THEN excluded.first_seen ELSE players.first_seen END",
            ("id", profile.Id), ("name", profile.Name), ("cc", profile.Country), ("avatar", profile.AvatarUrl), ("first", firstSeen));
        // The device id is the key, so a device belongs to one account at a time and a new link
        // replaces the old one. An account may have several devices.
        await Exec(connection, tx,
            "INSERT INTO device_links (device_id, player_id, linked_at) VALUES (@d, @id, @now) " +
            "ON CONFLICT (device_id) DO UPDATE SET player_id = excluded.player_id, linked_at = excluded.linked_at",
            ("d", deviceId), ("id", profile.Id), ("now", nowMs));

        var changes = new List<IndexChange>();
        if (before is not null && before.Country != profile.Country)
        {
            // The block closes the reader before the update below, as the connection cannot run
            // another statement while a reader is open on it.
            await using (var cmd = Command(connection, tx,
                "SELECT board, cls, scope, period, score FROM scores WHERE player_id = @id AND " + CurrentRows,
                CurrentArgs(periods, ("id", profile.Id))))
            await using (var reader = await cmd.ExecuteReaderAsync())
                while (await reader.ReadAsync())
                {
                    var key = new IndexKey(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), "");
                    int score = reader.GetInt32(4);
                    // A null new score means leaving a ranking and a null old score means entering
                    // one. From country A to B gives one entry of each kind per row, from no
                    // country to B only the second. The ranking of the whole board needs no entry,
                    // as the score stays the same.
                    if (before.Country.Length > 0) changes.Add(new IndexChange(key with { Country = before.Country }, profile.Id, score, null));
                    if (profile.Country.Length > 0) changes.Add(new IndexChange(key with { Country = profile.Country }, profile.Id, null, score));
                }
            // Changes rows of finished periods as well, although the list names only the current
            // ones.
            await Exec(connection, tx, "UPDATE scores SET country = @cc WHERE player_id = @id", ("cc", profile.Country), ("id", profile.Id));
        }

        // From now on the device plays as the account, which its next write brings the points to;
        // rows of its own would list the same player twice. Finished periods stay as they were.
        if (deviceId != profile.Id)
        {
            // Shared by the query and the delete, so the rows reported as removed are chosen by
            // the same condition as the rows deleted.
            var ownRows = CurrentArgs(periods, ("d", deviceId));
            await using (var cmd = Command(connection, tx,
                "SELECT board, cls, scope, period, country, score FROM scores WHERE player_id = @d AND " + CurrentRows, ownRows))
            await using (var reader = await cmd.ExecuteReaderAsync())
                while (await reader.ReadAsync())
                {
                    var key = new IndexKey(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), "");
                    string country = reader.GetString(4);
                    int score = reader.GetInt32(5);
                    // The device leaves the whole board's ranking, and its country's too if the
                    // row carries one.
                    changes.Add(new IndexChange(key, deviceId, score, null));
                    if (country.Length > 0) changes.Add(new IndexChange(key with { Country = country }, deviceId, score, null));
                }
            await Exec(connection, tx, "DELETE FROM scores WHERE player_id = @d AND " + CurrentRows, ownRows);
        }
        // The changes are handed over only after the commit, so a failed link gives the caller
        // nothing to apply to its indexes.
        await tx.CommitAsync();
        return changes;
    }

    /// <summary>
    /// Null for a device without a link, since Scalar returns the default when there is no row.
    /// </summary>
    public async Task<string?> LinkedPlayerAsync(string deviceId)
    {
        await using var connection = await OpenAsync();
        return await Scalar<string?>(connection, null, "SELECT player_id FROM device_links WHERE device_id = @d", ("d", deviceId));
    }

    /// <summary>Holds a player's daily rows until the transaction ends, where writers run side by side.</summary>
    protected virtual Task LockDailyAsync(DbConnection connection, DbTransaction tx, string playerId) => Task.CompletedTask;

    /// <summary>
    /// Stores a daily time if it beats the player's best for that day and level, and reports the
    /// day's total before and after. If the day's total was 800 and one level improves from 120 to
    /// 100, the result holds 100, the old 120, then 800 and 780.
    /// </summary>
    public async Task<DailyWriteResult> WriteDailyAsync(DailyWrite write)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await using var tx = await connection.BeginTransactionAsync();
        // Must come before the day is read. A first result has no row that could be locked, and
        // two writes at once would otherwise each work out the totals without the other's level.
        await LockDailyAsync(connection, tx, write.PlayerId);
        await Exec(connection, tx,
            "INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES (@id, @name, '', '', @now) ON CONFLICT (id) DO NOTHING",
            ("id", write.PlayerId), ("name", DefaultName(write.PlayerId)), ("now", write.NowMs));
        var day = await DailyOfPlayerAsync(connection, tx, write.PlayerId, write.Date);
        var old = day.FirstOrDefault(r => r.Level == write.Level);
        int? oldTotal = Total(day);
        // Lower is better and an equal time counts as no improvement, so the stored stars and set
        // number stay as they were, even if this attempt had more stars. Both totals in the result
        // are then the old one.
        if (old is not null && old.Tenths <= write.Tenths)
        {
            await tx.RollbackAsync();
            return new DailyWriteResult(old.Tenths, old.Stars, old.Tenths, oldTotal, oldTotal);
        }
        await Exec(connection, tx,
            "INSERT INTO daily_results (day, level, player_id, tenths, stars, set_no, updated_at) VALUES (@d, @l, @id, @t, @st, @set, @now) " +
            "ON CONFLICT (day, player_id, level) DO UPDATE SET tenths = excluded.tenths, stars = excluded.stars, set_no = excluded.set_no, updated_at = excluded.updated_at",
            ("d", write.Date), ("l", write.Level), ("id", write.PlayerId), ("t", write.Tenths), ("st", write.Stars), ("set", write.Set), ("now", write.NowMs));
        await tx.CommitAsync();
        // Builds the day as it now stands from the rows already read: the replaced level is taken
        // out and the new one added. The write that fills the last missing level therefore has a
        // null old total and a real new one.
        var now = day.Where(r => r.Level != write.Level).Append(new DailyRow(write.Date, write.Level, write.PlayerId, write.Tenths, write.Stars)).ToList();
        return new DailyWriteResult(write.Tenths, write.Stars, old?.Tenths, oldTotal, Total(now));
    }

    /// <summary>The sum of a day's eight bests, or null while one is missing.</summary>
    static int? Total(IReadOnlyCollection<DailyRow> day) =>
        day.Count == DailyRules.LEVELS ? (int)Math.Min(int.MaxValue, day.Sum(r => (long)r.Tenths)) : null;

    /// <summary>
    /// The columns are in the order ReadDaily expects.
    /// </summary>
    const string DailyOfPlayerSql = "SELECT day, level, player_id, tenths, stars FROM daily_results WHERE day = @d AND player_id = @id ORDER BY level";

    /// <summary>
    /// Reads on the caller's connection and transaction, so WriteDailyAsync sees the day under its
    /// own lock; the public overload opens a connection of its own.
    /// </summary>
    async Task<List<DailyRow>> DailyOfPlayerAsync(DbConnection connection, DbTransaction? tx, string playerId, string date)
    {
        await using var cmd = Command(connection, tx, DailyOfPlayerSql, ("d", date), ("id", playerId));
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<DailyRow>(DailyRules.LEVELS);
        while (await reader.ReadAsync()) rows.Add(ReadDaily(reader));
        return rows;
    }

    /// <summary>
    /// Reads by position, so each daily query has to select day, level, player_id, tenths and stars
    /// in this order.
    /// </summary>
    static DailyRow ReadDaily(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4));

    /// <summary>
    /// Goes through QueryDailyAsync so that a store which keeps prepared statements can serve it.
    /// </summary>
    public Task<IReadOnlyList<DailyRow>> DailyOfPlayerAsync(string playerId, string date) =>
        QueryDailyAsync(DailyOfPlayerSql, [("d", date), ("id", playerId)]);

    /// <summary>Daily rows of a read query; a store may keep its statements prepared.</summary>
    protected virtual async Task<IReadOnlyList<DailyRow>> QueryDailyAsync(string sql, (string, object?)[] args)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null, sql, args);
        return await ReadDailyAsync(cmd);
    }

    protected static async Task<IReadOnlyList<DailyRow>> ReadDailyAsync(DbCommand cmd)
    {
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<DailyRow>(DailyRules.LEVELS);
        while (await reader.ReadAsync()) rows.Add(ReadDaily(reader));
        return rows;
    }

    /// <summary>
    /// Includes fromDate itself. The order keeps one player's levels of a day next to each other,
    /// so a caller can handle them as a group while streaming. The connection stays open until the
    /// enumeration ends.
    /// </summary>
    public async IAsyncEnumerable<DailyRow> DailyRowsAsync(string fromDate, [EnumeratorCancellation] CancellationToken ct)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null,
            "SELECT day, level, player_id, tenths, stars FROM daily_results WHERE day >= @d ORDER BY day, player_id, level", ("d", fromDate));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) yield return ReadDaily(reader);
    }

    /// <summary>
    /// The given day itself is kept. Returns the number of rows deleted, one for each player, day
    /// and level.
    /// </summary>
    public async Task<int> DropDailyBeforeAsync(string date)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await using var cmd = Command(connection, null, "DELETE FROM daily_results WHERE day < @d", ("d", date));
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The form in which social names are compared and kept unique: "Ann" and "ANN" share one key.
    /// Whoever looks up an account has to build the key with this method, as the writers do.
    /// </summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    /// <summary>
    /// Expects a key from NameKey, not the name as typed. This is the read that also returns the
    /// password hash; SocialUserAsync leaves it out.
    /// </summary>
    public async Task<SocialAccount?> SocialAccountAsync(string nameKey)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null, "SELECT id, name, country, password_hash FROM social_users WHERE name_key = @key", ("key", nameKey));
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new SocialAccount(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)) : null;
    }

    /// <summary>
    /// Returns null when the name is taken. The unique key decides that within the insert itself,
    /// so two requests for one name cannot both succeed, which a check beforehand would not ensure.
    /// </summary>
    public async Task<SocialUser?> CreateSocialUserAsync(string name, string country, string passwordHash, long nowMs)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        // The upper bound is exclusive, so the first digit is 1 to 9 and the id always has 15
        // digits without a leading zero.
        string id = RandomNumberGenerator.GetInt32(1, 10).ToString() + RandomNumberGenerator.GetString("0123456789", 14);
        await using var cmd = Command(connection, null,
            "INSERT INTO social_users (id, name, name_key, country, created_at, password_hash) VALUES (@id, @name, @key, @cc, @now, @hash) " +
            "ON CONFLICT (name_key) DO NOTHING RETURNING id",
            ("id", id), ("name", name), ("key", NameKey(name)), ("cc", country), ("now", nowMs), ("hash", passwordHash));
        // RETURNING gives no row when the conflict clause skipped the insert, so the scalar is a
        // string only if the account was made.
        return await cmd.ExecuteScalarAsync() is string made ? new SocialUser(made, name, country) : null;
    }

    /// <summary>
    /// The name can change in letter case only, because the row must match both the id and the key
    /// of the new name: "Ann" may become "ANN", but with "Bob" no row matches and nothing is
    /// updated. A null hash leaves the stored password as it is.
    /// </summary>
    public async Task UpdateSocialUserAsync(string id, string name, string country, string? passwordHash)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        await Exec(connection, null,
            "UPDATE social_users SET name = @name, country = @cc" + (passwordHash is null ? "" : ", password_hash = @hash") +
            " WHERE id = @id AND name_key = @key",
            ("id", id), ("name", name), ("key", NameKey(name)), ("cc", country), ("hash", passwordHash));
    }

    public async Task<SocialUser?> SocialUserAsync(string id)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null, "SELECT id, name, country FROM social_users WHERE id = @id", ("id", id));
        await using var reader = await cmd.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new SocialUser(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>
    /// The id is generated by the database and comes back from the insert, so no second query is
    /// needed.
    /// </summary>
    public async Task<long> SocialPostAsync(string userId, string message, string? link, long nowMs)
    {
        using var gate = await EnterWriteAsync();
        await using var connection = await OpenWriterAsync();
        return await Scalar<long>(connection, null,
            "INSERT INTO social_posts (user_id, message, link, created_at) VALUES (@u, @m, @l, @now) RETURNING id",
            ("u", userId), ("m", message), ("l", link), ("now", nowMs));
    }

    /// <summary>
    /// Newest first, going by the generated id and not by created_at, which matches the index on
    /// user_id and id.
    /// </summary>
    public async Task<IReadOnlyList<SocialPost>> SocialPostsAsync(string userId, int limit)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null,
            "SELECT id, user_id, message, link, created_at FROM social_posts WHERE user_id = @u ORDER BY id DESC LIMIT @n", ("u", userId), ("n", limit));
        await using var reader = await cmd.ExecuteReaderAsync();
        var posts = new List<SocialPost>();
        while (await reader.ReadAsync())
            posts.Add(new SocialPost(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4)));
        return posts;
    }

    /// <summary>
    /// The base class holds nothing to release; a store with a data source or kept connections
    /// overrides this.
    /// </summary>
    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // Plain ADO.NET helpers; every value goes in as a parameter.

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            if (!sql.Contains("@" + name)) continue;
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL, not a null reference.
            p.Value = value ?? DBNull.Value;
            // A null carries no type the provider could infer, so it is declared as text, which
            // fits the nullable columns written here: metadata, link and the password hash.
            if (value is null) p.DbType = System.Data.DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>A command for the write path, which a store may keep prepared; disposing the use keeps a kept one.</summary>
    protected virtual CommandUse Rent(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args) =>
        new(Command(connection, tx, sql, args), owned: true);

    protected readonly struct CommandUse(DbCommand command, bool owned) : IAsyncDisposable
    {
        public DbCommand Command => command;
        public ValueTask DisposeAsync() => owned ? command.DisposeAsync() : ValueTask.CompletedTask;
    }

    /// <summary>
    /// For the statements of a score write, which repeat with the same text: it goes through Rent,
    /// so a store can reuse the command. Exec below builds a new one for each call.
    /// </summary>
    async Task ExecRented(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var use = Rent(connection, tx, sql, args);
        await use.Command.ExecuteNonQueryAsync();
    }

    protected static async Task Exec(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Converts because databases return different number types for the same query: a MAX over an
    /// INTEGER column may arrive as int and is wanted here as long.
    /// </summary>
    protected static async Task<T> Scalar<T>(DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync();
        // No row and an SQL NULL both become the default, which is 0 for long and null for long?.
        // A caller that has to tell a missing value from 0 must ask for the nullable type.
        if (value is null || value is DBNull) return default!;
        // Convert.ChangeType cannot convert to a nullable type, so the value is converted to the
        // type inside it and the cast wraps it again.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Rows of a read query; a store may keep its statements prepared.</summary>
    protected virtual async Task<List<ScoreRow>> QueryRowsAsync(string sql, (string, object?)[] args)
    {
        await using var connection = await OpenAsync();
        await using var cmd = Command(connection, null, sql, args);
        return await ReadRowsAsync(cmd);
    }

    /// <summary>
    /// Takes the columns in the order of RowColumns. Metadata is the only one of them that may be
    /// NULL, so only that one is checked. The command stays the caller's to dispose, which lets a
    /// store pass in one it keeps.
    /// </summary>
    protected static async Task<List<ScoreRow>> ReadRowsAsync(DbCommand cmd)
    {
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<ScoreRow>();
        while (await reader.ReadAsync())
            rows.Add(new ScoreRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetInt32(4), reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetString(6)));
        return rows;
    }

    /// <summary>
    /// Daily times: one row per player, day and level, the best kept. Days are the players' own
    /// calendar days as "yyyy-MM-dd", so text order is day order.
    /// </summary>
    protected static readonly string[] DailySchema =
    [
        "CREATE TABLE daily_results (day TEXT NOT NULL, level INTEGER NOT NULL, player_id TEXT NOT NULL, tenths INTEGER NOT NULL, " +
            "stars INTEGER NOT NULL, set_no INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (day, player_id, level))",
    ];

    /// <summary>The tables, the same for both databases but for the generated key of a post.</summary>
    protected static string[] SchemaV1(string serialKey) =>
    [
        "CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, country TEXT NOT NULL, avatar_url TEXT NOT NULL, first_seen BIGINT NOT NULL)",
        "CREATE TABLE scores (board INTEGER NOT NULL, cls INTEGER NOT NULL, scope TEXT NOT NULL, period TEXT NOT NULL, player_id TEXT NOT NULL, " +
            "country TEXT NOT NULL, score INTEGER NOT NULL, seq BIGINT NOT NULL, ord BIGINT NOT NULL, metadata TEXT, updated_at BIGINT NOT NULL, " +
            "PRIMARY KEY (board, cls, scope, period, player_id))",
        "CREATE INDEX scores_by_rank ON scores (board, cls, scope, period, ord DESC)",
        "CREATE INDEX scores_by_country_rank ON scores (board, cls, scope, period, country, ord DESC)",
        "CREATE INDEX scores_by_player ON scores (player_id)",
        "CREATE TABLE device_links (device_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, linked_at BIGINT NOT NULL)",
        "CREATE TABLE social_users (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, country TEXT NOT NULL, created_at BIGINT NOT NULL)",
        $"CREATE TABLE social_posts (id {serialKey}, user_id TEXT NOT NULL, message TEXT NOT NULL, link TEXT, created_at BIGINT NOT NULL)",
        "CREATE INDEX social_posts_by_user ON social_posts (user_id, id)",
    ];

    /// <summary>
    /// Passwords for the stand-in's accounts (an account made before them takes the first one it
    /// is given), and avatar links kept relative to the server: the stand-in's links lose the
    /// origin they were made with. <paramref name="position"/> is the database's
    /// position-of-substring function.
    /// </summary>
    protected static string[] SchemaV2(string position) =>
    [
        "ALTER TABLE social_users ADD COLUMN password_hash TEXT NOT NULL DEFAULT ''",
        $"UPDATE players SET avatar_url = substr(avatar_url, {position}(avatar_url, '/social/v1/users/')) WHERE {position}(avatar_url, '/social/v1/users/') > 1",
    ];
}
