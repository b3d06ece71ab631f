using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// One loop's tweens (read through <see cref="Tweens"/>): the lists of each update type, the pools of
/// recycled tweens and the defaults for new ones. A tween remembers the state that made it, so its
/// own calls (complete, kill) never look the current loop up.
/// </summary>
internal sealed class TweenState
{
    private readonly TweenList[] _lists = { new(), new(), new(), new() };
    private readonly List<Tween> _recycle = new();
    private readonly Stack<SequenceCallback> _callbackPool = new();

    /// <summary>Speed factor of every tween.</summary>
    public float timeScale = 1;
    public Ease defaultEaseType = Ease.OutQuad;
    public float defaultEaseOvershootOrAmplitude = EaseMath.DefaultOvershoot;
    public float defaultEasePeriod;
    public bool defaultAutoKill = true;
    public AutoPlay defaultAutoPlay = AutoPlay.All;
    public LoopType defaultLoopType = LoopType.Restart;
    public bool defaultRecyclable;
    public UpdateType defaultUpdateType = UpdateType.Normal;
    public bool defaultTimeScaleIndependent;
    public LogBehaviour logBehaviour = LogBehaviour.Default;
    /// <summary>Tweens whose target was destroyed are killed without an error (always on; kept for scripts that set it).</summary>
    public bool useSafeMode = true;

