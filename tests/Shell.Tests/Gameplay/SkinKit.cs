/*
 * Builds the character that the skin, afterimage and script tests dress and animate, from JSON and
 * pixels made in code. Character joins the parts: Page paints the texture, Atlas names its
 * regions, Json describes bones, slots and skins, and the loaded result goes on a new scene
 * object. Region rectangles in Atlas have to match what Page paints, and names in Json have to
 * match the regions. Tests call it with an EngineScope open.
 */
using Engine;
using Engine.Assets;
using Engine.Skeleton;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>A small dressable skeleton: a 64 x 64 page with "body" (red) and "gun" (green) regions; skins "boy" and "base".</summary>
public static class SkinKit
{
    public const string Atlas = """
    { "pages": [ { "image": "page.png", "width": 64, "height": 64 } ],
      "regions": [ { "name": "body", "x": 0, "y": 0, "width": 20, "height": 30 }, { "name": "gun", "x": 30, "y": 4, "width": 16, "height": 8 },
                   { "name": "cape", "x": 0, "y": 40, "width": 24, "height": 24 } ] }
    """;

    /// <summary>
    /// In a string with two dollar signs a hole needs double braces, so the JSON's single ones
    /// stand as text; they are kept apart by spaces because two together would be read as part of a
    /// hole. The "boy" piece brings its own leading comma, so the list stays valid when it is left
    /// out. Its cape is linked to the default skin's mesh, which gives the tests a mesh template,
    /// and "idle" turns the hand by 30 degrees in 1 s.
    /// </summary>
    public static string Json(bool withBoy = true) => $$"""
    { "bones": [ { "name": "root" }, { "name": "hand", "parent": "root", "x": 1, "y": 2 } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "cape", "bone": "root", "attachment": "cape" },
                 { "name": "gun", "bone": "hand", "attachment": "gun" }, { "name": "tip", "bone": "hand", "attachment": "tip" } ],
      "skins": [
        { "name": "default", "attachments": { "body": { "body": { "image": "body" } }, "tip": { "tip": { "type": "point", "x": 1 } },
            "cape": { "cape": { "type": "mesh", "image": "cape", "uvs": [0,0, 1,0, 1,1, 0,1], "triangles": [0,1,2, 2,3,0], "vertices": [-12,-12, 12,-12, 12,12, -12,12] } } } }
        {{(withBoy ? """, { "name": "boy", "attachments": { "gun": { "gun": { "image": "gun", "x": 5 } }, "cape": { "cape": { "type": "linkedmesh", "image": "cape", "parent": "cape", "skin": "default" } } } }""" : "")}},
        { "name": "base", "attachments": { "gun": { "gun": { "image": "gun", "x": 9 } } } }
      ],
      "animations": { "idle": { "bones": { "hand": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 30 } ] } } } } }
    """;

    public static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Gold = new(250, 200, 40, 255);

    /// <summary>
    /// The painted rectangles repeat the Atlas numbers. Gradient values stay within a byte: x * 10
    /// reaches 230 and y * 3 reaches 189.
    /// </summary>
    public static Texture2D Page()
    {
        var t = new Texture2D(64, 64) { Name = "page" };
        Fill(t, 0, 0, 20, 30, Red);
        Fill(t, 30, 4, 16, 8, Green);
        // The cape: a gradient, so a misplaced copy shows.
        for (int y = 40; y < 64; y++)
            for (int x = 0; x < 24; x++)
                Set(t, x, y, new Color32((byte)(x * 10), (byte)(y * 3), 99, 255));
        t.Apply();
        return t;
    }

    public static Texture2D Solid(int w, int h, Color32 c, string name = "solid")
    {
        var t = new Texture2D(w, h) { Name = name };
        Fill(t, 0, 0, w, h, c);
        t.Apply();
        return t;
    }

    /// <summary>Fills a rectangle with x, y from the top-left.</summary>
    public static void Fill(Texture2D t, int x0, int y0, int w, int h, Color32 c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Set(t, x, y, c);
    }

    /// <summary>
    /// Pixels lie row by row from the top, four bytes each: (30, 4) on a 64 wide page starts at (4
    /// * 64 + 30) * 4 = 1144. An x beyond the width would land in the next row. Callers run Apply
    /// after their last write.
    /// </summary>
    private static void Set(Texture2D t, int x, int y, Color32 c)
    {
        int o = (y * t.Width + x) * 4;
        t.Data[o] = c.r; t.Data[o + 1] = c.g; t.Data[o + 2] = c.b; t.Data[o + 3] = c.a;
    }

    /// <summary>RGBA of the pixel at (x, y) from the top-left.</summary>
    public static Color32 At(Texture2D t, int x, int y)
    {
        int o = (y * t.Width + x) * 4;
        return new Color32(t.Data[o], t.Data[o + 1], t.Data[o + 2], t.Data[o + 3]);
    }

    /// <summary>
    /// The name matters to scripts, which find the object by it. The scale of 0.01 turns the JSON's
    /// lengths into units, so the gun's x of 5 becomes 0.05.
    /// </summary>
    public static SkeletonAnimation Character(bool withBoy = true, string name = "hero")
    {
        var atlas = AtlasAsset.Create(new TextAsset(Atlas, "kit.atlas"), new[] { Page() });
        var asset = SkeletonDataAsset.Create(new TextAsset(Json(withBoy), "kit.skel"), new[] { atlas }, 0.01f);
        var so = new SceneObject(name);
        var sa = so.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = asset;
        sa.startingAnimation = "idle";
        // Failing here stops a test at its setup, before a broken kit can show up as a puzzling
        // assertion later.
        if (!sa.Initialize(false)) throw new InvalidOperationException("the kit skeleton did not load");
        return sa;
    }
}
