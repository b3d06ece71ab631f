/*
 * Runs short Lua scripts built around failing calls into C# and into the string and table
 * functions, and compares the error text with tables of expected messages. RunAll puts the scripts
 * through the test's LuaEnv and collects the results by case name; AssertAll then holds them
 * against the same two tables. The tests differ in what surrounds that pair: no hooks, line and
 * count hooks, Lua run inside a hook, functions called from C#, or a used-up call budget.
 * LuaEnv.HookClient is static, so a test that sets it puts the old client back in a finally block.
 */
using Moonshell.Lua.Binding;
using LuaFixtures;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Where and how the errors of C# functions called from Lua read: every kind of call (static,
/// instance, field set, constructor, metamethod, delegate, string patterns), caught in the script
/// (pcall, xpcall, a coroutine) or reaching C#, with the tools' hooks on or off. The messages are
/// the ones scripts and players see: file and line of the script's call, then the reason.
/// (The tools' hook client and line filter are the process's: these tests run alone.)
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaErrorPositionTests : IDisposable
{
    private readonly LuaEnv _env;

    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's globals or call budget.
    /// The prelude needs the exported types, which it reaches through CS.LuaFixtures.Sample.
    /// </summary>
    public LuaErrorPositionTests()
    {
        Fixtures.Export();
        _env = new LuaEnv();
        _env.SetGlobal("fail", _env.CreateFunction(new Func<int, int>(x => throw new InvalidOperationException("delegate failed " + x))));
    }

    public void Dispose() => _env.Dispose();

    private const string Prelude = "local S = CS.LuaFixtures.Sample local o = S('n', 2) local function catch(f, ...) local ok, e = pcall(f, ...) return tostring(e) end\n";

    // Each script's failing call is on line 2 of "errs.lua" (the prelude is line 1); it returns the
    // message it caught, or lets the error reach C#.
    public static readonly (string name, string script, string expected)[] Cases =
    {
        ("static method", "return catch(function() S.Throw('boom') end)", "errs.lua:2: boom"),
        ("static, no overload", "return catch(function() S.Add('x') end)", "errs.lua:2: bad argument #1 (number expected, got string)"),
        ("instance method", "return catch(function() o:Scale('a', 1, 2) end)", "errs.lua:2: bad argument #2 (number expected, got string)"),
        ("instance field set", "return catch(function() o.Count = 'abc' end)", "errs.lua:2: bad argument #3 (number expected, got string)"),
        ("instance read-only set", "return catch(function() o.Flag = true end)", "errs.lua:2: LuaFixtures.Sample.Flag cannot be set"),
        ("static set", "return catch(function() S.Limit = 3 end)", "errs.lua:2: LuaFixtures.Sample.Limit cannot be set"),
        ("constructor", "return catch(function() S(1, 2, 3, 4) end)", "errs.lua:2: LuaFixtures.Sample: no overload takes (number, number, number, number)"),
        ("__index called directly", "return catch(function() getmetatable(o).__index(1, 'Name') end)", "errs.lua:2: invalid LuaFixtures.Sample object"),
        ("__newindex called directly", "return catch(function() getmetatable(o).__newindex(1, 'Name', 'x') end)", "errs.lua:2: invalid LuaFixtures.Sample object"),
        ("delegate function", "return catch(function() fail(3) end)", "errs.lua:2: delegate failed 3"),
        ("method value called later", "local m = S.Throw return catch(function() m('late') end)", "errs.lua:2: late"),
        ("pcall of the C# function itself", "return catch(S.Throw, 'direct')", "direct"),
        ("xpcall with a handler", "local ok, e = xpcall(S.Throw, function(m) return 'handled: ' .. m end, 'x') return e", "handled: x"),
        ("xpcall, error inside", "local ok, e = xpcall(function() S.Throw('in') end, function(m) return 'handled: ' .. m end) return e", "handled: errs.lua:2: in"),
        ("coroutine.wrap", "return catch(coroutine.wrap(function() S.Throw('co') end))", "errs.lua:2: co"),
        ("coroutine.resume", "local co = coroutine.create(function() o:Scale({}, 1, 2) end) local ok, e = coroutine.resume(co) return e", "errs.lua:2: bad argument #2 (number expected, got table)"),
        ("resumed twice", "local co = coroutine.create(function() coroutine.yield(1) S.Throw('second') end) coroutine.resume(co) local ok, e = coroutine.resume(co) return e", "errs.lua:2: second"),
        ("pcall inside a coroutine", "local co = coroutine.wrap(function() local ok, e = pcall(function() S.Throw('inner') end) return e end) return co()", "errs.lua:2: inner"),
        ("nested: C# calls Lua that fails", "local m = catch(function() S.Format(function(n, c) S.Throw('cb ' .. n) end) end) return (m:match('^[^\\n]*'))", "errs.lua:2: errs.lua:2: cb x"),
        ("error value of a table", "local ok, e = pcall(function() ('ab'):gsub('a', function() error({ 1 }) end) end) return type(e)", "table"),
        ("string.find bad argument", "return catch(function() ('x'):find({}) end)", "errs.lua:2: bad argument #1 to 'find' (string expected, got table)"),
        ("string.find malformed", "return catch(function() string.find('x', '[') end)", "errs.lua:2: malformed pattern (missing ']')"),
        ("string.match bad init", "return catch(function() string.match('x', 'x', {}) end)", "errs.lua:2: bad argument #3 to 'match' (number expected, got table)"),
        ("gmatch step", "return catch(function() for w in ('ab'):gmatch('%') do end end)", "errs.lua:2: malformed pattern (ends with '%')"),
        ("gsub bad replacement", "return catch(function() ('ab'):gsub('a', true) end)", "errs.lua:2: bad argument #2 to 'gsub' (string/function/table expected, got boolean)"),
        ("string.rep", "return catch(function() string.rep('x', {}) end)", "errs.lua:2: bad argument #2 to 'rep' (number expected, got table)"),
        ("table.insert, no table", "return catch(function() table.insert(nil, 1) end)", "errs.lua:2: bad argument #1 to 'insert' (table expected, got nil)"),
        ("table.insert, too many", "return catch(function() table.insert({}, 1, 2, 3) end)", "errs.lua:2: wrong number of arguments to 'insert'"),
        ("table.insert, position", "return catch(function() table.insert({}, 5, 1) end)", "errs.lua:2: bad argument #2 to 'insert' (position out of bounds)"),
        ("table.insert as a method", "local t = setmetatable({}, { __index = table }) return catch(function() t:insert(1, 2, 3) end)", "errs.lua:2: wrong number of arguments to 'insert'"),
        ("table.insert, __newindex fails", "return catch(function() table.insert(setmetatable({}, { __newindex = function() error('ni') end }), 1) end)", "errs.lua:2: ni"),
        ("table.insert, __len not an integer", "return catch(function() table.insert(setmetatable({}, { __len = function() return 'x' end }), 1) end)", "errs.lua:2: object length is not an integer"),
        ("table.remove, position", "return catch(function() table.remove({}, 5) end)", "errs.lua:2: bad argument #2 to 'remove' (position out of bounds)"),
        ("table.remove as a method", "local t = setmetatable({}, { __index = table }) return catch(function() t:remove(9) end)", "errs.lua:2: bad argument #1 to 'remove' (position out of bounds)"),
        ("table.move, bad end", "return catch(function() table.move({}, 1, 'x', 1) end)", "errs.lua:2: bad argument #3 to 'move' (number expected, got string)"),
        ("table.move, bad destination", "return catch(function() table.move({}, 1, 2, 3, 4) end)", "errs.lua:2: bad argument #5 to 'move' (table expected, got number)"),
        ("two errors in a row", "local a = catch(function() S.Throw('one') end) local b = catch(function() S.Throw('two') end) return a .. '|' .. b", "errs.lua:2: one|errs.lua:2: two"),
        ("success after an error", "catch(function() S.Throw('one') end) return S.Echo('fine')", "fine"),
    };

    // Errors that reach C#: the message of the LuaException.
    public static readonly (string name, string script, string expected)[] Uncaught =
    {
        ("static", "S.Throw('up')", "errs.lua:2: up"),
        ("instance", "o:Scale('a', 1, 2)", "errs.lua:2: bad argument #2 (number expected, got string)"),
        ("field set", "o.Count = {}", "errs.lua:2: bad argument #3 (number expected, got table)"),
        ("string.find", "string.find('x', '(')", "errs.lua:2: unfinished capture"),
        ("in a coroutine", "coroutine.wrap(function() S.Throw('co') end)()", "errs.lua:2: errs.lua:2: co"),
    };

    /// <summary>
    /// Puts all scripts through one LuaEnv in turn, so a Lua state damaged by one error would show
    /// in later cases. An exception other than LuaException ends the test.
    /// </summary>
    private Dictionary<string, string> RunAll()
    {
        // Keyed by case name, so a name used twice in one table would keep only the later result.
        // The prefix "uncaught " keeps the two tables' names apart.
        var got = new Dictionary<string, string>();
        foreach (var (name, script, _) in Cases)
        {
            // The leading @ tells Lua that the chunk name is a file name, so positions read
            // errs.lua and not a quoted piece of source. An error that escapes the script's own
            // pcall gets the prefix "LuaException: ", so it cannot pass for a caught message.
            try { got[name] = _env.DoString(Prelude + script, "@errs.lua")[0]?.ToString() ?? "nil"; }
            catch (LuaException e) { got[name] = "LuaException: " + e.LuaMessage; }
        }
        foreach (var (name, script, _) in Uncaught)
        {
            // Here the exception is the wanted outcome: "no error" is stored only when the script
            // ran through, and it matches no expected text. The coroutine case expects the
            // position twice, because coroutine.wrap puts its caller's position before the message
            // it passes on.
            try
            {
                _env.DoString(Prelude + script, "@errs.lua");
                got["uncaught " + name] = "no error";
            }
            catch (LuaException e) { got["uncaught " + name] = e.LuaMessage; }
        }
        return got;
    }

    /// <summary>
    /// Gathers the mismatches before the single assertion, so one run lists every case that reads
    /// wrongly. It needs the dictionary of a full RunAll: a missing name throws
    /// KeyNotFoundException.
    /// </summary>
    private static void AssertAll(Dictionary<string, string> got, string when)
    {
        var wrong = new List<string>();
        foreach (var (name, _, expected) in Cases)
            if (got[name] != expected) wrong.Add($"{name}: expected \"{expected}\", got \"{got[name]}\"");
        foreach (var (name, _, expected) in Uncaught)
            if (got["uncaught " + name] != expected) wrong.Add($"uncaught {name}: expected \"{expected}\", got \"{got["uncaught " + name]}\"");
        Assert.True(wrong.Count == 0, when + ":\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void MessagesNameTheScriptsLineForEveryKindOfCall() => AssertAll(RunAll(), "no tools");

    /// <summary>Records the tools' events; stops nothing.</summary>
    private sealed class Recorder : ILuaHookClient
    {
        /// <summary>
        /// Holds line numbers in event order without their chunk, so lines of different chunks are
        /// mixed and the test has to filter them.
        /// </summary>
        public readonly List<int> Lines = new();
        public int Counts, Errors;
        public void OnLine(LuaEnv env, IntPtr L, int line, int level) => Lines.Add(line);
        public void OnCount(LuaEnv env, IntPtr L, int level) => Counts++;
        public void OnError(LuaEnv env, IntPtr L, int level) => Errors++;
    }

    [Fact]
    public void TheToolsHooksSeeTheSameMessagesAndGoOnAfterEachError()
    {
        var rec = new Recorder();
        var before = LuaEnv.HookClient;
        LuaEnv.HookClient = rec;
        try
        {
            // Asks for line, count and error events together; with allLines set, the list of
            // single lines can be empty. The result must be true, since without hooks the messages
            // would match as in the plain test and prove nothing about hooks.
            Assert.True(_env.SetDevHooks(allLines: true, Array.Empty<int>(), countEvery: 7, errors: true));
            AssertAll(RunAll(), "line and count hooks on");
            Assert.True(rec.Counts > 0);
            // Every uncaught error was reported to the tools on its way to C#.
            Assert.True(rec.Errors >= Uncaught.Length, $"errors reported: {rec.Errors}");
            // Line events go on after an error raised and caught on the same line, on the next lines.
            rec.Lines.Clear();
            var r = _env.DoString("local ok = pcall(CS.LuaFixtures.Sample.Throw, 'x')\nlocal a = 1\nlocal b = 2\nreturn ok", "@lines.lua");
            Assert.Equal(false, r[0]);
            // (the binding's own chunks are higher up in their files than these four lines)
            Assert.Equal(new[] { 1, 2, 3, 4 }, rec.Lines.Where(l => l <= 4));
        }
        finally
        {
            _env.SetDevHooks(false, Array.Empty<int>(), 0, false);
            LuaEnv.HookClient = before;
        }
    }

    /// <summary>Runs a chunk on the hooked thread from inside the hook (as a log handler written in Lua would while a debugger stops).</summary>
    private sealed class RunsLuaInHook : ILuaHookClient
    {
        public readonly List<string> Got = new();
        public void OnLine(LuaEnv env, IntPtr L, int line, int level)
        {
            // Keeps the hook from entering itself: the chunks run below have one line each, so a
            // line event of theirs carries 1 and ends here.
            if (line != 2) return;
            // pcall gets the C# function directly, so no Lua line made the call and the message
            // has no position. The flag is joined in C#'s spelling, giving "False,in hook".
            Got.Add(string.Join(",", env.DoString("return pcall(CS.LuaFixtures.Sample.Throw, 'in hook')")));
            Got.Add((string)env.DoString("local ok, e = pcall(function() CS.LuaFixtures.Sample.Throw('in hook') end) return e", "@hooked.lua")[0]!);
            // Nothing in this script catches the error, so it must leave DoString as a
            // LuaException while the outer chunk still waits in its hook.
            try { env.DoString("string.find('x', '[')", "@hooked.lua"); }
            catch (LuaException e) { Got.Add(e.LuaMessage); }
        }
        public void OnCount(LuaEnv env, IntPtr L, int level) { }
        public void OnError(LuaEnv env, IntPtr L, int level) { }
    }

    [Fact]
    public void LuaRunFromInsideAHookOnTheSameThreadGetsItsErrorsToo()
    {
        var client = new RunsLuaInHook();
        var before = LuaEnv.HookClient;
        LuaEnv.HookClient = client;
        try
        {
            Assert.True(_env.SetDevHooks(allLines: false, new[] { 2 }, countEvery: 0, errors: false));
            var r = _env.DoString("local a = 1\nlocal b = 2\nreturn select(2, pcall(CS.LuaFixtures.Sample.Throw, 'after'))", "@main.lua");
            Assert.Equal(new[] { "False,in hook", "hooked.lua:1: in hook", "hooked.lua:1: malformed pattern (missing ']')" }, client.Got);
            Assert.Equal("after", r[0]);
        }
        finally
        {
            _env.SetDevHooks(false, Array.Empty<int>(), 0, false);
            LuaEnv.HookClient = before;
        }
        // Uses the same LuaEnv with the hooks off, so a stack or error state upset by the nested
        // runs would show here.
        AssertAll(RunAll(), "after the hook");
    }

    [Fact]
    public void CSharpCallingAFailingCSharpFunctionThroughLuaGetsItsMessage()
    {
        var fail = _env.GetGlobal<LuaFunction>("fail")!;
        Assert.Equal("delegate failed 4", Assert.Throws<LuaException>(() => fail.Call(4)).LuaMessage);
        var find = _env.DoString("return string.find")[0] as LuaFunction;
        // Call passes no argument, hence "got no value". No Lua code made the call and gave the
        // function a name, so the message says 'string.find' where the script cases read 'find'.
        Assert.Equal("bad argument #1 to 'string.find' (string expected, got no value)", Assert.Throws<LuaException>(() => find!.Call()).LuaMessage);
        AssertAll(RunAll(), "after calls from C#");
    }

    [Fact]
    public void ErrorsCaughtInALoopStillEndAtTheCallBudget()
    {
        _env.CallBudget = TimeSpan.FromMilliseconds(100);
        // The loop has no exit and swallows the errors of both pcalls, so only the budget of 100
        // milliseconds can end it. The budget's error must get past pcall; if the script could
        // keep catching it, this call would not return.
        var e = Assert.Throws<LuaException>(() => _env.DoString(Prelude + "while true do pcall(S.Throw, 'x') pcall(string.find, 'x', '[') end", "@errs.lua"));
        Assert.Contains("call budget", e.LuaMessage);
        // The state goes on, and errors read as before.
        _env.CallBudget = LuaEnv.DefaultCallBudget;
        // The default budget is back by now; under the short one, a slow script could fail for its
        // time and not its message.
        AssertAll(RunAll(), "after the budget");
    }
}
