using System.Collections;
using AssetBundles;
using Engine;
using Engine.Skeleton;

namespace Moonshell.Gameplay;

/// <summary>
/// Loads a character through the asset bundle manager: its skeleton file ("Skeleton/hero/hero.skel.json"),
/// the atlas and page images beside it in the same bundle. Data assets are kept per path, so every
/// character of one kind shares one.
/// </summary>
public static class SkeletonAssets
{
    private static readonly Dictionary<string, SkeletonDataAsset> s_loaded = new(StringComparer.Ordinal);

    /// <summary>The data asset of a skeleton file loaded before, or null.</summary>
    public static SkeletonDataAsset? Get(string skeletonPath) => s_loaded.TryGetValue(skeletonPath, out var a) ? a : null;

    /// <summary>
    /// A stepwise task that loads the skeleton's bundle and then calls <paramref name="callback"/>
    /// with the data asset, or with null (after an error line) when the path maps to no bundle or the
    /// files cannot be read.
    /// </summary>
    public static IEnumerator LoadAsync(string skeletonPath, Action<SkeletonDataAsset?>? callback)
    {
        if (Get(skeletonPath) is { } have)
        {
            callback?.Invoke(have);
            yield break;
        }
        var mgr = AssetBundleManager.Instance;
        if (!mgr.MapAssetPath(skeletonPath, out var bundleName, out var assetName) || bundleName is null || assetName is null)
        {
            Logger.LogError("SkeletonAssets: '{0}' is in no bundle", skeletonPath);
            callback?.Invoke(null);
            yield break;
        }
        var loader = mgr.LoadAssetBundleAsync(bundleName);
        yield return loader;
        var bundle = mgr.GetAssetBundleCache(bundleName);
        loader.Dispose();
        SkeletonDataAsset? asset = null;
        if (bundle is null) Logger.LogError("SkeletonAssets: the bundle '{0}' did not load", bundleName);
        else
        {
            // Bundles hold their entries under the assets path.
            var entry = assetName.StartsWith("Assets/", StringComparison.Ordinal) ? assetName : AssetBundleUtility.PackagePathToAssetsPath(assetName);
            asset = SkeletonDataAsset.FromBundle(bundle, entry);
        }
        if (asset is not null) s_loaded[skeletonPath] = asset;
        callback?.Invoke(asset);
    }

    /// <summary>Makes a scene object showing the skeleton: a <see cref="SkeletonAnimation"/> with the skin and looping animation given.</summary>
    public static SkeletonAnimation? Spawn(SkeletonDataAsset asset, string name, string? skin = null, string? animation = null)
    {
        var so = new SceneObject(name);
        var sa = so.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = asset;
        sa.initialSkinName = skin ?? "";
        sa.startingAnimation = animation ?? "";
        if (sa.Initialize(false)) return sa;
        EngineObject.Destroy(so);
        return null;
    }

    internal static void ClearForTests() => s_loaded.Clear();
}
