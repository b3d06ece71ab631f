/*
 * Exercises a Lua-to-C# binding from both sides: Lua snippets reach exported fixture types, and C#
 * code calls Lua functions, reads tables and catches errors. A test usually runs a chunk through
 * DoString, which hands its Lua results back as an object array in return order, and then compares
 * those entries by index. Later tests cover lifetime, where the Lua collector, the .NET collector
 * and the environment's Tick must run in a given order, then sandbox limits, module loading,
 * coroutines and logging. Some tests change static fixture or engine state and put it back before
 * they end.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Moonshell.Lua.Binding;
using LuaFixtures;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because
/// Sample.Greeting, Sample.Kept and the engine's log event are static and so shared across test
/// instances.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaEnv _env;

    /// <summary>
    /// xUnit builds a new instance for each test case, so globals set in one case are not seen by
    /// another. Export therefore runs many times in one process and must tolerate repetition; it
    /// comes before the environment is created.
    /// </summary>
    public LuaBindingTests()
    {
        Fixtures.Export();
        _env = new LuaEnv();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes an expression, not a statement, because the text is placed after "return". Further
    /// results are dropped, and an expression that yields no value at all would fail on the index.
    /// </summary>
    private object? Eval(string expr) => _env.DoString("return " + expr)[0];

    [Fact]
    public void CSharpCallsLuaGlobalsWithTypedAndUntypedArguments()
    {
        _env.DoString("function add(a, b) return a + b end function both(a, b) return b, a end");
        var add = _env.GetGlobal<LuaFunction>("add")!;
        Assert.Equal(3.5, add.Call<double, double, double>(1, 2.5));
        Assert.Equal(7, add.Call<int, int, int>(3, 4));
        // The untyped call returns all results in Lua order, so (1, "y") comes back swapped. The
        // int 1 returns as the long 1L, since a Lua integer is 64 bits wide and no result type was
        // asked for.
        Assert.Equal(new object?[] { "y", 1L }, _env.GetGlobal<LuaFunction>("both")!.Call(1, "y"));
        _env.SetGlobal("answer", 42);
        Assert.Equal(42L, Eval("answer"));
    }

    [Fact]
    public void TableFieldsByNameAreRightWhateverTheKeyStringObject()
    {
        // C# reads and writes fields by name through a small cache of names it has pushed before:
        // many names (more than the cache holds, so slots are reused), each given as the same string
        // object and as an equal string built anew, read back what was written, in Lua and in C#.
        var t = (LuaTable)_env.DoString("return {}")[0]!;
        var names = Enumerable.Range(0, 300).Select(i => "field" + i).ToArray();
        for (int i = 0; i < names.Length; i++) t.Set(names[i], i);
        // The second round comes back to field0 after field299 has passed through, so a cache slot
        // taken over by another name must not answer for the old one.
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < names.Length; i++)
            {
                Assert.Equal(i, t.Get<int>(names[i]));
                Assert.Equal(i, t.Get<int>(string.Concat("field", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            }
        _env.SetGlobal("t", t);
        // Here Lua looks the field up with its own key string, which proves that the name written
        // from C# was stored under the right key and not merely read back through the same
        // mistake.
        Assert.Equal(299L, Eval("t.field299"));
        Assert.Equal("名字", ((LuaTable)_env.DoString("return { ['名'] = '名字' }")[0]!).Get<string>("名"));
        Assert.Null(t.Get<string>("missing"));
    }

    /// <summary>
    /// The type of the expected constant counts as well as its value: Lua integers arrive as long
    /// and floats as double, so Point(3, 4).Length is 5.0, from the root of 9 + 16. C# arrays keep
    /// their zero-based index in Lua: Range(2) with a[0] set to 9 sums to 9 + 2 = 11. Enum
    /// parameters accept either an enum value or a member name, as the two Next cases show.
    /// </summary>
    [Theory]
    [InlineData("CS.LuaFixtures.Sample.Add(1, 2, 3.5)", 6.5)]
    [InlineData("CS.LuaFixtures.Sample('n', 4):Scale(1, 2, 3)", 24.0)]
    [InlineData("CS.LuaFixtures.Sample('n', 4).Count", 4L)]
    [InlineData("CS.LuaFixtures.Sample('abc').Name", "abc")]
    [InlineData("CS.LuaFixtures.Sample().Name", "")]
    [InlineData("CS.LuaFixtures.Sample.Limit", 42L)]
    [InlineData("CS.LuaFixtures.Sample.Greeting", "hi")]
    [InlineData("CS.LuaFixtures.Mood.Angry", 5L)]
    [InlineData("CS.LuaFixtures.Sample.Next(CS.LuaFixtures.Mood.Calm)", 5L)]
    [InlineData("CS.LuaFixtures.Sample.Next('Angry')", 1L)]
    [InlineData("CS.LuaFixtures.Sample('x').Mood == CS.LuaFixtures.Mood.Calm", true)]
    [InlineData("CS.LuaFixtures.Sample.Optional(1)", 11L)]
    [InlineData("CS.LuaFixtures.Sample.Optional(1, 2)", 3L)]
    [InlineData("CS.LuaFixtures.Sample('bob'):Shout('!')", "BOB!")]
    [InlineData("CS.LuaFixtures.Point(3, 4).Length", 5.0)]
    [InlineData("CS.LuaFixtures.Point().X", 0.0)]
    [InlineData("tostring(CS.LuaFixtures.Sample('t'))", "Sample(t)")]
    [InlineData("CS.LuaFixtures.Sample.Sum({1, 2, 3})", 6L)]
    [InlineData("CS.LuaFixtures.Sample.Range(3).Length", 3L)]
    [InlineData("CS.LuaFixtures.Sample.Range(3)[2]", 3L)]
    [InlineData("(function() local a = CS.LuaFixtures.Sample.Range(2) a[0] = 9 return CS.LuaFixtures.Sample.Sum(a) end)()", 11L)]
    [InlineData("load('return 1')()", 1L)]
    [InlineData("load('return x', 'n', 't', { x = 5 })()", 5L)]
    public void LuaReachesMembersOfExportedTypes(string expr, object expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Argument count separates Pick(1) from Pick(1, 2); with equal counts the Lua type decides.
    /// For Describe the number's subtype survives the crossing, so 3 is seen as a long and 2.5 as a
    /// double.
    /// </summary>
    [Theory]
    [InlineData("CS.LuaFixtures.Sample.Pick(1)", "int")]
    [InlineData("CS.LuaFixtures.Sample.Pick('a')", "string")]
    [InlineData("CS.LuaFixtures.Sample.Pick(CS.LuaFixtures.Sample())", "sample")]
    [InlineData("CS.LuaFixtures.Sample.Pick(1, 2)", "two")]
    [InlineData("CS.LuaFixtures.Sample.Pick(true)", "bool")]
    [InlineData("CS.LuaFixtures.Sample.Describe(3)", "long 3")]
    [InlineData("CS.LuaFixtures.Sample.Describe(2.5)", "double 2.5")]
    [InlineData("CS.LuaFixtures.Sample.Describe({})", "table")]
    [InlineData("CS.LuaFixtures.Sample.Describe(print)", "function")]
    [InlineData("CS.LuaFixtures.Sample.Describe(CS.LuaFixtures.Sample)", "type Sample")]
    [InlineData("CS.LuaFixtures.Sample.Describe(nil)", "null")]
    public void OverloadsAreChosenByArgumentCountAndLuaTypes(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void PropertiesAndFieldsCanBeSetStaticAndInstanceAndStructsCopy()
    {
        // The assignment to Flag is wrapped in pcall so that its failure becomes the last two
        // results, ok and err, instead of ending the chunk before the other values are returned.
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            local s = S('a')
            s.Name = 'b'; s.Count = 7; s.Mood = CS.LuaFixtures.Mood.Angry
            S.Greeting = 'yo'
            local p = CS.LuaFixtures.Point(1, 2)
            local q = p
            p.X = 10
            local ok, err = pcall(function() s.Flag = true end)
            return s, p.X, q.X, ok, err");
        var s = Assert.IsType<Sample>(r[0]);
        Assert.Equal(("b", 7, Mood.Angry), (s.Name, s.Count, s.Mood));
        Assert.Equal("yo", Sample.Greeting);
        // Greeting is static and outlives this environment. The member theory expects "hi", so
        // leaving "yo" behind would make that case depend on test order.
        Sample.Greeting = "hi";
        Assert.Equal(10.0, r[1]);
        Assert.Equal(10.0, r[2]); // the same userdata: one value
        Assert.Equal(false, r[3]);
        Assert.Contains("cannot be set", (string)r[4]!);
    }

    [Fact]
    public void OutAndRefParametersComeBackAsExtraResults()
    {
        // An out parameter is not passed from Lua; its value follows the method's own result.
        // TryParse('12') thus gives true, 12, and a failed parse still delivers the out value, 0,
        // after false.
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            local ok, v = S.TryParse('12')
            local bad, zero = S.TryParse('x')
            local n, text = S.Twice(21)
            return ok, v, bad, zero, n, text");
        Assert.Equal(new object?[] { true, 12L, false, 0L, 42L, "v=42" }, r);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesAndEventHandlers()
    {
        // Adding h twice makes Raise('a') record two entries; one removal leaves a single handler,
        // so 'b' is recorded once and got reads "a,a,b". Removal works only if the same Lua
        // function converts to an equal delegate on each crossing, otherwise HandlerCount would
        // not fall to 1 and then 0.
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            local got = {}
            local s = S('e')
            local function h(x) got[#got + 1] = x end
            s:add_Changed(h)
            s:add_Changed(h)
            s:Raise('a')
            s:remove_Changed(h)
            s:Raise('b')
            local afterOne = s.HandlerCount
            s:remove_Changed(h)
            local done = 0
            s.OnDone = function() done = done + 1 end
            s:Finish()
            return S.Format(function(name, count) return name .. count end),
                   S.Combine(function(a, b) return a * b end),
                   table.concat(got, ','), afterOne, s.HandlerCount, done, s, function() return done end");
        Assert.Equal(new object?[] { "x3", 10.0, "a,a,b", 1L, 0L, 1L }, r[..6]);
        var s = (Sample)r[6]!;
        // The delegate stored in OnDone must stay usable after the chunk has returned. It shares
        // the variable done with the function in r[7], so this second Finish raises the count from
        // 1 to 2.
        s.Finish();
        Assert.Equal(2L, ((LuaFunction)r[7]!).Call<long>());

        _env.DoString("function shout(s) return s .. '!' end");
        var f = _env.GetGlobal<LuaFunction>("shout")!.Cast<Func<string, string>>();
        Assert.Equal("hey!", f("hey"));
        // Casting the same Lua function to the same delegate type again yields the identical
        // delegate object, even though GetGlobal was called anew.
        Assert.Same(f, _env.GetGlobal<LuaFunction>("shout")!.Cast<Func<string, string>>());
    }

    [Fact]
    public void CSharpExceptionsBecomeLuaErrorsWithTheirMessageAndNeverAbort()
    {
        // Repeats throw and catch 20000 times, with a Lua collection every 1000 rounds and a
        // successful call in between, so that damage to the Lua state from a single unwinding has
        // many chances to show. The later pcalls provoke a wrong argument type, a dot call where a
        // colon is needed, and an argument no overload takes.
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            local fails, last = 0, nil
            for i = 1, 20000 do
              local ok, e = pcall(S.Throw, 'boom ' .. i)
              if not ok then fails = fails + 1; last = e end
              if i % 1000 == 0 then collectgarbage() end
              S.Add(1, 2, 3)
            end
            local ok2, e2 = pcall(function() return S.Add('x', 1, 2) end)
            local ok3, e3 = pcall(function() return S('q').Scale(1, 2, 3) end)
            local ok4, e4 = pcall(function() return S.Pick({}) end)
            local ok5, e5 = pcall(function() S.Throw('where') end)
            return fails, last, e2, e3, e4, e5", "errs.lua");
        Assert.Equal(20000L, r[0]);
        // No position is prefixed here because pcall calls S.Throw directly, with no Lua line as
        // the caller. The 'where' case goes through a Lua function and does get one.
        Assert.Equal("boom 20000", r[1]);
        Assert.Equal("[string \"errs.lua\"]:13: where", r[5]);
        Assert.Contains("bad argument #1 (number expected, got string)", (string)r[2]!);
        Assert.Contains("obj:Scale(", (string)r[3]!);
        Assert.Contains("no overload", (string)r[4]!);
        GC.Collect();
        // Calls a bound method again after a .NET collection, to show that nothing the binding
        // needs from the managed side was collected.
        Assert.Equal(6.0, Eval("CS.LuaFixtures.Sample.Add(1, 2, 3)"));
    }

    [Fact]
    public void LuaErrorsReachCSharpWithMessageAndTraceback()
    {
        // A leading @ in the chunk name makes Lua report it as a file name, so the message starts
        // with script.lua:1 and not with the [string "..."] form.
        var e = Assert.Throws<LuaException>(() => _env.DoString("local function inner() error('bad thing') end\ninner()", "@script.lua"));
        Assert.Equal("script.lua:1: bad thing", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains(e.LuaTraceback, e.Message);

        var syntax = Assert.Throws<LuaException>(() => _env.DoString("x = = 1", "@broken.lua"));
        Assert.StartsWith("broken.lua:1:", syntax.LuaMessage);

        // A Lua error inside a delegate called by C# called from Lua: a Lua error again, with the inner message.
        var r = _env.DoString("return pcall(CS.LuaFixtures.Sample.Format, function() error('inner fail') end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner fail", (string)r[1]!);

        _env.DoString("function failing() error('from global') end");
        var ex = Assert.Throws<LuaException>(() => _env.GetGlobal<LuaFunction>("failing")!.Run());
        Assert.Contains("from global", ex.LuaMessage);
        Assert.Contains("failing", ex.LuaTraceback);
        // The failed calls above must leave the Lua stack as they found it; a slot left behind per
        // error would add up in a long-lived environment.
        Assert.Equal(0, _env.State.GetTop());
    }

    [Fact]
    public void Utf8TextSurvivesBothWays()
    {
        const string text = "繁體中文：載入資源 ✓";
        _env.SetGlobal("t", text);
        var r = _env.DoString("return CS.LuaFixtures.Sample.Echo(t), #t, '遊戲' .. '開始'");
        Assert.Equal(text, r[0]);
        // Lua's # operator counts bytes, not characters, so the UTF-8 length is the expected
        // value.
        Assert.Equal((long)Encoding.UTF8.GetByteCount(text), r[1]);
        Assert.Equal("遊戲開始", r[2]);
        // Zero bytes and 255 rule out both zero-terminated copying and a detour through UTF-8
        // text: either would shorten or alter the data, and the lengths of 5 would not hold.
        var bytes = new byte[] { 0, 255, 10, 0, 7 };
        _env.SetGlobal("b", bytes);
        var back = _env.DoString("local s = CS.LuaFixtures.Sample.Reverse(b) local t = CS.LuaFixtures.Sample() t.Data = s return t, #s, #b");
        Assert.Equal(bytes.Reverse().ToArray(), ((Sample)back[0]!).Data);
        Assert.Equal(new object?[] { 5L, 5L }, back[1..]);
    }

    [Fact]
    public void OneObjectIsOneUserdata()
    {
        var s = new Sample("same");
        _env.SetGlobal("a", s);
        _env.SetGlobal("b", s);
        // rawequal bypasses any __eq metamethod, so it tests for the same userdata, not for equal
        // objects. Two separate constructions must still differ, though both are named 'x'.
        var r = _env.DoString("local S = CS.LuaFixtures.Sample local k = S.Keep(a) return rawequal(a, b), rawequal(a, k), rawequal(S('x'), S('x'))");
        Assert.Equal(new object?[] { true, true, false }, r);
        Sample.Kept = null;
    }

    /// <summary>
    /// Kept out of line so that the strong local s ends with this frame. Inlined into the test, it
    /// could stay reachable there and keep the weak reference alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushFresh(string global)
    {
        var s = new Sample("gone");
        _env.SetGlobal(global, s);
        return new WeakReference(s);
    }

    [Fact]
    public void ObjectsDroppedByLuaAreReleased()
    {
        var weak = PushFresh("obj");
        // Counted while the object is still registered, so a successful release shows as exactly
        // one less.
        int before = _env.ObjectCount;
        _env.DoString("obj = nil");
        // Lua has to give the object up first: as long as the environment holds it, the .NET
        // collection below cannot free it.
        _env.FullGC();
        _env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Equal(before - 1, _env.ObjectCount);
    }

    [Fact]
    public void HandlesAreReusedUnderChurnAndKeptObjectsKeepTheirUserdata()
    {
        int baseline = _env.ObjectCount;
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            keep = S('k')
            for i = 1, 20000 do
              local s = S('n' .. i)
              s.Count = i
              if i % 4000 == 0 then collectgarbage() end
            end
            collectgarbage()
            return rawequal(S.Keep(keep), keep), keep.Name");
        Assert.Equal(new object?[] { true, "k" }, r);
        _env.FullGC();
        // The object in the global keep accounts for one entry above the baseline. The 20000
        // temporaries must be gone, so a leak of even a few of them leaves the range.
        Assert.InRange(_env.ObjectCount, baseline, baseline + 2);
        Sample.Kept = null;
    }

    /// <summary>
    /// Not inlined, for the same reason as PushFresh: the wrapper must be unreachable once this
    /// returns.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeAndDropTable() => Assert.NotNull(_env.DoString("return weak[1]")[0] as LuaTable);

    [Fact]
    public void TablesDroppedByCSharpAreReleasedByTick()
    {
        // With mode 'v' the table does not keep its values alive, so weak[1] shows whether
        // anything else still refers to the inner table.
        _env.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");
        TakeAndDropTable();
        _env.DoString("collectgarbage()");
        Assert.Equal(false, Eval("weak[1] == nil")); // the wrapper still holds it
        // The order is needed: the .NET side must first find the wrapper dead, Tick then drops the
        // Lua reference it held, and after that a Lua collection can clear the weak entry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.Tick();
        _env.FullGC();
        Assert.Equal(true, Eval("weak[1] == nil"));
    }

    /// <summary>
    /// A case passes when its expression either raises an error or evaluates to nil, since both end
    /// as null; any other value fails it. Each entry must be an expression, because it is placed
    /// after "return" inside the pcall.
    /// </summary>
    [Theory]
    [InlineData("CS.System.IO.File")]
    [InlineData("CS.System.Diagnostics.Process")]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.getenv")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("require('debug').getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("load(string.dump(function() end))")]
    [InlineData("CS.LuaFixtures.Sample.Assembly().Location")]
    [InlineData("CS.LuaFixtures.Sample().GetType")]
    [InlineData("CS.LuaFixtures.Sample.MakeHidden().Secret")]
    [InlineData("CS.LuaFixtures.Sample.MakeHidden().Danger")]
    [InlineData("CS.LuaFixtures.Sample.MakeDerived().Extra")]
    [InlineData("CS.LuaFixtures.Hidden")]
    [InlineData("CS.Engine.Log.SetLogFile")]
    [InlineData("CS.LuaFixtures.Sample.Format.Method")]
    public void NothingOutsideTheExportsIsReachable(string expr) =>
        Assert.Null(_env.DoString($"local ok, v = pcall(function() return {expr} end) if ok then return v end return nil")[0]);

    [Fact]
    public void CallingFinalizersByHandInvalidatesObjectsWithoutCrashing()
    {
        // The first four finalizer calls get values that are not bound objects and run outside
        // pcall, so an error from any of them would fail the whole chunk. After gc(s), both
        // reading a member and passing s as an argument must fail, while a newly made object still
        // works.
        var r = _env.DoString(@"
            local S = CS.LuaFixtures.Sample
            local s = S('a')
            local gc = getmetatable(s).__gc
            gc('12345678') gc({}) gc(nil) gc(1)
            gc(s)
            local ok, e = pcall(function() return s.Name end)
            return ok, e, S('b').Name, (pcall(S.Keep, s))");
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid", (string)r[1]!);
        Assert.Equal("b", r[2]);
        Assert.Equal(false, r[3]);
    }

    [Fact]
    public void RequireRunsStandardSafeLibrariesAndOpaqueObjectsPassBack()
    {
        // A call in the middle of a return list is cut to its first value, so pcall on
        // require('io') contributes just false, the sixth entry. The derived object is used
        // through a base member, Name.
        var r = _env.DoString(@"
            local h = CS.LuaFixtures.Sample.MakeDerived()
            h.Name = 'base member'
            return type(os.time()), type(os.clock()), os.date('%Y') ~= nil, math.floor(2.5), h.Name,
                   pcall(function() require('io') end), pcall(function() CS.LuaFixtures.Sample.MakeHidden().Secret = 1 end)");
        Assert.Equal(new object?[] { "number", "number", true, 2L, "base member", false }, r[..6]);
    }

    [Fact]
    public void RequireIsServedByTheCustomLoader()
    {
        var files = new Dictionary<string, string>
        {
            ["Launcher/LauncherMain.lua"] = "local name = ... local util = require('Common.Util') return { name = name, twice = util.twice(21) }",
            ["Common/Util.lua"] = "return { twice = function(x) return x * 2 end }",
            ["Broken/Bad.lua"] = "local x = 1\nlocal = 2",
        };
        var asked = new List<string>();
        // The loader gets the dotted module name by reference and rewrites it to a path; null
        // means not found. The rewritten path ends up as the chunk name, which is why the syntax
        // error below is reported at Broken/Bad.lua:2.
        _env.AddLoader((ref string path) =>
        {
            asked.Add(path);
            path = path.Replace('.', '/') + ".lua";
            return files.TryGetValue(path, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        });
        var r = _env.DoString("local m = require('Launcher.LauncherMain') return m.name, m.twice, require('Launcher.LauncherMain') == m");
        Assert.Equal(new object?[] { "Launcher.LauncherMain", 42L, true }, r);
        // Names are recorded before the rewrite, hence the dots. The second require of
        // LauncherMain adds no entry because Lua already holds the loaded module.
        Assert.Equal(new[] { "Launcher.LauncherMain", "Common.Util" }, asked);

        var bad = Assert.Throws<LuaException>(() => _env.DoString("require('Broken.Bad')"));
        Assert.Contains("Broken/Bad.lua:2:", bad.LuaMessage);
        var missing = Assert.Throws<LuaException>(() => _env.DoString("require('No.Such')"));
        Assert.Contains("No.Such", missing.LuaMessage);
    }

    [Fact]
    public void ChunksRunInAGivenEnvironmentTable()
    {
        var scope = _env.NewTable();
        var meta = _env.NewTable();
        // Reads that miss in the scope fall through to the globals, which is how the chunk finds
        // tostring. Assignments do not follow __index, so x and LuaUpdate land in the scope and
        // the global x stays nil.
        meta.Set("__index", _env.Global);
        scope.SetMetaTable(meta);
        scope.Set("self", new Sample("me"));
        _env.DoString(Encoding.UTF8.GetBytes("x = 5 function LuaUpdate() return self.Name .. tostring(x) end"), "LuaScript", scope);
        Assert.Equal(5L, scope.Get<long>("x"));
        Assert.Null(_env.GetGlobal<object>("x"));
        // The function keeps the environment it was defined in: called later from C#, it still
        // finds self and x there and returns "me" followed by 5.
        Assert.Equal("me5", scope.Get<LuaFunction>("LuaUpdate")!.Call<string>());
        Assert.Same(_env.Global.GetType(), scope.GetMetaTable()!.Get<LuaTable>("__index")!.GetType());
    }

    [Fact]
    public void BuiltinModulesOpenOnRequire()
    {
        int opened = 0;
        // The opener runs on the first require and its table is reused afterwards, so two requires
        // leave opened at 1.
        _env.AddBuiltin("demo", e =>
        {
            opened++;
            var t = e.NewTable();
            t.Set("double", e.CreateFunction(new Func<double, double>(x => x * 2)));
            t.Set("fail", e.CreateFunction(new Action(() => throw new FormatException("bad input"))));
            return t;
        });
        var r = _env.DoString("local d = require('demo') local d2 = require('demo') return d.double(4), pcall(d.fail)");
        Assert.Equal(new object?[] { 8.0, false }, r[..2]);
        Assert.Contains("bad input", (string)r[2]!);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void LuaCoroutinesRunAsStepwiseTasks()
    {
        // Each MoveNext runs the Lua function up to its next yield, and Current holds the yielded
        // value. After the first step the log has just 'a'; the second calls C# from inside the
        // coroutine, which calls back into Lua, then finishes and returns false.
        var r = _env.DoString(@"
            local log = {}
            local task = CS.LuaFixtures.Sample.Steps(function()
              log[#log + 1] = 'a'
              coroutine.yield(1)
              log[#log + 1] = CS.LuaFixtures.Sample.Format(function(n, c) return n .. c end)
            end)
            return task, log");
        var task = Assert.IsAssignableFrom<IEnumerator>(r[0]);
        var log = (LuaTable)r[1]!;
        Assert.True(task.MoveNext());
        Assert.Equal(1L, task.Current);
        Assert.Equal(1, log.Length);
        Assert.False(task.MoveNext());
        Assert.Equal("x3", log.Get<string>(2));

        // Steps also takes a ready-made coroutine. Its error surfaces from MoveNext, not when the
        // task is created.
        var failing = (IEnumerator)_env.DoString("return CS.LuaFixtures.Sample.Steps(coroutine.create(function() error('step failed') end))")[0]!;
        var e = Assert.Throws<LuaException>(() => failing.MoveNext());
        Assert.Contains("step failed", e.LuaMessage);
    }

    [Fact]
    public void PrintWritesToTheEngineLog()
    {
        var lines = new List<string>();
        // Held in a variable so that the same delegate can be removed in the finally block; the
        // event is static, and a handler left on it would also receive messages from later tests.
        Engine.LogCallback cb = (m, _, _) => lines.Add(m);
        Engine.Log.MessageReceived += cb;
        try
        {
            // Disposed at the end of the try block, before the handler is removed, so messages
            // logged during disposal are still captured.
            using var loop = new Engine.EngineLoop();
            _env.DoString("print('你好', 1, nil, true)");
        }
        finally { Engine.Log.MessageReceived -= cb; }
        // print joins its arguments with tabs and writes nil and true as text. The check looks for
        // this line among all captured ones, since other messages may arrive as well.
        Assert.Contains("你好\t1\tnil\ttrue", lines);
    }
}
