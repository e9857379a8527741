-- ui/toast: a short message in the middle of the screen that fades away, for the results of
-- requests and finished upgrades. It lives in the top layer, above every panel; a new message
-- replaces the one showing.
--
--   toast.show(i18n.label("result_builder_busy"))

local log = require "core.log"
local timer = require "core.timer"
local panels = require "ui.panels"

local toast = {}

toast.PATH = "data/ui/panel/common/ToastPanel"
toast.SECONDS = 2.2
toast.FADE = 0.4

local OPAQUE = { r = 1, g = 1, b = 1, a = 1 }

local view = nil
local hide_timer = nil

local function make()
  view = panels.instantiate(toast.PATH, panels.layer(panels.TOP_LAYER))
  if view then
    view.background = view:get("ToastPanel")
    view.text = view:get("TxtToast")
  end
  return view
end

function toast.show(text)
  log.info("toast %s", text)
  if (view == nil or view.object == nil) and make() == nil then
    return
  end
  KelvoTween.Cancel(view.background)
  KelvoTween.Cancel(view.text)
  view.background.Color = OPAQUE
  view.text.Color = OPAQUE
  view.text:SetText(text)
  view.object:SetActive(true)
  view.object.Transform:SetAsLastSibling()
  timer.cancel(hide_timer)
  hide_timer = timer.after(toast.SECONDS, function()
    KelvoTween.ColorAlpha(view.background, 0, toast.FADE)
    KelvoTween.ColorAlpha(view.text, 0, toast.FADE)
    hide_timer = timer.after(toast.FADE, function()
      hide_timer = nil
      view.object:SetActive(false)
    end)
  end)
end

return toast
