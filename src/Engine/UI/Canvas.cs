using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a screen of UI. An overlay canvas is drawn over all cameras in the window: its
/// rectangle covers the screen in canvas units (screen pixels divided by <see cref="scaleFactor"/>),
/// its origin is the screen's centre. A camera canvas (<see cref="RenderMode.ScreenSpaceCamera"/>
/// with a <see cref="worldCamera"/>) covers that camera's view in the same units: it stands in the
/// world in front of the camera (<see cref="planeDistance"/>), follows it, and is drawn by it over
/// its world; without a live camera it is an overlay. A world canvas stands where its transform puts
/// it and is drawn by the cameras like a sprite. Camera and world canvases map screen points
/// through their camera (the world canvas's, or the main camera), for touches as for drawing.
/// Canvases draw in <see cref="sortingOrder"/> order, each in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour, IScreenDrawer, IRenderer, ICloneCallback
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static CanvasState State => EngineContext.Current.Get<CanvasState>();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;
    public bool pixelPerfect;
    public Camera? worldCamera;
    /// <summary>How far in front of its camera a camera canvas stands (world units along z).</summary>
    public float planeDistance = 100;

    private float _scaleFactor = 1;
    private List<Item> _items = new();

    public void OnCloned(Func<EngineObject?, EngineObject?> remap) => _items = new List<Item>();
    private static List<Canvas> s_roots => State.s_roots;
    private static Vector3[] s_corners => State.s_corners;
    private static ref long s_sequence => ref State.s_sequence;
    private long _sequence;

    /// <summary>A graphic in drawing order with what its ancestors make of it.</summary>
    internal struct Item
    {
        public Graphic graphic;
        /// <summary>Screen clip (y up); width &lt; 0 for none.</summary>
        public Rect clip;
        public float alpha;
        public bool blocksRaycasts;
        public bool interactable;
    }

    public float scaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1;
    }

    public bool isRootCanvas => RootOf(Transform) == this;

    int IScreenDrawer.SortKey => sortingOrder;

    /// <summary>A camera canvas draws over its camera's world; a world canvas among the sprites by its order.</summary>
    int IRenderer.SortingOrder => renderMode == RenderMode.WorldSpace ? sortingOrder : (1 << 30) + sortingOrder;

    /// <summary>
    /// The camera that maps this canvas to the screen: none for an overlay (and for a camera canvas
    /// without a live camera, which is drawn as one); its camera for a camera canvas; its camera or
    /// the main camera for a world canvas.
    /// </summary>
    public Camera? EventCamera => renderMode switch
    {
        RenderMode.ScreenSpaceCamera => Live(worldCamera),
        RenderMode.WorldSpace => Live(worldCamera) ?? Camera.main,
        _ => null,
    };

    private static Camera? Live(Camera? c) => c is not null && !c.IsDestroyed && c.IsActiveAndEnabled ? c : null;

    /// <summary>The camera to map with: none for a canvas drawn as an overlay, else the one given (a press's camera) or the canvas's own.</summary>
    private Camera? MappingCamera(Camera? given)
    {
        var own = EventCamera;
        return own is null ? null : Live(given) ?? own;
    }

    /// <summary>Root canvases that are enabled, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> Roots => s_roots;

    internal IReadOnlyList<Item> Items => _items;

    internal long Sequence => _sequence;

    /// <summary>The outermost canvas above (or on) <paramref name="t"/>.</summary>
    public static Canvas? RootOf(Transform t)
    {
        Canvas? found = null;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.Enabled) { found = c; break; }
        }
        return found;
    }

    /// <summary>Runs every canvas's layout and mesh building now (as drawing does).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in s_roots) c.Prepare();
    }

    protected override void OnEnable()
    {
        _sequence = ++s_sequence;
        s_roots.Add(this);
        RenderSystem.AddScreenDrawer(this);
        RenderSystem.Register(this);
    }

    protected override void OnDisable()
    {
        s_roots.Remove(this);
        RenderSystem.RemoveScreenDrawer(this);
        RenderSystem.Unregister(this);
    }

    /// <summary>Canvas point (units; for an overlay the origin is the screen centre) to screen pixels (y up), through the canvas's camera.</summary>
    public Vector2 CanvasToScreen(Vector2 p) => CanvasToScreen(p, null);

    /// <summary>As <see cref="CanvasToScreen(Vector2)"/>, through <paramref name="cam"/> when the canvas maps through a camera.</summary>
    public Vector2 CanvasToScreen(Vector2 p, Camera? cam)
    {
        var c = MappingCamera(cam);
        if (c is null) return new(Screen.Width / 2f + p.X * _scaleFactor, Screen.Height / 2f + p.Y * _scaleFactor);
        var s = c.WorldToScreenPoint(Vector3.Transform(new Vector3(p, 0), Transform.LocalToWorldMatrix));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenToCanvas(Vector2 s) => ScreenToCanvas(s, null, out var p) ? p : default;

    /// <summary>
    /// A screen point (y up) on the canvas's plane, in canvas units; through <paramref name="cam"/> (or
    /// the canvas's camera) when it maps through one. False when the camera looks along the plane.
    /// </summary>
    public bool ScreenToCanvas(Vector2 s, Camera? cam, out Vector2 canvasPoint)
    {
        var c = MappingCamera(cam);
        if (c is null)
        {
            canvasPoint = new((s.X - Screen.Width / 2f) / _scaleFactor, (s.Y - Screen.Height / 2f) / _scaleFactor);
            return true;
        }
        // The camera looks along z: the screen point is a line of world points; where it meets the canvas.
        var w = c.ScreenToWorldPoint(new Vector3(s, 0));
        var toLocal = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(new Vector3(w.X, w.Y, 0), toLocal);
        var d = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(d.Z) < 1e-6f)
        {
            canvasPoint = default;
            return false;
        }
        var hit = o - d * (o.Z / d.Z);
        canvasPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>
    /// Sizes the root rectangle to what it covers (the screen, or its camera's view standing in front
    /// of the camera; a world canvas keeps its own) and collects the graphics in drawing order.
    /// </summary>
    internal void Prepare()
    {
        if (Parent() is not null) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled && renderMode != RenderMode.WorldSpace) _scaleFactor = scaler.ComputeScale();
        var cam = EventCamera;
        if (SceneObject.RectTransform is { } rt && renderMode != RenderMode.WorldSpace)
        {
            var pixels = cam?.pixelRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
            var size = new Vector2(pixels.width / _scaleFactor, pixels.height / _scaleFactor);
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            var position = Vector3.Zero;
            var scale = Vector3.One;
            if (cam is not null)
            {
                // In front of the camera, one canvas unit covering scaleFactor of its pixels.
                var c = cam.Transform.Position;
                var centre = cam.ScreenToWorldPoint(new Vector3(pixels.x + pixels.width / 2, pixels.y + pixels.height / 2, 0));
                position = new Vector3(centre.X, centre.Y, c.Z + planeDistance);
                float k = pixels.height > 0 ? 2 * cam.orthographicSize / pixels.height * _scaleFactor : 1;
                scale = new Vector3(k, k, 1);
            }
            if (rt.LocalPosition != position) rt.LocalPosition = position;
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (cam is not null && rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        _items.Clear();
        Walk(Transform, new Rect(0, 0, -1, -1), 1f, true, true);
        for (int i = 0; i < _items.Count; i++) _items[i].graphic.depth = i;
    }

    private Transform? Parent() => Transform.Parent;

    private void Walk(Transform t, Rect clip, float alpha, bool blocks, bool interactable)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (t is RectTransform layout) layout.SyncLayout();
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; interactable = g.interactable; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; interactable &= g.interactable; }
                    break;
                case RectMask2D m when m.Enabled && so.RectTransform is { } mrt:
                    clip = Intersect(clip, ScreenRectOf(mrt));
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.Enabled)
                _items.Add(new Item { graphic = gr, clip = clip, alpha = alpha, blocksRaycasts = blocks, interactable = interactable });
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], clip, alpha, blocks, interactable);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        if (a.width < 0) return b;
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The screen rectangle (y up) covering a rectangle transform on this canvas.</summary>
    internal Rect ScreenRectOf(RectTransform rt)
    {
        rt.GetWorldCorners(s_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var toCanvas = Transform.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(s_corners[i], toCanvas);
            var s = CanvasToScreen(new Vector2(p.X, p.Y));
            x0 = Math.Min(x0, s.X); y0 = Math.Min(y0, s.Y); x1 = Math.Max(x1, s.X); y1 = Math.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>An overlay (or a camera canvas without a live camera) draws over everything.</summary>
    void IScreenDrawer.DrawScreen(DrawList screen)
    {
        if (renderMode == RenderMode.WorldSpace || EventCamera is not null) return;
        Prepare();
        float sx = _scaleFactor;
        Emit(screen, Screen.Height, Transform.WorldToLocalMatrix * Matrix4x4.CreateScale(sx, -sx, 1) * Matrix4x4.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f, 0), default, false);
    }

    /// <summary>A camera canvas by its camera, a world canvas by every camera that sees its layer.</summary>
    void IRenderer.Draw(DrawList list, in CameraView view)
    {
        if (Parent() is not null) return;
        var cam = view.Camera;
        if (cam is null) return;
        if (renderMode == RenderMode.ScreenSpaceCamera ? !ReferenceEquals(EventCamera, cam) : renderMode != RenderMode.WorldSpace) return;
        Prepare();
        Emit(list, cam.TargetHeight, Matrix4x4.Identity, view, true);
    }

    /// <summary>
    /// The graphics' triangles into <paramref name="list"/>: each vertex through its graphic's world
    /// matrix, then <paramref name="toTarget"/> (world to target pixels, y down) or, for a canvas seen
    /// by a camera, the camera's <paramref name="view"/>.
    /// </summary>
    private void Emit(DrawList list, int h, Matrix4x4 toTarget, in CameraView view, bool throughView)
    {
        foreach (var item in _items)
        {
            var g = item.graphic;
            if (item.alpha <= 0) continue;
            VertexHelper vh;
            try { vh = g.RebuildIfNeeded(); }
            catch (Exception e) { Log.Exception(e); continue; }
            var verts = vh.Vertices;
            var idx = vh.Indices;
            if (idx.Count < 3) continue;
            var clip = item.clip.width < 0 ? ClipRect.None
                : new ClipRect((int)MathF.Floor(item.clip.x), (int)MathF.Floor(h - item.clip.yMax), (int)MathF.Ceiling(item.clip.width), (int)MathF.Ceiling(item.clip.height));
            if (!clip.IsNone && (clip.Width == 0 || clip.Height == 0)) continue;
            var world = g.Transform.LocalToWorldMatrix;
            var m = throughView ? world : world * toTarget;
            var mat = g.material;
            var tint = mat?.color ?? Color.White;
            tint.a *= item.alpha;
            bool plainTint = tint == Color.White;
            var shader = mat?.shader.Kind ?? ShaderKind.Default;
            var blend = shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
            int n = idx.Count - idx.Count % 3;
            int t = 0;
            while (t < n)
            {
                // A run of triangles that sample the same texture.
                int slot = verts[idx[t]].textureSlot;
                int end = t + 3;
                while (end < n && verts[idx[end]].textureSlot == slot) end += 3;
                var tex = g.TextureForSlot(slot);
                // Quad-tag vertices (slot -1) sample the material's second texture at their second coordinates.
                var second = slot == -1 ? mat?.GetTexture(Graphic.QuadTextureProperty) : null;
                if (second is not null) tex = second;
                var span = list.Reserve(tex, null, shader, blend, Topology.Triangles, clip, end - t);
                for (int k = t; k < end; k++)
                {
                    var v = verts[idx[k]];
                    float lx = v.position.X, ly = v.position.Y;
                    var at = throughView ? view.ToTarget(m, lx, ly) : new Vector2(lx * m.M11 + ly * m.M21 + m.M41, lx * m.M12 + ly * m.M22 + m.M42);
                    var c = v.color;
                    if (!plainTint) c = (c.ToColor() * tint).ToColor32();
                    // Texture space has v up; draw lists count v from the top row.
                    var uv = second is not null ? new Vector2(v.uv1.X, 1 - v.uv1.Y) : new Vector2(v.uv0.X, 1 - v.uv0.Y);
                    span[k - t] = new DrawVertex(at, uv, c);
                }
                t = end;
            }
        }
        FontRegistry.FlushAtlases();
    }
}

