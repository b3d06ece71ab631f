namespace Engine.Text;

/// <summary>
/// Fonts by name, the default font and the glyph rasteriser. The host hands over its default font
/// (the desktop finds a Traditional Chinese font) through <see cref="SetDefault"/>; texts without a
/// font of their own use it.
/// </summary>
public static class FontRegistry
{
    private static readonly Dictionary<string, TextFont> s_fonts = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<GlyphAtlas> s_pending = new();

    internal static void MarkPending(GlyphAtlas atlas) => s_pending.Add(atlas);
    private static TextFont? s_default;

    /// <summary>Rasterises glyphs for the atlases; null lays text out without pixels.</summary>
    public static IGlyphRasterizer? Rasterizer { get; set; }

    public static TextFont? Default => s_default;

    public static void SetDefault(TextFont? font)
    {
        s_default = font;
        if (font is not null) s_fonts[font.Name] = font;
    }

    /// <summary>Makes a font of the given files (the first face first, the others backing it) and sets it as the default.</summary>
    public static TextFont SetDefaultFromFiles(string name, params string[] paths)
    {
        var font = new TextFont(name, paths.Select(FontFace.Load).ToArray());
        SetDefault(font);
        return font;
    }

    public static void Register(TextFont font) => s_fonts[font.Name] = font;

    /// <summary>The font of that name, or the default font.</summary>
    public static TextFont? Get(string? name) => name is not null && s_fonts.TryGetValue(name, out var f) ? f : s_default;

    public static bool TryGet(string name, out TextFont? font) => s_fonts.TryGetValue(name, out font);

    /// <summary>Publishes newly rasterised glyphs of every atlas (called before a frame is drawn).</summary>
    public static void FlushAtlases()
    {
        // Only atlases that took new glyphs are on the list, whatever font (registered or a text's own) they belong to.
        foreach (var a in s_pending) a.Flush();
        s_pending.Clear();
    }
}
