-- The tour: when the game server's player record says so (demo servers --tour), the sample visits its views in a
-- fixed order, tapping what a player would tap. Each area registers its own step from its own script with
-- tour.step; a step ends when its mark is written and gives up with a log line after 60 s, so one broken step
-- never hangs the tour. A new player (or one resuming the tutorial) is toured through the tutorial only: open
-- windows and world visits would pause the tutorial's checks.
local marks = require "marks"

tour = {}

local VIEWS = { "city", "resources", "lists", "chat", "menu", "world" }
local TUTORIAL = { "tutorial", "cityatk" }
-- A player whose tutorial resumes at the city-attack cinematic (step 4) is toured through the cinematic alone.
local CINEMATIC = { "cityatk" }
local CINEMATIC_STEP = 4
local GIVE_UP = 60 -- seconds of real time a step may take

local steps = {}   -- area -> { mark = record key, start = function(), update = function(dt) or nil, finish = function() or nil }
local queue = nil  -- the areas still to visit, once started
local current = nil
local elapsed = 0
local started = false

-- Registers the step of an area: start() runs when the tour reaches it, update(dt) (optional) every frame
-- while it runs with the real seconds since the last frame; the step ends when the record mark is written (or
-- it gives up), and then finish() (optional) puts away what the step opened, so the next view is seen alone.
function tour.step(area, mark, start, update, finish)
  steps[area] = { area = area, mark = mark, start = start, update = update, finish = finish }
end

function tour.running()
  return current ~= nil
end

local function next_step()
  local done = current
  current = nil
  if done and done.finish then
    local ok, err = pcall(done.finish)
    if not ok then print("tour: step " .. done.area .. " could not finish: " .. tostring(err)) end
  end
  while queue and #queue > 0 do
    local step = steps[table.remove(queue, 1)]
    if step then
      if marks.get(step.mark) then
        print("tour: " .. step.area .. " already marked")
      else
        current = step
        elapsed = 0
        print("tour: " .. step.area)
        local ok, err = pcall(step.start)
        if ok then return end
        print("tour: step " .. step.area .. " failed: " .. tostring(err))
        current = nil
      end
    end
  end
  if queue then print("tour: done") end
  queue = nil
end

marks.on_write(function(key)
  if current and key == current.mark then next_step() end
end)

-- Starts the tour for the player's record from the game server; a second call (after a reconnect) does nothing.
function tour.start(user)
  if started then return end
  started = true
  local tutorial = user.new_player or (user.guide_step or 0) > 0
  queue = {}
  local areas = tutorial and TUTORIAL or VIEWS
  if (user.guide_step or 0) >= CINEMATIC_STEP then areas = CINEMATIC end
  for _, area in ipairs(areas) do queue[#queue + 1] = area end
  print("tour: started" .. (tutorial and " (tutorial)" or ""))
  next_step()
end

-- A long step (the prologue and tutorial take some 100 s) that has just moved on is given the full time again;
-- a step stuck where nothing moves still gives up.
function tour.alive()
  elapsed = 0
end

function tour.update(dt)
  local step = current
  if not step then return end
  elapsed = elapsed + dt
  if elapsed >= GIVE_UP then
    print("tour: step " .. step.area .. " gave up after " .. GIVE_UP .. " s without its mark " .. step.mark)
    next_step()
    return
  end
  if step.update then
    local ok, err = pcall(step.update, dt)
    if not ok then
      print("tour: step " .. step.area .. " failed: " .. tostring(err))
      next_step()
    end
  end
end
