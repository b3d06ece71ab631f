using Engine.Assets;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>
/// An atlas file with its page textures, and one material per page (the page's primary material:
/// default shader, the page as "_MainTex", "_PremultipliedAlpha" 1 for premultiplied pages).
/// </summary>
public sealed class AtlasAsset : Asset
{
    private Atlas? _atlas;

    public TextAsset? atlasFile;
    /// <summary>The page images, matched to the atlas's pages by name (with or without extension), else in page order.</summary>
    public Texture2D[] textures = Array.Empty<Texture2D>();
    /// <summary>The material each page draws with, made when the atlas is first read.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>The first page's material, or null.</summary>
    public Material? PrimaryMaterial => GetAtlas() is not null && materials.Length > 0 ? materials[0] : null;

    public static AtlasAsset Create(TextAsset atlasFile, Texture2D[] textures) => new() { atlasFile = atlasFile, textures = textures, Name = atlasFile.Name };

    /// <summary>The atlas with its pages bound to textures and materials; null (after an error line) when it cannot be read.</summary>
    public Atlas? GetAtlas()
    {
        if (_atlas is not null) return _atlas;
        if (atlasFile is null) { Log.Error($"Atlas asset '{Name}': no atlas file is set."); return null; }
        try
        {
            var atlas = Atlas.Parse(atlasFile.Text, atlasFile.Name);
            var mats = new Material[atlas.Pages.Count];
            for (int i = 0; i < atlas.Pages.Count; i++)
            {
                var page = atlas.Pages[i];
                var tex = FindTexture(page.Image, i) ?? throw new SkeletonFormatException($"{atlasFile.Name}: no texture for the page image '{page.Image}'");
                if (tex.Width != page.Width || tex.Height != page.Height)
                    throw new SkeletonFormatException($"{atlasFile.Name}: the page image '{page.Image}' is {tex.Width}x{tex.Height}, the atlas says {page.Width}x{page.Height}");
                tex.FilterMode = page.Filter;
                page.Texture = tex;
                var mat = new Material(Shader.Default) { mainTexture = tex, Name = tex.Name };
                if (page.Premultiplied) mat.SetFloat(RenderSystem.PremultipliedAlphaProperty, 1);
                page.Material = mat;
                mats[i] = mat;
            }
            foreach (var r in atlas.Regions)
            {
                r.Texture = r.Page.Texture;
                r.Material = r.Page.Material;
            }
            materials = mats;
            _atlas = atlas;
            return atlas;
        }
        catch (SkeletonFormatException e)
        {
            Log.Error($"Atlas asset '{Name}' could not be read: {e.Message}");
            return null;
        }
    }

    private Texture2D? FindTexture(string image, int index)
    {
        string bare = Path.GetFileNameWithoutExtension(image);
        foreach (var t in textures)
            if (t is not null && !t.IsDestroyed && (t.Name == image || t.Name == bare)) return t;
        return textures.Length == 1 && textures[0] is { IsDestroyed: false } only ? only : null;
    }

    /// <summary>Forgets the read atlas, so the next <see cref="GetAtlas"/> reads the file again.</summary>
    public void Clear()
    {
        _atlas = null;
        materials = Array.Empty<Material>();
    }
}

/// <summary>
/// A skeleton file with the atlas assets its images come from: reads (once) into
/// <see cref="SkeletonData"/> and the <see cref="AnimationStateData"/> shared by every skeleton of it.
/// </summary>
public sealed class SkeletonDataAsset : Asset
{
    public const string SkeletonSuffix = ".skel.json";
    public const string AtlasSuffix = ".atlas.json";

    private SkeletonData? _data;
    private AnimationStateData? _stateData;

    public TextAsset? skeletonJSON;
    public AtlasAsset[] atlasAssets = Array.Empty<AtlasAsset>();
    /// <summary>Multiplies the file's lengths: 0.01 makes a file drawn in pixels 100 pixels per world unit.</summary>
    public float scale = 0.01f;
    /// <summary>Mix between any two animations, unless the file gives one.</summary>
    public float defaultMix = 0.2f;

