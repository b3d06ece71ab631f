/*
 * Keeps a scroll position over a container's content and changes it from touch drags, the wheel,
 * direct calls and a per-frame ticker. These routes end in SetPosition, which stores the offset,
 * brightens the bars and raises the scroll events. A drag goes from OnTouchBegin through
 * OnTouchMove to OnTouchEnd, which then picks a page animation, an inertia glide or a spring back;
 * Tick carries these out and unregisters itself once nothing moves and the bars have faded. Limits
 * come from the content size, which is measured lazily, so code that changes the content must mark
 * it dirty first.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>
/// Names the axes that may move; SetPosition holds the excluded axis at 0 whatever the caller asks
/// for.
/// </summary>
public enum ScrollType { Horizontal, Vertical, Both }

/// <summary>
/// Scrolls the children of a component inside its rectangle (which clips them): by dragging with
/// inertia and bounce at the edges, by the mouse wheel, by code (animated or not), page by page in
/// page mode; shows scroll bars; fires <see cref="WidgetEvents.Scroll"/>, scroll end and the
/// pull-down / pull-up release events when the content was pulled past an edge by more than
/// <see cref="pullThreshold"/> pixels.
/// </summary>
public sealed class ScrollPane : EventDispatcher
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static ScrollPaneSettings State => EngineContext.Current.Get<ScrollPaneSettings>();

    private readonly WidgetContainer _owner;
    /// <summary>
    /// Offset of the view into the content, in pixels. At rest it lies between 0 and the overlap on
    /// its axis; only a drag with bounce, or the animation that follows it, takes it outside.
    /// </summary>
    private float _posX, _posY;
    private float _contentW, _contentH;
    /// <summary>
    /// Starts true so that the first read of the content size measures it.
    /// </summary>
    private bool _contentDirty = true;
    private bool _touching, _dragging;
    /// <summary>
    /// Touch points are in the owner's local coordinates. Velocity is in pixels per second with the
    /// sign of the scroll position, opposite to the pointer's movement.
    /// </summary>
    private Vector2 _touchStart, _posAtStart, _lastTouch, _velocity;
    private int _touchId = int.MinValue;
    private bool _animating;
    private Vector2 _animFrom, _animTo;
    private float _animTime, _animDuration;
    private bool _inertia;
    private float _lastMoveTime;
    /// <summary>
    /// One stored delegate serves both AddTicker and RemoveTicker, so what is removed is what was
    /// added.
    /// </summary>
    private readonly Action<float> _tick;
    private bool _ticking;
    /// <summary>
    /// Set to 1 by a change of position and lowered by 1.5 per second in Tick, so a full fade takes
    /// about two thirds of a second.
    /// </summary>
    private float _barAlpha;

    public ScrollType scrollType;
    /// <summary>The content springs back after being dragged past an edge.</summary>
    public bool bouncebackEffect = true;
    /// <summary>The content keeps moving after a flick.</summary>
    public bool inertiaEnabled = true;
    /// <summary>Dragging is on (the wheel and code scroll either way).</summary>
    public bool touchEffect = true;
    /// <summary>Scrolling stops at multiples of the view size.</summary>
    public bool pageMode;
    public bool showScrollBars = true;
    /// <summary>Pixels moved by one wheel step.</summary>
    public float mouseWheelStep = 48;
    /// <summary>Drag past an edge that counts as a pull-to-refresh gesture.</summary>
    public float pullThreshold = 60;
    /// <summary>Velocity kept per second of inertia (0.05: it loses 95% a second).</summary>
    public float decelerationRate = 0.05f;
    /// <summary>Pixels of movement before a touch becomes a drag (and stops the click).</summary>
    public static float dragThreshold { get => State.dragThreshold; set => State.dragThreshold = value; }

    internal ScrollPane(WidgetContainer owner, ScrollType type)
    {
        _owner = owner;
        scrollType = type;
        _tick = Tick;
        owner.onTouchBegin.Add(OnTouchBegin);
        owner.onTouchMove.Add(OnTouchMove);
        owner.onTouchEnd.Add(OnTouchEnd);
        owner.onMouseWheel.Add(OnWheel);
    }

    public WidgetContainer owner => _owner;
    public EventListener onScroll => GetListener(WidgetEvents.Scroll);
    public EventListener onScrollEnd => GetListener(WidgetEvents.ScrollEnd);
    public EventListener onPullDownRelease => GetListener(WidgetEvents.PullDownRelease);
    public EventListener onPullUpRelease => GetListener(WidgetEvents.PullUpRelease);

    public float viewWidth => _owner.viewSize.X;
    public float viewHeight => _owner.viewSize.Y;
    /// <summary>
    /// Reading the size may measure the owner's children, when the dirty flag is set.
    /// </summary>
    public float contentWidth { get { EnsureContentSize(); return _contentW; } }
    public float contentHeight { get { EnsureContentSize(); return _contentH; } }
    /// <summary>
    /// The largest resting position: content 1000 wide in a view of 400 gives 600. It is 0 when the
    /// content fits, which pins the position to 0.
    /// </summary>
    public float overlapWidth => Math.Max(0, contentWidth - viewWidth);
    public float overlapHeight => Math.Max(0, contentHeight - viewHeight);
    public bool isDragging => _dragging;

    public float posX { get => _posX; set => SetPosX(value, false); }
    public float posY { get => _posY; set => SetPosY(value, false); }

    /// <summary>
    /// Fraction of the scrollable range, not of the content: with an overlap of 600, setting 0.5
    /// scrolls to 300. Reads 0 when there is nothing to scroll, which avoids a division by zero.
    /// </summary>
    public float percX { get => overlapWidth > 0 ? _posX / overlapWidth : 0; set => SetPosX(value * overlapWidth, false); }
    public float percY { get => overlapHeight > 0 ? _posY / overlapHeight : 0; set => SetPosY(value * overlapHeight, false); }

    /// <summary>
    /// The half pixel absorbs rounding in the float position. Content that fits the view counts as
    /// being at its end.
    /// </summary>
    public bool isBottomMost => _posY >= overlapHeight - 0.5f;
    public bool isRightMost => _posX >= overlapWidth - 0.5f;

    /// <summary>
    /// Nearest page, counted from 0: position 250 with a view of 200 is 1.25 and gives page 1. An
    /// exact half rounds to the even page, so 100 gives 0 and 300 gives 2.
    /// </summary>
    public int currentPageX => viewWidth > 0 ? (int)MathF.Round(_posX / viewWidth) : 0;
    public int currentPageY => viewHeight > 0 ? (int)MathF.Round(_posY / viewHeight) : 0;

    /// <summary>Set by lists and code that know the content size better than the children's extent.</summary>
    public void SetContentSize(float w, float h)
    {
        // Clearing the flag makes these values hold until the content is marked dirty again or the
        // owner is resized.
        _contentW = w; _contentH = h;
        _contentDirty = false;
        ClampPosition();
    }

    internal void SetContentDirty() => _contentDirty = true;

    /// <summary>
    /// The flag is cleared before measuring, so a size read made from within ContentExtent returns
    /// the previous values instead of recursing. A virtual list keeps the size it was last given,
    /// because its children are not measured here.
    /// </summary>
    internal void EnsureContentSize()
    {
        if (!_contentDirty) return;
        _contentDirty = false;
        if (_owner is WidgetList list && list.isVirtual) return;
        var ext = _owner.ContentExtent();
        _contentW = ext.X; _contentH = ext.Y;
    }

    /// <summary>
    /// A larger view shortens the range: with content 1000 and position 600, growing the view from
    /// 400 to 700 pulls the position back to 300.
    /// </summary>
    internal void OnOwnerSizeChanged() { _contentDirty = true; ClampPosition(); }

    public void SetPosX(float value, bool animated)
    {
        if (animated) { AnimateTo(new Vector2(Clamp(value, overlapWidth), _posY)); return; }
        // Motion must stop first, or the next Tick would overwrite the new position with its own.
        StopMotion();
        SetPosition(Clamp(value, overlapWidth), _posY);
    }

    public void SetPosY(float value, bool animated)
    {
        if (animated) { AnimateTo(new Vector2(_posX, Clamp(value, overlapHeight))); return; }
        StopMotion();
        SetPosition(_posX, Clamp(value, overlapHeight));
    }

    public void SetPercY(float v, bool animated) => SetPosY(v * overlapHeight, animated);
    public void SetPercX(float v, bool animated) => SetPosX(v * overlapWidth, animated);

    public void ScrollTop(bool animated = false) => SetPosY(0, animated);
    public void ScrollBottom(bool animated = false) => SetPosY(overlapHeight, animated);
    public void ScrollLeft(bool animated = false) => SetPosX(0, animated);
    public void ScrollRight(bool animated = false) => SetPosX(overlapWidth, animated);
    /// <summary>
    /// The step is one view in page mode and one wheel step otherwise, multiplied by the ratio; the
    /// result is clamped to the range in SetPosY.
    /// </summary>
    public void ScrollDown(float ratio = 1, bool animated = false) => SetPosY(_posY + (pageMode ? viewHeight : mouseWheelStep) * ratio, animated);
    public void ScrollUp(float ratio = 1, bool animated = false) => SetPosY(_posY - (pageMode ? viewHeight : mouseWheelStep) * ratio, animated);

    public void SetCurrentPageY(int page, bool animated) => SetPosY(page * viewHeight, animated);
    public void SetCurrentPageX(int page, bool animated) => SetPosX(page * viewWidth, animated);

    /// <summary>Scrolls so that a rectangle of content coordinates is in view (its top first when it is taller than the view).</summary>
    public void ScrollToView(Rect r, bool animated = false, bool setFirst = false)
    {
        EnsureContentSize();
        float nx = _posX, ny = _posY;
        if (scrollType != ScrollType.Horizontal)
        {
            // Moves no further than needed: with view 300 and position 100, a rectangle at 350 of
            // height 100 ends at 450, past the view's end at 400, so the position becomes 150. One
            // already fully in view leaves the position alone.
            if (setFirst || r.y < _posY || r.height >= viewHeight) ny = r.y;
            else if (r.y + r.height > _posY + viewHeight) ny = r.y + r.height - viewHeight;
        }
        if (scrollType != ScrollType.Vertical)
        {
            if (setFirst || r.x < _posX || r.width >= viewWidth) nx = r.x;
            else if (r.x + r.width > _posX + viewWidth) nx = r.x + r.width - viewWidth;
        }
        nx = Clamp(nx, overlapWidth); ny = Clamp(ny, overlapHeight);
        if (animated) AnimateTo(new Vector2(nx, ny));
        else { StopMotion(); SetPosition(nx, ny); }
    }

    public void ScrollToView(Widget child, bool animated = false, bool setFirst = false) =>
        ScrollToView(new Rect(child.x, child.y, child.width, child.height), animated, setFirst);

    /// <summary>
    /// Partly visible is enough, but a child that only touches the view's edge does not count.
    /// </summary>
    public bool IsChildInView(Widget child) =>
        child.y + child.height > _posY && child.y < _posY + viewHeight && child.x + child.width > _posX && child.x < _posX + viewWidth;

    /// <summary>
    /// The inner Max keeps the upper bound from falling below 0, for which Math.Clamp would throw.
    /// </summary>
    private static float Clamp(float v, float max) => Math.Clamp(v, 0, Math.Max(0, max));

    private void ClampPosition()
    {
        // A drag may rightly be past an edge and an animation may be on its way back from one;
        // clamping here would cut either short.
        if (_dragging || _animating) return;
        float nx = Clamp(_posX, overlapWidth), ny = Clamp(_posY, overlapHeight);
        if (nx != _posX || ny != _posY) SetPosition(nx, ny);
    }

    /// <summary>
    /// The one place that writes the position. An unchanged position returns early, so listeners
    /// are not called for nothing. The fields are stored and the list is told before the events go
    /// out, so a listener reads the new position.
    /// </summary>
    private void SetPosition(float x, float y)
    {
        if (scrollType == ScrollType.Vertical) x = 0;
        if (scrollType == ScrollType.Horizontal) y = 0;
        if (x == _posX && y == _posY) return;
        _posX = x; _posY = y;
        _barAlpha = 1;
        if (_owner is WidgetList list) list.OnScrolled();
        DispatchEvent(WidgetEvents.Scroll);
        _owner.DispatchEvent(WidgetEvents.Scroll);
    }

    /// <summary>
    /// Starts from the current position, so a call during a running animation redirects it without
    /// a jump. Even when the target equals the position it runs its 0.3 seconds and then raises the
    /// scroll end event.
    /// </summary>
    private void AnimateTo(Vector2 target)
    {
        _inertia = false;
        _animFrom = new Vector2(_posX, _posY);
        _animTo = target;
        _animTime = 0;
        _animDuration = 0.3f;
        _animating = true;
        StartTicking();
    }

    /// <summary>
    /// Leaves the ticker registered: it may still have the bars to fade, and Tick removes it when
    /// idle.
    /// </summary>
    private void StopMotion() { _animating = false; _inertia = false; _velocity = Vector2.Zero; }

    private void StartTicking()
    {
        // The flag keeps the pane registered once at most, however often motion is started.
        if (_ticking) return;
        _ticking = true;
        Stage.AddTicker(_tick);
    }

    private void StopTicking()
    {
        if (!_ticking) return;
        _ticking = false;
        Stage.RemoveTicker(_tick);
    }

    // ---- touch ----

    private Vector2 LocalOf(EventContext c) => _owner.RootToLocal(c.inputEvent.position);

    private void OnTouchBegin(EventContext c)
    {
        // While one touch is held a second one is ignored, so the start point and position belong
        // to a single finger.
        if (!touchEffect || _touching) return;
        _touching = true;
        _dragging = false;
        _touchId = c.inputEvent.touchId;
        _touchStart = _lastTouch = LocalOf(c);
        _posAtStart = new Vector2(_posX, _posY);
        _velocity = Vector2.Zero;
        _lastMoveTime = Time.UnscaledElapsed;
        _animating = false;
        _inertia = false;
        c.CaptureTouch();
    }

    private void OnTouchMove(EventContext c)
    {
        if (!_touching || c.inputEvent.touchId != _touchId) return;
        var p = LocalOf(c);
        var total = p - _touchStart;
        if (!_dragging)
        {
            // A one-axis pane measures only its own axis, so a sideways swipe over a vertical pane
            // does not start a drag.
            float along = scrollType switch { ScrollType.Vertical => MathF.Abs(total.Y), ScrollType.Horizontal => MathF.Abs(total.X), _ => total.Length() };
            if (along < dragThreshold) return;
            // Another scroll pane above already drags this touch.
            if (Stage.IsDraggingScroll(_touchId, this)) return;
            _dragging = true;
            Stage.ClaimScrollDrag(_touchId, this);
            Stage.CancelClick(_touchId);
        }
        float now = Time.UnscaledElapsed;
        // Two moves can carry the same time; the floor of one millisecond prevents a division by
        // zero.
        float dt = Math.Max(1e-3f, now - _lastMoveTime);
        var step = p - _lastTouch;
        // Blends 60% of the newest speed with 40% of the old to smooth uneven input. From rest, a
        // pointer moving up 10 pixels in 0.01 seconds measures 1000 and yields 600. The first step
        // of a drag spans everything since the touch began, as the last point is not updated below
        // the threshold.
        _velocity = Vector2.Lerp(_velocity, -step / dt, 0.6f);
        _lastTouch = p;
        _lastMoveTime = now;
        // Computed from the whole movement since the touch began, not added up step by step, so
        // the halving past an edge is not applied twice to the same distance.
        float nx = _posAtStart.X - total.X, ny = _posAtStart.Y - total.Y;
        nx = Overshoot(nx, overlapWidth, viewWidth);
        ny = Overshoot(ny, overlapHeight, viewHeight);
        SetPosition(nx, ny);
    }

    private float Overshoot(float v, float max, float view)
    {
        if (v >= 0 && v <= max) return v;
        if (!bouncebackEffect) return Math.Clamp(v, 0, Math.Max(0, max));
        // Past an edge the content follows at half the pointer's speed, at most half a view.
        float over = v < 0 ? v : v - max;
        // With a range of 600 and a view of 400, a wanted 700 is 100 too far and becomes 650; the
        // excess can never pass 200.
        over = Math.Clamp(over * 0.5f, -view * 0.5f, view * 0.5f);
        return v < 0 ? over : max + over;
    }

    private void OnTouchEnd(EventContext c)
    {
        if (!_touching || c.inputEvent.touchId != _touchId) return;
        _touching = false;
        Stage.ReleaseScrollDrag(_touchId, this);
        // A touch that never became a drag ends here, without a scroll end event.
        if (!_dragging) return;
        _dragging = false;
        // A pause before releasing means no flick.
        if (Time.UnscaledElapsed - _lastMoveTime > 0.1f) _velocity = Vector2.Zero;
        // Raised before the spring back starts, so listeners still see the pulled position. As the
        // pull is halved, a threshold of 60 takes over 120 pixels of pointer travel past the edge,
        // in a view higher than 120. Without bounce the position stops at the edge and never gets
        // there.
        if (_posY < -pullThreshold) DispatchEvent(WidgetEvents.PullDownRelease);
        else if (_posY > overlapHeight + pullThreshold) DispatchEvent(WidgetEvents.PullUpRelease);
        if (pageMode)
        {
            var target = new Vector2(PageTarget(_posX, _velocity.X, viewWidth, overlapWidth), PageTarget(_posY, _velocity.Y, viewHeight, overlapHeight));
            AnimateTo(target);
            return;
        }
        // A glide needs more than 100 pixels per second, compared as squares to spare a root, and
        // a position inside the range; content pulled past an edge springs back instead.
        if (inertiaEnabled && _velocity.LengthSquared() > 100 * 100 && InRange())
        {
            _inertia = true;
            StartTicking();
            return;
        }
        SettleOrEnd();
    }

    /// <summary>
    /// A flick faster than 300 goes on to the next page in its direction; a slower release takes
    /// the nearest. Position 500 with pages of 400 is 1.25: a speed of 350 gives page 2 at 800,
    /// -350 gives page 1 at 400. The clamp lets a partial last page stop at the end of the content.
    /// </summary>
    private static float PageTarget(float pos, float v, float page, float max)
    {
        if (page <= 0) return 0;
        float p = pos / page;
        int n = v > 300 ? (int)MathF.Ceiling(p) : v < -300 ? (int)MathF.Floor(p) : (int)MathF.Round(p);
        return Math.Clamp(n * page, 0, Math.Max(0, max));
    }

    private bool InRange() => _posX >= 0 && _posX <= overlapWidth && _posY >= 0 && _posY <= overlapHeight;

    /// <summary>
    /// Raises the scroll end event now if the position is in range, otherwise leaves that to the
    /// end of the animation, so it is raised once either way.
    /// </summary>
    private void SettleOrEnd()
    {
        var clamped = new Vector2(Clamp(_posX, overlapWidth), Clamp(_posY, overlapHeight));
        if (clamped != new Vector2(_posX, _posY)) { AnimateTo(clamped); return; }
        DispatchEvent(WidgetEvents.ScrollEnd);
    }

    private void OnWheel(EventContext c)
    {
        float d = c.inputEvent.mouseWheelDelta;
        if (d == 0) return;
        // With both axes enabled the wheel moves vertically, unless the content has no vertical
        // overflow.
        if (scrollType == ScrollType.Horizontal || (scrollType == ScrollType.Both && overlapHeight <= 0))
            SetPosX(_posX + d * (pageMode ? viewWidth : mouseWheelStep), false);
        else SetPosY(_posY + d * (pageMode ? viewHeight : mouseWheelStep), false);
        c.StopPropagation();
    }

    private void Tick(float dt)
    {
        if (_barAlpha > 0 && !_dragging) _barAlpha = Math.Max(0, _barAlpha - dt * 1.5f);
        if (_animating)
        {
            _animTime += dt;
            // Capped at 1 so a long frame lands exactly on the target instead of beyond it.
            float t = Math.Min(1, _animTime / _animDuration);
            float e = Engine.Tweening.EaseMath.Evaluate(Engine.Tweening.Ease.OutCubic, t, 0, 0);
            var p = Vector2.Lerp(_animFrom, _animTo, e);
            SetPosition(p.X, p.Y);
            if (t >= 1)
            {
                // Cleared before the event, so an animation started by a listener is not cancelled
                // on return.
                _animating = false;
                DispatchEvent(WidgetEvents.ScrollEnd);
            }
        }
        else if (_inertia)
        {
            // The power makes the slowdown independent of the frame rate: at 0.05, half a second
            // keeps about 22% of the speed, whether it passes in one tick or many.
            float keep = MathF.Pow(decelerationRate, dt);
            _velocity *= keep;
            float nx = _posX + _velocity.X * dt, ny = _posY + _velocity.Y * dt;
            bool hitEdge = false;
            if (nx < 0 || nx > overlapWidth) { nx = Clamp(nx, overlapWidth); hitEdge = true; }
            if (ny < 0 || ny > overlapHeight) { ny = Clamp(ny, overlapHeight); hitEdge = true; }
            SetPosition(nx, ny);
            if (hitEdge || _velocity.LengthSquared() < 20 * 20)
            {
                _inertia = false;
                DispatchEvent(WidgetEvents.ScrollEnd);
            }
        }
        // A held touch keeps the ticker alive, even with nothing moving.
        if (!_animating && !_inertia && _barAlpha <= 0 && !_touching) StopTicking();
    }

    internal void DrawBars(Engine.Widgets.DrawContext ctx, in Affine m, float alpha)
    {
        if (!showScrollBars) return;
        // A position set by code brightens the bars without starting the ticker; drawing them
        // starts it, so that they fade.
        if (_barAlpha > 0 && !_ticking && !_dragging) StartTicking();
        // The floor of 0.35 keeps idle bars faintly visible.
        float a = alpha * Math.Max(0.35f, _barAlpha);
        var col = DisplayObject.Mix(new Color32(90, 100, 120, 200), new Color32(255, 255, 255, 255), a, ctx.grayed);
        var o = _owner.margin;
        if (scrollType != ScrollType.Horizontal && overlapHeight > 0)
        {
            // The bar's share of the view equals the view's share of the content: a view of 300
            // over 1000 gives 90. At least 24 pixels remain for very long content.
            float vh = viewHeight, len = Math.Max(24, vh * vh / contentHeight);
            // The fraction leaves 0 to 1 while the content is pulled past an edge; the clamp keeps
            // the bar on its track.
            float pos = (vh - len) * Math.Clamp(percY, 0, 1);
            DrawBar(ctx, m, o.X + viewWidth - 5, o.Y + pos, 4, len, col);
        }
        if (scrollType != ScrollType.Vertical && overlapWidth > 0)
        {
            float vw = viewWidth, len = Math.Max(24, vw * vw / contentWidth);
            float pos = (vw - len) * Math.Clamp(percX, 0, 1);
            DrawBar(ctx, m, o.X + pos, o.Y + viewHeight - 5, len, 4, col);
        }
    }

    private static void DrawBar(Engine.Widgets.DrawContext ctx, in Affine m, float x, float y, float w, float h, Color32 c)
    {
        // One quad of four corners, filled from the top left down and round to the top right; the
        // transform is applied to each corner, so bars follow a rotated or scaled owner.
        var v = ctx.list.Reserve(null, null, ShaderKind.Default, BlendMode.Alpha, Topology.Quads, ctx.clip, 4);
        v[0] = new DrawVertex(m.Apply(x, y), Vector2.Zero, c);
        v[1] = new DrawVertex(m.Apply(x, y + h), Vector2.Zero, c);
        v[2] = new DrawVertex(m.Apply(x + w, y + h), Vector2.Zero, c);
        v[3] = new DrawVertex(m.Apply(x + w, y), Vector2.Zero, c);
    }

    internal void Dispose()
    {
        // The registered delegate refers to this pane, so leaving it in place would keep Tick
        // running after disposal.
        StopTicking();
        Stage.ReleaseScrollDrag(_touchId, this);
    }
}

/// <summary>The per-loop state of <see cref="ScrollPane"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class ScrollPaneSettings
{
    /// <summary>
    /// Read through the current context, so setting the static property changes the threshold for
    /// the panes of that loop only.
    /// </summary>
    public float dragThreshold = Engine.Input.PointerRules.WidgetDragThreshold;
}
