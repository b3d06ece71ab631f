-- Entry of the game proper, started by the launcher once the resources are current: the login
-- (the platform's guest login, then the game server's), the lobby, and the levels.
-- luacheck: read globals Main
GameMain = GameMain or {}
local G = GameMain

local Net = require("Game.Net")
local Ui = require("Game.Ui")
local Lobby = require("Game.Lobby")
local Adventure = require("Game.Adventure")
local Background = require("Game.Background")
local W = Ui.W

-- The levels the lobby offers. The second and third are background content: they are fetched
-- while the player is in the lobby and can be played once they are complete.
Background.LEVEL.ready = Background.Done
Background.LEVEL.status = Background.Status
Background.LEVEL3.ready = Background.Done
G.levels = {
    { name = "level1", title = "第一關　青草原野" },
    Background.LEVEL,
    Background.LEVEL3,
}

-- ---- login ----

-- The login starts at once; its screen is built once the Lobby package is in, and shows the login's
-- state as it stands by then (G.loginText, G.loginRetry).
function G.ShowLogin()
    G.Login()
    Ui.LoadPackage("Lobby", function()
        -- The server may have answered already: the lobby is on its way, and no login screen is needed.
        if G.showingLobby then return end
        local root = Ui.Root()
        local view = W.WidgetContainer()
        view:SetSize(1334, 750)
        G.loginView = view
        local bg = W.Graph()
        bg:DrawRect(1334, 750, 0, CS.Engine.Color(0, 0, 0, 0), CS.Engine.Color.FromBytes(20, 24, 36, 255))
        view:AddChild(bg)
        Ui.Picture(view, "UI/Launcher/logo.png", 567, 60, 200, 200)
        Ui.Panel(view, 417, 290, 500, 300, "window")
        Ui.Text(view, "月殼大冒險", 417, 300, 500, 40, 28, { 255, 232, 176 }, W.AlignType.Center)
        G.loginStatus = Ui.Text(view, G.loginText or "正在以遊客身分登入……", 437, 380, 460, 60, 22, { 220, 230, 245 }, W.AlignType.Center)
        Ui.Text(view, "遊客帳號保存在這台電腦上", 437, 440, 460, 30, 16, { 160, 172, 200 }, W.AlignType.Center)
        G.retryButton = Ui.Button(view, "重試", 587, 500, 160, 48, function() G.retryButton.visible = false G.Login() end)
        G.retryButton.visible = G.loginRetry == true
        root:AddChild(view)
    end)
end

-- The login screen's status line and retry button (kept for the screen while it is still being built).
function G.SetLoginStatus(text, offerRetry)
    G.loginText, G.loginRetry = text, offerRetry
    if G.loginStatus ~= nil then G.loginStatus.text = text end
    if G.retryButton ~= nil then G.retryButton.visible = offerRetry end
end

function G.LoginFailed(text)
    print("GameMain: login failed: " .. text)
    G.SetLoginStatus(text, true)
end

-- The platform's answer to the guest login: "channel user id|session token|user id". The guest
-- id is bound on the game server to a secret kept in the data folder; neither is logged.
function OnLoginSuccess(answer)
    G.guestId = string.match(answer or "", "^([^|]*)") or ""
    print("GameMain: platform login done")
    if G.netStarted then Net.Retry() return end
    G.netStarted = true
    Net.Start({ request = G.LoginRequest, onState = G.OnNetState })
end

function G.LoginRequest()
    local version = tostring(CS.GameChannel.ChannelManager.instance.appVersion)
    return {
        user_name = G.userName or "旅人", client_version = version,
        guest_id = G.guestId, guest_secret = CS.Networks.GameCredentials.SecretFor(G.guestId or ""),
    }
end

