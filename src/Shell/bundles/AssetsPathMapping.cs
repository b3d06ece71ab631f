using Moonshell.ContentFormat;

namespace AssetBundles
{
    /// <summary>One row of the asset path map.</summary>
    public sealed class ResourcesMapItem
    {
        public string assetbundleName = "";
        public string assetName = "";
    }

    /// <summary>
    /// The asset path map: for every loadable asset (by package path) the bundle that holds it,
    /// and for every bundle its assets in map order.
    /// </summary>
    public sealed class AssetsPathMapping
    {
        public const string PATTREN = AssetBundleConfig.CommonMapPattren;

        private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
        private readonly List<string> emptyList = new();

        public AssetsPathMapping()
        {
            AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
            AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName)!;
        }

        /// <summary>The bundle holding the map itself ("assetsmap_bytes.assetbundle").</summary>
        public string AssetbundleName { get; }

        /// <summary>The map's own assets path.</summary>
        public string AssetName { get; }

        /// <summary>
        /// Reads map text: one "bundle,asset[,...]" row per line (CRLF or LF). Tables are added to,
        /// never cleared; a repeated asset name stops reading with an <see cref="ArgumentException"/>,
        /// keeping the rows read before it.
        /// </summary>
        public void Initialize(string? content)
        {
            foreach (var (bundle, asset) in PathMapRow.Read(content))
            {
                var item = new ResourcesMapItem { assetbundleName = bundle, assetName = asset };
                // Dictionary.Add raises the duplicate-key error for a repeated asset name.
                pathLookup.Add(item.assetName, item);
                if (!assetsLookup.TryGetValue(item.assetbundleName, out var list))
                {
                    list = new List<string>();
                    assetsLookup[item.assetbundleName] = list;
                }
                if (!list.Contains(item.assetName)) list.Add(item.assetName);
                assetbundleLookup[item.assetName] = item.assetbundleName;
            }
        }

        public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
        {
            assetbundleName = null;
            assetName = null;
            if (assetPath is null || !pathLookup.TryGetValue(assetPath, out var item)) return false;
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }

        public string? GetAssetBundleName(string assetName) =>
            assetName is not null && assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;

        /// <summary>The bundle's assets in map order; a shared empty list for an unknown bundle.</summary>
        public List<string> GetAllAssetNames(string assetbundleName) =>
            assetbundleName is not null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;
    }
}
