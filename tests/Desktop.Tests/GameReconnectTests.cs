using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Moonshell.SampleServer;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The sample game in a child process against a scripted server on 127.0.0.1 that misbehaves in
/// turn (accepts and never answers, sends another protocol's bytes, starts a huge frame and stops,
/// accepts and closes) and then passes the game through to a real sample game server, cutting the
/// connection when the game's script asks it to (a chat line "__cut__"). The game must name each
/// failure, come back by itself, log in again to the same account, and put the player back on the
/// lobby, from the lobby and from a level; after "__refuse__" every connection is closed until the
/// retries stop, and the retry button's call brings it back.
/// </summary>
public sealed class GameReconnectTests
{
    private const string Script = """
        CS.LaunchSettings.contentServerUrl = nil
        local Time = CS.Engine.Time
        local function quit(code, what) print("Reconnect: " .. what) CS.Engine.Application.Quit(code) end
        local function waitFor(cond, seconds, what)
            local t = 0
            while not cond() do
                coroutine.yield(nil)
                t = t + Time.UnscaledDeltaTime
                if t > seconds then quit(3, "timed out waiting for " .. what) return false end
            end
            return true
        end
        CS.CoroutineSystem.Instance:Creat(function()
            -- Short limits so that each failure shows within a second or two.
            if not waitFor(function() return package.loaded["Game.Net"] ~= nil end, 120, "the game's connection module") then return end
            local Net = package.loaded["Game.Net"]
            Net.LOGIN_TIMEOUT, Net.READ_TIMEOUT = 1, 1.5
            Net.RETRY_DELAYS = { 0.2, 0.2, 0.2, 0.2, 0.2, 0.2 }
            local G
            local function inLobby() G = GameMain return G ~= nil and G.screen ~= nil and Net.state == "online" end
            if not waitFor(inLobby, 60, "the lobby") then return end
            print("Reconnect: in the lobby")

            Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = "__cut__" })
            if not waitFor(function() return Net.state ~= "online" end, 10, "the cut") then return end
            if not waitFor(inLobby, 20, "the lobby again") then return end
            print("Reconnect: lobby restored")

            G.Play(G.levels[1])
            if not waitFor(function() return G.playing ~= nil and require("Game.Adventure").scene ~= nil end, 30, "the level") then return end
            print("Reconnect: in the level")
            Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = "__cut__" })
            if not waitFor(function() return Net.state ~= "online" end, 10, "the cut in the level") then return end
            if not waitFor(function() return inLobby() and G.playing == nil end, 20, "the lobby after the level") then return end
            print("Reconnect: back in the lobby from the level")

            Net.Send(Net.ID.CHAT_REQ, "ChatRequest", { text = "__refuse__" })
            if not waitFor(function() return Net.state == "stopped" end, 30, "the retries to stop") then return end
            print("Reconnect: stopped, banner " .. tostring(G.bannerText.text) .. ", retry " .. tostring(G.bannerButton.visible))
            Net.Retry()
            if not waitFor(inLobby, 20, "the lobby after the retry") then return end
            quit(0, "done")
        end)
        """;

