using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>Clones of attachments that show another image (a sprite) instead of their atlas region.</summary>
public static class AttachmentCloner
{
    private static readonly ConditionalWeakTable<Texture2D, PremultipliedCopy> s_premultiplied = new();

    private sealed class PremultipliedCopy(int version, Texture2D texture)
    {
        public int Version { get; } = version;
        public Texture2D Texture { get; } = texture;
    }

    /// <summary>
    /// A clone of <paramref name="attachment"/> that draws <paramref name="sprite"/>: its material is a
    /// copy of <paramref name="sourceMaterial"/> showing the sprite's texture (premultiplied when
    /// <paramref name="premultiplyAlpha"/>: the texture is then a premultiplied copy). A region takes the
    /// sprite's size (unless <paramref name="useOriginalRegionSize"/>); a mesh is cloned as a linked mesh
    /// (when <paramref name="cloneMeshAsLinked"/>) and the sprite's pivot moves its texture coordinates,
    /// so the pivot lands on the mesh's centre. Attachments that draw nothing are copied as they are.
    /// </summary>
    public static Attachment GetRemappedClone(this Attachment attachment, Sprite sprite, Material sourceMaterial,
        bool premultiplyAlpha = true, bool cloneMeshAsLinked = true, bool useOriginalRegionSize = false, bool pivotShiftsMeshUVCoords = true)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(sourceMaterial);
        var region = ToRegion(sprite, sourceMaterial, premultiplyAlpha);
        switch (attachment)
        {
            case RegionAttachment r:
            {
                var c = (RegionAttachment)r.Copy();
                c.Path = sprite.Name;
                c.Region = region;
                if (!useOriginalRegionSize)
                {
                    c.Width = sprite.Rect.width / sprite.PixelsPerUnit;
                    c.Height = sprite.Rect.height / sprite.PixelsPerUnit;
                }
                c.UpdateOffset();
                c.UpdateUVs();
                return c;
            }
            case MeshAttachment m:
            {
                var c = cloneMeshAsLinked ? m.NewLinkedMesh() : (MeshAttachment)m.Copy();
                c.Path = sprite.Name;
                c.Region = region;
                if (pivotShiftsMeshUVCoords)
                {
                    c.UVShiftX = sprite.Pivot.X / sprite.Rect.width - 0.5f;
                    c.UVShiftY = sprite.Pivot.Y / sprite.Rect.height - 0.5f;
                }
                c.UpdateUVs();
                return c;
            }
            default:
                return attachment.Copy();
        }
    }

    /// <summary>The sprite's rectangle as a texture region drawn with a copy of <paramref name="sourceMaterial"/>.</summary>
    public static TextureRegion ToRegion(Sprite sprite, Material sourceMaterial, bool premultiplyAlpha)
    {
        var tex = sprite.Texture;
        if (premultiplyAlpha) tex = Premultiplied(tex);
        var mat = new Material(sourceMaterial) { mainTexture = tex, Name = sprite.Name };
        mat.SetFloat(RenderSystem.PremultipliedAlphaProperty, premultiplyAlpha ? 1 : 0);
        var rect = sprite.Rect;
        var region = new TextureRegion { Texture = tex, Material = mat };
        int x = (int)MathF.Round(rect.x), w = (int)MathF.Round(rect.width), h = (int)MathF.Round(rect.height);
        int top = tex.Height - (int)MathF.Round(rect.yMax);
        region.SetPixels(x, top, w, h, tex.Width, tex.Height);
        return region;
    }

    /// <summary>A copy of the texture with colours multiplied by alpha, made once per texture version.</summary>
    public static Texture2D Premultiplied(Texture2D source)
    {
        if (s_premultiplied.TryGetValue(source, out var have) && have.Version == source.Version) return have.Texture;
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode };
        var src = source.Data;
        var dst = copy.Data;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        copy.Apply();
        s_premultiplied.AddOrUpdate(source, new PremultipliedCopy(source.Version, copy));
        return copy;
    }
}
