using System.Reflection;
using Moonshell.Lua.Binding;

namespace Moonshell.Bench;

/// <summary>
/// The binding against NLua, the general-purpose Lua binding most .NET users pick, doing the same
/// work in the same run: a C# -> Lua call, Lua -> C# static and instance calls, reading a Lua table's
/// fields from C#, and a frame's update of 10,000 C# objects from a Lua loop (a field read and write
/// on each). The same Lua source runs on both sides; ns per call (per object for the update).
/// Goal: at least three times as fast as NLua on every kind (ours / NLua at most 1/3).
/// </summary>
public sealed class LuaPeersBenchmark : IBenchmark
{
    public string Name => "lua-peers";
    public string Description => "binding vs NLua: C#->Lua, Lua->C# static and instance calls, table reads, a 10k-object update loop";

    private const string AddSource = "function add(a, b) return a + b end";
    private const string LoopSource = "return function(f, n) for i = 1, n do f(i, 2, 3) end end";
    private const string MethodLoopSource = "return function(o, n) for i = 1, n do o:Scale(i, 2, 3) end end";
    private const string TableSource = "config = { width = 1334, height = 750, scale = 1.5, name = 'moon' }";
    private const string UpdateSource = "return function(objs, frames) for f = 1, frames do for i = 1, #objs do local o = objs[i] o.Factor = o.Factor * 0.5 + 1 end end end";
    private const int Objects = 10_000;
    private static readonly Goal ThreeTimes = Goal.AtMost(1.0 / 3, why: "(3x as fast as NLua)");

    public int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 500_000;
        LuaExports.Add(typeof(LuaBenchTarget));
        using var env = new LuaEnv();
        using var nlua = new NLua.Lua();
        var target = new LuaBenchTarget();

        // C# -> Lua: a global function of two numbers, its result read back.
        env.DoString(AddSource);
        nlua.DoString(AddSource);
        var add = env.GetGlobal<LuaFunction>("add")!;
        var nAdd = nlua.GetFunction("add");
        Results.Add(new Figure("Lua vs NLua: C# -> Lua global, 2 numbers", "ns", Measure.PerCall(n,
            c => { for (int i = 0; i < c; i++) _ = add.Call<double, double, double>(i, 2); },
            c => { for (int i = 0; i < c; i++) _ = (double)nAdd.Call((double)i, 2.0)[0]; }, warmCalls: n), ThreeTimes));

        // Lua -> C#: a static method of three numbers.
        var loop = (LuaFunction)env.DoString(LoopSource)[0]!;
        var staticAdd = (LuaFunction)env.DoString("return CS.Moonshell.Bench.LuaBenchTarget.Add")[0]!;
        var nLoop = (NLua.LuaFunction)nlua.DoString(LoopSource)[0];
        nlua.RegisterFunction("staticAdd", typeof(LuaBenchTarget).GetMethod(nameof(LuaBenchTarget.Add), BindingFlags.Public | BindingFlags.Static));
        var nStaticAdd = nlua.GetFunction("staticAdd");
        Results.Add(new Figure("Lua vs NLua: Lua -> C# static, 3 numbers", "ns", Measure.PerCall(n,
            c => loop.Run(staticAdd, c),
            c => nLoop.Call(nStaticAdd, c), warmCalls: n), ThreeTimes));

        // Lua -> C#: an instance method through the object's method table.
        var methodLoop = (LuaFunction)env.DoString(MethodLoopSource)[0]!;
        var nMethodLoop = (NLua.LuaFunction)nlua.DoString(MethodLoopSource)[0];
        Results.Add(new Figure("Lua vs NLua: Lua -> C# instance method", "ns", Measure.PerCall(n,
            c => methodLoop.Run(target, c),
            c => nMethodLoop.Call(target, c), warmCalls: n), ThreeTimes));

        // C# reads four fields of a Lua table (a number, an integer, a float and a string).
        env.DoString(TableSource);
        nlua.DoString(TableSource);
        var table = env.GetGlobal<LuaTable>("config")!;
        var nTable = nlua.GetTable("config");
        double sink = 0;
        var reads = Measure.PerCall(n,
            c => { for (int i = 0; i < c; i++) sink += table.Get<long>("width") + table.Get<long>("height") + table.Get<double>("scale") + table.Get<string>("name")!.Length; },
            c => { for (int i = 0; i < c; i++) sink += (long)nTable["width"] + (long)nTable["height"] + (double)nTable["scale"] + ((string)nTable["name"]).Length; }, warmCalls: n);
        Results.Add(new Figure("Lua vs NLua: C# reads 4 fields of a Lua table", "ns", reads, ThreeTimes));

        // A frame's update of 10,000 C# objects from Lua: read and write a field of each.
        var objects = Enumerable.Range(0, Objects).Select(_ => new LuaBenchTarget()).ToArray();
        var update = (LuaFunction)env.DoString(UpdateSource)[0]!;
        var list = (LuaTable)env.DoString("return {}")[0]!;
        for (int i = 0; i < Objects; i++) list.Set(i + 1, objects[i]);
        var nUpdate = (NLua.LuaFunction)nlua.DoString(UpdateSource)[0];
        nlua.NewTable("objs");
        var nList = nlua.GetTable("objs");
        for (int i = 0; i < Objects; i++) nList[i + 1] = objects[i];
        int frames = Math.Max(1, n / Objects);
        var updates = Measure.PerCall(frames,
            c => update.Run(list, c),
            c => nUpdate.Call(nList, c), warmCalls: frames);
        for (int i = 0; i < updates.Ours.Count; i++) { updates.Ours[i] /= Objects; updates.Baseline[i] /= Objects; updates.OursBytes[i] /= Objects; }
        Results.Add(new Figure("Lua vs NLua: 10,000-object update loop (field read + write)", "ns/obj", updates, ThreeTimes));
        if (sink < 0) System.Console.WriteLine(sink);
        return 0;
    }
}
