-- world/places: the cities and resource points on the world map, as the model has them: a castle for
-- every player's city (the player's own in red, the others' in blue) with its name over it, and a
-- sprite for every resource point with its amount hanging under its foot (labels kept in place by
-- PosFollow; a tap on a point's label goes on to the ground behind it through its EventPasser, which is
-- next to the point, so it opens the point), and a marker for every city on the overview.
--
--   places.build(parts, labels)   -- everything the model has, under the scene's containers
--   places.update(what, item)     -- one city or point changed
--   places.refresh_labels()       -- the points' amounts again (they regrow)
--   places.clear()

local art = require "world.art"
local model = require "world.model"
local scene = require "world.scene"
local format = require "ui.format"
local panels = require "ui.panels"

local places = {
  CITY_LABEL_OFFSET = 8,
  MARKER_SCALE = 1.4,
  -- A point's label is narrower than a city's (points stand a few cells apart) and hangs under its foot.
  POINT_LABEL_SIZE = { x = 96, y = 28 },
  UNDER_PIVOT = { x = 0.5, y = 1 },
  OWN_MARKER = { r = 1, g = 0.35, b = 0.3, a = 1 },
  OTHER_MARKER = { r = 0.4, g = 0.65, b = 1, a = 1 },
}

local parts = nil
local labels = nil
local cities = {}
local points = {}

local function new_label()
  local view = panels.instantiate(art.TEMPLATES.label, labels)
  if view == nil then
    return nil
  end
  GameLuaHelper.AttachEventPasser(view.object, nil, nil, view.object, parts.ground.SceneObject)
  return { view = view, text = view:get("TxtLabel"), follow = view:get("WorldLabel") }
end

-- A label over a standing sprite.
local function label_over(sprite, offset)
  local label = new_label()
  if label then
    label.follow:BindTarget(parts.camera, sprite.Transform, offset)
  end
  return label
end

-- A label hanging from a ground point, so that a tap on it lands on the ground next to the point.
local function label_under(x, z)
  local label = new_label()
  if label then
    local rect = label.view.object.RectTransform
    rect.Pivot = places.UNDER_PIVOT
    rect.SizeDelta = places.POINT_LABEL_SIZE
    label.follow:BindPosition(parts.camera, x, 0, z, 0)
  end
  return label
end

local function destroy(entry)
  if entry.sprite then
    KelvoLuaHelper.DestroyUIPanelImmediate(entry.sprite.SceneObject)
  end
  if entry.marker then
    KelvoLuaHelper.DestroyUIPanelImmediate(entry.marker.SceneObject)
  end
  if entry.label then
    KelvoLuaHelper.DestroyUIPanelImmediate(entry.label.view.object)
  end
end

local function add_marker(city)
  local template = art.template("marker")
  local marker = template and GameLuaHelper.InstantiateSprite(template, parts.markers)
  if marker == nil then
    return nil
  end
  marker:SetSpriteName("mini_city")
  local gx, gz = model.ground(city.x, city.y)
  local x, z = scene.to_overview(gx, gz)
  marker.Transform.LocalPosition = { x = x, y = 0, z = z }
  marker.Transform.LocalEulerAngles = { x = 90, y = 0, z = 0 }
  marker.Transform.LocalScale = { x = places.MARKER_SCALE, y = places.MARKER_SCALE, z = places.MARKER_SCALE }
  marker:SetColor(city == model.city and places.OWN_MARKER or places.OTHER_MARKER)
  return marker
end

local function city_text(city)
  local alliance = model.alliances[city.alliance_id]
  return alliance and ("[" .. alliance.name .. "] " .. city.player) or city.player
end

local function show_city(city)
  local entry = cities[city.player]
  if entry and entry.x == city.x and entry.y == city.y then
    if entry.label then
      entry.label.text:SetText(city_text(city))
    end
    return
  elseif entry then
    destroy(entry)
  end
  local x, z = model.ground(city.x, city.y)
  local own = city.player == model.player.name
  entry = { x = city.x, y = city.y, sprite = art.new_standing(parts.cities, own and "castle" or "castle_blue", x, z, art.CITY_SCALE) }
  if entry.sprite then
    entry.label = label_over(entry.sprite, places.CITY_LABEL_OFFSET)
    entry.marker = add_marker(city)
  end
  if entry.label then
    entry.label.text:SetText(city_text(city))
  end
  cities[city.player] = entry
end

local function point_text(point)
  local held = point.march_id ~= 0 and " *" or ""
  return format.number(model.point_amount(point)) .. held
end

local function show_point(point)
  local entry = points[point.id]
  if entry == nil then
    local x, z = model.ground(point.x, point.y)
    entry = { sprite = art.new_standing(parts.points, "res_" .. model.kind_of(point), x, z, art.POINT_SCALE) }
    if entry.sprite then
      entry.label = label_under(x, z)
    end
    points[point.id] = entry
  end
  entry.point = point
  if entry.label then
    entry.label.text:SetText(point_text(point))
  end
end

function places.clear()
  for _, entry in pairs(cities) do
    destroy(entry)
  end
  for _, entry in pairs(points) do
    destroy(entry)
  end
  cities, points = {}, {}
end

function places.build(scene_parts, label_layer)
  parts, labels = scene_parts, label_layer
  places.clear()
  for _, city in pairs(model.cities) do
    show_city(city)
  end
  for _, point in pairs(model.points) do
    show_point(point)
  end
end

function places.update(what, item)
  if parts == nil then
    return
  end
  if what == "city" then
    show_city(item)
  elseif what == "point" then
    show_point(item)
  elseif what == "alliance" then
    for _, city in pairs(model.cities) do
      show_city(city)
    end
  end
end

function places.refresh_labels()
  for _, entry in pairs(points) do
    if entry.label and entry.point then
      entry.label.text:SetText(point_text(entry.point))
    end
  end
end

function places.counts()
  local c, p = 0, 0
  for _ in pairs(cities) do
    c = c + 1
  end
  for _ in pairs(points) do
    p = p + 1
  end
  return c, p
end

return places
