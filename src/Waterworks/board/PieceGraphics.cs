using System.Numerics;
using Waterworks.Engine;
using static Waterworks.Board.PieceArt;

namespace Waterworks.Board;

/// <summary>Tile, pipe and water strokes shared by every piece's drawing. Sizes are in hundredths of a cell.</summary>
static class PipeStrokes
{
    /// <summary>The straight stretch a bend keeps at each cell edge, under its collar.</summary>
    public const float Run = 14;

    static readonly Color Shine = Color.Lerp(PipeBody, PipeShine, 0.75f);
    static readonly Color Surface = Color.Lerp(Water, WaterLight, 0.9f);

    public static Rect TileRect(Rect r, float u) => new(r.x + 2.5f * u, r.y + 2.5f * u, r.width - 5 * u, r.height - 5 * u);

    public static void Tile(DrawList dl, Rect r, float u, Vector2 down, float a, float glow)
    {
        var t = TileRect(r, u);
        float rad = 15 * u;
        var d1 = down * 4.5f * u;
        dl.Rect(t with { x = t.x + d1.X, y = t.y + d1.Y }, Shadow.Scale(a), rad);
        dl.Rect(t, TileFace.Scale(a), rad);
        dl.RectOutline(t, TileEdge.Scale(a * 0.85f), 2.5f * u, rad);
        if (glow > 0)
        {
            dl.Rect(t, Glow.Scale(a * glow * 0.16f), rad);
            dl.RectOutline(t, Glow.Scale(a * glow), 5 * u, rad);
        }
    }

    /// <summary>
    /// One pipe with its water: shadow, rim, body, shine, collars at the cell edges, the dark
    /// bore, then the water grown <paramref name="water"/> of the way from the path's start,
    /// with a light surface line, a bright front, and bubbles once it is full.
    /// </summary>
    public static void Pipe(DrawList dl, PipePath p, float u, Vector2 down, float a, float water, float phase)
    {
        float L = p.Length;
        p.Stroke(dl, 0, L, 40 * u, 0, Shadow.Scale(a), down * 5 * u);
        p.Stroke(dl, 0, L, 38 * u, 0, PipeRim.Scale(a));
        p.Stroke(dl, 0, L, 30 * u, 0, PipeBody.Scale(a));
        p.Stroke(dl, 0, L, 5 * u, 7.5f * u, Shine.Scale(a));
        if (p.EdgeStart) Collar(dl, p, 8 * u, u, a);
        if (p.EdgeEnd) Collar(dl, p, L - 8 * u, u, a);
        p.Stroke(dl, 0, L, 15 * u, 0, Bore.Scale(a));

        if (water <= 0) return;
        float d = Math.Min(water, 1) * L;
        p.Stroke(dl, 0, d, 15 * u, 0, Water.Scale(a));
        p.Stroke(dl, 0, d, 3.6f * u, 3.2f * u, Surface.Scale(a));
        if (water < 1)
        {
            dl.Circle(p.At(d), 8.5f * u, WaterLight.Scale(a * 0.45f));
            return;
        }
        // Bubbles keep running through a filled pipe, in the direction of the flow.
        for (int k = 0; k < 2; k++)
        {
            float t = Frac(Time.time * 1.4f + k * 0.5f + phase);
            dl.Circle(p.At(t * L, -2 * u), 2.6f * u, WaterLight.Scale(a * 0.85f));
        }
    }

    static void Collar(DrawList dl, PipePath p, float d, float u, float a)
    {
        var at = p.At(d);
        var dir = Vector2.Normalize(p.At(Math.Min(d + u, p.Length)) - p.At(Math.Max(d - u, 0)));
        var perp = new Vector2(-dir.Y, dir.X) * 19 * u;
        dl.Line(at + perp, at - perp, 14 * u, PipeRim.Scale(a));
        dl.Line(at + perp, at - perp, 8.5f * u, PipeBody.Scale(a));
    }

    public static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>The distinct open channels of a connection table, in side order.</summary>
    public static List<(int a, int b)> Pairs(int[] line)
    {
        var list = new List<(int, int)>();
        for (int s = 0; s < 4 && s < line.Length; s++)
        {
            int e = line[s];
            if (e < 0 || e > 3 || e == s) continue;
            var p = (Math.Min(s, e), Math.Max(s, e));
            if (!list.Contains(p)) list.Add(p);
        }
        return list;
    }
}

