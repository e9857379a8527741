-- game/overview: the overview map, opened from the world bar: the overview's camera
-- (BigWorldCameraMove, jumped with JumpPosition to where the world's camera looked) shows the whole world
-- small, with a marker for every city, and is dragged and pinched like the map; a tap on it puts the
-- world's view there (kept inside the map) and closes the overview. Only its bar, with Close, is over it.

local log = require "core.log"
local panels = require "ui.panels"
local scene = require "world.scene"
local world = require "game.world"

local overview = {
  NAME = "overview",
  PATH = "data/ui/panel/world/OverviewPanel",
  CLOSABLE = true,
}

-- The world's allowed ground: the parallelogram (0, 0), (1920, 960), (640, 1600), (-1280, 640).
local function inside_world(x, z)
  x = math.max(-1280, math.min(1920, x))
  z = math.max(z, math.abs(x) * 0.5)
  z = math.min(z, 1600 - math.abs(x - 640) * 0.5)
  return x, z
end

local function on_tap(x, z)
  x, z = inside_world(x, z)
  log.info("overview jump to %d,%d", math.floor(x), math.floor(z))
  panels.close(overview)
  scene.look_at(x, z)
end

function overview.open()
  panels.open(overview)
end

function overview.bind(view)
  view:get("BtnClose"):AddClickListener(function() panels.close(overview) end)
  scene.on_overview_tap = on_tap
  scene.show_overview(true)
  world.set_visible(false)
end

function overview.unbind(view)
  scene.on_overview_tap = nil
  scene.show_overview(false)
  world.set_visible(true)
end

return overview
