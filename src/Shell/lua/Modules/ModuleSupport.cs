using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Modules;

/// <summary>Lua API entry points the modules need beyond the binding layer's set.</summary>
internal static unsafe class ModNative
{
    private const string Lib = "lua54";

    /// <summary>Raw get that never allocates and never runs a metamethod.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern int lua_rawget_fast(IntPtr L, int idx);

    /// <summary>Only for values that are strings already (no conversion, so no allocation).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tostringptr(IntPtr L, int idx, out nuint len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_next"), SuppressGCTransition]
    public static extern int lua_next_fast(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(IntPtr L, int from, int to);

    public static int AbsIndex(IntPtr L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + 1 + idx;

    /// <summary>The bytes of the string at <paramref name="idx"/> (valid while the string stays on the stack).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        byte* p = lua_tostringptr(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBytes(IntPtr L, byte* p, int len)
    {
        byte dummy = 0;
        lua_pushlstring(L, len == 0 ? &dummy : p, (nuint)len);
    }

    public static string TypeNameAt(IntPtr L, int idx) => TypeName(lua_type(L, idx));

    /// <summary>The string argument at <paramref name="idx"/> (numbers are converted), or an error naming <paramref name="fn"/>.</summary>
    public static ReadOnlySpan<byte> CheckBytes(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == TSTRING) return StringSpan(L, idx);
        if (t == TNUMBER)
        {
            byte* p = lua_tolstring(L, idx, out var len);
            return new ReadOnlySpan<byte>(p, (int)len);
        }
        throw new LuaModuleException($"bad argument #{idx} to '{fn}' (string expected, got {TypeName(t)})");
    }

    public static string CheckString(IntPtr L, int idx, string fn) => Encoding.UTF8.GetString(CheckBytes(L, idx, fn));
}

/// <summary>A failure reported to the calling script as a Lua error.</summary>
internal sealed class LuaModuleException(string message) : Exception(message);

/// <summary>
/// Builds module tables of C functions. A C function never raises a Lua error itself (a longjmp
/// across managed frames is fatal here): on failure it returns the error marker and the message,
/// and the small Lua wrapper it is installed behind raises the error at the caller's position.
/// </summary>
internal static unsafe class ModuleSupport
{
    private const string WrapperSource = """
local ERR, error, select = ...
local function chk(...)
  if ... == ERR then error((select(2, ...)), 2) end
  return ...
end
return function(f)
  return function(...) return chk(f(...)) end
end
""";

    /// <summary>Pushes the marker and <paramref name="e"/>'s message; the function's return value.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        try
        {
            lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
            LuaNative.PushString(L, e.Message);
            return 2;
        }
        catch
        {
            lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
            lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>
    /// A table holding each function of <paramref name="functions"/> (a C function with one upvalue,
    /// <paramref name="stateId"/>) behind the error-raising wrapper; <paramref name="fill"/> may add
    /// more fields while the table is at the top of the stack.
    /// </summary>
    public static LuaTable Build(LuaEnv env, int stateId, (string Name, IntPtr Fn)[] functions, Action<IntPtr, int>? fill = null)
    {
        var L = env.L;
        int top = lua_gettop(L);
        try
        {
            if (LoadBuffer(L, Encoding.UTF8.GetBytes(WrapperSource), "=[module]", "t") != 0) throw new LuaModuleException(LuaNative.ToString(L, -1) ?? "wrapper");
            lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
            PushGlobal(L, "error");
            PushGlobal(L, "select");
            if (PCall(L, 3, 1, 0) != 0) throw new LuaModuleException(LuaNative.ToString(L, -1) ?? "wrapper");
            int maker = lua_gettop(L);
            lua_createtable(L, 0, functions.Length + 4);
            int table = lua_gettop(L);
            foreach (var (name, fn) in functions)
            {
                LuaNative.PushString(L, name);
                lua_pushvalue(L, maker);
                lua_pushinteger(L, stateId);
                lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 1);
                if (PCall(L, 1, 1, 0) != 0) throw new LuaModuleException(LuaNative.ToString(L, -1) ?? "wrapper");
                lua_rawset(L, table);
            }
            fill?.Invoke(L, table);
            lua_settop(L, table);
            return (LuaTable)CreateTableRef(env, L);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>A C function with upvalue <paramref name="stateId"/>, pushed without a wrapper.</summary>
    public static void PushRaw(IntPtr L, IntPtr fn, int stateId)
    {
        lua_pushinteger(L, stateId);
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, 1);
    }

    private static object CreateTableRef(LuaEnv env, IntPtr L) => new LuaTable(env, luaL_ref(L, LUA_REGISTRYINDEX));

    private static void PushGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS
        LuaNative.PushString(L, name);
        lua_rawget(L, -2);
        KeraLua.Lua.FromIntPtr(L).Remove(-2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int StateId(IntPtr L) => (int)lua_tointegerx(L, UpvalueIndex(1), null);

    /// <summary>Per-environment module state, found by the environment's id.</summary>
    public sealed class StateTable<T> where T : class
    {
        private T?[] _states = new T?[8];

        public void Set(int id, T state)
        {
            lock (this)
            {
                if (id >= _states.Length) Array.Resize(ref _states, Math.Max(_states.Length * 2, id + 1));
                _states[id] = state;
            }
        }

        public T Get(int id) => (uint)id < (uint)_states.Length && _states[id] is { } s ? s : throw new LuaModuleException("the module's state is gone");
    }
}

/// <summary>Registers the built-in modules in an environment.</summary>
public static class Builtins
{
    /// <summary>Registers "rapidjson", "pack" and "pb" for require, and installs the globals bpack and bunpack.</summary>
    public static void RegisterAll(LuaEnv env)
    {
        env.AddBuiltin("pb", Pb.Open);
        env.AddBuiltin("pack", Pack.Open);
        env.AddBuiltin("rapidjson", RapidJson.Open);
        Pack.InstallGlobals(env);
    }
}
