using System.Diagnostics;
using System.Security;
using System.Text;
using Moonshell.Art;
using Moonshell.Desktop;
using Moonshell.Pack;

namespace Moonshell.Publish;

public sealed record PublishOptions
{
    /// <summary>The release's version: the content package's and the client's own.</summary>
    public required string Version { get; init; }

    /// <summary>Output folder: "client/" gets the downloads, "content/" the content release.</summary>
    public required string OutDir { get; init; }

    /// <summary>The content server's address as players reach it (where "content/" is served), baked into the client.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The game server (HOST:PORT) baked into the client.</summary>
    public string? GameServer { get; init; }

    /// <summary>Where the client posts its error and crash reports.</summary>
    public string? ReportUrl { get; init; }

    /// <summary>A Traditional Chinese font (TTF/OTF/TTC) the clients carry, so no player needs one installed; its licence must allow that.</summary>
    public string? Font { get; init; }

    /// <summary>A Latin font carried to back <see cref="Font"/> when that has no Latin letters.</summary>
    public string? LatinFont { get; init; }

    /// <summary>The game's name: window title, menu entry, macOS bundle name.</summary>
    public string Name { get; init; } = Publisher.DefaultName;

    /// <summary>The macOS bundle identifier.</summary>
    public string Identifier { get; init; } = Engine.Application.Identifier;

    /// <summary>The client's data folder name under the system's place for app data.</summary>
    public string DataFolderName { get; init; } = Engine.Application.DefaultDataFolderName;

    /// <summary>The repository (holding src/Desktop); found above the working folder when null.</summary>
    public string? RepoRoot { get; init; }

    /// <summary>Content folder; the repository's "content" when null.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Rules file; "pack.rules.json" in the content folder when null.</summary>
    public string? RulesFile { get; init; }

    public string PackageName { get; init; } = "Test";

    public string? KeyDir { get; init; }

    public long? Release { get; init; }

    /// <summary>Ship the small package and put the first-install archive for this version into the content release.</summary>
    public bool FirstInstallArchive { get; init; }

    /// <summary>Keep the script debugger and profiler in the clients (left out of a shipped build unless asked).</summary>
    public bool DeveloperTools { get; init; }

    public IReadOnlyList<ClientTarget> Targets { get; init; } = ClientTarget.All;

    /// <summary>Build folder of the host's builds (kept between runs so they are incremental); under "out/" of the repository when null.</summary>
    public string? BuildDir { get; init; }

    public Action<string>? Log { get; init; }
}

public sealed record PublishedArchive(ClientTarget Target, string Path, long Size, TimeSpan BuildTime);

public sealed record PublishResult(IReadOnlyList<PublishedArchive> Archives, string ClientDir, string ContentDir, long Release, TimeSpan Elapsed);

/// <summary>
/// The publish: the content release (built by the content build tool into "content/"), the icon
/// (drawn by the art tool), and for each target the product host published self-contained and
/// ReadyToRun, laid out the way its system expects, with the content package, the published
/// config, the icon and a SHA-256 manifest of every file, packed into "client/".
/// </summary>
public static class Publisher
{
    public const string DefaultName = "月殼大冒險";

    /// <summary>The platform folder the launcher appends to the content server's address.</summary>
    public const string ServerPlatformFolder = "Android";

    public const string ManifestFileName = "manifest.sha256";
    public const string ChecksumsFileName = "SHA256SUMS";
    public const string DesktopFileName = "moonshell.desktop";
    public const string MenuInstallerFileName = "add-to-menu.sh";

