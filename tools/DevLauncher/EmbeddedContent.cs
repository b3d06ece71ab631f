using System.Text;
using Moonshell.ContentServer;
using Moonshell.Pack;
using Moonshell.Boot;
using Moonshell.Update;

namespace Moonshell.DevLauncher;

/// <summary>
/// The sample content of a run: built once (beside the program, again whenever the content folder
/// changed) as a built-in package of version 1.0.0 and a server folder whose newest version 1.0.1
/// differs from it, and served on a free loopback port for the length of the run. The address
/// reaches the scripts as <see cref="LaunchSettings.contentServerUrl"/>.
/// </summary>
public sealed class EmbeddedContent : IDisposable
{
    public const string PackagedVersion = "1.0.0";
    public const string NewestVersion = "1.0.1";
    public const string VersionFile = "version.txt";

    /// <summary>The picture only the newest version has (in the foreground bundle "ui.comm").</summary>
    public const string LargeEmblemFile = "emblem_large.png";
    public const int LargeEmblemSize = 640;

    private readonly Task _built;
    private readonly Task<StaticContentServer> _starting;

    private EmbeddedContent(string assets, string root, Task built, Task<StaticContentServer> starting)
    {
        AssetsFolder = assets;
        ServedVersionFolder = Path.Combine(root, "server", "Android", "v" + NewestVersion);
        KeyFolder = Path.Combine(root, "keys");
        _built = built;
        _starting = starting;
    }

    /// <summary>The built-in package the host boots from.</summary>
    public string AssetsFolder { get; }

    /// <summary>The folder of the newest version the server serves (live reload puts its rebuilt bundles there too).</summary>
    public string ServedVersionFolder { get; }

    /// <summary>The signing key folder of these builds.</summary>
    public string KeyFolder { get; }

    /// <summary>
    /// Builds what is missing or stale and starts serving; null when no content folder is found above
    /// the program (an installed copy), so the host boots its own assets folder.
    /// </summary>
    /// <param name="firstInstallArchive">The small package that ships without its resources ("IsFullPack"
    /// false) and fetches them as the first-install archive of this app version; it has its own package and server folders.</param>
    /// <param name="rateKiB">KiB/s the server holds all transfers to; 0 is unlimited.</param>
    /// <param name="contentFolder">Another content folder than the repository's (<c>--content</c>).</param>
    /// <param name="serveAfter">When given, the server starts only once it is done (the host's first frame).</param>
    public static EmbeddedContent? Start(bool firstInstallArchive, int rateKiB = 0, string? contentFolder = null, Task? serveAfter = null)
    {
        var content = contentFolder ?? FindContent();
        if (content is null) return null;
        var fingerprint = Fingerprint(content) + (firstInstallArchive ? "|" + Engine.Application.Version : "");
        var (assets, root) = Folders(BuildFolder(contentFolder), firstInstallArchive);
        // Two launchers started together (two clients of one game server) share this folder: one
        // checks and builds while the other waits, then finds it current. Another user's build folder
        // (a second account running ./run.sh) cannot be locked or written: it is used as it stands
        // when it is current, and otherwise this user builds into a folder of their own.
        var buildLock = TryAcquireBuildLock(root);
        if (buildLock is null && !IsCurrent(assets, root, fingerprint))
        {
            (assets, root) = Folders(UserBuildFolder(content), firstInstallArchive);
            buildLock = TryAcquireBuildLock(root) ?? throw new UnauthorizedAccessException("cannot write the content build folder " + root);
        }
        var serverDir = Path.Combine(root, "server");
        // Checked (and built when stale) off the main thread while the window opens; the boot
        // waits for it before scene 0 loads (<see cref="WaitBuilt"/>).
        var built = Task.Run(() =>
        {
            using var held = buildLock;
            if (held is null || IsCurrent(assets, root, fingerprint)) return;
            Build(content, assets, root, firstInstallArchive ? Engine.Application.Version : null);
            File.WriteAllText(Path.Combine(root, "content.fingerprint"), fingerprint);
        });
        // The server comes up while the boot sequence runs: scripts ask for its address only
        // once the launcher runs, and reading the address waits for it when it is not up yet.
        var starting = Task.Run(async () =>
        {
            await built;
            if (serveAfter is not null) await serveAfter;
            var running = await StaticContentServer.StartAsync(serverDir, rate: rateKiB > 0 ? new RateLimit(rateKiB * 1024L) : null);
            Engine.Log.Info("Embedded content server on " + running.BaseAddress);
            return running;
        });
        LaunchSettings.SetContentServerStarting(starting.ContinueWith(t => (string?)t.GetAwaiter().GetResult().BaseAddress.ToString(), TaskScheduler.Default));
        return new EmbeddedContent(assets, root, built, starting);
    }

    private static (string assets, string root) Folders(string builds, bool firstInstallArchive) =>
        (Path.Combine(builds, firstInstallArchive ? "assets-small" : "assets"), Path.Combine(builds, firstInstallArchive ? "embedded-content-small" : "embedded-content"));

