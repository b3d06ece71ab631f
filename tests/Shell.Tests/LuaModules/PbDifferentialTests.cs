/*
 * Compares the Lua module "pb" with Google.Protobuf by running both on the same generated data.
 * Random fills a message through reflection, and Lua prints a message as Lua table source, which
 * is how Google's view of the data reaches the script. The decode test also passes the bytes
 * through Repack and AppendOutOfRangeAndUnknown, while the encode test may replace one field's
 * value with an edge case. Both loops collect their differences and assert once at the end, so one
 * run shows several failures. The smaller tests pin range errors and oneof merging with fixed
 * inputs.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Moonshell.Shell.Tests.LuaModules.Generated;
using Xunit;

namespace Moonshell.Shell.Tests.LuaModules;

/// <summary>
/// "pb" against Google.Protobuf on seeded random messages of every test type, both ways. Decode:
/// the bytes are two random messages back to back (protobuf's merge: last scalar and last oneof
/// member win, lists and maps add up, messages merge), repeated scalars rewritten packed or unpacked
/// at random, out-of-range varints and unknown fields appended; Google's parse of the same bytes is
/// the expected table. Encode: a random message as a Lua table, sometimes with a 32-bit field given a
/// value outside its range; the bytes must parse back to the message (and be its canonical bytes
/// where no map makes the order the table's), and an out-of-range value must be an encode error.
/// Messages are built through Google.Protobuf's reflection, so no generated code is added here.
/// </summary>
public sealed class PbDifferentialTests : IDisposable
{
    /// <summary>
    /// Messages are dealt out by index modulo the six types, so each type gets 333 or 334 of them.
    /// </summary>
    private const int Messages = 2000;

    /// <summary>
    /// Each type listed here must also be in ModuleEnv.TestDescriptorSet, because the Lua side
    /// finds it by its full name.
    /// </summary>
    private static readonly MessageDescriptor[] Types =
    {
        Scalars.Descriptor, Repeats.Descriptor, Maps.Descriptor, Choice.Descriptor, Player.Descriptor, Legacy.Descriptor,
    };

    private readonly ModuleEnv _m = new();

    public PbDifferentialTests()
    {
        // The global has to exist before the next chunk runs, since that chunk passes it to
        // pb.load. pb itself is left global so that later chunks can use it, and the assert makes
        // a failed load stop the test here.
        _m.Env.SetGlobal("set", ModuleEnv.TestDescriptorSet);
        _m.Run("pb = require('pb') assert(pb.load(set)) pb.option('no_default_values')");
    }

    public void Dispose() => _m.Dispose();

    [Fact]
    public void GoogleBytesDecodeInLuaAsGoogleReadsThem()
    {
        // A fixed seed makes a failure repeatable. Adding or removing a draw anywhere in the
        // helpers changes all the messages after it.
        var rng = new Random(3601);
        var differences = new List<string>();
        // Proto3 scalars get their zero values, so a zero that came on the wire reads as one that did not.
        _m.Run("pb.option('auto_default_values')");
        // Compiled once and called for each message. expected is a function returning the table,
        // and a decode failure comes back as false plus the error, the same shape as deq's
        // results.
        var decode = _m.Env.LoadString("local T, data, expected = ... local v, e = pb.decode(T, data) if v == nil then return false, e end return deq(expected(), v)");
        for (int i = 0; i < Messages; i++)
        {
            var d = Types[i % Types.Length];
            var wire = new MemoryStream();
            // Each half is repacked separately, so the same repeated field can be packed in one
            // half and unpacked in the other.
            wire.Write(Repack(d, Random(d, rng, 0).ToByteArray(), rng));
            wire.Write(Repack(d, Random(d, rng, 0).ToByteArray(), rng));
            AppendOutOfRangeAndUnknown(d, wire, rng);
            var bytes = wire.ToArray();
            var expected = d.Parser.ParseFrom(bytes);
            // zeros matches the auto_default_values option set above. Without it the expected
            // table would lack the zero scalars that pb fills in, and deq would report them.
            var lua = Lua(expected, zeros: true);
            var check = _m.Env.LoadString("return " + lua);
            var r = decode.Call(d.FullName, bytes, check);
            if (r[0] is not true) differences.Add($"#{i} {d.Name} {Convert.ToHexString(bytes)}: {r.ElementAtOrDefault(1)}");
        }
        Assert.True(differences.Count == 0, $"{differences.Count} differences:\n" + string.Join("\n", differences.Take(10)));
    }

    [Fact]
    public void LuaTablesEncodeToWhatGoogleParsesBackAndOutOfRangeValuesAreErrors()
    {
        var rng = new Random(3602);
        var differences = new List<string>();
        int refused = 0;
        // pcall turns an encode error into a value the loop can inspect. The bytes travel back as
        // hex text, which FromHexString decodes below.
        var encode = _m.Env.LoadString("local T, make = ... local ok, r = pcall(pb.encode, T, make()) if ok then return true, hex(r) end return false, r");
        for (int i = 0; i < Messages; i++)
        {
            var d = Types[i % Types.Length];
            var message = Random(d, rng, 0);
            string? overrideField = null, overrideValue = null;
            bool fits = true;
            // About one message in three is tried with an edge value, and only if its type has a
            // suitable field.
            if (rng.Next(3) == 0 && PickThirtyTwoBitField(d, rng) is { } f)
            {
                long v = Edge32[rng.Next(Edge32.Length)];
                fits = Fits(f, v);
                // A value that fits goes into the message itself, so the Lua table and the
                // expected result both carry it. One that does not fit cannot be stored in the C#
                // property, so it is only written into the Lua text.
                if (fits) f.Accessor.SetValue(message, Boxed(f, v));
                else (overrideField, overrideValue) = (f.Name, v.ToString(CultureInfo.InvariantCulture));
            }
            var lua = Lua(message, overrideField, overrideValue, rng);
            var r = encode.Call(d.FullName, _m.Env.LoadString("return " + lua));
            string where = $"#{i} {d.Name} {lua}";
            if (!fits)
            {
                // An error alone is not enough: its text must name the field and the exact value,
                // or an unrelated failure would pass as a refusal.
                if (r[0] is true) differences.Add($"{where}: {overrideField} = {overrideValue} was encoded");
                else if (!(r[1] as string ?? "").Contains($"field '{overrideField}': value {overrideValue} out of range")) differences.Add($"{where}: {r[1]}");
                else refused++;
                // A refused message has no bytes to compare.
                continue;
            }
            if (r[0] is not true) { differences.Add($"{where}: {r[1]}"); continue; }
            var bytes = Convert.FromHexString((string)r[1]!);
            IMessage parsed;
            try { parsed = d.Parser.ParseFrom(bytes); }
            catch (InvalidProtocolBufferException e) { differences.Add($"{where}: Google cannot parse: {e.Message}"); continue; }
            // Equality of the parsed messages is the main check. Byte equality is asked for only
            // without maps, whose entries have no fixed order on the wire.
            if (!parsed.Equals(message)) differences.Add($"{where}: parses back as {parsed}");
            else if (!HasMaps(d) && !bytes.AsSpan().SequenceEqual(message.ToByteArray())) differences.Add($"{where}: not the canonical bytes {Convert.ToHexString(bytes)}");
        }
        Assert.True(differences.Count == 0, $"{differences.Count} differences:\n" + string.Join("\n", differences.Take(10)));
        // Guards against an empty success: if the generator stopped producing values that do not
        // fit, the range checks would pass without testing anything.
        Assert.True(refused > 50, $"only {refused} out-of-range values were tried");
    }

    /// <summary>
    /// Most values sit just past a limit: 1 &lt;&lt; 32 is one above the largest uint, 1 &lt;&lt;
    /// 31 one above the largest int, and -2147483649 one below the smallest.
    /// </summary>
    [Theory]
    [InlineData("moonshell.test.Scalars", "f_int32", "1 << 40")]
    [InlineData("moonshell.test.Scalars", "f_uint32", "-1")]
    [InlineData("moonshell.test.Scalars", "f_fixed32", "1 << 32")]
    [InlineData("moonshell.test.Scalars", "f_sint32", "-2147483649")]
    [InlineData("moonshell.test.Scalars", "f_enum", "1 << 31")]
    public void ThirtyTwoBitFieldsRefuseValuesOutsideTheirRange(string type, string field, string value)
    {
        // In the interpolated string a doubled brace is a literal one, so the first row becomes
        // pb.encode('moonshell.test.Scalars', {f_int32 = 1 << 40}).
        var e = Assert.Throws<Moonshell.Lua.Binding.LuaException>(() => _m.Run($"return pb.encode('{type}', {{{field} = {value}}})"));
        Assert.Contains($"field '{field}': value", e.LuaMessage);
        Assert.Contains("out of range", e.LuaMessage);
    }

    [Fact]
    public void OnlyTheLastOneofMemberReadIsKept()
    {
        var cases = new (string hex, string expected)[]
        {
            ("1201782005", "{number = 5}"), // text "x", then number 5
            ("2005120178", "{text = 'x'}"),
            ("1a0208021a021803", "{item = {id = 2, count = 3}}"), // the same message member twice merges
            ("1a020802200512017a", "{text = 'z'}"),
            ("1a02080220051a021803", "{item = {count = 3}}"), // after another member it starts afresh
        };
        foreach (var (hex, expected) in cases)
        {
            var bytes = Convert.FromHexString(hex);
            _m.Env.SetGlobal("data", bytes);
            // The hand-written table is compared with pb here and with Google's parse in the next
            // statement, so a mistake in the expectation itself would show up as well.
            _m.AssertDeep($"return deq({expected}, assert(pb.decode('moonshell.test.Choice', data)))");
            _m.AssertDeep($"return deq({Lua(Choice.Parser.ParseFrom(bytes))}, {expected})"); // as Google reads it
        }
    }

    // ---- random messages through reflection ----

    private static readonly long[] Edge32 =
    {
        0, 1, -1, int.MaxValue, int.MinValue, (long)int.MaxValue + 1, (long)int.MinValue - 1, uint.MaxValue, (long)uint.MaxValue + 1,
        1L << 40, -(1L << 40), long.MaxValue, long.MinValue,
    };

    /// <summary>Proto3 enums are open (any number is kept); proto2 ones keep only their values.</summary>
    private static bool OpenEnum(FieldDescriptor f) => f.File.ToProto().Syntax == "proto3";

    /// <summary>
    /// Bool and enum fields are not included. Callers that want them add them separately.
    /// </summary>
    private static bool Is32(FieldDescriptor f) => f.FieldType is FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 or FieldType.UInt32 or FieldType.Fixed32;

    /// <summary>
    /// Repeated fields are left out because the override writes a single value, and oneof members
    /// because setting one would clear another. The result is null when no field qualifies, which
    /// the caller's pattern match turns into no override.
    /// </summary>
    private static FieldDescriptor? PickThirtyTwoBitField(MessageDescriptor d, Random rng)
    {
        var candidates = d.Fields.InFieldNumberOrder().Where(f => !f.IsRepeated && Is32(f) && f.ContainingOneof is null).ToArray();
        return candidates.Length == 0 ? null : candidates[rng.Next(candidates.Length)];
    }

    /// <summary>
    /// The same value can fit one type and not another: -1 fits an int32 but not a uint32, and
    /// int.MaxValue + 1 the other way round. For either kind 5 of the 13 edge values fit.
    /// </summary>
    private static bool Fits(FieldDescriptor f, long v) => f.FieldType is FieldType.UInt32 or FieldType.Fixed32
        ? v is >= 0 and <= uint.MaxValue
        : v is >= int.MinValue and <= int.MaxValue;

    /// <summary>
    /// The reflection accessor needs a box of the property's exact type, so a long would be
    /// rejected. Call it only after Fits has returned true, or the cast would cut off the high
    /// bits.
    /// </summary>
    private static object Boxed(FieldDescriptor f, long v) => f.FieldType is FieldType.UInt32 or FieldType.Fixed32 ? (uint)v : (object)(int)v;

    /// <summary>
    /// The depth limit ends the search in message types that contain themselves. Four levels are
    /// enough, as Random stops adding plain nested messages at depth 2.
    /// </summary>
    private static bool HasMaps(MessageDescriptor d, int depth = 0) =>
        depth < 4 && d.Fields.InFieldNumberOrder().Any(f => f.IsMap || f.FieldType == FieldType.Message && HasMaps(f.MessageType, depth + 1));

    /// <summary>
    /// Builds a message of the generated class, leaving out each field that is not required about
    /// one time in three, so that absent fields are tested too. It recurses through Scalar, which
    /// raises the depth for nested messages.
    /// </summary>
    private static IMessage Random(MessageDescriptor d, Random rng, int depth)
    {
        var m = (IMessage)Activator.CreateInstance(d.ClrType)!;
        OneofDescriptor? oneofSet = null;
        foreach (var f in d.Fields.InFieldNumberOrder())
        {
            bool required = f.IsRequired;
            if (!required && rng.Next(3) == 0) continue;
            // Ends the recursion for message types that refer to themselves.
            if (f.FieldType == FieldType.Message && !f.IsMap && depth >= 2) continue;
            // Setting a second member of a oneof would clear the first, so later members are
            // skipped once one is set. Synthetic oneofs only wrap a single proto3 optional field
            // and need no such care.
            if (f.ContainingOneof is { IsSynthetic: false } o)
            {
                if (oneofSet == o) continue;
                oneofSet = o;
            }
            if (f.IsMap)
            {
                var map = (IDictionary)f.Accessor.GetValue(m);
                // A map field's type is an entry message with the key as field 1 and the value as
                // field 2.
                var kf = f.MessageType.FindFieldByNumber(1);
                var vf = f.MessageType.FindFieldByNumber(2);
                // The indexer overwrites a repeated key, so the map can end up with fewer entries
                // than were drawn. Add would throw.
                for (int n = rng.Next(4); n > 0; n--) map[Scalar(kf, rng, depth)] = Scalar(vf, rng, depth);
            }
            else if (f.IsRepeated)
            {
                var list = (IList)f.Accessor.GetValue(m);
                for (int n = rng.Next(5); n > 0; n--) list.Add(Scalar(f, rng, depth));
            }
            else f.Accessor.SetValue(m, Scalar(f, rng, depth));
        }
        return m;
    }

    /// <summary>
    /// Returns one value for a field or for one element of it, boxed in the type the accessor
    /// expects. Low values of pick choose limits and special cases, the rest give random values.
    /// Message fields are handled here too, through Random.
    /// </summary>
    private static object Scalar(FieldDescriptor f, Random rng, int depth)
    {
        int pick = rng.Next(6);
        switch (f.FieldType)
        {
            case FieldType.Double:
                return pick switch { 0 => 0.5, 1 => -3.25, 2 => double.MaxValue, 3 => double.PositiveInfinity, 4 => double.Epsilon, _ => (rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-30, 30)) };
            case FieldType.Float:
                return pick switch { 0 => 1.5f, 1 => float.MaxValue, 2 => float.NegativeInfinity, 3 => float.Epsilon, _ => (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-20, 20))) };
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64:
                // The arithmetic shift keeps the sign and spreads the magnitudes, so small numbers
                // with short varints occur as well as large ones.
                return pick switch { 0 => 0L, 1 => -1L, 2 => long.MinValue, 3 => long.MaxValue, _ => rng.NextInt64(long.MinValue, long.MaxValue) >> rng.Next(64) };
            case FieldType.UInt64 or FieldType.Fixed64:
                return pick switch { 0 => 0UL, 1 => ulong.MaxValue, 2 => 1UL << 63, _ => (ulong)rng.NextInt64() >> rng.Next(63) };
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32:
                return pick switch { 0 => 0, 1 => -1, 2 => int.MinValue, 3 => int.MaxValue, _ => rng.Next(int.MinValue, int.MaxValue) >> rng.Next(32) };
            case FieldType.UInt32 or FieldType.Fixed32:
                // The cast binds before the shift: a number from 0 to 2^32 - 1 is drawn first and
                // then shifted right without sign.
                return pick switch { 0 => 0u, 1 => uint.MaxValue, _ => (uint)rng.NextInt64(0, 1L << 32) >> rng.Next(32) };
            case FieldType.Bool:
                return rng.Next(2) == 0;
            case FieldType.String:
                return RandomText(rng);
            case FieldType.Bytes:
            {
                var b = new byte[rng.Next(12)];
                rng.NextBytes(b);
                return ByteString.CopyFrom(b);
            }
            case FieldType.Enum:
            {
                var values = f.EnumType.Values;
                // Proto3 enums are open: a number outside the enum is kept as a number.
                int v = OpenEnum(f) && pick == 0 ? rng.Next(-100, 100) : values[rng.Next(values.Count)].Number;
                // The accessor expects the generated enum type, and ToObject also accepts numbers
                // that have no named member.
                return Enum.ToObject(f.EnumType.ClrType, v);
            }
            case FieldType.Message:
                return Random(f.MessageType, rng, depth + 1);
            default:
                throw new NotSupportedException(f.FieldType.ToString());
        }
    }

    /// <summary>
    /// Gives 0 to 7 characters from four groups: printable ASCII, characters of three UTF-8 bytes,
    /// characters of four bytes built from surrogate pairs, and control characters other than zero.
    /// No group yields a lone surrogate, which UTF-8 could not carry back unchanged.
    /// </summary>
    private static string RandomText(Random rng)
    {
        var sb = new StringBuilder();
        for (int n = rng.Next(8); n > 0; n--)
        {
            switch (rng.Next(4))
            {
                case 0: sb.Append((char)rng.Next(0x20, 0x7f)); break;
                case 1: sb.Append((char)rng.Next(0x4e00, 0x9fff)); break;
                case 2: sb.Append(char.ConvertFromUtf32(rng.Next(0x1f300, 0x1f64f))); break;
                default: sb.Append((char)rng.Next(1, 0x20)); break;
            }
        }
        return sb.ToString();
    }

    // ---- wire rewriting ----

    /// <summary>Rewrites the top-level repeated scalars packed or unpacked at random (both forms must be read).</summary>
    private static byte[] Repack(MessageDescriptor d, byte[] bytes, Random rng)
    {
        var input = new CodedInputStream(bytes);
        var outStream = new MemoryStream();
        var output = new CodedOutputStream(outStream);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var f = d.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            // Only numeric, bool and enum elements can be packed. An unknown field gives a null f,
            // fails the pattern and is copied as it is.
            bool packable = f is { IsRepeated: true, IsMap: false } && f.FieldType is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            if (!packable)
            {
                CopyField(input, output, tag);
                continue;
            }
            var elementWire = ElementWire(f!);
            var values = new List<ulong>();
            // The source may already be packed, in which case the block is opened and its values
            // are read until it ends. Otherwise this tag carries a single value, and the following
            // elements arrive with tags of their own.
            if (wire == WireFormat.WireType.LengthDelimited)
            {
                var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                while (!packed.IsAtEnd) values.Add(ReadRaw(packed, elementWire));
            }
            else values.Add(ReadRaw(input, elementWire));
            if (rng.Next(2) == 0)
            {
                var inner = new MemoryStream();
                var w = new CodedOutputStream(inner);
                foreach (var v in values) WriteRaw(w, elementWire, v);
                // The coded stream buffers its output, so without this flush inner could be
                // missing bytes when it is copied below.
                w.Flush();
                output.WriteTag(f!.FieldNumber, WireFormat.WireType.LengthDelimited);
                output.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
            }
            else
            {
                // The unpacked form repeats the tag before each value, so three values give three
                // tagged fields.
                foreach (var v in values)
                {
                    output.WriteTag(f!.FieldNumber, elementWire);
                    WriteRaw(output, elementWire, v);
                }
            }
        }
        output.Flush();
        return outStream.ToArray();
    }

    /// <summary>
    /// Groups field types by their encoding on the wire. Zigzag integers, bools and enums all fall
    /// under varint, since Repack moves raw bits and does not interpret them.
    /// </summary>
    private static WireFormat.WireType ElementWire(FieldDescriptor f) => f.FieldType switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// Carries the bits of an element in a ulong. A negative int32 is sent as a 64-bit varint, so
    /// reading it with 64 bits keeps it whole.
    /// </summary>
    private static ulong ReadRaw(CodedInputStream s, WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Fixed64 => s.ReadFixed64(),
        WireFormat.WireType.Fixed32 => s.ReadFixed32(),
        _ => s.ReadUInt64(),
    };

    /// <summary>
    /// Mirror of ReadRaw. The cast to uint loses nothing, because a Fixed32 value was read from 32
    /// bits.
    /// </summary>
    private static void WriteRaw(CodedOutputStream s, WireFormat.WireType wire, ulong v)
    {
        switch (wire)
        {
            case WireFormat.WireType.Fixed64: s.WriteFixed64(v); break;
            case WireFormat.WireType.Fixed32: s.WriteFixed32((uint)v); break;
            default: s.WriteUInt64(v); break;
        }
    }

    /// <summary>
    /// The caller has already consumed the tag from the input, so it is written again first and
    /// only the payload is read here.
    /// </summary>
    private static void CopyField(CodedInputStream input, CodedOutputStream output, uint tag)
    {
        output.WriteTag(tag);
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireFormat.WireType.Varint: output.WriteUInt64(input.ReadUInt64()); break;
            case WireFormat.WireType.Fixed64: output.WriteFixed64(input.ReadFixed64()); break;
            case WireFormat.WireType.Fixed32: output.WriteFixed32(input.ReadFixed32()); break;
            case WireFormat.WireType.LengthDelimited: output.WriteBytes(input.ReadBytes()); break;
            default: throw new InvalidOperationException("groups are not used by the test types");
        }
    }

    /// <summary>Appends, at random, 32-bit and enum fields given 64-bit varints, and unknown fields.</summary>
    private static void AppendOutOfRangeAndUnknown(MessageDescriptor d, Stream wire, Random rng)
    {
        // The stream is positioned after both messages, so a value appended here comes last and
        // wins over earlier ones in a singular field.
        var output = new CodedOutputStream(wire, leaveOpen: true);
        foreach (var f in d.Fields.InFieldNumberOrder())
        {
            // Three kinds qualify: 32-bit integers sent as varints, bools, and open enums. Closed
            // proto2 enums are left out, and so are fixed-width fields, whose four bytes cannot
            // hold a larger value.
            bool varint32 = Is32(f) && ElementWire(f) == WireFormat.WireType.Varint || f.FieldType == FieldType.Bool
                || f.FieldType == FieldType.Enum && OpenEnum(f);
            if (!varint32 || f.IsMap || rng.Next(4) != 0) continue;
            output.WriteTag(f.FieldNumber, WireFormat.WireType.Varint);
            // The cast keeps the bit pattern, so -1 goes out as a varint of ten bytes. Readers
            // have to reduce such values to the field's own type in the same way as Google does.
            output.WriteUInt64((ulong)Edge32[rng.Next(Edge32.Length)]);
        }
        if (rng.Next(3) == 0)
        {
            // Uses two wire types, a varint under a number from 900 to 949 and a length-delimited
            // string under 1000, so skipping is tested for both.
            output.WriteTag(900 + rng.Next(50), WireFormat.WireType.Varint);
            output.WriteUInt64((ulong)rng.NextInt64());
            output.WriteTag(1000, WireFormat.WireType.LengthDelimited);
            output.WriteString("unknown");
        }
        // The caller takes the bytes from the stream right after this call, so nothing may stay in
        // the buffer.
        output.Flush();
    }

    // ---- messages as Lua tables ----

    /// <summary>
    /// The table "pb" decodes <paramref name="m"/> into (fields without presence only when not zero,
    /// fields with presence when set, empty lists and maps left out). With <paramref name="rng"/>,
    /// enums are written by name or number at random, as encode accepts both.
    /// </summary>
    private static string Lua(IMessage m, string? overrideField = null, string? overrideValue = null, Random? rng = null, bool zeros = false)
    {
        var sb = new StringBuilder("{");
        foreach (var f in m.Descriptor.Fields.InFieldNumberOrder())
        {
            // Checked before presence, so the override is written even when the message has the
            // field unset.
            if (f.Name == overrideField)
            {
                sb.Append(f.Name).Append(" = ").Append(overrideValue).Append(", ");
                continue;
            }
            var value = f.Accessor.GetValue(m);
            if (f.IsMap)
            {
                var map = (IDictionary)value;
                if (map.Count == 0) continue;
                var kf = f.MessageType.FindFieldByNumber(1);
                var vf = f.MessageType.FindFieldByNumber(2);
                sb.Append(f.Name).Append(" = {");
                // The comma after the last entry is legal in a Lua table constructor, so no
                // separator logic is needed.
                foreach (DictionaryEntry e in map) sb.Append('[').Append(Value(kf, e.Key, rng)).Append("] = ").Append(Value(vf, e.Value!, rng, zeros)).Append(", ");
                sb.Append("}, ");
            }
            else if (f.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count == 0) continue;
                sb.Append(f.Name).Append(" = {");
                foreach (var e in list) sb.Append(Value(f, e!, rng, zeros)).Append(", ");
                sb.Append("}, ");
            }
            else
            {
                // An int32 of 0 without presence is left out by default but written as 0 with
                // zeros, while an optional field set to 0 is written either way.
                if (f.HasPresence ? !f.Accessor.HasValue(m) : !zeros && IsZero(value)) continue;
                sb.Append(f.Name).Append(" = ").Append(Value(f, value, rng, zeros)).Append(", ");
            }
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Tells whether a field without presence holds its default. Anything not listed, such as a
    /// message, counts as not zero.
    /// </summary>
    private static bool IsZero(object v) => v switch
    {
        double d => d == 0,
        float x => x == 0,
        long l => l == 0,
        ulong u => u == 0,
        int i => i == 0,
        uint u => u == 0,
        bool b => !b,
        string s => s.Length == 0,
        ByteString b => b.IsEmpty,
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture) == 0,
        _ => false,
    };

    /// <summary>
    /// Chooses the Lua literal by the runtime type of the value; the field descriptor matters only
    /// for enums. Lua integers are signed 64-bit, so a ulong is reinterpreted: ulong.MaxValue
    /// becomes -1. A uint widens to long and stays positive.
    /// </summary>
    private static string Value(FieldDescriptor f, object v, Random? rng, bool zeros = false) => v switch
    {
        IMessage sub => Lua(sub, null, null, rng, zeros),
        double d => Float(d),
        float x => Float(x),
        long l => Integer(l),
        ulong u => Integer(unchecked((long)u)),
        int i => Integer(i),
        uint u => Integer(u),
        bool b => b ? "true" : "false",
        string s => Quote(Encoding.UTF8.GetBytes(s)),
        ByteString b => Quote(b.ToByteArray()),
        Enum e => EnumValue(f, Convert.ToInt32(e, CultureInfo.InvariantCulture), rng),
        _ => throw new NotSupportedException(v.GetType().Name),
    };

    /// <summary>
    /// Without rng a known value is written by name, which is the form decode is expected to
    /// return. A number with no name in the enum stays a number in both uses.
    /// </summary>
    private static string EnumValue(FieldDescriptor f, int number, Random? rng)
    {
        var named = f.EnumType.FindValueByNumber(number);
        if (named is null || rng is not null && rng.Next(2) == 0) return Integer(number);
        return "'" + named.Name + "'";
    }

    /// <summary>
    /// Lua reads the digits of the smallest integer as a float, because the minus sign is applied
    /// after 9223372036854775808 has already overflowed. The named constant keeps it an integer.
    /// </summary>
    private static string Integer(long v) => v == long.MinValue ? "math.mininteger" : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The literal must be read back as a float, since deq tells 5 from 5.0. A whole number
    /// therefore gets ".0" added, while text such as 1E+30 is a float already. Infinities have no
    /// numeric literal and use math.huge.
    /// </summary>
    private static string Float(double d)
    {
        if (double.IsPositiveInfinity(d)) return "math.huge";
        if (double.IsNegativeInfinity(d)) return "-math.huge";
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.Contains('.') || s.Contains('E') ? s : s + ".0";
    }

    /// <summary>
    /// Writes each byte as a decimal escape, so "A1" becomes \65\49. As even digits are escaped, a
    /// short escape such as \7 can never absorb the character after it, and zero bytes or invalid
    /// UTF-8 need no special case.
    /// </summary>
    private static string Quote(byte[] bytes)
    {
        var sb = new StringBuilder("\"");
        foreach (var b in bytes) sb.Append('\\').Append(b.ToString(CultureInfo.InvariantCulture));
        return sb.Append('"').ToString();
    }
}