/// <summary>
/// A turnable pipe drawn from its connection table. Animated values: "water0".."water3", how
/// far the water has come in through that template side (0..1), and "glow" for a locked piece.
/// </summary>
public sealed class PipeGraphic : Image, IAnimatable
{
    readonly List<(int a, int b)> pairs;
    readonly float[] water = new float[4];
    float glow;
    float cachedSize = -1;
    PipePath[] paths = [];

    public PipeGraphic(int[] line)
    {
        pairs = PipeStrokes.Pairs(line);
    }

    public float Water(int side) => water[side & 3];
    public float GlowAmount => glow;

    public void SetAnimated(string property, float value)
    {
        if (property == "glow") { glow = value; return; }
        if (property.Length == 6 && property.StartsWith("water") && property[5] is >= '0' and <= '3')
            water[property[5] - '0'] = value;
    }

    // Apart from Draw, whose every call would otherwise pay for the lambda's captured variables.
    void MakePaths(float size, float u)
    {
        cachedSize = size;
        paths = pairs.Select(p => PipePath.Between(p.a, p.b, size / 2, PipeStrokes.Run * u)).ToArray();
    }

    public override void Draw(DrawList dl, Rect r)
    {
        float a = color.a;
        if (a <= 0.001f) return;
        float u = r.width / 100f;
        if (r.width != cachedSize) MakePaths(r.width, u);
        var down = LocalDown(gameObject);
        PipeStrokes.Tile(dl, r, u, down, a, glow);
        for (int k = 0; k < paths.Length; k++)
        {
            var (sa, sb) = pairs[k];
            bool reversed = water[sb] > water[sa];
            float w = Math.Max(water[sa], water[sb]);
            PipeStrokes.Pipe(dl, reversed ? paths[k].Reversed : paths[k], u, down, a, w, k * 0.25f);
        }
    }
}

/// <summary>The valve's body: its tile and the outlet pipe from the centre to the outlet side.</summary>
public sealed class ValveBodyGraphic : Image
{
    readonly int outlet;
    PipePath? path;
    float cachedSize = -1;
    /// <summary>How far the water has run down the outlet (0..1); the wheel's clip sets it.</summary>
    public float water;

    public ValveBodyGraphic(int[] line) => outlet = line.Length > 0 && line[0] >= 0 ? line[0] & 3 : 0;

    public override void Draw(DrawList dl, Rect r)
    {
        float a = color.a;
        if (a <= 0.001f) return;
        float u = r.width / 100f;
        var down = LocalDown(gameObject);
        PipeStrokes.Tile(dl, r, u, down, a, 0);
        if (path is null || r.width != cachedSize)
        {
            cachedSize = r.width;
            path = PipePath.Straight(Vector2.Zero, SideDir(outlet) * r.width / 2, false, true);
        }
        PipeStrokes.Pipe(dl, path, u, down, a, water, 0);
    }
}

/// <summary>
/// The round plate behind the wheel with the three-two-one star display. Animated values:
/// "stars" (how many are lit, fractions shrink the last), "sweep" (a light running round the rim).
/// </summary>
public sealed class ValveBadgeGraphic : Graphic, IAnimatable
{
    public float stars = 3;
    public float sweep = -1;
    readonly Vector2[][] starBuf = [new Vector2[11], new Vector2[11], new Vector2[11], new Vector2[11], new Vector2[11], new Vector2[11]];

    public ValveBadgeGraphic() { raycastTarget = false; }

    public void SetAnimated(string property, float value)
    {
        if (property == "stars") stars = value;
        else if (property == "sweep") sweep = value;
    }

    public override void Draw(DrawList dl, Rect r)
    {
        float u = r.width / 100f;
        var c = r.center;
        dl.Circle(c + new Vector2(0, -3 * u), 45 * u, Shadow);
        dl.Circle(c, 44 * u, Color.Hex(0x0E2037));
        dl.Arc(c, 42.5f * u, 0, 360, 3 * u, GoldDark);
        dl.Arc(c, 29 * u, 0, 360, 2 * u, Color.Hex(0x24405F));
        if (sweep >= 0 && sweep <= 1)
        {
            float fade = 1 - sweep;
            dl.Arc(c, 42.5f * u, 90 - sweep * 720, -70, 4.5f * u, WaterLight.Scale(0.35f + 0.65f * fade));
        }
        for (int i = 0; i < 3; i++)
        {
            float ang = (150 - 60 * i) * MathF.PI / 180f;
            var p = c + 35.5f * u * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float lit = Math.Clamp(stars - i, 0, 1);
            Star(dl, starBuf[i], p, 6.2f * u, StarOff);
            if (lit > 0)
            {
                float pop = sweep >= 0 && sweep <= 1 ? 1 + 0.35f * MathF.Max(0, MathF.Sin((sweep * 3 - i * 0.33f) * MathF.PI)) : 1;
                Star(dl, starBuf[3 + i], p, 6.8f * u * lit * pop, Gold);
            }
        }
    }
}

