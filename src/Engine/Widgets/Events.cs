using System.Numerics;
using Engine.Input;

namespace Engine.Widgets;

/// <summary>Names of the events widgets dispatch.</summary>
public static class WidgetEvents
{
    public const string Click = "onClick";
    public const string RightClick = "onRightClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string MouseWheel = "onMouseWheel";
    public const string Changed = "onChanged";
    public const string Submit = "onSubmit";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string KeyDown = "onKeyDown";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string ClickItem = "onClickItem";
    public const string ClickLink = "onClickLink";
    public const string Scroll = "onScroll";
    public const string ScrollEnd = "onScrollEnd";
    public const string PullDownRelease = "onPullDownRelease";
    public const string PullUpRelease = "onPullUpRelease";
    public const string PositionChanged = "onPositionChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string GearStop = "onGearStop";
}

/// <summary>What the pointer or keyboard did: position in root pixels (y down), touch id, button, key, wheel.</summary>
public sealed class InputEvent
{
    /// <summary>Root coordinates (x right, y down from the top-left).</summary>
    public float x, y;
    /// <summary>-1 for the mouse, 0 and up for touches.</summary>
    public int touchId = -1;
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button;
    public KeyCode keyCode;
    /// <summary>Characters typed with this key event, if any.</summary>
    public string? character;
    /// <summary>Wheel steps: positive scrolls the content down (towards its end).</summary>
    public float mouseWheelDelta;
    public bool shift, ctrl;
    /// <summary>Clicks in a row (2 for a double click).</summary>
    public int clickCount = 1;

    public Vector2 position => new(x, y);
    public bool isDoubleClick => clickCount > 1;
}

/// <summary>
/// One dispatch of an event: who it is for, the data it carries, and the switches listeners use:
/// <see cref="StopPropagation"/> ends bubbling after the current widget's listeners, and
/// <see cref="PreventDefault"/> tells the sender not to do its own action (a button not switching, say).
/// </summary>
public sealed class EventContext
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static EventContextPool State => EngineContext.Current.Get<EventContextPool>();

    public string type = "";
    /// <summary>The widget the event started at.</summary>
    public Widget? initiator;
    /// <summary>The widget whose listeners run now.</summary>
    public EventDispatcher? sender;
    public object? data;
    public InputEvent inputEvent = s_noInput;
    public bool isPropagationStopped { get; private set; }
    public bool isDefaultPrevented { get; private set; }
    /// <summary>Set by a touch-begin listener to receive the move and end events of that touch.</summary>
    public bool captureTouch;

    private static readonly InputEvent s_noInput = new();

    public void StopPropagation() => isPropagationStopped = true;
    public void PreventDefault() => isDefaultPrevented = true;
    public void CaptureTouch() => captureTouch = true;

    internal void Reset(string t, object? d, InputEvent? input)
    {
        type = t; data = d; inputEvent = input ?? s_noInput;
        isPropagationStopped = false; isDefaultPrevented = false; captureTouch = false;
        initiator = null; sender = null;
    }

    private static Stack<EventContext> s_pool => State.s_pool;
    internal static EventContext Get() => s_pool.Count > 0 ? s_pool.Pop() : new EventContext();
    internal static void Return(EventContext c) { c.data = null; c.initiator = null; c.sender = null; s_pool.Push(c); }
}

public delegate void EventCallback1(EventContext context);
public delegate void EventCallback0();

/// <summary>
/// The listeners of one event of one dispatcher: callbacks with or without the context, each added
/// once; <see cref="Call"/> runs them in the order they were added. Removing a listener while the
/// event runs takes effect for the next call.
/// </summary>
public sealed class EventListener
{
    private readonly List<Delegate> _callbacks = new();
    private Delegate[] _snapshot = Array.Empty<Delegate>();
    private bool _dirty;

    internal EventListener(EventDispatcher owner, string type) { this.owner = owner; this.type = type; }

    public EventDispatcher owner { get; }
    public string type { get; }
    public bool isEmpty => _callbacks.Count == 0;

