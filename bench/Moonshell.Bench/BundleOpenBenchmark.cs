/*
 * Compares loading a bundle through the engine with unzipping and decoding the same file by hand.
 * BuildBundle makes the archive in memory, Run writes it to a temporary folder, and ViaBundle and
 * Direct then each read that one file from disk. Both return the number of assets they handled,
 * which Time checks after stopping its clock, so a path that skipped work cannot post a fast
 * result. The medians decide the exit code, while the times of each round also go to Results as
 * pairs.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using StbImageSharp;

namespace Moonshell.Bench;

/// <summary>
/// Opens a bundle of 200 assets (100 texts, 100 PNGs of 256x256) and loads every asset, against
/// reading and decoding the same entries straight from the ZIP archive with the image decoder.
/// Usage: bundle-open [rounds]. Exit code 1 when the bundle path is more than 1.5 times slower.
/// </summary>
public sealed class BundleOpenBenchmark : IBenchmark
{
    public string Name => "bundle-open";

    public string Description => "open a 200-asset bundle and load all vs. direct ZIP extraction and decoding";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 15;
        // The process id in the folder name keeps two runs at the same time from overwriting or
        // deleting each other's bundle.
        var dir = Path.Combine(Path.GetTempPath(), "moonshell-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bench.assetbundle");
        try
        {
            var (bytes, pngBytes, textBytes) = BuildBundle();
            File.WriteAllBytes(path, bytes);
            System.Console.WriteLine($"bundle: {bytes.Length / 1024} KiB, 100 PNG ({pngBytes / 1024} KiB), 100 texts ({textBytes / 1024} KiB)");

            // Warm-up of both paths (JIT, file cache).
            for (int i = 0; i < 3; i++) { ViaBundle(path); Direct(path); }

            var bundleTimes = new List<double>();
            var directTimes = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                // Alternate the order so neither path always runs on a warmer machine.
                if (i % 2 == 0) { bundleTimes.Add(Time(() => ViaBundle(path))); directTimes.Add(Time(() => Direct(path))); }
                else { directTimes.Add(Time(() => Direct(path))); bundleTimes.Add(Time(() => ViaBundle(path))); }
            }
            double b = Median(bundleTimes), d = Median(directTimes);
            // The exit code rests on the ratio of the two medians, not on the median of per-round
            // ratios: 30 ms against 20 ms gives 1.50 and still passes.
            double ratio = b / d;
            System.Console.WriteLine($"open + load all assets: {b:F1} ms (median of {rounds})");
            System.Console.WriteLine($"direct zip + decode:    {d:F1} ms (median of {rounds})");
            System.Console.WriteLine($"ratio: {ratio:F2} (limit 1.50) {(ratio <= 1.5 ? "OK" : "TOO SLOW")}");
            var pair = new Paired();
            pair.Ours.AddRange(bundleTimes); pair.Baseline.AddRange(directTimes);
            Results.Add(new Figure("bundle open + load 200 assets vs direct zip + decode", "ms", pair, Goal.AtMost(1.5)));
            return ratio <= 1.5 ? 0 : 1;
        }
        finally
        {
            // Clean-up also runs when a round throws; an IOException from a file still in use is
            // swallowed so that it cannot replace the benchmark's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Collects garbage and runs pending finalizers before the clock starts, so that one path does
    /// not pay for what the previous one left behind. Any count other than 200 throws.
    /// </summary>
    private static double Time(Func<int> work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var sw = Stopwatch.StartNew();
        int n = work();
        sw.Stop();
        if (n != 200) throw new InvalidOperationException($"loaded {n} assets instead of 200");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int ViaBundle(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("the bundle did not open");
        var all = bundle.LoadAllAssets();
        // Summing text and pixel lengths makes the timed work touch the content of each asset, and
        // KeepAlive keeps the sum in use. Direct does the same.
        long sum = 0;
        foreach (var a in all)
        {
            if (a is TextAsset t) sum += t.Text.Length;
            else if (a is Texture2D tex) sum += tex.Data.Length;
        }
        bundle.Unload(false);
        GC.KeepAlive(sum);
        return all.Length;
    }

    private static int Direct(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        int n = 0;
        long sum = 0;
        foreach (var e in zip.Entries)
        {
            // The index entry is the writer's bookkeeping and not an asset; counting it would
            // return 201 and make Time throw.
            if (e.FullName == AssetBundleWriter.IndexEntryName) continue;
            var buf = new byte[e.Length];
            using (var s = e.Open()) s.ReadExactly(buf);
            if (e.FullName.EndsWith(".png", StringComparison.Ordinal))
                sum += ImageResult.FromMemory(buf, ColorComponents.RedGreenBlueAlpha).Data.Length;
            else
                sum += Encoding.UTF8.GetString(buf).Length;
            n++;
        }
        GC.KeepAlive(sum);
        return n;
    }

    /// <summary>
    /// The fixed seed gives the same pixels and scripts on each run. The returned sizes are those
    /// of the encoded PNGs and UTF-8 texts before they enter the archive.
    /// </summary>
    private static (byte[] bundle, long png, long text) BuildBundle()
    {
        var rng = new Random(1234);
        var w = new AssetBundleWriter("bench.assetbundle");
        long pngBytes = 0, textBytes = 0;
        for (int i = 0; i < 100; i++)
        {
            // Gradients with some noise: compresses like real art, not like white noise.
            var t = new Texture2D(256, 256);
            var data = t.Data;
            for (int p = 0; p < 256 * 256; p++)
            {
                int x = p % 256, y = p / 256;
                data[p * 4] = (byte)(x + i);
                data[p * 4 + 1] = (byte)(y ^ i);
                // The shift binds tighter than the xor, so noise changes only the low three bits:
                // x = 200, y = 100 gives 20,000 >> 8 = 78, and 78 ^ 5 = 75.
                data[p * 4 + 2] = (byte)((x * y) >> 8 ^ rng.Next(8));
                data[p * 4 + 3] = 255;
            }
            t.Apply();
            var png = t.EncodeToPNG();
            pngBytes += png.Length;
            w.Add($"Assets/AssetsPackage/UI/Bench/tex_{i:D3}.png", png);

            var sb = new StringBuilder();
            // Yields 50 to 199 lines, so the scripts differ in size.
            int lines = 50 + rng.Next(150);
            for (int l = 0; l < lines; l++) sb.Append("local value_").Append(l).Append(" = ").Append(rng.Next()).Append(" -- 說明文字 ").Append(i).Append('\n');
            var text = Encoding.UTF8.GetBytes(sb.ToString());
            textBytes += text.Length;
            w.Add($"Assets/AssetsPackage/Lua/Bench/script_{i:D3}.lua.bytes", text);
        }
        return (w.ToArray(), pngBytes, textBytes);
    }
}
