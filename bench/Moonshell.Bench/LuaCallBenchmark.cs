using System.Diagnostics;
using System.Runtime.InteropServices;
using KeraLua;
using LuaBinding;

namespace Moonshell.Bench;

/// <summary>An exported type for the call measurements.</summary>
public sealed class LuaBenchTarget
{
    public double Factor = 2;

    public static double Add(double a, double b, double c) => a + b + c;

    public double Scale(double a, double b, double c) => (a + b + c) * Factor;
}

/// <summary>
/// Calls across the Lua boundary through the binding layer against hand-written raw KeraLua code
/// doing the same work, in the same run: ns per call, the ratio, and managed bytes allocated per call.
/// </summary>
public sealed class LuaCallBenchmark : IBenchmark
{
    public string Name => "lua-calls";

    public string Description => "C#->Lua and Lua->C# calls: binding layer vs raw KeraLua";

    // Raw callbacks; static so the GC never frees them under Lua.
    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd;
    private static readonly KeraLua.LuaFunction s_rawScale = RawScale;

    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushNumber(LuaBenchTarget.Add(l.ToNumber(1), l.ToNumber(2), l.ToNumber(3)));
        return 1;
    }

    private static int RawScale(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        var handle = GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(1)));
        var target = (LuaBenchTarget)handle.Target!;
        l.PushNumber(target.Scale(l.ToNumber(2), l.ToNumber(3), l.ToNumber(4)));
        return 1;
    }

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
            raw.Register("rawadd", s_rawAdd);
            raw.DoString(LoopSource);
            int rawLoopRef = raw.Ref(LuaRegistry.Index);
            raw.DoString(MethodLoopSource);
            int rawMethodLoopRef = raw.Ref(LuaRegistry.Index);
            var ud = raw.NewUserData(IntPtr.Size);
            Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(pinned));
            raw.NewTable();
            raw.NewTable();
            raw.PushCFunction(s_rawScale);
            raw.SetField(-2, "Scale");
            raw.SetField(-2, "__index");
            raw.SetMetaTable(-2);
            int rawObjRef = raw.Ref(LuaRegistry.Index);

            // --- binding setup ---
            env.DoString("function add(a, b) return a + b end function noop() end function noop1(a) end function noop2(a, b) end");
            var add = env.GetGlobal<LuaBinding.LuaFunction>("add")!;
            var loop = (LuaBinding.LuaFunction)env.DoString(LoopSource)[0]!;
            var methodLoop = (LuaBinding.LuaFunction)env.DoString(MethodLoopSource)[0]!;
            var staticAdd = (LuaBinding.LuaFunction)env.DoString("return CS.Moonshell.Bench.LuaBenchTarget.Add")[0]!;
            var update = env.GetGlobal<LuaBinding.LuaFunction>("noop2")!;
            var late = env.GetGlobal<LuaBinding.LuaFunction>("noop")!;
            var fixedUpdate = env.GetGlobal<LuaBinding.LuaFunction>("noop1")!;

            void RawCSharpToLua(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    raw.RawGetInteger(LuaRegistry.Index, rawAddRef);
                    raw.PushNumber(i);
                    raw.PushNumber(2);
                    raw.PCall(2, 1, 0);
                    _ = raw.ToNumber(-1);
                    raw.Pop(1);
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

    private static double Best(Func<double> run)
    {
        run();
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++) best = Math.Min(best, run());
        return best;
    }
}
