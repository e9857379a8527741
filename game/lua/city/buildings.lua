-- city/buildings: the player's buildings on their plots of the city scene, as the data model has them. Each
-- is a CityBuilding clone standing at its plot (data/city_layout), with the look of its kind for its level
-- (another look from level 5); plots without a building show as free land. Buildings that can be upgraded
-- now pulse (GameLuaHelper.SetBuildingShadow). at(x, y) answers the building a tap on the ground hit.
--
--   buildings.build(parent)        -- after the scene loaded; again after the model changed
--   buildings.woken()              -- the scene is shown again: the pulses it stopped start again
--   buildings.object(id)           -- { id, plot, root, top, look } of a building, or nil
--   buildings.at(x, y)             -- the id of the building at a point of the city's plane, or nil

local log = require "core.log"
local panels = require "ui.panels"
local layout = require "data.city_layout"
local player = require "model.player"
local scene = require "city.scene"

local buildings = {
  TEMPLATE = "art/city/CityBuilding",
  SPRITE_TEMPLATE = "art/city/CitySprite",
}

local objects = {}
local free_plots = {}
local parent = nil

function buildings.look(building)
  local sprite = nil
  for _, look in ipairs(layout.LOOKS[building.type] or {}) do
    if building.level >= look.from then
      sprite = look.sprite
    end
  end
  return sprite
end

local function make(building)
  local plot = layout.PLOTS[building.plot]
  if plot == nil then
    log.warn("building %d stands on plot %d, which the city layout does not have", building.id, building.plot)
    return nil
  end
  local view = panels.instantiate(buildings.TEMPLATE, parent)
  if view == nil then
    return nil
  end
  view.object.Name = "Building" .. building.id
  scene.put(view.object, plot.x, plot.y)
  return { id = building.id, plot = building.plot, root = view.object, top = view:get("Top").Transform, look = view:get("Look") }
end

local function show(object, building)
  local sprite = buildings.look(building)
  if sprite and object.sprite ~= sprite then
    object.look:SetSpriteName(sprite)
    object.sprite = sprite
  end
  local pulsing = player.upgrade_refusal(building) == nil
  if object.pulsing ~= pulsing then
    GameLuaHelper.SetBuildingShadow(object.root, pulsing)
    object.pulsing = pulsing
  end
end

local function show_free_plots(taken)
  for plot_number, plot in ipairs(layout.PLOTS) do
    local free = not taken[plot_number]
    if free and not free_plots[plot_number] then
      local view = panels.instantiate(buildings.SPRITE_TEMPLATE, parent)
      if view then
        view.object.Name = "FreePlot" .. plot_number
        scene.put(view.object, plot.x, plot.y + 1.1)
        view:get("CitySprite"):SetSpriteName(layout.FREE_PLOT)
        free_plots[plot_number] = view.object
      end
    elseif not free and free_plots[plot_number] then
      KelvoLuaHelper.DestroyUIPanelImmediate(free_plots[plot_number])
      free_plots[plot_number] = nil
    end
  end
end

-- Makes or updates every building of the model under the scene's container.
function buildings.build(container)
  parent = container or parent
  if parent == nil then
    return
  end
  local taken = {}
  for _, building in ipairs(player.buildings) do
    local object = objects[building.id]
    if object and object.plot ~= building.plot then
      KelvoLuaHelper.DestroyUIPanelImmediate(object.root)
      object = nil
    end
    if object == nil then
      object = make(building)
      objects[building.id] = object
    end
    if object then
      taken[building.plot] = true
      show(object, building)
    end
  end
  show_free_plots(taken)
end

-- A pulse stops when its building is put away with the scene (and holds its brightness): the next build
-- sets every building's pulse again.
function buildings.woken()
  for _, object in pairs(objects) do
    object.pulsing = nil
  end
end

function buildings.object(id)
  return objects[id]
end

-- The building whose tap area holds the point; the southernmost when two overlap (it is drawn in front).
function buildings.at(x, y)
  local tap = layout.TAP
  local found, found_y = nil, math.huge
  for id, object in pairs(objects) do
    local plot = layout.PLOTS[object.plot]
    if math.abs(x - plot.x) <= tap.half_width and y >= plot.y - tap.south and y <= plot.y + tap.north and plot.y < found_y then
      found, found_y = id, plot.y
    end
  end
  return found
end

-- Forgets the objects (the scene went away with them).
function buildings.reset()
  objects = {}
  free_plots = {}
  parent = nil
end

return buildings
