/*
 * Puts draggable windows and popup menus on the shared UI root and takes them off again. A window
 * gets its close button, drag area and content area by child name, from its own frame first and
 * then from the content pane. Hiding runs through an overridable animation step that must end in
 * the immediate removal. A menu keeps pooled item widgets in a list and their callbacks in a
 * dictionary keyed by widget, so both must change together. Each showing of a menu measures the
 * items first, and a click toggles the check mark, closes the menu and then runs the callback.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Widgets;

/// <summary>
/// A window on the root: a frame (the window component itself, with optional "closeButton",
/// "dragArea" and "contentArea" children) around a content pane. <see cref="Show"/> puts it on the
/// root (a modal window dims and blocks everything below it), <see cref="Hide"/> takes it off; a touch
/// brings it to the front; dragging the drag area moves it.
/// </summary>
public class Window : WidgetContainer
{
    private WidgetContainer? _contentPane;
    private Widget? _closeButton, _dragArea, _contentArea;
    private bool _modal;

    public bool bringToFontOnClick = true;

    public Window()
    {
        // The flag is read at each touch, so changing it takes effect on a window that is already
        // showing.
        onTouchBegin.Add(() => { if (isShowing && bringToFontOnClick) BringToFront(); });
    }

    public EventListener onShown => GetListener("onShown");
    public EventListener onHidden => GetListener("onHidden");

    /// <summary>
    /// The root's modal layer is adjusted only while the window is on the root; otherwise the value
    /// is just stored.
    /// </summary>
    public bool modal { get => _modal; set { _modal = value; if (isShowing) UIRoot.Instance.AdjustModalLayer(); } }
    /// <summary>
    /// UIRoot.Instance is read only when a root exists. Without one the parent is compared with
    /// null, which gives false.
    /// </summary>
    public bool isShowing => parent is not null && parent == (UIRoot.Exists ? UIRoot.Instance : null);
    public bool isTop => isShowing && parent!.GetChildIndex(this) == parent.numChildren - 1;

    /// <summary>The content; the window takes its size when it has no frame of its own.</summary>
    public WidgetContainer? contentPane
    {
        get => _contentPane;
        set
        {
            // Setting the same pane again changes nothing, so its position and size are kept.
            if (_contentPane == value) return;
            _contentPane?.RemoveFromParent();
            _contentPane = value;
            if (value is null) return;
            AddChild(value);
            if (_contentArea is not null)
            {
                // With a content area the pane is fitted to it and then tied to the window's size.
                // Without one it sits at 0,0, and the window takes the pane's size only if its own
                // width and height are both 0.
                value.SetXY(_contentArea.x, _contentArea.y);
                value.SetSize(_contentArea.width, _contentArea.height);
                value.AddRelation(this, RelationType.Size);
            }
            else
            {
                value.SetXY(0, 0);
                if (width == 0 && height == 0) SetSize(value.width, value.height);
            }
            BindFrameParts(value);
        }
    }

    public Widget? closeButton
    {
        get => _closeButton;
        set
        {
            // The handler comes off the old button first, so that button no longer closes the
            // window, and assigning the same button twice still leaves one handler.
            _closeButton?.onClick.Remove(CloseClicked);
            _closeButton = value;
            _closeButton?.onClick.Add(CloseClicked);
        }
    }

    public Widget? dragArea
    {
        get => _dragArea;
        set
        {
            _dragArea?.onTouchBegin.Remove(DragBegin);
            _dragArea = value;
            if (value is not null) value.onTouchBegin.Add(DragBegin);
        }
    }

    public Widget? contentArea => _contentArea;

    private void CloseClicked() => Hide();

    private void DragBegin(EventContext c)
    {
        draggable = true;
        // The bounds are worked out at each touch, so they follow the root's current size; null is
        // used when there is no root.
        dragBounds = UIRoot.Exists ? new Rect(0, 0, UIRoot.Instance.width, UIRoot.Instance.height) : null;
    }

    protected internal override void ConstructExtension(PackageComponent def)
    {
        // The frame's parts must be bound before the pane is set below: the contentPane setter
        // needs the content area to place the pane, and a close button or drag area on the frame
        // takes precedence over one in the pane.
        BindFrameParts(this);
        var b = def.Extension("window");
        if (b.ValueKind == JsonValueKind.Object)
        {
            var at = $"components.{def.name}.window";
            // Writes the field directly, so building the window does not touch the root's modal
            // layer.
            _modal = PackageReader.Bool(b, "modal", false);
            if (b.TryGetProperty("contentPane", out var cp) && def.owner.GetItem(cp.GetString() ?? "") is PackageComponent pane)
                contentPane = (WidgetContainer)PackageBuilder.Create(pane);
            _ = at;
        }
    }

    private void BindFrameParts(WidgetContainer from)
    {
        // A part that is already set is kept; the name lookup only fills empty ones.
        if (_closeButton is null && from.GetChild("closeButton") is { } cb) closeButton = cb;
        if (_dragArea is null && from.GetChild("dragArea") is { } da) dragArea = da;
        // The content area is taken only from the window itself, since its coordinates are used to
        // place the pane inside the window.
        if (_contentArea is null && from == this) _contentArea = from.GetChild("contentArea");
    }

    /// <summary>Shows the window on the root (centred the first time when it is at 0,0).</summary>
    public void Show()
    {
        var root = UIRoot.Instance;
        // Must be read before ShowWindow, which makes isShowing true. For a window already
        // showing, Show only brings it to the front, with no second onShown.
        bool first = !isShowing;
        root.ShowWindow(this);
        if (first)
        {
            if (x == 0 && y == 0) Center();
            OnShown();
            DispatchEvent("onShown");
        }
        BringToFront();
    }

    public void ShowOn(UIRoot root) => Show();

    public void Hide()
    {
        if (!isShowing) return;
        // The window stays on the root until DoHideAnimation reaches HideImmediately, and onHidden
        // is raised only then.
        DoHideAnimation();
    }

    /// <summary>Takes the window off at once (what <see cref="Hide"/> ends with).</summary>
    public void HideImmediately()
    {
        if (!isShowing) return;
        // Removal comes first, so OnHide and the onHidden listeners run after the root has been
        // told to drop the window.
        UIRoot.Instance.HideWindowImmediately(this);
        OnHide();
        DispatchEvent("onHidden");
    }

    public void ToggleStatus() { if (isShowing) Hide(); else Show(); }

    public void BringToFront() { if (isShowing) UIRoot.Instance.BringToFront(this); }

    /// <summary>Override to animate before hiding; call <see cref="HideImmediately"/> at the end.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();
    protected virtual void OnShown() { }
    protected virtual void OnHide() { }
}

/// <summary>
/// A popup menu: items with a caption and a callback, separators, checked and grayed items; shown
/// at the pointer or below a widget, closed by a pick or a touch outside it.
/// </summary>
public class PopupMenu
{
    /// <summary>The menu's panel (a widget on the root while shown).</summary>
    public sealed class MenuPanel : WidgetContainer
    {
        internal MenuPanel(PopupMenu owner) { this.owner = owner; }
        public PopupMenu owner { get; }
    }

    private readonly MenuPanel _panel;
    private readonly WidgetList _list;
    private readonly Graph _bg;
    /// <summary>
    /// Keyed by widget, not by name. Widgets are pooled and come back for other items, so an entry
    /// has to go when its widget does.
    /// </summary>
    private readonly Dictionary<Widget, EventCallback1?> _callbacks = new();
    private readonly float _minWidth;

    /// <summary>The menu's panel; an item url gives items of a package ("ui://Package/MenuItem", with children "title" and optionally "checkMark").</summary>
    public PopupMenu(string? itemUrl = null, float minWidth = 160)
    {
        _minWidth = minWidth;
        _panel = new MenuPanel(this) { name = "PopupMenu" };
        _bg = new Graph { touchable = false };
        // Added before the list, so the background is drawn beneath the items.
        _panel.AddChild(_bg);
        _list = new WidgetList { name = "list", defaultItem = itemUrl ?? "", selectionMode = ListSelectionMode.None, scrollItemToViewOnClick = false };
        // This 4 unit margin on each side is the 8 that Layout adds to the panel's width and
        // height.
        _list.SetXY(4, 4);
        _panel.AddChild(_list);
        _list.onClickItem.Add(OnPick);
    }

    public WidgetContainer contentPane => _panel;
    public WidgetList list => _list;
    /// <summary>
    /// Separators are children of the list too, so they count here and in the indexes of AddItemAt
    /// and GetItemName.
    /// </summary>
    public int itemCount => _list.numChildren;
    /// <summary>Closes the menu after a pick.</summary>
    public bool hideOnClickItem = true;
    public bool isShowing => _panel.parent is not null;
    public EventListener onPopup => _panel.GetListener("onPopup");
    public EventListener onClose => _panel.GetListener("onClose");

    /// <summary>
    /// The count is read before the new item is added, so it is the last index afterwards: with 3
    /// children the item gets index 3 of 4.
    /// </summary>
    public WidgetButton AddItem(string caption, EventCallback1? callback = null) => AddItemAt(caption, _list.numChildren, callback);

    public WidgetButton AddItemAt(string caption, int index, EventCallback1? callback = null)
    {
        var item = _list.AddItemFromPool();
        _list.SetChildIndex(item, index);
        item.name = caption;
        item.text = caption;
        // A pooled widget may carry state from an earlier use, so graying, button mode and check
        // mark are reset here and below.
        item.grayed = false;
        if (item is not WidgetButton b) throw new InvalidOperationException("Menu items must be buttons.");
        b.mode = ButtonMode.Common;
        SetCheckMark(b, null);
        _callbacks[item] = callback;
        return b;
    }

    public void AddSeparator()
    {
        var sep = new Graph { name = "-", touchable = false };
        // The width is provisional; Layout stretches the separator to the menu's final width.
        sep.DrawRect(_minWidth, 1, 0, default, Color.FromBytes(120, 110, 90, 160));
        _list.AddChild(sep);
    }

    /// <summary>The same as <see cref="AddSeparator"/>, under the spelling scripts already call.</summary>
    public void AddSeperator() => AddSeparator();

    public string GetItemName(int index) => _list.GetChildAt(index).name;

    /// <summary>
    /// Only the text changes. The item is still found under the caption it was added with.
    /// </summary>
    public void SetItemText(string name, string caption) { if (Find(name) is { } w) w.text = caption; }
    /// <summary>
    /// Folding makes the list close the gap of a hidden item, and Layout leaves hidden items out of
    /// the height.
    /// </summary>
    public void SetItemVisible(string name, bool visible) { if (Find(name) is { } w) { w.visible = visible; _list.foldInvisibleItems = true; _list.EnsureBoundsCorrect(); } }
    public void SetItemGrayed(string name, bool grayed) { if (Find(name) is { } w) w.grayed = grayed; }

    /// <summary>Makes an item checkable and sets its check mark.</summary>
    public void SetItemCheckable(string name, bool checkable) { if (Find(name) is WidgetButton b) SetCheckMark(b, checkable ? false : null); }
    public void SetItemChecked(string name, bool on) { if (Find(name) is WidgetButton b) SetCheckMark(b, on); }
    public bool IsItemChecked(string name) => Find(name) is WidgetButton b && b.data is true;

    private void SetCheckMark(WidgetButton b, bool? state)
    {
        // Null means not checkable, false unchecked and true checked. A nullable bool is boxed as
        // a plain bool or null, which is why OnPick can test for bool to recognise checkable
        // items.
        b.data = state;
        var mark = b.GetChild("checkMark");
        if (mark is null && state is not null)
        {
            var g = new Graph { name = "checkMark", touchable = false };
            g.DrawPolygon(14, 14, new[] { new Vector2(1, 7), new Vector2(5, 11), new Vector2(13, 2), new Vector2(14, 4), new Vector2(5, 14), new Vector2(0, 9) }, Color.FromBytes(240, 200, 110));
            // For a button 160 wide and 30 high the mark lands at 138,8, leaving 8 units to the
            // right of its 14 unit width.
            g.SetXY(b.width - 22, (b.height - 14) / 2);
            g.AddRelation(b, RelationType.RightRight);
            b.AddChild(g);
            mark = g;
        }
        if (mark is not null) mark.visible = state == true;
    }

    public bool RemoveItem(string name)
    {
        var w = Find(name);
        if (w is null) return false;
        // Drops the callback before the widget returns to the pool, so a later item using that
        // widget cannot inherit it.
        _callbacks.Remove(w);
        _list.RemoveChildToPool(w);
        return true;
    }

    public void ClearItems()
    {
        // Loops over a copy because the body removes children from the list.
        foreach (var c in _list.children.ToArray())
        {
            // Separators are created directly rather than taken from the pool, so they are
            // disposed instead of returned to it.
            if (c is Graph) { _list.RemoveChild(c, dispose: true); continue; }
            _list.RemoveChildToPool(c);
        }
        _callbacks.Clear();
    }

    private Widget? Find(string name)
    {
        // The first match wins, so of two items with the same caption only the earlier can be
        // reached by name.
        foreach (var c in _list.children) if (c.name == name) return c;
        return null;
    }

    private void Layout()
    {
        // Positions must be current before the heights are read below, and again after the widths
        // change.
        _list.EnsureBoundsCorrect();
        float w = _minWidth, h = 0;
        foreach (var c in _list.children)
        {
            if (!c.visible) continue;
            // Only text fields can widen the menu beyond the minimum; other children are set to
            // the resulting width. Two visible buttons 30 high at y 0 and 30, with a minimum of
            // 160, give a 160 by 60 list and a 168 by 68 panel.
            w = Math.Max(w, c is TextField ? c.width : w);
            h = Math.Max(h, c.y + c.height);
        }
        _list.SetSize(w, h);
        foreach (var c in _list.children) if (c.width != w) c.SetSize(w, c.height);
        _list.EnsureBoundsCorrect();
        _panel.SetSize(w + 8, h + 8);
        _bg.DrawRect(w + 8, h + 8, 1, Color.FromBytes(170, 140, 80), Color.FromBytes(28, 30, 42, 245), 6);
    }

    /// <summary>Shows the menu below <paramref name="target"/>, or at the pointer.</summary>
    public void Show(Widget? target = null, bool? downward = null)
    {
        // Measured at each showing, since items may have been added, hidden or renamed since the
        // last one.
        Layout();
        UIRoot.Instance.ShowPopup(_panel, target, downward);
        _panel.DispatchEvent("onPopup");
    }

    public void Show(Vector2 rootPosition)
    {
        Layout();
        UIRoot.Instance.ShowPopup(_panel, rootPosition);
        _panel.DispatchEvent("onPopup");
    }

    public void Hide() { if (isShowing) UIRoot.Instance.HidePopup(_panel); }

    /// <summary>
    /// Raises onClose. Hide does not do so itself; it only asks the root to close the panel.
    /// </summary>
    internal void OnHidden() => _panel.DispatchEvent("onClose");

    private void OnPick(EventContext c)
    {
        // A click on a grayed item is ignored and leaves the menu open.
        if (c.data is not Widget item || item.grayed) return;
        // Toggled before the callback runs, so IsItemChecked already gives the new state there.
        if (item is WidgetButton b && b.data is bool on) SetCheckMark(b, !on);
        // Closing first lets the callback show this menu again without it being hidden afterwards.
        if (hideOnClickItem) Hide();
        if (_callbacks.TryGetValue(item, out var cb) && cb is not null)
        {
            // A failing callback is logged and does not disturb the event dispatch that called
            // this method.
            try { cb(c); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
