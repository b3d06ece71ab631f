namespace Engine.Skeleton;

/// <summary>Mix durations between animations of one skeleton data: a default and per pair.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string, string), float> _mix = new();

    public AnimationStateData(SkeletonData data)
    {
        SkeletonData = data ?? throw new ArgumentNullException(nameof(data));
        DefaultMix = data.DefaultMix;
        foreach (var (from, to, d) in data.Mixes) SetMix(from, to, d);
    }

    public SkeletonData SkeletonData { get; }
    public float DefaultMix { get; set; }

    public void SetMix(string from, string to, float duration)
    {
        if (SkeletonData.FindAnimation(from) is null) throw new ArgumentException($"Animation not found: {from}", nameof(from));
        if (SkeletonData.FindAnimation(to) is null) throw new ArgumentException($"Animation not found: {to}", nameof(to));
        _mix[(from, to)] = Math.Max(0, duration);
    }

    public float GetMix(Animation from, Animation to) => _mix.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;
}

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, Animation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>Seconds since the entry started, scaled by its time scale.</summary>
    public float TrackTime { get; set; }
    public float TimeScale { get; set; } = 1;
    /// <summary>How strongly the entry poses the skeleton (0..1).</summary>
    public float Alpha { get; set; } = 1;
    /// <summary>Seconds over which the entry fades in over the one it replaces.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>For a queued entry: seconds of the previous entry's time after which it starts.</summary>
    public float Delay { get; set; }
    /// <summary>The entry this one is fading in over, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>The entry queued after this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    internal float LastTime = -1;
    internal int LastLoops;

    /// <summary>Time in the animation: the track time, wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (Loop) return d > 0 ? TrackTime % d : 0;
            return Math.Min(TrackTime, d);
        }
    }

    /// <summary>True once a non-looping entry reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks. Each frame <see cref="Update"/> moves the tracks' times and
