using System.Globalization;
using AssetBundles;
using Engine;
using Moonshell.Boot;

namespace Moonshell.Update;

/// <summary>
/// The server's resource map as the update accepts it: its signed record checked (when the package
/// carries a key), no rollback below the installed release, every bundle name safe, repeated names
/// skipped; and the installed release the device remembers.
/// </summary>
public static class ServerMap
{
    /// <summary>The settings key of the highest release this device installed; releases below it are refused.</summary>
    public const string InstalledReleaseKey = "installed_release";

    /// <summary>
    /// Checks a fetched map before anything of it is used: its signed record (signature, file name,
    /// size and SHA-256, the version asked for, a release not older than the installed one), then
    /// every line's bundle name. The parsed entries, or null with the reason.
    /// </summary>
    public static List<DownloadItem>? Verify(byte[] mapBytes, byte[]? sigBytes, string? publicKey, string? version, ref int warnedUnverified, out long release, out string problem)
    {
        release = -1;
        problem = "";
        if (string.IsNullOrEmpty(publicKey))
        {
            // A package without a key takes the content as the server lays it out, unsigned.
            ContentVerifier.WarnUnverified(ref warnedUnverified);
        }
        else
        {
            if (!ContentVerifier.VerifyFile(mapBytes, sigBytes, publicKey, "res_map.txt", out var record, out problem)) return null;
            if (record!.Version != version)
            {
                problem = $"the signed record is for version {record.Version}, not {version}";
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
        foreach (var line in Engine.Assets.TextAsset.DecodeUtf8(mapBytes).Replace("\r", "", StringComparison.Ordinal).Split('\n'))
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
}
