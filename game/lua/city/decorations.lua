-- city/decorations: the trees, the fountain and the well of the city view, placed once from
-- data/city_layout as CitySprite clones lying on the ground.
--
--   decorations.build(container)      -- after the scene loaded; nothing the second time
--   decorations.reset()               -- the scene went away with them: the next build places them again

local panels = require "ui.panels"
local layout = require "data.city_layout"
local scene = require "city.scene"

local decorations = {
  TEMPLATE = "art/city/CitySprite",
}

local built = false

function decorations.build(container)
  if built or container == nil then
    return
  end
  built = true
  for index, item in ipairs(layout.DECORATIONS) do
    local view = panels.instantiate(decorations.TEMPLATE, container)
    if view then
      view.object.Name = "Decoration" .. index
      scene.put(view.object, item.x, item.y, item.scale)
      view:get("CitySprite"):SetSpriteName(item.sprite)
    end
  end
end

function decorations.reset()
  built = false
end

function decorations.count()
  return #layout.DECORATIONS
end

return decorations
