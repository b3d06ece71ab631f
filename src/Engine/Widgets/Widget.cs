using System.Numerics;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// The base UI object: a rectangle in its parent (x, y of the top-left corner, y down, in root
/// pixels) with scale and rotation about its pivot, alpha, visibility, touchability, grayed look,
/// sort order, relations to other widgets, gears driven by controllers, dragging, tooltips and events.
/// </summary>
public class Widget : EventDispatcher
{
    private float _x, _y, _width, _height;
    private float _scaleX = 1, _scaleY = 1, _pivotX, _pivotY, _rotation, _alpha = 1;
    private bool _visible = true, _grayed, _pivotAsAnchor;
    private int _sortingOrder;
    private Relations? _relations;
    internal List<Relations>? dependents;
    internal bool inRelationUpdate;
    private Gears? _gears;

    public string name = "";
    public object? data;
    public bool touchable = true;
    /// <summary>Id of the child in its package component (stable across instances).</summary>
    public string id = "";
    /// <summary>Text shown in a tooltip while the pointer rests over the widget.</summary>
    public string tooltips = "";
    /// <summary>The entry a virtual list's item shows now (-1 elsewhere).</summary>
    public int listIndex { get; internal set; } = -1;
    /// <summary>The package item this widget was made from, if any.</summary>
    public PackageItem? packageItem { get; internal set; }
    /// <summary>The group this widget belongs to (for layouts), if any.</summary>
    public Group? group;
    /// <summary>Minimum and maximum size (0: none).</summary>
    public float minWidth, minHeight, maxWidth, maxHeight;

    public WidgetContainer? parent { get; internal set; }
    public bool isDisposed { get; private set; }

    // ---- geometry ----

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public float scaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float scaleY { get => _scaleY; set => SetScale(_scaleX, value); }
    public float pivotX { get => _pivotX; set => SetPivot(value, _pivotY, _pivotAsAnchor); }
    public float pivotY { get => _pivotY; set => SetPivot(_pivotX, value, _pivotAsAnchor); }
    /// <summary>When set, x and y place the pivot instead of the top-left corner.</summary>
    public bool pivotAsAnchor { get => _pivotAsAnchor; set => SetPivot(_pivotX, _pivotY, value); }
    /// <summary>Degrees clockwise about the pivot.</summary>
    public float rotation { get => _rotation; set => _rotation = value; }

    public Vector2 position { get => new(_x, _y); set => SetXY(value.X, value.Y); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }
    public Vector2 scale { get => new(_scaleX, _scaleY); set => SetScale(value.X, value.Y); }
    public Vector2 pivot { get => new(_pivotX, _pivotY); set => SetPivot(value.X, value.Y, _pivotAsAnchor); }
    public float xMax => _x + _width;
    public float yMax => _y + _height;

