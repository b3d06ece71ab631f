using System.Reflection;
using Moonshell.Lua.Binding;
using Moonshell.Lua.Modules;

namespace Moonshell.Lua;

/// <summary>What a member of an exported type is, as scripts see it.</summary>
public enum SurfaceMemberKind { Method, Property, Field, Constant, NestedType }

/// <summary>
/// One member scripts reach: on the type table (<see cref="IsStatic"/>) or on its objects. Methods carry
/// their overloads (an extension method acts on the object as its first parameter; a generic method
/// definition takes its type arguments, as type tables, before its parameters); properties and
/// fields their value type and whether scripts may set them.
/// </summary>
public sealed record SurfaceMember(
    string Name, SurfaceMemberKind Kind, bool IsStatic, Type? ValueType, bool Readable, bool Writable,
    IReadOnlyList<MethodBase> Overloads, object? Constant, Type? NestedType, MemberInfo? Info);

/// <summary>One exported type: its name under CS, the nearest exported base, the constructors and its members.</summary>
public sealed record SurfaceType(
    Type Type, string LuaName, string Namespace, Type? ExportedBase, IReadOnlyList<MethodBase> Constructors, bool Constructible,
    IReadOnlyList<SurfaceMember> Static, IReadOnlyList<SurfaceMember> Instance)
{
    /// <summary>The name after the namespace ("Joystick.Direction" for a nested type).</summary>
    public string Name => Namespace.Length == 0 ? LuaName : LuaName[(Namespace.Length + 1)..];
}

/// <summary>
/// The script surface exactly as the binding resolves it in this process: every exported type with the
/// members a script can reach through <c>CS</c> and on its objects (the same filters as the binding:
/// hidden and black-listed members, unbindable signatures, read-only members), and the globals of a
/// fresh environment as the Lua runtime manager builds it (the safe library set and the built-in
/// modules' globals). Tools turn it into checker configurations, editor annotations and a reference.
/// </summary>
public static class LuaSurface
{
    /// <summary>Every exported type, sorted by its name under CS.</summary>
    public static IReadOnlyList<SurfaceType> Types()
    {
        var list = new List<SurfaceType>();
        foreach (var t in LuaExports.Types.OrderBy(LuaExports.LuaName, StringComparer.Ordinal))
        {
            var binding = TypeBinding.Of(t);
            var ctor = binding.Constructor;
            list.Add(new SurfaceType(
                t, binding.LuaName, NamespaceOf(t), ExportedBase(t), ctor?.Methods.ToList() ?? new List<MethodBase>(), ctor is not null,
                Members(binding, true), Members(binding, false)));
        }
        return list;
    }

    /// <summary>The name scripts use for <paramref name="t"/> under CS (dots between namespaces and nested types).</summary>
    public static string LuaNameOf(Type t) => LuaExports.LuaName(t);

    /// <summary>Whether scripts can name <paramref name="t"/>, or see its members on its objects.</summary>
    public static bool IsExported(Type t) => LuaExports.IsExported(t);

