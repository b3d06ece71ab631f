using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Something a camera draws: sprite and mesh renderers.</summary>
public interface IRenderer
{
    int SortingOrder { get; }
    void Draw(DrawList list, in CameraView view);
}

/// <summary>Something drawn over all cameras into the window (canvases, the immediate-mode GUI), in <see cref="SortKey"/> order.</summary>
public interface IScreenDrawer
{
    int SortKey { get; }
    void DrawScreen(DrawList screen);
}

/// <summary>A camera's mapping from world units to target pixels (y down), and its clip.</summary>
public readonly struct CameraView
{
    private readonly float _ax, _bx, _ay, _by;

    public CameraView(Camera cam)
    {
        Camera = cam;
        int th = cam.TargetHeight;
        var p = cam.pixelRect;
        var c = cam.Transform.Position;
        float hh = cam.orthographicSize, hw = cam.orthographicSize * cam.aspect;
        _ax = p.width / (2 * hw);
        _bx = p.x + 0.5f * p.width - c.X * _ax;
        _ay = -p.height / (2 * hh);
        _by = th - p.y - 0.5f * p.height - c.Y * _ay;
        Clip = p.x <= 0 && p.y <= 0 && p.width >= cam.TargetWidth && p.height >= th
            ? ClipRect.None
            : new ClipRect((int)p.x, (int)(th - p.y - p.height), (int)p.width, (int)p.height);
    }

    public ClipRect Clip { get; }

    /// <summary>The camera this view is of (null for a default view).</summary>
    public Camera? Camera { get; }

    /// <summary>Local point (x, y) through the local-to-world matrix <paramref name="m"/> into target pixels.</summary>
    public Vector2 ToTarget(in Matrix4x4 m, float x, float y) =>
        new(_ax * (x * m.M11 + y * m.M21 + m.M41) + _bx, _ay * (x * m.M12 + y * m.M22 + m.M42) + _by);
}

/// <summary>
/// Drawing of the current loop (its <see cref="RenderState"/>): cameras in depth order (each clearing
/// and drawing its renderers sorted by sorting order, then by when they were enabled), meshes queued
/// for the frame, then the screen drawers (canvases) over everything. A backend calls
/// <see cref="BuildFrame"/> and submits the result to its <see cref="IRenderDevice"/>.
/// </summary>
public static class RenderSystem
{
    /// <summary>The current loop's drawing.</summary>
    internal static RenderState Current => EngineContext.Current.Get<RenderState>();

    /// <summary>The backend's drawing device (null headless without one).</summary>
    public static IRenderDevice? Device { get => Current.Device; set => Current.Device = value; }

    /// <summary>The window's colour where no camera clears it.</summary>
    public static Color ScreenClearColor { get => Current.ScreenClearColor; set => Current.ScreenClearColor = value; }

    /// <summary>The frame built last.</summary>
    public static RenderFrame LastFrame => Current.LastFrame;

    public static int RendererCount => Current.RendererCount;

    internal static void Register<T>(T r) where T : Behaviour, IRenderer => Current.Register(r);

    internal static void Unregister(IRenderer r) => Current.Unregister(r);

    public static void AddScreenDrawer(IScreenDrawer d) => Current.AddScreenDrawer(d);
    public static void RemoveScreenDrawer(IScreenDrawer d) => Current.RemoveScreenDrawer(d);

    internal static void QueueMesh(Mesh mesh, Matrix4x4 m, Material mat, int layer, Camera? cam, int sortingOrder = int.MaxValue) => Current.QueueMesh(mesh, m, mat, layer, cam, sortingOrder);

    /// <summary>Builds this frame's draw lists from the scene.</summary>
    public static RenderFrame BuildFrame() => Current.BuildFrame();

    internal static void ClipBatchesFrom(DrawList list, int start, ClipRect clip)
    {
        var batches = list.BatchSpan;
        for (int i = start; i < batches.Length; i++) batches[i].clip = batches[i].clip.Intersect(clip);
    }

    internal static void EmitMesh(DrawList list, in CameraView view, Mesh mesh, Material material, in Matrix4x4 m)
    {
        if (mesh.subMeshCount > 0)
        {
            int count = Math.Min(mesh.subMeshCount, mesh.subMeshes.Length);
            for (int i = 0; i < count; i++) EmitMesh(list, view, mesh, material, m, mesh.subMeshes[i].start, mesh.subMeshes[i].count);
            return;
        }
        EmitMesh(list, view, mesh, material, m, 0, mesh.triangles.Length);
    }

    /// <summary>The float property a material sets to 1 when its texture and colours hold premultiplied alpha.</summary>
    public const string PremultipliedAlphaProperty = "_PremultipliedAlpha";

