/*
 * Drives the singletons, the coroutine system, delayed calls and the main thread queue on an
 * engine loop that the tests step by hand. The shared base class builds a headless host for each
 * test, loads an empty scene and records log messages. Tests then set up work, call Frames or
 * RunUntil to let time pass, and check what ran and in which frame. Static singleton slots and log
 * events are process-wide, so the concrete classes share one collection and do not run in parallel
 * with each other.
 */
using Moonshell.Testing;
using System.Collections;
using Engine;
using Korvex;
using Xunit;

namespace Moonshell.Shell.Tests.Scheduling;

/// <summary>
/// xUnit constructs a new instance for each test and disposes it afterwards, so every test gets its
/// own host, loop and log list.
/// </summary>
public abstract class ShellLoopTest : IDisposable
{
    /// <summary>The shared headless test host: the loop, its controlled clock and bounded waits.</summary>
    protected readonly HeadlessHost TestHost;
    protected readonly List<(string msg, LogType type)> Logged = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that the constructor added.
    /// </summary>
    private readonly LogCallback _capture;

    protected ShellLoopTest()
    {
        TestHost = new HeadlessHost(quietConsole: false);
        // Boot is added first and so has index 0, the scene loaded below. Both scenes have empty
        // setup actions, so objects found later come from the test or from the code it calls.
        Loop.Scenes.AddToBuildList("Boot", _ => { });
        Loop.Scenes.AddToBuildList("Game", _ => { });
        Loop.Scenes.LoadSceneNow(0);
        _capture = (m, s, t) => Logged.Add((m, t));
        // Subscribing last keeps messages from host creation and the first scene load out of
        // Logged.
        Log.MessageReceived += _capture;
    }

    protected EngineLoop Loop => TestHost.Loop;

    protected void Frames(int n, float dt = 0.016f) => TestHost.Frames(n, dt);

    /// <summary>Steps frames until <paramref name="condition"/> holds, within <paramref name="maxFrames"/> frames (and the host's real-time bound).</summary>
    protected int RunUntil(Func<bool> condition, int maxFrames = 1000, float dt = 0.016f, string? what = null) =>
        TestHost.RunUntil(condition, maxFrames, dt, what);

