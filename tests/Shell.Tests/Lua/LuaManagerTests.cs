/*
 * Checks LuaManager, which owns the shell's Lua environment: finding modules in loaded bundles,
 * running and logging statements, forwarding frames and pauses, and replacing the environment.
 * Tests mostly run text through SafeDoString or LoadScript, then read Lua globals with Eval or Env
 * and search the captured log, because a script error ends up there and is not thrown.
 * Restart(true) installs a new environment at once, while the old one closes in a later frame, and
 * not before C# has let go of its functions. Restart tests therefore run frames, and where a
 * delegate was held they also collect garbage. Further classes repeat parts of this with other
 * content or fewer bundles.
 */
using System.Text;
using Engine;
using Moonshell.Lua;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Bundles;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

[Collection(ProcessStateCollection.Name)]
public sealed class LuaManagerTests : LuaRuntimeTest
{
    /// <summary>
    /// The listed bundles are loaded before the test starts. The loader reads from loaded bundles
    /// and opens none itself, so a bundle left out makes its modules fail.
    /// </summary>
    public LuaManagerTests() : base(LuaContent.Package, LuaContent.PackageName, "lua.assetbundle", "lua.launcher.assetbundle", "aulgifnoc.assetbundle") { }

    /// <summary>
    /// The rule for names: an ending .lua is dropped, dots become slashes, and .lua is put back, so
    /// Common.Main.lua gives Common/Main.lua and not Common/Main/lua.lua. Names under Config are
    /// read from the aulgifnoc folder, the others here from Lua.
    /// </summary>
    [Theory]
    [InlineData("Launcher.LauncherMain", "Launcher/LauncherMain.lua", "Lua/Launcher/LauncherMain.lua")]
    [InlineData("Common.Main.lua", "Common/Main.lua", "Lua/Common/Main.lua")]
    [InlineData("Config.ItemDB", "Config/ItemDB.lua", "aulgifnoc/Config/ItemDB.lua")]
    [InlineData("Config.ItemDB.lua", "Config/ItemDB.lua", "aulgifnoc/Config/ItemDB.lua")]
    [InlineData("UI/Login.lua", "UI/Login.lua", "Lua/UI/Login.lua")]
    public void LoaderMapsModuleNamesToScriptAssetsOfTheCache(string module, string rewritten, string source)
    {
        // The loader rewrites its ref argument to the file path. The copy keeps the module name
        // for the log check.
        var path = module;
        var bytes = LuaManager.CustomLoader(ref path);

        Assert.Equal(rewritten, path);
        Assert.Equal(LuaContent.Files[source], Encoding.UTF8.GetString(bytes!));
        Assert.Contains(Logged, l => l.msg == "加载lua文件：" + module);
        Assert.Empty(Errors);
    }

    [Fact]
    public void RequiredModuleCallsBackIntoTheShellThroughCS()
    {
        // The first module requires Tools.Probe itself, which shows that require works from inside
        // a loaded module. The second asks for the same script with its suffix.
        Manager.SafeDoString("nested = require('Tools.Nested') probe = require('Tools.Probe.lua')");

        Assert.Empty(Errors);
        var probe = Env.GetGlobal<LuaTable>("probe")!;
        // The suffixed name is a module of its own for Lua, served from the same asset.
        Assert.Equal("Tools.Probe.lua", probe.Get<string>("name"));
        Assert.Equal("Tools.Probe", Env.GetGlobal<LuaTable>("nested")!.Get<string>("inner"));
        Assert.True(probe.Get<bool>("ok"));
        Assert.Equal("lua.assetbundle", probe.Get<string>("bundle"));
        Assert.Equal("Lua/Tools/Probe.lua.bytes", probe.Get<string>("asset"));
        // Text length is counted in UTF-8 bytes. A character such as 木 takes three, so the
        // string's own Length would be too small.
        Assert.Equal(Encoding.UTF8.GetByteCount(LuaContent.Files["aulgifnoc/Config/ItemDB.lua"]), probe.Get<int>("textLength"));
        Assert.Equal(2, probe.Get<int>("items"));
        Assert.Equal("木劍", probe.Get<string>("first"));
    }

