using System.Collections;
using System.Globalization;
using AssetBundles;
using Engine;
using Moonshell.Boot;
using Moonshell.Update;
using Moonshell.Boot.Core;

/// <summary>
/// Downloads, while the game runs, the bundles the server map marks as the background set (flag 1),
/// with the foreground updater's checks (digest against the signed map, write by temporary file and
/// rename, journal per bundle). Scripts start it, pause and resume it and read its percentage; when
/// every bundle of the set is on the device it records that and calls the Lua global
/// "BackgroundDownloadFinish".
/// </summary>
public sealed class AssetbundleBackgroundUpdater : Behaviour
{
    public int MAX_DOWNLOAD_NUM = 5;
    public float percent { get; set; }
    public string? serverResVersion { get; set; }
    public bool isDownloading;
    public bool hasError;
    public List<string> needDownloadList = new();
    public List<string> DownLoadedList = new();
    public List<ResourceWebRequester> downloadingRequest = new();
    public int downloadSize;
    public Dictionary<string, string> pref_map { get; set; } = new(StringComparer.Ordinal);
    public string pref_str = "";
    public float Time_OUT = 20f;

    private DownloadPass? _pass;

    /// <summary>The download loop both updaters share, over this updater's lists and journal.</summary>
    private DownloadPass Pass => _pass ??= new DownloadPass(needDownloadList, DownLoadedList, downloadingRequest, AssetbundleUpdater.BackgroundJournalKey)
    {
        Written = (name, md5) => pref_map[name] = md5,
    };

    /// <summary>True once every journal save this updater started is on disk.</summary>
    internal bool JournalIdle => Pass.Journal.Idle;

    /// <summary>True between pause() and resume(): the run holds, running transfers are kept.</summary>
    public bool isPaused { get; private set; }

    /// <summary>The launcher this updater talks to; absent means <see cref="LauncherScripts.Current"/>.</summary>
    public ILauncherScript? launcherScript;

    private ILauncherScript? Script => launcherScript ?? LauncherScripts.Current;

    private string VersionBase => Setting.SERVER_RESOURCE_ADDR + "v" + serverResVersion + "/";

    public bool StartCheckBackgroundUpdate(string version)
    {
        if (isDownloading || needDownloadList.Count > 0 || SettingsStore.GetInt(AssetbundleUpdater.BackgroundDoneKey, 0) == 1) return false;
        serverResVersion = version;
        StartCoroutine(Run());
        return true;
    }

    /// <summary>Holds the run: no transfer is checked or started until resume(); running ones keep their names.</summary>
    public void pause() => isPaused = true;

    public void resume()
    {
        if (!isPaused) return;
        isPaused = false;
        // Time spent paused is not a stall.
        float now = Time.RealtimeSinceStartup;
        foreach (var req in downloadingRequest) req.timeout = now;
    }

    private IEnumerator Run()
    {
        if (SettingsStore.GetInt(AssetbundleUpdater.BackgroundDoneKey, 0) == 1) yield break;
        pref_str = SettingsStore.GetString(AssetbundleUpdater.BackgroundJournalKey, "");
        pref_map.Clear();
        foreach (var (name, digest) in DownloadJournal.Parse(pref_str)) pref_map[name] = digest;
        var map = AssetBundleManager.Instance.host_res_map;
        var set = new List<string>();
        var package = DeviceIntegrity.PackageMap();
        _fromPackage.Clear();
        foreach (var (name, item) in map)
        {
            if (item.flag != 1) continue;
            set.Add(name);
            // A journaled bundle whose file has gone is fetched again: the set must really be on the device.
            if (pref_map.TryGetValue(name, out var d) && d == item.md5 && File.Exists(AssetBundleUtility.GetPersistentDataPath(name))) continue;
            // The package's copy already has the map's digest: nothing to fetch (an older device copy
            // would hide it, so that one goes).
            if (DeviceIntegrity.PackageHas(package, name, item.md5))
            {
                var device = AssetBundleUtility.GetPersistentDataPath(name);
                if (!File.Exists(device) || GameUtility.SafeDeleteFile(device))
                {
                    _fromPackage.Add(name);
                    continue;
                }
            }
            if (!needDownloadList.Contains(name)) needDownloadList.Add(name);
        }
        if (_fromPackage.Count > 0) Logger.Log("Background set: {0} bundles are in the package with the map's digest and are not fetched", _fromPackage.Count);
        downloadSize = UpdatePlan.DownloadKiB(needDownloadList, map);
        if (needDownloadList.Count == 0)
        {
            // A run cut short after its last bundle arrived finishes here; an empty set records nothing.
            if (set.Count > 0 && AllOnDevice(set, map)) Finish(set, map);
            yield break;
        }
        while (true)
        {
            // Failed passes wait the update's back-off (silently: the game is running).
            var fault = AssetbundleUpdater.CheckStorage(needDownloadList, map);
            if (fault is null)
            {
                Pass.BeginPass();
                downloadingRequest.Clear();
                isDownloading = true;
                hasError = false;
                try
                {
                    while (isDownloading) yield return null;
                }
                finally
                {
                    // Stopped mid-pass (the object destroyed, a restart): the running transfers are
                    // cancelled and released, their names back on the list.
                    if (isDownloading)
                    {
                        isDownloading = false;
                        Pass.Abort();
                    }
                }
                if (needDownloadList.Count == 0) break;
                if (Pass.WrittenThisPass > 0) _retry.Succeeded();
                fault = Pass.LastFault ?? UpdateFault.Network("the background pass failed");
            }
            _retry.Failed(fault, out var delay);
            Logger.Log("Background download: {0}; next try in {1} s", fault, delay.ToString("0.0", CultureInfo.InvariantCulture));
            float until = Time.RealtimeSinceStartup + delay;
            while (Time.RealtimeSinceStartup < until || isPaused) yield return null;
        }
        // Recorded as complete only once the set is on disk.
        while (!Pass.Journal.Idle) yield return null;
        if (AllOnDevice(set, map)) Finish(set, map);
        else Logger.LogError("Background download ended with bundles of the set missing; it is not recorded as complete");
    }

