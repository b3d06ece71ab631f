/*
 * Runs the game server inside the test process on loopback and pushes one limit at a time past its
 * edge. Start applies the test's limits and clock before the server listens, and LoggedIn supplies
 * a client that is past login. The tests then send too much, too little or the wrong thing, and
 * read the outcome from the frames that come back or from the server's counters. Close reasons are
 * the keys of Closes and are matched by part of their text, so rewording one in the server breaks
 * these tests.
 */
using System.Buffers.Binary;
using System.Net;
using Moonshell.SampleServer;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>
/// What a client can make the sample game server spend or pay: the send queue, frame size, message
/// rate, connection count and time-outs per connection; chat and results per account; logins that
/// need the guest's secret or a session token; level results only for levels the server started.
/// </summary>
public sealed class GameServerLimitsTests
{
    private const string SecretA = "secret-of-a-0123456789abcdef", SecretB = "secret-of-b-0123456789abcdef";

    /// <summary>
    /// The one-hour heartbeat keeps the server's own heartbeats out of the short tests. Limits are
    /// set before the server starts, so the first connection already falls under them.
    /// </summary>
    private static GameServer Start(Action<ServerLimits>? limits = null, Func<long>? clock = null)
    {
        var server = new GameServer { HeartbeatInterval = TimeSpan.FromHours(1), Clock = clock };
        limits?.Invoke(server.Limits);
        server.Start(IPAddress.Loopback);
        return server;
    }

    private static TestClient LoggedIn(GameServer server, string guest = "", string secret = "", bool read = true, int receiveBuffer = 0)
    {
        var c = new TestClient(server.Port, read, receiveBuffer);
        // A client that does not read never sees its login answer, so the server's login count is
        // polled instead. The count covers the whole server, so this branch proves a login only
        // when it is the server's first.
        if (!read)
        {
            c.Send(MsgId.LOGIN_REQ, new LoginRequest("慢", "1", guest, secret).Encode());
            Moonshell.Testing.Wait.For(() => server.LoginCount > 0, "the login");
            return c;
        }
        Assert.Equal(LoginResponse.RESULT_OK, c.LogIn(new LoginRequest("玩家", "1", guest, secret)).Result);
        return c;
    }

    [Fact]
    public void A_client_that_does_not_read_is_disconnected_once_its_queue_is_full_not_buffered_for()
    {
        // The limit is 262,144 bytes: four lines of 60,000 fit (240,000), a fifth does not
        // (300,000).
        using var server = Start(l => l.MaxSendQueueBytes = 256 * 1024);
        // A small receive buffer leaves the operating system little room to absorb data for the
        // client, so the bytes pile up in the server's queue.
        using var slow = LoggedIn(server, read: false, receiveBuffer: 4096);
        slow.Socket.ReceiveBufferSize = 4096;
        var line = new byte[60_000];
        // 600 lines of 60 KB (36 MB) toward a client that reads nothing.
        for (int i = 0; i < 600 && server.ConnectedClients > 0; i++) server.Broadcast(MsgId.CHAT_NTF, line);
        // The loop stops early once the client is gone, but the close may also come shortly after
        // the last broadcast, so it is waited for.
        Moonshell.Testing.Wait.For(() => server.ConnectedClients == 0, "the slow reader to be disconnected");
        Assert.Contains(server.Closes.Keys, k => k.Contains("waiting to be sent", StringComparison.Ordinal));
    }

