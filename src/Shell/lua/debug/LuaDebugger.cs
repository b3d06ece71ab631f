using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Debug;

/// <summary>
/// The Debug Adapter Protocol server inside the host: breakpoints (conditions, hit counts, log
/// points), stops on script errors that reach C#, stepping, pausing, the threads (the main Lua thread
/// and the coroutines of the running call), frames, variables and evaluation. Requests come from the
/// editor through a <see cref="DapChannel"/> and are handled on the main thread: each frame while
/// the game runs, and in the loop a stop runs. A stop happens inside the Lua hook (a C function of the
/// state), so the script's stack stands while the editor reads it; the loop keeps the window drawn
/// (<see cref="PresentWhileStopped"/>), holds the call budget's clock, and returns when the editor
/// continues, steps or disconnects.
/// </summary>
public sealed unsafe class LuaDebugger : IDisposable
{
    /// <summary>The exception filter: errors that reach C# (a call from C# into Lua, a task) stop.</summary>
    public const string ErrorFilter = "errors";

    private sealed class Breakpoint
    {
        public int Id;
        public int Line;
        public string? Condition, HitCondition, LogMessage;
        public int Hits;
    }

    private enum Step { None, In, Over, Out }

    private readonly DapChannel _channel;
    private readonly ScriptSources _sources;
    private readonly Action _applyHooks;
    private readonly Dictionary<string, List<Breakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Breakpoint>?> _byChunk = new(StringComparer.Ordinal);
    private readonly Dictionary<IntPtr, int> _threadIds = new();
    private int _nextBreakpointId = 1, _nextThreadId = 2;
    private bool _stopOnErrors;
    private Step _step;
    private IntPtr _stepThread;
    private int _stepDepth;
    private volatile bool _pauseRequested;
    private int _session;

    // The stop in progress.
    private volatile bool _busy;
    private LuaEnv? _stoppedEnv;
    private IntPtr _stoppedThread;
    private int _stoppedLevel;
    private LuaInspector? _inspector;
    private bool _resume;

    public LuaDebugger(DapChannel channel, ScriptSources sources, Action applyHooks)
    {
        _channel = channel;
        _sources = sources;
        _applyHooks = applyHooks;
        _session = channel.Session;
        channel.Arrived += OnArrived;
        Log.MessageReceived += OnLog;
    }

    /// <summary>Draws the last frame again and polls the window while a script is stopped (the host sets it; null headless).</summary>
    public Action? PresentWhileStopped { get; set; }

    /// <summary>Tells whether the app is quitting (a stop then lets the script go on so the loop can end).</summary>
    public Func<bool>? Quitting { get; set; }

    /// <summary>Lines that have a breakpoint in some file (the hook's first, cheap filter).</summary>
    public IReadOnlyCollection<int> Lines
    {
        get
        {
            var set = new HashSet<int>();
            foreach (var list in _breakpoints.Values) foreach (var b in list) set.Add(b.Line);
            return set;
        }
    }

    /// <summary>Whether every line must reach the debugger (stepping, or a pause asked for).</summary>
    public bool WantsAllLines => _step != Step.None || _pauseRequested;

    public bool StopsOnErrors => _stopOnErrors && _channel.IsConnected;

    public bool IsStopped => _busy;

    // ---- the editor's requests ----

    /// <summary>Handles the requests that came in (main thread).</summary>
    public void Pump()
    {
        while (_channel.TryTake(out var request))
        {
            try { Handle(request); }
            catch (Exception e)
            {
                if (request["type"]?.GetValue<string>() == "request") _channel.Respond(request, error: e.Message);
            }
        }
    }

    /// <summary>On the reader thread, as a message comes in.</summary>
    private void OnArrived(JsonObject message)
    {
        // A pause must reach a script that runs for long without returning to the frame loop: the
        // running threads take a count event at once (lua_sethook may be called from any thread).
        if (message["command"]?.GetValue<string>() != "pause" || _busy) return;
        _pausePending = true;
        foreach (var env in LiveEnvs()) env.ArmDevCount();
    }

