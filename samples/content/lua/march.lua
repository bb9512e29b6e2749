-- The sample's marches: the game server's MARCH_LIST (sent once a connection has entered the world map) becomes
-- "_GameData.march_list_info" for the host's march layer, which draws a line per pair of tiles and moves every
-- march along it by its server times. The battle's sounds come to "audio": the mark is written once the world's
-- battle sound has started and been cleared, in that order.
local marks = require "marks"

march = {}

_GameData = _GameData or {}

-- The keys the host reads of one march; fields the server left at their default are filled in.
local function march_table(m)
  return {
    march_id = m.march_id or 0,
    march_bindid = m.march_bindid or 0,
    src_x = m.src_x or 0, src_y = m.src_y or 0,
    dst_x = m.dst_x or 0, dst_y = m.dst_y or 0,
    prog_start = m.prog_start or 0, prog_end = m.prog_end or 0,
    march_type = m.march_type or 0, occupy_type = m.occupy_type or 0,
    owner = m.owner or 0,
    alliance = { id = m.alliance and m.alliance.id or 0 },
  }
end

net.on("MARCH_LIST", "sample.MarchList", function(list)
  local marches = {}
  for i, m in ipairs(list.marches or {}) do marches[i] = march_table(m) end
  print("march: " .. #marches .. " marches")
  _GameData.march_list_info = marches
  GetTable("_GameData.march_list_info")
end)

-- The battle's sounds play and stop through the hooks the city's scripts set (the music manager); this layer
-- listens in. The world's battle sound is heard in order; the city's cinematic plays it too, but not on the map.
local heard = {}
local function hear(what, name)
  if name ~= "gun_new" or LuaHelper.GetGameManager().nGameState ~= 1 then return end
  heard[#heard + 1] = "gun_new " .. what
  -- The tour watches the battle: the view goes to the rival's city, where it is fought.
  if what == "started" and game.user and game.user.tour then LuaHelper.GetMapManager():GoToPos(262, 258, false) end
  if #heard == 2 and heard[1] == "gun_new started" and heard[2] == "gun_new cleared" then
    marks.write("sample_battle", table.concat(heard, "; "))
  end
end

audio = audio or {}
local play = audio.playsound
function audio.playsound(name)
  hear("started", name)
  if play then play(name) end
end
local clear = audio.clearsound
function audio.clearsound(name)
  hear("cleared", name)
  if clear then clear(name) end
end

noviceguide = noviceguide or {}
function noviceguide.marchBackbyguide() print("noviceguide.marchBackbyguide()") end
