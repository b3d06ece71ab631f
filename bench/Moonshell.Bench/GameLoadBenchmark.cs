/*
 * Measures a game server in child processes by driving it over loopback sockets and reading its
 * memory and CPU from /proc. Run picks the parts, and each part starts its own servers, puts load
 * on them, compares readings taken before and during the load, and turns the differences into pass
 * or fail rows. Simulated players run as background tasks: a receive loop answers and records
 * frames, while a second loop sends chat and levels. The measuring thread steers them only through
 * the Playing flag and reads their counters once play has stopped. Baselines must be read after
 * warm-up and before the load, or fixed costs would count as growth.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Moonshell.SampleServer;
using Moonshell.Testing;

namespace Moonshell.Bench;

/// <summary>
/// The sample game server as its own process under simulated players (from this process, over
/// 127.0.0.1): memory per idle connection (5,000 connections that never log in); memory under a chat
/// flood (clients that never read while others send as fast as they can); and a load of N players
/// (default 1,000) that log in, chat about every 10 s, play a level about every 20 s (start, 3.2 s,
/// result) and answer heartbeats, against one process on SQLite and against two processes on one
/// PostgreSQL (half the players on each): chat latency (send to receipt at every other player,
/// p50/p99), server memory per player, server CPU. Each row prints its goal and PASS or FAIL.
/// Arguments: --clients N, --idle N, --seconds S.
/// </summary>
public sealed class GameLoadBenchmark : IBenchmark
{
    public string Name => "game-load";

    public string Description => "game server process: memory per idle connection, chat flood, 1,000 simulated players (SQLite; two processes on PostgreSQL)";

    /// <summary>
    /// Arguments are read as flag and value pairs, so a last flag without a value is ignored, and
    /// an unknown flag is skipped along with its value. A count that is not a number throws. The
    /// exit code is 0 when every part that ran met its goals, otherwise 1.
    /// </summary>
    public int Run(string[] args)
    {
        int clients = 1000, idle = 5000, seconds = 30;
        string only = "";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--only") only = args[i + 1];
            if (args[i] == "--clients") clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--idle") idle = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var tmp = TempFolder.Create("moonshell-game-load");
        bool ok = true;
        try
        {
            // An empty filter selects all four parts; otherwise just the part of that exact name
            // runs. The results are joined with &=, which does not short-circuit, so a failed part
            // does not keep the later ones from running.
            bool Part(string name) => only.Length == 0 || only == name;
            if (Part("idle")) ok &= Idle(idle, tmp);
            if (Part("flood")) ok &= Flood(tmp);
            if (Part("sqlite")) ok &= Load("1 process, SQLite", clients, seconds, new[] { new[] { "--db", Path.Combine(tmp, "load.db") } });
            if (Part("postgres"))
            {
                var pg = PostgresCluster.Shared.CreateDatabase("load");
                // Both processes get the same connection string and so share one database. The
                // number of entries here decides how many servers Load starts.
                ok &= Load("2 processes, PostgreSQL", clients, seconds, new[] { new[] { "--postgres", pg }, new[] { "--postgres", pg } });
            }
        }
        finally
        {
            // Each part disposes its servers before it returns, so no server started here still
            // has its database file open when the folder goes.
            TempFolder.Delete(tmp);
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The comparison is strict, so a value equal to the goal fails. NaN compares false with
    /// everything, which makes a latency row without samples fail instead of pass.
    /// </summary>
    private static bool Row(string name, double value, string unit, double goal) =>
        Results.Check(name, $"{value:F1} {unit}", $"< {goal} {unit}", value < goal);

    /// <summary>
    /// The connection limit and login timeout leave room for the idle part, whose thousands of
    /// sockets never log in and must stay open until the second memory reading.
    /// </summary>
    private static GameServerProcess Server(string[] store, params string[] more) =>
        new(store.Concat(new[] { "--quiet", "--max-connections", "20000", "--login-timeout", "600" }).Concat(more).ToArray());

    private static long RssBytes(int pid)
    {
        // The value stands after padding spaces and is in kB: "VmRSS:    2048 kB" splits so that
        // entry 1 is 2048, giving 2,097,152 bytes. A status without that line gives 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private static string Threads(int pid) =>
        File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("Threads:", StringComparison.Ordinal))?.Split('\t', ' ').Last() ?? "?";

    private static double CpuSeconds(int pid)
    {
        var f = File.ReadAllText($"/proc/{pid}/stat");
        // The command name stands in parentheses and may itself hold spaces or a ')', so the split
        // starts after the last one. That makes rest[0] the third field of the line.
        var rest = f[(f.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 (utime, stime) are the 12th and 13th after the command.
        return (long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static bool Idle(int count, string tmp)
    {
        using var server = Server(new[] { "--db", Path.Combine(tmp, "idle.db") });
        // Warm the accept and receive paths, then let the process settle.
        var warm = Enumerable.Range(0, 200).Select(_ => Connect(server.Port)).ToList();
        // The pause lets the server accept the warm-up connections before they close; the longer
        // one below lets it finish closing them before the baseline is read.
        Thread.Sleep(500);
        foreach (var s in warm) s.Dispose();
        Thread.Sleep(1500);
        long before = RssBytes(server.ProcessId);
        // The list keeps the sockets open until the second reading is done; they are disposed only
        // after the per-connection figure is worked out.
        var sockets = new List<Socket>(count);
        for (int i = 0; i < count; i++) sockets.Add(Connect(server.Port));
        Wait.Until(() => false, TimeSpan.FromSeconds(2));
        long after = RssBytes(server.ProcessId);
        // Growth is shared over the connections and given in KiB: 100 MiB rising to 120 MiB with
        // 5,000 connections is about 4.1 KiB each.
        double perConn = (after - before) / (double)count / 1024;
        System.Console.WriteLine($"  idle: {count} connections, server RSS {before / 1048576.0:F0} -> {after / 1048576.0:F0} MiB");
        foreach (var s in sockets) s.Dispose();
        return Row($"server memory per idle connection ({count})", perConn, "KiB", 8);
    }

    private static Socket Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>50 logged-in clients that never read, 20 clients each sending chat lines (and 60 KB frames) as fast as they can, for 6 s.</summary>
    private static bool Flood(string tmp)
    {
        using var server = Server(new[] { "--db", Path.Combine(tmp, "flood.db") });
        // Read before any client connects, so the growth reported at the end also includes the
        // cost of the connections themselves.
        long before = RssBytes(server.ProcessId), peak = before;
        var readers = Enumerable.Range(0, 50).Select(i => SimClient.Start(server.Port, "slow" + i, read: false)).ToList();
        var stop = new CancellationTokenSource(TimeSpan.FromSeconds(6));
        long sent = 0;
        var floods = Enumerable.Range(0, 20).Select(i => Task.Run(async () =>
        {
            var line = Packet.Encode(MsgId.CHAT_REQ, new ChatRequest(new string('洪', 200)).Encode());
            // A frame built by hand: a 6-byte header with the id in the first two bytes and the
            // body length in the next two, both big-endian, then 60,000 zero bytes. The length
            // must fit an unsigned 16-bit field.
            var huge = new byte[6 + 60_000];
            BinaryPrimitives.WriteInt16BigEndian(huge, MsgId.CHAT_REQ);
            BinaryPrimitives.WriteUInt16BigEndian(huge.AsSpan(2), 60_000);
            while (!stop.IsCancellationRequested)
            {
                // Each pass opens a new connection, sends up to 2,000 frames and closes it, so the
                // flood also includes reconnects and logins. A lost socket ends the pass, and the
                // loop connects again until the time is up.
                using var c = SimClient.Start(server.Port, "flood" + i, read: true);
                try
                {
                    await c.LoggedIn.WaitAsync(stop.Token);
                    for (int n = 0; n < 2000 && !stop.IsCancellationRequested; n++)
                    {
                        // Frames 499, 999, 1499 and 1999 of a pass are the large ones, four in
                        // 2,000.
                        await c.SendAsync(n % 500 == 499 ? huge : line);
                        Interlocked.Increment(ref sent);
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
            }
        })).ToArray();
        while (!stop.IsCancellationRequested)
        {
            peak = Math.Max(peak, RssBytes(server.ProcessId));
            Thread.Sleep(100);
        }
        Task.WaitAll(floods, TimeSpan.FromSeconds(10));
        // One more sample before the readers are disposed, while whatever the server holds for
        // them still counts.
        peak = Math.Max(peak, RssBytes(server.ProcessId));
        foreach (var r in readers) r.Dispose();
        System.Console.WriteLine($"  flood: {sent:N0} frames sent in 6 s; server RSS {before / 1048576.0:F0} MiB at the start, {peak / 1048576.0:F0} MiB at the peak");
        return Row("server memory growth under a 6 s chat flood", (peak - before) / 1048576.0, "MiB", 128);
    }

    private static bool Load(string label, int count, int seconds, string[][] stores)
    {
        var servers = new List<GameServerProcess>();
        try
        {
            foreach (var store in stores) servers.Add(Server(store));
            // A few players first, playing for a moment, so the processes' fixed costs (the database
            // driver and its pool, the code of every path) are in the baseline of the per-player figure.
            const int Warm = 20;
            var players = new List<SimClient>(count);
            // Players are dealt out in turn by index, so with two servers the even ones go to the
            // first and the odd ones to the second.
            for (int i = 0; i < Warm; i++) players.Add(SimClient.Start(servers[i % servers.Count].Port, $"p{i}", read: true, play: true));
            Task.WaitAll(players.Select(p => p.LoggedIn).ToArray(), TimeSpan.FromSeconds(30));
            foreach (var p in players) p.Playing = true;
            Thread.Sleep(3000);
            foreach (var p in players) p.Playing = false;
            // Read after the warm players have stopped, and kept per server; the sum is later
            // taken from the summed peak.
            var baseRss = servers.Select(s => RssBytes(s.ProcessId)).ToArray();
            var sw = Stopwatch.StartNew();
            for (int i = Warm; i < count; i++)
            {
                players.Add(SimClient.Start(servers[i % servers.Count].Port, $"p{i}", read: true, play: true));
                // A 20 ms pause after every hundredth index spreads the connects out, so they do
                // not all reach the listeners in one burst.
                if (i % 100 == 99) Thread.Sleep(20);
            }
            // False when the 60 s run out before every login has completed; the run still goes on,
            // but the first check below then fails.
            bool allIn = Task.WaitAll(players.Select(p => p.LoggedIn).ToArray(), TimeSpan.FromSeconds(60));
            System.Console.WriteLine($"  {label}: {players.Count(p => p.LoggedIn.IsCompletedSuccessfully)} of {count} logged in after {sw.Elapsed.TotalSeconds:F1} s");
            var cpu0 = servers.Select(s => CpuSeconds(s.ProcessId)).ToArray();
            var t0 = Stopwatch.StartNew();
            foreach (var p in players) p.Playing = true;
            long peak = 0;
            while (t0.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(500);
                // The servers are added up at one moment, so the peak is the highest joint use,
                // not the sum of separate peaks. Samples are 500 ms apart.
                peak = Math.Max(peak, servers.Sum(s => RssBytes(s.ProcessId)));
            }
            foreach (var p in players) p.Playing = false;
            double elapsed = t0.Elapsed.TotalSeconds;
            var cpu = servers.Select((s, i) => CpuSeconds(s.ProcessId) - cpu0[i]).ToArray();
            Thread.Sleep(1000);
            // Latencies are recorded only while Playing is set. The second of waiting above lets
            // frames in progress finish, so the lists are settled when they are merged and sorted.
            var lat = players.SelectMany(p => p.Latencies).OrderBy(v => v).ToArray();
            long chats = players.Sum(p => p.ChatsSent), results = players.Sum(p => p.ResultsPaid), dropped = players.Count(p => p.Closed);
            // Takes the sample at index q * length, capped at the last, and converts ticks to ms.
            // With 10 samples p50 is index 5, the sixth smallest, and p99 is index 9, the largest.
            double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))] * 1000.0 / Stopwatch.Frequency;
            // The warm players are already in the baseline, so the growth is divided by the later
            // ones only: 980 for a count of 1,000.
            double perClient = (peak - baseRss.Sum()) / (double)(count - Warm) / 1024;
            System.Console.WriteLine($"  {label}: {chats:N0} chat lines sent, {lat.Length:N0} received ({lat.Length / elapsed:N0}/s), {results:N0} results paid, {dropped} connections lost, in {elapsed:F0} s");
            System.Console.WriteLine($"  {label}: server threads {string.Join(" + ", servers.Select(s => Threads(s.ProcessId)))}");
            // CPU time over wall time, per server: 15 s of CPU in a 30 s run shows as 50%. A
            // server busy on several cores can pass 100%.
            System.Console.WriteLine($"  {label}: server CPU {string.Join(" + ", cpu.Select(c => (100 * c / elapsed).ToString("F0", CultureInfo.InvariantCulture) + "%"))} of one core; server RSS peak {peak / 1048576.0:F0} MiB");
            foreach (var p in players) p.Dispose();
            bool ok = allIn && dropped == 0;
            Results.Check($"{label}: players logged in and connected to the end", $"{players.Count(p => p.LoggedIn.IsCompletedSuccessfully)} in, {dropped} lost", $"all {count} in, none lost", ok);
            ok &= Row($"{label}: chat latency p50 ({count} players)", P(0.50), "ms", 50);
            ok &= Row($"{label}: chat latency p99 ({count} players)", P(0.99), "ms", 250);
            ok &= Row($"{label}: server memory per player", perClient, "KiB", 64);
            // All CPU time is charged to chat deliveries, including logins still running, levels
            // and heartbeats: 6 s over 300,000 deliveries is 20 ms per thousand. The lower bound
            // of 1 avoids dividing by zero.
            Results.Note($"{label}: server CPU per 1,000 chat deliveries", $"{1000 * cpu.Sum() / Math.Max(1, lat.Length) * 1000:F2} ms");
            return ok;
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    /// <summary>One simulated player: logs in as a guest, answers heartbeats, and while <see cref="Playing"/> chats and plays levels.</summary>
    private sealed class SimClient : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        /// <summary>
        /// The receive loop answers heartbeats while the play loop sends chat and levels; one send
        /// at a time keeps their frames from mixing on the stream.
        /// </summary>
        private readonly SemaphoreSlim _send = new(1, 1);
        /// <summary>
        /// Continuations run asynchronously so that code waiting for the login does not run inside
        /// the receive loop and hold it up.
        /// </summary>
        private readonly TaskCompletionSource _loggedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource _stop = new();
        private ulong _session;
        /// <summary>
        /// The level start now awaiting its answer: the play loop creates it, and the receive loop
        /// completes it with the session id. It is null until the first level.
        /// </summary>
        private TaskCompletionSource<ulong>? _started;

        public Task LoggedIn => _loggedIn.Task;
        /// <summary>
        /// Set by the measuring thread and read by both loops on pool threads, hence volatile.
        /// </summary>
        public volatile bool Playing;
        public bool Closed;
        public long ChatsSent, ResultsPaid;
        public readonly List<long> Latencies = new();

        /// <summary>
        /// Returns before the connection is made. Success or failure shows up through LoggedIn,
        /// which callers wait on.
        /// </summary>
        public static SimClient Start(int port, string name, bool read, bool play = false)
        {
            var c = new SimClient();
            _ = c.RunAsync(port, name, read, play);
            return c;
        }

        public async Task SendAsync(byte[] packet)
        {
            await _send.WaitAsync();
            try { await _socket.SendAsync(packet, SocketFlags.None); }
            finally { _send.Release(); }
        }

        private async Task RunAsync(int port, string name, bool read, bool play)
        {
            try
            {
                await _socket.ConnectAsync(IPAddress.Loopback, port);
                string secret = "bench-secret-" + name + "-0123456789abcdef";
                await SendAsync(Packet.Encode(MsgId.LOGIN_REQ, new LoginRequest(name, "bench", "bench-" + name + "-" + Environment.ProcessId, secret).Encode()));
                if (!read)
                {
                    // Without a receive loop no answer can be seen, so here LoggedIn means only
                    // that the request was sent. The socket stays open and unread until Dispose.
                    _loggedIn.TrySetResult();
                    return;
                }
                if (play) _ = PlayAsync();
                var buf = new byte[64 * 1024];
                int fill = 0;
                while (!_stop.IsCancellationRequested)
                {
                    int n = await _socket.ReceiveAsync(buf.AsMemory(fill), SocketFlags.None, _stop.Token);
                    if (n == 0) break;
                    fill += n;
                    int p = 0;
                    // One receive may hold several frames or part of one. The body points into the
                    // buffer, so OnFrame must finish with it before the leftover is moved. With
                    // 100 bytes holding two 40-byte frames, the last 20 move to the front and fill
                    // becomes 20.
                    while (Packet.TryRead(buf.AsSpan(p, fill - p), out short id, out var body, out int size))
                    {
                        OnFrame(id, body);
                        p += size;
                    }
                    Buffer.BlockCopy(buf, p, buf, 0, fill - p);
                    fill -= p;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidDataException) { }
            // Counts as lost only if the connection ended without Dispose having asked for it. The
            // exception below has no effect when the login has already completed.
            if (!_stop.IsCancellationRequested) Closed = true;
            _loggedIn.TrySetException(new IOException("closed before the login"));
        }

        private void OnFrame(short id, ReadOnlySpan<byte> body)
        {
            // Taken before decoding, so the client's own parsing is not counted as latency.
            long now = Stopwatch.GetTimestamp();
            switch (id)
            {
                case MsgId.LOGIN_RSP:
                    if (LoginResponse.Decode(body).Result == 0) _loggedIn.TrySetResult();
                    else _loggedIn.TrySetException(new IOException("login refused"));
                    break;
                case MsgId.HEARTBEAT:
                    // Not awaited, so the receive loop goes on reading even when another send
                    // holds the semaphore.
                    _ = SendAsync(Packet.Encode(MsgId.HEARTBEAT, ReadOnlySpan<byte>.Empty));
                    break;
                case MsgId.CHAT_NTF:
                    var text = ChatNotify.Decode(body).Text;
                    // The text carries the sender's timestamp, comparable here because all players
                    // share this process and its clock. "t:5000" received at tick 7000 gives 2000
                    // ticks. Other text is ignored.
                    if (Playing && text.StartsWith("t:", StringComparison.Ordinal) && long.TryParse(text.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out long sent))
                        lock (Latencies) Latencies.Add(now - sent);
                    break;
                case MsgId.LEVEL_START_RSP:
                    _started?.TrySetResult(LevelStartResponse.Decode(body).SessionId);
                    break;
                case MsgId.LEVEL_RESULT_RSP:
                    if (LevelResultResponse.Decode(body).Result == 0) Interlocked.Increment(ref ResultsPaid);
                    break;
            }
        }

        private async Task PlayAsync()
        {
            var rng = new Random(Environment.TickCount ^ GetHashCode());
            try
            {
                await LoggedIn;
                // Random first due times spread the players out, so they do not all chat or start
                // a level at the same moment.
                double nextChat = rng.NextDouble() * 10, nextLevel = rng.NextDouble() * 20;
                var clock = Stopwatch.StartNew();
                while (!_stop.IsCancellationRequested)
                {
                    await Task.Delay(250, _stop.Token);
                    // While play is off the clock is held near zero, so due times count from the
                    // moment play begins. They are not drawn again after a pause: a player who
                    // chatted at t = 2 is next due at 10 to 14 on the restarted clock.
                    if (!Playing) { clock.Restart(); continue; }
                    double t = clock.Elapsed.TotalSeconds;
                    if (t >= nextChat)
                    {
                        // The next line is due 8 to 12 s later, 10 on average; levels below use 16
                        // to 24 s, 20 on average.
                        nextChat = t + 8 + rng.NextDouble() * 4;
                        await SendAsync(Packet.Encode(MsgId.CHAT_REQ, new ChatRequest("t:" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)).Encode()));
                        Interlocked.Increment(ref ChatsSent);
                    }
                    if (t >= nextLevel)
                    {
                        nextLevel = t + 16 + rng.NextDouble() * 8;
                        // Must be in place before the request goes out, since the answer arrives
                        // on the receive loop and could otherwise find no waiter.
                        _started = new TaskCompletionSource<ulong>(TaskCreationOptions.RunContinuationsAsynchronously);
                        await SendAsync(Packet.Encode(MsgId.LEVEL_START_REQ, new LevelStartRequest("level1").Encode()));
                        // No answer within 10 s ends this play loop through the catch below, while
                        // the receive loop keeps the connection alive and answering. Chat also
                        // waits during a level, as both share this loop.
                        _session = await _started.Task.WaitAsync(TimeSpan.FromSeconds(10), _stop.Token);
                        await Task.Delay(3200, _stop.Token);
                        await SendAsync(Packet.Encode(MsgId.LEVEL_RESULT_REQ, new LevelResultRequest("level1", 10, 3200, true, _session).Encode()));
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or TimeoutException or IOException) { }
        }

        public void Dispose()
        {
            // Cancel before closing the socket: the receive loop then sees the stop request when
            // its read fails and does not report the connection as lost.
            _stop.Cancel();
            _socket.Dispose();
        }
    }
}