    /// <summary>Set by the reader thread when a pause request is in the queue; the next count or line event stops.</summary>
    private volatile bool _pausePending;

    /// <summary>The open environments (given by the tools' seam; safe to call from any thread).</summary>
    public Func<IReadOnlyList<LuaEnv>> LiveEnvs { get; set; } = () => Array.Empty<LuaEnv>();

    private void Handle(JsonObject m)
    {
        if (m["type"]?.GetValue<string>() != "request") return;
        var command = m["command"]?.GetValue<string>() ?? "";
        var args = m["arguments"] as JsonObject;
        switch (command)
        {
            case "initialize":
                _channel.Respond(m, new JsonObject
                {
                    ["supportsConfigurationDoneRequest"] = true,
                    ["supportsConditionalBreakpoints"] = true,
                    ["supportsHitConditionalBreakpoints"] = true,
                    ["supportsLogPoints"] = true,
                    ["supportsEvaluateForHovers"] = true,
                    ["supportsDelayedStackTraceLoading"] = true,
                    ["exceptionBreakpointFilters"] = new JsonArray
                    {
                        new JsonObject { ["filter"] = ErrorFilter, ["label"] = "Script errors that reach the host", ["default"] = true },
                    },
                });
                _channel.SendEvent("initialized");
                break;
            case "launch":
            case "attach":
                // The host is the game: both attach to it as it runs.
                _channel.Respond(m);
                Log.Info($"Debugger: {command} from the editor");
                break;
            case "configurationDone":
                _channel.Respond(m);
                break;
            case "setBreakpoints": SetBreakpoints(m, args); break;
            case "setExceptionBreakpoints":
            {
                var filters = args?["filters"] as JsonArray;
                _stopOnErrors = filters?.Any(f => f?.GetValue<string>() == ErrorFilter) ?? false;
                _channel.Respond(m, new JsonObject { ["breakpoints"] = new JsonArray() });
                _applyHooks();
                break;
            }
            case "threads": _channel.Respond(m, new JsonObject { ["threads"] = Threads() }); break;
            case "stackTrace": StackTrace(m, args); break;
            case "scopes":
            {
                var frame = _inspector?.Frame(Int(args, "frameId"));
                if (frame is null) { _channel.Respond(m, error: "no such frame (the script is not stopped)"); break; }
                _channel.Respond(m, new JsonObject { ["scopes"] = _inspector!.Scopes(frame) });
                break;
            }
            case "variables":
            {
                if (_inspector is null) { _channel.Respond(m, new JsonObject { ["variables"] = new JsonArray() }); break; }
                var vars = _inspector.Variables(Int(args, "variablesReference"), args?["filter"]?.GetValue<string>(), Int(args, "start"), Int(args, "count"));
                _channel.Respond(m, new JsonObject { ["variables"] = vars });
                break;
            }
            case "evaluate": Evaluate(m, args); break;
            case "source":
            {
                int reference = Int(args, "sourceReference");
                if (reference < 1 || reference > _sourceChunks.Count) reference = Int(args?["source"] as JsonObject, "sourceReference");
                var text = reference >= 1 && reference <= _sourceChunks.Count ? ScriptText(_sourceChunks[reference - 1]) : null;
                if (text is null) _channel.Respond(m, error: "the script's text is not in the game's asset cache");
                else _channel.Respond(m, new JsonObject { ["content"] = text, ["mimeType"] = "text/x-lua" });
                break;
            }
            case "continue":
                Resume(Step.None);
                _channel.Respond(m, new JsonObject { ["allThreadsContinued"] = true });
                break;
            case "next": Resume(Step.Over); _channel.Respond(m); break;
            case "stepIn": Resume(Step.In); _channel.Respond(m); break;
            case "stepOut": Resume(Step.Out); _channel.Respond(m); break;
            case "pause":
                _pausePending = false;
                if (!_busy)
                {
                    _pauseRequested = true;
                    _applyHooks();
                }
                _channel.Respond(m);
                break;
            case "disconnect":
            case "terminate":
                Disconnect();
                if (m["__closed"] is null) _channel.Respond(m);
                if (m["__closed"] is null) Log.Info("Debugger: the editor disconnected; the game goes on");
                break;
            default:
                _channel.Respond(m, error: $"'{command}' is not supported");
                break;
        }
    }

