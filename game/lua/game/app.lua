-- game/app: the game's flow and its actions.
--
-- start: the language, the connection (net.session), and on the first frame the connect screen
-- (the framework's labels come from the scripts only once main has returned, so panels open from
-- the first frame on). When the session is first online the city view (game.city) replaces the
-- connect screen and the music starts; once the city is ready a fresh install gets the first-run
-- guide (game.guide); later drops show the banner (game.banner) while the session reconnects; a
-- kick asks whether to log in again. The city's World button puts the city away and goes to the world
-- map (world.flow), which brings the city back when it is left. The back key closes the top panel, or
-- asks whether to quit when only the city is left.
--
-- The panels' buttons call the actions here (collect, upgrade, open a panel); the replies and
-- pushes of the game server arrive through the dispatcher and go into the data model, with a
-- toast, a sound and an effect over the city for what the player did.

local log = require "core.log"
local timer = require "core.timer"
local i18n = require "core.i18n"
local panels = require "ui.panels"
local toast = require "ui.toast"
local results = require "ui.results"
local sound = require "core.sound"
local dispatcher = require "net.dispatcher"
local protocol = require "net.protocol"
local session = require "net.session"
local player = require "model.player"
local chat = require "model.chat"
local version = require "game.version"
local city = require "game.city"
local building_panel = require "game.building"
local advisor = require "game.advisor"
local guide = require "game.guide"
local chat_panel = require "game.chat"
local settings = require "game.settings"
local ranking_panel = require "game.ranking"
local ranking = require "model.ranking"
local confirm = require "game.confirm"
local connect = require "game.connect"
local banner = require "game.banner"
local world = require "world.flow"

local app = {}

app.NAME_KEY = "demo_player_name"
app.TOKEN_KEY = "demo_player_token"
app.MUSIC = "main"
-- How long after an upgrade's end the city is asked for again when no push came.
app.LATE_PUSH_SECONDS = 3

local started_ui = false
local asked_late = {}

-- The player's name: kept in the preferences, made once from the device id.
function app.player_name()
  local name = PlayerPrefsHelper.GetString(app.NAME_KEY, "")
  if name:match("^[%w_%-]+$") and #name >= 2 and #name <= 16 then
    return name
  end
  name = "Lord" .. KelvoLuaHelper.GetStringMD5(tostring(AppConfig.DeviceId) .. "kelvo"):sub(1, 6)
  PlayerPrefsHelper.SetString(app.NAME_KEY, name)
  PlayerPrefsHelper.Save()
  return name
end

-- The player's secret: given by the server when the first login made the player, kept beside the
-- name in the preferences of the data folder, and sent with every later login.
local function player_token()
  return PlayerPrefsHelper.GetString(app.TOKEN_KEY, "")
end

local function keep_token(token)
  PlayerPrefsHelper.SetString(app.TOKEN_KEY, token)
  PlayerPrefsHelper.Save()
end

local function building_name(building)
  return i18n.label(city.TYPES.of(building.type).key)
end

function city.actions.collect()
  guide.done_by("collect")
  if not session.request("COLLECT", {}) then
    toast.show(i18n.label("banner_reconnecting"))
  end
end

function city.actions.upgrade(building)
  local refusal = player.upgrade_refusal(building)
  if refusal then
    toast.show(i18n.label(refusal))
    return
  end
  if not session.request("UPGRADE", { building_id = building.id }) then
    toast.show(i18n.label("banner_reconnecting"))
  end
end

function city.actions.open_building(id)
  building_panel.open(id)
end

function city.actions.open_advisor()
  panels.open(advisor)
end

function city.actions.open_chat()
  panels.open(chat_panel)
end

function city.actions.open_settings()
  panels.open(settings)
end

function city.actions.open_ranking()
  panels.open(ranking_panel)
end

function city.actions.open_world()
  panels.close(city)
  city.leave_scene()
  world.open()
