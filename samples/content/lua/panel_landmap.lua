-- "panel_landmap": the alliances' lands around a tile on the land map, the map's 9 × 16 grid of 80-unit cells.
-- Each cell stands for 8 × 8 world tiles; a cell holding a tile of an alliance's dominion takes that alliance's
-- colour. The back mesh carries every cell, the colour mesh the coloured ones. A tap names the cell's tiles and
-- their alliance; a drag of a cell's width moves the map by a cell. The government's tap opens it.
local ui = require "ui"

panel_landmap = {}

local COLUMNS, ROWS, TILES = 9, 16, 8
local MESH = LuaHelper.GetType("MeshFilter")

local view
local dominion = {}   -- alliance id -> list of { x = , y = }
local origin          -- world tile of the top-left cell's first tile
local owners = {}     -- cell number -> alliance id
local drag = { x = 0, y = 0 }

-- The dominion's lands, alliance id -> its tiles; the colours are the minimap's ("alliance_color").
function panel_landmap.set_lands(lands)
  dominion = lands
end

local function mesh(obj, path)
  local t = obj.Transform:Find(path)
  return t and t.GameObject:GetComponent(MESH)
end

-- Half a texel of the 64-pixel "land_patches": a cell samples inside its quarter, so the smoothing of the picture
-- never blends in the neighbouring quarter along the cells' edges.
local INSET = 1 / 128

-- A cell's six texture coordinates over the quarter of the back mesh's picture ("land_patches") from (u, v): its
-- lower half is the ground of a coloured cell, its upper half that of any other.
local function patch(u, v)
  local u0, v0, u1, v1 = u + INSET, v + INSET, u + 0.5 - INSET, v + 0.5 - INSET
  return Vector2.New(u0, v0), Vector2.New(u1, v1), Vector2.New(u0, v1),
    Vector2.New(u0, v0), Vector2.New(u1, v0), Vector2.New(u1, v1)
end

local function cell_of(x, y)
  local j = math.floor((x - origin.x) / TILES)
  local i = math.floor((y - origin.y) / TILES)
  if j < 0 or j >= COLUMNS or i < 0 or i >= ROWS then return nil end
  return COLUMNS * i + j
end

-- Colours the cells of the map's current place and rebuilds both meshes.
local function paint()
  if not view then return end
  local map = LuaHelper.GetMapManager()
  map:ClearVerColList()
  owners = {}
  for alliance, tiles in pairs(dominion) do
    local c = alliance_color and alliance_color[alliance]
    if c then
      for _, t in ipairs(tiles) do
        local n = cell_of(t.x, t.y)
        if n and not owners[n] then
          owners[n] = alliance
          map:SetVerColAlone(6 * n, c.r, c.g, c.b, 1)
        end
      end
    end
  end
  map:SetOwnLandUV(patch(0, 0))
  map:SetEmptyLandUV(patch(0.5, 0.5))
  map:SetMeshVerColor(view.colour, nil, view.back)
end

local function info(text)
  if view then ui.set(view.info, text) end
end

-- The panel is made anew each time it opens (its "Close" frees it): it starts with the home tile's cell in the
-- middle of the map.
function panel_landmap.Awake(obj)
  view = {
    obj = obj,
    back = mesh(obj, "LandMap/Back"),
    colour = mesh(obj, "LandMap/Colour"),
    info = ui.text(obj, "Info/Text"),
  }
  local me = _GameData.user_info or {}
  origin = { x = (me.x or 256) - TILES * math.floor(COLUMNS / 2), y = (me.y or 256) - TILES * math.floor(ROWS / 2) }
  drag = { x = 0, y = 0 }
  paint()
end

function panel_landmap.Start() end
function panel_landmap.Enable() end
function panel_landmap.clearUI() view = nil end

-- The touch handler asks which mesh a tapped land map's cells are counted in: the back mesh's are the grid's.
function panel_landmap.getmapbyname(name)
  if view and name == "LandMap" then return view.back end
end

function panel_landmap.clicklandmapcallback(cell, corner)
  local j, i = cell % COLUMNS, math.floor(cell / COLUMNS)
  local x, y = origin.x + TILES * j, origin.y + TILES * i
  local owner = owners[cell]
  info("Tiles " .. x .. "," .. y .. " to " .. (x + TILES - 1) .. "," .. (y + TILES - 1) ..
    (owner and (": alliance " .. owner) or ": no alliance"))
end

-- The cells a finger's travel along one axis has passed; the rest of the travel is kept for the next step.
local function cells_passed(axis)
  local n = 0
  while math.abs(drag[axis]) >= 80 do
    local s = drag[axis] > 0 and 1 or -1
    drag[axis] = drag[axis] - s * 80
    n = n + s
  end
  return n
end

-- A finger moves the map: every cell's width of travel shows the next cell's tiles.
function panel_landmap.SetMapPosByFinger(step)
  drag.x = drag.x + step.x
  drag.y = drag.y + step.y
  local dx, dy = cells_passed("x"), cells_passed("y")
  if dx == 0 and dy == 0 then return end
  origin.x = origin.x - dx * TILES
  origin.y = origin.y - dy * TILES
  paint()
end

function panel_landmap.Close()
  LuaHelper.GetPanelManager():RemoveUI("panel_landmap")
end

return panel_landmap
