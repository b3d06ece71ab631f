/*
 * Supplies the Lua runtime tests with real script bundles and a running shell to load them in. The
 * scripts are written to a temporary folder and packed when the package path is first read; the
 * result is then shared until the process exits. The base class points the global paths and the
 * manifest name at a package, initialises the bundle manager, loads the requested bundles, and
 * only then asks for the Lua manager. Those paths and the manifest name are process-wide state, so
 * the old values are kept and put back when the test is disposed.
 */
using System.Collections;
using AssetBundles;
using Engine;
using Moonshell.Pack;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>Script content for the runtime tests, built once per run by the content build tool into real bundles.</summary>
public static class LuaContent
{
    public const string PackageName = "LuaTest";

    /// <summary>
    /// Keys are paths below the content folder, written out as they stand; Probe asks for assets by
    /// key plus ".bytes". Login, OnlyUpdate, Failing and Injected write to the tables events,
    /// ticks, failures and seen, which no script here creates, so a test has to provide them. Some
    /// entries fail on purpose: Syntax does not parse, Broken loads but raises an error when Fail
    /// is called, and GameMain raises one in Start.
    /// </summary>
    public static readonly Dictionary<string, string> Files = new()
    {
        ["Lua/Launcher/LauncherMain.lua"] = """
            LauncherMain = { pauses = 0, focuses = 0 }
            function LauncherMain.OnApplicationPause() LauncherMain.pauses = LauncherMain.pauses + 1 end
            function LauncherMain.OnApplicationFocus() LauncherMain.focuses = LauncherMain.focuses + 1 end
            return LauncherMain
            """,
        ["Lua/Common/Main.lua"] = """
            frames = { update = 0, late = 0, fixed = 0, dt = 0, unscaled = 0, step = 0 }
            function Update(dt, unscaled) frames.update = frames.update + 1 frames.dt = dt frames.unscaled = unscaled end
            function LateUpdate() frames.late = frames.late + 1 end
            function FixedUpdate(step) frames.fixed = frames.fixed + 1 frames.step = step end
            """,
        ["Lua/GameMain.lua"] = """
            GameMain = {}
            function GameMain.Start() error("GameMain cannot start") end
            return GameMain
            """,
        ["Lua/Hotfix/HotfixMain.lua"] = """
            hotfixCalls = hotfixCalls or {}
            HotfixMain = {}
            function HotfixMain.Start() hotfixCalls[#hotfixCalls + 1] = "start" end
            function HotfixMain.Stop() hotfixCalls[#hotfixCalls + 1] = "stop" end
            return HotfixMain
            """,
        // Calls back into the shell: out parameters, a Lua callback called from C#, the module name.
        ["Lua/Tools/Probe.lua"] = """
            local name = ...
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            local ok, bundle, asset = mgr:MapAssetPath("Lua/Tools/Probe.lua.bytes")
            local got
            mgr:LoadAssetAsyncWithCallBack("aulgifnoc/Config/ItemDB.lua.bytes", nil, function(a) got = a end)
            local items = require("Config.ItemDB")
            return { name = name, ok = ok, bundle = bundle, asset = asset, textLength = got and #got.Text or -1, items = #items, first = items[1].name }
            """,
        ["Lua/Tools/Nested.lua"] = """
            local probe = require("Tools.Probe")
            return { inner = probe.name }
            """,
        ["Lua/Tools/Broken.lua"] = """
            local M = {}
            function M.Fail()
              local t = nil
              return t.field
            end
            return M
            """,
        ["Lua/Tools/Syntax.lua"] = "local x = = 1\n",
        ["Lua/UI/Login.lua"] = """
            local function note(what) events[#events + 1] = what end
            loginRuns = (loginRuns or 0) + 1
            function LuaAwake() note("awake") end
            function LuaOnEnable() note("enable") end
            function LuaStart() note("start") end
            function LuaUpdate() note("update") end
            function LuaLateUpdate() note("late") end
            function LuaFixedUpdate() note("fixed") end
            function LuaOnDisable() note("disable") end
            function LuaOnDestroy() note("destroy") end
            """,
        ["Lua/UI/OnlyUpdate.lua"] = """
            counted = 0
            function LuaUpdate() counted = counted + 1 ticks.n = ticks.n + 1 end
            """,
        ["Lua/UI/Failing.lua"] = """
            calls = 0
            function LuaUpdate()
              calls = calls + 1
              failures.n = failures.n + 1
              error("update failed " .. failures.n)
            end
            """,
        ["Lua/UI/Injected.lua"] = """
            seen.target = target and target.Name or "none"
            seen.selfPath = self.LuaPath
            seen.globalVisible = type(print) == "function"
            leaked = "stays in the script table"
            """,
        ["aulgifnoc/Config/ItemDB.lua"] = """
            return { { id = 1, name = "木劍" }, { id = 2, name = "鐵盾" } }
            """,
    };

