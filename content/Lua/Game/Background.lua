-- The second and third levels as background content: their bundles ("level2.assetbundle" and
-- "level3.assetbundle", marked background in the pack rules) are left out of the launcher's update
-- and fetched by the background updater while the player is in the lobby.
--
--   local Background = require("Game.Background")
--   Background.Start()      -- starts the background download (once; again after a failed run)
--   Background.Done()       -- true once the set is on the device (also on later runs)
--   Background.Status()     -- "第二、三關下載中 42%", "第二、三關已下載", or "" when nothing runs
--   Background.LEVEL        -- the second level for Adventure.Start
--   Background.LEVEL3       -- the third level
local Background = {}

-- Set by the background updater when the whole set is on the device.
local DONE_KEY = "backgroundDownloaded"

Background.LEVEL = {
    name = "level2",
    title = "第二關　雲端步道",
    mapCode = 2,
    template = "Level2/Level2.template",
    -- x, y of each coin (world units; the ground's top is y 0): along the walkway, over the plank
    -- ledges and on the crystal blocks.
    coins = {
        { 1.5, 0.6 }, { 2.5, 0.6 },
        { 3.5, 2.6 }, { 4.5, 2.6 }, { 5.5, 2.6 }, { 6.5, 2.6 },
        { 7.5, 0.6 }, { 8.5, 0.6 },
        { 9.5, 3.6 }, { 10.5, 3.6 }, { 11.5, 3.6 }, { 12.5, 3.6 },
        { 13.5, 0.6 }, { 14.5, 1.6 }, { 15.5, 0.6 },
        { 16.5, 2.6 }, { 17.5, 2.6 }, { 18.5, 2.6 },
        { 19.5, 0.6 }, { 20.5, 1.6 }, { 21.5, 0.6 },
        { 22.5, 3.6 }, { 23.5, 3.6 }, { 24.5, 3.6 }, { 25.5, 3.6 }, { 26.5, 3.6 },
        { 27.5, 0.6 }, { 28.5, 0.6 },
        { 29.5, 2.6 }, { 30.5, 2.6 }, { 31.5, 2.6 },
        { 32.5, 0.6 }, { 33.5, 0.6 },
    },
    goalX = 34.5,
}

Background.LEVEL3 = {
    name = "level3",
    title = "第三關　星夜斷崖",
    mapCode = 3,
    template = "Level3/Level3.template",
    -- Along the ground, over the ledges and in arcs over the three gaps (15-17, 31-33, 46-48).
    coins = {
        { 2.5, 0.6 }, { 3.5, 0.6 },
        { 4.5, 2.6 }, { 5.5, 2.6 }, { 6.5, 2.6 }, { 7.5, 2.6 },
        { 11.5, 3.6 }, { 12.5, 3.6 }, { 13.5, 3.6 },
        { 15.5, 2.2 }, { 16.5, 2.2 },
        { 17.5, 2.6 }, { 18.5, 2.6 }, { 19.5, 2.6 }, { 20.5, 2.6 },
        { 23.5, 1.6 }, { 25.5, 0.6 },
        { 26.5, 3.6 }, { 27.5, 3.6 }, { 28.5, 3.6 }, { 29.5, 3.6 },
        { 31.5, 2.2 }, { 32.5, 2.2 },
        { 33.5, 2.6 }, { 34.5, 2.6 }, { 35.5, 2.6 },
        { 38.5, 1.6 }, { 40.5, 0.6 },
        { 41.5, 3.6 }, { 42.5, 3.6 }, { 43.5, 3.6 }, { 44.5, 3.6 },
        { 46.5, 2.2 }, { 47.5, 2.2 },
        { 48.5, 2.6 }, { 49.5, 2.6 }, { 50.5, 2.6 },
        { 52.5, 0.6 }, { 53.5, 0.6 },
    },
    goalX = 54.5,
}

-- The resource version the launcher's update checked against (the version folder to fetch from).
local function serverVersion()
    local L = LauncherMain
    if L == nil then return nil end
    if L.targetVersion ~= nil then return L.targetVersion end
    if L.updater ~= nil then
        local ok, v = pcall(function() return L.updater.serverResVersion end)
        if ok then return v end
    end
    return nil
end

function Background.Done()
    return CS.Engine.SettingsStore.GetInt(DONE_KEY, 0) == 1
end

-- Starts the background updater on the version the launcher checked. Without a content server
-- (or once the set is complete) there is nothing to start and it returns false.
function Background.Start()
    if Background.Done() then return false end
    local version = serverVersion()
    if version == nil or version == "" then
        print("Background: no content server version; the second level is not fetched")
        return false
    end
    if Background.updater == nil then
        local holder = CS.Engine.SceneObject("BackgroundUpdater")
        Background.updater = holder:AddComponent(CS.AssetbundleBackgroundUpdater)
    end
    -- The updater calls this global once the whole set is on the device; a handler already there keeps running.
    if not Background.finishHooked then
        Background.finishHooked = true
        local previous = BackgroundDownloadFinish
        BackgroundDownloadFinish = function(...)
            print("Background: the second and third levels are on the device")
            if Background.onDone ~= nil then pcall(Background.onDone) end
            if previous ~= nil then return previous(...) end
        end
    end
    local started = Background.updater:StartCheckBackgroundUpdate(version)
    print("Background: " .. (started and "fetching" or "not started") .. " the background set of version " .. tostring(version))
    return started
end

function Background.Percent()
    if Background.Done() then return 100 end
    local u = Background.updater
    if u == nil then return 0 end
    return math.floor(u.percent or 0)
end

function Background.Status()
    if Background.Done() then return "第二、三關已下載" end
    if Background.updater == nil then return "" end
    return string.format("第二、三關下載中 %d%%", Background.Percent())
end

return Background
