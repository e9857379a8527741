-- data/building_kinds: what the game says about each kind of building: its name key (also its icon's sprite
-- in the lobby atlas), the key of what it does, and the resource it produces (or that it trains the army).
--
--   kinds.of(building.type)    -- { key =, about =, kind = "food" | nil, army = true | nil }; the town hall's for an unknown type

local kinds = {
  BUILDING_TOWN_HALL = { key = "bld_town_hall", about = "about_town_hall" },
  BUILDING_FARM = { key = "bld_farm", about = "about_farm", kind = "food" },
  BUILDING_LUMBER_MILL = { key = "bld_lumber_mill", about = "about_lumber_mill", kind = "wood" },
  BUILDING_QUARRY = { key = "bld_quarry", about = "about_quarry", kind = "stone" },
  BUILDING_GOLD_MINE = { key = "bld_gold_mine", about = "about_gold_mine", kind = "gold" },
  BUILDING_BARRACKS = { key = "bld_barracks", about = "about_barracks", army = true },
}

function kinds.of(type)
  return kinds[type] or kinds.BUILDING_TOWN_HALL
end

return kinds
