-- net/dispatcher: the network dispatcher. It owns the call-table functions 101 to 108 and turns
-- what the host reports into the game's own terms:
--   * a binary message (101) is decoded by net.protocol and handed to the handlers of its command
--     name ("LOGIN", "CHAT_MESSAGE"...) with the decoded message and the connection it came on
--     (frames carry no connection id; replies and pushes of the chat server have chat commands);
--   * connection events (103 connected, 104 disconnected, 105 error, 107 broken, with the
--     connection id: dispatcher.GAME or dispatcher.CHAT) and the heartbeat time-out (106, "silent")
--     go to the listeners of dispatcher.connection as (kind, id).
-- A body that does not decode is logged and dropped; nothing here raises into the host.
--
--   dispatcher.on("UPGRADE_DONE", function(message) ... end)
--   dispatcher.connection:add(function(kind, id) ... end)

local event = require "core.event"
local log = require "core.log"
local protocol = require "net.protocol"

local dispatcher = {}

dispatcher.GAME = 2
dispatcher.CHAT = 4
dispatcher.connection = event.new("connection")

local handlers = {}

function dispatcher.on(name, fn)
  handlers[name] = handlers[name] or event.new(name)
  return handlers[name]:add(fn)
end

function dispatcher.off(name, handle)
  if handlers[name] then
    handlers[name]:remove(handle)
  end
end

-- Hands a decoded message to its handlers.
function dispatcher.deliver(name, message)
  local listeners = handlers[name]
  if listeners then
    listeners:emit(message)
  else
    log.info("no handler for %s", name)
  end
end

local function on_receive(cmd, body)
  local name, message = protocol.decode(cmd, body)
  if not name then
    log.warn("dropped a message: %s", tostring(message))
    return
  end
  dispatcher.deliver(name, message)
end

local function on_json(cmd, text)
  log.warn("unexpected JSON message %s: %s", tostring(cmd), tostring(text))
end

local function connection_event(kind)
  return function(id)
    dispatcher.connection:emit(kind, id)
  end
end

-- Registers the network functions of the call table through register(id, fn).
function dispatcher.register(register)
  local E = LuaEventDefine
  register(E.NETWORK_RECEIVE_PB, on_receive)
  register(E.NETWORK_RECEIVE_JSON, on_json)
  register(E.NETWORK_GAME_CONNECTED, connection_event("connected"))
  register(E.NETWORK_GAME_DISCONNECT, connection_event("disconnected"))
  register(E.NETWORK_GAME_ERROR, connection_event("error"))
  register(E.NETWORK_GAME_HEART_OVER, function()
    dispatcher.connection:emit("silent", dispatcher.GAME)
  end)
  register(E.NETWORK_GAME_BREAK, connection_event("broken"))
  register(E.NETWORK_BATTLE_BREAK, function(id)
    log.warn("battle connection %s broke (the demo opens none)", tostring(id))
  end)
end

return dispatcher
