using System.Collections;
using System.Reflection;

namespace LuaBinding;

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
        var name = declaring.FullName;
        foreach (var (t, m) in SampleExportConfig.BlackList)
            if (m == member && t == name) return true;
        return false;
    }

    /// <summary>Members that scripts may read but never set (folder roots and security settings).</summary>
    internal static bool IsReadOnlyToScripts(Type declaring, string member)
    {
        var name = declaring.FullName;
        foreach (var (t, m) in ScriptSecurityConfig.ReadOnlyMembers)
            if (m == member && t == name) return true;
        return false;
    }

    private static readonly object s_lock = new();
    private static readonly List<Type> s_added = new();
    private static Dictionary<string, Type>? s_byName;
    private static HashSet<string>? s_namespaces;
    private static HashSet<Type>? s_exported;
    private static HashSet<Type>? s_listed;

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

    /// <summary>Stubs the binding has compiled in this process (see <see cref="CompileAll"/>).</summary>
    public static long StubsCompiled => StubCompiler.Compiled;

    /// <summary>
    /// Compiles every stub scripts can reach, now, instead of at first use: the members of each exported
    /// type (methods, constructors, getters and setters), each generic method made with every exported
    /// type its constraints take, the adapters that turn a Lua function into each delegate type the
    /// surface takes, the invokers of the delegate types it hands out, and the element reads of its
    /// array types. The host runs it before the first frame when asked (<c>--bind-eager</c>); with
    /// <paramref name="reportLate"/> a stub compiled afterwards is one this pass does not reach, and the
    /// log names it. Returns the number of stubs compiled by this call.
    /// </summary>
    public static long CompileAll(bool reportLate = false)
    {
        long before = StubCompiler.Compiled;
        var types = Types.ToList();
        var delegates = new HashSet<Type>(CallLuaTypes.Where(t => typeof(Delegate).IsAssignableFrom(t)));
        var arrays = new HashSet<Type>();
        void Note(Type? t)
        {
            if (t is null) return;
            if (t.IsByRef) t = t.GetElementType()!;
            if (t.ContainsGenericParameters) return;
            if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) delegates.Add(t);
            else if (t.IsArray && t.GetArrayRank() == 1) { arrays.Add(t.GetElementType()!); Note(t.GetElementType()); }
        }
        // Types compile side by side (the stubs are shared and built once each); the notes are gathered after.
        Parallel.ForEach(types, t =>
        {
            var binding = TypeBinding.Of(t);
            binding.CompileAll();
            binding.CompileGenerics(types);
        });
        foreach (var t in types)
        {
            var binding = TypeBinding.Of(t);
            Note(t);
            foreach (var (method, settable, _) in binding.Surface())
            {
                if (method is not null)
                {
                    foreach (var p in method.GetParameters()) Note(p.ParameterType);
                    if (method is MethodInfo mi) Note(mi.ReturnType);
                }
                if (settable is PropertyInfo p2) Note(p2.PropertyType);
                else if (settable is FieldInfo f) Note(f.FieldType);
            }
            foreach (var m in binding.Members(isStatic: false).Concat(binding.Members(isStatic: true)))
                Note(m.Info switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => null });
        }
        foreach (var d in delegates)
        {
            DelegateFactory.For(d);
            DelegateInvoker.For(d).Compile();
        }
        foreach (var e in arrays) Conv.PrepareBoxed(e);
        Conv.PrepareCallerTypes();
        if (reportLate) StubCompiler.AllCompiled = true;
        return StubCompiler.Compiled - before;
    }

    /// <summary>Whether <paramref name="t"/> is exported by the lists themselves (not only added with <see cref="Add"/>).</summary>
    public static bool IsListed(Type t)
    {
        Build();
        return s_listed!.Contains(t);
    }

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

    internal static string LuaName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static void Build()
    {
        if (s_byName is not null) return;
        lock (s_lock)
        {
            if (s_byName is not null) return;
            var set = new HashSet<Type>();
            foreach (var name in ListedNames)
                foreach (var t in ResolveEntry(name))
                    if (!t.ContainsGenericParameters) set.Add(t);
            var listed = new HashSet<Type>(set);
            foreach (var t in s_added) set.Add(t);
            var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
            var ns = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in set)
            {
                var n = LuaName(t);
                byName[n] = t;
                for (int i = n.IndexOf('.'); i >= 0; i = n.IndexOf('.', i + 1)) ns.Add(n[..i]);
            }
            s_exported = set;
            s_listed = listed;
            s_namespaces = ns;
            s_byName = byName;
        }
    }
}
