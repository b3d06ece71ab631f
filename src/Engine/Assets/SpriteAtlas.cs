using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Sprites packed into one texture, found by name. In a bundle it is a ".spriteatlas" entry: UTF-8
/// JSON {"png": base64 PNG bytes, "sprites": [{"name", "x", "y", "w", "h"}]} with rectangles in
/// texture pixels counted from the top-left; the content build tool makes it from a list of images.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<(string name, Rect pixelsFromTop)> sprites)
    {
        Name = name;
        Texture = texture;
        var list = new List<Sprite>();
        foreach (var (n, r) in sprites)
        {
            // Sprite rectangles count y up from the bottom row.
            var s = Sprite.Create(texture, new Rect(r.x, texture.Height - r.y - r.height, r.width, r.height), new System.Numerics.Vector2(0.5f, 0.5f));
            s.Name = n;
            list.Add(s);
            _byName.TryAdd(n, s);
        }
        _sprites = list.ToArray();
    }

    public Texture2D Texture { get; }

    public int spriteCount => _sprites.Length;

    /// <summary>The sprite of that name (the image's file name without extension), or null.</summary>
    public Sprite? GetSprite(string name) => name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Copies the sprites into <paramref name="sprites"/> and returns how many were copied.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, _sprites.Length);
        Array.Copy(_sprites, sprites, n);
        return n;
    }

    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    /// <summary>Reads the bundle form; null with a reason when it is not one.</summary>
    public static SpriteAtlas? Decode(byte[] bytes, string name, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var png = Convert.FromBase64String(root.GetProperty("png").GetString() ?? "");
            if (!Texture2D.TryDecode(png, out var w, out var h, out var px)) { error = "its image is not a PNG"; return null; }
            var tex = new Texture2D(w, h, px, name);
            var rects = new List<(string, Rect)>();
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var r = new Rect(s.GetProperty("x").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("w").GetSingle(), s.GetProperty("h").GetSingle());
                if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.xMax > w || r.yMax > h) { error = "a sprite lies outside the atlas image"; return null; }
                rects.Add((s.GetProperty("name").GetString() ?? "", r));
            }
            error = "";
            return new SpriteAtlas(name, tex, rects);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            error = "it is not a sprite atlas (" + e.Message + ")";
            return null;
        }
    }
}
