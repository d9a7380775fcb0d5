/*
 * Checks what GameData and ListInt write to the key-value store and how saved progress changes on
 * a later start. The base class provides the store, clock, cache and a recorder for sounds and
 * scores. Day tests follow a fixed order: LoadData for a first start, PrimeDayState to save
 * used-up values, a change of clock or stored date, then Restart. Others cover reached
 * achievements, coin and point changes with their events, the stored form of dates, and lists kept
 * as one key per element plus a length key.
 */
using Waterworks.Progress;
using Xunit;
using Key = Waterworks.Progress.GameData.PlayerPrefKey;

namespace Waterworks.Tests.Progress;

public class GameDataTests : ProgressTestBase
{
    [Fact]
    public void AFirstStartWritesExactlyTheFirstStartValues()
    {
        var now = clock.GetUtcNow();
        data.LoadData();

        // Keys are spelled out as stored, so a renamed key fails here. LSL13 and DCL12 are list
        // lengths: one element under LLS13_ and eight under DCP12_.
        var ints = new Dictionary<string, int>
        {
            ["G0"] = 1, ["UL1"] = 1, ["P2"] = 0, ["C3"] = 200, ["DODC4"] = 1, ["AO5"] = 1, ["SO6"] = 1,
            ["CD7"] = 1, ["DRS8"] = 0, ["CRS8"] = 0, ["RO9"] = 1, ["AP10"] = 0, ["WVR11"] = 12,
            ["LSL13"] = 1, ["LLS13_0"] = 0, ["DCL12"] = 8,
            ["TC18"] = 0, ["RPC19"] = 0, ["CPC20"] = 0, ["LL23"] = 0,
        };
        for (int i = 0; i < 8; i++) ints["DCP12_" + i] = 0;
        // 23:50 on 10 March at UTC+3: local midnight is 21:00 UTC on the 9th.
        var strings = new Dictionary<string, string>
        {
            ["LDA14"] = Stored(new DateTimeOffset(2026, 3, 9, 21, 0, 0, TimeSpan.Zero)),
            ["LFS15"] = Stored(now.AddDays(-2)),
            ["LWV16"] = Stored(now.AddDays(-2)),
        };

        // Compares the complete set of keys, so an extra key fails as well as a missing one. DS17
        // is added by hand because it holds a float and is in neither dictionary.
        Assert.Equal(ints.Keys.Concat(strings.Keys).Append("DS17").Order(StringComparer.Ordinal), store.Keys());
        // The default of -99 tells a missing key apart from a stored 0.
        foreach (var (k, v) in ints) Assert.True(v == store.GetInt(k, -99), $"{k}: {store.GetInt(k, -99)}");
        foreach (var (k, v) in strings) Assert.Equal(v, store.GetString(k));
        Assert.Equal(0f, store.GetFloat("DS17", -1f));
        Assert.True(store.HasKey("DS17"));

        Assert.True(cache.firstGameLoad);
        Assert.Equal(0, cache.simpleLevelSelected);
        Assert.Equal(0, cache.unlockAchievementProgress);
        Assert.Equal(200, data.coins);
        Assert.True(data.isSoundOn && data.isAdsOn && data.isRateOn);
        Assert.False(data.dailyRewardStatus || data.challengeRewardStatus);
    }

