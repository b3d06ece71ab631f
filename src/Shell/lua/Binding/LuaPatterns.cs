using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Binding;

/// <summary>
/// string.find, string.match, string.gmatch and string.gsub of every environment, on our own
/// matcher (<see cref="LuaPatternMatcher"/>) so that a search that backtracks for ever is stopped by
/// the call budget like any other runaway script (the library's own matcher runs in native code the
/// budget's hook never sees). Arguments, results and error messages are those of the library's.
/// The C functions never raise: the library's are replaced by them directly, and one that fails
/// leaves its error to be raised once it has returned (<see cref="LuaEnv.RaiseOnReturn"/>), at
/// the caller's position; string.rep's check returns the error marker, the message and the level
/// to its small Lua wrapper. gsub calls a replacement function or a table's __index under a
/// protected call and re-raises what they raised, as it was.
/// string.rep has its arguments checked here first, so that an empty string repeated a huge number
/// of times (a native loop that produces nothing and never ends) gives the empty string at once.
/// </summary>
internal static unsafe class LuaPatterns
{
    private const string Source = """
local ERR, cfind, cmatch, cgmatch, cgsub, crep = ...
local error = error

-- find, match, gmatch (and its steps) and gsub are the C functions themselves: one that fails
-- raises its error once it has returned (see LuaEnv.RaiseOnReturn).
local string = string
string.find, string.match, string.gmatch, string.gsub = cfind, cmatch, cgmatch, cgsub

-- string.rep checks its arguments first: an empty string repeated a huge number of times would
-- loop in native code for ever, producing nothing. crep gives whether to call the library's rep,
-- or ERR, the message and the level.
local rep = string.rep
string.rep = function(...)
  local go, e, level = crep(...)
  if go == ERR then error(e, level) end
  if go then return rep(...) end
  return ""
end
""";


    /// <summary>Looks a key up in a table with its metamethods (called protected).</summary>
    private const string IndexSource = "local t, k = ... return t[k]";

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_find = &FindImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_match = &MatchImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_gmatch = &GMatchImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_gmatchStep = &GMatchStepImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_gsub = &GSubImpl;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_rep = &RepImpl;

    private static readonly SearchValues<byte> s_specials = SearchValues.Create("^$*+?.([%-"u8);

