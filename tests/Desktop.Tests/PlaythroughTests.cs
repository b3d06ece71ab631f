using Xunit;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>The sample game played from start to finish by its scripted playthrough (scripts/playthrough.lua).</summary>
public class PlaythroughTests
{
    private static string Script => Path.Combine(SampleContent.RepoRoot, "scripts", "playthrough.lua");


    [Fact]
    public void LoginEquipChatPlayAllThreeLevelsToTheirGoalsAndComeBackWithTheRewards()
    {
        using var tmp = new TempFolder();
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--log", log, "--lua", Script], timeout: TimeSpan.FromSeconds(240));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        // Through the update and its restart into the game.
        Assert.Contains("begin download", text);
        Assert.Contains("GameMain: login answer 0", text);
        // Equipment went through the server and dressed the character (skin, weapon, repack).
        Assert.Contains("GameMain: equip answer 0 weapon 102", text);
        Assert.Contains("Lobby: dressed in gun-freeze/boy", text);
        Assert.DoesNotContain("OptimizeSkin 异常", text);
        // The chat line came back from the server.
        Assert.Contains("GameMain: chat from 旅人: 大家好[#1]", text);
        // The level: coins, the goal, the result the server recorded, back in the lobby.
        Assert.Matches(@"Adventure: goal reached with [1-9]\d* coins", text);
        Assert.Contains("Playthrough: level1 goal: result 0", text);
        // The second level came as background content while the player was in the lobby, then was played.
        Assert.Contains("Playthrough: second level downloaded", text);
        Assert.Contains("Playthrough: level2 goal: result 0", text);
        // The levels have danger: slimes were stomped on the way (a touch from the side would cost a heart).
        Assert.Matches(@"Adventure: slime Monster\d+ stomped", text);
        // The third level (longer, with gaps to jump) came with the second and was played to its goal.
        Assert.Contains("Adventure: level3 started", text);
        Assert.Contains("Playthrough: level3 goal: result 0", text);
        Assert.Contains("Playthrough: back in the lobby, cleared: level1, level2, level3", text);
        Assert.Contains("Playthrough: done", text);
        Assert.DoesNotContain("[Exception]", text);
        AssertReadable(text);
    }

    /// <summary>
    /// A log a developer can read: the --lua script is named, not echoed, and no line (its time left
    /// out) comes more than ten times, so nothing logs every frame.
    /// </summary>
    internal static void AssertReadable(string log)
    {
        Assert.Matches(@"\[Info\] Lua script playthrough\.lua \(\d+ lines\)", log);
        Assert.DoesNotContain("local DRIVER = [==[", log);
        var repeated = log.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l.TrimEnd('\r'), @"^\d\d:\d\d:\d\d\.\d{3} ", ""))
            .Where(l => l.Length > 0)
            .GroupBy(l => l)
            .Where(g => g.Count() > 10)
            .Select(g => $"{g.Count()} x {g.Key}")
            .ToList();
        Assert.True(repeated.Count == 0, "lines repeated more than 10 times:\n" + string.Join("\n", repeated));
    }
}
