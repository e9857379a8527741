-- The city game: opens the city and its top bar, and advances them each frame. main.lua starts it
-- with GameMain.Start() and forwards its frame function to GameMain.Update(dt).
local Version = require("game/version")
local City = require("game/city")

local GameMain = {}

function GameMain.Start()
    KDebug.Log("game " .. Version.NAME .. " starting")
    City.Open()
end

function GameMain.Update(dt)
    City.Update(dt)
end

return GameMain