    [Theory]
    // Not in the path map: the loader's first error; require then fails in Lua.
    [InlineData("require('No.Such.Module')", "MapAssetPath failed : Lua/No/Such/Module.lua.bytes", "module 'No.Such.Module' not found")]
    // A runtime error inside a module function: message with file and line, and a traceback.
    [InlineData("require('Tools.Broken').Fail()", null, "Tools/Broken.lua:4: attempt to index a nil value")]
    [InlineData("require('Tools.Syntax')", null, "Tools/Syntax.lua:1:")]
    // A C# exception inside a call from Lua into the shell.
    [InlineData("CS.PackTool.SimpleEncrypt(nil)", null, "Value cannot be null")]
    [InlineData("CS.AssetBundles.AssetBundleManager.Instance:NoSuchMethod()", null, "NoSuchMethod")]
    public void ScriptErrorsAreLoggedWithTheTextAndNeverEscape(string text, string? loaderError, string message)
    {
        // The two assignments frame the failing statement: before shows that the chunk ran up to
        // it, after stays nil because the error ended the chunk.
        Manager.SafeDoString("before = 1 " + text + " after = 1");

        Assert.Equal(1L, Eval("before"));
        Assert.Null(Eval("after"));
        var errors = Errors.ToList();
        // A module that cannot be found leaves two errors: the loader's own and the one from the
        // failed require.
        if (loaderError is not null) Assert.Contains(loaderError, errors);
        // Exactly one error line belongs to the statement. It repeats the statement, then gives
        // the message and the Lua traceback.
        var line = Assert.Single(errors, e => e.StartsWith("SafeDoString(", StringComparison.Ordinal));
        Assert.StartsWith("SafeDoString(before = 1 " + text + " after = 1) Error : ", line);
        Assert.Contains(message, line);
        Assert.Contains("stack traceback:", line);
        Assert.Contains(Logged, l => l.msg == "SafeDoString:before = 1 " + text + " after = 1");
    }

    /// <summary>
    /// One line is logged as it is; longer text is cut to its first line plus its size. The second
    /// case has 11 + 1 + 11 + 1 = 24 characters, and its final line break opens an empty third
    /// line. In the third, \r\n counts as two characters but one break: 10 + 2 + 6 = 18.
    /// </summary>
    [Theory]
    [InlineData("x = 1", "x = 1")]
    [InlineData("local a = 1\nlocal b = 2\n", "local a = 1 … (3 lines, 24 characters)")]
    [InlineData("first line\r\nsecond", "first line … (2 lines, 18 characters)")]
    public void TheStatementLogKeepsItsLineAndCutsLongStatements(string text, string logged)
    {
        Manager.SafeDoString(text);
        Assert.Contains(Logged, l => l.msg == "SafeDoString:" + logged);
    }

