using System.Numerics;

namespace Engine.Rendering;

/// <summary>Up to four bones moving one vertex, with weights that add up to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// Draws a mesh whose vertices follow bones: each vertex is moved by its bones' current world
/// matrices times their bind poses (the inverse of each bone's world matrix when the mesh was bound),
/// blended by the weights. Without bones or weights the mesh draws at the object's placement like a
/// mesh renderer. The skinned vertices go into a mesh of the renderer's own that is reused every frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    /// <summary>The bones, indexed by <see cref="BoneWeight"/> bone indices.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>Per bone: the inverse of its local-to-world matrix at bind time, relative to this object's.</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    /// <summary>Per vertex of <see cref="sharedMesh"/>.</summary>
    public BoneWeight[] boneWeights = Array.Empty<BoneWeight>();
    public Transform? rootBone;
    /// <summary>When false, a renderer drawn by no camera still skins each frame (there is no culling here: always on).</summary>
    public bool updateWhenOffscreen = true;

    private readonly Mesh _skinned = new();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();

    protected override bool HasContent => sharedMesh is { vertices.Length: > 0 };

    public override Bounds bounds
    {
        get
        {
            if (sharedMesh is not { vertices.Length: > 0 }) return new Bounds(Transform.Position, Vector3.Zero);
            if (!Skin()) return PointsBox(sharedMesh.vertices, Transform.LocalToWorldMatrix);
            return PointsBox(_skinned.vertices, Matrix4x4.Identity);
        }
    }

    /// <summary>Binds the current bone placements: bind poses become the inverses of the bones' matrices relative to this object.</summary>
    public void BindCurrentPose()
    {
        var toWorld = Transform.LocalToWorldMatrix;
        if (bindposes.Length != bones.Length) bindposes = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null || b.IsDestroyed) { bindposes[i] = Matrix4x4.Identity; continue; }
            // bindpose = boneWorld^-1 * meshWorld: takes mesh-local points into the bone's space.
            Matrix4x4.Invert(b.LocalToWorldMatrix, out var inv);
            bindposes[i] = toWorld * inv;
        }
    }

    /// <summary>Writes the current skinned vertices (in this object's local space) into <paramref name="mesh"/>.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var src = sharedMesh;
        if (src is null) { mesh.Clear(); return; }
        bool skinned = Skin();
        var n = src.vertices.Length;
        var verts = new Vector3[n];
        if (skinned)
        {
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
            for (int i = 0; i < n; i++) verts[i] = Vector3.Transform(_skinned.vertices[i], toLocal);
        }
        else Array.Copy(src.vertices, verts, n);
        mesh.vertices = verts;
        mesh.uv = (Vector2[])src.uv.Clone();
        mesh.colors = (Color32[])src.colors.Clone();
        mesh.triangles = (int[])src.triangles.Clone();
    }

    /// <summary>Skins into <see cref="_skinned"/> (world space); false when there is nothing to skin with.</summary>
    private bool Skin()
    {
        var src = sharedMesh;
        if (src is null || bones.Length == 0 || boneWeights.Length < src.vertices.Length || bindposes.Length < bones.Length) return false;
        int n = src.vertices.Length;
        if (_skinned.vertices.Length != n) _skinned.vertices = new Vector3[n];
        if (_boneMatrices.Length != bones.Length) _boneMatrices = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            _boneMatrices[i] = b is null || b.IsDestroyed ? Transform.LocalToWorldMatrix : bindposes[i] * b.LocalToWorldMatrix;
        }
        var dst = _skinned.vertices;
        var sv = src.vertices;
        for (int v = 0; v < n; v++)
        {
            ref readonly var w = ref boneWeights[v];
            var p = sv[v];
            Vector3 acc = default;
            float total = 0;
            Accumulate(p, w.boneIndex0, w.weight0, ref acc, ref total);
            Accumulate(p, w.boneIndex1, w.weight1, ref acc, ref total);
            Accumulate(p, w.boneIndex2, w.weight2, ref acc, ref total);
            Accumulate(p, w.boneIndex3, w.weight3, ref acc, ref total);
            dst[v] = total > 0 ? acc / total : Vector3.Transform(p, Transform.LocalToWorldMatrix);
        }
        _skinned.uv = src.uv;
        _skinned.colors = src.colors;
        _skinned.triangles = src.triangles;
        return true;
    }

    private void Accumulate(Vector3 p, int bone, float weight, ref Vector3 acc, ref float total)
    {
        if (weight <= 0 || (uint)bone >= (uint)_boneMatrices.Length) return;
        acc += Vector3.Transform(p, _boneMatrices[bone]) * weight;
        total += weight;
    }

    internal override void DrawRenderer(DrawList list, in CameraView view)
    {
        var src = sharedMesh;
        if (src is null) return;
        var mat = material ?? s_default;
        if (Skin()) RenderSystem.EmitMesh(list, view, _skinned, mat, Matrix4x4.Identity);
        else RenderSystem.EmitMesh(list, view, src, mat, Transform.LocalToWorldMatrix);
    }

    private static readonly Material s_default = new(Shader.Default);
}
