using System.Globalization;
using Waterworks.Engine;

namespace Waterworks.Progress;

/// <summary>
/// The player's saved progress. Nothing is kept in memory: every property reads or writes the
/// settings store, so a value is always exactly what the store holds.
/// </summary>
public sealed class GameData
{
    public static class PlayerPrefKey
    {
        public const string GAME = "G0";
        public const string UNLOCK_LEVEL = "UL1";
        public const string POINTS = "P2";
        public const string COINS = "C3";
        public const string DAY_OF_DAILY_CHALLENGE = "DODC4";
        public const string ADS_ON = "AO5";
        public const string SOUND_ON = "SO6";
        public const string CONTINUE_DAY = "CD7";
        public const string DAILY_REWARD_STATUS = "DRS8";
        public const string CHALLENGE_REWARD_STATUS = "CRS8";
        public const string RATE_ON = "RO9";
        public const string ACHIEVEMENT_PROGRESS = "AP10";
        public const string WATCH_VIDEO_REMAIN = "WVR11";
        public const string DAILY_CHALLENGE_PROGESS = "DCP12";
        public const string DAILY_CHALLENGE_LENGTH = "DCL12";
        public const string LIST_LEVEL_STARS = "LLS13";
        public const string LEVEL_STARS_LENGTH = "LSL13";
        public const string LAST_DAY_ACCESS = "LDA14";
        public const string LAST_FB_SHARE = "LFS15";
        public const string LAST_WATCH_VIDEO = "LWV16";
    }

    const int DAILY_CHALLENGE_LEVELS = 8;
    const int CONSECUTIVE_DAYS = 5;
    const int DAILY_SETS_WRAP = 367;
    const int ACHIEVEMENTS = 10;

    /// <summary>How the stored numbers of this progress are read back within range.</summary>
    internal readonly StoredRange stored = new();

    public static GameData Instance
    {
        get => Engine.Engine.World.Get(() => new GameData());
        internal set => Engine.Engine.World.Set(value);
    }

    /// <summary>The wall clock for day changes and cool-downs: the engine's clock.</summary>
    public static TimeProvider Clock => Time.Clock;

    /// <summary>The current local time of <see cref="Clock"/>.</summary>
    public static DateTimeOffset Now => Clock.GetLocalNow();

    sealed class Hooks
    {
        public IGameSounds sounds = SilentSounds.Instance;
        public ILeaderboardSink leaderboard = NoLeaderboard.Instance;
    }

    static Hooks Plugged => Engine.Engine.World.Get(() => new Hooks());

    public static IGameSounds Sounds
    {
        get => Plugged.sounds;
        set => Plugged.sounds = value ?? SilentSounds.Instance;
    }

    public static ILeaderboardSink Leaderboard
    {
        get => Plugged.leaderboard;
        set => Plugged.leaderboard = value ?? NoLeaderboard.Instance;
    }

    public readonly ListInt listLevelStars = new(PlayerPrefKey.LIST_LEVEL_STARS, PlayerPrefKey.LEVEL_STARS_LENGTH);
    public readonly ListInt dailyChallengeProgess = new(PlayerPrefKey.DAILY_CHALLENGE_PROGESS, PlayerPrefKey.DAILY_CHALLENGE_LENGTH);
    public readonly LevelState unlockLvState = LevelState.Instance;

    internal GameData() { }

    // ---- stored values ----

    // Numbers are read within what the game can hold (see StoredRange); writes store what they are given.
    public int unlockLevel { get => stored.Int(PlayerPrefKey.UNLOCK_LEVEL, 1, GameConfig.NUMBER_OF_SIMPLE_LEVEL); set => PlayerPrefs.SetInt(PlayerPrefKey.UNLOCK_LEVEL, value); }
    public int points { get => stored.Int(PlayerPrefKey.POINTS, 0, int.MaxValue); set => PlayerPrefs.SetInt(PlayerPrefKey.POINTS, value); }
    public int coins { get => stored.Int(PlayerPrefKey.COINS, 0, int.MaxValue); set => PlayerPrefs.SetInt(PlayerPrefKey.COINS, value); }
    public int dayOfDailyChallenge { get => stored.Int(PlayerPrefKey.DAY_OF_DAILY_CHALLENGE, 1, DAILY_SETS_WRAP); set => PlayerPrefs.SetInt(PlayerPrefKey.DAY_OF_DAILY_CHALLENGE, value); }
    public bool isAdsOn { get => GetFlag(PlayerPrefKey.ADS_ON); set => SetFlag(PlayerPrefKey.ADS_ON, value); }
    public bool isSoundOn { get => GetFlag(PlayerPrefKey.SOUND_ON); set => SetFlag(PlayerPrefKey.SOUND_ON, value); }
    public int continueDay { get => stored.Int(PlayerPrefKey.CONTINUE_DAY, 1, CONSECUTIVE_DAYS); set => PlayerPrefs.SetInt(PlayerPrefKey.CONTINUE_DAY, value); }
    public bool dailyRewardStatus { get => GetFlag(PlayerPrefKey.DAILY_REWARD_STATUS); set => SetFlag(PlayerPrefKey.DAILY_REWARD_STATUS, value); }
    public bool challengeRewardStatus { get => GetFlag(PlayerPrefKey.CHALLENGE_REWARD_STATUS); set => SetFlag(PlayerPrefKey.CHALLENGE_REWARD_STATUS, value); }
    public bool isRateOn { get => GetFlag(PlayerPrefKey.RATE_ON); set => SetFlag(PlayerPrefKey.RATE_ON, value); }
    public int achievementProgress { get => stored.Int(PlayerPrefKey.ACHIEVEMENT_PROGRESS, 0, ACHIEVEMENTS); set => PlayerPrefs.SetInt(PlayerPrefKey.ACHIEVEMENT_PROGRESS, value); }
    public int watchVideoRemain { get => stored.Int(PlayerPrefKey.WATCH_VIDEO_REMAIN, 0, GameConfig.WATCH_VIDEO_LIMIT); set => PlayerPrefs.SetInt(PlayerPrefKey.WATCH_VIDEO_REMAIN, value); }

