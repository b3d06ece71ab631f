using Engine;
using Moonshell.ContentFormat;

namespace AssetBundles
{
    /// <summary>
    /// Where bundle files live and how asset paths turn into bundle names. Bundles are read from
    /// the persistent root (filled by downloads) when a copy is there, else from the built-in root.
    /// </summary>
    public static class AssetBundleUtility
    {
        private const string PackagePrefix = ContentLayout.PackagePrefix;

        /// <summary>Joins two path parts with "/" unless the first already ends in a separator; an absolute second part wins.</summary>
        public static string JoinPath(string root, string? part)
        {
            if (string.IsNullOrEmpty(part)) return root;
            if (Path.IsPathRooted(part) || part.Contains("://", StringComparison.Ordinal)) return part;
            if (root.Length == 0) return part;
            char last = root[^1];
            return last is '/' or '\\' ? root + part : root + "/" + part;
        }

        public static string GetPersistentDataPath(string? assetPath = null) =>
            JoinPath(JoinPath(Application.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

        public static string GetPersistentFilePath(string? assetPath = null) => "file://" + GetPersistentDataPath(assetPath);

        public static bool CheckPersistentFileExsits(string? filePath) => File.Exists(GetPersistentDataPath(filePath));

        public static string GetStreamingAssetsDataPath(string? assetPath = null) =>
            JoinPath(JoinPath(Application.StreamingAssetsPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

        public static string GetStreamingAssetsFilePath(string? assetPath = null) => GetStreamingAssetsDataPath(assetPath);

        /// <summary>The persistent copy as a "file://" address when it exists, else the built-in path.</summary>
        public static string GetAssetBundleFileUrl(string? filePath) =>
            CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

        /// <summary>The built-in assets location itself (beside the bundle folder).</summary>
        public static string GetAssetsFilePath(string? assetPath = null) => JoinPath(Application.StreamingAssetsPath, assetPath);

        public static string? GetPlatformName(RuntimePlatform platform) => platform switch
        {
            RuntimePlatform.Android => "Android",
            RuntimePlatform.IPhonePlayer => "iOS",
            _ => null,
        };

        public static string PackagePathToAssetsPath(string? assetPath) => ContentLayout.AssetsPath(assetPath);

        public static string AssetsPathToPackagePath(string assetPath)
        {
            if (ContentLayout.TryPackagePath(assetPath, out var packagePath)) return packagePath;
            Log.Error("Asset path is not a package path!");
            return assetPath;
        }

        public static bool IsPackagePath(string? assetPath) => assetPath is not null && assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal);

        /// <summary>The bundle name of a package or assets path: no spaces, "." to "_", "/" to ".", suffix, lower case.</summary>
        public static string? AssetBundlePathToAssetBundleName(string? assetPath)
        {
            if (string.IsNullOrEmpty(assetPath)) return null;
            // An "Assets/" path outside the package is named as it is, after the error line.
            return ContentLayout.BundleName(assetPath.StartsWith("Assets/", StringComparison.Ordinal) ? AssetsPathToPackagePath(assetPath) : assetPath);
        }
    }
}
