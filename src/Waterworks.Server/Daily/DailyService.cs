using Waterworks.Rules;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Daily;

/// <summary>Keeps daily times in the store and the index, answers a player's day, and drops days past keeping.</summary>
public sealed class DailyService(IGameStore store, IDailyIndex index, TimeProvider clock, ILogger<DailyService> log)
{
    // A player's write and its index change go together, so two of one player's writes cannot
    // reach the in-process trees in the other order than they reached the store.
    readonly SemaphoreSlim[] stripes = Enumerable.Range(0, 256).Select(_ => new SemaphoreSlim(1, 1)).ToArray();
    readonly SemaphoreSlim sweeping = new(1, 1);
    string keptFrom = "";

    DateOnly TodayUtc => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>The first day still kept: players' days run up to a day either side of UTC.</summary>
    public string FirstKept => DailyRules.DateText(TodayUtc.AddDays(-DailyRules.KEEP_DAYS));

    /// <summary>Whether a player's day can be today somewhere, or is one still kept.</summary>
    public bool IsKept(DateOnly day) => day <= TodayUtc.AddDays(1) && day >= TodayUtc.AddDays(-DailyRules.KEEP_DAYS);

    public async Task StartAsync(CancellationToken ct)
    {
        keptFrom = FirstKept;
        await store.DropDailyBeforeAsync(keptFrom);
        await index.DropBeforeAsync(keptFrom);
        await index.RebuildAsync(store.DailyRowsAsync(keptFrom, ct), ct);
    }

    /// <summary>Every stored time of the days still kept, read afresh at each call.</summary>
    public IAsyncEnumerable<DailyRow> KeptRowsAsync(CancellationToken ct) => store.DailyRowsAsync(FirstKept, ct);

    /// <summary>Once a day has passed its keeping, its rows and distributions go.</summary>
    public async Task SweepAsync()
    {
        string first = FirstKept;
        if (string.CompareOrdinal(first, Volatile.Read(ref keptFrom)) <= 0) return;
        await sweeping.WaitAsync();
        try
        {
            if (string.CompareOrdinal(first, keptFrom) <= 0) return;
            int dropped = await store.DropDailyBeforeAsync(first);
            await index.DropBeforeAsync(first);
            Volatile.Write(ref keptFrom, first);
            log.LogInformation("Dropped {Count} daily times of days before {Date}", dropped, first);
        }
        finally { sweeping.Release(); }
    }

    /// <summary>
    /// Keeps the time if it is the player's best; null, with nothing written, when the player is
    /// new to the server and <paramref name="mayAddPlayer"/> says no more new ones may come now.
    /// </summary>
    public async Task<DailyWriteResult?> WriteAsync(DailyWrite write, Func<bool> mayAddPlayer)
    {
        await SweepAsync();
        var stripe = stripes[(uint)StringComparer.Ordinal.GetHashCode(write.PlayerId) % (uint)stripes.Length];
        await stripe.WaitAsync();
        try
        {
            // Asked under the player's lock: a new game sends its eight times at once, and only
            // the first of them brings a new player.
            if (await store.GetPlayerAsync(write.PlayerId) is null && !mayAddPlayer()) return null;
            var result = await store.WriteDailyAsync(write);
            if (!result.Improved) return result;
            var changes = new List<DailyChange>(2) { new(write.Date, write.Level, write.PlayerId, result.OldTenths, result.Tenths) };
            if (result.NewTotal is { } total) changes.Add(new(write.Date, DailyIndex.Total, write.PlayerId, result.OldTotal, total));
            await index.ApplyAsync(changes);
            return result;
        }
        finally { stripe.Release(); }
    }

    /// <summary>The eight levels and the total of one day, with the player's own times where they have them.</summary>
    public async Task<DailyDayReply> DayAsync(string date, string playerId)
    {
        await SweepAsync();
        var mine = (await store.DailyOfPlayerAsync(playerId, date)).ToDictionary(r => r.Level);
        int? myTotal = mine.Count == DailyRules.LEVELS ? (int)Math.Min(int.MaxValue, mine.Values.Sum(r => (long)r.Tenths)) : null;
        var wanted = Enumerable.Range(1, DailyRules.LEVELS)
            .Select(level => (Level: level, Tenths: mine.GetValueOrDefault(level)?.Tenths, Stars: mine.GetValueOrDefault(level)?.Stars))
            .Append((Level: DailyIndex.Total, Tenths: myTotal, Stars: myTotal is null ? null : mine.Values.Sum(r => r.Stars)))
            .ToList();
        var counts = await Task.WhenAll(wanted.Select(w => index.CountsAsync(date, w.Level, w.Tenths)));
        // The index cannot say now (Redis gone or slow): the day is worked out from the stored
        // rows, with the same trees the in-process index keeps. Slower, and as right.
        if (counts.Any(c => c is null))
        {
            var day = new MemoryDailyIndex();
            await day.RebuildAsync(RowsOfDay(date), CancellationToken.None);
            counts = await Task.WhenAll(wanted.Select(w => day.CountsAsync(date, w.Level, w.Tenths)));
        }
        var all = wanted.Select((w, i) => Stats(w.Level, w.Tenths, w.Stars, counts[i]!)).ToArray();
        return new DailyDayReply { date = date, levels = [.. all[..DailyRules.LEVELS]], total = all[DailyRules.LEVELS] };
    }

    /// <summary>The stored rows of one day, in the order the index is built from.</summary>
    async IAsyncEnumerable<DailyRow> RowsOfDay(string date)
    {
        await foreach (var row in store.DailyRowsAsync(date, CancellationToken.None))
        {
            if (row.Date != date) yield break;
            yield return row;
        }
    }

    static DailyStats Stats(int level, int? tenths, int? stars, DailyCounts counts)
    {
        int others = counts.Players - (tenths is null ? 0 : 1);
        return new DailyStats
        {
            level = level, players = counts.Players, tenths = tenths, stars = stars, median = counts.Median,
            fasterThan = tenths is not null && others > 0 ? (int)(counts.Slower * 100L / others) : null,
            histogram = counts.Histogram,
        };
    }
}
