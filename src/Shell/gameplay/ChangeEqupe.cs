using System.Collections;
using System.Numerics;
using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;

namespace Brightfen
{
    public enum EquipType
    {
        Gun = 0,
        Goggles = 1,
    }

    /// <summary>An item a character can wear: its kind, image, description and stats.</summary>
    public sealed class SkeletonAssetRef
    {
        public EquipType equipType;
        public Sprite? sprite;
        public string? description;
        public int yourStats;

        public SkeletonAssetRef(EquipType equipType, Sprite? sprite, string? description, int yourStats)
        {
            this.equipType = equipType;
            this.sprite = sprite;
            this.description = description;
            this.yourStats = yourStats;
        }
    }

    /// <summary>
    /// A self-running equipment test: builds an "Equips" skin from <see cref="templateSkinName"/>,
    /// then equips the weapon "gun" of the skin "base" once "DressItem/weapon/gun-freeze.png" loaded,
    /// at start and again once after five seconds.
    /// </summary>
    public sealed class ChangeEqupe : Behaviour
    {
        public const string TestWeaponPath = "DressItem/weapon/gun-freeze.png";

        public SkeletonAnimation? skeletonAnimation;
        public string templateSkinName = "";
        /// <summary>
        /// Held with runtimeAtlas as the result of the latest OptimizeSkin; the next call destroys
        /// whatever both fields hold, so no shared asset belongs here.
        /// </summary>
        public Material? runtimeMaterial;
        public Texture2D? runtimeAtlas;
        public SkeletonDataAsset? skeletonDataAsset;
        public Material? sourceMaterial;
        public float test = 0;

        private Skin? equipsSkin;
        private Skin? collectedSkin;

        /// <summary>How many weapon tests equipped something (for scripts and tests to look at).</summary>
        public int EquipCount { get; private set; }

        protected override void Start()
        {
            StartCoroutine(StartRoutine());
        }

        private IEnumerator StartRoutine()
        {
            skeletonAnimation ??= GetComponent<SkeletonAnimation>();
            var data = skeletonAnimation?.skeletonDataAsset?.GetSkeletonData(true);
            equipsSkin = new Skin("Equips");
            var template = data?.FindSkin(templateSkinName);
            // With no skin of that name the new skin stays empty, yet it is still set on the
            // skeleton.
            if (template is not null) equipsSkin.AddSkin(template);
            if (skeletonAnimation?.Skeleton is { } skeleton)
            {
                skeleton.SetSkin(equipsSkin);
                Refresh();
            }
            yield return WeaponTest();
        }

        protected override void Update()
        {
            test += Time.DeltaTime;
            if (test > 5)
            {
                // Keeps the timer from firing again: floats of this size are 1 apart, so adding a
                // frame time such as 0.016 rounds back to -9999999.
                test = -9999999;
                StartCoroutine(WeaponTest());
            }
        }

        private IEnumerator WeaponTest()
        {
            var loader = AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(TestWeaponPath, typeof(Texture2D), null);
            if (loader is null) yield break;
            yield return loader;
            var tex = loader.asset as Texture2D;
            loader.Dispose();
            // Ends the test for a failed load, an asset that is not a texture, or a destroyed one.
            if (!EngineObject.IsAlive(tex)) yield break;
            // The sprite is a 220x220 cut starting at (0, 0), so both sides must reach 220:
            // 256x256 passes, 300x200 stops here.
            if (tex!.Width < 220 || tex.Height < 220)
            {
                Log.Warning($"ChangeEqupe: '{TestWeaponPath}' is {tex.Width}x{tex.Height}, smaller than the 220x220 weapon image; nothing is equipped.");
                yield break;
            }
            var sprite = Sprite.Create(tex, new Rect(0, 0, 220, 220), new Vector2(0.5f, 0.5f));
            ChangeEquip(new SkeletonAssetRef(EquipType.Gun, sprite, "x", 0));
        }

        /// <summary>
        /// An unknown slot needs no check here: a negative index makes the lookup return null, and
        /// Equip ignores null.
        /// </summary>
        public void ChangeEquip(SkeletonAssetRef asset)
        {
            var data = skeletonAnimation?.skeletonDataAsset?.GetSkeletonData(true);
            if (data is null) return;
            int slotIndex = data.FindSlotIndex("gun");
            var attachment = GenerateAttachmentFromEquipAsset(asset, slotIndex, "base", "gun");
            Equip(slotIndex, "gun", attachment);
        }

        /// <summary>The template skin's attachment itself (the asset is not used).</summary>
        public Attachment? GenerateAttachmentFromEquipAsset(SkeletonAssetRef asset, int slotIndex, string templateSkin, string templateAttachmentName)
        {
            var data = skeletonAnimation?.skeletonDataAsset?.GetSkeletonData(true);
            if (data is null || slotIndex < 0) return null;
            return data.FindSkin(templateSkin)?.GetAttachment(slotIndex, templateAttachmentName);
        }

        /// <summary>
        /// A null attachment leaves the worn one in place instead of removing it. Without a
        /// skeleton the attachment is still stored in the skin, but neither shown nor counted.
        /// </summary>
        public void Equip(int slotIndex, string attachmentName, Attachment? attachment)
        {
            if (attachment is null || slotIndex < 0) return;
            equipsSkin ??= new Skin("Equips");
            equipsSkin.SetAttachment(slotIndex, attachmentName, attachment);
            if (skeletonAnimation?.Skeleton is not { } skeleton) return;
            skeleton.SetSkin(equipsSkin);
            Refresh();
            EquipCount++;
        }

        /// <summary>
        /// The order matters: the slots go back to their setup state under the new skin, then the
        /// current animation is applied on top, which a later reset would undo. World transforms
        /// come last because they are computed from the finished pose.
        /// </summary>
        private void Refresh()
        {
            if (skeletonAnimation?.Skeleton is not { } skeleton) return;
            skeleton.SetSlotsToSetupPose();
            skeletonAnimation.AnimationState?.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }

        /// <summary>
        /// Repacks the default and "Equips" skins into one atlas with the primary material of the data
        /// asset's first atlas (the repacker's cache is kept), then refreshes. The old material and atlas
        /// are destroyed only after the new skin shows; a repack that fails leaves the skin and textures
        /// as they were. Errors reach the caller.
        /// </summary>
        public void OptimizeSkin()
        {
            var asset = skeletonAnimation?.skeletonDataAsset ?? throw new InvalidOperationException("no skeleton animation");
            var skeleton = skeletonAnimation.Skeleton ?? throw new InvalidOperationException("the skeleton animation has no skeleton");
            var material = (asset.atlasAssets.Length > 0 ? asset.atlasAssets[0]?.PrimaryMaterial : null)
                ?? throw new InvalidOperationException("the skeleton's atlas has no material");
            var data = asset.GetSkeletonData(true) ?? throw new InvalidOperationException("the skeleton has no data");
            Moonshell.Gameplay.DressedSkin.Repack(skeleton, data, equipsSkin, ref collectedSkin, "Collected skin", "Repacked skin", material,
                clearCache: false, Refresh, ref runtimeMaterial, ref runtimeAtlas);
        }
    }
}
