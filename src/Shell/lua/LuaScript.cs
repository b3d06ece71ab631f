using Engine;
using Moonshell.Lua.Binding;
using Moonshell.Lua;

/// <summary>A scene object handed to a Lua-scripted component's script under a variable name.</summary>
[Serializable]
public class Injection
{
    public string name = "";
    public SceneObject? value;
}

/// <summary>
/// Behaviour written in Lua. The script named by <see cref="LuaPath"/> runs in its own environment
/// table (reads of names it does not define fall through to the globals, writes stay in it), sees
/// itself as "self" and the injected scene objects under their names, and receives the component's
/// life-cycle moments through the functions it defines: LuaAwake, LuaOnEnable, LuaStart, LuaUpdate,
/// LuaLateUpdate, LuaFixedUpdate, LuaOnDisable and LuaOnDestroy.
/// </summary>
public sealed class LuaScript : LuaScriptBehaviour, ICloneCallback
{
    private const string MISSING_ENV_LINE = ">>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>>";

    public bool root;
    public string LuaPath = "";
    public Injection[] injections = Array.Empty<Injection>();

    private Action? luaOnEnable;
    private Action? luaAwake;
    private Action? luaStart;
    private Action? luaUpdate;
    private Action? luaLateUpdate;
    private Action? luaFixUpdate;
    private Action? luaOnDisable;
    private Action? luaOnDestroy;
    private LuaTable? scriptEnv;
    private LuaEnv? luaEnv;

    /// <summary>The script's own environment table (absent before <see cref="Init"/>).</summary>
    public LuaTable? Table => scriptEnv;

    /// <summary>The environment the script runs in (the runtime manager's at the time of <see cref="Init"/>).</summary>
    public LuaEnv? Env => luaEnv;

    /// <summary>Builds the environment table, runs the script in it and binds its functions.</summary>
    public void Init()
    {
        var env = LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("LuaScript.Init: the Lua runtime has no environment");
        luaEnv = env;
        scriptEnv = env.NewTable();
        var meta = env.NewTable();
        meta.Set("__index", env.Global);
        scriptEnv.SetMetaTable(meta);
        meta.Dispose();

        scriptEnv.Set("self", this);
        foreach (var injection in injections)
        {
            if (injection is null) continue;
            scriptEnv.Set(injection.name, injection.value);
        }

        var bytes = LuaManager.CustomLoader(ref LuaPath);
        Log.Info("LOAD luaScript:" + LuaPath);
        if (bytes is null) throw new LuaException($"LuaScript: no script could be loaded for '{LuaPath}'", "");
        env.DoString(bytes, "LuaScript", scriptEnv);

        luaOnEnable = Bind("LuaOnEnable");
        luaAwake = Bind("LuaAwake");
        luaStart = Bind("LuaStart");
        luaUpdate = Bind("LuaUpdate");
        luaLateUpdate = Bind("LuaLateUpdate");
        luaFixUpdate = Bind("LuaFixedUpdate");
        luaOnDisable = Bind("LuaOnDisable");
        luaOnDestroy = Bind("LuaOnDestroy");
    }

    private Action? Bind(string name) => scriptEnv!.Get<object>(name) is LuaFunction f ? f.Cast<Action>() : null;

    /// <summary>The creation step: with a script path, initialises once and calls LuaAwake.</summary>
    public new void Awake()
    {
        if (string.IsNullOrEmpty(LuaPath)) return;
        if (scriptEnv is null) Init();
        luaAwake?.Invoke();
    }

    protected override void OnCreated() => Awake();

    protected override void OnEnable() => luaOnEnable?.Invoke();

    protected override void Start() => luaStart?.Invoke();

    protected override void Update() => luaUpdate?.Invoke();

    protected override void LateUpdate() => luaLateUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixUpdate?.Invoke();

    protected override void OnDisable() => luaOnDisable?.Invoke();

    protected override void OnDestroy()
    {
        try
        {
            luaOnDestroy?.Invoke();
        }
        finally
        {
            // Released even when LuaOnDestroy failed: nothing else would let go of the table.
            if (scriptEnv is not null) scriptEnv.Dispose();
            else Logger.LogError("{0}", MISSING_ENV_LINE);
            luaOnEnable = luaStart = luaUpdate = luaLateUpdate = luaFixUpdate = luaOnDisable = luaOnDestroy = null;
            scriptEnv = null;
            luaEnv = null;
        }
    }

    /// <summary>
    /// A copy made by instantiating starts uninitialised (its own table is built when it is created)
    /// and its injections point at the copies of objects inside the copied tree.
    /// </summary>
    void ICloneCallback.OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        luaOnEnable = luaAwake = luaStart = luaUpdate = luaLateUpdate = luaFixUpdate = luaOnDisable = luaOnDestroy = null;
        scriptEnv = null;
        luaEnv = null;
        var copies = new Injection[injections.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            var src = injections[i];
            copies[i] = src is null ? new Injection() : new Injection { name = src.name, value = remap(src.value) as SceneObject };
        }
        injections = copies;
    }
}
