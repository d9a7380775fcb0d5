using System.Numerics;
using Waterworks.Engine;

namespace Waterworks.Board;

/// <summary>Colours and shapes shared by the board's drawings.</summary>
public static class PieceArt
{
    public static readonly Color TileFace = Color.Hex(0x2B4C75);
    public static readonly Color TileEdge = Color.Hex(0x4573A8);
    public static readonly Color Shadow = new(0.01f, 0.04f, 0.10f, 0.38f);
    public static readonly Color PipeRim = Color.Hex(0x46546B);
    public static readonly Color PipeBody = Color.Hex(0xB5C1D2);
    public static readonly Color PipeShine = Color.Hex(0xF1F5FA);
    public static readonly Color Bore = Color.Hex(0x17233A);
    public static readonly Color Water = Color.Hex(0x33C9FF);
    public static readonly Color WaterLight = Color.Hex(0xE9FBFF);
    public static readonly Color Glow = Color.Hex(0x7DF3A4);
    public static readonly Color Gold = Color.Hex(0xFFC93D);
    public static readonly Color GoldDark = Color.Hex(0xB9791A);
    public static readonly Color StarOff = Color.Hex(0x34496A);
    public static readonly Color WheelRed = Color.Hex(0xE8483F);
    public static readonly Color WheelDark = Color.Hex(0x8E2027);
    public static readonly Color Glass = Color.Hex(0xBFE9FF);
    public static readonly Color Panel = Color.Hex(0x112B49);
    public static readonly Color Slot = Color.Hex(0x0C2239);

    /// <summary>Unit vector of a side in a piece's own frame (y up): 0 up, 1 right, 2 down, 3 left.</summary>
    public static Vector2 SideDir(int side) => (side & 3) switch
    {
        0 => new(0, 1),
        1 => new(1, 0),
        2 => new(0, -1),
        _ => new(-1, 0),
    };

