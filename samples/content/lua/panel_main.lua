-- The first panel: the player's name and the server time from the game server, and a button that sends an
-- echo request and shows the answer. The host sends the panel's events to this table.
local ui = require "ui"

panel_main = {}

local view -- the panel's widgets, once it has woken
local shown = { player = nil, time = nil, answer = "", status = "" }

local function refresh()
  if not view then return end
  ui.set(view.name, "Player: " .. (shown.player or "connecting..."))
  ui.set(view.status, shown.status)
  ui.set(view.time, "Server time: " .. ui.clock(shown.time))
  ui.set(view.answer, shown.answer)
end

function panel_main.Awake(obj)
  view = {
    name = ui.text(obj, "Name"),
    status = ui.text(obj, "Status"),
    time = ui.text(obj, "Time"),
    answer = ui.text(obj, "Answer"),
  }
  ui.click("panel_main", obj, "EchoButton", game.echo)
  -- The main panel stays shown under the boxes pushed over it.
  local behaviour = LuaHelper.GetPanelManager():GetUI("panel_main")
  if behaviour then behaviour:SetUiType(1) end
  refresh()
end

function panel_main.Start()
end

-- Called by the host when it shows the main panel again.
function panel_main.Enable()
  refresh()
end

function panel_main.clearUI()
  view = nil
end

function panel_main.set_player(name)
  shown.player = name
  refresh()
end

function panel_main.set_time(ms)
  shown.time = ms
  refresh()
end

function panel_main.set_status(text)
  shown.status = text
  refresh()
end

function panel_main.set_answer(text, ms)
  shown.answer = "Answer: " .. text .. " at " .. ui.clock(ms)
  refresh()
end
