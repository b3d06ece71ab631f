using Engine;

namespace Moonshell.Desktop.Fonts;

/// <summary>
/// The text font's files as read once: the chosen font and, backing it, a Latin font (Droid Sans
/// Fallback, the usual Traditional Chinese font here, has no Latin letters). Both the engine's text
/// font and the window's overlay font are made from these bytes.
/// </summary>
public sealed record FontFiles(string PrimaryPath, byte[] Primary, string? LatinPath, byte[]? Latin)
{
    /// <summary>Whether either face has Latin letters (else Latin text cannot show).</summary>
    public bool HasLatin { get; init; } = true;

    /// <summary>"primary + latin" for the log.</summary>
    public string Description => LatinPath is null ? PrimaryPath : PrimaryPath + " + " + LatinPath;

    public string Name => Path.GetFileNameWithoutExtension(PrimaryPath);
}

/// <summary>The one place the host reads font files.</summary>
public static class FontLoader
{
    /// <summary>
    /// Reads the chosen font file and a Latin font to back it; on any problem with the chosen file
    /// logs one warning and returns null (text then uses the built-in font). A Latin font that cannot
    /// be read is left out with a warning.
    /// </summary>
    public static FontFiles? Read(FontChoice? choice, Func<IReadOnlyList<string>?>? runFcMatch = null)
    {
        if (choice is null)
        {
            Log.Warning("No font with Traditional Chinese glyphs was found (fc-list ':lang=zh-tw' file lists none); text uses the built-in font, which draws Chinese as '?'. Install fonts-droid-fallback (bash .ci/install-deps.sh), or name a font with --font FILE or " + HostOptions.FontEnvironmentVariable + ".");
            return null;
        }
        byte[] primary;
        bool primaryHasLatin;
        try
        {
            primary = File.ReadAllBytes(choice.Path);
            primaryHasLatin = Engine.Text.FontFace.FromBytes(primary, Path.GetFileName(choice.Path)).HasGlyph('A');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"Font '{choice.Path}' cannot be used ({e.Message}); text uses the built-in font, which draws Chinese as '?'.");
            return null;
        }
        string? latinPath = choice.LatinPath ?? FontLocator.FindLatinFallback(choice.Path, runFcMatch ?? FontLocator.RunFcMatchLatin);
        byte[]? latin = null;
        if (latinPath is not null)
        {
            try
            {
                latin = File.ReadAllBytes(latinPath);
                if (!Engine.Text.FontFace.FromBytes(latin, Path.GetFileName(latinPath)).HasGlyph('A')) throw new InvalidDataException("it has no Latin letters");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                Log.Warning($"Latin fallback font '{latinPath}' cannot be used ({e.Message}).");
                latin = null;
                latinPath = null;
            }
        }
        return new FontFiles(choice.Path, primary, latinPath, latin) { HasLatin = primaryHasLatin || latin is not null };
    }

    /// <summary>The engine's text font made from <paramref name="files"/> (null without files).</summary>
    public static Engine.Text.TextFont? ToTextFont(FontFiles? files)
    {
        if (files is null) return null;
        var faces = new List<Engine.Text.FontFace> { Engine.Text.FontFace.FromBytes(files.Primary, Path.GetFileName(files.PrimaryPath)) };
        if (files.Latin is not null) faces.Add(Engine.Text.FontFace.FromBytes(files.Latin, Path.GetFileName(files.LatinPath!)));
        return new Engine.Text.TextFont(files.Name, faces.ToArray());
    }

    /// <summary>Makes the engine's default text font from <paramref name="files"/>; without files the default stays as it was.</summary>
    public static Engine.Text.TextFont? RegisterDefault(FontFiles? files)
    {
        var font = ToTextFont(files);
        if (font is null) return Engine.Text.FontRegistry.Default;
        Engine.Text.FontRegistry.SetDefault(font);
        return font;
    }

    /// <summary>The window's atlas font made from <paramref name="files"/>; the built-in font without files (or when they do not parse for it).</summary>
    public static GlyphAtlasFont ToAtlasFont(FontFiles? files, int pixelSize)
    {
        if (files is null) return GlyphAtlasFont.BuiltIn(pixelSize);
        try { return MakeAtlasFont(files, pixelSize); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Log.Warning($"Font '{files.PrimaryPath}' cannot be used for the overlay ({e.Message}).");
            return GlyphAtlasFont.BuiltIn(pixelSize);
        }
    }

    private static GlyphAtlasFont MakeAtlasFont(FontFiles files, int pixelSize)
    {
        var faces = new List<FontFace> { FontFace.FromBytes(files.Primary, files.PrimaryPath) };
        if (files.Latin is not null) faces.Add(FontFace.FromBytes(files.Latin, files.LatinPath!));
        return GlyphAtlasFont.FromFaces(faces, pixelSize);
    }
}
