/*
 * Steps the ScriptErrorScreen component and checks which errors it takes up, how it counts repeats
 * and what it does when its own drawing fails. Errors arrive in two ways: as a LuaException
 * leaving a component's Update, after which the loop goes on, or from LuaManager.SafeDoString,
 * which does not throw to its caller. The active screen, the ReloadScripts hook and the settings
 * store are shared by the whole process, so each test opens its own store and Dispose clears up
 * after it.
 */
using Engine;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Scheduling;
using Moonshell.Testing;
using Xunit;
using Moonshell.Console;

namespace Moonshell.Shell.Tests.LogConsole;

/// <summary>The script error screen stepped headlessly: what it shows, counting, the loop going on, no recursion, the switch.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ScriptErrorScreenTests : ShellLoopTest, IDisposable
{
    private readonly string _prefs = TempFolder.Create("moonshell-errscreen");

    // A module as the searcher hands it over: line 3 raises.
    private const string BrokenModule = "local M = {}\nfunction M.tick(n)\n  local t = nil; return t.field + n\nend\nreturn M\n";

    public ScriptErrorScreenTests()
    {
        SettingsStore.Open(_prefs);
    }

    /// <summary>
    /// An interface call lands here because the class lists IDisposable again, and the plain
    /// Dispose() near the end runs the base class's clean-up. The static hook is cleared too, so
    /// that no later test calls into this one.
    /// </summary>
    void IDisposable.Dispose()
    {
        var s = ScriptErrorScreen.instance;
        if (s is not null) EngineObject.DestroyImmediate(s.SceneObject);
        ScriptErrorScreen.ReloadScripts = null;
        SettingsStore.Close();
        Dispose();
        TempFolder.Delete(_prefs);
    }

    /// <summary>Calls the module's tick from its Update each frame, as a Lua-scripted component does.</summary>
    private sealed class Ticker : Behaviour
    {
        public LuaFunction? Tick;
        public int Updates;

        protected override void Update()
        {
            // Counted before the call, so a frame whose Lua call throws still counts. The number
            // is also the argument n of the module's tick.
            Updates++;
            Tick?.Call(Updates);
        }
    }

    private static ScriptErrorScreen NewScreen() => new SceneObject("ErrorScreen").AddComponent<ScriptErrorScreen>();

    private LuaEnv EnvWithBrokenModule()
    {
        var env = LuaManager.Instance.GetLuaEnv()!;
        // Returning null leaves other modules to the remaining loaders. The path is passed by ref,
        // and the name written to it is the one that appears in error messages, as in
        // Game/Broken.lua:3.
        env.AddLoader((ref string path) =>
        {
            if (path != "Game.Broken") return null;
            path = "Game/Broken.lua";
            return System.Text.Encoding.UTF8.GetBytes(BrokenModule);
        });
        return env;
    }

    [Fact]
    public void AnErrorInAComponentShowsMessageTracebackAndCSharpSideAndRepeatsAreCountedWhileTheLoopGoesOn()
    {
        var screen = NewScreen();
        var env = EnvWithBrokenModule();
        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        ticker.Tick = (LuaFunction)((LuaTable)env.DoString("return require('Game.Broken')")[0]!).Get<LuaFunction>("tick")!;
        Frames(5);

        Assert.True(screen.Visible);
        // The same error is raised in each of the five frames but makes one entry, whose Count
        // goes up to 5.
        var e = Assert.Single(screen.Errors);
        Assert.Contains("Game/Broken.lua:3:", e.Message);
        Assert.Contains("attempt to index", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("Game/Broken.lua:3", e.LuaTraceback);
        Assert.Contains("Moonshell.Lua.Binding.LuaException", e.CSharpSide);
        Assert.Contains(nameof(Ticker), e.CSharpSide);
        Assert.Equal(5, e.Count);
        Assert.Equal(5, ticker.Updates);
        Assert.True(screen.DrawnFrames > 0, "the screen was never drawn");
        // The engine's own log line for each error is still written.
        Assert.Equal(5, Logged.Count(l => l.type == LogType.Exception && l.msg.StartsWith("Moonshell.Lua.Binding.LuaException:")));

        screen.CopyToClipboard();
        Assert.Contains("Game/Broken.lua:3", Application.Clipboard);
        Assert.Contains("(repeated 5 times)", Application.Clipboard);
    }

    [Fact]
    public void SafeDoStringErrorsShowTooAndKeepTheirLogLine()
    {
        var screen = NewScreen();
        LuaManager.Instance.SafeDoString("local x = 1\nerror('boom here')");
        LuaManager.Instance.SafeDoString("error('other')");
        LuaManager.Instance.SafeDoString("local x = 1\nerror('boom here')");
        Frames(1);
        var errors = screen.Errors;
        // Three failures make two entries. The repeat of the first is recognised although another
        // error came between, and it becomes the last entry again with a count of 2.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom here", errors[^1].Message);
        Assert.Equal(2, errors[^1].Count);
        Assert.Equal("SafeDoString", errors[^1].Source);
        Assert.Contains(Logged, l => l.msg.Contains("SafeDoString(error('other')) Error : "));
    }

    [Fact]
    public void CSharpErrorsThatAreNotScriptErrorsAndASwitchedOffScreenShowNothing()
    {
        var screen = NewScreen();
        // An exception that does not come from a script is logged but must not open the screen.
        Log.Exception(new InvalidOperationException("plain C#"));
        Assert.False(screen.Visible);

        screen.ShowsErrors = false;
        LuaManager.Instance.SafeDoString("error('hidden')");
        Assert.False(screen.Visible);
        Assert.Empty(screen.Errors);
        Assert.Contains(Logged, l => l.msg.Contains("SafeDoString(error('hidden')) Error : "));
    }

    [Fact]
    public void TheStoredSettingTurnsTheScreenOffForReleaseBuilds()
    {
        // Has to be stored before the screen is made: the setting is read while the component is
        // being added, without waiting for a frame.
        SettingsStore.SetInt(ScriptErrorScreen.SettingKey, 0);
        var screen = NewScreen();
        Assert.False(screen.ShowsErrors);
        LuaManager.Instance.SafeDoString("error('release')");
        Assert.False(screen.Visible);
    }

    [Fact]
    public void AFailureWhileDrawingStopsTheDrawingAndNeverComesBackAsAnError()
    {
        var screen = NewScreen();
        int draws = 0;
        // Runs inside the screen's drawing and fails in two ways: a script error reported while
        // drawing, then an exception thrown out of it.
        screen.BeforeDraw = () =>
        {
            draws++;
            // A script error raised from inside the drawing: must not be reported to the screen again.
            LuaManager.Instance.SafeDoString("error('while drawing')");
            throw new LuaException("draw failed", "stack traceback:\n\t[C]: in ?");
        };
        LuaManager.Instance.SafeDoString("error('first')");
        Frames(10);
        // Ten frames but one draw: the first failure sets DrawFailed and drawing stops. Neither of
        // the two errors raised inside it joins the list, which still holds only the first.
        Assert.Equal(1, draws);
        Assert.True(screen.DrawFailed);
        var e = Assert.Single(screen.Errors);
        Assert.Contains("first", e.Message);
        Assert.Contains(Logged, l => l.type == LogType.Warning && l.msg.StartsWith("The script error screen could not draw: "));

        // A new error draws again.
        screen.BeforeDraw = null;
        // A new error clears DrawFailed, so one bad draw does not silence the screen for good.
        LuaManager.Instance.SafeDoString("error('second')");
        Frames(2);
        Assert.False(screen.DrawFailed);
    }

    [Fact]
    public void ReloadClosesTheScreenAndRunsTheReloadAndASecondScreenStaysInert()
    {
        var screen = NewScreen();
        // The first screen made is the active one. This one takes up no errors, so it stays hidden
        // when the script fails below.
        var second = new SceneObject("Second").AddComponent<ScriptErrorScreen>();
        int reloads = 0;
        ScriptErrorScreen.ReloadScripts = () => reloads++;
        LuaManager.Instance.SafeDoString("error('x')");
        Assert.True(screen.Visible);
        Assert.False(second.Visible);
        // Reload empties the list as well as hiding the screen, and calls the hook once.
        screen.Reload();
        Assert.Equal(1, reloads);
        Assert.False(screen.Visible);
        Assert.Empty(screen.Errors);
    }
}
