/*
 * Tests the Lua globals bpack and bunpack, which turn values into binary strings and back under a
 * format string. One theory checks exact bytes and the round trip, one fact covers start
 * positions, raw strings and large counts, and one theory checks error texts and the line they are
 * reported at. All of them run Lua source through a ModuleEnv, whose hex helper makes the packed
 * bytes comparable.
 */
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.LuaModules;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees Lua state left
    /// by another.
    /// </summary>
    private readonly ModuleEnv _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The args column is Lua source pasted into the call, so it may hold several values. In the
    /// last row 513 is 0x0201 and gives 02 01 under '&gt;', 'x' gives 78 00 with its terminator,
    /// and the empty 'p' string is a lone zero length byte. The '&gt;h &lt;h' row shows that byte
    /// order can change in the middle of a format.
    /// </summary>
    [Theory]
    [InlineData("<i", "1", "01000000")]
    [InlineData(">i", "1", "00000001")]
    [InlineData("<h", "-2", "feff")]
    [InlineData(">H", "65535", "ffff")]
    [InlineData("c", "-1", "ff")]
    [InlineData("b", "255", "ff")]
    [InlineData("B", "128", "80")]
    [InlineData("<I", "4294967295", "ffffffff")]
    [InlineData("<l", "-1", "ffffffffffffffff")]
    [InlineData(">l", "math.mininteger", "8000000000000000")]
    [InlineData(">L", "0x0102030405060708", "0102030405060708")]
    [InlineData(">f", "1.5", "3fc00000")]
    [InlineData("<d", "1.0", "000000000000f03f")]
    [InlineData(">n", "-2.0", "c000000000000000")]
    [InlineData("z", "'ab'", "616200")]
    [InlineData("p", "'ab'", "026162")]
    [InlineData(">P", "'ab'", "00026162")]
    [InlineData("<a", "'ab'", "02000000000000006162")]
    [InlineData("<i2", "1, 2", "0100000002000000")]
    [InlineData(">h <h", "1, 1", "00010100")]
    [InlineData(">b, H, z, p", "7, 513, 'x', ''", "070201780000")]
    public void PackGivesTheBytesAndUnpackGivesTheValuesBack(string format, string args, string expectedHex)
    {
        Assert.Equal(expectedHex, _m.Eval($"hex(bpack('{format}', {args}))"));
        // unpack returns the position after the data, then the values.
        var r = _m.Run($"""
            local s = bpack('{format}', {args})
            local got = table.pack(bunpack(s, '{format}'))
            local want = table.pack({args})
            if got[1] ~= #s + 1 then return false, 'position ' .. tostring(got[1]) end
            for i = 1, want.n do
              if got[i + 1] ~= want[i] then return false, 'value ' .. i .. ': ' .. tostring(got[i + 1]) end
            end
            return got.n == want.n + 1, 'count ' .. got.n
            """);
        // r[1] names the first mismatch found by the chunk: the position, a value or the count.
        Assert.True(r[0] is true, r[1] as string);
    }

    [Fact]
    public void UnpackReadsFromTheInitialPositionAndGivesRawStringsOfTheCountedLength()
    {
        // The data is 8 bytes long. Reading starts at byte 2, so the first value is 2 and not 1,
        // 'A5' takes bytes 3 to 7, and the returned position is 9, one past the end.
        var r = _m.Run("return bunpack('\\1\\2hello\\3', 'b A5 b', 2)");
        Assert.Equal(new object?[] { 9L, 2L, "hello", 3L }, r);
        Assert.Equal(new object?[] { 1L, "" }, _m.Run("return bunpack('abc', 'A0')"));
        Assert.Equal(new object?[] { 3L, 1L, 2L }, _m.Run("return require('pack').unpack('\\1\\2\\3', 'b2')"));
        Assert.Equal(true, _m.Eval("bpack == require('pack').pack and bunpack == require('pack').unpack"));
        // 999 values plus the position make 1000 results, so a large count must get through Lua's
        // stack in one call.
        Assert.Equal(1000L, _m.Eval("select('#', bunpack(string.rep('\\0', 999), 'b999'))"));
    }

    /// <summary>
    /// Each message is a fragment, matched with Contains, so the text around it may change freely.
    /// </summary>
    [Theory]
    [InlineData("bpack('x', 1)", "bad format letter 'x'")]
    [InlineData("bpack('i', 'abc')", "number expected for format 'i', got string")]
    [InlineData("bpack('i')", "got no value")]
    [InlineData("bpack('z', 'a\\0b')", "contains a zero byte")]
    [InlineData("bpack('p', string.rep('a', 300))", "too long for format 'p'")]
    [InlineData("bunpack('\\1\\2', 'i')", "data too short for format 'i' at byte 1")]
    [InlineData("bunpack('\\1', 'b2')", "data too short for format 'b' at byte 2")]
    [InlineData("bunpack('ab', 'z')", "no terminating zero")]
    [InlineData("bunpack('\\5ab', 'p')", "data too short for format 'p'")]
    [InlineData("bunpack('ab', 'A3')", "data too short for format 'A'")]
    [InlineData("bunpack('ab', 'b', 5)", "outside the data")]
    [InlineData("bunpack('ab', 'q')", "bad format letter 'q'")]
    public void BadFormatsAndShortDataRaiseLuaErrorsAtTheCaller(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _m.Run("local x = 1\n" + call));
        Assert.Contains(message, e.LuaMessage);
        Assert.Contains(":2:", e.LuaMessage); // raised at the calling line
        // The state is fine afterwards and pcall sees the same error.
        Assert.Equal(false, _m.Eval($"(pcall(function() return {call} end))"));
    }
}
