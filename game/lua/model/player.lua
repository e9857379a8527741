-- model/player: the data model of the player's city, as the game server last described it: the
-- name, the four resources, the buildings with their levels, plots and running upgrade, the army,
-- the city's power, the production per hour and what is waiting to be collected. The network code fills it from the
-- server's replies and pushes; the panels read it and listen to player.changed. Times are server
-- milliseconds; player.server_now() estimates the server's clock from the last reply, so that
-- countdowns do not depend on the local clock.
--
--   player.apply_state(reply.player, reply.server_time)
--   player.changed:add(function(what) ... end)        -- "all", "resources" or "buildings"
--   player.upgrade_done:add(function(building) ... end)

local event = require "core.event"

local player = {}

player.KINDS = { "food", "wood", "stone", "gold" }

player.changed = event.new("player")
player.upgrade_done = event.new("upgrade done")

player.loaded = false
player.name = ""
player.resources = { food = 0, wood = 0, stone = 0, gold = 0 }
player.production = { food = 0, wood = 0, stone = 0, gold = 0 }
player.uncollected = { food = 0, wood = 0, stone = 0, gold = 0 }
player.collect_cap_seconds = 0
player.power = 0
player.plot_count = 0
player.buildings = {}
player.army = {}

local server_offset_ms = 0
local uncollected_at_ms = 0

local function local_ms()
  return math.floor(KelvoLuaHelper.GetTimeSinceStart() * 1000)
end

local function copy_resources(source)
  local result = {}
  for _, kind in ipairs(player.KINDS) do
    result[kind] = (source and source[kind]) or 0
  end
  return result
end

local function sync_clock(server_time)
  if server_time and server_time > 0 then
    server_offset_ms = server_time - local_ms()
  end
end

-- Follows the server's clock from a reply's time (the world map's replies too).
player.sync_clock = sync_clock

-- The server's clock now, in milliseconds, as estimated from the last reply.
function player.server_now()
  return local_ms() + server_offset_ms
end

local function building_of(message)
  return {
    id = message.id,
    type = message.type,
    level = message.level,
    max_level = message.max_level,
    started_at = message.upgrade_started_at or 0,
    ends_at = message.upgrade_ends_at or 0,
    next_cost = message.next_cost and copy_resources(message.next_cost) or nil,
    next_seconds = message.next_seconds or 0,
    production = copy_resources(message.production),
    plot = message.plot or 0,
  }
end

local function set_building(message)
  local building = building_of(message)
  for index, known in ipairs(player.buildings) do
    if known.id == building.id then
      player.buildings[index] = building
      return building
    end
  end
  player.buildings[#player.buildings + 1] = building
  table.sort(player.buildings, function(a, b) return a.id < b.id end)
  return building
end

-- The whole city from a PlayerState message.
function player.apply_state(state, server_time)
  sync_clock(server_time)
  player.name = state.name or ""
  player.resources = copy_resources(state.resources)
  player.production = copy_resources(state.production)
  player.uncollected = copy_resources(state.uncollected)
  uncollected_at_ms = player.server_now()
  player.collect_cap_seconds = state.collect_cap_seconds or 0
  player.power = state.power or 0
  player.plot_count = state.plot_count or 0
  player.buildings = {}
  for _, message in ipairs(state.buildings or {}) do
    set_building(message)
  end
  player.army = {}
  for kind, count in pairs(state.army or {}) do
    player.army[kind] = count
  end
  player.loaded = true
  player.changed:emit("all")
end

-- The resources after a collect or the start of an upgrade; a collect empties what was waiting.
function player.apply_resources(resources, server_time, collected)
  sync_clock(server_time)
  player.resources = copy_resources(resources)
  if collected then
    for _, kind in ipairs(player.KINDS) do
      player.uncollected[kind] = 0
    end
    uncollected_at_ms = player.server_now()
  end
  player.changed:emit("resources")
end

function player.apply_building(message, server_time)
  sync_clock(server_time)
  set_building(message)
  player.changed:emit("buildings")
end

-- An UPGRADE_DONE push: the finished building and the whole city after it.
function player.apply_upgrade_done(push)
  if push.player then
    player.apply_state(push.player, push.server_time)
  end
  if push.building then
    player.upgrade_done:emit(building_of(push.building))
  end
end

function player.building(id)
  for _, building in ipairs(player.buildings) do
    if building.id == id then
      return building
    end
  end
  return nil
end

function player.town_hall_level()
  for _, building in ipairs(player.buildings) do
    if building.type == "BUILDING_TOWN_HALL" then
      return building.level
    end
  end
  return 0
end

-- The building being upgraded, or nil (the server runs one upgrade at a time).
function player.upgrading()
  for _, building in ipairs(player.buildings) do
    if building.ends_at > 0 then
      return building
    end
  end
  return nil
end

-- Seconds left of a building's upgrade (0 when idle or due) and the share done, 0 to 1.
function player.upgrade_progress(building)
  if building.ends_at <= 0 then
    return 0, 0
  end
  local now = player.server_now()
  local total = math.max(1, building.ends_at - building.started_at)
  local left = math.max(0, building.ends_at - now)
  return math.ceil(left / 1000), math.min(1, math.max(0, 1 - left / total))
end

-- Whether a building is at its last level (no next level to upgrade to).
function player.maxed(building)
  return building.level >= building.max_level or building.next_cost == nil
end

-- Why an upgrade would be refused (a result key), or nil when the server should accept it.
function player.upgrade_refusal(building)
  if player.maxed(building) then
    return "result_max_level"
  end
  if player.upgrading() then
    return "result_builder_busy"
  end
  if building.type ~= "BUILDING_TOWN_HALL" and building.level + 1 > player.town_hall_level() then
    return "result_town_hall_level"
  end
  for _, kind in ipairs(player.KINDS) do
    if (player.resources[kind] or 0) < (building.next_cost[kind] or 0) then
      return "result_not_enough_resources"
    end
  end
  return nil
end

-- What a collect would bring now: the waiting amounts plus the production since, up to the cap.
function player.uncollected_now()
  local hours = math.max(0, player.server_now() - uncollected_at_ms) / 3600000
  local cap_hours = player.collect_cap_seconds / 3600
  local result = {}
  for _, kind in ipairs(player.KINDS) do
    local produced = player.uncollected[kind] + player.production[kind] * hours
    local cap = player.production[kind] * cap_hours
    result[kind] = math.floor(math.min(produced, math.max(cap, player.uncollected[kind])))
  end
  return result
end

function player.army_total()
  local total = 0
  for _, count in pairs(player.army) do
    total = total + count
  end
  return total
end

return player
