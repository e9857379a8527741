-- city/scene: the city view's scene ("city", a packed scene, see ui.packed_scene) and its camera. load() loads
-- it once and finds its parts through the exports of its root "City": the camera (CityCameraMove, bound to the scene's
-- GestureOperation with the layout's bounds and zoom distances: drag pans, a pinch or the wheel zooms,
-- a fling glides on), the ground's tap listener and the containers the other city modules fill. While the
-- city shows, the UI camera draws over the city camera (it clears only depth and sees only the UI layer);
-- hide() puts the city away (a full-screen list over it) and gives the UI camera back its own clear;
-- unload() forgets the parts before another scene replaces the city's (loaded again by the next load()).
--
--   scene.load(function() ... end)       -- once the scene is up
--   scene.on_tap = function(x, y) end    -- a tap on the ground, in the city's plane
--   scene.show(); scene.hide(); scene.shown()
--   scene.unload()
--   scene.focus(x, y)                    -- the camera glides to look at a point of the plane
--   scene.put(object, x, y, scale)       -- lays a clone on the plane
--   scene.parts.buildings                -- containers: buildings, decorations, routes, workers

local log = require "core.log"
local packed_scene = require "ui.packed_scene"
local layout = require "data.city_layout"

local scene = {
  NAME = "city",
  ROOT = "City",
  FOCUS_SECONDS = 0.45,
  TAP_TOLERANCE = 20,
}

scene.parts = nil
scene.on_tap = nil

local visible = false

local function find_parts()
  local root = KelvoLuaHelper.FindHierarchy(scene.ROOT)
  if root == nil then
    log.error("the city scene has no root %s", scene.ROOT)
    return nil
  end
  local move = root:GetWidget("CityCamera")
  local parts = {
    root = root.SceneObject,
    move = move,
    camera = move and move:GetCamera(),
    gesture = root:GetWidget("Gesture"),
    click = root:GetWidget("GroundHit"),
    routes = root:GetWidget("Routes"),
    decorations = root:GetWidget("Decorations"),
    buildings = root:GetWidget("Buildings"),
    workers = root:GetWidget("Workers"),
  }
  if parts.move == nil or parts.camera == nil or parts.gesture == nil or parts.click == nil then
    log.error("the city scene is missing its camera, gesture or ground")
    return nil
  end
  return parts
end

local function bind_camera(parts)
  local camera = layout.CAMERA
  local bounds = camera.bounds
  parts.move:BindOperation(parts.gesture, camera.min_distance, camera.max_distance, camera.out_distance)
  parts.move:InitBound(bounds.min_x, bounds.max_x, bounds.min_y, bounds.max_y)
  parts.move:ScaleTo(camera.start.z)
  parts.move:MoveTo(camera.start.x, camera.start.y)
  parts.click:AddClick(function(x, z)
    if scene.on_tap then
      scene.on_tap(x, z)
    end
  end, scene.TAP_TOLERANCE)
end

local packed = packed_scene.new(scene.NAME, function()
  local parts = find_parts()
  if parts == nil then
    return nil
  end
  scene.parts = parts
  bind_camera(parts)
  scene.show()
  return parts
end)

function scene.load(callback)
  packed:load(callback)
end

function scene.show()
  if scene.parts then
    scene.parts.root:SetActive(true)
    visible = true
    packed_scene.over_scene(true)
  end
end

function scene.hide()
  if scene.parts then
    scene.parts.root:SetActive(false)
    visible = false
    packed_scene.over_scene(false)
  end
end

-- Forgets the parts before another scene replaces this one (destroying them). The UI camera stays over the
-- scene until the next one is up and takes it over, so no frame of the bare clear shows between the two.
function scene.unload()
  packed:forget()
  scene.parts = nil
  visible = false
end

function scene.shown()
  return scene.parts ~= nil and visible
end

-- Where the camera must stand for the middle of the view to be at (x, y), kept inside the city's bounds.
local function clamped(x, y)
  local bounds = layout.CAMERA.bounds
  local move = scene.parts.move
  local half_width, half_height = move.HalfViewWidth, move.HalfViewHeight
  x = math.min(math.max(x, bounds.min_x + half_width), bounds.max_x - half_width)
  y = math.min(math.max(y, bounds.min_y + half_height), bounds.max_y - half_height)
  return x, y
end

function scene.focus(x, y)
  if not scene.parts then
    return
  end
  local camera = scene.parts.camera
  local position = camera.Transform.LocalPosition
  local to_x, to_y = clamped(x, y)
  KelvoTween.Cancel(camera.SceneObject)
  KelvoTween.MoveLocal(camera.SceneObject, to_x, to_y, position.z, scene.FOCUS_SECONDS)
end

-- Lays a clone of a city template on the plane at (x, y): lifted as layout.lift says (plus a little
-- more, to lie over what stands at the same place), turned with the plane and scaled.
function scene.put(object, x, y, scale, above)
  local transform = object.Transform
  transform.LocalPosition = { x = x, y = y, z = layout.lift(y) - (above or 0) }
  transform.LocalEulerAngles = { x = 0, y = 0, z = 0 }
  transform.LocalScale = { x = scale or 1, y = scale or 1, z = 1 }
end

return scene
