using System.Security.Cryptography;
using AssetBundles;
using Engine;
using Korvex;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Update;

/// <summary>
/// The device's bundles against the device map. Every start compares each device bundle's size with
/// the map (cheap: one file status each, before the launcher needs them); after the game has started a
/// low-priority thread reads the device bundles and compares their MD5 with the map, a slice at a time;
/// a bundle that fails to open is checked at once. A missing, short or damaged bundle is repaired with
/// bytes that have the map's digest: the package's copy when the package map names that digest (the
/// damaged device copy is removed and the package's is read), else the server's (fetched, checked,
/// written in place). It is never replaced by a copy with another digest: a bundle that cannot be
/// repaired now is dropped from the device map in memory and recorded, so the next update fetches it.
/// </summary>
public static class DeviceIntegrity
{
    /// <summary>The settings key listing bundles found damaged and not yet repaired ("|" between names).</summary>
    public const string DamagedKey = "damaged_bundles";

    /// <summary>Bytes the digest pass reads before it pauses (with <see cref="PassPauseMs"/>: at most ~32 MiB/s).</summary>
    public static int PassSliceBytes { get; set; } = 1 << 20;

    public static int PassPauseMs { get; set; } = 30;

    private static readonly object s_gate = new();
    private static int s_passRunning;
    private static readonly HashSet<string> s_repairing = new(StringComparer.Ordinal);

    /// <summary>Raised (on the main thread) when a bundle was found damaged, with its name (tests, diagnostics).</summary>
    public static event Action<string>? Damaged;

    /// <summary>Raised (on the main thread) when a damaged bundle was repaired.</summary>
    public static event Action<string>? Repaired;

