using Engine.Assets;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>Pixel formats a repacked atlas can have.</summary>
public enum TextureFormat { RGBA32 }

/// <summary>
/// Copies every image a skin's attachments show into one new atlas texture and gives back a new skin
/// whose attachments show it, with one new material: a skeleton wearing several sprites and atlas pages
/// then draws in one run. The images taken from source textures are kept in a cache between repacks
/// (keyed by texture, its version and the rectangle) until <see cref="ClearCache"/>.
/// </summary>
public static class SkinRepacker
{
    private static readonly Dictionary<(Texture2D tex, int version, int x, int y, int w, int h, bool pma), byte[]> s_cache = new();

    public static int CacheCount => s_cache.Count;

    public static void ClearCache() => s_cache.Clear();

    /// <summary>
    /// Repacks <paramref name="source"/> into a skin named <paramref name="newName"/>. The new material
    /// copies <paramref name="materialPropertySource"/> (shader, colours, whether it is premultiplied)
    /// with the new texture; images from textures of the other alpha kind are converted. Attachments that
    /// draw nothing are carried over when <paramref name="carryNonRendered"/>. Throws (and makes nothing
    /// the caller must destroy) when the images do not fit on one page of <paramref name="maxAtlasSize"/>.
    /// </summary>
    public static Skin GetRepackedSkin(Skin source, string newName, Material materialPropertySource,
        out Material outputMaterial, out Texture2D outputTexture,
        int maxAtlasSize = 1024, int padding = 2, TextureFormat textureFormat = TextureFormat.RGBA32, bool mipmaps = false,
        bool carryNonRendered = true, bool clearCache = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(newName);
        ArgumentNullException.ThrowIfNull(materialPropertySource);
        if (textureFormat != TextureFormat.RGBA32) throw new ArgumentOutOfRangeException(nameof(textureFormat));
        _ = mipmaps; // Textures here have no mip levels; the setting is accepted for callers that pass it.
        bool targetPma = materialPropertySource.GetFloat(RenderSystem.PremultipliedAlphaProperty) > 0;

        // Distinct source images, in entry order.
        var keys = new List<(TextureRegion region, bool pma)>();
        var index = new Dictionary<(Texture2D, int, int, int, int), int>();
        var entryImage = new int[source.Count];
        var entries = source.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            entryImage[i] = -1;
            if (entries[i].Attachment is not RenderedAttachment ra || ra.Region is not { Texture: { } tex } region) continue;
            if (tex.IsDestroyed) throw new InvalidOperationException($"The image of attachment '{ra.Name}' belongs to a destroyed texture.");
            var key = (tex, region.X, region.Y, region.Width, region.Height);
            if (!index.TryGetValue(key, out var k))
            {
                k = keys.Count;
                index[key] = k;
                keys.Add((region, region.Material?.GetFloat(RenderSystem.PremultipliedAlphaProperty) > 0));
            }
            entryImage[i] = k;
        }

        var packer = new RectPacker(maxAtlasSize, padding);
        var (placed, pages) = keys.Count == 0
            ? (Array.Empty<RectPacker.Placement>(), new List<RectPacker.PageSize> { new(16, 16) })
            : packer.Pack(keys.Select(k => (k.region.Width, k.region.Height)).ToList(), singlePage: true);
        var page = pages[0];
        var texture = new Texture2D(page.Width, page.Height) { Name = newName, WrapMode = TextureWrapMode.Clamp };
        var regions = new TextureRegion[keys.Count];
        var material = new Material(materialPropertySource) { mainTexture = texture, Name = newName };
        for (int k = 0; k < keys.Count; k++)
        {
            var (r, pma) = keys[k];
            var pixels = Extract(r, pma != targetPma ? (pma ? -1 : 1) : 0);
            CopyRows(pixels, r.Width, r.Height, texture, placed[k].X, placed[k].Y);
            var nr = new TextureRegion { Texture = texture, Material = material };
            nr.SetPixels(placed[k].X, placed[k].Y, r.Width, r.Height, page.Width, page.Height);
            regions[k] = nr;
        }
        texture.Apply();

        var skin = new Skin(newName);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (entryImage[i] < 0)
            {
                if (e.Attachment is RenderedAttachment) continue; // Nothing to show: dropped.
                if (carryNonRendered) skin.SetAttachment(e.SlotIndex, e.Name, e.Attachment);
                continue;
            }
            var copy = e.Attachment is MeshAttachment m && m.ParentMesh is not null ? m.NewLinkedMesh() : e.Attachment.Copy();
            var ra = (RenderedAttachment)copy;
            ra.Region = regions[entryImage[i]];
            if (copy is RegionAttachment rc) rc.UpdateUVs();
            else if (copy is MeshAttachment mc) mc.UpdateUVs();
            skin.SetAttachment(e.SlotIndex, e.Name, copy);
        }
        if (clearCache) ClearCache();
        outputMaterial = material;
        outputTexture = texture;
        return skin;
    }

    /// <summary>The region's pixels (rows top to bottom); <paramref name="convert"/> 1 premultiplies, -1 un-premultiplies.</summary>
    private static byte[] Extract(TextureRegion r, int convert)
    {
        var tex = r.Texture!;
        var key = (tex, tex.Version, r.X, r.Y, r.Width, r.Height, convert != 0);
        if (s_cache.TryGetValue(key, out var have)) return have;
        var src = tex.Data;
        var px = new byte[r.Width * r.Height * 4];
        for (int row = 0; row < r.Height; row++)
            Buffer.BlockCopy(src, ((r.Y + row) * tex.Width + r.X) * 4, px, row * r.Width * 4, r.Width * 4);
        if (convert != 0)
            for (int i = 0; i < px.Length; i += 4)
            {
                int a = px[i + 3];
                for (int c = 0; c < 3; c++)
                    px[i + c] = convert > 0 ? (byte)((px[i + c] * a + 127) / 255) : a == 0 ? (byte)0 : (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
            }
        s_cache[key] = px;
        return px;
    }

    private static void CopyRows(byte[] px, int w, int h, Texture2D dst, int x, int y)
    {
        var d = dst.Data;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(px, row * w * 4, d, ((y + row) * dst.Width + x) * 4, w * 4);
    }

    /// <summary>Copies a rectangle of pixels (x, y from the top-left) from one texture to another; the caller applies.</summary>
    public static void CopyPixels(Texture2D src, int sx, int sy, int w, int h, Texture2D dst, int dx, int dy)
    {
        var s = src.Data;
        var d = dst.Data;
        if (sx < 0 || sy < 0 || sx + w > src.Width || sy + h > src.Height || dx < 0 || dy < 0 || dx + w > dst.Width || dy + h > dst.Height)
            throw new ArgumentOutOfRangeException(nameof(w), "The rectangle does not lie inside both textures.");
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(s, ((sy + row) * src.Width + sx) * 4, d, ((dy + row) * dst.Width + dx) * 4, w * 4);
    }
}
