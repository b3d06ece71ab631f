using System.Numerics;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>
/// Plays a skeleton on its scene object: each frame it moves the <see cref="AnimationState"/> on,
/// poses the <see cref="Skeleton"/>, and after all per-frame work builds one mesh of every visible
/// attachment into the object's <see cref="MeshFilter"/>, one submesh per run of attachments that
/// share a material (an atlas page), drawn by the object's <see cref="MeshRenderer"/>. Anything that
/// reads the filter's mesh (afterimages, mesh effects) sees the drawn pose.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, IAnimationPlayer
{
    public SkeletonDataAsset? skeletonDataAsset;
    /// <summary>Skin set when the skeleton is made; empty keeps the default skin.</summary>
    public string initialSkinName = "";
    /// <summary>Animation started on track 0 when the skeleton is made; empty plays none.</summary>
    public string startingAnimation = "";
    public bool startingLoop = true;
    public float timeScale = 1;
    /// <summary>Vertex colours multiplied by their alpha for every material (those flagged premultiplied always are).</summary>
    public bool pmaVertexColors;

    private readonly SkeletonMeshBuilder _builder = new();
    private MeshFilter? _filter;
    private MeshRenderer? _renderer;
    private SkeletonDataAsset? _failed;

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState { get; private set; }
    public bool valid => Skeleton is not null;

    /// <summary>Runs after the state posed the skeleton's local pose, before world transforms.</summary>
    public event Action<SkeletonAnimation>? UpdateLocal;
    /// <summary>Runs after world transforms, before the mesh is built.</summary>
    public event Action<SkeletonAnimation>? UpdateWorld;

    /// <summary>The animation playing on track 0; setting it plays that animation there, looping as <see cref="startingLoop"/> (unless it is already playing).</summary>
    public string? AnimationName
    {
        get => AnimationState?.GetCurrentAnimationName(0);
        set
        {
            if (AnimationState is null || string.IsNullOrEmpty(value)) return;
            if (AnimationState.GetCurrentAnimationName(0) == value) return;
            AnimationState.SetAnimation(0, value, startingLoop);
        }
    }

    /// <summary>The animation playing on track 0, or null.</summary>
    public string? CurrentAnimation => AnimationState?.GetCurrentAnimationName(0);

    /// <summary>Starts <paramref name="animation"/> from its beginning on track 0 (mixing from what played there).</summary>
    public void Play(string animation, bool loop)
    {
        if (AnimationState is null && (skeletonDataAsset is null || !Initialize(false))) return;
        AnimationState!.SetAnimation(0, animation, loop);
    }

    public MeshFilter? MeshFilter => _filter;
    public MeshRenderer? MeshRenderer => _renderer;

    /// <summary>The mesh built last.</summary>
    public Mesh Mesh => _builder.Mesh;

    protected override void Awake()
    {
        if (skeletonDataAsset is not null) Initialize(false);
    }

    /// <summary>
    /// Makes the skeleton and animation state from <see cref="skeletonDataAsset"/> (again when
    /// <paramref name="overwrite"/>), and the mesh filter and renderer if the object lacks them.
    /// Returns false (after an error line) when the data cannot be read.
    /// </summary>
    public bool Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite) return true;
        Skeleton = null;
        AnimationState = null;
        var data = skeletonDataAsset?.GetSkeletonData();
        var stateData = data is null ? null : skeletonDataAsset!.GetAnimationStateData();
        if (data is null || stateData is null)
        {
            _failed = skeletonDataAsset;
            return false;
        }
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName))
        {
            var skin = data.FindSkin(initialSkinName);
            if (skin is null) Log.Warning($"Skeleton '{data.Name}' has no skin '{initialSkinName}'; the default skin is kept.");
            else
            {
                skeleton.SetSkin(skin);
                skeleton.SetSlotsToSetupPose();
            }
        }
        Skeleton = skeleton;
        AnimationState = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            if (data.FindAnimation(startingAnimation) is null) Log.Warning($"Skeleton '{data.Name}' has no animation '{startingAnimation}'.");
            else AnimationState.SetAnimation(0, startingAnimation, startingLoop);
        }
        _filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        _filter.mesh = _builder.Mesh;
        AnimationState.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        BuildMesh();
        return true;
    }

    protected override void Update()
    {
        // An asset that failed is not read again every frame (its error is logged once); a new one is.
        if (Skeleton is null && skeletonDataAsset is not null && (!ReferenceEquals(skeletonDataAsset, _failed) ? !Initialize(false) : true)) return;
        Step(Time.DeltaTime);
    }

    /// <summary>Moves the animation on by <paramref name="deltaTime"/> seconds and poses the skeleton (no mesh).</summary>
    public void Step(float deltaTime)
    {
        var skeleton = Skeleton;
        var state = AnimationState;
        if (skeleton is null || state is null) return;
        state.Update(deltaTime * timeScale);
        state.Apply(skeleton);
        UpdateLocal?.Invoke(this);
        skeleton.UpdateWorldTransform();
        UpdateWorld?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        if (Skeleton is not null) BuildMesh();
    }

    /// <summary>Builds the mesh of the current pose into the filter and gives the renderer its materials.</summary>
    public void BuildMesh()
    {
        if (Skeleton is null) return;
        _builder.Build(Skeleton, pmaVertexColors);
        if (_filter is not null && !_filter.IsDestroyed && !ReferenceEquals(_filter.mesh, _builder.Mesh)) _filter.mesh = _builder.Mesh;
        if (_renderer is not null && !_renderer.IsDestroyed)
        {
            _renderer.mesh = _builder.Mesh;
            var mats = _builder.Materials;
            if (_renderer.materials is null || !SameMaterials(_renderer.materials, mats)) _renderer.materials = mats.ToArray();
            _renderer.material = mats.Count > 0 ? mats[0] : null;
        }
    }

    private static bool SameMaterials(Material?[] have, List<Material> want)
    {
        if (have.Length != want.Count) return false;
        for (int i = 0; i < have.Length; i++) if (!ReferenceEquals(have[i], want[i])) return false;
        return true;
    }

    /// <summary>Poses the skeleton's slots from the setup pose and the current animation state at once.</summary>
    public void RefreshAttachments()
    {
        if (Skeleton is null) return;
        Skeleton.SetSlotsToSetupPose();
        AnimationState?.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}

