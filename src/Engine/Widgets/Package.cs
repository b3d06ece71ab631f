using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Widgets;

/// <summary>A package description that breaks a rule: names the element (a path like <c>components.Bag.children[2]</c>) and what is wrong.</summary>
public sealed class PackageFormatException(string element, string message) : Exception($"{element}: {message}")
{
    public string element { get; } = element;
    public string problem { get; } = message;
}

public enum PackageItemType { Image, MovieClip, Component }

/// <summary>One item of a package: an image (a region of the package atlas), a movie clip (frames of images) or a component.</summary>
public class PackageItem
{
    /// <summary>
    /// Null until UIPackage.AddItem sets it. Reading url or a sprite's texture before that fails,
    /// so an item must be added to a package before it is handed out.
    /// </summary>
    public UIPackage owner { get; internal set; } = null!;
    public PackageItemType type { get; internal set; }
    public string name { get; internal set; } = "";
    private string? _url;
    public string url => _url ??= $"ui://{owner.name}/{name}";
    /// <summary>
    /// Whole units: the reader casts from float, so a fraction is cut off and a region 33.5 wide
    /// gives 33. A movie clip takes the size of its first frame.
    /// </summary>
    public int width { get; internal set; }
    public int height { get; internal set; }
}

/// <summary>An image of a package: its region of the atlas texture and its nine-slice grid (left, top, right, bottom borders), if any.</summary>
public sealed class PackageSprite : PackageItem
{
    internal PackageSprite() { type = PackageItemType.Image; }
    /// <summary>
    /// Looked up through the owner at each read, so the images of a package share one atlas. Null
    /// when the package was added without one.
    /// </summary>
    public Texture2D? texture => owner.atlas;
    /// <summary>Atlas pixels (x right, y down).</summary>
    public Rect region { get; internal set; }
    /// <summary>
    /// Holds border widths, not a rectangle: x left, y top, z right, w bottom. The reader makes
    /// sure that left + right and top + bottom fit inside the image.
    /// </summary>
    public Vector4? scale9Grid { get; internal set; }
    /// <summary>Tiled instead of stretched when scaled.</summary>
    public bool tiled { get; internal set; }

    /// <summary>Texture coordinates of the region (v down).</summary>
    public Vector4 uvRect
    {
        // Gives the left, top, right and bottom edges as fractions of the atlas. A region at (64,
        // 32) of size 64 x 32 in a 256 x 128 atlas gives (0.25, 0.25, 0.5, 0.5).
        get
        {
            var t = texture;
            // With no atlas, or one of zero width that would divide by zero, the whole 0..1 range
            // is returned.
            if (t is null || t.Width == 0) return new Vector4(0, 0, 1, 1);
            return new Vector4(region.x / t.Width, region.y / t.Height, (region.x + region.width) / t.Width, (region.y + region.height) / t.Height);
        }
    }
}

public sealed class PackageMovieClip : PackageItem
{
    internal PackageMovieClip() { type = PackageItemType.MovieClip; }
    /// <summary>
    /// Empty only until the reader fills it. A clip that comes out of PackageReader has at least
    /// one frame, and each is an image of the same package.
    /// </summary>
    public IReadOnlyList<PackageSprite> frames { get; internal set; } = Array.Empty<PackageSprite>();
    public float interval { get; internal set; } = 0.1f;
    public bool swing { get; internal set; }
    public float repeatDelay { get; internal set; }
}

/// <summary>A component of a package: its size, extension, controllers, children, transitions and the raw description of extension settings.</summary>
public sealed class PackageComponent : PackageItem
{
    internal PackageComponent() { type = PackageItemType.Component; }
    public string extension { get; internal set; } = "";
    /// <summary>
    /// A view into the parsed JsonDocument, not a copy. It stays readable only while that document
    /// is not disposed.
    /// </summary>
    internal JsonElement raw;
    internal readonly List<ChildDef> children = new();
    internal readonly List<ControllerDef> controllers = new();
    internal readonly List<TransitionDef> transitions = new();
    internal OverflowType overflow;
    internal ScrollType scrollType = ScrollType.Vertical;
    internal Vector4 margin;
    internal bool opaque = true;
    internal bool bounce = true, inertia = true, pageMode, scrollBars = true;
    internal string? background;

    /// <summary>A setting of the extension's block ("button", "slider", ...), or default.</summary>
    public JsonElement Extension(string block) => raw.ValueKind == JsonValueKind.Object && raw.TryGetProperty(block, out var e) ? e : default;
}

internal sealed class ControllerDef
{
    public string name = "";
    public List<string> pages = new();
    /// <summary>
    /// Index into pages. The reader accepts 0 up to pages.Count - 1, and since a controller needs
    /// at least one page, the default 0 is valid.
    /// </summary>
    public int selected;
    /// <summary>
    /// Names are stored as written. ReadComponent checks the page against this controller and the
    /// transition against the component's transitions, the latter only once those are read.
    /// </summary>
    public List<(string page, string transition)> playOn = new();
}

internal sealed class RelationDef
{
    /// <summary>
    /// A non-empty target must be the name of another child of the same component; ReadComponent
    /// checks this after reading all the children.
    /// </summary>
    public string target = "";
    /// <summary>
    /// The percent flag comes from a '%' at the end of the type's text, which is cut off before the
    /// enum name is parsed.
    /// </summary>
    public List<(RelationType type, bool percent)> types = new();
}

