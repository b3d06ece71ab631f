using System.Diagnostics;
using System.Text;
using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Update;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// The foreground updater's download phase for 50 bundles of 1 MiB and 200 of 20 KiB from the
/// content server on 127.0.0.1 (digest check, write by temporary file and rename, journal, and the
/// batched flush to disk it waits for), against the raw layer doing the same work: the engine's web
/// requests five at a time, the same digest check, the same temporary-file writes and renames and
/// one flush of the file system at the end. Paired rounds, alternating which side goes first, each
/// after a sync so neither pays for the other's dirty pages. Also: curl with 5 parallel transfers
/// for reference, and the main-thread time per frame while the updater's transfers run.
/// </summary>
public sealed class UpdateDownloadBenchmark : IBenchmark
{
    public string Name => "update-download";
    public string Description => "updater download phase vs curl --parallel-max 5; main-thread ms per frame";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "moonshell-bench-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunIn(root);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int RunIn(string root)
    {
        var version = Path.Combine(root, "server", "Android", "v2");
        Directory.CreateDirectory(version);
        var rng = new Random(7);
        var map = new StringBuilder();
        var names = new List<string>();
        var expectedMd5 = new Dictionary<string, string>();
        for (int i = 0; i < 250; i++)
        {
            var name = $"b{i:D3}.assetbundle";
            var bytes = new byte[i < 50 ? 1 << 20 : 20 << 10];
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(version, name), bytes);
            map.Append(name).Append(',').Append(ContentVerifier.Md5Hex(bytes)).Append(',').Append(bytes.Length).Append(",0\n");
            names.Add(name);
            expectedMd5[name] = ContentVerifier.Md5Hex(bytes);
        }
        using var server = StaticContentServer.StartAsync(Path.Combine(root, "server")).GetAwaiter().GetResult();
        var baseUrl = server.BaseAddress + "Android/";