/// <summary>Scales a canvas: constant pixels, or with the screen against a reference resolution (1334 x 750 by default).</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1334, 750);
    /// <summary>0 matches the width, 1 the height, between blends them (logarithmically).</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1;

    internal float ComputeScale()
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1;
        float lw = MathF.Log2(Screen.Width / referenceResolution.X), lh = MathF.Log2(Screen.Height / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Fades everything below it and can make it non-interactive or no touch target.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips everything below it to its rectangle (drawing and touches).</summary>
public class RectMask2D : Behaviour
{
}

/// <summary>Clips its children to its rectangle; <see cref="showMaskGraphic"/> false hides its own graphic.</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;

    protected override void Update()
    {
        if (GetComponent<Graphic>() is { } g && !showMaskGraphic && g.color.a != 0) g.color = new Color(g.color.r, g.color.g, g.color.b, 0);
    }
}

public static class RectTransformUtility
{
    /// <summary>
    /// A screen point (y up) in <paramref name="rect"/>'s local space, through <paramref name="cam"/>
    /// (a press's camera) or, when none is given, the camera of the rectangle's canvas; false when it
    /// has no canvas or the point does not meet the canvas's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = Canvas.RootOf(rect);
        if (canvas is null || !canvas.ScreenToCanvas(screenPoint, cam, out var cp)) return false;
        var world = Vector3.Transform(new Vector3(cp, 0), canvas.Transform.LocalToWorldMatrix);
        var local = Vector3.Transform(world, rect.WorldToLocalMatrix);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p) && rect.Rect.ContainsInclusive(p);

    /// <summary>A rectangle transform's local point in screen pixels (y up).</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rect, Vector2 local)
    {
        var canvas = Canvas.RootOf(rect);
        if (canvas is null) return local;
        var world = Vector3.Transform(new Vector3(local, 0), rect.LocalToWorldMatrix);
        var cp = Vector3.Transform(world, canvas.Transform.WorldToLocalMatrix);
        return canvas.CanvasToScreen(new Vector2(cp.X, cp.Y));
    }
}

/// <summary>The per-loop state of <see cref="Canvas"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class CanvasState
{
    public readonly List<Canvas> s_roots = new();
    public readonly Vector3[] s_corners = new Vector3[4];
    public long s_sequence;
}
