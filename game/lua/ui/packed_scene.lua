-- ui/packed_scene: a packed scene (the city's, the world map's) loaded through the framework's scene loader,
-- which keeps one reference on the bundle of the scene shown and gives the previous scene's back, so that
-- only one of them is loaded at a time. load() loads it once and calls back when it is up (at once when it
-- is); its setup function runs then, finds and binds the scene's parts and answers them, or nil (having
-- logged what is missing). The parts are kept until forget(), called before another scene replaces this
-- one; forgetting also drops a load still under way.
--
-- over_scene(true) has the UI camera draw over the scene's camera (clearing only depth, seeing only the UI
-- layer); over_scene(false) gives it its own clear back. One state serves every scene: a scene handing over
-- to the next leaves the camera over it until the next is up, and cannot leave the camera's original
-- settings behind.
--
--   local world = packed_scene.new("world", function() return parts_or_nil end)   -- the setup
--   world:load(function() ... world.parts ... end)
--   world:forget()
--   packed_scene.over_scene(true)

local log = require "core.log"

local packed_scene = {
  UI_LAYER_MASK = 32,
  CLEAR_DEPTH = 3,
}
packed_scene.__index = packed_scene

local ui_camera_state = nil

function packed_scene.new(name, setup)
  return setmetatable({ name = name, setup = setup, parts = nil, pending = nil, waiting = {} }, packed_scene)
end

function packed_scene:loaded()
  self.pending = nil
  local parts = self.setup()
  if parts == nil then
    -- No scene to draw over: the UI camera clears the screen itself again.
    packed_scene.over_scene(false)
    return
  end
  self.parts = parts
  log.info("%s scene loaded", self.name)
  local callbacks = self.waiting
  self.waiting = {}
  for _, callback in ipairs(callbacks) do
    callback()
  end
end

function packed_scene:load(callback)
  if self.parts then
    callback()
    return
  end
  self.waiting[#self.waiting + 1] = callback
  if self.pending == nil then
    local load = {}
    self.pending = load
    KelvoLuaHelper.LoadScene(self.name, nil, function()
      if self.pending == load then
        self:loaded()
      end
    end)
  end
end

function packed_scene:forget()
  self.parts = nil
  self.pending = nil
  self.waiting = {}
end

function packed_scene.over_scene(on)
  local camera = AppConfig.Instance.UICamera
  if camera == nil then
    return
  end
  if on and ui_camera_state == nil then
    ui_camera_state = { clear = camera.ClearFlags, mask = camera.CullingMask }
    camera.ClearFlags = packed_scene.CLEAR_DEPTH
    camera.CullingMask = packed_scene.UI_LAYER_MASK
  elseif not on and ui_camera_state ~= nil then
    camera.ClearFlags = ui_camera_state.clear
    camera.CullingMask = ui_camera_state.mask
    ui_camera_state = nil
  end
end

return packed_scene
