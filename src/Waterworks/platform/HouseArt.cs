/*
 * Paints the house ads' artwork with draw-list calls: a calendar icon, an app icon, the
 * full-screen interstitial and the rewarded video. Nothing is kept from one frame to the next, so
 * a picture follows entirely from the rectangle, the seconds t and, for the video, the progress
 * passed in. The two full-screen scenes lay down Sky, then Bubbles, then their own content,
 * sharing the Pipe helper. Later calls paint over earlier ones, so the order of statements is the
 * layering. Y grows upwards: yMax is the top edge, and shadows are offset by a negative y.
 */
using System.Numerics;
using Waterworks.Engine;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Platform;

/// <summary>The house ads' pictures, drawn by code in the game's colours.</summary>
public static class HouseArt
{
    /// <summary>
    /// The banner and the full-screen ad also use Gold for outlines, badges and the countdown ring,
    /// so a change here recolours them too.
    /// </summary>
    public static readonly Color Gold = Color.Hex(0xFFC93D), GoldDark = Color.Hex(0xB9791A);
    static readonly Color Deep = Color.Hex(0x061A31), Sea = Color.Hex(0x15558A), Water = Color.Hex(0x33C9FF), WaterLight = Color.Hex(0xE9FBFF);
    static readonly Color PipeRim = Color.Hex(0x46546B), PipeBody = Color.Hex(0xB5C1D2), PipeShine = Color.Hex(0xF1F5FA), Bore = Color.Hex(0x17233A);
    static readonly Color Wheel = Color.Hex(0xE8483F), WheelDark = Color.Hex(0x8E2027), Glass = Color.Hex(0xBFE9FF);
    static readonly Color Card = Color.Hex(0x0A2440, 0.92f), CardEdge = Color.Hex(0x2E5C8C);

    static void Sky(DrawList dl, Rect r)
    {
        const int bands = 48;
        float h = r.height / bands;
        for (int i = 0; i < bands; i++)
        {
            // Dividing by bands - 1 lets the last band reach exactly 1, the pure Sea colour at the
            // top. Squaring f keeps the lower part dark for longer: halfway up, the blend is about
            // a quarter.
            float f = i / (float)(bands - 1);
            // The extra unit of height overlaps the next band, so rounding can't leave a seam
            // between them.
            dl.Rect(new Rect(r.x, r.y + i * h, r.width, h + 1), Color.Lerp(Deep, Sea, f * f));
        }
    }

