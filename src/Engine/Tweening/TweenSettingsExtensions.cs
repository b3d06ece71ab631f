namespace Engine.Tweening;

/// <summary>
/// Settings of tweens (chainable: each returns the tween it was given), and the building of sequences.
/// Each setting has a generic twin that keeps the tween's own type for C# callers; scripts call the plain one.
/// </summary>
public static class TweenSettingsExtensions
{
    private static void SetLoopsCore(Tween t, int loops, LoopType? type)
    {
        if (t.startupDone && t.isSequenced) return;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (type is { } lt) t.loopType = lt;
        if (t.parentSequence is { } parent) parent.RecomputeDuration();
    }

    private static void SetAxes(Tweener t, AxisConstraint axes)
    {
        switch (t)
        {
            case Vector2Tweener v2: v2.axisConstraint = axes; break;
            case Vector3Tweener v3: v3.axisConstraint = axes; break;
            case Vector4Tweener v4: v4.axisConstraint = axes; break;
        }
    }

    /// <summary>Kills the tween when it completes (the default), or keeps it for replays.</summary>
    public static Tween SetAutoKill(this Tween t, bool autoKillOnCompletion = true)
    {
        if (t is null) return t!;
        t.fast = false;
        t.autoKill = autoKillOnCompletion;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween { SetAutoKill((Tween)t, autoKillOnCompletion); return t; }

    /// <summary>An id to find the tween by (any object: a string, a number).</summary>
    public static Tween SetId(this Tween t, object? id)
    {
        if (t is null) return t!;
        t.fast = false;
        t.id = id;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween { SetId((Tween)t, id); return t; }

    /// <summary>The object the tween belongs to: kills by target find it, and its destruction kills the tween.</summary>
    public static Tween SetTarget(this Tween t, object? target)
    {
        if (t is null) return t!;
        t.fast = false;
        t.target = target;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween { SetTarget((Tween)t, target); return t; }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever).</summary>
    public static Tween SetLoops(this Tween t, int loops)
    {
        if (t is null) return t!;
        t.fast = false;
        SetLoopsCore(t, loops, null);
        return t;
    }

    public static T SetLoops<T>(this T t, int loops) where T : Tween { SetLoops((Tween)t, loops); return t; }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever) with the loop type.</summary>
    public static Tween SetLoops(this Tween t, int loops, LoopType loopType)
    {
        if (t is null) return t!;
        t.fast = false;
        SetLoopsCore(t, loops, loopType);
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween { SetLoops((Tween)t, loops, loopType); return t; }

    /// <summary>The ease.</summary>
    public static Tween SetEase(this Tween t, Ease ease)
    {
        if (t is null) return t!;
        t.fast = false;
        var defaults = t.tweens ?? Tweens.State;
        t.easeType = ease; t.customEase = null; t.easeOvershootOrAmplitude = defaults.defaultEaseOvershootOrAmplitude; t.easePeriod = defaults.defaultEasePeriod;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween { SetEase((Tween)t, ease); return t; }

    /// <summary>The ease with the overshoot of back eases (the number of flashes of flash eases).</summary>
    public static Tween SetEase(this Tween t, Ease ease, float overshoot)
    {
        if (t is null) return t!;
        t.fast = false;
        t.easeType = ease; t.customEase = null; t.easeOvershootOrAmplitude = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween { SetEase((Tween)t, ease, overshoot); return t; }

    /// <summary>The ease with the amplitude and period of elastic eases.</summary>
    public static Tween SetEase(this Tween t, Ease ease, float amplitude, float period)
    {
        if (t is null) return t!;
        t.fast = false;
        t.easeType = ease; t.customEase = null; t.easeOvershootOrAmplitude = amplitude; t.easePeriod = period;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween { SetEase((Tween)t, ease, amplitude, period); return t; }

    /// <summary>Eases along an animation curve over the curve's time span.</summary>
    public static Tween SetEase(this Tween t, AnimationCurve curve)
    {
        if (t is null) return t!;
        t.fast = false;
        if (curve is null) return t; t.easeType = Ease.Custom; t.customEase = EaseFactory.FromCurve(curve);
        return t;
    }

    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween { SetEase((Tween)t, curve); return t; }

    /// <summary>Eases with a function (a Lua function works).</summary>
    public static Tween SetEase(this Tween t, EaseFunction customEase)
    {
        if (t is null) return t!;
        t.fast = false;
        if (customEase is null) return t; t.easeType = Ease.Custom; t.customEase = customEase;
        return t;
    }

    public static T SetEase<T>(this T t, EaseFunction customEase) where T : Tween { SetEase((Tween)t, customEase); return t; }

    /// <summary>Returns the tween to the pool when it is killed (a kept reference then points at its next use).</summary>
    public static Tween SetRecyclable(this Tween t, bool recyclable = true)
    {
        if (t is null) return t!;
        t.fast = false;
        t.isRecyclable = recyclable;
        return t;
    }

    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween { SetRecyclable((Tween)t, recyclable); return t; }

    /// <summary>Runs on unscaled time when true.</summary>
    public static Tween SetUpdate(this Tween t, bool isIndependentUpdate)
    {
        if (t is null) return t!;
        t.fast = false;
        Tweens.ChangeUpdateType(t, t.updateType, isIndependentUpdate);
        return t;
    }

    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { SetUpdate((Tween)t, isIndependentUpdate); return t; }

    /// <summary>The pass of the frame that advances the tween, and unscaled time when true.</summary>
    public static Tween SetUpdate(this Tween t, UpdateType updateType, bool isIndependentUpdate = false)
    {
        if (t is null) return t!;
        t.fast = false;
        Tweens.ChangeUpdateType(t, updateType, isIndependentUpdate);
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween { SetUpdate((Tween)t, updateType, isIndependentUpdate); return t; }

    /// <summary>Waits this many seconds before starting.</summary>
    public static Tween SetDelay(this Tween t, float delay)
    {
        if (t is null) return t!;
        t.fast = false;
        if (!t.isSequenced && !t.startupDone) { t.delay = Math.Max(0, delay); if (t.parentSequence is null) { t.delayComplete = false; t.elapsedDelay = 0; } }
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween { SetDelay((Tween)t, delay); return t; }

    /// <summary>The duration given is a speed (units per second) instead; not inside sequences.</summary>
    public static Tween SetSpeedBased(this Tween t, bool isSpeedBased = true)
    {
        if (t is null) return t!;
        t.fast = false;
        if (!t.startupDone) t.isSpeedBased = isSpeedBased;
        return t;
    }

    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween { SetSpeedBased((Tween)t, isSpeedBased); return t; }

    /// <summary>The end value is added to the start value.</summary>
    public static Tween SetRelative(this Tween t, bool isRelative = true)
    {
        if (t is null) return t!;
        t.fast = false;
        if (!t.startupDone) t.isRelative = isRelative;
        return t;
    }

    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { SetRelative((Tween)t, isRelative); return t; }

    /// <summary>This tween's own speed factor.</summary>
    public static Tween SetTimeScale(this Tween t, float timeScale)
    {
        if (t is null) return t!;
        t.fast = false;
        t.timeScale = float.IsNaN(timeScale) || timeScale < 0 ? 0 : timeScale;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float timeScale) where T : Tween { SetTimeScale((Tween)t, timeScale); return t; }

    /// <summary>Called once, when the tween first starts after its delay.</summary>
    public static Tween OnStart(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onStart = action;
        return t;
    }

    public static T OnStart<T>(this T t, TweenCallback? action) where T : Tween { OnStart((Tween)t, action); return t; }

    /// <summary>Called each time the tween starts playing.</summary>
    public static Tween OnPlay(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onPlay = action;
        return t;
    }

    public static T OnPlay<T>(this T t, TweenCallback? action) where T : Tween { OnPlay((Tween)t, action); return t; }

    /// <summary>Called each time the tween advances.</summary>
    public static Tween OnUpdate(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onUpdate = action;
        return t;
    }

    public static T OnUpdate<T>(this T t, TweenCallback? action) where T : Tween { OnUpdate((Tween)t, action); return t; }

    /// <summary>Called at the end of each loop.</summary>
    public static Tween OnStepComplete(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onStepComplete = action;
        return t;
    }

    public static T OnStepComplete<T>(this T t, TweenCallback? action) where T : Tween { OnStepComplete((Tween)t, action); return t; }

    /// <summary>Called when the tween reaches its end.</summary>
    public static Tween OnComplete(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onComplete = action;
        return t;
    }

    public static T OnComplete<T>(this T t, TweenCallback? action) where T : Tween { OnComplete((Tween)t, action); return t; }

    /// <summary>Called when the tween is killed (also when its target was destroyed).</summary>
    public static Tween OnKill(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onKill = action;
        return t;
    }

    public static T OnKill<T>(this T t, TweenCallback? action) where T : Tween { OnKill((Tween)t, action); return t; }

    /// <summary>Called when the tween is rewound or played back to its start.</summary>
    public static Tween OnRewind(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onRewind = action;
        return t;
    }

    public static T OnRewind<T>(this T t, TweenCallback? action) where T : Tween { OnRewind((Tween)t, action); return t; }

    /// <summary>Called when the tween is paused.</summary>
    public static Tween OnPause(this Tween t, TweenCallback? action)
    {
        if (t is null) return t!;
        t.fast = false;
        t.onPause = action;
        return t;
    }

    public static T OnPause<T>(this T t, TweenCallback? action) where T : Tween { OnPause((Tween)t, action); return t; }

    /// <summary>Takes every setting of <paramref name="tweenParams"/>.</summary>
    public static Tween SetAs(this Tween t, TweenParams tweenParams)
    {
        if (t is null) return t!;
        t.fast = false;
        tweenParams?.ApplyTo(t);
        return t;
    }

    public static T SetAs<T>(this T t, TweenParams tweenParams) where T : Tween { SetAs((Tween)t, tweenParams); return t; }
    /// <summary>Plays from the end value given to the current value (which is set at once).</summary>
    public static Tweener From(this Tweener t)
    {
        if (t is null) return t!;
        t.fast = false;
        if (!t.startupDone && !t.isFrom) t.MakeFrom(false);
        return t;
    }

    public static T From<T>(this T t) where T : Tweener { From((Tweener)t); return t; }

    /// <summary>As From(), with the end value added to the current value when relative.</summary>
    public static Tweener From(this Tweener t, bool isRelative)
    {
        if (t is null) return t!;
        t.fast = false;
        if (!t.startupDone && !t.isFrom) t.MakeFrom(isRelative);
        return t;
    }

    public static T From<T>(this T t, bool isRelative) where T : Tweener { From((Tweener)t, isRelative); return t; }

    /// <summary>Rounds the values to whole numbers.</summary>
    public static Tweener SetSnapping(this Tweener t, bool snapping = true)
    {
        if (t is null) return t!;
        t.fast = false;
        t.snapping = snapping;
        return t;
    }

    public static T SetSnapping<T>(this T t, bool snapping = true) where T : Tweener { SetSnapping((Tweener)t, snapping); return t; }

    /// <summary>Rounds the values to whole numbers.</summary>
    public static Tweener SetOptions(this Tweener t, bool snapping)
    {
        if (t is null) return t!;
        t.fast = false;
        t.snapping = snapping;
        return t;
    }

    public static T SetOptions<T>(this T t, bool snapping) where T : Tweener { SetOptions((Tweener)t, snapping); return t; }

    /// <summary>Tweens only the axes given, and rounds when snapping.</summary>
    public static Tweener SetOptions(this Tweener t, AxisConstraint axisConstraint, bool snapping = false)
    {
        if (t is null) return t!;
        t.fast = false;
        SetAxes(t, axisConstraint); t.snapping = snapping;
        return t;
    }

    public static T SetOptions<T>(this T t, AxisConstraint axisConstraint, bool snapping = false) where T : Tweener { SetOptions((Tweener)t, axisConstraint, snapping); return t; }

    // ---- Sequences ----

    private static bool CanAdd(Sequence s, Tween t)
    {
        if (s is not { active: true } || t is not { active: true }) return false;
        if (t.isSequenced || ReferenceEquals(s, t))
        {
            Log.Warning("A tween can be in one sequence only, and a sequence cannot hold itself.");
            return false;
        }
        for (var p = s.parentSequence; p is not null; p = p.parentSequence)
            if (ReferenceEquals(p, t)) return false;
        if (s.startupDone && s.fullPosition > 0)
        {
            Log.Warning("Items cannot be added to a sequence that has started.");
            return false;
        }
        return true;
    }

    private static void Adopt(Sequence s, Tween t)
    {
        Tweens.RemoveFromList(t);
        t.isSequenced = true;
        t.parentSequence = s;
        t.isPlaying = true;
        t.playPending = false;
        t.isSpeedBased = false;
        if (t.loops < 0) t.loops = 1;
    }

    /// <summary>Adds <paramref name="t"/> at the end of the sequence.</summary>
    public static Sequence Append(this Sequence s, Tween t)
    {
        if (!CanAdd(s, t)) return s;
        Adopt(s, t);
        s.lastAppendStart = s.duration;
        s.InsertItem(s.duration, t);
        return s;
    }

    /// <summary>Adds <paramref name="t"/> at the start, moving everything else later.</summary>
    public static Sequence Prepend(this Sequence s, Tween t)
    {
        if (!CanAdd(s, t)) return s;
        Adopt(s, t);
        s.ShiftAll(t.SequencedDuration);
        s.InsertItem(0, t);
        s.lastAppendStart = 0;
        return s;
    }

    /// <summary>Adds <paramref name="t"/> to play with the item added last (at the same start time).</summary>
    public static Sequence Join(this Sequence s, Tween t)
    {
        if (!CanAdd(s, t)) return s;
        Adopt(s, t);
        s.InsertItem(s.lastAppendStart, t);
        return s;
    }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atPosition"/> seconds.</summary>
    public static Sequence Insert(this Sequence s, float atPosition, Tween t)
    {
        if (!CanAdd(s, t)) return s;
        Adopt(s, t);
        s.InsertItem(Math.Max(0, atPosition), t);
        return s;
    }

    public static Sequence AppendInterval(this Sequence s, float interval)
    {
        if (s is not { active: true } || interval <= 0) return s;
        s.lastAppendStart = s.duration;
        s.duration += interval;
        return s;
    }

    public static Sequence PrependInterval(this Sequence s, float interval)
    {
        if (s is not { active: true } || interval <= 0) return s;
        s.ShiftAll(interval);
        return s;
    }

    public static Sequence AppendCallback(this Sequence s, TweenCallback callback)
    {
        if (s is not { active: true } || callback is null) return s;
        s.lastAppendStart = s.duration;
        s.InsertItem(s.duration, Tweens.NewCallback(callback));
        return s;
    }

    public static Sequence PrependCallback(this Sequence s, TweenCallback callback)
    {
        if (s is not { active: true } || callback is null) return s;
        s.InsertItem(0, Tweens.NewCallback(callback));
        return s;
    }

    public static Sequence InsertCallback(this Sequence s, float atPosition, TweenCallback callback)
    {
        if (s is not { active: true } || callback is null) return s;
        s.InsertItem(Math.Max(0, atPosition), Tweens.NewCallback(callback));
        return s;
    }
}