    [Fact]
    public void The_game_names_each_failure_reconnects_and_puts_the_player_back_in_the_lobby()
    {
        using var tmp = new TempFolder();
        using var game = new GameServer { HeartbeatInterval = TimeSpan.FromMilliseconds(500) };
        var gameLog = new ConcurrentQueue<string>();
        game.Log = gameLog.Enqueue;
        game.Start(IPAddress.Loopback);
        using var scripted = new ScriptedServer(game.Port, "silent", "another-protocol", "partial-huge", "close");
        var script = tmp.File("reconnect.lua");
        File.WriteAllText(script, Script);
        var log = tmp.File("game.log");
        var result = ChildProcess.RunHost(new[] { "--headless", "--frames", "20000", "--data", tmp.File("data"), "--log", log, "--game-server", $"127.0.0.1:{scripted.Port}", "--lua", script },
            timeout: TimeSpan.FromSeconds(180));
        string text = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
        string Report() => $"exit {result.ExitCode}\n{text}\n--- scripted ---\n{string.Join('\n', scripted.Served)}\n--- server ---\n{string.Join('\n', gameLog)}";
        Assert.True(result.ExitCode == 0, Report());

        // Each misbehaviour is named by its kind, in the order the server did them.
        var failures = Regex.Matches(text, @"GameMain: connection waiting \((\w+)\)").Select(m => m.Groups[1].Value).ToList();
        Assert.True(failures.Count >= 4, Report());
        Assert.Equal(new[] { "silent", "unreadable", "silent", "closed" }, failures.Take(4));
        Assert.Equal(new[] { "silent", "another-protocol", "partial-huge", "close" }, scripted.Served.Take(4));
        Assert.True(text.Contains("Reconnect: lobby restored", StringComparison.Ordinal), Report());
        Assert.True(text.Contains("Reconnect: back in the lobby from the level", StringComparison.Ordinal), Report());
        // From the lobby, from the level, and after the retry.
        Assert.True(Regex.Matches(text, "GameMain: reconnected").Count == 3, Report());
        // The retries stop with the cause on the banner and the retry button shown.
        Assert.True(text.Contains("GameMain: connection stopped (closed)", StringComparison.Ordinal), Report());
        Assert.True(text.Contains("Reconnect: stopped, banner 與伺服器的連線已中斷, retry true", StringComparison.Ordinal), Report());
        // Every login went to the same account: the first with the guest's secret, the rest with the session token.
        var users = Regex.Matches(text, @"GameMain: login answer 0 user (\d+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Single(users);
        Assert.True(game.LoginCount >= 4, Report());
        // Neither the guest id nor its secret reaches the log.
        var credentials = File.ReadAllText(Path.Combine(tmp.File("data"), Moonshell.Net.GameCredentials.FileName));
        foreach (Match m in Regex.Matches(credentials, "\"([^\"]+)\":\"([0-9a-f]{64})\""))
        {
            Assert.DoesNotContain(m.Groups[1].Value, text);
            Assert.DoesNotContain(m.Groups[2].Value, text);
        }
        Assert.NotEmpty(Regex.Matches(credentials, "[0-9a-f]{64}"));
    }

    /// <summary>
    /// A listener whose connections do, in turn, what the list says; after the list it passes each
    /// connection through to the real server, cutting it on the client's "__cut__" chat line and
    /// closing the next six connections at once after "__refuse__".
    /// </summary>
    private sealed class ScriptedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly ConcurrentQueue<string> _modes;
        private readonly int _target;
        private readonly List<Socket> _open = new();
        private int _refuse;

        public ScriptedServer(int target, params string[] modes)
        {
            _target = target;
            _modes = new ConcurrentQueue<string>(modes);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            new Thread(Accept) { IsBackground = true }.Start();
        }

        public int Port { get; }

        public ConcurrentQueue<string> Served { get; } = new();

        private void Accept()
        {
            while (true)
            {
                Socket s;
                try { s = _listener.AcceptSocket(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
                lock (_open) _open.Add(s);
                string mode = _modes.TryDequeue(out var m) ? m : Interlocked.Decrement(ref _refuse) >= 0 ? "close" : "proxy";
                Served.Enqueue(mode);
                new Thread(() => Serve(s, mode)) { IsBackground = true }.Start();
            }
        }

        private void Serve(Socket s, string mode)
        {
            try
            {
                switch (mode)
                {
                    case "silent":
                        return; // open, and nothing ever comes
                    case "another-protocol":
                        s.Send("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
                        return;
                    case "partial-huge":
                        // A chat notice announcing 60,000 bytes, and only its first hundred.
                        s.Send(Packet.Encode(MsgId.CHAT_NTF, new byte[60_000])[..100]);
                        return;
                    case "close":
                        s.Shutdown(SocketShutdown.Both);
                        s.Dispose();
                        return;
                }
                var up = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                up.Connect(IPAddress.Loopback, _target);
                lock (_open) _open.Add(up);
                new Thread(() => Pipe(up, s, inspect: false)) { IsBackground = true }.Start();
                Pipe(s, up, inspect: true);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        private void Pipe(Socket from, Socket to, bool inspect)
        {
            var buf = new byte[65536 + 6];
            int fill = 0;
            try
            {
                while (true)
                {
                    int n = from.Receive(buf, fill, buf.Length - fill, SocketFlags.None);
                    if (n == 0) break;
                    if (!inspect)
                    {
                        to.Send(buf, 0, n, SocketFlags.None);
                        continue;
                    }
                    fill += n;
                    int p = 0;
                    bool cut = false;
                    while (!cut && Packet.TryRead(buf.AsSpan(p, fill - p), out short id, out var body, out int size))
                    {
                        string? text = id == MsgId.CHAT_REQ ? ChatRequest.Decode(body).Text : null;
                        if (text == "__refuse__") Interlocked.Exchange(ref _refuse, 6);
                        cut = text is "__cut__" or "__refuse__";
                        if (!cut) to.Send(buf, p, size, SocketFlags.None);
                        p += size;
                    }
                    if (cut) break;
                    Buffer.BlockCopy(buf, p, buf, 0, fill - p);
                    fill -= p;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            foreach (var sock in new[] { from, to })
            {
                try { sock.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                sock.Dispose();
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            lock (_open) foreach (var s in _open) s.Dispose();
        }
    }
}