end

chat_panel.on_closed = function()
  city.refresh_chat()
end

local function on_collect(reply)
  if reply.result ~= protocol.OK then
    toast.show(results.text(reply.result))
    return
  end
  player.apply_resources(reply.resources, reply.server_time, true)
  toast.show(i18n.text("city_collected", city.amounts_text(reply.gained)))
  sound.effect("coin")
  city.on_collected(reply.gained)
end

local function on_upgrade(reply)
  if reply.result ~= protocol.OK then
    toast.show(results.text(reply.result))
    if reply.resources then
      player.apply_resources(reply.resources, reply.server_time)
    end
    return
  end
  player.apply_resources(reply.resources, reply.server_time)
  player.apply_building(reply.building, reply.server_time)
  toast.show(i18n.text("city_upgrade_started", building_name(reply.building)))
  sound.effect("upgrade")
  guide.done_by("upgrade")
end

local function on_upgrade_done(building)
  log.info("upgrade done %s level %d", tostring(building.type), building.level)
  toast.show(i18n.text("city_upgrade_done", building_name(building), building.level))
  sound.effect("upgrade")
  city.on_upgrade_done(building)
end

-- An upgrade past its end with no push yet: ask for the city once (a push lost in a reconnect).
local function check_late_upgrades()
  local building = player.upgrading()
  if not building or not session.is_online() then
    return
  end
  local late = player.server_now() - building.ends_at
  if late > app.LATE_PUSH_SECONDS * 1000 and not asked_late[building.ends_at] then
    asked_late[building.ends_at] = true
    session.request("STATE", {})
  end
end

local function open_city()
  if panels.is_open(city) or world.active then
    return
  end
  panels.close(connect)
  panels.open(city)
  banner.arm()
  sound.music(app.MUSIC)
end

local function on_session(state, previous)
  if state == "online" then
    if started_ui then
      open_city()
    end
  elseif state == "refused" then
    if world.active then
      world.close()
    end
    if started_ui and panels.is_open(city) then
      panels.close(city)
      panels.open(connect)
    end
  elseif state == "kicked" then
    confirm.ask({
      title = "kicked_title", content = "kicked_content", confirm = "kicked_confirm", cancel = "quit_confirm",
      on_confirm = session.resume, on_cancel = KelvoLuaHelper.ShutdownGame,
    })
  end
end

local function on_language()
  panels.rebuild()
  banner.rebuild()
end

function app.start()
  log.info("scripts %s", version.NAME)
  i18n.init()
  i18n.changed:add(on_language)
  session.init()
  banner.init()
  session.changed:add(on_session)
  dispatcher.on("COLLECT", on_collect)
  dispatcher.on("UPGRADE", on_upgrade)
  dispatcher.on("STATE", function(reply)
    if reply.result == protocol.OK then
      player.apply_state(reply.player, reply.server_time)
    end
  end)
  dispatcher.on("UPGRADE_DONE", function(push) player.apply_upgrade_done(push) end)
  dispatcher.on("RANKING", ranking.apply)
  player.upgrade_done:add(on_upgrade_done)
  city.ready:add(guide.start_if_new)
  world.init({ leave = open_city })
  timer.every(1, check_late_upgrades)
  session.start(app.player_name(), player_token(), keep_token)
end

function app.update(dt)
  world.update(dt)
  if not started_ui and panels.ready() then
    started_ui = true
    if session.is_online() then
      open_city()
    else
      panels.open(connect)
    end
  end
end

function app.back()
  if panels.back() then
    return
  end
  confirm.ask({
    title = "quit_title", content = "quit_content", confirm = "quit_confirm", cancel = "quit_cancel",
    on_confirm = function()
      log.info("quitting")
      KelvoLuaHelper.ShutdownGame()
    end,
  })
end

function app.pause(paused)
  if not paused and session.is_online() then
    session.request("STATE", {})
  end
end

return app
