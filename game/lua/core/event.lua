-- core/event: a list of listeners to tell when something happened (the data model's changes, the
-- connection's state, the language). Listeners run protected, in the order they were added; one
-- that raises is logged and the others still run.
--
--   local changed = event.new("resources")
--   local handle = changed:add(function(resources) ... end)
--   changed:emit(resources)
--   changed:remove(handle)

local log = require "core.log"

local event = {}
event.__index = event

function event.new(name)
  return setmetatable({ name = name, listeners = {}, next = 0 }, event)
end

function event:add(fn)
  self.next = self.next + 1
  self.listeners[self.next] = fn
  return self.next
end

function event:remove(handle)
  if handle then
    self.listeners[handle] = nil
  end
end

function event:emit(...)
  local handles = {}
  for handle in pairs(self.listeners) do
    handles[#handles + 1] = handle
  end
  table.sort(handles)
  for _, handle in ipairs(handles) do
    local fn = self.listeners[handle]
    if fn then
      local ok, err = xpcall(fn, debug.traceback, ...)
      if not ok then
        log.error("a listener of %s failed: %s", tostring(self.name), tostring(err))
      end
    end
  end
end

return event
