/*
 * Keeps an editable string and a caret index, and shows both through a text component and a small
 * image used as the caret. Each change of the string goes through SetText, which applies the
 * limit, keeps the caret in range, refreshes the display with Show and may raise onValueChanged.
 * Selection or a click starts an edit; while it lasts, OnUpdateSelected applies the frame's input
 * to a copy of the text and commits it once. LateUpdate then places the caret from a fresh layout
 * of the displayed text. DeactivateInputField ends the edit and raises onEndEdit.
 */
using Engine.Assets;
using System.Numerics;
using Engine.Input;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry: selected by a press, it takes typed characters at the caret,
/// backspace and delete, left/right/home/end, up to <see cref="characterLimit"/> characters (0: no
/// limit). <see cref="onValueChanged"/> reports each change; return (single line) or a press elsewhere
/// ends the edit with <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public sealed class OnChangeEvent : UnityEvent<string> { }
    public sealed class SubmitEvent : UnityEvent<string> { }

    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }
    public enum LineType { SingleLine, MultiLineNewline }

    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    public bool readOnly;
    public OnChangeEvent onValueChanged = new();
    public SubmitEvent onEndEdit = new();
    /// <summary>
    /// Change this through SetText, which turns null into an empty string and keeps _caret within
    /// the new length.
    /// </summary>
    [SerializeField] private string m_Text = "";

    private bool _focused;
    /// <summary>
    /// Index of the gap the caret stands in: 0 is before the first character, m_Text.Length after
    /// the last.
    /// </summary>
    private int _caret;
    private SceneObject? _caretObject;
    private Image? _caretImage;
    private float _blinkStart;

    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    public bool isFocused => _focused;

    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, m_Text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // An equal value refreshes the display but raises no event, so a listener that writes the
        // same text back does not loop.
        if (value == m_Text) { Show(); return; }
        m_Text = value;
        // Done before the event, so listeners never see a caret beyond the shortened text.
        _caret = Math.Min(_caret, m_Text.Length);
        Show();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    protected override void Start() => Show();

    private void Show()
    {
        // The mask has one star per character, so _caret indexes the displayed text just as it
        // does m_Text.
        if (textComponent is not null)
            textComponent.text = contentType == ContentType.Password ? new string('*', m_Text.Length) : m_Text;
        if (placeholder is not null) placeholder.SceneObject.SetActive(m_Text.Length == 0 && !_focused);
    }

    public void ActivateInputField()
    {
        // Selecting and clicking both lead here; the second call returns early and leaves the
        // caret where it is.
        if (_focused || readOnly) return;
        _focused = true;
        _caret = m_Text.Length;
        _blinkStart = Time.UnscaledElapsed;
        Show();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before Show, which may bring the placeholder back, and before onEndEdit, so a
        // listener that calls this method again returns at once and the event fires once per edit.
        _focused = false;
        Show();
        if (_caretObject is not null) _caretObject.SetActive(false);
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Ending an edit with return does not change the selection here, so a click can resume
        // editing without a new OnSelect.
        if (IsInteractable()) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var typed = Engine.Input.Input.inputString;
        var sb = new System.Text.StringBuilder(m_Text);
        int caret = Math.Min(_caret, sb.Length);
        bool changed = false, submit = false;
        foreach (char ch in typed)
        {
            // Backspace removes the character before the caret: in "abc" with the caret at 2 it
            // removes "b" and leaves the caret at 1.
            if (ch == '\b') { if (caret > 0) { sb.Remove(--caret, 1); changed = true; } continue; }
            if (ch is '\n' or '\r')
            {
                // Characters after the line break are dropped; those before it are still committed
                // below. In a multi-line field the break goes on to the limit and Accepts like
                // other characters.
                if (lineType == LineType.SingleLine) { submit = true; break; }
            }
            else if (char.IsControl(ch)) continue;
            // Skips the character but keeps reading, so a later backspace still counts: with limit
            // 3 and the caret after "abc", the input x, backspace, y gives "aby".
            if (characterLimit > 0 && sb.Length >= characterLimit) continue;
            if (!Accepts(ch, caret, sb)) continue;
            sb.Insert(caret++, ch);
            changed = true;
        }
        // Covers a backspace press that did not arrive as a character; without the IndexOf test
        // one press could delete twice.
        if (Engine.Input.Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0 && caret > 0) { sb.Remove(--caret, 1); changed = true; }
        if (Engine.Input.Input.GetKeyDown(KeyCode.Delete) && caret < sb.Length) { sb.Remove(caret, 1); changed = true; }
        if (Engine.Input.Input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (Engine.Input.Input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(sb.Length, caret + 1);
        if (Engine.Input.Input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (Engine.Input.Input.GetKeyDown(KeyCode.End)) caret = sb.Length;
        if (lineType == LineType.SingleLine && Engine.Input.Input.GetKeyDown(KeyCode.Return) && typed.IndexOfAny(['\n', '\r']) < 0) submit = true;
        // Stored before SetText so listeners read the new caret, and a caret set by a listener is
        // not overwritten.
        _caret = caret;
        if (changed) SetText(sb.ToString(), true);
        // Comes after SetText, so onValueChanged precedes onEndEdit and the latter carries the
        // final text.
        if (submit) DeactivateInputField();
        eventData.Use();
    }

    /// <summary>
    /// Judges one typed character at its insert position; text set from code does not pass through
    /// here. For integers a minus needs position 0 and no minus there yet, so "-5" takes no second
    /// one.
    /// </summary>
    private bool Accepts(char ch, int at, System.Text.StringBuilder sb) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && (sb.Length == 0 || sb[0] != '-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && at == 0) || (ch == '.' && sb.ToString().IndexOf('.') < 0),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent is null) return;
        if (!_focused) { if (_caretObject is not null && _caretObject.ActiveSelf) _caretObject.SetActive(false); return; }
        // Created on first need as a child of the text component, and again if it was destroyed.
        // It is no raycast target, so it does not take presses meant for the field.
        if (_caretObject is null || _caretObject.IsDestroyed)
        {
            _caretObject = SceneObject.CreateUI("Caret", textComponent.Transform);
            _caretImage = _caretObject.AddComponent<Image>();
            _caretImage.raycastTarget = false;
        }
        // The phase runs from 0 to 2 and the caret shows in its first half. At rate 0.85 that is 1
        // / 1.7, about 0.59 s on and as long off; a rate of 0 or less keeps it on.
        bool on = caretBlinkRate <= 0 || ((Time.UnscaledElapsed - _blinkStart) * caretBlinkRate * 2 % 2) < 1;
        if (_caretObject.ActiveSelf != on) _caretObject.SetActive(on);
        _caretImage!.color = caretColor;
        var pos = CaretLocalPosition();
        var rt = _caretObject.RectTransform!;
        // Anchoring at the text's pivot lets the pivot-relative caret position be used directly as
        // AnchoredPosition.
        rt.AnchorMin = rt.AnchorMax = textComponent.rectTransform.Pivot;
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(caretWidth, textComponent.fontSize * 1.1f);
        rt.AnchoredPosition = pos;
    }

    /// <summary>Where the caret stands in the text component's space (relative to its pivot).</summary>
    public Vector2 CaretLocalPosition()
    {
        var t = textComponent!;
        var r = t.rectTransform.Rect;
        // A separate generator leaves the text component's cached ones untouched. Needs a non-null
        // textComponent.
        var gen = new TextGenerator();
        gen.Populate(t.text, t.GetGenerationSettings(new Vector2(r.width, r.height)));
        var verts = gen.verts;
        int c = Math.Min(_caret, gen.characterCount);
        float lineMid(int q) => (verts[q * 4].position.Y + verts[q * 4 + 3].position.Y) / 2;
        if (gen.characterCount == 0)
        {
            float x = (int)t.alignment % 3 switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
            float y = (int)t.alignment / 3 switch { 0 => r.yMax - t.fontSize / 2f, 1 => r.center.Y, _ => r.yMin + t.fontSize / 2f };
            return new Vector2(x, y);
        }
        // Each character owns four vertices, so character c starts at c * 4. The caret stands at
        // the left edge of the character it precedes, or below at the right edge of the last one,
        // moved inward by the padding.
        if (c < gen.characterCount) return new Vector2(verts[c * 4].position.X + GlyphAtlas.Padding, lineMid(c));
        int last = gen.characterCount - 1;
        return new Vector2(verts[last * 4 + 1].position.X - GlyphAtlas.Padding, lineMid(last));
    }

    public override void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        base.OnCloned(remap);
        onValueChanged = onValueChanged.CloneFor<OnChangeEvent>(remap);
        onEndEdit = onEndEdit.CloneFor<SubmitEvent>(remap);
        // Reset directly, so the clone starts unfocused without raising onEndEdit. Dropping the
        // caret references keeps it from moving the source's caret; it creates its own when
        // focused.
        _focused = false;
        _caretObject = null;
        _caretImage = null;
    }
}