/// <summary>
/// The hand wheel that opens the water. Animated values: "spin" (degrees), "glow", and "water",
/// which it passes to the valve body's outlet.
/// </summary>
public sealed class ValveWheelGraphic : Graphic, IAnimatable
{
    public float spin;
    public float glow;

    public void SetAnimated(string property, float value)
    {
        switch (property)
        {
            case "spin": spin = value; break;
            case "glow": glow = value; break;
            case "water":
                if (gameObject.Parent?.GetComponent<ValveBodyGraphic>() is { } body) body.water = value;
                break;
        }
    }

    public override void Draw(DrawList dl, Rect r)
    {
        float u = r.width / 100f;
        var c = r.center;
        if (glow > 0) dl.Circle(c, 30 * u, Glow.Scale(glow * 0.55f));
        dl.Circle(c + new Vector2(0, -2.5f * u), 25 * u, Shadow);
        float baseAng = spin * MathF.PI / 180f;
        for (int k = 0; k < 4; k++)
        {
            float ang = baseAng + k * MathF.PI / 2 + MathF.PI / 4;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            dl.Line(c + d * 5 * u, c + d * 21 * u, 6.5f * u, WheelDark);
            dl.Line(c + d * 5 * u, c + d * 21 * u, 3.5f * u, WheelRed);
        }
        dl.Arc(c, 21 * u, 0, 360, 8.5f * u, WheelDark);
        dl.Arc(c, 21 * u, 0, 360, 5.5f * u, WheelRed);
        // A light mark on the rim shows the wheel turning.
        dl.Arc(c, 22 * u, spin + 100, 50, 1.8f * u, Color.Hex(0xFFB3AD));
        for (int k = 0; k < 4; k++)
        {
            float ang = baseAng + k * MathF.PI / 2;
            dl.Circle(c + 21 * u * new Vector2(MathF.Cos(ang), MathF.Sin(ang)), 3.4f * u, WheelDark);
        }
        dl.Circle(c, 8 * u, GoldDark);
        dl.Circle(c, 6 * u, Gold);
        dl.Circle(c + new Vector2(-1.5f * u, 1.5f * u), 2 * u, Color.Hex(0xFFF1C4));
    }
}

/// <summary>
/// The tank the water must reach. Animated values: "in0".."in3" (water coming in through that
/// template side), "level" (how full, 0..1) and "done" (a glow once full). It fills towards
/// the bottom of the screen however the tank is turned.
/// </summary>
public sealed class TankGraphic : Image, IAnimatable, IWaveSurface
{
    /// <summary>Across the surface x runs 0 to <see cref="SurfaceSpan"/> (about three quarters of a wavelength); z is the height in hundredths of the tile.</summary>
    public const float SurfaceSpan = 4.8f;
    const int SurfacePoints = 9;
    /// <summary>The surface line, moved by the tank's <see cref="WaveGen"/>; flat until it runs.</summary>
    public Vector3[] vertices { get; set; } =
        Enumerable.Range(0, SurfacePoints).Select(k => new Vector3(SurfaceSpan * k / (SurfacePoints - 1), 0, 0)).ToArray();
    readonly Vector2[] surface = new Vector2[SurfacePoints];
    readonly Vector2[] edge = new Vector2[SurfacePoints];

    readonly bool[] inlet = new bool[4];
    readonly float[] inflow = new float[4];
    readonly PipePath?[] inlets = new PipePath?[4];
    readonly Vector2[] drop = new Vector2[8];
    float level, done;

    public TankGraphic(int[] line)
    {
        bool any = false;
        for (int s = 0; s < 4 && s < line.Length; s++) if (line[s] >= 0) { inlet[s] = true; any = true; }
        if (!any) inlet[0] = true;
    }

    public float Level => level;

    public void SetAnimated(string property, float value)
    {
        if (property == "level") level = value;
        else if (property == "done") done = value;
        else if (property.Length == 3 && property.StartsWith("in") && property[2] is >= '0' and <= '3')
            inflow[property[2] - '0'] = value;
    }

