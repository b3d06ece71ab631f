using System.ComponentModel;
using System.Diagnostics;

namespace Moonshell.Desktop.Fonts;

/// <summary>Where the text font came from.</summary>
public enum FontSource
{
    CommandLine,
    Environment,
    /// <summary>The font a published build carries (named by its moonshell.json).</summary>
    Bundled,
    Fontconfig,
    /// <summary>A font file the system ships in its own font folder (Windows and macOS have no fontconfig).</summary>
    SystemFolder,
}

/// <summary>A font file to use, and the Latin font that backs it when one comes with it (else fontconfig's is looked for).</summary>
public sealed record FontChoice(string Path, FontSource Source, string? LatinPath = null);

/// <summary>
/// Finds the font for the window's text: <c>--font</c>, else the file named by
/// <see cref="HostOptions.FontEnvironmentVariable"/>, else the font the build carries (so a
/// published game looks the same everywhere and needs no font installed), else a font that fontconfig lists for
/// Traditional Chinese (<c>fc-list ':lang=zh-tw' file</c>), else a Chinese font that Windows or
/// macOS installs with the system (<see cref="SystemFontFiles"/>). Single-face files (.ttf, .otf)
/// are preferred over collections (.ttc, .otc), whose first face has to be copied out.
/// </summary>
public static class FontLocator
{
    public static readonly string[] FcListArguments = [":lang=zh-tw", "file"];

    /// <summary>
    /// Picks the font to use, or null when there is none. <paramref name="warn"/> receives a line
    /// when the environment names a file that does not exist (the search then goes on).
    /// </summary>
    public static FontChoice? Find(string? commandLinePath, Func<string, string?> environment, Func<IReadOnlyList<string>?> runFcList, Action<string> warn,
        Engine.DesktopOperatingSystem? system = null, Func<string, bool>? fileExists = null, FontChoice? bundled = null)
    {
        if (!string.IsNullOrEmpty(commandLinePath)) return new FontChoice(commandLinePath, FontSource.CommandLine);

        var exists = fileExists ?? File.Exists;
        var fromEnv = environment(HostOptions.FontEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            if (exists(fromEnv)) return new FontChoice(Path.GetFullPath(fromEnv), FontSource.Environment);
            warn($"{HostOptions.FontEnvironmentVariable} names '{fromEnv}', which does not exist; looking for an installed font instead.");
        }

        if (bundled is not null)
        {
            if (exists(bundled.Path)) return bundled with { Source = FontSource.Bundled, LatinPath = bundled.LatinPath is { } l && exists(l) ? l : null };
            warn($"The font the build carries, '{bundled.Path}', is missing; looking for an installed font instead.");
        }
        var lines = runFcList();
        var best = lines is null ? null : ChooseFromFcList(lines, exists);
        if (best is not null) return new FontChoice(best, FontSource.Fontconfig);
        var shipped = SystemFontFiles(system ?? Engine.Application.CurrentOperatingSystem, environment).FirstOrDefault(exists);
        return shipped is null ? null : new FontChoice(shipped, FontSource.SystemFolder);
    }

    /// <summary>
    /// Fonts with Traditional Chinese that the system installs itself, best first: Microsoft JhengHei
    /// and MingLiU on Windows (in %WINDIR%\Fonts), PingFang, Heiti and Arial Unicode on macOS. Linux
    /// has no fixed set; fontconfig names what is there.
    /// </summary>
    public static IReadOnlyList<string> SystemFontFiles(Engine.DesktopOperatingSystem system, Func<string, string?> environment)
    {
        switch (system)
        {
            case Engine.DesktopOperatingSystem.Windows:
            {
                var windows = environment("WINDIR") is { Length: > 0 } w ? w : environment("SystemRoot") is { Length: > 0 } r ? r : @"C:\Windows";
                return [.. new[] { "msjh.ttc", "msjh.ttf", "mingliu.ttc", "msyh.ttc", "simsun.ttc" }.Select(f => windows.TrimEnd('\\') + @"\Fonts\" + f)];
            }
            case Engine.DesktopOperatingSystem.MacOS:
                return
                [
                    "/System/Library/Fonts/PingFang.ttc",
                    "/System/Library/Fonts/STHeiti Medium.ttc",
                    "/System/Library/Fonts/STHeiti Light.ttc",
                    "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
                    "/Library/Fonts/Arial Unicode.ttf",
                ];
            default:
                return [];
        }
    }

    /// <summary>
    /// Chooses one file from the lines of <c>fc-list ... file</c> ("/path/name.ttf: "): existing
    /// files only, single-face files before collections, then by path for a stable choice.
    /// </summary>
    public static string? ChooseFromFcList(IEnumerable<string> lines, Func<string, bool> fileExists)
    {
        return lines
            .Select(ParseFcListLine)
            .Where(p => p is not null && Rank(p) < int.MaxValue && fileExists(p))
            .Select(p => p!)
            .Distinct(StringComparer.Ordinal)
            .OrderBy(Rank)
            .ThenBy(p => p, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    internal static string? ParseFcListLine(string line)
    {
        var text = line.Trim();
        // The "file" format prints "path:" and, with other elements asked for, more after it.
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon >= 0) text = text[..colon];
        else if (text.EndsWith(':')) text = text[..^1];
        text = text.Trim();
        return text.Length > 0 && Path.IsPathRooted(text) ? text : null;
    }

    private static int Rank(string? path) => Path.GetExtension(path ?? "").ToLowerInvariant() switch
    {
        ".ttf" or ".otf" => 0,
        ".ttc" or ".otc" => 1,
        // Type 1, bitmap and compressed fonts are of no use to the rasteriser.
        _ => int.MaxValue,
    };

    public static readonly string[] FcMatchLatinArguments = ["--format=%{file}", "sans-serif:lang=en"];

    /// <summary>
    /// A font for Latin text to back a CJK font that has none (Droid Sans Fallback has only CJK):
    /// fontconfig's default sans-serif face, when it is a usable file other than <paramref name="primaryPath"/>.
    /// </summary>
    public static string? FindLatinFallback(string primaryPath, Func<IReadOnlyList<string>?> runFcMatch)
    {
        var lines = runFcMatch();
        if (lines is null) return null;
        var path = lines.Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
        if (path is null || !Path.IsPathRooted(path) || Rank(path) == int.MaxValue || !File.Exists(path)) return null;
        return string.Equals(Path.GetFullPath(path), Path.GetFullPath(primaryPath), StringComparison.Ordinal) ? null : path;
    }

    /// <summary>Runs fc-list for Traditional Chinese fonts; null when it is not installed or fails.</summary>
    public static IReadOnlyList<string>? RunFcList() => RunFontconfigTool("fc-list", FcListArguments);

    /// <summary>Runs fc-match for the default Latin sans-serif font; null when it is not installed or fails.</summary>
    public static IReadOnlyList<string>? RunFcMatchLatin() => RunFontconfigTool("fc-match", FcMatchLatinArguments);

    private static IReadOnlyList<string>? RunFontconfigTool(string tool, string[] arguments)
    {
        var psi = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            p.StandardInput.Close();
            var stderrTask = p.StandardError.ReadToEndAsync();
            var stdoutTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            var output = stdoutTask.GetAwaiter().GetResult();
            _ = stderrTask.GetAwaiter().GetResult();
            return p.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries) : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
