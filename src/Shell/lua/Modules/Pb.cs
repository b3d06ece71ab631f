/*
 * Converts between Lua tables and protobuf wire bytes by walking type descriptions that load puts
 * into a per-environment State. Open registers one native function per Lua entry point; each goes
 * through LuaEnv.InNative to a Body method, which fetches the State with St and hands exceptions
 * to ModuleSupport.Fail. Encoder and Decoder recurse over PbType and PbField, address Lua values
 * by absolute stack index, and share the field name tables cached in the registry. References
 * dropped from the caches wait in DeadRefs until St next runs. Resolve has to run whenever a type
 * is added, or removed while others stay, because both walks follow PbField.Type.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;
using static Moonshell.Lua.Modules.ModNative;

namespace Moonshell.Lua.Modules;

/// <summary>
/// The "pb" module: protocol buffers driven by descriptor sets loaded at run time.
/// load(set) → true, bytes read (false, position on failure); encode(type, t) → bytes (raises on
/// bad values); decode(type, bytes [, t]) → table, or nil and a message for malformed data;
/// clear([type]); type(name) → full name, base name, "message" | "enum" | "map";
/// types() and fields(type) iterate; field(type, name) → name, number, type, default, label,
/// oneof name; enum(type, name or number) → number or name; defaults(type [, t]) gets or
/// replaces the defaults decode fills in; option(name) switches enum_as_name / enum_as_value,
/// int64_as_number / int64_as_string, auto_default_values / use_default_values / no_default_values.
/// Each environment has its own loaded types.
/// </summary>
public static unsafe class Pb
{
    /// <summary>
    /// Depths 0 to 99 are accepted and depth 100 is an error, in both directions. The limit bounds
    /// the native recursion, and it turns a Lua table that contains itself into an error during
    /// encode.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Open stores one State per environment id; St finds it again by the id it reads from the Lua
    /// state.
    /// </summary>
    private static readonly ModuleSupport.StateTable<State> s_states = new();

    /// <summary>
    /// Decides whether decode fills in absent fields: Auto does so only for types marked IsProto3,
    /// Use for every type, None for no type. UsesDefaults applies it.
    /// </summary>
    private enum DefaultsMode { Auto, Use, None }

    private sealed class State
    {
        /// <summary>
        /// Keyed by full name with its leading dot, the form that Find builds before a lookup.
        /// </summary>
        public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
        public bool EnumAsName = true;
        /// <summary>
        /// Affects only 64-bit values outside a 32-bit range; PushInt64 makes the choice value by
        /// value.
        /// </summary>
        public bool Int64AsString;
        public DefaultsMode Defaults = DefaultsMode.Auto;
        /// <summary>
        /// Scratch output shared by successive encode calls. Encoder stores a larger array here
        /// when it grows, so the size reached is kept, and the content is meaningful only until the
        /// next encode.
        /// </summary>
        public byte[] Buffer = new byte[1024];
        /// <summary>
        /// Registry references waiting to be freed. Release and Resolve have no Lua state at hand,
        /// so they queue references here and St does the luaL_unref.
        /// </summary>
        public readonly List<int> DeadRefs = new();
    }

    /// <summary>
    /// Pointer types cannot be tuple element types, so the function pointers travel as IntPtr.
    /// </summary>
    private static IntPtr Fn(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    /// <summary>
    /// Open runs this chunk once with the module table and the two list functions as arguments.
    /// Each iterator walks a list taken when it was created, so a load or clear inside the loop
    /// does not disturb it. The explicit bounds in unpack(e, 1, 7) matter because a field without a
    /// default or oneof leaves nil holes, which make the table's length unreliable.
    /// </summary>
    private const string IteratorSource = """
local M, list_types, list_fields = ...
local unpack = table.unpack
function M.types()
  local t, i = list_types(), 0
  return function()
    i = i + 1
    local e = t[i]
    if e then return e[1], e[2], e[3] end
  end
end
function M.fields(name)
  local t, i = list_fields(name), 0
  return function()
    i = i + 1
    local e = t[i]
    if e then return unpack(e, 1, 7) end
  end
end
""";

    public static LuaTable Open(LuaEnv env)
    {
        // Stored before the module functions are handed out, because each of them starts by
        // looking up this state.
        s_states.Set(env.Id, new State());
        var table = ModuleSupport.Build(env, env.Id, new[]
        {
            ("load", Fn(&LoadImpl)), ("encode", Fn(&EncodeImpl)), ("decode", Fn(&DecodeImpl)), ("clear", Fn(&ClearImpl)),
            ("type", Fn(&TypeImpl)), ("field", Fn(&FieldImpl)), ("enum", Fn(&EnumImpl)), ("defaults", Fn(&DefaultsImpl)),
            ("option", Fn(&OptionImpl)), ("_types", Fn(&ListTypesImpl)), ("_fields", Fn(&ListFieldsImpl)),
        });
        using var iter = env.LoadString(IteratorSource, "=[pb]");
        using var types = table.Get<LuaFunction>("_types");
        using var fields = table.Get<LuaFunction>("_fields");
        iter.Call(table, types, fields);
        // The iterator functions hold both list functions as upvalues, so taking the names out of
        // the module table hides them from scripts without breaking types() and fields().
        table.Set("_types", null);
        table.Set("_fields", null);
        return table;
    }

    /// <summary>
    /// Fetches the environment's state and frees the queued references. A freed slot can be reused
    /// by the next luaL_ref, so whoever queues a reference must also zero the field that held it;
    /// otherwise a later lookup would read someone else's value.
    /// </summary>
    private static State St(IntPtr L)
    {
        var st = s_states.Get(ModuleSupport.StateId(L));
        if (st.DeadRefs.Count > 0)
        {
            foreach (var r in st.DeadRefs) luaL_unref(L, LUA_REGISTRYINDEX, r);
            st.DeadRefs.Clear();
        }
        return st;
    }

    /// <summary>
    /// Accepts names with or without the leading dot: "a.B" and ".a.B" reach the same entry. An
    /// empty name is looked up as it stands, and an unknown name gives null.
    /// </summary>
    private static PbType? Find(State st, string name)
    {
        if (name.Length > 0 && name[0] != '.') name = "." + name;
        return st.Types.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>
    /// Reads the type name at the given stack index for calls that need a message. A missing type
    /// or an enum throws, which the calling Body method passes to ModuleSupport.Fail.
    /// </summary>
    private static PbType FindMessage(State st, IntPtr L, int idx, string fn)
    {
        var name = CheckString(L, idx, fn);
        var t = Find(st, name) ?? throw new LuaModuleException($"type '{name}' does not exist");
        if (t.IsEnum) throw new LuaModuleException($"type '{name}' is an enum, not a message");
        return t;
    }

    // ---- load, clear ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int LoadImpl(IntPtr L) => LuaEnv.InNative(L, &LoadBody);

    /// <summary>
    /// The reader returns the complete list before anything is registered, so malformed data leaves
    /// the loaded types as they were. Only PbFormatException becomes the false result; other
    /// exceptions go to ModuleSupport.Fail.
    /// </summary>
    private static int LoadBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var data = CheckBytes(L, 1, "load");
            List<PbType> types;
            try { types = PbDescriptorReader.Read(data); }
            catch (PbFormatException e)
            {
                lua_pushboolean(L, 0);
                // The position comes out of the message text, so it depends on the wording "at
                // byte N": a message ending in "at byte 5" yields 5, and one without that phrase
                // yields 0.
                var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"at byte (\d+)");
                lua_pushinteger(L, m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
                return 2;
            }
            foreach (var t in types)
            {
                // A type loaded again under the same name replaces the old object. Its registry
                // references are queued first, since nothing else remembers them once the object
                // is dropped. Within one set, the later of two equal names wins.
                if (st.Types.TryGetValue(t.FullName, out var old)) Release(st, old);
                st.Types[t.FullName] = t;
            }
            // Goes over all types and not just the new ones: a type loaded earlier may name one
            // that arrived only now, or may still point at an object that was just replaced.
            Resolve(st);
            lua_pushboolean(L, 1);
            lua_pushinteger(L, data.Length);
            return 2;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>
    /// Queues the cached tables of a type that is being dropped. Zero stands for "no reference"
    /// throughout, so clearing both fields also keeps a second call from queuing the same reference
    /// twice.
    /// </summary>
    private static void Release(State st, PbType t)
    {
        if (t.NamesRef != 0) st.DeadRefs.Add(t.NamesRef);
        if (t.DefaultsRef != 0) st.DeadRefs.Add(t.DefaultsRef);
        t.NamesRef = t.DefaultsRef = 0;
    }

    /// <summary>Points every field at its message or enum type (null while that type is not loaded).</summary>
    private static void Resolve(State st)
    {
        foreach (var t in st.Types.Values)
            foreach (var f in t.Fields)
            {
                // Fields without a type name are plain scalars and have nothing to link.
                if (f.TypeName is null) continue;
                st.Types.TryGetValue(f.TypeName, out var target);
                // A field read as a message may in fact name an enum, and only the loaded target
                // shows it. Until the target is loaded such a field stays a message with a null
                // Type, which encode and decode report as not loaded.
                if (target is not null && f.Kind == PbKind.Message && target.IsEnum) f.Kind = PbKind.Enum;
                f.Type = target;
            }
        // Defaults depend on enum types; rebuild them lazily.
        foreach (var t in st.Types.Values)
            if (t.DefaultsRef != 0 && !t.CustomDefaults)
            {
                // Only built-in tables are dropped. A custom table was supplied by the script and
                // cannot be rebuilt from the descriptors.
                st.DeadRefs.Add(t.DefaultsRef);
                t.DefaultsRef = 0;
            }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ClearImpl(IntPtr L) => LuaEnv.InNative(L, &ClearBody);

    /// <summary>
    /// Without an argument, or with nil, everything is cleared; otherwise just the named type. A
    /// name that is not loaded is ignored.
    /// </summary>
    private static int ClearBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            if (lua_type(L, 1) is TNIL or TNONE)
            {
                // Has to come before Types.Clear: afterwards no object would be left that knows
                // the references, and their tables would stay in the registry.
                foreach (var t in st.Types.Values) Release(st, t);
                st.Types.Clear();
            }
            else
            {
                var name = CheckString(L, 1, "clear");
                var t = Find(st, name);
                if (t is not null)
                {
                    Release(st, t);
                    st.Types.Remove(t.FullName);
                    // Other types may have fields that point at the removed type. Resolving again
                    // sets those to null, so they no longer use the dropped object.
                    Resolve(st);
                }
            }
            // Called a second time for its side effect: it frees the references queued just above
            // now, not at the next module call.
            St(L);
            return 0;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    // ---- reflection ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TypeImpl(IntPtr L) => LuaEnv.InNative(L, &TypeBody);

    /// <summary>
    /// An unknown name returns no values at all, so a script sees nil.
    /// </summary>
    private static int TypeBody(IntPtr L)
    {
        try
        {
            var t = Find(St(L), CheckString(L, 1, "type"));
            if (t is null) return 0;
            LuaNative.PushString(L, t.FullName);
            LuaNative.PushString(L, t.BaseName);
            LuaNative.PushString(L, t.KindText);
            return 3;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListTypesImpl(IntPtr L) => LuaEnv.InNative(L, &ListTypesBody);

    /// <summary>
    /// Builds the list behind types(), one {full name, base name, kind} table per type. Ordinal
    /// sorting gives an order that depends neither on load order nor on culture.
    /// </summary>
    private static int ListTypesBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var all = st.Types.Values.OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
            lua_createtable(L, all.Count, 0);
            int i = 0;
            foreach (var t in all)
            {
                lua_createtable(L, 3, 0);
                LuaNative.PushString(L, t.FullName);
                lua_rawseti(L, -2, 1);
                LuaNative.PushString(L, t.BaseName);
                lua_rawseti(L, -2, 2);
                LuaNative.PushString(L, t.KindText);
                lua_rawseti(L, -2, 3);
                // With the inner table on top, the outer one is at -2. The call pops the inner
                // table, which leaves the outer one on top for the next turn; the pre-increment
                // makes the indices start at 1.
                lua_rawseti(L, -2, ++i);
            }
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>name, number, type, default, label, oneof name (7 values with the oneof index).</summary>
    private static void PushFieldInfo(IntPtr L, PbType owner, PbField f)
    {
        // Exactly seven values are pushed whatever is absent, with nil filling the gaps. FieldBody
        // returns 7 on the strength of this, and ListFieldsBody stores seven stack values.
        LuaNative.PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        LuaNative.PushString(L, f.TypeText);
        if (f.DefaultText is not null) LuaNative.PushString(L, f.DefaultText); else lua_pushnil(L);
        LuaNative.PushString(L, f.LabelText);
        if (f.OneofName is not null)
        {
            LuaNative.PushString(L, f.OneofName);
            // The stored index counts from 0 and Lua counts from 1, so the first oneof is reported
            // as 1.
            lua_pushinteger(L, f.OneofIndex + 1);
        }
        else
        {
            lua_pushnil(L);
            lua_pushnil(L);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FieldImpl(IntPtr L) => LuaEnv.InNative(L, &FieldBody);

    /// <summary>
    /// An unknown type, an enum or a missing field returns no values.
    /// </summary>
    private static int FieldBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var t = Find(st, CheckString(L, 1, "field"));
            if (t is null || t.IsEnum) return 0;
            PbField? f;
            // Only a real Lua number selects by field number; the string "1" is looked up as a
            // field name.
            if (lua_type(L, 2) == TNUMBER) f = t.FieldByNumber((int)lua_tointegerx(L, 2, null));
            else t.ByName.TryGetValue(CheckString(L, 2, "field"), out f);
            if (f is null) return 0;
            PushFieldInfo(L, t, f);
            return 7;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int ListFieldsImpl(IntPtr L) => LuaEnv.InNative(L, &ListFieldsBody);

    /// <summary>
    /// Builds the list behind fields(). An unknown type gives an empty list, so the script's loop
    /// runs zero times instead of failing.
    /// </summary>
    private static int ListFieldsBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var t = Find(st, CheckString(L, 1, "fields"));
            lua_createtable(L, t?.Fields.Length ?? 0, 0);
            if (t is null) return 1;
            int i = 0;
            if (t.IsEnum)
            {
                // Enums give {name, number} pairs ordered by number, so the iterator's remaining
                // five results are nil.
                foreach (var (name, value) in t.ValueByName.OrderBy(p => p.Value))
                {
                    lua_createtable(L, 2, 0);
                    LuaNative.PushString(L, name);
                    lua_rawseti(L, -2, 1);
                    lua_pushinteger(L, value);
                    lua_rawseti(L, -2, 2);
                    lua_rawseti(L, -2, ++i);
                }
                return 1;
            }
            foreach (var f in t.Fields)
            {
                lua_createtable(L, 7, 0);
                int e = lua_gettop(L);
                PushFieldInfo(L, t, f);
                // The seven values lie on the stack with the first lowest. lua_rawseti pops from
                // the top, so the slots are filled from 7 down to 1.
                for (int k = 7; k >= 1; k--) lua_rawseti(L, e, k);
                lua_rawseti(L, -2, ++i);
            }
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EnumImpl(IntPtr L) => LuaEnv.InNative(L, &EnumBody);

    /// <summary>
    /// Maps in the direction given by the argument's type: a number gives a name, anything else is
    /// read as a name and gives a number. A value without a match returns nothing.
    /// </summary>
    private static int EnumBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var t = Find(st, CheckString(L, 1, "enum"));
            if (t is null || !t.IsEnum) return 0;
            if (lua_type(L, 2) == TNUMBER)
            {
                if (!t.NameByValue.TryGetValue((int)lua_tointegerx(L, 2, null), out var n)) return 0;
                LuaNative.PushBytes(L, n);
                return 1;
            }
            if (!t.ValueByName.TryGetValue(CheckString(L, 2, "enum"), out var v)) return 0;
            lua_pushinteger(L, v);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DefaultsImpl(IntPtr L) => LuaEnv.InNative(L, &DefaultsBody);

    /// <summary>
    /// The argument count separates reading from writing: defaults(type) only reads, while
    /// defaults(type, nil) drops a custom table and goes back to the built-in defaults.
    /// </summary>
    private static int DefaultsBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var t = FindMessage(st, L, 1, "defaults");
            if (lua_gettop(L) >= 2)
            {
                int at = lua_type(L, 2);
                if (at != TTABLE && at != TNIL) throw new LuaModuleException($"bad argument #2 to 'defaults' (table or nil expected, got {TypeName(at)})");
                // The Lua state is at hand here, so the old reference is freed at once and does
                // not go through DeadRefs.
                if (t.DefaultsRef != 0) luaL_unref(L, LUA_REGISTRYINDEX, t.DefaultsRef);
                t.DefaultsRef = 0;
                // Has to change together with DefaultsRef. The flag keeps Resolve and option from
                // discarding the table, and it sends decode to FillDefaults instead of
                // FillMissing.
                t.CustomDefaults = at == TTABLE;
                if (at == TTABLE)
                {
                    // luaL_ref pops what it stores, so a copy of the stack slot is pushed for it.
                    // The reference is to the script's own table, so changes the script makes to
                    // it later also reach decode.
                    lua_pushvalue(L, 2);
                    t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
                }
            }
            PushDefaults(L, st, t);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OptionImpl(IntPtr L) => LuaEnv.InNative(L, &OptionBody);

    /// <summary>
    /// The names form three groups, each setting one field of the state, and the last call in a
    /// group wins. An unknown name throws before anything has changed.
    /// </summary>
    private static int OptionBody(IntPtr L)
    {
        try
        {
            var st = St(L);
            var name = CheckString(L, 1, "option");
            switch (name)
            {
                case "enum_as_name": st.EnumAsName = true; break;
                case "enum_as_value": st.EnumAsName = false; break;
                case "int64_as_number": st.Int64AsString = false; break;
                case "int64_as_string": st.Int64AsString = true; break;
                case "auto_default_values": st.Defaults = DefaultsMode.Auto; break;
                case "use_default_values": st.Defaults = DefaultsMode.Use; break;
                case "no_default_values": st.Defaults = DefaultsMode.None; break;
                default: throw new LuaModuleException($"unknown option '{name}'");
            }
            // Built-in defaults hold enum names or numbers: rebuild them under the new option.
            foreach (var t in st.Types.Values)
                if (t.DefaultsRef != 0 && !t.CustomDefaults)
                {
                    // Queued and not freed, like the references in Resolve; the next St call
                    // releases them, and PushDefaults builds a new table when one is asked for.
                    st.DeadRefs.Add(t.DefaultsRef);
                    t.DefaultsRef = 0;
                }
            return 0;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>Pushes the type's defaults table: the default of each singular scalar and enum field.</summary>
    private static void PushDefaults(IntPtr L, State st, PbType t)
    {
        if (t.DefaultsRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, t.DefaultsRef);
            return;
        }
        // This built-in table only answers defaults(). Decode works out built-in defaults field by
        // field in FillMissing and comes to this method just for custom tables, which the branch
        // above returns.
        lua_createtable(L, 0, t.Fields.Length);
        foreach (var f in t.DefaultedFields)
        {
            LuaNative.PushBytes(L, f.NameUtf8);
            PushDefaultValue(L, st, f);
            lua_rawset(L, -3);
        }
        // luaL_ref pops its argument, so a copy is stored and the table itself stays on the stack
        // for the caller.
        lua_pushvalue(L, -1);
        t.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Pushes exactly one value on every path, as the callers need for the key and value pairs they
    /// store. Without a default text the result is the zero value of the kind.
    /// </summary>
    private static void PushDefaultValue(IntPtr L, State st, PbField f)
    {
        var d = f.DefaultText;
        switch (f.Kind)
        {
            case PbKind.String or PbKind.Bytes:
                LuaNative.PushString(L, d ?? "");
                return;
            case PbKind.Bool:
                lua_pushboolean(L, d == "true" ? 1 : 0);
                return;
            case PbKind.Double or PbKind.Float:
                // Infinities and NaN are matched by their text before parsing. Parsing is
                // culture-invariant, and text that is not a number gives 0.
                lua_pushnumber(L, d switch
                {
                    null => 0.0,
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0.0,
                });
                return;
            case PbKind.Enum:
            {
                // The first value of the enum applies unless the default text names a known one.
                // With A = 1, B = 2 and default "B", value becomes 2, which is pushed as "B" or 2
                // depending on EnumAsName. While the enum type is not loaded the result is the
                // number 0.
                var et = f.Type;
                int value = et?.FirstValue ?? 0;
                if (d is not null && et is not null && et.ValueByName.TryGetValue(d, out var v)) value = v;
                if (st.EnumAsName && et is not null && et.NameByValue.TryGetValue(value, out var n)) LuaNative.PushBytes(L, n);
                else lua_pushinteger(L, value);
                return;
            }
            default:
                // Unsigned defaults above the signed range fail the first parse and succeed in the
                // second. "18446744073709551615" keeps its 64 bits and so appears in Lua as -1.
                if (d is not null && long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) lua_pushinteger(L, l);
                else if (d is not null && ulong.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ul)) lua_pushinteger(L, unchecked((long)ul));
                else lua_pushinteger(L, 0);
                return;
        }
    }

    /// <summary>
    /// In Auto mode the answer differs by type, so a message and a message nested in it can be
    /// treated differently in the same decode.
    /// </summary>
    private static bool UsesDefaults(State st, PbType t) => st.Defaults == DefaultsMode.Use || st.Defaults == DefaultsMode.Auto && t.IsProto3;

    // ---- names ----

    /// <summary>Pushes the type's table of field names by slot (interned strings, fast to push).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushNames(IntPtr L, PbType t)
    {
        // Leaves one table on the stack, which the caller must pop. Fetching a name by slot avoids
        // creating the Lua string again for every field of every message.
        if (t.NamesRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, t.NamesRef);
            return;
        }
        lua_createtable(L, t.Fields.Length, 0);
        foreach (var f in t.Fields)
        {
            LuaNative.PushBytes(L, f.NameUtf8);
            lua_rawseti(L, -2, f.Slot);
        }
        lua_pushvalue(L, -1);
        // The table stays valid for the life of the PbType because its fields do not change;
        // Release gives the reference up.
        t.NamesRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ---- encode ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int EncodeImpl(IntPtr L) => LuaEnv.InNative(L, &EncodeBody);

    /// <summary>
    /// Encodes the table at stack index 2 into the shared buffer and then hands the written part to
    /// Lua. On an error nothing is returned from the partly filled buffer.
    /// </summary>
    private static int EncodeBody(IntPtr L)
    {
        // The walks use lua_next: no finalizer may change a table under them.
        using var paused = new Moonshell.Lua.Binding.CollectorPause(L);
        try
        {
            var st = St(L);
            var t = FindMessage(st, L, 1, "encode");
            if (lua_type(L, 2) != TTABLE) throw new LuaModuleException($"bad argument #2 to 'encode' (table expected, got {TypeNameAt(L, 2)})");
            var enc = new Encoder(L, st);
            enc.Message(t, 2, 0);
            // Read through the state because Grow stores every new array there, so this is the
            // array the encoder last wrote to.
            fixed (byte* p = st.Buffer) ModNative.PushBytes(L, p, enc.Length);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>
    /// Appends front to back. Nested lengths are not known in advance, so they are reserved with
    /// BeginLength and filled in by EndLength. The write position lives in the struct, so it has to
    /// be used through one variable: a copy would keep a Length of its own.
    /// </summary>
    private ref struct Encoder(IntPtr l, State st)
    {
        private readonly IntPtr L = l;
        private byte[] _buf = st.Buffer;
        /// <summary>
        /// Number of bytes written so far, and so also the index of the next byte.
        /// </summary>
        public int Length;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Ensure(int n)
        {
            // Every write relies on a preceding Ensure for its room. The array may be replaced
            // here, so a local copy of _buf is usable only if taken afterwards.
            if (Length + n > _buf.Length) Grow(n);
        }

        private void Grow(int n)
        {
            // At least doubles, and goes further when one large value needs it: with 1024 bytes,
            // 1000 in use and 3000 wanted, the new size is 4000. Array.Resize carries over the
            // bytes written so far.
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
            st.Buffer = _buf;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Varint(ulong v)
        {
            // A 64-bit value at seven bits per byte takes at most ten bytes, so one check covers
            // the loop.
            Ensure(10);
            var b = _buf;
            int i = Length;
            while (v >= 0x80)
            {
                // Low seven bits first, with the top bit meaning that more follow. 300 gives 0xAC,
                // then 2 remains, so the bytes are AC 02.
                b[i++] = (byte)(v | 0x80);
                v >>= 7;
            }
            b[i++] = (byte)v;
            Length = i;
        }

        /// <summary>
        /// The wire type takes the low three bits: field 1 with wire type 2 becomes 0x0A.
        /// </summary>
        private void Tag(PbField f, int wire) => Varint((ulong)((uint)f.Number << 3 | (uint)wire));

        private void Fixed32(uint v)
        {
            Ensure(4);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(_buf.AsSpan(Length), v);
            Length += 4;
        }

        private void Fixed64(ulong v)
        {
            Ensure(8);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(_buf.AsSpan(Length), v);
            Length += 8;
        }

        /// <summary>
        /// Writes a length and then the bytes. An empty span still writes its length, a single zero
        /// byte.
        /// </summary>
        private void Raw(ReadOnlySpan<byte> s)
        {
            Varint((ulong)s.Length);
            Ensure(s.Length);
            s.CopyTo(_buf.AsSpan(Length));
            Length += s.Length;
        }

        /// <summary>Reserves one byte for a length; <see cref="EndLength"/> writes it, moving the body when it needs more.</summary>
        private int BeginLength()
        {
            // One byte is enough for bodies under 128 bytes, which then need no move. The result
            // is an index and not a pointer, so it survives a buffer that grows in the meantime.
            Ensure(1);
            return Length++;
        }

        /// <summary>
        /// Takes the position BeginLength returned. Pairs must close innermost first: closing may
        /// lengthen the output, and an outer length is right only once all inner ones are final.
        /// </summary>
        private void EndLength(int at)
        {
            int len = Length - at - 1;
            if (len < 0x80)
            {
                _buf[at] = (byte)len;
                return;
            }
            int size = 1;
            // Counts the bytes the length needs. For a body of 300 bytes size becomes 2, the body
            // moves up by one, AC 02 goes in front of it, and Length grows by 1.
            for (uint v = (uint)len; v >= 0x80; v >>= 7) size++;
            Ensure(size - 1);
            // Must come before the length bytes are written, since they would overwrite the start
            // of the body. Buffer.BlockCopy copes with overlapping ranges.
            Buffer.BlockCopy(_buf, at + 1, _buf, at + size, len);
            uint u = (uint)len;
            int i = at;
            while (u >= 0x80)
            {
                _buf[i++] = (byte)(u | 0x80);
                u >>= 7;
            }
            _buf[i] = (byte)u;
            Length += size - 1;
        }

        /// <summary>
        /// Writes the fields of the table at an absolute stack index in the order of t.Fields, and
        /// leaves the stack as it found it. The type drives the walk, so table keys that match no
        /// field are silently left out.
        /// </summary>
        public void Message(PbType t, int table, int depth)
        {
            if (depth >= MaxDepth) throw new LuaModuleException($"message nesting deeper than {MaxDepth} (a cycle?)");
            // Checked at every level, because each open message keeps its name table and current
            // values on the Lua stack until it returns.
            if (lua_checkstack(L, 8) == 0) throw new LuaModuleException("nested too deeply");
            PushNames(L, t);
            int names = lua_gettop(L);
            foreach (var f in t.Fields)
            {
                // Pushes the field name as the key; the next call replaces it with the table's
                // value for that name.
                lua_rawgeti(L, names, f.Slot);
                lua_rawget_fast(L, table);
                int vt = lua_type(L, -1);
                // An absent field writes nothing. There is no check for required fields here.
                if (vt == TNIL)
                {
                    Pop(L, 1);
                    continue;
                }
                int v = lua_gettop(L);
                if (f.IsRepeated)
                {
                    if (vt != TTABLE) throw FieldError(f, $"table expected, got {TypeName(vt)}");
                    if (f.IsMap) Map(f, v, depth);
                    else if (f.Packed) Packed(f, v);
                    else
                    {
                        // Each element gets its own tag and an empty list writes nothing.
                        long n = (long)lua_rawlen(L, v);
                        for (long i = 1; i <= n; i++)
                        {
                            lua_rawgeti(L, v, i);
                            Tag(f, f.WireType);
                            Value(f, lua_gettop(L), depth);
                            Pop(L, 1);
                        }
                    }
                }
                else if (!f.ImplicitPresence || !IsZero(f, v))
                {
                    // Reached for a field that tracks presence even when it holds zero, and for
                    // one with implicit presence only when it is not zero. A zero in the latter
                    // means the same as absence, so it is left out.
                    Tag(f, f.WireType);
                    Value(f, v, depth);
                }
                Pop(L, 1);
            }
            Pop(L, 1);
        }

        /// <summary>
        /// Judges by the Lua type of the value, not by the field's kind, and does not change the
        /// value on the stack.
        /// </summary>
        private bool IsZero(PbField f, int v)
        {
            switch (lua_type(L, v))
            {
                case TBOOLEAN: return lua_toboolean(L, v) == 0;
                case TNUMBER:
                    if (lua_isinteger(L, v) != 0) return lua_tointegerx(L, v, null) == 0;
                    double d = lua_tonumberx(L, v, null);
                    // Negative zero counts as a value: its bit pattern differs from zero, and
                    // leaving it out would lose the sign.
                    return d == 0 && !double.IsNegative(d);
                case TSTRING:
                    if (lua_rawlen(L, v) == 0) return true;
                    // An enum given by the name of its zero value.
                    if (f.Kind == PbKind.Enum && f.Type is { } et && et.ValueByName.TryGetValue(Encoding.UTF8.GetString(StringSpan(L, v)), out var ev)) return ev == 0;
                    return false;
                default: return false;
            }
        }

        /// <summary>
        /// Writes one tag and one length, then the bare elements. Field 4 holding 1, 2 and 300
        /// becomes 22 04 01 02 AC 02.
        /// </summary>
        private void Packed(PbField f, int list)
        {
            long n = (long)lua_rawlen(L, list);
            // Returns before the tag is written, so an empty list leaves no trace in the output.
            if (n == 0) return;
            Tag(f, 2);
            int at = BeginLength();
            for (long i = 1; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                // Value uses the depth only for nested messages, so 0 does for the elements of a
                // packed list.
                Value(f, lua_gettop(L), 0);
                Pop(L, 1);
            }
            EndLength(at);
        }

        /// <summary>
        /// Each pair becomes its own length-delimited entry with the key as field 1 and the value
        /// as field 2. The order is that of lua_next, so equal maps can give different bytes.
        /// </summary>
        private void Map(PbField f, int map, int depth)
        {
            var entry = f.Type!;
            var kf = entry.FieldByNumber(1) ?? throw FieldError(f, "map entry without a key field");
            var vf = entry.FieldByNumber(2) ?? throw FieldError(f, "map entry without a value field");
            lua_pushnil(L);
            while (lua_next_fast(L, map) != 0)
            {
                int val = lua_gettop(L);
                int key = val - 1;
                Tag(f, 2);
                int at = BeginLength();
                // Convert a copy of the key: the traversal needs the original untouched.
                lua_pushvalue(L, key);
                Tag(kf, kf.WireType);
                Value(kf, lua_gettop(L), depth);
                Pop(L, 1);
                Tag(vf, vf.WireType);
                // The entry counts as a nesting level of its own, hence depth + 1 here; a message
                // value adds another. MapEntry counts the same way when decoding.
                Value(vf, val, depth + 1);
                EndLength(at);
                // Removes the value and leaves the key, which lua_next needs to find the next
                // pair.
                Pop(L, 1);
            }
        }

        /// <summary>Writes the value at <paramref name="v"/> (an absolute index) without its tag.</summary>
        private void Value(PbField f, int v, int depth)
        {
            switch (f.Kind)
            {
                case PbKind.Int64 or PbKind.UInt64: Varint((ulong)Integer(f, v)); break;
                // Widened with its sign, so a negative number takes ten bytes, as the wire format
                // requires for int32.
                case PbKind.Int32: Varint((ulong)(long)Int32(f, v)); break;
                case PbKind.UInt32: Varint(UInt32(f, v)); break;
                // Zigzag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. The
                // shift by 31 gives all ones for a negative number, and the cast to uint prevents
                // sign extension to ten bytes.
                case PbKind.SInt32: { int x = Int32(f, v); Varint((uint)((x << 1) ^ (x >> 31))); break; }
                case PbKind.SInt64: { long x = Integer(f, v); Varint((ulong)((x << 1) ^ (x >> 63))); break; }
                case PbKind.Fixed32: Fixed32(UInt32(f, v)); break;
                case PbKind.SFixed32: Fixed32((uint)Int32(f, v)); break;
                case PbKind.Fixed64 or PbKind.SFixed64: Fixed64((ulong)Integer(f, v)); break;
                case PbKind.Bool: Varint(lua_toboolean(L, v) != 0 ? 1UL : 0UL); break;
                case PbKind.Double: Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(f, v))); break;
                // Narrowing rounds to the nearest float; a value too large for one becomes
                // infinity.
                case PbKind.Float: Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(f, v))); break;
                case PbKind.String or PbKind.Bytes:
                {
                    int t = lua_type(L, v);
                    if (t == TSTRING) Raw(StringSpan(L, v));
                    else if (t == TNUMBER)
                    {
                        // lua_tolstring turns the stack slot itself into a string. The table the
                        // number came from is unaffected, since v is only a stack copy.
                        byte* p = lua_tolstring(L, v, out var len);
                        Raw(new ReadOnlySpan<byte>(p, (int)len));
                    }
                    else throw FieldError(f, $"string expected, got {TypeName(t)}");
                    break;
                }
                case PbKind.Enum:
                {
                    // A string is tried as a value name first and as a decimal number second, so
                    // "7" works even when no value has that number. Plain numbers are checked for
                    // the 32-bit range but not against the known values.
                    if (lua_type(L, v) == TSTRING)
                    {
                        var name = Encoding.UTF8.GetString(StringSpan(L, v));
                        if (f.Type is { } et && et.ValueByName.TryGetValue(name, out var ev)) { Varint((ulong)(long)ev); break; }
                        if (long.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var num))
                        {
                            if (num is < int.MinValue or > int.MaxValue) throw FieldError(f, $"value {num} out of range for {f.TypeText} (a 32-bit enum)");
                            Varint((ulong)num);
                            break;
                        }
                        throw FieldError(f, $"'{name}' is not a value of {f.TypeText}");
                    }
                    Varint((ulong)(long)Int32(f, v));
                    break;
                }
                case PbKind.Message:
                {
                    var mt = f.Type ?? throw FieldError(f, $"type '{f.TypeName}' is not loaded");
                    int t = lua_type(L, v);
                    if (t != TTABLE) throw FieldError(f, $"table expected, got {TypeName(t)}");
                    // The nested message is written straight into the shared buffer and its length
                    // is filled in afterwards, so no temporary buffer is needed.
                    int at = BeginLength();
                    Message(mt, v, depth + 1);
                    EndLength(at);
                    break;
                }
                default:
                    throw FieldError(f, $"{f.Kind} fields are not supported");
            }
        }

        /// <summary>
        /// Returns the 64 bits to write, for signed and unsigned kinds alike. Lua's own conversion
        /// comes first and accepts integers, floats with an integral value and strings holding
        /// either; the rest handles what it refuses.
        /// </summary>
        private long Integer(PbField f, int v)
        {
            int ok;
            long x = lua_tointegerx(L, v, &ok);
            if (ok != 0) return x;
            int t = lua_type(L, v);
            if (t == TSTRING)
            {
                var s = StringSpan(L, v);
                // A leading '#' is dropped, so "#123" reads as 123. The unsigned parse below takes
                // "18446744073709551615", the form that PushInt64 produces for the largest uint64.
                if (s.Length > 0 && s[0] == '#') s = s[1..];
                if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out x)) return x;
                if (ulong.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u)) return unchecked((long)u);
            }
            if (t == TNUMBER)
            {
                double d = lua_tonumberx(L, v, null);
                // Floats from 2^63 up to but not including 2^64 fit only an unsigned value and
                // keep its bits, so 2^63 comes back as the smallest long. NaN fails both
                // comparisons and ends in the error.
                if (d >= 9223372036854775808.0 && d < 18446744073709551616.0) return unchecked((long)(ulong)d);
                throw FieldError(f, $"number {d.ToString(CultureInfo.InvariantCulture)} has no integer representation");
            }
            throw FieldError(f, $"integer expected, got {TypeName(t)}");
        }

        /// <summary>A value for a signed 32-bit field; one outside its range is an error, as in protobuf.</summary>
        private int Int32(PbField f, int v)
        {
            long x = Integer(f, v);
            // Compared as a 64-bit number before the cast, so 4294967295 raises an error and does
            // not wrap to -1.
            if (x is < int.MinValue or > int.MaxValue) throw FieldError(f, $"value {x} out of range for {f.TypeText} (-2147483648 to 2147483647)");
            return (int)x;
        }

        /// <summary>A value for an unsigned 32-bit field; a negative one or one above 2^32 - 1 is an error.</summary>
        private uint UInt32(PbField f, int v)
        {
            long x = Integer(f, v);
            if (x is < 0 or > uint.MaxValue) throw FieldError(f, $"value {x} out of range for {f.TypeText} (0 to 4294967295)");
            return (uint)x;
        }

        /// <summary>
        /// Numeric strings such as "1.5" pass, because lua_tonumberx converts them.
        /// </summary>
        private double Number(PbField f, int v)
        {
            int ok;
            double d = lua_tonumberx(L, v, &ok);
            if (ok == 0) throw FieldError(f, $"number expected, got {TypeNameAt(L, v)}");
            return d;
        }

        /// <summary>
        /// Only builds the exception; the callers throw it, which lets them use it in "?? throw"
        /// expressions.
        /// </summary>
        private static LuaModuleException FieldError(PbField f, string what) => new($"field '{f.Name}': {what}");
    }

    // ---- decode ----

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DecodeImpl(IntPtr L) => LuaEnv.InNative(L, &DecodeBody);

    /// <summary>
    /// Missing or nil data is treated as an empty message. A table given as third argument is
    /// filled and returned itself; otherwise a new one is made.
    /// </summary>
    private static int DecodeBody(IntPtr L)
    {
        // The rule in EncodeBody holds here too: FillDefaults walks a table with lua_next.
        using var paused = new Moonshell.Lua.Binding.CollectorPause(L);
        try
        {
            var st = St(L);
            var t = FindMessage(st, L, 1, "decode");
            int at = lua_type(L, 2);
            ReadOnlySpan<byte> data = at is TNIL or TNONE ? default : CheckBytes(L, 2, "decode");
            // Taken before the result table is pushed, so that a failure at any depth can drop
            // everything left on the stack with one lua_settop.
            int top = lua_gettop(L);
            if (lua_type(L, 3) == TTABLE) lua_pushvalue(L, 3);
            else lua_createtable(L, 0, t.Fields.Length);
            int table = lua_gettop(L);
            try
            {
                // An empty span is pinned as a null pointer. It is not read through, because each
                // read first compares the position with the end, which is then 0.
                fixed (byte* p = data)
                {
                    var dec = new Decoder(L, st, p, lua_type(L, 3) == TTABLE);
                    dec.Message(t, table, 0, data.Length);
                }
            }
            catch (PbFormatException e)
            {
                // Malformed data is an ordinary result, nil and a message, not a raised error.
                // Fields already stored in a table the script supplied stay there.
                lua_settop(L, top);
                lua_pushnil(L);
                LuaNative.PushString(L, $"decoding '{t.FullName[1..]}' failed: {e.Message}");
                return 2;
            }
            lua_settop(L, table);
            return 1;
        }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    /// <summary>
    /// Reads with one cursor that moves forward over the whole input. The end argument bounds the
    /// current message, and each nested message gets its own end no later than its parent's.
    /// </summary>
    private ref struct Decoder(IntPtr l, State st, byte* data, bool intoGiven)
    {
        private readonly IntPtr L = l;
        /// <summary>
        /// True when the script supplied the table; FillMissing then has to respect the values
        /// already in it.
        /// </summary>
        private readonly bool _intoGiven = intoGiven;
        private readonly byte* _p = data;
        /// <summary>
        /// Offset from the start of the whole input at every nesting level, so the positions in
        /// error messages refer to the complete data.
        /// </summary>
        private int _pos;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ulong Varint(int end)
        {
            // Values below 128 take one byte, as many tags and lengths do. Otherwise nothing has
            // been consumed, and VarintSlow starts from the same byte.
            if (_pos < end && _p[_pos] < 0x80) return _p[_pos++];
            return VarintSlow(end);
        }

        private ulong VarintSlow(int end)
        {
            ulong r = 0;
            // Ten rounds with shifts 0 to 63, the most a 64-bit value needs. AC 02 gives 44 plus 2
            // << 7, which is 300. The end is checked before each byte, so input that stops midway
            // is reported as truncated.
            for (int shift = 0; shift < 70; shift += 7)
            {
                if (_pos >= end) throw new PbFormatException($"truncated varint at byte {_pos + 1}");
                byte b = _p[_pos++];
                r |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return r;
            }
            throw new PbFormatException($"varint longer than 10 bytes at byte {_pos}");
        }

        private uint Fixed32(int end)
        {
            if (end - _pos < 4) throw new PbFormatException($"truncated fixed32 at byte {_pos + 1}");
            uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(_p + _pos, 4));
            _pos += 4;
            return v;
        }

        private ulong Fixed64(int end)
        {
            if (end - _pos < 8) throw new PbFormatException($"truncated fixed64 at byte {_pos + 1}");
            ulong v = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(_p + _pos, 8));
            _pos += 8;
            return v;
        }

        /// <summary>Reads a length and returns the end of the bytes it covers.</summary>
        private int LengthEnd(int end)
        {
            ulong n = Varint(end);
            // Compared as unsigned before the cast, so a huge length cannot wrap to a small or
            // negative int. What passes is no larger than the remaining bytes.
            if (n > (ulong)(end - _pos)) throw new PbFormatException($"length {n} beyond the end of the data at byte {_pos + 1}");
            return _pos + (int)n;
        }

        /// <summary>
        /// Moves past one value whose tag is already read; the value is dropped, not kept. Used for
        /// unknown fields and for known ones that arrive with another wire type.
        /// </summary>
        private void Skip(int wire, int end, int depth)
        {
            switch (wire)
            {
                case 0: Varint(end); break;
                case 1: Fixed64(end); break;
                case 5: Fixed32(end); break;
                case 2: _pos = LengthEnd(end); break;
                case 3:
                    if (depth >= MaxDepth) throw new PbFormatException("groups nested too deeply");
                    while (true)
                    {
                        // A group has no length, so its contents are skipped one by one until an
                        // end tag, wire type 4, turns up.
                        ulong tag = Varint(end);
                        if ((tag & 7) == 4) return;
                        Skip((int)(tag & 7), end, depth + 1);
                    }
                default: throw new PbFormatException($"invalid wire type {wire} at byte {_pos}");
            }
        }

        /// <summary>Decodes the bytes up to <paramref name="end"/> into the table at <paramref name="table"/>.</summary>
        public void Message(PbType t, int table, int depth, int end)
        {
            if (depth >= MaxDepth) throw new PbFormatException($"messages nested deeper than {MaxDepth}");
            // Each level uses at most 8 slots: reserve for four levels at a time.
            if ((depth & 3) == 0 && lua_checkstack(L, 40) == 0) throw new PbFormatException("nested too deeply");
            PushNames(L, t);
            int names = lua_gettop(L);
            // Bit Slot - 1 is set for each singular field the data holds, for slots 1 to 64.
            // Fields beyond that are looked up in the table by FillMissing.
            ulong seen = 0;
            while (_pos < end)
            {
                ulong tag = Varint(end);
                // Clamped so that an oversized tag cannot wrap into the number of a real field
                // when cast to int.
                int number = (int)Math.Min(tag >> 3, int.MaxValue);
                int wire = (int)(tag & 7);
                if (number == 0) throw new PbFormatException($"invalid field number 0 at byte {_pos}");
                var f = t.FieldByNumber(number);
                if (f is null)
                {
                    Skip(wire, end, depth);
                    continue;
                }
                if (f.IsRepeated)
                {
                    if (f.IsMap)
                    {
                        if (wire != 2) { Skip(wire, end, depth); continue; }
                        List(names, table, f);
                        MapEntry(f, lua_gettop(L), depth, end);
                        Pop(L, 1);
                        continue;
                    }
                    if (wire == 2 && f.IsPackable)
                    {
                        // Packed data is accepted even when the field is declared unpacked, and
                        // single elements of a packed field are read further down, since protobuf
                        // readers have to take both forms.
                        int pend = LengthEnd(end);
                        List(names, table, f);
                        int list = lua_gettop(L);
                        // Elements are appended after those already in the list, so a field split
                        // over several blocks ends up as one list.
                        long n = (long)lua_rawlen(L, list);
                        while (_pos < pend)
                        {
                            // Bounded by the end of the block and not of the message, so a last
                            // element that is cut short fails instead of reading into the next
                            // field.
                            PushScalar(f, pend);
                            lua_rawseti(L, list, ++n);
                        }
                        Pop(L, 1);
                        continue;
                    }
                    if (wire != f.WireType) { Skip(wire, end, depth); continue; }
                    // Repeated elements usually come in one run: size a new list for the run and fill it in one go.
                    List(names, table, f, RunLength(tag, wire, end));
                    int l2 = lua_gettop(L);
                    long n2 = (long)lua_rawlen(L, l2);
                    while (true)
                    {
                        if (f.Kind == PbKind.Message)
                        {
                            // Each element of a repeated message field gets its own new table;
                            // merging applies only to singular fields.
                            lua_createtable(L, 0, f.Type?.Fields.Length ?? 0);
                            SubMessage(f, lua_gettop(L), depth, end);
                        }
                        else PushScalar(f, end);
                        lua_rawseti(L, l2, ++n2);
                        if (_pos >= end) break;
                        // The next tag is read ahead. The same tag continues the run; any other is
                        // put back by restoring the position, so that the outer loop reads it
                        // again.
                        int save = _pos;
                        if (Varint(end) != tag) { _pos = save; break; }
                    }
                    Pop(L, 1);
                    continue;
                }
                // Skipped before the seen bit is set, so a field with the wrong wire type counts
                // as absent and can still get its default.
                if (wire != f.WireType) { Skip(wire, end, depth); continue; }
                if (f.Slot <= 64) seen |= 1UL << (f.Slot - 1);
                // One member of a oneof at a time: the last one read wins.
                foreach (var other in f.OneofOthers)
                {
                    lua_rawgeti(L, names, other.Slot);
                    lua_pushnil(L);
                    lua_rawset(L, table);
                }
                // The name goes on the stack first as the key; the branches below put the value
                // above it, and the closing lua_rawset takes both.
                lua_rawgeti(L, names, f.Slot);
                if (f.Kind == PbKind.Message)
                {
                    // A repeated occurrence of a message field merges into the earlier one.
                    lua_pushvalue(L, -1);
                    if (lua_rawget_fast(L, table) != TTABLE)
                    {
                        // Drops whatever was found under the name, nil or a value that is not a
                        // table, and starts a new message table.
                        Pop(L, 1);
                        lua_createtable(L, 0, f.Type?.Fields.Length ?? 0);
                    }
                    SubMessage(f, lua_gettop(L), depth, end);
                }
                else PushScalar(f, end);
                lua_rawset(L, table);
            }
            if (_pos != end) throw new PbFormatException($"field overran its message at byte {_pos}");
            // Runs after all fields are read, since until then any field may still arrive. Nested
            // messages pass here as well, each by the rule for its own type.
            if (UsesDefaults(st, t))
            {
                if (t.CustomDefaults) FillDefaults(t, table);
                else FillMissing(t, table, names, seen);
            }
            Pop(L, 1);
        }

        /// <summary>Sets the built-in default of every defaulted field that the data did not set.</summary>
        private void FillMissing(PbType t, int table, int names, ulong seen)
        {
            foreach (var f in t.DefaultedFields)
            {
                // The mask answers without a table lookup: slot 3 tests bit 2, the value 4. A
                // shift of 64 or more would wrap round, so higher slots ask the table.
                if (f.Slot <= 64)
                {
                    if ((seen & (1UL << (f.Slot - 1))) != 0) continue;
                    // Decoding into a given table keeps the values it has.
                    if (_intoGiven && HasValue(table, names, f)) continue;
                }
                else if (HasValue(table, names, f)) continue;
                lua_rawgeti(L, names, f.Slot);
                PushDefaultValue(L, st, f);
                lua_rawset(L, table);
            }
        }

        private bool HasValue(int table, int names, PbField f)
        {
            lua_rawgeti(L, names, f.Slot);
            bool has = lua_rawget_fast(L, table) != TNIL;
            Pop(L, 1);
            return has;
        }

        /// <summary>
        /// Expects the length as the next thing in the data. The nested end comes from LengthEnd,
        /// so it cannot lie beyond the enclosing message. An unloaded type fails before anything is
        /// read.
        /// </summary>
        private void SubMessage(PbField f, int sub, int depth, int end)
        {
            var mt = f.Type ?? throw new PbFormatException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
            int mend = LengthEnd(end);
            Message(mt, sub, depth + 1, mend);
        }

        /// <summary>How many elements with <paramref name="tag"/> follow back to back from here (the current one included); the position is kept.</summary>
        private int RunLength(ulong tag, int wire, int end)
        {
            // The result only sizes a new table, so it need not be exact. Scanning starts after
            // the first tag, which the caller has read, and the position is restored at the end.
            int save = _pos, count = 0;
            try
            {
                while (true)
                {
                    count++;
                    Skip(wire, end, MaxDepth - 1);
                    // Stops counting at 65536 to bound the scan and the size reserved in advance.
                    // The decode loop still reads a longer run to its end while the table grows.
                    if (_pos >= end || count >= 1 << 16) break;
                    if (Varint(end) != tag) break;
                }
            }
            catch (PbFormatException) { } // the decode proper reports it
            _pos = save;
            return count;
        }

        /// <summary>Pushes the list (or map) table of a repeated field, creating it when absent.</summary>
        private void List(int names, int table, PbField f, int size = 4)
        {
            // Leaves exactly one table on the stack. An existing table is extended, while any
            // other value under the name is replaced.
            lua_rawgeti(L, names, f.Slot);
            if (lua_rawget_fast(L, table) == TTABLE) return;
            Pop(L, 1);
            // The size hint goes to the hash part for a map and to the array part for a list.
            lua_createtable(L, f.IsMap ? 0 : size, f.IsMap ? size : 0);
            lua_rawgeti(L, names, f.Slot);
            // A second copy is stored under the name, so the table stays on the stack for the
            // caller after lua_rawset takes its two values.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }

        /// <summary>
        /// Key and value may come in either order, repeatedly or not at all, so each has a fixed
        /// stack slot: top + 1 for the key and top + 2 for the value. The last one read wins, and
        /// the final lua_rawset takes both.
        /// </summary>
        private void MapEntry(PbField f, int map, int depth, int end)
        {
            var entry = f.Type!;
            int eend = LengthEnd(end);
            var kf = entry.FieldByNumber(1);
            var vf = entry.FieldByNumber(2);
            int top = lua_gettop(L);
            bool hasKey = false, hasValue = false;
            lua_pushnil(L); // key slot
            lua_pushnil(L); // value slot
            while (_pos < eend)
            {
                ulong tag = Varint(eend);
                int number = (int)Math.Min(tag >> 3, int.MaxValue);
                int wire = (int)(tag & 7);
                var ef = number == 1 ? kf : number == 2 ? vf : null;
                if (ef is null || wire != ef.WireType) { Skip(wire, eend, depth); continue; }
                if (ef.Kind == PbKind.Message)
                {
                    // A message value that occurs again in the same entry is decoded into the
                    // table of the earlier one.
                    if (hasValue && lua_type(L, top + 2) == TTABLE) lua_pushvalue(L, top + 2);
                    else lua_createtable(L, 0, 4);
                    SubMessage(ef, lua_gettop(L), depth + 1, eend);
                }
                else PushScalar(ef, eend);
                Replace(number == 1 ? top + 1 : top + 2);
                if (number == 1) hasKey = true; else hasValue = true;
            }
            if (_pos != eend) throw new PbFormatException($"map entry overran its bytes at byte {_pos}");
            // An absent key or value stands for its default: an empty entry in a map from string
            // to int32 stores 0 under the empty string.
            if (!hasKey && kf is not null) { ReplaceWithDefault(kf, top + 1); }
            if (!hasValue && vf is not null)
            {
                if (vf.Kind == PbKind.Message) { lua_createtable(L, 0, 0); Replace(top + 2); }
                else ReplaceWithDefault(vf, top + 2);
            }
            // Lua does not allow nil as a table key, so an entry that ends up without a key is
            // dropped.
            if (lua_type(L, top + 1) == TNIL) { lua_settop(L, top); return; }
            lua_rawset(L, map);
        }

        private void Replace(int idx)
        {
            // Moves the top value into idx.
            lua_copy(L, -1, idx);
            Pop(L, 1);
        }

        private void ReplaceWithDefault(PbField f, int idx)
        {
            PushDefaultValue(L, st, f);
            Replace(idx);
        }

        /// <summary>
        /// Copies each pair of the custom table whose key is still nil in the result. Keys that
        /// name no field are copied too, and a table used as a default is shared by reference
        /// between the results.
        /// </summary>
        private void FillDefaults(PbType t, int table)
        {
            PushDefaults(L, st, t);
            int defs = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next_fast(L, defs) != 0)
            {
                // Above the defaults table lie the key and the value. A copy of the key is pushed,
                // and the lookup replaces it with what the result already holds.
                lua_pushvalue(L, -2);
                if (lua_rawget_fast(L, table) == TNIL)
                {
                    Pop(L, 1);
                    // The first call copies the key and the second, with the stack one higher, the
                    // value. lua_rawset uses up the copies, so the original key is still there for
                    // lua_next.
                    lua_pushvalue(L, -2);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, table);
                }
                else Pop(L, 1);
                Pop(L, 1);
            }
            Pop(L, 1);
        }

        private void PushInt64(long v, bool unsigned)
        {
            // Only values that do not fit 32 bits become strings: 5 stays a number, while
            // 4294967296 becomes "4294967296". The unsigned flag decides how the bits are read, so
            // -1 turns into "18446744073709551615". Without the option, such a value is pushed as
            // a negative integer.
            if (st.Int64AsString && (unsigned ? (ulong)v > uint.MaxValue : v is < int.MinValue or > uint.MaxValue))
            {
                // The longest 64-bit texts, the largest ulong and the smallest long with its sign,
                // have 20 characters.
                Span<byte> buf = stackalloc byte[24];
                int n;
                if (unsigned) ((ulong)v).TryFormat(buf, out n, default, CultureInfo.InvariantCulture);
                else v.TryFormat(buf, out n, default, CultureInfo.InvariantCulture);
                fixed (byte* p = buf) ModNative.PushBytes(L, p, n);
                return;
            }
            lua_pushinteger(L, v);
        }

        /// <summary>
        /// Reads one value without its tag and pushes exactly one Lua value; the caller has already
        /// matched the wire type and stores the result.
        /// </summary>
        private void PushScalar(PbField f, int end)
        {
            switch (f.Kind)
            {
                // Keeps the low 32 bits, which gives back a negative number from its ten-byte
                // form.
                case PbKind.Int32: lua_pushinteger(L, (int)Varint(end)); break;
                case PbKind.UInt32: lua_pushinteger(L, (uint)Varint(end)); break;
                case PbKind.Int64: PushInt64((long)Varint(end), false); break;
                case PbKind.UInt64: PushInt64((long)Varint(end), true); break;
                // Undoes zigzag: the lowest bit selects the sign, so 1, 2, 3 become -1, 1, -2.
                case PbKind.SInt32: { uint u = (uint)Varint(end); lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1)); break; }
                case PbKind.SInt64: { ulong u = Varint(end); PushInt64((long)(u >> 1) ^ -(long)(u & 1), false); break; }
                case PbKind.Fixed32: lua_pushinteger(L, Fixed32(end)); break;
                case PbKind.SFixed32: lua_pushinteger(L, (int)Fixed32(end)); break;
                case PbKind.Fixed64: PushInt64((long)Fixed64(end), true); break;
                case PbKind.SFixed64: PushInt64((long)Fixed64(end), false); break;
                case PbKind.Bool: lua_pushboolean(L, Varint(end) != 0 ? 1 : 0); break;
                case PbKind.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)Fixed64(end))); break;
                case PbKind.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)Fixed32(end))); break;
                case PbKind.String or PbKind.Bytes:
                {
                    int send = LengthEnd(end);
                    // The bytes go to Lua as they are for both kinds; a string field is not
                    // checked for valid UTF-8.
                    ModNative.PushBytes(L, _p + _pos, send - _pos);
                    _pos = send;
                    break;
                }
                case PbKind.Enum:
                {
                    int v = (int)Varint(end);
                    // A number the enum does not know, or whose type is not loaded, is passed on
                    // as a number and not rejected.
                    if (st.EnumAsName && f.Type is { } et && et.NameByValue.TryGetValue(v, out var name))
                        fixed (byte* p = name) ModNative.PushBytes(L, p, name.Length);
                    else lua_pushinteger(L, v);
                    break;
                }
                default: throw new PbFormatException($"{f.Kind} fields are not supported");
            }
        }
    }
}
