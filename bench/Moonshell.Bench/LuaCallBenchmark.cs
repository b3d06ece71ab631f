using System.Diagnostics;
using System.Runtime.InteropServices;
using KeraLua;
using Moonshell.Lua.Binding;

namespace Moonshell.Bench;

/// <summary>An exported type for the call measurements.</summary>
public sealed class LuaBenchTarget
{
    public double Factor = 2;

    public static double Add(double a, double b, double c) => a + b + c;

    public double Scale(double a, double b, double c) => (a + b + c) * Factor;
}

/// <summary>
/// The raw layer at its strongest: the Lua library's entry points that cannot allocate, raise or
/// re-enter managed code imported without a GC transition, and callbacks as unmanaged-callers-only
/// functions entered through a function pointer (no delegate marshalling), as the binding does.
/// </summary>
internal static unsafe class RawLua
{
    private const string Lib = "lua54";
    public const int RegistryIndex = -1000000 - 1000;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    // Pops plain values only (no to-be-closed slots on these stacks), so it runs no Lua code.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_settop"), SuppressGCTransition] public static extern void lua_settop_plain(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setglobal(IntPtr L, string name);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Add(IntPtr L)
    {
        lua_pushnumber(L, LuaBenchTarget.Add(lua_tonumberx(L, 1, null), lua_tonumberx(L, 2, null), lua_tonumberx(L, 3, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    public static int Scale(IntPtr L)
    {
        var target = (LuaBenchTarget)GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, 1)).Target!;
        lua_pushnumber(L, target.Scale(lua_tonumberx(L, 2, null), lua_tonumberx(L, 3, null), lua_tonumberx(L, 4, null)));
        return 1;
    }
}

/// <summary>
/// Calls across the Lua boundary through the binding layer against hand-written raw KeraLua code
/// doing the same work at its fastest (<see cref="RawLua"/>), in the same run: ns per call, the
/// ratio, and managed bytes allocated per call.
/// </summary>
public sealed class LuaCallBenchmark : IBenchmark
{
    public string Name => "lua-calls";

    public string Description => "C#->Lua and Lua->C# calls: binding layer vs raw KeraLua";

    /// <summary>
    /// The loop runs inside Lua, so n calls into C# cost only one call from C# to start them, and
    /// that entry cost disappears in the average.
    /// </summary>
    private const string LoopSource = "return function(f, n) for i = 1, n do f(i, 2, 3) end end";
    private const string MethodLoopSource = "return function(o, n) for i = 1, n do o:Scale(i, 2, 3) end end";

    public int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 2_000_000;
        LuaExports.Add(typeof(LuaBenchTarget));

        using var raw = new KeraLua.Lua();
        using var env = new LuaEnv();
        var target = new LuaBenchTarget();
        var pinned = GCHandle.Alloc(target);
        try
        {
            // --- raw setup ---
            raw.DoString("function add(a, b) return a + b end");
            raw.GetGlobal("add");
            int rawAddRef = raw.Ref(LuaRegistry.Index);
            unsafe { RawLua.lua_pushcclosure(raw.Handle, &RawLua.Add, 0); }
            RawLua.lua_setglobal(raw.Handle, "rawadd");
            raw.DoString(LoopSource);
            int rawLoopRef = raw.Ref(LuaRegistry.Index);
            raw.DoString(MethodLoopSource);
            int rawMethodLoopRef = raw.Ref(LuaRegistry.Index);
            var ud = raw.NewUserData(IntPtr.Size);
            Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(pinned));
            raw.NewTable();
            raw.NewTable();
            unsafe { RawLua.lua_pushcclosure(raw.Handle, &RawLua.Scale, 0); }
            raw.SetField(-2, "Scale");
            raw.SetField(-2, "__index");
            raw.SetMetaTable(-2);
            int rawObjRef = raw.Ref(LuaRegistry.Index);

            // --- binding setup ---
            env.DoString("function add(a, b) return a + b end function noop() end function noop1(a) end function noop2(a, b) end");
            var add = env.GetGlobal<Moonshell.Lua.Binding.LuaFunction>("add")!;
            var loop = (Moonshell.Lua.Binding.LuaFunction)env.DoString(LoopSource)[0]!;
            var methodLoop = (Moonshell.Lua.Binding.LuaFunction)env.DoString(MethodLoopSource)[0]!;
            var staticAdd = (Moonshell.Lua.Binding.LuaFunction)env.DoString("return CS.Moonshell.Bench.LuaBenchTarget.Add")[0]!;
            var update = env.GetGlobal<Moonshell.Lua.Binding.LuaFunction>("noop2")!;
            var late = env.GetGlobal<Moonshell.Lua.Binding.LuaFunction>("noop")!;
            var fixedUpdate = env.GetGlobal<Moonshell.Lua.Binding.LuaFunction>("noop1")!;

            IntPtr L = raw.Handle;
            unsafe void RawCSharpToLua(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    int top = RawLua.lua_gettop(L);
                    RawLua.lua_rawgeti(L, RawLua.RegistryIndex, rawAddRef);
                    RawLua.lua_pushnumber(L, i);
                    RawLua.lua_pushnumber(L, 2);
                    if (RawLua.lua_pcallk(L, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0) throw new InvalidOperationException(raw.ToString(-1));
                    _ = RawLua.lua_tonumberx(L, -1, null);
                    RawLua.lua_settop_plain(L, top);
                }
            }

            void LayerCSharpToLua(int count)
            {
                for (int i = 0; i < count; i++) _ = add.Call<double, double, double>(i, 2);
            }

            void RawLoop(int loopRef, int count, Action pushArg)
            {
                raw.RawGetInteger(LuaRegistry.Index, loopRef);
                pushArg();
                raw.PushInteger(count);
                if (raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
            }

            Results.Add(new Figure("Lua: C# -> Lua global, 2 numbers (vs raw KeraLua)", "ns", Compare(n, LayerCSharpToLua, RawCSharpToLua), Goal.AtMost(1.5)));
            Results.Add(new Figure("Lua: Lua -> C# static, 3 numbers (vs raw KeraLua)", "ns", Compare(n,
                count => loop.Run(staticAdd, count),
                count => RawLoop(rawLoopRef, count, () => raw.GetGlobal("rawadd"))), Goal.AtMost(2)));
            Results.Add(new Figure("Lua: Lua -> C# instance method (vs raw KeraLua)", "ns", Compare(n,
                count => methodLoop.Run(target, count),
                count => RawLoop(rawMethodLoopRef, count, () => raw.RawGetInteger(LuaRegistry.Index, rawObjRef))), Goal.AtMost(2.5)));

            // The per-frame cost the runtime's updater adds: three calls into empty Lua functions.
            var frame = Best(() =>
            {
                int frames = n / 10;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    update.Run(0.016f, 0.016f);
                    late.Run();
                    fixedUpdate.Run(0.02f);
                }
                return sw.Elapsed.TotalNanoseconds / frames;
            });
            Results.Note("Lua: frame of Update+LateUpdate+FixedUpdate (empty functions)", $"{frame:F1} ns/frame");

            // The error path: a static call with a bad argument, caught by pcall (the C# side throws
            // and catches its exception, the error is raised at the script's position).
            var failLoop = (Moonshell.Lua.Binding.LuaFunction)env.DoString("return function(f, n) local t = {} for i = 1, n do pcall(f, i, t, 3) end end")[0]!;
            var failing = Best(() =>
            {
                int calls = n / 100;
                var sw = Stopwatch.StartNew();
                failLoop.Run(staticAdd, calls);
                return sw.Elapsed.TotalNanoseconds / calls;
            });
            Results.Note("Lua: Lua -> C# static call that fails (bad argument), in pcall", $"{failing:F0} ns/call");
            return 0;
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>Calls each side makes before it is measured, whatever the measured count.</summary>
    private const int WarmCalls = 1_000_000;

    private static Paired Compare(int n, Action<int> layerRun, Action<int> rawRun) => Measure.PerCall(n, layerRun, rawRun, WarmCalls);

    /// <summary>
    /// Discards the first run as warm-up and takes the fastest of the next five, the one least
    /// disturbed by other work.
    /// </summary>
    private static double Best(Func<double> run)
    {
        run();
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++) best = Math.Min(best, run());
        return best;
    }
}
