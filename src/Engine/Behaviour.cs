using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled switch and the engine's life cycle: Awake when created (or when its
/// object first becomes active), OnEnable, Start before its first frame, Update every frame,
/// LateUpdate after all per-frame work, FixedUpdate on each physics step, OnDisable and OnDestroy.
/// Only types that override a per-frame method are put on that method's list.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledNotified;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int fixedSlot = -1;
    internal List<Coroutine>? ownCoroutines;
    internal readonly BehaviourKind kind;

    protected Behaviour()
    {
        kind = BehaviourKind.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            var go = SceneObject;
            if (!go.ActiveInHierarchy || !awoken) return;
            if (value) EngineLoop.RequireCurrent().NotifyEnable(this);
            else EngineLoop.RequireCurrent().NotifyDisable(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls the life-cycle methods through these, so that derived classes in any
    // assembly override them the same way (protected override).
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a stepwise task on this component; its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineLoop.RequireCurrent().Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is null || !ReferenceEquals(coroutine.Owner, this)) return;
        coroutine.Stop();
    }

    public void StopAllCoroutines()
    {
        if (ownCoroutines is null) return;
        foreach (var c in ownCoroutines.ToArray()) c.Stop();
        ownCoroutines.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay, -1f));

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public Coroutine InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "The repeat rate must be positive.");
        return StartCoroutine(InvokeRoutine(action, delay, rate));
    }

    private static IEnumerator InvokeRoutine(Action action, float delay, float rate)
    {
        var timer = new WaitUntilTime(false);
        timer.Until = Time.Elapsed + delay;
        yield return timer;
        while (true)
        {
            action();
            if (rate <= 0) yield break;
            // Fixed cadence: the next run is due one period after the previous one was due.
            timer.Until += rate;
            yield return timer;
        }
    }

    internal override void OnActivated()
    {
        EngineLoop.RequireCurrent().ActivateBehaviour(this);
    }

    internal override void OnDeactivated()
    {
        StopAllCoroutines();
        if (awoken && _enabled) EngineLoop.RequireCurrent().NotifyDisable(this);
    }

    internal override void OnDestroyedInternal()
    {
        StopAllCoroutines();
        var loop = EngineLoop.Current;
        loop?.RemoveFromLists(this);
        if (awoken) loop?.SafeCall(this, static b => b.CallOnDestroy(), "OnDestroy");
    }
}

/// <summary>Which per-frame methods a behaviour type overrides (looked up once per type).</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> s_cache = new();
    private static readonly object s_lock = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }

    public static BehaviourKind Of(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
            };
            s_cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
