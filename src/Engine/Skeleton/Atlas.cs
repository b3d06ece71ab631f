/*
 * Turns atlas JSON into page and region objects and back again. Parse reads the pages first,
 * because each region names its page by index and is checked against that page's size, then hands
 * the pixel rectangle to SetPixels, which derives the texture coordinates. The typed readers in
 * Json fetch the values and throw SkeletonFormatException with the position in the file, so
 * reading stops at the first bad value and no partial atlas is returned. Parse fills in no Texture
 * or Material; those stay null until set elsewhere. Write emits the properties that Parse reads.
 */
using System.Text.Json;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Skeleton;

/// <summary>A skeleton or atlas file that cannot be read; the message says where and why.</summary>
public sealed class SkeletonFormatException : Exception
{
    public SkeletonFormatException(string message) : base(message) { }
    /// <summary>
    /// Keeps the parser's own exception as InnerException; Parse uses this when the text is not
    /// JSON, while failed checks on values use the message alone.
    /// </summary>
    public SkeletonFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>One page image of an atlas.</summary>
public sealed class AtlasPage
{
    public string Image = "";
    public int Width, Height;
    /// <summary>The image holds colours already multiplied by alpha.</summary>
    public bool Premultiplied;
    public FilterMode Filter = FilterMode.Bilinear;
    /// <summary>The texture, once the atlas asset has loaded it.</summary>
    public Texture2D? Texture;
    /// <summary>The material that draws this page.</summary>
    public Material? Material;
}

/// <summary>A named image on an atlas page.</summary>
public sealed class AtlasRegion : TextureRegion
{
    public string Name = "";
    public AtlasPage Page = null!;
    /// <summary>
    /// Zero-based position in the atlas's Pages. Write stores this number and ignores Page, so the
    /// two must change together when a region moves to another page.
    /// </summary>
    public int PageIndex;
}

/// <summary>
/// Named image rectangles on one or more page images. The atlas file is JSON (see FORMAT.md beside
/// this file): pages with their image names and sizes, regions with their page and pixel rectangle.
/// </summary>
public sealed class Atlas
{
    public const string FormatName = "moonshell-atlas/1";

    public List<AtlasPage> Pages { get; } = new();
    public List<AtlasRegion> Regions { get; } = new();

    /// <summary>
    /// Scans the list in order and compares names exactly, so case matters. Parse refuses duplicate
    /// names, but Regions can be changed by callers, and then the first match wins. An unknown or
    /// null name gives null rather than an exception.
    /// </summary>
    public AtlasRegion? FindRegion(string? name)
    {
        if (name is null) return null;
        foreach (var r in Regions) if (r.Name == name) return r;
        return null;
    }

