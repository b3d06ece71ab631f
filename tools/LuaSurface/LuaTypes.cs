using System.Collections;
using System.Reflection;
using Moonshell.Lua;
using Moonshell.Lua.Binding;

namespace Moonshell.LuaSurface;

/// <summary>How C# types and members read from Lua: the annotation type names and the call signatures.</summary>
public static class LuaTypes
{
    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>Whether <paramref name="name"/> can be written after a dot in Lua.</summary>
    public static bool IsIdentifier(string name) =>
        name.Length > 0 && !s_keywords.Contains(name) && (char.IsAsciiLetter(name[0]) || name[0] == '_')
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Whether every dotted part of a CS name is an identifier (generic instantiations are not).</summary>
    public static bool IsDottedName(string luaName) => luaName.Split('.').All(IsIdentifier);

    /// <summary>The annotation class of an exported type ("CS.Engine.SceneObject").</summary>
    public static string ClassName(Type t) => "CS." + Moonshell.Lua.LuaSurface.LuaNameOf(t);

    /// <summary>The annotation type of a value of <paramref name="t"/> as scripts get or give it.</summary>
    public static string Of(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "|nil";
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char) || t == typeof(byte[])) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return t == typeof(IntPtr) || t == typeof(UIntPtr) ? "any" : "integer";
        if (t == typeof(object)) return "any";
        // Scripts name a type by its type table (CS.Engine.UI.Text).
        if (t == typeof(Type)) return "table";
        if (t == typeof(IEnumerator)) return "function|thread";
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            var invoke = t.GetMethod("Invoke");
            if (invoke is not null)
            {
                var ps = string.Join(", ", invoke.GetParameters().Select((p, i) => Param(p, i) + ": " + Of(p.ParameterType)));
                return invoke.ReturnType == typeof(void) ? $"fun({ps})" : $"fun({ps}): {Of(invoke.ReturnType)}";
            }
        }
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (Moonshell.Lua.LuaSurface.IsExported(t) && IsDottedName(Moonshell.Lua.LuaSurface.LuaNameOf(t))) return ClassName(t);
        if (t.IsEnum) return "integer";
        if (!t.IsValueType && Moonshell.Lua.LuaSurface.ExportedBase(t) is { } b && IsDottedName(Moonshell.Lua.LuaSurface.LuaNameOf(b))) return ClassName(b);
        return "any";
    }

    private static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>"|nil" when the C# declaration says the value may be null (reference types).</summary>
    public static string Nil(ParameterInfo p)
    {
        if (p.ParameterType.IsValueType || p is TypeArgument) return "";
        try { return s_nullability.Create(p).ReadState == NullabilityState.Nullable ? "|nil" : ""; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return ""; }
    }

    /// <summary>"|nil" when a property or field may read as null.</summary>
    public static string Nil(MemberInfo m)
    {
        try
        {
            var info = m switch { PropertyInfo p when !p.PropertyType.IsValueType => s_nullability.Create(p), FieldInfo f when !f.FieldType.IsValueType => s_nullability.Create(f), _ => null };
            return info?.ReadState == NullabilityState.Nullable ? "|nil" : "";
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { return ""; }
    }

    /// <summary>A parameter's name as Lua may write it.</summary>
    public static string Param(ParameterInfo p, int index)
    {
        var n = p.Name ?? "arg" + index;
        return IsIdentifier(n) ? n : n + "_";
    }

    /// <summary>The parameters a script passes: all but out parameters (and, for an extension method bound to an object, its first).</summary>
    public static IEnumerable<ParameterInfo> Inputs(MethodBase m, bool onObject)
    {
        var ps = m.GetParameters().AsEnumerable();
        if (onObject && m.IsStatic) ps = ps.Skip(1);
        ps = ps.Where(p => !p.IsOut);
        // A generic method takes its type arguments first, as type tables (CS.Engine.UI.Text).
        if (m.IsGenericMethodDefinition) ps = m.GetGenericArguments().Select(a => (ParameterInfo)new TypeArgument(a, m)).Concat(ps);
        return ps;
    }

    /// <summary>The type-table parameter that stands for one type argument of a generic method.</summary>
    private sealed class TypeArgument : ParameterInfo
    {
        public TypeArgument(Type argument, MemberInfo member)
        {
            NameImpl = argument.Name;
            ClassImpl = typeof(Type);
            MemberImpl = member;
        }
    }

    /// <summary>What a call gives back: the return value (unless void), then each out and ref parameter.</summary>
    public static IEnumerable<(string type, string? name)> Results(MethodBase m)
    {
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) yield return (Of(mi.ReturnType) + Nil(mi.ReturnParameter), null);
        else if (m is ConstructorInfo c) yield return (ClassName(c.DeclaringType!), null);
        int i = 0;
        foreach (var p in m.GetParameters())
        {
            if (p.ParameterType.IsByRef) yield return (Of(p.ParameterType), Param(p, i));
            i++;
        }
    }

    /// <summary>A readable call signature: "Find(name: string): CS.Engine.SceneObject".</summary>
    public static string Signature(string name, MethodBase m, bool onObject)
    {
        var ps = string.Join(", ", Inputs(m, onObject).Select((p, i) => Param(p, i) + ": " + Of(p.ParameterType)));
        var rs = Results(m).Select(r => r.name is null ? r.type : r.name + ": " + r.type).ToList();
        return $"{name}({ps})" + (rs.Count == 0 ? "" : ": " + string.Join(", ", rs));
    }

    /// <summary>A member's value type as its annotation reads.</summary>
    public static string ValueOf(SurfaceMember m) => m.Kind switch
    {
        SurfaceMemberKind.Constant when m.Constant is string => "string",
        SurfaceMemberKind.Constant when m.Constant is bool => "boolean",
        SurfaceMemberKind.Constant when m.Constant is float or double or decimal => "number",
        SurfaceMemberKind.Constant => "integer",
        SurfaceMemberKind.NestedType => ClassName(m.NestedType!),
        _ => m.ValueType is null ? "any" : Of(m.ValueType) + (m.Info is null ? "" : Nil(m.Info)),
    };
}
