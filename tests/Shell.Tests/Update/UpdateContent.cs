using Moonshell.Pack;
using Moonshell.Shell.Tests.Bundles;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// Two built versions of the sample content, signed with a key of their own: "1.0.0" as the
/// built-in package and on the server, and "1.0.1" on the server only, with a changed launcher
/// script, notice text and background picture. The server folder is laid out as the launcher
/// addresses it: "Android/version.txt" names the newest version, "Android/v" + version + "/".
/// </summary>
public static class UpdateContent
{
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.0.1";
    public const string VersionFile = "version.txt";

    private static readonly Lazy<string> s_root = new(Build);

    public static string Root => s_root.Value;

    /// <summary>The built-in package of the old version.</summary>
    public static string Package => Path.Combine(Root, "package");

    /// <summary>The folder to serve (holds "Android/").</summary>
    public static string Server => Path.Combine(Root, "server");

    public static string Platform => Path.Combine(Server, "Android");

    public static string KeyDir => Path.Combine(Root, "keys");

    public static string VersionDir(string version) => Path.Combine(Platform, "v" + version);

    /// <summary>Names of the bundles that differ between the two versions.</summary>
    public static IReadOnlyList<string> Changed { get; private set; } = Array.Empty<string>();

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonshell-update-" + Environment.ProcessId);
        if (Directory.Exists(root)) Directory.Delete(root, true);
        var content = Path.Combine(BuiltContent.RepoRoot, "content");
        var keys = Path.Combine(root, "keys");
        var old = ContentBuilder.Build(new BuildOptions
        {
            ContentDir = content,
            RulesFile = Path.Combine(content, "pack.rules.json"),
            Version = OldVersion,
            PackageName = BuiltContent.PackageName,
            PackageOut = Path.Combine(root, "package"),
            ServerOut = Path.Combine(root, "server", "Android"),
            KeyDir = keys,
        });

        var changed = Path.Combine(root, "content-new");
        CopyTree(content, changed);
        File.AppendAllText(Path.Combine(changed, "Text", "notice.txt"), "\nA new notice line.\n");
        File.AppendAllText(Path.Combine(changed, "Lua", "Launcher", "LauncherMain.lua"), "\n-- 1.0.1\n");
        var png = Path.Combine(changed, "UI", "Big", "background.png");
        File.WriteAllBytes(png, File.ReadAllBytes(png).Concat(new byte[] { 0 }).ToArray());
        var fresh = ContentBuilder.Build(new BuildOptions
        {
            ContentDir = changed,
            RulesFile = Path.Combine(changed, "pack.rules.json"),
            Version = NewVersion,
            PackageName = BuiltContent.PackageName,
            ServerOut = Path.Combine(root, "server", "Android"),
            KeyDir = keys,
        });
        Changed = fresh.Bundles.Where(b => old.Bundles.First(o => o.Name == b.Name).Md5 != b.Md5).Select(b => b.Name).ToList();
        File.WriteAllText(Path.Combine(root, "server", "Android", VersionFile), NewVersion);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        return root;
    }

    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
