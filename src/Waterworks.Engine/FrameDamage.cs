namespace Waterworks.Engine;

/// <summary>Whole screen pixels from (x0, y0) up to, not including, (x1, y1).</summary>
public readonly record struct PixelRect(int x0, int y0, int x1, int y1)
{
    public int Width => x1 - x0;
    public int Height => y1 - y0;
    public bool IsEmpty => x1 <= x0 || y1 <= y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;
    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    public PixelRect Intersect(PixelRect o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && x0 < o.x1 && o.x0 < x1 && y0 < o.y1 && o.y0 < y1;
    /// <summary>Overlapping or sharing an edge, so one rectangle covers both at no extra cost.</summary>
    public bool Touches(PixelRect o) => x0 <= o.x1 && o.x0 <= x1 && y0 <= o.y1 && o.y0 <= y1;

    /// <summary>The pixels a shape between these screen coordinates can touch, one pixel more on each side.</summary>
    public static PixelRect Around(float minX, float minY, float maxX, float maxY) =>
        minX > maxX || minY > maxY ? default
            : new((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
}

/// <summary>
/// What of the last frame, still on screen, has to be drawn again. A frame is a sequence of
/// pieces, each known by a key for exactly what it draws and the pixels it can touch; a piece
/// with the same key as one of last frame's, in the same order among the others, leaves its
/// pixels as they were. Everything else (pieces new, gone, or moved) marks its pixels; the
/// marks are gathered into a few rectangles, and the frame redraws only inside them. No GPU
/// here: the window backend draws the rectangles.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>More rectangles than this cost more in draw calls than they save in pixels.</summary>
    public const int MaxRects = 16;
    /// <summary>Above this share of the screen, one rectangle over all of it is cheaper.</summary>
    public const float FullShare = 0.6f;

    public readonly record struct Piece(ulong key, PixelRect bounds);

    List<Piece> previous = new(), current = new();
    readonly Dictionary<ulong, int> firstOf = new();
    int[] nextSame = new int[64];
    bool[] matched = new bool[64];
    readonly List<PixelRect> rects = new();
    PixelRect lastScreen;
    bool invalid = true;

    /// <summary>Where to draw this frame; empty when the screen already shows it.</summary>
    public IReadOnlyList<PixelRect> Rects => rects;
    /// <summary>Whether this frame redraws the whole screen.</summary>
    public bool Full { get; private set; }
    /// <summary>The pieces of the frame last finished, in draw order.</summary>
    public IReadOnlyList<Piece> Pieces => previous;

    /// <summary>Starts a frame's pieces.</summary>
    public void Begin() => current.Clear();

    public void Add(ulong key, PixelRect bounds) => current.Add(new Piece(key, bounds));

    /// <summary>What is on screen can't be trusted (lost, or drawn by someone else): the next frame draws everything.</summary>
    public void Invalidate() => invalid = true;

    /// <summary>Works out the rectangles to redraw on <paramref name="screen"/>; the pieces become last frame's.</summary>
    public void Finish(PixelRect screen)
    {
        rects.Clear();
        Full = invalid || screen != lastScreen || !Compare();
        invalid = false;
        lastScreen = screen;
        (previous, current) = (current, previous);
        if (Full) { rects.Clear(); rects.Add(screen); return; }

        for (int i = 0; i < rects.Count; i++) rects[i] = rects[i].Intersect(screen);
        rects.RemoveAll(r => r.IsEmpty);
        Merge();
        long area = 0;
        foreach (var r in rects) area += r.Area;
        if (area > FullShare * screen.Area)
        {
            rects.Clear();
            rects.Add(screen);
            Full = true;
        }
    }

    /// <summary>Marks what differs from last frame into <see cref="rects"/>; false when the order of what stayed changed.</summary>
    bool Compare()
    {
        firstOf.Clear();
        if (nextSame.Length < previous.Count) { nextSame = new int[previous.Count * 2]; matched = new bool[previous.Count * 2]; }
        // Chains of last frame's pieces by key, each in draw order.
        for (int i = previous.Count - 1; i >= 0; i--)
        {
            var key = previous[i].key;
            nextSame[i] = firstOf.TryGetValue(key, out var n) ? n : -1;
            firstOf[key] = i;
            matched[i] = false;
        }
        int last = -1;
        foreach (var p in current)
        {
            if (firstOf.TryGetValue(p.key, out var j))
            {
                if (nextSame[j] < 0) firstOf.Remove(p.key); else firstOf[p.key] = nextSame[j];
                // A kept piece now drawn before one it used to be drawn after: overlaps may come out otherwise.
                if (j < last) return false;
                last = j;
                matched[j] = true;
            }
            else rects.Add(p.bounds);
        }
        for (int i = 0; i < previous.Count; i++) if (!matched[i]) rects.Add(previous[i].bounds);
        return true;
    }

    /// <summary>Rectangles that touch become one; then the pair that wastes least is joined until few enough are left.</summary>
    void Merge()
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Touches(rects[j])) continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        while (rects.Count > MaxRects)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    long waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            rects[bi] = rects[bi].Union(rects[bj]);
            rects.RemoveAt(bj);
            // A joined rectangle may now reach over others.
            for (int k = rects.Count - 1; k >= 0; k--)
            {
                if (k == bi || !rects[bi].Touches(rects[k])) continue;
                rects[bi] = rects[bi].Union(rects[k]);
                rects.RemoveAt(k);
                if (k < bi) bi--;
            }
        }
    }

    /// <summary>A key for a run of vertices with its texture: equal keys, equal pixels.</summary>
    public static ulong KeyOf(ReadOnlySpan<Vertex> vertices, ulong texture)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(vertices);
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong h = 0x9E3779B97F4A7C15UL ^ texture * 0xC2B2AE3D27D4EB4FUL ^ (ulong)vertices.Length;
        foreach (var w in words) h = Mix(h, w);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33;
        return h;
    }

    static ulong Mix(ulong h, ulong w)
    {
        h ^= w * 0x87C37B91114253D5UL;
        return ((h << 31) | (h >> 33)) * 0x4CF5AD432745937FUL;
    }
}