    private readonly List<string> _sourceChunks = new();

    /// <summary>The editor's handle of a script it has no file of.</summary>
    private int SourceReference(string chunk)
    {
        int i = _sourceChunks.IndexOf(chunk);
        if (i < 0)
        {
            _sourceChunks.Add(chunk);
            i = _sourceChunks.Count - 1;
        }
        return i + 1;
    }

    /// <summary>A script's text as the game loads it (through the module loader, from its bundle in the asset cache), or null.</summary>
    private static string? ScriptText(string chunk)
    {
        try
        {
            var name = chunk;
            var bytes = LuaManager.CustomLoader(ref name);
            return bytes is null ? null : Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    private static int Int(JsonObject? args, string name)
    {
        var n = args?[name];
        if (n is null) return 0;
        try { return n.GetValue<int>(); }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return 0; }
    }

    private void SetBreakpoints(JsonObject m, JsonObject? args)
    {
        var path = args?["source"]?["path"]?.GetValue<string>() ?? args?["source"]?["name"]?.GetValue<string>() ?? "";
        var list = new List<Breakpoint>();
        var answer = new JsonArray();
        if (args?["breakpoints"] is JsonArray given)
            foreach (var b in given.OfType<JsonObject>())
            {
                var bp = new Breakpoint
                {
                    Id = _nextBreakpointId++,
                    Line = Int(b, "line"),
                    Condition = NonEmpty(b["condition"]),
                    HitCondition = NonEmpty(b["hitCondition"]),
                    LogMessage = NonEmpty(b["logMessage"]),
                };
                list.Add(bp);
                answer.Add(new JsonObject { ["id"] = bp.Id, ["verified"] = true, ["line"] = bp.Line });
            }
        if (list.Count == 0) _breakpoints.Remove(path);
        else _breakpoints[path] = list;
        _byChunk.Clear();
        _channel.Respond(m, new JsonObject { ["breakpoints"] = answer });
        _applyHooks();
    }

    private static string? NonEmpty(JsonNode? n)
    {
        var s = n?.GetValue<string>();
        return string.IsNullOrWhiteSpace(s) ? null : s;
    }

    private int ThreadId(LuaEnv env, IntPtr thread)
    {
        if (thread == env.MainThread) return 1;
        if (!_threadIds.TryGetValue(thread, out var id)) _threadIds[thread] = id = _nextThreadId++;
        return id;
    }

    private IntPtr ThreadById(int id)
    {
        if (_stoppedEnv is null) return IntPtr.Zero;
        if (id == 1) return _stoppedEnv.MainThread;
        foreach (var (t, i) in _threadIds) if (i == id) return t;
        return IntPtr.Zero;
    }

    private List<IntPtr> StoppedThreads()
    {
        var list = new List<IntPtr>();
        if (_stoppedEnv is null) return list;
        foreach (var t in _stoppedEnv.RunningThreads()) if (!list.Contains(t)) list.Add(t);
        if (!list.Contains(_stoppedThread)) list.Add(_stoppedThread);
        return list;
    }

    private JsonArray Threads()
    {
        var threads = new JsonArray();
        if (_stoppedEnv is null)
        {
            threads.Add(new JsonObject { ["id"] = 1, ["name"] = "main" });
            return threads;
        }
        foreach (var t in StoppedThreads())
        {
            int id = ThreadId(_stoppedEnv, t);
            threads.Add(new JsonObject { ["id"] = id, ["name"] = id == 1 ? "main" : $"coroutine 0x{t:x}" });
        }
        return threads;
    }

    private void StackTrace(JsonObject m, JsonObject? args)
    {
        var frames = new JsonArray();
        int total = 0;
        if (_inspector is not null && _stoppedEnv is not null)
        {
            var thread = ThreadById(Int(args, "threadId"));
            if (thread != IntPtr.Zero)
            {
                // The stopped thread's frames start past the hook's own; another thread's at its top.
                var list = _inspector.Frames(thread, thread == _stoppedThread ? _stoppedLevel : 0);
                total = list.Count;
                int start = Math.Max(0, Int(args, "startFrame")), levels = Int(args, "levels");
                foreach (var f in list.Skip(start).Take(levels > 0 ? levels : int.MaxValue))
                {
                    var frame = new JsonObject { ["id"] = f.Id, ["name"] = f.Name, ["line"] = Math.Max(0, f.Line), ["column"] = f.Line > 0 ? 1 : 0 };
                    if (f.Chunk is not null)
                    {
                        JsonObject source;
                        if (f.Path is not null) source = new JsonObject { ["name"] = System.IO.Path.GetFileName(f.Chunk), ["path"] = f.Path };
                        // No file for it (a product host without its content folder): the editor asks
                        // for the script as the game runs it, from its bundle; breakpoints then name the chunk.
                        else if (f.IsFile)
                            source = new JsonObject { ["name"] = f.Chunk, ["sourceReference"] = SourceReference(f.Chunk) };
                        else source = new JsonObject { ["name"] = f.Chunk, ["presentationHint"] = "deemphasize" };
                        frame["source"] = source;
                    }
                    if (!f.IsLua) frame["presentationHint"] = "subtle";
                    frames.Add(frame);
                }
            }
        }
        _channel.Respond(m, new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = total });
    }

