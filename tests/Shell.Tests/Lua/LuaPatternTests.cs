using LuaBinding;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>string.find, match, gmatch and gsub run on the binding's own matcher: the same results and errors as the library's.</summary>
public sealed class LuaPatternTests(ITestOutputHelper output)
{
    [Fact]
    public void GeneratedCallsGiveTheLibrarysResultsAndErrors()
    {
        var cases = LuaPatternDifferential.Generate(seed: 17, count: 4000);
        var diffs = LuaPatternDifferential.Run(cases);
        foreach (var (c, ours, native) in diffs.Take(15)) output.WriteLine($"{c}\n  ours:   {Cut(ours)}\n  native: {Cut(native)}");
        Assert.True(diffs.Count == 0, $"{diffs.Count} of {cases.Count} calls differ; first: {diffs.FirstOrDefault()}");
    }

    private static string Cut(string s) => s.Length > 400 ? s[..400] + "..." : s;
}
