using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>
/// The C functions Lua calls. Each one catches every exception and returns normally: raising a Lua
/// error (a longjmp) across managed frames corrupts the runtime, so on failure a function leaves its
/// message to be raised once it has returned (<see cref="LuaEnv.RaiseOnReturn"/>), at its caller's
/// position; the few that the binding's own Lua code calls return the error marker and the message.
/// Upvalue 1 is always the environment's id. Each one works on the thread that called it (a coroutine
/// has its own stack) and marks that thread as the environment's running one while it runs, so that
/// C# code it calls reaches Lua on the same thread.
/// </summary>
internal static unsafe class Callbacks
{
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> CallGroup = &CallGroupImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceGet = &InstanceGetImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> InstanceSet = &InstanceSetImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticGet = &StaticGetImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> StaticSet = &StaticSetImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Construct = &ConstructImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Gc = &GcImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ToStr = &ToStrImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Eq = &EqImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Resolve = &ResolveImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> LoadModule = &LoadModuleImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Print = &PrintImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> CallDelegate = &CallDelegateImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> OpenBuiltin = &OpenBuiltinImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> OpaqueGet = &OpaqueImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Overrun = &OverrunImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Track = &TrackImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Untrack = &UntrackImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> LineHook = &LineHookImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> ErrorHook = &ErrorHookImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Rebase = &RebaseImpl;
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Raised = &RaisedImpl;

    /// <summary>Called by the hook on a return event. Results: the pending error and the level to raise it at, or none.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RaisedImpl(IntPtr L) => LuaEnv.InNative(L, &RaisedBody);

    private static int RaisedBody(IntPtr L)
    {
        try { return Env(L).Raised(L); }
        catch { return 0; }
    }

    /// <summary>Called when the budget's hook switches itself off: the thread goes back to the developer tools' hook.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RebaseImpl(IntPtr L) => LuaEnv.InNative(L, &RebaseBody);

    private static int RebaseBody(IntPtr L)
    {
        try { Env(L).Rebase(L); }
        catch { }
        return 0;
    }

    /// <summary>Called by the hook on a line the developer tools asked for. Argument: the line.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LineHookImpl(IntPtr L) => LuaEnv.InNative(L, &LineHookBody);

    private static int LineHookBody(IntPtr L)
    {
        try
        {
            int line = (int)lua_tointegerx(L, 1, null);
            if (LuaEnv.WantsLine(line)) Env(L).DispatchLine(L, line, 2);
        }
        catch { }
        return 0;
    }

    /// <summary>Called by the error handler while the developer tools stop on errors; the error's function is at level 2.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ErrorHookImpl(IntPtr L) => LuaEnv.InNative(L, &ErrorHookBody);

    private static int ErrorHookBody(IntPtr L)
    {
        try { Env(L).DispatchError(L, 2); }
        catch { }
        return 0;
    }

    /// <summary>Argument: what coroutine.resume was given. Result: true when it is a thread, now noted as running.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TrackImpl(IntPtr L) => LuaEnv.InNative(L, &TrackBody);

    private static int TrackBody(IntPtr L)
    {
        try { lua_pushboolean(L, Env(L).Track(L, 1) ? 1 : 0); }
        catch { lua_pushboolean(L, 0); }
        return 1;
    }

    /// <summary>Arguments: coroutine.resume's results, returned as they are; the coroutine is no longer noted as running.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int UntrackImpl(IntPtr L) => LuaEnv.InNative(L, &UntrackBody);

    private static int UntrackBody(IntPtr L)
    {
        try { Env(L).Untrack(L); }
        catch { /* the results go back either way */ }
        return lua_gettop(L);
    }

    /// <summary>Called by the count hook (true) and by an xpcall's handler before it runs. Result: nil while the running call is within its budget, else the error message.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OverrunImpl(IntPtr L) => LuaEnv.InNative(L, &OverrunBody);

    private static int OverrunBody(IntPtr L)
    {
        try
        {
            var env = Env(L);
            bool fromHook = lua_toboolean(L, 1) != 0;
            if (fromHook) env.DispatchCount(L, 2);
            var msg = env.Overrun();
            // From an xpcall's handler about to run: it runs under the budget (see LetHooksOn).
            if (msg is null && !fromHook) env.LetHooksOn(L);
            if (msg is null) lua_pushnil(L);
            else LuaNative.PushString(L, msg);
        }
        catch { lua_pushnil(L); }
        return 1;
    }

    /// <summary>Members of an object whose type is not exported: reads give nil, writes fail.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpaqueImpl(IntPtr L) => LuaEnv.InNative(L, &OpaqueBody);

