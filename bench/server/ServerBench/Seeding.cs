/*
 * Bulk-loads benchmark data by writing straight to the tables after the server's own store classes
 * have created the schema. Each seeded score, name and country follows from the player number, so
 * SQLite and PostgreSQL receive the same players and anything that knows the formulas can predict
 * a row. SQLite goes through prepared inserts in one transaction, PostgreSQL through binary COPY.
 * The SQLite methods refuse an existing file; PostgresAsync makes no such check, so
 * FreshSchemaAsync can first empty a schema and hand back a connection string that leads to it.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Waterworks.Rules;
using Waterworks.Server.Storage;

namespace ServerBench;

/// <summary>
/// Fills a store with N players on the lifetime board. Player i is "p" + i in seven digits and
/// has (i × 7919) mod 17000 points, so the load script can send believable updates without asking.
/// </summary>
public static class Seeding
{
    public static readonly string[] Countries = ["US", "GB", "FR", "DE", "ES", "IT", "BR", "MX", "JP", "KR", "IN", "CN", "RU", "PL", "NL", "SE", "CA", "AU", "VN", "TR"];

    public static string Id(int i) => $"p{i:D7}";
    /// <summary>
    /// The long cast matters: in int the product would overflow from player 271182 on. Player 3
    /// gets 23757 % 17000 = 6757. 7919 and 17000 share no factor, so 17000 players in a row cover
    /// each score from 0 to 16999 once, and a million players put 58 or 59 on each.
    /// </summary>
    public static int Score(int i) => (int)((long)i * 7919 % 17000);
    static string Country(int i) => Countries[i % Countries.Length];

    public static async Task SqliteAsync(string path, int players)
    {
        if (File.Exists(path)) throw new InvalidOperationException($"{path} exists; seeding wants a fresh file");
        await using (var store = new SqliteGameStore(path)) await store.MigrateAsync(default);

        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        // SQLite no longer waits for the disk, which is acceptable because a file spoiled by a
        // power cut can be seeded again.
        Exec(connection, "PRAGMA synchronous = OFF");
        // Building the indexes once at the end is several times faster than keeping them up to date.
        var indexes = new List<string>();
        // Rows without sql are the automatic indexes behind primary keys and unique constraints,
        // which SQLite does not allow to be dropped.
        using (var cmd = new SqliteCommand("SELECT sql FROM sqlite_master WHERE type = 'index' AND tbl_name = 'scores' AND sql IS NOT NULL", connection))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) indexes.Add(reader.GetString(0));
        // The third word of "CREATE INDEX name ON" is the name. This holds for plain indexes only:
        // in CREATE UNIQUE INDEX the third word is INDEX.
        foreach (var sql in indexes) Exec(connection, "DROP INDEX " + sql.Split(' ')[2]);

        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), firstSeen = now - 400L * 86_400_000, written = now - 86_400_000;
        using (var tx = connection.BeginTransaction())
        {
            using var player = new SqliteCommand("INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES ($id, $name, $cc, '', $first)", connection, tx);
            using var score = new SqliteCommand(
                "INSERT INTO scores (board, cls, scope, period, player_id, country, score, seq, ord, metadata, updated_at) " +
                "VALUES ($b, 0, $s, '', $id, $cc, $score, $seq, $ord, NULL, $now)", connection, tx);
            var pId = player.Parameters.Add("$id", SqliteType.Text); var pName = player.Parameters.Add("$name", SqliteType.Text);
            var pCc = player.Parameters.Add("$cc", SqliteType.Text); player.Parameters.AddWithValue("$first", firstSeen);
            score.Parameters.AddWithValue("$b", GameConfig.LEADERBROAD_ID); score.Parameters.AddWithValue("$s", LeaderboardTypes.LifeTime);
            var sId = score.Parameters.Add("$id", SqliteType.Text); var sCc = score.Parameters.Add("$cc", SqliteType.Text);
            var sScore = score.Parameters.Add("$score", SqliteType.Integer); var sSeq = score.Parameters.Add("$seq", SqliteType.Integer);
            var sOrd = score.Parameters.Add("$ord", SqliteType.Integer); score.Parameters.AddWithValue("$now", written);
            player.Prepare(); score.Prepare();
            for (int i = 1; i <= players; i++)
            {
                string id = Id(i), cc = Country(i);
                pId.Value = id; pName.Value = "Player " + i; pCc.Value = cc;
                player.ExecuteNonQuery();
                // The player number doubles as the sequence number. The ord value must be computed
                // from the same score and sequence as the row's, because RankCost.SqlCount finds
                // higher scores by comparing ord.
                sId.Value = id; sCc.Value = cc; sScore.Value = Score(i); sSeq.Value = (long)i; sOrd.Value = SqlGameStore.Ord(Score(i), i);
                score.ExecuteNonQuery();
            }
            tx.Commit();
        }
        foreach (var sql in indexes) Exec(connection, sql);
        // Runs after the indexes are back, so that the planner's statistics cover them.
        Exec(connection, "ANALYZE");
    }

    /// <summary>
    /// Fills a fresh SQLite store with N players' times of daily level 1 on one day: player i is
    /// "p" + i in seven digits, in 3.0 s to 10 minutes, spread so that ties are common.
    /// </summary>
    public static async Task DailySqliteAsync(string path, int players, string date)
    {
        if (File.Exists(path)) throw new InvalidOperationException($"{path} exists; seeding wants a fresh file");
        await using (var store = new SqliteGameStore(path)) await store.MigrateAsync(default);
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        Exec(connection, "PRAGMA synchronous = OFF");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var tx = connection.BeginTransaction())
        {
            using var row = new SqliteCommand(
                "INSERT INTO daily_results (day, level, player_id, tenths, stars, set_no, updated_at) VALUES ($d, 1, $id, $t, 3, 1, $now)", connection, tx);
            row.Parameters.AddWithValue("$d", date);
            row.Parameters.AddWithValue("$now", now);
            var id = row.Parameters.Add("$id", SqliteType.Text);
            var tenths = row.Parameters.Add("$t", SqliteType.Integer);
            row.Prepare();
            for (int i = 1; i <= players; i++)
            {
                id.Value = Id(i);
                tenths.Value = DailyTenths(i);
                row.ExecuteNonQuery();
            }
            tx.Commit();
        }
        Exec(connection, "ANALYZE");
    }

    /// <summary>
    /// Tenths of a second from 30 to 5999. Player 1 gets 30 + 104729 % 5970 = 3269, or 326.9 s. The
    /// values repeat after 5970 players, which makes the ties, and the long cast avoids an overflow
    /// from player 20506 on.
    /// </summary>
    public static int DailyTenths(int i) => 30 + (int)((long)i * 104_729 % 5970);

    public static async Task PostgresAsync(string connectionString, int players)
    {
        await using (var store = new PostgresGameStore(connectionString)) await store.MigrateAsync(default);
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), firstSeen = now - 400L * 86_400_000, written = now - 86_400_000;
        // Binary COPY takes values by position, so the writes below must keep the order and types
        // of the column list. CompleteAsync commits the rows; leaving the block without it cancels
        // the import. The block must close before the connection can run another command.
        await using (var copy = await connection.BeginBinaryImportAsync("COPY players (id, name, country, avatar_url, first_seen) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text); await copy.WriteAsync("Player " + i, NpgsqlDbType.Text);
                await copy.WriteAsync(Country(i), NpgsqlDbType.Text); await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync(firstSeen, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY scores (board, cls, scope, period, player_id, country, score, seq, ord, updated_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int i = 1; i <= players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(GameConfig.LEADERBROAD_ID, NpgsqlDbType.Integer); await copy.WriteAsync(0, NpgsqlDbType.Integer);
                await copy.WriteAsync(LeaderboardTypes.LifeTime, NpgsqlDbType.Text); await copy.WriteAsync("", NpgsqlDbType.Text);
                await copy.WriteAsync(Id(i), NpgsqlDbType.Text); await copy.WriteAsync(Country(i), NpgsqlDbType.Text);
                await copy.WriteAsync(Score(i), NpgsqlDbType.Integer); await copy.WriteAsync((long)i, NpgsqlDbType.Bigint);
                await copy.WriteAsync(SqlGameStore.Ord(Score(i), i), NpgsqlDbType.Bigint); await copy.WriteAsync(written, NpgsqlDbType.Bigint);
            }
            await copy.CompleteAsync();
        }
        // The COPY wrote sequence numbers 1 to N itself, so score_seq is moved to N and its next
        // value is N + 1; otherwise later draws from it could repeat seeded numbers.
        await using (var cmd = new NpgsqlCommand($"SELECT setval('score_seq', {players}); ANALYZE", connection)) await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<string> FreshSchemaAsync(string connectionString, string schema)
    {
        // The name goes into the SQL as text, since identifiers cannot be parameters, so it is
        // limited to ASCII letters and digits. The drop below removes everything the schema held.
        if (!schema.All(char.IsAsciiLetterOrDigit)) throw new ArgumentException("a schema name of letters and digits only");
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", connection);
            await cmd.ExecuteNonQueryAsync();
        }
        // The search path makes unqualified table names, such as those in PostgresAsync, resolve
        // to the new schema.
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
    }

    static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = new SqliteCommand(sql, connection);
        cmd.ExecuteNonQuery();
    }
}
