/*
 * Moves a content rectangle against a view by changing its AnchoredPosition. Drags, the wheel and
 * inertia all go through Move, which drops locked axes, shifts the content, clamps it unless
 * movement is unrestricted, and reports. Bounds supplies both rectangles in one space for clamping
 * and for the normalized position. Report raises onValueChanged only when that position differs
 * from the last one seen, so it can be called freely; LateUpdate does so each frame, which also
 * catches content moved or resized from elsewhere.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (which clips it: give it a
/// <see cref="RectMask2D"/>) by dragging or the mouse wheel, clamped so the content never leaves the
/// viewport empty on a side it overflows. <see cref="onValueChanged"/> reports the normalized position.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICloneCallback
{
    public sealed class ScrollRectEvent : UnityEvent<Vector2> { }

    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public float scrollSensitivity = 20;
    public bool inertia = true;
    /// <summary>
    /// Share of the velocity left after one second: at 0.135, a speed of 1000 falls to about 367
    /// after half a second.
    /// </summary>
    public float decelerationRate = 0.135f;
    public ScrollRectEvent onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// NaN marks that nothing was reported yet; it equals no position, so the first Report always
    /// gets past its comparison.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public bool isDragging => _dragging;
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Without a viewport the object's own rectangle serves as the view.
    /// </summary>
    private RectTransform? View => viewport ?? SceneObject.RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Other buttons leave the flag unset, and OnDrag then ignores their movement.
        if (eventData.button == InputButton.Left) _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        float scale = Canvas.RootOf(Transform)?.scaleFactor ?? 1;
        // Turns the pointer's movement into canvas units: 30 pixels at scale factor 2 move the
        // content by 15.
        var d = eventData.delta / scale;
        Move(d);
        // Keeps the speed of the latest drag step for inertia after release; a frame of zero
        // length keeps the previous value instead of dividing by zero.
        if (Time.UnscaledDeltaTime > 0) _velocity = d / Time.UnscaledDeltaTime;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        // Only the wheel's Y is read. It drives the vertical axis if that is enabled, otherwise
        // the horizontal one; a delta of 1 at sensitivity 20 moves the content by -20.
        var d = eventData.scrollDelta;
        // Wheel up shows what is above: content moves down.
        Move(new Vector2(vertical ? 0 : -d.Y * scrollSensitivity, vertical ? -d.Y * scrollSensitivity : 0));
    }

    private void Move(Vector2 d)
    {
        if (content is null) return;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        content.AnchoredPosition += d;
        // Clamping comes before Report so that listeners see the corrected position.
        if (movementType != MovementType.Unrestricted) Clamp();
        Report();
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        if (!_dragging && inertia && _velocity.LengthSquared() > 1)
        {
            float dt = Time.UnscaledDeltaTime;
            // Raising the rate to the frame time makes the decay independent of the frame rate.
            _velocity *= MathF.Pow(decelerationRate, dt);
            Move(_velocity * dt);
            if (_velocity.LengthSquared() < 1) _velocity = Vector2.Zero;
        }
        else if (!_dragging) _velocity = Vector2.Zero;
        Report();
    }

    /// <summary>The content's bounds and the viewport's, both in the viewport's space.</summary>
    private (Rect view, Rect content) Bounds()
    {
        var v = View!;
        var vr = v.Rect;
        var c = content!;
        // System.Numerics applies the left matrix first: content space to world, then world to
        // viewport space.
        var m = c.LocalToWorldMatrix * v.WorldToLocalMatrix;
        var cr = c.Rect;
        var a = Vector2.Transform(new Vector2(cr.xMin, cr.yMin), m);
        var b = Vector2.Transform(new Vector2(cr.xMax, cr.yMax), m);
        // Min and Abs keep the rectangle's size positive when a negative scale swaps the corners.
        return (vr, new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y)));
    }

    private void Clamp()
    {
        var (v, c) = Bounds();
        var off = Vector2.Zero;
        off.X = ClampAxis(v.xMin, v.xMax, c.xMin, c.xMax, leadingIsMin: true);
        off.Y = ClampAxis(v.yMin, v.yMax, c.yMin, c.yMax, leadingIsMin: false);
        if (off != Vector2.Zero)
        {
            content!.AnchoredPosition += off;
            // Stops inertia only on the axis that was corrected; the other keeps sliding.
            if (off.X != 0) _velocity.X = 0;
            if (off.Y != 0) _velocity.Y = 0;
        }
    }

    // Content smaller than the view stays at its leading edge (left, top); larger content may not uncover the view.
    private static float ClampAxis(float vMin, float vMax, float cMin, float cMax, bool leadingIsMin)
    {
        // Returns the shift to apply. For a view of 0..100, content at 10..210 gives -10 and
        // content at -150..50 gives +50. Content at 30..70 fits, so it gives -30 with the minimum
        // leading and +30 with the maximum leading.
        float vSize = vMax - vMin, cSize = cMax - cMin;
        if (cSize <= vSize) return leadingIsMin ? vMin - cMin : vMax - cMax;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>0..1 per axis: 0 left / bottom, 1 right / top (1 on an axis that does not overflow).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var (v, c) = Bounds();
            // The overflow per axis. With a view of 0..100 and content at -50..150 it is 100, and
            // x is 50 / 100 = 0.5. An axis without overflow reads 0 on x and 1 on y, matching the
            // left and top edges that Clamp aligns to.
            float hx = c.width - v.width, hy = c.height - v.height;
            float x = hx <= 0 ? 0 : (v.xMin - c.xMin) / hx;
            float y = hy <= 0 ? 1 : (v.yMin - c.yMin) / hy;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (content is null) return;
            var (v, c) = Bounds();
            float hx = c.width - v.width, hy = c.height - v.height;
            var off = Vector2.Zero;
            // The getter's inverse: in the same example, 0.25 puts the content's left edge at -25,
            // a shift of +25. An axis without overflow stays put. The velocity is kept, so running
            // inertia goes on unless StopMovement is called.
            if (hx > 0) off.X = (v.xMin - Math.Clamp(value.X, 0, 1) * hx) - c.xMin;
            if (hy > 0) off.Y = (v.yMin - Math.Clamp(value.Y, 0, 1) * hy) - c.yMin;
            content.AnchoredPosition += off;
            Report();
        }
    }

    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new Vector2(normalizedPosition.X, value); }
    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new Vector2(value, normalizedPosition.Y); }

    public void StopMovement() => _velocity = Vector2.Zero;

    private void Report()
    {
        if (content is null) return;
        var n = normalizedPosition;
        if (n == _lastNormalized) return;
        bool first = float.IsNaN(_lastNormalized.X);
        // Stored before the event, so a listener that sets the position again re-enters with the
        // current value, and setting the same position ends there. The very first position is
        // recorded silently.
        _lastNormalized = n;
        if (!first) onValueChanged.Invoke(n);
    }

    public void OnCloned(Func<EngineObject?, EngineObject?> remap)
    {
        onValueChanged = onValueChanged.CloneFor<ScrollRectEvent>(remap);
        _velocity = Vector2.Zero;
        _dragging = false;
        // Makes the clone's first report silent again, like that of a new component.
        _lastNormalized = new(float.NaN, float.NaN);
    }
}
