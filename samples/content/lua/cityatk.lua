-- The city-attack cinematic, step 4 of the sample tutorial (noviceguide starts it): the tutorial controller places
-- the built-in scene "CityAtk" in the city and plays it; its six lines (their texts are the tutorial's) wait for
-- the player's taps; at its end the tutorial goes on and the cinematic's hook writes the mark. The tour taps the
-- box twice per line, as a player would: once to show the line whole, once to go on.
local marks = require "marks"

cityatk = {}

local function guide() return LuaHelper.GetMapManager().GuideScr end

-- The cinematic starts; the game state is Game_CityAnima until it ends.
function cityatk.start()
  print("cityatk: step 4")
  guide():StartCityAnima()
end

function tallk_effectend()
  print("cityatk: started")
end

function tallk_effects()
  marks.write("sample_cityatk", "end state=" .. LuaHelper.GetGameManager().CurState:ToInt())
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
