/*
 * Value types for rays in two and three dimensions and for axis-aligned boxes. A box stores its
 * centre and half-size; its corners and full size are worked out on each read, and setting a
 * corner goes through SetMinMax, which rewrites both stored fields. The ray constructors scale the
 * direction to unit length, so the distances taken by GetPoint and returned by IntersectRay are
 * plain lengths. These are mutable structs, so a change made to a copy leaves the source as it
 * was.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 2-D ray: an origin and a direction (normalised when built).</summary>
public struct Ray2D
{
    private Vector2 _direction;

    public Vector2 origin;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = Normalized(direction);
    }

    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = Normalized(value);
    }

    /// <summary>
    /// A zero vector has no direction and normalising it would give NaN, so it stays zero and
    /// GetPoint then returns the origin for any finite distance.
    /// </summary>
    private static Vector2 Normalized(Vector2 d) => d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;

    public readonly Vector2 GetPoint(float distance) => origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

/// <summary>An axis-aligned box: centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        // Abs keeps the half-size from going negative, which would put min above max: size (-2, 4,
        // 6) gives extents (1, 2, 3).
        extents = Vector3.Abs(size) * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2;
        set => extents = Vector3.Abs(value) * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // Moving one corner past the other swaps their roles: on an axis spanning 0 to 2, setting
        // min to 5 gives 2 to 5.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    /// <summary>
    /// Corners may come in any order, as each axis is sorted on its own: 6 and 2 give extents 2 and
    /// centre 4.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        extents = (hi - lo) * 0.5f;
        center = lo + extents;
    }

    /// <summary>Grows the box to hold <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>Grows the size by <paramref name="amount"/> on every axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    public void Expand(Vector3 amount) => extents = Vector3.Abs(extents + amount * 0.5f);

    /// <summary>True when the point is inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min; var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = min; var a1 = max; var b0 = other.min; var b1 = other.max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The point of the box nearest <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, min, max);

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    /// <summary>Whether the ray meets the box.</summary>
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Whether the ray meets the box, with the distance along the ray to the entry point (0 from inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var lo = min; var hi = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis], l = lo[axis], h = hi[axis];
            // Dividing by a near-zero component could give infinity or NaN. Such a ray never
            // leaves its slab, so only the origin's place on this axis matters.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < l || o > h) return false;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = Math.Max(tMin, t1);
            tMax = Math.Min(tMax, t2);
            // The ray is inside the box from its latest entry to its earliest exit. From x = -5
            // towards +x, a box from -1 to 1 gives 4 and 6.
            if (tMin > tMax) return false;
        }
        // The exit lies behind the origin, so the whole box does.
        if (tMax < 0) return false;
        distance = Math.Max(0, tMin);
        return true;
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A ray: an origin and a direction (normalised when built).</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Only construction normalises; a direction assigned later is kept as given, and distances
        // then count in multiples of its length.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
