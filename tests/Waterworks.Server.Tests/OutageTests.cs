/*
 * Runs servers against Postgres and Redis, takes one of the two away or lets them disagree, and
 * checks what clients are answered before, during and after. Replies are compared with scores the
 * test keeps beside its own writes, with figures worked out by hand, or with a second server that
 * saw the same writes. Recovery goes on in the background, so the tests poll for it through
 * UntilAsync before they look into Redis directly. Periodic checks are set off by moving the
 * server's clock, not by waiting. A test that makes a schema or key prefix of its own also drops
 * it at the end.
 */
using System.Net;
using Npgsql;
using StackExchange.Redis;
using Waterworks.Server.Ranking;

namespace Waterworks.Server.Tests;

/// <summary>Redis or the database going away while the server runs: answers degrade, never lie.</summary>
public sealed class OutageTests
{
    /// <summary>
    /// The expected rank is one plus the number of strictly higher scores, so ties share a rank:
    /// 130, 120 and 120 give 1, 2 and 2. A limit of 0 leaves out the top rows, so the reply holds
    /// the player's own row alone, which Single relies on.
    /// </summary>
    static async Task ExpectRanksAsync(ServerFactory server, IReadOnlyDictionary<string, int> scores, string when)
    {
        foreach (var (player, score) in scores)
        {
            var own = (await server.FetchAsync(player, limit: 0, playerId: player)).items.Single();
            Assert.True(own.score == score && own.rank == 1 + scores.Values.Count(s => s > score),
                $"{when}: {player} has score {own.score} rank {own.rank}, the database says {score} and {1 + scores.Values.Count(s => s > score)}");
        }
    }