    /// <summary>Names recorded as damaged and not yet repaired.</summary>
    public static HashSet<string> RecordedDamaged()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in SettingsStore.GetString(DamagedKey, "").Split('|'))
            if (n.Length > 0) set.Add(n);
        return set;
    }

    private static void Record(string name, bool damaged)
    {
        var set = RecordedDamaged();
        if (damaged ? !set.Add(name) : !set.Remove(name)) return;
        if (set.Count == 0) SettingsStore.DeleteKey(DamagedKey);
        else SettingsStore.SetString(DamagedKey, string.Join("|", set));
        SettingsStore.Save();
    }

    /// <summary>The package's own map (name → entry); empty when the package has none.</summary>
    public static Dictionary<string, DownloadItem> PackageMap()
    {
        var map = new Dictionary<string, DownloadItem>(StringComparer.Ordinal);
        var text = GameUtility.SafeReadAllText(AssetBundleUtility.GetStreamingAssetsDataPath("res_map.txt"));
        if (text is null) return map;
        foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var item = line.Length == 0 ? null : AssetBundleManager.ParseResMapLine(line, out _);
            if (item is not null) map[item.name] = item;
        }
        return map;
    }

    /// <summary>True when the package's copy of the bundle is there and the package map gives it <paramref name="md5"/>.</summary>
    public static bool PackageHas(Dictionary<string, DownloadItem> packageMap, string name, string md5) =>
        packageMap.TryGetValue(name, out var p) && p.md5 == md5 && File.Exists(AssetBundleUtility.GetStreamingAssetsDataPath(name));

    /// <summary>
    /// The start check, before the bundle manager reads anything: each bundle the device map names
    /// must be on the device with the map's size, or in the package with the map's digest. A device copy
    /// of another size (or recorded as damaged) is removed, and the package's serves when it has the
    /// map's digest. Returns the bundles with no good copy: <see cref="ForgetMissing"/> drops them from
    /// the device map the manager read, so the update fetches them.
    /// </summary>
    public static List<string> CheckSizes()
    {
        var missing = new List<string>();
        var text = GameUtility.SafeReadAllText(AssetBundleUtility.GetPersistentDataPath("res_map.txt"));
        if (string.IsNullOrEmpty(text)) return missing;
        var package = PackageMap();
        var recorded = RecordedDamaged();
        foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var item = line.Length == 0 ? null : AssetBundleManager.ParseResMapLine(line, out _);
            if (item is null || !UpdateLimits.IsSafeName(item.name, out _)) continue;
            var name = item.name;
            var device = AssetBundleUtility.GetPersistentDataPath(name);
            long length = -1;
            try { if (File.Exists(device)) length = new FileInfo(device).Length; }
            catch (IOException) { }
            bool damaged = recorded.Contains(name);
            // The two bundles every start opens first are small: their digests are checked now too,
            // since a damaged one would stop the start before any later check.
            bool digestBad = !damaged && length == item.size && IsOpenedAtStart(name)
                && !string.Equals(Md5OfFile(device, throttle: false), item.md5, StringComparison.OrdinalIgnoreCase);
            if (length >= 0 && (length != item.size || damaged || digestBad))
            {
                Logger.LogError("Device bundle {0} is damaged ({1}); it is repaired", name,
                    damaged || digestBad ? "its digest did not match the map's" : $"{length} bytes, the map says {item.size}");
                GameUtility.SafeDeleteFile(device);
                length = -1;
                damaged = true;
            }
            if (length >= 0) continue;
            if (PackageHas(package, name, item.md5))
            {
                if (damaged) Record(name, false);
                continue;
            }
            if (!damaged) Logger.LogError("Device bundle {0} is missing; it is fetched again", name);
            missing.Add(name);
        }
        return missing;
    }

    /// <summary>The manifest bundle and the asset path map's bundle, which the bundle manager opens before anything else.</summary>
    private static bool IsOpenedAtStart(string name) =>
        name == AssetBundleManager.ManifestBundleName || name == "assetsmap_bytes.assetbundle";

    /// <summary>Drops bundles without a good copy from the device map in memory, so the next update fetches them.</summary>
    public static void ForgetMissing(Dictionary<string, DownloadItem> localMap, List<string> missing)
    {
        foreach (var name in missing) localMap.Remove(name);
    }

    /// <summary>A bundle was written with the map's digest: no longer damaged.</summary>
    public static void Written(string name)
    {
        if (SettingsStore.HasKey(DamagedKey)) Record(name, false);
    }

    /// <summary>
    /// Whether the installed content can be played: the device map names bundles and each one is on
    /// the device with its size, or in the package with its digest, and none is recorded as damaged.
    /// </summary>
    public static bool InstalledComplete(Dictionary<string, DownloadItem> localMap)
    {
        if (localMap.Count == 0) return false;
        var package = PackageMap();
        // A bundle found damaged and not yet repaired: something the game needs has no good copy.
        if (RecordedDamaged().Count > 0) return false;
        foreach (var (name, item) in localMap)
        {
            var device = AssetBundleUtility.GetPersistentDataPath(name);
            if (File.Exists(device))
            {
                if (new FileInfo(device).Length != item.size) return false;
                continue;
            }
            if (!PackageHas(package, name, item.md5)) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts the digest pass over the device bundles on a low-priority thread (once at a time). Each
    /// damaged one is handed to the main thread for repair.
    /// </summary>
    public static void StartDigestPass()
    {
        if (Interlocked.Exchange(ref s_passRunning, 1) == 1) return;
        _ = ThreadManager.Instance; // drains what the thread hands back
        var items = AssetBundleManager.Instance.local_res_map.Values.ToList();
        var thread = new Thread(() =>
        {
            try
            {
                foreach (var item in items)
                {
                    var path = AssetBundleUtility.GetPersistentDataPath(item.name);
                    if (!File.Exists(path)) continue;
                    var md5 = Md5OfFile(path, throttle: true);
                    if (md5 is null || string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase)) continue;
                    var name = item.name;
                    ThreadManager.RunMainThread(() => FoundDamaged(name, "its digest " + md5 + " is not the map's " + item.md5));
                }
                ThreadManager.RunMainThread(() => Logger.Log("Digest pass over {0} device bundles done", items.Count));
            }
            finally
            {
                Interlocked.Exchange(ref s_passRunning, 0);
            }
        })
        { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "bundle digest pass" };
        thread.Start();
    }

    /// <summary>True while a digest pass runs.</summary>
    public static bool PassRunning => Volatile.Read(ref s_passRunning) == 1;

    /// <summary>The MD5 (hex) of a file, read in slices with pauses when <paramref name="throttle"/>; null when unreadable.</summary>
    internal static string? Md5OfFile(string path, bool throttle)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buf = new byte[1 << 16];
            int sinceSleep = 0, n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0)
            {
                md5.AppendData(buf, 0, n);
                sinceSleep += n;
                if (throttle && sinceSleep >= PassSliceBytes)
                {
                    sinceSleep = 0;
                    Thread.Sleep(PassPauseMs);
                }
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A bundle failed to open (main thread): when it was the device's copy, its digest is checked off
    /// the main thread and a damaged one is repaired.
    /// </summary>
    public static void BundleFailedToOpen(string name, string url)
    {
        var device = AssetBundleUtility.GetPersistentDataPath(name);
        if (!url.StartsWith("file://", StringComparison.Ordinal) || !File.Exists(device)) return;
        if (!AssetBundleManager.Instance.local_res_map.TryGetValue(name, out var item)) return;
        _ = ThreadManager.Instance;
        Task.Run(() =>
        {
            var md5 = Md5OfFile(device, throttle: false);
            if (md5 is not null && string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase)) return;
            ThreadManager.RunMainThread(() => FoundDamaged(name, "it does not open and its digest is " + (md5 ?? "unreadable")));
        });
    }

    /// <summary>A damaged device bundle (main thread): recorded, then repaired from the package or the server.</summary>
    public static void FoundDamaged(string name, string why)
    {
        var mgr = AssetBundleManager.Instance;
        if (!mgr.local_res_map.TryGetValue(name, out var item)) return;
        Logger.LogError("Device bundle {0} is damaged: {1}; it is repaired", name, why);
        Record(name, true);
        Damaged?.Invoke(name);
        if (PackageHas(PackageMap(), name, item.md5))
        {
            // The package's copy has the map's digest: removing the damaged copy lets it serve.
            if (GameUtility.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(name)))
            {
                Record(name, false);
                Logger.Log("Device bundle {0} repaired: the package's copy has the map's digest", name);
                Repaired?.Invoke(name);
            }
            return;
        }
        var version = GameChannel.ChannelManager.instance.appVersion;
        if (string.IsNullOrEmpty(Setting.SERVER_RESOURCE_ADDR) || !UpdateLimits.IsSafeVersionFolder(version, out _))
        {
            mgr.local_res_map.Remove(name);
            return;
        }
        lock (s_gate)
            if (!s_repairing.Add(name)) return;
        _ = ThreadManager.Instance;
        var url = Setting.SERVER_RESOURCE_ADDR + "v" + version + "/" + name;
        var path = AssetBundleUtility.GetPersistentDataPath(name);
        var www = Engine.Web.WebRequest.Get(url, UpdateLimits.Bundle(item.size));
        _ = Task.Run(async () =>
        {
            bool ok;
            string? error;
            try
            {
                while (!www.IsDone) await Task.Delay(20).ConfigureAwait(false);
                ok = string.IsNullOrEmpty(www.Error) && ContentVerifier.MatchesDigest(www.Data.Span, item.md5)
                    && DurableFile.WriteAtomically(path, www.Data.Span, toMainThread: true);
                error = www.Error;
            }
            finally
            {
                www.Dispose();
            }
            ThreadManager.RunMainThread(() =>
            {
                lock (s_gate) s_repairing.Remove(name);
                if (ok)
                {
                    Record(name, false);
                    Logger.Log("Device bundle {0} repaired from {1}", name, url);
                    Repaired?.Invoke(name);
                }
                else
                {
                    // Nothing with another digest takes its place; the next update fetches it.
                    mgr.local_res_map.Remove(name);
                    Logger.LogError("Device bundle {0} could not be repaired now ({1}); the next update fetches it", name, string.IsNullOrEmpty(error) ? "the server's copy does not match the map" : error);
                }
            });
        });
    }
}
