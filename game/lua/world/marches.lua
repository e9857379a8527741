-- world/marches: every march under way drawn on the world map: its route as a MarchLine on the ground
-- (from the city to the point, or from where it turned back to the city on the way home; the line's
-- texture flows the way it goes) and a troop marker placed on the server's clock every frame. A march
-- seen leaving its city takes the first stretch on a curve (GameLuaHelper.MoveSandboxBezier) and joins
-- its line where the curve ends. The player's marches are green, their allies' blue, the others' red.
--
--   marches.build(parts)      -- every march the model has
--   marches.update(march)     -- one march changed (or came home)
--   marches.tick()            -- the markers to where the server's clock has them
--   marches.clear()

local art = require "world.art"
local model = require "world.model"

local marches = {
  WIDTH = 1.6,
  SPEED = 1.5,
  -- The curve near the city covers this share of the way out; its control point lies halfway along it, off to one side.
  CURVE_SHARE = 0.25,
  CURVE = { 0.5, 0.35 },
  COLORS = { mine = { 90, 230, 120 }, ally = { 90, 160, 255 }, other = { 240, 90, 80 } },
}

local parts = nil
local shown = {}

local function color_of(march)
  if model.mine(march) then
    return marches.COLORS.mine
  end
  local mine = model.alliance_of(model.player.name)
  if mine and mine == model.alliance_of(march.player) then
    return marches.COLORS.ally
  end
  return marches.COLORS.other
end

local function destroy(entry)
  KelvoLuaHelper.DestroyUIPanelImmediate(entry.line_object)
  KelvoLuaHelper.DestroyUIPanelImmediate(entry.troop.SceneObject)
end

local function draw_line(entry, march)
  local fx, fz = model.ground(march.from_x, march.from_y)
  local tx, tz = model.ground(march.to_x, march.to_y)
  if march.phase == "MARCH_RETURNING" then
    local share = march.return_from
    fx, fz, tx, tz = fx + (tx - fx) * share, fz + (tz - fz) * share, fx, fz
  end
  local c = color_of(march)
  entry.line:SetColor32(c[1], c[2], c[3], 255)
  entry.line:InitData(fx, 0, fz, tx, 0, tz, marches.WIDTH)
  entry.line:SetSpeed(marches.SPEED)
end

-- A march first seen leaving its city curves out to the point a share of the way along its line.
local function curve_out(entry, march)
  local now = model.player.server_now()
  if march.phase ~= "MARCH_OUTBOUND" or model.march_share(march, now) > marches.CURVE_SHARE / 4 then
    return
  end
  local duration = march.arrives_at - march.started_at
  local ends_at = march.started_at + duration * marches.CURVE_SHARE
  local fx, fz = model.ground(march.from_x, march.from_y)
  local tx, tz = model.ground(march.to_x, march.to_y)
  art.stand(entry.troop, fx, fz, art.HEIGHTS.troop, art.TROOP_SCALE)
  -- The marker stands lifted off its foot; the curve ends at the joining point lifted the same.
  local lifted = entry.troop.Transform.Position
  local target = { x = lifted.x + (tx - fx) * marches.CURVE_SHARE, y = lifted.y, z = lifted.z + (tz - fz) * marches.CURVE_SHARE }
  if GameLuaHelper.MoveSandboxBezier(entry.troop, target, marches.CURVE, (ends_at - now) / 1000, 0) then
    entry.curving_until = ends_at
  end
end

local function show(march)
  local entry = shown[march.id]
  if entry == nil then
    local template = art.template("march")
    local line = template and KelvoLuaHelper.Instantiate(template, parts.marches)
    local x, z = model.ground(march.from_x, march.from_y)
    local troop = art.new_standing(parts.marches, "troop", x, z, art.TROOP_SCALE)
    if line == nil or troop == nil then
      -- Neither half is kept without the other.
      if line then
        KelvoLuaHelper.DestroyUIPanelImmediate(line.SceneObject)
      end
      if troop then
        KelvoLuaHelper.DestroyUIPanelImmediate(troop.SceneObject)
      end
      return
    end
    entry = { line = line:GetWidget("March"), line_object = line.SceneObject, troop = troop }
    shown[march.id] = entry
    curve_out(entry, march)
  end
  if entry.phase ~= march.phase then
    entry.phase = march.phase
    draw_line(entry, march)
  end
  entry.march = march
end

function marches.build(scene_parts)
  parts = scene_parts
  marches.clear()
  for _, march in pairs(model.marches) do
    show(march)
  end
end

function marches.update(march)
  if parts == nil then
    return
  end
  local entry = shown[march.id]
  if march.phase == "MARCH_HOME" then
    if entry then
      destroy(entry)
      shown[march.id] = nil
    end
    return
  end
  show(march)
end

function marches.tick()
  local now = model.player.server_now()
  for _, entry in pairs(shown) do
    if entry.curving_until == nil or now >= entry.curving_until then
      entry.curving_until = nil
      local x, z = model.march_position(entry.march, now)
      art.stand(entry.troop, x, z, art.HEIGHTS.troop, art.TROOP_SCALE)
    end
  end
end

function marches.clear()
  for _, entry in pairs(shown) do
    destroy(entry)
  end
  shown = {}
end

-- How many marches are drawn.
function marches.count()
  local count = 0
  for _ in pairs(shown) do
    count = count + 1
  end
  return count
end

return marches
