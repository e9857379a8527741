-- data/city_layout: where things stand in the city view, in the city's plane (x east, y north, in world
-- units; the plane is the scene's ground, its x and z). The route net the workers walk is the generated
-- table data/city_route (from game/design/city_routes.json); each plot's door is its route point
-- "z_plot<n>".
--
--   layout.PLOTS[n]          -- { x, y }: the middle of plot n's south edge, where its building stands
--   layout.LOOKS[type]       -- the building's sprites by level: { { from = 1, sprite = ... }, ... }
--   layout.DECORATIONS       -- { sprite, x, y, scale }: what stands on the ground besides the buildings
--   layout.CAMERA            -- bounds of the view, zoom distances (the camera's local z), where it starts

local layout = {}

layout.PLOTS = {
  { x = 0, y = 2.2 },
  { x = -4.2, y = -2.8 },
  { x = -4.2, y = 4.8 },
  { x = 4.2, y = 5.2 },
  { x = 4.2, y = -2.8 },
  { x = -4.2, y = -8.8 },
  { x = 4.2, y = -8.8 },
  { x = 0, y = 8.8 },
}

-- The look of a building at a level: the sprite of the highest entry whose "from" the level reaches.
local function looks(name)
  return { { from = 1, sprite = "city_" .. name .. "_1" }, { from = 5, sprite = "city_" .. name .. "_2" } }
end

layout.LOOKS = {
  BUILDING_TOWN_HALL = looks("town_hall"),
  BUILDING_FARM = looks("farm"),
  BUILDING_LUMBER_MILL = looks("lumber_mill"),
  BUILDING_QUARRY = looks("quarry"),
  BUILDING_GOLD_MINE = looks("gold_mine"),
  BUILDING_BARRACKS = looks("barracks"),
}

layout.FREE_PLOT = "city_plot"

-- A building's tap area around its plot point: half its width, and how far it reaches south and north.
layout.TAP = { half_width = 1.5, south = 0.6, north = 2.9 }

-- What stands on the ground besides the buildings (flat things, rocks and flowers, are in the ground's picture).
layout.DECORATIONS = {
  { sprite = "city_fountain", x = 1.5, y = -6.2, scale = 1 },
  { sprite = "city_well", x = -1.5, y = -6.4, scale = 0.9 },
  { sprite = "tree_pine", x = -8.2, y = 8.6, scale = 1.6 },
  { sprite = "tree_round", x = -8.4, y = 3.0, scale = 1.6 },
  { sprite = "tree_pine", x = -8.3, y = -7.6, scale = 1.7 },
  { sprite = "tree_round", x = 8.2, y = 8.0, scale = 1.6 },
  { sprite = "tree_pine", x = 8.4, y = -0.6, scale = 1.7 },
  { sprite = "tree_round", x = 8.0, y = -6.0, scale = 1.5 },
  { sprite = "tree_round", x = -3.2, y = 11.0, scale = 1.4 },
  { sprite = "tree_pine", x = 2.8, y = -11.0, scale = 1.5 },
}

layout.CAMERA = {
  bounds = { min_x = -9, max_x = 9, min_y = -12.5, max_y = 12.5 },
  -- Zoom is the camera's local z: -30 is the farthest, -14 the nearest, and a pinch may go 3 beyond.
  min_distance = -30, max_distance = -14, out_distance = 3,
  start = { x = 0, y = 0, z = -27 },
}

-- How far above the ground a thing of the city lies at y: a hair higher the further south, so that the
-- camera draws the southern thing over the northern one where they overlap.
function layout.lift(y)
  return -0.002 * (20 - y)
end

return layout
