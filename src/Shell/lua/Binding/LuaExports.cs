using System.Collections;
using System.Reflection;
using Moonshell.Lua;
using Moonshell.Lua.Exports;

namespace Moonshell.Lua.Binding;

/// <summary>
/// The types that scripts may reach through the global CS table, built from the export lists
/// (ExportLists.cs: <c>UiLibraryExportConfig</c>, <c>LuaCustomExport</c>, <c>SampleExportConfig</c>,
/// <c>ShellExportConfig</c>). A type that is not listed (and is not added with <see cref="Add"/>)
/// cannot be named from Lua; an object of a type that is not listed reaches scripts only as an opaque
/// handle, or through the members of its nearest listed base class. Entries are full type names
/// (nested types with '+') or "Namespace.*"; names that do not resolve are skipped (see <see cref="ResolveEntry"/>).
/// </summary>
public static class LuaExports
{
    /// <summary>Every type entry of the lists, in list order.</summary>
    public static IEnumerable<string> ListedNames =>
        UiLibraryExportConfig.LuaCallList
            .Concat(LuaCustomExport.tweenLuaCallList)
            .Concat(SampleExportConfig.LuaCallList)
            .Concat(ShellExportConfig.LuaCallList)
            .Concat(ShellExportConfig.EngineCallList);

    /// <summary>Delegate types through which the shell calls Lua functions.</summary>
    public static IReadOnlyList<Type> CallLuaTypes => SampleExportConfig.CallLuaList;

    /// <summary>Members of exported types that scripts must not reach (type full name, member name, all overloads).</summary>
    public static IReadOnlyList<(string type, string member)> BlackList => SampleExportConfig.BlackList;

    internal static bool IsBlackListed(Type declaring, string member)
    {
        var name = LuaName(declaring);
        foreach (var (t, m) in SampleExportConfig.BlackList)
            if (m == member && t == name) return true;
        return false;
    }

    /// <summary>Members that scripts may read but never set (folder roots and security settings).</summary>
    internal static bool IsReadOnlyToScripts(Type declaring, string member)
    {
        var name = LuaName(declaring);
        foreach (var (t, m) in ScriptSecurityConfig.ReadOnlyMembers)
            if (m == member && t == name) return true;
        return false;
    }

    private static readonly object s_lock = new();
    private static readonly List<Type> s_added = new();
    private static Dictionary<string, Type>? s_byName;
    private static HashSet<string>? s_namespaces;
    private static HashSet<Type>? s_exported;
    private static Dictionary<Type, string>? s_listedNames;

    /// <summary>Exports one more type (for types that live outside the shell's assemblies, and tests).</summary>
    public static void Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            if (s_added.Contains(type)) return;
            s_added.Add(type);
            s_byName = null;
        }
    }

    /// <summary>Every listed name that resolves to a type.</summary>
    public static IReadOnlyCollection<Type> Types
    {
        get { Build(); return s_exported!; }
    }

    /// <summary>Resolves a listed full name (null when it names no type of the shell, engine or runtime).</summary>
    public static Type? Resolve(string fullName)
    {
        foreach (var asm in SearchAssemblies)
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>
    /// The types one list entry stands for: "Namespace.*" gives every public type of that namespace in
    /// the shell and engine; a full name its type, or else the one public type of the same simple name
    /// in the engine (for "Engine." names) or the shell (for the others); nothing when none or several match.
    /// </summary>
    public static IEnumerable<Type> ResolveEntry(string entry)
    {
        if (entry.EndsWith(".*", StringComparison.Ordinal))
        {
            var ns = entry[..^2];
            return OwnTypes(typeof(Engine.SceneObject).Assembly).Concat(OwnTypes(typeof(LuaExports).Assembly))
                .Where(t => t.Namespace == ns && !t.IsNested).ToList();
        }
        var exact = Resolve(entry);
        if (exact is not null) return new[] { exact };
        var simple = entry[(entry.LastIndexOfAny(new[] { '.', '+' }) + 1)..];
        if (simple.Length == 0 || simple.Contains('`') || simple.Contains('[')) return Array.Empty<Type>();
        var family = entry.StartsWith("Engine.", StringComparison.Ordinal) ? typeof(Engine.SceneObject).Assembly : typeof(LuaExports).Assembly;
        bool nested = entry.Contains('+');
        var matches = OwnTypes(family).Where(t => t.Name == simple && t.IsNested == nested).Take(2).ToList();
        return matches.Count == 1 ? matches : Array.Empty<Type>();
    }

    private static IEnumerable<Type> OwnTypes(Assembly asm)
    {
        try { return asm.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null && t.IsVisible)!; }
    }

    private static IEnumerable<Assembly> SearchAssemblies =>
        new[] { typeof(LuaExports).Assembly, typeof(Engine.SceneObject).Assembly, typeof(object).Assembly, typeof(System.Numerics.Vector3).Assembly }.Distinct();

    internal static bool IsExported(Type t)
    {
        Build();
        return s_exported!.Contains(t);
    }

    /// <summary>The type scripts name as <paramref name="luaName"/> (dots between namespaces and nested types).</summary>
    internal static Type? FindByLuaName(string luaName)
    {
        Build();
        return s_byName!.TryGetValue(luaName, out var t) ? t : null;
    }

    internal static bool IsNamespace(string luaName)
    {
        Build();
        return s_namespaces!.Contains(luaName);
    }

    /// <summary>
    /// The name scripts use for <paramref name="t"/> under CS (dots between namespaces and nested types):
    /// for the shell's own types (whose C# namespaces follow the source folders, "Moonshell.Boot" and so
    /// on) the name of the list entry that found it by its simple name, else its full name. The security lists
    /// (<see cref="ScriptSecurityConfig"/>) and the black list speak of types by this name too.
    /// </summary>
    internal static string LuaName(Type t)
    {
        Build();
        return NameOf(t, s_listedNames!);
    }

    private static bool IsFolderNamespaced(Type t) =>
        t.Assembly == typeof(LuaExports).Assembly && t.Namespace is { } ns && ns.StartsWith("Moonshell.", StringComparison.Ordinal);

    private static string NameOf(Type t, Dictionary<Type, string> listed)
    {
        if (listed.TryGetValue(t, out var n)) return n;
        if (t.IsNested && !t.IsGenericParameter && t.DeclaringType is { } outer && listed.ContainsKey(outer))
            return NameOf(outer, listed) + "." + t.Name;
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static void Build()
    {
        if (s_byName is not null) return;
        lock (s_lock)
        {
            if (s_byName is not null) return;
            var set = new HashSet<Type>();
            var listed = new Dictionary<Type, string>();
            foreach (var name in ListedNames)
                foreach (var t in ResolveEntry(name))
                {
                    if (t.ContainsGenericParameters) continue;
                    set.Add(t);
                    // One of the shell's own types, found by its simple name: its C# namespace follows the
                    // source folder, and scripts keep the name the list gives.
                    if (IsFolderNamespaced(t) && !name.EndsWith(".*", StringComparison.Ordinal) && Resolve(name) is null)
                        listed[t] = name.Replace('+', '.');
                }
            foreach (var t in s_added) set.Add(t);
            var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
            var ns = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in set)
            {
                var n = NameOf(t, listed);
                byName[n] = t;
                for (int i = n.IndexOf('.'); i >= 0; i = n.IndexOf('.', i + 1)) ns.Add(n[..i]);
            }
            s_exported = set;
            s_listedNames = listed;
            s_namespaces = ns;
            s_byName = byName;
        }
    }
}
