/*
 * Runs the complete update over HTTP, from the version file through the map, its signature and the
 * bundles to the restart. Each test damages or prepares the fixture's server folder, starts a
 * server on it, calls StartLauncher and steps frames with Until until the launcher log or the
 * restart count shows the expected state. Tests that need to act while a dialog is open pass auto:
 * false and answer it with Press. Log entries are addressed by position: the version comes first
 * and the first dialog of the check second. A restart swaps the Lua environment, so what came
 * before it is read from the fixture's BeforeRestart copies.
 */
using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The whole launcher-driven update against the content server on 127.0.0.1.</summary>
[Collection(ProcessStateCollection.Name)]
public class UpdaterFlowTests : UpdaterFixture
{
    /// <summary>
    /// Worked out from the package and server files on each read, so both maps must be intact at
    /// that moment.
    /// </summary>
    private byte[] ServerMap => DeviceMapAfterUpdate(UpdateContent.NewVersion);

    /// <summary>
    /// "ui.big.assetbundle" belongs to the background set, which the launcher's update leaves
    /// alone, so it is not expected among the downloads.
    /// </summary>
    private static IEnumerable<string> ForegroundChanged =>
        UpdateContent.Changed.Where(n => n != "ui.big.assetbundle");

    [Fact]
    public async Task FullUpdateRestartsAndASecondRunDownloadsNothing()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        // A widget and a package are put in place first; otherwise the checks that the restart
        // emptied both would pass without proving anything.
        var screen = new Engine.Widgets.Widget();
        Engine.Widgets.UIRoot.Instance.AddChild(screen);
        Engine.Widgets.UIPackages.AddPackage("Launch");
        var u = StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        // The restart removed the launcher's screens and packages.
        Assert.Equal(0, Engine.Widgets.UIRoot.Instance.numChildren);
        Assert.Empty(Engine.Widgets.UIPackages.All);

