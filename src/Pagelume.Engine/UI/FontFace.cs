using System.Buffers.Binary;

namespace Pagelume.Engine.UI;

/// <summary>
/// A TrueType font's metrics, read in managed code so text measures the same with or without a GPU.
/// Sizes follow the "pixel height" convention of stb_truetype (which Raylib uses): at size s the
/// ascent-to-descent span is s units, so a line is s high and glyphs line up with the window backend.
/// </summary>
public sealed class FontFace
{
    private const string DefaultResource = "Pagelume.Engine.UI.DejaVuSans.ttf";
    private static readonly Lazy<FontFace> DefaultFace = new(LoadDefault);
    private readonly Dictionary<int, int> glyphOf;
    private readonly ushort[] advances;

    private FontFace(byte[] data, string name)
    {
        Data = data;
        Name = name;
        var tables = ReadTables(data);
        var head = Table(tables, "head", 54);
        var hhea = Table(tables, "hhea", 36);
        UnitsPerEm = U16(data, head + 18);
        Ascent = S16(data, hhea + 4);
        Descent = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        if (Ascent - Descent <= 0 || UnitsPerEm == 0)
        {
            throw new InvalidDataException("Font has no usable vertical metrics.");
        }

        int metricCount = U16(data, hhea + 34);
        var hmtx = Table(tables, "hmtx", metricCount * 4);
        advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            advances[i] = U16(data, hmtx + (i * 4));
        }

        glyphOf = ReadCmap(data, Table(tables, "cmap", 4));
    }

    /// <summary>The bundled Unicode font (DejaVu Sans).</summary>
    public static FontFace Default => DefaultFace.Value;

    /// <summary>The font file's bytes, for backends that rasterise it.</summary>
    public byte[] Data { get; }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>Font units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Ascent in font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Descent in font units (negative).</summary>
    public int Descent { get; }

    /// <summary>Line gap in font units.</summary>
    public int LineGap { get; }

    /// <summary>Number of code points the font maps.</summary>
    public int CodepointCount => glyphOf.Count;

    /// <summary>Where the baseline sits in a line, as a fraction of the size from the line's top.</summary>
    public float BaselineRatio => Ascent / (float)(Ascent - Descent);

    /// <summary>Reads a TrueType font from its bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a usable TrueType font.</exception>
    public static FontFace FromBytes(byte[] data, string name = "font")
    {
        try
        {
            return new FontFace(data, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("Font file is truncated.", e);
        }
        catch (IndexOutOfRangeException e)
        {
            throw new InvalidDataException("Font file is truncated.", e);
        }
        catch (OverflowException e)
        {
            throw new InvalidDataException("Font file has an impossible offset.", e);
        }
    }

    /// <summary>Whether the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of <paramref name="codepoint"/> at size <paramref name="size"/>; unmapped code points advance as the missing-glyph box.</summary>
    public float Advance(int codepoint, float size)
    {
        var g = glyphOf.TryGetValue(codepoint, out var v) ? v : 0;
        var units = advances.Length == 0 ? 0 : advances[Math.Min(g, advances.Length - 1)];
        return units * size / (Ascent - Descent);
    }

    /// <summary>Width of <paramref name="text"/> on one line at size <paramref name="size"/>.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            w += Advance(r.Value, size);
        }

        return w;
    }

    private static FontFace LoadDefault()
    {
        using var s = typeof(FontFace).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("The bundled font is missing from the engine assembly.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return FromBytes(ms.ToArray(), "DejaVu Sans");
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTables(byte[] d)
    {
        int count = U16(d, 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            var off = checked((int)U32(d, rec + 8));
            var len = checked((int)U32(d, rec + 12));
            if (off < 0 || len < 0 || off > d.Length - len)
            {
                throw new InvalidDataException("Font table '" + tag + "' lies outside the file.");
            }

            tables[tag] = (off, len);
        }

        return tables;
    }

    private static int Table(Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t) || t.Length < minLength)
        {
            throw new InvalidDataException("Font lacks a usable '" + tag + "' table.");
        }

        return t.Offset;
    }

    private static Dictionary<int, int> ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var sub = cmap + checked((int)U32(d, rec + 4));
            int format = U16(d, sub);
            // Prefer the full-Unicode table, then the BMP one.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("Font has no Unicode character map.");
        }

        return U16(d, best) == 12 ? ReadFormat12(d, best) : ReadFormat4(d, best);
    }

    private static Dictionary<int, int> ReadFormat4(byte[] d, int t)
    {
        var map = new Dictionary<int, int>();
        var segs = U16(d, t + 6) / 2;
        var ends = t + 14;
        var starts = ends + (segs * 2) + 2;
        var deltas = starts + (segs * 2);
        var ranges = deltas + (segs * 2);
        for (var s = 0; s < segs; s++)
        {
            int end = U16(d, ends + (s * 2)), start = U16(d, starts + (s * 2));
            int delta = S16(d, deltas + (s * 2)), rangeOffset = U16(d, ranges + (s * 2));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (rangeOffset == 0)
                {
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = ranges + (s * 2) + rangeOffset + ((c - start) * 2);
                    g = U16(d, at);
                    if (g != 0)
                    {
                        g = (g + delta) & 0xFFFF;
                    }
                }

                if (g != 0)
                {
                    map[c] = g;
                }
            }
        }

        return map;
    }

    private static Dictionary<int, int> ReadFormat12(byte[] d, int t)
    {
        var map = new Dictionary<int, int>();
        var groups = U32(d, t + 12);
        if (groups > (uint)(d.Length / 12))
        {
            throw new InvalidDataException("Font character map is too long.");
        }

        for (var i = 0; i < groups; i++)
        {
            var g = t + 16 + (i * 12);
            uint start = U32(d, g), end = U32(d, g + 4), glyph = U32(d, g + 8);
            if (end < start || end > 0x10FFFF || end - start > 0x10000)
            {
                throw new InvalidDataException("Font character map has a bad group.");
            }

            for (var c = start; c <= end; c++)
            {
                map[(int)c] = (int)(glyph + (c - start));
            }
        }

        return map;
    }

    private static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
