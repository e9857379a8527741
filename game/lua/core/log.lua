-- core/log: the game's log lines, all prefixed "[demo]" so that tests and people can pick them out
-- of the engine log. Formats with string.format; a bad format is logged as such instead of raising.
--
--   log.info("lobby ready name=%s", name)     -- KDebug.Log
--   log.warn("chat refused: %s", reason)      -- KDebug.LogWarning
--   log.error("cannot load %s", path)         -- KDebug.LogError

local log = {}

local PREFIX = "[demo] "

local function text(format, ...)
  local ok, line = pcall(string.format, format, ...)
  if not ok then
    return PREFIX .. tostring(format) .. " (bad log format: " .. tostring(line) .. ")"
  end
  return PREFIX .. line
end

function log.info(format, ...)
  KDebug.Log(text(format, ...))
end

function log.warn(format, ...)
  KDebug.LogWarning(text(format, ...))
end

function log.error(format, ...)
  KDebug.LogError(text(format, ...))
end

return log
