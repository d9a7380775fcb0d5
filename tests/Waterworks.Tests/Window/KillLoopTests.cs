using Xunit;
using Xunit.Abstractions;

namespace Waterworks.Tests.Window;

/// <summary>A short run of the kill loop: scripts/kill-loop.sh runs the long one.</summary>
[Collection(RealWindowCollection.Name)]
public class KillLoopTests(ITestOutputHelper output)
{
    [KillLoopFact]
    public void KilledWhileTurningPiecesNoFileIsTornAndNoTurnOlderThanASecondIsLost()
    {
        WindowTools.Require(KillLoop.CanPress, "Xvfb or libXtst.so.6");
        int seed = Environment.TickCount;
        var r = KillLoop.Run(kills: 4, seed, tapFor: (1.3, 2.5));
        output.WriteLine($"seed {seed}: {r}");
        Assert.Equal(0, r.Torn);
        Assert.Equal(0, r.SetAside);
        Assert.True(r.LostOlderThanASecond == 0, $"seed {seed}: {r}");
        Assert.True(r.Extra == 0, $"seed {seed}: more turns on disk than taps: {r}");
        Assert.True(r.TapsOlderThanASecond > 0 && r.TurnsOnDisk > 0, $"seed {seed}: nothing was tested: {r}");
    }
}

/// <summary>Needs an X server of its own and the X test extension's library to press the mouse.</summary>
public sealed class KillLoopFactAttribute : FactAttribute
{
    public KillLoopFactAttribute()
    {
        Skip = WindowTools.SkipUnless(KillLoop.CanPress, "needs Xvfb and libXtst.so.6");
    }
}
