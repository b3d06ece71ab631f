using KeraLua;
using Moonshell.Lua.Binding;

namespace Moonshell.Bench;

/// <summary>
/// string.find, match, gmatch and gsub of the binding (our matcher, budget-checked) against the Lua
/// library's own functions in a plain state, on the calls game scripts make: a plain find, a match
/// with captures, a trim, a gmatch split loop, a gsub with a string and one with a function, on a
/// short (40 bytes) and a long (64 KiB) subject. Both sides run the same Lua loop; ns per call,
/// paired alternating rounds, and managed bytes allocated per call on our side.
/// Arguments: a scale for the call counts (1 by default).
/// </summary>
public sealed class LuaPatternBenchmark : IBenchmark
{
    public string Name => "lua-patterns";

    public string Description => "string.find/match/gmatch/gsub: our matcher vs the Lua library's, short and 64 KiB subjects";

    private const string Setup = """
        short = "name=alice, level=12, class=mage, hp=300"
        assert(#short == 40)
        local parts, size, i = {}, 0, 0
        while size < 65536 - 64 do
          i = i + 1
          local p = "name=alice" .. i .. ", level=12, class=mage, hp=300; "
          parts[#parts + 1] = p
          size = size + #p
        end
        long = table.concat(parts)
        long = long .. string.rep(" ", 65536 - 16 - #long) .. "needle=xyz123   "
        assert(#long == 65536)
        """;

    /// <summary>Name, the loop body's call (on the subject s), calls per round for the short and the long subject.</summary>
    private static readonly (string Name, string Call, int Short, int Long)[] Cases =
    {
        ("plain find", "local a = s:find(P, 1, true)", 400_000, 4_000),
        ("match with captures", "local a, b = s:match(P)", 400_000, 400),
        ("trim", "local a = s:match('^%s*(.-)%s*$')", 200_000, 100),
        ("gmatch split", "local c = 0 for w in s:gmatch('[^,]+') do c = c + 1 end", 100_000, 100),
        ("gsub string", "local r = s:gsub('%s+', '_')", 200_000, 100),
        ("gsub function", "local r = s:gsub('(%w+)=(%w+)', f)", 100_000, 40),
    };

    private static string Patterns(bool longSubject) => longSubject
        ? "P = (CASE == 'plain find') and 'needle=' or 'needle=(%a+)(%d+)'"
        : "P = (CASE == 'plain find') and 'hp=' or 'class=(%a+), hp=(%d+)'";

    private static string Loop(string call, bool longSubject) => $$"""
        local s = {{(longSubject ? "long" : "short")}}
        local f = function(k, v) return v end
        return function(n)
          for i = 1, n do {{call}} end
        end
        """;

    public int Run(string[] args)
    {
        double scale = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1;
        using var raw = new KeraLua.Lua(openLibs: true);
        using var env = new LuaEnv { CallBudget = TimeSpan.Zero };
        Check(raw.DoString(Setup), raw);
        env.DoString(Setup);
        foreach (var longSubject in new[] { false, true })
        {
            foreach (var (name, call, shortCount, longCount) in Cases)
            {
                int n = Math.Max(1, (int)((longSubject ? longCount : shortCount) * scale));
                var prelude = $"CASE = '{name}' " + Patterns(longSubject);
                env.DoString(prelude);
                Check(raw.DoString(prelude), raw);
                var ours = (Moonshell.Lua.Binding.LuaFunction)env.DoString(Loop(call, longSubject))[0]!;
                Check(raw.LoadString(Loop(call, longSubject)) != LuaStatus.OK, raw);
                Check(raw.PCall(0, 1, 0) != LuaStatus.OK, raw);
                int rawRef = raw.Ref(LuaRegistry.Index);

                void Ours(int count) => ours.Run(count);
                void Native(int count)
                {
                    raw.RawGetInteger(LuaRegistry.Index, rawRef);
                    raw.PushInteger(count);
                    Check(raw.PCall(1, 0, 0) != LuaStatus.OK, raw);
                }

                var label = $"Lua patterns: {name}, {(longSubject ? "64 KiB" : "40 B")} (vs library)";
                Results.Add(new Figure(label, "ns", Measure.PerCall(n, Ours, Native, warmCalls: n), Goal.AtMost(longSubject ? 2 : name is "plain find" or "match with captures" ? 1.5 : 2.5, bytesPerOp: 0)));
                raw.Unref(LuaRegistry.Index, rawRef);
                ours.Dispose();
            }
        }
        return 0;
    }

    private static void Check(bool failed, KeraLua.Lua raw)
    {
        if (failed) throw new InvalidOperationException("the library's side failed: " + raw.ToString(-1));
    }
}
