namespace Waterworks.Progress;

/// <summary>Run state shared between scenes and never saved; a restart begins from zeros.</summary>
public sealed class GameCache
{
    public static GameCache Instance
    {
        get => Engine.Engine.World.Get(() => new GameCache());
        internal set => Engine.Engine.World.Set(value);
    }

    internal GameCache() { }

    /// <summary>Numbered level (1-based) the gameplay scene starts or level selection shows first.</summary>
    public int simpleLevelSelected;
    /// <summary>Daily-challenge level, 1 to 8.</summary>
    public int challengeLevelSelected;
    /// <summary>0 tutorial, 1 numbered level, 2 daily challenge.</summary>
    public int mode;
    /// <summary>The saved progress was created in this run.</summary>
    public bool firstGameLoad;
    /// <summary>The player has just moved on from the last numbered level.</summary>
    public bool lastLevel;
    /// <summary>An achievement was announced outside the main menu.</summary>
    public bool showAchievement;
    /// <summary>Achievement thresholds counted as announced, 0 to 10.</summary>
    public int unlockAchievementProgress;
    public bool avatarLoaded;
    /// <summary>Levels started short of coins since the add-coins popup last showed.</summary>
    public int showAddCoinCount;
    public bool connectedToServer;
}
