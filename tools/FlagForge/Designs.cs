/*
 * Describes flags as shapes that can be sampled at any point, without a fixed resolution. Each
 * Design method appends a layer, a test for being inside plus a colour, and returns the same
 * object, so calls chain and their order is the painting order. At runs a point through the
 * layers, and the last one that contains it decides the colour. Designs.Table builds the flags
 * once, keyed by code, with UnitedStates composing the one that needs loops. Shapes measured in
 * flag heights multiply u by 1.5 first, because the unit square stands for a 3:2 flag.
 */
using System.Numerics;
using Waterworks.Engine;

/// <summary>
/// A flag as layers painted in order over the unit rectangle (u across, v down, 3:2). Lengths
/// given for circles and stars are in flag heights, so round things stay round.
/// </summary>
sealed class Design
{
    /// <summary>
    /// Later entries cover earlier ones. The tests run when At is called, not when the layer is
    /// added, so whatever a lambda captures must not change afterwards.
    /// </summary>
    readonly List<(Func<float, float, bool> inside, Color color)> layers = new();

    public Color At(float u, float v)
    {
        // White shows wherever no layer contains the point.
        var c = Color.White;
        foreach (var (inside, color) in layers) if (inside(u, v)) c = color;
        return c;
    }

    public Design Fill(uint c) => Add((_, _) => true, c);
    /// <summary>
    /// The hex value is converted once here, and not for each sampled point. The method changes
    /// this object and returns it, so adding to a design from the table alters that entry.
    /// </summary>
    public Design Add(Func<float, float, bool> inside, uint c) { layers.Add((inside, Color.Hex(c))); return this; }

    /// <summary>Stripes from top to bottom, each with its share of the height.</summary>
    public Design H(params (uint c, float w)[] s) => Stripes(s, (u, v) => v);
    public Design V(params (uint c, float w)[] s) => Stripes(s, (u, v) => u);
    /// <summary>
    /// Equal stripes are weighted stripes with a share of 1 each.
    /// </summary>
    public Design H(params uint[] c) => H(c.Select(x => (x, 1f)).ToArray());
    public Design V(params uint[] c) => V(c.Select(x => (x, 1f)).ToArray());

    /// <summary>
    /// The lambda passed as along picks the coordinate that the stripes advance in: v for H, u for
    /// V.
    /// </summary>
    Design Stripes((uint c, float w)[] s, Func<float, float, float> along)
    {
        float total = s.Sum(x => x.w), start = 0;
        foreach (var (c, w) in s)
        {
            // Shares become fractions of the whole: 2, 1, 1 gives 0 to 0.5, 0.5 to 0.75 and 0.75
            // to 1. Each stripe includes its start and excludes its end, so neighbours do not
            // overlap. Both bounds are locals of the loop body because the lambda captures them;
            // start goes on changing and would have reached the total by the time a point is
            // sampled.
            float a = start / total, b = (start + w) / total;
            Add((u, v) => along(u, v) >= a && along(u, v) < b, c);
            start += w;
        }
        return this;
    }

    /// <summary>
    /// Corners are fractions of the flag's width and height, not heights as for circles, with the
    /// right and bottom edges excluded. The first corner must be the upper left one, or nothing is
    /// painted.
    /// </summary>
    public Design Rect(float u0, float v0, float u1, float v1, uint c) => Add((u, v) => u >= u0 && u < u1 && v >= v0 && v < v1, c);
    /// <summary>
    /// The horizontal distance is scaled to flag heights before it is compared with r. A radius of
    /// 0.3 therefore spans 0.3 / 1.5 = 0.2 in u and 0.3 in v, which looks round on a 3:2 flag.
    /// </summary>
    public Design Circle(float cu, float cv, float r, uint c) => Add((u, v) => Sq((u - cu) * 1.5f) + Sq(v - cv) <= r * r, c);
    /// <summary>
    /// The thickness t is taken inwards from the outer radius r: 0.13 with 0.03 paints distances
    /// from 0.10 to 0.13.
    /// </summary>
    public Design Ring(float cu, float cv, float r, float t, uint c) =>
        Add((u, v) => { float d = MathF.Sqrt(Sq((u - cu) * 1.5f) + Sq(v - cv)); return d <= r && d >= r - t; }, c);

