using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using AssetBundles;
using Engine;
using Engine.Web;
using Moonshell.Boot;
using Moonshell.Update;
using Moonshell.Boot.Core;

/// <summary>
/// The foreground resource updater, driven by the Lua launcher. It fetches the target version and the
/// server's signed resource map, chooses the changed bundles, downloads them five at a time with a
/// stall limit, checks each against the map's digest, journals each one, writes the new version and
/// map, and restarts. It talks back only through its launcher port (<see cref="ILauncherScript"/>)
/// and the three callbacks the script registered. What to fetch is <see cref="UpdatePlan"/>'s; the
/// transfers are <see cref="DownloadPass"/>'s; the journal is <see cref="DownloadJournal"/>'s.
/// </summary>
public sealed class AssetbundleUpdater : Behaviour
{
    public delegate void DeleSetText(string txt);
    public delegate void DeleSetPrg(float val);
    public delegate void DeleSetVis(bool vis);

    public const int MAX_DOWNLOAD_NUM = 5;
    public const string APK_FILE_PATH = "/qdx_{0}_{1}.apk";

    public const string JournalKey = "localversion_map";
    public const string BackgroundJournalKey = "backgroundlocalversion_map";
    public const string BackgroundDoneKey = "backgroundDownloaded";

    public string? appVersionPath;
    public string? clientResVersion;
    public string? serverResVersion { get; set; }
    public int totalFileNum;
    public bool isDownloading;
    public bool hasError;
    public List<string> needDownloadList = new();
    public List<string> DownLoadedList = new();
    public List<ResourceWebRequester> downloadingRequest = new();
    public int downloadSize;
    public byte[]? host_map;
    public string pref_str = "";
    public DeleSetText? cbSetText { get; set; }
    public DeleSetPrg? cbSetPrg { get; set; }
    public DeleSetVis? cbSetVis { get; set; }
    public float Time_OUT = 20f;

    private DownloadPass? _pass;

    /// <summary>The download loop over this updater's lists.</summary>
    private DownloadPass Pass => _pass ??= new DownloadPass(needDownloadList, DownLoadedList, downloadingRequest, JournalKey);

    /// <summary>True once every journal save this updater started is on disk.</summary>
    internal bool JournalIdle => Pass.Journal.Idle;

    /// <summary>The launcher this updater talks to; absent means <see cref="LauncherScripts.Current"/>.</summary>
    public ILauncherScript? launcherScript;

    /// <summary>Set once this update said that its content is not verified.</summary>
    internal int _warnedUnverified;

    /// <summary>The package's public key for the resource map signature (from "local_config.json").</summary>
    public string? mapPublicKey;

    private ILauncherScript? Script => launcherScript ?? LauncherScripts.Current;

    /// <summary>The launcher this updater talks to (for the first-install archive, which reports through it).</summary>
    internal ILauncherScript? LauncherPort => Script;

    // ---- operations for scripts ----

    public void SetDeleSetText(DeleSetText? cb) => cbSetText = cb;
    public void SetDeleSetPrg(DeleSetPrg? cb) => cbSetPrg = cb;
    public void SetDeleSetVis(DeleSetVis? cb) => cbSetVis = cb;

    public void StartR()
    {
        appVersionPath = AssetBundleUtility.GetPersistentDataPath("res_version_tw.bytes");
        cbSetText?.Invoke(Lang("LangMsg_1") + "...");
    }

    /// <summary>A name launcher scripts know: always true (whether anything is fetched is the update check's to find out).</summary>
    public bool isNeedUpdate() => true;

    public void GetTargetVersion(string file) => StartCoroutine(CoGetTargetVersion(file));

    public void StartCheckUpdate() => StartCoroutine(CoCheckUpdate());

    public void clearAssetBundles() => StartCoroutine(coClearAssetBundles());

    public IEnumerator coClearAssetBundles()
    {
        DropCallbacks();
        return ClearRoutine(Script);
    }

