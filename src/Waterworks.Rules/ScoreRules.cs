namespace Waterworks.Rules;

/// <summary>What the rules book lets a player earn, for checks made outside the game.</summary>
public static class ScoreRules
{
    /// <summary>Points for one level passed with three stars.</summary>
    public static int BestLevelPoints => Rewards.BestLevelPoints;

    /// <summary>The daily challenge has this many levels each day.</summary>
    public const int DAILY_CHALLENGE_LEVELS = 8;

    /// <summary>
    /// The highest point total reachable by someone who has played on <paramref name="days"/>
    /// calendar days: every numbered level at three stars, and every daily level at three stars
    /// on each of those days.
    /// </summary>
    public static long MaxPoints(int days)
    {
        long numbered = (long)GameConfig.NUMBER_OF_SIMPLE_LEVEL * BestLevelPoints;
        return numbered + (long)Math.Max(days, 0) * DAILY_CHALLENGE_LEVELS * BestLevelPoints;
    }
}
