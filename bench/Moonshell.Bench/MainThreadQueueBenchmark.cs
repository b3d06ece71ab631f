using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Korvex;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// 100,000 actions posted from 4 threads while the main thread drains each frame, each action doing
/// a little real work (about a microsecond), through the main-thread queue (a
/// <see cref="ConcurrentQueue{T}"/> drained once a frame) against the two other forms a skilled engineer
/// would write: a lock with a list swapped out per drain, and an unbounded single-reader
/// <see cref="System.Threading.Channels.Channel{T}"/>. Figures: throughput, the longest time one post
/// took, and allocation on the draining thread. Paired alternating rounds after warm-up.
/// </summary>
public sealed class MainThreadQueueBenchmark : IBenchmark
{
    private const int Threads = 4;
    private const int PerThread = 25_000;

    public string Name => "main-queue";
    public string Description => "ThreadManager vs lock+list and a single-reader Channel: 100,000 working actions from 4 threads";

    private static int s_ran;
    private static double s_sink;

    private static void Work()
    {
        double x = s_sink;
        for (int i = 0; i < 150; i++) x = x * 1.0000001 + 1e-9;
        s_sink = x;
        s_ran++;
    }

    private interface IQueue
    {
        void Post(Action a);
        void Drain();
    }

    private sealed class EngineQueue : IQueue
    {
        public void Post(Action a) => ThreadManager.RunMainThread(a);
        public void Drain() { }
    }

    private sealed class LockList : IQueue
    {
        private readonly object _lock = new();
        private List<Action> _posted = new(), _work = new();
        public void Post(Action a) { lock (_lock) _posted.Add(a); }
        public void Drain()
        {
            lock (_lock) (_posted, _work) = (_work, _posted);
            foreach (var a in _work) a();
            _work.Clear();
        }
    }

    private sealed class SingleReaderChannel : IQueue
    {
        private readonly System.Threading.Channels.Channel<Action> _c =
            System.Threading.Channels.Channel.CreateUnbounded<Action>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
        public void Post(Action a) => _c.Writer.TryWrite(a);
        public void Drain() { while (_c.Reader.TryRead(out var a)) a(); }
    }

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        _ = ThreadManager.Instance;
        loop.Step(0.016f);
        var engine = new EngineQueue();
        var lockList = new LockList();
        var channel = new SingleReaderChannel();
        var waits = new Dictionary<string, List<double>> { ["engine"] = new(), ["lock"] = new(), ["channel"] = new() };
        double Round(IQueue q, string name)
        {
            var (seconds, worstPostUs) = RunOnce(loop, q);
            waits[name].Add(worstPostUs);
            return Threads * PerThread / seconds / 1e6; // million actions per second
        }
        // Throughput: higher is better, so the pair's ratio reads "ours per baseline" directly.
        var vsLock = Measure.InProcess(() => Round(engine, "engine"), () => Round(lockList, "lock"), rounds: 7, warmRounds: 2, opsPerRound: Threads * PerThread);
        var vsChannel = Measure.InProcess(() => Round(engine, "engine"), () => Round(channel, "channel"), rounds: 7, warmRounds: 2, opsPerRound: Threads * PerThread);
        Results.Add(new Figure("main-thread queue vs lock+list (M actions/s)", "M/s", vsLock, Goal.AtLeast(1)));
        Results.Add(new Figure("main-thread queue vs single-reader Channel (M actions/s)", "M/s", vsChannel, Goal.AtLeast(1)));
        foreach (var (name, w) in waits)
            Results.Note($"longest single post, {name} (us)", Paired.Range(w, "F1"));
        return 0;
    }

    private static (double seconds, double worstPostUs) RunOnce(EngineLoop loop, IQueue q)
    {
        s_ran = 0;
        int total = Threads * PerThread;
        Action action = Work;
        var worstTicks = new long[Threads];
        using var start = new ManualResetEventSlim();
        var posters = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            int id = t;
            posters[t] = new Thread(() =>
            {
                start.Wait();
                long worst = 0;
                for (int i = 0; i < PerThread; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    q.Post(action);
                    long waited = Stopwatch.GetTimestamp() - t0;
                    if (waited > worst) worst = waited;
                    if ((i & 255) == 0) Thread.Yield();
                }
                worstTicks[id] = worst;
            }) { IsBackground = true };
            posters[t].Start();
        }
        var sw = Stopwatch.StartNew();
        start.Set();
        // The engine queue drains inside the frame; the others drain at the same point of a frame.
        while (s_ran < total)
        {
            loop.Step(0.001f);
            q.Drain();
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the queue did not drain");
        }
        sw.Stop();
        foreach (var p in posters) p.Join();
        return (sw.Elapsed.TotalSeconds, worstTicks.Max() * 1e6 / Stopwatch.Frequency);
    }
}