    private readonly UpdateRetry _retry = new();

    /// <summary>Bundles of the set the package serves with the map's digest.</summary>
    private readonly HashSet<string> _fromPackage = new(StringComparer.Ordinal);

    /// <summary>Every bundle of the set is journaled with the map's digest and present on the device.</summary>
    private bool AllOnDevice(List<string> set, Dictionary<string, DownloadItem> map)
    {
        var journal = DownloadJournal.Parse(pref_str);
        foreach (var name in set)
        {
            if (_fromPackage.Contains(name) && !File.Exists(AssetBundleUtility.GetPersistentDataPath(name))) continue;
            if (!journal.TryGetValue(name, out var d) || d != map[name].md5) return false;
            if (!File.Exists(AssetBundleUtility.GetPersistentDataPath(name))) return false;
        }
        return true;
    }

    /// <summary>
    /// Records the set's bundles in the device map with the digests they now have on the device (the
    /// foreground update left the entries it held back as the device had them).
    /// </summary>
    private static void RecordSetInDeviceMap(List<string> set, Dictionary<string, DownloadItem> map)
    {
        var path = AssetBundleUtility.GetPersistentDataPath("res_map.txt");
        var text = GameUtility.SafeReadAllText(path);
        if (text is null) return;
        var lines = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var local = AssetBundleManager.Instance.local_res_map;
        foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length == 0) continue;
            var item = AssetBundleManager.ParseResMapLine(line, out _);
            if (item is not null && set.Contains(item.name) && map.TryGetValue(item.name, out var now))
            {
                lines.Add(UpdatePlan.MapLine(now));
                done.Add(item.name);
                local[item.name] = now;
            }
            else lines.Add(line);
        }
        foreach (var name in set)
            if (!done.Contains(name) && map.TryGetValue(name, out var now))
            {
                lines.Add(UpdatePlan.MapLine(now));
                local[name] = now;
            }
        var bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));
        if (!bytes.AsSpan().SequenceEqual(System.Text.Encoding.UTF8.GetBytes(text))) DurableFile.WriteAtomically(path, bytes);
    }

    private void Finish(List<string> set, Dictionary<string, DownloadItem> map)
    {
        RecordSetInDeviceMap(set, map);
        Finish();
    }

    private void Finish()
    {
        // Per-bundle whole KiB add up to a little less than the total; a complete set reads 100.
        percent = 100f;
        if (_loggedPercent != 100f) Logger.Log("{0}", "下載100%");
        _loggedPercent = -1;
        DownloadJournal.Overrule(() =>
        {
            SettingsStore.DeleteKey(AssetbundleUpdater.BackgroundJournalKey);
            SettingsStore.SetInt(AssetbundleUpdater.BackgroundDoneKey, 1);
        });
        SettingsStore.Save();
        Script?.BackgroundDownloadFinished();
    }

    protected override void Update()
    {
        if (!isDownloading || isPaused) return;
        var map = AssetBundleManager.Instance.host_res_map;
        float now = Time.RealtimeSinceStartup;
        if (!Pass.Step(now, Time_OUT, VersionBase, MAX_DOWNLOAD_NUM, map, ref hasError, ref pref_str)) isDownloading = false;
        long sum = Pass.ProgressKiB(map);
        percent = downloadSize <= 0 ? 100f : (float)Math.Ceiling((double)sum / downloadSize * 100.0);
        // The progress line: when the whole percent changed and a second has passed since the last one,
        // and at the start and the end, instead of every frame.
        if (percent != _loggedPercent && (now - _loggedAt >= ProgressLogInterval || percent >= 100f || _loggedPercent < 0))
        {
            _loggedPercent = percent;
            _loggedAt = now;
            Logger.Log("{0}", "下載" + percent.ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    /// <summary>Seconds at least between two progress lines of the log.</summary>
    public const float ProgressLogInterval = 1f;

    private float _loggedPercent = -1;
    private float _loggedAt;
}
