-- ui/resource_bar: the four resource counts of a top bar (the lobby's, the world map's): each text counts
-- up or down to the player's amount with the tween engine's value jumps when it changes, or is set at
-- once the first time.
--
--   local shown = {}
--   resource_bar.show({ food = txt_food, ... }, shown, animate)

local format = require "ui.format"
local player = require "model.player"

local resource_bar = {
  JUMP_SECONDS = 0.6,
}

-- texts: a text per kind; shown: what each shows now (kept by the caller, empty at first).
function resource_bar.show(texts, shown, animate)
  for _, kind in ipairs(player.KINDS) do
    local text = texts[kind]
    local target = player.resources[kind]
    if text and shown[kind] ~= target then
      KelvoTween.Cancel(text)
      if animate and shown[kind] ~= nil then
        KelvoTween.JumpVal(text, shown[kind], target, resource_bar.JUMP_SECONDS)
      else
        text:SetText(format.number(target))
      end
      shown[kind] = target
    end
  end
end

-- Stops the counting of every text (before its panel goes).
function resource_bar.stop(texts)
  for _, text in pairs(texts) do
    KelvoTween.Cancel(text)
  end
end

return resource_bar
