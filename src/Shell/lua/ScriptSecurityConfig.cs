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
}
