namespace Engine.Skeleton;

/// <summary>How a timeline's value meets the pose already there.</summary>
public enum MixBlend
{
    /// <summary>Mixed with the setup pose: setup + (keyed - setup) * alpha.</summary>
    Setup,
    /// <summary>Mixed with the current pose: current + (keyed - current) * alpha.</summary>
    Current,
}

/// <summary>A named set of timelines with a duration in seconds.</summary>
public sealed class Animation
{
    public Animation(string name, List<Timeline> timelines, float duration)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Timelines = timelines ?? throw new ArgumentNullException(nameof(timelines));
        Duration = duration;
    }

    public string Name { get; }
    public List<Timeline> Timelines { get; }
    public float Duration { get; set; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>; events keyed after <paramref name="lastTime"/> up
    /// to <paramref name="time"/> are added to <paramref name="events"/>. Looping wraps both times.
    /// </summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<SkeletonEvent>? events, float alpha, MixBlend blend, bool attachments = true)
    {
        if (loop && Duration > 0)
        {
            time %= Duration;
            if (lastTime > 0) lastTime %= Duration;
        }
        var tl = Timelines;
        for (int i = 0; i < tl.Count; i++)
        {
            var t = tl[i];
            if (!attachments && t is AttachmentTimeline or DrawOrderTimeline) continue;
            t.Apply(skeleton, lastTime, time, events, alpha, blend);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Keyed values over time for one property of a skeleton.</summary>
public abstract class Timeline
{
    protected Timeline(int frameCount, int entries)
    {
        if (frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameCount), "A timeline needs a key.");
        Entries = entries;
        Frames = new float[frameCount * entries];
    }

    /// <summary>Floats per key: time first, then the values.</summary>
    public int Entries { get; }
    public float[] Frames { get; }
    public int FrameCount => Frames.Length / Entries;

    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend);

    /// <summary>Index of the last key at or before <paramref name="time"/> (0 when before the first).</summary>
    protected int Search(float time)
    {
        var f = Frames;
        int n = f.Length / Entries;
        int lo = 0, hi = n - 1;
        if (time >= f[hi * Entries]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (f[mid * Entries] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>How values move between two keys.</summary>
public enum CurveType { Linear = 0, Stepped = 1, Bezier = 2 }

/// <summary>
/// A timeline whose values move between keys along a curve: linear, stepped (held until the next key)
/// or a cubic bezier from (0, 0) to (1, 1) through two control points (x = share of the time between
/// the keys, y = share of the value change).
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _curves; // per key: type, cx1, cy1, cx2, cy2

    protected CurveTimeline(int frameCount, int entries) : base(frameCount, entries)
    {
        _curves = new float[frameCount * 5];
    }

    public void SetLinear(int frame) => _curves[frame * 5] = (float)CurveType.Linear;

    public void SetStepped(int frame) => _curves[frame * 5] = (float)CurveType.Stepped;

    public void SetBezier(int frame, float cx1, float cy1, float cx2, float cy2)
    {
        int i = frame * 5;
        _curves[i] = (float)CurveType.Bezier;
        _curves[i + 1] = Math.Clamp(cx1, 0, 1);
        _curves[i + 2] = cy1;
        _curves[i + 3] = Math.Clamp(cx2, 0, 1);
        _curves[i + 4] = cy2;
    }

    public CurveType GetCurveType(int frame) => (CurveType)(int)_curves[frame * 5];

    /// <summary>The share of the change from key <paramref name="frame"/> to the next reached at <paramref name="percent"/> of the time between them.</summary>
    public float GetCurvePercent(int frame, float percent)
    {
        percent = Math.Clamp(percent, 0, 1);
        int i = frame * 5;
        switch ((CurveType)(int)_curves[i])
        {
            case CurveType.Stepped: return 0;
            case CurveType.Bezier: return Bezier(_curves[i + 1], _curves[i + 2], _curves[i + 3], _curves[i + 4], percent);
            default: return percent;
        }
    }

    /// <summary>y of the cubic bezier (0,0) (x1,y1) (x2,y2) (1,1) at the point whose x is <paramref name="x"/>.</summary>
    public static float Bezier(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        // x(t) is monotonic for control x in 0..1: Newton steps from t = x, bisection when they stall.
        float t = x, lo = 0, hi = 1;
        for (int k = 0; k < 12; k++)
        {
            float bx = Cubic(x1, x2, t) - x;
            if (MathF.Abs(bx) < 1e-6f) break;
            if (bx > 0) hi = t; else lo = t;
            float dx = CubicSlope(x1, x2, t);
            float next = dx > 1e-6f ? t - bx / dx : (lo + hi) * 0.5f;
            t = next <= lo || next >= hi ? (lo + hi) * 0.5f : next;
        }
        return Cubic(y1, y2, t);
    }

    private static float Cubic(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }

    private static float CubicSlope(float p1, float p2, float t)
    {
        float u = 1 - t;
        return 3 * u * u * p1 + 6 * u * t * (p2 - p1) + 3 * t * t * (1 - p2);
    }

    /// <summary>Value <paramref name="valueIndex"/> (1-based after the time) at <paramref name="time"/>.</summary>
    protected float ValueAt(float time, int valueIndex)
    {
        var f = Frames;
        int e = Entries;
        int frame = Search(time);
        int i = frame * e;
        if (time <= f[i] || i + e >= f.Length) return f[i + valueIndex];
        float t0 = f[i], t1 = f[i + e];
        float p = GetCurvePercent(frame, (time - t0) / (t1 - t0));
        float v0 = f[i + valueIndex];
        return v0 + (f[i + e + valueIndex] - v0) * p;
    }

    /// <summary>Sets key <paramref name="frame"/> of a timeline of (time, x, y) keys.</summary>
    protected void SetPairFrame(int frame, float time, float x, float y)
    {
        Frames[frame * 3] = time;
        Frames[frame * 3 + 1] = x;
        Frames[frame * 3 + 2] = y;
    }

    /// <summary>
    /// Poses a pair of a bone's values (<paramref name="x"/>, <paramref name="y"/>) from (time, x, y)
    /// keys: before the first key, the setup pair when blending from the setup pose (else nothing);
    /// after it, the keyed pair (factors of the setup pair when <paramref name="scales"/>, else offsets
    /// added to it) mixed in by <paramref name="alpha"/> over the setup pose or over the current one.
    /// </summary>
    protected void ApplyPair(float time, float alpha, MixBlend blend, float setupX, float setupY, bool scales, ref float x, ref float y)
    {
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup) { x = setupX; y = setupY; }
            return;
        }
        float kx = ValueAt(time, 1), ky = ValueAt(time, 2);
        float tx = scales ? setupX * kx : setupX + kx, ty = scales ? setupY * ky : setupY + ky;
        if (blend == MixBlend.Setup) { x = setupX + (tx - setupX) * alpha; y = setupY + (ty - setupY) * alpha; }
        else { x += (tx - x) * alpha; y += (ty - y) * alpha; }
    }
}

/// <summary>A bone's rotation, keyed as degrees added to its setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public RotateTimeline(int frameCount, int boneIndex) : base(frameCount, 2) => BoneIndex = boneIndex;
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float degrees)
    {
        Frames[frame * 2] = time;
        Frames[frame * 2 + 1] = degrees;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        float setup = bone.Data.Rotation;
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup) bone.Rotation = setup;
            return;
        }
        float target = setup + ValueAt(time, 1);
        if (blend == MixBlend.Setup) { bone.Rotation = setup + (target - setup) * alpha; return; }
        // Mix along the shorter way round.
        float delta = target - bone.Rotation;
        delta -= MathF.Round(delta / 360f) * 360f;
        bone.Rotation += delta * alpha;
    }
}

