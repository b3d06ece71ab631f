using Engine;

/// <summary>
/// A service that lives as a scene component: created on first use as an object named after the
/// class, parented under the shared "Boot" holder and kept across scene loads.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    protected static T? mInstance;

    /// <summary>The service, created on first use. A destroyed instance counts as absent.</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.IsAlive(mInstance)) return mInstance!;
            mInstance = null;
            // A service whose destroy is still pending (DestroySelf earlier this frame) no longer counts.
            var existing = SceneObject.FindObjectsOfType<T>().FirstOrDefault(c => !c.IsDestroyPending && !c.SceneObject.IsDestroyPending);
            if (existing is not null)
            {
                mInstance = existing;
                return existing;
            }
            var go = new SceneObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T));
            mInstance = created;
            var boot = SceneObject.Find("Boot");
            if (boot is null)
            {
                boot = new SceneObject("Boot");
                EngineObject.DontDestroyOnLoad(boot);
            }
            go.Transform.SetParent(boot.Transform, false);
            return mInstance;
        }
    }

    /// <summary>True when an instance exists (does not create one).</summary>
    public static bool HasInstance => EngineObject.IsAlive(mInstance);

    /// <summary>Does nothing; reaching it creates the service at a chosen moment.</summary>
    public void Startup() { }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(mInstance)) mInstance = (T)this;
        EngineObject.DontDestroyOnLoad(SceneObject);
        Init();
    }

    protected virtual void Init() { }

    public virtual void Dispose() { }

    /// <summary>Disposes the service, forgets it and destroys its scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        EngineObject.Destroy(SceneObject);
    }
}
