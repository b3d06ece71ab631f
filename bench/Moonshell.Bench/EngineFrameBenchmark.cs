using System.Diagnostics;
using Engine;

namespace Moonshell.Bench;

/// <summary>
/// Per-frame cost of the loop with 10,000 active behaviours whose Update is empty, against a plain
/// loop over 10,000 delegates, and the managed allocation per frame in steady state.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";
    public string Description => "loop overhead: 10,000 empty Update behaviours vs 10,000 delegates";

    private sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    private static int s_sink;

    public int Run(string[] args)
    {
        const int count = 10_000;
        const int frames = 20_000;
        Log.WriteToConsole = false;
        using var loop = new EngineLoop();
        for (int i = 0; i < count; i++) new SceneObject("b" + i).AddComponent<Empty>();
        var delegates = new Action[count];
        for (int i = 0; i < count; i++) delegates[i] = () => s_sink++;

        // Warm up both paths (tiering, first-frame Start calls).
        for (int i = 0; i < 300; i++) { loop.Step(0.016f); RunDelegates(delegates); }

        double best = double.MaxValue, bestPlain = double.MaxValue;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++) loop.Step(0.016f);
            sw.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / frames);

            sw.Restart();
            for (int f = 0; f < frames; f++) RunDelegates(delegates);
            sw.Stop();
            bestPlain = Math.Min(bestPlain, sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        double ratio = best / bestPlain;
        Console.WriteLine($"engine frame with {count} behaviours: {best:F1} us/frame");
        Console.WriteLine($"plain loop over {count} delegates:   {bestPlain:F1} us/frame");
        Console.WriteLine($"ratio: {ratio:F2}x (goal <= 3x)");
        Console.WriteLine($"allocated in steady state: {allocated} bytes over {frames} frames ({(double)allocated / frames:F1} B/frame)");
        return ratio <= 3 && allocated == 0 ? 0 : 1;
    }

    private static void RunDelegates(Action[] delegates)
    {
        for (int i = 0; i < delegates.Length; i++) delegates[i]();
    }
}