        var frameMs = new List<double>();
        var flushTimes = new List<double>();
        int round = 0;
        double OursRound()
        {
            SyncDisk();
            var (wall, flush, frames) = Updater(root, baseUrl, map.ToString(), round++);
            flushTimes.Add(flush);
            frameMs.AddRange(frames);
            return wall;
        }
        double BaselineRound()
        {
            SyncDisk();
            return RawRequests(baseUrl + "v2/", names, Path.Combine(root, "raw-" + round++), expectedMd5);
        }
        var p = Measure.InProcess(OursRound, BaselineRound, rounds: 7, warmRounds: 1);
        Results.Add(new Figure("update download phase vs raw requests + same writes", "ms", p, Goal.AtMost(1.3)));
        var curl = new List<double>();
        for (int i = 0; i < 3; i++) { SyncDisk(); curl.Add(Curl(root, baseUrl + "v2/", names, i)); }
        Results.Note("curl, 5 parallel, same 250 files (ms, no flush)", Paired.Range(curl, "F0"));
        Results.Note("updater: flush + journal after the last transfer (ms)", Paired.Range(flushTimes, "F0"));
        frameMs.Sort();
        double P(double q) => frameMs[Math.Min(frameMs.Count - 1, (int)(q * frameMs.Count))];
        Results.Check("updater: main thread per frame while downloading", $"p50 {P(0.5):F3} ms, p95 {P(0.95):F3} ms, max {frameMs[^1]:F3} ms over {frameMs.Count} frames", "p95 < 1 ms", P(0.95) < 1);
        return Paired.Median(p.Ratios) <= 1.3 ? 0 : 1;
    }

    private static void SyncDisk()
    {
        using var p = Process.Start(new ProcessStartInfo("sync") { UseShellExecute = false })!;
        p.WaitForExit();
    }

    private static double Curl(string root, string versionUrl, List<string> names, int round)
    {
        var outDir = Path.Combine(root, "curl-" + round);
        Directory.CreateDirectory(outDir);
        var config = Path.Combine(root, "curl-" + round + ".cfg");
        var sb = new StringBuilder();
        foreach (var n in names) sb.Append("url = \"").Append(versionUrl).Append(n).Append("\"\noutput = \"").Append(Path.Combine(outDir, n)).Append("\"\n");
        File.WriteAllText(config, sb.ToString());
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "-s", "--no-progress-meter", "-f", "--parallel", "--parallel-max", "5", "-K", config }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The raw layer: the same transfers through the engine's web requests, five at a time; each
    /// body's digest checked, written to a temporary file and renamed into place on a pool thread
    /// (the main thread only polls, as the updater's does); one flush of the file system when all are in.
    /// </summary>
    private static double RawRequests(string versionUrl, List<string> names, string outDir, Dictionary<string, string> md5)
    {
        Directory.CreateDirectory(outDir);
        var sw = Stopwatch.StartNew();
        var running = new List<(Engine.Web.WebRequest req, string name)>();
        var writes = new List<Task>();
        int next = 0;
        while (next < names.Count || running.Count > 0)
        {
            for (int i = running.Count - 1; i >= 0; i--)
            {
                var (req, name) = running[i];
                if (!req.IsDone) continue;
                if (req.Error.Length > 0) throw new InvalidOperationException("raw request failed: " + req.Error);
                var bytes = req.Bytes;
                req.Dispose();
                writes.Add(Task.Run(() =>
                {
                    if (ContentVerifier.Md5Hex(bytes) != md5[name]) throw new InvalidOperationException("digest mismatch for " + name);
                    var final = Path.Combine(outDir, name);
                    var tmp = final + ".tmp";
                    File.WriteAllBytes(tmp, bytes);
                    File.Move(tmp, final, overwrite: true);
                }));
                running.RemoveAt(i);
            }
            while (running.Count < 5 && next < names.Count) { var n = names[next++]; running.Add((Engine.Web.WebRequest.Get(versionUrl + n), n)); }
            Thread.Yield();
        }
        Task.WaitAll(writes);
        SyncFileSystem(outDir);
        return sw.Elapsed.TotalMilliseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    /// <summary>One flush of the file system holding <paramref name="dir"/> (what the updater's batched flush does on Linux).</summary>
    private static void SyncFileSystem(string dir)
    {
        var probe = Path.Combine(dir, ".sync");
        using var fs = new FileStream(probe, FileMode.Create);
        if (syncfs((int)fs.SafeFileHandle.DangerousGetHandle()) != 0) throw new IOException("syncfs failed");
    }

    private static (double wallMs, double flushMs, List<double> frameMs) Updater(string root, string baseUrl, string mapText, int round)
    {
        var clock = Stopwatch.StartNew();
        using var loop = StandardModules.NewLoop(null, () => clock.Elapsed.TotalSeconds);
        loop.Scenes.AddToBuildList("Boot", _ => { });
        loop.Scenes.LoadSceneNow(0);
        Application.PersistentDataPath = Path.Combine(root, "device-" + round);
        SettingsStore.Open(Path.Combine(root, "prefs-" + round));
        Setting.SERVER_RESOURCE_ADDR = baseUrl;
        var mgr = AssetBundleManager.Instance;
        mgr.host_res_map.Clear();
        foreach (var line in mapText.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            mgr.host_res_map[item.name] = item;
        }
        // The clock starts where the baseline's does: before anything of the phase itself (the
        // updater's own set-up, its download list and size included).
        var sw = Stopwatch.StartNew();
        var u = new SceneObject("Updater").AddComponent<AssetbundleUpdater>();
        u.serverResVersion = "2";
        u.BuildDownloadList();
        u.ComputeDownloadSize();
        var frames = new List<double>();
        var task = u.StartCoroutine(u.StartUpdate());
        var frame = new Stopwatch();
        while (!task.IsDone)
        {
            frame.Restart();
            loop.Step(0.016f);
            frame.Stop();
            if (u.downloadingRequest.Count > 0) frames.Add(frame.Elapsed.TotalMilliseconds);
            Thread.Yield();
        }
        if (u.DownLoadedList.Count != 250) throw new InvalidOperationException($"updater got {u.DownLoadedList.Count} of 250");
        // The flush of the bundles to disk and the journal save that follows it finish off the main
        // thread after the phase; the update's finish waits for them before it writes the new map.
        var barrier = Stopwatch.StartNew();
        while (!u.JournalIdle) Thread.Sleep(1);
        barrier.Stop();
        sw.Stop();
        if (!SettingsStore.GetString(AssetbundleUpdater.JournalKey, "").Contains("b249.assetbundle", StringComparison.Ordinal))
            throw new InvalidOperationException("the journal was not saved after the phase");
        SettingsStore.Close();
        return (sw.Elapsed.TotalMilliseconds, barrier.Elapsed.TotalMilliseconds, frames);
    }
}
