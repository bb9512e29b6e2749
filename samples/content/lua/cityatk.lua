-- The city-attack cinematic, step 4 of the sample tutorial: the tutorial controller places the built-in scene
-- "CityAtk" in the city and plays it; its six lines wait for the player's taps; at its end the tutorial goes on.
-- The cinematic's hooks play and clear its sounds and write the mark; its texts are the six line keys. The tour
-- taps the box twice per line, as a player would: once to show the line whole, once to go on.
local marks = require "marks"

cityatk = {}

local STEP = 4
local TEXTS = {
  T_6743 = "Scouts report: an enemy army is marching on our city!",
  T_6738 = "Their cavalry leads the charge. Archers, to the walls!",
  T_6739 = "The gate is breached! Hold them in the courtyard!",
  T_6740 = "Our mangonels are ready. Call in the air strike!",
  T_6741 = "The wall is falling. Now, strike back with everything!",
  T_6742 = "They are fleeing! Back to the town, Commander.",
}

local function guide() return LuaHelper.GetMapManager().GuideScr end

-- Step 4: the cinematic starts; the game state is Game_CityAnima until it ends.
function cityatk.start()
  print("cityatk: step " .. STEP)
  guide():StartCityAnima()
end

-- A player whose tutorial resumes at step 4 sees the cinematic once play has begun in the city (on the frame
-- after, so that it does not start inside the host's change of state).
local resume = false
local in_play = false
function cityatk.resume(user)
  resume = (user.guide_step or 0) == STEP
end

function cityatk.play_began()
  in_play = true
end

function cityatk.update()
  if not (resume and in_play) then return end
  resume = false
  cityatk.start()
end

-- The line texts, before whatever else the scripts know of.
local known = GetStringbyID
function GetStringbyID(key)
  if TEXTS[key] then return TEXTS[key] end
  if known then return known(key) end
  return key
end

function tallk_effectend()
  print("cityatk: started")
end

function tallk_effects()
  marks.write("sample_cityatk", "end state=" .. LuaHelper.GetGameManager().CurState:ToInt())
end

audio = audio or {}
function audio.clearsound(name)
  print("cityatk: clear " .. name)
  LuaHelper.GetMusicManager():ClearSound(name)
end

-- The tour's step: whenever the box shows a new line, tap it complete, then tap again to go on.
local BUTTON = LuaHelper.GetType("Button")
local FIRST_TAP, SECOND_TAP = 0.3, 0.9
local shown_for = nil

local function box()
  local root = LuaHelper.GetGameManager().GUIRoot
  local t = root and root.Transform:Find("Canvas1/GuiCamera1/GuideRoot/Msg")
  return t and t.GameObject
end

tour.step("cityatk", "sample_cityatk", function()
  shown_for = nil
end, function(dt)
  local msg = box()
  if not (msg and msg.ActiveSelf) then
    shown_for = nil
    return
  end
  local before = shown_for or 0
  shown_for = before + dt
  local button = msg:GetComponent(BUTTON)
  if before < FIRST_TAP and shown_for >= FIRST_TAP then button:Click() end
  if before < SECOND_TAP and shown_for >= SECOND_TAP then button:Click() end
end)
