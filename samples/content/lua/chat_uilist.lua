-- The chat rows of room 2 (the world chat): the sample keeps the messages it was pushed, lays the newest of them
-- out on the chat panel's rows itself (other players' on the left, the player's own on the right with the bubble
-- turned over, gift boxes with their title) and hands the rows to the chat list through
-- "chat_uilist.ChildSizeList". The chat list polls "ReciveChat", which lays the rows out again when something came.
local marks = require "marks"

chat_uilist = { messages = {}, ChildSizeList = {} }

local ROWS = 8       -- rows on the panel's template
local HEIGHT = 110   -- a row's height
local GAP = 10
local dirty = false
local view           -- the content object of the chat panel's scroll view, once the panel is open

function chat_uilist.add(message)
  local list = chat_uilist.messages
  list[#list + 1] = message
  if #list > 60 then table.remove(list, 1) end
  dirty = true
end

function chat_uilist.attach(content)
  view = content
  dirty = true
end

local function find(t, path)
  local c = t:Find(path)
  return c and c.GameObject
end

local function component(go, name)
  return go and go:GetComponent(LuaHelper.GetType(name))
end

local function set_x(t, x)
  local p = t.LocalPosition
  t.LocalPosition = Vector3.New(x, p.y, p.z)
end

local function lay_out(row, m)
  local side = m.me and 1 or -1
  local t = row.Transform
  set_x(t:Find("chatmsg/head"), 290 * side)
  set_x(t:Find("chatmsg/name"), 90 * side)
  local bubble = t:Find("chatmsg/message")
  set_x(bubble, 28 * side)
  bubble.LocalEulerAngles = Vector3.New(0, m.me and 180 or 0, 0)
  set_x(t:Find("chatmsg/msg_btn"), 28 * side)
  component(find(t, "chatmsg/name"), "Text").Value = m.name
  local pic = component(find(t, "chatmsg/head/pic"), "Image")
  LuaHelper.GetImageManager():LoadImage2("heroicon", "head_" .. m.icon, pic)
  local gift = m.gift ~= nil
  find(t, "chatmsg/ChatText"):SetActive(not gift)
  find(t, "chatmsg/icon_hongbao"):SetActive(gift)
  find(t, "chatmsg/MsgText"):SetActive(gift)
  if gift then
    component(find(t, "chatmsg/MsgText"), "Text").Value = m.msg
    component(find(t, "chatmsg/MsgText/Text_title"), "Text").Value = m.gift == 1 and "Gold Box" or "Item Box"
  else
    set_x(t:Find("chatmsg/ChatText"), 25 * side)
    component(find(t, "chatmsg/ChatText"), "TextWithEmoji").Value = m.msg
  end
end

function chat_uilist.refresh()
  if not view then return end
  local list = chat_uilist.messages
  local first = math.max(1, #list - ROWS + 1)
  local rows = {}
  for i = 1, ROWS do
    local row = find(view.Transform, "row" .. i)
    local m = list[first + i - 1]
    if row then
      row:SetActive(m ~= nil)
      if m then
        row.Transform.LocalPosition = Vector3.New(0, -GAP - (i - 1) * (HEIGHT + GAP) - HEIGHT / 2, 0)
        lay_out(row, m)
        rows[#rows + 1] = { ChildTrans = row.Transform, fHeigth = HEIGHT }
      end
    end
  end
  chat_uilist.ChildSizeList = rows
  GetTable("chat_uilist.ChildSizeList")
  if #rows == 6 and not marks.get("sample_chat") then marks.write("sample_chat", "rows " .. #rows) end
end

function chat_uilist.ReciveChat()
  if not dirty then return end
  dirty = false
  chat_uilist.refresh()
end

function chat_uilist.SetViewChatMode(reading_older)
end

function chat_uilist.SetUIActiveByName(name, active)
end
