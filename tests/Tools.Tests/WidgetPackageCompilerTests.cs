/*
 * Builds asset bundles from real and from broken widget packages and checks what comes out. Build
 * runs the content builder into a folder chosen by a tag, so one test can build the same content
 * twice without overwriting. The sample test loads the finished bundle back through the engine and
 * inspects it; the theory feeds faulty package files through Content and expects the build to
 * stop. Work files live under one temporary folder per test instance, and Dispose clears both it
 * and the loaded packages.
 */
using System.Diagnostics;
using System.Text;
using Engine.Assets;
using Engine.Bundles;
using Engine.Widgets;
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class WidgetPackageCompilerTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder appears once a build or Content writes into it. The
    /// GUID keeps concurrent runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-uipkg-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a folder that was never created throws DirectoryNotFoundException, which is an
        // IOException, so a test that wrote nothing still ends quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        // Packages are registered through static calls, so they would otherwise outlive this test
        // and be seen by the next.
        UIPackages.RemoveAllPackages();
    }

    private BuildResult Build(string content, string tag) => ContentBuilder.Build(new BuildOptions
    {
        ContentDir = content,
        RulesFile = Path.Combine(content, "pack.rules.json"),
        Version = "1.0.0",
        PackageName = "Test",
        PackageOut = Path.Combine(_dir, tag, "package"),
    });

    [Fact]
    public void TheSamplePackageBuildsIntoABundleWithItsAtlasAndLoadsFromIt()
    {
        var r = Build(Repo.Content, "sample");
        var bundlePath = Path.Combine(_dir, "sample", "package", "AssetBundles_TW", "ui.widgets.assetbundle");
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        var names = bundle.GetAllAssetNames();
        // The source folder is not shipped; the built description and atlas are.
        Assert.DoesNotContain(names, n => n.Contains("package.json") || n.Contains("/img/"));
        Assert.Contains(names, n => n.EndsWith("lobby.uipkg.bytes"));
        Assert.Contains(names, n => n.EndsWith("lobby_atlas.png"));

        var pkg = UIPackages.AddPackage(bundle);
        Assert.Equal("Lobby", pkg.name);
        Assert.NotNull(pkg.atlas);
        var sprite = (PackageSprite)pkg.GetItem("btn_up")!;
        Assert.Equal((96, 44), (sprite.width, sprite.height));
        // The region holds the source image's pixels.
        var src = new Texture2D(1, 1);
        src.LoadImage(File.ReadAllBytes(Path.Combine(Repo.Content, "UI/Widgets/Lobby.uipkg/img/btn_up.png")));
        var rg = sprite.region;
        // Offsets of the same pixel, (40, 20) inside the image, at four bytes per pixel. With a 96
        // pixel wide source, so is (20 * 96 + 40) * 4 = 7840; ao adds the region's corner and uses
        // the atlas's own width.
        int so = (20 * src.Width + 40) * 4, ao = (((int)rg.y + 20) * pkg.atlas!.Width + (int)rg.x + 40) * 4;
        Assert.Equal(src.Data.AsSpan(so, 4).ToArray(), pkg.atlas.Data.AsSpan(ao, 4).ToArray());

        var main = (WidgetContainer)pkg.CreateObject("Main");
        Assert.IsType<WidgetButton>(main.GetChild("menuButton"));
        Assert.IsType<ComboBox>(main.GetChild("language"));
        Assert.IsType<Tree>(main.GetChild("questTree"));
        Assert.IsType<ProgressBar>(main.GetChild("hp"));

        // The same input gives the same bytes.
        Build(Repo.Content, "again");
        // The second build has its own folder, so this compares two separate runs; a timestamp or
        // an unstable order in the bundle would fail here.
        Assert.Equal(File.ReadAllBytes(bundlePath), File.ReadAllBytes(Path.Combine(_dir, "again", "package", "AssetBundles_TW", "ui.widgets.assetbundle")));
        _ = r;
    }

    private string Content(string packageJson, bool withImage = true)
    {
        var content = Path.Combine(_dir, "content-" + Guid.NewGuid().ToString("N")[..6]);
        var pkgDir = Path.Combine(content, "UI", "W", "Bad.uipkg");
        Directory.CreateDirectory(Path.Combine(pkgDir, "img"));
        File.WriteAllText(Path.Combine(pkgDir, "package.json"), packageJson);
        // A real 8 x 8 picture, so a case that refers to img/a.png fails only for the defect it is
        // meant to show.
        if (withImage) File.WriteAllBytes(Path.Combine(pkgDir, "img", "a.png"), new Texture2D(8, 8).EncodeToPNG());
        File.WriteAllText(Path.Combine(content, "pack.rules.json"), """{ "bundles": [ { "path": "UI/W", "mode": "folder" } ] }""");
        return content;
    }

    /// <summary>
    /// Each row pairs a faulty package.json with text the error must contain. The last row is cut
    /// off in mid-JSON and has no element to name, so it expects the file's path instead.
    /// </summary>
    public static IEnumerable<object[]> BadSources() => new[]
    {
        new object[] { """{"name":"Bad","images":{"a":{"file":"img/a.png"}},"components":{"C":{"size":[10,10],"children":[{"type":"image","name":"pic","src":"b"}]}}}""", "components.C.children[0] (\"pic\").src" },
        new object[] { """{"name":"Bad","images":{"a":{"file":"img/missing.png"}},"components":{}}""", "images.a.file" },
        new object[] { """{"name":"Bad","images":{"a":{"file":"../../../../etc/passwd"}},"components":{}}""", "images.a.file" },
        new object[] { """{"name":"Bad","components":{"C":{"size":[10,10],"children":[{"type":"text","name":"t","format":{"size":0}}]}}}""", "components.C.children[0] (\"t\").format.size" },
        new object[] { """{"name":"Bad", "components": """, "Bad.uipkg/package.json" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABrokenSourceStopsTheBuildNamingFileAndElement(string json, string element)
    {
        var content = Content(json);
        // Assert.Throws accepts this exact type only, so a raw JSON or file exception escaping
        // from the build fails the test.
        var e = Assert.Throws<PackException>(() => Build(content, "bad"));
        Assert.Contains("UI/W/Bad.uipkg/package.json", e.Message);
        Assert.Contains(element, e.Message);
    }
}
