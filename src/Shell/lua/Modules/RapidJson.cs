using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;
using static Moonshell.Lua.Modules.ModNative;
using Moonshell.Boot;

namespace Moonshell.Lua.Modules;

/// <summary>
/// The "rapidjson" module: decode(text) gives a value (objects and arrays become tables marked
/// with the metatables that object(t) and array(t) set, JSON null becomes rapidjson.null);
/// malformed text gives nil and a message with the line and column, never an error.
/// encode(value [, {pretty = true, sort_keys = true}]) gives text: a table marked by array(t) or
/// object(t) encodes as marked, an unmarked table with the keys 1..n (n &gt; 0) as an array, any
/// other table as an object. Integers stay integers, floats keep a fraction or exponent.
/// load(path) and dump(value, path [, options]) read and write files below the app's writable
/// data folder. Built on System.Text.Json's reader and writer.
/// </summary>
public static unsafe class RapidJson
{
    /// <summary>The deepest nesting decode and encode accept.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Lua gets raw addresses of static UnmanagedCallersOnly methods, so there is no delegate
    /// object that has to be kept alive while Lua holds them.
    /// </summary>
    private static readonly IntPtr s_decode = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DecodeImpl;
    private static readonly IntPtr s_encode = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&EncodeImpl;
    private static readonly IntPtr s_load = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadImpl;
    private static readonly IntPtr s_dump = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DumpImpl;
    private static readonly IntPtr s_array = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ArrayImpl;
    private static readonly IntPtr s_object = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjectImpl;

    /// <summary>
    /// Keyed by the environment's id: Open stores under env.Id and the entry points read back
    /// through ModuleSupport.StateId(L).
    /// </summary>
    private static readonly ModuleSupport.StateTable<State> s_states = new();

    /// <summary>
    /// The metatable field that carries the mark. MakeMeta writes it and Encoder.Marked reads it,
    /// so both sides must use the same bytes.
    /// </summary>
    private static readonly byte[] s_jsonType = "__jsontype"u8.ToArray();

    private sealed class State
    {
        public int ArrayMeta, ObjectMeta;
        public byte[] Scratch = new byte[256];
        // Per open container: the array's last index (>= 0), or -1 - the object's member count.
        public int[] Counters = new int[16];
        // Per depth: how many entries the last array [2d] and object [2d + 1] there had. Documents
        // repeat their shapes, so a new table is made at that size instead of growing step by step.
        public int[] Sizes = new int[32];
        // Offset of the text's first byte that is not valid UTF-8 (-1: none), found in one pass
        // before the parse; the string that holds it is refused when it is read.
        public long BadUtf8 = -1;
    }

    /// <summary>The value scripts see as rapidjson.null (a light userdata, the NULL pointer).</summary>
    private static readonly IntPtr NullValue = IntPtr.Zero;

    public static LuaTable Open(LuaEnv env)
    {
        var L = env.L;
        // Both metatables are made and the State is stored before the module table is built, so a
        // function can find its State from the first call on.
        var st = new State { ArrayMeta = MakeMeta(L, "array"u8), ObjectMeta = MakeMeta(L, "object"u8) };
        s_states.Set(env.Id, st);
        return ModuleSupport.Build(env, env.Id,
            new[] { ("decode", s_decode), ("encode", s_encode), ("load", s_load), ("dump", s_dump), ("array", s_array), ("object", s_object) },
            (l, t) =>
            {
                // Each key and value pushed here is taken off again by lua_rawset, so the callback
                // leaves the stack at the height it found.
                LuaNative.PushString(l, "null");
                lua_pushlightuserdata(l, NullValue);
                lua_rawset(l, t);
                LuaNative.PushString(l, "_NAME");
                LuaNative.PushString(l, "rapidjson");
                lua_rawset(l, t);
            });
    }

