using System.Diagnostics;
using System.IO.Compression;
using Engine;
using Korvex;
using Moonshell.ContentServer;

namespace Moonshell.Bench;

/// <summary>
/// The first-install archive: a 200 MiB part download from the content server on 127.0.0.1 against
/// curl (goal: at most 1.2x, memory flat), and unpacking 2,000 files against "unzip -q" (goal: at most 1.5x).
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
        using var loop = new EngineLoop();
        try
        {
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

    private static void Shell(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    private static int Download(string root)
    {
        var server = Path.Combine(root, "server");
        Directory.CreateDirectory(server);
        const int size = 200 << 20;
        var buf = new byte[1 << 20];
        var rng = new Random(5);
        using (var fs = File.Create(Path.Combine(server, "Res.zip")))
            for (int i = 0; i < 200; i++) { rng.NextBytes(buf); fs.Write(buf); }
        using var srv = StaticContentServer.Start(server);
        var url = srv.BaseAddress + "Res.zip";
        _ = ThreadManager.Instance;
        var ours = new List<double>();
        var curl = new List<double>();
        long peak = 0;
        for (int round = 0; round < 3; round++)
        {
            var dir = Path.Combine(root, "dl" + round);
            Directory.CreateDirectory(dir);
            curl.Add(Time(() => Shell("curl", $"-s -o {Path.Combine(dir, "curl.zip")} {url}")));
            GC.Collect();
            long before = Process.GetCurrentProcess().WorkingSet64;
            ours.Add(Time(() =>
            {
                var part = new ResZipDownloadThread(1, 0, size, url, dir);
                part.DownloadResZip();
                while (!part.isDownloaded) Thread.Sleep(2);
                part.Stop();
            }));
            peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64 - before);
            if (new FileInfo(Path.Combine(dir, "Res.zip.part1")).Length != size) { Console.WriteLine("download: wrong size"); return 1; }
            Directory.Delete(dir, true);
        }
        double o = ours.Min(), c = curl.Min();
        Console.WriteLine($"download 200 MiB: ours {o:F3} s, curl {c:F3} s, ratio {o / c:F2} (goal <= 1.2); working set growth {peak / 1048576.0:F1} MiB");
        return o / c <= 1.2 ? 0 : 2;
    }

    private static int Unpack(string root)
    {
        var src = Path.Combine(root, "src");
        var rng = new Random(9);
        for (int i = 0; i < 2000; i++)
        {
            var d = Path.Combine(src, "d" + (i % 40));
            Directory.CreateDirectory(d);
            var b = new byte[4096 + rng.Next(16384)];
            rng.NextBytes(b.AsSpan(0, b.Length / 2));
            File.WriteAllBytes(Path.Combine(d, $"f{i}.bytes"), b);
        }
        var zip = Path.Combine(root, "u.zip");
        ZipFile.CreateFromDirectory(src, zip, CompressionLevel.Optimal, false);
        long len = new FileInfo(zip).Length;
        var ours = new List<double>();
        var unzip = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            var a = Path.Combine(root, "ua" + round);
            var b = Path.Combine(root, "ub" + round);
            unzip.Add(Time(() => Shell("unzip", $"-q -o {zip} -d {a}")));
            ours.Add(Time(() => UnZipFloClass.UnzipFile(zip, b, len, null)));
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
        double o = ours.Min(), u = unzip.Min();
        Console.WriteLine($"unpack 2,000 files: ours {o:F3} s, unzip -q {u:F3} s, ratio {o / u:F2} (goal <= 1.5)");
        return o / u <= 1.5 ? 0 : 2;
    }
}
