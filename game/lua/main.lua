-- Entry script: the framework calls main() once it has handed over to the game.
local GameMain = require("game/gamemain")

function main()
    GameMain.Start()
end
