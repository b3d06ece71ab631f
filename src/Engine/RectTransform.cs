using System.Numerics;

namespace Engine;

/// <summary>
/// Transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions
/// of the parent rectangle), a pivot (fraction of its own), a size delta and an anchored position.
/// Units are canvas pixels; y points up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; SyncLocalPosition(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; SyncLocalPosition(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; SyncLocalPosition(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; SyncLocalPosition(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference();
            LocalPosition = new Vector3(value.X + r.X, value.Y + r.Y, LocalPosition.Z);
        }
    }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Actual size: the anchored span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentSize();
            return new Vector2((_anchorMax.X - _anchorMin.X) * ps.X + _sizeDelta.X, (_anchorMax.Y - _anchorMin.Y) * ps.Y + _sizeDelta.Y);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            _sizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - _pivot);
            SyncLocalPosition();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            _sizeDelta += delta;
            AnchoredPosition += delta * _pivot;
            SyncLocalPosition();
        }
    }

    /// <summary>Re-places the rectangle after its parent's size changed, keeping its anchored position (layout runs this top-down each frame).</summary>
    internal void SyncLayout() => SyncLocalPosition();

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var ps = ParentSize();
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * ps.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * ps.Y;
        SizeDelta = sd;
    }

    /// <summary>World-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    // The anchor reference point in the parent's local space: the pivot-weighted point of the anchor box.
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var min = new Vector2(pr.xMin + _anchorMin.X * pr.width, pr.yMin + _anchorMin.Y * pr.height);
        var max = new Vector2(pr.xMin + _anchorMax.X * pr.width, pr.yMin + _anchorMax.Y * pr.height);
        return min + (max - min) * _pivot;
    }

    private Vector2 _lastReference;

    // Keeps the anchored position when anchors, pivot or size change.
    private void SyncLocalPosition()
    {
        var now = AnchorReference();
        if (now != _lastReference)
        {
            var lp = LocalPosition;
            LocalPosition = new Vector3(lp.X + now.X - _lastReference.X, lp.Y + now.Y - _lastReference.Y, lp.Z);
            _lastReference = now;
        }
    }

    protected override void OnParentChanged() => _lastReference = AnchorReference();

    internal override void CopyPlacementTo(Transform other)
    {
        base.CopyPlacementTo(other);
        if (other is RectTransform r)
        {
            r._anchorMin = _anchorMin;
            r._anchorMax = _anchorMax;
            r._pivot = _pivot;
            r._sizeDelta = _sizeDelta;
            r._lastReference = _lastReference;
        }
    }
}
