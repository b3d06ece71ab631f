/*
 * Tests the Lua binding against the engine's real types rather than fixtures alone. The tests
 * check that the exported types can be bound and found by name, that a script can build scene
 * objects and run timed tasks on a stepped loop, that a Lua function can be added to and removed
 * from a static event, and that opening and closing many environments leaves little memory behind.
 * Where time matters, the script only starts the work; the C# side then steps frames and reads the
 * same Lua tables to see how far it got.
 */
using Engine;
using Moonshell.Lua.Binding;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because scene objects,
/// log events and the memory total are shared by the whole process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LuaEngineTests
{
    [Fact]
    public void EveryListedTypeThatExistsBindsAndIsReachableFromLua()
    {
        var present = LuaExports.Entries.Select(e => e.Type).Distinct().ToList();
        // The named types guard against an empty or shortened list, with which the loop below
        // would pass without checking much.
        Assert.Contains(typeof(SceneObject), present);
        Assert.Contains(typeof(CoroutineSystem), present);
        Assert.Contains(typeof(Korvex.ThreadManager), present);
        Assert.Contains(typeof(LuaManager), present);
        Assert.Contains(typeof(LuaScript), present);
        Assert.Contains(typeof(Engine.Assets.TextAsset), present);
        Assert.Contains(typeof(List<int>), present);
        using var env = new LuaEnv();
        foreach (var t in present)
        {
            Assert.True(TypeBinding.Of(t).CompileAll() >= 0);
            // Constructed generic types have no Lua name; their objects show their members.
            if (t.IsGenericType) continue;
            var path = "CS." + LuaExports.LuaName(t);
            Assert.True(env.DoString($"return {path} ~= nil")[0] is true, path);
        }
    }

    [Fact]
    public void ScriptsDriveSceneObjectsServicesAndStepwiseTasks()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        var r = env.DoString(@"
            local SO = CS.Engine.SceneObject
            local boot = SO('Boot')
            local child = SO('Child')
            child.Transform:SetParent(boot.Transform, false)
            steps = {}
            local cs = CS.CoroutineSystem.Instance
            handle = cs:Creat(function()
              steps[#steps + 1] = 'first'
              coroutine.yield(nil)
              steps[#steps + 1] = 'second'
              coroutine.yield(CS.Engine.WaitForSeconds(0.1))
              steps[#steps + 1] = 'third'
            end)
            fired = false
            boot:DelayInvoke(0.05, function() fired = true end)
            return rawequal(boot, SO.Find('Boot')), boot.Transform.ChildCount, cs.SceneObject.Transform.Parent.SceneObject.Name,
                   SO.Find('Boot/Child').Name, CS.Engine.EngineObject.IsAlive(child)");
        // rawequal shows that Find returns the very same Lua value for an object the script
        // already holds, not a second wrapper around it.
        Assert.Equal(new object?[] { true, 2L, "Boot", "Child", true }, r);
        var steps = env.GetGlobal<LuaTable>("steps")!;
        // The task runs up to its first yield inside Creat, so one entry exists before any frame.
        // The table is a live reference, so later reads of Length see what the script adds.
        Assert.Equal(1, steps.Length);
        loop.Step(0.016f);
        Assert.Equal(2, steps.Length);
        // Ten frames of 0.016 s add 0.16 s, which is past both the 0.1 s wait and the 0.05 s
        // delayed call.
        for (int i = 0; i < 10; i++) loop.Step(0.016f);
        Assert.Equal(3, steps.Length);
        Assert.True(env.GetGlobal<bool>("fired"));
        Assert.Equal(true, env.DoString("return handle.IsDone")[0]);
    }

    /// <summary>
    /// The same function value goes to add and remove, as removal has to find what was added. The
    /// handler keeps only texts with 'probe', so unrelated log lines do not change the count.
    /// </summary>
    [Fact]
    public void StaticEventsTakeLuaHandlersWithEnumArguments()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        env.DoString(@"
            seen = {}
            handler = function(msg, stack, kind) if msg:find('probe') then seen[#seen + 1] = msg .. ':' .. kind end end
            CS.Engine.Log.add_MessageReceived(handler)
            CS.Engine.Log.Warning('probe one')
            CS.Engine.Log.remove_MessageReceived(handler)
            CS.Engine.Log.Warning('probe two')");
        var seen = env.GetGlobal<LuaTable>("seen")!;
        Assert.Equal(1, seen.Length);
        // The enum argument reaches Lua as a number, so joining it to the text gives its numeric
        // value and not its name.
        Assert.Equal("probe one:" + (int)LogType.Warning, seen.Get<string>(1));
    }

    [Fact]
    public void ManyEnvironmentsCreatedAndClosedDoNotGrowMemory()
    {
        LuaFixtures.Fixtures.Export();
        // Uses one environment fully: loader, module, object, callback and tick. Being a method of
        // its own, it leaves no local in the test that could keep a closed environment alive.
        static void Cycle(int i)
        {
            using var env = new LuaEnv();
            env.AddLoader((ref string p) => p == "m" ? "return { v = ... }"u8.ToArray() : null);
            env.DoString("local S = CS.LuaFixtures.Sample local s = S('n') s.Count = 3 x = require('m') f = function(a) return a end");
            env.SetGlobal("o", new LuaFixtures.Sample("c" + i));
            _ = env.GetGlobal<LuaFunction>("f")!.Call<int, int>(i);
            env.Tick();
        }
        // A warm-up, so that caches filled on first use are already counted in the first
        // measurement.
        for (int i = 0; i < 50; i++) Cycle(i);
        long before = Settle();
        for (int i = 0; i < 1000; i++) Cycle(i);
        long after = Settle();
        // The limit allows about 2,000 bytes per environment, so keeping even a small part of each
        // one alive would exceed it.
        Assert.True(after - before < 2_000_000, $"managed memory grew by {after - before} bytes over 1,000 environments");
    }

    /// <summary>
    /// Collects three times because a finalizer can release objects that only a later collection is
    /// able to free.
    /// </summary>
    private static long Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
