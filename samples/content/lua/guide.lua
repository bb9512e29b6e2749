-- The sample's tutorial: a new player (the game server says so) sees the first-run prologue, chooses a flag and is
-- led through four steps by "noviceguide" (a line, the quest button, a building, the city-attack cinematic); a
-- returning player told to resume the tutorial starts at that step once play has begun. The texts of all of them
-- come from "GetStringbyID".
local ui = require "ui"
local marks = require "marks"

guide = {}

local TEXTS = {
  T_6800 = "In the third year of the long winter, the northern hosts marched south...",
  T_6801 = "My lord, riders on the hills! They carry siege engines.",
  T_6802 = "Then let them come. Archers to the walls!",
  T_6803 = "The gate has fallen. They are inside the walls.",
  T_6804 = "Protect the farmers! Fall back to the keep!",
  T_6805 = "We have their king. He hid among the granaries.",
  T_6806 = "What is your command, my lord?",
  T_6810 = "The town is ours. Choose the banner it will fly.",
  T_6811 = "A new lord rules the valley. Build it well.",
  G_1 = "Welcome to your city, my lord. Let me show you around.",
  G_2 = "Open your quests here.",
  G_2_done = "Well done. Quests tell you what to build next.",
  G_3 = "This building is still being built. Tap it to see how long it takes.",
  -- the city-attack cinematic's lines
  T_6743 = "Scouts report: an enemy army is marching on our city!",
  T_6738 = "Their cavalry leads the charge. Archers, to the walls!",
  T_6739 = "The gate is breached! Hold them in the courtyard!",
  T_6740 = "Our mangonels are ready. Call in the air strike!",
  T_6741 = "The wall is falling. Now, strike back with everything!",
  T_6742 = "They are fleeing! Back to the town, Commander.",
}

function GetStringbyID(key)
  return TEXTS[key] or key
end

local fte = {}      -- the prologue's reported steps, in order
local done = {}     -- the tutorial's completed steps, in order
local flag = nil    -- the flag chosen in the prologue
local step = 0      -- the tutorial step shown last
local resume = nil  -- a returning player's step to resume at, once play has begun
local in_play = false
local new_player = false
local quest = nil   -- the quest button of step 2, kept: lifted onto the cover it is no longer under its panel

