using System.Numerics;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Has no members: it is the constraint that limits the generic methods of ExecuteEvents to event
/// interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    /// <summary>
    /// Cleared for a pointer once a frame and before selection events. Execute does not read it, so
    /// calling Use does not stop the remaining handlers.
    /// </summary>
    public bool used { get; private set; }
    /// <summary>
    /// Read live from the current EventSystem, so a deselect handler already sees the newly
    /// selected object here, not the one losing selection.
    /// </summary>
    public SceneObject? selectedObject => EventSystem.current.currentSelectedGameObject;
    public void Use() => used = true;
    internal void Reset() => used = false;
}

public enum InputButton { Left, Right, Middle }

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int pointerId;
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    /// <summary>The object hit at the press, whether or not it handles the press.</summary>
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    /// <summary>What the pointer is over, from the hit object up to its root.</summary>
    internal readonly HoverPath<SceneObject> hovered = new();
    /// <summary>Presses in a row on the same object (the double click rule all retained UI shares).</summary>
    internal ClickCounter clicks;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;

    /// <summary>The camera of the canvas hit at the press (null for an overlay): map the pointer through it.</summary>
    public Rendering.Camera? pressEventCamera => pointerPressRaycast.eventCamera;

    /// <summary>The camera of the canvas under the pointer now.</summary>
    public Rendering.Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;
}

public struct RaycastResult
{
    public SceneObject? gameObject;
    public Graphic? graphic;
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    /// <summary>The camera the hit canvas maps through (null for an overlay).</summary>
    public Rendering.Camera? eventCamera;
    public bool isValid => gameObject is not null;
}

/// <summary>Finds handlers up the hierarchy and calls them.</summary>
public static class ExecuteEvents
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static ExecuteEventsState State => EngineContext.Current.Get<ExecuteEventsState>();

    /// <summary>The object at or above <paramref name="root"/> with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // The walk starts at root itself, so the nearest handler wins. A null root skips the loop
        // and gives null.
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject so) where T : class, IEventSystemHandler
    {
        var comps = so.Components;
        // A component that is not a Behaviour has no enabled state to ask for and counts as
        // enabled.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var comps = target.Components;
        int first = -1;
        for (int i = 0; i < comps.Count && first < 0; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) first = i;
        if (first < 0) return false;
        // The handlers of one call are copied out first (a handler may add or remove components); the
        // copies are reused, one per nesting level, so sending an event allocates nothing.
        var lists = State.handlerLists;
        var list = lists.Count > 0 ? lists.Pop() : new List<Component>(4);
        try
        {
            for (int i = first; i < comps.Count; i++)
                if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) list.Add(comps[i]);
            for (int i = 0; i < list.Count; i++)
            {
                try { call((T)(object)list[i], data); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            list.Clear();
            lists.Push(list);
        }
        return true;
    }

    /// <summary>Sends to the first object up from <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        // Only the nearest handling object is called; the event does not travel on to its
        // ancestors.
        var h = GetEventHandler<T>(root);
        if (h is not null) Execute(h, data, call);
        return h;
    }

    /// <summary>
    /// These delegates are stored once, so sending an event creates none. The pointer ones cast
    /// their data, so they must be given a PointerEventData.
    /// </summary>
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// The three selection delegates pass the data on without a cast, because selection events are
    /// sent with a plain BaseEventData.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
}

