-- game/chat: the chat panel. The lines of model.chat are a recycling list (RecycleListHelper) of
-- ChatItem rows, each as tall as its text, that keeps only the rows in sight; new lines from anyone
-- arrive live and the list follows them while it is at the bottom. Before the first line sits a
-- load-more tip (ChatTip, the list's item -1): pulled down past it and released, it asks the chat
-- server for the page before the oldest line (net.session), which goes in above what the player
-- was reading; when the room keeps nothing older the tip says so. Enter (the end of an edit that
-- was not cancelled with Escape) or the send button sends the line; the server's refusals (too
-- long, too fast) show in the status line, as does a chat that is offline.

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local chat = require "model.chat"
local session = require "net.session"

local panel = {
  NAME = "chat",
  PATH = "data/ui/panel/chat/ChatPanel",
  ITEM_PATH = "data/ui/panel/chat/ChatItem",
  TIP_PATH = "data/ui/panel/chat/ChatTip",
  MODAL = true,
  CLOSABLE = true,
  TEXT_TOP = 38,
  TEXT_BOTTOM = 14,
  MIN_HEIGHT = 72,
  -- How long the open tip shows what a pull brought before it folds.
  FOLD_SECONDS = 0.8,
}

-- Called when the panel closes (set by game.app).
panel.on_closed = nil

local TIP = RecycleListHelper.LoadingTipStatus

local function status(view)
  if not chat.online then
    view.status:SetText(i18n.label("chat_offline"))
  else
    view.status:SetText(view.notice or "")
  end
end

local function result_notice(result)
  local key = "result_" .. string.lower(tostring(result):gsub("^RESULT_", ""))
  if i18n.label(key):sub(1, 1) ~= "*" then
    return i18n.label(key)
  end
  return i18n.text("result_failed", tostring(result))
end

local function fill_line(view, index, object)
  local item = view.items[object]
  local line = chat.lines[index + 1]
  if item == nil or line == nil then
    log.warn("chat row %d has no view or line", index)
    return
  end
  object.Name = "Line" .. tostring(line.id)
  local body = item:get("TxtText")
  item:get("TxtSender"):SetText(line.sender)
  item:get("TxtTime"):SetText(format.clock(line.time))
  body:SetText(line.text)
  item:get("ChatItem"):SetSpriteName(line.mine and "chat_bubble_me" or "chat_bubble")
  local height = math.max(panel.MIN_HEIGHT, math.ceil(panel.TEXT_TOP + body.PreferredHeight + panel.TEXT_BOTTOM))
  local rect = object.RectTransform
  rect.SizeDelta = { x = rect.SizeDelta.x, y = height }
  body.RectTransform.SizeDelta = { x = body.RectTransform.SizeDelta.x, y = height - panel.TEXT_TOP - panel.TEXT_BOTTOM + 4 }
end

-- The tip's texts for its status: folded, only the hint above it that the pull uncovers.
local function show_tip(view, object)
  local item = view.items[object]
  if item == nil then
    return
  end
  local state = view.list:GetLoadTipStatus()
  local pull, text = "", ""
  if state == TIP.None then
    pull = i18n.label(chat.has_more and "chat_pull" or "chat_history_start")
  elseif state == TIP.WaitRelease then
    text = i18n.label("chat_release")
  elseif state == TIP.WaitLoad then
    text = i18n.label("chat_loading")
  elseif state == TIP.Loaded then
    text = view.tip_result or ""
  end
  item:get("TxtPull"):SetText(pull)
  item:get("TxtState"):SetText(text)
  if state == TIP.WaitLoad and not view.asking then
    view.asking = true
    -- Not from inside the list's own release handling: the answer may reshape the list.
    timer.after(0, function() panel.ask_older(view) end)
  end
end

-- The pull is answered: the tip shows the result a moment, then folds.
local function finish_pull(view, result)
  if not view.asking then
    return
  end
  view.tip_result = result
  view.list:PullDoneShow()
  timer.cancel(view.fold)
  view.fold = timer.after(panel.FOLD_SECONDS, function()
    view.fold = nil
    view.asking = false
    view.list:PullDoneHide()
  end)
end