    private void Evaluate(JsonObject m, JsonObject? args)
    {
        var expression = args?["expression"]?.GetValue<string>() ?? "";
        LuaFrame? frame = null;
        var inspector = _inspector;
        bool temporary = false;
        if (inspector is not null) frame = inspector.Frame(Int(args, "frameId"));
        else
        {
            // Not stopped: in the globals of the current environment, between frames.
            var env = LiveEnvs().LastOrDefault();
            if (env is null) { _channel.Respond(m, error: "no Lua environment"); return; }
            inspector = LuaInspector.Open(env, _sources);
            temporary = true;
        }
        if (inspector is null) { _channel.Respond(m, error: "the Lua state cannot evaluate now"); return; }
        bool wasBusy = _busy;
        _busy = true;
        try
        {
            var (value, error) = inspector.Evaluate(frame, expression);
            if (value is null) { _channel.Respond(m, error: error); return; }
            _channel.Respond(m, new JsonObject
            {
                ["result"] = value["value"]?.GetValue<string>(),
                ["type"] = value["type"]?.GetValue<string>(),
                ["variablesReference"] = temporary ? 0 : value["variablesReference"]?.GetValue<int>() ?? 0,
                ["indexedVariables"] = value["indexedVariables"]?.DeepClone(),
            });
        }
        finally
        {
            _busy = wasBusy;
            if (temporary) inspector.Release();
        }
    }

    private void Resume(Step step)
    {
        _step = step;
        if (_stoppedEnv is not null)
        {
            _stepThread = _stoppedThread;
            _stepDepth = LuaInspector.Depth(_stoppedThread, _stoppedLevel);
        }
        _resume = true;
    }

    private void Disconnect()
    {
        _breakpoints.Clear();
        _byChunk.Clear();
        _stopOnErrors = false;
        _pauseRequested = false;
        _pausePending = false;
        _step = Step.None;
        _resume = true;
        _session = _channel.Session;
        _applyHooks();
    }

    // ---- the hook's events ----