    public static string ConnectStrs(params string?[]? strs) => Korvex.CommonUtils.ConnectStrs(strs);

    public void ResetGame()
    {
        DropCallbacks();
        StartCoroutine(RestartSequence.Run(Script));
    }

    /// <summary>
    /// Forgets the launcher's callbacks before a restart: they are functions of the Lua environment
    /// being replaced, and holding them would keep that environment from ever being closed.
    /// </summary>
    private void DropCallbacks()
    {
        cbSetText = null;
        cbSetPrg = null;
        cbSetVis = null;
    }

    // ---- the launcher ----

    private static string Lang(string key) => CSLangManager.instance.GetLangMsg(key) ?? "";

    /// <summary>The launcher, or null after the error line saying that there is none.</summary>
    private ILauncherScript? Launcher(string what)
    {
        var s = Script;
        if (s is null) Logger.LogError("No Lua launcher for: {0}", what);
        return s;
    }

    /// <summary>
    /// Shows <paramref name="dialog"/> and waits until the launcher reports the player's answer (in
    /// <see cref="_reply"/>). Without a launcher nobody can answer: the wait lasts.
    /// </summary>
    private IEnumerator Ask(LauncherDialog dialog)
    {
        string? reply = null;
        Launcher("ShowCheck " + dialog.Flag)?.ShowCheck(dialog, value => reply = value);
        while (reply is null) yield return null;
        _reply = reply;
    }

    private string? _reply;

    /// <summary>Shows a dialog with one button and waits until the player pressed it.</summary>
    internal IEnumerator AskAndWait(string title, string message, string button, string flag) => Ask(new LauncherDialog(title, message, button, flag));

    // ---- faults ----

    /// <summary>How the player answered the last fault dialog.</summary>
    internal enum FaultAnswer { Retry, PlayInstalled, Quit }

    private FaultAnswer _answer;
    private bool _asked;
    private bool _abandoned;

    /// <summary>One retry policy per step, so one step's success does not hide another's repeating fault.</summary>
    private readonly UpdateRetry _versionRetry = new(), _mapRetry = new(), _passRetry = new(), _lockRetry = new();

    /// <summary>The policy of the first-install archive (kept here: the archive component is made anew on each start).</summary>
    internal UpdateRetry ArchiveRetry { get; } = new();

    /// <summary>True once the player chose to play with the installed content: no step of this update goes on.</summary>
    public bool abandoned => _abandoned;

    /// <summary>
    /// After a failed try of a step: the retry policy decides. While it retries automatically the status
    /// line names the cause and counts down the back-off; when it stops (or the fault is the folder's
    /// lock) the fault dialog names the cause, with "retry" and, when the installed content is complete,
    /// "play with the installed content" (for the lock: "quit"). The answer is in <see cref="_answer"/>;
    /// <see cref="_asked"/> says whether the player was asked.
    /// </summary>
    internal IEnumerator AfterFault(UpdateRetry retry, UpdateFault fault, string stepTitle, string stepMessage, string flag, bool installedPossible = true)
    {
        _answer = FaultAnswer.Retry;
        _asked = false;
        bool stop = retry.Failed(fault, out var delay) || fault.Kind == UpdateFaultKind.Locked;
        Logger.LogError("Update fault ({0}, {1} in a row): {2}", fault.Key, retry.Repeats, fault.Detail);
        if (!stop)
        {
            Logger.Log("Next try in {0} s", delay.ToString("0.0", CultureInfo.InvariantCulture));
            float until = Time.RealtimeSinceStartup + delay;
            while (Time.RealtimeSinceStartup < until)
            {
                cbSetText?.Invoke(FaultDialog.WaitingLine(fault, until - Time.RealtimeSinceStartup));
                yield return null;
            }
            yield break;
        }
        var (title, message, reason) = FaultDialog.Texts(fault, stepTitle, stepMessage);
        string? alt = fault.Kind == UpdateFaultKind.Locked ? FaultDialog.QuitText
            : installedPossible && InstalledContentUsable() ? FaultDialog.PlayInstalledText : null;
        Logger.Log("Automatic tries stopped; asking the player: {0} {1}", title, reason);
        yield return Ask(new LauncherDialog(title, message, Lang("LangMsg_4"), flag, reason, alt));
        retry.PlayerAsked();
        _asked = true;
        if (_reply == ILauncherScript.AltAnswer && alt is not null) _answer = fault.Kind == UpdateFaultKind.Locked ? FaultAnswer.Quit : FaultAnswer.PlayInstalled;
    }

