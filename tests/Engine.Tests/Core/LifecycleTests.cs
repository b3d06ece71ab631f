/*
 * Steps a headless engine loop by chosen frame times and checks which behaviour callbacks run, in
 * what order and in which frame. Tests build scene objects, often through Make, and a Recorder on
 * them appends entries such as "a.Start@1" to one static list that the asserts read. That list is
 * shared between tests, so the constructor empties it. The number after @ is the frame count at
 * the time of the call, with 0 meaning before the first step.
 */
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

public class LifecycleTests : LoopTest
{
    public LifecycleTests()
    {
        Recorder.Calls.Clear();
    }

    /// <summary>The calls without physics steps, for tests about the per-frame order.</summary>
    private static List<string> FrameCalls => Recorder.Calls.Where(c => !c.Contains(".FixedUpdate@")).ToList();

    private static SceneObject Make(string label, bool active = true)
    {
        var go = new SceneObject(label);
        if (!active) go.SetActive(false);
        // The recorder copies this label while AddComponent constructs it, so it must be set
        // first. Deactivating the object before that holds back Awake.
        Recorder.NextLabel = label;
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void CallsComeInEngineOrderAcrossFrames()
    {
        var go = Make("a");
        // Frame 1 covers exactly one physics step.
        Loop.Step(0.02f);
        // Half a 0.02 s physics step, so frame 2 has no FixedUpdate.
        Loop.Step(0.01f);
        EngineObject.Destroy(go);
        Loop.Step(0.01f);

        Assert.Equal(new[]
        {
            "a.Awake@0", "a.OnEnable@0",
            "a.Start@1", "a.FixedUpdate@1", "a.Update@1", "a.LateUpdate@1",
            "a.Update@2", "a.LateUpdate@2",
            // 0.01 + 0.01 completes the second physics step in frame 3; the destroy lands at its end.
            "a.FixedUpdate@3", "a.Update@3", "a.LateUpdate@3", "a.OnDisable@3", "a.OnDestroy@3",
        }, Recorder.Calls);
    }

    /// <summary>
    /// With 0.02 s steps, 0.016 completes none, 0.05 completes two and leaves 0.01 over, four
    /// frames of 0.01 add up to two, and 2.0 cut to 0.333 gives 16.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 1, 0)]
    [InlineData(0.05f, 1, 2)]
    [InlineData(0.01f, 4, 2)]
    [InlineData(2.0f, 1, 16)] // one long stall is cut to a third of a second
    public void PhysicsStepsFollowAccumulatedTime(float dt, int frames, int expectedSteps)
    {
        Make("p");
        Frames(frames, dt);
        Assert.Equal(expectedSteps, Recorder.Calls.Count(c => c.StartsWith("p.FixedUpdate")));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = new SceneObject("host");
        host.AddComponent<Spawner>();
        // Awake and OnEnable run inside AddComponent, during this frame's Update; Start and the
        // first Update wait for frame 2.
        Loop.Step(0.016f);
        Loop.Step(0.016f);
        Assert.Equal(new[] { "late.Awake@1", "late.OnEnable@1", "late.Start@2", "late.Update@2", "late.LateUpdate@2" }, FrameCalls);
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            // Without this flag frame 2 would add another recorder and more "late" entries.
            _done = true;
            Recorder.NextLabel = "late";
            SceneObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivation()
    {
        var go = Make("i", active: false);
        Frames(2);
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        Loop.Step(0.016f);
        Assert.Equal(new[] { "i.Awake@2", "i.OnEnable@2", "i.Start@3", "i.Update@3", "i.LateUpdate@3" }, FrameCalls);
    }

    [Fact]
    public void DisabledBeforeFirstFrameStartsOnlyWhenEnabled()
    {
        var go = Make("d");
        var r = go.GetComponent<Recorder>()!;
        // Awake and OnEnable already ran in Make, so this adds OnDisable@0 and leaves Start
        // pending until the first frame after enabling.
        r.Enabled = false;
        Frames(2);
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("d.Start") || c.StartsWith("d.Update"));
        r.Enabled = true;
        Loop.Step(0.016f);
        Assert.Equal(new[] { "d.Awake@0", "d.OnEnable@0", "d.OnDisable@0", "d.OnEnable@2", "d.Start@3", "d.Update@3", "d.LateUpdate@3" }, FrameCalls);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReactivatingEnablesThem()
    {
        var parent = Make("p");
        var child = Make("c");
        child.Transform.SetParent(parent.Transform);
        Loop.Step(0.016f);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // A frame spent inactive must add no entries, and no second Start follows reactivation.
        Loop.Step(0.016f);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnDisable@1", "c.OnDisable@1", "p.OnEnable@2", "c.OnEnable@2" }, FrameCalls);
    }

    [Fact]
    public void ThrowingUpdateIsLoggedAndTheLoopGoesOn()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        Make("good");
        // Three logged exceptions from three frames show that a throwing behaviour keeps being
        // updated.
        Frames(3);
        Assert.Equal(3, Recorder.Calls.Count(c => c.StartsWith("good.Update")));
        var exceptions = LoggedOf(LogType.Exception).ToList();
        Assert.Equal(3, exceptions.Count);
        Assert.All(exceptions, m => Assert.Contains("boom in update", m));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void PauseAndResumeReachActiveBehaviours()
    {
        Make("a");
        Make("off", active: false);
        Loop.Step(0.016f);
        Recorder.Calls.Clear();
        Loop.SetPaused(true);
        // A paused step still counts as frame 2 and still runs Update, only with a zero delta.
        Loop.Step(0.016f);
        Assert.Equal(0f, Time.DeltaTime);
        Loop.SetPaused(false);
        Assert.Equal(new[] { "a.Pause@1", "a.Update@2", "a.LateUpdate@2", "a.Resume@2" }, FrameCalls);
    }

    [Fact]
    public void OnlyOverridingTypesJoinPerFrameLists()
    {
        // Plain overrides no callback, so these ten stay out of the update list and only the
        // recorder counts.
        for (int i = 0; i < 10; i++) new SceneObject("plain" + i).AddComponent<Plain>();
        Make("r");
        Loop.Step(0.016f);
        Assert.Equal(1, Loop.ActiveUpdateCount);
    }

    private sealed class Plain : Behaviour { }

    [Fact]
    public void TimeTracksScaledAndUnscaledClocks()
    {
        Time.TimeScale = 0.5f;
        // Four frames of 0.1 s give 0.4 unscaled and, at half speed, 0.2 scaled. The asserts round
        // to 4 decimals because float sums are inexact.
        Frames(4, 0.1f);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.2f, Time.Elapsed, 4);
        Assert.Equal(0.4f, Time.UnscaledElapsed, 4);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(0.4f, Time.RealtimeSinceStartup, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }
}
