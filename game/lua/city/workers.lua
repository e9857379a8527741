-- city/workers: the city's workers and their routes. Each producing building has a worker walking the
-- route net (city/routes) from the town hall's door to the building's door and back; the routes are drawn
-- on the ground by the scene's WorkerRouteLine (GameLuaHelper.CreateWorkerLine, DrawWorkerLine), one route
-- index per building. update(dt) moves the workers along their paths (two steps of a walk, turned the way
-- they go).
--
--   workers.build(routes_container, workers_container)   -- after the buildings changed
--   workers.update(dt)

local panels = require "ui.panels"
local layout = require "data.city_layout"
local player = require "model.player"
local routes = require "city.routes"
local scene = require "city.scene"

local workers = {
  TEMPLATE = "art/city/CitySprite",
  SPEED = 1.1,
  STEP_SECONDS = 0.22,
  SCALE = 1.3,
  STEPS = { "city_worker_1", "city_worker_2" },
  -- The kinds of building a worker walks to; the town hall is where every route starts.
  WORKPLACES = { BUILDING_FARM = true, BUILDING_LUMBER_MILL = true, BUILDING_QUARRY = true, BUILDING_GOLD_MINE = true },
  HOME = "BUILDING_TOWN_HALL",
}

local walkers = {}
local routes_container = nil

local function plot_of(type)
  for _, building in ipairs(player.buildings) do
    if building.type == type then
      return building.plot
    end
  end
  return nil
end

local function length_of(points)
  local total = 0
  for i = 2, #points do
    total = total + math.sqrt((points[i].x - points[i - 1].x) ^ 2 + (points[i].y - points[i - 1].y) ^ 2)
  end
  return total
end

-- The point at a distance along the path, and whether that stretch heads west.
local function along(points, distance)
  for i = 2, #points do
    local a, b = points[i - 1], points[i]
    local length = math.sqrt((b.x - a.x) ^ 2 + (b.y - a.y) ^ 2)
    if distance <= length or i == #points then
      local t = length > 0 and math.min(1, distance / length) or 0
      return a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, b.x < a.x
    end
    distance = distance - length
  end
  return points[1].x, points[1].y, false
end

local function make_walker(parent, building, points, index)
  local view = panels.instantiate(workers.TEMPLATE, parent)
  if view == nil then
    return nil
  end
  view.object.Name = "Worker" .. building.id
  scene.put(view.object, points[1].x, points[1].y, workers.SCALE)
  local sprite = view:get("CitySprite")
  sprite:SetSpriteName(workers.STEPS[1])
  -- Workers start spread along their routes, not all at the door at once.
  local length = length_of(points)
  return { id = building.id, object = view.object, sprite = sprite, points = points, length = length,
    travelled = length * ((index * 0.37) % 1), step = 1, step_time = 0, west = nil }
end

local function place(walker)
  local cycle = walker.travelled % (2 * walker.length)
  local outward = cycle <= walker.length
  local x, y, west = along(walker.points, outward and cycle or 2 * walker.length - cycle)
  if not outward then
    west = not west
  end
  walker.object.Transform.LocalPosition = { x = x, y = y, z = layout.lift(y) - 0.001 }
  if west ~= walker.west then
    walker.west = west
    walker.object.Transform.LocalScale = { x = west and -workers.SCALE or workers.SCALE, y = workers.SCALE, z = 1 }
  end
end

local function clear()
  for _, walker in pairs(walkers) do
    KelvoLuaHelper.DestroyUIPanelImmediate(walker.object)
    if routes_container then
      GameLuaHelper.CleanWorkerLine(routes_container, walker.id)
    end
  end
  walkers = {}
end

-- Makes a worker and its drawn route for every producing building (again when a building moved).
function workers.build(routes_parent, workers_parent)
  clear()
  routes_container = routes_parent
  local home = plot_of(workers.HOME)
  if home == nil or routes_parent == nil or workers_parent == nil then
    return
  end
  local index = 0
  for _, building in ipairs(player.buildings) do
    if workers.WORKPLACES[building.type] then
      local points = routes.path(routes.door(home), routes.door(building.plot))
      if points and #points >= 2 then
        index = index + 1
        GameLuaHelper.CreateWorkerLine(routes_parent, building.id, routes.flat(points))
        local walker = make_walker(workers_parent, building, points, index)
        if walker then
          walkers[building.id] = walker
          place(walker)
        end
      end
    end
  end
  GameLuaHelper.DrawWorkerLine(routes_parent)
end

function workers.update(dt)
  for _, walker in pairs(walkers) do
    walker.travelled = walker.travelled + dt * workers.SPEED
    walker.step_time = walker.step_time + dt
    if walker.step_time >= workers.STEP_SECONDS then
      walker.step_time = walker.step_time - workers.STEP_SECONDS
      walker.step = walker.step % #workers.STEPS + 1
      walker.sprite:SetSpriteName(workers.STEPS[walker.step])
    end
    place(walker)
  end
end

function workers.count()
  local count = 0
  for _ in pairs(walkers) do
    count = count + 1
  end
  return count
end

function workers.reset()
  walkers = {}
  routes_container = nil
end

return workers
