/*
 * Turns pointer and selection events into control state, colour tint and value changes. The event
 * handlers of the base class only set flags, and LateUpdate reads them each frame to colour the
 * target graphic. Button, Toggle and Slider build on this and check IsInteractable before acting
 * on a click or drag. Toggle and Slider send both their loud and silent setters through one Set
 * method, which stores the value, refreshes the visuals and then raises the event. Toggles that
 * share a ToggleGroup switch each other off through that same path.
 */
using Engine.Assets;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the interactive controls: interactable (also through canvas groups above), a target
/// graphic tinted by state (normal, highlighted, pressed, disabled), and selection on press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, ICloneCallback
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Tint the target graphic by state (true) or leave its colour alone.</summary>
    public bool colorTint = true;

    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;
    /// <summary>
    /// The graphic's own colour, captured at the first tint. Tints multiply this value rather than
    /// the current colour, so they don't compound from frame to frame.
    /// </summary>
    private Color? _baseColor;

    /// <summary>Interactable itself and through every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // Starts at the control's own object, so a group placed there counts too, and climbs to
        // the root. Disabled groups are skipped.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled)
                {
                    if (!g.interactable) return false;
                    // Checked after the group's own flag: a group that ignores its parents can
                    // still block the control, but nothing above it can.
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void LateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (!colorTint || targetGraphic is null) return;
        _baseColor ??= targetGraphic.color;
        // The order sets priority: disabled beats pressed, and pressed beats highlighted. A base
        // red of 0.5 while pressed gives 0.5 * 0.78 = 0.39.
        var state = !IsInteractable() ? disabledColor : isPointerDown ? pressedColor : isPointerInside ? highlightedColor : normalColor;
        var c = _baseColor.Value * state;
        if (targetGraphic.color != c) targetGraphic.color = c;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable()) EventSystem.current.SetSelectedGameObject(SceneObject);
        // Set even when not interactable; the tint still shows disabled because that state is
        // tested first.
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;
    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    public virtual void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        _baseColor = null;
        isPointerDown = isPointerInside = hasSelection = false;
    }
}

/// <summary>A button: a click (press and release on it, not dragged away) while interactable invokes <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UnityEvent { }

    public ButtonClickedEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        onClick = onClick.CloneFor<ButtonClickedEvent>(remap);
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> shows while on; a <see cref="group"/> keeps one of its toggles on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UnityEvent<bool> { }

    public Graphic? graphic;
    public ToggleGroup? group;
    public ToggleEvent onValueChanged = new();
    [SerializeField] private bool m_IsOn;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // Setting the same value refreshes the graphic but neither notifies the group nor raises
        // the event.
        if (m_IsOn == value) { Show(); return; }
        m_IsOn = value;
        // Runs after m_IsOn is stored. The others are switched off through their own Set with
        // false, which skips this line, so the calls don't recurse. Their events fire before this
        // toggle's.
        if (value && group is not null) group.NotifyOn(this);
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (graphic is not null) graphic.SceneObject.SetActive(m_IsOn);
    }

    /// <summary>
    /// Matches the graphic to an m_IsOn that was loaded without passing through Set.
    /// </summary>
    protected override void Start() => Show();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsInteractable()) return;
        // Restricts clicks only; assigning isOn from code does not pass this check.
        if (m_IsOn && group is not null && !group.allowSwitchOff) return;
        isOn = !m_IsOn;
    }

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        onValueChanged = onValueChanged.CloneFor<ToggleEvent>(remap);
    }
}

/// <summary>
/// Holds no member list: each time a toggle turns on, it searches for toggles and picks those whose
/// group field points here, so joining or leaving only means changing that field.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in SceneObject.Scene is null ? Array.Empty<Toggle>() : FindObjectsOfGroup())
            if (t != on && t.group == this && t.isOn) t.isOn = false;
    }

    private Toggle[] FindObjectsOfGroup() => SceneObject.FindObjectsOfType<Toggle>();
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the rectangle; <see cref="fillRect"/> and <see cref="handleRect"/> follow it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public sealed class SliderEvent : UnityEvent<float> { }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    public SliderEvent onValueChanged = new();
    [SerializeField] private float m_Value;

    public float value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds would divide by zero, so they give 0. With bounds 10 and 20, a value of 15
        // reads as 0.5, and writing 0.25 sets 12.5.
        get => maxValue == minValue ? 0 : (m_Value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first.
        // A reversed range therefore works: from 10 down to 0, a value of 4 normalizes to 0.6.
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // The visuals are refreshed even for an equal value, since the bounds may have changed
        // since the last call.
        if (v == m_Value) { UpdateVisuals(); return; }
        m_Value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        // Only the horizontal anchors move. At t = 0.25 the fill spans 0 to 0.25 of its parent's
        // width, and both handle anchors sit at 0.25.
        if (fillRect is not null) { fillRect.AnchorMin = new Vector2(0, fillRect.AnchorMin.Y); fillRect.AnchorMax = new Vector2(t, fillRect.AnchorMax.Y); }
        if (handleRect is not null) { handleRect.AnchorMin = new Vector2(t, handleRect.AnchorMin.Y); handleRect.AnchorMax = new Vector2(t, handleRect.AnchorMax.Y); }
    }

    protected override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first, so selection and the pressed flag are set before any value
        // listener runs.
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = SceneObject.RectTransform;
        if (rt is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var local)) return;
        var r = rt.Rect;
        // An empty rectangle has no position to measure and would divide by zero, so the value
        // stays as it is.
        if (r.width <= 0) return;
        // Measures from the left edge: with r.x = -100 and width 200, a local X of 50 gives 0.75.
        // The setter clamps, so dragging past an end holds the value there.
        normalizedValue = (local.X - r.x) / r.width;
    }

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        onValueChanged = onValueChanged.CloneFor<SliderEvent>(remap);
    }
}
