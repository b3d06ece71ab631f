using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;

namespace Moonshell.Gameplay;

/// <summary>
/// The repack of a dressed character shared by the equipment components: the default skin and the
/// equipment skin collected into one, repacked into one atlas texture and material, shown, and only
/// then the previous pair destroyed. A repack that fails puts the previous skin back, destroys the
/// new pair if it was made, leaves the textures in use and the collected skin as they were, and
/// rethrows.
/// </summary>
internal static class DressedSkin
{
    public static void Repack(Skeleton skeleton, SkeletonData data, Skin? equipsSkin, ref Skin? collectedSkin, string collectedName,
        string repackedName, Material source, bool clearCache, Action refresh, ref Material? runtimeMaterial, ref Texture2D? runtimeAtlas)
    {
        Material? newMaterial = null;
        Texture2D? newAtlas = null;
        var previous = skeleton.Skin;
        collectedSkin ??= new Skin(collectedName);
        try
        {
            collectedSkin.Clear();
            collectedSkin.AddSkin(data.DefaultSkin);
            collectedSkin.AddSkin(equipsSkin);
            var repacked = SkinRepacker.GetRepackedSkin(collectedSkin, repackedName, source, out newMaterial, out newAtlas,
                maxAtlasSize: 1024, padding: 2, textureFormat: TextureFormat.RGBA32, mipmaps: false, carryNonRendered: true, clearCache: clearCache);
            collectedSkin.Clear();
            skeleton.SetSkin(repacked);
            refresh();
        }
        catch
        {
            collectedSkin.Clear();
            skeleton.SetSkin(previous);
            if (newMaterial is not null) EngineObject.Destroy(newMaterial);
            if (newAtlas is not null) EngineObject.Destroy(newAtlas);
            throw;
        }
        var oldMaterial = runtimeMaterial;
        var oldAtlas = runtimeAtlas;
        runtimeMaterial = newMaterial;
        runtimeAtlas = newAtlas;
        if (oldMaterial is not null) EngineObject.Destroy(oldMaterial);
        if (oldAtlas is not null) EngineObject.Destroy(oldAtlas);
    }
}