    /// <summary>Sets the defaults; <paramref name="recycleAllByDefault"/> makes new tweens recyclable.</summary>
    public void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default)
    {
        defaultRecyclable = recycleAllByDefault;
        this.useSafeMode = useSafeMode;
        this.logBehaviour = logBehaviour;
    }

    /// <summary>
    /// Makes room for that many running tweeners and sequences without growing later, and fills the
    /// pools with that many vector tweeners (moves, scales, rotations) and sequences made in one go,
    /// so they lie together in memory.
    /// </summary>
    public void SetTweensCapacity(int tweenersCapacity, int sequencesCapacity)
    {
        tweenersCapacity = Math.Clamp(tweenersCapacity, 0, 1_000_000);
        sequencesCapacity = Math.Clamp(sequencesCapacity, 0, 1_000_000);
        int n = tweenersCapacity + sequencesCapacity;
        foreach (var l in _lists) l.EnsureCapacity(n);
        if (_recycle.Capacity < n) _recycle.Capacity = n;
        _pools.EnsureCapacity(n);
        _pools.Fill(tweenersCapacity, sequencesCapacity);
    }

    internal T Create<T>() where T : Tween, new()
    {
        var t = _pools.Get<T>();
        t.tweens = this;
        t.Reset();
        t.active = true;
        var auto = t is Sequence ? AutoPlay.AutoPlaySequences : AutoPlay.AutoPlayTweeners;
        t.isPlaying = (defaultAutoPlay & auto) != 0;
        t.playPending = t.isPlaying;
        AddToList(t);
        return t;
    }

    internal SequenceCallback NewCallback(TweenCallback? cb)
    {
        var c = _callbackPool.Count > 0 ? _callbackPool.Pop() : new SequenceCallback();
        c.callback = cb;
        c.sequencedPosition = 0;
        return c;
    }

    internal void RecycleCallback(SequenceCallback c)
    {
        c.callback = null;
        _callbackPool.Push(c);
    }

    // ---- Lists and passes ----

    internal void AddToList(Tween t)
    {
        t.listType = t.updateType;
        _lists[(int)t.updateType].Add(t);
    }

    internal void RemoveFromList(Tween t)
    {
        if (t.listSlot >= 0) _lists[(int)t.listType].Remove(t);
    }

    internal void ChangeUpdateType(Tween t, UpdateType type, bool independent)
    {
        t.isIndependentUpdate = independent;
        if (t.updateType == type) return;
        t.updateType = type;
        if (t.listSlot >= 0)
        {
            RemoveFromList(t);
            AddToList(t);
        }
    }

    /// <summary>Advances the manual tweens by <paramref name="deltaTime"/> (and <paramref name="unscaledDeltaTime"/> for time-scale-independent ones).</summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (!EngineLoop.IsMainThread && EngineLoop.Current is not null) throw new InvalidOperationException("Tweens run on the main thread only.");
        RunPass(UpdateType.Manual, deltaTime, unscaledDeltaTime);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void RunPass(UpdateType type, float dt, float unscaledDt)
    {
        var list = _lists[(int)type];
        if (list.Count == 0 && _recycle.Count == 0) return;
        list.iterating++;
        int count = list.countWithHoles;
        var items = list.items;
        float global = timeScale;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            if (t is null) continue;
            float d = (t.isIndependentUpdate ? unscaledDt : dt) * t.timeScale * global;
            try { t.Advance(d); }
            catch (Exception e)
            {
                Log.Exception(e);
                KillTween(t, true);
            }
        }
        list.iterating--;
        list.Compact();
        FlushRecycle();
    }

    internal void ClearAll()
    {
        foreach (var l in _lists)
        {
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { } t)
                {
                    t.active = false;
                    t.listSlot = -1;
                    if (t is Sequence s) s.items.Clear();
                }
            l.Clear();
        }
        _recycle.Clear();
    }

    internal void FlushRecycle()
    {
        if (_recycle.Count == 0) return;
        for (int i = 0; i < _recycle.Count; i++)
        {
            var t = _recycle[i];
            t.Reset();
            _pools.Return(t);
        }
        _recycle.Clear();
    }

    /// <summary>
    /// Kills a tween: it stops, fires its kill callback, a sequence kills its items, and a recyclable
    /// tween goes back to the pool at the end of the pass. A tween inside a sequence is killed only
    /// with its sequence, or alone (<paramref name="targetGone"/>) when its target was destroyed: the
    /// sequence then goes on without it.
    /// </summary>
    internal void KillTween(Tween t, bool targetGone, bool fromParent = false)
    {
        if (!t.active)
        {
            if (fromParent) QueueRecycle(t);
            return;
        }
        if (t.isSequenced && !fromParent && !targetGone)
        {
            if (logBehaviour != LogBehaviour.ErrorsOnly) Log.Warning("A tween inside a sequence cannot be killed alone; kill its sequence.");
            return;
        }
        t.active = false;
        t.isPlaying = false;
        RemoveFromList(t);
        Tween.Fire(t.onKill);
        if (t is Sequence s) s.ReleaseItems();
        if (!t.isSequenced || fromParent) QueueRecycle(t);
    }

    private void QueueRecycle(Tween t)
    {
        if (!t.isRecyclable || t.recyclePending) return;
        t.recyclePending = true;
        _recycle.Add(t);
    }

    // ---- By id or target ----

    private static bool Matches(Tween t, object? targetOrId) =>
        targetOrId is null || ReferenceEquals(t.target, targetOrId) || (t.id is not null && t.id.Equals(targetOrId));

    internal delegate void TweenAction(Tween t);

    internal int ForEach(object? targetOrId, TweenAction action, bool all = false)
    {
        int n = 0;
        foreach (var l in _lists)
        {
            l.iterating++;
            int count = l.countWithHoles;
            for (int i = 0; i < count; i++)
            {
                var t = l.items[i];
                if (t is null || !t.active || !(all || Matches(t, targetOrId))) continue;
                action(t);
                n++;
            }
            l.iterating--;
            l.Compact();
        }
        return n;
    }

    /// <summary>True when a tween with this target or id is alive (and, with <paramref name="alsoCheckIfIsPlaying"/>, playing).</summary>
    public bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var l in _lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true } t && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.isPlaying)) return true;
        return false;
    }

    public int TotalActiveTweens() => ForEach(null, static _ => { }, true);

    public int TotalPlayingTweens()
    {
        int n = 0;
        foreach (var l in _lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true, isPlaying: true }) n++;
        return n;
    }

    /// <summary>The live tweens with this target or id (a new list).</summary>
    public List<Tween> TweensByIdOrTarget(object targetOrId)
    {
        var r = new List<Tween>();
        foreach (var l in _lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true } t && Matches(t, targetOrId)) r.Add(t);
        return r;
    }

    public List<Tween> PlayingTweens()
    {
        var r = new List<Tween>();
        foreach (var l in _lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true, isPlaying: true } t) r.Add(t);
        return r;
    }

    /// <summary>Kills every tween and empties the pools.</summary>
    public void Clear()
    {
        ForEach(null, t => KillTween(t, false), true);
        FlushRecycle();
        _pools.Clear();
        _callbackPool.Clear();
    }

    /// <summary>Empties the pools of recycled tweens.</summary>
    public void ClearCachedTweens()
    {
        FlushRecycle();
        _pools.Clear();
        _callbackPool.Clear();
    }

    /// <summary>Tweens waiting in the pools.</summary>
    public int PooledCount => _pools.Count;

    /// <summary>A tween list with holes: removal during a pass leaves a gap closed after it.</summary>
    private sealed class TweenList
    {
        public Tween?[] items = new Tween?[64];
        public int countWithHoles;
        private int _holes;
        public int iterating;

        public int Count => countWithHoles - _holes;

        public void EnsureCapacity(int n)
        {
            if (items.Length < n) Array.Resize(ref items, n);
        }

        public void Add(Tween t)
        {
            if (countWithHoles == items.Length) Array.Resize(ref items, items.Length * 2);
            t.listSlot = countWithHoles;
            items[countWithHoles++] = t;
        }

        public void Remove(Tween t)
        {
            int s = t.listSlot;
            if (s < 0 || s >= countWithHoles || !ReferenceEquals(items[s], t)) return;
            items[s] = null;
            t.listSlot = -1;
            _holes++;
            Compact();
        }

        public void Compact()
        {
            if (_holes == 0 || iterating > 0) return;
            int w = 0;
            for (int r = 0; r < countWithHoles; r++)
            {
                var t = items[r];
                if (t is null) continue;
                items[w] = t;
                t.listSlot = w;
                w++;
            }
            Array.Clear(items, w, countWithHoles - w);
            countWithHoles = w;
            _holes = 0;
        }

        public void Clear()
        {
            Array.Clear(items, 0, countWithHoles);
            countWithHoles = 0;
            _holes = 0;
            iterating = 0;
        }
    }

    /// <summary>Recycled tweens by concrete type.</summary>
    private readonly Pools _pools = new();

    private sealed class Pools
    {
        private readonly Stack<FloatTweener> s_float = new();
        private readonly Stack<Vector2Tweener> s_v2 = new();
        private readonly Stack<Vector3Tweener> s_v3 = new();
        private readonly Stack<Vector4Tweener> s_v4 = new();
        private readonly Stack<ColorTweener> s_color = new();
        private readonly Stack<StringTweener> s_string = new();
        private readonly Stack<Sequence> s_sequence = new();

        public int Count => s_float.Count + s_v2.Count + s_v3.Count + s_v4.Count + s_color.Count + s_string.Count + s_sequence.Count;

        public T Get<T>() where T : Tween, new()
        {
            Tween? t = typeof(T) switch
            {
                var x when x == typeof(Vector3Tweener) => s_v3.Count > 0 ? s_v3.Pop() : null,
                var x when x == typeof(FloatTweener) => s_float.Count > 0 ? s_float.Pop() : null,
                var x when x == typeof(Sequence) => s_sequence.Count > 0 ? s_sequence.Pop() : null,
                var x when x == typeof(ColorTweener) => s_color.Count > 0 ? s_color.Pop() : null,
                var x when x == typeof(Vector2Tweener) => s_v2.Count > 0 ? s_v2.Pop() : null,
                var x when x == typeof(Vector4Tweener) => s_v4.Count > 0 ? s_v4.Pop() : null,
                var x when x == typeof(StringTweener) => s_string.Count > 0 ? s_string.Pop() : null,
                _ => null,
            };
            return (T?)t ?? new T();
        }

        public void Return(Tween t)
        {
            switch (t)
            {
                case Vector3Tweener v: s_v3.Push(v); break;
                case FloatTweener f: s_float.Push(f); break;
                case Sequence s: s_sequence.Push(s); break;
                case ColorTweener c: s_color.Push(c); break;
                case Vector2Tweener v2: s_v2.Push(v2); break;
                case Vector4Tweener v4: s_v4.Push(v4); break;
                case StringTweener st: s_string.Push(st); break;
            }
        }

        public void EnsureCapacity(int n)
        {
            s_v3.EnsureCapacity(n); s_float.EnsureCapacity(n); s_color.EnsureCapacity(n); s_v2.EnsureCapacity(n);
            s_sequence.EnsureCapacity(n);
        }

        /// <summary>Tops the vector tweener and sequence pools up to the counts given (last made handed out last).</summary>
        public void Fill(int vectors, int sequences)
        {
            if (s_v3.Count >= vectors && s_sequence.Count >= sequences) return;
            var made = new List<Vector3Tweener>(Math.Max(0, vectors - s_v3.Count));
            for (int i = s_v3.Count; i < vectors; i++) made.Add(new Vector3Tweener());
            for (int i = made.Count - 1; i >= 0; i--) s_v3.Push(made[i]);
            for (int i = s_sequence.Count; i < sequences; i++) s_sequence.Push(new Sequence());
        }

        public void Clear()
        {
            s_float.Clear(); s_v2.Clear(); s_v3.Clear(); s_v4.Clear(); s_color.Clear(); s_string.Clear(); s_sequence.Clear();
        }
    }
}
