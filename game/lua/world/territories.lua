-- world/territories: every alliance's territory on the world map, drawn from the borders the server
-- sends (closed loops of ground points, walked with the territory on their left): one ManorSystem per
-- loop (GameLuaHelper.AddManorSystem) in the alliance's colour, through its material
-- "art/manorline/mat_manorline_" .. colour. The scene's "Territories" node is scaled up, so the points go
-- in divided by its scale and the border line is that many times as wide.
--
--   territories.build(parts)       -- every territory the model has
--   territories.update(alliance)   -- one alliance's again (gone when it was dissolved)
--   territories.clear()

local model = require "world.model"

local territories = {
  SCALE = 4,
  SORTING_ORDER = -3,
  MATERIAL = "mat_manorline_",
}

local parts = nil
local drawn = {}

local function remove(alliance_id)
  for _, manor in ipairs(drawn[alliance_id] or {}) do
    KelvoLuaHelper.DestroyUIPanelImmediate(manor.SceneObject)
  end
  drawn[alliance_id] = nil
end

local function draw(territory)
  remove(territory.alliance_id)
  local material = territories.MATERIAL .. (model.COLORS[territory.color] or "blue")
  local lines = {}
  for _, border in ipairs(territory.borders) do
    local manor = GameLuaHelper.AddManorSystem(parts.territories)
    if manor then
      manor:Init(territories.SORTING_ORDER)
      manor:StartBuild(material, territory.alliance_id)
      local points = border.points
      for i = 1, #points - 1, 2 do
        manor:AddLinePoint(points[i] / territories.SCALE, points[i + 1] / territories.SCALE)
      end
      manor:EndBuild()
      lines[#lines + 1] = manor
    end
  end
  drawn[territory.alliance_id] = lines
end

function territories.build(scene_parts)
  parts = scene_parts
  territories.clear()
  for _, territory in pairs(model.territories) do
    draw(territory)
  end
end

function territories.update(alliance)
  if parts == nil then
    return
  end
  local territory = model.territories[alliance.id]
  if territory then
    draw(territory)
  else
    remove(alliance.id)
  end
end

function territories.clear()
  for id in pairs(drawn) do
    remove(id)
  end
  drawn = {}
end

-- How many border loops are drawn.
function territories.count()
  local count = 0
  for _, lines in pairs(drawn) do
    count = count + #lines
  end
  return count
end

return territories
