using System.Diagnostics;
using Engine;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// Per-frame cost of the loop with 10,000 active behaviours whose Update is empty, against the plain
/// loop a skilled engineer writes for the same job: a virtual call on each of 10,000 objects held
/// densely in an array, their bodies just as empty; each side in processes of its own after
/// warm-up; and the loop's managed allocation per frame in steady state.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    private const int Count = 10_000;
    private const int Frames = 20_000;

    public string Name => "engine-frame";
    public string Description => "loop overhead: 10,000 empty Update behaviours vs a virtual call on 10,000 objects in an array (separate processes)";

    private sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    /// <summary>The baseline's targets: a virtual method with an empty body, one object each.</summary>
    private abstract class Ticker
    {
        public abstract void Tick();
    }

    private sealed class Target : Ticker
    {
        public override void Tick() { }
    }

    public int Run(string[] args)
    {
        switch (Measure.Side(args))
        {
            case "ours": RunOurs(); return 0;
            case "baseline": RunBaseline(); return 0;
        }
        var p = Measure.Processes(Name, Measure.DefaultRounds);
        Results.Add(new Figure("engine frame, 10k empty behaviours vs a virtual-call loop", "us", p, Goal.AtMost(3)));
        return Paired.Median(p.Ratios) <= 3 ? 0 : 1;
    }

    private static void RunOurs()
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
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
        var targets = new Ticker[Count];
        for (int i = 0; i < Count; i++) targets[i] = new Target();
        for (int i = 0; i < 3000; i++) RunAll(targets);
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < Frames; f++) RunAll(targets);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Frames;
        Measure.Report(us, 0);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void RunAll(Ticker[] targets)
    {
        for (int i = 0; i < targets.Length; i++) targets[i].Tick();
    }
}
