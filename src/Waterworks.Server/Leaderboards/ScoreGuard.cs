using Waterworks.Rules;
using Microsoft.Extensions.Options;
using Waterworks.Server.Storage;

namespace Waterworks.Server.Leaderboards;

/// <summary>Refuses scores the game cannot produce: more than the rules pay, or faster than levels can be passed.</summary>
public sealed class ScoreGuard(IOptions<ServerOptions> options)
{
    static readonly TimeSpan Day = TimeSpan.FromDays(1);

    /// <summary>The refusal for a new lifetime score, or null when it is plausible.</summary>
    public string? Check(ScoreState state, long newScore, long nowMs)
    {
        if (newScore > SqlGameStore.MaxScore) return $"score {newScore} is out of range";
        if (!options.Value.ScoreRules) return null;

        // Calendar days on which the player could have played, the first one included.
        int days = (int)Math.Min(int.MaxValue, Math.Max(0, nowMs - state.FirstSeenMs) / (long)Day.TotalMilliseconds + 1);
        long most = ScoreRules.MaxPoints(days);
        if (newScore > most) return $"score {newScore} is above the {most} reachable in {days} day(s)";

        // A newcomer starts from nothing at the moment they were first seen, so a first score
        // obeys the same rule as every rise.
        long old = state.Lifetime ?? 0, last = state.LastWriteMs ?? state.FirstSeenMs;
        if (newScore > old)
        {
            double seconds = Math.Max(0, nowMs - last) / 1000.0;
            // A whole daily set may arrive at once after offline play; beyond that, one level per
            // MinSecondsPerLevel.
            double allowed = ScoreRules.DAILY_CHALLENGE_LEVELS * ScoreRules.BestLevelPoints
                + seconds / options.Value.MinSecondsPerLevel * ScoreRules.BestLevelPoints;
            if (newScore - old > allowed) return $"score rose by {newScore - old} in {seconds:0.#} s, more than the {allowed:0} possible";
        }
        return null;
    }
}
