using System.Diagnostics;
using Moonshell.Shell.Tests.Lua;

namespace Moonshell.Bench;

/// <summary>
/// The pattern functions' differential check (generated calls compared with the Lua library's
/// results and errors) at a count too large for the ordinary test suite.
/// Arguments: cases (200,000), first seed (1000); each seed gives 4,000 cases.
/// </summary>
public sealed class LuaPatternDiffBenchmark : IBenchmark
{
    public string Name => "lua-patterns-diff";

    public string Description => "string.find/match/gmatch/gsub vs the Lua library's on generated calls (results and errors)";

    public int Run(string[] args)
    {
        int total = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 1000;
        var sw = Stopwatch.StartNew();
        int run = 0, differ = 0, errors = 0;
        var results = new List<string>();
        for (; run < total; seed++)
        {
            var cases = LuaPatternDifferential.Generate(seed, Math.Min(4000, total - run));
            results.Clear();
            var diffs = LuaPatternDifferential.Run(cases, results);
            run += cases.Count;
            differ += diffs.Count;
            errors += results.Count(r => r.StartsWith("err", StringComparison.Ordinal));
            foreach (var (c, ours, native) in diffs.Take(5))
                System.Console.WriteLine($"  seed {seed}: {c}\n    ours:   {Cut(ours)}\n    native: {Cut(native)}");
        }
        Results.Check("Lua patterns vs library: generated calls", $"{run} calls ({errors} of them errors), {differ} differ, {sw.Elapsed.TotalSeconds:F1} s", "0 differ", differ == 0);
        return differ == 0 ? 0 : 1;
    }

    private static string Cut(string s) => s.Length > 300 ? s[..300] + "..." : s;
}
