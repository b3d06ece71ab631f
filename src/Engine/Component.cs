namespace Engine;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    public string Tag => SceneObject.Tag;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once when the component is added, before any life-cycle call.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Runs when the owning object becomes active in the hierarchy (or at creation when it is).</summary>
    internal virtual void OnActivated() { }

    /// <summary>Runs when the owning object stops being active in the hierarchy.</summary>
    internal virtual void OnDeactivated() { }

    /// <summary>Final teardown; the component is then absent.</summary>
    internal virtual void OnDestroyedInternal() { }

    internal override void DestroyNow()
    {
        if (this is Transform) { SceneObject.DestroyNowInternal(); return; }
        SceneObject.RemoveComponentNow(this);
    }
}
