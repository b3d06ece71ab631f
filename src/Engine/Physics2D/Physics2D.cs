using System.Numerics;

namespace Engine;

/// <summary>
/// The first collider a line cast met: the point on it, the surface normal there (pointing back
/// towards the cast's start), the distance from the start and the fraction of the line (0 at the
/// start, 1 at the end). A cast that starts inside a solid shape hits at its start with fraction 0
/// and a normal opposite to the cast's direction.
/// </summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public bool isHit => collider is not null;
    public Transform? transform => collider?.Transform;
}

/// <summary>Line casts against the active 2-D colliders of the loaded scenes, and the layer collision matrix.</summary>
public static class Physics2D
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static Physics2DState State => EngineContext.Current.Get<Physics2DState>();

    public const int AllLayers = -1;

    private static uint[] s_ignore => State.s_ignore;

    /// <summary>The broad phase holding every enabled collider of the current loop.</summary>
    internal static BroadPhase2D World { get => State.World; private set => State.World = value; }

    /// <summary>Side of a broad-phase grid cell in world units (changing it re-sorts every collider).</summary>
    public static float BroadPhaseCellSize
    {
        get => World.CellSize;
        set => World.SetCellSize(value);
    }

    /// <summary>Enabled colliders the broad phase holds.</summary>
    public static int ColliderCount => World.Count;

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


    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> that the segment from start to
    /// end meets; no collider when none. Only colliders near the segment are tested.
    /// </summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = AllLayers) => World.Linecast(start, end, layerMask);

    /// <summary>A ray cast in the x-y plane up to <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = AllLayers)
    {
        if (direction.LengthSquared() == 0 || !(distance >= 0)) return default;
        if (float.IsPositiveInfinity(distance)) distance = 1e6f;
        return Linecast(origin, origin + Vector2.Normalize(direction) * distance, layerMask);
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
    }
}

/// <summary>
/// Named layers: a table of layer names and numbers (0 to 31). The engine names the built-in layers
/// ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5); a project adds its own
/// with <see cref="Define"/>. Look-ups go from a name to its layer and from names to a mask.
/// </summary>
public static class LayerMask
{
    private static readonly string?[] s_names = new string?[32];
    private static readonly Dictionary<string, int> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    static LayerMask()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(2, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
    }

    /// <summary>Names layer <paramref name="layer"/>; a name already given to another layer is an error.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A layer needs a name.", nameof(name));
        lock (s_lock)
        {
            if (s_byName.TryGetValue(name, out var other) && other != layer)
                throw new ArgumentException($"Layer name '{name}' already names layer {other}.", nameof(name));
            if (s_names[layer] is { } old) s_byName.Remove(old);
            s_names[layer] = name;
            s_byName[name] = layer;
        }
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (name is null) return -1;
        lock (s_lock) return s_byName.TryGetValue(name, out var l) ? l : -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (s_lock) return s_names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>The per-loop state of <see cref="Physics2D"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class Physics2DState
{
    public readonly uint[] s_ignore = new uint[32];
    public BroadPhase2D World = new();
}
