namespace Moonshell.Publish;

public enum ArchiveKind
{
    TarGz,
    Zip,
}

public enum TargetSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// One desktop system a player's download is built for: its runtime identifier, how the product
/// host's executable and native libraries are named there, and how the download is packed.
/// </summary>
public sealed record ClientTarget(string RuntimeId, TargetSystem System, string Architecture)
{
    /// <summary>Every target, in the order they are built.</summary>
    public static readonly IReadOnlyList<ClientTarget> All =
    [
        new("linux-x64", TargetSystem.Linux, "x64"),
        new("win-x64", TargetSystem.Windows, "x64"),
        new("osx-x64", TargetSystem.MacOS, "x64"),
        new("osx-arm64", TargetSystem.MacOS, "arm64"),
    ];

    /// <summary>The executable's name in a player's download.</summary>
    public const string ExecutableName = "moonshell";

    /// <summary>The product host's assembly name (its program file as the build writes it).</summary>
    public const string HostAssemblyName = "Moonshell.Desktop";

    public static ClientTarget Parse(string runtimeId) =>
        All.FirstOrDefault(t => t.RuntimeId == runtimeId)
        ?? throw new PublishException($"no target '{runtimeId}' (targets: {string.Join(", ", All.Select(t => t.RuntimeId))})");

    public ArchiveKind Archive => System == TargetSystem.Linux ? ArchiveKind.TarGz : ArchiveKind.Zip;

    public string ArchiveName(string version) => $"moonshell-{version}-{RuntimeId}" + (Archive == ArchiveKind.TarGz ? ".tar.gz" : ".zip");

    /// <summary>The program file the build writes (the apphost).</summary>
    public string BuiltExecutable => HostAssemblyName + (System == TargetSystem.Windows ? ".exe" : "");

    /// <summary>The program file of the download.</summary>
    public string Executable => ExecutableName + (System == TargetSystem.Windows ? ".exe" : "");

    /// <summary>
    /// The native libraries the host cannot start without on this system: the window library
    /// (raylib), Lua (KeraLua's lua54), the signature check's libsodium (NSec) and the runtime itself.
    /// </summary>
    public IReadOnlyList<string> NativeLibraries => System switch
    {
        TargetSystem.Windows => ["raylib.dll", "lua54.dll", "libsodium.dll", "coreclr.dll", "hostfxr.dll"],
        TargetSystem.MacOS => ["libraylib.dylib", "liblua54.dylib", "libsodium.dylib", "libcoreclr.dylib", "libhostfxr.dylib"],
        _ => ["libraylib.so", "liblua54.so", "libsodium.so", "libcoreclr.so", "libhostfxr.so"],
    };

    /// <summary>Whether a file of the build runs as a program or is loaded as code (it gets the executable bit on Unix).</summary>
    public bool IsExecutableFile(string relativePath)
    {
        var name = Path.GetFileName(relativePath);
        return name == ExecutableName || name == "createdump" || name.EndsWith(".so", StringComparison.Ordinal) || name.EndsWith(".dylib", StringComparison.Ordinal)
            || name.EndsWith(".sh", StringComparison.Ordinal);
    }

    public override string ToString() => RuntimeId;
}

/// <summary>A publish that cannot go on; the message is one line for the console.</summary>
public sealed class PublishException(string message) : Exception(message);
