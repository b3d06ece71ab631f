/*
 * Lays out and recycles the items of a scrolling list and tracks which are selected. Ordinary
 * lists hold one child per item, and changes end in Relayout, which positions the children and
 * gives the scroll pane its content size. Virtual lists go through RefreshVirtualList, which
 * computes that size from one measured item, then ShowVisibleItems, which scrolling also calls to
 * swap widgets between children and pool. Selection is stored as data indexes, so it outlives the
 * widgets showing it. Set the default item before SetVirtual, and numItems after it, because
 * SetVirtual empties the list.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Widgets;

public enum ListLayoutType { SingleColumn, SingleRow, FlowHorizontal, FlowVertical, Pagination }
public enum ListSelectionMode { Single, Multiple, MultipleSingleClick, None }

/// <summary>Fills item <paramref name="item"/> for data index <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, Widget item);
/// <summary>The item address ("ui://Package/Item") for a data index, or null for the default item.</summary>
public delegate string? ListItemProvider(int index);

/// <summary>
/// Widgets kept for reuse, by item address: lists take items from here and give them back, so
/// scrolling a long list creates no widgets once warm.
/// </summary>
public sealed class WidgetPool
{
    /// <summary>
    /// Each address has its own stack, so the widget returned last is the first one handed out
    /// again.
    /// </summary>
    private readonly Dictionary<string, Stack<Widget>> _pool = new(StringComparer.Ordinal);

    public int count { get { int n = 0; foreach (var s in _pool.Values) n += s.Count; return n; } }

    /// <summary>A pooled widget of that address, or a new one.</summary>
    public Widget GetObject(string url)
    {
        if (_pool.TryGetValue(url, out var s) && s.Count > 0) return s.Pop();
        return UIPackage.CreateObjectFromURL(url) ?? throw new ArgumentException($"'{url}' names no item of an added package.", nameof(url));
    }

    /// <summary>
    /// Files the widget under the address of its own package item. Nothing is reset here, so a
    /// renderer must set everything that varies between entries. Callers detach the widget first
    /// and must return it once only: there is no check for duplicates, and a second push would hand
    /// the same widget to two items.
    /// </summary>
    public void ReturnObject(Widget w)
    {
        var url = w.packageItem?.url ?? "";
        if (!_pool.TryGetValue(url, out var s)) _pool[url] = s = new Stack<Widget>();
        s.Push(w);
    }

    /// <summary>
    /// Disposes only the widgets resting in the pool; those handed out belong to whoever took them.
    /// </summary>
    public void Clear()
    {
        foreach (var s in _pool.Values) foreach (var w in s) w.Dispose();
        _pool.Clear();
    }
}

/// <summary>
/// A list: items of a package component laid out in a column, a row, a flow or pages, inside a
/// scroll pane. Items come from a pool; <see cref="itemRenderer"/> fills each one. A virtual list
/// (<see cref="SetVirtual"/>) only has the items in view and reuses them while scrolling, so it can
/// show any number of entries; <see cref="SetVirtualAndLoop"/> wraps around. Clicking an item selects
/// it as <see cref="selectionMode"/> says and fires <see cref="onClickItem"/> with the item.
/// </summary>
public class WidgetList : WidgetContainer
{
    private ListLayoutType _layout;
    private float _lineGap, _columnGap;
    private int _lineCount, _columnCount;
    /// <summary>
    /// While true, Relayout and RefreshVirtualList return at once, so a bulk change costs one
    /// layout at its end instead of one per child.
    /// </summary>
    private bool _suspend;
    private readonly WidgetPool _pool = new();
    /// <summary>
    /// Data indexes in the order they were selected. For an ordinary list these equal child
    /// indexes; for a virtual list they may name entries that have no widget at the moment.
    /// </summary>
    private readonly List<int> _selection = new();
    /// <summary>
    /// Data index of the latest click, the fixed end of a shift-click range; -1 before the first
    /// click.
    /// </summary>
    private int _lastClicked = -1;

    // Virtual state.
    private bool _virtual, _loop;
    /// <summary>
    /// Entry count of a virtual list. An ordinary list does not use it and counts its children
    /// instead.
    /// </summary>
    private int _numItems;
    /// <summary>
    /// Cached size shared by the entries of a virtual list. Zero means not measured yet, and
    /// OnSizeChanged sets it back to zero to force a new measurement.
    /// </summary>
    private Vector2 _itemSize;
    /// <summary>
    /// Runs parallel to _slotIndex: _slots[s] is the widget and _slotIndex[s] the running item
    /// index it shows, with -1 for none. In a looping list the running index covers the repeated
    /// copies, and the data index is its remainder by _numItems.
    /// </summary>
    private Widget?[] _slots = Array.Empty<Widget?>();
    private int[] _slotIndex = Array.Empty<int>();
    private int _firstShown = -1, _shownCount;
    private int _loopCopies = 1;
    /// <summary>
    /// Set while this class itself moves the scroll position or swaps children, so that OnScrolled
    /// and the child overrides do not start another pass in the middle.
    /// </summary>
    private bool _inRefresh;

    public string defaultItem = "";
    public ListItemRenderer? itemRenderer;
    public ListItemProvider? itemProvider;
    public ListSelectionMode selectionMode = ListSelectionMode.Single;
    /// <summary>Items of single-column lists take the list's width (single-row: height).</summary>
    public bool autoResizeItem = true;
    /// <summary>Invisible items take no room.</summary>
    public bool foldInvisibleItems;
    /// <summary>Clicking an item scrolls it fully into view.</summary>
    public bool scrollItemToViewOnClick = true;

    public WidgetList()
    {
        SetupScroll(ScrollType.Vertical);
        onClick.Add(OnClicked);
    }

    public EventListener onClickItem => GetListener(WidgetEvents.ClickItem);
    public EventListener onRightClickItem => GetListener("onRightClickItem");

    public bool isVirtual => _virtual;
    public bool isLoop => _loop;
    public WidgetPool itemPool => _pool;

    /// <summary>
    /// The setter also picks the scroll axis and switches paging on for Pagination only. The
    /// layouts that scroll horizontally here must match those named in Horizontal.
    /// </summary>
    public ListLayoutType layout
    {
        get => _layout;
        set
        {
            _layout = value;
            scrollPane!.scrollType = value is ListLayoutType.SingleRow or ListLayoutType.FlowVertical or ListLayoutType.Pagination ? ScrollType.Horizontal : ScrollType.Vertical;
            scrollPane.pageMode = value == ListLayoutType.Pagination;
            Relayout();
        }
    }

    public float lineGap { get => _lineGap; set { _lineGap = value; Relayout(); } }
    public float columnGap { get => _columnGap; set { _columnGap = value; Relayout(); } }
    /// <summary>Rows of flow-vertical and pagination layouts (0: as many as fit).</summary>
    public int lineCount { get => _lineCount; set { _lineCount = value; Relayout(); } }
    /// <summary>Columns of flow-horizontal and pagination layouts (0: as many as fit).</summary>
    public int columnCount { get => _columnCount; set { _columnCount = value; Relayout(); } }

    /// <summary>
    /// Reads the list's settings from package JSON. The order matters: the default item comes
    /// before SetVirtual, which throws without one, and the item count comes after it, because
    /// SetVirtual resets the count to 0. An unknown layout or selection mode throws with the JSON
    /// path in the message.
    /// </summary>
    internal void ApplySettings(JsonElement e, string at)
    {
        var l = PackageReader.Str(e, "layout", at);
        _layout = l switch
        {
            "" or "column" => ListLayoutType.SingleColumn, "row" => ListLayoutType.SingleRow, "flowH" => ListLayoutType.FlowHorizontal,
            "flowV" => ListLayoutType.FlowVertical, "pagination" => ListLayoutType.Pagination,
            _ => throw new PackageFormatException(at + ".layout", $"unknown list layout '{l}' (column, row, flowH, flowV, pagination)"),
        };
        // Assigned again through the property so that the scroll direction and page mode follow
        // the value just read.
        layout = _layout;
        _lineGap = PackageReader.Num(e, "lineGap", at, 0);
        _columnGap = PackageReader.Num(e, "columnGap", at, 0);
        _lineCount = (int)PackageReader.Num(e, "lineCount", at, 0);
        _columnCount = (int)PackageReader.Num(e, "columnCount", at, 0);
        var sm = PackageReader.Str(e, "selectionMode", at);
        selectionMode = sm switch
        {
            "" or "single" => ListSelectionMode.Single, "multiple" => ListSelectionMode.Multiple, "multipleSingleClick" => ListSelectionMode.MultipleSingleClick, "none" => ListSelectionMode.None,
            _ => throw new PackageFormatException(at + ".selectionMode", $"unknown selection mode '{sm}'"),
        };
        autoResizeItem = PackageReader.Bool(e, "autoResizeItem", true);
        // Builds the full address from the package that owns this list, so the JSON holds just the
        // item part.
        if (e.TryGetProperty("item", out var it)) defaultItem = "ui://" + (packageItem?.owner.name ?? "") + "/" + it.GetString();
        if (PackageReader.Bool(e, "virtual", false)) SetVirtual();
        if (PackageReader.Bool(e, "loop", false)) SetVirtualAndLoop();
        int items = (int)PackageReader.Num(e, "items", at, 0);
        if (items > 0 && defaultItem.Length > 0) numItems = items;
        if (e.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Array)
        {
            var arr = texts.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            // Texts go to ordinary lists only, because in a virtual list child i need not show
            // entry i. They can raise the item count but not lower it: 3 items with 5 texts become
            // 5, while 5 items with 3 texts stay 5 and the last two keep their own text.
            if (!_virtual)
            {
                if (numChildren < arr.Length && defaultItem.Length > 0) numItems = arr.Length;
                for (int i = 0; i < arr.Length && i < numChildren; i++) GetChildAt(i).text = arr[i];
            }
        }
    }

    // ---- items ----

    public Widget GetFromPool(string? url = null) => _pool.GetObject(string.IsNullOrEmpty(url) ? RequireDefault() : url);

    private string RequireDefault() => defaultItem.Length > 0 ? defaultItem : throw new InvalidOperationException($"List '{name}' has no default item.");

    public void ReturnToPool(Widget w) => _pool.ReturnObject(w);

    public Widget AddItemFromPool(string? url = null)
    {
        // A given address wins, then the default item; only when both are missing is an item built
        // in code.
        var w = defaultItem.Length == 0 && string.IsNullOrEmpty(url) ? DefaultItemInCode() : GetFromPool(url);
        return AddChild(w);
    }

    // Lists without a package item (dropdowns made in code) get plain text items.
    private Widget DefaultItemInCode()
    {
        var b = new WidgetButton { name = "item" };
        // The button has its size before its parts relate to it, so they keep theirs.
        b.SetSize(200, 30);
        var bg = new Graph { name = "bg", touchable = false };
        bg.DrawRect(200, 30, 0, default, new Color(1, 1, 1, 0.04f));
        var hl = new Graph { name = "hl", touchable = false };
        hl.DrawRect(200, 30, 0, default, Color.FromBytes(230, 180, 90, 90));
        var title = new TextField { name = "title", autoSize = AutoSizeType.None, touchable = false };
        title.SetXY(10, 0); title.SetSize(180, 30);
        title.verticalAlign = VertAlignType.Middle;
        b.AddChild(bg); b.AddChild(hl); b.AddChild(title);
        bg.AddRelation(b, RelationType.Size);
        hl.AddRelation(b, RelationType.Size);
        title.AddRelation(b, RelationType.Size);
        var ctrl = new Controller("button", WidgetButton.Up, WidgetButton.Down, WidgetButton.Over, WidgetButton.SelectedOver);
        b.AddController(ctrl);
        // Ties the highlight's display to the controller's pages: Down, Over and SelectedOver are
        // listed, Up is not.
        hl.SetGear(GearKind.Display, ctrl, new Dictionary<string, object?> { [WidgetButton.Down] = true, [WidgetButton.Over] = true, [WidgetButton.SelectedOver] = true });
        // Called last, when the child parts and the controller are already in place.
        b.BindParts();
        return b;
    }

    /// <summary>
    /// The item is fitted before the layout runs, since Relayout reads its width and height to
    /// place the ones after it.
    /// </summary>
    public override Widget AddChildAt(Widget child, int index)
    {
        base.AddChildAt(child, index);
        if (autoResizeItem) FitItem(child);
        if (!_inRefresh) Relayout();
        return child;
    }

    public override Widget RemoveChildAt(int index, bool dispose = false)
    {
        var w = base.RemoveChildAt(index, dispose);
        _selection.Remove(index);
        if (!_inRefresh) Relayout();
        return w;
    }

    public void RemoveChildToPool(Widget child)
    {
        RemoveChild(child);
        ReturnToPool(child);
    }

    public void RemoveChildToPoolAt(int index) => ReturnToPool(RemoveChildAt(index));

    /// <summary>
    /// Removes from the end so that the indexes still to be visited do not shift. Layout is held
    /// back until the loop is done, and the finally block lifts the hold even if a removal throws.
    /// </summary>
    public void RemoveChildrenToPool()
    {
        _suspend = true;
        try { for (int i = numChildren - 1; i >= 0; i--) RemoveChildToPoolAt(i); }
        finally { _suspend = false; }
        _selection.Clear();
        Relayout();
    }

    /// <summary>Items (or, for a virtual list, entries). Setting it adds or removes items from the pool and renders each.</summary>
    public int numItems
    {
        get => _virtual ? _numItems : numChildren;
        set
        {
            if (_virtual)
            {
                // A negative count becomes 0, and selected entries past the new end are dropped.
                // With 10 entries and 7 selected, setting 5 leaves nothing selected. Refreshing
                // then renders the visible entries again.
                _numItems = Math.Max(0, value);
                _selection.RemoveAll(i => i >= _numItems);
                RefreshVirtualList();
                return;
            }
            _suspend = true;
            try
            {
                while (numChildren > value) RemoveChildToPoolAt(numChildren - 1);
                while (numChildren < value)
                {
                    // The child count before adding is the index the new item will get, so the
                    // provider is asked for the right entry.
                    string? url = itemProvider?.Invoke(numChildren);
                    AddItemFromPool(url);
                }
                // Runs over all items, not just the added ones, so assigning the same count again
                // refreshes the whole list.
                if (itemRenderer is not null)
                    for (int i = 0; i < numChildren; i++) Render(i, GetChildAt(i));
            }
            finally { _suspend = false; }
            Relayout();
        }
    }

    /// <summary>
    /// An exception from the renderer is logged and goes no further, so one bad entry does not stop
    /// the others from being rendered or leave a layout pass half done.
    /// </summary>
    private void Render(int index, Widget item)
    {
        try { itemRenderer?.Invoke(index, item); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Stretches the item across the scroll direction only, and only in the two single-line
    /// layouts. A view without extent is skipped, so items are not squashed to zero before the list
    /// has a size.
    /// </summary>
    private void FitItem(Widget child)
    {
        var view = viewSize;
        if (_layout == ListLayoutType.SingleColumn && view.X > 0 && child.width != view.X) child.SetSize(view.X, child.height);
        else if (_layout == ListLayoutType.SingleRow && view.Y > 0 && child.height != view.Y) child.SetSize(child.width, view.Y);
    }

    protected override void OnSizeChanged()
    {
        base.OnSizeChanged();
        if (autoResizeItem && !_virtual) foreach (var c in children) FitItem(c);
        // The measured item size may depend on the view, so it is dropped before the refresh
        // measures again.
        if (_virtual) { _itemSize = Vector2.Zero; RefreshVirtualList(); }
        else Relayout();
    }

    // ---- layout of real items ----

    private void Relayout()
    {
        if (_suspend) return;
        if (_virtual) { RefreshVirtualList(); return; }
        var view = viewSize;
        float x = 0, y = 0, lineSize = 0;
        int inLine = 0, page = 0;
        float maxX = 0, maxY = 0;
        for (int i = 0; i < numChildren; i++)
        {
            var c = GetChildAt(i);
            if (foldInvisibleItems && !c.visible) continue;
            switch (_layout)
            {
                case ListLayoutType.SingleColumn:
                    c.SetXY(0, y); y += c.height + _lineGap; break;
                case ListLayoutType.SingleRow:
                    c.SetXY(x, 0); x += c.width + _columnGap; break;
                case ListLayoutType.FlowHorizontal:
                    // Starts a new row at the column limit or, without one, when the item would
                    // cross the view's right edge. In a view 300 wide with items of 100 and a gap
                    // of 10, the third would span 220 to 320, so rows hold two. Requiring inLine >
                    // 0 lets an item wider than the view still take a row without leaving an empty
                    // one before it.
                    if (inLine > 0 && ((_columnCount > 0 && inLine >= _columnCount) || (_columnCount == 0 && x + c.width > view.X)))
                    { x = 0; y += lineSize + _lineGap; lineSize = 0; inLine = 0; }
                    // The tallest item so far sets how far down the next row starts.
                    c.SetXY(x, y); x += c.width + _columnGap; lineSize = Math.Max(lineSize, c.height); inLine++;
                    break;
                case ListLayoutType.FlowVertical:
                    // The same rule with the axes swapped: items run down a column, and the widest
                    // one sets where the next column starts.
                    if (inLine > 0 && ((_lineCount > 0 && inLine >= _lineCount) || (_lineCount == 0 && y + c.height > view.Y)))
                    { y = 0; x += lineSize + _columnGap; lineSize = 0; inLine = 0; }
                    c.SetXY(x, y); y += c.height + _lineGap; lineSize = Math.Max(lineSize, c.width); inLine++;
                    break;
                case ListLayoutType.Pagination:
                {
                    // The gap is added to both sides of the division because n items have only n -
                    // 1 gaps between them.
                    int cols = _columnCount > 0 ? _columnCount : Math.Max(1, (int)((view.X + _columnGap) / (c.width + _columnGap)));
                    int rows = _lineCount > 0 ? _lineCount : Math.Max(1, (int)((view.Y + _lineGap) / (c.height + _lineGap)));
                    int per = cols * rows;
                    // Cells fill row by row within a page. With 3 columns and 2 rows, item 7 gives
                    // page 1 and k 1, which is the second cell of the first row on the second
                    // page.
                    int k = i % per;
                    page = i / per;
                    c.SetXY(page * view.X + (k % cols) * (c.width + _columnGap), (k / cols) * (c.height + _lineGap));
                    break;
                }
            }
            maxX = Math.Max(maxX, c.x + c.width); maxY = Math.Max(maxY, c.y + c.height);
        }
        // Counts whole pages, so a partly filled last page can still be scrolled to its full
        // width. Seven items at four per page end on page 1, giving two view widths.
        if (_layout == ListLayoutType.Pagination && numChildren > 0) maxX = (page + 1) * view.X;
        scrollPane!.SetContentSize(maxX, maxY);
    }

    /// <summary>
    /// Returns what the latest layout pass gave the scroll pane, so it is only as current as that
    /// pass.
    /// </summary>
    internal override Vector2 ContentExtent() => new(scrollPane!.contentWidth, scrollPane.contentHeight);

    /// <summary>
    /// For a virtual list this is a full refresh, which calls the renderer again for each entry in
    /// view.
    /// </summary>
    public override void EnsureBoundsCorrect() { if (!_virtual) Relayout(); else RefreshVirtualList(); }

    /// <summary>Resizes the list to show <paramref name="itemCount"/> items (for lists in code).</summary>
    public void ResizeToFit(int itemCount = int.MaxValue, float minSize = 0)
    {
        // The layout must be current first, because the height below is read from the position of
        // the last counted child.
        EnsureBoundsCorrect();
        int n = Math.Min(itemCount, numItems);
        // With nothing to show, the width stays and the height becomes minSize.
        if (n <= 0) { SetSize(width, minSize); return; }
        if (_layout == ListLayoutType.SingleColumn)
        {
            // A virtual list may have no child for entry n - 1, so its height is computed: 5
            // entries of height 30 with a gap of 2 give 5 * 32 - 2 = 158. An ordinary list uses
            // the bottom edge of the child itself.
            float h = _virtual ? n * (ItemSize().Y + _lineGap) - _lineGap : GetChildAt(n - 1).y + GetChildAt(n - 1).height;
            SetSize(width, Math.Max(minSize, h + margin.Y + margin.W));
        }
    }

    // ---- virtual lists ----

    public void SetVirtual()
    {
        if (_virtual) return;
        // Checked before any state changes, so a failed call leaves the list an ordinary one with
        // its items.
        if (defaultItem.Length == 0) throw new InvalidOperationException($"A virtual list needs a default item (list '{name}').");
        _virtual = true;
        // The existing children were laid out as real items and have no slots, so they go to the
        // pool for the virtual code to take out again.
        RemoveChildrenToPool();
        _numItems = 0;
        RefreshVirtualList();
    }

    /// <summary>A virtual list whose end joins its start.</summary>
    public void SetVirtualAndLoop()
    {
        SetVirtual();
        // Set after SetVirtual, which returns early for a list that is already virtual; the second
        // refresh then builds the content with its repeated copies.
        _loop = true;
        scrollPane!.bouncebackEffect = false;
        RefreshVirtualList();
    }

    /// <summary>
    /// Measures by borrowing a default item from the pool. Virtual entries are placed on a grid of
    /// this size, including those for which itemProvider names another address.
    /// </summary>
    private Vector2 ItemSize()
    {
        if (_itemSize != Vector2.Zero) return _itemSize;
        var probe = _pool.GetObject(RequireDefault());
        var view = viewSize;
        _itemSize = new Vector2(probe.width, probe.height);
        if (autoResizeItem && _layout == ListLayoutType.SingleColumn && view.X > 0) _itemSize.X = view.X;
        if (autoResizeItem && _layout == ListLayoutType.SingleRow && view.Y > 0) _itemSize.Y = view.Y;
        _pool.ReturnObject(probe);
        return _itemSize;
    }

    /// <summary>
    /// Tells which scroll axis the virtual code reads and writes. It must agree with the layout
    /// setter, or entries would be picked by a position that does not move.
    /// </summary>
    private bool Horizontal => _layout is ListLayoutType.SingleRow or ListLayoutType.FlowVertical or ListLayoutType.Pagination;

    /// <summary>Items per line across the scroll direction.</summary>
    private int PerLine(Vector2 size)
    {
        var view = viewSize;
        return _layout switch
        {
            ListLayoutType.FlowHorizontal => _columnCount > 0 ? _columnCount : Math.Max(1, (int)((view.X + _columnGap) / (size.X + _columnGap))),
            ListLayoutType.FlowVertical or ListLayoutType.Pagination => _lineCount > 0 ? _lineCount : Math.Max(1, (int)((view.Y + _lineGap) / (size.Y + _lineGap))),
            _ => 1,
        };
    }

    /// <summary>
    /// Handles a changed scroll position. Entries that stay in view keep their widgets and are not
    /// rendered again; only those entering are.
    /// </summary>
    internal void OnScrolled()
    {
        if (!_virtual || _inRefresh) return;
        if (_loop) Recentre();
        ShowVisibleItems();
    }

    /// <summary>Rebuilds the visible items of a virtual list (after <see cref="numItems"/> or the data changed).</summary>
    public void RefreshVirtualList()
    {
        if (!_virtual || _suspend) return;
        var size = ItemSize();
        int perLine = PerLine(size);
        // Three copies give the looping view a middle copy to stay in, with room to scroll either
        // way before Recentre jumps.
        _loopCopies = _loop && _numItems > 0 ? 3 : 1;
        int total = _numItems * _loopCopies;
        // Integer division rounded up, so a partly filled line counts: 10 items at 3 per line need
        // 4 lines.
        int lines = (total + perLine - 1) / perLine;
        float stride = Horizontal ? size.X + _columnGap : size.Y + _lineGap;
        float across = Horizontal ? perLine * (size.Y + _lineGap) - _lineGap : perLine * (size.X + _columnGap) - _columnGap;
        // The last line has no gap after it. The lower bound of 0 covers an empty list, where the
        // subtraction alone would give minus one gap.
        float along = Math.Max(0, lines * stride - (Horizontal ? _columnGap : _lineGap));
        if (Horizontal) scrollPane!.SetContentSize(along, Math.Max(0, across));
        else scrollPane!.SetContentSize(Math.Max(0, across), along);
        // Every shown item is rendered again.
        for (int s = 0; s < _slotIndex.Length; s++) _slotIndex[s] = -1;
        if (_loop) Recentre();
        ShowVisibleItems();
    }

    private void Recentre()
    {
        if (_numItems == 0) return;
        var size = ItemSize();
        int perLine = PerLine(size);
        float stride = Horizontal ? size.X + _columnGap : size.Y + _lineGap;
        float block = (_numItems + perLine - 1) / perLine * stride;
        if (block <= 0) return;
        var sp = scrollPane!;
        float pos = Horizontal ? sp.posX : sp.posY;
        float view = Horizontal ? sp.viewWidth : sp.viewHeight;
        // Keep the view in the middle copy: jump by one copy's length when it leaves it.
        float np = pos;
        // With 10 entries in one column and a stride of 50, a copy is 500 long. Position 200 is
        // below 250 and jumps to 700, where item 14 shows entry 4, just as item 4 did at 200. A
        // view of 300 at position 1000 ends beyond 1250 and jumps back to 500.
        if (pos < block * 0.5f) np = pos + block;
        else if (pos + view > block * 2.5f) np = pos - block;
        if (np != pos)
        {
            // Moving the position can call back into OnScrolled; the flag makes that call return,
            // and the caller shows the items once the jump is done.
            _inRefresh = true;
            try { if (Horizontal) sp.posX = np; else sp.posY = np; }
            finally { _inRefresh = false; }
        }
    }

    /// <summary>
    /// Works out which running indexes are in view and makes the slots hold exactly those. Both
    /// RefreshVirtualList and OnScrolled end here.
    /// </summary>
    private void ShowVisibleItems()
    {
        var size = ItemSize();
        int perLine = PerLine(size);
        var sp = scrollPane!;
        float stride = Horizontal ? size.X + _columnGap : size.Y + _lineGap;
        float pos = Horizontal ? sp.posX : sp.posY;
        float view = Horizontal ? sp.viewWidth : sp.viewHeight;
        int total = _numItems * _loopCopies;
        int firstLine = stride > 0 ? Math.Max(0, (int)MathF.Floor(pos / stride)) : 0;
        int lastLine = stride > 0 ? (int)MathF.Ceiling((pos + view) / stride) : 0;
        int first = firstLine * perLine;
        int count = Math.Max(0, Math.Min(total, (lastLine + 1) * perLine) - first);
        if (total == 0) count = 0;
        EnsureSlots(count);
        _inRefresh = true;
        try
        {
            // Free the items that left the view, then place the ones that entered, reusing freed widgets.
            for (int s = 0; s < _slots.Length; s++)
            {
                int idx = _slotIndex[s];
                if (_slots[s] is { } w && (idx < first || idx >= first + count))
                {
                    // The base method is called because the override would take this child index
                    // for a selected data index and remove it from the selection.
                    base.RemoveChildAt(GetChildIndex(w));
                    _pool.ReturnObject(w);
                    _slots[s] = null;
                    _slotIndex[s] = -1;
                }
            }
            for (int i = first; i < first + count; i++)
            {
                int slot = i % _slots.Length;
                // This entry is already on display, so its widget and rendered content stay as
                // they are.
                if (_slotIndex[slot] == i && _slots[slot] is not null) continue;
                if (_slots[slot] is { } old)
                {
                    base.RemoveChildAt(GetChildIndex(old));
                    _pool.ReturnObject(old);
                }
                // The provider is given the data index, so each copy in a looping list gets the
                // same kind of item. Null falls back to the default item.
                var item = _pool.GetObject(itemProvider?.Invoke(i % Math.Max(1, _numItems)) ?? RequireDefault());
                if (autoResizeItem && (item.width != size.X || item.height != size.Y)) item.SetSize(size.X, size.Y);
                int line = i / perLine, k = i % perLine;
                if (Horizontal) item.SetXY(line * stride, k * (size.Y + _lineGap));
                else item.SetXY(k * (size.X + _columnGap), line * stride);
                // Appended at the end, so after scrolling back the child order no longer follows
                // the entry order. Use listIndex, or the two index conversion methods, to match
                // children with entries.
                base.AddChildAt(item, numChildren);
                _slots[slot] = item;
                _slotIndex[slot] = i;
                int dataIndex = i % Math.Max(1, _numItems);
                // A reused widget may still carry another entry's state, so the selected state is
                // set from the stored selection. This and listIndex are set before rendering, so
                // the renderer finds both up to date.
                if (item is WidgetButton b) b.SetSelectedByList(_selection.Contains(dataIndex));
                item.listIndex = dataIndex;
                Render(dataIndex, item);
            }
        }
        finally { _inRefresh = false; }
        _firstShown = first;
        _shownCount = count;
    }

    private void EnsureSlots(int count)
    {
        // One slot per shown item, plus a line's worth of room: a slot is indexed by item index modulo the slot count.
        int need = count + PerLine(ItemSize()) * 2 + 1;
        if (_slots.Length >= need) return;
        // Growing re-slots every shown item.
        var oldSlots = _slots; var oldIdx = _slotIndex;
        _slots = new Widget?[need];
        _slotIndex = new int[need];
        Array.Fill(_slotIndex, -1);
        for (int s = 0; s < oldSlots.Length; s++)
            if (oldSlots[s] is { } w)
            {
                int ns = oldIdx[s] % need;
                if (_slots[ns] is null) { _slots[ns] = w; _slotIndex[ns] = oldIdx[s]; }
                else { base.RemoveChildAt(GetChildIndex(w)); _pool.ReturnObject(w); }
            }
    }

    /// <summary>Data index of a child item (virtual lists: the entry it shows).</summary>
    public int ChildIndexToItemIndex(int childIndex)
    {
        if (!_virtual) return childIndex;
        return GetChildAt(childIndex).listIndex;
    }

    /// <summary>The child showing a data index, or -1 when it is not shown.</summary>
    public int ItemIndexToChildIndex(int index)
    {
        if (!_virtual) return index;
        for (int i = 0; i < numChildren; i++) if (GetChildAt(i).listIndex == index) return i;
        return -1;
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is in view.</summary>
    public void ScrollToView(int index, bool animated = false, bool setFirst = false)
    {
        if (_virtual)
        {
            if (index < 0 || index >= _numItems) return;
            var size = ItemSize();
            int perLine = PerLine(size);
            // Aims at the middle copy, where Recentre keeps the view: entry 3 of 10 becomes
            // running item 13.
            int i = _loop ? index + _numItems : index;
            int line = i / perLine;
            var r = Horizontal ? new Rect(line * (size.X + _columnGap), 0, size.X, size.Y) : new Rect(0, line * (size.Y + _lineGap), size.X, size.Y);
            scrollPane!.ScrollToView(r, animated, setFirst);
            return;
        }
        if (index < 0 || index >= numChildren) return;
        Relayout();
        scrollPane!.ScrollToView(GetChildAt(index), animated, setFirst);
    }

    /// <summary>
    /// Returns a child index, or -1 if none is in view; for a virtual list ChildIndexToItemIndex
    /// turns it into the entry.
    /// </summary>
    public int GetFirstChildInView()
    {
        for (int i = 0; i < numChildren; i++) if (scrollPane!.IsChildInView(GetChildAt(i))) return i;
        return -1;
    }

    // ---- selection ----

    public int selectedIndex
    {
        // With several items selected this is the one selected earliest, not the lowest index.
        get => _selection.Count > 0 ? _selection[0] : -1;
        set
        {
            ClearSelection();
            if (value >= 0) AddSelection(value, false);
        }
    }

    /// <summary>
    /// Returns a copy, so a caller may change the selection while walking through the result.
    /// </summary>
    public IReadOnlyList<int> GetSelection() => _selection.ToArray();

    /// <summary>
    /// Does nothing in mode None or for an index out of range. An entry without a widget is only
    /// recorded, and ShowVisibleItems marks it when it comes into view.
    /// </summary>
    public void AddSelection(int index, bool scrollItToView)
    {
        if (selectionMode == ListSelectionMode.None || index < 0 || index >= numItems) return;
        if (selectionMode == ListSelectionMode.Single) ClearSelection();
        if (!_selection.Contains(index)) _selection.Add(index);
        SetItemSelected(index, true);
        if (scrollItToView) ScrollToView(index);
    }

    public void RemoveSelection(int index)
    {
        _selection.Remove(index);
        SetItemSelected(index, false);
    }

    public void ClearSelection()
    {
        // Iterates over a copy, so a change to the selection during the callbacks does not break
        // the loop.
        foreach (var i in _selection.ToArray()) SetItemSelected(i, false);
        _selection.Clear();
    }

    public void SelectAll()
    {
        if (selectionMode is ListSelectionMode.Single or ListSelectionMode.None) return;
        for (int i = 0; i < numItems; i++) AddSelection(i, false);
    }

    /// <summary>
    /// Touches only an item that currently has a child and is a button; other items are selected in
    /// the list's records alone.
    /// </summary>
    private void SetItemSelected(int index, bool on)
    {
        int ci = ItemIndexToChildIndex(index);
        if (ci >= 0 && ci < numChildren && GetChildAt(ci) is WidgetButton b) b.SetSelectedByList(on);
    }

    private void OnClicked(EventContext c)
    {
        if (c.initiator is null) return;
        // The item is the child of this list that holds what was clicked.
        Widget? item = c.initiator;
        while (item is not null && item.parent != this) item = item.parent;
        // The climb ran past the root, so the click was on the list itself or otherwise outside
        // its items.
        if (item is null) return;
        int childIndex = GetChildIndex(item);
        int index = ChildIndexToItemIndex(childIndex);
        if (index < 0) return;
        switch (selectionMode)
        {
            case ListSelectionMode.Single:
                ClearSelection();
                AddSelection(index, false);
                break;
            case ListSelectionMode.Multiple:
                if (c.inputEvent.shift && _lastClicked >= 0)
                {
                    // Adds the range in either direction and keeps what was selected before: last
                    // click 2 and now 5 adds 2, 3, 4 and 5. As the click is then remembered, the
                    // next range starts from 5.
                    for (int i = Math.Min(_lastClicked, index); i <= Math.Max(_lastClicked, index); i++) AddSelection(i, false);
                }
                else if (c.inputEvent.ctrl)
                {
                    if (_selection.Contains(index)) RemoveSelection(index); else AddSelection(index, false);
                }
                else { ClearSelection(); AddSelection(index, false); }
                break;
            case ListSelectionMode.MultipleSingleClick:
                if (_selection.Contains(index)) RemoveSelection(index); else AddSelection(index, false);
                break;
        }
        _lastClicked = index;
        if (scrollItemToViewOnClick && !_virtual) scrollPane!.ScrollToView(item, true);
        // Sent after the selection has changed, so handlers read the new state. It is sent in mode
        // None as well.
        DispatchEvent(WidgetEvents.ClickItem, item, c.inputEvent);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Pooled widgets are no longer children of the list, so they have to be disposed
        // separately.
        _pool.Clear();
    }
}
