/*
 * Checks how asset paths become bundle names, file locations and map entries, and how two
 * manifests are compared. The path tests point the process-wide Application paths at a temporary
 * folder unique to the test instance and put them back on disposal, so expected strings can be
 * built from that root. The map tests feed text rows straight to AssetsPathMapping, while the
 * manifest tests write a bundle in memory and load it back. The classes share one xUnit
 * collection, which keeps them from running in parallel with each other while static state is
 * changed.
 */
using AssetBundles;
using Engine;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Bundles;

[Collection(ProcessStateCollection.Name)]
public class PathRulesTests : ShellLoopTest, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moonshell-paths-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field still see the
    /// values that the constructor then replaces.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;

    public PathRulesTests()
    {
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.StreamingAssetsPath = Path.Combine(_root, "builtin");
    }

    /// <summary>
    /// Listing IDisposable again on the class makes xUnit's call through the interface land here.
    /// The plain Dispose() at the end binds to the inherited method, since an explicit
    /// implementation can't be called by its simple name, so it runs the base cleanup and doesn't
    /// recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        // A test that wrote no files has no folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException. Swallowing it lets the base cleanup
        // below still run.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        Dispose();
    }

    /// <summary>
    /// Slashes become dots, spaces drop out, the extension's dot becomes an underscore and letters
    /// go lower case. The Assets/AssetsPackage/ prefix is removed; another path under Assets keeps
    /// its full name but logs an error. Empty and null give null without an error.
    /// </summary>
    [Theory]
    [InlineData("UI/Main Menu/Bg.png", "ui.mainmenu.bg_png.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle", false)]
    [InlineData("Assets/AssetsPackage/Lua", "lua.assetbundle", false)]
    [InlineData("Lua/Launcher", "lua.launcher.assetbundle", false)]
    [InlineData("Assets/Other/x.png", "assets.other.x_png.assetbundle", true)]
    [InlineData("", null, false)]
    [InlineData(null, null, false)]
    public void BundleNamesFollowTheNamingRule(string? path, string? expected, bool logsError)
    {
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));
        Assert.Equal(logsError, Logged.Any(l => l.type == LogType.Error && l.msg == "Asset path is not a package path!"));
    }

    [Fact]
    public void FileUrlPrefersThePersistentCopy()
    {
        const string name = "ui.comm.assetbundle";
        Directory.CreateDirectory(AssetBundleUtility.GetStreamingAssetsDataPath());
        File.WriteAllText(AssetBundleUtility.GetStreamingAssetsDataPath(name), "built-in");
        // With only the built-in copy on disk, the result is a plain path without a scheme.
        Assert.Equal(Path.Combine(_root, "builtin") + "/AssetBundles_TW/" + name, AssetBundleUtility.GetAssetBundleFileUrl(name));

        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        File.WriteAllText(AssetBundleUtility.GetPersistentDataPath(name), "downloaded");
        Assert.Equal("file://" + Path.Combine(_root, "data") + "/AssetBundles_TW/" + name, AssetBundleUtility.GetAssetBundleFileUrl(name));
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits(name));
    }

    /// <summary>
    /// Exactly one slash joins the two, a part that starts with a slash replaces the root, and an
    /// empty or null part returns the root without a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/a/b", "c", "/a/b/c")]
    [InlineData("/a/b/", "c", "/a/b/c")]
    [InlineData("/a/b", "/abs/c", "/abs/c")]
    [InlineData("/a/b", "", "/a/b")]
    [InlineData("/a/b", null, "/a/b")]
    public void JoiningPaths(string root, string? part, string expected) => Assert.Equal(expected, AssetBundleUtility.JoinPath(root, part));

    [Fact]
    public void RootsWithoutAPath()
    {
        Assert.Equal(Path.Combine(_root, "data") + "/AssetBundles_TW", AssetBundleUtility.GetPersistentDataPath());
        Assert.Equal(Path.Combine(_root, "builtin") + "/AssetBundles_TW", AssetBundleUtility.GetStreamingAssetsFilePath(null));
        // This file sits directly under the root, not inside the AssetBundles_TW folder.
        Assert.Equal(Path.Combine(_root, "builtin") + "/res_version_tw.bytes", AssetBundleUtility.GetAssetsFilePath("res_version_tw.bytes"));
        Assert.Equal("Android", AssetBundleUtility.GetPlatformName(RuntimePlatform.Android));
        Assert.Null(AssetBundleUtility.GetPlatformName(RuntimePlatform.LinuxPlayer));
    }
}

