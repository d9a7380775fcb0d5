namespace Waterworks.Progress;

/// <summary>
/// The one rule every scene that shows points applies on a point change: the next achievement
/// threshold reached is announced once, with a banner that pays nothing.
/// </summary>
public static class AchievementAnnouncement
{
    public const string TEXT_START = "Unlock achievement. Touch to go back Menu to get ";
    public const string TEXT_END = " coins";
    public const float DURATION = 3f;

    /// <summary>
    /// Announces at most one threshold through <paramref name="show"/> (text and seconds).
    /// <paramref name="outsideMainMenu"/> raises the main menu's flag to open the achievement popup.
    /// </summary>
    public static bool Check(bool outsideMainMenu, Action<string, float> show)
    {
        var cache = GameCache.Instance;
        int k = cache.unlockAchievementProgress;
        if (k < 0 || k >= GameConfig.ACHIEVEMENT_CONDITION_POINT.Length) return false;
        if (GameData.Instance.points < GameConfig.ACHIEVEMENT_CONDITION_POINT[k]) return false;
        if (outsideMainMenu) cache.showAchievement = true;
        show(TEXT_START + GameConfig.ACHIEVEMENT_COIN_REWARD[k] + TEXT_END, DURATION);
        cache.unlockAchievementProgress = k + 1;
        return true;
    }
}
