using System.Diagnostics;

namespace Engine;

/// <summary>Phases of a frame at which engine subsystems can hook in.</summary>
public enum FramePhase
{
    /// <summary>After the backend polled input, before per-frame calls (input and UI events).</summary>
    Input,
    /// <summary>After the stepwise tasks, before late per-frame calls.</summary>
    AfterCoroutines,
    /// <summary>After late per-frame calls, before drawing.</summary>
    BeforeRender,
    /// <summary>After each physics step's fixed calls.</summary>
    Physics,
    /// <summary>After drawing, before deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// The frame loop. A frame runs: time, queued log lines and scene loads, physics steps (fixed calls
/// every <see cref="Time.FixedDeltaTime"/>), input and UI events, messages to objects, Start calls,
/// per-frame calls, stepwise tasks, late calls, drawing, end-of-frame tasks, then deferred destroys.
/// The same loop runs windowed (desktop host) or headless (tests step it with a controlled clock).
/// Each loop owns an <see cref="EngineContext"/> with the state of its frame and of the modules
/// installed into it; loops in one process share none of it. The loop's context is current on the
/// flow that created the loop and is made current again by each <see cref="Step"/>.
/// </summary>
public sealed class EngineLoop : IDisposable
{

    private readonly BehaviourList _update = new(BehaviourList.ListKind.Update);
    private readonly BehaviourList _late = new(BehaviourList.ListKind.Late);
    private readonly BehaviourList _fixed = new(BehaviourList.ListKind.Fixed);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<(EngineObject obj, float at)> _destroyQueue = new();
    private readonly List<(EngineObject obj, float at)> _destroyBatch = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly Func<double>? _realClock;
    private readonly FrameClock _time;
    private readonly List<IEngineModule> _modules = new();
    private double _manualRealTime;
    private double _fixedAccumulator;
    private bool _quitRequested;
    private bool _paused;
    private bool _disposed;

    /// <param name="backend">The platform: window, input and drawing; null runs with none (<see cref="NullBackend"/>).</param>
    /// <param name="realClock">Real seconds since start; null: the sum of the steps.</param>
    /// <param name="modules">The subsystems this loop runs, installed in this order (their hooks run in it).</param>
    public EngineLoop(IEngineBackend? backend = null, Func<double>? realClock = null, IEnumerable<IEngineModule>? modules = null)
    {
        Backend = backend ?? new NullBackend();
        _realClock = realClock;
        Context = new EngineContext(this);
        _time = Context.Time;
        Scenes = new SceneRegistry(this);
        Coroutines = new CoroutineScheduler(this);
        MainThread = Thread.CurrentThread;
        Context.MakeCurrent();
        Context.Started();
        if (modules is not null)
            foreach (var module in modules)
            {
                _modules.Add(module);
                module.Install(this);
            }
        Backend.Initialize(this);
    }

    /// <summary>The loop of this flow of control (see <see cref="EngineContext.Current"/>), or null.</summary>
    public static EngineLoop? Current => EngineContext.Running?.Loop;

    public static EngineLoop RequireCurrent() => Current ?? throw new InvalidOperationException("No engine loop is running.");

    /// <summary>True on the thread of the current loop.</summary>
    public static bool IsMainThread => EngineContext.Running?.Loop is { } loop && loop.MainThread == Thread.CurrentThread;

    /// <summary>The state of this loop and of its modules.</summary>
    public EngineContext Context { get; }

    /// <summary>The modules installed into this loop, in order.</summary>
    public IReadOnlyList<IEngineModule> Modules => _modules;

    /// <summary>The installed module of type <typeparamref name="T"/>, or null.</summary>
    public T? FindModule<T>() where T : class, IEngineModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    public Thread MainThread { get; }

    public IEngineBackend Backend { get; }

    public SceneRegistry Scenes { get; }

    internal CoroutineScheduler Coroutines { get; }

    /// <summary>Real seconds since the loop started: the clock given at creation, or the sum of the steps.</summary>
    public double RealTime => _realClock?.Invoke() ?? _manualRealTime;

    public bool QuitRequested => _quitRequested || Backend.CloseRequested;

    public bool IsPaused => _paused;

    public int ActiveUpdateCount => _update.Count;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Registers an action that runs every frame at <paramref name="phase"/>.</summary>
    public void AddHook(FramePhase phase, Action action)
    {
        if (!_hooks.TryGetValue(phase, out var list)) _hooks[phase] = list = new List<Action>();
        list.Add(action);
    }

