using Moonshell.ContentFormat;

namespace AssetBundles
{
    /// <summary>Naming constants shared by the bundle build and the client.</summary>
    public static class AssetBundleConfig
    {
        public const string AssetBundlesFolderName = ContentLayout.BundleFolder;
        public const string AssetBundleSuffix = ContentLayout.BundleSuffix;
        public const string AssetsFolderName = ContentLayout.AssetsFolder;
        public const string AssetsPathMapFileName = ContentLayout.PathMapFile;
        public const string CommonMapPattren = ContentLayout.MapSeparator;

        // Build-side names; the client never reads them.
        public const string ChannelFolderName = "Channel";
        public const string VariantsMapFileName = "VariantsMap.bytes";
        public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
        public const string VariantMapParttren = "Variant";
    }
}
