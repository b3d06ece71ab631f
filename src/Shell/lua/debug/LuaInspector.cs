using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;

namespace Moonshell.Lua.Debug;

/// <summary>One frame of a Lua thread's stack as the debugger shows it.</summary>
/// <remarks><see cref="Chunk"/> is the script's asset name when <see cref="IsFile"/>, else the short text of its source.</remarks>
public sealed record LuaFrame(int Id, IntPtr Thread, int Level, string Name, string? Chunk, string? Path, int Line, bool IsLua, bool IsFile);

/// <summary>
/// Reads a stopped state for the debugger: the frames of a thread, their locals and upvalues, the
/// fields of tables (paged), the properties of exported C# objects, and expressions evaluated in a
/// frame. Values it hands out are held in the registry (through a work thread of its own, so no
/// running thread's stack is used) until <see cref="Release"/>. Main thread only, inside a stop; it
/// never raises a Lua error: everything that may run Lua runs protected.
/// </summary>
internal sealed unsafe class LuaInspector
{
    /// <summary>Most children a table or object shows in one answer without paging.</summary>
    public const int MaxChildren = 500;

    /// <summary>Arrays longer than this are paged by the editor (indexed children).</summary>
    public const int PagedArrayLength = 100;

    private const string HelperSource = """
        local setmetatable, load, select, next, type = setmetatable, load, select, next, type
        local H = {}
        -- Evaluates expr with the frame's names (pairs of name, value; later pairs shadow earlier) over fenv.
        function H.eval(expr, fenv, ...)
          local names, values = {}, {}
          for i = 1, select("#", ...), 2 do
            local k, v = select(i, ...)
            names[k] = true
            values[k] = v
          end
          local env = setmetatable({}, {
            __index = function(_, k) if names[k] then return values[k] end if fenv ~= nil then return fenv[k] end end,
            __newindex = function(_, k, v) if names[k] then values[k] = v elseif fenv ~= nil then fenv[k] = v end end,
          })
          local f, err = load("return " .. expr, "=(eval)", "t", env)
          if not f then f, err = load(expr, "=(eval)", "t", env) end
          if not f then error(err, 0) end
          return f()
        end
        -- The name a function is known by: a field of a loaded module ("Game.Adventure.Update") or a global.
        function H.funcname(f)
          local loaded = package.loaded
          local g = loaded._G
          if type(g) == "table" then
            for k, v in next, g do if v == f and type(k) == "string" then return k end end
          end
          for modname, m in next, loaded do
            if type(m) == "table" and m ~= g then
              for k, v in next, m do if v == f and type(k) == "string" then return modname .. "." .. k end end
            end
          end
          return nil
        end
        return H
        """;

    private sealed class Work
    {
        public IntPtr Thread;
        public int ThreadRef, Eval, FuncName;
    }

    private static readonly ConditionalWeakTable<LuaEnv, Work> s_work = new();

    private readonly LuaEnv _env;
    private readonly Work _w;
    private readonly ScriptSources _sources;
    private readonly List<object> _handles = new();
    private readonly List<int> _refs = new();
    private readonly List<LuaFrame> _frames = new();

    private abstract record Node;
    private sealed record ScopeNode(LuaFrame Frame, bool Upvalues) : Node;
    private sealed record ValueNode(int Ref) : Node;
    private sealed record ObjectNode(object Value) : Node;

    private LuaInspector(LuaEnv env, Work w, ScriptSources sources)
    {
        _env = env;
        _w = w;
        _sources = sources;
    }

    /// <summary>An inspector for <paramref name="env"/>, or null when the state cannot make its work thread (out of memory).</summary>
    public static LuaInspector? Open(LuaEnv env, ScriptSources sources)
    {
        var w = WorkOf(env);
        return w is null ? null : new LuaInspector(env, w, sources);
    }

