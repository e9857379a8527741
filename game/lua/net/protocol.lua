-- net/protocol: the demo game's messages on the game and chat connections.
--
-- The bodies of protocol 2 frames are protocol-buffers messages defined in game/proto. The build
-- compiles those files into one descriptor set, shipped beside the scripts as "proto/game.pb";
-- load() reads it into the pb library. Command ids come from the schema's demo.Command enum, so
-- the .proto files are the one place where they are written.
--
--   local protocol = require "net.protocol"
--   assert(protocol.load())
--   protocol.send_game("LOGIN", { name = "Ana" })       -- NetworkLuaHelper.GameSend
--   protocol.send_chat("CHAT_SEND", { text = "hi" })    -- NetworkLuaHelper.GameChatSend
--   -- in the NETWORK_RECEIVE_PB (101) callback:
--   local name, message = protocol.decode(cmd, body)   -- "LOGIN", { result = "RESULT_OK", player = {...} }
--
-- Requests and their replies share a command; UPGRADE_DONE, KICKED, ERROR, CHAT_MESSAGE and the
-- world map's WORLD_CITY, WORLD_POINT, WORLD_MARCH, WORLD_ALLIANCE and MARCH_REPORT are pushed by the
-- servers. Every reply carries a result ("RESULT_OK" or the reason, see
-- demo.Result) and the server's time in milliseconds. Decoded messages hold every scalar field
-- (defaults when absent), every repeated and map field as a table, enums as value names.
-- Failures are values: load, encode, decode and the send functions answer nil and a message.

local pb = require "pb"

local protocol = {}

protocol.SCHEMA = "proto/game.pb"
protocol.OK = "RESULT_OK"
protocol.NAME_TAKEN = "RESULT_NAME_TAKEN"

-- Per command: the message the client sends (none for pushes) and the one it receives.
local COMMANDS = {
  LOGIN = { request = "demo.LoginRequest", reply = "demo.LoginReply" },
  STATE = { request = "demo.StateRequest", reply = "demo.StateReply" },
  COLLECT = { request = "demo.CollectRequest", reply = "demo.CollectReply" },
  UPGRADE = { request = "demo.UpgradeRequest", reply = "demo.UpgradeReply" },
  RANKING = { request = "demo.RankingRequest", reply = "demo.RankingReply" },
  UPGRADE_DONE = { reply = "demo.UpgradeDone" },
  KICKED = { reply = "demo.Kicked" },
  ERROR = { reply = "demo.ErrorReply" },
  CHAT_JOIN = { request = "demo.ChatJoinRequest", reply = "demo.ChatJoinReply" },
  CHAT_SEND = { request = "demo.ChatSendRequest", reply = "demo.ChatSendReply" },
  CHAT_MESSAGE = { reply = "demo.ChatMessage" },
  CHAT_HISTORY = { request = "demo.ChatHistoryRequest", reply = "demo.ChatHistoryReply" },
  WORLD_ENTER = { request = "demo.WorldEnterRequest", reply = "demo.WorldEnterReply" },
  MARCH_SEND = { request = "demo.MarchSendRequest", reply = "demo.MarchReply" },
  MARCH_RECALL = { request = "demo.MarchRecallRequest", reply = "demo.MarchReply" },
  ALLIANCE_LIST = { request = "demo.AllianceListRequest", reply = "demo.AllianceListReply" },
  ALLIANCE_CREATE = { request = "demo.AllianceCreateRequest", reply = "demo.AllianceReply" },
  ALLIANCE_JOIN = { request = "demo.AllianceJoinRequest", reply = "demo.AllianceReply" },
  ALLIANCE_LEAVE = { request = "demo.AllianceLeaveRequest", reply = "demo.AllianceReply" },
  WORLD_CITY = { reply = "demo.WorldCity" },
  WORLD_POINT = { reply = "demo.ResourcePoint" },
  WORLD_MARCH = { reply = "demo.March" },
  WORLD_ALLIANCE = { reply = "demo.AllianceUpdate" },
  MARCH_REPORT = { reply = "demo.MarchReportPush" },
}

-- Command name -> id, filled by load().
protocol.cmd = {}

local names_by_id = {}

-- Loads the schema and the command ids; true, or nil and the reason.
function protocol.load()
  local ok, err = pb.loadfile(protocol.SCHEMA)
  if not ok then
    return nil, "cannot load " .. protocol.SCHEMA .. ": " .. tostring(err)
  end
  for name in pairs(COMMANDS) do
    local id, missing = pb.enum("demo.Command", "COMMAND_" .. name)
    if not id then
      return nil, missing
    end
    protocol.cmd[name] = id
    names_by_id[id] = name
  end
  return true
end

-- The name of a command id, or nil.
function protocol.name(cmd)
  return names_by_id[cmd]
end

-- The body of a request: the bytes, or nil and the reason.
function protocol.encode(name, message)
  local entry = COMMANDS[name]
  if not entry or not entry.request then
    return nil, "no request is sent as '" .. tostring(name) .. "'"
  end
  if not protocol.cmd[name] then
    return nil, "the protocol is not loaded"
  end
  return pb.encode(entry.request, message or {})
end

-- A received body: the command's name and the decoded message, or nil and the reason.
function protocol.decode(cmd, body)
  local name = names_by_id[cmd]
  if not name then
    return nil, "command " .. tostring(cmd) .. " is not part of the protocol"
  end
  local message, err = pb.decode(COMMANDS[name].reply, body or "")
  if not message then
    return nil, name .. ": " .. tostring(err)
  end
  return name, message
end

local function send(forward, name, message)
  local body, err = protocol.encode(name, message)
  if not body then
    return nil, err
  end
  forward(protocol.cmd[name], body)
  return true
end

-- Sends a request on the game connection (dropped by the host while it is not connected).
function protocol.send_game(name, message)
  return send(NetworkLuaHelper.GameSend, name, message)
end

-- Sends a request on the chat connection.
function protocol.send_chat(name, message)
  return send(NetworkLuaHelper.GameChatSend, name, message)
end

return protocol
