using System.Linq.Expressions;
using System.Reflection;
using Moonshell.Boot;
using Moonshell.Lua;
using Moonshell.Lua.Exports;

namespace Moonshell.Lua.Binding;

/// <summary>Compiled entry of one overload: reads its arguments from the Lua stack, calls, pushes results.</summary>
internal delegate int CallStub(LuaEnv env, IntPtr L, int top, object? target);

/// <summary>
/// The returned int is the number of values pushed, which is 1 for the stubs built by
/// StubCompiler.Getter. The target is ignored for static members.
/// </summary>
internal delegate int GetStub(LuaEnv env, IntPtr L, object? target);

/// <summary>Returns the target (a new box when the target is a value type).</summary>
internal delegate object? SetStub(LuaEnv env, IntPtr L, object? target, int valueIndex);

internal enum MemberKind { Methods, Property, Field, Constant, NestedType }

/// <summary>A named member of a bound type, its stubs compiled on first use.</summary>
internal sealed class BoundMember
{
    public required string Name { get; init; }
    /// <summary>
    /// Decides which of the fields below is filled: Methods sets Group, Property and Field set
    /// Info, Constant sets ConstantValue, NestedType sets Nested.
    /// </summary>
    public required MemberKind Kind { get; init; }
    public MethodGroup? Group { get; init; }
    public MemberInfo? Info { get; init; }
    public object? ConstantValue { get; init; }
    public Type? Nested { get; init; }
    public bool IsStatic { get; init; }

    private GetStub? _get;
    private SetStub? _set;
    /// <summary>
    /// Null is a valid result for a member that cannot be written, so this flag, and not a null
    /// _set, tells whether the setter was already worked out.
    /// </summary>
    private bool _setBuilt;

    /// <summary>
    /// Null when there is nothing to read: Info is null for methods, constants and nested types,
    /// and a property may lack a public get accessor.
    /// </summary>
    public GetStub? Getter => _get ??= Info switch
    {
        PropertyInfo p when p.GetMethod is { IsPublic: true } => StubCompiler.Getter(p),
        FieldInfo f => StubCompiler.Getter(f),
        _ => null,
    };

    public SetStub? Setter
    {
        get
        {
            if (_setBuilt) return _set;
            // The script read-only check comes first, so a listed member gets no setter even if
            // its set accessor is public. Readonly and const fields have no setter either.
            _set = Info?.DeclaringType is { } d && LuaExports.IsReadOnlyToScripts(d, Name) ? null : Info switch
            {
                PropertyInfo p when p.SetMethod is { IsPublic: true } => StubCompiler.Setter(p),
                FieldInfo f when !f.IsInitOnly && !f.IsLiteral => StubCompiler.Setter(f),
                _ => null,
            };
            _setBuilt = true;
            return _set;
        }
    }
}