    private static Work? WorkOf(LuaEnv env)
    {
        if (s_work.TryGetValue(env, out var w)) return w;
        var L = env.L;
        if (lua_checkstack(L, 4) == 0) return null;
        w = new Work { Thread = lua_newthread(L) };
        w.ThreadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var T = w.Thread;
        if (LoadBuffer(T, Encoding.UTF8.GetBytes(HelperSource), "=[debugger]", "t") != 0 || PCall(T, 0, 1, 0) != 0)
        {
            lua_settop(T, 0);
            return null;
        }
        PushString(T, "eval");
        lua_rawget(T, -2);
        w.Eval = luaL_ref(T, LUA_REGISTRYINDEX);
        PushString(T, "funcname");
        lua_rawget(T, -2);
        w.FuncName = luaL_ref(T, LUA_REGISTRYINDEX);
        lua_settop(T, 0);
        s_work.Add(env, w);
        return w;
    }

    /// <summary>Drops every value and frame handed out (the state goes on).</summary>
    public void Release()
    {
        if (!_env.IsDisposed)
            foreach (var r in _refs) luaL_unref(_w.Thread, LUA_REGISTRYINDEX, r);
        _refs.Clear();
        _handles.Clear();
        _frames.Clear();
    }

    public LuaFrame? Frame(int id) => id >= 1 && id <= _frames.Count ? _frames[id - 1] : null;

    // ---- frames ----

    /// <summary>The frames of <paramref name="thread"/> from <paramref name="firstLevel"/> outwards (the binding's own frames left out).</summary>
    public List<LuaFrame> Frames(IntPtr thread, int firstLevel)
    {
        var list = new List<LuaFrame>();
        byte* ar = stackalloc byte[256];
        var what = "Snl\0"u8;
        for (int level = firstLevel; level < 200 && lua_getstack(thread, level, ar) != 0; level++)
        {
            fixed (byte* w = what) lua_getinfo(thread, w, ar);
            var source = DebugString(ar, DebugSourceOffset);
            if (source is "=[binding]" or "=[debugger]") continue;
            var kind = DebugString(ar, DebugWhatOffset);
            var chunk = ScriptSources.ChunkName(source);
            var name = DebugString(ar, DebugNameOffset);
            int line = DebugInt(ar, DebugCurrentLineOffset);
            var shortSrc = ShortSource(ar);
            string display = kind switch
            {
                "main" => "main chunk",
                "C" => name ?? "[C] function",
                _ => name ?? $"function <{shortSrc}:{DebugInt(ar, DebugLineDefinedOffset)}>",
            };
            var frame = new LuaFrame(_frames.Count + 1, thread, level, display, chunk ?? (kind == "C" ? null : shortSrc),
                chunk is null ? null : _sources.PathOf(chunk), line, kind != "C", chunk is not null);
            _frames.Add(frame);
            list.Add(frame);
        }
        return list;
    }

