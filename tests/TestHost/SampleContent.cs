using Moonshell.Pack;

namespace Moonshell.Testing;

/// <summary>
/// The repository's sample content built once per test process by the content build tool, in two
/// versions signed with a key of their own: "1.0.0" as the built-in package and on the server, and
/// "1.0.1" on the server only, with a changed launcher script, notice text and background picture.
/// The server folder is laid out as the launcher addresses it: "Android/version.txt" names the
/// newest version, "Android/v" + version + "/". Tests copy what they change (<see cref="CopyTree"/>).
/// </summary>
public static class SampleContent
{
    public const string PackageName = "Test";
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";
    public const string VersionFile = "version.txt";

    private static readonly Lazy<string> s_root = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    private static IReadOnlyList<string> s_changed = Array.Empty<string>();

    /// <summary>The repository (the folder holding Moonshell.sln).</summary>
    public static string RepoRoot { get; } = FindRepo();

    /// <summary>The sample content's source folder.</summary>
    public static string ContentDir => Path.Combine(RepoRoot, "content");

    public static string Root => s_root.Value;

    /// <summary>The built-in package of the old version (with "AssetBundles_TW/").</summary>
    public static string Package => Path.Combine(Root, "package");

    /// <summary>The folder to serve (holds "Android/").</summary>
    public static string Server => Path.Combine(Root, "server");

    public static string Platform => Path.Combine(Server, "Android");

    public static string KeyDir => Path.Combine(Root, "keys");

    public static string VersionDir(string version) => Path.Combine(Platform, "v" + version);

    /// <summary>Names of the bundles that differ between the two versions.</summary>
    public static IReadOnlyList<string> Changed
    {
        get
        {
            _ = Root;
            return s_changed;
        }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moonshell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Moonshell.sln not found above " + AppContext.BaseDirectory);
    }

    private static string Build()
    {
        var root = TempFolder.Create("moonshell-sample-" + Environment.ProcessId);
        var keys = Path.Combine(root, "keys");
        var platform = Path.Combine(root, "server", "Android");
        var old = ContentBuilder.Build(new BuildOptions
        {
            ContentDir = ContentDir,
            RulesFile = Path.Combine(ContentDir, "pack.rules.json"),
            Version = OldVersion,
            PackageName = PackageName,
            PackageOut = Path.Combine(root, "package"),
            ServerOut = platform,
            KeyDir = keys,
        });

        var changed = Path.Combine(root, "content-new");
        CopyTree(ContentDir, changed);
        File.AppendAllText(Path.Combine(changed, "Text", "notice.txt"), "\nA new notice line.\n");
        File.AppendAllText(Path.Combine(changed, "Lua", "Launcher", "LauncherMain.lua"), "\n-- 1.0.1\n");
        var png = Path.Combine(changed, "UI", "Big", "background.png");
        File.WriteAllBytes(png, File.ReadAllBytes(png).Concat(new byte[] { 0 }).ToArray());
        var fresh = ContentBuilder.Build(new BuildOptions
        {
            ContentDir = changed,
            RulesFile = Path.Combine(changed, "pack.rules.json"),
            Version = NewVersion,
            PackageName = PackageName,
            ServerOut = platform,
            KeyDir = keys,
        });
        Directory.Delete(changed, true);
        s_changed = fresh.Bundles.Where(b => old.Bundles.First(o => o.Name == b.Name).Md5 != b.Md5).Select(b => b.Name).ToList();
        File.WriteAllText(Path.Combine(platform, VersionFile), NewVersion);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TempFolder.Delete(root);
        return root;
    }

    /// <summary>Copies a folder tree (files overwritten).</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