/// <summary>The public surface of one exported type, found by reflection once per process.</summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// Guards the two tables below and also the building of members and constructors. It is held
    /// while MethodGroup objects are created, which take their own lock inside it, so code under
    /// MethodGroup's lock must not call back into this class.
    /// </summary>
    private static readonly object s_lock = new();
    private static readonly Dictionary<Type, TypeBinding> s_byType = new();
    /// <summary>
    /// Indexed by Id: ids are handed out densely from 0, and the binding with Id n sits in slot n.
    /// </summary>
    private static TypeBinding[] s_byId = new TypeBinding[64];
    private static int s_count;

    public readonly Type Type;
    public readonly int Id;
    public readonly string LuaName;
    private Dictionary<string, BoundMember>? _instance;
    private Dictionary<string, BoundMember>? _static;
    private MethodGroup? _ctor;
    private bool _ctorBuilt;

    private TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
        LuaName = LuaExports.LuaName(type);
    }

    public static TypeBinding Of(Type t)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(t, out var b)) return b;
            // The current count becomes the Id, so it has to be read before the increment below.
            // With 64 bindings stored, the next one gets Id 64, and the array first doubles to 128
            // slots to make room for it.
            b = new TypeBinding(t, s_count);
            if (s_count == s_byId.Length) Array.Resize(ref s_byId, s_count * 2);
            s_byId[s_count++] = b;
            s_byType[t] = b;
            return b;
        }
    }

    public static TypeBinding ById(int id) => s_byId[id];

    public bool IsDelegate => typeof(Delegate).IsAssignableFrom(Type);

    /// <summary>Compiles every stub of the type now (warm-up, and a check that the whole surface binds).</summary>
    internal int CompileAll()
    {
        // Counts compiled stubs: one for each overload, one for a getter and one for a setter.
        // Reading the Getter and Setter properties is what compiles them.
        int n = 0;
        foreach (var isStatic in new[] { false, true })
        {
            var map = isStatic ? (_static ??= BuildMembers(true)) : (_instance ??= BuildMembers(false));
            foreach (var m in map.Values)
            {
                if (m.Group is not null) n += m.Group.CompileAll();
                if (m.Getter is not null) n++;
                if (m.Setter is not null) n++;
            }
        }
        if (Constructor is not null) n += Constructor.CompileAll();
        return n;
    }

    /// <summary>
    /// Makes and compiles the generic methods this type declares (or shows from a base that is not
    /// exported) with each of <paramref name="candidates"/> their constraints take (one type parameter);
    /// the stubs are shared, so the types that inherit them find them compiled.
    /// </summary>
    internal void CompileGenerics(IReadOnlyCollection<Type> candidates)
    {
        foreach (var isStatic in new[] { false, true })
            foreach (var m in Members(isStatic))
                m.Group?.CompileGenerics(candidates, d => d == Type || !LuaExports.IsExported(d));
    }

    /// <summary>Every member scripts reach: on the type table (<paramref name="isStatic"/>) or on its objects.</summary>
    internal IReadOnlyCollection<BoundMember> Members(bool isStatic) => (isStatic ? (_static ??= BuildMembers(true)) : (_instance ??= BuildMembers(false))).Values;
    /// <summary>
    /// What scripts can call or set on this type, as the binding binds it: every overload of every
    /// method group (extension methods acting as instance methods included), the constructors, and
    /// the members scripts may set. The surface tests walk the exported types through this.
    /// </summary>
    internal IEnumerable<(MethodBase? method, MemberInfo? settable, bool isStatic)> Surface()
    {
        foreach (var isStatic in new[] { false, true })
        {
            var map = isStatic ? (_static ??= BuildMembers(true)) : (_instance ??= BuildMembers(false));
            foreach (var m in map.Values)
            {
                if (m.Group is not null) foreach (var o in m.Group.Methods) yield return (o, null, isStatic);
                else if (m.Info is not null && m.Setter is not null) yield return (null, m.Info, isStatic);
            }
        }
        if (Constructor is not null) foreach (var c in Constructor.Methods) yield return (c, null, true);
    }

    public BoundMember? Find(string name, bool isStatic)
    {
        // Instance and static members live in separate maps, each built whole on the first lookup
        // that needs it. One name can therefore mean different members in the two maps.
        var map = isStatic ? (_static ??= BuildMembers(true)) : (_instance ??= BuildMembers(false));
        return map.TryGetValue(name, out var m) ? m : null;
    }

    public MethodGroup? Constructor
    {
        get
        {
            if (_ctorBuilt) return _ctor;
            lock (s_lock)
            {
                // Abstract types, which include static classes and interfaces, and delegate types
                // keep a null constructor group.
                if (!_ctorBuilt && !Type.IsAbstract && !IsDelegate)
                {
                    var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(StubCompiler.CanBind).Cast<MethodBase>().ToList();
                    // A struct can be created without declaring any constructor, so it gets a
                    // group even when the list is empty; MethodGroup then adds the default-value
                    // overload. A class with no bindable public constructor stays null.
                    if (ctors.Count > 0 || Type.IsValueType) _ctor = new MethodGroup(LuaName, ctors, isInstance: false, valueTypeDefault: Type.IsValueType ? Type : null);
                }
                // Set last, because the first check runs outside the lock: set any earlier, it
                // would let another thread return a null group while the real one is still being
                // built.
                _ctorBuilt = true;
            }
            return _ctor;
        }
    }

    /// <summary>Names nothing that would let a script step outside the exported surface.</summary>
    private static bool Hidden(MemberInfo m) =>
        m.Name is "GetType" or "MemberwiseClone" or "Finalize" or "GetHashCode" && m.DeclaringType == typeof(object)
        || m.DeclaringType == typeof(Delegate) || m.DeclaringType == typeof(MulticastDelegate)
        || m.IsDefined(typeof(ObsoleteAttribute), false)
        || m.DeclaringType is { } d && LuaExports.IsBlackListed(d, m.Name);

    private Dictionary<string, BoundMember> BuildMembers(bool isStatic)
    {
        lock (s_lock)
        {
            var map = new Dictionary<string, BoundMember>(StringComparer.Ordinal);
            var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            if (IsDelegate && !isStatic) return map;

            // Methods (events appear as their add_X / remove_X accessors).
            var groups = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
            // Generic methods are called with their type arguments first, as type tables:
            // go:GetComponent(CS.Engine.UI.Text, "Title") for GetComponent<Text>("Title").
            var generics = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
            void AddGeneric(MethodInfo m)
            {
                if (!generics.TryGetValue(m.Name, out var g)) generics[m.Name] = g = new List<MethodInfo>();
                g.Add(m);
            }
            foreach (var m in Type.GetMethods(flags))
            {
                if (m.IsGenericMethodDefinition)
                {
                    if (!Hidden(m) && !m.IsSpecialName) AddGeneric(m);
                    continue;
                }
                if (Hidden(m) || !StubCompiler.CanBind(m)) continue;
                if (m.IsSpecialName && !(m.Name.StartsWith("add_", StringComparison.Ordinal) || m.Name.StartsWith("remove_", StringComparison.Ordinal))) continue;
                if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<MethodBase>();
                // An override hides the base declaration with the same signature.
                if (list.Any(o => SameSignature(o, m))) continue;
                list.Add(m);
            }
            if (!isStatic)
            {
                // Extension methods of exported static classes act as instance methods.
                foreach (var ext in LuaExports.Types.Where(t => t.IsAbstract && t.IsSealed))
                    foreach (var m in ext.GetMethods(BindingFlags.Public | BindingFlags.Static))
                    {
                        if (!m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)) continue;
                        var p = m.GetParameters();
                        if (p.Length == 0 || p[0].ParameterType.ContainsGenericParameters || !p[0].ParameterType.IsAssignableFrom(Type)) continue;
                        if (m.IsGenericMethodDefinition)
                        {
                            AddGeneric(m);
                            continue;
                        }
                        if (!StubCompiler.CanBind(m)) continue;
                        if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new List<MethodBase>();
                        list.Add(m);
                    }
            }
            foreach (var name in generics.Keys) if (!groups.ContainsKey(name)) groups[name] = new List<MethodBase>();
            foreach (var (name, list) in groups)
                map[name] = new BoundMember
                {
                    Name = name, Kind = MemberKind.Methods, IsStatic = isStatic,
                    Group = new MethodGroup(LuaName + "." + name, list, !isStatic, generics: generics.GetValueOrDefault(name)),
                };

            foreach (var p in Type.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || Hidden(p) || !StubCompiler.Bindable(p.PropertyType)) continue;
                if (map.ContainsKey(p.Name) && map[p.Name].Kind != MemberKind.Property) continue;
                if (!map.ContainsKey(p.Name)) map[p.Name] = new BoundMember { Name = p.Name, Kind = MemberKind.Property, Info = p, IsStatic = isStatic };
            }
            foreach (var f in Type.GetFields(flags))
            {
                if (Hidden(f) || map.ContainsKey(f.Name) || !StubCompiler.Bindable(f.FieldType)) continue;
                if (f.IsLiteral)
                {
                    var v = f.GetRawConstantValue();
                    map[f.Name] = new BoundMember { Name = f.Name, Kind = MemberKind.Constant, ConstantValue = v, IsStatic = true };
                }
                else map[f.Name] = new BoundMember { Name = f.Name, Kind = MemberKind.Field, Info = f, IsStatic = isStatic };
            }
            if (isStatic)
            {
                foreach (var n in Type.GetNestedTypes(BindingFlags.Public))
                    if (LuaExports.IsExported(n) && !map.ContainsKey(n.Name))
                        map[n.Name] = new BoundMember { Name = n.Name, Kind = MemberKind.NestedType, Nested = n, IsStatic = true };
            }
            return map;
        }
    }

    /// <summary>
    /// Compares parameter types only. Two methods that differ just in return type count as the
    /// same, and the caller keeps whichever came first.
    /// </summary>
    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }
}