    [Theory]
    // what the client sends, the close reason expected
    [InlineData("huge-frame", "over the")]
    [InlineData("flood", "messages a second")]
    public void A_connection_over_its_frame_size_or_message_rate_is_closed(string what, string reason)
    {
        // No limits are changed here: a 60,000-byte frame and 500 messages at once must exceed the
        // server's defaults.
        using var server = Start();
        using var c = LoggedIn(server);
        if (what == "huge-frame")
        {
            // Only the header of a 60,000-byte frame: closed before its body arrives.
            var header = new byte[6];
            // The header is big-endian: message id in bytes 0 and 1, length in bytes 2 and 3, and
            // the last two stay zero. 60,000 fits the unsigned 16-bit length but would overflow a
            // signed one.
            BinaryPrimitives.WriteInt16BigEndian(header, MsgId.CHAT_REQ);
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(2), 60_000);
            c.SendRaw(header);
        }
        else
        {
            // The frames are joined and sent in one write, so that they arrive together and not
            // spread over several seconds.
            var burst = new List<byte>();
            for (int i = 0; i < 500; i++) burst.AddRange(Packet.Encode(MsgId.HEARTBEAT, ReadOnlySpan<byte>.Empty));
            c.SendRaw(burst.ToArray());
        }
        c.WaitClosed();
        Assert.Contains(server.Closes.Keys, k => k.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    // what the connection does (or does not do), the close reason expected
    [InlineData("never-logs-in", "no login within")]
    [InlineData("partial-frame", "a frame left incomplete")]
    [InlineData("silent", "no message for")]
    public void Connections_that_hold_the_server_without_talking_are_closed(string what, string reason)
    {
        using var server = Start(l =>
        {
            l.LoginTimeout = TimeSpan.FromMilliseconds(400);
            l.PartialFrameTimeout = TimeSpan.FromMilliseconds(400);
            // Only the silent case gets a short idle limit. In the partial-frame case the client
            // is quiet too, and an equal idle limit could close it first, for the wrong reason.
            l.IdleTimeout = TimeSpan.FromMilliseconds(what == "silent" ? 400 : 60_000);
        });
        // The other two cases log in first, which takes the login time-out out of play.
        using var c = what == "never-logs-in" ? new TestClient(server.Port) : LoggedIn(server);
        // A slow-loris frame: its first three bytes, then nothing.
        if (what == "partial-frame") c.SendRaw(new byte[] { 0x04, 0x4D, 0x00 });
        c.WaitClosed();
        // Comparing the whole key list with one element also proves that no second kind of close
        // was recorded.
        Assert.Equal(new[] { reason }, server.Closes.Keys.Select(k => k[..reason.Length]));
    }

    [Fact]
    public void Connections_past_the_limit_are_refused_at_once()
    {
        using var server = Start(l => l.MaxConnections = 3);
        // ToList opens the five connections right away; without it the lazy query would open new
        // ones at each enumeration.
        var clients = Enumerable.Range(0, 5).Select(_ => new TestClient(server.Port)).ToList();
        try
        {
            Moonshell.Testing.Wait.For(() => server.RefusedConnections == 2, "two refusals");
            // The server counts a refusal on its side, and the client notices the close in its own
            // time, so each is waited for separately.
            Moonshell.Testing.Wait.For(() => clients.Count(c => c.Closed) == 2, "two clients closed");
            Assert.Equal(3, server.ConnectedClients);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void Chat_is_limited_in_length_and_rate_per_account()
    {
        // At 0.01 lines a second a new line takes 100 seconds to earn, so the burst of 3 is all an
        // account gets during the test.
        using var server = Start(l => { l.ChatBurst = 3; l.ChatPerSecond = 0.01; l.ChatHistoryOnLogin = 0; });
        using var a = LoggedIn(server, "guest-a", SecretA);
        using var listener = LoggedIn(server);
        // This refusal costs nothing from the burst: three of the lines sent after it still get
        // through.
        a.Send(MsgId.CHAT_REQ, new ChatRequest(new string('長', 201)).Encode());
        Assert.Equal(ServerNotice.CODE_CHAT_REFUSED, ServerNotice.Decode(a.WaitFor(MsgId.NOTICE_NTF)).Code);
        for (int i = 0; i < 5; i++) a.Send(MsgId.CHAT_REQ, new ChatRequest("第" + i + "句").Encode());
        a.WaitFor(MsgId.NOTICE_NTF, skip: 2);
        // A second connection of the same account shares its rate.
        using var again = new TestClient(server.Port);
        Assert.Equal(LoginResponse.RESULT_OK, again.LogIn(new LoginRequest("玩家", "1", "guest-a", SecretA)).Result);
        again.Send(MsgId.CHAT_REQ, new ChatRequest("再一句").Encode());
        again.WaitFor(MsgId.NOTICE_NTF);
        // The listener is a different player, so this is what was really broadcast: the overlong
        // line, 第3句, 第4句 and 再一句 are missing.
        Assert.Equal(new[] { "第0句", "第1句", "第2句" }, listener.Frames.Where(f => f.Id == MsgId.CHAT_NTF).Select(f => ChatNotify.Decode(f.Body).Text));
        Assert.Equal(3, server.ChatCount);
    }

    [Fact]
    public void A_level_result_pays_once_for_a_level_the_server_started_after_its_shortest_time()
    {
        // The server's clock, moved by hand. Server threads read it while the test changes it,
        // hence the Interlocked calls.
        long now = 1_000;
        using var server = Start(l => l.ResultsPerMinute = 5, clock: () => Interlocked.Read(ref now));
        using var c = LoggedIn(server);
        int results = 0;
        // Each report gets one answer, so the running count of results tells WaitFor how many
        // earlier answers to pass over.
        LevelResultResponse Report(ulong session, uint coins = 40, uint time = 5_000)
        {
            c.Send(MsgId.LEVEL_RESULT_REQ, new LevelResultRequest("level1", coins, time, true, session).Encode());
            return LevelResultResponse.Decode(c.WaitFor(MsgId.LEVEL_RESULT_RSP, skip: results++));
        }
        // The caller passes how many level starts were already answered, so calls must use 0, 1, 2
        // in order.
        ulong Begin(int n)
        {
            c.Send(MsgId.LEVEL_START_REQ, new LevelStartRequest("level1").Encode());
            var rsp = LevelStartResponse.Decode(c.WaitFor(MsgId.LEVEL_START_RSP, skip: n));
            Assert.Equal(LevelStartResponse.RESULT_OK, rsp.Result);
            return rsp.SessionId;
        }

        Assert.Equal(LevelResultResponse.RESULT_NO_SESSION, Report(12345).Result);
        ulong s1 = Begin(0);
        // The clock has not moved since the start, so a claimed time of 5,000 cannot be true.
        Assert.Equal(LevelResultResponse.RESULT_TOO_FAST, Report(s1).Result);
        ulong s2 = Begin(1);
        Interlocked.Add(ref now, 5_000);
        // Enough time has now passed for s1 too, yet it is gone: after a refused report and a
        // newer start, a session cannot be reported again.
        Assert.Equal(LevelResultResponse.RESULT_NO_SESSION, Report(s1).Result);
        var paid = Report(s2);
        // Gold is the account's total after the payment, 550, and the player info checked at the
        // end must show the same.
        Assert.Equal((LevelResultResponse.RESULT_OK, 100UL + 50 + 400), (paid.Result, paid.Gold));
        Assert.Equal(LevelResultResponse.RESULT_NO_SESSION, Report(s2).Result);
        // Five results a minute, whatever they were.
        Assert.Equal(LevelResultResponse.RESULT_RATE_LIMITED, Report(Begin(2)).Result);
        Assert.Equal(150UL + 400, PlayerInfo.Decode(c.WaitFor(MsgId.PLAYER_INFO_NTF, skip: 1)).Gold);
        // One player info came with the login and one with the payment; refused reports send none.
        Assert.Equal(2, c.Count(MsgId.PLAYER_INFO_NTF));
    }

    [Fact]
    public void A_guest_id_alone_does_not_log_in_and_a_second_login_ends_the_first()
    {
        using var server = Start();
        using var first = new TestClient(server.Port);
        var ok = first.LogIn(new LoginRequest("甲", "1", "guest-a", SecretA));
        Assert.Equal(LoginResponse.RESULT_OK, ok.Result);
        Assert.Equal(64, ok.SessionToken.Length);

        // In order: no proof at all, another secret, a secret that is too short, and an invalid
        // token. Each must get the same answer, without a user id or token.
        foreach (var (secret, token) in new[] { ("", ""), (SecretB, ""), ("short", ""), ("", "not-a-token") })
        {
            using var thief = new TestClient(server.Port);
            var r = thief.LogIn(new LoginRequest("乙", "1", "guest-a", secret, token));
            Assert.Equal((LoginResponse.RESULT_BAD_CREDENTIALS, 0u, ""), (r.Result, r.UserId, r.SessionToken));
        }
        // Failed attempts must not end the real player's connection; otherwise knowing a guest id
        // would be enough to throw its owner out.
        Assert.False(first.Closed);

        // The session token logs in to the same account from another connection; the first one is told and closed.
        using var second = new TestClient(server.Port);
        var again = second.LogIn(new LoginRequest("甲", "1", SessionToken: ok.SessionToken));
        Assert.Equal((LoginResponse.RESULT_OK, ok.UserId), (again.Result, again.UserId));
        Assert.Equal(ServerNotice.CODE_LOGGED_IN_ELSEWHERE, ServerNotice.Decode(first.WaitFor(MsgId.NOTICE_NTF)).Code);
        first.WaitClosed();
        Assert.False(second.Closed);
    }
}
