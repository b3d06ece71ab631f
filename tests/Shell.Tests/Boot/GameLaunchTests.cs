/*
 * Runs the start-up sequence, the notice dialog and the bundle image loader against the built
 * sample content, without a window. GameLaunchTests copies the package to a temp folder, points
 * the static Application paths there, loads the boot scene and steps the loop until an expected
 * log line appears. NoticeTipTests instantiates the dialog template from its bundle and clicks its
 * buttons. BundleImageLoaderTests initializes the bundle manager first, then steps frames until
 * textures or error signs show up. Paths and singletons are shared by the whole process, so the
 * classes sit in one collection, and those that change the paths restore them.
 */
using Moonshell.Testing;
using AssetBundles;
using Engine;
using Engine.UI;
using Engine.Widgets;
using GameChannel;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Boot;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Boot;

/// <summary>The start-up sequence in a stepped loop over the built sample content.</summary>
[Collection(ProcessStateCollection.Name)]
public class GameLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each test its own data
    /// and package folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moonshell-boot-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;
    private readonly string _package;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the paths as they were
    /// before the constructor overwrites them.
    /// </summary>
    private readonly (string data, string assets) _old = (Application.PersistentDataPath, Application.StreamingAssetsPath);
    private readonly HeadlessHost _host;
    private EngineLoop _loop => _host.Loop;
    private readonly List<(string msg, LogType type)> _logged = new();
    private readonly LogCallback _capture;
    /// <summary>
    /// Read when the boot scene is built, not when it is registered, so a test can still set it
    /// after construction as long as it does so before Boot.
    /// </summary>
    private bool _withUiRoot;

    /// <summary>
    /// The paths are redirected and the channel manager released before the host is made and any
    /// scene loads, so the boot works on this test's folders. The data folder is not created here,
    /// which is what makes a plain Boot a first start.
    /// </summary>
    public GameLaunchTests()
    {
        _data = Path.Combine(_root, "data");
        _package = Path.Combine(_root, "package");
        CopyTree(BuiltContent.Package, _package);
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = _package;
        LaunchSettings.contentServerUrl = null;
        ChannelManager.Release();
        _host = new HeadlessHost(quietConsole: false);
        _loop.Scenes.AddToBuildList("Boot", scene =>
        {
            BootScene.Build(scene);
            if (_withUiRoot) new SceneObject("UIRoot");
        });
        // The delegate is kept in a field so that Dispose can unsubscribe the same one.
        _capture = (m, s, t) => _logged.Add((m, t));
        Log.MessageReceived += _capture;
    }

    /// <summary>
    /// The host goes down while the test's paths are still in force, and only then are the old ones
    /// restored. An IOException while deleting the temp folder is ignored, so a file still in use
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= _capture;
        _host.Dispose();
        (Application.PersistentDataPath, Application.StreamingAssetsPath) = _old;
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        // Folders are made first because File.Copy does not create them. The separate call for the
        // target itself covers a source without subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>
    /// Loads scene 0 and steps at most 600 frames until the condition holds; a timeout fails with
    /// the log so far as its message. The default condition looks through all of _logged, so a
    /// second Boot in one test needs the list cleared first, or an old "GameMain started" would end
    /// the wait at once.
    /// </summary>
    private void Boot(Func<bool>? until = null)
    {
        _loop.Scenes.LoadSceneNow(0);
        // The game proper has started (its screens wait for a login that these tests have no server for).
        until ??= () => _logged.Any(l => l.msg == "GameMain started");
        Assert.True(_host.TryRunUntil(until, out _, maxFrames: 600), "the boot did not get there:\n" + string.Join("\n", _logged.Select(l => l.msg)));
    }

    /// <summary>
    /// The version file lies in the same folder as the downloaded bundles, so wiping that folder
    /// removes it too.
    /// </summary>
    private string StoredVersionFile => Path.Combine(_data, "AssetBundles_TW", "res_version_tw.bytes");

    [Fact]
    public void FirstStartRecordsThePackagedVersionAndReachesTheGame()
    {
        Boot();
        Assert.Equal(BuiltContent.Version, File.ReadAllText(StoredVersionFile));
        Assert.Equal(BuiltContent.Version, ChannelManager.instance.appVersion);
        Assert.Equal("Test", ChannelManager.instance.packageName);
        Assert.Equal("Test", AssetBundleManager.ManifestBundleName);
        // Each step must log just one line that starts with its name and ends in "ms"; a step that
        // ran twice would fail Assert.Single.
        foreach (var step in new[] { "InitAppVersion use ", "InitPackageName use ", "AssetBundleManager Initialize use ", "LuaManager StartHotfix use " })
            Assert.Single(_logged, l => l.msg.StartsWith(step) && l.msg.EndsWith("ms"));
        Assert.True(LuaManager.Instance.isStarted);
        Assert.True(AssetBundleManager.Instance.IsAssetBundleResident("lua.launcher.assetbundle"));
        Assert.True(AssetBundleManager.Instance.IsAssetBundleResident("lua.assetbundle"));
        Assert.NotNull(SceneObject.Find("UIRoot"));
        // The game's first screen (the login) is up on the UI package's root.
        Assert.True(_host.TryRunUntil(() => Engine.Widgets.UIRoot.Exists && Engine.Widgets.UIRoot.Instance.numChildren > 0, out _, maxFrames: 300), "no login screen");
        // Checked after the login screen is up, so errors logged while that screen loads count as
        // well.
        Assert.DoesNotContain(_logged, l => l.type is LogType.Error or LogType.Exception);
        Assert.Equal(typeof(BundleImageLoader), UIObjectFactory.LoaderType);
        Assert.Equal("GenSenMaruGothicTW-Medium", UIConfig.ResolveFont("Source Han Serif CN"));
        Assert.Equal(60, Application.TargetFrameRate);
    }

    [Fact]
    public void NewerPackagedVersionWipesDownloadsAndReportsTheOldVersionOnce()
    {
        // Sets up an older installation: a stored version below the packaged one and a leftover
        // download beside it.
        Directory.CreateDirectory(Path.GetDirectoryName(StoredVersionFile)!);
        File.WriteAllText(StoredVersionFile, "0.9.0");
        File.WriteAllText(Path.Combine(_data, "AssetBundles_TW", "stale.assetbundle"), "old download");
        // The wait ends at the package name step, where the old version is still the reported one
        // and the wiped version file has not been written again. Running on to the game would pass
        // that moment: a full boot ends with the packaged version on disk.
        Boot(() => _logged.Any(l => l.msg.StartsWith("InitPackageName use")));
        Assert.Equal("0.9.0", ChannelManager.instance.appVersion);
        Assert.False(File.Exists(Path.Combine(_data, "AssetBundles_TW", "stale.assetbundle")));
        Assert.False(File.Exists(StoredVersionFile));
    }

    [Fact]
    public void BootSceneWithAUiRootKeepsIt()
    {
        _withUiRoot = true;
        Boot();
        // A second UIRoot made from the template would fail here, so the launch has to look for an
        // existing one first.
        Assert.Single(SceneObject.FindObjectsOfType<Transform>(), t => t.Name == "UIRoot");
        Assert.Null(SceneObject.Find("UIRoot")!.GetComponent<Canvas>()); // the scene's own, not the template's
    }

    [Fact]
    public void SecondRunOfTheBootSceneReloadsTheLauncher()
    {
        Boot();
        var env = LuaManager.Instance.GetLuaEnv()!;
        // Marks the launcher's Lua table; the mark can only vanish if the second run builds a new
        // table in the same Lua environment.
        env.DoString("LauncherMain.marker = 'first run'");
        // Without this, lines left from the first run could satisfy the condition below before the
        // second run has done anything.
        _logged.Clear();
        Boot(() => _logged.Count(l => l.msg == "加载lua文件：Launcher.LauncherMain") == 1 && _logged.Any(l => l.msg == "GameMain started"));
        // The module was dropped from package.loaded and required afresh: a new LauncherMain table.
        Assert.Null(env.DoString("return LauncherMain.marker")[0]);
        Assert.Contains(_logged, l => l.msg == "SafeDoString:package.loaded['Launcher.LauncherMain'] = nil");
        // Loading the scene again must not leave a second manager beside the first.
        Assert.Single(SceneObject.FindObjectsOfType<LuaManager>());
    }
}

