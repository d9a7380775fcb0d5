using System.Globalization;

namespace Waterworks.Engine;

/// <summary>A monitor's area on the desktop, in screen coordinates.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, kept in the data folder between runs. While fullscreen it
/// keeps the windowed place, so leaving fullscreen next run goes back there.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.txt";
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>The kept placement, or null when there is none or it does not read.</summary>
    public static WindowPlacement? Read(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, FileName);
            if (!File.Exists(path)) return null;
            var parts = File.ReadAllText(path).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int[] v = new int[5];
            if (parts.Length != 5) return null;
            for (int i = 0; i < 5; i++)
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
            if (v[2] <= 0 || v[3] <= 0 || v[4] is not (0 or 1)) return null;
            return new WindowPlacement(v[0], v[1], v[2], v[3], v[4] == 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes the placement through a temporary file, so a crash leaves the old one or the new one.</summary>
    public void Write(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height} {(Fullscreen ? 1 : 0)}\n"));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("window: could not keep its place: " + e.Message);
        }
    }

    /// <summary>
    /// The placement moved and shrunk onto the monitor it overlaps most (the first monitor when
    /// it overlaps none, as when the monitor it was on is gone); null without monitors.
    /// </summary>
    public WindowPlacement? ClampTo(IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return null;
        var best = monitors[0];
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            long w = Math.Min(X + Width, m.X + m.Width) - Math.Max(X, m.X);
            long h = Math.Min(Y + Height, m.Y + m.Height) - Math.Max(Y, m.Y);
            long overlap = w > 0 && h > 0 ? w * h : 0;
            if (overlap > bestOverlap) { best = m; bestOverlap = overlap; }
        }
        int width = Math.Clamp(Width, Math.Min(MinWidth, best.Width), best.Width);
        int height = Math.Clamp(Height, Math.Min(MinHeight, best.Height), best.Height);
        int x = Math.Clamp(X, best.X, best.X + best.Width - width);
        int y = Math.Clamp(Y, best.Y, best.Y + best.Height - height);
        return new WindowPlacement(x, y, width, height, Fullscreen);
    }
}
