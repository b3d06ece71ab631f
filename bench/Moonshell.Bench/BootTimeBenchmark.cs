namespace Moonshell.Bench;

/// <summary>
/// Boot time, headless: from starting the developer launcher to the line that says the launcher
/// module is being required, on the sample content (built beforehand by a first, untimed run).
/// The ReadyToRun publish the run command starts ("out/run", made by ./run.sh) is paired against
/// the plain build, one fresh process per round and side, alternating; without the publish, the
/// plain build's figures are reported alone.
/// </summary>
public sealed class BootTimeBenchmark : IBenchmark
{
    public const string LauncherRequiredLine = "加载lua文件：Launcher.LauncherMain";

    public string Name => "boot-time";
    public string Description => "headless boot: process start to Launcher.LauncherMain required (ReadyToRun publish vs plain build)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Measure.DefaultRounds;
        var plain = LauncherBuilds.Plain();
        if (plain is null)
        {
            System.Console.Error.WriteLine("Moonshell.DevLauncher.dll not found beside the benchmark");
            return 2;
        }
        var published = LauncherBuilds.Published();
        var data = LauncherBuilds.TempData("boot-bench");
        var limit = TimeSpan.FromSeconds(60);
        string[] Args(string dll) => [dll, "--headless", "--frames", "600", "--data", data];
        try
        {
            LauncherBuilds.TimeToLine(Args(plain), LauncherRequiredLine, TimeSpan.FromSeconds(120));
            if (published is not null) LauncherBuilds.TimeToLine(Args(published), LauncherRequiredLine, TimeSpan.FromSeconds(120));
            var p = new Paired();
            for (int r = 0; r < rounds; r++)
            {
                bool oursFirst = r % 2 == 0;
                for (int side = 0; side < 2; side++)
                {
                    bool ours = (side == 0) == oursFirst;
                    if (ours && published is null) continue;
                    double ms = LauncherBuilds.TimeToLine(Args(ours ? published! : plain), LauncherRequiredLine, limit).ms;
                    if (ours) { p.Ours.Add(ms); p.OursBytes.Add(double.NaN); }
                    else p.Baseline.Add(ms);
                }
            }
            if (published is null)
            {
                Results.Note("boot to launcher required (plain build; no out/run publish)", Paired.Range(p.Baseline, "F0") + " ms");
                return 0;
            }
            Results.Add(new Figure("boot to launcher required: ReadyToRun vs plain", "ms", p, Goal.AtMost(1, why: "(the publish starts faster)")));
            return Paired.Median(p.Ratios) < 1 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