/// <summary>A bone's position, keyed as x, y added to its setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    public TranslateTimeline(int frameCount, int boneIndex) : base(frameCount, 3) => BoneIndex = boneIndex;
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float x, float y) => SetPairFrame(frame, time, x, y);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        ApplyPair(time, alpha, blend, bone.Data.X, bone.Data.Y, scales: false, ref bone.X, ref bone.Y);
    }
}

/// <summary>A bone's scale, keyed as factors of its setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public ScaleTimeline(int frameCount, int boneIndex) : base(frameCount, 3) => BoneIndex = boneIndex;
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float x, float y) => SetPairFrame(frame, time, x, y);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        ApplyPair(time, alpha, blend, bone.Data.ScaleX, bone.Data.ScaleY, scales: true, ref bone.ScaleX, ref bone.ScaleY);
    }
}

/// <summary>A bone's shear, keyed as degrees added to its setup shear.</summary>
public sealed class ShearTimeline : CurveTimeline
{
    public ShearTimeline(int frameCount, int boneIndex) : base(frameCount, 3) => BoneIndex = boneIndex;
    public int BoneIndex { get; }

    public void SetFrame(int frame, float time, float x, float y) => SetPairFrame(frame, time, x, y);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var bone = skeleton.Bones[BoneIndex];
        ApplyPair(time, alpha, blend, bone.Data.ShearX, bone.Data.ShearY, scales: false, ref bone.ShearX, ref bone.ShearY);
    }
}

