using System.Diagnostics;
using Engine;

namespace Moonshell.Bench;

/// <summary>
/// Per-frame cost of the loop with 10,000 active behaviours whose Update is empty, against a plain
/// loop calling 10,000 delegates whose bodies are just as empty, each side in processes of its
/// own after warm-up; and the loop's managed allocation per frame in steady state.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    private const int Count = 10_000;
    private const int Frames = 20_000;

    public string Name => "engine-frame";
    public string Description => "loop overhead: 10,000 empty Update behaviours vs 10,000 empty delegates (separate processes)";

    private sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    /// <summary>The baseline's targets: an instance method with an empty body, one object each.</summary>
    private sealed class Target
    {
        public void Tick() { }
    }

    public int Run(string[] args)
    {
        switch (Measure.Side(args))
        {
            case "ours": RunOurs(); return 0;
            case "baseline": RunBaseline(); return 0;
        }
        var p = Measure.Processes(Name, Measure.DefaultRounds);
        Results.Add(new Figure("engine frame, 10k empty behaviours vs delegates", "us", p, Goal.AtMost(3)));
        return Paired.Median(p.Ratios) <= 3 ? 0 : 1;
    }

    private static void RunOurs()
    {
        Log.WriteToConsole = false;
        using var loop = new EngineLoop();
        for (int i = 0; i < Count; i++) new SceneObject("b" + i).AddComponent<Empty>();
        for (int i = 0; i < 3000; i++) loop.Step(0.016f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++) loop.Step(0.016f);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Frames;
        Measure.Report(us, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Frames);
    }

    private static void RunBaseline()
    {
        var delegates = new Action[Count];
        for (int i = 0; i < Count; i++) delegates[i] = new Target().Tick;
        for (int i = 0; i < 3000; i++) RunDelegates(delegates);
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++) RunDelegates(delegates);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Frames;
        Measure.Report(us, 0);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunDelegates(Action[] delegates)
    {
        for (int i = 0; i < delegates.Length; i++) delegates[i]();
    }
}
