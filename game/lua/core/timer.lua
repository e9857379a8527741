-- core/timer: the scripts' own timers, advanced by the frame update (call-table id 1) in real
-- seconds. A timer's function runs protected: an error is logged with its traceback and the other
-- timers still run.
--
--   local id = timer.after(2, function() ... end)      -- once, 2 s from now
--   local tick = timer.every(1, function() ... end)    -- every second until cancelled
--   timer.cancel(id)
--   timer.update(dt)                                    -- from the frame function
--   timer.now()                                         -- seconds since start-up

local log = require "core.log"

local timer = {}

local entries = {}
local next_id = 0
local clock = 0

function timer.now()
  return clock
end

local function add(delay, interval, fn)
  next_id = next_id + 1
  entries[next_id] = { due = clock + math.max(0, delay), interval = interval, fn = fn }
  return next_id
end

function timer.after(seconds, fn)
  return add(seconds, nil, fn)
end

function timer.every(seconds, fn)
  return add(seconds, math.max(seconds, 0.001), fn)
end

function timer.cancel(id)
  if id then
    entries[id] = nil
  end
end

-- Runs the timers that are due, oldest first; a timer added while running waits for the next frame.
function timer.update(dt)
  clock = clock + math.max(0, dt or 0)
  local due = {}
  for id, entry in pairs(entries) do
    if entry.due <= clock then
      due[#due + 1] = id
    end
  end
  table.sort(due)
  for _, id in ipairs(due) do
    local entry = entries[id]
    if entry then
      if entry.interval then
        entry.due = entry.due + entry.interval
        if entry.due <= clock then
          entry.due = clock + entry.interval
        end
      else
        entries[id] = nil
      end
      local ok, err = xpcall(entry.fn, debug.traceback)
      if not ok then
        log.error("timer %d failed: %s", id, tostring(err))
      end
    end
  end
end

return timer
