/*
 * Tests the Lua debugger end to end with a client that talks to it over a local port. Two threads
 * take part: requests made between scripts run on a worker while the test thread steps frames, and
 * during a script the test thread sits inside the Lua call while the worker reacts to its stops.
 * Breakpoints are set first, then the current event count is noted, then the script runs, so a
 * stop that arrives before the driver starts waiting is still found. The script file on disk and
 * the chunk name given to Lua must describe the same file, or breakpoints would not match.
 */
using System.Text.Json.Nodes;
using Moonshell.Lua.Binding;
using Moonshell.Lua.Debug;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// The script debugger in process, driven over TCP by a DAP client on another thread while the Lua
/// runs on the test's (main) thread: hit counts and log points, a pause of a script that never
/// returns while the call budget is held, stepping in and out across a coroutine, paged tables and
/// exported objects, and breakpoints carried over to a new Lua state (a live reload).
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaDebuggerSessionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaDevTools _tools;
    private readonly DapTestClient _dap;
    private readonly string _file;
    /// <summary>
    /// Environments to close at the end of the test. The reload test closes its own as well, so
    /// Dispose is called a second time on those.
    /// </summary>
    private readonly List<LuaEnv> _envs = new();

    public LuaDebuggerSessionTests()
    {
        var root = _host.TempDir("moonshell-debugger");
        _file = Path.Combine(root, "Lua", "Game", "Dbg.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        // Port 0 leaves the choice to the system, so runs do not compete for a fixed port; the
        // client reads the real one from DebugPort.
        _tools = LuaDevTools.Start(new LuaDevToolsOptions { DebugPort = 0, SourceRoots = [root] }, _host.Loop)!;
        _dap = DapTestClient.Connect(_tools.DebugPort, TimeSpan.FromSeconds(10), () => true);
        // Completes the debug adapter handshake before any test body runs. It goes through Do
        // because the answers need frames to be stepped.
        Do(d =>
        {
            d.Request("initialize", new JsonObject { ["adapterID"] = "moonshell" });
            d.Request("attach", new JsonObject());
            d.Request("configurationDone");
            return 0;
        });
    }

    /// <summary>
    /// Goes from the outside in: the client, then the debugger, then the Lua states it watched, and
    /// last the host that owns the loop and the temporary folder.
    /// </summary>
    public void Dispose()
    {
        _dap.Dispose();
        _tools.Dispose();
        foreach (var e in _envs) e.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Environments are made here so that they are closed even when an assertion fails before the
    /// end of a test.
    /// </summary>
    private LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        _envs.Add(env);
        return env;
    }

    /// <summary>Runs requests on another thread while this thread steps frames (the debugger answers between frames).</summary>
    private T Do<T>(Func<DapTestClient, T> requests)
    {
        var t = Task.Run(() => requests(_dap));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!t.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.Step();
            Thread.Sleep(1);
        }
        // GetResult raises the driver's own exception, not an AggregateException, so a failed
        // request shows its real cause.
        return t.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="source"/> as the chunk Game/Dbg.lua while <paramref name="driver"/> acts on its stops; returns the chunk's results and the driver's.</summary>
    private (object?[] results, T seen) Run<T>(LuaEnv env, string source, Func<DapTestClient, T> driver)
    {
        // Writes the text to disk so that the file the breakpoints refer to holds the same lines
        // as the chunk that runs.
        File.WriteAllText(_file, source);
        var t = Task.Run(() =>
        {
            try { return driver(_dap); }
            catch
            {
                // A failed driver must not leave the script stopped for good.
                _dap.Request("disconnect", mayFail: true);
                throw;
            }
        });
        // Blocks this thread until the script ends, stops included, and no frames are stepped
        // meanwhile. The driver must let the script go on after its last stop, or this call does
        // not return.
        var results = env.DoString(source, "@Game/Dbg.lua");
        // The script can finish before the driver has read its last answer, so its task is waited
        // for separately.
        Assert.True(t.Wait(TimeSpan.FromSeconds(30)), "the driver did not finish");
        return (results, t.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Sends the complete list for the file, which replaces the earlier one. It needs frames
    /// stepped by this thread, so it is for use before Run; a driver sends the request itself.
    /// </summary>
    private JsonObject SetBreakpoints(params JsonObject[] bps) => Do(d =>
        d.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = _file }, ["breakpoints"] = new JsonArray(bps) }));

    /// <summary>
    /// Looks for a stop at event index from or later and returns the index it was found at. Pass
    /// that index plus one to wait for the next stop; passing the same index would find the old one
    /// again.
    /// </summary>
    private static (JsonObject body, int index) Stopped(DapTestClient d, int from)
    {
        var (e, i) = d.WaitEvent("stopped", TimeSpan.FromSeconds(20), from);
        return ((JsonObject)e["body"]!, i);
    }

    private static int Int(JsonNode? n) => n!.GetValue<int>();

    [Fact]
    public void HitCountsStopOnlyFromTheirHitAndLogPointsLogEveryPassWithoutStopping()
    {
        const string source = """
            local total = 0
            for i = 1, 10 do
              total = total + i
              local sq = i * i
            end
            return total
            """;
        var env = NewEnv();
        SetBreakpoints(
            new JsonObject { ["line"] = 3, ["logMessage"] = "i={i} total={total}" },
            new JsonObject { ["line"] = 4, ["hitCondition"] = ">= 8" });
        // Noted before the script starts, so events of the setup are not taken for events of this
        // run.
        int from = _dap.EventCount;
        var (results, seen) = Run(env, source, d =>
        {
            var at = new List<string>();
            int next = from;
            for (int k = 0; k < 3; k++)
            {
                var (body, i) = Stopped(d, next);
                next = i + 1;
                var top = d.TopFrame(Int(body["threadId"]));
                at.Add(d.Evaluate("i", Int(top["id"])));
                d.Request("continue");
            }
            return at;
        });
        Assert.Equal(55L, results[0]);
        Assert.Equal(["8", "9", "10"], seen);
        var logged = _dap.Events("output", from).Select(e => e["body"]!["output"]!.GetValue<string>()).Where(o => o.StartsWith("i=", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"i={i} total={(i - 1) * i / 2}\n"), logged);
    }

    [Fact]
    public void APauseStopsAScriptThatNeverReturnsAndTheBudgetWaitsWhileItIsStopped()
    {
        const string source = """
            local n = 0
            while not release do
              n = n + 1
            end
            return n
            """;
        var env = NewEnv();
        // The loop ends only when the global release is set, so without a pause the budget of one
        // second is what would end it.
        env.CallBudget = TimeSpan.FromSeconds(1);
        int from = _dap.EventCount;
        var (results, seen) = Run(env, source, d =>
        {
            // Gives the script time to get into its loop, while using only about 0.2 s of the
            // budget.
            Thread.Sleep(200);
            d.Request("pause", new JsonObject { ["threadId"] = 1 });
            var (body, _) = Stopped(d, from);
            var top = d.TopFrame(Int(body["threadId"]));
            var positive = d.Evaluate("n > 0", Int(top["id"]));
            // Stopped for longer than the budget: the script must not be stopped for it.
            Thread.Sleep(1500);
            // Evaluating an assignment in the stopped frame sets the global that the loop tests,
            // so the script ends normally after continue.
            d.Evaluate("release = true", Int(top["id"]));
            d.Request("continue");
            return (reason: body["reason"]!.GetValue<string>(), line: Int(top["line"]), positive);
        });
        Assert.Equal("pause", seen.reason);
        Assert.InRange(seen.line, 2, 3);
        Assert.Equal("true", seen.positive);
        Assert.True(Convert.ToInt64(results[0]) > 0);
    }

    [Fact]
    public void StepInAndOutInsideACoroutineThatIsAThreadOfItsOwn()
    {
        const string source = """
            local function add(a, b)
              local s = a + b
              return s
            end
            local co = coroutine.create(function(x)
              local y = add(x, 1)
              coroutine.yield(y)
              return y * 2
            end)
            local ok, v = coroutine.resume(co, 41)
            return v
            """;
        var env = NewEnv();
        SetBreakpoints(new JsonObject { ["line"] = 6 });
        int from = _dap.EventCount;
        var (results, seen) = Run(env, source, d =>
        {
            var (body, i) = Stopped(d, from);
            int thread = Int(body["threadId"]);
            var threads = d.Request("threads")["body"]!["threads"]!.AsArray().Select(t => Int(t!["id"])).ToList();
            // The main thread's first script frame (below the native resume it is in).
            var mainTop = d.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["body"]!["stackFrames"]!.AsArray().OfType<JsonObject>().First(f => f["source"]?["path"] is not null);
            var top = d.TopFrame(thread);
            // Clears the breakpoints so that the next stops come from stepping alone. The request
            // goes out directly because the test thread is held by the stopped script and cannot
            // step frames for Do.
            d.Request("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = _file }, ["breakpoints"] = new JsonArray() });
            d.Request("stepIn", new JsonObject { ["threadId"] = thread });
            var (inBody, j) = Stopped(d, i + 1);
            var inTop = d.TopFrame(Int(inBody["threadId"]));
            var locals = d.Variables(d.Scopes(Int(inTop["id"]))["Locals"]);
            d.Request("stepOut", new JsonObject { ["threadId"] = thread });
            var (outBody, _) = Stopped(d, j + 1);
            var outTop = d.TopFrame(Int(outBody["threadId"]));
            var y = d.Variables(d.Scopes(Int(outTop["id"]))["Locals"])["y"]["value"]!.GetValue<string>();
            d.Request("continue");
            return (thread, threads, mainLine: Int(mainTop["line"]), path: top["source"]!["path"]!.GetValue<string>(),
                inLine: Int(inTop["line"]), a: locals["a"]["value"]!.GetValue<string>(), outLine: Int(outTop["line"]), y);
        });
        // v is the 42 that the coroutine yielded. It is not resumed again, so the doubling after
        // the yield does not run.
        Assert.Equal(42L, results[0]);
        // Id 1 is the main Lua thread, so the coroutine must have been given another.
        Assert.NotEqual(1, seen.thread);
        Assert.Contains(1, seen.threads);
        Assert.Contains(seen.thread, seen.threads);
        // The main thread's own stack stands at its resume; the coroutine's file maps to the source folder.
        Assert.Equal(10, seen.mainLine);
        Assert.Equal(_file, seen.path);
        // Stepping in lands on the first line of add, where a is already 41.
        Assert.Equal(2, seen.inLine);
        Assert.Equal("41", seen.a);
        Assert.Equal(7, seen.outLine);
        Assert.Equal("42", seen.y);
    }

    [Fact]
    public void LongArraysArePagedAndExportedObjectsShowTheirProperties()
    {
        const string source = """
            local list = {}
            for i = 1, 250 do list[i] = i * 10 end
            list.name = "items"
            local obj = CS.Engine.SceneObject("DebuggedObject")
            return #list
            """;
        var env = NewEnv();
        SetBreakpoints(new JsonObject { ["line"] = 5 });
        int from = _dap.EventCount;
        var (_, seen) = Run(env, source, d =>
        {
            var (body, _) = Stopped(d, from);
            var top = d.TopFrame(Int(body["threadId"]));
            var locals = d.Variables(d.Scopes(Int(top["id"]))["Locals"]);
            var list = locals["list"];
            int reference = Int(list["variablesReference"]);
            // start counts from zero while Lua arrays count from one, so start 100 with count 10
            // covers list[101] to list[110].
            var page = d.Request("variables", new JsonObject { ["variablesReference"] = reference, ["filter"] = "indexed", ["start"] = 100, ["count"] = 10 })["body"]!["variables"]!.AsArray();
            var named = d.Request("variables", new JsonObject { ["variablesReference"] = reference, ["filter"] = "named" })["body"]!["variables"]!.AsArray();
            var obj = d.Variables(Int(locals["obj"]["variablesReference"]));
            d.Request("continue");
            // A JSON string node turns into its bare text when joined to a string, so an entry
            // reads [101]=1010.
            return (indexed: Int(list["indexedVariables"]), page: page.Select(v => v!["name"] + "=" + v["value"]).ToList(),
                named: named.Select(v => v!["name"]!.GetValue<string>()).ToList(), objName: obj["Name"]["value"]!.GetValue<string>(), objKeys: obj.Keys.ToList());
        });
        Assert.Equal(250, seen.indexed);
        Assert.Equal(Enumerable.Range(101, 10).Select(i => $"[{i}]={i * 10}"), seen.page);
        // The string key must appear only among the named values and must not be mixed into the
        // 250 indexed ones.
        Assert.Equal(["name"], seen.named);
        Assert.Equal("\"DebuggedObject\"", seen.objName);
        Assert.Contains("ActiveSelf", seen.objKeys);
        Assert.Contains("Transform", seen.objKeys);
    }

    [Fact]
    public void BreakpointsCarryOverToANewLuaStateAsALiveReloadOpensOne()
    {
        const string source = """
            local x = 1
            x = x + 1
            return x
            """;
        // Set once, before any Lua state exists, and not repeated in the loop.
        SetBreakpoints(new JsonObject { ["line"] = 2 });
        foreach (var round in new[] { "first", "reloaded" })
        {
            // Each round is a new state, as a reload makes; the breakpoint set before it still stops.
            var env = NewEnv();
            // Taken anew for each round, so the second round cannot mistake the first round's stop
            // for its own.
            int from = _dap.EventCount;
            var (results, line) = Run(env, source, d =>
            {
                var (body, _) = Stopped(d, from);
                int l = Int(d.TopFrame(Int(body["threadId"]))["line"]);
                d.Request("continue");
                return l;
            });
            Assert.Equal(2L, results[0]);
            Assert.Equal(2, line);
            // Closes the old state before the next round opens its own.
            env.Dispose();
        }
    }
}
