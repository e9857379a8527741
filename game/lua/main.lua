-- main: the entry script of the demo game. The host runs this file and calls the global function
-- main once, right after the start-up check and hot update have handed over to the scripts.
--
-- main registers the call-table functions (LuaEventDefine: 0 label text, 1 frame update, 2 back
-- key, 3 focus, 4 pause, 5 native callback, 101 to 108 network events) and starts the game flow
-- (game.app). Everything else is reached from there: the network dispatcher routes the network
-- events, the panel stack owns the back key, the language tables answer the labels.

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local dispatcher = require "net.dispatcher"
local panels = require "ui.panels"
local app = require "game.app"

local function on_update(dt)
  timer.update(dt)
  app.update(dt)
end

local function on_back(message)
  app.back()
end

local function on_focus(focus)
  log.info("focus %s", tostring(focus))
end

local function on_pause(paused)
  log.info("pause %s", tostring(paused))
  app.pause(paused)
end

local function on_native(json)
  log.info("native answer %s", tostring(json))
end

function main()
  local E = LuaEventDefine
  local register = KelvoLuaHelper.RegisterFunc
  register(E.I18N_LANGUAGE, i18n.label)
  register(E.UPDATE, on_update)
  register(E.ESCAPE, on_back)
  register(E.APP_FOCUS, on_focus)
  register(E.APP_PAUSE, on_pause)
  register(E.NATIVE_CB, on_native)
  dispatcher.register(register)
  log.info("main started")
  app.start()
end
