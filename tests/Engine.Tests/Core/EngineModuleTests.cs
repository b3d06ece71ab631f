/*
 * Checks how an EngineLoop drives its modules: it installs them when it is built, calls their
 * hooks in the phases they joined, and disposes them when it ends. One test lets two probes and a
 * component write to a shared list and compares the order of a whole frame. The other shows that
 * key state is not seen without the input module.
 */
using Engine;
using Engine.Hosting;
using Engine.Input;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

/// <summary>Modules join a loop in the order the composition root gives, run in the phases they join, and end with it.</summary>
public class EngineModuleTests
{
    private sealed class Probe(string name, List<string> log, params FramePhase[] phases) : IEngineModule
    {
        public void Install(EngineLoop loop)
        {
            log.Add(name + " installed");
            foreach (var p in phases) loop.AddHook(p, () => log.Add($"{name} {p}@{Time.FrameCount}"));
        }

        public void Dispose() => log.Add(name + " disposed");
    }

    private sealed class Stepper : Behaviour
    {
        public List<string>? Log;
        protected override void Update() => Log?.Add("Update@" + Time.FrameCount);
        protected override void LateUpdate() => Log?.Add("LateUpdate@" + Time.FrameCount);
        protected override void FixedUpdate() => Log?.Add("FixedUpdate@" + Time.FrameCount);
    }

    [Fact]
    public void Modules_run_in_their_phases_in_install_order_and_are_disposed_in_reverse()
    {
        var log = new List<string>();
        var phases = new[] { FramePhase.Input, FramePhase.AfterCoroutines, FramePhase.BeforeRender, FramePhase.Physics, FramePhase.EndOfFrame };
        var loop = new EngineLoop(modules: [new Probe("a", log, phases), new Probe("b", log, FramePhase.Input, FramePhase.EndOfFrame)]);
        try
        {
            new SceneObject("s").AddComponent<Stepper>().Log = log;
            // Drops the two "installed" entries, so the list compared below starts with the frame
            // itself.
            log.Clear();
            loop.Step(0.02f);
        }
        finally { loop.Dispose(); }
        // Physics comes first though it stands fourth in phases: the loop sets the order of
        // phases, and install order counts within one phase, as with a before b for Input. The
        // 0.02 s step gives one fixed update.
        Assert.Equal(new[]
        {
            "FixedUpdate@1", "a Physics@1",
            "a Input@1", "b Input@1",
            "Update@1", "a AfterCoroutines@1", "LateUpdate@1", "a BeforeRender@1",
            "a EndOfFrame@1", "b EndOfFrame@1",
            "b disposed", "a disposed",
        }, log);
    }

    [Fact]
    public void A_loop_without_a_module_leaves_its_state_inert_and_the_facade_still_answers()
    {
        // No input module: nothing takes the frame's snapshot, so a key fed in never reads as down.
        using var loop = new EngineLoop(modules: [StandardModules.Render()]);
        Input.SetKey(KeyCode.Space, true);
        loop.Step(0.016f);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Single(loop.Modules);

        using var full = StandardModules.NewLoop();
        // The key is set anew for the second loop, whose input module takes the snapshot during
        // Step.
        Input.SetKey(KeyCode.Space, true);
        full.Step(0.016f);
        Assert.True(Input.GetKey(KeyCode.Space));
    }
}
