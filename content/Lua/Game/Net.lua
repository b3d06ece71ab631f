-- The game server connection: framed packets (id, body length, 2 unused bytes, protobuf body)
-- over TCP, decoded by message id and handed to the handlers registered with Net.On.
--
-- Net.Start keeps the player logged in: it connects, logs in (a session token from the last
-- login, else the guest id with its secret), answers the server's heartbeats, and ends the
-- connection on its own when the server goes quiet (no message within READ_TIMEOUT, no login
-- answer within LOGIN_TIMEOUT) or sends what the game cannot read. After a failure it connects
-- and logs in again after a back-off (RETRY_DELAYS); once those are spent it stops and says why,
-- and Net.Retry starts over. A login of the same account elsewhere, or a refused login, stops it
-- at once. onState(state, info) hears every change:
--   "connecting", "login"       info.attempt (0 for the first try)
--   "online"                    info.answer (LoginResponse), info.reconnected (was online before)
--   "waiting"                   info.reason, info.text, info.detail, info.delay (seconds), info.attempt
--   "stopped"                   info.reason, info.text, info.detail
-- reason is one of the keys of Net.REASON.
-- luacheck: read globals Main
local Net = {}

Net.ID = {
    LOGIN_REQ = 1001, LOGIN_RSP = 1002, PLAYER_INFO = 1003, NOTICE = 1004,
    CHAT_REQ = 1101, CHAT_NTF = 1102,
    EQUIP_REQ = 1201, EQUIP_RSP = 1202,
    LEVEL_RESULT_REQ = 1301, LEVEL_RESULT_RSP = 1302,
    LEVEL_START_REQ = 1303, LEVEL_START_RSP = 1304,
    HEARTBEAT = 20001,
}

-- Bodies the client decodes, by message id. A message id not here (nor the heartbeat) is one the
-- game does not know: the connection ends as "unreadable".
local BODY = {
    [1002] = "LoginResponse", [1003] = "PlayerInfo", [1004] = "ServerNotice", [1102] = "ChatNotify",
    [1202] = "EquipResponse", [1302] = "LevelResultResponse", [1304] = "LevelStartResponse",
}

-- Seconds.
Net.CONNECT_TIMEOUT = 8
Net.LOGIN_TIMEOUT = 10
Net.READ_TIMEOUT = 15          -- the server sends a heartbeat every 5 s
Net.RETRY_DELAYS = { 1, 2, 4, 8, 16 }

-- What the player reads for each kind of failure.
Net.REASON = {
    silent = "伺服器沒有回應",
    unreadable = "伺服器傳來無法辨識的資料",
    closed = "與伺服器的連線已中斷",
    refused = "登入被拒",
    elsewhere = "帳號已在別處登入",
    unconfigured = "沒有設定遊戲伺服器",
}

-- The kind of failure a connection event's result code stands for (see NetworkBase's codes).
function Net.Classify(result)
    if result == -1 or result == -6 then return "silent" end
    if result == -7 then return "unreadable" end
    return "closed"
end

Net.state = Net.state or "idle"

local handlers = {}

function Net.On(id, fn)
    handlers[id] = handlers[id] or {}
    table.insert(handlers[id], fn)
end

local function header(id, length) return bpack(">hHH", id, length, 0) end

