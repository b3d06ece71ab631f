/*
 * Build reads the image list, loads each image, asks Place for positions, copies the pixels into
 * one square texture and returns JSON holding the PNG as Base64 plus each sprite's name and
 * rectangle. Place works on sizes alone and returns positions in the order it was given them, so
 * the same index links an image, its position and its JSON entry.
 */
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace Moonshell.Pack;

/// <summary>
/// Builds a ".spriteatlas" asset. The content file lists images beside it:
/// {"sprites": ["a.png", "icons/b.png"], "padding": 2}; the built asset packs them into one PNG
/// (rows of images, tallest first, in a power-of-two square-ish texture) and names each sprite after
/// its file name without extension. Same input, same bytes.
/// </summary>
public static class SpriteAtlasPacker
{
    public static byte[] Build(byte[] source, string sourcePath)
    {
        // Made absolute because the folder check below compares it as text with each image's full
        // path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(sourcePath))!;
        List<string> files;
        int padding;
        // A missing "sprites", a value of the wrong kind and a padding that is not a 32-bit
        // integer raise different exception types; the filter turns them into one PackException.
        try
        {
            using var doc = JsonDocument.Parse(source);
            var root = doc.RootElement;
            files = root.GetProperty("sprites").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            padding = root.TryGetProperty("padding", out var p) ? p.GetInt32() : 2;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new PackException($"sprite atlas '{sourcePath}' is not a list of images: {e.Message}");
        }
        if (padding < 0 || padding > 64) throw new PackException($"sprite atlas '{sourcePath}': padding {padding} is outside 0..64");
        var images = new List<(string name, Texture2D tex)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var full = Path.GetFullPath(Path.Combine(dir, f));
            // GetFullPath has already resolved ".." here. The added separator keeps a sibling such
            // as "ui2" from passing as inside "ui".
            if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackException($"sprite atlas '{sourcePath}' names '{f}', which is outside its folder");
            if (!File.Exists(full)) throw new PackException($"sprite atlas '{sourcePath}' names '{f}', which does not exist");
            var tex = new Texture2D(1, 1);
            if (!tex.LoadImage(File.ReadAllBytes(full)))
                throw new PackException($"sprite atlas '{sourcePath}' names '{f}', which is not a PNG or JPEG image");
            var name = Path.GetFileNameWithoutExtension(f);
            // Folder and extension are dropped, so "a.png" and "icons/a.jpg" clash. Case counts:
            // "A" and "a" are two names.
            if (!names.Add(name)) throw new PackException($"sprite atlas '{sourcePath}' has two images named '{name}'");
            images.Add((name, tex));
        }
        var placed = Place(images.Select(i => (i.tex.Width, i.tex.Height)).ToList(), padding, out int side);
        var atlas = new Texture2D(side, side);
        var data = atlas.Data;
        for (int i = 0; i < images.Count; i++)
        {
            var (x, y) = placed[i];
            var tex = images[i].tex;
            // Copies row by row because the atlas is wider than the image, at 4 bytes a pixel.
            // With side 32, an image at (14, 2) starts at byte (2 * 32 + 14) * 4 = 312.
            for (int row = 0; row < tex.Height; row++)
                Buffer.BlockCopy(tex.Data, row * tex.Width * 4, data, ((y + row) * side + x) * 4, tex.Width * 4);
        }
        atlas.Apply();
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ms.ToArray() for the JSON
        // to be complete.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("png", Convert.ToBase64String(atlas.EncodeToPNG()));
            w.WriteStartArray("sprites");
            for (int i = 0; i < images.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", images[i].name);
                w.WriteNumber("x", placed[i].x);
                w.WriteNumber("y", placed[i].y);
                w.WriteNumber("w", images[i].tex.Width);
                w.WriteNumber("h", images[i].tex.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Shelf packing (tallest first) into the smallest power-of-two square that holds everything; positions from the top-left.</summary>
    public static (int x, int y)[] Place(IReadOnlyList<(int w, int h)> sizes, int padding, out int side)
    {
        // Equal heights keep their list order, which keeps the layout repeatable.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        side = 16;
        // Each pass lays out everything afresh for one side length. Two 10 x 10 images with
        // padding 2 fail at 16, then land at (2, 2) and (14, 2) at 32. An empty list fits at 16.
        while (true)
        {
            var result = new (int x, int y)[sizes.Count];
            int x = padding, y = padding, shelf = 0;
            bool fits = true;
            foreach (var i in order)
            {
                var (w, h) = sizes[i];
                if (x + w + padding > side) { x = padding; y += shelf + padding; shelf = 0; }
                // Still too wide on a fresh shelf, or too low down: only a larger side can help.
                if (x + w + padding > side || y + h + padding > side) { fits = false; break; }
                result[i] = (x, y);
                x += w + padding;
                shelf = Math.Max(shelf, h);
            }
            if (fits) return result;
            // Tested after a failed pass, so 8192 itself is tried before giving up.
            if (side >= 8192) throw new PackException("sprite atlas images do not fit in 8192 x 8192");
            side *= 2;
        }
    }
}