    /// <summary>A line event (the line's function at <paramref name="level"/> of <paramref name="L"/>).</summary>
    public void OnLine(LuaEnv env, IntPtr L, int line, int level)
    {
        if (_busy) return;
        byte* ar = stackalloc byte[256];
        if (lua_getstack(L, level, ar) == 0) return;
        var S = "S\0"u8;
        fixed (byte* w = S) lua_getinfo(L, w, ar);
        var source = DebugString(ar, DebugSourceOffset);
        // The binding's and the debugger's own Lua is not the script's: never a place to stop.
        if (source is "=[binding]" or "=[debugger]" or "=(eval)") return;
        if (_pauseRequested || _pausePending)
        {
            _pauseRequested = false;
            _pausePending = false;
            StopAt(env, L, level, "pause", null, null);
            return;
        }
        var chunk = ScriptSources.ChunkName(source);
        if (chunk is not null && BreakpointsOf(chunk) is { } list)
        {
            List<int>? hit = null;
            foreach (var bp in list)
            {
                if (bp.Line != line) continue;
                if (Hits(env, L, level, bp)) (hit ??= new()).Add(bp.Id);
            }
            if (hit is not null)
            {
                StopAt(env, L, level, "breakpoint", null, hit);
                return;
            }
        }
        if (_step == Step.None) return;
        bool stop = _step switch
        {
            Step.In => true,
            Step.Over => L == _stepThread ? LuaInspector.Depth(L, level) <= _stepDepth : !StillRunning(env, _stepThread),
            Step.Out => L == _stepThread ? LuaInspector.Depth(L, level) < _stepDepth : !StillRunning(env, _stepThread),
            _ => false,
        };
        if (stop) StopAt(env, L, level, "step", null, null);
    }

    /// <summary>Whether a thread being stepped over still runs (it may have yielded or ended; then the next line anywhere stops).</summary>
    private static bool StillRunning(LuaEnv env, IntPtr thread) => env.RunningThreads().Contains(thread);

    /// <summary>A count event: a pause asked for while a script ran.</summary>
    public void OnCount(LuaEnv env, IntPtr L, int level)
    {
        if (_busy || !(_pausePending || _pauseRequested)) return;
        _pausePending = false;
        _pauseRequested = false;
        StopAt(env, L, level, "pause", null, null);
    }

    /// <summary>An error on its way to C#.</summary>
    public void OnError(LuaEnv env, IntPtr L, int level)
    {
        if (_busy || !StopsOnErrors) return;
        var inspector = LuaInspector.Open(env, _sources);
        var text = inspector?.ErrorMessage(L, level) ?? "error";
        StopAt(env, L, level, "exception", text, null);
    }

    private List<Breakpoint>? BreakpointsOf(string chunk)
    {
        if (_byChunk.TryGetValue(chunk, out var known)) return known;
        List<Breakpoint>? found = null;
        foreach (var (path, list) in _breakpoints)
            if (ScriptSources.Matches(path, chunk)) (found ??= new()).AddRange(list);
        _byChunk[chunk] = found;
        return found;
    }

    /// <summary>Whether a breakpoint on the current line stops: its condition, its hit count; a log point logs and never stops.</summary>
    private bool Hits(LuaEnv env, IntPtr L, int level, Breakpoint bp)
    {
        LuaInspector? inspector = null;
        LuaFrame? frame = null;
        _busy = true;
        try
        {
            if (bp.Condition is not null || bp.LogMessage is not null)
            {
                inspector = LuaInspector.Open(env, _sources);
                if (inspector is null) return false;
                frame = inspector.Frames(L, level).FirstOrDefault();
                if (frame is null) return false;
            }
            if (bp.Condition is not null && !inspector!.IsTrue(frame!, bp.Condition, out var error))
            {
                if (error is not null) Output($"Breakpoint condition '{bp.Condition}' failed: {error}\n", "stderr");
                return false;
            }
            bp.Hits++;
            if (bp.HitCondition is not null && !HitConditionHolds(bp.HitCondition, bp.Hits)) return false;
            if (bp.LogMessage is not null)
            {
                var text = Regex.Replace(bp.LogMessage, @"\{([^{}]+)\}", match => inspector!.Text(frame!, match.Groups[1].Value));
                Output(text + "\n", "console");
                return false;
            }
            return true;
        }
        finally
        {
            inspector?.Release();
            _busy = false;
        }
    }

