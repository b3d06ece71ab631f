using System.Collections;
using Moonshell.Update;

public static partial class LuaHelper
{
    /// <summary>
    /// Clears downloaded content and restarts the app from the boot scene; the caller starts the
    /// returned task. It is the updater's own clear: the journals are overruled (a journal save still
    /// flushing cannot bring back entries naming wiped bundles), the background set is left to the
    /// foreground update, the data folder goes, and the app restarts.
    /// </summary>
    /// <summary>
    /// Wipes the downloaded content and restarts. The background set is left to the background
    /// updater ("backgroundDownloaded" is removed, not set), so it is neither refused for good nor
    /// pulled into the foreground update.
    /// </summary>
    public static IEnumerator clearAssetBundles() => AssetbundleUpdater.ClearRoutine(LauncherScripts.Current, backgroundDone: false);
}