    public void Add(EventCallback1 callback) => AddDelegate(callback);
    public void Add(EventCallback0 callback) => AddDelegate(callback);
    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);
    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);

    /// <summary>Replaces every listener with this one.</summary>
    public void Set(EventCallback1 callback) { Clear(); Add(callback); }
    public void Set(EventCallback0 callback) { Clear(); Add(callback); }

    public void Clear() { _callbacks.Clear(); _dirty = true; }

    private void AddDelegate(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_callbacks.Contains(d)) return;
        _callbacks.Add(d);
        _dirty = true;
    }

    private void RemoveDelegate(Delegate d)
    {
        if (_callbacks.Remove(d)) _dirty = true;
    }

    /// <summary>Dispatches the event at the owner only (no bubbling); true when a listener prevented the default.</summary>
    public bool Call(object? data = null) => owner.DispatchEvent(type, data);

    /// <summary>Dispatches the event at the owner and its parents in turn.</summary>
    public bool BubbleCall(object? data = null) => owner.BubbleEvent(type, data);

    internal void Invoke(EventContext context)
    {
        if (_dirty) { _snapshot = _callbacks.ToArray(); _dirty = false; }
        foreach (var d in _snapshot)
        {
            try
            {
                if (d is EventCallback1 c1) c1(context);
                else ((EventCallback0)d)();
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>Holds event listeners by event name and dispatches events to them, optionally bubbling up the widget tree.</summary>
public class EventDispatcher
{
    private Dictionary<string, EventListener>? _listeners;

    /// <summary>The listener list of an event (made on first use).</summary>
    public EventListener GetListener(string type)
    {
        _listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out var l)) _listeners[type] = l = new EventListener(this, type);
        return l;
    }

    public void AddEventListener(string type, EventCallback1 callback) => GetListener(type).Add(callback);
    public void AddEventListener(string type, EventCallback0 callback) => GetListener(type).Add(callback);
    public void RemoveEventListener(string type, EventCallback1 callback) => GetListener(type).Remove(callback);
    public void RemoveEventListener(string type, EventCallback0 callback) => GetListener(type).Remove(callback);

    public void RemoveEventListeners(string? type = null)
    {
        if (_listeners is null) return;
        if (type is null) _listeners.Clear();
        else _listeners.Remove(type);
    }

    public bool hasEventListeners(string type) => _listeners is not null && _listeners.TryGetValue(type, out var l) && !l.isEmpty;

    /// <summary>Runs this dispatcher's listeners of <paramref name="type"/>; true when one prevented the default.</summary>
    public bool DispatchEvent(string type, object? data = null, InputEvent? input = null)
    {
        if (!hasEventListeners(type)) return false;
        var ctx = EventContext.Get();
        ctx.Reset(type, data, input);
        ctx.initiator = this as Widget;
        ctx.sender = this;
        try
        {
            _listeners![type].Invoke(ctx);
            return ctx.isDefaultPrevented;
        }
        finally { EventContext.Return(ctx); }
    }

    /// <summary>
    /// Runs the listeners of this widget, then of its parent, and so on up to the root, until one
    /// stops propagation. True when one prevented the default.
    /// </summary>
    public bool BubbleEvent(string type, object? data = null, InputEvent? input = null) => Bubble(type, data, input, null);

    internal bool Bubble(string type, object? data, InputEvent? input, List<Widget>? capturers)
    {
        var ctx = EventContext.Get();
        ctx.Reset(type, data, input);
        ctx.initiator = this as Widget;
        try
        {
            for (EventDispatcher? d = this; d is not null; d = (d as Widget)?.parent)
            {
                if (d.hasEventListeners(type))
                {
                    ctx.sender = d;
                    ctx.captureTouch = false;
                    d._listeners![type].Invoke(ctx);
                    if (ctx.captureTouch && capturers is not null && d is Widget w && !capturers.Contains(w)) capturers.Add(w);
                }
                if (ctx.isPropagationStopped) break;
            }
            return ctx.isDefaultPrevented;
        }
        finally { EventContext.Return(ctx); }
    }

    internal EventListener? TryGetListener(string type) => _listeners is not null && _listeners.TryGetValue(type, out var l) ? l : null;
}

/// <summary>The per-loop state of <see cref="EventContext"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class EventContextPool
{
    public readonly Stack<EventContext> s_pool = new();
}
