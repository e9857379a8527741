-- world/decor: the trees, hills and water of the world map, from the world data files the map tools
-- made (FileLuaHelper.ReadWorldDataTree/Hill/Water: the update store's copy, else the package's). Each
-- record is a grid point x 10; the grid-to-ground rule puts the point (x, y) at (2 * (y - x), 0, x + y)
-- (a cell's point is its middle; a hill's or water's record is the first cell of its footprint).
-- Trees and hills stand (their foot on their point, a hill's in the middle of its footprint), water lies
-- flat over its footprint. They are thousands of clones of two templates sharing the world atlas, which
-- the renderer draws in a handful of batches.
--
--   decor.place(parent)   -- answers how many it placed

local art = require "world.art"
local log = require "core.log"
local model = require "world.model"

local decor = {}

local function ground(x10, y10, dx, dy)
  return model.ground(x10 / 10 + dx, y10 / 10 + dy)
end

local function place_trees(parent, records)
  local count = 0
  for i = 1, #records - 3, 4 do
    local name = art.TREES[records[i]] or art.TREES[0]
    local x, z = ground(records[i + 1], records[i + 2], 0, 0)
    if art.new_standing(parent, name, x, z, records[i + 3] / art.TREE_SCALE_BYTE) then
      count = count + 1
    end
  end
  return count
end

local function place_hills(parent, records)
  local count = 0
  for i = 1, #records - 2, 3 do
    local hill = art.HILLS[records[i]] or art.HILLS[0]
    local middle = (hill.size - 1) / 2
    local x, z = ground(records[i + 1], records[i + 2], middle, middle)
    if art.new_standing(parent, hill.sprite, x, z, hill.scale) then
      count = count + 1
    end
  end
  return count
end

local function place_waters(parent, records)
  local template = art.template("flat")
  local count = 0
  for i = 1, #records - 2, 3 do
    local water = art.WATERS[records[i]] or art.WATERS[0]
    local sprite = template and GameLuaHelper.InstantiateSprite(template, parent)
    if sprite then
      sprite:SetSpriteName(water.sprite)
      local x, z = ground(records[i + 1], records[i + 2], (water.w - 1) / 2, (water.h - 1) / 2)
      local transform = sprite.Transform
      transform.LocalPosition = { x = x, y = 0.01, z = z }
      transform.LocalScale = { x = water.scale, y = water.scale, z = water.scale }
      count = count + 1
    end
  end
  return count
end

function decor.place(parent)
  local placed = place_trees(parent, FileLuaHelper.ReadWorldDataTree())
    + place_hills(parent, FileLuaHelper.ReadWorldDataHill())
    + place_waters(parent, FileLuaHelper.ReadWorldDataWater())
  log.info("world decor placed %d", placed)
  return placed
end

return decor
