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
        print("GameMain: game screen shown")
    end)
end

function G.Start()
    -- Data tables live in their own bundle; it must be loaded before they are required.
    Manager:LoadAssetAsyncWithCallBack("aulgifnoc/Config/ItemDB.lua.bytes", nil, function()
        local items = require("Config.ItemDB")
        print("GameMain started with " .. #items .. " items")
        G.ShowScreen(items)
    end)
end

return G