    /// <summary>
    /// The elapsed days are added to the day number, and a sum above 366 becomes its remainder by
    /// 367, plus 1. So 366 + 367 = 733 leaves 366 and gives 367. The continue day grows only when
    /// exactly one calendar day has passed.
    /// </summary>
    [Theory]
    // continue day, day number before; local time of the next start; expected continue day, day number
    [InlineData(4, 10, 2026, 3, 11, 0, 10, 5, 11)]     // 20 minutes later, but a new calendar day
    [InlineData(5, 10, 2026, 3, 11, 23, 0, 1, 11)]     // after day 5 the run starts again
    [InlineData(2, 10, 2026, 3, 12, 0, 5, 1, 12)]      // a missed day
    [InlineData(3, 366, 2026, 3, 11, 9, 0, 4, 1)]      // day 366 wraps to 1
    [InlineData(3, 366, 2026, 3, 13, 9, 0, 1, 3)]      // three days after 366
    [InlineData(1, 366, 2027, 3, 12, 9, 0, 1, 367)]    // 733 after a long absence
    [InlineData(1, 300, 2028, 3, 10, 9, 0, 1, 298)]    // 731 days later: 1031 mod 367 + 1
    public void ANewCalendarDayAppliesTheDailyResets(int continueBefore, int dayBefore, int y, int mo, int d, int h, int mi,
        int continueAfter, int dayAfter)
    {
        // Makes the first start happen now, so that Restart is treated as a later one and takes
        // the day-change path.
        data.LoadData();
        PrimeDayState(continueBefore, dayBefore);
        var later = At(y, mo, d, h, mi, Plus3);
        clock.Set(later);

        Restart();

        Assert.Equal(continueAfter, data.continueDay);
        Assert.Equal(dayAfter, data.dayOfDailyChallenge);
        Assert.False(data.dailyRewardStatus);
        Assert.False(data.challengeRewardStatus);
        Assert.Equal(8, data.dailyChallengeProgess.Count);
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, data.dailyChallengeProgess[i]));
        Assert.Equal(12, data.watchVideoRemain);
        // PrimeDayState stored the current time here, so a value two days back shows that the
        // cool-down was reset.
        Assert.Equal(Stored(later.AddDays(-2)), store.GetString(Key.LAST_WATCH_VIDEO));
        Assert.Equal(Stored(later.AddDays(-2)), store.GetString(Key.LAST_FB_SHARE));
        Assert.Equal(Stored(At(y, mo, d, 0, 0, Plus3)), store.GetString(Key.LAST_DAY_ACCESS));
        Assert.Equal(new DateTime(y, mo, d), data.lastDayAccess.DateTime);
        Assert.False(cache.firstGameLoad);
        // Untouched by a day change.
        Assert.Equal(3, data.unlockLevel);
        Assert.Equal(150, data.coins);
    }

    [Theory]
    [InlineData(2026, 3, 10, 23, 59)]   // same day, later
    [InlineData(2026, 3, 10, 0, 0)]     // same day, earlier
    [InlineData(2026, 3, 8, 12, 0)]     // clock set back
    public void AStartOnTheSameDayOrEarlierChangesNothingSaved(int y, int mo, int d, int h, int mi)
    {
        data.LoadData();
        PrimeDayState(4, 10);
        // The whole store is compared as text, so any write that alters a value on the same day is
        // caught.
        var before = store.ToJson();
        clock.Set(At(y, mo, d, h, mi, Plus3));

        Restart();

        Assert.Equal(before, store.ToJson());
        // The cache is filled from the saved unlockLevel even when no day has passed.
        Assert.Equal(3, cache.simpleLevelSelected);
    }

    [Fact]
    public void AnUnreadableLastDayCountsAsAMissedDay()
    {
        data.LoadData();
        PrimeDayState(3, 20);
        store.SetString(Key.LAST_DAY_ACCESS, "not a date");

        Restart();

        Assert.Equal(1, data.continueDay);
        // The unreadable date moves the day number on by one only, from 20 to 21, and not by the
        // huge gap to the earliest date. The continue day falls back to 1.
        Assert.Equal(21, data.dayOfDailyChallenge);
        Assert.Equal(12, data.watchVideoRemain);
        Assert.Equal(Stored(At(2026, 3, 10, 0, 0, Plus3)), store.GetString(Key.LAST_DAY_ACCESS));
    }

    /// <summary>
    /// Saves a day already in use: rewards taken, 3 videos left and progress in two slots, of which
    /// 7 is the last. Level 3 and 150 coins are there to show what a day change must leave alone.
    /// </summary>
    void PrimeDayState(int continueDay, int day)
    {
        data.continueDay = continueDay;
        data.dayOfDailyChallenge = day;
        data.dailyRewardStatus = true;
        data.challengeRewardStatus = true;
        data.dailyChallengeProgess[2] = 1;
        data.dailyChallengeProgess[7] = 1;
        data.watchVideoRemain = 3;
        data.lastWatchVideo = clock.GetLocalNow();
        data.lastFbShare = clock.GetLocalNow();
        data.unlockLevel = 3;
        data.coins = 150;
    }

    [Theory]
    [InlineData(600, 0, 3)]
    [InlineData(49, 0, 0)]
    [InlineData(49, 4, 4)]      // nothing reached: the count is left as it is
    [InlineData(50, 0, 1)]
    [InlineData(99999, 0, 9)]
    [InlineData(100000, 0, 10)]
    public void ALaterStartCountsTheAchievementsAlreadyReached(int points, int before, int expected)
    {
        data.LoadData();
        data.points = points;
        data.unlockLevel = 17;
        // A fresh cache stands for a new start and carries the given count. The load replaces it
        // when at least one threshold is reached: 50 points give 1, while 49 leave a count of 4
        // alone.
        GameCache.Instance = new GameCache { unlockAchievementProgress = before };

        data.LoadData();

        Assert.Equal(expected, cache.unlockAchievementProgress);
        Assert.Equal(17, cache.simpleLevelSelected);
    }

    /// <summary>
    /// Spending the exact total is allowed and leaves 0. A refusal changes nothing and also posts
    /// no event and plays no sound.
    /// </summary>
    [Theory]
    [InlineData(25, 25, true, 0)]
    [InlineData(24, 25, false, 24)]
    [InlineData(200, 50, true, 150)]
    public void DecreaseCoinSpendsOnlyWhatTheTotalCovers(int coins, int spend, bool ok, int left)
    {
        data.LoadData();
        data.coins = coins;
        var seen = new List<string>();
        // The total is read inside the listener, which shows that the new amount is stored before
        // the event goes out. The payload is the change, negative when spending.
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, p => seen.Add($"{EventDispatcher.ToInt(p)} at {data.coins}"));

        Assert.Equal(ok, data.decreaseCoin(spend));

        Assert.Equal(left, data.coins);
        Assert.Equal(ok ? new[] { $"{-spend} at {left}" } : [], seen);
        Assert.Equal(ok ? new[] { "sound COIN_DECREASE" } : [], recorder.log);
    }

    [Fact]
    public void IncreaseCoinStoresPostsAndPlaysTheRewardSound()
    {
        data.LoadData();
        var seen = new List<string>();
        EventDispatcher.Instance.RegisterListener(EventID.OnCoinChange, p =>
        {
            seen.Add($"{p} at {data.coins}");
            recorder.log.Add("posted");
        });

        data.increaseCoin(100);

        Assert.Equal(300, data.coins);
        Assert.Equal(["100 at 300"], seen);
        // The event comes before the sound, so listeners have already run when it plays.
        Assert.Equal(["posted", "sound COIN_REWARD"], recorder.log);
    }

    [Fact]
    public void PointChangesPostAndSendTheNewTotalEvenWhenSendingFails()
    {
        data.LoadData();
        var seen = new List<int>();
        EventDispatcher.Instance.RegisterListener(EventID.OnPointChange, p => seen.Add(EventDispatcher.ToInt(p)));
        // Sending the score now throws, yet the points are still added, the events posted and the
        // next total sent.
        recorder.failScore = new InvalidOperationException("offline");

        data.increasePoint(30);
        data.increasePoint(20);

        Assert.Equal(50, data.points);
        Assert.Equal([30, 20], seen);
        Assert.Equal(["score 2342369 30", "score 2342369 50"], recorder.log);

        recorder.failScore = null;
        // Unlike coins, points must stay above zero: 50 of 50 is refused, while 49 of 50 leaves 1.
        Assert.False(data.decreasePoint(50));          // taking every point is refused
        Assert.True(data.decreasePoint(49));
        Assert.Equal(1, data.points);
        Assert.Equal([30, 20, 0], seen);               // posted without payload
        Assert.Equal("score 2342369 1", recorder.log[^1]);
    }

    [Fact]
    public void DatesAreStoredAsLocalMarkedTicksAndReadBack()
    {
        // The odd ticks add a fraction of a second, so rounding on the way to the store or back
        // would fail the comparison.
        var t = new DateTimeOffset(2026, 7, 1, 12, 34, 56, TimeSpan.FromHours(3)).AddTicks(1234567);
        data.lastWatchVideo = t;

        var text = store.GetString(Key.LAST_WATCH_VIDEO);
        long raw = long.Parse(text);
        Assert.True(raw < 0, "bit 63 marks a local time");
        // 3L << 62 covers the two top bits. Clearing them leaves the UTC tick count, so the stored
        // number does not depend on the zone's offset.
        Assert.Equal(t.UtcTicks, raw & ~(3L << 62));
        Assert.Equal(t, data.lastWatchVideo);
        Assert.Equal(TimeSpan.FromHours(3), data.lastWatchVideo.Offset);

        // Bit 62 is cleared on reading as well.
        store.SetString(Key.LAST_FB_SHARE, (raw | 1L << 62).ToString());
        Assert.Equal(t, data.lastFbShare);

        // A missing or broken date reads as long ago, so a cool-down counted from it has passed.
        store.SetString(Key.LAST_FB_SHARE, "12x");
        Assert.Equal(DateTimeOffset.MinValue, data.lastFbShare);
        // LoadData is not called in this test, so this date has never been written and stands for
        // the missing case.
        Assert.False(store.HasKey(Key.LAST_DAY_ACCESS));
        Assert.Equal(DateTimeOffset.MinValue, data.lastDayAccess);
    }

    [Fact]
    public void DatesOfAUtcZoneAreTheTickCountMinusTwoToThe63()
    {
        // In a UTC zone local and UTC ticks are the same, and the local mark must be set all the
        // same.
        Waterworks.Engine.Time.Clock = new Waterworks.Engine.ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        var t = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        data.lastFbShare = t;
        // Setting bit 63 of a signed 64-bit number lowers it by 2 to the 63. That value does not
        // fit in a long, so the sum is done in decimal.
        Assert.Equal((t.Ticks - 9223372036854775808m).ToString(), store.GetString(Key.LAST_FB_SHARE));
        Assert.Equal(t, data.lastFbShare);
    }

    [Fact]
    public void LevelStateNewLevelStateEmptiesTheKeptBoard()
    {
        var s = data.unlockLvState;
        s.durationSecs = 12.5f;
        s.turnCount = 7;
        s.removePipeCount = 1;
        s.constructPipeCount = 2;
        // Stores six elements of value 3. Resetting must delete these element keys and not just
        // set the length to 0, which the last check confirms.
        s.listPipeTypes.NewValue(6, 3);
        s.listPipeRotations.NewValue(6, 2);
        Assert.Equal(6, s.listPipeRotations.Count);

        s.NewLevelState();

        Assert.Equal(0f, s.durationSecs);
        Assert.Equal(0, s.turnCount + s.removePipeCount + s.constructPipeCount);
        Assert.Equal(0, s.listPipeTypes.Count);
        Assert.Equal(0, s.listPipeRotations.Count);
        Assert.DoesNotContain(store.Keys(), k => k.StartsWith("LPT21_"));
    }
}

