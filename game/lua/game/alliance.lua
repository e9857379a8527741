-- game/alliance: the alliances panel: the player's own alliance (its name, leader and members, Leave),
-- the others in a list (their colour, name and members, Join), and a name to found a new one with.
-- Opening it asks the server for the list; every reply and every alliance push shows it again. The
-- buttons call alliance.actions (set by world.flow).

local i18n = require "core.i18n"
local panels = require "ui.panels"
local player = require "model.player"
local model = require "world.model"

local alliance = {
  NAME = "alliance",
  PATH = "data/ui/panel/world/AlliancePanel",
  ROW_PATH = "data/ui/panel/world/AllianceRow",
  CLOSABLE = true,
  MODAL = true,
  ROW_HEIGHT = 76,
  MAX_ROWS = 5,
  COLORS = {
    ALLIANCE_BLUE = { r = 0.29, g = 0.64, b = 1, a = 1 },
    ALLIANCE_RED = { r = 0.9, g = 0.3, b = 0.25, a = 1 },
    ALLIANCE_GOLD = { r = 0.96, g = 0.78, b = 0.25, a = 1 },
  },
}

-- Set by world.flow: list(), create(name), join(id), leave().
alliance.actions = {}

local known = {}

local function show_mine(view)
  local mine = model.alliance_of(player.name)
  if mine then
    view.mine:SetText(i18n.text("alliance_mine", mine.name, mine.leader, table.concat(mine.members, i18n.label("list_separator"))))
  else
    view.mine:SetText(i18n.label("alliance_none_yet"))
  end
  view.leave:SetInteractable(mine ~= nil)
  return mine
end

local function show_rows(view, mine)
  KelvoLuaHelper.DestroyUIPanelChildren(view.list)
  local index = 0
  for _, entry in ipairs(known) do
    if index >= alliance.MAX_ROWS then
      break
    end
    if mine == nil or entry.id ~= mine.id then
      local row = panels.instantiate(alliance.ROW_PATH, view.list)
      if row then
        row.object.RectTransform.AnchoredPosition = { x = 0, y = -index * alliance.ROW_HEIGHT }
        row:get("ImgColor").Color = alliance.COLORS[entry.color] or alliance.COLORS.ALLIANCE_BLUE
        row:get("TxtName"):SetText(i18n.text("alliance_row", entry.name, #entry.members))
        local join = row:get("BtnJoin")
        join:SetInteractable(mine == nil)
        join:AddClickListener(function() alliance.actions.join(entry.id) end)
        index = index + 1
      end
    end
  end
end

local function show(view)
  show_rows(view, show_mine(view))
end

-- The server's list of alliances.
function alliance.list(alliances)
  known = alliances or {}
  if alliance.view then
    show(alliance.view)
  end
end

-- After a reply or a push: the list again from the server.
function alliance.refresh()
  if alliance.view then
    alliance.actions.list()
  end
end

function alliance.bind(view)
  view.mine = view:get("TxtMine")
  view.leave = view:get("BtnLeave")
  view.list = view:get("List")
  view.input = view:get("Input")
  view.leave:AddClickListener(function() alliance.actions.leave() end)
  view:get("BtnFound"):AddClickListener(function()
    local name = view.input:GetText()
    if name ~= "" then
      alliance.actions.create(name)
      view.input:SetText("")
    end
  end)
  view:get("BtnClose"):AddClickListener(function() panels.close(alliance) end)
  view.listener = model.changed:add(function(what)
    if what == "alliance" then
      alliance.refresh()
    end
  end)
  show(view)
  alliance.actions.list()
end

function alliance.unbind(view)
  model.changed:remove(view.listener)
end

return alliance
