/*
 * Keeps scrolling lists of many data items cheap by tying a small set of scene objects to
 * whichever models are in view. Data calls, scroll events and size changes only set flags in
 * `_updateData`; the adapter's `LateUpdate` then calls `UpdateFrame`, which resizes the content
 * first, refreshes the visible items second and compares item sizes last. A refresh swaps the
 * showing map out with `BeginLayout`, claims or makes items with `CreateItem`, and hands whatever
 * is left over to `RecycleUselessItems`. The vertical, horizontal and grid lists supply the
 * measuring and placing, while the `Com…` behaviours create a list on first request and stop it
 * when they are destroyed. A list is hooked to the frame only once `InitItem` has run with a
 * scroll view already set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Moonshell.UI;

/// <summary>One data item of a scroll list: the data and its laid-out size.</summary>
public class ScrollListItemModel
{
    public object? data;
    /// <summary>
    /// Both sizes start as the template's size. The vertical list later overwrites the height and
    /// the horizontal list the width with the item's real size, through `AdjustmentItemSize`.
    /// </summary>
    public float height;
    public float width;

    public ScrollListItemModel(object? data, Vector2 size)
    {
        this.data = data;
        width = size.X;
        height = size.Y;
    }
}

/// <summary>The component on each item object of a scroll list.</summary>
public class ScrollListItem : Behaviour
{
    public RectTransform? rectTransform;
    /// <summary>Set when the item was just bound to its data; clear when it was only shown again with the same data.</summary>
    public bool isFresh;
    /// <summary>
    /// Index and data stay on the item while it is hidden. `CreateItem` compares them to find a
    /// hidden item that can be shown again without binding.
    /// </summary>
    public int index;
    public object? data;

    public float width
    {
        get => rectTransform?.Size.X ?? 0;
        // Axis 0 is horizontal and axis 1, used by `height`, is vertical. The write is skipped
        // when the size is equal, and nothing happens while `rectTransform` is null, so that field
        // must be set before an item is bound.
        set { if (rectTransform is not null && rectTransform.Size.X != value) rectTransform.SetSizeWithCurrentAnchors(0, value); }
    }

    public float height
    {
        get => rectTransform?.Size.Y ?? 0;
        set { if (rectTransform is not null && rectTransform.Size.Y != value) rectTransform.SetSizeWithCurrentAnchors(1, value); }
    }
}

/// <summary>Sits on a scroll view's object and calls <see cref="onUpdate"/> after all per-frame work of each frame.</summary>
public class ScrollListAdapter : Behaviour
{
    public Action? onUpdate;

    protected override void LateUpdate() => onUpdate?.Invoke();
}

/// <summary>
/// END asks the next refresh to keep the distance from the view to the end of the content, so that
/// a change above or left of the view does not move what the user sees. The vertical and horizontal
/// `Refresh` test for END only, and the grid's `Refresh` does not read this value.
/// </summary>
public enum EKeepPaddingType { NONE = 0, START = 1, END = 2 }
public enum EGridConstraint { FLEXIBLE = 0, FIXED_COLUMN_COUNT = 1, FIXED_ROW_COUNT = 2 }

public class VerticalLayoutSettings { public float paddingTop, paddingBottom, gap; }
public class HorizontalLayoutSettings { public float paddingLeft, paddingRight, gap; }

public class GridLayoutSettings
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom, gapX, gapY;
    public EGridConstraint constraint;
    /// <summary>
    /// Read as the column or row count for the two fixed constraints. With FLEXIBLE it is a result
    /// instead: `ResizeContent` overwrites it with the number of columns that fit.
    /// </summary>
    public int constraintCount = 2;
}

/// <summary>The part of a scroll list that scripts use.</summary>
public interface IScrollList
{
    void Add(object? data);
    void AddRange(IEnumerable collection);
    bool CheckItemShowing(int index);
    void Clear();
    List<object?> GetDatasCopy();
    Vector2 GetDistanceToEnd();
    void Insert(int index, object? data);
    bool Remove(object? data);
    void RemoveAt(int index);
    void ScrollToItem(int index);
    void ScrollToPosition(Vector2 position);
    event Action<ScrollListItem>? onItemBeforeReuse;
    event Action? onRebuildContent;
    event Action? onRefresh;
    event Action<ScrollListItem>? onRenderItem;
    float ContentHeight { get; }
    float ContentWidth { get; }
    int ItemCount { get; }
    ScrollRect? scrollRect { get; }
}

/// <summary>
/// A virtualised list on the engine's scroll view: one model per data item, scene objects only for
/// the items in view. Items scrolled out are hidden and reused (at most <see cref="recycleCountLimit"/>
/// kept). Data changes and scrolling only mark work; the layout runs once after the frame's per-frame work.
/// </summary>
public abstract class BaseScrollList : IScrollList
{
    /// <summary>
    /// The work waiting for the next layout pass. `UpdateFrame` takes a copy and clears the flags,
    /// so marks made during the pass belong to the following one.
    /// </summary>
    protected struct UpdateData
    {
        public bool isResizeContent;
        public bool isRefresh;
        public EKeepPaddingType keepPaddingType;
        /// <summary>
        /// The content's rect from just before a resize, filled only in the pass's own copy. END
        /// subtracts its size from the new one, so END has to come together with `isResizeContent`.
        /// </summary>
        public Rect tempLastContentRect;
    }

    /// <summary>
    /// Checked when a layout hands back unused items: those over the limit are destroyed, so 0
    /// keeps none of them.
    /// </summary>
    public int recycleCountLimit = 10;
    protected UpdateData _updateData;
    protected ScrollRect? _scrollRect;
    protected RectTransform? content;
    protected SceneObject? sceneObject;
    protected SceneObject? itemTemplate;
    protected Vector2 itemDefaultfSize;
    /// <summary>
    /// Taken from the scroll view at each pass and zero until the first pass that finds a laid-out
    /// viewport. Scroll limits worked out before then treat the viewport as having no size.
    /// </summary>
    protected Vector2 viewportSize;
    protected Vector2 scrollPos;
    protected readonly List<ScrollListItemModel> _itemModels = new();
    /// <summary>
    /// The scroll offset along the list's axis as of the last refresh, clamped to the scrollable
    /// range and positive in both directions. END adds the content's growth to it; the grid does
    /// not set it.
    /// </summary>
    protected float contentRenderStartPos;
    /// <summary>
    /// Keyed by the model object and not by its data, so two entries with equal data still get an
    /// item each.
    /// </summary>
    protected Dictionary<ScrollListItemModel, ScrollListItem> _showingItems = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The second of two maps that trade places at each layout, which spares a new dictionary per
    /// refresh. It is empty between layouts because `RecycleUselessItems` clears it.
    /// </summary>
    private Dictionary<ScrollListItemModel, ScrollListItem> _lastShowing = new(ReferenceEqualityComparer.Instance);
    protected readonly List<ScrollListItem> _recycledItems = new();
    protected ScrollListAdapter? _proxy;
    /// <summary>
    /// Written by each `Refresh`. `Insert` and `RemoveAt` compare against it to tell whether a
    /// change falls at or before the first visible item.
    /// </summary>
    protected int lastStartIndex;

    private Action? _onUpdate;
    private Action<Vector2>? _onScroll;
    private string?[] _names = new string?[64];
    private bool _destroyed;

    private Action<ScrollListItem>? _onItemBeforeReuse;
    private Action<ScrollListItem>? _onRenderItem;
    private Action? _onRebuildContent;
    private Action? _onRefresh;

    public event Action<ScrollListItem>? onItemBeforeReuse { add => _onItemBeforeReuse += value; remove => _onItemBeforeReuse -= value; }
    public event Action<ScrollListItem>? onRenderItem { add => _onRenderItem += value; remove => _onRenderItem -= value; }
    public event Action? onRebuildContent { add => _onRebuildContent += value; remove => _onRebuildContent -= value; }
    public event Action? onRefresh { add => _onRefresh += value; remove => _onRefresh -= value; }

    /// <summary>
    /// The four setters assign the delegate and so replace all handlers added through the matching
    /// event; null removes them all.
    /// </summary>
    public void SetOnRenderItem(Action<ScrollListItem>? cb) => _onRenderItem = cb;
    public void SetOnItemBeforeReuse(Action<ScrollListItem>? cb) => _onItemBeforeReuse = cb;
    public void SetOnRebuildContent(Action? cb) => _onRebuildContent = cb;
    public void SetOnRefresh(Action? cb) => _onRefresh = cb;

    protected BaseScrollList(ScrollRect? scrollRect, SceneObject? itemTemplate, SceneObject? owner)
    {
        // The scroll view must be set before the template, because `InitItem` looks for the
        // adapter on it. Without a template the list stays unhooked and lays nothing out until
        // `InitItem` is called.
        SetOwner(owner);
        InitScrollView(scrollRect);
        if (itemTemplate is not null) InitItem(itemTemplate);
    }

    public ScrollRect? scrollRect => _scrollRect;
    public float ContentHeight => content?.Size.Y ?? 0;
    public float ContentWidth => content?.Size.X ?? 0;
    public int ItemCount => _itemModels.Count;
    public int LastStartIndex => lastStartIndex;
    /// <summary>The items on screen now (for tests and tools).</summary>
    public IReadOnlyCollection<ScrollListItem> ShowingItems => _showingItems.Values;
    /// <summary>The hidden items kept for reuse.</summary>
    public IReadOnlyList<ScrollListItem> RecycledItems => _recycledItems;

    public void SetOwner(SceneObject? go) => sceneObject = go;

    public void InitScrollView(ScrollRect? scrollRect)
    {
        _scrollRect = scrollRect;
        content = scrollRect?.content;
        if (content is not null)
        {
            // With both anchors on the top left corner, `SizeDelta` equals the content's size and
            // `AnchoredPosition` is its offset from that corner. The scroll arithmetic depends on
            // this: scrolling down makes Y positive, scrolling right makes X negative.
            content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 1);
        }
    }

    public void InitItem(SceneObject itemTemplate)
    {
        this.itemTemplate = itemTemplate;
        var rt = itemTemplate.RectTransform;
        // This size goes into models created from now on; models already in the list keep theirs.
        // The grid also uses it as its cell size.
        itemDefaultfSize = rt?.Size ?? Vector2.Zero;
        itemTemplate.SetActive(false);
        scrollPos = new Vector2(0, 1);
        // The content gets its size from the models even before any data comes.
        MarkBoth();
        if (_scrollRect is null) return;
        _proxy = _scrollRect.GetComponent<ScrollListAdapter>() ?? _scrollRect.SceneObject.AddComponent<ScrollListAdapter>();
        // A null `_onUpdate` means not hooked yet, so calling `InitItem` again with another
        // template does not subscribe twice. The delegates are kept in fields so that `Destroy`
        // can remove them.
        if (_onUpdate is null)
        {
            _onUpdate = UpdateFrame;
            _proxy.onUpdate += _onUpdate;
            _onScroll = OnScroll;
            _scrollRect.onValueChanged.AddListener(_onScroll);
        }
    }

    /// <summary>Stops the list: no more layout, callbacks or scroll events.</summary>
    public void Destroy()
    {
        // A second call does nothing. The scroll view may already be gone when the owner is torn
        // down, hence the `IsDestroyed` test before its listener is removed. Item objects are left
        // in the scene as they are.
        if (_destroyed) return;
        _destroyed = true;
        if (_scrollRect is not null && _onScroll is not null && !_scrollRect.IsDestroyed) _scrollRect.onValueChanged.RemoveListener(_onScroll);
        if (_proxy is not null && _onUpdate is not null) _proxy.onUpdate -= _onUpdate;
        _onUpdate = null;
        _onScroll = null;
    }

    /// <summary>
    /// The argument is ignored because `Refresh` reads the content's position itself. Several
    /// scroll events in one frame therefore cost one refresh.
    /// </summary>
    public void OnScroll(Vector2 v) => _updateData.isRefresh = true;

    /// <summary>
    /// Requests add up until the next pass: a false or NONE here does not cancel what an earlier
    /// call asked for. With END pass true for the resize, since the old content size is recorded
    /// only when a resize runs.
    /// </summary>
    public void MarkDirty(bool isResizeContent, EKeepPaddingType keepPaddingType)
    {
        _updateData.isRefresh = true;
        _updateData.isResizeContent |= isResizeContent;
        if (keepPaddingType != EKeepPaddingType.NONE) _updateData.keepPaddingType = keepPaddingType;
    }

    private void MarkBoth()
    {
        _updateData.isRefresh = true;
        _updateData.isResizeContent = true;
    }

    // ---- data ----

    public virtual void Add(object? data)
    {
        _itemModels.Add(new ScrollListItemModel(data, itemDefaultfSize));
        MarkBoth();
    }

    public virtual void AddRange(IEnumerable collection)
    {
        // A null collection is ignored, while null elements inside a collection become ordinary
        // items with null data.
        if (collection is null) return;
        foreach (var d in collection) _itemModels.Add(new ScrollListItemModel(d, itemDefaultfSize));
        MarkBoth();
    }

    public virtual void Insert(int index, object? data)
    {
        // Out-of-range positions are moved to the nearest end: with 5 items, -3 inserts at 0 and
        // 99 appends at 5.
        index = Math.Clamp(index, 0, _itemModels.Count);
        _itemModels.Insert(index, new ScrollListItemModel(data, itemDefaultfSize));
        MarkBoth();
        // An item put at or before the first visible one pushes the visible ones along, so the
        // view is held by its distance to the end. With the first visible index at 5, inserting at
        // 2 sets END and inserting at 8 does not.
        if (lastStartIndex >= index) _updateData.keepPaddingType = EKeepPaddingType.END;
    }

    public virtual bool Remove(object? data)
    {
        // Removes only the first entry whose data is equal by `Equals`; a null argument matches an
        // entry with null data.
        for (int i = 0; i < _itemModels.Count; i++)
            if (Equals(_itemModels[i].data, data)) { RemoveAt(i); return true; }
        return false;
    }

    public virtual void RemoveAt(int index)
    {
        // An index outside the list is ignored and marks no work.
        if (index < 0 || index >= _itemModels.Count) return;
        _itemModels.RemoveAt(index);
        MarkBoth();
        if (lastStartIndex >= index) _updateData.keepPaddingType = EKeepPaddingType.END;
    }

    public virtual void Clear()
    {
        // Drops pending work too, so a keep-padding request made for the old data cannot shift the
        // new content.
        _updateData = default;
        _recycledItems.Clear();
        _showingItems.Clear();
        _lastShowing.Clear();
        _itemModels.Clear();
        // The pool is rebuilt from the content's children, which covers items that were showing as
        // well as hidden ones. They keep their index and data, so refilling the list with equal
        // data at the same positions shows them again with `isFresh` false. `recycleCountLimit` is
        // not applied here.
        if (content is not null)
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i).SceneObject;
                if (child.IsDestroyed) continue;
                var item = child.GetComponent<ScrollListItem>();
                // The template may live under the content; it is no item.
                if (item is null) continue;
                child.SetActive(false);
                _recycledItems.Add(item);
            }
        MarkBoth();
    }

    /// <summary>Clears and fills the list with the numbers 1 … count.</summary>
    public virtual void SetItemCount(int count)
    {
        // Zero or a negative count leaves the list empty. Index 4 always receives the number 5, so
        // hidden items from an earlier call can match by index and data and be shown without
        // binding.
        Clear();
        for (int i = 1; i <= count; i++) _itemModels.Add(new ScrollListItemModel(i, itemDefaultfSize));
        MarkBoth();
    }

    public List<object?> GetDatasCopy()
    {
        var list = new List<object?>(_itemModels.Count);
        foreach (var m in _itemModels) list.Add(m.data);
        return list;
    }

    // ---- scrolling and queries ----

    protected Vector2 ContentPos => content is null ? Vector2.Zero : content.AnchoredPosition;

    public virtual void ScrollToItem(int index) { }

    public virtual void ScrollToPosition(Vector2 position)
    {
        if (content is null) return;
        // The upper limit is applied first and zero second, so content smaller than the viewport
        // ends at 0. With a height of 1000 and a viewport of 400, a request for 700 becomes 600.
        // The limits come from the size set by the last layout, so items added since then do not
        // count yet.
        float x = Math.Min(position.X, ContentWidth - viewportSize.X);
        float y = Math.Min(position.Y, ContentHeight - viewportSize.Y);
        // X is negated because the content moves left as the view moves right.
        content.AnchoredPosition = new Vector2(-Math.Max(x, 0), Math.Max(y, 0));
        // Ends any running scroll motion, which would otherwise carry the content away from the
        // new position.
        _scrollRect?.StopMovement();
        _updateData.isRefresh = true;
    }

    public void ScrollToPosition(float x, float y) => ScrollToPosition(new Vector2(x, y));

    public void MoveToTop() => ScrollToPosition(Vector2.Zero);
    public void MoveToLeft() => ScrollToPosition(Vector2.Zero);
    /// <summary>
    /// The huge value relies on the clamp in `ScrollToPosition`, which cuts it down to the last
    /// valid offset.
    /// </summary>
    public void MoveToBottom() => ScrollToPosition(new Vector2(0, 100000000));
    public void MoveToRight() => ScrollToPosition(new Vector2(100000000, 0));

    public bool IsTop(int ignoreOffset) => ContentPos.Y < ignoreOffset;
    public bool IsBottom(int ignoreOffset) => ContentPos.Y > ContentHeight - viewportSize.Y - ignoreOffset;
    public bool IsLeft(int ignoreOffset) => ContentPos.X < ignoreOffset;
    public bool IsRight(int ignoreOffset) => ContentPos.X > ContentWidth - viewportSize.X - ignoreOffset;

    public Vector2 GetDistanceToEnd()
    {
        // Dragging past the start counts as 0 and going past the end gives 0. With a height of
        // 1000, a viewport of 400 and Y at 150, 450 remains.
        var p = ContentPos;
        return new Vector2(Math.Max(ContentWidth - viewportSize.X + Math.Min(p.X, 0), 0), Math.Max(ContentHeight - viewportSize.Y - Math.Max(p.Y, 0), 0));
    }

    /// <summary>
    /// Answers for the last layout: after `Insert(0, …)` and before the next pass, index 0 still
    /// means the item that was there before.
    /// </summary>
    public bool CheckItemShowing(int index)
    {
        foreach (var item in _showingItems.Values)
            if (item.index == index) return true;
        return false;
    }

    public ScrollListItem? GetCellByIdx(int idx)
    {
        // Looks up the model that holds this index now, so it returns null for a model inserted
        // since the last layout, even where `CheckItemShowing` still reports the index. It also
        // returns null for items out of view.
        if (idx < 0 || idx >= _itemModels.Count) return null;
        return _showingItems.TryGetValue(_itemModels[idx], out var item) ? item : null;
    }

    // ---- layout ----

    protected abstract void ResizeContent(UpdateData updateConfig);
    protected abstract void Refresh(UpdateData updateConfig, out int startIndex);
    /// <summary>
    /// Called for each showing item in every pass, even one without other work. Returning true
    /// means that a model's size changed and requests a full layout for the next frame.
    /// </summary>
    protected abstract bool AdjustmentItemSize(ScrollListItem item);

    protected void SetContentSize(Vector2 size)
    {
        if (content is not null && content.SizeDelta != size) content.SizeDelta = size;
    }

    private Vector2 ViewportRectSize()
    {
        // Falls back to the scroll view's own rect when no viewport is set. A zero result makes
        // `UpdateFrame` postpone its work.
        var v = _scrollRect?.viewport ?? _scrollRect?.SceneObject.RectTransform;
        return v is null || v.IsDestroyed ? Vector2.Zero : v.Size;
    }

    /// <summary>The layout pass (the adapter runs it after the frame's per-frame work).</summary>
    public void UpdateFrame()
    {
        if (_destroyed) return;
        if (_scrollRect is null || _scrollRect.IsDestroyed || content is null || content.IsDestroyed) return;
        var work = _updateData;
        // The flags are cleared before any callback runs. Clearing them at the end would lose the
        // work marked by a handler that adds data or scrolls.
        _updateData.isRefresh = false;
        _updateData.isResizeContent = false;
        _updateData.keepPaddingType = EKeepPaddingType.NONE;
        var vs = ViewportRectSize();
        if (vs != viewportSize) viewportSize = vs;
        if (viewportSize == Vector2.Zero)
        {
            // Not laid out yet: keep the work for a frame that has a viewport.
            _updateData.isRefresh |= work.isRefresh;
            _updateData.isResizeContent |= work.isResizeContent;
            if (work.keepPaddingType != EKeepPaddingType.NONE) _updateData.keepPaddingType = work.keepPaddingType;
            return;
        }
        // Resizing must come before the refresh, which reads the new content size for its scroll
        // limits and for END.
        if (work.isResizeContent)
        {
            // Has to be read before `ResizeContent` changes the size, or END would see a growth of
            // zero.
            work.tempLastContentRect = content.Rect;
            ResizeContent(work);
            Call(_onRebuildContent);
        }
        if (work.isRefresh)
        {
            Refresh(work, out lastStartIndex);
            Call(_onRefresh);
        }
        // Scripts may resize an item while rendering it or in any later frame. Each item is
        // checked without stopping at the first change, so one extra layout covers them all. It
        // settles because the model then holds the new size and the next comparison is equal.
        bool changed = false;
        foreach (var item in _showingItems.Values)
            if (!item.IsDestroyed && AdjustmentItemSize(item)) changed = true;
        if (changed)
        {
            _updateData.isRefresh = true;
            _updateData.isResizeContent = true;
        }
    }

    /// <summary>
    /// A failing handler is logged and the pass goes on. If the exception escaped during a refresh,
    /// the remaining items would be neither placed nor recycled.
    /// </summary>
    private static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Call(Action<ScrollListItem>? a, ScrollListItem item)
    {
        if (a is null) return;
        try { a(item); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Starts a layout: the items shown so far move to the list of candidates, the showing map empties.</summary>
    protected Dictionary<ScrollListItemModel, ScrollListItem> BeginLayout()
    {
        (_showingItems, _lastShowing) = (_lastShowing, _showingItems);
        // The caller must claim items from the returned map through `CreateItem` and pass the rest
        // to `RecycleUselessItems`; items left in it would be cleared at the next swap and stay
        // visible with no owner.
        _showingItems.Clear();
        return _lastShowing;
    }

    /// <summary>
    /// Tries the cheapest source first: the item already showing this model, then a hidden item
    /// with the same index and data, then any hidden item, then a new copy of the template. Returns
    /// null only when a copy is needed and the template or content is missing.
    /// </summary>
    protected ScrollListItem? CreateItem(ScrollListItemModel m, int i, Dictionary<ScrollListItemModel, ScrollListItem> lastShowingItems)
    {
        ScrollListItem? item;
        // The index must match too. After an insert above the view, the shown models have moved by
        // one, so their old items stay in the candidate map for recycling and the models are bound
        // to other items. An item kept here gets no render callback.
        if (lastShowingItems.TryGetValue(m, out item) && item.index == i && !item.IsDestroyed)
        {
            // Taking it out of the candidates is what saves it from being hidden at the end of the
            // layout.
            lastShowingItems.Remove(m);
        }
        else if (_recycledItems.Count > 0)
        {
            int found = -1;
            for (int k = _recycledItems.Count - 1; k >= 0; k--)
            {
                var r = _recycledItems[k];
                if (r.index == i && Equals(r.data, m.data)) { found = k; break; }
            }
            if (found >= 0)
            {
                item = _recycledItems[found];
                _recycledItems.RemoveAt(found);
                item.SceneObject.SetActive(true);
                Render(item, false);
            }
            else
            {
                // New entries are appended to the pool, so the front holds the one hidden longest.
                item = _recycledItems[0];
                _recycledItems.RemoveAt(0);
                // Runs before `Bind`, while the item still carries its old index and data, so a
                // handler can release what belonged to them.
                Call(_onItemBeforeReuse, item);
                Bind(item, m, i);
            }
        }
        else
        {
            if (itemTemplate is null || itemTemplate.IsDestroyed || content is null) return null;
            var go = SceneObject.Instantiate(itemTemplate, content, false);
            go.SetActive(true);
            item = go.AddComponent<ScrollListItem>();
            // Set before `Bind`, because the width and height setters do nothing without it.
            item.rectTransform = go.RectTransform;
            if (go.RectTransform is { } rt)
            {
                // The same top left reference as the content, so `Place` takes offsets from the
                // content's corner, with Y negative downwards.
                rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 1);
            }
            Bind(item, m, i);
        }
        _showingItems[m] = item;
        return item;
    }

    private void Bind(ScrollListItem item, ScrollListItemModel m, int i)
    {
        // Name, index, data and size are all in place and the object is active before the render
        // callback runs, so a handler can read them and may change the size.
        item.SceneObject.Name = NameOf(i);
        item.index = i;
        item.data = m.data;
        item.width = m.width;
        item.height = m.height;
        item.SceneObject.SetActive(true);
        Render(item, true);
    }

    private void Render(ScrollListItem item, bool fresh)
    {
        item.isFresh = fresh;
        Call(_onRenderItem, item);
    }

    // Names are made once per index: scrolling back and forth names items without new strings.
    private string NameOf(int i)
    {
        // Doubles the cache, or grows it straight to the index if that is larger: from 64 slots,
        // index 64 gives 128 and index 300 gives 301.
        if (i >= _names.Length) Array.Resize(ref _names, Math.Max(i + 1, _names.Length * 2));
        return _names[i] ??= "item_" + i.ToString(CultureInfo.InvariantCulture);
    }

    protected static void Place(ScrollListItem item, float x, float y)
    {
        var rt = item.rectTransform;
        if (rt is null) return;
        var p = new Vector2(x, y);
        // Writes only on a real change, so items that stay put do not touch their transform on
        // each scroll event.
        if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
    }

    /// <summary>
    /// Ends a layout. Items freed here become available to the next layout, not to the one that let
    /// them go.
    /// </summary>
    protected void RecycleUselessItems(Dictionary<ScrollListItemModel, ScrollListItem> uselessItems)
    {
        foreach (var item in uselessItems.Values)
        {
            if (item.IsDestroyed) continue;
            if (_recycledItems.Count < recycleCountLimit)
            {
                item.SceneObject.SetActive(false);
                _recycledItems.Add(item);
            }
            else EngineObject.Destroy(item.SceneObject);
        }
        // Empties the map so that it holds no references to hidden or destroyed items and is ready
        // for the next swap.
        uselessItems.Clear();
    }
}

public class VerticalScrollList : LinearScrollList
{
    public VerticalLayoutSettings layout;

    public VerticalScrollList(ScrollRect? scrollRect, SceneObject? itemTemplate, SceneObject? owner, VerticalLayoutSettings? layout = null)
        : base(scrollRect, itemTemplate, owner) => this.layout = layout ?? new VerticalLayoutSettings();

    protected override float Extent(ScrollListItemModel m) => m.height;
    protected override float LeadPadding => layout.paddingTop;
    protected override float TrailPadding => layout.paddingBottom;
    protected override float Gap => layout.gap;

    protected override void ResizeContent(UpdateData updateConfig)
    {
        // An empty list has no height (padding less a gap could go below zero).
        float h = Math.Max(0, MeasureAxis());
        // The width follows the viewport, so only the height depends on the items.
        SetContentSize(new Vector2(viewportSize.X, h));
    }

    protected override void Refresh(UpdateData updateConfig, out int startIndex)
    {
        var p = ContentPos;
        if (updateConfig.keepPaddingType == EKeepPaddingType.END && content is not null)
        {
            // Adds the growth of the content to the last start offset. With a start of 300 and a
            // height going from 1000 to 1060, Y becomes 360 and the same items stay in view; a
            // shrink to 940 gives 240.
            p.Y = ContentHeight - updateConfig.tempLastContentRect.height + contentRenderStartPos;
            content.AnchoredPosition = p;
        }
        // Elastic overscroll is cut off here, so the list is laid out as if it rested at its
        // limit: with a height of 1000 and a viewport of 400, Y at 650 counts as 600. The
        // content's own position is not changed.
        float y = Math.Max(p.Y, 0);
        float max = Math.Max(ContentHeight - viewportSize.Y, 0);
        contentRenderStartPos = Math.Min(y, max);
        LayoutLinear(viewportSize.Y, out startIndex, vertical: true);
    }

    protected override bool AdjustmentItemSize(ScrollListItem item)
    {
        // A render callback may have changed the data since this item was bound, so its index can
        // be out of range or point at another model. The range and data tests keep its height from
        // being written to the wrong one.
        if (item.index < 0 || item.index >= _itemModels.Count) return false;
        var m = _itemModels[item.index];
        if (!ReferenceEquals(m.data, item.data) && !Equals(m.data, item.data)) return false;
        float h = item.height;
        if (h == m.height) return false;
        m.height = h;
        return true;
    }

    protected override void ScrollToAxis(float position) => ScrollToPosition(new Vector2(0, position));

    public void ScrollToPosition(float position) => ScrollToPosition(new Vector2(0, position));
}

public class HorizontalScrollList : LinearScrollList
{
    public HorizontalLayoutSettings layout;

    public HorizontalScrollList(ScrollRect? scrollRect, SceneObject? itemTemplate, SceneObject? owner, HorizontalLayoutSettings? layout = null)
        : base(scrollRect, itemTemplate, owner) => this.layout = layout ?? new HorizontalLayoutSettings();

    protected override float Extent(ScrollListItemModel m) => m.width;
    protected override float LeadPadding => layout.paddingLeft;
    protected override float TrailPadding => layout.paddingRight;
    protected override float Gap => layout.gap;

    protected override void ResizeContent(UpdateData updateConfig)
    {
        float w = Math.Max(0, MeasureAxis());
        SetContentSize(new Vector2(w, viewportSize.Y));
    }

    protected override void Refresh(UpdateData updateConfig, out int startIndex)
    {
        var p = ContentPos;
        if (updateConfig.keepPaddingType == EKeepPaddingType.END && content is not null)
        {
            // The vertical rule with the sign turned: a start of 300 and a width growing from 1000
            // to 1060 give X = -360.
            p.X = -(ContentWidth - updateConfig.tempLastContentRect.width + contentRenderStartPos);
            content.AnchoredPosition = p;
        }
        float x = Math.Max(-p.X, 0);
        float max = Math.Max(ContentWidth - viewportSize.X, 0);
        contentRenderStartPos = Math.Min(x, max);
        LayoutLinear(viewportSize.X, out startIndex, vertical: false);
    }

    protected override bool AdjustmentItemSize(ScrollListItem item)
    {
        // The same guards as in the vertical list, here protecting the model's width from an item
        // whose index no longer fits.
        if (item.index < 0 || item.index >= _itemModels.Count) return false;
        var m = _itemModels[item.index];
        if (!ReferenceEquals(m.data, item.data) && !Equals(m.data, item.data)) return false;
        float w = item.width;
        if (w == m.width) return false;
        m.width = w;
        return true;
    }

    protected override void ScrollToAxis(float position) => ScrollToPosition(new Vector2(position, 0));

    public void ScrollToPosition(float position) => ScrollToPosition(new Vector2(position, 0));
}

/// <summary>One grid cell: column, row (clamped to the grid), pixel offsets (unclamped) and data index.</summary>
public struct GridPos
{
    public int x, y;
    public float pixelX, pixelY;
    public int index;
    public int _gridRowCount, _gridColCount;
    public float _gridW, _gridH;

    public GridPos(int column, int row, int colCount, int rowCount, float cellW, float cellH)
    {
        _gridColCount = colCount;
        _gridRowCount = rowCount;
        _gridW = cellW;
        _gridH = cellH;
        if (colCount <= 0 || rowCount <= 0)
        {
            // An empty grid has no cell; index -1 is what `Cell` rejects.
            x = y = 0;
            pixelX = pixelY = 0;
            index = -1;
            return;
        }
        // Only the upper side is clamped, so callers pass non-negative cells. In a grid of 4
        // columns and 3 rows, column 5 of row 1 gives x = 3, but the index is still 1 * 4 + 5 = 9
        // and the pixel offset is that of column 5.
        x = Math.Min(column, colCount - 1);
        y = Math.Min(row, rowCount - 1);
        pixelX = column * cellW;
        pixelY = row * cellH;
        index = row * colCount + column;
    }

    /// <summary>Recomputes the index column-major.</summary>
    public void AxisFlip() => index = _gridRowCount * x + y;
}

public class GridScrollList : BaseScrollList
{
    public GridLayoutSettings layout;
    public int rowCount;
    public int colCount;
    /// <summary>
    /// Cell size plus gap, the step from one cell to the next. Both are set in `ResizeContent` and
    /// are 0 before the first pass.
    /// </summary>
    protected float _bigW, _bigH;

    /// <summary>
    /// The base constructor runs before `layout` is assigned. That works because it only marks work
    /// and hooks the adapter; laying out at once from there would meet a null `layout`.
    /// </summary>
    public GridScrollList(ScrollRect? scrollRect, SceneObject? itemTemplate, SceneObject? owner, GridLayoutSettings? layout = null)
        : base(scrollRect, itemTemplate, owner) => this.layout = layout ?? new GridLayoutSettings();

    protected override void ResizeContent(UpdateData updateConfig)
    {
        _bigW = itemDefaultfSize.X + layout.gapX;
        _bigH = itemDefaultfSize.Y + layout.gapY;
        rowCount = colCount = 0;
        int n = _itemModels.Count;
        float widthPart, heightPart;
        // A count of 0 (a viewport narrower than one cell, or no constraint) lays out one column or row.
        int constraint = Math.Max(1, layout.constraintCount);
        switch (layout.constraint)
        {
            case EGridConstraint.FIXED_COLUMN_COUNT:
                colCount = Math.Min(n, constraint);
                widthPart = colCount * _bigW - layout.gapX;
                // Rounds up: 10 items in 4 columns give 9 / 4 + 1 = 3 rows. The test on `n` also
                // prevents a division by zero, as `colCount` is 0 for an empty list.
                if (n >= 1) rowCount = (n - 1) / colCount + 1;
                heightPart = rowCount * _bigH - layout.gapY;
                break;
            case EGridConstraint.FIXED_ROW_COUNT:
                rowCount = Math.Min(n, constraint);
                heightPart = rowCount * _bigH - layout.gapY;
                if (n >= 1) colCount = (n - 1) / rowCount + 1;
                widthPart = colCount * _bigW - layout.gapX;
                break;
            default:
            {
                float available = viewportSize.X - layout.paddingLeft - layout.paddingRight;
                // One gap is added to the width because the last column has none after it. With
                // 320 available, cells of 100 and a gap of 10, 330 / 110 gives 3 columns.
                int columns = _bigW > 0 ? (int)MathF.Floor((available + layout.gapX) / _bigW) : 1;
                if (columns < 1) columns = 1;
                layout.constraintCount = columns;
                colCount = columns;
                if (n >= 1) rowCount = (n - 1) / columns + 1;
                widthPart = available;
                heightPart = n == 0 ? 0 : rowCount * _bigH - layout.gapY;
                break;
            }
        }
        // For an empty list with a fixed constraint the parts come out as minus one gap, so they
        // are raised to 0 and only the padding remains.
        SetContentSize(new Vector2(layout.paddingLeft + Math.Max(widthPart, 0) + layout.paddingRight, Math.Max(heightPart, 0) + layout.paddingTop + layout.paddingBottom));
    }

    protected override void Refresh(UpdateData updateConfig, out int startIndex)
    {
        var p = ContentPos;
        float left = p.X > 0 ? 0 : -p.X;
        float top = Math.Max(p.Y, 0);
        startIndex = 0;
        var last = BeginLayout();
        int n = _itemModels.Count;
        if (colCount >= 1 && rowCount >= 1 && _bigW > 0 && _bigH > 0)
        {
            // The casts round down, as both offsets are non-negative. With a step of 110, top 250
            // gives row 2, and a viewport 400 high ends at row 5 (650 / 110); the end row and
            // column are included.
            var start = new GridPos((int)(left / _bigW), (int)(top / _bigH), colCount, rowCount, _bigW, _bigH);
            var end = new GridPos((int)((left + viewportSize.X) / _bigW), (int)((top + viewportSize.Y) / _bigH), colCount, rowCount, _bigW, _bigH);
            startIndex = start.index;
            bool byColumn = layout.constraint == EGridConstraint.FIXED_ROW_COUNT;
            // Cells past the grid's last column or row would repeat a clamped cell: the walk stops there.
            int c0 = start.x, c1 = Math.Min(end.x, colCount - 1), r0 = start.y, r1 = Math.Min(end.y, rowCount - 1);
            if (byColumn)
            {
                // The inner loop follows the direction in which the index grows. Once a cell lies
                // past the data, so do the later ones in that column or row, and the `break` skips
                // only those.
                for (int c = c0; c <= c1; c++)
                    for (int r = r0; r <= r1; r++)
                        if (!Cell(c, r, true, n, last)) break;
            }
            else
            {
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                        if (!Cell(c, r, false, n, last)) break;
            }
        }
        // Runs even when the grid is empty, so that items shown before are hidden or destroyed.
        RecycleUselessItems(last);
    }

    /// <summary>
    /// Returns false to end the current row or column, either because the index is past the data or
    /// because no item could be made.
    /// </summary>
    private bool Cell(int c, int r, bool byColumn, int n, Dictionary<ScrollListItemModel, ScrollListItem> last)
    {
        var g = new GridPos(c, r, colCount, rowCount, _bigW, _bigH);
        // With a fixed row count the data runs down each column: with 3 rows, column 2 of row 1 is
        // index 3 * 2 + 1 = 7.
        if (byColumn) g.AxisFlip();
        if (g.index < 0 || g.index >= n) return false;
        var item = CreateItem(_itemModels[g.index], g.index, last);
        if (item is null) return false;
        Place(item, g.pixelX + layout.paddingLeft, -(g.pixelY + layout.paddingTop));
        return true;
    }

    protected override bool AdjustmentItemSize(ScrollListItem item)
    {
        // Cells have one fixed size, so a script's resize is undone in the same pass. The result
        // is false because the layout never depends on the item's size.
        if (item.width != itemDefaultfSize.X) item.width = itemDefaultfSize.X;
        if (item.height != itemDefaultfSize.Y) item.height = itemDefaultfSize.Y;
        return false;
    }

    public override void ScrollToItem(int index)
    {
        int col = 0, row = 0;
        if (layout.constraint == EGridConstraint.FIXED_ROW_COUNT)
        {
            // Reverses the index order used in `Cell`: with 3 rows, index 7 gives column 2 and row
            // 1. The counts and steps come from the last resize, so before the first pass the
            // target is just the padding.
            if (rowCount > 0) { col = index / rowCount; row = index % rowCount; }
        }
        else if (colCount > 0) { row = index / colCount; col = index % colCount; }
        ScrollToPosition(new Vector2(col * _bigW + layout.paddingLeft, row * _bigH + layout.paddingTop));
    }
}

/// <summary>Places a vertical list on the scroll view of its object; scripts fetch it with <see cref="GetList"/>.</summary>
public class ComVerticalScrollList : Behaviour
{
    public SceneObject? itemTemplate;
    public VerticalLayoutSettings layout = new();
    protected VerticalScrollList? _list;

    /// <summary>
    /// The list exists only after the first call; until then nothing is laid out. It shares this
    /// `layout` object, so edits to its fields count at the next layout, while assigning a new
    /// object afterwards has no effect on the list.
    /// </summary>
    public VerticalScrollList GetList() => _list ??= new VerticalScrollList(GetComponent<ScrollRect>(), itemTemplate, SceneObject, layout);

    protected override void OnDestroy() => _list?.Destroy();
}

public class ComHorizontalScrollList : Behaviour
{
    public SceneObject? itemTemplate;
    public HorizontalLayoutSettings layout = new();
    protected HorizontalScrollList? _list;

    public HorizontalScrollList GetList() => _list ??= new HorizontalScrollList(GetComponent<ScrollRect>(), itemTemplate, SceneObject, layout);

    /// <summary>
    /// Nothing to stop if `GetList` was never called.
    /// </summary>
    protected override void OnDestroy() => _list?.Destroy();
}

public class ComGridScrollList : Behaviour
{
    public SceneObject? itemTemplate;
    public GridLayoutSettings layout = new();
    protected GridScrollList? _list;

    /// <summary>
    /// The grid writes its computed column count into this same `layout` object when the constraint
    /// is FLEXIBLE.
    /// </summary>
    public GridScrollList GetList() => _list ??= new GridScrollList(GetComponent<ScrollRect>(), itemTemplate, SceneObject, layout);

    protected override void OnDestroy() => _list?.Destroy();
}
