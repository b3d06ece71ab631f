using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Lets a component fix up its own state after it was copied by <see cref="SceneObject.Instantiate"/>.</summary>
public interface ICloneCallback
{
    /// <summary>
    /// Called on the copy once the whole tree is built. <paramref name="remap"/> maps an engine object of
    /// the original tree to its copy (objects outside the tree map to themselves).
    /// </summary>
    void OnCloned(Func<EngineObject?, EngineObject?> remap);
}

/// <summary>
/// Copies components field by field. References to objects inside the copied tree are pointed at
/// their copies; lists and arrays of engine objects are copied; other reference fields are shared.
/// </summary>
internal static class ComponentCloner
{
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static Component Clone(Component source)
    {
        var copy = (Component)s_memberwiseClone.Invoke(source, null)!;
        copy.InstanceId = EngineObject.NextInstanceId();
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        if (copy is Behaviour b)
        {
            b.awoken = false;
            b.started = false;
            b.startQueued = false;
            b.enabledNotified = false;
            b.updateSlot = b.lateSlot = b.fixedSlot = -1;
            b.ownCoroutines = null;
        }
        return copy;
    }

    public static void RemapReferences(Dictionary<EngineObject, EngineObject> map)
    {
        EngineObject? Remap(EngineObject? o) => o is not null && map.TryGetValue(o, out var m) ? m : o;

        foreach (var (src, dst) in map)
        {
            if (dst is not Component comp || dst is Transform) continue;
            foreach (var f in FieldsOf(comp.GetType()))
            {
                var value = f.GetValue(comp);
                switch (value)
                {
                    case null:
                        break;
                    case EngineObject eo:
                        var r = Remap(eo);
                        if (!ReferenceEquals(r, eo)) f.SetValue(comp, r);
                        break;
                    case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                        var arrCopy = (Array)arr.Clone();
                        for (int i = 0; i < arrCopy.Length; i++) arrCopy.SetValue(Remap((EngineObject?)arrCopy.GetValue(i)), i);
                        f.SetValue(comp, arrCopy);
                        break;
                    case IList list when IsEngineObjectList(list.GetType()):
                        var listCopy = (IList)Activator.CreateInstance(list.GetType())!;
                        foreach (var item in list) listCopy.Add(Remap((EngineObject?)item));
                        f.SetValue(comp, listCopy);
                        break;
                }
            }
        }
        foreach (var dst in map.Values)
            if (dst is ICloneCallback cb) cb.OnCloned(Remap);
    }

    private static bool IsEngineObjectList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && !f.FieldType.IsArray && !typeof(IList).IsAssignableFrom(f.FieldType) && !typeof(EngineObject).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            s_fields[t] = fs;
            return fs;
        }
    }
}
