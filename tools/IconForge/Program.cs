using System.Numerics;
using Waterworks.Board;
using Waterworks.Engine;
using Waterworks.Rules;
using Waterworks.Scenes;
using Color = Waterworks.Engine.Color;

// The game's icon at the desktop's sizes: a valve piece, as the board draws it, on a tile of
// deep water. The piece is built by the game's own template on the headless host, its draw
// list turned into triangles by the engine's tessellator, and those filled here in software.
//   dotnet run --project tools/IconForge -- OUTPUT_DIR [SIZE...]   (waterworks-SIZE.png each)
if (args.Length < 1) { Console.Error.WriteLine("usage: IconForge OUTPUT_DIR [SIZE...]"); return 2; }
var output = args[0];
int[] sizes = args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [16, 22, 24, 32, 48, 64, 128, 256, 512];
Directory.CreateDirectory(output);

var host = new HeadlessHost();
var root = new GameObject("Icon");
root.rect.Place(0.5f, 0.5f, 0, 0, Art, Art);
var piece = PieceTemplates.All[PieceShapes.Valve - 1].Instantiate(root);
piece.rect.anchorMin = piece.rect.anchorMax = new(0.5f, 0.5f);
piece.rect.sizeDelta = new(Art * 0.84f, Art * 0.84f);
piece.rect.rotation = -90f; // the water leaves downwards, as the menu's pipe does
host.Step(2);
var drawn = host.Draw();

foreach (var size in sizes)
{
    var canvas = new float[size * size * 4]; // premultiplied RGBA
    var mesh = new Mesh();
    // Canvas units (Y up, the icon's centre at the origin) to the icon's pixels.
    var M = Matrix3x2.CreateScale(size / Art, -size / Art) * Matrix3x2.CreateTranslation(size / 2f, size / 2f);
    float radius = Art * 0.2f;
    Tessellator.RoundedRect(mesh, M, new Rect(-Art / 2 + 1 / (size / Art), -Art / 2 + 1 / (size / Art), Art - 2 / (size / Art), Art - 2 / (size / Art)), radius, Rgba.From(TitleArt.Deep));
    Tessellator.RoundedRect(mesh, M, new Rect(-Art / 2 + Art * 0.04f, -Art * 0.02f, Art * 0.92f, Art * 0.48f), radius * 0.8f, Rgba.From(TitleArt.Shallow.WithAlpha(0.35f)));
    foreach (ref readonly var cmd in drawn.Items)
        if (cmd.kind is not (DrawKind.Text or DrawKind.Image)) Tessellator.Shape(mesh, cmd, M);
    Fill(canvas, size, mesh.Vertices);
    var rgba = new byte[size * size * 4];
    for (int i = 0; i < size * size; i++)
    {
        float a = canvas[i * 4 + 3];
        for (int c = 0; c < 3; c++) rgba[i * 4 + c] = (byte)Math.Clamp(MathF.Round(a > 0 ? canvas[i * 4 + c] / a * 255 : 0), 0, 255);
        rgba[i * 4 + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
    }
    var path = Path.Combine(output, $"waterworks-{size}.png");
    using (var f = File.Create(path)) PngWriter.Write(f, size, size, rgba);
    Console.WriteLine(path);
}
return 0;

/// <summary>Each triangle filled at the pixel centres, its vertex colours blended in, drawn over what is there.</summary>
static void Fill(float[] canvas, int size, ReadOnlySpan<Vertex> v)
{
    for (int t = 0; t + 2 < v.Length; t += 3)
    {
        var (a, b, c) = (v[t], v[t + 1], v[t + 2]);
        float area = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
        if (MathF.Abs(area) < 1e-9f) continue;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.x, MathF.Min(b.x, c.x))));
        int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.x, MathF.Max(b.x, c.x))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.y, MathF.Min(b.y, c.y))));
        int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.y, MathF.Max(b.y, c.y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.x - px) * (c.y - py) - (c.x - px) * (b.y - py)) / area;
                float w1 = ((c.x - px) * (a.y - py) - (a.x - px) * (c.y - py)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float alpha = (w0 * a.a + w1 * b.a + w2 * c.a) / 255f;
                if (alpha <= 0) continue;
                int i = (y * size + x) * 4;
                float keep = 1 - alpha;
                canvas[i] = (w0 * a.r + w1 * b.r + w2 * c.r) / 255f * alpha + canvas[i] * keep;
                canvas[i + 1] = (w0 * a.g + w1 * b.g + w2 * c.g) / 255f * alpha + canvas[i + 1] * keep;
                canvas[i + 2] = (w0 * a.b + w1 * b.b + w2 * c.b) / 255f * alpha + canvas[i + 2] * keep;
                canvas[i + 3] = alpha + canvas[i + 3] * keep;
            }
    }
}

partial class Program
{
    /// <summary>The icon's side in canvas units.</summary>
    const float Art = 600;
}