    /// <summary>A cross with its upright at <paramref name="cu"/> (a Nordic cross when off centre).</summary>
    public Design Cross(float cu, float cv, float t, uint c) =>
        Add((u, v) => MathF.Abs((u - cu) * 1.5f) <= t / 2 || MathF.Abs(v - cv) <= t / 2, c);

    /// <summary>Both diagonals, <paramref name="t"/> wide.</summary>
    public Design Saltire(float t, uint c) => Add((u, v) =>
    {
        // The point and the corners are both in flag heights, where the flag is 1.5 by 1, so t is
        // a true width across the diagonal. Half of it lies on each side, hence t / 2.
        var p = new Vector2(u * 1.5f, v);
        return Dist(p, new(0, 0), new(1.5f, 1)) <= t / 2 || Dist(p, new(0, 1), new(1.5f, 0)) <= t / 2;
    }, c);

    /// <summary>A band along the line from (u0, v0) to (u1, v1), <paramref name="t"/> wide.</summary>
    public Design Band(float u0, float v0, float u1, float v1, float t, uint c) =>
        Add((u, v) => Dist(new(u * 1.5f, v), new(u0 * 1.5f, v0), new(u1 * 1.5f, v1)) <= t / 2, c);

    public Design Triangle(float u0, float v0, float u1, float v1, float u2, float v2, uint c) => Add((u, v) =>
    {
        // The sign of S tells on which side of the line from a to b the point lies.
        float S(float ax, float ay, float bx, float by) => (bx - ax) * (v - ay) - (by - ay) * (u - ax);
        float d1 = S(u0, v0, u1, v1), d2 = S(u1, v1, u2, v2), d3 = S(u2, v2, u0, v0);
        // The point is inside unless it has edges on both sides of it, so the corners may be given
        // in either direction, and a point on an edge counts as inside. For corners (0, 0), (0.43,
        // 0.5), (0, 1), the point (0.1, 0.5) gives 0.165, 0.165 and 0.1: inside. At (0.5, 0.5) the
        // first value is -0.035 and the last 0.5: outside. Stretching u would not alter the
        // answer, so no factor of 1.5 is needed.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }, c);

    /// <summary>A five-pointed star, point up, turned by <paramref name="turn"/> degrees.</summary>
    public Design Star(float cu, float cv, float r, uint c, float turn = 0)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between the tips at r and the notches at
            // 0.382 r, the ratio at which the edges of a regular star line up.
            float a = (i * 36 + turn) * MathF.PI / 180, d = i % 2 == 0 ? r : r * 0.382f;
            // Since v grows downwards, subtracting the cosine puts the first tip straight up, and
            // a positive turn goes clockwise: 90 degrees points it right.
            pts[i] = new Vector2(cu * 1.5f + MathF.Sin(a) * d, cv - MathF.Cos(a) * d);
        }
        return Add((u, v) => InPolygon(pts, new Vector2(u * 1.5f, v)), c);
    }

    /// <summary>A crescent: the circle less the same circle, smaller, moved right by <paramref name="shift"/>.</summary>
    public Design Crescent(float cu, float cv, float r, float shift, uint c) => Add((u, v) =>
    {
        // Relative to the centre, in flag heights. The circle cut away has 0.8 of the radius, so
        // the crescent opens to the right only if shift is more than 0.2 r. With r = 0.3 and shift
        // = 0.09 the cut reaches from -0.15 to 0.33, past the outer edge at 0.3, and leaves the
        // limb from -0.3 to -0.15 on the left.
        float x = (u - cu) * 1.5f, y = v - cv;
        return x * x + y * y <= r * r && Sq(x - shift) + y * y > Sq(r * 0.8f);
    }, c);

    /// <summary>
    /// Even-odd rule: counts the edges crossed by a ray going right from q, and an odd count means
    /// inside. This works for the star's notches too, where a test for convex shapes would not.
    /// </summary>
    static bool InPolygon(Vector2[] p, Vector2 q)
    {
        bool inside = false;
        // Here j trails i by one and starts at the last corner, which closes the outline. The
        // comparison of Y values also skips level edges, so the division never has a zero divisor,
        // and a corner shared by two edges is not counted twice when the ray passes through it.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > q.Y) != (p[j].Y > q.Y) && q.X < (p[j].X - p[i].X) * (q.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X) inside = !inside;
        return inside;
    }

