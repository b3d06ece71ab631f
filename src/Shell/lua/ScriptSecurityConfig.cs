/// <summary>
/// Members of exported types that scripts may read but not set: the folder roots every "inside the
/// app's folders" check is made against, and the settings that decide where content comes from and
/// which key its signature is checked with. C# code sets them as before.
/// </summary>
public static class ScriptSecurityConfig
{
    public static readonly (string type, string member)[] ReadOnlyMembers =
    {
        ("Engine.Application", "PersistentDataPath"),
        ("Engine.Application", "StreamingAssetsPath"),
        ("Engine.Application", "DataPath"),
        ("Engine.Application", "ResourcesPath"),
        ("Setting", "SERVER_RESOURCE_ADDR"),
        ("AssetbundleUpdater", "mapPublicKey"),
        ("AssetbundleUpdater", "ResZipHandOver"),
    };

    /// <summary>
    /// Types whose methods take file system paths: every string parameter whose name speaks of a path,
    /// file, folder or directory is resolved (links included) and must lie inside the app's folders
    /// when a script calls (see <see cref="ScriptPaths"/>). Methods that write, delete, copy, move,
    /// create or rewrite files may only write inside the data and temp folders; their source
    /// parameters (from..., source..., src..., sPath) are read.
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
}
