/*
 * Checks the counting behind the in-memory ranks, and the generated avatars. The Fenwick tree is
 * held against a plain list under random changes, while the memory index is filled through
 * ApplyAsync and read through CountAboveAsync, which counts scores strictly above the one given.
 */
using Waterworks.Server.Ranking;

namespace Waterworks.Server.Tests;

public sealed class RankIndexTests
{
    [Fact]
    public void Fenwick_counts_match_a_plain_list_through_growth_and_removals()
    {
        // The fixed seed repeats the same run each time, so a failure can be followed step by
        // step.
        var random = new Random(7);
        var tree = new FenwickTree();
        var scores = new List<int>();
        for (int step = 0; step < 3000; step++)
        {
            // About one step in three removes a score that is present, so the list keeps growing.
            if (scores.Count > 0 && random.Next(3) == 0)
            {
                int at = random.Next(scores.Count);
                tree.Add(scores[at], -1);
                scores.RemoveAt(at);
            }
            else
            {
                // Mostly small scores, now and then one far past the current capacity.
                int score = random.Next(10) == 0 ? random.Next(200_000) : random.Next(2000);
                tree.Add(score, +1);
                scores.Add(score);
            }
            // The probes include -1, which must count every score, both sides of the power of two
            // at 1024, and a value past the highest possible score, which must give 0.
            if (step % 50 == 0)
                foreach (int probe in new[] { -1, 0, 1, 999, 1023, 1024, 5000, 199_999, 1 << 20 })
                    Assert.Equal(scores.Count(s => s > probe), tree.CountAbove(probe));
        }
        Assert.Equal(scores.Count, tree.Total);
    }

    [Fact]
    public async Task Memory_index_drops_older_periods_when_a_new_one_starts()
    {
        var index = new MemoryRankIndex();
        var march = new IndexKey(1, 0, "monthly", "2026-03", "");
        var april = march with { Period = "2026-04" };
        await index.ApplyAsync([new IndexChange(march, "a", null, 50), new IndexChange(march with { Country = "FR" }, "a", null, 50)]);
        Assert.Equal(1, await index.CountAboveAsync(march, 10));
        // The first change for April is what drops March, its country board included; no clock is
        // involved.
        await index.ApplyAsync([new IndexChange(april, "b", null, 20)]);
        Assert.Equal(0, await index.CountAboveAsync(march, 10));
        Assert.Equal(0, await index.CountAboveAsync(march with { Country = "FR" }, 10));
        Assert.Equal(1, await index.CountAboveAsync(april, 10));
    }

    [Fact]
    public async Task Memory_index_counts_a_move_applied_before_the_entry_it_moves()
    {
        // Two writes of one player committed together may have their changes applied in either order.
        var index = new MemoryRankIndex();
        var key = new IndexKey(1, 0, "lifetime", "", "");
        await index.ApplyAsync([new IndexChange(key, "a", 10, 20, Seq: 2)]);
        await index.ApplyAsync([new IndexChange(key, "a", null, 10, Seq: 1)]);
        // Player a must end up once, at 20: above 5 and 15 but not above 20 itself. The early move
        // and the late insert have to cancel out at 10.
        var counts = await Task.WhenAll(new[] { 5, 15, 20 }.Select(s => index.CountAboveAsync(key, s)));
        Assert.Equal(new long?[] { 1, 1, 0 }, counts);
    }

    [Fact]
    public void Avatars_are_pictures_that_differ_between_users_and_stay_the_same_for_one()
    {
        var ann = Social.Avatar.Png("111");
        Assert.Equal(ann, Social.Avatar.Png("111"));
        Assert.NotEqual(ann, Social.Avatar.Png("222"));
        // The signature that opens a PNG file.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], ann[..8]);
    }
}