    public void RemoveHook(FramePhase phase, Action action)
    {
        if (_hooks.TryGetValue(phase, out var list)) list.Remove(action);
    }

    /// <summary>Runs one frame that covers <paramref name="deltaSeconds"/> of real time.</summary>
    /// <summary>When the current (or last) frame's work began, in <see cref="Stopwatch"/> ticks: frame time measured from here leaves out the pacing wait between frames.</summary>
    public long FrameStartTimestamp { get; private set; }

    public void Step(float deltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineLoop));
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        if (_realClock is null) _manualRealTime += deltaSeconds;
        FrameStartTimestamp = Stopwatch.GetTimestamp();
        var before = Context.BeginStep();
        try { RunFrame(deltaSeconds); }
        finally { EngineContext.EndStep(before); }
    }

    private void RunFrame(float deltaSeconds)
    {
        // Time.
        var time = _time;
        float unscaled = Math.Min(deltaSeconds, time.MaximumDeltaTime);
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledElapsed += unscaled;
        float scaled = _paused ? 0 : unscaled * time.TimeScale;
        time.DeltaTime = scaled;
        time.Elapsed += scaled;

        Log.DeliverQueued(Context);
        if (Scenes.HasPending) Scenes.ProcessPending();

        // Physics steps: at most MaximumDeltaTime of them per frame, whatever the time scale (a huge
        // scale would otherwise run millions of steps, and past float precision never end).
        _fixedAccumulator += Math.Min(scaled, time.MaximumDeltaTime);
        if (time.FixedDeltaTime > 0)
        {
            time.InFixedTimeStep = true;
            time.DeltaTime = time.FixedDeltaTime;
            while (_fixedAccumulator >= time.FixedDeltaTime - 1e-6)
            {
                _fixedAccumulator -= time.FixedDeltaTime;
                time.FixedTime += time.FixedDeltaTime;
                RunPendingStarts();
                RunList(_fixed, BehaviourList.ListKind.Fixed);
                RunHooks(FramePhase.Physics);
                Coroutines.RunAfterFixed();
            }
            time.InFixedTimeStep = false;
            time.DeltaTime = scaled;
        }

        Backend.BeginFrame();
        RunHooks(FramePhase.Input);
        SceneMessages.Deliver(Context);

        RunPendingStarts();
        RunList(_update, BehaviourList.ListKind.Update);
        Coroutines.RunFrame();
        RunHooks(FramePhase.AfterCoroutines);
        RunList(_late, BehaviourList.ListKind.Late);
        RunHooks(FramePhase.BeforeRender);

        Backend.Render();
        Coroutines.RunEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        RunDestroys();
        _update.Compact();
        _late.Compact();
        _fixed.Compact();
    }

    /// <summary>
    /// Runs frames against real time until quit (or <paramref name="maxFrames"/> frames when positive),
    /// sleeping to keep <see cref="Application.TargetFrameRate"/>.
    /// </summary>
    public void Run(int maxFrames = 0, Action? afterFrame = null)
    {
        var sw = Stopwatch.StartNew();
        double last = sw.Elapsed.TotalSeconds;
        int frames = 0;
        while (!QuitRequested)
        {
            double now = sw.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
            frames++;
            afterFrame?.Invoke();
            if (maxFrames > 0 && frames >= maxFrames) break;
            int fps = Context.TargetFrameRate;
            if (fps > 0)
            {
                double frameEnd = now + 1.0 / fps;
                double wait = frameEnd - sw.Elapsed.TotalSeconds;
                if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
                while (sw.Elapsed.TotalSeconds < frameEnd) Thread.SpinWait(50);
            }
        }
    }

    /// <summary>Sends pause (true) or resume (false) to every active behaviour.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Context.IsFocused = !paused;
        ForEachActiveBehaviour(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Ends the loop: quit notifications, the settings store is saved, the backend shut down.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ForEachActiveBehaviour(b => b.CallOnApplicationQuit(), "OnApplicationQuit");
        SettingsStore.Save();
        // The world ends with its loop: every object is destroyed, so nothing of it reads as alive later.
        foreach (var scene in Scenes.LoadedScenesWithPersistent().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
            {
                try { root.DestroyNowInternal(); }
                catch (Exception e) { Log.Exception(e); }
            }
        try { Backend.Shutdown(); }
        catch (Exception e) { Log.Exception(e); }
        for (int i = _modules.Count - 1; i >= 0; i--)
        {
            try { _modules[i].Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
        Context.Ended();
    }

    private void ForEachActiveBehaviour(Action<Behaviour> action, string what)
    {
        foreach (var scene in Scenes.LoadedScenesWithPersistent().ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var b in root.GetComponentsInChildren<Behaviour>(false))
                    if (b.IsActiveAndEnabled) SafeCall(b, action, what);
    }

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        obj.IsDestroyPending = true;
        _destroyQueue.Add((obj, delay <= 0 ? float.NegativeInfinity : _time.Elapsed + delay));
    }

    private void RunDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        _destroyBatch.Clear();
        float now = _time.Elapsed;
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _destroyQueue[i];
            if (at <= now)
            {
                _destroyBatch.Add((obj, at));
                _destroyQueue.RemoveAt(i);
            }
        }
        for (int i = _destroyBatch.Count - 1; i >= 0; i--)
        {
            var obj = _destroyBatch[i].obj;
            if (obj.IsDestroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _destroyBatch.Clear();
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            SafeCall(b, static x => x.CallAwake(), "Awake");
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) NotifyEnable(b);
    }

    internal void NotifyEnable(Behaviour b)
    {
        if (b.enabledNotified) return;
        b.enabledNotified = true;
        SafeCall(b, static x => x.CallOnEnable(), "OnEnable");
        if (b.IsDestroyed || !b.enabledNotified) return;
        if (!b.started)
        {
            if (!b.startQueued)
            {
                b.startQueued = true;
                _pendingStart.Add(b);
            }
        }
        else AddToLists(b);
    }

    internal void NotifyDisable(Behaviour b)
    {
        if (!b.enabledNotified) return;
        b.enabledNotified = false;
        RemoveFromLists(b);
        SafeCall(b, static x => x.CallOnDisable(), "OnDisable");
    }

    private void AddToLists(Behaviour b)
    {
        if (b.kind.HasUpdate && b.updateSlot < 0) _update.Add(b);
        if (b.kind.HasLateUpdate && b.lateSlot < 0) _late.Add(b);
        if (b.kind.HasFixedUpdate && b.fixedSlot < 0) _fixed.Add(b);
    }

    internal void RemoveFromLists(Behaviour b)
    {
        if (b.updateSlot >= 0) _update.Remove(b);
        if (b.lateSlot >= 0) _late.Remove(b);
        if (b.fixedSlot >= 0) _fixed.Remove(b);
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _startBatch)
        {
            b.startQueued = false;
            if (b.IsDestroyed || b.started) continue;
            if (!b.enabledNotified)
            {
                // Disabled before its first frame: Start waits for the next enable.
                continue;
            }
            b.started = true;
            SafeCall(b, static x => x.CallStart(), "Start");
            if (!b.IsDestroyed && b.enabledNotified) AddToLists(b);
        }
        _startBatch.Clear();
    }

    // One tight loop per kind; the handler sits outside it and resumes after a behaviour that threw.
    private static void RunList(BehaviourList list, BehaviourList.ListKind kind)
    {
        var items = list.Items;
        int count = list.CountIncludingHoles;
        list.Iterating = true;
        int i = 0;
        while (i < count)
        {
            try
            {
                switch (kind)
                {
                    case BehaviourList.ListKind.Update:
                        for (; i < count; i++) items[i]?.CallUpdate();
                        break;
                    case BehaviourList.ListKind.Late:
                        for (; i < count; i++) items[i]?.CallLateUpdate();
                        break;
                    default:
                        for (; i < count; i++) items[i]?.CallFixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                i++;
            }
        }
        list.Iterating = false;
    }

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var list) || list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void SafeCall(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>
/// Behaviours on one per-frame list. Removal leaves a hole that is closed after the frame, so the
/// list can change while it is being walked; additions during a walk run from the next frame.
/// </summary>
internal sealed class BehaviourList
{
    public enum ListKind { Update, Late, Fixed }

    private readonly ListKind _kind;
    private Behaviour?[] _items = new Behaviour?[256];
    private int _count;
    private int _holes;

    public BehaviourList(ListKind kind) { _kind = kind; }

    public Behaviour?[] Items => _items;
    public int CountIncludingHoles => _count;
    public int Count => _count - _holes;
    public bool Iterating { get; set; }

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        SetSlot(b, _count);
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0 || Iterating) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            SetSlot(b, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => _kind switch
    {
        ListKind.Update => b.updateSlot,
        ListKind.Late => b.lateSlot,
        _ => b.fixedSlot,
    };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (_kind)
        {
            case ListKind.Update: b.updateSlot = slot; break;
            case ListKind.Late: b.lateSlot = slot; break;
            default: b.fixedSlot = slot; break;
        }
    }
}
