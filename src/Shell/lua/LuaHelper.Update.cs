using System.Collections;
using AssetBundles;
using Engine;

public static partial class LuaHelper
{
    /// <summary>
    /// Clears downloaded content and restarts the app from the boot scene; the caller starts the
    /// returned task. The download journals go with the bundle folder, so no journal names a bundle
    /// that is no longer on the device.
    /// </summary>
    public static IEnumerator clearAssetBundles()
    {
        SettingsStore.SetString(AssetbundleUpdater.JournalKey, "");
        SettingsStore.DeleteKey(AssetbundleUpdater.BackgroundJournalKey);
        SettingsStore.Save();
        GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        return RestartSequence.Run(LauncherScripts.Current);
    }
}
