-- city/effects: what the city view shows for a moment over the city, in the city panel's "Effects" layer:
-- resource particles bursting from the producing buildings and flying to their counts in the top bar when
-- the player collects (a CollectBurst clone per building, its KParticleSystem of that resource aimed at the
-- bar), and fireworks over a building whose upgrade finished. The tap effect (where the player touches) is
-- a layer of its own over everything.
--
--   effects.bind(layer, camera, targets)     -- targets: the top bar's icons by resource kind
--   effects.collect(gained)                   -- gained: amounts by kind
--   effects.fireworks(building_id)
--   effects.tap_layer(root)

local log = require "core.log"
local timer = require "core.timer"
local panels = require "ui.panels"
local player = require "model.player"
local kinds = require "data.building_kinds"
local city_buildings = require "city.buildings"

local effects = {
  BURST = "art/effect/ui/collect/CollectBurst",
  FIREWORKS = "art/effect/ui/fireworks/Fireworks",
  TAP = "art/effect/ui/tap/TapEffect",
  TAP_LAYER = "TapLayer",
  -- A particle's life: the burst is taken away then, so each particle flies once, bar-ward.
  FLIGHT_SECONDS = 0.9,
  FIREWORKS_SECONDS = 2.2,
  FIREWORKS_LINGER = 1.2,
  FIREWORKS_SCALE = 0.7,
  -- How far north of a building's door (world units) the effects start: its middle, and over its roof.
  BURST_NORTH = 1.2,
  FIREWORKS_NORTH = 2.4,
}

local context = nil
local live = {}

function effects.bind(layer, camera, targets)
  context = { layer = layer, camera = camera, targets = targets }
end

local function later(seconds, object)
  live[object] = true
  timer.after(seconds, function()
    live[object] = nil
    KelvoLuaHelper.DestroyUIPanelImmediate(object)
  end)
end

-- A clone of a UI effect under the layer, centred on a point north of a building's door (its middle, or
-- over its roof).
local function over_building(path, building_id, north)
  local object = city_buildings.object(building_id)
  if context == nil or object == nil then
    return nil
  end
  local view = panels.instantiate(path, context.layer)
  if view == nil then
    return nil
  end
  local rect = view.object.RectTransform
  KelvoLuaHelper.SetAnchors(rect, 0.5, 0.5, 0.5, 0.5)
  KelvoLuaHelper.SetPivot(rect, 0.5, 0.5)
  local point = object.root.Transform.Position
  GameLuaHelper.SetWorldUIPosition(rect, context.camera, point.x, point.y, point.z + north)
  return view
end

-- Points the burst's system up toward the kind's icon and sets its speed to get there in a particle's life.
local function aim(system, target)
  local from = system.SceneObject.RectTransform
  -- The target in the burst's own space, where the system sits at the origin.
  local to = GameLuaHelper.GetUIPositionByOther(target.Transform, from, AppConfig.Instance.UICamera)
  local dx, dy = to.x, to.y
  from.LocalEulerAngles = { x = 0, y = 0, z = math.deg(math.atan(-dx, dy)) }
  system.m_StartLifetime = effects.FLIGHT_SECONDS
  system.m_StartSpeed = math.sqrt(dx * dx + dy * dy) / (10 * effects.FLIGHT_SECONDS)
end

function effects.collect(gained)
  if context == nil then
    return 0
  end
  local bursts = 0
  for _, building in ipairs(player.buildings) do
    local kind = kinds.of(building.type).kind
    if kind and (gained[kind] or 0) > 0 and context.targets[kind] then
      local view = over_building(effects.BURST, building.id, effects.BURST_NORTH)
      if view then
        local system = view:get(kind)
        system.SceneObject:SetActive(true)
        aim(system, context.targets[kind])
        later(effects.FLIGHT_SECONDS, view.object)
        bursts = bursts + 1
      end
    end
  end
  log.info("collect particles from %d buildings", bursts)
  return bursts
end

function effects.fireworks(building_id)
  local view = over_building(effects.FIREWORKS, building_id, effects.FIREWORKS_NORTH)
  if view == nil then
    return
  end
  view.object.Transform.LocalScale = { x = effects.FIREWORKS_SCALE, y = effects.FIREWORKS_SCALE, z = 1 }
  local show = view:get("Fireworks")
  timer.after(effects.FIREWORKS_SECONDS, function()
    if live[view.object] then
      show:Stop(false)
    end
  end)
  later(effects.FIREWORKS_SECONDS + effects.FIREWORKS_LINGER, view.object)
  log.info("fireworks over building %d", building_id)
end

-- The layer that shows where the player touches, over everything in the root; made once.
function effects.tap_layer(root)
  if effects.tapping == nil then
    effects.tapping = GameLuaHelper.CreateEffectClickLayer(root, effects.TAP_LAYER, effects.TAP)
  end
  return effects.tapping
end

-- Takes every running effect away (the panel they were in is going).
function effects.reset()
  for object in pairs(live) do
    KelvoLuaHelper.DestroyUIPanelImmediate(object)
  end
  live = {}
  context = nil
end

return effects
