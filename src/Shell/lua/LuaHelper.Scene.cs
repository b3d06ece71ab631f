using System.Collections;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Moonshell.Lua.Binding;

/// <summary>Helpers for scripts: placing and turning scene objects, screen projection, event hooks, typed containers and callbacks.</summary>
public static partial class LuaHelper
{
    public static bool IsOnMobile() => true;

    public static bool IsTouch() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string getPlatform() => "android";

    private static bool Present(EngineObject? o) => !o.IsNull();

    /// <summary>No check for an absent object: that is an error for the caller.</summary>
    public static void SetLocalPosition(SceneObject go, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetSceneObjectPosition(SceneObject? go, float x, float y, float z, bool isLocal)
    {
        if (!Present(go)) return;
        if (isLocal) go!.Transform.LocalPosition = new Vector3(x, y, z);
        else go!.Transform.Position = new Vector3(x, y, z);
    }

    public static void SetSceneObjectPositionByTarget(SceneObject? go, SceneObject? target, float offsetX, float offsetY, float offsetZ, bool isLocal)
    {
        if (!Present(go) || !Present(target)) return;
        var offset = new Vector3(offsetX, offsetY, offsetZ);
        if (isLocal) go!.Transform.LocalPosition = target!.Transform.LocalPosition + offset;
        else go!.Transform.Position = target!.Transform.Position + offset;
    }

    public static void SetSceneObjectScale(SceneObject? go, float x, float y, float z)
    {
        if (!Present(go)) return;
        go!.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void SetSceneObjectRotation(SceneObject? go, float x, float y, float z, bool isLocal)
    {
        if (!Present(go)) return;
        SetRotation(go!.Transform, new Vector3(x, y, z), isLocal);
    }

    /// <summary>
    /// <paramref name="go"/> turned to <paramref name="target"/>'s Euler angles plus (x, y, z); with
    /// <paramref name="withoutZ"/> the roll is <paramref name="go"/>'s own plus z.
    /// </summary>
    public static void SetSceneObjectRotationByTarget(SceneObject? go, SceneObject? target, float x, float y, float z, bool isLocal, bool withoutZ)
    {
        if (!Present(go) || !Present(target)) return;
        var t = isLocal ? target!.Transform.LocalEulerAngles : target!.Transform.EulerAngles;
        var own = isLocal ? go!.Transform.LocalEulerAngles : go!.Transform.EulerAngles;
        var angles = new Vector3(t.X + x, t.Y + y, (withoutZ ? own.Z : t.Z) + z);
        SetRotation(go.Transform, angles, isLocal);
    }

    private static void SetRotation(Transform t, Vector3 eulerDegrees, bool isLocal)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (isLocal) t.LocalRotation = q;
        else t.Rotation = q;
    }

    /// <summary><paramref name="forward"/> turned by the Euler angles (x, y, z) in degrees.</summary>
    public static Vector3 ChangeRotation(float x, float y, float z, Vector3 forward) => Vector3.Transform(forward, EulerMath.FromEuler(x, y, z));

    /// <summary>Screen x (or y) in pixels from the bottom-left of <paramref name="go"/> seen by <paramref name="cam"/>; 0 when either is absent.</summary>
    public static float GetSceneObjectXorYOnScreen(Camera? cam, SceneObject? go, bool isY)
    {
        if (!Present(cam) || !Present(go)) return 0;
        var s = cam!.WorldToScreenPoint(go!.Transform.Position);
        return isY ? s.Y : s.X;
    }

    /// <summary>
    /// Places the UI object <paramref name="go"/> over <paramref name="target"/> (plus the offset) as
    /// <paramref name="cam"/> sees it, scaled by <paramref name="scaleDefaultZ"/> over the distance when that
    /// is positive; returns the distance in front of the camera, or 1 when something is absent.
    /// </summary>
    public static float SetUIPositionByTarget(Camera? cam, Widget? go, SceneObject? target, float offsetX, float offsetY, float offsetZ, float scaleDefaultZ)
    {
        if (go is null || go.isDisposed || !Present(cam) || !Present(target)) return 1;
        var s = cam!.WorldToScreenPoint(target!.Transform.Position) + new Vector3(offsetX, offsetY, offsetZ);
        go.position = UIRoot.Instance.GlobalToLocal(new Vector2(s.X, Screen.Height - s.Y));
        // A target on or behind the camera plane has no sensible size: the scale is left alone.
        if (scaleDefaultZ > 0 && s.Z > 0) go.SetScale(scaleDefaultZ / s.Z, scaleDefaultZ / s.Z);
        return s.Z;
    }

    /// <summary>The world point where screen point <paramref name="v2"/> (y up) meets <paramref name="go"/>'s rectangle plane, seen by the "UICamera"; zero when it does not.</summary>
    public static Vector3 GetPos(SceneObject go, Vector2 v2)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rect = go.RectTransform;
        if (rect is null) return Vector3.Zero;
        var cam = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, v2, cam, out var local)) return Vector3.Zero;
        return rect.TransformPoint(new Vector3(local, 0));
    }

    /// <summary>
    /// Casts <paramref name="ray"/> in the x-y plane up to <paramref name="length"/> against the colliders on
    /// the one layer <paramref name="layer"/> (taken modulo 32); true on a hit, with <paramref name="hit"/> filled.
    /// </summary>
    public static bool RayFunction(Ray ray, out RaycastHit2D hit, float length, int layer)
    {
        int mask = 1 << (layer & 31);
        hit = Physics2D.Raycast(new Vector2(ray.origin.X, ray.origin.Y), new Vector2(ray.direction.X, ray.direction.Y), length, mask);
        return hit.isHit;
    }

    /// <summary>The component of the exported type <paramref name="cmpType"/> on <paramref name="go"/>, added when there is none.</summary>
    public static Component AddMissingComponent(SceneObject go, Type cmpType)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(cmpType);
        if (!typeof(Component).IsAssignableFrom(cmpType) || cmpType.IsAbstract)
            throw new ArgumentException($"{cmpType.FullName} is not a component type.", nameof(cmpType));
        RequireExported(cmpType);
        return go.GetComponent(cmpType) ?? go.AddComponent(cmpType);
    }

    /// <summary>The engine UI button on <paramref name="go"/> (added when missing) with one click listener: <paramref name="luaCB"/>(go).</summary>
    public static void AddButtonOnClick(SceneObject go, Action<SceneObject>? luaCB)
    {
        ArgumentNullException.ThrowIfNull(go);
        var button = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => luaCB?.Invoke(go));
    }

    public static void RemoveButtonOnClick(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    /// <summary>Replaces the pointer-down callback: <paramref name="cb"/> is called with <paramref name="go"/>'s name.</summary>
    public static void OnPointerDown(SceneObject go, Action<string>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onDown = _ => cb?.Invoke(go.Name);
    }

    public static void OnPointerUp(SceneObject go, Action<string>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onUp = _ => cb?.Invoke(go.Name);
    }

    public static void BeginDrag(SceneObject go, Action<SceneObject, PointerEventData>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onBeginDrag = (o, e) => cb?.Invoke(o, e);
    }

    public static void DragUI(SceneObject go, Action<SceneObject, PointerEventData>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onDrag = (o, e) => cb?.Invoke(o, e);
    }

    public static void DropUI(SceneObject go, Action<SceneObject, PointerEventData>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onDrop = (o, e) => cb?.Invoke(o, e);
    }

    public static void EndDrag(SceneObject go, Action<SceneObject, PointerEventData>? cb)
    {
        ArgumentNullException.ThrowIfNull(go);
        UIEventListener.Get(go).onEndDrag = (o, e) => cb?.Invoke(o, e);
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount) => Array.CreateInstance(itemType, itemCount);

    // A constructed list or dictionary type is exported as it is made, so that scripts see the
    // container's own members (a list or dictionary runs no code of its element types).
    public static Type MakeGenericListType(Type itemType) => Exported(typeof(List<>).MakeGenericType(itemType));

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType) => Exported(typeof(Dictionary<,>).MakeGenericType(keyType, valueType));

    private static Type Exported(Type t)
    {
        LuaExports.Add(t);
        return t;
    }

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    /// <summary>
    /// The callback type without result over <paramref name="paramTypes"/>: none, one or two types give those
    /// callbacks; any other count the four-parameter callback, which only four types fit (an error otherwise).
    /// </summary>
    public static Type MakeGenericActionType(Type[]? paramTypes)
    {
        var n = paramTypes?.Length ?? 0;
        return n switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(paramTypes!),
            2 => typeof(Action<,>).MakeGenericType(paramTypes!),
            _ => n == 4
                ? typeof(Action<,,,>).MakeGenericType(paramTypes!)
                : throw new ArgumentException($"A callback type over {n} parameter types cannot be built (0, 1, 2 or 4).", nameof(paramTypes)),
        };
    }

    /// <summary>A callback bound to the static method <paramref name="methodName"/> of the exported type <paramref name="type"/>.</summary>
    public static Delegate CreateActionDelegate(Type type, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        var method = FindMethod(type, methodName, paramTypes, BindingFlags.Static);
        return Bind(method, null, paramTypes);
    }

    /// <summary>A callback bound to the instance method <paramref name="methodName"/> of <paramref name="target"/>'s exported class, invoked on it. A type as target takes the static form.</summary>
    public static Delegate CreateActionDelegate(object target, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Type t) return CreateActionDelegate(t, methodName, paramTypes);
        var method = FindMethod(target.GetType(), methodName, paramTypes, BindingFlags.Instance);
        return Bind(method, target, paramTypes);
    }

    // Only public members of exported types, and none that the export lists keep from scripts: a
    // script reaches no more through a callback than it could call directly.
    private static MethodInfo FindMethod(Type type, string methodName, Type[]? paramTypes, BindingFlags kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        RequireExported(type);
        var flags = BindingFlags.Public | kind | BindingFlags.FlattenHierarchy;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
            if (paramTypes is { Length: > 0 } && !m.GetParameters().Select(p => p.ParameterType).SequenceEqual(paramTypes)) continue;
            var declaring = m.DeclaringType ?? type;
            if (!IsExportedType(declaring) || LuaExports.IsBlackListed(declaring, m.Name)) continue;
            return m;
        }
        throw new MissingMethodException($"{type.FullName} has no {(kind == BindingFlags.Static ? "static" : "instance")} method {methodName} for a callback.");
    }

    private static Delegate Bind(MethodInfo method, object? target, Type[]? paramTypes)
    {
        var callbackType = MakeGenericActionType(paramTypes);
        try
        {
            return method.CreateDelegate(callbackType, target);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} does not fit {callbackType.Name}.", e);
        }
    }

    private static bool IsExportedType(Type t) => LuaExports.IsExported(t) || t.IsGenericType && LuaExports.IsExported(t.GetGenericTypeDefinition());

    private static void RequireExported(Type t)
    {
        if (!IsExportedType(t)) throw new ArgumentException($"{t.FullName} is not a type scripts can use.");
    }
}
