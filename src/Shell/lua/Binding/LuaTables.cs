using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>
/// table.insert, remove and move of every environment, entered directly from the script. The calls
/// game scripts make most, on tables without a metatable (no metamethod can run, so nothing raises),
/// are done here: an append and a removal of the last item in place, the others by the library's own
/// function once their arguments are known good (its work is bounded by the table's contents, or by
/// a move of at most a slice). Every other call goes to the bootstrap's Lua implementation (which
/// lets the call budget stop huge ranges and gives the library's messages), called protected with the
/// name the script called the function by and the script's position; its error is raised once this
/// function has returned (<see cref="LuaEnv.RaiseOnReturn"/>), as it was.
/// Upvalues: 1 the environment's id, 2 the Lua implementation, 3 the library's function (light userdata).
/// </summary>
internal static unsafe class LuaTables
{
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_insert = &InsertImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_remove = &RemoveImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_move = &MoveImpl;

    /// <summary>Moves of more items than this go through the Lua implementation (in slices, under the budget).</summary>
    private const long Slice = 1 << 16;

    /// <summary>
    /// Installs the three functions in the table library over the library's own (still there: the
    /// bootstrap, the table at <paramref name="bootstrap"/>, keeps its Lua implementations local).
    /// </summary>
    internal static void Install(LuaEnv env, IntPtr L, int bootstrap)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaNative.PushString(L, "table");
        lua_rawget(L, -2);
        int tbl = lua_gettop(L);
        Set(L, env, tbl, bootstrap, "insert", "tinsert", s_insert);
        Set(L, env, tbl, bootstrap, "remove", "tremove", s_remove);
        Set(L, env, tbl, bootstrap, "move", "tmove", s_move);
        Pop(L, 2);
    }

    private static void Set(IntPtr L, LuaEnv env, int tbl, int bootstrap, string name, string lua, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaNative.PushString(L, name);
        lua_pushinteger(L, env.Id);
        LuaNative.PushString(L, lua);
        lua_rawget(L, bootstrap);
        LuaNative.PushString(L, name);
        lua_rawget(L, tbl);
        var native = lua_tocfunction(L, -1);
        Pop(L, 1);
        if (native == IntPtr.Zero) throw new LuaException("the table library has no " + name, "");
        lua_pushlightuserdata(L, native);
        lua_pushcclosure(L, fn, 3);
        lua_rawset(L, tbl);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PlainTable(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TTABLE) return false;
        if (lua_getmetatable(L, idx) == 0) return true;
        Pop(L, 1);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Library(IntPtr L) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)lua_touserdata(L, UpvalueIndex(3)))(L);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int InsertImpl(IntPtr L) => LuaEnv.InNative(L, &InsertBody);

    private static int InsertBody(IntPtr L)
    {
        int n = lua_gettop(L);
        if ((n == 2 || n == 3) && PlainTable(L, 1))
        {
            long e = (long)lua_rawlen(L, 1) + 1;
            if (n == 2)
            {
                // t[#t + 1] = value: the value is at the top.
                lua_rawseti(L, 1, e);
                return 0;
            }
            if (lua_isinteger(L, 2) != 0 && (ulong)lua_tointegerx(L, 2, null) - 1 < (ulong)e) return Library(L);
        }
        return Slow(L, n);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RemoveImpl(IntPtr L) => LuaEnv.InNative(L, &RemoveBody);

    private static int RemoveBody(IntPtr L)
    {
        int n = lua_gettop(L);
        if (n >= 1 && PlainTable(L, 1))
        {
            long size = (long)lua_rawlen(L, 1);
            if (n == 1 || lua_type(L, 2) == TNIL)
            {
                // The last item: read t[#t], then set it to nil.
                lua_rawgeti(L, 1, size);
                lua_pushnil(L);
                lua_rawseti(L, 1, size);
                return 1;
            }
            if (lua_isinteger(L, 2) != 0)
            {
                long pos = lua_tointegerx(L, 2, null);
                if (pos == size || (ulong)pos - 1 <= (ulong)size) return Library(L);
            }
        }
        return Slow(L, n);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int MoveImpl(IntPtr L) => LuaEnv.InNative(L, &MoveBody);

    private static int MoveBody(IntPtr L)
    {
        int n = lua_gettop(L);
        if ((n == 4 || n == 5) && lua_isinteger(L, 2) != 0 && lua_isinteger(L, 3) != 0 && lua_isinteger(L, 4) != 0
            && PlainTable(L, 1) && (n == 4 || lua_type(L, 5) == TNIL || PlainTable(L, 5)))
        {
            long f = lua_tointegerx(L, 2, null), e = lua_tointegerx(L, 3, null), t = lua_tointegerx(L, 4, null);
            // The library's own checks, so that it cannot raise; and a move of at most a slice.
            if (e < f || ((f > 0 || e < long.MaxValue + f) && e - f < Slice && t <= long.MaxValue - (e - f))) return Library(L);
        }
        return Slow(L, n);
    }

    /// <summary>The Lua implementation with the script's arguments: its results, or its error raised on return.</summary>
    private static int Slow(IntPtr L, int n)
    {
        try
        {
            if (lua_checkstack(L, n + 2) == 0) throw new LuaBindingException("stack overflow");
            lua_pushvalue(L, UpvalueIndex(2));
            for (int i = 1; i <= n; i++) lua_pushvalue(L, i);
            if (PCall(L, n, LUA_MULTRET, 0) == 0) return lua_gettop(L) - n;
            var env = LuaEnv.FromId((int)lua_tointegerx(L, UpvalueIndex(1), null));
            // Stopped by the budget (or the memory cap) inside: its error is the script's, at the script's line.
            if (env.Overrun() is { } stopped)
            {
                Pop(L, 1);
                LuaNative.PushString(L, stopped);
                return env.RaiseOnReturn(L, atCaller: true);
            }
            return env.RaiseOnReturn(L, atCaller: false);
        }
        catch (Exception e)
        {
            try
            {
                LuaNative.PushString(L, e.Message);
                return LuaEnv.FromId((int)lua_tointegerx(L, UpvalueIndex(1), null)).RaiseOnReturn(L, atCaller: true);
            }
            catch { return 0; }
        }
    }
}
