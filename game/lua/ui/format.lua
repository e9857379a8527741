-- ui/format: numbers, durations and times as the panels show them.
--
--   format.number(1234567)        -- "1,234,567" (as the tween engine's value jumps write them)
--   format.short(12345)           -- "12.3k": at most five characters, for small boxes
--   format.duration(75)           -- "01:15";  format.duration(3700) -- "1:01:40"
--   format.clock(ms)              -- "14:05": the local time of a server time in milliseconds

local format = {}

function format.number(value)
  local text = tostring(math.tointeger(math.floor(value or 0)) or 0)
  local sign, digits = text:match("^([-+]?)(%d+)$")
  if not digits then
    return text
  end
  local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse()
  if grouped:sub(1, 1) == "," then
    grouped = grouped:sub(2)
  end
  return sign .. grouped
end

function format.short(value)
  value = math.floor(value or 0)
  local size = math.abs(value)
  if size < 10000 then
    return tostring(math.tointeger(value) or value)
  end
  for _, unit in ipairs({ { 1e9, "G" }, { 1e6, "M" }, { 1e3, "k" } }) do
    if size >= unit[1] then
      local scaled = value / unit[1]
      local text = math.abs(scaled) < 100 and string.format("%.1f", math.floor(scaled * 10) / 10) or tostring(math.floor(scaled))
      return text:gsub("%.0$", "") .. unit[2]
    end
  end
  return tostring(value)
end

function format.duration(seconds)
  seconds = math.max(0, math.floor(seconds or 0))
  local hours = seconds // 3600
  local minutes = (seconds % 3600) // 60
  local rest = seconds % 60
  if hours > 0 then
    return string.format("%d:%02d:%02d", hours, minutes, rest)
  end
  return string.format("%02d:%02d", minutes, rest)
end

function format.clock(ms)
  return os.date("%H:%M", math.floor((ms or 0) / 1000))
end

-- "150 Wood, 50 Stone" for a table of amounts by kind, in the order of kinds; label(kind) names one,
-- separator (", " when absent) goes between them.
function format.amounts(amounts, kinds, label, separator)
  local parts = {}
  for _, kind in ipairs(kinds) do
    local amount = amounts[kind] or 0
    if amount > 0 then
      parts[#parts + 1] = format.number(amount) .. " " .. label(kind)
    end
  end
  return table.concat(parts, separator or ", ")
end

return format
