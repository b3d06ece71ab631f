/*
 * Builds tweens whose values go to a callback instead of an object's property, computes eased
 * values without a tween, and bundles settings to stamp onto many tweens. The tween factories take
 * an instance from Tweens.Create, set it up with the callback and end value, and only then write
 * the start value. TweenParams is filled through chained setters, starting from the defaults held
 * in Tweens, and ApplyTo copies its contents to a tween. Its shared instance is looked up through
 * the current EngineContext, so its contents carry over between uses within one loop.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of values that live nowhere but in a callback, and calls after a delay.</summary>
public static class VirtualTween
{
    /// <summary>Calls <paramref name="onVirtualUpdate"/> with a number going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static FloatTweener Float(float from, float to, float duration, Action<float> onVirtualUpdate)
    {
        var t = Tweens.Create<FloatTweener>();
        // A virtual tween has no stored value to start from, so null goes in first and the start
        // is supplied by hand: startValue holds it and hasManualStart marks it as given.
        t.SetupCustom(null!, onVirtualUpdate, to, duration);
        t.startValue = from;
        t.hasManualStart = true;
        return t;
    }

    /// <summary>Calls <paramref name="onVirtualUpdate"/> with a vector going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector3Tweener Vector3(Vector3 from, Vector3 to, float duration, Vector3Callback onVirtualUpdate)
    {
        var t = Tweens.Create<Vector3Tweener>();
        // The lambda adapts Vector3Callback to the delegate type SetupCustom takes. A null
        // callback is passed on as null, since wrapping it would give a non-null delegate that
        // throws when called.
        t.SetupCustom(null!, onVirtualUpdate is null ? null! : v => onVirtualUpdate(v), to, duration);
        t.startValue = from;
        t.hasManualStart = true;
        return t;
    }

    /// <summary>Calls <paramref name="onVirtualUpdate"/> with a 2-D vector going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector2Tweener Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> onVirtualUpdate)
    {
        var t = Tweens.Create<Vector2Tweener>();
        t.SetupCustom(null!, onVirtualUpdate, to, duration);
        t.startValue = from;
        t.hasManualStart = true;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (unscaled time unless <paramref name="ignoreTimeScale"/> is false).</summary>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        var s = Tweens.Sequence();
        // A negative delay counts as none: -2 puts the callback at time 0.
        s.InsertCallback(Math.Max(0, delay), callback);
        s.SetUpdate(UpdateType.Normal, ignoreTimeScale);
        // With no delay the length is set to 0 outright, after the callback has been inserted.
        if (delay <= 0) s.duration = 0;
        return s;
    }

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="lifetimePercentage"/> (0..1).</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        from + (to - from) * EaseMath.Evaluate(easeType, lifetimePercentage, 1, Tweens.defaultEaseOvershootOrAmplitude, Tweens.defaultEasePeriod);

    /// <summary>
    /// The duration passed is 1, so the percentage serves as the elapsed time. From 10 to 20, an
    /// eased fraction of 0.5 gives 15, and a fraction above 1 goes past the end value.
    /// </summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType, float overshoot) =>
        from + (to - from) * EaseMath.Evaluate(easeType, lifetimePercentage, 1, overshoot, Tweens.defaultEasePeriod);

    /// <summary>
    /// The curve is turned into an ease function on every call; the two trailing arguments are
    /// passed as 0.
    /// </summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, AnimationCurve curve) =>
        from + (to - from) * EaseFactory.FromCurve(curve)(lifetimePercentage, 1, 0, 0);

    /// <summary>
    /// One eased fraction scales all three components, so the result stays on the straight line
    /// through both points.
    /// </summary>
    public static Vector3 EasedValue(Vector3 from, Vector3 to, float lifetimePercentage, Ease easeType) =>
        from + (to - from) * EaseMath.Evaluate(easeType, lifetimePercentage, 1, Tweens.defaultEaseOvershootOrAmplitude, Tweens.defaultEasePeriod);
}

/// <summary>A set of tween settings to give many tweens at once (<see cref="TweenSettingsExtensions.SetAs(Tween, TweenParams)"/>).</summary>
public sealed class TweenParams
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static TweenParamsShared State => EngineContext.Current.Get<TweenParamsShared>();

    /// <summary>A shared instance for quick use; <see cref="Clear"/> it before filling.</summary>
    public static TweenParams Params => State.Params;

    public object? id;
    public object? target;
    public UpdateType updateType;
    public bool isIndependentUpdate;
    public TweenCallback? onStart, onPlay, onRewind, onUpdate, onStepComplete, onComplete, onKill, onPause;
    public bool isRecyclable;
    public bool isSpeedBased;
    /// <summary>
    /// The initial values on these fields are overwritten by Clear, which the constructor runs, so
    /// a new default has to be set there to take effect.
    /// </summary>
    public bool autoKill = true;
    public int loops = 1;
    public LoopType loopType;
    public float delay;
    public bool isRelative;
    /// <summary>
    /// Unset tells ApplyTo to leave the tween's own ease settings alone.
    /// </summary>
    public Ease easeType = Ease.Unset;
    public EaseFunction? customEase;
    public float easeOvershootOrAmplitude = EaseMath.DefaultOvershoot;
    public float easePeriod;

    /// <summary>
    /// Defaults are read from Tweens at this moment; changing them later reaches an existing
    /// instance only through another Clear.
    /// </summary>
    public TweenParams() { Clear(); }

    public TweenParams Clear()
    {
        id = target = null;
        updateType = Tweens.defaultUpdateType;
        isIndependentUpdate = Tweens.defaultTimeScaleIndependent;
        onStart = onPlay = onRewind = onUpdate = onStepComplete = onComplete = onKill = onPause = null;
        isRecyclable = Tweens.defaultRecyclable;
        isSpeedBased = false;
        autoKill = Tweens.defaultAutoKill;
        loops = 1;
        loopType = Tweens.defaultLoopType;
        delay = 0;
        isRelative = false;
        easeType = Ease.Unset;
        customEase = null;
        easeOvershootOrAmplitude = Tweens.defaultEaseOvershootOrAmplitude;
        easePeriod = Tweens.defaultEasePeriod;
        return this;
    }

    public TweenParams SetAutoKill(bool autoKillOnCompletion = true) { autoKill = autoKillOnCompletion; return this; }
    public TweenParams SetId(object? value) { id = value; return this; }
    public TweenParams SetTarget(object? value) { target = value; return this; }
    /// <summary>
    /// Any negative count is stored as -1 and 0 becomes 1: -5 gives -1, 0 gives 1, 3 stays 3.
    /// Writing the loops field directly skips this.
    /// </summary>
    public TweenParams SetLoops(int value, LoopType type = LoopType.Restart) { loops = value < 0 ? -1 : Math.Max(1, value); loopType = type; return this; }
    /// <summary>
    /// Dropping customEase keeps an earlier curve or function from lingering beside a named ease.
    /// Omitted arguments take the constants in this signature, not the Tweens defaults that Clear
    /// uses.
    /// </summary>
    public TweenParams SetEase(Ease ease, float overshootOrAmplitude = EaseMath.DefaultOvershoot, float period = 0)
    {
        easeType = ease; easeOvershootOrAmplitude = overshootOrAmplitude; easePeriod = period; customEase = null; return this;
    }
    public TweenParams SetEase(AnimationCurve curve) { easeType = Ease.Custom; customEase = EaseFactory.FromCurve(curve); return this; }
    public TweenParams SetEase(EaseFunction function) { easeType = Ease.Custom; customEase = function; return this; }
    public TweenParams SetRecyclable(bool recyclable = true) { isRecyclable = recyclable; return this; }
    public TweenParams SetUpdate(bool independent) { isIndependentUpdate = independent; return this; }
    /// <summary>
    /// Leaving out the second argument sets independence to false, whereas the overload above keeps
    /// the update type as it was.
    /// </summary>
    public TweenParams SetUpdate(UpdateType type, bool independent = false) { updateType = type; isIndependentUpdate = independent; return this; }
    /// <summary>
    /// Stored as given; a negative delay is raised to 0 only when applied.
    /// </summary>
    public TweenParams SetDelay(float value) { delay = value; return this; }
    public TweenParams SetRelative(bool relative = true) { isRelative = relative; return this; }
    public TweenParams SetSpeedBased(bool speedBased = true) { isSpeedBased = speedBased; return this; }
    /// <summary>
    /// The callback setters replace what was stored rather than adding to it, and null removes it.
    /// </summary>
    public TweenParams OnStart(TweenCallback? a) { onStart = a; return this; }
    public TweenParams OnPlay(TweenCallback? a) { onPlay = a; return this; }
    public TweenParams OnRewind(TweenCallback? a) { onRewind = a; return this; }
    public TweenParams OnUpdate(TweenCallback? a) { onUpdate = a; return this; }
    public TweenParams OnStepComplete(TweenCallback? a) { onStepComplete = a; return this; }
    public TweenParams OnComplete(TweenCallback? a) { onComplete = a; return this; }
    public TweenParams OnKill(TweenCallback? a) { onKill = a; return this; }
    public TweenParams OnPause(TweenCallback? a) { onPause = a; return this; }

    /// <summary>
    /// Values are copied, so one instance can serve many tweens and later changes to it don't reach
    /// those already set. An inactive tween is left untouched.
    /// </summary>
    internal void ApplyTo(Tween t)
    {
        if (!t.active) return;
        t.fast = false;
        t.id = id;
        // The id is overwritten even by null, but the target only when one was set, so a tween
        // keeps its own target otherwise.
        if (target is not null) t.target = target;
        Tweens.ChangeUpdateType(t, updateType, isIndependentUpdate);
        // All eight callbacks are replaced, nulls included: an onComplete already on the tween is
        // lost if none is set here.
        t.onStart = onStart; t.onPlay = onPlay; t.onRewind = onRewind; t.onUpdate = onUpdate;
        t.onStepComplete = onStepComplete; t.onComplete = onComplete; t.onKill = onKill; t.onPause = onPause;
        t.isRecyclable = isRecyclable;
        // Speed basis, relativity and delay are taken only before the tween's startup; afterwards
        // they are skipped without notice, while the remaining settings still apply.
        if (!t.startupDone)
        {
            t.isSpeedBased = isSpeedBased;
            t.isRelative = isRelative;
            t.delay = Math.Max(0, delay);
        }
        t.autoKill = autoKill;
        t.loops = loops;
        t.loopType = loopType;
        // The four ease fields go together, so an overshoot or period set without an ease type has
        // no effect.
        if (easeType != Ease.Unset)
        {
            t.easeType = easeType;
            t.customEase = customEase;
            t.easeOvershootOrAmplitude = easeOvershootOrAmplitude;
            t.easePeriod = easePeriod;
        }
    }
}

/// <summary>The per-loop state of <see cref="TweenParams"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class TweenParamsShared
{
    /// <summary>
    /// The reference is fixed but the contents are not: settings from one use stay until Clear is
    /// called.
    /// </summary>
    public readonly TweenParams Params = new();
}
