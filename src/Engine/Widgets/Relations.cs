namespace Engine.Widgets;

/// <summary>
/// How an owner widget follows a target. The first word is the owner's edge, the second the
/// target's line it keeps its distance to: <c>LeftRight</c> keeps the owner's left edge at the same
/// distance from the target's right edge. An owner with both a left and a right relation (or top and
/// bottom) to one target stretches; with one of them it moves. <c>Width</c>, <c>Height</c> and
/// <c>Size</c> keep the size difference. With the percentage form an edge keeps its fraction of the
/// target's size instead of its distance, and a size its ratio.
/// </summary>
public enum RelationType
{
    LeftLeft, LeftCenter, LeftRight,
    CenterCenter,
    RightLeft, RightCenter, RightRight,
    TopTop, TopMiddle, TopBottom,
    MiddleMiddle,
    BottomTop, BottomMiddle, BottomBottom,
    Width, Height, Size,
}

/// <summary>The relations of one owner widget to its targets (its parent or siblings).</summary>
public sealed class Relations
{
    private readonly Widget _owner;
    private readonly List<Item> _items = new();

    private sealed class Item
    {
        public Widget target = null!;
        public readonly List<(RelationType type, bool percent)> defs = new();
    }

    internal Relations(Widget owner) => _owner = owner;

    public Widget owner => _owner;
    public bool isEmpty => _items.Count == 0;

