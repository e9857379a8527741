-- world/model: the world map as the game server last described it: every city, resource point and
-- march under way, the alliances with their territories, and the player's latest march reports. A
-- WORLD_ENTER reply fills it whole; the pushes (WORLD_CITY, WORLD_POINT, WORLD_MARCH, WORLD_ALLIANCE,
-- MARCH_REPORT) change one thing each. Listeners of model.changed get (what, item) with what one of
-- "all", "city", "point", "march", "alliance", "report". Positions are computed on the server's clock
-- (model.player.server_now), so a march is where the server says it is whenever it is looked at.
--
--   model.apply_enter(reply)
--   model.march_position(march)      -- ground x, z and the share of the way out
--   model.ground(x, y)               -- a cell's ground position: 2 * (y - x), x + y
--   model.mine(march)                -- whether the player sent it

local event = require "core.event"
local log = require "core.log"
local player = require "model.player"

local model = {}

model.KINDS = { RESOURCE_FOOD = "food", RESOURCE_WOOD = "wood", RESOURCE_STONE = "stone", RESOURCE_GOLD = "gold" }
model.COLORS = { ALLIANCE_BLUE = "blue", ALLIANCE_RED = "red", ALLIANCE_GOLD = "gold" }

model.changed = event.new("world")
model.player = player

local function reset()
  model.loaded = false
  model.city = nil
  model.cities = {}
  model.points = {}
  model.marches = {}
  model.alliances = {}
  model.territories = {}
  model.reports = {}
  model.march_limit = 0
  model.claim_radius = 0
  model.carry_per_troop = 0
end

reset()

function model.ground(x, y)
  return 2 * (y - x), x + y
end

function model.kind_of(point)
  return model.KINDS[point.kind] or "food"
end

function model.mine(march)
  return march.player == player.name
end

local function set_city(city)
  model.cities[city.player] = city
  if city.player == player.name then
    model.city = city
  end
end

local function set_march(march)
  if march.phase == "MARCH_HOME" then
    model.marches[march.id] = nil
  else
    model.marches[march.id] = march
  end
end

local function set_alliance(update)
  local alliance = update.alliance
  if update.dissolved then
    model.alliances[alliance.id] = nil
    model.territories[alliance.id] = nil
  else
    model.alliances[alliance.id] = alliance
    model.territories[alliance.id] = update.territory
  end
end

function model.apply_enter(reply)
  reset()
  player.sync_clock(reply.server_time)
  model.march_limit = reply.march_limit
  model.claim_radius = reply.claim_radius
  model.carry_per_troop = reply.carry_per_troop
  for _, city in ipairs(reply.cities) do
    set_city(city)
  end
  set_city(reply.city)
  for _, point in ipairs(reply.points) do
    model.points[point.id] = point
  end
  for _, march in ipairs(reply.marches) do
    set_march(march)
  end
  for _, alliance in ipairs(reply.alliances) do
    model.alliances[alliance.id] = alliance
  end
  for _, territory in ipairs(reply.territories) do
    model.territories[territory.alliance_id] = territory
  end
  model.reports = reply.reports
  model.loaded = true
  model.changed:emit("all")
end

function model.apply_city(city)
  if model.loaded then
    set_city(city)
    model.changed:emit("city", city)
  end
end

function model.apply_point(point)
  if model.loaded then
    model.points[point.id] = point
    model.changed:emit("point", point)
  end
end

-- A march push: the owner's arrival at its point is logged as "[demo] march arrived".
function model.apply_march(march)
  if not model.loaded then
    return
  end
  local known = model.marches[march.id]
  if model.mine(march) and march.phase == "MARCH_GATHERING" and (known == nil or known.phase == "MARCH_OUTBOUND") then
    log.info("march arrived id=%d point=%d load=%d", march.id, march.point_id, model.load_total(march))
  end
  set_march(march)
  model.changed:emit("march", march)
end

function model.apply_alliance(update)
  if model.loaded then
    set_alliance(update)
    model.changed:emit("alliance", update.alliance)
  end
end

-- The owner's report of a march home: kept with the latest ones (the server keeps ten).
function model.apply_report(push)
  player.apply_resources(push.resources, push.server_time)
  local reports = model.reports
  reports[#reports + 1] = push.report
  if #reports > 10 then
    table.remove(reports, 1)
  end
  log.info("march home id=%d gathered=%d", push.report.march_id, model.load_total({ load = push.report.gathered }))
  model.changed:emit("report", push.report)
end

function model.load_total(march)
  local total = 0
  for _, kind in ipairs(player.KINDS) do
    total = total + ((march.load and march.load[kind]) or 0)
  end
  return total
end

local function clamp01(value)
  return math.max(0, math.min(1, value))
end

-- The share of the way out a march has come at the server's time now (1 at the point).
function model.march_share(march, now)
  now = now or player.server_now()
  if march.phase == "MARCH_OUTBOUND" then
    return clamp01((now - march.started_at) / math.max(1, march.arrives_at - march.started_at))
  elseif march.phase == "MARCH_GATHERING" then
    return 1
  end
  local back = clamp01((now - march.return_started_at) / math.max(1, march.home_at - march.return_started_at))
  return march.return_from * (1 - back)
end

function model.march_position(march, now)
  local share = model.march_share(march, now)
  local fx, fz = model.ground(march.from_x, march.from_y)
  local tx, tz = model.ground(march.to_x, march.to_y)
  return fx + (tx - fx) * share, fz + (tz - fz) * share, share
end

-- Seconds until a march's current phase ends.
function model.phase_left(march, now)
  now = now or player.server_now()
  local ends = march.phase == "MARCH_OUTBOUND" and march.arrives_at
    or march.phase == "MARCH_GATHERING" and march.gather_ends_at or march.home_at
  return math.max(0, math.ceil((ends - now) / 1000))
end

-- The player's marches under way, oldest first.
function model.my_marches()
  local mine = {}
  for _, march in pairs(model.marches) do
    if model.mine(march) then
      mine[#mine + 1] = march
    end
  end
  table.sort(mine, function(a, b) return a.id < b.id end)
  return mine
end

function model.troops_available()
  local out = 0
  for _, march in ipairs(model.my_marches()) do
    out = out + march.troops
  end
  return math.max(0, player.army_total() - out)
end

-- What a point holds now: its amount when last told, with the regrowth since, up to its capacity.
function model.point_amount(point, now)
  now = now or player.server_now()
  local grown = point.regrow_per_hour * math.max(0, now - point.updated_at) / 3600000
  return math.floor(math.min(point.capacity, point.amount + grown))
end

function model.alliance_of(name)
  for _, alliance in pairs(model.alliances) do
    for _, member in ipairs(alliance.members) do
      if member == name then
        return alliance
      end
    end
  end
  return nil
end

-- The point nearest a grid point within two cells (a tap lands beside a sprite, or on its label), or nil.
function model.point_near(x, y)
  local best, distance = nil, 2
  for _, point in pairs(model.points) do
    local d = math.max(math.abs(point.x - x), math.abs(point.y - y))
    if d <= distance then
      best, distance = point, d
    end
  end
  return best
end

function model.city_near(x, y)
  for _, city in pairs(model.cities) do
    if math.abs(city.x - x) <= 1.5 and math.abs(city.y - y) <= 1.5 then
      return city
    end
  end
  return nil
end

return model
