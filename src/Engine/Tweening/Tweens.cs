/*
 * Keeps running tweens in one list per update type and advances them from hooks that Install adds
 * to the engine loop. Create takes a tween from a pool or makes one, resets it and lists it;
 * RunPass advances the listed tweens by a scaled time step; KillTween unlists a tween and queues
 * it if recyclable; FlushRecycle resets the queued ones and returns them to their pools. Callbacks
 * may change a list while it is walked, so a counter on the list holds back compaction and slots
 * stay put until the walk ends. All this state is static and has no locks.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween library's entry point: creates tweens and sequences, finds them by id or target to
/// kill, complete, pause or play them, holds the defaults for new tweens and the global time scale.
/// The engine loop advances tweens in the pass their update type names: normal tweens after the
/// per-frame calls and stepwise tasks, late ones after the late calls, fixed ones in each physics
/// step, manual ones only through <see cref="ManualUpdate"/>. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Indexed by casting UpdateType to int, so its values must stay within 0 to 3, and a new
    /// update type needs another list.
    /// </summary>
    private static readonly TweenList[] s_lists = { new(), new(), new(), new() };
    /// <summary>
    /// Killed recyclable tweens wait here instead of going straight to a pool, because a pass or
    /// callback may still be using them and Create could hand them out again.
    /// </summary>
    private static readonly List<Tween> s_recycle = new();
    private static readonly Stack<SequenceCallback> s_callbackPool = new();

    /// <summary>Speed factor of every tween.</summary>
    public static float timeScale = 1;
    public static Ease defaultEaseType = Ease.OutQuad;
    public static float defaultEaseOvershootOrAmplitude = EaseMath.DefaultOvershoot;
    public static float defaultEasePeriod;
    public static bool defaultAutoKill = true;
    public static AutoPlay defaultAutoPlay = AutoPlay.All;
    public static LoopType defaultLoopType = LoopType.Restart;
    public static bool defaultRecyclable;
    public static UpdateType defaultUpdateType = UpdateType.Normal;
    public static bool defaultTimeScaleIndependent;
    public static LogBehaviour logBehaviour = LogBehaviour.Default;
    /// <summary>Tweens whose target was destroyed are killed without an error (always on; kept for scripts that set it).</summary>
    public static bool useSafeMode = true;

    /// <summary>Sets the defaults; <paramref name="recycleAllByDefault"/> makes new tweens recyclable.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default)
    {
        defaultRecyclable = recycleAllByDefault;
        // The parameter hides the field of the same name, hence the class prefix. Arguments left
        // out of the call write their default values over earlier settings.
        Tweens.useSafeMode = useSafeMode;
        Tweens.logBehaviour = logBehaviour;
    }

    /// <summary>
    /// Makes room for that many running tweeners and sequences without growing later, and fills the
    /// pools with that many vector tweeners (moves, scales, rotations) and sequences made in one go,
    /// so they lie together in memory.
    /// </summary>
    public static void SetTweensCapacity(int tweenersCapacity, int sequencesCapacity)
    {
        tweenersCapacity = Math.Clamp(tweenersCapacity, 0, 1_000_000);
        sequencesCapacity = Math.Clamp(sequencesCapacity, 0, 1_000_000);
        // Each list gets room for the sum, since all tweens could share one update type: 200
        // tweeners and 50 sequences make room for 250 in each list. Negative arguments have become
        // 0 by now.
        int n = tweenersCapacity + sequencesCapacity;
        foreach (var l in s_lists) l.EnsureCapacity(n);
        // Capacity is only ever raised here, because setting it below the number of queued tweens
        // would throw.
        if (s_recycle.Capacity < n) s_recycle.Capacity = n;
        Pools.EnsureCapacity(n);
        Pools.Fill(tweenersCapacity, sequencesCapacity);
    }

    // ---- Creating ----

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        // Create has to come first, since its reset would wipe what the setup stores. The tween is
        // already listed at that point, so the setup must be finished before a pass runs.
        var t = Create<FloatTweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = Create<Vector2Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = Create<Vector3Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
    {
        var t = Create<Vector4Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var t = Create<ColorTweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static StringTweener To(Func<string> getter, Action<string> setter, string endValue, float duration)
    {
        var t = Create<StringTweener>();
        // TweenerCore accepts only structs, so a string tween fills these fields directly instead
        // of through SetupCustom. A null end is stored as an empty string.
        t.getter = getter; t.setter = setter; t.endValue = endValue ?? ""; t.duration = duration;
        return t;
    }

    /// <summary>Tweens only the alpha of a colour.</summary>
    public static ColorTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endValue, float duration)
    {
        var t = Create<ColorTweener>();
        // The zeros for red, green and blue have no effect: with alphaOnly set, ComputeChange
        // takes only alpha from the end colour.
        t.SetupCustom(getter, setter, new Color(0, 0, 0, endValue), duration);
        t.alphaOnly = true;
        return t;
    }

    /// <summary>Punches a vector value in <paramref name="direction"/> and back.</summary>
    public static Vector3Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = Create<Vector3Tweener>();
        t.SetupCustom(getter, setter, direction, duration);
        t.SetPunch(direction, vibrato, elasticity);
        return t;
    }

    /// <summary>Shakes a vector value around its start.</summary>
    public static Vector3Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 3, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = Create<Vector3Tweener>();
        t.SetupCustom(getter, setter, Vector3.Zero, duration);
        // Strength goes to x and y, and z gets 0.
        t.SetShake(new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => Create<Sequence>();

    /// <summary>
    /// Gets a tween that is reset, active and listed, but has no values yet; the caller fills them
    /// in. The reset comes before the flags, which it might otherwise clear, and listing comes last
    /// because it files the tween by its updateType.
    /// </summary>
    internal static T Create<T>() where T : Tween, new()
    {
        var t = Pools.Get<T>();
        t.Reset();
        t.active = true;
        var auto = t is Sequence ? AutoPlay.AutoPlaySequences : AutoPlay.AutoPlayTweeners;
        // The default is a set of flags, so tweeners and sequences can be told separately whether
        // to start playing on their own.
        t.isPlaying = (defaultAutoPlay & auto) != 0;
        t.playPending = t.isPlaying;
        AddToList(t);
        return t;
    }

    internal static SequenceCallback NewCallback(TweenCallback? cb)
    {
        var c = s_callbackPool.Count > 0 ? s_callbackPool.Pop() : new SequenceCallback();
        c.callback = cb;
        // A pooled callback still carries the position from its last sequence; its delegate was
        // already dropped when it was recycled.
        c.sequencedPosition = 0;
        return c;
    }

    /// <summary>
    /// Dropping the delegate releases whatever it captured while the object waits in the pool.
    /// Return a callback only once, or two sequences could be given the same object.
    /// </summary>
    internal static void RecycleCallback(SequenceCallback c)
    {
        c.callback = null;
        s_callbackPool.Push(c);
    }

    // ---- Lists and passes ----

    internal static void AddToList(Tween t)
    {
        // Records which list holds the tween, apart from updateType, because ChangeUpdateType
        // alters updateType before the tween leaves its old list.
        t.listType = t.updateType;
        s_lists[(int)t.updateType].Add(t);
    }

    internal static void RemoveFromList(Tween t)
    {
        // A negative slot means the tween is in no list, and the call does nothing.
        if (t.listSlot >= 0) s_lists[(int)t.listType].Remove(t);
    }

    internal static void ChangeUpdateType(Tween t, UpdateType type, bool independent)
    {
        // Set before the early return, so that a call with an unchanged type can still switch the
        // time source.
        t.isIndependentUpdate = independent;
        if (t.updateType == type) return;
        t.updateType = type;
        // A tween in no list only remembers the new type; AddToList will use it if the tween is
        // listed later.
        if (t.listSlot >= 0)
        {
            RemoveFromList(t);
            AddToList(t);
        }
    }

    /// <summary>Advances the manual tweens by <paramref name="deltaTime"/> (and <paramref name="unscaledDeltaTime"/> for time-scale-independent ones).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime)
    {
        // The thread check applies only while an engine loop exists, so manual tweens can also be
        // driven without one.
        if (!EngineLoop.IsMainThread && EngineLoop.Current is not null) throw new InvalidOperationException("Tweens run on the main thread only.");
        RunPass(UpdateType.Manual, deltaTime, unscaledDeltaTime);
    }

    /// <summary>
    /// Advances each tween listed when the pass began, closes the gaps left by removals, then
    /// recycles. The attribute has the method compiled fully optimized from its first call,
    /// skipping the tiered warm-up.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void RunPass(UpdateType type, float dt, float unscaledDt)
    {
        var list = s_lists[(int)type];
        // Even with an empty list the pass goes on when tweens wait to be recycled, so that the
        // flush at its end is reached.
        if (list.Count == 0 && s_recycle.Count == 0) return;
        // A counter and not a flag, because a callback may start another walk over the same list,
        // for example through Kill; compaction must wait for the outermost one.
        list.iterating++;
        // Tweens added by callbacks land beyond this count and wait for the next pass.
        int count = list.countWithHoles;
        var items = list.items;
        // Read once, so a callback that changes timeScale affects the next pass and not the rest
        // of this one.
        float global = timeScale;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            if (t is null) continue;
            // Independent tweens skip only the engine's time scaling; their own and the global
            // factor still apply. With dt 0.02, own scale 2 and global scale 0.5, the step is
            // 0.02.
            float d = (t.isIndependentUpdate ? unscaledDt : dt) * t.timeScale * global;
            try { t.Advance(d); }
            catch (Exception e)
            {
                Log.Exception(e);
                // A tween that throws is removed, so it does not throw again each frame, and the
                // others go on. Passing targetGone as true keeps KillTween from refusing a
                // sequenced tween.
                KillTween(t, true);
            }
        }
        // The counter has to drop before Compact, which does nothing while it is above zero.
        // Recycling comes after the loop, so no tween is reset while the loop may still reach it.
        list.iterating--;
        list.Compact();
        FlushRecycle();
    }

    internal static void Install(EngineLoop loop)
    {
        // Tweens left from an earlier loop are dropped before the new hooks can advance them.
        ClearAll();
        timeScale = 1;
        loop.AddHook(FramePhase.AfterCoroutines, () => RunPass(UpdateType.Normal, Time.DeltaTime, Time.UnscaledDeltaTime));
        loop.AddHook(FramePhase.BeforeRender, () => RunPass(UpdateType.Late, Time.DeltaTime, Time.UnscaledDeltaTime));
        // Both steps are the fixed one, so being time-scale independent makes no difference to a
        // tween in this pass.
        loop.AddHook(FramePhase.Physics, () => RunPass(UpdateType.Fixed, Time.FixedDeltaTime, Time.FixedDeltaTime));
        // Collects tweens killed after the last pass of the frame, such as by a direct Kill call.
        loop.AddHook(FramePhase.EndOfFrame, FlushRecycle);
    }

    /// <summary>
    /// Drops all listed tweens without firing kill callbacks or filling the pools, unlike Clear.
    /// Marking them inactive makes a later KillTween through a kept reference return early.
    /// </summary>
    private static void ClearAll()
    {
        foreach (var l in s_lists)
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
        s_recycle.Clear();
    }

    /// <summary>
    /// After this a reference still held to a recycled tween is stale: Create may hand the same
    /// object out as a different tween.
    /// </summary>
    internal static void FlushRecycle()
    {
        if (s_recycle.Count == 0) return;
        for (int i = 0; i < s_recycle.Count; i++)
        {
            var t = s_recycle[i];
            // Reset here as well as in Create, so that delegates and owners are released while the
            // tween is pooled.
            t.Reset();
            Pools.Return(t);
        }
        s_recycle.Clear();
    }

    /// <summary>
    /// Kills a tween: it stops, fires its kill callback, a sequence kills its items, and a recyclable
    /// tween goes back to the pool at the end of the pass. A tween inside a sequence is killed only
    /// with its sequence, or alone (<paramref name="targetGone"/>) when its target was destroyed: the
    /// sequence then goes on without it.
    /// </summary>
    internal static void KillTween(Tween t, bool targetGone, bool fromParent = false)
    {
        // An item killed alone because its target was gone was not queued then, as its sequence
        // still held it. It is queued now that the sequence lets it go.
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
        // Cleared and unlisted before the callback fires, so an onKill that kills the same tween
        // again returns at the top instead of firing twice.
        t.active = false;
        t.isPlaying = false;
        RemoveFromList(t);
        Tween.Fire(t.onKill);
        if (t is Sequence s) s.ReleaseItems();
        // An item that dies alone stays out of the queue, since its sequence still refers to it
        // and must not find it reused.
        if (!t.isSequenced || fromParent) QueueRecycle(t);
    }

    private static void QueueRecycle(Tween t)
    {
        // The pending flag stops a second entry, which would push one object into the pool twice
        // and hand it to two owners.
        if (!t.isRecyclable || t.recyclePending) return;
        t.recyclePending = true;
        s_recycle.Add(t);
    }

    // ---- By id or target ----

    private static bool Matches(Tween t, object? targetOrId) =>
        targetOrId is null || ReferenceEquals(t.target, targetOrId) || (t.id is not null && t.id.Equals(targetOrId));

    private delegate void TweenAction(Tween t);

    /// <summary>
    /// Runs the action on each live match and returns how many it was called for, even where the
    /// action had no effect. Ids are compared with Equals, so a boxed 5 finds a tween whose id is
    /// another boxed 5. A null argument matches every tween.
    /// </summary>
    private static int ForEach(object? targetOrId, TweenAction action, bool all = false)
    {
        int n = 0;
        foreach (var l in s_lists)
        {
            // Keeps slots in place while actions such as a kill remove tweens from the list being
            // walked.
            l.iterating++;
            int count = l.countWithHoles;
            for (int i = 0; i < count; i++)
            {
                // The array is fetched from the list each time, since a callback that adds tweens
                // can make the list replace it.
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

    private static readonly TweenAction s_kill = t => KillTween(t, false);
    /// <summary>
    /// If Complete has already killed the tween, KillTween finds it inactive and returns, so the
    /// kill callback does not fire twice.
    /// </summary>
    private static readonly TweenAction s_completeKill = t => { t.Complete(); KillTween(t, false); };
    private static readonly TweenAction s_complete = t => t.Complete();
    private static readonly TweenAction s_pause = t => t.Pause();
    private static readonly TweenAction s_play = t => t.Play();
    private static readonly TweenAction s_restart = t => t.Restart();
    private static readonly TweenAction s_rewind = t => t.Rewind();
    private static readonly TweenAction s_toggle = t => t.TogglePause();
    private static readonly TweenAction s_none = _ => { };

    /// <summary>Kills the tweens with this target or id (completing them first when asked); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => targetOrId is null ? 0 : ForEach(targetOrId, complete ? s_completeKill : s_kill);
    public static int KillAll(bool complete = false) => ForEach(null, complete ? s_completeKill : s_kill, true);
    /// <summary>
    /// Null would match every tween in ForEach, so it is turned away here; acting on all of them
    /// takes the separate All method.
    /// </summary>
    public static int Complete(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_complete);
    public static int CompleteAll() => ForEach(null, s_complete, true);
    public static int Pause(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_pause);
    public static int PauseAll() => ForEach(null, s_pause, true);
    public static int Play(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_play);
    public static int PlayAll() => ForEach(null, s_play, true);
    public static int Restart(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_restart);
    public static int RestartAll() => ForEach(null, s_restart, true);
    public static int Rewind(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_rewind);
    public static int RewindAll() => ForEach(null, s_rewind, true);
    public static int TogglePause(object targetOrId) => targetOrId is null ? 0 : ForEach(targetOrId, s_toggle);

    /// <summary>Sends the tweens with this target or id to <paramref name="to"/> seconds.</summary>
    public static int Goto(object targetOrId, float to, bool andPlay = false)
    {
        if (targetOrId is null) return 0;
        int n = 0;
        // Walks a separate list of matches, so callbacks that add or kill tweens do not disturb
        // the loop.
        foreach (var t in TweensByIdOrTarget(targetOrId)) { t.Goto(to, andPlay); n++; }
        return n;
    }

    /// <summary>True when a tween with this target or id is alive (and, with <paramref name="alsoCheckIfIsPlaying"/>, playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        // Null is not turned away here, so it asks whether any tween at all is alive.
        foreach (var l in s_lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true } t && Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.isPlaying)) return true;
        return false;
    }

    /// <summary>
    /// The empty action makes ForEach a plain count of active tweens, paused ones included.
    /// </summary>
    public static int TotalActiveTweens() => ForEach(null, s_none, true);

    public static int TotalPlayingTweens()
    {
        int n = 0;
        foreach (var l in s_lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true, isPlaying: true }) n++;
        return n;
    }

    /// <summary>The live tweens with this target or id (a new list).</summary>
    public static List<Tween> TweensByIdOrTarget(object targetOrId)
    {
        var r = new List<Tween>();
        foreach (var l in s_lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true } t && Matches(t, targetOrId)) r.Add(t);
        return r;
    }

    public static List<Tween> PlayingTweens()
    {
        var r = new List<Tween>();
        foreach (var l in s_lists)
            for (int i = 0; i < l.countWithHoles; i++)
                if (l.items[i] is { active: true, isPlaying: true } t) r.Add(t);
        return r;
    }

    /// <summary>Kills every tween and empties the pools.</summary>
    public static void Clear()
    {
        KillAll();
        // Flushing has to come before the pools are emptied; otherwise the tweens just killed
        // would enter them at the next flush.
        FlushRecycle();
        Pools.Clear();
        s_callbackPool.Clear();
    }

    /// <summary>Empties the pools of recycled tweens.</summary>
    public static void ClearCachedTweens()
    {
        // Running tweens are left alone; those already killed are flushed first so that they are
        // let go as well.
        FlushRecycle();
        Pools.Clear();
        s_callbackPool.Clear();
    }

    /// <summary>Tweens waiting in the pools.</summary>
    public static int PooledCount => Pools.Count;

    /// <summary>A tween list with holes: removal during a pass leaves a gap closed after it.</summary>
    private sealed class TweenList
    {
        public Tween?[] items = new Tween?[64];
        /// <summary>
        /// End of the used part of items, gaps included. Below it each entry is null or a tween
        /// whose listSlot is its own index, and _holes counts the nulls.
        /// </summary>
        public int countWithHoles;
        private int _holes;
        public int iterating;

        public int Count => countWithHoles - _holes;

        public void EnsureCapacity(int n)
        {
            if (items.Length < n) Array.Resize(ref items, n);
        }

        /// <summary>
        /// Appends even when there are gaps, which keeps tweens in the order they were added and
        /// puts new ones beyond the count a running pass has taken.
        /// </summary>
        public void Add(Tween t)
        {
            if (countWithHoles == items.Length) Array.Resize(ref items, items.Length * 2);
            t.listSlot = countWithHoles;
            items[countWithHoles++] = t;
        }

        public void Remove(Tween t)
        {
            int s = t.listSlot;
            // Checks that the slot really holds this tween, so an outdated slot cannot remove a
            // different one.
            if (s < 0 || s >= countWithHoles || !ReferenceEquals(items[s], t)) return;
            items[s] = null;
            t.listSlot = -1;
            _holes++;
            // Closes the gap at once when no walk is running; otherwise the walk does it at its
            // end.
            Compact();
        }

        /// <summary>
        /// Moves the live tweens down in order and renumbers their slots. With [A, null, C], A
        /// stays at 0, C moves to 1 and the count becomes 2.
        /// </summary>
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
            // The moved tweens still have their old entries above w; clearing them keeps dead
            // references out of the unused part.
            Array.Clear(items, w, countWithHoles - w);
            countWithHoles = w;
            _holes = 0;
        }

        /// <summary>
        /// Leaves listSlot on the tweens as it is, so the caller has to set it to -1 first, as
        /// ClearAll does.
        /// </summary>
        public void Clear()
        {
            Array.Clear(items, 0, countWithHoles);
            countWithHoles = 0;
            _holes = 0;
            iterating = 0;
        }
    }

    /// <summary>Recycled tweens by concrete type.</summary>
    private static class Pools
    {
        private static readonly Stack<FloatTweener> s_float = new();
        private static readonly Stack<Vector2Tweener> s_v2 = new();
        private static readonly Stack<Vector3Tweener> s_v3 = new();
        private static readonly Stack<Vector4Tweener> s_v4 = new();
        private static readonly Stack<ColorTweener> s_color = new();
        private static readonly Stack<StringTweener> s_string = new();
        private static readonly Stack<Sequence> s_sequence = new();

        public static int Count => s_float.Count + s_v2.Count + s_v3.Count + s_v4.Count + s_color.Count + s_string.Count + s_sequence.Count;

        /// <summary>
        /// Returns a pooled tween or a new one, and leaves resetting to Create. A type without a
        /// stack gets a new object each time; pooling it takes a stack and entries here and in
        /// Count, Return and Clear.
        /// </summary>
        public static T Get<T>() where T : Tween, new()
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

        /// <summary>
        /// A tween of a type with no case is simply not kept, and the garbage collector takes it.
        /// </summary>
        public static void Return(Tween t)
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

        public static void EnsureCapacity(int n)
        {
            s_v3.EnsureCapacity(n); s_float.EnsureCapacity(n); s_color.EnsureCapacity(n); s_v2.EnsureCapacity(n);
            s_sequence.EnsureCapacity(n);
        }

        /// <summary>Tops the vector tweener and sequence pools up to the counts given (last made handed out last).</summary>
        public static void Fill(int vectors, int sequences)
        {
            if (s_v3.Count >= vectors && s_sequence.Count >= sequences) return;
            // The pool may already hold more than asked for, and a negative capacity would throw.
            // With 2 pooled and 5 wanted, 3 are made.
            var made = new List<Vector3Tweener>(Math.Max(0, vectors - s_v3.Count));
            for (int i = s_v3.Count; i < vectors; i++) made.Add(new Vector3Tweener());
            // A stack hands out the last one pushed, so pushing in reverse gives them out in the
            // order they were made: A, B, C are pushed as C, B, A, and A comes out first.
            for (int i = made.Count - 1; i >= 0; i--) s_v3.Push(made[i]);
            for (int i = s_sequence.Count; i < sequences; i++) s_sequence.Push(new Sequence());
        }

        public static void Clear()
        {
            s_float.Clear(); s_v2.Clear(); s_v3.Clear(); s_v4.Clear(); s_color.Clear(); s_string.Clear(); s_sequence.Clear();
        }
    }
}
