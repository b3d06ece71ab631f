using System.Diagnostics;
using System.Net;
using Moonshell.SampleServer;
using Networks;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>
/// The connection's own verdicts on a server that misbehaves, against scripted servers on
/// 127.0.0.1: silent after the accept, trickling a frame that never completes, speaking another
/// protocol; and a live server whose heartbeats keep the watchdog quiet.
/// </summary>
// Alone: its watchdog limits are a few hundred milliseconds of real time, which load from tests
// running beside it could exceed.
[Collection(ProcessStateCollection.Name)]
public sealed class ConnectionWatchdogTests
{
    public static IEnumerable<object[]> Servers => new[]
    {
        // what the server does after the accept, the close result, the message's start
        new object[] { "accept-and-never-answer", NetworkBase.RESULT_SERVER_SILENT, "no message from the server within 300 ms" },
        new object[] { "trickled-frame", NetworkBase.RESULT_SERVER_SILENT, "no message from the server within 300 ms" },
        new object[] { "another-protocol", NetworkBase.RESULT_PROTOCOL_ERROR, "ReceiveThread Error(4):a message the game does not know (id 18516)" },
        new object[] { "unknown-id-after-good-frames", NetworkBase.RESULT_PROTOCOL_ERROR, "ReceiveThread Error(4):a message the game does not know (id 999)" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_misbehaving_server_ends_the_connection_with_its_own_result(string what, int result, string message)
    {
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        net.ReadTimeoutMs = 300;
        net.AllowMessageId(MsgId.CHAT_NTF);
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        var stop = new CancellationTokenSource();
        var sw = Stopwatch.StartNew();
        var script = NetKit.Background(() =>
        {
            switch (what)
            {
                case "trickled-frame":
                    // A known id and a body of 100 bytes, one byte every 50 ms: never whole within the limit.
                    var frame = NetKit.Frame(MsgId.CHAT_NTF, 100);
                    for (int i = 0; i < frame.Length && !stop.IsCancellationRequested; i++)
                    {
                        try { peer.Send(frame, i, 1, System.Net.Sockets.SocketFlags.None); }
                        catch (System.Net.Sockets.SocketException) { return; }
                        Thread.Sleep(50);
                    }
                    break;
                case "another-protocol":
                    RawServer.SendAll(peer, "HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray());
                    break;
                case "unknown-id-after-good-frames":
                    RawServer.SendAll(peer, [.. NetKit.Frame(MsgId.CHAT_NTF, 10), .. NetKit.Frame(MsgId.HEARTBEAT, 0), .. NetKit.Frame(999, 70_000 % 65536)[..20]]);
                    break;
            }
        });
        NetKit.Pump(net, () => rec.Events.Any(e => e.Kind == "closed"), what: "the close event");
        stop.Cancel();
        var evt = rec.Events.Single(e => e.Kind == "closed");
        Assert.Equal((result, message), (evt.Result, evt.Msg));
        Assert.False(net.IsConnect());
        if (result == NetworkBase.RESULT_PROTOCOL_ERROR) Assert.True(sw.ElapsedMilliseconds < 300, $"took {sw.ElapsedMilliseconds} ms: it waited for the watchdog");
        if (what == "unknown-id-after-good-frames") Assert.Equal(new[] { (int)MsgId.CHAT_NTF, MsgId.HEARTBEAT }, rec.Messages.Select(m => m.Id));
        script.Join(5000);
    }

    [Fact]
    public void Heartbeats_keep_the_watchdog_quiet_and_Abort_reports_the_callers_reason_once()
    {
        using var server = new GameServer { HeartbeatInterval = TimeSpan.FromMilliseconds(50) };
        server.Start(IPAddress.Loopback);
        using var net = NetKit.Create();
        net.ReadTimeoutMs = 400;
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", server.Port);
        net.Connect();
        NetKit.Pump(net, net.IsConnect, what: "the connection");
        var sw = Stopwatch.StartNew();
        NetKit.Pump(net, () => sw.ElapsedMilliseconds > 1500, timeoutMs: 5000, what: "1.5 s of heartbeats");
        Assert.True(net.IsConnect());
        Assert.DoesNotContain(rec.Events, e => e.Kind == "closed");

        net.Abort(NetworkBase.RESULT_SERVER_SILENT, "no login answer within 10 s");
        net.Abort(NetworkBase.RESULT_PROTOCOL_ERROR, "second");
        NetKit.Pump(net, () => rec.Events.Any(e => e.Kind == "closed"), what: "the close event");
        net.UpdateNetwork();
        Assert.Equal(new[] { ("closed", NetworkBase.RESULT_SERVER_SILENT, "no login answer within 10 s") }, rec.Events.Where(e => e.Kind == "closed"));
        Assert.False(net.IsConnect());
    }
}
