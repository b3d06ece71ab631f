namespace Moonshell.ContentFormat;

/// <summary>
/// The names of the package's folders and files, and the rules that turn a content path into an
/// assets path and a bundle name. Package paths are relative to the content folder
/// ("UI/Template/UIRoot.template"); assets paths put <see cref="PackagePrefix"/> before them.
/// </summary>
public static class ContentLayout
{
    /// <summary>The bundle folder, in the package and in the data folder.</summary>
    public const string BundleFolder = "AssetBundles_TW";

    public const string BundleSuffix = ".assetbundle";

    /// <summary>The folder of loose assets below "Assets/".</summary>
    public const string AssetsFolder = "AssetsPackage";

    /// <summary>The asset path map's file (inside its own bundle).</summary>
    public const string PathMapFile = "AssetsMap.bytes";

    /// <summary>What separates the fields of a path map row and of a resource map line.</summary>
    public const string MapSeparator = ",";

    public const string PackagePrefix = "Assets/" + AssetsFolder + "/";

    /// <summary>The assets path of a package path.</summary>
    public static string AssetsPath(string? packagePath) => PackagePrefix + packagePath;

    /// <summary>The package path of an assets path; false (and the path as it was) when it is not below <see cref="PackagePrefix"/>.</summary>
    public static bool TryPackagePath(string assetsPath, out string packagePath)
    {
        if (assetsPath.StartsWith(PackagePrefix, StringComparison.Ordinal))
        {
            packagePath = assetsPath[PackagePrefix.Length..];
            return true;
        }
        packagePath = assetsPath;
        return false;
    }

    /// <summary>
    /// The bundle name of a package path (or of an assets path below the package prefix): spaces
    /// dropped, '.' to '_', '/' to '.', lower case, the suffix after it. Null for an absent path.
    /// </summary>
    public static string? BundleName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        TryPackagePath(path, out path);
        path = path.Replace(" ", "", StringComparison.Ordinal)
            .Replace('.', '_')
            .Replace('/', '.');
        return (path + BundleSuffix).ToLowerInvariant();
    }

    /// <summary>The bundle that holds the asset path map ("assetsmap_bytes.assetbundle").</summary>
    public static string PathMapBundle { get; } = BundleName(AssetsPath(PathMapFile))!;
}
