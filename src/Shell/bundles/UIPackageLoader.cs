using Engine;
using Engine.Assets;
using Engine.Widgets;
using AssetBundles;

namespace Moonshell.Bundles;

/// <summary>
/// Adds UI packages out of the asset bundles: the package asset ("UI/Widgets/Lobby.uipkg.bytes",
/// made by the content build from the folder "Lobby.uipkg") and its atlas beside it
/// ("Lobby_atlas.png") come through the asset bundle manager, so the package's bundle is loaded
/// with its dependencies and counted like any other.
/// </summary>
public static class UIPackageLoader
{
    /// <summary>Where <see cref="AddPackageByName"/> looks for package assets (a package path folder).</summary>
    public static string PackageFolder = "UI/Widgets";

    /// <summary>Loads the package <paramref name="name"/> from <see cref="PackageFolder"/>; see <see cref="AddPackage"/>.</summary>
    public static void AddPackageByName(string name, Action<UIPackage?>? done = null) =>
        AddPackage(PackageFolder.TrimEnd('/') + "/" + name + UIPackages.AssetSuffix, done);

    /// <summary>
    /// Loads a package asset by package path and its atlas, adds the package and calls
    /// <paramref name="done"/> with it; with null when the asset is missing or not a valid package
    /// (the reason is logged). A package already added under the name is replaced.
    /// </summary>
    public static void AddPackage(string packagePath, Action<UIPackage?>? done = null)
    {
        if (string.IsNullOrEmpty(packagePath) || !packagePath.EndsWith(UIPackages.AssetSuffix, StringComparison.OrdinalIgnoreCase))
        {
            Fail($"'{packagePath}' is not a UI package asset (*{UIPackages.AssetSuffix})", done);
            return;
        }
        var manager = AssetBundleManager.Instance;
        var atlasPath = packagePath[..^UIPackages.AssetSuffix.Length] + UIPackages.AtlasSuffix;
        var loader = manager.LoadAssetAsyncWithCallBack(packagePath, typeof(TextAsset), asset =>
        {
            if (asset is not TextAsset text)
            {
                Fail($"UI package '{packagePath}' could not be loaded", done);
                return;
            }
            // A package without images has no atlas; one with images needs it.
            if (!manager.MapAssetPath(atlasPath, out _, out _))
            {
                Finish(packagePath, text.Bytes, null, done);
                return;
            }
            var atlasLoader = manager.LoadAssetAsyncWithCallBack(atlasPath, typeof(Texture2D), tex =>
            {
                if (tex is not Texture2D atlas) Fail($"the atlas '{atlasPath}' of UI package '{packagePath}' could not be loaded", done);
                else Finish(packagePath, text.Bytes, atlas, done);
            });
            if (atlasLoader is null) Fail($"the atlas '{atlasPath}' of UI package '{packagePath}' is not in any bundle", done);
        });
        if (loader is null) Fail($"UI package '{packagePath}' is not in any bundle", done);
    }

    private static void Finish(string path, byte[] bytes, Texture2D? atlas, Action<UIPackage?>? done)
    {
        UIPackage pkg;
        try { pkg = UIPackages.AddPackage(bytes, atlas, path); }
        catch (PackageFormatException e)
        {
            Fail($"UI package '{path}': {e.Message}", done);
            return;
        }
        try { done?.Invoke(pkg); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Fail(string message, Action<UIPackage?>? done)
    {
        Log.Error(message);
        try { done?.Invoke(null); }
        catch (Exception e) { Log.Exception(e); }
    }
}
