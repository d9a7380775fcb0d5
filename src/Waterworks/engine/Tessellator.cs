using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// Where the 1080 × 1920 canvas sits in a window: scaled to fit, centred, letterboxed.
/// Canvas units have their origin at the canvas centre with Y up; screen pixels start at
/// the window's top left with Y down.
/// </summary>
public readonly struct CanvasFit
{
    public readonly float scale, offsetX, offsetY;

    public CanvasFit(float screenWidth, float screenHeight)
    {
        var c = RectTransform.CanvasSize;
        scale = Math.Max(1e-6f, Math.Min(screenWidth / c.X, screenHeight / c.Y));
        offsetX = (screenWidth - c.X * scale) / 2;
        offsetY = (screenHeight - c.Y * scale) / 2;
    }

    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var c = RectTransform.CanvasSize;
            return Matrix3x2.CreateScale(scale, -scale) *
                   Matrix3x2.CreateTranslation(offsetX + c.X / 2 * scale, offsetY + c.Y / 2 * scale);
        }
    }

    public Vector2 ToScreen(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);

    public Vector2 ToCanvas(Vector2 screen)
    {
        var c = RectTransform.CanvasSize;
        return new Vector2((screen.X - offsetX) / scale - c.X / 2, c.Y / 2 - (screen.Y - offsetY) / scale);
    }

    /// <summary>The canvas in screen pixels: left, top, width, height.</summary>
    public (float x, float y, float width, float height) ScreenArea =>
        (offsetX, offsetY, RectTransform.CanvasSize.X * scale, RectTransform.CanvasSize.Y * scale);
}

/// <summary>One vertex of the triangles handed to the GPU, in screen pixels.</summary>
public struct Vertex
{
    public float x, y, u, v;
    public byte r, g, b, a;
}

/// <summary>Triangles in runs that share one texture (0: none).</summary>
public sealed class Mesh
{
    public Vertex[] vertices = new Vertex[4096];
    public int Count;
    readonly List<(uint texture, int start)> runs = new();

