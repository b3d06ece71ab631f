namespace Engine.Tweening;

/// <summary>A tween callback (start, play, update, step complete, complete, kill, rewind, pause, or one inside a sequence).</summary>
public delegate void TweenCallback();

/// <summary>Something a sequence can hold at a time of its timeline: a tween or a callback.</summary>
public abstract class Sequenceable
{
    /// <summary>Where in its sequence's timeline this item starts (0 when not in a sequence).</summary>
    internal float sequencedPosition;

    public float SequencedPosition => sequencedPosition;
}

/// <summary>A callback placed at a time of a sequence.</summary>
public sealed class SequenceCallback : Sequenceable
{
    internal TweenCallback? callback;

    public TweenCallback? Callback => callback;
}

/// <summary>
/// Base of tweeners and sequences: timing (delay, duration, loops, direction), ease, callbacks, and
/// the state the engine loop advances. Every setting has an extension method in
/// <see cref="TweenSettingsExtensions"/>, every control one in <see cref="TweenExtensions"/>.
/// A recyclable tween goes back to the pool when it is killed; a reference kept after that points at
/// whatever tween uses the object next.
/// </summary>
public abstract class Tween : Sequenceable
{
    private EngineObject? _targetObject;

    /// <summary>The object the tween acts on; when it is an engine object that gets destroyed, the tween is killed.</summary>
    public object? target
    {
        get => (object?)_targetObject ?? _cb?.otherTarget;
        set
        {
            _targetObject = value as EngineObject;
            object? other = _targetObject is null ? value : null;
            if (CallbacksFor(other) is { } c) c.otherTarget = other;
        }
    }
    /// <summary>This tween's own speed factor (on top of <see cref="Tweens.timeScale"/>).</summary>
    public float timeScale = 1;

    /// <summary>
    /// What few tweens use or what a frame does not read (callbacks, id, custom ease, parent sequence), in
    /// an object of its own made on first use and kept when pooled, so running tweens stay small in memory.
    /// </summary>
    private sealed class Cold
    {
        public TweenCallback? onStart, onPlay, onStepComplete, onComplete, onKill, onRewind, onPause;
        public object? id;
        public object? otherTarget;
        public EaseFunction? customEase;
        public Sequence? parentSequence;
        public Delegate? getter, setter;
        public float delay, elapsedDelay;

        public void Clear()
        {
            onStart = onPlay = onStepComplete = onComplete = onKill = onRewind = onPause = null;
            id = otherTarget = null; customEase = null; parentSequence = null; getter = setter = null;
            delay = elapsedDelay = 0;
        }
    }

    private Cold? _cb;

    private Cold? CallbacksFor(object? value) => value is null ? _cb : _cb ??= new Cold();

    /// <summary>Anything to find the tween by (<see cref="Tweens.Kill(object, bool)"/> and the like).</summary>
    public object? id { get => _cb?.id; set { if (CallbacksFor(value) is { } c) c.id = value; } }

    internal EaseFunction? customEase { get => _cb?.customEase; set { if (CallbacksFor(value) is { } c) c.customEase = value; } }

    internal Sequence? parentSequence { get => _cb?.parentSequence; set { if (CallbacksFor(value) is { } c) c.parentSequence = value; } }

    /// <summary>Getter and setter of tweens of custom values.</summary>
    internal Delegate? customGetter { get => _cb?.getter; set { if (CallbacksFor(value) is { } c) c.getter = value; } }
    internal Delegate? customSetter { get => _cb?.setter; set { if (CallbacksFor(value) is { } c) c.setter = value; } }

    internal float delay
    {
        get => _cb?.delay ?? 0;
        set { if (CallbacksFor(value == 0 ? null : this) is { } c) c.delay = value; }
    }

    internal float elapsedDelay
    {
        get => _cb?.elapsedDelay ?? 0;
        set { if (CallbacksFor(value == 0 ? null : this) is { } c) c.elapsedDelay = value; }
    }

