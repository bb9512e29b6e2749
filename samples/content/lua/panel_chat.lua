-- The chat panel: the world chat's rows (laid out by "chat_uilist"), the last shared map position as a link, an
-- input and a send button. The game server's chat pushes arrive here whether the panel is open or not: every
-- message goes to the host's chat store through its globals, and room 2's to the rows.
local ui = require "ui"
require "chat_uilist"

panel_chat = {}
chat = {}

local view

local function me(id) return game.user ~= nil and id == game.user.user_id end

local function on_push(p)
  local kind = p.kind or 0
  if kind == 1 then
    GetNewMsgTable({ chat_type = 1, user_id = p.user_id or 0, icon = p.icon or 0, name = p.name or "", msg = p.msg or "",
      msg_type = p.msg_type or 2, time = p.time or 0 })
    if (p.msg_type or 2) == 2 then
      chat_uilist.add({ me = me(p.user_id), name = p.name or "", icon = p.icon or 1, msg = p.msg or "" })
    end
  elseif kind == 2 then
    GetNewSharePosTable({ user_id = p.user_id or 0, sender_icon = p.icon or 0, sender_name = p.name or "", server_id = p.server_id or 0,
      x = p.x or 0, y = p.y or 0, msg_type = p.msg_type or 1, time = p.time or 0 })
    chat.position = { server = p.server_id or 0, x = p.x or 0, y = p.y or 0, name = p.name or "" }
    chat.show_position()
  elseif kind == 3 then
    local gifts = {}
    for i, g in ipairs(p.gifts or {}) do
      gifts[i] = { gift_type = g.gift_type or 0, sender_icon = g.sender_icon or 0, sender_name = g.sender_name or "", gift_msg = g.gift_msg or "",
        gift_id = g.gift_id or 0, gift_item_id = g.gift_item_id or 0, gift_count = g.gift_count or 0, create_time = g.create_time or 0 }
      chat_uilist.add({ me = game.player == g.sender_name, name = g.sender_name or "", icon = g.sender_icon or 1, msg = g.gift_msg or "",
        gift = g.gift_type or 1, gift_id = g.gift_id or 0 })
    end
    GetGiftTable(gifts)
  end
end

function chat.show_position()
  local p = chat.position
  local t = view and view.Transform:Find("Shared")
  if not (p and t) then return end
  t.GameObject:GetComponent(LuaHelper.GetType("TextWithEmoji")).Value = p.name .. " shares #" .. p.server .. "X:" .. p.x .. "Y:" .. p.y
  t.GameObject:GetComponent(LuaHelper.GetType("SuperLinkText")):CreateSuperLink(1, p.server, p.x, p.y, 0)
end

-- The shared position's link.
function chat_open_position(kind, server, x, y)
  print("chat: open position " .. server .. " " .. x .. "," .. y)
end

function chat.open()
  ui.show("panel_chat", 1)
end

local function input()
  local t = view and view.Transform:Find("Input")
  return t and t.GameObject:GetComponent(LuaHelper.GetType("InputField"))
end

-- The send button's callback: the input's text goes to the game server, which sends it back as a room-2 message.
function panel_chat.Send()
  local field = input()
  local text = field and field.Text or ""
  if text == "" then return end
  net.send("CHAT_SEND", "sample.ChatSend", { msg = text })
  field.Text = ""
end

function panel_chat.ClickGift(id)
  print("chat: open gift " .. id)
end

function panel_chat.Back()
  LuaHelper.GetPanelManager():RemoveUI("panel_chat")
end

function panel_chat.Awake(obj)
  view = obj
  local content = obj.Transform:Find("Scroll/Content")
  chat_uilist.attach(content.GameObject)
  content.GameObject:GetComponent(LuaHelper.GetType("UIChatList")):StartInvoke()
  chat.show_position()
end

function panel_chat.Start()
end

function panel_chat.Enable()
end

function panel_chat.clearUI()
  view = nil
  chat_uilist.attach(nil)
end

net.on("CHAT_PUSH", "sample.ChatPush", on_push)
bottom_bar.add("Chat", chat.open)

-- The tour opens the panel once the pushes are in, types "hello :smile:" and taps the send button as a finger
-- would; the rows' mark follows when the echo is among them, and then it goes back, as the panel's button does.
local sent = false
tour.step("chat", "sample_chat", chat.open, function()
  if sent or not view or #chat_uilist.messages < 5 then return end
  local field = input()
  local t = view.Transform:Find("SendButton")
  local button = t and t.GameObject:GetComponent(LuaHelper.GetType("UIButton"))
  if not (field and button) then return end
  sent = true
  field.Text = "hello :smile:"
  button:OnPointerDown(nil)
  button:OnPointerUp(nil)
end, panel_chat.Back)
