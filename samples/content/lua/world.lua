-- The sample's world map: the player's record becomes the user data the map reads (home tile, flag, alliance,
-- server ids); the map's area requests go to the game server as MAP_MOVE and its GRID_INFO answers come back as
-- the world-object and flag tables, followed by the refresh; "panel_world" shows the tile under the view's
-- centre, or the tile tapped. The game server's DOMINION message is kept and handed to the minimap once the map
-- is built, and to the land map, which a tap on the government opens. The first answer writes the world's mark,
-- and the enemy city's fire the view's. The tour's world step enters the world map as the bottom bar's "World"
-- button does.
local marks = require "marks"
local ui = require "ui"
require "panel_main"
require "panel_landmap"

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

local view
local pos = ""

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
  t.captives = nil
  if o.captives and #o.captives > 0 then t.captives = { list = o.captives } end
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

-- The dominion's lands (alliance id -> its tiles), kept from the game server until the map is built; the land
-- map has them at once.
local dominion
local dominion_given = false

local function give_dominion()
  if not dominion or dominion_given then return end
  dominion_given = true
  local lands = {}
  for alliance, tiles in pairs(dominion) do lands[alliance] = { tileList = { tiles } } end
  minimap_mgr.MiniMapData = { MapDominionList = { [0] = lands } }
  GetTable("minimap_mgr.MiniMapData.MapDominionList")
end

net.on("DOMINION", "sample.Dominion", function(msg)
  dominion = {}
  for _, land in ipairs(msg.lands or {}) do
    local tiles = {}
    for i, t in ipairs(land.tiles or {}) do tiles[i] = { x = t.x or 0, y = t.y or 0 } end
    dominion[land.alliance or 0] = tiles
  end
  panel_landmap.set_lands(dominion)
end)

-- What the map tells the scripts of.
land_mgr = {}
function land_mgr.init()
  note("land_mgr.init")
  give_dominion()
end
function land_mgr.resetLandObjList()
  note("land_mgr.resetLandObjList")
  give_dominion()
end

minimap_mgr = minimap_mgr or {}
function minimap_mgr.SwitchDominionMap() note("minimap_mgr.SwitchDominionMap") end
function minimap_mgr.SwitchToMiniMapUI() note("minimap_mgr.SwitchToMiniMapUI") end
function minimap_mgr.SwitchToWorldUI() note("minimap_mgr.SwitchToWorldUI") end

-- The map asks once, when it is wired, for the alliance colours: the player's alliance blue, the rivals red.
function Aliance_color2CSharp()
  alliance_color = {
    [5] = { r = 0.25, g = 0.6, b = 1, a = 0.85 },
    [9] = { r = 0.9, g = 0.3, b = 0.3, a = 0.85 },
  }
  GetTable("alliance_color")
end

-- The names the buildings show: resource points by kind (the gold vein's in colour), rebels by their config id.
local RESOURCE_NAMES = { "Farm", "Lumber camp", "Quarry", "Mine", "<color=#f0c020>Gold</color> vein" }
function getMapBuildName(kind, level) return RESOURCE_NAMES[kind] or "Resource" end
function getRebelName(cfg) return "Bandits " .. cfg end
function getRebellv(cfg) return tostring((tonumber(cfg) or 0) % 3 + 1) end

-- A tap on a free tile: the bar shows which.
function openWildOpPanel(x, y)
  note("openWildOpPanel", x, y)
  pos = "Tile " .. x .. "," .. y
  if view then ui.set(view.text, pos) end
end

panel_wildbuildInfo = { Disable = function() end }
panel_wild_prison_list = { InitData = function(x, y) note("panel_wild_prison_list.InitData", x, y) end }
-- The government opens the land map of the alliances' lands around home.
function click_goverment()
  note("click_goverment")
  ui.show("panel_landmap", 1)
end
function click_wonder(a, b) note("click_wonder", a, b) end
panel_serverlist = panel_serverlist or {}
function panel_serverlist.movemap(v) end

-- The enemy city at (262, 258) is on fire: its effect's object, once shown, writes the view's mark.
local FIRE_TILE = 262 + 258 * 512
local viewed = false
function world.update()
  if viewed or not answered then return end
  local fire = LuaHelper.GetMapManager():GetCityEffect(0, FIRE_TILE)
  if fire then
    viewed = true
    marks.write("sample_view", fire.Name)
  end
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
