using System.Numerics;
using Waterworks.Engine;
using Xunit;
using Color = Waterworks.Engine.Color;

namespace Waterworks.Tests.Engine;

public class TessellatorTests
{
    static readonly Color Ink = new(0.2f, 0.6f, 1f, 0.5f);
    /// <summary>The opacity Ink actually gets, as a byte.</summary>
    static readonly float InkAlpha = Rgba.From(Ink).a / 255f;

    static DrawCmd Cmd(Action<DrawList> draw, Matrix3x2? matrix = null)
    {
        var dl = new DrawList { matrix = matrix ?? Matrix3x2.Identity };
        draw(dl);
        return dl.Items[0];
    }

    /// <summary>Window pixels equal canvas units, so areas read in canvas units.</summary>
    static readonly Matrix3x2 OneToOne = new CanvasFit(1080, 1920).CanvasToScreen;

    static Mesh Tessellate(DrawCmd cmd)
    {
        var m = new Mesh();
        Tessellator.Shape(m, cmd, OneToOne);
        return m;
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(900, 500, 500f / 1920, (900 - 1080 * 500f / 1920) / 2, 0)]   // bars left and right
    [InlineData(540, 1500, 0.5f, 0, (1500 - 960) / 2f)]                      // bars above and below
    public void TheCanvasIsScaledToFitCentredAndLetterboxed(int w, int h, float scale, float ox, float oy)
    {
        var fit = new CanvasFit(w, h);
        Assert.Equal(scale, fit.scale, 4);
        Assert.Equal(ox, fit.offsetX, 2);
        Assert.Equal(oy, fit.offsetY, 2);
        // Canvas top-left is the screen's origin shifted by the bars; its centre is the window's centre.
        var topLeft = fit.ToScreen(new Vector2(-540, 960));
        Assert.Equal(ox, topLeft.X, 2);
        Assert.Equal(oy, topLeft.Y, 2);
        var centre = fit.ToScreen(Vector2.Zero);
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // A click goes back to the same canvas point.
        var p = new Vector2(123, -456);
        var back = fit.ToCanvas(fit.ToScreen(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(24f, 0f)]
    [InlineData(24f, 37f)]
    [InlineData(80f, 0f)]     // radius larger than half the height: clamped to a capsule
    public void FilledRectanglesCoverTheirAreaAtAnyRotation(float radius, float rotation)
    {
        var r = new Rect(-100, -60, 200, 120);
        var rot = Matrix3x2.CreateRotation(rotation * MathF.PI / 180);
        var mesh = Tessellate(Cmd(dl => dl.Rect(r, Ink, radius), rot));
        float rr = Math.Min(radius, 60);
        float expected = r.width * r.height - (4 - MathF.PI) * rr * rr;
        Assert.Equal(expected, mesh.Coverage() / InkAlpha, expected * 0.003f);
    }

    [Fact]
    public void AnOutlineIsABandInsideTheEdge()
    {
        var r = new Rect(0, 0, 300, 200);
        var mesh = Tessellate(Cmd(dl => dl.RectOutline(r, Ink, 10, 30)));
        float outer = 300 * 200 - (4 - MathF.PI) * 30 * 30;
        float inner = 280 * 180 - (4 - MathF.PI) * 20 * 20;
        Assert.Equal(outer - inner, mesh.Coverage() / InkAlpha, (outer - inner) * 0.01f);
        // Nothing reaches more than the half-pixel feather outside the rectangle.
        foreach (var v in mesh.Vertices)
        {
            var c = new CanvasFit(1080, 1920).ToCanvas(new Vector2(v.x, v.y));
            Assert.InRange(c.X, -0.51f, 300.51f);
            Assert.InRange(c.Y, -0.51f, 200.51f);
        }
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(45f, -270f)]
    [InlineData(10f, 360f)]
    public void ArcsAreBandsCentredOnTheirRadius(float start, float sweep)
    {
        var mesh = Tessellate(Cmd(dl => dl.Arc(Vector2.Zero, 100, start, sweep, 20, Ink)));
        float expected = MathF.Abs(sweep) / 360f * MathF.PI * (110 * 110 - 90 * 90);
        Assert.Equal(expected, mesh.Coverage() / InkAlpha, expected * 0.01f);
    }

    [Fact]
    public void AnglesTurnCounterClockwiseWithYUpOnScreen()
    {
        // A quarter arc from +x towards +y lies up and to the right of its centre: smaller screen Y.
        var mesh = Tessellate(Cmd(dl => dl.Arc(Vector2.Zero, 200, 0, 90, 10, Ink)));
        var centre = new CanvasFit(1080, 1920).ToScreen(Vector2.Zero);
        foreach (var v in mesh.Vertices)
        {
            Assert.True(v.x >= centre.X - 0.01f, "arc went left");
            Assert.True(v.y <= centre.Y + 0.01f, "arc went down");
        }
    }

    [Fact]
    public void CirclesGetMoreSegmentsWhenBigOnScreen()
    {
        var small = new Mesh();
        var big = new Mesh();
        var c = Cmd(dl => dl.Circle(Vector2.Zero, 50, Ink));
        Tessellator.Shape(small, c, new CanvasFit(270, 480).CanvasToScreen);
        Tessellator.Shape(big, c, new CanvasFit(2160, 3840).CanvasToScreen);
        Assert.True(big.Count > small.Count);
        // Either way the outline stays within a fraction of a pixel of the true circle.
        foreach (var (m, fit) in new[] { (small, new CanvasFit(270, 480)), (big, new CanvasFit(2160, 3840)) })
        {
            float areaPx = MathF.PI * MathF.Pow(50 * fit.scale, 2);
            float perimeterPx = 2 * MathF.PI * 50 * fit.scale;
            Assert.InRange(areaPx - m.Coverage() / InkAlpha, -perimeterPx * 0.05f, perimeterPx * 0.3f);
        }
    }

    /// <summary>Distance from p to the polyline.</summary>
    static float Distance(Vector2 p, Vector2[] pts)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = pts[i]; var ab = pts[i + 1] - a;
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(p, a + ab * u));
        }
        return best;
    }

    static int Covering(Mesh m, Vector2 p)
    {
        int n = 0;
        var v = m.Vertices;
        for (int i = 0; i + 2 < m.Count; i += 3)
        {
            Vector2 a = new(v[i].x, v[i].y), b = new(v[i + 1].x, v[i + 1].y), c = new(v[i + 2].x, v[i + 2].y);
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) n++;
        }
        return n;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static TheoryData<string, Vector2[], bool> Strokes => new()
    {
        { "right angle", [new(-200, 0), new(0, 0), new(0, 200)], true },
        { "right turn", [new(-200, 0), new(0, 0), new(0, -200)], true },
        { "zig-zag", [new(-300, -100), new(-100, 100), new(100, -100), new(300, 100)], true },
        { "straight run in pieces", [new(-300, 0), new(-100, 0), new(100, 0), new(300, 0)], true },
        { "sharp turn back", [new(-200, 0), new(200, 0), new(-100, 150)], true },
        { "short and sharp", [new(0, 0), new(30, 0), new(0, 10)], false },
        { "smooth bend", Bend(40), true },
        { "tight bend", Bend(32), true },
        { "bend tighter than the stroke", Bend(20), false },
    };

    /// <summary>Down, a rounded corner of many short pieces, then right, as pipes are drawn.</summary>
    static Vector2[] Bend(float radius)
    {
        var pts = new List<Vector2> { new(-100, 200) };
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI - MathF.PI / 2 * i / 12;
            pts.Add(new Vector2(-100 + radius, 0) + radius * new Vector2(MathF.Cos(a), -MathF.Sin(a)));
        }
        pts.Add(new(200, -radius));
        return pts.ToArray();
    }

    /// <summary>
    /// The stroke covers exactly the points within half its thickness of the line (round
    /// joins and caps), and, except on tiny sharp turns, no point twice: a see-through stroke
    /// has no darker spots.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void PolylinesCoverTheirStrokeOnceWithRoundJoinsAndCaps(string name, Vector2[] pts, bool noOverlap)
    {
        const float h = 30;
        var mesh = Tessellate(Cmd(dl => dl.Polyline(pts, pts.Length, 2 * h, Ink)));
        var fit = new CanvasFit(1080, 1920);
        var rng = new Random(1);
        int overlaps = 0;
        for (int i = 0; i < 6000; i++)
        {
            var p = new Vector2(rng.NextSingle() * 800 - 400, rng.NextSingle() * 600 - 300);
            float d = Distance(p, pts);
            int n = Covering(mesh, fit.ToScreen(p));
            if (d < h - 0.5f) Assert.True(n >= 1, $"{name}: {p} inside the stroke is not drawn");
            if (d > h + 0.6f) Assert.True(n == 0, $"{name}: {p} outside the stroke and its feather is drawn");
            if (n > 1) overlaps++;
        }
        if (!noOverlap) return;
        Assert.Equal(0, overlaps);
        Assert.Equal(StrokeArea(pts, h), mesh.Coverage() / InkAlpha, StrokeArea(pts, h) * 0.01f);
    }

    /// <summary>Area within <paramref name="h"/> of the polyline, by sampling a fine grid (offset so diagonals don't alias).</summary>
    static float StrokeArea(Vector2[] pts, float h)
    {
        int inside = 0;
        for (float x = -420.3f; x < 420; x += 1)
            for (float y = -320.7f; y < 320; y += 1)
                if (Distance(new Vector2(x, y), pts) <= h) inside++;
        return inside;
    }

    /// <summary>
    /// Edges fade over about a pixel: the outermost ring of vertices is clear, the solid part
    /// stays half a pixel inside the true edge, at any window size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(2160, 3840)]
    public void EdgesAreFeatheredByAboutAPixel(int w, int h)
    {
        var fit = new CanvasFit(w, h);
        var m = new Mesh();
        Tessellator.Shape(m, Cmd(dl => dl.Circle(Vector2.Zero, 100, Color.White)), fit.CanvasToScreen);
        var centre = fit.ToScreen(Vector2.Zero);
        float rPx = 100 * fit.scale;
        foreach (var v in m.Vertices)
        {
            float d = Vector2.Distance(new Vector2(v.x, v.y), centre);
            if (v.a == 0) Assert.InRange(d, rPx + 0.45f, rPx + 0.55f);
            else
            {
                Assert.Equal(255, v.a);
                Assert.True(d <= rPx - 0.45f, $"solid vertex at {d} of {rPx}");
            }
        }
        Assert.Contains(m.Vertices.ToArray(), v => v.a == 0);
    }

    [Fact]
    public void HairlinesAreFainterNotThinner()
    {
        // A stroke a quarter of a pixel wide at 1:1 covers about a quarter pixel per unit of length.
        var mesh = Tessellate(Cmd(dl => dl.Line(new Vector2(-100, 0), new Vector2(100, 0), 0.25f, Color.White)));
        Assert.Equal(200 * 0.25f, mesh.Coverage(), 200 * 0.25f * 0.2f);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.True(v.a < 128));
    }

    [Fact]
    public void DegenerateShapesDrawNothing()
    {
        Assert.Equal(0, Tessellate(Cmd(dl => dl.Rect(new Rect(0, 0, 0, 50), Ink))).Count);
        Assert.Equal(0, Tessellate(Cmd(dl => dl.Line(Vector2.Zero, Vector2.One, 0, Ink))).Count);
        Assert.Equal(0, Tessellate(Cmd(dl => dl.Circle(Vector2.Zero, 40, Ink.WithAlpha(0)))).Count);
        // A line of zero length is a dot.
        var dot = Tessellate(Cmd(dl => dl.Line(Vector2.Zero, Vector2.Zero, 20, Ink)));
        Assert.Equal(MathF.PI * 100, dot.Coverage() / InkAlpha, MathF.PI * 100 * 0.01f);
    }

    [Fact]
    public void ImagesFillFromTheLeftWithTheirTopRowAtTheTop()
    {
        var m = new Mesh();
        var cmd = Cmd(dl => dl.Image("Flags/fr", new Rect(-100, -50, 200, 100), Color.White, 0.25f));
        Tessellator.Image(m, cmd, OneToOne, 7);
        Assert.Equal((7u, 0), m.Runs[0]);
        Assert.Equal(50 * 100, m.Area(), 1);
        var fit = new CanvasFit(1080, 1920);
        foreach (var v in m.Vertices)
        {
            var c = fit.ToCanvas(new Vector2(v.x, v.y));
            Assert.Equal(c.X <= -99 ? 0 : 0.25f, v.u, 3);    // the right edge shows a quarter of the picture
            Assert.Equal(c.Y >= 49 ? 0 : 1, v.v, 3);          // texture row 0 is the top
        }
    }

    sealed class BoxAtlas : IGlyphAtlas
    {
        public float BaseSize => 100;
        /// <summary>Every glyph is its advance wide and fills the line box.</summary>
        public bool TryGlyph(int cp, out GlyphBox box, out uint texture)
        {
            box = new GlyphBox(0, 0, TextMetrics.Font.Advance(cp) * 100, 100, 0, 0, 1, 1);
            texture = 3;
            return true;
        }
    }

    static (float minX, float maxX, float minY, float maxY) TextBounds(string text, Rect r, TextAlign align, Matrix3x2? matrix = null)
    {
        var m = new Mesh();
        Tessellator.Text(m, Cmd(dl => dl.Text(text, r, 40, Color.White, align), matrix), OneToOne, new BoxAtlas());
        var fit = new CanvasFit(1080, 1920);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var v in m.Vertices)
        {
            var c = fit.ToCanvas(new Vector2(v.x, v.y));
            x0 = Math.Min(x0, c.X); x1 = Math.Max(x1, c.X); y0 = Math.Min(y0, c.Y); y1 = Math.Max(y1, c.Y);
        }
        return (x0, x1, y0, y1);
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void TextIsAlignedInItsRectAndCentredVertically(TextAlign align)
    {
        var r = new Rect(-300, -50, 600, 100);
        float width = TextMetrics.Measure("Pipes", 40).X;
        var (x0, x1, y0, y1) = TextBounds("Pipes", r, align);
        float expectLeft = align switch { TextAlign.Left => -300, TextAlign.Right => 300 - width, _ => -width / 2 };
        Assert.Equal(expectLeft, x0, 1);
        Assert.Equal(expectLeft + width, x1, 1);
        Assert.Equal(-20, y0, 1);
        Assert.Equal(20, y1, 1);
    }

    [Fact]
    public void TextLinesStackAndTurnWithTheirRectangle()
    {
        var r = new Rect(-300, -100, 600, 200);
        var (_, _, y0, y1) = TextBounds("Level\nComplete", r, TextAlign.Center);
        Assert.Equal(-40, y0, 1);
        Assert.Equal(40, y1, 1);
        // A quarter turn anticlockwise stands the line on end, reading upwards.
        var (rx0, rx1, ry0, ry1) = TextBounds("Pipes", r, TextAlign.Center, Matrix3x2.CreateRotation(MathF.PI / 2));
        float w = TextMetrics.Measure("Pipes", 40).X;
        Assert.Equal(40, rx1 - rx0, 1);
        Assert.Equal(w, ry1 - ry0, 1);
    }
}
