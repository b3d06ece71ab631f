using AssetBundles;
using Engine;
using Moonshell.Lua;
using Moonshell.Update;
using Engine.Hosting;

// UpdateProbe DATA BUILTIN PREFS SERVER_ADDR VERSION [APP_VERSION]
// Runs the bundle update headless against SERVER_ADDR (the platform folder's address, ending in "/")
// and prints "journal N" each time the download journal grows, so a test can kill it mid-update.
// APP_VERSION sets the app version (the first-install archive is kept per app version).
if (args.Length is not (5 or 6))
{
    Console.Error.WriteLine("usage: UpdateProbe DATA BUILTIN PREFS SERVER_ADDR VERSION [APP_VERSION]");
    return 2;
}
if (args.Length == 6) Application.Version = args[5];
// MOONSHELL_KILL_AT_UNPACK_STEP=N: the process kills itself (SIGKILL) at step N of the archive unpack.
if (int.TryParse(Environment.GetEnvironmentVariable("MOONSHELL_KILL_AT_UNPACK_STEP"), out var killAt))
{
    int step = 0;
    Action<string> hook = s =>
    {
        if (++step != killAt) return;
        Console.WriteLine("kill at " + s);
        Console.Out.Flush();
        System.Diagnostics.Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    };
    typeof(Korvex.UnZipFloClass).GetProperty("StepHook", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, hook);
}
using var loop = StandardModules.NewLoop();
loop.Scenes.AddToBuildList("Boot", _ => { });
loop.Scenes.LoadSceneNow(0);
Application.PersistentDataPath = args[0];
Application.StreamingAssetsPath = args[1];
SettingsStore.Open(args[2]);
Setting.SERVER_RESOURCE_ADDR = args[3];
AssetBundleManager.ManifestBundleName = "Test";

var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
while (!init.IsDone) { loop.Step(0.016f); Thread.Sleep(1); }

var launcher = new AnswerEverything();
var updater = new SceneObject("Updater").AddComponent<AssetbundleUpdater>();
updater.launcherScript = launcher;
updater.serverResVersion = args[4];
updater.StartCheckUpdate();
int last = -1;
var deadline = DateTime.UtcNow.AddSeconds(60);
while (!launcher.Restarted && !launcher.Finished && DateTime.UtcNow < deadline)
{
    loop.Step(0.016f);
    // Only counts that have reached the store's file (the journal is saved off the main thread).
    var n = AssetbundleUpdater.ParseJournal(SavedJournal(SettingsStore.FilePath!)).Count;
    if (n != last)
    {
        Console.WriteLine("journal " + n);
        Console.Out.Flush();
        last = n;
    }
    Thread.Sleep(2);
}
Console.WriteLine(launcher.Restarted ? "restart" : launcher.Finished ? "finish" : "timeout");
return launcher.Restarted || launcher.Finished ? 0 : 1;

static string SavedJournal(string path)
{
    try
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("values").TryGetProperty(AssetbundleUpdater.JournalKey, out var entry)
            ? entry.GetProperty("string").GetString() ?? ""
            : "";
    }
    catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException)
    {
        return "";
    }
}

/// <summary>A launcher that presses every dialog's button at once.</summary>
sealed class AnswerEverything : ILauncherScript
{
    public bool Restarted;
    public bool Finished;
    public void ShowCheck(LauncherDialog dialog, Action<string> answered)
    {
        Console.WriteLine("lua " + LuaLiteral.Call("LauncherMain.ShowCheck", dialog.Title, dialog.Message, dialog.Button, dialog.Flag, dialog.Reason, dialog.Alt));
        answered("pressed");
    }
    public void TargetVersionFetched(string version) => Console.WriteLine("lua " + LuaLiteral.Call("LauncherMain.GetTargetVersionSuccess", version));
    public void UpdateFinished()
    {
        Console.WriteLine("lua LauncherMain.UpdateFinish(false)");
        Finished = true;
    }
    public void DownloadProgress(string message, double doneKiB, double totalKiB) { }
    public void BackgroundDownloadFinished() { }
    public void Restart() => Restarted = true;
}
