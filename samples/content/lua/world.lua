-- The sample's world map: the player's record becomes the user data the map reads (home tile, flag, alliance,
-- server ids); the map's area requests go to the game server as MAP_MOVE and its GRID_INFO answers come back as
-- the world-object and flag tables, followed by the refresh; "panel_world" shows the tile under the view's
-- centre. The first answer writes the world's mark. The tour's world step enters the world map as the bottom
-- bar's "World" button does.
local marks = require "marks"
local ui = require "ui"
require "panel_main"

world = {}

_GameData = _GameData or {}

local first_pos -- "x,y" of the first setMapPos (the home tile, on the first entry)
local first_request -- "x,y" of the first area request
local answered = false

local function note(name, ...)
  local parts = {}
  for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
  print("world: " .. name .. "(" .. table.concat(parts, ", ") .. ")")
end

-- The player's record from the game server, kept as "_GameData.user_info" for the host.
function world.keep_user(info)
  local a = info.alliance
  _GameData.user_info = {
    id = info.user_id or 0,
    name = info.name or "",
    level = info.level or 0,
    x = info.home_x or 0,
    y = info.home_y or 0,
    national_flag = info.flag or 0,
    alliance = a and { id = a.id or 0, abbr = a.abbr or "", name = a.name or "" } or nil,
    home_server_id = info.home_server_id or 0,
    land_home_server_id = info.home_server_id or 0,
    location_server_id = info.location_server_id or 0,
  }
  GetTable("_GameData.user_info")
end

-- The area request of the map's view check.
function panel_main.SendMapMove(x, y)
  if not first_request then first_request = x .. "," .. y end
  net.send("MAP_MOVE", "sample.MapMove", { x = x, y = y })
end

-- Cities and resource points need their level; every field the server left at its default is filled in.
local function object_table(o)
  local t = {}
  for k, v in pairs(o) do t[k] = v end
  t.x = o.x or 0
  t.y = o.y or 0
  if o.listtype == 1 or o.listtype == 2 then t.level = o.level or 0 end
  if o.alliance then t.alliance = { id = o.alliance.id or 0, abbr = o.alliance.abbr or "" } end
  return t
end

local function on_grid(info)
  local objects = {}
  for i, o in ipairs(info.objects or {}) do objects[i] = object_table(o) end
  _GameData.grid_info = objects
  GetTable("_GameData.grid_info")
  flag_data = {}
  for _, f in ipairs(info.flags or {}) do flag_data[tostring(f.id or 0)] = { f.id or 0, f.prefix or "" } end
  GetTable("flag_data")
  LuaHelper.GetMapManager():RefreshBuildData()
  if not answered then
    answered = true
    marks.write("sample_world", "home " .. (first_pos or "?") .. " request " .. (first_request or "?"))
  end
end

net.on("GRID_INFO", "sample.GridInfo", on_grid)

-- "panel_world": the bar with the tile under the view's centre, on the world's top canvas, which shows only
-- while the world map does.
panel_world = {}

local view
local pos = ""

function panel_world.Awake(obj)
  view = { obj = obj, text = ui.text(obj, "Bar/Pos") }
  obj.Transform:SetParent(LuaHelper.GetGameManager().TopLayerTrans, false)
  local behaviour = LuaHelper.GetPanelManager():GetUI("panel_world")
  if behaviour then behaviour:SetUiType(1) end
  ui.set(view.text, pos)
end

function panel_world.Start() end
function panel_world.Enable() end
function panel_world.clearUI() view = nil end

function panel_world.setMapPos(x, y)
  if not first_pos then
    first_pos = x .. "," .. y
    ui.show("panel_world", 3)
  end
  pos = "X: " .. x .. " Y: " .. y
  if view then ui.set(view.text, pos) end
end

-- What the map tells the scripts of, with little for the sample to do.
land_mgr = {}
function land_mgr.init() note("land_mgr.init") end
function land_mgr.resetLandObjList() note("land_mgr.resetLandObjList") end

-- The map asks once, when it is wired, for the alliance colours.
function Aliance_color2CSharp()
  alliance_color = {
    [7] = { r = 0.25, g = 0.6, b = 1, a = 1 },
    [9] = { r = 0.9, g = 0.3, b = 0.3, a = 1 },
  }
  GetTable("alliance_color")
end

audio = audio or {}
function audio.playworldscenesound(n) note("audio.playworldscenesound", n) end

noviceguide = noviceguide or {}
noviceguide.ActGuide = noviceguide.ActGuide or function() note("noviceguide.ActGuide") end

-- The tour's world step: once the city has been entered and its cover is gone, enters the world map as the
-- bottom bar's "World" button does; the step ends with the world's mark, written when the first area answer is in.
local entered = false
local city_since = 0
tour.step("world", "sample_world", function()
  entered = false
  city_since = 0
end, function(dt)
  if entered then return end
  if not LuaHelper.GetCityManager().IsCreateCity then return end
  city_since = city_since + dt
  if city_since < 1 then return end
  entered = true
  LuaHelper.GetGameManager():CreateMap("")
end)
