using System.Diagnostics;

namespace Moonshell.Bench;

/// <summary>
/// Boot time, headless: from starting the host process to the line that says the launcher module
/// is being required, on the sample content (built beforehand by a first, untimed run). Prints the
/// median over several runs and the sequence's own "use {0}ms" lines of the last run.
/// </summary>
public sealed class BootTimeBenchmark : IBenchmark
{
    public string Name => "boot-time";
    public string Description => "headless boot: process start to Launcher.LauncherMain required";

    public int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 9;
        // The developer launcher: the host with the embedded sample content server and game server.
        var host = Path.Combine(AppContext.BaseDirectory, "Moonshell.DevLauncher.dll");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine("Moonshell.DevLauncher.dll not found beside the benchmark");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "moonshell-boot-bench-" + Environment.ProcessId);
        var times = new List<double>();
        List<string> lastUse = new();
        try
        {
            Once(host, data, out _); // builds the embedded content, warms the disk cache
            for (int i = 0; i < runs; i++)
            {
                times.Add(Once(host, data, out lastUse));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        times.Sort();
        Console.WriteLine($"boot to launcher required, {runs} runs: median {times[times.Count / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms (goal: median under 300 ms)");
        foreach (var l in lastUse) Console.WriteLine("  " + l);
        return times[times.Count / 2] < 300 ? 0 : 1;
    }

    private static double Once(string host, string data, out List<string> useLines)
    {
        useLines = new List<string>();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { host, "--headless", "--frames", "600", "--data", data }) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double at = -1;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.Contains(" use ") && line.EndsWith("ms", StringComparison.Ordinal)) useLines.Add(line[(line.IndexOf(']') + 2)..]);
            if (line.Contains("加载lua文件：Launcher.LauncherMain", StringComparison.Ordinal))
            {
                at = sw.Elapsed.TotalMilliseconds;
                break;
            }
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        return at;
    }
}
