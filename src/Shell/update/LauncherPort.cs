namespace Moonshell.Update;

/// <summary>
/// One dialog of the update as the launcher script's <c>LauncherMain.ShowCheck</c> shows it: title,
/// message and button text; the name of the step that asks (kept for launchers that record which
/// dialog is open, and in the log); for a fault dialog also the line that names the cause and the
/// text of a second button, when there is one.
/// </summary>
public sealed record LauncherDialog(string Title, string Message, string Button, string Flag, string? Reason = null, string? Alt = null);

/// <summary>
/// The updaters' one way to the Lua launcher: typed calls, each ending in one call of a function of
/// the launcher script with its values as arguments (no Lua text is built from them). Errors inside
/// the script are logged and swallowed; the updater never learns whether a call ran.
/// </summary>
public interface ILauncherScript
{
    /// <summary>Value a launcher passes back for the dialog's second button.</summary>
    public const string AltAnswer = "alt";

    /// <summary>
    /// Shows <paramref name="dialog"/>; <paramref name="answered"/> is called once, on the main thread,
    /// when the player presses a button, with the button's value (<see cref="AltAnswer"/> for the
    /// second button).
    /// </summary>
    void ShowCheck(LauncherDialog dialog, Action<string> answered);

    /// <summary>The target version was fetched (the launcher goes on to the update check).</summary>
    void TargetVersionFetched(string version);

    /// <summary>The update ended without a restart: the launcher starts the game.</summary>
    void UpdateFinished();

    /// <summary>
    /// Download progress, as numbers: the status message shown while the bar shows the numbers, KiB
    /// done and KiB in all. Called once a frame while a download runs; a launcher without a use for
    /// it ignores it.
    /// </summary>
    void DownloadProgress(string message, double doneKiB, double totalKiB);

    /// <summary>The background set is complete (the script's <c>BackgroundDownloadFinish</c>, when it has one).</summary>
    void BackgroundDownloadFinished();

    /// <summary>A new Lua environment takes the place of the old one.</summary>
    void Restart();
}

/// <summary>The launcher the updaters talk to unless one is given to them.</summary>
public static class LauncherScripts
{
    /// <summary>The app's launcher: set when the app is put together (the app's Lua runtime unless replaced).</summary>
    public static ILauncherScript? Current { get; set; }
}
