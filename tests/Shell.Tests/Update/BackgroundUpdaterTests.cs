/*
 * Runs AssetbundleBackgroundUpdater against local servers and checks which bundles it fetches,
 * what it records in the settings and when it calls the Lua finish function. Each test starts a
 * server, calls PrepareMap to fill the host map and install the Lua recorder, then creates an
 * updater and steps frames until the finish call or a fixed count. Downloads are observed through
 * the log, completion through the Lua table, and progress that survives a restart through a
 * journal string in the settings.
 */
using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Boot;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The background set (flag 1) fetched while the game runs, against servers on 127.0.0.1.</summary>
[Collection(ProcessStateCollection.Name)]
public class BackgroundUpdaterTests : UpdaterFixture
{
    /// <summary>
    /// The names must match the map's keys exactly. The first test also requires that some of them,
    /// but not all, differ from the package, so both fetching and skipping are covered.
    /// </summary>
    private static readonly string[] Set = { "aulgifnoc.assetbundle", "data_uc_.assetbundle", "text.assetbundle", "ui.big.assetbundle", "ui.comm.assetbundle" };

    /// <summary>The new server map as the foreground update leaves it, with <see cref="Set"/> marked as background.</summary>
    private void PrepareMap(string baseUrl, bool markSet = true)
    {
        // The address is joined without a separator, so baseUrl has to end in a slash.
        Setting.SERVER_RESOURCE_ADDR = baseUrl + "Android/";
        InitializeManager();
        var map = AssetBundleManager.Instance.host_res_map;
        map.Clear();
        foreach (var line in File.ReadAllLines(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt")))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            // Overwrites whatever flag the map line carried, so the background set is exactly Set,
            // or empty when markSet is false.
            item.flag = (byte)(markSet && Set.Contains(item.name) ? 1 : 0);
            map[item.name] = item;
        }
        // The Lua function appends to a global table whose length FinishCalls reads, so PrepareMap
        // has to run before FinishCalls is used.
        Lua.DoString("finished = {}; function BackgroundDownloadFinish(s) finished[#finished + 1] = s end");
    }

    private AssetbundleBackgroundUpdater NewBackground()
    {
        var b = new SceneObject("Background").AddComponent<AssetbundleBackgroundUpdater>();
        b.launcherScript = new LuaEnvLauncherScript(() => Lua);
        return b;
    }

    private int FinishCalls => Convert.ToInt32(Lua.DoString("return #finished")[0]);

    /// <summary>
    /// Names come in log order with repeats kept, so a bundle that is fetched again counts twice.
    /// </summary>
    private List<string> Begun() =>
        Logged.Where(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)).Select(l => l.msg["begin download".Length..]).ToList();

    private string ServerFile(string name) => Path.Combine(ServerVersionDir(UpdateContent.NewVersion), name);

    /// <summary>Bundles of the set whose package copy lacks the new map's digest: the only ones to fetch.</summary>
    private IEnumerable<string> SetToFetch => Set.Where(n => UpdateContent.Changed.Contains(n));

