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

    internal void Tri(Vector2 a, Vector2 b, Vector2 c, in Rgba col)
    {
        Add(a, 0, 0, col); Add(b, 0, 0, col); Add(c, 0, 0, col);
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
    const float Tolerance = 0.2f;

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

    /// <summary>Perimeter of a rounded rectangle, counter-clockwise from the bottom-right corner.</summary>
    static void Perimeter(List<Vector2> pts, Rect r, float radius, int perCorner)
    {
        pts.Clear();
        if (radius <= 0)
        {
            pts.Add(new(r.xMax, r.y)); pts.Add(new(r.xMax, r.yMax));
            pts.Add(new(r.x, r.yMax)); pts.Add(new(r.x, r.y));
            return;
        }
        Span<Vector2> centres = [new(r.xMax - radius, r.y + radius), new(r.xMax - radius, r.yMax - radius),
                                 new(r.x + radius, r.yMax - radius), new(r.x + radius, r.y + radius)];
        for (int k = 0; k < 4; k++)
        {
            float a0 = -MathF.PI / 2 + k * MathF.PI / 2;
            for (int i = 0; i <= perCorner; i++)
            {
                float a = a0 + MathF.PI / 2 * i / perCorner;
                pts.Add(centres[k] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
    }

    [ThreadStatic] static List<Vector2>? outerBuf, innerBuf, lineBuf;

    public static void RoundedRect(Mesh m, in Matrix3x2 M, Rect rect, float radius, Rgba col)
    {
        var r = Normalised(rect);
        if (r.width <= 0 || r.height <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        var pts = outerBuf ??= new();
        int n = Math.Max(1, Segments(radius * PixelScale(M), MathF.PI / 2));
        Perimeter(pts, r, radius, n);
        m.UseTexture(0);
        var c = Vector2.Transform(r.center, M);
        for (int i = 0; i < pts.Count; i++)
            m.Tri(c, Vector2.Transform(pts[i], M), Vector2.Transform(pts[(i + 1) % pts.Count], M), col);
    }

    /// <summary>A band of <paramref name="thickness"/> just inside the rectangle's edge.</summary>
    public static void RoundedRectOutline(Mesh m, in Matrix3x2 M, Rect rect, float thickness, float radius, Rgba col)
    {
        var r = Normalised(rect);
        if (r.width <= 0 || r.height <= 0 || thickness <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(r.width, r.height) / 2);
        if (thickness * 2 >= Math.Min(r.width, r.height)) { RoundedRect(m, M, r, radius, col); return; }
        var inner = new Rect(r.x + thickness, r.y + thickness, r.width - 2 * thickness, r.height - 2 * thickness);
        float innerRadius = Math.Max(0, radius - thickness);
        // Both edges get the same corner points, so the band is a strip of quads.
        int n = Math.Max(1, Segments(radius * PixelScale(M), MathF.PI / 2));
        var o = outerBuf ??= new();
        var iBuf = innerBuf ??= new();
        Perimeter(o, r, radius, n);
        if (radius > 0 && innerRadius <= 0)
        {
            // Sharp inner corners: one point repeated so the two edges still pair up.
            iBuf.Clear();
            Span<Vector2> corners = [new(inner.xMax, inner.y), new(inner.xMax, inner.yMax), new(inner.x, inner.yMax), new(inner.x, inner.y)];
            foreach (var k in corners) for (int i = 0; i <= n; i++) iBuf.Add(k);
        }
        else Perimeter(iBuf, inner, innerRadius, n);
        m.UseTexture(0);
        int count = o.Count;
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            var a = Vector2.Transform(o[i], M); var b = Vector2.Transform(o[j], M);
            var c = Vector2.Transform(iBuf[j], M); var d = Vector2.Transform(iBuf[i], M);
            m.Tri(a, b, c, col);
            m.Tri(a, c, d, col);
        }
    }

    public static void Circle(Mesh m, in Matrix3x2 M, Vector2 centre, float radius, Rgba col)
    {
        if (radius <= 0) return;
        int n = Math.Max(8, Segments(radius * PixelScale(M), 2 * MathF.PI));
        Fan(m, M, centre, radius, 0, 2 * MathF.PI, n, col);
    }

    static void Fan(Mesh m, in Matrix3x2 M, Vector2 centre, float radius, float a0, float sweep, int n, Rgba col)
    {
        m.UseTexture(0);
        var c = Vector2.Transform(centre, M);
        var prev = Vector2.Transform(centre + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0)), M);
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + sweep * i / n;
            var p = Vector2.Transform(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), M);
            m.Tri(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>A band of <paramref name="thickness"/> centred on the circle of <paramref name="radius"/>, square ends.</summary>
    public static void Arc(Mesh m, in Matrix3x2 M, Vector2 centre, float radius, float startDeg, float sweepDeg, float thickness, Rgba col)
    {
        if (thickness <= 0 || sweepDeg == 0 || radius <= 0) return;
        sweepDeg = Math.Clamp(sweepDeg, -360, 360);
        float inner = Math.Max(0, radius - thickness / 2), outer = radius + thickness / 2;
        float a0 = startDeg * MathF.PI / 180, sweep = sweepDeg * MathF.PI / 180;
        int n = Segments(outer * PixelScale(M), sweep);
        m.UseTexture(0);
        for (int i = 0; i < n; i++)
        {
            float t0 = a0 + sweep * i / n, t1 = a0 + sweep * (i + 1) / n;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            var po0 = Vector2.Transform(centre + d0 * outer, M);
            var po1 = Vector2.Transform(centre + d1 * outer, M);
            var pi0 = Vector2.Transform(centre + d0 * inner, M);
            var pi1 = Vector2.Transform(centre + d1 * inner, M);
            m.Tri(po0, po1, pi1, col);
            if (inner > 0) m.Tri(po0, pi1, pi0, col);
        }
    }

    /// <summary>
    /// A thick line through the points with round joins and round caps. The pieces meet
    /// edge to edge without overlapping, so a see-through colour stays even; only very
    /// sharp turns on very short segments fall back to overlapping round joins.
    /// </summary>
    public static void Polyline(Mesh m, in Matrix3x2 M, ReadOnlySpan<Vector2> input, float thickness, Rgba col)
    {
        if (thickness <= 0 || input.Length == 0) return;
        float h = thickness / 2;
        var pts = lineBuf ??= new();
        pts.Clear();
        foreach (var p in input)
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-8f) pts.Add(p);
        if (pts.Count == 1) { Circle(m, M, pts[0], h, col); return; }

        int segs = pts.Count - 1;
        Span<Vector2> dir = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<Vector2> nrm = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<float> len = segs <= 128 ? stackalloc float[segs] : new float[segs];
        for (int i = 0; i < segs; i++)
        {
            var d = pts[i + 1] - pts[i];
            len[i] = d.Length();
            dir[i] = d / len[i];
            nrm[i] = new Vector2(-dir[i].Y, dir[i].X); // left of the direction
        }

        // Left and right edge points at each segment's start and end.
        Span<Vector2> sL = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<Vector2> sR = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<Vector2> eL = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        Span<Vector2> eR = segs <= 128 ? stackalloc Vector2[segs] : new Vector2[segs];
        sL[0] = pts[0] + nrm[0] * h; sR[0] = pts[0] - nrm[0] * h;
        eL[segs - 1] = pts[^1] + nrm[segs - 1] * h; eR[segs - 1] = pts[^1] - nrm[segs - 1] * h;

        float px = PixelScale(M);
        m.UseTexture(0);
        for (int j = 1; j < segs; j++)
        {
            var p = pts[j];
            var a = dir[j - 1]; var b = dir[j];
            float cross = a.X * b.Y - a.Y * b.X, dot = Vector2.Dot(a, b);
            eL[j - 1] = p + nrm[j - 1] * h; eR[j - 1] = p - nrm[j - 1] * h;
            sL[j] = p + nrm[j] * h; sR[j] = p - nrm[j] * h;
            if (MathF.Abs(cross) < 1e-6f && dot > 0) continue; // straight on: the ends already meet

            var sum = nrm[j - 1] + nrm[j];
            bool ok = sum.LengthSquared() > 1e-6f;
            float inner = cross > 0 ? 1 : -1; // a left turn has its inside on the left
            Vector2 miter = default;
            if (ok)
            {
                var bis = Vector2.Normalize(sum);
                float cosHalf = Vector2.Dot(bis, nrm[j - 1]);
                miter = p + bis * (h / cosHalf) * inner;
                float reach = MathF.Abs(Vector2.Dot(miter - p, a));
                ok = cosHalf > 1e-3f && reach <= len[j - 1] / 2 && reach <= len[j] / 2;
            }
            float turn = MathF.Atan2(cross, dot);
            if (ok)
            {
                var outPrev = p - nrm[j - 1] * h * inner;
                var outNext = p - nrm[j] * h * inner;
                if (inner > 0) { eL[j - 1] = miter; sL[j] = miter; }
                else { eR[j - 1] = miter; sR[j] = miter; }
                m.Tri(Vector2.Transform(p, M), Vector2.Transform(miter, M), Vector2.Transform(outPrev, M), col);
                m.Tri(Vector2.Transform(p, M), Vector2.Transform(outNext, M), Vector2.Transform(miter, M), col);
                var o = outPrev - p;
                Fan(m, M, p, h, MathF.Atan2(o.Y, o.X), turn, Segments(h * px, turn), col);
            }
            else Circle(m, M, p, h, col);
        }

        for (int i = 0; i < segs; i++)
        {
            var a = Vector2.Transform(sL[i], M); var b = Vector2.Transform(eL[i], M);
            var c = Vector2.Transform(eR[i], M); var d = Vector2.Transform(sR[i], M);
            m.Tri(a, b, c, col);
            m.Tri(a, c, d, col);
        }

        // Round caps: half discs turning from one edge to the other around each end.
        var n0 = nrm[0]; var nl = nrm[segs - 1];
        int capSegs = Segments(h * px, MathF.PI);
        Fan(m, M, pts[0], h, MathF.Atan2(n0.Y, n0.X), MathF.PI, capSegs, col);
        Fan(m, M, pts[^1], h, MathF.Atan2(-nl.Y, -nl.X), MathF.PI, capSegs, col);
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
