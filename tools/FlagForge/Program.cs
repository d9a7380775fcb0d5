/*
 * Samples the designs in Designs.Table on a grid of pixels and averages the samples into opaque
 * RGBA. Each flag is copied into one shared sheet buffer; whether a sheet path was given decides
 * if that buffer or the single pictures go to PngWriter. A country without a design ends the run
 * with exit code 1 before anything is drawn.
 */
using Waterworks.Engine;
using Waterworks.Rules;

// Draws the leaderboard's flags from a table of simple designs, once, into
// src/Waterworks/assets/Flags/ (one PNG per country code the server may send, and "zz").
//   dotnet run --project tools/FlagForge [-- OUTPUT_DIR]
//   dotnet run --project tools/FlagForge -- --sheet FILE   (every flag on one picture, to look at)
string? sheetPath = args is ["--sheet", var sp] ? sp : null;
var output = args.Length > 0 && sheetPath is null ? args[0] : Path.Combine(FindRepo(), "src", "Waterworks", "assets", "Flags");
Directory.CreateDirectory(output);
const int W = 120, H = 80, Samples = 4;

var missing = Countries.All.Where(c => !Designs.Table.ContainsKey(c.code)).Select(c => c.code).ToList();
if (missing.Count > 0) { Console.Error.WriteLine("flagforge: no design for " + string.Join(", ", missing)); return 1; }

const int Cols = 10, Gap = 6;
// Rounds up, so a part-filled last row still gets its space: 21 designs give (21 + 9) / 10 = 3
// rows.
int rows = (Designs.Table.Count + Cols - 1) / Cols, sw = Cols * (W + Gap), sh = rows * (H + Gap);
var sheet = new byte[sw * sh * 4];
int index = 0;
foreach (var (code, design) in Designs.Table)
{
    var rgba = new byte[W * H * 4];
    for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            float r = 0, g = 0, b = 0;
            for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel on both axes, and
                    // At takes fractions of the flag's width and height.
                    var c = design.At((x + (sx + 0.5f) / Samples) / W, (y + (sy + 0.5f) / Samples) / H);
                    r += c.r; g += c.g; b += c.b;
                }
            int i = (y * W + x) * 4, n = Samples * Samples;
            // The cast truncates, so 0.5 is added to round: an average of 0.5 becomes 128.
            rgba[i] = (byte)(r / n * 255 + 0.5f); rgba[i + 1] = (byte)(g / n * 255 + 0.5f); rgba[i + 2] = (byte)(b / n * 255 + 0.5f); rgba[i + 3] = 255;
        }
    // Flag 23 lands in column 3, row 2, at pixel (378, 172).
    int ox = index % Cols * (W + Gap), oy = index / Cols * (H + Gap);
    index++;
    for (int y = 0; y < H; y++) Array.Copy(rgba, y * W * 4, sheet, ((oy + y) * sw + ox) * 4, W * 4);
    if (sheetPath != null) continue;
    using var f = File.Create(Path.Combine(output, code + ".png"));
    PngWriter.Write(f, W, H, rgba);
}
if (sheetPath != null)
{
    using var f = File.Create(sheetPath);
    PngWriter.Write(f, sw, sh, sheet);
}
Console.WriteLine($"flagforge: {Designs.Table.Count} flags of {W}x{H} written");
return 0;

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Waterworks.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
