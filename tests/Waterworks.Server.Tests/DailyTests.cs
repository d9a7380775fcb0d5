/*
 * Drives the daily results and daily summary routes over HTTP and checks what the server keeps,
 * counts, refuses and forgets. Post sends one result and returns the raw reply; Kept builds on it,
 * requires OK and returns the time the server now holds; Day reads back a player's summary. Tests
 * therefore write through Kept and read through Day, and go to Post or the client directly when
 * they expect a refusal. The last two tests also look past the routes, into the store and the
 * daily index.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Waterworks.Rules;
using Waterworks.Server.Daily;

namespace Waterworks.Server.Tests;

/// <summary>Daily times through the routes, against one store; the classes at the end run them on each.</summary>
public abstract class DailyTests(StoreKind kind) : IAsyncLifetime
{
    ServerFactory server = null!;
    const string Today = "2026-03-04"; // the factory's clock

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own server and clock. The exact
    /// player counts asserted below, and the reuse of names such as ann and bob, depend on the
    /// store starting empty.
    /// </summary>
    public async Task InitializeAsync() => server = await ServerFactory.CreateAsync(kind);
    /// <summary>
    /// The field is still null if CreateAsync threw, hence the check.
    /// </summary>
    public async Task DisposeAsync() { if (server is not null) await server.DisposeAsync(); }

    /// <summary>A set and level whose fastest honest time is more than the one-tenth floor.</summary>
    static (int Set, int Level, int Turns) Turny()
    {
        // Taps needed double as the lowest accepted time in tenths. Requiring at least 3 keeps one
        // tenth below that floor at 2 or more, so a refusal there comes from the floor and not
        // from the check on zero or negative times.
        for (int set = 1; set <= DailyRules.SETS; set++)
            for (int level = 1; level <= DailyRules.LEVELS; level++)
                if (DailyRules.NeededTurns(set, level) >= 3) return (set, level, DailyRules.NeededTurns(set, level));
        throw new InvalidOperationException("no daily level needs three taps");
    }

    /// <summary>
    /// The player id defaults to the device id, which makes the device the owner; passing another
    /// playerId tests the ownership check. The date stays Today even after a test moves the clock,
    /// so such tests must pass their own.
    /// </summary>
    Task<HttpResponseMessage> Post(string device, int level, int tenths, string? playerId = null, string date = Today, int set = 1, int stars = 3) =>
        server.Device(device).PostAsync("/v1/games/daily/results", ServerFactory.Json(
            $$"""{"playerId":"{{playerId ?? device}}","date":"{{date}}","set":{{set}},"level":{{level}},"tenths":{{tenths}},"stars":{{stars}}}"""));

    async Task<int> Kept(string device, int level, int tenths, int set = 1, string date = Today)
    {
        var reply = await Post(device, level, tenths, set: set, date: date);
        // The reply body goes into the failure message, which a plain comparison of status codes
        // would not show.
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{device} level {level} {tenths}: {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        // This is the player's best after the write, not an echo: sending 410 after 300 gives 300.
        return (await reply.Content.ReadFromJsonAsync<DailyResultReply>())!.tenths;
    }

    async Task<DailyDayReply> Day(string device, string date = Today)
    {
        var reply = await server.Device(device).GetAsync($"/v2/games/daily/{date}?playerId={device}");
        Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        return (await reply.Content.ReadFromJsonAsync<DailyDayReply>())!;
    }

    [SkippableFact]
    public async Task A_time_is_kept_and_only_a_better_one_replaces_it()
    {
        Assert.Equal(300, await Kept("ann", 1, 300));
        Assert.Equal(300, await Kept("ann", 1, 410));
        Assert.Equal(250, await Kept("ann", 1, 250));
        await Kept("bob", 1, 280);

        var day = await Day("ann");
        var one = day.levels[0];
        Assert.Equal((1, 250, 3, 2), (one.level, one.tenths, one.stars, one.players));
        // Only the best counts among everyone's: ann's 300 and 410 are gone from the distribution.
        Assert.Equal(100, one.fasterThan);
        // Shares are taken over the other players: ann's 250 beats bob's 280, one of one, and bob
        // beats none of one.
        Assert.Equal(0, (await Day("bob")).levels[0].fasterThan);
        Assert.Equal(2, one.histogram.counts.Sum());
    }

    [SkippableFact]
    public async Task Share_faster_and_median_count_ties_as_neither_faster_nor_slower()
    {
        // Level 2: two tied at 10.0 s, then 20.0 s and 30.0 s. Level 3: ann alone. Level 4: nobody.
        foreach (var (who, t) in new[] { ("ann", 100), ("bob", 100), ("cy", 200), ("dee", 300) }) await Kept(who, 2, t);
        await Kept("ann", 3, 123);

        // With 100, 100, 200 and 300, ann has three others and two are slower: 2/3 gives 66,
        // rounded down. Her tie with bob earns nothing but he still counts among the three. eve
        // has no time, so her share is null and not 0.
        var cases = new (string Who, int? FasterThan)[] { ("ann", 66), ("bob", 66), ("cy", 33), ("dee", 0), ("eve", null) };
        foreach (var (who, faster) in cases)
        {
            var two = (await Day(who)).levels[1];
            // With an even count the median is the lower middle value, here the second of four,
            // 100.
            Assert.Equal((4, 100, faster), (two.players, two.median, two.fasterThan));
        }

        var day = await Day("ann");
        var alone = day.levels[2];
        // A lone player has nobody to be compared with, so the share is null while the median is
        // the player's own time.
        Assert.Equal((1, 123, 123, (int?)null), (alone.players, alone.tenths, alone.median, alone.fasterThan));
        var nobody = day.levels[3];
        Assert.Equal((0, (int?)null, (int?)null, (int?)null), (nobody.players, nobody.tenths, nobody.median, nobody.fasterThan));
        Assert.Empty(nobody.histogram.counts);

        var bars = day.levels[1].histogram;
        Assert.Equal(DailyRules.HISTOGRAM_BARS, bars.counts.Length);
        Assert.Equal(4, bars.counts.Sum());
        // Each time sits in the bar that covers it.
        foreach (int t in new[] { 100, 200, 300 })
        {
            // Whole-number division finds the bar, and the clamp puts times outside the covered
            // range into the first or last one.
            int bar = Math.Clamp((t - bars.from) / bars.width, 0, bars.counts.Length - 1);
            Assert.True(bars.counts[bar] > 0, $"no count in the bar of {t}: from {bars.from}, width {bars.width}, [{string.Join(',', bars.counts)}]");
        }
    }

    [SkippableFact]
    public async Task The_total_counts_players_with_all_eight_and_follows_their_bests()
    {
        for (int level = 1; level <= 8; level++) await Kept("ann", level, 100);
        for (int level = 1; level <= 8; level++) await Kept("bob", level, level < 8 ? 100 : 200);
        // Seven levels at 10 sum to 70, far below the others' totals, so counting cy by mistake
        // would shift the players, median and shares checked next.
        for (int level = 1; level <= 7; level++) await Kept("cy", level, 10); // not finished: no total

        var ann = (await Day("ann")).total;
        // ann totals 8 × 100 = 800 with 8 × 3 = 24 stars; bob has 7 × 100 + 200 = 900.
        Assert.Equal((2, 800, 24, 100), (ann.players, ann.tenths, ann.stars, ann.fasterThan));
        Assert.Equal(800, (await Day("bob")).total.median); // the lower of the middle two
        Assert.Null((await Day("cy")).total.tenths);

        // bob's better level 8 lowers his total, which now beats ann's.
        await Kept("bob", 8, 50);
        var bob = (await Day("bob")).total;
        // bob is now at 7 × 100 + 50 = 750, so his old 900 must leave the distribution: still two
        // players, with 750 as the lower middle.
        Assert.Equal((2, 750, 100, 750), (bob.players, bob.tenths, bob.fasterThan, bob.median));
        Assert.Equal(0, (await Day("ann")).total.fasterThan);
    }

    [SkippableFact]
    public async Task A_time_faster_than_the_level_allows_is_refused_and_leaves_nothing()
    {
        var (set, level, turns) = Turny();
        var tooFast = await Post("ann", level, turns - 1, set: set);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooFast.StatusCode);
        Assert.Equal(0, (await Day("ann")).levels[level - 1].players);
        // The floor itself is accepted; only times below it are refused.
        Assert.Equal(turns, await Kept("ann", level, turns, set));

        // Times that are not positive are bad requests (400), unlike a positive but impossible
        // time, which gets 422.
        foreach (var (tenths, status) in new[] { (0, 400), (-5, 400) })
            Assert.Equal(status, (int)(await Post("bob", 1, tenths)).StatusCode);
    }

    [SkippableFact]
    public async Task Another_device_can_neither_write_nor_read_a_players_times()
    {
        await Kept("ann", 1, 300);
        // A time of 5 would replace ann's 300 if it got through, so the reads at the end would
        // reveal it.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("mallory", 1, 5, playerId: "ann")).StatusCode);
        var peek = await server.Device("mallory").GetAsync($"/v2/games/daily/{Today}?playerId=ann");
        Assert.Equal(HttpStatusCode.Forbidden, peek.StatusCode);
        Assert.Equal(300, (await Day("ann")).levels[0].tenths);
        Assert.Equal(1, (await Day("ann")).levels[0].players);
    }

    [SkippableFact]
    public async Task New_devices_sending_times_count_against_their_address_as_score_writers_do()
    {
        await using var limited = await ServerFactory.CreateAsync(kind, s => s["Server:NewDevicesPerAddress"] = "2");
        async Task<HttpStatusCode> Send(string device, string address, int level = 1) =>
            (await limited.Device(device, address).PostAsync("/v1/games/daily/results", ServerFactory.Json(
                $$"""{"playerId":"{{device}}","date":"{{Today}}","set":1,"level":{{level}},"tenths":300,"stars":3}"""))).StatusCode;
        // A new game sends its eight times at once: one new device, not eight.
        var first = await Task.WhenAll(Enumerable.Range(1, 8).Select(level => Send("kid-0", "192.0.2.60", level)));
        Assert.All(first, status => Assert.Equal(HttpStatusCode.OK, status));
        // The elements are awaited in order, so kid-1 takes the second and last place and kid-2 is
        // the one refused.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.TooManyRequests], [await Send("kid-1", "192.0.2.60"), await Send("kid-2", "192.0.2.60")]);
        var day = await (await limited.Device("kid-0", "192.0.2.60").GetAsync($"/v2/games/daily/{Today}?playerId=kid-0")).Content.ReadFromJsonAsync<DailyDayReply>();
        Assert.Equal(2, day!.levels[0].players); // kid-2's refused time is not among them
        // Known devices go on; another address has its own allowance.
        Assert.Equal(HttpStatusCode.OK, await Send("kid-0", "192.0.2.60"));
        Assert.Equal(HttpStatusCode.OK, await Send("kid-2", "192.0.2.61"));
    }

    [SkippableFact]
    public async Task Times_older_than_35_days_are_dropped_from_store_and_index()
    {
        await Kept("ann", 1, 300);
        await Kept("bob", 1, 200);
        server.Clock.Advance(TimeSpan.FromDays(DailyRules.KEEP_DAYS));
        Assert.Equal(2, (await Day("ann")).levels[0].players); // the 35th day after is still kept

        server.Clock.Advance(TimeSpan.FromDays(1));
        string now = DailyRules.DateText(DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime));
        await Kept("cy", 1, 400, date: now); // today's write sweeps the old day out
        Assert.Equal(HttpStatusCode.NotFound, (await server.Device("ann").GetAsync($"/v2/games/daily/{Today}?playerId=ann")).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Post("ann", 1, 300)).StatusCode);

        var store = server.Services.GetRequiredService<Storage.IGameStore>();
        var rows = new List<Storage.DailyRow>();
        // As text this date sorts below every real one, so an old row left behind would be listed
        // too.
        await foreach (var row in store.DailyRowsAsync("0000-00-00", default)) rows.Add(row);
        Assert.Equal([(now, "cy")], rows.Select(r => (r.Date, r.PlayerId)));
        var index = server.Services.GetRequiredService<IDailyIndex>();
        // The index holds its own counts, so an emptied store alone would not prove the old day
        // gone from it.
        Assert.Equal(0, (await index.CountsAsync(Today, 1, null))!.Players);
        Assert.Equal(1, (await Day("cy", now)).levels[0].players);
    }

    [SkippableFact]
    public async Task A_restart_rebuilds_the_same_distributions_from_the_stored_rows()
    {
        // The fixed seed repeats the same times on each run. Players whose number divides by 3
        // skip level 8, leaving 40 players on levels 1 to 7 and 26 on level 8.
        var rng = new Random(7);
        for (int p = 0; p < 40; p++)
            for (int level = 1; level <= 8; level++)
                if (p % 3 != 0 || level < 8) await Kept($"p{p}", level, rng.Next(20, 3000));

        var store = server.Services.GetRequiredService<Storage.IGameStore>();
        var live = server.Services.GetRequiredService<IDailyIndex>();
        var rebuilt = new MemoryDailyIndex();
        await rebuilt.RebuildAsync(store.DailyRowsAsync(Today, default), default);
        for (int level = 0; level <= 8; level++)
            foreach (int? mine in new int?[] { null, 500, 1500 })
                Assert.Equal(Describe(await live.CountsAsync(Today, level, mine)), Describe(await rebuilt.CountsAsync(Today, level, mine)));
    }

    /// <summary>
    /// Comparing text compares the bars by content, where arrays inside a record would compare by
    /// reference.
    /// </summary>
    static string Describe(DailyCounts? c) => c is null ? "none" : $"{c.Players} {c.Median} {c.Slower} {c.Histogram.from} {c.Histogram.width} [{string.Join(',', c.Histogram.counts)}]";
}

/// <summary>
/// xUnit does not run an abstract class itself, so a new store kind needs its own subclass here.
/// </summary>
public sealed class SqliteDailyTests() : DailyTests(StoreKind.Sqlite);
public sealed class PostgresDailyTests() : DailyTests(StoreKind.Postgres);
public sealed class RedisDailyTests() : DailyTests(StoreKind.Redis);