    static float Sq(float x) => x * x;

    /// <summary>
    /// Distance from p to the segment, not to the endless line: t is the position of the nearest
    /// point along it, clamped to its ends, which gives bands round ends. The points a and b must
    /// differ, since a length of zero makes t NaN.
    /// </summary>
    static float Dist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}

static class Designs
{
    /// <summary>
    /// Constants, so they are ready for the table's initialiser wherever they are declared.
    /// </summary>
    const uint White = 0xFFFFFF, Black = 0x000000;

    /// <summary>
    /// The order of calls matters within an entry. In GB the white saltire comes before the
    /// narrower red one, and both crosses follow and cover the middle; in MA a smaller star in the
    /// field's colour hollows out the larger one. Two triangles sharing an edge make the diamond in
    /// BR. Shapes without a method of their own use Add directly and apply the 1.5 themselves, such
    /// as the ellipse in KE, whose half-axes are √0.018 ≈ 0.13 and √0.16 = 0.4 flag heights.
    /// </summary>
    public static readonly Dictionary<string, Design> Table = new()
    {
        ["IN"] = new Design().H(0xFF9933, White, 0x138808).Ring(0.5f, 0.5f, 0.13f, 0.03f, 0x000080).Circle(0.5f, 0.5f, 0.025f, 0x000080),
        ["CN"] = new Design().Fill(0xDE2910).Star(0.167f, 0.25f, 0.15f, 0xFFDE00)
            .Star(0.333f, 0.1f, 0.05f, 0xFFDE00, 23).Star(0.4f, 0.2f, 0.05f, 0xFFDE00, 45).Star(0.4f, 0.35f, 0.05f, 0xFFDE00, 0).Star(0.333f, 0.45f, 0.05f, 0xFFDE00, 21),
        ["US"] = UnitedStates(),
        ["ID"] = new Design().H(0xCE1126, White),
        ["PK"] = new Design().Fill(0x01411C).Rect(0, 0, 0.25f, 1, White).Crescent(0.63f, 0.5f, 0.3f, 0.09f, White).Star(0.72f, 0.38f, 0.1f, White, 20),
        ["NG"] = new Design().V(0x008751, White, 0x008751),
        ["BR"] = new Design().Fill(0x009C3B).Triangle(0.08f, 0.5f, 0.5f, 0.1f, 0.92f, 0.5f, 0xFFDF00).Triangle(0.08f, 0.5f, 0.5f, 0.9f, 0.92f, 0.5f, 0xFFDF00)
            .Circle(0.5f, 0.5f, 0.25f, 0x002776).Band(0.35f, 0.45f, 0.66f, 0.55f, 0.04f, White),
        ["BD"] = new Design().Fill(0x006A4E).Circle(0.45f, 0.5f, 0.3f, 0xF42A41),
        ["RU"] = new Design().H(White, 0x0039A6, 0xD52B1E),
        ["ET"] = new Design().H(0x078930, 0xFCDD09, 0xDA121A).Circle(0.5f, 0.5f, 0.24f, 0x0F47AF).Star(0.5f, 0.51f, 0.17f, 0xFCDD09),
        ["MX"] = new Design().V(0x006847, White, 0xCE1126).Circle(0.5f, 0.5f, 0.13f, 0x8C6B2A).Circle(0.5f, 0.47f, 0.07f, 0x5B4A1E),
        ["JP"] = new Design().Fill(White).Circle(0.5f, 0.5f, 0.3f, 0xBC002D),
        ["EG"] = new Design().H(0xCE1126, White, Black).Circle(0.5f, 0.5f, 0.11f, 0xC09300),
        ["PH"] = new Design().H(0x0038A8, 0xCE1126).Triangle(0, 0, 0.43f, 0.5f, 0, 1, White).Circle(0.14f, 0.5f, 0.1f, 0xFCD116)
            .Star(0.05f, 0.12f, 0.05f, 0xFCD116).Star(0.05f, 0.88f, 0.05f, 0xFCD116).Star(0.36f, 0.5f, 0.05f, 0xFCD116, 90),
        ["CD"] = new Design().Fill(0x007FFF).Band(0, 1, 1, 0, 0.42f, 0xF7D618).Band(0, 1, 1, 0, 0.3f, 0xCE1021).Star(0.14f, 0.22f, 0.15f, 0xF7D618),
        ["VN"] = new Design().Fill(0xDA251D).Star(0.5f, 0.52f, 0.3f, 0xFFFF00),
        ["IR"] = new Design().H(0x239F40, White, 0xDA0000).Ring(0.5f, 0.5f, 0.12f, 0.04f, 0xDA0000).Rect(0.49f, 0.38f, 0.51f, 0.62f, 0xDA0000),
        ["TR"] = new Design().Fill(0xE30A17).Crescent(0.4f, 0.5f, 0.25f, 0.07f, White).Star(0.53f, 0.5f, 0.11f, White, -18),
        ["DE"] = new Design().H(Black, 0xDD0000, 0xFFCE00),
        ["TH"] = new Design().H((0xA51931, 1), (0xF4F5F8, 1), (0x2D2A4A, 2), (0xF4F5F8, 1), (0xA51931, 1)),
        ["GB"] = new Design().Fill(0x012169).Saltire(0.2f, White).Saltire(0.07f, 0xC8102E).Cross(0.5f, 0.5f, 0.33f, White).Cross(0.5f, 0.5f, 0.2f, 0xC8102E),
        ["TZ"] = new Design().Fill(0x00A3DD).Triangle(0, 0, 1, 0, 0, 1, 0x1EB53A).Band(0, 1, 1, 0, 0.36f, 0xFCD116).Band(0, 1, 1, 0, 0.26f, Black),
        ["FR"] = new Design().V(0x0055A4, White, 0xEF4135),
        ["ZA"] = new Design().H(0xE03C31, 0x001489).Rect(0, 0.4f, 1, 0.6f, White).Triangle(0, 0, 0.45f, 0.5f, 0, 1, White)
            .Triangle(0, 0.1f, 0.38f, 0.5f, 0, 0.9f, 0x007749).Rect(0.2f, 0.44f, 1, 0.56f, 0x007749).Triangle(0, 0.2f, 0.3f, 0.5f, 0, 0.8f, 0xFFB81C)
            .Triangle(0, 0.27f, 0.23f, 0.5f, 0, 0.73f, Black),
        ["IT"] = new Design().V(0x009246, White, 0xCE2B37),
        ["KE"] = new Design().H((Black, 6), (White, 1), (0xBB0000, 6), (White, 1), (0x006600, 6)).Circle(0.5f, 0.5f, 0.22f, White)
            .Add((u, v) => (u - 0.5f) * (u - 0.5f) * 1.5f * 1.5f / 0.018f + (v - 0.5f) * (v - 0.5f) / 0.16f <= 1, 0xBB0000).Rect(0.47f, 0.3f, 0.53f, 0.7f, Black),
        ["MM"] = new Design().H(0xFECB00, 0x34B233, 0xEA2839).Star(0.5f, 0.55f, 0.36f, White),
        ["CO"] = new Design().H((0xFCD116, 2), (0x003893, 1), (0xCE1126, 1)),
        ["KR"] = new Design().Fill(White).Circle(0.5f, 0.5f, 0.25f, 0x003478)
            .Add((u, v) => (u - 0.5f) * 1.5f * (u - 0.5f) * 1.5f + (v - 0.5f) * (v - 0.5f) <= 0.0625f && (v < 0.5f + (u - 0.5f) * 0.6f), 0xC60C30)
            .Band(0.12f, 0.18f, 0.26f, 0.34f, 0.09f, Black).Band(0.74f, 0.66f, 0.88f, 0.82f, 0.09f, Black)
            .Band(0.74f, 0.34f, 0.88f, 0.18f, 0.09f, Black).Band(0.12f, 0.82f, 0.26f, 0.66f, 0.09f, Black),
        ["SD"] = new Design().H(0xD21034, White, Black).Triangle(0, 0, 0.35f, 0.5f, 0, 1, 0x007229),
        ["UG"] = new Design().H(Black, 0xFCDC04, 0xD90000, Black, 0xFCDC04, 0xD90000).Circle(0.5f, 0.5f, 0.2f, White).Circle(0.5f, 0.5f, 0.1f, 0x9CA69C),
        ["ES"] = new Design().H((0xAA151B, 1), (0xF1BF00, 2), (0xAA151B, 1)).Rect(0.22f, 0.36f, 0.3f, 0.64f, 0xAA151B),
        ["DZ"] = new Design().V(0x006233, White).Crescent(0.5f, 0.5f, 0.27f, 0.08f, 0xD21034).Star(0.58f, 0.5f, 0.12f, 0xD21034, -18),
        ["IQ"] = new Design().H(0xCE1126, White, Black).Rect(0.3f, 0.44f, 0.7f, 0.56f, 0x007A3D),
        ["AR"] = new Design().H(0x74ACDF, White, 0x74ACDF).Circle(0.5f, 0.5f, 0.12f, 0xF6B40E).Circle(0.5f, 0.5f, 0.07f, 0xE8A30C),
        ["AF"] = new Design().V(Black, 0xD32011, 0x007A36).Ring(0.5f, 0.5f, 0.2f, 0.05f, White).Circle(0.5f, 0.5f, 0.08f, White),
        ["YE"] = new Design().H(0xCE1126, White, Black),
        ["CA"] = new Design().V((0xD80621, 1), (White, 2), (0xD80621, 1)).Star(0.5f, 0.48f, 0.27f, 0xD80621).Rect(0.49f, 0.6f, 0.51f, 0.8f, 0xD80621),
        ["PL"] = new Design().H(White, 0xDC143C),
        ["MA"] = new Design().Fill(0xC1272D).Star(0.5f, 0.52f, 0.3f, 0x006233).Star(0.5f, 0.52f, 0.2f, 0xC1272D),
        ["NL"] = new Design().H(0xAE1C28, White, 0x21468B),
        ["SE"] = new Design().Fill(0x006AA7).Cross(0.375f, 0.5f, 0.2f, 0xFECC00),
        ["UA"] = new Design().H(0x0057B7, 0xFFD700),
        ["BE"] = new Design().V(Black, 0xFDDA24, 0xEF3340),
        ["IE"] = new Design().V(0x169B62, White, 0xFF883E),
        ["AT"] = new Design().H(0xC8102E, White, 0xC8102E),
        ["DK"] = new Design().Fill(0xC8102E).Cross(0.375f, 0.5f, 0.14f, White),
        ["NO"] = new Design().Fill(0xBA0C2F).Cross(0.375f, 0.5f, 0.25f, White).Cross(0.375f, 0.5f, 0.125f, 0x00205B),
        ["FI"] = new Design().Fill(White).Cross(0.36f, 0.5f, 0.27f, 0x002F6C),
        ["CH"] = new Design().Fill(0xDA291C).Rect(0.43f, 0.2f, 0.57f, 0.8f, White).Rect(0.3f, 0.4f, 0.7f, 0.6f, White),
        // No country, or one without a flag here: a small globe on grey.
        ["zz"] = new Design().Fill(0x8A9BB0).Circle(0.5f, 0.5f, 0.32f, 0xDCE6F2).Ring(0.5f, 0.5f, 0.32f, 0.04f, 0x4E6380)
            .Add((u, v) => MathF.Abs(v - 0.5f) < 0.02f && Math.Abs((u - 0.5f) * 1.5f) < 0.3f, 0x4E6380)
            .Add((u, v) => { float x = (u - 0.5f) * 1.5f, y = v - 0.5f; float e = x * x / 0.018f + y * y / 0.1024f; return e <= 1 && e >= 0.72f; }, 0x4E6380)
            .Add((u, v) => MathF.Abs((u - 0.5f) * 1.5f) < 0.02f && MathF.Abs(v - 0.5f) < 0.3f, 0x4E6380),
    };

    static Design UnitedStates()
    {
        // Even stripes are red, so of the thirteen the first and the last are both red.
        var d = new Design().H(Enumerable.Range(0, 13).Select(i => (i % 2 == 0 ? 0xB22234u : White, 1f)).ToArray());
        // The blue field is seven stripes deep, so its lower edge meets the boundary between two
        // stripes. The returned design can be ignored because d itself is changed.
        d.Rect(0, 0, 0.4f, 7f / 13, 0x3C3B6E);
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
                d.Circle(0.035f + col * 0.066f, 0.055f + row * 0.105f, 0.022f, White);
        return d;
    }
}
