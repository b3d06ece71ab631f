/*
 * Checks how character art is packed, at two levels. One test builds the repository's content
 * twice, compares the resource maps and loads the skeleton bundle back to look up its animations,
 * skins and slot. The others call the packer directly on in-memory parts, to compare pixels and to
 * see bad input refused.
 */
using Engine.Assets;
using AssetBundles;
using Engine.Bundles;
using Engine.Skeleton;
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class CharacterAtlasTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "moonshell-atlas-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The packer tests never create this folder, and deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The tag picks only the output folder, so builds with different tags have the same input and
    /// can be compared.
    /// </summary>
    private BuildResult Build(string tag) => ContentBuilder.Build(new BuildOptions
    {
        ContentDir = Repo.Content,
        RulesFile = Path.Combine(Repo.Content, "pack.rules.json"),
        Version = "1.0.0",
        PackageName = "Test",
        PackageOut = Path.Combine(_out, tag, "package"),
    });

    [Fact]
    public void SampleCharacterShipsAsSkeletonAtlasAndPageAndLoadsFromItsBundle()
    {
        var a = Build("a");
        var b = Build("b");
        Assert.Equal(a.ResMap, b.ResMap); // same input, same bytes
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_out, "a", "package", "AssetBundles_TW", "skeleton.assetbundle"));
        Assert.NotNull(bundle);
        var names = bundle!.GetAllAssetNames();
        Assert.True(names.Length > 0, string.Join(", ", names));
        Assert.True(names.Any(n => n.EndsWith("Skeleton/hero/hero.skel.json", StringComparison.OrdinalIgnoreCase)), string.Join(", ", names));
        Assert.Contains(names, n => n.EndsWith("Skeleton/hero/hero.atlas.json", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(names, n => n.EndsWith("Skeleton/hero/hero.png", StringComparison.OrdinalIgnoreCase));
        // The separate part images must not ship beside the page they were packed into.
        Assert.DoesNotContain(names, n => n.Contains("/parts/", StringComparison.OrdinalIgnoreCase));

        var asset = SkeletonDataAsset.FromBundle(bundle, AssetBundleUtility.PackagePathToAssetsPath("Skeleton/hero/hero.skel.json"));
        Assert.NotNull(asset);
        var data = asset!.GetSkeletonData()!;
        foreach (var anim in new[] { "idle", "walk", "jump", "dash" }) Assert.NotNull(data.FindAnimation(anim));
        foreach (var skin in new[] { "boy", "base" }) Assert.NotNull(data.FindSkin(skin));
        Assert.NotNull(data.FindSlot("gun"));
        Assert.NotNull(data.FindSkin("base")!.GetAttachment(data.FindSlotIndex("gun"), "gun"));
    }

    [Fact]
    public void PackedPagesHoldEveryPartsPixelsWhereTheAtlasSays()
    {
        var parts = new List<(string, byte[])>();
        var images = new List<Texture2D>();
        var rng = new Random(5);
        for (int i = 0; i < 12; i++)
        {
            // * and % bind equally from left to right, so i = 6 gives 10 + 42 % 40 = 12 wide and 8
            // + 66 % 50 = 24 high: mixed sizes, the same on each run.
            var t = new Texture2D(10 + i * 7 % 40, 8 + i * 11 % 50);
            rng.NextBytes(t.Data);
            t.Apply();
            images.Add(t);
            parts.Add(($"p{i}", t.EncodeToPNG()));
        }
        var made = CharacterAtlasPacker.PackParts(parts, "x");
        var again = CharacterAtlasPacker.PackParts(parts, "x");
        Assert.Equal(made.Select(m => (m.file, Convert.ToHexString(m.bytes))), again.Select(m => (m.file, Convert.ToHexString(m.bytes))));
        // The packer returns the atlas text first and the page image second.
        var atlas = Atlas.Parse(System.Text.Encoding.UTF8.GetString(made[0].bytes));
        var page = new Texture2D(1, 1);
        Assert.True(page.LoadImage(made[1].bytes));
        for (int i = 0; i < images.Count; i++)
        {
            var r = atlas.FindRegion($"p{i}")!;
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                {
                    // Four bytes a pixel, row after row. With a region at (20, 5) on a page 64
                    // wide, pixel (1, 2) lies at ((5 + 2) * 64 + 20 + 1) * 4 = 1876.
                    int s = (y * images[i].Width + x) * 4, d = ((r.Y + y) * page.Width + r.X + x) * 4;
                    Assert.True(images[i].Data.AsSpan(s, 4).SequenceEqual(page.Data.AsSpan(d, 4)), $"p{i} pixel ({x}, {y})");
                }
        }
        // No two regions overlap, with the padding between them.
        var rs = atlas.Regions;
        // Regions clash when they meet on both axes after a gap of 2 is added. Beside a region at
        // X 0 and 10 wide, a neighbour on the same rows may start at 12 but not at 11.
        for (int i = 0; i < rs.Count; i++)
            for (int j = i + 1; j < rs.Count; j++)
                Assert.False(rs[i].X < rs[j].X + rs[j].Width + 2 && rs[j].X < rs[i].X + rs[i].Width + 2 && rs[i].Y < rs[j].Y + rs[j].Height + 2 && rs[j].Y < rs[i].Y + rs[i].Height + 2,
                    $"{rs[i].Name} and {rs[j].Name} overlap");
    }

    [Fact]
    public void APartThatIsNoImageStopsTheBuild()
    {
        // The error must name the part as a file, so "bad" is looked for as "bad.png".
        var e = Assert.Throws<PackException>(() => CharacterAtlasPacker.PackParts(new[] { ("bad", new byte[] { 1, 2, 3 }) }, "x"));
        Assert.Contains("bad.png", e.Message);
    }
}
