using System.Buffers.Binary;
using System.Numerics;

namespace Waterworks.Engine;

/// <summary>
/// Widths of text in the bundled font, read from the font file itself, so layout measured
/// without a window matches what the window draws. A font size is the height of the
/// font's ascent-to-descent box, which is also the line height.
/// </summary>
public static class TextMetrics
{
    /// <summary>The one font of the game, under assets/.</summary>
    public const string FontResource = "fonts/Nunito-ExtraBold.ttf";

    // Made once per assets root: two engines on different roots each measure with their own font.
    static readonly Dictionary<string, FontMetrics> byRoot = new();
    static readonly object Gate = new();
    // The last root asked for and its font, read without the lock: nearly every call asks for the same.
    static volatile Last? last;
    sealed record Last(string root, FontMetrics font);

    public static string FontPath => FontPathUnder(Resources.Root);

    static string FontPathUnder(string root) => Path.Combine(root, FontResource.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The bundled font's metrics; a crude stand-in when the file is missing, so layout still works.</summary>
    public static FontMetrics Font
    {
        get
        {
            string root = Resources.Root;
            if (last is { } l && ReferenceEquals(l.root, root)) return l.font;
            lock (Gate)
            {
                if (!byRoot.TryGetValue(root, out var font))
                {
                    font = Load(root);
                    byRoot[root] = font;
                }
                last = new Last(root, font);
                return font;
            }
        }
    }

    static FontMetrics Load(string root)
    {
        try { return FontMetrics.Parse(File.ReadAllBytes(FontPathUnder(root))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Info($"font {FontResource} unavailable ({e.Message}); text widths are estimates");
            return FontMetrics.Fallback();
        }
    }

    /// <summary>Width of the widest line and height of all lines, in the units of <paramref name="fontSize"/>.</summary>
    /// <summary>Breaks a text into lines no wider than <paramref name="width"/>, at spaces; its own line breaks stay.</summary>
    public static string Wrap(string text, float fontSize, float width)
    {
        if (width <= 0) return text;
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var tryLine = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(tryLine, fontSize).X > width) { lines.Add(line); line = word; }
                else line = tryLine;
            }
            lines.Add(line);
        }
        return string.Join("\n", lines);
    }

    public static Vector2 Measure(string text, float fontSize)
    {
        var f = Font;
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = Math.Max(widest, line); line = 0; lines++; continue; }
            line += f.Advance(ch);
        }
        widest = Math.Max(widest, line);
        return new Vector2(widest * fontSize, lines * fontSize);
    }
}

/// <summary>Horizontal advances per character, as fractions of the font size.</summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, float> advances;
    readonly float fallbackAdvance;

    /// <summary>Characters the font can draw, from the wanted ranges; anything else is drawn as '?'.</summary>
    public IReadOnlyList<int> Codepoints { get; }

    FontMetrics(Dictionary<int, float> advances, float fallbackAdvance)
    {
        this.advances = advances;
        this.fallbackAdvance = fallbackAdvance;
        var cps = advances.Keys.ToList();
        cps.Sort();
        Codepoints = cps;
    }

    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The character actually drawn for <paramref name="ch"/>.</summary>
    public int Drawn(int ch) => advances.ContainsKey(ch) ? ch : '?';

    public float Advance(int ch) => advances.TryGetValue(ch, out var a) ? a : advances.TryGetValue('?', out var q) ? q : fallbackAdvance;

    /// <summary>Latin (with the accents of European names), Greek, Cyrillic and common punctuation.</summary>
    static IEnumerable<int> WantedCodepoints()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        for (int c = 0x391; c <= 0x3C9; c++) yield return c;
        for (int c = 0x400; c <= 0x45F; c++) yield return c;
        foreach (var c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 })
            yield return c;
    }

    internal static FontMetrics Fallback()
    {
        var adv = new Dictionary<int, float>();
        for (int c = 0x20; c <= 0x7E; c++) adv[c] = c == ' ' ? 0.25f : 0.5f;
        return new FontMetrics(adv, 0.5f);
    }

    /// <summary>Reads the tables a width needs (head, hhea, hmtx, cmap) from a TrueType file.</summary>
    public static FontMetrics Parse(byte[] data)
    {
        try
        {
            var d = data.AsSpan();
            int numTables = U16(d, 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + 16 * i;
                var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
                switch (tag)
                {
                    case "head": head = off; break;
                    case "hhea": hhea = off; break;
                    case "hmtx": hmtx = off; break;
                    case "cmap": cmap = off; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font");

            int ascent = S16(d, hhea + 4), descent = S16(d, hhea + 6);
            int numHMetrics = U16(d, hhea + 34);
            // The renderer scales glyphs so that ascent minus descent is the font size.
            float scale = 1f / Math.Max(1, ascent - descent);
            var glyphOf = ReadCmap(data, cmap);

            var adv = new Dictionary<int, float>();
            foreach (var cp in WantedCodepoints())
            {
                int g = glyphOf(cp);
                if (g == 0 && cp != ' ') continue;
                int m = Math.Min(g, numHMetrics - 1);
                adv[cp] = U16(d, hmtx + 4 * m) * scale;
            }
            if (!adv.ContainsKey('?')) throw new InvalidDataException("font has no '?'");
            return new FontMetrics(adv, adv['?']);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("truncated font file", e);
        }
    }

    static Func<int, int> ReadCmap(byte[] table, int cmap)
    {
        var d = table.AsSpan();
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int format = U16(d, sub);
            // Full Unicode tables first, then the basic plane.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) => 2,
                (4, 0, _) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        int at = best;
        if (U16(table, at) == 12)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(at + 12));
            return cp =>
            {
                for (int gi = 0; gi < groups; gi++)
                {
                    int g = at + 16 + 12 * gi;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(g));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(g + 4));
                    if (cp >= start && cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(table.AsSpan(g + 8)) + (cp - start));
                }
                return 0;
            };
        }
        int segX2 = U16(table, at + 6);
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        return cp =>
        {
            if (cp > 0xFFFF) return 0;
            for (int s = 0; s < segX2; s += 2)
            {
                if (U16(table, ends + s) < cp) continue;
                int start = U16(table, starts + s);
                if (start > cp) return 0;
                int delta = S16(table, deltas + s);
                int ro = U16(table, ranges + s);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                int g = U16(table, ranges + s + ro + 2 * (cp - start));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
