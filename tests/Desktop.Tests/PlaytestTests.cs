using Xunit;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The levels tried as new players try them (scripts/playtest.lua), with the level's rules checked
/// every frame: the hero inside the level or back on safe ground within 2 s, the camera and sky
/// inside it, no clock and no movement after the goal.
/// </summary>
public class PlaytestTests
{
    private static string Script => Path.Combine(SampleContent.RepoRoot, "scripts", "playtest.lua");


    [Fact]
    public void EveryTryKeepsTheHeroInTheLevelAndStopsItAtTheGoal()
    {
        using var tmp = new TempFolder();
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--log", log, "--lua", Script], timeout: TimeSpan.FromSeconds(240));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        foreach (var name in new[]
                 {
                     "hold left from the start", "hold right past the goal", "jump against the walls and under the ledges",
                     "spam jump and dash", "pause and resume in the middle of a jump", "walk into every slime",
                     "walk into a gap", "leave in the middle of a fall",
                 })
            Assert.Contains($"Playtest: {name} passed", text);
        Assert.Contains("Playtest: all 8 tries passed", text);
        // What the tries went through: hurt by slimes down to a lost level, a fall into a gap and the return.
        Assert.Contains("Adventure: level1 lost after", text);
        Assert.Matches(@"Adventure: fell out at x [\d.]+; back to x ([3-9]|1[0-4])\.\d+", text);
        Assert.DoesNotContain("[Info] Playtest: FAILED", text);
        Assert.DoesNotContain("[Exception]", text);
    }
}
