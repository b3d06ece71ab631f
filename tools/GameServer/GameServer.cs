/*
 * Accepts TCP connections and runs one receive loop per client, which cuts bytes into
 * length-prefixed frames and dispatches each by message id. Handlers change player state through
 * the store and put replies on the client's send queue, which at most one drain task at a time
 * writes to the socket. Two timers run beside the loops, one sending heartbeats and one closing
 * connections past their time-outs. Work therefore touches a client from several threads: SendLock
 * guards its send side, and every server-side close ends in Close, which acts once per client.
 * Start must precede any traffic, and Stop undoes it.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonshell.SampleServer.Store;

namespace Moonshell.SampleServer;

/// <summary>
/// The sample game server: logins (guest id bound to a secret, or a session token), each chat line
/// to every logged-in client (across processes on PostgreSQL), equipment, level sessions and their
/// results, a heartbeat (id 20001, empty body) to every client every <see cref="HeartbeatInterval"/>.
/// Players live in an <see cref="IGameStore"/>; without one, in an in-memory SQLite database that
/// lasts as long as the server. <see cref="Limits"/> bounds what each connection and account may
/// cost. Runs in-process beside the client (tests, the desktop host) or as its own program.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: a name of three-byte Chinese characters can hold 21
    /// of them (63 bytes).
    /// </summary>
    private const int MaxUserNameBytes = 64;
    private const int MaxGuestIdBytes = 128;
    private const int MinSecretBytes = 16, MaxSecretBytes = 128;
    private const int ReadChunk = 8192;
    private const int SendChunk = 16 * 1024;
    private static readonly TimeSpan SessionLife = TimeSpan.FromHours(24);

    private readonly ConcurrentDictionary<int, Client> _clients = new();
    /// <summary>
    /// Keyed by account id rather than connection, so reconnecting does not give an account a fresh
    /// allowance.
    /// </summary>
    private readonly ConcurrentDictionary<long, AccountGate> _accountGates = new();
    /// <summary>
    /// Guarded by locking the list itself, since both the accept loop and Stop touch it.
    /// </summary>
    private readonly List<Task> _tasks = new();
    private readonly IGameStore _store;
    /// <summary>
    /// True only when the constructor opened the in-memory store itself; Dispose leaves a store
    /// passed in by the caller open.
    /// </summary>
    private readonly bool _ownsStore;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private ClusterBus? _bus;
    private Socket? _listener;
    private CancellationTokenSource? _stop;
    private Timer? _heartbeat, _sweep;
    private int _nextClientId;
    private int _logins;
    private int _chats;
    private long _refusedConnections;
    /// <summary>
    /// Starts well below zero so that the first refusal is logged even at clock 0: 0 - (-10,000) is
    /// at least 1000.
    /// </summary>
    private long _lastRefusalLogMs = -10_000;

    public GameServer() : this(null)
    {
    }

    /// <summary>A server on <paramref name="store"/> (the caller disposes it), or on its own in-memory SQLite database.</summary>
    public GameServer(IGameStore? store)
    {
        _ownsStore = store is null;
        _store = store ?? SqlGameStore.OpenSqlite(":memory:");
    }

    /// <summary>Time between heartbeats; set before <see cref="Start"/>.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Limits per connection and per account; change before <see cref="Start"/>.</summary>
    public ServerLimits Limits { get; set; } = new();

    /// <summary>Receives one line per notable happening (connects, logins, limits, errors). Never a secret or a token.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The bound address and port; absent while stopped.</summary>
    public IPEndPoint? LocalEndPoint { get; private set; }

    public int Port => LocalEndPoint?.Port ?? 0;

    public IGameStore Store => _store;

    public int ConnectedClients => _clients.Count;

    public int LoginCount => Volatile.Read(ref _logins);

    public int ChatCount => Volatile.Read(ref _chats);

    /// <summary>Connections refused because <see cref="ServerLimits.MaxConnections"/> were open.</summary>
    public long RefusedConnections => Interlocked.Read(ref _refusedConnections);

    /// <summary>Why connections were closed by the server, by reason (tests, the load benchmark).</summary>
    public ConcurrentDictionary<string, int> Closes { get; } = new();

    /// <summary>Milliseconds on the server's clock (level times, rates, time-outs); tests set their own.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>
    /// Used for intervals only. Values kept in the store, such as chat times and session expiry,
    /// use UTC wall time instead, because this clock starts from zero with each server object.
    /// </summary>
    private long NowMs => Clock?.Invoke() ?? _clock.ElapsedMilliseconds;

    /// <summary>Listens on <paramref name="address"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public void Start(IPAddress address, int port = 0)
    {
        if (_listener is not null) throw new InvalidOperationException("the server is already running");
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(512);
        }
        catch
        {
            // The fields are set only after bind and listen succeed, so a failed Start, for
            // example on a port in use, leaves the server stopped and Start can be called again.
            listener.Dispose();
            throw;
        }
        _listener = listener;
        LocalEndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _stop = new CancellationTokenSource();
        // The bus exists only for a SQL store that exposes a data source. Otherwise _bus stays
        // null and the publish calls are skipped.
        if (_store is SqlGameStore { DataSource: { } ds })
        {
            _bus = new ClusterBus(ds, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), OnClusterNotice, Log);
            if (!_bus.WaitListening(TimeSpan.FromSeconds(10))) Log?.Invoke("cluster listener not up yet; chat from other processes arrives once it is");
        }
        lock (_tasks) _tasks.Add(AcceptLoop(listener, _stop.Token));
        _heartbeat = new Timer(_ => SendHeartbeats(), null, HeartbeatInterval, HeartbeatInterval);
        _sweep = new Timer(_ => Sweep(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        Log?.Invoke($"game server listening on {LocalEndPoint} ({_store.Description}, schema {_store.SchemaVersion})");
    }

    /// <summary>Closes the listener and every client connection; waits briefly for their loops.</summary>
    public void Stop()
    {
        var listener = _listener;
        if (listener is null) return;
        // Cleared first, so a later Stop returns at once and Dispose can follow an explicit Stop.
        _listener = null;
        _heartbeat?.Dispose();
        _heartbeat = null;
        _sweep?.Dispose();
        _sweep = null;
        // Cancelled before the listener is disposed, so that the accept loop sees the stop request
        // when its pending accept fails and returns without logging an error.
        _stop!.Cancel();
        listener.Dispose();
        // Disposing the sockets makes pending receives and sends fail, which ends the client loops
        // through their catch blocks.
        foreach (var c in _clients.Values) c.Socket.Dispose();
        Task[] tasks;
        // Waits on a copy, outside the lock, because the accept loop may still need the lock to
        // add a task before it can finish.
        lock (_tasks) tasks = _tasks.ToArray();
        try { Task.WaitAll(tasks, TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { }
        lock (_tasks) _tasks.Clear();
        _clients.Clear();
        // Disposed after the wait, since handlers still running may publish through the bus.
        _bus?.Dispose();
        _bus = null;
        _stop.Dispose();
        _stop = null;
        LocalEndPoint = null;
    }

    public void Dispose()
    {
        // The loops are stopped before the store goes, because message handlers call into it.
        Stop();
        if (_ownsStore) _store.Dispose();
    }

    /// <summary>Sends one frame to every connected client (used for heartbeats and by tests).</summary>
    public void Broadcast(short id, ReadOnlySpan<byte> body, bool loggedInOnly = false)
    {
        // Encoded once, and the same array is put on each recipient's queue, so nothing may write
        // to it afterwards.
        var packet = Packet.Encode(id, body);
        foreach (var c in _clients.Values)
        {
            if (!loggedInOnly || c.AccountId != 0) Enqueue(c, packet);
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
            // Checked after the accept, so a refused peer sees its connection open and then close
            // without any message.
            if (_clients.Count >= Limits.MaxConnections)
            {
                Interlocked.Increment(ref _refusedConnections);
                socket.Dispose();
                long now = NowMs;
                // Logs at most about one refusal a second, so a flood of connections does not
                // flood the log; the counter still includes the ones not logged.
                if (now - Interlocked.Read(ref _lastRefusalLogMs) >= 1000)
                {
                    Interlocked.Exchange(ref _lastRefusalLogMs, now);
                    Log?.Invoke($"connection refused: {Limits.MaxConnections} connections are open ({RefusedConnections} refused so far)");
                }
                continue;
            }
            // Turns off Nagle's delay for small writes; Drain already gathers small packets into
            // one send.
            socket.NoDelay = true;
            var client = new Client(Interlocked.Increment(ref _nextClientId), socket, NowMs);
            // Registered before its loop starts, because Close reports a disconnect only for a
            // client it can remove from this dictionary.
            _clients[client.Id] = client;
            Log?.Invoke($"client {client.Id} connected from {socket.RemoteEndPoint}");
            // Not awaited, so accepting goes on while the client is served. The task is kept for
            // Stop to wait on.
            var task = ClientLoop(client, stop);
            lock (_tasks)
            {
                // Finished tasks are dropped only once the list passes 64, which avoids a scan on
                // each accept while it is short.
                if (_tasks.Count > 64) _tasks.RemoveAll(t => t.IsCompleted);
                _tasks.Add(task);
            }
        }
    }

    private async Task ClientLoop(Client client, CancellationToken stop)
    {
        string reason = "closed by the client";
        try
        {
            while (!stop.IsCancellationRequested && !client.Closed)
            {
                // An idle connection holds no buffer: wait for data with an empty read, then read
                // what arrived into a pooled chunk.
                await client.Socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, stop).ConfigureAwait(false);
                var chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
                try
                {
                    // Rent may return a larger array than asked for, so the read is limited to
                    // ReadChunk explicitly.
                    int n = await client.Socket.ReceiveAsync(chunk.AsMemory(0, ReadChunk), SocketFlags.None, stop).ConfigureAwait(false);
                    // Zero bytes from a non-empty read means the peer has finished sending, and
                    // the default reason stands.
                    if (n == 0) break;
                    // False means Close has already run with its own reason; the call in the
                    // finally block then does nothing.
                    if (!Feed(client, chunk.AsSpan(0, n))) return;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            reason = e is SocketException se ? "socket error " + se.SocketErrorCode : "closed";
        }
        catch (InvalidDataException e)
        {
            reason = "a malformed body: " + e.Message;
        }
        finally
        {
            // Runs on every way out. With byClient set the close is logged but not counted in
            // Closes, which is for closes the server decided on.
            Close(client, reason, byClient: true);
        }
    }

    /// <summary>
    /// Cuts the received bytes into frames and handles each. Only an incomplete frame is kept, in a
    /// buffer of the size that frame needs; false when the connection was closed.
    /// </summary>
    private bool Feed(Client c, ReadOnlySpan<byte> data)
    {
        // With nothing held over, frames are handled straight from the pooled chunk and only a
        // leftover tail is copied. Otherwise the new bytes are first joined to the held ones.
        if (c.PendingLength == 0)
        {
            int used = Consume(c, data);
            if (used < 0) return false;
            var rest = data[used..];
            if (rest.Length > 0)
            {
                // The tail must be copied because the chunk goes back to the pool after this call.
                // If the length field says 300 and 100 body bytes have come, the buffer is already
                // HeaderSize + 300 long, so the rest fits without growing.
                c.Pending = new byte[Needed(rest)];
                rest.CopyTo(c.Pending);
                c.PendingLength = rest.Length;
                // Starts the partial-frame time-out that Sweep checks. It is not renewed when more
                // bytes of the same frame arrive, so sending a byte at a time does not extend it.
                c.PendingSinceMs = NowMs;
            }
            return true;
        }
        int total = c.PendingLength + data.Length;
        if (c.Pending!.Length < total)
        {
            // Happens when the held part was too short to show the frame's length, or when more
            // arrived than that frame needs. With 1 byte held and 500 arriving, the new buffer has
            // at least 501 bytes.
            var grown = new byte[Math.Max(total, Needed(c.Pending.AsSpan(0, c.PendingLength)))];
            c.Pending.AsSpan(0, c.PendingLength).CopyTo(grown);
            c.Pending = grown;
        }
        data.CopyTo(c.Pending.AsSpan(c.PendingLength));
        c.PendingLength = total;
        int done = Consume(c, c.Pending.AsSpan(0, total));
        if (done < 0) return false;
        // Everything was handled, so the buffer is released and the connection again holds none
        // while idle.
        if (done == total)
        {
            c.Pending = null;
            c.PendingLength = 0;
        }
        else if (done > 0)
        {
            var tail = c.Pending.AsSpan(done, total - done);
            // At least one frame was completed and another has begun, so the tail moves to a
            // buffer of its own size and gets a new start time. When nothing was completed, buffer
            // and start time both stay.
            var next = new byte[Needed(tail)];
            tail.CopyTo(next);
            c.Pending = next;
            c.PendingLength = tail.Length;
            c.PendingSinceMs = NowMs;
        }
        return true;
    }

    /// <summary>Bytes the frame at the start of <paramref name="partial"/> takes whole (its header at least).</summary>
    private static int Needed(ReadOnlySpan<byte> partial) =>
        partial.Length < Packet.HeaderSize ? Math.Max(Packet.HeaderSize, partial.Length) : Math.Max(partial.Length, Packet.HeaderSize + BinaryPrimitives.ReadUInt16BigEndian(partial[2..]));

    /// <summary>Handles the whole frames at the start of <paramref name="data"/>; the bytes used, or -1 when the connection was closed.</summary>
    private int Consume(Client c, ReadOnlySpan<byte> data)
    {
        int p = 0;
        while (data.Length - p >= Packet.HeaderSize)
        {
            // A header begins with the id in bytes 0-1 and the body length in bytes 2-3, both
            // big-endian: 0x01 0x2C gives a body of 300 bytes.
            int len = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 2)..]);
            // Tested before the body has arrived, and before Feed sizes a buffer from this length,
            // so an oversized claim never causes an allocation.
            if (len > Limits.MaxFrameBody)
            {
                Close(c, $"a frame of {len} bytes, over the {Limits.MaxFrameBody}-byte limit");
                return -1;
            }
            if (data.Length - p < Packet.HeaderSize + len) break;
            short id = BinaryPrimitives.ReadInt16BigEndian(data[p..]);
            // Only a complete frame counts as activity for the idle time-out; loose bytes do not.
            c.LastFrameMs = NowMs;
            // Charged before dispatch, so heartbeats, unknown ids and messages sent before login
            // use up the allowance too.
            if (!c.Messages.Take(c.LastFrameMs, Limits.MessagesPerSecond, Limits.MessageBurst))
            {
                Close(c, $"over {Limits.MessagesPerSecond} messages a second");
                return -1;
            }
            try
            {
                Handle(c, id, data.Slice(p + Packet.HeaderSize, len));
            }
            catch (InvalidDataException e)
            {
                Close(c, $"a malformed body of message {id}: {e.Message}");
                return -1;
            }
            catch (DbException e)
            {
                // The detail goes to the log only; the close reason stays generic, so these closes
                // are counted under one key.
                Log?.Invoke($"client {c.Id}: database error on message {id}: {e.Message}");
                Close(c, "a database error");
                return -1;
            }
            // Handling a message can close its own client, for instance when the reply overflows
            // the send queue. The frames left in the data are then not handled.
            if (c.Closed) return -1;
            p += Packet.HeaderSize + len;
        }
        return p;
    }

    /// <summary>Every message the server understands is handled here.</summary>
    private void Handle(Client client, short id, ReadOnlySpan<byte> body)
    {
        // No reply is needed: its arrival has already refreshed LastFrameMs in Consume.
        if (id == MsgId.HEARTBEAT) return;
        if (id == MsgId.LOGIN_REQ)
        {
            LogIn(client, LoginRequest.Decode(body));
            return;
        }
        // Read once, so the whole message is handled for one account even if a login elsewhere
        // sets AccountId to 0 meanwhile.
        long account = client.AccountId;
        if (account == 0)
        {
            Log?.Invoke($"client {client.Id} message {id} before login dropped");
            return;
        }
        var gate = Gate(account);
        switch (id)
        {
            case MsgId.CHAT_REQ:
            {
                var req = ChatRequest.Decode(body);
                string text = req.Text;
                string? refusal = null;
                // Empty and overlong lines are refused before the rate check and so use none of
                // the chat allowance.
                if (text.Trim().Length == 0) refusal = "訊息是空的";
                else if (text.Length > Limits.ChatMaxChars) refusal = $"訊息太長（最多 {Limits.ChatMaxChars} 字）";
                else
                {
                    // Locked because several connections of one account can share this gate from
                    // different threads.
                    lock (gate) if (!gate.Chat.Take(NowMs, Limits.ChatPerSecond, Limits.ChatBurst)) refusal = "發言太快，請稍候";
                }
                if (refusal is not null)
                {
                    Enqueue(client, Packet.Encode(MsgId.NOTICE_NTF, new ServerNotice(ServerNotice.CODE_CHAT_REFUSED, refusal).Encode()));
                    break;
                }
                Interlocked.Increment(ref _chats);
                string name = client.UserName!;
                // Stored before it is sent: if the database fails, the exception reaches Consume
                // and no client has seen a line that is missing from the history.
                _store.AddChat(account, name, text, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                SendChatLocally((uint)account, name, text);
                // OnClusterNotice reads these same keys in the receiving process, so the two
                // places must change together.
                _bus?.Publish(ClusterBus.ChatChannel, new Dictionary<string, object> { ["account"] = account, ["name"] = name, ["text"] = text });
                break;
            }
            case MsgId.EQUIP_REQ:
            {
                var req = EquipRequest.Decode(body);
                // Filled inside the change callback, so the snapshot shows the state this change
                // produced. It stays null on a refusal, and then no player info is sent.
                PlayerInfo? info = null;
                var rsp = _store.Change(account, s =>
                {
                    var r = Rules.Equip(s, req.ItemId);
                    if (r.Result == EquipResponse.RESULT_OK) info = s.Info();
                    return r;
                });
                Log?.Invoke($"client {client.Id} equip {req.ItemId} -> {rsp.Result}");
                Enqueue(client, Packet.Encode(MsgId.EQUIP_RSP, rsp.Encode()));
                if (info is not null) Enqueue(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, info.Encode()));
                break;
            }
            case MsgId.LEVEL_START_REQ:
            {
                var req = LevelStartRequest.Decode(body);
                LevelStartResponse rsp;
                bool allowed;
                // Taken even for an unknown level. The per-minute limit becomes a per-second rate
                // with a full minute's worth as burst: 30 a minute would give 0.5 a second and up
                // to 30 at once.
                lock (gate) allowed = gate.LevelStarts.Take(NowMs, Limits.LevelStartsPerMinute / 60.0, Limits.LevelStartsPerMinute);
                if (!Catalogue.Levels.ContainsKey(req.Level)) rsp = new LevelStartResponse(LevelStartResponse.RESULT_UNKNOWN_LEVEL, 0, req.Level, "沒有這個關卡");
                else if (!allowed) rsp = new LevelStartResponse(LevelStartResponse.RESULT_RATE_LIMITED, 0, req.Level, "開始得太頻繁，請稍候");
                else
                {
                    // The shift clears the top bit, so the id also fits a signed 64-bit integer.
                    ulong sessionId = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)) >> 1;
                    // A connection holds one session, so a new start replaces the previous one and
                    // a result for that earlier level no longer matches.
                    client.Level = new LevelSession(sessionId, account, req.Level, NowMs);
                    rsp = new LevelStartResponse(LevelStartResponse.RESULT_OK, sessionId, req.Level, "");
                }
                Log?.Invoke($"client {client.Id} level start '{req.Level}' -> {rsp.Result}");
                Enqueue(client, Packet.Encode(MsgId.LEVEL_START_RSP, rsp.Encode()));
                break;
            }
            case MsgId.LEVEL_RESULT_REQ:
            {
                var req = LevelResultRequest.Decode(body);
                bool allowed;
                lock (gate) allowed = gate.Results.Take(NowMs, Limits.ResultsPerMinute / 60.0, Limits.ResultsPerMinute);
                // A session pays once: it is taken whatever the outcome.
                var session = client.Level;
                // A result naming another id leaves the running session in place and reaches
                // Rules.Record with a null session.
                if (session is not null && session.Id == req.SessionId) client.Level = null;
                else session = null;
                PlayerInfo? info = null;
                // Read before the store is called, so time spent waiting on the store does not
                // count as play time.
                long now = NowMs;
                var rsp = allowed
                    ? _store.Change(account, s =>
                    {
                        var r = Rules.Record(s, req, session, now, Limits.ResultsPerMinute);
                        // On any other result NewResults is emptied before the state goes back to
                        // the store.
                        if (r.Result == LevelResultResponse.RESULT_OK) info = s.Info();
                        else s.NewResults.Clear();
                        return r;
                    })
                    : RateLimited(account);
                Log?.Invoke($"client {client.Id} level '{req.Level}' coins {req.Coins} time {req.TimeMs} ms cleared {req.Cleared} -> {rsp.Result}");
                Enqueue(client, Packet.Encode(MsgId.LEVEL_RESULT_RSP, rsp.Encode()));
                if (info is not null) Enqueue(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, info.Encode()));
                break;
            }
            default:
                Log?.Invoke($"client {client.Id} sent unknown message {id} ({body.Length} bytes)");
                break;
        }
    }

    /// <summary>
    /// Builds the refusal from the account's current totals, so the client gets real values
    /// although nothing was recorded.
    /// </summary>
    private LevelResultResponse RateLimited(long account)
    {
        var s = _store.Load(account);
        return new LevelResultResponse(LevelResultResponse.RESULT_RATE_LIMITED, s.Gold, s.Exp, s.PlayerLevel, "回報得太頻繁，未記錄", Array.Empty<Item>());
    }

    /// <summary>
    /// Tries the session token first, then the guest id with its secret, and creates a new account
    /// only when neither was sent. The local account stays 0 until one of these succeeds, and the
    /// rest of the method depends on that.
    /// </summary>
    private void LogIn(Client client, LoginRequest req)
    {
        LoginResponse Refuse(int result, string message) => new(result, 0, req.UserName, message);
        LoginResponse? rsp = null;
        long account = 0;
        int nameBytes = Encoding.UTF8.GetByteCount(req.UserName);
        if (client.AccountId != 0) rsp = Refuse(LoginResponse.RESULT_BAD_CREDENTIALS, "already logged in on this connection");
        else if (req.UserName.Trim().Length == 0 || nameBytes > MaxUserNameBytes) rsp = Refuse(LoginResponse.RESULT_BAD_NAME, "user name must be 1 to 64 bytes");
        else if (Encoding.UTF8.GetByteCount(req.GuestId) > MaxGuestIdBytes) rsp = Refuse(LoginResponse.RESULT_BAD_NAME, "guest id must be at most 128 bytes");
        else
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The store is asked for the token's hash, never the token itself. An unknown or
            // expired token gives null and falls through to the guest id, so a client may send
            // both.
            long? bySession = req.SessionToken.Length is > 0 and <= 128 ? _store.FindSession(Hash(req.SessionToken), now) : null;
            int secretBytes = Encoding.UTF8.GetByteCount(req.GuestSecret);
            if (bySession is { } known) account = known;
            else if (req.GuestId.Length > 0)
            {
                if (secretBytes is < MinSecretBytes or > MaxSecretBytes)
                    rsp = Refuse(LoginResponse.RESULT_BAD_CREDENTIALS, "a guest id needs its secret (16 to 128 bytes)");
                else if (_store.LogInGuest(req.GuestId, Hash(req.GuestSecret), req.UserName, out long id) == GuestOutcome.WrongSecret)
                    rsp = Refuse(LoginResponse.RESULT_BAD_CREDENTIALS, "this guest id belongs to another secret");
                else account = id;
            }
            else if (req.SessionToken.Length > 0) rsp = Refuse(LoginResponse.RESULT_BAD_CREDENTIALS, "the session has expired; log in again");
            else account = _store.CreateAccount(req.UserName);
        }
        PlayerInfo? info = null;
        if (account != 0)
        {
            // Saves the name given at this login and takes the snapshot in one change, so an
            // existing account that logs in under a new name is renamed.
            info = _store.Change(account, s =>
            {
                s.Name = req.UserName;
                return s.Info();
            });
            // Each successful login, including one by token, gets a new 64-digit hex token. Only
            // its hash is saved, so this reply is the one place the client can learn it.
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            _store.SaveSession(Hash(token), account, DateTimeOffset.UtcNow.Add(SessionLife).ToUnixTimeMilliseconds());
            // Set before AccountId, because a non-zero AccountId marks the client as logged in and
            // the chat handler then expects a name.
            client.UserName = req.UserName;
            client.AccountId = account;
            Interlocked.Increment(ref _logins);
            rsp = new LoginResponse(LoginResponse.RESULT_OK, checked((uint)account), req.UserName, $"Welcome, {req.UserName}!", token);
        }
        // Reached with no response only when the store handed back account id 0.
        rsp ??= Refuse(LoginResponse.RESULT_BAD_CREDENTIALS, "refused");
        Log?.Invoke($"client {client.Id} login '{req.UserName}' ({req.ClientVersion}) -> {rsp.Result}{(account != 0 ? " account " + account : "")}");
        Enqueue(client, Packet.Encode(MsgId.LOGIN_RSP, rsp.Encode()));
        if (info is null) return;
        Enqueue(client, Packet.Encode(MsgId.PLAYER_INFO_NTF, info.Encode()));
        // This connection is spared here; the notice published next ends the account's connections
        // in other processes.
        EndOtherLogins(account, client);
        _bus?.Publish(ClusterBus.LoginChannel, new Dictionary<string, object> { ["account"] = account });
        if (Limits.ChatHistoryOnLogin > 0)
        {
            foreach (var (from, name, text) in _store.RecentChat(Limits.ChatHistoryOnLogin))
                Enqueue(client, Packet.Encode(MsgId.CHAT_NTF, new ChatNotify((uint)from, name, text).Encode()));
        }
    }

    /// <summary>A login of an account ends its other connections here: a notice, then the close once it is sent.</summary>
    private void EndOtherLogins(long account, Client? except)
    {
        foreach (var other in _clients.Values)
        {
            // With except null, as for a notice from the bus, every connection of the account in
            // this process is ended.
            if (other == except || other.AccountId != account) continue;
            // Zeroed first, so the old connection gets no more chat lines and its further messages
            // are dropped as if sent before login.
            other.AccountId = 0;
            Enqueue(other, Packet.Encode(MsgId.NOTICE_NTF, new ServerNotice(ServerNotice.CODE_LOGGED_IN_ELSEWHERE, "帳號已在別處登入").Encode()));
            CloseAfterSending(other, "the account logged in elsewhere");
        }
    }

    /// <summary>
    /// Repeats locally what another process announced. Chat is only sent on and not stored, because
    /// the process that received it has already written it.
    /// </summary>
    private void OnClusterNotice(string channel, JsonElement notice)
    {
        long account = notice.GetProperty("account").GetInt64();
        if (channel == ClusterBus.LoginChannel) EndOtherLogins(account, null);
        else if (channel == ClusterBus.ChatChannel) SendChatLocally((uint)account, notice.GetProperty("name").GetString() ?? "", notice.GetProperty("text").GetString() ?? "");
    }

    private void SendChatLocally(uint from, string name, string text) =>
        Broadcast(MsgId.CHAT_NTF, new ChatNotify(from, name, text).Encode(), loggedInOnly: true);

    /// <summary>
    /// Two threads may each build a gate for a new account, but GetOrAdd keeps one and returns it
    /// to both, so they share one lock and one allowance.
    /// </summary>
    private AccountGate Gate(long account) => _accountGates.GetOrAdd(account, _ => new AccountGate());

    /// <summary>
    /// Gives the same 64 hex digits for the same input, which lets a token or secret be looked up
    /// and compared by its hash.
    /// </summary>
    private static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>Closes connections past their time-outs; runs four times a second.</summary>
    private void Sweep()
    {
        long now = NowMs;
        // Close removes entries during this loop, which a ConcurrentDictionary allows while it is
        // being enumerated.
        foreach (var c in _clients.Values)
        {
            if (c.PendingLength > 0 && now - c.PendingSinceMs > Limits.PartialFrameTimeout.TotalMilliseconds)
                Close(c, $"a frame left incomplete for {Limits.PartialFrameTimeout.TotalSeconds:F0} s");
            else if (c.AccountId == 0 && !c.Ending && now - c.ConnectedMs > Limits.LoginTimeout.TotalMilliseconds)
                Close(c, $"no login within {Limits.LoginTimeout.TotalSeconds:F0} s");
            else if (now - c.LastFrameMs > Limits.IdleTimeout.TotalMilliseconds)
                Close(c, $"no message for {Limits.IdleTimeout.TotalSeconds:F0} s");
        }
    }

    /// <summary>
    /// May be called from any thread. It never waits for the network: it queues the packet and, if
    /// no drain is running, starts one.
    /// </summary>
    private void Enqueue(Client c, byte[] packet)
    {
        bool start = false, over = false;
        lock (c.SendLock)
        {
            if (c.Closed) return;
            // Counts only packets Drain has not yet taken. With a limit of 100,000 and 99,000
            // waiting, a packet of 2,000 is not queued and the client is closed.
            if (c.QueuedBytes + packet.Length > Limits.MaxSendQueueBytes) over = true;
            else
            {
                (c.SendQueue ??= new Queue<byte[]>()).Enqueue(packet);
                c.QueuedBytes += packet.Length;
                // Only the caller that turns Sending on starts a drain, so a socket has a single
                // writer and frames cannot interleave.
                if (!c.Sending) start = c.Sending = true;
            }
        }
        // Done outside the lock, so logging and closing the socket do not hold up other senders.
        if (over) Close(c, $"more than {Limits.MaxSendQueueBytes} bytes waiting to be sent: the client does not read");
        else if (start) _ = Drain(c);
    }

    /// <summary>Writes a client's queue, gathering small packets into one chunk per send, until it is empty.</summary>
    private async Task Drain(Client c)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(SendChunk);
        try
        {
            while (true)
            {
                int fill = 0;
                byte[]? big = null;
                lock (c.SendLock)
                {
                    // Packs whole packets in order. Sizes 10,000, 5,000 and 3,000 give one send of
                    // 15,000, since only 1,384 bytes of the 16,384 are left, and then one of
                    // 3,000.
                    while (c.SendQueue is { Count: > 0 } q)
                    {
                        var next = q.Peek();
                        if (next.Length > SendChunk - fill)
                        {
                            // A packet larger than the chunk is sent from its own array, but only
                            // once the chunk is empty, so packets gathered before it go out first.
                            if (fill == 0) { big = q.Dequeue(); c.QueuedBytes -= big.Length; }
                            break;
                        }
                        q.Dequeue();
                        next.CopyTo(chunk, fill);
                        fill += next.Length;
                        c.QueuedBytes -= next.Length;
                    }
                    if (fill == 0 && big is null)
                    {
                        // Cleared under the same lock that found the queue empty, so a packet
                        // queued just afterwards starts a new drain and is not left waiting.
                        c.Sending = false;
                        c.SendQueue = null;
                        // The last packet, such as the notice of a login elsewhere, has been
                        // handed to the socket by now, so the close asked for earlier can go
                        // ahead.
                        if (c.Ending) { c.Closed = true; }
                        else return;
                    }
                }
                if (c.Closed)
                {
                    Close(c, c.EndReason ?? "ended");
                    return;
                }
                var data = big is not null ? big.AsMemory() : chunk.AsMemory(0, fill);
                // A send may accept only part of the data, so it is repeated from where it
                // stopped; otherwise a frame could be cut short.
                int sent = 0;
                while (sent < data.Length) sent += await c.Socket.SendAsync(data[sent..], SocketFlags.None).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(c, "send failed");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private void CloseAfterSending(Client c, string reason)
    {
        bool now;
        lock (c.SendLock)
        {
            c.Ending = true;
            c.EndReason = reason;
            // If a drain is running, it sees Ending when the queue runs dry and closes the client
            // itself. If not, nothing is waiting and the close happens here. Deciding under the
            // lock makes sure one of the two does it.
            now = !c.Sending;
        }
        if (now) Close(c, reason);
    }

    private void Close(Client c, string reason, bool byClient = false)
    {
        lock (c.SendLock)
        {
            // The first caller wins and its reason is the one recorded. Closed cannot serve as
            // this test, because Drain sets it before calling here and the cleanup would be
            // skipped.
            if (c.Disposed) return;
            c.Disposed = true;
            c.Closed = true;
            c.SendQueue = null;
            c.QueuedBytes = 0;
        }
        if (_clients.TryRemove(c.Id, out _))
        {
            if (!byClient) Closes.AddOrUpdate(Simplify(reason), 1, (_, n) => n + 1);
            Log?.Invoke($"client {c.Id} disconnected: {reason}");
        }
        c.Pending = null;
        c.PendingLength = 0;
        // Shutdown throws if the peer is already gone, which does not matter here. Disposing the
        // socket also ends a receive still pending in the client's loop.
        try { c.Socket.Shutdown(SocketShutdown.Both); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        c.Socket.Dispose();
    }

    private static string Simplify(string reason)
    {
        // Drops details and digits so that similar closes share one key: "over 50 messages a
        // second" becomes "over messages a second", and "a malformed body of message 7: ..."
        // becomes "a malformed body of message".
        int cut = reason.IndexOfAny(new[] { ':', '(' });
        return string.Concat((cut > 0 ? reason[..cut] : reason).Where(ch => !char.IsDigit(ch))).Replace("  ", " ").Trim();
    }

    /// <summary>Per-account rates, shared by the account's connections in this process.</summary>
    private sealed class AccountGate
    {
        /// <summary>
        /// Use these only while holding a lock on the gate object.
        /// </summary>
        public RateBucket Chat, Results, LevelStarts;
    }

    private sealed class Client(int id, Socket socket, long nowMs)
    {
        public readonly int Id = id;
        public readonly Socket Socket = socket;
        public readonly long ConnectedMs = nowMs;
        public readonly object SendLock = new();

        // Receive side (the client's loop only).
        public byte[]? Pending;
        /// <summary>
        /// Volatile because Sweep reads it from a timer thread while the client's loop changes it.
        /// </summary>
        public volatile int PendingLength;
        public long PendingSinceMs;
        /// <summary>
        /// Starts at the connect time, so a client that has sent nothing yet is not taken as idle
        /// since clock 0.
        /// </summary>
        public long LastFrameMs = nowMs;
        public RateBucket Messages;
        /// <summary>
        /// Belongs to the connection, not the account: a level started here cannot be reported
        /// after a reconnect.
        /// </summary>
        public LevelSession? Level;

        // Send side (under SendLock).
        public Queue<byte[]>? SendQueue;
        public int QueuedBytes;
        public bool Sending, Closed, Disposed;
        /// <summary>
        /// Also keeps Sweep from applying the login time-out to a client whose AccountId was zeroed
        /// while its last notice is still being sent.
        /// </summary>
        public volatile bool Ending;
        public string? EndReason;

        /// <summary>
        /// 0 means not logged in. Other clients' loops and the bus also write it, and Interlocked
        /// keeps 64-bit reads and writes whole on 32-bit platforms too.
        /// </summary>
        private long _accountId;
        public long AccountId { get => Interlocked.Read(ref _accountId); set => Interlocked.Exchange(ref _accountId, value); }
        public volatile string? UserName;
    }
}
