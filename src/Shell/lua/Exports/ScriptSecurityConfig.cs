using Moonshell.Lua.Binding;

namespace Moonshell.Lua.Exports;

/// <summary>
/// Members of exported types that scripts may read but not set: the folder roots every "inside the
/// app's folders" check is made against, and the settings that decide where content comes from and
/// which key its signature is checked with. C# code sets them as before. And which string parameters
/// and settable members are paths or addresses, for the gate.
/// </summary>
public static class ScriptSecurityConfig
{
    public static readonly (Type type, string member)[] ReadOnlyMembers =
    {
        (typeof(Engine.Application), nameof(Engine.Application.PersistentDataPath)),
        (typeof(Engine.Application), nameof(Engine.Application.StreamingAssetsPath)),
        (typeof(Engine.Application), nameof(Engine.Application.DataPath)),
        (typeof(Engine.Application), nameof(Engine.Application.ResourcesPath)),
        (typeof(Engine.Application), nameof(Engine.Application.TemporaryCachePath)),
        (typeof(Setting), nameof(Setting.SERVER_RESOURCE_ADDR)),
        (typeof(AssetbundleUpdater), nameof(AssetbundleUpdater.mapPublicKey)),
        (typeof(AssetbundleUpdater), nameof(AssetbundleUpdater.ResZipHandOver)),
        (typeof(Moonshell.Bundles.UIPackageLoader), nameof(Moonshell.Bundles.UIPackageLoader.PackageFolder)),
        (typeof(GameUtility), nameof(GameUtility.ProjectDataPath)),
        // The log's file and console belong to the host (its sinks are black-listed), and so do its
        // bounds: with the rotation off or any number of old files kept, a script could fill the disk.
        (typeof(Engine.Log), nameof(Engine.Log.MaxFileBytes)),
        (typeof(Engine.Log), nameof(Engine.Log.KeptFiles)),
        (typeof(Engine.Log), nameof(Engine.Log.RepeatWindow)),
        (typeof(Engine.Log), nameof(Engine.Log.WriteToConsole)),
    };

    /// <summary>
    /// Types whose methods take file system paths: every string parameter whose name speaks of a path,
    /// file, folder or directory is resolved (links included) and must lie inside the app's folders
    /// when a script calls (see <see cref="ScriptPaths"/>). Methods that write, delete, copy, move,
    /// create or rewrite files may only write inside the data and temp folders; the source parameters
    /// (from..., source..., src..., sPath) of a copy are read, of a move or rename written (the move
    /// deletes them).
    /// </summary>
    public static readonly Type[] FileSystemTypes =
    {
        typeof(GameUtility), typeof(Korvex.IOUtil), typeof(HashUtil), typeof(PackTool), typeof(Engine.Bundles.AssetBundle),
    };

    /// <summary>Members of those types that only work on the text of a path and touch no file.</summary>
    public static readonly (Type type, string member)[] PathTextMembers =
    {
        (typeof(GameUtility), nameof(GameUtility.FormatToEnginePath)),
        (typeof(GameUtility), nameof(GameUtility.FormatToSysFilePath)),
        (typeof(GameUtility), nameof(GameUtility.FullPathToAssetPath)),
        (typeof(GameUtility), nameof(GameUtility.GetFileExtension)),
        (typeof(Korvex.IOUtil), nameof(Korvex.IOUtil.GetFileDir)),
    };

    /// <summary>Types whose url parameters may be file paths or "file://" addresses: those are confined for reading.</summary>
    public static readonly Type[] UrlTypes =
    {
        typeof(Engine.Web.WebRequest), typeof(Korvex.WebRequestManager), typeof(Korvex.WebRequestLoader), typeof(AssetBundles.ResourceWebRequester),
    };

    /// <summary>
    /// Further paths and addresses, named one by one: type, member ("*" for every member), parameter
    /// (empty for the value of a settable field or property; "*" for every string parameter) and kind.
    /// </summary>
    public static readonly (Type type, string member, string parameter, ScriptPathKind kind)[] PathMembers =
    {
        // Requests of any address go out over http(s) only; the bundle manager's own files are names below its folders.
        (typeof(SimpleHttp), nameof(SimpleHttp.HttpGet), "url", ScriptPathKind.WebUrl),
        (typeof(SimpleHttp), nameof(SimpleHttp.HttpPost), "url", ScriptPathKind.WebUrl),
        (typeof(HttpInfo), nameof(HttpInfo.url), "", ScriptPathKind.WebUrl),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.DownloadWebResourceAsync), "url", ScriptPathKind.WebUrl),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.DownloadAssetFileAsync), "filePath", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.DownloadAssetFileAsync), "ex_url", ScriptPathKind.WebUrl),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.DownloadAssetBundleAsync), "filePath", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.DownloadAssetBundleAsync), "ex_url", ScriptPathKind.WebUrl),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.RequestAssetFileAsync), "filePath", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.RequestAssetBundleAsync), "assetbundleName", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleManager), nameof(AssetBundles.AssetBundleManager.LoadAssetBundleAsync), "assetbundleName", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleUtility), "*", "filePath", ScriptPathKind.Name),
        (typeof(AssetBundles.AssetBundleUtility), "*", "assetPath", ScriptPathKind.Name),
        (typeof(AssetBundles.ResourceWebRequester), nameof(AssetBundles.ResourceWebRequester.url), "", ScriptPathKind.Url),
        (typeof(Moonshell.Bundles.UIPackageLoader), nameof(Moonshell.Bundles.UIPackageLoader.AddPackage), "packagePath", ScriptPathKind.Name),
        (typeof(AssetbundleUpdater), nameof(AssetbundleUpdater.appVersionPath), "", ScriptPathKind.Read),
        (typeof(AssetbundleUpdater), nameof(AssetbundleUpdater.GetTargetVersion), "file", ScriptPathKind.Name),
        (typeof(Moonshell.Update.LaunchSettings), nameof(Moonshell.Update.LaunchSettings.contentServerUrl), "", ScriptPathKind.WebUrl),
        (typeof(Setting), "*", "", ScriptPathKind.WebUrl),
        (typeof(Engine.SettingsStore), nameof(Engine.SettingsStore.Open), "folder", ScriptPathKind.DataFolder),
        (typeof(Engine.Video.VideoPlayer), nameof(Engine.Video.VideoPlayer.url), "", ScriptPathKind.Url),
        (typeof(GameChannel.ChannelManager), nameof(GameChannel.ChannelManager.StartDownLoadGame), "url", ScriptPathKind.WebUrl),
        (typeof(GameChannel.ChannelManager), nameof(GameChannel.ChannelManager.StartDownLoadGame), "saveName", ScriptPathKind.Write),
        (typeof(SDK.SDKManager), nameof(SDK.SDKManager.ScanFile), "path", ScriptPathKind.Read),
        (typeof(SDK.SDKManager), nameof(SDK.SDKManager.openURL), "url", ScriptPathKind.WebUrl),
        (typeof(SDK.SDKManager), nameof(SDK.SDKManager.DoJuHeExtendsApiFbShare), "fbShareUrl", ScriptPathKind.WebUrl),
        (typeof(LuaHelper), nameof(LuaHelper.CaptureCamera), "foldername", ScriptPathKind.Name),
        (typeof(LuaHelper), nameof(LuaHelper.CaptureTvCamera), "foldername", ScriptPathKind.Name),
    };
}