    /// <summary>Local midnight of the day on which the day change was last applied.</summary>
    public DateTimeOffset lastDayAccess { get => GetDate(PlayerPrefKey.LAST_DAY_ACCESS); set => SetDate(PlayerPrefKey.LAST_DAY_ACCESS, value); }
    /// <summary>Time of the last rewarded share; long ago when missing.</summary>
    public DateTimeOffset lastFbShare { get => GetDate(PlayerPrefKey.LAST_FB_SHARE); set => SetDate(PlayerPrefKey.LAST_FB_SHARE, value); }
    /// <summary>Time of the last rewarded video; long ago when missing.</summary>
    public DateTimeOffset lastWatchVideo { get => GetDate(PlayerPrefKey.LAST_WATCH_VIDEO); set => SetDate(PlayerPrefKey.LAST_WATCH_VIDEO, value); }

    /// <summary>Levels opened so far, at most every numbered level.</summary>
    public int levelStarsCount => stored.Length(listLevelStars, GameConfig.NUMBER_OF_SIMPLE_LEVEL);

    /// <summary>Stars of level <paramref name="level"/> (1-based), 0 to 3; 0 for a level not opened.</summary>
    public int starsOf(int level) =>
        level >= 1 && level <= GameConfig.NUMBER_OF_SIMPLE_LEVEL ? stored.Value(listLevelStars, level - 1, 0, 3) : 0;

    static bool GetFlag(string key) => PlayerPrefs.GetInt(key) == 1;
    static void SetFlag(string key, bool on) => PlayerPrefs.SetInt(key, on ? 1 : 0);

    static DateTimeOffset GetDate(string key) =>
        TryDecodeDate(PlayerPrefs.GetString(key), out var t) ? t : DateTimeOffset.MinValue;

    static void SetDate(string key, DateTimeOffset t) => PlayerPrefs.SetString(key, EncodeDate(t));

    // ---- date encoding ----

    const ulong LocalMark = 1UL << 63;
    const long TickBits = (1L << 62) - 1;

