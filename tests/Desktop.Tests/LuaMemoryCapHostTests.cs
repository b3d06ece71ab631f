using Xunit;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The Lua memory cap through the real host (--lua-memory): a script that allocates without end is
/// stopped at the cap with "not enough memory" and one log line, and the sample game then plays on to
/// its end (the scripted playthrough, run right after the hog in the same environment).
/// </summary>
public class LuaMemoryCapHostTests
{

    [Fact]
    public void AScriptAllocatingWithoutEndIsStoppedAtTheCapAndTheGamePlaysOn()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("hog-then-play.lua");
        File.WriteAllText(script, """
            local ok, e = pcall(function()
              local t = {}
              while true do t[#t + 1] = string.rep("m", 100000) .. #t end
            end)
            print("HOG-STOPPED " .. tostring(ok) .. " " .. tostring(e))

            """ + File.ReadAllText(Path.Combine(SampleContent.RepoRoot, "scripts", "playthrough.lua")));
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--lua-memory", "96", "--data", tmp.File("data"), "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(240));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        Assert.Matches(@"HOG-STOPPED false (\S+:\d+: )?not enough memory", text);
        Assert.Single(text.Split('\n'), l => l.TrimEnd('\r').EndsWith("[Error] Lua: a script went past the memory cap of 96 MiB and was stopped (not enough memory)", StringComparison.Ordinal));
        Assert.Contains("Playthrough: level1 goal: result 0", text);
        Assert.Contains("Playthrough: done", text);
    }
}
