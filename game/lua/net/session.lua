-- net/session: the game's connections and their life.
--
--   locating    asking the portal's environment where the game and chat servers are
--               (the answer's "servers" member); asked again before every reconnect, so a server
--               that moved is found
--   connecting  the game connection is being opened
--   logging_in  connected; the LOGIN request with the player's name and secret is out (the secret
--               is the token the server gave when the login made the player; empty before)
--   online      logged in: the city is in the data model, heartbeats run, the chat joins with the
--               login's ticket (the chat has its own, smaller life: session.chat_state)
--   waiting     the connection dropped (closed, broken, refused, or no heartbeat answer in time)
--               or could not be made: a new attempt starts after a back-off of 1, 2, 4, 8 and then
--               15 s, reset by the next successful login
--   kicked      the same player logged in elsewhere: no attempt until session.resume()
--   refused     the name belongs to another player (this client does not have its secret, or
--               the name looks like a taken one): no further attempt
--
-- Listeners of session.changed get (state, previous state). Requests go out only while online;
-- their replies arrive through the dispatcher.
--
--   session.start(name, token, keep_token)   keep_token(token) keeps a secret the server gave
--   session.request("COLLECT", {})
--   session.say("hello")
--   session.chat_older()         -- the page of chat lines before the oldest kept (model.chat)

local cjson = require "cjson.safe"
local event = require "core.event"
local log = require "core.log"
local timer = require "core.timer"
local dispatcher = require "net.dispatcher"
local protocol = require "net.protocol"
local player = require "model.player"
local chat = require "model.chat"

local session = {}

session.HEART_INTERVAL = 3
session.HEART_TIMEOUT = 10
session.CONNECT_TIMEOUT = 12
session.LOCATE_TIMEOUT = 10
session.BACKOFF = { 1, 2, 4, 8, 15 }
-- How long a page of chat history may take before it counts as lost.
session.HISTORY_TIMEOUT = 10

session.state = "idle"
session.chat_state = "offline"
session.retry_at = 0
session.attempt = 0
session.reason = ""
session.name = ""
session.token = ""
session.changed = event.new("session")
session.failed = event.new("request failed")

local servers = nil
local ticket = nil
local keep_token = nil
local guard = nil
local retry = nil
local chat_retry = nil
local history_guard = nil
local chat_attempt = 0
local heart_on = false
local locate_round = 0
local ever_online = false

local function set_state(state, reason)
  local previous = session.state
  session.state = state
  session.reason = reason or ""
  if previous ~= state then
    log.info("connection %s -> %s%s", previous, state, reason and (" (" .. reason .. ")") or "")
    session.changed:emit(state, previous)
  end
end

local function set_chat_state(state)
  if session.chat_state ~= state then
    session.chat_state = state
    chat.set_online(state == "online")
  end
end

local function cancel_timers()
  timer.cancel(guard)
  timer.cancel(retry)
  timer.cancel(chat_retry)
  timer.cancel(history_guard)
  guard, retry, chat_retry, history_guard = nil, nil, nil, nil
end

local function stop_heart()
  if heart_on then
    NetworkLuaHelper.StopHeart()
    heart_on = false
  end
end

local function close_all()
  stop_heart()
  cancel_timers()
  NetworkLuaHelper.CloseChatConnect()
  NetworkLuaHelper.CloseGameConnect()
  set_chat_state("offline")
  ticket = nil
end

