namespace Engine.Bundles;

/// <summary>What an entry of a bundle decodes to.</summary>
public enum AssetKind
{
    /// <summary>A <see cref="Engine.Assets.TextAsset"/> (.txt, .json, .bytes, .lua.bytes and anything not listed below).</summary>
    Text,
    /// <summary>A <see cref="Engine.Assets.Texture2D"/> (.png, .jpg, .jpeg); also loadable as a sprite.</summary>
    Texture,
    /// <summary>An <see cref="Engine.Assets.AudioClip"/> (.wav, .ogg).</summary>
    Audio,
    /// <summary>A <see cref="Engine.Assets.Font"/> (.ttf, .otf).</summary>
    Font,
    /// <summary>A scene object template (.template): a detached <see cref="SceneObject"/> tree.</summary>
    Template,
    /// <summary>The <see cref="AssetBundleManifest"/> of the manifest bundle.</summary>
    Manifest,
    /// <summary>A <see cref="Engine.Assets.SpriteAtlas"/> (.spriteatlas, as the content build tool writes it).</summary>
    SpriteAtlas,
}

internal static class AssetKinds
{
    public static AssetKind FromPath(string path)
    {
        var p = path.ToLowerInvariant();
        if (p.EndsWith(".png") || p.EndsWith(".jpg") || p.EndsWith(".jpeg")) return AssetKind.Texture;
        if (p.EndsWith(".wav") || p.EndsWith(".ogg")) return AssetKind.Audio;
        if (p.EndsWith(".ttf") || p.EndsWith(".otf")) return AssetKind.Font;
        if (p.EndsWith(".template")) return AssetKind.Template;
        if (p.EndsWith(".spriteatlas")) return AssetKind.SpriteAtlas;
        return AssetKind.Text;
    }

    public static string ToIndexName(AssetKind k) => k switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.Audio => "audio",
        AssetKind.Font => "font",
        AssetKind.Template => "template",
        AssetKind.SpriteAtlas => "spriteatlas",
        _ => "manifest",
    };

    public static bool TryParse(string? s, out AssetKind kind)
    {
        switch (s)
        {
            case "text": kind = AssetKind.Text; return true;
            case "texture": kind = AssetKind.Texture; return true;
            case "audio": kind = AssetKind.Audio; return true;
            case "font": kind = AssetKind.Font; return true;
            case "template": kind = AssetKind.Template; return true;
            case "manifest": kind = AssetKind.Manifest; return true;
            case "spriteatlas": kind = AssetKind.SpriteAtlas; return true;
            default: kind = AssetKind.Text; return false;
        }
    }

    /// <summary>The type a kind loads as when no type is asked for.</summary>
    public static Type NaturalType(AssetKind k) => k switch
    {
        AssetKind.Text => typeof(Engine.Assets.TextAsset),
        AssetKind.Texture => typeof(Engine.Assets.Texture2D),
        AssetKind.Audio => typeof(Engine.Assets.AudioClip),
        AssetKind.Font => typeof(Engine.Assets.Font),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.SpriteAtlas => typeof(Engine.Assets.SpriteAtlas),
        _ => typeof(AssetBundleManifest),
    };
}
