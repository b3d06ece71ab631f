using System.Reflection;
using Moonshell.ContentFormat;

namespace Moonshell.Boot.Core;

/// <summary>
/// Values fixed when the shell is built. Each has a built-in default that a build may replace
/// through assembly metadata (MSBuild properties MoonshellStartUpUrl and MoonshellScrambleKey,
/// see Shell.csproj), so the packaging tools and the app always read the same value from one place.
/// </summary>
public static class BuildSettings
{
    /// <summary>Built-in default of <see cref="StartUpUrl"/>: a resource map file on the content server.</summary>
    public const string DefaultStartUpUrl = "http://127.0.0.1:8080/app/win32/v0.1.15.11/res_map.txt";

    /// <summary>Built-in default of <see cref="ScrambleKey"/>.</summary>
    public const string DefaultScrambleKey = ContentScramble.DefaultKey;

    /// <summary>Number of characters of the bundle scramble key.</summary>
    public const int ScrambleKeyLength = ContentScramble.KeyLength;

    /// <summary>Built-in default of <see cref="CrashReporterAppId"/>.</summary>
    public const string DefaultCrashReporterAppId = "4d6f6f6e73";

    /// <summary>Built-in default of <see cref="JavaBridgeClass"/>.</summary>
    public const string DefaultJavaBridgeClass = "com.moonshell.sdk.MoonshellBridge";

    private static readonly Assembly s_assembly = typeof(BuildSettings).Assembly;

    /// <summary>The crash reporter's application id: ten lower-case hexadecimal characters.</summary>
    public static string CrashReporterAppId { get; } = Metadata("Moonshell.CrashReporterAppId") ?? DefaultCrashReporterAppId;

    /// <summary>Fully qualified name of the platform bridge class the SDK manager talks to.</summary>
    public static string JavaBridgeClass { get; } = Metadata("Moonshell.JavaBridgeClass") ?? DefaultJavaBridgeClass;

    /// <summary>The default start-up address query target.</summary>
    public static string StartUpUrl { get; } = Metadata("Moonshell.StartUpUrl") ?? DefaultStartUpUrl;

    /// <summary>The 12-character key of the bundle scramble; packaging and app must agree on it.</summary>
    public static string ScrambleKey { get; } = ContentScramble.Key;

    /// <summary>
    /// Whether the host offers the developer tools (the script debugger's port, the profiler). On in
    /// development builds; a shipped client is built with MoonshellDeveloperTools=false.
    /// </summary>
    public static bool DeveloperTools { get; } = !string.Equals(Metadata("Moonshell.DeveloperTools"), "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>The build label: the shell assembly's informational version.</summary>
    public static string DebugBuildVer { get; } =
        s_assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? s_assembly.GetName().Version?.ToString()
        ?? "0.0.0";

    private static string? Metadata(string key)
    {
        foreach (var a in s_assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        return null;
    }

}
