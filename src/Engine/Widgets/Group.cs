/*
 * Lines up sibling widgets as a group and shows a node hierarchy as an indented list. A Group
 * finds its members among the parent's children; moving it passes the offset on to them, while
 * Refresh lays them out and takes their bounds as its own. Both paths share the _updating flag,
 * which stops the moves they make from starting another pass. A TreeNode whose children or
 * expansion change climbs to its root to find the Tree, whose Rebuild flattens the expanded nodes
 * into _shown and fills one list item per entry. Clicks come back through the item's index in
 * _shown.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Widgets;

public enum GroupLayoutType { None, Horizontal, Vertical }

/// <summary>
/// A group of siblings (widgets whose <see cref="Widget.group"/> is this): moving the group moves
/// them; with a horizontal or vertical layout it lines them up with <see cref="lineGap"/> /
/// <see cref="columnGap"/> (skipping invisible ones when <see cref="excludeInvisibles"/>), and its
/// size is their bounds.
/// </summary>
public class Group : Widget
{
    private GroupLayoutType _layout;
    private float _lineGap, _columnGap;
    private bool _excludeInvisibles = true;
    private bool _updating;
    /// <summary>
    /// Position the members were last brought in line with; the next move is passed on as the
    /// difference from it.
    /// </summary>
    private float _lastX, _lastY;

    public Group() { touchable = false; }

    public GroupLayoutType layout { get => _layout; set { _layout = value; Refresh(); } }
    public float lineGap { get => _lineGap; set { _lineGap = value; Refresh(); } }
    public float columnGap { get => _columnGap; set { _columnGap = value; Refresh(); } }
    public bool excludeInvisibles { get => _excludeInvisibles; set { _excludeInvisibles = value; Refresh(); } }

    /// <summary>
    /// Queried afresh on each read, in child order, which is also the order of the layout. Without
    /// a parent the group has no members, and a widget under another parent isn't counted even if
    /// its group is this one.
    /// </summary>
    public IEnumerable<Widget> members => parent is null ? Enumerable.Empty<Widget>() : parent.children.Where(c => c.group == this);

    public void AddMember(Widget w) { w.group = this; Refresh(); }
    public void RemoveMember(Widget w) { if (w.group == this) { w.group = null; Refresh(); } }

    /// <summary>
    /// Sets the fields rather than the properties, so no layout runs while the settings are half
    /// read; a later Refresh, such as the one in Bind, applies them. An unknown layout name throws
    /// with its place in the data.
    /// </summary>
    internal void ApplySettings(JsonElement e, string at)
    {
        var l = PackageReader.Str(e, "layout", at);
        _layout = l switch { "" or "none" => GroupLayoutType.None, "horizontal" => GroupLayoutType.Horizontal, "vertical" => GroupLayoutType.Vertical, _ => throw new PackageFormatException(at + ".layout", $"unknown group layout '{l}'") };
        _lineGap = PackageReader.Num(e, "lineGap", at, 0);
        _columnGap = PackageReader.Num(e, "columnGap", at, 0);
        _excludeInvisibles = PackageReader.Bool(e, "excludeInvisibles", true);
    }

    protected override void OnPositionChanged()
    {
        // The new position is recorded before the early return, so a move made by Refresh isn't
        // replayed on the members later. Going from (100, 50) to (110, 45) moves them by (10, -5).
        float dx = x - _lastX, dy = y - _lastY;
        _lastX = x; _lastY = y;
        if (_updating || parent is null) return;
        _updating = true;
        // Loops over a copy, because members is a live query on the parent's children and would
        // fail if a move changed that list.
        try { foreach (var m in members.ToArray()) m.SetXY(m.x + dx, m.y + dy); }
        finally { _updating = false; }
    }

    internal void OnMemberChanged() { if (!_updating) Refresh(); }

    /// <summary>Lays the members out again and takes their bounds.</summary>
    public void Refresh()
    {
        if (_updating || parent is null) return;
        _updating = true;
        try
        {
            var list = members.Where(m => !_excludeInvisibles || m.internalVisible).ToList();
            if (_layout == GroupLayoutType.Horizontal)
            {
                // Starts at the group's own x and leaves each y alone. At x 100, with widths 10,
                // 20 and 30 and a gap of 5, members land at 100, 115 and 140; the gap added after
                // the last one is outside the bounds, so the group becomes 70 wide.
                float cx = x;
                foreach (var m in list) { m.SetXY(cx, m.y); cx += m.width + _columnGap; }
            }
            else if (_layout == GroupLayoutType.Vertical)
            {
                float cy = y;
                foreach (var m in list) { m.SetXY(m.x, cy); cy += m.height + _lineGap; }
            }
            // Min and Max throw on an empty list, so a group with nothing to show keeps its last
            // position and size.
            if (list.Count > 0)
            {
                float x0 = list.Min(m => m.x), y0 = list.Min(m => m.y), x1 = list.Max(m => m.xMax), y1 = list.Max(m => m.yMax);
                // This move follows from the members, and _updating is still set, so it isn't
                // passed back to them.
                SetXY(x0, y0);
                _lastX = x0; _lastY = y0;
                SetSize(x1 - x0, y1 - y0);
            }
        }
        finally { _updating = false; }
    }

    internal void Bind() { _lastX = x; _lastY = y; Refresh(); }

    protected internal override bool HitSelf(Vector2 local) => false;
}

/// <summary>
/// A node of a tree: a caption and icon with child nodes; folders expand and collapse. The tree
/// shows each visible node as one item of its list, indented by its depth.
/// </summary>
public sealed class TreeNode
{
    private readonly List<TreeNode> _children = new();
    private bool _expanded;

    public TreeNode(bool isFolder = false) { this.isFolder = isFolder; }

    public bool isFolder { get; }
    public TreeNode? parent { get; private set; }
    public Tree? tree { get; internal set; }
    public object? data;
    public string text = "";
    public string icon = "";
    /// <summary>The list item showing this node while it is shown.</summary>
    public Widget? cell { get; internal set; }
    public int numChildren => _children.Count;
    public IReadOnlyList<TreeNode> children => _children;
    /// <summary>
    /// Counts the ancestors below the root: a child of the root is at 0, its child at 1. A node
    /// without a parent gives -1.
    /// </summary>
    public int level { get { int n = 0; for (var p = parent; p is not null && p.parent is not null; p = p.parent) n++; return parent is null ? -1 : n; } }

    public bool expanded
    {
        get => _expanded;
        set
        {
            if (!isFolder || _expanded == value) return;
            var t = Root()?.tree;
            // Runs before the state changes, so a handler can add the children just in time; the
            // rebuild below then shows them. Collapsing doesn't call it.
            if (value && t?.treeNodeWillExpand is { } will) will(this, true);
            _expanded = value;
            t?.Rebuild();
        }
    }

    public void ExpandToRoot()
    {
        // Writes the field, so treeNodeWillExpand isn't raised and a single rebuild covers all the
        // ancestors. The node itself isn't expanded.
        for (var p = parent; p is not null; p = p.parent) if (p.isFolder) p._expanded = true;
        Root()?.tree?.Rebuild();
    }

    private TreeNode? Root() { var n = this; while (n.parent is not null) n = n.parent; return n; }

    public TreeNode AddChild(TreeNode child) => AddChildAt(child, _children.Count);

    public TreeNode AddChildAt(TreeNode child, int index)
    {
        if (!isFolder) throw new InvalidOperationException("Only folder nodes have children.");
        for (var p = this; p is not null; p = p.parent) if (p == child) throw new InvalidOperationException("A node cannot contain itself.");
        child.parent?.RemoveChild(child);
        // The index applies after the child has left its old parent: moving A in [A, B, C] to 2
        // gives [B, C, A]. The clamp also covers AddChild, whose count was taken before that
        // removal.
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.parent = this;
        Root()?.tree?.Rebuild();
        return child;
    }

    public void RemoveChild(TreeNode child)
    {
        if (!_children.Remove(child)) return;
        child.parent = null;
        Root()?.tree?.Rebuild();
    }

    public void RemoveChildren() { foreach (var c in _children) c.parent = null; _children.Clear(); Root()?.tree?.Rebuild(); }
    public TreeNode GetChildAt(int i) => _children[i];
    public int GetChildIndex(TreeNode c) => _children.IndexOf(c);
}

/// <summary>Fills the list item of a tree node.</summary>
public delegate void TreeNodeRenderer(TreeNode node, Widget cell);
public delegate void TreeNodeWillExpand(TreeNode node, bool expand);

/// <summary>
/// A tree: a list that shows the visible nodes under <see cref="rootNode"/>, each indented by
/// <see cref="indent"/> pixels per level. Clicking a folder's "expandButton" (or, without one, the
/// item) expands or collapses it; <see cref="treeNodeRender"/> fills each item.
/// </summary>
public class Tree : WidgetList
{
    /// <summary>
    /// Runs parallel to the list's items: entry i is the node shown by child i. Selection and
    /// clicks rely on this.
    /// </summary>
    private readonly List<TreeNode> _shown = new();
    private bool _rebuilding;

    public float indent = 18;
    public TreeNodeRenderer? treeNodeRender;
    public TreeNodeWillExpand? treeNodeWillExpand;
    public bool clickToExpand = true;

    public Tree()
    {
        rootNode = new TreeNode(true) { tree = this };
        onClickItem.Add(OnItemClick);
    }

    public TreeNode rootNode { get; }

    /// <summary>The nodes shown, top to bottom.</summary>
    public IReadOnlyList<TreeNode> shownNodes => _shown;

    public TreeNode? GetSelectedNode() => selectedIndex >= 0 && selectedIndex < _shown.Count ? _shown[selectedIndex] : null;
    /// <summary>
    /// A node inside a collapsed folder isn't in _shown and is ignored; call ExpandToRoot on it
    /// first.
    /// </summary>
    public void SelectNode(TreeNode n) { int i = _shown.IndexOf(n); if (i >= 0) selectedIndex = i; }

    internal void Rebuild()
    {
        // A renderer that changes nodes would otherwise restart the rebuild and clear _shown in
        // the middle of the loop.
        if (_rebuilding) return;
        _rebuilding = true;
        try
        {
            _shown.Clear();
            Collect(rootNode);
            // Covers collapsed nodes too, so that a node no longer shown doesn't keep an item that
            // now belongs to another.
            foreach (var n in AllNodes(rootNode)) n.cell = null;
            numItems = _shown.Count;
            for (int i = 0; i < _shown.Count; i++)
            {
                var node = _shown[i];
                var cell = GetChildAt(i);
                node.cell = cell;
                node.tree = this;
                cell.text = node.text;
                if (node.icon.Length > 0) cell.icon = node.icon;
                if (cell is WidgetContainer wc)
                {
                    if (wc.GetChild("expandButton") is WidgetButton eb)
                    {
                        eb.visible = node.isFolder;
                        eb.mode = ButtonMode.Check;
                        eb.selected = node.expanded;
                    }
                    // Page 1 means expanded here, and means a leaf in the controller below; one
                    // with fewer than two pages is left alone.
                    if (wc.GetController("expanded") is { } ec && ec.pageCount >= 2) ec.selectedIndex = node.expanded ? 1 : 0;
                    if (wc.GetController("leaf") is { } lc && lc.pageCount >= 2) lc.selectedIndex = node.isFolder ? 0 : 1;
                }
                // A renderer that throws is logged, and the remaining nodes are still filled.
                try { treeNodeRender?.Invoke(node, cell); }
                catch (Exception e) { Log.Exception(e); }
            }
            EnsureBoundsCorrect();
            for (int i = 0; i < _shown.Count; i++)
            {
                var cell = GetChildAt(i);
                // The width shrinks by the indent so the right edge stays in the view: at level 2
                // with an indent of 18 and a view 300 wide, x is 36 and the width 264.
                float ind = (_shown[i].level) * indent;
                if (cell.GetType() != typeof(Graph)) { cell.SetXY(ind, cell.y); cell.SetSize(Math.Max(0, viewSize.X - ind), cell.height); }
            }
        }
        finally { _rebuilding = false; }
    }

    private static IEnumerable<TreeNode> AllNodes(TreeNode n)
    {
        foreach (var c in n.children) { yield return c; foreach (var d in AllNodes(c)) yield return d; }
    }

    private void Collect(TreeNode n)
    {
        foreach (var c in n.children)
        {
            _shown.Add(c);
            if (c.isFolder && c.expanded) Collect(c);
        }
    }

    private void OnItemClick(EventContext c)
    {
        if (c.data is not Widget item) return;
        int i = GetChildIndex(item);
        if (i < 0 || i >= _shown.Count) return;
        var node = _shown[i];
        if (!node.isFolder) return;
        bool onExpander = false;
        if (item is WidgetContainer wc && wc.GetChild("expandButton") is { } eb)
        {
            // Climbs from the widget where the click began, so a click on something inside the
            // button counts too. Elsewhere on the item, clickToExpand decides; an item without the
            // button toggles in either case.
            for (var w = c.initiator; w is not null; w = w.parent) if (w == eb) { onExpander = true; break; }
            if (!onExpander && !clickToExpand) return;
        }
        node.expanded = !node.expanded;
    }

    /// <summary>
    /// Deliberately empty: the inherited set-up doesn't run for a tree, whose items come from
    /// Rebuild.
    /// </summary>
    protected internal override void ConstructExtension(PackageComponent def) { }
}