    public IReadOnlyList<(uint texture, int start)> Runs => runs;
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, Count);

    public void Clear() { Count = 0; runs.Clear(); }

    internal void UseTexture(uint texture)
    {
        if (runs.Count > 0 && runs[^1].texture == texture) return;
        if (runs.Count > 0 && runs[^1].start == Count) runs[^1] = (texture, Count);
        else runs.Add((texture, Count));
    }

    internal void Add(Vector2 p, float u, float v, in Rgba c)
    {
        if (Count == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        ref var x = ref vertices[Count++];
        x.x = p.X; x.y = p.Y; x.u = u; x.v = v;
        x.r = c.r; x.g = c.g; x.b = c.b; x.a = c.a;
    }

    internal void Tri(Vector2 a, Vector2 b, Vector2 c, in Rgba col) => Tri(a, col, b, col, c, col);

    internal void Tri(Vector2 a, in Rgba ca, Vector2 b, in Rgba cb, Vector2 c, in Rgba cc)
    {
        if (Count + 3 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var span = vertices.AsSpan(Count, 3);
        Count += 3;
        Set(ref span[0], a, ca); Set(ref span[1], b, cb); Set(ref span[2], c, cc);
    }

    static void Set(ref Vertex x, Vector2 p, in Rgba c)
    {
        x.x = p.X; x.y = p.Y; x.u = 0; x.v = 0;
        x.r = c.r; x.g = c.g; x.b = c.b; x.a = c.a;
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

/// <summary>Where a glyph of the font atlas is, in pixels of the atlas' own font size.</summary>
public readonly record struct GlyphBox(float offsetX, float offsetY, float width, float height, float u0, float v0, float u1, float v1);

public interface IGlyphAtlas
{
    /// <summary>The font size the glyphs were rasterised at.</summary>
    float BaseSize { get; }
    uint Texture { get; }
    bool TryGlyph(int codepoint, out GlyphBox box);
}

/// <summary>
/// Turns draw commands into triangles in screen pixels. Shapes are built in their
/// rectangle's own space and then transformed, so rotation and scale bend them correctly;
/// curves get as many segments as their size on screen needs.
/// </summary>
public static class Tessellator
{
    /// <summary>Largest distance, in pixels, between a curve and its segments.</summary>
    const float Tolerance = 0.3f;
    /// <summary>Edges fade out over this many pixels, so shapes look smooth with or without multisampling.</summary>
    public const float Feather = 1f;

    public static void Shape(Mesh m, in DrawCmd cmd, in Matrix3x2 canvasToScreen)
    {
        if (cmd.color.a <= 0) return;
        var M = cmd.matrix * canvasToScreen;
        var col = Rgba.From(cmd.color);
        switch (cmd.kind)
        {
            case DrawKind.Rect: RoundedRect(m, M, cmd.rect, cmd.radius, col); break;
            case DrawKind.RectOutline: RoundedRectOutline(m, M, cmd.rect, cmd.thickness, cmd.radius, col); break;
            case DrawKind.Circle: Circle(m, M, cmd.a, cmd.radius, col); break;
            case DrawKind.Arc: Arc(m, M, cmd.a, cmd.radius, cmd.start, cmd.sweep, cmd.thickness, col); break;
            case DrawKind.Line:
            {
                Span<Vector2> two = [cmd.a, cmd.b];
                Polyline(m, M, two, cmd.thickness, col);
                break;
            }
            case DrawKind.Polyline:
                if (cmd.points != null)
                    Polyline(m, M, cmd.points.AsSpan(0, Math.Clamp(cmd.pointCount, 0, cmd.points.Length)), cmd.thickness, col);
                break;
        }
    }

    /// <summary>Pixels per local unit under <paramref name="M"/>.</summary>
    static float PixelScale(in Matrix3x2 M) => MathF.Sqrt(MathF.Abs(M.M11 * M.M22 - M.M12 * M.M21));

    /// <summary>The feather in local units; 0 when the matrix squashes the shape to nothing.</summary>
    static float FeatherUnits(in Matrix3x2 M)
    {
        float s = PixelScale(M);
        return s < 1e-6f ? 0 : Feather / s;
    }

    /// <summary>Segments for a turn of <paramref name="sweepRad"/> at a radius of <paramref name="radiusPx"/> pixels.</summary>
    internal static int Segments(float radiusPx, float sweepRad)
    {
        float frac = MathF.Abs(sweepRad) / (2 * MathF.PI);
        int full = radiusPx <= Tolerance ? 8 : (int)MathF.Ceiling(2 * MathF.PI / MathF.Acos(1 - Tolerance / radiusPx));
        return Math.Max(1, (int)MathF.Ceiling(Math.Clamp(full, 8, 512) * frac));
    }

    static Rect Normalised(Rect r) => new(
        r.width < 0 ? r.x + r.width : r.x, r.height < 0 ? r.y + r.height : r.y,
        MathF.Abs(r.width), MathF.Abs(r.height));

    static Rgba Clear(Rgba c) => new(c.r, c.g, c.b, 0);
    static Rgba Times(Rgba c, float k) => new(c.r, c.g, c.b, (byte)Math.Clamp((int)MathF.Round(c.a * k), 0, 255));

    /// <summary>
    /// Perimeter of a rectangle grown by <paramref name="grow"/> (negative: shrunk), its corners
    /// rounded to <paramref name="radius"/> plus the growth, counter-clockwise from the bottom
    /// right. Always 4 × (perCorner + 1) points, so outlines of one shape at different growths pair up.
    /// </summary>
    static void Perimeter(List<Vector2> pts, Rect r, float radius, float grow, int perCorner)
    {
        pts.Clear();
        float hw = Math.Max(0, r.width / 2 + grow), hh = Math.Max(0, r.height / 2 + grow);
        var c = r.center;
        float rad = radius > 0 ? Math.Clamp(radius + grow, 0, Math.Min(hw, hh)) : 0;
        Span<Vector2> centres = [new(c.X + hw - rad, c.Y - hh + rad), new(c.X + hw - rad, c.Y + hh - rad),
                                 new(c.X - hw + rad, c.Y + hh - rad), new(c.X - hw + rad, c.Y - hh + rad)];
        var dirs = perCorner == 0 ? null : CornerDirections(perCorner);
        for (int k = 0; k < 4; k++)
        {
            if (dirs is null)
            {
                pts.Add(centres[k]);
                continue;
            }
            int at = k * (perCorner + 1);
            for (int i = 0; i <= perCorner; i++) pts.Add(centres[k] + rad * dirs[at + i]);
        }
    }

    [ThreadStatic] static Vector2[]?[]? cornerDirs;

    /// <summary>Unit vectors round the four corners, counter-clockwise from the bottom right; made once per count.</summary>
    static Vector2[] CornerDirections(int perCorner)
    {
        var cache = cornerDirs ??= new Vector2[]?[520];
        if (perCorner < cache.Length && cache[perCorner] is { } hit) return hit;
        var dirs = new Vector2[4 * (perCorner + 1)];
        for (int k = 0; k < 4; k++)
        {
            float a0 = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + MathF.PI / 2 * i / perCorner;
                dirs[k * (perCorner + 1) + i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
        }
        if (perCorner < cache.Length) cache[perCorner] = dirs;
        return dirs;
    }

    /// <summary>Quads between paired points of two outlines, each outline with its own colour.</summary>
    static void Strip(Mesh m, in Matrix3x2 M, List<Vector2> a, Rgba ca, List<Vector2> b, Rgba cb, bool closed)
    {
        int n = a.Count, last = closed ? n : n - 1;
        if (n == 0) return;
        Vector2 a0 = Vector2.Transform(a[0], M), b0 = Vector2.Transform(b[0], M), first = a0, firstB = b0;
        for (int i = 0; i < last; i++)
        {
            int j = i + 1;
            Vector2 a1 = j < n ? Vector2.Transform(a[j], M) : first, b1 = j < n ? Vector2.Transform(b[j], M) : firstB;
            m.Tri(a0, ca, a1, ca, b1, cb);
            m.Tri(a0, ca, b1, cb, b0, cb);
            a0 = a1; b0 = b1;
        }
    }

    /// <summary>Triangles from the centre to each edge of a closed outline.</summary>
    static void FanFill(Mesh m, in Matrix3x2 M, Vector2 centre, List<Vector2> pts, Rgba col)
    {
        if (pts.Count == 0) return;
        var c = Vector2.Transform(centre, M);
        Vector2 first = Vector2.Transform(pts[0], M), prev = first;
        for (int i = 1; i <= pts.Count; i++)
        {
            var cur = i < pts.Count ? Vector2.Transform(pts[i], M) : first;
            m.Tri(c, prev, cur, col);
            prev = cur;
        }
    }

    /// <summary>
    /// A band between two circles round <paramref name="centre"/>, from <paramref name="a0"/>
    /// through <paramref name="sweep"/> radians in <paramref name="n"/> steps, each circle with its
    /// own colour; with <paramref name="fan"/>, the inner disc too. Works in screen space directly,
    /// turning one unit vector step by step instead of computing every angle.
    /// </summary>
    static void Ring(Mesh m, in Matrix3x2 M, Vector2 centre, float r0, Rgba c0, float r1, Rgba c1,
                     float a0, float sweep, int n, bool fan = false)
    {
        var c = Vector2.Transform(centre, M);
        float step = sweep / n, cd = MathF.Cos(step), sd = MathF.Sin(step);
        float ux = MathF.Cos(a0), uy = MathF.Sin(a0);
        var d = new Vector2(M.M11 * ux + M.M21 * uy, M.M12 * ux + M.M22 * uy);
        Vector2 p0 = c + d * r0, p1 = c + d * r1;
        for (int i = 1; i <= n; i++)
        {
            if (i == n) { ux = MathF.Cos(a0 + sweep); uy = MathF.Sin(a0 + sweep); } // land exactly on the end
            else (ux, uy) = (ux * cd - uy * sd, ux * sd + uy * cd);
            d = new Vector2(M.M11 * ux + M.M21 * uy, M.M12 * ux + M.M22 * uy);
            Vector2 q0 = c + d * r0, q1 = c + d * r1;
            if (fan && r0 > 0) m.Tri(c, p0, q0, c0);
            m.Tri(p0, c0, q0, c0, q1, c1);
            m.Tri(p0, c0, q1, c1, p1, c1);
            p0 = q0; p1 = q1;
        }
    }

    [ThreadStatic] static List<Vector2>? bufA, bufB, bufC, bufD, lineBuf;

    public static void RoundedRect(Mesh m, in Matrix3x2 M, Rect rect, float radius, Rgba col)
    {
        var r = Normalised(rect);
        float aa = FeatherUnits(M);
        if (r.width <= 0 || r.height <= 0 || aa <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        float half = aa / 2, side = Math.Min(r.width, r.height);
        // Narrower than the feather: fainter instead of thinner.
        if (side < aa) col = Times(col, side / aa);
        int n = radius > 0 ? Segments((radius + half) * PixelScale(M), MathF.PI / 2) : 0;
        var core = bufA ??= new();
        var edge = bufB ??= new();
        Perimeter(core, r, radius, -Math.Min(half, side / 2), n);
        Perimeter(edge, r, radius, half, n);
        m.UseTexture(0);
        FanFill(m, M, r.center, core, col);
        Strip(m, M, core, col, edge, Clear(col), closed: true);
    }

    /// <summary>A band of <paramref name="thickness"/> just inside the rectangle's edge.</summary>
    public static void RoundedRectOutline(Mesh m, in Matrix3x2 M, Rect rect, float thickness, float radius, Rgba col)
    {
        var r = Normalised(rect);
        float aa = FeatherUnits(M);
        if (r.width <= 0 || r.height <= 0 || thickness <= 0 || aa <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        if (thickness * 2 >= Math.Min(r.width, r.height)) { RoundedRect(m, M, r, radius, col); return; }
        float half = aa / 2;
        int n = radius > 0 ? Segments((radius + half) * PixelScale(M), MathF.PI / 2) : 0;
        var outside = bufA ??= new();
        var inside = bufB ??= new();
        Perimeter(outside, r, radius, half, n);
        Perimeter(inside, r, radius, -thickness - half, n);
        m.UseTexture(0);
        if (thickness >= aa)
        {
            var outerCore = bufC ??= new();
            var innerCore = bufD ??= new();
            Perimeter(outerCore, r, radius, -half, n);
            Perimeter(innerCore, r, radius, -thickness + half, n);
            Strip(m, M, outside, Clear(col), outerCore, col, closed: true);
            Strip(m, M, outerCore, col, innerCore, col, closed: true);
            Strip(m, M, innerCore, col, inside, Clear(col), closed: true);
        }
        else
        {
            var mid = bufC ??= new();
            Perimeter(mid, r, radius, -thickness / 2, n);
            var faint = Times(col, thickness / aa);
            Strip(m, M, outside, Clear(col), mid, faint, closed: true);
            Strip(m, M, mid, faint, inside, Clear(col), closed: true);
        }
    }

    public static void Circle(Mesh m, in Matrix3x2 M, Vector2 centre, float radius, Rgba col)
    {
        float aa = FeatherUnits(M);
        if (radius <= 0 || aa <= 0) return;
        float half = aa / 2, outer = radius + half, core = Math.Max(0, radius - half);
        // Smaller than the feather: a faint dot that still covers about the right amount.
        if (radius < half) col = Times(col, Math.Min(1, 3 * radius * radius / (outer * outer)));
        int n = Math.Max(8, Segments(outer * PixelScale(M), 2 * MathF.PI));
        m.UseTexture(0);
        Ring(m, M, centre, core, col, outer, Clear(col), 0, 2 * MathF.PI, n, fan: true);
    }

    /// <summary>A band of <paramref name="thickness"/> centred on the circle of <paramref name="radius"/>, square ends.</summary>
    public static void Arc(Mesh m, in Matrix3x2 M, Vector2 centre, float radius, float startDeg, float sweepDeg, float thickness, Rgba col)
    {
        float aa = FeatherUnits(M);
        if (thickness <= 0 || sweepDeg == 0 || radius <= 0 || aa <= 0) return;
        sweepDeg = Math.Clamp(sweepDeg, -360, 360);
        float half = aa / 2;
        float ro = radius + thickness / 2, ri = Math.Max(0, radius - thickness / 2), band = ro - ri;
        float a0 = startDeg * MathF.PI / 180, sweep = sweepDeg * MathF.PI / 180;
        int n = Segments((ro + half) * PixelScale(M), sweep);
        m.UseTexture(0);
        if (band >= aa)
        {
            Ring(m, M, centre, ro - half, col, ro + half, Clear(col), a0, sweep, n);
            Ring(m, M, centre, ri > 0 ? ri + half : 0, col, ro - half, col, a0, sweep, n);
            if (ri > 0) Ring(m, M, centre, ri + half, col, Math.Max(0, ri - half), Clear(col), a0, sweep, n);
        }
        else
        {
            var faint = Times(col, band / aa);
            float mid = (ro + ri) / 2;
            Ring(m, M, centre, mid, faint, ro + half, Clear(col), a0, sweep, n);
            Ring(m, M, centre, mid, faint, Math.Max(0, ri - half), Clear(col), a0, sweep, n);
        }
    }

    /// <summary>
    /// A thick line through the points with round joins and round caps, its edges feathered.
    /// The pieces meet edge to edge without overlapping, so a see-through colour stays even;
    /// only very sharp turns on very short segments fall back to overlapping round joins.
    /// </summary>
    public static void Polyline(Mesh m, in Matrix3x2 M, ReadOnlySpan<Vector2> input, float thickness, Rgba col)
    {
        float aa = FeatherUnits(M);
        if (thickness <= 0 || input.Length == 0 || aa <= 0) return;
        float h = thickness / 2, half = aa / 2;
        var pts = lineBuf ??= new();
        pts.Clear();
        foreach (var p in input)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        if (pts.Count == 1) { Circle(m, M, pts[0], h, col); return; }
        if (h < half) col = Times(col, h / half);
        // The solid core and the outer edge of the feather.
        float hc = Math.Max(0, h - half), ho = Math.Max(h, half) + half;

        int segs = pts.Count - 1;
        bool small = segs <= 64;
        Span<Vector2> dir = small ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<Vector2> nrm = small ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<float> len = small ? stackalloc float[segs] : new float[segs];
        for (int i = 0; i < segs; i++)
        {
            var d = pts[i + 1] - pts[i];
            len[i] = d.Length();
            dir[i] = d / len[i];
            nrm[i] = new Vector2(-dir[i].Y, dir[i].X); // left of the direction
        }

        // Per joint: 0 straight on; 1 mitred inside, round outside; 2 round outside with the two
        // segments overlapping inside (the inside edge would fold back on itself); 3 turning right back.
        Span<byte> kind = small ? stackalloc byte[segs] : new byte[segs];
        Span<Vector2> bis = small ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<float> miter = small ? stackalloc float[segs] : new float[segs];   // bisector length per unit of half-width, signed to the inside
        Span<float> reach = small ? stackalloc float[segs + 1] : new float[segs + 1]; // how far the widest mitre reaches along each neighbour
        for (int j = 1; j < segs; j++)
        {
            var a = dir[j - 1]; var b = dir[j];
            float cross = a.X * b.Y - a.Y * b.X;
            reach[j] = float.PositiveInfinity;
            if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(a, b) > 0) { kind[j] = 0; reach[j] = 0; continue; }
            var sum = nrm[j - 1] + nrm[j];
            kind[j] = 3;
            if (sum.LengthSquared() <= 1e-6f) continue;
            bis[j] = Vector2.Normalize(sum);
            float cosHalf = Vector2.Dot(bis[j], nrm[j - 1]);
            if (cosHalf <= 1e-3f) continue;
            kind[j] = 2;
            miter[j] = (cross > 0 ? 1 : -1) / cosHalf;
            reach[j] = MathF.Abs(Vector2.Dot(bis[j] * miter[j] * ho, a));
        }
        // A mitre may use what the previous joint left of its segment, and at most half of the next
        // segment when the next joint wants it too.
        for (int j = 1; j < segs; j++)
        {
            if (kind[j] != 2 || float.IsInfinity(reach[j])) continue;
            float before = kind[j - 1] == 1 ? reach[j - 1] : 0;
            float after = j + 1 < segs && !float.IsInfinity(reach[j + 1]) ? Math.Min(reach[j + 1], len[j] / 2) : 0;
            if (reach[j] + before <= len[j - 1] && reach[j] + after <= len[j]) kind[j] = 1;
        }

        float px = PixelScale(M);
        m.UseTexture(0);
        var clear = Clear(col);

        // Edge points of segment i at half-width w: start left, end left, end right, start right.
        (Vector2 sl, Vector2 el, Vector2 er, Vector2 sr) Edges(int i, float w, Span<byte> kind, Span<Vector2> bis, Span<float> miter, Span<Vector2> nrm)
        {
            var n = nrm[i] * w;
            Vector2 sl = pts[i] + n, sr = pts[i] - n, el = pts[i + 1] + n, er = pts[i + 1] - n;
            if (i > 0 && kind[i] == 1)
            {
                var mp = pts[i] + bis[i] * miter[i] * w;
                if (miter[i] > 0) sl = mp; else sr = mp;
            }
            if (i + 1 < segs && kind[i + 1] == 1)
            {
                var mp = pts[i + 1] + bis[i + 1] * miter[i + 1] * w;
                if (miter[i + 1] > 0) el = mp; else er = mp;
            }
            return (sl, el, er, sr);
        }

        for (int i = 0; i < segs; i++)
        {
            var c = Edges(i, hc, kind, bis, miter, nrm);
            var o = Edges(i, ho, kind, bis, miter, nrm);
            Span<Vector2> cs = [Vector2.Transform(c.sl, M), Vector2.Transform(c.el, M), Vector2.Transform(c.er, M), Vector2.Transform(c.sr, M)];
            Span<Vector2> os = [Vector2.Transform(o.sl, M), Vector2.Transform(o.el, M), Vector2.Transform(o.er, M), Vector2.Transform(o.sr, M)];
            m.Tri(cs[0], cs[1], cs[2], col);
            m.Tri(cs[0], cs[2], cs[3], col);
            // Feather along the left side and the right side.
            m.Tri(cs[0], col, cs[1], col, os[1], clear); m.Tri(cs[0], col, os[1], clear, os[0], clear);
            m.Tri(cs[3], col, cs[2], col, os[2], clear); m.Tri(cs[3], col, os[2], clear, os[3], clear);
        }

        for (int j = 1; j < segs; j++)
        {
            if (kind[j] == 0) continue;
            var p = pts[j];
            if (kind[j] == 3)
            {
                Ring(m, M, p, hc, col, ho, clear, 0, 2 * MathF.PI, Math.Max(8, Segments(ho * px, 2 * MathF.PI)), fan: true);
                continue;
            }
            float inner = miter[j] > 0 ? 1 : -1;
            var a = dir[j - 1]; var b = dir[j];
            float turn = MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b));
            if (kind[j] == 1)
            {
                // The gap between two segments' ends: two triangles to the mitre, then a fan round the outside.
                var mp = p + bis[j] * miter[j] * hc;
                var outPrev = p - nrm[j - 1] * hc * inner;
                var outNext = p - nrm[j] * hc * inner;
                m.Tri(Vector2.Transform(p, M), Vector2.Transform(mp, M), Vector2.Transform(outPrev, M), col);
                m.Tri(Vector2.Transform(p, M), Vector2.Transform(outNext, M), Vector2.Transform(mp, M), col);
            }
            var o = -nrm[j - 1] * inner;
            float start = MathF.Atan2(o.Y, o.X);
            Ring(m, M, p, hc, col, ho, clear, start, turn, Segments(ho * px, turn), fan: true);
        }

        // Round caps: half discs turning from one edge to the other around each end.
        int capSegs = Segments(ho * px, MathF.PI);
        Ring(m, M, pts[0], hc, col, ho, clear, MathF.Atan2(nrm[0].Y, nrm[0].X), MathF.PI, capSegs, fan: true);
        Ring(m, M, pts[^1], hc, col, ho, clear, MathF.Atan2(-nrm[segs - 1].Y, -nrm[segs - 1].X), MathF.PI, capSegs, fan: true);
    }

    /// <summary>A picture's quad, with a horizontal fill that crops from the right.</summary>
    public static void Image(Mesh m, in DrawCmd cmd, in Matrix3x2 canvasToScreen, uint texture)
    {
        float fill = Math.Clamp(cmd.fill, 0, 1);
        if (fill <= 0 || cmd.color.a <= 0) return;
        var M = cmd.matrix * canvasToScreen;
        var r = cmd.rect;
        var col = Rgba.From(cmd.color);
        m.UseTexture(texture);
        // Texture rows run top down; local Y runs up.
        var tl = Vector2.Transform(new(r.x, r.yMax), M);
        var tr = Vector2.Transform(new(r.x + r.width * fill, r.yMax), M);
        var br = Vector2.Transform(new(r.x + r.width * fill, r.y), M);
        var bl = Vector2.Transform(new(r.x, r.y), M);
        Quad(m, tl, tr, br, bl, 0, 0, fill, 1, col);
    }

    static void Quad(Mesh m, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float u0, float v0, float u1, float v1, in Rgba col)
    {
        m.Add(tl, u0, v0, col); m.Add(tr, u1, v0, col); m.Add(br, u1, v1, col);
        m.Add(tl, u0, v0, col); m.Add(br, u1, v1, col); m.Add(bl, u0, v1, col);
    }

    /// <summary>
    /// Text in the rectangle: each line aligned left, centred or right, the block centred
    /// vertically, glyphs placed by the font's own advances (as <see cref="TextMetrics"/> measures).
    /// </summary>
    public static void Text(Mesh m, in DrawCmd cmd, in Matrix3x2 canvasToScreen, IGlyphAtlas atlas)
    {
        var text = cmd.text;
        if (string.IsNullOrEmpty(text) || cmd.fontSize <= 0 || cmd.color.a <= 0) return;
        var M = cmd.matrix * canvasToScreen;
        var col = Rgba.From(cmd.color);
        var font = TextMetrics.Font;
        float size = cmd.fontSize, k = size / atlas.BaseSize;
        var r = cmd.rect;
        int lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        float top = r.y + r.height / 2 + lines * size / 2;
        m.UseTexture(atlas.Texture);

        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            float width = 0;
            for (int i = start; i < end; i++) width += font.Advance(text[i]) * size;
            float x = cmd.align switch
            {
                TextAlign.Left => r.x,
                TextAlign.Right => r.xMax - width,
                _ => r.x + (r.width - width) / 2,
            };
            float lineTop = top - line * size;
            for (int i = start; i < end; i++)
            {
                int cp = font.Drawn(text[i]);
                if (cp != ' ' && atlas.TryGlyph(cp, out var g) && g.width > 0)
                {
                    float gx0 = x + g.offsetX * k, gx1 = gx0 + g.width * k;
                    float gy0 = lineTop - g.offsetY * k, gy1 = gy0 - g.height * k;
                    Quad(m, Vector2.Transform(new(gx0, gy0), M), Vector2.Transform(new(gx1, gy0), M),
                         Vector2.Transform(new(gx1, gy1), M), Vector2.Transform(new(gx0, gy1), M),
                         g.u0, g.v0, g.u1, g.v1, col);
                }
                x += font.Advance(text[i]) * size;
            }
            start = end + 1;
        }
    }
}
