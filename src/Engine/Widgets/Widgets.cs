using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// Settings of the widget layer: the default font name and font aliases (a text asking for an alias
/// gets the font registered under it), the loader extension class, the loader error sign and
/// whether links in rich text are underlined.
/// </summary>
public static class UIConfig
{
    private static readonly Dictionary<string, string> s_aliases = new(StringComparer.Ordinal);

    public static string defaultFont = "";
    /// <summary>Address of the image a loader shows when its load failed ("ui://Package/Item").</summary>
    public static string loaderErrorSign = "";
    public static bool linkUnderline = true;

    /// <summary>Texts asking for <paramref name="alias"/> get <paramref name="fontName"/>.</summary>
    public static void RegisterFontAlias(string alias, string fontName) => s_aliases[alias] = fontName;

    /// <summary>The font name a text gets: the alias resolved, an empty name the default font.</summary>
    public static string ResolveFont(string? name)
    {
        if (string.IsNullOrEmpty(name)) return defaultFont;
        return s_aliases.TryGetValue(name, out var f) ? f : name;
    }

    internal static void Reset()
    {
        s_aliases.Clear();
        defaultFont = "";
        loaderErrorSign = "";
        linkUnderline = true;
    }
}

/// <summary>Creates widgets; the loader class can be replaced by an extension class.</summary>
public static class UIObjectFactory
{
    private static Type s_loaderType = typeof(Loader);

    public static Type LoaderType => s_loaderType;

    /// <summary>Makes <paramref name="type"/> (a <see cref="Loader"/> with a parameterless constructor) the class of every new loader.</summary>
    public static void SetLoaderExtension(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Loader).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' is not a concrete loader class with a parameterless constructor.", nameof(type));
        s_loaderType = type;
    }

    public static Loader NewLoader() => (Loader)Activator.CreateInstance(s_loaderType)!;

    internal static void Reset() => s_loaderType = typeof(Loader);
}

/// <summary>A widget: a rectangle in its parent (x, y from the top-left, y down, in root pixels).</summary>
public class Widget
{
    public string name = "";
    public float x, y, width, height;
    /// <summary>Scale of the widget and its children about its top-left corner.</summary>
    public float scaleX = 1, scaleY = 1;
    public bool visible = true;
    public bool touchable = true;
    public object? data;

    public WidgetContainer? parent { get; internal set; }
    public bool isDisposed { get; private set; }

    public Vector2 position { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { get => new(width, height); set { width = value.X; height = value.Y; } }

    public void SetXY(float nx, float ny) { x = nx; y = ny; }
    public void SetSize(float w, float h) { width = w; height = h; }
    public void SetScale(float sx, float sy) { scaleX = sx; scaleY = sy; }

    /// <summary>Top-left corner in root coordinates.</summary>
    public Vector2 RootPosition
    {
        get
        {
            var p = new Vector2(x, y);
            for (var c = parent; c is not null; c = c.parent) p = new Vector2(c.x + p.X * c.scaleX, c.y + p.Y * c.scaleY);
            return p;
        }
    }

    /// <summary>A point of the root in this widget's coordinates.</summary>
    public Vector2 RootToLocal(Vector2 rootPoint)
    {
        var p = rootPoint - RootPosition;
        for (Widget? w = this; w is not null; w = w.parent)
            p = new Vector2(p.X / (w.scaleX == 0 ? 1 : w.scaleX), p.Y / (w.scaleY == 0 ? 1 : w.scaleY));
        return p;
    }

    public bool onStage
    {
        get
        {
            for (Widget? w = this; w is not null; w = w.parent)
                if (w is UIRoot) return true;
            return false;
        }
    }

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Removes the widget from its parent and frees what it holds; a disposed widget stays disposed.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        OnDispose();
    }

    protected virtual void OnDispose() { }

    internal virtual void Draw(DrawList list, Vector2 origin, Vector2 scale) { }
}

/// <summary>A widget with children, drawn and hit in child order (later on top).</summary>
public class WidgetContainer : Widget
{
    private readonly List<Widget> _children = new();

