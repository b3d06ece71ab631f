using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Binding.LuaNative;
using static Moonshell.Lua.Modules.ModNative;

namespace Moonshell.Lua.Modules;

/// <summary>
/// The "pack" module: byte packing for packets. pack(format, ...) gives a string;
/// unpack(s, format [, init]) gives the position after the last byte read, then the values.
/// Format letters: &lt; &gt; = byte order (little, big, native); c signed 8-bit, b and B unsigned
/// 8-bit, h/H 16-bit, i/I 32-bit, l/L 64-bit (lower case signed), f float, d and n double,
/// A raw string (pack: the whole string; unpack: a count gives its length), z zero-terminated,
/// p/P/a strings after an 8-bit/16-bit/64-bit length. A count after a letter repeats it;
/// spaces and commas are ignored. Bad letters, missing arguments and short data raise errors.
/// </summary>
public static unsafe class Pack
{
    private static readonly IntPtr s_pack = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PackImpl;
    private static readonly IntPtr s_unpack = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&UnpackImpl;

    /// <summary>
    /// Starts out null on each thread and is not cleared between calls, so only the bytes below
    /// DoPack's running length mean anything.
    /// </summary>
    [ThreadStatic] private static byte[]? t_buffer;

    /// <summary>
    /// The state id is 0 because neither function reads its upvalue.
    /// </summary>
    public static LuaTable Open(LuaEnv env) =>
        ModuleSupport.Build(env, 0, new[] { ("pack", s_pack), ("unpack", s_unpack) });

    /// <summary>Sets the globals bpack and bunpack to the module's functions (requiring it).</summary>
    public static void InstallGlobals(LuaEnv env) =>
        env.DoString("local p = require('pack') bpack, bunpack = p.pack, p.unpack", "=[pack]");

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int PackImpl(IntPtr L) => LuaEnv.InNative(L, &PackBody);