function sendFTEMsg(n)
  fte[#fte + 1] = n
  print("guide: prologue step " .. n)
end

local function controller() return LuaHelper.GetMapManager().GuideScr end

local function gui(path)
  local root = LuaHelper.GetGameManager().GUIRoot
  local t = root and root.Transform:Find(path)
  return t and t.GameObject
end

local function component(go, name)
  return go and go:GetComponent(LuaHelper.GetType(name))
end

local function guide_button() return gui("Canvas1/GuiCamera1/MainRoot/panel_main/GuideButton") end

local function mark()
  local parts = {}
  if new_player then
    parts[#parts + 1] = "fte=" .. table.concat(fte, ",")
    parts[#parts + 1] = "flag=" .. tostring(flag)
  end
  parts[#parts + 1] = "guide=" .. table.concat(done, ",")
  marks.write("sample_guide", table.concat(parts, " "))
end

local function complete(n)
  done[#done + 1] = n
  print("guide: step " .. n .. " done")
end

-- The player's record: a new player gets the prologue on the first entry of the city.
function guide.on_user(info)
  new_player = info.new_player == true
  LuaHelper.GetGameManager().bNewPlayer = new_player
  if not new_player and (info.guide_step or 0) > 0 then resume = info.guide_step end
end

function guide.play_began()
  in_play = true
end

-- The resumed tutorial starts on the frame after play began, not inside the host's change of state.
function guide.update(dt)
  if not (resume and in_play) then return end
  local from = resume
  resume = nil
  noviceguide.start(from)
end

-- The prologue's sounds, through the music manager.
audio = audio or {}
function audio.clearsound(name)
  print("guide: clear sound " .. name)
  LuaHelper.GetMusicManager():ClearSound(name)
end
function audio.setsoundvalum(name, volume) LuaHelper.GetMusicManager():SetSoundValum(name, volume) end

-- ---- the tutorial's steps ----

noviceguide = noviceguide or {}

-- Where the lines sit on the cover: the dialogue box's height, so that the finger shows beside the line and the box
-- slides in from below.
local LINE = -390

local function begin(n)
  local g = controller()
  -- The cover is up for the first three steps, a resumed one too.
  g:SetCoverObjAct(n <= 3)
  if n == 1 then
    g:SetLuaFun(1)
    g:AddShowMsg(0, GetStringbyID("G_1"), "ren1", "Brumo", LINE, 1)
  elseif n == 2 then
    local button = guide_button()
    quest = component(button, "Button")
    g:SetLuaFun(2)
    g:AddBtnListener(quest, 2, GetStringbyID("G_2"), GetStringbyID("G_2_done"), "ren3", LINE, 3, false, 0.5,
      180, 80, 0.05, "Orlen", { button.Transform })
  elseif n == 3 then
    g:SetLuaFun(3)
    g:AddBuildGuideData(0, 3, GetStringbyID("G_3"), "ren5", "Brumo", LINE, 1)
  elseif n == 4 then
    -- The city-attack cinematic, once: its end moves the tutorial on.
    cityatk.start()
  end
end

function noviceguide.start(from)
  print("guide: the tutorial starts at step " .. from)
  step = from
  controller():SetIsGuide(true)
  begin(from)
end

-- The host moves on: the step shown is over (steps 1 and 2 report theirs through callluafun first).
function noviceguide.ActGuide()
  if step == 3 then
    complete(3)
    mark()
  elseif step == 4 then
    complete(4)
    -- The cinematic leaves the view where its own town lies, west of the sample's: back to the city's middle.
    LuaHelper.GetCityManager():SetAutoMove(Vector3.New(0, 0, 0), 1)
    -- Left alone from here, the tutorial breaks off into hints after 5 s.
    controller():SetWaitTime(5)
  end
  if step >= 4 then
    step = 5
    return
  end
  step = step + 1
  begin(step)
end

function noviceguide.callluafun(id, value)
  local g = controller()
  if id == 1 then
    complete(1)
    g:HideMsg()
  elseif id == 2 then
    complete(2)
    g:RemoveBtnListener(quest)
  end
end

local function note(name) return function(...) print("guide: noviceguide." .. name) end end
noviceguide.AutoSpicalBtncCallBack = note("AutoSpicalBtncCallBack")
noviceguide.removeinputfiled = note("removeinputfiled")
noviceguide.removeslider = note("removeslider")
noviceguide.BreakGuide = note("BreakGuide")
noviceguide.checkuibytime = function() end
-- A panel or list has started; no step of the sample waits for one.
noviceguide.checkwait = function(name) end
noviceguide.showfingerobj = function() end
noviceguide.exitguide = note("exitguide")
noviceguide.continueguide = note("continueguide")
noviceguide.NextGameGuide = note("NextGameGuide")
noviceguide.marchBackbyguide = note("marchBackbyguide")
function noviceguide.pause_check() end

-- The end of the prologue shows the notice, which starts the tutorial here.
panel_gonggao = panel_gonggao or {}
function panel_gonggao.InitData()
  noviceguide.start(1)
end

-- ---- the prologue and the flag choice ----

panel_selflag = {}
local sel = { view = nil, chosen = nil, wired = false }

local function prologue() return gui("Canvas1/GuiCamera1/guide_prologue") end

-- With true: the prologue is made and shown over everything; without: the flag choice opens.
function panel_selflag.InitData(make_prologue)
  if make_prologue == true then
    local gm = LuaHelper.GetGameManager()
    gm.WindowRoot.GameObject:SetActive(false)
    gm.BottomRoot.GameObject:SetActive(false)
    LuaHelper.GetPanelManager():CreatePanelObj("guide_prologue", 6, function()
      local b = LuaHelper.GetPanelManager():GetUI("guide_prologue")
      if b then b:SetUiType(1) end
      local obj = prologue()
      if obj then obj:SetActive(true) end
    end)
    return
  end
  ui.show("panel_selflag", 6)
end

local FLAGS = { "1", "2", "3", "4", "23" }

local function choose(name)
  sel.chosen = name
  for _, f in ipairs(FLAGS) do
    local t = sel.view and sel.view.Transform:Find("Flags/" .. f .. "/Mark")
    if t then t.GameObject:SetActive(f == name) end
  end
end

local function confirm()
  if not sel.chosen then return end
  flag = sel.chosen
  print("guide: flag " .. flag)
  if sel.view then sel.view:SetActive(false) end
  local obj = prologue()
  if obj then obj:SendMessage("End", flag) end
end

function panel_selflag.Awake(obj)
  sel.view = obj
  sel.wired = false
  local images = LuaHelper.GetImageManager()
  for _, f in ipairs(FLAGS) do
    local pic = f == "23" and "99" or f
    local t = obj.Transform:Find("Flags/" .. f)
    if t then images:LoadImage2("flag", pic, component(t.GameObject, "Image"), nil, nil) end
  end
end

function panel_selflag.Start()
  if sel.wired or not sel.view then return end
  sel.wired = true
  for _, f in ipairs(FLAGS) do
    ui.click("panel_selflag", sel.view, "Flags/" .. f, function() choose(f) end)
  end
  ui.click("panel_selflag", sel.view, "Confirm", confirm)
end

function panel_selflag.clearUI()
  sel.view = nil
end

-- The quest button bobs while a hint is due: its glow blinks.
local bob = 0
panel_main = panel_main or {}
function panel_main.startguidebtnanima()
  bob = bob + 1
  local glow = gui("Canvas1/GuiCamera1/MainRoot/panel_main/GuideButton/Glow")
  if glow then glow:SetActive(bob % 16 < 8) end
end

-- ---- the tour taps the tutorial as a player would ----

local pace = 0
local function click(go)
  local b = component(go, "Button")
  if b and go.ActiveInHierarchy then
    -- A press-animated button clicks on submit; a plain button clicks at once.
    if b.Click then b:Click() else b:OnSubmit(nil) end
    return true
  end
  return false
end

local function shown(path)
  local go = gui(path)
  return go and go.ActiveInHierarchy and go or nil
end

local function tap_once()
  -- The prologue: the choice, then the dialogue lines.
  local p = prologue()
  if p and p.ActiveInHierarchy then
    local choice = shown("Canvas1/GuiCamera1/guide_prologue/neicheng/action2/Sel/btn0")
    if choice then return click(choice) end
    -- The dialogue box moves into the inner city once the scene is there.
    for _, box in ipairs({ "message/bg", "neicheng/action2/message/bg" }) do
      local line = shown("Canvas1/GuiCamera1/guide_prologue/" .. box)
      local text = line and component(shown("Canvas1/GuiCamera1/guide_prologue/" .. box .. "/Text"), "Text")
      if line and text and text.Value ~= "" then return click(line) end
    end
  end
  -- The flag choice: flag "1", then its confirmation.
  if sel.view and sel.view.ActiveInHierarchy then
    if sel.chosen ~= "1" then return click(gui("Canvas1/GuiCamera1/panel_selflag/Flags/1")) end
    return click(gui("Canvas1/GuiCamera1/panel_selflag/Confirm"))
  end
  -- The tutorial: the building's frame, the quest button, then the lines (a tap finishes a line, another ends it).
  local frame = shown("Canvas1/GuiCamera1/GuideRoot/GuideCover/kuang")
  if frame then return click(frame) end
  if step == 2 and quest and shown("Canvas1/GuiCamera1/GuideRoot/GuideCover") and not shown("Canvas1/GuiCamera1/GuideRoot/GuideCover/Msg") then
    return click(quest.GameObject)
  end
  local msg = shown("Canvas1/GuiCamera1/GuideRoot/GuideCover/Msg/bg/Image")
  if msg then return click(msg) end
  return false
end

tour.step("tutorial", "sample_guide", function() pace = 0 end, function(dt)
  pace = pace + dt
  if pace < 1.5 then return end
  pace = 0
  if tap_once() then tour.alive() end
end)