/// <summary>Overloads of one name, chosen per call by argument count and Lua types.</summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// Guards the id table only. Ids work as in TypeBinding but are numbered separately, so a group
    /// Id and a type Id of the same value are unrelated.
    /// </summary>
    private static readonly object s_lock = new();
    private static MethodGroup[] s_byId = new MethodGroup[256];
    private static int s_count;

    public readonly int Id;
    public readonly string Name;
    public readonly bool IsInstance;
    public readonly bool HasMultipleResults;
    private readonly Overload[] _overloads;

    // Generic method definitions of this name, and the groups made from them per list of type arguments.
    private readonly MethodInfo[] _generics;
    private Dictionary<string, MethodGroup?>? _constructed;

    public MethodGroup(string name, List<MethodBase> methods, bool isInstance, Type? valueTypeDefault = null, List<MethodInfo>? generics = null)
    {
        Name = name;
        IsInstance = isInstance;
        var list = methods.Select(m => new Overload(m, isInstance)).ToList();
        if (valueTypeDefault is not null && !list.Any(o => o.MaxArgs == 0)) list.Add(new Overload(valueTypeDefault));
        // Fewer parameters first; among equals, those taking 'object' last so narrower ones win.
        _overloads = list.OrderBy(o => o.MaxArgs).ThenBy(o => o.LooseParams).ToArray();
        _generics = generics?.ToArray() ?? Array.Empty<MethodInfo>();
        HasMultipleResults = _overloads.Any(o => o.ResultCount > 1)
            || _generics.Any(g => g.GetParameters().Count(p => p.ParameterType.IsByRef) + (g.ReturnType == typeof(void) ? 0 : 1) > 1);
        lock (s_lock)
        {
            Id = s_count;
            if (s_count == s_byId.Length) Array.Resize(ref s_byId, s_count * 2);
            s_byId[s_count++] = this;
        }
    }

    public static MethodGroup ById(int id) => s_byId[id];

    /// <summary>The overloads' methods (none for a value type's parameterless construction).</summary>
    internal IEnumerable<MethodBase> Methods => _overloads.Select(o => o.Method).OfType<MethodBase>();

    /// <summary>The generic method definitions of this name, called with their type arguments first.</summary>
    internal IReadOnlyList<MethodInfo> GenericMethods => _generics;

    internal int CompileAll()
    {
        foreach (var o in _overloads) o.Compile();
        return _overloads.Length;
    }

    /// <summary>
    /// A plain overload taking a <see cref="Type"/> where the generic method takes its type argument, and
    /// otherwise the same parameters: a call with a type table reaches it first, never the made method.
    /// </summary>
    private bool HasTypeOverload(MethodInfo generic)
    {
        var gp = generic.GetParameters();
        foreach (var o in _overloads)
        {
            if (o.Method is not { } m) continue;
            var ps = m.GetParameters();
            if (ps.Length != gp.Length + 1 || ps[0].ParameterType != typeof(Type)) continue;
            bool same = true;
            for (int i = 0; i < gp.Length && same; i++) same = ps[i + 1].ParameterType == gp[i].ParameterType;
            if (same) return true;
        }
        return false;
    }

    internal void CompileGenerics(IReadOnlyCollection<Type> candidates, Func<Type, bool> owned)
    {
        foreach (var g in _generics)
        {
            if (g.GetGenericArguments().Length != 1 || g.DeclaringType is not { } d || !owned(d) || HasTypeOverload(g)) continue;
            foreach (var t in candidates)
            {
                // C# takes no static class as a type argument, and no code of the surface makes one.
                if (t.IsAbstract && t.IsSealed) continue;
                MethodInfo m;
                try { m = g.MakeGenericMethod(t); }
                catch (ArgumentException) { continue; } // a constraint the type does not meet
                if (StubCompiler.CanBind(m)) new Overload(m, IsInstance).Compile();
            }
        }
    }

    public int Invoke(LuaEnv env, IntPtr L)
    {
        int top = LuaNative.lua_gettop(L);
        object? target = null;
        if (IsInstance)
        {
            target = env.ToObject(L, 1);
            if (target is null)
                throw new LuaBindingException($"{Name}: the first argument is not an object; call instance methods as obj:{Name[(Name.LastIndexOf('.') + 1)..]}(...)");
        }
        var os = _overloads;
        if (os.Length == 1 && _generics.Length == 0) return os[0].Invoke(env, L, top, target);
        for (int i = 0; i < os.Length; i++)
            if (os[i].Matches(env, L, top, target)) return os[i].Invoke(env, L, top, target);
        if (_generics.Length > 0 && InvokeGeneric(env, L, top, target) is { } results) return results;
        throw new LuaBindingException($"{Name}: no overload takes ({ArgTypes(env, L, top)})");
    }

    /// <summary>
    /// A generic method called with its type arguments first (type tables after self): the leading
    /// type tables choose the definitions of that many type parameters, which are made with them
    /// (definitions whose constraints refuse them drop out); the type tables leave the stack and the
    /// made methods are called with the rest. Null when no definition takes the arguments.
    /// </summary>
    private int? InvokeGeneric(LuaEnv env, IntPtr L, int top, object? target)
    {
        int first = IsInstance ? 2 : 1;
        var types = new List<Type>();
        for (int i = first; i <= top && env.ToType(L, i) is { } t; i++) types.Add(t);
        for (int k = types.Count; k >= 1; k--)
        {
            var group = Constructed(types.GetRange(0, k));
            if (group is null) continue;
            // The type tables go above the other arguments, out of the made method's reach.
            LuaNative.lua_rotate(L, first, -k);
            foreach (var o in group._overloads)
                if (o.Matches(env, L, top - k, target)) return o.Invoke(env, L, top - k, target);
            LuaNative.lua_rotate(L, first, k);
        }
        return null;
    }

    private MethodGroup? Constructed(List<Type> typeArgs)
    {
        var key = string.Join(",", typeArgs.Select(t => t.AssemblyQualifiedName));
        lock (s_lock)
        {
            _constructed ??= new Dictionary<string, MethodGroup?>(StringComparer.Ordinal);
            if (_constructed.TryGetValue(key, out var made)) return made;
        }
        var methods = new List<MethodBase>();
        foreach (var g in _generics)
        {
            if (g.GetGenericArguments().Length != typeArgs.Count) continue;
            MethodInfo m;
            try { m = g.MakeGenericMethod(typeArgs.ToArray()); }
            catch (ArgumentException) { continue; } // a constraint the type does not meet
            if (StubCompiler.CanBind(m)) methods.Add(m);
        }
        var group = methods.Count == 0 ? null : new MethodGroup(Name, methods, IsInstance);
        lock (s_lock) _constructed[key] = group;
        return group;
    }

    /// <summary>
    /// Lists the argument types for the error message, leaving out self for instance groups.
    /// Userdata is shown by the .NET type name of its object where there is one.
    /// </summary>
    private string ArgTypes(LuaEnv env, IntPtr L, int top)
    {
        var parts = new List<string>();
        for (int i = IsInstance ? 2 : 1; i <= top; i++)
        {
            int t = LuaNative.lua_type(L, i);
            parts.Add(t == LuaNative.TUSERDATA ? env.ToObject(L, i)?.GetType().Name ?? "userdata" : LuaNative.TypeName(t));
        }
        return string.Join(", ", parts);
    }
}

