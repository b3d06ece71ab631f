namespace Engine;

/// <summary>How a curve or clip behaves outside its time span.</summary>
public enum WrapMode
{
    /// <summary>The clip's or curve's own setting (for curves: clamp).</summary>
    Default = 0,
    /// <summary>Plays once; a curve holds its end values.</summary>
    Once = 1,
    Clamp = 1,
    /// <summary>Starts over at the end.</summary>
    Loop = 2,
    /// <summary>Runs back and forth.</summary>
    PingPong = 4,
    /// <summary>Holds the end values and keeps playing.</summary>
    ClampForever = 8,
}

/// <summary>One key of an animation curve: a value at a time with the slopes into and out of it.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key; infinity holds the previous key's value up to this key.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key; infinity holds this key's value up to the next key.</summary>
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0, 0) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Keyframe({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A value over time given by keys joined by cubic Hermite segments (each key's slopes shape the
/// segment on either side). Outside the keys the wrap modes decide: clamp, loop or ping-pong.
/// Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() { _keys = new Keyframe[4]; }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[Math.Max(4, keys?.Length ?? 0)];
        if (keys is not null) foreach (var k in keys) AddKey(k);
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int length => _count;

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            _count = 0;
            if (value is null) return;
            if (_keys.Length < value.Length) _keys = new Keyframe[value.Length];
            foreach (var k in value) AddKey(k);
        }
    }

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    public float StartTime => _count == 0 ? 0 : _keys[0].time;
    public float EndTime => _count == 0 ? 0 : _keys[_count - 1].time;

    /// <summary>Adds a key in time order; a key already at that time is not replaced. Returns its index, or -1.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsInfinity(key.time)) return -1;
        int i = 0;
        while (i < _count && _keys[i].time < key.time) i++;
        if (i < _count && _keys[i].time == key.time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>, keeping time order. Returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int at = AddKey(key);
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>Sets the key's two slopes to one slope through its neighbours (weight 0), flattened towards 0 as <paramref name="weight"/> goes to 1.</summary>
    public void SmoothTangents(int index, float weight)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        float slope = 0;
        if (_count > 1)
        {
            var a = _keys[Math.Max(0, index - 1)];
            var b = _keys[Math.Min(_count - 1, index + 1)];
            if (b.time != a.time) slope = (b.value - a.value) / (b.time - a.time);
        }
        slope *= 1 - Math.Clamp(weight, 0, 1);
        _keys[index].inTangent = slope;
        _keys[index].outTangent = slope;
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (_count == 0) return 0;
        if (_count == 1) return _keys[0].value;
        float t0 = _keys[0].time, t1 = _keys[_count - 1].time;
        if (time < t0) time = Wrap(time, t0, t1, preWrapMode);
        else if (time > t1) time = Wrap(time, t0, t1, postWrapMode);
        if (time <= t0) return _keys[0].value;
        if (time >= t1) return _keys[_count - 1].value;
        // Binary search for the segment [i, i + 1] holding the time.
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(_keys[lo], _keys[hi], time);
    }

    private static float Wrap(float time, float t0, float t1, WrapMode mode)
    {
        float span = t1 - t0;
        if (span <= 0) return t0;
        switch (mode)
        {
            case WrapMode.Loop:
                {
                    float r = (time - t0) % span;
                    if (r < 0) r += span;
                    return t0 + r;
                }
            case WrapMode.PingPong:
                {
                    float r = (time - t0) % (2 * span);
                    if (r < 0) r += 2 * span;
                    return t0 + (r <= span ? r : 2 * span - r);
                }
            default:
                return Math.Clamp(time, t0, t1);
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>A curve with flat slopes at both ends (smooth start and stop).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0, 0), new Keyframe(timeEnd, valueEnd, 0, 0));

    /// <summary>One value from <paramref name="timeStart"/> to <paramref name="timeEnd"/>.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0, 0), new Keyframe(timeEnd, value, 0, 0));
}
