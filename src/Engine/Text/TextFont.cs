using Engine.Assets;

namespace Engine.Text;

/// <summary>
/// A font for text: a chain of faces, the first that has a character draws it (a CJK face backed by
/// a Latin one, say). Line metrics come from the first face. Glyph atlases are kept per pixel size.
/// </summary>
public sealed class TextFont
{
    private readonly FontFace[] _faces;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();

    public TextFont(string name, params FontFace[] faces)
    {
        if (faces.Length == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        Name = name;
        _faces = faces;
        _sizeFactors = faces.Select(f => f.SizeFactorBehind(faces[0])).ToArray();
    }

    private readonly float[] _sizeFactors;

    /// <summary>
    /// The pixel size <paramref name="face"/> is drawn at for text of <paramref name="pixelSize"/>:
    /// faces after the first are scaled so their letters match the first face's (see <see cref="FontFace.SizeFactorBehind"/>).
    /// </summary>
    public float FacePixelSize(FontFace face, float pixelSize)
    {
        for (int i = 0; i < _faces.Length; i++)
            if (ReferenceEquals(_faces[i], face)) return pixelSize * _sizeFactors[i];
        return pixelSize;
    }

    /// <summary>A font from a font asset's bytes.</summary>
    public static TextFont FromAsset(Font font) => new(font.Name, FontFace.FromBytes(font.Data, font.Name));

    public string Name { get; }
    public IReadOnlyList<FontFace> Faces => _faces;
    public FontFace Primary => _faces[0];

    /// <summary>Atlases made so far (one per pixel size).</summary>
    public IReadOnlyCollection<GlyphAtlas> Atlases => _atlases.Values;


    /// <summary>The face that draws <paramref name="codepoint"/> (the first face when none has it).</summary>
    public FontFace FaceFor(int codepoint)
    {
        foreach (var f in _faces)
            if (f.HasGlyph(codepoint)) return f;
        return _faces[0];
    }

    public bool HasGlyph(int codepoint)
    {
        foreach (var f in _faces)
            if (f.HasGlyph(codepoint)) return true;
        return false;
    }

    /// <summary>Advance of a character in pixels at a pixel size.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        var f = FaceFor(codepoint);
        return f.Advance(codepoint) * f.ScaleFor(FacePixelSize(f, pixelSize));
    }

    /// <summary>Distance from the line top to the baseline in pixels.</summary>
    public float AscentPixels(float pixelSize) => Primary.Ascender * Primary.ScaleFor(pixelSize);

    public GlyphAtlas AtlasFor(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!_atlases.TryGetValue(pixelSize, out var a)) _atlases[pixelSize] = a = new GlyphAtlas(this, pixelSize);
        return a;
    }
}