    [Fact]
    public void ALongOneLineStatementIsCutToTheLimitAndAScriptIsNamedNotEchoed()
    {
        // Five characters before the letters, 500 letters and the closing quote make the 506 in
        // the log line.
        var longText = "y = '" + new string('a', 500) + "'";
        Manager.SafeDoString(longText);
        var line = Assert.Single(Logged, l => l.msg.StartsWith("SafeDoString:y = 'aaa", StringComparison.Ordinal)).msg;
        Assert.Equal("SafeDoString:" + longText[..LuaManager.StatementLogLimit] + " … (1 lines, 506 characters)", line);
        // Cutting concerns the log alone: the statement ran whole, so y has all 500 letters.
        Assert.Equal(500, ((string)Eval("y")!).Length);

        Manager.RunScript("z = 1\nerror('stop here')\n", "drive.lua");
        Assert.Contains(Logged, l => l.msg == "Lua script drive.lua (3 lines)");
        Assert.DoesNotContain(Logged, l => l.msg.Contains("error('stop here')", StringComparison.Ordinal));
        // Its errors name the file and line.
        Assert.Contains(Errors, e => e.StartsWith("Lua script drive.lua Error : ", StringComparison.Ordinal) && e.Contains("drive.lua:2: stop here", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdaterForwardsFramesToTheLuaGlobalsOnceOnInitRan()
    {
        // These three frames come before OnInit and must not be forwarded; otherwise the counts
        // below would be 7, not 4.
        Frames(3, 0.02f);
        Assert.Null(Manager.Updater);
        Manager.OnInit();
        // Half speed separates the two clocks: a real frame of 0.04 s is 0.02 s of game time. Four
        // frames give 0.08 s, which is four fixed steps of 0.02 s.
        Time.TimeScale = 0.5f;
        try
        {
            Frames(4, 0.04f);
        }
        finally { Time.TimeScale = 1; }

        // A table of the first environment. The C# reference stays usable after the restart below
        // and shows who still gets called.
        var frames = Env.GetGlobal<LuaTable>("frames")!;
        Assert.Equal(4, frames.Get<int>("update"));
        Assert.Equal(4, frames.Get<int>("late"));
        Assert.Equal(4, frames.Get<int>("fixed"));
        Assert.Equal(0.02, frames.Get<double>("dt"), 5);
        Assert.Equal(0.04, frames.Get<double>("unscaled"), 5);
        Assert.Equal(0.02, frames.Get<double>("step"), 5);
        Assert.Same(Manager.SceneObject, Manager.Updater!.SceneObject);
        Assert.Empty(Errors);

        // A new environment without the globals: the updater keeps calling the old one until rebound.
        Manager.Restart(true);
        // The fifth update lands in the old table, since the updater holds functions of the
        // environment it was bound to.
        Frames(1, 0.02f);
        Assert.Equal(5, frames.Get<int>("update"));
        // Rebinding looks the functions up in the new environment. It has none of them, so the
        // updater counts as unbound and the following frames call nothing.
        Manager.Updater.Restart(Env);
        Assert.False(Manager.Updater.IsBound);
        Frames(2, 0.02f);
        Assert.Equal(5, frames.Get<int>("update"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void PauseAndResumeReachTheLauncherOnlyAfterItStarted()
    {
        // The module is loaded first, so its functions exist; what holds the calls back is
        // isStarted being false.
        Manager.LoadScript("Launcher.LauncherMain");
        Loop.SetPaused(true);
        Loop.SetPaused(false);
        Assert.Equal(0L, Eval("LauncherMain.pauses"));
        Assert.DoesNotContain(Logged, l => l.msg.Contains("OnApplicationPause", StringComparison.Ordinal));

        Manager.isStarted = true;
        // Pausing calls OnApplicationPause and resuming calls OnApplicationFocus, so a full cycle
        // raises each counter by one.
        Loop.SetPaused(true);
        Assert.Equal(1L, Eval("LauncherMain.pauses"));
        Assert.Equal(0L, Eval("LauncherMain.focuses"));
        Loop.SetPaused(false);
        Assert.Equal(1L, Eval("LauncherMain.focuses"));
        Assert.Contains(Logged, l => l.msg == "SafeDoString:LauncherMain.OnApplicationPause()");
        Assert.Contains(Logged, l => l.msg == "SafeDoString:LauncherMain.OnApplicationFocus()");
    }

    [Fact]
    public void StartGameAndHotfixRunTheirModules()
    {
        // GameMain.Start fails in this content. The error is logged, and HasGameStart is set all
        // the same.
        Manager.StartGame();
        Assert.True(Manager.HasGameStart);
        Assert.Contains(Errors, e => e.StartsWith("SafeDoString(GameMain.Start()) Error : ", StringComparison.Ordinal) && e.Contains("GameMain cannot start"));

        // With false the module is just started. With true the running one is stopped first, hence
        // stop and start after the first start.
        Manager.StartHotfix(false);
        Manager.StartHotfix(true);
        var calls = Env.GetGlobal<LuaTable>("hotfixCalls")!;
        // Lua arrays begin at 1, so the indices run from 1 to Length.
        Assert.Equal(new[] { "start", "stop", "start" }, Enumerable.Range(1, calls.Length).Select(i => calls.Get<string>(i)));
        Assert.Equal("Hotfix.HotfixMain", LuaManager.hotfixMainScriptName);
    }

    /// <summary>
    /// Each name holds characters that would end a string, open a new statement or change under
    /// escaping if it were pasted into Lua text unquoted.
    /// </summary>
    [Theory]
    [InlineData("x') injected = true --")]
    [InlineData("x'] = 1 injected = true --")]
    [InlineData("line\nbreak")]
    [InlineData("back\\slash \" quote")]
    public void ModuleNamesTravelAsArgumentsNeverAsLuaText(string name)
    {
        // A control entry. The second name, pasted as text, would overwrite it, so it must still
        // read 'kept' at the end.
        Env.DoString("package.loaded['x'] = 'kept'");
        // Set through the table API, so the odd name is the key exactly as it stands, without
        // passing through Lua source.
        Env.GetGlobal<LuaTable>("package")!.Get<LuaTable>("loaded")!.Set(name, "stale");
        // ReloadScript first clears the module's entry in package.loaded and then requires it
        // again. No such module exists here, so the second step has to fail and be logged.
        Manager.ReloadScript(name);
        // The name reached require and the loader unchanged, and nothing of it ran as code.
        Assert.Null(Eval("injected"));
        Assert.Contains(Logged, l => l.msg == "加载lua文件：" + name);
        // The expected text goes through the same Statement shortening as the log, so the check
        // holds for names that make the statement long or break its line.
        Assert.Contains(Logged, l => l.msg.StartsWith("SafeDoString(" + LuaManager.Statement(LuaLiteral.Call("require", name)) + ") Error : ", StringComparison.Ordinal));
        Assert.Equal("kept", Eval("package.loaded['x']"));
        // The stale entry was dropped (so require looked for the module again) and none other.
        Assert.Null(Env.GetGlobal<LuaTable>("package")!.Get<LuaTable>("loaded")!.Get<object>(name));
        Assert.Contains(Logged, l => l.msg == "SafeDoString:" + LuaManager.Statement("package.loaded[" + LuaLiteral.Quote(name) + "] = nil"));
    }

    [Fact]
    public void RestartTrueGivesAFreshEnvironmentAndFalseChangesNothing()
    {
        Assert.Equal("lua.assetbundle", Manager.AssetbundleName);
        Manager.LoadScript("Launcher.LauncherMain");
        // Set by hand so that the restart has something to reset; a fresh environment must not get
        // pause calls before its launcher has started.
        Manager.isStarted = true;
        var first = Env;

        Manager.Restart(false);
        Assert.Same(first, Env);
        Assert.True(Manager.isStarted);

        Manager.Restart(true);
        Assert.NotSame(first, Env);
        Assert.False(Manager.isStarted);
        Assert.Null(Eval("LauncherMain"));
        Assert.Null(Eval("package.loaded['Launcher.LauncherMain']"));
        Assert.Contains(Logged, l => l.msg == "InitLuaEnv not null!!!");
        // Nothing of the shell points into the old environment: it is closed on the next frame.
        Assert.False(first.IsDisposed);
        Frames(1);
        Assert.True(first.IsDisposed);
        // Loaded modules belong to the environment, so the launcher has to be loaded again.
        Manager.LoadScript("Launcher.LauncherMain");
        Assert.NotNull(Eval("LauncherMain"));
    }

    /// <summary>
    /// A driver handed to every environment: it runs at once, once in each environment that replaces
    /// the current one (on its first frame), and the copy it leaves in a replaced environment stops, so
    /// nothing holds that environment open.
    /// </summary>
    [Fact]
    public void TextForEachEnvironmentRunsOnceInEveryNewOneAndLeavesTheReplacedOneToClose()
    {
        // The counter starts from nil, so a second run in one environment would show as 2. The
        // coroutine is a Lua function held by the C# scheduler, which keeps its environment open.
        // Its loop compares the manager's current environment with its own and ends once they
        // differ, which releases the hold.
        const string driver = """
            runs = (runs or 0) + 1
            local myEnv = CS.LuaManager.Instance:GetLuaEnv()
            CS.CoroutineSystem.Instance:Creat(function()
                while rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) do coroutine.yield(nil) end
            end)
            """;
        // The text runs at once in the current environment and is kept for later ones.
        Manager.RunInEachEnvironment(driver);
        var first = Env;
        Assert.Equal(1L, Eval("runs"));
        Frames(3);
        Assert.Equal(1L, Eval("runs"));

        Manager.Restart(true);
        var second = Env;
        // Straight after the restart nothing has run yet; the text waits for the first frame.
        Assert.Null(Eval("runs"));
        Frames(1);
        Assert.Equal(1L, Eval("runs"));
        Frames(3);
        Assert.Equal(1L, Eval("runs"));
        // Closed within these few frames without a garbage collection, because the coroutine ended
        // by itself.
        Assert.True(first.IsDisposed, "the replaced environment is still held open");

        Manager.Restart(true);
        Frames(3);
        Assert.NotSame(second, Env);
        Assert.Equal(1L, Eval("runs"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WithoutAnEnvironmentCallsDoNothingOrSayLuaEnvIsNull()
    {
        // Destroying the manager's object takes its environment away, while the C# object can
        // still be called.
        EngineObject.DestroyImmediate(Manager.SceneObject);
        Assert.Null(Manager.GetLuaEnv());
        // Emptied so that the count below covers the calls that follow and no earlier lines.
        Logged.Clear();

        Manager.SafeDoString("x = 1");
        Manager.OnInit();
        Manager.StartHotfix(true);
        Manager.StartGame();
        // Even a restart does not bring an environment back once the manager's object is
        // destroyed.
        Manager.Restart(true);

        Assert.Null(Manager.GetLuaEnv());
        Assert.False(Manager.HasGameStart);
        // Two of the five calls log this line; the others return without a word.
        Assert.Equal(2, Logged.Count(l => l.msg == "LuaEnv is NULL"));
        Assert.DoesNotContain(Logged, l => l.msg.StartsWith("SafeDoString:require", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ScriptBundlesOpenedFromTheBuiltInFolderCloseWithTheEnvironment()
    {
        LuaManager.LoadLuaAB();
        LuaManager.LoadLuaLauncherAB();
        // Kept in locals because the restart clears the static properties, and the test still
        // needs the old bundle object afterwards.
        var lua = LuaManager.LuaAB;
        var launcher = LuaManager.LuaLauncherAB;
        Assert.NotNull(lua);
        Assert.NotNull(launcher);
        Assert.NotNull(launcher!.LoadAsset("Assets/AssetsPackage/Lua/Launcher/LauncherMain.lua.bytes"));
        Assert.NotNull(lua!.LoadAsset("Assets/AssetsPackage/Lua/GameMain.lua.bytes"));

        Manager.Restart(true);
        Assert.Null(LuaManager.LuaAB);
        Assert.Null(LuaManager.LuaLauncherAB);
        // No error so far, so the single one checked at the end comes from the load on the closed
        // bundle.
        Assert.Empty(Errors);
        // A bundle object held past the restart is no longer usable: loading gives null and logs
        // an error.
        Assert.Null(launcher.LoadAsset("Assets/AssetsPackage/Lua/Launcher/LauncherMain.lua.bytes"));
        Assert.Contains("has been unloaded", Assert.Single(Errors));
    }

    [Fact]
    public void OldEnvironmentStaysOpenWhileTheShellStillCallsIntoIt()
    {
        // The counter lives in the old environment, so a call that returns 1 shows that its state
        // is still intact.
        Manager.SafeDoString("count = 0 function bump() count = count + 1 return count end");
        var old = Env;
        // Casting the function to a delegate gives C# a reference into the environment, and that
        // alone must keep it open across the frames below.
        Hold(old);
        Manager.Restart(true);
        Frames(3);
        Assert.False(old.IsDisposed);
        Assert.Equal(1, CallHeld());

        // Drops the last reference. The environment can close only after the collector has found
        // the delegate dead.
        _held = null;

        // Up to three rounds: a collection finds the wrapper, its finalizer gives the reference
        // up, and the next frame closes the environment. One round may not be enough, so the loop
        // stops as soon as it is closed.
        for (int i = 0; i < 3 && !old.IsDisposed; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Frames(1);
        }
        Assert.True(old.IsDisposed);
    }

    /// <summary>
    /// The one place that keeps the delegate alive, so clearing it is enough to release the
    /// environment.
    /// </summary>
    private Func<int>? _held;

    // Not inlined, so that no local of the test keeps the function's wrapper alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Hold(LuaEnv env) => _held = env.GetGlobal<LuaFunction>("bump")!.Cast<Func<int>>();

    /// <summary>
    /// Kept out of line as well, so that the test method has no copy of the delegate on its own
    /// stack.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int CallHeld() => _held!();

    [Fact]
    public void ScriptsCannotReachTypesThatAreNotExported()
    {
        // absent accepts both ways of being out of reach: the access raises an error or yields
        // nil. The luanet entry wants all the globals it lists to be nil, and binary wants load to
        // refuse a precompiled chunk.
        Manager.SafeDoString("""
            local function absent(f) local ok, v = pcall(f) return not ok or v == nil end
            reach = {
              file = absent(function() return CS.System.IO.File end),
              process = absent(function() return CS.System.Diagnostics.Process end),
              env = absent(function() return CS.System.Environment end),
              activator = absent(function() return CS.System.Activator end),
              luanet = luanet == nil and import == nil and io == nil and loadfile == nil and package.loadlib == nil,
              assembly = absent(function() return CS.Engine.SceneObject("probe"):GetType().Assembly end),
              reflect = absent(function() return CS.Engine.SceneObject("probe"):GetType():GetMethods() end),
              binary = load(string.dump(function() end)) == nil,
            }
            """);
        // Checked first, because a failure of the script itself would leave no table to read; the
        // errors then become the test's message.
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
        var reach = Env.GetGlobal<LuaTable>("reach")!;
        // The key is the message, so a failure names the entry that could be reached.
        foreach (var kv in reach.Pairs()) Assert.True(kv.Value is true, (string)kv.Key);
    }

    [Fact]
    public void ThousandRestartsDoNotGrowMemory()
    {
        // One full life of an environment: replace it, load a module, take a reference from Lua to
        // an engine object, bind the updater, then run a frame so that the replaced one can close.
        void Cycle()
        {
            Manager.Restart(true);
            Manager.SafeDoString("local items = require('Config.ItemDB') state = { n = #items, o = CS.Engine.SceneObject.Find('Boot') }");
            Manager.OnInit();
            Frames(1, 0.02f);
        }
        // The first thousand also warm up the runtime. Every replaced state must have been closed
        // (a state holds about 35 KB of native memory, which the managed figure does not see).
        for (int i = 0; i < 1000; i++) Cycle();
        // The baseline is taken after the warm-up and after settling, so that caches filled once
        // do not count as growth.
        long managedBefore = Settle();
        int retiredBefore = LuaManager.RetiredEnvironmentCount, openBefore = LuaEnv.OpenCount;
        for (int i = 0; i < 1000; i++) Cycle();
        long managedAfter = Settle();

        Assert.Empty(Errors);
        // Other tests' environments may still wait for their last wrappers; these cycles must add none.
        Assert.True(LuaManager.RetiredEnvironmentCount <= retiredBefore, $"replaced environments still open: {LuaManager.RetiredEnvironmentCount}, before {retiredBefore}");
        Assert.True(LuaEnv.OpenCount <= openBefore, $"Lua states open: {LuaEnv.OpenCount}, before {openBefore}");
        // The limit is 4,000,000 bytes over 1,000 restarts, or 4,000 bytes for each.
        Assert.True(managedAfter - managedBefore < 4_000_000, $"managed memory grew by {managedAfter - managedBefore} bytes over 1,000 restarts");
        // The last environment must still work: its item table has two entries.
        Assert.Equal(2L, Eval("state.n"));
    }

    /// <summary>
    /// Repeats three times because one step feeds the next: finalizers give up Lua references, the
    /// frame then closes environments, and that can free more for the next collection. The log is
    /// emptied because its lines would count as memory growth.
    /// </summary>
    private long Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Frames(1, 0.02f);
        }
        Logged.Clear();
        return GC.GetTotalMemory(true);
    }
}

/// <summary>The runtime manager on the sample content that ships with the project.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaManagerSampleContentTests : LuaRuntimeTest
{
    /// <summary>
    /// The launcher and the data tables come from separate bundles, and this test reads from both.
    /// </summary>
    public LuaManagerSampleContentTests() : base(BuiltContent.Package, BuiltContent.PackageName, "lua.launcher.assetbundle", "aulgifnoc.assetbundle") { }

    [Fact]
    public void LauncherAndDataTablesOfTheSampleBundlesAreRequired()
    {
        Manager.isStarted = true;
        Manager.LoadScript("Launcher.LauncherMain");
        Manager.SafeDoString("items = require('Config.ItemDB')");

        Assert.Empty(Errors);
        // The functions are looked up but not called; the test is about loading.
        Assert.Equal("function", Eval("type(LauncherMain.ShowCheck)"));
        Assert.Equal("function", Eval("type(LauncherMain.UpdateFinish)"));
        Assert.Equal(2, Env.GetGlobal<LuaTable>("items")!.Length);
        Assert.Equal("鐵盾", Eval("items[2].name"));
    }
}

/// <summary>The runtime manager with the data-table bundle not loaded.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaManagerUnloadedBundleTests : LuaRuntimeTest
{
    /// <summary>
    /// Leaves out the bundle that holds the Config modules.
    /// </summary>
    public LuaManagerUnloadedBundleTests() : base(LuaContent.Package, LuaContent.PackageName, "lua.assetbundle") { }

    [Fact]
    public void ModuleWhoseBundleIsNotLoadedLogsThePreloadErrorAndRequireFails()
    {
        Manager.SafeDoString("items = require('Config.ItemDB')");

        Assert.Null(Eval("items"));
        var errors = Errors.ToList();
        // The loader did find a path for the module, unlike for an unknown name, which gives the
        // MapAssetPath error. It fails one step later, when it looks for the bundle.
        Assert.Contains("Load lua script failed : aulgifnoc/Config/ItemDB.lua.bytes, You should preload lua assetbundle first!!!", errors);
        Assert.Contains(errors, e => e.StartsWith("SafeDoString(items = require('Config.ItemDB')) Error : ", StringComparison.Ordinal) && e.Contains("module 'Config.ItemDB' not found"));
    }
}

/// <summary>
/// Uses the manager's own instance with no script bundles named, since the modules tested here are
/// built in and do not come from content.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class LuaManagerBuiltinsTests : Moonshell.Shell.Tests.Scheduling.ShellLoopTest
{
    [Fact]
    public void ExtensionModulesAreThereInEveryEnvironmentTheManagerBuilds()
    {
        var lua = LuaManager.Instance;
        // Touches the modules in one line of output. 258 is packed as a big-endian 16-bit number,
        // the bytes 1 and 2, and read back. bunpack returns the next position before the value,
        // hence the ignored first result.
        const string probe = """
            local json = require("rapidjson")
            local pb = require("pb")
            local pack = require("pack")
            local s = bpack(">H", 258)
            local _, v = bunpack(s, ">H")
            ProbeResult = json.encode({ ok = true }) .. "|" .. type(pb.encode) .. "|" .. v .. "|" .. type(pack.pack)
            """;
        lua.SafeDoString(probe);
        Assert.Equal("{\"ok\":true}|function|258|function", lua.GetLuaEnv()!.GetGlobal<string>("ProbeResult"));
        // The same text has to work again after the restart, which shows that the modules are
        // registered for each new environment and not once for the process.
        lua.Restart(true);
        lua.SafeDoString(probe);
        Assert.Equal("{\"ok\":true}|function|258|function", lua.GetLuaEnv()!.GetGlobal<string>("ProbeResult"));
    }
}
