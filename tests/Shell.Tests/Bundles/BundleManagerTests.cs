/*
 * Drives the bundle manager singleton through initialising, loading, reference counting,
 * unloading, cleanup and server downloads, using a private copy of the built sample package. The
 * constructor points the engine's static paths at temporary folders unique to the test, and
 * disposal puts the old values back. Most tests run Initialize to its end as a coroutine, ask for
 * a load, then step frames until the returned loader reports done, because requests only queue
 * when made and progress as frames run. The last tests feed text straight to the resource map
 * parser or use the loader pool, so they need no frames.
 */
using System.Collections;
using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Moonshell.ContentServer;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Bundles;

public class BundleManagerTests : ShellLoopTest, IDisposable
{
    /// <summary>
    /// This folder is only named here, not created, so a test starts without persistent copies
    /// unless it writes some itself.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-mgr-" + Guid.NewGuid().ToString("N"));
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "moonshell-mgr-pkg-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before the constructor overwrites them.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    private readonly AssetBundleManager _mgr;

    public BundleManagerTests()
    {
        // A copy is used because one test deletes a bundle file, which would otherwise damage the
        // content that is built once for all tests.
        CopyTree(BuiltContent.Package, _builtin);
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = _builtin;
        Setting.SERVER_RESOURCE_ADDR = null;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        // Taken last, once the paths, server address and manifest name are in place.
        _mgr = AssetBundleManager.Instance;
    }

    /// <summary>
    /// Naming IDisposable again on the class makes a call through the interface land here instead
    /// of on the base method. An explicit implementation can't be called by its simple name, so the
    /// plain Dispose() inside reaches the inherited method and does not recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        Setting.SERVER_RESOURCE_ADDR = null;
        Dispose();
        // Tests that never wrote persistent data have no such folder. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed and the next folder is
        // still tried.
        foreach (var d in new[] { _data, _builtin })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The search returns
        // descendants only, so the root itself needs its own CreateDirectory for the files that
        // lie directly in it.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    private void RunTask(IEnumerator task, int maxFrames = 300)
    {
        // The outcome of the frame loop is discarded; the assertion on IsDone is what turns
        // running out of frames into a failure.
        var co = CoroutineSystem.Instance.CreatCoroutine(task);
        TestHost.TryRunUntil(() => co.IsDone, out _, maxFrames: maxFrames);
        Assert.True(co.IsDone, "task did not finish");
    }

    /// <summary>
    /// The condition is evaluated again after the loop, so it must stay true once reached and have
    /// no side effects.
    /// </summary>
    private void Until(Func<bool> condition, int maxFrames = 500)
    {
        TestHost.TryRunUntil(() => condition(), out _, maxFrames: maxFrames);
        Assert.True(condition(), "condition not reached");
    }

    private void Initialize() => RunTask(_mgr.Initialize());

    /// <summary>Rows of the built package's resource map: one per bundle file.</summary>
    private static int BuiltResMapRows =>
        File.ReadAllLines(Path.Combine(BuiltContent.Package, "AssetBundles_TW", "res_map.txt")).Count(l => l.Length > 0);

