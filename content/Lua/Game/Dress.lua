-- Dressing a hero skeleton in the player's equipment: the outfit's skin, the weapon's picture on
-- the gun slot (through SkeletonSkinChanger), then everything repacked into one atlas.
local Dress = {}

local Manager = CS.AssetBundles.AssetBundleManager.Instance

-- Weapon pictures by art key; the basic gun is the skeleton's own.
Dress.WEAPONS = { ["gun-freeze"] = "DressItem/weapon/gun-freeze.png" }

function Dress.Preload(done)
    local left = 0
    for _ in pairs(Dress.WEAPONS) do left = left + 1 end
    if left == 0 then done() return end
    Dress.textures = Dress.textures or {}
    for key, path in pairs(Dress.WEAPONS) do
        Manager:LoadAssetAsyncWithCallBack(path, nil, function(tex)
            Dress.textures[key] = tex
            left = left - 1
            if left == 0 then done() end
        end)
    end
end

-- Dresses the skeleton animation `sa` (its object gets a SkeletonSkinChanger when it has none).
function Dress.Apply(sa, weaponKey, outfitKey)
    local so = sa.SceneObject
    local changer = so:GetComponent(CS.SkeletonSkinChanger) or so:AddComponent(CS.SkeletonSkinChanger)
    changer:ReAppSetSkin(sa.Skeleton.Data:FindSkin(outfitKey or "boy"))
    local tex = Dress.textures and Dress.textures[weaponKey or ""]
    if tex ~= nil then
        -- A pixel of the weapon's picture is a pixel of the skeleton's own art: at the skeleton's
        -- scale (world units per pixel), so the gun is as large in a level's small hero as in the lobby's.
        local data = sa.skeletonDataAsset
        local scale = data ~= nil and data.scale or 0.01
        local sprite = CS.Engine.Assets.Sprite.Create(tex, CS.Engine.Rect(0, 0, tex.Width, tex.Height), CS.System.Numerics.Vector2(0.5, 0.5), 1 / scale)
        changer:ChangeShin("gun", "gun", sprite, 0, 0, tex.Width, tex.Height)
    end
    changer:RefreshSkeletonAttachments()
    changer:OptimizeSkin()
    return changer
end

return Dress