[Collection(ProcessStateCollection.Name)]
public class NoticeTipTests : ShellLoopTest
{
    /// <summary>
    /// Gives the UINoticeTip singleton a fresh copy of the dialog, which the Show methods need
    /// before they can display anything.
    /// </summary>
    private UINoticeTip Tip()
    {
        var loader = AssetBundleManagerForTip.LoadTemplate();
        var tip = UINoticeTip.Instance;
        tip.UISceneObject = SceneObject.Instantiate(loader);
        return tip;
    }

    [Fact]
    public void ShowingBeforeTheDialogIsSetIsAnError()
    {
        // No dialog object has been assigned, so the call logs an error and returns instead of
        // throwing.
        UINoticeTip.Instance.ShowOneButtonTip("t", "c", "ok", null);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "You should set UISceneObject first!");
    }

    /// <summary>
    /// The index counts the buttons in use, not their names: ButtonThree reports 1 in the
    /// two-button form and 2 in the three-button form, while ButtonTwo alone reports 0.
    /// </summary>
    [Theory]
    [InlineData(1, "ButtonTwo", 0)]
    [InlineData(2, "ButtonOne", 0)]
    [InlineData(2, "ButtonThree", 1)]
    [InlineData(3, "ButtonTwo", 1)]
    [InlineData(3, "ButtonThree", 2)]
    public void ButtonsReportTheirIndexOnceAndHideTheDialog(int form, string clicked, int expected)
    {
        var tip = Tip();
        var calls = new List<string>();
        switch (form)
        {
            case 1: tip.ShowOneButtonTip("標題", "內容", "確定", () => calls.Add("one")); break;
            case 2: tip.ShowTwoButtonTip("標題", "內容", "a", "b", () => calls.Add("a"), () => calls.Add("b")); break;
            default: tip.ShowThreeButtonTip("標題", "內容", "a", "b", "c", () => calls.Add("a"), () => calls.Add("b"), () => calls.Add("c")); break;
        }
        Assert.True(tip.IsShowing);
        // -1 stands for "not answered yet".
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(tip.isDone);
        var root = tip.UISceneObject!.Transform;
        var visible = new[] { "ButtonOne", "ButtonTwo", "ButtonThree" }.Where(n => root.Find("Canvas/ContentRoot/" + n)!.SceneObject.ActiveSelf).ToArray();
        // One button uses the middle slot, two use the outer slots, and three use them all.
        Assert.Equal(form switch { 1 => new[] { "ButtonTwo" }, 2 => new[] { "ButtonOne", "ButtonThree" }, _ => new[] { "ButtonOne", "ButtonTwo", "ButtonThree" } }, visible);

        var button = root.Find("Canvas/ContentRoot/" + clicked + "/Button")!.GetComponent<Button>()!;
        button.onClick.Invoke();
        button.onClick.Invoke(); // answers once
        Assert.Equal(expected, UINoticeTip.LastClickIndex);
        // One entry after two clicks shows that a single callback ran once; which one it was is
        // covered by the index above.
        Assert.Single(calls);
        Assert.True(tip.isDone);
        Assert.False(tip.IsShowing);
        Assert.False(tip.UISceneObject.ActiveSelf);
        // Once the dialog is answered the wait is over at its first step, so a coroutine that
        // starts waiting late does not hang.
        Assert.False(tip.WaitForResponse().MoveNext());

        // Showing the dialog again has to clear the previous answer, or a caller would read the
        // old index as a new click.
        tip.ShowOneButtonTip("again", "", "ok", null);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
    }
}

