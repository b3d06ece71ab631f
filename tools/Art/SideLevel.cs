using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moonshell.Art;

/// <summary>
/// A side-scrolling level of the sample game made from one table of its geometry: its map source
/// (text rows of cells: the ground line, ledges with their ends, blocks) and its scene template
/// (camera, parallax layers, ground, ledges, blocks, walls, the player as the sample skeleton
/// character, the monsters and the map grid's markers). World units: the ground's top is y 0, the
/// level runs from x 0 to <see cref="Width"/>; grid cell (m, n) is the unit square whose centre is
/// (m + 0.5, GridHeight − 1.5 − n).
/// </summary>
public sealed class SideLevel
{
    public const int GridHeight = 8;

    /// <summary>The template's root object ("Level1").</summary>
    public required string RootName { get; init; }
    public required int MapCode { get; init; }
    public required int Width { get; init; }
    /// <summary>Folder of the level's art ("Level/Art/").</summary>
    public required string Art { get; init; }
    /// <summary>Folder of the monsters' frames ("Level/Actors/").</summary>
    public string Actors { get; init; } = "Level/Actors/";
    /// <summary>Ledges: left x, right x, top y.</summary>
    public required (int x0, int x1, int y)[] Ledges { get; init; }
    /// <summary>Blocks: left x of each (one unit wide and high, on the ground).</summary>
    public required int[] Blocks { get; init; }
    /// <summary>Gaps in the ground: left x, right x of each (a fall there returns the hero to safe ground).</summary>
    public (int x0, int x1)[] Gaps { get; init; } = [];
    public required (string name, float x)[] Monsters { get; init; }
    public float PlayerX { get; init; } = 2.5f;
    public required string SkyColor { get; init; }
    public required float ForegroundX { get; init; }
    /// <summary>First comment line of the map source.</summary>
    public required string MapTitle { get; init; }
    /// <summary>What the blocks are called in the map's legend ("stone block").</summary>
    public required string BlockWord { get; init; }

    private static int layerMap = 8, layerEdge = 9, layerPlayer = 6, layerMonster = 7;

    /// <summary>A level with one block names it "Block"; with several, "Block1", "Block2", ...</summary>
    private string BlockName(int i) => Blocks.Length == 1 ? "Block" : $"Block{i + 1}";

    /// <summary>Writes "MapAttr/{code}.map" and the template at <paramref name="templatePath"/> (relative to the content folder).</summary>
    public void Write(string contentDir, string templatePath)
    {
        var map = MapSource();
        Directory.CreateDirectory(Path.Combine(contentDir, "MapAttr"));
        File.WriteAllText(Path.Combine(contentDir, "MapAttr", $"{MapCode}.map"), map, new UTF8Encoding(false));
        var template = Path.Combine(contentDir, templatePath);
        Directory.CreateDirectory(Path.GetDirectoryName(template)!);
        var json = Template(ParseRows(map)).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(template, json + "\n", new UTF8Encoding(false));
    }

    /// <summary>Rows of cell characters: the ground line, ledges (ends '#', middles '='), the blocks ('+').</summary>
    public string MapSource()
    {
        var rows = new char[GridHeight][];
        for (int n = 0; n < GridHeight; n++) rows[n] = new string('.', Width).ToCharArray();
        int Row(int surfaceY) => GridHeight - 1 - surfaceY;
        for (int m = 0; m < Width; m++) if (!InGap(m)) rows[Row(0)][m] = '-';
        foreach (var (x0, x1, y) in Ledges)
            for (int m = x0; m < x1; m++) rows[Row(y)][m] = m == x0 || m == x1 - 1 ? '#' : '=';
        foreach (var bx in Blocks) rows[Row(1)][bx] = '+';
        var sb = new StringBuilder();
        sb.Append($"// Map {MapCode}: {MapTitle}'s grid, row 0 at the top; a cell is a world unit.\n");
        sb.Append($"// '-' ground line (4), '#' ledge end (1), '=' ledge (2), '+' {BlockWord} (8), '.' empty.\n");
        foreach (var r in rows) sb.Append(r).Append('\n');
        return sb.ToString();
    }

