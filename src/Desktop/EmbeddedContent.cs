using System.Text;
using Moonshell.ContentServer;
using Moonshell.Pack;

namespace Moonshell.Desktop;

/// <summary>
/// The content server of a run. With <c>--server URL</c> the scripts are pointed at that server;
/// otherwise the sample content is built (once, beside the program) as a built-in package of
/// version 1.0.0 and a server folder whose newest version 1.0.1 differs from it, and served on a free
/// loopback port for the length of the run. Either way the address reaches the scripts as
/// <see cref="LaunchSettings.contentServerUrl"/>.
/// </summary>
public static class EmbeddedContent
{
    public const string PackagedVersion = "1.0.0";
    public const string NewestVersion = "1.0.1";
    public const string VersionFile = "version.txt";

    /// <summary>Takes <c>--server</c> and <c>--first-install-archive</c> out of <paramref name="args"/> and starts what the run needs.</summary>
    public static IDisposable? Prepare(ref string[] args)
    {
        var rest = new List<string>();
        string? server = null;
        bool archive = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--first-install-archive") { archive = true; continue; }
            if (args[i] == "--server" && i + 1 < args.Length) { server = args[++i]; continue; }
            if (args[i].StartsWith("--server=", StringComparison.Ordinal)) { server = args[i]["--server=".Length..]; continue; }
            rest.Add(args[i]);
        }
        args = rest.ToArray();
        LuaBinding.LuaExports.Add(typeof(LaunchSettings));
        if (server is not null)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Console.Error.WriteLine($"Moonshell.Desktop: --server needs an http(s) address, not '{server}'");
                Environment.Exit(DesktopHost.ExitUsage);
            }
            LaunchSettings.contentServerUrl = server.EndsWith('/') ? server : server + "/";
            return null;
        }
        if (!WillBootShell(args)) return null;
        // Another assets folder brings its own content; it needs --server to update.
        if (args.Any(a => a == "--assets" || a.StartsWith("--assets=", StringComparison.Ordinal))) return null;

        var content = FindContent();
        if (content is null) return null;
        // The small-package variant ships without its resources ("IsFullPack" false) and fetches them
        // as the first-install archive of this app version; it has its own package and server folders.
        var assets = Path.Combine(AppContext.BaseDirectory, archive ? "assets-small" : "assets");
        var root = Path.Combine(AppContext.BaseDirectory, archive ? "embedded-content-small" : "embedded-content");
        var serverDir = Path.Combine(root, "server");
        if (archive) args = [.. args, "--assets", assets];
        // Built once, and again whenever the content folder (or, for the archive, the app version) changed.
        var stamp = Path.Combine(root, "content.fingerprint");
        var fingerprint = Fingerprint(content) + (archive ? "|" + Engine.Application.Version : "");
        if (!File.Exists(Path.Combine(assets, "package_name.bytes")) || !File.Exists(Path.Combine(serverDir, "Android", VersionFile))
            || !File.Exists(stamp) || File.ReadAllText(stamp) != fingerprint)
        {
            Build(content, assets, root, archive ? Engine.Application.Version : null);
            File.WriteAllText(stamp, fingerprint);
        }
        // The server comes up while the boot sequence runs: scripts ask for its address only
        // once the launcher runs, and reading the address waits for it when it is not up yet.
        var starting = Task.Run(async () =>
        {
            var running = await StaticContentServer.StartAsync(serverDir);
            Engine.Log.Info("Embedded content server on " + running.BaseAddress);
            return running;
        });
        LaunchSettings.SetContentServerStarting(starting.ContinueWith(t => (string?)t.GetAwaiter().GetResult().BaseAddress.ToString(), TaskScheduler.Default));
        return new Starting(starting);
    }

    /// <summary>Stops the server when the run ends, waiting for it to have started first.</summary>
    private sealed class Starting(Task<StaticContentServer> starting) : IDisposable
    {
        public void Dispose()
        {
            StaticContentServer server;
            try { server = starting.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                return;
            }
            server.Dispose();
        }
    }

    /// <summary>
    /// Whether a run with these arguments boots the shell. Nothing needs serving for a run that will
    /// not start (the host reports the command line or display problem) or that shows no boot sequence.
    /// </summary>
    internal static bool WillBootShell(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (HostOptionsException) { return false; }
        if (options.ShowHelp || (!options.Headless && !DisplayEnvironment.HasDisplay(Environment.GetEnvironmentVariable))) return false;
        return !options.NoBoot && options.Scene is null && options.TemplatePath is null;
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

    private static string? FindContent()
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
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = changed, RulesFile = Path.Combine(changed, "pack.rules.json"), Version = NewestVersion,
            PackageName = "Test", ServerOut = serverPlatform, KeyDir = keys, Release = release + 1,
        });
        Directory.Delete(changed, true);
        File.WriteAllText(Path.Combine(serverPlatform, VersionFile), NewestVersion, new UTF8Encoding(false));
    }
}
