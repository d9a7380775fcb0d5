namespace Waterworks.Progress;

/// <summary>
/// The end of a level, paid into the saved progress by the rule book's <see cref="Rewards"/>:
/// a first pass, a replay, a daily level. The end-of-level flow calls these once its result
/// popup has opened.
/// </summary>
public static class LevelRewards
{
    /// <summary>
    /// Numbered level <paramref name="level"/> passed for the first time: its stars, the pass's
    /// coins and points, the next level opened and the kept board emptied. True when a level was opened.
    /// </summary>
    public static bool PayFirstPass(GameData data, int level, int stars)
    {
        stars = Rewards.Stars(stars);
        if (level >= 1 && level <= GameConfig.NUMBER_OF_SIMPLE_LEVEL) data.listLevelStars[level - 1] = stars;
        Pay(data, Rewards.FirstPass(stars));
        bool unlocked = false;
        if (data.unlockLevel < GameConfig.NUMBER_OF_SIMPLE_LEVEL)
        {
            data.listLevelStars.Add(0);
            data.unlockLevel += 1;
            unlocked = true;
        }
        data.unlockLvState.NewLevelState();
        return unlocked;
    }

    /// <summary>Numbered level <paramref name="level"/> passed again: its stars rise when this pass did better.</summary>
    public static void PayReplay(GameData data, int level, int stars)
    {
        stars = Rewards.Stars(stars);
        if (level < 1 || level > GameConfig.NUMBER_OF_SIMPLE_LEVEL) return;
        var list = data.listLevelStars;
        if (list[level - 1] < stars) list[level - 1] = stars;
        Pay(data, Rewards.Replay(stars));
    }

    /// <summary>Daily level <paramref name="level"/> passed for the first time today: marked done, and paid.</summary>
    public static void PayDailyLevel(GameData data, int level, int stars)
    {
        if (level >= 1 && level <= ScoreRules.DAILY_CHALLENGE_LEVELS) data.dailyChallengeProgess[level - 1] = 1;
        Pay(data, Rewards.DailyLevel(stars));
    }

    /// <summary>Whether numbered level <paramref name="level"/> was passed before.</summary>
    public static bool PassedBefore(GameData data, int level) =>
        level >= 1 && level <= GameConfig.NUMBER_OF_SIMPLE_LEVEL && data.listLevelStars[level - 1] > 0;

    /// <summary>Whether daily level <paramref name="level"/> was passed today already.</summary>
    public static bool DailyDoneToday(GameData data, int level) =>
        level >= 1 && level <= ScoreRules.DAILY_CHALLENGE_LEVELS && data.dailyChallengeProgess[level - 1] == 1;

    static void Pay(GameData data, Payment p)
    {
        // Nothing is said on the bus, sounded or sent for a payment of nothing.
        if (p == Payment.None) return;
        data.increaseCoin(p.Coins);
        data.increasePoint(p.Points);
    }
}
