using Moonshell.Testing;

namespace Moonshell.Shell.Tests.Bundles;

/// <summary>The bundle tests' names for the sample content the test host builds once (<see cref="SampleContent"/>).</summary>
public static class BuiltContent
{
    public const string PackageName = SampleContent.PackageName;
    public const string Version = SampleContent.OldVersion;

    /// <summary>Folder holding "package/" (the built-in package) and "server/Android/v1.0.0/".</summary>
    public static string Root => SampleContent.Root;

    public static string Package => SampleContent.Package;

    public static string ServerVersion => SampleContent.VersionDir(Version);

    public static string RepoRoot => SampleContent.RepoRoot;
}
