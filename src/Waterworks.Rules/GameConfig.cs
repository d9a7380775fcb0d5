using System.Collections.Immutable;

namespace Waterworks.Rules;

/// <summary>The fixed rule book: rewards, costs and limits.</summary>
public static class GameConfig
{
    public const int LEADERBROAD_ID = 2342369;
    public const int DAILY_CHALLENGE_COIN_REWARD = 100;
    public const int NUMBER_OF_SIMPLE_LEVEL = 560;
    public const int REWARDED_VIDEO_COIN = 25;
    public const int SHARE_FB_COIN_REWARD = 10;
    public const int REMOVE_PIPE_COST = 50;
    public const int CONSTRUCT_PIPE_COST = 25;
    public const int WATCH_VIDEO_LIMIT = 12;

    /// <summary>Points needed for achievement k.</summary>
    public static readonly ImmutableArray<int> ACHIEVEMENT_CONDITION_POINT = [50, 100, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000];
    /// <summary>Coins paid for achievement k.</summary>
    public static readonly ImmutableArray<int> ACHIEVEMENT_COIN_REWARD = [10, 20, 50, 100, 200, 500, 1000, 2000, 5000, 10000];
    /// <summary>Indexed by stars minus one.</summary>
    public static readonly ImmutableArray<int> PASS_LEVEL_COIN_REWARD = [1, 2, 3];
    /// <summary>Indexed by stars minus one.</summary>
    public static readonly ImmutableArray<int> PASS_LEVEL_POINT_REWARD = [10, 20, 30];
    /// <summary>Indexed by the consecutive-day number minus one.</summary>
    public static readonly ImmutableArray<int> DAILY_REWARD_COIN = [10, 25, 50, 75, 100];
}