internal sealed class GearDef
{
    public GearKind kind;
    public string controller = "";
    /// <summary>
    /// Value by page name, boxed by kind: true for Display, a string for Text and Icon, a Color for
    /// Color and a Vector2 for the rest. Code that unboxes a value must look at kind first. A page
    /// may be missing, as the reader only checks that the pages given do exist.
    /// </summary>
    public Dictionary<string, object?> values = new(StringComparer.Ordinal);
    public bool tween;
}

internal sealed class ChildDef
{
    public string type = "";
    public string name = "";
    public string src = "";
    public Vector2 xy, size;
    /// <summary>
    /// Tells a child without a "size" from one whose size is given as 0 x 0; both leave size at
    /// zero.
    /// </summary>
    public bool hasSize;
    public Vector2 scale = Vector2.One, pivot;
    public bool pivotAsAnchor;
    public float rotation, alpha = 1;
    public bool visible = true, touchable = true, grayed;
    public int sortingOrder;
    public string tooltips = "";
    public string group = "";
    /// <summary>
    /// Set by ReadComponent after ReadChild returns, so ReadChild must not rely on it. It carries
    /// the settings that have no field here, such as a list's "item" or a text's "format".
    /// </summary>
    public JsonElement raw;
    public List<RelationDef> relations = new();
    public List<GearDef> gears = new();
    /// <summary>
    /// Resolved from src for image, movieclip and component children only. It stays null for the
    /// other types, including list, whose item component is named in raw.
    /// </summary>
    public PackageItem? item;
}

internal sealed class TransitionDef
{
    public string name = "";
    public bool autoPlay;
    public int autoPlayTimes = 1;
    public float autoPlayDelay;
    public List<TransitionItem> items = new();
}

/// <summary>A registered package: its items by name and its atlas texture.</summary>
public sealed class UIPackage
{
    /// <summary>
    /// One table for all kinds of item, so an image, a clip and a component cannot share a name.
    /// Names are compared ordinally: "bag" and "Bag" are two items.
    /// </summary>
    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);

    internal UIPackage(string name, object? source) { this.name = name; this.source = source; }
    public string name { get; }
    /// <summary>What the package was made from (a bundle, bytes), for the code that added it.</summary>
    public object? source { get; }
    /// <summary>
    /// Set by the registry when the package is removed or replaced. A caller that still holds the
    /// package can read its items, but CreateObject on it then throws.
    /// </summary>
    public bool isRemoved { get; internal set; }
    public Texture2D? atlas { get; internal set; }
    /// <summary>
    /// A live view of the table, not a snapshot.
    /// </summary>
    public IReadOnlyCollection<PackageItem> items => _items.Values;

    /// <summary>
    /// Sets the owner before the item can be found, so url and texture work for whoever looks it
    /// up. An item already stored under the name is replaced, which is why the reader looks for
    /// name clashes before it adds a clip or component.
    /// </summary>
    internal void AddItem(PackageItem item) { item.owner = this; _items[item.name] = item; }

    public PackageItem? GetItem(string itemName) => _items.TryGetValue(itemName, out var i) ? i : null;
    public PackageItem? GetItemByName(string itemName) => GetItem(itemName);

    /// <summary>Makes a widget of a component (or an image or movie clip) of this package.</summary>
    public Widget CreateObject(string itemName)
    {
        // Tested before the lookup, so a reference kept across a replacement fails clearly and
        // does not build from outdated content.
        if (isRemoved) throw new InvalidOperationException($"Package '{name}' was removed.");
        var item = GetItem(itemName) ?? throw new ArgumentException($"Package '{name}' has no item '{itemName}'.", nameof(itemName));
        return PackageBuilder.Create(item);
    }

    public static Widget CreateObject(string packageName, string itemName)
    {
        var p = UIPackages.GetByName(packageName) ?? throw new ArgumentException($"No package '{packageName}' was added.", nameof(packageName));
        return p.CreateObject(itemName);
    }

    /// <summary>
    /// An address that leads nowhere gives null here, while the overloads that take names throw. A
    /// removed package has left the registry, so its addresses also give null.
    /// </summary>
    public static Widget? CreateObjectFromURL(string url) => GetItemByURL(url) is { } item ? PackageBuilder.Create(item) : null;

    /// <summary>The item at "ui://Package/Item", or null.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (url is null || !url.StartsWith("ui://", StringComparison.Ordinal)) return null;
        var rest = url.AsSpan(5);
        int slash = rest.IndexOf('/');
        // Refuses both a missing slash (-1) and an empty package name (0). The split is at the
        // first slash, which is unambiguous because the reader allows no '/' in a package name.
        if (slash <= 0) return null;
        var pkg = UIPackages.GetByName(rest[..slash].ToString());
        return pkg?.GetItem(rest[(slash + 1)..].ToString());
    }

    /// <summary>
    /// Only joins the text; neither the package nor the item has to exist.
    /// </summary>
    public static string GetItemURL(string packageName, string itemName) => $"ui://{packageName}/{itemName}";

    public static UIPackage? GetByName(string name) => UIPackages.GetByName(name);

    public static UIPackage AddPackage(Engine.Bundles.AssetBundle bundle) => UIPackages.AddPackage(bundle);

    /// <summary>
    /// Drops the registry's answer, so removing a name that was not registered passes silently.
    /// </summary>
    public static void RemovePackage(string name) => UIPackages.RemovePackage(name);
}

