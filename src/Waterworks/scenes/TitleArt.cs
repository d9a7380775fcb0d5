using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Scenes;

/// <summary>
/// The first thing on screen: the game's name over deep water, with a pipe that opens its
/// valve, carries water along and fills a tank, over and over.
/// </summary>
public static class TitleArt
{
    public static readonly Color Deep = Color.Hex(0x0B3A66), Shallow = Color.Hex(0x35BDE6);

    /// <summary>The title art over its backdrop, under a root of the given name.</summary>
    public static GameObject BuildTitle(string rootName)
    {
        var root = new GameObject(rootName);
        root.rect.Stretch();

        var backdrop = new GameObject("Backdrop", root);
        backdrop.rect.Stretch();
        backdrop.AddComponent<WaterBackdrop>();

        var shadow = new GameObject("TitleShadow", root);
        shadow.rect.Place(0.5f, 0.5f, 8, 452, 1040, 220);
        var s = shadow.AddComponent<Label>();
        s.text = "Waterworks"; s.fontSize = 178; s.color = Color.Hex(0x06243F, 0.45f);

        var title = new GameObject("Title", root);
        title.rect.Place(0.5f, 0.5f, 0, 462, 1040, 220);
        var t = title.AddComponent<Label>();
        t.text = "Waterworks"; t.fontSize = 178; t.color = Color.White;

        var tagline = new GameObject("Tagline", root);
        tagline.rect.Place(0.5f, 0.5f, 0, 318, 1000, 80);
        var tl = tagline.AddComponent<Label>();
        tl.text = "Turn the pipes. Let the water flow.";
        tl.fontSize = 52;
        tl.color = Color.Hex(0xDDF6FF);

        var show = new GameObject("Showcase", root);
        show.rect.Place(0.5f, 0.5f, 0, -150, 960, 640);
        show.AddComponent<PipeShowcase>();
        return root;
    }
}

/// <summary>Water from bright shallows to the deep, bubbles rising, waves rolling along the bottom.</summary>
sealed class WaterBackdrop : Graphic
{
    readonly struct Bubble(float x, float y, float r, float speed, float phase)
    {
        public readonly float x = x, y = y, r = r, speed = speed, phase = phase;
    }

    readonly Bubble[] bubbles;
    float t;
    /// <summary>Seconds between the light's moves: at most a few pixels each.</summary>
    const float LightStep = 1;
    /// <summary>
    /// Moves a second of the bubbles and waves in a full-size window: they drift a pixel or two
    /// at a time, which looks as smooth at half the frame rate, and the water behind them is
    /// drawn again half as often. A smaller window shows each move in fewer pixels, so it moves
    /// them as many pixels at a time less often.
    /// </summary>
    const float DriftRate = 30;

    static float DriftRateHere()
    {
        float scale = Math.Min(Screen.width / RectTransform.CanvasSize.X, Screen.height / RectTransform.CanvasSize.Y);
        return Math.Clamp(DriftRate * scale, 12, DriftRate);
    }
    float drift;

    public WaterBackdrop()
    {
        raycastTarget = false;
        var rng = new Random(7);
        bubbles = new Bubble[16];
        for (int i = 0; i < bubbles.Length; i++)
            bubbles[i] = new Bubble(rng.Next(-500, 500), rng.Next(-960, 960), 8 + rng.NextSingle() * 26, 40 + rng.NextSingle() * 70, rng.NextSingle() * 6.28f);
    }

    protected override void Update() => t += Time.deltaTime;

    public override void Draw(DrawList dl, Rect r)
    {
        const int bands = 96;
        float h = r.height / bands;
        for (int i = 0; i < bands; i++)
        {
            float f = i / (float)(bands - 1);
            dl.Rect(new Rect(r.x, r.y + i * h, r.width, h + 1), Color.Lerp(TitleArt.Deep, TitleArt.Shallow, f * f * (3 - 2 * f)));
        }

        // Soft light from the surface. It drifts so slowly, and is so faint, that moving it once a
        // second looks the same as gliding, and the screen is left alone in between.
        float light = MathF.Floor(t / LightStep) * LightStep;
        float rate = DriftRateHere();
        drift = MathF.Floor(t * rate) / rate;
        for (int i = 0; i < 4; i++)
        {
            float x = -380 + i * 250 + MathF.Sin(light * 0.3f + i) * 30;
            for (int k = 0; k < 3; k++)
                dl.Line(new Vector2(x, r.yMax + 60), new Vector2(x - 300, r.y + 200), 40 + 40 * k, Color.White.WithAlpha(0.018f));
        }

        foreach (var b in bubbles)
        {
            float span = r.height + 120;
            float y = r.y - 60 + ((b.y - r.y + drift * b.speed) % span + span) % span;
            float x = b.x + MathF.Sin(drift * 1.3f + b.phase) * 14;
            var c = new Vector2(x, y);
            dl.Circle(c, b.r, Color.White.WithAlpha(0.08f));
            dl.Arc(c, b.r, 0, 360, 2.5f, Color.White.WithAlpha(0.32f));
            dl.Circle(c + new Vector2(-b.r * 0.35f, b.r * 0.35f), b.r * 0.22f, Color.White.WithAlpha(0.45f));
        }

        Waves(dl, r, r.y + 250, 150, 0.6f, Color.Hex(0x0F5A90), 40);
        Waves(dl, r, r.y + 170, 170, -0.45f, Color.Hex(0x0A416F), 95);
    }

