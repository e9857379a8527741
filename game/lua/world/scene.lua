-- world/scene: the world map's scene ("world", a packed scene, see ui.packed_scene) and its two cameras.
-- load() loads it (through the framework's scene loader, which keeps one reference on the scene's bundle and
-- gives the previous scene's back) and finds its parts through the exports of its roots "World" and "Overview":
-- the world camera (WorldCameraMove bound to its GestureOperation: drag pans inside the map's
-- parallelogram, a pinch or the wheel zooms, a fling glides on), the ground's tap listener, the
-- containers the other world modules fill, and the overview's camera (BigWorldCameraMove) and ground.
-- While the world shows, the UI camera draws over it (it clears only depth and sees only the UI layer).
--
--   scene.load(function() ... end)     -- once the scene is up (at once when it is)
--   scene.on_tap = function(x, z) end  -- a tap on the world's ground
--   scene.look_at(x, z)                -- the camera looks at a ground point
--   scene.show_overview(true)          -- the overview's camera instead of the world's
--   scene.unload()                     -- forgets the parts (the next scene load destroys them)

local log = require "core.log"
local packed_scene = require "ui.packed_scene"

local scene = {
  NAME = "world",
  ROOT = "World",
  OVERVIEW_ROOT = "Overview",
  -- Zoom (the camera's local z): from far to near, with the elastic allowance beyond.
  MIN_DISTANCE = -260,
  MAX_DISTANCE = -60,
  OUT_DISTANCE = 25,
  HIDE_ARROW_DISTANCE = 40,
  OVERVIEW_MIN = -30,
  OVERVIEW_MAX = -10,
  OVERVIEW_OUT = 2,
  -- The overview's ground is the world's at this scale, moved by this offset.
  OVERVIEW_SCALE = 1 / 200,
  OVERVIEW_OFFSET_X = 1.4,
  OVERVIEW_OFFSET_Z = 5,
  TAP_TOLERANCE = 20,
}

scene.parts = nil
scene.on_tap = nil
scene.on_overview_tap = nil


local function find_parts()
  local world = KelvoLuaHelper.FindHierarchy(scene.ROOT)
  local overview = KelvoLuaHelper.FindHierarchy(scene.OVERVIEW_ROOT)
  if world == nil or overview == nil then
    log.error("the world scene has no root %s or %s", scene.ROOT, scene.OVERVIEW_ROOT)
    return nil
  end
  local move = world:GetWidget("WorldCamera")
  local big = overview:GetWidget("OverviewCamera")
  return {
    root = world.SceneObject,
    move = move,
    camera = move and move:GetCamera(),
    pan = world:GetWidget("Pan"),
    gesture = world:GetWidget("WorldGesture"),
    ground = world:GetWidget("Ground"),
    decor = world:GetWidget("Decor"),
    territories = world:GetWidget("Territories"),
    marches = world:GetWidget("Marches"),
    points = world:GetWidget("Points"),
    cities = world:GetWidget("Cities"),
    overview = overview.SceneObject,
    big = big,
    big_gesture = overview:GetWidget("OverviewGesture"),
    big_ground = overview:GetWidget("OverviewGround"),
    markers = overview:GetWidget("Markers"),
  }
end

local function complete(parts)
  for _, key in ipairs({ "move", "camera", "pan", "gesture", "ground", "big", "big_gesture", "big_ground" }) do
    if parts[key] == nil then
      log.error("the world scene is missing its %s", key)
      return false
    end
  end
  return true
end

local function bind(parts)
  parts.move:BindOperation(parts.gesture, scene.MIN_DISTANCE, scene.MAX_DISTANCE, scene.OUT_DISTANCE)
  parts.move:SetHideArrowDistance(scene.HIDE_ARROW_DISTANCE)
  parts.big:BindOperation(parts.big_gesture, scene.OVERVIEW_MIN, scene.OVERVIEW_MAX, scene.OVERVIEW_OUT)
  parts.ground:AddClick(function(x, z)
    if scene.on_tap then
      scene.on_tap(x, z)
    end
  end, scene.TAP_TOLERANCE)
  parts.big_ground:AddClick(function(x, z)
    if scene.on_overview_tap then
      scene.on_overview_tap(scene.from_overview(x, z))
    end
  end, scene.TAP_TOLERANCE)
end

local packed = packed_scene.new(scene.NAME, function()
  local parts = find_parts()
  if parts == nil or not complete(parts) then
    return nil
  end
  scene.parts = parts
  bind(parts)
  packed_scene.over_scene(true)
  return parts
end)

function scene.load(callback)
  packed:load(callback)
end

-- Forgets the parts before another scene replaces this one (destroying them). The UI camera stays over the
-- scene until the next one is up and takes it over, so no frame of the bare clear shows between the two.
function scene.unload()
  packed:forget()
  scene.parts = nil
end

function scene.loaded()
  return scene.parts ~= nil
end

-- The ground point the camera looks at.
function scene.look_point()
  local position = scene.parts.pan.Transform.LocalPosition
  return position.x, position.z
end

function scene.look_at(x, z)
  if scene.parts then
    scene.parts.move:StopInertia()
    scene.parts.pan.Transform.LocalPosition = { x = x, y = 0, z = z }
  end
end

function scene.to_overview(x, z)
  return scene.OVERVIEW_OFFSET_X + x * scene.OVERVIEW_SCALE, scene.OVERVIEW_OFFSET_Z + z * scene.OVERVIEW_SCALE
end

function scene.from_overview(x, z)
  return (x - scene.OVERVIEW_OFFSET_X) / scene.OVERVIEW_SCALE, (z - scene.OVERVIEW_OFFSET_Z) / scene.OVERVIEW_SCALE
end

-- The overview's camera (jumped to where the world's looks) in place of the world's, or the other way.
function scene.show_overview(on)
  local parts = scene.parts
  if parts == nil then
    return
  end
  if on then
    local x, z = scene.to_overview(scene.look_point())
    parts.big:JumpPosition(x, z, 0)
  end
  parts.camera.SceneObject:SetActive(not on)
  parts.big:GetCamera().SceneObject:SetActive(on)
end

return scene
