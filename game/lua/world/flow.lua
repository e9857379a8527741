-- world/flow: going to the world map and back, and what the player does there. open() loads the world
-- scene, places the decor, asks the game server for the world (WORLD_ENTER: the first visit places the
-- city) and shows it all with the world bar; "[demo] world ready" is logged once the map shows the
-- player's city. The game server's world pushes go into world.model wherever the player is, so a march
-- that comes home while the city shows still brings its report. close() takes the world down and calls
-- the leave function app.lua gave, which opens the city: its panel loads the city's scene in the world's
-- place (the scene loader gives the world's bundle back). While the world is open a new login (a
-- reconnect) asks for the world again.
--
--   flow.init({ leave = function() ... end })
--   flow.open(); flow.close(); flow.active
--   flow.send_march(point, troops); flow.recall(march)
--   flow.create_alliance(name); flow.join_alliance(id); flow.leave_alliance(); flow.list_alliances()

local log = require "core.log"
local i18n = require "core.i18n"
local panels = require "ui.panels"
local toast = require "ui.toast"
local results = require "ui.results"
local dispatcher = require "net.dispatcher"
local protocol = require "net.protocol"
local session = require "net.session"
local model = require "world.model"
local scene = require "world.scene"
local decor = require "world.decor"
local places = require "world.places"
local marches = require "world.marches"
local territories = require "world.territories"
local hud = require "game.world"
local point_panel = require "game.point"
local report_panel = require "game.report"
local alliance_panel = require "game.alliance"
local overview = require "game.overview"

local flow = {
  LABEL_SECONDS = 1,
  -- The newest report the player has seen (its march id), so that one that came while away shows once.
  SEEN_KEY = "demo_report_seen",
}

flow.active = false

local options = {}
local entered = false
local ready_logged = false
local label_clock = 0

-- A report the player has not seen yet: shown, and remembered as seen.
local function show_report(entry)
  if entry.march_id <= (tonumber(PlayerPrefsHelper.GetString(flow.SEEN_KEY, "0")) or 0) then
    return
  end
  PlayerPrefsHelper.SetString(flow.SEEN_KEY, tostring(entry.march_id))
  PlayerPrefsHelper.Save()
  report_panel.show(entry)
end

