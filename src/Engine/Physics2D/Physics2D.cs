using System.Numerics;

namespace Engine;

/// <summary>A ray: an origin and a direction (normalised when built).</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>The first collider a line cast met: the point on it, the distance from the start and the fraction of the line.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;
    public float fraction;
    public bool isHit => collider is not null;
    public Transform? transform => collider?.Transform;
}

/// <summary>A 2-D shape on its scene object's layer, in world space in the x-y plane.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;

    /// <summary>The world segments that make the shape's outline.</summary>
    internal abstract IEnumerable<(Vector2 a, Vector2 b)> WorldSegments();

    /// <summary>Whether a world point lies inside the shape (a line that starts inside hits at its start).</summary>
    internal virtual bool ContainsPoint(Vector2 p) => false;

    /// <summary>Whether the world point lies inside the shape (false while the collider is disabled).</summary>
    public bool OverlapPoint(Vector2 point) => Enabled && ContainsPoint(point);

    protected Vector2 ToWorld(Vector2 local)
    {
        var w = Transform.TransformPoint(new Vector3(local + offset, 0));
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>A rectangle of <see cref="size"/> centred on the offset, turned and scaled with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    private Vector2[] Corners()
    {
        var h = size / 2;
        return new[] { ToWorld(new(-h.X, -h.Y)), ToWorld(new(h.X, -h.Y)), ToWorld(new(h.X, h.Y)), ToWorld(new(-h.X, h.Y)) };
    }

    internal override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        var c = Corners();
        for (int i = 0; i < 4; i++) yield return (c[i], c[(i + 1) % 4]);
    }

    internal override bool ContainsPoint(Vector2 p)
    {
        var c = Corners();
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            var e = c[(i + 1) % 4] - c[i];
            var cross = e.X * (p.Y - c[i].Y) - e.Y * (p.X - c[i].X);
            if (cross == 0) continue;
            if (sign is null) sign = cross > 0;
            else if (sign != cross > 0) return false;
        }
        return true;
    }
}

/// <summary>An open chain of line segments through <see cref="points"/> (local space).</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] points = { new(-0.5f, 0), new(0.5f, 0) };

    internal override IEnumerable<(Vector2 a, Vector2 b)> WorldSegments()
    {
        for (int i = 0; i + 1 < points.Length; i++) yield return (ToWorld(points[i]), ToWorld(points[i + 1]));
    }
}

/// <summary>Line casts against the active 2-D colliders of the loaded scenes, and the layer collision matrix.</summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static readonly uint[] s_ignore = new uint[32];

    /// <summary>Marks two layers as not colliding with each other (or colliding again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        if (ignore) { s_ignore[layer1] |= 1u << layer2; s_ignore[layer2] |= 1u << layer1; }
        else { s_ignore[layer1] &= ~(1u << layer2); s_ignore[layer2] &= ~(1u << layer1); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return (s_ignore[layer1] & (1u << layer2)) != 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return (int)~s_ignore[layer];
    }

    /// <summary>Clears the collision matrix (every layer collides with every layer).</summary>
    public static void ResetLayerCollisions() => Array.Clear(s_ignore);

    /// <summary>The nearest collider on a layer in <paramref name="layerMask"/> that the segment from start to end meets; no collider when none.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = AllLayers)
    {
        var best = new RaycastHit2D { fraction = float.PositiveInfinity };
        var d = end - start;
        foreach (var c in SceneObject.FindObjectsOfType<Collider2D>())
        {
            if (!c.Enabled) continue;
            int layer = c.SceneObject.Layer;
            if (layer < 0 || layer > 31 || (layerMask & (1 << layer)) == 0) continue;
            if (c.ContainsPoint(start))
            {
                if (0 < best.fraction) best = new RaycastHit2D { collider = c, point = start, fraction = 0 };
                continue;
            }
            foreach (var (a, b) in c.WorldSegments())
                if (SegmentHit(start, d, a, b, out var t) && t < best.fraction)
                    best = new RaycastHit2D { collider = c, point = start + d * t, fraction = t };
        }
        if (best.collider is null) return default;
        best.distance = d.Length() * best.fraction;
        return best;
    }

    /// <summary>A ray cast in the x-y plane up to <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() == 0 || !(distance >= 0)) return default;
        if (float.IsPositiveInfinity(distance)) distance = 1e6f;
        return Linecast(origin, origin + Vector2.Normalize(direction) * distance, layerMask);
    }

    // Segment start + d*t (t in [0,1]) against segment a-b.
    private static bool SegmentHit(Vector2 start, Vector2 d, Vector2 a, Vector2 b, out float t)
    {
        t = 0;
        var e = b - a;
        float denom = d.X * e.Y - d.Y * e.X;
        if (denom == 0) return false; // parallel (collinear overlaps are not counted)
        var w = a - start;
        t = (w.X * e.Y - w.Y * e.X) / denom;
        float u = (w.X * d.Y - w.Y * d.X) / denom;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}