    /// <summary>UTC ticks of the instant with bit 63 set (a local time), as decimal text.</summary>
    public static string EncodeDate(DateTimeOffset t) =>
        unchecked((long)((ulong)t.UtcTicks | LocalMark)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads <see cref="EncodeDate"/>'s text back as a local time of <see cref="Clock"/>.</summary>
    public static bool TryDecodeDate(string text, out DateTimeOffset local)
    {
        local = DateTimeOffset.MinValue;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var raw)) return false;
        long ticks = raw & TickBits;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        var utc = new DateTimeOffset(ticks, TimeSpan.Zero);
        try { local = TimeZoneInfo.ConvertTime(utc, Clock.LocalTimeZone); }
        catch (ArgumentOutOfRangeException) { local = utc; }
        return true;
    }

    /// <summary>Today at 00:00 local time.</summary>
    static DateTimeOffset Today()
    {
        var date = Now.Date;
        try { return new DateTimeOffset(date, Clock.LocalTimeZone.GetUtcOffset(date)); }
        catch (ArgumentOutOfRangeException) { return new DateTimeOffset(date, TimeSpan.Zero); }
    }

    // ---- start-up ----

    /// <summary>Creates the first state, or applies the change of calendar day. Once per process, at start-up.</summary>
    public void LoadData()
    {
        if (PlayerPrefs.HasKey(PlayerPrefKey.GAME))
        {
            updateData();
        }
        else
        {
            PlayerPrefs.SetInt(PlayerPrefKey.GAME, 1);
            newData();
        }
    }

    void newData()
    {
        var now = Now;
        stored.NewValue(listLevelStars, GameConfig.NUMBER_OF_SIMPLE_LEVEL, 1, 0);
        unlockLevel = 1;
        points = 0;
        coins = 200;
        dayOfDailyChallenge = 1;
        continueDay = 1;
        stored.NewValue(dailyChallengeProgess, DAILY_CHALLENGE_LEVELS, DAILY_CHALLENGE_LEVELS, 0);
        isAdsOn = true;
        isRateOn = true;
        isSoundOn = true;
        lastDayAccess = Today();
        lastWatchVideo = now.AddDays(-2);
        lastFbShare = now.AddDays(-2);
        dailyRewardStatus = false;
        challengeRewardStatus = false;
        achievementProgress = 0;
        watchVideoRemain = GameConfig.WATCH_VIDEO_LIMIT;
        unlockLvState.NewLevelState();
        GameCache.Instance.firstGameLoad = true;
    }

    void updateData()
    {
        var now = Now;
        int days;
        bool known = TryDecodeDate(PlayerPrefs.GetString(PlayerPrefKey.LAST_DAY_ACCESS), out var last);
        if (known)
        {
            days = (now.Date - last.Date).Days;
        }
        else
        {
            // Without a readable last day, count it as a missed day so the daily resets still happen.
            Log.Info("saved last day of play is unreadable; treating this start as a new day");
            days = 2;
        }

        if (days >= 1)
        {
            continueDay = days == 1 && continueDay < CONSECUTIVE_DAYS ? continueDay + 1 : 1;
            dailyRewardStatus = false;
            challengeRewardStatus = false;
            stored.NewValue(dailyChallengeProgess, DAILY_CHALLENGE_LEVELS, DAILY_CHALLENGE_LEVELS, 0);
            watchVideoRemain = GameConfig.WATCH_VIDEO_LIMIT;
            lastWatchVideo = now.AddDays(-2);
            lastFbShare = now.AddDays(-2);
            int day = (int)Math.Min((long)dayOfDailyChallenge + (known ? days : 1), int.MaxValue);
            if (day >= DAILY_SETS_WRAP) day = day % DAILY_SETS_WRAP + 1;
            dayOfDailyChallenge = day;
            lastDayAccess = Today();
        }

        var thresholds = GameConfig.ACHIEVEMENT_CONDITION_POINT;
        int p = points;
        for (int k = thresholds.Length - 1; k >= 0; k--)
        {
            if (p >= thresholds[k])
            {
                GameCache.Instance.unlockAchievementProgress = k + 1;
                break;
            }
        }

        GameCache.Instance.simpleLevelSelected = unlockLevel;
    }

    // ---- money ----

    public void increaseCoin(int value)
    {
        coins += value;
        EventDispatcher.Instance.PostEvent(EventID.OnCoinChange, null, value);
        Sounds.PlayCoinReward();
    }

    /// <summary>Spends <paramref name="value"/> coins; false, with nothing changed, when the total cannot cover it.</summary>
    public bool decreaseCoin(int value)
    {
        if (coins < value) return false;
        coins -= value;
        EventDispatcher.Instance.PostEvent(EventID.OnCoinChange, null, -value);
        Sounds.PlayCoinDecrease();
        return true;
    }

    public void increasePoint(int value)
    {
        points += value;
        EventDispatcher.Instance.PostEvent(EventID.OnPointChange, null, value);
        SendScore();
    }

    public bool decreasePoint(int value)
    {
        if (points <= value) return false;
        points -= value;
        EventDispatcher.Instance.PostEvent(EventID.OnPointChange, null, null);
        SendScore();
        return true;
    }

    void SendScore()
    {
        // A score that cannot be sent is dropped; the next change sends the new total again.
        try { Leaderboard.UpdateScore(GameConfig.LEADERBROAD_ID, points); }
        catch (Exception e) { Log.Info("score update failed: " + e.Message); }
    }

    /// <summary>The saved board of the newest unlocked level, restored when the player comes back to it.</summary>
    public sealed class LevelState
    {
        public static class PlayerPrefKey
        {
            public const string DURATION_SECS = "DS17";
            public const string TURN_COUNT = "TC18";
            public const string REMOVE_PIPE_COUNT = "RPC19";
            public const string CONSTRUCT_PIPE_COUNT = "CPC20";
            public const string LIST_PIPE_TYPES = "LPT21";
            public const string LIST_PIPE_ROTATIONS = "LPR22";
            public const string LIST_LENGTH = "LL23";
        }

        public static LevelState Instance { get; } = new();

        /// <summary>More cells than any board the level reader accepts; bounds a kept length of unknown origin.</summary>
        public const int MAX_KEPT_CELLS = 1024;
        /// <summary>The remove hint runs once a board; the construct hint reveals thirds.</summary>
        public const int MAX_REMOVE_USES = 1, MAX_CONSTRUCT_USES = 3;

        static StoredRange Stored => GameData.Instance.stored;

        LevelState() { }

        // Both lists share one length key; they are always filled together.
        public readonly ListInt listPipeTypes = new(PlayerPrefKey.LIST_PIPE_TYPES, PlayerPrefKey.LIST_LENGTH);
        public readonly ListInt listPipeRotations = new(PlayerPrefKey.LIST_PIPE_ROTATIONS, PlayerPrefKey.LIST_LENGTH);

        /// <summary>Play time so far; above 0 means a board is saved.</summary>
        public float durationSecs { get => Stored.Float(PlayerPrefKey.DURATION_SECS, 0, MAX_SECONDS); set => PlayerPrefs.SetFloat(PlayerPrefKey.DURATION_SECS, value); }
        public int turnCount { get => Stored.Int(PlayerPrefKey.TURN_COUNT, 0, int.MaxValue); set => PlayerPrefs.SetInt(PlayerPrefKey.TURN_COUNT, value); }
        public int removePipeCount { get => Stored.Int(PlayerPrefKey.REMOVE_PIPE_COUNT, 0, MAX_REMOVE_USES); set => PlayerPrefs.SetInt(PlayerPrefKey.REMOVE_PIPE_COUNT, value); }
        public int constructPipeCount { get => Stored.Int(PlayerPrefKey.CONSTRUCT_PIPE_COUNT, 0, MAX_CONSTRUCT_USES); set => PlayerPrefs.SetInt(PlayerPrefKey.CONSTRUCT_PIPE_COUNT, value); }

        /// <summary>A clock beyond this is no longer a play time (a thousand hours).</summary>
        const float MAX_SECONDS = 3_600_000;

        /// <summary>The stored length of the two lists as it is, for checking a kept board against its level.</summary>
        public int keptLength => PlayerPrefs.GetInt(PlayerPrefKey.LIST_LENGTH);

        /// <summary>Both lists set to <paramref name="cells"/> zeros, whatever length was kept before.</summary>
        public void NewLists(int cells)
        {
            Stored.NewValue(listPipeTypes, MAX_KEPT_CELLS, cells, 0);
            Stored.NewValue(listPipeRotations, MAX_KEPT_CELLS, cells, 0);
        }

        /// <summary>Empties the saved board.</summary>
        public void NewLevelState()
        {
            durationSecs = 0;
            constructPipeCount = 0;
            removePipeCount = 0;
            turnCount = 0;
            // The lists share their length key: bound it once for both before it is zeroed.
            int n = Stored.Length(listPipeTypes, MAX_KEPT_CELLS);
            Stored.Clear(listPipeTypes, n);
            Stored.Clear(listPipeRotations, n);
        }
    }
}

