using System.Numerics;
using Engine.Tweening;

namespace Engine.Widgets;

/// <summary>Easing curves of the UI tweener.</summary>
public enum EaseType
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut,
    BounceIn, BounceOut,
}

/// <summary>A tweened value: up to four numbers (a number, a point, a colour).</summary>
public struct TweenValue
{
    public float x, y, z, w;

    /// <summary>
    /// Components left out are 0 at both ends of a tween, so blending them yields 0 and a plain
    /// number can share the four-float path.
    /// </summary>
    public TweenValue(float x, float y = 0, float z = 0, float w = 0) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// The setter leaves z and w as they were.
    /// </summary>
    public Vector2 vec2 { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector4 vec4 { get => new(x, y, z, w); set { x = value.X; y = value.Y; z = value.Z; w = value.W; } }
    public Color color { get => new(x, y, z, w); set { x = value.r; y = value.g; z = value.b; w = value.a; } }

    /// <summary>
    /// The factor is not clamped here, so eases that overshoot carry through: from 10 to 20 with t
    /// = 1.1 gives 21.
    /// </summary>
    public static TweenValue Lerp(in TweenValue a, in TweenValue b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);
}

/// <summary>
/// The widget eases, evaluated by the tween library's functions. Each name keeps the curve the widget
/// package always gave it: back eases use the standard overshoot (1.70158) and elastic eases an
/// amplitude of 1 with a period of 0.3 (the tween library's own default amplitude for elastic eases
/// is the overshoot, which gives another wave), whatever the tween library's defaults are set to.
/// </summary>
public static class EaseManager
{
    private static readonly (Ease ease, float overshootOrAmplitude)[] s_eases = Table();

    private static (Ease, float)[] Table()
    {
        var t = new (Ease, float)[(int)EaseType.BounceOut + 1];
        void Set(EaseType w, Ease e, float s = 0) => t[(int)w] = (e, s);
        Set(EaseType.Linear, Ease.Linear);
        Set(EaseType.SineIn, Ease.InSine); Set(EaseType.SineOut, Ease.OutSine); Set(EaseType.SineInOut, Ease.InOutSine);
        Set(EaseType.QuadIn, Ease.InQuad); Set(EaseType.QuadOut, Ease.OutQuad); Set(EaseType.QuadInOut, Ease.InOutQuad);
        Set(EaseType.CubicIn, Ease.InCubic); Set(EaseType.CubicOut, Ease.OutCubic); Set(EaseType.CubicInOut, Ease.InOutCubic);
        Set(EaseType.QuartIn, Ease.InQuart); Set(EaseType.QuartOut, Ease.OutQuart); Set(EaseType.QuartInOut, Ease.InOutQuart);
        Set(EaseType.ExpoIn, Ease.InExpo); Set(EaseType.ExpoOut, Ease.OutExpo); Set(EaseType.ExpoInOut, Ease.InOutExpo);
        Set(EaseType.BackIn, Ease.InBack, EaseMath.DefaultOvershoot);
        Set(EaseType.BackOut, Ease.OutBack, EaseMath.DefaultOvershoot);
        Set(EaseType.BackInOut, Ease.InOutBack, EaseMath.DefaultOvershoot);
        Set(EaseType.ElasticIn, Ease.InElastic, 1);
        Set(EaseType.ElasticOut, Ease.OutElastic, 1);
        Set(EaseType.BounceIn, Ease.InBounce); Set(EaseType.BounceOut, Ease.OutBounce);
        return t;
    }

    /// <summary>The tween library's ease a widget ease names (a number outside the names is linear).</summary>
    public static Ease ToTweenEase(EaseType ease) => (uint)ease < (uint)s_eases.Length ? s_eases[(int)ease].ease : Ease.Linear;

    /// <summary>Eased progress at linear progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        if ((uint)ease >= (uint)s_eases.Length) return t;
        var (e, s) = s_eases[(int)ease];
        return EaseMath.Evaluate(e, t, s, 0);
    }
}

public delegate void TweenCallback();
public delegate void TweenCallback1(WidgetTweener tweener);

/// <summary>
/// One running tween of the UI tweener: from a start value to an end value over a duration, after a
/// delay, with an ease, repeats (yoyo optional), and update/complete callbacks. Tweeners are pooled:
/// do not keep one after it completed or was killed.
/// </summary>
public sealed class WidgetTweener
{
    internal TweenValue startValue, endValue;
    internal float duration, delay, elapsed;
    /// <summary>
    /// repeat counts the extra passes after the first, negative meaning endless; done counts the
    /// passes already finished, so it is 0 during the first.
    /// </summary>
    internal int repeat, done;
    internal bool yoyo, killed, completed, paused, ignoreTimeScale = true;
    internal EaseType ease = EaseType.QuadOut;
    internal object? target;
    internal TweenCallback1? onUpdate, onComplete1;
    internal TweenCallback? onComplete, onStart;
    /// <summary>
    /// Keeps onStart to one call per tween, on the first step after the delay has run out, however
    /// many passes follow.
    /// </summary>
    private bool _started;

