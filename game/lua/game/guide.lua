-- game/guide: the first-run guide. On a fresh install, once the city is ready, a spotlight (the effects'
-- CircleOut, over everything in the top layer) shows the player three things in turn while the advisor
-- says what to do: the collect button, then a building (the farm, which the camera moves to and holds
-- still), then the building panel's upgrade button. Each step ends when the player does it; the dark part
-- takes every other tap. "Skip" or the last step ends the guide, which is kept in the preferences so that
-- it is not shown again.
--
--   guide.start_if_new()           -- when the city is ready
--   guide.done_by(action)          -- game.app tells what the player did: "collect", "upgrade"
--   guide.active(), guide.step()

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local panels = require "ui.panels"
local player = require "model.player"
local layout = require "data.city_layout"
local scene = require "city.scene"
local labels = require "city.labels"
local city = require "game.city"
local building_panel = require "game.building"
local advisor = require "game.advisor"

local guide = {
  PREF_KEY = "demo_guide_done",
  LAYER = "Guide",
  MASK = "art/effect/ui/mask/CircleOut",
  BUBBLE = "data/ui/panel/city/TipsPanel",
  BUILDING = "BUILDING_FARM",
  TICK = 0.2,
  -- Where the advisor stands: above the bottom bar, or below the top bar (where it leaves the target free).
  LOW_Y = 214,
  HIGH_Y = -196,
}

local STEPS = { "collect", "building", "upgrade" }

local state = nil

local function finish(reason)
  if state == nil then
    return
  end
  timer.cancel(state.ticker)
  state.speaker:stop()
  KelvoLuaHelper.DestroyUIPanelImmediate(state.layer)
  if scene.parts then
    scene.parts.gesture.Enabled = true
    scene.parts.move:SetEnableScaleControl(true)
  end
  state = nil
  PlayerPrefsHelper.SetInt(guide.PREF_KEY, 1)
  PlayerPrefsHelper.Save()
  log.info("guide %s", reason)
end

local function guide_building()
  for _, building in ipairs(player.buildings) do
    if building.type == guide.BUILDING then
      return building
    end
  end
  return player.buildings[1]
end

local function place_advisor(high)
  local rect = state.advisor.RectTransform
  if high then
    KelvoLuaHelper.SetAnchors(rect, 0, 1, 1, 1)
    KelvoLuaHelper.SetPivot(rect, 0.5, 1)
    rect.AnchoredPosition = { x = 0, y = guide.HIGH_Y }
  else
    KelvoLuaHelper.SetAnchors(rect, 0, 0, 1, 0)
    KelvoLuaHelper.SetPivot(rect, 0.5, 0)
    rect.AnchoredPosition = { x = 0, y = guide.LOW_Y }
  end
end

-- What the spotlight closes onto in the current step, or nil while it is not on screen.
local function target()
  local step = STEPS[state.step]
  if step == "collect" then
    return city.view and city.view:get("BtnCollect")
  elseif step == "building" then
    return labels.spot(state.building.id)
  end
  return building_panel.view and building_panel.view:get("BtnUpgrade")
end

local function aim()
  local object = target()
  if object and object ~= state.aimed then
    state.aimed = object
    GameLuaHelper.CircleOut(state.mask, object, nil)
  end
end

local function enter(step)
  state.step = step
  state.aimed = nil
  local name = STEPS[step]
  if name == "building" then
    local plot = layout.PLOTS[state.building.plot]
    scene.focus(plot.x, plot.y + building_panel.FOCUS_NORTH)
    -- The spotlight waits for the camera to arrive.
    state.hold = timer.now() + scene.FOCUS_SECONDS + 0.1
  end
  place_advisor(name ~= "collect")
  state.speaker:say(state.tip, i18n.text("guide_" .. name, i18n.label("bld_farm")))
  if state.hold == nil then
    aim()
  end
  log.info("guide step %s", name)
end

local function tick()
  if state == nil then
    return
  end
  local name = STEPS[state.step]
  if name == "upgrade" and not panels.is_open(building_panel) then
    enter(2)
  elseif name == "building" and panels.is_open(building_panel) and building_panel.id == state.building.id then
    enter(3)
  end
  if state.hold == nil or timer.now() >= state.hold then
    state.hold = nil
    aim()
  end
end

function guide.start_if_new()
  if state ~= nil or PlayerPrefsHelper.GetInt(guide.PREF_KEY, 0) ~= 0 or scene.parts == nil then
    return
  end
  local building = guide_building()
  if building == nil then
    return
  end
  local layer = KelvoLuaHelper.GetOrCreateChild(panels.layer(panels.TOP_LAYER).Transform, guide.LAYER)
  layer.Transform:SetAsFirstSibling()
  local mask = panels.instantiate(guide.MASK, layer)
  local bubble = panels.instantiate(guide.BUBBLE, layer)
  if mask == nil or bubble == nil then
    KelvoLuaHelper.DestroyUIPanelImmediate(layer)
    return
  end
  state = {
    layer = layer, mask = mask.object, advisor = bubble:get("Advisor"), tip = bubble:get("TxtTip"),
    speaker = advisor.hero(bubble:get("Hero")), building = building, step = 1,
  }
  bubble:get("BtnNext").SceneObject:SetActive(false)
  bubble:get("TxtSkip"):SetText(i18n.label("guide_skip"))
  bubble:get("BtnSkip"):AddClickListener(function() finish("skipped") end)
  scene.parts.gesture.Enabled = false
  scene.parts.move:SetEnableScaleControl(false)
  state.ticker = timer.every(guide.TICK, tick)
  log.info("guide started")
  enter(1)
end

-- What the player did: the step that asked for it is done.
function guide.done_by(action)
  if state == nil then
    return
  end
  local name = STEPS[state.step]
  if action == "collect" and name == "collect" then
    enter(2)
  elseif action == "upgrade" and name == "upgrade" then
    finish("done")
  end
end

function guide.active()
  return state ~= nil
end

function guide.step()
  return state and STEPS[state.step]
end

return guide
