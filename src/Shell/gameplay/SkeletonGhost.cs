using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// One afterimage: a snapshot of the object's mesh at capture (its own copy of the vertex data, taken
/// from a pool), a material copied from the renderer's with the effect shader, the local-to-world
/// matrix at capture, and its life.
/// </summary>
public sealed class GhostImange
{
    public Mesh? mesh;
    public Material? material;
    public Matrix4x4 matrix;
    public float duration;
    public float time;

    /// <summary>The renderer material this image's material was copied from (so a pooled image can keep its copy).</summary>
    internal Material? source;
}

/// <summary>
/// Leaves a fading trail of afterimages: for <see cref="Duration"/> seconds it captures the object's
/// mesh every <see cref="Interval"/> seconds; each afterimage is drawn every frame with its own
/// material (shader <see cref="effShader"/>, "_Color" <see cref="Tint"/> with alpha falling from
/// <see cref="StartAlpha"/> to 0 over <see cref="FadeoutTime"/>) where it was captured, and removed
/// once its time is up. The defaults (white, from 1) draw a fresh afterimage as opaque as the
/// character; a trail meant to read as motion starts lower.
/// </summary>
public sealed class SkeletonGhost : Behaviour
{
    public bool IncludeMeshFilter = true;
    public Shader? effShader;
    public float Duration = 5;
    public float Interval = 0.2f;
    public float FadeoutTime = 1;
    /// <summary>The opacity of a fresh afterimage.</summary>
    public float StartAlpha = 1;
    /// <summary>The colour afterimages are tinted with (its alpha is not used).</summary>
    public Color Tint = Color.White;

    private float mTime = 5;
    private readonly List<GhostImange> mImageList = new();
    private Material? mat;

    private readonly Stack<GhostImange> _pool = new();
    private WaitForSeconds? _wait;

    /// <summary>The afterimages, oldest first.</summary>
    public IReadOnlyList<GhostImange> Images => mImageList;

    /// <summary>The material <see cref="RefreshMat"/> read last.</summary>
    public Material? Mat => mat;

    protected override void Start() => Play();

    /// <summary>Captures again for <see cref="Duration"/> seconds (a further capture task on the same remaining time).</summary>
    public void Play()
    {
        mTime = Duration;
        StartCoroutine(CaptureTask());
    }

    public void RefreshMat() => mat = GetComponent<MeshRenderer>()?.material;

    private IEnumerator CaptureTask()
    {
        if (Interval <= 0)
        {
            // A non-positive interval would never let time pass between captures: one per frame instead.
            Log.Warning($"SkeletonGhost on '{SceneObject.Name}': Interval {Interval} is not positive; capturing once per frame.");
            while (mTime > 0)
            {
                Capture();
                yield return null;
                mTime -= Time.DeltaTime;
            }
            yield break;
        }
        while (mTime > 0)
        {
            Capture();
            float interval = Interval;
            if (_wait is null || _wait.Seconds != interval) _wait = new WaitForSeconds(interval);
            yield return _wait;
            mTime -= interval;
        }
    }

    private void Capture()
    {
        // A skeleton builds its mesh after all per-frame work; build it now so the capture shows this frame's pose.
        if (GetComponent<Engine.Skeleton.SkeletonAnimation>() is { valid: true } skeleton) skeleton.BuildMesh();
        var filter = GetComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        var source = filter?.mesh ?? renderer?.mesh;
        var material = renderer?.material;
        if (source is null || material is null) return;
        var img = _pool.Count > 0 ? _pool.Pop() : new GhostImange();
        img.mesh = Snapshot(source, img.mesh);
        if (img.material is null || !ReferenceEquals(img.source, material))
        {
            img.material = new Material(material);
            img.source = material;
        }
        img.material.shader = effShader ?? material.shader;
        img.material.color = new Color(Tint.r, Tint.g, Tint.b, Math.Clamp(StartAlpha, 0, 1));
        img.matrix = Transform.LocalToWorldMatrix;
        img.duration = img.time = FadeoutTime;
        mImageList.Add(img);
    }

    /// <summary>Copies the mesh's data into <paramref name="into"/> (its arrays reused when large enough).</summary>
    private static Mesh Snapshot(Mesh source, Mesh? into)
    {
        into ??= new Mesh { Name = "Afterimage" };
        Copy(source.vertices, ref into.vertices);
        Copy(source.uv, ref into.uv);
        Copy(source.colors, ref into.colors);
        Copy(source.triangles, ref into.triangles);
        Copy(source.subMeshes, ref into.subMeshes);
        into.subMeshCount = source.subMeshCount;
        return into;
    }

    private static void Copy<T>(T[] from, ref T[] to)
    {
        if (to.Length != from.Length) to = new T[from.Length];
        Array.Copy(from, to, from.Length);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        int layer = SceneObject.Layer;
        // Afterimages trail behind the character: drawn just before its renderer's sorting order.
        int order = GetComponent<MeshRenderer>() is { } r ? r.sortingOrder - 1 : int.MaxValue;
        bool expired = false;
        for (int i = 0; i < mImageList.Count; i++)
        {
            var img = mImageList[i];
            img.time -= dt;
            if (img.material!.HasProperty("_Color"))
                img.material.SetColor("_Color", new Color(Tint.r, Tint.g, Tint.b, Math.Clamp(StartAlpha, 0, 1) * MathF.Max(img.duration > 0 ? img.time / img.duration : 0, 0)));
            Graphics.DrawMesh(img.mesh!, img.matrix, img.material, layer, null, order);
            if (img.time <= 0) expired = true;
        }
        if (!expired) return;
        for (int i = mImageList.Count - 1; i >= 0; i--)
        {
            var img = mImageList[i];
            if (img.time > 0) continue;
            mImageList.RemoveAt(i);
            _pool.Push(img);
        }
    }
}