internal sealed class Overload
{
    private readonly MethodBase? _method;
    private readonly Type? _defaultOf;
    private readonly bool _instance;
    private readonly ParameterInfo[] _params;
    private readonly Type[] _luaParamTypes;
    public readonly int MinArgs, MaxArgs, ResultCount, LooseParams;
    private CallStub? _stub;

    public Overload(MethodBase m, bool instanceCall)
    {
        _method = m;
        // Extension methods bound as instance methods take self as their first parameter.
        _instance = instanceCall && !m.IsStatic;
        _params = m.GetParameters();
        // Out parameters take no Lua argument; their values come back as extra results. For bool
        // TryGet(string key, out int v), MaxArgs is 1 and ResultCount is 2.
        var inputs = _params.Where(p => !p.IsOut).ToArray();
        _luaParamTypes = inputs.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        MaxArgs = inputs.Length;
        // Only trailing defaults lower the minimum, since Lua arguments are positional. For (int
        // a, int b = 1, int c = 2) the loop stops at a, giving MinArgs 1 and MaxArgs 3.
        int min = inputs.Length;
        while (min > 0 && inputs[min - 1].HasDefaultValue) min--;
        MinArgs = min;
        ResultCount = (m is MethodInfo mi && mi.ReturnType != typeof(void) || m is ConstructorInfo ? 1 : 0) + _params.Count(p => p.ParameterType.IsByRef);
        LooseParams = _luaParamTypes.Count(t => t == typeof(object));
    }

