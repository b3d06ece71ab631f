using System.Collections;

namespace Engine;

/// <summary>Anything a stepwise task can wait on: it resumes on the first frame on which IsDone is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// A load or transfer that stepwise tasks wait on (a file request, a bundle or asset load). One that
/// is already done when a task yields it costs the task no frame: the task goes on at once, in the
/// same step. Conditions (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>) and other waitables are
/// checked from the next frame on, whatever they read when yielded.
/// </summary>
public interface IOperation : IWaitable
{
}

/// <summary>Waits the given seconds of scaled game time. One instance may be yielded many times.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes on the first frame on which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool IsDone => _condition();
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile : IWaitable
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool IsDone => !_condition();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Absolute deadline on the scaled (or real) clock, used by the engine's own timers.</summary>
internal sealed class WaitUntilTime
{
    public WaitUntilTime(bool realtime) { Realtime = realtime; }
    public bool Realtime { get; }
    public float Until { get; set; }
}

/// <summary>Handle of a running stepwise task. It can be waited on by another task.</summary>
public sealed class Coroutine : IWaitable
{
    internal readonly IEnumerator routine;
    internal WaitKind waitKind;
    internal double waitUntil;
    internal IWaitable? waitOn;
    internal Coroutine? child;
    internal Coroutine? parent;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when stopped before it finished.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>True when a step threw (itself, or a nested task it was waiting for).</summary>
    public bool Failed { get; internal set; }

    internal void Finish() => IsDone = true;

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WasStopped = true;
        child?.Stop();
        Owner.ownCoroutines?.Remove(this);
        (routine as IDisposable)?.Dispose();
    }
}

internal enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Waitable,
    EndOfFrame,
    FixedUpdate,
}

/// <summary>Runs the stepwise tasks of the loop's behaviours.</summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineLoop _loop;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _afterFixed = new();

    public CoroutineScheduler(EngineLoop loop) { _loop = loop; }

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the object '{owner.Name}' is inactive or destroyed.");
            co.Finish();
            return co;
        }
        (owner.ownCoroutines ??= new List<Coroutine>()).Add(co);
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Resumes every task whose wait is over (once per frame, after the per-frame calls).</summary>
    public void RunFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.waitKind is WaitKind.EndOfFrame or WaitKind.FixedUpdate) continue;
            if (Ready(co)) Advance(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    public void RunEndOfFrame() => RunQueue(_endOfFrame);

    public void RunAfterFixed() => RunQueue(_afterFixed);

    private void RunQueue(List<Coroutine> queue)
    {
        if (queue.Count == 0) return;
        var batch = queue.ToArray();
        queue.Clear();
        foreach (var co in batch)
            if (!co.IsDone) Advance(co);
    }

    private bool Ready(Coroutine co)
    {
        switch (co.waitKind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.ScaledTime: return Time.Elapsed >= co.waitUntil;
            case WaitKind.RealTime: return _loop.RealTime >= co.waitUntil;
            case WaitKind.Waitable:
                try { return co.waitOn!.IsDone; }
                catch (Exception e)
                {
                    Log.Exception(e);
                    co.Stop();
                    return false;
                }
            default: return false;
        }
    }

    /// <summary>
    /// How many finished operations in a row a task may go past within one step; past that it waits
    /// for the next frame, so a task that keeps yielding finished operations still gives the frame back.
    /// </summary>
    internal const int MaxOperationsAtOnce = 16;

    private void Advance(Coroutine co)
    {
        for (int atOnce = 0; ; atOnce++)
        {
            bool more;
            try
            {
                more = co.routine.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                // A failure ends the task and every task that was waiting for it as a nested step:
                // a sequence does not go on past a step that failed.
                for (var c = co; c is not null; c = c.parent)
                {
                    c.Failed = true;
                    c.Stop();
                }
                return;
            }
            if (co.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                co.Finish();
                co.Owner.ownCoroutines?.Remove(co);
                // A task waiting on this one as a nested step goes on in the same frame.
                var parent = co.parent;
                if (parent is not null && !parent.IsDone && ReferenceEquals(parent.waitOn, co)) Advance(parent);
                return;
            }
            SetWait(co, co.routine.Current);
            // An operation that is already done costs no frame (see IOperation).
            if (atOnce >= MaxOperationsAtOnce || co.waitKind != WaitKind.Waitable || co.waitOn is not IOperation op || !DoneNow(op)) return;
        }
    }

    /// <summary>Whether the operation reads as done; one that throws is left to the frame's check, which logs and stops the task.</summary>
    private static bool DoneNow(IOperation op)
    {
        try { return op.IsDone; }
        catch (Exception) { return false; }
    }

    private void SetWait(Coroutine co, object? yielded)
    {
        co.waitOn = null;
        switch (yielded)
        {
            case null:
                co.waitKind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                co.waitKind = WaitKind.ScaledTime;
                co.waitUntil = Time.Elapsed + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.waitKind = WaitKind.RealTime;
                co.waitUntil = _loop.RealTime + w.Seconds;
                break;
            case WaitUntilTime w:
                co.waitKind = w.Realtime ? WaitKind.RealTime : WaitKind.ScaledTime;
                co.waitUntil = w.Until;
                break;
            case WaitForEndOfFrame:
                co.waitKind = WaitKind.EndOfFrame;
                _endOfFrame.Add(co);
                break;
            case WaitForFixedUpdate:
                co.waitKind = WaitKind.FixedUpdate;
                _afterFixed.Add(co);
                break;
            // Waitable first: operations that are also enumerators are polled, not run as tasks.
            case IWaitable waitable:
                co.waitKind = WaitKind.Waitable;
                co.waitOn = waitable;
                break;
            case IEnumerator nested:
                var child = Start(co.Owner, nested);
                child.parent = co;
                co.child = child;
                co.waitKind = WaitKind.Waitable;
                co.waitOn = child;
                break;
            default:
                // Anything else is treated like a plain yield.
                co.waitKind = WaitKind.NextFrame;
                break;
        }
    }
}
