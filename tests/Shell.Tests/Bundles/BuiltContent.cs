using Moonshell.Pack;

namespace Moonshell.Shell.Tests.Bundles;

/// <summary>The sample content built once per test run by the content build tool.</summary>
public static class BuiltContent
{
    public const string PackageName = "Test";
    public const string Version = "1.0.0";

    private static readonly Lazy<string> s_root = new(Build);

    /// <summary>Folder holding "package/" (the built-in package) and "server/v1.0.0/".</summary>
    public static string Root => s_root.Value;

    public static string Package => Path.Combine(Root, "package");

    public static string ServerVersion => Path.Combine(Root, "server", "v" + Version);

    public static string RepoRoot { get; } = FindRepo();

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moonshell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Moonshell.sln not found above " + AppContext.BaseDirectory);
    }

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonshell-built-" + Environment.ProcessId);
        var content = Path.Combine(RepoRoot, "content");
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = content,
            RulesFile = Path.Combine(content, "pack.rules.json"),
            Version = Version,
            PackageName = PackageName,
            PackageOut = Path.Combine(root, "package"),
            ServerOut = Path.Combine(root, "server"),
        });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        return root;
    }
}
