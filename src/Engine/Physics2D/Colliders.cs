using System.Numerics;

namespace Engine;

/// <summary>How the broad phase may keep a shape in its cells.</summary>
internal enum InlineShape : byte { None, AxisBox, Segment }

/// <summary>
/// A 2-D shape on its scene object's layer, in world space in the x-y plane. While enabled and
/// active it is in the broad phase of <see cref="Physics2D"/>; moving its object (or a parent) is
/// noticed on its own. Shape settings are properties: assigning one re-sorts the collider. An array
/// handed to a shape (points) is read as it is at the time of assignment; assign a new array to change it.
/// </summary>
public abstract class Collider2D : Behaviour, ICloneCallback
{
    private Vector2 _offset;

    // Broad-phase bookkeeping.
    internal bool registered;
    internal bool oversized;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    internal int queryStamp;
    internal int allIndex = -1;
    internal Vector2 boundsMin, boundsMax;
    private bool _geometryValid;

    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    /// <summary>The world-space bounding box of the shape.</summary>
    public Rect bounds
    {
        get
        {
            EnsureGeometry();
            return new Rect(boundsMin.X, boundsMin.Y, boundsMax.X - boundsMin.X, boundsMax.Y - boundsMin.Y);
        }
    }

    /// <summary>Tests this one collider against the segment from start to end (layer and enabled state not considered).</summary>
    public bool Linecast(Vector2 start, Vector2 end, out RaycastHit2D hit)
    {
        EnsureGeometry();
        return LinecastCurrent(start, end, out hit);
    }

    /// <summary>As <see cref="Linecast"/>, for a shape known to be current.</summary>
    internal bool LinecastCurrent(Vector2 start, Vector2 end, out RaycastHit2D hit)
    {
        hit = default;
        var d = end - start;
        if (ContainsPointWorld(start))
        {
            hit = new RaycastHit2D { collider = this, point = start, fraction = 0, distance = 0, normal = d.LengthSquared() > 0 ? -Vector2.Normalize(d) : Vector2.Zero };
            return true;
        }
        if (!SegmentBoxOverlap(start, end, boundsMin, boundsMax)) return false;
        if (!CastWorld(start, d, out float t, out var n)) return false;
        hit = new RaycastHit2D { collider = this, point = start + d * t, fraction = t, distance = d.Length() * t, normal = n };
        return true;
    }

