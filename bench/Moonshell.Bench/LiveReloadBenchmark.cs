using System.Diagnostics;
using AssetBundles;
using Engine;
using Moonshell.DevLauncher;
using Moonshell.Pack;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// --dev live reload of one changed script on a copy of the sample content: from the file write to the
/// new Lua environment running (the watcher, the settle time, the rebuild of its bundle, the swap and the
/// restart), and the reload step alone, against a full build of the same content, in alternating rounds.
/// </summary>
public sealed class LiveReloadBenchmark : IBenchmark
{
    public string Name => "live-reload";
    public string Description => "--dev reload of one changed script: file write to new environment, and rebuild+restart vs a full build";

    public int Run(string[] args)
    {
        const int rounds = 7;
        Log.WriteToConsole = false;
        var root = Directory.CreateTempSubdirectory("moonshell-bench-reload").FullName;
        var oldData = Application.PersistentDataPath;
        var oldAssets = Application.StreamingAssetsPath;
        try
        {
            var repo = FindContent();
            var content = Path.Combine(root, "content");
            foreach (var d in Directory.GetDirectories(repo, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(repo, d)));
            foreach (var f in Directory.GetFiles(repo, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(content, Path.GetRelativePath(repo, f)));
            BuildOptions Full(string tag) => new()
            {
                ContentDir = content, RulesFile = Path.Combine(content, "pack.rules.json"), Version = "1.0.0", PackageName = "Test",
                PackageOut = Path.Combine(root, tag), Release = 1,
            };
            ContentBuilder.Build(Full("package"));

            using var loop = StandardModules.NewLoop();
            Application.PersistentDataPath = Path.Combine(root, "data");
            Application.StreamingAssetsPath = Path.Combine(root, "package");
            Setting.SERVER_RESOURCE_ADDR = null;
            AssetBundleManager.ManifestBundleName = "Test";
            var mgr = AssetBundleManager.Instance;
            var init = CoroutineSystem.Instance.CreatCoroutine(mgr.Initialize());
            for (int i = 0; i < 1000 && !init.IsDone; i++) loop.Step(1 / 60f);
            mgr.SetAssetBundleResident("lua.assetbundle", true);
            var loader = mgr.LoadAssetBundleAsync("lua.assetbundle");
            for (int i = 0; i < 1000 && !loader.IsDone(); i++) loop.Step(1 / 60f);
            var lua = LuaManager.Instance;
            lua.OnInit();

            using var reload = new LiveReload(content, "Test");
            var driver = new SceneObject("LiveReload").AddComponent<LiveReloadDriver>();
            driver.Reload = reload;
            reload.Watch();
            var script = Path.Combine(content, "Lua", "GameMain.lua");
            var original = File.ReadAllText(script);
            var endToEnd = new List<double>(); var step = new List<double>(); var full = new List<double>();
            var stepBytes = new List<long>();
            var sw = new Stopwatch();
            for (int r = -1; r < rounds; r++)
            {
                // Write to running: the watcher and settle time included.
                int before = reload.Reloads;
                sw.Restart();
                File.WriteAllText(script, original + "\n-- round " + r + "\n");
                while (reload.Reloads == before && sw.Elapsed < TimeSpan.FromSeconds(20)) { loop.Step(1 / 60f); Thread.Sleep(1); }
                sw.Stop();
                if (reload.Reloads == before) { System.Console.WriteLine("the reload did not happen"); return 1; }
                double e2e = sw.Elapsed.TotalMilliseconds;
                // The reload step alone, then a full build of the same content.
                long b = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                reload.ReloadNow(new[] { "Lua/GameMain.lua" });
                sw.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
                double one = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                ContentBuilder.Build(Full("full"));
                sw.Stop();
                if (r < 0) continue; // warm-up round
                endToEnd.Add(e2e); step.Add(one); full.Add(sw.Elapsed.TotalMilliseconds); stepBytes.Add(bytes);
            }
            File.WriteAllText(script, original);
            string F(List<double> xs) { var s = xs.OrderBy(x => x).ToArray(); return $"min {s[0]:F1} / median {s[s.Length / 2]:F1} / max {s[^1]:F1} ms"; }
            System.Console.WriteLine($"file write to new environment running (settle {LiveReload.Settle.TotalMilliseconds:F0} ms included): {F(endToEnd)}");
            System.Console.WriteLine($"reload step (compile check, rebuild of lua.assetbundle, device copy, swap, Lua restart): {F(step)}, allocated median {stepBytes.OrderBy(x => x).ElementAt(rounds / 2)} bytes");
            System.Console.WriteLine($"full build of the same content: {F(full)}");
            var ratio = Enumerable.Range(0, rounds).Select(i => step[i] / full[i]).OrderBy(x => x).ToArray();
            System.Console.WriteLine($"paired ratio reload step / full build: min {ratio[0]:F3} / median {ratio[rounds / 2]:F3} / max {ratio[^1]:F3}");
            var pair = new Paired();
            pair.Ours.AddRange(step); pair.Baseline.AddRange(full); pair.OursBytes.AddRange(stepBytes.Select(b => (double)b));
            Results.Add(new Figure("live reload step vs full content build", "ms", pair, Goal.AtMost(0.5)));
            double e2eMedian = Paired.Median(endToEnd);
            Results.Check("live reload: file write to new environment running", $"{e2eMedian:F0} ms (median)", "<= 1,000 ms", e2eMedian <= 1000);
            return 0;
        }
        finally
        {
            Application.PersistentDataPath = oldData;
            Application.StreamingAssetsPath = oldAssets;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string FindContent()
    {
        // Climbs from the folder of the binaries towards the root and takes the nearest parent
        // holding content/pack.rules.json, so the benchmark does not depend on the current
        // directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "pack.rules.json"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder not found");
    }
}
