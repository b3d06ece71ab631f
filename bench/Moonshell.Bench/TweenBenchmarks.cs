/*
 * Times two engine subsystems by stepping them by hand with a fixed 1/60 s frame, and counts the
 * bytes allocated meanwhile. Each benchmark builds its scene on a fresh loop, runs untimed frames
 * until pools and lists have grown, then takes rounds whose figures go to Results. The tween part
 * runs the library and a hand-written loop over equal transforms in paired rounds, then reuses the
 * same loop for short-lived tweens, so its first set must be killed in between. The particle part
 * has no baseline and checks fixed limits instead. Both return 0 on a pass and 1 otherwise.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// 10,000 running position tweens (ease out-quad, endless yoyo) advanced by the tween library,
/// against a plain loop in the same process that keeps the same clocks, evaluates the same ease and
/// writes the same transforms; both warmed to their final tier, rounds alternated. Then 10,000
/// recyclable tweens created and completed per second of frames: bytes allocated after warm-up.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    /// <summary>
    /// Not a constant because "--count" overwrites it; being static, the new value stays for later
    /// runs in the same process.
    /// </summary>
    private static int Count = 10_000;
    private const int FramesPerRound = 200;
    private const float Dt = 1f / 60;

    public string Name => "tweens";
    public string Description => "10,000 position tweens per frame vs a plain ease loop; create+complete of recyclable tweens";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        int ci = Array.IndexOf(args, "--count");
        // A trailing "--count" with no value is ignored, and a value that is not an integer
        // throws. The count must be above 123, since the comparison after the rounds reads that
        // index.
        if (ci >= 0 && ci + 1 < args.Length) Count = int.Parse(args[ci + 1]);
        using var loop = StandardModules.NewLoop();
        var ours = new Transform[Count];
        var plain = new Transform[Count];
        var start = new Vector3[Count];
        var change = new Vector3[Count];
        var elapsed = new float[Count];
        const float duration = 1.5f;
        Tweens.SetTweensCapacity(Count, 0);
        for (int i = 0; i < Count; i++)
        {
            ours[i] = new SceneObject("t" + i).Transform;
            plain[i] = new SceneObject("p" + i).Transform;
            // Lays the objects out in rows of 100: i = 123 starts at (23, 1, 0).
            start[i] = new Vector3(i % 100, i / 100, 0);
            ours[i].Position = plain[i].Position = start[i];
            var end = start[i] + new Vector3(3, 2, 0);
            change[i] = end - start[i];
            // Endless loops keep the load the same in every round, and the manual update type
            // means these tweens advance only in the ManualUpdate calls of the rounds.
            ours[i].DOMove(end, duration).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(UpdateType.Manual);
        }

        double OursRound()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < FramesPerRound; f++) Tweens.ManualUpdate(Dt, Dt);
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / FramesPerRound;
        }

        // Advances by as many frames as OursRound. The elapsed array carries over between rounds,
        // so the two sides stay in step only while both are called equally often.
        double PlainRound()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < FramesPerRound; f++) PlainFrame(plain, start, change, elapsed, duration);
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / FramesPerRound;
        }

        var p = Measure.InProcess(OursRound, PlainRound, Measure.DefaultRounds, warmRounds: 6, opsPerRound: FramesPerRound);
        // Both sides put the same values on their transforms.
        if (Vector3.Distance(ours[123].Position, plain[123].Position) > 1e-3f)
            System.Console.WriteLine($"  warning: sides disagree: {ours[123].Position} vs {plain[123].Position}");
        Results.Add(new Figure("10k position tweens per frame vs plain loop", "us", p, Goal.AtMost(2, bytesPerOp: 0)));
        // Medians let a single disturbed round pass, unlike the recyclable check below, which
        // takes the maximum.
        bool ok = Paired.Median(p.Ratios) <= 2 && Paired.Median(p.OursBytes) == 0;

        // Recyclable tweens: 10,000 created and completed over a second of 60 frames, the pool refilled at each frame's end.
        Tweens.KillAll();
        // An update of zero length gives the library a pass after the kill without moving time.
        Tweens.ManualUpdate(0, 0);
        var target = new SceneObject("recycled").Transform;
        // The division rounds down, so one is added to reach the full count: 10,000 / 60 + 1 = 167
        // a frame, or 10,020 a simulated second.
        int perFrame = Count / 60 + 1;
        // Returns microseconds per tween, with the 60 updates shared among them. Each tween is
        // completed as soon as it is made, so its half second never plays out.
        double Second()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < 60; f++)
            {
                for (int i = 0; i < perFrame; i++) target.DOMoveX(i, 0.5f).SetRecyclable().SetUpdate(UpdateType.Manual).Complete();
                Tweens.ManualUpdate(Dt, Dt);
            }
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / (60 * perFrame);
        }
        // Forty untimed seconds, about 400,000 tweens at the default count, come before the first
        // byte reading.
        for (int i = 0; i < 40; i++) Second();
        var times = new List<double>(Measure.DefaultRounds);
        var bytes = new List<double>(Measure.DefaultRounds);
        for (int r = 0; r < Measure.DefaultRounds; r++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double us = Second();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            times.Add(us);
            // Divides as floating point so that a tiny leak survives: one 24-byte object in 10,020
            // tweens gives about 0.0024, which prints as 0.00 but still fails the test for zero.
            bytes.Add((b1 - b0) / (60.0 * perFrame));
        }
        Results.Check("create+complete recyclable tween (10,000/s): bytes per tween after warm-up", $"{Paired.Range(times, "F3")} us/tween, {Paired.Range(bytes, "F2")} B/tween", "0 B", bytes.Max() == 0);
        ok &= bytes.Max() == 0;
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Keeps the baseline frame a real call, so the JIT cannot merge it into the timing loop.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PlainFrame(Transform[] ts, Vector3[] start, Vector3[] change, float[] elapsed, float duration)
    {
        for (int i = 0; i < ts.Length; i++)
        {
            float e = elapsed[i] += Dt;
            // Finds the yoyo leg and the place within it; odd legs run backwards. With a duration
            // of 1.5, e = 2.0 gives loop 1 and pos 0.5, so t is 1.0, on the way back.
            int loop = (int)(e / duration);
            float pos = e - loop * duration;
            float t = (loop & 1) == 1 ? duration - pos : pos;
            float eased = EaseMath.Evaluate(Ease.OutQuad, t, duration, EaseMath.DefaultOvershoot, 0);
            ts[i].Position = start[i] + change[i] * eased;
        }
    }
}

/// <summary>20 particle systems of 1,000 live particles each: loop frame time with and without a camera drawing them, bytes per frame.</summary>
public sealed class ParticleBenchmark : IBenchmark
{
    public string Name => "particles";
    public string Description => "20 CPU particle systems x 1,000 particles: frame time (update; update + draw lists), bytes per frame";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        bool ok = true;
        // The loop is disposed at the end of each pass, so the drawing pass starts with its own
        // systems and adds only the camera.
        foreach (bool draw in new[] { false, true })
        {
            using var loop = StandardModules.NewLoop();
            if (draw) new SceneObject("cam").AddComponent<Camera>();
            var systems = new List<ParticleSystem>();
            for (int s = 0; s < 20; s++)
            {
                var ps = new SceneObject("fx" + s).AddComponent<ParticleSystem>();
                ps.maxParticles = 1000;
                // At 4,000 a second for 2 seconds, 8,000 would be alive, so the cap of 1,000 is
                // what holds the number; it is reached after about a quarter second.
                ps.emissionRate = 4000;
                ps.startLifetime = 2;
                ps.startSpeed = 3;
                ps.gravityModifier = 0.5f;
                ps.useColorOverLifetime = true;
                ps.startSize = 0.1f;
                systems.Add(ps);
            }
            // Ten simulated seconds, five lifetimes, so births and deaths are both under way
            // before timing.
            for (int i = 0; i < 600; i++) loop.Step(1f / 60);
            int alive = systems.Sum(p => p.particleCount);
            var perFrame = new List<double>();
            var bytes = new List<double>();
            for (int round = 0; round < Measure.DefaultRounds; round++)
            {
                const int frames = 120;
                // The byte readings enclose the time readings, which keeps the counter calls out
                // of the timed span. Only allocations of this thread are counted.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 0; f < frames; f++) loop.Step(1f / 60);
                double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / frames;
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                perFrame.Add(us);
                bytes.Add((b1 - b0) / (double)frames);
            }
            string what = draw ? "particles 20x1000, update + draw lists" : "particles 20x1000, update";
            Results.Check(what, $"{Paired.Range(perFrame, "F1")} us/frame, {Paired.Range(bytes, "F1")} B/frame, {alive} alive", "<= 4,000 us/frame, 0 B/frame", Paired.Median(perFrame) <= 4000 && Paired.Median(bytes) == 0);
            // The returned value follows the bytes alone; the time limit is judged in the reported
            // check.
            ok &= Paired.Median(bytes) == 0;
        }
        return ok ? 0 : 1;
    }
}
