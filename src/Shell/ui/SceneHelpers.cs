/*
 * Extension methods that let screen scripts read and change scene objects, transforms, images,
 * texts, rectangles, buttons and video players without null checks of their own. Most SceneObject
 * overloads only check the receiver and pass on to the Transform overload of the same name, where
 * the work is done; lookups by child name end in TransformEx.Get. HelperChecks decides how a bad
 * receiver is met: Absent makes a helper return quietly, while Require marks a receiver the helper
 * cannot do without. The same operation can differ between receiver types in this, so check which
 * of the two a method uses before moving a call from one type to another. The helpers keep no
 * state.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.Video;
using Moonshell.UI;

// Helpers that shorten the screen scripts' common chores. An absent or destroyed receiver makes a
// helper do nothing (number getters give 0, object getters null) unless it says it needs one.

public static partial class SceneObjectEx
{
    /// <summary>
    /// The base of the by-name access on scene objects; an empty name is caught one level down, in
    /// TransformEx.Get.
    /// </summary>
    public static Transform? Get(this SceneObject? go, string name) => HelperChecks.Absent(go) ? null : go!.Transform.Get(name);

    /// <summary>
    /// This and the getters below go through Child&lt;T&gt; and look at the named child, not at the
    /// receiver itself. Null can mean an absent receiver, no such child, or a child without the
    /// component; the caller cannot tell which.
    /// </summary>
    public static Text? GetTextComponent(this SceneObject? go, string name) => Child<Text>(go, name);
    public static Image? GetImageComponent(this SceneObject? go, string name) => Child<Image>(go, name);
    public static RawImage? GetRawImageComponent(this SceneObject? go, string name) => Child<RawImage>(go, name);
    public static Button? GetButtonComponent(this SceneObject? go, string name) => Child<Button>(go, name);
    public static ScrollRect? GetScrollRectComponent(this SceneObject? go, string name) => Child<ScrollRect>(go, name);
    public static Toggle? GetToggleComponent(this SceneObject? go, string name) => Child<Toggle>(go, name);
    public static Slider? GetSliderComponent(this SceneObject? go, string name) => Child<Slider>(go, name);
    /// <summary>
    /// A cast instead of a component lookup, because the rectangle is the child's Transform itself.
    /// A child with a plain Transform gives null.
    /// </summary>
    public static RectTransform? GetRectTransformComponent(this SceneObject? go, string name) => go.Get(name) as RectTransform;
    public static CanvasGroup? GetCanvasGroupComponent(this SceneObject? go, string name) => Child<CanvasGroup>(go, name);
    public static InputField? GetInputFieldComponent(this SceneObject? go, string name) => Child<InputField>(go, name);
    public static VideoPlayer? GetVideoComponent(this SceneObject? go, string name) => Child<VideoPlayer>(go, name);
    /// <summary>
    /// The name argument sets this apart from the object's own GetComponent&lt;T&gt;(), which looks
    /// at the object and not at a child.
    /// </summary>
    public static T? GetComponent<T>(this SceneObject? go, string name) where T : class => Child<T>(go, name);

    private static T? Child<T>(SceneObject? go, string name) where T : class => HelperChecks.Absent(go) ? null : go!.Transform.GetComponent<T>(name);

    /// <summary>
    /// Returns the new copy, not the child passed in; see the Transform overload.
    /// </summary>
    public static SceneObject? AddChild(this SceneObject? go, SceneObject? child) => HelperChecks.Absent(go) ? null : go!.Transform.AddChild(child);

    public static void SetVisible(this SceneObject? go, bool visible) => HelperChecks.SetActive(go, visible);

    /// <summary>
    /// Switches the whole parent, so the siblings of this object appear or vanish with it. An
    /// object at the root has no parent, and null is passed on to SetActive.
    /// </summary>
    public static void SetParentVisible(this SceneObject? go, bool visible)
    {
        if (!HelperChecks.Absent(go)) HelperChecks.SetActive(go!.Transform.Parent?.SceneObject, visible);
    }

    /// <summary>
    /// The component alone decides: its owner is switched, and go is not read, so an absent
    /// receiver does not stop the call.
    /// </summary>
    public static void SetComponentObjectActive(this SceneObject? go, Component? component, bool v)
    {
        if (!HelperChecks.Absent(component)) HelperChecks.SetActive(component!.SceneObject, v);
    }

    /// <summary>
    /// From here to ClearChildren the methods guard the receiver and forward. Where there is a
    /// local flag, true means relative to the parent and false means world space.
    /// </summary>
    public static void SetPosition(this SceneObject? go, float x, float y, float z, bool local) { if (!HelperChecks.Absent(go)) go!.Transform.SetPosition(x, y, z, local); }
    public static void SetPositionX(this SceneObject? go, float value, bool local) { if (!HelperChecks.Absent(go)) go!.Transform.SetPositionX(value, local); }
    public static void SetPositionY(this SceneObject? go, float value, bool local) { if (!HelperChecks.Absent(go)) go!.Transform.SetPositionY(value, local); }
    /// <summary>
    /// A result of 0 may be a true coordinate or an absent object; check the object first where the
    /// difference matters.
    /// </summary>
    public static float GetPositionX(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetPositionX(local);
    public static float GetPositionY(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetPositionY(local);
    public static float GetPositionZ(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetPositionZ(local);
    public static void SetScale(this SceneObject? go, float x, float y, float z) { if (!HelperChecks.Absent(go)) go!.Transform.SetScale(x, y, z); }
    public static void SetRotation(this SceneObject? go, float x, float y, float z, bool local) { if (!HelperChecks.Absent(go)) go!.Transform.SetRotation(x, y, z, local); }
    public static float GetRotationX(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetRotationX(local);
    public static float GetRotationY(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetRotationY(local);
    public static float GetRotationZ(this SceneObject? go, bool local) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetRotationZ(local);
    public static void SetSize(this SceneObject? go, float width, float height) { if (!HelperChecks.Absent(go)) go!.Transform.SetSize(width, height); }
    public static void SetSizeX(this SceneObject? go, float x) { if (!HelperChecks.Absent(go)) go!.Transform.SetSizeX(x); }
    public static void SetSizeY(this SceneObject? go, float y) { if (!HelperChecks.Absent(go)) go!.Transform.SetSizeY(y); }
    /// <summary>
    /// Gives 0 as well for an object whose transform is not a RectTransform.
    /// </summary>
    public static float GetSizeDeltaX(this SceneObject? go) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetSizeDeltaX();
    public static float GetSizeDeltaY(this SceneObject? go) => HelperChecks.Absent(go) ? 0 : go!.Transform.GetSizeDeltaY();
    public static void LerpToTargetPos(this SceneObject? go, Vector3 targetPos, float speed) { if (!HelperChecks.Absent(go)) go!.Transform.LerpToTargetPos(targetPos, speed); }
    public static void ClearChildren(this SceneObject? go) { if (!HelperChecks.Absent(go)) go!.Transform.ClearChildren(); }

    /// <summary>Destroys the object (at the end of the frame).</summary>
    public static void Release(this SceneObject? go)
    {
        if (!HelperChecks.Absent(go)) EngineObject.Destroy(go);
    }

    /// <summary>Re-parents the object, keeping its world placement.</summary>
    public static void SetParent(this SceneObject? go, SceneObject? parent) =>
        HelperChecks.Require(go, "scene object").Transform.SetParent(HelperChecks.Absent(parent) ? null : parent!.Transform, true);

    /// <summary>
    /// An absent parent moves the object to the top level instead of being ignored. The final true
    /// keeps the world placement, as in the overload above.
    /// </summary>
    public static void SetParent(this SceneObject? go, Transform? parent) =>
        HelperChecks.Require(go, "scene object").Transform.SetParent(HelperChecks.Absent(parent) ? null : parent, true);

    /// <summary>
    /// The object is required, but its Button is not: without one, the Transform overload adds
    /// nothing and reports nothing.
    /// </summary>
    public static void AddButtonListener(this SceneObject? go, Action call) =>
        HelperChecks.Require(go, "scene object").Transform.AddButtonListener(call);

    /// <summary>
    /// Puts the listener on the Button of the named child; a missing child or button is passed over
    /// in silence.
    /// </summary>
    public static void AddButtonListener(this SceneObject? go, string name, Action call) =>
        HelperChecks.Require(go, "scene object").Transform.AddButtonListener(name, call);

    /// <summary>
    /// The object may have no Image: ResetSize is an extension method that accepts null and then
    /// does nothing.
    /// </summary>
    public static void ImageSize(this SceneObject? go) { if (!HelperChecks.Absent(go)) go!.GetComponent<Image>().ResetSize(); }

    public static void LoadSprite(this SceneObject? go, string resPath) { }

    /// <summary>
    /// Needs the object itself, yet a missing child or one without a Text is skipped without
    /// notice.
    /// </summary>
    public static void SetTextColor(this SceneObject? go, string name, float r, float g, float b, float a) =>
        HelperChecks.Require(go, "scene object").Transform.SetTextColor(name, r, g, b, a);

    public static void SetTextColor(this SceneObject? go, float r, float g, float b, float a) =>
        HelperChecks.Require(go, "scene object").Transform.SetTextColor(r, g, b, a);

    /// <summary>
    /// The list samples call this from their render callbacks to fill the label of an item. A
    /// misspelt child name changes nothing and raises no error.
    /// </summary>
    public static void SetText(this SceneObject? go, string name, string? str) => HelperChecks.Require(go, "scene object").Transform.SetText(name, str);

    /// <summary>
    /// Writes to the Text on the object itself, not on a child.
    /// </summary>
    public static void SetText(this SceneObject? go, string? str) => HelperChecks.Require(go, "scene object").Transform.SetText(str);

    /// <summary>
    /// Two different answers for nothing to measure: 0 when the object is absent, but −1 when the
    /// object is there without a Text, since TextEx.GetTextX then receives null.
    /// </summary>
    public static float GetTextX(this SceneObject? go) => HelperChecks.Absent(go) ? 0 : go!.GetComponent<Text>().GetTextX();
    public static float GetTextY(this SceneObject? go) => HelperChecks.Absent(go) ? 0 : go!.GetComponent<Text>().GetTextY();
}

public static partial class TransformEx
{
    /// <summary>
    /// Lookups by child name end here. An empty name gives null before Find is called, so it cannot
    /// be taken for the transform itself.
    /// </summary>
    public static Transform? Get(this Transform? t, string name) => HelperChecks.Absent(t) || string.IsNullOrEmpty(name) ? null : t!.Find(name);

    /// <summary>
    /// These getters need no check of their own, since GetComponent&lt;T&gt; and Get below accept a
    /// null receiver.
    /// </summary>
    public static Text? GetTextComponent(this Transform? t, string name) => t.GetComponent<Text>(name);
    public static Image? GetImageComponent(this Transform? t, string name) => t.GetComponent<Image>(name);
    public static Button? GetButtonComponent(this Transform? t, string name) => t.GetComponent<Button>(name);
    public static ScrollRect? GetScrollRectComponent(this Transform? t, string name) => t.GetComponent<ScrollRect>(name);
    public static Toggle? GetToggleComponent(this Transform? t, string name) => t.GetComponent<Toggle>(name);
    public static Slider? GetSliderComponent(this Transform? t, string name) => t.GetComponent<Slider>(name);
    public static RectTransform? GetRectTransformComponent(this Transform? t, string name) => t.Get(name) as RectTransform;
    public static CanvasGroup? GetCanvasGroupComponent(this Transform? t, string name) => t.GetComponent<CanvasGroup>(name);
    public static InputField? GetInputFieldComponent(this Transform? t, string name) => t.GetComponent<InputField>(name);
    public static VideoPlayer? GetVideoComponent(this Transform? t, string name) => t.GetComponent<VideoPlayer>(name);

    /// <summary>
    /// Two steps: find the child, then ask its object for T. The constraint is only class, so an
    /// interface can be asked for as well as a component type.
    /// </summary>
    public static T? GetComponent<T>(this Transform? t, string name) where T : class
    {
        var child = t.Get(name);
        return child is null ? null : child.SceneObject.GetComponent<T>();
    }

    /// <summary>The object's component of type T, added when missing.</summary>
    public static T? GetOrAdd<T>(this Transform? t, SceneObject? go) where T : Component, new()
    {
        // Only go counts here; the receiver t is not read and may be null.
        if (HelperChecks.Absent(go)) return null;
        // Adds only when the lookup finds nothing, so a second call returns the component of the
        // first one instead of stacking another.
        return go!.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Instantiates the template <paramref name="child"/> under the receiver.</summary>
    public static SceneObject? AddChild(this Transform? t, SceneObject? child)
    {
        // Both the new parent and the template must be alive; otherwise nothing is created and the
        // caller gets null.
        if (HelperChecks.Absent(t) || HelperChecks.Absent(child)) return null;
        return SceneObject.Instantiate(child!, t, false);
    }

    public static void SetVisible(this Transform? t, bool visible) { if (!HelperChecks.Absent(t)) HelperChecks.SetActive(t!.SceneObject, visible); }

    /// <summary>
    /// A top-level transform has no parent, so SetActive receives null for it.
    /// </summary>
    public static void SetParentVisible(this Transform? t, bool visible) { if (!HelperChecks.Absent(t)) HelperChecks.SetActive(t!.Parent?.SceneObject, visible); }

    /// <summary>
    /// Replaces all three coordinates at once; use the per-axis setters to keep the others.
    /// </summary>
    public static void SetPosition(this Transform? t, float x, float y, float z, bool local)
    {
        if (HelperChecks.Absent(t)) return;
        if (local) t!.LocalPosition = new Vector3(x, y, z);
        else t!.Position = new Vector3(x, y, z);
    }

    /// <summary>
    /// Changes one coordinate and keeps the other two. Axis 0 is X, 1 is Y and any other number is
    /// Z. For a position of (1, 2, 3), axis 1 and value 9 give (1, 9, 3).
    /// </summary>
    private static void SetAxis(Transform? t, int axis, float value, bool local)
    {
        if (HelperChecks.Absent(t)) return;
        var p = local ? t!.LocalPosition : t!.Position;
        if (axis == 0) p.X = value; else if (axis == 1) p.Y = value; else p.Z = value;
        // The vector is a copy, so it has to be assigned back, and to the same space it was read
        // from; mixing local and world would move the object on the other axes too.
        if (local) t.LocalPosition = p; else t.Position = p;
    }

    public static void SetPositionX(this Transform? t, float value, bool local) => SetAxis(t, 0, value, local);
    public static void SetPositionY(this Transform? t, float value, bool local) => SetAxis(t, 1, value, local);
    public static void SetPositionZ(this Transform? t, float z, bool local) => SetAxis(t, 2, z, local);

    /// <summary>
    /// Zero for an absent transform, which is how the three getters below come to return 0.
    /// </summary>
    private static Vector3 Pos(Transform? t, bool local) => HelperChecks.Absent(t) ? Vector3.Zero : local ? t!.LocalPosition : t!.Position;
    public static float GetPositionX(this Transform? t, bool local) => Pos(t, local).X;
    public static float GetPositionY(this Transform? t, bool local) => Pos(t, local).Y;
    public static float GetPositionZ(this Transform? t, bool local) => Pos(t, local).Z;

    /// <summary>Local scale, written only when it differs.</summary>
    public static void SetScale(this Transform? t, float x, float y, float z)
    {
        if (HelperChecks.Absent(t)) return;
        var s = new Vector3(x, y, z);
        // The comparison is exact, so even a tiny difference is written.
        if (t!.LocalScale != s) t.LocalScale = s;
    }

    /// <summary>
    /// The scale counterpart of SetAxis, on local scale only: reads the vector, replaces one part
    /// and writes it back if that changed anything. Axis numbers are the same.
    /// </summary>
    private static void SetScaleAxis(Transform? t, int axis, float v)
    {
        if (HelperChecks.Absent(t)) return;
        var s = t!.LocalScale;
        if (axis == 0) s.X = v; else if (axis == 1) s.Y = v; else s.Z = v;
        if (t.LocalScale != s) t.LocalScale = s;
    }

    public static void SetScaleX(this Transform? t, float value) => SetScaleAxis(t, 0, value);
    public static void SetScaleY(this Transform? t, float value) => SetScaleAxis(t, 1, value);
    public static void SetScaleZ(this Transform? t, float value) => SetScaleAxis(t, 2, value);
    /// <summary>
    /// An absent transform reads as 0 here, not as the neutral scale 1, so a product or quotient
    /// built on it needs its own check.
    /// </summary>
    public static float GetScaleX(this Transform? t) => HelperChecks.Absent(t) ? 0 : t!.LocalScale.X;
    public static float GetScaleY(this Transform? t) => HelperChecks.Absent(t) ? 0 : t!.LocalScale.Y;
    public static float GetScaleZ(this Transform? t) => HelperChecks.Absent(t) ? 0 : t!.LocalScale.Z;

    /// <summary>
    /// Sets all three Euler angles together, relative to the parent when local is true and in world
    /// space otherwise.
    /// </summary>
    public static void SetRotation(this Transform? t, float x, float y, float z, bool local)
    {
        if (HelperChecks.Absent(t)) return;
        if (local) t!.LocalEulerAngles = new Vector3(x, y, z);
        else t!.EulerAngles = new Vector3(x, y, z);
    }

    /// <summary>
    /// Shared by the three rotation getters, and zero when the transform is absent.
    /// </summary>
    private static Vector3 Euler(Transform? t, bool local) => HelperChecks.Absent(t) ? Vector3.Zero : local ? t!.LocalEulerAngles : t!.EulerAngles;
    public static float GetRotationX(this Transform? t, bool local) => Euler(t, local).X;
    public static float GetRotationY(this Transform? t, bool local) => Euler(t, local).Y;
    public static float GetRotationZ(this Transform? t, bool local) => Euler(t, local).Z;

    /// <summary>
    /// The cast gives null for a plain Transform, and that null goes on to SetSizeDelta in place of
    /// a rectangle.
    /// </summary>
    public static void SetSize(this Transform? t, float width, float height) => HelperChecks.SetSizeDelta(t as RectTransform, width, height);
    /// <summary>
    /// Null stands for the side that is not being set, here the height.
    /// </summary>
    public static void SetSizeX(this Transform? t, float x) => HelperChecks.SetSizeDelta(t as RectTransform, x, null);
    public static void SetSizeY(this Transform? t, float y) => HelperChecks.SetSizeDelta(t as RectTransform, null, y);
    /// <summary>
    /// The pattern rules out null and plain transforms, and the second test rules out a destroyed
    /// rectangle. The value is SizeDelta, which equals the real width only while the anchors are
    /// not spread apart horizontally.
    /// </summary>
    public static float GetSizeDeltaX(this Transform? t) => t is RectTransform rt && !rt.IsDestroyed ? rt.SizeDelta.X : 0;
    public static float GetSizeDeltaY(this Transform? t) => t is RectTransform rt && !rt.IsDestroyed ? rt.SizeDelta.Y : 0;

    /// <summary>Moves the world position by speed × (target − position), speed limited to [0, 1].</summary>
    public static void LerpToTargetPos(this Transform? t, Vector3 targetPos, float speed)
    {
        if (HelperChecks.Absent(t)) return;
        // The speed is a share of the remaining way per call, with no frame time in it. At 0.25 an
        // object at 0 heading for 10 goes to 2.5, then to 4.375, so repeated calls slow down as
        // they near the target.
        float s = Math.Clamp(speed, 0, 1);
        if (s == 0) return;
        // At full speed the target is assigned directly, which lands on it exactly, free of
        // rounding from the interpolation.
        t!.Position = s == 1 ? targetPos : Vector3.Lerp(t.Position, targetPos, s);
    }

    /// <summary>Destroys every child object; the engine removes them at the end of the frame.</summary>
    public static void ClearChildren(this Transform? t)
    {
        if (HelperChecks.Absent(t)) return;
        // Counts down so that the indices still to come stay valid even if a child leaves the list
        // during the loop. As removal waits for the end of the frame, do not rely on ChildCount
        // being 0 right after this call.
        for (int i = t!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Unlike the SceneObject overload, an absent transform is ignored here rather than required.
    /// </summary>
    public static void AddButtonListener(this Transform? t, Action call)
    {
        if (HelperChecks.Absent(t)) return;
        t!.SceneObject.GetComponent<Button>()?.onClick.AddListener(call);
    }

    /// <summary>
    /// An absent transform, a missing child and a child without a Button all end as null from
    /// GetComponent, and then no listener is added.
    /// </summary>
    public static void AddButtonListener(this Transform? t, string name, Action call) => t.GetComponent<Button>(name)?.onClick.AddListener(call);

    public static void ImageSize(this Transform? t) { if (!HelperChecks.Absent(t)) t!.SceneObject.GetComponent<Image>().ResetSize(); }

    public static void LoadSprite(this Transform? t, string resPath) { }

    public static void SetTextColor(this Transform? t, string name, float r, float g, float b, float a)
    {
        // Checked explicitly because the lookup by name would accept an absent transform and hide
        // the mistake.
        HelperChecks.Require(t, "transform");
        var text = t.GetComponent<Text>(name);
        if (text is not null) text.color = new Color(r, g, b, a);
    }

    /// <summary>
    /// Colours the Text on the transform's own object; if there is none, nothing happens.
    /// </summary>
    public static void SetTextColor(this Transform? t, float r, float g, float b, float a)
    {
        var text = HelperChecks.Require(t, "transform").SceneObject.GetComponent<Text>();
        if (text is not null) text.color = new Color(r, g, b, a);
    }

    public static void SetText(this Transform? t, string name, string? str)
    {
        // Required up front for the same reason as in SetTextColor: the lookup alone would let an
        // absent transform pass.
        HelperChecks.Require(t, "transform");
        var text = t.GetComponent<Text>(name);
        // Null becomes an empty string, so passing null clears the text.
        if (text is not null) text.text = str ?? "";
    }

    public static void SetText(this Transform? t, string? str)
    {
        var text = HelperChecks.Require(t, "transform").SceneObject.GetComponent<Text>();
        if (text is not null) text.text = str ?? "";
    }

    /// <summary>
    /// As on SceneObject: 0 for an absent transform, −1 for a live one without a Text.
    /// </summary>
    public static float GetTextX(this Transform? t) => HelperChecks.Absent(t) ? 0 : t!.SceneObject.GetComponent<Text>().GetTextX();
    public static float GetTextY(this Transform? t) => HelperChecks.Absent(t) ? 0 : t!.SceneObject.GetComponent<Text>().GetTextY();
}

/// <summary>
/// Helpers for an Image. Placement, size and visibility act on the object that carries it; colour
/// and enabling act on the component itself.
/// </summary>
public static class ImageEx
{
    public static void SetVisible(this Image? img, bool visible) { if (!HelperChecks.Absent(img)) HelperChecks.SetActive(img!.SceneObject, visible); }
    public static void SetParentVisible(this Image? img, bool visible) { if (!HelperChecks.Absent(img)) HelperChecks.SetActive(img!.Transform.Parent?.SceneObject, visible); }

    /// <summary>
    /// Turns the Image component on or off and leaves its object active, so children and other
    /// components carry on; SetVisible switches the whole object. The image is required here, and
    /// Enabled is written only on a change.
    /// </summary>
    public static void SetEnabled(this Image? img, bool enabled, bool force)
    {
        var i = HelperChecks.Require(img, "image");
        if (i.Enabled != enabled) i.Enabled = enabled;
    }

    public static void SetImageColor(this Image? img, float r, float g, float b, float a) { if (!HelperChecks.Absent(img)) img!.color = new Color(r, g, b, a); }

    /// <summary>
    /// Reads the present colour and writes it back with a new alpha, so the tint survives a fade.
    /// </summary>
    public static void SetColorA(this Image? img, float a)
    {
        if (HelperChecks.Absent(img)) return;
        var c = img!.color;
        img.color = new Color(c.r, c.g, c.b, a);
    }

    public static void SetSize(this Image? img, float width, float height) { if (!HelperChecks.Absent(img)) HelperChecks.SetSizeDelta(img!.SceneObject.RectTransform, width, height); }
    public static void SetSizeX(this Image? img, float x) { if (!HelperChecks.Absent(img)) HelperChecks.SetSizeDelta(img!.SceneObject.RectTransform, x, null); }
    public static void SetSizeY(this Image? img, float y) { if (!HelperChecks.Absent(img)) HelperChecks.SetSizeDelta(img!.SceneObject.RectTransform, null, y); }
    /// <summary>
    /// Gives 0 in two cases: the image is absent, or its object has no RectTransform.
    /// </summary>
    public static float GetSizeDeltaX(this Image? img) => HelperChecks.Absent(img) ? 0 : img!.SceneObject.RectTransform?.SizeDelta.X ?? 0;
    public static float GetSizeDeltaY(this Image? img) => HelperChecks.Absent(img) ? 0 : img!.SceneObject.RectTransform?.SizeDelta.Y ?? 0;

    /// <summary>
    /// An object without a RectTransform is skipped, just like an absent image.
    /// </summary>
    public static void SetAnchoredPosition(this Image? img, float x, float y)
    {
        if (!HelperChecks.Absent(img) && img!.SceneObject.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Sizes the rectangle to its sprite's pixel size when it differs.</summary>
    public static void ResetSize(this Image? img)
    {
        // Null images do arrive here, from the ImageSize helpers on objects without an Image. An
        // image with no sprite has no size to take, so its rectangle stays as it is.
        if (HelperChecks.Absent(img) || img!.sprite is null || img.SceneObject.RectTransform is not { } rt) return;
        var want = new Vector2(img.sprite.Rect.width, img.sprite.Rect.height);
        // Compares the rectangle's real Size and not SizeDelta, which would differ from it under
        // stretched anchors. With a 64 x 64 sprite, a 100 x 100 rectangle is resized and a 64 x 64
        // one is left alone.
        if (rt.Size != want) img.SetNativeSize();
    }

    public static void LoadSprite(this Image? img, string resPath) { }
    public static void LoadAtlasSprite(this Image? img, string resPath, string name) { }
    public static void SetGrayMaterial(this Image? img) { }
}

/// <summary>
/// Helpers for a Text. Unlike the SetText and SetTextColor overloads on objects and transforms, the
/// ones here pass quietly over an absent receiver.
/// </summary>
public static class TextEx
{
    public static void SetVisible(this Text? text, bool visible) { if (!HelperChecks.Absent(text)) HelperChecks.SetActive(text!.SceneObject, visible); }
    public static void SetParentVisible(this Text? text, bool visible) { if (!HelperChecks.Absent(text)) HelperChecks.SetActive(text!.Transform.Parent?.SceneObject, visible); }

    /// <summary>
    /// Needs the text, and switches only the component; its object and children stay active.
    /// </summary>
    public static void SetEnabled(this Text? text, bool enabled, bool force)
    {
        var t = HelperChecks.Require(text, "text");
        if (t.Enabled != enabled) t.Enabled = enabled;
    }

    public static void SetTextColor(this Text? text, float r, float g, float b, float a) { if (!HelperChecks.Absent(text)) text!.color = new Color(r, g, b, a); }

    /// <summary>
    /// The number overloads below end here, so they too ignore an absent text.
    /// </summary>
    public static void SetText(this Text? text, string? str) { if (!HelperChecks.Absent(text)) text!.text = str ?? ""; }
    /// <summary>
    /// The invariant culture keeps the output the same on every device language: 1234.5 is written
    /// as "1234.5", with a point and no grouping.
    /// </summary>
    public static void SetText(this Text? text, float value) => text.SetText(value.ToString(CultureInfo.InvariantCulture));
    public static void SetText(this Text? text, int value) => text.SetText(value.ToString(CultureInfo.InvariantCulture));
    public static void SetText(this Text? text, long value) => text.SetText(value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// Not rounded: 0.1 + 0.2 shows as 0.30000000000000004, so format the value first if it is
    /// meant for players.
    /// </summary>
    public static void SetText(this Text? text, double value) => text.SetText(value.ToString(CultureInfo.InvariantCulture));

    public static void SetTextById(this Text? text, int id) { }

    /// <summary>
    /// Moves the rectangle of the text's object relative to its anchors; without a RectTransform
    /// nothing happens.
    /// </summary>
    public static void SetAnchoredPosition(this Text? text, float x, float y)
    {
        if (!HelperChecks.Absent(text) && text!.SceneObject.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetSize(this Text? text, float width, float height) { if (!HelperChecks.Absent(text)) HelperChecks.SetSizeDelta(text!.SceneObject.RectTransform, width, height); }
    /// <summary>
    /// Sets the width alone; the null stands for the height.
    /// </summary>
    public static void SetSizeX(this Text? text, float x) { if (!HelperChecks.Absent(text)) HelperChecks.SetSizeDelta(text!.SceneObject.RectTransform, x, null); }
    public static void SetSizeY(this Text? text, float y) { if (!HelperChecks.Absent(text)) HelperChecks.SetSizeDelta(text!.SceneObject.RectTransform, null, y); }
    public static float GetSizeDeltaX(this Text? text) => HelperChecks.Absent(text) ? 0 : text!.SceneObject.RectTransform?.SizeDelta.X ?? 0;
    public static float GetSizeDeltaY(this Text? text) => HelperChecks.Absent(text) ? 0 : text!.SceneObject.RectTransform?.SizeDelta.Y ?? 0;

    /// <summary>The text's preferred width; −1 when the text is absent.</summary>
    public static float GetTextX(this Text? text) => HelperChecks.Absent(text) ? -1 : text!.preferredWidth;

    /// <summary>The text's preferred height; −1 when the text is absent.</summary>
    public static float GetTextY(this Text? text) => HelperChecks.Absent(text) ? -1 : text!.preferredHeight;
}

/// <summary>
/// Helpers for a RectTransform, with two ways of treating a bad one: the offset methods and the
/// size setters go through Req and need it, while the others skip an absent rectangle or read it as
/// 0.
/// </summary>
public static class RectTransformEx
{
    /// <summary>
    /// Gives the offset and size methods one shared check, with the same name for the missing
    /// thing.
    /// </summary>
    private static RectTransform Req(RectTransform? rt) => HelperChecks.Require(rt, "rectangle transform");

    public static Vector2 GetOffsetMax(this RectTransform? rt) => Req(rt).OffsetMax;
    public static Vector2 GetOffsetMin(this RectTransform? rt) => Req(rt).OffsetMin;
    public static void SetOffsetMax(this RectTransform? rt, float x, float y) => Req(rt).OffsetMax = new Vector2(x, y);
    public static void SetOffsetMin(this RectTransform? rt, float x, float y) => Req(rt).OffsetMin = new Vector2(x, y);
    /// <summary>
    /// The value is the raw offset from the upper anchor, so moving the top edge inwards takes a
    /// negative number: −8 leaves a margin of 8. The right edge, kept in X, does not move.
    /// </summary>
    public static void SetTop(this RectTransform? rt, float y) { var r = Req(rt); r.OffsetMax = new Vector2(r.OffsetMax.X, y); }
    /// <summary>
    /// Here a positive number moves the edge inwards, the opposite sign to SetTop. The left edge
    /// stays.
    /// </summary>
    public static void SetBottom(this RectTransform? rt, float y) { var r = Req(rt); r.OffsetMin = new Vector2(r.OffsetMin.X, y); }

    public static float GetAnchoredPositionX(this RectTransform? rt) => HelperChecks.Absent(rt) ? 0 : rt!.AnchoredPosition.X;
    public static float GetAnchoredPositionY(this RectTransform? rt) => HelperChecks.Absent(rt) ? 0 : rt!.AnchoredPosition.Y;
    public static void SetAnchoredPosition(this RectTransform? rt, float x, float y) { if (!HelperChecks.Absent(rt)) rt!.AnchoredPosition = new Vector2(x, y); }
    /// <summary>
    /// Reads the other coordinate back and writes both, since the position is set as a whole
    /// vector.
    /// </summary>
    public static void SetAnchoredPosX(this RectTransform? rt, float x) { if (!HelperChecks.Absent(rt)) rt!.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y); }
    public static void SetAnchoredPosY(this RectTransform? rt, float y) { if (!HelperChecks.Absent(rt)) rt!.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y); }
    /// <summary>
    /// Adds to the present position, so calls accumulate: (10, 20) moved twice by (5, −5) ends at
    /// (20, 10).
    /// </summary>
    public static void SetAnchoredPositionOffset(this RectTransform? rt, float x, float y) { if (!HelperChecks.Absent(rt)) rt!.AnchoredPosition += new Vector2(x, y); }

    /// <summary>
    /// The rectangle is required here, whereas the size setters for images and texts skip an absent
    /// receiver.
    /// </summary>
    public static void SetSize(this RectTransform? rt, float width, float height) => HelperChecks.SetSizeDelta(Req(rt), width, height);
    public static void SetSizeX(this RectTransform? rt, float x) => HelperChecks.SetSizeDelta(Req(rt), x, null);
    public static void SetSizeY(this RectTransform? rt, float y) => HelperChecks.SetSizeDelta(Req(rt), null, y);
    /// <summary>
    /// Reads SizeDelta, not the laid-out size; under stretched anchors it is the difference from
    /// the anchored span and may be negative.
    /// </summary>
    public static float GetSizeX(this RectTransform? rt) => HelperChecks.Absent(rt) ? 0 : rt!.SizeDelta.X;
    public static float GetSizeY(this RectTransform? rt) => HelperChecks.Absent(rt) ? 0 : rt!.SizeDelta.Y;

    public static void SetPivot(this RectTransform? rt, float x, float y) { if (!HelperChecks.Absent(rt)) rt!.Pivot = new Vector2(x, y); }
    /// <summary>
    /// Anchors are fractions of the parent's rectangle, (0, 0) being the lower left and (1, 1) the
    /// upper right.
    /// </summary>
    public static void SetAnchorMax(this RectTransform? rt, float x, float y) { if (!HelperChecks.Absent(rt)) rt!.AnchorMax = new Vector2(x, y); }
    public static void SetAnchorMin(this RectTransform? rt, float x, float y) { if (!HelperChecks.Absent(rt)) rt!.AnchorMin = new Vector2(x, y); }
    public static void SetVisible(this RectTransform? rt, bool visible) { if (!HelperChecks.Absent(rt)) HelperChecks.SetActive(rt!.SceneObject, visible); }
}

public static class UIButtonEx
{
    /// <summary>
    /// The button is required, while the AddButtonListener overloads that look a button up skip a
    /// missing one.
    /// </summary>
    public static void AddButtonListener(this Button? button, Action call) => HelperChecks.Require(button, "button").onClick.AddListener(call);

    /// <summary>Removes every listener added at run time; the listeners placed with the screen stay, and nothing is clicked.</summary>
    public static void RemoveButtonAllListener(this Button? button) => HelperChecks.Require(button, "button").onClick.RemoveAllListeners();

    public static void SetVisible(this Button? button, bool visible) { if (!HelperChecks.Absent(button)) HelperChecks.SetActive(button!.SceneObject, visible); }
}

public static class VideoPlayerEx
{
    /// <summary>Checks its arguments; loading a clip by path is not something this client does.</summary>
    public static void SetVideoClip(VideoPlayer? player, string? resPath)
    {
        if (HelperChecks.Absent(player) || string.IsNullOrEmpty(resPath)) return;
    }

    /// <summary>Stops the player and removes its clip.</summary>
    public static void ClearVideoClip(VideoPlayer? player)
    {
        if (HelperChecks.Absent(player)) return;
        // Stopped before the clip goes, so the clip is not taken from a player that is still
        // running.
        player!.Stop();
        player.clip = null;
    }
}
