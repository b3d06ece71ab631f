/*
 * Checks that SpriteAtlasPacker turns a JSON list of images into an atlas that survives a trip
 * through an asset bundle, that bad lists raise a PackException, and that its placement step
 * yields rectangles that do not overlap. Png draws solid-colour source images under _dir, and
 * Build reads them relative to the list file's folder.
 */
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class SpriteAtlasPackTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-atlas-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes the icons folder up front because File.WriteAllBytes does not create folders. It also
    /// guarantees that Dispose finds something to delete.
    /// </summary>
    public SpriteAtlasPackTests() => Directory.CreateDirectory(Path.Combine(_dir, "icons"));

    public void Dispose() => Directory.Delete(_dir, true);

    private void Png(string rel, int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, c);
        t.Apply();
        File.WriteAllBytes(Path.Combine(_dir, rel), t.EncodeToPNG());
    }

    [Fact]
    public void ListedImagesPackIntoOneAtlasThatLoadsFromABundleByName()
    {
        Png("icons/coin.png", 20, 10, new Color32(255, 0, 0, 255));
        Png("icons/gem.png", 30, 30, new Color32(0, 0, 255, 255));
        var src = Path.Combine(_dir, "icons.spriteatlas");
        File.WriteAllText(src, """{"sprites": ["icons/coin.png", "icons/gem.png"], "padding": 2}""");
        var built = SpriteAtlasPacker.Build(File.ReadAllBytes(src), src);
        // Building twice from the same input must give identical bytes.
        Assert.Equal(built, SpriteAtlasPacker.Build(File.ReadAllBytes(src), src));

        var w = new AssetBundleWriter("ui.atlas");
        w.Add("Assets/AssetsPackage/UI/icons.spriteatlas", built);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        // The bundle stores a full asset path, but the lookup uses just the file name without its
        // extension, together with the type.
        var atlas = Assert.IsType<SpriteAtlas>(bundle.LoadAsset("icons", typeof(SpriteAtlas)));
        Assert.Equal("icons", atlas.Name);
        Assert.Equal(2, atlas.spriteCount);
        var coin = atlas.GetSprite("coin")!;
        Assert.Equal((20f, 10f), (coin.Rect.width, coin.Rect.height));
        var (min, max) = coin.UV;
        // The average of the UV corners is the sprite's centre. In a 20 by 10 image that point is
        // 5 pixels from the nearest edge, so bilinear sampling picks up no padding or neighbour,
        // and the colour must match exactly.
        var mid = atlas.Texture.GetPixelBilinear((min.X + max.X) / 2, (min.Y + max.Y) / 2);
        Assert.Equal(new Color32(255, 0, 0, 255), mid.ToColor32());
        var gem = atlas.GetSprite("gem")!;
        (min, max) = gem.UV;
        Assert.Equal(new Color32(0, 0, 255, 255), atlas.Texture.GetPixelBilinear((min.X + max.X) / 2, (min.Y + max.Y) / 2).ToColor32());
        Assert.Null(atlas.GetSprite("none"));
    }

    /// <summary>
    /// The last row lists one file twice; sprites are fetched by name, so two with the same name
    /// could not be told apart.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites": ["../outside.png"]}""", "outside its folder")]
    [InlineData("""{"sprites": ["icons/missing.png"]}""", "does not exist")]
    [InlineData("""{"images": []}""", "not a list of images")]
    [InlineData("""{"sprites": ["icons/a.png", "icons/a.png"]}""", "two images named")]
    public void BadAtlasListsFailTheBuildWithAReason(string json, string reason)
    {
        Png("icons/a.png", 4, 4, new Color32(1, 2, 3, 255));
        var src = Path.Combine(_dir, "bad.spriteatlas");
        File.WriteAllText(src, json);
        var e = Assert.Throws<PackException>(() => SpriteAtlasPacker.Build(File.ReadAllBytes(src), src));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void PlacementsNeverOverlapAndStayInside()
    {
        // Gives 40 varied but repeatable sizes: i = 8 is 5 + 56 % 50 = 11 wide and 3 + 88 % 40 =
        // 11 high.
        var sizes = Enumerable.Range(1, 40).Select(i => (w: 5 + i * 7 % 50, h: 3 + i * 11 % 40)).ToList();
        // Positions come back in input order, so at[i] belongs to sizes[i].
        var at = SpriteAtlasPacker.Place(sizes, 2, out int side);
        for (int i = 0; i < sizes.Count; i++)
        {
            Assert.InRange(at[i].x + sizes[i].w, 0, side);
            Assert.InRange(at[i].y + sizes[i].h, 0, side);
            for (int j = i + 1; j < sizes.Count; j++)
            {
                // Two rectangles are apart if, on either axis, one ends at or before the start of
                // the other. Starting j at i + 1 tests each of the 780 pairs once.
                bool apart = at[i].x + sizes[i].w <= at[j].x || at[j].x + sizes[j].w <= at[i].x || at[i].y + sizes[i].h <= at[j].y || at[j].y + sizes[j].h <= at[i].y;
                Assert.True(apart, $"{i} and {j} overlap");
            }
        }
    }
}
