-- The sample side-scrolling level: its map grid, its scene and its cameras.
--   require("Level.LevelMain").Show(function(level) ... end [, { mapCode = 2, template = "Level2/Level2.template" }])
-- loads "MapAttr/1.bytes" and the level template (or the map and template the options name) through the bundle manager, places the level,
-- fits the camera to it and paints the map markers. Keys: arrows or A/D walk, space jumps
-- (twice in the air), M shows or hides the map markers.
-- luacheck: globals LevelMain
-- luacheck: read globals Main
LevelMain = LevelMain or {}
local L = LevelMain

local Manager = CS.AssetBundles.AssetBundleManager.Instance
local SceneObject = CS.Engine.SceneObject
local MapManager = CS.Map.MapManager

L.MAP_CODE = 1
L.TEMPLATE = "Level/Level1.template"
L.MARKERS = { "UI/Comm/tt_1.png", "UI/Comm/tt_2.png", "UI/Comm/tt_3.png", "UI/Comm/tt_4.png" }
-- The player is the sample character: its skeleton's bundle must be loaded before the level is placed.
L.CHARACTER = "Skeleton/hero/hero.skel.json"

-- The pictures laid in rows (ground tiles, ledge slabs): they are sampled clamped at their edges,
-- so a tile's border never picks up the opposite border (a dark line between neighbours).
L.ROW_TILES = { "ground_top", "ground_fill", "ledge_left", "ledge_mid", "ledge_right" }

-- Calls done() once every asset of the list is in the asset cache; each(path, asset) sees each one.
local function preload(paths, done, each)
    local left = #paths
    for _, path in ipairs(paths) do
        Manager:LoadAssetAsyncWithCallBack(path, nil, function(asset)
            if each ~= nil then each(path, asset) end
            left = left - 1
            if left == 0 then done() end
        end)
    end
end

function L.ShowMarkers(visible)
    L.markersShown = visible
    if L.level == nil then return end
    local grid = L.level.Transform:Find("Grid")
    if grid ~= nil then grid.SceneObject:SetActive(visible) end
end

function L.Show(onShown, options)
    local mapCode = options and options.mapCode or L.MAP_CODE
    local templatePath = options and options.template or L.TEMPLATE
    L.mapCode = mapCode
    local paths = { "MapAttr/" .. mapCode .. ".bytes" }
    for _, p in ipairs(L.MARKERS) do paths[#paths + 1] = p end
    paths[#paths + 1] = L.CHARACTER
    -- The level's art folder sits beside its template ("Level2/Level2.template": "Level2/Art/").
    local art = (string.match(templatePath, "^(.*)/[^/]*$") or "Level") .. "/Art/"
    local tiles = {}
    for _, name in ipairs(L.ROW_TILES) do
        local path = art .. name .. ".png"
        tiles[path] = true
        paths[#paths + 1] = path
    end
    preload(paths, function()
        local map = MapManager.instance
        map:LoadMap(mapCode)
        map.mapCode = mapCode
        Manager:LoadAssetAsyncWithCallBack(templatePath, nil, function(template)
            if template == nil then print("LevelMain: the level template is missing") return end
            L.level = SceneObject.Instantiate(template, nil, false)
            L.camera = L.level.Transform:Find("Main Camera").SceneObject:GetComponent(CS.GoalCamera)
            -- The camera's bounds are the level's edges; fit them to the view.
            L.camera:Adjust()
            map:DrawMap()
            L.ShowMarkers(true)
            -- The per-frame globals (and the common main module) run once the runtime is initialised.
            CS.LuaManager.Instance:OnInit()
            Main.OnFrame("level", function()
                if CS.Engine.Input.Input.GetKeyDown(CS.Engine.Input.KeyCode.M) then L.ShowMarkers(not L.markersShown) end
            end)
            print("LevelMain: level " .. mapCode .. " shown, grid " .. map.width .. " x " .. map.height)
            if onShown ~= nil then onShown(L.level) end
            -- A hook for tools and tests that drive the level (set before the level is shown).
            if L.OnShown ~= nil then L.OnShown(L.level) end
        end)
    end, function(path, asset)
        if tiles[path] and asset ~= nil then asset.WrapMode = CS.Engine.Assets.TextureWrapMode.Clamp end
    end)
end

return L