    public int numChildren => _children.Count;
    public IReadOnlyList<Widget> children => _children;

    public Widget AddChild(Widget child) => AddChildAt(child, _children.Count);

    public Widget AddChildAt(Widget child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.isDisposed) throw new InvalidOperationException("A disposed widget cannot be added.");
        for (Widget? w = this; w is not null; w = w.parent)
            if (w == child) throw new InvalidOperationException("A widget cannot contain itself.");
        child.parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        return child;
    }

    public Widget GetChildAt(int index) => _children[index];

    public Widget? GetChild(string name) => _children.Find(c => c.name == name);

    public Widget? RemoveChild(Widget child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return null;
        _children.RemoveAt(i);
        child.parent = null;
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes every child; <paramref name="dispose"/> disposes them too.</summary>
    public void RemoveChildren(bool dispose = false)
    {
        var list = _children.ToArray();
        _children.Clear();
        foreach (var c in list)
        {
            c.parent = null;
            if (dispose) c.Dispose();
        }
    }

    protected override void OnDispose() => RemoveChildren(dispose: true);

    internal override void Draw(DrawList list, Vector2 origin, Vector2 scale)
    {
        foreach (var c in _children)
            if (c.visible && !c.isDisposed) c.Draw(list, origin + new Vector2(c.x, c.y) * scale, scale * new Vector2(c.scaleX, c.scaleY));
    }

    /// <summary>The topmost touchable visible widget under a point of this container's coordinates.</summary>
    public Widget? HitTest(Vector2 local)
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (!c.visible || !c.touchable || c.isDisposed) continue;
            var p = local - new Vector2(c.x, c.y);
            if (c.scaleX == 0 || c.scaleY == 0) continue;
            p = new Vector2(p.X / c.scaleX, p.Y / c.scaleY);
            if (c is WidgetContainer wc && wc.HitTest(p) is { } inner) return inner;
            if (p.X >= 0 && p.Y >= 0 && p.X < c.width && p.Y < c.height) return c;
        }
        return null;
    }
}

/// <summary>The widget layer's root: covers the screen, drawn over the engine canvases.</summary>
public sealed class UIRoot : WidgetContainer, IScreenDrawer
{
    private static UIRoot? s_instance;

    private UIRoot() { name = "UIRoot"; }

    /// <summary>The root, created (and hooked into drawing) on first use in a loop.</summary>
    public static UIRoot Instance
    {
        get
        {
            if (s_instance is null || s_instance.isDisposed)
            {
                s_instance = new UIRoot();
                RenderSystem.AddScreenDrawer(s_instance);
            }
            s_instance.width = Screen.Width / s_instance.contentScaleFactor;
            s_instance.height = Screen.Height / s_instance.contentScaleFactor;
            return s_instance;
        }
    }

    public static bool Exists => s_instance is not null && !s_instance.isDisposed;

    /// <summary>Root pixels per screen pixel.</summary>
    public float contentScaleFactor = 1;

    /// <summary>Drawn above canvases of sorting order below this.</summary>
    public int sortingOrder = 1000;

    int IScreenDrawer.SortKey => sortingOrder;

    void IScreenDrawer.DrawScreen(DrawList screen) => Draw(screen, Vector2.Zero, new Vector2(contentScaleFactor));

    /// <summary>A screen point (y up) in root coordinates (y down).</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => new(screen.X / contentScaleFactor, (Screen.Height - screen.Y) / contentScaleFactor);

    public Vector2 GlobalToLocal(Vector2 screenPointYDown) => screenPointYDown / contentScaleFactor;

    internal static void ResetForLoop()
    {
        s_instance = null;
        UIConfig.Reset();
        UIObjectFactory.Reset();
        UIPackages.RemoveAllPackages();
        Timers.Reset();
    }
}

/// <summary>Whether the pointer is over a widget of the root.</summary>
public static class Stage
{
    /// <summary>True when the root exists and a touchable widget is under the mouse or a touch.</summary>
    public static bool isTouchOnUI => touchTarget is not null;

