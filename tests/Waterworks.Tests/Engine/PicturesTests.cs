/*
 * Checks the way from PNG bytes to pictures that components can draw, and their release. Small PNG
 * files are put together byte by byte for PngReader, and PngWriter's output is read back through
 * it. The other tests tie pictures to an owning component through FromPng or Paint, then destroy
 * the owner and step the host, after which the picture must be released. TakeReleased hands out
 * released pictures and forgets them, so tests that look at its result empty it first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Waterworks.Engine;
using Xunit;

namespace Waterworks.Tests.Engine;

public class PicturesTests
{
    /// <summary>A PNG from rows already filtered (each row starts with its filter byte).</summary>
    static byte[] Png(int width, int height, byte colourType, byte[] rows, byte[]? palette = null, byte[]? alpha = null)
    {
        var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string kind, byte[] data)
        {
            // A chunk is its length, its four-letter kind, the data and a CRC. The length is
            // big-endian and counts the data alone.
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            o.Write(len);
            o.Write(System.Text.Encoding.ASCII.GetBytes(kind));
            o.Write(data);
            o.Write(new byte[4]); // the reader does not check CRCs
        }
        // The three bytes left at zero after the colour type mean deflate, the standard filter set
        // and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = colourType;
        Chunk("IHDR", ihdr);
        // The PNG format wants the palette before its alpha values, and both before the pixel
        // data.
        if (palette != null) Chunk("PLTE", palette);
        if (alpha != null) Chunk("tRNS", alpha);
        var z = new MemoryStream();
        // The compressor must be closed before z is read, since closing writes the last block and
        // the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return o.ToArray();
    }

    /// <summary>
    /// Each entry is a name, a file and the expected RGBA bytes. In the Sub row the stored 10, 10,
    /// 10 is added to 100, 50, 25 and gives 110, 60, 35. The palette row holds indexes 1 and 0, so
    /// blue with alpha 0 comes first and opaque red second.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Files => new()
    {
        // Grey, no filter: 10 and 200.
        { "grey", Png(2, 1, 0, [0, 10, 200]), [10, 10, 10, 255, 200, 200, 200, 255] },
        // RGB with the Sub filter: the second pixel is stored as its difference from the first.
        { "rgb sub", Png(2, 1, 2, [1, 100, 50, 25, 10, 10, 10]), [100, 50, 25, 255, 110, 60, 35, 255] },
        // Palette with a see-through second entry.
        { "palette", Png(2, 1, 3, [0, 1, 0], palette: [255, 0, 0, 0, 0, 255], alpha: [255, 0]),
          [0, 0, 255, 0, 255, 0, 0, 255] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void PngBytesDecodeToRgba(string kind, byte[] png, byte[] expected)
    {
        var (w, h, rgba) = PngReader.Read(png);
        Assert.True((w, h) == (2, 1), kind);
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void AScreenshotPngReadsBackTheSamePixels()
    {
        var pixels = new byte[3 * 2 * 4];
        // 37 is odd, so the 24 bytes all differ and a swapped channel, pixel or row would show.
        // Byte 7, for example, is 259 - 256 = 3. Alpha varies too and has to survive as it is.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37);
        var s = new MemoryStream();
        PngWriter.Write(s, 3, 2, pixels);
        var (w, h, rgba) = PngReader.Read(s.ToArray());
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, rgba);
    }

    [Fact]
    public void APictureIsRegisteredAndFreedWithItsObject()
    {
        var host = new HeadlessHost();
        Pictures.TakeReleased();
        var go = new GameObject("Avatar");
        var image = go.AddComponent<Image>();
        var s = new MemoryStream();
        PngWriter.Write(s, 4, 4, new byte[64]);
        var pic = Pictures.FromPng(image, s.ToArray())!;
        // The component refers to its picture by name; the same string is the key for TryGet and
        // the text of the draw command.
        image.sprite = pic.Name;
        host.Step();
        Assert.True(Pictures.TryGet(pic.Name, out var found));
        Assert.Same(pic, found);
        Assert.Equal((4, 4), (found.Width, found.Height));
        host.engine.BuildDrawList(host.drawList);
        Assert.Contains(host.drawList.Items.ToArray(), c => c.kind == DrawKind.Image && c.text == pic.Name);

        GameObject.Destroy(go);
        // The release is expected only after this step, not straight after Destroy.
        host.Step();
        Assert.True(pic.Released);
        Assert.False(Pictures.TryGet(pic.Name, out _));
        Assert.Contains(pic, Pictures.TakeReleased());
        Assert.DoesNotContain(pic, Pictures.TakeReleased()); // handed over once
    }

    [Fact]
    public void APictureDrawnByCodeGoesWithItsOwnerAndNoOther()
    {
        var host = new HeadlessHost();
        Pictures.TakeReleased();
        var owner = new GameObject("Badge").AddComponent<Image>();
        var other = new GameObject("Flag").AddComponent<Image>();
        var pic = Pictures.Paint(owner, 2, 2, (x, y) => x == y ? Color.White : Color.Black);
        var kept = Pictures.Paint(other, 1, 1, (_, _) => new Color(1, 0, 0));
        Assert.Equal([255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255], pic.Pixels);

        GameObject.Destroy(owner.gameObject);
        host.Step(2);
        Assert.True(pic.Released);
        Assert.False(kept.Released);
        Assert.True(Pictures.TryGet(kept.Name, out _));
        // Exactly the destroyed owner's picture: the one kept by the other component must not be
        // handed over.
        Assert.Equal([pic], Pictures.TakeReleased());
    }

    [Fact]
    public void BytesThatAreNoPngGiveNoPictureAndALogLine()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Broken");
        var image = go.AddComponent<Image>();
        int before = Pictures.LiveCount;
        Assert.Null(Pictures.FromPng(image, [1, 2, 3, 4, 5, 6, 7, 8, 9]));
        // A failed decode must not leave a registered picture behind. The log line below has to
        // name the object that asked for it.
        Assert.Equal(before, Pictures.LiveCount);
        Assert.Contains(Log.Recent.ToArray(), l => l.Contains("Broken") && l.Contains("not a PNG"));
    }

    [Fact]
    public void CutToACircleTheCornersTurnClearAndTheMiddleKeepsItsColour()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("Avatar").AddComponent<Image>();
        var pic = Pictures.Paint(owner, 20, 20, (_, _) => new Color(1, 0.5f, 0));
        Pictures.CutToCircle(pic);
        // Rows of 20 pixels, four bytes each, alpha last: (10, 1) reads byte (20 + 10) * 4 + 3 =
        // 123.
        byte Alpha(int x, int y) => pic.Pixels[(y * 20 + x) * 4 + 3];
        Assert.Equal([0, 0, 0, 0], new[] { Alpha(0, 0), Alpha(19, 0), Alpha(0, 19), Alpha(19, 19) });
        // Measured from the middle of the picture, the centre of pixel (10, 1) is about 8.5 away,
        // inside the inscribed radius of 10, while a corner pixel is about 13.4 away.
        Assert.Equal([255, 255, 255, 255, 255], new[] { Alpha(10, 10), Alpha(10, 1), Alpha(1, 10), Alpha(18, 10), Alpha(10, 18) });
        Assert.Equal((255, 128, 0), (pic.Pixels[0], pic.Pixels[1], pic.Pixels[2])); // only the opacity changes
    }
}