    internal static void EmitMesh(DrawList list, in CameraView view, Mesh mesh, Material material, in Matrix4x4 m, int start, int count)
    {
        var tris = mesh.triangles;
        var verts = mesh.vertices;
        if (start < 0 || count <= 0 || start >= tris.Length || verts.Length == 0) return;
        count = Math.Min(count, tris.Length - start);
        var uv = mesh.uv;
        var colors = mesh.colors;
        var tint = material.color;
        var kind = material.shader.Kind;
        bool pma = kind == ShaderKind.Default && material.GetFloat(PremultipliedAlphaProperty) > 0;
        // Premultiplied colours fade with the tint's alpha in all four channels.
        if (pma) tint = new Color(tint.r * tint.a, tint.g * tint.a, tint.b * tint.a, tint.a);
        var blend = kind == ShaderKind.Additive ? BlendMode.Additive : pma ? BlendMode.Premultiplied : BlendMode.Alpha;
        int n = count - count % 3;
        bool white = tint == Color.White;
        var tint32 = tint.ToColor32();
        var span = list.Reserve(material.mainTexture, null, kind, blend, Topology.Triangles, ClipRect.None, n);
        for (int i = 0; i < n; i++)
        {
            int k = tris[start + i];
            if ((uint)k >= (uint)verts.Length) { span[i] = default; continue; }
            var p = verts[k];
            var t = k < uv.Length ? uv[k] : Vector2.Zero;
            // An untinted material passes vertex colours through as they are.
            var c32 = k < colors.Length ? (white ? colors[k] : (colors[k].ToColor() * tint).ToColor32()) : tint32;
            span[i] = new DrawVertex(view.ToTarget(m, p.X, p.Y), new Vector2(t.X, 1 - t.Y), c32);
        }
    }
}

/// <summary>Drawing as a module: each loop gets its own renderers, cameras and screen drawers.</summary>
internal sealed class RenderModule : IEngineModule
{
    public void Install(EngineLoop loop) => loop.Context.Set(new RenderState());

    public void Dispose() { }
}

/// <summary>
/// One loop's drawing (read through <see cref="RenderSystem"/>). Builds each frame's draw lists: cameras in depth order (each clearing and drawing its renderers
/// sorted by sorting order, then by when they were enabled), meshes queued for the frame, then the
/// screen drawers (canvases) over everything. A backend calls <see cref="BuildFrame"/> and submits the
/// result to its <see cref="IRenderDevice"/>.
/// </summary>
internal sealed class RenderState
{
    private readonly List<Entry> _renderers = new();
    private readonly List<Entry> _sorted = new();
    private readonly List<IScreenDrawer> _screenDrawers = new();
    private readonly List<IScreenDrawer> _drawerScratch = new();
    private readonly List<Camera> _cameraScratch = new();
    private readonly List<QueuedMesh> _queued = new();
    private readonly RenderFrame _frame = new();
    // A Comparison, not an IComparer: sorting with a comparer object allocates a delegate per call.
    // It compares the orders cached in the entries, read once per frame.
    private static readonly Comparison<Entry> s_entryOrder = (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };
    // Bumped when a renderer is registered or leaves; the sorted list is rebuilt only then.
    private int _registryVersion;
    private int _sortedVersion = -1;
    private static readonly Comparison<Camera> s_cameraOrder = (a, b) =>
    {
        // Targets first (their pictures may be shown by later cameras), then depth.
        int ta = a.targetTexture is null ? 1 : 0, tb = b.targetTexture is null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.depth.CompareTo(b.depth);
    };
    private static readonly Comparison<IScreenDrawer> s_drawerOrder = (a, b) => a.SortKey.CompareTo(b.SortKey);
    private long _sequence;

