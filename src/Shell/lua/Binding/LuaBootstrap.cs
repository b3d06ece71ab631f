/*
 * Holds the Lua chunk that prepares a state for scripts. The chunk takes host functions as
 * positional arguments, saves the library functions it needs in locals, and then replaces or
 * removes the globals scripts see. It installs the CS namespace tree, a module searcher, table
 * functions that work in slices, and a count hook that enforces a call budget, also across
 * coroutines, error handlers and finalizers. It ends by returning a table of functions and tables
 * for the C# side. Locals must be captured before the globals they come from are replaced.
 */
namespace Moonshell.Lua.Binding;

/// <summary>The Lua half of the binding, run once in every new state.</summary>
internal static class LuaBootstrap
{
    /// <summary>
    /// The arguments on the chunk's first line are matched by position and the returned table by
    /// key, so a change to either has to be made together with the C# that runs it. ERR is a marker
    /// compared by equality: resolve and loadmodule return it to signal failure, which keeps it
    /// distinct from nil. The raw string literal leaves backslashes alone, so escapes such as \n
    /// are interpreted by Lua, not C#.
    /// </summary>
    public const string Source = """
local ERR, resolve, loadmodule, print_cs, overrun, track, untrack, linehook, errhook, rebase, raised = ...
local error, setmetatable, rawset, type, rawload, format, select, tonumber, smatch = error, setmetatable, rawset, type, load, string.format, select, tonumber, string.match

-- The C# functions are called directly: one that fails raises its error once it has returned,
-- from the hook below (the return event), at its caller's position.
local function make_type(name, sget, sset, ctor)
  local mt = { __index = sget, __newindex = sset, __tostring = function() return name end }
  if ctor then mt.__call = ctor end
  return setmetatable({}, mt)
end

local function make_meta(name, getter, setter, gc, tostr, eq)
  local methods = {}
  return {
    __name = name,
    __index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local v, cache = getter(self, k)
      if cache == true then methods[k] = v end
      return v
    end,
    __newindex = setter,
    __gc = gc, __tostring = tostr, __eq = eq,
  }
end

local function make_ns(prefix)
  return setmetatable({}, {
    __index = function(t, k)
      if type(k) ~= "string" then return nil end
      local full = prefix == "" and k or (prefix .. "." .. k)
      local v = resolve(full)
      if v == ERR then return nil end
      if v == true then v = make_ns(full) end
      if v ~= nil then rawset(t, k, v) end
      return v
    end,
    __newindex = function() error("CS is read-only", 2) end,
  })
end

local function searcher(name)
  local chunk, path = loadmodule(name)
  if chunk == ERR then error(path, 2) end
  if chunk == nil then return path end
  local f, err = rawload(chunk, "@" .. path, "t")
  if not f then error(format("error loading module '%s' from file '%s':\n\t%s", name, path, err), 0) end
  return f, path
end

-- What downloaded scripts may use: no files, processes, native libraries or binary chunks.
local G = _G
-- Chunks load as text only. A mode that allows text loads text; a mode that does not ("b") refuses
-- text with the library's own message and binary chunks as always, so it loads nothing.
local sbyte = string.byte
G.load = function(chunk, chunkname, mode, ...)
  local tm = type(mode)
  if (tm == "string" or tm == "number") and not smatch(mode, "t") then
    local first = chunk
    if type(chunk) == "function" then
      first = chunk()
      if first ~= nil and type(first) ~= "string" then return nil, "reader function must return a string" end
    end
    if type(first) == "string" and sbyte(first, 1) == 27 then
      return nil, "attempt to load a binary chunk (binary chunks are not loaded here)"
    end
    if type(first) == "string" or first == nil then return rawload("", chunkname, mode) end
  end
  if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", ...) end
  return rawload(chunk, chunkname, "t")
end
G.dofile, G.loadfile, G.io = nil, nil, nil
G.print = print_cs
local loaded = package.loaded
local os_lib = os
G.os = { time = os_lib.time, clock = os_lib.clock, date = os_lib.date, difftime = os_lib.difftime }
local traceback = debug.traceback
local sethook, getinfo = debug.sethook, debug.getinfo
local rawmetatable = debug.getmetatable
G.debug = { traceback = traceback }

-- table.move, insert and remove loop in native code over the range they are given, where the
-- call budget's hook never runs: a move over a range far beyond any table's contents, or an insert
-- into or removal from a table whose __len claims a huge length, would hold the host for good.
-- Here a large move goes through the library's move a slice at a time, and insert and remove on a
-- table with a __len shift in Lua, so the hook runs between the steps. The scripts' table.insert,
-- remove and move are C functions of the binding (LuaTables) that do the common calls on tables
-- without a metatable themselves and hand the rest to the functions below (the script's call is
-- the C function's, one level up). Calls whose arguments are known good go straight to the
-- library's functions; the rest go to them protected, and an error they raise about their
-- arguments is raised at the script's position under the name the script used (called from
-- pcall, a library function knows neither).
local tbl, pcall, rawget = table, pcall, rawget
local nmove, ninsert, nremove = tbl.move, tbl.insert, tbl.remove
local mtype, mtointeger, ult, maxint = math.type, math.tointeger, math.ult, math.maxinteger
local SLICE = 1 << 16

-- An integer as the library reads one (numbers with an exact integer value, numeric strings), or nil.
local function toint(x)
  if type(x) == "string" then x = tonumber(x) end
  if type(x) ~= "number" then return nil end
  return mtointeger(x)
end

-- The results of a library function called protected, or its error. Level 2 from here is the
-- function below, 3 the binding's C function the script called, 4 the script.
local function relay(name, ok, ...)
  if ok then return ... end
  local e = ...
  if type(e) == "string" then
    local n, rest = smatch(e, "^bad argument #(%d+) to '%?' %((.*)%)$")
    if n or e == "wrong number of arguments to 'insert'" or e == "object length is not an integer" then
      local called = getinfo(3, "n")
      local as = called and called.name or ("table." .. name)
      if n then
        n = tonumber(n)
        if called and called.namewhat == "method" then n = n - 1 end
        e = n == 0 and ("calling '" .. as .. "' on bad self (" .. rest .. ")") or ("bad argument #" .. n .. " to '" .. as .. "' (" .. rest .. ")")
      end
      local at = getinfo(4, "Sl")
      if at and at.currentline > 0 then e = at.short_src .. ":" .. at.currentline .. ": " .. e end
    end
  end
  error(e, 0)
end

-- A move of more than a slice with checked arguments: slice by slice, in the library's order.
local function sliced(a1, fi, ei, ti, a2)
  local dst = a2
  if dst == nil then dst = a1 end
  local n = ei - fi
  if ti > ei or ti <= fi or (a2 ~= nil and not (a1 == a2)) then
    for k = 0, n, SLICE do nmove(a1, fi + k, n - k < SLICE and ei or fi + k + SLICE - 1, ti + k, dst) end
  else
    -- Overlapping upwards in one table: the library goes from the top element down. A slice keeps
    -- that order inside itself only while its source and destination overlap (it holds more than
    -- the distance d of the move), so the slices go from the top, each more than d long (a short
    -- bottom rest joins the slice above it); a move further than a slice goes element by element.
    local d = ti - fi
    if d >= SLICE then
      for i = ei, fi, -1 do dst[i + d] = a1[i] end
      return dst
    end
    local hi = ei
    while hi >= fi do
      local lo = fi
      if hi - fi >= SLICE then
        lo = hi - SLICE + 1
        if lo - fi <= d then lo = fi end
      end
      nmove(a1, lo, hi, lo + d, dst)
      hi = lo - 1
    end
  end
  return dst
end

local function lmove(...)
  local a1, f, e, t, a2 = ...
  local fi = mtype(f) == "integer" and f or toint(f)
  local ei = mtype(e) == "integer" and e or toint(e)
  local ti = mtype(t) == "integer" and t or toint(t)
  if fi and ei and ti and (ei < fi or ((fi > 0 or ei < maxint + fi) and ti <= maxint - (ei - fi))) then
    local large = ei >= fi and ei - fi >= SLICE
    if type(a1) == "table" and (a2 == nil or type(a2) == "table") then
      if not large then return (nmove(a1, fi, ei, ti, a2)) end
      return sliced(a1, fi, ei, ti, a2)
    end
    if large then
      relay("move", pcall(nmove, a1, 1, 0, 1, a2)) -- the library's checks of the other arguments, moving nothing
      return sliced(a1, fi, ei, ti, a2)
    end
  end
  return (relay("move", pcall(nmove, ...)))
end

local function linsert(...)
  local t, pos, v = ...
  local n = select("#", ...)
  if type(t) == "table" then
    if n == 2 then
      -- An append shifts nothing: the library's own steps (the length, then t[length + 1] = value,
      -- metamethods and all) written in Lua, which costs less than calling the library.
      local e = #t
      local ei = mtype(e) == "integer" and e or mtointeger(e)
      if ei == nil then relay("insert", false, "object length is not an integer") end
      t[ei + 1] = pos
      return
    end
    local mt = rawmetatable(t)
    if mt == nil then
      -- A plain table's length is at least 0: the library's check of the position is 1 <= pos <= #t + 1.
      if n == 3 and mtype(pos) == "integer" and pos >= 1 and pos <= #t + 1 then ninsert(t, pos, v) return end
    elseif n == 3 and rawget(mt, "__len") ~= nil then
      local e, p = toint(#t), toint(pos)
      if e and p then
        e = e + 1
        if ult(p - 1, e) then
          for i = e, p + 1, -1 do t[i] = t[i - 1] end
          t[p] = v
          return
        end
      end
    end
  end
  relay("insert", pcall(ninsert, ...))
end

local function lremove(...)
  local t, pos = ...
  if type(t) == "table" then
    if pos == nil then
      -- The last element: the library's own steps (the length, read t[length], set it to nil) in Lua.
      local size = #t
      local s = mtype(size) == "integer" and size or mtointeger(size)
      if s == nil then relay("remove", false, "object length is not an integer") end
      local r = t[s]
      t[s] = nil
      return r
    end
    local mt = rawmetatable(t)
    if mt == nil then
      if mtype(pos) == "integer" then
        local size = #t
        if pos == size or (pos >= 1 and pos <= size + 1) then return (nremove(t, pos)) end
      end
    elseif rawget(mt, "__len") ~= nil then
      local size, p = toint(#t), toint(pos)
      if size and p and (p == size or not ult(size, p - 1)) then
        local r = t[p]
        while p < size do
          t[p] = t[p + 1]
          p = p + 1
        end
        t[p] = nil
        return r
      end
    end
  end
  return (relay("remove", pcall(nremove, ...)))
end

-- table.sort runs in native code: with the library's own comparison a huge array sorts without one
-- Lua instruction, so the budget's hook never runs. Arrays longer than a slice are sorted with a
-- comparison written in Lua instead (the same order and the same errors, without the position).
local nsort = tbl.sort
local function lt(a, b) return a < b end
tbl.sort = function(...)
  local t, comp = ...
  if comp == nil and select("#", ...) <= 2 and type(t) == "table" then
    local n = #t
    if mtype(n) == "integer" and n > SLICE then
      local ok, e = pcall(nsort, t, lt)
      if ok then return end
      if type(e) == "string" then e = e:gsub("^%[binding%]:%d+: ", "") end
      error(e, 0)
    end
  end
  return nsort(...)
end

-- The call budget. Every thread registers the hook function below, switched off, so that running
-- Lua costs nothing extra. When a call from C# into Lua overruns its budget, a watchdog switches the
-- count hook on (every instruction) on the threads of that call; the hook asks C# whether the call
-- is still the one over budget and raises the error from Lua (no C# frame is crossed), again at each
-- instruction, so that a pcall inside the script cannot swallow it. A hook left on from a call that
-- is over switches itself off.
--
-- The developer tools (a debugger, a profiler) have a hook of their own in C#, which never raises;
-- while the budget's hook is on it takes the tools' line events too. Switching this hook off puts
-- the thread back on the tools' hook (rebase), or on none when no tool runs.
local hook
local tools = { false } -- [1]: whether a tool's hook runs (set by C#)
local function off()
  sethook(hook, "", 0)
  if tools[1] then rebase() end
end
hook = function(event, line)
  if event == "line" then
    linehook(line)
    return
  end
  if event == "return" then
    -- A C# function failed and has returned: raised() puts the thread's hook back as it was and
    -- gives its error and the level of its caller (skipping the binding's own Lua functions).
    local e, level = raised()
    if level then error(e, level) end
    return
  end
  -- true: from the hook (a count event the tools may take too).
  local msg = overrun(true)
  if msg then
    -- Raised at the script's position: past the binding's own Lua functions (an object's __index
    -- runs when a C function that stopped for the budget returns through it).
    local level = 2
    while true do
      local info = getinfo(level, "S")
      if not info or info.source ~= "=[binding]" then break end
      level = level + 1
    end
    error(msg, level)
  end
  off()
end
-- On, with a count that never comes, so that C# can read the hook's C side; C# then switches it off.
sethook(hook, "", 1 << 30)
-- The message handler of calls from C# while the debugger stops on errors: tells it first, with the
-- stack still standing, then gives the traceback debug.traceback gives.
local function errhandler(m)
  errhook()
  return traceback(m, 2)
end
-- Finalizers. Lua runs a __gc metamethod with every hook off, out of the budget's reach (a finalizer
-- that loops would hold the host for good). So a table given a metatable with __gc by a script is
-- not finalized by Lua itself: a sentinel of the binding's, kept in an ephemeron table beside it,
-- is. When the table is garbage, the sentinel's finalizer queues it (bounded work with the hooks
-- off), and the next frame runs the __gc its metatable holds then, as a call of its own under the
-- budget (runfinalizers, called by C# from Tick). Errors in finalizers are dropped, as Lua drops them.
local nsetmetatable, rawgetmt = setmetatable, rawmetatable
local sentinels = nsetmetatable({}, { __mode = "k" })
local finq, finhead, fintail = {}, 1, 0
local SENTINEL = { __gc = function(s) fintail = fintail + 1 finq[fintail] = s end }
G.setmetatable = function(t, mt)
  if type(t) ~= "table" or type(mt) ~= "table" or rawget(mt, "__gc") == nil then return nsetmetatable(t, mt) end
  local gc = rawget(mt, "__gc")
  rawset(mt, "__gc", nil)
  local ok, e = pcall(nsetmetatable, t, mt)
  rawset(mt, "__gc", gc)
  if not ok then error(e, 2) end
  if sentinels[t] == nil then sentinels[t] = nsetmetatable({ t }, SENTINEL) end
  return t
end
local function runfinalizers()
  while finhead <= fintail do
    local s = finq[finhead]
    finq[finhead] = nil
    finhead = finhead + 1
    local o = s[1]
    local mt = rawgetmt(o)
    local gc = mt and rawget(mt, "__gc")
    if gc ~= nil then pcall(gc, o) end
  end
  finq, finhead, fintail = {}, 1, 0
end

-- An error handler given to xpcall runs under the budget too. A count hook's error runs the handler
-- with every hook off: the handler would be out of the budget's reach. So a handler called for the
-- budget's error hands the error on at once without running (the hook raises it again past the
-- xpcall); a handler that loops on another error is stopped by the hook like any code, and its
-- nested call for that error hands it on the same way. The error of a C# function is raised from
-- the return hook, with every hook off too: overrun() lets them on for the handler.
local rawxpcall = xpcall
G.xpcall = function(f, msgh, ...)
  return rawxpcall(f, function(m)
    if overrun() then return m end
    return msgh(m)
  end, ...)
end
local cocreate, coresume, cowrap, costatus, coclose = coroutine.create, coroutine.resume, coroutine.wrap, coroutine.status, coroutine.close
-- A hook function belongs to one thread: each new coroutine registers it first thing.
local function guarded(f)
  return function(...)
    off()
    return f(...)
  end
end
coroutine.create = function(f)
  if type(f) ~= "function" then return cocreate(f) end
  return cocreate(guarded(f))
end
-- The watchdog must know which coroutines run: resume tells C#.
local resume = function(co, ...)
  if track(co) then return untrack(coresume(co, ...)) end
  return coresume(co, ...)
end
coroutine.resume = resume
local function wrapped(co, ok, ...)
  if ok then return ... end
  if costatus(co) == "dead" then coclose(co) end
  error((...), 2)
end
coroutine.wrap = function(f)
  if type(f) ~= "function" then return cowrap(f) end
  local co = cocreate(guarded(f))
  return function(...) return wrapped(co, resume(co, ...)) end
end
loaded.os, loaded.debug, loaded.io = G.os, G.debug, nil
package.loadlib, package.searchpath, package.path, package.cpath = nil, nil, "", ""
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = searcher
G.CS = make_ns("")

return {
  traceback = traceback, errhandler = errhandler, tools = tools, hook = hook, guarded = guarded, make_type = make_type, make_meta = make_meta,
  objcache = setmetatable({}, { __mode = "v" }), anchors = {}, globals = G, preload = package.preload,
  runfinalizers = runfinalizers, tinsert = linsert, tremove = lremove, tmove = lmove,
}
""";
}