    /// <summary>
    /// Lazy runs Build once even when several threads ask together. If Build throws, the same
    /// exception comes back on later reads and the build is not tried again.
    /// </summary>
    private static readonly Lazy<string> s_package = new(Build);

    /// <summary>The built-in package folder (with "AssetBundles_TW/").</summary>
    public static string Package => s_package.Value;

    /// <summary>
    /// Puts the scripts, the rules file and the package side by side under one uniquely named root,
    /// so parallel test processes do not collide, and returns the package folder.
    /// </summary>
    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonshell-luacontent-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        foreach (var (path, text) in Files)
        {
            var full = Path.Combine(content, path);
            // WriteAllText does not create folders, so the parent of each script has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var rules = Path.Combine(root, "rules.json");
        File.WriteAllText(rules, """
            { "bundles": [
                { "path": "Lua", "mode": "folder" },
                { "path": "Lua/Launcher", "mode": "folder" },
                { "path": "aulgifnoc", "mode": "folder" } ] }
            """);
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = content,
            RulesFile = rules,
            Version = "1.0.0",
            PackageName = PackageName,
            PackageOut = Path.Combine(root, "package"),
        });
        // The package serves the whole run, so it can only go when the process ends. A file still
        // held open then must not turn the exit into a failure.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(root, true); } catch (IOException) { } };
        return Path.Combine(root, "package");
    }
}

/// <summary>
/// A stepped engine loop whose bundle manager is initialised on a built package, with chosen bundles
/// loaded, and the Lua runtime manager created on it.
/// </summary>
public abstract class LuaRuntimeTest : ShellLoopTest, IDisposable
{
    /// <summary>
    /// This field and the three below are initialised before any constructor body runs, the base
    /// class's included, so the old values are read before anything here replaces them.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-lua-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    private readonly string _oldManifest = AssetBundleManager.ManifestBundleName;

    /// <summary>
    /// The paths and the manifest name have to be set before Initialize runs, because the manager
    /// is to come up on this package. The bundles load one after another, each waited for before
    /// the next starts.
    /// </summary>
    protected LuaRuntimeTest(string package, string packageName, params string[] bundles)
    {
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = package;
        Setting.SERVER_RESOURCE_ADDR = null;
        Logger.ResetForTests();
        AssetBundleManager.ManifestBundleName = packageName;
        Bundles = AssetBundleManager.Instance;
        RunTask(Bundles.Initialize());
        foreach (var b in bundles)
        {
            Bundles.SetAssetBundleResident(b, true);
            var loader = Bundles.LoadAssetBundleAsync(b);
            Until(() => loader.IsDone());
        }
        Manager = LuaManager.Instance;
        // Drops what setup logged, so Errors reports only what happens in the test itself.
        Logged.Clear();
    }

    protected AssetBundleManager Bundles { get; }

    protected LuaManager Manager { get; }

    /// <summary>
    /// Asked of the manager at each use and not stored, so a test that makes the manager replace
    /// its environment sees the new one.
    /// </summary>
    protected Moonshell.Lua.Binding.LuaEnv Env => Manager.GetLuaEnv()!;

    /// <summary>
    /// Takes an expression, not a statement, and gives only its first value: "1 + 1" runs as
    /// "return 1 + 1" and yields the long 2.
    /// </summary>
    protected object? Eval(string expr) => Env.DoString("return " + expr)[0];

    /// <summary>
    /// A deferred query: each enumeration reads Logged afresh, so entries logged later show up in
    /// it.
    /// </summary>
    protected IEnumerable<string> Errors => Logged.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.msg);

    /// <summary>
    /// Hands the task to the coroutine system and steps frames until it is done or maxFrames is
    /// reached. The check afterwards is what fails the test on a timeout.
    /// </summary>
    protected void RunTask(IEnumerator task, int maxFrames = 300)
    {
        var co = CoroutineSystem.Instance.CreatCoroutine(task);
        TestHost.TryRunUntil(() => co.IsDone, out _, maxFrames: maxFrames);
        Assert.True(co.IsDone, "task did not finish");
    }

    /// <summary>
    /// The condition is evaluated once more after the wait, so it must stay true once reached and
    /// must not consume anything when called.
    /// </summary>
    protected void Until(Func<bool> condition, int maxFrames = 500)
    {
        TestHost.TryRunUntil(() => condition(), out _, maxFrames: maxFrames);
        Assert.True(condition(), "condition not reached");
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface, as xUnit makes, lands
    /// here. The inherited Dispose runs first, and the global values are restored after it.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        AssetBundleManager.ManifestBundleName = _oldManifest;
        Logger.ResetForTests();
        // A data folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is ignored too.
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
