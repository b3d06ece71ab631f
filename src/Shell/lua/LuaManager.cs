using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Moonshell.Lua;
using Moonshell.Lua.Binding;
using Moonshell.Console;
using Moonshell.Update;

/// <summary>
/// Owns the app's Lua environment: builds it with the module loader that serves require from the
/// asset cache and the built-in modules, runs the shell's Lua text without letting script errors
/// escape, does the binding's per-frame housekeeping, tells the launcher about pause and resume,
/// and replaces the environment on <see cref="Restart"/>.
/// <para>
/// A replaced environment is not closed at once: Lua-scripted components, updater bindings and
/// delegates made from Lua functions may still point into it. It is closed on a later frame, once
/// no C# wrapper points into it any more and nothing of it is running.
/// </para>
/// </summary>
public sealed class LuaManager : ComponentSingleton<LuaManager>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string luaConfigAssetbundleAssetName = "aulgifnoc";
    public const string commonMainScriptName = "Common.Main";
    public const string gameMainScriptName = "GameMain";
    public const string gameUpdateFinishScriptName = "LauncherMain";

    /// <summary>The hotfix entry module; it defines the global table HotfixMain with Start and Stop.</summary>
    public const string hotfixMainScriptName = "Hotfix.HotfixMain";

    private static AssetBundle? _abLua;
    private static AssetBundle? _abLuaLauncher;

    // Environments replaced by Restart that may still be in use; shared by every manager of the process.
    private static readonly List<LuaEnv> s_retired = new();

    private LuaEnv? luaEnv;
    private LuaUpdater? luaUpdater;

    // Texts given to RunInEachEnvironment, each with the environment it last ran in.
    private readonly List<(string text, LuaEnv? ranIn)> everyEnvironment = new();

    public bool isStarted { get; set; }

    public bool HasGameStart { get; private set; }

    public string AssetbundleName { get; private set; } = "";

    /// <summary>The companion updater once <see cref="OnInit"/> made it.</summary>
    public LuaUpdater? Updater => luaUpdater;

    /// <summary>Environments replaced by <see cref="Restart"/> and not yet closed.</summary>
    public static int RetiredEnvironmentCount
    {
        get { lock (s_retired) return s_retired.Count; }
    }

    protected override void Init()
    {
        ConnectPorts();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName)) ?? "";
        InitLuaEnv();
    }

    /// <summary>
    /// How the folders below reach the running scripts without knowing this manager: the SDK finds the
    /// scripts' result handlers, and the script error screen's "reload scripts" restarts the scripts
    /// and then the app into them.
    /// </summary>
    private static void ConnectPorts()
    {
        SDK.SDKManager.ScriptFunctions = FindScriptFunction;
        ScriptErrorScreen.RestartScripts = () =>
        {
            Instance.Restart(true);
            return RestartSequence.Run(null);
        };
    }

    private static Action<string>? FindScriptFunction(string name)
    {
        if (!HasInstance) return null;
        var env = Instance.GetLuaEnv();
        return env?.GetGlobal<LuaFunction>(name)?.Cast<Action<string>>();
    }

    /// <summary>Builds a new environment; the previous one is closed once nothing points into it.</summary>
    public void InitLuaEnv()
    {
        if (_abLua is not null)
        {
            _abLua.Unload(true);
            _abLua = null;
        }
        if (_abLuaLauncher is not null)
        {
            _abLuaLauncher.Unload(true);
            _abLuaLauncher = null;
        }

        if (luaEnv is not null)
        {
            lock (s_retired) s_retired.Add(luaEnv);
        }
        luaEnv = new LuaEnv();
        isStarted = false;
        Log.Info("InitLuaEnv not null!!!");
        luaEnv.AddLoader(CustomLoader);
        RegisterBuiltins(luaEnv);
    }

    /// <summary>
    /// The native extension modules, opened by require("pb"), require("pack") and require("rapidjson").
    /// Each opener builds the module table in the given environment.
    /// </summary>
    private static void RegisterBuiltins(LuaEnv env) => Moonshell.Lua.Modules.Builtins.RegisterAll(env);

    public LuaEnv? GetLuaEnv() => luaEnv;

    /// <summary>Runs Lua text as one chunk; every error is logged with the text and never escapes.</summary>
    public void SafeDoString(string scriptContent) => Run(scriptContent, "chunk", "SafeDoString:" + Statement(scriptContent), "SafeDoString(" + Statement(scriptContent) + ")");

    /// <summary>
    /// Runs <paramref name="call"/> on this manager's environment the way <see cref="SafeDoString"/>
    /// runs text: the log shows <paramref name="statement"/>, the call as Lua text, and every error is
    /// logged with it and never escapes. The values travel as arguments; no text is compiled.
    /// </summary>
    public void SafeCall(string statement, Action<LuaEnv> call) => SafeCall(luaEnv, statement, call);

    /// <summary><see cref="SafeCall(string, Action{LuaEnv})"/> on a given environment (nothing runs without one).</summary>
    public static void SafeCall(LuaEnv? env, string statement, Action<LuaEnv> call)
    {
        var shown = Statement(statement);
        Log.Info("SafeDoString:" + shown);
        if (env is null) return;
        try
        {
            call(env);
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", "SafeDoString(" + shown + ") Error : " + e.Message);
            ScriptErrorScreen.ReportToScreen(e, "SafeDoString");
        }
    }

    /// <summary>
    /// Calls the function <paramref name="function"/> of the global table <paramref name="table"/> with
    /// <paramref name="args"/>, as the Lua statement <c>table.function(args)</c> would (its results are
    /// dropped); an absent table or function is the error that statement would raise.
    /// </summary>
    public static void CallField(LuaEnv env, string table, string function, params object?[] args)
    {
        using var t = env.Global.Get<LuaTable>(table) ?? throw new InvalidOperationException($"attempt to index a nil value (global '{table}')");
        using var f = t.Get<LuaFunction>(function) ?? throw new InvalidOperationException($"attempt to call a nil value (field '{function}')");
        DropResults(f.Call(args));
    }

    /// <summary>Releases the tables and functions among results nobody reads, so they keep no environment open.</summary>
    private static void DropResults(object?[] results)
    {
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Runs a script file's text (the host's <c>--lua</c>) as one chunk named after the file, so its
    /// errors and tracebacks name it; the log names the script instead of echoing it. Errors never escape.
    /// </summary>
    public void RunScript(string text, string name)
    {
        int lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        Run(text, "@" + name, $"Lua script {name} ({lines} lines)", "Lua script " + name);
    }

    private void Run(string text, string chunkName, string logLine, string where)
    {
        Log.Info(logLine);
        if (luaEnv is null) return;
        try
        {
            luaEnv.DoString(text, chunkName);
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", where + " Error : " + e.Message);
            ScriptErrorScreen.ReportToScreen(e, "SafeDoString");
        }
    }

    /// <summary>
    /// Runs Lua text now, as <see cref="SafeDoString"/> does, and again in each environment that
    /// replaces this one (an update or a script reload restarts it), on the first frame it is there:
    /// the hand-off a driver script (the host's <c>--lua</c>) needs to outlive restarts. A copy left in
    /// a replaced environment is the text's to stop; <see cref="GetLuaEnv"/> tells it.
    /// </summary>
    public void RunInEachEnvironment(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        everyEnvironment.Add((text, null));
        HandOffToNewEnvironment();
    }

    private void HandOffToNewEnvironment()
    {
        if (luaEnv is null) return;
        for (int i = 0; i < everyEnvironment.Count; i++)
        {
            var (text, ranIn) = everyEnvironment[i];
            if (ReferenceEquals(ranIn, luaEnv)) continue;
            everyEnvironment[i] = (text, luaEnv);
            SafeDoString(text);
        }
    }

    /// <summary>Longest statement text the log shows whole.</summary>
    public const int StatementLogLimit = 160;

    /// <summary>
    /// A statement as the log shows it: whole when it is one short line (or the log is at debug level);
    /// otherwise its first line (cut to <see cref="StatementLogLimit"/> characters) and how long the whole is.
    /// </summary>
    public static string Statement(string text)
    {
        if (Log.IsDebug) return text;
        int nl = text.IndexOf('\n');
        if (nl < 0 && text.Length <= StatementLogLimit) return text;
        var first = (nl < 0 ? text : text[..nl]).TrimEnd('\r');
        if (first.Length > StatementLogLimit) first = first[..StatementLogLimit];
        int lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        return first + $" … ({lines} lines, {text.Length} characters)";
    }

    /// <summary>Requires the module: the global <c>require</c> called with the name as its argument.</summary>
    public void LoadScript(string scriptName) => SafeCall(LuaLiteral.Call("require", scriptName), env =>
    {
        using var require = env.Global.Get<LuaFunction>("require") ?? throw new InvalidOperationException("attempt to call a nil value (global 'require')");
        DropResults(require.Call(scriptName));
    });

    /// <summary>Drops the module from <c>package.loaded</c>, then requires it afresh.</summary>
    public void ReloadScript(string scriptName)
    {
        SafeCall("package.loaded[" + LuaLiteral.Quote(scriptName) + "] = nil", env =>
        {
            using var package = env.Global.Get<LuaTable>("package") ?? throw new InvalidOperationException("attempt to index a nil value (global 'package')");
            using var loaded = package.Get<LuaTable>("loaded") ?? throw new InvalidOperationException("attempt to index a nil value (field 'loaded')");
            loaded.Set(scriptName, null);
        });
        LoadScript(scriptName);
    }

    public void StartGame()
    {
        if (luaEnv is null)
        {
            Log.Info("LuaEnv is NULL");
            return;
        }
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    /// <summary>With true, replaces the environment by a new, empty one; with false, does nothing.</summary>
    public void Restart(bool restart)
    {
        if (luaEnv is null)
        {
            Log.Info("LuaEnv is NULL");
            return;
        }
        if (!restart) return;
        Dispose();
        InitLuaEnv();
    }

    /// <summary>Requires the common main module, then binds the updater to this environment's globals.</summary>
    public void OnInit()
    {
        if (luaEnv is null) return;
        LoadScript(commonMainScriptName);
        luaUpdater = SceneObject.GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        luaUpdater.Restart(luaEnv);
    }

    public void StartHotfix(bool restart)
    {
        if (luaEnv is null) return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else LoadScript(hotfixMainScriptName);
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    public static void LoadLuaAB() => _abLua = LoadBuiltInScriptBundle("lua.assetbundle", _abLua);

    public static void LoadLuaLauncherAB() => _abLuaLauncher = LoadBuiltInScriptBundle("lua.launcher.assetbundle", _abLuaLauncher);

    private static AssetBundle? LoadBuiltInScriptBundle(string fileName, AssetBundle? previous)
    {
        var path = AssetBundleUtility.GetAssetsFilePath(AssetBundleConfig.AssetBundlesFolderName + "/" + fileName);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("{0}", "Load lua assetbundle failed : " + path + " " + e.Message);
            return previous;
        }
        // A bundle opened earlier by the same call would otherwise stay open with nothing pointing at it.
        previous?.Unload(true);
        // The same rule as for every other bundle: only bundles whose name marks them ("_uc_") are scrambled.
        if (fileName.Contains("_uc_", StringComparison.Ordinal)) PackTool.SimpleEncrypt(bytes);
        return AssetBundle.LoadFromMemory(bytes);
    }

    /// <summary>The bundle opened by <see cref="LoadLuaAB"/>, if any.</summary>
    public static AssetBundle? LuaAB => _abLua;

    /// <summary>The bundle opened by <see cref="LoadLuaLauncherAB"/>, if any.</summary>
    public static AssetBundle? LuaLauncherAB => _abLuaLauncher;

    /// <summary>
    /// The module loader: turns a module name into its script asset path, maps it to its bundle and
    /// returns the cached text asset's bytes. <paramref name="filepath"/> comes back in slash form
    /// ending in ".lua" (Launcher.LauncherMain becomes Launcher/LauncherMain.lua).
    /// </summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        Log.Info("加载lua文件：" + filepath);
        if (filepath.EndsWith(".lua", StringComparison.Ordinal)) filepath = filepath.Replace(".lua", "", StringComparison.Ordinal);
        filepath = filepath.Replace('.', '/') + ".lua";
        var folder = filepath.EndsWith("DB.lua", StringComparison.Ordinal) ? luaConfigAssetbundleAssetName : luaAssetbundleAssetName;
        var assetPath = string.Format("{0}/{1}.bytes", folder, filepath);

        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(assetPath, out _, out var assetName) || assetName is null)
        {
            Logger.LogError("{0}", "MapAssetPath failed : " + assetPath);
            return null;
        }
        if (manager.GetAssetCache(assetName) is TextAsset text) return text.Bytes;
        Logger.LogError("{0}", "Load lua script failed : " + assetPath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    protected override void Update()
    {
        if (everyEnvironment.Count > 0) HandOffToNewEnvironment();
        luaEnv?.Tick();
        ReleaseRetired();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (luaEnv is null || !isStarted) return;
        SafeDoString(paused ? "LauncherMain.OnApplicationPause()" : "LauncherMain.OnApplicationFocus()");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        if (luaEnv is not null)
        {
            lock (s_retired) s_retired.Add(luaEnv);
            luaEnv = null;
        }
        luaUpdater = null;
        ReleaseRetired();
    }

    /// <summary>Closes replaced environments that nothing points into and that are not running.</summary>
    private static void ReleaseRetired()
    {
        lock (s_retired)
        {
            if (s_retired.Count == 0) return;
            for (int i = s_retired.Count - 1; i >= 0; i--)
            {
                var env = s_retired[i];
                if (env.IsDisposed)
                {
                    s_retired.RemoveAt(i);
                    continue;
                }
                env.Tick();
                if (env.LiveReferenceCount > 0 || env.IsRunning) continue;
                env.Dispose();
                s_retired.RemoveAt(i);
            }
        }
    }
}