    internal static string ShortSource(byte* ar) =>
        Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar + DebugShortSrcOffset));

    /// <summary>Frames on <paramref name="thread"/> from <paramref name="firstLevel"/> (all of them, to compare depths while stepping).</summary>
    public static int Depth(IntPtr thread, int firstLevel)
    {
        byte* ar = stackalloc byte[256];
        int level = firstLevel;
        while (lua_getstack(thread, level, ar) != 0) level++;
        return level - firstLevel;
    }

    // ---- scopes and variables ----

    public JsonArray Scopes(LuaFrame frame)
    {
        return new JsonArray
        {
            new JsonObject { ["name"] = "Locals", ["presentationHint"] = "locals", ["variablesReference"] = Handle(new ScopeNode(frame, false)), ["expensive"] = false },
            new JsonObject { ["name"] = "Upvalues", ["variablesReference"] = Handle(new ScopeNode(frame, true)), ["expensive"] = false },
            new JsonObject { ["name"] = "Globals", ["variablesReference"] = GlobalsHandle(), ["expensive"] = true },
        };
    }

    private int GlobalsHandle()
    {
        var T = _w.Thread;
        lua_rawgeti(T, LUA_REGISTRYINDEX, 2); // LUA_RIDX_GLOBALS
        return Handle(new ValueNode(Hold(T)));
    }

    private int Handle(Node n)
    {
        _handles.Add(n);
        return _handles.Count;
    }

    /// <summary>Pops the value on top of the work thread into the registry; returns its reference.</summary>
    private int Hold(IntPtr T)
    {
        int r = luaL_ref(T, LUA_REGISTRYINDEX);
        _refs.Add(r);
        return r;
    }

    /// <summary>The children of handle <paramref name="reference"/>; <paramref name="filter"/> "indexed" with start and count pages an array.</summary>
    public JsonArray Variables(int reference, string? filter, int start, int count)
    {
        var result = new JsonArray();
        if (reference < 1 || reference > _handles.Count) return result;
        switch (_handles[reference - 1])
        {
            case ScopeNode s: ScopeVariables(s, result); break;
            case ValueNode v: ValueVariables(v.Ref, filter, start, count, result); break;
            case ObjectNode o: ObjectVariables(o.Value, start, count, result); break;
        }
        return result;
    }

    /// <summary>The frame's locals (or its function's upvalues) as (name, value) pairs pushed on the work thread in order; returns how many.</summary>
    private int PushNames(LuaFrame f, bool upvalues, List<string> names)
    {
        var T = _w.Thread;
        var L = f.Thread;
        byte* ar = stackalloc byte[256];
        if (lua_getstack(L, f.Level, ar) == 0) return 0;
        int n = 0;
        if (!upvalues)
        {
            for (int i = 1; i < 250; i++)
            {
                if (lua_checkstack(L, 2) == 0 || lua_checkstack(T, 2) == 0) break;
                var p = lua_getlocal(L, ar, i);
                if (p == null) break;
                var name = Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p));
                // "(temporary)", "(for state)", "(C temporary)": the VM's own slots.
                if (name.StartsWith('(')) { Pop(L, 1); continue; }
                lua_xmove(L, T, 1);
                names.Add(name);
                n++;
            }
            return n;
        }
        var fwhat = "f\0"u8;
        if (lua_checkstack(L, 3) == 0) return 0;
        fixed (byte* w = fwhat) lua_getinfo(L, w, ar);
        int fidx = lua_gettop(L);
        for (int i = 1; i < 256; i++)
        {
            if (lua_checkstack(T, 2) == 0) break;
            var p = lua_getupvalue(L, fidx, i);
            if (p == null) break;
            var name = Encoding.UTF8.GetString(System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p));
            lua_xmove(L, T, 1);
            names.Add(name.Length == 0 ? "?" : name);
            n++;
        }
        Pop(L, 1);
        return n;
    }

    private void ScopeVariables(ScopeNode s, JsonArray result)
    {
        var T = _w.Thread;
        int top = lua_gettop(T);
        var names = new List<string>();
        int n = PushNames(s.Frame, s.Upvalues, names);
        for (int i = 0; i < n; i++) result.Add(Variable(names[i], top + 1 + i));
        lua_settop(T, top);
    }

    private void ValueVariables(int r, string? filter, int start, int count, JsonArray result)
    {
        var T = _w.Thread;
        int top = lua_gettop(T);
        if (lua_checkstack(T, 8) == 0) return;
        lua_rawgeti(T, LUA_REGISTRYINDEX, r);
        int t = top + 1;
        int type = lua_type(T, t);
        if (type == TUSERDATA && _env.ToObject(T, t) is { } o)
        {
            lua_settop(T, top);
            ObjectVariables(o, start, count, result);
            return;
        }
        if (type != TTABLE)
        {
            lua_settop(T, top);
            return;
        }
        long len = (long)lua_rawlen(T, t);
        bool paged = len > PagedArrayLength;
        if (filter == "indexed")
        {
            long from = Math.Max(0, start) + 1, to = count > 0 ? Math.Min(len, from + count - 1) : len;
            for (long i = from; i <= to; i++)
            {
                lua_rawgeti(T, t, i);
                result.Add(Variable("[" + i + "]", lua_gettop(T)));
                Pop(T, 1);
            }
            lua_settop(T, top);
            return;
        }
        // Named children (and the array part when it is short), in the table's order, under a paused collector.
        var entries = new List<(string key, bool numeric, long index, JsonObject v)>();
        using (new CollectorPause(T))
        {
            lua_pushnil(T);
            while (lua_next(T, t) != 0)
            {
                bool isIndex = lua_isinteger(T, -2) != 0;
                long index = isIndex ? lua_tointegerx(T, -2, null) : 0;
                if (paged && isIndex && index >= 1 && index <= len) { Pop(T, 1); continue; }
                if (entries.Count < MaxChildren + Math.Max(0, start))
                    entries.Add((KeyText(T, -2), isIndex, index, Variable(KeyText(T, -2), lua_gettop(T))));
                Pop(T, 1);
            }
        }
        if (lua_getmetatable(T, t) != 0)
        {
            entries.Add(("[metatable]", false, 0, Variable("[metatable]", lua_gettop(T))));
            Pop(T, 1);
        }
        lua_settop(T, top);
        entries.Sort((a, b) =>
            a.numeric != b.numeric ? (a.numeric ? -1 : 1) : a.numeric ? a.index.CompareTo(b.index) : string.CompareOrdinal(a.key, b.key));
        foreach (var e in entries.Skip(Math.Max(0, filter == "named" ? start : 0)).Take(count > 0 && filter == "named" ? count : MaxChildren))
            result.Add(e.v);
    }

    private string KeyText(IntPtr T, int idx)
    {
        int type = lua_type(T, idx);
        if (type == TSTRING) return LuaNative.ToString(T, idx) ?? "?";
        return "[" + Describe(T, idx, out _) + "]";
    }

    private void ObjectVariables(object o, int start, int count, JsonArray result)
    {
        if (o is IList list && o is not string)
        {
            result.Add(CsVariable("Count", list.Count));
            int from = Math.Max(0, start);
            int to = Math.Min(list.Count, from + (count > 0 ? count : MaxChildren));
            for (int i = from; i < to; i++)
            {
                object? item;
                try { item = list[i]; }
                catch (Exception e) { item = new CsError(e); }
                result.Add(CsVariable("[" + i + "]", item));
            }
            return;
        }
        foreach (var (name, get) in Members(o.GetType()))
        {
            object? value;
            try { value = get(o); }
            catch (TargetInvocationException e) { value = new CsError(e.InnerException ?? e); }
            catch (Exception e) { value = new CsError(e); }
            result.Add(CsVariable(name, value));
            if (result.Count >= MaxChildren) break;
        }
    }

    private sealed record CsError(Exception E)
    {
        public override string ToString() => $"({E.GetType().Name}: {E.Message})";
    }

    private static readonly Dictionary<Type, List<(string, Func<object, object?>)>> s_members = new();

    /// <summary>The public properties and fields a script sees on an object of <paramref name="type"/>: those of its exported types.</summary>
    private static List<(string, Func<object, object?>)> Members(Type type)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(type, out var known)) return known;
            var list = new List<(string, Func<object, object?>)>();
            var seen = new HashSet<string>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                if (!LuaExports.IsExported(t) && t != type) continue;
                foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && seen.Add(p.Name))
                        list.Add((p.Name, o => p.GetValue(o)));
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (seen.Add(f.Name)) list.Add((f.Name, o => f.GetValue(o)));
            }
            list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            s_members[type] = list;
            return list;
        }
    }

    private JsonObject CsVariable(string name, object? value)
    {
        var v = new JsonObject { ["name"] = name, ["value"] = CsText(value), ["type"] = value?.GetType().Name ?? "null", ["variablesReference"] = 0 };
        if (value is not null && !IsPlain(value)) v["variablesReference"] = Handle(new ObjectNode(value));
        return v;
    }

    private static bool IsPlain(object v) => v is string or bool or char or Enum or CsError || v.GetType().IsPrimitive || v is decimal;

    private static string CsText(object? v) => v switch
    {
        null => "null",
        string s => Quote(s),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => $"{v.GetType().Name} (Count {c.Count})",
        _ => SafeToString(v),
    };

    private static string SafeToString(object v)
    {
        try { return v.ToString() ?? v.GetType().Name; }
        catch (Exception e) { return $"{v.GetType().Name} ({e.GetType().Name})"; }
    }

    private static string Quote(string s) => "\"" + (s.Length > 2000 ? s[..2000] + "…" : s) + "\"";

    /// <summary>A variable for the value at <paramref name="idx"/> of the work thread; tables and objects get a handle.</summary>
    private JsonObject Variable(string name, int idx)
    {
        var T = _w.Thread;
        var text = Describe(T, idx, out var type);
        var v = new JsonObject { ["name"] = name, ["value"] = text, ["type"] = type, ["variablesReference"] = 0 };
        int t = lua_type(T, idx);
        if (t == TTABLE || (t == TUSERDATA && _env.ToObject(T, idx) is not null))
        {
            lua_pushvalue(T, idx);
            v["variablesReference"] = Handle(new ValueNode(Hold(T)));
            if (t == TTABLE && (long)lua_rawlen(T, idx) > PagedArrayLength) v["indexedVariables"] = (long)lua_rawlen(T, idx);
        }
        return v;
    }

    /// <summary>Text of a value without running any of its metamethods (an exported object shows its C# text).</summary>
    private string Describe(IntPtr T, int idx, out string type)
    {
        int t = lua_type(T, idx);
        type = TypeName(t);
        switch (t)
        {
            case TNIL: return "nil";
            case TBOOLEAN: return lua_toboolean(T, idx) != 0 ? "true" : "false";
            case TNUMBER:
                if (lua_isinteger(T, idx) != 0) return lua_tointegerx(T, idx, null).ToString(CultureInfo.InvariantCulture);
                return lua_tonumberx(T, idx, null).ToString("R", CultureInfo.InvariantCulture);
            case TSTRING: return Quote(LuaNative.ToString(T, idx) ?? "");
            case TTABLE:
            {
                long len = (long)lua_rawlen(T, idx);
                return len > 0 ? $"table (#{len}): 0x{lua_topointer(T, idx):x}" : $"table: 0x{lua_topointer(T, idx):x}";
            }
            case TUSERDATA when _env.ToObject(T, idx) is { } o:
                type = o.GetType().Name;
                return SafeToString(o);
            default: return $"{type}: 0x{lua_topointer(T, idx):x}";
        }
    }

    // ---- evaluation ----

    /// <summary>
    /// Evaluates <paramref name="expression"/> in <paramref name="frame"/> (its locals, then its upvalues,
    /// then its environment; null: the globals), as a call of its own under the call budget. Returns the
    /// first result as a variable, or the error's message.
    /// </summary>
    public (JsonObject? value, string? error) Evaluate(LuaFrame? frame, string expression)
    {
        var T = _w.Thread;
        int top = lua_gettop(T);
        if (lua_checkstack(T, 520) == 0) return (null, "no stack room to evaluate");
        lua_rawgeti(T, LUA_REGISTRYINDEX, _w.Eval);
        _env.PushGuarded(T, lua_gettop(T));
        LuaNative.Remove(T, -2);
        PushString(T, expression);
        int nargs = 2;
        if (frame is null) lua_rawgeti(T, LUA_REGISTRYINDEX, 2);
        else
        {
            // _ENV: the frame's own (a local or an upvalue named so), else the globals.
            lua_pushnil(T);
            int envSlot = lua_gettop(T);
            var names = new List<string>();
            int nUp = PushPairs(frame, true, names, envSlot);
            int nLoc = PushPairs(frame, false, names, envSlot);
            nargs += 2 * (nUp + nLoc);
            if (lua_type(T, envSlot) == TNIL)
            {
                lua_rawgeti(T, LUA_REGISTRYINDEX, 2);
                lua_replace(T, envSlot);
            }
        }
        int status = _env.WithOwnBudget(T, () => PCall(T, nargs, 1, 0));
        try
        {
            if (status != 0) return (null, Describe(T, -1, out _).Trim('"'));
            return (Variable("result", lua_gettop(T)), null);
        }
        finally { lua_settop(T, top); }
    }

    private static void lua_replace(IntPtr L, int idx)
    {
        // lua_replace is a macro: copy the top into idx, then pop.
        lua_copy(L, -1, idx);
        Pop(L, 1);
    }

    [System.Runtime.InteropServices.DllImport("lua54", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void lua_copy(IntPtr L, int from, int to);

    /// <summary>Pushes name, value pairs of the frame's locals or upvalues on the work thread; an "_ENV" goes to <paramref name="envSlot"/> as well.</summary>
    private int PushPairs(LuaFrame frame, bool upvalues, List<string> names, int envSlot)
    {
        var T = _w.Thread;
        int before = lua_gettop(T);
        names.Clear();
        int n = PushNames(frame, upvalues, names);
        // The values are on the stack in order; interleave their names.
        for (int i = 0; i < n; i++)
        {
            int valueIdx = before + 1 + 2 * i;
            PushString(T, names[i]);
            lua_rotate(T, valueIdx, 1);
            if (names[i] == "_ENV")
            {
                lua_pushvalue(T, valueIdx + 1);
                lua_replace(T, envSlot);
            }
        }
        return n;
    }

    /// <summary>Whether the value of <paramref name="expression"/> in <paramref name="frame"/> is true (a breakpoint's condition); an error counts as false.</summary>
    public bool IsTrue(LuaFrame frame, string expression, out string? error)
    {
        var T = _w.Thread;
        int top = lua_gettop(T);
        var (v, e) = Evaluate(frame, expression);
        error = e;
        if (v is null) return false;
        var text = v["value"]?.GetValue<string>();
        return text is not (null or "nil" or "false");
    }

    /// <summary>The text of the value of <paramref name="expression"/> (a log point's part): strings as they are.</summary>
    public string Text(LuaFrame frame, string expression)
    {
        var (v, e) = Evaluate(frame, expression);
        if (v is null) return "{" + e + "}";
        var text = v["value"]?.GetValue<string>() ?? "";
        return v["type"]?.GetValue<string>() == "string" && text.Length >= 2 ? text[1..^1] : text;
    }

    /// <summary>The error message of a stop on error: the handler's argument (frame 1 of the handler), or the dead coroutine's top.</summary>
    public string ErrorMessage(IntPtr thread, int level)
    {
        var T = _w.Thread;
        int top = lua_gettop(T);
        try
        {
            if (level == 0)
            {
                if (lua_gettop(thread) == 0) return "error";
                lua_pushvalue(thread, -1);
                lua_xmove(thread, T, 1);
                return Describe(T, -1, out _).Trim('"');
            }
            byte* ar = stackalloc byte[256];
            if (lua_getstack(thread, level - 1, ar) == 0) return "error";
            if (lua_checkstack(thread, 2) == 0) return "error";
            var p = lua_getlocal(thread, ar, 1);
            if (p == null) return "error";
            lua_xmove(thread, T, 1);
            return Describe(T, -1, out _).Trim('"');
        }
        finally { lua_settop(T, top); }
    }

    /// <summary>The name a function is known by, for the profiler: pushes nothing, runs protected.</summary>
    public static string? FunctionName(LuaEnv env, IntPtr L, int funcIdx)
    {
        var w = WorkOf(env);
        if (w is null) return null;
        var T = w.Thread;
        int top = lua_gettop(T);
        if (lua_checkstack(T, 3) == 0) return null;
        lua_rawgeti(T, LUA_REGISTRYINDEX, w.FuncName);
        lua_pushvalue(L, funcIdx);
        lua_xmove(L, T, 1);
        string? name = PCall(T, 1, 1, 0) == 0 && lua_type(T, -1) == TSTRING ? LuaNative.ToString(T, -1) : null;
        lua_settop(T, top);
        return name;
    }
}
