-- game/city: the city view, the base of the panel stack. Its panel lies over the city scene (city.scene):
-- the resources in the top bar (counting up or down with the tween engine's value jumps when they
-- change), a label over each building (city.labels), the collect button with what is waiting, the chat
-- button with the latest line and the unread count, the world map's and the advisor's buttons and the list
-- button. The scene shows the player's buildings on their plots (city.buildings), the decorations and the
-- workers on their routes; tapping a building or its label opens it (city.actions.open_building). The list
-- button swaps the city for the lobby's list of the buildings (a row each: level, production, the next
-- level's cost or the running upgrade's bar and countdown, and its upgrade button) and back. Before another
-- scene replaces the city's (the world map), city.leave_scene() puts it away; the next bind loads it again.
--
-- The buttons call city.actions (set by game.app); the panel itself only shows. It writes "[demo] lobby
-- ready" the first time it shows the player's data, and "[demo] city ready" the first time the city
-- scene shows the player's buildings (then city.ready is told).

local log = require "core.log"
local event = require "core.event"
local timer = require "core.timer"
local i18n = require "core.i18n"
local format = require "ui.format"
local resource_bar = require "ui.resource_bar"
local panels = require "ui.panels"
local player = require "model.player"
local chat = require "model.chat"
local kinds = require "data.building_kinds"
local scene = require "city.scene"
local city_buildings = require "city.buildings"
local decorations = require "city.decorations"
local workers = require "city.workers"
local labels = require "city.labels"
local effects = require "city.effects"

local city = {
  NAME = "city",
  PATH = "data/ui/panel/city/CityPanel",
  ITEM_PATH = "data/ui/panel/city/BuildingItem",
  ROW_HEIGHT = 112,
  ROW_GAP = 10,
  TICK = 0.25,
}

-- Per building type: its name key and sprite (the same word), and the resource it produces.
city.TYPES = kinds

-- Set by game.app: collect(), upgrade(building), open_building(id), open_chat(), open_settings(), open_ranking(),
-- open_advisor(), open_world().
city.actions = {}

-- Told once, when the city scene first shows the player's buildings.
city.ready = event.new("city ready")

local lobby_logged = false
local city_logged = false
local listing = false
local scene_plots = nil

local function resource_label(kind)
  return i18n.label("res_" .. kind)
end

-- "150 Wood, 50 Stone" in the current language, for amounts of resources by kind.
function city.amounts_text(amounts)
  return format.amounts(amounts, player.KINDS, resource_label, i18n.label("list_separator"))
end

local function show_resources(view, animate)
  resource_bar.show(view.resources, view.shown, animate)
end

local function info_of(building)
  local kind = kinds.of(building.type)
  if kind.kind then
    return i18n.text("city_produces", format.number(building.production[kind.kind]), resource_label(kind.kind))
  elseif kind.army then
    return i18n.text("city_troops", format.number(player.army_total()))
  end
  return i18n.label("city_hall_info")
end

city.info_of = info_of

local function show_row(row, building)
  local kind = kinds.of(building.type)
  local left, done = player.upgrade_progress(building)
  local upgrading = building.ends_at > 0
  local maxed = player.maxed(building)
  row.name:SetText(i18n.label(kind.key))
  row.level:SetText(i18n.text("city_level", building.level))
  row.info:SetText(info_of(building))
  row.progress:SetActive(upgrading)
  row.cost.SceneObject:SetActive(not upgrading)
  if upgrading then
    row.bar.fillAmount = done
    row.timer:SetText(i18n.text("city_upgrading", building.level + 1) .. "  " .. format.duration(left))
    row.label:SetText(i18n.label("city_busy"))
  elseif maxed then
    row.cost:SetText(i18n.label("city_max_level"))
    row.label:SetText(i18n.label("city_max"))
  else
    row.cost:SetText(i18n.text("city_next_cost", city.amounts_text(building.next_cost)))
    row.label:SetText(i18n.label("city_upgrade"))
  end
  row.button:SetInteractable(not upgrading and not maxed)
end

