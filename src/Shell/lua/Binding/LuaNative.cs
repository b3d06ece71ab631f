using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Moonshell.Lua.Binding;

/// <summary>
/// Direct entry points into the Lua 5.4 library that KeraLua ships ("lua54"), taking the raw state
/// pointer so that call stubs need no wrapper lookup. Functions marked SuppressGCTransition never
/// allocate, never run a metamethod and never raise, so they cannot re-enter managed code.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, which lies below any real stack index. It must agree with the
    /// stack limit the native library was built with (1000000).
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// These must equal the native type tags. TNONE means the index holds no value at all, which is
    /// different from a slot holding nil.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>
    /// Uses a normal transition because lowering the top can run the `__close` metamethod of a
    /// to-be-closed slot. Pop and Remove go through here, so the same holds for them.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr L, int idx);

    /// <summary>
    /// lua_settop for dropping plain values: what this code pushed, or a call's results. No slot
    /// above <paramref name="idx"/> may be a to-be-closed variable (none of those is), so the call
    /// runs no Lua code and allocates nothing, and needs no GC transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_settop"), SuppressGCTransition]
    public static extern void lua_settop_plain(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Returns 0 when the value does not convert, so pass `isnum` to tell failure from a real 0.
    /// Numeric strings are accepted and stay strings on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Accepts floats with an exact integer value: 3.0 gives 3, while 3.5 gives 0 with `isnum` set
    /// to 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Tests the representation, not the value: 3 qualifies, 3.0 and the string "3" do not.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Follows Lua truth: nil, false and an absent value give 0, while the number 0 gives 1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>
    /// Pushing does not grow the stack. Code that pushes many values must reserve room through
    /// lua_checkstack first, or it writes past the end.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// Pushes exactly one value, nil when the entry is missing, and returns its type, so the caller
    /// has one value to pop either way.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    // Everything below may allocate (and so run finalizers) or call into Lua: normal transitions.

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    /// <summary>lua_tolstring for a value known to be a string: then it only reads (no conversion, no allocation).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_string(IntPtr L, int idx, out nuint len);

    /// <summary>As <see cref="lua_tolstring_string(IntPtr, int, out nuint)"/>, the length through a pointer (no pinning).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_string(IntPtr L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops `n` values from the stack and makes them the closure's upvalues, the first pushed
    /// becoming upvalue 1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// Pops the table or nil on top and installs it on the value at `idx`. Apart from tables and
    /// full userdata, a type shares one metatable among its values.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>Pushes the metatable of the value at <paramref name="idx"/> and returns 1, or 0 (pushes nothing, allocates nothing).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr L, int idx);

    /// <summary>lua_rawget on a table (a raw read neither allocates nor runs a metamethod), without a GC transition.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_rawget"), SuppressGCTransition]
    public static extern int lua_rawget_table(IntPtr L, int idx);

    /// <summary>
    /// Takes the key just below the top and the value on top, and pops both. A nil or NaN key
    /// raises a Lua error.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or pushes nothing and returns 0 at the end;
    /// start with nil. Never call ToString or ToBytes on the key itself: they turn a number into a
    /// string in place, which breaks the traversal. Use a copy.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Pops the top value and returns the integer key it is stored under in table `t`; hand that
    /// key to luaL_unref to release it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>
    /// Expects `narg` arguments on top of `L`, above the function when the coroutine is starting.
    /// After LUA_OK or LUA_YIELD, `nres` values are on top; after an error, the error object is.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_resume(IntPtr L, IntPtr from, int narg, out int nres);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_status(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int data);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newthread(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>Non-zero when <paramref name="L"/> has an active call at <paramref name="level"/>; <paramref name="ar"/> needs room for a lua_Debug (256 bytes is plenty).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getstack(IntPtr L, int level, byte* ar);

    /// <summary>Fills <paramref name="ar"/> (from lua_getstack) with the fields <paramref name="what"/> names; "n" gives name and namewhat.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getinfo(IntPtr L, byte* what, byte* ar);

    /// <summary>The name and namewhat fields of a lua_Debug filled by lua_getinfo with "n".</summary>
    public const int DebugNameOffset = 8, DebugNameWhatOffset = 16;

    /// <summary>True for a number or a string convertible to one (converts nothing on the stack).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isnumber(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// LUA_MASKCOUNT is 8, the lua_sethook mask that runs the hook after every `count`
    /// instructions.
    /// </summary>
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_MASKCOUNT = 1 << 3;

    /// <summary>Sets a thread's hook. Only assigns a few fields of the thread, so it may be called while the state runs on another thread.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(IntPtr L, IntPtr f, int mask, int count);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_getallocf(IntPtr L, IntPtr ud);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_gethook(IntPtr L);

    public const int LUA_MASKLINE = 1 << 2, LUA_MASKRET = 1 << 1;
    public const int LUA_HOOKLINE = 2, LUA_HOOKCOUNT = 3;

    /// <summary>Pushes t[k] of the table at <paramref name="idx"/> (k a C string).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(IntPtr L, int idx, byte* k);

    /// <summary>The C function at <paramref name="idx"/>, or null.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tocfunction(IntPtr L, int idx);

    /// <summary>The registry's slot of the global table.</summary>
    public const int LUA_RIDX_GLOBALS = 2;

    /// <summary>Pushes the thread <paramref name="L"/> itself.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gethookmask(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gethookcount(IntPtr L);

    /// <summary>Pushes registry[p] (raw: no metamethod, no allocation).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);

    /// <summary>Pushes the value of local <paramref name="n"/> of the frame in <paramref name="ar"/> and returns its name; null (nothing pushed) past the last.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_getlocal(IntPtr L, byte* ar, int n);

    /// <summary>Pushes upvalue <paramref name="n"/> of the function at <paramref name="funcindex"/> and returns its name; null (nothing pushed) past the last.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Offsets into a lua_Debug (Lua 5.4, 64-bit): source, currentline, linedefined, short_src. A
    /// lua_Debug takes 136 bytes; stack buffers of 256 leave room.
    /// </summary>
    public const int DebugWhatOffset = 24, DebugSourceOffset = 32, DebugCurrentLineOffset = 48, DebugLineDefinedOffset = 52, DebugShortSrcOffset = 68;

    /// <summary>A C string of a lua_Debug (UTF-8), or null.</summary>
    public static string? DebugString(byte* ar, int offset)
    {
        var p = *(byte**)(ar + offset);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p));
    }

    public static int DebugInt(byte* ar, int offset) => *(int*)(ar + offset);

    /// <summary>Removes the value at <paramref name="idx"/>, shifting the ones above it down.</summary>
    public static void Remove(IntPtr L, int idx)
    {
        // Moves the doomed value to the top so that Pop can drop it: removing index 1 from 10, 20,
        // 30 gives 20, 30, 10, then 20, 30. Pseudo-indices cannot be rotated.
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>True when the thread has a call in progress (it is running, or it resumed another coroutine).</summary>
    public static bool HasActiveCall(IntPtr L)
    {
        byte* ar = stackalloc byte[512];
        // Level 0 is the innermost call, so failure means no call at all. A coroutine suspended in
        // a yield still has a level 0; lua_status tells it apart.
        return lua_getstack(L, 0, ar) != 0;
    }

    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so 2560 bytes in use
    /// read as 2 and 512.
    /// </summary>
    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCISRUNNING = 9;

    /// <summary>
    /// With no continuation, the called function cannot yield across this call. The function and
    /// its arguments are popped either way, leaving the results on LUA_OK or a single error object
    /// otherwise. `msgh` is a handler's stack index, or 0 for none.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// A negative top counts from the current one: n = 1 gives -2, making the second value the new
    /// top, and n = 0 gives -1, which changes nothing.
    /// </summary>
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // UTF-8 needs at most 3 bytes per UTF-16 unit; a surrogate pair takes 4 bytes for two
        // units. Strings of up to 170 characters (510 bytes) therefore use the stack buffer, and
        // 171 (513) go to the heap.
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max + 1];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // Pinning an empty span yields a null pointer, so `dummy` supplies a real address to go
        // with the length 0.
        byte dummy = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
    }

    /// <summary>The string (or number, converted) at <paramref name="idx"/>, decoded as UTF-8; null otherwise.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        // A number is converted in its stack slot, so lua_type reports TSTRING there afterwards.
        // Bytes that are not valid UTF-8 decode to replacement characters; use ToBytes for binary
        // data.
        byte* p = lua_tolstring(L, idx, out var len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != TSTRING && t != TNUMBER) return null;
        byte* p = lua_tolstring(L, idx, out var len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// Compiles the chunk without running it and pushes one value: the function on LUA_OK,
    /// otherwise the error message.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        // C reads the name and mode up to a zero byte, which GetBytes does not add. The chunk
        // needs none because its length is passed.
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        var m = System.Text.Encoding.ASCII.GetBytes(mode + "\0");
        byte dummy = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* mp = m)
            return luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)chunk.Length, n, mp);
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own messages, so the result cannot be
    /// mapped back to a tag.
    /// </summary>
    public static string TypeName(int t) => t switch
    {
        TNONE => "no value",
        TNIL => "nil",
        TBOOLEAN => "boolean",
        TLIGHTUSERDATA => "userdata",
        TNUMBER => "number",
        TSTRING => "string",
        TTABLE => "table",
        TFUNCTION => "function",
        TUSERDATA => "userdata",
        TTHREAD => "thread",
        _ => "?",
    };
}
