/*
 * Supplies the network tests with both ends of a connection: servers that are driven by hand or
 * stay silent, a recorder for the client's callbacks, and a blocking client for tests of the
 * sample server. A typical test creates a network, attaches a recorder, connects it to a raw
 * server and then pumps UpdateNetwork until the recorder holds what it expects. Callbacks are
 * recorded during that pumping, so a recorder stays unchanged while a test merely sleeps. Raw
 * sockets and the test client do their own blocking reads and need no pumping.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Moonshell.SampleServer;
using Networks;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>A listener on a loopback address whose accepted sockets the test drives byte by byte.</summary>
internal sealed class RawServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();

    public RawServer(IPAddress address, int backlog = 16)
    {
        // Port 0 lets the system choose a free port; the real number can be read back only after
        // Start.
        _listener = new TcpListener(address, 0);
        _listener.Start(backlog);
        Address = address;
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public IPAddress Address { get; }

    public int Port { get; }

    public string Host => Address.ToString();

    public Socket Accept(int timeoutMs = 5000)
    {
        var task = _listener.AcceptSocketAsync();
        Assert.True(task.Wait(timeoutMs), "no client connected");
        var s = task.Result;
        // Without this, small writes could be held back and joined, which would blur the byte
        // boundaries a test sets up.
        s.NoDelay = true;
        // Accept may run on a background thread while the test thread disposes the server, so the
        // list is locked in both places.
        lock (_accepted) _accepted.Add(s);
        return s;
    }

    public static void SendAll(Socket s, byte[] data)
    {
        // Send may take fewer bytes than offered, so the loop continues from the count already
        // sent.
        int sent = 0;
        while (sent < data.Length) sent += s.Send(data, sent, data.Length - sent, SocketFlags.None);
    }

    public static byte[] ReadExactly(Socket s, int count, int timeoutMs = 5000)
    {
        var data = new byte[count];
        // The timeout applies to each Receive, not to the whole count, so a slow trickle of bytes
        // can take longer in total.
        s.ReceiveTimeout = timeoutMs;
        int got = 0;
        while (got < count)
        {
            int n = s.Receive(data, got, count - got, SocketFlags.None);
            // Receive returns 0 when the peer has ended its side; without this check the loop
            // would spin forever on a short stream.
            if (n == 0) throw new IOException($"peer closed after {got} of {count} bytes");
            got += n;
        }
        return data;
    }

    public void Dispose()
    {
        lock (_accepted)
        {
            foreach (var s in _accepted) s.Dispose();
        }
        _listener.Stop();
    }
}

/// <summary>
/// A listener that never answers a handshake: its accept queue is full and never drained, so the
/// kernel drops further connection attempts.
/// </summary>
internal sealed class SilentServer : IDisposable
{
    /// <summary>
    /// The smallest backlog, so that a few unaccepted connections are enough to fill the queue.
    /// </summary>
    private readonly RawServer _server = new(IPAddress.Loopback, backlog: 0);
    private readonly List<Socket> _fillers = new();

    public SilentServer()
    {
        // The fillers take the places in the accept queue, and the pause gives each attempt time
        // to settle before the next. They stay open until Dispose, since closing them early could
        // free a place.
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(50);
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(s);
            // A non-blocking connect throws at once when the handshake is still pending. That
            // exception is expected and swallowed below; a blocking connect would hang here once
            // the queue is full.
            s.Blocking = false;
            try { s.Connect(IPAddress.Loopback, _server.Port); }
            catch (SocketException) { }
        }
    }

    public int Port => _server.Port;

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _server.Dispose();
    }
}

/// <summary>Records every callback of a connection in the order it was raised.</summary>
internal sealed class Recorder
{
    public readonly List<string> Order = new();
    public readonly List<(string Kind, int Result, string Msg)> Events = new();
    public readonly List<(int Id, byte[]? Body, int Len)> Messages = new();

    /// <summary>
    /// Assigns the handlers instead of adding to them, so a test that sets one of the three
    /// afterwards replaces the recording for that callback.
    /// </summary>
    public Recorder(NetworkBase net)
    {
        net.OnConnect = (_, r, m) => Event("connect", r, m);
        net.OnClosed = (_, r, m) => Event("closed", r, m);
        net.ReceivePkgHandle = (b, id, len) =>
        {
            Messages.Add((id, b, len));
            // Messages and events share this list, as in "connect 0", "msg 42", "closed -3", so a
            // test can check their order relative to each other.
            Order.Add("msg " + id);
        };
    }

    public int Count(string kind, int result) => Events.Count(e => e.Kind == kind && e.Result == result);

    private void Event(string kind, int r, string m)
    {
        Events.Add((kind, r, m));
        Order.Add(kind + " " + r);
    }
}

internal static class NetKit
{
    /// <summary>
    /// Each test using this runs once over IPv4 and once over IPv6, so the machine needs both
    /// loopback addresses.
    /// </summary>
    public static IEnumerable<object[]> Loopbacks => new[] { new object[] { "127.0.0.1" }, new object[] { "::1" } };

    public static TcpNetwork Create(int receiveBuffer = 64 * 1024) => new(1024, receiveBuffer);

    /// <summary>Calls UpdateNetwork (one "frame" each) until <paramref name="done"/> holds; fails after the timeout.</summary>
    public static void Pump(NetworkBase net, Func<bool> done, int timeoutMs = 5000, string what = "condition")
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Updates before testing, so at least one pass runs even when the condition already
            // holds, and returns right after the pass that fulfils it.
            net.UpdateNetwork();
            if (done()) return;
            if (sw.ElapsedMilliseconds > timeoutMs) Assert.Fail($"timed out after {timeoutMs} ms waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects <paramref name="net"/> to <paramref name="server"/> and returns the server's side.</summary>
    public static Socket ConnectTo(TcpNetwork net, RawServer server, Recorder rec)
    {
        net.SetHostPort(server.Host, server.Port);
        // The recorder may already hold earlier connects. With one recorded, the wait below needs
        // a second one and cannot be satisfied by the old event.
        int before = rec.Count("connect", 0);
        net.Connect();
        // Accepting comes before any pumping: the handshake proceeds without UpdateNetwork, which
        // is needed only to deliver the connect event.
        var peer = server.Accept();
        Pump(net, () => rec.Count("connect", 0) > before, what: "the connect event");
        Assert.True(net.IsConnect());
        return peer;
    }

    /// <summary>
    /// The result is six header bytes longer than the body, so a body of 10 gives 16 bytes.
    /// </summary>
    public static byte[] Frame(short id, int bodyLen, byte fill = 0xAB)
    {
        var body = new byte[bodyLen];
        Array.Fill(body, fill);
        return Packet.Encode(id, body);
    }

    public static Thread Background(Action body)
    {
        // A background thread does not keep the process alive if a failed test leaves it blocked
        // on a socket.
        var t = new Thread(() => body()) { IsBackground = true, Name = "test peer" };
        t.Start();
        return t;
    }

    /// <summary>Open sockets of this process (entries of /proc/self/fd that link to a socket).</summary>
    public static int OpenSocketCount()
    {
        int n = 0;
        // Relies on the Linux /proc file system. A descriptor can be closed between being listed
        // and being read, so failures on single entries are skipped.
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                var target = new FileInfo(fd).LinkTarget;
                if (target is not null && target.StartsWith("socket:", StringComparison.Ordinal)) n++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return n;
    }
}

/// <summary>
/// A plain blocking client of the sample game server for the server's own tests: frames are read on
/// a background thread into a list the test waits on.
/// </summary>
internal sealed class TestClient : IDisposable
{
    private readonly List<(short Id, byte[] Body)> _frames = new();
    private readonly Thread _reader;
    private volatile bool _closed;

    /// <summary>
    /// With read set to false the reader is not started: nothing is taken off the socket, Frames
    /// stays empty and Closed stays false.
    /// </summary>
    public TestClient(int port, bool read = true, int receiveBuffer = 0)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Set before Connect so that the size is in force from the start of the connection.
        if (receiveBuffer > 0) Socket.ReceiveBufferSize = receiveBuffer;
        Socket.Connect(IPAddress.Loopback, port);
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "test client" };
        if (read) _reader.Start();
    }

    public Socket Socket { get; }

    /// <summary>True once the server closed the connection (seen by the reader).</summary>
    public bool Closed => _closed;

    /// <summary>
    /// Hands out a copy made under the lock, because the reader may add to the list while the
    /// caller enumerates.
    /// </summary>
    public IReadOnlyList<(short Id, byte[] Body)> Frames { get { lock (_frames) return _frames.ToList(); } }

    public void Send(short id, byte[] body) => SendRaw(Packet.Encode(id, body));

    public void SendRaw(byte[] bytes)
    {
        // The server may already have closed the connection; tests notice that through Closed or
        // WaitFor instead of here.
        try { RawServer.SendAll(Socket, bytes); }
        catch (SocketException) { }
    }

    public LoginResponse LogIn(LoginRequest req)
    {
        // Answers already received are counted before sending, so a second login on the same
        // client waits for its own answer and does not take the first one's.
        int before = Frames.Count(f => f.Id == MsgId.LOGIN_RSP);
        Send(MsgId.LOGIN_REQ, req.Encode());
        return LoginResponse.Decode(WaitFor(MsgId.LOGIN_RSP, skip: before));
    }

    /// <summary>The body of the (skip+1)-th frame with <paramref name="id"/>.</summary>
    public byte[] WaitFor(short id, int skip = 0, int timeoutMs = 5000)
    {
        byte[]? found = null;
        Moonshell.Testing.Wait.For(() =>
        {
            lock (_frames) found = _frames.Where(f => f.Id == id).Skip(skip).Select(f => f.Body).FirstOrDefault();
            return found is not null || _closed;
        }, $"message {id} (#{skip + 1})", TimeSpan.FromMilliseconds(timeoutMs));
        // A second look after the wait: the reader may have stored the frame and then set _closed
        // just after the search above missed it. Frames are stored before _closed is set, so this
        // search sees all of them.
        lock (_frames) found ??= _frames.Where(f => f.Id == id).Skip(skip).Select(f => f.Body).FirstOrDefault();
        return found ?? throw new IOException($"the server closed the connection before message {id} (#{skip + 1})");
    }

    public int Count(short id) => Frames.Count(f => f.Id == id);

    public void WaitClosed(int timeoutMs = 5000) => Moonshell.Testing.Wait.For(() => _closed, "the server to close the connection", TimeSpan.FromMilliseconds(timeoutMs));

    private void ReadLoop()
    {
        // Holds several of the largest frames (65,541 bytes with header), so an incomplete frame
        // still leaves room for the next read.
        var buf = new byte[256 * 1024];
        int fill = 0;
        try
        {
            while (true)
            {
                int n = Socket.Receive(buf, fill, buf.Length - fill, SocketFlags.None);
                if (n == 0) break;
                fill += n;
                int p = 0;
                // One read can carry several frames or part of one. With 10 bytes held and a
                // 7-byte frame first, p moves to 7 and the other 3 bytes wait for the next read.
                while (Packet.TryRead(buf.AsSpan(p, fill - p), out short id, out var body, out int size))
                {
                    lock (_frames) _frames.Add((id, body.ToArray()));
                    p += size;
                }
                // Moves the incomplete tail to the front; BlockCopy copes with the overlapping
                // ranges.
                Buffer.BlockCopy(buf, p, buf, 0, fill - p);
                fill -= p;
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        // Reached on an orderly end, on a socket error and when Dispose closes the socket under a
        // blocked Receive, so waiters are released in each of these cases.
        _closed = true;
    }

    public void Dispose() => Socket.Dispose();
}
