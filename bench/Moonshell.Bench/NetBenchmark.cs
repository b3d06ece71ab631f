using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CustomDataStruct;
using Moonshell.SampleServer;
using Networks;

namespace Moonshell.Bench;

/// <summary>
/// Game server connection throughput over 127.0.0.1: receiving framed 64-byte messages through the
/// receive thread, DoReceive and UpdateNetwork against a plain read loop that only counts bytes, and
/// sending 64-byte packets through SendMessage with pooled arrays (rate and allocations).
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
        RawReceive(BuildBlob(20_000));
        for (int i = 0; i < 3; i++) ConnectionReceive(BuildBlob(20_000), 20_000);
        var raws = new List<double>();
        var nets = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            double raw = RawReceive(blob);
            double net = ConnectionReceive(blob, receiveCount);
            Console.WriteLine($"  round {r + 1}: raw {raw * 1000:F0} ms, connection {net * 1000:F0} ms, ratio {raw / net:F2}");
            raws.Add(raw);
            nets.Add(net);
        }
        double rawMedian = Median(raws), netMedian = Median(nets);
        double mb = blob.Length / 1e6;
        Console.WriteLine($"receive {receiveCount:N0} messages of {BodySize} B ({mb:F0} MB), medians of {rounds} rounds:");
        Console.WriteLine($"  raw socket loop     {mb / rawMedian,8:F0} MB/s   ({receiveCount / rawMedian,12:N0} frames/s equivalent)");
        Console.WriteLine($"  DoReceive+Update    {mb / netMedian,8:F0} MB/s   ({receiveCount / netMedian,12:N0} messages/s)");
        double ratio = rawMedian / netMedian;
        Console.WriteLine($"  ratio connection/raw byte rate: {ratio:F2} (goal >= 0.50); best rounds {raws.Min() * 1000:F0} ms raw, {nets.Min() * 1000:F0} ms connection");

        Send(Math.Min(10_000, sendCount), 100, quiet: true);
        Send(sendCount, batch: 0, quiet: false);
        Send(sendCount, batch: 100, quiet: false);
        return ratio >= 0.5 ? 0 : 1;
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

    private static double RawReceive(byte[] blob)
    {
        var (listener, writer) = Serve(blob);
        using (listener)
        {
            var sw = Stopwatch.StartNew();
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            client.Connect((IPEndPoint)listener.LocalEndPoint!);
            var buffer = new byte[65536];
            long total = 0;
            while (total < blob.Length)
            {
                int n = client.Receive(buffer);
                if (n == 0) break;
                total += n;
            }
            double seconds = sw.Elapsed.TotalSeconds;
            if (total != blob.Length) throw new InvalidOperationException($"raw loop got {total} of {blob.Length} bytes");
            client.Close();
            writer.Join();
            return seconds;
        }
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
        Console.WriteLine($"send {count:N0} messages of {BodySize} B ({how}):");
        Console.WriteLine($"  {count / seconds,12:N0} messages/s delivered to the peer ({count / queued:N0}/s queued on the main thread)");
        Console.WriteLine($"  allocated {alloc / (double)count:F1} B/message in the process, {mainAlloc / (double)count:F1} B/message on the main thread, {gcs} gen-0 collections");
    }
}