    /// <summary>Whether the world point lies inside the shape (false while the collider is disabled; edges have no inside).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!Enabled) return false;
        EnsureGeometry();
        return ContainsPointWorld(point);
    }

    protected override void OnEnable() => Physics2D.World.Add(this);

    protected override void OnDisable() => Physics2D.World.Remove(this);

    /// <summary>Re-derives the world shape and its place in the broad phase (call after changing an array in place).</summary>
    public void ShapeChanged()
    {
        _geometryValid = false;
        if (registered) Physics2D.World.Refresh(this);
    }

    void ICloneCallback.OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        registered = false;
        oversized = false;
        queryStamp = 0;
        _geometryValid = false;
        OnClonedShape();
    }

    /// <summary>A copy made by instantiation must not share its world-space caches with the original.</summary>
    protected virtual void OnClonedShape() { }

    internal void InvalidateGeometry() => _geometryValid = false;

    internal void EnsureGeometry()
    {
        // Unregistered colliders hear of no moves, so they always re-derive their shape.
        if (_geometryValid && registered && !Transform.physicsMoveQueued) return;
        RebuildWorld();
        _geometryValid = true;
    }

    /// <summary>Computes the world shape and sets <see cref="boundsMin"/>/<see cref="boundsMax"/>.</summary>
    internal abstract void RebuildWorld();

    internal abstract bool ContainsPointWorld(Vector2 p);

    /// <summary>Whether the current world shape is simple enough for the broad phase to test from its cells alone.</summary>
    internal virtual InlineShape GetInlineShape(out Vector2 a, out Vector2 b)
    {
        a = b = default;
        return InlineShape.None;
    }

    /// <summary>The first crossing of start + d·t (t in [0, 1]) with the outline: t and the normal facing the start.</summary>
    internal abstract bool CastWorld(Vector2 start, Vector2 d, out float t, out Vector2 normal);

    protected Vector2 ToWorld(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local + _offset, 0), Transform.LocalToWorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Moves a shape's local <paramref name="points"/> into <paramref name="world"/> (resized to match) and takes their bounds.</summary>
    protected void RebuildWorldPoints(Vector2[] points, ref Vector2[] world)
    {
        if (world.Length != points.Length) world = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) world[i] = ToWorld(points[i]);
        BoundsOf(world, world.Length);
    }

    protected void BoundsOf(Vector2[] pts, int count, float pad = 0)
    {
        var mn = new Vector2(float.PositiveInfinity);
        var mx = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            mn = Vector2.Min(mn, pts[i]);
            mx = Vector2.Max(mx, pts[i]);
        }
        if (count == 0) mn = mx = ToWorld(Vector2.Zero);
        boundsMin = mn - new Vector2(pad);
        boundsMax = mx + new Vector2(pad);
    }

    // ---- shape helpers ----

    /// <summary>Segment start + d·t against segment a-b; collinear overlaps do not count.</summary>
    internal static bool SegmentHit(Vector2 start, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0;
        var e = b - a;
        float denom = d.X * e.Y - d.Y * e.X;
        if (denom == 0) return false;
        var w = a - start;
        t = (w.X * e.Y - w.Y * e.X) / denom;
        float u = (w.X * d.Y - w.Y * d.X) / denom;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    internal static Vector2 FacingNormal(Vector2 a, Vector2 b, Vector2 d)
    {
        var e = b - a;
        var n = new Vector2(-e.Y, e.X);
        float len = n.Length();
        if (len == 0) return Vector2.Zero;
        n /= len;
        return Vector2.Dot(n, d) > 0 ? -n : n;
    }

    /// <summary>Casts against the segments of a point chain (closed: the last point joins the first).</summary>
    internal static bool CastChain(Vector2[] pts, int count, bool closed, Vector2 start, Vector2 d, out float best, out Vector2 normal)
    {
        best = float.PositiveInfinity;
        normal = default;
        int segs = closed ? count : count - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i];
            var b = pts[i + 1 == count ? 0 : i + 1];
            if (SegmentHit(start, d, a, b, out var t) && t < best)
            {
                best = t;
                normal = FacingNormal(a, b, d);
            }
        }
        return best <= 1;
    }

    /// <summary>Even-odd test of a point against a closed outline.</summary>
    internal static bool PolygonContains(Vector2[] pts, int count, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = count - 1; i < count; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether the segment from a to b can touch the box (a slab test).</summary>
    internal static bool SegmentBoxOverlap(Vector2 a, Vector2 b, Vector2 mn, Vector2 mx)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        return Slab(a.X, d.X, mn.X, mx.X, ref t0, ref t1) && Slab(a.Y, d.Y, mn.Y, mx.Y, ref t0, ref t1);
    }

    internal static bool Slab(float a, float d, float mn, float mx, ref float t0, ref float t1)
    {
        if (d == 0) return a >= mn && a <= mx;
        float inv = 1 / d;
        float ta = (mn - a) * inv, tb = (mx - a) * inv;
        if (ta > tb) (ta, tb) = (tb, ta);
        if (ta > t0) t0 = ta;
        if (tb < t1) t1 = tb;
        return t0 <= t1;
    }
}

/// <summary>A rectangle of <see cref="size"/> centred on the offset, turned and scaled with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private Vector2[] _world = new Vector2[4];

    public Vector2 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    protected override void OnClonedShape() => _world = new Vector2[4];

    internal override void RebuildWorld()
    {
        var h = _size / 2;
        _world[0] = ToWorld(new(-h.X, -h.Y));
        _world[1] = ToWorld(new(h.X, -h.Y));
        _world[2] = ToWorld(new(h.X, h.Y));
        _world[3] = ToWorld(new(-h.X, h.Y));
        BoundsOf(_world, 4);
    }

    internal override bool ContainsPointWorld(Vector2 p)
    {
        // Convex: the point is on the same side of every edge (on an edge counts as inside).
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = _world[i];
            var e = _world[(i + 1) & 3] - a;
            float cross = e.X * (p.Y - a.Y) - e.Y * (p.X - a.X);
            if (cross == 0) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    internal override bool CastWorld(Vector2 start, Vector2 d, out float t, out Vector2 normal) => CastChain(_world, 4, true, start, d, out t, out normal);

    internal override InlineShape GetInlineShape(out Vector2 a, out Vector2 b)
    {
        a = boundsMin;
        b = boundsMax;
        // Unturned (or turned by a whole quarter): the corners lie on the bounds, so the bounds are the box.
        var w = _world;
        bool axis = (w[0].Y == w[1].Y && w[1].X == w[2].X && w[2].Y == w[3].Y && w[3].X == w[0].X)
            || (w[0].X == w[1].X && w[1].Y == w[2].Y && w[2].X == w[3].X && w[3].Y == w[0].Y);
        return axis && boundsMin.X < boundsMax.X && boundsMin.Y < boundsMax.Y ? InlineShape.AxisBox : InlineShape.None;
    }
}