local function make_row(view, building, index)
  local item = panels.instantiate(city.ITEM_PATH, view.buildings)
  if item == nil then
    return nil
  end
  local kind = kinds.of(building.type)
  item.object.Name = "Building" .. building.id
  item.object.RectTransform.AnchoredPosition = { x = 0, y = -(index - 1) * (city.ROW_HEIGHT + city.ROW_GAP) }
  local row = {
    id = building.id,
    view = item,
    icon = item:get("ImgIcon"),
    name = item:get("TxtName"),
    level = item:get("TxtLevel"),
    info = item:get("TxtInfo"),
    cost = item:get("TxtCost"),
    progress = item:get("Progress"),
    bar = item:get("ImgBar"),
    timer = item:get("TxtTimer"),
    button = item:get("BtnUpgrade"),
    label = item:get("TxtUpgrade"),
  }
  row.icon:SetSpriteName(kind.key)
  row.button:AddClickListener(function() city.upgrade(row.id) end)
  return row
end

local function show_rows(view)
  if not listing then
    return
  end
  for index, building in ipairs(player.buildings) do
    local row = view.rows[building.id]
    if row == nil then
      row = make_row(view, building, index)
      view.rows[building.id] = row
    end
    if row then
      show_row(row, building)
    end
  end
end

local function show_collect(view)
  local waiting = player.uncollected_now()
  local any = false
  for _, kind in ipairs(player.KINDS) do
    local amount = waiting[kind] or 0
    view.amounts[kind].object:SetActive(amount > 0)
    view.amounts[kind].text:SetText(format.short(amount))
    any = any or amount > 0
  end
  view.collect_none.SceneObject:SetActive(not any)
end

local function show_chat(view)
  local line = chat.last()
  if line then
    view.chat_preview:SetText(line.sender .. ": " .. line.text)
  else
    view.chat_preview:SetText(i18n.label("city_chat_empty"))
  end
  view.badge:SetActive(chat.unread > 0)
  view.badge_text:SetText(chat.unread > 99 and "99+" or tostring(chat.unread))
end

