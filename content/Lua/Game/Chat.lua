-- The chat panel: an engine-UI canvas (1334 x 750 design size) with the newest lines at the bottom
-- and older ones moving up, at most Chat.MAX_LINES. Each line is the sender's name in a colour
-- gradient and the text, which may hold emoji tags ([#1] .. [#8], optionally [#3 size]) and links
-- (<a href=target>shown text</a>); a click on a link calls Chat.onLink(target).
--
--   local Chat = require("Game.Chat")
--   Chat.Show(x, y, w, h)        -- panel rectangle in UI pixels, x right and y down from the top left
--   Chat.Add(name, text)
--   Chat.SetVisible(false)
--   Chat.onLink = function(target) ... end
--
-- Lines come from other players through the game server, so they are cleaned before they are
-- shown: only links and emoji tags stay markup, any other tag is shown as plain text, emoji sizes
-- are kept near the font size, line feeds become spaces and a line is cut at MAX_CHARS characters.
local Chat = {}

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local SceneObject = CS.Engine.SceneObject
local V2 = CS.System.Numerics.Vector2
local UI = CS.Engine.UI

Chat.ATLAS = "UI/Chat/emoji_atlas.png"
Chat.TABLE = "UI/Chat/emoji_table.txt"
Chat.MAX_LINES = 8
Chat.MAX_CHARS = 120
Chat.SORTING_ORDER = 1100
Chat.LINK_COLOR = "#66ccff"
Chat.onLink = nil

-- Name gradients (left, right), chosen by the name so a sender keeps its colours.
Chat.NAME_COLORS = {
    { "#ffe040", "#ff7a30" }, { "#40e0ff", "#4f7bff" }, { "#9dff70", "#20b0a0" },
    { "#ff9ad0", "#c050ff" }, { "#fff2b0", "#ffb040" }, { "#b0c8ff", "#e0a0ff" },
}

local history = {}   -- { name, text } of the newest lines, oldest first
local rows = {}      -- built rows, oldest first: { go, name, text }

-- ---- cleaning ----

local function utf8Cut(s, n)
    local ok, len = pcall(utf8.len, s)
    if not ok or len == nil then
        -- Not UTF-8: keep the ASCII part only.
        s = s:gsub("[\128-\255]", "?")
        return s:sub(1, n)
    end
    if len <= n then return s end
    return s:sub(1, utf8.offset(s, n + 1) - 1) .. "…"
end

local function plain(s)
    return (s:gsub("<", "＜"):gsub(">", "＞"))
end

-- Keeps links (targets of letters, digits and _-.:/ only) and emoji tags, makes every other tag text.
function Chat.Clean(text, fontSize)
    text = tostring(text or ""):gsub("[\r\n\t]", " ")
    text = utf8Cut(text, Chat.MAX_CHARS)
    local maxEmoji = math.floor((fontSize or 22) * 1.6)
    local out, links = {}, {}
    local pos = 1
    while true do
        local s, e, target, shown = text:find("<a href=([%w_%-%.:/]+)>(.-)</a>", pos)
        if s == nil then break end
        out[#out + 1] = plain(text:sub(pos, s - 1))
        out[#out + 1] = "<a href=" .. target .. "><color=" .. Chat.LINK_COLOR .. ">" .. plain(shown) .. "</color></a>"
        links[#links + 1] = target
        pos = e + 1
    end
    out[#out + 1] = plain(text:sub(pos))
    local cleaned = table.concat(out)
    cleaned = cleaned:gsub("%[#(%w+)%s+(%d+)%]", function(name, size)
        return "[#" .. name .. " " .. math.min(tonumber(size) or maxEmoji, maxEmoji) .. "]"
    end)
    return cleaned, links
end

-- ---- building ----

local function rect(name, parent, w, h)
    local go = SceneObject.CreateUI(name, parent)
    local rt = go.RectTransform
    rt.AnchorMin = V2(0, 0)
    rt.AnchorMax = V2(0, 0)
    rt.Pivot = V2(0, 0)
    rt.SizeDelta = V2(w, h)
    rt.AnchoredPosition = V2(0, 0)
    return go
end

local function nameColors(name)
    local h = 0
    for i = 1, #name do h = (h * 31 + name:byte(i)) % 1000003 end
    return Chat.NAME_COLORS[h % #Chat.NAME_COLORS + 1]
end

local function layout()
    local n = #rows
    for i, row in ipairs(rows) do
        -- The newest (last) row sits on the bottom line.
        row.go.RectTransform.AnchoredPosition = V2(Chat.pad, Chat.pad + (n - i) * Chat.rowH)
    end
end

local function fill(row, name, text)
    local cleanName = utf8Cut(tostring(name or "?"):gsub("[\r\n\t]", " "), 12)
    row.name.text = cleanName .. "："
    local colors = nameColors(cleanName)
    row.gradient:SetColor(colors[1], colors[2])
    local nameW = math.min(row.name.preferredWidth + 4, Chat.w * 0.4)
    local nrt = row.name.rectTransform
    nrt.SizeDelta = V2(nameW, Chat.rowH)
    -- Placed again after each resize: a corner-anchored child keeps the offset of its parent's old size otherwise.
    nrt.AnchoredPosition = V2(0, 0)
    local trt = row.text.rectTransform
    trt.AnchoredPosition = V2(nameW, 0)
    trt.SizeDelta = V2(Chat.w - 2 * Chat.pad - nameW, Chat.rowH)
    row.text.text = Chat.Clean(text, Chat.fontSize)
    row.text:SetAllDirty()
    row.name:SetAllDirty()
    row.rawText = text
    row.rawName = name
end

local function newRow()
    local Text = CS.Engine.Text
    local go = rect("Line", Chat.panel.Transform, Chat.w - 2 * Chat.pad, Chat.rowH)
    local nameGo = rect("Name", go.Transform, 10, Chat.rowH)
    local name = nameGo:AddComponent(UI.Text)
    name.fontSize = Chat.fontSize
    name.supportRichText = false
    name.raycastTarget = false
    name.horizontalOverflow = Text.HorizontalWrapMode.Overflow
    name.alignment = Text.TextAnchor.MiddleLeft
    local gradient = nameGo:AddComponent(CS.GradientTextH)
    local textGo = rect("Text", go.Transform, 10, Chat.rowH)
    textGo:SetActive(false)
    local text = textGo:AddComponent(CS.EmojiText)
    text.fontSize = Chat.fontSize
    text.color = CS.Engine.Color(0.94, 0.95, 1, 1)
    text.alignment = Text.TextAnchor.MiddleLeft
    text.emojiData = Chat.table
    text.defaultSize = math.floor(Chat.fontSize * 1.25)
    text.emojiSize = 64
    text.material = Chat.material
    text:SetOnHrefClick(function(target)
        if target ~= nil and Chat.onLink ~= nil then
            local ok, err = pcall(Chat.onLink, target)
            if not ok then print("Chat: link handler failed: " .. tostring(err)) end
        end
    end)
    textGo:SetActive(true)
    return { go = go, name = name, gradient = gradient, text = text }
end

local function place(name, text)
    local row
    if #rows >= Chat.MAX_LINES then
        row = table.remove(rows, 1)
    else
        row = newRow()
    end
    fill(row, name, text)
    rows[#rows + 1] = row
    layout()
end

local function build()
    for _, line in ipairs(history) do place(line[1], line[2]) end
end

-- Builds the panel (once; a later call moves and resizes it and lays the lines out again).
function Chat.Show(x, y, w, h)
    Chat.x, Chat.y, Chat.w, Chat.h = x, y, w, h
    Chat.pad = 8
    Chat.rowH = math.floor((h - 2 * Chat.pad) / Chat.MAX_LINES)
    Chat.fontSize = math.max(12, math.min(24, math.floor(Chat.rowH * 0.62)))
    if Chat.canvas == nil then
        local go = SceneObject.CreateUI("ChatCanvas", nil)
        Chat.canvas = go
        go:AddComponent(UI.Canvas).sortingOrder = Chat.SORTING_ORDER
        local scaler = go:AddComponent(UI.CanvasScaler)
        scaler.referenceResolution = V2(1334, 750)
        scaler.matchWidthOrHeight = 0.5
        local panel = rect("ChatPanel", go.Transform, w, h)
        Chat.panel = panel
        local bg = panel:AddComponent(UI.Image)
        bg.color = CS.Engine.Color(0.04, 0.06, 0.1, 0.62)
        bg.raycastTarget = false
        local left = 2
        local function loaded()
            left = left - 1
            if left > 0 then return end
            if Chat.atlas == nil or Chat.table == nil then
                print("Chat: the emoji atlas or its table is missing; lines show without emoji")
            end
            local mat = CS.Engine.Rendering.Material(CS.Engine.Rendering.Shader.Default)
            mat.Name = "chat_emoji"
            if Chat.atlas ~= nil then mat:SetTexture(UI.Graphic.QuadTextureProperty, Chat.atlas) end
            Chat.material = mat
            Chat.table = Chat.table or CS.Engine.Assets.TextAsset("id\tname\tfile\tx\ty\tsize\n", "empty_emoji_table")
            Chat.ready = true
            build()
        end
        Manager:LoadAssetAsyncWithCallBack(Chat.ATLAS, nil, function(asset) Chat.atlas = asset loaded() end)
        Manager:LoadAssetAsyncWithCallBack(Chat.TABLE, nil, function(asset) Chat.table = asset loaded() end)
    end
    -- Pinned to the canvas's top-left corner: x right, y down.
    local prt = Chat.panel.RectTransform
    prt.AnchorMin = V2(0, 1)
    prt.AnchorMax = V2(0, 1)
    prt.Pivot = V2(0, 1)
    prt.SizeDelta = V2(w, h)
    prt.AnchoredPosition = V2(x, -y)
    if Chat.ready then
        for _, row in ipairs(rows) do CS.Engine.EngineObject.Destroy(row.go) end
        rows = {}
        build()
    end
end

-- One line: the sender's name, then the text.
function Chat.Add(name, text)
    history[#history + 1] = { name, text }
    while #history > Chat.MAX_LINES do table.remove(history, 1) end
    if Chat.ready then place(name, text) end
end

function Chat.SetVisible(visible)
    if Chat.canvas ~= nil then Chat.canvas:SetActive(visible and true or false) end
end

-- The shown lines, oldest first: { name =, text = (as drawn), object = the line's EmojiText }.
function Chat.Lines()
    local list = {}
    for _, row in ipairs(rows) do list[#list + 1] = { name = row.rawName, text = row.text.text, object = row.text } end
    return list
end

-- Removes the panel and forgets the lines.
function Chat.Destroy()
    if Chat.canvas ~= nil then CS.Engine.EngineObject.Destroy(Chat.canvas) end
    Chat.canvas, Chat.panel, Chat.ready = nil, nil, false
    rows, history = {}, {}
end

return Chat
