namespace Engine.Tweening;

/// <summary>Controls of a single tween: play, pause, restart, rewind, complete, kill, go to a time, and its state.</summary>
public static class TweenExtensions
{
    private static bool Usable(Tween t) => t is { active: true };

    /// <summary>Usable, and about to be changed: the next frame takes the general path, which looks at the new state.</summary>
    private static bool Changing(Tween t)
    {
        if (t is not { active: true }) return false;
        t.fast = false;
        return true;
    }

    public static Tween Play(this Tween t)
    {
        if (!Changing(t) || t.isSequenced) return t;
        if (!t.isPlaying)
        {
            t.isPlaying = true;
            t.playPending = true;
        }
        return t;
    }

    public static T Play<T>(this T t) where T : Tween { Play((Tween)t); return t; }

    public static Tween Pause(this Tween t)
    {
        if (!Changing(t) || t.isSequenced) return t;
        if (t.isPlaying)
        {
            t.isPlaying = false;
            t.playPending = false;
            Tween.Fire(t.onPause);
        }
        return t;
    }

    public static T Pause<T>(this T t) where T : Tween { Pause((Tween)t); return t; }

    public static void TogglePause(this Tween t)
    {
        if (!Usable(t)) return;
        if (t.isPlaying) t.Pause(); else t.Play();
    }

    public static void PlayForward(this Tween t)
    {
        if (!Changing(t)) return;
        t.isBackwards = false;
        t.Play();
    }

    public static void PlayBackwards(this Tween t)
    {
        if (!Changing(t)) return;
        t.isBackwards = true;
        t.Play();
    }

    /// <summary>Turns the direction of play around.</summary>
    public static void Flip(this Tween t)
    {
        if (!Changing(t)) return;
        t.isBackwards = !t.isBackwards;
    }

    /// <summary>Back to the start (the delay runs again when <paramref name="includeDelay"/>), then plays.</summary>
    public static void Restart(this Tween t, bool includeDelay = true)
    {
        if (!Changing(t) || t.isSequenced) return;
        RewindTo(t, includeDelay, false);
        t.isBackwards = false;
        t.isPlaying = true;
        t.playPending = true;
    }

    /// <summary>Back to the start, paused; fires the rewind callback.</summary>
    public static void Rewind(this Tween t, bool includeDelay = true)
    {
        if (!Changing(t) || t.isSequenced) return;
        bool moved = t.fullPosition > 0 || (t.delay > 0 && t.elapsedDelay > 0);
        RewindTo(t, includeDelay, false);
        t.isPlaying = false;
        if (moved || t.startupDone) Tween.Fire(t.onRewind);
    }

    private static void RewindTo(Tween t, bool includeDelay, bool callbacks)
    {
        if (t.startupDone) t.GotoFull(0, callbacks);
        if (!t.active) return;
        t.isComplete = false;
        t.completedLoops = 0;
        if (t is Sequence s) s.MarkRewound();
        if (includeDelay) { t.elapsedDelay = 0; t.delayComplete = false; }
    }

    /// <summary>Jumps to the end, firing the complete callback; a tween set to auto-kill is then killed. Endless tweens are left as they are.</summary>
    public static void Complete(this Tween t) => Complete(t, true);

    public static void Complete(this Tween t, bool withCallbacks)
    {
        if (!Changing(t) || t.isSequenced || t.loops < 0) return;
        t.delayComplete = true;
        t.elapsedDelay = t.delay;
        if (!t.GotoFull(t.FullDuration, withCallbacks) || !t.active) return;
        if (t.autoKill) Tweens.KillTween(t, false);
        else t.isPlaying = false;
    }

    /// <summary>Kills the tween (completing it first when asked).</summary>
    public static void Kill(this Tween t, bool complete = false)
    {
        if (!Usable(t)) return;
        if (complete && !t.isSequenced) t.Complete();
        Tweens.KillTween(t, false);
    }

    /// <summary>Goes to <paramref name="to"/> seconds (loops included, delay excluded) without callbacks.</summary>
    public static void Goto(this Tween t, float to, bool andPlay = false)
    {
        if (!Changing(t) || t.isSequenced) return;
        t.delayComplete = true;
        t.elapsedDelay = t.delay;
        if (t.loops >= 0 && to >= t.FullDuration) { t.Complete(false); if (!t.active) return; }
        else if (!t.GotoFull(to, false)) return;
        if (andPlay) t.Play(); else t.Pause();
    }

    /// <summary>Runs the tween to its end while other tweens run (for a tween that does not play by itself), firing its callbacks.</summary>
    public static void ForceInit(this Tween t)
    {
        if (!Changing(t) || t.startupDone) return;
        if (t.TargetIsGone() || !t.Startup()) { Tweens.KillTween(t, true); return; }
        t.startupDone = true;
    }

    public static bool IsActive(this Tween t) => t is { active: true };
    public static bool IsPlaying(this Tween t) => Usable(t) && t.isPlaying;
    public static bool IsComplete(this Tween t) => Usable(t) && t.isComplete;
    public static bool IsBackwards(this Tween t) => Usable(t) && t.isBackwards;
    public static bool IsInitialized(this Tween t) => Usable(t) && t.startupDone;
    public static int CompletedLoops(this Tween t) => Usable(t) ? t.completedLoops : 0;
    public static int Loops(this Tween t) => Usable(t) ? t.loops : 0;
    public static float Delay(this Tween t) => Usable(t) ? t.delay : 0;
    public static float ElapsedDelay(this Tween t) => Usable(t) ? t.elapsedDelay : 0;

    /// <summary>Seconds played (of all loops, or of the current one), delay excluded.</summary>
    public static float Elapsed(this Tween t, bool includeLoops = true) =>
        !Usable(t) ? 0 : includeLoops ? t.fullPosition : t.position;

    public static float ElapsedPercentage(this Tween t, bool includeLoops = true)
    {
        if (!Usable(t)) return 0;
        if (includeLoops)
        {
            float total = t.FullDuration;
            return float.IsInfinity(total) ? t.position / Math.Max(t.duration, 1e-6f) : total <= 0 ? 1 : t.fullPosition / total;
        }
        return t.duration <= 0 ? 1 : t.position / t.duration;
    }

    /// <summary>Length of one loop, or of all loops (infinity for endless ones); for speed-based tweens known once started.</summary>
    public static float Duration(this Tween t, bool includeLoops = true) =>
        !Usable(t) ? 0 : includeLoops ? t.FullDuration : t.duration;

    /// <summary>A stepwise-task wait that ends when the tween completes or is killed.</summary>
    public static System.Collections.IEnumerator WaitForCompletion(this Tween t)
    {
        while (t.active && !t.isComplete) yield return null;
    }

    /// <summary>A stepwise-task wait that ends when the tween is killed.</summary>
    public static System.Collections.IEnumerator WaitForKill(this Tween t)
    {
        while (t.active) yield return null;
    }
}