    private static int OpaqueBody(IntPtr L)
    {
        try
        {
            if (lua_gettop(L) >= 3) throw new LuaBindingException("the object's type is not exported to Lua");
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv Env(IntPtr L) => LuaEnv.FromId((int)lua_tointegerx(L, UpvalueIndex(1), null));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Up(IntPtr L, int i) => (int)lua_tointegerx(L, UpvalueIndex(i), null);

    /// <summary>Fails the running C function: its message is raised at its caller once it returns.</summary>
    private static int Fail(IntPtr L, Exception e)
    {
        try
        {
            LuaNative.PushString(L, e is LuaException le ? le.Message : e.Message);
            return Env(L).RaiseOnReturn(L, atCaller: true);
        }
        catch { return 0; }
    }

    /// <summary>Results of a C function that the binding's own Lua code checks: the error marker and the message.</summary>
    private static int FailMarker(IntPtr L, Exception e)
    {
        try
        {
            lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
            LuaNative.PushString(L, e is LuaException le ? le.Message : e.Message);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>Upvalues: env, method group.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallGroupImpl(IntPtr L) => LuaEnv.InNative(L, &CallGroupBody);

    private static int CallGroupBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            return MethodGroup.ById(Up(L, 2)).Invoke(env, L);
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, type. Arguments: self, key. Results: value, and true when the value may be cached (a method).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InstanceGetImpl(IntPtr L) => LuaEnv.InNative(L, &InstanceGetBody);

    private static int InstanceGetBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var tb = TypeBinding.ById(Up(L, 2));
            var self = env.ToObject(L, 1) ?? throw new LuaBindingException($"invalid {tb.LuaName} object");
            if (self is Array array && lua_type(L, 2) == TNUMBER)
            {
                env.PushObject(L, array.GetValue(Conv.ReadInteger(L, 2)));
                return 1;
            }
            // Lists read like arrays, from 0 (list[0], list.Count).
            if (self is System.Collections.IList list && lua_type(L, 2) == TNUMBER)
            {
                env.PushObject(L, list[checked((int)Conv.ReadInteger(L, 2))]);
                return 1;
            }
            var m = env.FindMember(L, tb, 2, isStatic: false);
            if (m is null) { lua_pushnil(L); return 1; }
            switch (m.Kind)
            {
                case MemberKind.Methods:
                    env.PushMethod(L, m.Group!);
                    lua_pushboolean(L, 1);
                    return 2;
                case MemberKind.Property or MemberKind.Field:
                    var g = m.Getter ?? throw new LuaBindingException($"{tb.LuaName}.{m.Name} cannot be read");
                    return g(env, L, self);
                default:
                    lua_pushnil(L);
                    return 1;
            }
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, type. Arguments: self, key, value.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InstanceSetImpl(IntPtr L) => LuaEnv.InNative(L, &InstanceSetBody);

    private static int InstanceSetBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var tb = TypeBinding.ById(Up(L, 2));
            var self = env.ToObject(L, 1) ?? throw new LuaBindingException($"invalid {tb.LuaName} object");
            if (self is Array array && lua_type(L, 2) == TNUMBER)
            {
                var et = array.GetType().GetElementType()!;
                array.SetValue(Conv.ReadBoxed(env, L, 3, et), Conv.ReadInteger(L, 2));
                return 0;
            }
            var m = env.FindMember(L, tb, 2, isStatic: false);
            var s = m?.Setter ?? throw new LuaBindingException($"{tb.LuaName}.{LuaNative.ToString(L, 2)} cannot be set");
            var after = s(env, L, self, 3);
            if (!ReferenceEquals(after, self)) env.ReplaceObject(L, 1, after!);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, type. Arguments: type table, key.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticGetImpl(IntPtr L) => LuaEnv.InNative(L, &StaticGetBody);

    private static int StaticGetBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var tb = TypeBinding.ById(Up(L, 2));
            var m = env.FindMember(L, tb, 2, isStatic: true);
            if (m is null) { lua_pushnil(L); return 1; }
            switch (m.Kind)
            {
                case MemberKind.Methods:
                    env.PushMethod(L, m.Group!);
                    break;
                case MemberKind.Constant:
                    env.PushObject(L, m.ConstantValue);
                    break;
                case MemberKind.NestedType:
                    env.PushTypeTable(L, m.Nested!);
                    break;
                default:
                    var g = m.Getter ?? throw new LuaBindingException($"{tb.LuaName}.{m.Name} cannot be read");
                    return g(env, L, null);
            }
            // Methods, constants and nested types never change: keep them in the type table.
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, 1);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, type. Arguments: type table, key, value.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int StaticSetImpl(IntPtr L) => LuaEnv.InNative(L, &StaticSetBody);

    private static int StaticSetBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var tb = TypeBinding.ById(Up(L, 2));
            var m = env.FindMember(L, tb, 2, isStatic: true);
            var s = m?.Setter ?? throw new LuaBindingException($"{tb.LuaName}.{LuaNative.ToString(L, 2)} cannot be set");
            s(env, L, null, 3);
            return 0;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, type. Arguments: the type table (the constructor is its __call), then the constructor's.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ConstructImpl(IntPtr L) => LuaEnv.InNative(L, &ConstructBody);

    private static int ConstructBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var tb = TypeBinding.ById(Up(L, 2));
            var ctor = tb.Constructor ?? throw new LuaBindingException($"{tb.LuaName} has no public constructor");
            // Called as the type table's __call: the table comes first.
            LuaNative.Remove(L, 1);
            return ctor.Invoke(env, L);
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GcImpl(IntPtr L) => LuaEnv.InNative(L, &GcBody);

    private static int GcBody(IntPtr L)
    {
        try { Env(L).ReleaseUserdata(L, 1); }
        catch (Exception e)
        {
            try { Engine.Log.Exception(e); } catch { /* nothing may leave a C function */ }
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ToStrImpl(IntPtr L) => LuaEnv.InNative(L, &ToStrBody);

    private static int ToStrBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var o = env.ToObject(L, 1);
            LuaNative.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            try { LuaNative.PushString(L, "<" + e.GetType().Name + ">"); } catch { lua_pushnil(L); }
            return 1;
        }
        finally { env?.Leave(prev); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EqImpl(IntPtr L) => LuaEnv.InNative(L, &EqBody);

    private static int EqBody(IntPtr L)
    {
        try
        {
            var env = Env(L);
            var a = env.ToObject(L, 1);
            var b = env.ToObject(L, 2);
            lua_pushboolean(L, ReferenceEquals(a, b) || a is not null && a.GetType().IsValueType && a.Equals(b) ? 1 : 0);
        }
        catch { lua_pushboolean(L, 0); }
        return 1;
    }

    /// <summary>Argument: a dotted name under CS. Result: its type table, true for a namespace, or nil.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ResolveImpl(IntPtr L) => LuaEnv.InNative(L, &ResolveBody);

    private static int ResolveBody(IntPtr L)
    {
        try
        {
            var env = Env(L);
            var name = LuaNative.ToString(L, 1);
            if (name is null) { lua_pushnil(L); return 1; }
            var t = LuaExports.FindByLuaName(name);
            if (t is not null) env.PushTypeTable(L, t);
            else if (LuaExports.IsNamespace(name)) lua_pushboolean(L, 1);
            else lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return FailMarker(L, e); }
    }

    /// <summary>Argument: module name. Results: chunk bytes and file name, or nil and a message.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadModuleImpl(IntPtr L) => LuaEnv.InNative(L, &LoadModuleBody);

    private static int LoadModuleBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            return env.RunLoaders(L);
        }
        catch (Exception e) { return FailMarker(L, e); }
        finally { env?.Leave(prev); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int PrintImpl(IntPtr L) => LuaEnv.InNative(L, &PrintBody);

    private static int PrintBody(IntPtr L)
    {
        try
        {
            var env = Env(L);
            int n = lua_gettop(L);
            var sb = new System.Text.StringBuilder();
            for (int i = 1; i <= n; i++)
            {
                if (i > 1) sb.Append('\t');
                sb.Append(env.DescribeValue(L, i));
            }
            Engine.Log.Info(sb.ToString());
            return 0;
        }
        catch (Exception e) { return FailMarker(L, e); }
    }

    /// <summary>Upvalues: env, the userdata of a C# delegate. Arguments: the delegate's.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int CallDelegateImpl(IntPtr L) => LuaEnv.InNative(L, &CallDelegateBody);

    private static int CallDelegateBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var d = env.ToObject(L, UpvalueIndex(2)) as Delegate ?? throw new LuaBindingException("the function's delegate is gone");
            return DelegateInvoker.For(d.GetType()).Invoke(env, L, d);
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }

    /// <summary>Upvalues: env, builtin index. Result: the module value.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OpenBuiltinImpl(IntPtr L) => LuaEnv.InNative(L, &OpenBuiltinBody);

    private static int OpenBuiltinBody(IntPtr L)
    {
        LuaEnv? env = null;
        IntPtr prev = default;
        try
        {
            env = Env(L);
            prev = env.Enter(L);
            var value = env.OpenBuiltinModule(Up(L, 2));
            env.PushObject(L, value);
            // The module table now lives on the Lua side; the opener's fresh wrapper would otherwise
            // keep the environment counted as referenced from C# until a finalizer ran.
            if (value is LuaTable table) table.Dispose();
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
        finally { env?.Leave(prev); }
    }
}

/// <summary>Calls a C# delegate with arguments from the Lua stack (compiled per delegate type).</summary>
internal sealed class DelegateInvoker
{
    private static readonly Dictionary<Type, DelegateInvoker> s_cache = new();
    private readonly Overload _overload;

    private DelegateInvoker(Type delegateType)
    {
        _overload = new Overload(delegateType.GetMethod("Invoke")!, instanceCall: false);
    }

    public static DelegateInvoker For(Type t)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(t, out var inv)) s_cache[t] = inv = new DelegateInvoker(t);
            return inv;
        }
    }

    public int Invoke(LuaEnv env, IntPtr L, Delegate d) => _overload.Invoke(env, L, LuaNative.lua_gettop(L), d);

    internal void Compile() => _overload.Compile();
}
