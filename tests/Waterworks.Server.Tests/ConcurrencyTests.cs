using System.Net;
using Waterworks.Rules;

namespace Waterworks.Server.Tests;

/// <summary>Many writers at once on each store: totals exact, and the index ranking as the database would.</summary>
public abstract class ConcurrencyTests(StoreKind kind)
{
    const int Writers = 50;

    [SkippableFact]
    public async Task Concurrent_adds_give_exact_totals_and_the_ranks_a_database_count_gives()
    {
        await using var server = await ServerFactory.CreateAsync(kind, s => s["Server:ScoreRules"] = "false");

        // One player nobody has seen yet: every writer races to create the row.
        var solo = await Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => server.UpdateAsync("solo", 10, verb: "add")));
        Assert.All(solo, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        // Twenty players, each writer adding to all of them in its own order; amounts differ so
        // the totals spread out, with some ties.
        var players = Enumerable.Range(0, 20).Select(i => $"p{i:D2}").ToArray();
        static int Amount(int player, int writer) => 1 + (player * 7 + writer) % 13;
        await Task.WhenAll(Enumerable.Range(0, Writers).Select(async w =>
        {
            var random = new Random(w);
            foreach (int p in Enumerable.Range(0, players.Length).OrderBy(_ => random.Next()))
            {
                var reply = await server.UpdateAsync(players[p], Amount(p, w), verb: "add");
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
        }));

        var expected = players.Select((id, p) => (id, total: Enumerable.Range(0, Writers).Sum(w => Amount(p, w)))).Append(("solo", Writers * 10))
            .ToDictionary(x => x.Item1, x => x.Item2);
        foreach (var scope in new[] { LeaderboardTypes.LifeTime, LeaderboardTypes.Periodically, LeaderboardTypes.Monthly })
        {
            var rows = await server.QueryDatabaseAsync(
                "SELECT s.player_id, s.score, 1 + (SELECT COUNT(*) FROM scores t WHERE t.board = s.board AND t.cls = s.cls AND t.scope = s.scope " +
                $"AND t.period = s.period AND t.score > s.score) FROM scores s WHERE s.scope = '{scope}'");
            var stored = rows.ToDictionary(r => (string)r[0], r => Convert.ToInt32(r[1]));
            Assert.Equal(expected.OrderBy(e => e.Key), stored.OrderBy(e => e.Key));
            foreach (var row in rows)
            {
                // With no top rows asked for, the player's own rank comes from the index alone.
                var own = (await server.FetchAsync((string)row[0], scope, limit: 0, playerId: (string)row[0])).items.Single();
                Assert.Equal(((string)row[0], Convert.ToInt32(row[2])), (own.playerId, own.rank));
            }
        }
    }
}

public sealed class SqliteConcurrencyTests() : ConcurrencyTests(StoreKind.Sqlite);
public sealed class PostgresConcurrencyTests() : ConcurrencyTests(StoreKind.Postgres);
public sealed class RedisConcurrencyTests() : ConcurrencyTests(StoreKind.Redis);