    /// <summary>The parameterless construction of a value type.</summary>
    public Overload(Type valueType)
    {
        _defaultOf = valueType;
        _params = Array.Empty<ParameterInfo>();
        _luaParamTypes = Type.EmptyTypes;
        ResultCount = 1;
    }

    public MethodBase? Method => _method;

    public int Invoke(LuaEnv env, IntPtr L, int top, object? target) => (_stub ??= Compile())(env, L, top, target);

    internal CallStub Compile() => _stub ??= _defaultOf is not null ? StubCompiler.DefaultValue(_defaultOf) : StubCompiler.Method(_method!, _instance);

    public bool Matches(LuaEnv env, IntPtr L, int top, object? target)
    {
        // Self is skipped for real instance methods but counted for extension methods. With top 2,
        // a call obj:f(5) gives n = 1 for f(int) and n = 2 for f(this T, int), matching what each
        // holds in MaxArgs.
        int first = _instance ? 2 : 1;
        int n = top - first + 1;
        if (n < MinArgs || n > MaxArgs) return false;
        for (int i = 0; i < n; i++)
            if (!Conv.Accepts(env, L, first + i, _luaParamTypes[i])) return false;
        return true;
    }
}

/// <summary>Thrown by binding code for a bad call from Lua; its message becomes the Lua error.</summary>
public sealed class LuaBindingException : Exception
{
    public LuaBindingException(string message) : base(message) { }
}

