/*
 * Turns template JSON into a detached tree of scene objects in two passes. Parse checks the text
 * and returns a JsonElement; Build then creates all nodes and components through BuildNode, which
 * only queues each component's fields. Once the tree is complete, ApplyFields finds each named
 * member by reflection and ConvertValue turns its JSON into the member's type. This order lets a
 * field refer to a node that appears later in the text. A BuildContext carries the root, the queue
 * and the resolver through one build, while the member cache is shared by all builds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>Finds an asset that a template refers to by its assets path; null when there is none.</summary>
public delegate EngineObject? TemplateAssetResolver(string assetPath, Type wantedType);

/// <summary>
/// Builds scene object templates from their JSON description. A node is
/// <c>{ "name", "active", "layer", "tag", "transform": { "position", "euler", "scale" } or
/// "rectTransform": { "anchorMin", "anchorMax", "pivot", "sizeDelta", "anchoredPosition", "euler", "scale" },
/// "components": [ { "type": "Full.Type.Name", "enabled": true, "fields": { ... } } ], "children": [ ... ] }</c>.
/// Field values: numbers, strings, booleans, enums (name or number), vectors and quaternions
/// (<c>[x, y, ...]</c> or <c>{"x": ...}</c>), colours (<c>[r, g, b, a]</c>, <c>{"r": ...}</c> or "#RRGGBBAA"),
/// rectangles, arrays and lists, plain objects with fields, <c>{"ref": "Child/Path"}</c> for an object
/// (or, for a component field, its component) of the same tree relative to the root ("" is the root),
/// and <c>{"asset": "assets/..."}</c> for an asset, found through the resolver the loader passes and
/// then through <see cref="AssetResolver"/>. Only component types of <see cref="TemplateTypes"/> are
/// created. The result is a detached tree (in no scene, no life-cycle calls) to be placed with
/// <see cref="SceneObject.Instantiate"/>.
/// </summary>
public static class SceneTemplate
{
    /// <summary>The application's asset lookup for template references (the shell points it at its bundles).</summary>
    public static TemplateAssetResolver? AssetResolver { get; set; }

    /// <summary>Builds a template from JSON text; null with <paramref name="error"/> set when the text is no template.</summary>
    public static SceneObject? FromJson(string json, string assetName = "", TemplateAssetResolver? resolver = null) =>
        FromJson(System.Text.Encoding.UTF8.GetBytes(json), assetName, resolver, out _);

    /// <summary>
    /// Runs both steps on the calling thread, so Build's main-thread rule applies here too. A
    /// loader can instead call Parse on a worker and Build later.
    /// </summary>
    public static SceneObject? FromJson(byte[] utf8, string assetName, TemplateAssetResolver? resolver, out string error)
    {
        var root = Parse(utf8, out error);
        return root is null ? null : Build(root.Value, assetName, resolver, out error);
    }

    /// <summary>Parses template JSON (safe on any thread).</summary>
    internal static JsonElement? Parse(byte[] utf8, out string error)
    {
        error = "";
        try
        {
            // Each generation of nodes uses two levels of depth, the "children" array and the node
            // object, so 256 allows at most 128 generations, where the default of 64 would allow
            // 32. The limit also bounds the recursion of BuildNode and ConvertValue.
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the template's JSON is not an object";
                return null;
            }
            // The document is disposed on return and its elements become unreadable; the clone
            // owns its data and stays valid for Build.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            error = "bad template JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Builds the detached tree of a parsed template. Run on the main thread: component constructors run here.</summary>
    internal static SceneObject? Build(JsonElement root, string assetName, TemplateAssetResolver? resolver, out string error)
    {
        error = "";
        var ctx = new BuildContext(assetName, resolver);
        SceneObject? top = null;
        try
        {
            top = BuildNode(root, null, ctx);
            // Must come before the loop: "ref" values are looked up from this root.
            ctx.Root = top;
            foreach (var (component, fields) in ctx.PendingFields) ApplyFields(component, fields, ctx);
            return top;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException or JsonException or TemplateException)
        {
            // A transform value that does not convert, such as "position": "up", ends here and
            // fails the whole template. A component field with such a value is only logged by
            // ApplyFields.
            error = e.Message;
            if (top is not null) top.DestroyNowInternal();
            return null;
        }
    }

    /// <summary>
    /// Signals a mistake in the template's content. Its message becomes Build's error text or, for
    /// a component field, part of a warning.
    /// </summary>
    private sealed class TemplateException(string message) : Exception(message);

    /// <summary>
    /// State of a single build. Root stays null until BuildNode has returned for the whole tree,
    /// and PendingFields holds the components whose fields are still to be set.
    /// </summary>
    private sealed class BuildContext(string assetName, TemplateAssetResolver? resolver)
    {
        public string AssetName { get; } = assetName;
        public TemplateAssetResolver? Resolver { get; } = resolver;
        public SceneObject? Root { get; set; }
        public List<(Component, JsonElement)> PendingFields { get; } = new();
    }

    /// <summary>
    /// Creates one node, attaches it to its parent, sets its transform, adds its components and
    /// then recurses into its children. Fields are therefore queued parent first: a root with
    /// children A (holding B) and C queues root, A, B, C.
    /// </summary>
    private static SceneObject BuildNode(JsonElement node, SceneObject? parent, BuildContext ctx)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateException("a template node is not a JSON object");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "New Object";
        bool isRect = node.TryGetProperty("rectTransform", out var rt) && rt.ValueKind == JsonValueKind.Object;
        // The kind of transform is fixed at creation, and the cast to RectTransform below relies
        // on it. When a node has both keys as objects, "rectTransform" wins and "transform" is not
        // read.
        var obj = SceneObject.CreateDetached(name, isRect);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        // Only a literal false deactivates the node; 0 or null still counts as active. "enabled"
        // below follows the same rule.
        if (node.TryGetProperty("active", out var a)) obj.SetActive(a.ValueKind != JsonValueKind.False);
        // A layer that is not a number is ignored, but a fraction such as 1.5 makes GetInt32 throw
        // and fails the template.
        if (node.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number) obj.Layer = l.GetInt32();
        if (node.TryGetProperty("tag", out var tg) && tg.ValueKind == JsonValueKind.String) obj.Tag = tg.GetString()!;

        if (isRect)
        {
            var r = (RectTransform)obj.Transform;
            // Keys that are absent leave the new transform's own values in place.
            if (rt.TryGetProperty("anchorMin", out var v)) r.AnchorMin = (Vector2)ConvertValue(v, typeof(Vector2), ctx)!;
            if (rt.TryGetProperty("anchorMax", out v)) r.AnchorMax = (Vector2)ConvertValue(v, typeof(Vector2), ctx)!;
            if (rt.TryGetProperty("pivot", out v)) r.Pivot = (Vector2)ConvertValue(v, typeof(Vector2), ctx)!;
            if (rt.TryGetProperty("sizeDelta", out v)) r.SizeDelta = (Vector2)ConvertValue(v, typeof(Vector2), ctx)!;
            if (rt.TryGetProperty("anchoredPosition", out v)) r.AnchoredPosition = (Vector2)ConvertValue(v, typeof(Vector2), ctx)!;
            ApplyRotationScale(rt, obj.Transform, ctx);
        }
        else if (node.TryGetProperty("transform", out var tr) && tr.ValueKind == JsonValueKind.Object)
        {
            if (tr.TryGetProperty("position", out var p)) obj.Transform.LocalPosition = (Vector3)ConvertValue(p, typeof(Vector3), ctx)!;
            ApplyRotationScale(tr, obj.Transform, ctx);
        }

        if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                // A component without a type name fails the whole template, whereas an
                // unregistered type below loses only that component.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
                    throw new TemplateException($"a component of '{name}' has no type name");
                var typeName = tn.GetString()!;
                var type = TemplateTypes.Find(typeName);
                if (type is null)
                {
                    Log.Error($"Template '{ctx.AssetName}': component type '{typeName}' on '{name}' is not registered for templates; skipped.");
                    continue;
                }
                var comp = obj.AddComponent(type);
                if (comp is Behaviour b && c.TryGetProperty("enabled", out var en)) b.Enabled = en.ValueKind != JsonValueKind.False;
                // Only queued here, because the objects its references name may not exist yet.
                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object) ctx.PendingFields.Add((comp, fields));
            }
        }

        if (node.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) BuildNode(k, obj, ctx);
        return obj;
    }

    /// <summary>
    /// Shared by both transform kinds; an absent key leaves the rotation or scale as it is.
    /// </summary>
    private static void ApplyRotationScale(JsonElement t, Transform target, BuildContext ctx)
    {
        if (t.TryGetProperty("euler", out var e)) target.LocalEulerAngles = (Vector3)ConvertValue(e, typeof(Vector3), ctx)!;
        if (t.TryGetProperty("scale", out var s)) target.LocalScale = (Vector3)ConvertValue(s, typeof(Vector3), ctx)!;
    }

    /// <summary>
    /// Sets the fields in the order they are written, so property setters run in that order. An
    /// unknown name, a value that does not convert or a setter that throws costs only that one
    /// field: it is logged and the loop goes on.
    /// </summary>
    private static void ApplyFields(Component comp, JsonElement fields, BuildContext ctx)
    {
        var type = comp.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            var member = FindMember(type, prop.Name);
            if (member is null)
            {
                Log.Warning($"Template '{ctx.AssetName}': '{type.FullName}' has no settable field '{prop.Name}'.");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            try
            {
                // The target is the member's declared type, so a field declared as a base class is
                // converted as that base class.
                value = ConvertValue(prop.Value, memberType, ctx);
            }
            catch (Exception e) when (e is TemplateException or FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                Log.Warning($"Template '{ctx.AssetName}': field '{prop.Name}' of '{type.FullName}': {e.Message}");
                continue;
            }
            try
            {
                if (member is FieldInfo fi) fi.SetValue(comp, value);
                else ((PropertyInfo)member).SetValue(comp, value);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by a setter, so the useful message is the
                // inner one.
                Log.Warning($"Template '{ctx.AssetName}': setting '{prop.Name}' of '{type.FullName}' failed: {e.InnerException?.Message ?? e.Message}");
            }
        }
    }

    /// <summary>
    /// Lookup results by type and case-sensitive name. Misses are stored as null, so an unknown
    /// name is searched for only once per type.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> s_members = new();

    // Public fields, [SerializeField] fields and public settable properties declared below Component.
    private static MemberInfo? FindMember(Type type, string name)
    {
        // The dictionary is static and cannot take concurrent writes, so both lookup and insert
        // stay under the lock.
        lock (s_members)
        {
            if (s_members.TryGetValue((type, name), out var m)) return m;
            m = null;
            // Walks from the derived class upwards, one class at a time, because reflection on a
            // derived type does not return the private fields of its bases. The nearest match
            // wins, and members declared in Behaviour, Component or above are out of reach.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // Within one class a field is preferred to a property. A readonly field, or a
                // non-public one without the attribute, is passed over and the search continues.
                if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))) { m = f; break; }
                var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // Indexers are left out because SetValue is called without index arguments.
                if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) { m = p; break; }
            }
            s_members[(type, name)] = m;
            return m;
        }
    }

    /// <summary>
    /// Checks the kind first, so a quoted number such as "1" is refused with a clear message.
    /// </summary>
    private static float F(JsonElement e) => e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new TemplateException($"expected a number, got {e.ValueKind}");

    /// <summary>
    /// Reads numbers over a copy of the defaults, whose length is also the maximum. The array form
    /// needs at least min entries: with colour keys, min 3 and defaults [0, 0, 0, 1], [1, 0.5, 0]
    /// gives [1, 0.5, 0, 1].
    /// </summary>
    private static float[] Floats(JsonElement e, string[] keys, int min, float[] defaults)
    {
        var result = (float[])defaults.Clone();
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (i >= result.Length) throw new TemplateException($"expected at most {result.Length} numbers");
                result[i++] = F(item);
            }
            if (i < min) throw new TemplateException($"expected at least {min} numbers");
            return result;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // The object form has no minimum and ignores unknown keys: {"y": 2} for a Vector2
            // gives (0, 2).
            for (int i = 0; i < keys.Length; i++)
                if (e.TryGetProperty(keys[i], out var v)) result[i] = F(v);
            return result;
        }
        throw new TemplateException($"expected an array or object of numbers, got {e.ValueKind}");
    }

    /// <summary>
    /// The order of the keys matches the array form, since both fill the same slots; the shorter
    /// vectors use the first two or three.
    /// </summary>
    private static readonly string[] s_xyzw = ["x", "y", "z", "w"];
    private static readonly string[] s_rgba = ["r", "g", "b", "a"];
    private static readonly string[] s_rect = ["x", "y", "width", "height"];

    /// <summary>
    /// Converts one JSON value to type t, recursing for elements and nested fields. The order of
    /// the tests matters: bool is also a primitive, and vectors, lists and engine objects could
    /// otherwise reach the general object case at the end, which knows neither the array form nor
    /// references.
    /// </summary>
    private static object? ConvertValue(JsonElement e, Type t, BuildContext ctx)
    {
        // A nullable type takes null or whatever its inner type takes; reflection accepts the
        // boxed inner value for the nullable member.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            t = underlying;
        }
        // Numbers and booleans keep their JSON spelling, so 1.50 becomes "1.50".
        if (t == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
                _ => throw new TemplateException($"expected a string, got {e.ValueKind}"),
            };
        if (t == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => e.GetDouble() != 0,
                _ => throw new TemplateException($"expected a boolean, got {e.ValueKind}"),
            };
        if (t.IsEnum)
        {
            // Case is ignored, and Enum.TryParse also takes comma-separated names, which suits
            // flags.
            if (e.ValueKind == JsonValueKind.String)
                return Enum.TryParse(t, e.GetString(), true, out var ev) ? ev : throw new TemplateException($"'{e.GetString()}' is not a value of {t.Name}");
            // The number is not checked against the defined members.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, e.GetInt64());
            throw new TemplateException($"expected an enum name or number, got {e.ValueKind}");
        }
        // For integer types 1e3 gives 1000, 1.5 throws FormatException, and 300 for a byte throws
        // OverflowException; ApplyFields logs both.
        if (t.IsPrimitive || t == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw new TemplateException($"expected a number, got {e.ValueKind}");
            if (t == typeof(float)) return e.GetSingle();
            if (t == typeof(double)) return e.GetDouble();
            if (t == typeof(decimal)) return e.GetDecimal();
            // A char is written as its code, so 65 gives 'A'; the string "A" is refused above.
            if (t == typeof(char)) return (char)e.GetUInt16();
            // Integers must be written as integers; a fraction is an error rather than a silent cut.
            return Convert.ChangeType(decimal.Parse(e.GetRawText(), NumberStyles.Integer | NumberStyles.AllowExponent, CultureInfo.InvariantCulture), t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(Vector2)) { var f = Floats(e, s_xyzw[..2], 2, [0, 0]); return new Vector2(f[0], f[1]); }
        // Two entries are enough: [1, 2] gives (1, 2, 0).
        if (t == typeof(Vector3)) { var f = Floats(e, s_xyzw[..3], 2, [0, 0, 0]); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(e, s_xyzw, 2, [0, 0, 0, 0]); return new Vector4(f[0], f[1], f[2], f[3]); }
        // The array form needs all four numbers, so the default w of 1 matters only for the object
        // form, where {} gives the identity.
        if (t == typeof(Quaternion)) { var f = Floats(e, s_xyzw, 4, [0, 0, 0, 1]); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Rect)) { var f = Floats(e, s_rect, 4, [0, 0, 0, 0]); return new Rect(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color) || t == typeof(Color32))
        {
            Color c;
            if (e.ValueKind == JsonValueKind.String) c = ParseHexColor(e.GetString()!);
            else
            {
                var f = Floats(e, s_rgba, 3, t == typeof(Color32) ? [0, 0, 0, 255] : [0, 0, 0, 1]);
                c = new Color(f[0], f[1], f[2], f[3]);
                // These channels are already on the byte scale, so they bypass c: [255, 128, 0]
                // gives 255, 128, 0 and alpha 255.
                if (t == typeof(Color32)) return new Color32(ToByte(f[0]), ToByte(f[1]), ToByte(f[2]), ToByte(f[3]));
            }
            // A Color32 gets here only from a hex string.
            return t == typeof(Color) ? c : c.ToColor32();
        }
        // Must precede the general object case, so that assets and scene objects are looked up and
        // not constructed from the JSON.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ConvertReference(e, t, ctx);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw new TemplateException($"expected an array, got {e.ValueKind}");
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            // An element that fails to convert fails the whole array, and the field keeps its
            // earlier value.
            foreach (var item in e.EnumerateArray()) arr.SetValue(ConvertValue(item, et, ctx), i++);
            return arr;
        }
        // Matches List<T> exactly; a field declared as IList<T> ends at the final throw.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw new TemplateException($"expected an array, got {e.ValueKind}");
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in e.EnumerateArray()) list.Add(ConvertValue(item, et, ctx));
            return list;
        }
        // General case: structs, and concrete classes with a public parameterless constructor.
        if ((t.IsValueType || (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null))
            && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !typeof(MemberInfo).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"expected an object for {t.Name}, got {e.ValueKind}");
            // Held as object so that a struct stays in one box: SetValue writes into that box,
            // whereas a typed copy would lose the change. Fields the JSON leaves out keep the
            // values they have after construction.
            object target = Activator.CreateInstance(t)!;
            foreach (var prop in e.EnumerateObject())
            {
                var f = t.GetField(prop.Name, BindingFlags.Instance | BindingFlags.Public);
                // Stricter than ApplyFields: one unknown key rejects the whole value, and
                // properties are not considered.
                if (f is null || f.IsInitOnly) throw new TemplateException($"{t.Name} has no public field '{prop.Name}'");
                f.SetValue(target, ConvertValue(prop.Value, f.FieldType, ctx));
            }
            return target;
        }
        throw new TemplateException($"fields of type {t.Name} cannot be set from a template");
    }

    // Colour32 channels are written as bytes 0..255.
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// Both forms end up as RRGGBBAA in one number, with a missing alpha filled in as FF. "#FF8000"
    /// becomes 0xFF8000FF and so 255, 128, 0, 255. The leading '#' is optional.
    /// </summary>
    private static Color ParseHexColor(string s)
    {
        var hex = s.StartsWith('#') ? s[1..] : s;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new TemplateException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        if (hex.Length == 6) v = v << 8 | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Resolves a reference to an existing object. JSON null clears the field, and "ref" is tested
    /// first, so it wins when "asset" is present too.
    /// </summary>
    private static EngineObject? ConvertReference(JsonElement e, Type t, BuildContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw new TemplateException($"expected null, {{\"ref\": path}} or {{\"asset\": path}} for {t.Name}");
        if (e.TryGetProperty("ref", out var r))
        {
            var path = r.GetString() ?? "";
            // Build sets Root before it applies fields, so references in component fields find it.
            var root = ctx.Root ?? throw new TemplateException("a reference outside a template tree");
            var target = path is "" or "." ? root.Transform : root.Transform.Find(path);
            if (target is null) throw new TemplateException($"no object '{path}' in the template");
            var obj = target.SceneObject;
            // Also true for a field declared as a base of SceneObject, such as EngineObject, which
            // gets the object itself.
            if (t.IsAssignableFrom(typeof(SceneObject))) return obj;
            if (typeof(Component).IsAssignableFrom(t))
            {
                var want = t;
                if (e.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
                {
                    // "component" picks a type by its full name, for fields declared as a base
                    // class that several components of the object may fit.
                    want = obj.Components.FirstOrDefault(c => c.GetType().FullName == cn.GetString())?.GetType()
                        ?? throw new TemplateException($"'{path}' has no component '{cn.GetString()}'");
                    if (!t.IsAssignableFrom(want)) throw new TemplateException($"'{cn.GetString()}' is not a {t.Name}");
                }
                // Throws where null would overwrite the field: the value already there is kept and
                // a warning is logged.
                return obj.GetComponent(want) ?? throw new TemplateException($"'{path}' has no {want.Name} component");
            }
            throw new TemplateException($"a tree reference cannot fill a field of type {t.Name}");
        }
        if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
        {
            var path = a.GetString()!;
            // The loader's resolver is asked first, and the application-wide one only when that is
            // absent or finds nothing.
            var found = ctx.Resolver?.Invoke(path, t) ?? AssetResolver?.Invoke(path, t);
            if (found is null)
            {
                Log.Warning($"Template '{ctx.AssetName}': asset '{path}' was not found.");
                // Unlike a bad "ref", a missing asset is not an error: the field is set to null.
                return null;
            }
            // A resolver may return an object of another type. Caught here, it costs one field; a
            // mismatch reaching SetValue would throw ArgumentException, which ApplyFields does not
            // catch there.
            if (!t.IsInstanceOfType(found)) throw new TemplateException($"asset '{path}' is a {found.GetType().Name}, not a {t.Name}");
            return found;
        }
        throw new TemplateException($"expected null, {{\"ref\": path}} or {{\"asset\": path}} for {t.Name}");
    }
}
