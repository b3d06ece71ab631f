/*
 * Runs Lua scripts against a live character to check that the skeletal animation, skin changing
 * and afterimage types can be reached and used through CS. Each test builds the character in C#,
 * lets the script find it by name and act on it, then checks the returned values or the
 * component's state.
 */
using Engine.Skeleton;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Support;
using Xunit;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>What scripts reach of the skeletal runtime and the skin changer, through CS.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SkeletonLuaTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        // The Lua environment, which can hold engine objects, is closed while the engine scope
        // still exists.
        _env.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void ScriptsPlayAnimationsAndDressTheCharacter()
    {
        var sa = SkinKit.Character();
        // Added before the script runs, since the script fetches it with GetComponent.
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        var r = _env.DoString("""
            local so = CS.Engine.SceneObject.Find("hero")
            local anim = so:GetComponent(CS.Engine.Skeleton.SkeletonAnimation)
            local state = anim.AnimationState
            local ended = 0
            local entry = state:SetAnimation(0, "idle", false)
            entry:add_Complete(function(e) ended = ended + 1 end)
            state:Update(2)
            local changer = so:GetComponent(CS.SkeletonSkinChanger)
            local tex = CS.Engine.Assets.Texture2D(30, 10)
            local slot = CS.SLOT()
            slot.slot = "gun"; slot.attachmentName = "gun"; slot.texture2d = tex; slot.offsetX = 5000; slot.offsetY = -2500
            changer:ChangeSkinTexture2DAll({ slot })
            changer:RefreshSkeletonAttachments()
            local ok, err = pcall(function() changer:ChangeShinTexture2D("nope", "gun", tex, 0, 0) end)
            local ref = CS.Brightfen.SkeletonAssetRef(CS.Brightfen.EquipType.Gun, nil, "x", 3)
            return state:GetCurrentAnimationName(0), ended, anim.Skeleton:FindSlot("gun").Attachment.X, ok, ref.yourStats, CS.Brightfen.EquipType.Goggles
            """);
        // The results come back in the order of the script's return list. Updating by 2 seconds
        // runs the unlooped idle past its end, so Complete fires once.
        Assert.Equal("idle", r[0]);
        Assert.Equal(1L, Convert.ToInt64(r[1]));
        // An offsetX of 5000 ten-thousandths becomes 0.5. The script refreshes the attachments
        // first; without that the slot would still show the old gun.
        Assert.Equal(0.5, Convert.ToDouble(r[2]), 5);
        // The unknown slot "nope" makes the C# call throw, which pcall turns into false.
        Assert.Equal(false, r[3]);
        Assert.Equal(3L, Convert.ToInt64(r[4]));
        Assert.Equal(1L, Convert.ToInt64(r[5]));
        Assert.IsType<RegionAttachment>(sa.Skeleton!.FindSlot("gun")!.Attachment);
        _ = changer;
    }

    [Fact]
    public void ScriptsStartAfterimages()
    {
        var sa = SkinKit.Character();
        // A Duration of 0 yields no images, so the images below depend on the script's own values
        // reaching the component.
        sa.SceneObject.AddComponent<SkeletonGhost>().Duration = 0;
        _env.DoString("""
            local ghost = CS.Engine.SceneObject.Find("hero"):GetComponent(CS.SkeletonGhost)
            ghost.Duration = 0.1
            ghost.Interval = 0.05
            ghost:Play()
            """);
        // One short step is enough because the first capture does not wait for an interval.
        _scope.Loop.Step(0.016f);
        Assert.NotEmpty(sa.GetComponent<SkeletonGhost>()!.Images);
    }
}
