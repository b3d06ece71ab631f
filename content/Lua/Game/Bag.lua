-- The inventory: a grid scroll list (engine UI) of item slots with their icons and counts, laid over
-- the lobby's page panel. Only the visible slots exist; scrolling reuses them. A click on a slot
-- calls Bag.onPick(item).
local Bag = {}

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local SceneObject = CS.Engine.SceneObject
local V2 = CS.System.Numerics.Vector2
local UI = CS.Engine.UI
local Color = CS.Engine.Color

Bag.CELL = 116
Bag.items = {}
Bag.icons = {}

local function rect(name, parent, w, h)
    local go = SceneObject.CreateUI(name, parent)
    go.RectTransform.SizeDelta = V2(w, h)
    return go
end

local function topLeft(rt, x, y, w, h)
    rt.AnchorMin = V2(0, 1)
    rt.AnchorMax = V2(0, 1)
    rt.Pivot = V2(0, 1)
    rt.SizeDelta = V2(w, h)
    rt.AnchoredPosition = V2(x, -y)
end

local function text(parent, name, w, h, size, color, align)
    local t = rect(name, parent, w, h):AddComponent(UI.Text)
    t.fontSize = size
    t.color = color
    t.alignment = align
    t.raycastTarget = false
    return t
end

-- The icon of an art key, loaded once; done(sprite) may be called at once.
local function icon(key, done)
    local s = Bag.icons[key]
    if s ~= nil then done(s) return end
    Manager:LoadAssetAsyncWithCallBack("UI/Icons/" .. key .. ".png", nil, function(tex)
        if tex == nil then return end
        s = Bag.icons[key] or CS.Engine.Assets.Sprite.Create(tex)
        Bag.icons[key] = s
        done(s)
    end)
end

-- Loads the slot frame's picture (once; the lobby asks for it ahead), then calls done().
function Bag.Preload(done)
    if Bag.slotLoaded then done() return end
    Manager:LoadAssetAsyncWithCallBack("UI/Hud/slot.png", nil, function(tex)
        Bag.slotTex, Bag.slotLoaded = tex, true
        done()
    end)
end

-- Builds the panel at the UI-pixel rectangle (x right, y down from the top left); done() once built.
function Bag.Show(x, y, w, h, done)
    Bag.Preload(function()
        local slotTex = Bag.slotTex
        local canvasGo = SceneObject.CreateUI("BagCanvas", nil)
        Bag.canvas = canvasGo
        canvasGo:SetActive(false)
        canvasGo:AddComponent(UI.Canvas).sortingOrder = 1050
        local scaler = canvasGo:AddComponent(UI.CanvasScaler)
        scaler.referenceResolution = V2(1334, 750)
        scaler.matchWidthOrHeight = 0.5
        local root = rect("Bag", canvasGo.Transform, w, h)
        topLeft(root.RectTransform, x, y, w, h)
        local viewport = SceneObject.CreateUI("Viewport", root.Transform).RectTransform
        viewport.AnchorMin = V2(0, 0)
        viewport.AnchorMax = V2(1, 1)
        viewport.OffsetMin = V2(0, 0)
        viewport.OffsetMax = V2(0, 0)
        viewport.SceneObject:AddComponent(UI.RectMask2D)
        local hit = viewport.SceneObject:AddComponent(UI.Image)
        hit.color = Color(1, 1, 1, 0)
        local content = SceneObject.CreateUI("Content", viewport).RectTransform
        local sr = root:AddComponent(UI.ScrollRect)
        sr.viewport = viewport
        sr.content = content
        sr.vertical = true
        sr.horizontal = false

        -- The slot template: frame, icon, count and name.
        local cell = Bag.CELL
        local template = rect("Slot", root.Transform, cell, cell)
        local frame = template:AddComponent(UI.Image)
        frame.sprite = CS.Engine.Assets.Sprite.Create(slotTex)
        frame.type = 1 -- Image.Type.Sliced (nested enums have no name of their own in CS)
        frame.border = CS.System.Numerics.Vector4(16, 16, 16, 16)
        template:AddComponent(UI.Button)
        local pic = rect("Icon", template.Transform, 72, 72)
        pic.RectTransform.AnchoredPosition = V2(0, 10)
        local img = pic:AddComponent(UI.Image)
        img.raycastTarget = false
        local count = text(template.Transform, "Count", 50, 24, 18, Color(1, 0.93, 0.7, 1), CS.Engine.Text.TextAnchor.LowerRight)
        count.rectTransform.AnchoredPosition = V2(28, -22)
        local name = text(template.Transform, "Name", cell - 8, 24, 15, Color(0.85, 0.9, 1, 1), CS.Engine.Text.TextAnchor.MiddleCenter)
        name.rectTransform.AnchoredPosition = V2(0, -44)

        local settings = CS.GridLayoutSettings()
        settings.gapX, settings.gapY = 12, 12
        settings.paddingLeft, settings.paddingTop = 8, 8
        local grid = CS.GridScrollList(sr, template, root, settings)
        Bag.grid = grid
        grid:SetOnRenderItem(function(item) Bag.Render(item) end)
        canvasGo:SetActive(true)
        Bag.SetItems(Bag.items)
        if done then done() end
    end)
end

function Bag.Render(item)
    local data = Bag.items[item.index + 1]
    if data == nil then return end
    local so = item.SceneObject
    so.Transform:Find("Count").SceneObject:GetComponent(UI.Text).text = data.count > 1 and ("x" .. data.count) or ""
    so.Transform:Find("Name").SceneObject:GetComponent(UI.Text).text = data.name
    local img = so.Transform:Find("Icon").SceneObject:GetComponent(UI.Image)
    local key = data.key
    icon(key, function(s) if Bag.items[item.index + 1] == data then img.sprite = s end end)
    local frame = so:GetComponent(UI.Image)
    frame.color = data.item_id == Bag.selected and Color(1, 0.85, 0.45, 1) or Color(1, 1, 1, 1)
    local button = so:GetComponent(UI.Button)
    button.onClick:RemoveAllListeners()
    button.onClick:AddListener(function()
        Bag.Select(data.item_id)
        if Bag.onPick then Bag.onPick(data) end
    end)
end

-- Shows the player's items (PlayerInfo.items).
function Bag.SetItems(items)
    Bag.items = items or {}
    if Bag.grid == nil then return end
    Bag.grid:SetItemCount(#Bag.items)
    Bag.grid:MarkDirty(false, CS.EKeepPaddingType.NONE)
end

-- Marks an item and scrolls it into view.
function Bag.Select(itemId)
    Bag.selected = itemId
    if Bag.grid == nil then return end
    for i, item in ipairs(Bag.items) do
        if item.item_id == itemId then Bag.grid:ScrollToItem(i - 1) end
    end
    Bag.grid:MarkDirty(false, CS.EKeepPaddingType.NONE)
end

function Bag.SetVisible(visible)
    if Bag.canvas ~= nil then Bag.canvas:SetActive(visible and true or false) end
end

return Bag
