-- The lists panel: a scroll view over a bound list of 23 items (even ones from the panel's template "row_a", odd
-- ones cloned from the list's first child; ten made at once, five more whenever the last row shows, and five more
-- items added once when the player pulls past the end), a wrapping row of item icons, a slider group sharing 100
-- workers, a research tree and a watchtower row. The panel opens from the bottom bar's "Lists" button.
local ui = require "ui"
local marks = require "marks"

panel_list = {}
lists = {}

local ITEMS = 23
local ICONS = { "item_food", "item_wood", "item_food", "item_wood", "item_food", "item_wood", "item_food", "item_wood", "item_food", "item_wood" }
local RESEARCH = {
  { id = 11, name = "Farming", lv = 3 }, { id = 12, name = "Logging", lv = 2 }, { id = 13, name = "Mining", lv = 0 },
  { id = 14, name = "Masonry", lv = 1 }, { id = 15, name = "Trade", lv = 0 },
}

local view          -- the panel's object, once it has woken
local count = ITEMS -- items in the list
local extended = false
local started_at    -- server time of the first opening, for the rows' countdowns
local picked, budget
local function gm() return LuaHelper.GetGameManager() end

local function component(path, name)
  local t = view and view.Transform:Find(path)
  return t and t.GameObject:GetComponent(LuaHelper.GetType(name))
end

local function items()
  local list = {}
  for i = 1, count do
    list[i] = {
      uiname = "item_" .. i,
      prefab = (i % 2 == 0) and "a" or nil,
      name = "Item " .. i,
      fill = { cur = i % 10, max = 10 },
      tm = { startTm = started_at, endTm = started_at + (60 + 30 * i) * 1000 },
      btn = { state = "1", param1 = 100 + i, group_name = "pick" },
    }
  end
  return list
end

local function icons()
  local list = {}
  for i, pic in ipairs(ICONS) do list[i] = { icon = { ab = "item", pic = pic } } end
  return list
end

local function check()
  if picked == 103 and budget == 100 and not marks.get("sample_lists") then
    marks.write("sample_lists", "pick " .. picked .. "; budget " .. budget)
  end
end

-- The list-row buttons' callback (the item's eight parameters).
function list_pick(param1)
  picked = param1
  print("lists: pick " .. tostring(param1))
  check()
end

-- The slider group's report of its total.
function panel_list.Budget(total)
  budget = total
  check()
end

function panel_list.Back()
  LuaHelper.GetPanelManager():RemoveUI("panel_list")
end

-- The research tree asks which finished researches lead to a node that is not started yet.
panel_research = panel_research or {}
function panel_research.getpostconditionsID(id)
  if id == 15 then return { 12, 0 } end
end

local function refresh()
  if not view then return end
  panel_data = {
    items = items(),
    icons = icons(),
    slider_a = { name = "Wood", max = 80, id = 1, cur_val = 0, btn_change = 5 },
    slider_b = { name = "Ore", max = 80, id = 2, cur_val = 0, btn_change = 5 },
  }
  NotifyPanelUpdate("panel_list")
  local group = component("Sliders", "sliderList")
  if group then group:SetParams(100, "panel_list", "Budget") end
end

local function fill_static()
  for _, r in ipairs(RESEARCH) do
    local node = component("Research/tree/" .. r.id, "ResearchChild")
    if node then node:SetData(1, r.lv, 10, r.name, r.id, r.lv == 0 and r.id ~= 13, "") end
  end
  local watch = component("Watch", "watchtowerInfo")
  if watch then
    local now = gm():GetCurServerTime()
    watch:Set("Rival lord", "", 120, 45, EWatchTowerInfoType.type_scout, "Scouts on the road", now, gm():GetCurTime() / 1000, now, now + 60000)
  end
  local scroll = component("Scroll", "UIScrollRect")
  if scroll then
    scroll:SetLuaFun(function()
      if extended then return end
      extended = true
      count = ITEMS + 5
      print("lists: five more items")
      refresh()
    end)
  end
end

function lists.open()
  started_at = started_at or gm():GetCurServerTime()
  ui.show("panel_list", 1)
  refresh()
end

function panel_list.Awake(obj)
  view = obj
  refresh()
  fill_static()
end

function panel_list.Start()
end

function panel_list.Enable()
  refresh()
end

function panel_list.clearUI()
  view = nil
end

bottom_bar.add("Lists", lists.open)

-- The tour opens the panel, picks item 3 as its script would (CallBtnListen) and moves every slider to its
-- maximum; the mark follows once the pick and the full budget are reported.
local done = false
tour.step("lists", "sample_lists", lists.open, function()
  if done or not view then return end
  local item = view.Transform:Find("Scroll/Content/item_3/btn")
  local button = item and item.GameObject:GetComponent(LuaHelper.GetType("UIBindListChild_Button"))
  local group = component("Sliders", "sliderList")
  if not (button and group) then return end
  done = true
  button:CallBtnListen()
  group:SetAllMax()
end, panel_list.Back)
