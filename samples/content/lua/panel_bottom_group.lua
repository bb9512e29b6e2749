-- The bottom bar: switches between the city and the world map and opens the sample's panels. Its buttons are
-- in the template, hidden; each area shows its own by registering what a tap does with bottom_bar.add.
local ui = require "ui"

panel_bottom_group = {}
bottom_bar = {}

local BUTTONS = { "City", "World", "Resources", "Lists", "Chat", "Menu", "Echo" }

local view
local handlers = {}

local function button(name)
  local t = view and view.obj.Transform:Find("Row/" .. name)
  return t and t.GameObject
end

-- Shows the button name (one of BUTTONS) and makes a tap on it call f.
function bottom_bar.add(name, f)
  handlers[name] = f
  local b = button(name)
  if b then b:SetActive(true) end
end

function panel_bottom_group.Awake(obj)
  view = { obj = obj }
  for _, name in ipairs(BUTTONS) do
    ui.click("panel_bottom_group", obj, "Row/" .. name, function()
      local f = handlers[name]
      if f then f() end
    end)
    local b = button(name)
    if b then b:SetActive(handlers[name] ~= nil) end
  end
  -- The bar stays shown under the panels it opens.
  local behaviour = LuaHelper.GetPanelManager():GetUI("panel_bottom_group")
  if behaviour then behaviour:SetUiType(1) end
end

function panel_bottom_group.Start()
end

function panel_bottom_group.Enable()
end

-- The city was pinched out past its smallest zoom: over to the world map.
function panel_bottom_group.OnClickWildButtonCallBack()
  LuaHelper.GetGameManager():CreateMap("")
end

function panel_bottom_group.clearUI()
  view = nil
end