    /// <summary>An editor's hit condition: "5" or "== 5" (the fifth hit), "&gt;= 5", "&gt; 5", "% 5" (every fifth).</summary>
    internal static bool HitConditionHolds(string condition, int hits)
    {
        var m = Regex.Match(condition.Trim(), @"^(==|>=|>|<=|<|%)?\s*(\d+)$");
        if (!m.Success) return true;
        int n = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        return m.Groups[1].Value switch
        {
            ">=" => hits >= n,
            ">" => hits > n,
            "<=" => hits <= n,
            "<" => hits < n,
            "%" => n > 0 && hits % n == 0,
            _ => hits == n,
        };
    }

    /// <summary>Stops the script: tells the editor and answers it until it lets the script go on.</summary>
    private void StopAt(LuaEnv env, IntPtr L, int level, string reason, string? text, List<int>? hitBreakpoints)
    {
        if (!_channel.IsConnected) return;
        var inspector = LuaInspector.Open(env, _sources);
        if (inspector is null) return;
        _busy = true;
        _resume = false;
        _stoppedEnv = env;
        _stoppedThread = L;
        _stoppedLevel = level;
        _inspector = inspector;
        _step = Step.None;
        env.BudgetHeld = true;
        try
        {
            _applyHooks();
            var body = new JsonObject
            {
                ["reason"] = reason,
                ["threadId"] = ThreadId(env, L),
                ["allThreadsStopped"] = true,
            };
            if (text is not null)
            {
                body["description"] = reason == "exception" ? "Script error" : text;
                body["text"] = text;
            }
            if (hitBreakpoints is not null) body["hitBreakpointIds"] = new JsonArray(hitBreakpoints.Select(i => (JsonNode)i).ToArray());
            Log.Info($"Debugger: stopped ({reason}){(text is null ? "" : ": " + text)}");
            _channel.SendEvent("stopped", body);
            int session = _channel.Session;
            while (!_resume)
            {
                Pump();
                if (_resume) break;
                if (!_channel.IsConnected || _channel.Session != session) { Disconnect(); break; }
                if (Quitting?.Invoke() == true) { Disconnect(); break; }
                PresentWhileStopped?.Invoke();
                _channel.Wait(TimeSpan.FromMilliseconds(PresentWhileStopped is null ? 50 : 10));
            }
        }
        finally
        {
            inspector.Release();
            _inspector = null;
            _stoppedEnv = null;
            _stoppedThread = IntPtr.Zero;
            env.BudgetHeld = false;
            _busy = false;
            _applyHooks();
        }
        if (_channel.IsConnected) _channel.SendEvent("continued", new JsonObject { ["threadId"] = ThreadId(env, L), ["allThreadsContinued"] = true });
    }

    // ---- output ----

    [ThreadStatic] private static bool t_inLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (t_inLog || !_channel.IsConnected) return;
        t_inLog = true;
        try { Output(condition + "\n", type is LogType.Error or LogType.Exception or LogType.Assert ? "stderr" : "stdout"); }
        finally { t_inLog = false; }
    }

    private void Output(string text, string category) =>
        _channel.SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text });

    /// <summary>The host is stopping: the editor hears that the debuggee ended.</summary>
    public void Terminate(int exitCode)
    {
        _channel.SendEvent("exited", new JsonObject { ["exitCode"] = exitCode });
        _channel.SendEvent("terminated");
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _channel.Arrived -= OnArrived;
    }
}
