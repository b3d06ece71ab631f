using Moonshell.Lua.Binding;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>string.find, match, gmatch and gsub run on the binding's own matcher: the same results and errors as the library's.</summary>
public sealed class LuaPatternTests(ITestOutputHelper output) : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly KeraLua.Lua _native = new(openLibs: true);

    public void Dispose()
    {
        _env.Dispose();
        _native.Dispose();
    }

    [Fact]
    public void GeneratedCallsGiveTheLibrarysResultsAndErrors()
    {
        var cases = LuaPatternDifferential.Generate(seed: 17, count: 4000);
        var diffs = LuaPatternDifferential.Run(cases);
        foreach (var (c, ours, native) in diffs.Take(15)) output.WriteLine($"{c}\n  ours:   {Cut(ours)}\n  native: {Cut(native)}");
        Assert.True(diffs.Count == 0, $"{diffs.Count} of {cases.Count} calls differ; first: {diffs.FirstOrDefault()}");
    }

    private static string Cut(string s) => s.Length > 400 ? s[..400] + "..." : s;

    private const string Helpers = """
        local function show(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = type(t[i]) == "string" and ("%q"):format(t[i]) or tostring(t[i]) end
          return table.concat(t, " ", 1, t.n)
        end
        local function each(it)
          local o = {}
          while true do
            local r = table.pack(it())
            if r.n == 0 then break end
            o[#o + 1] = show(table.unpack(r, 1, r.n))
          end
          return table.concat(o, ",")
        end

        """;

    /// <summary>string.rep's arguments and errors, as the library's (the two sides run the same calls).</summary>
    [Theory]
    [InlineData("#string.rep('x', 3)")]
    [InlineData("string.rep()")]
    [InlineData("string.rep('x')")]
    [InlineData("string.rep('x', 1.5)")]
    [InlineData("string.rep('x', 'y')")]
    [InlineData("string.rep('x', '2')")]
    [InlineData("string.rep({}, 1)")]
    [InlineData("string.rep('x', 2^31)")]
    [InlineData("string.rep('xx', 2^30)")]
    [InlineData("string.rep('x', 2^30, 'y')")]
    [InlineData("string.rep('x', 3, {})")]
    [InlineData("string.rep('x', 3, 5)")]
    [InlineData("string.rep('', 0)")]
    [InlineData("string.rep('', -5, 'ab')")]
    [InlineData("string.rep('', 3, 'ab')")]
    [InlineData("string.rep(12, 2)")]
    [InlineData("string.rep('a', 2, nil)")]
    [InlineData("pcall(string.rep)")]
    [InlineData("('x'):rep({})")]
    public void RepChecksItsArgumentsAsTheLibrary(string expr)
    {
        // Not a tail call: a Lua function called in tail position loses its caller's frame, so the
        // message of a wrapper called that way has neither the caller's position nor its name for it.
        var chunk = Helpers + "return show(pcall(function() local r = table.pack(" + expr + ") return table.unpack(r, 1, r.n) end))";
        Assert.True(_native.LoadString(chunk, "t") == KeraLua.LuaStatus.OK && _native.PCall(0, 1, 0) == KeraLua.LuaStatus.OK, _native.ToString(-1));
        Assert.Equal(_native.ToString(-1), _env.DoString(chunk, "t")[0]);
    }

    /// <summary>Every count of results around the wrappers' fast paths (up to four values, three per gmatch step), and errors at each count.</summary>
    [Theory]
    [InlineData("('abcdef'):find('(a)(b)')")]
    [InlineData("('abcdef'):find('(a)(b)(c)')")]
    [InlineData("('abcdef'):find('(a)(b)(c)()(d)')")]
    [InlineData("('abcdef'):find('x')")]
    [InlineData("('abcdef'):match('(a)(b)(c)')")]
    [InlineData("('abcdef'):match('(a)(b)(c)(d)')")]
    [InlineData("('abcdef'):match('(a)(b)(c)(d)(e)(f)')")]
    [InlineData("('abcdef'):match('x')")]
    [InlineData("('abcde'):find('(a)(b)(c)(d)(e')")]
    [InlineData("('abcde'):match('(a)(b)(c)(d)(e')")]
    [InlineData("('abc'):match('(a)%')")]
    [InlineData("each(('a1b2'):gmatch('(%a)(%d)()'))")]
    [InlineData("each(('a1b2'):gmatch('(%a)(%d)()()'))")]
    [InlineData("each(('a1b2'):gmatch('%a'))")]
    [InlineData("each(('abc'):gmatch('(a)(b)%'))")]
    [InlineData("each(('abc'):gmatch('(a)(b)(c)(d)(%'))")]
    [InlineData("each(('abc'):gmatch('(a)(b'))")]
    public void ResultCountsAndErrorsAreTheLibrarys(string expr)
    {
        var chunk = Helpers + "return show(pcall(function() local r = table.pack(" + expr + ") return r.n, table.unpack(r, 1, r.n) end))";
        Assert.True(_native.LoadString(chunk, "t") == KeraLua.LuaStatus.OK && _native.PCall(0, 1, 0) == KeraLua.LuaStatus.OK, _native.ToString(-1));
        Assert.Equal(_native.ToString(-1), _env.DoString(chunk, "t")[0]);
    }

    [Theory]
    [InlineData("string.rep('', 1e15)")]
    [InlineData("string.rep('', math.maxinteger, '')")]
    [InlineData("(''):rep(2^62)")]
    public void AnEmptyStringRepeatedForEverIsEmptyAtOnce(string expr)
    {
        // The library's rep loops for ever on these, inside native code.
        _env.CallBudget = TimeSpan.FromMilliseconds(200);
        Assert.Equal("", _env.DoString("return " + expr)[0]);
    }

    /// <summary>Semantics a generator rarely reaches, as the library has them.</summary>
    [Theory]
    // gmatch: '^' is an ordinary character; init; empty matches advance; init past the end.
    [InlineData("each(('^a^a'):gmatch('^a'))", "\"^a\",\"^a\"")]
    [InlineData("each(('abcabc'):gmatch('()a', 2))", "4")]
    [InlineData("each(('abc'):gmatch('x*'))", "\"\",\"\",\"\",\"\"")]
    [InlineData("each(('abc'):gmatch('()', 10))", "")]
    // gsub: an empty match right after a match is no match.
    [InlineData("show(('abc'):gsub('%w*', '-'))", "\"-\" 1")]
    [InlineData("show(('a,,b'):gsub(',*', '|'))", "\"|a|b|\" 3")]
    // Position captures and back-references.
    [InlineData("show(('hello'):find('()ll()'))", "3 4 3 5")]
    [InlineData("show(([[say 'hi' and \"bye\"]]):match([[([\"'])(.-)%1]]))", "\"'\" \"hi\"")]
    // Frontiers at the ends of the subject.
    [InlineData("show(('THE (quick) fox'):gsub('%f[%a]%a+', 'W'))", "\"W (W) W\" 3")]
    [InlineData("show(('abc'):find('%f[%z]'))", "4 3")]
    [InlineData("show(('abc'):find('%f[%w]'))", "1 0")]
    // init at and past the end, and negative.
    [InlineData("show(('abc'):find('', 4))", "4 3")]
    [InlineData("show(('abc'):find('', 5))", "nil")]
    [InlineData("show(('abc'):match('()', 10))", "nil")]
    [InlineData("show(('abc'):find('c', -1))", "3 3")]
    // gsub's count, false and nil keeping the match, string replacements.
    [InlineData("show(('aaa'):gsub('a', 'b', 2))", "\"bba\" 2")]
    [InlineData("show(('aaa'):gsub('a', 'b', 0))", "\"aaa\" 0")]
    [InlineData("show(('abc'):gsub('%w', function(c) return c == 'b' and 'B' end))", "\"aBc\" 3")]
    [InlineData("show(('abc'):gsub('%w', { a = false, b = 'X' }))", "\"aXc\" 3")]
    [InlineData("show(('hello world'):gsub('o', { o = 0 }))", "\"hell0 w0rld\" 2")]
    [InlineData("show(('abc'):gsub('(%w)', '%1%%%0'))", "\"a%ab%bc%c\" 3")]
    [InlineData("show(('x = 1, y = 2'):gsub('(%w+) = (%w+)', '%2 = %1'))", "\"1 = x, 2 = y\" 2")]
    [InlineData("show(pcall(string.gsub, 'abc', '%w', '%2'))", "false \"invalid capture index %2\"")]
    // A replacement function that uses the functions itself; one that yields; one that raises a table.
    [InlineData("show(('ab'):gsub('%w', function(c) return (c:gsub('.', '%0%0')) end))", "\"aabb\" 2")]
    [InlineData("show(pcall(coroutine.wrap(function() return ('a'):gsub('a', function() coroutine.yield() end) end)))", "false \"attempt to yield across a C-call boundary\"")]
    [InlineData("show((function() local t = {} local ok, e = pcall(string.gsub, 'a', 'a', function() error(t) end) return ok, e == t end)())", "false true")]
    // Which patterns find searches for plainly.
    [InlineData("show(('a$b'):find('$b'))", "2 3")]
    [InlineData("show(('a+b'):find('+'))", "2 2")]
    [InlineData("show(('a\\0b'):find('%z'))", "2 2")]
    [InlineData("show(('  trim me  '):match('^%s*(.-)%s*$'))", "\"trim me\"")]
    public void TrickyCasesBehaveAsTheLibrarys(string expr, string expected)
    {
        var chunk = Helpers + "return " + expr;
        Assert.Equal(expected, _env.DoString(chunk, "t")[0]);
        Assert.True(_native.LoadString(chunk, "t") == KeraLua.LuaStatus.OK && _native.PCall(0, 1, 0) == KeraLua.LuaStatus.OK, _native.ToString(-1));
        Assert.Equal(expected, _native.ToString(-1));
    }
}
