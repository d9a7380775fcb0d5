/*
 * Checks how FrameDamage turns the difference between two consecutive frames into the screen areas
 * to draw again. A frame is Begin, then one Add per piece in drawing order, then Finish with the
 * screen rectangle; the helper Frame keeps that order of calls. Settled supplies the first frame,
 * the tests submit a second one, and Rects and Full then describe what differs. The last test
 * stands apart and checks KeyOf, which makes a key from vertices and a texture number.
 */
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class FrameDamageTests
{
    /// <summary>
    /// PixelRect takes left, top, right and bottom edges. Finish gets this as the whole area, and a
    /// full redraw comes back as this one rectangle.
    /// </summary>
    static readonly PixelRect Screen = new(0, 0, 540, 960);

    /// <summary>A frame of pieces given as (key, x, y, size) squares.</summary>
    static void Frame(FrameDamage d, params (ulong key, int x, int y, int size)[] pieces)
    {
        d.Begin();
        foreach (var (key, x, y, size) in pieces) d.Add(key, new PixelRect(x, y, x + size, y + size));
        d.Finish(Screen);
    }

    /// <summary>
    /// The first frame has nothing to be compared with, so it must come out as Full. Only a further
    /// Frame call on the returned object can give a partial result.
    /// </summary>
    static FrameDamage Settled(params (ulong key, int x, int y, int size)[] pieces)
    {
        var d = new FrameDamage();
        Frame(d, pieces);
        Assert.True(d.Full, "the first frame draws everything");
        return d;
    }

    /// <summary>
    /// The intersection equals r only when nothing of r is cut off, so one single rectangle has to
    /// contain all of it. An area shared by two neighbouring rectangles counts as not covered.
    /// </summary>
    static bool Covered(FrameDamage d, PixelRect r) => d.Rects.Any(x => x.Intersect(r) == r);

    [Fact]
    public void AnUnchangedFrameDrawsNothing()
    {
        var d = Settled((1, 10, 10, 50), (2, 100, 100, 50), (3, 300, 600, 80));
        // Repeated, because each frame must also become the base that the next one is compared
        // with.
        for (int i = 0; i < 3; i++)
        {
            Frame(d, (1, 10, 10, 50), (2, 100, 100, 50), (3, 300, 600, 80));
            Assert.Empty(d.Rects);
            Assert.False(d.Full);
        }
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("moved")]
    [InlineData("gone")]
    [InlineData("new")]
    public void OnlyWhereAPieceChangedIsDrawnAgain(string what)
    {
        var d = Settled((1, 10, 10, 50), (2, 200, 400, 40), (3, 400, 800, 60));
        var was = new PixelRect(200, 400, 240, 440);
        var now = was;
        // Key 9 is a look the settled frame did not have. In "moved" the piece leaves 200..240 and
        // appears at 260..300, so both places must be drawn: the old one to clear it, the new one
        // to show it.
        switch (what)
        {
            case "changed": Frame(d, (1, 10, 10, 50), (9, 200, 400, 40), (3, 400, 800, 60)); break;
            case "moved": Frame(d, (1, 10, 10, 50), (9, 260, 400, 40), (3, 400, 800, 60)); now = new(260, 400, 300, 440); break;
            case "gone": Frame(d, (1, 10, 10, 50), (3, 400, 800, 60)); break;
            case "new": Frame(d, (1, 10, 10, 50), (2, 200, 400, 40), (9, 100, 100, 30), (3, 400, 800, 60)); was = now = new(100, 100, 130, 130); break;
        }
        Assert.False(d.Full);
        Assert.True(Covered(d, was), $"where the piece was is not redrawn: {string.Join(", ", d.Rects)}");
        Assert.True(Covered(d, now), $"where the piece is now is not redrawn: {string.Join(", ", d.Rects)}");
        // The pieces that stayed put are left alone.
        Assert.DoesNotContain(d.Rects, r => r.Overlaps(new PixelRect(10, 10, 60, 60)) || r.Overlaps(new PixelRect(400, 800, 460, 860)));
    }

    [Fact]
    public void KeptPiecesDrawnInAnotherOrderRedrawEverything()
    {
        // Overlapping pieces swapped: the one on top changes, though neither piece did.
        var d = Settled((1, 10, 10, 100), (2, 50, 50, 100));
        Frame(d, (2, 50, 50, 100), (1, 10, 10, 100));
        Assert.True(d.Full);
        Assert.Equal([Screen], d.Rects);
    }

    [Fact]
    public void TwoEqualPiecesStayTwo()
    {
        // The same look drawn twice (two bubbles of one size at one place) is two pieces: losing one is a change.
        var d = Settled((5, 100, 100, 20), (5, 100, 100, 20), (6, 300, 300, 20));
        // Matching by key and place alone would find the remaining 5 and see no loss, so equal
        // pieces have to be counted.
        Frame(d, (5, 100, 100, 20), (6, 300, 300, 20));
        Assert.True(Covered(d, new PixelRect(100, 100, 120, 120)));
    }

    [Theory]
    [InlineData("invalidated")]
    [InlineData("resized")]
    [InlineData("most of the screen")]
    public void SomeFramesAreDrawnWhole(string why)
    {
        var d = Settled((1, 10, 10, 50), (2, 100, 100, 50));
        var screen = Screen;
        // Written out instead of calling Frame, because Invalidate has to fall between Begin and
        // Finish, and the resized case hands Finish another screen.
        d.Begin();
        d.Add(1, new PixelRect(10, 10, 60, 60));
        // 500 by 900 is 450,000 of the screen's 518,400 pixels, about 87 percent, and must tip the
        // frame into a full redraw.
        if (why == "most of the screen") d.Add(3, new PixelRect(0, 0, 500, 900));
        else d.Add(2, new PixelRect(100, 100, 150, 150));
        if (why == "invalidated") d.Invalidate();
        if (why == "resized") screen = new PixelRect(0, 0, 1080, 1920);
        d.Finish(screen);
        Assert.True(d.Full);
        Assert.Equal([screen], d.Rects);
    }

    [Fact]
    public void ManyScatteredChangesBecomeAFewRectanglesThatCoverThemAll()
    {
        // A fixed seed, so a failure comes back with the same dots.
        var rng = new Random(3);
        // Six more dots than rectangles allowed, so some have to share one. Positions stay below
        // 520 and 940, which keeps each 8 pixel dot on the screen, and keys from 100 up cannot
        // meet the settled piece's key 1.
        var dots = Enumerable.Range(0, FrameDamage.MaxRects + 6).Select(i => ((ulong)i + 100, rng.Next(0, 520), rng.Next(0, 940), 8)).ToArray();
        var d = Settled((1, 0, 0, 1));
        Frame(d, [(1, 0, 0, 1), .. dots]);
        Assert.False(d.Full);
        Assert.InRange(d.Rects.Count, 1, FrameDamage.MaxRects);
        foreach (var (_, x, y, s) in dots) Assert.True(Covered(d, new PixelRect(x, y, x + s, y + s)), $"dot at {x},{y} left out");
        // None overlaps another, so no pixel is drawn twice.
        for (int i = 0; i < d.Rects.Count; i++)
            for (int j = i + 1; j < d.Rects.Count; j++) Assert.False(d.Rects[i].Overlaps(d.Rects[j]));
    }

    [Fact]
    public void KeysTellVerticesApart()
    {
        var a = new Vertex[] { new() { x = 1, y = 2, r = 255, a = 255 }, new() { x = 3, y = 4, r = 255, a = 255 }, new() { x = 5, y = 6, a = 255 } };
        // A separate array with equal content: the key must follow from the vertices, not from
        // which array holds them.
        var b = (Vertex[])a.Clone();
        Assert.Equal(FrameDamage.KeyOf(a, 0), FrameDamage.KeyOf(b, 0));
        Assert.NotEqual(FrameDamage.KeyOf(a, 0), FrameDamage.KeyOf(a, 7)); // another texture
        b[2].a = 254; // the last byte of the last vertex
        Assert.NotEqual(FrameDamage.KeyOf(a, 0), FrameDamage.KeyOf(b, 0));
        b = (Vertex[])a.Clone();
        // A shift of a ten-thousandth still has to give another key, so coordinates count exactly
        // and not as whole pixels.
        b[1].x = 3.0001f;
        Assert.NotEqual(FrameDamage.KeyOf(a, 0), FrameDamage.KeyOf(b, 0));
    }
}