-- The connection's state on screen: on the login screen its status line and retry button; once
-- the lobby was shown, a banner over it. A reconnection brings a player in a level back to the
-- lobby (the level's session ended with the old connection).
function G.OnNetState(state, info)
    local text
    if state == "connecting" then text = (info.attempt or 0) > 0 and "正在重新連線遊戲伺服器……" or "正在連線遊戲伺服器……"
    elseif state == "login" then text = "正在登入遊戲伺服器……"
    elseif state == "waiting" then text = info.text .. string.format("（%d 秒後重試）", math.ceil(info.delay))
    elseif state == "stopped" then text = info.text .. (info.reason == "refused" and ("：" .. tostring(info.detail)) or "")
    end
    print("GameMain: connection " .. state .. (info.reason and (" (" .. info.reason .. ")") or ""))
    -- While waiting, the countdown to the next try goes on on screen.
    Main.OnFrame("net-countdown", state == "waiting" and function()
        local left = Net.SecondsToRetry()
        if left ~= nil then G.ShowNetText(info.text .. string.format("（%d 秒後重試）", math.ceil(left))) end
    end or nil)
    if state == "online" then
        G.HideBanner()
        if info.reconnected then
            print("GameMain: reconnected")
            if G.playing then require("Game.Adventure").Leave() end
        end
        return
    end
    local offerRetry = state == "waiting" or state == "stopped"
    if G.screen == nil then
        G.SetLoginStatus(text, offerRetry)
        if state == "stopped" then print("GameMain: login failed: " .. text) end
    else
        G.ShowBanner(text, offerRetry)
    end
end

function G.ShowNetText(text)
    if G.screen == nil then
        G.SetLoginStatus(text, G.loginRetry)
    elseif G.bannerText ~= nil then
        G.bannerText.text = text
    end
end

-- A strip over the top of the lobby or level while the connection is down.
function G.ShowBanner(text, offerRetry)
    if G.banner == nil then
        local view = W.WidgetContainer()
        view:SetSize(1334, 64)
        Ui.Panel(view, 317, 6, 700, 56, "window")
        G.bannerText = Ui.Text(view, "", 337, 18, 480, 32, 20, { 255, 226, 160 })
        G.bannerButton = Ui.Button(view, "重試", 847, 12, 140, 44, function() Net.Retry() end)
        Ui.Root():AddChild(view)
        G.banner = view
    end
    G.bannerText.text = text
    G.bannerButton.visible = offerRetry
    G.banner.visible = true
end

function G.HideBanner()
    if G.banner ~= nil then G.banner.visible = false end
end

function G.Login()
    G.SetLoginStatus("正在以遊客身分登入……", false)
    local ok, err = pcall(function() CS.SDK.SDKManager.Instance:Login() end)
    if not ok then G.LoginFailed("無法使用平台登入（" .. tostring(err) .. "）") end
end

-- ---- server messages ----

function G.OnLoginAnswer(answer)
    print("GameMain: login answer " .. tostring(answer.result) .. " user " .. tostring(answer.user_id) .. ": " .. tostring(answer.message))
    if answer.result ~= 0 then return end
    G.userId = answer.user_id
    G.serverText = "伺服器回應：" .. tostring(answer.message) .. "（玩家編號 " .. tostring(answer.user_id) .. "）"
end

function G.OnPlayerInfo(info)
    G.info = info
    if G.screen == nil and not G.showingLobby then
        G.showingLobby = true
        G.ShowLobby(info)
    else
        Lobby.Refresh(info)
    end
end

-- Chat lines go to the log only while they come slowly (a few every ten seconds): a flood of chat
-- from the server would otherwise fill the log; how many were left out is logged instead.
local chatLog = { since = -math.huge, logged = 0, skipped = 0 }
local CHAT_LOG_LINES, CHAT_LOG_SECONDS = 5, 10

function G.OnChat(msg)
    Lobby.AddChat(msg.user_name or "?", msg.text or "")
    local now = CS.Engine.Time.RealtimeSinceStartup
    if now - chatLog.since >= CHAT_LOG_SECONDS then
        if chatLog.skipped > 0 then print("GameMain: " .. chatLog.skipped .. " more chat lines came (not logged)") end
        chatLog.since, chatLog.logged, chatLog.skipped = now, 0, 0
    end
    if chatLog.logged < CHAT_LOG_LINES then
        chatLog.logged = chatLog.logged + 1
        print("GameMain: chat from " .. tostring(msg.user_name) .. ": " .. tostring(msg.text))
    else
        chatLog.skipped = chatLog.skipped + 1
    end
end

function G.OnEquipAnswer(msg)
    print("GameMain: equip answer " .. tostring(msg.result) .. " weapon " .. tostring(msg.weapon) .. " outfit " .. tostring(msg.outfit))
end

-- ---- lobby ----

function G.ShowLobby(info)
    Lobby.Show(info, {
        levels = G.levels,
        onPlay = function(level) G.Play(level) end,
        onShown = function(view)
            if G.loginView ~= nil then G.loginView:Dispose() G.loginView = nil end
            G.screen = view
            Ui.FadeIn(0.5)
            CS.AudioManager.Instance:PlayMusic("Audio/Music/lobby.wav", true)
            Background.Start()
            print("GameMain: game screen shown")
        end,
    })
end

function G.Play(level)
    if G.playing then return end
    G.playing = level
    Lobby.Hide()
    Adventure.Start(level, function(result)
        G.playing = nil
        Lobby.Unhide()
        Ui.FadeIn(0.4)
        CS.AudioManager.Instance:PlayMusic("Audio/Music/lobby.wav", true)
        if result ~= nil then print("GameMain: back in the lobby after " .. level.name) end
    end)
end

function G.Update()
    Lobby.UpdateLevels()
end

function G.Start()
    -- Set by the developer launcher's "--scene level": the sample level instead of the game.
    if G.scene == "level" then require("Level.LevelMain").Show() return end
    CS.LuaManager.Instance:OnInit()
    Net.On(Net.ID.LOGIN_RSP, G.OnLoginAnswer)
    Net.On(Net.ID.PLAYER_INFO, G.OnPlayerInfo)
    Net.On(Net.ID.CHAT_NTF, G.OnChat)
    Net.On(Net.ID.EQUIP_RSP, G.OnEquipAnswer)
    Net.On(Net.ID.LEVEL_RESULT_RSP, function(msg) Adventure.OnResult(msg) end)
    Net.On(Net.ID.LEVEL_START_RSP, function(msg) Adventure.OnStarted(msg) end)
    Main.OnFrame("game", G.Update)
    print("GameMain started")
    G.ShowLogin()
    -- While the login goes on: the protocol, and what the lobby shows.
    Net.Preload()
    Lobby.Preload()
end

return G
