using Xunit;

namespace Waterworks.Tests.Window;

/// <summary>What the window's renderer draws, read back from screenshots.</summary>
[Collection(RealWindowCollection.Name)]
public class DrawingWindowTests
{
    static string TempDir(string name)
    {
        var d = Scratch.Path(name);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// The menu's art settles into layers over its first frames, is gathered into bigger ones as
    /// more of it settles, and has parts so cheap that they stay out of layers: the picture must
    /// be the one drawing everything afresh every frame gives, but for rounding.
    /// </summary>
    [DisplayFact]
    public void LayersDrawTheSamePictureAsDrawingEverythingAfresh()
    {
        var dir = TempDir("layers");
        Png Shot(string name, Dictionary<string, string> env)
        {
            var data = Path.Combine(dir, name);
            var shot = Path.Combine(dir, name + ".png");
            var r = Game.RunWith(env, Display.Get(), "--data-dir", data, "--ads", "off", "--screenshot", shot, "--frames", "400");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            return Png.Read(shot);
        }
        var layered = Shot("layered", []);
        var afresh = Shot("afresh", new() { ["WATERWORKS_REDRAW_ALL"] = "1" });

        int worst = 0, off = 0;
        for (int y = 0; y < layered.Height; y++)
            for (int x = 0; x < layered.Width; x++)
            {
                var (a, b) = (layered[x, y], afresh[x, y]);
                int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                worst = Math.Max(worst, d);
                if (d > 3) off++;
            }
        Assert.True(off == 0, $"{off} pixels differ by more than rounding (worst {worst})");
        Assert.Null(MenuPicture.Problem(layered));
    }

    static (Png png, string log) Text(string text)
    {
        var png = Path.Combine(TempDir("font"), Guid.NewGuid().ToString("N") + ".png");
        var r = Game.RunProgram(ChildProcess.DotnetHost(), "exec", typeof(ChildProcess).Assembly.Location, FontTextChild.Option, png, text);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return (Png.Read(png), r.Stderr);
    }

    /// <summary>White samples in columns [x0, x1) of the text's band across the middle of the window.</summary>
    static int Ink(Png png, int x0, int x1)
    {
        int n = 0;
        for (int y = 400; y < 560; y++)
            for (int x = x0; x < x1; x++)
                if (png[x, y] is { r: > 200, g: > 200, b: > 200 }) n++;
        return n;
    }

    /// <summary>
    /// The game's own texts need only the first atlas; a name in another script gets the rest
    /// of the font the first time it is drawn, and is drawn in that same frame.
    /// </summary>
    [DisplayFact]
    public void LettersBeyondAsciiAreDrawnFromTheLaterAtlasMadeWhenFirstNeeded()
    {
        var (plain, plainLog) = Text("Water");
        Assert.DoesNotContain("more glyphs", plainLog);
        Assert.True(Ink(plain, 0, 540) > 500, "no text drawn");

        // Two letters each side of the middle; the right-hand ones are Cyrillic.
        var (names, namesLog) = Text("Zö Жя");
        Assert.Contains("more glyphs", namesLog);
        Assert.True(Ink(names, 280, 540) > 500, "the Cyrillic letters were not drawn");
        Assert.True(Ink(names, 0, 260) > 500, "the Latin letters were not drawn");
    }
}
