namespace Waterworks.Tests.Window;

/// <summary>
/// Whether a screenshot shows the main menu at the default window size: water behind it,
/// the white title near the top and the green Play button under the pipe. For checking a
/// packaged or cross-built copy of the game from a script (.ci/run).
/// </summary>
public static class MenuPicture
{
    public static int Check(string path, TextWriter report)
    {
        if (!File.Exists(path)) { report.WriteLine($"{path}: no picture"); return 1; }
        var png = Png.Read(path);
        var why = Problem(png);
        report.WriteLine(why is null ? $"{path}: the main menu" : $"{path}: not the main menu: {why}");
        return why is null ? 0 : 1;
    }

    internal static string? Problem(Png png)
    {
        if ((png.Width, png.Height) != (540, 960)) return $"{png.Width}x{png.Height}, not 540x960";
        int white = 0, green = 0, water = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (y > 180 && y < 320 && p.r > 245 && p.g > 245 && p.b > 245) white++;
                if (y > 570 && y < 640 && p.g > 170 && p.r < 120 && p.b < 140) green++;
                if (p.b > p.r + 60 && p.b > 90) water++;
            }
        if (white < 400) return $"no title ({white} white samples)";
        if (green < 1500) return $"no Play button ({green} green samples)";
        if (water < 40_000) return $"no water behind it ({water} blue samples)";
        return null;
    }
}
