using System.Numerics;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class MeshTests
{
    static void Fill(Mesh m, int vertices)
    {
        m.Clear();
        var c = new Rgba(255, 255, 255, 255);
        for (int i = 0; i < vertices; i++) m.Add(new Vector2(i, i), 0, 0, c);
    }

    /// <summary>One big frame, then <paramref name="small"/>-vertex frames: what is the storage after a while?</summary>
    [Theory]
    [InlineData(100, true)]      // a scene that settled into a few quads gives the room back
    [InlineData(80_000, false)]  // frames that still need a good part of it keep it, so it is not made again
    public void Storage_left_by_a_big_frame_is_given_back_only_when_frames_stay_small(int small, bool shrinks)
    {
        var m = new Mesh();
        Fill(m, 200_000);
        m.Trim();
        int big = m.Capacity;
        for (int frame = 0; frame < 200; frame++) { Fill(m, small); m.Trim(); }
        Assert.Equal(shrinks, m.Capacity < big);
        Assert.True(m.Capacity >= small);
        // What is still being drawn survives the trim.
        Assert.Equal(small, m.Count);
        Assert.Equal(new Vector2(small - 1, small - 1), new Vector2(m.Vertices[^1].x, m.Vertices[^1].y));
    }

    [Fact]
    public void A_big_frame_now_and_then_keeps_its_room()
    {
        var m = new Mesh();
        for (int frame = 0; frame < 300; frame++) { Fill(m, frame % 50 == 0 ? 200_000 : 100); m.Trim(); }
        Assert.True(m.Capacity >= 200_000);
    }
}