/// <summary>
/// Turns a posed skeleton into one mesh: each region a quad, each mesh attachment its triangles, in
/// draw order, with slot colours; consecutive attachments with the same material share a submesh.
/// The arrays grow when needed and are reused, so a steady animation allocates nothing.
/// </summary>
public sealed class SkeletonMeshBuilder
{
    private float[] _world = new float[64];
    private Vector3[] _vertices = new Vector3[64];
    private Vector2[] _uvs = new Vector2[64];
    private Color32[] _colors = new Color32[64];
    private int[] _triangles = new int[96];
    private SubMesh[] _subs = new SubMesh[4];
    private static readonly int[] s_quad = { 0, 1, 2, 2, 3, 0 };

    public Mesh Mesh { get; } = new() { Name = "Skeleton Mesh" };

    /// <summary>The material of each submesh built last.</summary>
    public List<Material> Materials { get; } = new();

    public int VertexCount { get; private set; }
    public int TriangleIndexCount { get; private set; }

    public void Build(Skeleton skeleton, bool pma)
    {
        int vc = 0, tc = 0, sc = 0;
        Materials.Clear();
        Material? current = null;
        bool currentPma = false;
        var sk = skeleton.Color;
        var order = skeleton.DrawOrder;
        for (int s = 0; s < order.Count; s++)
        {
            var slot = order[s];
            float[] uvs;
            int[] tris;
            int n;
            Color ac;
            Material? mat;
            switch (slot.Attachment)
            {
                case RegionAttachment r:
                    n = 4;
                    Ensure(ref _world, 8);
                    r.ComputeWorldVertices(slot.Bone, _world, 0);
                    uvs = r.UVs;
                    tris = s_quad;
                    ac = r.Color;
                    mat = r.Material;
                    break;
                case MeshAttachment m:
                    n = m.VertexCount;
                    if (n == 0) continue;
                    Ensure(ref _world, n * 2);
                    m.ComputeWorldVertices(slot, _world, 0);
                    uvs = m.UVs;
                    tris = m.Triangles;
                    ac = m.Color;
                    mat = m.Material;
                    break;
                default:
                    continue;
            }
            var c = sk * slot.Color * ac;
            if (c.a <= 0 || mat is null) continue;
            if (sc == 0 || !ReferenceEquals(mat, current))
            {
                if (sc > 0) _subs[sc - 1].count = tc - _subs[sc - 1].start;
                if (sc == _subs.Length) Array.Resize(ref _subs, sc * 2);
                _subs[sc++] = new SubMesh(tc, 0);
                Materials.Add(mat);
                current = mat;
                currentPma = pma || mat.GetFloat(RenderSystem.PremultipliedAlphaProperty) > 0;
            }
            if (currentPma) { c.r *= c.a; c.g *= c.a; c.b *= c.a; }
            var c32 = c.ToColor32();
            Grow(ref _vertices, vc + n);
            Grow(ref _uvs, vc + n);
            Grow(ref _colors, vc + n);
            Grow(ref _triangles, tc + tris.Length);
            var w = _world;
            for (int i = 0; i < n; i++)
            {
                _vertices[vc + i] = new Vector3(w[i * 2], w[i * 2 + 1], 0);
                _uvs[vc + i] = new Vector2(uvs[i * 2], uvs[i * 2 + 1]);
                _colors[vc + i] = c32;
            }
            for (int i = 0; i < tris.Length; i++) _triangles[tc + i] = vc + tris[i];
            vc += n;
            tc += tris.Length;
        }
        if (sc > 0) _subs[sc - 1].count = tc - _subs[sc - 1].start;
        var mesh = Mesh;
        mesh.vertices = _vertices;
        mesh.uv = _uvs;
        mesh.colors = _colors;
        mesh.triangles = _triangles;
        mesh.subMeshes = _subs;
        // An empty skeleton draws nothing: one empty run rather than "all of the triangles".
        if (sc == 0) _subs[0] = new SubMesh(0, 0);
        mesh.subMeshCount = Math.Max(sc, 1);
        VertexCount = vc;
        TriangleIndexCount = tc;
    }

    private static void Ensure(ref float[] a, int n)
    {
        if (a.Length < n) a = new float[Math.Max(n, a.Length * 2)];
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        int size = a.Length;
        while (size < n) size *= 2;
        Array.Resize(ref a, size);
    }
}
