using System.Collections;
using AssetBundles;
using Engine;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Moonshell.Boot;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// A device (fresh data folder and settings store, the old version's built-in package), a Lua
/// launcher that drives the updater the way the real launcher does, and a stepped engine loop.
/// Each test serves its own copy of the server folder, so it may damage files in it.
/// </summary>
public abstract class UpdaterFixture : ShellLoopTest, IDisposable
{
    /// <summary>
    /// The test launcher: sets the callbacks, asks for the target version, starts the update check,
    /// records every call it receives, and answers dialogs at once while <c>auto</c> is true
    /// (otherwise <c>LauncherMain.Press()</c> answers the open one).
    /// </summary>
    public const string LauncherLua = """
        LauncherMain = { log = {}, auto = true }
        local L = LauncherMain
        local function rec(s) L.log[#L.log + 1] = s end
        function L.Start(updater, file)
          L.updater = updater
          updater:SetDeleSetText(function(t) L.text = t end)
          L.prgs = {}
          updater:SetDeleSetPrg(function(v) L.prg = v; L.prgs[#L.prgs + 1] = v end)
          updater:SetDeleSetVis(function(v) L.vis = v end)
          updater:StartR()
          updater:GetTargetVersion(file)
        end
        function L.GetTargetVersionSuccess(v)
          rec('version:' .. v)
          L.version = v
          L.updater:StartCheckUpdate()
        end
        L.reasons = {}
        function L.ShowCheck(title, msg, btn, flag, reason, alt, answer)
          rec('check:' .. title .. '|' .. msg .. '|' .. btn .. '|' .. flag)
          L.reasons[#L.log] = (reason or '') .. '|' .. (alt or '')
          L.open = flag
          L.answer = answer
          if L.auto then L.Press() end
        end
        function L.Press(value)
          local answer = L.answer
          L.open = nil
          L.answer = nil
          if answer then answer(value or 'pressed') end
        end
        L.progress = {}
        function L.SetDownloadProgress(message, done, total)
          L.progress[#L.progress + 1] = { message = message, done = done, total = total }
        end
        function L.UpdateFinish(r) rec('finish:' .. tostring(r)) end
        """;

    protected readonly string Root = Path.Combine(Path.GetTempPath(), "moonshell-upd-" + Guid.NewGuid().ToString("N"));
    protected readonly string Data;
    protected readonly string Builtin;
    protected readonly string ServerDir;
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    protected LuaEnv Lua;
    protected int Restarts;

    /// <summary>The launcher's log as it was when the last restart replaced the Lua environment.</summary>
    protected List<string> LogBeforeRestart = new();

    /// <summary>The progress values the launcher was given before the last restart.</summary>
    protected List<double> ProgressBeforeRestart = new();

    /// <summary>The download figures the launcher was given as numbers before the last restart (message, KiB done, KiB in all).</summary>
    protected List<(string message, double done, double total)> DownloadProgressBeforeRestart = new();

    /// <summary>The last progress, visibility and status text the callbacks gave before the restart.</summary>
    protected (double prg, bool vis, string? text) StateBeforeRestart;
    private readonly Action _onRestart;

    protected UpdaterFixture()
    {
        Data = Path.Combine(Root, "data");
        Builtin = Path.Combine(Root, "builtin");
        ServerDir = Path.Combine(Root, "server");
        UpdateContent.CopyTree(UpdateContent.Package, Builtin);
        UpdateContent.CopyTree(UpdateContent.Server, ServerDir);
        Application.PersistentDataPath = Data;
        Application.StreamingAssetsPath = Builtin;
        SettingsStore.Open(Path.Combine(Root, "prefs"));
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        LuaExports.Add(typeof(AssetbundleUpdater));
        Lua = NewLua();
        _onRestart = () => Restarts++;
        RestartSequence.Restarting += _onRestart;
    }

    protected LuaEnv NewLua()
    {
        var env = new LuaEnv();
        env.DoString(LauncherLua, "TestLauncher");
        return env;
    }

    /// <summary>Clean-up of a derived fixture, run first.</summary>
    protected virtual void BeforeDispose() { }

