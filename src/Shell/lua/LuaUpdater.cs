using Engine;
using Moonshell.Lua.Binding;

/// <summary>
/// Forwards the frame to the Lua globals "Update" (scaled and unscaled frame time), "LateUpdate"
/// and "FixedUpdate" (physics step) of the environment it was last bound to.
/// </summary>
public sealed class LuaUpdater : Behaviour
{
    private Action<float, float>? luaUpdate;
    private Action? luaLateUpdate;
    private Action<float>? luaFixedUpdate;

    /// <summary>Binds the three calls to the globals of <paramref name="luaEnv"/> (absent when a global is not a function).</summary>
    public void Restart(LuaEnv luaEnv)
    {
        ArgumentNullException.ThrowIfNull(luaEnv);
        luaUpdate = Bind<Action<float, float>>(luaEnv, "Update");
        luaLateUpdate = Bind<Action>(luaEnv, "LateUpdate");
        luaFixedUpdate = Bind<Action<float>>(luaEnv, "FixedUpdate");
    }

    private static D? Bind<D>(LuaEnv env, string name) where D : Delegate =>
        env.Global[name] is LuaFunction f ? f.Cast<D>() : null;

    public void OnInit(LuaEnv luaEnv) { }

    public bool IsBound => luaUpdate is not null || luaLateUpdate is not null || luaFixedUpdate is not null;

    protected override void Update() => luaUpdate?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke(Time.FixedDeltaTime);

    public void OnDispose() => Clear();

    protected override void OnDestroy() => Clear();

    private void Clear()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }
}
