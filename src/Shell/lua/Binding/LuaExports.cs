using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Moonshell.Lua;

namespace Moonshell.Lua.Binding;

/// <summary>
/// One entry of an export list: a type, checked by the compiler, and the name scripts reach it by
/// under CS when that is not its C# full name (nested types: their outer type's name, a dot and
/// their own). <c>typeof(Engine.Time)</c> converts to an entry.
/// </summary>
/// <remarks>
/// The public members of every listed type are what the binding reflects over; the annotation keeps
/// them when the app is trimmed.
/// </remarks>
public readonly record struct LuaExport(
    [property: DynamicallyAccessedMembers(LuaExport.Reflected)] Type Type,
    string? ScriptName = null)
{
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicConstructors
        | DynamicallyAccessedMemberTypes.PublicNestedTypes | DynamicallyAccessedMemberTypes.PublicEvents;

    public static implicit operator LuaExport([DynamicallyAccessedMembers(Reflected)] Type type) => new(type);
}

/// <summary>
/// The types that scripts may reach through the global CS table: the entries of the export lists
/// (ExportLists.cs: <c>UiLibraryExportConfig</c>, <c>LuaCustomExport</c>, <c>SampleExportConfig</c>,
/// <c>ShellExportConfig</c>), each a type and the name scripts know it by. A type that is not listed
/// (and is not added with <see cref="Add"/>) cannot be named from Lua; an object of a type that is
/// not listed reaches scripts only as an opaque handle, or through the members of its nearest listed
/// base class.
/// </summary>
public static class LuaExports
{
    private static ScriptSurfaceLists? s_lists;

    /// <summary>
    /// Hands the binding its lists; the app's export lists do this when the shell's assembly loads,
    /// before any code of it runs. A second call replaces them (before any script ran).
    /// </summary>
    public static void Install(ScriptSurfaceLists lists)
    {
        ArgumentNullException.ThrowIfNull(lists);
        lock (s_lock)
        {
            s_lists = lists;
            s_byName = null;
        }
    }

    /// <summary>The lists the binding serves.</summary>
    public static ScriptSurfaceLists Lists => s_lists ?? throw new InvalidOperationException("the export lists are not installed (LuaExports.Install)");

    /// <summary>Every entry of the lists, in list order.</summary>
    public static IEnumerable<LuaExport> Entries => Lists.Types;

    /// <summary>Delegate types through which the shell calls Lua functions.</summary>
    public static IReadOnlyList<Type> CallLuaTypes => Lists.CallLua;

    /// <summary>Members of exported types that scripts must not reach (declaring type, member name, all overloads).</summary>
    public static IReadOnlyList<(Type type, string member)> BlackList => Lists.BlackList;

    internal static bool IsBlackListed(Type declaring, string member)
    {
        foreach (var (t, m) in Lists.BlackList)
            if (m == member && t == declaring) return true;
        return false;
    }

    /// <summary>Members that scripts may read but never set (folder roots and security settings).</summary>
    internal static bool IsReadOnlyToScripts(Type declaring, string member)
    {
        foreach (var (t, m) in Lists.ReadOnlyMembers)
            if (m == member && t == declaring) return true;
        return false;
    }

    private static readonly object s_lock = new();
    private static readonly List<Type> s_added = new();
    private static Dictionary<string, Type>? s_byName;
    private static HashSet<string>? s_namespaces;
    private static HashSet<Type>? s_exported;
    private static HashSet<Type>? s_listed;
    private static Dictionary<Type, string>? s_scriptNames;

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

    /// <summary>The exported type scripts name as <paramref name="luaName"/> under CS (dots between namespaces and nested types), or null.</summary>
    public static Type? TypeOf(string luaName) => FindByLuaName(luaName);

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
    /// The name scripts use for <paramref name="t"/> under CS: the list entry's name when it gives one,
    /// else, for a type nested in an exported one, its outer type's name, a dot and its own, else its
    /// full name (dots between namespaces and nested types).
    /// </summary>
    internal static string LuaName(Type t)
    {
        Build();
        return NameOf(t, s_scriptNames!);
    }

    private static string NameOf(Type t, Dictionary<Type, string> named)
    {
        if (named.TryGetValue(t, out var n)) return n;
        if (t.IsNested && !t.IsGenericParameter && t.DeclaringType is { } outer && named.ContainsKey(outer))
            return NameOf(outer, named) + "." + t.Name;
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static void Build()
    {
        if (s_byName is not null) return;
        lock (s_lock)
        {
            if (s_byName is not null) return;
            var set = new HashSet<Type>();
            var named = new Dictionary<Type, string>();
            foreach (var (t, name) in Entries)
            {
                set.Add(t);
                if (name is null) continue;
                if (named.TryGetValue(t, out var other) && other != name)
                    throw new InvalidOperationException($"the export lists give {t} two names, {other} and {name}");
                named[t] = name;
            }
            var listed = new HashSet<Type>(set);
            foreach (var t in s_added) set.Add(t);
            var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
            var ns = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in set)
            {
                var n = NameOf(t, named);
                if (byName.TryGetValue(n, out var taken) && taken != t)
                    throw new InvalidOperationException($"scripts would name both {taken} and {t} CS.{n}");
                byName[n] = t;
                for (int i = n.IndexOf('.'); i >= 0; i = n.IndexOf('.', i + 1)) ns.Add(n[..i]);
            }
            s_exported = set;
            s_listed = listed;
            s_scriptNames = named;
            s_namespaces = ns;
            s_byName = byName;
        }
    }
}
