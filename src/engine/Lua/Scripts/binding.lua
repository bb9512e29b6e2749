-- Run once per state before anything else. Receives the error token of native functions, the native
-- module reader and the host's frame thread; returns the wrapper factory, the traceback handler, the dotted-name lookup, the method caller
-- and the resolver of script functions named by data.
local ERR, rawloadmodule, framethread = ...
local error, type, tostring, select, find, gmatch, gsub = error, type, tostring, select, string.find, string.gmatch, string.gsub

-- The host makes its per-frame calls on a thread of its own; to the scripts that thread is the main thread,
-- which is no coroutine.
local rawrunning = coroutine.running
function coroutine.running()
  local co = rawrunning()
  if co == framethread then return nil end
  return co
end
local rawget = rawget
local traceback, getinfo, getmetatable = debug.traceback, debug.getinfo, debug.getmetatable

-- A native function reports failure by returning ERR and the message; the error is raised here, after the
-- native code has returned, so that it never unwinds through native frames.
local function check(...)
  if (...) == ERR then error((select(2, ...)), 0) end
  return ...
end

local function wrap(native, nresults)
  if nresults == 0 then
    return function(...)
      local r, m = native(...)
      if r == ERR then error(m, 0) end
    end
  elseif nresults == 1 then
    return function(...)
      local r, m = native(...)
      if r == ERR then error(m, 0) end
      return r
    end
  end
  return function(...) return check(native(...)) end
end

-- The traceback starts at the function that raised the error, a native function included: LuaJIT counts levels
-- from that function, Lua 5.1 from this handler.
local raiser = jit and 1 or 2

local function handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, raiser)
end

local function lookup(name)
  -- A plain global name, the usual case for calls from native code, needs no iterator.
  if name ~= "" and not find(name, ".", 1, true) then return _G[name] end
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    if type(v) ~= "table" then return nil end
    v = v[part]
  end
  return v
end

-- Native code lives in C functions and in the wrappers made above and by the class builder.
local function native(f)
  local info = getinfo(f, "S")
  return info.what == "C" or info.source == "=binding" or info.source == "=classes"
end

-- A function that templates or data name (a module and a function, or a global function), as the scripts
-- defined it: names are taken whole, never as dotted paths, and a library function, a native function or a
-- class wrapper's table is refused. Returns the function, or nil and 1 (missing) or 2 (refused).
local function resolve(module, name)
  local v
  if module ~= nil then
    local t = rawget(_G, module)
    if type(t) ~= "table" then return nil, 1 end
    local mt = getmetatable(t)
    if mt ~= nil and type(mt.__index) == "function" and native(mt.__index) then return nil, 2 end
    v = t[name]
  else
    v = rawget(_G, name)
  end
  if type(v) ~= "function" then return nil, 1 end
  if native(v) then return nil, 2 end
  return v
end

-- target:name(...), with the method found through metatables.
local function method(target, name, ...)
  return target[name](target, ...)
end

local loadmodule = wrap(rawloadmodule, 1)

-- Scripts come only through the native reader: the searcher that reads Lua files from disk is replaced.
package.loaders[2] = function(name)
  return loadmodule((gsub(name, "%.", "/")))
end

return wrap, handler, lookup, method, resolve
