/*
 * Interpolates typed values over a tween's progress and writes them to an engine property or
 * through a setter. A generic base carries the flow, and sealed subclasses supply the arithmetic
 * and property access for their type. Startup fixes the start and the change, and Apply then
 * computes each step from those two alone, so code that alters start or end after startup must
 * recompute the change. A false result from Read or Write means the value could not be reached,
 * and Startup and Apply hand it on to their caller. Instances are reused, so Reset must clear
 * whatever a setup or option stores.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>The value of the engine that a shortcut tween writes (Custom: the getter and setter given).</summary>
internal enum TweenProperty
{
    Custom,
    Position, LocalPosition, Scale, EulerAngles, LocalEulerAngles,
    AnchoredPosition, SizeDelta, AnchoredPosition3,
    GraphicColor, SpriteColor, MaterialColor,
    GraphicAlpha, SpriteAlpha, MaterialAlpha, CanvasGroupAlpha,
    CameraOrthoSize,
}

/// <summary>
/// A tweener of one value type: start, end and change values, read and written either through an
/// engine property (the shortcuts; no delegates involved) or through a getter and a setter.
/// </summary>
public abstract class TweenerCore<T> : Tweener where T : struct
{
    // Start and change first: a running frame reads them, not the end value.
    public T startValue;
    /// <summary>
    /// Equals ComputeChange(startValue, endValue) once Startup has run. Apply never looks at
    /// endValue, so a new end has no effect until this is recomputed.
    /// </summary>
    public T changeValue;
    /// <summary>
    /// Before Startup this may hold an offset: for a relative tween Startup replaces it with start
    /// plus offset, and MakeFrom replaces it with the value it read.
    /// </summary>
    public T endValue;

    /// <summary>
    /// Unsafe.As makes no type check at run time, so customGetter must hold null or a Func of
    /// exactly this T; storing through this property keeps to that.
    /// </summary>
    internal Func<T>? getter
    {
        get => System.Runtime.CompilerServices.Unsafe.As<Func<T>>(customGetter);
        set => customGetter = value;
    }

    internal Action<T>? setter
    {
        get => System.Runtime.CompilerServices.Unsafe.As<Action<T>>(customSetter);
        set => customSetter = value;
    }
    internal TweenProperty property;
    /// <summary>The engine object whose property a shortcut writes (every shortcut target is one).</summary>
    internal EngineObject? owner;
    internal AxisConstraint axisConstraint;

    /// <summary>
    /// Also drops the delegates and the owner, so a tween waiting in a pool does not keep them
    /// alive and its next user does not inherit an axis constraint.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        startValue = endValue = changeValue = default;
        getter = null; setter = null;
        property = TweenProperty.Custom;
        owner = null;
        axisConstraint = AxisConstraint.None;
    }

    /// <summary>
    /// Does not set target, so a tween made this way is found by target only after something else
    /// sets one.
    /// </summary>
    internal void SetupCustom(Func<T> get, Action<T> set, T end, float seconds)
    {
        getter = get; setter = set; property = TweenProperty.Custom; owner = null;
        endValue = end; duration = seconds;
    }

    /// <summary>
    /// Sets target as well as owner, so that calls such as Tweens.Kill(obj) find the tween. The
    /// property must fit both the class of obj and T, because the readers and writers cast the
    /// owner on the strength of it.
    /// </summary>
    internal void SetupProperty(EngineObject obj, TweenProperty prop, T end, float seconds)
    {
        owner = obj; target = obj; property = prop; endValue = end; duration = seconds;
    }

    internal abstract T Add(T a, T b);
    internal abstract T Sub(T a, T b);
    internal abstract T Scale(T a, float s);
    internal abstract float Magnitude(T a);
    internal virtual T Snap(T v) => v;
    /// <summary>
    /// By default the axes are ignored, so a type without an override, such as the float or colour
    /// tweener, writes the whole value even with a constraint set.
    /// </summary>
    internal virtual T Constrain(T current, T value, AxisConstraint axes) => value;

    /// <summary>Reads the property (false when its owner is gone).</summary>
    internal abstract bool ReadProperty(out T value);
    internal abstract bool WriteProperty(T value);

    /// <summary>
    /// A Custom read returns true even without a getter, giving the default value; a false result
    /// comes only from ReadProperty.
    /// </summary>
    internal bool Read(out T value)
    {
        if (property != TweenProperty.Custom) return ReadProperty(out value);
        value = getter is null ? default : getter();
        return true;
    }

    internal bool Write(T value)
    {
        if (axisConstraint != AxisConstraint.None)
        {
            // The axes left out are read again at each write, so changes made to them elsewhere
            // during the tween are kept.
            if (!Read(out var current)) return false;
            value = Constrain(current, value, axisConstraint);
        }
        if (property != TweenProperty.Custom) return WriteProperty(value);
        setter?.Invoke(value);
        return true;
    }

    internal virtual T ComputeChange(T start, T end) => Sub(end, start);

    internal override bool Startup()
    {
        // A start given by MakeFrom, ChangeStartValue or a snap must not be replaced by the
        // current value.
        if (!hasManualStart && !Read(out startValue)) return false;
        // Start 3 with offset 2 gives end 5. MakeFrom has already worked the offset into the
        // start, so a from tween is left out or it would count twice.
        if (isRelative && !isFrom) endValue = Add(startValue, endValue);
        changeValue = ComputeChange(startValue, endValue);
        // Until here the duration of a speed-based tween holds units per second: a change of 10 at
        // speed 5 becomes 2 seconds. A speed of zero or less gives 0. A sequenced tween keeps its
        // duration as it stands.
        if (isSpeedBased && !isSequenced)
        {
            float speed = duration;
            duration = speed > 0 ? Magnitude(changeValue) / speed : 0;
        }
        return true;
    }

    /// <summary>
    /// Swaps the roles: the given end becomes the start and the current value the end, and the
    /// start is written at once instead of at the first step. With current 3 and endValue 2, a
    /// relative call runs from 5 to 3, an absolute one from 2 to 3. If the value cannot be read,
    /// nothing changes.
    /// </summary>
    internal override void MakeFrom(bool relative)
    {
        if (!Read(out var current)) return;
        var from = relative ? Add(current, endValue) : endValue;
        endValue = current;
        startValue = from;
        hasManualStart = true;
        isFrom = true;
        Write(from);
    }

    internal override bool Apply(float eased, int increments, float loopTime)
    {
        // Increments add whole changes on top of the eased part: start 0, change 10, increments 2
        // and eased 0.5 give 25. Working from the start each time keeps rounding by Snap from
        // building up over the frames.
        var v = Add(startValue, Scale(changeValue, increments + eased));
        if (snapping) v = Snap(v);
        return Write(v);
    }

    /// <summary>Gives the tween a new end value; with <paramref name="snapStartValue"/> it restarts from the current value.</summary>
    public TweenerCore<T> ChangeEndValue(T newEndValue, bool snapStartValue = false)
    {
        endValue = newEndValue;
        // Marking the start as manual stops a later Startup from reading it again. If the read
        // fails, the old start stays.
        if (snapStartValue && Read(out var cur)) { startValue = cur; hasManualStart = true; }
        if (startupDone) changeValue = ComputeChange(startValue, endValue);
        return this;
    }

    public TweenerCore<T> ChangeStartValue(T newStartValue)
    {
        startValue = newStartValue;
        hasManualStart = true;
        if (startupDone) changeValue = ComputeChange(startValue, endValue);
        return this;
    }

    public TweenerCore<T> ChangeValues(T newStartValue, T newEndValue)
    {
        // The end goes first because ChangeStartValue computes the change from both values.
        endValue = newEndValue;
        return ChangeStartValue(newStartValue);
    }

    /// <summary>False once the property's owner has been destroyed.</summary>
    internal bool OwnerAlive => owner is not { IsDestroyed: true };
}

/// <summary>Tweens a number.</summary>
public sealed class FloatTweener : TweenerCore<float>
{
    internal override float Add(float a, float b) => a + b;
    internal override float Sub(float a, float b) => a - b;
    internal override float Scale(float a, float s) => a * s;
    internal override float Magnitude(float a) => MathF.Abs(a);
    /// <summary>
    /// MathF.Round takes halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    internal override float Snap(float v) => MathF.Round(v);

    /// <summary>
    /// A property this type does not handle gives false, just as a destroyed owner does, so Startup
    /// fails instead of starting from 0.
    /// </summary>
    internal override bool ReadProperty(out float value)
    {
        value = 0;
        if (!OwnerAlive) return false;
        switch (property)
        {
            case TweenProperty.GraphicAlpha: value = ((Graphic)owner!).color.a; return true;
            case TweenProperty.SpriteAlpha: value = ((SpriteRenderer)owner!).color.a; return true;
            case TweenProperty.MaterialAlpha: value = ((Material)owner!).color.a; return true;
            case TweenProperty.CanvasGroupAlpha: value = ((CanvasGroup)owner!).alpha; return true;
            case TweenProperty.CameraOrthoSize: value = ((Camera)owner!).orthographicSize; return true;
            default: return false;
        }
    }

    internal override bool WriteProperty(float value)
    {
        if (!OwnerAlive) return false;
        switch (property)
        {
            // Color is a struct, so alpha is changed in a copy that is then assigned back. Reading
            // it afresh keeps red, green and blue as other code last set them.
            case TweenProperty.GraphicAlpha: { var g = (Graphic)owner!; var c = g.color; c.a = value; g.color = c; return true; }
            case TweenProperty.SpriteAlpha: { var s = (SpriteRenderer)owner!; var c = s.color; c.a = value; s.color = c; return true; }
            case TweenProperty.MaterialAlpha: { var m = (Material)owner!; var c = m.color; c.a = value; m.color = c; return true; }
            case TweenProperty.CanvasGroupAlpha: ((CanvasGroup)owner!).alpha = value; return true;
            case TweenProperty.CameraOrthoSize: ((Camera)owner!).orthographicSize = value; return true;
            default: return false;
        }
    }
}

/// <summary>Tweens a 2-D vector.</summary>
public sealed class Vector2Tweener : TweenerCore<Vector2>
{
    internal override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    internal override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    internal override Vector2 Scale(Vector2 a, float s) => a * s;
    /// <summary>
    /// Straight-line length, so a speed-based move by (3, 4) at speed 2.5 lasts 2 seconds.
    /// </summary>
    internal override float Magnitude(Vector2 a) => a.Length();
    internal override Vector2 Snap(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>
    /// With current (1, 2), value (5, 6) and only X set, the result is (5, 2).
    /// </summary>
    internal override Vector2 Constrain(Vector2 current, Vector2 value, AxisConstraint axes) =>
        new((axes & AxisConstraint.X) != 0 ? value.X : current.X, (axes & AxisConstraint.Y) != 0 ? value.Y : current.Y);

    internal override bool ReadProperty(out Vector2 value)
    {
        value = default;
        if (!OwnerAlive) return false;
        switch (property)
        {
            case TweenProperty.AnchoredPosition: value = ((RectTransform)owner!).AnchoredPosition; return true;
            case TweenProperty.SizeDelta: value = ((RectTransform)owner!).SizeDelta; return true;
            default: return false;
        }
    }

    internal override bool WriteProperty(Vector2 value)
    {
        if (!OwnerAlive) return false;
        switch (property)
        {
            case TweenProperty.AnchoredPosition: ((RectTransform)owner!).AnchoredPosition = value; return true;
            case TweenProperty.SizeDelta: ((RectTransform)owner!).SizeDelta = value; return true;
            default: return false;
        }
    }
}

/// <summary>Tweens a 4-D vector.</summary>
public sealed class Vector4Tweener : TweenerCore<Vector4>
{
    internal override Vector4 Add(Vector4 a, Vector4 b) => a + b;
    internal override Vector4 Sub(Vector4 a, Vector4 b) => a - b;
    internal override Vector4 Scale(Vector4 a, float s) => a * s;
    internal override float Magnitude(Vector4 a) => a.Length();
    internal override Vector4 Snap(Vector4 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));

    internal override Vector4 Constrain(Vector4 c, Vector4 v, AxisConstraint a) => new(
        (a & AxisConstraint.X) != 0 ? v.X : c.X, (a & AxisConstraint.Y) != 0 ? v.Y : c.Y,
        (a & AxisConstraint.Z) != 0 ? v.Z : c.Z, (a & AxisConstraint.W) != 0 ? v.W : c.W);

    /// <summary>
    /// This type serves no engine property, so it works only as Custom, where Read and Write use
    /// the delegates and never get here.
    /// </summary>
    internal override bool ReadProperty(out Vector4 value) { value = default; return false; }
    internal override bool WriteProperty(Vector4 value) => false;
}

/// <summary>Tweens a colour (all four channels, or only alpha for fades through a colour).</summary>
public sealed class ColorTweener : TweenerCore<Color>
{
    internal bool alphaOnly;

    /// <summary>
    /// Without this, a reused tweener that last ran a fade would leave red, green and blue
    /// unchanged in its next colour tween.
    /// </summary>
    internal override void Reset() { base.Reset(); alphaOnly = false; }

    internal override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    internal override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    internal override Color Scale(Color a, float s) => new(a.r * s, a.g * s, a.b * s, a.a * s);
    internal override float Magnitude(Color a) => MathF.Sqrt(a.r * a.r + a.g * a.g + a.b * a.b + a.a * a.a);

    internal override Color ComputeChange(Color start, Color end)
    {
        // Zero change holds red, green and blue at the start colour, whatever the end colour
        // contains. From alpha 1 to 0.25 the change is (0, 0, 0, -0.75).
        if (alphaOnly) return new Color(0, 0, 0, end.a - start.a);
        return Sub(end, start);
    }

    internal override bool ReadProperty(out Color value)
    {
        value = default;
        if (!OwnerAlive) return false;
        switch (property)
        {
            case TweenProperty.GraphicColor: value = ((Graphic)owner!).color; return true;
            case TweenProperty.SpriteColor: value = ((SpriteRenderer)owner!).color; return true;
            case TweenProperty.MaterialColor: value = ((Material)owner!).color; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Writes all four channels even when alphaOnly is set, so colour changes made elsewhere during
    /// the tween are overwritten, unlike with the alpha properties of FloatTweener.
    /// </summary>
    internal override bool WriteProperty(Color value)
    {
        if (!OwnerAlive) return false;
        switch (property)
        {
            case TweenProperty.GraphicColor: ((Graphic)owner!).color = value; return true;
            case TweenProperty.SpriteColor: ((SpriteRenderer)owner!).color = value; return true;
            case TweenProperty.MaterialColor: ((Material)owner!).color = value; return true;
            default: return false;
        }
    }
}