    void Waves(DrawList dl, Rect r, float level, float radius, float speed, Color c, float shift)
    {
        float step = radius * 1.4f;
        float offset = ((drift * speed * 60 + shift) % step + step) % step;
        dl.Rect(new Rect(r.x, r.y, r.width, level - r.y), c);
        // Each wave is the top of a circle sunk to 0.72 of its radius; below the line it is the
        // same colour as the water, so a band over the top draws the same with far fewer pixels.
        // The band reaches a little past the line on every side, so no edge of it shows.
        const float sunk = 0.72f;
        float inner = radius * sunk - 6, half = MathF.Acos(sunk) * 180 / MathF.PI + 3;
        for (float x = r.x - step + offset; x < r.xMax + step; x += step)
            dl.Arc(new Vector2(x, level - radius * sunk), (radius + inner) / 2, 90 - half, 2 * half, radius - inner, c);
    }
}

/// <summary>A valve, a pipe with two bends and a tank: the water runs and fills, then drains and starts again.</summary>
sealed class PipeShowcase : Graphic
{
    const float Cycle = 6f, FlowStart = 0.5f, FlowEnd = 2.6f, FillEnd = 3.8f, DrainStart = 5.1f;

    static readonly Color Rim = Color.Hex(0x1E3550), Steel = Color.Hex(0xA9C3D6), SteelLight = Color.Hex(0xD9E8F2),
        Channel = Color.Hex(0x1A2F45), Water = Color.Hex(0x5FE0FF), Foam = Color.Hex(0xC8F6FF), Valve = Color.Hex(0xF0574B);

    readonly Vector2[] path, shadow;
    readonly float[] along;
    readonly Vector2[] partial;
    float t;

