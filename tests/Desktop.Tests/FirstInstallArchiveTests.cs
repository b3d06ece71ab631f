using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The small package's first start: the resources arrive as one archive, then the game starts.</summary>
public class FirstInstallArchiveTests
{
    [Fact]
    public void FreshDeviceReachesTheGameThroughTheArchive()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("press.lua");
        // Answers every dialog in whatever Lua environment is current (the app restarts on the way),
        // and ends the run once the game screen is up.
        File.WriteAllText(script, """
            local go = CS.Engine.SceneObject("AutoPress")
            CS.Engine.EngineObject.DontDestroyOnLoad(go)
            local function tick()
              CS.LuaManager.Instance:SafeDoString("if LauncherMain and LauncherMain.pendingFlag then LauncherMain.PressDialogButton() end")
              CS.LuaManager.Instance:SafeDoString("if GameMain and GameMain.screen ~= nil then CS.Engine.Application.Quit(0) end")
              go:DelayInvoke(0.3, tick)
            end
            go:DelayInvoke(0.3, tick)
            """);
        var data = tmp.File("data");
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--first-install-archive", "--frames", "1200", "--data", data, "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        var text = File.ReadAllText(log);
        int unpacked = text.IndexOf("解压ResZip完成", StringComparison.Ordinal);
        Assert.True(unpacked > 0, "the archive was not unpacked:\n" + text);
        Assert.True(text.IndexOf("不是新安装不需要更新ResZip", unpacked, StringComparison.Ordinal) > unpacked, "no restart after the unpack");
        Assert.Contains("GameMain: game screen shown", text);
        Assert.True(File.Exists(Path.Combine(data, "AssetBundles_TW", "res_map.txt")));
        Assert.False(File.Exists(Path.Combine(data, "ResZip")) && Directory.EnumerateFiles(Path.Combine(data, "ResZip"), "*", SearchOption.AllDirectories).Any(),
            "the archive and its parts are left on the device");
    }
}