        var log = LogBeforeRestart;
        Assert.Equal("version:" + UpdateContent.NewVersion, log[0]);
        Assert.StartsWith("check:更新提示|本次更新需要下載", log[1]);
        // Exactly the version and the confirmation: an error dialog along the way would add a
        // third entry.
        Assert.Equal(2, log.Count);
        Assert.Equal(ServerMap, File.ReadAllBytes(DevicePath("res_map.txt")));
        Assert.Equal(UpdateContent.NewVersion, File.ReadAllText(DevicePath("res_version_tw.bytes")));
        // The fallback "x" would come back if the key were absent, so this expects the journal to
        // be present and empty after a completed update.
        Assert.Equal("", SettingsStore.GetString("localversion_map", "x"));
        Assert.Equal(UpdateContent.NewVersion, GameChannel.ChannelManager.instance.appVersion);
        foreach (var name in ForegroundChanged)
            Assert.True(File.Exists(DevicePath(name)), name + " was not downloaded");
        // The background bundle waits for the background updater; unchanged bundles stay built-in.
        Assert.False(File.Exists(DevicePath("ui.big.assetbundle")));
        // This bundle is the same in both versions; a copy on the device would mean the update
        // fetched more than the difference.
        Assert.False(File.Exists(DevicePath("ui.comm.assetbundle")));
        Assert.Empty(Directory.GetFiles(AssetBundleUtility.GetPersistentDataPath(), "*.part"));
        Assert.Equal((1.0, true, "正在準備資源..."), StateBeforeRestart);
        // The same progress as numbers: the message alone, KiB done never going back, ending at the whole size.
        var figures = DownloadProgressBeforeRestart;
        Assert.NotEmpty(figures);
        Assert.All(figures, f => Assert.Equal(("正在更新資源", (double)u.downloadSize), (f.message, f.total)));
        // Comparing the figures with their sorted selves proves they never go down, while repeated
        // values are still allowed.
        Assert.Equal(figures.Select(f => f.done).Order(), figures.Select(f => f.done));
        Assert.Equal(u.downloadSize, figures[^1].done);
        Assert.Contains(Logged, l => l.msg == $"{ForegroundChanged.Count()} resources to update...");
        // The launcher script's bundle is among the first started.
        var begun = Logged.Where(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)).Select(l => l.msg["begin download".Length..]).ToList();
        // UpdatePlan.Diff puts this bundle at the end of its fetch list, yet it has to be the
        // first one begun.
        Assert.Equal("lua.launcher.assetbundle", begun[0]);

        // After the restart the manager reads the new device map; nothing is left to fetch.
        Assert.Empty(LauncherLog()); // a fresh environment
        // The counter runs for as long as the server does, so the second run is measured as a
        // difference.
        var requestsBefore = server.RequestCount;
        var again = StartLauncher(server.BaseAddress.ToString());
        Until(() => LauncherLog().Contains("finish:false"));
        Assert.Equal(new[] { "version:" + UpdateContent.NewVersion, "finish:false" }, LauncherLog());
        Assert.Equal(1, Restarts);
        Assert.Equal(3, server.RequestCount - requestsBefore); // version, map, signature
        Assert.Equal(ServerMap, File.ReadAllBytes(DevicePath("res_map.txt")));
    }

    /// <summary>
    /// The version text travels inside a Lua statement, as the "SafeDoString:" log lines show.
    /// Quotes, backslashes, line breaks and "]]" are the characters that would end or alter a
    /// string literal in it if they were not escaped.
    /// </summary>
    [Theory]
    [InlineData("0.1.16")]
    [InlineData("it's")]
    [InlineData("back\\slash \"quoted\"")]
    [InlineData("two\nlines")]
    [InlineData("正體']]..os.exit()--")]
    public async Task TargetVersionReachesTheLauncherUnchanged(string text)
    {
        File.WriteAllText(Path.Combine(ServerDir, "Android", UpdateContent.VersionFile), text);
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        var u = StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 0);
        Assert.Equal("version:" + text, LauncherLog()[0]);
        // The text is checked in three places: the launcher's log, the value Lua stored, and the
        // updater's own field.
        Assert.Equal(text, Launcher.Get<string>("version"));
        Assert.Equal(text, u.serverResVersion);
    }

    [Fact]
    public async Task FailedVersionFetchWaitsForTheButtonThenRetries()
    {
        var versionFile = Path.Combine(ServerDir, "Android", UpdateContent.VersionFile);
        // Renamed rather than deleted, so that the retry can find the same file once it is moved
        // back.
        File.Move(versionFile, versionFile + ".away");
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 0);
        // A missing version file is the server's answer (404), not the network: the dialog says so.
        Assert.Contains(Logged.Where(l => l.msg.Contains("ShowCheck")).Select(l => l.msg), l => l == "SafeDoString:LauncherMain.ShowCheck('伺服器錯誤','檢測更新失敗！','重試','IEnumerator','原因：伺服器回應錯誤（代碼 404），請稍後再試。','使用已安裝的內容遊玩')");
        // Three fault lines go with a single dialog: the fetch has to fail three times before the
        // player is asked.
        Assert.Equal(3, Logged.Count(l => l.msg.StartsWith("Update fault (server:404", StringComparison.Ordinal)));
        // That is 20 engine seconds with the file still missing. The log must not grow, which
        // shows that the updater waits for the button and does not retry by itself.
        Run(200, 0.1f);
        Assert.Equal(new[] { CheckFor(ServerError, VersionStep) }, LauncherLog()); // no flag, no further statement
        File.Move(versionFile + ".away", versionFile);
        Press();
        Until(() => LauncherLog().Count > 1);
        Assert.Equal("version:" + UpdateContent.NewVersion, LauncherLog()[1]);
    }

    [Theory]
    [InlineData("missing signature")]
    [InlineData("map changed after signing")]
    [InlineData("signature of another map")]
    public async Task MapWithoutAValidSignatureIsRefusedAndRetried(string damage)
    {
        var dir = ServerVersionDir(UpdateContent.NewVersion);
        var mapFile = Path.Combine(dir, "res_map.txt");
        var sigFile = Path.Combine(dir, "res_map.txt.sig");
        // The good bytes are read before the damage is done, as the second half of the test puts
        // them back.
        var goodMap = File.ReadAllBytes(mapFile);
        var goodSig = File.ReadAllBytes(sigFile);
        switch (damage)
        {
            case "missing signature": File.Delete(sigFile); break;
            // Inserts a "0" in front of the digest, for example "lua.assetbundle,abc" becomes
            // "lua.assetbundle,0abc". The line keeps its form, and only the signature check can
            // tell that the map was changed.
            case "map changed after signing": File.WriteAllText(mapFile, File.ReadAllText(mapFile).Replace("lua.assetbundle,", "lua.assetbundle,0", StringComparison.Ordinal)); break;
            // This signature is genuine but was made over the old version's map, so accepting any
            // well-formed signature would not be enough.
            default: File.Copy(Path.Combine(ServerVersionDir(UpdateContent.OldVersion), "res_map.txt.sig"), sigFile, true); break;
        }
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 1);
        Assert.Equal(RefusedMapCheck(UpdateContent.NewVersion), LauncherLog()[1]);
        // A refused map must leave no entries in the manager, or a later step could plan downloads
        // from it.
        Assert.Empty(AssetBundleManager.Instance.host_res_map);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("res_map.txt of version 1.0.1 refused", StringComparison.Ordinal));
        // Gives an automatic retry 50 frames in which to show itself; the count below expects
        // none.
        Run(50);
        Assert.Equal(2, LauncherLog().Count);

        File.WriteAllBytes(mapFile, goodMap);
        File.WriteAllBytes(sigFile, goodSig);
        Press();
        Until(() => LauncherLog().Count > 2);
        Assert.StartsWith("check:更新提示", LauncherLog()[2]);
        // The confirmation is still open and nobody has pressed it, so no device map may have been
        // written yet.
        Assert.False(Directory.Exists(AssetBundleUtility.GetPersistentDataPath()) && File.Exists(DevicePath("res_map.txt")));
    }

    [Theory]
    [InlineData("wrong bytes on the server")]
    [InlineData("bundle file cannot be written")]
    public async Task RejectedBundleEndsThePassWithTheRetryDialog(string fault)
    {
        const string victim = "text.assetbundle";
        // Guards the test's own premise: if the sample content stopped changing this bundle, the
        // fault would never be reached.
        Assert.Contains(victim, ForegroundChanged);
        var serverFile = Path.Combine(ServerVersionDir(UpdateContent.NewVersion), victim);
        var good = File.ReadAllBytes(serverFile);
        if (fault.StartsWith("wrong", StringComparison.Ordinal))
        {
            var bad = (byte[])good.Clone();
            // Changes one byte in the middle and leaves the length alone, so a size check would
            // pass and only the digest can expose the damage.
            bad[bad.Length / 2] ^= 0x55;
            File.WriteAllBytes(serverFile, bad);
        }
        else
        {
            // A folder in the bundle's place: no write succeeds, whoever runs the test.
            Directory.CreateDirectory(Path.Combine(DevicePath(victim), "in-the-way"));
        }
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 1);
        Press(); // confirm the download
        Until(() => LauncherLog().Count > 2);
        // The same step message appears under a different title for each cause: wrong bytes count
        // as refused content, a blocked path as storage that cannot be written.
        Assert.Equal(CheckFor(fault.StartsWith("wrong", StringComparison.Ordinal) ? Refused : NotWritable, PassStep), LauncherLog()[2]);
        // Nothing claims the bundle: no journal entry, no device map, no version.
        Assert.DoesNotContain(victim, SettingsStore.GetString("localversion_map"));
        Assert.False(File.Exists(DevicePath("res_map.txt")));
        Assert.False(File.Exists(DevicePath("res_version_tw.bytes")));
        Assert.Equal(0, Restarts);

        if (fault.StartsWith("wrong", StringComparison.Ordinal)) File.WriteAllBytes(serverFile, good);
        else Directory.Delete(DevicePath(victim), true);
        // One press has to be enough. With auto off, a further dialog would stay unanswered and
        // the restart would not come.
        Press();
        Until(() => Restarts == 1);
        Assert.Equal(good, File.ReadAllBytes(DevicePath(victim)));
        Assert.Equal(ServerMap, File.ReadAllBytes(DevicePath("res_map.txt")));
    }

    [Theory]
    [InlineData("updater")]
    [InlineData("helper")]
    public async Task ClearWipesDownloadsAndJournalsThenRestarts(string by)
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        var u = StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        // The finished update left its journal empty, so all three settings are filled by hand to
        // give the clear something to remove.
        SettingsStore.SetString("localversion_map", "text.assetbundle,abc");
        SettingsStore.SetString("backgroundlocalversion_map", "ui.big.assetbundle,abc");
        SettingsStore.SetInt("backgroundDownloaded", 1);
        var clearing = CoroutineSystem.Instance.CreatCoroutine(by == "updater" ? u.coClearAssetBundles() : LuaHelper.clearAssetBundles());
        // The update already caused one restart, so the clear's own is the second. Waiting for the
        // coroutine too makes sure the wipe has finished before the folder and settings are
        // examined.
        Until(() => clearing.IsDone && Restarts == 2);
        Assert.False(Directory.Exists(AssetBundleUtility.GetPersistentDataPath()));
        Assert.False(SettingsStore.HasKey("backgroundlocalversion_map"));
        Assert.Equal("", SettingsStore.GetString("localversion_map", "x"));
        // The updater's clear hands the background set to the foreground update; a script's clear
        // leaves it to the background updater (which would refuse for good after a 1).
        if (by == "updater") Assert.Equal(1, SettingsStore.GetInt("backgroundDownloaded"));
        else Assert.False(SettingsStore.HasKey("backgroundDownloaded"));
        // The manager reads the package's own map again.
        Assert.Equal(File.ReadAllText(Path.Combine(Builtin, "AssetBundles_TW", "res_map.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length,
            AssetBundleManager.Instance.local_res_map.Count);
    }

    [Fact]
    public async Task ThroughTheLuaManagerByDefault()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        Setting.SERVER_RESOURCE_ADDR = server.BaseAddress + "Android/";
        // StartLauncher would attach the fixture's own Lua environment, so its steps are repeated
        // here without that: address first, then the manager, then the launcher.
        InitializeManager();
        var manager = LuaManager.Instance;
        var env = manager.GetLuaEnv()!;
        // The launcher script must be loaded into the manager's environment, because that is where
        // an updater without a given launcher sends its calls. Its auto flag starts as true, so
        // the confirmation is answered without a Press.
        env.DoString(LauncherLua, "TestLauncher");
        var u = new SceneObject("Updater").AddComponent<AssetbundleUpdater>(); // no launcher given: the manager's
        env.GetGlobal<Moonshell.Lua.Binding.LuaTable>("LauncherMain")!.Get<Moonshell.Lua.Binding.LuaFunction>("Start")!.Call(u, UpdateContent.VersionFile);
        Until(() => Restarts == 1);
        Assert.NotSame(env, manager.GetLuaEnv()); // the restart gave the app a fresh environment
        Assert.Contains(Logged, l => l.msg.StartsWith("SafeDoString:LauncherMain.GetTargetVersionSuccess('1.0.1')", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.msg.StartsWith("SafeDoString:LauncherMain.ShowCheck('更新提示'", StringComparison.Ordinal));
        Assert.Equal(ServerMap, File.ReadAllBytes(DevicePath("res_map.txt")));
    }
}
