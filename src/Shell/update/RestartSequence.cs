using System.Collections;
using AssetBundles;
using Engine;

/// <summary>
/// The app restart after an update, a clear or the first-install archive: the bundle manager's
/// Cleanup and Initialize, a fresh Lua environment, the SDK restart, removal of all UI, and the
/// boot scene loaded again.
/// </summary>
public static class RestartSequence
{
    /// <summary>Restarts the platform SDK (set by the SDK manager when it exists).</summary>
    public static Action? RestartSdk { get; set; }

    /// <summary>Removes and disposes every child of the UI root and all UI packages (set by the UI layer).</summary>
    public static Action? ClearUi { get; set; }

    /// <summary>Raised just before the boot scene is loaded (for tests and diagnostics).</summary>
    public static event Action? Restarting;

    public static IEnumerator Run(ILauncherScript? script)
    {
        var mgr = AssetBundleManager.Instance;
        yield return mgr.Cleanup();
        yield return mgr.Initialize();
        script?.Restart();
        RestartSdk?.Invoke();
        ClearUi?.Invoke();
        Restarting?.Invoke();
        SceneManager.LoadSceneAsync(0);
    }
}
