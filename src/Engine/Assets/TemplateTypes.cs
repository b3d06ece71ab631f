using System.Reflection;

namespace Engine.Assets;

/// <summary>
/// The component types that scene object templates may create. A template names its components by
/// full type name; only names registered here are created, so downloaded template data can never
/// bring an arbitrary .NET type to life. The engine's own component types are registered from the
/// start; the shell registers its assemblies (or single types) at start-up.
/// </summary>
public static class TemplateTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);

    static TemplateTypes()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Allows one component type. It must be a concrete component other than a transform, with a public parameterless constructor.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsEligible(type))
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type with a public parameterless constructor.", nameof(type));
        lock (s_lock) s_types[type.FullName!] = type;
    }

    /// <summary>Allows every public concrete component type of <paramref name="assembly"/>; returns how many it registered.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type[] types;
        try { types = assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        int n = 0;
        lock (s_lock)
        {
            foreach (var t in types)
            {
                if (!IsEligible(t)) continue;
                s_types[t.FullName!] = t;
                n++;
            }
        }
        return n;
    }

    /// <summary>The registered type of that full name, or null.</summary>
    public static Type? Find(string fullName)
    {
        lock (s_lock) return s_types.TryGetValue(fullName, out var t) ? t : null;
    }

    /// <summary>Withdraws a type (tests use it to undo an assembly registration).</summary>
    internal static bool Unregister(Type type)
    {
        lock (s_lock) return type.FullName is { } n && s_types.Remove(n);
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock) return type.FullName is { } n && s_types.TryGetValue(n, out var t) && t == type;
    }

    private static bool IsEligible(Type t) =>
        t.FullName is not null
        && typeof(Component).IsAssignableFrom(t)
        && !typeof(Transform).IsAssignableFrom(t)
        && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) is not null;
}

/// <summary>Marks a non-public component field that templates may set (public fields and settable public properties always may).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
