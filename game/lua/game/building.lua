-- game/building: the panel of one building, opened by tapping it in the city (or its label): its look, name
-- and level, what it makes now and what it does, the next level's cost and time or the running upgrade's
-- bar and countdown, and why it cannot be upgraded now. Upgrade calls city.actions.upgrade; "View" closes
-- the panel and moves the camera to the building.
--
--   building.open(id)            -- opens (or shows another building in) the panel

local i18n = require "core.i18n"
local timer = require "core.timer"
local format = require "ui.format"
local panels = require "ui.panels"
local player = require "model.player"
local kinds = require "data.building_kinds"
local layout = require "data.city_layout"
local city = require "game.city"
local scene = require "city.scene"
local city_buildings = require "city.buildings"

local building = {
  NAME = "building",
  PATH = "data/ui/panel/city/BuildingPanel",
  MODAL = true,
  CLOSABLE = true,
  TICK = 0.25,
  -- Where the camera looks when it goes to a building: this far north of its plot's point, its middle.
  FOCUS_NORTH = 1.3,
}

building.id = nil

local function show(view)
  local current = player.building(building.id)
  if current == nil then
    return
  end
  local kind = kinds.of(current.type)
  local upgrading = current.ends_at > 0
  local maxed = player.maxed(current)
  view.title:SetText(i18n.label(kind.key))
  local look = city_buildings.look(current)
  if look and view.look_sprite ~= look then
    view.look:SetSpriteName(look)
    view.look_sprite = look
  end
  view.level:SetText(i18n.text("city_level", current.level))
  view.info:SetText(city.info_of(current))
  view.about:SetText(i18n.label(kind.about))
  view.next_title:SetText(maxed and i18n.label("city_max_level") or i18n.text("building_next", current.level + 1))
  view.progress:SetActive(upgrading)
  view.cost.SceneObject:SetActive(not upgrading and not maxed)
  view.time.SceneObject:SetActive(not upgrading and not maxed)
  if upgrading then
    local left, done = player.upgrade_progress(current)
    view.bar.fillAmount = done
    view.timer:SetText(format.duration(left))
  elseif not maxed then
    view.cost:SetText(i18n.text("building_cost", city.amounts_text(current.next_cost)))
    view.time:SetText(i18n.text("building_time", format.duration(current.next_seconds)))
  end
  local refusal = player.upgrade_refusal(current)
  view.hint:SetText(refusal and not maxed and i18n.label(refusal) or "")
  view.upgrade_label:SetText(i18n.label(upgrading and "city_busy" or (maxed and "city_max" or "city_upgrade")))
  view.upgrade:SetInteractable(not upgrading and not maxed)
end

local function go_to()
  local current = player.building(building.id)
  local plot = current and layout.PLOTS[current.plot]
  panels.close(building)
  if plot then
    scene.focus(plot.x, plot.y + building.FOCUS_NORTH)
  end
end

function building.bind(view)
  view.title = view:get("TxtTitle")
  view.look = view:get("ImgLook")
  view.level = view:get("TxtLevel")
  view.info = view:get("TxtInfo")
  view.about = view:get("TxtAbout")
  view.next_title = view:get("TxtNextTitle")
  view.cost = view:get("TxtCost")
  view.time = view:get("TxtTime")
  view.progress = view:get("Progress")
  view.bar = view:get("ImgBar")
  view.timer = view:get("TxtTimer")
  view.hint = view:get("TxtHint")
  view.upgrade = view:get("BtnUpgrade")
  view.upgrade_label = view:get("TxtUpgrade")
  view:get("BtnClose"):AddClickListener(function() panels.close(building) end)
  view:get("BtnGo"):AddClickListener(go_to)
  view.upgrade:AddClickListener(function() city.upgrade(building.id) end)
  view.listener = player.changed:add(function() show(view) end)
  view.ticker = timer.every(building.TICK, function() show(view) end)
  show(view)
end

function building.unbind(view)
  player.changed:remove(view.listener)
  timer.cancel(view.ticker)
end

function building.open(id)
  if player.building(id) == nil then
    return nil
  end
  building.id = id
  local view = panels.open(building)
  if view then
    show(view)
  end
  return view
end

return building