    public void Dispose()
    {
        // Unsubscribe before the host goes down, so messages logged during its disposal are not
        // recorded and the static event does not hold on to this test.
        Log.MessageReceived -= _capture;
        TestHost.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// Counts Init and Dispose per instance, so a test can tell a reused service from a rebuilt one and
/// spot a repeated Init.
/// </summary>
public sealed class AlphaService : ComponentSingleton<AlphaService>
{
    public int Inits;
    public int Disposes;
    protected override void Init() => Inits++;
    public override void Dispose() => Disposes++;
}

/// <summary>
/// A second service type, needed to show that different services hang under the same holder.
/// </summary>
public sealed class BetaService : ComponentSingleton<BetaService> { }

/// <summary>
/// The two flags belong to the instance, so a replaced object can still be asked whether it was
/// disposed.
/// </summary>
public sealed class PlainService : Singleton<PlainService>
{
    public static int Created;
    public bool Initialised;
    public bool Disposed;
    public PlainService() { Created++; }
    public override void Init() => Initialised = true;
    public override void Dispose() => Disposed = true;
}

[Collection(ProcessStateCollection.Name)]
public class SingletonTests : ShellLoopTest
{
    [Fact]
    public void ServicesShareOneBootHolderThatSurvivesSceneChanges()
    {
        // The scene is also called Boot, but this looks for an object: the holder must not exist
        // until a service is first used.
        Assert.Null(SceneObject.Find("Boot"));
        var a = AlphaService.Instance;
        var boot = SceneObject.Find("Boot");
        Assert.NotNull(boot);
        var b = BetaService.Instance;
        Assert.Same(boot, a.Transform.Parent!.SceneObject);
        Assert.Same(boot, b.Transform.Parent!.SceneObject);
        Assert.Equal("AlphaService", a.SceneObject.Name);
        Assert.Equal(1, a.Inits);

        SceneManager.LoadScene("Game");
        // The frame lets the scene change go through before survival is checked.
        Frames(1);
        Assert.Same(a, AlphaService.Instance);
        Assert.True(EngineObject.IsAlive(a));
        Assert.Same(boot, SceneObject.Find("Boot"));
        Assert.Single(SceneObject.FindObjectsOfType<AlphaService>());
    }

    [Fact]
    public void HandPlacedServiceIsUsedWhereItIs()
    {
        var holder = new SceneObject("Holder");
        var placed = new SceneObject("placed");
        placed.Transform.SetParent(holder.Transform);
        var svc = placed.AddComponent<AlphaService>();
        // Reset what the component's own creation set, as if the service had been placed before.
        AlphaServiceAccess.Clear();
        Assert.Same(svc, AlphaService.Instance);
        Assert.Same(holder.Transform, svc.Transform.Parent);
        Assert.Null(SceneObject.Find("Boot"));
        // A count of 1 shows that finding the placed service did not initialise it a second time.
        Assert.Equal(1, svc.Inits);
    }

    [Fact]
    public void DestroySelfDisposesAndNextUseBuildsAFreshService()
    {
        var first = AlphaService.Instance;
        // Dispose runs within this call and the slot is emptied too, so the next use of Instance
        // builds a new service without waiting for a frame.
        first.DestroySelf();
        Assert.Equal(1, first.Disposes);
        var second = AlphaService.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Inits);
        // The old component is checked only after a frame, when its destruction has been carried
        // out.
        Frames(1);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void SecondComponentInitialisesButDoesNotReplaceTheInstance()
    {
        var first = AlphaService.Instance;
        var extra = new SceneObject("extra").AddComponent<AlphaService>();
        Assert.Equal(1, extra.Inits);
        Assert.Same(first, AlphaService.Instance);
        SceneManager.LoadScene("Game");
        Frames(1);
        Assert.True(EngineObject.IsAlive(extra)); // it was marked to survive too
    }

    [Fact]
    public void ReleaseBuildsANewPlainSingletonWithoutDisposingTheOld()
    {
        // The slot is static and outlives a test's host, so drop whatever an earlier test may have
        // left there.
        PlainService.Release();
        var a = PlainService.instance;
        Assert.True(a.Initialised);
        Assert.Same(a, PlainService.instance);
        PlainService.Release();
        var b = PlainService.instance;
        Assert.NotSame(a, b);
        // Release only lets go of the old object; a caller that needs it disposed has to do so
        // itself.
        Assert.False(a.Disposed);
        Assert.True(b.Initialised);
    }
}

/// <summary>Test-only access to the protected instance slot.</summary>
internal sealed class AlphaServiceAccess : ComponentSingleton<AlphaService>
{
    /// <summary>
    /// Static fields exist once per constructed generic type, so deriving from ComponentSingleton
    /// of AlphaService reaches the same slot that AlphaService.Instance uses.
    /// </summary>
    public static void Clear() => mInstance = null;
}

[Collection(ProcessStateCollection.Name)]
public class CoroutineSystemTests : ShellLoopTest
{
    /// <summary>
    /// Adds its id once each time it is resumed, so the list shows which tasks ran and how often.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks, int id)
    {
        while (true)
        {
            ticks.Add(id);
            yield return null;
        }
    }

    /// <summary>
    /// Finishes on its first step. Creat takes that step at once, which is why the handle is
    /// already done before any frame has run.
    /// </summary>
    private static IEnumerator Once() { yield break; }

    [Fact]
    public void CreatTracksKillStopsAndKillAllLeavesUntracked()
    {
        var cs = CoroutineSystem.Instance;
        var ticks = new List<int>();
        var t1 = cs.Creat(Forever(ticks, 1));
        cs.Creat(Forever(ticks, 2));
        // CreatCoroutine starts the task without adding it to the tracked list, so three running
        // tasks give a count of 2.
        cs.CreatCoroutine(Forever(ticks, 3));
        Assert.Equal(2, cs.coroutines.Count);

        cs.Kill(t1);
        Assert.True(t1.IsDone);
        Assert.Single(cs.coroutines);
        cs.Kill(t1);   // no longer tracked: nothing
        cs.Kill(null); // absent: nothing

        cs.KillAll();
        Assert.Empty(cs.coroutines);
        // Drops the ticks made when the tasks started, leaving only those from the next two
        // frames.
        ticks.Clear();
        Frames(2);
        Assert.Equal(new[] { 3, 3 }, ticks);
    }

    [Fact]
    public void ReplacingAFinishedTrackedHandleRemovesItAndTracksTheNewTask()
    {
        var cs = CoroutineSystem.Instance;
        var ticks = new List<int>();
        var other = cs.Creat(Forever(ticks, 9));
        var old = cs.Creat(Once());
        Assert.True(old.IsDone);
        Assert.Contains(old, cs.coroutines); // finished handles stay until killed

        // Passing the old handle removes it from the list, and the new task goes in after the one
        // that was left alone.
        var fresh = cs.Creat(Forever(ticks, 5), old);
        Assert.DoesNotContain(old, cs.coroutines);
        Assert.Equal(new[] { other, fresh }, cs.coroutines);
        Assert.False(other.IsDone);
    }
}

[Collection(ProcessStateCollection.Name)]
public class DelayInvokeTests : ShellLoopTest
{
    [Fact]
    public void RunsAfterScaledDelayOnce()
    {
        var go = new SceneObject("host");
        int runs = 0;
        go.DelayInvoke(0.5f, () => runs++);
        // Set after the call, so the delay must follow the time scale in force while frames pass.
        // Each 0.1 s frame adds 0.05 s of game time.
        Time.TimeScale = 0.5f;
        Frames(9, 0.1f); // 0.45 s of game time
        Assert.Equal(0, runs);
        // Eleven frames make 0.55 s, past the 0.5 s delay with room for rounding.
        Frames(2, 0.1f);
        Assert.Equal(1, runs);
        Frames(20, 0.1f);
        Assert.Equal(1, runs);
        Assert.Single(go.GetComponents<DelayInvokeBehaviour>());
    }

    [Fact]
    public void DestroyedObjectDropsItsPendingCalls()
    {
        var go = new SceneObject("host");
        int runs = 0;
        go.DelayInvoke(0.2f, () => runs++);
        go.DelayInvoke(0f, null); // an absent action is fine
        Frames(1);
        EngineObject.Destroy(go);
        // Three seconds pass, far beyond the 0.2 s delay, so a call that outlived its object would
        // have shown up.
        Frames(30, 0.1f);
        Assert.Equal(0, runs);
    }
}

[Collection(ProcessStateCollection.Name)]
public class ThreadManagerTests : ShellLoopTest
{
    [Fact]
    public void PoolWorkReportsBackOnTheMainThreadInPostingOrder()
    {
        // The test thread is the one that steps the frames, so it counts as the main thread here.
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(int value, int thread)>();
        var done = new ManualResetEventSlim();
        ThreadManager.RunThread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop shares one variable between closures; without this copy the posted
                // actions could all see a later value.
                int v = i;
                ThreadManager.RunMainThread(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
            done.Set();
        });
        Assert.True(done.Wait(10_000));
        // All 100 actions are posted by now, so an empty list proves that none ran on the pool
        // thread. They run only inside Frames, which is why the list needs no lock.
        Assert.Empty(seen);
        Frames(1);
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.value));
        Assert.All(seen, s => Assert.Equal(main, s.thread));
        Assert.NotNull(SceneObject.Find("ThreadManager"));
    }

    [Fact]
    public void ActionsPostedDuringADrainRunNextFrameAndPostersNeverWaitForIt()
    {
        var order = new List<string>();
        _ = ThreadManager.Instance;
        bool posterFinishedDuringAction = false;
        ThreadManager.RunMainThread(() =>
        {
            order.Add($"a@{Time.FrameCount}");
            // From the main thread: goes into the next drain.
            ThreadManager.RunMainThread(() => order.Add($"nested@{Time.FrameCount}"));
            // A pool thread posting while this action runs is not held up by the drain.
            var released = new ManualResetEventSlim();
            var t = new Thread(() => { ThreadManager.RunMainThread(() => order.Add($"pool@{Time.FrameCount}")); released.Set(); });
            t.Start();
            // If the drain held the queue's lock while running actions, the poster would block on
            // it and this wait would time out and return false.
            posterFinishedDuringAction = released.Wait(5000);
        });
        Frames(1);
        Assert.True(posterFinishedDuringAction, "a poster waited for the running drain");
        Frames(1);
        // The nested action is posted before the thread starts, so it comes first in frame 2.
        Assert.Equal(new[] { "a@1", "nested@2", "pool@2" }, order);
    }

    [Fact]
    public void ThrowingActionEndsTheDrainWithoutLosingOrRepeatingOthers()
    {
        var ran = new List<int>();
        _ = ThreadManager.Instance;
        ThreadManager.RunMainThread(() => ran.Add(1));
        ThreadManager.RunMainThread(() => { ran.Add(2); throw new InvalidOperationException("action failed"); });
        ThreadManager.RunMainThread(() => ran.Add(3));
        ThreadManager.RunMainThread(() => ran.Add(4));
        Frames(1);
        // The throw ends this frame's drain after action 2; actions 3 and 4 stay queued.
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Contains(Logged, l => l.type == LogType.Exception && l.msg.Contains("action failed"));

        ThreadManager.RunMainThread(() => ran.Add(5));
        Frames(1);
        // The leftovers run ahead of the later action 5, and action 2 is not retried.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ran);
        Frames(2);
        Assert.Equal(5, ran.Count);
        Assert.Equal(0, ThreadManager.Instance.PendingCount);
    }

    [Fact]
    public void RunMainThreadBeforeTheQueueObjectExistsCreatesItAndRunsTheAction()
    {
        Assert.Null(SceneObject.Find("ThreadManager"));
        var ran = new List<string>();
        // From another thread first: it waits in the queue (a pool thread cannot make scene objects).
        var t = new Thread(() => ThreadManager.RunMainThread(() => ran.Add("worker")));
        t.Start();
        // Joining makes sure that "worker" is queued before "main", which the order check below
        // depends on.
        t.Join();
        ThreadManager.RunMainThread(() => ran.Add("main"));
        Assert.NotNull(SceneObject.Find("ThreadManager"));
        Frames(1);
        Assert.Equal(new[] { "worker", "main" }, ran);
        Assert.DoesNotContain(Logged, l => l.type == LogType.Error);
    }

    [Fact]
    public void ThrowingPoolWorkIsLoggedNotFatal()
    {
        var done = new ManualResetEventSlim();
        // The finally block signals before the exception leaves the delegate, so done does not yet
        // mean that the failure was logged.
        ThreadManager.RunThread(() => { try { throw new InvalidOperationException("pool failed"); } finally { done.Set(); } });
        Assert.True(done.Wait(5000));
        // Polls for the log entry up to 100 times with 10 ms pauses, about one second, stepping a
        // frame each time.
        for (int i = 0; i < 100 && !Logged.Any(l => l.msg.Contains("pool failed")); i++)
        {
            Thread.Sleep(10);
            Frames(1);
        }
        Assert.Contains(Logged, l => l.type == LogType.Exception && l.msg.Contains("pool failed"));
    }
}
