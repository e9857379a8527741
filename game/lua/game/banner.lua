-- game/banner: the connection banner over the lobby. Once the city has been shown, a dropped
-- connection shows "Connection lost. Reconnecting in N s" counting down, then "Reconnecting...",
-- and, when the login succeeds again, "Connection restored" for a moment. It lives in the top
-- layer, in front of every panel.

local i18n = require "core.i18n"
local log = require "core.log"
local timer = require "core.timer"
local panels = require "ui.panels"
local session = require "net.session"

local banner = {
  PATH = "data/ui/panel/common/BannerPanel",
  RESTORED_SECONDS = 1.5,
}

local view = nil
local ticker = nil
local hide_timer = nil
local shown_key = nil

local function text()
  if session.state == "waiting" then
    return "banner_lost", i18n.text("banner_lost", session.retry_in())
  elseif session.state == "online" then
    return "banner_restored", i18n.label("banner_restored")
  end
  return "banner_reconnecting", i18n.label("banner_reconnecting")
end

local function show()
  if view == nil then
    view = panels.instantiate(banner.PATH, panels.layer(panels.TOP_LAYER))
    if view == nil then
      return
    end
    view.text = view:get("TxtBanner")
  end
  local key, line = text()
  view.text:SetText(line)
  view.object:SetActive(true)
  view.object.Transform:SetAsLastSibling()
  if key ~= shown_key then
    shown_key = key
    log.info("banner %s", key)
  end
end

local function hide()
  timer.cancel(ticker)
  ticker = nil
  shown_key = nil
  if view then
    view.object:SetActive(false)
  end
end

local function on_session(state, previous)
  timer.cancel(hide_timer)
  hide_timer = nil
  if state == "online" then
    if view and view.object.ActiveSelf then
      show()
      hide_timer = timer.after(banner.RESTORED_SECONDS, hide)
    end
    timer.cancel(ticker)
    ticker = nil
  elseif state == "kicked" or state == "refused" then
    hide()
  elseif banner.armed then
    show()
    ticker = ticker or timer.every(0.25, show)
  end
end

function banner.init()
  session.changed:add(on_session)
end

-- From the first time the city shows, connection troubles show the banner.
function banner.arm()
  banner.armed = true
end

-- The panel again in the current language (after a language change).
function banner.rebuild()
  if view then
    local active = view.object.ActiveSelf
    KelvoLuaHelper.DestroyUIPanelImmediate(view.object)
    view = nil
    shown_key = nil
    if active then
      show()
    end
  end
end

return banner
