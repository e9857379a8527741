-- game/chat: the chat panel. The room's recent lines (model.chat) are rows of ChatItem in the
-- scroll view, each as tall as its text; new lines from anyone arrive live and the view follows
-- them while it is at the bottom. Enter (the end of an edit that was not cancelled with Escape)
-- or the send button sends the line through net.session; the server's refusals (too long, too
-- fast) show in the status line, as does a chat that is offline.

local log = require "core.log"
local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local chat = require "model.chat"
local session = require "net.session"

local panel = {
  NAME = "chat",
  PATH = "data/ui/panel/chat/ChatPanel",
  ITEM_PATH = "data/ui/panel/chat/ChatItem",
  MODAL = true,
  CLOSABLE = true,
  GAP = 8,
  TEXT_TOP = 38,
  TEXT_BOTTOM = 14,
  MIN_HEIGHT = 72,
}

-- Called when the panel closes (set by game.app).
panel.on_closed = nil

local function status(view)
  if not chat.online then
    view.status:SetText(i18n.label("chat_offline"))
  else
    view.status:SetText(view.notice or "")
  end
end

local function at_bottom(view)
  local scroll = view.scroll
  local overflow = view.height - scroll.ViewHeight
  return overflow <= 0 or scroll.ContentPosition.y >= overflow - 24
end

local function scroll_to_bottom(view)
  local overflow = view.height - view.scroll.ViewHeight
  view.scroll.ContentPosition = { x = 0, y = math.max(0, overflow) }
end

local function add_row(view, line)
  local item = panels.instantiate(panel.ITEM_PATH, view.content)
  if item == nil then
    return
  end
  item.object.Name = "Line" .. tostring(line.id)
  local body = item:get("TxtText")
  item:get("TxtSender"):SetText(line.sender)
  item:get("TxtTime"):SetText(format.clock(line.time))
  body:SetText(line.text)
  if line.mine then
    item:get("ChatItem"):SetSpriteName("chat_bubble_me")
  end
  local height = math.max(panel.MIN_HEIGHT, math.ceil(panel.TEXT_TOP + body.PreferredHeight + panel.TEXT_BOTTOM))
  local rect = item.object.RectTransform
  rect.AnchoredPosition = { x = 0, y = -view.height }
  rect.SizeDelta = { x = rect.SizeDelta.x, y = height }
  body.RectTransform.SizeDelta = { x = body.RectTransform.SizeDelta.x, y = height - panel.TEXT_TOP - panel.TEXT_BOTTOM + 4 }
  view.rows[#view.rows + 1] = { object = item.object, height = height }
  view.height = view.height + height + panel.GAP
end

local function layout(view)
  local y = 0
  for _, row in ipairs(view.rows) do
    row.object.RectTransform.AnchoredPosition = { x = 0, y = -y }
    y = y + row.height + panel.GAP
  end
  view.height = y
  view.content.RectTransform.SizeDelta = { x = 0, y = y }
end

local function rebuild(view)
  KelvoLuaHelper.DestroyUIPanelChildren(view.content)
  view.rows = {}
  view.height = 0
  for _, line in ipairs(chat.lines) do
    add_row(view, line)
  end
  layout(view)
  scroll_to_bottom(view)
end

local function append(view, line)
  local follow = at_bottom(view)
  add_row(view, line)
  while #view.rows > chat.MAX do
    KelvoLuaHelper.DestroyUIPanelImmediate(table.remove(view.rows, 1).object)
  end
  layout(view)
  if follow or line.mine then
    scroll_to_bottom(view)
  end
end

local function send(view)
  local text = view.input:GetText()
  if text == nil or text:match("^%s*$") then
    return
  end
  if session.say(text) then
    log.info("chat sent %d characters", utf8.len(text) or #text)
    view.input:SetText("")
    view.notice = nil
  else
    view.notice = i18n.label("chat_offline")
  end
  status(view)
end

local function refused(view, reply)
  local key = "result_" .. string.lower(tostring(reply.result):gsub("^RESULT_", ""))
  if reply.result == "RESULT_RATE_LIMITED" then
    view.notice = i18n.text(key, math.ceil((reply.retry_after_ms or 0) / 1000))
  elseif i18n.label(key):sub(1, 1) ~= "*" then
    view.notice = i18n.label(key)
  else
    view.notice = i18n.text("result_failed", tostring(reply.result))
  end
  status(view)
end

function panel.bind(view)
  view.status = view:get("TxtStatus")
  view.scroll = view:get("Scroll")
  view.content = view:get("Content")
  view.input = view:get("Input")
  view.rows = {}
  view.height = 0
  view:get("BtnClose"):AddClickListener(function() panels.close(panel) end)
  view:get("BtnSend"):AddClickListener(function() send(view) end)
  if view.input then
    view.input:AddOnEndEditListener(function()
      if not view.input.wasCanceled then
        send(view)
      end
    end)
  else
    log.warn("the chat panel has no input field: lines cannot be typed")
  end
  view.listeners = {
    added = chat.added:add(function(line) append(view, line) end),
    reset = chat.reset:add(function() rebuild(view) end),
    state = chat.state_changed:add(function() status(view) end),
    failed = session.failed:add(function(name, reply)
      if name == "CHAT_SEND" then
        refused(view, reply)
      end
    end),
  }
  chat.set_reading(true)
  rebuild(view)
  status(view)
end

function panel.unbind(view)
  chat.added:remove(view.listeners.added)
  chat.reset:remove(view.listeners.reset)
  chat.state_changed:remove(view.listeners.state)
  session.failed:remove(view.listeners.failed)
  chat.set_reading(false)
  if panel.on_closed then
    panel.on_closed()
  end
end

return panel