    /// <summary>The current value.</summary>
    public TweenValue value;
    /// <summary>
    /// Change of value made by the latest Update, for callbacks that add movement instead of
    /// setting it.
    /// </summary>
    public TweenValue deltaValue;
    public object? userData;

    public object? Target => target;
    /// <summary>
    /// Progress within the current pass before easing; it stays 0 during the delay, and a zero
    /// duration reads as 1.
    /// </summary>
    public float normalizedTime => duration > 0 ? Math.Clamp(elapsed / duration, 0, 1) : 1;
    public bool isCompleted => completed;
    public bool isKilled => killed;

    /// <summary>
    /// Setters only store and return the same tweener for chaining. Stepping happens in UpdateAll,
    /// so settings chained directly onto To are in place before the first step.
    /// </summary>
    public WidgetTweener SetDelay(float d) { delay = d; return this; }
    public WidgetTweener SetDuration(float d) { duration = d; return this; }
    public WidgetTweener SetEase(EaseType e) { ease = e; return this; }
    /// <summary>Plays <paramref name="times"/> more times after the first (-1 forever); <paramref name="yoyoMode"/> goes back and forth.</summary>
    public WidgetTweener SetRepeat(int times, bool yoyoMode = false) { repeat = times; yoyo = yoyoMode; return this; }
    public WidgetTweener SetTarget(object? t) { target = t; return this; }
    public WidgetTweener SetUserData(object? d) { userData = d; return this; }
    public WidgetTweener SetPaused(bool p) { paused = p; return this; }
    public WidgetTweener SetIgnoreEngineTimeScale(bool v) { ignoreTimeScale = v; return this; }
    public WidgetTweener OnUpdate(TweenCallback1 cb) { onUpdate = cb; return this; }
    public WidgetTweener OnComplete(TweenCallback cb) { onComplete = cb; return this; }
    public WidgetTweener OnComplete(TweenCallback1 cb) { onComplete1 = cb; return this; }
    public WidgetTweener OnStart(TweenCallback cb) { onStart = cb; return this; }

