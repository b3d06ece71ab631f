/*
 * Checks that Lua code running inside a coroutine can use C# members just as it can on the main
 * thread. One table holds small Lua bodies with their expected values, another holds ways of
 * running a body in a coroutine, and a theory runs each body in each way, plus once as a task
 * stepped from C#. After each run the main Lua stack must be empty and the environment idle, so a
 * call that used the wrong stack shows up even when its value is right. Two further tests cover
 * tasks started from a coroutine and tasks made from a coroutine that is running or finished.
 */
using System.Collections;
using Engine;
using Moonshell.Lua.Binding;
using LuaFixtures;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Every kind of member called from inside coroutines (plain, wrapped, nested, and run as stepwise
/// tasks). A C function called from a coroutine must work on that coroutine's stack; one that touched
/// the main thread's stack instead returned garbage or crashed the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaCoroutineTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly LuaEnv _env;

    public LuaCoroutineTests()
    {
        // The bodies reach the fixtures as CS.LuaFixtures names, so the export comes before the
        // environment and before any chunk that uses them.
        Fixtures.Export();
        _env = new LuaEnv();
        global::Moonshell.Lua.Modules.Builtins.RegisterAll(_env);
        // Answers for one module only and returns null for other names. The chunk's "..." is the
        // name it was required by, so the "require" case joins Count 5 and that name into
        // "5mod.helper".
        _env.AddLoader((ref string p) => p == "mod.helper" ? "local S = CS.LuaFixtures.Sample return { make = function(n) return S(n, 5) end, name = ... }"u8.ToArray() : null);
    }

    public void Dispose()
    {
        _env.Dispose();
        _loop.Dispose();
    }

    /// <summary>A body (Lua statements ending in return) and the value it returns.</summary>
    public static readonly (string Name, string Body, object Expected)[] Members =
    {
        ("constructor", "return CS.LuaFixtures.Sample('a', 2).Count", 2L),
        ("constructor of a value type", "return CS.LuaFixtures.Point(3, 4).Length", 5.0),
        ("instance method", "local s = CS.LuaFixtures.Sample('n', 4) return s:Scale(1, 2, 3)", 24.0),
        ("extension method", "return CS.LuaFixtures.Sample('bob'):Shout('!')", "BOB!"),
        ("static method", "return CS.LuaFixtures.Sample.Add(1, 2, 3.5)", 6.5),
        ("overloads", "local S = CS.LuaFixtures.Sample return S.Pick(1) .. S.Pick('a') .. S.Pick(S()) .. S.Pick(1, 2)", "intstringsampletwo"),
        ("property", "local s = CS.LuaFixtures.Sample() s.Name = 'q' return s.Name", "q"),
        ("field", "local s = CS.LuaFixtures.Sample() s.Count = 7 return s.Count", 7L),
        ("static property", "CS.LuaFixtures.Sample.Greeting = 'yo' local g = CS.LuaFixtures.Sample.Greeting CS.LuaFixtures.Sample.Greeting = 'hi' return g", "yo"),
        ("constant and enum", "return CS.LuaFixtures.Sample.Limit + CS.LuaFixtures.Mood.Angry", 47L),
        ("struct field copy", "local p = CS.LuaFixtures.Point(1, 2) p.X = 6 return p.Length", Math.Sqrt(40)),
        ("event", "local s = CS.LuaFixtures.Sample() local got = '' local h = function(x) got = got .. x end s:add_Changed(h) s:Raise('z') s:remove_Changed(h) s:Raise('w') return got", "z"),
        ("out parameter", "local ok, v = CS.LuaFixtures.Sample.TryParse('12') return v", 12L),
        ("ref and out parameters", "local v, t = CS.LuaFixtures.Sample.Twice(4) return t .. v", "v=88"),
        ("delegate", "return CS.LuaFixtures.Sample.Format(function(n, c) return n .. c end)", "x3"),
        ("delegate calling C#", "return CS.LuaFixtures.Sample.Format(function(n, c) return CS.LuaFixtures.Sample(n, c):Shout(tostring(c)) end)", "X3"),
        ("field delegate", "local s = CS.LuaFixtures.Sample() local n = 0 s.OnDone = function() n = n + CS.LuaFixtures.Sample('x', 3).Count end s:Finish() s:Finish() return n", 6L),
        ("error from C#", "local ok, e = pcall(CS.LuaFixtures.Sample.Throw, 'boom') return tostring(ok) .. ':' .. tostring(e):match('boom')", "false:boom"),
        ("binding error", "local ok, e = pcall(function() return CS.LuaFixtures.Sample.Add('x') end) return tostring(ok) .. ':' .. tostring(e):match('bad argument')", "false:bad argument"),
        ("error in a delegate", "local ok, e = pcall(CS.LuaFixtures.Sample.Format, function() error('inner') end) return tostring(ok) .. ':' .. tostring(e):match('inner')", "false:inner"),
        ("yield inside a delegate", "local ok, e = pcall(CS.LuaFixtures.Sample.Format, function() coroutine.yield(1) end) return tostring(ok) .. ':' .. tostring(e):match('yield')", "false:yield"),
        ("arrays", "local a = CS.LuaFixtures.Sample.Range(3) a[0] = 10 return CS.LuaFixtures.Sample.Sum(a) + a.Length", 18L),
        ("identity of a kept object", "local s = CS.LuaFixtures.Sample('k') CS.LuaFixtures.Sample.Keep(s) local k = CS.LuaFixtures.Sample.Kept return tostring(rawequal(k, s) and k == s) .. tostring(k)", "trueSample(k)"),
        ("require", "local m = require('mod.helper') return m.make('r').Count .. m.name", "5mod.helper"),
        ("built-in module", "local j = require('rapidjson') return j.encode(j.decode('[1,2]'))", "[1,2]"),
        ("engine objects", "local o = CS.Engine.SceneObject('zz') o:SetActive(false) return o.Name .. tostring(o.ActiveSelf)", "zzfalse"),
        ("engine waits", "local w = CS.Engine.WaitForSeconds(0.5) return tostring(w ~= nil)", "true"),
        ("load", "return load('return CS.LuaFixtures.Sample(\"l\", 9).Count')()", 9L),
    };

    /// <summary>
    /// Each wrap is Lua text placed after a local function named body, and it must return what body
    /// returns. Failed resumes are raised again at level 0, which leaves the message without an
    /// added position. "after yields" takes three yielded values and then the final return, so body
    /// runs four times; "many calls" runs it 300 times. A body must therefore be repeatable, which
    /// is why the static property case sets Greeting back to 'hi'.
    /// </summary>
    public static readonly (string Name, string Wrap)[] Contexts =
    {
        ("plain", "local co = coroutine.create(body) local ok, r = coroutine.resume(co) if not ok then error(r, 0) end return r"),
        ("wrapped", "return coroutine.wrap(body)()"),
        ("nested", "return coroutine.wrap(function() local inner = coroutine.create(body) local ok, r = coroutine.resume(inner) if not ok then error(r, 0) end return r end)()"),
        ("after yields", "local co = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(body()) end return body() end) co() co() co() return co()"),
        ("many calls", "local co = coroutine.wrap(function() local r for i = 1, 300 do r = body() end return r end) return co()"),
    };

    /// <summary>
    /// Crosses 28 members with the five wraps and "task", giving 168 cases. Only names are passed,
    /// so each test case is identified by readable text and the theory looks the rest up.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        from m in Members from c in Contexts.Select(c => c.Name).Append("task") select new object[] { m.Name, c };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryKindOfMemberWorksInsideCoroutines(string member, string context)
    {
        // Single throws on a missing or repeated name, so names in Members must be unique; the
        // same holds for Contexts below.
        var (_, body, expected) = Members.Single(m => m.Name == member);
        object? result;
        // "task" has no wrap text because C# drives the coroutine here, not Lua. The value comes
        // back through the global result, since a task hands no return value to its caller.
        if (context == "task")
        {
            // Run as a stepwise task: C# resumes the coroutine, once before the body and once after.
            var task = (IEnumerator)_env.DoString($"local function body() {body} end return CS.LuaFixtures.Sample.Steps(function() coroutine.yield(nil) result = body() end)")[0]!;
            // The bound turns a task that never ends into a failed assertion instead of a hang.
            int steps = 0;
            while (task.MoveNext()) Assert.True(++steps < 10);
            result = _env.DoString("return result")[0];
        }
        else
        {
            var wrap = Contexts.Single(c => c.Name == context).Wrap;
            result = _env.DoString($"local function body() {body} end {wrap}")[0];
        }
        Assert.Equal(expected, result);
        // A value left behind on the main state's stack would make this non-zero, even if the
        // result above was correct.
        Assert.Equal(0, _env.State.GetTop());
        // The environment must not still count itself as inside a call once DoString has returned.
        Assert.False(_env.IsRunning);
    }

    /// <summary>
    /// The task is created inside one coroutine, waits on engine time, and starts another coroutine
    /// of its own, so three levels of Lua thread call into C#. handle and steps are globals so that
    /// the test can read them from outside.
    /// </summary>
    [Fact]
    public void TasksStartedFromInsideCoroutinesRunOnTheEngineLoop()
    {
        _env.DoString(@"
            steps = {}
            local cs = CS.CoroutineSystem.Instance
            coroutine.wrap(function()
              handle = cs:Creat(function()
                steps[#steps + 1] = CS.Engine.SceneObject('in task').Name
                coroutine.yield(CS.Engine.WaitForSeconds(0.05))
                steps[#steps + 1] = CS.LuaFixtures.Sample('after', 1):Shout('')
                coroutine.wrap(function() steps[#steps + 1] = CS.LuaFixtures.Sample.Format(function(n, c) return n .. c end) end)()
              end)
            end)()");
        // Steps at most 20 frames of 0.016 s, or 0.32 s, which leaves ample room for the 0.05 s
        // wait, and stops early once the task reports that it is done.
        for (int i = 0; i < 20 && _env.DoString("return handle.IsDone")[0] is false; i++) _loop.Step(0.016f);
        var steps = _env.GetGlobal<LuaTable>("steps")!;
        // Shout upper-cases the name, so 'after' with an empty suffix gives "AFTER"; Format calls
        // its callback with x and 3, giving "x3". The order shows that the last entry came after
        // the wait.
        Assert.Equal(new object?[] { "in task", "AFTER", "x3" }, Enumerable.Range(1, steps.Length).Select(i => steps.Get<object>(i)).ToArray());
    }

    /// <summary>
    /// Covers the two states in which a coroutine cannot be stepped: it is running already, or it
    /// has ended.
    /// </summary>
    [Fact]
    public void ACoroutineCannotBeResumedAsATaskWhileItRuns()
    {
        // The coroutine hands itself to a task and steps it from inside: the step is refused with an
        // error each time instead of piling values on the running coroutine's stack.
        var r = _env.DoString(@"
            local errors = 0
            local co
            co = coroutine.create(function()
              for i = 1, 5000 do
                local task = CS.LuaFixtures.Sample.Steps(co)
                local ok, e = pcall(function() return CS.LuaFixtures.Sample.Step(task) end)
                if not ok and tostring(e):find('running') then errors = errors + 1 end
              end
              return errors
            end)
            return coroutine.resume(co)");
        // The first value is resume's own success flag and the second is the count. 5000 means
        // that every attempt failed with a message containing 'running'; a single success or
        // another message would lower it.
        Assert.Equal(new object?[] { true, 5000L }, r);

        // A coroutine the script already finished ends its task at once.
        var done = (IEnumerator)_env.DoString("local co = coroutine.create(function() end) coroutine.resume(co) return CS.LuaFixtures.Sample.Steps(co)")[0]!;
        Assert.False(done.MoveNext());
        // A coroutine that died from an error ends its task the same way: MoveNext returns false
        // and the old error is not raised again.
        var failed = (IEnumerator)_env.DoString("local co = coroutine.create(function() error('x') end) coroutine.resume(co) return CS.LuaFixtures.Sample.Steps(co)")[0]!;
        Assert.False(failed.MoveNext());
        Assert.Equal(0, _env.State.GetTop());
    }
}
