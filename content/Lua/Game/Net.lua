-- The game server connection: framed packets (id, body length, 2 unused bytes, protobuf body)
-- over TCP, decoded by message id and handed to the handlers registered with Net.On.
-- luacheck: read globals Main
local Net = {}

Net.ID = {
    LOGIN_REQ = 1001, LOGIN_RSP = 1002, PLAYER_INFO = 1003,
    CHAT_REQ = 1101, CHAT_NTF = 1102,
    EQUIP_REQ = 1201, EQUIP_RSP = 1202,
    LEVEL_RESULT_REQ = 1301, LEVEL_RESULT_RSP = 1302,
    HEARTBEAT = 20001,
}

-- Bodies the client decodes, by message id.
local BODY = {
    [1002] = "LoginResponse", [1003] = "PlayerInfo", [1102] = "ChatNotify",
    [1202] = "EquipResponse", [1302] = "LevelResultResponse",
}

local handlers = {}

function Net.On(id, fn)
    handlers[id] = handlers[id] or {}
    table.insert(handlers[id], fn)
end

function Net.Send(id, typeName, msg)
    if Net.conn == nil then print("Net: not connected, message " .. id .. " dropped") return end
    local body = typeName and Net.pb.encode(typeName, msg) or ""
    Net.conn:SendMessage(bpack(">hHH", id, #body, 0) .. body)
end

local function dispatch(bytes, id)
    local list = handlers[id]
    if list == nil then return end
    local msg = {}
    if BODY[id] ~= nil and bytes ~= nil then msg = Net.pb.decode(BODY[id], bytes) end
    for _, fn in ipairs(list) do
        local ok, err = pcall(fn, msg)
        if not ok then print("Net: handler of message " .. id .. " failed: " .. tostring(err)) end
    end
end

-- Connects to the game server named by the launch settings; onEvent(kind, result, message) hears
-- "connect" and "closed". Loads the protocol first.
function Net.Connect(onEvent)
    local host, port = CS.LaunchSettings.gameServerHost, CS.LaunchSettings.gameServerPort
    if host == nil or host == "" then
        onEvent("closed", -1, "no game server is configured")
        return
    end
    CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsyncWithCallBack("Proto/game.pb.bytes", nil, function(asset)
        Net.pb = require("pb")
        assert(Net.pb.load(asset.Bytes), "the game protocol did not load")
        local conn = CS.Networks.TcpNetwork(16384, 65536)
        Net.conn = conn
        conn.OnConnect = function(_, result, message) onEvent("connect", result, message) end
        conn.OnClosed = function(_, result, message) onEvent("closed", result, message) end
        conn.ReceivePkgHandle = function(bytes, id) dispatch(bytes, id) end
        Main.OnFrame("network", function() conn:UpdateNetwork() end)
        conn:SetHostPort(host, port)
        conn:Connect()
        Net.address = host .. ":" .. tostring(port)
    end)
end

return Net
