-- game/city: the lobby panel, the base of the panel stack. It shows the player's city from the
-- data model: the resources in the top bar (counting up or down with the tween engine's value
-- jumps when they change), one row per building (level, production, the next level's cost, or the
-- running upgrade's bar and countdown) with its upgrade button, the collect button with what is
-- waiting, and the latest chat line with the unread count. The buttons call city.actions (set by
-- game.app); the panel itself only shows. It writes "[demo] lobby ready" the first time it shows a loaded city.

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local format = require "ui.format"
local resource_bar = require "ui.resource_bar"
local panels = require "ui.panels"
local player = require "model.player"
local chat = require "model.chat"

local city = {
  NAME = "city",
  PATH = "data/ui/panel/city/CityPanel",
  ITEM_PATH = "data/ui/panel/city/BuildingItem",
  ROW_HEIGHT = 112,
  ROW_GAP = 10,
  TICK = 0.25,
}

-- Per building type: its name key and sprite (the same word), and the resource it produces.
city.TYPES = {
  BUILDING_TOWN_HALL = { key = "bld_town_hall" },
  BUILDING_FARM = { key = "bld_farm", kind = "food" },
  BUILDING_LUMBER_MILL = { key = "bld_lumber_mill", kind = "wood" },
  BUILDING_QUARRY = { key = "bld_quarry", kind = "stone" },
  BUILDING_GOLD_MINE = { key = "bld_gold_mine", kind = "gold" },
  BUILDING_BARRACKS = { key = "bld_barracks", army = true },
}

-- Set by game.app: collect(), upgrade(building), open_chat(), open_settings(), open_ranking(), open_world().
city.actions = {}

local ready_logged = false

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
  local kind = city.TYPES[building.type] or {}
  if kind.kind then
    return i18n.text("city_produces", format.number(building.production[kind.kind]), resource_label(kind.kind))
  elseif kind.army then
    return i18n.text("city_troops", format.number(player.army_total()))
  end
  return i18n.label("city_hall_info")
end

local function show_row(row, building)
  local kind = city.TYPES[building.type] or { key = "bld_town_hall" }
  local left, done = player.upgrade_progress(building)
  local upgrading = building.ends_at > 0
  local maxed = building.level >= building.max_level or building.next_cost == nil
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
  local kind = city.TYPES[building.type] or { key = "bld_town_hall" }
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
  row.button:AddClickListener(function()
    local current = player.building(row.id)
    if current and city.actions.upgrade then
      city.actions.upgrade(current)
    end
  end)
  return row
end

local function show_buildings(view)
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
  local waiting = city.amounts_text(player.uncollected_now())
  view.collect_amount:SetText(waiting ~= "" and "+" .. waiting or i18n.label("city_collect_none"))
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

local function show_all(view, animate)
  if not player.loaded then
    return
  end
  view.title:SetText(i18n.text("city_title", player.name))
  show_resources(view, animate)
  show_buildings(view)
  show_collect(view)
  show_chat(view)
  if not ready_logged then
    ready_logged = true
    local r = player.resources
    log.info("lobby ready player=%s food=%d wood=%d stone=%d gold=%d buildings=%d",
      player.name, r.food, r.wood, r.stone, r.gold, #player.buildings)
  end
end

local function tick(view)
  for _, building in ipairs(player.buildings) do
    local row = view.rows[building.id]
    if row and building.ends_at > 0 then
      show_row(row, building)
    end
  end
  show_collect(view)
end

function city.bind(view)
  view.title = view:get("TxtTitle")
  view.resources = {
    food = view:get("TxtFood"), wood = view:get("TxtWood"), stone = view:get("TxtStone"), gold = view:get("TxtGold"),
  }
  view.shown = {}
  view.rows = {}
  view.buildings = view:get("Buildings")
  view.collect_amount = view:get("TxtCollectAmount")
  view.chat_preview = view:get("TxtChatPreview")
  view.badge = view:get("Badge")
  view.badge_text = view:get("TxtBadge")
  view:get("BtnCollect"):AddClickListener(function() city.actions.collect() end)
  view:get("BtnChat"):AddClickListener(function() city.actions.open_chat() end)
  view:get("BtnSettings"):AddClickListener(function() city.actions.open_settings() end)
  view:get("BtnRanking"):AddClickListener(function() city.actions.open_ranking() end)
  view:get("BtnWorld"):AddClickListener(function() city.actions.open_world() end)
  view.listeners = {
    player = player.changed:add(function(what) show_all(view, true) end),
    added = chat.added:add(function() show_chat(view) end),
    reset = chat.reset:add(function() show_chat(view) end),
  }
  view.ticker = timer.every(city.TICK, function() tick(view) end)
  show_all(view, false)
end

function city.unbind(view)
  player.changed:remove(view.listeners.player)
  chat.added:remove(view.listeners.added)
  chat.reset:remove(view.listeners.reset)
  timer.cancel(view.ticker)
  resource_bar.stop(view.resources)
end

-- The unread count and preview again (after the chat panel closed).
function city.refresh_chat()
  if city.view then
    show_chat(city.view)
  end
end

return city
