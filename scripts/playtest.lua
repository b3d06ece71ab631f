-- A playtest of the sample game's levels for the host's --lua option: it tries what new players try
-- in their first minute and checks, every frame, that the level holds:
--   * the hero stays inside the level (between its walls), or is back on safe ground within 2 s
--     of dropping below it;
--   * the camera never shows anything outside the level, and the sky covers the whole view;
--   * once the goal is reached the clock stands still and no input moves the hero.
-- The tries: hold left from the start; hold right past the goal; jump against the walls and under
-- the ledges; spam jump and dash; pause and resume in the middle of a jump; leave the level in the
-- middle of a fall; walk into every slime (hearts, knock-back, a lost level and its retry); walk
-- into a gap of the third level. Steering goes through the keyboard and the on-screen joystick at
-- once (in a window the backend replaces scripted keys with the real keyboard, the joystick still
-- steers). Each try prints "Playtest: <name> passed"; the first broken rule quits with status 3
-- ("Playtest: FAILED <name>: ..."), a clean run with 0. In a window it takes screenshots into the
-- data folder's "Screenshots" folder.
--
--   ./run.sh --headless --lua scripts/playtest.lua
--   xvfb-run -a -s "-screen 0 1334x750x24" ./run.sh --press-dialogs --lua scripts/playtest.lua

