/*
 * Exercises the TCP connection against real loopback sockets, from connecting and framing to
 * closing, back-pressure and reuse. The network's own threads do the socket work and queue what
 * happened; UpdateNetwork, called from the test thread, raises the callbacks. Tests therefore wait
 * by pumping when they need a callback and by sleeping or polling when delivery has to be held
 * back. Result codes tell the endings apart: -1 for a failed connect, -3 for a close by the
 * server, -5 for a local close and -7 for a protocol error. Many tests also check that no worker
 * thread outlives its connection.
 */
using Moonshell.Testing;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CustomDataStruct;
using Moonshell.SampleServer;
using Networks;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>
/// The tests read process-wide state such as LiveThreadCount and the static buffer pool. Classes in
/// one xUnit collection do not run in parallel with each other, so their counts do not mix.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TcpNetworkTests
{
    [Theory]
    [MemberData(nameof(NetKit.Loopbacks), MemberType = typeof(NetKit))]
    public void Two_and_a_half_messages_in_one_read_complete_on_the_next(string host)
    {
        using var server = new RawServer(IPAddress.Parse(host));
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);

        var first = NetKit.Frame(101, 10, 1);
        var second = NetKit.Frame(-2, 3, 2);
        var third = NetKit.Frame(103, 40, 3);
        // The frames are 16, 9 and 46 bytes long, so this sends 45 bytes and leaves 26 of the
        // third frame missing.
        RawServer.SendAll(peer, [.. first, .. second, .. third.AsSpan(0, 20)]);
        NetKit.Pump(net, () => rec.Messages.Count == 2, what: "two whole messages");
        // Allows a wrongly completed third message time to turn up before the count is checked
        // again.
        Thread.Sleep(50);
        net.UpdateNetwork();
        Assert.Equal(2, rec.Messages.Count);

        RawServer.SendAll(peer, third[20..]);
        NetKit.Pump(net, () => rec.Messages.Count == 3, what: "the completed third message");
        // The id is signed, so -2 has to survive the trip through the header.
        Assert.Equal(new[] { 101, -2, 103 }, rec.Messages.Select(m => m.Id));
        Assert.Equal(new[] { 10, 3, 40 }, rec.Messages.Select(m => m.Len));
        Assert.All(rec.Messages[2].Body!, b => Assert.Equal(3, b));
        Assert.Equal(new byte[] { 2, 2, 2 }, rec.Messages[1].Body);
    }

    [Fact]
    public void Zero_length_heartbeat_is_delivered_without_body_and_other_empty_messages_are_dropped()
    {
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);

        // The frames are handled in order, so once the last one, id 7, has arrived the empty 500
        // and 501 are known to have been dropped and not merely delayed.
        RawServer.SendAll(peer, [.. NetKit.Frame(500, 0), .. NetKit.Frame(20001, 0), .. NetKit.Frame(501, 0), .. NetKit.Frame(7, 1)]);
        NetKit.Pump(net, () => rec.Messages.Count == 2, what: "heartbeat and marker");
        // The heartbeat's body is null, not an empty array, so a handler must not use it without
        // checking.
        Assert.Equal((20001, null, 0), (rec.Messages[0].Id, rec.Messages[0].Body, rec.Messages[0].Len));
        Assert.Equal(7, rec.Messages[1].Id);
    }

    /// <summary>
    /// The number in each row is the full frame size expected in the error text, the claimed body
    /// length plus six: 2000 gives 2006 and 65535 gives 65541.
    /// </summary>
    public static IEnumerable<object[]> BadStreams => new[]
    {
        // One frame whose body alone is bigger than the 1 KiB receive buffer.
        new object[] { "oversized", NetKit.Frame(9, 2000), 2006 },
        // Garbage: read as a header claiming 65535 bytes, which can never fit.
        new object[] { "garbage", Enumerable.Repeat((byte)0xFF, 3000).ToArray(), 65541 },
        // Only the first bytes of a huge frame, then nothing: ended at once, not held until the buffer fills.
        new object[] { "partial-huge", NetKit.Frame(9, 60_000)[..100], 60_006 },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Stream_that_cannot_fit_the_buffer_ends_the_connection_with_a_protocol_error(string name, byte[] stream, int frame)
    {
        // The name only labels the case in the test output.
        _ = name;
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create(receiveBuffer: 1024);
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);

        RawServer.SendAll(peer, stream);
        NetKit.Pump(net, () => rec.Count("closed", NetworkBase.RESULT_PROTOCOL_ERROR) == 1, what: "the -7 event");
        // Single also fails if a second close event of another kind was raised in the same pass.
        var evt = rec.Events.Single(e => e.Kind == "closed");
        Assert.Equal($"ReceiveThread Error(4):Receive from sever no enough buff size:1024 (a frame of {frame} bytes)", evt.Msg);
        Assert.False(net.IsConnect());
        Assert.Empty(rec.Messages);

        // The connection is really ended: the server sees the end of the stream.
        peer.ReceiveTimeout = 5000;
        // Receiving 0 bytes is how the server side sees an orderly end of the stream.
        Assert.Equal(0, peer.Receive(new byte[16]));
    }

    [Theory]
    [MemberData(nameof(NetKit.Loopbacks), MemberType = typeof(NetKit))]
    public void Server_closing_gives_one_minus_3_event_after_the_last_messages(string host)
    {
        using var server = new RawServer(IPAddress.Parse(host));
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);

        // The message and the end of the stream follow each other directly, so the network has to
        // deliver what it has read before it reports the close.
        RawServer.SendAll(peer, NetKit.Frame(42, 5));
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();
        NetKit.Pump(net, () => rec.Count("closed", -3) == 1, what: "the -3 event");
        // Once the network's threads are gone nothing more can arrive.
        Wait.For(() => NetworkBase.LiveThreadCount == 0, "the network threads to end");
        // One more pass would deliver a duplicate close event if the threads had queued one before
        // ending.
        net.UpdateNetwork();

        Assert.Equal(new[] { "connect 0", "msg 42", "closed -3" }, rec.Order);
        Assert.Equal("receive from server 0 bytes,closed it", rec.Events[^1].Msg);
        Assert.False(net.IsConnect());
        Assert.Equal(SOCKSTAT.CLOSED, net.Status);
        // Both worker threads of the broken connection end by themselves.
        NetKit.Pump(net, () => NetworkBase.LiveThreadCount == 0, what: "the worker threads to end");
    }

    [Fact]
    public void Connect_on_an_open_connection_closes_it_first_then_connects_again()
    {
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var firstPeer = NetKit.ConnectTo(net, server, rec);

        // Called without a Close before it; the network has to end the old connection itself and
        // report that as -5 before the new connect event.
        net.Connect();
        var secondPeer = server.Accept();
        NetKit.Pump(net, () => rec.Count("connect", 0) == 2, what: "the second connect event");

        Assert.Equal(new[] { "connect 0", "closed -5", "connect 0" }, rec.Order);
        Assert.Equal("Disconnected!", rec.Events[1].Msg);
        firstPeer.ReceiveTimeout = 5000;
        // Proves that the first socket was really closed and not just forgotten by the client.
        Assert.Equal(0, firstPeer.Receive(new byte[8]));

        // The new connection carries traffic both ways.
        RawServer.SendAll(secondPeer, NetKit.Frame(5, 2));
        net.SendMessage(Packet.Encode(6, new byte[] { 9 }));
        NetKit.Pump(net, () => rec.Messages.Count == 1, what: "a message on the new connection");
        // Seven bytes are six of header and one of body. Reading them from the second peer shows
        // that the send side, too, uses the new socket.
        Assert.Equal(Packet.Encode(6, new byte[] { 9 }), RawServer.ReadExactly(secondPeer, 7));
    }

    [Theory]
    [MemberData(nameof(NetKit.Loopbacks), MemberType = typeof(NetKit))]
    public void Many_small_messages_keep_their_order_in_both_directions(string host)
    {
        // Each frame is 10 bytes, so 200,000 bytes travel each way, many times the 4096-byte
        // receive buffer.
        const int count = 20_000;
        using var server = new RawServer(IPAddress.Parse(host));
        using var net = NetKit.Create(receiveBuffer: 4096);
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);

        // Server to client: sequence numbers in the bodies, written in odd-sized chunks so frames
        // straddle reads.
        var stream = new MemoryStream();
        // The id stays within the range of a positive short, and the body carries the full
        // sequence number.
        for (int i = 0; i < count; i++) stream.Write(Packet.Encode((short)(i % 30000), BitConverter.GetBytes(i)));
        var all = stream.ToArray();
        // Runs beside the sending loop below so that both directions are busy at once, and so that
        // a blocked write does not stop the test thread.
        var writer = NetKit.Background(() =>
        {
            // A step of 997 does not divide by the frame size of 10: the first chunk ends 7 bytes
            // into a frame.
            for (int p = 0; p < all.Length; p += 997) RawServer.SendAll(peer, all[p..Math.Min(all.Length, p + 997)]);
        });

        // Client to server at the same time, through pooled arrays and the string overload.
        for (int i = 0; i < count; i++)
        {
            // Six bytes of header and four of body. The array belongs to the network once it is
            // passed to SendMessage, so each turn takes another one from the pool.
            var packet = StreamBufferPool.GetBuffer(10);
            Packet.Write(packet, 77, BitConverter.GetBytes(i));
            net.SendMessage(packet);
            // Delivers now and then while sending, so received messages do not pile up for the
            // whole loop.
            if (i % 1000 == 0) net.UpdateNetwork();
        }
        // The text goes out as its three bare bytes without a header, which is why the read below
        // expects count * 10 + 3.
        net.SendMessage("end");
        var received = RawServer.ReadExactly(peer, count * 10 + 3, timeoutMs: 20000);
        for (int i = 0; i < count; i++)
        {
            // The span runs on to the end of the data; TryRead takes just the first frame in it.
            Assert.True(Packet.TryRead(received.AsSpan(i * 10), out short id, out var body, out _));
            Assert.Equal(77, id);
            Assert.Equal(i, BitConverter.ToInt32(body));
        }
        Assert.Equal("end"u8.ToArray(), received[^3..]);

        // The writer must be finished before all messages can be expected.
        Assert.True(writer.Join(20000));
        NetKit.Pump(net, () => rec.Messages.Count == count, timeoutMs: 20000, what: "all messages");
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i % 30000, rec.Messages[i].Id);
            Assert.Equal(i, BitConverter.ToInt32(rec.Messages[i].Body!));
        }
    }

    [Fact]
    public void Packets_of_mixed_sizes_arrive_whole_and_in_order()
    {
        // Around the send thread's 16 KiB gathering buffer: tiny, exactly full, one over, and far over.
        int[] sizes = [1, 10, 16383, 16384, 16385, 3, 70000, 16380, 4, 5];
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        var expected = new MemoryStream();
        for (int i = 0; i < sizes.Length; i++)
        {
            var packet = new byte[sizes[i]];
            // Each packet starts its byte pattern 31 higher than the one before (0, 31, 62 and so
            // on), so swapped, repeated or shifted packets show up in the comparison.
            for (int k = 0; k < packet.Length; k++) packet[k] = (byte)(i * 31 + k);
            // The expected bytes are copied before sending, because the array passes to the
            // network and may be zeroed for reuse.
            expected.Write(packet);
            net.SendMessage(packet);
        }
        // The sizes add up to 135,555 bytes, which must arrive as one unbroken stream whatever way
        // the packets were gathered for writing.
        Assert.Equal(expected.ToArray(), RawServer.ReadExactly(peer, (int)expected.Length));
    }

    [Fact]
    public void Refused_connect_reports_minus_1_and_leaves_the_state_connecting()
    {
        int port;
        // The probe takes a free port and gives it up at once, which leaves a port number with no
        // listener behind it.
        using (var probe = new RawServer(IPAddress.Loopback)) port = probe.Port;
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", port);
        net.Connect();
        NetKit.Pump(net, () => rec.Events.Count == 1, what: "the connect failure");
        Assert.Equal(("connect", -1, "Connect failed"), rec.Events[0]);
        // The status does not fall back to CLOSED after a failed attempt, so callers learn of the
        // failure from the event and not from the status.
        Assert.Equal(SOCKSTAT.CONNECTING, net.Status);
        Assert.False(net.IsConnect());
    }

    [Fact]
    public void A_refused_or_unanswered_connect_is_one_warning_line_with_the_cause_and_no_stack()
    {
        var captured = new StringWriter();
        // Log lines can come from the network's threads as well as from the test, so the writer
        // has to be synchronized.
        Engine.Log.SetConsole(TextWriter.Synchronized(captured));
        try
        {
            int port;
            using (var probe = new RawServer(IPAddress.Loopback)) port = probe.Port;
            using var silent = new SilentServer();
            // A closed port (refused), then a server that accepts nothing in time (no answer).
            foreach (var target in new[] { port, silent.Port })
            {
                using var net = NetKit.Create();
                // Bounds the unanswered attempt well below the 5 seconds the pump allows.
                net.ConnectTimeoutMs = 500;
                var rec = new Recorder(net);
                net.SetHostPort("127.0.0.1", target);
                net.Connect();
                // Each failure is awaited before the next target is tried, so the log lines below
                // come in the order of the targets.
                NetKit.Pump(net, () => rec.Events.Count == 1, timeoutMs: 5000, what: "the connect failure");
            }
        }
        finally
        {
            // The log's console is shared by the process; left in place, it would send the output
            // of later tests into this writer.
            Engine.Log.SetConsole(System.Console.Out);
        }
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var connect = lines.Where(l => l.Contains("Socket.BeginConnect Exception:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, connect.Count);
        Assert.All(connect, l => Assert.Contains("[Warning] ", l));
        Assert.Contains("refused", connect[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("no answer from 127.0.0.1:", connect[1]);
        // A stack trace would show as lines that begin with "at ", so both the trace and a higher
        // log level are ruled out.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public void Unanswered_connect_reports_minus_1_within_the_connect_timeout()
    {
        using var silent = new SilentServer();
        using var net = NetKit.Create();
        net.ConnectTimeoutMs = 500;
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", silent.Port);
        var sw = Stopwatch.StartNew();
        net.Connect();
        NetKit.Pump(net, () => rec.Events.Count == 1, timeoutMs: 5000, what: "the connect failure");
        Assert.Equal(("connect", -1, "Connect failed"), rec.Events[0]);
        // The lower bound shows that the attempt really waited and was not refused at once; it
        // lies below the 500 ms timeout to allow for timer slack. The upper bound lies below the
        // pump's own limit.
        Assert.InRange(sw.ElapsedMilliseconds, 300, 4000);
    }

    [Fact]
    public void Close_and_dispose_return_promptly_from_any_state_and_report_once()
    {
        using var server = new RawServer(IPAddress.Loopback);
        // Connected and idle: the receive thread sits in a read, the send thread on the semaphore.
        var net = NetKit.Create();
        var rec = new Recorder(net);
        _ = NetKit.ConnectTo(net, server, rec);
        var sw = Stopwatch.StartNew();
        // Close and Dispose are each called twice, and the four calls together may yield just one
        // close event.
        net.Close();
        net.Close();
        net.Dispose();
        net.Dispose();
        Assert.True(sw.ElapsedMilliseconds < 2000, $"close took {sw.ElapsedMilliseconds} ms");
        // The close event is queued by Close and still delivered by an update after Dispose.
        net.UpdateNetwork();
        Assert.Equal(new[] { "connect 0", "closed -5" }, rec.Order);
        // Checked without waiting: closing an open connection returns only when its threads have
        // ended.
        Assert.Equal(0, NetworkBase.LiveThreadCount);

        // Connecting: a close during the handshake ends the attempt without a late -1.
        using var silent = new SilentServer();
        var pending = NetKit.Create();
        var rec2 = new Recorder(pending);
        pending.SetHostPort("127.0.0.1", silent.Port);
        pending.Connect();
        sw.Restart();
        // The attempt cannot finish by itself this soon, as no one answers it. Dispose has to cut
        // it short instead of sitting out the connect timeout.
        pending.Dispose();
        Assert.True(sw.ElapsedMilliseconds < 2000, $"close while connecting took {sw.ElapsedMilliseconds} ms");
        // Unlike the connected case, the thread may still be running when Dispose returns. The
        // update after its end would deliver a late -1 if it had queued one.
        Wait.For(() => NetworkBase.LiveThreadCount == 0, "the connecting thread to end");
        pending.UpdateNetwork();
        Assert.Equal(new[] { "closed -5" }, rec2.Order);
        Assert.Equal(0, NetworkBase.LiveThreadCount);
    }

    private sealed class SendProbe : TcpNetwork
    {
        public SendProbe() : base(1024, 64 * 1024)
        {
        }

        /// <summary>
        /// Tells the test whether packets still wait behind the send thread, something the public
        /// surface used here does not show.
        /// </summary>
        public bool QueueEmpty => mSendMsgQueue.Empty();
    }

    private sealed class BacklogProbe : TcpNetwork
    {
        public BacklogProbe() : base(1024, 16 * 1024)
        {
        }

        /// <summary>
        /// Lets the test watch the undelivered backlog from outside while it withholds
        /// UpdateNetwork.
        /// </summary>
        public long Pending => mReceiveMsgQueue.PendingBytes;
    }

    [Fact]
    public void A_main_thread_that_falls_behind_stops_the_reading_without_losing_a_message()
    {
        // The 3000 frames of 1006 bytes make about 3 MB, far above the 32 KiB limit, so the
        // reading must stop and resume many times before all have arrived.
        const int count = 3000, bodyLen = 1000, limit = 32 * 1024;
        using var server = new RawServer(IPAddress.Loopback);
        var net = new BacklogProbe { ReceiveBacklogLimit = limit };
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        var stream = new List<byte>();
        for (int i = 0; i < count; i++) stream.AddRange(NetKit.Frame((short)(i % 30000), bodyLen, (byte)i));
        // Once the client stops reading, the socket buffers can fill and SendAll blocks; on the
        // test thread that would be a deadlock, as nothing would pump.
        var sender = NetKit.Background(() => RawServer.SendAll(peer, stream.ToArray()));

        // No frames for a while: the backlog reaches the limit and stays within it plus one read.
        var wait = Stopwatch.StartNew();
        while (net.Pending < limit && wait.ElapsedMilliseconds < 5000) Thread.Sleep(5);
        // Past the limit the reading stops: the backlog settles (no change for 50 ms) within one read of it, and stays.
        long held = -1;
        // The value counts as settled when two looks 50 ms apart agree at or above the limit.
        // Starting from -1, the first look cannot settle.
        Wait.For(() => { long now = net.Pending; bool settled = now == held && now >= limit; held = now; if (!settled) Thread.Sleep(50); return settled; }, "the backlog to settle");
        // The limit is tested before a read, so one read of up to 16 KiB, the receive buffer's
        // size, can still go over it: 32,768 to 49,152 bytes.
        Assert.InRange(held, limit, limit + 16 * 1024);
        Assert.True(Wait.StaysFalse(() => net.Pending != held, TimeSpan.FromMilliseconds(50)));

        // Delivering messages frees room in the backlog, which lets the receive thread go on until
        // the stream is complete.
        NetKit.Pump(net, () => rec.Messages.Count == count, what: "every message after the backlog");
        Assert.True(sender.Join(5000));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i % 30000, rec.Messages[i].Id);
            // The fill byte is i modulo 256, so message 256 holds 0 again. Checking the last byte
            // shows that the body arrived to its end.
            Assert.Equal((byte)i, rec.Messages[i].Body![bodyLen - 1]);
        }
        // Every delivered byte must be taken off the count; a remainder would stop the reading too
        // early later on.
        Assert.Equal(0, net.Pending);

        // Closing while the receive thread waits for room is prompt too.
        RawServer.SendAll(peer, [.. Enumerable.Range(0, 100).SelectMany(_ => NetKit.Frame(7, bodyLen))]);
        var sw = Stopwatch.StartNew();
        while (net.Pending < limit && sw.ElapsedMilliseconds < 5000) Thread.Sleep(5);
        sw.Restart();
        net.Dispose();
        Assert.True(sw.ElapsedMilliseconds < 1000, $"close took {sw.ElapsedMilliseconds} ms");
        // Dispose has to wake the thread from its wait for room as well as from a blocked read.
        Assert.Equal(0, NetworkBase.LiveThreadCount);
    }

    [Fact]
    public void Close_returns_promptly_while_the_send_thread_is_blocked_on_a_full_socket()
    {
        using var server = new RawServer(IPAddress.Loopback);
        var net = new SendProbe();
        var rec = new Recorder(net);
        _ = NetKit.ConnectTo(net, server, rec); // the server side never reads
        // Adds up to 25 MiB, meant to be far more than the socket buffers on both sides take while
        // nobody reads.
        for (int i = 0; i < 400; i++) net.SendMessage(new byte[64 * 1024]);
        // The socket is full: the send thread is stuck in a write and the queue behind it stops draining.
        // (Should the send thread have taken every packet in one batch before it blocked, the queue is
        // empty behind it: one more packet per look, then, until one stays queued.)
        Wait.For(() =>
        {
            if (net.QueueEmpty) net.SendMessage(new byte[64 * 1024]);
            // A non-empty queue alone could be a passing state; staying non-empty for 50 ms shows
            // that the send thread no longer takes packets.
            return !net.QueueEmpty && Wait.StaysFalse(() => net.QueueEmpty, TimeSpan.FromMilliseconds(50));
        }, "the send thread to block");
        var sw = Stopwatch.StartNew();
        net.Dispose();
        Assert.True(sw.ElapsedMilliseconds < 2000, $"close took {sw.ElapsedMilliseconds} ms");
        // The blocked write must have been broken off by the close, since the peer still reads
        // nothing.
        Assert.Equal(0, NetworkBase.LiveThreadCount);
    }

    [Fact]
    public void Packets_queued_for_a_closed_connection_are_not_sent_on_the_next_one()
    {
        // The test later asks the pool for one particular array, so no others of that size may be
        // lying in it.
        StreamBufferPool.Clear();
        using var silent = new SilentServer();
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        // One whole connection first, so the closes below are not the connection's first.
        _ = NetKit.ConnectTo(net, server, rec);
        net.Close();
        net.SetHostPort("127.0.0.1", silent.Port);
        net.Connect();
        var stale = new byte[] { 1, 2, 3, 4, 5 };
        net.SendMessage(stale); // still connecting: no send thread yet

        // Connecting again ends the pending attempt first, and the packet queued for it has to be
        // discarded then.
        var peer = NetKit.ConnectTo(net, server, rec);
        net.SendMessage(new byte[] { 9, 9 });
        // If the old packet had survived, the first two bytes here would be 1 and 2.
        Assert.Equal(new byte[] { 9, 9 }, RawServer.ReadExactly(peer, 2));
        var again = StreamBufferPool.GetBuffer(5);
        // Getting the same array back, zeroed, shows that the discarded packet was returned to the
        // pool and not just dropped.
        Assert.Same(stale, again);
        Assert.All(again, b => Assert.Equal(0, b));
        StreamBufferPool.Clear();
    }

    [Fact]
    public void Messages_come_before_events_and_a_failing_handler_loses_nothing()
    {
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        var seen = new List<int>();
        // Replaces the recorder's message handler, so rec.Order holds only connection events in
        // this test.
        net.ReceivePkgHandle = (_, id, _) =>
        {
            seen.Add(id);
            if (id == 2) throw new InvalidOperationException("script error");
        };

        RawServer.SendAll(peer, [.. NetKit.Frame(1, 1), .. NetKit.Frame(2, 1), .. NetKit.Frame(3, 1)]);
        peer.Close();
        // Wait without delivering, so the messages and the -3 event land in the same frame.
        var sw = Stopwatch.StartNew();
        while (net.IsConnect() && sw.ElapsedMilliseconds < 5000) Thread.Sleep(1);
        // The connection can read as closed slightly before its event is queued; the pause lets
        // the event join the messages.
        Thread.Sleep(50);
        // A single pass has to deliver everything. The exception for message 2 must neither escape
        // this call nor keep message 3 or the close event from being delivered.
        net.UpdateNetwork();
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        Assert.Equal(new[] { "connect 0", "closed -3" }, rec.Order);
    }

    [Fact]
    public void A_callback_that_reconnects_gets_its_events_in_the_same_pass()
    {
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        bool reconnected = false;
        // Replaces the recorder's close handler; it writes to rec.Order but not to rec.Events.
        net.OnClosed = (s, r, m) =>
        {
            rec.Order.Add("closed " + r);
            // The Close below raises a further close event with -5, which comes back into this
            // handler and must not start another reconnect.
            if (r == -3 && !reconnected)
            {
                reconnected = true;
                // Closing from inside delivery waits for the threads; it must not deadlock on the event list.
                ((NetworkBase)s).Close();
                ((NetworkBase)s).Connect();
            }
        };
        peer.Close();
        // The pump returns straight after the pass in which the flag was set, so the list checked
        // next shows that one pass alone.
        NetKit.Pump(net, () => reconnected, what: "the -3 event");
        // The socket of the broken connection still exists, so the close reports -5, in the same pass.
        Assert.Equal(new[] { "connect 0", "closed -3", "closed -5" }, rec.Order);
        _ = server.Accept();
        // Waits for the fourth entry as well as for the state, because the connection can be open
        // before its event has been delivered.
        NetKit.Pump(net, () => net.IsConnect() && rec.Order.Count == 4, what: "the reconnect");
        Assert.Equal("connect 0", rec.Order[3]);
    }

    [Fact]
    public void Sent_arrays_return_to_the_buffer_pool()
    {
        StreamBufferPool.Clear();
        using var server = new RawServer(IPAddress.Loopback);
        using var net = NetKit.Create();
        var rec = new Recorder(net);
        var peer = NetKit.ConnectTo(net, server, rec);
        // ToList takes all 50 arrays before any is returned, so they are 50 different ones.
        var arrays = Enumerable.Range(0, 50).Select(_ => StreamBufferPool.GetBuffer(333)).ToList();
        foreach (var a in arrays)
        {
            // Leaves a mark in the array so that the zero check at the end has something to
            // disprove.
            a[0] = 1;
            net.SendMessage(a);
        }
        RawServer.ReadExactly(peer, 50 * 333);
        // The peer can have the last bytes before the send thread has handed back their arrays, so
        // the count is waited for.
        NetKit.Pump(net, () => StreamBufferPool.bufferCount == 50, what: "the arrays back in the pool");
        var again = StreamBufferPool.GetBuffer(333);
        // Any of the 50 will do, as the order in which the pool hands out idle arrays is not part
        // of the test.
        Assert.Contains(arrays, a => ReferenceEquals(a, again));
        Assert.All(again, b => Assert.Equal(0, b));
        StreamBufferPool.Clear();
    }

    [Fact]
    public void A_thousand_connect_close_cycles_leak_no_thread_or_socket()
    {
        using var server = new RawServer(IPAddress.Loopback, backlog: 128);
        // The server side keeps the last few peers open and closes older ones, like a real server
        // whose clients come and go.
        var peers = new List<Socket>();
        var acceptor = NetKit.Background(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var s = server.Accept(10000);
                // The test thread walks the same list at the end, so both sides lock it.
                lock (peers)
                {
                    peers.Add(s);
                    // Keeps at most 32 server-side sockets open, which bounds what the socket
                    // count can include.
                    if (peers.Count > 32)
                    {
                        peers[0].Dispose();
                        peers.RemoveAt(0);
                    }
                }
            }
        });

        using var net = NetKit.Create(receiveBuffer: 4096);
        var rec = new Recorder(net);
        net.SetHostPort("127.0.0.1", server.Port);
        // Warm up once so lazily created runtime threads and sockets are counted in the baseline.
        net.Connect();
        NetKit.Pump(net, () => net.IsConnect(), what: "warm-up connect");
        net.Close();
        // Taken after the warm-up connection is closed, so its worker threads are not part of the
        // baseline.
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        int socketsBefore = NetKit.OpenSocketCount();

        // Starts at 1 because the warm-up was the first cycle; together they make the 1000
        // connections the acceptor waits for.
        for (int i = 1; i < 1000; i++)
        {
            net.Connect();
            NetKit.Pump(net, () => net.IsConnect(), what: $"connect {i}");
            // The close event waits for the next update, so each turn's pumping delivers the close
            // of the turn before.
            net.Close();
        }
        // Delivers the close event of the last cycle, which no later pump would pick up.
        net.UpdateNetwork();
        Assert.True(acceptor.Join(10000));

        Assert.Equal(0, NetworkBase.LiveThreadCount);
        Assert.Equal(1000, rec.Count("connect", 0));
        Assert.Equal(1000, rec.Count("closed", -5));
        // The allowance of 8 covers threads the runtime may start meanwhile; one leaked thread per
        // cycle would add about a thousand.
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threadsBefore + 8);
        lock (peers)
        {
            // The server's remaining sockets belong to the same process and would be counted as
            // leaks if they stayed open.
            foreach (var s in peers) s.Dispose();
        }
        // The baseline may have held the warm-up connection's server side.
        Assert.InRange(NetKit.OpenSocketCount(), 0, socketsBefore + 1);
    }
}
