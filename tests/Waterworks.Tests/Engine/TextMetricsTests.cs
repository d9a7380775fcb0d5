using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class TextMetricsTests
{
    [Fact]
    public void TheBundledFontIsReadNotEstimated()
    {
        var f = TextMetrics.Font;
        // Nunito's own proportions: a wide W, a narrow i, a space, and accented and Cyrillic letters.
        Assert.InRange(f.Advance('W') / f.Advance('i'), 3f, 5f);
        Assert.True(f.Has(' ') && f.Has('é') && f.Has('Ж') && f.Has('€'));
        Assert.Equal(f.Advance('?'), f.Advance('\u4E2D'));   // no CJK: drawn and measured as '?'
        Assert.Equal('?', f.Drawn('\u4E2D'));
    }

    [Fact]
    public void EachEngineMeasuresWithTheFontOfItsOwnAssets()
    {
        var bare = Directory.CreateTempSubdirectory("ww-");
        try
        {
            // An engine whose assets hold no font asks first; one on the game's assets asks after.
            var estimating = new Waterworks.Engine.Engine();
            Resources.Root = bare.FullName;
            var estimate = TextMetrics.Font;
            var reading = new Waterworks.Engine.Engine();
            var real = TextMetrics.Font;
            Assert.NotSame(estimate, real);
            Assert.True(real.Has('Ж'));
            Assert.False(estimate.Has('Ж'));
            // And each keeps its own, whichever asked last.
            Waterworks.Engine.Engine.Current = estimating;
            Assert.Same(estimate, TextMetrics.Font);
            Waterworks.Engine.Engine.Current = reading;
            Assert.Same(real, TextMetrics.Font);
        }
        finally { bare.Delete(true); }
    }

    [Theory]
    [InlineData("", 48, 0, 48)]
    [InlineData("Waterworks", 100, -1, 100)]
    [InlineData("Level\nComplete!", 50, -1, 100)]
    public void MeasureGivesTheWidestLineAndAllLines(string text, float size, float width, float height)
    {
        var m = TextMetrics.Measure(text, size);
        if (width >= 0) Assert.Equal(width, m.X, 3);
        Assert.Equal(height, m.Y, 3);
        var widest = text.Split('\n').Max(line => line.Sum(c => TextMetrics.Font.Advance(c)) * size);
        Assert.Equal(widest, m.X, 3);
    }

    [Fact]
    public void WidthsAddUpAndScaleWithSize()
    {
        var ab = TextMetrics.Measure("ab", 60).X;
        Assert.Equal(TextMetrics.Measure("a", 60).X + TextMetrics.Measure("b", 60).X, ab, 3);
        Assert.Equal(ab * 2, TextMetrics.Measure("ab", 120).X, 3);
        // The name on the start-up screen fits the canvas at its size there.
        Assert.InRange(TextMetrics.Measure("Waterworks", 178).X, 700, 1040);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(200)]
    public void ABrokenFontFileIsAnErrorNotACrash(int keep)
    {
        var bytes = File.ReadAllBytes(TextMetrics.FontPath);
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(bytes[..keep]));
    }
}
