using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The tween library's entry point: creates tweens and sequences, finds them by id or target to
/// kill, complete, pause or play them, holds the defaults for new tweens and the global time scale.
/// The engine loop advances tweens in the pass their update type names: normal tweens after the
/// per-frame calls and stepwise tasks, late ones after the late calls, fixed ones in each physics
/// step, manual ones only through <see cref="ManualUpdate"/>. Main thread only. Each loop has its
/// own tweens and defaults (<see cref="TweenState"/> in its context).
/// </summary>
public static class Tweens
{
    /// <summary>The current loop's tweens.</summary>
    internal static TweenState State => EngineContext.Current.Get<TweenState>();

    /// <summary>Speed factor of every tween.</summary>
    public static float timeScale { get => State.timeScale; set => State.timeScale = value; }
    public static Ease defaultEaseType { get => State.defaultEaseType; set => State.defaultEaseType = value; }
    public static float defaultEaseOvershootOrAmplitude { get => State.defaultEaseOvershootOrAmplitude; set => State.defaultEaseOvershootOrAmplitude = value; }
    public static float defaultEasePeriod { get => State.defaultEasePeriod; set => State.defaultEasePeriod = value; }
    public static bool defaultAutoKill { get => State.defaultAutoKill; set => State.defaultAutoKill = value; }
    public static AutoPlay defaultAutoPlay { get => State.defaultAutoPlay; set => State.defaultAutoPlay = value; }
    public static LoopType defaultLoopType { get => State.defaultLoopType; set => State.defaultLoopType = value; }
    public static bool defaultRecyclable { get => State.defaultRecyclable; set => State.defaultRecyclable = value; }
    public static UpdateType defaultUpdateType { get => State.defaultUpdateType; set => State.defaultUpdateType = value; }
    public static bool defaultTimeScaleIndependent { get => State.defaultTimeScaleIndependent; set => State.defaultTimeScaleIndependent = value; }
    public static LogBehaviour logBehaviour { get => State.logBehaviour; set => State.logBehaviour = value; }
    /// <summary>Tweens whose target was destroyed are killed without an error (always on; kept for scripts that set it).</summary>
    public static bool useSafeMode { get => State.useSafeMode; set => State.useSafeMode = value; }

    /// <summary>Sets the defaults; <paramref name="recycleAllByDefault"/> makes new tweens recyclable.</summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true, LogBehaviour logBehaviour = LogBehaviour.Default) =>
        State.Init(recycleAllByDefault, useSafeMode, logBehaviour);

    /// <summary>
    /// Makes room for that many running tweeners and sequences without growing later, and fills the
    /// pools with that many vector tweeners (moves, scales, rotations) and sequences made in one go,
    /// so they lie together in memory.
    /// </summary>
    public static void SetTweensCapacity(int tweenersCapacity, int sequencesCapacity) => State.SetTweensCapacity(tweenersCapacity, sequencesCapacity);

    // ---- Creating ----

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = State.Create<FloatTweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = State.Create<Vector2Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = State.Create<Vector3Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
    {
        var t = State.Create<Vector4Tweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        var t = State.Create<ColorTweener>(); t.SetupCustom(getter, setter, endValue, duration); return t;
    }

    public static StringTweener To(Func<string> getter, Action<string> setter, string endValue, float duration)
    {
        var t = State.Create<StringTweener>();
        t.getter = getter; t.setter = setter; t.endValue = endValue ?? ""; t.duration = duration;
        return t;
    }

