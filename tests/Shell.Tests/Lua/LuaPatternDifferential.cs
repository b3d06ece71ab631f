/*
 * Produces random pattern-matching calls and runs them in a LuaEnv and in a plain KeraLua state,
 * returning the cases where the two disagree. Gen writes each call as Lua source text; Run joins a
 * batch of them with the Harness script into one chunk and gives it to both states. The harness
 * turns each outcome into one line of text, so line i of either output belongs to case i of the
 * batch. Both states live through all batches of a run.
 */
using System.Text;
using Moonshell.Lua.Binding;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// Compares string.find, match, gmatch and gsub of an environment with the Lua library's own, on
/// generated calls: patterns built from every piece of the pattern grammar (and broken ones),
/// subjects with bytes above 0x7f and zeros, every kind of init, plain flag, replacement and count,
/// arguments of wrong types, and three ways of calling (through pcall, by a local name, as a method).
/// Both states run the same chunk; every result and error message is compared byte for byte.
/// </summary>
public static class LuaPatternDifferential
{
    /// <summary>One generated call, as a Lua table constructor: { name, args..., n = count, mode = how }.</summary>
    public static List<string> Generate(int seed, int count)
    {
        // All choices come from this one Random, so a seed reproduces its list of cases. Adding,
        // removing or reordering a draw anywhere in Gen changes the cases that follow.
        var g = new Gen(new Random(seed));
        var cases = new List<string>(count);
        for (int i = 0; i < count; i++) cases.Add(g.Case());
        return cases;
    }

