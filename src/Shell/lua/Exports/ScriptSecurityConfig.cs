namespace Moonshell.Lua.Exports;

/// <summary>
/// What a string handed from a script to C# may name, as the one gate (<see cref="ScriptPaths.Check"/>)
/// checks it before the member runs. C# callers are not restricted.
/// </summary>
public enum ScriptPathKind
{
    /// <summary>Not a path or address.</summary>
    None,
    /// <summary>A file or folder read: inside the data folder, the built-in assets, the app folders or the temp folder.</summary>
    Read,
    /// <summary>A file or folder written, moved, renamed or deleted: inside the data folder or the temp folder.</summary>
    Write,
    /// <summary>An http(s) address, or a file path or "file://" address read (as <see cref="Read"/>).</summary>
    Url,
    /// <summary>An http(s) address only.</summary>
    WebUrl,
    /// <summary>A relative name joined below one of the app's folders: no root, no "..", no scheme, no link out.</summary>
    Name,
    /// <summary>A folder inside the data folder (stores kept there).</summary>
    DataFolder,
}

/// <summary>
/// Members of exported types that scripts may read but not set: the folder roots every "inside the
/// app's folders" check is made against, and the settings that decide where content comes from and
/// which key its signature is checked with. C# code sets them as before. And which string parameters
/// and settable members are paths or addresses, for the gate.
/// </summary>
public static class ScriptSecurityConfig
{
    public static readonly (string type, string member)[] ReadOnlyMembers =
    {
        ("Engine.Application", "PersistentDataPath"),
        ("Engine.Application", "StreamingAssetsPath"),
        ("Engine.Application", "DataPath"),
        ("Engine.Application", "ResourcesPath"),
        ("Engine.Application", "TemporaryCachePath"),
        ("Setting", "SERVER_RESOURCE_ADDR"),
        ("AssetbundleUpdater", "mapPublicKey"),
        ("AssetbundleUpdater", "ResZipHandOver"),
        ("AssetBundles.UIPackageLoader", "PackageFolder"),
        ("GameUtility", "ProjectDataPath"),
    };

    /// <summary>
    /// Types whose methods take file system paths: every string parameter whose name speaks of a path,
    /// file, folder or directory is resolved (links included) and must lie inside the app's folders
    /// when a script calls (see <see cref="ScriptPaths"/>). Methods that write, delete, copy, move,
    /// create or rewrite files may only write inside the data and temp folders; the source parameters
    /// (from..., source..., src..., sPath) of a copy are read, of a move or rename written (the move
    /// deletes them).
    /// </summary>
    public static readonly string[] FileSystemTypes =
    {
        "GameUtility", "Korvex.IOUtil", "HashUtil", "PackTool", "Engine.Bundles.AssetBundle",
    };

    /// <summary>Members of those types that only work on the text of a path and touch no file.</summary>
    public static readonly string[] PathTextMembers =
    {
        "GameUtility.FormatToEnginePath", "GameUtility.FormatToSysFilePath", "GameUtility.FullPathToAssetPath",
        "GameUtility.GetFileExtension", "Korvex.IOUtil.GetFileDir",
    };

    /// <summary>Types whose url parameters may be file paths or "file://" addresses: those are confined for reading.</summary>
    public static readonly string[] UrlTypes =
    {
        "Engine.Web.WebRequest", "Korvex.WebRequestManager", "Korvex.WebRequestLoader", "AssetBundles.ResourceWebRequester",
    };

    /// <summary>
    /// Further paths and addresses, named one by one: type, member ("*" for every member), parameter
    /// (empty for the value of a settable field or property; "*" for every string parameter) and kind.
    /// </summary>
    public static readonly (string type, string member, string parameter, ScriptPathKind kind)[] PathMembers =
    {
        // Requests of any address go out over http(s) only; the bundle manager's own files are names below its folders.
        ("SimpleHttp", "HttpGet", "url", ScriptPathKind.WebUrl),
        ("SimpleHttp", "HttpPost", "url", ScriptPathKind.WebUrl),
        ("HttpInfo", "url", "", ScriptPathKind.WebUrl),
        ("AssetBundles.AssetBundleManager", "DownloadWebResourceAsync", "url", ScriptPathKind.WebUrl),
        ("AssetBundles.AssetBundleManager", "DownloadAssetFileAsync", "filePath", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleManager", "DownloadAssetFileAsync", "ex_url", ScriptPathKind.WebUrl),
        ("AssetBundles.AssetBundleManager", "DownloadAssetBundleAsync", "filePath", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleManager", "DownloadAssetBundleAsync", "ex_url", ScriptPathKind.WebUrl),
        ("AssetBundles.AssetBundleManager", "RequestAssetFileAsync", "filePath", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleManager", "RequestAssetBundleAsync", "assetbundleName", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleManager", "LoadAssetBundleAsync", "assetbundleName", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleUtility", "*", "filePath", ScriptPathKind.Name),
        ("AssetBundles.AssetBundleUtility", "*", "assetPath", ScriptPathKind.Name),
        ("AssetBundles.ResourceWebRequester", "url", "", ScriptPathKind.Url),
        ("AssetBundles.UIPackageLoader", "AddPackage", "packagePath", ScriptPathKind.Name),
        ("AssetbundleUpdater", "appVersionPath", "", ScriptPathKind.Read),
        ("AssetbundleUpdater", "GetTargetVersion", "file", ScriptPathKind.Name),
        ("LaunchSettings", "contentServerUrl", "", ScriptPathKind.WebUrl),
        ("Setting", "*", "", ScriptPathKind.WebUrl),
        ("Engine.SettingsStore", "Open", "folder", ScriptPathKind.DataFolder),
        ("Engine.Video.VideoPlayer", "url", "", ScriptPathKind.Url),
        ("GameChannel.ChannelManager", "StartDownLoadGame", "url", ScriptPathKind.WebUrl),
        ("GameChannel.ChannelManager", "StartDownLoadGame", "saveName", ScriptPathKind.Write),
        ("SDK.SDKManager", "ScanFile", "path", ScriptPathKind.Read),
        ("SDK.SDKManager", "openURL", "url", ScriptPathKind.WebUrl),
        ("SDK.SDKManager", "DoJuHeExtendsApiFbShare", "fbShareUrl", ScriptPathKind.WebUrl),
        ("LuaHelper", "CaptureCamera", "foldername", ScriptPathKind.Name),
        ("LuaHelper", "CaptureTvCamera", "foldername", ScriptPathKind.Name),
    };
}
