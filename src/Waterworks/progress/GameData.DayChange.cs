using Waterworks.Engine;

namespace Waterworks.Progress;

/// <summary>Start-up: the first state, or the change of calendar day with its daily resets.</summary>
public sealed partial class GameData
{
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
        ApplyDayChange();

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

    /// <summary>
    /// The daily resets when the calendar day has changed since they were last applied: at a
    /// start, and while the game runs past midnight. False when it is still the same day (or
    /// the clock was set back).
    /// </summary>
    public bool ApplyDayChange()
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
            Log.Info($"a new day: daily challenge set {day}, login reward day {continueDay}");
            return true;
        }
        return false;
    }
}
