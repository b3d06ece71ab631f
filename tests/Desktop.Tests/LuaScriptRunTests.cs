/*
 * Runs the desktop host as a child process without a window, each time with a small Lua script,
 * and judges the run from outside by its exit status, log file or error output. Each test has its
 * own temporary folder for the script, data and log, so no run sees another's files. A script
 * reports back in two ways: what it prints is looked for in the log, and the number it passes to
 * Application.Quit becomes the exit status. The log is read only after the process has ended.
 */
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The host running a script given with --lua, headless.</summary>
public class LuaScriptRunTests
{
    [Fact]
    public void ScriptChecksTheShellThroughCSAndEndsTheAppWithItsExitStatus()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("check.lua");
        File.WriteAllText(script, """
            local mgr = CS.LuaManager.Instance
            assert(mgr:GetLuaEnv() ~= nil, "no environment")
            assert(mgr.AssetbundleName == "lua.assetbundle", "bundle name " .. tostring(mgr.AssetbundleName))
            assert(CS.System.IO == nil or CS.System.IO.File == nil, "files reachable")
            print("script sees 你好 on frame " .. CS.Engine.Time.FrameCount)
            mgr.SceneObject:DelayInvoke(0.2, function()
              print("quitting on frame " .. CS.Engine.Time.FrameCount)
              CS.Engine.Application.Quit(3)
            end)
            """);
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(60));

        // Status 3 is asked for only in the delayed callback. A failed assert ends the script
        // before DelayInvoke is reached, so this also covers the checks at the script's top.
        Assert.True(r.ExitCode == 3, r.ToString());
        var text = File.ReadAllText(log);
        // With the boot sequence the script runs once the launcher has been required.
        Assert.Matches(@"script sees 你好 on frame \d+", text);
        Assert.True(text.IndexOf("加载lua文件：Launcher.LauncherMain", StringComparison.Ordinal) < text.IndexOf("script sees", StringComparison.Ordinal));
        // Accepts frame 2 or later: 2 to 9 by the first branch, 10 and up by the second. A quit on
        // frame 0 or 1 fails.
        Assert.Matches(@"quitting on frame ([2-9]|\d\d+)", text);
        Assert.DoesNotContain("[Error]", text);
    }

    /// <summary>Headless, text is laid out as in a window: a script finds its link's box and clicks it.</summary>
    [Fact]
    public void HeadlessTextHasItsLayoutAndALinkCanBeClicked()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("link.lua");
        // The statuses tell the outcomes apart: 5 when the link's handler ran, 4 when the link has
        // no box. The button is released by a second timer, 0.1 s after the press, as a click
        // needs both.
        File.WriteAllText(script, """
            local UI, V2 = CS.Engine.UI, CS.System.Numerics.Vector2
            local canvas = CS.Engine.SceneObject.CreateUI("ScriptCanvas"):AddComponent(UI.Canvas)
            canvas.sortingOrder = 1000
            local so = CS.Engine.SceneObject.CreateUI("Chat", canvas.Transform)
            so.RectTransform.SizeDelta = V2(600, 200)
            local t = so:AddComponent(CS.EmojiText)
            t.fontSize = 24
            t.text = "Go <a href=shop>here</a> now"
            t:SetOnHrefClick(function(name) print("link clicked: " .. tostring(name)) CS.Engine.Application.Quit(5) end)
            local Input = CS.Engine.Input.Input
            CS.LuaManager.Instance.SceneObject:DelayInvoke(0.2, function()
              local ok, p = t:TryGetHrefScreenPoint(0)
              print(string.format("link box %s, width %.0f", tostring(ok), t:GetTextWidth()))
              if not ok then CS.Engine.Application.Quit(4) return end
              Input.SetMousePosition(p)
              Input.SetMouseButton(0, true)
              CS.LuaManager.Instance.SceneObject:DelayInvoke(0.1, function() Input.SetMouseButton(0, false) end)
            end)
            """);
        var log = tmp.File("host.log");
        // The frame limit bounds the run: if the click never reaches the link, the host stops
        // after 600 frames without status 5.
        var r = ChildProcess.RunHost(["--headless", "--frames", "600", "--data", tmp.File("data"), "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(60));

        var text = File.ReadAllText(log);
        Assert.True(r.ExitCode == 5, r + "\n" + text);
        Assert.Matches(@"link box true, width [1-9]\d+", text);
        Assert.Contains("link clicked: shop", text);
    }

    [Fact]
    public void ScriptErrorIsLoggedWithItsTracebackAndTheFramesGoOn()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("broken.lua");
        File.WriteAllText(script, """
            local function inner() error("broken on purpose") end
            local function outer() inner() end
            outer()
            """);
        var log = tmp.File("host.log");
        var r = ChildProcess.RunHost(["--headless", "--frames", "200", "--data", tmp.File("data"), "--log", log, "--lua", script], timeout: TimeSpan.FromSeconds(60));

        // Status 0 together with the 200-frame line below shows that the error neither ended the
        // run early nor changed its status.
        Assert.True(r.ExitCode == 0, r.ToString());
        var text = File.ReadAllText(log);
        // The script is named, not echoed, and its errors name its file and line.
        Assert.Contains("Lua script broken.lua (3 lines)", text);
        Assert.DoesNotContain("local function outer", text);
        Assert.Contains("Lua script broken.lua Error : broken.lua:1: broken on purpose", text);
        Assert.Contains("stack traceback:", text);
        Assert.Contains("in local 'outer'", text);
        Assert.Contains("stopped after 200 frames", text);
    }

    [Fact]
    public void MissingScriptIsACommandLineError()
    {
        using var tmp = new TempFolder();
        var r = ChildProcess.RunHost(["--headless", "--lua", tmp.File("none.lua")], timeout: TimeSpan.FromSeconds(30));

        // Status 2 marks a usage error. Assert.Single hands back the line it found, so the message
        // must be the only one on stderr.
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("--lua: no such file", Assert.Single(r.StderrLines));
    }
}
