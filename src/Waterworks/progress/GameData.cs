using System.Globalization;
using Waterworks.Engine;

namespace Waterworks.Progress;

/// <summary>
/// The player's saved progress. Nothing is kept in memory: every property reads or writes the
/// settings store, so a value is always exactly what the store holds. This file holds the saved
/// values and their keys; the day change, the money operations, the score send and the kept
/// board of the newest level have files of their own.
/// </summary>
public sealed partial class GameData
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
}
