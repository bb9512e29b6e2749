-- The sample city: the game server's buildings become "_GameData.building_info_kv" for the city view, which
-- draws them once the city is built; the scripts answer the view's questions (the size of a building's
-- pictures, its name boards), open a building's panel when it is tapped, play the city's music and sounds
-- through the music manager, and take the tour through the city.
local ui = require "ui"
local marks = require "marks"

city = {}

_GameData = _GameData or {}

local TEXT = LuaHelper.GetType("Text")
local BOARDS_FOR_MARK = 9
local boards = 0
local waiting = false -- a building table arrived and waits for the city to be built
local tapped = false

local function view() return LuaHelper.GetCityManager() end
local hint -- the city's tip bar (panel_cityeffect's "hint"): shown only while the city is, not over the world map

local function note(name, ...)
  local parts = {}
  for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
  print("city: " .. name .. "(" .. table.concat(parts, ", ") .. ")")
end

local function on_buildings(msg)
  local kv = {}
  for _, b in ipairs(msg.buildings or {}) do
    kv[b.id] = {
      id = b.id, pos = b.pos or 0, build_type = b.build_type or 0, level = b.level or 0,
      build_status = b.build_status or 0, cdtime = b.cdtime or 0, bonus = b.bonus or 0, chest = b.chest or 0,
    }
  end
  _GameData.building_info_kv = kv
  GetTable("_GameData.building_info_kv")
  waiting = true
  print("city: " .. #(msg.buildings or {}) .. " buildings")
end

function city.start()
  net.on("BUILDINGS", "sample.Buildings", on_buildings)
end

-- Called by the host once play begins (state Game_Playing): the loading cover stops taking taps.
function city.entered()
  LuaHelper.GetGameManager():SetGameCoverEnable(false)
  ui.show("panel_cityeffect", 1)
end

function city.update(dt)
  if hint then
    local in_city = LuaHelper.GetGameManager().nGameState == 0
    if hint.GameObject.ActiveSelf ~= in_city then hint.GameObject:SetActive(in_city) end
  end
  if waiting and view().IsCreateCity then
    waiting = false
    view():RefreshBuild()
  end
end

-- The size of a building's pictures, by type × 100 + level: most are 256 square; type 7 keeps its size.
function getbuildSize(key, w, h)
  local t = math.floor((tonumber(key) or 0) / 100)
  if t == 7 then return "0", "64" end
  return "256", "256"
end

-- The slot's boards are in place: its text board shows the level.
function setBuildboard(pos)
  local c = view()
  local board = c.boardTxtParent and c.boardTxtParent:Find(tostring(pos))
  local root = c:GetRoot(pos)
  if board and root then
    local text = board.GameObject:GetComponent(TEXT)
    if text then text.Value = "Lv " .. root.nLv end
  end
  boards = boards + 1
  if boards == BOARDS_FOR_MARK then
    marks.write("sample_city", "boards=" .. boards .. " lv10=" .. c:GetBuildLV(10) .. " empty10=" .. tostring(c:IsPosEmpty(10)))
  end
end

-- A building was tapped: its panel opens.
buildview = {}
function buildview.ClickBuild(obj)
  panel_buildinfo.open(obj.Name)
end

function build_click_effects(name) note("build_click_effects", name) end
function showbarrackinfo() note("showbarrackinfo") end
function harvest_res(n) note("harvest_res", n) end
function click_build_ef(n, time) note("click_build_ef", n) end
function click_build_box() note("click_build_box") end

panel_buildinfo = {}
local info = { view = nil, slot = nil, wired = false }

local function refresh_info()
  local v = info.view
  if not v or not info.slot then return end
  local root = view():GetRoot(tonumber(info.slot) or -1)
  ui.set(v.title, "Building " .. info.slot)
  if root then ui.set(v.info, "type " .. root.nBuildType .. ", level " .. root.nLv .. (root.nBuildStatus == 3 and ", being built" or "")) end
end

function panel_buildinfo.Awake(obj)
  info.view = { obj = obj, title = ui.text(obj, "Title"), info = ui.text(obj, "Info") }
  info.wired = false
  refresh_info()
end

function panel_buildinfo.open(slot)
  info.slot = slot
  ui.show("panel_buildinfo", 2)
  if info.view then
    info.view.obj:SetActive(true)
    -- The button is wired through the panel's component, which exists once the panel is on the stack.
    if not info.wired then
      info.wired = true
      ui.click("panel_buildinfo", info.view.obj, "Close", panel_buildinfo.Disable)
    end
  end
  refresh_info()
end

-- Closes the panel: its button, or a tap on the city's ground.
function panel_buildinfo.Disable()
  if info.view and info.view.obj.ActiveSelf then
    info.view.obj:SetActive(false)
    ui.show("panel_main", 1)
  end
end

function panel_buildinfo.clearUI()
  info.view = nil
end

panel_cityeffect = panel_cityeffect or {}
function panel_cityeffect.Awake(obj)
  local behaviour = LuaHelper.GetPanelManager():GetUI("panel_cityeffect")
  if behaviour then behaviour:SetUiType(1) end
  hint = obj.Transform:Find("hint")
end
function panel_cityeffect.CloseRepairClick() note("panel_cityeffect.CloseRepairClick") end
function panel_cityeffect.CloseBuildClick() note("panel_cityeffect.CloseBuildClick") end

-- The city's music and sounds, through the music manager.
audio = audio or {}
function audio.playcitybackmusic(n)
  note("audio.playcitybackmusic", n)
  LuaHelper.GetMusicManager():PlayBacksound("city_music")
end
function audio.playcityscenesound(n)
  note("audio.playcityscenesound", n)
  LuaHelper.GetMusicManager():Playsound("city_scene", { x = 0, y = 0, z = 0 }, true, nil)
end
function audio.playsound(name)
  note("audio.playsound", name)
  LuaHelper.GetMusicManager():Playsound(name, { x = 0, y = 0, z = 0 }, true, nil)
end

-- The tour's city step: taps the town hall (slot 1) once its board is up; the step ends with the city's mark
-- and closes the building's panel.
tour.step("city", "sample_city", function()
  tapped = false
end, function()
  if tapped then return end
  local c = view()
  local root = c.IsCreateCity and c:GetRoot(1)
  if root and root.nBuildID ~= 0 then
    tapped = true
    c:BuildCallBack(root.GameObject)
  end
end, panel_buildinfo.Disable)