    /// <summary>The widget under the mouse (or the first touch), or null.</summary>
    public static Widget? touchTarget
    {
        get
        {
            if (!UIRoot.Exists) return null;
            var pointers = Engine.Input.Input.Pointers;
            for (int i = 0; i < pointers.Count; i++)
                if (pointers[i].id >= -1 && HitTest(pointers[i].position) is { } w) return w;
            return null;
        }
    }

    /// <summary>The topmost widget under a screen point (y up), or null.</summary>
    public static Widget? HitTest(Vector2 screenPoint)
    {
        if (!UIRoot.Exists) return null;
        var root = UIRoot.Instance;
        return root.HitTest(root.ScreenToRoot(screenPoint));
    }

    public static bool IsUnderPointer(Widget w)
    {
        for (var t = touchTarget; t is not null; t = t.parent)
            if (t == w) return true;
        return false;
    }
}

/// <summary>A registered package of screens, by name.</summary>
public sealed class UIPackage
{
    internal UIPackage(string name, object? source) { this.name = name; this.source = source; }
    public string name { get; }
    /// <summary>What the package was made from (a bundle, bytes), for the code that added it.</summary>
    public object? source { get; }
    public bool isRemoved { get; internal set; }
}

public static class UIPackages
{
    private static readonly Dictionary<string, UIPackage> s_packages = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<UIPackage> All => s_packages.Values;

    /// <summary>Adds (or returns the already added) package of that name.</summary>
    public static UIPackage AddPackage(string name, object? source = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (s_packages.TryGetValue(name, out var p)) return p;
        return s_packages[name] = new UIPackage(name, source);
    }

    public static UIPackage? GetByName(string name) => s_packages.TryGetValue(name, out var p) ? p : null;

    public static bool RemovePackage(string name)
    {
        if (!s_packages.Remove(name, out var p)) return false;
        p.isRemoved = true;
        return true;
    }

    public static void RemoveAllPackages()
    {
        foreach (var p in s_packages.Values) p.isRemoved = true;
        s_packages.Clear();
    }
}

/// <summary>
/// A texture shared by widgets, with a reference count: each user adds a reference and releases it;
/// at zero the wrapper is disposed and <see cref="onRelease"/> runs (to unload the texture, say).
/// </summary>
public sealed class WidgetTexture
{
    public WidgetTexture(Texture2D texture)
    {
        nativeTexture = texture ?? throw new ArgumentNullException(nameof(texture));
    }

    public Texture2D? nativeTexture { get; private set; }
    public int refCount { get; private set; }
    public bool disposed { get; private set; }
    public Action<WidgetTexture>? onRelease;
    public int width => nativeTexture?.Width ?? 0;
    public int height => nativeTexture?.Height ?? 0;

    public void AddRef()
    {
        if (disposed) throw new ObjectDisposedException(nameof(WidgetTexture));
        refCount++;
    }

    /// <summary>Releases one reference; at zero the wrapper is disposed.</summary>
    public void ReleaseRef()
    {
        if (disposed || refCount <= 0) return;
        if (--refCount == 0) Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        refCount = 0;
        try { onRelease?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        nativeTexture = null;
    }
}

/// <summary>
/// Shows an image given by address. Addresses "ui://..." are the widget layer's own; any other is
/// loaded by <see cref="LoadExternal"/>, which the extension class overrides and which answers with
/// <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>. On failure the loader
/// shows its error sign (<see cref="UIConfig.loaderErrorSign"/>) when <see cref="showErrorSign"/> is on.
/// </summary>
public class Loader : Widget
{
    private string _url = "";

    public bool showErrorSign = true;
    public Color color = Color.White;

