using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;

/// <summary>One image replacement that a script describes for <see cref="SkeletonSkinChanger.ChangeSkinTexture2DAll"/>.</summary>
public sealed class SLOT
{
    /// <summary>Slot name.</summary>
    public string? slot { get; set; }
    public string? attachmentName { get; set; }
    public Texture2D? texture2d { get; set; }
    /// <summary>Offsets in ten-thousandths of a skeleton unit.</summary>
    public float offsetX { get; set; }
    public float offsetY { get; set; }
}

/// <summary>
/// Dresses a skeleton character at run time: a working skin "Equips" made from the template skin
/// "boy", single slot images replaced by sprites or textures, and a repack of everything the
/// character wears into one atlas texture and material.
/// </summary>
public sealed class SkeletonSkinChanger : Behaviour
{
    public const string OriginSkinName = "boy";
    public const string EquipsSkinName = "Equips";
    public const string CollectedSkinName = "Collected skin";
    public const string RepackedSkinName = "Repacked skin";

    private SkeletonAnimation? skeletonAnimation;
    private SkeletonDataAsset? skeletonDataAsset;
    private Material? sourceMaterial;
    private SkeletonData? skeletonData;
    private bool applyPma = true;
    private Skin? originSkin;
    private Skin? equipsSkin;
    private Skin? collectedSkin;
    private Material? runtimeMaterial;
    private Texture2D? runtimeAtlas;

    /// <summary>The working skin (for scripts and tests to look at).</summary>
    public Skin? EquipsSkin => equipsSkin;
    public Material? RuntimeMaterial => runtimeMaterial;
    public Texture2D? RuntimeAtlas => runtimeAtlas;

    /// <summary>Whether generated attachments use premultiplied alpha (default true).</summary>
    public bool ApplyPma
    {
        get => applyPma;
        set => applyPma = value;
    }

