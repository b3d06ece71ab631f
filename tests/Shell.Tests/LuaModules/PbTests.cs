/*
 * Checks the Lua pb module by comparing it with the C# classes generated from the same test
 * schemas. The constructor gives a test its own Lua environment and loads the test descriptor set
 * into a global named pb, which the later Lua snippets rely on. Tests pass binary input through
 * Lua globals such as data, run a snippet, and then compare returned values in C# or tables inside
 * Lua with deq. Shared rows drive encoding and decoding in both directions, while hand-written
 * wire bytes cover forms the generated writer does not produce. Options set through pb.option stay
 * in force for the rest of a test, so the order of statements matters.
 */
using Google.Protobuf;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.LuaModules.Generated;
using Xunit;

namespace Moonshell.Shell.Tests.LuaModules;

/// <summary>The "pb" module against Google.Protobuf's generated code for the same .proto files.</summary>
public sealed class PbTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for every test case, so globals such as data or
    /// legacy set by one case are not seen by the next. Dispose releases the environment when the
    /// case ends.
    /// </summary>
    private readonly ModuleEnv _m = new();

    /// <summary>
    /// The set global must exist before the snippet runs, because the snippet reads it. pb is
    /// assigned without local so that later chunks can see it, and assert turns a failed load into
    /// a Lua error, which fails the test before its body starts.
    /// </summary>
    public PbTests()
    {
        _m.Env.SetGlobal("set", ModuleEnv.TestDescriptorSet);
        _m.Run("pb = require('pb') assert(pb.load(set))");
    }

    public void Dispose() => _m.Dispose();

    /// <summary>The bytes of the Lua string <paramref name="expr"/> gives.</summary>
    private byte[] Bytes(string expr) => Convert.FromHexString((string)_m.Eval($"hex({expr})")!);

    /// <summary>
    /// One message written twice: LuaTable is the source of a Lua table constructor and Message
    /// holds the same values in the generated class. HasMaps must be true when the message contains
    /// map entries, since their order in the output may differ and the byte comparison would then
    /// be unreliable.
    /// </summary>
    public sealed record Shape(string Type, string LuaTable, IMessage Message, bool HasMaps = false)
    {
        /// <summary>
        /// xUnit shows this text in the test name, so tables longer than 40 characters are cut to
        /// keep it readable.
        /// </summary>
        public override string ToString() => Type + " " + (LuaTable.Length > 40 ? LuaTable[..40] + "..." : LuaTable);
    }

    /// <summary>
    /// Builds a chain of depth + 1 players, each holding the next as its one friend. Nested(2) has
    /// uid 2, its friend has uid 1, and that one's friend has uid 0 and no friends.
    /// </summary>
    private static Player Nested(int depth)
    {
        var p = new Player { Uid = depth };
        if (depth > 0) p.Friends.Add(Nested(depth - 1));
        return p;
    }

    /// <summary>
    /// Rows serve both directions, so a new row must hold in both. The generated writer omits a
    /// zero in a proto3 field without presence, so naming such a zero in the Lua table would break
    /// the decoding test. Explicit zeros and empty strings therefore appear where presence is
    /// tracked, as in f_opt, the oneof members and the proto2 fields, or as list elements and map
    /// entries. Enums are given by name because that is how decode returns them by default.
    /// </summary>
    public static TheoryData<Shape> Shapes() => new()
    {
        new Shape("moonshell.test.Scalars", "{}", new Scalars()),
        new Shape("moonshell.test.Scalars", "{f_int32 = -1}", new Scalars { FInt32 = -1 }),
        new Shape("moonshell.test.Scalars", "{f_int32 = -2147483648, f_sint32 = 2147483647}", new Scalars { FInt32 = int.MinValue, FSint32 = int.MaxValue }),
        new Shape("moonshell.test.Scalars", """
            {f_double = -3.25, f_float = 1.5, f_int64 = -9000000000000, f_uint64 = 0xFFFFFFFFFFFFFFFF, f_int32 = -5,
             f_fixed64 = 1 << 40, f_fixed32 = 4000000000, f_bool = true, f_string = 'héllo 世界', f_bytes = '\0\1\255',
             f_uint32 = 4294967295, f_enum = 'BLUE', f_sfixed32 = -7, f_sfixed64 = math.mininteger, f_sint32 = -123456,
             f_sint64 = -4611686018427387904, f_opt = 0}
            """,
            new Scalars
            {
                FDouble = -3.25, FFloat = 1.5f, FInt64 = -9000000000000, FUint64 = ulong.MaxValue, FInt32 = -5,
                FFixed64 = 1UL << 40, FFixed32 = 4000000000, FBool = true, FString = "héllo 世界", FBytes = ByteString.CopyFrom(0, 1, 255),
                FUint32 = uint.MaxValue, FEnum = Color.Blue, FSfixed32 = -7, FSfixed64 = long.MinValue, FSint32 = -123456,
                FSint64 = -4611686018427387904, FOpt = 0,
            }),
        new Shape("moonshell.test.Repeats", """
            {ints = {1, -2, 300}, sints = {-1, 0, 1, math.maxinteger}, doubles = {0.5, -2.0}, fixeds = {0, 4294967295},
             flags = {true, false, true}, colors = {'RED', 'BLUE', 'COLOR_NONE'}, names = {'a', '', 'ccc'},
             items = {{id = 1, name = 'x'}, {}, {count = -1}}, unpacked = {5, -6}}
            """,
            new Repeats
            {
                Ints = { 1, -2, 300 }, Sints = { -1, 0, 1, long.MaxValue }, Doubles = { 0.5, -2.0 }, Fixeds = { 0, uint.MaxValue },
                Flags = { true, false, true }, Colors = { Color.Red, Color.Blue, Color.None }, Names = { "a", "", "ccc" },
                Items = { new Item { Id = 1, Name = "x" }, new Item(), new Item { Count = -1 } }, Unpacked = { 5, -6 },
            }),
        new Shape("moonshell.test.Maps", """
            {counts = {a = 1, b = -2, [''] = 0}, labels = {[1] = 'one', [-9000000000] = 'neg'},
             items = {[7] = {id = 7, name = 'seven'}, [0] = {}}, flags = {[true] = 'GREEN', [false] = 'COLOR_NONE'}}
            """,
            new Maps
            {
                Counts = { ["a"] = 1, ["b"] = -2, [""] = 0 }, Labels = { [1] = "one", [-9000000000] = "neg" },
                Items = { [7] = new Item { Id = 7, Name = "seven" }, [0] = new Item() }, Flags = { [true] = Color.Green, [false] = Color.None },
            }, HasMaps: true),
        new Shape("moonshell.test.Choice", "{id = 1, text = 'hi'}", new Choice { Id = 1, Text = "hi" }),
        new Shape("moonshell.test.Choice", "{item = {id = 2}}", new Choice { Item = new Item { Id = 2 } }),
        new Shape("moonshell.test.Choice", "{number = 0}", new Choice { Number = 0 }),
        new Shape("moonshell.test.Choice", "{text = ''}", new Choice { Text = "" }),
        new Shape("moonshell.test.Player", """
            {uid = 10001, name = 'hero', stats = {level = 30, exp = 123456789012, skills = {1, 2, 3}},
             bag = {{id = 1, count = 3}, {id = 2, name = 'potion'}}, attrs = {str = 5, agi = -1},
             last = {id = 9, item = {id = 4}}, friends = {{uid = 1, name = 'a'}, {uid = 2, friends = {{uid = 3}}}}}
            """,
            new Player
            {
                Uid = 10001, Name = "hero", Stats = new Player.Types.Stats { Level = 30, Exp = 123456789012, Skills = { 1, 2, 3 } },
                Bag = { new Item { Id = 1, Count = 3 }, new Item { Id = 2, Name = "potion" } }, Attrs = { ["str"] = 5, ["agi"] = -1 },
                Last = new Choice { Id = 9, Item = new Item { Id = 4 } },
                Friends = { new Player { Uid = 1, Name = "a" }, new Player { Uid = 2, Friends = { new Player { Uid = 3 } } } },
            }, HasMaps: true),
        new Shape("moonshell.test.Legacy", "{id = 1, level = 0, scores = {1, 2}, packed_scores = {3, 4}, kind = 'SMALL', delta = -9}",
            new Legacy { Id = 1, Level = 0, Scores = { 1, 2 }, PackedScores = { 3, 4 }, Kind = Legacy.Types.Kind.Small, Delta = -9 }),
        new Shape("moonshell.test.Legacy", "{id = 0, title = ''}", new Legacy { Id = 0, Title = "" }),
    };

    /// <summary>
    /// Encodes the Lua table and lets the generated parser judge the result, so a mistake shared by
    /// pb.encode and pb.decode cannot hide here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void LuaEncodingParsesWithTheGeneratedCode(Shape shape)
    {
        var bytes = Bytes($"pb.encode('{shape.Type}', {shape.LuaTable})");
        // The parser is taken from the message's descriptor, which lets one test body handle every
        // message type in the rows.
        var parsed = shape.Message.Descriptor.Parser.ParseFrom(bytes);
        // Generated messages compare by value, and map fields compare without regard to order, so
        // this check also works for the rows with maps.
        Assert.Equal(shape.Message, parsed);
        // Without maps (whose order is the table's) the bytes are the canonical ones.
        if (!shape.HasMaps) Assert.Equal(Convert.ToHexString(shape.Message.ToByteArray()), Convert.ToHexString(bytes));
    }

    /// <summary>
    /// The reverse direction: bytes from the generated writer must decode to a table deeply equal
    /// to the row's Lua table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void GeneratedEncodingDecodesInLua(Shape shape)
    {
        _m.Env.SetGlobal("data", shape.Message.ToByteArray());
        // Without this option decode would fill in zero values for proto3 scalars that are absent
        // from the bytes. The first row, an empty table, would then come back with a value for
        // nearly every field.
        _m.Run("pb.option('no_default_values')");
        // The assert matters for diagnosis: decode reports bad input as nil plus a message, and
        // assert raises that message instead of leaving deq to compare against nil.
        _m.AssertDeep($"local v = assert(pb.decode('{shape.Type}', data)) return deq({shape.LuaTable}, v)");
    }

    /// <summary>
    /// A protobuf parser must accept repeated scalars packed or unpacked, whatever the schema
    /// declares, and must join runs that are split by other fields. The bytes are written by hand
    /// because the generated writer sticks to the declared form and keeps a field's elements
    /// together.
    /// </summary>
    [Fact]
    public void RepeatedScalarsDecodeInBothPackedAndUnpackedForm()
    {
        // ints (field 1) written unpacked and split around another field, unpacked (field 9,
        // declared packed=false) written packed, items split in two runs.
        var w = new MemoryStream();
        var cos = new CodedOutputStream(w);
        cos.WriteTag(1, WireFormat.WireType.Varint); cos.WriteInt32(1);
        cos.WriteTag(8, WireFormat.WireType.LengthDelimited); cos.WriteMessage(new Item { Id = 1 });
        cos.WriteTag(9, WireFormat.WireType.LengthDelimited);
        // The packed length counts bytes, not elements. It is 2 here because 5 and 6 each fit in a
        // one-byte varint, so changing the values may require changing this number.
        cos.WriteLength(2);
        cos.WriteInt32(5);
        cos.WriteInt32(6);
        // A negative int32 is sign-extended to 64 bits on the wire, so -2 takes ten bytes and the
        // decoder has to narrow it again.
        cos.WriteTag(1, WireFormat.WireType.Varint); cos.WriteInt32(-2);
        cos.WriteTag(1, WireFormat.WireType.Varint); cos.WriteInt32(3);
        cos.WriteTag(8, WireFormat.WireType.LengthDelimited); cos.WriteMessage(new Item { Id = 2 });
        cos.WriteTag(8, WireFormat.WireType.LengthDelimited); cos.WriteMessage(new Item { Id = 3 });
        // The coded stream buffers its output, so w may lack bytes until this flush. It has to
        // come before ToArray.
        cos.Flush();
        _m.Env.SetGlobal("data", w.ToArray());
        _m.Run("pb.option('no_default_values')");
        _m.AssertDeep("return deq({ints = {1, -2, 3}, unpacked = {5, 6}, items = {{id = 1}, {id = 2}, {id = 3}}}, pb.decode('moonshell.test.Repeats', data))");
        var expected = new Repeats { Ints = { 1, -2, 3 }, Unpacked = { 5, 6 }, Items = { new Item { Id = 1 }, new Item { Id = 2 }, new Item { Id = 3 } } };
        // Parsing the same bytes with the generated class confirms that the hand-written input is
        // valid and that the expected lists are right, independently of the Lua module.
        Assert.Equal(expected, Repeats.Parser.ParseFrom(w.ToArray()));
        // Decoding into a given table appends to its lists and keeps its other values.
        _m.AssertDeep("local t = {ints = {9}, extra = true} pb.decode('moonshell.test.Repeats', data, t) return deq({ints = {9, 1, -2, 3}, unpacked = {5, 6}, items = {{id = 1}, {id = 2}, {id = 3}}, extra = true}, t)");
    }

    /// <summary>
    /// Puts unknown fields of each skippable wire form around the known ones. If a skip consumed
    /// too few or too many bytes, the following tag would be misread and id or name would come out
    /// wrong.
    /// </summary>
    [Fact]
    public void UnknownFieldsAreSkipped()
    {
        var w = new MemoryStream();
        var cos = new CodedOutputStream(w);
        cos.WriteTag(99, WireFormat.WireType.Varint); cos.WriteInt64(-1);
        cos.WriteTag(1, WireFormat.WireType.Varint); cos.WriteInt32(5);
        cos.WriteTag(100, WireFormat.WireType.LengthDelimited); cos.WriteString("ignored");
        // A group has no length prefix, so skipping it means walking its fields up to the end tag
        // with the same number, 101. The field 1 inside belongs to the group and must not be taken
        // for the item's id.
        cos.WriteTag(101, WireFormat.WireType.StartGroup); cos.WriteTag(1, WireFormat.WireType.Fixed32); cos.WriteFixed32(1); cos.WriteTag(101, WireFormat.WireType.EndGroup);
        cos.WriteTag(102, WireFormat.WireType.Fixed64); cos.WriteFixed64(7);
        cos.WriteTag(2, WireFormat.WireType.LengthDelimited); cos.WriteString("kept");
        // A known field with an unexpected wire type is skipped too.
        cos.WriteTag(3, WireFormat.WireType.Fixed32); cos.WriteFixed32(9);
        cos.Flush();
        _m.Env.SetGlobal("data", w.ToArray());
        // No option is set here, so count gets its proto3 zero value. The 9 sent for field 3 as a
        // fixed32 must not show up in it.
        _m.AssertDeep("return deq({id = 5, name = 'kept', count = 0}, pb.decode('moonshell.test.Item', data))");
    }

    /// <summary>
    /// The steps build on one another: each option or replaced defaults table stays active for the
    /// checks below it, so they cannot be reordered freely.
    /// </summary>
    [Fact]
    public void DefaultValuesFollowTheOptions()
    {
        // proto3 (auto): singular scalars and enums get their zero values; lists, messages and oneofs stay absent.
        _m.AssertDeep("""
            return deq({f_double = 0.0, f_float = 0.0, f_int64 = 0, f_uint64 = 0, f_int32 = 0, f_fixed64 = 0, f_fixed32 = 0,
              f_bool = false, f_string = '', f_bytes = '', f_uint32 = 0, f_enum = 'COLOR_NONE', f_sfixed32 = 0, f_sfixed64 = 0,
              f_sint32 = 0, f_sint64 = 0}, pb.decode('moonshell.test.Scalars', ''))
            """);
        // Of the fields in Choice, id alone is filled. Filling in the oneof members would make it
        // look as if one of them had been sent.
        _m.AssertDeep("return deq({id = 0}, pb.decode('moonshell.test.Choice', ''))");
        // proto2 (auto): only what was sent; use_default_values adds the declared defaults.
        _m.Env.SetGlobal("legacy", new Legacy { Id = 3 }.ToByteArray());
        // level, title and kind have declared defaults, yet they stay absent until
        // use_default_values is switched on.
        _m.AssertDeep("return deq({id = 3}, pb.decode('moonshell.test.Legacy', legacy))");
        _m.Run("pb.option('use_default_values')");
        _m.AssertDeep("return deq({id = 3, title = 'untitled', level = 7, kind = 'BIG', delta = 0}, pb.decode('moonshell.test.Legacy', legacy))");
        // The defaults table includes id = 0, while the decoded message above has id = 3: a
        // received value takes precedence over the default.
        _m.AssertDeep("return deq({title = 'untitled', level = 7, kind = 'BIG', delta = 0, id = 0}, pb.defaults('moonshell.test.Legacy'))");
        _m.Run("pb.option('enum_as_value')");
        // kind was not sent, so this 2 is the default BIG in numeric form. Defaults were already
        // produced as names above, so any cached copy has to follow a change of the enum option.
        Assert.Equal(2L, _m.Eval("pb.decode('moonshell.test.Legacy', legacy).kind"));
        // A replaced defaults table is what decode fills in from.
        _m.Run("pb.defaults('moonshell.test.Legacy', {title = 'custom'})");
        // The replacement is taken whole rather than merged with the declared defaults: level,
        // kind and delta are no longer filled in.
        _m.AssertDeep("return deq({id = 3, title = 'custom'}, pb.decode('moonshell.test.Legacy', legacy))");
        _m.Run("pb.option('no_default_values')");
        // no_default_values wins even over a custom defaults table.
        _m.AssertDeep("return deq({id = 3}, pb.decode('moonshell.test.Legacy', legacy))");
    }

    /// <summary>
    /// Covers the options that choose how enums and 64-bit integers appear in Lua, then encodes
    /// strings and an unlisted enum number to check the way back.
    /// </summary>
    [Fact]
    public void EnumsAndInt64sDecodeAsNamesNumbersOrStrings()
    {
        var m = new Scalars { FEnum = Color.Blue, FInt64 = -9000000000000, FUint64 = ulong.MaxValue, FSint64 = 5, FFixed64 = 1UL << 33 };
        _m.Env.SetGlobal("data", m.ToByteArray());
        Assert.Equal("BLUE", _m.Eval("pb.decode('moonshell.test.Scalars', data).f_enum"));
        _m.Run("pb.option('enum_as_value')");
        Assert.Equal(-3L, _m.Eval("pb.decode('moonshell.test.Scalars', data).f_enum"));
        _m.Run("pb.option('int64_as_string')");
        // int64_as_string does not convert everything: 5 stays an integer, while 8589934592, which
        // is 2 to the power 33, becomes a string. The largest uint64 must print as unsigned,
        // although a Lua integer with the same bits is -1.
        Assert.Equal(new object?[] { "-9000000000000", "18446744073709551615", 5L, "8589934592" },
            _m.Run("local v = pb.decode('moonshell.test.Scalars', data) return v.f_int64, v.f_uint64, v.f_sint64, v.f_fixed64"));
        // Strings (with or without '#') encode back to the same numbers; enum numbers unknown to the enum pass through.
        var bytes = Bytes("pb.encode('moonshell.test.Scalars', {f_int64 = '-9000000000000', f_uint64 = '#18446744073709551615', f_enum = 5})");
        var back = Scalars.Parser.ParseFrom(bytes);
        // Proto3 enums are open, so the generated parser keeps 5 as a Color even though the enum
        // has no name for it.
        Assert.Equal((-9000000000000L, ulong.MaxValue, (Color)5), (back.FInt64, back.FUint64, back.FEnum));
        _m.Env.SetGlobal("data", bytes);
        _m.Run("pb.option('enum_as_name') pb.option('int64_as_number')");
        // Even with names switched back on, 5 comes back as a number because there is no name to
        // give.
        Assert.Equal(5L, _m.Eval("pb.decode('moonshell.test.Scalars', data).f_enum"));
    }

    /// <summary>
    /// Hex input for a Player, one kind of damage per row. A tag is the field number shifted left
    /// by 3 plus the wire type: in "12 05 61 62" the tag 12 means field 2, length-delimited, and
    /// the length 5 exceeds the two bytes that remain. In "1a 02 08 96 01" the sub-message ends
    /// after 96, whose continuation bit asks for another byte, so the varint must not read on into
    /// the parent's data.
    /// </summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { "truncated varint", "08 ff" },
        { "varint longer than ten bytes", "08 ff ff ff ff ff ff ff ff ff ff 01" },
        { "length beyond the end", "12 05 61 62" },
        { "huge length", "12 ff ff ff ff 0f" },
        { "field number zero", "00 01" },
        { "wire type 7", "0f 01" },
        { "wire type 6", "0e" },
        { "truncated fixed64", "31 01 02 03" },
        { "truncated fixed32", "3d 01 02" },
        { "sub-message overrunning", "1a 02 08 96 01" },
        { "unfinished group", "0b 08 01" },
    };

    /// <summary>
    /// Bad input is an expected outcome for decode, so it returns nil and a message instead of
    /// raising. Encoding errors, by contrast, are raised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputGivesNilAndAMessage(string what, string hex)
    {
        var r = _m.Run($"return pb.decode('moonshell.test.Player', unhex('{hex}'))");
        // The row's description is passed as the assertion message, so a failure says which kind
        // of damage was accepted.
        Assert.True(r[0] is null, what);
        Assert.StartsWith("decoding 'moonshell.test.Player' failed: ", Assert.IsType<string>(r[1]));
    }

    /// <summary>
    /// Checks the nesting limit from both sides, then feeds decode 3000 damaged inputs to show that
    /// it either returns a value or reports an error in the normal way.
    /// </summary>
    [Fact]
    public void DeepNestingAndRandomBytesNeverCrash()
    {
        // 150 levels must be refused and the 90 levels below must pass, so the decoder's limit has
        // to lie between the two.
        _m.Env.SetGlobal("deep", Nested(150).ToByteArray());
        var r = _m.Run("return pb.decode('moonshell.test.Player', deep)");
        Assert.Null(r[0]);
        Assert.Contains("nested deeper", (string)r[1]!);
        _m.Env.SetGlobal("ok", Nested(90).ToByteArray());
        // friends[1] is one level down from the root, whose uid is 90, hence 89.
        Assert.Equal(89L, _m.Eval("pb.decode('moonshell.test.Player', ok).friends[1].uid"));

        // The fixed seed makes the inputs repeatable, so a failing case comes up again on the next
        // run.
        var rnd = new Random(1234);
        var seed = new Player { Uid = 1, Name = "x", Bag = { new Item { Id = 1 } }, Attrs = { ["a"] = 1 }, Stats = new() { Skills = { 1, 2 } } }.ToByteArray();
        // Compiled once and called for each input, which arrives through the varargs. It yields
        // true if decode raised no error and returned either a value or nil with a string message;
        // a raised error makes pcall return false, and so the whole result.
        var decode = _m.Env.LoadString("local ok, v, e = pcall(pb.decode, 'moonshell.test.Player', ...) return ok and (v ~= nil or type(e) == 'string')");
        for (int i = 0; i < 3000; i++)
        {
            byte[] data;
            // Even rounds use pure noise of 0 to 63 bytes. Odd rounds damage a valid message,
            // which gets past the first tags more often and so reaches the nested message, list
            // and map code.
            if (i % 2 == 0)
            {
                data = new byte[rnd.Next(0, 64)];
                rnd.NextBytes(data);
            }
            else
            {
                // The clone keeps seed intact, so damage does not build up from round to round.
                data = (byte[])seed.Clone();
                data[rnd.Next(data.Length)] = (byte)rnd.Next(256);
                // About a third of the changed messages are also cut short. The upper bound is
                // exclusive, so at least one byte is lost and the result can be empty.
                if (rnd.Next(3) == 0) data = data[..rnd.Next(data.Length)];
            }
            // The input is shown as hex on failure, so it can be replayed without running the
            // loop.
            Assert.True(decode.Call(data)[0] is true, Convert.ToHexString(data));
        }
    }

    /// <summary>
    /// Errors name the field and the expected type, and the rows match fragments of that text. In
    /// the last row a player is its own friend, so encoding would recurse without end if the
    /// nesting limit did not stop it.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('moonshell.test.Nope', {})", "type 'moonshell.test.Nope' does not exist")]
    [InlineData("pb.encode('moonshell.test.Color', {})", "is an enum")]
    [InlineData("pb.encode('moonshell.test.Item', 5)", "table expected, got number")]
    [InlineData("pb.encode('moonshell.test.Item', {id = 'x'})", "field 'id': integer expected, got string")]
    [InlineData("pb.encode('moonshell.test.Item', {id = 1.5})", "field 'id': number 1.5 has no integer representation")]
    [InlineData("pb.encode('moonshell.test.Item', {name = {}})", "field 'name': string expected, got table")]
    [InlineData("pb.encode('moonshell.test.Scalars', {f_enum = 'PURPLE'})", "'PURPLE' is not a value of .moonshell.test.Color")]
    [InlineData("pb.encode('moonshell.test.Repeats', {ints = 1})", "field 'ints': table expected, got number")]
    [InlineData("pb.encode('moonshell.test.Player', {stats = 'x'})", "field 'stats': table expected, got string")]
    [InlineData("(function() local p = {} p.friends = {p} return pb.encode('moonshell.test.Player', p) end)()", "nesting deeper")]
    public void BadValuesRaiseErrorsOnEncode(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _m.Run("return " + call));
        Assert.Contains(message, e.LuaMessage);
    }

    /// <summary>
    /// Fixes the order and number of the values returned by the lookup functions, which Lua callers
    /// receive by position.
    /// </summary>
    [Fact]
    public void ReflectionDescribesTypesFieldsAndEnums()
    {
        // Names are returned with a leading dot, and the next check shows that a lookup accepts
        // the dotted form as well.
        Assert.Equal(new object?[] { ".moonshell.test.Player", "Player", "message" }, _m.Run("return pb.type('moonshell.test.Player')"));
        Assert.Equal(new object?[] { ".moonshell.test.Color", "Color", "enum" }, _m.Run("return pb.type('.moonshell.test.Color')"));
        // Protobuf represents a map field as a repeated nested entry type, here CountsEntry for
        // counts. The module reports its kind as map rather than message.
        Assert.Equal("map", _m.Eval("select(3, pb.type('.moonshell.test.Maps.CountsEntry'))"));
        // An unknown name gives no values at all, not a single nil; Assert.Empty would fail on a
        // returned nil.
        Assert.Empty(_m.Run("return pb.type('nothing')"));
        // Counting the matches, rather than stopping at the first, also catches a type that the
        // iterator yields twice.
        Assert.Equal(true, _m.Eval("(function() local n = 0 for name, base, kind in pb.types() do if name == '.moonshell.test.Player.Stats' and base == 'Stats' and kind == 'message' then n = n + 1 end end return n == 1 end)()"));
        // The seven results are name, number, type, default, label, oneof name and oneof index.
        // Absent ones are nil but keep their place, so the later positions do not shift.
        Assert.Equal(new object?[] { "ints", 1L, "int32", null, "packed", null, null }, _m.Run("return pb.field('moonshell.test.Repeats', 'ints')"));
        Assert.Equal(new object?[] { "unpacked", 9L, "int32", null, "repeated", null, null }, _m.Run("return pb.field('moonshell.test.Repeats', 9)"));
        Assert.Equal(new object?[] { "item", 3L, ".moonshell.test.Item", null, "optional", "body", 1L }, _m.Run("return pb.field('moonshell.test.Choice', 'item')"));
        Assert.Equal(new object?[] { "title", 2L, "string", "untitled", "optional", null, null }, _m.Run("return pb.field('moonshell.test.Legacy', 'title')"));
        Assert.Equal("required", _m.Eval("select(5, pb.field('moonshell.test.Legacy', 'id'))"));
        // The joined string also fixes the iteration order of pb.fields, which a plain walk over a
        // Lua hash table would not guarantee.
        Assert.Equal("uid,name,stats,bag,attrs,last,friends", _m.Eval("(function() local t = {} for name in pb.fields('moonshell.test.Player') do t[#t + 1] = name end return table.concat(t, ',') end)()"));
        Assert.Equal(new object?[] { -3L, "GREEN" }, _m.Run("return pb.enum('moonshell.test.Color', 'BLUE'), pb.enum('moonshell.test.Color', 2)"));
        Assert.Empty(_m.Run("return pb.enum('moonshell.test.Color', 'PURPLE')"));
    }

    /// <summary>
    /// Runs from removing one type, through reloading and clearing everything, to descriptor sets
    /// that must be rejected. The reload in the middle restores Item, which the round trip after it
    /// depends on.
    /// </summary>
    [Fact]
    public void ClearAndLoadReplaceTypesAndBadSetsAreRefused()
    {
        _m.Run("pb.clear('moonshell.test.Item')");
        Assert.Empty(_m.Run("return pb.type('moonshell.test.Item')"));
        // A field whose type is gone fails cleanly.
        var e = Assert.Throws<LuaException>(() => _m.Run("return pb.encode('moonshell.test.Repeats', {items = {{id = 1}}})"));
        Assert.Contains("is not loaded", e.LuaMessage);
        // load returns success and a byte position, which equals the full length when the whole
        // set has been read. Loading over types that are still present is allowed.
        Assert.Equal(new object?[] { true, (long)ModuleEnv.TestDescriptorSet.Length }, _m.Run("return pb.load(set)"));
        Assert.Equal(1L, _m.Eval("pb.decode('moonshell.test.Repeats', pb.encode('moonshell.test.Repeats', {items = {{id = 1}}})).items[1].id"));
        _m.Run("pb.clear()");
        Assert.Empty(_m.Run("return pb.type('moonshell.test.Player')"));

        // A set of deeply nested groups is refused, not a stack overflow.
        _m.Run("deep = string.rep('\\11', 100000)");
        // The C# escape leaves \11 for Lua, where it is a decimal escape for byte 11: field 1 with
        // the start-group wire type. The string therefore opens 100000 groups and closes none.
        Assert.Equal(false, _m.Eval("pb.load(deep)"));
        // Bytes 10 and 200 are a length-delimited tag and a length whose continuation bit is set
        // with nothing after it. The failure is reported as false plus an integer, not raised.
        var r = _m.Run("return pb.load('\\10\\200')");
        Assert.Equal(false, r[0]);
        Assert.IsType<long>(r[1]);
        Assert.Equal(new object?[] { true, 0L }, _m.Run("return pb.load('')"));
        e = Assert.Throws<LuaException>(() => _m.Run("pb.option('fast_mode')"));
        Assert.Contains("unknown option 'fast_mode'", e.LuaMessage);
    }

    /// <summary>
    /// Loads nothing into the second environment and checks that the types known to the first do
    /// not appear there, while the first still has them.
    /// </summary>
    [Fact]
    public void EachEnvironmentHasItsOwnTypesAndAllThreeModulesAreThere()
    {
        using var other = new ModuleEnv();
        Assert.Empty(other.Run("return require('pb').type('moonshell.test.Player')"));
        Assert.Equal(3, _m.Run("return pb.type('moonshell.test.Player')").Length);
        Assert.Equal(new object?[] { "table", "table", "table", "function", "function" },
            other.Run("return type(require('pb')), type(require('pack')), type(require('rapidjson')), type(bpack), type(bunpack)"));
    }

    /// <summary>
    /// Needs the built content on disk, because it reads the compiled protocol from the real bundle
    /// rather than from the test descriptor set.
    /// </summary>
    [Fact]
    public void TheContentBuildCompilesTheGameProtocolIntoItsBundle()
    {
        var bundlePath = Path.Combine(Bundles.BuiltContent.Package, "AssetBundles_TW", "proto.assetbundle");
        // A missing bundle stops the test with an exception naming the path, so an absent build is
        // not mistaken for a protocol error.
        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(bundlePath) ?? throw new FileNotFoundException(bundlePath);
        // The finally block unloads the bundle even when an assertion fails, so that it does not
        // stay loaded for later tests.
        try
        {
            var asset = bundle.LoadAsset<Engine.Assets.TextAsset>("Assets/AssetsPackage/Proto/game.pb.bytes") ?? throw new InvalidDataException("no game.pb.bytes in the bundle");
            _m.Env.SetGlobal("game", asset.Bytes);
            Assert.Equal(true, _m.Eval("pb.load(game)"));
            Assert.Equal(new object?[] { "user_id", 2L, "uint32", null, "optional", null, null }, _m.Run("return pb.field('LoginResponse', 'user_id')"));
            // Round-trips a message with non-ASCII text, which checks that the UTF-8 bytes of the
            // string pass through unchanged.
            _m.AssertDeep("local m = {user_id = 7, user_name = 'a', text = '你好'} return deq(m, pb.decode('ChatNotify', pb.encode('ChatNotify', m)))");
            // The same bytes the sample game server's own writer produces for this login.
            Assert.Equal("0a03757365120170", _m.Eval("hex(pb.encode('LoginRequest', {user_name = 'use', client_version = 'p'}))"));
        }
        finally { bundle.Unload(true); }
    }
}
