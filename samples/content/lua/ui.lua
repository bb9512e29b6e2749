-- Small helpers over the engine's widgets for the sample panels.
local ui = {}

local TEXT = LuaHelper.GetType("Text")

-- The text widget at a path under a panel object, or nil.
function ui.text(obj, path)
  local t = obj.Transform:Find(path)
  if not t then
    print("ui: no object " .. path .. " under " .. obj.Name)
    return nil
  end
  return t.GameObject:GetComponent(TEXT)
end

function ui.set(text, value)
  if text then text.Value = value end
end

-- Registers f for clicks on the button at a path under the panel object, through the panel's component.
function ui.click(panel, obj, path, f)
  local t = obj.Transform:Find(path)
  local behaviour = LuaHelper.GetPanelManager():GetUI(panel)
  if t and behaviour then
    behaviour:AddClick(t.GameObject, function() f() end)
  else
    print("ui: cannot register the click of " .. panel .. "/" .. path)
  end
end

-- Shows a panel through the stack; a panel pre-created at start-up is shown by its first push.
function ui.show(name, index)
  LuaHelper.GetPanelManager():PushPanel(name, index)
end

-- "HH:MM:SS" (UTC) of a server time in milliseconds, or "--:--:--".
function ui.clock(ms)
  if not ms then return "--:--:--" end
  return os.date("!%H:%M:%S", math.floor(ms / 1000))
end

return ui