    /// <summary>Drops a test's schema when its servers are gone.</summary>
    sealed class Dropping(Func<Task> drop) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await drop();
    }

    /// <summary>
    /// Looks every 50 ms, up to 300 times, so it gives up after about 15 seconds. The condition is
    /// evaluated once more in the assertion, so it must be one that stays true once reached.
    /// </summary>
    static async Task UntilAsync(Func<bool> done, string what)
    {
        for (int i = 0; i < 300 && !done(); i++) await Task.Delay(50);
        Assert.True(done(), what);
    }

    [SkippableFact]
    public async Task Redis_gone_then_back_empty_costs_no_error_and_no_wrong_rank()
    {
        Backends.Require(StoreKind.Postgres);
        OwnRedis.Require();
        await using var redis = new OwnRedis();
        await redis.StartAsync();
        // Declared after redis and therefore disposed before it, so the server never outlives the
        // Redis it talks to at the end of the test.
        await using var server = await ServerFactory.CreateAsync(StoreKind.Postgres, s =>
        {
            s["Server:Redis"] = redis.Address;
            s["Server:RedisPrefix"] = "outage:";
        });
        // Makes sure the settings took effect: with another kind of index the outage would touch
        // nothing and the test would prove nothing.
        var index = Assert.IsType<RedisRankIndex>(server.Services.GetRequiredService<IRankIndex>());
        var scores = new Dictionary<string, int>();
        // Scores run from 100 for p0 to 210 for p11. The dictionary is changed along with each
        // write and serves as the truth for every later check.
        for (int i = 0; i < 12; i++) { scores[$"p{i}"] = 100 + i * 10; await server.SetAsync($"p{i}", 100 + i * 10); }
        await ExpectRanksAsync(server, scores, "with Redis");

        await redis.StopAsync();
        // Writes are stored and acknowledged; ranks come from the database.
        for (int i = 0; i < 12; i += 3) { scores[$"p{i}"] += 25; await server.SetAsync($"p{i}", scores[$"p{i}"]); }
        // A player Redis has never held. After the raises above, nine players stand higher than
        // 135 and p0, p1 and p2 lower, so the expected rank is 10.
        scores["new"] = 135;
        await server.SetAsync("new", 135);
        await ExpectRanksAsync(server, scores, "Redis gone");
        // Shows that the ranks just checked were given without a usable index.
        Assert.False(index.Ready);
        // Still serving rightly: degraded, not out of the load balancer.
        var ready = await server.CreateClient().GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Equal("Degraded", (await ServerFactory.ReadJsonAsync(ready)).GetProperty("status").GetString());

        // Back, but empty: the index is rebuilt, every write of the outage in it.
        await redis.StartAsync();
        // Asked straight after the start, when the rebuild may not be done. Counting in a set that
        // is still empty would find nobody above anyone and put every player first.
        await ExpectRanksAsync(server, scores, "Redis back, empty");
        await UntilAsync(() => index.Ready, "the index is whole again");
        await ExpectRanksAsync(server, scores, "index rebuilt");
        // A connection of the test's own reads what Redis really holds, since a right answer taken
        // from the database would hide an incomplete index.
        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var world = index.Name(new IndexKey(ServerFactory.Board, 0, "lifetime", "", ""));
        // Thirteen members: the twelve first players and the one added during the outage.
        Assert.Equal(scores.Count, await direct.GetDatabase().SortedSetLengthAsync(world));
        // p3 began at 130 and gained 25 while Redis was away, so 155 here proves that a write of
        // the outage is in the rebuilt set.
        Assert.Equal(scores["p3"], await direct.GetDatabase().SortedSetScoreAsync(world, "p3"));
    }

    [SkippableFact]
    public async Task Daily_times_with_Redis_slow_gone_then_back_empty_are_stored_and_compared_rightly()
    {
        Backends.Require(StoreKind.Postgres);
        OwnRedis.Require();
        await using var redis = new OwnRedis();
        await redis.StartAsync();
        // The test holds the connection string itself because the instance started late, further
        // down, must open the same data as the first server.
        var (connection, drop) = await Backends.FreshPostgresAsync();
        // Disposal runs in reverse order of declaration, so this has to stand before the servers
        // for the schema to be dropped after them.
        await using var dropping = new Dropping(drop);
        void OwnRedisIndex(Dictionary<string, string?> s)
        {
            s["Server:Redis"] = redis.Address;
            s["Server:RedisPrefix"] = "daily-outage:";
        }
        await using var server = await ServerFactory.CreateAsync(StoreKind.Postgres, OwnRedisIndex, sharedPostgres: connection);
        // The same writes to a server whose distributions are in its own process: its answers are the right ones.
        await using var reference = await ServerFactory.CreateAsync(StoreKind.Postgres);
        var index = Assert.IsType<Daily.RedisDailyIndex>(server.Services.GetRequiredService<Daily.IDailyIndex>());
        const string today = "2026-03-04"; // the factories' clock
        var players = new List<string>();

        // Sends one time to both servers and insists on 200 from each: an outage may not fail a
        // write, and the reference must never fall behind.
        async Task WriteAsync(string player, int level, int tenths)
        {
            if (!players.Contains(player)) players.Add(player);
            foreach (var target in new[] { server, reference })
            {
                var reply = await target.Device(player).PostAsync("/v1/games/daily/results", ServerFactory.Json(
                    $$"""{"playerId":"{{player}}","date":"{{today}}","set":1,"level":{{level}},"tenths":{{tenths}},"stars":3}"""));
                Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{player} level {level}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
            }
        }
        // Compares whole reply bodies with the reference's, so no statistic needs an expected
        // value here. The name nobody stands for a player without any time, and via lets another
        // instance be asked in place of the first server.
        async Task ExpectDaysAsync(string when, ServerFactory? via = null)
        {
            foreach (var player in players.Append("nobody"))
            {
                var got = await (via ?? server).Device(player).GetAsync($"/v2/games/daily/{today}?playerId={player}");
                var want = await reference.Device(player).GetAsync($"/v2/games/daily/{today}?playerId={player}");
                string body = await got.Content.ReadAsStringAsync();
                Assert.True(got.StatusCode == HttpStatusCode.OK, $"{when}: {player}: {(int)got.StatusCode} {body}");
                Assert.Equal(await want.Content.ReadAsStringAsync(), body);
            }
        }
        // Ties, players with all eight (so a total) and without, times past the bars' ends.
        var rng = new Random(23);
        // Goes on counting across calls, so each batch brings new players: p0 to p9, then p10 to
        // p12, then p13 to p15.
        int next = 0;
        // Players whose number divides by four play only levels 1 to 5. Those whose number divides
        // by five get 300 on each level they play, which makes the ties: p0 and p5 in the first
        // batch. Other times are drawn from 20 to 19,999, with a fixed seed so that a failure can
        // be repeated.
        async Task SomePlayersAsync(int count)
        {
            for (int p = 0; p < count; p++, next++)
                for (int level = 1; level <= 8; level++)
                    if (next % 4 != 0 || level <= 5) await WriteAsync($"p{next}", level, next % 5 == 0 ? 300 : rng.Next(20, 20_000));
        }
        await SomePlayersAsync(10);
        Assert.True(index.Ready);
        await ExpectDaysAsync("with Redis");

        // Slow: Redis holds its sets but answers nothing. Writes are kept, reads come from the database.
        await redis.FreezeAsync(true);
        await SomePlayersAsync(3);
        // p1 already has a time for level 1, so this changes an existing entry, where the batches
        // only add new ones.
        await WriteAsync("p1", 1, 21);
        await ExpectDaysAsync("Redis frozen");
        Assert.False(index.Ready);
        await redis.FreezeAsync(false);
        // Ready alone would not tell whether the writes held back during the freeze have arrived,
        // so Unsent must be back at zero too.
        await UntilAsync(() => index.Ready && index.Unsent == 0, "the waiting times reached Redis");
        await ExpectDaysAsync("Redis answering again");

        // Gone, then back with nothing in it.
        await redis.StopAsync();
        await SomePlayersAsync(3);
        await WriteAsync("p2", 3, 22);
        await ExpectDaysAsync("Redis gone");
        // An instance started meanwhile starts, and answers from the database too.
        await using (var late = await ServerFactory.CreateAsync(StoreKind.Postgres, OwnRedisIndex, sharedPostgres: connection))
            await ExpectDaysAsync("an instance started with Redis gone", late);
        Assert.False(index.Ready);
        var ready = await server.CreateClient().GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        // The entry of the daily index is read rather than the overall status, because the rank
        // index uses the same Redis and could degrade the server by itself.
        Assert.Equal("Degraded", (await ServerFactory.ReadJsonAsync(ready)).GetProperty("checks").GetProperty("daily-index").GetProperty("status").GetString());
        await redis.StartAsync();
        await ExpectDaysAsync("Redis back, empty");
        await UntilAsync(() => index.Ready, "the daily index is whole again");
        await ExpectDaysAsync("daily index rebuilt");
        await using var direct = await ConnectionMultiplexer.ConnectAsync(redis.Address);
        var levelOne = index.Name(today, 1);
        // Everyone plays level 1, even those who stop at level 5, so this set must have as many
        // members as the list: sixteen.
        Assert.Equal(players.Count, await direct.GetDatabase().SortedSetLengthAsync(levelOne));
        // The 21 was written while Redis was frozen and the 22 while it was gone. Redis came back
        // empty, so both must have been read from the database again.
        Assert.Equal(21, await direct.GetDatabase().SortedSetScoreAsync(levelOne, "p1"));
        Assert.Equal(22, await direct.GetDatabase().SortedSetScoreAsync(index.Name(today, 3), "p2"));
    }

    /// <summary>
    /// Two servers share one database but only one keeps its distributions in Redis, so what the
    /// other writes is missing there until the periodic check compares the two.
    /// </summary>
    [SkippableFact]
    public async Task A_daily_time_Redis_never_got_is_added_at_the_next_check()
    {
        Backends.Require(StoreKind.Redis);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        // A prefix of its own keeps this run's keys apart from others in the same Redis and lets
        // the cleanup drop just these.
        string prefix = $"wwtest:{Guid.NewGuid():N}:";
        const string today = "2026-03-04";
        try
        {
            async Task WriteAsync(ServerFactory target, string player, int tenths)
            {
                var reply = await target.Device(player).PostAsync("/v1/games/daily/results", ServerFactory.Json(
                    $$"""{"playerId":"{{player}}","date":"{{today}}","set":1,"level":1,"tenths":{{tenths}},"stars":3}"""));
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
            async Task<Rules.DailyStats> LevelOneAsync(ServerFactory target, string player)
            {
                var reply = await target.Device(player).GetAsync($"/v2/games/daily/{today}?playerId={player}");
                return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync<Rules.DailyDayReply>(reply.Content))!.levels[0];
            }
            await using var server = await ServerFactory.CreateAsync(StoreKind.Redis, sharedPostgres: connection, sharedRedisPrefix: prefix,
                tweak: s => s["Server:IndexCheckSeconds"] = "60");
            await WriteAsync(server, "ann", 300);
            await WriteAsync(server, "bob", 400);
            // As a server killed between its commits and their changes would leave it: times the sets never got.
            await using (var unindexed = await ServerFactory.CreateAsync(StoreKind.Sqlite, sharedPostgres: connection))
            {
                await WriteAsync(unindexed, "ann", 200);
                await WriteAsync(unindexed, "cy", 500);
            }
            // The database holds three players by now, but the reply still counts two. This proves
            // that the gap is there before the check runs.
            Assert.Equal(2, (await LevelOneAsync(server, "bob")).players);

            // One second more than the interval of 60, so the check falls due at once.
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            await using var direct = await ConnectionMultiplexer.ConnectAsync(Backends.Redis!);
            var index = Assert.IsType<Daily.RedisDailyIndex>(server.Services.GetRequiredService<Daily.IDailyIndex>());
            var name = index.Name(today, 1);
            // Covers both kinds of gap: ann's entry must change from 300 to 200, and cy's must be
            // added.
            await UntilAsync(() => direct.GetDatabase().SortedSetScore(name, "ann") == 200 && direct.GetDatabase().SortedSetScore(name, "cy") == 500,
                "the check added the missing times");
            var bob = await LevelOneAsync(server, "bob");
            // The times are now 200, 400 and 500: three players, a median of 400, and bob is
            // faster than one of the two others, which makes 50 percent.
            Assert.Equal((3, 400, 50), (bob.players, bob.median, bob.fasterThan));
        }
        finally
        {
            // The servers are declared inside the try block, so they are disposed before their
            // schema and keys are dropped.
            await drop();
            await Backends.DropRedisKeysAsync(prefix);
        }
    }

    [SkippableFact]
    public async Task Database_gone_answers_503_with_retry_after_and_comes_back()
    {
        Backends.Require(StoreKind.Postgres);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        var real = new NpgsqlConnectionStringBuilder(connection);
        await using var relay = new TcpRelay(real.Host!, real.Port);
        try
        {
            // The same database reached through the relay, so a test can cut the connection
            // without stopping the database. The Timeout limits an attempt to connect to two
            // seconds.
            var relayed = new NpgsqlConnectionStringBuilder(connection) { Host = "127.0.0.1", Port = relay.Port, Timeout = 2 }.ToString();
            // The shared connection decides the store here in spite of the Sqlite kind; otherwise
            // cutting the relay would change nothing.
            await using var server = await ServerFactory.CreateAsync(StoreKind.Sqlite, sharedPostgres: relayed);
            await server.SetAsync("a", 100);

            relay.Cut();
            // One read and one write, as both paths must turn the lost database into the same
            // reply. Both are sent before the first reply is examined.
            foreach (var reply in new[]
            {
                await server.Device("a").GetAsync(ServerFactory.FetchPath(playerId: "a")),
                await server.UpdateAsync("a", 120),
            })
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(Http.StoreOutage.RetryAfterSeconds), reply.Headers.RetryAfter?.Delta);
                var problem = await ServerFactory.ReadJsonAsync(reply);
                Assert.Equal(503, problem.GetProperty("status").GetInt32());
                // The word between spaces marks the lines of a .NET stack trace, which must not
                // reach a client.
                Assert.DoesNotContain(" at ", problem.ToString());
            }

            // Without its database the server cannot serve and is not ready, unlike with Redis
            // gone. It stays live, since restarting the process would not bring the database back.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.CreateClient().GetAsync("/health/ready")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.CreateClient().GetAsync("/health/live")).StatusCode);

            relay.Mend();
            // There is no polling here: the first write after the mend has to succeed.
            await server.SetAsync("a", 130);
            Assert.Equal(130, (await server.FetchAsync("a", playerId: "a")).items.Single().score);
        }
        finally
        {
            // The await using disposes the relay a second time, which it bears: cancelling,
            // stopping and cutting again change nothing.
            await relay.DisposeAsync();
            await drop();
        }
    }

    [SkippableFact]
    public async Task Drift_in_Redis_is_found_at_start_and_while_serving_and_repaired()
    {
        Backends.Require(StoreKind.Redis);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        string prefix = $"wwtest:{Guid.NewGuid():N}:";
        try
        {
            var scores = new Dictionary<string, int>();
            await using (var first = await ServerFactory.CreateAsync(StoreKind.Redis, sharedPostgres: connection, sharedRedisPrefix: prefix))
                for (int i = 0; i < 8; i++) { scores[$"p{i}"] = 50 + i * 20; await first.SetAsync($"p{i}", scores[$"p{i}"]); }

            // As a server killed between its commits and their changes would leave it: writes
            // the index never saw (made by a server without it), and one it has but the
            // database never had.
            await using var direct = await ConnectionMultiplexer.ConnectAsync(Backends.Redis!);
            var db = direct.GetDatabase();
            // An index object of the test's own on the servers' prefix. It names and writes the
            // same keys as they do, so drift can be planted without a server knowing.
            var spoiler = new RedisRankIndex(direct, prefix, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            var world = new IndexKey(ServerFactory.Board, 0, "lifetime", "", "");
            int round = 0;
            // Plants drift both ways: p0 and p5 rise in the database alone, by 15 in the first
            // round and 30 in the second, and ghost exists in Redis alone. At 500 it would stand
            // above everybody and push each rank down by one.
            async Task SpoilAsync()
            {
                round++;
                await using (var unindexed = await ServerFactory.CreateAsync(StoreKind.Sqlite, sharedPostgres: connection))
                    foreach (var p in new[] { "p0", "p5" }) { scores[p] += 15 * round; await unindexed.SetAsync(p, scores[p]); }
                await spoiler.ApplyAsync([new IndexChange(world, "ghost", null, 500, Seq: 1)]);
                // Makes sure the drift took hold, or its later absence would prove nothing.
                Assert.Equal(500, await db.SortedSetScoreAsync(spoiler.Name(world), "ghost"));
            }
            await SpoilAsync();

            await using var second = await ServerFactory.CreateAsync(StoreKind.Redis, sharedPostgres: connection, sharedRedisPrefix: prefix,
                tweak: s => s["Server:IndexCheckSeconds"] = "60");
            await ExpectRanksAsync(second, scores, "after a start on a drifted index");
            // The ranks could be right without the index, so Redis itself is asked.
            Assert.Null(await db.SortedSetScoreAsync(spoiler.Name(world), "ghost"));

            await SpoilAsync();
            second.Clock.Advance(TimeSpan.FromSeconds(61));
            // p5 goes from 150 to 165 in the first round and to 195 in the second, so the check
            // has to bring in 195 as well as remove the ghost.
            await UntilAsync(() => db.SortedSetScore(spoiler.Name(world), "ghost") is null && db.SortedSetScore(spoiler.Name(world), "p5") == scores["p5"],
                "the periodic check repaired it");
            await ExpectRanksAsync(second, scores, "after the periodic check");
        }
        finally
        {
            await drop();
            await Backends.DropRedisKeysAsync(prefix);
        }
    }

    /// <summary>
    /// Seq tells which change of a player is the newer, whatever the order of arrival. For a, 7
    /// comes before 6 and its 30 must stay; b gets 8, then its removal as 9, then 8 again, and must
    /// stay gone.
    /// </summary>
    [SkippableFact]
    public async Task Changes_that_arrive_out_of_order_leave_the_newest()
    {
        Backends.Require(StoreKind.Redis);
        string prefix = $"wwtest:{Guid.NewGuid():N}:";
        try
        {
            await using var redis = await ConnectionMultiplexer.ConnectAsync(Backends.Redis!);
            var index = new RedisRankIndex(redis, prefix, TimeProvider.System, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            var key = new IndexKey(1, 0, "lifetime", "", "");
            // Prepares the index from a source without entries, so whatever it holds later came
            // through ApplyAsync.
            Assert.True(await index.EnsureAsync(new Dictionary<string, string>(), (_, _) => AsyncEnumerable.Empty<IndexEntry>(), false, default));
            // Newer first, older after: the older must not win, for a move and for a removal.
            await index.ApplyAsync([new IndexChange(key, "a", 10, 30, Seq: 7), new IndexChange(key, "b", null, 5, Seq: 8)]);
            await index.ApplyAsync([new IndexChange(key, "a", null, 10, Seq: 6), new IndexChange(key, "b", 5, null, Seq: 9)]);
            // The removal has to be remembered: if nothing were kept of it, this late repeat would
            // look like a new entry and bring b back.
            await index.ApplyAsync([new IndexChange(key, "b", null, 5, Seq: 8)]);
            Assert.Equal(30, await redis.GetDatabase().SortedSetScoreAsync(index.Name(key), "a"));
            Assert.Null(await redis.GetDatabase().SortedSetScoreAsync(index.Name(key), "b"));
            // Only a's 30 lies above 20. Had the older change won, a would stand at 10 and the
            // count would be 0.
            Assert.Equal(1, await index.CountAboveAsync(key, 20));
        }
        finally { await Backends.DropRedisKeysAsync(prefix); }
    }
}
