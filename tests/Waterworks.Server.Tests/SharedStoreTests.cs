/*
 * Checks that two servers sharing a database and a Redis prefix answer with the same ranks,
 * whichever of them took the write. The test owns the shared store, so it drops it itself once
 * both servers are disposed.
 */
namespace Waterworks.Server.Tests;

/// <summary>Two server instances on one PostgreSQL database and one Redis index, as deployed at scale.</summary>
public sealed class SharedStoreTests
{
    [SkippableFact]
    public async Task A_write_to_one_instance_moves_the_ranks_the_other_answers()
    {
        Backends.Require(StoreKind.Postgres);
        Backends.Require(StoreKind.Redis);
        var (connection, drop) = await Backends.FreshPostgresAsync();
        string prefix = $"wwtest:{Guid.NewGuid():N}:";
        try
        {
            await using var first = await ServerFactory.CreateAsync(StoreKind.Redis, sharedPostgres: connection, sharedRedisPrefix: prefix);
            await using var second = await ServerFactory.CreateAsync(StoreKind.Redis, sharedPostgres: connection, sharedRedisPrefix: prefix);

            await first.SetAsync("a", 100);
            // Asked before the other writes, so an answer the second server held on to would show
            // up below as a stale rank 1.
            Assert.Equal(1, (await second.FetchAsync("a", limit: 0, playerId: "a")).items.Single().rank);
            await first.SetAsync("b", 200);
            await second.SetAsync("c", 230);
            // 230 and 200 are above 100, so "a" is third.
            Assert.Equal(3, (await second.FetchAsync("a", limit: 0, playerId: "a")).items.Single().rank);
            Assert.Equal(3, (await first.FetchAsync("a", limit: 0, playerId: "a")).items.Single().rank);
        }
        finally
        {
            await drop();
            await Backends.DropRedisKeysAsync(prefix);
        }
    }
}
