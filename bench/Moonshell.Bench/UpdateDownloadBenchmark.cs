using System.Diagnostics;
using System.Text;
using AssetBundles;
using Engine;
using Moonshell.ContentServer;

namespace Moonshell.Bench;

/// <summary>
/// The foreground updater's download phase (digest check, write by temporary file and rename,
/// journal; the batched flush to disk that ends off the main thread after the phase is timed apart) for 50 bundles of 1 MiB and 200 of 20 KiB from the content server on 127.0.0.1, against
/// curl fetching the same addresses to files with 5 parallel transfers in the same run; and the
/// main-thread time per frame while the transfers run.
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
        for (int i = 0; i < 250; i++)
        {
            var name = $"b{i:D3}.assetbundle";
            var bytes = new byte[i < 50 ? 1 << 20 : 20 << 10];
            rng.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(version, name), bytes);
            map.Append(name).Append(',').Append(ContentVerifier.Md5Hex(bytes)).Append(',').Append(bytes.Length).Append(",0\n");
            names.Add(name);
        }
        using var server = StaticContentServer.StartAsync(Path.Combine(root, "server")).GetAwaiter().GetResult();
        var baseUrl = server.BaseAddress + "Android/";

        var rawTimes = new List<double>();
        var curlTimes = new List<double>();
        var updaterTimes = new List<double>();
        var flushTimes = new List<double>();
        var frameMs = new List<double>();
        for (int round = 0; round < 8; round++)
        {
            // Each timed side starts with nothing of the other's left to write back to the disk.
            SyncDisk();
            curlTimes.Add(Curl(root, baseUrl + "v2/", names, round));
            rawTimes.Add(RawRequests(baseUrl + "v2/", names));
            SyncDisk();
            var (wall, flush, frames) = Updater(root, baseUrl, map.ToString(), round);
            updaterTimes.Add(wall);
            flushTimes.Add(flush);
            if (round > 0) frameMs.AddRange(frames); // round 0 warms up
        }
        // Best of the measured rounds for both sides (round 0 is warm-up).
        double curl = curlTimes.Skip(1).Min(), upd = updaterTimes.Skip(1).Min();
        frameMs.Sort();
        double P(double q) => frameMs[Math.Min(frameMs.Count - 1, (int)(q * frameMs.Count))];
        Console.WriteLine($"curl, 5 parallel, 250 files (60 MiB): {curl:F0} ms (rounds {string.Join(", ", curlTimes.Select(t => t.ToString("F0")))})");
        Console.WriteLine($"engine web requests alone, 5 at a time: {rawTimes.Skip(1).Min():F0} ms (rounds {string.Join(", ", rawTimes.Select(t => t.ToString("F0")))})");
        Console.WriteLine($"updater download phase:               {upd:F0} ms (rounds {string.Join(", ", updaterTimes.Select(t => t.ToString("F0")))})");
        Console.WriteLine($"ratio: {upd / curl:F2}x (goal <= 1.3x)");
        Console.WriteLine($"after the phase, off the main thread: flush to disk and journal save {flushTimes.Skip(1).Min():F0} ms (rounds {string.Join(", ", flushTimes.Select(t => t.ToString("F0")))})");
        Console.WriteLine($"main thread per frame while downloading: p50 {P(0.5):F3} ms, p95 {P(0.95):F3} ms, max {frameMs[^1]:F3} ms over {frameMs.Count} frames (goal p95 < 1 ms)");
        return upd / curl <= 1.3 ? 0 : 1;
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
        foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", "5", "-K", config }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p.ExitCode);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The same transfers through the engine's web requests, five at a time, bytes kept in memory only.</summary>
    private static double RawRequests(string versionUrl, List<string> names)
    {
        var sw = Stopwatch.StartNew();
        var running = new List<Engine.Web.WebRequest>();
        int next = 0;
        while (next < names.Count || running.Count > 0)
        {
            for (int i = running.Count - 1; i >= 0; i--)
                if (running[i].IsDone) { running[i].Dispose(); running.RemoveAt(i); }
            while (running.Count < 5 && next < names.Count) running.Add(Engine.Web.WebRequest.Get(versionUrl + names[next++]));
            Thread.Yield();
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (double wallMs, double flushMs, List<double> frameMs) Updater(string root, string baseUrl, string mapText, int round)
    {
        var clock = Stopwatch.StartNew();
        using var loop = new EngineLoop(null, () => clock.Elapsed.TotalSeconds);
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
        var u = new SceneObject("Updater").AddComponent<AssetbundleUpdater>();
        u.serverResVersion = "2";
        u.BuildDownloadList();
        u.ComputeDownloadSize();
        var frames = new List<double>();
        var sw = Stopwatch.StartNew();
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
        sw.Stop();
        if (u.DownLoadedList.Count != 250) throw new InvalidOperationException($"updater got {u.DownLoadedList.Count} of 250");
        // The flush of the bundles to disk and the journal save that follows it finish off the main
        // thread after the phase; the update's finish waits for them before it writes the new map.
        var barrier = Stopwatch.StartNew();
        while (!u.JournalIdle) Thread.Sleep(1);
        if (!SettingsStore.GetString(AssetbundleUpdater.JournalKey, "").Contains("b249.assetbundle", StringComparison.Ordinal))
            throw new InvalidOperationException("the journal was not saved after the phase");
        SettingsStore.Close();
        return (sw.Elapsed.TotalMilliseconds, barrier.Elapsed.TotalMilliseconds, frames);
    }
}