    private record struct Entry(IRenderer Renderer, Behaviour Owner, long Sequence)
    {
        public int Order;
    }
    private record struct QueuedMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int Order);


    /// <summary>The backend's drawing device (null headless without one).</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>The window's colour where no camera clears it.</summary>
    public Color ScreenClearColor { get; set; } = Color.FromBytes(28, 32, 44);

    /// <summary>The frame built last.</summary>
    public RenderFrame LastFrame => _frame;

    public int RendererCount => _renderers.Count;

    /// <summary>Enabled cameras of this loop, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    public void Reset()
    {
        _renderers.Clear();
        _sorted.Clear();
        _registryVersion++;
        _screenDrawers.Clear();
        _queued.Clear();
        Cameras.Clear();
        Device = null;
        ScreenClearColor = Color.FromBytes(28, 32, 44);
        _frame.Clear();
    }

    public void Register<T>(T r) where T : Behaviour, IRenderer
    {
        _renderers.Add(new Entry(r, r, ++_sequence));
        _registryVersion++;
    }

    public void Unregister(IRenderer r)
    {
        for (int i = _renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_renderers[i].Renderer, r)) { _renderers.RemoveAt(i); _registryVersion++; return; }
    }

    /// <summary>
    /// Keeps <see cref="_sorted"/> in drawing order. Sorting orders are read once per frame in one
    /// linear pass; the list is sorted only when that pass finds it out of order (an order changed)
    /// or the set of renderers changed, so an unchanged scene costs the same per renderer at any size.
    /// </summary>
    private void UpdateSorted()
    {
        bool rebuilt = _sortedVersion != _registryVersion;
        if (rebuilt)
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            _sortedVersion = _registryVersion;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_sorted);
        bool inOrder = true;
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            e.Order = e.Renderer.SortingOrder;
            if (i > 0 && inOrder)
            {
                ref var prev = ref span[i - 1];
                if (prev.Order > e.Order || (prev.Order == e.Order && prev.Sequence > e.Sequence)) inOrder = false;
            }
        }
        if (!inOrder) _sorted.Sort(s_entryOrder);
    }

    public void AddScreenDrawer(IScreenDrawer d) { if (!_screenDrawers.Contains(d)) _screenDrawers.Add(d); }
    public void RemoveScreenDrawer(IScreenDrawer d) => _screenDrawers.Remove(d);

    public void QueueMesh(Mesh mesh, Matrix4x4 m, Material mat, int layer, Camera? cam, int sortingOrder = int.MaxValue)
    {
        // Kept in sorting order, queue order among equals.
        int i = _queued.Count;
        while (i > 0 && _queued[i - 1].Order > sortingOrder) i--;
        _queued.Insert(i, new QueuedMesh(mesh, m, mat, layer, cam, sortingOrder));
    }

    /// <summary>Builds this frame's draw lists from the scene.</summary>
    public RenderFrame BuildFrame()
    {
        _frame.Clear();
        _cameraScratch.Clear();
        _cameraScratch.AddRange(Cameras);
        _cameraScratch.Sort(s_cameraOrder);

        UpdateSorted();

        DrawList? screen = null;
        bool screenCleared = false;
        foreach (var cam in _cameraScratch)
        {
            DrawList list;
            var clear = cam.clearFlags == CameraClearFlags.SolidColor ? cam.backgroundColor : (Color?)null;
            if (cam.targetTexture is { } rt)
            {
                list = _frame.Open(rt, clear, rt.Width, rt.Height);
                rt.DrawnFrame = Time.FrameCount;
            }
            else
            {
                if (screen is null)
                {
                    screen = _frame.Open(null, clear ?? ScreenClearColor, Screen.Width, Screen.Height);
                    screenCleared = true;
                }
                list = screen;
            }
            DrawCamera(cam, list);
        }
        if (!screenCleared) screen = _frame.Open(null, ScreenClearColor, Screen.Width, Screen.Height);

        _drawerScratch.Clear();
        _drawerScratch.AddRange(_screenDrawers);
        _drawerScratch.Sort(s_drawerOrder);
        foreach (var d in _drawerScratch)
        {
            try { d.DrawScreen(screen!); }
            catch (Exception e) { Log.Exception(e); }
        }
        _queued.Clear();
        return _frame;
    }

    private void DrawCamera(Camera cam, DrawList list)
    {
        var view = new CameraView(cam);
        int mask = cam.cullingMask;
        int start = list.BatchCount;
        int qi = 0;
        foreach (var e in _sorted)
        {
            // Queued meshes with a lower sorting order go in before this renderer.
            while (qi < _queued.Count && _queued[qi].Order < e.Renderer.SortingOrder) EmitQueued(list, view, cam, mask, _queued[qi++]);
            var layer = e.Owner.SceneObject.Layer;
            if ((mask & (1 << layer)) == 0) continue;
            try { e.Renderer.Draw(list, view); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        while (qi < _queued.Count) EmitQueued(list, view, cam, mask, _queued[qi++]);
        if (!view.Clip.IsNone) RenderSystem.ClipBatchesFrom(list, start, view.Clip);
    }

    private static void EmitQueued(DrawList list, in CameraView view, Camera cam, int mask, in QueuedMesh q)
    {
        if (q.Camera is not null && q.Camera != cam) return;
        if ((mask & (1 << q.Layer)) == 0) return;
        RenderSystem.EmitMesh(list, view, q.Mesh, q.Material, q.Matrix);
    }

}