/// <summary>The package registry: packages by name, added from descriptions, bundles or by name alone.</summary>
public static class UIPackages
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static UIPackagesState State => EngineContext.Current.Get<UIPackagesState>();

    /// <summary>Suffix of a package asset; its atlas is the asset of the same stem with "_atlas.png".</summary>
    public const string AssetSuffix = ".uipkg.bytes";
    public const string AtlasSuffix = "_atlas.png";

    private static Dictionary<string, UIPackage> s_packages => State.s_packages;

    /// <summary>
    /// A live view of the current context's registry. Adding a package while enumerating it makes
    /// the enumeration throw.
    /// </summary>
    public static IReadOnlyCollection<UIPackage> All => s_packages.Values;

    /// <summary>Adds (or returns the already added) package of that name, without content.</summary>
    public static UIPackage AddPackage(string name, object? source = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // An existing package is returned unchanged, and the source passed in is then ignored.
        if (s_packages.TryGetValue(name, out var p)) return p;
        return s_packages[name] = new UIPackage(name, source);
    }

    /// <summary>Adds a package from its description and atlas; a package of the same name is replaced.</summary>
    public static UIPackage AddPackage(byte[] description, Texture2D? atlas, string sourceName = "package", object? source = null)
    {
        // Reading comes first because it throws on a bad description. The registry is then
        // untouched and a package already registered under that name stays in use.
        var pkg = PackageReader.Read(description, sourceName, atlas, source);
        // The key is the name inside the description, not sourceName, which only labels errors.
        // The old package is flagged before it is replaced, as afterwards the registry no longer
        // holds a reference to it.
        if (s_packages.TryGetValue(pkg.name, out var old)) old.isRemoved = true;
        s_packages[pkg.name] = pkg;
        return pkg;
    }

    /// <summary>Adds every package asset of a bundle (the first one's package is returned), with its atlas from the same bundle.</summary>
    public static UIPackage AddPackage(Engine.Bundles.AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        UIPackage? first = null;
        foreach (var n in bundle.GetAllAssetNames())
        {
            if (!n.EndsWith(AssetSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            // A throw here or in the reader ends the loop, but packages added from earlier assets
            // of the bundle stay registered.
            var text = bundle.LoadAsset<TextAsset>(n) ?? throw new InvalidDataException($"Bundle asset '{n}' is not a text asset.");
            // Swaps one suffix for the other: "ui/main.uipkg.bytes" becomes "ui/main_atlas.png".
            var atlasName = n[..^AssetSuffix.Length] + AtlasSuffix;
            // A missing atlas is not an error. The package is added with a null atlas, and its
            // images then report the full texture range.
            var atlas = bundle.Contains(atlasName) ? bundle.LoadAsset<Texture2D>(atlasName) : null;
            var pkg = AddPackage(text.Bytes, atlas, n, bundle);
            first ??= pkg;
        }
        return first ?? throw new InvalidDataException($"Bundle '{bundle.Name}' holds no UI package ('*{AssetSuffix}').");
    }

    public static UIPackage? GetByName(string name) => s_packages.TryGetValue(name, out var p) ? p : null;

    public static bool RemovePackage(string name)
    {
        // False means that no package had the name. On success the flag is set on the instance
        // that Remove hands back, so holders of it see the removal.
        if (!s_packages.Remove(name, out var p)) return false;
        p.isRemoved = true;
        return true;
    }

    public static void RemoveAllPackages()
    {
        // The flags must be set before Clear, which drops the references needed to reach the
        // packages.
        foreach (var p in s_packages.Values) p.isRemoved = true;
        s_packages.Clear();
    }
}

/// <summary>
/// Reads a package description (JSON). The same reader checks the sources in the content build
/// (where images are files) and reads the built asset (where they are atlas regions); every rule it
/// breaks is a <see cref="PackageFormatException"/> naming the element.
/// </summary>
public static class PackageReader
{
    /// <summary>
    /// The "type" values ReadChild accepts, matched exactly by case. A new type belongs here, and
    /// in that method's switch too if it refers to an item.
    /// </summary>
    public static readonly string[] ChildTypes = { "image", "text", "richtext", "input", "loader", "graph", "group", "movieclip", "list", "component" };
    /// <summary>
    /// The empty string stands for a component without an extension, which is also what Str returns
    /// for a missing key. The error text leaves it out of the known names.
    /// </summary>
    public static readonly string[] Extensions = { "", "button", "label", "progress", "slider", "combo", "window", "tree" };

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a description into a package. <paramref name="imageSize"/> gives the size of a source image by its file (build side); null requires atlas regions.</summary>
    /// <summary>The largest description a package may have (larger ones are refused before they are read).</summary>
    public const int MaxDescriptionBytes = 16 << 20;

    /// <summary>
    /// Returns a package that is not yet registered. The sections are read in order of dependency:
    /// images, clips made of images, all component names, then component bodies. When an image has
    /// a "region" it is used even if imageSize is given; the callback is only asked for images
    /// without one.
    /// </summary>
    public static UIPackage Read(byte[] json, string sourceName, Texture2D? atlas, object? source = null, Func<string, string, (int w, int h)>? imageSize = null)
    {
        // Checked before parsing, so an oversized input costs no parse. The limit is 16 << 20 =
        // 16,777,216 bytes, and a description of just that length is accepted.
        if (json.Length > MaxDescriptionBytes)
            throw new PackageFormatException(sourceName, $"the description is {json.Length} bytes, over the {MaxDescriptionBytes >> 20} MiB a package may have");
        // Left undisposed on purpose: PackageComponent.raw and ChildDef.raw read from this
        // document later and would throw once it was disposed. The document also reads from the
        // json array itself, so the caller must not change those bytes afterwards.
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_options); }
        catch (JsonException e) { throw new PackageFormatException(sourceName, $"not valid JSON: {e.Message}"); }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PackageFormatException(sourceName, "the description is not a JSON object");
        var name = Str(root, "name", "(package)");
        // Str returns "" for a missing name, so absent and empty fail alike. A '/' would make item
        // addresses ambiguous, as they are split at the first one.
        if (name.Length == 0 || name.Contains('/')) throw new PackageFormatException("name", "a package needs a name without '/'");
        var pkg = new UIPackage(name, source) { atlas = atlas };

        if (root.TryGetProperty("images", out var images))
        {
            RequireKind(images, JsonValueKind.Object, "images");
            foreach (var p in images.EnumerateObject())
            {
                var at = $"images.{p.Name}";
                CheckName(p.Name, at);
                var sprite = new PackageSprite { name = p.Name };
                var v = p.Value;
                RequireKind(v, JsonValueKind.Object, at);
                if (v.TryGetProperty("region", out var reg))
                {
                    var r = Floats(reg, 4, at + ".region");
                    sprite.region = new Rect(r[0], r[1], r[2], r[3]);
                    // The region keeps its fractions, but the size is cut to whole pixels.
                    sprite.width = (int)r[2]; sprite.height = (int)r[3];
                }
                else if (imageSize is not null && v.TryGetProperty("file", out var file) && file.ValueKind == JsonValueKind.String)
                {
                    // Only the size is known in this case, so region keeps its default value.
                    var (w, h) = imageSize(file.GetString()!, at + ".file");
                    sprite.width = w; sprite.height = h;
                }
                else throw new PackageFormatException(at, imageSize is null ? "an image of a built package needs its atlas region" : "an image needs a \"file\"");
                if (v.TryGetProperty("scale9", out var s9))
                {
                    var g = Floats(s9, 4, at + ".scale9");
                    // Borders may meet but not overlap. In an image 32 wide, left 10 and right 22
                    // fit (32), while 10 and 23 do not (33).
                    if (g.Any(x => x < 0) || g[0] + g[2] > sprite.width || g[1] + g[3] > sprite.height)
                        throw new PackageFormatException(at + ".scale9", $"borders {string.Join(",", g)} do not fit the image of {sprite.width} x {sprite.height}");
                    sprite.scale9Grid = new Vector4(g[0], g[1], g[2], g[3]);
                }
                if (v.TryGetProperty("tiled", out var tl)) sprite.tiled = tl.ValueKind == JsonValueKind.True;
                pkg.AddItem(sprite);
            }
        }
        if (root.TryGetProperty("movieclips", out var clips))
        {
            RequireKind(clips, JsonValueKind.Object, "movieclips");
            foreach (var p in clips.EnumerateObject())
            {
                var at = $"movieclips.{p.Name}";
                CheckName(p.Name, at);
                // The package already holds the images and the earlier clips, so a repeated clip
                // name is caught here too.
                if (pkg.GetItem(p.Name) is not null) throw new PackageFormatException(at, $"the name '{p.Name}' is already used by an image");
                var frames = new List<PackageSprite>();
                if (!p.Value.TryGetProperty("frames", out var fr) || fr.ValueKind != JsonValueKind.Array || fr.GetArrayLength() == 0)
                    throw new PackageFormatException(at + ".frames", "a movie clip needs a list of frames (image names)");
                int k = 0;
                foreach (var f in fr.EnumerateArray())
                {
                    // An entry that is not a string becomes "", which CheckName allows no item to
                    // have, so the next check rejects it with the frame's index.
                    var fn = f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
                    if (pkg.GetItem(fn) is not PackageSprite sp) throw new PackageFormatException($"{at}.frames[{k}]", $"'{fn}' is not an image of the package");
                    frames.Add(sp);
                    k++;
                }
                var mc = new PackageMovieClip
                {
                    name = p.Name, frames = frames, width = frames[0].width, height = frames[0].height,
                    interval = Num(p.Value, "interval", at, 0.1f), swing = Bool(p.Value, "swing", false), repeatDelay = Num(p.Value, "repeatDelay", at, 0),
                };
                // Also catches an explicit 0; a missing interval has already become 0.1.
                if (mc.interval <= 0) throw new PackageFormatException(at + ".interval", "the frame interval must be positive");
                pkg.AddItem(mc);
            }
        }
        // Unlike images and movieclips this section is required, though the object may be empty.
        if (!root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Object)
            throw new PackageFormatException("components", "a package needs an object of components");
        // Components are read in two passes. The first adds an empty definition for each name and
        // the second fills them in, so a component may contain one that comes later in the
        // description. With a single pass, "Shop" listed before the "Bag" it uses would be
        // refused.
        var defs = new List<(PackageComponent def, JsonElement e, string at)>();
        foreach (var p in comps.EnumerateObject())
        {
            var at = $"components.{p.Name}";
            CheckName(p.Name, at);
            if (pkg.GetItem(p.Name) is not null) throw new PackageFormatException(at, $"the name '{p.Name}' is already used by another item");
            RequireKind(p.Value, JsonValueKind.Object, at);
            var def = new PackageComponent { name = p.Name, raw = p.Value };
            pkg.AddItem(def);
            defs.Add((def, p.Value, at));
        }
        foreach (var (def, e, at) in defs) ReadComponent(pkg, def, e, at);
        // Has to wait until all components are filled, since it follows the resolved children.
        CheckCycles(pkg, defs.Select(d => d.def).ToList());
        return pkg;
    }

    /// <summary>
    /// Fills one definition and checks the names within it. Controllers are read before children
    /// because gears name them, and the transitions that controllers play are checked last, once
    /// they are read. Items of other components resolve because Read has already added all the
    /// names.
    /// </summary>
    private static void ReadComponent(UIPackage pkg, PackageComponent def, JsonElement e, string at)
    {
        // A missing "size" arrives as an undefined element, which Floats would turn into zeros;
        // required makes it an error.
        var size = Floats(e.TryGetProperty("size", out var s) ? s : default, 2, at + ".size", required: true);
        def.width = (int)size[0]; def.height = (int)size[1];
        def.extension = Str(e, "extension", at);
        if (!Extensions.Contains(def.extension)) throw new PackageFormatException(at + ".extension", $"unknown extension '{def.extension}' (known: {string.Join(", ", Extensions.Where(x => x.Length > 0))})");
        def.opaque = Bool(e, "opaque", true);
        var ov = Str(e, "overflow", at);
        // Str gives "" for a missing key, so leaving it out means visible. The scroll type below
        // works the same way, with vertical.
        def.overflow = ov switch
        {
            "" or "visible" => OverflowType.Visible, "hidden" => OverflowType.Hidden, "scroll" => OverflowType.Scroll,
            _ => throw new PackageFormatException(at + ".overflow", $"unknown overflow '{ov}' (visible, hidden, scroll)"),
        };
        var st = Str(e, "scroll", at);
        def.scrollType = st switch
        {
            "" or "vertical" => ScrollType.Vertical, "horizontal" => ScrollType.Horizontal, "both" => ScrollType.Both,
            _ => throw new PackageFormatException(at + ".scroll", $"unknown scroll type '{st}' (vertical, horizontal, both)"),
        };
        def.bounce = Bool(e, "bounce", true);
        def.inertia = Bool(e, "inertia", true);
        def.pageMode = Bool(e, "pageMode", false);
        def.scrollBars = Bool(e, "scrollBars", true);
        if (e.TryGetProperty("margin", out var mg)) { var m = Floats(mg, 4, at + ".margin"); def.margin = new Vector4(m[0], m[1], m[2], m[3]); }

        if (e.TryGetProperty("controllers", out var ctrls))
        {
            RequireKind(ctrls, JsonValueKind.Array, at + ".controllers");
            int i = 0;
            foreach (var c in ctrls.EnumerateArray())
            {
                var cat = $"{at}.controllers[{i++}]";
                var cd = new ControllerDef { name = Str(c, "name", cat) };
                if (cd.name.Length == 0) throw new PackageFormatException(cat, "a controller needs a name");
                if (def.controllers.Exists(x => x.name == cd.name)) throw new PackageFormatException(cat, $"controller '{cd.name}' is defined twice");
                if (!c.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array || pages.GetArrayLength() == 0)
                    throw new PackageFormatException(cat + ".pages", "a controller needs a list of page names");
                foreach (var pg in pages.EnumerateArray()) cd.pages.Add(pg.GetString() ?? "");
                // The cast cuts off fractions, so 1.9 selects page 1. With three pages, 0 to 2 are
                // accepted.
                cd.selected = (int)Num(c, "selected", cat, 0);
                if (cd.selected < 0 || cd.selected >= cd.pages.Count) throw new PackageFormatException(cat + ".selected", $"page {cd.selected} does not exist");
                // An object of page name to transition name. The pairs are only collected here,
                // since the transitions have not been read yet.
                if (c.TryGetProperty("play", out var play))
                    foreach (var pp in play.EnumerateObject()) cd.playOn.Add((pp.Name, pp.Value.GetString() ?? ""));
                def.controllers.Add(cd);
            }
        }

        // Children by name, so that the checks of names stay linear in the number of children.
        var byName = new Dictionary<string, ChildDef>(StringComparer.Ordinal);
        // Without children byName stays empty, and a transition item that names a target is then
        // refused further down.
        if (e.TryGetProperty("children", out var children))
        {
            RequireKind(children, JsonValueKind.Array, at + ".children");
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                var cat = $"{at}.children[{i++}]";
                var cd = ReadChild(pkg, c, cat);
                // A child without a name is left out of the lookup: it may exist any number of
                // times, but nothing can refer to it.
                if (cd.name.Length > 0 && !byName.TryAdd(cd.name, cd))
                    throw new PackageFormatException($"{cat} (\"{cd.name}\")", $"two children are named '{cd.name}'");
                cd.raw = c;
                def.children.Add(cd);
            }
            // Relations, gears and groups refer to siblings and controllers: checked once all are read.
            i = 0;
            foreach (var cd in def.children)
            {
                var cat = $"{at}.children[{i++}]" + (cd.name.Length > 0 ? $" (\"{cd.name}\")" : "");
                foreach (var r in cd.relations)
                    if (r.target.Length > 0 && !byName.ContainsKey(r.target))
                        throw new PackageFormatException(cat + ".relations", $"relation target '{r.target}' is not a child of '{def.name}'");
                    else if (r.target == cd.name) throw new PackageFormatException(cat + ".relations", "a child cannot relate to itself");
                foreach (var g in cd.gears)
                {
                    // A gear without a controller fails here as well, because its name is then ""
                    // and no controller may have an empty name.
                    var ctrl = def.controllers.Find(x => x.name == g.controller) ?? throw new PackageFormatException(cat + ".gears", $"controller '{g.controller}' is not defined in '{def.name}'");
                    foreach (var page in g.values.Keys)
                        if (!ctrl.pages.Contains(page)) throw new PackageFormatException(cat + ".gears", $"controller '{g.controller}' has no page '{page}'");
                }
                // The pattern also matches null, so this one test covers a name that no child has
                // and a child that is not a group.
                if (cd.group.Length > 0 && byName.GetValueOrDefault(cd.group) is not { type: "group" })
                    throw new PackageFormatException(cat + ".group", $"'{cd.group}' is not a group of '{def.name}'");
            }
        }
        foreach (var cd in def.controllers)
            foreach (var (page, tr) in cd.playOn)
            {
                if (!cd.pages.Contains(page)) throw new PackageFormatException($"{at}.controllers.{cd.name}.play", $"no page '{page}'");
            }

        if (e.TryGetProperty("transitions", out var trs))
        {
            RequireKind(trs, JsonValueKind.Array, at + ".transitions");
            int i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                var tat = $"{at}.transitions[{i++}]";
                var td = new TransitionDef
                {
                    name = Str(t, "name", tat), autoPlay = Bool(t, "autoPlay", false),
                    autoPlayTimes = (int)Num(t, "autoPlayTimes", tat, 1), autoPlayDelay = Num(t, "autoPlayDelay", tat, 0),
                };
                if (td.name.Length == 0) throw new PackageFormatException(tat, "a transition needs a name");
                if (!t.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array) throw new PackageFormatException(tat + ".items", "a transition needs a list of items");
                int k = 0;
                foreach (var it in items.EnumerateArray())
                {
                    var iat = $"{tat}.items[{k++}]";
                    // Transition.ReadItem parses the item on its own. Whether its target is a
                    // child of this component can only be checked here, where the names are known.
                    var ti = Transition.ReadItem(it, iat);
                    if (ti.targetName.Length > 0 && !byName.ContainsKey(ti.targetName))
                        throw new PackageFormatException(iat + ".target", $"'{ti.targetName}' is not a child of '{def.name}'");
                    td.items.Add(ti);
                }
                def.transitions.Add(td);
            }
        }
        // Runs after the transitions are read. Before that point, any "play" entry would seem to
        // name an unknown transition.
        foreach (var cd in def.controllers)
            foreach (var (page, tr) in cd.playOn)
                if (!def.transitions.Exists(t => t.name == tr)) throw new PackageFormatException($"{at}.controllers.{cd.name}.play", $"no transition '{tr}'");

        // Extension blocks that name items.
        if (def.extension == "combo" && def.Extension("combo") is { ValueKind: JsonValueKind.Object } combo && combo.TryGetProperty("dropdown", out var dd))
            if (pkg.GetItem(dd.GetString() ?? "") is not PackageComponent) throw new PackageFormatException(at + ".combo.dropdown", $"'{dd.GetString()}' is not a component of the package");
        // The Object test guards TryGetProperty, which throws on the undefined element returned
        // for a missing block. The pane may be any component of the package, even one whose body
        // is read later.
        if (def.extension == "window" && def.Extension("window") is { ValueKind: JsonValueKind.Object } win && win.TryGetProperty("contentPane", out var cp))
            if (pkg.GetItem(cp.GetString() ?? "") is not PackageComponent) throw new PackageFormatException(at + ".window.contentPane", $"'{cp.GetString()}' is not a component of the package");
    }

    /// <summary>
    /// Reads one child and resolves the items it names in the package. References to siblings and
    /// controllers are only stored here, as ReadComponent checks them afterwards.
    /// </summary>
    private static ChildDef ReadChild(UIPackage pkg, JsonElement c, string at)
    {
        RequireKind(c, JsonValueKind.Object, at);
        var cd = new ChildDef { type = Str(c, "type", at), name = Str(c, "name", at) };
        // Adds the name to the path used in later errors, for example components.Bag.children[2]
        // ("icon").
        if (cd.name.Length > 0) at += $" (\"{cd.name}\")";
        if (!ChildTypes.Contains(cd.type)) throw new PackageFormatException(at + ".type", $"unknown child type '{cd.type}' (known: {string.Join(", ", ChildTypes)})");
        cd.src = Str(c, "src", at);
        if (c.TryGetProperty("xy", out var xy)) { var v = Floats(xy, 2, at + ".xy"); cd.xy = new Vector2(v[0], v[1]); }
        if (c.TryGetProperty("size", out var sz)) { var v = Floats(sz, 2, at + ".size"); cd.size = new Vector2(v[0], v[1]); cd.hasSize = true; if (v[0] < 0 || v[1] < 0) throw new PackageFormatException(at + ".size", "a size cannot be negative"); }
        if (c.TryGetProperty("scale", out var sc)) { var v = Floats(sc, 2, at + ".scale"); cd.scale = new Vector2(v[0], v[1]); }
        if (c.TryGetProperty("pivot", out var pv)) { var v = Floats(pv, 2, at + ".pivot"); cd.pivot = new Vector2(v[0], v[1]); }
        cd.pivotAsAnchor = Bool(c, "pivotAsAnchor", false);
        cd.rotation = Num(c, "rotation", at, 0);
        cd.alpha = Num(c, "alpha", at, 1);
        cd.visible = Bool(c, "visible", true);
        cd.touchable = Bool(c, "touchable", true);
        cd.grayed = Bool(c, "grayed", false);
        cd.sortingOrder = (int)Num(c, "sortingOrder", at, 0);
        cd.tooltips = Str(c, "tooltips", at);
        cd.group = Str(c, "group", at);
        // Only checks the font size; nothing is stored, and the format remains in the raw JSON. A
        // missing size counts as 16 and passes.
        if (cd.type is "text" or "richtext" or "input" && c.TryGetProperty("format", out var fmt) && fmt.ValueKind == JsonValueKind.Object)
        {
            float fs = Num(fmt, "size", at + ".format", 16);
            if (fs < 1 || fs > 512) throw new PackageFormatException(at + ".format.size", $"font size {fs} is out of range (1..512)");
        }
        switch (cd.type)
        {
            case "image":
                // The cast gives null both for an unknown name and for an item of another kind, so
                // one throw covers both. The movieclip and component cases below work alike.
                cd.item = pkg.GetItem(cd.src) as PackageSprite ?? throw new PackageFormatException(at + ".src", $"'{cd.src}' is not an image of the package");
                break;
            case "movieclip":
                cd.item = pkg.GetItem(cd.src) as PackageMovieClip ?? throw new PackageFormatException(at + ".src", $"'{cd.src}' is not a movie clip of the package");
                break;
            case "component":
                cd.item = pkg.GetItem(cd.src) as PackageComponent ?? throw new PackageFormatException(at + ".src", $"'{cd.src}' is not a component of the package");
                break;
            case "list":
                // The item is optional and is not stored in cd.item. CheckCycles reads it from the
                // raw JSON again.
                if (c.TryGetProperty("item", out var li) && li.ValueKind == JsonValueKind.String && pkg.GetItem(li.GetString()!) is not PackageComponent)
                    throw new PackageFormatException(at + ".item", $"'{li.GetString()}' is not a component of the package");
                break;
            case "loader":
                if (c.TryGetProperty("url", out var url) && url.GetString() is { } u && u.StartsWith("ui://" + pkg.name + "/", StringComparison.Ordinal)
                    && pkg.GetItem(u[(6 + pkg.name.Length)..]) is null)
                    throw new PackageFormatException(at + ".url", $"'{u}' names no item of the package");
                break;
        }
        if (c.TryGetProperty("relations", out var rels))
        {
            RequireKind(rels, JsonValueKind.Array, at + ".relations");
            int i = 0;
            foreach (var r in rels.EnumerateArray())
            {
                var rat = $"{at}.relations[{i++}]";
                var rd = new RelationDef { target = Str(r, "target", rat) };
                if (!r.TryGetProperty("types", out var types) || types.ValueKind != JsonValueKind.Array) throw new PackageFormatException(rat + ".types", "a relation needs a list of types");
                foreach (var t in types.EnumerateArray())
                {
                    var ts = t.GetString() ?? "";
                    bool pc = ts.EndsWith('%');
                    var bare = pc ? ts[..^1] : ts;
                    // Enum.TryParse also accepts numbers written as text, such as "3", so
                    // int.TryParse is used to refuse them. Letter case does not matter.
                    if (!Enum.TryParse<RelationType>(bare, true, out var rt) || int.TryParse(bare, out _))
                        throw new PackageFormatException(rat + ".types", $"unknown relation type '{ts}'");
                    rd.types.Add((rt, pc));
                }
                cd.relations.Add(rd);
            }
        }
        if (c.TryGetProperty("gears", out var gears))
        {
            RequireKind(gears, JsonValueKind.Array, at + ".gears");
            int i = 0;
            foreach (var g in gears.EnumerateArray())
            {
                var gat = $"{at}.gears[{i++}]";
                var kind = Str(g, "kind", gat);
                if (!Enum.TryParse<GearKind>(kind, true, out var gk)) throw new PackageFormatException(gat + ".kind", $"unknown gear '{kind}' (display, xy, size, look, text, icon)");
                var gd = new GearDef { kind = gk, controller = Str(g, "controller", gat), tween = Bool(g, "tween", false) };
                if (gk == GearKind.Display)
                {
                    // A display gear lists the pages it shows on. Each is stored with the value
                    // true, and a page left out has no entry at all.
                    if (!g.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array) throw new PackageFormatException(gat + ".pages", "a display gear needs the pages it shows on");
                    foreach (var p in pages.EnumerateArray()) gd.values[p.GetString() ?? ""] = true;
                }
                else
                {
                    if (!g.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) throw new PackageFormatException(gat + ".values", "a gear needs an object of values by page");
                    foreach (var p in vals.EnumerateObject())
                    {
                        // The kind decides the JSON shape: a string for text and icon, a colour
                        // string for colour, a list of two numbers for the rest. A new GearKind
                        // falls into the last group unless it gets its own case.
                        object? v = gk switch
                        {
                            GearKind.Text or GearKind.Icon => p.Value.GetString() ?? "",
                            GearKind.Color => ParseColor(p.Value.GetString(), $"{gat}.values.{p.Name}"),
                            _ => ToVec2(Floats(p.Value, 2, $"{gat}.values.{p.Name}")),
                        };
                        gd.values[p.Name] = v;
                    }
                }
                cd.gears.Add(gd);
            }
        }
        return cd;
    }

    private static Vector2 ToVec2(float[] v) => new(v[0], v[1]);

    /// <summary>
    /// Walks depth first through what each component contains. A component missing from state is
    /// unvisited, 1 means it is on the current path and 2 means it is finished. If A contains B and
    /// B contains A, the walk marks A, then B, then meets A at 1 and reports "A &gt; B &gt; A".
    /// </summary>
    private static void CheckCycles(UIPackage pkg, List<PackageComponent> defs)
    {
        var state = new Dictionary<PackageComponent, int>();
        // Starts from each component, since a loop may not be reachable from the first. Finished
        // ones return at once, so none is expanded twice.
        foreach (var d in defs) Visit(d, new List<string>());

        void Visit(PackageComponent d, List<string> path)
        {
            if (state.TryGetValue(d, out var s))
            {
                // Only state 1 is a loop. State 2 just means the component is used in more than
                // one place, which is allowed.
                if (s == 1) throw new PackageFormatException($"components.{d.name}", $"components contain each other: {string.Join(" > ", path)} > {d.name}");
                return;
            }
            state[d] = 1;
            path.Add(d.name);
            foreach (var c in d.children)
            {
                // Containment has three sources: component children, the item of a list, and the
                // content pane of a window. A new way to nest components has to be followed here
                // as well, or loops through it go unnoticed.
                if (c.item is PackageComponent sub) Visit(sub, path);
                if (c.type == "list" && c.raw.TryGetProperty("item", out var li) && pkg.GetItem(li.GetString() ?? "") is PackageComponent item) Visit(item, path);
            }
            if (d.Extension("window").ValueKind == JsonValueKind.Object && d.Extension("window").TryGetProperty("contentPane", out var cp) && pkg.GetItem(cp.GetString() ?? "") is PackageComponent pane) Visit(pane, path);
            // Takes the component off the path again, so that the next sibling's error shows only
            // its own ancestors.
            path.RemoveAt(path.Count - 1);
            state[d] = 2;
        }
    }

    // ---- small readers ----

    private static void CheckName(string n, string at)
    {
        // The ban on empty names matters to the code above: a missing or unusable reference
        // becomes "", and the lookup then finds nothing.
        if (n.Length == 0 || n.Contains('/') || n.Contains('.')) throw new PackageFormatException(at, $"'{n}' is not a valid item name (no '/' or '.')");
    }

    private static void RequireKind(JsonElement e, JsonValueKind k, string at)
    {
        if (e.ValueKind != k) throw new PackageFormatException(at, $"expected a JSON {k.ToString().ToLowerInvariant()}, found {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    internal static string Str(JsonElement e, string key, string at)
    {
        // A missing key, or an element that is not an object, gives "", so callers cannot tell
        // absent from empty. A JSON null is present but not a string, and is refused.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return "";
        if (v.ValueKind != JsonValueKind.String) throw new PackageFormatException($"{at}.{key}", "expected a string");
        return v.GetString()!;
    }

    internal static float Num(JsonElement e, string key, string at, float def)
    {
        // The default covers only a missing key; a null or a number in quotes is an error. Callers
        // that need an integer cast the result, which cuts off fractions.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number) throw new PackageFormatException($"{at}.{key}", "expected a number");
        return v.GetSingle();
    }

    internal static bool Bool(JsonElement e, string key, bool def)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return def;
        // Only JSON true and false count: 1, "true" and null are refused.
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new PackageFormatException(key, "expected true or false") };
    }

    internal static float[] Floats(JsonElement e, int n, string at, bool required = false)
    {
        // Undefined is the kind of a default JsonElement, which stands for a missing key. It gives
        // n zeros unless required is set; a JSON null is not Undefined and fails the next test.
        if (e.ValueKind == JsonValueKind.Undefined && !required) return new float[n];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new PackageFormatException(at, $"expected a list of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new PackageFormatException(at, $"expected a list of {n} numbers");
            r[i++] = x.GetSingle();
        }
        return r;
    }

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Color ParseColor(string? s, string at)
    {
        // The length includes the '#', so 7 means six hex digits and 9 means eight.
        if (s is null || s.Length is not (7 or 9) || s[0] != '#' || !uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new PackageFormatException(at, $"'{s}' is not a colour (#rrggbb or #rrggbbaa)");
        // Without an alpha part the colour is opaque: the digits move up one byte and 0xff fills
        // the lowest. "#ff8000" becomes 0xff8000ff, which splits into 255, 128, 0, 255.
        if (s.Length == 7) v = (v << 8) | 0xff;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// The default is for a missing key only. A colour that is present but malformed throws, so a
    /// typing error is not hidden by the default.
    /// </summary>
    internal static Color ColorOr(JsonElement e, string key, string at, Color def) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? ParseColor(v.GetString(), $"{at}.{key}") : def;
}

/// <summary>The per-loop state of <see cref="UIPackages"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class UIPackagesState
{
    /// <summary>
    /// Keys are compared ordinally, so package names differ by case. Each new state starts empty,
    /// and packages added in one context are not found from another.
    /// </summary>
    public readonly Dictionary<string, UIPackage> s_packages = new(StringComparer.Ordinal);
}
