-- ui/panels: the panel stack. Every screen of the game is a panel module (game.city, game.chat,
-- game.settings, ...) with a PATH (its panel asset) and two functions: bind(view), called each
-- time its panel is made (find the widgets, hook the buttons, show the model), and unbind(view),
-- called before the panel goes (drop listeners and timers), and optionally on_back() for the back key
-- while it is on top (otherwise a CLOSABLE panel closes). A view is
--   { module = M, hierarchy = NodeHierarchy, object = SceneObject, get = function(self, name) }
-- where view:get(name) is the named widget (a text, an image, a button...) of the panel.
--
-- Panels are cloned from their templates with KelvoLuaHelper.InstantiateHierarchy, which lays
-- them out and mirrors them for right-to-left languages; the templates are loaded once and kept.
-- They stack in the game layer in the order they were opened; the top layer above it holds what
-- must stay in front (the reconnect banner, toasts). When the language changes every open panel
-- is made again, so that its texts and its mirroring follow the new language.
--
--   local view = panels.open(chat_panel)
--   list:setRecycleListCreateFuncs("row", panels.item_factory(ROW_PATH, content, views))
--   panels.close(chat_panel)
--   panels.back()                 -- the back key: closes the top panel unless it is the base one

local log = require "core.log"

local panels = {}

panels.GAME_LAYER = "GameLayer"
panels.TOP_LAYER = "TopLayer"

local templates = {}
local stack = {}

local function root()
  return AppConfig.Instance.MainUIRoot
end

-- Whether the host has a UI to put panels in (the main UI root of the game scene).
function panels.ready()
  local config = AppConfig.Instance
  return config ~= nil and config.MainUIRoot ~= nil
end

-- A layer object under the main UI root that fills it; the top layer is kept after the game layer.
function panels.layer(name)
  local layer = KelvoLuaHelper.GetOrCreateChild(root(), name)
  if name == panels.TOP_LAYER then
    layer.Transform:SetAsLastSibling()
  end
  return layer
end

function panels.template(path)
  local template = templates[path]
  if template == nil then
    template = KelvoLuaHelper.LoadTemplate(path, nil, true, false)
    if template == nil then
      log.error("the panel %s cannot be loaded", path)
      return nil
    end
    templates[path] = template
  end
  return template
end

local view_methods = {}
view_methods.__index = view_methods

function view_methods:get(name)
  local widget = self.hierarchy:GetWidget(name)
  if widget == nil then
    log.warn("the panel %s has no widget %s", tostring(self.path), name)
  end
  return widget
end

-- Clones a template under a parent (an object or a component): its view, or nil.
function panels.instantiate(path, parent)
  local template = panels.template(path)
  if template == nil then
    return nil
  end
  local hierarchy = KelvoLuaHelper.InstantiateHierarchy(template, parent)
  if hierarchy == nil then
    log.error("the panel %s cannot be cloned", path)
    return nil
  end
  return setmetatable({ path = path, hierarchy = hierarchy, object = hierarchy.SceneObject }, view_methods)
end

-- The item factory of a recycling list (RecycleListHelper's create functions): each call clones the
-- template under parent and keeps the clone's view in views by its scene object, which the list hands
-- back to be filled.
function panels.item_factory(path, parent, views)
  return function()
    local item = panels.instantiate(path, parent)
    if item == nil then
      return nil
    end
    views[item.object] = item
    return item.object
  end
end

local function call(module, name, view)
  local fn = module[name]
  if fn then
    local ok, err = xpcall(fn, debug.traceback, view)
    if not ok then
      log.error("%s.%s failed: %s", tostring(module.NAME), name, tostring(err))
    end
  end
end

local function make(module, layer_name)
  local view = panels.instantiate(module.PATH, panels.layer(layer_name or panels.GAME_LAYER))
  if view == nil then
    return nil
  end
  view.module = module
  if module.MODAL then
    local mask = KelvoLuaHelper.AddMask(view.object, 0.6)
    if mask and module.CLOSABLE then
      mask:AddClick(function() panels.close(module) end)
    end
  end
  module.view = view
  call(module, "bind", view)
  return view
end

local function destroy(module)
  local view = module.view
  if view == nil then
    return
  end
  call(module, "unbind", view)
  module.view = nil
  KelvoLuaHelper.DestroyUIPanelImmediate(view.object)
end

local function index_of(module)
  for index, entry in ipairs(stack) do
    if entry == module then
      return index
    end
  end
  return nil
end

-- Opens a panel module on top (one that is open already comes to the top); its view, or nil.
function panels.open(module)
  local index = index_of(module)
  if index then
    table.remove(stack, index)
    stack[#stack + 1] = module
    module.view.object.Transform:SetAsLastSibling()
    return module.view
  end
  local view = make(module)
  if view == nil then
    return nil
  end
  stack[#stack + 1] = module
  log.info("panel %s open", tostring(module.NAME))
  return view
end

function panels.close(module)
  local index = index_of(module)
  if not index then
    return
  end
  table.remove(stack, index)
  destroy(module)
  log.info("panel %s closed", tostring(module.NAME))
end

function panels.is_open(module)
  return index_of(module) ~= nil
end

function panels.top()
  return stack[#stack]
end

-- The back key: the top panel's own on_back when it has one, else closes it when it may be closed;
-- false when nothing was done.
function panels.back()
  local top = panels.top()
  if top and top.on_back then
    top.on_back()
    return true
  end
  if top and top.CLOSABLE then
    panels.close(top)
    return true
  end
  return false
end

-- Makes every open panel again (bottom first), e.g. after a language change.
function panels.rebuild()
  for _, module in ipairs(stack) do
    destroy(module)
  end
  for _, module in ipairs(stack) do
    make(module)
  end
  panels.layer(panels.TOP_LAYER)
end

return panels
