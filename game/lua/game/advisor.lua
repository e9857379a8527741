-- game/advisor: the advisor, the hero of the effects' skeleton (art/effect/ui/skeleton/HeroGuide, driven by
-- its SkeletonControl), beside a bubble with a tip. The hero idles, looks toward the finger, and speaks
-- while a tip is being shown (longer tips, longer). The tips panel (opened from the city's advisor button)
-- gives the tip that fits the city now, then the general ones with "Next".
--
--   advisor.hero(holder)            -- clones the hero into a holder; its speaker
--   speaker:say(text_widget, text)  -- shows the text while the hero speaks
--   panels.open(advisor)            -- the tips panel

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local panels = require "ui.panels"
local player = require "model.player"
local kinds = require "data.building_kinds"

local advisor = {
  NAME = "advisor",
  PATH = "data/ui/panel/city/TipsPanel",
  HERO = "art/effect/ui/skeleton/HeroGuide",
  MODAL = true,
  CLOSABLE = true,
  TIPS = { "tip_collect", "tip_hall", "tip_chat", "tip_list" },
  -- Speaking lasts this long per character of the tip, within the bounds.
  SPEAK_PER_CHAR = 0.05, SPEAK_MIN = 1.2, SPEAK_MAX = 4,
}

local speaker_methods = {}
speaker_methods.__index = speaker_methods

function speaker_methods:say(widget, text)
  widget:SetText(text)
  if self.control == nil then
    return
  end
  timer.cancel(self.quiet)
  self.control:StartSpeak()
  local seconds = math.min(advisor.SPEAK_MAX, math.max(advisor.SPEAK_MIN, (utf8.len(text) or #text) * advisor.SPEAK_PER_CHAR))
  self.quiet = timer.after(seconds, function()
    self.quiet = nil
    self.control:StopSpeak()
  end)
end

function speaker_methods:stop()
  timer.cancel(self.quiet)
  self.quiet = nil
end

function advisor.hero(holder)
  local view = panels.instantiate(advisor.HERO, holder)
  local control = view and view:get("HeroGuide")
  if control == nil then
    log.warn("the advisor's hero cannot be shown")
  else
    local rect = view.object.RectTransform
    KelvoLuaHelper.SetAnchors(rect, 0.5, 0, 0.5, 0)
    rect.AnchoredPosition = { x = 0, y = 0 }
    control:SetMouseTrack(true)
  end
  return setmetatable({ control = control }, speaker_methods)
end

-- The tip that fits the city now: a building to upgrade, else what is waiting to be collected, else none.
local function current_tip()
  for _, building in ipairs(player.buildings) do
    if player.upgrade_refusal(building) == nil then
      return i18n.text("tip_upgrade", i18n.label(kinds.of(building.type).key))
    end
  end
  return nil
end

local function tip_text(index)
  local now = current_tip()
  if now then
    if index == 1 then
      return now
    end
    index = index - 1
  end
  return i18n.label(advisor.TIPS[(index - 1) % #advisor.TIPS + 1])
end

function advisor.bind(view)
  view.tip = view:get("TxtTip")
  view.index = 1
  view.speaker = advisor.hero(view:get("Hero"))
  view:get("TxtNext"):SetText(i18n.label("tips_next"))
  view:get("TxtSkip"):SetText(i18n.label("tips_close"))
  view:get("BtnSkip"):AddClickListener(function() panels.close(advisor) end)
  view:get("BtnNext"):AddClickListener(function()
    view.index = view.index + 1
    view.speaker:say(view.tip, tip_text(view.index))
  end)
  view.speaker:say(view.tip, tip_text(view.index))
end

function advisor.unbind(view)
  view.speaker:stop()
end

return advisor
