/*
 * Runs scripts that allocate without end in a Lua environment capped at 48 MiB, then checks the
 * exception, the log and the state left behind. xUnit builds a new instance for each test case, so
 * every script starts with a fresh environment and an empty error list. A log callback fills that
 * list from the constructor until Dispose removes it. The first two tests finish by calling
 * game_step, defined before the hostile script, to prove that the same state still works.
 */
using System.Collections;
using Engine;
using Moonshell.Lua.Binding;
using LuaFixtures;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// The Lua state's memory cap: a script that allocates past it gets Lua's "not enough memory" error
/// (one log line), wherever the allocation happens (Lua code, library functions, C# functions called
/// from Lua, Lua called back from C#, coroutines and tasks), and the state goes on with its memory back.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaMemoryCapTests : IDisposable
{
    private readonly EngineLoop _loop = new();
    private readonly LuaEnv _env;
    private readonly List<string> _errors = new();
    /// <summary>
    /// Held in a field because Dispose must remove the same delegate that the constructor added to
    /// the static event.
    /// </summary>
    private readonly LogCallback _cb;

    public LuaMemoryCapTests()
    {
        Fixtures.Export();
        _env = new LuaEnv { CallBudget = TimeSpan.FromSeconds(20), MemoryLimit = 48L << 20 };
        _cb = (m, _, t) => { if (t == LogType.Error) lock (_errors) _errors.Add(m); };
        Log.MessageReceived += _cb;
        // The game's own code, loaded before the hostile script runs.
        _env.DoString("function game_step(n) local t = {} for i = 1, n do t[i] = tostring(i) end return #t end");
    }

    public void Dispose()
    {
        Log.MessageReceived -= _cb;
        _env.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Each script must end in a message containing "not enough memory". The doubling string
    /// reaches 64 MiB by round 26 at the latest; the table.concat case holds 30 MB of pieces and
    /// then asks for another 30 MB. The last script swallows its own failures and raises the text
    /// itself, so there the log and memory checks carry the weight.
    /// </summary>
    public static TheoryData<string, string> Hogs => new()
    {
        { "table of strings", "local t = {} while true do t[#t + 1] = string.rep('x', 100000) .. #t end" },
        { "one huge string", "return string.rep('x', 1 << 30)" },
        { "doubling concatenation", "local s = 'x' while true do s = s .. s end" },
        { "table.concat of a big list", "local t = {} for i = 1, 3000 do t[i] = string.rep('y', 10000) end local u = {} for i = 1, 100 do u[i] = table.concat(t) end" },
        { "tables in a coroutine", "coroutine.wrap(function() local t = {} while true do t[#t + 1] = { 1, 2, 3, 4, 5, 6, 7, 8 } end end)()" },
        { "strings made by a C# function", "local s = string.rep('a', 1000000) local t = {} while true do t[#t + 1] = CS.LuaHelper.ReplaceString(s, 'a', 'b') end" },
        { "Lua called back from C#", "return CS.LuaFixtures.Sample.Format(function() local t = {} while true do t[#t + 1] = {} end end)" },
        { "swallowed by pcall and retried", "local keep = {} for i = 1, 50 do pcall(function() while true do keep[#keep + 1] = string.rep('z', 65536) .. i .. #keep end end) end error(#keep > 0 and 'not enough memory' or 'x')" },
    };

    [Theory]
    [MemberData(nameof(Hogs))]
    public void AScriptPastTheCapGetsNotEnoughMemoryAndTheStateGoesOn(string name, string script)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(script));
        Assert.True(e.LuaMessage.Contains("not enough memory"), name + ": " + e.LuaMessage);
        // One line only, even for the script that runs into the cap again and again under pcall.
        Assert.Single(_errors, l => l.Contains("memory cap of 48 MiB"));
        // The game's own scripts keep working, and the hog's memory is given back.
        Assert.Equal(100000L, _env.GetGlobal<LuaFunction>("game_step")!.Call(100000)[0]);
        Assert.True(_env.MemoryBytes < 24L << 20, name + ": " + _env.MemoryBytes + " bytes still held");
        Assert.Equal(0, _env.State.GetTop());
    }

    [Fact]
    public void ATaskPastTheCapEndsWithTheErrorAndCountsOnce()
    {
        // DoString only creates the enumerator. The first MoveNext stops at the yield, so the
        // endless loop starts, and fails, inside the second one.
        var task = (IEnumerator)_env.DoString("return CS.LuaFixtures.Sample.Steps(function() coroutine.yield(1) local t = {} while true do t[#t + 1] = {} end end)")[0]!;
        Assert.True(task.MoveNext());
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => task.MoveNext()).LuaMessage);
        Assert.Single(_errors, l => l.Contains("memory cap"));
        Assert.Equal(10L, _env.GetGlobal<LuaFunction>("game_step")!.Call(10)[0]);
    }

    [Fact]
    public void TheCapCanBeRaisedOrTurnedOff()
    {
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => _env.DoString("local s = string.rep('x', 64 << 20)")).LuaMessage);
        // Zero lifts the cap on the live state, so the 64 MiB string refused just before now
        // succeeds.
        _env.MemoryLimit = 0;
        Assert.Equal(64L << 20, _env.DoString("return #string.rep('x', 64 << 20)")[0]);
        _env.FullGC();
        Assert.True(_env.MemoryBytes < 8L << 20);
    }
}
