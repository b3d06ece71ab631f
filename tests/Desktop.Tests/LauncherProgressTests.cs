using System.Text.RegularExpressions;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// What the real launcher screen shows while a download runs (the bundle update, and the small
/// package's first-install archive): the status keeps the message, the line under the bar the
/// sizes the updater passes as numbers. Sampled from the screen's own text components.
/// </summary>
public class LauncherProgressTests
{
    private const string Probe = """
        local go = CS.Engine.SceneObject("ProgressProbe")
        CS.Engine.EngineObject.DontDestroyOnLoad(go)
        local seen = {}
        local function tick()
          local L = LauncherMain
          if L ~= nil and L.progressShown and L.status ~= nil and L.detail ~= nil then
            local line = "Probe: status=[" .. tostring(L.status.text) .. "] detail=[" .. tostring(L.detail.text) .. "]"
            if not seen[line] then seen[line] = true; print(line) end
          end
          go:DelayInvoke(0.05, tick)
        end
        go:DelayInvoke(0.05, tick)
        """;

    [Theory]
    [InlineData("bundles")]
    [InlineData("archive")]
    public void TheStatusKeepsTheMessageAndTheLineUnderTheBarShowsTheSizes(string kind)
    {
        using var tmp = new TempFolder();
        var script = tmp.File("probe.lua");
        File.WriteAllText(script, Probe);
        var log = tmp.File("host.log");
        var args = new List<string> { "--headless", "--data", tmp.File("data"), "--log", log, "--lua", script, "--press-dialogs", "--quit-in-game", "0", "--download-rate", "256" };
        if (kind == "archive") args.Add("--first-install-archive");
        var r = ChildProcess.RunHost(args, timeout: TimeSpan.FromSeconds(120));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        var samples = Regex.Matches(text, @"Probe: status=\[(.*?)\] detail=\[(.*?)\]").Select(m => (status: m.Groups[1].Value, detail: m.Groups[2].Value)).ToList();
        Assert.NotEmpty(samples);
        var size = @"(\d+ KB|\d+\.\d MB)";
        Assert.Contains(samples, s => s.status == "正在更新資源" && Regex.IsMatch(s.detail, "^" + size + " / " + size));
        // The formatted progress line (percent, sizes, file count) never stays on the status.
        Assert.DoesNotContain(samples, s => s.status.Contains('%') || s.status.Contains("M /", StringComparison.Ordinal) || s.status.Contains("M/", StringComparison.Ordinal));
    }
}