[Collection(ProcessStateCollection.Name)]
public class PathMapTests
{
    [Fact]
    public void RowsMapAssetsAndKeepBundleListsInFileOrder()
    {
        var map = new AssetsPathMapping();
        // The third field of the first row is ignored, and rows without a comma are skipped. A row
        // that ends at its comma still counts: it maps the empty asset name to b.assetbundle.
        map.Initialize("a.assetbundle,x/y.png,extra\r\nno comma here\r\n\r\nb.assetbundle,\nb.assetbundle,z.txt\na.assetbundle,w.png");
        Assert.True(map.MapAssetPath("x/y.png", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "x/y.png"), (bundle, asset));
        Assert.Equal("b.assetbundle", map.GetAssetBundleName(""));
        Assert.Equal(new[] { "x/y.png", "w.png" }, map.GetAllAssetNames("a.assetbundle"));
        Assert.Equal(new[] { "", "z.txt" }, map.GetAllAssetNames("b.assetbundle"));
        // Both variables hold values from the earlier lookup, so the null checks below prove that
        // a failed lookup overwrites them.
        Assert.False(map.MapAssetPath("no comma here", out bundle, out asset));
        Assert.Null(bundle);
        Assert.Null(asset);
        Assert.Empty(map.GetAllAssetNames("unknown.assetbundle"));
        Assert.Equal("assetsmap_bytes.assetbundle", map.AssetbundleName);
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", map.AssetName);
    }

    [Fact]
    public void CarriageReturnAloneIsNotALineBreak()
    {
        var map = new AssetsPathMapping();
        map.Initialize("a.assetbundle,one.png\rb.assetbundle,two.png");
        // The text is one row with three fields: the carriage return stays inside the second,
        // which becomes the asset name, and two.png falls into the ignored third.
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("one.png\rb.assetbundle"));
        Assert.Null(map.GetAssetBundleName("two.png"));
    }

    [Fact]
    public void RepeatedAssetStopsReadingAndKeepsEarlierRows()
    {
        var map = new AssetsPathMapping();
        // The second row repeats x.png and throws, so the third is never reached, while the first
        // stays mapped.
        Assert.Throws<ArgumentException>(() => map.Initialize("a.assetbundle,x.png\na.assetbundle,x.png\na.assetbundle,later.png"));
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("x.png"));
        Assert.Null(map.GetAssetBundleName("later.png"));
        // The tables are never cleared, so a second read of the same row repeats it too.
        Assert.Throws<ArgumentException>(() => map.Initialize("c.assetbundle,x.png"));
    }
}

[Collection(ProcessStateCollection.Name)]
public class ManifestTests : ShellLoopTest
{
    /// <summary>
    /// Goes through the bundle writer and LoadFromAssetbundle, so the manifest under test is filled
    /// by its real loading code. With no arguments it returns a manifest that was never loaded,
    /// which serves as the empty case.
    /// </summary>
    private static AssetBundles.Manifest Make(params (string name, string hash)[] bundles)
    {
        var m = new AssetBundles.Manifest();
        if (bundles.Length == 0) return m;
        var manifest = new Engine.Bundles.AssetBundleManifest(bundles.Select(b => new Engine.Bundles.AssetBundleManifest.BundleInfo(b.name, Engine.Bundles.Hash128.Parse(b.hash), Array.Empty<string>())));
        var writer = new Engine.Bundles.AssetBundleWriter("m");
        writer.AddManifest(manifest);
        m.LoadFromAssetbundle(Engine.Bundles.AssetBundle.LoadFromMemory(writer.ToArray()));
        return m;
    }

    private const string H1 = "0123456789abcdef0123456789abcdef";
    private const string H2 = "fedcba9876543210fedcba9876543210";

    [Fact]
    public void CompareToListsMissingAndChangedBundlesOfTheArgument()
    {
        var mine = Make(("a", H1), ("b", H1), ("only-mine", H1));
        var theirs = Make(("a", H1), ("b", H2), ("new", H1));
        // Bundle a has the same hash on both sides and is left out, b differs and new is missing
        // from mine. The bundle found only in mine is not reported.
        Assert.Equal(new[] { "b", "new" }, mine.CompareTo(theirs));
        Assert.Equal(new[] { "a", "b", "new" }, Make().CompareTo(theirs));
        Assert.Empty(mine.CompareTo(Make()));
    }

    [Fact]
    public void EmptyManifestAnswersNeutrally()
    {
        var m = Make();
        Assert.Equal(0, m.Length);
        Assert.Empty(m.GetAllAssetBundleNames());
        Assert.Empty(m.GetAllDependencies("x"));
        Assert.Equal(default, m.GetAssetBundleHash("x"));
        // A null bundle is logged and does not throw.
        m.LoadFromAssetbundle(null);
        Assert.Contains(Logged, l => l.msg == "Manifest LoadFromAssetbundle assetbundle null!");
    }
}
