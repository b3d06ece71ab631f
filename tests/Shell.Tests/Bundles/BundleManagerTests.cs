/*
 * Exercises AssetBundleManager against a private copy of the sample package: reading its manifest
 * and maps, loading bundles and assets, counting references, unloading, cleaning up and
 * downloading from a content server. The constructor points the static paths and settings at
 * temporary folders, and disposal puts them back. Tests that load from the package call Initialize
 * first, then start a load and run frames through Until or Frames, because requests advance only
 * with the loop. Reference counts, the asset cache and the request queue are the shared state that
 * the tests compare before and after.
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

[Collection(ProcessStateCollection.Name)]
public class BundleManagerTests : ShellLoopTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh name keeps one test's files from
    /// another's. The folder is not created here; a test that needs a persistent copy makes it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-mgr-" + Guid.NewGuid().ToString("N"));
    private readonly string _builtin = Path.Combine(Path.GetTempPath(), "moonshell-mgr-pkg-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the base constructor and the body below, so these hold the
    /// paths from before either could change them.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    private readonly AssetBundleManager _mgr;

    public BundleManagerTests()
    {
        // Some tests delete bundle files, so they work on a copy and leave the shared sample
        // content whole.
        CopyTree(BuiltContent.Package, _builtin);
        // The paths must be in place before Initialize, which reads the manifest and maps through
        // them.
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = _builtin;
        Setting.SERVER_RESOURCE_ADDR = null;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        _mgr = AssetBundleManager.Instance;
    }

    /// <summary>
    /// Naming IDisposable again on the class makes xUnit's call through the interface arrive here
    /// and not at the base class. The plain Dispose() call inside then reaches the inherited
    /// method, since an explicit implementation cannot be called by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        Setting.SERVER_RESOURCE_ADDR = null;
        Dispose();
        // The persistent folder may never have been created. The resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed and the other folder is
        // still deleted.
        foreach (var d in new[] { _data, _builtin })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree is made first. The root gets its
        // own call for a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    private void RunTask(IEnumerator task, int maxFrames = 300)
    {
        // Starts the task on the coroutine system and runs frames until it ends; hitting the frame
        // limit fails the test.
        var co = CoroutineSystem.Instance.CreatCoroutine(task);
        TestHost.TryRunUntil(() => co.IsDone, out _, maxFrames: maxFrames);
        Assert.True(co.IsDone, "task did not finish");
    }

    private void Until(Func<bool> condition, int maxFrames = 500)
    {
        // The result is ignored because the condition is tested again below. It is evaluated many
        // times, so it must have no side effects.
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
        var loader = _mgr.LoadAssetAsyncWithCallBack("UI/Comm/tt_1.png", typeof(Texture2D), a => got = a);
        Assert.NotNull(loader);
        // The asset is not cached yet, so the callback must not run inside the call.
        Assert.Null(got);
        Until(() => loader!.isDone);
        var tex = Assert.IsType<Texture2D>(got);
        Assert.Equal(64, tex.Width);
        Assert.True(_mgr.IsAssetLoaded("UI/Comm/btn.png")); // the whole bundle went into the cache

        EngineObject? again = null;
        var second = _mgr.LoadAssetAsyncWithCallBack("UI/Comm/tt_1.png", null, a => again = a);
        // On a cache hit the callback has already run when the call returns, and the loader
        // reports full progress.
        Assert.Same(tex, again);
        Assert.Equal(1f, second!.progress);
        // Even a loader that is already finished counts as running work until the next frame
        // retires it.
        Assert.True(_mgr.IsProsessRunning);
        Frames(1);
        Assert.False(_mgr.IsProsessRunning);
        // A path that the path map does not know gives no loader at all, so callers must expect
        // null.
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
        var badge = SceneObject.Instantiate(template);
        var icon = badge.Transform.Find("Icon")!.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(icon.sprite);
        // The template's texture is the very object in the cache, so its dependency was loaded and
        // not duplicated.
        Assert.Same(_mgr.GetAssetCache("UI/Comm/tt_1.png"), icon.sprite!.Texture);
        Assert.Equal(3, icon.sortingOrder);

        // The finished loader no longer holds the template, but the loaded template bundle itself
        // keeps one unit on ui.comm.
        Assert.Equal(0, _mgr.GetReferenceCount(tpl));
        Assert.Equal(1, _mgr.GetReferenceCount("ui.comm.assetbundle"));
        // Unloading the template gives back its unit on the dependency, which nobody else holds.
        Assert.True(_mgr.TryUnloadAssetBundle(tpl, false));
        Assert.False(_mgr.IsAssetBundleLoaded(tpl));
        Assert.Equal(0, _mgr.GetReferenceCount("ui.comm.assetbundle"));
        // Its last unit is gone, so the dependency was unloaded along with the template, without a
        // call of its own.
        Assert.False(_mgr.IsAssetBundleLoaded("ui.comm.assetbundle"));
        Assert.False(_mgr.IsAssetLoaded("UI/Comm/tt_1.png"));
        Assert.True(EngineObject.IsAlive(icon.sprite.Texture)); // unloaded keeping its objects: the live copy keeps its texture
    }

    /// <summary>Every bundle's count, for comparing before and after.</summary>
    private Dictionary<string, int> Counts() =>
        _mgr.curManifest.GetAllAssetBundleNames().ToDictionary(n => n, n => _mgr.GetReferenceCount(n));

    [Fact]
    public void LoadingAndUnloadingAThousandTimesLeavesEveryCountWhereItStarted()
    {
        Initialize();
        var names = _mgr.curManifest.GetAllAssetBundleNames();
        var before = Counts();
        // The fixed seed gives the same sequence on each run, so a failing round can be repeated.
        var rng = new Random(36);
        // A second bundle stays loaded throughout, sharing "ui.comm" with the templates.
        var keep = _mgr.LoadAssetBundleAsync("ui.template.badge_template.assetbundle");
        Until(() => keep.isDone);
        // The baseline for each round includes the unit that the kept template bundle holds on
        // ui.comm.
        var held = Counts();
        for (int round = 0; round < 1000; round++)
        {
            var name = names[rng.Next(names.Length)];
            bool destroy = rng.Next(2) == 0;
            var asset = FirstAssetOf(name);
            BaseAssetBundleAsyncLoader? loader = null;
            BaseAssetAsyncLoader? assetLoader = null;
            // A bundle without mapped assets has no first asset and can only be loaded as a
            // bundle.
            if (asset is not null && rng.Next(2) == 0) assetLoader = _mgr.LoadAssetAsync(asset, null);
            else loader = _mgr.LoadAssetBundleAsync(name);
            // The returned loader is not kept, so the manager has to settle its units without help
            // from a holder.
            if (rng.Next(4) == 0) _mgr.LoadAssetBundleAsync(name); // a second load of the same bundle in flight
            // Waiting for the loaders alone is not enough: the manager may still have work to
            // retire after they report done.
            Until(() => (loader?.isDone ?? true) && (assetLoader?.isDone ?? true) && !_mgr.IsProsessRunning);
            if (assetLoader is not null) Assert.False(assetLoader.asset?.IsDestroyed ?? false, $"round {round}: {asset} delivered destroyed");
            loader?.Dispose();
            assetLoader?.Dispose();
            // The kept bundle and its dependency stay loaded for the whole run, so only the others
            // are unloaded and compared.
            if (name != "ui.template.badge_template.assetbundle" && name != "ui.comm.assetbundle")
            {
                Assert.True(_mgr.TryUnloadAssetBundle(name, destroy), $"round {round}: {name} did not unload");
                Assert.Equal(held, Counts());
                if (asset is not null) Assert.Null(_mgr.GetAssetCache(asset));
            }
            // Checks the whole cache, since an unload that destroys objects could leave a stale
            // entry for another bundle's asset.
            foreach (var a in CachedAssetsOf(names)) Assert.False(a.IsDestroyed, $"round {round}: a destroyed asset is cached");
        }
        // Drops the bundle held throughout, which also releases ui.comm, so the counts return to
        // those from before the first load.
        Assert.True(_mgr.TryUnloadAssetBundle("ui.template.badge_template.assetbundle", true));
        Assert.Equal(before, Counts());
        Assert.DoesNotContain(names, _mgr.IsAssetBundleLoaded);
    }

    /// <summary>
    /// Null when the path map lists no assets for the bundle.
    /// </summary>
    private string? FirstAssetOf(string bundle) => _mgr.PathMapping!.GetAllAssetNames(bundle).FirstOrDefault();

    /// <summary>
    /// OfType also drops the nulls that GetAssetCache returns for assets not in the cache.
    /// </summary>
    private IEnumerable<EngineObject> CachedAssetsOf(string[] bundles) =>
        bundles.SelectMany(b => _mgr.PathMapping!.GetAllAssetNames(b)).Select(_mgr.GetAssetCache).OfType<EngineObject>();

    [Fact]
    public void UnloadingWithItsObjectsNeverLeavesADestroyedAssetToServe()
    {
        Initialize();
        var first = _mgr.LoadAssetAsync("UI/Comm/tt_1.png", null)!;
        Until(() => first.isDone);
        var tex = Assert.IsType<Texture2D>(first.asset);
        first.Dispose();
        // The true asks for the loaded objects to be destroyed along with the bundle.
        Assert.True(_mgr.TryUnloadAssetBundle("ui.comm.assetbundle", true));
        Assert.True(tex.IsDestroyed);
        Assert.False(_mgr.IsAssetLoaded("UI/Comm/tt_1.png"));
        // A destroyed object put into the cache by hand is not served either.
        _mgr.AddAssetCache("UI/Comm/tt_1.png", tex);
        // The lookup checks that the object is alive, so an entry gone stale reads as absent.
        Assert.Null(_mgr.GetAssetCache("UI/Comm/tt_1.png"));

        EngineObject? got = null;
        var again = _mgr.LoadAssetAsyncWithCallBack("UI/Comm/tt_1.png", null, a => got = a)!;
        Assert.Null(got); // not cached: it waits for the bundle again
        Until(() => again.isDone);
        var fresh = Assert.IsType<Texture2D>(got);
        // The reload has to deliver a new object, since the old texture is beyond use.
        Assert.NotSame(tex, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void DisposingTwiceQueuesOnceAndADisposedLoaderCannotBeReinitialised()
    {
        var a = AssetAsyncLoader.Get();
        // The second Dispose must do nothing; otherwise the pool could hand the same loader to two
        // owners.
        a.Dispose();
        a.Dispose();
        var b = AssetBundleAsyncLoader.Get();
        b.Dispose();
        b.Dispose();
        var r = ResourceWebRequester.Get();
        ResourceWebRequester.Recycle(r);
        ResourceWebRequester.Recycle(r);
        Assert.True(a.InPool && b.InPool && r.InPool);
        // The holder of a disposed object cannot start it again under another owner's feet.
        Assert.Throws<ObjectDisposedException>(() => a.Init("x", (EngineObject?)null, null));
        Assert.Throws<ObjectDisposedException>(() => b.Init("x.assetbundle", null));
        Assert.Throws<ObjectDisposedException>(() => r.Init("x", "file:///x"));

        // Each went into its pool once: taking two gives the object once and then a new one.
        var pairs = new (object, object, object)[]
        {
            (a, AssetAsyncLoader.Get(), AssetAsyncLoader.Get()),
            (b, AssetBundleAsyncLoader.Get(), AssetBundleAsyncLoader.Get()),
            (r, ResourceWebRequester.Get(), ResourceWebRequester.Get()),
        };
        foreach (var (disposed, first, second) in pairs)
        {
            Assert.True(ReferenceEquals(disposed, first) || !ReferenceEquals(first, second));
            // An object pooled twice could be handed to two owners; two takes in a row must
            // differ.
            Assert.False(ReferenceEquals(first, second));
        }
        // Taking an object clears its flag, so this shows that the disposed loader was one of the
        // two handed out.
        Assert.False(a.InPool);
    }

    [Fact]
    public void AHolderDisposingAWaitingLoaderGivesItsUnitsBack()
    {
        Initialize();
        var before = Counts();
        var assetLoader = _mgr.LoadAssetAsync("UI/Comm/tt_1.png", null)!;
        var bundleLoader = _mgr.LoadAssetBundleAsync("text.assetbundle");
        // No frame has run yet, so both loaders are given up while their requests are still
        // waiting.
        assetLoader.Dispose();
        bundleLoader.Dispose();
        // The requests themselves carry on after their loaders are gone, so the queue and the
        // in-flight set must drain before counts are compared.
        Until(() => !_mgr.IsProsessRunning && _mgr.InFlightRequestCount == 0 && _mgr.QueuedRequestCount == 0);
        Frames(2);
        Assert.Equal(before, Counts());
        // A file that arrived after its last unit was given back was unloaded then; one that came first unloads now.
        foreach (var n in new[] { "text.assetbundle", "ui.comm.assetbundle" })
            Assert.True(!_mgr.IsAssetBundleLoaded(n) || _mgr.TryUnloadAssetBundle(n, false), n);
    }

    [Fact]
    public void ABundleLoadWhileARawRequestOfTheSameNameIsPendingOpensItsBytes()
    {
        Initialize();
        // A raw request delivers bytes without opening the bundle. The load that follows shares
        // its name, so it waits for those bytes and opens them.
        var raw = _mgr.RequestAssetBundleAsync("text.assetbundle");
        var loader = _mgr.LoadAssetAsync("Text/notice.txt", null)!;
        Until(() => loader.isDone && raw.isDone);
        Assert.IsType<TextAsset>(loader.asset);
        Assert.NotNull(raw.bytes);
        Assert.Equal(0, _mgr.GetReferenceCount("text.assetbundle"));
        // Unloaded so that the second half has to fetch the bundle again.
        Assert.True(_mgr.TryUnloadAssetBundle("text.assetbundle", false));

        // The raw request fails: the load finishes with absent and says why.
        File.Delete(Path.Combine(_builtin, "AssetBundles_TW", "text.assetbundle"));
        var failing = _mgr.RequestAssetBundleAsync("text.assetbundle");
        var bundleLoader = _mgr.LoadAssetBundleAsync("text.assetbundle");
        Until(() => bundleLoader.isDone && failing.isDone);
        // A failed load still finishes, and its holder sees null where the bundle would be.
        Assert.Null(bundleLoader.assetbundle);
        // The failed bundle is entered as loaded, with nothing in it and no units held.
        Assert.True(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        Assert.Equal(0, _mgr.GetReferenceCount("text.assetbundle"));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("text.assetbundle could not be opened: the request already pending for it failed"));
    }

    [Fact]
    public void AtMostFiveRequestsRunAndTheSixthWaitsForASlot()
    {
        Initialize();
        var names = new[] { "text.assetbundle", "ui.comm.assetbundle", "ui.big.assetbundle", "lua.assetbundle", "aulgifnoc.assetbundle", "data_uc_.assetbundle" };
        var loaders = names.Select(n => _mgr.LoadAssetBundleAsync(n)).ToList();
        // Six entries for six names: nothing starts until a frame runs, and no dependency adds to
        // the queue.
        Assert.Equal(6, _mgr.QueuedRequestCount);
        Frames(1);
        // One frame fills the five slots, leaving the sixth request queued.
        Assert.Equal(5, _mgr.InFlightRequestCount);
        Assert.Equal(1, _mgr.QueuedRequestCount);
        int maxInFlight = 0;
        // Written out in place of Until because the number in flight must be sampled after each
        // frame. The sleep gives file reads real time to finish, and the frame limit ends a stuck
        // run.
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
        var a = _mgr.LoadAssetBundleAsync("text.assetbundle");
        var b = _mgr.LoadAssetBundleAsync("text.assetbundle");
        // The second load joins the request already queued under that name.
        Assert.Equal(1, _mgr.QueuedRequestCount);
        Until(() => a.isDone && b.isDone);
        Assert.NotNull(a.assetbundle);
        Assert.Same(a.assetbundle, b.assetbundle);
    }

    [Fact]
    public void ResidentBundlesSurviveOrdinaryUnloads()
    {
        Initialize();
        // Residency can be set before the bundle is loaded, and it holds once the load finishes.
        _mgr.SetAssetBundleResident("text.assetbundle", true);
        var l = _mgr.LoadAssetBundleAsync("text.assetbundle");
        Until(() => l.isDone);
        // An ordinary unload refuses a resident bundle by returning false, and the sweep for
        // unused bundles passes over it.
        Assert.False(_mgr.UnloadAssetBundle("text.assetbundle", false, false));
        _mgr.UnloadUnusedAssetBundles(false, false);
        Assert.True(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        // TryUnloadAssetBundle does not respect residency, so callers that must keep a resident
        // bundle should not use it.
        Assert.True(_mgr.TryUnloadAssetBundle("text.assetbundle", false));
        Assert.False(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        // Decreasing an unknown name returns -1 and records nothing: the count read afterwards is
        // still 0.
        Assert.Equal(-1, _mgr.DecreaseReferenceCount("never.assetbundle"));
        Assert.Equal(0, _mgr.GetReferenceCount("never.assetbundle"));
    }

    [Fact]
    public void UnreadableBundleCountsAsLoadedAndDeliversAbsent()
    {
        Initialize();
        // Deleted after Initialize, so the manifest and path map still name the bundle and only
        // the read fails.
        File.Delete(Path.Combine(_builtin, "AssetBundles_TW", "text.assetbundle"));
        bool called = false;
        // Starts as a real object, so the null below proves that the callback delivered it.
        EngineObject? got = new TextAsset("placeholder");
        var loader = _mgr.LoadAssetAsyncWithCallBack("Text/notice.txt", null, a => { called = true; got = a; })!;
        Until(() => loader.isDone);
        Assert.True(called);
        Assert.Null(got);
        // Counting the bundle as loaded lets its waiting loaders finish instead of hanging.
        Assert.True(_mgr.IsAssetBundleLoaded("text.assetbundle"));
        Assert.Contains(Logged, l => l.msg.StartsWith("WWWWWWWWWWWWWWWW") && l.msg.Contains("text.assetbundle"));
    }

    [Fact]
    public void PersistentCopyWinsOverTheBuiltInOne()
    {
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        // The map has a single row that the package lacks, so the resulting keys show which copy
        // was read.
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
        // Cleanup starts while the bundle load is still pending and has to let it finish first.
        var cleanup = CoroutineSystem.Instance.CreatCoroutine(_mgr.Cleanup());
        Frames(1);
        Assert.True(_mgr.IsProsessRunning);
        Assert.False(cleanup.IsDone);
        Until(() => cleanup.IsDone);
        Assert.True(l.isDone);
        Assert.False(_mgr.IsAssetBundleLoaded("ui.big.assetbundle"));
        // Cleanup drops resident bundles too and clears the mark, so residency does not carry over
        // to the next Initialize.
        Assert.False(_mgr.IsAssetBundleResident("ui.big.assetbundle"));
        Assert.False(_mgr.IsAssetLoaded("UI/Big/background.png"));
        // A fresh Initialize after Cleanup works as a restart does.
        Initialize();
        Assert.Equal(BuiltResMapRows - 1, _mgr.curManifest.Length); // every bundle but the manifest bundle itself
    }

    [Fact]
    public void RawServerRequestsNeedAnAddressAndUniqueNames()
    {
        // The constructor left the server address null, so a download gives null and logs an
        // error.
        Assert.Null(_mgr.DownloadAssetFileAsync("v1.0.0/res_map.txt", ""));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "You should set download url first!!!");

        var first = _mgr.RequestAssetFileAsync("res_map.txt", true);
        // The first request is still pending under this name; the different second argument does
        // not make it a separate request.
        Assert.Throws<ArgumentException>(() => _mgr.RequestAssetFileAsync("res_map.txt", false));
        Until(() => first.isDone);
        Assert.Contains("lua.assetbundle,", first.text);
    }

    [Fact]
    public async Task BundlesAndFilesComeFromTheContentServer()
    {
        // The server's root is the folder above the version folder, so request paths begin with
        // "v1.0.0/".
        await using var server = await StaticContentServer.StartAsync(Path.GetDirectoryName(BuiltContent.ServerVersion)!);
        Setting.SERVER_RESOURCE_ADDR = server.BaseAddress.ToString();
        var map = _mgr.DownloadAssetFileAsync("v1.0.0/res_map.txt", "")!;
        var bundle = _mgr.DownloadAssetBundleAsync("v1.0.0/data_uc_.assetbundle", "")!;
        // This version does not exist on the server. The request must still finish, with the
        // status in its error text, and leave the other two unaffected.
        var missing = _mgr.DownloadAssetFileAsync("v9.9.9/res_map.txt", "")!;
        Until(() => map.isDone && bundle.isDone && missing.isDone);
        Assert.Null(map.error);
        Assert.Equal(File.ReadAllText(Path.Combine(BuiltContent.ServerVersion, "res_map.txt")), map.text);
        Assert.NotNull(bundle.assetbundle);
        Assert.Contains("404", missing.error);
    }

    /// <summary>
    /// The third field is the size and the fourth an optional flag that defaults to 0; further
    /// fields are ignored. Fewer than three fields gives null without a reason, while a bad number
    /// gives null with one. The flag is a byte, so 300 is rejected.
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
        // Mixes both line endings, a bad size, a repeated name and a blank line. Both rows of the
        // repeated name are dropped, not just the second, and the blank line is passed over.
        _mgr.ReadLocalResMap("good.assetbundle,abc,10,0\r\nbad.assetbundle,abc,ten,0\ntwice.assetbundle,a,1\ntwice.assetbundle,b,2\n\nlast.assetbundle,x,3");
        // Sorted before comparing, so the test does not depend on the map's order.
        Assert.Equal(new[] { "good.assetbundle", "last.assetbundle" }, _mgr.local_res_map.Keys.OrderBy(k => k));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("bad.assetbundle,abc,ten,0"));
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.Contains("repeated name"));
    }

    [Fact]
    public void PoolsHandOutSequenceNumbersAndReuseRecycledObjects()
    {
        // Drain what earlier tests recycled (far fewer than this), then count from there.
        for (int i = 0; i < 1000; i++) AssetAsyncLoader.Get();
        // The pool is empty by now, so these three are new objects and take consecutive numbers.
        var a = AssetAsyncLoader.Get();
        var b = AssetAsyncLoader.Get();
        var c = AssetAsyncLoader.Get();
        Assert.Equal(a.Sequence + 1, b.Sequence);
        Assert.Equal(b.Sequence + 1, c.Sequence);
        AssetAsyncLoader.Recycle(b);
        var again = AssetAsyncLoader.Get();
        // The recycled loader is the only one in the pool, so it comes straight back, and it keeps
        // the number it was created with.
        Assert.Same(b, again);
        Assert.Equal(b.Sequence, again.Sequence);
    }
}
