-- world/art: how the world map's things are drawn: the templates cloned for them, the sprites of the
-- world atlas by kind, their sizes (in world units at scale 1: pixels / 100) and scales, and the lean
-- of the standing ones (as far back as the camera looks down), so that a standing sprite's foot is put
-- on its ground point.
--
--   art.template("stand")                     -- the WorldSprite template, loaded once
--   art.stand(sprite, x, z, height, scale)     -- puts a standing sprite's foot at the ground point

local log = require "core.log"

local art = {
  TILT = 50,
  TEMPLATES = {
    stand = "art/world/WorldSprite",
    flat = "art/world/FlatSprite",
    march = "art/world/March",
    marker = "art/world/MiniMarker",
    label = "data/ui/panel/world/WorldLabel",
  },
  TREES = { [0] = "tree_pine", [1] = "tree_round", [2] = "tree_dead" },
  HILLS = { [0] = { sprite = "hill", size = 3, scale = 8 }, [1] = { sprite = "hill_small", size = 2, scale = 7 } },
  WATERS = { [0] = { sprite = "water_pond", w = 2, h = 2, scale = 8 }, [1] = { sprite = "water_lake", w = 3, h = 2, scale = 8 } },
  HEIGHTS = {
    tree_pine = 0.96, tree_round = 0.8, tree_dead = 0.96, hill = 0.8, hill_small = 0.56,
    castle = 1.28, castle_blue = 1.28, res_food = 0.72, res_wood = 0.72, res_stone = 0.72, res_gold = 0.72, troop = 0.8,
  },
  CITY_SCALE = 7,
  POINT_SCALE = 5,
  TROOP_SCALE = 5,
  -- A tree's scale byte is its design scale x 2.5.
  TREE_SCALE_BYTE = 2.5,
}

local lean_y = math.cos(math.rad(art.TILT))
local lean_z = math.sin(math.rad(art.TILT))
local templates = {}

function art.template(kind)
  local template = templates[kind]
  if template == nil then
    template = KelvoLuaHelper.LoadTemplate(art.TEMPLATES[kind], nil, true, false)
    if template == nil then
      log.error("the world template %s cannot be loaded", art.TEMPLATES[kind])
      return nil
    end
    templates[kind] = template
  end
  return template
end

-- Puts a standing sprite (a clone of the stand template) with its foot at the ground point (x, 0, z).
function art.stand(sprite, x, z, height, scale)
  local half = height * scale * 0.5
  local transform = sprite.Transform
  transform.LocalPosition = { x = x, y = lean_y * half, z = z + lean_z * half }
  transform.LocalScale = { x = scale, y = scale, z = scale }
end

-- A new standing sprite of that name under the parent, its foot at (x, 0, z).
function art.new_standing(parent, name, x, z, scale)
  local template = art.template("stand")
  local sprite = template and GameLuaHelper.InstantiateSprite(template, parent)
  if sprite == nil then
    return nil
  end
  sprite:SetSpriteName(name)
  art.stand(sprite, x, z, art.HEIGHTS[name] or 1, scale)
  return sprite
end

return art
