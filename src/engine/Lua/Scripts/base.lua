-- The binding's base scripts: event tables and the coroutine wait-and-resume helpers.
local logerror, nativewait = ...
local setmetatable, xpcall, traceback, tostring = setmetatable, xpcall, debug.traceback, tostring
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status

-- An event calls its handlers in the order they were added. Handlers added or removed while it fires take
-- effect at the next firing; a failing handler is logged with its traceback and the others still run.
local Event = {}
Event.__index = Event

function Event:Add(func, obj)
  local list = {}
  for i = 1, #self.handlers do list[i] = self.handlers[i] end
  list[#list + 1] = { func = func, obj = obj }
  self.handlers = list
end

function Event:Remove(func, obj)
  local list = {}
  for i = 1, #self.handlers do
    local h = self.handlers[i]
    if not (h.func == func and h.obj == obj) then list[#list + 1] = h end
  end
  self.handlers = list
end

function Event:Clear() self.handlers = {} end

function Event:Count() return #self.handlers end

local select, unpack, empty = select, unpack, {}

function Event:__call(...)
  local list = self.handlers
  local n = select("#", ...)
  local args = n > 0 and { ... } or empty
  for i = 1, #list do
    local h = list[i]
    -- Lua 5.1's xpcall passes no arguments, so the call is a closure over them.
    local ok, err = xpcall(function()
      if h.obj ~= nil then return h.func(h.obj, unpack(args, 1, n)) end
      return h.func(unpack(args, 1, n))
    end, traceback)
    if not ok then logerror(self.name .. ": " .. tostring(err)) end
  end
end

function event(name)
  return setmetatable({ name = name, handlers = {} }, Event)
end

UpdateBeat = event("Update")
LateUpdateBeat = event("LateUpdate")
FixedUpdateBeat = event("FixedUpdate")

-- Coroutines: a coroutine that waits yields, and native code resumes it when the wait is over.
local stopped = setmetatable({}, { __mode = "k" })

local function resumeafter(co, ...)
  if stopped[co] or status(co) ~= "suspended" then return end
  local ok, err = resume(co, ...)
  if not ok then logerror(traceback(co, tostring(err))) end
end

function coroutine.start(f, ...)
  local co = create(f)
  resumeafter(co, ...)
  return co
end

-- Waits the given seconds of game time.
function coroutine.wait(seconds)
  local co = running()
  nativewait(co, 0, seconds, resumeafter)
  return yield()
end

-- Waits the given number of frames (one by default).
function coroutine.step(frames)
  local co = running()
  nativewait(co, 1, frames or 1, resumeafter)
  return yield()
end

-- Waits the given seconds of unscaled time.
function coroutine.waitreal(seconds)
  local co = running()
  nativewait(co, 2, seconds, resumeafter)
  return yield()
end

function coroutine.stop(co)
  stopped[co] = true
end
