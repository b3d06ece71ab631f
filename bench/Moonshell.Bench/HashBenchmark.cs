using System.Diagnostics;
using System.Globalization;

namespace Moonshell.Bench;

/// <summary>
/// SHA-1 (HashUtil.GetHashByFilePath) and MD5 (HashUtil.GetMd5ByFilePath) of a large file against
/// sha1sum and md5sum on the same file in the same run. Also shows that memory stays flat.
/// Arguments: [size in MiB, default 256] [rounds, default 3].
/// </summary>
public sealed class HashBenchmark : IBenchmark
{
    private const double AllowedRatio = 1.2;

    public string Name => "hash";

    public string Description => "SHA-1/MD5 of a 256 MiB file vs sha1sum/md5sum (throughput ratio, peak working set)";

    public int Run(string[] args)
    {
        int sizeMiB = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var dir = Path.Combine(Path.GetTempPath(), "moonshell-hash-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "data.bin");
        try
        {
            WriteFile(file, sizeMiB);
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            long wsBefore = self.WorkingSet64;
            long peakBefore = self.PeakWorkingSet64;
            long allocBefore = GC.GetTotalAllocatedBytes(true);

            // Warm the page cache and the JIT so every contender reads from memory.
            HashUtil.GetHashByFilePath(file);
            HashUtil.GetMd5ByFilePath(file);

            bool ok = true;
            ok &= Compare("SHA-1", "sha1sum", file, sizeMiB, rounds, HashUtil.GetHashByFilePath);
            ok &= Compare("MD5", "md5sum", file, sizeMiB, rounds, HashUtil.GetMd5ByFilePath);

            self.Refresh();
            long allocated = GC.GetTotalAllocatedBytes(true) - allocBefore;
            System.Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "memory: working set before {0:F1} MiB, peak before {1:F1} MiB, peak after {2:F1} MiB (file {3} MiB); managed allocations during all hashing {4:F2} MiB",
                wsBefore / 1048576.0, peakBefore / 1048576.0, self.PeakWorkingSet64 / 1048576.0, sizeMiB, allocated / 1048576.0));
            System.Console.WriteLine(ok ? "result: within " + AllowedRatio + "x" : "result: SLOWER than " + AllowedRatio + "x");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool Compare(string label, string tool, string file, int sizeMiB, int rounds, Func<string, string> ours)
    {
        string? ourDigest = null, toolDigest = null;
        double bestOurs = double.MaxValue, bestTool = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            ourDigest = ours(file);
            bestOurs = Math.Min(bestOurs, sw.Elapsed.TotalSeconds);

            sw.Restart();
            toolDigest = RunTool(tool, file);
            bestTool = Math.Min(bestTool, sw.Elapsed.TotalSeconds);
        }
        double ratio = bestOurs / bestTool;
        Results.Check($"hash {label} of {sizeMiB} MiB vs {tool} (best rounds)", string.Format(CultureInfo.InvariantCulture, "ours {0:F3} s, {1} {2:F3} s, ratio {3:F2}", bestOurs, tool, bestTool, ratio), "<= 1.2x", ratio <= 1.2);
        System.Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0,-6} ours {1,8:F0} MB/s ({2:F3} s)   {3} {4,8:F0} MB/s ({5:F3} s)   time ratio ours/{3} {6:F2}   digests {7}",
            label, sizeMiB * 1.048576 / bestOurs, bestOurs, tool, sizeMiB * 1.048576 / bestTool, bestTool, ratio,
            ourDigest == toolDigest ? "equal" : $"DIFFER ({ourDigest} vs {toolDigest})"));
        return ratio <= AllowedRatio && ourDigest == toolDigest;
    }

    private static string RunTool(string tool, string file)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {p.ExitCode}");
        // The tools print the digest, then spaces and the file name, so the text before the first
        // space is the digest.
        return output.Split(' ', 2)[0];
    }

    private static void WriteFile(string path, int sizeMiB)
    {
        var chunk = new byte[1 << 20];
        var rng = new Random(12345);
        // Buffer size 0 turns off FileStream's own buffering; each write already hands over a full
        // 1 MiB chunk.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (int i = 0; i < sizeMiB; i++)
        {
            rng.NextBytes(chunk);
            fs.Write(chunk);
        }
    }
}