    /// <summary>Whether ground column <paramref name="m"/> lies in a gap.</summary>
    public bool InGap(int m) => Gaps.Any(g => m >= g.x0 && m < g.x1);

    /// <summary>The ground's solid stretches: left x, right x of each.</summary>
    public List<(int x0, int x1)> GroundSpans()
    {
        var spans = new List<(int, int)>();
        int start = -1;
        for (int m = 0; m <= Width; m++)
        {
            bool solid = m < Width && !InGap(m);
            if (solid && start < 0) start = m;
            else if (!solid && start >= 0) { spans.Add((start, m)); start = -1; }
        }
        return spans;
    }

    /// <summary>How far from each end wall the hero's centre stays (half its capsule and a margin).</summary>
    public const float WallReach = 0.55f;

    /// <summary>
    /// The highest the hero's feet go: its head (1.1 tall) stays under the top of the fixed-height
    /// view (the camera's centre at y 2.5, 3.75 above and below), however jumps stack.
    /// </summary>
    public const float Ceiling = 4.9f;

    private static List<string> ParseRows(string map) =>
        map.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)).ToList();

    private static int Flag(char c) => c switch { '#' => 1, '=' => 2, '-' => 4, '+' => 8, _ => 0 };

    // ---- template nodes ----

    private static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private static JsonObject Node(string name, float x = 0, float y = 0, float z = 0, int layer = 0, string? tag = null, JsonArray? scale = null)
    {
        var t = new JsonObject { ["position"] = V(x, y, z) };
        if (scale is not null) t["scale"] = scale;
        var n = new JsonObject { ["name"] = name, ["transform"] = t };
        if (layer != 0) n["layer"] = layer;
        if (tag is not null) n["tag"] = tag;
        n["components"] = new JsonArray();
        return n;
    }

    private static JsonObject Add(JsonObject node, string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields is not null) c["fields"] = fields;
        ((JsonArray)node["components"]!).Add(c);
        return node;
    }

    private static JsonObject Child(JsonObject parent, JsonObject child)
    {
        if (parent["children"] is not JsonArray kids) parent["children"] = kids = new JsonArray();
        kids.Add(child);
        return child;
    }

    private static JsonObject Asset(string path) => new() { ["asset"] = path };

    /// <summary>
    /// A tile of a row drawn a pixel wider on each side, so neighbours overlap: the edge column of
    /// a tile, filtered at a fractional camera place, never lets the sky show through between them.
    /// </summary>
    private static JsonObject Overlap(JsonObject tile)
    {
        tile["transform"]!["scale"] = V(1.02f, 1, 1);
        return tile;
    }

    private static JsonObject Ref(string path) => new() { ["ref"] = path };

    private static JsonObject Sprite(string name, string asset, float x, float y, int order) =>
        Add(Node(name, x, y), "Engine.Rendering.SpriteRenderer", new JsonObject { ["sprite"] = Asset(asset), ["sortingOrder"] = order });

    private JsonArray Frames(string prefix, int count) => new(Enumerable.Range(0, count).Select(i => (JsonNode)Asset($"{Actors}{prefix}_{i}.png")).ToArray());

    private JsonObject Clip(string name, string prefix, int count, float fps) =>
        new() { ["name"] = name, ["frames"] = Frames(prefix, count), ["framesPerSecond"] = fps };

    private static JsonObject Edge(string name, float x0, float y0, float x1, float y1, int layer) =>
        Add(Node(name, 0, 0, 0, layer), "Engine.EdgeCollider2D", new JsonObject { ["points"] = new JsonArray(V(x0, y0), V(x1, y1)) });

    public JsonObject Template(List<string> rows)
    {
        var root = Node(RootName);

        // The camera comes first: the layers look it up by name when they are created.
        var cam = Child(root, Node("Main Camera", 6.67f, 2.5f, -10, tag: "MainCamera"));
        Add(cam, "Engine.Rendering.Camera", new JsonObject { ["orthographicSize"] = 3.75f, ["backgroundColor"] = SkyColor });
        Add(cam, "GoalCamera", new JsonObject
        {
            ["target"] = Ref("Player"), ["offset"] = V(0, 1.6f, -10), ["min"] = V(0, 2.5f, -10), ["max"] = V(Width, 2.5f, -10), ["smoothing"] = 5,
        });

        // The sky is drawn a little wider than its parallax width, so it always covers the view's edges;
        // it follows the hero's height only within the level's (a fall does not pull it away).
        var bg = Child(root, Sprite("Background", Art + "background.png", 10, 2.5f, -100));
        bg["transform"]!["position"] = V(10, 2.55f, 20);
        bg["transform"]!["scale"] = V(1.02f, 1.02f, 1);
        Add(bg, "BgCamera", new JsonObject { ["target"] = Ref("Player"), ["picWidth"] = 20, ["rateY"] = 0.08f, ["min"] = V(0, 0, 0), ["max"] = V(Width, 6, 0) });

        // Ground: a slab on "Map" for each solid stretch (its top is the floor), drawn as two rows of
        // tiles. The slab is thin: a hero falling down a gap beside it is not caught inside it and
        // lifted back onto the top by the ground probe.
        const float slab = 0.4f;
        var spans = GroundSpans();
        for (int i = 0; i < spans.Count; i++)
        {
            var (g0, g1) = spans[i];
            float centre = (g0 + g1) / 2f;
            var ground = Child(root, Node(spans.Count == 1 ? "Ground" : $"Ground{i + 1}", centre, -slab / 2, 0, layerMap));
            Add(ground, "Engine.BoxCollider2D", new JsonObject { ["size"] = V(g1 - g0, slab) });
            for (int m = g0; m < g1; m++)
            {
                // World y -0.5 and -1.5: the top row under the floor line, the earth below it.
                Overlap(Child(ground, Sprite($"Top{m}", Art + "ground_top.png", m + 0.5f - centre, -0.5f + slab / 2, 0)));
                Overlap(Child(ground, Sprite($"Fill{m}", Art + "ground_fill.png", m + 0.5f - centre, -1.5f + slab / 2, 0)));
            }
        }

        // Ledges: thin floors (edges on "Map") with stone slabs drawn under their tops.
        for (int i = 0; i < Ledges.Length; i++)
        {
            var (x0, x1, y) = Ledges[i];
            var ledge = Child(root, Node($"Ledge{i + 1}", 0, y, 0, layerMap));
            Add(ledge, "Engine.EdgeCollider2D", new JsonObject { ["points"] = new JsonArray(V(x0, 0), V(x1, 0)) });
            for (int m = x0; m < x1; m++)
            {
                string part = m == x0 ? "left" : m == x1 - 1 ? "right" : "mid";
                Overlap(Child(ledge, Sprite($"Slab{m}", Art + $"ledge_{part}.png", m + 0.5f, -0.19f, 2)));
            }
        }

        // The blocks: their tops are floor, their sides are walls for the monsters.
        for (int i = 0; i < Blocks.Length; i++)
        {
            var block = Child(root, Node(BlockName(i), Blocks[i] + 0.5f, 0.5f, 0, layerMap));
            Add(block, "Engine.BoxCollider2D", new JsonObject { ["size"] = V(1, 1) });
            Add(block, "Engine.Rendering.SpriteRenderer", new JsonObject { ["sprite"] = Asset(Art + "block.png"), ["sortingOrder"] = 2 });
        }

        var walls = Child(root, Node("Walls"));
        Child(walls, Edge("LevelLeft", 0.3f, -0.5f, 0.3f, 30, layerEdge));
        Child(walls, Edge("LevelRight", Width - 0.3f, -0.5f, Width - 0.3f, 30, layerEdge));
        // The sides of each gap stop the monsters (the hero jumps it or falls in).
        for (int i = 0; i < Gaps.Length; i++)
        {
            Child(walls, Edge($"Gap{i + 1}Left", Gaps[i].x0, -0.5f, Gaps[i].x0, 1, layerEdge));
            Child(walls, Edge($"Gap{i + 1}Right", Gaps[i].x1, -0.5f, Gaps[i].x1, 1, layerEdge));
        }
        for (int i = 0; i < Blocks.Length; i++)
        {
            Child(walls, Edge(BlockName(i) + "Left", Blocks[i], -0.5f, Blocks[i], 1, layerEdge));
            Child(walls, Edge(BlockName(i) + "Right", Blocks[i] + 1, -0.5f, Blocks[i] + 1, 1, layerEdge));
        }

        // The player: the controller, its capsule, and its picture on a child (feet at the origin).
        var player = Child(root, Node("Player", PlayerX, 0.5f, 0, layerPlayer));
        Add(player, "Engine.CapsuleCollider2D", new JsonObject { ["size"] = V(0.5f, 1.1f), ["offset"] = V(0, 0.55f) });
        Add(player, "PlayerController", new JsonObject { ["jumpHeight"] = 10, ["gravity"] = 40, ["horiSpeed"] = 5, ["fallingSpeedLimit"] = -30,
            ["minX"] = WallReach, ["maxX"] = Width - WallReach, ["maxY"] = Ceiling });
        Add(player, "Map.PlayerGrid");
        // The sample character, dressed from its skeleton when the level is placed.
        var pic = Child(player, Node("Skeleton", 0, -0.02f));
        Add(pic, "ActorSkeleton", new JsonObject
        {
            ["skeletonPath"] = "Skeleton/hero/hero.skel.json", ["skin"] = "boy", ["startingAnimation"] = "idle", ["scale"] = 0.005f, ["sortingOrder"] = 10,
        });

        // The monsters: wanderers whose animator maps "velocityX" to the idle and walk clips.
        int id = 1;
        foreach (var (name, x) in Monsters)
        {
            var mon = Child(root, Node(name, x, 0.5f, 0, layerMonster));
            Add(mon, "MonsterController", new JsonObject { ["w"] = 0.8f, ["horiSpeed"] = 1.5f });
            Add(mon, "NPC", new JsonObject { ["Id"] = id++, ["param"] = new JsonArray("slime", "wander") });
            Add(mon, "Engine.Animator", new JsonObject
            {
                ["parameters"] = new JsonArray(new JsonObject { ["name"] = "velocityX", ["type"] = "Float" }),
                ["states"] = new JsonArray(new JsonObject { ["name"] = "idle" }, new JsonObject { ["name"] = "run", ["animation"] = "walk" }),
                ["transitions"] = new JsonArray(
                    new JsonObject { ["from"] = "idle", ["to"] = "run", ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "velocityX", ["mode"] = "Greater", ["threshold"] = 0.5f }) },
                    new JsonObject { ["from"] = "run", ["to"] = "idle", ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "velocityX", ["mode"] = "Less", ["threshold"] = 0.5f }) }),
            });
            var mpic = Child(mon, Node("Picture", 0, 0.55f));
            Add(mpic, "Engine.Rendering.SpriteRenderer", new JsonObject { ["sortingOrder"] = 9 });
            Add(mpic, "Engine.SpriteFrameAnimation", new JsonObject
            {
                ["clips"] = new JsonArray(Clip("idle", "slime_idle", 2, 3), Clip("walk", "slime_walk", 4, 6)),
            });
        }

        var fg = Child(root, Sprite("Foreground", Art + "foreground.png", ForegroundX, -0.55f, 50));
        fg["transform"]!["scale"] = V(4, 1, 1);
        Add(fg, "FgCamera", new JsonObject { ["target"] = Ref("Player"), ["ca"] = Ref("Main Camera") });

        // The map grid: a marker for each cell the map names, painted by DrawMap.
        var grid = Child(root, Node("Grid"));
        Add(grid, "Map.GridAttr", new JsonObject { ["width"] = Width, ["height"] = rows.Count, ["pWidth"] = 100, ["pHeight"] = 100, ["mapCode"] = MapCode });
        for (int n = 0; n < rows.Count; n++)
            for (int m = 0; m < rows[n].Length; m++)
            {
                int flag = Flag(rows[n][m]);
                if (flag == 0) continue;
                var marker = Child(grid, Node($"L{n}C{m}", m + 0.5f, GridHeight - 1.5f - n));
                Add(marker, "Engine.Rendering.SpriteRenderer");
                Add(marker, "Map.TileAttr", new JsonObject { ["m"] = m, ["n"] = n, ["flag"] = flag, ["startFlag"] = flag });
            }
        return root;
    }
}
