/*
 * Lets code react to UI events on a scene object without writing a component for each case. A
 * caller obtains the listener through Get and stores handlers in its public delegate fields. The
 * event system then calls the interface methods, and each forwards to its matching field.
 */
using Engine;
using Engine.UI;

/// <summary>Turns the engine UI event system's pointer, select and drag events on its object into plain callbacks.</summary>
public sealed class UIEventListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IDragHandler, IDropHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>
    /// The argument is the object carrying the listener, so one handler can serve several objects
    /// and tell them apart.
    /// </summary>
    public delegate void VoidDelegate(SceneObject go);
    public delegate void PointerDelegate(SceneObject go, PointerEventData eventData);

    /// <summary>
    /// A plain field, not an event: assigning with = replaces handlers set earlier, while += keeps
    /// them.
    /// </summary>
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public PointerDelegate? onDrag;
    public PointerDelegate? onDrop;
    public PointerDelegate? onBeginDrag;
    public PointerDelegate? onEndDrag;

    /// <summary>The listener on <paramref name="go"/>, added when there is none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Callers asking for the same object share one listener, and therefore its handler fields.
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>
    /// Without a handler the event is ignored; an exception thrown by one reaches the event system
    /// and skips handlers added after it.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    /// <summary>
    /// The drag and drop group also passes eventData on, which the methods above discard.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);
    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);
}
