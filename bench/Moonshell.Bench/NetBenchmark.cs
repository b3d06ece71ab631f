using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CustomDataStruct;
using Moonshell.SampleServer;
using Networks;

namespace Moonshell.Bench;

/// <summary>
/// Game server connection throughput over 127.0.0.1: receiving framed 64-byte messages through the
/// receive thread, DoReceive and UpdateNetwork against the raw layer with the same framing and the
/// same thread layout (a receive thread reading into one reused buffer, cutting frames, copying
/// each body into its own array and handing batches to the main thread, which calls the handler);
/// and sending 64-byte packets through SendMessage with pooled arrays (rate and allocations).
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    private const int BodySize = 64;
    private const int FrameSize = Packet.HeaderSize + BodySize;

    public string Name => "net";

    public string Description => "game connection: receive 1,000,000 x 64 B vs raw socket loop; send 100,000 x 64 B";

    public int Run(string[] args)
    {
        int receiveCount = 1_000_000;
        int sendCount = 100_000;
        int rounds = 7;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--receive") receiveCount = int.Parse(args[i + 1]);
            else if (args[i] == "--send") sendCount = int.Parse(args[i + 1]);
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1]);
        }
        var blob = BuildBlob(receiveCount);

        // Warm-up (JIT, socket paths), then alternate the two readers round by round so both see
        // the same machine load, and compare the medians (the machine is shared and noisy).
        var small = BuildBlob(20_000);
        double mb = blob.Length / 1e6;
        // Warm-up rounds of both on a small blob, then alternating paired rounds; the figure is the
        // byte rate (MB/s), higher is better.
        for (int i = 0; i < 3; i++) { RawReceive(small, 20_000); ConnectionReceive(small, 20_000); }
        var p = Measure.InProcess(() => mb / ConnectionReceive(blob, receiveCount), () => mb / RawReceive(blob, receiveCount), rounds: Math.Max(7, rounds), warmRounds: 0, opsPerRound: receiveCount);
        System.Console.WriteLine($"receive {receiveCount:N0} messages of {BodySize} B ({mb:F0} MB):");
        Results.Add(new Figure("TCP receive 1M x 64 B vs same-layout raw receiver (MB/s)", "MB/s", p, Goal.AtLeast(0.8)));
        double ratio = Paired.Median(p.Ratios);

        Send(Math.Min(10_000, sendCount), 100, quiet: true);
        Send(sendCount, batch: 0, quiet: false);
        Send(sendCount, batch: 100, quiet: false);
        return ratio >= 0.8 ? 0 : 1;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static byte[] BuildBlob(int count)
    {
        var blob = new byte[count * FrameSize];
        var body = new byte[BodySize];
        for (int i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(body, i);
            Packet.Write(blob.AsSpan(i * FrameSize), (short)(1 + i % 1000), body);
        }
        return blob;
    }

    /// <summary>A listener that writes <paramref name="blob"/> to its first client and closes.</summary>
    private static (Socket listener, Thread writer) Serve(byte[] blob)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var writer = new Thread(() =>
        {
            using var peer = listener.Accept();
            for (int p = 0; p < blob.Length; p += 65536)
            {
                int n = Math.Min(65536, blob.Length - p);
                int sent = 0;
                while (sent < n) sent += peer.Send(blob, p + sent, n - sent, SocketFlags.None);
            }
            peer.Shutdown(SocketShutdown.Send);
            // Linger until the client has read everything and closed.
            try { peer.Receive(new byte[1]); }
            catch (SocketException) { }
        }) { IsBackground = true, Name = "bench server" };
        writer.Start();
        return (listener, writer);
    }

    /// <summary>
    /// The raw receiver, laid out like the connection: a receive thread reads into one reused
    /// buffer and hands each run of complete frames over as one pooled block (a lock and a list the
    /// main thread swaps out); the main thread cuts the blocks into frames (6-byte header: id, body
    /// length, 2 unused bytes), copies each body into its own array and calls the handler.
    /// </summary>
    private static double RawReceive(byte[] blob, int count)
    {
        var (listener, writer) = Serve(blob);
        using (listener)
        {
            var queue = new BlockQueue();
            var taken = new List<(byte[] block, int length)>(256);
            int got = 0;
            long lenSum = 0;
            Action<byte[], short, int> handler = (_, _, len) => { got++; lenSum += len; };
            var sw = Stopwatch.StartNew();
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            client.Connect((IPEndPoint)listener.LocalEndPoint!);
            var reader = new Thread(() => ReadBlocks(client, queue)) { IsBackground = true, Name = "raw receive" };
            reader.Start();
            var spin = new SpinWait();
            while (got < count)
            {
                queue.TakeAll(taken);
                if (taken.Count == 0) spin.SpinOnce(-1);
                foreach (var (block, length) in taken) DeliverBlock(block, length, handler);
                taken.Clear();
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException($"raw receiver: only {got} of {count} messages after 60 s");
            }
            double seconds = sw.Elapsed.TotalSeconds;
            if (lenSum != (long)count * BodySize) throw new InvalidOperationException("raw receiver: body lengths do not add up");
            reader.Join();
            client.Close();
            writer.Join();
            return seconds;
        }
    }

    private sealed class BlockQueue
    {
        private readonly object _lock = new();
        private List<(byte[] block, int length)> _posted = new(256);
        private List<(byte[] block, int length)> _spare = new(256);

        public void Add(byte[] block, int length) { lock (_lock) _posted.Add((block, length)); }

        public void TakeAll(List<(byte[] block, int length)> into)
        {
            List<(byte[] block, int length)> got;
            lock (_lock)
            {
                if (_posted.Count == 0) return;
                got = _posted;
                _posted = _spare;
            }
            into.AddRange(got);
            got.Clear();
            _spare = got;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadBlocks(Socket client, BlockQueue queue)
    {
        var buffer = new byte[65536 + Packet.HeaderSize + Packet.MaxBody];
        int have = 0;
        while (true)
        {
            int n = client.Receive(buffer, have, 65536, SocketFlags.None);
            if (n == 0) return;
            have += n;
            int at = 0;
            while (have - at >= Packet.HeaderSize)
            {
                int len = (buffer[at + 2] << 8) | buffer[at + 3];
                if (have - at < Packet.HeaderSize + len) break;
                at += Packet.HeaderSize + len;
            }
            if (at == 0) continue;
            var block = System.Buffers.ArrayPool<byte>.Shared.Rent(at);
            Buffer.BlockCopy(buffer, 0, block, 0, at);
            queue.Add(block, at);
            Buffer.BlockCopy(buffer, at, buffer, 0, have - at);
            have -= at;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DeliverBlock(byte[] block, int length, Action<byte[], short, int> handler)
    {
        for (int p = 0; p < length;)
        {
            short id = (short)((block[p] << 8) | block[p + 1]);
            int len = (block[p + 2] << 8) | block[p + 3];
            handler(block.AsSpan(p + Packet.HeaderSize, len).ToArray(), id, len);
            p += Packet.HeaderSize + len;
        }
        System.Buffers.ArrayPool<byte>.Shared.Return(block);
    }

    private static double ConnectionReceive(byte[] blob, int count)
    {
        var (listener, writer) = Serve(blob);
        using (listener)
        {
            using var net = new TcpNetwork(1024, 65536);
            int got = 0;
            long lenSum = 0;
            net.ReceivePkgHandle = (_, _, len) =>
            {
                got++;
                lenSum += len;
            };
            var ep = (IPEndPoint)listener.LocalEndPoint!;
            net.SetHostPort(ep.Address.ToString(), ep.Port);
            var sw = Stopwatch.StartNew();
            net.Connect();
            var spin = new SpinWait();
            while (got < count)
            {
                int before = got;
                net.UpdateNetwork();
                if (got == before) spin.SpinOnce(-1);
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException($"only {got} of {count} messages after 60 s");
            }
            double seconds = sw.Elapsed.TotalSeconds;
            if (lenSum != (long)count * BodySize) throw new InvalidOperationException("body lengths do not add up");
            net.Close();
            writer.Join();
            return seconds;
        }
    }

    /// <summary>
    /// Sends <paramref name="count"/> packets; <paramref name="batch"/> = 0 queues them all at once,
    /// otherwise in frames of that many, each frame after the send thread drained the previous one.
    /// </summary>
    private static void Send(int count, int batch, bool quiet)
    {
        long expected = (long)count * FrameSize;
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        long received = 0;
        var reader = new Thread(() =>
        {
            using var peer = listener.Accept();
            var buffer = new byte[65536];
            while (Interlocked.Read(ref received) < expected)
            {
                int n = peer.Receive(buffer);
                if (n == 0) break;
                Interlocked.Add(ref received, n);
            }
        }) { IsBackground = true, Name = "bench sink" };
        reader.Start();

        using var net = new TcpNetwork(1024, 65536);
        var ep = (IPEndPoint)listener.LocalEndPoint!;
        net.SetHostPort(ep.Address.ToString(), ep.Port);
        net.Connect();
        while (!net.IsConnect()) Thread.Sleep(1);
        net.UpdateNetwork();

        var body = new byte[BodySize];
        StreamBufferPool.Clear();
        for (int i = 0; i < Math.Min(batch, StreamBufferPool.MAX_IDLE_BUFFERS); i++) StreamBufferPool.RecycleBuffer(new byte[FrameSize]);
        GC.Collect();
        long allocBefore = GC.GetTotalAllocatedBytes(precise: true);
        long mainBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var packet = StreamBufferPool.GetBuffer(FrameSize);
            Packet.Write(packet, 1101, body);
            net.SendMessage(packet);
            if (batch > 0 && (i + 1) % batch == 0)
            {
                // Next frame: wait until the send thread handed this frame's arrays back.
                while (StreamBufferPool.bufferCount < batch) Thread.SpinWait(20);
            }
        }
        double queued = sw.Elapsed.TotalSeconds;
        while (Interlocked.Read(ref received) < expected && sw.Elapsed.TotalSeconds < 60) Thread.SpinWait(50);
        double seconds = sw.Elapsed.TotalSeconds;
        long mainAlloc = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        if (Interlocked.Read(ref received) != expected) throw new InvalidOperationException($"sink got {received} of {expected} bytes");
        net.Close();
        reader.Join();
        listener.Dispose();
        if (quiet) return;
        string how = batch == 0 ? "all queued at once" : $"frames of {batch}";
        System.Console.WriteLine($"send {count:N0} messages of {BodySize} B ({how}):");
        System.Console.WriteLine($"  {count / seconds,12:N0} messages/s delivered to the peer ({count / queued:N0}/s queued on the main thread)");
        System.Console.WriteLine($"  allocated {alloc / (double)count:F1} B/message in the process, {mainAlloc / (double)count:F1} B/message on the main thread, {gcs} gen-0 collections");
    }
}
