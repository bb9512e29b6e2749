-- The scripts' message box: a title (the message id, such as "net_work_error") and a text, with one button that
-- closes it and does what the box offers ("Retry" after a lost link).
local ui = require "ui"

panel_msgbox = {}

local view
local message = { title = "", body = "", button = "OK", action = nil }

local function refresh()
  if not view then return end
  ui.set(view.title, message.title)
  ui.set(view.body, message.body)
  ui.set(view.button, message.button)
end

function panel_msgbox.Awake(obj)
  view = { obj = obj, title = ui.text(obj, "Box/Title"), body = ui.text(obj, "Box/Body"), button = ui.text(obj, "Box/OkButton/Label") }
  ui.click("panel_msgbox", obj, "Box/OkButton", panel_msgbox.close)
  refresh()
end

function panel_msgbox.clearUI()
  view = nil
end

-- Shows the box; its button (labelled "OK" unless told) closes it and then runs action, when given.
function panel_msgbox.show(title, body, button, action)
  message.title = tostring(title)
  message.body = tostring(body or "")
  message.button = button or "OK"
  message.action = action
  ui.show("panel_msgbox", 2)
  refresh()
end

-- Takes the box away (when what it reported is over) without running its action.
function panel_msgbox.hide()
  message.action = nil
  if view and view.obj.ActiveSelf then
    view.obj:SetActive(false)
    ui.show("panel_main", 1)
  end
end

function panel_msgbox.close()
  local action = message.action
  message.action = nil
  if view then view.obj:SetActive(false) end
  ui.show("panel_main", 1)
  if action then action() end
end
