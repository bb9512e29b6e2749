-- Run once per state, after the binding and before any script: takes away what reaches past the game into the
-- machine (ScriptReach.cs holds the list). Receives the dotted names to remove, the directories of the installed
-- C modules (each ending in "/") and the refusal text for binary chunks.
local removed, cdirs, REFUSED = ...
local type, error, rawget, rawset, tostring = type, error, rawget, rawset, tostring
local byte, sub, gsub, find, match, gmatch, concat = string.byte, string.sub, string.gsub, string.find, string.match, string.gmatch, table.concat
local open, stdin = io.open, io.stdin
local rawloadstring, rawload = loadstring, load
-- Kept only here: the C searchers below load from the installed directories, whatever package.cpath says.
local loadlib = package.loadlib

for i = 1, #removed do
  local parts = {}
  for part in gmatch(removed[i], "[^%.]+") do parts[#parts + 1] = part end
  local t = _G
  for j = 1, #parts - 1 do
    t = type(t) == "table" and rawget(t, parts[j]) or nil
  end
  if type(t) == "table" then rawset(t, parts[#parts], nil) end
end

-- Compiled chunks are refused by every loader; text chunks load as before.
local function binary(s) return type(s) == "string" and byte(s, 1) == 27 end

function loadstring(s, name)
  if binary(s) then return nil, REFUSED end
  return rawloadstring(s, name)
end

function load(f, name)
  if type(f) == "string" then return loadstring(f, name) end
  if type(f) ~= "function" then return rawload(f, name) end
  local pieces = {}
  while true do
    local piece = f()
    if piece == nil or piece == "" then break end
    if type(piece) ~= "string" then return nil, "reader function must return a string" end
    pieces[#pieces + 1] = piece
  end
  return loadstring(concat(pieces), name or "=(load)")
end

function loadfile(path)
  local file = stdin
  if path ~= nil then
    file = open(path, "rb")
    if not file then return nil, "cannot open " .. tostring(path) end
  end
  local text = file:read("*a")
  if path ~= nil then file:close() end
  if text == nil then return nil, "cannot read " .. tostring(path) end
  if binary(text) then return nil, REFUSED end
  -- A first line starting with "#" is skipped, as the standard loader does; the line numbers stay.
  if sub(text, 1, 1) == "#" then text = "--" .. text end
  return rawloadstring(text, path and "@" .. path or "=stdin")
end

function dofile(path)
  local chunk, err = loadfile(path)
  if not chunk then error(err, 2) end
  return chunk()
end

-- The C module searchers, over the installed directories only.
local function cfile(name)
  local path = gsub(name, "%.", "/")
  for i = 1, #cdirs do
    local candidate = cdirs[i] .. path .. ".so"
    local f = open(candidate, "rb")
    if f then
      f:close()
      return candidate
    end
  end
end

local function notfound(name)
  local path, lines = gsub(name, "%.", "/"), {}
  for i = 1, #cdirs do lines[i] = "\n\tno file '" .. cdirs[i] .. path .. ".so'" end
  return concat(lines)
end

local function opener(name)
  local hyphen = find(name, "-", 1, true)
  if hyphen then name = sub(name, hyphen + 1) end
  return "luaopen_" .. gsub(name, "%.", "_")
end

package.loaders[3] = function(name)
  local file = cfile(name)
  if not file then return notfound(name) end
  local f, err = loadlib(file, opener(name))
  if not f then error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. tostring(err), 2) end
  return f
end

package.loaders[4] = function(name)
  local root = match(name, "^([^%.]+)%.")
  if not root then return nil end
  local file = cfile(root)
  if not file then return notfound(root) end
  local f, err, where = loadlib(file, opener(name))
  if f then return f end
  if where ~= "open" then return "\n\tno module '" .. name .. "' in file '" .. file .. "'" end
  error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. tostring(err), 2)
end

local cpath = {}
for i = 1, #cdirs do cpath[i] = cdirs[i] .. "?.so" end
package.cpath = concat(cpath, ";")
-- Lua scripts come only through the host's reader (the binding's searcher), never from a path.
package.path = ""
