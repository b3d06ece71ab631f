using System.Collections;
using AssetBundles;
using Engine;
using Engine.Widgets;

namespace Moonshell.Update;

/// <summary>
/// The app restart after an update, a clear or the first-install archive: the bundle manager's
/// Cleanup and Initialize, a fresh Lua environment, the SDK restart, removal of all UI, and the
/// boot scene loaded again. The game connections the retired scripts opened are closed with them
/// (their callbacks point into the environment being replaced; the new scripts connect afresh).
/// </summary>
public static class RestartSequence
{
    /// <summary>Raised just before the boot scene is loaded (for tests and diagnostics).</summary>
    public static event Action? Restarting;

    public static IEnumerator Run(ILauncherScript? script)
    {
        var mgr = AssetBundleManager.Instance;
        yield return mgr.Cleanup();
        yield return mgr.Initialize();
        int closed = Networks.NetworkBase.CloseAll();
        if (closed > 0) Log.Info($"Restart: closed {closed} game connection(s) of the retired scripts");
        script?.Restart();
        SDK.SDKManager.Instance.Restart();
        if (UIRoot.Exists) UIRoot.Instance.RemoveChildren(dispose: true);
        UIPackages.RemoveAllPackages();
        Restarting?.Invoke();
        SceneManager.LoadSceneAsync(0);
    }
}