    /// <summary>Tweens only the alpha of a colour.</summary>
    public static ColorTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endValue, float duration)
    {
        var t = State.Create<ColorTweener>();
        t.SetupCustom(getter, setter, new Color(0, 0, 0, endValue), duration);
        t.alphaOnly = true;
        return t;
    }

    /// <summary>Punches a vector value in <paramref name="direction"/> and back.</summary>
    public static Vector3Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = State.Create<Vector3Tweener>();
        t.SetupCustom(getter, setter, direction, duration);
        t.SetPunch(direction, vibrato, elasticity);
        return t;
    }

    /// <summary>Shakes a vector value around its start.</summary>
    public static Vector3Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 3, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = State.Create<Vector3Tweener>();
        t.SetupCustom(getter, setter, Vector3.Zero, duration);
        t.SetShake(new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => State.Create<Sequence>();

    internal static T Create<T>() where T : Tween, new() => State.Create<T>();

    internal static SequenceCallback NewCallback(TweenCallback? cb) => State.NewCallback(cb);

    internal static void RecycleCallback(SequenceCallback c, TweenState? owner = null) => (owner ?? State).RecycleCallback(c);

    internal static void RemoveFromList(Tween t) => (t.tweens ?? State).RemoveFromList(t);

    internal static void ChangeUpdateType(Tween t, UpdateType type, bool independent) => (t.tweens ?? State).ChangeUpdateType(t, type, independent);

    /// <summary>Advances the manual tweens by <paramref name="deltaTime"/> (and <paramref name="unscaledDeltaTime"/> for time-scale-independent ones).</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) => State.ManualUpdate(deltaTime, unscaledDeltaTime);

    /// <summary>Kills a tween (see <see cref="TweenState.KillTween"/>).</summary>
    internal static void KillTween(Tween t, bool targetGone, bool fromParent = false) => (t.tweens ?? State).KillTween(t, targetGone, fromParent);

    private static readonly TweenState.TweenAction s_kill = t => KillTween(t, false);
    private static readonly TweenState.TweenAction s_completeKill = t => { t.Complete(); KillTween(t, false); };
    private static readonly TweenState.TweenAction s_complete = t => t.Complete();
    private static readonly TweenState.TweenAction s_pause = t => t.Pause();
    private static readonly TweenState.TweenAction s_play = t => t.Play();
    private static readonly TweenState.TweenAction s_restart = t => t.Restart();
    private static readonly TweenState.TweenAction s_rewind = t => t.Rewind();
    private static readonly TweenState.TweenAction s_toggle = t => t.TogglePause();
    private static readonly TweenState.TweenAction s_none = _ => { };

    /// <summary>Kills the tweens with this target or id (completing them first when asked); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => targetOrId is null ? 0 : State.ForEach(targetOrId, complete ? s_completeKill : s_kill);
    public static int KillAll(bool complete = false) => State.ForEach(null, complete ? s_completeKill : s_kill, true);
    public static int Complete(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_complete);
    public static int CompleteAll() => State.ForEach(null, s_complete, true);
    public static int Pause(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_pause);
    public static int PauseAll() => State.ForEach(null, s_pause, true);
    public static int Play(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_play);
    public static int PlayAll() => State.ForEach(null, s_play, true);
    public static int Restart(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_restart);
    public static int RestartAll() => State.ForEach(null, s_restart, true);
    public static int Rewind(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_rewind);
    public static int RewindAll() => State.ForEach(null, s_rewind, true);
    public static int TogglePause(object targetOrId) => targetOrId is null ? 0 : State.ForEach(targetOrId, s_toggle);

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
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) => State.IsTweening(targetOrId, alsoCheckIfIsPlaying);

    public static int TotalActiveTweens() => State.TotalActiveTweens();

    public static int TotalPlayingTweens() => State.TotalPlayingTweens();

    /// <summary>The live tweens with this target or id (a new list).</summary>
    public static List<Tween> TweensByIdOrTarget(object targetOrId) => State.TweensByIdOrTarget(targetOrId);

    public static List<Tween> PlayingTweens() => State.PlayingTweens();

    /// <summary>Kills every tween and empties the pools.</summary>
    public static void Clear() => State.Clear();

    /// <summary>Empties the pools of recycled tweens.</summary>
    public static void ClearCachedTweens() => State.ClearCachedTweens();

    /// <summary>Tweens waiting in the pools.</summary>
    public static int PooledCount => State.PooledCount;
}
