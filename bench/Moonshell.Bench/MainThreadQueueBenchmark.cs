using System.Diagnostics;
using Engine;
using Korvex;

namespace Moonshell.Bench;

/// <summary>
/// 100,000 actions posted to the main-thread queue from 4 threads while the loop drains it each
/// frame: actions per second, allocations on the draining thread, and the longest time a poster
/// waited for the lock next to the longest drain.
/// </summary>
public sealed class MainThreadQueueBenchmark : IBenchmark
{
    public string Name => "main-queue";
    public string Description => "ThreadManager: 100,000 actions from 4 threads, drained per frame";

    public int Run(string[] args)
    {
        const int threads = 4;
        const int perThread = 25_000;
        Log.WriteToConsole = false;
        int worst = 0;
        for (int round = 0; round < 3; round++) worst = Math.Max(worst, RunOnce(threads, perThread, round == 2));
        return worst;
    }

    private static int RunOnce(int threads, int perThread, bool print)
    {
        using var loop = new EngineLoop();
        _ = ThreadManager.Instance;
        loop.Step(0.016f);
        int total = threads * perThread;
        int ran = 0;
        Action action = () => ran++;
        var maxPostWaitTicks = new long[threads];
        var slowPosts = new int[threads];
        long oneMs = Stopwatch.Frequency / 1000;
        using var start = new ManualResetEventSlim();
        var posters = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            posters[t] = new Thread(() =>
            {
                start.Wait();
                long worst = 0;
                for (int i = 0; i < perThread; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    ThreadManager.RunMainThread(action);
                    long waited = Stopwatch.GetTimestamp() - t0;
                    if (waited > worst) worst = waited;
                    if (waited > oneMs) slowPosts[id]++;
                    if ((i & 1023) == 0) Thread.Yield();
                }
                maxPostWaitTicks[id] = worst;
            }) { IsBackground = true };
            posters[t].Start();
        }

        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        long maxDrainTicks = 0;
        int frames = 0;
        var sw = Stopwatch.StartNew();
        start.Set();
        while (ran < total)
        {
            long f0 = Stopwatch.GetTimestamp();
            loop.Step(0.001f);
            long f = Stopwatch.GetTimestamp() - f0;
            if (f > maxDrainTicks) maxDrainTicks = f;
            frames++;
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) { Console.WriteLine("timed out"); return 1; }
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        foreach (var p in posters) p.Join();
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        if (print)
        {
            Console.WriteLine($"{total} actions from {threads} threads in {sw.Elapsed.TotalMilliseconds:F1} ms over {frames} frames: {total / sw.Elapsed.TotalSeconds:N0} actions/s");
            Console.WriteLine($"allocated on the draining thread: {alloc} bytes ({(double)alloc / total:F2} B/action; list growth only)");
            Console.WriteLine($"longest frame (one drain): {us(maxDrainTicks):F0} us; longest wait of a poster for the lock: {us(maxPostWaitTicks.Max()):F0} us; posts waiting over 1 ms: {slowPosts.Sum()} of {total}");
        }
        return 0;
    }
}