    public override void Draw(DrawList dl, Rect r)
    {
        float a = color.a;
        if (a <= 0.001f) return;
        float u = r.width / 100f, h = r.width / 2;
        var c = r.center;
        var down = LocalDown(gameObject);
        PipeStrokes.Tile(dl, r, u, down, a, 0);
        for (int s = 0; s < 4; s++)
        {
            if (!inlet[s] && inflow[s] <= 0) continue;
            var dir = SideDir(s);
            inlets[s] = inlets[s] is { } old && old.Length == h - 26 * u ? old : PipePath.Straight(c + dir * h, c + dir * 26 * u, true, false);
            PipeStrokes.Pipe(dl, inlets[s]!, u, down, a, inflow[s], s * 0.3f);
        }

        var body = new Rect(c.X - 30 * u, c.Y - 30 * u, 60 * u, 60 * u);
        var sd = down * 4 * u;
        dl.Rect(body with { x = body.x + sd.X, y = body.y + sd.Y }, Shadow.Scale(a), 14 * u);
        dl.Rect(body, PipeRim.Scale(a), 14 * u);
        var inner = new Rect(body.x + 5 * u, body.y + 5 * u, body.width - 10 * u, body.height - 10 * u);
        dl.Rect(inner, Bore.Scale(a), 10 * u);

        float lv = Math.Clamp(level, 0, 1);
        if (lv > 0)
        {
            // Fill from whichever side of the tank faces the bottom of the screen.
            Rect wr; Vector2 s0, s1;
            if (MathF.Abs(down.Y) >= MathF.Abs(down.X))
            {
                float hh = inner.height * lv;
                wr = down.Y < 0 ? inner with { height = hh } : inner with { y = inner.yMax - hh, height = hh };
                float sy = down.Y < 0 ? wr.yMax - 3 * u : wr.y + 3 * u;
                s0 = new(inner.x + 6 * u, sy); s1 = new(inner.xMax - 6 * u, sy);
            }
            else
            {
                float ww = inner.width * lv;
                wr = down.X < 0 ? inner with { width = ww } : inner with { x = inner.xMax - ww, width = ww };
                float sx = down.X < 0 ? wr.xMax - 3 * u : wr.x + 3 * u;
                s0 = new(sx, inner.y + 6 * u); s1 = new(sx, inner.yMax - 6 * u);
            }
            dl.Rect(wr, Water.Scale(a), Math.Min(10 * u, Math.Min(wr.width, wr.height) / 2));
            if (lv > 0.08f)
            {
                // The wave rides on the light line and lifts the water's edge just above it.
                var up = -down;
                int n = Math.Min(SurfacePoints, vertices.Length);
                for (int k = 0; k < n; k++)
                {
                    var v = vertices[k];
                    surface[k] = Vector2.Lerp(s0, s1, v.X / SurfaceSpan) + up * v.Z * u;
                    edge[k] = surface[k] + up * 3 * u;
                }
                dl.Polyline(edge, n, 4 * u, Water.Scale(a));
                dl.Polyline(surface, n, 3.2f * u, WaterLight.Scale(a * 0.9f));
            }
        }
        else
        {
            // An empty tank shows an upright drop: this is where the water has to go.
            var up = -down;
            var right = new Vector2(up.Y, -up.X);
            var c0 = c - up * 3 * u;
            for (int i = 0; i < 7; i++)
            {
                float ang = MathF.PI / 4 - 1.5f * MathF.PI * i / 6;
                drop[i] = c0 + 11 * u * (MathF.Cos(ang) * right + MathF.Sin(ang) * up);
            }
            var tip = c0 + up * 19 * u;
            dl.Polyline(drop, 7, 3.5f * u, Glass.Scale(a * 0.55f));
            dl.Line(drop[0], tip, 3.5f * u, Glass.Scale(a * 0.55f));
            dl.Line(drop[6], tip, 3.5f * u, Glass.Scale(a * 0.55f));
        }
        dl.RectOutline(inner, Glass.Scale(a * 0.55f), 2.2f * u, 10 * u);
        dl.Line(new(inner.x + 7 * u, inner.yMax - 10 * u), new(inner.x + 7 * u, inner.y + 22 * u), 2.5f * u, Glass.Scale(a * 0.35f));
        if (done > 0) dl.RectOutline(body, Glow.Scale(a * done), 4 * u, 14 * u);
    }
}
