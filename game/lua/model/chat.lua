-- model/chat: the data model of the chat room as this client has seen it: the lines (at most
-- chat.MAX, oldest first, each {id, sender, text, time, mine}), whether the room keeps older ones
-- (chat.has_more), the page of older lines asked for and not yet come (chat.pending, the id it was
-- asked before), whether the room is reachable, and how many lines arrived while the chat panel was
-- closed. The network code fills it from the chat server's join reply, its history pages and its
-- pushes; the chat panel and the lobby's preview listen to its events.
--
--   chat.set_history(reply.history, reply.name, reply.has_more)   -- a (re)join: the room's recent lines
--   chat.add(message)                      -- a CHAT_MESSAGE push: added(line, dropped)
--   chat.prepend(page.lines, page.has_more) -- a page of older lines: prepended(count)
--   chat.added:add(function(line, dropped) ... end)

local event = require "core.event"

local chat = {}

-- As many lines as the room keeps.
chat.MAX = 500

chat.lines = {}
chat.me = ""
chat.has_more = false
chat.pending = nil
chat.online = false
chat.unread = 0
chat.reading = false

-- (line, dropped): a new line at the end; dropped oldest lines went from the front to stay within MAX.
chat.added = event.new("chat line")
chat.reset = event.new("chat history")
-- (count): count older lines went in at the front.
chat.prepended = event.new("chat older lines")
-- (reason): the page asked for did not come (a result name, "timeout" or "offline").
chat.history_failed = event.new("chat history failed")
chat.state_changed = event.new("chat state")

local ids = {}

local function line_of(message)
  return {
    id = message.id,
    sender = message.sender,
    text = message.text,
    time = message.time,
    mine = message.sender == chat.me,
  }
end

-- Drops the oldest lines beyond MAX; how many went.
local function trim()
  local dropped = #chat.lines - chat.MAX
  if dropped <= 0 then
    return 0
  end
  for i = 1, dropped do
    ids[chat.lines[i].id] = nil
  end
  table.move(chat.lines, dropped + 1, #chat.lines, 1)
  for i = #chat.lines, #chat.lines - dropped + 1, -1 do
    chat.lines[i] = nil
  end
  chat.has_more = true
  return dropped
end

-- The room's recent lines after a join: they replace what was kept (a rejoin sees them again).
function chat.set_history(history, me, has_more)
  chat.me = me or chat.me
  chat.lines = {}
  ids = {}
  chat.pending = nil
  for _, message in ipairs(history or {}) do
    if not ids[message.id] then
      ids[message.id] = true
      chat.lines[#chat.lines + 1] = line_of(message)
    end
  end
  chat.has_more = has_more == true
  trim()
  chat.reset:emit()
end

-- A new line; one already kept (same id) is ignored.
function chat.add(message)
  if ids[message.id] then
    return nil
  end
  local line = line_of(message)
  ids[line.id] = true
  chat.lines[#chat.lines + 1] = line
  local dropped = trim()
  if not chat.reading and not line.mine then
    chat.unread = chat.unread + 1
  end
  chat.added:emit(line, dropped)
  return line
end

-- The id of the oldest line kept, 0 when there is none (the chat server's "before" of the next page).
function chat.oldest_id()
  local first = chat.lines[1]
  return first and first.id or 0
end

-- A page of older lines (oldest first) in front of those kept: only lines older than the oldest kept
-- go in, and no more than MAX allows (the rest count as not kept). Answers how many went in.
function chat.prepend(page, has_more)
  local oldest = chat.lines[1] and chat.lines[1].id or math.maxinteger
  local older = {}
  for _, message in ipairs(page or {}) do
    if message.id < oldest and not ids[message.id] then
      older[#older + 1] = line_of(message)
    end
  end
  local room = math.max(0, chat.MAX - #chat.lines)
  local first = math.max(1, #older - room + 1)
  local count = #older - first + 1
  if count > 0 then
    table.move(chat.lines, 1, #chat.lines, count + 1)
    for i = 1, count do
      local line = older[first + i - 1]
      ids[line.id] = true
      chat.lines[i] = line
    end
  end
  chat.has_more = has_more == true and first == 1
  chat.prepended:emit(count)
  return count
end

function chat.last()
  return chat.lines[#chat.lines]
end

function chat.set_online(online)
  if chat.online ~= online then
    chat.online = online
    if not online and chat.pending then
      chat.pending = nil
      chat.history_failed:emit("offline")
    end
    chat.state_changed:emit(online)
  end
end

-- The chat panel opens or closes: while it is open nothing counts as unread.
function chat.set_reading(reading)
  chat.reading = reading
  if reading then
    chat.unread = 0
  end
end

return chat
