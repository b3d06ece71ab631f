-- Small helpers over the UI package (Engine.Widgets) for the game's screens.
local Ui = {}

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local W = CS.Engine.Widgets

Ui.W = W

-- Adds the package built from "UI/Widgets/<name>.uipkg" (its description and atlas come from the
-- bundle manager), then calls done(). A package already added is not read again.
function Ui.LoadPackage(name, done)
    if W.UIPackages.GetByName(name) ~= nil and Ui.loaded and Ui.loaded[name] then done() return end
    local base = "UI/Widgets/" .. name
    Manager:LoadAssetAsyncWithCallBack(base .. ".uipkg.bytes", nil, function(desc)
        if desc == nil then error("the UI package " .. name .. " is missing") end
        Manager:LoadAssetAsyncWithCallBack(base .. "_atlas.png", nil, function(atlas)
            W.UIPackages.AddPackage(desc.Bytes, atlas, base .. ".uipkg.bytes")
            Ui.loaded = Ui.loaded or {}
            Ui.loaded[name] = true
            done()
        end)
    end)
end

function Ui.Root()
    local root = W.UIRoot.Instance
    root:SetContentScaleFactor(1334, 750)
    return root
end

function Ui.Create(package, item) return W.UIPackage.CreateObject(package, item) end

-- A text field at (x, y) of size (w, h) in parent.
function Ui.Text(parent, text, x, y, w, h, size, color, align)
    local t = W.TextField()
    t.autoSize = W.AutoSizeType.None
    t:SetXY(x, y)
    t:SetSize(w, h)
    local f = t.textFormat
    f.size = size or 20
    f.color = CS.Engine.Color.FromBytes(color and color[1] or 255, color and color[2] or 244, color and color[3] or 220, 255)
    f.align = align or W.AlignType.Left
    f.verticalAlign = W.VertAlignType.Middle
    t.textFormat = f
    t.text = text
    t:SetSize(w, h)
    t.touchable = false
    parent:AddChild(t)
    return t
end

-- A button from the Lobby package with a title, calling onClick.
function Ui.Button(parent, title, x, y, w, h, onClick)
    local b = Ui.Create("Lobby", "Button")
    b:SetXY(x, y)
    b:SetSize(w or 160, h or 44)
    b.title = title
    b.sound = Ui.CLICK
    b.onClick:Add(function() onClick() end)
    parent:AddChild(b)
    return b
end

-- A panel image of the Lobby package's skin.
function Ui.Panel(parent, x, y, w, h, image)
    local l = W.Loader()
    l:SetXY(x, y)
    l:SetSize(w, h)
    l.fill = W.LoaderFillType.ScaleFree
    l.url = "ui://Lobby/" .. (image or "panel")
    parent:AddChild(l)
    return l
end

-- A picture from the bundles (a package path such as "UI/Launcher/logo.png"), fitted into its box.
function Ui.Picture(parent, path, x, y, w, h)
    local l = CS.BundleImageLoader()
    l:SetXY(x, y)
    l:SetSize(w, h)
    l.fill = W.LoaderFillType.Scale
    l.url = path
    parent:AddChild(l)
    return l
end

-- A full-screen dark veil that swallows the pointer (under a dialog).
function Ui.Veil(parent, alpha)
    local g = W.Graph()
    g:SetSize(1334, 750)
    g:DrawRect(1334, 750, 0, CS.Engine.Color(0, 0, 0, 0), CS.Engine.Color(0.02, 0.03, 0.06, alpha or 0.6))
    parent:AddChild(g)
    return g
end

-- Screen changes fade in from dark: a veil over everything whose alpha a tween takes to 0.
function Ui.FadeIn(duration)
    local root = Ui.Root()
    local veil = W.Graph()
    veil:SetSize(1334, 750)
    veil:DrawRect(1334, 750, 0, CS.Engine.Color(0, 0, 0, 0), CS.Engine.Color.FromBytes(10, 12, 20, 255))
    veil.touchable = false
    veil.sortingOrder = 10000
    root:AddChild(veil)
    CS.Engine.Tweening.VirtualTween.Float(1, 0, duration or 0.35, function(v) veil.alpha = v end)
        :SetEase(CS.Engine.Tweening.Ease.OutQuad)
        :OnComplete(function() veil:Dispose() end)
end

Ui.CLICK = "Audio/Sound/click.wav"

return Ui