    public static SkeletonDataAsset Create(TextAsset skeletonFile, AtlasAsset[] atlases, float scale = 0.01f) =>
        new() { skeletonJSON = skeletonFile, atlasAssets = atlases, scale = scale, Name = skeletonFile.Name };

    /// <summary>The skeleton data, read on first use; null when it cannot be read (an error line says why, unless <paramref name="quiet"/>).</summary>
    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (_data is not null) return _data;
        if (skeletonJSON is null)
        {
            if (!quiet) Log.Error($"Skeleton data asset '{Name}': no skeleton file is set.");
            return null;
        }
        var atlases = new List<Atlas>();
        foreach (var a in atlasAssets)
        {
            var atlas = a?.GetAtlas();
            if (atlas is null) return null;
            atlases.Add(atlas);
        }
        try
        {
            var reader = new SkeletonJson(name =>
            {
                foreach (var atlas in atlases) if (atlas.FindRegion(name) is { } r) return r;
                return null;
            }) { Scale = scale };
            var data = reader.Read(skeletonJSON.Text, skeletonJSON.Name);
            if (data.Mixes.Count == 0 && data.DefaultMix == 0) data.DefaultMix = defaultMix;
            _data = data;
            _stateData = new AnimationStateData(data);
            return data;
        }
        catch (SkeletonFormatException e)
        {
            if (!quiet) Log.Error($"Skeleton data asset '{Name}' could not be read: {e.Message}");
            return null;
        }
    }

    public AnimationStateData? GetAnimationStateData()
    {
        GetSkeletonData();
        return _stateData;
    }

    /// <summary>Forgets the read data, so the next call reads the files again.</summary>
    public void Clear()
    {
        _data = null;
        _stateData = null;
    }

    /// <summary>
    /// Loads a skeleton from a bundle: "NAME.skel.json", the atlas "NAME.atlas.json" beside it and the
    /// atlas's page images from the same folder. Null (with an error line) when a piece is missing.
    /// </summary>
    public static SkeletonDataAsset? FromBundle(AssetBundle bundle, string skeletonPath, float scale = 0.01f)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!skeletonPath.EndsWith(SkeletonSuffix, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"'{skeletonPath}' is not a skeleton file (it must end in \"{SkeletonSuffix}\").");
            return null;
        }
        return FromLoader(skeletonPath, (p, t) => bundle.LoadAsset(p, t), scale);
    }

    /// <summary>As <see cref="FromBundle"/>, with any loader of (path, type) to asset.</summary>
    public static SkeletonDataAsset? FromLoader(string skeletonPath, Func<string, Type, EngineObject?> load, float scale = 0.01f)
    {
        var skel = load(skeletonPath, typeof(TextAsset)) as TextAsset;
        if (skel is null) { Log.Error($"The skeleton file '{skeletonPath}' was not found."); return null; }
        var basePath = skeletonPath[..^SkeletonSuffix.Length];
        var atlasPath = basePath + AtlasSuffix;
        var atlasText = load(atlasPath, typeof(TextAsset)) as TextAsset;
        if (atlasText is null) { Log.Error($"The atlas file '{atlasPath}' was not found."); return null; }
        Atlas parsed;
        try { parsed = Atlas.Parse(atlasText.Text, atlasPath); }
        catch (SkeletonFormatException e) { Log.Error($"The atlas file could not be read: {e.Message}"); return null; }
        int slash = skeletonPath.LastIndexOf('/');
        var folder = slash >= 0 ? skeletonPath[..(slash + 1)] : "";
        var textures = new List<Texture2D>();
        foreach (var page in parsed.Pages)
        {
            var tex = load(folder + page.Image, typeof(Texture2D)) as Texture2D;
            if (tex is null) { Log.Error($"The atlas page image '{folder + page.Image}' was not found."); return null; }
            textures.Add(tex);
        }
        var atlas = AtlasAsset.Create(atlasText, textures.ToArray());
        var asset = Create(skel, new[] { atlas }, scale);
        return asset.GetSkeletonData() is null ? null : asset;
    }
}
