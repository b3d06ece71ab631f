using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using AssetBundles;
using Engine;
using Engine.Web;
using Moonshell.Boot;
using Moonshell.Update;

/// <summary>
/// The foreground resource updater, driven by the Lua launcher. It fetches the target version and the
/// server's signed resource map, chooses the changed bundles, downloads them five at a time with a
/// stall limit, checks each against the map's digest, journals each one, writes the new version and
/// map, and restarts. It talks back only through Lua statements and the three callbacks.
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

    /// <summary>Moved to the end of the download list in this order, so the last starts first.</summary>
    internal static readonly string[] CoreBundles =
        { "assetsmap_bytes.assetbundle", "lua.assetbundle", "uipackages.login.assetbundle", "lua.launcher.assetbundle" };

    public string? noticeUrl;
    public string? appVersionPath;
    public string? clientResVersion;
    public string? serverResVersion { get; set; }
    public int totalFileNum;
    public bool needDownloadGame;
    public bool needUpdateGame;
    public bool isDownloading;
    public bool hasError;
    public List<string> needDownloadList = new();
    public List<string> DownLoadedList = new();
    public List<ResourceWebRequester> downloadingRequest = new();
    public int downloadSize;
    public int totalDownloadCount;
    public byte[]? host_map;
    public string pref_str = "";
    public DeleSetText? cbSetText { get; set; }
    public DeleSetPrg? cbSetPrg { get; set; }
    public DeleSetVis? cbSetVis { get; set; }
    public Dictionary<string, int> lookup = new(StringComparer.Ordinal);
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

    // ---- operations for scripts ----

    public void SetDeleSetText(DeleSetText? cb) => cbSetText = cb;
    public void SetDeleSetPrg(DeleSetPrg? cb) => cbSetPrg = cb;
    public void SetDeleSetVis(DeleSetVis? cb) => cbSetVis = cb;

    public void StartR()
    {
        appVersionPath = AssetBundleUtility.GetPersistentDataPath("res_version_tw.bytes");
        cbSetText?.Invoke(Lang("LangMsg_1") + "...");
    }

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

    // ---- statements ----

    private static string Lang(string key) => CSLangManager.instance.GetLangMsg(key) ?? "";

    /// <summary>The ShowCheck statement with every text as an escaped Lua string literal.</summary>
    public static string ShowCheckStatement(string title, string message, string button, string flag) =>
        "LauncherMain.ShowCheck(" + LuaLiteral.Quote(title) + "," + LuaLiteral.Quote(message) + "," + LuaLiteral.Quote(button) + ",'" + flag + "')";

    /// <summary>
    /// The ShowCheck statement of a fault dialog: the step's four arguments, then the reason line and,
    /// when there is one, the second button's text (pressing it sets the flag to "alt").
    /// </summary>
    public static string ShowCheckStatement(string title, string message, string button, string flag, string reason, string? alt) =>
        "LauncherMain.ShowCheck(" + LuaLiteral.Quote(title) + "," + LuaLiteral.Quote(message) + "," + LuaLiteral.Quote(button) + ",'" + flag + "',"
        + LuaLiteral.Quote(reason) + (alt is null ? "" : "," + LuaLiteral.Quote(alt)) + ")";

    private void Run(string statement)
    {
        var s = Script;
        if (s is null) Logger.LogError("No Lua launcher for: {0}", statement);
        else s.RunStatement(statement);
    }

    /// <summary>Runs a ShowCheck and waits, once per frame, until "LauncherMain." + flag holds a string.</summary>
    internal IEnumerator AskAndWait(string title, string message, string button, string flag)
    {
        Run(ShowCheckStatement(title, message, button, flag));
        var path = "LauncherMain." + flag;
        while (Script?.ReadFlag(path) != true) yield return null;
    }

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
        Run(ShowCheckStatement(title, message, Lang("LangMsg_4"), flag, reason, alt));
        var path = "LauncherMain." + flag;
        string? value;
        while ((value = Script?.ReadFlagValue(path)) is null) yield return null;
        retry.PlayerAsked();
        _asked = true;
        if (value == "alt" && alt is not null) _answer = fault.Kind == UpdateFaultKind.Locked ? FaultAnswer.Quit : FaultAnswer.PlayInstalled;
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
        Run("LauncherMain.UpdateFinish(false)");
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
                Run("LauncherMain.GetTargetVersionSuccess(" + LuaLiteral.Quote(text) + ")");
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
        var www = WebRequest.Get(url, UpdateLimits.Version);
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
        www.Dispose();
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
        var www = WebRequest.Get(AssetBundleUtility.GetAssetsFilePath("local_config.json"));
        yield return www;
        bool zip = false;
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
        www.Dispose();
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
        totalDownloadCount = needDownloadList.Count;
        Logger.Log("{0} resources to update...", totalDownloadCount);
        yield return StartUpdate();
        if (_abandoned) yield break;
        cbSetPrg?.Invoke(1f);
        yield return UpdateFinish(true);
        if (!string.IsNullOrEmpty(noticeUrl))
        {
            var req = AssetBundleManager.Instance.DownloadWebResourceAsync(noticeUrl + "?v" + 0.ToString(CultureInfo.InvariantCulture));
            req.limits = UpdateLimits.Map;
            yield return req;
            if (req.error is null && req.text is not null) GameUtility.SafeWriteAllText(AssetBundleUtility.GetPersistentDataPath("update_notice.bytes"), req.text);
            req.Dispose();
        }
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
                    var items = VerifyServerMap(mapBytes, sigBytes, out var release, out var problem);
                    if (items is not null)
                    {
                        var mgr = AssetBundleManager.Instance;
                        mgr.host_res_map.Clear();
                        foreach (var item in items) mgr.host_res_map.Add(item.name, item);
                        host_map = mapBytes;
                        hostRelease = release;
                        map.Dispose();
                        sig?.Dispose();
                        _mapRetry.Succeeded();
                        yield break;
                    }
                    fault = UpdateFault.Refused(problem);
                }
                map.Dispose();
                sig?.Dispose();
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

    /// <summary>The settings key of the highest release this device installed; releases below it are refused.</summary>
    public const string InstalledReleaseKey = "installed_release";

    /// <summary>The release of the map fetched last (written as installed when the update finishes).</summary>
    private long hostRelease = -1;

    /// <summary>
    /// Checks a fetched map before anything of it is used: its signed record (signature, file name,
    /// size and SHA-256, the version asked for, a release not older than the installed one), then
    /// every line's bundle name. The parsed entries, or null with the reason.
    /// </summary>
    internal List<DownloadItem>? VerifyServerMap(byte[] mapBytes, byte[]? sigBytes, out long release, out string problem)
    {
        release = -1;
        problem = "";
        if (string.IsNullOrEmpty(mapPublicKey))
        {
            // A package without a key takes the content as the server lays it out, unsigned.
            ContentVerifier.WarnUnverified(ref _warnedUnverified);
        }
        else
        {
            if (!ContentVerifier.VerifyFile(mapBytes, sigBytes, mapPublicKey, "res_map.txt", out var record, out problem)) return null;
            if (record!.Version != serverResVersion)
            {
                problem = $"the signed record is for version {record.Version}, not {serverResVersion}";
                return null;
            }
            long installed = InstalledRelease;
            if (record.Release < installed)
            {
                problem = $"release {record.Release} is older than the installed release {installed} (a rollback)";
                return null;
            }
            release = record.Release;
        }
        var items = new List<DownloadItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in TextAssetText(mapBytes).Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length == 0) continue;
            var item = AssetBundleManager.ParseResMapLine(line, out var why);
            if (item is null)
            {
                if (why is not null) Logger.LogError("res_map.txt line skipped ({0}): {1}", why, line);
                continue;
            }
            if (!UpdateLimits.IsSafeName(item.name, out why))
            {
                problem = $"bundle name '{item.name.Replace("\0", "\\0", StringComparison.Ordinal)}' has {why}";
                return null;
            }
            if (!seen.Add(item.name)) { Logger.LogError("res_map.txt line skipped (repeated name): {0}", line); continue; }
            items.Add(item);
        }
        return items;
    }

    /// <summary>The highest release installed on this device (0 before any).</summary>
    public static long InstalledRelease =>
        long.TryParse(SettingsStore.GetString(InstalledReleaseKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;

    /// <summary>Records <paramref name="release"/> as installed unless a higher one already is.</summary>
    public static void RecordInstalledRelease(long release)
    {
        if (release <= InstalledRelease) return;
        SettingsStore.SetString(InstalledReleaseKey, release.ToString(CultureInfo.InvariantCulture));
        SettingsStore.Save();
    }

    private static string TextAssetText(byte[] bytes) => Engine.Assets.TextAsset.DecodeUtf8(bytes);

    /// <summary>Parses a journal string: "|"-separated entries of name "," digest; malformed pieces are skipped.</summary>
    public static Dictionary<string, string> ParseJournal(string? journal)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (journal ?? "").Split('|'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(',');
            if (parts.Length >= 2) map[parts[0]] = parts[1];
        }
        return map;
    }

    /// <summary>Chooses the bundles to download: server map against journal and device map.</summary>
    internal void BuildDownloadList()
    {
        pref_str = SettingsStore.GetString(JournalKey, "");
        var journal = ParseJournal(pref_str);
        int background = SettingsStore.GetInt(BackgroundDoneKey, 0);
        var mgr = AssetBundleManager.Instance;
        foreach (var (name, item) in mgr.host_res_map)
        {
            if (background != 1 && (item.flag & 1) != 0) continue;
            if (journal.TryGetValue(name, out var jd) && jd == item.md5) continue;
            if (mgr.local_res_map.TryGetValue(name, out var local) && local.md5 == item.md5) continue;
            if (!needDownloadList.Contains(name)) needDownloadList.Add(name);
        }
        foreach (var core in CoreBundles)
            if (needDownloadList.Remove(core)) needDownloadList.Add(core);
        totalFileNum = needDownloadList.Count;
    }

    /// <summary>Adds up <see cref="downloadSize"/> in KiB; false when nothing is left to download.</summary>
    internal bool ComputeDownloadSize()
    {
        downloadSize = DownloadKiB(needDownloadList, AssetBundleManager.Instance.host_res_map);
        return needDownloadList.Count > 0;
    }

    /// <summary>
    /// The listed bundles' sizes from the map, in whole KiB; empty names are removed from the list and
    /// names the map lacks add nothing.
    /// </summary>
    internal static int DownloadKiB(List<string> needDownloadList, IReadOnlyDictionary<string, DownloadItem> map)
    {
        long bytes = 0;
        for (int i = needDownloadList.Count - 1; i >= 0; i--)
        {
            var name = needDownloadList[i];
            if (string.IsNullOrEmpty(name)) { needDownloadList.RemoveAt(i); continue; }
            if (map.TryGetValue(name, out var item)) bytes += item.size;
        }
        return (int)(bytes / 1024);
    }

    /// <summary>"512K" below 1024 KiB, else MiB with one decimal ("1.5M").</summary>
    public static string SizeText(int kib) =>
        kib < 1024 ? kib.ToString(CultureInfo.InvariantCulture) + "K" : (kib / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + "M";

    // ---- download ----

    /// <summary>
    /// Download passes until the list is empty. Before each pass the data folder must be writable and
    /// have room for what is left; bundles refused after a whole download are held back while the map
    /// names the same digest, until the player asks for them again. After a pass with failures the retry
    /// policy decides (a pass that wrote bundles counts as progress).
    /// </summary>
    public IEnumerator StartUpdate()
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
    }

    private float shownFraction;
    private long shownSum;

    /// <summary>
    /// Saves a download journal off the main thread. Bundles reach their final names without a flush
    /// of their own; each save first flushes the files written since the previous one to disk in one
    /// batch, and only then puts the journal naming them into the settings store and saves the store.
    /// A journal on disk therefore never names a bundle whose bytes a power cut could still take, and
    /// the main thread never waits for the disk. Saves run one after another in the order taken.
    /// </summary>
    internal sealed class JournalSaver
    {
        public const float Interval = 0.2f;

        private static readonly object s_gate = new();
        private static int s_epoch;

        private readonly string _key;
        private readonly Func<IReadOnlyList<string>, bool> _flush;
        private readonly List<string> _written = new();
        private float _last = float.NegativeInfinity;
        private Task _chain = Task.CompletedTask;
        private volatile bool _failed;

        public JournalSaver(string key, Func<IReadOnlyList<string>, bool>? flush = null)
        {
            _key = key;
            _flush = flush ?? DurableFile.FlushToDisk;
        }

        /// <summary>True once every save taken so far has ended.</summary>
        public bool Idle => _chain.IsCompleted;

        /// <summary>A bundle was written to <paramref name="path"/> and appended to the journal text.</summary>
        public void Written(string path)
        {
            _written.Add(path);
        }

        /// <summary>Takes a save of <paramref name="journal"/> when the interval has passed or <paramref name="force"/> is set.</summary>
        public void Tick(float now, bool force, string journal)
        {
            if (_written.Count == 0 || (!force && now - _last < Interval)) return;
            var files = _written.ToArray();
            _written.Clear();
            _last = now;
            int epoch;
            lock (s_gate) epoch = s_epoch;
            _chain = _chain.ContinueWith(_ => Save(files, journal, epoch), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }

        /// <summary>
        /// Changes journal keys of the store so that no save taken before the change overwrites it
        /// (a wipe or the end of an update while a save is still flushing).
        /// </summary>
        public static void Overrule(Action change)
        {
            lock (s_gate)
            {
                s_epoch++;
                change();
            }
        }

        private void Save(string[] files, string journal, int epoch)
        {
            // After one failed flush no later journal is saved either: it would name the bundles of
            // the failed batch. The journal stays where it was and those bundles are fetched again.
            if (_failed) return;
            if (!_flush(files))
            {
                _failed = true;
                return;
            }
            lock (s_gate)
            {
                if (epoch != s_epoch) return;
                SettingsStore.SetString(_key, journal);
            }
            SettingsStore.Save();
        }
    }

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
        JournalSaver.Overrule(() => SettingsStore.SetString(JournalKey, ""));
        SettingsStore.Save();
        if (!string.IsNullOrEmpty(appVersionPath)) GameUtility.SafeWriteAllText(appVersionPath, serverResVersion);
        GameChannel.ChannelManager.instance.appVersion = serverResVersion;
        clientResVersion = serverResVersion;
        if (host_map is not null)
        {
            DurableFile.WriteAtomically(AssetBundleUtility.GetPersistentDataPath("res_map.txt"), DeviceMap(host_map, SettingsStore.GetInt(BackgroundDoneKey, 0) == 1, AssetBundleManager.Instance.local_res_map));
            host_map = null;
            if (hostRelease >= 0) RecordInstalledRelease(hostRelease);
        }
        if (!restart)
        {
            Run("LauncherMain.UpdateFinish(false)");
            // The game starts on the installed content: its bundles' digests are checked in the background.
            DeviceIntegrity.StartDigestPass();
            yield break;
        }
        DropCallbacks();
        yield return RestartSequence.Run(Script);
    }

    /// <summary>
    /// The map the device records after an update: the server's map, except for the bundles of the
    /// background set that this update held back (the background updater owns them until the set is
    /// complete). Those lines say what the device has, its previous entry, or are left out when it has
    /// none, so the device map never names bytes the device does not hold. With nothing held back it is
    /// the server's map byte for byte.
    /// </summary>
    internal static byte[] DeviceMap(byte[] serverMap, bool backgroundDone, IReadOnlyDictionary<string, DownloadItem> local)
    {
        if (backgroundDone) return serverMap;
        var text = TextAssetText(serverMap).Replace("\r", "", StringComparison.Ordinal);
        var sb = new StringBuilder();
        bool changed = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var item = AssetBundleManager.ParseResMapLine(line, out _);
            if (item is null || (item.flag & 1) == 0 || (local.TryGetValue(item.name, out var had) && had.md5 == item.md5))
            {
                sb.Append(line).Append('\n');
                continue;
            }
            changed = true;
            if (had is not null) sb.Append(MapLine(had)).Append('\n');
        }
        return changed ? Encoding.UTF8.GetBytes(sb.ToString()) : serverMap;
    }

    /// <summary>A map line as the build tool writes it.</summary>
    internal static string MapLine(DownloadItem item) =>
        item.name + "," + item.md5 + "," + item.size.ToString(CultureInfo.InvariantCulture) + "," + item.flag.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Wipes the journals and the device data folder, then restarts. The updater's own clear marks
    /// the background set done (the next foreground update fetches it); a script's clear
    /// (<paramref name="backgroundDone"/> false) leaves it to the background updater again.
    /// </summary>
    public static IEnumerator ClearRoutine(ILauncherScript? script, bool backgroundDone = true)
    {
        JournalSaver.Overrule(() =>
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

    // ---- routines no flow starts ----

    public const string SizeListFileName = "assetbundls_size.bytes";

    /// <summary>
    /// The size list routine: takes the download size from the version's "assetbundls_size.bytes"
    /// (lines of name "," size in KiB) instead of the map, into <see cref="lookup"/> and
    /// <see cref="downloadSize"/>. Fetched with the map's bounds; a failure asks the user and repeats.
    /// </summary>
    public IEnumerator CoGetSizeList()
    {
        while (true)
        {
            var req = AssetBundleManager.Instance.DownloadAssetBundleAsync(SizeListFileName, VersionBase);
            if (req is null)
            {
                yield return AskAndWait(Lang("LangMsg_2"), Lang("LangMsg_3"), Lang("LangMsg_4"), "IEnumerator");
                continue;
            }
            req.limits = UpdateLimits.Map;
            yield return req;
            if (req.error is null)
            {
                var text = (req.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal);
                req.Dispose();
                downloadSize = 0;
                foreach (var line in text.Split('\n'))
                {
                    if (line.Length == 0) { Logger.LogError("line empty!"); continue; }
                    int comma = line.IndexOf(',');
                    if (comma < 0) { Logger.LogError("line split err : " + line); continue; }
                    if (!int.TryParse(line[(comma + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib))
                    {
                        Logger.LogError("size TryParse err : " + line);
                        kib = 0;
                    }
                    lookup[line[..comma]] = kib;
                }
                foreach (var name in needDownloadList)
                {
                    if (lookup.TryGetValue(name, out var kib)) downloadSize += kib;
                    else Logger.LogError("no assetbundle size info : " + name);
                }
                yield break;
            }
            yield return AskAndWait(Lang("LangMsg_2"), Lang("LangMsg_3"), Lang("LangMsg_4"), "IEnumerator");
            Logger.LogError("Download host manifest :  " + req.assetbundleName + "\n from url : " + req.url + "\n err : " + req.error);
            req.Dispose();
        }
    }

    /// <summary>The start-up address query: fills the server addresses from the start-up answer.</summary>
    public IEnumerator CoStartUpQuery()
    {
        while (true)
        {
            byte[]? got = null;
            bool done = false;
            SimpleHttp.HttpPost(Setting.START_UP_URL, null, null, w => { got = w is not null && string.IsNullOrEmpty(w.Error) ? w.Bytes : null; done = true; }, 10);
            while (!done) yield return null;
            if (got is null || got.Length == 0) continue;
            ApplyStartUpAnswer(Encoding.UTF8.GetString(got));
            yield break;
        }
    }

    internal void ApplyStartUpAnswer(string text)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            needUpdateGame = true;
            return;
        }
        if (root.ValueKind != JsonValueKind.Object) { needUpdateGame = true; return; }
        string? Str(string key) => root.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString()) : null;
        if (root.TryGetProperty("serverlist", out _)) Setting.SERVER_LIST_URL = Str("serverlist");
        if (root.TryGetProperty("verifying", out _)) Setting.LOGIN_URL = Str("verifying");
        if (root.TryGetProperty("logserver", out _)) Setting.REPORT_ERROR_URL = Str("logserver");
        if (!string.IsNullOrEmpty(Str("res_version"))) serverResVersion = Str("res_version");
        if (!string.IsNullOrEmpty(Str("notice_url"))) noticeUrl = Str("notice_url");
        _ = Str("notice_version");
        var app = Str("app");
        if (!string.IsNullOrEmpty(app))
        {
            Setting.APP_ADDR = app;
            needDownloadGame = true;
            return;
        }
        if (!string.IsNullOrEmpty(Str("res"))) needUpdateGame = true;
    }

    /// <summary>Local version initialisation: the newer of the package's and the device's version file.</summary>
    public IEnumerator CoInitLocalVersion()
    {
        var req = AssetBundleManager.Instance.RequestAssetFileAsync("app_version.bytes", true);
        yield return req;
        var package = req.error is null ? req.text ?? "" : "";
        req.Dispose();
        var device = GameUtility.SafeReadAllText(appVersionPath) ?? "";
        clientResVersion = device.Length > 0 && BuildUtils.CheckIsNewVersion(package, device) ? device : package;
        GameUtility.SafeWriteAllText(appVersionPath, clientResVersion);
    }

    /// <summary>Starts the game script and removes the updater.</summary>
    public void StartGame(Action? startGame)
    {
        Logger.Log("StartGame Begin");
        startGame?.Invoke();
        Logger.Log("StartGame End");
        EngineObject.Destroy(SceneObject, 0.2f);
    }
}

/// <summary>
/// One file fetched again and again (the map, its signature): the request carries the ETag of the
/// last answer, and a 304 stands for the body kept from it.
/// </summary>
internal sealed class ConditionalFetch
{
    private string? _url, _etag;
    private byte[]? _body;

    public WebRequest Get(string url, WebLimits limits)
    {
        var headers = _url == url && _etag is not null ? new Dictionary<string, string> { ["If-None-Match"] = _etag } : null;
        return WebRequest.Send("GET", url, null, null, headers, -1, limits);
    }

    /// <summary>The body of a finished request (the kept one for a 304); null when it failed. A new body is kept with its ETag.</summary>
    public byte[]? Body(WebRequest www)
    {
        if (www.StatusCode == 304 && _url == www.Url && _body is not null) return _body;
        if (!string.IsNullOrEmpty(www.Error)) return null;
        _url = www.Url;
        _body = www.Bytes;
        _etag = www.ResponseHeaders.TryGetValue("ETag", out var tag) && tag.Length > 0 ? tag : null;
        return _body;
    }
}