/// <summary>
/// Glyph images of one font at one pixel size in one texture, filled as texts need them. Each glyph
/// sits in a cell one line high and its advance wide (plus <see cref="Padding"/> on every side), so a
/// character's quad depends only on the font's metrics, never on the rasteriser.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Padding = 2;

    private readonly TextFont _font;
    private readonly Dictionary<(int cp, bool bold), Rect> _cells = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private bool _pending;

    internal GlyphAtlas(TextFont font, int pixelSize)
    {
        _font = font;
        PixelSize = pixelSize;
        // Starts small and doubles when full, up to MaxSide: a screen uses a few dozen glyphs per
        // size, and a 2048-pixel atlas is 16 MB to fill and upload before the first frame.
        MaxSide = pixelSize <= 32 ? 1024 : 2048;
        int side = pixelSize <= 32 ? 256 : 512;
        Texture = new Texture2D(side, side) { Name = $"{font.Name} {pixelSize}px atlas", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        // Fully white with zero alpha: glyph pixels only set alpha, so bilinear edges keep their colour.
        var d = Texture.Data;
        for (int i = 0; i < d.Length; i += 4) { d[i] = 255; d[i + 1] = 255; d[i + 2] = 255; }
        // A solid white cell at the origin for untextured draws.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) d[(y * side + x) * 4 + 3] = 255;
        _shelfX = 8;
        Texture.Apply();
    }

    public int PixelSize { get; }
    public Texture2D Texture { get; }

    /// <summary>Largest side the atlas grows to; past it, a full atlas starts over.</summary>
    public int MaxSide { get; }

    /// <summary>Moves on when cells move or their texture coordinates change (the atlas grew or started over): texts built before must be built again.</summary>
    public int Generation { get; private set; }
    public int GlyphCount => _cells.Count;

    /// <summary>The cell of a glyph in texture pixels (x right, y down from the top row), rasterising it first when new.</summary>
    public Rect Cell(int codepoint, bool bold)
    {
        if (_cells.TryGetValue((codepoint, bold), out var r)) return r;
        float adv = _font.Advance(codepoint, PixelSize);
        int w = (int)MathF.Ceiling(adv) + 2 * Padding + (bold ? 1 : 0);
        int h = PixelSize + 2 * Padding;
        int side = Texture.Width;
        if (_shelfX + w > side) { _shelfX = 0; _shelfY += _shelfHeight; _shelfHeight = 0; }
        if (_shelfY + h > side && side < MaxSide)
        {
            Grow();
            side = Texture.Width;
        }
        else if (_shelfY + h > side)
        {
            // Full: start over (what is drawn this frame re-requests its glyphs).
            Generation++;
            _cells.Clear();
            _shelfX = 8; _shelfY = 0; _shelfHeight = 0;
            var d = Texture.Data;
            for (int i = 3; i < d.Length; i += 4) d[i] = 0;
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) d[(y * side + x) * 4 + 3] = 255;
        }
        r = new Rect(_shelfX, _shelfY, w, h);
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        _cells[(codepoint, bold)] = r;
        Rasterize(codepoint, bold, r);
        if (!_pending)
        {
            _pending = true;
            FontRegistry.MarkPending(this);
        }
        return r;
    }

    /// <summary>Doubles the side, keeping every cell where it is (its pixels are copied into the top-left quarter).</summary>
    private void Grow()
    {
        int old = Texture.Width, side = old * 2;
        var from = Texture.Data;
        Texture.Reinitialize(side, side);
        var d = Texture.Data;
        for (int i = 0; i < d.Length; i += 4) { d[i] = 255; d[i + 1] = 255; d[i + 2] = 255; }
        for (int y = 0; y < old; y++) Array.Copy(from, y * old * 4, d, y * side * 4, old * 4);
        Generation++;
        if (!_pending)
        {
            _pending = true;
            FontRegistry.MarkPending(this);
        }
    }

    private void Rasterize(int codepoint, bool bold, Rect cell)
    {
        var raster = FontRegistry.Rasterizer;
        if (raster is null || codepoint <= ' ') return;
        var face = _font.FaceFor(codepoint);
        GlyphBitmap? bm;
        int facePixels = Math.Max(1, (int)MathF.Round(_font.FacePixelSize(face, PixelSize)));
        try { bm = raster.Rasterize(face, codepoint, facePixels); }
        catch (Exception e) { Log.Warning($"Glyph U+{codepoint:X4} of {face.Name} could not be rasterised: {e.Message}"); return; }
        if (bm is not { } g || g.Width <= 0 || g.Height <= 0) return;
        // The face's line top to baseline vs. the primary face's: glyphs of fallback faces sit on the same baseline.
        float primaryAscent = _font.AscentPixels(PixelSize);
        float faceAscent = face.Ascender * face.ScaleFor(facePixels);
        int top = Padding + (int)MathF.Round(primaryAscent - faceAscent) + g.OffsetY;
        int left = Padding + g.OffsetX;
        var d = Texture.Data;
        int side = Texture.Width;
        int cx0 = (int)cell.x, cy0 = (int)cell.y, cw = (int)cell.width, ch = (int)cell.height;
        for (int y = 0; y < g.Height; y++)
        {
            int ty = top + y;
            if ((uint)ty >= (uint)ch) continue;
            for (int x = 0; x < g.Width; x++)
            {
                byte a = g.Coverage[y * g.Width + x];
                if (a == 0) continue;
                for (int b = 0; b <= (bold ? 1 : 0); b++)
                {
                    int tx = left + x + b;
                    if ((uint)tx >= (uint)cw) continue;
                    int o = ((cy0 + ty) * side + cx0 + tx) * 4 + 3;
                    if (d[o] < a) d[o] = a;
                }
            }
        }
    }

    /// <summary>Publishes glyphs added since the last call (the texture's version moves on once per batch of new glyphs).</summary>
    public void Flush()
    {
        if (!_pending) return;
        _pending = false;
        Texture.Apply();
    }
}
