using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The window's audio output: raylib's device when ALSA has one, else the engine's null device.</summary>
[Collection(XvfbCollection.Name)]
public class AudioDeviceTests(XvfbFixture xvfb)
{
    // Run in the window for a second of real time, then report which device pulled the mix and how much.
    private const string Probe = @"
        local co = CS.CoroutineSystem.Instance
        co:Creat(function()
            coroutine.yield(CS.Engine.WaitForSecondsRealtime(1.0))
            local A = CS.Engine.Audio.AudioSystem
            print('probe: device ' .. A.DeviceName .. ' mixed ' .. tostring(A.Mixer.MixedFrames))
            CS.Engine.Application.Quit(A.Mixer.MixedFrames >= 24000 and 0 or 3)
        end)";

    [Theory]
    // ALSA's default device, the device the log names, the device that mixes
    [InlineData("pcm.!default { type null }", "audio: output device opened", "raylib")]
    [InlineData("pcm.!default { type hw card 97 }", "audio: no output device could be opened", "null")]
    public void TheWindowMixesOnTheOutputItCouldOpen(string asoundrc, string logLine, string device)
    {
        using var tmp = new TempFolder();
        var home = tmp.File("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc + "\n");
        var lua = tmp.File("probe.lua");
        File.WriteAllText(lua, Probe);
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--no-boot", "--frames", "600", "--lua", lua, "--log", log, "--data", tmp.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["HOME"] = home });
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r + "\n--- log ---\n" + text);
        Assert.Contains(logLine, text);
        Assert.True(text.Contains("probe: device " + device + " mixed"), text);
    }
}
