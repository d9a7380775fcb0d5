/*
 * Draws a square PNG from the hash of a user id, so the same id gives the same picture and none
 * needs storing. The low 16 bits of the hash choose the hue and the 15 above them switch the
 * cells.
 */
using Waterworks.Rules;
using System.IO.Hashing;
using System.Text;

namespace Waterworks.Server.Social;

/// <summary>A picture per user: a mirrored 5 × 5 pattern in a colour taken from the user id.</summary>
public static class Avatar
{
    public const int Size = 120;

    public static byte[] Png(string userId)
    {
        ulong hash = XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(userId));
        var (r, g, b) = Hue((hash & 0xFFFF) / 65536.0);
        var pixels = new byte[Size * Size * 4];
        // Cells of 20 pixels and a margin of 10 on each side: 10 + 5 * 20 + 10 = 120.
        int cell = Size / 6, margin = (Size - cell * 5) / 2;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int cx = (x - margin) / cell, cy = (y - margin) / cell;
                bool inside = x >= margin && y >= margin && cx < 5 && cy < 5;
                int column = cx < 3 ? cx : 4 - cx; // mirror the left three columns
                bool on = inside && ((hash >> (16 + cy * 3 + column)) & 1) == 1;
                int i = (y * Size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2]) = on ? (r, g, b) : ((byte)240, (byte)244, (byte)248);
                pixels[i + 3] = 255;
            }
        using var png = new MemoryStream();
        PngWriter.Write(png, Size, Size, pixels);
        return png.ToArray();
    }

    static (byte, byte, byte) Hue(double h)
    {
        // For h = 0.25, h * 6 is 1.5: sector 1 with x = 0.5, which gives (120, 200, 40).
        double x = 1 - Math.Abs(h * 6 % 2 - 1);
        var (r, g, b) = (int)(h * 6) switch { 0 => (1.0, x, 0.0), 1 => (x, 1.0, 0.0), 2 => (0.0, 1.0, x), 3 => (0.0, x, 1.0), 4 => (x, 0.0, 1.0), _ => (1.0, 0.0, x) };
        return ((byte)(40 + r * 160), (byte)(40 + g * 160), (byte)(40 + b * 160));
    }
}
