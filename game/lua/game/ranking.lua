-- game/ranking: the ranking panel. Every player of the server by power, two cards a row in a
-- recycling grid (RecycleListHelper) that keeps only the cards in sight; the places come from the
-- game server a page at a time (model.ranking), asked for as the grid comes to them, so a card whose
-- page is on its way shows its place alone until it comes. In Arabic the rows read from the right.
-- The bar at the bottom gives the player's own place and jumps the grid there when tapped.

local log = require "core.log"
local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local ranking = require "model.ranking"
local session = require "net.session"

local panel = {
  NAME = "ranking",
  PATH = "data/ui/panel/ranking/RankingPanel",
  ITEM_PATH = "data/ui/panel/ranking/RankItem",
  MODAL = true,
  CLOSABLE = true,
  COLUMNS = 2,
  MEDALS = 3,
}

-- The place (1-based) a grid cell shows: rows read from the right in right-to-left languages.
local function place_of(view, row, column)
  if view.rtl then
    column = panel.COLUMNS - 1 - column
  end
  return row * panel.COLUMNS + column + 1
end

-- Cells the grid has: every place, and in right-to-left rows the empty cells that start a short last row.
local function cell_count()
  if not i18n.is_rtl() then
    return ranking.total
  end
  return math.ceil(ranking.total / panel.COLUMNS) * panel.COLUMNS
end

local function ask(place)
  local offset = ranking.page_needed(place)
  if offset and not session.request("RANKING", { offset = offset, count = ranking.PAGE }) then
    log.info("ranking page %d not asked: offline", offset)
  end
end

local function fill(view, row, column, object)
  local item = view.items[object]
  if item == nil then
    return
  end
  local place = place_of(view, row, column)
  local entry = ranking.entries[place]
  local mine = ranking.mine ~= nil and ranking.mine.rank == place
  object.Name = "Rank" .. place
  item:get("RankItem"):SetSpriteName(mine and "rank_card_me" or "rank_card")
  local medal = item:get("ImgMedal")
  medal.SceneObject:SetActive(place <= panel.MEDALS)
  if place <= panel.MEDALS then
    medal:SetSpriteName("medal_" .. place)
  end
  item:get("TxtRank"):SetText(tostring(place))
  item:get("TxtName"):SetText(entry and entry.name or "...")
  item:get("TxtPower"):SetText(entry and i18n.text("ranking_power", format.number(entry.power)) or "")
  item:get("TxtHall"):SetText(entry and i18n.text("ranking_hall", entry.town_hall_level) or "")
  if entry == nil then
    ask(place)
  end
end

local function template_of(view, row, column)
  return place_of(view, row, column) <= ranking.total and "rank" or "_null"
end

local function show_mine(view)
  local text
  if ranking.mine then
    text = i18n.text("ranking_mine", ranking.mine.rank, ranking.total, format.number(ranking.mine.power))
  else
    text = i18n.label("ranking_loading")
  end
  view.mine:SetText(text)
  view.empty:SetText(ranking.loaded and "" or i18n.label(view.refused and "ranking_failed" or "ranking_loading"))
end

local function on_changed(view, total_changed)
  view.refused = false
  if total_changed then
    view.grid:resetCountRecycleGrid(cell_count())
  else
    view.grid:refreshRecycleGridAllShownItems()
  end
  show_mine(view)
end

local function jump_to_mine(view)
  if ranking.mine then
    local place = ranking.mine.rank
    local row = (place - 1) // panel.COLUMNS
    view.grid:jumpToRecycleGrid(row * panel.COLUMNS)
  end
end

-- A fresh ranking: forget what was known and ask for the first page.
local function reload(view)
  ranking.clear()
  view.grid:resetCountRecycleGrid(0)
  show_mine(view)
  ask(1)
end

function panel.bind(view)
  view.items = {}
  view.rtl = i18n.is_rtl()
  view.content = view:get("Content")
  view.mine = view:get("TxtMine")
  view.empty = view:get("TxtEmpty")
  view:get("BtnClose"):AddClickListener(function() panels.close(panel) end)
  view:get("BtnMine"):AddClickListener(function() jump_to_mine(view) end)
  local grid = view:get("Grid")
  view.grid = RecycleListHelper.initRecycleList(grid.SceneObject)
  view.grid:initRecycleGrid(grid)
  view.grid:setRecycleGridCreateFuncs("rank", panels.item_factory(panel.ITEM_PATH, view.content, view.items))
  ranking.clear()
  view.grid:runRecycleGrid(0, function(_, row, column) return template_of(view, row, column) end,
    function(index, object) fill(view, index // panel.COLUMNS, index % panel.COLUMNS, object) end)
  view.listeners = {
    changed = ranking.changed:add(function(total_changed) on_changed(view, total_changed) end),
    failed = ranking.failed:add(function(result)
      log.warn("the ranking was refused: %s", tostring(result))
      view.refused = true
      show_mine(view)
    end),
    session = session.changed:add(function(state)
      if state == "online" then
        reload(view)
      end
    end),
  }
  show_mine(view)
  ask(1)
end

function panel.unbind(view)
  ranking.changed:remove(view.listeners.changed)
  ranking.failed:remove(view.listeners.failed)
  session.changed:remove(view.listeners.session)
end

return panel
