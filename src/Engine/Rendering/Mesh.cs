using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Triangles with per-vertex positions (world units in the owner's local space), texture coordinates (v up) and colours.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color32[] colors = Array.Empty<Color32>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>
    /// Runs of <see cref="triangles"/> drawn with their own material (a renderer's <c>materials</c>, by
    /// index). With none (the default) all of <see cref="triangles"/> is one run. Only the first
    /// <see cref="subMeshCount"/> entries count, so a mesh rebuilt every frame can keep its arrays.
    /// </summary>
    public SubMesh[] subMeshes = Array.Empty<SubMesh>();
    public int subMeshCount;

    public void Clear()
    {
        subMeshes = Array.Empty<SubMesh>();
        subMeshCount = 0;
        vertices = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        colors = Array.Empty<Color32>();
        triangles = Array.Empty<int>();
    }
}

/// <summary>A run of a mesh's triangle indices: <see cref="start"/> and <see cref="count"/> index the triangles array.</summary>
public record struct SubMesh(int start, int count);

/// <summary>A named built-in way of drawing: "default", "additive" or "tinted" (with "Sprites/" or "UI/" prefixes accepted).</summary>
public sealed class Shader
{
    private static readonly Shader s_default = new("default", ShaderKind.Default);
    private static readonly Shader s_additive = new("additive", ShaderKind.Additive);
    private static readonly Shader s_tinted = new("tinted", ShaderKind.Tinted);

    private Shader(string name, ShaderKind kind)
    {
        name_ = name;
        Kind = kind;
    }

    private readonly string name_;
    public string name => name_;
    public ShaderKind Kind { get; }

    public static Shader Default => s_default;

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.LastIndexOf('/');
        var key = (slash >= 0 ? name[(slash + 1)..] : name).ToLowerInvariant();
        return key switch
        {
            "default" => s_default,
            "additive" => s_additive,
            "tinted" => s_tinted,
            _ => null,
        };
    }

    public override string ToString() => name_;
}

/// <summary>A shader plus properties; "_Color" tints everything drawn with it.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        _colors["_Color"] = Color.White;
    }

    public Material(Material source)
    {
        shader = source.shader;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        Name = source.Name;
    }

    public Shader shader;

    public Color color
    {
        get => _colors["_Color"];
        set => _colors["_Color"] = value;
    }

    public Texture2D? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0;
    public void SetTexture(string name, Texture2D? value) => _textures[name] = value;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Draws the owner's <see cref="mesh"/> with <see cref="material"/> (its "_MainTex" and "_Color").</summary>
public sealed class MeshRenderer : Renderer, IRenderer
{
    public Mesh? mesh;
    /// <summary>One material per submesh of the mesh; a missing entry draws with <see cref="Renderer.material"/>.</summary>
    public Material?[]? materials;

    void IRenderer.Draw(DrawList list, in CameraView view)
    {
        if (mesh is null) return;
        if (mesh.subMeshCount > 0)
        {
            var m = Transform.LocalToWorldMatrix;
            int n = Math.Min(mesh.subMeshCount, mesh.subMeshes.Length);
            for (int i = 0; i < n; i++)
            {
                var mat = materials is { } ms && i < ms.Length && ms[i] is { } own ? own : material;
                if (mat is not null) RenderSystem.EmitMesh(list, view, mesh, mat, m, mesh.subMeshes[i].start, mesh.subMeshes[i].count);
            }
            return;
        }
        if (material is null) return;
        RenderSystem.EmitMesh(list, view, mesh, material, Transform.LocalToWorldMatrix);
    }
}

/// <summary>
/// Draws a mesh for the current frame only, for the cameras that see its layer: in front of every
/// renderer, or with a sorting order just before the renderers of a higher one.
/// </summary>
public static class Graphics
{
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderSystem.QueueMesh(mesh, matrix, material, layer, camera);
    }

    /// <summary>As <see cref="DrawMesh(Mesh, Matrix4x4, Material, int, Camera?)"/>, drawn after renderers of a lower or equal sorting order and before those of a higher one.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int sortingOrder)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderSystem.QueueMesh(mesh, matrix, material, layer, camera, sortingOrder);
    }
}
