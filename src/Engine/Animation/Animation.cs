namespace Engine;

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other clips.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>The play state of one clip on an <see cref="Animation"/> component.</summary>
public sealed class AnimationClipState
{
    internal AnimationClipState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public bool enabled { get; set; }
    /// <summary>Seconds played, not wrapped.</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1;
    public float weight { get; set; } = 1;
    /// <summary>Default takes the clip's mode (and Once when that is Default too).</summary>
    public WrapMode wrapMode { get; set; } = WrapMode.Default;
    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0 ? time / length : 0;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrap(WrapMode componentMode)
    {
        var m = wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode != WrapMode.Default ? clip.wrapMode : componentMode;
        return m == WrapMode.Default ? WrapMode.Once : m;
    }
}

/// <summary>
/// The legacy animation component: clips by name, played on this object and its children. Play by
/// name, stop, speed and wrap per clip, is-playing queries. Runs in the per-frame pass. A clip played
/// Once stops at its end with its end values in place; Loop and PingPong go on; ClampForever holds the
/// end and keeps playing.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationClipState> _states = new();

    /// <summary>The clip <see cref="Play()"/> plays (added under its own name when set).</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;
    public bool animatePhysics;

    public int GetClipCount() => _states.Count;

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => Find(name) is { enabled: true };

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(newName);
        var old = Find(newName);
        if (old is not null) _states.Remove(old);
        _states.Add(new AnimationClipState(newName, clip));
    }

    public void RemoveClip(string name)
    {
        var s = Find(name);
        if (s is not null) _states.Remove(s);
    }

    public void RemoveClip(AnimationClip clip) => _states.RemoveAll(s => ReferenceEquals(s.clip, clip));

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public AnimationClipState? GetState(string name) => Find(name);

    private AnimationClipState? Find(string? name)
    {
        if (name is null) return null;
        foreach (var s in _states) if (s.name == name) return s;
        return null;
    }

    private AnimationClipState? DefaultState()
    {
        if (clip is null) return _states.Count > 0 ? _states[0] : null;
        foreach (var s in _states) if (ReferenceEquals(s.clip, clip)) return s;
        AddClip(clip, clip.Name);
        return Find(clip.Name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => DefaultState() is { } s && Play(s.name);

    public bool Play(PlayMode mode) => DefaultState() is { } s && Play(s.name, mode);

    /// <summary>Plays the clip from its start, stopping the others; false when no clip has that name.</summary>
    public bool Play(string animation, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(animation);
        if (state is null || state.clip.IsDestroyed) return false;
        foreach (var s in _states) if (!ReferenceEquals(s, state)) s.enabled = false;
        state.time = 0;
        state.enabled = true;
        if (IsActiveAndEnabled) state.clip.Apply(Transform, 0, state.weight);
        return true;
    }

    /// <summary>Plays like <see cref="Play(string, PlayMode)"/> (no blending in this engine).</summary>
    public bool CrossFade(string animation, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer) => Play(animation, mode);

    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0; }
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s is not null) { s.enabled = false; s.time = 0; }
    }

    public void Rewind()
    {
        foreach (var s in _states) s.time = 0;
    }

    public void Rewind(string name)
    {
        var s = Find(name);
        if (s is not null) s.time = 0;
    }

    /// <summary>Writes the playing clips' values at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.enabled) s.clip.Apply(Transform, Wrapped(s, out _), s.weight);
    }

    protected override void Start()
    {
        if (playAutomatically && clip is not null && !isPlaying) Play();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.enabled) continue;
            if (s.clip.IsDestroyed) { s.enabled = false; continue; }
            s.time += dt * s.speed;
            float t = Wrapped(s, out bool ended);
            s.clip.Apply(Transform, t, s.weight);
            if (ended) { s.enabled = false; s.time = 0; }
        }
    }

    private float Wrapped(AnimationClipState s, out bool ended)
    {
        ended = false;
        float len = s.length;
        float t = s.time;
        switch (s.EffectiveWrap(wrapMode))
        {
            case WrapMode.Loop: return len > 0 ? Mathf.Repeat(t, len) : 0;
            case WrapMode.PingPong: return len > 0 ? Mathf.PingPong(t, len) : 0;
            case WrapMode.ClampForever: return Math.Clamp(t, 0, len);
            default:
                if (s.speed >= 0 ? t >= len : t <= 0) { ended = true; return s.speed >= 0 ? len : 0; }
                return Math.Clamp(t, 0, len);
        }
    }
}