    public WidgetTexture? texture { get; private set; }
    /// <summary>True while the error sign is shown.</summary>
    public bool errorSignShown { get; private set; }
    public string errorSign => UIConfig.loaderErrorSign;

    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            if (value.Length > 0 && !value.StartsWith("ui://", StringComparison.Ordinal)) LoadExternal();
        }
    }

    /// <summary>Starts loading <see cref="url"/>; the base class has no source and reports failure.</summary>
    protected virtual void LoadExternal() => OnExternalLoadFailed();

    /// <summary>Gives back a texture that <see cref="LoadExternal"/> delivered.</summary>
    protected virtual void FreeExternal(WidgetTexture texture) => texture.ReleaseRef();

    protected void OnExternalLoadSuccess(WidgetTexture tex)
    {
        if (isDisposed) { FreeExternal(tex); return; }
        texture = tex;
        errorSignShown = false;
        if (width <= 0 && height <= 0) SetSize(tex.width, tex.height);
    }

    protected void OnExternalLoadFailed()
    {
        if (isDisposed) return;
        SetErrorState();
    }

    protected void SetErrorState()
    {
        if (showErrorSign && UIConfig.loaderErrorSign.Length > 0) errorSignShown = true;
    }

    private void ClearContent()
    {
        errorSignShown = false;
        if (texture is { } t)
        {
            texture = null;
            FreeExternal(t);
        }
    }

    protected override void OnDispose() => ClearContent();

    internal override void Draw(DrawList list, Vector2 origin, Vector2 scale)
    {
        var tex = texture?.nativeTexture;
        if (tex is null || width <= 0 || height <= 0) return;
        var c = color.ToColor32();
        var v = list.Reserve(tex, null, ShaderKind.Default, BlendMode.Alpha, Topology.Quads, ClipRect.None, 4);
        float x0 = origin.X, y0 = origin.Y, x1 = origin.X + width * scale.X, y1 = origin.Y + height * scale.Y;
        v[0] = new DrawVertex(new Vector2(x0, y0), new Vector2(0, 0), c);
        v[1] = new DrawVertex(new Vector2(x0, y1), new Vector2(0, 1), c);
        v[2] = new DrawVertex(new Vector2(x1, y1), new Vector2(1, 1), c);
        v[3] = new DrawVertex(new Vector2(x1, y0), new Vector2(1, 0), c);
    }
}

/// <summary>Timers run by the frame loop on unscaled time: every <c>interval</c> seconds, <c>repeat</c> times (0: until removed).</summary>
public static class Timers
{
    private sealed class Entry { public Action<object?> callback = null!; public object? param; public float interval, next; public int repeat, done; public bool removed; }

    private static readonly List<Entry> s_entries = new();
    private static readonly List<Entry> s_scratch = new();

    public static int Count => s_entries.Count;

    public static void Add(float interval, int repeat, Action<object?> callback, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var existing = Find(callback);
        if (existing is not null) existing.removed = true;
        s_entries.RemoveAll(e => e.removed);
        s_entries.Add(new Entry { callback = callback, param = param, interval = Math.Max(0, interval), next = Time.UnscaledElapsed + Math.Max(0, interval), repeat = repeat });
    }

    /// <summary>Runs the callback once on the next frame.</summary>
    public static void CallLater(Action<object?> callback, object? param = null) => Add(0, 1, callback, param);

    public static bool Exists(Action<object?> callback) => Find(callback) is not null;

    public static void Remove(Action<object?> callback)
    {
        var e = Find(callback);
        if (e is not null) e.removed = true;
    }

    private static Entry? Find(Action<object?> cb)
    {
        foreach (var e in s_entries) if (!e.removed && e.callback == cb) return e;
        return null;
    }

    internal static void Reset() => s_entries.Clear();

    internal static void Update()
    {
        if (s_entries.Count == 0) return;
        float now = Time.UnscaledElapsed;
        s_scratch.Clear();
        s_scratch.AddRange(s_entries);
        foreach (var e in s_scratch)
        {
            if (e.removed || now + 1e-6f < e.next) continue;
            e.done++;
            if (e.repeat > 0 && e.done >= e.repeat) e.removed = true;
            e.next = now + e.interval;
            try { e.callback(e.param); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        s_entries.RemoveAll(e => e.removed);
    }
}