    /// <summary>World "down" expressed in an object's own frame, so shadows fall the same way on turned pieces.</summary>
    public static Vector2 LocalDown(GameObject go)
    {
        float a = go.rect.WorldRotation * MathF.PI / 180f;
        return new(-MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>
    /// A chubby five-pointed star: a fat closed outline round the points plus a filled centre.
    /// <paramref name="buf"/> (11 points) is kept by the draw list until drawn.
    /// </summary>
    public static void Star(DrawList dl, Vector2[] buf, Vector2 c, float radius, Color color, float grow = 0)
    {
        if (radius <= 0) return;
        float ri = radius * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = (i & 1) == 0 ? radius : ri;
            buf[i] = c + rr * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        buf[10] = buf[0];
        dl.Polyline(buf, 11, radius * 0.37f + 2 * grow, color);
        // The body reaches past the inner corners to where the stroke's inner edges meet under each
        // tip; any less leaves a chink there through which the shadow shows.
        dl.Circle(c, radius * 0.6f + grow, color);
    }
}

/// <summary>
/// The centre line of one pipe: straight runs and quarter arcs, measured by distance. Ends at a
/// cell edge run straight for the last stretch, so strokes can end flat exactly on the edge.
/// </summary>
public sealed class PipePath
{
    struct Seg
    {
        public bool arc;
        public Vector2 a, b, c;
        public float r, a0, a1, len;
    }

    readonly Seg[] segs;
    readonly float[] start;
    public readonly float Length;
    /// <summary>Whether each end lies on a cell edge (and so is drawn flat).</summary>
    public readonly bool EdgeStart, EdgeEnd;
    PipePath? reversed;

    PipePath(Seg[] segs, bool edgeStart, bool edgeEnd)
    {
        this.segs = segs;
        start = new float[segs.Length];
        float d = 0;
        for (int i = 0; i < segs.Length; i++) { start[i] = d; d += segs[i].len; }
        Length = d;
        EdgeStart = edgeStart;
        EdgeEnd = edgeEnd;
    }

    static Seg Line(Vector2 a, Vector2 b) => new() { a = a, b = b, len = Vector2.Distance(a, b) };

    public static PipePath Straight(Vector2 from, Vector2 to, bool edgeStart, bool edgeEnd) =>
        new([Line(from, to)], edgeStart, edgeEnd);

    /// <summary>From the middle of side a to the middle of side b of a cell of half size h; bends keep a straight run of <paramref name="run"/> at each edge.</summary>
    public static PipePath Between(int a, int b, float h, float run)
    {
        var da = PieceArt.SideDir(a); var db = PieceArt.SideDir(b);
        var pa = da * h; var pb = db * h;
        if (((a - b) & 1) == 0) return Straight(pa, pb, true, true);
        var qa = da * (h - run); var qb = db * (h - run);
        float r = h - run;
        var corner = (da + db) * r;
        float a0 = MathF.Atan2(qa.Y - corner.Y, qa.X - corner.X);
        float a1 = MathF.Atan2(qb.Y - corner.Y, qb.X - corner.X);
        float sweep = a1 - a0;
        if (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        if (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        var arc = new Seg { arc = true, c = corner, r = r, a0 = a0, a1 = a0 + sweep, len = r * MathF.Abs(sweep) };
        return new PipePath([Line(pa, qa), arc, Line(qb, pb)], true, true);
    }

    /// <summary>The same line walked the other way.</summary>
    public PipePath Reversed
    {
        get
        {
            if (reversed != null) return reversed;
            var r = new Seg[segs.Length];
            for (int i = 0; i < segs.Length; i++)
            {
                var s = segs[segs.Length - 1 - i];
                r[i] = s.arc ? s with { a0 = s.a1, a1 = s.a0 } : s with { a = s.b, b = s.a };
            }
            reversed = new PipePath(r, EdgeEnd, EdgeStart) { reversed = this };
            return reversed;
        }
    }

    /// <summary>The point at distance d, moved <paramref name="offset"/> to the left of the direction of travel.</summary>
    public Vector2 At(float d, float offset = 0)
    {
        d = Math.Clamp(d, 0, Length);
        int i = segs.Length - 1;
        while (i > 0 && start[i] > d) i--;
        ref readonly var s = ref segs[i];
        float t = s.len > 0 ? (d - start[i]) / s.len : 0;
        if (!s.arc)
        {
            var dir = s.len > 0 ? (s.b - s.a) / s.len : Vector2.Zero;
            return s.a + (s.b - s.a) * t + new Vector2(-dir.Y, dir.X) * offset;
        }
        float ang = s.a0 + (s.a1 - s.a0) * t;
        // Turning counter-clockwise, the left is towards the centre of the bend.
        float rr = s.a1 > s.a0 ? s.r - offset : s.r + offset;
        return s.c + rr * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
    }

    /// <summary>
    /// A stroke of width <paramref name="t"/> along [d0, d1], <paramref name="offset"/> to the left:
    /// straight runs as rectangles, bends as bands of a ring, so every end is square and exact.
    /// </summary>
    public void Stroke(DrawList dl, float d0, float d1, float t, float offset, Color c, Vector2 shift = default)
    {
        for (int i = 0; i < segs.Length; i++)
        {
            ref readonly var s = ref segs[i];
            float s0 = Math.Max(d0, start[i]), s1 = Math.Min(d1, start[i] + s.len);
            if (s1 <= s0) continue;
            if (!s.arc)
            {
                var pa = At(s0, offset) + shift; var pb = At(s1, offset) + shift;
                float x0 = MathF.Min(pa.X, pb.X), x1 = MathF.Max(pa.X, pb.X), y0 = MathF.Min(pa.Y, pb.Y), y1 = MathF.Max(pa.Y, pb.Y);
                dl.Rect(x1 - x0 >= y1 - y0 ? new Rect(x0, pa.Y - t / 2, x1 - x0, t) : new Rect(pa.X - t / 2, y0, t, y1 - y0), c);
                continue;
            }
            float k0 = (s0 - start[i]) / s.len, k1 = (s1 - start[i]) / s.len;
            float sweep = s.a1 - s.a0;
            float rr = sweep > 0 ? s.r - offset : s.r + offset;
            const float deg = 180f / MathF.PI;
            dl.Arc(s.c + shift, rr, (s.a0 + sweep * k0) * deg, sweep * (k1 - k0) * deg, t, c);
        }
    }
}
