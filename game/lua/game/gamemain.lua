-- The city game: opens the city and its top bar and advances them. The entry script starts it
-- once the scene and panel helpers of the script API are in place: GameMain.Start(), then GameMain.Update(dt) each frame.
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
