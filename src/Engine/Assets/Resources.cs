/*
 * Maps a resource path to one file below the resources folder and turns its bytes into an engine
 * object. Load calls Locate to find the file, reads it whole, picks a decoder by the extension and
 * then checks the result against the requested type. Nothing is cached here, so every call reads
 * the file again and builds a new object.
 */
namespace Engine.Assets;

/// <summary>
/// Assets that ship with the app itself, outside every bundle: files below
/// <see cref="Application.ResourcesPath"/>, named by a path without extension
/// ("UI/Loading" finds "UI/Loading.png"). Paths cannot leave that folder.
/// </summary>
public static class Resources
{
    /// <summary>
    /// Order is priority: with both "Loading.png" and "Loading.json" present, "UI/Loading" finds
    /// the image.
    /// </summary>
    private static readonly string[] s_extensions = { ".png", ".jpg", ".jpeg", ".txt", ".json", ".bytes", ".wav", ".ogg", ".ttf", ".otf", ".template" };

    /// <summary>Loads the asset at <paramref name="path"/>; null when nothing of that type matches.</summary>
    public static EngineObject? Load(string path, Type? type = null)
    {
        var file = Locate(path);
        if (file is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources.Load('{path}') could not read {file}: {e.Message}");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(file);
        EngineObject? asset = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => LoadTexture(data, name, type),
            ".wav" or ".ogg" => AudioClip.Decode(data, name, out _),
            ".ttf" or ".otf" => new Font(data, name),
            ".template" => SceneTemplate.FromJson(data, path, null, out _),
            _ => new TextAsset(data, name),
        };
        // The type is checked after decoding, so asking for a Font at an image's path gives null
        // and not the texture.
        if (asset is not null && type is not null && type != typeof(EngineObject) && !type.IsInstanceOfType(asset)) return null;
        return asset;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    private static EngineObject? LoadTexture(byte[] data, string name, Type? type)
    {
        var tex = new Texture2D(2, 2) { Name = name };
        if (!tex.LoadImage(data)) return null;
        // A sprite is made only when Sprite itself is asked for; other requests get the texture.
        return type == typeof(Sprite) ? Sprite.Create(tex) : tex;
    }

    private static string? Locate(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var root = Path.GetFullPath(Application.ResourcesPath);
        var basePath = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        // GetFullPath has already resolved any "..", and the added slash keeps a sibling such as
        // "res2" from matching the root "res".
        if (!basePath.StartsWith(root.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        if (File.Exists(basePath)) return basePath;
        foreach (var ext in s_extensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }
}