    /// <summary>Replaces find, match, gmatch, gsub and rep in the environment's string table (run before any script).</summary>
    internal static void Install(LuaEnv env, IntPtr L)
    {
        int top = lua_gettop(L);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(Source), "=[binding]", "t") != 0) throw new LuaException(LuaNative.ToString(L, -1) ?? "", "");
        lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
        Push(L, env, s_find);
        Push(L, env, s_match);
        Push(L, env, s_gmatch);
        lua_pushinteger(L, env.Id);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(IndexSource), "=[C]", "t") != 0) throw new LuaException(LuaNative.ToString(L, -1) ?? "", "");
        lua_pushcclosure(L, s_gsub, 2);
        Push(L, env, s_rep);
        if (PCall(L, 6, 0, 0) != 0)
        {
            var msg = LuaNative.ToString(L, -1) ?? "";
            lua_settop(L, top);
            throw new LuaException(msg, "");
        }
        lua_settop(L, top);
    }

    private static void Push(IntPtr L, LuaEnv env, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushinteger(L, env.Id);
        lua_pushcclosure(L, fn, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static LuaEnv Env(IntPtr L) => LuaEnv.FromId((int)lua_tointegerx(L, UpvalueIndex(1), null));

    /// <summary>The value of a gsub replacement function or table lookup that raised, left at the top of the stack.</summary>
    private sealed class ReRaise : Exception;

    /// <summary>Fails the running C function: a replacement's error value (at the top) as it was, else the message at the caller's position.</summary>
    private static int Failed(IntPtr L, Exception e)
    {
        try
        {
            if (e is ReRaise) return Env(L).RaiseOnReturn(L, atCaller: false);
            PushString(L, e.Message);
            return Env(L).RaiseOnReturn(L, atCaller: true);
        }
        catch { return 0; }
    }

    /// <summary>Results telling string.rep's wrapper to raise <paramref name="e"/>'s message at its caller.</summary>
    private static int RepFailed(IntPtr L, Exception e)
    {
        lua_pushlightuserdata(L, LuaEnv.ErrorMarker);
        PushString(L, e.Message);
        lua_pushinteger(L, 2);
        return 3;
    }

    // ---- arguments, with the library's messages ----

    /// <summary>"bad argument #n to 'name' (...)", the name being how the script called the function.</summary>
    private static LuaPatternException ArgError(IntPtr L, int arg, string extra, string fname)
    {
        byte* ar = stackalloc byte[512];
        // Level 0 is this C function, called by the script, but rep's check is called by its Lua wrapper (level 1).
        if (lua_getstack(L, fname == "rep" ? 1 : 0, ar) == 0) return new LuaPatternException($"bad argument #{arg} ({extra})");
        byte* what = stackalloc byte[2] { (byte)'n', 0 };
        lua_getinfo(L, what, ar);
        string? name = Utf8(*(byte**)(ar + DebugNameOffset));
        string? namewhat = Utf8(*(byte**)(ar + DebugNameWhatOffset));
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0) return new LuaPatternException($"calling '{name}' on bad self");
        }
        name ??= "string." + fname;
        return new LuaPatternException($"bad argument #{arg} to '{name}' ({extra})");
    }

    private static string? Utf8(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((IntPtr)p);

    /// <summary>"X expected, got Y", Y being the value's __name when it has one.</summary>
    private static string TypeError(IntPtr L, int arg, string expected)
    {
        string? got = null;
        if (lua_getmetatable(L, arg) != 0)
        {
            PushString(L, "__name");
            if (lua_rawget(L, -2) == TSTRING) got = LuaNative.ToString(L, -1);
            Pop(L, 2);
        }
        int t = lua_type(L, arg);
        got ??= t == TLIGHTUSERDATA ? "light userdata" : TypeName(t);
        return $"{expected} expected, got {got}";
    }

    private static byte* CheckString(IntPtr L, int arg, out int len, string fname)
    {
        int t = lua_type(L, arg);
        if (t != TSTRING && t != TNUMBER) throw ArgError(L, arg, TypeError(L, arg, "string"), fname);
        // A number becomes a string in its slot, as the library does.
        nuint n;
        byte* p = t == TSTRING ? lua_tolstring_string(L, arg, &n) : lua_tolstring(L, arg, out n);
        if (n >= int.MaxValue) throw new LuaPatternException("string too long for pattern matching");
        len = (int)n;
        return p;
    }

    private static long OptInteger(IntPtr L, int arg, long def, string fname)
    {
        int isnum;
        long v = lua_tointegerx(L, arg, &isnum);
        if (isnum != 0) return v;
        if (lua_type(L, arg) <= TNIL) return def;
        if (lua_isnumber(L, arg) != 0) throw ArgError(L, arg, "number has no integer representation", fname);
        throw ArgError(L, arg, TypeError(L, arg, "number"), fname);
    }

    /// <summary>A 1-based start position: negative counts from the end, out of range clamps to 1.</summary>
    private static long StartPosition(long pos, int len)
    {
        if (pos > 0) return pos;
        if (pos == 0 || pos < -(long)len) return 1;
        return len + pos + 1;
    }

    /// <summary>The longest subject a plain find searches without asking about the budget (at most this squared byte comparisons).</summary>
    private const int ShortSubject = 256;

    private static bool NoSpecials(byte* p, int lp) => new ReadOnlySpan<byte>(p, lp).IndexOfAny(s_specials) < 0;

    // ---- captures ----

    /// <summary>Pushes capture <paramref name="i"/>, or the whole match <paramref name="s"/>..<paramref name="e"/> when there are none.</summary>
    private static void PushCapture(IntPtr L, ref LuaPatternMatcher m, int i, int s, int e)
    {
        if (i >= m.Level)
        {
            if (i != 0) throw new LuaPatternException($"invalid capture index %{i + 1}");
            lua_pushlstring(L, m.S + s, (nuint)(e - s));
            return;
        }
        int len = m.CapLen[i];
        if (len == LuaPatternMatcher.CapUnfinished) throw new LuaPatternException("unfinished capture");
        if (len == LuaPatternMatcher.CapPosition) lua_pushinteger(L, m.CapStart[i] + 1);
        else lua_pushlstring(L, m.S + m.CapStart[i], (nuint)len);
    }

    /// <summary>Pushes every capture (the whole match when there are none and <paramref name="whole"/>); their count.</summary>
    private static int PushCaptures(IntPtr L, ref LuaPatternMatcher m, int s, int e, bool whole)
    {
        int n = m.Level == 0 && whole ? 1 : m.Level;
        if (n > 16 && lua_checkstack(L, n + 4) == 0) throw new LuaPatternException("too many captures");
        for (int i = 0; i < n; i++) PushCapture(L, ref m, i, s, e);
        return n;
    }

    // ---- find and match ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FindImpl(IntPtr L) => LuaEnv.InNative(L, &FindBody);

    private static int FindBody(IntPtr L) => FindOrMatch(L, find: true);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int MatchImpl(IntPtr L) => LuaEnv.InNative(L, &MatchBody);

    private static int MatchBody(IntPtr L) => FindOrMatch(L, find: false);

    private static int FindOrMatch(IntPtr L, bool find)
    {
        try
        {
            string fname = find ? "find" : "match";
            byte* s = CheckString(L, 1, out int ls, fname);
            byte* p = CheckString(L, 2, out int lp, fname);
            long init = StartPosition(OptInteger(L, 3, 1, fname), ls) - 1;
            if (init > ls)
            {
                lua_pushnil(L);
                return 1;
            }
            if (find && (lua_toboolean(L, 4) != 0 || NoSpecials(p, lp)))
            {
                // A search in a short subject is too short to need the budget (its environment costs a look-up).
                int at = LuaPatternMatcher.FindPlain(s, ls, (int)init, p, lp, ls - init > ShortSubject ? Env(L) : null);
                if (at < 0)
                {
                    lua_pushnil(L);
                    return 1;
                }
                lua_pushinteger(L, at + 1);
                lua_pushinteger(L, at + lp);
                return 2;
            }
            bool anchor = lp > 0 && *p == (byte)'^';
            if (anchor)
            {
                p++;
                lp--;
            }
            var m = new LuaPatternMatcher(s, ls, p, lp, Env(L));
            int lead = anchor ? -1 : m.LeadingLiteral();
            int s1 = (int)init;
            while (true)
            {
                if (lead >= 0 && (s1 = m.IndexOf(s1, (byte)lead)) < 0) break;
                m.Reset();
                int e = m.Match(s1, 0);
                if (e != -1)
                {
                    if (!find) return PushCaptures(L, ref m, s1, e, whole: true);
                    lua_pushinteger(L, s1 + 1);
                    lua_pushinteger(L, e);
                    return 2 + PushCaptures(L, ref m, s1, e, whole: false);
                }
                if (anchor || s1++ >= ls) break;
            }
            lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    // ---- gmatch ----

    /// <summary>
    /// Arguments: subject, pattern, init. Result: the iterator, a C closure over them and its position.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GMatchImpl(IntPtr L) => LuaEnv.InNative(L, &GMatchBody);

    private static int GMatchBody(IntPtr L)
    {
        try
        {
            CheckString(L, 1, out int ls, "gmatch");
            byte* p = CheckString(L, 2, out int lp, "gmatch");
            long init = StartPosition(OptInteger(L, 3, 1, "gmatch"), ls) - 1;
            if (init > ls) init = ls + 1;
            lua_pushinteger(L, lua_tointegerx(L, UpvalueIndex(1), null));
            lua_pushvalue(L, 1);
            lua_pushvalue(L, 2);
            int* state = (int*)lua_newuserdatauv(L, 8, 0);
            state[0] = (int)init;
            state[1] = -1;
            lua_pushcclosure(L, s_gmatchStep, 4);
            return 1;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    /// <summary>Upvalues: env, subject, pattern, state (where the next search starts, where the last match ended).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GMatchStepImpl(IntPtr L) => LuaEnv.InNative(L, &GMatchStepBody);

    private static int GMatchStepBody(IntPtr L)
    {
        try
        {
            byte* s = lua_tolstring_string(L, UpvalueIndex(2), out var ls);
            byte* p = lua_tolstring_string(L, UpvalueIndex(3), out var lp);
            int* state = (int*)lua_touserdata(L, UpvalueIndex(4));
            var m = new LuaPatternMatcher(s, (int)ls, p, (int)lp, Env(L));
            int lead = m.LeadingLiteral();
            for (int src = state[0]; src <= (int)ls; src++)
            {
                if (lead >= 0 && (src = m.IndexOf(src, (byte)lead)) < 0) break;
                m.Reset();
                int e = m.Match(src, 0);
                if (e != -1 && e != state[1])
                {
                    state[0] = state[1] = e;
                    return PushCaptures(L, ref m, src, e, whole: true);
                }
            }
            return 0;
        }
        catch (Exception e) { return Failed(L, e); }
    }

    // ---- rep ----

    /// <summary>The longest string rep makes, as the library has it.</summary>
    private const long RepMax = int.MaxValue;

    /// <summary>
    /// Checks string.rep's arguments as the library does. Result: true when the library's rep may
    /// build the string (its work is bounded by the result's length), false when the result is empty.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RepImpl(IntPtr L) => LuaEnv.InNative(L, &RepBody);

    private static int RepBody(IntPtr L)
    {
        try
        {
            long l = StringLength(L, 1);
            long n = CheckInteger(L, 2, "rep");
            long lsep = lua_type(L, 3) <= TNIL ? 0 : StringLength(L, 3);
            if (n <= 0)
            {
                lua_pushboolean(L, 0);
                return 1;
            }
            if (l + lsep > RepMax / n) throw new LuaPatternException("resulting string too large");
            // The one step that can make a huge string at once: refused past the memory cap, as the allocator would.
            if (Env(L).WouldExceedCap(n * (l + lsep) - lsep)) throw new LuaPatternException("not enough memory");
            lua_pushboolean(L, l + lsep == 0 ? 0 : 1);
            return 1;
        }
        catch (Exception e) { return RepFailed(L, e); }

        static long StringLength(IntPtr L, int arg)
        {
            int t = lua_type(L, arg);
            if (t != TSTRING && t != TNUMBER) throw ArgError(L, arg, TypeError(L, arg, "string"), "rep");
            lua_tolstring(L, arg, out var n);
            return (long)Math.Min((ulong)n, ulong.MaxValue / 4);
        }
    }

    private static long CheckInteger(IntPtr L, int arg, string fname)
    {
        int isnum;
        long v = lua_tointegerx(L, arg, &isnum);
        if (isnum != 0) return v;
        if (lua_isnumber(L, arg) != 0) throw ArgError(L, arg, "number has no integer representation", fname);
        throw ArgError(L, arg, TypeError(L, arg, "number"), fname);
    }

    // ---- gsub ----

    /// <summary>Upvalues: env, the protected table lookup. Arguments: subject, pattern, replacement, max count.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GSubImpl(IntPtr L) => LuaEnv.InNative(L, &GSubBody);

    private static int GSubBody(IntPtr L)
    {
        var output = new Output();
        try
        {
            byte* src = CheckString(L, 1, out int ls, "gsub");
            byte* p = CheckString(L, 2, out int lp, "gsub");
            int tr = lua_type(L, 3);
            long maxN = OptInteger(L, 4, ls + 1L, "gsub");
            if (tr is not (TNUMBER or TSTRING or TFUNCTION or TTABLE))
                throw ArgError(L, 3, TypeError(L, 3, "string/function/table"), "gsub");
            byte* repl = null;
            int rl = 0;
            if (tr is TNUMBER or TSTRING)
            {
                repl = lua_tolstring(L, 3, out var n3);
                rl = (int)n3;
            }
            // Room for the function and its arguments (every capture), once for all the calls.
            if (tr == TFUNCTION && lua_checkstack(L, LuaPatternMatcher.MaxCaptures + 4) == 0) throw new LuaPatternException("too many captures");
            bool anchor = lp > 0 && *p == (byte)'^';
            if (anchor)
            {
                p++;
                lp--;
            }
            var m = new LuaPatternMatcher(src, ls, p, lp, Env(L));
            int lead = anchor ? -1 : m.LeadingLiteral();
            int s = 0, last = -1;
            long count = 0;
            bool changed = false;
            while (count < maxN)
            {
                if (lead >= 0 && s < ls && src[s] != lead)
                {
                    int k = m.IndexOf(s, (byte)lead);
                    s = k < 0 ? ls : k;
                }
                m.Reset();
                int e = m.Match(s, 0);
                if (e != -1 && e != last)
                {
                    count++;
                    bool replaced = tr switch
                    {
                        TFUNCTION => CallReplacement(L, ref m, ref output, s, e),
                        TTABLE => LookUpReplacement(L, ref m, ref output, s, e),
                        _ => ExpandReplacement(ref m, ref output, repl, rl, s, e),
                    };
                    changed |= replaced;
                    s = last = e;
                }
                else if (s < ls) s++;
                else break;
                if (anchor) break;
            }
            if (!changed) lua_pushvalue(L, 1);
            else
            {
                output.Finish(src, ls);
                output.Push(L);
            }
            lua_pushinteger(L, count);
            return 2;
        }
        catch (Exception e) { return Failed(L, e); }
        finally { output.Dispose(); }
    }

    /// <summary>Appends the replacement string with its %0-%9 and %% expanded.</summary>
    private static bool ExpandReplacement(ref LuaPatternMatcher m, ref Output o, byte* r, int rl, int s, int e)
    {
        o.BeginReplacement(m.S, s);
        int i = 0;
        while (true)
        {
            int k = new ReadOnlySpan<byte>(r + i, rl - i).IndexOf((byte)'%');
            if (k < 0)
            {
                o.Append(r + i, rl - i);
                break;
            }
            o.Append(r + i, k);
            int at = i + k + 1;
            byte d = at < rl ? r[at] : (byte)0;
            if (d == (byte)'%') o.Append(d);
            else if (d == (byte)'0') o.Append(m.S + s, e - s);
            else if (d is >= (byte)'1' and <= (byte)'9') AppendCapture(ref m, ref o, d - '1', s, e);
            else throw new LuaPatternException("invalid use of '%' in replacement string");
            i = at + 1;
        }
        o.EndReplacement(e);
        m.Charge(rl >> 4);
        return true;
    }

    private static void AppendCapture(ref LuaPatternMatcher m, ref Output o, int l, int s, int e)
    {
        if (l >= m.Level)
        {
            if (l != 0) throw new LuaPatternException($"invalid capture index %{l + 1}");
            o.Append(m.S + s, e - s);
            return;
        }
        int len = m.CapLen[l];
        if (len == LuaPatternMatcher.CapUnfinished) throw new LuaPatternException("unfinished capture");
        if (len == LuaPatternMatcher.CapPosition)
        {
            byte* digits = stackalloc byte[16];
            System.Buffers.Text.Utf8Formatter.TryFormat(m.CapStart[l] + 1, new Span<byte>(digits, 16), out int written);
            o.Append(digits, written);
        }
        else o.Append(m.S + m.CapStart[l], len);
    }

    /// <summary>Calls the replacement function with the captures (protected); false when it gave false or nil.</summary>
    private static bool CallReplacement(IntPtr L, ref LuaPatternMatcher m, ref Output o, int s, int e)
    {
        int top = lua_gettop(L);
        lua_pushvalue(L, 3);
        int n = PushCaptures(L, ref m, s, e, whole: true);
        if (PCall(L, n, 1, 0) != 0) throw new ReRaise();
        return TakeReplacement(L, ref m, ref o, top, s, e);
    }

    /// <summary>Looks the first capture up in the replacement table (its metamethods run protected); false when it gave false or nil.</summary>
    private static bool LookUpReplacement(IntPtr L, ref LuaPatternMatcher m, ref Output o, int s, int e)
    {
        int top = lua_gettop(L);
        if (lua_getmetatable(L, 3) == 0)
        {
            PushCapture(L, ref m, 0, s, e);
            lua_rawget(L, 3);
        }
        else
        {
            Pop(L, 1);
            lua_pushvalue(L, UpvalueIndex(2));
            lua_pushvalue(L, 3);
            PushCapture(L, ref m, 0, s, e);
            if (PCall(L, 2, 1, 0) != 0) throw new ReRaise();
        }
        return TakeReplacement(L, ref m, ref o, top, s, e);
    }

    private static bool TakeReplacement(IntPtr L, ref LuaPatternMatcher m, ref Output o, int top, int s, int e)
    {
        if (lua_toboolean(L, -1) == 0)
        {
            // false or nil: the match stays as it is.
            lua_settop(L, top);
            return false;
        }
        int t = lua_type(L, -1);
        if (t != TSTRING && t != TNUMBER) throw new LuaPatternException($"invalid replacement value (a {TypeName(t)})");
        nuint vl;
        byte* v = t == TSTRING ? lua_tolstring_string(L, -1, out vl) : lua_tolstring(L, -1, out vl);
        o.BeginReplacement(m.S, s);
        o.Append(v, (int)vl);
        o.EndReplacement(e);
        lua_settop(L, top);
        m.Charge((int)(vl >> 4));
        return true;
    }

    /// <summary>
    /// gsub's result: the subject's bytes up to where the text was last replaced are copied only when
    /// a replacement follows them (a subject with no replacement is returned as it is).
    /// </summary>
    private ref struct Output
    {
        private byte[]? _buf;
        private int _length;
        private int _copied;

        /// <summary>Copies the subject from the end of the last replacement to <paramref name="s"/>.</summary>
        public void BeginReplacement(byte* subject, int s)
        {
            Append(subject + _copied, s - _copied);
        }

        public void EndReplacement(int e) => _copied = e;

        public void Finish(byte* subject, int ls) => Append(subject + _copied, ls - _copied);

        public void Append(byte b)
        {
            Reserve(1);
            _buf![_length++] = b;
        }

        public void Append(byte* p, int n)
        {
            if (n <= 0) return;
            Reserve(n);
            new ReadOnlySpan<byte>(p, n).CopyTo(_buf.AsSpan(_length));
            _length += n;
        }

        private void Reserve(int n)
        {
            if (_buf is not null && _buf.Length - _length >= n) return;
            long need = (long)_length + n;
            if (need > Array.MaxLength) throw new LuaPatternException("resulting string too large");
            var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(256, need * 2)));
            if (_buf is not null)
            {
                _buf.AsSpan(0, _length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_buf);
            }
            _buf = bigger;
        }

        public void Push(IntPtr L)
        {
            byte dummy = 0;
            fixed (byte* b = _buf) lua_pushlstring(L, b == null ? &dummy : b, (nuint)_length);
        }

        public void Dispose()
        {
            if (_buf is not null) ArrayPool<byte>.Shared.Return(_buf);
            _buf = null;
        }
    }
}