    /// <summary>Reads an atlas file; throws <see cref="SkeletonFormatException"/> when it is not one.</summary>
    public static Atlas Parse(string json, string source = "atlas")
    {
        JsonDocument doc;
        // Comments and trailing commas are accepted, so hand-edited files still load. A syntax
        // error is rethrown as SkeletonFormatException to give callers one exception type for bad
        // content.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SkeletonFormatException($"{source}: not JSON ({e.Message})", e); }
        // The JSON elements are views into the document and must not be used after it is disposed;
        // the atlas keeps only strings and numbers taken from them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{source}: the atlas must be a JSON object");
            var atlas = new Atlas();
            if (!root.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array || pages.GetArrayLength() == 0)
                throw new SkeletonFormatException($"{source}: \"pages\" must be a non-empty array");
            int pi = 0;
            foreach (var p in pages.EnumerateArray())
            {
                var where = $"{source}: pages[{pi}]";
                // Only the exact text "point" selects point filtering; a missing or different
                // string gives bilinear. A missing "premultiplied" counts as false.
                var page = new AtlasPage
                {
                    Image = Json.Str(p, "image", where) ?? throw new SkeletonFormatException($"{where}: \"image\" is missing"),
                    Width = Json.Int(p, "width", 0, where),
                    Height = Json.Int(p, "height", 0, where),
                    Premultiplied = Json.Bool(p, "premultiplied", false, where),
                    Filter = Json.Str(p, "filter", where) == "point" ? FilterMode.Point : FilterMode.Bilinear,
                };
                // A missing width or height has fallen back to 0 and is refused here. SetPixels
                // later divides by these sizes, so they must not be zero.
                if (page.Width <= 0 || page.Height <= 0) throw new SkeletonFormatException($"{where}: \"width\" and \"height\" must be positive");
                atlas.Pages.Add(page);
                pi++;
            }
            // Regions are optional: without the property the atlas simply has none. A property
            // that is present must be an array, so an explicit null is refused.
            if (root.TryGetProperty("regions", out var regions))
            {
                if (regions.ValueKind != JsonValueKind.Array) throw new SkeletonFormatException($"{source}: \"regions\" must be an array");
                int ri = 0;
                // Ordinal comparison matches the one in FindRegion: "Head" and "head" are two
                // different regions.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var r in regions.EnumerateArray())
                {
                    // The index is zero-based and advances here, so the message for the third
                    // entry says regions[2].
                    var where = $"{source}: regions[{ri++}]";
                    var name = Json.Str(r, "name", where) ?? throw new SkeletonFormatException($"{where}: \"name\" is missing");
                    if (!names.Add(name)) throw new SkeletonFormatException($"{where}: the region name '{name}' is used twice");
                    // A region that names no page belongs to page 0, which exists because an empty
                    // page list was refused above.
                    int page = Json.Int(r, "page", 0, where);
                    if (page < 0 || page >= atlas.Pages.Count) throw new SkeletonFormatException($"{where}: page {page} does not exist");
                    var pg = atlas.Pages[page];
                    int x = Json.Int(r, "x", 0, where), y = Json.Int(r, "y", 0, where);
                    int w = Json.Int(r, "width", 0, where), h = Json.Int(r, "height", 0, where);
                    // Touching the page edge is allowed: on a page 256 wide, x 200 with width 56
                    // ends at 256 and passes, while width 57 is refused. A missing width or height
                    // is 0 and fails too.
                    if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > pg.Width || y + h > pg.Height)
                        throw new SkeletonFormatException($"{where}: the rectangle ({x}, {y}, {w}, {h}) does not lie on the {pg.Width}x{pg.Height} page");
                    var region = new AtlasRegion { Name = name, Page = pg, PageIndex = page };
                    // Pixel y runs down from the top while V runs up. On a 256x256 page, the
                    // rectangle (64, 0, 64, 128) gives U 0.25, U2 0.5, V 0.5 and V2 1.
                    region.SetPixels(x, y, w, h, pg.Width, pg.Height);
                    atlas.Regions.Add(region);
                }
            }
            return atlas;
        }
    }

    /// <summary>Writes the atlas file for these pages and regions (the build tool's and the repacker's output).</summary>
    public static string Write(IReadOnlyList<AtlasPage> pages, IEnumerable<AtlasRegion> regions)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must end, which flushes it, before
        // the stream's bytes are taken below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteStartArray("pages");
            foreach (var p in pages)
            {
                w.WriteStartObject();
                w.WriteString("image", p.Image);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteBoolean("premultiplied", p.Premultiplied);
                // Mirrors the two-way choice in Parse: any filter other than Point is written as
                // "bilinear".
                w.WriteString("filter", p.Filter == FilterMode.Point ? "point" : "bilinear");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("regions");
            foreach (var r in regions)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                // The index is written unchecked; Parse refuses it if it lies outside the written
                // pages.
                w.WriteNumber("page", r.PageIndex);
                // Only the pixel rectangle is stored, since Parse recomputes the texture
                // coordinates from it and the page size.
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}

/// <summary>Small typed readers over JSON elements that say where a value is wrong.</summary>
internal static class Json
{
    /// <summary>
    /// Absent and null both give null, leaving the caller to decide: Parse throws for "image" and
    /// "name" but accepts a missing "filter". An empty string is returned as it is.
    /// </summary>
    public static string? Str(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new SkeletonFormatException($"{where}: \"{name}\" must be a string");
        return v.GetString();
    }

    public static float Num(JsonElement e, string name, float fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new SkeletonFormatException($"{where}: \"{name}\" must be a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e999, can arrive as infinity; it is stopped
        // here before it can spread through later arithmetic.
        if (!float.IsFinite(f)) throw new SkeletonFormatException($"{where}: \"{name}\" must be finite");
        return f;
    }

    public static int Int(JsonElement e, string name, int fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The kind is tested first because TryGetInt32 throws on anything that is not a number. It
        // returns false for 1.5 or a value outside the int range, and both are reported as not
        // whole.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new SkeletonFormatException($"{where}: \"{name}\" must be a whole number");
        return i;
    }

    public static bool Bool(JsonElement e, string name, bool fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // JSON has separate kinds for true and false, so both are listed; 0, 1 and "true" are
        // refused.
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SkeletonFormatException($"{where}: \"{name}\" must be true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// Reads an element that is itself the value, such as an array entry. There is no fallback, so
    /// null is an error here, unlike in Num.
    /// </summary>
    public static float Number(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new SkeletonFormatException($"{where}: a number is expected");
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw new SkeletonFormatException($"{where}: the number must be finite");
        return f;
    }

    /// <summary>"rrggbb" or "rrggbbaa" in hexadecimal.</summary>
    public static Color ColorOf(JsonElement e, string name, Color fallback, string where)
    {
        var s = Str(e, name, where);
        if (s is null) return fallback;
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new SkeletonFormatException($"{where}: \"{name}\" must be a colour written rrggbb or rrggbbaa");
        // Six digits carry no alpha, so they move up one byte and alpha becomes 255: "ff8000"
        // turns into ff8000ff, which splits below into 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xff;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
