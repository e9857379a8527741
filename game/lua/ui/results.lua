-- ui/results: what a server's result code ("RESULT_POINT_BUSY", see demo.Result) says to the player: the
-- text of the key "result_point_busy" in the current language (filled with the values given), or the
-- general "the request failed" with the code for one no table has.
--
--   toast.show(results.text(reply.result))

local i18n = require "core.i18n"

local results = {}

function results.text(result, ...)
  local key = "result_" .. string.lower(tostring(result):gsub("^RESULT_", ""))
  if i18n.label(key):sub(1, 1) == "*" then
    return i18n.text("result_failed", tostring(result))
  end
  return i18n.text(key, ...)
end

return results
