using System.Text.RegularExpressions;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The start-up mode that compiles the whole Lua binding before the first frame (--bind-eager, or
/// MOONSHELL_BIND_EAGER=1): the sample game then updates, restarts its Lua environment, plays a level
/// and goes back to the lobby without compiling one stub more.
/// </summary>
public class BindEagerTests
{
    private static readonly Regex StartLine = new(@"Lua binding: (\d+) stubs compiled before the first frame in (\d+) ms");

    [Fact]
    public void TheGameRunsALevelWithoutCompilingAStubAfterStartUp()
    {
        using var tmp = new TempFolder();
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--bind-eager", "--data", tmp.File("data"), "--log", log,
            "--lua", Path.Combine(LuaDebuggerTests.Repo, "scripts", "play-level.lua")], timeout: TimeSpan.FromSeconds(180));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);

        var start = StartLine.Match(text);
        Assert.True(start.Success, "no start-up compile line\n" + text);
        // The whole surface: thousands of members, not a handful compiled on the way.
        Assert.True(long.Parse(start.Groups[1].Value) > 5000, start.Value);
        Assert.True(start.Index < text.IndexOf(DesktopHost.FirstFrameLine, StringComparison.Ordinal), "compiled after the first frame was shown");
        // The level was played through the update's restart of the Lua environment and back to the lobby.
        Assert.Contains("PlayLevel: goal: result 0", text);
        Assert.Contains("PlayLevel: done", text);
        Assert.Contains("Lua binding: 0 stubs compiled after start-up", text);
        // A stub the start-up pass missed would be named here.
        Assert.DoesNotContain("compiled after start-up (", text);
    }

    [Fact]
    public void TheEnvironmentAsksForItAndWithoutItNothingIsCompiledAhead()
    {
        foreach (var (value, eager) in new[] { ("1", true), ("0", false), (null, false) })
        {
            using var tmp = new TempFolder();
            var log = tmp.File("host.log");
            var r = ChildProcess.RunHost(["--headless", "--no-boot", "--frames", "2", "--data", tmp.File("data"), "--log", log],
                environment: new Dictionary<string, string?> { [HostOptions.BindEagerEnvironmentVariable] = value });
            var text = File.Exists(log) ? File.ReadAllText(log) : "";
            Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
            Assert.True(StartLine.IsMatch(text) == eager, $"{HostOptions.BindEagerEnvironmentVariable}={value}\n{text}");
        }
    }
}
