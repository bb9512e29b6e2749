-- The menu: a panel that pops in while three buttons drop into place, with a bobbing guide button and a
-- pointing hand. "Notice" opens the text effects over it, which hides the menu through its animations; "Close"
-- reports "menu" through the panel's completion callback, which hides it the same way.
local ui = require "ui"
local marks = require "marks"
require "tour"
require "panel_bottom_group"
require "panel_notice"

panel_menu = {}

local view

local function behaviour()
  return LuaHelper.GetPanelManager():GetUI("panel_menu")
end

function panel_menu.Awake(obj)
  view = { obj = obj }
end

-- A pushed panel wakes before the stack holds it, so its clicks are registered on its first frame. Its first
-- push shows it without its animations: the menu plays them itself.
function panel_menu.Start()
  local obj = view.obj
  ui.click("panel_menu", obj, "Box/Drop/3/Button31", panel_menu.open_notice)
  ui.click("panel_menu", obj, "Box/Drop/3/Button32", function()
    local b = behaviour()
    if b then b:PlayAnima("Drop") end
  end)
  ui.click("panel_menu", obj, "Box/Drop/3/Button33", function() print("sample: menu info") end)
  ui.click("panel_menu", obj, "Box/Guide", function() print("sample: menu guide") end)
  local b = behaviour()
  if b then b:Enable() end
end

function panel_menu.clearUI()
  view = nil
end

function panel_menu.open()
  ui.show("panel_menu", 1)
end

function panel_menu.open_notice()
  panel_notice.open()
end

-- The menu's root is off: its hide has ended.
function panel_menu.hidden()
  return view ~= nil and not view.obj.ActiveSelf
end

-- The completion callback that templates and tweens report through (the menu's "Close" sends "menu").
function ui_anima_complated(name)
  print("sample: ui_anima_complated(" .. tostring(name) .. ")")
  if name == "menu" then
    local b = behaviour()
    if b then b:Disable() end
  end
end

bottom_bar.add("Menu", panel_menu.open)

-- The tour waits for play to begin (the cover is gone), opens the menu, lets it drop in, opens the notice over it
-- (the menu hides), and takes the middle news bubble away; the notice's typewriter writes the mark once its
-- line is complete and the menu is off. Then the notice is closed.
local PLAYING = 9 -- GameState.Game_Playing
local step

tour.step("menu", "sample_anim", function()
  step = { t = 0, phase = "wait" }
end, function(dt)
  step.t = step.t + dt
  if step.phase == "wait" then
    if LuaHelper.GetGameManager():GetGameState() == PLAYING or step.t >= 15 then
      step.phase = "menu"
      step.t = 0
    end
  elseif step.phase == "menu" and step.t >= 1 and not step.opened then
    step.opened = true
    panel_menu.open()
  elseif step.phase == "menu" and step.t >= 3 then
    step.phase = "notice"
    panel_menu.open_notice()
  elseif step.phase == "notice" and step.t >= 4.5 and panel_notice.remove_bubble(2) then
    step.phase = "typing"
  end
end, panel_notice.close)