    [Fact]
    public async Task RunFetchesTheSetRecordsCompletionAndThenRefuses()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        PrepareMap(server.BaseAddress.ToString());
        var b = NewBackground();
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        Frames(1);
        Assert.False(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion)); // still downloading
        Until(() => FinishCalls == 1);
        Assert.Equal(1, SettingsStore.GetInt("backgroundDownloaded"));
        Assert.False(SettingsStore.HasKey("backgroundlocalversion_map"));
        Assert.Equal(100f, b.percent);
        // What the package already has with the map's digest is not fetched: the package's copy serves.
        Assert.NotEmpty(SetToFetch);
        Assert.NotEqual(Set.Length, SetToFetch.Count());
        foreach (var name in Set)
        {
            // Mirrors the lookup the content relies on: the device's copy if there is one,
            // otherwise the package's. Either way the bytes must equal the server's.
            var served = File.Exists(DevicePath(name)) ? DevicePath(name) : Path.Combine(Builtin, "AssetBundles_TW", name);
            Assert.Equal(File.ReadAllBytes(ServerFile(name)), File.ReadAllBytes(served));
        }
        Assert.Equal(SetToFetch.OrderBy(n => n), Begun().OrderBy(n => n));
        // Progress lines read "下載N%", never one per frame: each differs from the one before, the last is 100%.
        var progress = Logged.Select(l => l.msg).Where(m => m.StartsWith("下載", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, m => Assert.Matches(@"^下載\d+%$", m));
        Assert.Equal("下載100%", progress[^1]);
        for (int i = 1; i < progress.Count; i++) Assert.NotEqual(progress[i - 1], progress[i]);
        Assert.False(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        // After the refusal a few more frames confirm that no further download begins.
        Run(5);
        Assert.Equal(SetToFetch.Count(), Begun().Count);
    }

    [Fact]
    public async Task EmptySetEndsWithoutRecordingAndWithoutTheFinishCall()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        PrepareMap(server.BaseAddress.ToString(), markSet: false);
        var b = NewBackground();
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        // An empty run gives no finish call to wait for, so the test steps a fixed number of
        // times.
        Run(10);
        Assert.False(SettingsStore.HasKey("backgroundDownloaded"));
        Assert.Equal(0, FinishCalls);
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion)); // a later start checks again
    }

    [Fact]
    public void PauseHoldsRunningTransfersUntilResume()
    {
        using var server = new FaultyServer(ServerDir);
        // Only the first request for each name stalls; a second request is served normally, which
        // lets the run finish after the resume.
        foreach (var name in Set) server.FailOnce("Android/v" + UpdateContent.NewVersion + "/" + name, FaultyServer.Fault.Stall);
        PrepareMap(server.BaseAddress);
        var b = NewBackground();
        // The short limit makes the pause below conclusive: 40 steps of 0.5 s are 20 s, ten times
        // the limit.
        b.Time_OUT = 2f;
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        Frames(1);
        int n = SetToFetch.Count();
        Assert.Equal(n, b.downloadingRequest.Count);
        b.pause();
        // Far past the stall limit: a held run drops nothing and starts nothing.
        Run(40, 0.5f);
        Assert.Equal(n, b.downloadingRequest.Count);
        Assert.True(b.isDownloading);
        Assert.Equal(n, Begun().Count);
        Assert.Equal(0, FinishCalls);
        b.resume();
        // The stalled transfers are now dropped after the limit and fetched again in the next pass.
        Until(() => FinishCalls == 1, dt: 0.25f);
        // Each bundle begins once before the pause and once more after its stalled transfer is
        // dropped, hence 2n.
        Assert.Equal(2 * n, Begun().Count);
        foreach (var name in SetToFetch) Assert.True(File.Exists(DevicePath(name)));
    }

    [Fact]
    public void RestartMidRunFetchesOnlyWhatTheJournalLacks()
    {
        const string stuck = "ui.big.assetbundle";
        using var server = new FaultyServer(ServerDir);
        server.FailOnce("Android/v" + UpdateContent.NewVersion + "/" + stuck, FaultyServer.Fault.Stall);
        PrepareMap(server.BaseAddress);
        var b = NewBackground();
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        // Waits until the journal holds each bundle to fetch except the stalled one, which fixes
        // the moment of the interruption.
        Until(() => DownloadJournal.Parse(SettingsStore.GetString("backgroundlocalversion_map")).Count == SetToFetch.Count() - 1);
        // The app goes away mid-run; the next start reads the journal.
        EngineObject.Destroy(b.SceneObject);
        Frames(1);
        // Marks where the first run's log entries end, so the Skip below leaves only what the
        // second updater began. The stall was used up by the first run, so the new request
        // succeeds.
        int before = Begun().Count;
        var again = NewBackground();
        Assert.True(again.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        Until(() => FinishCalls == 1);
        Assert.Equal(new[] { stuck }, Begun().Skip(before));
        Assert.Equal(1, SettingsStore.GetInt("backgroundDownloaded"));
    }

    [Fact]
    public async Task JournaledBundleMissingFromTheDeviceIsFetchedBeforeCompletionIsRecorded()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        PrepareMap(server.BaseAddress.ToString());
        var map = AssetBundleManager.Instance.host_res_map;
        // Puts the server's copy of the whole set on the device, then removes one file, while the
        // journal below still lists all five as done. The updater therefore can't rely on the
        // journal alone: it has to notice the missing file and fetch just that one.
        foreach (var name in Set) File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath(name).EnsureDir(), File.ReadAllBytes(ServerFile(name)));
        File.Delete(DevicePath("text.assetbundle"));
        // The journal is a list of name,md5 entries joined by "|", with digests taken from the
        // host map so that they count as current.
        SettingsStore.SetString("backgroundlocalversion_map", string.Join("|", Set.Select(n => n + "," + map[n].md5)));
        var b = NewBackground();
        Assert.True(b.StartCheckBackgroundUpdate(UpdateContent.NewVersion));
        Until(() => FinishCalls == 1);
        Assert.Equal(new[] { "text.assetbundle" }, Begun());
        Assert.True(File.Exists(DevicePath("text.assetbundle")));
    }
}

internal static class PathExtensions
{
    /// <summary>
    /// Creates the parent directory if needed and returns the same path, so the call can sit inside
    /// the write that needs it.
    /// </summary>
    public static string EnsureDir(this string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }
}