    /// <summary>True when the last fault dialog's answer ends the update (quit, or play with the installed content).</summary>
    internal bool LastAnswerEnds => _answer != FaultAnswer.Retry;

    /// <summary>True when the last fault went to the player (rather than an automatic retry).</summary>
    internal bool LastAsked => _asked;

    /// <summary>Acts on an answer that ends the update.</summary>
    internal void EndWithAnswer() => Abandon();

    /// <summary>
    /// Whether the player can play with what is installed: no update is half written (the journal is
    /// empty) and every bundle of the device map is there with its size.
    /// </summary>
    internal static bool InstalledContentUsable() =>
        SettingsStore.GetString(JournalKey, "") == "" && DeviceIntegrity.InstalledComplete(AssetBundleManager.Instance.local_res_map);

    /// <summary>The player's answer other than "retry": quit, or end the update and start the game with the installed content.</summary>
    private void Abandon()
    {
        _abandoned = true;
        if (_answer == FaultAnswer.Quit)
        {
            Logger.Log("Another copy of the game uses the data folder; quitting");
            Application.Quit();
            return;
        }
        Logger.Log("Playing with the installed content ({0})", ChannelManagerVersion());
        host_map = null;
        Launcher("UpdateFinish")?.UpdateFinished();
        DeviceIntegrity.StartDigestPass();
    }

    private static string? ChannelManagerVersion() => GameChannel.ChannelManager.instance.appVersion;

    // ---- target version ----

    /// <summary>The version file the launcher asked for (read again after a refused map).</summary>
    private string? _versionFile;

    private string? _fetchedVersion;
    private UpdateFault? _versionFault;

    private IEnumerator CoGetTargetVersion(string file)
    {
        _versionFile = file;
        while (true)
        {
            yield return CoFetchVersion(file);
            if (_versionFault is null)
            {
                _versionRetry.Succeeded();
                var text = _fetchedVersion!;
                serverResVersion = text;
                Launcher("GetTargetVersionSuccess")?.TargetVersionFetched(text);
                yield break;
            }
            yield return AfterFault(_versionRetry, _versionFault, Lang("LangMsg_2"), Lang("LangMsg_3"), "IEnumerator");
            if (_answer != FaultAnswer.Retry) { Abandon(); yield break; }
        }
    }

    /// <summary>One fetch of the version file: the version in <see cref="_fetchedVersion"/>, or the fault in <see cref="_versionFault"/>.</summary>
    private IEnumerator CoFetchVersion(string file)
    {
        _fetchedVersion = null;
        _versionFault = null;
        Logger.Log("TryGetTargetVersion:{0}", file);
        var url = Setting.SERVER_RESOURCE_ADDR + file;
        // The boot may have fetched it ahead already. Disposed however the routine ends: finished, or
        // stopped with its owner (the transfer is cancelled).
        using var www = TargetVersionPrefetch.Take(url) ?? WebRequest.Get(url, UpdateLimits.Version);
        yield return www;
        if (!string.IsNullOrEmpty(www.Error))
        {
            _versionFault = UpdateFault.FromRequest(www);
        }
        else
        {
            var text = www.Text;
            www.ResponseHeaders.TryGetValue("Content-Type", out var type);
            if (UpdateLimits.IsPlausibleVersion(text, type, out var why))
            {
                // What "echo 1.0.1 > version.txt" writes ends in a line break.
                _fetchedVersion = UpdateLimits.TrimVersion(text);
                Logger.Log("serverResVersion:{0}", _fetchedVersion);
            }
            else _versionFault = UpdateFault.Refused(url + ": " + why);
        }
        if (_versionFault is not null) Logger.LogError("Target version from {0} failed: {1}", url, _versionFault.Detail);
    }

