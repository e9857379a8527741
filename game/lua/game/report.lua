-- game/report: the report of the player's march that came home, as a table drawn with a DrawSheet
-- (GameLuaHelper.CreateSheet: the grid lines and a background, each cell a SheetCell laid out between
-- the lines): where it went, the troops, what it gathered and how long it was out. A recalled march
-- says so in the title. Reports of marches that came home while the world was not shown wait until it is.
--
--   report.show(report)    -- a MarchReport of the server

local i18n = require "core.i18n"
local format = require "ui.format"
local panels = require "ui.panels"
local player = require "model.player"
local model = require "world.model"

local report = {
  NAME = "report",
  PATH = "data/ui/panel/world/ReportPanel",
  CELL_PATH = "data/ui/panel/world/SheetCell",
  CLOSABLE = true,
  MODAL = true,
  CELL_WIDTH = 240,
  CELL_HEIGHT = 52,
  LINE = 2,
  FRAME = { r = 0.91, g = 0.73, b = 0.29, a = 1 },
  BACKGROUND = { r = 0.04, g = 0.07, b = 0.15, a = 0.7 },
}

report.shown = nil

local function rows_of(entry)
  local kind = model.KINDS[entry.kind] or "food"
  local gathered = {}
  for _, name in ipairs(player.KINDS) do
    gathered[name] = entry.gathered and entry.gathered[name] or 0
  end
  local amounts = format.amounts(gathered, player.KINDS, function(name) return i18n.label("res_" .. name) end, i18n.label("list_separator"))
  return {
    { i18n.label("report_point"), i18n.text("report_point_value", i18n.label("res_" .. kind), entry.x, entry.y) },
    { i18n.label("report_troops"), tostring(entry.troops) },
    { i18n.label("report_gathered"), amounts ~= "" and amounts or i18n.label("report_nothing") },
    { i18n.label("report_time"), format.duration((entry.home_at - entry.started_at) / 1000) },
  }
end

local function draw(view, entry)
  view.title:SetText(i18n.label(entry.recalled and "report_recalled" or "report_title"))
  KelvoLuaHelper.DestroyUIPanelChildren(view.sheet)
  local rows = rows_of(entry)
  GameLuaHelper.CreateSheet(view.sheet, #rows, 2, report.CELL_WIDTH, report.CELL_HEIGHT, report.LINE, report.FRAME, report.BACKGROUND)
  for _, row in ipairs(rows) do
    for _, text in ipairs(row) do
      local cell = panels.instantiate(report.CELL_PATH, view.sheet)
      if cell then
        cell:get("TxtCell"):SetText(text)
      end
    end
  end
end

function report.show(entry)
  report.shown = entry
  local view = panels.open(report)
  if view then
    draw(view, entry)
  end
end

function report.bind(view)
  view.title = view:get("TxtTitle")
  view.sheet = view:get("Sheet")
  view:get("BtnOk"):AddClickListener(function() panels.close(report) end)
  if report.shown then
    draw(view, report.shown)
  end
end

return report
