using KeraLua;
using Moonshell.Lua.Binding;

namespace Moonshell.Bench;

/// <summary>
/// table.insert, remove and move of the binding (C functions that do the calls on plain tables
/// themselves and hand the rest to a Lua implementation the call budget can stop) against the Lua library's own functions in a plain state, on the calls game scripts make
/// on small tables. Both sides run the same Lua loop; ns per call of a table function, paired
/// alternating rounds, and managed bytes allocated per call on our side.
/// </summary>
public sealed class LuaTableBenchmark : IBenchmark
{
    public string Name => "lua-table";

    public string Description => "table.insert/remove/move: the binding's vs the Lua library's, on small tables";

    /// <summary>Name, the loop body (on a table t of 16 items), calls of table functions per body.</summary>
    private static readonly (string Name, string Body, int Calls)[] Cases =
    {
        ("insert at the end, remove from the end", "table.insert(t, i) table.remove(t)", 2),
        ("insert at the front, remove from the front", "table.insert(t, 1, i) table.remove(t, 1)", 2),
        ("move of 8", "table.move(t, 1, 8, 9)", 1),
    };

    public int Run(string[] args)
    {
        const int n = 400_000;
        using var raw = new KeraLua.Lua(openLibs: true);
        using var env = new LuaEnv { CallBudget = TimeSpan.Zero };
        foreach (var (name, body, calls) in Cases)
        {
            var loop = $$"""
                local t = {}
                for i = 1, 16 do t[i] = i end
                return function(n)
                  for i = 1, n do {{body}} end
                end
                """;
            var ours = (Moonshell.Lua.Binding.LuaFunction)env.DoString(loop)[0]!;
            if (raw.LoadString(loop) != LuaStatus.OK || raw.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
            int rawRef = raw.Ref(LuaRegistry.Index);
            void Native(int count)
            {
                raw.RawGetInteger(LuaRegistry.Index, rawRef);
                raw.PushInteger(count);
                if (raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
            }
            var p = Measure.PerCall(n, count => ours.Run(count), Native, warmCalls: n);
            for (int i = 0; i < p.Ours.Count; i++) { p.Ours[i] /= calls; p.Baseline[i] /= calls; p.OursBytes[i] /= calls; }
            Results.Add(new Figure($"Lua table functions: {name} (vs library)", "ns", p, Goal.AtMost(1.5, bytesPerOp: 0)));
            raw.Unref(LuaRegistry.Index, rawRef);
            ours.Dispose();
        }
        return 0;
    }
}
