/*
 * Draws the widget tree over the engine's canvases and turns pointer, wheel and key input into
 * widget events. UIRoot scales its children from root pixels to screen pixels and keeps the
 * popups, the modal layer and the tooltip among them. Stage.ProcessInput converts pointer
 * positions to root coordinates, hit-tests them through UIRoot, then sends touch, drag, click,
 * hover, wheel and key events in that order. Stage.Tick runs tweens and tickers and shows the
 * tooltip once the hover time that input maintains is long enough. Their main state is fetched
 * from the current EngineContext, so each loop has its own root, focus, touches and drag.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>The widget layer's root: covers the screen, drawn over the engine canvases; holds popups, modal windows and tooltips.</summary>
public sealed class UIRoot : WidgetContainer, IScreenDrawer
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static UIRootState State => EngineContext.Current.Get<UIRootState>();

    /// <summary>
    /// A ref into the loop's state, so assigning it in Instance stores the root in the current
    /// context and not in a process-wide static.
    /// </summary>
    private static ref UIRoot? s_instance => ref State.s_instance;
    private readonly DrawContext _ctx = new();
    /// <summary>
    /// Kept in the order shown, newest last; ClosePopupsOutside relies on this order.
    /// </summary>
    private readonly List<Widget> _popups = new();
    private Graph? _modalLayer;
    private Label? _tooltip;
    /// <summary>
    /// Sizes and pointer positions are divided by this, so the setter turns zero and negative
    /// values into 1.
    /// </summary>
    private float _contentScale = 1;

    private UIRoot() { name = "UIRoot"; opaque = false; }

    /// <summary>The root, created (and hooked into drawing) on first use in a loop.</summary>
    public static UIRoot Instance
    {
        get
        {
            // A disposed root is replaced by a new one, which starts with no popups and a scale of
            // 1 and has to be registered as a screen drawer itself.
            if (s_instance is null || s_instance.isDisposed)
            {
                s_instance = new UIRoot();
                RenderSystem.AddScreenDrawer(s_instance);
            }
            // Refitted on each access, so a caller that reads width or height right after a screen
            // resize gets the new size before the next draw.
            s_instance.FitScreen();
            return s_instance;
        }
    }

    /// <summary>
    /// Lets callers ask about the root without creating it, which reading Instance would do.
    /// </summary>
    public static bool Exists => s_instance is not null && !s_instance.isDisposed;

    /// <summary>Screen pixels per root pixel.</summary>
    public float contentScaleFactor
    {
        get => _contentScale;
        set { _contentScale = value <= 0 ? 1 : value; FitScreen(); }
    }

    /// <summary>Sets the content scale so a design of <paramref name="designWidth"/> x <paramref name="designHeight"/> fits the screen.</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight)
    {
        // The smaller ratio makes both sides fit. On a 1920 x 1080 screen a 1024 x 768 design
        // gives min(1.875, 1.40625) = 1.40625, so the root becomes about 1365 x 768. Math.Max
        // keeps a zero design size from dividing by zero.
        float s = Math.Min(Screen.Width / (float)Math.Max(1, designWidth), Screen.Height / (float)Math.Max(1, designHeight));
        contentScaleFactor = s;
    }

    private void FitScreen()
    {
        // The root measures the screen in its own pixels: 1920 screen pixels at scale 1.5 are 1280
        // root pixels. SetSize runs just when a side differs, because this is called on each draw
        // and each access to Instance.
        float w = Screen.Width / _contentScale, h = Screen.Height / _contentScale;
        if (w != width || h != height) SetSize(w, h);
    }

    /// <summary>Drawn above canvases of sorting order below this.</summary>
    public new int sortingOrder { get => sortingOrderKey; set => sortingOrderKey = value; }
    /// <summary>
    /// The root's own key, separate from the sortingOrder it inherits and hides; the screen
    /// drawer's SortKey reads this one.
    /// </summary>
    private int sortingOrderKey = 1000;

    int IScreenDrawer.SortKey => sortingOrderKey;

    /// <summary>Quads drawn in the last frame.</summary>
    public int lastQuadCount { get; private set; }

    void IScreenDrawer.DrawScreen(DrawList screen)
    {
        // The size is settled before drawing, and the one reused context is reset by hand: a clip,
        // grayed flag or quad count left from the last frame would otherwise carry over.
        FitScreen();
        _ctx.list = screen;
        _ctx.clip = ClipRect.None;
        _ctx.grayed = false;
        _ctx.quads = 0;
        var m = new Affine(_contentScale, 0, 0, _contentScale, 0, 0);
        // Children are drawn in index order, so a higher index lies on top; popups, the modal
        // layer and windows depend on this for their stacking.
        for (int i = 0; i < numChildren; i++) GetChildAt(i).DrawTree(_ctx, m, 1);
        lastQuadCount = _ctx.quads;
        // Glyphs rasterised for this frame's texts are published before the frame is submitted.
        Engine.Text.FontRegistry.FlushAtlases();
    }

    /// <summary>A screen point (y up) in root coordinates (y down).</summary>
    public Vector2 ScreenToRoot(Vector2 screen) => new(screen.X / _contentScale, (Screen.Height - screen.Y) / _contentScale);

    /// <summary>
    /// Takes a point whose y already runs down, so it just divides; ScreenToRoot also flips y. At
    /// scale 2, (300, 100) becomes (150, 50).
    /// </summary>
    public new Vector2 GlobalToLocal(Vector2 screenPointYDown) => screenPointYDown / _contentScale;

    // ---- popups ----

    public bool hasAnyPopup => _popups.Count > 0;

    /// <summary>Shows a widget as a popup, below <paramref name="target"/> (or at the pointer), closed by a touch outside it.</summary>
    public void ShowPopup(Widget popup, Widget? target = null, bool? downward = null)
    {
        // Showing a popup again moves it to the end of the list, so it counts as the newest and is
        // entered once.
        if (_popups.Contains(popup)) _popups.Remove(popup);
        _popups.Add(popup);
        AddChild(popup);
        Vector2 pos;
        if (target is not null)
        {
            var tl = target.LocalToRoot(Vector2.Zero);
            var br = target.LocalToRoot(new Vector2(target.width, target.height));
            pos = new Vector2(tl.X, br.Y);
            // Unless the caller decides, it opens downward when it fits. With a target bottom at
            // 500 and a root height of 720, a popup 200 high ends at 700 and opens below; one 250
            // high would end at 750, so it goes above the target's top edge.
            bool down = downward ?? (pos.Y + popup.height <= height);
            if (!down) pos.Y = tl.Y - popup.height;
            // Widened before the clamping below, which needs the final width to keep the right
            // edge on screen.
            if (popup.width < target.width && popup is WidgetContainer) popup.width = target.width;
        }
        else pos = Stage.touchPosition;
        // Math.Clamp throws when its minimum exceeds its maximum, so the inner Math.Max holds the
        // upper limit at 0 or more. A popup larger than the root is pinned to the left or top
        // edge.
        pos.X = Math.Clamp(pos.X, 0, Math.Max(0, width - popup.width));
        pos.Y = Math.Clamp(pos.Y, 0, Math.Max(0, height - popup.height));
        popup.SetXY(MathF.Round(pos.X), MathF.Round(pos.Y));
    }

    public void ShowPopup(Widget popup, Vector2 rootPosition)
    {
        // The other overload lists and attaches the popup and places it at the pointer; that place
        // is then overwritten by the clamped position asked for.
        ShowPopup(popup, null, null);
        popup.SetXY(Math.Clamp(rootPosition.X, 0, Math.Max(0, width - popup.width)), Math.Clamp(rootPosition.Y, 0, Math.Max(0, height - popup.height)));
    }

    public void TogglePopup(Widget popup, Widget? target = null)
    {
        if (_popups.Contains(popup)) HidePopup(popup);
        else ShowPopup(popup, target);
    }

    /// <summary>Hides one popup, or every popup when <paramref name="popup"/> is null.</summary>
    public void HidePopup(Widget? popup = null)
    {
        if (popup is null)
        {
            // Walks a copy, because each nested call removes its popup from _popups.
            foreach (var p in _popups.ToArray()) HidePopup(p);
            return;
        }
        // Taken off the list before it is hidden, so a second call for the same popup, even from
        // within its hiding, ends here. A widget that is not an open popup is left alone.
        if (!_popups.Remove(popup)) return;
        if (popup is Window w) w.Hide();
        else popup.RemoveFromParent();
        (popup as PopupMenu.MenuPanel)?.owner.OnHidden();
    }

    internal IReadOnlyList<Widget> popups => _popups;

    /// <summary>Closes popups that do not contain <paramref name="hit"/> (a touch began there).</summary>
    internal void ClosePopupsOutside(Widget? hit)
    {
        // Goes from the newest popup to the oldest and stops at the first that contains the hit.
        // With a menu and then a separate submenu open, a touch in the menu closes the submenu and
        // keeps the menu. A null hit lies in no popup, so all of them close.
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            var p = _popups[i];
            bool inside = false;
            for (var w = hit; w is not null; w = w.parent) if (w == p) { inside = true; break; }
            if (inside) return;
            HidePopup(p);
        }
    }

    // ---- modal windows ----

    internal void AdjustModalLayer()
    {
        // The index of the topmost showing modal window. The layer has to end up directly below
        // it, to cover what lies under that window and not the window itself, so this must run
        // after any change to the windows or their order.
        int top = -1;
        for (int i = numChildren - 1; i >= 0; i--)
            if (GetChildAt(i) is Window { modal: true, isShowing: true }) { top = i; break; }
        if (top < 0)
        {
            // Detached but kept, so the next modal window reuses the same layer; hasModalWindow
            // tells by the parent whether it is in use.
            _modalLayer?.RemoveFromParent();
            return;
        }
        if (_modalLayer is null)
        {
            _modalLayer = new Graph { name = "ModalLayer" };
            _modalLayer.DrawRect(width, height, 0, default, new Color(0.05f, 0.06f, 0.1f, 0.55f));
            _modalLayer.AddRelation(this, RelationType.Size);
        }
        _modalLayer.SetSize(width, height);
        // Inserting at the window's index pushes the window one place up, which leaves the layer
        // just beneath it.
        if (_modalLayer.parent != this) AddChildAt(_modalLayer, top);
        else
        {
            int cur = GetChildIndex(_modalLayer);
            // Taking the layer out from below the window moves the window down by one, hence top -
            // 1. In [layer, A, B] with B modal, top is 2 and the layer goes to 1, giving [A,
            // layer, B]. A layer above the window goes to top itself.
            SetChildIndex(_modalLayer, cur < top ? top - 1 : top);
        }
    }

    public bool hasModalWindow => _modalLayer?.parent == this;
    public Widget? modalLayer => _modalLayer;

    public void ShowWindow(Window w) { AddChild(w); AdjustModalLayer(); }
    public void HideWindowImmediately(Window w) { w.RemoveFromParent(); AdjustModalLayer(); }

    public void BringToFront(Window w)
    {
        int cnt = numChildren;
        // Looks down from the top for the first child that is neither the modal layer nor a popup,
        // so a raised window stays under open popups. In [A, B, popup] this gives index 1, and
        // raising A yields [B, A, popup].
        int i = cnt - 1;
        while (i >= 0 && (GetChildAt(i) == _modalLayer || _popups.Contains(GetChildAt(i)))) i--;
        SetChildIndex(w, Math.Max(0, i));
        AdjustModalLayer();
    }

    public void CloseAllWindows()
    {
        // Iterates over a copy, since hiding a window takes it out of the children.
        foreach (var c in children.ToArray()) if (c is Window w) w.HideImmediately();
    }

    // ---- tooltips ----

    public void ShowTooltips(string text)
    {
        // One label is created and reused. It is not touchable, so the tooltip cannot become the
        // hit widget itself and end the hover that shows it.
        _tooltip ??= new Label { name = "Tooltip", touchable = false };
        _tooltip.SetTooltipStyle();
        _tooltip.text = text;
        AddChild(_tooltip);
        // Offset to the right of and below the pointer, then clamped by the label's size, which is
        // read after the new text and style are set.
        var p = Stage.touchPosition + new Vector2(12, 18);
        _tooltip.SetXY(Math.Clamp(p.X, 0, Math.Max(0, width - _tooltip.width)), Math.Clamp(p.Y, 0, Math.Max(0, height - _tooltip.height)));
    }

    public void HideTooltips() => _tooltip?.RemoveFromParent();
    public bool tooltipShown => _tooltip?.parent == this;
}

/// <summary>
/// Pointer, touch, wheel and keyboard handling of the widget layer, and its per-frame ticks. Once per
/// frame it hit-tests each pointer against the root and sends touch begin, move, end, click,
/// roll over/out and wheel events (bubbling from the widget under the pointer, each stoppable);
/// widgets that capture a touch get its move and end events wherever it goes. Keys and typed text
/// go to the focused widget (a text input).
/// </summary>
public static class Stage
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static StageState State => EngineContext.Current.Get<StageState>();

    /// <summary>
    /// What is remembered of one pointer from press to release. Instances are pooled, so Begin has
    /// to reset each field; a field added here must be reset there too.
    /// </summary>
    internal sealed class TouchState
    {
        public int id;
        public Widget? downTarget;
        /// <summary>
        /// Handed to Bubble with TouchBegin to collect the widgets that capture the touch; they
        /// then get its move and end events wherever the pointer is.
        /// </summary>
        public readonly List<Widget> capturers = new();
        public Vector2 downPos, lastPos;
        public bool clickCancelled;
        /// <summary>
        /// The scroll pane that has claimed this touch; other panes ask IsDraggingScroll and see
        /// that it is taken.
        /// </summary>
        public ScrollPane? scrollDrag;
        public float downTime;

        public void Begin(int key, Widget? target, Vector2 pos, float time)
        {
            id = key; downTarget = target; downPos = lastPos = pos; downTime = time;
            capturers.Clear(); clickCancelled = false; scrollDrag = null;
        }
    }

    private static Dictionary<int, TouchState> s_touches => State.s_touches;
    private static List<Action<float>> s_tickers => State.s_tickers;
    private static List<Action<float>> s_tickScratch => State.s_tickScratch;
    private static HoverPath<Widget> s_hoverPath => State.s_hoverPath;
    /// <summary>
    /// Ends the parent chain below the root, so the root takes no part in hover events. Held in a
    /// static field so that hover updates reuse one delegate.
    /// </summary>
    private static readonly Func<Widget, Widget?> s_parentBelowRoot = w => w.parent is UIRoot ? null : w.parent;
    /// <summary>
    /// One event object is shared by all sends and rewritten by Fill. A listener that keeps the
    /// reference will later see another event's values.
    /// </summary>
    private static InputEvent s_event => State.s_event;
    private static ref Widget? s_hover => ref State.s_hover;
    private static ref float s_hoverTime => ref State.s_hoverTime;
    private static ref Widget? s_focus => ref State.s_focus;
    private static ref Widget? s_dragging => ref State.s_dragging;
    private static ref int s_dragTouch => ref State.s_dragTouch;
    private static ref Vector2 s_dragOffset => ref State.s_dragOffset;
    private static ref Widget? s_dragCandidate => ref State.s_dragCandidate;
    private static ref Vector2 s_dragCandidateStart => ref State.s_dragCandidateStart;
    /// <summary>
    /// Exposed by ref so that Next and Forget work on the counter stored in the state and not on a
    /// copy.
    /// </summary>
    private static ref ClickCounter s_clicks => ref State.s_clicks;

    /// <summary>True when the root exists and a touchable widget is under the mouse or a touch.</summary>
    public static bool isTouchOnUI => touchTarget is not null;

    /// <summary>The last pointer position in root coordinates.</summary>
    public static Vector2 touchPosition { get => State.touchPosition; private set => State.touchPosition = value; }

    /// <summary>The widget under the mouse (or the first touch), or null.</summary>
    public static Widget? touchTarget
    {
        get
        {
            // Tested first because reading Instance would create a root, and a mere query should
            // not.
            if (!UIRoot.Exists) return null;
            var pointers = Engine.Input.Input.Pointers;
            // The first pointer that hits something decides; pointers with an id below -1 are left
            // out.
            for (int i = 0; i < pointers.Count; i++)
                if (pointers[i].id >= -1 && HitTest(pointers[i].position) is { } w) return w;
            return null;
        }
    }

    /// <summary>The topmost widget under a screen point (y up), or null.</summary>
    public static Widget? HitTest(Vector2 screenPoint)
    {
        if (!UIRoot.Exists) return null;
        var root = UIRoot.Instance;
        return HitRoot(root.ScreenToRoot(screenPoint));
    }

    /// <summary>The topmost widget under a root point (y down), or null.</summary>
    public static Widget? HitRoot(Vector2 rootPoint)
    {
        if (!UIRoot.Exists) return null;
        var w = UIRoot.Instance.HitTest(rootPoint);
        // The root covers the whole screen, so hitting the root itself means no widget is there
        // and is reported as null.
        return w is UIRoot ? null : w;
    }

    public static bool IsUnderPointer(Widget w)
    {
        for (var t = touchTarget; t is not null; t = t.parent)
            if (t == w) return true;
        return false;
    }

    /// <summary>The widget keys and typed text go to.</summary>
    public static Widget? focus
    {
        // A disposed widget reads as no focus, so callers need not check for it.
        get => s_focus is { isDisposed: false } ? s_focus : null;
        set
        {
            if (s_focus == value) return;
            var old = s_focus;
            // Stored before the events go out, so listeners of both FocusOut and FocusIn already
            // read the new focus; the old widget is told first.
            s_focus = value;
            old?.DispatchEvent(WidgetEvents.FocusOut);
            value?.DispatchEvent(WidgetEvents.FocusIn);
        }
    }

    public static Widget? draggingWidget => s_dragging;

    // ---- ticks ----

    /// <summary>Runs <paramref name="ticker"/> every frame with the unscaled frame time until removed.</summary>
    public static void AddTicker(Action<float> ticker) { if (!s_tickers.Contains(ticker)) s_tickers.Add(ticker); }
    public static void RemoveTicker(Action<float> ticker) => s_tickers.Remove(ticker);
    public static int tickerCount => s_tickers.Count;

    /// <summary>Per-frame work: tweens, movie clips, transitions, scroll motion, tooltips.</summary>
    internal static void Tick()
    {
        float dt = Time.UnscaledDeltaTime;
        WidgetTween.UpdateAll(dt);
        if (s_tickers.Count > 0)
        {
            // Tickers may add or remove tickers while they run, so a copy is walked. A change
            // shows from the next frame on; one removed during the pass may still be called once
            // in it.
            s_tickScratch.Clear();
            s_tickScratch.AddRange(s_tickers);
            foreach (var t in s_tickScratch)
            {
                // An exception is logged per ticker, so one that fails does not keep the rest from
                // running.
                try { t(dt); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        if (s_hover is { } h && h.tooltips.Length > 0 && UIRoot.Exists)
        {
            // Counts from the moment the pointer entered the widget; after half a second the
            // tooltip appears. A press sets the time to float.MinValue, which holds it back.
            s_hoverTime += dt;
            if (s_hoverTime >= 0.5f && !UIRoot.Instance.tooltipShown) UIRoot.Instance.ShowTooltips(h.tooltips);
        }
    }

    // ---- input ----

    internal static void ProcessInput()
    {
        if (!UIRoot.Exists) return;
        var root = UIRoot.Instance;
        var pointers = Engine.Input.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            var pos = root.ScreenToRoot(p.position);
            // Updated before the pointer's events are sent, so handlers that read touchPosition
            // get this frame's place.
            if (p.ownsHover) touchPosition = pos;
            HandlePointer(root, p, pos);
        }
        // Hover follows the pointer events, so it reflects what their handlers showed or removed,
        // and it precedes the wheel, which goes to the hovered widget.
        if (Engine.Input.Input.mousePresent) UpdateHover(root, root.ScreenToRoot(new Vector2(Engine.Input.Input.mousePosition.X, Engine.Input.Input.mousePosition.Y)));
        var wheel = Engine.Input.Input.mouseScrollDelta;
        if (wheel.Y != 0 && s_hover is { isDisposed: false } hv)
        {
            // Fill clears the wheel delta, so it must come before the delta is set.
            Fill(touchPosition, -1, 0);
            // Wheel up (positive) scrolls towards the start.
            s_event.mouseWheelDelta = -wheel.Y;
            hv.Bubble(WidgetEvents.MouseWheel, null, s_event, null);
            s_event.mouseWheelDelta = 0;
        }
        HandleKeys();
    }

    /// <summary>
    /// Resets the shared event, so no key, character, wheel delta or click count is left from an
    /// earlier send. Callers set their special values after this call, not before.
    /// </summary>
    private static void Fill(Vector2 pos, int touchId, int button)
    {
        s_event.x = pos.X; s_event.y = pos.Y;
        s_event.touchId = touchId; s_event.button = button;
        s_event.keyCode = KeyCode.None; s_event.character = null;
        s_event.mouseWheelDelta = 0; s_event.clickCount = 1;
        s_event.shift = Engine.Input.Input.GetKey(KeyCode.LeftShift) || Engine.Input.Input.GetKey(KeyCode.RightShift);
        s_event.ctrl = Engine.Input.Input.GetKey(KeyCode.LeftControl) || Engine.Input.Input.GetKey(KeyCode.RightControl);
    }

    /// <summary>
    /// Press, move and release are tested separately and in this order, so a pointer pressed and
    /// released within one frame still gets begin, end and click.
    /// </summary>
    private static void HandlePointer(UIRoot root, in PointerState p, Vector2 pos)
    {
        int touchId = p.touchId;
        int button = p.button;
        int key = p.id;
        if (p.pressedThisFrame)
        {
            var hit = HitRoot(pos);
            // The hit was found before popups close, so the touch that dismisses a popup still
            // reaches the widget it landed on.
            root.ClosePopupsOutside(hit);
            // A primary press outside the focused widget and its descendants drops the focus. This
            // precedes TouchBegin, so a touched text input can take the focus in its own handler.
            if (button == 0 && focus is { } f && !(hit == f || (f is WidgetContainer fc && fc.IsAncestorOf(hit)))) focus = null;
            var pool = State.touchPool;
            var st = pool.Count > 0 ? pool.Pop() : new TouchState();
            st.Begin(key, hit, pos, Time.UnscaledElapsed);
            // Registered before TouchBegin is sent, because listeners may cancel the click or
            // claim a scroll drag, and both look the touch up here.
            s_touches[key] = st;
            // A touch hides the tooltip, which stays hidden until the pointer enters another widget.
            if (UIRoot.Instance.tooltipShown) UIRoot.Instance.HideTooltips();
            // Adding frame times to so large a negative number does not change it, so the tooltip
            // stays away until UpdateHover sets the time back to 0.
            s_hoverTime = float.MinValue;
            if (hit is not null)
            {
                Fill(pos, touchId, button);
                hit.Bubble(WidgetEvents.TouchBegin, null, s_event, st.capturers);
                // The nearest draggable widget, from the hit upward, becomes a candidate; the drag
                // itself waits until the pointer has passed the threshold. There is one candidate
                // for all pointers, so a later press on a draggable widget replaces it.
                if (button == 0)
                    for (var w = hit; w is not null; w = w.parent)
                        if (w.draggable) { s_dragCandidate = w; s_dragCandidateStart = pos; s_dragTouch = key; break; }
            }
        }
        // A pointer whose press was not recorded, for example one pressed before the root existed,
        // gets no move, end or click.
        if (!s_touches.TryGetValue(key, out var state)) return;
        if (p.pressed && pos != state.lastPos)
        {
            state.lastPos = pos;
            Fill(pos, touchId, button);
            SendToCapturers(state, WidgetEvents.TouchMove);
            // The drag starts from the press position, not the current one, so the widget keeps
            // its place relative to the point where it was grabbed. It also cancels the click that
            // the release would give.
            if (s_dragCandidate is { } dc && s_dragTouch == key && s_dragging is null && PointerRules.PastDragThreshold(s_dragCandidateStart, pos, ScrollPane.dragThreshold))
            {
                StartDrag(dc, touchId, s_dragCandidateStart);
                state.clickCancelled = true;
            }
            if (s_dragging is { } dw && s_dragTouch == key) MoveDrag(dw, pos);
        }
        if (p.releasedThisFrame)
        {
            // Removed before the end events, so a listener that looks this touch up by id no
            // longer finds it; the rest of the release works on the local state.
            s_touches.Remove(key);
            Fill(pos, touchId, button);
            var hit = HitRoot(pos);
            SendToCapturers(state, WidgetEvents.TouchEnd);
            // A capturer has just been told of the end, so the widget under the pointer gets it
            // here unless it is one.
            if (hit is not null && !state.capturers.Contains(hit)) hit.Bubble(WidgetEvents.TouchEnd, null, s_event, null);
            if (s_dragging is { } dw && s_dragTouch == key) EndDrag(dw);
            if (s_dragCandidate is not null && s_dragTouch == key) s_dragCandidate = null;
            // A click needs the release to land on the pressed widget or inside it. Pressing a
            // button and releasing on its icon clicks; pressing the icon and releasing on the
            // button beside it does not.
            if (!state.clickCancelled && state.downTarget is { isDisposed: false } down && hit is not null && Within(hit, down))
            {
                s_event.clickCount = s_clicks.Next(down, Time.UnscaledElapsed, PointerRules.WidgetClickInterval, max: 2);
                hit.Bubble(button == 1 ? WidgetEvents.RightClick : WidgetEvents.Click, null, s_event, null);
            }
            // The widget references are dropped before pooling, so a waiting state does not keep
            // removed widgets alive.
            state.downTarget = null;
            state.capturers.Clear();
            state.scrollDrag = null;
            State.touchPool.Push(state);
        }
    }

    private static void SendToCapturers(TouchState state, string type)
    {
        if (state.capturers.Count == 0) return;
        // Copied out before the send (a listener may capture or dispose), into lists reused per nesting level.
        var lists = State.widgetLists;
        var list = lists.Count > 0 ? lists.Pop() : new List<Widget>(4);
        try
        {
            list.AddRange(state.capturers);
            // An earlier listener may have disposed a later capturer, and the copy would still
            // hold it, hence the check at each send.
            foreach (var c in list)
                if (!c.isDisposed) c.DispatchEvent(type, null, s_event);
        }
        finally
        {
            list.Clear();
            lists.Push(list);
        }
    }

    private static bool Within(Widget hit, Widget down)
    {
        for (Widget? w = hit; w is not null; w = w.parent) if (w == down) return true;
        return false;
    }

    private static void UpdateHover(UIRoot root, Vector2 pos)
    {
        var hit = HitRoot(pos);
        // Without a change of widget nothing is sent, and the hover time keeps running towards the
        // tooltip.
        if (hit == s_hover) return;
        s_hoverPath.MoveTo(hit, s_parentBelowRoot);
        Fill(pos, -1, 0);
        // RollOut goes out before RollOver, and s_hover still names the old widget while both are
        // sent. Widgets left may have been disposed meanwhile and are then skipped.
        foreach (var w in s_hoverPath.exited)
            if (!w.isDisposed) w.DispatchEvent(WidgetEvents.RollOut, null, s_event);
        foreach (var w in s_hoverPath.entered) w.DispatchEvent(WidgetEvents.RollOver, null, s_event);
        s_hover = hit;
        s_hoverTime = 0;
        if (root.tooltipShown) root.HideTooltips();
    }

    private static void HandleKeys()
    {
        // Read once, so all of this frame's keys go to the widget that had the focus at the start,
        // even if one of them moves the focus.
        var f = focus;
        if (f is null) return;
        var typed = Engine.Input.Input.inputString;
        if (typed.Length > 0)
        {
            Fill(touchPosition, -1, 0);
            s_event.character = typed;
            // A text input takes typed text directly, without a KeyDown event; other widgets get
            // KeyDown with the character set.
            if (f is TextInput ti) ti.InsertTyped(typed);
            else f.DispatchEvent(WidgetEvents.KeyDown, null, s_event);
        }
        foreach (var k in s_editKeys)
        {
            if (!Engine.Input.Input.GetKeyDown(k)) continue;
            Fill(touchPosition, -1, 0);
            s_event.keyCode = k;
            // Listeners see the key first. A true result from DispatchEvent skips the input's own
            // handling, which lets a listener replace what a key does.
            if (f.DispatchEvent(WidgetEvents.KeyDown, null, s_event)) continue;
            (f as TextInput)?.HandleKey(k, s_event.shift);
        }
    }

    /// <summary>
    /// The keys reported one by one to the focused widget; other keys arrive just as typed text.
    /// TextInput.HandleKey has no case for Tab, so that key matters to listeners alone.
    /// </summary>
    private static readonly KeyCode[] s_editKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.Return, KeyCode.Escape, KeyCode.Tab,
    };

    // ---- click cancelling (scroll drags) ----

    internal static void CancelClick(int touchId)
    {
        // Negative touch ids share the key -1; the scroll drag methods below map them the same
        // way.
        int key = touchId >= 0 ? touchId : -1;
        if (s_touches.TryGetValue(key, out var st)) st.clickCancelled = true;
    }

    internal static bool IsDraggingScroll(int touchId, ScrollPane self)
    {
        int key = touchId >= 0 ? touchId : -1;
        return s_touches.TryGetValue(key, out var st) && st.scrollDrag is not null && st.scrollDrag != self;
    }

    internal static void ClaimScrollDrag(int touchId, ScrollPane p)
    {
        int key = touchId >= 0 ? touchId : -1;
        if (s_touches.TryGetValue(key, out var st)) st.scrollDrag = p;
    }

    internal static void ReleaseScrollDrag(int touchId, ScrollPane p)
    {
        int key = touchId >= 0 ? touchId : -1;
        // Released by its holder alone, so a pane that finishes late cannot drop another pane's
        // claim.
        if (s_touches.TryGetValue(key, out var st) && st.scrollDrag == p) st.scrollDrag = null;
    }

    // ---- dragging widgets ----

    internal static void StartDrag(Widget w, int touchId) => StartDrag(w, touchId, touchPosition);

    private static void StartDrag(Widget w, int touchId, Vector2 from)
    {
        // One widget is dragged at a time; the earlier drag ends, with its DragEnd event, before
        // the new one is recorded.
        if (s_dragging is not null) StopDrag(s_dragging);
        s_dragging = w;
        s_dragTouch = touchId >= 0 ? touchId : -1;
        s_dragCandidate = null;
        var parentPoint = w.parent is null ? from : w.parent.RootToLocal(from);
        // The widget's position relative to the grab point, in its parent's coordinates. With the
        // widget at x 80 and the press at 100 the offset is -20, so a pointer at 112 puts the
        // widget at 92.
        s_dragOffset = new Vector2(w.x, w.y) - parentPoint;
        Fill(touchPosition, touchId, 0);
        w.DispatchEvent(WidgetEvents.DragStart, null, s_event);
    }

    private static void MoveDrag(Widget w, Vector2 rootPos)
    {
        var pp = w.parent is null ? rootPos : w.parent.RootToLocal(rootPos);
        var np = pp + s_dragOffset;
        // The bounds are in root coordinates and are converted to the parent's. With bounds from 0
        // to 300 and a widget 100 wide, x stays within 0 to 200. A widget larger than the bounds
        // is held at their top-left, as Math.Max keeps the range valid.
        if (w.dragBounds is { } b && w.parent is not null)
        {
            var tl = w.parent.RootToLocal(new Vector2(b.x, b.y));
            var br = w.parent.RootToLocal(new Vector2(b.x + b.width, b.y + b.height));
            np.X = Math.Clamp(np.X, tl.X, Math.Max(tl.X, br.X - w.width));
            np.Y = Math.Clamp(np.Y, tl.Y, Math.Max(tl.Y, br.Y - w.height));
        }
        w.SetXY(MathF.Round(np.X), MathF.Round(np.Y));
        Fill(rootPos, s_dragTouch, 0);
        w.DispatchEvent(WidgetEvents.DragMove, null, s_event);
    }

    private static void EndDrag(Widget w)
    {
        // Cleared before the event, so a DragEnd listener sees no drag in progress and may start
        // another.
        s_dragging = null;
        w.DispatchEvent(WidgetEvents.DragEnd, null, s_event);
    }

    internal static void StopDrag(Widget w)
    {
        if (s_dragging == w) EndDrag(w);
    }

    /// <summary>
    /// Drops what the input state holds of a disposed widget. The fields are cleared directly, so
    /// no FocusOut, DragEnd or RollOut is sent to it.
    /// </summary>
    internal static void OnDisposed(Widget w)
    {
        if (s_focus == w) s_focus = null;
        if (s_dragging == w) s_dragging = null;
        if (s_dragCandidate == w) s_dragCandidate = null;
        if (s_hover == w) s_hover = null;
        s_hoverPath.Remove(w);
        s_clicks.Forget(w);
        foreach (var st in s_touches.Values)
        {
            st.capturers.Remove(w);
            if (st.downTarget == w) st.downTarget = null;
        }
    }

}

/// <summary>The per-loop state of <see cref="UIRoot"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class UIRootState
{
    public UIRoot? s_instance;
}

/// <summary>The per-loop state of <see cref="Stage"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class StageState
{
    public readonly Dictionary<int, Stage.TouchState> s_touches = new();
    public readonly List<Action<float>> s_tickers = new();
    public readonly List<Action<float>> s_tickScratch = new();
    public readonly HoverPath<Widget> s_hoverPath = new();
    public readonly InputEvent s_event = new();
    public Widget? s_hover;
    public float s_hoverTime;
    public Widget? s_focus;
    public Widget? s_dragging;
    public int s_dragTouch;
    public Vector2 s_dragOffset;
    public Widget? s_dragCandidate;
    public Vector2 s_dragCandidateStart;
    public ClickCounter s_clicks;
    public Vector2 touchPosition;
    /// <summary>Touch states come back when their touch lifts (emptied of widgets).</summary>
    public readonly Stack<Stage.TouchState> touchPool = new();
    /// <summary>Copies of a touch's capturers, one per nesting level of sends, empty between uses.</summary>
    public readonly Stack<List<Widget>> widgetLists = new();
}
