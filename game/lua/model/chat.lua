-- model/chat: the data model of the chat room as this client has seen it: the last lines (at most
-- chat.MAX, oldest first, each {id, sender, text, time, mine}), whether the room is reachable, and
-- how many lines arrived while the chat panel was closed. The network code fills it from the chat
-- server's join reply and pushes; the chat panel and the lobby's preview listen to its events.
--
--   chat.set_history(reply.history, reply.name)   -- a (re)join: the room's recent lines
--   chat.add(message)                             -- a CHAT_MESSAGE push
--   chat.added:add(function(line) ... end)

local event = require "core.event"

local chat = {}

chat.MAX = 50

chat.lines = {}
chat.me = ""
chat.online = false
chat.unread = 0
chat.reading = false

chat.added = event.new("chat line")
chat.reset = event.new("chat history")
chat.state_changed = event.new("chat state")

local function line_of(message)
  return {
    id = message.id,
    sender = message.sender,
    text = message.text,
    time = message.time,
    mine = message.sender == chat.me,
  }
end

local function trim()
  while #chat.lines > chat.MAX do
    table.remove(chat.lines, 1)
  end
end

-- The room's recent lines after a join: they replace what was kept (a rejoin sees them again).
function chat.set_history(history, me)
  chat.me = me or chat.me
  chat.lines = {}
  for _, message in ipairs(history or {}) do
    chat.lines[#chat.lines + 1] = line_of(message)
  end
  trim()
  chat.reset:emit()
end

-- A new line; one already kept (same id) is ignored.
function chat.add(message)
  for _, known in ipairs(chat.lines) do
    if known.id == message.id then
      return nil
    end
  end
  local line = line_of(message)
  chat.lines[#chat.lines + 1] = line
  trim()
  if not chat.reading and not line.mine then
    chat.unread = chat.unread + 1
  end
  chat.added:emit(line)
  return line
end

function chat.last()
  return chat.lines[#chat.lines]
end

function chat.set_online(online)
  if chat.online ~= online then
    chat.online = online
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
