-- The text effects: a dialogue box that types the welcome line (its coloured word typed in its colour), a toast,
-- a floating "Connected", a stack of news bubbles, event rows that fade in one after another and reward icons
-- flying out. A tap on the box completes the line, the next one closes the box.
local ui = require "ui"
local marks = require "marks"

panel_notice = {}

local view
local shown_once = false

local function component(obj, path, class)
  local t = obj.Transform:Find(path)
  if not t then
    print("panel_notice: no object " .. path)
    return nil
  end
  return t.GameObject:GetComponent(LuaHelper.GetType(class))
end

local function behaviour()
  return LuaHelper.GetPanelManager():GetUI("panel_notice")
end

function panel_notice.Awake(obj)
  view = {
    obj = obj,
    typer = component(obj, "Dialog/ChatText", "TypeWriteText"),
    back = obj.Transform:Find("Dialog/Back"),
    toasts = component(obj, "ToastPanel", "tips"),
    notice = component(obj, "Notice", "noticeTips"),
    stack = component(obj, "News/Stack", "TextList"),
    bubbles = {},
    texts = {},
  }
  -- The stack takes a bubble's text under itself, so the texts are kept here to name them later.
  for i = 1, 3 do
    local bubble = obj.Transform:Find("News/Bubble" .. i)
    view.bubbles[i] = bubble
    view.texts[i] = bubble and bubble:GetChild(0)
  end
end

function panel_notice.clearUI()
  view = nil
end

-- Done with the line: the box closes.
local function leave()
  if view and view.typer then view.typer:SetText("", "", 0, 0) end
end

-- The line is fully shown. With the menu's hide over, the menu and notice have both played their part.
local function typed()
  print("sample: welcome line typed")
  if panel_menu and panel_menu.hidden() and not marks.get("sample_anim") then marks.write("sample_anim", "typed; menu hidden") end
end

local function play()
  if not view then return end
  local name = (game.player and game.player ~= "") and game.player or "commander"
  if view.typer then
    view.typer:SetText("Welcome, " .. name .. "! <color=#ff4040>ten</color> gold for you", "Guide", 0.2, 0.05, view.back,
      leave, 0.3, false, typed)
  end
  panel_notice.toast("Gold", "+10 gold")
  if view.notice then view.notice:Set("Connected") end
  -- The stack serves one request a frame: the bubbles are handed over a tenth of a second apart.
  local timers = LuaHelper.GetTimerManager()
  for i, bubble in ipairs(view.bubbles) do
    timers:Add(0.1 * i, function()
      if view and view.stack and bubble then
        view.stack.AddTrans = bubble
        view.stack.bTestAdd = true
      end
    end, nil)
  end
end

-- The first push makes the panel; it then plays its animations and effects. Later pushes show it again.
function panel_notice.Start()
  shown_once = true
  local b = behaviour()
  if b then b:Enable() end
  play()
end

function panel_notice.open()
  local again = shown_once and view ~= nil
  ui.show("panel_notice", 1)
  if again then play() end
end

function panel_notice.close()
  LuaHelper.GetPanelManager():RemoveUI("panel_notice")
end

function panel_notice.toast(title, text)
  if view and view.toasts then view.toasts:Set(title, text) end
end

-- Asks the stack to take bubble i away (its text is what the stack keeps); false while the panel is not there.
function panel_notice.remove_bubble(i)
  local text = view and view.texts[i]
  if not text or not view.stack then return false end
  view.stack.RemoveTran = text
  view.stack.bTestRemove = true
  return true
end
