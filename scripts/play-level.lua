-- Plays the sample game's first level once with nobody at the keyboard, for the host's --lua
-- option: waits for the lobby, starts level 1, holds the on-screen joystick right (a jump whenever
-- the hero is held up) until the server's answer to the goal, goes back to the lobby and quits with
-- status 0 (3 and a line saying which step did not happen). What the debugger's and the
-- profiler's tests run, and a quick way to profile a level:
--
--   ./run.sh --headless --profile out/level-profile.txt --lua scripts/play-level.lua

-- The launcher's update restarts the Lua environment: the driver below runs in each new one, and
-- a copy left in a replaced environment stops by itself.
CS.LuaManager.Instance:RunInEachEnvironment([==[
local Time = CS.Engine.Time
local Input = CS.Engine.Input.PlayerInput
local function say(text) print("PlayLevel: " .. text) end
local function fail(what) say("FAILED: " .. what) CS.Engine.Application.Quit(3) end
local myEnv = CS.LuaManager.Instance:GetLuaEnv()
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

local function run()
    if not waitFor(function() return GameMain ~= nil and GameMain.screen ~= nil and GameMain.info ~= nil end, 180, "the lobby") then return end
    local G = GameMain
    local Adventure = require("Game.Adventure")
    say("in the lobby")
    G.Play(G.levels[1])
    if not waitFor(function() return Adventure.player ~= nil and Adventure.hud ~= nil end, 60, "the level to start") then return end
    say("level started")
    local Touch = CS.Engine.Input.Input
    local V2 = CS.System.Numerics.Vector2
    Touch.SetTouch(7, V2(210, 180), true)
    coroutine.yield(nil)
    Touch.SetTouch(7, V2(260, 180), true)
    coroutine.yield(nil)
    Touch.SetTouch(7, V2(330, 180), true)
    local lastX, still, t = -100, 0, 0
    while Adventure.result == nil do
        coroutine.yield(nil)
        local dt = Time.UnscaledDeltaTime
        t = t + dt
        if t > 180 then fail("the goal was not reached") return end
        if Adventure.player ~= nil and not Adventure.finished then
            local x = Adventure.player.Position.X
            if x - lastX < 0.02 then still = still + dt else still = 0 end
            lastX = x
            if still > 0.15 then Input.Instance.Jump:Press() still = 0 end
        end
    end
    Touch.SetTouch(7, V2(330, 180), false)
    say(string.format("goal: result %d, %d coins", Adventure.result.result, Adventure.collected))
    Adventure.Leave()
    if not waitFor(function() return G.playing == nil end, 20, "the lobby again") then return end
    say("done")
    CS.Engine.Application.Quit(0)
end

CS.CoroutineSystem.Instance:Creat(function()
    local ok, err = pcall(run)
    if not ok and err ~= "replaced" then fail(tostring(err)) end
end)
]==])