public class ListIntTests : ProgressTestBase
{
    /// <summary>
    /// The first argument is the prefix of the element keys, the second the key of the length:
    /// element 0 is LLS13_0 and the count is in LSL13.
    /// </summary>
    readonly ListInt list = new("LLS13", "LSL13");

    [Fact]
    public void NewValueAfterALongerListLeavesOnlyTheNewElements()
    {
        for (int i = 0; i < 12; i++) list.Add(i + 1);
        Assert.Equal(12, list.Count);
        Assert.Equal(12, store.GetInt("LSL13"));
        Assert.Equal(12, store.GetInt("LLS13_11"));

        // Going from 12 elements to 8 has to delete LLS13_8 to LLS13_11, or they would stay in the
        // store unseen.
        list.NewValue(8, 0);

        Assert.Equal(8, list.Count);
        Assert.Equal(["LLS13_0", "LLS13_1", "LLS13_2", "LLS13_3", "LLS13_4", "LLS13_5", "LLS13_6", "LLS13_7", "LSL13"], store.Keys());
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, list[i]));
    }

    [Fact]
    public void ElementsAreReadAndWrittenWithoutBoundChecks()
    {
        list.NewValue(2, 1);
        // Writing past the end stores the element but leaves the length at 2. The unwritten index
        // 3 reads as 0.
        list[5] = 9;
        Assert.Equal(2, list.Count);
        Assert.Equal(9, list[5]);
        Assert.Equal(0, list[3]);

        // Add writes at Count, over a stray element.
        list.Add(4);
        Assert.Equal(3, list.Count);
        Assert.Equal(4, list[2]);

        // The length is 3 here, so indexes 0 to 2 are deleted and the element written at 5
        // survives.
        list.Clear();
        Assert.Equal(0, list.Count);
        Assert.False(store.HasKey("LLS13_0"));
        Assert.True(store.HasKey("LLS13_5"), "Clear only deletes below the length");
    }
}
