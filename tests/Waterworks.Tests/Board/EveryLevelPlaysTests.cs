using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Progress;
using Waterworks.Scenes;
using Xunit;

namespace Waterworks.Tests.Board;

/// <summary>Every shipped numbered level, and a spread of daily ones, solved on the real screen: the water reaches the tank.</summary>
public class EveryLevelPlaysTests
{
    public static IEnumerable<object[]> DailySample()
    {
        foreach (int day in new[] { 1, 183, 366, 367 })
            for (int level = 1; level <= 8; level++)
                yield return [level, day];
    }

    [Fact]
    public void EveryNumberedLevelRunsItsWaterIntoTheTank()
    {
        var failures = new List<string>();
        for (int n = 2; n <= 560; n++)
        {
            var why = PlayThrough(mode: 1, level: n, day: 1);
            if (why != null) failures.Add($"level {n}: {why}");
        }
        Assert.Empty(failures);
    }

    [Theory]
    [MemberData(nameof(DailySample))]
    public void DailyLevelsRunTheirWaterIntoTheTank(int level, int day) => Assert.Null(PlayThrough(mode: 2, level, day));

    /// <summary>Opens the level, turns the solution in place, opens the valve; null when the tank fills.</summary>
    static string? PlayThrough(int mode, int level, int day)
    {
        var run = new ScreenRun(mode, level, day, frameTime: 0.05f);
        var (host, game) = (run.host, run.Game);
        if (game.loadError != null) return game.loadError;
        host.StepSeconds(0.5f); // the build's own turns
        foreach (var m in game.moves)
            if (!Moves.Apply(game, m)) return $"no piece at {m}";
        host.Tap(game.valve!.Find("Valve")!);
        if (!game.animPlaying) return "the valve did not open";
        for (int i = 0; i < 2000 && !run.posted.Contains(EventID.PipeAnimationEnd); i++) host.Step();
        return run.posted.Contains(EventID.PipeAnimationEnd) ? null : "the water never reached the tank";
    }
}