/// <summary>The notice tip template as the content build tool made it.</summary>
internal static class AssetBundleManagerForTip
{
    /// <summary>
    /// Opens the bundle file directly, so the dialog tests don't need an initialized
    /// AssetBundleManager.
    /// </summary>
    public static SceneObject LoadTemplate()
    {
        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(BuiltContent.Package, "AssetBundles_TW", "ui.template.uinoticetip_template.assetbundle"))!;
        return (SceneObject)bundle.LoadAsset("Assets/AssetsPackage/UI/Template/UINoticeTip.template")!;
    }
}

[Collection(ProcessStateCollection.Name)]
public class BundleImageLoaderTests : ShellLoopTest, IDisposable
{
    private readonly (string data, string assets) _old = (Application.PersistentDataPath, Application.StreamingAssetsPath);

    /// <summary>
    /// The paths and the manifest name have to be in place before Initialize starts, since it runs
    /// as a coroutine that is stepped here until done. The data path is a new random name, so no
    /// earlier downloads can be picked up.
    /// </summary>
    public BundleImageLoaderTests()
    {
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "moonshell-bil-" + Guid.NewGuid().ToString("N"));
        Application.StreamingAssetsPath = BuiltContent.Package;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        UIObjectFactory.SetLoaderExtension(typeof(BundleImageLoader));
        UIConfig.loaderErrorSign = "ui://Common/ImgMissing";
        var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
        Run(() => init.IsDone);
    }

    /// <summary>
    /// Listing IDisposable again on the class routes disposal through the interface to this method,
    /// which restores the paths and then calls the inherited Dispose.
    /// </summary>
    void IDisposable.Dispose()
    {
        (Application.PersistentDataPath, Application.StreamingAssetsPath) = _old;
        Dispose();
    }

    /// <summary>
    /// Steps at most 400 frames and ignores whether the condition was met, so the assertions after
    /// each call have to catch a timeout.
    /// </summary>
    private void Run(Func<bool> until)
    {
        TestHost.TryRunUntil(until, out _, maxFrames: 400);
    }

    [Fact]
    public void ImagesComeOutOfBundlesAndLateResultsAreDropped()
    {
        var loader = UIObjectFactory.NewLoader();
        Assert.IsType<BundleImageLoader>(loader);
        loader.url = "UI/Comm/tt_1.png";
        Run(() => loader.texture is not null);
        Assert.Equal(64, loader.texture!.width);

        // A second loader changes its address while the first load runs: the late texture is ignored.
        var other = UIObjectFactory.NewLoader();
        other.url = "UI/Big/background.png";
        // Replaces the address before any frame has run, so the first request is still open when
        // the second one starts.
        other.url = "UI/Comm/btn.png";
        Run(() => other.texture is not null);
        // The extra frames give the dropped background time to arrive; a width of 32 then shows
        // that btn.png was not overwritten.
        Frames(30);
        Assert.Equal(32, other.texture!.width);
    }

    [Fact]
    public void MissingImagesAndUnknownAddressesShowTheErrorSignWithALine()
    {
        var notImage = UIObjectFactory.NewLoader();
        notImage.url = "Text/notice.txt";
        Run(() => notImage.errorSignShown);
        Assert.True(notImage.errorSignShown);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "ImgUrl Text/notice.txt can not found!");

        var unknown = UIObjectFactory.NewLoader();
        // No frames are stepped for this one: an address that is not known at all fails inside the
        // setter, while the text file above fails only after its load.
        unknown.url = "UI/Comm/none.png";
        Assert.True(unknown.errorSignShown);
        Assert.Null(unknown.texture);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "ImgUrl UI/Comm/none.png can not found!");
    }

    [Fact]
    public void ALoaderDisposedBeforeItsImageArrivesDropsTheResultSilently()
    {
        var loader = UIObjectFactory.NewLoader();
        loader.url = "UI/Big/background.png";
        loader.Dispose();
        // Long enough for the bundle to load and the callback to run.
        var probe = UIObjectFactory.NewLoader();
        // Asks for the same image, so once the probe has its texture the bundle is loaded and the
        // disposed loader's result is due as well.
        probe.url = "UI/Big/background.png";
        Run(() => probe.texture is not null);
        Frames(5);
        Assert.False(loader.errorSignShown);
        Assert.DoesNotContain(Logged, l => l.msg.Contains("can not found"));
    }
}