    /// <summary>
    /// Builds a metatable with the single field __jsontype = kind and parks it in the registry.
    /// luaL_ref pops the table, so the stack height is unchanged and the returned number is the
    /// only handle to it.
    /// </summary>
    private static int MakeMeta(IntPtr L, ReadOnlySpan<byte> kind)
    {
        lua_createtable(L, 0, 1);
        LuaNative.PushBytes(L, s_jsonType);
        LuaNative.PushBytes(L, kind);
        lua_rawset(L, -3);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- marking ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ArrayImpl(IntPtr L) => LuaEnv.InNative(L, &ArrayBody);

    private static int ArrayBody(IntPtr L)
    {
        try { return Mark(L, s_states.Get(ModuleSupport.StateId(L)).ArrayMeta); }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ObjectImpl(IntPtr L) => LuaEnv.InNative(L, &ObjectBody);

    private static int ObjectBody(IntPtr L)
    {
        try { return Mark(L, s_states.Get(ModuleSupport.StateId(L)).ObjectMeta); }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>array(t) / object(t): marks t (a new table when none is given) and returns it.</summary>
    private static int Mark(IntPtr L, int meta)
    {
        // A missing or nil argument gives a fresh table at index 1; any other type that is not a
        // table is an error. An existing table is marked in place, and the mark replaces whatever
        // metatable it had.
        int t = lua_type(L, 1);
        if (t is TNIL or TNONE)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, 0);
        }
        else if (t != TTABLE) throw new LuaModuleException($"bad argument #1 (table expected, got {TypeName(t)})");
        // Drops extra arguments so that the table is on top. lua_setmetatable then pops the
        // metatable, which leaves the table as the one result.
        lua_settop(L, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, 1);
        return 1;
    }

    // ---- decode ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeImpl(IntPtr L) => LuaEnv.InNative(L, &DecodeBody);

    private static int DecodeBody(IntPtr L)
    {
        try
        {
            var st = s_states.Get(ModuleSupport.StateId(L));
            int t = lua_type(L, 1);
            if (t != TSTRING)
            {
                lua_pushnil(L);
                LuaNative.PushString(L, $"bad argument #1 to 'decode' (string expected, got {TypeName(t)})");
                return 2;
            }
            return Decode(L, st, StringSpan(L, 1));
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadImpl(IntPtr L) => LuaEnv.InNative(L, &LoadBody);

    private static int LoadBody(IntPtr L)
    {
        try
        {
            var st = s_states.Get(ModuleSupport.StateId(L));
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(DataPath(CheckString(L, 1, "load")));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or LuaModuleException)
            {
                lua_pushnil(L);
                LuaNative.PushString(L, e.Message);
                return 2;
            }
            return Decode(L, st, bytes);
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>Pushes the decoded value (1 result) or nil and the message (2 results).</summary>
    private static int Decode(IntPtr L, State st, ReadOnlySpan<byte> text)
    {
        int top = lua_gettop(L);
        // A UTF-8 byte order mark is allowed before the text.
        int bom = text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF ? 3 : 0;
        var body = text[bom..];
        st.BadUtf8 = System.Text.Unicode.Utf8.IsValid(body) ? -1 : FirstInvalidUtf8(body);
        // The reader's own limit sits one above ours, so the nesting error is always ours.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = MaxDepth + 1 });
        try
        {
            ReadValue(L, st, ref reader, body);
            return 1;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            lua_settop(L, top);
            lua_pushnil(L);
            LuaNative.PushString(L, ErrorText(e, body, ref reader));
            return 2;
        }
    }

    /// <summary>A decode error of our own, at a byte offset of the text.</summary>
    private sealed class JsonSyntaxError(string what, long offset) : JsonException(what)
    {
        public long Offset { get; } = offset;
    }

    /// <summary>
    /// "invalid JSON at line L, column C: what" in our own words. Lines count from 1 at each "\n",
    /// columns count characters (not bytes) from 1; the byte order mark is not counted.
    /// </summary>
    private static string ErrorText(Exception e, ReadOnlySpan<byte> text, ref Utf8JsonReader reader)
    {
        long offset;
        string what;
        switch (e)
        {
            case JsonSyntaxError own:
                offset = own.Offset;
                what = own.Message;
                break;
            case JsonException { LineNumber: { } line, BytePositionInLine: { } col }:
                offset = OffsetOf(text, line, col);
                what = Unexpected(text, offset);
                break;
            case InvalidOperationException:
                // A string whose escapes do not make valid text (a lone surrogate).
                offset = reader.TokenStartIndex;
                what = "a string escape that is not valid text (a lone UTF-16 surrogate)";
                break;
            default:
                offset = reader.TokenStartIndex;
                what = Unexpected(text, offset);
                break;
        }
        offset = Math.Clamp(offset, 0, text.Length);
        int lineNo = 1, lineStart = 0;
        for (int i = 0; i < offset; i++)
            if (text[i] == (byte)'\n') { lineNo++; lineStart = i + 1; }
        int column = 1;
        for (int i = lineStart; i < offset; i++)
            if ((text[i] & 0xC0) != 0x80) column++;
        return $"invalid JSON at line {lineNo}, column {column}: {what}";
    }

    /// <summary>The byte offset of a (0-based line, byte in line) position as the reader reports it.</summary>
    private static long OffsetOf(ReadOnlySpan<byte> text, long line, long byteInLine)
    {
        int i = 0;
        for (long l = 0; l < line && i < text.Length; i++)
            if (text[i] == (byte)'\n') l++;
        return i + byteInLine;
    }

    /// <summary>What the reader stopped at, said by what is found there.</summary>
    private static string Unexpected(ReadOnlySpan<byte> text, long offset)
    {
        if (offset >= text.Length) return "the text ends before the value is complete";
        byte b = text[(int)offset];
        if (b < 0x20) return $"unexpected control character U+{b:X4} (write it as an escape inside a string)";
        if (b < 0x80) return $"unexpected character '{(char)b}'";
        if (Rune.DecodeFromUtf8(text[(int)offset..], out var rune, out _) != OperationStatus.Done) return "bytes that are not valid UTF-8";
        return $"unexpected character '{rune}'";
    }

    /// <summary>Reads one whole value (the text must hold exactly one) and leaves it at the top of the stack.</summary>
    private static void ReadValue(IntPtr L, State st, ref Utf8JsonReader reader, ReadOnlySpan<byte> text)
    {
        int depth = 0;
        var counters = st.Counters;
        var sizes = st.Sizes;
        Array.Clear(sizes);
        if (!reader.Read()) throw new JsonSyntaxError("the text holds no value", reader.BytesConsumed);
        while (true)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                {
                    if (depth >= MaxDepth) throw new JsonSyntaxError($"nesting depth above {MaxDepth}", reader.TokenStartIndex);
                    if (lua_checkstack(L, 4) == 0) throw new JsonSyntaxError("nested too deeply", reader.TokenStartIndex);
                    bool isArray = reader.TokenType == JsonTokenType.StartArray;
                    if (depth == counters.Length)
                    {
                        Array.Resize(ref st.Counters, depth * 2);
                        Array.Resize(ref st.Sizes, depth * 4);
                    }
                    counters = st.Counters;
                    sizes = st.Sizes;
                    int size = sizes[2 * depth + (isArray ? 0 : 1)];
                    lua_createtable(L, isArray ? Math.Max(size, 4) : 0, isArray ? 0 : Math.Max(size, 4));
                    lua_rawgeti(L, LUA_REGISTRYINDEX, isArray ? st.ArrayMeta : st.ObjectMeta);
                    lua_setmetatable(L, -2);
                    counters[depth++] = isArray ? 0 : -1;
                    reader.Read();
                    continue;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                {
                    depth--;
                    int n = counters[depth];
                    if (n >= 0) sizes[2 * depth] = n;
                    else sizes[2 * depth + 1] = -1 - n;
                    break; // the finished table is now a value of its parent
                }
                case JsonTokenType.PropertyName:
                    PushString(L, st, ref reader);
                    reader.Read();
                    continue;
                case JsonTokenType.String:
                    PushString(L, st, ref reader);
                    break;
                case JsonTokenType.Number:
                    PushNumber(L, ref reader);
                    break;
                case JsonTokenType.True: lua_pushboolean(L, 1); break;
                case JsonTokenType.False: lua_pushboolean(L, 0); break;
                case JsonTokenType.Null: lua_pushlightuserdata(L, NullValue); break;
                default: throw new JsonSyntaxError($"unexpected {reader.TokenType}", reader.TokenStartIndex);
            }
            // A value is at the top: store it in its container, or finish.
            if (depth == 0)
            {
                long rest = reader.BytesConsumed;
                while (rest < text.Length && text[(int)rest] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') rest++;
                if (rest < text.Length) throw new JsonSyntaxError("more text after the value", rest);
                return;
            }
            int c = counters[depth - 1];
            if (c >= 0)
            {
                counters[depth - 1] = ++c;
                lua_rawseti(L, -2, c);
            }
            else
            {
                counters[depth - 1] = c - 1;
                lua_rawset(L, -3);
            }
            reader.Read();
        }
    }

    /// <summary>Pushes a string or key; text that is not valid UTF-8 is refused, so every decoded value encodes again.</summary>
    private static void PushString(IntPtr L, State st, ref Utf8JsonReader reader)
    {
        if (st.BadUtf8 >= 0 && !reader.HasValueSequence)
        {
            // Escapes are ASCII: a bad byte inside the string's raw text is bad text.
            long start = reader.TokenStartIndex + 1;
            if (st.BadUtf8 >= start && st.BadUtf8 < start + reader.ValueSpan.Length)
                throw new JsonSyntaxError("a string with bytes that are not valid UTF-8", st.BadUtf8);
        }
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            var span = reader.ValueSpan;
            fixed (byte* p = span) ModNative.PushBytes(L, p, span.Length);
            return;
        }
        int max = reader.HasValueSequence ? checked((int)reader.ValueSequence.Length) : reader.ValueSpan.Length;
        if (st.Scratch.Length < max) st.Scratch = new byte[Math.Max(max, st.Scratch.Length * 2)];
        int n = reader.CopyString(st.Scratch);
        fixed (byte* p = st.Scratch) ModNative.PushBytes(L, p, n);
    }

    private static long FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length && Rune.DecodeFromUtf8(text[i..], out _, out int used) == OperationStatus.Done) i += used;
        return i;
    }

    private static void PushNumber(IntPtr L, ref Utf8JsonReader reader)
    {
        var span = reader.ValueSpan;
        if (span.IndexOfAny("."u8[0], (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long i))
        {
            lua_pushinteger(L, i);
            return;
        }
        if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || double.IsInfinity(d))
            throw new JsonSyntaxError($"the number {Encoding.ASCII.GetString(span)} is beyond the range of a double", reader.TokenStartIndex);
        lua_pushnumber(L, d);
    }

    // ---- encode ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeImpl(IntPtr L) => LuaEnv.InNative(L, &EncodeBody);

    private static int EncodeBody(IntPtr L)
    {
        // The walk uses lua_next: no finalizer may change a table under it.
        using var paused = new Moonshell.Lua.Binding.CollectorPause(L);
        try
        {
            var st = s_states.Get(ModuleSupport.StateId(L));
            var bytes = Encode(L, st, 1, 2);
            fixed (byte* p = bytes.WrittenSpan) ModNative.PushBytes(L, p, bytes.WrittenCount);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DumpImpl(IntPtr L) => LuaEnv.InNative(L, &DumpBody);

    private static int DumpBody(IntPtr L)
    {
        using var paused = new Moonshell.Lua.Binding.CollectorPause(L);
        try
        {
            var st = s_states.Get(ModuleSupport.StateId(L));
            var path = DataPath(CheckString(L, 2, "dump"));
            var bytes = Encode(L, st, 1, 3);
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var tmp = path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                {
                    fs.Write(bytes.WrittenSpan);
                    fs.Flush(true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lua_pushnil(L);
                LuaNative.PushString(L, e.Message);
                return 2;
            }
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>
    /// Files of load and dump live below the app's writable data folder: a script names a relative
    /// path inside it and cannot reach anything else.
    /// </summary>
    internal static string DataPath(string path)
    {
        // File functions throw ArgumentException for a NUL character, which the file error
        // handlers of load and dump don't catch, so it is refused here with a plain message.
        if (path.Length == 0 || path.Contains('\0')) throw new LuaModuleException("invalid file name");
        // A rooted path is refused even when it points into the data folder.
        if (Path.IsPathRooted(path)) throw new LuaModuleException($"'{path}' is not a path relative to the data folder");
        // Resolved with its links: a linked folder inside the data folder may point anywhere.
        return ScriptPaths.Inside(Engine.Application.PersistentDataPath, path) ?? throw new LuaModuleException($"'{path}' is outside the data folder");
    }

    private static ArrayBufferWriter<byte> Encode(IntPtr L, State st, int valueIdx, int optIdx)
    {
        bool pretty = false, sortKeys = false;
        // Absent or nil options mean compact text in traversal order; any other type that is not a
        // table is an error.
        int ot = lua_type(L, optIdx);
        if (ot == TTABLE)
        {
            pretty = Flag(L, optIdx, "pretty");
            sortKeys = Flag(L, optIdx, "sort_keys");
        }
        else if (ot is not (TNIL or TNONE)) throw new LuaModuleException($"bad argument #{optIdx} (options table expected, got {TypeName(ot)})");
        // Only a missing argument is an error: encode() fails, while encode(nil) gives the text
        // null.
        if (lua_type(L, valueIdx) == TNONE) throw new LuaModuleException("bad argument #1 to 'encode' (value expected)");
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may be
        // returned only after this block. The writer's depth limit lies a little above MaxDepth so
        // that the Encoder's own check fires first with its clearer message. The relaxed encoder
        // leaves characters such as é and < unescaped.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = pretty,
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                   MaxDepth = MaxDepth + 8,
               }))
        {
            var enc = new Encoder(L, w, sortKeys);
            enc.Write(valueIdx, 0);
        }
        return buffer;
    }

    /// <summary>
    /// Reads one option by raw access, so metamethods don't run. Lua's idea of truth applies: a
    /// missing option is false, but 0 counts as true. t must be an absolute index, because the name
    /// is pushed before the lookup.
    /// </summary>
    private static bool Flag(IntPtr L, int t, string name)
    {
        LuaNative.PushString(L, name);
        lua_rawget(L, t);
        bool b = lua_toboolean(L, -1) != 0;
        Pop(L, 1);
        return b;
    }

    private readonly ref struct Encoder(IntPtr l, Utf8JsonWriter w, bool sortKeys)
    {
        private readonly IntPtr L = l;

        public void Write(int idx, int depth)
        {
            switch (lua_type(L, idx))
            {
                case TNIL: w.WriteNullValue(); return;
                case TBOOLEAN: w.WriteBooleanValue(lua_toboolean(L, idx) != 0); return;
                case TNUMBER:
                    if (lua_isinteger(L, idx) != 0) w.WriteNumberValue(lua_tointegerx(L, idx, null));
                    else WriteDouble(lua_tonumberx(L, idx, null));
                    return;
                case TSTRING:
                {
                    var s = StringSpan(L, idx);
                    if (!System.Text.Unicode.Utf8.IsValid(s)) throw new LuaModuleException("cannot encode a string that is not valid UTF-8");
                    w.WriteStringValue(s);
                    return;
                }
                case TLIGHTUSERDATA when lua_touserdata(L, idx) == NullValue:
                    w.WriteNullValue();
                    return;
                case TTABLE:
                    if (depth >= MaxDepth) throw new LuaModuleException($"cannot encode tables nested deeper than {MaxDepth} (a cycle?)");
                    if (lua_checkstack(L, 6) == 0) throw new LuaModuleException("nested too deeply");
                    WriteTable(AbsIndex(L, idx), depth + 1);
                    return;
                default:
                    throw new LuaModuleException($"cannot encode a {TypeNameAt(L, idx)} value");
            }
        }

        private void WriteDouble(double d)
        {
            if (!double.IsFinite(d)) throw new LuaModuleException($"cannot encode the number {d.ToString(CultureInfo.InvariantCulture)} in JSON");
            Span<byte> buf = stackalloc byte[40];
            d.TryFormat(buf, out int n, "R", CultureInfo.InvariantCulture);
            // Keep floats recognisable as floats: 1.0 stays "1.0", not "1".
            if (buf[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
            {
                buf[n++] = (byte)'.';
                buf[n++] = (byte)'0';
            }
            w.WriteRawValue(buf[..n], skipInputValidation: true);
        }

        private int Marked(int t)
        {
            if (lua_getmetatable(L, t) == 0) return 0;
            LuaNative.PushBytes(L, s_jsonType);
            lua_rawget(L, -2);
            int kind = 0;
            if (lua_type(L, -1) == TSTRING)
            {
                var s = StringSpan(L, -1);
                kind = s.SequenceEqual("array"u8) ? 1 : s.SequenceEqual("object"u8) ? 2 : 0;
            }
            Pop(L, 2);
            return kind;
        }

        /// <summary>The length n when the table's keys are exactly 1..n (n &gt; 0), else -1.</summary>
        private long SequenceLength(int t)
        {
            long n = (long)lua_rawlen(L, t);
            if (n == 0) return -1;
            long count = 0;
            lua_pushnil(L);
            while (lua_next_fast(L, t) != 0)
            {
                Pop(L, 1);
                if (lua_isinteger(L, -1) == 0) { Pop(L, 1); return -1; }
                long k = lua_tointegerx(L, -1, null);
                if (k < 1 || k > n) { Pop(L, 1); return -1; }
                count++;
            }
            return count == n ? n : -1;
        }

        private void WriteTable(int t, int depth)
        {
            int mark = Marked(t);
            long n = mark switch { 1 => (long)lua_rawlen(L, t), 2 => -1, _ => SequenceLength(t) };
            if (n >= 0)
            {
                w.WriteStartArray();
                for (long i = 1; i <= n; i++)
                {
                    lua_rawgeti(L, t, i);
                    Write(-1, depth);
                    Pop(L, 1);
                }
                w.WriteEndArray();
                return;
            }
            w.WriteStartObject();
            if (sortKeys) WriteSortedMembers(t, depth);
            else
            {
                bool keysChecked = false;
                lua_pushnil(L);
                while (lua_next_fast(L, t) != 0)
                {
                    // Only number keys can share their text with another key: check once they appear.
                    if (!keysChecked && lua_type(L, -2) == TNUMBER)
                    {
                        CheckKeyCollisions(t);
                        keysChecked = true;
                    }
                    WriteKey(-2);
                    Write(-1, depth);
                    Pop(L, 1);
                }
            }
            w.WriteEndObject();
        }

        private void WriteKey(int idx)
        {
            int kt = lua_type(L, idx);
            if (kt == TSTRING)
            {
                var s = StringSpan(L, idx);
                if (!System.Text.Unicode.Utf8.IsValid(s)) throw new LuaModuleException("cannot encode a key that is not valid UTF-8");
                w.WritePropertyName(s);
            }
            else if (kt == TNUMBER)
            {
                // Number keys become their text; converting a copy leaves the traversal's key alone.
                lua_pushvalue(L, idx);
                byte* p = lua_tolstring(L, -1, out var len);
                w.WritePropertyName(new ReadOnlySpan<byte>(p, (int)len));
                Pop(L, 1);
            }
            else throw new LuaModuleException($"cannot encode a table with a {TypeName(kt)} key");
        }

        /// <summary>
        /// Refuses a table two of whose keys become the same JSON key: 1 and "1", or two floats
        /// whose texts agree. JSON objects with repeated keys are read differently by different
        /// readers, so none is written.
        /// </summary>
        private void CheckKeyCollisions(int t)
        {
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            lua_pushnil(L);
            while (lua_next_fast(L, t) != 0)
            {
                Pop(L, 1);
                int kt = lua_type(L, -1);
                if (kt is TSTRING or TNUMBER)
                {
                    lua_pushvalue(L, -1);
                    byte* p = lua_tolstring(L, -1, out var len);
                    var text = Encoding.UTF8.GetString(p, (int)len);
                    Pop(L, 1);
                    var shown = kt == TSTRING ? "\"" + text + "\"" : text;
                    if (seen.TryGetValue(text, out var other))
                    {
                        Pop(L, 1);
                        throw new LuaModuleException($"cannot encode a table whose keys {other} and {shown} both become the JSON key \"{text}\"");
                    }
                    seen[text] = shown;
                }
            }
        }

        private void WriteSortedMembers(int t, int depth)
        {
            // Keys with their values, copied into a sequence table so they stay alive while sorted.
            lua_createtable(L, 16, 0);
            int pairs = lua_gettop(L);
            var keys = new List<(byte[] Text, int Slot)>();
            int slot = 0;
            bool anyNumberKey = false;
            lua_pushnil(L);
            while (lua_next_fast(L, t) != 0)
            {
                int kt = lua_type(L, -2);
                byte[] text;
                if (kt == TSTRING) text = StringSpan(L, -2).ToArray();
                else if (kt == TNUMBER)
                {
                    lua_pushvalue(L, -2);
                    byte* p = lua_tolstring(L, -1, out var len);
                    text = new ReadOnlySpan<byte>(p, (int)len).ToArray();
                    Pop(L, 1);
                    anyNumberKey = true;
                }
                else throw new LuaModuleException($"cannot encode a table with a {TypeName(kt)} key");
                lua_rawseti(L, pairs, ++slot);
                keys.Add((text, slot));
            }
            keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));
            if (anyNumberKey) CheckKeyCollisions(t);
            foreach (var (text, s) in keys)
            {
                if (!System.Text.Unicode.Utf8.IsValid(text)) throw new LuaModuleException("cannot encode a key that is not valid UTF-8");
                w.WritePropertyName(text);
                lua_rawgeti(L, pairs, s);
                Write(-1, depth);
                Pop(L, 1);
            }
            Pop(L, 1);
        }
    }
}
