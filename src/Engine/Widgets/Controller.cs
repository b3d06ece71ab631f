/*
 * Keeps page-based state for components and the per-widget property values that follow it. Moving
 * a controller to another page stores the old and new index, then runs Changed, which applies the
 * controller through its parent, plays matching transitions, switches linked controllers and
 * finally dispatches the event if asked to. Gears holds one widget's gears, at most one per kind.
 * Apply pushes the value for the current page into the widget, while UpdateState writes a value
 * set by code back into the gear. The changing and inGearApply flags keep those two directions
 * from feeding each other.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A named set of pages of a component. Selecting a page drives the gears of the component's
/// children (which are shown, where they are, what they say), plays transitions bound to the page
/// and fires <see cref="onChanged"/>.
/// </summary>
public sealed class Controller : EventDispatcher
{
    /// <summary>
    /// Runs parallel to _pageIds: one index describes one page in both lists, so adding, removing
    /// and clearing must touch both.
    /// </summary>
    private readonly List<string> _pages = new();
    private readonly List<string> _pageIds = new();
    /// <summary>
    /// Indexes into _pages, with -1 for no page.
    /// </summary>
    private int _selectedIndex = -1, _previousIndex = -1;
    private bool _changing;

    public string name = "";
    /// <summary>Selecting a page plays these transitions of the owner (page name or id → transition name).</summary>
    internal readonly List<(string page, string transition)> transitionActions = new();
    /// <summary>Selecting a page selects a page of another controller of the owner.</summary>
    internal readonly List<(string page, string controller, string targetPage)> changePageActions = new();

    public Controller() { }
    public Controller(string name, params string[] pages)
    {
        this.name = name;
        foreach (var p in pages) AddPage(p);
    }

    public WidgetContainer? parent { get; internal set; }
    public EventListener onChanged => GetListener(WidgetEvents.Changed);
    public int pageCount => _pages.Count;
    public int previsousIndex => _previousIndex;
    public int previousIndex => _previousIndex;
    public string previousPage => _previousIndex >= 0 ? _pages[_previousIndex] : "";
    /// <summary>True while the controller applies a page change.</summary>
    public bool changing => _changing;

    /// <summary>
    /// The id is the page count before adding, so new Controller("c", "up", "down") gives the ids
    /// "0" and "1".
    /// </summary>
    public void AddPage(string pageName = "") => AddPageWithId(pageName, (_pageIds.Count).ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal void AddPageWithId(string pageName, string id)
    {
        _pages.Add(pageName);
        _pageIds.Add(id);
        // The first page becomes the selected one through the field, so no gear runs and no event
        // fires while pages are being set up.
        if (_selectedIndex < 0) _selectedIndex = 0;
    }

    public void RemovePage(string pageName)
    {
        int i = _pages.IndexOf(pageName);
        if (i < 0) return;
        _pages.RemoveAt(i); _pageIds.RemoveAt(i);
        // Goes through the property so gears and listeners follow when the selection falls off the
        // end. With three pages and index 2 selected, removing one selects index 1; removing the
        // only page selects -1.
        if (_selectedIndex >= _pages.Count) selectedIndex = _pages.Count - 1;
    }

    public void ClearPages() { _pages.Clear(); _pageIds.Clear(); _selectedIndex = -1; }

    public string GetPageName(int index) => _pages[index];
    public string GetPageId(int index) => _pageIds[index];
    /// <summary>
    /// Names win over ids: "1" finds a page named "1" before the page whose id is "1". The result
    /// is -1 when neither matches.
    /// </summary>
    public int GetPageIndex(string nameOrId) { int i = _pages.IndexOf(nameOrId); return i >= 0 ? i : _pageIds.IndexOf(nameOrId); }
    public bool HasPage(string pageName) => _pages.Contains(pageName);

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            // -1 is allowed and deselects. Anything else outside the list throws, and selecting
            // the current page again does nothing.
            if (value < -1 || value >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(value), $"Controller '{name}' has {_pages.Count} pages.");
            if (_selectedIndex == value) return;
            _previousIndex = _selectedIndex;
            _selectedIndex = value;
            Changed(true);
        }
    }

    public string selectedPage
    {
        get => _selectedIndex >= 0 && _selectedIndex < _pages.Count ? _pages[_selectedIndex] : "";
        set
        {
            // Looks up names only, not ids, and throws on an unknown name, whereas SetSelectedPage
            // ignores one.
            int i = _pages.IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller '{name}' has no page '{value}'.", nameof(value));
            selectedIndex = i;
        }
    }

    public string selectedPageId => _selectedIndex >= 0 ? _pageIds[_selectedIndex] : "";

    /// <summary>Selects a page without firing <see cref="onChanged"/> (gears still follow).</summary>
    public void SetSelectedIndex(int value)
    {
        if (value < -1 || value >= _pages.Count || value == _selectedIndex) return;
        _previousIndex = _selectedIndex;
        _selectedIndex = value;
        // Only this controller's own event is held back. Transitions still play, and linked
        // controllers are switched through selectedPage, so they fire theirs.
        Changed(false);
    }

    public void SetSelectedPage(string value) { int i = _pages.IndexOf(value); if (i >= 0) SetSelectedIndex(i); }

    private void Changed(bool fire)
    {
        // Stays set through the actions and the event, so that Gears.UpdateState does not record
        // property changes made by the switch itself.
        _changing = true;
        try
        {
            parent?.ApplyController(this);
            foreach (var (page, tr) in transitionActions)
                if (page == selectedPage || page == selectedPageId) parent?.GetTransition(tr)?.Play();
            // HasPage guards against the exception selectedPage throws for unknown names. Two
            // controllers that point at each other's current page stop at the setter's equality
            // check.
            foreach (var (page, ctrl, target) in changePageActions)
                if ((page == selectedPage || page == selectedPageId) && parent?.GetController(ctrl) is { } other && other != this && other.HasPage(target))
                    other.selectedPage = target;
            if (fire) DispatchEvent(WidgetEvents.Changed);
        }
        finally { _changing = false; }
    }

    /// <summary>Adds an action: when <paramref name="page"/> is selected, play the owner's transition <paramref name="transition"/>.</summary>
    public void AddTransitionAction(string page, string transition) => transitionActions.Add((page, transition));
    public void AddChangePageAction(string page, string controller, string targetPage) => changePageActions.Add((page, controller, targetPage));
}

/// <summary>The property a gear drives.</summary>
public enum GearKind { Display, XY, Size, Look, Text, Icon, Color }

/// <summary>The gears of one widget: per controller page, a value for a property.</summary>
internal sealed class Gears
{
    /// <summary>
    /// Values are keyed by page id or page name. A Display gear uses only the keys; for other kinds
    /// defaultValue serves the pages without an entry.
    /// </summary>
    private sealed class Gear
    {
        public GearKind kind;
        public Controller controller = null!;
        public Dictionary<string, object?> values = new(StringComparer.Ordinal);
        public object? defaultValue;
        public bool tween;
    }

    private readonly List<Gear> _gears = new();
    public bool displayOk = true;

    public void Set(Widget owner, GearKind kind, Controller controller, IReadOnlyDictionary<string, object?>? values, bool tween)
    {
        _gears.RemoveAll(g => g.kind == kind);
        // The default is the property's value at this moment, so give the widget its base value
        // before calling Set.
        var gear = new Gear { kind = kind, controller = controller, tween = tween, defaultValue = owner.CurrentGearValue(kind) };
        if (values is not null) foreach (var (k, v) in values) gear.values[k] = v;
        _gears.Add(gear);
        Apply(owner, controller);
    }

    /// <summary>Records the current value of a property for the selected page (the widget was changed by code).</summary>
    public void UpdateState(Widget owner, GearKind kind)
    {
        foreach (var g in _gears)
        {
            if (g.kind != kind || g.controller.changing) continue;
            var page = g.controller.selectedPageId;
            // An entry under the page id is preferred, then one under its name. A page with
            // neither changes the default, which all other pages without an entry share.
            if (g.values.ContainsKey(page) || g.values.ContainsKey(g.controller.selectedPage))
                g.values[g.values.ContainsKey(page) ? page : g.controller.selectedPage] = owner.CurrentGearValue(kind);
            else g.defaultValue = owner.CurrentGearValue(kind);
        }
    }

    public void Apply(Widget owner, Controller c)
    {
        foreach (var g in _gears)
        {
            if (g.controller != c) continue;
            if (g.kind == GearKind.Display)
            {
                // Values hold the pages the widget is shown on.
                bool on = g.values.ContainsKey(c.selectedPage) || g.values.ContainsKey(c.selectedPageId);
                // The parent is told only when visibility flips, not on every page change.
                if (on != displayOk)
                {
                    displayOk = on;
                    owner.parent?.OnChildVisibilityChanged(owner);
                }
                continue;
            }
            object? v = g.values.TryGetValue(c.selectedPageId, out var byId) ? byId
                : g.values.TryGetValue(c.selectedPage, out var byName) ? byName : g.defaultValue;
            // Property setters test this flag and skip UpdateState, so applying a page does not
            // overwrite the stored values.
            owner.inGearApply = true;
            try
            {
                // Only Vector2 values are tweened, from wherever the widget is now, and only on
                // stage. The callback raises inGearApply again because it runs after the finally
                // below has cleared it.
                if (g.tween && v is Vector2 target && owner.CurrentGearValue(g.kind) is Vector2 from && from != target && owner.onStage)
                {
                    var kind = g.kind;
                    WidgetTween.To(from, target, 0.3f).SetTarget(owner).SetEase(EaseType.QuadOut)
                        .OnUpdate(t => { owner.inGearApply = true; try { owner.ApplyGearValue(kind, t.value.vec2); } finally { owner.inGearApply = false; } });
                }
                else owner.ApplyGearValue(g.kind, v);
            }
            finally { owner.inGearApply = false; }
        }
    }
}