    public float alpha
    {
        get => _alpha;
        set { _alpha = Math.Clamp(value, 0, 1); if (!inGearApply) _gears?.UpdateState(this, GearKind.Look); }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            parent?.OnChildVisibilityChanged(this);
        }
    }

    /// <summary>Drawn in gray and not touchable while set.</summary>
    public bool grayed
    {
        get => _grayed;
        set { _grayed = value; if (!inGearApply) _gears?.UpdateState(this, GearKind.Look); }
    }

    /// <summary>Visible, and not hidden by a controller's display gear.</summary>
    public bool internalVisible => _visible && (_gears is null || _gears.displayOk);

    /// <summary>Children with a higher sort order are drawn above; 0 keeps the order of adding.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = Math.Max(0, value);
            parent?.SortChildren();
        }
    }

    public void SetXY(float nx, float ny)
    {
        if (nx == _x && ny == _y) return;
        float dx = nx - _x, dy = ny - _y;
        _x = nx; _y = ny;
        OnPositionChanged();
        if (dependents is not null) Relations.NotifyMoved(this, dx, dy);
        if (!inGearApply) _gears?.UpdateState(this, GearKind.XY);
        group?.OnMemberChanged();
        if (hasEventListeners(WidgetEvents.PositionChanged)) DispatchEvent(WidgetEvents.PositionChanged);
    }

    public void SetSize(float w, float h) => SetSizeCore(w, h, false);

    internal void SetSizeCore(float w, float h, bool byRelation)
    {
        if (minWidth > 0) w = Math.Max(w, minWidth);
        if (maxWidth > 0) w = Math.Min(w, maxWidth);
        if (minHeight > 0) h = Math.Max(h, minHeight);
        if (maxHeight > 0) h = Math.Min(h, maxHeight);
        w = Math.Max(0, w); h = Math.Max(0, h);
        if (w == _width && h == _height) return;
        float ow = _width, oh = _height;
        _width = w; _height = h;
        OnSizeChanged();
        // Children follow this widget's new size, siblings its new rectangle.
        if (dependents is not null) Relations.NotifyResized(this, ow, oh);
        if (!inGearApply) _gears?.UpdateState(this, GearKind.Size);
        group?.OnMemberChanged();
        if (hasEventListeners(WidgetEvents.SizeChanged)) DispatchEvent(WidgetEvents.SizeChanged);
    }

    public void SetScale(float sx, float sy) { _scaleX = sx; _scaleY = sy; }

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        if (asAnchor != _pivotAsAnchor)
        {
            // Keep the widget where it is on screen.
            float ox = _pivotX * _width, oy = _pivotY * _height;
            if (asAnchor) { _x += ox; _y += oy; } else { _x -= ox; _y -= oy; }
        }
        _pivotX = px; _pivotY = py; _pivotAsAnchor = asAnchor;
    }

    public void Center(bool restraint = false)
    {
        var p = parent ?? (WidgetContainer?)(UIRoot.Exists ? UIRoot.Instance : null);
        if (p is null) return;
        SetXY(MathF.Round((p.width - _width) / 2), MathF.Round((p.height - _height) / 2));
        if (restraint) { AddRelation(p, RelationType.CenterCenter); AddRelation(p, RelationType.MiddleMiddle); }
    }

    public void MakeFullScreen()
    {
        var root = UIRoot.Instance;
        SetSize(root.width, root.height);
    }

    /// <summary>The transform from this widget's local space into its parent's.</summary>
    public Affine localMatrix
    {
        get
        {
            float px = _pivotX * _width, py = _pivotY * _height;
            float ox = _pivotAsAnchor ? _x - px : _x, oy = _pivotAsAnchor ? _y - py : _y;
            if (_rotation == 0 && _scaleX == 1 && _scaleY == 1) return Affine.Translation(ox, oy);
            float r = _rotation * MathF.PI / 180, cos = MathF.Cos(r), sin = MathF.Sin(r);
            float a = cos * _scaleX, b = sin * _scaleX, c = -sin * _scaleY, d = cos * _scaleY;
            // p' = o + pv + R S (p - pv)
            return new Affine(a, b, c, d, ox + px - (a * px + c * py), oy + py - (b * px + d * py));
        }
    }

    /// <summary>The transform from this widget's local space into root coordinates.</summary>
    public Affine rootMatrix
    {
        get
        {
            var m = localMatrix;
            for (var p = parent; p is not null && p is not UIRoot; p = p.parent) m = p.ChildMatrix().Then(m);
            return m;
        }
    }

    /// <summary>Top-left corner in root coordinates.</summary>
    public Vector2 RootPosition => LocalToRoot(Vector2.Zero);

    public Vector2 LocalToRoot(Vector2 local) => rootMatrix.Apply(local);

    /// <summary>A point of the root in this widget's coordinates.</summary>
    public Vector2 RootToLocal(Vector2 rootPoint) => rootMatrix.TryInvert(out var inv) ? inv.Apply(rootPoint) : Vector2.Zero;

    /// <summary>Same as <see cref="LocalToRoot"/> (the root covers the screen).</summary>
    public Vector2 LocalToGlobal(Vector2 local) => LocalToRoot(local);
    public Vector2 GlobalToLocal(Vector2 global) => RootToLocal(global);

    /// <summary>A point of this widget in another widget's coordinates.</summary>
    public Vector2 TransformPoint(Vector2 local, Widget target) => target.RootToLocal(LocalToRoot(local));

    public bool onStage
    {
        get
        {
            for (Widget? w = this; w is not null; w = w.parent)
                if (w is UIRoot) return true;
            return false;
        }
    }

    public WidgetContainer? root => onStage ? UIRoot.Instance : null;

    // ---- relations and gears ----

    public Relations relations => _relations ??= new Relations(this);
    internal bool hasRelations => _relations is not null;

    public void AddRelation(Widget target, RelationType type, bool usePercent = false) => relations.Add(target, type, usePercent);
    public void RemoveRelation(Widget target, RelationType type) => _relations?.Remove(target, type);

    internal Gears gears => _gears ??= new Gears();
    internal Gears? gearsOrNull => _gears;
    internal bool inGearApply;

    /// <summary>Makes a controller drive one property of this widget: <paramref name="kind"/> takes the value of each page in <paramref name="values"/>.</summary>
    public void SetGear(GearKind kind, Controller controller, IReadOnlyDictionary<string, object?>? values = null, bool tween = false)
    {
        gears.Set(this, kind, controller, values, tween);
    }

    internal virtual void ApplyGearValue(GearKind kind, object? value)
    {
        switch (kind)
        {
            case GearKind.XY when value is Vector2 p: SetXY(p.X, p.Y); break;
            case GearKind.Size when value is Vector2 s: SetSize(s.X, s.Y); break;
            case GearKind.Look when value is Vector2 l: alpha = l.X; grayed = l.Y != 0; break;
            case GearKind.Text when value is string t: text = t; break;
            case GearKind.Icon when value is string i: icon = i; break;
        }
    }

    internal virtual object? CurrentGearValue(GearKind kind) => kind switch
    {
        GearKind.XY => new Vector2(_x, _y),
        GearKind.Size => new Vector2(_width, _height),
        GearKind.Look => new Vector2(_alpha, _grayed ? 1 : 0),
        GearKind.Text => text,
        GearKind.Icon => icon,
        _ => null,
    };

    internal virtual void OnControllerChanged(Controller c)
    {
        _gears?.Apply(this, c);
    }

    // ---- common content (overridden by texts, buttons, loaders, labels) ----

    public virtual string text { get => ""; set { } }
    public virtual string icon { get => ""; set { } }

    // ---- events ----

    public EventListener onClick => GetListener(WidgetEvents.Click);
    public EventListener onRightClick => GetListener(WidgetEvents.RightClick);
    public EventListener onTouchBegin => GetListener(WidgetEvents.TouchBegin);
    public EventListener onTouchMove => GetListener(WidgetEvents.TouchMove);
    public EventListener onTouchEnd => GetListener(WidgetEvents.TouchEnd);
    public EventListener onRollOver => GetListener(WidgetEvents.RollOver);
    public EventListener onRollOut => GetListener(WidgetEvents.RollOut);
    public EventListener onDragStart => GetListener(WidgetEvents.DragStart);
    public EventListener onDragMove => GetListener(WidgetEvents.DragMove);
    public EventListener onDragEnd => GetListener(WidgetEvents.DragEnd);
    public EventListener onPositionChanged => GetListener(WidgetEvents.PositionChanged);
    public EventListener onSizeChanged => GetListener(WidgetEvents.SizeChanged);
    public EventListener onMouseWheel => GetListener(WidgetEvents.MouseWheel);

    // ---- dragging ----

    /// <summary>Follows the pointer while held (after a few pixels of movement).</summary>
    public bool draggable;
    /// <summary>Root rectangle the dragged widget is kept inside, or null.</summary>
    public Rect? dragBounds;

    public void StartDrag(int touchId = -1) => Stage.StartDrag(this, touchId);
    public void StopDrag() => Stage.StopDrag(this);
    public bool dragging => Stage.draggingWidget == this;

    // ---- life ----

    public void RemoveFromParent() => parent?.RemoveChild(this);

    /// <summary>Removes the widget from its parent and frees what it holds; a disposed widget stays disposed.</summary>
    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        _relations?.ClearAll();
        if (dependents is not null)
            foreach (var r in dependents.ToArray()) r.RemoveTarget(this);
        Stage.OnDisposed(this);
        OnDispose();
        RemoveEventListeners();
    }

    protected virtual void OnDispose() { }

    protected virtual void OnSizeChanged() { }
    protected virtual void OnPositionChanged() { }
    internal virtual void OnAddedToStage() { }
    internal virtual void OnRemovedFromStage() { }

    // ---- drawing and hits ----

    /// <summary>Draws this widget (and, for containers, its children) through <paramref name="parentMatrix"/>.</summary>
    internal void DrawTree(DrawContext ctx, in Affine parentMatrix, float parentAlpha)
    {
        if (!internalVisible || isDisposed) return;
        float a = parentAlpha * _alpha;
        if (a <= 0.001f) return;
        var m = parentMatrix.Then(localMatrix);
        bool g = ctx.grayed;
        if (_grayed) ctx.grayed = true;
        DrawContent(ctx, m, a);
        ctx.grayed = g;
    }

    /// <summary>Draws what this widget shows, in its local space mapped by <paramref name="m"/>.</summary>
    protected internal virtual void DrawContent(DrawContext ctx, in Affine m, float alpha) { }

    /// <summary>Whether a local point hits this widget's own area (children aside).</summary>
    protected internal virtual bool HitSelf(Vector2 local) => local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height;

    /// <summary>The deepest widget under a local point, or null.</summary>
    internal virtual Widget? HitTestLocal(Vector2 local) => HitSelf(local) ? this : null;

    /// <summary>The screen-pixel box of a local rectangle under <paramref name="m"/>, as a clip rectangle.</summary>
    public static ClipRect ClipOf(in Affine m, float x, float y, float w, float h)
    {
        var p0 = m.Apply(x, y); var p1 = m.Apply(x + w, y); var p2 = m.Apply(x, y + h); var p3 = m.Apply(x + w, y + h);
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new ClipRect(ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    public override string ToString() => $"{GetType().Name} '{name}'";
}
