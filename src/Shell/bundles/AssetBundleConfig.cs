namespace AssetBundles
{
    /// <summary>Naming constants shared by the bundle build and the client.</summary>
    public static class AssetBundleConfig
    {
        public const string AssetBundlesFolderName = "AssetBundles_TW";
        public const string AssetBundleSuffix = ".assetbundle";
        public const string AssetsFolderName = "AssetsPackage";
        public const string AssetsPathMapFileName = "AssetsMap.bytes";
        public const string CommonMapPattren = ",";

        // Build-side names; the client never reads them.
        public const string ChannelFolderName = "Channel";
        public const string VariantsMapFileName = "VariantsMap.bytes";
        public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
        public const string VariantMapParttren = "Variant";
    }
}
