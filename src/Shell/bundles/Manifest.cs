/*
 * Answers queries about bundle names, hashes and dependencies from an engine manifest object that
 * may not be loaded yet. Until LoadFromAssetbundle has succeeded, those queries give empty arrays,
 * a zero length or a default hash. The raw bytes go a separate way: SaveBytes holds them and
 * SaveToDiskCahce writes them out, neither touching the parsed object.
 */
using Engine;
using Engine.Bundles;

namespace AssetBundles
{
    /// <summary>The build's bundle list with content hashes and dependencies, read from the manifest bundle.</summary>
    public sealed class Manifest
    {
        private const string AssetName = "AssetBundleManifest";

        private AssetBundleManifest? manifest;
        private byte[]? manifestBytes;
        private readonly string[] emptyStringArray = Array.Empty<string>();

        public Manifest()
        {
            AssetbundleName = AssetBundleManager.ManifestBundleName;
        }

        public string AssetbundleName { get; }

        public AssetBundleManifest? assetbundleManifest => manifest;

        public int Length => manifest?.GetAllAssetBundles().Length ?? 0;

        /// <summary>Takes the manifest object out of a loaded manifest bundle; the bundle stays loaded.</summary>
        public void LoadFromAssetbundle(AssetBundle? assetbundle)
        {
            if (assetbundle is null)
            {
                Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
                return;
            }
            // A result that is not an AssetBundleManifest, null included, clears the field and
            // drops any manifest held before; a null bundle leaves the old one in place.
            manifest = assetbundle.LoadAsset(AssetName, typeof(AssetBundleManifest)) as AssetBundleManifest;
        }

        /// <summary>
        /// Keeps the caller's array itself, not a copy, so later changes to it would reach the
        /// disk.
        /// </summary>
        public void SaveBytes(byte[]? bytes) => manifestBytes = bytes;

        public void SaveToDiskCahce()
        {
            // With null or empty bytes nothing is written, and a file already at the persistent
            // path stays.
            if (manifestBytes is { Length: > 0 })
                GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
        }

        public Hash128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

        public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

        public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

        public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

        public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

        /// <summary>Bundles of <paramref name="other"/> that this manifest lacks or holds with another hash.</summary>
        public List<string> CompareTo(Manifest other)
        {
            var result = new List<string>();
            if (other?.manifest is null) return result;
            var mine = GetAllAssetBundleNames();
            foreach (var name in other.GetAllAssetBundleNames())
            {
                // With mine {a:1, b:2} and other {a:1, b:3, c:4} the result is b, c. Bundles only
                // in mine are not reported; if mine is not loaded, every name in other is.
                int i = Array.IndexOf(mine, name);
                if (i < 0 || !GetAssetBundleHash(mine[i]).Equals(other.GetAssetBundleHash(name))) result.Add(name);
            }
            return result;
        }
    }
}
