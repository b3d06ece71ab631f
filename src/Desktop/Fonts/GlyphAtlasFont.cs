using Engine.Text;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Moonshell.Desktop.Fonts;

/// <summary>One font file ready for the rasteriser: a standalone single face and its vertical metrics.</summary>
public sealed class FontFace
{
    private FontFace(string sourceName, byte[] data, int ascender, int descender)
    {
        SourceName = sourceName;
        Data = data;
        Ascender = ascender;
        Descender = descender;
    }

    public string SourceName { get; }

    /// <summary>A single-face TrueType/OpenType file (the first face of a collection copied out).</summary>
    public byte[] Data { get; }

    public int Ascender { get; }

    public int Descender { get; }

    /// <summary>Reads a .ttf/.otf/.ttc file; throws <see cref="InvalidDataException"/> or an I/O exception when it cannot be used.</summary>
    public static FontFace Load(string path) => FromBytes(File.ReadAllBytes(path), path);

    public static FontFace FromBytes(byte[] fileBytes, string sourceName)
    {
        var standalone = SfntFile.ToStandalone(fileBytes, 0);
        var (ascender, descender) = SfntFile.ReadVerticalMetrics(standalone);
        if (ascender - descender <= 0) throw new InvalidDataException($"{sourceName}: font has no usable line height");
        return new FontFace(sourceName, standalone, ascender, descender);
    }

    /// <summary>Distance from the top of a line to the baseline, in pixels, at <paramref name="pixelSize"/>.</summary>
    public float BaselineAt(int pixelSize) => Ascender * (float)pixelSize / (Ascender - Descender);
}

/// <summary>
/// Fonts rasterised into one GPU glyph atlas that holds only the code points drawn so far. Each code
/// point comes from the first face that has it (a CJK face first, then a Latin face for fonts that
/// carry no Latin letters), shifted onto the first face's baseline. Text with code points the atlas
/// lacks marks it for a rebuild with the larger set, done once before the next draw: a CJK font has
/// tens of thousands of glyphs, and rasterising them all would take seconds. Code points no face has
/// draw as '?' where a face has that. Without faces the built-in font (ASCII only) is used.
/// Needs an open window (a GL context) for every call except construction.
/// </summary>
public sealed unsafe class GlyphAtlasFont : IDisposable
{
    private const int GlyphPadding = 4;

    private readonly IReadOnlyList<FontFace> _faces;
    private readonly CodepointSet _codepoints = new();
    private Font _font;
    private bool _hasOwnAtlas;
    private bool _dirty;
    private bool _frozen;
    private bool _disposed;

    private GlyphAtlasFont(IReadOnlyList<FontFace> faces, int pixelSize)
    {
        _faces = faces;
        PixelSize = pixelSize;
        SourceName = faces.Count == 0 ? "built-in font" : string.Join(" + ", faces.Select(f => f.SourceName));
        if (faces.Count > 0)
        {
            _codepoints.Add(CodepointSet.PrintableAscii);
            _dirty = true;
        }
    }

    /// <summary>A font drawing from <paramref name="faces"/> in order, rasterised at <paramref name="pixelSize"/>. Nothing is rasterised until the first use.</summary>
    public static GlyphAtlasFont FromFaces(IReadOnlyList<FontFace> faces, int pixelSize)
    {
        if (faces.Count == 0) throw new ArgumentException("at least one face is needed", nameof(faces));
        return new GlyphAtlasFont(faces.ToArray(), pixelSize);
    }

    /// <summary>The built-in font (ASCII only; other characters draw as '?').</summary>
    public static GlyphAtlasFont BuiltIn(int pixelSize) => new([], pixelSize);

    public int PixelSize { get; }

    public string SourceName { get; }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>True when drawing with the built-in font (no faces, or they could not be rasterised).</summary>
    /// <remarks>Before the first use a font with faces reads as not built in.</remarks>
    public bool IsBuiltIn => !_hasOwnAtlas && (_faces.Count == 0 || _frozen);

    /// <summary>Code points asked for so far (the atlas holds those a face has).</summary>
    public int CodepointCount => _codepoints.Count;

    /// <summary>Glyphs in the current atlas.</summary>
    public int GlyphCount => _hasOwnAtlas ? _font.GlyphCount : 0;

    public int RebuildCount { get; private set; }

    public double LastRebuildMilliseconds { get; private set; }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are in the atlas by the next draw.</summary>
    public void Require(string text)
    {
        if (_faces.Count > 0 && !_frozen && _codepoints.AddText(text)) _dirty = true;
    }

