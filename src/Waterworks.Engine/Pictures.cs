using System.Buffers.Binary;
using System.IO.Compression;

namespace Waterworks.Engine;

/// <summary>
/// A picture made while the game runs, from PNG bytes (a downloaded avatar) or pixels drawn
/// by code: 8-bit RGBA, top row first. An <see cref="Image"/> shows it by its <see cref="Name"/>
/// as its sprite. It lives as long as its owner: when the owner is destroyed the picture is
/// released and the window unloads its texture.
/// </summary>
public sealed class Picture
{
    public readonly string Name;
    public readonly int Width, Height;
    public readonly byte[] Pixels;
    public readonly Component Owner;
    public bool Released { get; internal set; }

    internal Picture(string name, int width, int height, byte[] pixels, Component owner)
    {
        Name = name; Width = width; Height = height; Pixels = pixels; Owner = owner;
    }
}

/// <summary>The pictures made at run time, by name, and those released since the window last looked.</summary>
public static class Pictures
{
    /// <summary>Picture names start so; no packaged picture's name can.</summary>
    public const string Prefix = "#picture/";

    // Each engine keeps its own, so a picture of one run is never drawn or freed by another.
    sealed class Book
    {
        public readonly object gate = new();
        public readonly Dictionary<string, Picture> live = new();
        public readonly List<Picture> released = new();
        public int next;
    }

    static Book S => Engine.World.Get(() => new Book());

    /// <summary>A picture decoded from PNG bytes, or null (and a log line) when they are not a PNG this can read.</summary>
    public static Picture? FromPng(Component owner, ReadOnlySpan<byte> png)
    {
        try
        {
            var (w, h, rgba) = PngReader.Read(png);
            return Add(owner, w, h, rgba);
        }
        catch (InvalidDataException e)
        {
            Log.Info($"picture for {owner.gameObject.Path} could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> whose pixels <paramref name="paint"/> gives, by column and row from the top left.</summary>
    public static Picture Paint(Component owner, int width, int height, Func<int, int, Color> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs a size");
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = paint(x, y);
                int i = (y * width + x) * 4;
                rgba[i] = B(c.r); rgba[i + 1] = B(c.g); rgba[i + 2] = B(c.b); rgba[i + 3] = B(c.a);
            }
        return Add(owner, width, height, rgba);
    }

    /// <summary>
    /// Makes a picture round: what lies outside the circle inscribed in it turns clear, with a
    /// soft edge one pixel wide. Only before it is first drawn (its texture is made then).
    /// </summary>
    public static void CutToCircle(Picture p)
    {
        float cx = p.Width / 2f, cy = p.Height / 2f, radius = Math.Min(p.Width, p.Height) / 2f;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float keep = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                int a = (y * p.Width + x) * 4 + 3;
                p.Pixels[a] = (byte)MathF.Round(p.Pixels[a] * keep);
            }
    }

    static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);

    static Picture Add(Component owner, int w, int h, byte[] rgba)
    {
        Picture p;
        lock (S.gate)
        {
            p = new Picture(Prefix + (++S.next), w, h, rgba, owner);
            S.live[p.Name] = p;
        }
        var keeper = owner.gameObject.GetComponent<PictureKeeper>() ?? owner.gameObject.AddComponent<PictureKeeper>();
        keeper.Keep(p);
        return p;
    }

    public static bool TryGet(string name, out Picture picture)
    {
        lock (S.gate) return S.live.TryGetValue(name, out picture!);
    }

    public static int LiveCount { get { lock (S.gate) return S.live.Count; } }

    public static void Release(Picture p)
    {
        lock (S.gate)
        {
            if (p.Released) return;
            p.Released = true;
            S.live.Remove(p.Name);
            S.released.Add(p);
        }
    }

    /// <summary>Releases the pictures whose owner is gone, and hands over every released one since the last call.</summary>
    public static List<Picture> TakeReleased()
    {
        lock (S.gate)
        {
            foreach (var p in S.live.Values.Where(p => p.Owner.IsDestroyed).ToList()) { p.Released = true; S.live.Remove(p.Name); S.released.Add(p); }
            var list = new List<Picture>(S.released);
            S.released.Clear();
            return list;
        }
    }
}

/// <summary>Releases its object's pictures when the object, or the component owning one, is destroyed.</summary>
sealed class PictureKeeper : Component
{
    readonly List<Picture> kept = new();

    public void Keep(Picture p) => kept.Add(p);

    protected internal override void Update()
    {
        for (int i = kept.Count - 1; i >= 0; i--)
            if (kept[i].Owner.IsDestroyed || kept[i].Released) { Pictures.Release(kept[i]); kept.RemoveAt(i); }
    }

    protected internal override void OnDestroy()
    {
        foreach (var p in kept) Pictures.Release(p);
        kept.Clear();
    }
}

/// <summary>Reads 8-bit (and 16-bit, keeping the high byte) non-interlaced PNGs into RGBA.</summary>
public static class PngReader
{
    public static (int width, int height, byte[] rgba) Read(ReadOnlySpan<byte> png)
    {
        ReadOnlySpan<byte> magic = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png[..8].SequenceEqual(magic)) throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, depth = 0, type = -1, interlace = 0;
        byte[]? palette = null, alpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (len < 0 || at + 12 + len > png.Length) throw new InvalidDataException("chunk runs past the end");
            var kind = System.Text.Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            var data = png.Slice(at + 8, len);
            at += 12 + len;
            switch (kind)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("short header");
                    w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; type = data[9]; interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": alpha = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": at = png.Length; break;
            }
        }
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException($"size {w}x{h} out of range");
        if (interlace != 0) throw new InvalidDataException("interlaced PNGs are not read");
        int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {type}") };
        if (depth != 8 && !(depth == 16 && type != 3)) throw new InvalidDataException($"bit depth {depth} is not read");
        if (type == 3 && palette is null) throw new InvalidDataException("no palette");
        int bpp = channels * depth / 8, stride = w * bpp;

        var raw = new byte[(stride + 1) * h];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0, n;
            while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0) got += n;
            if (got < raw.Length) throw new InvalidDataException("fewer pixels than the size says");
        }

        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                line[x] = f switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + a),
                    2 => (byte)(line[x] + b),
                    3 => (byte)(line[x] + (a + b) / 2),
                    4 => (byte)(line[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"row filter {f}"),
                };
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4, s = x * bpp, step = depth / 8;
                byte Ch(int k) => line[s + k * step];
                switch (type)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = Ch(0); rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = Ch(0); rgba[o + 3] = Ch(1); break;
                    case 2: rgba[o] = Ch(0); rgba[o + 1] = Ch(1); rgba[o + 2] = Ch(2); rgba[o + 3] = 255; break;
                    case 6: rgba[o] = Ch(0); rgba[o + 1] = Ch(1); rgba[o + 2] = Ch(2); rgba[o + 3] = Ch(3); break;
                    case 3:
                        int i = line[s];
                        if (3 * i + 2 >= palette!.Length) throw new InvalidDataException("colour outside the palette");
                        rgba[o] = palette[3 * i]; rgba[o + 1] = palette[3 * i + 1]; rgba[o + 2] = palette[3 * i + 2];
                        rgba[o + 3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return (w, h, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