-- The tip was released: ask for the page before the oldest line (a page already on its way, asked
-- for before the panel was last closed, answers this pull too).
function panel.ask_older(view)
  if panel.view ~= view or chat.pending ~= nil then
    return
  end
  if not chat.has_more then
    finish_pull(view, i18n.label("chat_history_start"))
  elseif not session.chat_older() then
    finish_pull(view, i18n.label("chat_offline"))
  end
end

local function template_of(index)
  return index < 0 and "tip" or "line"
end

local function fill(view, index, object)
  if index < 0 then
    view.list:UpdateLoadingTip(object)
  else
    fill_line(view, index, object)
  end
end

local function scroll_to_bottom(view)
  if #chat.lines > 0 then
    view.list:jumpToRecycleList(#chat.lines - 1)
  end
end

-- A (re)join replaced the lines: a pull still waiting folds, its question gone with the old lines.
local function rebuild(view)
  finish_pull(view, "")
  view.list:resetCountRecycleList(#chat.lines)
  scroll_to_bottom(view)
end

local function on_added(view, line, dropped)
  local follow = line.mine or view.list:isLastItemShow() or #chat.lines <= 1
  view.list:resetCountRecycleList(#chat.lines)
  if follow then
    scroll_to_bottom(view)
  elseif dropped > 0 then
    -- The rows moved up by the lines dropped at the front: keep the one at the top in place.
    view.list:jumpToRecycleListDelta(-dropped)
  end
end

-- Older lines went in at the front: the line that was first stays at the top, the new ones above it.
local function on_prepended(view, count)
  if count > 0 then
    view.list:resetCountRecycleList(#chat.lines)
    view.list:jumpToRecycleList(count)
    finish_pull(view, i18n.text("chat_loaded", count))
  else
    finish_pull(view, i18n.label("chat_history_start"))
  end
end

local function on_history_failed(view, reason)
  if reason == "offline" then
    finish_pull(view, i18n.label("chat_offline"))
  elseif reason == "timeout" then
    finish_pull(view, i18n.label("chat_history_timeout"))
  else
    finish_pull(view, result_notice(reason))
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
  if reply.result == "RESULT_RATE_LIMITED" then
    view.notice = i18n.text("result_rate_limited", math.ceil((reply.retry_after_ms or 0) / 1000))
  else
    view.notice = result_notice(reply.result)
  end
  status(view)
end

local function bind_list(view)
  view.items = {}
  view.list = RecycleListHelper.initRecycleList(view:get("List"))
  view.list:setRecycleListCreateFuncs("line", panels.item_factory(panel.ITEM_PATH, view.content, view.items))
  view.list:setRecycleListCreateFuncs("tip", panels.item_factory(panel.TIP_PATH, view.content, view.items))
  view.list:setDropCB(function(object) show_tip(view, object) end, true)
  view.list:runRecycleList(#chat.lines, template_of, function(index, object) fill(view, index, object) end)
  scroll_to_bottom(view)
end

function panel.bind(view)
  view.status = view:get("TxtStatus")
  view.content = view:get("Content")
  view.input = view:get("Input")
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
  bind_list(view)
  view.listeners = {
    added = chat.added:add(function(line, dropped) on_added(view, line, dropped) end),
    reset = chat.reset:add(function() rebuild(view) end),
    prepended = chat.prepended:add(function(count) on_prepended(view, count) end),
    history_failed = chat.history_failed:add(function(reason) on_history_failed(view, reason) end),
    state = chat.state_changed:add(function() status(view) end),
    failed = session.failed:add(function(name, reply)
      if name == "CHAT_SEND" then
        refused(view, reply)
      end
    end),
  }
  chat.set_reading(true)
  status(view)
end

function panel.unbind(view)
  chat.added:remove(view.listeners.added)
  chat.reset:remove(view.listeners.reset)
  chat.prepended:remove(view.listeners.prepended)
  chat.history_failed:remove(view.listeners.history_failed)
  chat.state_changed:remove(view.listeners.state)
  session.failed:remove(view.listeners.failed)
  timer.cancel(view.fold)
  chat.set_reading(false)
  if panel.on_closed then
    panel.on_closed()
  end
end

return panel