/// <summary>A slot's colour (r, g, b, a in 0..1).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int frameCount, int slotIndex) : base(frameCount, 5) => SlotIndex = slotIndex;
    public int SlotIndex { get; }

    public void SetFrame(int frame, float time, Color c)
    {
        int i = frame * 5;
        Frames[i] = time; Frames[i + 1] = c.r; Frames[i + 2] = c.g; Frames[i + 3] = c.b; Frames[i + 4] = c.a;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (time < Frames[0])
        {
            if (blend == MixBlend.Setup) slot.Color = slot.Data.Color;
            return;
        }
        var c = new Color(ValueAt(time, 1), ValueAt(time, 2), ValueAt(time, 3), ValueAt(time, 4));
        var from = blend == MixBlend.Setup ? slot.Data.Color : slot.Color;
        slot.Color = alpha >= 1 ? c : Color.Lerp(from, c, alpha);
    }
}

/// <summary>Which attachment a slot shows (null names clear it); always held until the next key.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int frameCount, int slotIndex) : base(frameCount, 1)
    {
        SlotIndex = slotIndex;
        Names = new string?[frameCount];
    }

    public int SlotIndex { get; }
    public string?[] Names { get; }

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        Frames[frame] = time;
        Names[frame] = attachmentName;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        string? name = time < Frames[0] ? slot.Data.AttachmentName : Names[Search(time)];
        if (time < Frames[0] && blend != MixBlend.Setup) return;
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}

/// <summary>The order slots draw in; a key without an order restores the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    public DrawOrderTimeline(int frameCount) : base(frameCount, 1) => Orders = new int[]?[frameCount];

    /// <summary>Per key: slot indices back to front, or null for the setup order.</summary>
    public int[]?[] Orders { get; }

    public void SetFrame(int frame, float time, int[]? order)
    {
        Frames[frame] = time;
        Orders[frame] = order;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var draw = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        int[]? order = time < Frames[0] ? null : Orders[Search(time)];
        if (time < Frames[0] && blend != MixBlend.Setup) return;
        draw.Clear();
        if (order is null) { draw.AddRange(slots); return; }
        foreach (var i in order) draw.Add(slots[i]);
    }
}

/// <summary>Events fired as time passes their keys.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(int frameCount) : base(frameCount, 1) => Events = new SkeletonEvent[frameCount];

    public SkeletonEvent[] Events { get; }

    public void SetFrame(int frame, SkeletonEvent e)
    {
        Frames[frame] = e.Time;
        Events[frame] = e;
    }

    /// <summary>Adds the events keyed in (lastTime, time]; when time has wrapped round (time &lt; lastTime), those after lastTime and those up to time.</summary>
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        if (events is null) return;
        var f = Frames;
        if (lastTime > time)
        {
            for (int i = 0; i < f.Length; i++) if (f[i] > lastTime) events.Add(Events[i]);
            lastTime = -1;
        }
        if (lastTime >= time) return;
        for (int i = 0; i < f.Length; i++)
            if (f[i] > lastTime && f[i] <= time) events.Add(Events[i]);
    }
}