    void IDisposable.Dispose()
    {
        BeforeDispose();
        RestartSequence.Restarting -= _onRestart;
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        Setting.SERVER_RESOURCE_ADDR = null;
        SettingsStore.Close();
        Lua.Dispose();
        Dispose();
        // The error lines these tests provoke must not reach another test's error report.
        Logger.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    protected string ServerVersionDir(string version) => Path.Combine(ServerDir, "Android", "v" + version);

    /// <summary>A new updater on its own scene object, talking to <see cref="Lua"/>.</summary>
    protected AssetbundleUpdater NewUpdater()
    {
        var go = new SceneObject("Updater");
        var u = go.AddComponent<AssetbundleUpdater>();
        u.launcherScript = new LuaEnvLauncherScript(() => Lua, () => { LogBeforeRestart = LauncherLog(); ProgressBeforeRestart = ProgressSeen(); DownloadProgressBeforeRestart = DownloadProgressSeen(); StateBeforeRestart = (Launcher.Get<double>("prg"), Launcher.Get<bool>("vis"), Launcher.Get<string>("text")); var old = Lua; Lua = NewLua(); old.Dispose(); });
        return u;
    }

    protected void InitializeManager() => RunTask(AssetBundleManager.Instance.Initialize());

    protected void RunTask(IEnumerator task, int maxFrames = 2000)
    {
        var co = CoroutineSystem.Instance.CreatCoroutine(task);
        Until(() => co.IsDone, maxFrames);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> engine seconds until the condition holds. Each frame also
    /// lets a quarter of its engine time (at most 50 ms) pass for real, so transfers get real time to progress.
    /// </summary>
    protected void Until(Func<bool> condition, int maxFrames = 4000, float dt = 0.016f)
    {
        int sleep = Math.Clamp((int)(dt * 250), 1, 50);
        for (int i = 0; i < maxFrames && !condition(); i++) { Thread.Sleep(sleep); Frames(1, dt); }
        Assert.True(condition(), "condition not reached; launcher log: " + string.Join(" / ", LauncherLog()) + "\nlog: " + string.Join("\n", Logged.Where(l => l.type != LogType.Log || l.msg.StartsWith("begin", StringComparison.Ordinal) || l.msg.StartsWith("WWW", StringComparison.Ordinal)).Select(l => l.msg).TakeLast(30)));
    }

    /// <summary>Steps a fixed number of frames.</summary>
    protected void Run(int frames, float dt = 0.016f)
    {
        for (int i = 0; i < frames; i++) { Thread.Sleep(1); Frames(1, dt); }
    }

    protected LuaTable Launcher => Lua.GetGlobal<LuaTable>("LauncherMain")!;

    protected List<string> LauncherLog()
    {
        var log = new List<string>();
        var t = Launcher.Get<LuaTable>("log");
        if (t is null) return log;
        for (long i = 1; ; i++)
        {
            var s = t.Get<string>(i);
            if (s is null) break;
            log.Add(s);
        }
        return log;
    }

    /// <summary>Starts the launcher flow against <paramref name="baseUrl"/> + "Android/".</summary>
    protected AssetbundleUpdater StartLauncher(string baseUrl, bool auto = true)
    {
        Setting.SERVER_RESOURCE_ADDR = baseUrl + "Android/";
        InitializeManager();
        var u = NewUpdater();
        Launcher.Set("auto", auto);
        Launcher.Get<LuaFunction>("Start")!.Call(u, UpdateContent.VersionFile);
        return u;
    }

    protected void Press() => Launcher.Get<LuaFunction>("Press")!.Call();

    /// <summary>Presses the fault dialog's second button ("play with the installed content" or "quit").</summary>
    protected void PressAlt() => Launcher.Get<LuaFunction>("Press")!.Call("alt");

    /// <summary>The reason line and second button ("reason|alt") of the dialog at <paramref name="index"/> of the launcher log.</summary>
    protected string ReasonOf(int index) => Launcher.Get<LuaTable>("reasons")!.Get<string>((long)index + 1) ?? "";

    /// <summary>Every download figure the launcher was given as numbers, in order (in the current Lua environment).</summary>
    protected List<(string message, double done, double total)> DownloadProgressSeen()
    {
        var seen = new List<(string, double, double)>();
        var t = Launcher.Get<LuaTable>("progress");
        if (t is null) return seen;
        for (long i = 1; ; i++)
        {
            using var p = t.Get<LuaTable>(i);
            if (p is null) break;
            seen.Add((p.Get<string>("message") ?? "", p.Get<double>("done"), p.Get<double>("total")));
        }
        return seen;
    }

    /// <summary>Every progress value the launcher was given, in order (in the current Lua environment).</summary>
    protected List<double> ProgressSeen()
    {
        var seen = new List<double>();
        var t = Launcher.Get<LuaTable>("prgs");
        if (t is null) return seen;
        for (long i = 1; ; i++)
        {
            var v = t.Get<double?>(i);
            if (v is null) break;
            seen.Add(v.Value);
        }
        return seen;
    }

    protected static string ConfirmCheck(string size) => $"check:更新提示|本次更新需要下載{size}資源！|確定|IEnumerator";

    protected const string RetryCheck = "check:網路錯誤|遊戲更新失敗，請確認網路已經連線！|重試|IEnumerator";

    protected static string MapCheck(string v) => $"check:網路錯誤|獲取{v}版本檔案列表失敗！|重試|IEnumeratorResMap";

    protected const string VersionCheck = "check:網路錯誤|檢測更新失敗，請確認網路已經連線！|重試|IEnumerator";

    /// <summary>The fault dialog of a cause other than the network: its title, the step's message without the network advice.</summary>
    protected static string CheckFor(string causeTitle, string stepMessage, string flag = "IEnumerator") =>
        $"check:{causeTitle}|{FaultDialog.Neutral(stepMessage)}|重試|{flag}";

    protected const string Refused = "資源驗證失敗", ServerError = "伺服器錯誤", NotWritable = "無法寫入資料", NoSpace = "儲存空間不足";

    protected const string VersionStep = "檢測更新失敗，請確認網路已經連線！", PassStep = "遊戲更新失敗，請確認網路已經連線！";

    protected static string RefusedMapCheck(string v) => CheckFor(Refused, $"獲取{v}版本檔案列表失敗！", "IEnumeratorResMap");

    protected string DevicePath(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    protected string ArchiveDir => Path.Combine(ServerDir, "Android", "ResZip", "v" + Application.Version);

    protected string DeviceArchiveDir => Path.Combine(Data, "ResZip", "v" + Application.Version);

    /// <summary>
    /// Makes the package small ("IsFullPack" false) and puts the first-install archive of the new
    /// version on the server: the device folder's files plus 1.5 MiB that does not compress, so sizes
    /// read apart. Signed with the content's key, or (<paramref name="sign"/> false) without a record.
    /// </summary>
    protected byte[] PrepareArchive(bool sign = true)
    {
        var cfg = Path.Combine(Builtin, "local_config.json");
        File.WriteAllText(cfg, File.ReadAllText(cfg).Replace("\"IsFullPack\":true", "\"IsFullPack\":false", StringComparison.Ordinal));
        var source = Path.Combine(Root, "archive-src");
        UpdateContent.CopyTree(UpdateContent.VersionDir(UpdateContent.NewVersion), source);
        var filler = new byte[1_572_864];
        new Random(3).NextBytes(filler);
        Directory.CreateDirectory(Path.Combine(source, "media"));
        File.WriteAllBytes(Path.Combine(source, "media", "filler.bytes"), filler);
        Moonshell.Pack.ArchiveBuilder.Write(source, Path.Combine(ArchiveDir, "Res.zip"), UpdateContent.KeyDir, Engine.Application.Version, sign: sign);
        return File.ReadAllBytes(Path.Combine(ArchiveDir, "Res.zip"));
    }

    /// <summary>
    /// What the device map must read after an update to <paramref name="version"/> from the package
    /// while the background set is not complete: the server's map, except that the background bundles
    /// the update held back keep the package's lines (the device still has the package's bytes).
    /// </summary>
    protected byte[] DeviceMapAfterUpdate(string version)
    {
        var package = File.ReadAllLines(Path.Combine(Builtin, "AssetBundles_TW", "res_map.txt")).Where(l => l.Length > 0).ToDictionary(l => l.Split(',')[0]);
        var sb = new System.Text.StringBuilder();
        foreach (var line in File.ReadAllLines(Path.Combine(ServerVersionDir(version), "res_map.txt")).Where(l => l.Length > 0))
        {
            var f = line.Split(',');
            bool heldBack = f.Length > 3 && (int.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture) & 1) != 0;
            var kept = heldBack ? package.GetValueOrDefault(f[0]) : line;
            if (kept is not null) sb.Append(kept).Append('\n');
        }
        return System.Text.Encoding.UTF8.GetBytes(sb.ToString());
    }
}
