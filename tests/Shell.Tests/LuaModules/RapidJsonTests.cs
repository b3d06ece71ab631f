/*
 * Checks the Lua module rapidjson from the Lua side: decode, encode, load and dump run as Lua
 * snippets in a fresh ModuleEnv, and the results come back as .NET values. The constructor stores
 * the module in the Lua global json, which the snippets rely on. Two ways of failing are told
 * apart throughout: decode and load return nil and a message, while encode and a refused dump
 * raise a LuaException.
 */
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.LuaModules;

[Collection(ProcessStateCollection.Name)]
public sealed class RapidJsonTests : IDisposable
{
    private readonly ModuleEnv _m = new();

    public RapidJsonTests() => _m.Run("json = require('rapidjson')");

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Turns a text into a single-quoted Lua literal. Backslashes are doubled first; done later,
    /// that step would also double the ones added for quotes and line ends. For example a'b becomes
    /// 'a\'b'. Line ends must be escaped because a raw one ends the literal with a syntax error,
    /// while other control characters pass through as they are.
    /// </summary>
    private static string Lua(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\r", "\\r") + "'";

    /// <summary>Valid documents: the Lua check runs with v = decode(text).</summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"e\"}}", "v.a == 1 and v.b[1] == true and v.b[2] == false and v.b[3] == json.null and #v.b == 3 and v.c.d == 'e'")]
    [InlineData(" \t\r\n[ ]\n", "next(v) == nil and getmetatable(v).__jsontype == 'array'")]
    [InlineData("{}", "next(v) == nil and getmetatable(v).__jsontype == 'object'")]
    [InlineData("42", "v == 42 and math.type(v) == 'integer'")]
    [InlineData("-0", "v == 0")]
    [InlineData("1E2", "v == 100 and math.type(v) == 'float'")]
    [InlineData("0.1", "v == 0.1")]
    [InlineData("-1.5e-300", "v == -1.5e-300")]
    [InlineData("9223372036854775807", "v == math.maxinteger and math.type(v) == 'integer'")]
    [InlineData("-9223372036854775808", "v == math.mininteger and math.type(v) == 'integer'")]
    [InlineData("9223372036854775808", "math.type(v) == 'float' and v == 2^63")]
    [InlineData("1.7976931348623157e308", "v == 1.7976931348623157e308")]
    [InlineData("\"\\u00e9\\ud83d\\ude00\\n\\\"\\/\\\\\"", "v == '\\xC3\\xA9\\xF0\\x9F\\x98\\x80\\n\"/\\\\'")]
    [InlineData("\"中文 ok\"", "v == '中文 ok'")]
    [InlineData("\"a\\u0000b\"", "v == 'a\\0b' and #v == 3")]
    [InlineData("null", "v == json.null")]
    [InlineData("\uFEFF{\"bom\":true}", "v.bom == true")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "v[1][1][1][1][1][1][1][1][1][1] ~= nil")]
    [InlineData("{\"k\":1,\"k\":2}", "v.k == 2")]
    public void ValidDocumentsDecode(string text, string check)
    {
        // The function wrapper lets locals and an assert stand inside one expression. The assert
        // comes first, so a refused document fails with the decoder's message and not with an
        // error from indexing nil.
        Assert.Equal(true, _m.Eval($"(function() local v, err = json.decode({Lua(text)}) assert(err == nil, err) return {check} end)()"));
    }

