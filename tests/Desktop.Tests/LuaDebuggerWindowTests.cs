using System.Text.Json.Nodes;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The window while a script is stopped in the debugger: it keeps drawing the last frame, with the note over it.</summary>
[Collection(XvfbCollection.Name)]
public class LuaDebuggerWindowTests(XvfbFixture xvfb)
{
    private const int Width = 1334, Height = 750;

    [Fact]
    public void WhileAScriptIsStoppedTheWindowKeepsDrawingTheLastFrameWithTheNote()
    {
        using var tmp = new TempFolder();
        int port = LoopbackPort.Free();
        var adventure = Path.Combine(LuaDebuggerTests.Repo, "content", "Lua", "Game", "Adventure.lua");
        using var host = new RunningHost(["--data", tmp.File("data"), "--debug-port", port.ToString(), "--lua", Path.Combine(LuaDebuggerTests.Repo, "scripts", "play-level.lua")],
            environment: new Dictionary<string, string> { ["DISPLAY"] = xvfb.Display });
        using var dap = DapTestClient.Connect(port, TimeSpan.FromSeconds(60), () => host.Running);
        dap.Request("initialize", new JsonObject { ["adapterID"] = "moonshell" });
        dap.Request("attach", new JsonObject());
        // A few frames into the level, so that the level is on screen behind the note.
        dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = adventure },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = LuaDebuggerTests.LineOf(adventure, "local p = A.player.Position"), ["condition"] = "A.elapsed > 1" }),
        });
        dap.Request("configurationDone");
        dap.WaitEvent("stopped", TimeSpan.FromSeconds(150), alive: () => host.Running);

        // Drawn again and again while stopped: the note (yellow text on a dark bar) is only ever drawn then.
        static bool Note(byte r, byte g, byte b) => r > 220 && g > 180 && g < 240 && b < 140;
        var clear = (r: 28, g: 32, b: 44);
        byte[]? last = null;
        for (int i = 0; i < 2; i++)
        {
            Thread.Sleep(700);
            last = XScreen.Grab(xvfb.Display, Width, Height);
            Assert.True(XScreen.Count(last, Width, (0, 0, 360, 34), Note) > 80, $"grab {i}: no note over the held frame");
            // The level behind it: most of the window is not the empty clear colour.
            int scene = XScreen.Count(last, Width, (0, 40, Width, Height - 40), (r, g, b) => Math.Abs(r - clear.r) + Math.Abs(g - clear.g) + Math.Abs(b - clear.b) > 30);
            Assert.True(scene > Width * (Height - 40) / 2, $"grab {i}: the held frame is mostly empty ({scene} pixels drawn)");
        }
        var shot = tmp.File("stopped.png");
        XScreen.WritePng(shot, last!, Width, Height);
        if (Environment.GetEnvironmentVariable("MOONSHELL_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "debugger-stopped.png"), overwrite: true);
        }

        // Disconnected, the game goes on to the end of the level, and the note is gone.
        dap.Request("disconnect");
        Thread.Sleep(700);
        var after = XScreen.Grab(xvfb.Display, Width, Height);
        Assert.True(XScreen.Count(after, Width, (0, 0, 360, 34), Note) < 20, "the note stayed after the script went on");
        Assert.Equal(0, host.WaitForExit(TimeSpan.FromSeconds(120)));
    }
}
