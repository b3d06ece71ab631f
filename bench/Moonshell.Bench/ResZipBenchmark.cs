/*
 * Compares the archive code with command line tools: Download fetches one large part beside curl,
 * and Unpack extracts a generated zip beside unzip. Each defines two local functions that do one
 * round and return its seconds, and Measure.InProcess pairs them up. A round flushes pending
 * writes before its clock starts, works in a folder of its own, flushes again inside the clock and
 * deletes the folder afterwards. The two methods share only the root folder and the game loop that
 * Run sets up, and Run removes the folder at the end.
 */
using System.Diagnostics;
using System.IO.Compression;
using Engine;
using Korvex;
using Moonshell.ContentServer;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// The first-install archive: a 200 MiB part download from the content server on 127.0.0.1 against
/// curl (goal: at most 1.2x, memory flat), and unpacking 2,000 files against "unzip -q" (goal: at
/// most 1.5x). Every side's clock runs until its files are on the disk (a flush of the file system
/// after curl and unzip, as after ours), in paired rounds alternating which side goes first.
/// </summary>
public sealed class ResZipBenchmark : IBenchmark
{
    public string Name => "reszip";
    public string Description => "archive part download vs curl; unpack 2,000 files vs unzip -q";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "moonshell-bench-reszip-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var loop = StandardModules.NewLoop();
        try
        {
            // The single | runs both halves even if the first misses its goal; as each returns 0
            // or 2, the result is 0 or 2 as well.
            return Download(root) | Unpack(root);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Waits for the tool to end, so the time of starting its process counts as part of the
    /// baseline.
    /// </summary>
    private static void Shell(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    /// <summary>
    /// Takes any open descriptor on a file system, writes out everything pending there and returns
    /// 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    /// <summary>Flushes the file system holding <paramref name="dir"/> to the disk.</summary>
    private static void Flush(string dir)
    {
        Directory.CreateDirectory(dir);
        // The file exists only to supply a descriptor, which stays valid until fs is disposed at
        // the end of the method.
        using var fs = new FileStream(Path.Combine(dir, ".sync"), FileMode.Create);
        if (syncfs((int)fs.SafeFileHandle.DangerousGetHandle()) != 0) throw new IOException("syncfs failed");
    }

    private static int Download(string root)
    {
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        // 200 << 20 is 209,715,200 bytes, the same as the 200 writes of 1 MiB below; change both
        // together, or the size check in Ours fails.
        const int size = 200 << 20;
        var buf = new byte[1 << 20];
        var rng = new Random(5);
        using (var fs = File.Create(Path.Combine(server, "Res.zip")))
            for (int i = 0; i < 200; i++) { rng.NextBytes(buf); fs.Write(buf); }
        // The server runs in this process, so its memory is part of the working set measured
        // below.
        using var srv = StaticContentServer.Start(server);
        var url = srv.BaseAddress + "Res.zip";
        // Touched here so that whatever its first access sets up stays out of the timed rounds.
        _ = ThreadManager.Instance;
        long peak = 0;
        int round = 0;
        string NewDir() { var d = Path.Combine(root, "dl" + round++); Directory.CreateDirectory(d); return d; }
        double Ours()
        {
            var dir = NewDir();
            Flush(root);
            // Collects garbage from earlier rounds first, so it weighs less on the growth measured
            // from here.
            GC.Collect();
            long before = Process.GetCurrentProcess().WorkingSet64;
            double t = Time(() =>
            {
                var part = new ResZipDownloadThread(1, 0, size, url, dir);
                // The call returns before the data is there, so completion is polled; the 2 ms
                // sleep adds little to the time of a 200 MiB transfer.
                part.DownloadResZip();
                while (!part.isDownloaded) Thread.Sleep(2);
                part.Stop();
                Flush(dir);
            });
            // Keeps the largest growth of any round; one that ends with a smaller working set
            // leaves it unchanged.
            peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64 - before);
            // A short file would pass for a fast download, so the length is checked, outside the
            // clock.
            if (new FileInfo(Path.Combine(dir, "Res.zip.part1")).Length != size) throw new InvalidOperationException("download: wrong size");
            Directory.Delete(dir, true);
            return t;
        }
        double Curl()
        {
            var dir = NewDir();
            Flush(root);
            double t = Time(() => { Shell("curl", $"-s -o {Path.Combine(dir, "curl.zip")} {url}"); Flush(dir); });
            Directory.Delete(dir, true);
            return t;
        }
        var p = Measure.InProcess(Ours, Curl, rounds: 7, warmRounds: 1);
        Results.Add(new Figure("archive part download 200 MiB vs curl (incl. flush)", "s", p, Goal.AtMost(1.2)));
        Results.Check("archive download 200 MiB: working set growth", $"{peak / 1048576.0:F1} MiB", "<= 64 MiB (flat)", peak <= 64L * 1048576);
        // Only the time ratio decides this code; the memory limit is reported through
        // Results.Check.
        return Paired.Median(p.Ratios) <= 1.2 ? 0 : 2;
    }

    private static int Unpack(string root)
    {
        var src = Path.Combine(root, "src");
        var rng = new Random(9);
        for (int i = 0; i < 2000; i++)
        {
            // Spreads the files over 40 folders of 50: file 85 goes to d5.
            var d = Path.Combine(src, "d" + (i % 40));
            Directory.CreateDirectory(d);
            // Sizes run from 4,096 to 20,479 bytes. Only the first half is random and the rest
            // stays zero, so the files compress to roughly half.
            var b = new byte[4096 + rng.Next(16384)];
            rng.NextBytes(b.AsSpan(0, b.Length / 2));
            File.WriteAllBytes(Path.Combine(d, $"f{i}.bytes"), b);
        }
        // A resource archive carries its resource map; the unpacker moves it into place last.
        File.WriteAllText(Path.Combine(src, "res_map.txt"), string.Join('\n', Enumerable.Range(0, 2000).Select(i => $"d{i % 40}/f{i}.bytes")));
        var zip = Path.Combine(root, "u.zip");
        // The last argument leaves the src folder out of the entry names, so they match the paths
        // in the map, such as d5/f85.bytes.
        ZipFile.CreateFromDirectory(src, zip, CompressionLevel.Optimal, false);
        long len = new FileInfo(zip).Length;
        // Both sides draw from this counter, so no round unpacks over files left by another.
        int round = 0;
        double Ours()
        {
            var b = Path.Combine(root, "ub" + round++);
            Flush(root);
            double t = Time(() => { UnZipFloClass.UnzipFile(zip, b, len, null); Flush(b); });
            Directory.Delete(b, true);
            return t;
        }
        double Unzip()
        {
            var a = Path.Combine(root, "ua" + round++);
            Flush(root);
            // With -o, unzip overwrites without asking, so no prompt can stall the round.
            double t = Time(() => { Shell("unzip", $"-q -o {zip} -d {a}"); Flush(a); });
            Directory.Delete(a, true);
            return t;
        }
        var p = Measure.InProcess(Ours, Unzip, rounds: 7, warmRounds: 1);
        Results.Add(new Figure("archive unpack 2,000 files vs unzip -q (incl. flush)", "s", p, Goal.AtMost(1.5)));
        return Paired.Median(p.Ratios) <= 1.5 ? 0 : 2;
    }
}
