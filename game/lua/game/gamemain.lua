-- The game's own start: registers the frame function, opens the city and its top bar.
local Version = require("game/version")
local City = require("game/city")

local GameMain = {}

function GameMain.Start()
    KDebug.Log("game " .. Version.NAME .. " starting")
    KelvoLuaHelper.RegisterFunc(LuaEventDefine.UPDATE, GameMain.Update)
    City.Open()
end

function GameMain.Update(dt)
    City.Update(dt)
end

return GameMain