/// <summary>Builds call, get and set stubs with expression trees (compiled once per member).</summary>
internal static class StubCompiler
{
    private static long s_compiled;

    /// <summary>Stubs compiled in this process so far: every delegate the binding makes from an expression tree.</summary>
    public static long Compiled => Interlocked.Read(ref s_compiled);

    /// <summary>
    /// Set once the whole surface was compiled at start-up (<see cref="LuaExports.CompileAll"/>): a stub
    /// compiled later is one the start-up pass does not reach, and is logged by name.
    /// </summary>
    internal static volatile bool AllCompiled;

    // One stub per member, shared by every type that shows it (inherited members, extension methods,
    // the same generic method made for several callers), whichever type's binding asks first.
    private readonly record struct StubKey(Type? Declaring, int Token, string? TypeArgs, int Kind);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<StubKey, Lazy<Delegate>> s_stubs = new();

    private static StubKey KeyOf(MemberInfo m, int kind) =>
        new(m.DeclaringType, m.MetadataToken, m is MethodInfo { IsGenericMethod: true } g ? string.Join(",", g.GetGenericArguments().Select(a => a.AssemblyQualifiedName)) : null, kind);

    private static D Shared<D>(StubKey key, Func<D> build) where D : Delegate =>
        (D)s_stubs.GetOrAdd(key, _ => new Lazy<Delegate>(build)).Value;

    public static CallStub Method(MethodBase m, bool instance) => Shared(KeyOf(m, instance ? 1 : 0), () => BuildMethod(m, instance));

    public static GetStub Getter(MemberInfo member) => Shared(KeyOf(member, 2), () => BuildGetter(member));

    public static SetStub Setter(MemberInfo member) => Shared(KeyOf(member, 3), () => BuildSetter(member));

