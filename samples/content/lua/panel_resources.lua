-- The resources panel: its widgets follow "panel_data" through the binding (the player's name, gold and food
-- counting up, a market countdown, timed jobs on progress bars, an icon, a star row, three tabs as a click
-- group and a locked forge), and "Collect" asks the game server for the day's resources, which also starts a
-- 10 s build job. The panel opens from the bottom bar's "Resources" button.
local ui = require "ui"
local marks = require "marks"

panel_resources = {}
resources = {}

local MARKET = 2 * 3600 * 1000 -- the market countdown runs two hours from the panel's first opening
local GRANARY = { type = 5, id = 3, seconds = 60, title = "Granary upgrade" }

local view        -- the panel's object, once it has woken
local gold, food  -- the player's resources (from the player record, then from the collect answer)
local market_end
local granary     -- the first bar's job: 60 s, already half done when the panel first opens
local build       -- the job the collect answer started
local tab = 0     -- the selected tab

local function now() return LuaHelper.GetGameManager():GetCurServerTime() end

-- 12500 → "12.5K", as the counters show resources.
local function food_text(n) return string.format("%.1fK", n / 1000) end

-- The 13 entries a bound progress bar takes.
local function bar(job)
  return {
    type = job.type, id = job.id, startTm = job.start_time, endTm = job.end_time, freeTime = 0, unionId = 0,
    canHelp = "false", helpText = "Help", freeText = "Free", speedupText = "Speed up", desc = job.title,
    ab = "item", pic = job.type == 1 and "item_wood" or "item_food",
  }
end

local function refresh()
  if not view then return end
  panel_data = {
    name = "Lord " .. (game.player or "..."),
    gold = { content = tostring(gold) },
    food = { content = food_text(food) },
    countdown = { startTm = market_end - MARKET, endTm = market_end },
    bar_main = bar(granary),
    icon = { ab = "uipic", pic = "icon_ok" },
    stars = 3,
    button_group_init = { tabs = tab },
    lock = { forge = true },
  }
  if build then panel_data.bar_build = bar(build) end
  NotifyPanelUpdate("panel_resources")
end

function resources.open()
  local user = game.user or {}
  gold = gold or user.gold or 0
  food = food or user.food or 0
  local t = now()
  market_end = market_end or t + MARKET
  granary = granary or { type = GRANARY.type, id = GRANARY.id, start_time = t - GRANARY.seconds * 500,
    end_time = t + GRANARY.seconds * 500, title = GRANARY.title }
  ui.show("panel_resources", 1)
  refresh()
end

-- The bound "Collect" button's callback (the panel root, the button, its param1).
function panel_resources.Collect(root, button, param)
  net.send("COLLECT", "sample.CollectReq", {})
end

function panel_resources.OnTab(root, button, param)
  tab = param
  print("resources: tab " .. button.Name)
end

function panel_resources.Back()
  LuaHelper.GetPanelManager():RemoveUI("panel_resources")
end

-- The forge stays locked in the sample: its button is grey and takes no taps.
function panel_resources.Forge()
  print("resources: the forge is locked")
end

function resources.on_collect(ack)
  gold = ack.gold or gold
  if ack.job then
    build = { type = ack.job.type, id = ack.job.id, start_time = ack.job.start_time, end_time = ack.job.end_time, title = "Barracks" }
  end
  refresh()
end

function panel_resources.Awake(obj)
  view = obj
  refresh()
end

function panel_resources.Start()
end

function panel_resources.Enable()
  refresh()
end

function panel_resources.clearUI()
  view = nil
end

-- The bars' globals: a bar that ran out tells the scripts which job it showed.
function removeProgressData(kind, id, done)
  print("resources: job " .. kind .. " " .. id .. " done")
  if kind == 1 and id == 7 and done then
    if build and build.id == id then build = nil end
    local text = view and ui.text(view, "gold")
    marks.write("sample_binding", "removed 1 7; gold " .. (text and text.Value or "?"))
  end
end

function ProgFreeReq(id) print("resources: free " .. id) end
function ProgSpeedUp(kind, id) print("resources: speed up " .. kind .. " " .. id) end
function ProgHelp(kind, id) print("resources: help " .. kind .. " " .. id) end

bottom_bar.add("Resources", resources.open)
net.on("COLLECT_ACK", "sample.CollectAck", resources.on_collect)

-- The tour opens the panel, waits for its first bar, then taps "Collect" as a finger would (press, release)
-- and waits for the build job's end, which writes the mark; then it goes back, as the panel's button does.
local tapped = false
tour.step("resources", "sample_binding", resources.open, function()
  if tapped or not view then return end
  local first = view.Transform:Find("Bar")
  if not (first and first.GameObject.ActiveInHierarchy) then return end
  local t = view.Transform:Find("CollectButton")
  local button = t and t.GameObject:GetComponent(LuaHelper.GetType("UIButton"))
  if not button then return end
  tapped = true
  button:OnPointerDown(nil)
  button:OnPointerUp(nil)
end, panel_resources.Back)
