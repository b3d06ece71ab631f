using System.Globalization;
using System.Text;
using AssetBundles;

namespace Moonshell.Update;

/// <summary>
/// What one update does with each bundle, decided from the server's map, the device's map and the
/// download journal alone (no files, no settings, no network): fetch it, keep it, hold it back for the
/// background updater, or leave it where it is because the server no longer lists it. Digests are
/// compared as text and decide alone; a size that changed with the same digest changes nothing.
/// </summary>
public sealed class UpdatePlan
{
    /// <summary>Moved to the end of the download list in this order, so the last starts first.</summary>
    public static readonly IReadOnlyList<string> CoreBundles =
        new[] { "assetsmap_bytes.assetbundle", "lua.assetbundle", "uipackages.login.assetbundle", "lua.launcher.assetbundle" };

    /// <summary>Bundles to download, in download-list order (the core bundles last: they start first).</summary>
    public List<string> Fetch { get; } = new();

    /// <summary>Bundles the device has with the server's digest, or an unfinished update already wrote.</summary>
    public List<string> Keep { get; } = new();

    /// <summary>Bundles of the background set, left to the background updater until the set is complete.</summary>
    public List<string> HeldBack { get; } = new();

    /// <summary>
    /// Bundles the device map names and the server map does not. An update never deletes anything:
    /// they stay on the device, and the device map the update writes no longer names them.
    /// </summary>
    public List<string> Unlisted { get; } = new();

    /// <summary>
    /// The diff. <paramref name="server"/> is walked in its order (the order of its file's lines);
    /// <paramref name="journal"/> maps each bundle an unfinished update wrote to its digest; with
    /// <paramref name="backgroundDone"/> false the bundles whose flag has bit 0 are held back.
    /// </summary>
    public static UpdatePlan Diff(IEnumerable<KeyValuePair<string, DownloadItem>> server, IReadOnlyDictionary<string, DownloadItem> local,
        IReadOnlyDictionary<string, string> journal, bool backgroundDone)
    {
        var plan = new UpdatePlan();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, item) in server)
        {
            if (!listed.Add(name)) continue;
            if (!backgroundDone && (item.flag & 1) != 0) plan.HeldBack.Add(name);
            else if (journal.TryGetValue(name, out var written) && written == item.md5) plan.Keep.Add(name);
            else if (local.TryGetValue(name, out var installed) && installed.md5 == item.md5) plan.Keep.Add(name);
            else plan.Fetch.Add(name);
        }
        foreach (var name in local.Keys)
            if (!listed.Contains(name)) plan.Unlisted.Add(name);
        OrderCoreLast(plan.Fetch);
        return plan;
    }

    /// <summary>Moves the core bundles present in <paramref name="list"/> to its end, in <see cref="CoreBundles"/> order.</summary>
    public static void OrderCoreLast(List<string> list)
    {
        foreach (var core in CoreBundles)
            if (list.Remove(core)) list.Add(core);
    }

    /// <summary>
    /// The listed bundles' sizes from the map, in whole KiB; empty names are removed from the list and
    /// names the map lacks add nothing.
    /// </summary>
    public static int DownloadKiB(List<string> needDownloadList, IReadOnlyDictionary<string, DownloadItem> map)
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

    /// <summary>
    /// The map the device records after an update: the server's map, except for the bundles of the
    /// background set that the update held back (the background updater owns them until the set is
    /// complete). Those lines say what the device has, its previous entry, or are left out when it has
    /// none, so the device map never names bytes the device does not hold. With nothing held back it is
    /// the server's map byte for byte.
    /// </summary>
    public static byte[] DeviceMap(byte[] serverMap, bool backgroundDone, IReadOnlyDictionary<string, DownloadItem> local)
    {
        if (backgroundDone) return serverMap;
        var text = Engine.Assets.TextAsset.DecodeUtf8(serverMap).Replace("\r", "", StringComparison.Ordinal);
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
    public static string MapLine(DownloadItem item) =>
        item.name + "," + item.md5 + "," + item.size.ToString(CultureInfo.InvariantCulture) + "," + item.flag.ToString(CultureInfo.InvariantCulture);
}
