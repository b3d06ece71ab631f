using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The rules the retained UI systems (the engine UI's event system over canvases and the widget
/// stage) share for turning the frame's pointers (<see cref="Input.Pointers"/>) into gestures: how
/// far a press moves before it is a drag, which presses count as a double click, and how the chain
/// of objects under a pointer changes (enter and exit). Each frame the engine UI takes the pointers
/// first and the widget stage second (their input hooks run in that order); both see every pointer,
/// so a widget over a canvas button does not hide it from the canvas: content that wants the widget
/// layer to win gives the canvas element a raycast filter that asks the stage what is under the
/// point. The immediate-mode GUI reads the same snapshot (the left mouse button and the mouse
/// position) while it draws.
/// </summary>
public static class PointerRules
{
    /// <summary>Screen pixels a pressed pointer moves on a canvas before a drag begins (the event system's default).</summary>
    public const int CanvasDragThreshold = 10;
    /// <summary>Root pixels a pressed pointer moves on the widget layer before a scroll or widget drag begins (the default).</summary>
    public const float WidgetDragThreshold = 6;
    /// <summary>Seconds between two presses on the same canvas object for the second to count on.</summary>
    public const float CanvasClickInterval = 0.3f;
    /// <summary>Seconds between two clicks on the same widget for the second to be a double click.</summary>
    public const float WidgetClickInterval = 0.35f;

    /// <summary>True once <paramref name="position"/> is <paramref name="threshold"/> or more from where the press began.</summary>
    public static bool PastDragThreshold(Vector2 pressPosition, Vector2 position, float threshold) =>
        Vector2.DistanceSquared(position, pressPosition) >= threshold * threshold;
}

/// <summary>Counts clicks in a row: another on the same target within the interval adds one, up to a limit; anything else starts again at 1.</summary>
public struct ClickCounter
{
    private object? _target;
    private float _time;
    private int _count;

    /// <summary>The count of this click on <paramref name="target"/> at <paramref name="now"/> (seconds).</summary>
    public int Next(object? target, float now, float interval, int max = int.MaxValue)
    {
        bool again = target is not null && ReferenceEquals(target, _target) && _count > 0 && now - _time < interval;
        _count = again ? Math.Min(max, _count + 1) : 1;
        _target = target;
        _time = now;
        return _count;
    }

    /// <summary>Forgets the last click (its target was removed, say).</summary>
    public void Forget(object? target)
    {
        if (ReferenceEquals(target, _target)) { _target = null; _count = 0; }
    }
}

/// <summary>
/// The objects a pointer is over, from the one hit up to the outermost, and how that chain changed at
/// the last move: <see cref="exited"/> holds what it left (deepest first), <see cref="entered"/> what
/// it reached (outermost first). Objects in both chains get neither.
/// </summary>
public sealed class HoverPath<T> where T : class
{
    private List<T> _chain = new();
    private List<T> _next = new();

    public readonly List<T> exited = new();
    public readonly List<T> entered = new();

    /// <summary>The chain now, from the object hit outwards.</summary>
    public IReadOnlyList<T> chain => _chain;

    /// <summary>Moves the pointer over <paramref name="over"/> (null: over nothing); the chain follows <paramref name="parent"/> outwards.</summary>
    public void MoveTo(T? over, Func<T, T?> parent)
    {
        _next.Clear();
        for (var t = over; t is not null; t = parent(t)) _next.Add(t);
        exited.Clear();
        entered.Clear();
        for (int i = 0; i < _chain.Count; i++)
            if (!_next.Contains(_chain[i])) exited.Add(_chain[i]);
        for (int i = _next.Count - 1; i >= 0; i--)
            if (!_chain.Contains(_next[i])) entered.Add(_next[i]);
        (_chain, _next) = (_next, _chain);
        _next.Clear();
    }

    /// <summary>Takes an object out of the chain without an exit (it was removed).</summary>
    public void Remove(T item) => _chain.Remove(item);

    public void Clear()
    {
        _chain.Clear();
        exited.Clear();
        entered.Clear();
    }
}
