using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a screen of UI, drawn over all cameras in the window. Its rectangle covers the screen
/// in canvas units (screen pixels divided by <see cref="scaleFactor"/>); its origin is the screen's
/// centre. Canvases draw in <see cref="sortingOrder"/> order, each in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour, IScreenDrawer, ICloneCallback
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool overrideSorting;
    public bool pixelPerfect;
    public Camera? worldCamera;

    private float _scaleFactor = 1;
    private List<Item> _items = new();

    public void OnCloned(Func<EngineObject?, EngineObject?> remap) => _items = new List<Item>();
    private static readonly List<Canvas> s_roots = new();
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static long s_sequence;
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

    /// <summary>Root canvases that are enabled, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> Roots => s_roots;

    internal IReadOnlyList<Item> Items => _items;

    internal long Sequence => _sequence;

    internal static void ResetAll() => s_roots.Clear();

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
    }

    protected override void OnDisable()
    {
        s_roots.Remove(this);
        RenderSystem.RemoveScreenDrawer(this);
    }

    /// <summary>Canvas point (units, origin at the screen centre) to screen pixels (y up).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(Screen.Width / 2f + p.X * _scaleFactor, Screen.Height / 2f + p.Y * _scaleFactor);

    public Vector2 ScreenToCanvas(Vector2 s) => new((s.X - Screen.Width / 2f) / _scaleFactor, (s.Y - Screen.Height / 2f) / _scaleFactor);

    /// <summary>Sizes the root rectangle to the screen and collects the graphics in drawing order.</summary>
    internal void Prepare()
    {
        if (Parent() is not null) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) _scaleFactor = scaler.ComputeScale();
        if (SceneObject.RectTransform is { } rt)
        {
            var size = new Vector2(Screen.Width / _scaleFactor, Screen.Height / _scaleFactor);
            if (rt.SizeDelta != size) rt.SizeDelta = size;
            if (rt.LocalPosition != Vector3.Zero) rt.LocalPosition = Vector3.Zero;
            if (rt.LocalScale != Vector3.One) rt.LocalScale = Vector3.One;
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

    void IScreenDrawer.DrawScreen(DrawList screen)
    {
        if (renderMode == RenderMode.WorldSpace) return;
        Prepare();
        int h = Screen.Height;
        var toCanvas = Transform.WorldToLocalMatrix;
        float sx = _scaleFactor, ox = Screen.Width / 2f, oy = h / 2f;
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
            var m = g.Transform.LocalToWorldMatrix * toCanvas;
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
                var span = screen.Reserve(tex, null, shader, blend, Topology.Triangles, clip, end - t);
                for (int k = t; k < end; k++)
                {
                    var v = verts[idx[k]];
                    float lx = v.position.X, ly = v.position.Y;
                    float cx = lx * m.M11 + ly * m.M21 + m.M41;
                    float cy = lx * m.M12 + ly * m.M22 + m.M42;
                    var c = v.color;
                    if (!plainTint) c = (c.ToColor() * tint).ToColor32();
                    // Texture space has v up; draw lists count v from the top row.
                    var uv = second is not null ? new Vector2(v.uv1.X, 1 - v.uv1.Y) : new Vector2(v.uv0.X, 1 - v.uv0.Y);
                    span[k - t] = new DrawVertex(new Vector2(ox + cx * sx, oy - cy * sx), uv, c);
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
    /// <summary>A screen point (y up) in <paramref name="rect"/>'s local space; false when it has no canvas.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = Canvas.RootOf(rect);
        if (canvas is null) return false;
        var cp = canvas.ScreenToCanvas(screenPoint);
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