    public PipeShowcase()
    {
        raycastTarget = false;
        // Centre line: out of the valve, down, across, into the tank.
        var pts = new List<Vector2> { new(-330, 150) };
        Bend(pts, new(-150, 150), new(-150, -60), 70);
        Bend(pts, new(-150, -60), new(214, -60), 70);
        pts.Add(new(214, -60));
        path = pts.ToArray();
        along = new float[path.Length];
        for (int i = 1; i < path.Length; i++) along[i] = along[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        partial = new Vector2[path.Length + 2];
        shadow = path.Select(p => p + new Vector2(10, -14)).ToArray();
    }

    /// <summary>Adds a quarter-circle corner at <paramref name="corner"/> towards <paramref name="next"/>.</summary>
    static void Bend(List<Vector2> pts, Vector2 corner, Vector2 next, float radius)
    {
        var d0 = Vector2.Normalize(corner - pts[^1]); var d1 = Vector2.Normalize(next - corner);
        var a = corner - d0 * radius; var b = corner + d1 * radius;
        var centre = a + d1 * radius;
        float from = MathF.Atan2(a.Y - centre.Y, a.X - centre.X), to = MathF.Atan2(b.Y - centre.Y, b.X - centre.X);
        float sweep = MathF.IEEERemainder(to - from, 2 * MathF.PI);
        for (int i = 0; i <= 12; i++)
        {
            float u = from + sweep * i / 12;
            pts.Add(centre + radius * new Vector2(MathF.Cos(u), MathF.Sin(u)));
        }
    }

    protected override void Update() => t = (t + Time.deltaTime) % Cycle;

    static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    public override void Draw(DrawList dl, Rect r)
    {
        float flow = Smooth((t - FlowStart) / (FlowEnd - FlowStart));
        float fill = Smooth((t - FlowEnd) / (FillEnd - FlowEnd)) * (1 - Smooth((t - DrainStart) / (Cycle - DrainStart)));
        bool running = t > FlowStart && t < DrainStart;

        // Shadow, rim, steel, the empty channel, then the water.
        dl.Polyline(shadow, shadow.Length, 104, Color.Hex(0x04182C, 0.28f));
        dl.Polyline(path, path.Length, 100, Rim);
        dl.Polyline(path, path.Length, 80, Steel);
        dl.Polyline(path, path.Length, 46, Channel);
        // The head runs to the tank; when it drains, the tail follows it out.
        float head = flow * along[^1];
        float tail = Smooth((t - DrainStart) / 0.7f) * along[^1];
        int n = SubPath(tail, head);
        if (n >= 2) dl.Polyline(partial, n, 46, Water);
        if (n >= 2 && running && flow < 1) dl.Circle(partial[n - 1], 17, Foam);

        // Flanges where the straight runs meet the bends.
        Flange(dl, new Vector2(-250, 150), 0);
        Flange(dl, new Vector2(-150, 40), 90);
        Flange(dl, new Vector2(40, -60), 0);
        Flange(dl, new Vector2(200, -60), 0);

        Tank(dl, new Vector2(320, -20), fill, running && flow >= 1 && fill < 1);
        LoadingDots(dl, new Vector2(0, -430));
        // Two full turns clockwise while the water runs, so the wheel is back where it started.
        ValveWheel(dl, new Vector2(-330, 150), -720 * flow);
    }

    /// <summary>The stretch of the centre line between two distances along it, into <see cref="partial"/>.</summary>
    int SubPath(float from, float to)
    {
        if (to - from <= 0.5f) return 0;
        int n = 0;
        partial[n++] = At(from);
        for (int i = 1; i < path.Length && along[i] < to; i++)
            if (along[i] > from) partial[n++] = path[i];
        partial[n++] = At(to);
        return n;
    }

    Vector2 At(float d)
    {
        for (int i = 1; i < path.Length; i++)
            if (along[i] >= d) return Vector2.Lerp(path[i - 1], path[i], (d - along[i - 1]) / Math.Max(1e-4f, along[i] - along[i - 1]));
        return path[^1];
    }

    static void Flange(DrawList dl, Vector2 at, float rotation)
    {
        var m = dl.matrix;
        dl.matrix = Matrix3x2.CreateRotation(rotation * MathF.PI / 180) * Matrix3x2.CreateTranslation(at) * m;
        var r = new Rect(-18, -62, 36, 124);
        dl.Rect(r, Rim, 10);
        dl.Rect(new Rect(-12, -56, 24, 112), SteelLight, 7);
        dl.matrix = m;
    }

    static void Tank(DrawList dl, Vector2 c, float fill, bool pouring)
    {
        var body = new Rect(c.X - 110, c.Y - 190, 220, 300);
        dl.Rect(new Rect(body.x + 12, body.y - 16, body.width, body.height), Color.Hex(0x04182C, 0.28f), 36);
        dl.Rect(body, Color.Hex(0x123B5E), 34);
        var inner = new Rect(body.x + 14, body.y + 14, body.width - 28, body.height - 28);
        if (fill > 0)
        {
            float h = inner.height * fill;
            dl.Rect(new Rect(inner.x, inner.y, inner.width, h), Water, Math.Min(22, h / 2));
            if (h > 24) dl.Rect(new Rect(inner.x + 12, inner.y + h - 14, inner.width - 24, 8), Foam.WithAlpha(0.85f), 4);
        }
        // Level marks, glass shine, rim, and the cap on top.
        for (int i = 1; i <= 4; i++)
            dl.Line(new Vector2(inner.xMax - 34, inner.y + inner.height * i / 5), new Vector2(inner.xMax - 12, inner.y + inner.height * i / 5), 5, Color.White.WithAlpha(0.5f));
        dl.Rect(new Rect(body.x + 28, body.y + 40, 16, body.height - 110), Color.White.WithAlpha(0.22f), 8);
        dl.Rect(new Rect(body.x + 28, body.yMax - 62, 16, 24), Color.White.WithAlpha(0.5f), 8);
        dl.RectOutline(body, Rim, 14, 34);
        dl.Rect(new Rect(body.x + 30, body.yMax - 20, body.width - 60, 40), Rim, 14);
        dl.Rect(new Rect(body.x + 40, body.yMax - 12, body.width - 80, 16), SteelLight, 8);
        if (pouring) dl.Circle(new Vector2(body.x + 14, -60), 10, Foam);
    }

    void LoadingDots(DrawList dl, Vector2 c)
    {
        for (int i = 0; i < 3; i++)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin(t * 5 - i * 0.9f);
            dl.Circle(c + new Vector2((i - 1) * 56, 0), 13 + 5 * pulse, Color.White.WithAlpha(0.35f + 0.5f * pulse));
        }
    }

    static void ValveWheel(DrawList dl, Vector2 c, float angle)
    {
        dl.Circle(c + new Vector2(8, -12), 88, Color.Hex(0x04182C, 0.28f));
        var m = dl.matrix;
        dl.matrix = Matrix3x2.CreateRotation(angle * MathF.PI / 180) * Matrix3x2.CreateTranslation(c) * m;
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 70;
            dl.Line(-d, d, 16, Color.Hex(0xB83A32));
        }
        dl.Arc(Vector2.Zero, 72, 0, 360, 22, Valve);
        dl.Arc(Vector2.Zero, 78, 100, 70, 6, Color.White.WithAlpha(0.5f));
        dl.Circle(Vector2.Zero, 26, Valve);
        dl.Circle(Vector2.Zero, 12, Color.Hex(0xFFD2CC));
        dl.matrix = m;
    }
}
