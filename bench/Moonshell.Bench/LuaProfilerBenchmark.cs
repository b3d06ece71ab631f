using Moonshell.Lua.Binding;
using Moonshell.Lua.Debug;

namespace Moonshell.Bench;

/// <summary>
/// What the developer tools cost a running script: the same per-frame Lua work (a handler loop over
/// a few dozen objects with table reads, arithmetic, calls and now and then a string), called from
/// C# frame after frame, in a state with a tool's hook against a state without any, which is what
/// every run without --profile or --debug-port is (no hook is set then, so that side is the
/// baseline itself). Rows: the profiler by time (a 1 ms timer arming a one-off hook), the profiler
/// by instructions (a count hook every 1,000), the debugger with breakpoints on lines that do not
/// run (its line filter). Paired alternating rounds, µs per frame's call.
/// </summary>
public sealed class LuaProfilerBenchmark : IBenchmark
{
    public string Name => "lua-profiler";

    public string Description => "the profiler's and the debugger's hooks on a frame's worth of script work, against no tools";

    private const string Work = """
        local objs = {}
        for i = 1, 40 do objs[i] = { x = i, y = i * 0.5, vx = 1, vy = -1, alive = true, name = "o" .. i } end
        local function step(o, dt)
          o.x = o.x + o.vx * dt
          o.y = o.y + o.vy * dt
          if o.y < 0 then o.y = -o.y o.vy = -o.vy end
          return o.x * o.x + o.y * o.y
        end
        local frame = 0
        return function(dt)
          frame = frame + 1
          local sum = 0
          for _, o in ipairs(objs) do
            if o.alive then sum = sum + step(o, dt) end
          end
          if frame % 10 == 0 then sum = #string.format("%d %.1f", frame, sum) end
          return sum
        end
        """;

    private sealed class Client(LuaProfiler? profiler, LuaDebugger? debugger) : ILuaHookClient
    {
        public void OnLine(LuaEnv env, IntPtr L, int line, int level) => debugger?.OnLine(env, L, line, level);
        public void OnCount(LuaEnv env, IntPtr L, int level) => profiler?.OnCount(env, L, level);
        public void OnError(LuaEnv env, IntPtr L, int level) { }
    }

    public int Run(string[] args)
    {
        const int frames = 20_000;
        using var plain = new LuaEnv { CallBudget = TimeSpan.Zero };
        using var hooked = new LuaEnv { CallBudget = TimeSpan.Zero };
        var plainWork = (LuaFunction)plain.DoString(Work, "@Bench/Work.lua")[0]!;
        var hookedWork = (LuaFunction)hooked.DoString(Work, "@Bench/Work.lua")[0]!;
        void Frames(LuaFunction f, int n)
        {
            for (int i = 0; i < n; i++) f.Run(0.016);
        }
        Paired Compare(string name, double limit)
        {
            var p = Measure.PerCall(frames, n => Frames(hookedWork, n), n => Frames(plainWork, n), warmCalls: frames);
            for (int i = 0; i < p.Ours.Count; i++) { p.Ours[i] /= 1000; p.Baseline[i] /= 1000; }
            Results.Add(new Figure(name, "µs", p, Goal.AtMost(limit)));
            Results.Note(name + ": overhead", $"{(Paired.Median(p.Ratios) - 1) * 100:0.0}%");
            return p;
        }

        using (var byTime = new LuaProfiler())
        {
            LuaEnv.HookClient = new Client(byTime, null);
            hooked.SetDevHooks(false, Array.Empty<int>(), 0, false);
            byTime.Start(() => new[] { hooked });
            Compare("Lua profiler by time (vs no tools)", 1.05);
            Results.Note("Lua profiler by time: samples", $"{byTime.Samples} ({byTime.DroppedTicks} ticks dropped)");
        }

        var byInstructions = new LuaProfiler(1000);
        LuaEnv.HookClient = new Client(byInstructions, null);
        hooked.SetDevHooks(false, Array.Empty<int>(), byInstructions.Every, false);
        Compare("Lua profiler every 1000 instructions (vs no tools)", 2.5);

        using var channel = new DapChannel(0);
        using var debugger = new LuaDebugger(channel, new ScriptSources(Array.Empty<string>()), () => { });
        LuaEnv.HookClient = new Client(null, debugger);
        hooked.SetDevHooks(false, new[] { 9999 }, 0, false);
        Compare("Lua debugger, breakpoints elsewhere (vs no tools)", 4);

        hooked.SetDevHooks(false, Array.Empty<int>(), 0, false);
        LuaEnv.HookClient = null;
        plainWork.Dispose();
        hookedWork.Dispose();
        return 0;
    }
}
