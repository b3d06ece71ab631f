/*
 * Plays keyed property changes on a component's children and builds the keys from JSON. Play and
 * PlayReverse both go through Start, which resolves targets, clears the run flags of each key and
 * registers Tick with the Stage. From then on Tick feeds scaled time to Advance, which works out
 * each key's progress and hands it to Apply, the one place that touches widgets. Stop and the end
 * of the last play both unregister the ticker and give up the stored callback. ReadItem turns one
 * JSON element into a key, and CloneFor gives another owner its own set of keys.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Widgets;

/// <summary>
/// ReadItem parses the JSON "type" string against these names, ignoring case, so renaming a member
/// changes which package data loads.
/// </summary>
public enum TransitionActionType { XY, Size, Scale, Rotation, Alpha, Color, Visible, Sound, Text, Icon }

/// <summary>
/// One key of a transition: at <see cref="time"/> seconds it sets a property of its target (a
/// child by name, or the owner) or, with a <see cref="duration"/>, tweens it from
/// <see cref="startValue"/> to <see cref="endValue"/> with <see cref="ease"/>.
/// </summary>
public sealed class TransitionItem
{
    public float time;
    public float duration;
    public string targetName = "";
    public TransitionActionType type;
    /// <summary>
    /// Rotation and Alpha use x, while XY, Size and Scale use x and y. An instant key (duration 0)
    /// is applied from endValue alone, and a Sound key keeps its volume in endValue.x.
    /// </summary>
    public TweenValue startValue, endValue;
    public string stringValue = "";
    public bool boolValue;
    public EaseType ease = EaseType.QuadOut;
    public string label = "";
    internal Widget? target;
    /// <summary>
    /// State of the current play: started stops the hook from running twice, and done takes the key
    /// out of further updates. ResetKeys clears both before each play.
    /// </summary>
    internal bool started, done;
    internal EventCallback0? hook;
}

/// <summary>
/// A timeline of key frames over a component's children: positions, sizes, scale, rotation, alpha,
/// colour, visibility, text, icon and sounds. <see cref="Play"/> runs it a number of times after a
/// delay and calls back at the end; <see cref="Stop"/> ends it (jumping to the end when asked).
/// Time runs on the frame loop's unscaled clock, times <see cref="timeScale"/>.
/// </summary>
public sealed class Transition
{
    private readonly List<TransitionItem> _items = new();
    /// <summary>
    /// Position within the current play in scaled seconds; negative while the start delay is still
    /// running.
    /// </summary>
    private float _elapsed;
    /// <summary>
    /// Plays still to finish, counting the current one. A negative count is never decremented, so
    /// it never reaches the 0 that ends the run.
    /// </summary>
    private int _timesLeft;
    private bool _playing, _paused, _reversed;
    private EventCallback0? _onComplete;
    /// <summary>
    /// Kept in a field so that AddTicker and RemoveTicker receive the same delegate.
    /// </summary>
    private readonly Action<float> _tick;
    private bool _ticking;

    public string name = "";
    public float timeScale = 1;
    public bool autoPlay;
    public int autoPlayTimes = 1;
    public float autoPlayDelay;

    public Transition() { _tick = Tick; }
    public Transition(string name) : this() { this.name = name; }

    public WidgetContainer? owner { get; internal set; }
    public bool playing => _playing;
    public IReadOnlyList<TransitionItem> items => _items;

    /// <summary>Length of one play: the end of the last key.</summary>
    public float totalDuration { get { float d = 0; foreach (var i in _items) d = Math.Max(d, i.time + i.duration); return d; } }

    /// <summary>
    /// The target is cleared because it is looked up by name at the next Start; a key added during
    /// a run has no target until then and changes nothing.
    /// </summary>
    public void AddItem(TransitionItem item) { _items.Add(item); item.target = null; }

    /// <summary>Plays <paramref name="times"/> times (-1 forever) after <paramref name="delay"/> seconds, then calls <paramref name="onComplete"/>.</summary>
    public void Play(int times = 1, float delay = 0, EventCallback0? onComplete = null) => Start(times, delay, onComplete, false);

    public void Play(EventCallback0 onComplete) => Start(1, 0, onComplete, false);

    /// <summary>Plays backwards from the end.</summary>
    public void PlayReverse(int times = 1, float delay = 0, EventCallback0? onComplete = null) => Start(times, delay, onComplete, true);

    private void Start(int times, float delay, EventCallback0? onComplete, bool reversed)
    {
        // A run in progress is first jumped to its end state, and its callback is dropped without
        // being called.
        if (_playing) Stop(true, false);
        // Zero is the finished state of _timesLeft, so a request for 0 plays counts as one.
        if (times == 0) times = 1;
        _timesLeft = times;
        _onComplete = onComplete;
        _reversed = reversed;
        // The delay is stored as negative time: with a delay of 0.5, ticks adding up to 0.6 leave
        // _elapsed at 0.1, so the overshoot counts towards the first play. Since ticks are scaled,
        // timeScale affects the delay too.
        _elapsed = -delay;
        _playing = true;
        _paused = false;
        ResolveTargets();
        ResetKeys();
        if (!_ticking) { _ticking = true; Stage.AddTicker(_tick); }
        // Applies keys due at once in this same call instead of a frame later. If the total length
        // is 0 and one play was asked for, the run also completes here, and onComplete is called
        // before Play returns.
        if (delay <= 0) Advance(0);
    }

    private void ResolveTargets()
    {
        // An empty name means the owner itself. Looking names up on each Start picks up children
        // added or replaced since the last run.
        foreach (var it in _items)
            it.target = it.targetName.Length == 0 ? owner : owner?.GetChild(it.targetName);
    }

    private void ResetKeys() { foreach (var it in _items) { it.started = false; it.done = false; } }

    public void SetPaused(bool paused) => _paused = paused;

    /// <summary>Stops; with <paramref name="setToComplete"/> every key is set to its end; with <paramref name="processCallback"/> the complete callback runs.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        // When nothing is playing the callback is not called either, even with processCallback
        // set.
        if (!_playing) return;
        _playing = false;
        if (_ticking) { _ticking = false; Stage.RemoveTicker(_tick); }
        if (setToComplete)
        {
            _stopping = true;
            // Keys are applied in playing order so that the last write to a shared property wins:
            // forward, that is the key with the latest time; in reverse, the one that ends
            // earliest. The sort is stable, so ties keep list order.
            var order = _reversed ? _items.OrderByDescending(i => i.time + i.duration).ToList() : _items.OrderBy(i => i.time).ToList();
            foreach (var it in order) if (!it.done) Apply(it, _reversed ? 0 : 1);
            _stopping = false;
        }
        // The field is emptied before the call, so a callback that starts this transition again
        // can store a new callback without losing it.
        var cb = _onComplete;
        _onComplete = null;
        if (processCallback && cb is not null) Invoke(cb);
    }

    /// <summary>Calls <paramref name="callback"/> when the key labelled <paramref name="label"/> starts.</summary>
    public void SetHook(string label, EventCallback0? callback)
    {
        // Labels need not be unique: every match gets the hook, and null removes it. A hook runs
        // once per play, from Advance, and not when Stop jumps to the end.
        foreach (var it in _items) if (it.label == label) it.hook = callback;
    }

    /// <summary>Changes the values of the key labelled <paramref name="label"/>: start and end for tweens, the value for instant keys.</summary>
    public void SetValue(string label, params float[] values)
    {
        foreach (var it in _items)
        {
            if (it.label != label) continue;
            // Four numbers fill both ends of a tween: 0, 0, 100, 50 moves from (0, 0) to (100,
            // 50). Alpha and Rotation tweens take two numbers, start then end. Anything else falls
            // to the last branch, which writes the same value to both ends with missing components
            // as 0; an empty list changes nothing.
            if (it.duration > 0 && values.Length >= 4 && it.type is TransitionActionType.XY or TransitionActionType.Size or TransitionActionType.Scale)
            { it.startValue = new TweenValue(values[0], values[1]); it.endValue = new TweenValue(values[2], values[3]); }
            else if (it.duration > 0 && values.Length >= 2 && it.type is TransitionActionType.Alpha or TransitionActionType.Rotation)
            { it.startValue = new TweenValue(values[0]); it.endValue = new TweenValue(values[1]); }
            else if (values.Length >= 1)
            { it.endValue = new TweenValue(values[0], values.Length > 1 ? values[1] : 0, values.Length > 2 ? values[2] : 0, values.Length > 3 ? values[3] : 0); it.startValue = it.endValue; }
        }
    }

    /// <summary>
    /// The name is stored along with the widget because the next Start looks the target up again by
    /// name.
    /// </summary>
    public void SetTarget(string label, Widget target) { foreach (var it in _items) if (it.label == label) { it.targetName = target.name; it.target = target; } }

    private void Tick(float dt)
    {
        if (!_playing || _paused) return;
        // With the owner disposed, the run ends without applying keys or calling back.
        if (owner is { isDisposed: true }) { Stop(false, false); return; }
        Advance(dt * timeScale);
    }

    private void Advance(float dt)
    {
        _elapsed += dt;
        if (_elapsed < 0) return;
        float total = totalDuration;
        // In reverse, time runs down from the total. With a total of 2, a key at 0.5 lasting 1
        // starts once t drops to 1.5, and its progress falls from 1 to 0 by t = 0.5.
        float t = _reversed ? total - _elapsed : _elapsed;
        foreach (var it in _items)
        {
            if (it.done) continue;
            if (!_reversed)
            {
                if (t < it.time) continue;
                if (!it.started) { it.started = true; if (it.hook is not null) Invoke(it.hook); }
                float p = it.duration > 0 ? Math.Min(1, (t - it.time) / it.duration) : 1;
                Apply(it, p);
                if (p >= 1) it.done = true;
            }
            else
            {
                if (t > it.time + it.duration) continue;
                if (!it.started) { it.started = true; if (it.hook is not null) Invoke(it.hook); }
                float p = it.duration > 0 ? Math.Max(0, (t - it.time) / it.duration) : 0;
                Apply(it, p);
                if (t <= it.time) it.done = true;
            }
        }
        if (_elapsed < total) return;
        // One play finished.
        foreach (var it in _items) if (!it.done) { Apply(it, _reversed ? 0 : 1); it.done = true; }
        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft != 0)
        {
            // The overshoot carries into the next play: a total of 2 reached at 2.1 resumes from
            // 0.1, which keeps loops in time. The next play's keys are first applied on the
            // following tick, so even a zero-length endless transition does one play per tick.
            _elapsed -= total;
            if (total <= 0) _elapsed = 0;
            ResetKeys();
            return;
        }
        _playing = false;
        if (_ticking) { _ticking = false; Stage.RemoveTicker(_tick); }
        var cb = _onComplete;
        _onComplete = null;
        if (cb is not null) Invoke(cb);
    }

    private static void Invoke(EventCallback0 cb)
    {
        // An exception from a hook or callback is logged and goes no further, so the remaining
        // keys still advance.
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Apply(TransitionItem it, float p)
    {
        var w = it.target;
        // The target is null when no child has the key's name; such a key still runs its hook and
        // counts towards the length.
        if (w is null || w.isDisposed) return;
        // Instant keys ignore p and take endValue in both directions. In reverse, a tween follows
        // the same ease curve backwards, because p itself falls.
        float e = it.duration > 0 ? EaseManager.Evaluate(it.ease, p) : 1;
        var v = it.duration > 0 ? TweenValue.Lerp(it.startValue, it.endValue, e) : it.endValue;
        switch (it.type)
        {
            case TransitionActionType.XY: w.SetXY(v.x, v.y); break;
            case TransitionActionType.Size: w.SetSize(v.x, v.y); break;
            case TransitionActionType.Scale: w.SetScale(v.x, v.y); break;
            case TransitionActionType.Rotation: w.rotation = v.x; break;
            case TransitionActionType.Alpha: w.alpha = v.x; break;
            case TransitionActionType.Color:
                w.ApplyGearValue(GearKind.Color, v.color);
                break;
            // Visibility cannot be blended, so a key with a duration switches only once progress
            // reaches 1.
            case TransitionActionType.Visible: if (p >= 1 || it.duration <= 0) w.visible = it.boolValue; break;
            case TransitionActionType.Text: w.text = it.stringValue; break;
            case TransitionActionType.Icon: w.icon = it.stringValue; break;
            case TransitionActionType.Sound:
                // Sounds are skipped while Stop jumps to the end, otherwise all those still
                // pending would play at once. A volume of 0 or less plays at 1.
                if (!_stopping && it.stringValue.Length > 0) UIConfig.playSound?.Invoke(it.stringValue, it.endValue.x <= 0 ? 1 : it.endValue.x);
                break;
        }
    }

    /// <summary>
    /// True only while Stop applies the remaining keys; Apply reads it to keep Sound keys silent.
    /// </summary>
    private bool _stopping;

    internal static TransitionItem ReadItem(JsonElement e, string at)
    {
        var typeName = PackageReader.Str(e, "type", at);
        // Enum.TryParse also accepts numbers, so a type of "3" would pass as Rotation; the int
        // check rejects it.
        if (!Enum.TryParse<TransitionActionType>(typeName, true, out var type) || int.TryParse(typeName, out _))
            throw new PackageFormatException(at + ".type", $"unknown key type '{typeName}' (xy, size, scale, rotation, alpha, color, visible, sound, text, icon)");
        var it = new TransitionItem
        {
            type = type,
            time = PackageReader.Num(e, "time", at, 0),
            duration = PackageReader.Num(e, "duration", at, 0),
            targetName = PackageReader.Str(e, "target", at),
            label = PackageReader.Str(e, "label", at),
        };
        if (it.time < 0 || it.duration < 0) throw new PackageFormatException(at, "time and duration cannot be negative");
        var ease = PackageReader.Str(e, "ease", at);
        // An empty ease skips the parse and leaves the default QuadOut in place.
        if (ease.Length > 0 && !Enum.TryParse(ease, true, out it.ease)) throw new PackageFormatException(at + ".ease", $"unknown ease '{ease}'");
        // How many numbers Read expects per value; 0 selects colour parsing, and -1 marks the
        // types that never call Read.
        int n = type switch { TransitionActionType.XY or TransitionActionType.Size or TransitionActionType.Scale => 2, TransitionActionType.Alpha or TransitionActionType.Rotation => 1, TransitionActionType.Color => 0, _ => -1 };
        // Reads one required value in the form n selects, and reports errors with the full path of
        // the property.
        TweenValue Read(string key)
        {
            if (!e.TryGetProperty(key, out var v)) throw new PackageFormatException($"{at}.{key}", $"a {typeName} key needs \"{key}\"");
            if (n == 0) { var c = PackageReader.ParseColor(v.GetString(), $"{at}.{key}"); return new TweenValue(c.r, c.g, c.b, c.a); }
            if (n == 1) { if (v.ValueKind != JsonValueKind.Number) throw new PackageFormatException($"{at}.{key}", "expected a number"); return new TweenValue(v.GetSingle()); }
            var f = PackageReader.Floats(v, 2, $"{at}.{key}");
            return new TweenValue(f[0], f[1]);
        }
        switch (type)
        {
            case TransitionActionType.Visible:
                it.boolValue = PackageReader.Bool(e, "value", true);
                break;
            case TransitionActionType.Sound:
                it.stringValue = PackageReader.Str(e, "value", at);
                it.endValue = new TweenValue(PackageReader.Num(e, "volume", at, 1));
                break;
            case TransitionActionType.Text:
            case TransitionActionType.Icon:
                it.stringValue = PackageReader.Str(e, "value", at);
                break;
            default:
                // A tween must give both "start" and "end". An instant key gives "value", which is
                // stored at both ends.
                if (it.duration > 0) { it.startValue = Read("start"); it.endValue = Read("end"); }
                else { it.endValue = Read("value"); it.startValue = it.endValue; }
                break;
        }
        return it;
    }

    /// <summary>A copy with the same keys (instances of a package component get their own).</summary>
    internal Transition CloneFor(WidgetContainer newOwner)
    {
        var t = new Transition(name) { autoPlay = autoPlay, autoPlayTimes = autoPlayTimes, autoPlayDelay = autoPlayDelay };
        // Each key is a new object because target, started and done belong to one running
        // instance. Hooks are not carried over, so they must be set on the copy.
        foreach (var i in _items)
            t._items.Add(new TransitionItem
            {
                time = i.time, duration = i.duration, targetName = i.targetName, type = i.type, startValue = i.startValue, endValue = i.endValue,
                stringValue = i.stringValue, boolValue = i.boolValue, ease = i.ease, label = i.label,
            });
        newOwner.AddTransition(t);
        return t;
    }
}
