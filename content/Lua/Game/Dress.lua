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
    if tex ~= nil then changer:ChangeShinTexture2D("gun", "gun", tex, 0, 0) end
    changer:RefreshSkeletonAttachments()
    changer:OptimizeSkin()
    return changer
end

return Dress