    /// <summary>The cases whose results differ: the case, ours, the library's.</summary>
    public static List<(string Case, string Ours, string Native)> Run(IReadOnlyList<string> cases, int batch = 400) => Run(cases, null, batch);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, int)"/>; <paramref name="results"/> receives the library's result of every case.</summary>
    public static List<(string Case, string Ours, string Native)> Run(IReadOnlyList<string> cases, List<string>? results, int batch = 400)
    {
        var diffs = new List<(string, string, string)>();
        using var env = new LuaEnv { CallBudget = TimeSpan.Zero };
        using var raw = new KeraLua.Lua(openLibs: true);
        for (int at = 0; at < cases.Count; at += batch)
        {
            var part = cases.Skip(at).Take(batch).ToList();
            var chunk = Harness + "return run({\n" + string.Join(",\n", part) + "\n})\n";
            // The chunk name must be the same on both sides, because Lua puts it into the position
            // prefix of error messages, as in the one raised by error('boom').
            var ours = ((string)env.DoString(chunk, "diff")[0]!).Split('\n');
            // Loading or calling leaves its error message on top of the stack, where ToString(-1)
            // reads it. A failure here means the chunk itself is broken, since errors of single
            // cases are caught by pcall in the harness.
            if (raw.LoadString(chunk, "diff") != KeraLua.LuaStatus.OK || raw.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException("the library's side failed: " + raw.ToString(-1));
            var native = raw.ToString(-1)!.Split('\n');
            // Keeps the stack level from growing by one string per batch.
            raw.Pop(1);
            // These lines keep their hex form; only the reported differences are decoded.
            results?.AddRange(native.Take(part.Count));
            for (int i = 0; i < part.Count; i++)
                if (ours[i] != native[i]) diffs.Add((part[i], Decode(ours[i]), Decode(native[i])));
        }
        return diffs;
    }

    /// <summary>Results shown readably (strings are hex in the comparison).</summary>
    private static string Decode(string line) => System.Text.RegularExpressions.Regex.Replace(line, "s:([0-9a-f]*)", m =>
    {
        // For example, s:6100 gives the bytes 61 and 00, shown as "a\0". The harness writes two
        // digits per byte, so the length is even, and Latin1 maps each byte to the character with
        // the same number.
        var hex = m.Groups[1].Value;
        var bytes = Convert.FromHexString(hex);
        return "\"" + Encoding.Latin1.GetString(bytes).Replace("\0", "\\0") + "\"";
    });

    /// <summary>
    /// A line holds ok or err, the number of values, then the values: find("abc", "b") gives "ok 2
    /// i:2 i:2". Strings become hex so that a newline or zero in them cannot split a line, and
    /// math.type keeps 1 apart from 1.0. Functions are written without their address, which would
    /// differ between states. An iterator cannot be compared, so gmatch is drained for at most 100
    /// steps and its items are joined into one string. Pack and unpack carry n so that trailing
    /// nils survive.
    /// </summary>
    private const string Harness = """
local hex = {}
for i = 0, 255 do hex[i] = string.format("%02x", i) end
local byte, concat, pack, unpack, select, type, tostring, mtype = string.byte, table.concat, table.pack, table.unpack, select, type, tostring, math.type
local function enc(v)
  local t = type(v)
  if t == "string" then
    local o = { "s:" }
    for i = 1, #v do o[i + 1] = hex[byte(v, i)] end
    return concat(o)
  elseif t == "number" then return (mtype(v) == "integer" and "i:" or "f:") .. tostring(v)
  elseif t == "function" then return "function"
  else return t .. ":" .. tostring(v) end
end
local function ser(ok, ...)
  local o = { ok and "ok" or "err", tostring(select("#", ...)) }
  for i = 1, select("#", ...) do o[#o + 1] = enc((select(i, ...))) end
  return concat(o, " ")
end
local function drain(it, limit)
  local o = {}
  for _ = 1, limit do
    local r = pack(it())
    if r.n == 0 then break end
    o[#o + 1] = ser(true, unpack(r, 1, r.n))
  end
  return concat(o, ";")
end
local string = string
local direct = {
  find = function(...) local f = string.find local r = pack(f(...)) return unpack(r, 1, r.n) end,
  match = function(...) local f = string.match local r = pack(f(...)) return unpack(r, 1, r.n) end,
  gsub = function(...) local f = string.gsub local r = pack(f(...)) return unpack(r, 1, r.n) end,
  gmatch = function(...) local f = string.gmatch return drain(f(...), 100) end,
}
local method = {
  find = function(s, ...) local r = pack(s:find(...)) return unpack(r, 1, r.n) end,
  match = function(s, ...) local r = pack(s:match(...)) return unpack(r, 1, r.n) end,
  gsub = function(s, ...) local r = pack(s:gsub(...)) return unpack(r, 1, r.n) end,
  gmatch = function(s, ...) return drain(s:gmatch(...), 100) end,
}
local byname = {
  find = string.find, match = string.match, gsub = string.gsub,
  gmatch = function(...) return drain(string.gmatch(...), 100) end,
}
function run(cases)
  local out = {}
  for i, c in ipairs(cases) do
    local set = c.mode == 1 and direct or c.mode == 2 and method or byname
    out[i] = ser(pcall(set[c[1]], unpack(c, 2, c.n)))
  end
  return concat(out, "\n")
end

""";

    /// <summary>
    /// Each char in the strings below stands for one byte and must stay at or below 0xff. Repeated
    /// entries in a table raise the chance of being picked.
    /// </summary>
    private sealed class Gen(Random r)
    {
        private static readonly string[] SubjectBytes =
        {
            "a", "a", "a", "b", "b", "c", " ", " ", "(", ")", "[", "]", "%", ".", "1", "2", "A", "Z", "_", "-", "^", "$", "\n", "\t",
            "\0", "\x80", "\xff", "\xe4", "\xc3", "x", "=", ",",
        };

        /// <summary>
        /// Some of these change meaning with their place: "*" after an item is a quantifier, but at
        /// the start of a pattern it is an ordinary character.
        /// </summary>
        private static readonly string[] Literals = { "a", "a", "b", "c", " ", "1", "A", "_", "=", ",", "\0", "\xff", "\x80", "]", "^", "-", "*", "+", "?" };

        private static readonly string[] Classes =
        {
            ".", "%a", "%A", "%c", "%C", "%d", "%D", "%g", "%G", "%l", "%L", "%p", "%P", "%s", "%S", "%u", "%U", "%w", "%W", "%x", "%X",
            "%z", "%Z", "%.", "%%", "%(", "%)", "%[", "%]", "%-", "%^", "%$", "%\xff", "%q", "%_",
        };

        /// <summary>
        /// Includes the odd corners of set syntax: "]" in first place is a member, a hyphen at
        /// either end is literal, and [c-a] is an empty range. C# reads up to four hex digits after
        /// \x, so an escape here must not be followed by a character that is also a hex digit.
        /// </summary>
        private static readonly string[] Sets =
        {
            "[abc]", "[^abc]", "[a-c]", "[^a-c]", "[%a_]", "[%d%s]", "[]]", "[^]]", "[a-]", "[-a]", "[%]]", "[%%]", "[\x80-\xff]", "[^%z]",
            "[%w_%-]", "[ab%]]", "[c-a]", "[^%s%p]", "[%A]", "[a%-z]", "[\0-\x1f]", "[()]", "[^%(%)]",
        };

        /// <summary>
        /// Not each of these breaks every pattern: "%" inserted before an "a" forms a valid class,
        /// and ")" may close an open capture.
        /// </summary>
        private static readonly string[] Broken = { "%", "[", "[^", "[a", "[%", "(", ")", "%b", "%ba", "%f", "%fa", "%f[a", "%9", "%0", "[]", "[^]" };

        private static readonly string[] Quantifiers = { "", "", "", "*", "+", "-", "?" };

        /// <summary>
        /// The list must not be empty, or the index is out of range.
        /// </summary>
        private T Pick<T>(IReadOnlyList<T> xs) => xs[r.Next(xs.Count)];

        private string Single()
        {
            // Four in ten are literals, four in ten classes, two in ten sets.
            int k = r.Next(10);
            return k < 4 ? Pick(Literals) : k < 8 ? Pick(Classes) : Pick(Sets);
        }

        private string Sequence(int depth)
        {
            var sb = new StringBuilder();
            // Zero pieces are possible, so empty patterns and empty captures occur.
            int n = r.Next(5);
            for (int i = 0; i < n; i++) sb.Append(Piece(depth));
            return sb.ToString();
        }

        private string Piece(int depth)
        {
            int k = r.Next(24);
            if (k < 12) return Single() + Pick(Quantifiers);
            // Stops at three nested captures, which also ends the recursion with Sequence. At
            // depth 3 the values 12 to 14 match none of the later tests and fall through to the
            // final literal.
            if (k < 15 && depth < 3) return "(" + Sequence(depth + 1) + ")";
            if (k == 15) return "()";
            if (k == 16) return Pick(new[] { "%b()", "%bab", "%b[]", "%b((", "%b\0\xff" });
            if (k == 17) return "%f" + Pick(Sets.Concat(new[] { "[%w]", "[%W]", "[%z]", "[^%z]", "[%s]" }).ToArray());
            // Gives %1 to %3 without looking at the captures, so the reference may name one that
            // is missing or still open, which tests the error path.
            if (k == 18) return "%" + r.Next(1, 4);
            // Inside a pattern "$" and "^" are ordinary characters; they anchor only at its end
            // and start.
            if (k == 19) return "$";
            if (k == 20) return "^";
            return Pick(Literals);
        }

        private string Pattern()
        {
            int k = r.Next(40);
            if (k == 0)
            {
                // Deep nesting: the matcher's depth limit.
                var item = Pick(new[] { "a?", "(a", "a*", "a-", "()", "(a)" });
                // The leading "@" marks a Lua expression as opposed to a quoted literal; Subject
                // tests for it and Case strips it. The 150 to 259 repeats fall on both sides of
                // 200, the depth limit in the standard library, and "(a" also exceeds its limit on
                // captures.
                return $"@string.rep({Lua(item)}, {r.Next(150, 260)})";
            }
            var sb = new StringBuilder();
            if (r.Next(5) == 0) sb.Append('^');
            sb.Append(Sequence(0));
            if (r.Next(2) == 0) sb.Append(Sequence(0));
            if (r.Next(6) == 0) sb.Append('$');
            var p = sb.ToString();
            if (r.Next(8) == 0)
            {
                // Broken somewhere: inserted, cut short, or a stray special.
                int at = r.Next(p.Length + 1);
                p = r.Next(3) switch
                {
                    0 => p[..at] + Pick(Broken) + p[at..],
                    1 => p[..at],
                    _ => p + Pick(Broken),
                };
            }
            return Lua(p);
        }

        private string Subject(string pattern)
        {
            // A repeated pattern needs a long subject, or the match would fail before it gets
            // deep.
            if (pattern.StartsWith("@", StringComparison.Ordinal)) return $"string.rep({Lua(Pick(new[] { "a", "aab", "(" }))}, {r.Next(100, 300)})";
            int n = r.Next(4) == 0 ? r.Next(30, 60) : r.Next(0, 16);
            var sb = new StringBuilder();
            for (int i = 0; i < n; i++) sb.Append(Pick(SubjectBytes));
            return Lua(sb.ToString());
        }

        /// <summary>
        /// Covers the conversions of a numeric argument: 2.0 and '3' count as integers, while 1.5,
        /// 'x' and {} raise errors. The two extreme integers test the index arithmetic for
        /// overflow.
        /// </summary>
        private string Init() => r.Next(12) switch
        {
            0 => "0",
            1 => "-" + r.Next(1, 40),
            2 => r.Next(1, 70).ToString(),
            3 => "2.0",
            4 => "1.5",
            5 => "'3'",
            6 => "'x'",
            7 => "math.mininteger",
            8 => "math.maxinteger",
            9 => "{}",
            _ => r.Next(-5, 8).ToString(),
        };

        /// <summary>
        /// A nil or false result keeps the matched text, whereas true or a table is an error, as
        /// are '%x' and 'x%'. In the table, [1] and ['1'] differ on purpose: a position capture
        /// looks up the integer and finds 'one', while the matched text "1" looks up the string and
        /// finds an invalid value.
        /// </summary>
        private string Replacement() => r.Next(22) switch
        {
            0 => "'%0'", 1 => "'<%1>'", 2 => "'%2%1'", 3 => "'%%'", 4 => "'%x'", 5 => "'x%'", 6 => "'[%0|%1|%3]'", 7 => "'-'", 8 => "''",
            9 => "5", 10 => "1.5",
            11 => "function(...) return ... end",
            12 => "function() return nil end",
            13 => "function() return false end",
            14 => "function(a) return a .. '!' end",
            15 => "function() return {} end",
            16 => "function() error('boom') end",
            17 => "function(...) return select('#', ...) end",
            18 => "{ a = 'A', b = false, c = 1, [' '] = '_', [1] = 'one', ['1'] = {} }",
            19 => "setmetatable({}, { __index = function(_, k) return '<' .. tostring(k) .. '>' end })",
            20 => "setmetatable({}, { __index = function() error('idx', 0) end })",
            _ => "function() return true end",
        };

        private string Max() => r.Next(8) switch
        {
            0 => "0", 1 => "1", 2 => "2", 3 => "-1", 4 => "2.5", 5 => "'1'", _ => r.Next(0, 5).ToString(),
        };

        /// <summary>
        /// Not all of these fail: string functions accept a number such as 123 as text. The __name
        /// field matters because Lua uses it as the type name in argument errors.
        /// </summary>
        private static readonly string[] Wrong = { "nil", "{}", "true", "123", "-1.5", "type", "setmetatable({}, { __name = 'My.Type' })" };

        public string Case()
        {
            string name = Pick(new[] { "find", "find", "match", "match", "gmatch", "gsub", "gsub" });
            string p = Pattern();
            // The pattern is drawn first because the subject depends on its kind.
            var args = new List<string> { Subject(p), p.StartsWith("@", StringComparison.Ordinal) ? p[1..] : p };
            switch (name)
            {
                case "find":
                    if (r.Next(2) == 0) args.Add(Init());
                    // The plain flag comes after init, so it can be added only when init is there
                    // to fill the third place.
                    if (args.Count == 3 && r.Next(3) == 0) args.Add(Pick(new[] { "true", "false", "nil", "1" }));
                    break;
                case "match":
                case "gmatch":
                    if (r.Next(3) == 0) args.Add(Init());
                    break;
                case "gsub":
                    args.Add(Replacement());
                    if (r.Next(3) == 0) args.Add(Max());
                    break;
            }
            // Now and then an argument of the wrong kind, or one missing.
            int k = r.Next(30);
            // One case in 30 gets a wrong argument and another one in 30 loses its last. At least
            // one argument remains, since every call starts with two.
            if (k == 0) args[r.Next(args.Count)] = Pick(Wrong);
            else if (k == 1) args.RemoveAt(args.Count - 1);
            // The harness reads 1 as a call through a local, 2 as a method call and 0 as the
            // function handed to pcall directly. The way of calling matters because Lua's argument
            // errors name the function, and number its arguments, accordingly.
            int mode = r.Next(3);
            // A method call needs a string subject.
            if (mode == 2 && !(args.Count > 0 && (args[0].StartsWith('"') || args[0].StartsWith("string.rep", StringComparison.Ordinal)))) mode = 1;
            // The name takes index 1, so two arguments give n = 3 and the harness unpacks 2 to 3.
            // The explicit n is needed because a nil argument makes the table's length unreliable.
            return $"{{ {Lua(name)}, {string.Join(", ", args)}, n = {args.Count + 1}, mode = {mode} }}";
        }

        /// <summary>A Lua string literal of the bytes of <paramref name="s"/> (its chars are bytes).</summary>
        public static string Lua(string s)
        {
            var sb = new StringBuilder("\"");
            foreach (char c in s)
            {
                // Everything else, including the quote and backslash, becomes a decimal escape,
                // which keeps the chunk pure ASCII. The three digits are required: a zero byte
                // followed by "1" is written \0001 and read back as two characters, while \01
                // would be read as the single byte 1.
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ' or '%' or '(' or ')' or '[' or ']' or '.' or '^' or '$' or '*' or '+' or '-' or '?' or '_' or '=' or ',' or '|' or '<' or '>')
                    sb.Append(c);
                else sb.Append('\\').Append(((int)c).ToString("D3"));
            }
            return sb.Append('"').ToString();
        }
    }
}
