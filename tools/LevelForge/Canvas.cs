/*
 * Paints shapes and labels into one row-major RGBA array, four bytes per pixel, which SavePng
 * writes out. All painting ends in Blend, reached through FillRect for hard-edged boxes and Line
 * for smoothed strokes; the other shapes and the text are built from these two. Colours are
 * 0xRRGGBB, and a later call paints over an earlier one.
 */
namespace LevelForge;

/// <summary>An opaque picture with the few drawing operations a contact sheet needs, saved by the game's PNG writer.</summary>
public sealed class Canvas(int width, int height)
{
    public readonly int Width = width, Height = height;
    // Opaque black until drawn on.
    readonly byte[] rgba = Enumerable.Range(0, width * height * 4).Select(i => i % 4 == 3 ? (byte)255 : (byte)0).ToArray();

    public void Fill(uint color) => FillRect(0, 0, Width, Height, color);

    /// <summary>
    /// Clips to the picture, so a box may lie partly or wholly outside; a zero or negative size
    /// draws nothing.
    /// </summary>
    public void FillRect(int x0, int y0, int w, int h, uint color)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Blend(x, y, color, 1);
    }

    /// <summary>A thick segment with round ends, edges smoothed over one pixel.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, uint color)
    {
        float r = thickness / 2;
        // The box reaches one pixel past the stroke so that its smoothed edge is not cut off.
        int minX = (int)MathF.Floor(MathF.Min(x0, x1) - r - 1), maxX = (int)MathF.Ceiling(MathF.Max(x0, x1) + r + 1);
        int minY = (int)MathF.Floor(MathF.Min(y0, y1) - r - 1), maxY = (int)MathF.Ceiling(MathF.Max(y0, y1) + r + 1);
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        for (int y = Math.Max(0, minY); y <= Math.Min(Height - 1, maxY); y++)
            for (int x = Math.Max(0, minX); x <= Math.Min(Width - 1, maxX); x++)
            {
                float px = x + 0.5f - x0, py = y + 0.5f - y0;
                // Position along the segment of the point nearest the pixel centre; clamping it to
                // 0..1 makes the ends round. A segment of no length keeps t at 0 and becomes a
                // dot, which Circle relies on.
                float t = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0, 1) : 0;
                float ex = px - t * dx, ey = py - t * dy;
                // For thickness 4 (r = 2), a pixel centre 1.5 from the segment is fully covered,
                // one at 2 is half covered and one at 2.5 is untouched.
                float cover = Math.Clamp(r + 0.5f - MathF.Sqrt(ex * ex + ey * ey), 0, 1);
                if (cover > 0) Blend(x, y, color, cover);
            }
    }

    public void Circle(float cx, float cy, float radius, uint color) => Line(cx, cy, cx, cy, radius * 2, color);

    /// <summary>
    /// Two overlapping boxes form a cross that leaves the corners open, and a circle fills each
    /// corner.
    /// </summary>
    public void RoundRect(float x, float y, float w, float h, float radius, uint color)
    {
        FillRect((int)(x + radius), (int)y, (int)(w - 2 * radius), (int)h, color);
        FillRect((int)x, (int)(y + radius), (int)w, (int)(h - 2 * radius), color);
        foreach (var (cx, cy) in new[] { (x + radius, y + radius), (x + w - radius, y + radius), (x + radius, y + h - radius), (x + w - radius, y + h - radius) })
            Circle(cx, cy, radius, color);
    }

    // 3 × 5 digits and the few letters the labels use, one row of bits per line.
    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = ["111", "101", "101", "101", "111"], ['1'] = ["010", "110", "010", "010", "111"],
        ['2'] = ["111", "001", "111", "100", "111"], ['3'] = ["111", "001", "011", "001", "111"],
        ['4'] = ["101", "101", "111", "001", "001"], ['5'] = ["111", "100", "111", "001", "111"],
        ['6'] = ["111", "100", "111", "101", "111"], ['7'] = ["111", "001", "010", "010", "010"],
        ['8'] = ["111", "101", "111", "101", "111"], ['9'] = ["111", "101", "111", "001", "111"],
        ['x'] = ["000", "101", "010", "101", "000"], ['s'] = ["000", "011", "110", "011", "110"],
        ['#'] = ["101", "111", "101", "111", "101"], ['/'] = ["001", "001", "010", "100", "100"],
        ['D'] = ["110", "101", "101", "101", "110"], ['L'] = ["100", "100", "100", "100", "111"],
        [' '] = ["000", "000", "000", "000", "000"],
    };

    /// <summary>
    /// A character without a glyph draws nothing but still takes its width: three columns and one
    /// of spacing, so 8 pixels at scale 2.
    /// </summary>
    public void Text(int x, int y, string text, int scale, uint color)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int r = 0; r < 5; r++)
                    for (int c = 0; c < 3; c++)
                        if (g[r][c] == '1') FillRect(x + c * scale, y + r * scale, scale, scale, color);
            x += 4 * scale;
        }
    }

    /// <summary>
    /// Does no bounds check, so callers clip first. With a = 0.25, a channel at 100 moves towards
    /// 200 and becomes 125; the alpha byte is left at 255.
    /// </summary>
    void Blend(int x, int y, uint color, float a)
    {
        int i = (y * Width + x) * 4;
        for (int k = 0; k < 3; k++)
        {
            float src = (color >> (16 - 8 * k)) & 0xFF;
            rgba[i + k] = (byte)MathF.Round(rgba[i + k] + (src - rgba[i + k]) * a);
        }
    }

    public void SavePng(string path)
    {
        using var file = File.Create(path);
        Waterworks.Rules.PngWriter.Write(file, Width, Height, rgba);
    }
}
