using Moonshell.Desktop.Fonts;
using Xunit;

namespace Moonshell.Desktop.Tests;

public class FontLocatorTests
{
    [Theory]
    // A collection listed first still loses to a plain TTF.
    [InlineData("/f/wqy-microhei.ttc: |/f/DroidSansFallbackFull.ttf: ", "/f/DroidSansFallbackFull.ttf")]
    [InlineData("/f/b.otf: |/f/a.ttc: ", "/f/b.otf")]
    [InlineData("/f/only.ttc: ", "/f/only.ttc")]
    // Formats the rasteriser cannot read are passed over.
    [InlineData("/f/bitmap.pcf.gz: |/f/type1.pfb: |/f/x.ttc: ", "/f/x.ttc")]
    // Files fontconfig still lists but that are gone.
    [InlineData("/gone/a.ttf: |/f/b.ttf: ", "/f/b.ttf")]
    // Stable choice between equals; case of the extension does not matter.
    [InlineData("/f/z.TTF: |/f/m.ttf: ", "/f/m.ttf")]
    // Lines with more elements after the file, stray blank lines, relative junk.
    [InlineData("/f/c.ttf: Droid Sans Fallback:style=Regular||not/a/path.ttf: ", "/f/c.ttf")]
    [InlineData("", null)]
    public void FcListOutputPicksASingleFaceFileThatExists(string output, string? expected)
    {
        var lines = output.Split('|');
        var chosen = FontLocator.ChooseFromFcList(lines, path => !path.StartsWith("/gone/", StringComparison.Ordinal));
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void OverridesComeBeforeTheSearchAndAMissingEnvironmentFontFallsThrough()
    {
        using var tmp = new TempFolder();
        var envFont = tmp.File("env.ttf");
        File.WriteAllBytes(envFont, [0, 1, 0, 0]);
        var listed = tmp.File("listed.ttf");
        File.WriteAllBytes(listed, [0, 1, 0, 0]);
        var warnings = new List<string>();
        int fcListRuns = 0;
        IReadOnlyList<string> FcList() { fcListRuns++; return [listed + ": "]; }

        var fromCommandLine = FontLocator.Find("/cmd/font.ttf", _ => envFont, FcList, warnings.Add);
        Assert.Equal(new FontChoice("/cmd/font.ttf", FontSource.CommandLine), fromCommandLine);

        var fromEnv = FontLocator.Find(null, name => name == HostOptions.FontEnvironmentVariable ? envFont : null, FcList, warnings.Add);
        Assert.Equal(new FontChoice(envFont, FontSource.Environment), fromEnv);
        Assert.Equal(0, fcListRuns);
        Assert.Empty(warnings);

        var missingEnv = FontLocator.Find(null, _ => tmp.File("missing.ttf"), FcList, warnings.Add);
        Assert.Equal(new FontChoice(listed, FontSource.Fontconfig), missingEnv);
        Assert.Contains("missing.ttf", Assert.Single(warnings));

        // fc-list not installed, or it lists nothing: no font.
        Assert.Null(FontLocator.Find(null, _ => null, () => null, warnings.Add));
        Assert.Null(FontLocator.Find(null, _ => null, () => [], warnings.Add));
    }

    [Theory]
    // Without fontconfig (Windows, macOS), the first Chinese font the system ships that is there.
    [InlineData(Engine.DesktopOperatingSystem.Windows, @"D:\Win", @"D:\Win\Fonts\msjh.ttc|D:\Win\Fonts\mingliu.ttc", @"D:\Win\Fonts\msjh.ttc")]
    [InlineData(Engine.DesktopOperatingSystem.Windows, null, @"C:\Windows\Fonts\mingliu.ttc", @"C:\Windows\Fonts\mingliu.ttc")]
    [InlineData(Engine.DesktopOperatingSystem.MacOS, null, "/Library/Fonts/Arial Unicode.ttf|/System/Library/Fonts/STHeiti Medium.ttc", "/System/Library/Fonts/STHeiti Medium.ttc")]
    [InlineData(Engine.DesktopOperatingSystem.MacOS, null, "", null)]
    // Linux has no fixed set: without fontconfig's answer there is no font.
    [InlineData(Engine.DesktopOperatingSystem.Linux, null, "/usr/share/fonts/x.ttf", null)]
    public void WithoutFontconfigTheSystemsOwnChineseFontIsUsed(Engine.DesktopOperatingSystem system, string? windir, string present, string? expected)
    {
        var files = present.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var chosen = FontLocator.Find(null, name => name == "WINDIR" ? windir : null, () => null, _ => { }, system, files.Contains);
        Assert.Equal(expected, chosen?.Path);
        if (expected is not null) Assert.Equal(FontSource.SystemFolder, chosen!.Source);
    }

    [Fact]
    public void TheFontABuildCarriesComesAfterTheOverridesAndBeforeInstalledFonts()
    {
        var present = new HashSet<string> { "/app/fonts/main.ttf", "/app/fonts/latin.ttf", "/env.ttf", "/sys/listed.ttf" };
        var carried = new FontChoice("/app/fonts/main.ttf", FontSource.Bundled, "/app/fonts/latin.ttf");
        var warnings = new List<string>();
        IReadOnlyList<string> FcList() => ["/sys/listed.ttf: "];
        FontChoice? Find(string? env, FontChoice? bundled) =>
            FontLocator.Find(null, n => n == HostOptions.FontEnvironmentVariable ? env : null, FcList, warnings.Add, Engine.DesktopOperatingSystem.Linux, present.Contains, bundled);

        Assert.Equal(carried, Find(null, carried));
        Assert.Equal(new FontChoice("/env.ttf", FontSource.Environment), Find("/env.ttf", carried));
        // A carried Latin font that is gone leaves the Latin font to fontconfig.
        Assert.Equal(carried with { LatinPath = null }, Find(null, carried with { LatinPath = "/app/fonts/gone.ttf" }));
        Assert.Empty(warnings);
        // A carried main font that is gone: the installed ones, with a warning naming it.
        Assert.Equal(new FontChoice("/sys/listed.ttf", FontSource.Fontconfig), Find(null, carried with { Path = "/app/fonts/gone.ttf" }));
        Assert.Contains("/app/fonts/gone.ttf", Assert.Single(warnings));
    }

    [Fact]
    public void LatinFallbackIsFontconfigsSansUnlessItIsThePrimaryOrUnusable()
    {
        using var tmp = new TempFolder();
        var latin = tmp.File("DejaVuSans.ttf");
        File.WriteAllBytes(latin, [0, 1, 0, 0]);
        var primary = tmp.File("cjk.ttf");

        Assert.Equal(latin, FontLocator.FindLatinFallback(primary, () => [latin]));
        Assert.Null(FontLocator.FindLatinFallback(latin, () => [latin]));
        Assert.Null(FontLocator.FindLatinFallback(primary, () => [tmp.File("gone.ttf")]));
        Assert.Null(FontLocator.FindLatinFallback(primary, () => ["/usr/share/fonts/X11/misc/6x13.pcf.gz"]));
        Assert.Null(FontLocator.FindLatinFallback(primary, () => null));
    }
}

public class CodepointSetTests
{
    [Theory]
    [InlineData("正在檢測", 4, true)]
    [InlineData("ab\n\tc", 3, true)]              // control characters get no glyph
    [InlineData("😀x", 2, true)]                  // a surrogate pair is one code point
    [InlineData("\uD83D", 0, false)]              // a lone surrogate is not a character
    [InlineData("", 0, false)]
    public void TextAddsItsDrawableCodePoints(string text, int count, bool added)
    {
        var set = new CodepointSet();
        Assert.Equal(added, set.AddText(text));
        Assert.Equal(count, set.Count);
        Assert.True(set.ContainsAll(text));
        Assert.False(set.AddText(text));
    }
}
