/*
 * Checks the moving surface of the water tank. The wave component captures the graphic's points
 * once and then, on each frame, writes points shifted by a travelling sine, which the graphic
 * draws. The tests build a tank from the piece templates, step frames and compare the points, then
 * the drawn lines.
 */
using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Board;

public class WaveGenTests
{
    [Fact]
    public void TheTanksSurfaceFollowsTheTravellingSineFromThePointsOfItsFirstFrame()
    {
        var host = new HeadlessHost();
        var tank = PieceTemplates.Create()[PieceShapes.Container - 1].Instantiate(null);
        var art = tank.GetComponent<TankGraphic>()!;
        var wave = tank.GetComponent<WaveGen>()!;
        // Copied before the first frame, since the wave later changes what the graphic holds.
        var flat = art.vertices.ToArray();
        Assert.All(flat, v => Assert.Equal(0, v.Z));

        host.Step(7);
        float t = Time.time;
        Assert.Equal(flat, wave.baseHeight);
        var moved = art.vertices;
        for (int i = 0; i < flat.Length; i++)
        {
            var b = flat[i];
            float w = MathF.Sin(t * wave.speed + b.X + b.Y + b.Z);
            Assert.Equal(b.X + w * wave.scaleX, moved[i].X, 4);
            Assert.Equal(b.Y, moved[i].Y, 4);
            Assert.Equal(b.Z + w * wave.scaleZ, moved[i].Z, 4);
        }
        // A wave, not a bob: the points are not all lifted alike.
        Assert.True(moved.Max(v => v.Z) - moved.Min(v => v.Z) > wave.scaleZ * 0.5f);

        // Later frames start again from the captured points, never from the moved ones.
        host.Step(13);
        // This short form leaves out Y and Z, so it relies on the first point having both at 0.
        float w0 = MathF.Sin(Time.time * wave.speed + flat[0].X);
        Assert.Equal(flat[0].Z + w0 * wave.scaleZ, art.vertices[0].Z, 4);
        Assert.Equal(flat, wave.baseHeight);
    }

    [Fact]
    public void AFullTankDrawsItsSurfaceWhereTheWaveHasMovedIt()
    {
        var host = new HeadlessHost();
        var tank = PieceTemplates.Create()[PieceShapes.Container - 1].Instantiate(null);
        tank.rect.sizeDelta = new(200, 200);
        var art = tank.GetComponent<TankGraphic>()!;
        art.SetAnimated("level", 1);
        host.Step(5);
        // The points are copied out and cut to the count in use before the next frames are drawn,
        // so the two pictures stay independent.
        var a = host.Draw().Items.ToArray().Where(d => d.kind == DrawKind.Polyline).Select(d => d.points!.Take(d.pointCount).ToArray()).ToList();
        host.Step(10);
        var b = host.Draw().Items.ToArray().Where(d => d.kind == DrawKind.Polyline).Select(d => d.points!.Take(d.pointCount).ToArray()).ToList();
        Assert.Equal(2, a.Count);
        Assert.NotEqual(a[1], b[1]);
    }
}
