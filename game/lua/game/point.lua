-- game/point: a resource point's panel, opened by a tap on it (or on its label): what it holds now
-- (regrowing up to its capacity), who gathers it, and the troops to send, picked with a ChoiceScroll of
-- counts up to the troops not out marching, with Gather. The overlay behind the window keeps the map
-- still while the panel is open; its EventPicker hands a tap that lands on the ground to the map, so
-- tapping another point shows that one, and any other tap closes the panel. Gather calls
-- point.actions.gather(point, troops) (set by world.flow).
--
--   panels.open(point); point.show(resource_point)

local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local model = require "world.model"
local scene = require "world.scene"

local point = {
  NAME = "point",
  PATH = "data/ui/panel/world/PointPanel",
  CELL_PATH = "data/ui/panel/world/PickerCell",
  CLOSABLE = true,
  CELL_WIDTH = 96,
  CELL_SPACE = 8,
  CELL_HEIGHT = 84,
  MAX_CELLS = 6,
}

-- Set by world.flow: gather(resource_point, troops), true when the request went out.
point.actions = {}
point.shown = nil

-- Counts of troops to pick from: even steps up to all that are home, at most MAX_CELLS of them.
function point.troop_counts(available)
  local counts = {}
  if available <= 0 then
    return counts
  end
  local step = math.max(1, math.ceil(available / point.MAX_CELLS))
  for count = step, available - 1, step do
    counts[#counts + 1] = count
  end
  counts[#counts + 1] = available
  return counts
end

local function show_troops(view)
  local count = view.counts[view.choice]
  if count then
    view.troops:SetText(i18n.text("point_troops", count, format.number(count * model.carry_per_troop)))
  else
    view.troops:SetText(i18n.label("point_no_troops"))
  end
  view.gather:SetInteractable(count ~= nil and view.point.march_id == 0)
end

local function fill_picker(view)
  KelvoLuaHelper.DestroyUIPanelChildren(view.content)
  view.counts = point.troop_counts(model.troops_available())
  local n = #view.counts
  for _, count in ipairs(view.counts) do
    local cell = panels.instantiate(point.CELL_PATH, view.content)
    if cell then
      cell:get("TxtCell"):SetText(tostring(count))
    end
  end
  view.choice = n
  if n == 0 then
    return
  end
  view.content.RectTransform.SizeDelta = { x = n * point.CELL_WIDTH + (n - 1) * point.CELL_SPACE, y = point.CELL_HEIGHT }
  view.picker:Init(function(index)
    view.choice = index
    show_troops(view)
  end, n, point.CELL_WIDTH, point.CELL_SPACE)
  view.picker:SetPositionIndex(n)
end

local function status_text(resource)
  if resource.march_id == 0 then
    return i18n.label("point_free")
  end
  local march = model.marches[resource.march_id]
  return i18n.text("point_held", march and march.player or "?")
end

-- Shows a resource point in the open panel (or in the next one opened).
function point.show(resource)
  point.shown = resource
  local view = point.view
  if view == nil then
    return
  end
  local kind = model.kind_of(resource)
  view.point = resource
  view.icon:SetSpriteName("res_" .. kind)
  view.title:SetText(i18n.text("point_title", i18n.label("res_" .. kind), resource.x, resource.y))
  view.amount:SetText(i18n.text("point_amount", format.number(model.point_amount(resource)), format.number(resource.capacity), format.number(resource.regrow_per_hour)))
  view.status:SetText(status_text(resource))
  fill_picker(view)
  show_troops(view)
end

function point.bind(view)
  view.icon = view:get("Icon")
  view.title = view:get("TxtTitle")
  view.amount = view:get("TxtAmount")
  view.status = view:get("TxtStatus")
  view.troops = view:get("TxtTroops")
  view.picker = view:get("Picker")
  view.content = view:get("Content")
  view.gather = view:get("BtnGather")
  view.counts = {}
  local closer = view:get("Closer")
  closer:AddClick(function() panels.close(point) end)
  if scene.parts then
    GameLuaHelper.AttachEventPicker(view:get("Overlay"), closer.SceneObject, nil, scene.parts.ground.SceneObject)
  end
  view:get("BtnClose"):AddClickListener(function() panels.close(point) end)
  view.gather:AddClickListener(function()
    local count = view.counts[view.choice]
    if count and point.actions.gather(view.point, count) then
      panels.close(point)
    end
  end)
  if point.shown then
    point.show(point.shown)
  end
end

function point.unbind(view)
  point.shown = view.point
end

return point