    // ---- update check ----

    private IEnumerator CoCheckUpdate()
    {
        // Nothing is written to the data folder while another copy of the game holds it.
        while (DataFolderLock.Acquire() is { } locked)
        {
            yield return AfterFault(_lockRetry, locked, Lang("LangMsg_2"), Lang("LangMsg_10"), "IEnumerator");
            if (_answer != FaultAnswer.Retry) { Abandon(); yield break; }
        }
        bool zip = false;
        using (var www = WebRequest.Get(AssetBundleUtility.GetAssetsFilePath("local_config.json")))
        {
            yield return www;
            if (string.IsNullOrEmpty(www.Error))
            {
                try
                {
                    using var doc = JsonDocument.Parse(www.Text);
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        if (doc.RootElement.TryGetProperty("IsFullPack", out var full) && full.ValueKind == JsonValueKind.False) zip = true;
                        if (doc.RootElement.TryGetProperty(ContentVerifier.PublicKeyConfigKey, out var key) && key.ValueKind == JsonValueKind.String)
                            mapPublicKey = key.GetString();
                    }
                }
                catch (JsonException) { }
            }
        }
        if (zip && ResZipHandOver is not null)
        {
            ResZipHandOver(this, isUpdate =>
            {
                if (isUpdate) ResetGame();
                else StartCoroutine(CoUpdateBundles());
            });
            yield break;
        }
        yield return CoUpdateBundles();
    }

    /// <summary>The first-install resource archive check; replaceable for tests.</summary>
    public static Action<AssetbundleUpdater, Action<bool>>? ResZipHandOver { get; set; } = static (u, finish) => Korvex.ResZipUpdate.Instance.CheckUpdate(u, finish);

    private IEnumerator CoUpdateBundles()
    {
        yield return CoFetchServerMap();
        if (_abandoned) yield break;
        BuildDownloadList();
        if (!ComputeDownloadSize())
        {
            yield return UpdateFinish(false);
            yield break;
        }
        yield return AskAndWait(Lang("LangMsg_6"), Lang("LangMsg_7").Replace("{0}", SizeText(downloadSize), StringComparison.Ordinal), Lang("LangMsg_8"), "IEnumerator");
        cbSetText?.Invoke(Lang("LangMsg_9") + "...");
        cbSetPrg?.Invoke(0f);
        cbSetVis?.Invoke(true);
        Logger.Log("{0} resources to update...", needDownloadList.Count);
        yield return StartUpdate();
        if (_abandoned) yield break;
        cbSetPrg?.Invoke(1f);
        Script?.DownloadProgress(Lang("LangMsg_9"), downloadSize, downloadSize);
        yield return UpdateFinish(true);
    }

    // ---- server map ----

    private string VersionBase => Setting.SERVER_RESOURCE_ADDR + "v" + serverResVersion + "/";

    /// <summary>
    /// Fetches the server map and its signature. A map whose signature is missing or wrong is a failed
    /// fetch: nothing of it is used, and the retry policy decides when to try again. A refused map
    /// (its record, a rollback, a bad name or version) reads the version file again on the next try, so
    /// a server that was mended, or that moved on to another version, is noticed.
    /// </summary>
    private IEnumerator CoFetchServerMap()
    {
        bool reread = false;
        while (true)
        {
            UpdateFault? fault = null;
            if (reread && _versionFile is not null)
            {
                yield return CoFetchVersion(_versionFile);
                fault = _versionFault;
                if (fault is null && _fetchedVersion != serverResVersion)
                {
                    Logger.Log("{0} now names version {1} (was {2})", _versionFile, _fetchedVersion, serverResVersion);
                    serverResVersion = _fetchedVersion;
                }
            }
            if (fault is null && !UpdateLimits.IsSafeVersionFolder(serverResVersion, out var badVersion)) fault = UpdateFault.Refused(badVersion);
            if (fault is null)
            {
                bool signed = !string.IsNullOrEmpty(mapPublicKey);
                var map = _mapCache.Get(VersionBase + "res_map.txt", UpdateLimits.Map);
                var sig = signed ? _sigCache.Get(VersionBase + ContentVerifier.SignatureFileName, UpdateLimits.Record) : null;
                try
                {
                    yield return map;
                    if (sig is not null) yield return sig;
                    var mapBytes = _mapCache.Body(map);
                    var sigBytes = sig is null ? null : _sigCache.Body(sig);
                    if (mapBytes is null) fault = UpdateFault.FromRequest(map);
                    // A signature that could not be fetched for want of an answer is the network's fault;
                    // one the server does not have (404) leaves the map unverifiable.
                    else if (sig is not null && sigBytes is null && sig.StatusCode == 0) fault = UpdateFault.FromRequest(sig);
                    else
                    {
                        var items = ServerMap.Verify(mapBytes, sigBytes, mapPublicKey, serverResVersion, ref _warnedUnverified, out var release, out var problem);
                        if (items is not null)
                        {
                            var mgr = AssetBundleManager.Instance;
                            mgr.host_res_map.Clear();
                            foreach (var item in items) mgr.host_res_map.Add(item.name, item);
                            host_map = mapBytes;
                            hostRelease = release;
                            _mapRetry.Succeeded();
                            yield break;
                        }
                        fault = UpdateFault.Refused(problem);
                    }
                }
                finally
                {
                    // Also when the routine is stopped while either is still running.
                    map.Dispose();
                    sig?.Dispose();
                }
            }
            Logger.LogError("res_map.txt of version {0} refused: {1}", serverResVersion, fault.Detail);
            reread = fault.Kind == UpdateFaultKind.Refused;
            yield return AfterFault(_mapRetry, fault, Lang("LangMsg_2"), Lang("LangMsg_5").Replace("{0}", serverResVersion ?? "", StringComparison.Ordinal), "IEnumeratorResMap");
            if (_answer != FaultAnswer.Retry) { Abandon(); yield break; }
        }
    }

    /// <summary>
    /// The last map and signature fetched, asked for again with their ETag: a server whose files have
    /// not changed answers 304 without a body, so trying a refused map again costs a few headers.
    /// </summary>
    private readonly ConditionalFetch _mapCache = new(), _sigCache = new();

    /// <summary>The release of the map fetched last (written as installed when the update finishes).</summary>
    private long hostRelease = -1;

    /// <summary>Parses a journal string: "|"-separated entries of name "," digest; malformed pieces are skipped.</summary>
    public static Dictionary<string, string> ParseJournal(string? journal) => DownloadJournal.Parse(journal);

    /// <summary>Chooses the bundles to download: the plan of the server map against journal and device map.</summary>
    internal void BuildDownloadList()
    {
        pref_str = SettingsStore.GetString(JournalKey, "");
        var mgr = AssetBundleManager.Instance;
        var plan = UpdatePlan.Diff(mgr.host_res_map, mgr.local_res_map, DownloadJournal.Parse(pref_str), SettingsStore.GetInt(BackgroundDoneKey, 0) == 1);
        foreach (var name in plan.Fetch)
            if (!needDownloadList.Contains(name)) needDownloadList.Add(name);
        UpdatePlan.OrderCoreLast(needDownloadList);
        totalFileNum = needDownloadList.Count;
        if (plan.Unlisted.Count > 0) Logger.Log("Left on the device (the server map no longer lists them): {0}", string.Join(", ", plan.Unlisted));
    }

    /// <summary>Adds up <see cref="downloadSize"/> in KiB; false when nothing is left to download.</summary>
    internal bool ComputeDownloadSize()
    {
        downloadSize = UpdatePlan.DownloadKiB(needDownloadList, AssetBundleManager.Instance.host_res_map);
        return needDownloadList.Count > 0;
    }

    /// <summary>"512K" below 1024 KiB, else MiB with one decimal ("1.5M").</summary>
    public static string SizeText(int kib) => UpdatePlan.SizeText(kib);

    // ---- download ----

    /// <summary>
    /// Download passes until the list is empty. Before each pass the data folder must be writable and
    /// have room for what is left; bundles refused after a whole download are held back while the map
    /// names the same digest, until the player asks for them again. After a pass with failures the retry
    /// policy decides (a pass that wrote bundles counts as progress).
    /// </summary>
    public IEnumerator StartUpdate()
    {
        try
        {
            while (true)
                {
                var map = AssetBundleManager.Instance.host_res_map;
                var fault = CheckStorage(needDownloadList, map);
                if (fault is null)
                {
                    var held = new List<string>();
                    for (int i = needDownloadList.Count - 1; i >= 0; i--)
                    {
                        if (!Pass.IsRefused(needDownloadList[i], map)) continue;
                        held.Add(needDownloadList[i]);
                        needDownloadList.RemoveAt(i);
                    }
                    if (held.Count > 0) Logger.Log("Not fetched again (refused before, the map names the same digest): {0}", string.Join(", ", held));
                    Pass.BeginPass();
                    if (needDownloadList.Count > 0)
                    {
                        downloadingRequest.Clear();
                        isDownloading = true;
                        hasError = false;
                        while (isDownloading) yield return null;
                    }
                    // Held names go first in the list, so they are taken last.
                    needDownloadList.InsertRange(0, held);
                    if (needDownloadList.Count == 0) { _passRetry.Succeeded(); yield break; }
                    if (Pass.WrittenThisPass > 0) _passRetry.Succeeded();
                    fault = Pass.LastFault ?? UpdateFault.Refused(held.Count > 0 ? held[^1] + " was refused and the map still names its digest" : "the download pass failed");
                    // A write that found the disk full knows no sizes: the dialog names what the rest needs.
                    if (fault.Kind == UpdateFaultKind.NoSpace && fault.Needed < 0)
                    {
                        long rest = needDownloadList.Sum(n => map.TryGetValue(n, out var item) ? Math.Max(0L, item.size) : 0L);
                        fault = fault with { Needed = rest + UpdateFault.SpaceMargin(rest), Free = UpdateFault.FreeBytes(AssetBundleUtility.GetPersistentDataPath()) };
                    }
                }
                yield return AfterFault(_passRetry, fault, Lang("LangMsg_2"), Lang("LangMsg_10"), "IEnumerator");
                if (_answer != FaultAnswer.Retry) { Abandon(); yield break; }
                if (_asked) Pass.ForgetRefused();
            }
        }
        finally
        {
            // Stopped in the middle of a pass (its owner destroyed, a restart): the running transfers
            // are cancelled and released, so none goes on downloading into a pass nobody finishes.
            if (isDownloading) StopPass();
        }
    }

    /// <summary>Ends the running pass at once: its transfers cancelled and their names back on the list.</summary>
    private void StopPass()
    {
        isDownloading = false;
        Pass.Abort();
    }

    /// <summary>The data folder must be writable and have room for the listed bundles (plus a margin).</summary>
    internal static UpdateFault? CheckStorage(List<string> names, Dictionary<string, DownloadItem> map)
    {
        var folder = AssetBundleUtility.GetPersistentDataPath();
        if (UpdateFault.CheckWritable(folder) is { } notWritable) return notWritable;
        long bytes = 0;
        foreach (var name in names)
            if (map.TryGetValue(name, out var item)) bytes += Math.Max(0, item.size);
        return UpdateFault.CheckSpace(folder, bytes);
    }

    protected override void Update()
    {
        if (!isDownloading) return;
        var map = AssetBundleManager.Instance.host_res_map;
        float now = Time.RealtimeSinceStartup;
        if (!Pass.Step(now, Time_OUT, VersionBase, MAX_DOWNLOAD_NUM, map, ref hasError, ref pref_str)) isDownloading = false;

        long sum = Pass.ProgressKiB(map);
        // Less than 1 KiB in all counts as complete instead of dividing by zero.
        float fraction = downloadSize <= 0 ? 1f : (float)sum / downloadSize;
        // A failed transfer drops out of the sum; what was shown does not go back.
        if (fraction < shownFraction) { fraction = shownFraction; sum = Math.Max(sum, shownSum); }
        shownFraction = fraction;
        shownSum = sum;
        cbSetPrg?.Invoke(fraction);
        cbSetText?.Invoke(ProgressLine(fraction, sum, downloadSize, DownLoadedList.Count, totalFileNum));
        // The same figures as numbers, for a launcher that shows them its own way.
        Script?.DownloadProgress(Lang("LangMsg_9"), Math.Min(sum, Math.Max(downloadSize, 0)), downloadSize);
    }

    private float shownFraction;
    private long shownSum;

    /// <summary>The status line shown while downloading.</summary>
    public static string ProgressLine(float fraction, long sumKiB, int downloadSizeKiB, int done, int total)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Lang("LangMsg_9"))
            .Append(Math.Ceiling(fraction * 100.0).ToString(inv)).Append('%')
            .Append('(').Append((Math.Ceiling(sumKiB / 1024.0 * 10) / 10).ToString(inv)).Append('M')
            .Append('/').Append((downloadSizeKiB / 1024).ToString(inv)).Append('M')
            .Append(")     ").Append(Lang("LangMsg_12"))
            .Append('(').Append(done.ToString(inv)).Append('/').Append(total.ToString(inv)).Append(')');
        return sb.ToString();
    }

    // ---- finish, clear ----

    public IEnumerator UpdateFinish(bool restart)
    {
        cbSetText?.Invoke(Lang("LangMsg_11") + "...");
        // The bundles must be on disk before the new map names them.
        while (!Pass.Journal.Idle) yield return null;
        pref_str = "";
        DownloadJournal.Overrule(() => SettingsStore.SetString(JournalKey, ""));
        SettingsStore.Save();
        if (!string.IsNullOrEmpty(appVersionPath)) GameUtility.SafeWriteAllText(appVersionPath, serverResVersion);
        GameChannel.ChannelManager.instance.appVersion = serverResVersion;
        clientResVersion = serverResVersion;
        if (host_map is not null)
        {
            DurableFile.WriteAtomically(AssetBundleUtility.GetPersistentDataPath("res_map.txt"), UpdatePlan.DeviceMap(host_map, SettingsStore.GetInt(BackgroundDoneKey, 0) == 1, AssetBundleManager.Instance.local_res_map));
            host_map = null;
            if (hostRelease >= 0) ServerMap.RecordInstalledRelease(hostRelease);
        }
        if (!restart)
        {
            Launcher("UpdateFinish")?.UpdateFinished();
            // The game starts on the installed content: its bundles' digests are checked in the background.
            DeviceIntegrity.StartDigestPass();
            yield break;
        }
        DropCallbacks();
        yield return RestartSequence.Run(Script);
    }

    /// <summary>
    /// Wipes the journals and the device data folder, then restarts. The updater's own clear marks
    /// the background set done (the next foreground update fetches it); a script's clear
    /// (<paramref name="backgroundDone"/> false) leaves it to the background updater again.
    /// </summary>
    public static IEnumerator ClearRoutine(ILauncherScript? script, bool backgroundDone = true)
    {
        DownloadJournal.Overrule(() =>
        {
            SettingsStore.SetString(JournalKey, "");
            SettingsStore.DeleteKey(BackgroundJournalKey);
            if (backgroundDone) SettingsStore.SetInt(BackgroundDoneKey, 1);
            else SettingsStore.DeleteKey(BackgroundDoneKey);
        });
        SettingsStore.Save();
        GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        yield return RestartSequence.Run(script);
    }

}
