-- Entry of the game proper, started by the launcher after the update.
GameMain = GameMain or {}

function GameMain.Start()
    local items = require("Config.ItemDB")
    print("GameMain started with " .. #items .. " items")
end

return GameMain