-- Sends one message; false (and nothing sent) while not logged in, except the login itself.
function Net.Send(id, typeName, msg)
    local conn = Net.conn
    if conn == nil or (Net.state ~= "online" and id ~= Net.ID.LOGIN_REQ) then
        print("Net: not connected, message " .. id .. " dropped")
        return false
    end
    local body = typeName and Net.pb.encode(typeName, msg) or ""
    conn:SendMessage(header(id, #body) .. body)
    return true
end

local tick

-- The frame handler for the state: the full tick only while a Lua time-out runs (login, back-off);
-- otherwise just the connection's own update (its watchdogs run in C#), or nothing.
local function schedule(state)
    local conn = Net.conn
    if state == "login" or state == "waiting" then Main.OnFrame("network", tick)
    elseif conn ~= nil then Main.OnFrame("network", function() conn:UpdateNetwork() end)
    else Main.OnFrame("network", nil) end
end

local function setState(state, info)
    Net.state = state
    Net.since = 0
    schedule(state)
    info = info or {}
    if Net.options ~= nil and Net.options.onState ~= nil then
        local ok, err = pcall(Net.options.onState, state, info)
        if not ok then print("Net: state handler failed: " .. tostring(err)) end
    end
end

-- Ends the current connection attempt and either schedules the next one or stops.
local function fail(reason, detail, final)
    if Net.state == "stopped" or Net.state == "waiting" then return end
    local conn = Net.conn
    Net.conn = nil
    if conn ~= nil then conn:Dispose() end
    print("Net: " .. reason .. " (" .. tostring(detail) .. ")")
    local info = { reason = reason, text = Net.REASON[reason], detail = detail }
    Net.attempt = (Net.attempt or 0) + 1
    if final or Net.attempt > #Net.RETRY_DELAYS then
        setState("stopped", info)
        return
    end
    info.attempt = Net.attempt
    info.delay = Net.RETRY_DELAYS[Net.attempt] * (1 + 0.2 * math.random())
    Net.delay = info.delay
    setState("waiting", info)
end

local function sendLogin()
    local req = Net.options.request()
    req.session_token = Net.token
    Net.Send(Net.ID.LOGIN_REQ, "LoginRequest", req)
end

local function onLoginAnswer(answer)
    if answer.result == 0 then
        Net.token = answer.session_token
        local reconnected = Net.wasOnline == true
        Net.wasOnline = true
        Net.attempt = 0
        setState("online", { answer = answer, reconnected = reconnected })
    elseif Net.token ~= nil and answer.result == 2 then
        -- The session ended (expired, or another server forgot it): once more with the guest's secret.
        Net.token = nil
        sendLogin()
    else
        fail("refused", tostring(answer.message), true)
    end
end

local function dispatch(conn, bytes, id)
    if conn ~= Net.conn then return end
    if id == Net.ID.HEARTBEAT then
        conn:SendMessage(header(id, 0))
        return
    end
    local typeName = BODY[id]
    if typeName == nil then
        conn:Abort(-7, "a message the game does not know (id " .. tostring(id) .. ")")
        return
    end
    local msg = {}
    if bytes ~= nil then
        local ok, decoded = pcall(Net.pb.decode, typeName, bytes)
        if not ok or type(decoded) ~= "table" then
            conn:Abort(-7, "message " .. id .. " could not be read: " .. tostring(decoded))
            return
        end
        msg = decoded
    end
    if id == Net.ID.LOGIN_RSP then onLoginAnswer(msg) end
    if id == Net.ID.NOTICE and msg.code == 1 then fail("elsewhere", tostring(msg.message), true) end
    for _, fn in ipairs(handlers[id] or {}) do
        local ok, err = pcall(fn, msg)
        if not ok then print("Net: handler of message " .. id .. " failed: " .. tostring(err)) end
    end
end

-- Per frame: the connection's messages and events; while logging in, the login time-out; while
-- waiting, the back-off. Kept short: it runs every frame.
local Time = CS.Engine.Time
tick = function()
    local conn = Net.conn
    if conn ~= nil then conn:UpdateNetwork() end
    local state = Net.state
    if state ~= "login" and state ~= "waiting" then return end
    Net.since = Net.since + Time.UnscaledDeltaTime
    if state == "login" then
        if Net.conn ~= nil and Net.since > Net.LOGIN_TIMEOUT then
            Net.conn:Abort(-6, "no login answer within " .. Net.LOGIN_TIMEOUT .. " s")
        end
    elseif Net.since >= (Net.delay or 0) then
        Net.Open()
    end
end

-- Seconds until the next attempt while waiting; nil otherwise.
function Net.SecondsToRetry()
    if Net.state ~= "waiting" then return nil end
    return math.max(0, (Net.delay or 0) - Net.since)
end

-- One connection attempt to the server named by the launch settings.
function Net.Open()
    local host, port = CS.LaunchSettings.gameServerHost, CS.LaunchSettings.gameServerPort
    if host == nil or host == "" then
        fail("unconfigured", "no game server is configured", true)
        return
    end
    local old = Net.conn
    Net.conn = nil
    if old ~= nil then old:Dispose() end
    local conn = CS.Networks.TcpNetwork(16384, 65536)
    Net.conn = conn
    conn.ConnectTimeoutMs = Net.CONNECT_TIMEOUT * 1000
    conn.ReadTimeoutMs = Net.READ_TIMEOUT * 1000
    for id in pairs(BODY) do conn:AllowMessageId(id) end
    conn.OnConnect = function(_, result, message)
        if conn ~= Net.conn then return end
        print("Net: connect " .. tostring(result) .. " " .. tostring(message))
        if result == 0 then
            setState("login", { attempt = Net.attempt or 0 })
            sendLogin()
        else
            fail("silent", message)
        end
    end
    conn.OnClosed = function(_, result, message)
        if conn ~= Net.conn or result == -5 then return end
        fail(Net.Classify(result), tostring(result) .. " " .. tostring(message))
    end
    conn.ReceivePkgHandle = function(bytes, id) dispatch(conn, bytes, id) end
    Net.address = host .. ":" .. tostring(port)
    setState("connecting", { attempt = Net.attempt or 0 })
    conn:SetHostPort(host, port)
    conn:Connect()
end

-- Starts keeping the player logged in. options.request() gives the LoginRequest fields (the
-- session token is added here); options.onState(state, info) hears the changes. Loads the
-- protocol first. Calling it again replaces the options and starts over.
function Net.Start(options)
    Net.options = options
    Net.attempt = 0
    Net.Preload(Net.Open)
end

-- Loads the game protocol (once), then calls done() when given; the game loads it ahead while the
-- platform's login goes on.
function Net.Preload(done)
    if Net.pb ~= nil then
        if done ~= nil then done() end
        return
    end
    if Net.pbWaiting ~= nil then
        if done ~= nil then Net.pbWaiting[#Net.pbWaiting + 1] = done end
        return
    end
    Net.pbWaiting = { done }
    CS.AssetBundles.AssetBundleManager.Instance:LoadAssetAsyncWithCallBack("Proto/game.pb.bytes", nil, function(asset)
        Net.pb = require("pb")
        assert(Net.pb.load(asset.Bytes), "the game protocol did not load")
        local waiting = Net.pbWaiting
        Net.pbWaiting = nil
        for _, f in ipairs(waiting) do f() end
    end)
end

-- Starts over after a stop or during a back-off (the retry button).
function Net.Retry()
    if Net.options == nil then return end
    Net.attempt = 0
    if Net.pb ~= nil then Net.Open() end
end

-- Closes the connection and stops reconnecting (before the scripts are reloaded, or on quit).
function Net.Shutdown()
    local conn = Net.conn
    Net.conn = nil
    Net.state = "idle"
    Main.OnFrame("network", nil)
    if conn ~= nil then conn:Dispose() end
end

function Net.IsOnline() return Net.state == "online" end

return Net
