-- The scripts' message box: a title (the message id, such as "net_work_error") and a text, with a button
-- that closes it and, after a lost link, connects again.
local ui = require "ui"

panel_msgbox = {}

local view
local message = { title = "", body = "" }

local function refresh()
  if not view then return end
  ui.set(view.title, message.title)
  ui.set(view.body, message.body)
end

function panel_msgbox.Awake(obj)
  view = { obj = obj, title = ui.text(obj, "Box/Title"), body = ui.text(obj, "Box/Body") }
  ui.click("panel_msgbox", obj, "Box/OkButton", panel_msgbox.close)
  refresh()
end

function panel_msgbox.clearUI()
  view = nil
end

function panel_msgbox.show(title, body)
  message.title = tostring(title)
  message.body = tostring(body or "")
  ui.show("panel_msgbox", 2)
  refresh()
end

function panel_msgbox.close()
  if view then view.obj:SetActive(false) end
  ui.show("panel_main", 1)
  if game.state == "failed" then game.connect() end
end
