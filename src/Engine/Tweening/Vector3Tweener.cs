/*
 * Moves vectors and texts from a start to an end value over time by filling in the type-specific
 * steps of the tween base classes. SetPunch, SetShake or SetPath picks the kind of a vector tween,
 * Startup fixes its start, change and duration, and Apply turns eased progress into a written
 * value. Advance has a shorter route for plain property tweens. Punch, shake and path settings
 * live in an Extras object that the helpers read without a null check, so the matching setter must
 * run before Startup. The text tweener follows the same order and writes to a UI text or a setter.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A callback that receives a tweened 3-D vector (virtual tweens, path and custom setters).</summary>
public delegate void Vector3Callback(Vector3 value);

/// <summary>
/// The three-vector tweener: moves, scales, rotations (with a <see cref="RotateMode"/>), punches and
/// shakes around the start value, and paths through waypoints (linear or Catmull-Rom, at even speed).
/// </summary>
public sealed class Vector3Tweener : TweenerCore<Vector3>
{
    /// <summary>
    /// The order matters: Advance tests `mode &lt;= Mode.Rotation` to pick the kinds that are a
    /// straight start plus change.
    /// </summary>
    internal enum Mode { Plain, Rotation, Punch, Shake, Path }

    internal Mode mode;
    internal RotateMode rotateMode;
    /// <summary>
    /// Null until SetPunch, SetShake or SetPath first asks for it through X; plain moves go without
    /// the allocation.
    /// </summary>
    private Extras? _x;

    /// <summary>Settings of punches, shakes and paths, in an object only those tweens have (kept when pooled).</summary>
    private sealed class Extras
    {
        public Vector3 strength;
        public int vibrato = 10;
        public float elasticity = 1;
        public float randomness = 90;
        public bool fadeOut = true;
        public uint seed;
        /// <summary>
        /// Held as passed to SetPath. Changing its elements after Startup bends the path while
        /// pathLengths keeps the old distances.
        /// </summary>
        public Vector3[]? waypoints;
        /// <summary>
        /// Entry i is the distance along the path from the start to point i, so there is one entry
        /// more than waypoints. Waypoints 3 and 7 units along a line give 0, 3, 7.
        /// </summary>
        public float[]? pathLengths;
        public PathType pathType;
        public PathMode pathMode;
        public bool pathLocal;

        /// <summary>
        /// These values must match the field initializers above, so that a reused tween behaves
        /// like a new one.
        /// </summary>
        public void Clear()
        {
            strength = default; vibrato = 10; elasticity = 1; randomness = 90; fadeOut = true; seed = 0;
            waypoints = null; pathLengths = null; pathType = PathType.Linear; pathMode = PathMode.Ignore; pathLocal = false;
        }
    }

    private Extras X => _x ??= new Extras();

    internal override void Reset()
    {
        base.Reset();
        mode = Mode.Plain;
        rotateMode = RotateMode.Fast;
        _x?.Clear();
    }

    /// <summary>
    /// Elasticity 0 keeps the punch on one side of the start and 1 swings equally far both ways
    /// before fading. OutQuad runs through the progress quickly at first, so the early swings are
    /// the fastest.
    /// </summary>
    internal void SetPunch(Vector3 direction, int vib, float elastic)
    {
        mode = Mode.Punch;
        var x = X;
        x.strength = direction;
        x.vibrato = vib;
        x.elasticity = Math.Clamp(elastic, 0, 1);
        easeType = Ease.OutQuad;
    }

    /// <summary>
    /// The linear ease gives the segments of ShakeOffset equal time. A randomness of 180 lets a
    /// point turn to either side as far as the opposite direction.
    /// </summary>
    internal void SetShake(Vector3 strengthPerAxis, int vib, float random, bool fade)
    {
        mode = Mode.Shake;
        var x = X;
        x.strength = strengthPerAxis;
        x.vibrato = vib;
        x.randomness = Math.Clamp(random, 0, 180);
        x.fadeOut = fade;
        // Mixing in the object's hash makes tweens set up in the same tick likely to differ. The
        // seed then stays fixed, so repeated loops replay the same shake.
        x.seed = (uint)Environment.TickCount ^ (uint)GetHashCode();
        easeType = Ease.Linear;
    }

    /// <summary>
    /// PathAt maps progress to distance, so the linear ease set here means steady travel until
    /// another ease is chosen.
    /// </summary>
    internal void SetPath(Vector3[] points, PathType type, PathMode pm, bool local)
    {
        mode = Mode.Path;
        var x = X;
        x.waypoints = points;
        x.pathType = type;
        x.pathMode = pm;
        x.pathLocal = local;
        easeType = Ease.Linear;
    }

    /// <summary>
    /// A frame of a move, scale or rotation that stays inside its current loop, going forwards: the
    /// same steps as the general path without its bookkeeping (which sets <see cref="Tween.fast"/> when
    /// the next frames can come this way). Everything else takes the general path.
    /// </summary>
    internal override void Advance(float dt)
    {
        if (fast)
        {
            float pos = position + dt;
            var o = owner!;
            // Strictly below the duration: a frame that reaches the end needs the base class's
            // loop and completion steps. With duration 1, position 0.99 and dt 0.02 the general
            // path runs.
            if (pos < duration && dt > 0 && !o.IsDestroyed && !TargetIsGone())
            {
                fullPosition += dt;
                position = pos;
                int loop = completedLoops;
                // Odd yoyo loops run backwards: with duration 2 and position 0.5 in loop 1, the
                // ease is taken at 1.5.
                float t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - pos : pos;
                float eased = EaseMath.Evaluate(easeType, t / duration, easeOvershootOrAmplitude, easePeriod);
                // Incremental loops stack whole changes: loop 2 at an eased 0.5 gives the start
                // plus 2.5 changes.
                var v = startValue + changeValue * ((loopType == LoopType.Incremental ? loop : 0) + eased);
                // This cast has no run-time check; it relies on `fast` being set below only when
                // the owner is a Transform.
                var tr = System.Runtime.CompilerServices.Unsafe.As<Transform>(o);
                switch (property)
                {
                    case TweenProperty.Position: tr.Position = v; break;
                    case TweenProperty.LocalPosition: tr.LocalPosition = v; break;
                    default: WriteProperty(v); break;
                }
                // Fired after the write, so the callback sees this frame's value on the object.
                if (onUpdate is { } cb) Fire(cb);
                return;
            }
        }
        base.Advance(dt);
        // Lists what the short route cannot handle. A new setting that alters the written value
        // needs a test here, and code that changes such a setting on a running tween has to clear
        // `fast`, or the change is ignored until the next general frame.
        fast = active && isPlaying && startFired && delayComplete && !playPending && !isBackwards && !isComplete && !isSequenced
            && mode <= Mode.Rotation && customEase is null && !snapping && axisConstraint == AxisConstraint.None
            && property != TweenProperty.Custom && owner is Transform;
    }

    internal override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    internal override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    internal override Vector3 Scale(Vector3 a, float s) => a * s;
    /// <summary>
    /// Once a path's lengths are known, the argument is ignored and the whole travelled length is
    /// returned, since the straight distance from start to end says little about a winding path.
    /// </summary>
    internal override float Magnitude(Vector3 a) => mode == Mode.Path && _x?.pathLengths is { Length: > 0 } l ? l[^1] : a.Length();
    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    internal override Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    internal override Vector3 Constrain(Vector3 c, Vector3 v, AxisConstraint a) => new(
        (a & AxisConstraint.X) != 0 ? v.X : c.X, (a & AxisConstraint.Y) != 0 ? v.Y : c.Y, (a & AxisConstraint.Z) != 0 ? v.Z : c.Z);

    /// <summary>
    /// For relative and axis-add rotations the end value already is the change. FastBeyond360 keeps
    /// full turns, so 0 to 720 spins twice; otherwise each axis goes the short way, so 350 to 10
    /// turns by 20, not -340.
    /// </summary>
    internal override Vector3 ComputeChange(Vector3 start, Vector3 end)
    {
        if (mode != Mode.Rotation) return end - start;
        if (isRelative || rotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) return end;
        var d = end - start;
        if (rotateMode == RotateMode.FastBeyond360) return d;
        return new Vector3(Shortest(d.X), Shortest(d.Y), Shortest(d.Z));
    }

    private static float Shortest(float d)
    {
        // The remainder keeps the sign of d and lies between -360 and 360, so a single correction
        // brings it within -180 to 180. -340 becomes 20 and 270 becomes -90.
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    internal override bool Startup()
    {
        if (mode == Mode.Rotation && isRelative)
        {
            // A relative rotation adds the end angles; the end is not first made absolute.
            if (!hasManualStart && !Read(out startValue)) return false;
            // Taken before endValue is overwritten with the absolute end: a start of 30 and an end
            // of 90 give a change of 90 and an end of 120.
            changeValue = endValue;
            endValue = startValue + changeValue;
            // Until this line a speed-based duration holds a speed: 180 degrees at 90 per second
            // becomes 2 seconds. A speed of zero or less gives a duration of 0.
            if (isSpeedBased && !isSequenced) duration = duration > 0 ? changeValue.Length() / duration : 0;
            return true;
        }
        if (mode == Mode.Path) return StartupPath();
        return base.Startup();
    }

    /// <summary>
    /// Returns false when the value could not be written. Punches and shakes ignore the increments,
    /// so they stay around the same start in incremental loops.
    /// </summary>
    internal override bool Apply(float eased, int increments, float loopTime)
    {
        switch (mode)
        {
            case Mode.Punch: return Write(startValue + PunchOffset(eased));
            case Mode.Shake: return Write(startValue + ShakeOffset(eased));
            case Mode.Path: return ApplyPath(eased, increments);
        }
        // Moves, scales and rotations: the common case, written without the generic helpers.
        var v = startValue + changeValue * (increments + eased);
        if (snapping) v = Snap(v);
        // Skips the inherited Write, which custom setters and axis limits still go through.
        if (axisConstraint == AxisConstraint.None && property != TweenProperty.Custom) return WriteProperty(v);
        return Write(v);
    }

    internal override bool ReadProperty(out Vector3 value)
    {
        value = default;
        if (!OwnerAlive) return false;
        // An anchored position has two components: z reads as 0 here and is dropped in
        // WriteProperty.
        if (property == TweenProperty.AnchoredPosition3) { value = new Vector3(((RectTransform)owner!).AnchoredPosition, 0); return true; }
        var t = (Transform)owner!;
        switch (property)
        {
            case TweenProperty.Position: value = t.Position; return true;
            case TweenProperty.LocalPosition: value = t.LocalPosition; return true;
            case TweenProperty.Scale: value = t.LocalScale; return true;
            case TweenProperty.EulerAngles: value = t.EulerAngles; return true;
            case TweenProperty.LocalEulerAngles: value = t.LocalEulerAngles; return true;
            default: return false;
        }
    }

    internal override bool WriteProperty(Vector3 value)
    {
        if (!OwnerAlive) return false;
        if (property == TweenProperty.AnchoredPosition3) { ((RectTransform)owner!).AnchoredPosition = new Vector2(value.X, value.Y); return true; }
        // Unlike the cast in ReadProperty, this one is unchecked, so these properties must be
        // paired with a Transform owner.
        var t = System.Runtime.CompilerServices.Unsafe.As<Transform>(owner!);
        switch (property)
        {
            case TweenProperty.Position: t.Position = value; return true;
            case TweenProperty.LocalPosition: t.LocalPosition = value; return true;
            case TweenProperty.Scale: t.LocalScale = value; return true;
            case TweenProperty.EulerAngles: t.EulerAngles = value; return true;
            case TweenProperty.LocalEulerAngles: t.LocalEulerAngles = value; return true;
            default: return false;
        }
    }

    /// <summary>Swings past the start by <see cref="strength"/> and back, <see cref="vibrato"/> times, dying out; <see cref="elasticity"/> scales the swings to the far side.</summary>
    private Vector3 PunchOffset(float p)
    {
        if (p >= 1) return Vector3.Zero;
        // Vibrato counts half waves: 10 gives five swings towards the strength and five away. At p
        // = 0.05 the wave peaks at 1 and the offset is 0.95 of the strength.
        float wave = MathF.Sin(p * Math.Max(1, _x!.vibrato) * MathF.PI);
        if (wave < 0) wave *= _x!.elasticity;
        return _x!.strength * (wave * (1 - p));
    }

    /// <summary>Jumps between pseudo-random points within <see cref="strength"/> (ending at the start), <see cref="vibrato"/> per second, fading when <see cref="fadeOut"/>.</summary>
    private Vector3 ShakeOffset(float p)
    {
        if (p >= 1) return Vector3.Zero;
        // At vibrato 10 and half a second there are 5 segments. At least 2 are needed, because the
        // first and last points are zero and a single segment would not move.
        int points = Math.Max(2, (int)MathF.Round(Math.Max(1, _x!.vibrato) * Math.Max(duration, 0.05f)));
        float seg = p * points;
        int k = (int)seg;
        float f = seg - k;
        var a = ShakePoint(k, points);
        var b = ShakePoint(k + 1, points);
        return Vector3.Lerp(a, b, f);
    }

    private Vector3 ShakePoint(int k, int points)
    {
        // Both ends sit on the start value, so the shake begins and finishes without a jump.
        if (k <= 0 || k >= points) return Vector3.Zero;
        // With 5 segments, point 1 has 0.8 of the strength and point 4 has 0.2.
        float fade = _x!.fadeOut ? 1 - (float)k / points : 1;
        // Alternating sides with a random turn of up to `_x!.randomness` degrees.
        float baseAngle = (k & 1) == 0 ? 0 : MathF.PI;
        float turn = (Hash(_x!.seed, k, 1) * 2 - 1) * _x!.randomness * MathF.PI / 180f;
        float angle = baseAngle + turn;
        // A different salt makes the depth independent of the angle. It is not scaled by
        // randomness, so z moves even when randomness is 0.
        float lift = (Hash(_x!.seed, k, 2) * 2 - 1);
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), lift);
        return new Vector3(dir.X * _x!.strength.X, dir.Y * _x!.strength.Y, dir.Z * _x!.strength.Z) * fade;
    }

    /// <summary>
    /// Must give the same number for the same input: a shake point is recomputed on every frame and
    /// serves as the end of one segment and the start of the next, so a changing result would make
    /// the motion jump.
    /// </summary>
    private static float Hash(uint seed, int k, int salt)
    {
        uint h = seed ^ (uint)(k * 374761393) ^ (uint)(salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // A float holds 24 bits exactly, so the result ranges from 0 to just below 1.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>
    /// startValue has to be read first, because Waypoint uses it as point 0 while the curve is
    /// measured.
    /// </summary>
    private bool StartupPath()
    {
        if (!Read(out startValue)) return false;
        var wp = _x!.waypoints ?? Array.Empty<Vector3>();
        int n = wp.Length + 1;
        // Cumulative lengths at each waypoint (the start is point 0), sampled along the curve.
        var lengths = _x!.pathLengths is { } l && l.Length == n ? l : new float[n];
        lengths[0] = 0;
        var prev = startValue;
        for (int i = 1; i < n; i++)
        {
            float len = 0;
            const int steps = 10;
            var a = prev;
            for (int s = 1; s <= steps; s++)
            {
                // Ten chords per segment are exact for straight segments and slightly short for
                // curved ones.
                var b = PathPoint(i - 1, s / (float)steps);
                len += Vector3.Distance(a, b);
                a = b;
            }
            lengths[i] = lengths[i - 1] + len;
            prev = wp[i - 1];
        }
        _x!.pathLengths = lengths;
        // The offset from start to last waypoint, by which incremental loops shift the whole path;
        // a path that ends where it began repeats in place.
        changeValue = wp.Length > 0 ? wp[^1] - startValue : Vector3.Zero;
        endValue = startValue + changeValue;
        // Speed applies to the travelled length: 12 units at speed 4 take 3 seconds.
        if (isSpeedBased && !isSequenced) duration = duration > 0 ? lengths[^1] / duration : 0;
        return true;
    }

    /// <summary>
    /// Point 0 is the start and point i is waypoint i - 1; higher indexes repeat the last one.
    /// PathAt returns early when there are no waypoints, so an empty array is not indexed here.
    /// </summary>
    private Vector3 Waypoint(int i)
    {
        var wp = _x!.waypoints!;
        if (i <= 0) return startValue;
        return wp[Math.Min(i, wp.Length) - 1];
    }

    /// <summary>Point at <paramref name="f"/> of segment <paramref name="seg"/> (from point seg to seg + 1).</summary>
    private Vector3 PathPoint(int seg, float f)
    {
        var p1 = Waypoint(seg);
        var p2 = Waypoint(seg + 1);
        if (_x!.pathType == PathType.Linear) return Vector3.Lerp(p1, p2, f);
        // The curve needs a neighbour on both sides, so the missing one at either end is replaced
        // by the end point itself.
        var p0 = seg == 0 ? p1 : Waypoint(seg - 1);
        var p3 = seg + 2 > _x!.waypoints!.Length ? p2 : Waypoint(seg + 2);
        float f2 = f * f, f3 = f2 * f;
        // Catmull-Rom: f = 0 gives p1 and f = 1 gives p2, so the curve passes through the
        // waypoints and neighbouring segments join.
        return 0.5f * (2 * p1 + (p2 - p0) * f + (2 * p0 - 5 * p1 + 4 * p2 - p3) * f2 + (3 * p1 - p0 - 3 * p2 + p3) * f3);
    }

    /// <summary>
    /// Finds the segment holding the wanted distance. With lengths 0, 3, 7 and p = 0.5 the distance
    /// is 3.5, which is 0.125 into the second segment. That share is used directly as the curve
    /// parameter, so speed can vary a little inside a curved segment.
    /// </summary>
    private Vector3 PathAt(float p)
    {
        var lengths = _x!.pathLengths!;
        int segs = lengths.Length - 1;
        if (segs <= 0) return startValue;
        float total = lengths[^1];
        float d = Math.Clamp(p, 0, 1) * total;
        int i = 0;
        while (i < segs - 1 && lengths[i + 1] < d) i++;
        float segLen = lengths[i + 1] - lengths[i];
        // A segment of no length counts as finished, which avoids dividing by zero.
        float f = segLen > 0 ? (d - lengths[i]) / segLen : 1;
        return PathPoint(i, Math.Clamp(f, 0, 1));
    }

    private bool ApplyPath(float eased, int increments)
    {
        var pos = PathAt(eased) + changeValue * increments;
        if (!Write(pos)) return false;
        if (_x!.pathMode == PathMode.Ignore || owner is not Transform t) return true;
        // Looks 1% of progress towards the path's end, so a yoyo loop on its way back still faces
        // forwards along the path.
        var ahead = PathAt(Math.Min(1, eased + 0.01f)) + changeValue * increments;
        var dir = ahead - pos;
        // At the end of the path both points coincide and have no direction, so the last rotation
        // stays.
        if (dir.LengthSquared() < 1e-12f) return true;
        const float rad2Deg = 180f / MathF.PI;
        switch (_x!.pathMode)
        {
            case PathMode.Sidescroller2D:
                t.EulerAngles = new Vector3(0, 0, MathF.Atan2(dir.Y, dir.X) * rad2Deg);
                break;
            case PathMode.TopDown2D:
                t.EulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Z) * rad2Deg, 0);
                break;
            default:
                {
                    float yaw = MathF.Atan2(dir.X, dir.Z);
                    // Negated so that climbing gives a negative x angle: a direction of (0, 1, 1)
                    // pitches by -45 degrees.
                    float pitch = -MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
                    t.EulerAngles = new Vector3(pitch * rad2Deg, yaw * rad2Deg, 0);
                    break;
                }
        }
        return true;
    }
}

/// <summary>Tweens a text: types the end text in over the start text, optionally showing scrambled characters for the letters not reached yet.</summary>
public sealed class StringTweener : Tweener
{
    public string startValue = "";
    public string endValue = "";
    internal Func<string>? getter
    {
        // Stored in the base class's field and cast back without a check, as the setter below is,
        // so nothing but a Func<string> may be put there.
        get => System.Runtime.CompilerServices.Unsafe.As<Func<string>>(customGetter);
        set => customGetter = value;
    }

    internal Action<string>? setter
    {
        get => System.Runtime.CompilerServices.Unsafe.As<Action<string>>(customSetter);
        set => customSetter = value;
    }
    /// <summary>
    /// When set, it takes the place of the getter and setter.
    /// </summary>
    internal UI.Text? text;
    internal bool richText;
    internal ScrambleMode scrambleMode;
    internal string? scrambleChars;
    internal uint seed;
    /// <summary>
    /// Built texts by number of visible characters shown; they belong to one start and end text, so
    /// Reset drops them.
    /// </summary>
    private string[]? _prefixes;
    /// <summary>
    /// -1 means nothing was written yet, so that a count of 0 is still written once.
    /// </summary>
    private int _lastShown = -1;
    private readonly System.Text.StringBuilder _sb = new();

    internal override void Reset()
    {
        base.Reset();
        startValue = endValue = "";
        getter = null; setter = null; text = null;
        richText = true; scrambleMode = ScrambleMode.None; scrambleChars = null; seed = 0;
        _prefixes = null; _lastShown = -1;
        _sb.Clear();
    }

    internal override bool Startup()
    {
        if (!hasManualStart)
        {
            if (text is not null) { if (text.IsDestroyed) return false; startValue = text.text ?? ""; }
            else startValue = getter?.Invoke() ?? "";
        }
        // Needs the start read above, since a relative text is appended to it.
        if (isRelative) endValue = startValue + endValue;
        // The speed is in characters per second, counting tags and, for relative texts, the start:
        // 20 characters at 10 become 2 seconds.
        if (isSpeedBased && !isSequenced) duration = duration > 0 ? endValue.Length / duration : 0;
        return true;
    }

    internal override void MakeFrom(bool relative)
    {
        var cur = text?.text ?? getter?.Invoke() ?? "";
        // Must come before endValue is replaced: the text given as the end becomes the start, and
        // the current text becomes the end. The manual-start flag then keeps Startup from reading
        // over it.
        startValue = relative ? cur + endValue : endValue;
        endValue = cur;
        hasManualStart = true;
        isFrom = true;
        Write(startValue);
    }

    private bool Write(string s)
    {
        if (text is not null)
        {
            if (text.IsDestroyed) return false;
            // Compares references, not letters, which is cheap and enough to spot a cached text
            // that is already showing.
            if (!ReferenceEquals(text.text, s)) text.text = s;
            return true;
        }
        setter?.Invoke(s);
        return true;
    }

    /// <summary>Visible characters of the end text (rich-text tags do not count when <see cref="richText"/>).</summary>
    private int VisibleLength()
    {
        if (!richText) return endValue.Length;
        int n = 0;
        for (int i = 0; i < endValue.Length; i++)
        {
            // A '<' with no '>' after it counts as an ordinary character. In "a<b>c</b>" two
            // characters are visible.
            if (endValue[i] == '<' && TagEnd(i) is var e && e > i) { i = e; continue; }
            n++;
        }
        return n;
    }

    private int TagEnd(int i)
    {
        int close = endValue.IndexOf('>', i + 1);
        return close < 0 ? -1 : close;
    }

    /// <summary>Index in the end text after <paramref name="visible"/> visible characters (tags reached on the way included).</summary>
    private int CutIndex(int visible)
    {
        if (!richText) return Math.Min(visible, endValue.Length);
        int n = 0, i = 0;
        for (; i < endValue.Length; i++)
        {
            if (endValue[i] == '<' && TagEnd(i) is var e && e > i) { i = e; continue; }
            // Stopping at the next visible character, not right after the last one, takes in the
            // tags between them: one visible character of "a<b>c</b>" cuts at 4, after "a<b>".
            if (n == visible) break;
            n++;
        }
        return i;
    }

    internal override bool Apply(float eased, int increments, float loopTime)
    {
        int total = VisibleLength();
        // Clamped because some eases overshoot, and the count is used as an index into _prefixes.
        int shown = (int)MathF.Round(Math.Clamp(eased, 0, 1) * total);
        if (scrambleMode == ScrambleMode.None)
        {
            if (shown == _lastShown) return !(text?.IsDestroyed ?? false);
            _lastShown = shown;
            // Texts typed in are built once per length and reused, so a running tween allocates nothing once each has been shown.
            _prefixes ??= new string[total + 1];
            if (_prefixes.Length != total + 1) _prefixes = new string[total + 1];
            ref var s = ref _prefixes[shown];
            if (s is null)
            {
                int cut = CutIndex(shown);
                // Typed letters replace as many from the front of the start text: "abcd" to "WXYZ"
                // with 2 shown gives "WXcd".
                string tail = startValue.Length > shown ? startValue.Substring(shown) : "";
                s = endValue.Substring(0, cut) + tail;
            }
            return Write(s);
        }
        _sb.Clear();
        int cutAt = CutIndex(shown);
        _sb.Append(endValue, 0, cutAt);
        var chars = ScrambleSet();
        // The frame count changes the seed, so the scrambled letters differ from frame to frame.
        uint h = seed ^ (uint)(Time.FrameCount * 2654435761u);
        for (int i = shown; i < total; i++)
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            // The unsigned remainder keeps the index within the set.
            _sb.Append(chars[(int)(h % (uint)chars.Length)]);
        }
        return Write(_sb.ToString());
    }

    /// <summary>
    /// An empty custom set falls through to the default, so Apply does not divide by a length of
    /// zero.
    /// </summary>
    private string ScrambleSet() => scrambleMode switch
    {
        ScrambleMode.Uppercase => "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
        ScrambleMode.Lowercase => "abcdefghijklmnopqrstuvwxyz",
        ScrambleMode.Numerals => "0123456789",
        ScrambleMode.Custom when !string.IsNullOrEmpty(scrambleChars) => scrambleChars!,
        _ => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789",
    };
}
