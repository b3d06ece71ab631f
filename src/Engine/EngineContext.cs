using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The state of one running engine: its loop, its frame clock and the state of every module installed
/// into it (input, drawing, UI, tweens, audio, ...), each in a slot of its own type. The static entry
/// points scripts call (<see cref="Time"/>, <c>Input</c>, <c>Stage</c>, <c>Timers</c>, <c>Tweens</c>,
/// <c>EventSystem.current</c>, ...) read the current context, so two loops in one process never see
/// each other's state.
/// <para>
/// The current context follows the flow of control (an <see cref="AsyncLocal{T}"/>): a loop makes its
/// context current when it is created and whenever it steps, and work that flow starts (threads,
/// tasks, timers, continuations) sees the same context. The current context is per flow and not per
/// thread because a loop's workers (web requests, downloads, the audio thread) must log into and post
/// messages to the loop that started them, and test threads are pooled. While a loop steps, its
/// thread also holds the context in a thread-static field, which the facades read first (the flow's
/// value costs a look-up in the execution context). Code outside any loop sees <see cref="Detached"/>,
/// a context with no loop.
/// </para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> s_current = new();
    // The context of the loop stepping on this thread right now: the same as the flow's, and cheaper
    // to read than the flow's; null outside a step.
    [ThreadStatic] private static EngineContext? t_stepping;
    // Where lines and messages go that a thread outside every loop's flow posts while one loop runs.
    private static volatile EngineContext? s_lastStarted;
    private static int s_slotCount;

    private object?[] _slots = new object?[Math.Max(16, s_slotCount)];
    private readonly object _slotLock = new();

    internal EngineContext(EngineLoop? loop)
    {
        Loop = loop;
    }

    /// <summary>The context of code that runs outside every loop (tools, tests that use no loop).</summary>
    public static EngineContext Detached { get; } = new(null);

    /// <summary>The context of this flow of control: its loop's, or <see cref="Detached"/>.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_stepping ?? s_current.Value ?? Detached;
    }

    /// <summary>The context of this flow's loop, or null outside every loop.</summary>
    public static EngineContext? Running => t_stepping ?? s_current.Value;

    /// <summary>
    /// Where lines and messages go that a thread posts: this flow's context while its loop runs; for a
    /// thread no loop's flow reaches (one started before the loop) the loop, when exactly one runs in
    /// the process; else <see cref="Detached"/> (a loop that ended hears nothing more, and with several
    /// loops none of them is guessed).
    /// </summary>
    public static EngineContext ForPosting
    {
        get
        {
            var flow = t_stepping ?? s_current.Value;
            if (flow is not null) return flow._ended ? Detached : flow;
            return Volatile.Read(ref s_running) == 1 ? s_lastStarted ?? Detached : Detached;
        }
    }

    private static int s_running;

    private volatile bool _ended;

    /// <summary>The loop that owns this context (null for <see cref="Detached"/>).</summary>
    public EngineLoop? Loop { get; }

    /// <summary>Frame time of this context's loop.</summary>
    public FrameClock Time { get; } = new();

    internal LogRoute Log { get; } = new();

    internal SceneMessageQueue Messages { get; } = new();

    // Application and screen facts that belong to one loop's window.
    internal int TargetFrameRate = -1;
    internal bool IsFocused = true;
    internal int ScreenWidth = 1334;
    internal int ScreenHeight = 750;
    internal float ScreenDpi = 96;

    /// <summary>Told when a transform with colliders moves (the loop's 2-D collision world, once it holds one).</summary>
    internal ITransformWatcher? TransformWatcher;

    /// <summary>Makes this context current for the rest of the calling flow (and what it starts).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
        if (t_stepping is not null) t_stepping = this;
    }

    /// <summary>Makes this context current until the returned scope is disposed, then restores the one before.</summary>
    public Scope Enter()
    {
        var scope = new Scope(s_current.Value, t_stepping);
        MakeCurrent();
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _before, _steppingBefore;
        internal Scope(EngineContext? before, EngineContext? steppingBefore) { _before = before; _steppingBefore = steppingBefore; }
        public void Dispose()
        {
            if (!ReferenceEquals(s_current.Value, _before)) s_current.Value = _before;
            t_stepping = _steppingBefore;
        }
    }

    /// <summary>The loop's step begins on this thread: this context is current (and quick to find) until <see cref="EndStep"/>.</summary>
    internal EngineContext? BeginStep()
    {
        var before = t_stepping;
        if (!ReferenceEquals(s_current.Value, this)) s_current.Value = this;
        t_stepping = this;
        return before;
    }

    internal static void EndStep(EngineContext? before) => t_stepping = before;

    internal void Started()
    {
        s_lastStarted = this;
        Interlocked.Increment(ref s_running);
    }

    internal void Ended()
    {
        if (_ended) return;
        _ended = true;
        Interlocked.Decrement(ref s_running);
        if (ReferenceEquals(s_lastStarted, this)) s_lastStarted = null;
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }

    /// <summary>This context's instance of <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        var slots = _slots;
        int i = Slot<T>.Index;
        if ((uint)i < (uint)slots.Length && slots[i] is { } found) return Unsafe.As<T>(found);
        return GetSlow<T>(i);
    }

    /// <summary>This context's instance of <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? Find<T>() where T : class
    {
        var slots = _slots;
        int i = Slot<T>.Index;
        return (uint)i < (uint)slots.Length ? slots[i] as T : null;
    }

    /// <summary>Sets this context's instance of <typeparamref name="T"/> (a module does this when it is installed); null clears it.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (_slotLock)
        {
            int i = Slot<T>.Index;
            if (i >= _slots.Length)
            {
                var grown = new object?[Math.Max(i + 1, _slots.Length * 2)];
                Array.Copy(_slots, grown, _slots.Length);
                _slots = grown;
            }
            _slots[i] = value;
        }
    }

    private T GetSlow<T>(int i) where T : class, new()
    {
        lock (_slotLock)
        {
            if (i < _slots.Length && _slots[i] is T made) return made;
            var value = new T();
            Set(value);
            return value;
        }
    }

    // One index per state type, given out the first time the type is asked for.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}
