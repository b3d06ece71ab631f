using System.Text.RegularExpressions;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The script profiler (--profile) over a run of the sample game's first level (scripts/play-level.lua), in a child process.</summary>
public class LuaProfilerTests
{
    private static string PlayLevel => Path.Combine(LuaDebuggerTests.Repo, "scripts", "play-level.lua");

    private static int UpdateLine(string file, string function) =>
        LuaDebuggerTests.LineOf(Path.Combine(LuaDebuggerTests.Repo, "content", "Lua", file), function);

    /// <summary>The report's table in its order: function name, self and total share (%).</summary>
    private static List<(string Name, double Self, double Total)> Table(string report) =>
        report.Split('\n').Select(l => Regex.Match(l, @"^\s*[\d.]+\s+([\d.]+)%\s+[\d.]+\s+([\d.]+)%\s+(?:\d+\s+)?(.+)$")).Where(m => m.Success)
            .Select(m => (m.Groups[3].Value.Trim(), double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();

    private static List<string> Rows(string report) => Table(report).Select(r => r.Name).ToList();

    [Fact]
    public void ByInstructionsTheLevelRunsReportNamesTheLevelsHeaviestFunctionsAndItsFoldedStacks()
    {
        using var tmp = new TempFolder();
        var report = tmp.File("profile.txt");
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--profile", report, "--profile-every", "1000", "--lua", PlayLevel], timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("PlayLevel: done", r.Stdout);
        var text = File.ReadAllText(report);
        var table = Table(text);
        var rows = table.Select(r => r.Name).ToList();
        string adventureUpdate = $"Game.Adventure.Update (Game/Adventure.lua:{UpdateLine("Game/Adventure.lua", "function Adventure.Update")})";
        string mainUpdate = $"Update (Common/Main.lua:{UpdateLine("Common/Main.lua", "function Update")})";
        // The level's per-frame handler does most of the scripts' work itself; the frame loop that
        // calls every handler holds the most in total.
        Assert.True(rows.Count > 3, text);
        Assert.Equal(adventureUpdate, rows[0]);
        Assert.True(table[0].Self > 30, text);
        // (At least as much as any other row: the handler it calls can hold as much when every
        // sample in the frame loop fell inside the handler, and the table's order breaks the tie.)
        Assert.Contains(table, r => r.Name == mainUpdate);
        Assert.True(table.First(r => r.Name == mainUpdate).Total >= table.Max(r => r.Total), text);
        // The folded stacks (flame-graph input): the frame loop calling the handler, with a count.
        var folded = File.ReadAllText(Path.ChangeExtension(report, ".folded"));
        Assert.Matches(new Regex("^" + Regex.Escape(mainUpdate + ";" + adventureUpdate) + @" \d+$", RegexOptions.Multiline), folded);
        Assert.All(folded.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Matches(@"^\S.* \d+$", l));
    }

    [Fact]
    public void ByTimeTheReportCountsWallTimeInsideCallsIntoLua()
    {
        using var tmp = new TempFolder();
        var report = tmp.File("profile.txt");
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--profile", report, "--lua", PlayLevel], timeout: TimeSpan.FromSeconds(180));
        Assert.True(r.ExitCode == 0, r.ToString());
        var text = File.ReadAllText(report);
        var head = Regex.Match(text, @"(\d+) samples \(a timer every 1 ms while a call into Lua runs\), ([\d.]+) ms inside calls into Lua");
        Assert.True(head.Success, text);
        Assert.True(int.Parse(head.Groups[1].Value) > 20, text);
        // Time, not instructions: the level's handler and the lobby's screen building (C# work called from scripts) both show.
        var rows = Rows(text);
        Assert.Contains(rows, n => n.StartsWith("Game.Adventure.Update (Game/Adventure.lua:", StringComparison.Ordinal));
        Assert.Contains(rows, n => n.Contains("(Game/Lobby.lua:", StringComparison.Ordinal));
        Assert.Contains("Profiler: ", r.Stdout);
    }
}