/// <summary>An open chain of line segments through <see cref="points"/> (local space). It has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };
    private Vector2[] _world = new Vector2[2];

    public Vector2[] points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    protected override void OnClonedShape() => _world = new Vector2[_points.Length];

    internal override void RebuildWorld() => RebuildWorldPoints(_points, ref _world);

    internal override bool ContainsPointWorld(Vector2 p) => false;

    internal override bool CastWorld(Vector2 start, Vector2 d, out float t, out Vector2 normal) => CastChain(_world, _world.Length, false, start, d, out t, out normal);

    internal override InlineShape GetInlineShape(out Vector2 a, out Vector2 b)
    {
        if (_world.Length == 2)
        {
            a = _world[0];
            b = _world[1];
            return InlineShape.Segment;
        }
        a = b = default;
        return InlineShape.None;
    }
}

/// <summary>A closed outline through <see cref="points"/> (local space, any simple polygon; the inside is solid).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    private Vector2[] _world = new Vector2[4];

    public Vector2[] points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); }
    }

    protected override void OnClonedShape() => _world = new Vector2[_points.Length];

    internal override void RebuildWorld() => RebuildWorldPoints(_points, ref _world);

    internal override bool ContainsPointWorld(Vector2 p) => _world.Length >= 3 && PolygonContains(_world, _world.Length, p);

    internal override bool CastWorld(Vector2 start, Vector2 d, out float t, out Vector2 normal)
    {
        if (_world.Length < 2) { t = 0; normal = default; return false; }
        return CastChain(_world, _world.Length, _world.Length >= 3, start, d, out t, out normal);
    }
}

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule of <see cref="size"/> (width, height) centred on the offset: two half circles joined
/// by straight sides along <see cref="direction"/>. A size whose long side is not along the direction
/// is a circle of the short side's diameter.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;
    private Vector2 _p0, _p1;
    private float _radius;

    public Vector2 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    internal override void RebuildWorld()
    {
        var m = Transform.LocalToWorldMatrix;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        float w = MathF.Abs(_size.X), h = MathF.Abs(_size.Y);
        // The radius is half the short side, measured in world units; the core runs along the long side.
        float half;
        Vector2 axis;
        if (_direction == CapsuleDirection2D.Vertical)
        {
            _radius = w * sx / 2;
            half = Math.Max(0, h * sy / 2 - _radius);
            axis = sy == 0 ? Vector2.UnitY : Vector2.Normalize(new Vector2(m.M21, m.M22));
        }
        else
        {
            _radius = h * sy / 2;
            half = Math.Max(0, w * sx / 2 - _radius);
            axis = sx == 0 ? Vector2.UnitX : Vector2.Normalize(new Vector2(m.M11, m.M12));
        }
        var c = ToWorld(Vector2.Zero);
        _p0 = c - axis * half;
        _p1 = c + axis * half;
        boundsMin = Vector2.Min(_p0, _p1) - new Vector2(_radius);
        boundsMax = Vector2.Max(_p0, _p1) + new Vector2(_radius);
    }

    /// <summary>The world radius of the end circles.</summary>
    public float WorldRadius
    {
        get
        {
            EnsureGeometry();
            return _radius;
        }
    }

    internal override bool ContainsPointWorld(Vector2 p) => DistanceSquaredToCore(p) <= _radius * _radius;

    private float DistanceSquaredToCore(Vector2 p)
    {
        var e = _p1 - _p0;
        float len2 = e.LengthSquared();
        float u = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - _p0, e) / len2, 0, 1);
        return Vector2.DistanceSquared(p, _p0 + e * u);
    }

    internal override bool CastWorld(Vector2 start, Vector2 d, out float t, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        if (_radius <= 0) return false;
        CircleHit(start, d, _p0, ref t, ref normal);
        CircleHit(start, d, _p1, ref t, ref normal);
        var e = _p1 - _p0;
        if (e.LengthSquared() > 0)
        {
            var n = Vector2.Normalize(new Vector2(-e.Y, e.X)) * _radius;
            for (int s = -1; s <= 1; s += 2)
            {
                var a = _p0 + n * s;
                var b = _p1 + n * s;
                if (SegmentHit(start, d, a, b, out var ts) && ts < t)
                {
                    t = ts;
                    normal = FacingNormal(a, b, d);
                }
            }
        }
        return t <= 1;
    }

    private void CircleHit(Vector2 start, Vector2 d, Vector2 centre, ref float best, ref Vector2 normal)
    {
        var f = start - centre;
        float a = Vector2.Dot(d, d);
        if (a == 0) return;
        float b = 2 * Vector2.Dot(f, d);
        float c = Vector2.Dot(f, f) - _radius * _radius;
        float disc = b * b - 4 * a * c;
        if (disc < 0) return;
        float t = (-b - MathF.Sqrt(disc)) / (2 * a);
        if (t < 0 || t > 1 || t >= best) return;
        best = t;
        normal = Vector2.Normalize(start + d * t - centre);
    }
}
