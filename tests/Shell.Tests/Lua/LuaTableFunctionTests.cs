using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>
/// table.move, insert and remove of an environment (large moves in slices, insert and remove under a
/// __len shifted in Lua, so that the call budget can stop them) against the library's own: the same
/// chunk runs in both, and its results, the order in which metamethods saw the reads and writes, and
/// every error message must be the same.
/// </summary>
public sealed class LuaTableFunctionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so both states start fresh and a table changed by
    /// one body can't reach the next.
    /// </summary>
    private readonly LuaEnv _env = new();
    private readonly KeraLua.Lua _native = new(openLibs: true);

    public void Dispose()
    {
        _env.Dispose();
        _native.Dispose();
    }

    private const string Helpers = """
        local log = {}
        -- A table whose reads and writes go through metamethods that note them, over a plain store.
        local function proxy(n, len)
          local store = {}
          for i = 1, n do store[i] = i * 10 end
          return setmetatable({}, {
            __index = function(_, k) log[#log + 1] = "r" .. tostring(k) return store[k] end,
            __newindex = function(_, k, v) log[#log + 1] = "w" .. tostring(k) .. "=" .. tostring(v) store[k] = v end,
            __len = len and function() return len end or function() return n end,
          }), store
        end
        local function lenonly(n)
          local t = {}
          for i = 1, n do t[i] = i end
          return setmetatable(t, { __len = function() return n end })
        end
        -- A digest of a table's integer keys 1..n: the values' sum and the keys holding nil.
        local function digest(t, n)
          local s, holes = 0, 0
          for i = 1, n do local v = rawget(t, i) if v == nil then holes = holes + 1 else s = s + v * (i % 7 + 1) end end
          return s .. "/" .. holes
        end
        local maxI, minI = math.maxinteger, math.mininteger
        local function eqT(a, b)
          for k, v in pairs(a) do assert(b[k] == v) end
          for k, v in pairs(b) do assert(a[k] == v) end
          return true
        end
        -- Moves over a table whose every access is counted: the first accesses, those around each
        -- slice boundary from either end, and the last ones are noted; the move is stopped after
        -- `stop` writes, so a huge range is checked where its order could differ.
        local function traced(f, e, t, stop, n)
          local count, writes, notes = 0, 0, {}
          local function note(s)
            count = count + 1
            local m = count % 65536
            if count <= 6 or m <= 3 or m >= 65533 then notes[#notes + 1] = count .. s end
          end
          local a = setmetatable({}, {
            __index = function(_, k) note("r" .. k) return n and k or nil end,
            __newindex = function(_, k, v)
              note("w" .. k .. "=" .. tostring(v))
              writes = writes + 1
              if writes >= stop then error("stopped", 0) end
            end })
          local ok, msg = pcall(table.move, a, f, e, t)
          return tostring(ok) .. " " .. (ok and "moved" or tostring(msg)) .. " " .. count .. " " .. table.concat(notes, ",")
        end
        local function show(ok, ...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          return tostring(ok) .. " " .. table.concat(t, " ", 1, t.n) .. " | " .. table.concat(log, ",")
        end

        """;

    [Theory]
    // Moves: small and in slices, forwards, overlapping upwards and downwards, into another table.
    [InlineData("local t = {1, 2, 3, 4, 5} table.move(t, 2, 4, 1) return digest(t, 6)")]
    [InlineData("local t = {1, 2, 3, 4, 5} table.move(t, 1, 4, 2) return digest(t, 6)")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 1, 200000, 3) return digest(t, 200002)")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 5, 200000, 1) return digest(t, 200000)")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 1, 200000, 70000) return digest(t, 270000)")]
    [InlineData("local a, b = {}, {} for i = 1, 150000 do a[i] = i end local r = table.move(a, 1, 150000, 2, b) return r == b, digest(b, 150001)")]
    [InlineData("local t = {} for i = 1, 150000 do t[i] = i end return digest(table.move(t, 1, 150000, -10), 150000)")]
    [InlineData("local t = {} for i = 1, 140000 do t[i] = i end return digest(table.move(t, '1', 140000.0, 2), 140001)")]
    [InlineData("local p = proxy(6) table.move(p, 2, 5, 3) return 'ok'")]
    [InlineData("local p = proxy(6) table.move(p, 2, 5, 1) return 'ok'")]
    [InlineData("local p, q = proxy(4), proxy(0) table.move(p, 1, 4, 2, q) return 'ok'")]
    // The move rows of the reference suite's sort.lua, as the library's semantics give them.
    [InlineData("return eqT(table.move({10,20,30}, 1, 3, 2), {10,10,20,30})")]
    [InlineData("return eqT(table.move({10, 20, 30}, 1, 3, 3), {10, 20, 10, 20, 30})")]
    [InlineData("local a = {10, 20, 30, 40} table.move(a, 1, 4, 2, a) return eqT(a, {10, 10, 20, 30, 40})")]
    [InlineData("return eqT(table.move({10,20,30}, 2, 3, 1), {20,30,30})")]
    [InlineData("local a = {} return table.move({10,20,30}, 1, 3, 1, a) == a and eqT(a, {10,20,30})")]
    [InlineData("local a = {} return table.move({10,20,30}, 1, 0, 3, a) == a and eqT(a, {})")]
    [InlineData("return eqT(table.move({10,20,30}, 1, 10, 1), {10,20,30})")]
    [InlineData("return eqT(table.move({[maxI - 2] = 1, [maxI - 1] = 2, [maxI] = 3}, maxI - 2, maxI, -10, {}), {[-10] = 1, [-9] = 2, [-8] = 3})")]
    [InlineData("return eqT(table.move({[minI] = 1, [minI + 1] = 2, [minI + 2] = 3}, minI, minI + 2, -10, {}), {[-10] = 1, [-9] = 2, [-8] = 3})")]
    [InlineData("return eqT(table.move({45}, 1, 1, maxI), {45, [maxI] = 45})")]
    [InlineData("return eqT(table.move({[maxI] = 100}, maxI, maxI, minI), {[minI] = 100, [maxI] = 100})")]
    [InlineData("return eqT(table.move({[minI] = 100}, minI, minI, maxI), {[minI] = 100, [maxI] = 100})")]
    [InlineData("""
        local a = setmetatable({}, { __index = function (_,k) return k * 10 end, __newindex = error })
        local b = table.move(a, 1, 10, 3, {})
        assert(eqT(a, {}) and eqT(b, {nil,nil,10,20,30,40,50,60,70,80,90,100}))
        b = setmetatable({""}, { __index = error, __newindex = function (t,k,v) t[1] = string.format("%s(%d,%d)", t[1], k, v) end })
        table.move(a, 10, 13, 3, b)
        local stat, msg = pcall(table.move, b, 10, 13, 3, b)
        return b[1], stat, msg == b
        """)]
    // sort.lua's very long moves: the first read and the first write, stopped by an error.
    [InlineData("return traced(1, maxI, 0, 1)")]
    [InlineData("return traced(0, maxI - 1, 1, 1)")]
    [InlineData("return traced(minI, -2, -5, 1)")]
    [InlineData("return traced(minI + 1, -1, -2, 1)")]
    [InlineData("return traced(minI, -2, 0, 1)")]
    [InlineData("return traced(minI + 1, -1, 1, 1)")]
    [InlineData("table.move({}, 0, maxI, 1)")]
    [InlineData("table.move({}, -1, maxI - 1, 1)")]
    [InlineData("table.move({}, minI, -1, 1)")]
    [InlineData("table.move({}, minI, maxI, 1)")]
    [InlineData("table.move({}, 1, maxI, 2)")]
    [InlineData("table.move({}, 1, 2, maxI)")]
    [InlineData("table.move({}, minI, -2, 2)")]
    // Large overlapping moves through metamethods, across slice boundaries, at every distance kind.
    [InlineData("return traced(1, 200000, 2, 200000, true)")]
    [InlineData("return traced(1, 200000, 65536, 200000, true)")]
    [InlineData("return traced(1, 200000, 65537, 200000, true)")]
    [InlineData("return traced(1, 200000, 65538, 200000, true)")]
    [InlineData("return traced(1, 196608, 65536, 200000, true)")]
    [InlineData("return traced(1, 131073, 131072, 200000, true)")]
    [InlineData("return traced(1, 140000, 70000, 200000, true)")]
    [InlineData("return traced(10, 150000, 9, 200000, true)")]
    [InlineData("return traced(1, 1 << 40, 1 << 20, 140000, true)")]
    [InlineData("return traced(1, 1 << 40, 30, 140000, true)")]
    // The library's errors, at the script's position.
    [InlineData("table.move({}, 'x', 1, 1)")]
    [InlineData("table.move({}, 1.5, 100000, 1)")]
    [InlineData("table.move({}, 1, 1, 1, 5)")]
    [InlineData("table.move(5, 1, 100000, 1)")]
    [InlineData("table.move({}, 1, 100000, 1, 'x')")]
    [InlineData("table.move({}, -5, math.maxinteger, 1)")]
    [InlineData("table.move({}, 1, 100000, math.maxinteger)")]
    [InlineData("table.move({}, 1, 10, math.maxinteger)")]
    [InlineData("table.move({})")]
    // Insert and remove: plain, under a __len, through metamethods, and their errors.
    [InlineData("local t = {1, 2, 3} table.insert(t, 2, 'x') table.insert(t, 'y') return table.concat(t, ',')")]
    [InlineData("local t = lenonly(5) table.insert(t, 2, 99) return digest(t, 7)")]
    [InlineData("local t = lenonly(5) table.insert(t, 6, 99) return digest(t, 7)")]
    [InlineData("local t = lenonly(5) table.insert(t, 7, 99)")]
    [InlineData("local t = lenonly(5) table.insert(t, 0, 99)")]
    [InlineData("local t = lenonly(5) table.insert(t, 'x', 99)")]
    [InlineData("local t = lenonly(5) table.insert(t, 2.5, 99)")]
    [InlineData("local t = lenonly(5) table.insert(t, 1, 2, 3)")]
    [InlineData("table.insert({}, 1, 2, 3)")]
    [InlineData("table.insert(nil, 1)")]
    [InlineData("local p = proxy(4) table.insert(p, 2, 'x') return 'ok'")]
    [InlineData("local p = proxy(4, 2.5) table.insert(p, 1, 'x')")]
    [InlineData("local p = proxy(4, 'x') table.insert(p, 1, 'x')")]
    [InlineData("local t = lenonly(5) return table.remove(t, 2), digest(t, 6)")]
    [InlineData("local t = lenonly(5) return table.remove(t, 5), table.remove(t, 6), digest(t, 6)")]
    [InlineData("local t = lenonly(5) return (table.remove(t, 7))")]
    [InlineData("local t = lenonly(0) return table.remove(t, 0), table.remove(t, 1)")]
    [InlineData("local t = lenonly(5) return table.remove(t, '2'), digest(t, 6)")]
    [InlineData("local t = lenonly(5) return table.remove(t), digest(t, 6)")]
    [InlineData("local t = lenonly(5) return (table.remove(t, {}))")]
    [InlineData("local p = proxy(4) return table.remove(p, 2)")]
    [InlineData("local p = proxy(4) return table.remove(p)")]
    [InlineData("return (table.remove({}, 5))")]
    [InlineData("local ins = table.insert ins({}, 9, 1)")]
    [InlineData("local m = table.move m({}, 1, 100000, 1, 'x')")]
    [InlineData("local t = { move = table.move } t:move(1, 100000, 1, 'x')")]
    [InlineData("local t = { move = table.move } t.move(5, 1, 1, 1)")]
    [InlineData("local s = setmetatable({}, { __index = { remove = table.remove } }) s:remove('x')")]
    [InlineData("return select('#', table.insert({}, 1)), select('#', table.remove({})), select('#', table.move({}, 1, 0, 1))")]
    [InlineData("local ok, e = pcall(table.insert, {}, 1, 2, 3) return e")]
    [InlineData("local ok, e = pcall(table.remove, {}, 'x') return e")]
    // Appends and removals of the last element: lengths that are floats, numeric strings or not
    // integers, metamethods' order, no arguments at all.
    [InlineData("local t = setmetatable({}, { __len = function() return 2.0 end }) table.insert(t, 'x') return rawget(t, 3), (table.remove(t)), rawget(t, 2)")]
    [InlineData("local t = setmetatable({}, { __len = function() return '4' end }) table.insert(t, 'x') return rawget(t, 5), (table.remove(t))")]
    [InlineData("table.insert(setmetatable({}, { __len = function() return 2.5 end }), 'x')")]
    [InlineData("table.remove(setmetatable({}, { __len = function() return {} end }))")]
    [InlineData("local ok, e = pcall(table.insert, setmetatable({}, { __len = function() return 'a' end }), 'x') return e")]
    [InlineData("local p = proxy(4) table.insert(p, 'x') return table.remove(p), table.remove(p)")]
    [InlineData("local t = setmetatable({}, { __len = function() return math.maxinteger end, __newindex = function(_, k, v) rawset(_, 'at', k) end }) table.insert(t, 1) return rawget(t, 'at')")]
    [InlineData("table.remove()")]
    [InlineData("table.remove(nil)")]
    [InlineData("table.insert({})")]
    [InlineData("table.insert('abc', 'x')")]
    [InlineData("table.remove('abc')")]
    [InlineData("local t = {} return table.remove(t), table.remove(t, #t), #t")]
    public void TheTableFunctionsGiveTheLibrarysResultsAndErrors(string body)
    {
        // Not a tail call (see the pattern tests): the call sits inside a function that returns its results.
        var chunk = Helpers + "return show(pcall(function() " + body + " end))";
        // PCall asks for one result, so the top of the stack is show's string, or the error
        // message when loading or running failed. Arguments are evaluated left to right, so
        // ToString(-1) reads the stack after both calls.
        Assert.True(_native.LoadString(chunk, "t") == KeraLua.LuaStatus.OK && _native.PCall(0, 1, 0) == KeraLua.LuaStatus.OK, _native.ToString(-1));
        // show returns a single string, so the first result covers the status, the values or error
        // text, and the log at once.
        Assert.Equal(_native.ToString(-1), _env.DoString(chunk, "t")[0]);
    }
}
