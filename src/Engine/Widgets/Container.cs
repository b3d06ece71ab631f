using System.Numerics;

namespace Engine.Widgets;

/// <summary>How a component treats children outside its rectangle.</summary>
public enum OverflowType { Visible, Hidden, Scroll }

/// <summary>
/// A component: a widget with children (drawn and hit in child order, later on top; a higher sort
/// order goes above), controllers, transitions, an optional scroll pane and a clipping mask.
/// </summary>
public class WidgetContainer : Widget
{
    private readonly List<Widget> _children = new();
    private List<Controller>? _controllers;
    private List<Transition>? _transitions;
    private ScrollPane? _scrollPane;
    private OverflowType _overflow;

    /// <summary>Empty parts of the component catch touches (a panel); false lets them through.</summary>
    public bool opaque = true;
    /// <summary>Local rectangle children are clipped to; set by <see cref="overflow"/>, or by hand.</summary>
    public Rect? clipRect;
    /// <summary>Space kept free at the edges for the view of a scroll pane or clip: left, top, right, bottom.</summary>
    public Vector4 margin;

    public int numChildren => _children.Count;
    public IReadOnlyList<Widget> children => _children;

    public OverflowType overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == OverflowType.Scroll && _scrollPane is null) _scrollPane = new ScrollPane(this, ScrollType.Vertical);
            UpdateClip();
        }
    }

    public ScrollPane? scrollPane => _scrollPane;

    /// <summary>Makes the component scroll its children (clipped to its rectangle).</summary>
    public ScrollPane SetupScroll(ScrollType type)
    {
        _overflow = OverflowType.Scroll;
        _scrollPane ??= new ScrollPane(this, type);
        _scrollPane.scrollType = type;
        UpdateClip();
        return _scrollPane;
    }

    private void UpdateClip()
    {
        clipRect = _overflow == OverflowType.Visible ? null
            : new Rect(margin.X, margin.Y, Math.Max(0, width - margin.X - margin.Z), Math.Max(0, height - margin.Y - margin.W));
    }

    /// <summary>Width and height of the area children are shown in.</summary>
    public Vector2 viewSize => new(Math.Max(0, width - margin.X - margin.Z), Math.Max(0, height - margin.Y - margin.W));

    protected override void OnSizeChanged()
    {
        if (_overflow != OverflowType.Visible) UpdateClip();
        _scrollPane?.OnOwnerSizeChanged();
    }

    // ---- children ----

    public Widget AddChild(Widget child) => AddChildAt(child, _children.Count);

    public virtual Widget AddChildAt(Widget child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.isDisposed) throw new InvalidOperationException("A disposed widget cannot be added.");
        for (Widget? w = this; w is not null; w = w.parent)
            if (w == child) throw new InvalidOperationException("A widget cannot contain itself.");
        bool wasOnStage = child.onStage;
        if (child.parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        if (child.sortingOrder != 0) SortChildren();
        if (!wasOnStage && onStage) NotifyStage(child, true);
        _scrollPane?.SetContentDirty();
        return child;
    }

    public Widget GetChildAt(int index) => _children[index];

    public Widget? GetChild(string name) => _children.Find(c => c.name == name);

    /// <summary>A descendant by a dotted path of names ("panel.title").</summary>
    public Widget? GetChildByPath(string path)
    {
        WidgetContainer? c = this;
        Widget? w = null;
        foreach (var part in path.Split('.'))
        {
            if (c is null) return null;
            w = c.GetChild(part);
            c = w as WidgetContainer;
            if (w is null) return null;
        }
        return w;
    }

    public Widget? GetChildById(string id) => _children.Find(c => c.id == id);

    public T? GetChild<T>(string name) where T : Widget => GetChild(name) as T;

    public int GetChildIndex(Widget child) => _children.IndexOf(child);

    public void SetChildIndex(Widget child, int index)
    {
        int i = _children.IndexOf(child);
        if (i < 0) throw new ArgumentException("Not a child of this component.", nameof(child));
        if (child.sortingOrder != 0) return;
        // Children with a sort order stay above the others.
        int cnt = 0;
        foreach (var c in _children) if (c.sortingOrder != 0) cnt++;
        index = Math.Clamp(index, 0, _children.Count - 1 - cnt);
        if (i == index) return;
        _children.RemoveAt(i);
        _children.Insert(index, child);
    }

    public void SwapChildren(Widget a, Widget b)
    {
        int i = _children.IndexOf(a), j = _children.IndexOf(b);
        if (i < 0 || j < 0) throw new ArgumentException("Not children of this component.");
        _children[i] = b; _children[j] = a;
    }

    public void SwapChildrenAt(int i, int j) => (_children[i], _children[j]) = (_children[j], _children[i]);

    public Widget? RemoveChild(Widget child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0) return null;
        return RemoveChildAt(i, dispose);
    }

    public virtual Widget RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        bool wasOnStage = child.onStage;
        _children.RemoveAt(index);
        child.parent = null;
        if (wasOnStage) NotifyStage(child, false);
        _scrollPane?.SetContentDirty();
        if (dispose) child.Dispose();
        return child;
    }

    /// <summary>Removes every child; <paramref name="dispose"/> disposes them too.</summary>
    public void RemoveChildren(bool dispose = false) => RemoveChildren(0, -1, dispose);

    public void RemoveChildren(int beginIndex, int endIndex, bool dispose)
    {
        if (endIndex < 0 || endIndex >= _children.Count) endIndex = _children.Count - 1;
        for (int i = endIndex; i >= beginIndex && i < _children.Count; i--) RemoveChildAt(i, dispose);
    }

    public bool IsAncestorOf(Widget? w)
    {
        for (var p = w?.parent; p is not null; p = p.parent) if (p == this) return true;
        return false;
    }

    internal void SortChildren()
    {
        // Stable: children without a sort order keep their order, the others follow by order.
        var sorted = _children.OrderBy(c => c.sortingOrder).ToList();
        _children.Clear();
        _children.AddRange(sorted);
    }

    internal virtual void OnChildVisibilityChanged(Widget child)
    {
        child.group?.OnMemberChanged();
        _scrollPane?.SetContentDirty();
    }

    private static void NotifyStage(Widget w, bool added)
    {
        if (added) w.OnAddedToStage(); else w.OnRemovedFromStage();
        var type = added ? WidgetEvents.AddedToStage : WidgetEvents.RemovedFromStage;
        if (w.hasEventListeners(type)) w.DispatchEvent(type);
        if (w is WidgetContainer c)
            for (int i = 0; i < c._children.Count; i++) NotifyStage(c._children[i], added);
    }

    // ---- controllers and transitions ----

    public IReadOnlyList<Controller> Controllers => (IReadOnlyList<Controller>?)_controllers ?? Array.Empty<Controller>();
    public IReadOnlyList<Transition> Transitions => (IReadOnlyList<Transition>?)_transitions ?? Array.Empty<Transition>();

    public void AddController(Controller c)
    {
        (_controllers ??= new List<Controller>()).Add(c);
        c.parent = this;
        ApplyController(c);
    }

    public Controller? GetController(string name) => _controllers?.Find(c => c.name == name);
    public Controller GetControllerAt(int i) => _controllers![i];

    public void RemoveController(Controller c)
    {
        if (_controllers?.Remove(c) == true) c.parent = null;
    }

    internal virtual void ApplyController(Controller c)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].OnControllerChanged(c);
    }

    public void AddTransition(Transition t)
    {
        (_transitions ??= new List<Transition>()).Add(t);
        t.owner = this;
    }

    public Transition? GetTransition(string name) => _transitions?.Find(t => t.name == name);
    public Transition GetTransitionAt(int i) => _transitions![i];

    protected override void OnDispose()
    {
        if (_transitions is not null) foreach (var t in _transitions) t.Stop(false, false);
        _scrollPane?.Dispose();
        RemoveChildren(dispose: true);
    }

    // ---- drawing and hits ----

    /// <summary>The transform from a child's parent space (this component, scrolled) into this component's local space.</summary>
    internal Affine ChildMatrix()
    {
        if (_scrollPane is null) return localMatrix;
        return localMatrix.Then(Affine.Translation(margin.X - _scrollPane.posX, margin.Y - _scrollPane.posY));
    }

    internal Affine ContentOffset => _scrollPane is null ? Affine.Identity : Affine.Translation(margin.X - _scrollPane.posX, margin.Y - _scrollPane.posY);

    protected internal override void DrawContent(Engine.Widgets.DrawContext ctx, in Affine m, float alpha)
    {
        DrawBackground(ctx, m, alpha);
        var saved = ctx.clip;
        if (clipRect is { } r) ctx.clip = saved.Intersect(ClipOf(m, r.x, r.y, r.width, r.height));
        if (ctx.clip.IsNone || (ctx.clip.Width > 0 && ctx.clip.Height > 0))
        {
            var cm = _scrollPane is null ? m : m.Then(ContentOffset);
            foreach (var c in _children)
            {
                if (_scrollPane is not null && clipRect is { } view && !c.internalVisible) continue;
                if (_scrollPane is not null && clipRect is { } v2 && c.rotation == 0 && !Overlaps(c, v2)) continue;
                c.DrawTree(ctx, cm, alpha);
            }
        }
        ctx.clip = saved;
        _scrollPane?.DrawBars(ctx, m, alpha);
        DrawForeground(ctx, m, alpha);
    }

    private bool Overlaps(Widget c, Rect view)
    {
        // Cheap culling of scrolled children far outside the view.
        float ox = margin.X - _scrollPane!.posX, oy = margin.Y - _scrollPane.posY;
        float x0 = c.x * 1 + ox, y0 = c.y + oy;
        float w = c.width * MathF.Abs(c.scaleX), h = c.height * MathF.Abs(c.scaleY);
        if (c.pivotAsAnchor) { x0 -= c.pivotX * w; y0 -= c.pivotY * h; }
        return x0 < view.x + view.width && y0 < view.y + view.height && x0 + w > view.x && y0 + h > view.y;
    }

    /// <summary>Drawn before the children (a component's own background).</summary>
    protected virtual void DrawBackground(Engine.Widgets.DrawContext ctx, in Affine m, float alpha) { }
    protected virtual void DrawForeground(Engine.Widgets.DrawContext ctx, in Affine m, float alpha) { }

    /// <summary>The topmost touchable visible widget under a point of this container's coordinates.</summary>
    public Widget? HitTest(Vector2 local) => HitChildren(local);

    internal override Widget? HitTestLocal(Vector2 local)
    {
        if (clipRect is { } r && (local.X < r.x || local.Y < r.y || local.X >= r.x + r.width || local.Y >= r.y + r.height)) return null;
        var inner = HitChildren(local);
        if (inner is not null) return inner;
        if (_scrollPane is not null && HitSelf(local)) return this;
        return opaque && HitSelf(local) ? this : null;
    }

    private Widget? HitChildren(Vector2 local)
    {
        var p = local;
        if (_scrollPane is not null) p = new Vector2(local.X - margin.X + _scrollPane.posX, local.Y - margin.Y + _scrollPane.posY);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            if (!c.internalVisible || !c.touchable || c.isDisposed || c.grayed) continue;
            if (!c.localMatrix.TryInvert(out var inv)) continue;
            var cp = inv.Apply(p);
            var hit = c.HitTestLocal(cp);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Finds a descendant (itself included) of a type, depth first.</summary>
    public IEnumerable<Widget> Descendants()
    {
        foreach (var c in _children)
        {
            yield return c;
            if (c is WidgetContainer wc) foreach (var d in wc.Descendants()) yield return d;
        }
    }

    /// <summary>Lays children out again (groups, lists); the base class has nothing to do.</summary>
    public virtual void EnsureBoundsCorrect() => _scrollPane?.EnsureContentSize();

    /// <summary>The extent of the children (for scroll panes): right-most and bottom-most edge.</summary>
    internal virtual Vector2 ContentExtent()
    {
        float w = 0, h = 0;
        foreach (var c in _children)
        {
            if (!c.internalVisible) continue;
            float x1 = c.pivotAsAnchor ? c.x + c.width * (1 - c.pivotX) : c.x + c.width;
            float y1 = c.pivotAsAnchor ? c.y + c.height * (1 - c.pivotY) : c.y + c.height;
            w = Math.Max(w, x1); h = Math.Max(h, y1);
        }
        return new Vector2(w, h);
    }

    /// <summary>Components made from a package run this after their children and controllers are in place.</summary>
    protected internal virtual void ConstructExtension(PackageComponent def) { }
}