    public static PublishResult Run(PublishOptions o)
    {
        var total = Stopwatch.StartNew();
        var log = o.Log ?? (_ => { });
        if (string.IsNullOrWhiteSpace(o.Version) || o.Version.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || o.Version.Contains("..") || o.Version.Contains(' '))
            throw new PublishException($"version '{o.Version}' cannot be part of a file name");
        if (string.IsNullOrWhiteSpace(o.Name) || o.Name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || o.Name.IndexOfAny(['\n', '\r']) >= 0)
            throw new PublishException($"the name '{o.Name}' cannot be a file name");
        if (o.Targets.Count == 0) throw new PublishException("no target to build");
        foreach (var font in new[] { o.Font, o.LatinFont })
            if (font is not null && !File.Exists(font)) throw new PublishException($"no font file '{font}'");
        if (o.LatinFont is not null && o.Font is null) throw new PublishException("a Latin font backs a main font: give --font too");
        if (o.Font is not null && o.LatinFont is not null && Path.GetFileName(o.Font) == Path.GetFileName(o.LatinFont))
            throw new PublishException("the two fonts need different file names");
        var repo = o.RepoRoot ?? FindRepo() ?? throw new PublishException("the repository (with src/Desktop/Desktop.csproj) is not above the working folder; run it from the repository");
        var hostProject = Path.Combine(repo, "src", "Desktop", "Desktop.csproj");
        if (!File.Exists(hostProject)) throw new PublishException($"no product host at {hostProject}");
        var outDir = Path.GetFullPath(o.OutDir);
        var clientDir = Path.Combine(outDir, "client");
        var contentOut = Path.Combine(outDir, "content");
        var buildDir = Path.GetFullPath(o.BuildDir ?? Path.Combine(repo, "out", "publish-build"));

        // The config is checked by the rules the client reads it with, before anything is built.
        var config = new PublishedConfig
        {
            Name = o.Name,
            DataFolderName = o.DataFolderName,
            ContentServer = o.ServerUrl,
            GameServer = o.GameServer,
            ReportUrl = o.ReportUrl,
        };
        try { config.ToDefaults(repo); }
        catch (HostOptionsException e) { throw new PublishException(e.Message); }

        var stage = Path.Combine(Path.GetTempPath(), "moonshell-publish-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(stage);
        try
        {
            // The content release and the package the clients carry.
            var package = Path.Combine(stage, "package");
            long release = PublishContent(o, repo, package, log);

            // The icon in each system's format.
            var icons = Path.Combine(stage, "icon");
            Directory.CreateDirectory(icons);
            File.WriteAllBytes(Path.Combine(icons, "moonshell.png"), AppIcon.Png(256));
            File.WriteAllBytes(Path.Combine(icons, "moonshell.ico"), AppIcon.Ico());
            File.WriteAllBytes(Path.Combine(icons, "moonshell.icns"), AppIcon.Icns());

            var archives = new List<PublishedArchive>();
            var stamp = DateTimeOffset.UtcNow;
            var step = Stopwatch.StartNew();
            foreach (var target in o.Targets)
            {
                step.Restart();
                var app = Path.Combine(stage, target.RuntimeId, "app");
                PublishHost(hostProject, target, o.Version, o.Name, Path.Combine(icons, "moonshell.ico"), buildDir, app, o.DeveloperTools, log);
                var root = Path.Combine(stage, target.RuntimeId, "root");
                var (top, files) = Lay(target, o, config, app, package, icons, root);
                var archive = Path.Combine(clientDir, target.ArchiveName(o.Version));
                Archives.Write(target.Archive, Archives.Collect(Path.Combine(root, top), top + "/", target.IsExecutableFile), archive, stamp);
                var size = new FileInfo(archive).Length;
                archives.Add(new PublishedArchive(target, archive, size, step.Elapsed));
                log($"{target}: {Path.GetFileName(archive)}, {files} files, {size / 1048576.0:F1} MiB ({step.Elapsed.TotalSeconds:F1} s)");
            }
            WriteChecksums(clientDir);
            return new PublishResult(archives, clientDir, contentOut, release, total.Elapsed);
        }
        finally
        {
            try { Directory.Delete(stage, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The content release into "content/" of the output (the version folder, the signed map,
    /// "version.txt" naming this version, and with <see cref="PublishOptions.FirstInstallArchive"/>
    /// the first-install archive for this version of the client), and the package the clients
    /// carry into <paramref name="packageOut"/>, by the content build tool in one build; returns the release.
    /// </summary>
    internal static long PublishContent(PublishOptions o, string repo, string packageOut, Action<string> log)
    {
        var step = Stopwatch.StartNew();
        var contentDir = o.ContentDir ?? Path.Combine(repo, "content");
        var contentOut = Path.Combine(Path.GetFullPath(o.OutDir), "content");
        var serverPlatform = Path.Combine(contentOut, ServerPlatformFolder);
        try
        {
            var built = ContentBuilder.Build(new BuildOptions
            {
                ContentDir = contentDir,
                RulesFile = o.RulesFile ?? Path.Combine(contentDir, "pack.rules.json"),
                Version = o.Version,
                PackageName = o.PackageName,
                PackageOut = packageOut,
                ServerOut = serverPlatform,
                FullPack = !o.FirstInstallArchive,
                // The client's own version is the release's (the host is built with it), which is what it asks the archive for.
                ArchiveAppVersion = o.FirstInstallArchive ? o.Version : null,
                KeyDir = o.KeyDir,
                Release = o.Release,
                WriteVersionPointer = true,
            });
            long release = MapSigner.ReadRelease(Path.Combine(serverPlatform, "v" + o.Version, MapSigner.SignatureFileName), out _);
            log($"content: {built.Bundles.Count} bundles of version {o.Version}, release {release}, in {contentOut} ({step.Elapsed.TotalSeconds:F1} s)");
            return release;
        }
        catch (PackException e)
        {
            throw new PublishException("content: " + e.Message);
        }
    }

    /// <summary>"SHA256SUMS" of every download in <paramref name="clientDir"/> (also those of earlier runs of other versions).</summary>
    private static void WriteChecksums(string clientDir)
    {
        var files = Directory.EnumerateFiles(clientDir)
            .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal))
            .Select(f => (Path.GetFileName(f), f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);
        var path = Path.Combine(clientDir, ChecksumsFileName);
        File.WriteAllText(path + ".tmp", Archives.Sha256List(files), new UTF8Encoding(false));
        File.Move(path + ".tmp", path, true);
    }

    /// <summary>
    /// Lays out the download of <paramref name="target"/> under <paramref name="root"/>; returns its
    /// top folder's name and the number of files. Linux and Windows: one folder with the program at
    /// its top. macOS: an application bundle, the program and the runtime in Contents/MacOS, the
    /// content and the icon in Contents/Resources.
    /// </summary>
    private static (string Top, int Files) Lay(ClientTarget target, PublishOptions o, PublishedConfig config, string app, string package, string icons, string root)
    {
        string top, programDir, resourcesDir, manifestDir;
        PublishedConfig cfg;
        if (target.System == TargetSystem.MacOS)
        {
            top = o.Name + ".app";
            var contents = Path.Combine(root, top, "Contents");
            programDir = Path.Combine(contents, "MacOS");
            resourcesDir = Path.Combine(contents, "Resources");
            manifestDir = resourcesDir;
            cfg = config with { Assets = "../Resources/assets" };
        }
        else
        {
            top = $"moonshell-{o.Version}-{target.RuntimeId}";
            programDir = resourcesDir = manifestDir = Path.Combine(root, top);
            cfg = config with { Assets = "assets" };
        }
        CopyTree(app, programDir);
        File.Move(Path.Combine(programDir, target.BuiltExecutable), Path.Combine(programDir, target.Executable));
        foreach (var lib in target.NativeLibraries)
            if (!File.Exists(Path.Combine(programDir, lib))) throw new PublishException($"{target}: the build has no {lib}");
        CopyTree(package, Path.Combine(resourcesDir, "assets"));
        // Fonts lie beside the content; the config names them relative to the program.
        string? Carry(string? font)
        {
            if (font is null) return null;
            var fonts = Path.Combine(resourcesDir, "fonts");
            Directory.CreateDirectory(fonts);
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
            return Path.GetRelativePath(programDir, Path.Combine(fonts, Path.GetFileName(font))).Replace('\\', '/');
        }
        cfg = cfg with { Font = Carry(o.Font), LatinFont = Carry(o.LatinFont) };
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(Path.Combine(programDir, PublishedConfig.FileName), cfg.ToJson() + "\n", utf8);
        switch (target.System)
        {
            case TargetSystem.Linux:
                File.Copy(Path.Combine(icons, "moonshell.png"), Path.Combine(programDir, "moonshell.png"));
                File.WriteAllText(Path.Combine(programDir, DesktopFileName), DesktopEntry(o.Name), utf8);
                File.WriteAllText(Path.Combine(programDir, MenuInstallerFileName), MenuInstaller(o.Name, o.DataFolderName), utf8);
                break;
            case TargetSystem.Windows:
                File.Copy(Path.Combine(icons, "moonshell.ico"), Path.Combine(programDir, "moonshell.ico"));
                break;
            case TargetSystem.MacOS:
                File.Copy(Path.Combine(icons, "moonshell.icns"), Path.Combine(resourcesDir, "moonshell.icns"));
                var contents = Path.GetDirectoryName(programDir)!;
                File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist(o.Name, o.Identifier, o.Version, MinimumSystem(programDir, target)), utf8);
                File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????", Encoding.ASCII);
                break;
        }
        var topDir = Path.Combine(root, top);
        var manifest = Path.Combine(manifestDir, ManifestFileName);
        var listed = Directory.EnumerateFiles(topDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(topDir, f).Replace('\\', '/'))
            .OrderBy(r => r, StringComparer.Ordinal)
            .Select(r => (r, Path.Combine(topDir, r)))
            .ToList();
        File.WriteAllText(manifest, Archives.Sha256List(listed), utf8);
        return (top, listed.Count + 1);
    }

    /// <summary>
    /// The menu entry for the unpacked folder. A desktop file names its program by an absolute path
    /// or one on PATH; this one starts the "moonshell" beside itself through the shell (%k is the
    /// entry's own path), passing on any arguments. The icon is looked up by name.
    /// </summary>
    public static string DesktopEntry(string name) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Version=1.0\n" +
        $"Name={name}\n" +
        "Comment=Moonshell\n" +
        "Exec=" + EscapeDesktopValue("sh -c " + QuoteExecArgument($"exec \"${{0%/*}}/{ClientTarget.ExecutableName}\" \"$@\"") + " %k") + "\n" +
        "Icon=moonshell\n" +
        "Terminal=false\n" +
        "Categories=Game;\n";

    /// <summary>
    /// A shell script beside the program that puts the game into the user's application menu: a
    /// desktop entry with the absolute paths of this folder's program and icon, in the XDG data
    /// home's "applications" (a menu entry has to name its program absolutely, which the one in the
    /// download cannot). It needs only a POSIX shell and mkdir.
    /// </summary>
    public static string MenuInstaller(string name, string id)
    {
        string Sh(string s) => "'" + s.Replace("'", "'\\''") + "'";
        return $$"""
            #!/bin/sh
            # Adds {{name}} to this user's application menu, starting the program in this folder.
            set -e
            case $0 in */*) dir=${0%/*} ;; *) dir=. ;; esac
            here=$(cd "$dir" && pwd -P)
            case $here in
              *[\"\`\$\\%]*) echo "add-to-menu: the folder '$here' has a character a menu entry cannot name (\", \`, \$, \\ or %); move the game elsewhere" >&2; exit 1 ;;
            esac
            apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
            mkdir -p "$apps"
            entry=$apps/{{id}}.desktop
            {
              printf '[Desktop Entry]\nType=Application\nVersion=1.0\n'
              printf 'Name=%s\n' {{Sh(name)}}
              printf 'Exec="%s/{{ClientTarget.ExecutableName}}"\n' "$here"
              printf 'Path=%s\n' "$here"
              printf 'Icon=%s/moonshell.png\n' "$here"
              printf 'Terminal=false\nCategories=Game;\n'
            } > "$entry"
            echo "added $entry"

            """;
    }

    /// <summary>An Exec argument in double quotes, with the characters the entry format reserves inside them escaped.</summary>
    private static string QuoteExecArgument(string arg)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            else if (c == '%') sb.Append('%'); // a literal percent sign is written twice
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A string value of a desktop entry: a backslash is written as two.</summary>
    private static string EscapeDesktopValue(string value) => value.Replace("\\", "\\\\");

    /// <summary>
    /// The oldest macOS every program and library in <paramref name="programDir"/> loads on (the
    /// newest of their minimums: one library built for a later system keeps the game from starting
    /// on an earlier one), so the system itself tells a player whose Mac is too old.
    /// </summary>
    private static Version MinimumSystem(string programDir, ClientTarget target)
    {
        var cpu = MachO.Cpu(target);
        var lowest = new Version(11, 0);
        foreach (var file in Directory.EnumerateFiles(programDir))
        {
            var name = Path.GetFileName(file);
            if (name != ClientTarget.ExecutableName && !name.EndsWith(".dylib", StringComparison.Ordinal)) continue;
            if (MachO.MinimumSystem(File.ReadAllBytes(file), cpu) is { } v && v > lowest) lowest = v;
        }
        return lowest;
    }

    public static string InfoPlist(string name, string identifier, string version, Version minimumSystem)
    {
        string X(string s) => SecurityElement.Escape(s);
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleDevelopmentRegion</key><string>zh_TW</string>
              <key>CFBundleDisplayName</key><string>{X(name)}</string>
              <key>CFBundleName</key><string>{X(name)}</string>
              <key>CFBundleExecutable</key><string>{ClientTarget.ExecutableName}</string>
              <key>CFBundleIconFile</key><string>moonshell.icns</string>
              <key>CFBundleIdentifier</key><string>{X(identifier)}</string>
              <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>{X(version)}</string>
              <key>CFBundleVersion</key><string>{X(version)}</string>
              <key>LSApplicationCategoryType</key><string>public.app-category.games</string>
              <key>LSMinimumSystemVersion</key><string>{minimumSystem.Major}.{minimumSystem.Minor}</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }

    /// <summary>
    /// <c>dotnet publish</c> of the product host for <paramref name="target"/>: self-contained,
    /// ReadyToRun (crossgen compiles for every one of the targets from this machine), not trimmed:
    /// the Lua binding finds exported types and their members by name at run time, which a trimmer
    /// cannot see, so it would remove what scripts call.
    /// </summary>
    private static void PublishHost(string project, ClientTarget target, string version, string name, string icon, string buildDir, string output, bool developerTools, Action<string> log)
    {
        var args = new List<string>
        {
            "publish", project, "-c", "Release", "-r", target.RuntimeId, "--self-contained", "true",
            "-p:PublishReadyToRun=true", "-p:PublishTrimmed=false", "-p:DisableTransitiveFrameworkReferenceDownloads=true",
            "-p:InformationalVersion=" + version, "-p:IncludeSourceRevisionInInformationalVersion=false", "-p:MoonshellAppIcon=" + icon,
            "-p:MoonshellProductName=" + MsbuildEscape(name),
            "--artifacts-path", buildDir, "-o", output, "-nologo", "-v", "quiet", "-clp:ErrorsOnly",
        };
        if (target.System == TargetSystem.Windows) args.Add("-p:MoonshellWindowsGui=true");
        // A shipped client has no script debugger or profiler unless asked for.
        if (!developerTools) args.Add("-p:MoonshellDeveloperTools=false");
        var (code, text) = RunDotnet(args);
        if (code != 0) throw new PublishException($"{target}: dotnet publish failed (exit {code}):\n{text.Trim()}");
        if (!File.Exists(Path.Combine(output, target.BuiltExecutable))) throw new PublishException($"{target}: the build wrote no {target.BuiltExecutable}");
    }

    /// <summary>A property value for the command line: MSBuild's own separators and specials as %XX escapes.</summary>
    private static string MsbuildEscape(string value)
    {
        var sb = new StringBuilder();
        foreach (var c in value)
        {
            if (c is '%' or ';' or ',' or '$' or '@' or '\'' or '"' or '*' or '?') sb.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static (int Code, string Output) RunDotnet(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(DotnetExecutable())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A publish started from a program that MSBuild or the test host started must not inherit
        // their build settings (the SDK's paths of the outer build), and leaves no build nodes behind.
        foreach (var key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)) psi.Environment.Remove(key);
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        psi.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        using var p = Process.Start(psi) ?? throw new PublishException("dotnet did not start");
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.GetAwaiter().GetResult());
    }

    private static string DotnetExecutable()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>The folder holding src/Desktop/Desktop.csproj at or above the working folder, else above this program.</summary>
    public static string? FindRepo()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "src", "Desktop", "Desktop.csproj"))) return d.FullName;
        return null;
    }
}
