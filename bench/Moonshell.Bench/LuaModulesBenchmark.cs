/*
 * Times the Lua "pb" and "rapidjson" modules against .NET code that does the same job on the same
 * data, and records the results with their limits in Results. Each benchmark registers the modules
 * in a fresh LuaEnv and leaves its inputs in Lua globals, which the chunks compiled afterwards
 * read by name, so the globals have to be set first. Before the timing, each checks that the Lua
 * side and the .NET side agree on the data and throws if they don't, so a mismatch ends the run
 * before a figure is added. The compared figures come from paired measurements; ModuleTiming
 * serves the one unpaired note, on JSON encoding.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Google.Protobuf;
using Moonshell.Lua.Binding;
using Moonshell.Lua.Modules;
using Moonshell.Pack;
using Moonshell.Shell.Tests.LuaModules.Generated;
using Moonshell.Testing;

namespace Moonshell.Bench;

/// <summary>Shared timing helpers: the best of several rounds, in seconds per operation.</summary>
internal static class ModuleTiming
{
    /// <summary>
    /// The callback receives a repetition count and must do that many operations itself, because
    /// the elapsed time is divided by the count. With zero rounds the result stays at
    /// double.MaxValue.
    /// </summary>
    public static double Best(int rounds, int n, Action<int> run)
    {
        run(Math.Max(1, n / 10)); // warm-up (JIT, Lua string interning)
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            run(n);
            // Keeping the minimum drops rounds slowed by a collection or by other processes; a
            // mean would include them.
            best = Math.Min(best, sw.Elapsed.TotalSeconds / n);
        }
        return best;
    }
}

/// <summary>
/// "pb" encode and decode of a message of about 1 KiB with nested and repeated fields, through Lua,
/// against Google.Protobuf's generated code for the same message in the same run.
/// </summary>
public sealed class PbBenchmark : IBenchmark
{
    public string Name => "lua-pb";

    public string Description => "pb encode/decode of a 1 KiB message vs Google.Protobuf generated code";

    /// <summary>
    /// Builds the same message on each call. The counts printed in Run's "message:" line are
    /// written out by hand there, so a change to the bag, attributes, friends or skills here has to
    /// be repeated in that text.
    /// </summary>
    internal static Player Sample()
    {
        var p = new Player
        {
            Uid = 1234567890123, Name = "勇者 Moonshell",
            Stats = new Player.Types.Stats { Level = 57, Exp = 98765432101, Skills = { 101, 102, 103, 201, 202, 301, 302, 303, 401, 999 } },
            Last = new Choice { Id = 3, Text = "see you tomorrow" },
        };
        // Count runs from -5 (i = 0) through -2 and 1 up to 112 (i = 39), so the message holds
        // negative numbers as well as positive ones.
        for (int i = 0; i < 40; i++) p.Bag.Add(new Item { Id = 10000 + i, Name = "bag item " + i, Count = i * 3 - 5 });
        foreach (var k in new[] { "str", "agi", "int", "vit", "luk", "crit" }) p.Attrs[k] = k.Length * 17;
        p.Friends.Add(new Player { Uid = 42, Name = "friend one", Stats = new() { Level = 12 } });
        p.Friends.Add(new Player { Uid = 43, Name = "friend two", Stats = new() { Level = 33, Skills = { 1, 2 } } });
        return p;
    }

    public int Run(string[] args)
    {
        // A missing or unparsable first argument means 100,000 messages per measurement.
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 100_000;
        var proto = Path.Combine(SampleContent.RepoRoot, "tests", "Shell.Tests", "LuaModules", "Proto");
        // The process id in the name keeps benchmarks running at the same time from overwriting
        // each other's descriptor file.
        var setFile = Path.Combine(Path.GetTempPath(), $"moonshell-bench-{Environment.ProcessId}.pb");
        ProtoCompiler.Compile(ProtoCompiler.FindProtoc(), proto, "shapes.proto", setFile);
        var set = File.ReadAllBytes(setFile);
        // The descriptor set is in memory by now and reaches Lua as a global, so the file is not
        // needed again.
        File.Delete(setFile);

        var msg = Sample();
        // Both decoders read these bytes: Lua through the global "data", the generated parser
        // directly.
        var bytes = msg.ToByteArray();

        using var env = new LuaEnv();
        Builtins.RegisterAll(env);
        env.SetGlobal("set", set);
        env.SetGlobal("data", bytes);
        // Leaves pb and msg as globals, which the loops and the round-trip check below depend on.
        // pb.load has to come before decode, which looks the message type up by name.
        env.DoString("pb = require('pb') assert(pb.load(set)) msg = pb.decode('moonshell.test.Player', data)");
        // The chunk takes the repetition count as its "..." argument and copies the globals into
        // locals, so that global lookups don't add to each pass.
        var encLoop = env.LoadString("local n = ... local pb, msg, enc = pb, msg, pb.encode for i = 1, n do enc('moonshell.test.Player', msg) end");
        // The floor for decode: plain Lua building the same tables (a deep copy of the decoded message).
        var copyLoop = env.LoadString("""
            local n = ...
            local function copy(t) local r = {} for k, v in pairs(t) do r[k] = type(v) == 'table' and copy(v) or v end return r end
            for i = 1, n do copy(msg) end
            """);
        var decLoop = env.LoadString("local n = ... local dec = pb.decode for i = 1, n do dec('moonshell.test.Player', data) end");
        // The Lua round trip gives the generated code's message back.
        var check = (string)env.DoString("return (pb.encode('moonshell.test.Player', msg):gsub('.', function(c) return string.format('%02x', c:byte()) end))")[0]!;
        // The Lua bytes travel as hex text (byte 10 becomes "0a"), so binary data never has to
        // survive a conversion to a .NET string. Parsed messages are compared instead of raw
        // bytes, because map entries may legitimately be written in another order.
        if (!Player.Parser.ParseFrom(Convert.FromHexString(check)).Equals(msg)) throw new InvalidOperationException("the Lua encoding does not parse back to the message");

        System.Console.WriteLine($"message: {bytes.Length} bytes (Player: 40 bag items, 6 map entries, 2 nested players, 10 packed skills)");
        // Each side gets the count and loops by itself, so C# enters Lua once per batch and the
        // cost of that crossing is spread over all its messages.
        var enc = Measure.PerCall(n, c => encLoop.Run(c), c => { for (int i = 0; i < c; i++) msg.ToByteArray(); }, warmCalls: n);
        Results.Add(new Figure("pb encode of a 1 KiB message vs Google.Protobuf", "ns/msg", enc, Goal.AtMost(2.5)));
        var dec = Measure.PerCall(n, c => decLoop.Run(c), c => { for (int i = 0; i < c; i++) Player.Parser.ParseFrom(bytes); }, warmCalls: n);
        Results.Add(new Figure("pb decode of a 1 KiB message vs Google.Protobuf", "ns/msg", dec, Goal.AtMost(3)));
        // The floor of a decode into Lua tables: Lua itself building the same tables (a deep copy of
        // the decoded message), in the same state; the decode must not cost more than that.
        var floor = Measure.PerCall(n, c => decLoop.Run(c), c => copyLoop.Run(c), warmCalls: n);
        Results.Add(new Figure("pb decode vs plain Lua building the same tables (a deep copy)", "ns/msg", floor, Goal.AtMost(1)));
        // Divides two baselines: the deep copy's time by the generated decoder's. For example,
        // 6,000 ns against 4,000 ns prints 1.50x.
        Results.Note("pb: the deep copy's cost against Google.Protobuf's decode", $"{Paired.Median(floor.Baseline) / Paired.Median(dec.Baseline):F2}x");
        System.Console.WriteLine("(Lua's own incremental collector runs inside the Lua loops, as the .NET GC does in the generated code's)");
        return 0;
    }
}

/// <summary>
/// "rapidjson" decode of a 1 MiB document into Lua tables against the raw layer a C# engineer would
/// write for the same job: a <see cref="Utf8JsonReader"/> loop that builds the values (dictionaries,
/// lists, strings, numbers), on the same UTF-8 bytes. Paired alternating rounds after warm-up.
/// </summary>
public sealed class RapidJsonBenchmark : IBenchmark
{
    public string Name => "lua-rapidjson";

    public string Description => "rapidjson decode of 1 MiB into Lua tables vs a Utf8JsonReader building the same values";

    /// <summary>
    /// Adds whole objects until the builder reaches the target. The length counts characters, and
    /// the two CJK characters in each title take three bytes each in UTF-8, so the encoded document
    /// is larger than targetBytes.
    /// </summary>
    internal static string Document(int targetBytes)
    {
        var sb = new StringBuilder("[");
        // The fixed seed makes the random values the same from run to run, so timings refer to the
        // same document.
        var rnd = new Random(7);
        for (int i = 0; sb.Length < targetBytes; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"id\":{i},\"name\":\"player_{i}\",\"title\":\"勇者\\u00e9 {rnd.Next()}\",\"score\":{rnd.NextDouble() * 1000:F3},");
            sb.Append($"\"online\":{(i % 3 == 0 ? "true" : "false")},\"guild\":null,\"tags\":[\"a{i % 7}\",\"b\",\"c\"],");
            sb.Append($"\"pos\":{{\"x\":{rnd.Next(-5000, 5000)},\"y\":{rnd.Next(-5000, 5000)}}},\"items\":[{rnd.Next()},{rnd.Next()},{rnd.Next()}]}}");
        }
        return sb.Append(']').ToString();
    }

    public int Run(string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], out var v) ? v : 10;
        var text = Document(1 << 20);
        var utf8 = Encoding.UTF8.GetBytes(text);
        // Decimal megabytes, taken from the encoded size and not from the nominal 1 MiB.
        double mb = utf8.Length / 1e6;

        using var env = new LuaEnv();
        Builtins.RegisterAll(env);
        env.SetGlobal("text", text);
        var loop = env.LoadString("local n = ... local decode = require('rapidjson').decode for i = 1, n do assert(decode(text)) end");
        var count = env.DoString("return #require('rapidjson').decode(text)")[0];
        // Both decoders must give the same values, all the way down: each side writes the decoded
        // value out in one canonical form (object keys sorted, integers apart from floats).
        var luaCanonical = (string)env.DoString(CanonicalLua)[0]!;
        var clrCanonical = Canonical(ValueReader.Parse(utf8));
        if (luaCanonical != clrCanonical)
        {
            // Finds the first differing character. If one text is a prefix of the other, as "[i1"
            // is of "[i12", the index stops at the shorter length (3) and that side's excerpt is
            // empty.
            int at = 0;
            while (at < Math.Min(luaCanonical.Length, clrCanonical.Length) && luaCanonical[at] == clrCanonical[at]) at++;
            throw new InvalidOperationException($"the two decoders disagree on the document at {at}: '{luaCanonical.Substring(at, Math.Min(40, luaCanonical.Length - at))}' vs '{clrCanonical.Substring(at, Math.Min(40, clrCanonical.Length - at))}'");
        }

        // Returns milliseconds per document, already divided by n, so the bodies passed in must
        // decode exactly n times.
        double Round(Action body)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / n;
        }
        var p = Measure.InProcess(
            () => Round(() => loop.Run(n)),
            () => Round(() => { for (int i = 0; i < n; i++) ValueReader.Parse(utf8); }));
        System.Console.WriteLine($"document: {utf8.Length:N0} bytes, {count} objects");
        // The medians are in milliseconds, hence the factor of 1000: 1.05 MB in 5 ms is 210 MB/s.
        System.Console.WriteLine($"rapidjson.decode into Lua tables: {mb / Paired.Median(p.Ours) * 1000,8:F1} MB/s (median)");
        System.Console.WriteLine($"Utf8JsonReader building values:   {mb / Paired.Median(p.Baseline) * 1000,8:F1} MB/s (median)");
        Results.Add(new Figure("rapidjson decode 1 MiB vs System.Text.Json reader building the values", "ms", p, Goal.AtMost(1.2)));
        // With the default n of 10 this times 5 encodes per round after a warm-up of one. The
        // result is in seconds, so the note below divides without the factor of 1000.
        double luaEnc = ModuleTiming.Best(3, Math.Max(1, n / 2), c => env.DoString($"local j = require('rapidjson') local v = j.decode(text) for i = 1, {c} do j.encode(v) end"));
        Results.Note("rapidjson encode of the decoded tables", $"{mb / luaEnc,8:F1} MB/s (includes one decode per round)");
        return 0;
    }

    /// <summary>
    /// A table with a non-empty sequence is written as an array and any other as an object. An
    /// empty array would therefore come out as {} here but as [] from Canonical, so the comparison
    /// needs a document without empty arrays, as Document produces.
    /// </summary>
    private const string CanonicalLua = """
        local json = require('rapidjson')
        local out, n = {}, 0
        local function put(s) n = n + 1 out[n] = s end
        local function write(v)
            local t = type(v)
            if t == 'table' then
                if #v > 0 then
                    put('[') for i = 1, #v do if i > 1 then put(',') end write(v[i]) end put(']')
                else
                    local keys = {}
                    for k in pairs(v) do keys[#keys + 1] = k end
                    table.sort(keys)
                    put('{')
                    local first = true
                    for _, k in ipairs(keys) do
                        if v[k] ~= json.null then if not first then put(',') end first = false put(k) put(':') write(v[k]) end
                    end
                    put('}')
                end
            elseif math.type(v) == 'integer' then put(string.format('i%d', v))
            elseif t == 'number' then put(string.format('f%.17g', v))
            elseif t == 'string' then put('s') put(v)
            elseif t == 'boolean' then put(tostring(v))
            else put('null') end
        end
        write(json.decode(text))
        return table.concat(out)
        """;

    /// <summary>The canonical form of <see cref="CanonicalLua"/> for the CLR values (null members are absent, as in a Lua table).</summary>
    private static string Canonical(object? value)
    {
        var sb = new StringBuilder();
        void Write(object? v)
        {
            switch (v)
            {
                case List<object?> l:
                    sb.Append('[');
                    // Nulls inside a list are written out, unlike null object members, because
                    // dropping one would shift the later elements.
                    for (int i = 0; i < l.Count; i++) { if (i > 0) sb.Append(','); Write(l[i]); }
                    sb.Append(']');
                    break;
                case Dictionary<string, object?> d:
                    sb.Append('{');
                    bool first = true;
                    // Ordinal order has to match table.sort on the Lua side, or equal objects
                    // would give different texts. Nulls are filtered out before the loop so that
                    // they leave no stray comma.
                    foreach (var k in d.Keys.Where(k => d[k] is not null).OrderBy(k => k, StringComparer.Ordinal))
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        sb.Append(k).Append(':');
                        Write(d[k]);
                    }
                    sb.Append('}');
                    break;
                // The prefix keeps number kinds apart: integer 12 gives "i12" and float 12.0 gives
                // "f12", so a decoder that turned one into the other would be noticed.
                case long i: sb.Append('i').Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                // Has to print the same digits as Lua's %.17g. Seventeen significant digits tell
                // any two different doubles apart.
                case double f: sb.Append('f').Append(f.ToString("G17", System.Globalization.CultureInfo.InvariantCulture)); break;
                case string str: sb.Append('s').Append(str); break;
                case bool b: sb.Append(b ? "true" : "false"); break;
                default: sb.Append("null"); break;
            }
        }
        Write(value);
        return sb.ToString();
    }

    /// <summary>The baseline: JSON to CLR values (Dictionary, List, string, double, bool, null) with the framework's reader.</summary>
    internal static class ValueReader
    {
        public static object? Parse(byte[] utf8)
        {
            // Raises the reader's default depth limit of 64, beyond which it throws.
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 512 });
            // A new reader stands before the first token, while Value expects to be on the first
            // token of the value it converts.
            r.Read();
            return Value(ref r);
        }

        /// <summary>
        /// Enters on a value's first token and leaves on its last, which is what lets the object
        /// and array loops continue with Read. The reader is a struct, so without ref a nested call
        /// would advance only a copy.
        /// </summary>
        private static object? Value(ref Utf8JsonReader r)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.StartObject:
                {
                    var d = new Dictionary<string, object?>();
                    while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                    {
                        // The key must be taken before the next Read, which moves the reader on to
                        // the member's value.
                        string key = r.GetString()!;
                        r.Read();
                        // The indexer lets the last of several duplicate keys win, where Add would
                        // throw.
                        d[key] = Value(ref r);
                    }
                    return d;
                }
                case JsonTokenType.StartArray:
                {
                    var l = new List<object?>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) l.Add(Value(ref r));
                    return l;
                }
                case JsonTokenType.String: return r.GetString();
                // Integers stay integers, as Lua's decode gives them (a conditional expression would make both doubles).
                case JsonTokenType.Number: if (r.TryGetInt64(out long i)) return i; return r.GetDouble();
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                default: return null;
            }
        }
    }
}
