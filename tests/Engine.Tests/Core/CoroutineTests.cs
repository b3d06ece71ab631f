using System.Collections;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

public class CoroutineTests : LoopTest
{
    private readonly Host _host;
    private readonly List<string> _trace = new();

    public CoroutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>
    /// An empty component that serves as the owner of tasks, since they are started and stopped
    /// through a behaviour.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// A waitable that is not an operation. The scheduler treats the two kinds differently when
    /// they are already done: this one still costs a frame, while Op does not.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private sealed class Op : IOperation
    {
        public bool IsDone { get; set; }
    }

    private IEnumerator Steps(params object?[]? waits)
    {
        _trace.Add($"begin@{Time.FrameCount}");
        // A lone null argument would arrive as a null array, not as an array holding null; it is
        // then read as a single one-frame wait.
        foreach (var w in waits ?? new object?[] { null })
        {
            yield return w;
            _trace.Add($"after {w?.GetType().Name ?? "null"}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void FirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        _host.StartCoroutine(Steps(null, null));
        Assert.Equal(new[] { "begin@0" }, _trace);
        Frames(3);
        Assert.Equal(new[] { "begin@0", "after null@1", "after null@2" }, _trace);
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleAndRealtimeWaitDoesNot()
    {
        Time.TimeScale = 0.5f;
        var scaled = _host.StartCoroutine(Wait(new WaitForSeconds(0.1f)));
        var real = _host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.1f)));
        Frames(6, 0.02f); // 0.12 s real, 0.06 s scaled
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        Frames(5, 0.02f); // 0.11 s scaled in all
        Assert.True(scaled.IsDone);
    }

    private static IEnumerator Wait(object w) { yield return w; }

    [Fact]
    public void WaitUntilWaitableAndNestedTasks()
    {
        bool go = false;
        var flag = new Flag();
        var co = _host.StartCoroutine(Outer(() => go, flag));
        Frames(2);
        Assert.Equal(new[] { "outer" }, _trace);
        go = true;
        Frames(1);
        Assert.Equal(new[] { "outer", "until" }, _trace);
        flag.IsDone = true;
        // The first of these frames passes the waitable and starts Inner at once; the second ends
        // Inner and, in the same frame, Outer. The other two find nothing left to run.
        Frames(4);
        Assert.Equal(new[] { "outer", "until", "waitable", "inner", "inner done", "outer done" }, _trace);
        Assert.True(co.IsDone);
        Assert.False(co.WasStopped);
    }

    private IEnumerator Outer(Func<bool> condition, IWaitable w)
    {
        _trace.Add("outer");
        yield return new WaitUntil(condition);
        _trace.Add("until");
        yield return w;
        _trace.Add("waitable");
        yield return Inner();
        _trace.Add("outer done");
    }

    private IEnumerator Inner()
    {
        _trace.Add("inner");
        yield return null;
        _trace.Add("inner done");
    }

    [Fact]
    public void AnOperationAlreadyDoneCostsNoFrameWhileConditionsAndOtherWaitablesWaitForTheNextFrame()
    {
        var later = new Op();
        // The first Op is done, so it is passed in frame 0. WaitUntil takes frame 1 and the Flag
        // frame 2, where the next finished Op is passed at no cost. The task then waits on later,
        // so frame 3 adds nothing.
        _host.StartCoroutine(Steps(new Op { IsDone = true }, new WaitUntil(() => true), new Flag { IsDone = true }, new Op { IsDone = true }, later, new Op { IsDone = true }));
        Assert.Equal(new[] { "begin@0", "after Op@0" }, _trace);
        Frames(3);
        // The condition that already holds still waits one frame, as does a waitable that is not an operation.
        Assert.Equal(new[] { "begin@0", "after Op@0", "after WaitUntil@1", "after Flag@2", "after Op@2" }, _trace);
        // An operation not done when yielded resumes on the first frame on which it is.
        later.IsDone = true;
        // Frame 4 passes later and the finished Op behind it, hence two entries with the same
        // number.
        Frames(1);
        Assert.Equal(new[] { "begin@0", "after Op@0", "after WaitUntil@1", "after Flag@2", "after Op@2", "after Op@4", "after Op@4" }, _trace);
    }

