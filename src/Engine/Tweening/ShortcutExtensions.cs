/*
 * Builds tweens for engine objects and hands each one back, so the caller can add settings before
 * it runs. The property shortcuts go through four private helpers, one for each value type, which
 * take a tween from Tweens, bind it to an owner, a property, an end value and a duration, and
 * return it; punches, shakes, paths and rotations then add their own data on top. The class holds
 * no state: timing, loops and callbacks live in Tween, whose GotoFull calls Startup on the first
 * move to read the start values. A tween can therefore be created well before it moves and still
 * start from where the target is then. The methods at the end go the other way and find existing
 * tweens by their target.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of engine objects' values: transform moves, scales, rotations, punches, shakes and paths;
/// colours and fades of UI graphics, sprites and materials; canvas group fades; text typing; camera
/// size; rectangle anchored position and size. Each tween's target is the object, so destroying it
/// kills the tween and <see cref="Tweens.Kill(object, bool)"/> finds it.
/// </summary>
public static class ShortcutExtensions
{
    /// <summary>
    /// The axis constraint tells the tweener which components of the end value count; None, the
    /// default, leaves the tween unlimited. Punch, shake and path callers pass a zero vector as the
    /// end and describe the motion with a second call on the returned tween.
    /// </summary>
    private static Vector3Tweener V3(EngineObject owner, TweenProperty p, Vector3 end, float duration, bool snapping, AxisConstraint axes = AxisConstraint.None)
    {
        var t = Tweens.Create<Vector3Tweener>();
        t.SetupProperty(owner, p, end, duration);
        // Both fields are written on every call, even with their defaults, so they never depend on
        // what the tween object held before.
        t.snapping = snapping;
        t.axisConstraint = axes;
        return t;
    }

    /// <summary>
    /// A duration of zero or less is accepted here: Tween.GotoFull then counts the tween as
    /// complete on its first move instead of dividing by the duration.
    /// </summary>
    private static FloatTweener F(EngineObject owner, TweenProperty p, float end, float duration)
    {
        var t = Tweens.Create<FloatTweener>();
        t.SetupProperty(owner, p, end, duration);
        return t;
    }

    private static ColorTweener C(EngineObject owner, TweenProperty p, Color end, float duration)
    {
        var t = Tweens.Create<ColorTweener>();
        t.SetupProperty(owner, p, end, duration);
        return t;
    }

    /// <summary>
    /// The two-component counterpart of V3, used for rectangles. Only the X and Y constraints have
    /// a component to act on here.
    /// </summary>
    private static Vector2Tweener V2(EngineObject owner, TweenProperty p, Vector2 end, float duration, bool snapping, AxisConstraint axes = AxisConstraint.None)
    {
        var t = Tweens.Create<Vector2Tweener>();
        t.SetupProperty(owner, p, end, duration);
        t.snapping = snapping;
        t.axisConstraint = axes;
        return t;
    }

    // ---- Transform: moves ----

    public static Vector3Tweener DOMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.Position, endValue, duration, snapping);
    /// <summary>
    /// The zeros for y and z are fillers, not destinations. DOMoveX(5, 1) passes (5, 0, 0) with the
    /// X constraint, so only x heads for its end value; without the constraint the target would
    /// also travel to y = 0 and z = 0.
    /// </summary>
    public static Vector3Tweener DOMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.Position, new Vector3(endValue, 0, 0), duration, snapping, AxisConstraint.X);
    public static Vector3Tweener DOMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.Position, new Vector3(0, endValue, 0), duration, snapping, AxisConstraint.Y);
    public static Vector3Tweener DOMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.Position, new Vector3(0, 0, endValue), duration, snapping, AxisConstraint.Z);

    /// <summary>
    /// Drives the position relative to the parent, where DOMove drives the world position. The two
    /// differ as soon as the parent is moved, turned or scaled.
    /// </summary>
    public static Vector3Tweener DOLocalMove(this Transform target, Vector3 endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.LocalPosition, endValue, duration, snapping);
    public static Vector3Tweener DOLocalMoveX(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.LocalPosition, new Vector3(endValue, 0, 0), duration, snapping, AxisConstraint.X);
    public static Vector3Tweener DOLocalMoveY(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.LocalPosition, new Vector3(0, endValue, 0), duration, snapping, AxisConstraint.Y);
    public static Vector3Tweener DOLocalMoveZ(this Transform target, float endValue, float duration, bool snapping = false) =>
        V3(target, TweenProperty.LocalPosition, new Vector3(0, 0, endValue), duration, snapping, AxisConstraint.Z);

    // ---- Transform: scale ----

    public static Vector3Tweener DOScale(this Transform target, Vector3 endValue, float duration) =>
        V3(target, TweenProperty.Scale, endValue, duration, false);
    /// <summary>
    /// Spreads one number over the three axes, so 2 becomes (2, 2, 2). It is an end value and not a
    /// factor: a target at (1, 3, 1) also ends at (2, 2, 2) and loses its proportions, unless the
    /// tween is made relative.
    /// </summary>
    public static Vector3Tweener DOScale(this Transform target, float endValue, float duration) =>
        V3(target, TweenProperty.Scale, new Vector3(endValue), duration, false);
    public static Vector3Tweener DOScaleX(this Transform target, float endValue, float duration) =>
        V3(target, TweenProperty.Scale, new Vector3(endValue, 0, 0), duration, false, AxisConstraint.X);
    public static Vector3Tweener DOScaleY(this Transform target, float endValue, float duration) =>
        V3(target, TweenProperty.Scale, new Vector3(0, endValue, 0), duration, false, AxisConstraint.Y);
    public static Vector3Tweener DOScaleZ(this Transform target, float endValue, float duration) =>
        V3(target, TweenProperty.Scale, new Vector3(0, 0, endValue), duration, false, AxisConstraint.Z);

    // ---- Transform: rotation (Euler angles in degrees) ----

    public static Vector3Tweener DORotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Only LocalAxisAdd works on the local angles, since it turns about the object's own axes;
        // the other three modes work on the world angles.
        var t = V3(target, mode == RotateMode.LocalAxisAdd ? TweenProperty.LocalEulerAngles : TweenProperty.EulerAngles, endValue, duration, false);
        t.mode = Vector3Tweener.Mode.Rotation;
        t.rotateMode = mode;
        // The add modes give a change and not a destination, so the tween must be relative. With
        // WorldAxisAdd, a start of 30 degrees about y and an end value of 90 leads to 120; without
        // the flag, 90 would be taken as the end angle.
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) t.isRelative = true;
        return t;
    }

    public static Vector3Tweener DOLocalRotate(this Transform target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // The local angles are used in every mode here, WorldAxisAdd included, unlike in DORotate.
        // The mode still reaches the tweener through rotateMode.
        var t = V3(target, TweenProperty.LocalEulerAngles, endValue, duration, false);
        t.mode = Vector3Tweener.Mode.Rotation;
        t.rotateMode = mode;
        if (mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) t.isRelative = true;
        return t;
    }

    // ---- Transform: punches and shakes ----

    public static Vector3Tweener DOPunchPosition(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false)
    {
        // The local position is punched, so a parent that moves meanwhile still carries the target
        // along.
        var t = V3(target, TweenProperty.LocalPosition, Vector3.Zero, duration, snapping);
        t.SetPunch(punch, vibrato, elasticity);
        return t;
    }

    public static Vector3Tweener DOPunchScale(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = V3(target, TweenProperty.Scale, Vector3.Zero, duration, false);
        t.SetPunch(punch, vibrato, elasticity);
        return t;
    }

    public static Vector3Tweener DOPunchRotation(this Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        var t = V3(target, TweenProperty.LocalEulerAngles, Vector3.Zero, duration, false);
        t.SetPunch(punch, vibrato, elasticity);
        return t;
    }

    /// <summary>
    /// Spreads the strength over x and y and leaves z at 0, so the default of 1 becomes (1, 1, 0).
    /// To shake in depth as well, call the overload that takes a vector.
    /// </summary>
    public static Vector3Tweener DOShakePosition(this Transform target, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true) =>
        DOShakePosition(target, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping, fadeOut);

    public static Vector3Tweener DOShakePosition(this Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var t = V3(target, TweenProperty.LocalPosition, Vector3.Zero, duration, snapping);
        t.SetShake(strength, vibrato, randomness, fadeOut);
        return t;
    }

    public static Vector3Tweener DOShakeRotation(this Transform target, float duration, float strength = 90, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = V3(target, TweenProperty.LocalEulerAngles, Vector3.Zero, duration, false);
        // The strength goes to z alone, so the default of 90 becomes (0, 0, 90) and the target
        // rocks in the x-y plane without tilting out of it.
        t.SetShake(new Vector3(0, 0, strength), vibrato, randomness, fadeOut);
        return t;
    }

    public static Vector3Tweener DOShakeScale(this Transform target, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool fadeOut = true)
    {
        var t = V3(target, TweenProperty.Scale, Vector3.Zero, duration, false);
        // As with positions, z gets no strength, so the depth scale is not shaken.
        t.SetShake(new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
        return t;
    }

    // ---- Transform: paths ----

    /// <summary>Moves through <paramref name="path"/> (world positions) at even speed, from the current position.</summary>
    public static Vector3Tweener DOPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore)
    {
        var t = V3(target, TweenProperty.Position, Vector3.Zero, duration, false);
        // The tween gets its own copy of the waypoints, so the caller may change or reuse the
        // array while the tween runs. A null path becomes an empty array, because Clone on null
        // would throw. The last argument says whether the points are local; it must agree with the
        // property chosen above.
        t.SetPath((Vector3[])(path ?? Array.Empty<Vector3>()).Clone(), pathType, pathMode, false);
        return t;
    }

    /// <summary>As <see cref="DOPath"/> with local positions.</summary>
    public static Vector3Tweener DOLocalPath(this Transform target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Ignore)
    {
        var t = V3(target, TweenProperty.LocalPosition, Vector3.Zero, duration, false);
        t.SetPath((Vector3[])(path ?? Array.Empty<Vector3>()).Clone(), pathType, pathMode, true);
        return t;
    }

    // ---- Colours and fades ----

    public static ColorTweener DOColor(this Graphic target, Color endValue, float duration) => C(target, TweenProperty.GraphicColor, endValue, duration);
    /// <summary>
    /// Fades use an alpha property of their own with a float tween, so the end value carries no
    /// red, green or blue. A fade and a DOColor on the same object are two separate tweens.
    /// </summary>
    public static FloatTweener DOFade(this Graphic target, float endValue, float duration) => F(target, TweenProperty.GraphicAlpha, endValue, duration);
    public static ColorTweener DOColor(this SpriteRenderer target, Color endValue, float duration) => C(target, TweenProperty.SpriteColor, endValue, duration);
    public static FloatTweener DOFade(this SpriteRenderer target, float endValue, float duration) => F(target, TweenProperty.SpriteAlpha, endValue, duration);
    public static ColorTweener DOColor(this Material target, Color endValue, float duration) => C(target, TweenProperty.MaterialColor, endValue, duration);
    public static FloatTweener DOFade(this Material target, float endValue, float duration) => F(target, TweenProperty.MaterialAlpha, endValue, duration);
    public static FloatTweener DOFade(this CanvasGroup target, float endValue, float duration) => F(target, TweenProperty.CanvasGroupAlpha, endValue, duration);

    // ---- Text ----

    /// <summary>
    /// Types <paramref name="endValue"/> in over the current text. With rich text, tags are copied whole
    /// and do not count as letters; a scramble mode fills the letters not reached yet with random characters.
    /// </summary>
    public static StringTweener DOText(this UI.Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        var t = Tweens.Create<StringTweener>();
        // This tween is set up field by field, as it has no TweenProperty. The object is stored
        // twice: text is the typed reference, while target is what Tween checks for destruction
        // and what kills by target look for.
        t.text = target;
        t.target = target;
        // A null text counts as empty, so the tweener always has a string to work towards.
        t.endValue = endValue ?? "";
        t.duration = duration;
        t.richText = richTextEnabled;
        t.scrambleMode = scrambleMode;
        t.scrambleChars = scrambleChars;
        // Seeds the random scramble characters from the system's millisecond counter. Tweens
        // created within the same tick get the same seed.
        t.seed = (uint)Environment.TickCount;
        // Replaces the library's default ease, so that letters appear at an even pace. An ease set
        // later on the returned tween takes its place.
        t.easeType = Ease.Linear;
        return t;
    }

    // ---- Camera ----

    public static FloatTweener DOOrthoSize(this Camera target, float endValue, float duration) => F(target, TweenProperty.CameraOrthoSize, endValue, duration);

    // ---- Rectangles ----

    public static Vector2Tweener DOAnchorPos(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        V2(target, TweenProperty.AnchoredPosition, endValue, duration, snapping);
    /// <summary>
    /// As with DOMoveX, the 0 for y is a filler which the X constraint keeps out of the tween.
    /// </summary>
    public static Vector2Tweener DOAnchorPosX(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        V2(target, TweenProperty.AnchoredPosition, new Vector2(endValue, 0), duration, snapping, AxisConstraint.X);
    public static Vector2Tweener DOAnchorPosY(this RectTransform target, float endValue, float duration, bool snapping = false) =>
        V2(target, TweenProperty.AnchoredPosition, new Vector2(0, endValue), duration, snapping, AxisConstraint.Y);
    public static Vector2Tweener DOSizeDelta(this RectTransform target, Vector2 endValue, float duration, bool snapping = false) =>
        V2(target, TweenProperty.SizeDelta, endValue, duration, snapping);

    public static Vector3Tweener DOPunchAnchorPos(this RectTransform target, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1, bool snapping = false)
    {
        // A punch is a feature of the three-component tweener, so the rectangle is driven through
        // AnchoredPosition3 instead of the property DOAnchorPos uses. The punch gets z = 0: (5,
        // 10) becomes (5, 10, 0).
        var t = V3(target, TweenProperty.AnchoredPosition3, Vector3.Zero, duration, snapping);
        t.SetPunch(new Vector3(punch, 0), vibrato, elasticity);
        return t;
    }

    public static Vector3Tweener DOShakeAnchorPos(this RectTransform target, float duration, float strength = 100, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        var t = V3(target, TweenProperty.AnchoredPosition3, Vector3.Zero, duration, snapping);
        // Shakes x and y equally and gives z no strength; the default of 100 becomes (100, 100,
        // 0).
        t.SetShake(new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);
        return t;
    }

    // ---- Kills and completes by target ----

    /// <summary>Kills the tweens whose target is this object (completing them first when asked); returns how many.</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);
    /// <summary>
    /// Tweens are matched by the material object itself, so this reaches every colour or fade tween
    /// on it, whichever renderer or graphic shows the material.
    /// </summary>
    public static int DOKill(this Material target, bool complete = false) => Tweens.Kill(target, complete);
    /// <summary>
    /// This and the controls below select by target as well. The target is the component the tween
    /// was created on, so a move made on a Transform is reached through that Transform, not through
    /// a sprite renderer beside it.
    /// </summary>
    public static int DOComplete(this Component target) => Tweens.Complete(target);
    public static int DOPause(this Component target) => Tweens.Pause(target);
    public static int DOPlay(this Component target) => Tweens.Play(target);
    public static int DORestart(this Component target) => Tweens.Restart(target);
    public static int DORewind(this Component target) => Tweens.Rewind(target);
}
