/*
 * Checks how SkeletonSkinChanger swaps attachments on a character and repacks the result into one
 * atlas. Adding the component gives the character an "Equips" skin filled from the "boy" skin. The
 * change calls then replace entries in that skin, a refresh puts them on the slots, and
 * OptimizeSkin builds a repacked skin with its own texture and material. The tests also pin which
 * bad inputs throw, which only log and which are skipped.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;
using Moonshell.Shell.Tests.Support;
using Xunit;
using static Moonshell.Shell.Tests.Gameplay.SkinKit;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public sealed class SkinChangerTests : IDisposable
{
    private readonly EngineScope _scope = new();

    public void Dispose()
    {
        // The repacker's cache is static and would outlive the test, so it is emptied before the
        // engine scope that its textures belong to goes away.
        SkinRepacker.ClearCache();
        _scope.Dispose();
    }

    /// <summary>
    /// Skins look attachments up by slot index and name, so the tests need the index, not the slot.
    /// </summary>
    private static int Gun(SkeletonAnimation sa) => sa.Skeleton!.FindSlotIndex("gun");

    [Fact]
    public void CreatedChangerShowsAnEquipsSkinFilledFromBoy()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        Assert.Equal("Equips", changer.EquipsSkin!.Name);
        Assert.Same(changer.EquipsSkin, sa.Skeleton!.Skin);
        var gun = Assert.IsType<RegionAttachment>(sa.Skeleton.FindSlot("gun")!.Attachment);
        // The X offset tells the two guns apart, as both skins have one under the same name.
        Assert.Equal(0.05f, gun.X, 1e-5f); // boy's gun, not base's
    }

    [Fact]
    public void ChangeShinPlacesTheSpriteAtTheOffsetInTenThousandths()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        var tex = Solid(40, 20, Gold, "blaster");
        var sprite = Sprite.Create(tex);
        // The last two arguments, width and height, are zero here, which makes the size come from
        // the sprite.
        changer.ChangeShin("gun", "gun", sprite, 5000, -2500, 0, 0);
        var a = Assert.IsType<RegionAttachment>(changer.EquipsSkin!.GetAttachment(Gun(sa), "gun"));
        Assert.Equal(0.5f, a.X, 1e-6f);
        Assert.Equal(-0.25f, a.Y, 1e-6f);
        // Size from the sprite (40 x 20 pixels at 100 per unit), corners recomputed around the offset.
        Assert.Equal(0.4f, a.Width, 1e-6f);
        Assert.Equal(0.2f, a.Height, 1e-6f);
        // The first corner is the offset less half the size: 0.5 - 0.4 / 2 = 0.3 across and -0.25
        // - 0.2 / 2 = -0.35 up.
        Assert.Equal(0.5f - 0.2f, a.Offset[0], 1e-5f);
        Assert.Equal(-0.25f - 0.1f, a.Offset[1], 1e-5f);
        // Premultiplied by default: the material says so and its texture is a premultiplied copy.
        Assert.Equal(1, a.Material!.GetFloat(RenderSystem.PremultipliedAlphaProperty));
        Assert.NotSame(tex, a.Region!.Texture);
        // Not shown until refreshed.
        Assert.NotSame(a, sa.Skeleton!.FindSlot("gun")!.Attachment);
        changer.RefreshSkeletonAttachments();
        Assert.Same(a, sa.Skeleton.FindSlot("gun")!.Attachment);
    }

    [Fact]
    public void MissingSlotIsLoggedAndFailsTheCall()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        // An unknown slot throws as well as logs, unlike an unknown attachment name, which only
        // logs.
        Assert.Throws<ArgumentException>(() => changer.ChangeShin("wings", "w", Sprite.Create(Solid(4, 4, Gold)), 0, 0, 4, 4));
        Assert.Contains("wings", _scope.Capture.Text);
    }

    [Fact]
    public void MissingTemplateAttachmentLogsAndChangesNothing()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        // The slot exists but "boy" has no "laser" to use as a template, so the call returns
        // normally and no entry is added under that name.
        changer.ChangeShin("gun", "laser", Sprite.Create(Solid(4, 4, Gold)), 0, 0, 4, 4);
        Assert.Contains($"skin boy slotIndex {Gun(sa)} attachmentName laser ==》attachment=null", _scope.Capture.Text);
        Assert.Null(changer.EquipsSkin!.GetAttachment(Gun(sa), "laser"));
    }

    [Fact]
    public void WithoutABoySkinEquipsIsEmptyAndChangeShinFails()
    {
        var sa = Character(withBoy: false);
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        // The Equips skin is still created, only empty. The change call then throws, because its
        // templates are taken from "boy".
        Assert.Equal(0, changer.EquipsSkin!.Count);
        Assert.Throws<InvalidOperationException>(() => changer.ChangeShin("gun", "gun", Sprite.Create(Solid(4, 4, Gold)), 0, 0, 4, 4));
    }

    [Fact]
    public void TextureListSkipsAbsentTexturesAndOtherElements()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        var before = changer.EquipsSkin!.GetAttachment(Gun(sa), "gun");
        // The three unusable elements come before the good one, so the checks below also show that
        // skipping does not end the loop.
        changer.ChangeSkinTexture2DAll(new object?[]
        {
            new SLOT { slot = "gun", attachmentName = "gun", texture2d = null },
            "not a slot",
            null,
            new SLOT { slot = "gun", attachmentName = "gun", texture2d = Solid(30, 10, Gold), offsetX = 100, offsetY = 200 },
        });
        var after = Assert.IsType<RegionAttachment>(changer.EquipsSkin.GetAttachment(Gun(sa), "gun"));
        Assert.NotSame(before, after);
        // Both numbers follow from the last element: 100 / 10000 = 0.01 for the offset, and 30
        // pixels at 100 per unit = 0.3 for the width.
        Assert.Equal(0.01f, after.X, 1e-6f);
        Assert.Equal(0.3f, after.Width, 1e-6f);
        // A null list is accepted; the test would fail here if it threw.
        changer.ChangeSkinTexture2DAll(null);
    }

    [Fact]
    public void RepackedAtlasHoldsEveryRegionsPixelsWhereItsUVsSay()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        // Without premultiplying, the source pixels go into the atlas as they are and can be
        // compared directly.
        changer.ApplyPma = false;
        changer.ChangeShinTexture2D("gun", "gun", Solid(30, 10, Gold, "gold"), 0, 0);
        changer.OptimizeSkin();
        var skin = sa.Skeleton!.Skin!;
        Assert.Equal("Repacked skin", skin.Name);
        var atlas = changer.RuntimeAtlas!;
        Assert.Same(atlas, changer.RuntimeMaterial!.mainTexture);
        Assert.True(atlas.Width <= 1024 && atlas.Height <= 1024);
        // The point attachment is carried over as it is.
        Assert.IsType<PointAttachment>(skin.GetAttachment(sa.Skeleton.FindSlotIndex("tip"), "tip"));

        // Colours by attachment name and by pixel within the region. The cape is a gradient, so a
        // shifted or flipped copy shows: pixel (2, 1) must be (20, 123, 99, 255). A new drawn
        // attachment on the test character needs an entry here, or the lookup below throws.
        var expected = new Dictionary<string, Func<int, int, Color32>>
        {
            ["body"] = (x, y) => Red,
            ["gun"] = (x, y) => Gold,
            ["cape"] = (x, y) => new Color32((byte)(x * 10), (byte)((y + 40) * 3), 99, 255),
        };
        foreach (var e in skin.Entries)
        {
            if (e.Attachment is not RenderedAttachment ra) continue;
            var r = ra.Region!;
            Assert.Same(atlas, r.Texture);
            Assert.Same(changer.RuntimeMaterial, r.Material);
            // The pixel rectangle derived from the UVs.
            int x0 = (int)MathF.Round(r.U * atlas.Width), y0 = (int)MathF.Round((1 - r.V2) * atlas.Height);
            // Rounding turns the float UVs back into whole pixels. V runs down from the top while
            // rows count up from the bottom, hence the 1 - V2 above. Width is read from U and
            // height from V, so this expects regions that were not rotated when packed.
            int w = (int)MathF.Round((r.U2 - r.U) * atlas.Width), h = (int)MathF.Round((r.V2 - r.V) * atlas.Height);
            var want = expected[e.Name];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(want(x, y), At(atlas, x0 + x, y0 + y));
        }
        // Every drawn slot now draws from the one atlas material.
        sa.BuildMesh();
        // One material in the list means that all the slots are drawn from the atlas; a slot left
        // on its old texture would add a second.
        Assert.Equal(new[] { changer.RuntimeMaterial }, sa.MeshRenderer!.materials!);
    }

    [Fact]
    public void SecondRepackDestroysTheFirstPairAfterTheNewSkinShows()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        changer.OptimizeSkin();
        // Both references are taken now because the next repack replaces what these properties
        // return.
        var firstMat = changer.RuntimeMaterial!;
        var firstAtlas = changer.RuntimeAtlas!;
        changer.OptimizeSkin();
        Assert.NotSame(firstAtlas, changer.RuntimeAtlas);
        _scope.Loop.Step(0.016f); // destroys take effect at the end of the frame
        Assert.True(firstMat.IsDestroyed);
        Assert.True(firstAtlas.IsDestroyed);
        Assert.False(changer.RuntimeAtlas!.IsDestroyed);
    }

    [Fact]
    public void FailedRepackKeepsTheSkinAndTexturesItHad()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        // A successful repack first, so there is an atlas and a skin that the failure could lose.
        changer.OptimizeSkin();
        var skin = sa.Skeleton!.Skin;
        var atlas = changer.RuntimeAtlas!;
        // An image larger than the 1024 page cannot be repacked.
        changer.ChangeShinTexture2D("gun", "gun", Solid(1100, 8, Gold), 0, 0);
        changer.OptimizeSkin();
        // The failure is caught and logged inside OptimizeSkin, so the call returns and the test
        // can look at what is left.
        Assert.Contains("OptimizeSkin 异常：", _scope.Capture.Text);
        // Destroys wait for the end of the frame, so without this step a texture wrongly queued
        // for destruction would still look alive.
        _scope.Loop.Step(0.016f);
        Assert.Same(skin, sa.Skeleton.Skin);
        Assert.Same(atlas, changer.RuntimeAtlas);
        Assert.False(atlas.IsDestroyed);
        // The atlas alone is not enough: each region that the shown skin draws from must still
        // have a living texture.
        Assert.All(skin!.Entries, e => Assert.False(e.Attachment is RenderedAttachment { Region.Texture.IsDestroyed: true }));
    }

    [Fact]
    public void MeshTemplatesCloneAsLinkedMeshesWithThePivotMovingTheirUVs()
    {
        var sa = Character();
        var changer = sa.SceneObject.AddComponent<SkeletonSkinChanger>();
        var tex = Solid(40, 40, Gold);
        // The pivot is given as a fraction of the sprite, so 0.25 lies a quarter of the way from
        // the left and 0.5 is the middle.
        var sprite = Sprite.Create(tex, new Rect(0, 0, 40, 40), new Vector2(0.25f, 0.5f));
        var clone = Assert.IsType<MeshAttachment>(changer.GenerateAttachment(sa.Skeleton!.FindSlotIndex("cape"), "boy", "cape", sprite));
        Assert.NotNull(clone.ParentMesh);
        // Pivot a quarter in from the left: the image moves so the pivot sits at the mesh's centre.
        Assert.Equal(-0.25f, clone.UVs[0], 1e-5f);
        // UVs are stored in pairs, so indices 0 and 2 are the U of the first two vertices. Both
        // move by 0.25 - 0.5 = -0.25, taking 0 to -0.25 and 1 to 0.75.
        Assert.Equal(0.75f, clone.UVs[2], 1e-5f);
    }
}