    [Fact]
    public void InitializeReadsManifestPathMapAndDeviceResourceMap()
    {
        // The manifest does not list the bundle that carries it, while the resource map has a row
        // for every bundle file. With 10 rows the manifest length would therefore be 9.
        Initialize();
        Assert.Equal(BuiltResMapRows - 1, _mgr.curManifest.Length); // every bundle but the manifest bundle itself
        Assert.True(_mgr.MapAssetPath("Lua/Launcher/LauncherMain.lua.bytes", out var bundle, out _));
        Assert.Equal("lua.launcher.assetbundle", bundle);
        Assert.Equal(BuiltResMapRows, _mgr.local_res_map.Count);
        Assert.Equal(1, _mgr.local_res_map["ui.big.assetbundle"].flag);
        Assert.DoesNotContain(Logged, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AssetArrivesByCallbackThenComesFromTheCacheAtOnce()
    {
        Initialize();
        EngineObject? got = null;
        // Nothing is cached yet, so the callback can't fire during the call: got stays null until
        // frames have run and the loader is done.
        var loader = _mgr.LoadAssetAsyncWithCallBack("UI/Comm/tt_1.png", typeof(Texture2D), a => got = a);
        Assert.NotNull(loader);
        Assert.Null(got);
        Until(() => loader!.isDone);
        var tex = Assert.IsType<Texture2D>(got);
        Assert.Equal(64, tex.Width);
        Assert.True(_mgr.IsAssetLoaded("UI/Comm/btn.png")); // the whole bundle went into the cache

        // A cached asset reaches the callback inside the call, before any frame. The finished
        // loader still counts as running work until the next frame retires it, hence true, one
        // frame, then false.
        EngineObject? again = null;
        var second = _mgr.LoadAssetAsyncWithCallBack("UI/Comm/tt_1.png", null, a => again = a);
        Assert.Same(tex, again);
        Assert.Equal(1f, second!.progress);
        Assert.True(_mgr.IsProsessRunning);
        Frames(1);
        Assert.False(_mgr.IsProsessRunning);
        // A path missing from the asset map gives no loader at all, so callers must check for null
        // before polling.
        Assert.Null(_mgr.LoadAssetAsync("UI/Comm/unknown.png", null));
    }

    [Fact]
    public void TemplateLoadCountsItsDependencyAndResolvesItsTexture()
    {
        Initialize();
        const string tpl = "ui.template.badge_template.assetbundle";
        var loader = _mgr.LoadAssetAsync("UI/Template/Badge.template", typeof(SceneObject))!;
        Until(() => loader.isDone);
        var template = Assert.IsType<SceneObject>(loader.asset);
        // The badge is a copy of the template, yet its sprite must use the very texture object in
        // the cache, which shows the dependency was loaded through the manager and not a second
        // time.
        var badge = SceneObject.Instantiate(template);
        var icon = badge.Transform.Find("Icon")!.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(icon.sprite);
        Assert.Same(_mgr.GetAssetCache("UI/Comm/tt_1.png"), icon.sprite!.Texture);
        Assert.Equal(3, icon.sortingOrder);

        // Loading leaves the requested bundle itself at 0, while the dependency it pulled in
        // stands at 1. The template can therefore be unloaded at once, and the shared bundle
        // remains loaded.
        Assert.Equal(0, _mgr.GetReferenceCount(tpl));
        Assert.Equal(1, _mgr.GetReferenceCount("ui.comm.assetbundle"));
        Assert.True(_mgr.TryUnloadAssetBundle(tpl, false));
        Assert.False(_mgr.IsAssetBundleLoaded(tpl));
        Assert.True(_mgr.IsAssetBundleLoaded("ui.comm.assetbundle"));
    }

    [Fact]
    public void AtMostFiveRequestsRunAndTheSixthWaitsForASlot()
    {
        Initialize();
        var names = new[] { "text.assetbundle", "ui.comm.assetbundle", "ui.big.assetbundle", "lua.assetbundle", "aulgifnoc.assetbundle", "data_uc_.assetbundle" };
        var loaders = names.Select(n => _mgr.LoadAssetBundleAsync(n)).ToList();
        // Calls only queue, so all six wait here. The first frame starts five and leaves one: 5 in
        // flight plus 1 queued is still 6.
        Assert.Equal(6, _mgr.QueuedRequestCount);
        Frames(1);
        Assert.Equal(5, _mgr.InFlightRequestCount);
        Assert.Equal(1, _mgr.QueuedRequestCount);
        int maxInFlight = 0;
        // Until would hide the values in between, so this loop samples the in-flight count after
        // each frame. The short sleep gives work on other threads time to finish, and the 500
        // passes bound a stuck load.
        for (int i = 0; i < 500 && !loaders.All(l => l.isDone); i++)
        {
            Thread.Sleep(1);
            Frames(1);
            maxInFlight = Math.Max(maxInFlight, _mgr.InFlightRequestCount);
        }
        Assert.All(loaders, l => Assert.True(l.isDone));
        Assert.True(maxInFlight <= 5);
        Assert.All(names, n => Assert.True(_mgr.IsAssetBundleLoaded(n)));
        // Scrambled on disk, unscrambled on load.
        Assert.Contains("level_cap", ((TextAsset)_mgr.GetAssetCache("Data_uc_/secret.json")!).Text);
    }

    [Fact]
    public void TwoLoadsInOneFrameShareOneRequest()
    {
        Initialize();
        // The second call joins the request already queued for that name. Each caller gets its own
        // finished result, but both point to one bundle object.
        var a = _mgr.LoadAssetBundleAsync("text.assetbundle");
        var b = _mgr.LoadAssetBundleAsync("text.assetbundle");
        Assert.Equal(1, _mgr.QueuedRequestCount);
        Until(() => a.isDone && b.isDone);
        Assert.NotNull(a.assetbundle);
        Assert.Same(a.assetbundle, b.assetbundle);
    }

    [Fact]
    public void ResidentBundlesSurviveOrdinaryUnloads()
    {
        Initialize();
        // The resident mark can be set before the bundle is loaded. UnloadAssetBundle then refuses
        // with false and the unused sweep passes over it, but TryUnloadAssetBundle removes it
        // regardless of the mark.
        _mgr.SetAssetBundleResident("text.assetbundle", true);
        var l = _mgr.LoadAssetBundleAsync("text.assetbundle");
        Until(() => l.isDone);
        Assert.False(_mgr.UnloadAssetBundle("text.assetbundle", false, false));
        _mgr.UnloadUnusedAssetBundles(false, false);
        Assert.True(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        Assert.True(_mgr.TryUnloadAssetBundle("text.assetbundle", false));
        Assert.False(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        // Decreasing an unknown name answers -1 without storing it, so the count still reads 0
        // afterwards.
        Assert.Equal(-1, _mgr.DecreaseReferenceCount("never.assetbundle"));
        Assert.Equal(0, _mgr.GetReferenceCount("never.assetbundle"));
    }

    [Fact]
    public void UnreadableBundleCountsAsLoadedAndDeliversAbsent()
    {
        Initialize();
        // The file goes after Initialize, so the maps still know the bundle and the failure
        // happens only when it is read.
        File.Delete(Path.Combine(_builtin, "AssetBundles_TW", "text.assetbundle"));
        bool called = false;
        // Starting from a real object makes the later null check prove that the callback delivered
        // null, not that it was never called.
        EngineObject? got = new TextAsset("placeholder");
        var loader = _mgr.LoadAssetAsyncWithCallBack("Text/notice.txt", null, a => { called = true; got = a; })!;
        Until(() => loader.isDone);
        Assert.True(called);
        Assert.Null(got);
        // A failed bundle still enters the loaded set, so being loaded does not guarantee that its
        // assets are available.
        Assert.True(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        Assert.Contains(Logged, l => l.msg.StartsWith("WWWWWWWWWWWWWWWW") && l.msg.Contains("text.assetbundle"));
    }

    [Fact]
    public void PersistentCopyWinsOverTheBuiltInOne()
    {
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        // The single row names a bundle that the built-in map lacks. Finding only that key shows
        // that the persistent map replaces the built-in one and is not merged with it.
        File.WriteAllText(AssetBundleUtility.GetPersistentDataPath("res_map.txt"), "only.assetbundle,abc,1,0\n");
        Initialize();
        Assert.Equal(new[] { "only.assetbundle" }, _mgr.local_res_map.Keys);
    }

    [Fact]
    public void CleanupWaitsForInFlightWorkThenEmptiesEverything()
    {
        Initialize();
        var l = _mgr.LoadAssetBundleAsync("ui.big.assetbundle");
        _mgr.SetAssetBundleResident("ui.big.assetbundle", true);
        // Cleanup starts while the load is still queued, so it has to wait. The load finishes
        // normally before its bundle is dropped, and the resident mark that blocks ordinary
        // unloads is cleared as well.
        var cleanup = CoroutineSystem.Instance.CreatCoroutine(_mgr.Cleanup());
        Frames(1);
        Assert.True(_mgr.IsProsessRunning);
        Assert.False(cleanup.IsDone);
        Until(() => cleanup.IsDone);
        Assert.True(l.isDone);
        Assert.False(_mgr.IsAssetBundleLoaded("ui.big.assetbundle"));
        Assert.False(_mgr.IsAssetBundleResident("ui.big.assetbundle"));
        Assert.False(_mgr.IsAssetLoaded("UI/Big/background.png"));
        // A fresh Initialize after Cleanup works as a restart does.
        Initialize();
        Assert.Equal(BuiltResMapRows - 1, _mgr.curManifest.Length); // every bundle but the manifest bundle itself
    }

    [Fact]
    public void RawServerRequestsNeedAnAddressAndUniqueNames()
    {
        // The constructor set the server address to null, so the download is refused with a null
        // result and a logged error, not an exception.
        Assert.Null(_mgr.DownloadAssetFileAsync("v1.0.0/res_map.txt", ""));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "You should set download url first!!!");

        var first = _mgr.RequestAssetFileAsync("res_map.txt", true);
        // The name alone identifies a raw request: a different flag does not make it distinct
        // while the first is outstanding.
        Assert.Throws<ArgumentException>(() => _mgr.RequestAssetFileAsync("res_map.txt", false));
        Until(() => first.isDone);
        Assert.Contains("lua.assetbundle,", first.text);
    }

    [Fact]
    public async Task BundlesAndFilesComeFromTheContentServer()
    {
        // The server's root is the parent of the version folder, so request paths must begin with
        // the version, as in v1.0.0/res_map.txt.
        await using var server = await StaticContentServer.StartAsync(Path.GetDirectoryName(BuiltContent.ServerVersion)!);
        Setting.SERVER_RESOURCE_ADDR = server.BaseAddress.ToString();
        var map = _mgr.DownloadAssetFileAsync("v1.0.0/res_map.txt", "")!;
        var bundle = _mgr.DownloadAssetBundleAsync("v1.0.0/data_uc_.assetbundle", "")!;
        // A file the server lacks still completes its loader. Callers must look at error as well
        // as isDone, since a 404 is reported only there.
        var missing = _mgr.DownloadAssetFileAsync("v9.9.9/res_map.txt", "")!;
        Until(() => map.isDone && bundle.isDone && missing.isDone);
        Assert.Null(map.error);
        Assert.Equal(File.ReadAllText(Path.Combine(BuiltContent.ServerVersion, "res_map.txt")), map.text);
        Assert.NotNull(bundle.assetbundle);
        Assert.Contains("404", missing.error);
    }

    /// <summary>
    /// A row is name, hash text, size and an optional flag. A missing flag reads as 0 and fields
    /// past the fourth are ignored. Fewer than three fields give null with no reason, while a bad
    /// number gives null with one. The flag must fit a byte, so 300 is rejected like text would be.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle,abc,12,1", "a.assetbundle", 12, 1, null)]
    [InlineData("a.assetbundle,abc,12", "a.assetbundle", 12, 0, null)]
    [InlineData("a.assetbundle,abc,12,1,extra", "a.assetbundle", 12, 1, null)]
    [InlineData("a.assetbundle,abc", null, 0, 0, null)]
    [InlineData("a.assetbundle,abc,big,0", null, 0, 0, "size is not a number")]
    [InlineData("a.assetbundle,abc,12,300", null, 0, 0, "flag is not a number")]
    public void ResourceMapLines(string line, string? name, int size, int flag, string? problem)
    {
        var item = AssetBundleManager.ParseResMapLine(line, out var why);
        Assert.Equal(name, item?.name);
        if (item is not null) Assert.Equal((size, (byte)flag), (item.size, item.flag));
        if (problem is null) Assert.Null(why); else Assert.Contains(problem, why);
    }

    [Fact]
    public void MalformedDeviceMapLinesAreSkippedNotFatal()
    {
        // The text mixes both line endings, a blank line and a last row without a line break or
        // flag. A repeated name loses both of its rows, not just the second, so only good and last
        // survive.
        _mgr.ReadLocalResMap("good.assetbundle,abc,10,0\r\nbad.assetbundle,abc,ten,0\ntwice.assetbundle,a,1\ntwice.assetbundle,b,2\n\nlast.assetbundle,x,3");
        Assert.Equal(new[] { "good.assetbundle", "last.assetbundle" }, _mgr.local_res_map.Keys.OrderBy(k => k));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("bad.assetbundle,abc,ten,0"));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("repeated name"));
    }

    [Fact]
    public void PoolsHandOutSequenceNumbersAndReuseRecycledObjects()
    {
        // Drain what earlier tests recycled (far fewer than this), then count from there.
        for (int i = 0; i < 1000; i++) AssetAsyncLoader.Get();
        // With the pool empty these three are newly made, so their numbers run on by one each. A
        // recycled loader is handed out again before a new one is made, and it keeps its number.
        var a = AssetAsyncLoader.Get();
        var b = AssetAsyncLoader.Get();
        var c = AssetAsyncLoader.Get();
        Assert.Equal(a.Sequence + 1, b.Sequence);
        Assert.Equal(b.Sequence + 1, c.Sequence);
        AssetAsyncLoader.Recycle(b);
        var again = AssetAsyncLoader.Get();
        Assert.Same(b, again);
        Assert.Equal(b.Sequence, again.Sequence);
    }
}
