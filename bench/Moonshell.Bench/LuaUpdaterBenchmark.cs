/*
 * Finds the updater's cost by subtraction, since it cannot be timed alone inside an engine frame.
 * Run steps one loop with the updater bound, then unbound, then bound again, and takes the
 * difference in ns per frame. RawThreeCalls times the same Lua calls without the engine, and the
 * ratio of the two figures goes to Results.Check with a limit of 1.5. Both timing methods warm up
 * first and keep the fastest of five rounds, so the two figures are comparable.
 */
using System.Diagnostics;
using Engine;
using KeraLua;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// What the runtime's updater costs per frame: a stepped engine loop with the Lua runtime manager
/// and its updater bound to empty "Update", "LateUpdate" and "FixedUpdate" globals (one physics
/// step per frame), against the same loop with the updater unbound, and against raw KeraLua making
/// the same three calls. Reports ns per frame and managed bytes per frame.
/// </summary>
public sealed class LuaUpdaterBenchmark : IBenchmark
{
    public string Name => "lua-updater";

    public string Description => "per-frame cost of the Lua updater (three calls into empty Lua functions)";

    private const float Step = 0.02f;

    public int Run(string[] args)
    {
        // A first argument that parses as an integer sets the frame count. It has to be positive,
        // because every round's time is divided by it.
        int frames = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 200_000;

        using var loop = StandardModules.NewLoop();
        loop.Scenes.AddToBuildList("Boot", _ => { });
        loop.Scenes.LoadSceneNow(0);
        Time.MaximumDeltaTime = 1;
        var previousConsole = System.Console.Out;
        // Silences only the engine's log; the table below goes straight to System.Console and
        // still appears. The finally block restores the log even if a measurement throws.
        Log.SetConsole(TextWriter.Null);
        try
        {
            var mgr = LuaManager.Instance;
            // The globals are defined before OnInit, so they already exist when the updater is
            // started.
            mgr.SafeDoString("function Update(dt, unscaled) end function LateUpdate() end function FixedUpdate(step) end");
            mgr.OnInit();
            var updater = mgr.Updater!;
            var env = mgr.GetLuaEnv()!;
            var bound = Measure(loop, frames);
            // A fresh environment without the three globals gives the updater nothing to call. It
            // lives until the try block ends, by which time the updater is back on env.
            using var empty = new Moonshell.Lua.Binding.LuaEnv();
            updater.Restart(empty);
            var unbound = Measure(loop, frames);
            updater.Restart(env);
            var boundAgain = Measure(loop, frames);
            // Bound runs on either side of the unbound one keep slow drift from counting as
            // updater cost. With 900 and 880 ns bound and 700 unbound, the cost is 880 - 700 = 180
            // ns; against 150 ns raw the ratio is 1.2, a pass.
            double boundNs = Math.Min(bound.ns, boundAgain.ns);
            double updaterNs = boundNs - unbound.ns;

            double rawNs = RawThreeCalls(frames);

            System.Console.WriteLine($"{"case",-44} {"ns/frame",10} {"B/frame",9}");
            System.Console.WriteLine($"{"engine frame, updater bound",-44} {boundNs,10:F1} {Math.Min(bound.bytes, boundAgain.bytes),9:F2}");
            System.Console.WriteLine($"{"engine frame, updater unbound",-44} {unbound.ns,10:F1} {unbound.bytes,9:F2}");
            System.Console.WriteLine($"{"updater cost (difference)",-44} {updaterNs,10:F1}");
            System.Console.WriteLine($"{"raw KeraLua: the same three calls",-44} {rawNs,10:F1}");
            System.Console.WriteLine($"{"ratio updater / raw",-44} {updaterNs / rawNs,10:F2}");
            Results.Check("Lua updater per frame vs raw KeraLua's three calls", $"{updaterNs:F1} ns vs {rawNs:F1} ns, ratio {updaterNs / rawNs:F2}", "<= 1.5x", updaterNs / rawNs <= 1.5);
        }
        finally
        {
            Log.SetConsole(previousConsole);
        }
        return 0;
    }

    /// <summary>
    /// Time and bytes are minimised separately, so the two results may come from different rounds.
    /// Bytes count only what the calling thread allocates.
    /// </summary>
    private static (double ns, double bytes) Measure(EngineLoop loop, int frames)
    {
        for (int i = 0; i < 2000; i++) loop.Step(Step);
        double best = double.MaxValue, bytes = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) loop.Step(Step);
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / frames);
            bytes = Math.Min(bytes, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        return (best, bytes);
    }

    private static double RawThreeCalls(int frames)
    {
        using var raw = new KeraLua.Lua();
        raw.DoString("function Update(dt, unscaled) end function LateUpdate() end function FixedUpdate(step) end");
        raw.GetGlobal("Update");
        // Ref pops the function and stores it in the registry under an integer key, so Frame needs
        // no lookup by name.
        int u = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("LateUpdate");
        int l = raw.Ref(LuaRegistry.Index);
        raw.GetGlobal("FixedUpdate");
        int f = raw.Ref(LuaRegistry.Index);
        // At its fastest: the library's entry points that cannot re-enter managed code imported
        // without a GC transition (RawLua), as the binding has them.
        IntPtr L = raw.Handle;
        // Each lua_pcallk's argument count must match the pushes before it (2, 0, 1). With no
        // results requested, a successful call removes the function and its arguments, leaving the
        // stack level for the next frame.
        unsafe void Frame()
        {
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, u);
            RawLua.lua_pushnumber(L, Step);
            RawLua.lua_pushnumber(L, Step);
            RawLua.lua_pcallk(L, 2, 0, 0, IntPtr.Zero, IntPtr.Zero);
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, l);
            RawLua.lua_pcallk(L, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
            RawLua.lua_rawgeti(L, RawLua.RegistryIndex, f);
            RawLua.lua_pushnumber(L, Step);
            RawLua.lua_pcallk(L, 1, 0, 0, IntPtr.Zero, IntPtr.Zero);
        }
        for (int i = 0; i < 10_000; i++) Frame();
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / frames);
        }
        return best;
    }
}
