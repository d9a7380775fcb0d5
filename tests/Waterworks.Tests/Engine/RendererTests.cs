/*
 * Checks that RaylibRenderer answers null each time for an image it cannot find, but logs the
 * missing name a single time.
 */
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class RendererTests
{
    [Fact]
    public void AMissingImageIsLoggedOnceAndDrawsNothing()
    {
        var renderer = new RaylibRenderer();
        var name = "Flags/" + Guid.NewGuid().ToString("N");
        for (int frame = 0; frame < 3; frame++) Assert.Null(renderer.ImageTexture(name));
        Assert.Single(Log.Recent.ToArray(), line => line.Contains(name));
    }
}
