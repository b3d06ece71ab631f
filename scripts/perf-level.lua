-- Frame time and allocation of the sample game's lobby and of its first level with 20 monsters,
-- parallax and the HUD, for the host's --lua option (the benchmark "game-frames" runs it in a
-- window). Prints "FrameStats lobby: ..." and "FrameStats level: ..." and quits with status 0.
--
--   ./run.sh --lua scripts/perf-level.lua

-- The launcher's update restarts the Lua environment: the driver below runs in each new one, and
-- a copy left in a replaced environment stops by itself.
CS.LuaManager.Instance:RunInEachEnvironment([==[
local Time = CS.Engine.Time
local myEnv = CS.LuaManager.Instance:GetLuaEnv()
local function pause(seconds)
    local t = 0
    while t < seconds do
        if not rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) then error("replaced", 0) end
        if LauncherMain ~= nil and LauncherMain.pendingFlag then pcall(LauncherMain.PressDialogButton) end
        coroutine.yield(nil)
        t = t + Time.UnscaledDeltaTime
    end
end
local function run()
    while GameMain == nil or GameMain.screen == nil do pause(0.1) end
    local G, Adventure = GameMain, require("Game.Adventure")
    pause(2)
    CS.Engine.FrameStats.Begin()
    pause(5)
    CS.Engine.FrameStats.Report("lobby")
    G.Play(G.levels[1])
    while Adventure.player == nil do pause(0.1) end
    -- Eighteen more slimes along the level: twenty in all.
    local template = Adventure.scene.Transform:Find("Monster1")
    for i = 1, 18 do
        local m = CS.Engine.SceneObject.Instantiate(template.SceneObject, Adventure.scene.Transform, false)
        local p = template.LocalPosition
        m.Transform.LocalPosition = CS.System.Numerics.Vector3(3 + i * 1.4, p.Y, p.Z)
    end
    pause(1)
    -- Walk right with the on-screen joystick while measuring.
    local Touch, V2 = CS.Engine.Input.Input, CS.System.Numerics.Vector2
    Touch.SetTouch(7, V2(210, 180), true)
    coroutine.yield(nil)
    Touch.SetTouch(7, V2(300, 180), true)
    CS.Engine.FrameStats.Begin()
    pause(3.5)
    CS.Engine.FrameStats.Report("level")
    Touch.SetTouch(7, V2(300, 180), false)
    CS.Engine.Application.Quit(0)
end
CS.CoroutineSystem.Instance:Creat(function()
    local ok, err = pcall(run)
    if not ok and err ~= "replaced" then print("perf-level: " .. tostring(err)) CS.Engine.Application.Quit(3) end
end)
]==])
