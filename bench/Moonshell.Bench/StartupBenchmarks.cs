using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Moonshell.Testing;

namespace Moonshell.Bench;

/// <summary>The developer launcher builds that startup figures are taken of: the one the run command starts and the plain build.</summary>
internal static class LauncherBuilds
{
    /// <summary>The ReadyToRun publish the run command starts ("out/run"), when it has been made.</summary>
    public static string? Published()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "out", "run", "Moonshell.DevLauncher.dll");
            if (File.Exists(Path.Combine(d.FullName, "Moonshell.sln"))) return File.Exists(path) ? path : null;
        }
        return null;
    }

    /// <summary>The plain (JIT-only) build copied beside the benchmark.</summary>
    public static string? Plain()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Moonshell.DevLauncher.dll");
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Starts "dotnet <paramref name="args"/>", and returns the milliseconds from the start to the
    /// first output line containing <paramref name="marker"/> (NaN when it never comes), with that line.
    /// The child is ended at once after.
    /// </summary>
    public static (double ms, string? line) TimeToLine(IEnumerable<string> args, string marker, TimeSpan limit)
    {
        // A virtual display that refuses a connection for a moment under load makes raylib crash
        // at its window start: that run says nothing about the program, so it is run again.
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var result = TimeToLineOnce(list, marker, limit);
            if (!double.IsNaN(result.ms) || attempt == 3) return result;
        }
    }

    private static (double ms, string? line) TimeToLineOnce(IEnumerable<string> args, string marker, TimeSpan limit)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var found = Task.Run(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) is not null)
                if (l.Contains(marker, StringComparison.Ordinal)) return (sw.Elapsed.TotalMilliseconds, l);
            return (double.NaN, (string?)null);
        });
        var result = found.Wait(limit) ? found.Result : (double.NaN, null);
        try { p.Refresh(); LastPeakBytes = p.PeakWorkingSet64; } catch (InvalidOperationException) { LastPeakBytes = 0; }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        return result;
    }

    /// <summary>The peak working set of the last child <see cref="TimeToLine"/> ran, read when its line came.</summary>
    public static long LastPeakBytes { get; private set; }

    /// <summary>The "(N bytes allocated)" figure of a host's first-frame line.</summary>
    public static double AllocatedIn(string? line)
    {
        if (line is null) return double.NaN;
        int close = line.LastIndexOf(" bytes allocated", StringComparison.Ordinal), open = line.LastIndexOf('(', Math.Max(0, close));
        return close > open && open >= 0 && double.TryParse(line[(open + 1)..close], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : double.NaN;
    }

    public static string TempData(string what) => Path.Combine(Path.GetTempPath(), $"moonshell-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
}

/// <summary>
/// Process start to the first frame on screen showing the splash, windowed (run it under
/// xvfb-run): the developer launcher the run command starts, against a program of its own
/// (bench/BareWindow) that only opens a Raylib-cs window and shows one cleared frame (the floor),
/// built the same way as the launcher (ReadyToRun when the run command's publish is used), started
/// the same way, alternating, one fresh process per round and side. Both are timed by this process
/// from the start to their line; the peak memory of each is read from its process.
/// </summary>
public sealed class FirstFrameBenchmark : IBenchmark
{
    public const string BareLine = "BARE FIRST FRAME";

    public string Name => "first-frame";
    public string Description => "windowed: process start to the first frame showing the splash vs a bare Raylib-cs window (needs a display)";

    public int Run(string[] args)
    {
        if (!BenchWindow.CheckDisplay()) return 2;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Measure.DefaultRounds;
        var launcher = LauncherBuilds.Published() ?? LauncherBuilds.Plain();
        if (launcher is null) { System.Console.Error.WriteLine("no developer launcher built"); return 2; }
        System.Console.WriteLine($"  launcher: {launcher}");
        var data = LauncherBuilds.TempData("first-frame");
        string[] Ours() => [launcher, "--frames", "2", "--data", data];
        var bare = BuildBareWindow(readyToRun: launcher == LauncherBuilds.Published());
        System.Console.WriteLine($"  bare window: {bare}");
        string[] Bare() => [bare];
        var limit = TimeSpan.FromSeconds(60);
        try
        {
            // Untimed: builds the embedded content once and warms the disk cache for both.
            LauncherBuilds.TimeToLine(Ours(), Desktop.DesktopHost.FirstFrameLine, TimeSpan.FromSeconds(120));
            LauncherBuilds.TimeToLine(Bare(), BareLine, limit);
            var p = new Paired();
            var peaks = new Paired();
            for (int r = 0; r < rounds; r++)
            {
                bool oursFirst = r % 2 == 0;
                for (int side = 0; side < 2; side++)
                {
                    if ((side == 0) == oursFirst)
                    {
                        var (ms, line) = LauncherBuilds.TimeToLine(Ours(), Desktop.DesktopHost.FirstFrameLine, limit);
                        p.Ours.Add(ms);
                        p.OursBytes.Add(LauncherBuilds.AllocatedIn(line));
                        peaks.Ours.Add(LauncherBuilds.LastPeakBytes / 1048576.0);
                    }
                    else
                    {
                        p.Baseline.Add(LauncherBuilds.TimeToLine(Bare(), BareLine, limit).ms);
                        peaks.Baseline.Add(LauncherBuilds.LastPeakBytes / 1048576.0);
                    }
                }
            }
            Results.Add(new Figure("first splash frame (windowed) vs bare window program", "ms", p, Goal.AtMost(1.3)));
            Results.Note("first frame: peak memory (MiB), ours / bare window", $"{Paired.Range(peaks.Ours, "F0")} / {Paired.Range(peaks.Baseline, "F0")}");
            return Paired.Median(p.Ratios) <= 1.3 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Builds bench/BareWindow into out/ (ReadyToRun as the run command publishes the launcher, or plain); its assembly's path.</summary>
    private static string BuildBareWindow(bool readyToRun)
    {
        string repo = SampleContent.RepoRoot;
        string outDir = Path.Combine(repo, "out", readyToRun ? "bench-bare-r2r" : "bench-bare");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(repo, "bench", "BareWindow"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-nologo", "-v", "quiet", "-o", outDir })
            psi.ArgumentList.Add(a);
        if (readyToRun) psi.ArgumentList.Add("-p:PublishReadyToRun=true");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("building bench/BareWindow failed: " + output + err.Result);
        return Path.Combine(outDir, "Moonshell.BareWindow.dll");
    }
}
