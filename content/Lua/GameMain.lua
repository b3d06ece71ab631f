-- Entry of the game proper, started by the launcher once the resources are current.
GameMain = GameMain or {}
local G = GameMain

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local SceneObject = CS.Engine.SceneObject
local Text = CS.Engine.UI.Text

local function text(path) return G.screen.Transform:Find(path).SceneObject:GetComponent(Text) end

function G.ShowScreen(items)
    Manager:LoadAssetAsyncWithCallBack("UI/Game/GameScreen.template", nil, function(template)
        if template == nil then print("GameMain: the game screen is missing") return end
        local root = SceneObject.Find("UIRoot") or SceneObject.Find("LuanchLayer")
        G.screen = SceneObject.Instantiate(template, root and root.Transform or nil, false)
        text("Info").text = "資源版本 " .. tostring(CS.GameChannel.ChannelManager.instance.appVersion) .. "　歡迎來到月殼！"
        local names = {}
        for i, item in ipairs(items) do names[#names + 1] = item.name end
        text("Items").text = "道具 " .. #items .. " 件：" .. table.concat(names, "、")
        text("Server").text = G.serverText or ""
        CS.AudioManager.Instance:PlayMusic("Audio/Music/lobby.wav", true)
        print("GameMain: game screen shown")
    end)
end

-- The game server connection: framed packets (id, length, 2 unused bytes, protobuf body).
G.LOGIN_REQ, G.LOGIN_RESP, G.HEARTBEAT = 1001, 1002, 20001

function G.Send(id, body)
    G.net:SendMessage(bpack(">hHH", id, #body, 0) .. body)
end

function G.OnPacket(bytes, id, length)
    if id == G.LOGIN_RESP then
        local answer = G.pb.decode("LoginResponse", bytes)
        print("GameMain: login answer " .. tostring(answer.result) .. " user " .. tostring(answer.user_id) .. ": " .. tostring(answer.message))
        G.serverText = "伺服器回應：" .. tostring(answer.message) .. "（玩家編號 " .. tostring(answer.user_id) .. "）"
        if G.screen ~= nil then text("Server").text = G.serverText end
    elseif id == G.HEARTBEAT then
        G.heartbeats = (G.heartbeats or 0) + 1
    end
end

function G.ConnectGameServer()
    local host, port = CS.LaunchSettings.gameServerHost, CS.LaunchSettings.gameServerPort
    if host == nil or host == "" then return end
    Manager:LoadAssetAsyncWithCallBack("Proto/game.pb.bytes", nil, function(asset)
        G.pb = require("pb")
        assert(G.pb.load(asset.Bytes), "the game protocol did not load")
        local net = CS.Networks.TcpNetwork(16384, 65536)
        G.net = net
        net.OnConnect = function(sender, result, message)
            print("GameMain: connection event " .. tostring(result) .. " " .. tostring(message))
            if result == 0 then
                G.Send(G.LOGIN_REQ, G.pb.encode("LoginRequest", { user_name = "旅人", client_version = tostring(CS.GameChannel.ChannelManager.instance.appVersion) }))
            end
        end
        net.OnClosed = function(sender, result, message)
            print("GameMain: connection event " .. tostring(result) .. " " .. tostring(message))
        end
        net.ReceivePkgHandle = function(bytes, id, length) G.OnPacket(bytes, id, length) end
        CS.LuaManager.Instance:OnInit()
        Main.OnFrame("network", function() net:UpdateNetwork() end)
        net:SetHostPort(host, port)
        net:Connect()
        G.serverText = "正在連線遊戲伺服器 " .. host .. ":" .. tostring(port) .. "..."
        if G.screen ~= nil then text("Server").text = G.serverText end
    end)
end

function G.Start()
    -- Set by the developer launcher's "--scene level": the sample level instead of the game screen.
    if G.scene == "level" then require("Level.LevelMain").Show() return end
    -- Data tables live in their own bundle; it must be loaded before they are required.
    Manager:LoadAssetAsyncWithCallBack("aulgifnoc/Config/ItemDB.lua.bytes", nil, function()
        local items = require("Config.ItemDB")
        print("GameMain started with " .. #items .. " items")
        G.ShowScreen(items)
        G.ConnectGameServer()
    end)
end

return G
