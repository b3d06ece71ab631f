using System.Reflection;

namespace Engine.UI;

/// <summary>A listener placed with a template: a public method of a component on <see cref="target"/>, called with no argument or with <see cref="argument"/>.</summary>
public sealed class PersistentCall
{
    public SceneObject? target;
    /// <summary>Full type name of the component; empty takes the first component with the method.</summary>
    public string component = "";
    public string methodName = "";
    public string? argument;
    public bool enabled = true;
}

/// <summary>
/// An event with two kinds of listeners kept apart: persistent ones placed with the template
/// (<see cref="persistentCalls"/>) and run-time ones added in code. <see cref="RemoveAllListeners"/>
/// removes only run-time listeners; persistent ones stay with the object.
/// </summary>
public class UnityEventBase
{
    public List<PersistentCall> persistentCalls = new();

    public int GetPersistentEventCount() => persistentCalls.Count;
    public string GetPersistentMethodName(int index) => persistentCalls[index].methodName;
    public SceneObject? GetPersistentTarget(int index) => persistentCalls[index].target;

    public void SetPersistentListenerState(int index, bool enabled) => persistentCalls[index].enabled = enabled;

    protected void InvokePersistent(object? value)
    {
        if (persistentCalls.Count == 0) return;
        foreach (var call in persistentCalls.ToArray())
        {
            if (!call.enabled || call.target is null || call.target.IsDestroyed || string.IsNullOrEmpty(call.methodName)) continue;
            try { InvokeCall(call, value); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private static void InvokeCall(PersistentCall call, object? value)
    {
        foreach (var comp in call.target!.Components)
        {
            var t = comp.GetType();
            if (call.component.Length > 0 && t.FullName != call.component) continue;
            // Only methods of the component's own classes, not the engine's base classes.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != call.methodName || m.DeclaringType is null || m.DeclaringType.Assembly == typeof(Component).Assembly && IsEngineBase(m.DeclaringType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(comp, null); return; }
                if (ps.Length == 1)
                {
                    object? arg = call.argument is not null ? ConvertArgument(call.argument, ps[0].ParameterType) : value;
                    if (arg is null && ps[0].ParameterType.IsValueType) continue;
                    if (arg is not null && !ps[0].ParameterType.IsInstanceOfType(arg)) continue;
                    m.Invoke(comp, [arg]);
                    return;
                }
            }
        }
        Log.Warning($"Listener '{call.methodName}' was not found on '{call.target!.Name}'.");
    }

    private static bool IsEngineBase(Type t) => t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(object);

    private static object? ConvertArgument(string s, Type t)
    {
        if (t == typeof(string)) return s;
        if (t == typeof(int) && int.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var i)) return i;
        if (t == typeof(float) && float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var f)) return f;
        if (t == typeof(bool) && bool.TryParse(s, out var b)) return b;
        return null;
    }

    /// <summary>A copy with the persistent calls' targets remapped (the copy of a cloned object points into the clone).</summary>
    internal T CloneFor<T>(Func<EngineObject?, EngineObject?> remap) where T : UnityEventBase, new()
    {
        var copy = new T();
        foreach (var c in persistentCalls)
            copy.persistentCalls.Add(new PersistentCall { target = remap(c.target) as SceneObject, component = c.component, methodName = c.methodName, argument = c.argument, enabled = c.enabled });
        return copy;
    }
}

public class UnityEvent : UnityEventBase
{
    private readonly List<Action> _listeners = new();
    // The listeners as of the last change: an invoke walks this copy, so listeners added or removed
    // while it runs take effect from the next invoke, and invoking allocates nothing.
    private Action[]? _snapshot;

    public int RuntimeListenerCount => _listeners.Count;
    public void AddListener(Action call) { _listeners.Add(call ?? throw new ArgumentNullException(nameof(call))); _snapshot = null; }
    public void RemoveListener(Action call) { if (_listeners.Remove(call)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke()
    {
        InvokePersistent(null);
        foreach (var l in _snapshot ??= _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

public class UnityEvent<T> : UnityEventBase
{
    private readonly List<Action<T>> _listeners = new();
    // The listeners as of the last change: an invoke walks this copy, so listeners added or removed
    // while it runs take effect from the next invoke, and invoking allocates nothing.
    private Action<T>[]? _snapshot;

    public int RuntimeListenerCount => _listeners.Count;
    public void AddListener(Action<T> call) { _listeners.Add(call ?? throw new ArgumentNullException(nameof(call))); _snapshot = null; }
    public void RemoveListener(Action<T> call) { if (_listeners.Remove(call)) _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T value)
    {
        // Boxing the value for placed listeners only when there are any.
        if (persistentCalls.Count > 0) InvokePersistent(value);
        foreach (var l in _snapshot ??= _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
