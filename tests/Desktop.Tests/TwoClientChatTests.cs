using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Moonshell.SampleServer;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// Two host processes on one sample game server: a chat line the first client sends reaches the
/// second through the server. Both run headless on the resources of their package (no content
/// server, so no update), each with its own data folder (so its own guest account).
/// </summary>
public class TwoClientChatTests
{
    private const string Line = "大家好[#1] 來自甲的訊息";

    // Runs once the launcher has been required: no content server, so the launcher goes straight into the game.
    private const string Common = """
        CS.LaunchSettings.contentServerUrl = nil
        local Time = CS.Engine.Time
        local function quit(code, what) print("TwoClients: " .. what) CS.Engine.Application.Quit(code) end
        -- Yields frames until cond() holds; false (after quitting with status 3) past `seconds` of real time.
        local function waitFor(cond, seconds, what)
            local t = 0
            while not cond() do
                coroutine.yield(nil)
                t = t + Time.UnscaledDeltaTime
                if t > seconds then quit(3, "timed out waiting for " .. what) return false end
            end
            return true
        end
        local function inLobby() return GameMain ~= nil and GameMain.screen ~= nil end
        local LINE = "__LINE__"
        """;

    // A: in the lobby, waits to hear B, sends the line once, and quits once the server has sent it back.
    private const string ClientA = """
        CS.CoroutineSystem.Instance:Creat(function()
            if not waitFor(inLobby, 60, "the lobby") then return end
            local Net = require("Game.Net")
            local heardB, back = false, false
            Net.On(Net.ID.CHAT_NTF, function(msg)
                if msg.text == "B_READY" then heardB = true end
                if msg.text == LINE then back = true end
            end)
            print("TwoClients: A in the lobby")
            if not waitFor(function() return heardB end, 60, "client B") then return end
            Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = LINE })
            if not waitFor(function() return back end, 20, "the line to come back") then return end
            quit(0, "A done")
        end)
        """;

    // B: in the lobby, says it is there every second until A's line arrives, then quits.
    private const string ClientB = """
        CS.CoroutineSystem.Instance:Creat(function()
            if not waitFor(inLobby, 60, "the lobby") then return end
            local Net = require("Game.Net")
            local got = false
            Net.On(Net.ID.CHAT_NTF, function(msg) if msg.text == LINE then got = true end end)
            print("TwoClients: B in the lobby")
            local since, total = 1, 0
            while not got do
                if since >= 1 then since = 0 Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = "B_READY" }) end
                coroutine.yield(nil)
                since = since + Time.UnscaledDeltaTime
                total = total + Time.UnscaledDeltaTime
                if total > 60 then quit(3, "timed out waiting for A's line") return end
            end
            -- A frame or two for GameMain's own handler to log the line.
            coroutine.yield(nil)
            coroutine.yield(nil)
            quit(0, "B done")
        end)
        """;

    private static Process Start(string script, string data, string log, int port)
    {
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = Path.GetTempPath(),
        };
        // A frame bound as well as the test's own time limit: the host ends by itself should a script stall.
        foreach (var a in new[] { ChildProcess.LauncherDll, "--headless", "--frames", "6000", "--data", data, "--log", log, "--game-server", $"127.0.0.1:{port}", "--lua", script })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the host did not start");
        p.StandardInput.Close();
        return p;
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [Fact]
    public void AChatLineOfOneClientReachesTheOtherThroughTheGameServer()
    {
        // The game's lobby and its server messages ("Game.Net") arrive with the game's core; until then there is no chat to carry.
        if (!File.Exists(Path.Combine(Moonshell.Testing.SampleContent.ContentDir, "Lua", "Game", "Net.lua"))) return;
        using var tmp = new TempFolder();
        using var server = new GameServer { HeartbeatInterval = TimeSpan.FromSeconds(2) };
        var serverLog = new List<string>();
        server.Log = line => { lock (serverLog) serverLog.Add(line); };
        server.Start(IPAddress.Loopback);

        string Script(string name, string body)
        {
            var path = tmp.File(name);
            File.WriteAllText(path, Common.Replace("__LINE__", Line) + "\n" + body);
            return path;
        }
        var logA = tmp.File("a.log");
        var logB = tmp.File("b.log");
        using var a = Start(Script("a.lua", ClientA), tmp.File("data-a"), logA, server.Port);
        // B starts once A runs its scripts: launchers started together would both rebuild the embedded content
        // (after a content change) into the same folder.
        Moonshell.Testing.Wait.Until(() => a.HasExited || (File.Exists(logA) && ReadShared(logA).Contains("Launcher.LauncherMain", StringComparison.Ordinal)), TimeSpan.FromSeconds(90));
        using var b = Start(Script("b.lua", ClientB), tmp.File("data-b"), logB, server.Port);
        var outA = a.StandardOutput.ReadToEndAsync();
        var outB = b.StandardOutput.ReadToEndAsync();
        var errA = a.StandardError.ReadToEndAsync();
        var errB = b.StandardError.ReadToEndAsync();
        var limit = TimeSpan.FromSeconds(150);
        bool endedA = a.WaitForExit(limit), endedB = b.WaitForExit(limit);
        foreach (var p in new[] { a, b })
            if (!p.HasExited) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(5000); }
        string Read(string path) => File.Exists(path) ? ReadShared(path) : "(no log)";
        string Report() => $"--- A ---\n{Read(logA)}\n{(outA.Wait(2000) ? "" : "")}{(errA.Wait(2000) ? errA.Result : "")}\n--- B ---\n{Read(logB)}\n{(errB.Wait(2000) ? errB.Result : "")}\n--- server ---\n{string.Join('\n', serverLog)}";
        Assert.True(endedA && endedB, "a client did not end in time\n" + Report());
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit A {a.ExitCode}, B {b.ExitCode}\n" + Report());

        var textB = Read(logB);
        // B's game logs the line that A sent, under A's name.
        var m = Regex.Match(textB, "GameMain: chat from (.+?): " + Regex.Escape(Line));
        Assert.True(m.Success, "B's log does not show A's line\n" + Report());
        Assert.Contains("TwoClients: A done", Read(logA));
        Assert.True(server.LoginCount >= 2, $"{server.LoginCount} logins");
    }
}