    /// <summary>Whether the package and server folder were built from content with this fingerprint.</summary>
    private static bool IsCurrent(string assets, string root, string fingerprint)
    {
        var stamp = Path.Combine(root, "content.fingerprint");
        try
        {
            return File.Exists(Path.Combine(assets, "package_name.bytes")) && File.Exists(Path.Combine(root, "server", "Android", VersionFile))
                && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// An exclusive lock on "build.lock" in <paramref name="root"/>, held by one process at a time (an
    /// open file that shares nothing, which .NET keeps with an advisory lock on Unix); null when this
    /// user may not write there.
    /// </summary>
    private static FileStream? TryAcquireBuildLock(string root)
    {
        var path = Path.Combine(root, "build.lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(root);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException) { return null; }
            catch (IOException) when (!Directory.Exists(root) || waited.Elapsed >= TimeSpan.FromMinutes(5))
            {
                // Not creatable (a read-only file system), or held for longer than any build takes.
                if (!Directory.Exists(root)) return null;
                throw;
            }
            catch (IOException)
            {
                // Another launcher is building; wait for it.
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>This user's own build folder for <paramref name="content"/>, for when the shared one is another user's.</summary>
    private static string UserBuildFolder(string content)
    {
        var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(content))))[..16];
        return Path.Combine(Path.GetTempPath(), $"moonshell-content-build-{Environment.UserName}-{key}");
    }

    /// <summary>Waits until the built-in package and the server folder are up to date; a failed build throws here.</summary>
    public void WaitBuilt() => _built.GetAwaiter().GetResult();

    /// <summary>Stops the server when the run ends, waiting for it to have started first.</summary>
    public void Dispose()
    {
        StaticContentServer server;
        try { server = _starting.GetAwaiter().GetResult(); }
        catch (Exception)
        {
            // A build or start that failed was reported where it was awaited.
            return;
        }
        server.Dispose();
    }

    /// <summary>Names, sizes and write times of every content file, hashed.</summary>
    private static string Fingerprint(string content)
    {
        var sb = new StringBuilder();
        foreach (var f in Directory.GetFiles(content, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var info = new FileInfo(f);
            sb.Append(Path.GetRelativePath(content, f)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// Where the builds of a content folder live: beside the program for the repository's, and for
    /// another one (<c>--content</c>) a folder of its own under the temporary folder, named after its
    /// path (so two content folders never rebuild each other's, and a second run finds it built).
    /// </summary>
    public static string BuildFolder(string? contentFolder)
    {
        if (contentFolder is null) return AppContext.BaseDirectory;
        var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(contentFolder))))[..16];
        return Path.Combine(Path.GetTempPath(), "moonshell-content-build-" + key);
    }

    internal static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "pack.rules.json"))) return c;
        }
        return null;
    }
    /// <summary>The packaged version into the assets folder, both versions into the server folder.</summary>
    /// <param name="archiveAppVersion">When given, the package is the small variant and the server
    /// folder gets the first-install archive of the packaged version for this app version.</param>
    public static void Build(string content, string assets, string root, string? archiveAppVersion = null)
    {
        var serverPlatform = Path.Combine(root, "server", "Android");
        var keys = Path.Combine(root, "keys");
        // Releases only grow, also across fresh build folders: a device that installed a build made
        // earlier must not see this one as a rollback.
        long release = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = content, RulesFile = Path.Combine(content, "pack.rules.json"), Version = PackagedVersion,
            PackageName = "Test", PackageOut = assets, ServerOut = serverPlatform, KeyDir = keys,
            FullPack = archiveAppVersion is null, ArchiveAppVersion = archiveAppVersion, Release = release,
        });
        var changed = Path.Combine(root, "content-" + NewestVersion);
        if (Directory.Exists(changed)) Directory.Delete(changed, true);
        foreach (var dir in Directory.GetDirectories(content, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(changed, Path.GetRelativePath(content, dir)));
        foreach (var f in Directory.GetFiles(content, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(changed, Path.GetRelativePath(content, f)), true);
        File.AppendAllText(Path.Combine(changed, "Text", "notice.txt"), "\n" + NewestVersion + "\n");
        // The newer version also brings a large picture, so its download takes long enough to watch.
        File.WriteAllBytes(Path.Combine(changed, "UI", "Comm", LargeEmblemFile), LogoArt.Render(LargeEmblemSize).EncodeToPNG());
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = changed, RulesFile = Path.Combine(changed, "pack.rules.json"), Version = NewestVersion,
            PackageName = "Test", ServerOut = serverPlatform, KeyDir = keys, Release = release + 1,
        });
        Directory.Delete(changed, true);
        File.WriteAllText(Path.Combine(serverPlatform, VersionFile), NewestVersion, new UTF8Encoding(false));
    }
}
