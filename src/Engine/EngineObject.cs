namespace Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). An object that the
/// engine has destroyed reads as absent: <see cref="IsAlive"/> is false for it and for null.
/// Destroy requests take effect at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public int InstanceId { get; internal set; }

    internal static int NextInstanceId() => Interlocked.Increment(ref s_nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the engine has carried out a destroy of this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Null and destroyed objects are absent.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Requests destruction at the end of the current frame (or after <paramref name="delay"/> seconds of scaled time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        EngineLoop.RequireCurrent().RequestDestroy(obj!, delay);
    }

    /// <summary>Destroys at once, running the disable and destroy notifications now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.Transform.Root.SceneObject.MoveToScene(EngineLoop.RequireCurrent().Scenes.PersistentScene);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
