-- The skeleton demo's script: dresses the character through its SkeletonSkinChanger and starts dashes.
SkeletonDemoScript = {}

local function find(name)
    local so = CS.Engine.SceneObject.Find(name)
    if so == nil then error("no object " .. name) end
    return so
end

-- Replaces the gun with the test weapon (its grip sits at the texture's centre), then shows it.
function SkeletonDemoScript.SwapGun(name)
    local changer = find(name):GetComponent(CS.SkeletonSkinChanger)
    local tex = CS.Moonshell.DevLauncher.Demo.SkeletonDemo.FreezeGun
    changer:ChangeShinTexture2D("gun", "gun", tex, 0, 0)
    changer:RefreshSkeletonAttachments()
end

-- Repacks everything the character wears into one atlas texture and material.
function SkeletonDemoScript.Repack(name)
    find(name):GetComponent(CS.SkeletonSkinChanger):OptimizeSkin()
end

-- Plays "dash" on track 0 and leaves afterimages for its length.
function SkeletonDemoScript.Dash(name)
    local so = find(name)
    local anim = so:GetComponent(CS.Engine.Skeleton.SkeletonAnimation)
    anim.AnimationState:SetAnimation(0, "dash", true)
    local ghost = so:GetComponent(CS.SkeletonGhost)
    ghost.Duration = 0.7
    ghost:Play()
end
