-- game/connect: the screen from the hand-over until the city arrives. It says where the
-- connection stands (finding the servers, connecting, entering the city, waiting to try again
-- after a failure, or that the name belongs to another player) and turns its star while it waits.

local i18n = require "core.i18n"
local timer = require "core.timer"
local session = require "net.session"

local connect = {
  NAME = "connect",
  PATH = "data/ui/panel/common/ConnectPanel",
  SPIN = 90,
}

local STATUS = {
  idle = "connect_locating",
  locating = "connect_locating",
  connecting = "connect_connecting",
  logging_in = "connect_login",
  online = "connect_login",
  refused = "connect_name_taken",
}

local function show(view)
  if session.state == "waiting" then
    view.status:SetText(i18n.text("connect_retry", session.retry_in()))
  else
    view.status:SetText(i18n.label(STATUS[session.state] or "connect_connecting"))
  end
end

function connect.bind(view)
  view.status = view:get("TxtStatus")
  local spinner = view:get("ImgSpinner").SceneObject.Transform
  local angle = 0
  view.ticker = timer.every(0.05, function()
    angle = (angle - connect.SPIN * 0.05) % 360
    spinner.LocalEulerAngles = { x = 0, y = 0, z = angle }
    show(view)
  end)
  show(view)
end

function connect.unbind(view)
  timer.cancel(view.ticker)
end

return connect
