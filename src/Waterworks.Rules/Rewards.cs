namespace Waterworks.Rules;

/// <summary>Coins and points one payment brings.</summary>
public readonly record struct Payment(int Coins, int Points)
{
    public static readonly Payment None = new(0, 0);
}

/// <summary>
/// What the end of a level pays, by the rule book. The game pays these (the end-of-level flow)
/// and the server bounds scores by them (<see cref="ScoreRules"/>), so both read one table.
/// </summary>
public static class Rewards
{
    /// <summary>Stars a finished board can earn: 1 to 3.</summary>
    public static int Stars(int stars) => Math.Clamp(stars, 1, 3);

    /// <summary>A numbered level passed for the first time with <paramref name="stars"/> stars.</summary>
    public static Payment FirstPass(int stars) =>
        new(GameConfig.PASS_LEVEL_COIN_REWARD[Stars(stars) - 1], GameConfig.PASS_LEVEL_POINT_REWARD[Stars(stars) - 1]);

    /// <summary>A numbered level passed again: only its stars may rise, nothing is paid.</summary>
    public static Payment Replay(int stars) => Payment.None;

    /// <summary>A daily level passed for the first time today; a daily board always earns three stars.</summary>
    public static Payment DailyLevel(int stars) => FirstPass(stars);

    /// <summary>A daily level passed again on the same day.</summary>
    public static Payment DailyReplay => Payment.None;

    /// <summary>The day's daily set finished: paid once a day in the daily challenge scene, coins only.</summary>
    public static Payment DailySet => new(GameConfig.DAILY_CHALLENGE_COIN_REWARD, 0);

    /// <summary>The most points one level's end can pay.</summary>
    public static int BestLevelPoints => Math.Max(FirstPass(3).Points, DailyLevel(3).Points);
}