local function draw_world()
  local parts = scene.parts
  places.build(parts, hud.labels())
  marches.build(parts)
  territories.build(parts)
  if model.city then
    local x, z = model.ground(model.city.x, model.city.y)
    if not entered then
      scene.look_at(x, z)
    end
    hud.set_home(x, z)
  end
  entered = true
  if #model.reports > 0 then
    show_report(model.reports[#model.reports])
  end
  if not ready_logged and model.city then
    ready_logged = true
    local cities, points = places.counts()
    log.info("world ready player=%s city=%d,%d cities=%d points=%d marches=%d territories=%d",
      model.player.name, model.city.x, model.city.y, cities, points, marches.count(), territories.count())
  end
end

local function on_model(what, item)
  if not (flow.active and scene.loaded()) then
    return
  end
  if what == "all" then
    draw_world()
  elseif not entered then
    return
  elseif what == "march" then
    marches.update(item)
  elseif what == "alliance" then
    territories.update(item)
    places.update(what, item)
  elseif what == "report" then
    show_report(item)
  else
    places.update(what, item)
  end
end

local function on_enter(reply)
  if reply.result ~= protocol.OK then
    toast.show(results.text(reply.result))
    return
  end
  if reply.placed then
    log.info("city placed at %d,%d", reply.city.x, reply.city.y)
  end
  model.apply_enter(reply)
end

local function on_march_reply(reply)
  if reply.result ~= protocol.OK then
    toast.show(results.text(reply.result))
    return
  end
  model.player.sync_clock(reply.server_time)
  model.apply_march(reply.march)
end

local function on_alliance_reply(reply)
  if reply.result ~= protocol.OK then
    toast.show(results.text(reply.result))
  end
  alliance_panel.refresh()
end

local function request(name, message)
  if not session.request(name, message or {}) then
    toast.show(i18n.label("banner_reconnecting"))
    return false
  end
  return true
end

local function enter_world()
  if flow.active and scene.loaded() then
    request("WORLD_ENTER")
  end
end

local function on_session(state)
  if state == "online" then
    enter_world()
  end
end

-- A tap on the ground: the resource point or city there, as a grid cell ((2z - x) / 4, (x + 2z) / 4).
local function on_tap(x, z)
  local gx, gy = (2 * z - x) / 4, (x + 2 * z) / 4
  local point = model.point_near(gx, gy)
  if point then
    panels.open(point_panel)
    point_panel.show(point)
    return
  end
  panels.close(point_panel)
  local city = model.city_near(gx, gy)
  if city then
    local alliance = model.alliances[city.alliance_id]
    toast.show(i18n.text("world_city_of", city.player, alliance and alliance.name or i18n.label("alliance_none")))
  end
end

local function on_scene()
  scene.on_tap = on_tap
  decor.place(scene.parts.decor)
  panels.open(hud)
  enter_world()
end

function flow.init(given)
  options = given or {}
  dispatcher.on("WORLD_ENTER", on_enter)
  dispatcher.on("WORLD_CITY", model.apply_city)
  dispatcher.on("WORLD_POINT", model.apply_point)
  dispatcher.on("WORLD_MARCH", model.apply_march)
  dispatcher.on("WORLD_ALLIANCE", model.apply_alliance)
  dispatcher.on("MARCH_REPORT", model.apply_report)
  dispatcher.on("MARCH_SEND", on_march_reply)
  dispatcher.on("MARCH_RECALL", on_march_reply)
  dispatcher.on("ALLIANCE_LIST", function(reply) alliance_panel.list(reply.alliances) end)
  for _, name in ipairs({ "ALLIANCE_CREATE", "ALLIANCE_JOIN", "ALLIANCE_LEAVE" }) do
    dispatcher.on(name, on_alliance_reply)
  end
  model.changed:add(on_model)
  session.changed:add(on_session)
  hud.actions = { leave = flow.close, overview = overview.open, alliances = function() panels.open(alliance_panel) end, recall = flow.recall }
  point_panel.actions = { gather = flow.send_march }
  alliance_panel.actions = { list = flow.list_alliances, create = flow.create_alliance, join = flow.join_alliance, leave = flow.leave_alliance }
end

function flow.open()
  if flow.active then
    return
  end
  flow.active = true
  entered = false
  log.info("going to the world")
  scene.load(on_scene)
end

function flow.close()
  if not flow.active then
    return
  end
  flow.active = false
  for _, module in ipairs({ point_panel, report_panel, alliance_panel, overview, hud }) do
    panels.close(module)
  end
  places.clear()
  marches.clear()
  territories.clear()
  scene.unload()
  log.info("back to the city")
  if options.leave then
    options.leave()
  end
end

function flow.update(dt)
  if not (flow.active and entered) then
    return
  end
  marches.tick()
  hud.tick()
  label_clock = label_clock + dt
  if label_clock >= flow.LABEL_SECONDS then
    label_clock = 0
    places.refresh_labels()
  end
end

function flow.send_march(point, troops)
  return request("MARCH_SEND", { point_id = point.id, troops = troops })
end

function flow.recall(march)
  return request("MARCH_RECALL", { march_id = march.id })
end

function flow.list_alliances()
  return request("ALLIANCE_LIST")
end

function flow.create_alliance(name)
  return request("ALLIANCE_CREATE", { name = name })
end

function flow.join_alliance(id)
  return request("ALLIANCE_JOIN", { alliance_id = id })
end

function flow.leave_alliance()
  return request("ALLIANCE_LEAVE")
end

return flow
