using System.Collections;
using System.Diagnostics;
using AssetBundles;
using Engine;
using Engine.Web;
using Engine.Widgets;
using GameChannel;
using SDK;
using Moonshell.Boot;
using Moonshell.Update;

/// <summary>
/// The boot component: before its first frame it runs the start-up sequence that takes the app
/// from nothing to a running Lua launcher — engine and UI defaults, logging, the app version and
/// package name, the bundle manager, the SDK, the Lua runtime, the audio manager, the two script
/// bundles (resident), the UI root, and finally the launcher module.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    public const string noticeTipTemplatePath = "UI/Template/UINoticeTip.template";
    public const string uirootTemplatePath = "UI/Template/UIRoot.template";

    public SceneObject? noticeTipTemplate;

    /// <summary>Raised each time the sequence has required (or reloaded) the launcher module.</summary>
    public static event Action? LauncherRequired;
    public bool luaManagerIsStartUp;

    protected override void Start() => StartCoroutine(StartupSequence());

    private IEnumerator StartupSequence()
    {
        // 1. Engine and UI package defaults, then the log capture before anything else logs.
        Application.RunInBackground = true;
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        LoggerHelper.Instance.Startup();
        UIConfig.defaultFont = "GenSenMaruGothicTW-Medium";
        UIConfig.RegisterFontAlias("Source Han Serif CN", UIConfig.defaultFont);
        UIObjectFactory.SetLoaderExtension(typeof(BundleImageLoader));
        UIConfig.loaderErrorSign = "ui://Common/ImgMissing";
        UIConfig.linkUnderline = false;
        var timer = Stopwatch.StartNew();
        // One copy of the game writes into the data folder; a second one writes nothing (the updater says so).
        DataFolderLock.Acquire();
        yield return InitAppVersion();

        Log.Info($"InitAppVersion use {timer.ElapsedMilliseconds}ms");
        // The launcher's first question to the content server, asked now so that its answer is in by
        // the time the launcher runs; the steps below neither wait for it nor see it.
        TargetVersionPrefetch.Start();
        timer.Restart();
        yield return InitPackageName();

        Log.Info($"InitPackageName use {timer.ElapsedMilliseconds}ms");
        timer.Restart();
        // Device bundles of the wrong size are removed before anything reads them; one that fails to open is checked and repaired.
        AssetBundleManager.BundleFailedToOpen = DeviceIntegrity.BundleFailedToOpen;
        var missing = DataFolderLock.HeldByOther ? new List<string>() : DeviceIntegrity.CheckSizes();
        yield return AssetBundleManager.Instance.Initialize();
        DeviceIntegrity.ForgetMissing(AssetBundleManager.Instance.local_res_map, missing);

        Log.Info($"AssetBundleManager Initialize use {timer.ElapsedMilliseconds}ms");
        yield return SDKManager.Instance.Initialize();

        LuaManager.Instance.Startup();
        luaManagerIsStartUp = true;
        // The sequence lets one frame pass after the Lua runtime starts, before the audio manager.
        yield return null;

        AudioManager.Instance.Startup();
        timer.Restart();
        var manager = AssetBundleManager.Instance;
        manager.SetAssetBundleResident("lua.launcher.assetbundle", true);
        yield return manager.LoadAssetBundleAsync("lua.launcher.assetbundle");

        var luaBundle = LuaManager.Instance.AssetbundleName;
        manager.SetAssetBundleResident(luaBundle, true);
        var luaLoader = manager.LoadAssetBundleAsync(luaBundle);
        yield return luaLoader;

        luaLoader.Dispose();
        Log.Info($"LuaManager StartHotfix use {timer.ElapsedMilliseconds}ms");
        yield return InitUIRootTemplate();

        timer.Restart();
        var lua = LuaManager.Instance;
        if (lua.isStarted)
        {
            lua.ReloadScript("Launcher.LauncherMain");
        }
        else
        {
            lua.isStarted = true;
            lua.LoadScript("Launcher.LauncherMain");
        }
        LauncherRequired?.Invoke();
    }

    /// <summary>Reconciles the packaged resource version with the one stored in the data folder.</summary>
    public IEnumerator InitAppVersion()
    {
        const string fileName = "res_version_tw.bytes";
        var request = WebRequest.Get(AssetBundleUtility.GetAssetsFilePath(fileName));
        yield return request;
        var packaged = string.IsNullOrEmpty(request.Error) ? request.Text : "";
        request.Dispose();

        var storedPath = AssetBundleUtility.GetPersistentDataPath(fileName);
        var stored = GameUtility.SafeReadAllText(storedPath) ?? "";
        if (DataFolderLock.HeldByOther)
        {
            // Another copy of the game owns the folder: read what it holds, change nothing.
            ChannelManager.instance.appVersion = stored.Length > 0 ? stored : packaged;
            yield break;
        }
        if (stored.Length > 0 && BuildUtils.CheckIsNewVersion(stored, packaged))
        {
            // The package carries newer resources than those downloaded before.
            GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath(null));
        }
        if (stored.Length == 0) GameUtility.SafeWriteAllText(storedPath, packaged);
        ChannelManager.instance.appVersion = stored.Length > 0 ? stored : packaged;
    }

    /// <summary>Reads the package name: the manifest bundle's name and the channel.</summary>
    public IEnumerator InitPackageName()
    {
        var requester = AssetBundleManager.Instance.RequestAssetFileAsync("package_name.bytes", true);
        yield return requester;
        var packageName = requester.text ?? "";
        requester.Dispose();
        AssetBundleManager.ManifestBundleName = packageName;
        ChannelManager.instance.Init(packageName);
    }

    /// <summary>Creates the UI root from its template unless the scene has one.</summary>
    public IEnumerator InitUIRootTemplate()
    {
        if (SceneObject.Find("UIRoot") is not null) yield break;
        var loader = AssetBundleManager.Instance.LoadAssetAsync(uirootTemplatePath, typeof(SceneObject));
        if (loader is null)
        {
            Logger.LogError("LoadAssetAsync uirootTemplatePath err : " + uirootTemplatePath);
            yield break;
        }
        yield return loader;
        var template = loader.asset as SceneObject;
        loader.Dispose();
        if (template is null)
        {
            Logger.LogError("LoadAssetAsync uirootTemplatePath err : " + uirootTemplatePath);
            yield break;
        }
        var root = InstantiateTemplate(template);
        root.Name = "UIRoot";
    }

    /// <summary>
    /// Loads the notice tip, hands it to <see cref="UINoticeTip"/> and places it under "LuanchLayer".
    /// Without a "LuanchLayer" the tip stays at the top level of the scene (an error line says so).
    /// </summary>
    public IEnumerator InitNoticeTipTemplate()
    {
        var loader = AssetBundleManager.Instance.LoadAssetAsync(noticeTipTemplatePath, typeof(SceneObject));
        if (loader is not null)
        {
            yield return loader;
            noticeTipTemplate = loader.asset as SceneObject;
            loader.Dispose();
        }
        if (noticeTipTemplate is null)
        {
            Logger.LogError("LoadAssetAsync noticeTipTemplate err : " + noticeTipTemplatePath);
            yield break;
        }
        var tip = InstantiateTemplate(noticeTipTemplate);
        UINoticeTip.Instance.UISceneObject = tip;
        tip.Name = "UINoticeTipSceneObj";
        var layer = SceneObject.Find("LuanchLayer");
        if (layer is null) Logger.LogError("InitNoticeTipTemplate: no LuanchLayer; the notice tip stays at the top level");
        else tip.Transform.SetParent(layer.Transform, false);
    }

    public SceneObject InstantiateTemplate(SceneObject template) => SceneObject.Instantiate(template);
}