    /// <summary>Stops; with <paramref name="complete"/> it jumps to the end value and runs the complete callback first.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed)
        {
            // An odd number of extra yoyo passes ends on a backward one: repeat 1 finishes at
            // startValue, repeat 2 at endValue. An endless yoyo has no last pass and takes
            // endValue.
            value = yoyo && repeat > 0 && repeat % 2 == 1 ? startValue : endValue;
            Invoke(onUpdate);
            Complete();
        }
        // The tweener stays in its list until the next sweep in UpdateAll, so code that walks the
        // lists has to check this flag.
        killed = true;
    }

    private void Complete()
    {
        // Set before the callbacks run, so a Kill(true) made from inside one does not complete the
        // tween a second time.
        completed = true;
        // Exceptions are logged here so that one failing callback does not stop the other tweens
        // of the frame; a throw in onComplete skips onComplete1.
        try { onComplete?.Invoke(); onComplete1?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Invoke(TweenCallback1? cb)
    {
        if (cb is null) return;
        try { cb(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Must reset every field, since a pooled instance still carries the callbacks, target and
    /// flags of its previous tween. A field added to the class needs its default restored here too.
    /// </summary>
    internal void Init(in TweenValue from, in TweenValue to, float d)
    {
        startValue = from; endValue = to; value = from; duration = d;
        delay = 0; elapsed = 0; repeat = 0; done = 0; yoyo = false; killed = false; completed = false; paused = false;
        ease = EaseType.QuadOut; target = null; onUpdate = null; onComplete = null; onComplete1 = null; onStart = null;
        userData = null; _started = false; ignoreTimeScale = true; deltaValue = default;
    }

    internal void Update(float dt)
    {
        if (paused || killed) return;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            // Time beyond the delay goes to the tween itself: a delay of 0.1 with a step of 0.25
            // leaves 0.15 to play.
            dt = -delay;
            delay = 0;
        }
        if (!_started)
        {
            _started = true;
            try { onStart?.Invoke(); } catch (Exception ex) { Log.Exception(ex); }
        }
        elapsed += dt;
        // With yoyo, passes with an odd done run from end to start, using the same ease in that
        // direction.
        bool back = yoyo && done % 2 == 1;
        float t = duration > 0 ? Math.Min(1, elapsed / duration) : 1;
        float e = EaseManager.Evaluate(ease, t);
        var old = value;
        value = back ? TweenValue.Lerp(endValue, startValue, e) : TweenValue.Lerp(startValue, endValue, e);
        // The first step is measured from startValue. When a repeat without yoyo wraps, the jump
        // back from the end is part of the delta.
        deltaValue = new TweenValue(value.x - old.x, value.y - old.y, value.z - old.z, value.w - old.w);
        Invoke(onUpdate);
        // onUpdate may have killed the tween, in which case it must neither repeat nor complete
        // again.
        if (t < 1 || killed) return;
        if (repeat < 0 || done < repeat)
        {
            done++;
            // Keeps the overshoot so repeats hold their rhythm: duration 1 and elapsed 1.2 start
            // the next pass at 0.2. At most one pass ends per call, and zero-length passes restart
            // from 0.
            elapsed -= duration;
            if (elapsed < 0 || duration <= 0) elapsed = 0;
            return;
        }
        Complete();
        // Completion also flags the tweener for the sweep, so it goes back to the pool at the end
        // of the same UpdateAll.
        killed = true;
    }
}

/// <summary>The UI tweener: starts pooled tweens of numbers, points and colours, updated every frame on unscaled time.</summary>
public static class WidgetTween
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static WidgetTweenState State => EngineContext.Current.Get<WidgetTweenState>();

    private static List<WidgetTweener> s_active => State.s_active;
    private static Stack<WidgetTweener> s_pool => State.s_pool;
    private static ref bool s_updating => ref State.s_updating;
    private static List<WidgetTweener> s_added => State.s_added;

    /// <summary>
    /// Includes killed tweeners that have not been swept yet.
    /// </summary>
    public static int activeCount => s_active.Count + s_added.Count;

    public static WidgetTweener To(float start, float end, float duration) => Start(new TweenValue(start), new TweenValue(end), duration);
    public static WidgetTweener To(Vector2 start, Vector2 end, float duration) => Start(new TweenValue(start.X, start.Y), new TweenValue(end.X, end.Y), duration);
    public static WidgetTweener To(Color start, Color end, float duration) => Start(new TweenValue(start.r, start.g, start.b, start.a), new TweenValue(end.r, end.g, end.b, end.a), duration);
    public static WidgetTweener To(TweenValue start, TweenValue end, float duration) => Start(start, end, duration);

    /// <summary>Runs a callback after <paramref name="delay"/> seconds.</summary>
    public static WidgetTweener DelayedCall(float delay) => Start(default, default, 0).SetDelay(delay);

    /// <summary>
    /// Targets are compared by reference, and killed tweeners still awaiting the sweep are ignored.
    /// </summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in s_active) if (!t.killed && t.target == target) return true;
        foreach (var t in s_added) if (!t.killed && t.target == target) return true;
        return false;
    }

    public static void Kill(object target, bool complete = false)
    {
        // Walks a copy because a complete callback can start a tween, and growing the list during
        // a foreach would throw.
        foreach (var t in s_active.ToArray()) if (t.target == target) t.Kill(complete);
        foreach (var t in s_added.ToArray()) if (t.target == target) t.Kill(complete);
    }

    public static WidgetTweener? GetTween(object target)
    {
        foreach (var t in s_active) if (!t.killed && t.target == target) return t;
        return null;
    }

    private static WidgetTweener Start(TweenValue a, TweenValue b, float d)
    {
        var t = s_pool.Count > 0 ? s_pool.Pop() : new WidgetTweener();
        t.Init(a, b, d);
        if (s_updating) s_added.Add(t); else s_active.Add(t);
        return t;
    }

    internal static void UpdateAll(float dt)
    {
        if (s_added.Count > 0) { s_active.AddRange(s_added); s_added.Clear(); }
        if (s_active.Count == 0) return;
        s_updating = true;
        try
        {
            for (int i = 0; i < s_active.Count; i++)
            {
                var t = s_active[i];
                // Tweens of a disposed widget end here without a further update or complete
                // callback.
                if (t.target is Widget { isDisposed: true }) t.killed = true;
                if (!t.killed) t.Update(dt);
            }
        }
        finally { s_updating = false; }
        // Packs the survivors to the front in their order: with B killed, A B C becomes A C and
        // one slot is cut. Pooling waits until the loop above is done, so a callback cannot be
        // handed an instance that is still listed.
        int w = 0;
        for (int i = 0; i < s_active.Count; i++)
        {
            var t = s_active[i];
            if (t.killed) s_pool.Push(t);
            else s_active[w++] = t;
        }
        s_active.RemoveRange(w, s_active.Count - w);
    }

    /// <summary>
    /// Forgets the tweens without running callbacks, setting killed or returning them to the pool.
    /// </summary>
    internal static void KillAll()
    {
        s_active.Clear();
        s_added.Clear();
    }
}

/// <summary>The per-loop state of <see cref="WidgetTween"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class WidgetTweenState
{
    public readonly List<WidgetTweener> s_active = new();
    public readonly Stack<WidgetTweener> s_pool = new();
    public bool s_updating;
    public readonly List<WidgetTweener> s_added = new();
}
