-- LuaJIT only, run once per state. Machine code must be placed within reach of the library; when the address
-- space there is taken, every trace aborts with "failed to allocate mcode memory", all traces are flushed and
-- the next hot loop tries again, which costs more than not compiling at all. After the first such failure the
-- JIT is turned off for the state and the host is told, once. Receives the host's notice function; returns a
-- function giving the number of traces compiled and whether the JIT was turned off.
local notify = ...
local attach = jit and jit.attach
local compiled, off = 0, false
local function status() return compiled, off end
if not attach then return status end

local MCODE_FAILURE = "failed to allocate mcode memory"

-- The error's number differs between LuaJIT versions, its text does not: find it in the library's own table,
-- read from the system's LuaJIT files (absolute search paths only, never the working folder).
local failure
do
  local dirs = {}
  for entry in string.gmatch(package.path, "[^;]+") do
    if string.sub(entry, 1, 1) == "/" then dirs[#dirs + 1] = entry end
  end
  local file = package.searchpath and package.searchpath("jit.vmdef", table.concat(dirs, ";"))
  local chunk = file and loadfile(file)
  local ok, vmdef = false, nil
  if chunk then ok, vmdef = pcall(chunk) end
  if ok and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then
    for number, text in pairs(vmdef.traceerr) do
      if text == MCODE_FAILURE then failure = number end
    end
  end
end

attach(function(what, _, _, _, err)
  if what == "stop" then
    compiled = compiled + 1
  elseif what == "abort" and err == failure and not off then
    off = true
    jit.off()
    notify("LuaJIT: " .. MCODE_FAILURE .. " near the library; its JIT is off and the scripts run interpreted")
  end
end, "trace")
return status
