/*
 * Checks the message encoding against bytes written out by hand, then plays the engine's network
 * client against a server in the same process. The round-trip test updates its clients from a hook
 * in a stepped engine loop, and the last test pumps one client directly. In both, a Recorder
 * attached before connecting collects messages and events, and the tests step until the expected
 * ones have appeared.
 */
using System.Net;
using Engine;
using Moonshell.SampleServer;
using Networks;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Net;

public sealed class GameServerTests
{
    [Fact]
    public void Protobuf_wire_matches_the_reference_encoding()
    {
        // Field 1 "hi" is 0A 02 68 69; int32 -1 takes ten bytes; 300 is AC 02.
        Assert.Equal(new byte[] { 0x0A, 0x02, 0x68, 0x69 }, new ChatRequest("hi").Encode());
        // The two empty strings are still written, as 1A 00 and 22 00: fields 3 and 4 with length
        // zero.
        var rsp = new LoginResponse(-1, 300, "", "");
        Assert.Equal(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x10, 0xAC, 0x02, 0x1A, 0x00, 0x22, 0x00 }, rsp.Encode());
        Assert.Equal(rsp, LoginResponse.Decode(rsp.Encode()));

        // Unknown fields of every wire type are skipped.
        byte[] withExtras = [0x28, 0x05, 0x31, 1, 2, 3, 4, 5, 6, 7, 8, 0x0A, 0x01, 0x7A, 0x3D, 1, 2, 3, 4];
        // Field 5 is a varint, field 6 has eight bytes and field 7 four; between them 0A 01 7A is
        // field 1, "z". A wrong skip length would lose it.
        Assert.Equal("z", ChatRequest.Decode(withExtras).Text);
        // The length says five bytes but one follows, so decoding must throw and not return a
        // shortened text.
        Assert.Throws<InvalidDataException>(() => ChatRequest.Decode(new byte[] { 0x0A, 0x05, 0x61 }));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void Login_chat_and_heartbeat_round_trip_through_a_stepped_engine_loop(string host)
    {
        using var server = new GameServer { HeartbeatInterval = TimeSpan.FromMilliseconds(200) };
        server.Start(IPAddress.Parse(host));
        using var loop = StandardModules.NewLoop();
        using var alice = NetKit.Create();
        using var bob = NetKit.Create();
        var a = new Recorder(alice);
        var b = new Recorder(bob);
        loop.AddHook(FramePhase.Input, alice.UpdateNetwork);
        loop.AddHook(FramePhase.Input, bob.UpdateNetwork);

        // Gives up after 1,000 frames, at least five seconds with the sleeps. The sleep gives the
        // server's and sockets' threads time to work between frames; the condition is checked once
        // more after the last frame.
        void StepUntil(Func<bool> done, string what)
        {
            for (int frame = 0; frame < 1000 && !done(); frame++)
            {
                loop.Step(1 / 60f);
                Thread.Sleep(5);
            }
            Assert.True(done(), "timed out waiting for " + what);
        }

        foreach (var net in new[] { alice, bob })
        {
            net.SetHostPort(host, server.Port);
            net.Connect();
        }
        StepUntil(() => alice.IsConnect() && bob.IsConnect(), "both connections");

        alice.SendMessage(Packet.Encode(MsgId.LOGIN_REQ, new LoginRequest("Alice", "1.0.0").Encode()));
        bob.SendMessage(Packet.Encode(MsgId.LOGIN_REQ, new LoginRequest("鮑伯", "1.0.0").Encode()));
        StepUntil(() => a.Messages.Any(m => m.Id == MsgId.LOGIN_RSP) && b.Messages.Any(m => m.Id == MsgId.LOGIN_RSP), "both login answers");
        var login = LoginResponse.Decode(a.Messages.First(m => m.Id == MsgId.LOGIN_RSP).Body);
        Assert.Equal((LoginResponse.RESULT_OK, "Alice", "Welcome, Alice!"), (login.Result, login.UserName, login.Message));
        Assert.Equal("鮑伯", LoginResponse.Decode(b.Messages.First(m => m.Id == MsgId.LOGIN_RSP).Body).UserName);

        alice.SendMessage(Packet.Encode(MsgId.CHAT_REQ, new ChatRequest("你好").Encode()));
        // The server sends chat to its author as well, so both recorders must show it.
        StepUntil(() => b.Messages.Any(m => m.Id == MsgId.CHAT_NTF) && a.Messages.Any(m => m.Id == MsgId.CHAT_NTF), "the chat echo at both clients");
        var chat = ChatNotify.Decode(b.Messages.First(m => m.Id == MsgId.CHAT_NTF).Body);
        Assert.Equal((login.UserId, "Alice", "你好"), (chat.UserId, chat.UserName, chat.Text));

        StepUntil(() => a.Messages.Count(m => m.Id == MsgId.HEARTBEAT) >= 2, "two heartbeats");
        // A frame without a body reaches the client as null, not as an empty array.
        Assert.All(a.Messages.Where(m => m.Id == MsgId.HEARTBEAT), m => Assert.Null(m.Body));

        // Stopping the server breaks both connections with -3.
        server.Stop();
        StepUntil(() => a.Count("closed", -3) == 1 && b.Count("closed", -3) == 1, "the -3 events");
        // LoginCount counts logins made, not players online: it is still 2 after both connections
        // have closed.
        Assert.Equal(2, server.LoginCount);
    }

    [Fact]
    public void Empty_user_name_is_refused_and_chat_before_login_is_not_echoed()
    {
        using var server = new GameServer();
        server.Start(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", server.Port);
        net.Connect();
        NetKit.Pump(net, net.IsConnect, what: "the connection");
        // TCP keeps the order, so the chat reaches the server ahead of the login request. Once the
        // login answer is in, an echo of the chat would have had its chance to appear.
        net.SendMessage(Packet.Encode(MsgId.CHAT_REQ, new ChatRequest("early").Encode()));
        // The name is a single space, so a blank name must be refused just like an empty one.
        net.SendMessage(Packet.Encode(MsgId.LOGIN_REQ, new LoginRequest(" ", "1").Encode()));
        // Exactly one message is expected: an answer to the early chat would arrive as well and
        // break the count or the id check below.
        NetKit.Pump(net, () => rec.Messages.Count == 1, what: "the login answer");
        Assert.Equal(MsgId.LOGIN_RSP, rec.Messages[0].Id);
        Assert.Equal(LoginResponse.RESULT_BAD_NAME, LoginResponse.Decode(rec.Messages[0].Body).Result);
        Assert.Equal(0, server.ChatCount);
    }
}
