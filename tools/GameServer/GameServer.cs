/*
 * Runs a TCP server in which one accept loop starts a receive loop per connection, and each
 * receive loop cuts the byte stream into frames and passes them to Handle, which decodes them,
 * changes client or account state and starts the replies. Start binds the socket and launches the
 * accept loop and heartbeat timer; Stop undoes this and leaves the object ready for another Start.
 * The loops and the timer share the client dictionary, the task list under its own lock, and the
 * interlocked counters. All sending goes through SendAsync, which holds a per-client lock.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Moonshell.SampleServer;

/// <summary>
/// The sample game server: answers logins (an account per guest id, with its inventory, equipment
/// and level results), sends each chat line to every logged-in client and a
/// heartbeat (id 20001, empty body) to every client every <see cref="HeartbeatInterval"/>. Runs
/// in-process beside the client (tests, the desktop host) or as its own program.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: 64 ASCII letters fit, but only 21 three-byte
    /// characters (63 bytes). The refusal text in Handle repeats the number.
    /// </summary>
    private const int MaxUserNameBytes = 64;

    /// <summary>
    /// Keyed by Client.Id. AcceptLoop adds and ClientLoop's finally removes; enumeration tolerates
    /// both, so Broadcast needs no lock.
    /// </summary>
    private readonly ConcurrentDictionary<int, Client> _clients = new();
    /// <summary>
    /// The accept loop and the client loops, kept so that Stop can wait for them. A List is not
    /// thread-safe, so it is touched only under lock (_tasks).
    /// </summary>
    private readonly List<Task> _tasks = new();
    private Socket? _listener;
    private CancellationTokenSource? _stop;
    private Timer? _heartbeat;
    private const int MaxGuestIdBytes = 128;

    private readonly AccountBook _accounts = new();
    /// <summary>
    /// Incremented before use, so the first client gets id 1. Stop does not reset it or the two
    /// counters below.
    /// </summary>
    private int _nextClientId;
    private int _logins;
    private int _chats;

    /// <summary>Time between heartbeats; set before <see cref="Start"/>.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Receives one line per notable happening (connects, logins, errors).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The bound address and port; absent while stopped.</summary>
    public IPEndPoint? LocalEndPoint { get; private set; }

    /// <summary>
    /// After a Start with port 0 this is the port the system picked; while stopped it is 0.
    /// </summary>
    public int Port => LocalEndPoint?.Port ?? 0;

    /// <summary>
    /// Includes connections that have not logged in.
    /// </summary>
    public int ConnectedClients => _clients.Count;

    /// <summary>
    /// Counts accepted logins, so one client logging in twice adds two.
    /// </summary>
    public int LoginCount => Volatile.Read(ref _logins);

    /// <summary>
    /// Counts chat lines accepted, not copies delivered.
    /// </summary>
    public int ChatCount => Volatile.Read(ref _chats);

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public void Start(IPAddress address, int port = 0)
    {
        // _listener doubles as the running flag. It is set only once Bind and Listen have
        // succeeded, so a failed Start leaves the server stopped and can be tried again.
        if (_listener is not null) throw new InvalidOperationException("the server is already running");
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(64);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        LocalEndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _stop = new CancellationTokenSource();
        // AcceptLoop runs on this thread up to its first incomplete await, with the lock held. If
        // it reaches its own lock on _tasks in that time, the same thread may enter again.
        lock (_tasks) _tasks.Add(AcceptLoop(listener, _stop.Token));
        // The first heartbeat comes one full interval after Start, not at once.
        _heartbeat = new Timer(_ => SendHeartbeats(), null, HeartbeatInterval, HeartbeatInterval);
        Log?.Invoke($"game server listening on {LocalEndPoint}");
    }

    /// <summary>Closes the listener and every client connection; waits briefly for their loops.</summary>
    public void Stop()
    {
        var listener = _listener;
        if (listener is null) return;
        _listener = null;
        _heartbeat?.Dispose();
        _heartbeat = null;
        // Cancelling before the listener is disposed lets AcceptLoop see the token set and return
        // quietly instead of logging a failed accept.
        _stop!.Cancel();
        listener.Dispose();
        // Sends do not take the token, so closing the sockets is what ends those still pending.
        foreach (var c in _clients.Values) c.Socket.Dispose();
        Task[] tasks;
        // Copied so that the wait happens outside the lock; AcceptLoop needs that lock to record a
        // new client and could not finish otherwise.
        lock (_tasks) tasks = _tasks.ToArray();
        // Loops that ended in an exception make WaitAll throw; that is swallowed so the cleanup
        // below still runs. After three seconds it goes on regardless.
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        lock (_tasks) _tasks.Clear();
        _clients.Clear();
        _stop.Dispose();
        _stop = null;
        LocalEndPoint = null;
    }

    public void Dispose() => Stop();

    /// <summary>Sends one frame to every connected client (used for heartbeats and by tests).</summary>
    public void Broadcast(short id, ReadOnlySpan<byte> body, bool loggedInOnly = false)
    {
        // Encoded once and shared by all the sends, so the array must not be changed afterwards.
        var packet = Packet.Encode(id, body);
        foreach (var c in _clients.Values)
        {
            // UserName stays null until a login is accepted. The sends are not awaited, so a slow
            // client does not hold up the rest.
            if (!loggedInOnly || c.UserName is not null) _ = SendAsync(c, packet);
        }
    }

    private void SendHeartbeats() => Broadcast(MsgId.HEARTBEAT, ReadOnlySpan<byte>.Empty);

    private async Task AcceptLoop(Socket listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptAsync(stop).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                Log?.Invoke("accept failed: " + e.Message);
                continue;
            }
            socket.NoDelay = true;
            var client = new Client(Interlocked.Increment(ref _nextClientId), socket);
            // Registered before its loop starts, so the loop's finally always finds the entry to
            // remove.
            _clients[client.Id] = client;
            Log?.Invoke($"client {client.Id} connected from {socket.RemoteEndPoint}");
            var task = ClientLoop(client, stop);
            lock (_tasks)
            {
                // Dropping finished loops keeps the list in step with live connections rather than
                // with every connection ever made.
                _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(task);
            }
        }
    }

    private async Task ClientLoop(Client client, CancellationToken stop)
    {
        // Room for exactly one largest frame, 6 + 65535 = 65541 bytes. What is left after the
        // inner loop is always less than a whole frame, so the next receive has free space and a
        // result of 0 can only mean that the peer closed.
        var buffer = new byte[Packet.HeaderSize + Packet.MaxBody];
        int filled = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await client.Socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, stop).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                int p = 0;
                // One receive may hold several frames or part of one. With two 10-byte frames and
                // 4 bytes of a third, p goes to 10 and then 20, and the 4 bytes move to the front
                // with filled = 4.
                while (Packet.TryRead(buffer.AsSpan(p, filled - p), out short id, out var body, out int size))
                {
                    // body points into buffer, so Handle has to be done with it before the copy
                    // below overwrites it; it is synchronous and the decoders build their own
                    // strings.
                    Handle(client, id, body);
                    p += size;
                }
                if (p > 0)
                {
                    Buffer.BlockCopy(buffer, p, buffer, 0, filled - p);
                    filled -= p;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        catch (InvalidDataException e)
        {
            // The catch lies outside the receive loop, so one malformed body ends the connection.
            Log?.Invoke($"client {client.Id} sent a malformed body: {e.Message}");
        }
        finally
        {
            _clients.TryRemove(client.Id, out _);
            client.Socket.Dispose();
            Log?.Invoke($"client {client.Id} disconnected");
        }
    }

    /// <summary>Every message the server understands is handled here.</summary>
    private void Handle(Client client, short id, ReadOnlySpan<byte> body)
    {
        switch (id)
        {
            case MsgId.LOGIN_REQ:
            {
                var req = LoginRequest.Decode(body);
                LoginResponse rsp;
                int nameBytes = System.Text.Encoding.UTF8.GetByteCount(req.UserName);
                // Trim only serves the check for a blank name; the name is kept as sent, outer
                // spaces included.
                if (req.UserName.Trim().Length == 0 || nameBytes > MaxUserNameBytes)
                {
                    rsp = new LoginResponse(LoginResponse.RESULT_BAD_NAME, 0, req.UserName, "user name must be 1 to 64 bytes");
                }
                else if (System.Text.Encoding.UTF8.GetByteCount(req.GuestId) > MaxGuestIdBytes)
                {
                    rsp = new LoginResponse(LoginResponse.RESULT_BAD_NAME, 0, req.UserName, "guest id must be at most 128 bytes");
                }
                else
                {
                    var account = _accounts.LogIn(req.GuestId, req.UserName);
                    // UserName is set last. Being volatile, it lets another thread that sees the
                    // first login's name also see the account and user id written before it.
                    client.Account = account;
                    client.UserId = account.Id;
                    client.UserName = req.UserName;
                    Interlocked.Increment(ref _logins);
                    rsp = new LoginResponse(LoginResponse.RESULT_OK, client.UserId, req.UserName, $"Welcome, {req.UserName}!");
                }
                Log?.Invoke($"client {client.Id} login '{req.UserName}' ({req.ClientVersion}) -> {rsp.Result}");
                _ = SendAsync(client, Packet.Encode(MsgId.LOGIN_RSP, rsp.Encode()));
                // Tests the account, not the result, so a client already logged in gets its
                // current info even after a refused second login.
                if (client.Account is { } logged) _ = SendAsync(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, logged.Info().Encode()));
                break;
            }
            case MsgId.CHAT_REQ:
            {
                if (client.UserName is null)
                {
                    Log?.Invoke($"client {client.Id} chat before login dropped");
                    break;
                }
                var req = ChatRequest.Decode(body);
                Interlocked.Increment(ref _chats);
                // The sender is among the logged-in clients, so it receives its own line back.
                Broadcast(MsgId.CHAT_NTF, new ChatNotify(client.UserId, client.UserName, req.Text).Encode(), loggedInOnly: true);
                break;
            }
            case MsgId.EQUIP_REQ:
            {
                if (client.Account is not { } account) { Log?.Invoke($"client {client.Id} equip before login dropped"); break; }
                var req = EquipRequest.Decode(body);
                var rsp = account.Equip(req.ItemId);
                Log?.Invoke($"client {client.Id} equip {req.ItemId} -> {rsp.Result}");
                _ = SendAsync(client, Packet.Encode(MsgId.EQUIP_RSP, rsp.Encode()));
                if (rsp.Result == EquipResponse.RESULT_OK) _ = SendAsync(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, account.Info().Encode()));
                break;
            }
            case MsgId.LEVEL_RESULT_REQ:
            {
                if (client.Account is not { } account) { Log?.Invoke($"client {client.Id} level result before login dropped"); break; }
                var req = LevelResultRequest.Decode(body);
                var rsp = account.RecordLevel(req);
                Log?.Invoke($"client {client.Id} level '{req.Level}' coins {req.Coins} time {req.TimeMs} ms cleared {req.Cleared} -> {rsp.Result}");
                _ = SendAsync(client, Packet.Encode(MsgId.LEVEL_RESULT_RSP, rsp.Encode()));
                if (rsp.Result == LevelResultResponse.RESULT_OK) _ = SendAsync(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, account.Info().Encode()));
                break;
            }
            // Accepted without a reply; the case keeps it out of the unknown-message log.
            case MsgId.HEARTBEAT:
                break;
            default:
                Log?.Invoke($"client {client.Id} sent unknown message {id} ({body.Length} bytes)");
                break;
        }
    }

    private async Task SendAsync(Client client, byte[] packet)
    {
        // Writes to one client are serialised so frames from the heartbeat timer and from chat
        // broadcasts never interleave.
        await client.WriteLock.WaitAsync().ConfigureAwait(false);
        try
        {
            // A send may take only part of the packet, so it repeats from the first unsent byte.
            int sent = 0;
            while (sent < packet.Length) sent += await client.Socket.SendAsync(packet.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closing the socket makes this client's ClientLoop fail its receive, and that loop's
            // finally removes the client.
            client.Socket.Dispose();
        }
        finally
        {
            client.WriteLock.Release();
        }
    }

    private sealed class Client
    {
        public Client(int id, Socket socket)
        {
            Id = id;
            Socket = socket;
        }

        public int Id { get; }
        public Socket Socket { get; }
        /// <summary>
        /// A single permit makes this a lock that can be held across an await, which the lock
        /// statement does not allow.
        /// </summary>
        public SemaphoreSlim WriteLock { get; } = new(1, 1);
        public uint UserId { get; set; }
        /// <summary>
        /// Written by the client's own loop and read by the timer and by other clients' loops,
        /// hence volatile. Null means not logged in.
        /// </summary>
        public volatile string? UserName;
        public volatile Account? Account;
    }
}