-- The plots the buildings stand on, as one string: the workers' routes are made again only when it changes.
local function plots_key()
  local parts = {}
  for _, building in ipairs(player.buildings) do
    parts[#parts + 1] = building.id .. "@" .. building.plot
  end
  return table.concat(parts, ",")
end

local function show_scene(view)
  if not (scene.parts and player.loaded) then
    return
  end
  local parts = scene.parts
  city_buildings.build(parts.buildings)
  local key = plots_key()
  if key ~= scene_plots then
    scene_plots = key
    workers.build(parts.routes, parts.workers)
  end
  labels.show()
  if not city_logged and scene.shown() then
    city_logged = true
    log.info("city ready buildings=%d workers=%d decorations=%d power=%d",
      #player.buildings, workers.count(), decorations.count(), player.power)
    city.ready:emit()
  end
end

local function show_all(view, animate)
  if not player.loaded then
    return
  end
  view.title:SetText(i18n.text("city_title", player.name))
  show_resources(view, animate)
  show_rows(view)
  show_collect(view)
  show_chat(view)
  show_scene(view)
  if not lobby_logged then
    lobby_logged = true
    local r = player.resources
    log.info("lobby ready player=%s food=%d wood=%d stone=%d gold=%d buildings=%d",
      player.name, r.food, r.wood, r.stone, r.gold, #player.buildings)
  end
end

local function tick(view)
  if listing then
    for _, building in ipairs(player.buildings) do
      local row = view.rows[building.id]
      if row and building.ends_at > 0 then
        show_row(row, building)
      end
    end
  end
  labels.tick()
  show_collect(view)
end

local function open_building(id)
  if city.actions.open_building then
    city.actions.open_building(id)
  end
end

-- The list of the buildings instead of the city, or the city again.
local function show_list(view, on)
  listing = on
  view.bg:SetActive(on)
  view.buildings.SceneObject:SetActive(on)
  view.labels:SetActive(not on)
  view.side:SetActive(not on)
  view.list_icon:SetSpriteName(on and "icon_city" or "icon_list")
  workers.set_walking(not on)
  if on then
    scene.hide()
    show_rows(view)
  else
    scene.show()
    city_buildings.woken()
    show_scene(view)
  end
  log.info("city view %s", on and "list" or "city")
end

local function on_scene(view)
  if city.view ~= view then
    return
  end
  local parts = scene.parts
  scene.on_tap = function(x, y)
    local id = city_buildings.at(x, y)
    if id then
      open_building(id)
    end
  end
  decorations.build(parts.decorations)
  effects.tap_layer(panels.layer(panels.TOP_LAYER))
  labels.build(view.labels, parts.camera, open_building)
  effects.bind(view.effects, parts.camera, view.icons)
  if listing then
    scene.hide()
  end
  show_scene(view)
end

function city.bind(view)
  view.title = view:get("TxtTitle")
  view.resources = {}
  view.icons = {}
  view.amounts = {}
  for _, kind in ipairs(player.KINDS) do
    local name = kind:sub(1, 1):upper() .. kind:sub(2)
    view.resources[kind] = view:get("Txt" .. name)
    view.icons[kind] = view:get("Icon" .. name)
    view.amounts[kind] = { object = view:get("Amt" .. name), text = view:get("TxtAmt" .. name) }
  end
  view.shown = {}
  view.rows = {}
  view.bg = view:get("Bg")
  view.buildings = view:get("Buildings").Transform
  view.labels = view:get("Labels")
  view.side = view:get("SideButtons")
  view.effects = view:get("Effects")
  view.list_icon = view:get("ImgList")
  view.collect_none = view:get("TxtCollectNone")
  view.chat_preview = view:get("TxtChatPreview")
  view.badge = view:get("Badge")
  view.badge_text = view:get("TxtBadge")
  view:get("BtnCollect"):AddClickListener(function() city.actions.collect() end)
  view:get("BtnChat"):AddClickListener(function() city.actions.open_chat() end)
  view:get("BtnSettings"):AddClickListener(function() city.actions.open_settings() end)
  view:get("BtnRanking"):AddClickListener(function() city.actions.open_ranking() end)
  view:get("BtnAdvisor"):AddClickListener(function() city.actions.open_advisor() end)
  view:get("BtnWorld"):AddClickListener(function() city.actions.open_world() end)
  view:get("BtnList"):AddClickListener(function() show_list(view, not listing) end)
  view.listeners = {
    player = player.changed:add(function(what) show_all(view, true) end),
    added = chat.added:add(function() show_chat(view) end),
    reset = chat.reset:add(function() show_chat(view) end),
  }
  view.ticker = timer.every(city.TICK, function() tick(view) end)
  show_list(view, listing)
  show_all(view, false)
  scene.load(function() on_scene(view) end)
end

function city.unbind(view)
  player.changed:remove(view.listeners.player)
  chat.added:remove(view.listeners.added)
  chat.reset:remove(view.listeners.reset)
  timer.cancel(view.ticker)
  resource_bar.stop(view.resources)
  labels.reset()
  effects.reset()
end

-- Puts the city scene away before another scene replaces it: the city's modules forget the objects that
-- go with it, and the next city.bind loads the scene again.
function city.leave_scene()
  workers.reset()
  city_buildings.reset()
  decorations.reset()
  scene.unload()
  scene_plots = nil
end

-- Asks for the upgrade of a building by id (its row's button, its panel's).
function city.upgrade(id)
  local current = player.building(id)
  if current and city.actions.upgrade then
    city.actions.upgrade(current)
  end
end

-- The unread count and preview again (after the chat panel closed).
function city.refresh_chat()
  if city.view then
    show_chat(city.view)
  end
end

-- Shows the particles of a collect: from each producing building to the count of its resource.
function city.on_collected(gained)
  if city.view and not listing then
    effects.collect(gained)
  end
end

-- Fireworks over a building that reached its new level.
function city.on_upgrade_done(building)
  if city.view and not listing then
    effects.fireworks(building.id)
  end
end

function city.listing()
  return listing
end

function city.show_list(on)
  if city.view then
    show_list(city.view, on)
  end
end

return city
