namespace Moonshell.Bench;

/// <summary>
/// A returning player's start: process start to the sample game's lobby on screen ("GameMain: game
/// screen shown"), with a data folder that an earlier run brought up to date (nothing to download;
/// the version check, the boot steps, the guest login and the lobby's build are all in it). The
/// developer launcher the run command starts, in a window when there is a display (headless
/// otherwise), one fresh process per round.
/// </summary>
public sealed class LobbyReadyBenchmark : IBenchmark
{
    public const string LobbyLine = "GameMain: game screen shown";

    public string Name => "lobby-ready";
    public string Description => "returning player: process start to the sample game's lobby (an up-to-date data folder)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Measure.DefaultRounds;
        var launcher = LauncherBuilds.Published() ?? LauncherBuilds.Plain();
        if (launcher is null) { Results.Failed(Name, "no developer launcher built"); return 2; }
        bool windowed = BenchWindow.HasDisplay();
        var data = LauncherBuilds.TempData("lobby-ready");
        string[] Args(params string[] more) => [launcher, "--data", data, .. windowed ? Array.Empty<string>() : ["--headless"], .. more];
        try
        {
            // The first start downloads the update (its dialogs pressed) and leaves the folder current.
            var (first, _) = LauncherBuilds.TimeToLine(Args("--press-dialogs"), LobbyLine, TimeSpan.FromSeconds(180));
            if (double.IsNaN(first)) { Results.Failed(Name, "the first start never reached the lobby"); return 1; }
            var times = new List<double>(rounds);
            for (int r = 0; r < rounds; r++)
            {
                var (ms, _) = LauncherBuilds.TimeToLine(Args(), LobbyLine, TimeSpan.FromSeconds(60));
                if (double.IsNaN(ms)) { Results.Failed(Name, $"round {r + 1} never reached the lobby"); return 1; }
                times.Add(ms);
            }
            double median = Paired.Median(times);
            Results.Check($"returning player: process start to the lobby ({(windowed ? "window" : "headless")})", $"{Paired.Range(times, "F0")} ms", "median <= 700 ms", median <= 700);
            Results.Note("first start (update downloaded, dialogs pressed) to the lobby", $"{first:F0} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
