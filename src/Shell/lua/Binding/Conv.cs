/*
 * Moves values between a Lua stack and C#. Hand-written readers check the Lua type and throw a
 * LuaBindingException naming the argument index when it does not fit. ReadExpr and PushExpr build
 * expression trees around those readers and the push functions, choosing by static C# type, for
 * stubs compiled elsewhere and for the delegates cached here. The generic Read and Push handle a
 * few common types directly and send the rest to those cached delegates. Accepts only tests a
 * value for overload choice, so its rules must be kept in step with the readers by hand.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>
/// Conversions between Lua stack values and C# values. Numbers and booleans go straight through
/// the Lua API without boxing; objects become userdata; Lua functions become delegates.
/// </summary>
internal static unsafe class Conv
{
    // ---- reads ----

    public static double ReadDouble(IntPtr L, int idx)
    {
        // The ok flag is what separates a real 0 from a failed conversion, since lua_tonumberx
        // returns 0 in both cases. Lua's own coercion applies, so the string "10" reads as 10.
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return d;
    }

    /// <summary>
    /// Tries the exact integer conversion first, so 64-bit values keep all their digits; going
    /// through double alone would round integers beyond 2^53.
    /// </summary>
    public static long ReadInteger(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        // Reached by numbers with a fraction and by values that are not numbers. The cast drops
        // the fraction toward zero: 2.7 gives 2 and -2.7 gives -2.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return (long)d;
    }

    /// <summary>
    /// Follows Lua truth rather than checking the type: nil, false and a missing argument give
    /// false, while 0 and the empty string give true. It does not throw on a type mismatch as the
    /// other readers do.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// Nil and a missing argument both become null, so a caller cannot tell an omitted string from
    /// an explicit nil. Numbers are accepted too and arrive as their text.
    /// </summary>
    public static string? ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t is not (TSTRING or TNUMBER)) throw ArgError(L, idx, "string");
        return LuaNative.ToString(L, idx);
    }

    /// <summary>
    /// A Lua string is turned into an array by ToBytes, while a wrapped byte[] is returned as the
    /// same instance, so writes to it are seen by its other holders. Unlike ReadString, a number is
    /// not turned into text here.
    /// </summary>
    public static byte[]? ReadBytes(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t is TSTRING) return ToBytes(L, idx);
        if (env.ToObject(L, idx) is byte[] b) return b;
        throw ArgError(L, idx, "string");
    }

    /// <summary>
    /// Returns the value widened to long so that one non-generic method serves all enum types; the
    /// tree built in ReadExpr converts it to the enum afterwards.
    /// </summary>
    public static long ReadEnum(IntPtr L, int idx, Type enumType)
    {
        // Tests the exact type before any numeric read, because Lua would coerce a string of
        // digits and report other strings as "number expected" instead of naming the enum.
        if (lua_type(L, idx) == TSTRING)
        {
            var s = LuaNative.ToString(L, idx)!;
            // Matching is case-sensitive. Enum.TryParse also takes digits and comma-separated
            // names, so "3" passes as the value 3. A numeric argument takes the other path and is
            // not checked against the defined members.
            if (Enum.TryParse(enumType, s, false, out var v)) return Convert.ToInt64(v);
            throw new LuaBindingException($"bad argument #{idx} ('{s}' is not a name of {enumType.Name})");
        }
        return ReadInteger(L, idx);
    }

    public static T? ReadObject<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE)
        {
            // default(T) is non-null just for value types other than Nullable, which have no way
            // to represent nil; reference types and Nullable fall through and return null.
            if (default(T) is not null) throw ArgError(L, idx, typeof(T).Name);
            return default;
        }
        if (t == TUSERDATA && env.ToObject(L, idx) is T v) return v;
        // Lets a script pass a type by the table that stands for it in Lua, since such a table is
        // not userdata and would fail the test above.
        if (typeof(T) == typeof(Type) && t == TTABLE && env.ToType(L, idx) is T ty) return ty;
        // Passing env lets the message name the class of a wrapped object instead of the bare Lua
        // type.
        throw ArgError(L, idx, typeof(T).Name, env);
    }

    /// <summary>
    /// Picks the C# type from the Lua value alone, as there is no target type to go by. Numbers and
    /// booleans are boxed by the object return type.
    /// </summary>
    public static object? ReadAny(LuaEnv env, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL or TNONE: return null;
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                int ok;
                // Keeps Lua's number subtypes apart: 3 becomes a boxed long and 3.0 a boxed
                // double, so an unboxing cast by the caller must match. The ok result needs no
                // check because the type is already known to be a number.
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, &ok);
                return lua_tonumberx(L, idx, &ok);
            case TSTRING: return LuaNative.ToString(L, idx);
            case TUSERDATA: return env.ToObject(L, idx);
            // The type lookup must come first: a table standing for a C# type would otherwise be
            // handed out as an ordinary LuaTable.
            case TTABLE: return (object?)env.ToType(L, idx) ?? env.ReadTable(L, idx);
            case TFUNCTION: return env.ReadFunction(L, idx);
            // Threads and light userdata end here and become null without an error.
            default: return null;
        }
    }

    /// <summary>
    /// A Lua function is wrapped by env.ReadFunction and then adapted to D by Cast; a wrapped C#
    /// delegate is returned as it is, and must already be a D, since delegates of equal signature
    /// but different type do not convert.
    /// </summary>
    public static D? ReadDelegate<D>(LuaEnv env, IntPtr L, int idx) where D : Delegate
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t == TFUNCTION) return env.ReadFunction(L, idx)!.Cast<D>();
        if (t == TUSERDATA && env.ToObject(L, idx) is D d) return d;
        throw ArgError(L, idx, "function");
    }

    /// <summary>
    /// A function and a coroutine both become an enumerator through env.CreateTaskEnumerator, while
    /// a wrapped C# enumerator is passed on as the same object, at whatever position it has
    /// reached.
    /// </summary>
    public static IEnumerator? ReadEnumerator(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t == TFUNCTION || t == TTHREAD) return env.CreateTaskEnumerator(L, idx);
        if (t == TUSERDATA && env.ToObject(L, idx) is IEnumerator e) return e;
        throw ArgError(L, idx, "function or coroutine");
    }

    /// <summary>
    /// Builds a new array from a table's elements 1 to n, or returns a wrapped array itself, in
    /// which case changes by the caller reach the shared instance. An empty table gives an empty
    /// array, not null.
    /// </summary>
    public static T[]? ReadArray<T>(LuaEnv env, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is TNIL or TNONE) return null;
        if (t == TUSERDATA && env.ToObject(L, idx) is T[] a) return a;
        if (t != TTABLE) throw ArgError(L, idx, "table");
        // Turns a relative index into an absolute one, so it names the same slot whatever is
        // pushed later: with 5 values on the stack, -1 becomes 5 + -1 + 1 = 5. The registry index
        // and the pseudo-indices below it are not stack positions and stay as they are.
        idx = idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
        // The raw length ignores a __len metamethod, and for a table with holes it may be any
        // border, so elements after a nil can be left out.
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // The element just pushed is read at the top of the stack. The finally keeps the stack
            // balanced when an element does not convert; a nil inside the range gives null for a
            // reference type but throws for a number.
            try { result[i] = Read<T>(env, L, -1)!; }
            finally { Pop(L, 1); }
        }
        return result;
    }

    /// <summary>
    /// Creates the exception and leaves the throw to the caller, so the compiler sees that control
    /// ends there. Without env, a wrapped object is reported by its Lua type name.
    /// </summary>
    private static Exception ArgError(IntPtr L, int idx, string expected, LuaEnv? env = null)
    {
        int t = lua_type(L, idx);
        string got = t == TUSERDATA && env?.ToObject(L, idx) is { } o ? o.GetType().Name : TypeName(t);
        return new LuaBindingException($"bad argument #{idx} ({expected} expected, got {got})");
    }

    /// <summary>Whether the Lua value at <paramref name="idx"/> can become a <paramref name="t"/> (overload choice).</summary>
    public static bool Accepts(LuaEnv env, IntPtr L, int idx, Type t)
    {
        // The tests run from special to general and their order matters: the nil rule further down
        // may rely on Nullable, string and byte[] having been settled, and the tests after it on
        // the value being neither nil nor missing.
        int lt = lua_type(L, idx);
        if (t == typeof(object)) return true;
        // For int?, nil is accepted at once and 5 is accepted by the recursive test against int.
        if (Nullable.GetUnderlyingType(t) is { } u) return lt is TNIL or TNONE || Accepts(env, L, idx, u);
        // Any string passes, without a look at the names; an unknown name fails later in ReadEnum.
        if (t.IsEnum) return lt is TNUMBER or TSTRING;
        // Stricter than the readers on purpose of choice: ReadInteger would take "10" and
        // ReadBoolean any value, but then an overload with int or bool would also match a string
        // argument. Given "10", just the string overload fits here.
        if (t.IsPrimitive || t == typeof(decimal)) return t == typeof(bool) ? lt == TBOOLEAN : lt == TNUMBER;
        if (t == typeof(string)) return lt is TSTRING or TNIL or TNONE;
        if (t == typeof(byte[])) return lt is TSTRING or TNIL or TNONE || lt == TUSERDATA && env.ToObject(L, idx) is byte[];
        if (lt is TNIL or TNONE) return !t.IsValueType;
        if (typeof(Delegate).IsAssignableFrom(t)) return lt == TFUNCTION || lt == TUSERDATA && t.IsInstanceOfType(env.ToObject(L, idx));
        if (t == typeof(IEnumerator)) return lt is TFUNCTION or TTHREAD || lt == TUSERDATA && env.ToObject(L, idx) is IEnumerator;
        if (t == typeof(LuaTable)) return lt == TTABLE;
        if (t == typeof(LuaFunction)) return lt == TFUNCTION;
        if (t == typeof(Type)) return lt == TTABLE && env.ToType(L, idx) is not null;
        // The elements are not examined, so a table of strings is accepted for int[] and the
        // mismatch shows up as an exception in ReadArray.
        if (t.IsArray) return lt == TTABLE || lt == TUSERDATA && t.IsInstanceOfType(env.ToObject(L, idx));
        return lt == TUSERDATA && t.IsInstanceOfType(env.ToObject(L, idx));
    }

    /// <summary>
    /// One compiled reader per type, filled on first use and kept from then on. The dictionary is
    /// its own lock object, so it must be touched with that lock held.
    /// </summary>
    private static readonly Dictionary<Type, Func<LuaEnv, IntPtr, int, object?>> s_boxedReaders = new();

    /// <summary>Reads as <paramref name="t"/> and boxes (for element stores, not hot paths).</summary>
    public static object? ReadBoxed(LuaEnv env, IntPtr L, int idx, Type t) => BoxedReader(t)(env, L, idx);

    /// <summary>Compiles the element read of <paramref name="t"/> now (the start-up pass).</summary>
    internal static void PrepareBoxed(Type t) => BoxedReader(t);

    /// <summary>
    /// Compiling happens inside the lock, so two threads asking for the same new type do not both
    /// compile it, at the cost of other lookups waiting. If compilation throws, nothing is stored
    /// and the next call tries again.
    /// </summary>
    private static Func<LuaEnv, IntPtr, int, object?> BoxedReader(Type t)
    {
        lock (s_boxedReaders)
        {
            if (!s_boxedReaders.TryGetValue(t, out var f))
            {
                var e = Expression.Parameter(typeof(LuaEnv));
                var l = Expression.Parameter(typeof(IntPtr));
                var i = Expression.Parameter(typeof(int));
                // The conversion to object boxes value types, which gives readers of different
                // types one delegate signature.
                f = StubCompiler.Compile(Expression.Lambda<Func<LuaEnv, IntPtr, int, object?>>(Expression.Convert(ReadExpr(t, e, l, i), typeof(object)), e, l, i), "the element read of " + t.Name);
                s_boxedReaders[t] = f;
            }
            return f;
        }
    }

    // ---- pushes ----

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    /// <summary>
    /// Gives null a meaning on the Lua side: it is pushed as nil, so one value lands on the stack
    /// in both cases.
    /// </summary>
    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b is null) lua_pushnil(L);
        else LuaNative.PushBytes(L, b);
    }

    /// <summary>
    /// The struct is boxed on the way into PushObject, so Lua holds a copy and changes made there
    /// do not reach the caller's variable.
    /// </summary>
    public static void PushValue<T>(LuaEnv env, IntPtr L, T value) where T : struct => env.PushObject(L, value);

    // ---- expression builders used by the stub compiler ----

    private static MethodInfo M(string name) => typeof(Conv).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// These lookups go by name alone. A second public static overload of one of these names would
    /// make GetMethod throw, and a method made private would yield null, both while the class is
    /// being initialized, where the compiler gives no warning.
    /// </summary>
    private static readonly MethodInfo s_readDouble = M(nameof(ReadDouble));
    private static readonly MethodInfo s_readInteger = M(nameof(ReadInteger));
    private static readonly MethodInfo s_readBoolean = M(nameof(ReadBoolean));
    private static readonly MethodInfo s_readString = M(nameof(ReadString));
    private static readonly MethodInfo s_readBytes = M(nameof(ReadBytes));
    private static readonly MethodInfo s_readEnum = M(nameof(ReadEnum));
    /// <summary>
    /// ReadObject, ReadDelegate, ReadArray and PushValue are stored as open generic definitions;
    /// MakeGenericMethod must close them over a type before a call expression can use them.
    /// </summary>
    private static readonly MethodInfo s_readObject = M(nameof(ReadObject));
    private static readonly MethodInfo s_readAny = M(nameof(ReadAny));
    private static readonly MethodInfo s_readDelegate = M(nameof(ReadDelegate));
    private static readonly MethodInfo s_readEnumerator = M(nameof(ReadEnumerator));
    private static readonly MethodInfo s_readArray = M(nameof(ReadArray));
    private static readonly MethodInfo s_pushNumber = typeof(LuaNative).GetMethod(nameof(lua_pushnumber))!;
    private static readonly MethodInfo s_pushInteger = typeof(LuaNative).GetMethod(nameof(lua_pushinteger))!;
    private static readonly MethodInfo s_pushBool = M(nameof(PushBool));
    private static readonly MethodInfo s_pushString = typeof(LuaNative).GetMethod(nameof(LuaNative.PushString))!;
    private static readonly MethodInfo s_pushBytes = M(nameof(PushBytes));
    private static readonly MethodInfo s_pushValue = M(nameof(PushValue));
    /// <summary>
    /// The NonPublic flag matches the present accessibility of these LuaEnv members; making one
    /// public without changing the flags would leave a null here.
    /// </summary>
    private static readonly MethodInfo s_pushObject = typeof(LuaEnv).GetMethod(nameof(LuaEnv.PushObject), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_readTable = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ReadTable), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_readFunction = typeof(LuaEnv).GetMethod(nameof(LuaEnv.ReadFunction), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>
    /// The types carried as a Lua integer through long. Enums and bool are absent because they have
    /// branches of their own, and char is included, so 'A' travels as 65 and not as a string.
    /// </summary>
    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char);

    /// <summary>An expression reading the Lua value at <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static Expression ReadExpr(Type t, Expression env, Expression L, Expression idx)
    {
        if (t == typeof(double)) return Expression.Call(s_readDouble, L, idx);
        // The conversion from double to decimal throws OverflowException for NaN and for values
        // beyond decimal's range.
        if (t == typeof(float) || t == typeof(decimal)) return Expression.Convert(Expression.Call(s_readDouble, L, idx), t);
        // Expression.Convert is unchecked, so narrow types keep the low bits: 300 read as a byte
        // gives 44. For ulong this restores the full range, since -1 reads back as its largest
        // value.
        if (IsInteger(t)) return t == typeof(long) ? Expression.Call(s_readInteger, L, idx) : Expression.Convert(Expression.Call(s_readInteger, L, idx), t);
        if (t == typeof(bool)) return Expression.Call(s_readBoolean, L, idx);
        if (t == typeof(string)) return Expression.Call(s_readString, L, idx);
        // Must come before the general array branch, which would expect a table where a Lua string
        // is meant.
        if (t == typeof(byte[])) return Expression.Call(s_readBytes, env, L, idx);
        if (t.IsEnum) return Expression.Convert(Expression.Call(s_readEnum, L, idx, Expression.Constant(t)), t);
        if (t == typeof(object)) return Expression.Call(s_readAny, env, L, idx);
        // ReadTable and ReadFunction are instance methods, so env is the call target here and not
        // the first argument.
        if (t == typeof(LuaTable)) return Expression.Call(env, s_readTable, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(env, s_readFunction, L, idx);
        if (t == typeof(IEnumerator)) return Expression.Call(s_readEnumerator, env, L, idx);
        // Delegate and MulticastDelegate themselves have no signature to adapt a Lua function to;
        // they drop through to ReadObject, which takes a wrapped delegate.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(s_readDelegate.MakeGenericMethod(t), env, L, idx);
        if (Nullable.GetUnderlyingType(t) is { } u)
        {
            // The type codes of a missing value (-1) and nil (0) are the lowest, so one comparison
            // covers both. L and idx occur twice in the resulting tree, so callers should pass
            // expressions without side effects, such as parameters.
            var isNil = Expression.LessThanOrEqual(Expression.Call(typeof(LuaNative).GetMethod(nameof(lua_type))!, L, idx), Expression.Constant(TNIL));
            // The inner read is built for the underlying type and reached just for a non-nil
            // value; without the condition, nil for an int? would throw in ReadInteger.
            return Expression.Condition(isNil, Expression.Default(t), Expression.Convert(ReadExpr(u, env, L, idx), t));
        }
        // Arrays of higher rank have no table form here and go to ReadObject, which accepts them
        // as wrapped objects.
        if (t.IsArray && t.GetArrayRank() == 1) return Expression.Call(s_readArray.MakeGenericMethod(t.GetElementType()!), env, L, idx);
        return Expression.Call(s_readObject.MakeGenericMethod(t), env, L, idx);
    }

    /// <summary>An expression pushing <paramref name="value"/> (of static type <paramref name="t"/>) onto the Lua stack.</summary>
    public static Expression PushExpr(Type t, Expression env, Expression L, Expression value)
    {
        if (t == typeof(double)) return Expression.Call(s_pushNumber, L, value);
        // Lua has no decimal number, so digits beyond double precision are lost in the push.
        if (t == typeof(float) || t == typeof(decimal)) return Expression.Call(s_pushNumber, L, Expression.Convert(value, typeof(double)));
        // A ulong above long.MaxValue turns negative in Lua: its largest value arrives as -1.
        if (IsInteger(t)) return Expression.Call(s_pushInteger, L, t == typeof(long) ? value : Expression.Convert(value, typeof(long)));
        // Enums are pushed as numbers, not names, going through the underlying type first and then
        // widening to long.
        if (t.IsEnum) return Expression.Call(s_pushInteger, L, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(bool)) return Expression.Call(s_pushBool, L, value);
        if (t == typeof(string)) return Expression.Call(s_pushString, L, value);
        if (t == typeof(byte[])) return Expression.Call(s_pushBytes, L, value);
        // Nullable is kept out because PushValue's struct constraint refuses it.
        if (t.IsValueType && Nullable.GetUnderlyingType(t) is null) return Expression.Call(s_pushValue.MakeGenericMethod(t), env, L, value);
        // Boxing a Nullable unwraps it: an int? holding 5 reaches PushObject as a boxed int, and
        // an empty one as null.
        return Expression.Call(env, s_pushObject, L, Expression.Convert(value, typeof(object)));
    }

    // ---- generic entry points for C# callers (typed calls into Lua) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaEnv env, IntPtr L, T value)
    {
        // Each typeof test is a constant once the method is compiled for a value type T, so just
        // the matching branch remains. Unsafe.As reinterprets the variable without boxing and is
        // valid only because the test has proved both types identical; a branch must not pair
        // different types.
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaNative.PushString(L, Unsafe.As<T, string?>(ref value));
        else PushCache<T>.Push(env, L, value);
    }

    /// <summary>
    /// The counterpart of Push with the same set of direct types. Each branch must give what
    /// ReadExpr gives for its type, or a value would read differently in typed C# calls and in
    /// compiled stubs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaEnv env, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)ReadDouble(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int i = (int)ReadInteger(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { long l = ReadInteger(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(bool)) { bool b = ReadBoolean(L, idx); return Unsafe.As<bool, T>(ref b); }
        return ReadCache<T>.Read(env, L, idx);
    }

    /// <summary>
    /// Compiles now the typed reads and pushes the shell's C# code uses with types the fast paths above
    /// do not cover (tables, functions, any value): the start-up pass.
    /// </summary>
    internal static void PrepareCallerTypes()
    {
        // Reading the static field is what triggers the work: it forces the initializer of the
        // closed generic class, which builds and compiles the delegate. The values are discarded.
        _ = ReadCache<object>.Read; _ = PushCache<object>.Push;
        _ = ReadCache<LuaTable>.Read; _ = PushCache<LuaTable>.Push;
        _ = ReadCache<LuaFunction>.Read; _ = PushCache<LuaFunction>.Push;
        _ = ReadCache<byte[]>.Read; _ = PushCache<byte[]>.Push;
    }

    /// <summary>
    /// The runtime keeps a separate static field for each T, so lookup needs no dictionary and no
    /// lock. The initializer runs once; if Build throws, later uses of that T fail with
    /// TypeInitializationException as well.
    /// </summary>
    private static class PushCache<T>
    {
        public static readonly Action<LuaEnv, IntPtr, T> Push = Build();

        /// <summary>
        /// Wraps the tree from PushExpr in a lambda with the same parameter order as Push, so
        /// compiled stubs and typed calls share one set of push rules.
        /// </summary>
        private static Action<LuaEnv, IntPtr, T> Build()
        {
            var env = Expression.Parameter(typeof(LuaEnv));
            var L = Expression.Parameter(typeof(IntPtr));
            var v = Expression.Parameter(typeof(T));
            return StubCompiler.Compile(Expression.Lambda<Action<LuaEnv, IntPtr, T>>(PushExpr(typeof(T), env, L, v), env, L, v), "the push of " + typeof(T).Name);
        }
    }

    /// <summary>
    /// Works as PushCache does, for reads: one delegate per T, compiled at first access or earlier
    /// by PrepareCallerTypes.
    /// </summary>
    private static class ReadCache<T>
    {
        public static readonly Func<LuaEnv, IntPtr, int, T> Read = Build();

        private static Func<LuaEnv, IntPtr, int, T> Build()
        {
            var env = Expression.Parameter(typeof(LuaEnv));
            var L = Expression.Parameter(typeof(IntPtr));
            var i = Expression.Parameter(typeof(int));
            Expression body = ReadExpr(typeof(T), env, L, i);
            // The lambda must return exactly T, so a conversion is added when the tree's own type
            // differs.
            if (body.Type != typeof(T)) body = Expression.Convert(body, typeof(T));
            return StubCompiler.Compile(Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(body, env, L, i), "the read of " + typeof(T).Name);
        }
    }
}
