/*
 * Measures one content build end to end: MakeContent writes a generated input tree with its rules
 * file under a temporary folder, Run passes both to ContentBuilder.Build, and the figures go to
 * the console and to Results. The starting readings of peak working set and allocated bytes must
 * come after the input is made and before the build, because both counters cover the whole
 * process. Run returns 0 even when a check misses its limit; the verdict is in the Results rows,
 * which Program.Main reads.
 */
using System.Diagnostics;
using Moonshell.Pack;

namespace Moonshell.Bench;

/// <summary>
/// A content build of 500 files, 100 MiB in all (textures of incompressible bytes, texts and
/// scripts, spread over 25 bundles): seconds, and peak working set against the input size.
/// </summary>
public sealed class PackBuildBenchmark : IBenchmark
{
    public string Name => "pack-build";
    public string Description => "content build of 500 files / 100 MiB: time and peak memory";

    public int Run(string[] args)
    {
        // The process id in the name keeps benchmarks running at the same time out of each other's
        // folders.
        var root = Path.Combine(Path.GetTempPath(), "moonshell-pack-bench-" + Environment.ProcessId);
        var content = Path.Combine(root, "content");
        try
        {
            long total = MakeContent(content);
            var rules = Path.Combine(content, "pack.rules.json");
            long before = Process.GetCurrentProcess().PeakWorkingSet64;
            // Counts allocations on all threads since the process started and does not drop after
            // a collection, so the difference is the build's total churn, not its live memory.
            long allocated0 = GC.GetTotalAllocatedBytes(precise: true);
            var result = ContentBuilder.Build(new BuildOptions
            {
                ContentDir = content,
                RulesFile = rules,
                Version = "1.0.0",
                PackageName = "Test",
                PackageOut = Path.Combine(root, "package"),
                ServerOut = Path.Combine(root, "server"),
            });
            var proc = Process.GetCurrentProcess();
            proc.Refresh();
            long peak = proc.PeakWorkingSet64;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated0;
            System.Console.WriteLine($"input: 500 files, {total / 1048576.0:F1} MiB in {result.Bundles.Count} bundles (incl. map and manifest)");
            System.Console.WriteLine($"build: {result.Elapsed.TotalSeconds:F2} s ({total / 1048576.0 / result.Elapsed.TotalSeconds:F0} MiB/s), writing both the package and the server folder");
            double mibs = total / 1048576.0 / result.Elapsed.TotalSeconds;
            Results.Check("content build of 500 files / 100 MiB: throughput", $"{result.Elapsed.TotalSeconds:F2} s ({mibs:F0} MiB/s)", ">= 50 MiB/s", mibs >= 50);
            // The benchmark runs in a process of its own ("all" starts one per benchmark), so the peak
            // is the build's: the process before it held the runtime and the generated input only.
            long largest = result.Bundles.Max(b => b.Size);
            // The limit scales with the largest bundle: at 10 MiB, growth of up to 4 * 10 + 64 =
            // 104 MiB passes.
            Results.Check("content build: peak working set growth", $"{(peak - before) / 1048576.0:F0} MiB (largest bundle {largest / 1048576.0:F1} MiB)", "<= 4x the largest bundle + 64 MiB", peak - before <= 4 * largest + 64L * 1048576);
            Results.Note("content build: bytes allocated", $"{allocated / 1048576.0:F0} MiB for {total / 1048576.0:F0} MiB of input");
            System.Console.WriteLine($"peak working set: {peak / 1048576.0:F0} MiB (before the build {before / 1048576.0:F0} MiB; the largest bundle is {result.Bundles.Max(b => b.Size) / 1048576.0:F1} MiB)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the bytes written, leaving out the rules file, so the throughput divides the real
    /// input size and not the rounded 100 MiB of the labels.
    /// </summary>
    private static long MakeContent(string content)
    {
        // The fixed seed gives each run the same texture bytes, which keeps results comparable.
        var rng = new Random(7);
        long total = 0;
        var rules = new List<string>();
        for (int g = 0; g < 25; g++)
        {
            var dir = Path.Combine(content, "Group" + g);
            Directory.CreateDirectory(dir);
            rules.Add($"{{ \"path\": \"Group{g}\", \"mode\": \"folder\" }}");
            for (int i = 0; i < 20; i++)
            {
                byte[] data;
                string name;
                // Even indexes become textures, 10 per group: 250 * 400 KiB is about 97.7 MiB over
                // the 25 groups. Odd ones become scripts of about 61 KiB each.
                if (i % 2 == 0)
                {
                    data = new byte[400 * 1024];
                    rng.NextBytes(data);
                    name = $"tex{i}.png";
                }
                else
                {
                    data = System.Text.Encoding.UTF8.GetBytes(string.Join('\n', Enumerable.Range(0, 2000).Select(n => $"local v{n} = {n} -- 第{n}行")));
                    name = $"script{i}.lua";
                }
                File.WriteAllBytes(Path.Combine(dir, name), data);
                total += data.Length;
            }
        }
        // Written last, once there is one folder rule per group; the paths in the rules are
        // relative to the content folder.
        File.WriteAllText(Path.Combine(content, "pack.rules.json"), "{ \"bundles\": [ " + string.Join(", ", rules) + " ] }");
        return total;
    }
}