    protected override void Awake()
    {
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonAnimation is null)
        {
            Log.Warning($"SkeletonSkinChanger on '{SceneObject.Name}': the object has no skeleton animation.");
            return;
        }
        if (!skeletonAnimation.valid) skeletonAnimation.Initialize(false);
        skeletonDataAsset = skeletonAnimation.skeletonDataAsset;
        sourceMaterial = FirstAtlasMaterial(skeletonDataAsset);
        skeletonData = skeletonDataAsset?.GetSkeletonData(true);
        originSkin = skeletonData?.FindSkin(OriginSkinName);
        ReSetSkin();
    }

    private static Material? FirstAtlasMaterial(SkeletonDataAsset? asset) =>
        asset is not null && asset.atlasAssets.Length > 0 ? asset.atlasAssets[0]?.PrimaryMaterial : null;

    private Engine.Skeleton.Skeleton? SkeletonOf => skeletonAnimation is { IsDestroyed: false } sa ? sa.Skeleton : null;

    /// <summary>A new "Equips" skin with the template's attachments, shown at once.</summary>
    public void ReSetSkin() => ReAppSetSkin(originSkin);

    /// <summary>As <see cref="ReSetSkin"/>, with the attachments of <paramref name="skinani"/> (none when absent).</summary>
    public void ReAppSetSkin(Skin? skinani)
    {
        equipsSkin = new Skin(EquipsSkinName);
        if (skinani is not null) equipsSkin.AddSkin(skinani);
        var skeleton = SkeletonOf;
        if (skeleton is null) return;
        skeleton.SetSkin(equipsSkin);
        RefreshSkeletonAttachments();
    }

    /// <summary>Slots to their setup pose, then the current animation state applied, so the current skin shows at once.</summary>
    public void RefreshSkeletonAttachments()
    {
        var skeleton = SkeletonOf;
        if (skeleton is null) return;
        skeleton.SetSlotsToSetupPose();
        skeletonAnimation!.AnimationState?.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>
    /// A clone of the template skin's attachment for the slot that draws <paramref name="sprite"/>, or
    /// null (after an error line) when the template skin has no such attachment. The template skin must exist.
    /// </summary>
    public Attachment? GenerateAttachment(int slotIndex, string tSkinName, string attachmentName, Sprite sprite)
    {
        var data = skeletonDataAsset?.GetSkeletonData(true) ?? throw new InvalidOperationException("the skeleton has no data");
        var skin = data.FindSkin(tSkinName) ?? throw new InvalidOperationException($"the skeleton has no skin '{tSkinName}'");
        var template = skin.GetAttachment(slotIndex, attachmentName);
        if (template is null)
        {
            Logger.LogError("skin {0} slotIndex {1} attachmentName {2} ==》attachment=null", tSkinName, slotIndex, attachmentName);
            return null;
        }
        if (sprite is null) throw new ArgumentNullException(nameof(sprite));
        var material = sourceMaterial ?? throw new InvalidOperationException("the skeleton's atlas has no material");
        return template.GetRemappedClone(sprite, material, premultiplyAlpha: applyPma, cloneMeshAsLinked: true, useOriginalRegionSize: false, pivotShiftsMeshUVCoords: true);
    }

    /// <summary>
    /// Puts <paramref name="sprite"/> into the "Equips" skin for the slot and attachment name, placed at
    /// (offsetX, offsetY) / 10000 from the slot's bone. A missing slot is logged and then fails the call;
    /// <paramref name="width"/> and <paramref name="height"/> are not used. The skeleton is not refreshed.
    /// </summary>
    public void ChangeShin(string slot, string attachmentName, Sprite sprite, float offsetX, float offsetY, int width, int height)
    {
        var data = skeletonData ?? skeletonDataAsset?.GetSkeletonData(true);
        var slotData = data?.FindSlot(slot);
        if (slotData is null)
        {
            Logger.LogError("{0}", slot);
            throw new ArgumentException($"the skeleton has no slot '{slot}'", nameof(slot));
        }
        var attachment = GenerateAttachment(slotData.Index, OriginSkinName, attachmentName, sprite);
        if (attachment is not RegionAttachment region) return;
        region.X = offsetX / 10000f;
        region.Y = offsetY / 10000f;
        region.UpdateOffset();
        equipsSkin ??= new Skin(EquipsSkinName);
        equipsSkin.SetAttachment(slotData.Index, attachmentName, region);
    }

    /// <summary><see cref="ChangeShin"/> with a sprite of the whole texture (pivot at its centre); nothing when the texture is absent.</summary>
    public void ChangeShinTexture2D(string slot, string attachmentName, Texture2D? texture2d, float offsetX, float offsetY)
    {
        if (!EngineObject.IsAlive(texture2d)) return;
        var sprite = Sprite.Create(texture2d!, new Rect(0, 0, texture2d!.Width, texture2d.Height), new Vector2(0.5f, 0.5f));
        ChangeShin(slot, attachmentName, sprite, offsetX, offsetY, texture2d.Width, texture2d.Height);
    }

    /// <summary><see cref="ChangeShinTexture2D"/> for each element that is a <see cref="SLOT"/>, in order; others are skipped.</summary>
    public void ChangeSkinTexture2DAll(object?[]? list)
    {
        if (list is null) return;
        foreach (var item in list)
            if (item is SLOT s && s.slot is not null && s.attachmentName is not null)
                ChangeShinTexture2D(s.slot, s.attachmentName, s.texture2d, s.offsetX, s.offsetY);
    }

    /// <summary>
    /// Repacks the default skin and the "Equips" skin into one atlas texture and material and shows the
    /// result. The new pair is made first; the previous pair is destroyed only once the new skin shows,
    /// so a failed repack leaves the skeleton with the skin and textures it had. Errors are logged with
    /// the prefix "OptimizeSkin 异常：".
    /// </summary>
    public void OptimizeSkin()
    {
        try
        {
            if (skeletonAnimation is null || skeletonAnimation.IsDestroyed) skeletonAnimation = GetComponent<SkeletonAnimation>();
            if (skeletonAnimation is null) return;
            skeletonDataAsset ??= skeletonAnimation.skeletonDataAsset;
            sourceMaterial ??= FirstAtlasMaterial(skeletonDataAsset);
            if (sourceMaterial is null) return;
            var skeleton = skeletonAnimation.Skeleton ?? throw new InvalidOperationException("the skeleton animation has no skeleton");
            var data = skeletonDataAsset?.GetSkeletonData(true) ?? throw new InvalidOperationException("the skeleton has no data");

            // Slots showing default-skin attachments take the repacked ones too (RefreshSkeletonAttachments).
            Moonshell.Gameplay.DressedSkin.Repack(skeleton, data, equipsSkin, ref collectedSkin, CollectedSkinName, RepackedSkinName, sourceMaterial,
                clearCache: true, RefreshSkeletonAttachments, ref runtimeMaterial, ref runtimeAtlas);
        }
        catch (Exception e)
        {
            Log.Error("OptimizeSkin 异常：" + e.Message);
        }
    }
}
