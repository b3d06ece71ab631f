using System.Diagnostics;
using Moonshell.Testing;

namespace Moonshell.Bench;

/// <summary>
/// The sample game in a window: frame time (p50, p95, max) and managed bytes per frame of the lobby
/// and of the first level with twenty monsters, parallax and the HUD, as measured in the game by
/// scripts/perf-level.lua through the developer launcher. Checked against the frame rate the game
/// asks for (60 per second, 16.7 ms): the frames' work (their step and drawing, the pacing wait left
/// out) must fit in a frame, and the paced frame time beside it must hold the rate. Needs a display
/// (run under xvfb-run).
/// </summary>
public sealed class GameFramesBenchmark : IBenchmark
{
    public string Name => "game-frames";
    public string Description => "sample game in a window: lobby and level with 20 monsters, frame time and bytes per frame (needs a display)";

    public int Run(string[] args)
    {
        if (!BenchWindow.CheckDisplay()) return 2;
        var launcher = LauncherBuilds.Published() ?? LauncherBuilds.Plain();
        if (launcher is null)
        {
            System.Console.Error.WriteLine("Moonshell.DevLauncher.dll not found");
            return 2;
        }
        string repo = SampleContent.RepoRoot;
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        var lines = new List<string>();
        for (int i = 0; i < runs; i++)
        {
            var data = LauncherBuilds.TempData("game-frames");
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { launcher, "--data", data, "--press-dialogs", "--lua", Path.Combine(repo, "scripts", "perf-level.lua") }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                string? l;
                while ((l = p.StandardOutput.ReadLine()) is not null)
                    // The game's own log line, not the script's text echoed by SafeDoString.
                    if (l.Contains("] FrameStats ", StringComparison.Ordinal)) lines.Add(l[(l.IndexOf("] FrameStats ", StringComparison.Ordinal) + 13)..]);
                if (!p.WaitForExit(180_000)) p.Kill(entireProcessTree: true);
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        // One row a screen over all runs: the median of the runs' p95 figures.
        var byScreen = new Dictionary<string, List<(double workP95, double p95, string text)>>();
        foreach (var line in lines)
        {
            int colon = line.IndexOf(':');
            string screen = line[..colon];
            var m = System.Text.RegularExpressions.Regex.Match(line,
                @"p95 (?<p95>[\d.]+) ms, max [\d.]+ ms, bytes/frame median (?<bytes>\d+).*work p50 (?<wp50>[\d.]+) ms, p95 (?<wp95>[\d.]+) ms, max (?<wmax>[\d.]+) ms");
            if (!m.Success) { Results.Failed(Name, "unreadable frame line: " + line); continue; }
            double D(string g) => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (!byScreen.TryGetValue(screen, out var list)) byScreen[screen] = list = new();
            list.Add((D("wp95"), D("p95"), line[(colon + 1)..].Trim()));
        }
        foreach (var (screen, runsOf) in byScreen)
        {
            double work = Paired.Median(runsOf.Select(r => r.workP95).ToList()), paced = Paired.Median(runsOf.Select(r => r.p95).ToList());
            Results.Check($"game window, {screen}: work per frame p95 (pacing excluded)", $"{work:F2} ms (median of {runsOf.Count} runs)", "<= 16.7 ms", work <= 16.7);
            Results.Check($"game window, {screen}: frame time p95 at the 60 Hz cap", $"{paced:F2} ms (median of {runsOf.Count} runs)", "<= 18 ms", paced <= 18);
            foreach (var r in runsOf) Results.Note($"game window, {screen}", r.text);
        }
        if (lines.Count != 2 * runs) Results.Failed(Name, $"{lines.Count} of {2 * runs} frame lines came back");
        return lines.Count == 2 * runs ? 0 : 1;
    }
}
