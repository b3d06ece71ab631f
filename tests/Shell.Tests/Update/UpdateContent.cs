using Moonshell.Testing;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The update tests' names for the sample content the test host builds once (<see cref="SampleContent"/>).</summary>
public static class UpdateContent
{
    public const string OldVersion = SampleContent.OldVersion;
    public const string NewVersion = SampleContent.NewVersion;
    public const string VersionFile = SampleContent.VersionFile;

    public static string Root => SampleContent.Root;

    /// <summary>The built-in package of the old version.</summary>
    public static string Package => SampleContent.Package;

    /// <summary>The folder to serve (holds "Android/").</summary>
    public static string Server => SampleContent.Server;

    public static string Platform => SampleContent.Platform;

    public static string KeyDir => SampleContent.KeyDir;

    public static string VersionDir(string version) => SampleContent.VersionDir(version);

    /// <summary>Names of the bundles that differ between the two versions.</summary>
    public static IReadOnlyList<string> Changed => SampleContent.Changed;

    public static void CopyTree(string from, string to) => SampleContent.CopyTree(from, to);
}
