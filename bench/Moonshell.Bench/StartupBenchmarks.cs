using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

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
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(5000);
        return result;
    }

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
/// xvfb-run): the developer launcher the run command starts, against a bare Raylib-cs window that
/// opens and shows one cleared frame (the floor) started the same way, alternating, one fresh
/// process per round and side. Both are timed by this process from the start to their line.
/// </summary>
public sealed class FirstFrameBenchmark : IBenchmark
{
    public const string BareLine = "BARE FIRST FRAME";

    public string Name => "first-frame";
    public string Description => "windowed: process start to the first frame showing the splash vs a bare Raylib-cs window (needs a display)";

    public int Run(string[] args)
    {
        if (Measure.Side(args) == "baseline") return BareWindow();
        if (!BenchWindow.CheckDisplay()) return 2;
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Measure.DefaultRounds;
        var launcher = LauncherBuilds.Published() ?? LauncherBuilds.Plain();
        if (launcher is null) { Console.Error.WriteLine("no developer launcher built"); return 2; }
        Console.WriteLine($"  launcher: {launcher}");
        var data = LauncherBuilds.TempData("first-frame");
        string[] Ours() => [launcher, "--frames", "2", "--data", data];
        string[] Bare() => [typeof(Measure).Assembly.Location, Name, "--side", "baseline"];
        var limit = TimeSpan.FromSeconds(60);
        try
        {
            // Untimed: builds the embedded content once and warms the disk cache for both.
            LauncherBuilds.TimeToLine(Ours(), Desktop.DesktopHost.FirstFrameLine, TimeSpan.FromSeconds(120));
            LauncherBuilds.TimeToLine(Bare(), BareLine, limit);
            var p = new Paired();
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
                    }
                    else p.Baseline.Add(LauncherBuilds.TimeToLine(Bare(), BareLine, limit).ms);
                }
            }
            Results.Add(new Figure("first splash frame (windowed) vs bare window", "ms", p, Goal.AtMost(1.3)));
            return Paired.Median(p.Ratios) <= 1.3 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The floor: a Raylib-cs window of the host's size, one cleared frame, its line, closed.</summary>
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1334, 750, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 28, 42, 255));
        Raylib.EndDrawing();
        Console.WriteLine($"{BareLine} ({GC.GetTotalAllocatedBytes()} bytes allocated)");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
