-- city/routes: the paths of the city's route net (the generated table data/city_route, CityDef), found by
-- the fewest points from one named point to another over the net's relations.
--
--   local points = routes.path("z_plot1", "z_plot2")   -- { {x=, y=}, ... } from the first to the last, or nil
--   routes.flat(points)                                -- { x0, y0, x1, y1, ... } for GameLuaHelper.CreateWorkerLine

local log = require "core.log"

CityDef = CityDef or {}
require "data.city_route"

local routes = {}

local function point(index)
  return { x = CityDef.RoutePointGetX(index), y = CityDef.RoutePointGetY(index) }
end

-- The route points from one name to the other (both included), or nil when either is unknown or no way joins them.
function routes.path(from, to)
  local start, goal = CityDef.RoutePointsNameMap[from], CityDef.RoutePointsNameMap[to]
  if not start or not goal then
    log.warn("the route net has no point %s or %s", tostring(from), tostring(to))
    return nil
  end
  local previous = { [start] = start }
  local queue, head = { start }, 1
  while head <= #queue and not previous[goal] do
    local current = queue[head]
    head = head + 1
    for _, next_index in ipairs(CityDef.RouteMap[current] or {}) do
      if not previous[next_index] then
        previous[next_index] = current
        queue[#queue + 1] = next_index
      end
    end
  end
  if not previous[goal] then
    log.warn("no route joins %s and %s", from, to)
    return nil
  end
  local reversed, index = {}, goal
  while index ~= start do
    reversed[#reversed + 1] = index
    index = previous[index]
  end
  reversed[#reversed + 1] = start
  local result = {}
  for i = #reversed, 1, -1 do
    result[#result + 1] = point(reversed[i])
  end
  return result
end

function routes.flat(points)
  local values = {}
  for _, p in ipairs(points) do
    values[#values + 1] = p.x
    values[#values + 1] = p.y
  end
  return values
end

-- The door of a plot: its route point.
function routes.door(plot)
  return "z_plot" .. tostring(plot)
end

return routes
