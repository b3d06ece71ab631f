namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences, intervals and callbacks. Items play at their place in
/// the timeline; the sequence as a whole has its own delay, loops, ease-free timing and callbacks.
/// A tween put into a sequence is driven by it alone (its own loops count, endless loops play once).
/// </summary>
public sealed class Sequence : Tween
{
    internal readonly List<Sequenceable> items = new();
    internal float lastAppendStart;
    private float _lastLocal = -1;
    private int _lastLoop;

    public override TweenType tweenType => TweenType.Sequence;

    internal override void Reset()
    {
        base.Reset();
        ReleaseItems();
        lastAppendStart = 0;
        _lastLocal = -1;
        _lastLoop = 0;
    }

    /// <summary>Kills the items (tweens go back to their pools when recyclable).</summary>
    internal void ReleaseItems()
    {
        for (int i = 0; i < items.Count; i++)
        {
            switch (items[i])
            {
                case Tween t: Tweens.KillTween(t, true, fromParent: true); break;
                case SequenceCallback c: Tweens.RecycleCallback(c, tweens); break;
            }
        }
        items.Clear();
    }

    internal void InsertItem(float at, Sequenceable item)
    {
        item.sequencedPosition = at;
        // Keep items in start order (stable: later insertions at the same time come after).
        int i = items.Count;
        while (i > 0 && items[i - 1].sequencedPosition > at) i--;
        items.Insert(i, item);
        float end = at + (item is Tween t ? t.SequencedDuration : 0);
        if (end > duration) duration = end;
    }

    internal void RecomputeDuration()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i] is Tween t && t.sequencedPosition + t.SequencedDuration > duration) duration = t.sequencedPosition + t.SequencedDuration;
    }

    internal void ShiftAll(float by)
    {
        for (int i = 0; i < items.Count; i++) items[i].sequencedPosition += by;
        duration += by;
        lastAppendStart += by;
    }

    internal override bool Startup() => true;

    internal override bool ApplyAt(float loopPosition, int loopIndex, bool callbacks)
    {
        bool yoyo = loopType == LoopType.Yoyo;
        float local = yoyo && (loopIndex & 1) == 1 ? duration - loopPosition : loopPosition;
        // Finish each loop that was left, in its direction, before going on in the new one.
        int guard = 0;
        while (_lastLoop != loopIndex && guard++ < 64)
        {
            bool forward = loopIndex > _lastLoop;
            bool lastBackwards = yoyo && (_lastLoop & 1) == 1;
            if (forward)
            {
                Drive(lastBackwards ? 0 : duration, callbacks);
                _lastLoop++;
                if (callbacks) Fire(onStepComplete);
                if (!active) return true;
                if (!yoyo) ResetToStart();
            }
            else
            {
                Drive(lastBackwards ? duration : 0, callbacks);
                _lastLoop--;
                if (callbacks) Fire(onStepComplete);
                if (!active) return true;
                if (!yoyo) { Drive(duration, false); }
            }
        }
        _lastLoop = loopIndex;
        Drive(local, callbacks);
        return true;
    }

    /// <summary>Puts every item back at its start without callbacks, for the next loop to play them again.</summary>
    private void ResetToStart()
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i] is Tween t && t.startupDone)
            {
                t.GotoFull(0, false);
                t.isComplete = false;
                if (t is Sequence nested) nested.MarkRewound();
            }
        _lastLocal = -1;
    }

    /// <summary>Moves the timeline from where it was to <paramref name="to"/>: items in start order forwards, in reverse order backwards.</summary>
    private void Drive(float to, bool callbacks)
    {
        float from = _lastLocal;
        if (to >= from)
        {
            for (int i = 0; i < items.Count && active; i++)
            {
                var item = items[i];
                float at = item.sequencedPosition;
                if (item is SequenceCallback c)
                {
                    if (callbacks && at > from && at <= to) Fire(c.callback);
                    continue;
                }
                var t = (Tween)item;
                if (to < at && !t.startupDone) continue;
                t.GotoFromSequence(Math.Min(to - at, t.SequencedDuration), callbacks);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && active; i--)
            {
                var item = items[i];
                float at = item.sequencedPosition;
                if (item is SequenceCallback c)
                {
                    if (callbacks && at >= to && at < from) Fire(c.callback);
                    continue;
                }
                var t = (Tween)item;
                if (!t.startupDone) continue;
                t.GotoFromSequence(Math.Clamp(to - at, 0, t.SequencedDuration), callbacks);
            }
        }
        _lastLocal = to;
    }

    /// <summary>Rewinding puts the timeline back before its start, so callbacks at 0 fire again.</summary>
    internal void MarkRewound()
    {
        _lastLocal = -1;
        _lastLoop = 0;
    }
}
