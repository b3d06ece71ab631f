using Engine.Text;
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// One TrueType/OpenType face read for layout: which code points it has (cmap), their advances
/// (hmtx) and the vertical metrics (hhea). Sizes follow the rasteriser's rule: a face drawn at
/// pixel size s is scaled by s / (ascender - descender). A face of a .ttc collection is copied out
/// into a standalone file first (<see cref="Data"/> is always a single face).
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> _cmap = new();
    private readonly ushort[] _advances;

    private FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        var tables = SfntFile.ReadTables(data, 0);
        ReadOnlySpan<byte> Table(string tag)
        {
            foreach (var t in tables)
                if (t.TagText == tag) return data.AsSpan((int)t.Offset, (int)t.Length);
            throw new InvalidDataException($"font has no '{tag}' table");
        }
        byte[]? TryTable(string tag)
        {
            foreach (var t in tables)
                if (t.TagText == tag && t.Offset + t.Length <= data.Length) return data.AsSpan((int)t.Offset, (int)t.Length).ToArray();
            return null;
        }
        var hhea = Table("hhea");
        if (hhea.Length < 36) throw new InvalidDataException("font table 'hhea' is cut short");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (Ascender - Descender <= 0) throw new InvalidDataException("font has no usable ascender and descender");
        UnitsPerEm = TryTable("head") is { Length: >= 20 } head ? BinaryPrimitives.ReadUInt16BigEndian(head[18..]) : 0;
        // OS/2 version 2 and later declare the height of capital letters.
        if (TryTable("OS/2") is { Length: >= 90 } os2 && BinaryPrimitives.ReadUInt16BigEndian(os2) >= 2)
        {
            int cap = BinaryPrimitives.ReadInt16BigEndian(os2[88..]);
            if (cap > 0) CapHeight = cap;
        }
        var hmtx = Table("hmtx");
        numHMetrics = Math.Min(numHMetrics, hmtx.Length / 4);
        _advances = new ushort[Math.Max(1, numHMetrics)];
        for (int i = 0; i < numHMetrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        ReadCmap(Table("cmap"));
    }

    public string Name { get; }

    /// <summary>A standalone single-face font file.</summary>
    public byte[] Data { get; }

    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Font units per em (head table); 0 when the font does not say.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Height of capital letters in font units (OS/2 version 2 and later); null when the font does not say.</summary>
    public int? CapHeight { get; }

    /// <summary>
    /// The pixel-size factor that makes this face's letters match <paramref name="primary"/>'s when it
    /// backs it in a chain: equal capital heights when both declare one, else equal ems (a Latin face
    /// with a tall line box, such as DejaVu Sans behind Droid Sans Fallback, otherwise draws its letters
    /// and digits larger and heavier than the CJK text around them). 1 for the primary itself.
    /// </summary>
    public float SizeFactorBehind(FontFace primary)
    {
        if (ReferenceEquals(primary, this)) return 1f;
        float lineP = primary.Ascender - primary.Descender, line = Ascender - Descender;
        float factor;
        if (primary.CapHeight is int capP && CapHeight is int cap) factor = capP / lineP / (cap / line);
        else if (primary.UnitsPerEm > 0 && UnitsPerEm > 0) factor = primary.UnitsPerEm / lineP / (UnitsPerEm / line);
        else return 1f;
        // A font with odd metrics must not shrink or blow up the text.
        return Math.Clamp(factor, 0.6f, 1.4f);
    }

    public int CodepointCount => _cmap.Count;

    /// <summary>Reads a .ttf/.otf file or face <paramref name="faceIndex"/> of a .ttc; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static FontFace FromBytes(byte[] bytes, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (SfntFile.Detect(bytes) == FontFileKind.Unknown) throw new InvalidDataException($"'{name}' is not a TrueType or OpenType font");
        try
        {
            return new FontFace(name, SfntFile.ToStandalone(bytes, faceIndex));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"font '{name}' is damaged: {e.Message}", e);
        }
    }

    public static FontFace Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileName(path));

    public bool HasGlyph(int codepoint) => _cmap.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Pixels per font unit at a pixel size.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>The advance of <paramref name="codepoint"/> in font units (the missing glyph's when absent).</summary>
    public int Advance(int codepoint)
    {
        _cmap.TryGetValue(codepoint, out var g);
        return _advances[Math.Min(g, _advances.Length - 1)];
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            var rec = cmap[(4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset + 4 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var sub = cmap[best..];
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 4) ReadFormat4(sub);
        else ReadFormat12(sub);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[6..]);
        int segs = segX2 / 2;
        int endAt = 14, startAt = endAt + segX2 + 2, deltaAt = startAt + segX2, rangeAt = deltaAt + segX2;
        for (int i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(endAt + i * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(startAt + i * 2)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltaAt + i * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(s[(rangeAt + i * 2)..]);
            if (start > end || start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + i * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > s.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _cmap[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
        for (int i = 0; i < groups && 16 + i * 12 + 12 <= s.Length; i++)
        {
            var g = s[(16 + i * 12)..];
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(g);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            if (end - start > 0x10FFFF) continue;
            for (int c = start; c <= end; c++, glyph++)
                if (glyph is > 0 and < 0x10000) _cmap[c] = (ushort)glyph;
        }
    }
}

/// <summary>A glyph image: coverage bytes, rows top to bottom, placed by an offset from the pen (x) and from the face's line top (y, down).</summary>
public readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);

/// <summary>Turns glyph outlines into coverage bitmaps; the host provides one (headless runs may have none: text then lays out the same and draws empty cells).</summary>
public interface IGlyphRasterizer
{
    GlyphBitmap? Rasterize(FontFace face, int codepoint, int pixelSize);
}