    public TweenCallback? onStart { get => _cb?.onStart; set { if (CallbacksFor(value) is { } c) c.onStart = value; } }
    public TweenCallback? onPlay { get => _cb?.onPlay; set { if (CallbacksFor(value) is { } c) c.onPlay = value; } }
    /// <summary>Read every frame, so kept with the running state.</summary>
    public TweenCallback? onUpdate;
    public TweenCallback? onStepComplete { get => _cb?.onStepComplete; set { if (CallbacksFor(value) is { } c) c.onStepComplete = value; } }
    public TweenCallback? onComplete { get => _cb?.onComplete; set { if (CallbacksFor(value) is { } c) c.onComplete = value; } }
    public TweenCallback? onKill { get => _cb?.onKill; set { if (CallbacksFor(value) is { } c) c.onKill = value; } }
    public TweenCallback? onRewind { get => _cb?.onRewind; set { if (CallbacksFor(value) is { } c) c.onRewind = value; } }
    public TweenCallback? onPause { get => _cb?.onPause; set { if (CallbacksFor(value) is { } c) c.onPause = value; } }

    internal UpdateType updateType;
    internal bool isIndependentUpdate;
    internal bool autoKill;
    internal bool isRecyclable;
    internal bool isSpeedBased;
    internal bool isRelative;
    internal bool isFrom;
    internal bool isBackwards;
    internal int loops = 1;
    internal LoopType loopType;
    internal float duration;
    internal Ease easeType;
    internal float easeOvershootOrAmplitude;
    internal float easePeriod;

    // Running state.
    internal bool active;
    internal bool isPlaying;
    internal bool isComplete;
    internal bool startupDone;
    internal bool startFired;
    internal bool playPending;
    internal bool delayComplete;
    internal bool isSequenced;
    internal bool recyclePending;
    /// <summary>Set by a tweener whose next frames can take its short path; cleared by every change of settings or play state.</summary>
    internal bool fast;
    internal float fullPosition;
    internal float position;
    internal int completedLoops;
    internal int listSlot = -1;
    internal UpdateType listType;

    protected Tween() { }

    /// <summary>The loop's tweens this tween was made by (and goes back to).</summary>
    internal TweenState? tweens;

    public abstract TweenType tweenType { get; }

    /// <summary>Clears every setting and state, as for a new tween (the pool calls this).</summary>
    internal virtual void Reset()
    {
        _targetObject = null; timeScale = 1; onUpdate = null;
        _cb?.Clear();
        var defaults = tweens ?? Tweens.State;
        updateType = defaults.defaultUpdateType;
        isIndependentUpdate = defaults.defaultTimeScaleIndependent;
        autoKill = defaults.defaultAutoKill;
        isRecyclable = defaults.defaultRecyclable;
        isSpeedBased = isRelative = isFrom = isBackwards = false;
        loops = 1; loopType = defaults.defaultLoopType;
        duration = 0;
        easeType = defaults.defaultEaseType;
        easeOvershootOrAmplitude = defaults.defaultEaseOvershootOrAmplitude;
        easePeriod = defaults.defaultEasePeriod;
        active = isPlaying = isComplete = startupDone = startFired = playPending = delayComplete = false;
        isSequenced = recyclePending = fast = false;
        fullPosition = position = 0;
        completedLoops = 0;
        sequencedPosition = 0;
    }

    /// <summary>Length of all loops (infinity for endless loops), without the delay.</summary>
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Length inside a sequence: delay plus every loop (an endless tween counts one loop there).</summary>
    internal float SequencedDuration => delay + duration * Math.Max(1, loops);

    /// <summary>Prepares the tween to run (reads start values); false when its target is gone.</summary>
    internal abstract bool Startup();

    /// <summary>Puts the tween's values at <paramref name="loopPosition"/> of loop <paramref name="loopIndex"/>; false when its target is gone.</summary>
    internal abstract bool ApplyAt(float loopPosition, int loopIndex, bool callbacks);

    /// <summary>True when the tween's target is an engine object that has been destroyed.</summary>
    internal bool TargetIsGone() => _targetObject is { IsDestroyed: true };

