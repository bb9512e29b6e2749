-- The functions the host calls by name that the sample game has little use for: each answers the way the
-- host expects and otherwise only notes the call.
require "panel_tongzhi"

local function note(name, ...)
  local parts = {}
  for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
  print("sample: " .. name .. "(" .. table.concat(parts, ", ") .. ")")
end

-- A box the host asks the scripts to show: "net_work_error" after the reconnect tries, "ScriptError", ...
function call_message_box(id, detail)
  note("call_message_box", id, detail)
  if id == "net_work_error" then
    game.failed(id, "The link to the game server was lost (" .. tostring(detail) .. ").")
  else
    panel_msgbox.show(id, detail)
  end
end

-- The host switched to another server: everything the game holds is stale.
function ReSetGame()
  note("ReSetGame")
  game.player = nil
  game.server_offset = nil
end

-- Play begins (the game state becomes Game_Playing): the city takes over from the loading screen.
function start_city_effects()
  note("start_city_effects")
  city.entered()
  guide.play_began()
end

-- The account fields the host keeps, handed over after they are read.
function getuseid(account, password, id, server, name, extra) note("getuseid", account, id, server, name) end

function ClickButtonEffect(position) end

-- Width and height of a web picture the scripts know of; the sample knows none.
function getwebimagesize(name)
  return 0, 0
end

chat_main = {}
function chat_main.RemoveAllData() note("chat_main.RemoveAllData") end

eventNotify = {}
function eventNotify.copy_text(ok) note("eventNotify.copy_text", ok) end

panel_serverlist = {}
function panel_serverlist.clearcurserver() note("panel_serverlist.clearcurserver") end


panel_chat = {}
function panel_chat.setinputh(height) note("panel_chat.setinputh", height) end

audio = {}
function audio.playworldbackmusic(n) note("audio.playworldbackmusic", n) end
