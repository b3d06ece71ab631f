/*
 * Supplies the skeleton tests with data that needs no files on disk. Page paints the texture that
 * AtlasJson describes, Asset joins both with a skeleton JSON into an asset for component tests,
 * and Data goes one step further and returns the loaded skeleton data for runtime tests. The
 * expected numbers in the tests are worked out from the sizes, keys and bone positions in
 * AtlasJson and Basic, so changing a value here changes what those tests must expect. In Basic,
 * the rotation keys add to the arm's setup angle of 90: "turn" at its end gives 180.
 */
using Engine;
using Engine.Assets;
using Engine.Skeleton;

namespace Moonshell.Engine.Tests.Skeleton;

/// <summary>A small skeleton in memory: a 64 x 64 page with two coloured regions, and a JSON file built per test.</summary>
internal static class SkeletonFixture
{
    public static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255);

    /// <summary>
    /// The rectangles are in pixels from the top-left and must match what Page fills in. The two
    /// regions differ in size and position, so mixing them up shows in widths and UVs.
    /// </summary>
    public const string AtlasJson = """
    { "pages": [ { "image": "page.png", "width": 64, "height": 64 } ],
      "regions": [ { "name": "red", "x": 0, "y": 0, "width": 16, "height": 8 },
                   { "name": "blue", "x": 32, "y": 16, "width": 8, "height": 16 } ] }
    """;

    /// <summary>The page: red in (0..16, 0..8) and blue in (32..40, 16..32), x and y from the top-left.</summary>
    public static Texture2D Page()
    {
        var t = new Texture2D(64, 64) { Name = "page" };
        var d = t.Data;
        // Fills a rectangle; the end column and row, x0 + w and y0 + h, are left out.
        void Fill(int x0, int y0, int w, int h, Color32 c)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    // Rows follow one another from the top, four bytes per pixel. Pixel (32, 16),
                    // the first blue one, starts at (16 * 64 + 32) * 4 = 4224.
                    int o = (y * 64 + x) * 4;
                    d[o] = c.r; d[o + 1] = c.g; d[o + 2] = c.b; d[o + 3] = c.a;
                }
        }
        Fill(0, 0, 16, 8, Red);
        Fill(32, 16, 8, 16, Blue);
        // Comes after the fills, so that the texture takes up the finished pixels.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Every call builds a new page, atlas and asset, so a test can change what it gets without
    /// touching another's. The single texture matches the single page in AtlasJson.
    /// </summary>
    public static SkeletonDataAsset Asset(string skeletonJson, float scale = 1)
    {
        var atlas = AtlasAsset.Create(new TextAsset(AtlasJson, "fixture.atlas"), new[] { Page() });
        return SkeletonDataAsset.Create(new TextAsset(skeletonJson, "fixture.skel"), new[] { atlas }, scale);
    }

    /// <summary>
    /// Turns a null result into an exception, so a broken fixture stops the test here and not later
    /// at an unrelated assertion.
    /// </summary>
    public static SkeletonData Data(string skeletonJson, float scale = 1)
    {
        var data = Asset(skeletonJson, scale).GetSkeletonData();
        return data ?? throw new InvalidOperationException("fixture skeleton did not load");
    }

    /// <summary>root, then "arm" on root at (5, 5) rotated 90 and scaled 2 in x, then "hand" on arm at (10, 0); slots on arm and hand.</summary>
    public const string Basic = """
    {
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 5, "y": 5, "rotation": 90, "scaleX": 2 },
        { "name": "hand", "parent": "arm", "x": 10, "y": 0 }
      ],
      "slots": [
        { "name": "a", "bone": "arm", "attachment": "red" },
        { "name": "b", "bone": "hand", "attachment": "blue" },
        { "name": "p", "bone": "hand", "attachment": "tip" }
      ],
      "skins": [
        { "name": "default", "attachments": {
            "a": { "red": { "image": "red", "x": 1, "y": 2 } },
            "b": { "blue": { "image": "blue" }, "red": { "image": "red" } },
            "p": { "tip": { "type": "point", "x": 3 } } } },
        { "name": "alt", "attachments": { "b": { "blue": { "image": "red", "width": 4, "height": 4 } } } }
      ],
      "events": { "hit": { "int": 7, "string": "x" } },
      "animations": {
        "turn": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } },
        "hold": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 90 } ] } } },
        "ease": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0.1, 0.25, 1] }, { "time": 1, "angle": 100 } ] } } },
        "zero": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 } ] } }, "duration": 1 },
        "up": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 90 } ] } }, "duration": 1 },
        "swap": {
          "slots": { "b": { "attachment": [ { "time": 0.5, "name": "red" }, { "time": 0.75, "name": null } ],
                            "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] } },
          "drawOrder": [ { "time": 0.5, "order": [ "b", "a", "p" ] } ],
          "duration": 1 },
        "beat": { "events": [ { "time": 0 , "name": "hit" }, { "time": 0.5, "name": "hit", "int": 1 } ], "duration": 1 }
      }
    }
    """;
}