/// <summary>
/// Reads stored numbers within what the game can hold, before anything loops over them: a
/// length no longer than its table, a count no more than can be used. Each key found out of
/// range is logged once; the store keeps its value until the game writes that key for its own
/// reasons.
/// </summary>
internal sealed class StoredRange
{
    readonly HashSet<string> logged = [];

    public int Int(string key, int min, int max)
    {
        int v = PlayerPrefs.GetInt(key);
        if (v >= min && v <= max) return v;
        int c = Math.Clamp(v, min, max);
        Note(key, v.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public float Float(string key, float min, float max)
    {
        float v = PlayerPrefs.GetFloat(key);
        if (v >= min && v <= max) return v;
        float c = float.IsNaN(v) ? min : Math.Clamp(v, min, max);
        Note(key, v.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture));
        return c;
    }

    public int Length(ListInt list, int max) => Int(list.key_length, 0, max);

    public int Value(ListInt list, int i, int min, int max) => Int(list.ElementKey(i), min, max);

    /// <summary>Deletes the first <paramref name="count"/> elements and zeroes the length.</summary>
    public void Clear(ListInt list, int count)
    {
        for (int i = 0; i < count; i++) PlayerPrefs.DeleteKey(list.ElementKey(i));
        PlayerPrefs.SetInt(list.key_length, 0);
    }

    /// <summary><see cref="ListInt.NewValue"/> on a list that may hold at most <paramref name="max"/> elements.</summary>
    public void NewValue(ListInt list, int max, int length, int value)
    {
        Clear(list, Length(list, max));
        list.NewValue(length, value);
    }

    void Note(string key, string value, string clamped)
    {
        if (logged.Add(key)) Log.Info($"saved {key} = {value} is out of range; read as {clamped}");
    }
}
