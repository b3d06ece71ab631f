using System.Diagnostics;

namespace Moonshell.Bench;

/// <summary>
/// The sample game in a window: frame time (p50, p95, max) and managed bytes per frame of the lobby
/// and of the first level with twenty monsters, parallax and the HUD, as measured in the game by
/// scripts/perf-level.lua through the developer launcher. Reported, not compared: the target is the
/// frame rate the game asks for (60 per second, 16.7 ms). Needs a display (run under xvfb-run).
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
            Console.Error.WriteLine("Moonshell.DevLauncher.dll not found");
            return 2;
        }
        string repo = ModuleTiming.RepoRoot();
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
        foreach (var line in lines)
        {
            int colon = line.IndexOf(':');
            Results.Note("game window, " + line[..colon], line[(colon + 1)..].Trim());
        }
        return lines.Count == 2 * runs ? 0 : 1;
    }
}