    /// <summary>Advances a playing tween by <paramref name="dt"/> seconds of its own time.</summary>
    internal virtual void Advance(float dt)
    {
        if (!active || !isPlaying) return;
        if (playPending)
        {
            playPending = false;
            Fire(onPlay);
            if (!active || !isPlaying) return;
        }
        if (!delayComplete)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
            delayComplete = true;
        }
        float to = isBackwards ? fullPosition - dt : fullPosition + dt;
        if (!GotoFull(to, true) || !active) return;
        if (isComplete && !isBackwards)
        {
            if (autoKill) Tweens.KillTween(this, false);
            else isPlaying = false;
        }
        else if (isBackwards && fullPosition <= 0)
        {
            isPlaying = false;
            Fire(onRewind);
        }
    }

    /// <summary>
    /// Moves to <paramref name="newFull"/> seconds into all loops, applying the values and, with
    /// <paramref name="callbacks"/>, firing start, update, step-complete and complete. False when the
    /// tween was killed on the way (its target is gone).
    /// </summary>
    internal bool GotoFull(float newFull, bool callbacks)
    {
        if (!startupDone)
        {
            if (TargetIsGone() || !Startup())
            {
                Tweens.KillTween(this, true);
                return false;
            }
            startupDone = true;
        }
        if (callbacks && !startFired)
        {
            startFired = true;
            Fire(onStart);
            if (!active) return false;
        }
        float total = FullDuration;
        if (float.IsNaN(newFull) || newFull < 0) newFull = 0;
        if (newFull > total) newFull = total;
        bool wasComplete = isComplete;
        int prevLoops = completedLoops;
        int newLoops;
        float pos;
        bool complete;
        if (duration <= 0)
        {
            newLoops = loops < 0 ? 1 : loops;
            pos = 0;
            complete = true;
            newFull = loops < 0 ? 0 : total;
        }
        else if (newFull >= total)
        {
            newLoops = loops;
            pos = duration;
            complete = true;
        }
        else
        {
            newLoops = (int)(newFull / duration);
            pos = newFull - newLoops * duration;
            if (pos < 0) pos = 0;
            complete = false;
        }
        fullPosition = newFull;
        completedLoops = newLoops;
        position = pos;
        isComplete = complete;
        int loopIndex = complete ? Math.Max(0, newLoops - 1) : newLoops;
        if (TargetIsGone() || !ApplyAt(pos, loopIndex, callbacks))
        {
            Tweens.KillTween(this, true);
            return false;
        }
        if (!callbacks) return true;
        Fire(onUpdate);
        // Sequences fire their loop ends between the loops' items themselves; the last one here.
        if (this is Sequence ? complete && !wasComplete : newLoops != prevLoops) Fire(onStepComplete);
        if (complete && !wasComplete) Fire(onComplete);
        return true;
    }

    /// <summary>Driven by a parent sequence: <paramref name="local"/> seconds from the start of this item (delay included).</summary>
    internal void GotoFromSequence(float local, bool callbacks)
    {
        float t = local - delay;
        if (t < 0)
        {
            if (!startupDone) return;
            t = 0;
        }
        if (startupDone && t == fullPosition && !(t == 0 && callbacks && !startFired)) return;
        GotoFull(t, callbacks);
    }

    /// <summary>Runs a callback; an exception in it is logged and the tween goes on.</summary>
    internal static void Fire(TweenCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A tween of one value from a start to an end value.</summary>
public abstract class Tweener : Tween
{
    internal bool snapping;
    internal bool hasManualStart;

    public override TweenType tweenType => TweenType.Tweener;

    internal override void Reset()
    {
        base.Reset();
        snapping = false;
        hasManualStart = false;
    }

    /// <summary>Eased progress of this tween at <paramref name="t"/> seconds into a loop.</summary>
    internal float EaseAt(float t)
    {
        if (customEase is not null)
        {
            try { return customEase(t, duration, easeOvershootOrAmplitude, easePeriod); }
            catch (Exception e)
            {
                Log.Exception(e);
                customEase = null;
                easeType = Ease.Linear;
            }
        }
        return EaseMath.Evaluate(easeType, t, duration, easeOvershootOrAmplitude, easePeriod);
    }

    /// <summary>Turns the tween into one from its end value to its current value; applies the start at once.</summary>
    internal abstract void MakeFrom(bool relative);

    internal override bool ApplyAt(float loopPosition, int loopIndex, bool callbacks)
    {
        float t = loopType == LoopType.Yoyo && (loopIndex & 1) == 1 ? duration - loopPosition : loopPosition;
        int increments = loopType == LoopType.Incremental ? loopIndex : 0;
        return Apply(EaseAt(t), increments, t);
    }

    /// <summary>Writes start + change * (<paramref name="increments"/> + <paramref name="eased"/>) to the target.</summary>
    internal abstract bool Apply(float eased, int increments, float loopTime);
}