    private static int PackBody(IntPtr L)
    {
        try { return DoPack(L); }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int UnpackImpl(IntPtr L) => LuaEnv.InNative(L, &UnpackBody);

    private static int UnpackBody(IntPtr L)
    {
        try { return DoUnpack(L); }
        catch (Exception e) { return ModuleSupport.Fail(L, e); }
    }

    private static int DoPack(IntPtr L)
    {
        var format = CheckBytes(L, 1, "pack").ToArray();
        var buf = t_buffer ??= new byte[256];
        int len = 0;
        int arg = 2;
        int nargs = lua_gettop(L);
        var items = new FormatItems(format);
        while (items.Next(out char c, out int n, out bool hasCount))
        {
            bool little = items.Little;
            if (!hasCount) n = 1;
            for (int k = 0; k < n; k++)
            {
                int size = IntSize(c);
                if (size > 0)
                {
                    long v = IntArg(L, arg++, nargs, c);
                    Ensure(ref buf, len, size);
                    WriteInt(buf.AsSpan(len, size), v, little);
                    len += size;
                    continue;
                }
                switch (c)
                {
                    case 'f':
                    {
                        float v = (float)NumArg(L, arg++, nargs, c);
                        Ensure(ref buf, len, 4);
                        int bits = BitConverter.SingleToInt32Bits(v);
                        WriteInt(buf.AsSpan(len, 4), bits, little);
                        len += 4;
                        break;
                    }
                    case 'd' or 'n':
                    {
                        double v = NumArg(L, arg++, nargs, c);
                        Ensure(ref buf, len, 8);
                        WriteInt(buf.AsSpan(len, 8), BitConverter.DoubleToInt64Bits(v), little);
                        len += 8;
                        break;
                    }
                    case 'A' or 'z' or 'p' or 'P' or 'a':
                    {
                        var s = StrArg(L, arg++, nargs, c);
                        int prefix = c switch { 'p' => 1, 'P' => 2, 'a' => 8, _ => 0 };
                        if (c == 'p' && s.Length > byte.MaxValue) throw new LuaModuleException($"string of {s.Length} bytes is too long for format 'p' (at most 255)");
                        if (c == 'P' && s.Length > ushort.MaxValue) throw new LuaModuleException($"string of {s.Length} bytes is too long for format 'P' (at most 65535)");
                        if (c == 'z' && s.IndexOf((byte)0) >= 0) throw new LuaModuleException("string for format 'z' contains a zero byte");
                        Ensure(ref buf, len, prefix + s.Length + 1);
                        if (prefix > 0)
                        {
                            WriteInt(buf.AsSpan(len, prefix), s.Length, little);
                            len += prefix;
                        }
                        s.CopyTo(buf.AsSpan(len));
                        len += s.Length;
                        if (c == 'z') buf[len++] = 0;
                        break;
                    }
                    default:
                        throw BadLetter(c);
                }
            }
        }
        t_buffer = buf;
        fixed (byte* p = buf) PushBytes(L, p, len);
        return 1;
    }

    private static int DoUnpack(IntPtr L)
    {
        // Keep the data string as argument 1 (its bytes stay valid while it is on the stack).
        var data = CheckBytes(L, 1, "unpack");
        var format = CheckBytes(L, 2, "unpack").ToArray();
        long init = 1;
        if (lua_type(L, 3) is not (TNIL or TNONE))
        {
            int ok;
            init = lua_tointegerx(L, 3, &ok);
            if (ok == 0) throw new LuaModuleException($"bad argument #3 to 'unpack' (integer expected, got {TypeNameAt(L, 3)})");
        }
        if (init < 1 || init > data.Length + 1L) throw new LuaModuleException($"bad argument #3 to 'unpack' (initial position {init} is outside the data of {data.Length} bytes)");
        int pos = (int)init - 1;
        int top = lua_gettop(L);
        int results = 0;

        var items = new FormatItems(format);
        while (items.Next(out char c, out int n, out bool hasCount))
        {
            bool little = items.Little;
            if (c == 'A')
            {
                // The count is the string's length.
                int sl = hasCount ? n : 1;
                Need(data, pos, sl, c);
                Room(L);
                fixed (byte* p = data) PushBytes(L, p + pos, sl);
                pos += sl;
                results++;
                continue;
            }
            if (!hasCount) n = 1;
            for (int k = 0; k < n; k++)
            {
                Room(L);
                int size = IntSize(c);
                if (size > 0)
                {
                    Need(data, pos, size, c);
                    lua_pushinteger(L, ReadInt(data.Slice(pos, size), c, little));
                    pos += size;
                    results++;
                    continue;
                }
                switch (c)
                {
                    case 'f':
                        Need(data, pos, 4, c);
                        lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)ReadInt(data.Slice(pos, 4), 'i', little)));
                        pos += 4;
                        break;
                    case 'd' or 'n':
                        Need(data, pos, 8, c);
                        lua_pushnumber(L, BitConverter.Int64BitsToDouble(ReadInt(data.Slice(pos, 8), 'l', little)));
                        pos += 8;
                        break;
                    case 'z':
                    {
                        int end = pos >= data.Length ? -1 : data[pos..].IndexOf((byte)0);
                        if (end < 0) throw new LuaModuleException($"data too short for format 'z' at byte {pos + 1} (no terminating zero)");
                        fixed (byte* p = data) PushBytes(L, p + pos, end);
                        pos += end + 1;
                        break;
                    }
                    case 'p' or 'P' or 'a':
                    {
                        int prefix = c switch { 'p' => 1, 'P' => 2, _ => 8 };
                        Need(data, pos, prefix, c);
                        long sl = ReadInt(data.Slice(pos, prefix), prefix == 1 ? 'B' : prefix == 2 ? 'H' : 'l', little);
                        if (sl < 0 || sl > data.Length - pos - prefix)
                            throw new LuaModuleException($"data too short for format '{c}' at byte {pos + 1} (string of {(ulong)sl} bytes, {data.Length - pos - prefix} left)");
                        fixed (byte* p = data) PushBytes(L, p + pos + prefix, (int)sl);
                        pos += prefix + (int)sl;
                        break;
                    }
                    default:
                        throw BadLetter(c);
                }
                results++;
            }
        }
        Room(L);
        lua_pushinteger(L, pos + 1);
        lua_rotate(L, top + 1, 1); // the position goes first
        return results + 1;
    }

    /// <summary>
    /// A C function starts with few guaranteed stack slots, so each push needs this first.
    /// lua_checkstack reports failure by returning 0, which lets a huge count end in an ordinary
    /// script error.
    /// </summary>
    private static void Room(IntPtr L)
    {
        if (lua_checkstack(L, 2) == 0) throw new LuaModuleException("too many values to unpack");
    }

    /// <summary>
    /// Subtracting keeps the test free of overflow, as pos does not pass the data's end. It must
    /// run before slicing, so that the script gets this message.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> data, int pos, int size, char c)
    {
        if (size > data.Length - pos)
            throw new LuaModuleException($"data too short for format '{c}' at byte {pos + 1} (needs {size}, {data.Length - pos} left)");
    }

    /// <summary>
    /// The items of a format, in order: each letter with its count; the spaces, commas and byte-order
    /// marks between them are read in passing (<see cref="Little"/> is the order in force).
    /// </summary>
    private struct FormatItems(byte[] format)
    {
        private int _at;

        public bool Little { get; private set; } = BitConverter.IsLittleEndian;

        public bool Next(out char c, out int n, out bool hasCount)
        {
            while (_at < format.Length)
            {
                c = (char)format[_at++];
                n = ReadCount(format, ref _at, out hasCount);
                switch (c)
                {
                    case ' ' or ',': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                }
                return true;
            }
            c = default;
            n = 0;
            hasCount = false;
            return false;
        }
    }

    /// <summary>
    /// Advances f past the digits; hasCount tells "no digits" from a written 0. The limit is
    /// checked after each digit, so n cannot overflow: 1000000 passes, 1000001 fails.
    /// </summary>
    private static int ReadCount(byte[] format, ref int f, out bool hasCount)
    {
        hasCount = false;
        long n = 0;
        while (f < format.Length && format[f] is >= (byte)'0' and <= (byte)'9')
        {
            hasCount = true;
            n = n * 10 + (format[f++] - '0');
            if (n > 1_000_000) throw new LuaModuleException("count in format is too large");
        }
        return (int)n;
    }

    /// <summary>
    /// Zero means the letter is not an integer format and sends the callers on to their second
    /// switch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int IntSize(char c) => c switch
    {
        'c' or 'b' or 'B' => 1,
        'h' or 'H' => 2,
        'i' or 'I' => 4,
        'l' or 'L' => 8,
        _ => 0,
    };

    private static LuaModuleException BadLetter(char c) =>
        new(c is >= ' ' and <= '~' ? $"bad format letter '{c}'" : $"bad format letter (byte {(int)c})");

    /// <summary>
    /// May replace the array, so spans over buf must be taken afterwards. With 256 bytes and 250
    /// used, 10 more give 512, while 1000 more give 1250.
    /// </summary>
    private static void Ensure(ref byte[] buf, int len, int more)
    {
        if (len + more <= buf.Length) return;
        Array.Resize(ref buf, Math.Max(buf.Length * 2, len + more));
    }

    /// <summary>
    /// The span's length selects the width, and higher bits are dropped: 300 in one byte is stored
    /// as 44, -1 as 255.
    /// </summary>
    private static void WriteInt(Span<byte> dst, long v, bool little)
    {
        switch (dst.Length)
        {
            case 1: dst[0] = (byte)v; break;
            case 2: if (little) BinaryPrimitives.WriteInt16LittleEndian(dst, (short)v); else BinaryPrimitives.WriteInt16BigEndian(dst, (short)v); break;
            case 4: if (little) BinaryPrimitives.WriteInt32LittleEndian(dst, (int)v); else BinaryPrimitives.WriteInt32BigEndian(dst, (int)v); break;
            default: if (little) BinaryPrimitives.WriteInt64LittleEndian(dst, v); else BinaryPrimitives.WriteInt64BigEndian(dst, v); break;
        }
    }

    /// <summary>
    /// The letter decides the sign: byte 200 is -56 under 'c' but 200 under 'b', which is unsigned
    /// despite its lower case.
    /// </summary>
    private static long ReadInt(ReadOnlySpan<byte> src, char c, bool little) => c switch
    {
        'c' => (sbyte)src[0],
        'b' or 'B' => src[0],
        'h' => little ? BinaryPrimitives.ReadInt16LittleEndian(src) : BinaryPrimitives.ReadInt16BigEndian(src),
        'H' => little ? BinaryPrimitives.ReadUInt16LittleEndian(src) : BinaryPrimitives.ReadUInt16BigEndian(src),
        'i' => little ? BinaryPrimitives.ReadInt32LittleEndian(src) : BinaryPrimitives.ReadInt32BigEndian(src),
        'I' => little ? BinaryPrimitives.ReadUInt32LittleEndian(src) : BinaryPrimitives.ReadUInt32BigEndian(src),
        // 64-bit values beyond the signed range wrap, as Lua integers do.
        _ => little ? BinaryPrimitives.ReadInt64LittleEndian(src) : BinaryPrimitives.ReadInt64BigEndian(src),
    };

    private static long IntArg(IntPtr L, int i, int nargs, char c)
    {
        if (i > nargs) throw new LuaModuleException($"bad argument #{i} to 'pack' (number expected for format '{c}', got no value)");
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0) return v;
        // Reached by values with no exact signed 64-bit integer, such as fractions, which are cut
        // toward zero: 3.7 packs as 3, -3.7 as -3.
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw new LuaModuleException($"bad argument #{i} to 'pack' (number expected for format '{c}', got {TypeNameAt(L, i)})");
        // The accepted range runs from -2^63 to just below 2^64, covering signed and unsigned
        // 64-bit values. NaN needs its own test because it fails every comparison.
        if (double.IsNaN(d) || d >= 18446744073709551616.0 || d < -9223372036854775808.0)
            throw new LuaModuleException($"bad argument #{i} to 'pack' (number {d} does not fit format '{c}')");
        // From 2^63 up, the cast through ulong keeps the unsigned bit pattern: 2^63 becomes the
        // smallest long, whose bytes are those of the unsigned value.
        return d >= 9223372036854775808.0 ? unchecked((long)(ulong)d) : (long)d;
    }

    /// <summary>
    /// Numeric strings are accepted, as lua_tonumberx converts them. The index is checked first so
    /// that a missing argument is reported as "no value".
    /// </summary>
    private static double NumArg(IntPtr L, int i, int nargs, char c)
    {
        int ok = 0;
        double d = i > nargs ? 0 : lua_tonumberx(L, i, &ok);
        if (i > nargs || ok == 0)
            throw new LuaModuleException($"bad argument #{i} to 'pack' (number expected for format '{c}', got {(i > nargs ? "no value" : TypeNameAt(L, i))})");
        return d;
    }

    /// <summary>
    /// A missing argument becomes TNONE, so one test rejects it along with wrong types. Numbers
    /// pass and are converted to text, 12 to "12". The span points into Lua's memory and relies on
    /// the argument staying on the stack.
    /// </summary>
    private static ReadOnlySpan<byte> StrArg(IntPtr L, int i, int nargs, char c)
    {
        int t = i > nargs ? TNONE : lua_type(L, i);
        if (t is not (TSTRING or TNUMBER))
            throw new LuaModuleException($"bad argument #{i} to 'pack' (string expected for format '{c}', got {TypeName(t)})");
        return CheckBytes(L, i, "pack");
    }
}