    public void Add(Widget target, RelationType type, bool usePercent = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == _owner) throw new ArgumentException("A widget cannot relate to itself.", nameof(target));
        var item = _items.Find(i => i.target == target);
        if (item is null)
        {
            item = new Item { target = target };
            _items.Add(item);
            (target.dependents ??= new List<Relations>()).Add(this);
        }
        item.defs.RemoveAll(d => d.type == type);
        item.defs.Add((type, usePercent));
    }

    public void Remove(Widget target, RelationType type)
    {
        var item = _items.Find(i => i.target == target);
        if (item is null) return;
        item.defs.RemoveAll(d => d.type == type);
        if (item.defs.Count == 0) RemoveTarget(target);
    }

    public bool Contains(Widget target, RelationType type) => _items.Find(i => i.target == target)?.defs.Exists(d => d.type == type) ?? false;

    internal void RemoveTarget(Widget target)
    {
        _items.RemoveAll(i => i.target == target);
        target.dependents?.Remove(this);
    }

    public void ClearFor(Widget target) => RemoveTarget(target);

    public void ClearAll()
    {
        foreach (var i in _items) i.target.dependents?.Remove(this);
        _items.Clear();
    }

    /// <summary>Copies relations of another owner, with targets mapped (used when instantiating package components).</summary>
    internal void CopyFrom(Relations source, Func<Widget, Widget?> map)
    {
        foreach (var i in source._items)
        {
            var t = map(i.target);
            if (t is null) continue;
            foreach (var (type, percent) in i.defs) Add(t, type, percent);
        }
    }

    // By index, without a copy: a list changed while it is walked (a relation added or removed by a
    // listener) is walked to its current end.
    internal static void NotifyMoved(Widget target, float dx, float dy)
    {
        var deps = target.dependents!;
        for (int i = 0; i < deps.Count; i++)
            deps[i].OnTargetChanged(target, dx, dy, target.width, target.height, target.width, target.height, moved: true);
    }

    internal static void NotifyResized(Widget target, float ow, float oh)
    {
        var deps = target.dependents!;
        for (int i = 0; i < deps.Count; i++)
            deps[i].OnTargetChanged(target, 0, 0, ow, oh, target.width, target.height, moved: false);
    }

    /// <summary>Called by a container whose size changed, for its children relating to it.</summary>
    internal void OnParentResized(Widget parent, float ow, float oh) => OnTargetChanged(parent, 0, 0, ow, oh, parent.width, parent.height, moved: false);

    private void OnTargetChanged(Widget target, float dx, float dy, float ow, float oh, float nw, float nh, bool moved)
    {
        if (_owner.inRelationUpdate || _owner.isDisposed) return;
        bool isParent = target == _owner.parent;
        // A parent's own move does not move its children: their coordinates are relative to it.
        if (isParent && moved) return;
        Item? item = null;
        for (int k = 0; k < _items.Count; k++) if (_items[k].target == target) { item = _items[k]; break; }
        if (item is null) return;
        // The target's old and new rectangle in the owner's parent coordinates.
        float tx0 = isParent ? 0 : target.x - dx, ty0 = isParent ? 0 : target.y - dy;
        float tx1 = isParent ? 0 : target.x, ty1 = isParent ? 0 : target.y;

        float x = _owner.x, y = _owner.y, w = _owner.width, h = _owner.height;
        float left = x, right = x + w, top = y, bottom = y + h;
        bool hasLeft = false, hasRight = false, hasTop = false, hasBottom = false, hasCx = false, hasCy = false;
        float newLeft = left, newRight = right, newTop = top, newBottom = bottom, newCx = x + w / 2, newCy = y + h / 2;
        float newW = w, newH = h;

        foreach (var (type, pc) in item.defs)
        {
            switch (type)
            {
                case RelationType.LeftLeft: hasLeft = true; newLeft = Follow(left, tx0, ow, tx1, nw, 0, pc); break;
                case RelationType.LeftCenter: hasLeft = true; newLeft = Follow(left, tx0, ow, tx1, nw, 0.5f, pc); break;
                case RelationType.LeftRight: hasLeft = true; newLeft = Follow(left, tx0, ow, tx1, nw, 1, pc); break;
                case RelationType.RightLeft: hasRight = true; newRight = Follow(right, tx0, ow, tx1, nw, 0, pc); break;
                case RelationType.RightCenter: hasRight = true; newRight = Follow(right, tx0, ow, tx1, nw, 0.5f, pc); break;
                case RelationType.RightRight: hasRight = true; newRight = Follow(right, tx0, ow, tx1, nw, 1, pc); break;
                case RelationType.CenterCenter: hasCx = true; newCx = Follow(x + w / 2, tx0, ow, tx1, nw, 0.5f, pc); break;
                case RelationType.TopTop: hasTop = true; newTop = Follow(top, ty0, oh, ty1, nh, 0, pc); break;
                case RelationType.TopMiddle: hasTop = true; newTop = Follow(top, ty0, oh, ty1, nh, 0.5f, pc); break;
                case RelationType.TopBottom: hasTop = true; newTop = Follow(top, ty0, oh, ty1, nh, 1, pc); break;
                case RelationType.BottomTop: hasBottom = true; newBottom = Follow(bottom, ty0, oh, ty1, nh, 0, pc); break;
                case RelationType.BottomMiddle: hasBottom = true; newBottom = Follow(bottom, ty0, oh, ty1, nh, 0.5f, pc); break;
                case RelationType.BottomBottom: hasBottom = true; newBottom = Follow(bottom, ty0, oh, ty1, nh, 1, pc); break;
                case RelationType.MiddleMiddle: hasCy = true; newCy = Follow(y + h / 2, ty0, oh, ty1, nh, 0.5f, pc); break;
                case RelationType.Width: newW = pc ? (ow > 0 ? w * nw / ow : w) : w + (nw - ow); break;
                case RelationType.Height: newH = pc ? (oh > 0 ? h * nh / oh : h) : h + (nh - oh); break;
                case RelationType.Size:
                    newW = pc ? (ow > 0 ? w * nw / ow : w) : w + (nw - ow);
                    newH = pc ? (oh > 0 ? h * nh / oh : h) : h + (nh - oh);
                    break;
            }
        }

        float rx = x, ry = y;
        if (hasLeft && hasRight) { rx = newLeft; newW = newRight - newLeft; }
        else if (hasLeft) rx = newLeft;
        else if (hasRight) rx = newRight - newW;
        else if (hasCx) rx = newCx - newW / 2;
        if (hasTop && hasBottom) { ry = newTop; newH = newBottom - newTop; }
        else if (hasTop) ry = newTop;
        else if (hasBottom) ry = newBottom - newH;
        else if (hasCy) ry = newCy - newH / 2;

        _owner.inRelationUpdate = true;
        try
        {
            if (newW != w || newH != h) _owner.SetSizeCore(newW, newH, true);
            if (rx != x || ry != y) _owner.SetXY(rx, ry);
        }
        finally { _owner.inRelationUpdate = false; }
    }

    /// <summary>An edge's new place: it keeps its distance (or its fraction, with <paramref name="percent"/>) to the target line at <paramref name="at"/> of the target's extent.</summary>
    private static float Follow(float edge, float t0, float s0, float t1, float s1, float at, bool percent)
    {
        if (percent && s0 > 0) return t1 + (edge - t0) * s1 / s0;
        float line0 = t0 + s0 * at, line1 = t1 + s1 * at;
        return edge + (line1 - line0);
    }
}
