-- One play of a level: the level scene (Level.LevelMain), coins to pick up, the goal flag, the
-- HUD (hearts, coins, time, pause) and the on-screen joystick, music and sounds, the pause menu,
-- and the result the game server records when the goal is reached. Slimes hurt on contact (a
-- knock-back, a short invulnerability, one heart); stomped from above they are defeated. A fall
-- below the level returns the hero to the last safe ground it stood on, for one heart. With no
-- heart left the level is lost (retry or back to the lobby). At the goal the clock stops and no
-- input reaches the hero any more.
-- luacheck: read globals Main
local Adventure = {}

local Ui = require("Game.Ui")
local Net = require("Game.Net")
local W = Ui.W
local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.System.Numerics.Vector3
local Manager = CS.AssetBundles.AssetBundleManager.Instance

-- Coins of the sample level: x, y of each (world units; the ground's top is y 0).
Adventure.COINS = {
    { 3.5, 0.6 }, { 4.5, 2.6 }, { 5.5, 2.6 }, { 6.5, 2.6 }, { 7.5, 2.6 },
    { 9.5, 0.6 }, { 10.5, 0.6 }, { 11.5, 3.6 }, { 12.5, 3.6 }, { 13.5, 3.6 },
    { 14.5, 3.6 }, { 15.5, 3.6 }, { 17.5, 1.6 }, { 18.5, 0.6 }, { 19.5, 0.6 },
    { 20.5, 2.6 }, { 21.5, 2.6 }, { 22.5, 2.6 }, { 23.5, 2.6 }, { 24.5, 2.6 },
    { 26.5, 0.6 }, { 27.5, 0.6 }, { 28.5, 0.6 },
}
Adventure.GOAL_X = 30.5
Adventure.PICK_RADIUS = 0.7
Adventure.HEARTS = 3
-- Below this height the hero has fallen out of the level.
Adventure.KILL_Y = -2.5
-- Seconds without harm after a hit or a return to safe ground.
Adventure.INVULNERABLE = 1.5
-- Contact with a slime: half widths and heights (world units, the actors' origins at their feet).
Adventure.TOUCH_DX, Adventure.TOUCH_BELOW, Adventure.TOUCH_ABOVE = 0.6, 0.9, 0.8
-- Above this height over a slime's feet a falling hero stomps it instead of being hurt.
Adventure.STOMP_DY = 0.3

local function sound(name)
    CS.AudioManager.Instance:Play2DSound("Audio/Sound/" .. name .. ".wav", true, false, nil)
end

local function sprite(path, done)
    Manager:LoadAssetAsyncWithCallBack(path, nil, function(tex)
        if tex == nil then error("missing picture " .. path) end
        done(CS.Engine.Assets.Sprite.Create(tex))
    end)
end

-- Starts the level named by level ({ name = "level1", title = ..., music = ... }); done(result) is
-- called once the player leaves it (result is the server's answer, or nil after quitting).
function Adventure.Start(level, done)
    local A = Adventure
    A.level, A.done = level, done
    A.coins, A.collected, A.elapsed, A.finished, A.paused, A.shownTenths = {}, 0, 0, false, false, -1
    A.hearts, A.invulnerable, A.lost, A.returning, A.safe, A.monsters = A.HEARTS, 0, false, nil, nil, {}
    A.falls, A.hits, A.stomps = 0, 0, 0
    A.coinList = level.coins or A.COINS
    A.goalX = level.goalX or A.GOAL_X
    A.dashLeft, A.dashCooldown = 0, 0
    A.session = nil
    Net.Send(Net.ID.LEVEL_START_REQ, "LevelStartRequest", { level = level.name })
    CS.Engine.Time.TimeScale = 1
    local options = level.mapCode and { mapCode = level.mapCode, template = level.template } or nil
    require("Level.LevelMain").Show(function(scene)
        A.scene = scene
        A.player = scene.Transform:Find("Player")
        A.controller = A.player.SceneObject:GetComponent(CS.PlayerController)
        A.hero = A.player:Find("Skeleton").SceneObject:GetComponent(CS.Engine.Skeleton.SkeletonAnimation)
        local Lobby = require("Game.Lobby")
        if A.hero ~= nil then require("Game.Dress").Apply(A.hero, Lobby.weaponKey, Lobby.outfitKey) end
        require("Level.LevelMain").ShowMarkers(false)
        local p0 = A.player.Position
        A.safe = { x = p0.X, y = math.max(p0.Y, 0) }
        for i = 1, 32 do
            local m = scene.Transform:Find("Monster" .. i)
            if m == nil then break end
            A.monsters[#A.monsters + 1] = { t = m, so = m.SceneObject, alive = true }
        end
        sprite("UI/Icons/coin.png", function(coin)
            for i, c in ipairs(A.coinList) do
                local so = SceneObject("Coin" .. i)
                so.Transform:SetParent(scene.Transform, false)
                so.Transform.LocalPosition = Vector3(c[1], c[2], 0)
                so.Transform.LocalScale = Vector3(0.5, 0.5, 1)
                local r = so:AddComponent(CS.Engine.Rendering.SpriteRenderer)
                r.sprite = coin
                r.sortingOrder = 5
                -- Coins bob, each a little out of step with its neighbours.
                so.Transform:DOLocalMoveY(c[2] + 0.15, 0.6 + (i % 3) * 0.1, false)
                    :SetLoops(-1, CS.Engine.Tweening.LoopType.Yoyo):SetEase(CS.Engine.Tweening.Ease.InOutSine)
                A.coins[#A.coins + 1] = { so = so, x = c[1], y = c[2] }
            end
        end)
        sprite("Level/Art/goal.png", function(flag)
            local so = SceneObject("Goal")
            so.Transform:SetParent(scene.Transform, false)
            so.Transform.LocalPosition = Vector3(A.goalX, 1.28, 0)
            local r = so:AddComponent(CS.Engine.Rendering.SpriteRenderer)
            r.sprite = flag
            r.sortingOrder = 4
        end)
        A.BuildHud()
        Ui.FadeIn(0.4)
        CS.AudioManager.Instance:PlayMusic("Audio/Music/level.wav", true)
        Main.OnFrame("adventure", A.Update)
        print("Adventure: " .. level.name .. " started")
    end, options)
end

-- A dash: a burst of speed for a moment, the dash animation and an afterimage trail.
function Adventure.Dash()
    local A = Adventure
    if A.finished or A.lost or A.paused or A.controller == nil or A.dashCooldown > 0 or not A.controller.acceptInput then return end
    A.dashLeft, A.dashCooldown = 0.3, 0.9
    A.normalSpeed = A.normalSpeed or A.controller.horiSpeed
    A.controller.horiSpeed = A.normalSpeed * 2.4
    if A.hero ~= nil then
        A.hero.AnimationState:SetAnimation(1, "dash", false)
        local ghost = A.hero.SceneObject:GetComponent(CS.SkeletonGhost) or A.hero.SceneObject:AddComponent(CS.SkeletonGhost)
        ghost.Duration = 0.3
        ghost.Interval = 0.06
        ghost.FadeoutTime = 0.3
        -- A light, cool trail: each afterimage starts well under the hero's own opacity.
        ghost.StartAlpha = 0.35
        ghost.Tint = CS.Engine.Color(0.7, 0.85, 1, 1)
        ghost:Play()
    end
    sound("dash")
end

function Adventure.BuildHud()
    local A = Adventure
    local root = Ui.Root()
    local hud = W.WidgetContainer()
    hud:SetSize(1334, 750)
    A.hud = hud
    root:AddChild(hud)
    Ui.Panel(hud, 16, 12, 470, 64)
    A.heartIcons = {}
    for i = 1, A.HEARTS do A.heartIcons[i] = Ui.Picture(hud, "UI/Icons/heart.png", 24 + (i - 1) * 44, 20, 48, 48) end
    Ui.Picture(hud, "UI/Icons/coin.png", 164, 20, 48, 48)
    A.coinText = Ui.Text(hud, "0 / " .. #A.coinList, 216, 20, 110, 48, 26, { 255, 216, 96 })
    A.timeText = Ui.Text(hud, "0.0 秒", 336, 20, 140, 48, 22, { 220, 235, 255 })
    A.pauseButton = Ui.Button(hud, "暫停", 1190, 20, 120, 48, function() A.Pause(true) end)
    -- Touch buttons on the right: jump and dash (the keyboard has space and X / shift).
    A.jumpButton = Ui.Button(hud, "跳躍", 1150, 600, 150, 60, function()
        if A.controller == nil or not A.controller.acceptInput then return end
        CS.Engine.Input.PlayerInput.Instance.Jump:Press()
        sound("jump")
    end)
    A.dashButton = Ui.Button(hud, "衝刺", 980, 630, 150, 60, function() A.Dash() end)
    Ui.Text(hud, "方向鍵 / A D 移動　空白鍵跳躍　X 衝刺　Esc 暫停", 367, 702, 600, 36, 16, { 230, 236, 250 }, W.AlignType.Center)
    A.BuildJoystick()
end

-- The on-screen joystick in the lower left (engine UI); its deflection feeds the player's input.
function Adventure.BuildJoystick()
    local A = Adventure
    local canvasGo = SceneObject.CreateUI("JoystickCanvas", nil)
    A.joyCanvas = canvasGo
    canvasGo:AddComponent(CS.Engine.UI.Canvas).sortingOrder = 5
    canvasGo:AddComponent(CS.Engine.UI.CanvasScaler).matchWidthOrHeight = 0.5
    local area = SceneObject.CreateUI("Area", canvasGo.Transform)
    area:SetActive(false)
    local rt = area.RectTransform
    rt.AnchorMin = CS.System.Numerics.Vector2(0, 0)
    rt.AnchorMax = CS.System.Numerics.Vector2(0, 0)
    rt.SizeDelta = CS.System.Numerics.Vector2(420, 360)
    rt.AnchoredPosition = CS.System.Numerics.Vector2(210, 180)
    local hit = area:AddComponent(CS.Engine.UI.Image)
    hit.color = CS.Engine.Color(1, 1, 1, 0)
    local bg = SceneObject.CreateUI("Background", area.Transform)
    bg.RectTransform.SizeDelta = CS.System.Numerics.Vector2(220, 220)
    local knob = SceneObject.CreateUI("Knob", bg.Transform)
    knob.RectTransform.SizeDelta = CS.System.Numerics.Vector2(100, 100)
    local stick = area:AddComponent(CS.Joystick)
    stick.backGround = bg.Transform
    stick.handle = knob.Transform
    stick.maxRadius = 100
    sprite("UI/Hud/joystick_bg.png", function(s)
        local img = bg:AddComponent(CS.Engine.UI.Image)
        img.sprite = s
        img.raycastTarget = false
    end)
    sprite("UI/Hud/joystick_knob.png", function(s)
        local img = knob:AddComponent(CS.Engine.UI.Image)
        img.sprite = s
        img.raycastTarget = false
    end)
    area:SetActive(true)
end

-- Shows the hearts left.
function Adventure.ShowHearts()
    local A = Adventure
    for i, icon in ipairs(A.heartIcons or {}) do
        icon.url = i <= A.hearts and "UI/Icons/heart.png" or "UI/Icons/heart-empty.png"
    end
end

-- Takes one heart; the last one loses the level. True while hearts are left.
function Adventure.LoseHeart(why)
    local A = Adventure
    A.hearts = math.max(0, A.hearts - 1)
    A.ShowHearts()
    print(string.format("Adventure: %s, %d hearts left", why, A.hearts))
    if A.hearts == 0 then A.Lose() return false end
    return true
end

-- A short blink of the hero while it cannot be hurt.
local function blink(A)
    local r = A.hero ~= nil and A.hero.MeshRenderer or nil
    if r == nil then return end
    local on = A.invulnerable <= 0 or math.floor(A.invulnerable * 12) % 2 == 0
    if r.Enabled ~= on then r.Enabled = on end
end

-- A puff of dust where a slime was: a few clouds that spread, shrink and fade.
function Adventure.Puff(x, y)
    local A = Adventure
    sprite("UI/Icons/puff.png", function(puff)
        if A.scene == nil then return end
        for k = 0, 4 do
            local so = SceneObject("Puff")
            so.Transform:SetParent(A.scene.Transform, false)
            so.Transform.LocalPosition = Vector3(x, y + 0.35, 0)
            so.Transform.LocalScale = Vector3(0.45, 0.45, 1)
            local r = so:AddComponent(CS.Engine.Rendering.SpriteRenderer)
            r.sprite = puff
            r.sortingOrder = 12
            local a = k / 5 * math.pi * 2
            so.Transform:DOLocalMove(Vector3(x + math.cos(a) * 0.7, y + 0.35 + math.sin(a) * 0.5, 0), 0.35, false)
            so.Transform:DOScale(Vector3(0.15, 0.15, 1), 0.4)
            CS.Engine.Tweening.VirtualTween.Float(1, 0, 0.4, function(v) if not so:IsNull() then r.color = CS.Engine.Color(1, 1, 1, v) end end)
                :OnComplete(function() CS.Engine.EngineObject.Destroy(so) end)
        end
    end)
end

-- Slimes: a falling hero above one stomps it (a bounce, a sound, a puff); any other touch hurts.
function Adventure.CheckMonsters(p)
    local A = Adventure
    local v = A.controller.Velocity
    for _, m in ipairs(A.monsters) do
        if m.alive then
            local mp = m.t.Position
            local dx, dy = p.X - mp.X, p.Y - mp.Y
            if math.abs(dx) < A.TOUCH_DX and dy > -A.TOUCH_BELOW and dy < A.TOUCH_ABOVE then
                if v.Y < 0 and dy > A.STOMP_DY then
                    m.alive = false
                    A.stomps = A.stomps + 1
                    m.so:SetActive(false)
                    A.Puff(mp.X, mp.Y)
                    sound("stomp")
                    A.controller:Launch(v.X, 9, 0)
                    print("Adventure: slime " .. m.so.Name .. " stomped")
                elseif A.invulnerable <= 0 then
                    A.hits = A.hits + 1
                    sound("hit")
                    local away = dx >= 0 and 1 or -1
                    A.controller:Launch(away * 6, 7, 0.35)
                    A.invulnerable = A.INVULNERABLE
                    if not A.LoseHeart("hurt by " .. m.so.Name) then return end
                end
            end
        end
    end
end

-- Below the level: a quick fade to dark, the hero back on the last safe ground, one heart.
function Adventure.FellOut()
    local A = Adventure
    A.falls = A.falls + 1
    A.returning = 0
    A.controller.acceptInput = false
    sound("fall")
    print(string.format("Adventure: fell out at x %.2f; back to x %.2f", A.player.Position.X, A.safe.x))
    local root = Ui.Root()
    local veil = W.Graph()
    veil:SetSize(1334, 750)
    veil:DrawRect(1334, 750, 0, CS.Engine.Color(0, 0, 0, 0), CS.Engine.Color.FromBytes(10, 12, 20, 255))
    veil.touchable = false
    veil.alpha = 0
    veil.sortingOrder = 9000
    root:AddChild(veil)
    A.fallVeil = veil
end

-- Runs the return: 0.25 s to dark, the hero placed, 0.25 s back to the level.
function Adventure.StepReturn(dt)
    local A = Adventure
    local before = A.returning
    A.returning = A.returning + dt
    local veil = A.fallVeil
    if before < 0.25 and A.returning >= 0.25 then
        A.controller:PlaceAt(A.safe.x, A.safe.y + 0.05)
        A.invulnerable = A.INVULNERABLE
        if not A.LoseHeart("fell out of the level") then
            A.returning = nil
            if veil ~= nil then veil:Dispose() A.fallVeil = nil end
            return
        end
    end
    if veil ~= nil then veil.alpha = A.returning < 0.25 and A.returning / 0.25 or math.max(0, 1 - (A.returning - 0.25) / 0.25) end
    if A.returning >= 0.5 then
        A.returning = nil
        if veil ~= nil then veil:Dispose() A.fallVeil = nil end
        if not A.finished and not A.lost then A.controller.acceptInput = true end
    end
end

-- Remembers where the hero last stood on whole ground (all three ground probes on a floor) with
-- no slime close by, so a return never puts it next to one.
function Adventure.NoteSafeGround(p)
    local A = Adventure
    local c = A.controller
    if not (c.Grounded and c.GroundHitCentre.isHit and c.GroundHitLeft.isHit and c.GroundHitRight.isHit) then return end
    for _, m in ipairs(A.monsters) do
        if m.alive and math.abs(m.t.Position.X - p.X) < 1.5 then return end
    end
    A.safe.x, A.safe.y = p.X, p.Y
end

function Adventure.Update(dt)
    local A = Adventure
    local Input = CS.Engine.Input.Input
    local Key = CS.Engine.Input.KeyCode
    if not A.finished and not A.lost and Input.GetKeyDown(Key.Escape) then A.Pause(not A.paused) end
    if A.finished or A.lost or A.paused or A.player == nil then return end
    A.elapsed = A.elapsed + dt
    if A.returning ~= nil then A.StepReturn(dt) return end
    A.invulnerable = math.max(0, A.invulnerable - dt)
    blink(A)
    if Input.GetKeyDown(Key.X) or Input.GetKeyDown(Key.LeftShift) then A.Dash() end
    if Input.GetKeyDown(Key.Space) or Input.GetKeyDown(Key.UpArrow) or Input.GetKeyDown(Key.W) then sound("jump") end
    A.dashCooldown = math.max(0, A.dashCooldown - dt)
    if A.dashLeft > 0 then
        A.dashLeft = A.dashLeft - dt
        if A.dashLeft <= 0 then A.controller.horiSpeed = A.normalSpeed end
    end
    -- The clock's text changes ten times a second, not every frame.
    local tenths = math.floor(A.elapsed * 10)
    if tenths ~= A.shownTenths then
        A.shownTenths = tenths
        A.timeText.text = string.format("%.1f 秒", tenths / 10)
    end
    local p = A.player.Position
    local px, py = p.X, p.Y + 0.6
    -- Coins are tested at the places they bob about (kept in Lua, so no transform is read).
    for i = #A.coins, 1, -1 do
        local coin = A.coins[i]
        local dx, dy = coin.x - px, coin.y - py
        if dx * dx + dy * dy < A.PICK_RADIUS * A.PICK_RADIUS then
            table.remove(A.coins, i)
            A.collected = A.collected + 1
            A.coinText.text = A.collected .. " / " .. #A.coinList
            sound("coin")
            CS.Engine.Tweening.Tweens.Kill(coin.so.Transform, false)
            CS.Engine.EngineObject.Destroy(coin.so)
        end
    end
    if p.Y < A.KILL_Y then A.FellOut() return end
    A.NoteSafeGround(p)
    A.CheckMonsters(p)
    if A.lost then return end
    if p.X >= A.goalX then A.Finish() end
end

-- Takes every way of steering from the hero: the keyboard, the joystick and the HUD's buttons.
function Adventure.StopInput()
    local A = Adventure
    if A.controller ~= nil then
        A.controller.acceptInput = false
        if A.normalSpeed ~= nil then A.controller.horiSpeed = A.normalSpeed end
    end
    A.dashLeft = 0
    CS.Engine.Input.PlayerInput.SetJoystick(0, 0)
    if A.joyCanvas ~= nil then A.joyCanvas:SetActive(false) end
    -- The touch buttons go: they would only cover the hero standing at the flag.
    if A.jumpButton ~= nil then A.jumpButton.touchable = false A.jumpButton.visible = false end
    if A.dashButton ~= nil then A.dashButton.touchable = false A.dashButton.visible = false end
    if A.pauseButton ~= nil then A.pauseButton.touchable = false A.pauseButton.grayed = true end
    if A.hero ~= nil and A.hero.MeshRenderer ~= nil then A.hero.MeshRenderer.Enabled = true end
end

-- No heart left: the hero stops, and a window offers to try the level again or to go back.
function Adventure.Lose()
    local A = Adventure
    if A.lost then return end
    A.lost = true
    A.StopInput()
    CS.AudioManager.Instance:StopMusic()
    print(string.format("Adventure: %s lost after %.1f s", A.level.name, A.elapsed))
    local win = W.WidgetContainer()
    win:SetSize(1334, 750)
    Ui.Veil(win, 0.55)
    Ui.Panel(win, 417, 210, 500, 300, "window")
    Ui.Text(win, "挑戰失敗", 437, 216, 300, 40, 24, { 255, 232, 176 })
    Ui.Text(win, "愛心用完了。再試一次吧！", 447, 290, 440, 50, 22, { 240, 240, 240 }, W.AlignType.Center)
    A.retryButton = Ui.Button(win, "重試", 487, 400, 160, 48, function() A.Retry() end)
    A.lobbyButton = Ui.Button(win, "返回大廳", 687, 400, 160, 48, function() A.Leave() end)
    A.lostWindow = win
    Ui.Root():AddChild(win)
end

-- The same level from its start (the caller's callback carries over).
function Adventure.Retry()
    local A = Adventure
    local level, done = A.level, A.done
    A.done = nil
    A.Leave()
    A.Start(level, done)
end

function Adventure.Finish()
    local A = Adventure
    A.finished = true
    A.StopInput()
    sound("goal")
    CS.AudioManager.Instance:StopMusic()
    local ms = math.floor(A.elapsed * 1000 + 0.5)
    print(string.format("Adventure: goal reached with %d coins in %d ms", A.collected, ms))
    Net.Send(Net.ID.LEVEL_RESULT_REQ, "LevelResultRequest", { level = A.level.name, coins = A.collected, time_ms = ms, cleared = true, session_id = A.session })
end

-- The server's level session for this play: only its result is paid.
function Adventure.OnStarted(msg)
    local A = Adventure
    if A.level ~= nil and msg.level == A.level.name and msg.result == 0 then A.session = msg.session_id end
end

-- The server's answer to the result: the result window, then back to the lobby.
function Adventure.OnResult(msg)
    local A = Adventure
    if not A.finished or A.hud == nil then return end
    print("Adventure: result " .. tostring(msg.result) .. " gold " .. tostring(msg.gold) .. ": " .. tostring(msg.message))
    A.result = msg
    local root = Ui.Root()
    local win = W.WidgetContainer()
    win:SetSize(1334, 750)
    Ui.Veil(win, 0.55)
    Ui.Panel(win, 417, 190, 500, 340, "window")
    Ui.Text(win, "過關！", 437, 196, 300, 40, 24, { 255, 232, 176 })
    Ui.Text(win, tostring(msg.message or ""), 447, 250, 440, 50, 22, { 240, 240, 240 }, W.AlignType.Center)
    Ui.Text(win, string.format("用時 %.1f 秒　金幣 %d / %d", A.elapsed, A.collected, #A.coinList), 447, 292, 440, 36, 18, { 200, 220, 255 }, W.AlignType.Center)
    local rewards = {}
    for _, item in ipairs(msg.rewards or {}) do rewards[#rewards + 1] = item.name end
    Ui.Text(win, #rewards > 0 and ("獎勵：" .. table.concat(rewards, "、")) or ("金幣總數 " .. tostring(msg.gold)), 447, 330, 440, 40, 20, { 255, 216, 96 }, W.AlignType.Center)
    A.resultWindow = win
    A.backButton = Ui.Button(win, "返回大廳", 587, 430, 160, 48, function() A.Leave() end)
    root:AddChild(win)
end

function Adventure.Pause(on)
    local A = Adventure
    if A.finished or A.lost then return end
    A.paused = on
    CS.Engine.Time.TimeScale = on and 0 or 1
    if on then
        CS.AudioManager.Instance:PauseMusic()
        local win = W.WidgetContainer()
        win:SetSize(1334, 750)
        Ui.Veil(win, 0.5)
        Ui.Panel(win, 467, 220, 400, 300, "window")
        Ui.Text(win, "暫停", 487, 226, 300, 40, 24, { 255, 232, 176 })
        Ui.Button(win, "繼續", 587, 320, 160, 48, function() A.Pause(false) end)
        Ui.Button(win, "離開關卡", 587, 390, 160, 48, function() A.Pause(false) A.Leave() end)
        A.pauseWindow = win
        Ui.Root():AddChild(win)
    else
        CS.AudioManager.Instance:ContinueMusic()
        if A.pauseWindow ~= nil then A.pauseWindow:Dispose() A.pauseWindow = nil end
    end
end

-- Takes the level, its HUD and joystick down and returns to the caller.
function Adventure.Leave()
    local A = Adventure
    Main.OnFrame("adventure", nil)
    Main.OnFrame("level", nil)
    CS.Engine.Time.TimeScale = 1
    CS.Engine.Input.PlayerInput.SetJoystick(0, 0)
    for _, coin in ipairs(A.coins) do CS.Engine.Tweening.Tweens.Kill(coin.so.Transform, false) end
    if A.resultWindow ~= nil then A.resultWindow:Dispose() A.resultWindow = nil end
    if A.lostWindow ~= nil then A.lostWindow:Dispose() A.lostWindow = nil end
    if A.fallVeil ~= nil then A.fallVeil:Dispose() A.fallVeil = nil end
    if A.hud ~= nil then A.hud:Dispose() A.hud = nil end
    if A.joyCanvas ~= nil then CS.Engine.EngineObject.Destroy(A.joyCanvas) A.joyCanvas = nil end
    if A.scene ~= nil then CS.Engine.EngineObject.Destroy(A.scene) A.scene = nil end
    A.player = nil
    local result = A.result
    A.result = nil
    print("Adventure: left " .. A.level.name)
    if A.done then A.done(result) end
end

return Adventure
