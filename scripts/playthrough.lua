-- A whole play of the sample game with nobody at the keyboard, for the host's --lua option:
-- presses the launcher's dialogs, waits for the lobby, equips the freeze gun, sends a chat line
-- and waits for it to come back from the game server, plays the first level to its goal with
-- simulated input (the on-screen joystick held right, a jump whenever the hero is held up),
-- checks the reward the server recorded, returns to the lobby, waits for the second and third
-- levels to arrive as background content, plays them too and quits with status 0. The hero jumps
-- on the slimes in its way (a stomp defeats one; a touch from the side costs a heart) and over the
-- third level's gaps; a lost level is tried again (at most three times). Any
-- step that does not happen in time quits with status 3 and says which. In a window it also
-- takes screenshots into the data folder's "Screenshots" folder.
--
--   ./run.sh --lua scripts/playthrough.lua [--headless]

-- The launcher's update restarts the Lua environment: the driver below runs in each new one, and
-- a copy left in a replaced environment stops by itself.
CS.LuaManager.Instance:RunInEachEnvironment([==[
local P = {}
local Time = CS.Engine.Time
local Input = CS.Engine.Input.PlayerInput

local function say(text) print("Playthrough: " .. text) end

local function fail(what)
    say("FAILED: " .. what)
    CS.Engine.Application.Quit(3)
end

-- A screenshot of the next drawn frame; two frames go by before the script changes anything.
local function shot(name)
    if CS.Engine.Rendering.ScreenCapture.CaptureScreenshot(name) ~= nil then
        coroutine.yield(nil)
        coroutine.yield(nil)
    end
end

-- Yields frames until cond() holds; false after `seconds` of real time.
local myEnv = CS.LuaManager.Instance:GetLuaEnv()
-- True while this copy runs in the game's current Lua environment (an update restarts it).
local function current() return rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) end

local function waitFor(cond, seconds, what)
    local t = 0
    while not cond() do
        if not current() then error("replaced", 0) end
        if LauncherMain ~= nil and LauncherMain.pendingFlag then pcall(LauncherMain.PressDialogButton) end
        coroutine.yield(nil)
        t = t + Time.UnscaledDeltaTime
        if t > seconds then fail("timed out waiting for " .. what) return false end
    end
    return true
end

local function pause(seconds)
    local t = 0
    while t < seconds do coroutine.yield(nil) t = t + Time.UnscaledDeltaTime end
end

local function cleared(G, name)
    for _, n in ipairs(G.info.cleared or {}) do if n == name then return true end end
    return false
end

local V2 = CS.System.Numerics.Vector2
local Physics = CS.Engine.Physics2D
local MAP = CS.GameLayers.Mask("Map")

-- Whether there is floor under x (a cast down through the ground line).
local function floorAt(x) return Physics.Linecast(V2(x, 0.4), V2(x, -1), MAP).isHit end

-- The nearest live slime ahead of x within reach, or nil.
local function slimeAhead(Adventure, x, reach)
    for _, m in ipairs(Adventure.monsters or {}) do
        if m.alive then
            local d = m.t.Position.X - x
            if d > 0 and d < reach then return d end
        end
    end
    return nil
end

-- Holds a finger right on the on-screen joystick (touch 7), or lets go.
local function holdRight(on)
    local Touch = CS.Engine.Input.Input
    if not on then Touch.SetTouch(7, V2(330, 180), false) return end
    Touch.SetTouch(7, V2(210, 180), true)
    coroutine.yield(nil)
    Touch.SetTouch(7, V2(260, 180), true)
    coroutine.yield(nil)
    Touch.SetTouch(7, V2(330, 180), true)
end

-- Plays a level to its goal with a finger held right on the on-screen joystick: a jump whenever
-- the hero is held up, when a slime is close ahead (to land on it) and at the edge of a gap (a
-- second jump in the air carries it across); a lost level is tried again. True once back in the
-- lobby with the server's answer.
local function playLevel(G, Adventure, level, pictures)
    G.Play(level)
    if not waitFor(function() return Adventure.player ~= nil and Adventure.hud ~= nil end, 60, level.name .. " to start") then return false end
    say(level.name .. " started")
    pause(0.3)
    holdRight(true)
    local lastX, still, t, shotTaken, dashed, retries, second, puffTaken = -100, 0, 0, false, false, 0, nil, false
    while Adventure.result == nil do
        coroutine.yield(nil)
        local dt = Time.UnscaledDeltaTime
        t = t + dt
        if t > 150 then holdRight(false) fail(level.name .. ": the goal was not reached in 150 s") return false end
        if Adventure.lost then
            retries = retries + 1
            if retries > 3 then holdRight(false) fail(level.name .. ": lost four times") return false end
            say(level.name .. " lost; trying again")
            holdRight(false)
            pause(0.5)
            Adventure.Retry()
            if not waitFor(function() return Adventure.player ~= nil and Adventure.hud ~= nil and not Adventure.lost end, 60, level.name .. " to start again") then return false end
            pause(0.3)
            holdRight(true)
            lastX, still, second = -100, 0, nil
        elseif Adventure.player ~= nil and not Adventure.finished and Adventure.returning == nil then
            local x = Adventure.player.Position.X
            local c = Adventure.controller
            if x - lastX < 0.02 then still = still + dt else still = 0 end
            lastX = x
            if math.floor(t) ~= math.floor(t - dt) then say(string.format("t %.0f s: x %.2f", t, x)) end
            if second ~= nil then
                second = second - dt
                if second <= 0 then Input.Instance.Jump:Press() second = nil end
            elseif c.Grounded then
                if not floorAt(x + 0.7) then
                    -- A gap: jump at its edge and again in the air.
                    Input.Instance.Jump:Press()
                    second = 0.18
                elseif still > 0.15 or (slimeAhead(Adventure, x, 2.0) or 0) > 1.4 then
                    -- Held up, or a slime just ahead: jump (onto it).
                    Input.Instance.Jump:Press()
                    still = 0
                end
            elseif still > 0.15 then
                Input.Instance.Jump:Press()
                still = 0
            end
            if not dashed and x > 9 then dashed = true Adventure.Dash() end
            if pictures and not shotTaken and x > 10 then shotTaken = true shot(level.name) end
            -- The first slime stomped: the puff it leaves.
            if pictures and not puffTaken and Adventure.stomps > 0 then puffTaken = true shot(level.name .. "-stomp") end
        end
    end
    holdRight(false)
    local r = Adventure.result
    say(string.format("%s goal: result %d, %d coins, gold now %d", level.name, r.result, Adventure.collected, r.gold))
    if r.result ~= 0 then fail("the server refused the result: " .. tostring(r.message)) return false end
    pause(0.8)
    if pictures then shot("goal") end
    P.stomps = (P.stomps or 0) + Adventure.stomps
    P.hits = (P.hits or 0) + Adventure.hits
    P.falls = (P.falls or 0) + Adventure.falls
    Adventure.Leave()
    return true
end

local function run()
    if not waitFor(function() return GameMain ~= nil and (GameMain.loginView ~= nil or GameMain.screen ~= nil) end, 180, "the login") then return end
    if GameMain.screen == nil then shot("login") end
    if not waitFor(function() return GameMain ~= nil and GameMain.screen ~= nil and GameMain.info ~= nil end, 60, "the lobby") then return end
    local G = GameMain
    local Lobby = require("Game.Lobby")
    local Adventure = require("Game.Adventure")
    say("in the lobby as " .. tostring(G.info.user_name) .. ", gold " .. tostring(G.info.gold))
    pause(1)
    shot("lobby")

    -- Equipment: the freeze gun (item 102) and the boy's outfit (202).
    Lobby.Equip(102)
    if not waitFor(function() return G.info.weapon == 102 end, 20, "the freeze gun") then return end
    -- The hero jumps for joy when dressed: the picture in the middle of the jump.
    pause(0.3)
    shot("equipment-jump")
    Lobby.Equip(202)
    if not waitFor(function() return G.info.outfit == 202 end, 20, "the new outfit") then return end
    say("equipped " .. tostring(G.info.weapon) .. " and " .. tostring(G.info.outfit))
    pause(1.2)
    shot("equipment")

    -- Chat: the line goes through the game server to every client, this one included.
    local line = "大家好[#1]，我帶著 <a href=item:102>冰凍槍</a> 出發了！"
    P.chatBack = false
    local before = #(Lobby.chatLines or {})
    -- Typed into the chat field and sent with Enter (the typed line break submits a one-line field).
    local input = G.screen:GetChild("chatInput")
    input:RequestFocus()
    CS.Engine.Input.Input.TypeText(line .. "\n")
    if not waitFor(function() return #(Lobby.chatLines or {}) > before end, 20, "the chat line to come back") then return end
    say("chat line came back")
    pause(0.5)
    shot("chat")

    -- The inventory and settings tabs.
    local tab = G.screen:GetController("tab")
    tab.selectedIndex = 1
    pause(0.6)
    shot("inventory")
    tab.selectedIndex = 2
    pause(0.6)
    shot("settings")
    tab.selectedIndex = 0
    pause(0.3)

    -- The first level, played with the joystick held right.
    if not playLevel(G, Adventure, G.levels[1], true) then return end
    if not waitFor(function() return cleared(G, "level1") end, 20, "the server to record the cleared level") then return end
    if not waitFor(function() return G.playing == nil end, 20, "the lobby again") then return end

    -- The second and third levels are background content: they download while the player is in the lobby.
    local Background = require("Game.Background")
    if not waitFor(function() return Background.Done() end, 90, "the second level's download (" .. Background.Status() .. ")") then return end
    say("second level downloaded")
    pause(0.5)
    shot("lobby-level2")
    if not playLevel(G, Adventure, G.levels[2], false) then return end
    if not waitFor(function() return cleared(G, "level2") end, 20, "the server to record the second level") then return end
    if not waitFor(function() return G.playing == nil end, 20, "the lobby after the second level") then return end
    if not playLevel(G, Adventure, G.levels[3], true) then return end
    if not waitFor(function() return cleared(G, "level3") end, 20, "the server to record the third level") then return end
    if not waitFor(function() return G.playing == nil end, 20, "the lobby after the third level") then return end
    say(string.format("slimes stomped %d, hits taken %d, falls %d", P.stomps or 0, P.hits or 0, P.falls or 0))
    say("back in the lobby, cleared: " .. table.concat(G.info.cleared, ", "))
    pause(0.5)
    say("done")
    CS.Engine.Application.Quit(0)
end

CS.CoroutineSystem.Instance:Creat(function()
    local ok, err = pcall(run)
    if not ok and err ~= "replaced" then fail(tostring(err)) end
end)
]==])
