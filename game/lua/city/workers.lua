-- city/workers: the city's workers and their routes. Each producing building has a worker walking the
-- route net (city/routes) from the town hall's door to the building's door and back; the routes are drawn
-- on the ground by the scene's WorkerRouteLine (GameLuaHelper.CreateWorkerLine, DrawWorkerLine), one route
-- index per building. The tween engine walks each worker from one point of its path to the next, turned
-- the way it goes, while a timer shows the two steps of a walk.
--
--   workers.build(routes_container, workers_container)   -- after the buildings changed

local timer = require "core.timer"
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
local stepper = nil

local function plot_of(type)
  for _, building in ipairs(player.buildings) do
    if building.type == type then
      return building.plot
    end
  end
  return nil
end

local function turn(walker, west)
  if west ~= walker.west then
    walker.west = west
    walker.object.Transform.LocalScale = { x = west and -workers.SCALE or workers.SCALE, y = workers.SCALE, z = 1 }
  end
end

-- The point after the one the walker is heading to: on along its path, or back at either end.
local function advance(walker)
  local next_index = walker.at + walker.heading
  if next_index < 1 or next_index > #walker.points then
    walker.heading = -walker.heading
    next_index = walker.at + walker.heading
  end
  walker.at = next_index
end

-- Walks the walker from where it is to the point it is heading to (the tween engine moves it), then on to
-- the next: from the hall's door to the workplace's and back, again and again. Every leg ends in the walker's
-- own arrival handler, made once, so a walk hands the framework no new function at each leg.
local function go(walker)
  local to = walker.points[walker.at]
  local from = walker.object.Transform.LocalPosition
  local length = math.sqrt((to.x - from.x) ^ 2 + (to.y - from.y) ^ 2)
  turn(walker, to.x < from.x - 0.001)
  local tween = KelvoTween.MoveLocal(walker.object, to.x, to.y, layout.lift(to.y) - 0.001, math.max(0.05, length / workers.SPEED))
  tween:SetOnComplete(walker.arrived)
end

local function arrival_handler(walker)
  return function()
    if walkers[walker.id] == walker and walker.walking then
      advance(walker)
      go(walker)
    end
  end
end

-- The next step of every worker's walk.
local function step()
  for _, walker in pairs(walkers) do
    walker.step = walker.step % #workers.STEPS + 1
    walker.sprite:SetSpriteName(workers.STEPS[walker.step])
  end
end

local function make_walker(parent, building, points, index)
  local view = panels.instantiate(workers.TEMPLATE, parent)
  if view == nil then
    return nil
  end
  view.object.Name = "Worker" .. building.id
  -- Workers start spread over their routes, not all at the door at once.
  local at = (index - 1) % #points + 1
  scene.put(view.object, points[at].x, points[at].y, workers.SCALE, 0.001)
  local sprite = view:get("CitySprite")
  sprite:SetSpriteName(workers.STEPS[1])
  local walker = { id = building.id, object = view.object, sprite = sprite, points = points, at = at, heading = 1, west = false, step = 1, walking = true }
  walker.arrived = arrival_handler(walker)
  advance(walker)
  return walker
end

local function clear()
  for _, walker in pairs(walkers) do
    KelvoTween.Cancel(walker.object)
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
          go(walker)
        end
      end
    end
  end
  GameLuaHelper.DrawWorkerLine(routes_parent)
  workers.set_walking(true)
end

-- Stops the workers where they are (while the city is put away) or sets them walking again.
function workers.set_walking(on)
  for _, walker in pairs(walkers) do
    if on and not walker.walking then
      walker.walking = true
      go(walker)
    elseif not on and walker.walking then
      walker.walking = false
      KelvoTween.Cancel(walker.object)
    end
  end
  if on then
    stepper = stepper or timer.every(workers.STEP_SECONDS, step)
  else
    timer.cancel(stepper)
    stepper = nil
  end
end

function workers.count()
  local count = 0
  for _ in pairs(walkers) do
    count = count + 1
  end
  return count
end

-- Forgets the workers (the scene goes away with them), their walks stopped.
function workers.reset()
  for _, walker in pairs(walkers) do
    KelvoTween.Cancel(walker.object)
  end
  walkers = {}
  routes_container = nil
  timer.cancel(stepper)
  stepper = nil
end

return workers
