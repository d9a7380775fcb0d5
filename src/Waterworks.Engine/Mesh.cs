using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Waterworks.Engine;

/// <summary>One vertex of the triangles handed to the GPU, in screen pixels.</summary>
public struct Vertex
{
    public float x, y, u, v;
    public byte r, g, b, a;
}

/// <summary>
/// Triangles in runs that share one texture (0: none). The vertices live in native memory:
/// a frame's mesh grows to megabytes in the first frames of a scene and shrinks once the art
/// is kept in layers, and as garbage-collected arrays every such step would stay resident
/// until a full collection came round.
/// </summary>
public sealed unsafe class Mesh
{
    Vertex* vertices;
    int capacity;
    public int Count;
    readonly List<(uint texture, int start)> runs = new();

    public Mesh() => Resize(SmallVertices);
    ~Mesh() => NativeMemory.Free(vertices);

    public IReadOnlyList<(uint texture, int start)> Runs => runs;
    public ReadOnlySpan<Vertex> Vertices => new(vertices, Count);
    /// <summary>The vertices made so far, to move or read in place.</summary>
    public Span<Vertex> Written => new(vertices, Count);
    /// <summary>Vertices there is room for before the storage grows.</summary>
    public int Capacity => capacity;
    /// <summary>The storage, for an upload; valid until the mesh next grows or is trimmed.</summary>
    internal Vertex* Pointer => vertices;

    public void Clear() { high = Math.Max(high, Count); Count = 0; runs.Clear(); }

    /// <summary>Most vertices held since the last trim, and the calls since then.</summary>
    int high, sinceTrim;
    const int TrimEvery = 60, SmallVertices = 4096;

    /// <summary>
    /// Called once a frame: every so often, storage far bigger than recent frames needed (the
    /// first frames of a scene draw everything afresh) is given back.
    /// </summary>
    public void Trim()
    {
        high = Math.Max(high, Count);
        if (++sinceTrim < TrimEvery) return;
        if (capacity > SmallVertices && high * 4 < capacity) Resize(Math.Max(SmallVertices, high * 2));
        high = Count;
        sinceTrim = 0;
    }

    void Resize(int n)
    {
        vertices = (Vertex*)NativeMemory.Realloc(vertices, (nuint)n * (nuint)sizeof(Vertex));
        capacity = n;
        GC.KeepAlive(this);
    }

    internal void UseTexture(uint texture)
    {
        if (runs.Count > 0 && runs[^1].texture == texture) return;
        if (runs.Count > 0 && runs[^1].start == Count) runs[^1] = (texture, Count);
        else runs.Add((texture, Count));
    }

    internal void Add(Vector2 p, float u, float v, in Rgba c)
    {
        if (Count == capacity) Grow(1);
        ref var x = ref vertices[Count++];
        x.x = p.X; x.y = p.Y; x.u = u; x.v = v;
        x.r = c.r; x.g = c.g; x.b = c.b; x.a = c.a;
    }

    /// <summary>Room for <paramref name="n"/> more vertices, made once per shape rather than per triangle.</summary>
    internal void Reserve(int n)
    {
        if (Count + n > capacity) Grow(n);
    }

    void Grow(int n) => Resize(Math.Max(capacity * 2, Count + n));

    /// <summary>The next free vertex. Callers check the room first: a quarter of a million vertices a frame go through here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref Vertex Next(int n)
    {
        if (Count + n > capacity) Grow(n);
        ref var v = ref vertices[Count];
        Count += n;
        return ref v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Tri(Vector2 a, Vector2 b, Vector2 c, Rgba col) => Tri(a, col, b, col, c, col);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Tri(Vector2 a, Rgba ca, Vector2 b, Rgba cb, Vector2 c, Rgba cc)
    {
        ref var v = ref Next(3);
        Set(ref v, a, ca); Set(ref Unsafe.Add(ref v, 1), b, cb); Set(ref Unsafe.Add(ref v, 2), c, cc);
    }

    /// <summary>Two triangles, a0 a1 b1 and a0 b1 b0: one step of a band between two outlines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Quad(Vector2 a0, Vector2 a1, Rgba ca, Vector2 b1, Vector2 b0, Rgba cb)
    {
        ref var v = ref Next(6);
        Set(ref v, a0, ca); Set(ref Unsafe.Add(ref v, 1), a1, ca); Set(ref Unsafe.Add(ref v, 2), b1, cb);
        Set(ref Unsafe.Add(ref v, 3), a0, ca); Set(ref Unsafe.Add(ref v, 4), b1, cb); Set(ref Unsafe.Add(ref v, 5), b0, cb);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Set(ref Vertex x, Vector2 p, Rgba c)
    {
        // Two stores instead of eight: the position with zero texture coordinates, then the colour's four bytes.
        Unsafe.As<float, Vector128<float>>(ref x.x) = p.AsVector128();
        Unsafe.As<byte, Rgba>(ref x.r) = c;
    }

    /// <summary>What the triangles cover, in square pixels, each weighted by its mean opacity: a feathered edge counts about half.</summary>
    public float Coverage()
    {
        float sum = 0;
        for (int i = 0; i + 2 < Count; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            float area = MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
            sum += area * (a.a + b.a + c.a) / (3 * 255f);
        }
        return sum;
    }

    /// <summary>Sum of the triangles' areas, in square pixels: what tests use to see coverage and overlap.</summary>
    public float Area(int from = 0, int to = -1)
    {
        if (to < 0) to = Count;
        float sum = 0;
        for (int i = from; i + 2 < to; i += 3)
        {
            var a = vertices[i]; var b = vertices[i + 1]; var c = vertices[i + 2];
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        return sum;
    }
}

public readonly struct Rgba(byte r, byte g, byte b, byte a)
{
    public readonly byte r = r, g = g, b = b, a = a;
    public static Rgba From(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
