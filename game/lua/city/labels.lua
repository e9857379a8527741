-- city/labels: a label over each building of the city view: its name and level, an arrow while it can be
-- upgraded, and the bar and countdown of a running upgrade. A label is a BuildingLabel clone in the city
-- panel's "Labels" layer, kept over the building's "Top" point by its PosFollow (through the city camera);
-- tapping it opens the building, as tapping the building does.
--
--   labels.build(container, camera, on_tap)     -- when the city panel is made
--   labels.show()                                -- after the model changed; labels.tick() for the countdowns
--   labels.spot(id)                              -- the rectangle over a building (for the first-run guide)

local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local player = require "model.player"
local kinds = require "data.building_kinds"
local city_buildings = require "city.buildings"

local labels = {
  TEMPLATE = "data/ui/panel/city/BuildingLabel",
}

local items = {}
local context = nil

local function make(building)
  local object = city_buildings.object(building.id)
  if object == nil then
    return nil
  end
  local view = panels.instantiate(labels.TEMPLATE, context.container)
  if view == nil then
    return nil
  end
  view.object.Name = "Label" .. building.id
  local item = {
    id = building.id, view = view,
    name = view:get("TxtName"), arrow = view:get("ImgUp"),
    timer = view:get("Timer"), bar = view:get("ImgBar"), time = view:get("TxtTime"),
    spot = view:get("Spot"),
  }
  view:get("Plate"):AddClickListener(function() context.on_tap(building.id) end)
  view:get("BuildingLabel"):BindTarget(context.camera, object.top, 0)
  return item
end

local function show_item(item, building)
  item.name:SetText(i18n.text("city_label", i18n.label(kinds.of(building.type).key), building.level))
  local upgrading = building.ends_at > 0
  item.timer:SetActive(upgrading)
  item.arrow.SceneObject:SetActive(not upgrading and player.upgrade_refusal(building) == nil)
  if upgrading then
    local left, done = player.upgrade_progress(building)
    item.bar.fillAmount = done
    item.time:SetText(format.duration(left))
  end
end

function labels.build(container, camera, on_tap)
  items = {}
  context = { container = container, camera = camera, on_tap = on_tap }
  labels.show()
end

-- Makes the missing labels and shows every building's state.
function labels.show()
  if context == nil then
    return
  end
  for _, building in ipairs(player.buildings) do
    local item = items[building.id]
    if item == nil then
      item = make(building)
      items[building.id] = item
    end
    if item then
      show_item(item, building)
    end
  end
end

-- The countdowns of running upgrades.
function labels.tick()
  for _, building in ipairs(player.buildings) do
    local item = items[building.id]
    if item and building.ends_at > 0 then
      show_item(item, building)
    end
  end
end

function labels.spot(id)
  local item = items[id]
  return item and item.spot
end

function labels.label(id)
  local item = items[id]
  return item and item.view
end

-- Forgets the labels (their panel went away with them).
function labels.reset()
  items = {}
  context = nil
end

return labels