    [Theory]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1,}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1 2]")]
    [InlineData("\"a\u0001b\"")]
    [InlineData("\"tab\there\"")]
    [InlineData("\"abc")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("+1")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    [InlineData("[1]x")]
    [InlineData("[1] [2]")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{'a':1}")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\udc00\\ud800\"")]
    [InlineData("\"\\x41\"")]
    [InlineData("// comment\n1")]
    [InlineData("tru")]
    [InlineData("[")]
    [InlineData("{\"a\":}")]
    [InlineData("{1:2}")]
    public void InvalidDocumentsGiveNilAndAPositionNeverAnError(string text)
    {
        // A raised Lua error would surface here as an exception, so reaching the asserts shows
        // that the failure came back as return values.
        var r = _m.Run($"return json.decode({Lua(text)})");
        Assert.Null(r[0]);
        var msg = Assert.IsType<string>(r[1]);
        Assert.Matches(@"^invalid JSON at line \d+, column \d+: ", msg);
    }

    [Theory]
    [InlineData("[1,]", "line 1, column 4: unexpected character ']'")]
    [InlineData("{\n  \"a\": tru\n}", "line 2, column 11: ")]
    [InlineData("[\"中文\" x]", "line 1, column 7: unexpected character 'x'")]
    [InlineData("[1]\n\n  [2]", "line 3, column 3: more text after the value")]
    [InlineData("{\"a\":", "line 1, column 6: the text ends before the value is complete")]
    [InlineData("[\"\u0001\"]", "line 1, column 3: unexpected control character U+0001")]
    [InlineData("1e400", "line 1, column 1: the number 1e400 is beyond the range of a double")]
    [InlineData("\"\\ud800\"", "line 1, column 1: a string escape that is not valid text")]
    public void DecodeErrorsNameTheLineAndColumnInOurOwnWords(string text, string expected)
    {
        // Columns count characters and start at 1. In ["中文" x] the x is the seventh character,
        // though it is the eleventh byte in UTF-8. For the unfinished tru, the column is that of
        // the line end where the word breaks off.
        var msg = (string)_m.Run($"return json.decode({Lua(text)})")[1]!;
        Assert.StartsWith("invalid JSON at " + expected, msg);
        Assert.DoesNotContain("LineNumber", msg);
        // With the expected part cut out, no quote may be left over, so a quoted character in a
        // message has to be one the row spells out.
        Assert.DoesNotContain("'", msg.Replace(expected, ""));
    }

    [Theory]
    [InlineData("\"a\\xffb\"", "line 1, column 3: a string with bytes that are not valid UTF-8")]
    [InlineData("{\"k\\xc0\":1}", "line 1, column 4: a string with bytes that are not valid UTF-8")]
    [InlineData("[\"\\xed\\xa0\\x80\"]", "line 1, column 3: a string with bytes that are not valid UTF-8")] // an encoded surrogate
    [InlineData("\"ok\\\\n\\xf0\\x28\"", "line 1, column 6: a string with bytes that are not valid UTF-8")]
    public void DecodeRefusesInvalidUtf8SoEveryDecodedValueEncodesAgain(string luaText, string expected)
    {
        // These rows are already Lua source, since a C# string cannot hold broken UTF-8: Lua
        // itself turns \xff into the byte. The Lua helper would double the backslashes and spoil
        // that. Columns count the raw text, so in the last row the JSON escape \n takes columns 4
        // and 5 and the bad byte is at 6.
        var r = _m.Run($"return json.decode('{luaText.Replace("'", "\\'")}')");
        Assert.Null(r[0]);
        Assert.True(((string)r[1]!).StartsWith("invalid JSON at " + expected, StringComparison.Ordinal), (string)r[1]!);
        // Valid text of every kind round-trips.
        _m.AssertDeep("local v = json.decode([[ [\"\\u00e9\\ud83d\\ude00\", \"中\", {\"é\": 1}] ]]) return deq(v, json.decode(json.encode(v)))");
    }

    [Theory]
    [InlineData("{[1] = 1, ['1'] = 2}", "keys")]
    [InlineData("{['2'] = 1, [2] = 2, x = 3}", "keys")]
    [InlineData("{[0.1 + 0.2] = 1, [0.3] = 2}", "keys")]
    public void KeysThatShareTheirJsonTextAreAnError(string table, string _)
    {
        // Run with and without sort_keys, so the clash must be found in either mode. In Lua the
        // keys 1 and '1' are two entries, as are the doubles 0.1 + 0.2 and 0.3, but as JSON one of
        // the pair would hide the other.
        foreach (var options in new[] { "nil", "{sort_keys = true}" })
        {
            var e = Assert.Throws<LuaException>(() => _m.Run($"return json.encode({table}, {options})"));
            Assert.Matches(@"cannot encode a table whose keys .+ and .+ both become the JSON key "".+""", e.LuaMessage);
        }
        // Mixing number and string keys is allowed as long as their texts differ.
        Assert.Equal("{\"1\":1,\"2\":2}", _m.Eval("json.encode({[1] = 1, ['2'] = 2}, {sort_keys = true})"));
    }

    [Fact]
    public void NestingIsAcceptedUpToTheLimitAndRefusedBeyondIt()
    {
        // The limit is read from the module, so this test follows a change of it. The Lua loop
        // counts one per array until v[1] is nil: [[]] gives 2, and a nesting of exactly MaxDepth
        // must give MaxDepth.
        int ok = global::Moonshell.Lua.Modules.RapidJson.MaxDepth;
        var r = _m.Run($"local v = json.decode(string.rep('[', {ok}) .. string.rep(']', {ok})) local d = 0 while v do d = d + 1 v = v[1] end return d");
        Assert.Equal((long)ok, r[0]);
        // Far past the limit, the decoder must still answer with nil and a message rather than run
        // out of stack.
        r = _m.Run("return json.decode(string.rep('[', 100000) .. string.rep(']', 100000))");
        Assert.Null(r[0]);
        Assert.Contains("depth", (string)r[1]!);
        // Objects are held to a nesting limit too, not only arrays.
        r = _m.Run("return json.decode(string.rep('{\"a\":', 5000) .. '1' .. string.rep('}', 5000))");
        Assert.Null(r[0]);
        // A non-string argument is reported the same way.
        Assert.Equal(new object?[] { null, "bad argument #1 to 'decode' (string expected, got table)" }, _m.Run("return json.decode({})"));
    }

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("json.array({})", "[]")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("{1, 2, 'x'}", "[1,2,\"x\"]")]
    [InlineData("{[1] = 1, [3] = 3}", "{\"1\":1,\"3\":3}")]
    [InlineData("{b = 1, a = {c = json.null, d = false}}", "{\"a\":{\"c\":null,\"d\":false},\"b\":1}")]
    [InlineData("1.0", "1.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("-3", "-3")]
    [InlineData("2^63", "9.223372036854776E+18")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("'a\"b\\\\\\n\\1/'", "\"a\\\"b\\\\\\n\\u0001/\"")]
    [InlineData("'\\u{1F600}é'", "\"\\uD83D\\uDE00é\"")]
    [InlineData("json.null", "null")]
    [InlineData("{[1.5] = true}", "{\"1.5\":true}")]
    public void EncodeFollowsTheMarksAndKeepsNumberKinds(string value, string json)
    {
        // Lua leaves the order of table keys open, so sort_keys is what makes the text comparable.
        // A table with a hole, such as {[1] = 1, [3] = 3}, comes out as an object, and the float
        // 1.0 keeps its fraction so that it decodes as a float again.
        Assert.Equal(json, _m.Eval($"json.encode({value}, {{sort_keys = true}})"));
    }

    [Fact]
    public void DecodedTablesEncodeBackTheSameWayIncludingEmptyArraysAndPrettyOutput()
    {
        // Holds both [] and {}, which are equally empty tables in Lua. They come back as written
        // only because decode marks the tables with __jsontype and encode reads the mark.
        const string doc = "{\"a\":[],\"b\":{},\"c\":[1,2.5,\"x\",null,true],\"d\":{\"e\":[{}]},\"f\":\"\\u00e9\"}";
        Assert.Equal("{\"a\":[],\"b\":{},\"c\":[1,2.5,\"x\",null,true],\"d\":{\"e\":[{}]},\"f\":\"é\"}",
            _m.Eval($"json.encode(json.decode({Lua(doc)}), {{sort_keys = true}})"));
        var pretty = (string)_m.Eval("json.encode({a = {1, 2}}, {pretty = true})")!;
        // Line ends are made uniform first, so the check holds with either kind.
        Assert.Equal("{\n  \"a\": [\n    1,\n    2\n  ]\n}", pretty.Replace("\r\n", "\n"));
        _m.AssertDeep("local t = {n = 1, s = 'str', list = {1, 2, {x = 0.5}}, map = {k = {}}} return deq(t, json.decode(json.encode(t)))");
    }

    [Theory]
    [InlineData("math.huge", "cannot encode the number")]
    [InlineData("0/0", "cannot encode the number")]
    [InlineData("print", "cannot encode a function value")]
    [InlineData("{[true] = 1}", "boolean key")]
    [InlineData("'\\xff\\xfe'", "not valid UTF-8")]
    [InlineData("{['\\xc0'] = 1}", "key that is not valid UTF-8")]
    [InlineData("(function() local t = {} t.t = t return t end)()", "nested deeper")]
    public void UnencodableValuesRaiseErrors(string value, string message)
    {
        // The table that contains itself has no end to reach, so it is the nesting limit that
        // stops the encoder and gives the "nested deeper" message.
        var e = Assert.Throws<LuaException>(() => _m.Run($"return json.encode({value})"));
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void LoadAndDumpStayInsideTheDataFolder()
    {
        // The data path is static and shared by the process, so it is saved here and restored in
        // the finally.
        var saved = Engine.Application.PersistentDataPath;
        var dir = Path.Combine(Path.GetTempPath(), "moonshell-json-" + Guid.NewGuid().ToString("N"));
        Engine.Application.PersistentDataPath = dir;
        try
        {
            // The test makes neither the data folder nor save beforehand; the dump has to succeed
            // without them.
            Assert.Equal(true, _m.Eval("json.dump({a = 1, b = {'x'}}, 'save/state.json', {sort_keys = true})"));
            Assert.Equal("{\"a\":1,\"b\":[\"x\"]}", File.ReadAllText(Path.Combine(dir, "save", "state.json")));
            _m.AssertDeep("return deq({a = 1, b = {'x'}}, json.load('save/state.json'))");

            var r = _m.Run("return json.load('missing.json')");
            Assert.Null(r[0]);
            Assert.IsType<string>(r[1]);
            File.WriteAllText(Path.Combine(dir, "bad.json"), "{\"a\":");
            r = _m.Run("return json.load('bad.json')");
            Assert.Null(r[0]);
            Assert.Contains("invalid JSON", (string)r[1]!);

            // Three ways out of the folder: straight up, up after entering a subfolder (save
            // cancels the first .. and the second one leaves), and an absolute path.
            foreach (var path in new[] { "../escape.json", "save/../../escape.json", "/tmp/escape.json" })
            {
                r = _m.Run($"return json.load('{path}')");
                Assert.Null(r[0]);
                Assert.Contains("data folder", (string)r[1]!);
                var e = Assert.Throws<LuaException>(() => _m.Run($"return json.dump({{}}, '{path}')"));
                Assert.Contains("data folder", e.LuaMessage);
            }
            // Both relative paths lead to this one place beside the data folder, so a single look
            // shows that the refusal came before any write.
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir)!, "escape.json")));
        }
        finally
        {
            Engine.Application.PersistentDataPath = saved;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
