-- game/world: the world map's bar, a panel over the map: the player's resources (counting to new
-- amounts with the tween engine's value jumps), where the view looks (the grid cell), the marches under
-- way (one MarchRow each: what it does, the time left, Recall), the home cursor whose arrow
-- (WorldCameraMove's, set with InitCursor) points back to the city while the view is away from it (a tap
-- looks home), and the buttons back to the city, to the overview and to the alliances; the labels over
-- the map live in a layer of their own under it (world.labels). The back key
-- goes back to the city. The buttons call world.actions (set by world.flow).

local i18n = require "core.i18n"
local format = require "ui.format"
local resource_bar = require "ui.resource_bar"
local panels = require "ui.panels"
local player = require "model.player"
local model = require "world.model"
local scene = require "world.scene"

local world = {
  NAME = "world",
  PATH = "data/ui/panel/world/WorldPanel",
  ROW_PATH = "data/ui/panel/world/MarchRow",
  ROW_HEIGHT = 66,
  -- The labels over the map's cities and points: a layer under every panel.
  LABEL_LAYER = "WorldLabels",
}

-- Set by world.flow: leave(), overview(), alliances(), recall(march).
world.actions = {}

local home = nil

function world.on_back()
  world.actions.leave()
end

local function show_resources(view, animate)
  resource_bar.show(view.resources, view.shown, animate)
end

local function phase_text(march, kind_name)
  local kind = i18n.label("res_" .. kind_name)
  local phase = i18n.label("march_" .. string.lower(march.phase:gsub("^MARCH_", "")))
  return i18n.text("world_march_row", phase, kind, march.troops, format.duration(model.phase_left(march)))
end

local function show_rows(view)
  KelvoLuaHelper.DestroyUIPanelChildren(view.marches)
  view.rows = {}
  for index, march in ipairs(model.my_marches()) do
    local row = panels.instantiate(world.ROW_PATH, view.marches)
    if row then
      local point = model.points[march.point_id]
      local kind = point and model.kind_of(point) or "food"
      row.object.RectTransform.AnchoredPosition = { x = 0, y = -(index - 1) * world.ROW_HEIGHT }
      row:get("Icon"):SetSpriteName("res_" .. kind)
      local recall = row:get("BtnRecall")
      recall:AddClickListener(function() world.actions.recall(march) end)
      recall:SetInteractable(march.phase ~= "MARCH_RETURNING")
      view.rows[#view.rows + 1] = { text = row:get("TxtMarch"), march = march, kind = kind }
    end
  end
  world.tick()
end

local function bind_cursor(view)
  if home and scene.parts then
    scene.parts.move:InitCursor(view.cursor.SceneObject.RectTransform, view.arrow.RectTransform, home.x, home.z)
  end
end

function world.bind(view)
  view.title = view:get("TxtTitle")
  view.resources = { food = view:get("TxtFood"), wood = view:get("TxtWood"), stone = view:get("TxtStone"), gold = view:get("TxtGold") }
  view.shown = {}
  view.marches = view:get("Marches")
  view.cursor = view:get("HomeCursor")
  view.arrow = view:get("HomeArrow")
  view:get("BtnCity"):AddClickListener(function() world.actions.leave() end)
  view:get("BtnOverview"):AddClickListener(function() world.actions.overview() end)
  view:get("BtnAlliance"):AddClickListener(function() world.actions.alliances() end)
  view.cursor:AddClickListener(function()
    if home then
      scene.look_at(home.x, home.z)
    end
  end)
  view.listeners = {
    player = player.changed:add(function() show_resources(view, true) end),
    world = model.changed:add(function(what)
      if what == "all" or what == "march" then
        show_rows(view)
      end
    end),
  }
  bind_cursor(view)
  show_resources(view, false)
  show_rows(view)
end

function world.unbind(view)
  player.changed:remove(view.listeners.player)
  model.changed:remove(view.listeners.world)
  resource_bar.stop(view.resources)
end

-- Where the player's city is on the ground: the home cursor's arrow points there.
function world.set_home(x, z)
  home = { x = x, z = z }
  if world.view then
    bind_cursor(world.view)
  end
end

-- The view's place and the marches' time left, every frame while the world shows.
function world.tick()
  local view = world.view
  if view == nil or not scene.loaded() then
    return
  end
  local x, z = scene.look_point()
  view.title:SetText(i18n.text("world_title", player.name, math.floor((2 * z - x) / 4 + 0.5), math.floor((x + 2 * z) / 4 + 0.5)))
  for _, row in ipairs(view.rows or {}) do
    row.text:SetText(phase_text(row.march, row.kind))
  end
end

-- The layer of the labels over the map, below every panel.
function world.labels()
  local layer = panels.layer(world.LABEL_LAYER)
  layer.Transform:SetAsFirstSibling()
  return layer
end

-- The bar and the labels hide while the overview shows over the map.
function world.set_visible(visible)
  if world.view then
    world.view.object:SetActive(visible)
  end
  world.labels():SetActive(visible)
end

return world