    /// <summary>True when the atlas has a glyph of its own for <paramref name="codepoint"/> (after a pending rebuild).</summary>
    public bool HasGlyph(int codepoint)
    {
        var font = Font;
        if (!_hasOwnAtlas) return codepoint is >= 0x20 and < 0x7F;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == codepoint) return true;
        return false;
    }

    /// <summary>The raylib font, rebuilt first when new glyphs were asked for.</summary>
    public Font Font
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_dirty) Rebuild();
            return _hasOwnAtlas ? _font : Raylib.GetFontDefault();
        }
    }

    public Vector2 Measure(string text, float size, float spacing = 1f)
    {
        Require(text);
        return Raylib.MeasureTextEx(Font, text, size, spacing);
    }

    public void Draw(string text, Vector2 position, float size, Color color, float spacing = 1f)
    {
        Require(text);
        Raylib.DrawTextEx(Font, text, position, size, spacing, color);
    }

    private void Rebuild()
    {
        _dirty = false;
        if (_faces.Count == 0) return;
        var sw = Stopwatch.StartNew();
        if (!TryBuildAtlas(_codepoints.ToSortedArray(), out var fresh))
        {
            // Keep the previous atlas if there is one, and never try these files again.
            if (!_hasOwnAtlas) Engine.Log.Warning($"Font {SourceName} could not be rasterised; text uses the built-in font, which draws Chinese as '?'.");
            else Engine.Log.Warning($"Font {SourceName}: the glyph atlas could not be extended to {_codepoints.Count} code points; new characters draw as '?'.");
            _frozen = true;
            return;
        }
        sw.Stop();
        Raylib.SetTextureFilter(fresh.Texture, TextureFilter.Bilinear);
        if (_hasOwnAtlas) Raylib.UnloadFont(_font);
        _font = fresh;
        _hasOwnAtlas = true;
        RebuildCount++;
        LastRebuildMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    private bool TryBuildAtlas(int[] codepoints, out Font font)
    {
        font = default;
        var merged = new List<GlyphInfo>(codepoints.Length);
        float baseline = _faces[0].BaselineAt(PixelSize);
        var remaining = codepoints;
        for (int f = 0; f < _faces.Count && remaining.Length > 0; f++)
        {
            var face = _faces[f];
            int shift = (int)MathF.Round(baseline - face.BaselineAt(PixelSize));
            var missing = new List<int>();
            GlyphInfo* glyphs;
            fixed (byte* data = face.Data)
            fixed (int* cps = remaining)
                glyphs = Raylib.LoadFontData(data, face.Data.Length, PixelSize, cps, remaining.Length, FontType.Default);
            if (glyphs is null) continue; // the face could not be read; the next one may have the glyphs
            for (int i = 0; i < remaining.Length; i++)
            {
                var g = glyphs[i];
                // A code point the face lacks comes back with no image and no advance; an image
                // without pixels is of no use either.
                if (g.Image.Data is null && (g.AdvanceX == 0 || g.Image.Width > 0 || g.Image.Height > 0))
                {
                    missing.Add(remaining[i]);
                    continue;
                }
                g.OffsetY += shift;
                merged.Add(g);
            }
            // The images now belong to the merged list; only the array is freed.
            Raylib.MemFree(glyphs);
            remaining = missing.ToArray();
        }
        if (merged.Count == 0) return false;

        var array = (GlyphInfo*)Raylib.MemAlloc((uint)(merged.Count * sizeof(GlyphInfo)));
        for (int i = 0; i < merged.Count; i++) array[i] = merged[i];
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(array, &recs, merged.Count, PixelSize, GlyphPadding, 0);
        if (atlas.Data is null || recs is null)
        {
            for (int i = 0; i < merged.Count; i++) Raylib.UnloadImage(array[i].Image);
            Raylib.MemFree(array);
            if (recs is not null) Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            return false;
        }
        var texture = Raylib.LoadTextureFromImage(atlas);
        // As raylib does for its own fonts: the glyph images become views of the atlas.
        for (int i = 0; i < merged.Count; i++)
        {
            Raylib.UnloadImage(array[i].Image);
            array[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.UnloadImage(atlas);
        font = new Font
        {
            BaseSize = PixelSize,
            GlyphCount = merged.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = array,
        };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            font = default;
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_hasOwnAtlas) Raylib.UnloadFont(_font);
        _hasOwnAtlas = false;
    }
}