local function backoff(attempt)
  return session.BACKOFF[math.min(attempt, #session.BACKOFF)]
end

local locate

local function retry_later(reason)
  close_all()
  session.attempt = session.attempt + 1
  local delay = backoff(session.attempt)
  session.retry_at = timer.now() + delay
  retry = timer.after(delay, function()
    retry = nil
    locate()
  end)
  log.info("%s; attempt %d in %d s", reason, session.attempt, delay)
  set_state("waiting", reason)
end

-- Seconds until the next attempt while waiting.
function session.retry_in()
  return math.max(0, math.ceil(session.retry_at - timer.now()))
end

local function server_of(d, name)
  local entry = type(d.servers) == "table" and d.servers[name]
  if type(entry) ~= "table" or type(entry.host) ~= "string" or math.type(entry.port) ~= "integer" then
    return nil
  end
  return { host = entry.host, port = entry.port }
end

local function connect_game()
  set_state("connecting")
  guard = timer.after(session.CONNECT_TIMEOUT, function()
    guard = nil
    if session.state == "connecting" or session.state == "logging_in" then
      retry_later("no answer from the game server")
    end
  end)
  NetworkLuaHelper.GameConnect(servers.game.host, servers.game.port)
end

local function on_environment(round, text)
  if session.state ~= "locating" or round ~= locate_round then
    return
  end
  timer.cancel(guard)
  guard = nil
  local answer = cjson.decode(text or "")
  local d = type(answer) == "table" and answer.d
  local game = type(d) == "table" and server_of(d, "game")
  if not game then
    retry_later("the environment names no game server")
    return
  end
  servers = { game = game, chat = server_of(d, "chat") }
  connect_game()
end

-- Asks the portal's environment where the servers are; an answer that comes after a newer question
-- (or after the time-out) is dropped.
locate = function()
  set_state("locating")
  locate_round = locate_round + 1
  local round = locate_round
  local config = AppConfig.Instance
  if config == nil or config.PortalUrl == "" then
    retry_later("no portal address is configured")
    return
  end
  guard = timer.after(session.LOCATE_TIMEOUT, function()
    guard = nil
    if session.state == "locating" and round == locate_round then
      retry_later("the portal did not answer in time")
    end
  end)
  local url = string.format("%s/env/init?os=%d&version=%s", config.PortalUrl, KelvoLuaHelper.GetSystemPlatform(), config.Version)
  KelvoLuaHelper.HttpRequestGet(url, "", function(text) on_environment(round, text) end, function()
    if session.state == "locating" and round == locate_round then
      retry_later("the portal did not answer")
    end
  end)
end

local function connect_chat()
  if not (servers and servers.chat and ticket) then
    log.warn("no chat server to join")
    return
  end
  set_chat_state("connecting")
  NetworkLuaHelper.ConnectChat(servers.chat.host, servers.chat.port)
end

local function chat_lost(reason)
  NetworkLuaHelper.CloseChatConnect()
  set_chat_state("offline")
  timer.cancel(chat_retry)
  if session.state ~= "online" then
    return
  end
  chat_attempt = chat_attempt + 1
  local delay = backoff(chat_attempt)
  log.info("chat %s; joining again in %d s", reason, delay)
  chat_retry = timer.after(delay, function()
    chat_retry = nil
    if session.state == "online" then
      connect_chat()
    end
  end)
end

local function send(forward, name, message)
  local ok, err = forward(name, message)
  if not ok then
    log.error("cannot send %s: %s", name, tostring(err))
  end
  return ok
end

local function on_connection(kind, id)
  if id == dispatcher.GAME then
    if kind == "connected" then
      if session.state == "connecting" then
        set_state("logging_in")
        send(protocol.send_game, "LOGIN", { name = session.name, token = session.token })
      end
    elseif session.state == "connecting" or session.state == "logging_in" or session.state == "online" then
      retry_later(kind == "silent" and "the game server went silent" or ("game connection " .. kind))
    end
  elseif id == dispatcher.CHAT then
    if kind == "connected" then
      if session.chat_state == "connecting" then
        set_chat_state("joining")
        send(protocol.send_chat, "CHAT_JOIN", { ticket = ticket })
      end
    elseif session.chat_state ~= "offline" then
      chat_lost("connection " .. kind)
    end
  end
end

local function on_login(reply)
  if session.state ~= "logging_in" then
    return
  end
  timer.cancel(guard)
  guard = nil
  if reply.result == protocol.NAME_TAKEN then
    close_all()
    set_state("refused", "the name " .. session.name .. " belongs to another player")
    return
  end
  if reply.result ~= protocol.OK then
    retry_later("login refused: " .. tostring(reply.result))
    return
  end
  if reply.token ~= "" then
    session.token = reply.token
    if keep_token then
      keep_token(reply.token)
    end
  end
  player.apply_state(reply.player, reply.server_time)
  ticket = reply.chat_ticket
  session.attempt = 0
  chat_attempt = 0
  NetworkLuaHelper.StartHeart(session.HEART_INTERVAL, session.HEART_TIMEOUT)
  heart_on = true
  local first = not ever_online
  ever_online = true
  set_state("online", first and "first login" or "reconnected")
  connect_chat()
end

local function on_kicked(message)
  close_all()
  set_state("kicked", tostring(message.reason))
end

local function on_chat_join(reply)
  if reply.result ~= protocol.OK then
    chat_lost("join refused: " .. tostring(reply.result))
    return
  end
  chat_attempt = 0
  timer.cancel(history_guard)
  history_guard = nil
  chat.set_history(reply.history, reply.name, reply.has_more)
  set_chat_state("online")
  log.info("chat joined as %s with %d recent lines", tostring(reply.name), #reply.history)
end

-- A page of older lines: taken only when it answers the question out now (one asked before the
-- oldest line still kept), so a late answer to an older question cannot leave a gap.
local function on_chat_history(reply)
  if chat.pending == nil or reply.before_id ~= chat.pending then
    log.info("chat history before %s dropped: not the page asked for", tostring(reply.before_id))
    return
  end
  chat.pending = nil
  timer.cancel(history_guard)
  history_guard = nil
  if reply.result ~= protocol.OK then
    chat.history_failed:emit(tostring(reply.result))
    return
  end
  local count = chat.prepend(reply.lines, reply.has_more)
  log.info("chat history: %d older lines, more %s", count, tostring(chat.has_more))
end

local function on_reply(name)
  return function(reply)
    if reply.result ~= protocol.OK then
      session.failed:emit(name, reply)
    end
  end
end

-- Loads the protocol and listens to the dispatcher; false when the protocol cannot be loaded.
function session.init()
  local loaded, err = protocol.load()
  if not loaded then
    log.error("the protocol cannot be loaded: %s", tostring(err))
  end
  dispatcher.connection:add(on_connection)
  dispatcher.on("LOGIN", on_login)
  dispatcher.on("KICKED", on_kicked)
  dispatcher.on("CHAT_JOIN", on_chat_join)
  dispatcher.on("CHAT_MESSAGE", function(message) chat.add(message) end)
  dispatcher.on("CHAT_SEND", on_reply("CHAT_SEND"))
  dispatcher.on("CHAT_HISTORY", on_chat_history)
  dispatcher.on("ERROR", function(message)
    log.warn("the server did not know command %s", tostring(message.command))
  end)
  return loaded == true
end

function session.start(name, token, keep)
  session.name = name
  session.token = token or ""
  keep_token = keep
  locate()
end

-- After a kick: connect again now.
function session.resume()
  if session.state == "kicked" or session.state == "waiting" then
    cancel_timers()
    session.attempt = 0
    locate()
  end
end

function session.is_online()
  return session.state == "online"
end

-- Sends a game request; false while not online.
function session.request(name, message)
  if session.state ~= "online" then
    return false
  end
  return send(protocol.send_game, name, message) == true
end

-- Sends a chat line; false while the chat is not joined.
function session.say(text)
  if session.chat_state ~= "online" then
    return false
  end
  return send(protocol.send_chat, "CHAT_SEND", { text = text }) == true
end

-- Asks for the page of chat lines before the oldest kept; false while the chat is not joined, when
-- the room keeps nothing older, or while a page is on its way (its answer, or its failure after
-- HISTORY_TIMEOUT, comes through model.chat).
function session.chat_older()
  if session.chat_state ~= "online" or chat.pending ~= nil or not chat.has_more then
    return false
  end
  local before = chat.oldest_id()
  if not send(protocol.send_chat, "CHAT_HISTORY", { before_id = before }) then
    return false
  end
  chat.pending = before
  timer.cancel(history_guard)
  history_guard = timer.after(session.HISTORY_TIMEOUT, function()
    history_guard = nil
    if chat.pending == before then
      chat.pending = nil
      chat.history_failed:emit("timeout")
    end
  end)
  return true
end

return session
