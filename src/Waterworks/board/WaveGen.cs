using System.Numerics;
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>Points that a wave moves and a picture draws: the tank's water surface.</summary>
public interface IWaveSurface
{
    Vector3[] vertices { get; set; }
}

/// <summary>
/// A travelling sine wave over the points of a surface: each point is pushed along x and z by
/// sin(t × speed + x + y + z), t the clock in seconds. The points are captured once, on the
/// first frame, and every frame starts again from them.
/// </summary>
public sealed class WaveGen : Component
{
    /// <summary>Amplitude along x.</summary>
    public float scaleX;
    /// <summary>Amplitude along z.</summary>
    public float scaleZ;
    /// <summary>Angular speed, radians per second.</summary>
    public float speed = 10;
    public Vector3[]? baseHeight;
    public IWaveSurface? mesh;
    public Vector3[] vertices = [];

    protected override void Start() => mesh = GetComponent<IWaveSurface>();

    protected override void Update()
    {
        if (mesh is null) return;
        baseHeight ??= (Vector3[])mesh.vertices.Clone();
        // A fresh array each frame, as the surface may keep the one it was given.
        vertices = new Vector3[baseHeight.Length];
        float t = Time.time;
        for (int i = 0; i < baseHeight.Length; i++)
        {
            var p = baseHeight[i];
            float w = MathF.Sin(t * speed + p.X + p.Y + p.Z);
            vertices[i] = new Vector3(p.X + w * scaleX, p.Y, p.Z + w * scaleZ);
        }
        mesh.vertices = vertices;
    }
}
