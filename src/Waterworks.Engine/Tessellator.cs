using System.Numerics;

namespace Waterworks.Engine;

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
            case DrawKind.Line: Line(m, M, cmd.a, cmd.b, cmd.thickness, col); break;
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
        return Math.Max(1, (int)MathF.Ceiling(Math.Clamp(FullCircle(radiusPx), 8, 512) * frac));
    }

    /// <summary>
    /// Recent radii and their segment counts, each packed in one long so another thread never
    /// reads half an entry: the same few sizes come back every frame, and acos is not cheap.
    /// </summary>
    static readonly long[] fullCircles = new long[256];

    static int FullCircle(float radiusPx)
    {
        if (radiusPx <= Tolerance) return 8;
        uint bits = BitConverter.SingleToUInt32Bits(radiusPx);
        ref long slot = ref fullCircles[(bits ^ (bits >> 11)) & 255];
        long hit = Volatile.Read(ref slot);
        if ((uint)(hit >> 32) == bits && hit != 0) return (int)(uint)hit;
        int full = (int)MathF.Ceiling(2 * MathF.PI / MathF.Acos(1 - Tolerance / radiusPx));
        Volatile.Write(ref slot, (long)bits << 32 | (uint)full);
        return full;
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
    static Span<Vector2> Perimeter(Span<Vector2> pts, in Matrix3x2 M, Rect r, float radius, float grow, int perCorner)
    {
        pts = pts[..(4 * (perCorner + 1))];
        float hw = Math.Max(0, r.width / 2 + grow), hh = Math.Max(0, r.height / 2 + grow);
        var c = r.center;
        float rad = radius > 0 ? Math.Clamp(radius + grow, 0, Math.Min(hw, hh)) : 0;
        Span<Vector2> centres = [new(c.X + hw - rad, c.Y - hh + rad), new(c.X + hw - rad, c.Y + hh - rad),
                                 new(c.X - hw + rad, c.Y + hh - rad), new(c.X - hw + rad, c.Y - hh + rad)];
        if (perCorner == 0)
        {
            for (int k = 0; k < 4; k++) pts[k] = Vector2.Transform(centres[k], M);
            return pts;
        }
        var dirs = CornerDirections(perCorner);
        for (int k = 0; k < 4; k++)
        {
            int at = k * (perCorner + 1);
            var ck = centres[k];
            for (int i = 0; i <= perCorner; i++) pts[at + i] = Vector2.Transform(ck + rad * dirs[at + i], M);
        }
        return pts;
    }

    /// <summary>Most points a <see cref="Perimeter"/> can have: a quarter turn never needs more than 128 segments.</summary>
    const int MaxPerimeter = 4 * (128 + 1);

    [ThreadStatic] static Vector2[]? perimeters;

    /// <summary>Room for four perimeters in screen pixels, so each point is transformed once, not once per strip using it.</summary>
    static Span<Vector2> PerimeterBuffer(int k) => (perimeters ??= new Vector2[4 * MaxPerimeter]).AsSpan(k * MaxPerimeter, MaxPerimeter);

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

    /// <summary>Quads between paired points of two closed outlines in screen pixels, each outline with its own colour.</summary>
    static void Strip(Mesh m, ReadOnlySpan<Vector2> a, Rgba ca, ReadOnlySpan<Vector2> b, Rgba cb)
    {
        int n = a.Length;
        if (n == 0) return;
        b = b[..n];
        m.Reserve(6 * n);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 < n ? i + 1 : 0;
            m.Quad(a[i], a[j], ca, b[j], b[i], cb);
        }
    }

    /// <summary>Triangles from the centre to each edge of a closed outline in screen pixels.</summary>
    static void FanFill(Mesh m, Vector2 c, ReadOnlySpan<Vector2> pts, Rgba col)
    {
        int n = pts.Length;
        if (n == 0) return;
        m.Reserve(3 * n);
        for (int i = 0; i < n; i++) m.Tri(c, pts[i], pts[i + 1 < n ? i + 1 : 0], col);
    }

    /// <summary>
    /// A band between two circles round <paramref name="centre"/>, from <paramref name="a0"/>
    /// through <paramref name="sweep"/> radians in <paramref name="n"/> steps, each circle with its
    /// own colour; with <paramref name="fan"/>, the inner disc too. Works in screen space directly,
    /// turning one unit vector step by step instead of computing every angle.
    /// </summary>
    static void Ring(Mesh m, in Matrix3x2 M, Vector2 centre, float r0, Rgba c0, float r1, Rgba c1,
                     float a0, float sweep, int n, bool fan = false)
        => Ring(m, Vector2.Transform(centre, M), Directions(M, a0, sweep, n), r0, c0, r1, c1, fan);

    [ThreadStatic] static Vector2[]? directions;

    /// <summary>
    /// The n + 1 directions of a turn from <paramref name="a0"/> through <paramref name="sweep"/>, in
    /// screen space, so bands sharing a turn share the work.
    /// </summary>
    static ReadOnlySpan<Vector2> Directions(in Matrix3x2 M, float a0, float sweep, int n)
    {
        float step = sweep / n;
        return Directions(M, new(MathF.Cos(a0), MathF.Sin(a0)), new(MathF.Cos(a0 + sweep), MathF.Sin(a0 + sweep)),
                          MathF.Cos(step), MathF.Sin(step), n);
    }

    /// <summary>The same from unit vectors a caller already has: no angles, so no trigonometry beyond the step's.</summary>
    static ReadOnlySpan<Vector2> Directions(in Matrix3x2 M, Vector2 from, Vector2 to, float cd, float sd, int n)
    {
        var dirs = directions is { } buf && buf.Length > n ? buf : directions = new Vector2[Math.Max(n + 1, 513)];
        float ux = from.X, uy = from.Y;
        float m11 = M.M11, m12 = M.M12, m21 = M.M21, m22 = M.M22;
        dirs[0] = new Vector2(m11 * ux + m21 * uy, m12 * ux + m22 * uy);
        for (int i = 1; i <= n; i++)
        {
            if (i == n) (ux, uy) = (to.X, to.Y); // land exactly on the end
            else (ux, uy) = (ux * cd - uy * sd, ux * sd + uy * cd);
            dirs[i] = new Vector2(m11 * ux + m21 * uy, m12 * ux + m22 * uy);
        }
        return dirs.AsSpan(0, n + 1);
    }

    static void Ring(Mesh m, Vector2 c, ReadOnlySpan<Vector2> dirs, float r0, Rgba c0, float r1, Rgba c1, bool fan)
    {
        int n = dirs.Length - 1;
        bool disc = fan && r0 > 0;
        m.Reserve((disc ? 9 : 6) * n);
        Vector2 p0 = c + dirs[0] * r0, p1 = c + dirs[0] * r1;
        for (int i = 1; i <= n; i++)
        {
            var d = dirs[i];
            Vector2 q0 = c + d * r0, q1 = c + d * r1;
            if (disc) m.Tri(c, p0, q0, c0);
            m.Quad(p0, q0, c0, q1, p1, c1);
            p0 = q0; p1 = q1;
        }
    }

    [ThreadStatic] static List<Vector2>? lineBuf;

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
        var core = Perimeter(PerimeterBuffer(0), M, r, radius, -Math.Min(half, side / 2), n);
        var edge = Perimeter(PerimeterBuffer(1), M, r, radius, half, n);
        m.UseTexture(0);
        FanFill(m, Vector2.Transform(r.center, M), core, col);
        Strip(m, core, col, edge, Clear(col));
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
        var outside = Perimeter(PerimeterBuffer(0), M, r, radius, half, n);
        var inside = Perimeter(PerimeterBuffer(1), M, r, radius, -thickness - half, n);
        m.UseTexture(0);
        if (thickness >= aa)
        {
            var outerCore = Perimeter(PerimeterBuffer(2), M, r, radius, -half, n);
            var innerCore = Perimeter(PerimeterBuffer(3), M, r, radius, -thickness + half, n);
            Strip(m, outside, Clear(col), outerCore, col);
            Strip(m, outerCore, col, innerCore, col);
            Strip(m, innerCore, col, inside, Clear(col));
        }
        else
        {
            var mid = Perimeter(PerimeterBuffer(2), M, r, radius, -thickness / 2, n);
            var faint = Times(col, thickness / aa);
            Strip(m, outside, Clear(col), mid, faint);
            Strip(m, mid, faint, inside, Clear(col));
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
        var c = Vector2.Transform(centre, M);
        var dirs = Directions(M, a0, sweep, n);
        if (band >= aa)
        {
            Ring(m, c, dirs, ro - half, col, ro + half, Clear(col), fan: false);
            Ring(m, c, dirs, ri > 0 ? ri + half : 0, col, ro - half, col, fan: false);
            if (ri > 0) Ring(m, c, dirs, ri + half, col, Math.Max(0, ri - half), Clear(col), fan: false);
        }
        else
        {
            var faint = Times(col, band / aa);
            float mid = (ro + ri) / 2;
            Ring(m, c, dirs, mid, faint, ro + half, Clear(col), fan: false);
            Ring(m, c, dirs, mid, faint, Math.Max(0, ri - half), Clear(col), fan: false);
        }
    }

    /// <summary>One segment of <see cref="Polyline"/>, the common case, without the bookkeeping joints need.</summary>
    public static void Line(Mesh m, in Matrix3x2 M, Vector2 a, Vector2 b, float thickness, Rgba col)
    {
        float aa = FeatherUnits(M);
        if (thickness <= 0 || aa <= 0) return;
        float h = thickness / 2, half = aa / 2;
        if (Vector2.DistanceSquared(a, b) <= 1e-8f) { Circle(m, M, a, h, col); return; }
        if (h < half) col = Times(col, h / half);
        float hc = Math.Max(0, h - half), ho = Math.Max(h, half) + half;
        var d = b - a;
        var dir = d / d.Length();
        var nrm = new Vector2(-dir.Y, dir.X);
        float px = PixelScale(M);
        m.UseTexture(0);
        var clear = Clear(col);
        Vector2 nc = nrm * hc, no = nrm * ho;
        Vector2 cl0 = Vector2.Transform(a + nc, M), cl1 = Vector2.Transform(b + nc, M), cr1 = Vector2.Transform(b - nc, M), cr0 = Vector2.Transform(a - nc, M);
        Vector2 ol0 = Vector2.Transform(a + no, M), ol1 = Vector2.Transform(b + no, M), or1 = Vector2.Transform(b - no, M), or0 = Vector2.Transform(a - no, M);
        m.Quad(cl0, cl1, col, cr1, cr0, col);
        m.Quad(cl0, cl1, col, ol1, ol0, clear);
        m.Quad(cr0, cr1, col, or1, or0, clear);
        int capSegs = Segments(ho * px, MathF.PI);
        float capCos = MathF.Cos(MathF.PI / capSegs), capSin = MathF.Sin(MathF.PI / capSegs);
        Ring(m, Vector2.Transform(a, M), Directions(M, nrm, -nrm, capCos, capSin, capSegs), hc, col, ho, clear, fan: true);
        Ring(m, Vector2.Transform(b, M), Directions(M, -nrm, nrm, capCos, capSin, capSegs), hc, col, ho, clear, fan: true);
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
            m.Quad(cs[0], cs[1], col, cs[2], cs[3], col);
            // Feather along the left side and the right side.
            m.Quad(cs[0], cs[1], col, os[1], os[0], clear);
            m.Quad(cs[3], cs[2], col, os[2], os[3], clear);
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
        // Each cap turns from one normal to its opposite, so the normals give its ends without angles.
        int capSegs = Segments(ho * px, MathF.PI);
        float capCos = MathF.Cos(MathF.PI / capSegs), capSin = MathF.Sin(MathF.PI / capSegs);
        Ring(m, Vector2.Transform(pts[0], M), Directions(M, nrm[0], -nrm[0], capCos, capSin, capSegs), hc, col, ho, clear, fan: true);
        Ring(m, Vector2.Transform(pts[^1], M), Directions(M, -nrm[segs - 1], nrm[segs - 1], capCos, capSin, capSegs), hc, col, ho, clear, fan: true);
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
                if (cp != ' ' && atlas.TryGlyph(cp, out var g, out uint texture))
                {
                    m.UseTexture(texture);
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