/// starts queued entries, and <see cref="Apply"/> poses a skeleton: bones and slot colours start from
/// the setup pose, then track 0 poses the skeleton, higher tracks mix over it with their alpha. A new
/// entry fades in over the one it replaces for its mix duration. Callbacks (start, complete, end,
/// event) run on the state and on the entry, after the state has finished changing.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<SkeletonEvent> _events = new();
    private readonly List<(Notice kind, TrackEntry entry, SkeletonEvent? e)> _queue = new();
    private bool _draining;

    /// <summary>What a queued callback reports; the queue runs them in the order they were raised.</summary>
    private enum Notice { Start, Complete, End, Event }

    public AnimationState(AnimationStateData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public AnimationStateData Data { get; }
    public float TimeScale { get; set; } = 1;
    public int TrackCount => _tracks.Count;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>The entry playing on the track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>The name of the animation playing on the track, or null.</summary>
    public string? GetCurrentAnimationName(int trackIndex) => GetCurrent(trackIndex)?.Animation.Name;

    private Animation Find(string name) =>
        Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"Animation not found: {name}", nameof(name));

    /// <summary>Plays the named animation on the track now, fading over what played there; queued entries are dropped.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "A track index cannot be negative.");
        var current = GetCurrent(trackIndex);
        var entry = new TrackEntry(trackIndex, animation, loop);
        if (current is not null)
        {
            DropQueued(current);
            entry.MixDuration = Data.GetMix(current.Animation, animation);
        }
        SetCurrent(trackIndex, entry, current);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the track's last entry. A delay of 0 or less starts it when
    /// the previous one ends less its mix duration (plus the delay); on an empty track it plays now.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "A track index cannot be negative.");
        var last = GetCurrent(trackIndex);
        if (last is null) return SetAnimation(trackIndex, animation, loop);
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop) { MixDuration = Data.GetMix(last.Animation, animation) };
        if (delay <= 0) delay = Math.Max(0, last.Animation.Duration - entry.MixDuration + delay);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track: its entry ends (callbacks run) and the track is empty.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        DropQueued(current);
        for (var e = current; e is not null; e = e.MixingFrom) Notify(Notice.End, e);
        _tracks[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    private void DropQueued(TrackEntry e)
    {
        var n = e.Next;
        e.Next = null;
        for (; n is not null; n = n.Next) Notify(Notice.End, n);
    }

    private void SetCurrent(int trackIndex, TrackEntry entry, TrackEntry? current)
    {
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        _tracks[trackIndex] = entry;
        if (current is not null)
        {
            // Only one level of fading is kept: an entry replaced while fading in hands over its own pose.
            // The fade ends (and the old entry with it) on the first update at or past the mix duration,
            // so a mix duration set on the returned entry still counts.
            var from = current.MixingFrom;
            current.MixingFrom = null;
            if (from is not null) Notify(Notice.End, from);
            entry.MixingFrom = current;
            entry.MixTime = 0;
        }
        Notify(Notice.Start, entry);
    }

    /// <summary>Moves every track's time on by <paramref name="delta"/> seconds (scaled), starts queued entries and ends finished fades.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            float d = delta * e.TimeScale;
            float before = e.TrackTime;
            e.TrackTime += d;
            CheckComplete(e, before);
            if (e.MixingFrom is { } from)
            {
                from.TrackTime += delta * from.TimeScale;
                e.MixTime += d;
                if (e.MixTime >= e.MixDuration)
                {
                    e.MixingFrom = null;
                    Notify(Notice.End, from);
                }
            }
            var next = e.Next;
            if (next is not null && e.TrackTime >= next.Delay)
            {
                float over = e.TrackTime - next.Delay;
                e.Next = null;
                SetCurrent(i, next, e);
                next.TrackTime = over;
            }
        }
        Drain();
    }

    private void CheckComplete(TrackEntry e, float before)
    {
        float dur = e.Animation.Duration;
        if (dur <= 0)
        {
            if (before <= 0 && e.TrackTime > 0) Notify(Notice.Complete, e);
            return;
        }
        if (e.Loop)
        {
            int loops = (int)(e.TrackTime / dur);
            if (loops > e.LastLoops) { e.LastLoops = loops; Notify(Notice.Complete, e); }
        }
        else if (before < dur && e.TrackTime >= dur) Notify(Notice.Complete, e);
    }

    /// <summary>Poses <paramref name="skeleton"/> from the tracks; returns false when no track plays.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetBonesToSetupPose();
        foreach (var s in skeleton.Slots) s.Color = s.Data.Color;
        bool any = false;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e is null) continue;
            any = true;
            var blend = i == 0 ? MixBlend.Setup : MixBlend.Current;
            float alpha = e.Alpha;
            if (e.MixingFrom is { } from)
            {
                float mix = e.MixDuration > 0 ? Math.Min(1, e.MixTime / e.MixDuration) : 1;
                ApplyEntry(skeleton, from, from.Alpha, blend, attachments: mix < 0.5f);
                ApplyEntry(skeleton, e, alpha * mix, MixBlend.Current, attachments: mix >= 0.5f);
            }
            else ApplyEntry(skeleton, e, alpha, blend, attachments: true);
        }
        Drain();
        return any;
    }

    private void ApplyEntry(Skeleton skeleton, TrackEntry e, float alpha, MixBlend blend, bool attachments)
    {
        _events.Clear();
        float time = e.Loop ? e.TrackTime : Math.Min(e.TrackTime, e.Animation.Duration);
        float last = e.LastTime;
        if (!e.Loop && last > e.Animation.Duration) last = e.Animation.Duration;
        e.Animation.Apply(skeleton, last, time, e.Loop, _events, alpha, blend, attachments);
        e.LastTime = time;
        foreach (var ev in _events) Notify(Notice.Event, e, ev);
    }

    private void Notify(Notice kind, TrackEntry entry, SkeletonEvent? e = null) => _queue.Add((kind, entry, e));

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, ev) = _queue[i];
                switch (kind)
                {
                    case Notice.Start: entry.RaiseStart(); Start?.Invoke(entry); break;
                    case Notice.Complete: entry.RaiseComplete(); Complete?.Invoke(entry); break;
                    case Notice.End: entry.RaiseEnd(); End?.Invoke(entry); break;
                    case Notice.Event: entry.RaiseEvent(ev!); Event?.Invoke(entry, ev!); break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }
}
