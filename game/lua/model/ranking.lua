-- model/ranking: the ranking of every player of the server by power, as far as this client has
-- asked for it. The game server answers it a page at a time (RANKING, net.protocol): entries are
-- kept by place (1 for the strongest), with the number of players ranked and this player's own
-- place. The ranking panel asks for the pages its grid comes to; the network code hands the
-- replies to ranking.apply.
--
--   ranking.clear()                -- a fresh look: forget what was known
--   ranking.page_needed(37)        -- the offset of the page to ask for place 37, or nil
--   ranking.apply(reply)           -- a RANKING reply: changed()
--   ranking.entries[3]             -- {rank, name, power, town_hall_level}, or nil until its page came

local event = require "core.event"

local ranking = {}

-- Places a page holds.
ranking.PAGE = 50

ranking.entries = {}
ranking.total = 0
ranking.mine = nil
-- Whether any page came since the last clear.
ranking.loaded = false
-- (total_changed): a page came.
ranking.changed = event.new("ranking")
-- (result): a page was refused.
ranking.failed = event.new("ranking refused")

local asked = {}

function ranking.clear()
  ranking.entries = {}
  ranking.total = 0
  ranking.mine = nil
  ranking.loaded = false
  asked = {}
end

-- The offset of the page holding place (1-based) when it is neither known nor asked for, else nil;
-- a page named here counts as asked for until its answer (or clear).
function ranking.page_needed(place)
  if place < 1 or ranking.entries[place] ~= nil or (ranking.loaded and place > ranking.total) then
    return nil
  end
  local offset = (place - 1) // ranking.PAGE * ranking.PAGE
  if asked[offset] then
    return nil
  end
  asked[offset] = true
  return offset
end

local function entry_of(message)
  return { rank = message.rank, name = message.name, power = message.power, town_hall_level = message.town_hall_level }
end

function ranking.apply(reply)
  asked[reply.offset] = nil
  if reply.result ~= "RESULT_OK" then
    ranking.failed:emit(reply.result)
    return
  end
  local total_changed = not ranking.loaded or reply.total ~= ranking.total
  ranking.loaded = true
  ranking.total = reply.total
  for _, message in ipairs(reply.entries) do
    ranking.entries[message.rank] = entry_of(message)
  end
  ranking.mine = reply.mine and entry_of(reply.mine) or nil
  ranking.changed:emit(total_changed)
end

return ranking
