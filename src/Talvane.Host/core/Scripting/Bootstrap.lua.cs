/*
 * Supplies the Lua chunk that builds what scripts see of the host: the CS table, the metatables of
 * host objects, print, and narrowed load and debug functions. Indexing CS resolves a dotted path
 * one name at a time through cresolve, and a found namespace or class table is stored with rawset,
 * so the next read skips __index. Class tables and instance metatables turn reads, writes and
 * calls into host calls carrying a type id. The chunk replaces globals and keeps the raw functions
 * in locals, so it has to run before any script does. The table it returns holds the helpers meant
 * for the host.
 */
namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The Lua half of the binding. Host functions never raise Lua errors themselves (a longjmp across managed frames is
/// not safe); they return <c>ok, ...</c> and these wrappers turn a failure into an ordinary Lua error at the caller.
/// </summary>
internal static class Bootstrap
{
    /// <summary>
    /// Host functions arrive as varargs by position, so the first local line must keep the order in
    /// which they are passed. The kind returned by cget and cstget decides what is remembered: 1
    /// wraps a method id in a caller, 4 stores an accessor number in getters while v already holds
    /// this read's value. A property's first read thus goes through cget and its second through
    /// cgetv. A member that resolves to nil is not cached and is asked for again. Level 2 in error
    /// blames the script line that called the wrapper, not the wrapper.
    /// </summary>
    public const string Source = """
local cinvoke, cget, cset, cstget, cstset, cnew, cresolve, ctostr, cgc, ceq, clen, ccall, clog, csearch, cgetv, csetv, cstgetv, cstsetv, cexplain = ...
local error, rawset, rawget, setmetatable, type, tostring, select = error, rawset, rawget, setmetatable, type, tostring, select
local tconcat, tpack, traceback, smatch = table.concat, table.pack, debug.traceback, string.match

-- Reading a missing member of a host object or class gives nil; when that nil is then called, the error that
-- reaches the host names the type, the member and the nearest existing names (the host keeps the last miss).
local function explain(msg)
  if type(msg) ~= "string" then return msg end
  local name = smatch(msg, "attempt to call a nil value %(%a+ '([^']*)'%)") or smatch(msg, "'([^']*)' is not callable %(a nil value%)")
  if name == nil then return msg end
  local ok, text = cexplain(name)
  if not ok or text == nil then return msg end
  return (smatch(msg, "^(.-:%d+: )") or "") .. text
end

local function ret(ok, ...)
  if ok then return ... end
  error((...), 2)
end

-- shape 1: exactly one result, 0: none, else any number (out parameters, mixed overloads)
local function method(gid, shape)
  if shape == 1 then
    return function(...)
      local ok, r = cinvoke(gid, ...)
      if ok then return r end
      error(r, 2)
    end
  elseif shape == 0 then
    return function(...)
      local ok, e = cinvoke(gid, ...)
      if not ok then error(e, 2) end
    end
  end
  return function(...) return ret(cinvoke(gid, ...)) end
end

local B = {}

-- Members resolve once per type and name: methods to their callers, fields and properties to their numbers
function B.instancemeta(tid, name)
  local methods, getters, setters = {}, {}, {}
  local mt = {}
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local ok, v = cgetv(g, o)
      if ok then return v end
      error(v, 2)
    end
    local ok, kind, v, extra = cget(tid, o, k)
    if not ok then error(kind, 2) end
    if kind == 1 then m = method(v, extra); methods[k] = m; return m end
    if kind == 4 then getters[k] = extra end
    return v
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local ok, e = csetv(s, o, v)
      if not ok then error(e, 2) end
      return
    end
    local ok, e = cset(tid, o, k, v)
    if not ok then error(e, 2) end
    if e ~= nil then setters[k] = e end
  end
  mt.__tostring = ctostr
  mt.__gc = cgc
  mt.__eq = ceq
  mt.__len = function(o) return ret(clen(o)) end
  mt.__call = function(o, ...) return ret(ccall(o, ...)) end
  mt.__name = name
  mt.__tid = tid
  mt.__metatable = false
  return mt
end

function B.classtable(tid, path)
  local getters, setters = {}, {}
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    if g ~= nil then
      local ok, v = cstgetv(g)
      if ok then return v end
      error(v, 2)
    end
    local ok, kind, v, extra = cstget(tid, k)
    if not ok then error(kind, 2) end
    if kind == 1 then v = method(v, extra); rawset(t, k, v)
    elseif kind == 2 then rawset(t, k, v)
    elseif kind == 3 then v = B.classtable(v, path .. "." .. k); rawset(t, k, v)
    elseif kind == 4 then getters[k] = extra end
    return v
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local ok, e = cstsetv(s, v)
      if not ok then error(e, 2) end
      return
    end
    local ok, e = cstset(tid, k, v)
    if not ok then error(e, 2) end
    if e ~= nil then setters[k] = e end
  end
  mt.__call = function(t, ...) return ret(cnew(tid, ...)) end
  mt.__tostring = function() return "class " .. path end
  mt.__name = path
  mt.__metatable = false
  return setmetatable({}, mt)
end

local function namespace(prefix)
  local mt = {}
  mt.__index = function(t, k)
    if type(k) ~= "string" then return nil end
    local full = prefix and (prefix .. "." .. k) or k
    local ok, kind, v = cresolve(full)
    if not ok then error(kind, 2) end
    if kind == 1 then v = B.classtable(v, full)
    elseif kind == 2 then v = namespace(full)
    else return nil end
    rawset(t, k, v)
    return v
  end
  mt.__newindex = function() error("the CS table is read-only", 2) end
  mt.__tostring = function() return prefix and ("namespace " .. prefix) or "CS" end
  mt.__metatable = false
  return setmetatable({}, mt)
end

CS = namespace(nil)

print = function(...)
  local t = tpack(...)
  for i = 1, t.n do t[i] = tostring(t[i]) end
  clog(tconcat(t, "\t", 1, t.n))
end

-- Only the verified packs' code runs: after package.preload come the host's loaders and nothing else (no file
-- searchers, no C libraries). Chunks are text only: load, loadfile and dofile narrow any mode to text, and no
-- function that loads binary chunks stays reachable (the raw ones live only as upvalues here, and the debug
-- library the scripts see cannot reach upvalues, locals, hooks or the registry).
do
  local searchers = package.searchers
  local preload = searchers[1]
  for i = #searchers, 1, -1 do searchers[i] = nil end
  searchers[1] = preload
  searchers[2] = function(name)
    local ok, f, extra = csearch(name)
    if not ok then error(f, 2) end
    return f, extra
  end
  package.loadlib = nil
  package.cpath = ""

  local rawload, rawloadfile, pcall, sfind = load, loadfile, pcall, string.find
  local ESC = "\27"

  -- the mode a script asked for, narrowed to text: nil when it allows no text at all
  local function textmode(mode)
    if mode == nil then return "t" end
    if type(mode) ~= "string" then return mode end -- Lua's own argument check answers
    if sfind(mode, "t", 1, true) then return "t" end
    return nil
  end

  local function refusal(chunk, mode)
    if type(chunk) == "string" and chunk:sub(1, 1) == ESC then
      return "attempt to load a binary chunk (only text chunks are allowed)"
    end
    return ("attempt to load a text chunk (mode is '%s')"):format(mode)
  end

  -- a reader function is drained before the raw load runs, so no script code runs while it is on the stack
  local function drain(reader)
    local parts, n = {}, 0
    while true do
      local piece = reader()
      if piece == nil or piece == "" then break end
      if type(piece) ~= "string" then error("reader function must return a string", 0) end
      n = n + 1
      parts[n] = piece
    end
    return tconcat(parts, "", 1, n)
  end

  load = function(chunk, name, mode, ...)
    if type(chunk) == "function" then
      local ok, text = pcall(drain, chunk)
      if not ok then return nil, text end
      chunk = text
      if name == nil then name = "=(load)" end
    end
    local m = textmode(mode)
    if m == nil then return nil, refusal(chunk, mode) end
    if select("#", ...) > 0 then return rawload(chunk, name, m, ...) end
    return rawload(chunk, name, m)
  end
  loadfile = function(filename, mode, ...)
    local m = textmode(mode)
    if m == nil then
      -- read as text only: a binary file is refused as such, a text file for the mode it did not allow
      local f, e = rawloadfile(filename, "t")
      if f == nil then return nil, e end
      return nil, refusal(nil, mode)
    end
    if select("#", ...) > 0 then return rawloadfile(filename, m, ...) end
    return rawloadfile(filename, m)
  end
  dofile = function(filename)
    local f, e = rawloadfile(filename, "t")
    if not f then error(e, 0) end
    return f()
  end

  -- the debug library the scripts see: tracebacks and function information only
  local rawgetinfo = debug.getinfo
  local function strip(info)
    -- a C function on the stack may be one of the host's own: its value stays out of reach
    if type(info) == "table" and info.func ~= nil and rawgetinfo(info.func, "S").what == "C" then info.func = nil end
    return info
  end
  local scriptdebug = {
    traceback = traceback,
    getinfo = function(what, ...)
      if type(what) == "number" then return strip(rawgetinfo(what + 1, ...)) end -- levels as seen by the caller
      return strip(rawgetinfo(what, ...))
    end,
  }
  debug = scriptdebug
  package.loaded.debug = scriptdebug
end

-- the message handler of the host's protected calls
function B.handler(msg) return traceback(explain(msg), 2) end

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.setmeta(t, m) return setmetatable(t, m) end

return B
""";
}
