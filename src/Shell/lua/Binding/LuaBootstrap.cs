namespace LuaBinding;

/// <summary>The Lua half of the binding, run once in every new state.</summary>
internal static class LuaBootstrap
{
    public const string Source = """
local ERR, resolve, loadmodule, print_cs, overrun, track, untrack = ...
local error, setmetatable, rawset, type, rawload, format, select = error, setmetatable, rawset, type, load, string.format, select

-- Raises the error a C# function reported through the marker, at the caller's position.
local function chk(a, ...)
  if a == ERR then error((...), 2) end
  return a, ...
end

local function wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end

local function wrapN(f)
  return function(...) return chk(f(...)) end
end

local function make_type(name, sget, sset, ctor)
  local mt = {
    __index = function(t, k)
      local v, e = sget(t, k)
      if v == ERR then error(e, 2) end
      return v
    end,
    __newindex = function(t, k, v)
      local r, e = sset(t, k, v)
      if r == ERR then error(e, 2) end
    end,
    __tostring = function() return name end,
  }
  if ctor then mt.__call = function(_, ...) return chk(ctor(...)) end end
  return setmetatable({}, mt)
end

local function make_meta(name, getter, setter, gc, tostr, eq)
  local methods = {}
  return {
    __name = name,
    __index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local v, e = getter(self, k)
      if v == ERR then error(e, 2) end
      if e == true then methods[k] = v end
      return v
    end,
    __newindex = function(self, k, v)
      local r, e = setter(self, k, v)
      if r == ERR then error(e, 2) end
    end,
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
G.load = function(chunk, chunkname, mode, ...)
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
G.debug = { traceback = traceback }

-- The call budget. Every thread registers the hook function below, switched off, so that running
-- Lua costs nothing extra. When a call from C# into Lua overruns its budget, a watchdog switches the
-- count hook on (every instruction) on the threads of that call; the hook asks C# whether the call
-- is still the one over budget and raises the error from Lua (no C# frame is crossed), again at each
-- instruction, so that a pcall inside the script cannot swallow it. A hook left on from a call that
-- is over switches itself off.
local hook
local function off() sethook(hook, "", 0) end
hook = function()
  local msg = overrun()
  if msg then
    -- Raised at the script's position: past the binding's own wrappers (a wrapper runs when a C
    -- function that stopped for the budget returns through it).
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
  traceback = traceback, wrap1 = wrap1, wrapN = wrapN, guarded = guarded, make_type = make_type, make_meta = make_meta,
  objcache = setmetatable({}, { __mode = "v" }), anchors = {}, globals = G, preload = package.preload,
}
""";
}