    static void Bubbles(DrawList dl, Rect r, float t, int seed)
    {
        // A new generator with the same seed on each call gives every bubble the same start, size
        // and speed each frame; only t moves them. Adding or reordering draws from it would
        // reshuffle the whole field.
        var rng = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            float x = r.x + rng.NextSingle() * r.width, y0 = rng.NextSingle() * r.height, rad = 6 + rng.NextSingle() * 16, v = 30 + rng.NextSingle() * 40;
            // The wrap span is 60 longer than the rectangle and shifted down by 30. Radii stay
            // below 22, so a bubble is wholly outside when it jumps from top to bottom.
            float y = r.y + (y0 + t * v) % (r.height + 60) - 30;
            var c = new Vector2(x + MathF.Sin(t * 1.3f + i) * 12, y);
            dl.Arc(c, rad, 0, 360, 2.5f, Color.White.WithAlpha(0.18f));
            dl.Circle(c + new Vector2(-rad * 0.3f, rad * 0.3f), rad * 0.22f, Color.White.WithAlpha(0.25f));
        }
    }

    /// <summary>A thick pipe along the points, water filling it to <paramref name="fill"/> of its length.</summary>
    static void Pipe(DrawList dl, Vector2[] pts, float width, float fill)
    {
        dl.Polyline(pts, pts.Length, width + 14, PipeRim);
        dl.Polyline(pts, pts.Length, width, PipeBody);
        dl.Polyline(pts, pts.Length, width * 0.55f, Bore);
        // An empty pipe stops here; past this point pts must hold at least one point.
        if (fill <= 0) return;
        float total = 0;
        for (int i = 1; i < pts.Length; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
        // The length still to be filled, used up segment by segment. In the video's path the
        // segments are 560, 280, 400, 280 and 320, 1840 in total. At fill 0.5, want is 920: two
        // whole segments leave 80, so the water ends 80 / 400 = 0.2 along the third.
        float want = total * Math.Clamp(fill, 0, 1);
        var run = new List<Vector2> { pts[0] };
        for (int i = 1; i < pts.Length && want > 0; i++)
        {
            float seg = Vector2.Distance(pts[i - 1], pts[i]);
            // A zero-length segment takes this branch, so the division below always has a seg
            // greater than want and above zero.
            if (seg <= want) { run.Add(pts[i]); want -= seg; }
            else { run.Add(Vector2.Lerp(pts[i - 1], pts[i], want / seg)); want = 0; }
        }
        var arr = run.ToArray();
        dl.Polyline(arr, arr.Length, width * 0.5f, Water);
        dl.Polyline(arr, arr.Length, width * 0.14f, WaterLight.WithAlpha(0.7f));
    }

    static void ValveWheel(DrawList dl, Vector2 c, float rad, float turn)
    {
        dl.Circle(c + new Vector2(0, -6), rad * 1.02f, Color.Hex(0x000000, 0.3f));
        dl.Arc(c, rad * 0.82f, 0, 360, rad * 0.28f, Wheel);
        for (int k = 0; k < 6; k++)
        {
            // Turn is in radians; with six spokes 60 degrees apart, the wheel looks the same again
            // after each sixth of a turn.
            float a = turn + k * MathF.PI / 3;
            dl.Line(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad * 0.8f, rad * 0.18f, Wheel);
        }
        dl.Circle(c, rad * 0.3f, GoldDark);
        dl.Circle(c, rad * 0.22f, Gold);
    }

    static void Tank(DrawList dl, Rect t, float level)
    {
        dl.Rect(t with { y = t.y - 10 }, Color.Hex(0x000000, 0.35f), 30);
        dl.Rect(t, Glass.WithAlpha(0.35f), 30);
        // The water is inset 12 on each side, so a tank 380 high at level 0.5 holds 178 units of
        // it.
        float h = (t.height - 24) * Math.Clamp(level, 0, 1);
        if (h > 1) dl.Rect(new Rect(t.x + 12, t.y + 12, t.width - 24, h), Water, 20);
        dl.RectOutline(t, PipeShine, 8, 30);
        dl.Rect(new Rect(t.x + 26, t.y + 30, 14, t.height - 60), Color.White.WithAlpha(0.35f), 7);
    }

    static void Star(DrawList dl, Vector2 c, float rad, Color color)
    {
        var pts = new Vector2[11];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even points are the tips and odd ones the notches, starting from the top in steps of
            // 36 degrees; the eleventh point repeats the first to close the outline.
            float rr = i % 2 == 0 ? rad : rad * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        pts[10] = pts[0];
        // A filled star as fans of thick lines from the centre, then its outline.
        for (int i = 0; i < 10; i++) dl.Line(c, pts[i], rad * 0.5f, color);
        dl.Polyline(pts, 11, rad * 0.12f, color);
    }

    /// <summary>The app's icon: a pipe bend from a valve wheel, on a rounded tile.</summary>
    public static void DrawAppIcon(DrawList dl, Rect r, Color _)
    {
        dl.Rect(r with { y = r.y - 8 }, Color.Hex(0x000000, 0.3f), r.width * 0.22f);
        dl.Rect(r, Color.Hex(0x1F5C94), r.width * 0.22f);
        float s = r.width;
        var a = new Vector2(r.x + s * 0.28f, r.y + s * 0.72f);
        Pipe(dl, [a, new(r.x + s * 0.72f, r.y + s * 0.72f), new(r.x + s * 0.72f, r.y + s * 0.2f)], s * 0.16f, 0.7f);
        // Drawn after the pipe so that the wheel covers its open end.
        ValveWheel(dl, a, s * 0.16f, 0.3f);
    }

    /// <summary>A calendar leaf with the day's eight boards.</summary>
    public static void DrawCalendar(DrawList dl, Rect r, Color _)
    {
        dl.Rect(r with { y = r.y - 6 }, Color.Hex(0x000000, 0.3f), 18);
        dl.Rect(r, Color.White, 18);
        var top = new Rect(r.x, r.y + r.height * 0.7f, r.width, r.height * 0.3f);
        dl.Rect(top, Wheel, 18);
        // Square corners over the lower half of the red band hide its rounded ones, so it meets
        // the white leaf in a straight line.
        dl.Rect(top with { height = top.height / 2 }, Wheel);
        dl.Circle(new Vector2(r.x + r.width * 0.3f, r.yMax - 4), r.width * 0.06f, WheelDark);
        dl.Circle(new Vector2(r.x + r.width * 0.7f, r.yMax - 4), r.width * 0.06f, WheelDark);
        dl.Text("8", new Rect(r.x, r.y + 4, r.width, r.height * 0.66f), r.height * 0.58f, Color.Hex(0x1C2B45));
    }

    /// <summary>The interstitial: the daily challenge's eight boards and its prize.</summary>
    public static void DrawInterstitial(DrawList dl, Rect r, float t)
    {
        Sky(dl, r);
        Bubbles(dl, r, t, 11);
        var c = r.center;
        dl.Text("DAILY", new Rect(r.x, c.Y + 600, r.width, 150), 150, Gold);
        dl.Text("CHALLENGE", new Rect(r.x, c.Y + 470, r.width, 130), 118, Color.White);

        var card = new Rect(c.X - 440, c.Y - 330, 880, 650);
        dl.Rect(card with { y = card.y - 14 }, Color.Hex(0x000000, 0.35f), 48);
        dl.Rect(card, Card, 48);
        dl.RectOutline(card, CardEdge, 5, 48);
        // Eight little boards, two rows of four; they light up one after another.
        for (int k = 0; k < 8; k++)
        {
            int row = k / 4, col = k % 4;
            var tile = new Rect(card.x + 60 + col * 195, card.y + 380 - row * 250, 175, 210);
            // The count steps every 0.4 s and wraps after 4 s. At step 0 no board is lit, at step
            // 3 boards 1 to 3 are, and steps 8 and 9 both show all eight, holding the full set for
            // 0.8 s.
            bool lit = ((int)(t * 2.5f) % 10) > k;
            dl.Rect(tile, lit ? Color.Hex(0x1F5C94) : Color.Hex(0x16304F), 26);
            dl.RectOutline(tile, lit ? Color.Hex(0x4C8FD0) : Color.Hex(0x24456B), 4, 26);
            var m = tile.center + new Vector2(0, 16);
            Pipe(dl, [m + new Vector2(-55, 0), m, m + new Vector2(0, 55)], 26, lit ? 1 : 0);
            dl.Text((k + 1).ToString(), new Rect(tile.x, tile.y + 8, tile.width, 56), 46, lit ? Color.White : Color.Hex(0x5B7898));
        }
        dl.Text("Eight new boards every day.", new Rect(r.x, card.y + 40, r.width, 70), 56, Color.Hex(0xBFE3FF));

        float bob = MathF.Sin(t * 3) * 10;
        var coin = new Vector2(c.X - 250, c.Y - 520 + bob);
        dl.Circle(coin + new Vector2(0, -6), 70, GoldDark);
        dl.Circle(coin, 70, Gold);
        dl.Arc(coin, 48, 0, 360, 7, GoldDark);
        dl.Text("Finish all eight", new Rect(c.X - 150, c.Y - 500, 560, 70), 58, Color.White, TextAlign.Left);
        dl.Text("for 100 coins!", new Rect(c.X - 150, c.Y - 580, 560, 70), 58, Gold, TextAlign.Left);
        dl.Text("Find it on the main menu.", new Rect(r.x, c.Y - 740, r.width, 60), 42, Color.Hex(0x8FC7F0));
    }

    /// <summary>
    /// The rewarded video, at <paramref name="progress"/> (0 to 1) of its length: the valve
    /// turns, the water runs along the pipe, the tank fills and three stars come out.
    /// </summary>
    public static void DrawVideo(DrawList dl, Rect r, float progress, float t)
    {
        Sky(dl, r);
        Bubbles(dl, r, t, 5);
        var c = r.center;

        // Progress bar along the top, as video players have.
        var bar = new Rect(r.x + 40, r.yMax - 200, r.width - 80, 14);
        dl.Rect(bar, Color.White.WithAlpha(0.2f), 7);
        // The minimum equals the bar's height, so at progress 0 it is still a round dot. Progress
        // isn't clamped here; the caller must keep it within 0 to 1.
        dl.Rect(bar with { width = Math.Max(14, bar.width * progress) }, Gold, 7);

        string line = progress < 0.3f ? "Turn the pipes..." : progress < 0.65f ? "...open the valve..." : "...and fill the tank!";
        dl.Text(line, new Rect(r.x, c.Y + 560, r.width, 110), 84, Color.White);

        var valve = new Vector2(c.X - 360, c.Y + 300);
        // Water runs from progress 0.3 to 0.75, so 0.525 gives a half-full pipe. In a 15 s video
        // it starts at 4.5 s.
        float flow = Math.Clamp((progress - 0.3f) / 0.45f, 0, 1);
        Vector2[] path =
        [
            valve, new(c.X + 200, c.Y + 300), new(c.X + 200, c.Y + 20), new(c.X - 200, c.Y + 20),
            new(c.X - 200, c.Y - 260), new(c.X + 120, c.Y - 260),
        ];
        Pipe(dl, path, 74, flow);
        ValveWheel(dl, valve, 92, progress < 0.3f ? 0 : (progress - 0.3f) * 14);
        var tank = new Rect(c.X + 120, c.Y - 470, 280, 380);
        // The tank starts at 0.72, just before the pipe is full, and is full at 0.92, when the
        // stars begin. The path's last point lies on the tank's left edge, so move the two
        // together.
        float level = Math.Clamp((progress - 0.72f) / 0.2f, 0, 1);
        Tank(dl, tank, level);

        if (progress >= 0.92f)
        {
            // The stars grow from nothing to full size between 0.92 and 0.98, leaving the last
            // moments of the video with them still.
            float k = Math.Clamp((progress - 0.92f) / 0.06f, 0, 1);
            for (int i = 0; i < 3; i++)
                // Between the tank and the wordmark, clear of both.
                Star(dl, new Vector2(c.X + (i - 1) * 190, c.Y - 550 + (i == 1 ? 20 : 0)), (i == 1 ? 64 : 52) * k, Gold);
        }
        dl.Text("WATERWORKS", new Rect(r.x, r.y + 230, r.width, 90), 80, Gold);
    }
}