    /// <summary>The nearest base class of <paramref name="t"/> that is exported (its members show on objects of unexported types).</summary>
    public static Type? ExportedBase(Type t)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (LuaExports.IsExported(b)) return b;
        return null;
    }

    /// <summary>The namespace part of the outermost type's name under CS.</summary>
    private static string NamespaceOf(Type t)
    {
        var outer = t;
        while (outer.DeclaringType is not null) outer = outer.DeclaringType;
        var name = LuaExports.LuaName(outer);
        int dot = name.LastIndexOf('.');
        return dot < 0 ? "" : name[..dot];
    }

    private static List<SurfaceMember> Members(TypeBinding binding, bool isStatic)
    {
        var list = new List<SurfaceMember>();
        foreach (var m in binding.Members(isStatic).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            switch (m.Kind)
            {
                case MemberKind.Methods:
                    // Generic definitions after the plain overloads: scripts give their type arguments first.
                    list.Add(new SurfaceMember(m.Name, SurfaceMemberKind.Method, isStatic, null, true, false,
                        m.Group!.Methods.Concat(m.Group.GenericMethods).ToList(), null, null, null));
                    break;
                case MemberKind.Property or MemberKind.Field:
                {
                    var type = m.Info switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => null };
                    list.Add(new SurfaceMember(m.Name, m.Kind == MemberKind.Property ? SurfaceMemberKind.Property : SurfaceMemberKind.Field, isStatic, type,
                        m.Getter is not null, m.Setter is not null, Array.Empty<MethodBase>(), null, null, m.Info));
                    break;
                }
                case MemberKind.Constant:
                    list.Add(new SurfaceMember(m.Name, SurfaceMemberKind.Constant, true, m.ConstantValue?.GetType(), true, false, Array.Empty<MethodBase>(), m.ConstantValue, null,
                        binding.Type.GetField(m.Name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)));
                    break;
                case MemberKind.NestedType:
                    list.Add(new SurfaceMember(m.Name, SurfaceMemberKind.NestedType, true, null, true, false, Array.Empty<MethodBase>(), null, m.Nested, m.Nested));
                    break;
            }
        }
        return list;
    }

    /// <summary>
    /// The globals of a fresh environment built as the Lua runtime manager builds its own (the safe
    /// library set, <c>CS</c>, the built-in modules and their globals), with the field names of each
    /// global that is a table (none for <c>CS</c>, whose names come from <see cref="Types"/>).
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>?> Globals()
    {
        using var env = new LuaEnv();
        Builtins.RegisterAll(env);
        var text = (string)env.DoString("""
            local out = {}
            for k, v in pairs(_G) do
              if type(k) == "string" then
                local fields = {}
                if type(v) == "table" and k ~= "CS" and k ~= "_G" then
                  for f in pairs(v) do if type(f) == "string" then fields[#fields + 1] = f end end
                  table.sort(fields)
                  out[#out + 1] = k .. "=" .. table.concat(fields, ",")
                else
                  out[#out + 1] = k
                end
              end
            end
            table.sort(out)
            return table.concat(out, "\n")
            """, "=[surface]")[0]!;
        var result = new SortedDictionary<string, IReadOnlyList<string>?>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = line.IndexOf('=');
            if (eq < 0) result[line] = null;
            else result[line[..eq]] = line[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
        }
        return result;
    }

    /// <summary>
    /// The surface as one text for review: the globals of a fresh environment with their fields, then
    /// every type of the export lists under CS (its exported base, "()" when scripts construct it; types
    /// added at run time are left out) with the members it adds
    /// ("." on the type table, ":" on objects; "=" when scripts may set it). Members inherited from an
    /// exported base, or extension methods of an exported class, are listed once, where they are
    /// declared. The tests keep an approved copy, so a rename or a new member shows as a change to it.
    /// </summary>
    public static string Outline()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (name, fields) in Globals())
        {
            sb.Append(name);
            if (fields is not null) sb.Append(" { ").Append(string.Join(" ", fields)).Append(" }");
            sb.Append('\n');
        }
        foreach (var t in Types().Where(t => LuaExports.IsListed(t.Type)))
        {
            sb.Append("CS.").Append(t.LuaName);
            if (t.ExportedBase is { } b) sb.Append(" : ").Append(LuaNameOf(b));
            if (t.Constructible) sb.Append(" ()");
            sb.Append('\n');
            foreach (var (members, prefix) in new[] { (t.Static, "."), (t.Instance, ":") })
                foreach (var m in members)
                {
                    if (!DeclaredHere(t.Type, m)) continue;
                    sb.Append("  ").Append(prefix).Append(m.Name).Append(' ').Append(m.Kind.ToString().ToLowerInvariant());
                    if (m.Writable) sb.Append(" =");
                    sb.Append('\n');
                }
        }
        return sb.ToString();
    }

    /// <summary>Not only inherited from an exported base or lent by an exported extension class.</summary>
    private static bool DeclaredHere(Type type, SurfaceMember m)
    {
        IEnumerable<Type?> declaring = m.Kind == SurfaceMemberKind.Method ? m.Overloads.Select(o => o.DeclaringType) : new[] { m.Info?.DeclaringType ?? type };
        foreach (var d in declaring)
        {
            if (d is null || d == type) return true;
            if (!LuaExports.IsExported(d)) return true;
            if (!(d.IsAbstract && d.IsSealed) && !d.IsAssignableFrom(type)) return true;
        }
        return false;
    }

    /// <summary>
    /// Globals the shell itself looks up in the scripts (the scripts define them): the per-frame
    /// functions, the launcher, game and hotfix entry tables, the platform bridge's result handlers
    /// and the background download's finish call.
    /// </summary>
    public static readonly string[] ScriptEntryPoints =
    {
        "Update", "LateUpdate", "FixedUpdate",
        "LauncherMain", "GameMain", "HotfixMain",
        "OnLoginSuccess", "OnPayCallLua", "OnLogoutCallLua", "OnFbShareCallLua", "OnCheckSuperVipStatusCallback", "OnApplySuperVipCallback",
        "BackgroundDownloadFinish",
    };
}