    public static CallStub DefaultValue(Type valueType) => Shared(new StubKey(valueType, 0, null, 4), () => BuildDefaultValue(valueType));

    /// <summary>The one place stubs are compiled (counted; named in the log when the start-up pass missed them).</summary>
    internal static D Compile<D>(Expression<D> lambda, string what) where D : Delegate
    {
        Interlocked.Increment(ref s_compiled);
        if (AllCompiled) Engine.Log.Warning($"Lua binding: {what} compiled after start-up (the start-up pass does not reach it)");
        return lambda.Compile();
    }

    /// <summary>
    /// Expression trees bind parameters by object identity, not by name. The bodies and the lambdas
    /// must therefore use these same instances, and a new Parameter with an equal name would not be
    /// bound.
    /// </summary>
    private static readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression LState = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");
    private static readonly ParameterExpression Target = Expression.Parameter(typeof(object), "target");
    private static readonly ParameterExpression ValueIndex = Expression.Parameter(typeof(int), "valueIndex");

    /// <summary>
    /// Whether a method can be called from scripts. Never: pointers, spans, native handles, byref
    /// returns, and "in"/ref readonly parameters (they hand the callee an address it may read past,
    /// as the vector LoadUnsafe helpers do). Ref parameters only on the shell's and engine's own
    /// types, whose methods treat them as plain in-out values; out parameters everywhere.
    /// </summary>
    public static bool CanBind(MethodBase m)
    {
        bool own = IsOwnAssembly(m.DeclaringType?.Assembly);
        if (!own && m.Name.Contains("Unsafe", StringComparison.Ordinal)) return false;
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!Bindable(t)) return false;
            // Reached for ref and in parameters. int.TryParse(string, out int) passes since its
            // byref is an out, while a plain ref on a runtime library type is refused because own
            // is false.
            if (p.ParameterType.IsByRef && !p.IsOut && (p.IsIn || !own || IsReadOnlyRef(p))) return false;
        }
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !Bindable(mi.ReturnType))) return false;
        return !m.ContainsGenericParameters;
    }

    /// <summary>Not part of the .NET runtime libraries.</summary>
    private static bool IsOwnAssembly(Assembly? a)
    {
        // An unknown assembly counts as not own, so the stricter rules apply to it.
        if (a is null || a == typeof(object).Assembly) return false;
        var name = a.GetName().Name ?? "";
        return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) || name == "netstandard");
    }

    /// <summary>
    /// Compares attribute names instead of types, because an assembly can carry its own copy of
    /// these attributes, which a type comparison would miss.
    /// </summary>
    private static bool IsReadOnlyRef(ParameterInfo p) =>
        p.GetCustomAttributes(false).Any(a => a.GetType().FullName is "System.Runtime.CompilerServices.RequiresLocationAttribute"
            or "System.Runtime.CompilerServices.IsReadOnlyAttribute");

    /// <summary>Pointers and native handles never cross to scripts.</summary>
    public static bool Bindable(Type t) =>
        !(t.IsPointer || t.IsByRefLike || t.ContainsGenericParameters || t == typeof(IntPtr) || t == typeof(UIntPtr) || t.IsFunctionPointer);

    private static CallStub BuildMethod(MethodBase m, bool instance)
    {
        var ps = m.GetParameters();
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        var args = new Expression[ps.Length];
        var byRefs = new List<ParameterExpression>();
        int luaIndex = instance ? 2 : 1;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                var local = Expression.Variable(et, p.Name);
                locals.Add(local);
                byRefs.Add(local);
                if (!p.IsOut) body.Add(Expression.Assign(local, ReadArg(et, luaIndex++, p)));
                args[i] = local;
            }
            else args[i] = ReadArg(pt, luaIndex++, p);
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(Expression.Convert(Target, mi.DeclaringType!), mi, args),
            _ => throw new NotSupportedException(),
        };
        int results = 0;
        var resultType = call.Type;
        if (resultType != typeof(void))
        {
            var r = Expression.Variable(resultType, "result");
            locals.Add(r);
            body.Add(Expression.Assign(r, call));
            body.Add(Conv.PushExpr(resultType, Env, LState, r));
            results++;
        }
        else body.Add(call);
        foreach (var local in byRefs)
        {
            body.Add(Conv.PushExpr(local.Type, Env, LState, local));
            results++;
        }
        body.Add(Expression.Constant(results));
        var lambda = Expression.Lambda<CallStub>(Expression.Block(locals, body), Env, LState, Top, Target);
        return Compile(lambda, Describe(m));
    }

    private static readonly MethodInfo s_check = typeof(ScriptPaths).GetMethod(nameof(ScriptPaths.Check))!;

    /// <summary>The value read for a path or address goes through the gate first (see <see cref="ScriptPaths.Check"/>).</summary>
    private static Expression Gate(Expression read, ScriptPathKind kind, MemberInfo member) =>
        kind == ScriptPathKind.None ? read
            : Expression.Call(s_check, read, Expression.Constant(kind), Expression.Constant((member.DeclaringType?.Name ?? "") + "." + member.Name));

    private static Expression ReadArg(Type t, int luaIndex, ParameterInfo p)
    {
        var read = Conv.ReadExpr(t, Env, LState, Expression.Constant(luaIndex));
        read = Gate(read, ScriptPaths.KindOf(p), p.Member);
        if (!p.HasDefaultValue) return read;
        object? def = p.DefaultValue;
        if (def is DBNull || def is System.Reflection.Missing) def = t.IsValueType ? Activator.CreateInstance(t) : null;
        Expression defExpr = def is null ? Expression.Default(t) : Expression.Convert(Expression.Constant(def), t);
        return Expression.Condition(Expression.GreaterThanOrEqual(Top, Expression.Constant(luaIndex)), read, defExpr);
    }

    private static CallStub BuildDefaultValue(Type valueType)
    {
        var body = Expression.Block(Conv.PushExpr(valueType, Env, LState, Expression.Default(valueType)), Expression.Constant(1));
        return Compile(Expression.Lambda<CallStub>(body, Env, LState, Top, Target), "the construction of " + valueType.Name);
    }

    private static GetStub BuildGetter(MemberInfo member)
    {
        Expression instance = IsStatic(member) ? null! : Expression.Convert(Target, member.DeclaringType!);
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(IsStatic(member) ? null : instance, p),
            FieldInfo f => Expression.Field(IsStatic(member) ? null : instance, f),
            _ => throw new NotSupportedException(),
        };
        var body = Expression.Block(Conv.PushExpr(value.Type, Env, LState, value), Expression.Constant(1));
        return Compile(Expression.Lambda<GetStub>(body, Env, LState, Target), "the getter of " + Describe(member));
    }

    private static SetStub BuildSetter(MemberInfo member)
    {
        var memberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var value = Conv.ReadExpr(memberType, Env, LState, ValueIndex);
        if (memberType == typeof(string)) value = Gate(value, ScriptPaths.KindOf(member), member);
        if (IsStatic(member))
        {
            var target = member is PropertyInfo sp ? Expression.Property(null, sp) : Expression.Field(null, (FieldInfo)member);
            var body = Expression.Block(Expression.Assign(target, value), Target);
            return Compile(Expression.Lambda<SetStub>(body, Env, LState, Target, ValueIndex), "the setter of " + Describe(member));
        }
        var declaring = member.DeclaringType!;
        // A value type is copied out of its box, changed, and boxed again.
        var local = Expression.Variable(declaring, "self");
        var access = member is PropertyInfo ip ? Expression.Property(local, ip) : Expression.Field(local, (FieldInfo)member);
        var block = Expression.Block(new[] { local },
            Expression.Assign(local, Expression.Convert(Target, declaring)),
            Expression.Assign(access, value),
            Expression.Convert(local, typeof(object)));
        return Compile(Expression.Lambda<SetStub>(block, Env, LState, Target, ValueIndex), "the setter of " + Describe(member));
    }

    private static string Describe(MemberInfo m) =>
        (m.DeclaringType is { } d ? d.Name + "." : "") + (m is ConstructorInfo ? "new" : m.Name)
        + (m is MethodBase mb ? "(" + string.Join(", ", mb.GetParameters().Select(p => p.ParameterType.Name)) + ")" : "");

    private static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };
}
