/*
 * Encodes RGBA pixels, top row first, as a complete PNG on a stream. Write puts out the signature
 * and then the chunks in the order the format demands: header, pixels, end. Chunk frames each with
 * its length, type and checksum, which Crc works out through CrcTable.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Waterworks.Rules;

/// <summary>
/// Writes 8-bit RGBA pixels as a PNG, quickly: one "Up" filter for every row and the
/// fastest deflate, which suits screenshots that are mostly flat colour.
/// </summary>
public static class PngWriter
{
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        if (rgba.Length < stride * height) throw new ArgumentException("fewer pixels than the size says");
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        Chunk(output, "IHDR", ihdr);

        using var packed = new MemoryStream(stride * height / 4 + 1024);
        // This block must end before the packed length is read: disposing the ZLibStream flushes
        // the last compressed data, and leaveOpen keeps packed readable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            row[0] = 2; // Up: each byte minus the one above it
            for (int y = 0; y < height; y++)
            {
                var cur = rgba.Slice(y * stride, stride);
                // PNG counts the row above the first as zeros, so the filtered bytes equal the
                // pixels.
                if (y == 0) cur.CopyTo(row.AsSpan(1));
                else
                {
                    var prev = rgba.Slice((y - 1) * stride, stride);
                    // The cast wraps modulo 256 and a decoder's addition wraps back: 3 below 5
                    // gives 254, and 254 + 5 gives 3.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
            }
        }
        Chunk(output, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND", []);
    }

    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length; feeding the first result into the
        // second call treats both as one run of bytes.
        uint crc = Crc(Crc(0xFFFFFFFF, head[4..]), data) ^ 0xFFFFFFFF;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Each entry is what eight one-bit CRC steps make of one byte value, so Crc needs one lookup
    /// per byte.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
