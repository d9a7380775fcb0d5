/*
 * Builds a database with only the first schema, fills it with old rows and checks that today's
 * store brings it up to date without losing them. FirstRelease makes and seeds the old database,
 * and CheckAsync migrates it and reads it back. The SQLite and PostgreSQL tests differ in how they
 * open and remove the database. In both, the old store must migrate before it is seeded, as that
 * is what creates the tables.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Tests;

/// <summary>A database made before passwords and relative links is brought forward by the one migration path.</summary>
public sealed class MigrationTests
{
    /// <summary>The first schema alone, as the first release made it.</summary>
    sealed class FirstRelease(Func<ValueTask<DbConnection>> open, string serialKey, params string[] extra) : SqlGameStore
    {
        protected override ValueTask<DbConnection> OpenAsync() => open();
        /// <summary>
        /// One migration step, so the database is recorded as being at the first version and the
        /// later steps still have to run. The extras join that same step for what one kind of
        /// database needs besides, such as PostgreSQL's sequence.
        /// </summary>
        protected override IReadOnlyList<string[]> Migrations => [[.. SchemaV1(serialKey), .. extra]];
        /// <summary>
        /// A constant is enough, because the seeding writes no scores.
        /// </summary>
        protected override Task<long> NextSeqAsync(DbConnection connection, DbTransaction tx) => Task.FromResult(1L);

        public async Task SeedAsync()
        {
            await using var connection = await OpenAsync();
            // Three avatars for three outcomes: a picture the server itself hosted, one hosted
            // elsewhere, and none.
            await Exec(connection, null, "INSERT INTO players (id, name, country, avatar_url, first_seen) VALUES " +
                "('fb:123', 'Ann', 'FR', 'http://127.0.0.1:40123/social/v1/users/123/picture', 0), " +
                "('fb:456', 'Bob', 'GB', 'https://cdn.example.org/bob.png', 0), ('dev', 'Player 0001', '', '', 0)");
            await Exec(connection, null, "INSERT INTO social_users (id, name, name_key, country, created_at) VALUES ('123', 'Ann', 'ANN', 'FR', 0)");
        }
    }

    static async Task CheckAsync(IGameStore store)
    {
        await store.MigrateAsync(default);
        await store.MigrateAsync(default); // a second start changes nothing
        // The host and port are dropped and the path is kept, while the address on another host
        // must stay whole.
        Assert.Equal("/social/v1/users/123/picture", (await store.GetPlayerAsync("fb:123"))!.AvatarUrl);
        Assert.Equal("https://cdn.example.org/bob.png", (await store.GetPlayerAsync("fb:456"))!.AvatarUrl);
        Assert.Equal("", (await store.GetPlayerAsync("dev"))!.AvatarUrl);
        // The old table held no password, so the migrated account has an empty hash.
        Assert.Equal(new SocialAccount("123", "Ann", "FR", ""), await store.SocialAccountAsync("ANN"));
    }

    [Fact]
    public async Task A_first_release_SQLite_file_is_migrated()
    {
        var dir = Directory.CreateTempSubdirectory("ww-migrate-").FullName;
        try
        {
            string path = Path.Combine(dir, "waterworks.db");
            var old = new FirstRelease(async () =>
            {
                // Without pooling, each connection lets go of the file when it is disposed, before
                // the current store opens it.
                var c = new SqliteConnection($"Data Source={path};Pooling=False");
                await c.OpenAsync();
                return c;
            }, "INTEGER PRIMARY KEY AUTOINCREMENT");
            await old.MigrateAsync(default);
            await old.SeedAsync();
            await using var store = new SqliteGameStore(path);
            await CheckAsync(store);
        }
        finally
        {
            // The current store may leave pooled connections holding the file, which would stop
            // the delete on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_first_release_PostgreSQL_database_is_migrated()
    {
        Backends.Require(StoreKind.Postgres);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        try
        {
            // Declared inside the try, so its connections are closed before the finally drops the
            // database.
            await using var source = NpgsqlDataSource.Create(connection);
            var old = new FirstRelease(async () => await source.OpenConnectionAsync(), "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "CREATE SEQUENCE score_seq");
            await old.MigrateAsync(default);
            await old.SeedAsync();
            await using var store = new PostgresGameStore(connection);
            await CheckAsync(store);
        }
        finally { await drop(); }
    }
}
