using System.Text.Json.Nodes;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The script debugger (--debug-port) driven over TCP by a small DAP client, as an editor drives it,
/// against the sample game in a child process (the developer launcher, headless, playing level 1
/// through scripts/play-level.lua).
/// </summary>
public class LuaDebuggerTests
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(150);

    internal static string Repo => SampleContent.RepoRoot;

    private static string AdventurePath => Path.Combine(Repo, "content", "Lua", "Game", "Adventure.lua");

    /// <summary>The line of the first line of <paramref name="file"/> that starts (trimmed) with <paramref name="text"/>.</summary>
    internal static int LineOf(string file, string text)
    {
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++) if (lines[i].TrimStart().StartsWith(text, StringComparison.Ordinal)) return i + 1;
        throw new InvalidOperationException($"'{text}' not in {file}");
    }

    private static JsonObject Breakpoints(string path, params JsonObject[] bps) =>
        new() { ["source"] = new JsonObject { ["path"] = path }, ["breakpoints"] = new JsonArray(bps) };

    private static JsonObject Bp(int line, string? condition = null)
    {
        var b = new JsonObject { ["line"] = line };
        if (condition is not null) b["condition"] = condition;
        return b;
    }

    private static int Int(JsonNode? n) => n!.GetValue<int>();

    [Fact]
    public void BreakpointInALevelScriptLocalsFieldsEvaluateStepsConditionAndDisconnectWithTheGameGoingOn()
    {
        using var tmp = new TempFolder();
        int port = LoopbackPort.Free();
        using var host = new RunningHost(["--headless", "--data", tmp.File("data"), "--debug-port", port.ToString(),
            "--lua", Path.Combine(Repo, "scripts", "play-level.lua")]);
        using var dap = DapTestClient.Connect(port, TimeSpan.FromSeconds(60), () => host.Running);

        var init = dap.Request("initialize", new JsonObject { ["clientID"] = "test", ["adapterID"] = "moonshell", ["linesStartAt1"] = true });
        Assert.True(init["body"]!["supportsConditionalBreakpoints"]!.GetValue<bool>());
        dap.WaitEvent("initialized", TimeSpan.FromSeconds(10));
        dap.Request("attach", new JsonObject());
        int positionLine = LineOf(AdventurePath, "local p = A.player.Position");
        var set = dap.Request("setBreakpoints", Breakpoints(AdventurePath, Bp(positionLine)));
        Assert.True(set["body"]!["breakpoints"]![0]!["verified"]!.GetValue<bool>());
        dap.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray() });
        dap.Request("configurationDone");

        // The first frame of the level stops at the breakpoint, in Adventure.Update on the main thread.
        var (stop, at) = dap.WaitEvent("stopped", StopTimeout, alive: () => host.Running);
        Assert.Equal("breakpoint", stop["body"]!["reason"]!.GetValue<string>());
        int thread = Int(stop["body"]!["threadId"]);
        var threads = dap.Request("threads")["body"]!["threads"]!.AsArray();
        Assert.Contains(threads, t => Int(t!["id"]) == thread);
        var top = dap.TopFrame(thread);
        Assert.Equal(positionLine, Int(top["line"]));
        // The script asset's name maps back to the file under content/ that the editor has open.
        Assert.Equal(AdventurePath, top["source"]!["path"]!.GetValue<string>());
        int frameId = Int(top["id"]);

        // A local and a table field.
        var scopes = dap.Scopes(frameId);
        var locals = dap.Variables(scopes["Locals"]);
        Assert.Equal("number", locals["tenths"]["type"]!.GetValue<string>());
        Assert.Equal("number", locals["dt"]["type"]!.GetValue<string>());
        var a = locals["A"];
        Assert.Equal("table", a["type"]!.GetValue<string>());
        var fields = dap.Variables(Int(a["variablesReference"]));
        Assert.Equal("0", fields["collected"]["value"]!.GetValue<string>());
        Assert.Equal("false", fields["finished"]["value"]!.GetValue<string>());
        // An upvalue of Update and the exported object behind a field: its C# properties.
        Assert.Contains("Adventure", dap.Variables(scopes["Upvalues"]).Keys);
        var player = dap.Variables(Int(fields["player"]["variablesReference"]));
        Assert.Contains("Position", player.Keys);

        // Expressions in the stopped frame: locals, fields, library calls.
        Assert.Equal("23", dap.Evaluate("#A.coinList - A.collected", frameId));
        Assert.Equal("true", dap.Evaluate("tenths == math.floor(A.elapsed * 10)", frameId));
        var bad = dap.Request("evaluate", new JsonObject { ["expression"] = "A.nothing.field", ["frameId"] = frameId }, mayFail: true);
        Assert.False(bad["success"]!.GetValue<bool>());
        Assert.Contains("nil", bad["message"]!.GetValue<string>());
        // A runaway expression is stopped by the call budget, and the stop goes on.
        var runaway = dap.Request("evaluate", new JsonObject { ["expression"] = "(function() while true do end end)()", ["frameId"] = frameId },
            timeout: TimeSpan.FromSeconds(60), mayFail: true);
        Assert.False(runaway["success"]!.GetValue<bool>());
        Assert.Contains("call budget", runaway["message"]!.GetValue<string>());
        Assert.Equal("0", dap.Evaluate("A.collected", frameId));

        // Step over: the next line, with the new local; its value is an exported value type with properties.
        int count = dap.EventCount;
        dap.Request("next");
        (stop, at) = dap.WaitEvent("stopped", TimeSpan.FromSeconds(30), count);
        Assert.Equal("step", stop["body"]!["reason"]!.GetValue<string>());
        top = dap.TopFrame(thread);
        Assert.Equal(positionLine + 1, Int(top["line"]));
        var p = dap.Variables(dap.Scopes(Int(top["id"]))["Locals"])["p"];
        Assert.Contains("X", dap.Variables(Int(p["variablesReference"])).Keys);

        // Step out: back in the common main module's frame loop.
        count = dap.EventCount;
        dap.Request("stepOut");
        (stop, at) = dap.WaitEvent("stopped", TimeSpan.FromSeconds(30), count);
        top = dap.TopFrame(thread);
        Assert.EndsWith(Path.Combine("content", "Lua", "Common", "Main.lua"), top["source"]!["path"]!.GetValue<string>());

        // A conditional breakpoint stops only once its condition holds (no coin is taken for a while).
        int goalLine = LineOf(AdventurePath, "if p.X >= A.goalX then A.Finish() end");
        dap.Request("setBreakpoints", Breakpoints(AdventurePath, Bp(goalLine, "A.collected >= 2")));
        count = dap.EventCount;
        dap.Request("continue");
        (stop, at) = dap.WaitEvent("stopped", StopTimeout, count, alive: () => host.Running);
        Assert.Equal("breakpoint", stop["body"]!["reason"]!.GetValue<string>());
        top = dap.TopFrame(thread);
        Assert.Equal(goalLine, Int(top["line"]));
        Assert.Equal("2", dap.Evaluate("A.collected", Int(top["id"])));
        Assert.Single(dap.Events("stopped", count));

        // The script's print and the log came as output events.
        Assert.Contains(dap.Events("output"), e => e["body"]!["output"]!.GetValue<string>().Contains("PlayLevel: level started"));

        // Disconnect: the game goes on and plays the level to its goal.
        dap.Request("disconnect", new JsonObject { ["terminateDebuggee"] = false });
        int exit = host.WaitForExit(TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, host.ToString());
        Assert.Contains("PlayLevel: done", host.Stdout);
        Assert.Contains("Debugger: the editor disconnected; the game goes on", host.Stdout);
    }

    /// <summary>Waits in the lobby for the test's go, then runs a level script with a bad argument through the host (the error reaches C#).</summary>
    private const string ErrorDriver = """
        CS.LuaManager.Instance:RunInEachEnvironment([==[
        local myEnv = CS.LuaManager.Instance:GetLuaEnv()
        CS.CoroutineSystem.Instance:Creat(function()
            while not (GameMain ~= nil and GameMain.screen ~= nil) do
                if not rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) then return end
                if LauncherMain ~= nil and LauncherMain.pendingFlag then pcall(LauncherMain.PressDialogButton) end
                coroutine.yield(nil)
            end
            print("ErrorTest: in the lobby")
            while not ErrorTestGo do coroutine.yield(nil) end
            CS.LuaManager.Instance:SafeDoString("require('Game.Adventure').Start(nil)")
            local screen = CS.ScriptErrorScreen.instance
            print("ErrorTest: error screen " .. tostring(screen.Visible))
            CS.Engine.Application.Quit(0)
        end)
        ]==])
        """;

    [Fact]
    public void AScriptErrorThatReachesTheHostStopsWithItsStackThenGoesOnToTheErrorScreenWithoutTheBudgetFiring()
    {
        using var tmp = new TempFolder();
        var driver = tmp.File("error-driver.lua");
        File.WriteAllText(driver, ErrorDriver);
        int port = LoopbackPort.Free();
        // A short call budget: the stop lasts longer than it, and the script must not be stopped for that.
        using var host = new RunningHost(["--headless", "--data", tmp.File("data"), "--debug-port", port.ToString(), "--lua-budget", "1", "--lua", driver]);
        using var dap = DapTestClient.Connect(port, TimeSpan.FromSeconds(60), () => host.Running);
        dap.Request("initialize", new JsonObject { ["clientID"] = "test", ["adapterID"] = "moonshell" });
        dap.Request("launch", new JsonObject());
        dap.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("errors") });
        dap.Request("configurationDone");
        dap.WaitEvent("output", StopTimeout, match: e => e["body"]!["output"]!.GetValue<string>().StartsWith("ErrorTest: in the lobby", StringComparison.Ordinal), alive: () => host.Running);
        // Not stopped: an expression runs in the game's globals between frames.
        dap.Request("evaluate", new JsonObject { ["expression"] = "ErrorTestGo = true", ["context"] = "repl" });

        var (stop, _) = dap.WaitEvent("stopped", TimeSpan.FromSeconds(60), alive: () => host.Running);
        Assert.Equal("exception", stop["body"]!["reason"]!.GetValue<string>());
        var text = stop["body"]!["text"]!.GetValue<string>();
        Assert.Contains("attempt to index a nil value", text);
        int thread = Int(stop["body"]!["threadId"]);
        // The error came from the driver's coroutine: it is a thread of its own beside the main one.
        var threads = dap.Request("threads")["body"]!["threads"]!.AsArray().Select(t => Int(t!["id"])).ToList();
        Assert.Contains(1, threads);
        Assert.Contains(thread, threads);
        Assert.NotEqual(1, thread);
        var top = dap.TopFrame(thread);
        Assert.Equal(AdventurePath, top["source"]!["path"]!.GetValue<string>());
        Assert.Equal(LineOf(AdventurePath, "A.coinList = level.coins or A.COINS"), Int(top["line"]));
        var locals = dap.Variables(dap.Scopes(Int(top["id"]))["Locals"]);
        Assert.Equal("nil", locals["level"]["value"]!.GetValue<string>());

        // Stopped for longer than the call budget: the budget does not fire meanwhile or after.
        Thread.Sleep(2500);
        dap.Request("continue");
        int exit = host.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(exit == 0, host.ToString());
        // The error went on to C# as before: logged and on the error screen.
        Assert.Matches(@"SafeDoString\(require\('Game.Adventure'\).Start\(nil\)\) Error : Game/Adventure\.lua:\d+: attempt to index a nil value", host.Stdout);
        Assert.Contains("ErrorTest: error screen true", host.Stdout);
        Assert.DoesNotContain("call budget", host.Stdout);
        // The game ended: the editor hears it.
        var (exited, _) = dap.WaitEvent("exited", TimeSpan.FromSeconds(10));
        Assert.Equal(0, Int(exited["body"]!["exitCode"]));
        dap.WaitEvent("terminated", TimeSpan.FromSeconds(10));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void ABreakpointSetBeforeALiveReloadStopsInTheReloadedScripts()
    {
        using var tmp = new TempFolder();
        var content = tmp.File("content");
        CopyTree(Path.Combine(Repo, "content"), content);
        var gameMain = Path.Combine(content, "Lua", "GameMain.lua");
        var lobby = Path.Combine(content, "Lua", "Game", "Lobby.lua");
        int updateLine = LineOf(gameMain, "function G.Update()") + 1;
        int port = LoopbackPort.Free();
        using var host = new RunningHost(["--headless", "--dev", "--content", content, "--data", tmp.File("data"), "--press-dialogs", "--debug-port", port.ToString()]);
        using var dap = DapTestClient.Connect(port, TimeSpan.FromSeconds(60), () => host.Running);
        dap.Request("initialize", new JsonObject { ["adapterID"] = "moonshell" });
        dap.Request("attach", new JsonObject());
        // The game's per-frame function, on a condition only the edited scripts make true.
        dap.Request("setBreakpoints", Breakpoints(gameMain, Bp(updateLine, "LobbyEdited == true")));
        dap.Request("configurationDone");
        dap.WaitEvent("output", StopTimeout, match: e => e["body"]!["output"]!.GetValue<string>().StartsWith("GameMain: game screen shown", StringComparison.Ordinal), alive: () => host.Running);
        Assert.Empty(dap.Events("stopped"));

        int count = dap.EventCount;
        File.WriteAllText(lobby, "LobbyEdited = true\n" + File.ReadAllText(lobby));
        var (stop, _) = dap.WaitEvent("stopped", StopTimeout, count, alive: () => host.Running);
        Assert.Equal("breakpoint", stop["body"]!["reason"]!.GetValue<string>());
        Assert.Contains(dap.Events("output", count), e => e["body"]!["output"]!.GetValue<string>().StartsWith("Live reload: rebuilt", StringComparison.Ordinal));
        var top = dap.TopFrame(Int(stop["body"]!["threadId"]));
        // The frame maps back to the copy of content/ the launcher watches and builds.
        Assert.Equal(gameMain, top["source"]!["path"]!.GetValue<string>());
        Assert.Equal(updateLine, Int(top["line"]));
        dap.Request("disconnect");
    }

    [Fact]
    public void APortAlreadyTakenIsAUsageErrorNamingThePort()
    {
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            using var tmp = new TempFolder();
            var r = ChildProcess.RunHost(["--headless", "--no-boot", "--frames", "3", "--data", tmp.File("data"), "--debug-port", port.ToString()], product: true);
            Assert.True(r.ExitCode == DesktopHost.ExitUsage, r.ToString());
            Assert.Contains($"option --debug-port: cannot listen on 127.0.0.1:{port}", r.Stderr);
        }
        finally { taken.Stop(); }
    }

    [Fact]
    public void WithoutTheContentFolderTheEditorGetsTheScriptAsTheGameRunsItFromItsBundle()
    {
        using var tmp = new TempFolder();
        var empty = tmp.File("no-sources");
        Directory.CreateDirectory(empty);
        int port = LoopbackPort.Free();
        using var host = new RunningHost(["--headless", "--data", tmp.File("data"), "--debug-port", port.ToString(), "--debug-sources", empty,
            "--lua", Path.Combine(Repo, "scripts", "play-level.lua")]);
        using var dap = DapTestClient.Connect(port, TimeSpan.FromSeconds(60), () => host.Running);
        dap.Request("initialize", new JsonObject { ["adapterID"] = "moonshell" });
        dap.Request("attach", new JsonObject());
        // A breakpoint by the script's asset name, as an editor sets one in a script it got from the game.
        dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["name"] = "Game/Adventure.lua" },
            ["breakpoints"] = new JsonArray(Bp(LineOf(AdventurePath, "local p = A.player.Position"))),
        });
        dap.Request("configurationDone");
        var (stop, _) = dap.WaitEvent("stopped", StopTimeout, alive: () => host.Running);
        var source = dap.TopFrame(Int(stop["body"]!["threadId"]))["source"]!;
        Assert.Equal("Game/Adventure.lua", source["name"]!.GetValue<string>());
        Assert.Null(source["path"]);
        var text = dap.Request("source", new JsonObject { ["source"] = source.DeepClone(), ["sourceReference"] = Int(source["sourceReference"]) })["body"]!["content"]!.GetValue<string>();
        Assert.Equal(File.ReadAllText(AdventurePath), text);
        dap.Request("disconnect");
        Assert.Equal(0, host.WaitForExit(TimeSpan.FromSeconds(120)));
    }
}