/// <summary>
/// Turns the frame's pointers into UI events. Each frame (before per-frame calls) it raycasts every
/// pointer against the canvases' touch targets, topmost first (canvas sorting order, then hierarchy
/// order; clipped areas and canvas groups that block no raycasts are skipped, and each element's
/// raycast filters are asked), and sends enter/exit, down, up, click, select, begin drag / drag /
/// end drag (after the pointer moved <see cref="pixelDragThreshold"/> pixels) and drop to the
/// handlers found up the hierarchy of what was hit.
/// </summary>
public sealed class EventSystem
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static EventSystemState State => EngineContext.Current.Get<EventSystemState>();

    private static ref EventSystem s_current => ref State.s_current;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<Canvas> _canvasOrder = new();
    private readonly BaseEventData _baseData = new();
    private int _rayFrame = -1;
    private Vector2 _rayPosition;
    private RaycastResult _ray;
    // Overlays lie over camera canvases, which lie over world canvases (as they are drawn); then by order.
    private static readonly Comparison<Canvas> s_canvasTopFirst = (a, b) =>
    {
        int c = Layer(a).CompareTo(Layer(b));
        if (c != 0) return c;
        c = b.sortingOrder.CompareTo(a.sortingOrder);
        return c != 0 ? c : b.Sequence.CompareTo(a.Sequence);
    };

    private static int Layer(Canvas c) => c.renderMode == RenderMode.WorldSpace ? 2 : c.EventCamera is null ? 0 : 1;

    public static EventSystem current => s_current;

    public int pixelDragThreshold = PointerRules.CanvasDragThreshold;
    public bool sendNavigationEvents = true;

    public SceneObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? selected)
    {
        // Selecting the same object again sends nothing.
        if (currentSelectedGameObject == selected) return;
        var old = currentSelectedGameObject;
        // Assigned before the handlers run, so they read the new selection. Going from A to B, A's
        // deselect handler already sees B as selected.
        currentSelectedGameObject = selected;
        _baseData.Reset();
        if (old is not null && !old.IsDestroyed) ExecuteEvents.Execute(old, _baseData, ExecuteEvents.deselectHandler);
        if (selected is not null) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.selectHandler);
    }

    /// <summary>True when the pointer (-1 the mouse by default) is over a UI touch target.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is not null;

    /// <summary>Touch targets under a screen point (y up), topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _canvasOrder.Clear();
        _canvasOrder.AddRange(Canvas.Roots);
        _canvasOrder.Sort(s_canvasTopFirst);
        foreach (var canvas in _canvasOrder)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.Prepare();
            var cam = canvas.EventCamera;
            // A canvas that maps through a camera takes touches only inside that camera's view.
            if (cam is not null && (cam.targetTexture is not null || !cam.pixelRect.ContainsInclusive(screenPoint))) continue;
            var items = canvas.Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                var g = it.graphic;
                if (!g.raycastTarget || !it.blocksRaycasts || !g.IsActiveAndEnabled) continue;
                if (it.clip.width >= 0 && !it.clip.ContainsInclusive(screenPoint)) continue;
                bool hit;
                try { hit = g.Raycast(screenPoint); }
                catch (Exception e) { Log.Exception(e); hit = false; }
                if (!hit) continue;
                results.Add(new RaycastResult { gameObject = g.SceneObject, graphic = g, depth = i, sortingOrder = canvas.sortingOrder, screenPosition = screenPoint, eventCamera = cam });
            }
        }
    }

    /// <summary>The topmost hit, or an invalid result.</summary>
    public RaycastResult RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    internal void Process()
    {
        var pointers = Engine.Input.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            // Right and middle buttons share the left button's hover state; only presses are theirs.
            ProcessPointer(p, p.ownsHover);
        }
        // Lifted touches are forgotten once their release is handled.
        if (_pointers.Count > 3)
        {
            List<int>? gone = null;
            foreach (var (id, _) in _pointers)
            {
                if (id < 0) continue;
                bool present = false;
                for (int i = 0; i < pointers.Count; i++) if (pointers[i].id == id && pointers[i].pressed) { present = true; break; }
                if (!present) (gone ??= new()).Add(id);
            }
            if (gone is not null) foreach (var id in gone) _pointers.Remove(id);
        }
        if (currentSelectedGameObject is { } sel)
        {
            if (sel.IsDestroyed) currentSelectedGameObject = null;
            else { _baseData.Reset(); ExecuteEvents.Execute(sel, _baseData, ExecuteEvents.updateSelectedHandler); }
        }
    }

    private void ProcessPointer(PointerState p, bool hoverOwner)
    {
        if (!_pointers.TryGetValue(p.id, out var data))
        {
            // A touch that never went down is not tracked; mouse buttons are tracked from the start.
            if (p.id >= 0 && !p.pressed && !p.releasedThisFrame) return;
            _pointers[p.id] = data = new PointerEventData { pointerId = p.id, position = p.position };
        }
        data.Reset();
        data.button = (InputButton)p.button;
        data.delta = p.position - data.position;
        data.position = p.position;
        data.scrollDelta = p.id == -1 ? Engine.Input.Input.mouseScrollDelta : Vector2.Zero;
        // The three mouse buttons share one position: one raycast serves them all in a frame.
        RaycastResult hit;
        if (_rayFrame == Time.FrameCount && _rayPosition == p.position) hit = _ray;
        else
        {
            hit = RaycastTop(p.position);
            _rayFrame = Time.FrameCount;
            _rayPosition = p.position;
            _ray = hit;
        }
        data.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        if (p.pressedThisFrame) Press(data, over);
        if (hoverOwner) Hover(data, over);
        if (p.releasedThisFrame) Release(data, over);
        else if (p.pressed) Drag(data);
        if (hoverOwner && data.scrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        if (p.id >= 0 && p.releasedThisFrame) Hover(data, null);
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        if (data.pointerId >= 0) Hover(data, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledElapsed;
        data.clickCount = data.clicks.Next(pressed, now, PointerRules.CanvasClickInterval);
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;

        // Selection follows the press: the object handling select up from what was hit, else nothing.
        var select = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        SetSelectedGameObject(select);

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null) return;
        if (!data.dragging)
        {
            bool far = !data.useDragThreshold || PointerRules.PastDragThreshold(data.pressPosition, data.position, pixelDragThreshold);
            if (!far) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (data.dragging && data.delta != Vector2.Zero)
        {
            // A drag that moved off the pressed object takes the press (and its click) away.
            if (data.pointerPress is not null && data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        }
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        // A click needs the release to be over the same click handler that took the press.
        // Pressing A and releasing over B gives A an up event but clicks neither.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && data.pointerPress == clickHandler && data.eligibleForClick && !data.dragging)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (data.dragging && over is not null)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        // End drag follows drop, so a drop handler runs while the drag is still open and can read
        // pointerDrag to learn what was dropped.
        if (data.dragging && data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        // Cleared only now because the handlers above receive this same data object and read these
        // fields.
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    private static readonly Func<SceneObject, SceneObject?> s_parent = so => so.Transform.Parent?.SceneObject;

    private void Hover(PointerEventData data, SceneObject? over)
    {
        if (data.pointerEnter == over && (over is null || !over.IsDestroyed)) return;
        var path = data.hovered;
        path.MoveTo(over, s_parent);
        // Exit what the pointer left (deepest first), enter what it reached (outermost first).
        foreach (var h in path.exited)
            if (!h.IsDestroyed) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
        data.pointerEnter = over;
        foreach (var h in path.entered) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerEnterHandler);
    }
}

/// <summary>The per-loop state of <see cref="EventSystem"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class EventSystemState
{
    public EventSystem s_current = new();
}

/// <summary>The per-loop state of <see cref="ExecuteEvents"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class ExecuteEventsState
{
    /// <summary>Lists of handlers, one per nesting level of sends, empty between uses.</summary>
    public readonly Stack<List<Component>> handlerLists = new();
}
