/*
 * Implements the standard controls: button, label, progress bar, slider and combo box. Each is a
 * container that finds its parts among its children by fixed names such as "title", "icon", "bar"
 * and "grip", and works without those that are missing. For package components ConstructExtension
 * binds the parts and reads the settings block; after that, property setters store a value and
 * push it into the parts. Pointer listeners change the state of buttons, sliders and combo boxes,
 * and their Changed events come from user actions rather than from setters. The combo box borrows
 * the button's page names and shows its rows in a popup list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Widgets;

public enum ButtonMode { Common, Check, Radio }

/// <summary>
/// A button: a component whose "button" controller (pages up, down, over, selectedOver) follows the
/// pointer; its "title" child shows <see cref="title"/> and its "icon" child <see cref="icon"/>. In
/// check mode a click toggles <see cref="selected"/>; in radio mode it selects (and a related
/// controller's page follows). A click plays <see cref="sound"/> through <see cref="UIConfig.playSound"/>.
/// </summary>
public class WidgetButton : WidgetContainer
{
    /// <summary>
    /// Page names looked up in the "button" controller. UpdateState checks that a page exists
    /// before selecting it, so a skin may leave some out.
    /// </summary>
    public const string Up = "up", Down = "down", Over = "over", SelectedOver = "selectedOver", Disabled = "disabled", SelectedDisabled = "selectedDisabled";

    private Controller? _buttonController;
    private Widget? _titleObject, _iconObject;
    private string _title = "", _selectedTitle = "", _icon = "", _selectedIcon = "";
    /// <summary>
    /// _down and _over mirror the pointer, while _selected is the lasting state. UpdateState
    /// combines the three into one page.
    /// </summary>
    private bool _selected, _down, _over;
    private ButtonMode _mode;
    private Controller? _relatedController;

    /// <summary>A page of <see cref="relatedController"/> selected when this button is clicked (and which selects a radio button).</summary>
    public string relatedPageId = "";
    /// <summary>Clicks switch the selection in check and radio modes (turn off to decide in a click listener).</summary>
    public bool changeStateOnClick = true;
    public string sound = "";
    public float soundVolumeScale = 1;
    /// <summary>Pressed buttons without a "button" controller shrink slightly.</summary>
    public float downScale = 0.96f;
    /// <summary>A popup shown under the button when clicked.</summary>
    public Widget? linkedPopup;

    public WidgetButton()
    {
        onRollOver.Add(() => { _over = true; UpdateState(); });
        onRollOut.Add(() => { _over = false; UpdateState(); });
        // Only button 0 counts as a press. The end handler tests _down, so releasing another
        // button changes nothing.
        onTouchBegin.Add(ctx => { if (ctx.inputEvent.button == 0) { _down = true; ctx.CaptureTouch(); UpdateState(); } });
        onTouchEnd.Add(() => { if (!_down) return; _down = false; UpdateState(); });
        onClick.Add(OnClicked);
    }

    public EventListener onChanged => GetListener(WidgetEvents.Changed);

    /// <summary>
    /// Switching to Common drops the selection, since a common button cannot hold one through the
    /// property.
    /// </summary>
    public ButtonMode mode { get => _mode; set { _mode = value; if (value == ButtonMode.Common) selected = false; } }

    public bool selected
    {
        get => _selected;
        set
        {
            // Common buttons are forced to unselected here, so set the mode before the selection.
            // Lists get past this with SetSelectedByList.
            if (_mode == ButtonMode.Common) value = false;
            if (_selected == value) return;
            _selected = value;
            UpdateState();
            ApplyTitle();
            // Selecting pushes the related page into the controller, while deselecting leaves the
            // controller alone. _selected is already written, so when the controller reports back,
            // SyncWithRelated finds nothing to change and the loop ends.
            if (_selected && _relatedController is not null && relatedPageId.Length > 0 && _relatedController.GetPageIndex(relatedPageId) is var pi && pi >= 0)
                _relatedController.selectedIndex = pi;
        }
    }

    /// <summary>Lists select their items whatever the items' mode.</summary>
    internal void SetSelectedByList(bool on)
    {
        // Writes the field directly, which skips the mode rule and leaves the related controller
        // untouched.
        if (_selected == on) return;
        _selected = on;
        UpdateState();
        ApplyTitle();
    }

    public Controller? relatedController
    {
        get => _relatedController;
        // Syncs at once, but only if relatedPageId is already set. That is a plain field, so
        // setting it afterwards does not sync by itself.
        set { _relatedController = value; SyncWithRelated(); }
    }

    /// <summary>
    /// A title set by code is recorded in the text gear for the current page. While a gear is being
    /// applied this is skipped, or the gear would record its own output.
    /// </summary>
    public string title { get => _title; set { _title = value ?? ""; ApplyTitle(); if (!inGearApply) gearsOrNull?.UpdateState(this, GearKind.Text); } }
    public string selectedTitle { get => _selectedTitle; set { _selectedTitle = value ?? ""; ApplyTitle(); } }
    public override string text { get => title; set => title = value; }
    public override string icon { get => _icon; set { _icon = value ?? ""; ApplyTitle(); if (!inGearApply) gearsOrNull?.UpdateState(this, GearKind.Icon); } }
    public string selectedIcon { get => _selectedIcon; set { _selectedIcon = value ?? ""; ApplyTitle(); } }

    public Color titleColor
    {
        // The colour lives in the title child, not in the button, so it reads as white and setting
        // it does nothing unless that child is a TextField or Label.
        get => (_titleObject as TextField)?.color ?? (_titleObject as Label)?.titleColor ?? Color.White;
        set { if (_titleObject is TextField t) t.color = value; else if (_titleObject is Label l) l.titleColor = value; }
    }

    public int titleFontSize
    {
        get => (_titleObject as TextField)?.fontSize ?? 0;
        set { if (_titleObject is TextField t) t.fontSize = value; }
    }

    public TextField? titleField => _titleObject as TextField;
    public Widget? iconObject => _iconObject;
    public Controller? buttonController => _buttonController;
    public bool isDown => _down;

    /// <summary>Takes the title and icon children and the "button" controller (package components run this; code-built buttons may call it after adding children).</summary>
    public void BindParts()
    {
        _buttonController = GetController("button");
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        // What the parts show as placed is the button's title and icon until set.
        if (_title.Length == 0 && _titleObject is not null) _title = _titleObject.text;
        if (_icon.Length == 0 && _iconObject is not null) _icon = _iconObject.icon;
        ApplyTitle();
        UpdateState();
    }

    protected internal override void ConstructExtension(PackageComponent def)
    {
        // Parts must be bound before the settings are read: titleColor and titleFontSize are
        // written straight to the title child and would be lost without it.
        BindParts();
        var b = def.Extension("button");
        if (b.ValueKind == JsonValueKind.Object) ApplySettings(b, $"components.{def.name}.button");
    }

    internal void ApplySettings(JsonElement b, string at)
    {
        var m = PackageReader.Str(b, "mode", at);
        // Read before "selected", because the selected setter forces false in Common mode. An
        // unknown mode name gives Common, and a missing one keeps the current mode.
        if (m.Length > 0) mode = m switch { "check" => ButtonMode.Check, "radio" => ButtonMode.Radio, _ => ButtonMode.Common };
        if (b.TryGetProperty("title", out var t)) title = t.GetString() ?? "";
        if (b.TryGetProperty("selectedTitle", out var st)) selectedTitle = st.GetString() ?? "";
        if (b.TryGetProperty("icon", out var i)) icon = i.GetString() ?? "";
        if (b.TryGetProperty("selectedIcon", out var si)) selectedIcon = si.GetString() ?? "";
        if (b.TryGetProperty("sound", out var s)) sound = s.GetString() ?? "";
        // Only a JSON true selects; a string or number counts as false.
        if (b.TryGetProperty("selected", out var sel)) selected = sel.ValueKind == JsonValueKind.True;
        if (b.TryGetProperty("titleColor", out var tc)) titleColor = PackageReader.ParseColor(tc.GetString(), at + ".titleColor");
        if (b.TryGetProperty("titleFontSize", out var tf) && tf.ValueKind == JsonValueKind.Number) titleFontSize = tf.GetInt32();
        if (b.TryGetProperty("relatedPage", out var rp)) relatedPageId = rp.GetString() ?? "";
    }

    private void ApplyTitle()
    {
        // An empty selectedTitle or selectedIcon means no variant, so a selected button then keeps
        // its normal title or icon.
        var t = _selected && _selectedTitle.Length > 0 ? _selectedTitle : _title;
        var ic = _selected && _selectedIcon.Length > 0 ? _selectedIcon : _icon;
        if (_titleObject is not null) _titleObject.text = t;
        if (_iconObject is not null) _iconObject.icon = ic;
    }

    private void UpdateState()
    {
        string page;
        // Order of precedence: grayed, then pressed, then selected, then hovered. Grayed counts
        // only if the controller has a "disabled" page; without one the button goes on showing its
        // pointer states.
        if (grayed && _buttonController is { } bc0 && bc0.HasPage(Disabled)) page = _selected && bc0.HasPage(SelectedDisabled) ? SelectedDisabled : Disabled;
        else if (_down) page = _selected && _buttonController?.HasPage(SelectedOver) == true ? SelectedOver : Down;
        else if (_selected) page = _over && _buttonController?.HasPage(SelectedOver) == true ? SelectedOver : Down;
        else page = _over ? Over : Up;
        if (_buttonController is { } bc)
        {
            // Falls back to a simpler page. With only "up" and "down" present, hovering asks for
            // "over" and gets "up". If the fallback is missing too, the controller keeps its page.
            if (!bc.HasPage(page)) page = page == SelectedOver ? Down : (page == Over ? Up : page);
            if (bc.HasPage(page)) bc.selectedPage = page;
        }
    }

    /// <summary>The state page shown now ("up", "down", "over", "selectedOver").</summary>
    public string currentState => _buttonController?.selectedPage ?? (_down || _selected ? Down : _over ? Over : Up);

    /// <summary>
    /// Clears press and hover, so the button does not come back looking pressed if it leaves the
    /// stage while held.
    /// </summary>
    internal override void OnRemovedFromStage() { _down = false; _over = false; UpdateState(); }

    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (_down && _buttonController is null && downScale != 1)
        {
            float w = width, h = height, s = downScale;
            // Shrinks around the centre. At width 100 and scale 0.96 the offset is 100 * 0.04 / 2
            // = 2, so the content spans 2 to 98. Only the drawing changes, not the widget's size.
            var pressed = m.Then(new Affine(s, 0, 0, s, w * (1 - s) / 2, h * (1 - s) / 2));
            base.DrawContent(ctx, pressed, alpha);
            return;
        }
        base.DrawContent(ctx, m, alpha);
    }

    private void OnClicked(EventContext ctx)
    {
        // The sound and the linked popup come before the changeStateOnClick test, so turning that
        // off stops only the selection changes.
        if (sound.Length > 0) UIConfig.playSound?.Invoke(sound, soundVolumeScale);
        if (linkedPopup is not null && UIRoot.Exists) UIRoot.Instance.TogglePopup(linkedPopup, this);
        if (!changeStateOnClick) return;
        bool before = _selected;
        if (_mode == ButtonMode.Check) selected = !_selected;
        else if (_mode == ButtonMode.Radio) selected = true;
        else if (_relatedController is not null && relatedPageId.Length > 0 && _relatedController.GetPageIndex(relatedPageId) is var pi && pi >= 0)
            _relatedController.selectedIndex = pi;
        // Fires only if the click really changed the selection, so clicking a radio button that is
        // already selected stays silent. Assigning selected from code does not reach this line.
        if (before != _selected) DispatchEvent(WidgetEvents.Changed);
    }

    /// <summary>Simulates a click (state flash, events, selection).</summary>
    public void FireClick(bool downEffect = true)
    {
        // Passes through the pressed page and back within this call, so actions bound to that page
        // still run. The selection itself is left to OnClicked, which listens for the click event.
        if (downEffect) { _down = true; UpdateState(); _down = false; UpdateState(); }
        BubbleEvent(WidgetEvents.Click);
    }

    internal override void OnControllerChanged(Controller c)
    {
        base.OnControllerChanged(c);
        if (c == _relatedController) SyncWithRelated();
    }

    private void SyncWithRelated()
    {
        // Only radio buttons with a related page follow the controller; check and common buttons
        // keep their state.
        if (_relatedController is null || _mode != ButtonMode.Radio || relatedPageId.Length == 0) return;
        int i = _relatedController.GetPageIndex(relatedPageId);
        // A page the controller does not have gives -1, which deselects the button.
        bool on = i >= 0 && i == _relatedController.selectedIndex;
        // Writes the field instead of the property, so the controller is not set again from its
        // own change. No Changed event is fired.
        if (on != _selected) { _selected = on; UpdateState(); ApplyTitle(); }
    }

    internal void OnRelatedChanged() => SyncWithRelated();
}

/// <summary>A component with a title and an icon (children "title" and "icon").</summary>
public class Label : WidgetContainer
{
    private Widget? _titleObject, _iconObject;
    private string _title = "", _icon = "";
    /// <summary>
    /// Created the first time a title is set without a bound "title" child, and stays null in
    /// labels that have one.
    /// </summary>
    private TextField? _ownText;

    public Label() { opaque = false; }

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (_titleObject is not null) _titleObject.text = _title;
            else
            {
                // A label made in code shows its title in a text of its own.
                if (_ownText is null) { _ownText = new TextField { name = "title", touchable = false }; AddChild(_ownText); }
                _ownText.text = _title;
                // A label that owns its text takes the text's size. With tooltip style on,
                // OnSizeChanged then adds the padding.
                SetSize(_ownText.width, _ownText.height);
            }
            if (!inGearApply) gearsOrNull?.UpdateState(this, GearKind.Text);
        }
    }

    public override string text { get => title; set => title = value; }
    public override string icon { get => _icon; set { _icon = value ?? ""; if (_iconObject is not null) _iconObject.icon = _icon; } }

    public Color titleColor
    {
        get => (_titleObject as TextField ?? _ownText)?.color ?? Color.White;
        set { if ((_titleObject as TextField ?? _ownText) is { } t) t.color = value; }
    }

    public TextField? titleField => _titleObject as TextField ?? _ownText;

    protected internal override void ConstructExtension(PackageComponent def)
    {
        // Binding comes first so that a title from the settings goes into the child. If there is
        // no such child, the title setter creates a text instead.
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        var b = def.Extension("label");
        if (b.ValueKind == JsonValueKind.Object)
        {
            if (b.TryGetProperty("title", out var t)) title = t.GetString() ?? "";
            if (b.TryGetProperty("icon", out var i)) icon = i.GetString() ?? "";
        }
    }

    /// <summary>
    /// Also marks that tooltip style is on: OnSizeChanged pads and draws only when this is set.
    /// </summary>
    private Graph? _tipBg;

    internal void SetTooltipStyle()
    {
        if (_tipBg is not null) return;
        _tipBg = new Graph { touchable = false };
        AddChildAt(_tipBg, 0);
        // Runs the setter for its side effect: without a bound title child it creates _ownText,
        // which the next lines style.
        title = title;
        if (_ownText is not null)
        {
            _ownText.fontSize = 14;
            // Half of the padding used in OnSizeChanged: 6 of the 12 across and 4 of the 8 down,
            // which centres the text.
            _ownText.SetXY(6, 4);
        }
        _tipBg.AddRelation(this, RelationType.Size);
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (_tipBg is not null && _ownText is not null)
        {
            float w = _ownText.width + 12, h = _ownText.height + 8;
            // A text of 80 by 18 needs a label of 92 by 26. If the size differs, it is corrected
            // and this pass ends; the size change leads back here, and the pass with matching
            // sizes draws the background.
            if (width != w || height != h) { SetSize(w, h); return; }
            _tipBg.DrawRect(w, h, 1, Color.FromBytes(200, 180, 120), Color.FromBytes(30, 32, 44, 235), 4);
        }
    }
}

/// <summary>What a progress bar or slider title shows.</summary>
public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }

/// <summary>
/// A progress bar: its "bar" child (or "bar_v" for vertical bars) shows <see cref="value"/> between
/// <see cref="min"/> and <see cref="max"/> (an image with a fill method fills, anything else is
/// resized), and its "title" child shows the value as <see cref="titleType"/> says. <see cref="TweenValue"/>
/// animates the value.
/// </summary>
public class ProgressBar : WidgetContainer
{
    private double _value, _min, _max = 100;
    private Widget? _bar, _barV, _title;
    /// <summary>
    /// Full length and start position of the bars as placed, taken in BindParts. Update works from
    /// these, because the bars' own sizes shrink with the value.
    /// </summary>
    private float _barMaxW, _barMaxH, _barStartX, _barStartY;
    private ProgressTitleType _titleType;
    private bool _reverse;
    private WidgetTweener? _tween;

    public double min { get => _min; set { _min = value; Update(_value); } }
    public double max { get => _max; set { _max = value; Update(_value); } }
    public ProgressTitleType titleType { get => _titleType; set { _titleType = value; Update(_value); } }
    public bool reverse { get => _reverse; set { _reverse = value; Update(_value); } }

    public double value
    {
        get => _value;
        set
        {
            // The running tween is stopped first, or its next update would overwrite the value set
            // here.
            _tween?.Kill();
            _tween = null;
            if (_value == value) return;
            _value = value;
            Update(value);
        }
    }

    /// <summary>Animates the shown value to <paramref name="target"/> over <paramref name="duration"/> seconds (<see cref="value"/> is the target at once).</summary>
    public WidgetTweener TweenValue(double target, float duration)
    {
        _tween?.Kill();
        // Starts from what is on show, not from the old target. If a tween from 0 to 100 is
        // replaced halfway, the new one begins at 50 and the bar does not jump.
        double from = _shown;
        _value = target;
        _tween = WidgetTween.To((float)from, (float)target, duration).SetTarget(this).SetEase(EaseType.Linear)
            .OnUpdate(t => Update(t.value.x)).OnComplete(() => _tween = null);
        return _tween;
    }

    /// <summary>
    /// The value last drawn by Update. It differs from _value while a tween runs, since _value
    /// already holds the target.
    /// </summary>
    private double _shown;

    protected internal override void ConstructExtension(PackageComponent def)
    {
        BindParts();
        var b = def.Extension("progress");
        if (b.ValueKind == JsonValueKind.Object)
        {
            var at = $"components.{def.name}.progress";
            _min = PackageReader.Num(b, "min", at, 0);
            _max = PackageReader.Num(b, "max", at, 100);
            // A settings block without a value starts the bar at 50, while a bar with no block
            // starts at 0. The fields are written directly, and the single Update below shows them
            // all.
            _value = PackageReader.Num(b, "value", at, 50);
            _reverse = PackageReader.Bool(b, "reverse", false);
            _titleType = ParseTitleType(PackageReader.Str(b, "titleType", at));
        }
        Update(_value);
    }

    /// <summary>
    /// An empty or unknown name gives Percent. The slider uses this too.
    /// </summary>
    internal static ProgressTitleType ParseTitleType(string s) => s switch
    {
        "valueAndMax" => ProgressTitleType.ValueAndMax, "value" => ProgressTitleType.Value, "max" => ProgressTitleType.Max, _ => ProgressTitleType.Percent,
    };

    /// <summary>Takes the "bar", "bar_v" and "title" children (package components run this).</summary>
    public void BindParts()
    {
        _bar = GetChild("bar"); _barV = GetChild("bar_v"); _title = GetChild("title");
        // The sizes must be read before Update shrinks the bar, so call this while the bar still
        // has its full length.
        if (_bar is not null) { _barMaxW = _bar.width; _barStartX = _bar.x; }
        if (_barV is not null) { _barMaxH = _barV.height; _barStartY = _barV.y; }
        Update(_value);
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        // Bars stretched by relations keep their new full length.
        if (_bar is not null && !_updating) _barMaxW = _bar.width / Math.Max(0.0001f, (float)Percent(_shown));
    }

    /// <summary>
    /// Set while Update resizes the bars, so that a size change raised meanwhile is not taken for a
    /// new full length.
    /// </summary>
    private bool _updating;

    /// <summary>
    /// Share of the range from 0 to 1. With min 50 and max 150, a value of 75 gives 0.25. An empty
    /// or reversed range gives 0.
    /// </summary>
    private double Percent(double v) => _max > _min ? Math.Clamp((v - _min) / (_max - _min), 0, 1) : 0;

    private void Update(double v)
    {
        _shown = v;
        double p = Percent(v);
        _updating = true;
        try
        {
            // Percent is rounded down, so 99.9 percent shows "99%" and "100%" appears only when
            // full. Values use Math.Round, which takes halves to the even number: 2.5 shows as
            // "2".
            if (_title is not null)
                _title.text = _titleType switch
                {
                    ProgressTitleType.Percent => Math.Floor(p * 100).ToString(CultureInfo.InvariantCulture) + "%",
                    ProgressTitleType.ValueAndMax => $"{Math.Round(v).ToString(CultureInfo.InvariantCulture)}/{Math.Round(_max).ToString(CultureInfo.InvariantCulture)}",
                    ProgressTitleType.Value => Math.Round(v).ToString(CultureInfo.InvariantCulture),
                    _ => Math.Round(_max).ToString(CultureInfo.InvariantCulture),
                };
            if (_bar is not null)
            {
                // An image with a fill method keeps its size and changes only its fill amount, so
                // the reverse setting has no effect on it here.
                if (_bar is WidgetImage { fillMethod: not FillMethod.None } img) img.fillAmount = (float)p;
                else
                {
                    float w = MathF.Round(_barMaxW * (float)p);
                    _bar.SetSize(w, _bar.height);
                    // Keeps the right edge fixed. With start 10, full length 200 and 25 percent, w
                    // is 50 and x is 160, so the bar still ends at 210.
                    if (_reverse) _bar.SetXY(_barStartX + _barMaxW - w, _bar.y);
                }
            }
            if (_barV is not null)
            {
                if (_barV is WidgetImage { fillMethod: not FillMethod.None } img) img.fillAmount = (float)p;
                else
                {
                    float h = MathF.Round(_barMaxH * (float)p);
                    _barV.SetSize(_barV.width, h);
                    // Grows upwards from the bottom edge by default: with start 0, full height 100
                    // and 30 percent, h is 30 and y is 70. Reversed, it hangs from the top.
                    _barV.SetXY(_barV.x, _reverse ? _barStartY : _barStartY + _barMaxH - h);
                }
            }
        }
        finally { _updating = false; }
    }

    /// <summary>The full length of the bar (for tests and layouts).</summary>
    public float barMaxWidth => _barMaxW;
}

/// <summary>
/// A slider: drag its "grip" child along its "bar" (or click the bar, with <see cref="changeOnClick"/>)
/// to set <see cref="value"/> between <see cref="min"/> and <see cref="max"/>; whole numbers by
/// default. Fires <see cref="onChanged"/> on every change made by the user.
/// </summary>
public class WidgetSlider : WidgetContainer
{
    private double _value = 50, _min, _max = 100;
    private Widget? _bar, _grip, _title;
    private float _barMaxW;
    private float _gripStartX;
    private bool _dragging;
    /// <summary>
    /// Pointer position and value at the start of the drag. They have meaning only while _dragging
    /// is true.
    /// </summary>
    private Vector2 _dragStartLocal;
    private double _dragStartValue;

    public bool wholeNumbers = true;
    public bool changeOnClick = true;
    public bool canDrag = true;
    public ProgressTitleType titleType;

    public WidgetSlider()
    {
        // Listens on the whole slider, not only on the bar child. A touch that starts a grip drag
        // is stopped in OnGripBegin and does not get here.
        onTouchBegin.Add(OnBarTouch);
    }

    public EventListener onChanged => GetListener(WidgetEvents.Changed);
    public EventListener onGripTouchEnd => GetListener("onGripTouchEnd");

    public double min { get => _min; set { _min = value; Update(); } }
    public double max { get => _max; set { _max = value; Update(); } }

    public double value
    {
        get => _value;
        // Values set by code are clamped and shown without an event; SetByUser is the path that
        // fires Changed.
        set { _value = Clamp(value); Update(); }
    }

    private double Clamp(double v)
    {
        // The limits are sorted first because Math.Clamp throws when the lower one is greater, so
        // a range with min above max works.
        v = Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
        return wholeNumbers ? Math.Round(v) : v;
    }

    public Widget? grip => _grip;
    public Widget? bar => _bar;

    protected internal override void ConstructExtension(PackageComponent def)
    {
        var b = def.Extension("slider");
        if (b.ValueKind == JsonValueKind.Object)
        {
            var at = $"components.{def.name}.slider";
            _min = PackageReader.Num(b, "min", at, 0);
            _max = PackageReader.Num(b, "max", at, 100);
            _value = PackageReader.Num(b, "value", at, 50);
            wholeNumbers = PackageReader.Bool(b, "wholeNumbers", true);
            changeOnClick = PackageReader.Bool(b, "changeOnClick", true);
            titleType = ProgressBar.ParseTitleType(PackageReader.Str(b, "titleType", at));
        }
        // Comes after the settings, which were written to the fields without a redraw; the Update
        // at the end of BindParts shows them.
        BindParts();
    }

    /// <summary>Takes the "bar", "grip" and "title" children (package components run this).</summary>
    public void BindParts()
    {
        _bar = GetChild("bar"); _grip = GetChild("grip"); _title = GetChild("title");
        // Used only for sliders without a grip; with one, the bar's length follows Track.
        if (_bar is not null) _barMaxW = _bar.width;
        if (_grip is not null)
        {
            _gripStartX = _bar?.x ?? 0;
            _grip.onTouchBegin.Add(OnGripBegin);
            _grip.onTouchMove.Add(OnGripMove);
            _grip.onTouchEnd.Add(OnGripEnd);
        }
        Update();
    }

    /// <summary>
    /// Also works for a reversed range: min 100, max 0 and value 75 give -25 / -100 = 0.25. Equal
    /// limits give 0 instead of a division by zero.
    /// </summary>
    private double Percent => _max != _min ? Math.Clamp((_value - _min) / (_max - _min), 0, 1) : 0;

    /// <summary>Length the grip travels: the track (the slider's width, less the grip).</summary>
    private float Track => Math.Max(1, width - (_grip?.width ?? 0));

    private void Update()
    {
        float p = (float)Percent;
        // With a grip, the bar ends under the grip's middle. For track 200, share 0.25 and grip 20
        // its length is 50 + 10 = 60, while the grip covers 50 to 70.
        if (_bar is not null) _bar.SetSize(MathF.Round(Math.Max(0, (_grip is null ? _barMaxW : Track) * p + (_grip?.width ?? 0) / 2)), _bar.height);
        if (_grip is not null) _grip.SetXY(MathF.Round(Track * p), _grip.y);
        if (_title is not null)
            _title.text = titleType switch
            {
                ProgressTitleType.Percent => Math.Floor(p * 100).ToString(CultureInfo.InvariantCulture) + "%",
                ProgressTitleType.ValueAndMax => $"{_value.ToString(CultureInfo.InvariantCulture)}/{_max.ToString(CultureInfo.InvariantCulture)}",
                ProgressTitleType.Value => _value.ToString(CultureInfo.InvariantCulture),
                _ => _max.ToString(CultureInfo.InvariantCulture),
            };
    }

    /// <summary>
    /// Track depends on the width, so the grip and the bar must be placed again after a resize.
    /// </summary>
    protected override void OnSizeChanged() { base.OnSizeChanged(); Update(); }

    private void SetByUser(double v)
    {
        // Clamps and rounds before comparing, so with whole numbers a drag from 40 to 40.3 changes
        // nothing and fires nothing.
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        Update();
        DispatchEvent(WidgetEvents.Changed);
    }

    private void OnGripBegin(EventContext c)
    {
        if (!canDrag) return;
        _dragging = true;
        _dragStartLocal = RootToLocal(c.inputEvent.position);
        _dragStartValue = _value;
        c.CaptureTouch();
        // Keeps the touch from the slider's own listener, which would otherwise jump the value to
        // the pointer.
        c.StopPropagation();
    }

    private void OnGripMove(EventContext c)
    {
        if (!_dragging) return;
        var p = RootToLocal(c.inputEvent.position);
        // Measured from the start of the drag, not from the last move, so small steps are not lost
        // to rounding. On a track of 200 with a range of 0 to 100, moving 30 adds 15.
        double delta = (p.X - _dragStartLocal.X) / Track * (_max - _min);
        SetByUser(_dragStartValue + delta);
    }

    private void OnGripEnd(EventContext c)
    {
        // Ends without a drag, for example with canDrag off, raise no event.
        if (!_dragging) return;
        _dragging = false;
        DispatchEvent("onGripTouchEnd");
    }

    private void OnBarTouch(EventContext c)
    {
        if (!changeOnClick || _dragging) return;
        var p = RootToLocal(c.inputEvent.position);
        float gw = _grip?.width ?? 0;
        // Half the grip is subtracted so that its middle lands on the pointer. At x 110 with grip
        // 20, track 200 and range 0 to 100 the result is 50. Clicks beyond the ends are clamped in
        // SetByUser.
        double target = _min + (p.X - gw / 2) / Track * (_max - _min);
        // A click steps towards the point by at most a tenth of the range... no: it jumps there, as players expect.
        SetByUser(target);
    }
}

/// <summary>
/// A combo box: a button-like component showing the selected item's text (its "title" child) and
/// icon; a click drops down a popup list of <see cref="items"/>. <see cref="values"/> are the
/// matching values; <see cref="onChanged"/> fires when the user picks another item.
/// </summary>
public class ComboBox : WidgetContainer
{
    /// <summary>
    /// _items, _values and _icons match by index. The other two may be shorter; a selected index
    /// beyond their end reads as an empty value or icon.
    /// </summary>
    private string[] _items = Array.Empty<string>();
    private string[] _values = Array.Empty<string>();
    private string[] _icons = Array.Empty<string>();
    private int _selectedIndex = -1;
    private Widget? _titleObject, _iconObject;
    private Controller? _buttonController;
    /// <summary>
    /// Built by EnsureDropdown on the first opening and kept for later ones.
    /// </summary>
    private WidgetContainer? _dropdown;
    private WidgetList? _list;
    private PackageComponent? _dropdownDef;
    private bool _over, _down;

    public int visibleItemCount = 8;
    /// <summary>Drop the list down (true), up (false) or where there is room (null).</summary>
    public bool? popupDownward;

    public ComboBox()
    {
        onRollOver.Add(() => { _over = true; UpdateState(); });
        onRollOut.Add(() => { _over = false; UpdateState(); });
        onTouchBegin.Add(c => { _down = true; c.CaptureTouch(); UpdateState(); });
        onTouchEnd.Add(() => { _down = false; UpdateState(); });
        onClick.Add(ShowDropdown);
    }

    public EventListener onChanged => GetListener(WidgetEvents.Changed);

    /// <summary>
    /// Keeps the selection within the new items without firing an event. Going from five items with
    /// index 4 to three gives index 2, an empty list gives -1, and a combo without a selection
    /// takes the first item.
    /// </summary>
    public string[] items { get => _items; set { _items = value ?? Array.Empty<string>(); if (_selectedIndex >= _items.Length) _selectedIndex = _items.Length - 1; if (_selectedIndex < 0 && _items.Length > 0) _selectedIndex = 0; ApplyTitle(); } }
    public string[] values { get => _values; set => _values = value ?? Array.Empty<string>(); }
    public string[] icons { get => _icons; set { _icons = value ?? Array.Empty<string>(); ApplyTitle(); } }

    public int selectedIndex
    {
        get => _selectedIndex;
        // Out-of-range indexes are clamped rather than rejected, and -1 clears the selection. With
        // no items both limits are -1.
        set { _selectedIndex = Math.Clamp(value, -1, _items.Length - 1); ApplyTitle(); }
    }

    public string value
    {
        get => _selectedIndex >= 0 && _selectedIndex < _values.Length ? _values[_selectedIndex] : "";
        // An unknown value leaves the selection as it is, and among equal values the first one is
        // selected.
        set { int i = Array.IndexOf(_values, value); if (i >= 0) selectedIndex = i; }
    }

    /// <summary>
    /// Reading gives the selected item, but writing only changes the title child, without selecting
    /// anything. The next ApplyTitle puts the item's text back.
    /// </summary>
    public override string text { get => _selectedIndex >= 0 && _selectedIndex < _items.Length ? _items[_selectedIndex] : ""; set { if (_titleObject is not null) _titleObject.text = value; } }
    public WidgetContainer? dropdown => _dropdown;
    /// <summary>
    /// The dropdown object is kept after closing, so its having a parent is what tells that it is
    /// open.
    /// </summary>
    public bool isDroppedDown => _dropdown?.parent is not null;

    protected internal override void ConstructExtension(PackageComponent def)
    {
        _titleObject = GetChild("title");
        _iconObject = GetChild("icon");
        _buttonController = GetController("button");
        var b = def.Extension("combo");
        if (b.ValueKind == JsonValueKind.Object)
        {
            if (b.TryGetProperty("items", out var it)) _items = it.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            if (b.TryGetProperty("values", out var vs)) _values = vs.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            // A name that does not lead to a component leaves this null, and EnsureDropdown then
            // builds the plain dropdown.
            if (b.TryGetProperty("dropdown", out var dd)) _dropdownDef = def.owner.GetItem(dd.GetString() ?? "") as PackageComponent;
            visibleItemCount = (int)PackageReader.Num(b, "visibleItemCount", "combo", 8);
            // Read after the items because its default depends on them: the first item if there
            // are any, otherwise none.
            _selectedIndex = (int)PackageReader.Num(b, "selectedIndex", "combo", _items.Length > 0 ? 0 : -1);
        }
        ApplyTitle();
        UpdateState();
    }

    private void ApplyTitle()
    {
        if (_titleObject is not null) _titleObject.text = text;
        if (_iconObject is not null) _iconObject.icon = _selectedIndex >= 0 && _selectedIndex < _icons.Length ? _icons[_selectedIndex] : "";
    }

    private void UpdateState()
    {
        if (_buttonController is null) return;
        // The "down" page holds for as long as the popup is open, wherever the pointer is.
        var page = _down || isDroppedDown ? WidgetButton.Down : _over ? WidgetButton.Over : WidgetButton.Up;
        if (_buttonController.HasPage(page)) _buttonController.selectedPage = page;
    }

    private void EnsureDropdown()
    {
        if (_dropdown is not null) return;
        // A package dropdown is used only if it is a container with a WidgetList child named
        // "list".
        if (_dropdownDef is not null && PackageBuilder.Create(_dropdownDef) is WidgetContainer dd && dd.GetChild("list") is WidgetList l)
        {
            _dropdown = dd; _list = l;
        }
        else
        {
            // A plain dropdown when the package gives none.
            _dropdown = new WidgetContainer { name = "dropdown" };
            var bg = new Graph();
            _dropdown.AddChild(bg);
            _list = new WidgetList { name = "list" };
            _list.SetXY(2, 2);
            _dropdown.AddChild(_list);
            // Redraws the background and keeps the list 2 inside each edge: a dropdown 104 wide
            // gives a list 100 wide.
            _dropdown.onSizeChanged.Add(() => { bg.DrawRect(_dropdown.width, _dropdown.height, 1, Color.FromBytes(150, 130, 90), Color.FromBytes(36, 40, 54, 245), 4); _list.SetSize(_dropdown.width - 4, _dropdown.height - 4); });
        }
        _list.onClickItem.Add(OnItemPicked);
        // The popup can also close without a pick, so the button page is worked out again whenever
        // the dropdown leaves the stage.
        _dropdown.GetListener(WidgetEvents.RemovedFromStage).Add(() => { _down = false; UpdateState(); });
    }

    private void ShowDropdown()
    {
        if (!UIRoot.Exists || _items.Length == 0) return;
        EnsureDropdown();
        var list = _list!;
        // Rows are rebuilt from the pool at each opening, which is how changes to items and the
        // selection reach the list.
        list.RemoveChildrenToPool();
        for (int i = 0; i < _items.Length; i++)
        {
            var item = list.AddItemFromPool();
            item.text = _items[i];
            if (i < _icons.Length) item.icon = _icons[i];
            // The row carries its item index, which OnItemPicked reads back.
            item.data = i;
            // The mode must come first, since a Common button refuses to be selected.
            if (item is WidgetButton b) { b.mode = ButtonMode.Radio; b.selected = i == _selectedIndex; }
        }
        float itemH = list.numChildren > 0 ? list.GetChildAt(0).height : 30;
        int shown = Math.Min(visibleItemCount, _items.Length);
        // Height of the visible rows and the gaps between them, with the first row's height
        // standing for all. Twelve items with 8 visible, rows of 24 and a gap of 2 give 8 * 24 + 7
        // * 2 = 206.
        float listH = shown * itemH + Math.Max(0, shown - 1) * list.lineGap;
        // The space a dropdown has around its list is kept when it is resized. If it has no height
        // yet or is smaller than the list, 4 is used, which matches the plain dropdown's margin of
        // 2 at top and bottom.
        float extra = _dropdown!.height - list.height;
        if (_dropdown.height == 0 || extra < 0) extra = 4;
        _dropdown.SetSize(width, listH + extra);
        // Set after the dropdown, whose own resizing may change the list too, so that the list
        // ends at exactly the height of the visible rows.
        list.SetSize(list.width, listH);
        UIRoot.Instance.ShowPopup(_dropdown, this, popupDownward);
        // Must follow ShowPopup, because isDroppedDown looks at the dropdown's parent.
        UpdateState();
    }

    private void OnItemPicked(EventContext c)
    {
        if (c.data is Widget w && w.data is int i)
        {
            // The popup is hidden before the event, so listeners run after the hide request.
            // Picking the item already selected only closes the popup.
            UIRoot.Instance.HidePopup(_dropdown);
            if (i != _selectedIndex)
            {
                selectedIndex = i;
                DispatchEvent(WidgetEvents.Changed);
            }
        }
    }
}