-- The launcher's update restarts the Lua environment: the driver below runs in each new one, and
-- a copy left in a replaced environment stops by itself.
CS.LuaManager.Instance:RunInEachEnvironment([==[
local Time = CS.Engine.Time
local Input = CS.Engine.Input.Input
local Key = CS.Engine.Input.KeyCode
local PlayerInput = CS.Engine.Input.PlayerInput
local V2 = CS.System.Numerics.Vector2

local myEnv = CS.LuaManager.Instance:GetLuaEnv()
local function current() return rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) end
local function say(text) print("Playtest: " .. text) end

local T = { name = "start", failed = false }

local function fail(what)
    if T.failed then return end
    T.failed = true
    say("FAILED " .. T.name .. ": " .. what)
    CS.Engine.Application.Quit(3)
    error("failed", 0)
end

local function shot(name)
    if CS.Engine.Rendering.ScreenCapture.CaptureScreenshot("playtest-" .. string.gsub(name, "[^%w]+", "-")) ~= nil then
        coroutine.yield(nil)
        coroutine.yield(nil)
    end
end

-- ---- steering: keys (headless) and the joystick (both) ----

local JOY = 7
local function steer(dir)
    Input.SetKey(Key.LeftArrow, dir < 0)
    Input.SetKey(Key.RightArrow, dir > 0)
    if dir == 0 then Input.SetTouch(JOY, V2(210, 180), false) return end
    Input.SetTouch(JOY, V2(210, 180), true)
    coroutine.yield(nil)
    Input.SetTouch(JOY, V2(210 + dir * 60, 180), true)
    coroutine.yield(nil)
    Input.SetTouch(JOY, V2(210 + dir * 130, 180), true)
end

local function jump() PlayerInput.Instance.Jump:Press() end

-- ---- the rules checked every frame ----

local A, G

local function level()
    local c = A.controller
    return { minX = c.minX, maxX = c.maxX, maxY = c.maxY, width = CS.Map.MapManager.instance.width }
end

local function check(dt)
    if A.player == nil or A.scene == nil then return end
    local p = A.player.Position
    local L = T.level
    if p.X < L.minX - 0.01 or p.X > L.maxX + 0.01 then fail(string.format("the hero left the level: x %.2f (walls %.2f..%.2f)", p.X, L.minX, L.maxX)) end
    -- Below the ground line: back on safe ground within 2 s.
    if p.Y < -0.3 then T.below = T.below + dt else T.below = 0 end
    if T.below > 2 then fail(string.format("the hero has been below the level for %.1f s (y %.2f)", T.below, p.Y)) end
    if L.maxY > 0 and p.Y > L.maxY + 0.01 then fail(string.format("the hero went through the ceiling: y %.2f (ceiling %.2f)", p.Y, L.maxY)) end
    -- The camera's view lies inside the level; the sky covers it.
    local camT = A.scene.Transform:Find("Main Camera")
    local cam = camT.SceneObject:GetComponent(CS.Engine.Rendering.Camera)
    local cp = camT.Position
    local halfW, halfH = cam.orthographicSize * cam.aspect, cam.orthographicSize
    if cp.X - halfW < -0.01 or cp.X + halfW > L.width + 0.01 then fail(string.format("the camera shows outside the level: x %.2f..%.2f of 0..%d", cp.X - halfW, cp.X + halfW, L.width)) end
    if cp.Y - halfH < -2.01 then fail(string.format("the camera shows below the ground: bottom %.2f", cp.Y - halfH)) end
    -- The hero's head (1.1 above its feet) stays in view.
    if p.Y + 1.1 > cp.Y + halfH + 0.01 then fail(string.format("the hero's head left the top of the view: y %.2f", p.Y)) end
    local bgT = A.scene.Transform:Find("Background")
    local bg = bgT.SceneObject:GetComponent(CS.Engine.Rendering.SpriteRenderer)
    local size, scale, bp = bg.sprite.Size, bgT.LossyScale, bgT.Position
    local bw, bh = size.X * math.abs(scale.X) / 2, size.Y * math.abs(scale.Y) / 2
    if bp.X - bw > cp.X - halfW + 0.005 or bp.X + bw < cp.X + halfW - 0.005 then fail(string.format("the sky leaves the view's side uncovered: sky %.3f..%.3f, view %.3f..%.3f (hero x %.2f)", bp.X - bw, bp.X + bw, cp.X - halfW, cp.X + halfW, p.X)) end
    if bp.Y + bh < cp.Y + halfH - 0.005 then fail(string.format("the sky leaves the view's top uncovered: sky top %.2f, view top %.2f", bp.Y + bh, cp.Y + halfH)) end
    -- After the goal: the clock stands, the hero does not move sideways.
    if A.finished then
        if T.goal == nil then T.goal = { x = p.X, elapsed = A.elapsed, t = 0 } end
        T.goal.t = T.goal.t + dt
        if A.elapsed ~= T.goal.elapsed then fail(string.format("the clock runs after the goal: %.3f then %.3f", T.goal.elapsed, A.elapsed)) end
        if T.goal.t > 0.1 and math.abs(p.X - T.goal.x) > 0.15 then fail(string.format("the hero moved after the goal: x %.2f then %.2f", T.goal.x, p.X)) end
    end
end

-- One frame: yields and checks the rules.
local function frame()
    if not current() then error("replaced", 0) end
    coroutine.yield(nil)
    local dt = Time.UnscaledDeltaTime
    check(dt)
    return dt
end

-- Frames for `seconds` of real time (each step(dt, t) may act), or until step returns true.
local function run(seconds, step)
    local t = 0
    while t < seconds do
        local dt = frame()
        t = t + dt
        if step ~= nil and step(dt, t) then return true end
    end
    return false
end

local function waitFor(cond, seconds, what)
    local t = 0
    while not cond() do
        if not current() then error("replaced", 0) end
        if LauncherMain ~= nil and LauncherMain.pendingFlag then pcall(LauncherMain.PressDialogButton) end
        coroutine.yield(nil)
        t = t + Time.UnscaledDeltaTime
        if t > seconds then fail("timed out waiting for " .. what) end
    end
end

-- Starts a level for one try and waits until the hero stands in it.
local function begin(name, index)
    T = { name = name, below = 0, failed = false }
    say(name .. ": level " .. G.levels[index].name)
    G.Play(G.levels[index])
    waitFor(function() return A.player ~= nil and A.hud ~= nil and A.controller ~= nil end, 60, "the level to start")
    T.level = level()
    run(0.3)
end

local function finish(picture)
    steer(0)
    if picture then shot(T.name) end
    if A.paused then A.Pause(false) end
    if A.player ~= nil then A.Leave() end
    waitFor(function() return G.playing == nil end, 20, "the lobby")
    say(T.name .. " passed")
end

-- ---- the tries ----

local tries = {}

tries[#tries + 1] = function()
    begin("hold left from the start", 1)
    steer(-1)
    run(3, function() if A.player.Position.X <= T.level.minX + 0.01 then jump() end end)
    local x = A.player.Position.X
    if x > T.level.minX + 0.05 then fail(string.format("the hero did not reach the left wall: x %.2f", x)) end
    finish(true)
end

tries[#tries + 1] = function()
    begin("hold right past the goal", 1)
    steer(1)
    local lastX, still = -1, 0
    run(60, function(dt)
        local x = A.player.Position.X
        if math.abs(x - lastX) < 0.01 then still = still + dt else still = 0 end
        lastX = x
        if still > 0.15 then jump() still = 0 end
        return A.finished
    end)
    if not A.finished then fail("the goal was not reached") end
    -- Keep pushing every way there is: keys, joystick, the jump and dash buttons.
    run(3, function(_, t)
        if math.floor(t * 10) % 3 == 0 then jump() A.Dash() end
        Input.SetKey(Key.Space, math.floor(t * 10) % 2 == 0)
    end)
    Input.SetKey(Key.Space, false)
    if A.controller.acceptInput then fail("the hero still takes input after the goal") end
    finish(true)
end

tries[#tries + 1] = function()
    begin("jump against the walls and under the ledges", 1)
    steer(-1)
    run(2.5, function(_, t) if math.floor(t * 8) % 2 == 0 then jump() end end)
    -- Under the first ledge (x 4..8, top y 2): jump up through it and along it.
    steer(1)
    run(1.6, function(_, t) if math.floor(t * 6) % 2 == 0 then jump() end end)
    steer(-1)
    run(1.2, function(_, t) if math.floor(t * 6) % 2 == 0 then jump() end end)
    finish(false)
end

tries[#tries + 1] = function()
    begin("spam jump and dash", 2)
    local dir = 1
    steer(dir)
    run(7, function(_, t)
        jump()
        if math.floor(t * 10) % 4 == 0 then A.Dash() end
        if math.floor(t) % 2 ~= (dir > 0 and 0 or 1) then dir = -dir steer(dir) end
    end)
    finish(true)
end

tries[#tries + 1] = function()
    begin("pause and resume in the middle of a jump", 1)
    A.invulnerable = 0
    jump()
    run(0.2)
    local before = A.player.Position
    local elapsed = A.elapsed
    A.Pause(true)
    if not A.paused then fail("the pause did not take") end
    steer(1)
    run(1, function() jump() end)
    shot(T.name)
    local p = A.player.Position
    if math.abs(p.X - before.X) > 0.001 or math.abs(p.Y - before.Y) > 0.001 then fail(string.format("the hero moved while paused: (%.2f, %.2f) to (%.2f, %.2f)", before.X, before.Y, p.X, p.Y)) end
    if A.elapsed ~= elapsed then fail("the clock ran while paused") end
    steer(0)
    A.Pause(false)
    if CS.Engine.Time.TimeScale ~= 1 then fail("time did not resume") end
    if not run(2, function() return A.controller.Grounded end) then fail("the hero did not land after the pause") end
    finish(false)
end

tries[#tries + 1] = function()
    begin("walk into every slime", 1)
    steer(1)
    local hearts, lastHit = A.hearts, nil
    run(30, function()
        if A.hearts < hearts then
            -- Game time: the invulnerability runs on the level's clock.
            local t = A.elapsed
            if lastHit ~= nil and t - lastHit < A.INVULNERABLE - 0.05 then fail(string.format("hurt twice within %.2f s", t - lastHit)) end
            if hearts - A.hearts ~= 1 then fail("one touch took more than one heart") end
            hearts, lastHit = A.hearts, t
            say(string.format("hurt: %d hearts left", A.hearts))
            -- The first touch: the knock-back, the blink and a heart gone.
            if A.hearts == A.HEARTS - 1 then shot("hurt") end
        end
        -- Walk straight at whatever slime is left.
        if not A.lost then
            local x, target = A.player.Position.X, nil
            for _, m in ipairs(A.monsters) do if m.alive then target = m.t.Position.X break end end
            if target ~= nil then
                local want = target > x and 1 or -1
                if want ~= T.dir then T.dir = want steer(want) end
            end
        end
        return A.lost
    end)
    if not A.lost then fail("three touches did not lose the level") end
    local x = A.player.Position.X
    run(1)
    if math.abs(A.player.Position.X - x) > 0.15 then fail("the hero moved after the level was lost") end
    shot(T.name)
    steer(0)
    A.Retry()
    waitFor(function() return A.player ~= nil and A.hud ~= nil and not A.lost end, 30, "the retry")
    T.level = level()
    if A.hearts ~= A.HEARTS then fail("the retry did not give the hearts back") end
    finish(false)
end

tries[#tries + 1] = function()
    begin("walk into a gap", 3)
    steer(1)
    local fell = false
    local ok = run(30, function()
        -- The slimes on the way are not what this try is about.
        if not fell then A.invulnerable = 10 end
        if A.returning ~= nil then fell = true end
        return fell and A.returning == nil and A.controller.Grounded
    end)
    if not ok then fail("the hero was not returned to safe ground") end
    local p = A.player.Position
    if p.Y < -0.2 then fail(string.format("returned below the ground: y %.2f", p.Y)) end
    if A.hearts ~= A.HEARTS - 1 then fail("the fall did not cost one heart") end
    -- The first gap starts at x 15: the safe ground is the last floor walked before it (clear of slimes).
    if p.X < 3 or p.X > 15 then fail(string.format("returned to x %.2f, not to the ground before the gap", p.X)) end
    say(string.format("returned to x %.2f after %d fall(s)", p.X, A.falls))
    steer(0)
    -- The picture once the hero has stopped blinking.
    run(A.INVULNERABLE + 0.1)
    finish(true)
end

tries[#tries + 1] = function()
    begin("leave in the middle of a fall", 3)
    steer(1)
    run(30, function() A.invulnerable = 10 return A.player.Position.Y < -0.6 end)
    A.Pause(true)
    shot(T.name)
    A.Pause(false)
    A.Leave()
    waitFor(function() return G.playing == nil end, 20, "the lobby")
    if CS.Engine.Time.TimeScale ~= 1 then fail("time stayed stopped after leaving") end
    say(T.name .. " passed")
    steer(0)
end

local function main()
    waitFor(function() return GameMain ~= nil and GameMain.screen ~= nil and GameMain.info ~= nil end, 180, "the lobby")
    G = GameMain
    A = require("Game.Adventure")
    local Background = require("Game.Background")
    waitFor(function() return Background.Done() end, 120, "the background levels")
    run(0.5)
    for _, try in ipairs(tries) do try() end
    say(string.format("all %d tries passed", #tries))
    CS.Engine.Application.Quit(0)
end

CS.CoroutineSystem.Instance:Creat(function()
    local ok, err = pcall(main)
    if not ok and err ~= "replaced" and err ~= "failed" then
        say("FAILED " .. T.name .. ": " .. tostring(err))
        CS.Engine.Application.Quit(3)
    end
end)
]==])