    [Fact]
    public void ATaskThatKeepsYieldingFinishedOperationsStillGivesTheFrameBack()
    {
        int steps = 0;
        IEnumerator Forever()
        {
            var done = new Op { IsDone = true };
            while (true)
            {
                yield return done;
                steps++;
            }
        }
        _host.StartCoroutine(Forever());
        Assert.Equal(CoroutineScheduler.MaxOperationsAtOnce, steps);
        Frames(1);
        // With a limit of N, the start takes N steps and then has to wait on the next yield. The
        // following frame resumes that yield for one step and takes N more, so the total is N + 1
        // + N.
        Assert.Equal(2 * CoroutineScheduler.MaxOperationsAtOnce + 1, steps);
    }

    [Fact]
    public void TasksWaitingOnNestedStepsGoOnInTheFrameTheStepEnds()
    {
        // The arguments are built from the inside out, but an iterator body does not run until its
        // first MoveNext, so the trace still begins with the outer level.
        _host.StartCoroutine(Level("outer", Level("middle", Level("inner", null))));
        Assert.Equal(new[] { "outer@0", "middle@0", "inner@0" }, _trace);
        Frames(1);
        Assert.Equal(new[] { "outer@0", "middle@0", "inner@0", "inner done@1", "middle done@1", "outer done@1" }, _trace);
    }

    private IEnumerator Level(string name, IEnumerator? nested)
    {
        _trace.Add($"{name}@{Time.FrameCount}");
        yield return nested;
        _trace.Add($"{name} done@{Time.FrameCount}");
    }

    [Fact]
    public void StoppingAndOwnerLossEndTasks()
    {
        var stopped = _host.StartCoroutine(Steps(null, null, null));
        _host.StopCoroutine(stopped);
        Assert.True(stopped.WasStopped);

        var other = new SceneObject("other").AddComponent<Host>();
        var onDeactivated = other.StartCoroutine(Steps(null, null));
        var third = new SceneObject("third").AddComponent<Host>();
        var onDestroyed = third.StartCoroutine(Steps(null, null));
        // Deactivating ends the task before its next step, so it leaves nothing but its begin
        // entry.
        other.SceneObject.SetActive(false);
        EngineObject.Destroy(third.SceneObject);
        Frames(3);
        Assert.True(onDeactivated.WasStopped);
        Assert.True(onDestroyed.WasStopped);
        // The destroy lands at the end of frame 1, so that task still takes its frame-1 step.
        Assert.Equal(new[] { "begin@0", "begin@0", "begin@0", "after null@1" }, _trace);
    }

    [Fact]
    public void StartOnInactiveObjectLogsAndReturnsFinishedHandle()
    {
        _host.SceneObject.SetActive(false);
        var co = _host.StartCoroutine(Steps(new object?[] { null }));
        Assert.True(co.IsDone);
        Assert.Empty(_trace);
        Assert.Contains(LoggedOf(LogType.Error), m => m.Contains("inactive"));
    }

    [Fact]
    public void ThrowingTaskIsLoggedAndEnds()
    {
        var co = _host.StartCoroutine(Throws());
        Frames(2);
        Assert.True(co.IsDone);
        Assert.Contains(LoggedOf(LogType.Exception), m => m.Contains("task failed"));
    }

    private static IEnumerator Throws()
    {
        // Waiting a frame first makes the exception surface while the loop runs the task, not
        // inside StartCoroutine.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void EndOfFrameWaitResumesInTheSameFrame()
    {
        _host.StartCoroutine(Steps(WaitForEndOfFrame.Instance));
        Frames(1);
        Assert.Equal(new[] { "begin@0", "after WaitForEndOfFrame@1" }, _trace);
    }

    [Fact]
    public void InvokeRepeatingKeepsItsCadence()
    {
        var times = new List<int>();
        _host.InvokeRepeating(() => times.Add(Time.FrameCount), 1f, 1f);
        // 35 frames of 0.1 s make 3.5 s: enough for the third call even if it lands a frame late,
        // and too short for a fourth at 4 s.
        Frames(35, 0.1f);
        // Due at 1, 2 and 3 seconds of game time: frames 10, 20 and 30 (float sums may land one frame late).
        Assert.Equal(3, times.Count);
        Assert.All(times.Zip(new[] { 10, 20, 30 }), p => Assert.InRange(p.First, p.Second, p.Second + 1));
    }
}
