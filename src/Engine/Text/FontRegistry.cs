namespace Engine.Text;

/// <summary>
/// Fonts by name, the default font and the glyph rasteriser. The host hands over its default font
/// (the desktop finds a Traditional Chinese font) through <see cref="SetDefault"/>; texts without a
/// font of their own use it. Fonts set outside every loop are the process's and every loop sees them;
/// a loop that sets its own sees those first (a font's glyph atlases grow as texts are built, so two
/// loops running at once each use fonts of their own).
/// </summary>
public static class FontRegistry
{
    private static FontSet Process => EngineContext.Detached.Get<FontSet>();
    private static FontSet Own => EngineContext.Current.Get<FontSet>();

    internal static void MarkPending(GlyphAtlas atlas)
    {
        var own = Own;
        lock (own) own.pending.Add(atlas);
    }

    /// <summary>Rasterises glyphs for the atlases; null lays text out without pixels.</summary>
    public static IGlyphRasterizer? Rasterizer
    {
        get { var own = Own; return own.rasterizerSet ? own.rasterizer : Process.rasterizer; }
        set { var own = Own; own.rasterizer = value; own.rasterizerSet = true; }
    }

    public static TextFont? Default => Own.defaultFont ?? Process.defaultFont;

    public static void SetDefault(TextFont? font)
    {
        var own = Own;
        lock (own)
        {
            own.defaultFont = font;
            if (font is not null) own.fonts[font.Name] = font;
        }
    }

    /// <summary>Makes a font of the given files (the first face first, the others backing it) and sets it as the default.</summary>
    public static TextFont SetDefaultFromFiles(string name, params string[] paths)
    {
        var font = new TextFont(name, paths.Select(FontFace.Load).ToArray());
        SetDefault(font);
        return font;
    }

    public static void Register(TextFont font)
    {
        var own = Own;
        lock (own) own.fonts[font.Name] = font;
    }

    /// <summary>The font of that name, or the default font.</summary>
    public static TextFont? Get(string? name) => name is not null && TryGet(name, out var f) ? f : Default;

    public static bool TryGet(string name, out TextFont? font)
    {
        var own = Own;
        lock (own)
            if (own.fonts.TryGetValue(name, out font)) return true;
        var process = Process;
        if (ReferenceEquals(process, own)) return false;
        lock (process) return process.fonts.TryGetValue(name, out font);
    }

    /// <summary>Publishes newly rasterised glyphs of every atlas (called before a frame is drawn).</summary>
    public static void FlushAtlases()
    {
        // Only atlases that took new glyphs are on the list, whatever font (registered or a text's own) they belong to.
        var own = Own;
        lock (own)
        {
            foreach (var a in own.pending) a.Flush();
            own.pending.Clear();
        }
    }
}

/// <summary>The fonts of one loop (or, in the detached context, of the process).</summary>
internal sealed class FontSet
{
    public readonly Dictionary<string, TextFont> fonts = new(StringComparer.OrdinalIgnoreCase);
    public readonly List<GlyphAtlas> pending = new();
    public TextFont? defaultFont;
    public IGlyphRasterizer? rasterizer;
    public bool rasterizerSet;
}
