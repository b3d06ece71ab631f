-- The lobby: the "Main" screen of the Lobby UI package filled with the player's state from the game
-- server (name, level, experience, gold, equipment), the inventory, the chat, the settings and the
-- levels to play.
-- luacheck: read globals Main
local Lobby = {}

local Ui = require("Game.Ui")
local Net = require("Game.Net")

local ICONS = "UI/Icons/"

local function child(path)
    local c = Lobby.view:GetChildByPath(path)
    if c == nil then error("the lobby has no " .. path) end
    return c
end

local function hide(...)
    for _, name in ipairs({ ... }) do
        local c = Lobby.view:GetChild(name)
        if c ~= nil then c.visible = false end
    end
end

local function itemById(info, id)
    for _, item in ipairs(info.items or {}) do
        if item.item_id == id then return item end
    end
    return nil
end

-- The weapons or outfits the player owns, in catalogue order.
local function owned(info, kind)
    local list = {}
    for _, item in ipairs(info.items or {}) do
        if item.kind == kind then list[#list + 1] = item end
    end
    return list
end

function Lobby.Show(info, callbacks)
    Lobby.callbacks = callbacks
    Ui.LoadPackage("Lobby", function()
        local root = Ui.Root()
        local view = Ui.Create("Lobby", "Main")
        Lobby.view = view
        root:AddChild(view)
        -- What the sample screen shows that this game has no use for.
        hide("hp", "menuButton", "radar", "radarCore", "lblLang", "language", "lblName", "nameBg", "nameInput",
            "quality", "quality2", "questTree", "claim", "banner", "bannerText", "slotHelmet", "slotRing", "bagButton", "backdrop", "glow")
        child("questTitle").text = "冒險"
        child("chatTitle").text = "世界頻道"
        -- The switches are check boxes of one kind in even rows (BuildSettings).
        hide("lblShake", "shake", "autoBattle")
        -- The equipment texts stand right of the hero and its weapon, clear of them in every pose.
        child("statAtk"):SetXY(606, 200)
        child("statDef"):SetXY(606, 230)
        child("statSpd"):SetXY(606, 260)
        child("equipNote"):SetXY(606, 300)
        child("equipNote"):SetSize(124, 70)
        Lobby.BuildLevels()
        Lobby.BuildRecords()
        Lobby.BuildSettings()
        Lobby.BuildChat()
        child("slotSword").onClick:Add(function() Lobby.Cycle("weapon") end)
        child("slotShield").onClick:Add(function() Lobby.Cycle("outfit") end)
        -- The equipment page shows the character on a stage behind the screen instead of its panel.
        local tab = view:GetController("tab")
        child("bagList").visible = false
        local Bag = require("Game.Bag")
        Bag.onPick = function(item)
            if item.kind == "weapon" or item.kind == "outfit" then Lobby.Equip(item.item_id) end
        end
        local function onTab()
            child("pagePanel").visible = tab.selectedIndex ~= 0
            Lobby.ShowPreview(tab.selectedIndex == 0)
            Bag.SetVisible(tab.selectedIndex == 1 and Lobby.view.visible)
            for _, box in ipairs(Lobby.settingBoxes or {}) do box.visible = tab.selectedIndex == 2 end
        end
        tab.onChanged:Add(onTab)
        Lobby.onTab = onTab
        Lobby.BuildPreview(function()
            onTab()
            Lobby.Refresh(info)
            if callbacks.onShown then callbacks.onShown(view) end
            -- The inventory is a page the lobby does not open on: it is built in the next frame, so
            -- the first frame of the lobby has only what it shows.
            Main.OnFrame("lobby-bag", function()
                Main.OnFrame("lobby-bag", nil)
                Bag.Show(196, 176, 528, 356, function() onTab() end)
            end)
        end)
    end)
end

function Lobby.Hide()
    if Lobby.view ~= nil then
        Lobby.view.visible = false
        Lobby.view.touchable = false
    end
    if Lobby.stage ~= nil then Lobby.stage:SetActive(false) end
    require("Game.Chat").SetVisible(false)
    require("Game.Bag").SetVisible(false)
end

function Lobby.Unhide()
    if Lobby.view ~= nil then
        Lobby.view.visible = true
        Lobby.view.touchable = true
    end
    require("Game.Chat").SetVisible(true)
    if Lobby.onTab ~= nil then Lobby.onTab() end
end

-- ---- the character preview: a camera, a lit floor and the hero in the equipment page ----

local SceneObject = CS.Engine.SceneObject
local V3 = CS.System.Numerics.Vector3
local HERO = "Skeleton/hero/hero.skel.json"
local HERO_SCALE = 0.0105

function Lobby.BuildPreview(done)
    Lobby.Preload(function() Lobby.MakeStage() done() end)
end

-- Loads what the preview and the inventory show (once: the game asks for it while the login goes on,
-- so the lobby is built from what is at hand), then calls done() when given.
function Lobby.Preload(done)
    local loading = Lobby.loading
    if loading == nil then
        loading = { waiting = {} }
        Lobby.loading = loading
        local Manager = CS.AssetBundles.AssetBundleManager.Instance
        local left = 4
        local function one()
            left = left - 1
            if left > 0 then return end
            loading.ready = true
            for _, f in ipairs(loading.waiting) do f() end
            loading.waiting = nil
        end
        Manager:LoadAssetAsyncWithCallBack(HERO, nil, function()
            -- The skeleton's data is read now, once; the stage takes it as it is.
            CS.ActorSkeleton.Build(HERO, HERO_SCALE)
            one()
        end)
        require("Game.Dress").Preload(one)
        Manager:LoadAssetAsyncWithCallBack("UI/Hud/stage.png", nil, function(tex) Lobby.stageTex = tex one() end)
        require("Game.Bag").Preload(one)
        require("Game.Chat")
    end
    if done == nil then return end
    if loading.ready then done() else loading.waiting[#loading.waiting + 1] = done end
end

function Lobby.MakeStage()
    local stage = SceneObject("LobbyStage")
    Lobby.stage = stage
    local camGo = SceneObject("LobbyCamera")
    camGo.Transform:SetParent(stage.Transform, false)
    camGo.Transform.LocalPosition = V3(0, 0, -10)
    local cam = camGo:AddComponent(CS.Engine.Rendering.Camera)
    cam.orthographicSize = 3.75
    cam.backgroundColor = CS.Engine.Color.FromBytes(20, 24, 36, 255)
    -- The stage light behind the hero, left of the equipment texts (UI x 420, y 330).
    if Lobby.stageTex ~= nil then
        local light = SceneObject("StageLight")
        light.Transform:SetParent(stage.Transform, false)
        light.Transform.LocalPosition = V3(-2.47, 0.2, 1)
        local r = light:AddComponent(CS.Engine.Rendering.SpriteRenderer)
        r.sprite = CS.Engine.Assets.Sprite.Create(Lobby.stageTex)
        r.sortingOrder = -10
    end
    local hero = SceneObject("LobbyHero")
    hero:SetActive(false)
    hero.Transform:SetParent(stage.Transform, false)
    hero.Transform.LocalPosition = V3(-2.47, -1.4, 0)
    local sa = hero:AddComponent(CS.Engine.Skeleton.SkeletonAnimation)
    sa.skeletonDataAsset = CS.ActorSkeleton.Build(HERO, HERO_SCALE)
    sa.initialSkinName = "boy"
    sa.startingAnimation = "idle"
    sa:Initialize(false)
    hero:SetActive(true)
    Lobby.hero = sa
end

function Lobby.ShowPreview(on)
    if Lobby.stage ~= nil then Lobby.stage:SetActive(on and Lobby.view.visible) end
end

-- Dresses the preview in the equipment (and remembers it for the level's hero).
function Lobby.Dress(weapon, outfit)
    local sa = Lobby.hero
    Lobby.weaponKey, Lobby.outfitKey = weapon and weapon.key or nil, outfit and outfit.key or nil
    if sa == nil then return end
    local key = tostring(Lobby.weaponKey) .. "/" .. tostring(Lobby.outfitKey)
    if key == Lobby.dressed then return end
    local first = Lobby.dressed == nil
    Lobby.dressed = key
    require("Game.Dress").Apply(sa, Lobby.weaponKey, Lobby.outfitKey)
    if not first then
        sa.AnimationState:SetAnimation(0, "jump", false)
        sa.AnimationState:AddAnimation(0, "idle", true, 0)
    end
    print("Lobby: dressed in " .. key)
end

-- Fills the screen from a PlayerInfo message.
function Lobby.Refresh(info)
    Lobby.info = info
    if Lobby.view == nil then return end
    child("playerName").text = info.user_name or "旅人"
    child("level").text = "Lv. " .. tostring(info.level or 1)
    child("gold").text = tostring(info.gold or 0)
    local gems = 0
    for _, item in ipairs(info.items or {}) do if item.kind == "gem" then gems = gems + item.count end end
    local gemLabel = Lobby.view:GetChild("gems")
    if gemLabel ~= nil then gemLabel.title = tostring(gems) end
    local exp = child("exp")
    exp.max = 300
    exp.value = (info.exp or 0) % 300
    local weapon = itemById(info, info.weapon)
    local outfit = itemById(info, info.outfit)
    local sword, shield = child("slotSword"), child("slotShield")
    sword.icon = weapon and (ICONS .. weapon.key .. ".png") or ""
    shield.icon = outfit and (ICONS .. outfit.key .. ".png") or ""
    child("statAtk").text = "武器　" .. (weapon and weapon.name or "無")
    child("statDef").text = "服裝　" .. (outfit and outfit.name or "無")
    child("statSpd").text = "金幣　" .. tostring(info.gold or 0)
    local titles = {}
    for _, name in ipairs(info.cleared or {}) do
        local title = name
        for _, level in ipairs(Lobby.callbacks and Lobby.callbacks.levels or {}) do
            if level.name == name then title = string.match(level.title, "^(%S+)") or level.title end
        end
        titles[#titles + 1] = title
    end
    child("equipNote").text = "點擊左側欄位\n更換裝備"
    Lobby.ShowRecords(info, titles)
    Lobby.FillBag(info)
    Lobby.Dress(weapon, outfit)
end

-- Asks the server to equip the next owned weapon or outfit after the one worn.
function Lobby.Cycle(kind)
    local info = Lobby.info
    local list = owned(info, kind)
    if #list == 0 then return end
    local current = kind == "weapon" and info.weapon or info.outfit
    local next = list[1]
    for i, item in ipairs(list) do
        if item.item_id == current then next = list[i % #list + 1] end
    end
    Lobby.Equip(next.item_id)
end

function Lobby.Equip(itemId)
    Net.Send(Net.ID.EQUIP_REQ, "EquipRequest", { item_id = itemId })
end

-- The inventory tab: the items in a grid scroll list over the page; a slot of equipment equips it.
function Lobby.FillBag(info)
    require("Game.Bag").SetItems(info.items)
end

function Lobby.SelectItem(id)
    require("Game.Bag").Select(id)
end

-- A check box of the Lobby package at (x, y) with a title.
local function checkBox(title, x, y, selected, onChanged)
    local box = Ui.Create("Lobby", "CheckBox")
    box:SetXY(x, y)
    box.title = title
    box.selected = selected
    box.onChanged:Add(function() onChanged(box.selected) end)
    Lobby.view:AddChild(box)
    return box
end

-- Volumes and switches of the audio manager, kept in the settings store: two sliders, then the
-- switches as check boxes of one kind, each in its own row.
function Lobby.BuildSettings()
    local audio = CS.AudioManager.Instance
    local music, sound = child("music"), child("sound")
    music.max = 100
    sound.max = 100
    music.value = audio:GetMusicVolume() * 100
    sound.value = audio:GetSoundVolume() * 100
    music.onChanged:Add(function() audio:SetMusicVolume(music.value / 100) end)
    sound.onChanged:Add(function() audio:SetSoundVolumn(sound.value / 100) end)
    local Store = CS.Engine.SettingsStore
    local function store(key) return function(on) Store.SetInt(key, on and 1 or 0) Store.Save() end end
    Lobby.musicBox = checkBox("音樂開關", 210, 280, Store.GetInt("openMusic", 1) == 1, store("openMusic"))
    Lobby.soundBox = checkBox("音效開關", 210, 326, Store.GetInt("openSound", 1) == 1, store("openSound"))
    -- The testers' log console (also F12 or the backquote key), remembered for later starts.
    Lobby.consoleBox = checkBox("測試主控台（F12）", 210, 372, CS.ConsoleMessage.IsOpen(), function(on) CS.ConsoleMessage.SetOpen(on) end)
    Lobby.settingBoxes = { Lobby.musicBox, Lobby.soundBox, Lobby.consoleBox }
end

-- ---- the adventure record: per level the best time and the most coins the server recorded ----

local function bestOf(info, name)
    for _, b in ipairs(info.bests or {}) do
        if b.level == name then return b end
    end
    return nil
end

-- "最佳 12.3 秒・金幣 15 / 23", or nil before the first clear.
function Lobby.BestText(info, level)
    local b = bestOf(info, level.name)
    if b == nil or (b.best_time_ms or 0) == 0 then return nil end
    local coins = level.coins and #level.coins or #require("Game.Adventure").COINS
    return string.format("最佳 %.1f 秒・金幣 %d / %d", b.best_time_ms / 1000, b.best_coins or 0, coins)
end

-- The record panel under the page: one row per level.
function Lobby.BuildRecords()
    local view = Lobby.view
    Ui.Panel(view, 182, 558, 556, 176)
    Ui.Text(view, "冒險紀錄", 202, 566, 200, 32, 18, { 255, 232, 176 })
    Lobby.recordRows = {}
    for i, level in ipairs(Lobby.callbacks.levels or {}) do
        local y = 604 + (i - 1) * 40
        Ui.Picture(view, "UI/Icons/coin.png", 204, y + 4, 28, 28)
        Ui.Text(view, level.title, 240, y, 220, 36, 17, { 232, 226, 208 })
        Lobby.recordRows[level.name] = Ui.Text(view, "", 460, y, 264, 36, 16, { 200, 220, 255 })
    end
end

function Lobby.ShowRecords(info, cleared)
    if Lobby.recordRows == nil then return end
    for _, level in ipairs(Lobby.callbacks.levels or {}) do
        local row = Lobby.recordRows[level.name]
        local best = Lobby.BestText(info, level)
        if best ~= nil then row.text = best
        else
            local done = false
            for _, n in ipairs(info.cleared or {}) do if n == level.name then done = true end end
            row.text = done and "已通過" or "尚無紀錄"
        end
    end
    Lobby.cleared = cleared
end

-- The adventure panel: a button per level; a level that is still downloading shows its percent.
function Lobby.BuildLevels()
    local panel = Lobby.view
    Lobby.levelButtons = {}
    local levels = Lobby.callbacks.levels or {}
    for i, level in ipairs(levels) do
        local b = Ui.Button(panel, level.title, 776, 180 + (i - 1) * 60, 300, 48, function()
            if level.ready == nil or level.ready() then Lobby.callbacks.onPlay(level) end
        end)
        Lobby.levelButtons[level.name] = b
        Lobby.levelNotes = Lobby.levelNotes or {}
        Lobby.levelNotes[level.name] = Ui.Text(panel, "", 1090, 180 + (i - 1) * 60, 214, 48, 15, { 200, 220, 255 })
    end
end

-- Called every frame by the game: level buttons show their download state.
function Lobby.UpdateLevels()
    if Lobby.view == nil or not Lobby.view.visible then return end
    local status = nil
    for _, level in ipairs(Lobby.callbacks.levels or {}) do
        local b = Lobby.levelButtons[level.name]
        local ready = level.ready == nil or level.ready()
        b.grayed = not ready
        if level.status ~= nil then status = level.status() end
        -- Beside each button: the download while it runs, then the best result.
        local note = (not ready and status) or (Lobby.info and Lobby.BestText(Lobby.info, level)) or (ready and level.status ~= nil and status) or ""
        local label = Lobby.levelNotes[level.name]
        if label.text ~= note then label.text = note end
    end
end

-- The chat: lines from the server appear in the log; the input sends one.
function Lobby.BuildChat()
    Lobby.chatLines = {}
    -- The lines are drawn by the emoji text panel (Game.Chat) laid over the package's chat area.
    child("chatLog").visible = false
    local Chat = require("Game.Chat")
    Chat.Show(772, 432, 530, 240)
    Chat.onLink = function(target) Lobby.OnLink(target) end
    local input = child("chatInput")
    local function send()
        local text = input.text
        if text == nil or text == "" then return end
        input.text = ""
        Lobby.Say(text)
    end
    child("sendButton").onClick:Add(send)
    -- Enter sends too (a single-line field submits on Enter).
    input.singleLine = true
    input.onSubmit:Add(send)
    Lobby.chatSend = send
end

function Lobby.Say(text)
    Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = text })
end

function Lobby.AddChat(name, text)
    local lines = Lobby.chatLines
    lines[#lines + 1] = { name = name, text = text }
    while #lines > 8 do table.remove(lines, 1) end
    require("Game.Chat").Add(name, text)
end

-- A link in a chat line: "item:ID" shows that item in the inventory tab.
function Lobby.OnLink(target)
    print("Lobby: chat link " .. tostring(target))
    local id = tonumber(string.match(target or "", "^item:(%d+)$"))
    if id ~= nil and Lobby.view ~= nil then
        Lobby.view:GetController("tab").selectedIndex = 1
        Lobby.SelectItem(id)
    end
end

return Lobby
