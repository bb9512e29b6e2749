-- Run once per state before anything else. Receives the error token of native functions and the native
-- module reader; returns the wrapper factory, the traceback handler, the dotted-name lookup and the method caller.
local ERR, rawloadmodule = ...
local error, type, tostring, select, find, gmatch, gsub = error, type, tostring, select, string.find, string.gmatch, string.gsub
local traceback = debug.traceback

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

local function handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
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

-- target:name(...), with the method found through metatables.
local function method(target, name, ...)
  return target[name](target, ...)
end

local loadmodule = wrap(rawloadmodule, 1)

-- Scripts come only through the native reader: the searcher that reads Lua files from disk is replaced.
package.loaders[2] = function(name)
  return loadmodule((gsub(name, "%.", "/")))
end

return wrap, handler, lookup, method
