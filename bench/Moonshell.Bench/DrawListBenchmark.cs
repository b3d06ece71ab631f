/*
 * Checks that building a draw list costs the same per sprite however many there are. For each
 * count a new loop is filled with a camera and sprites, stepped once, and then
 * RenderSystem.BuildFrame alone is timed over nine rounds. The median per sprite is kept by count,
 * and the last check compares the largest scene with the smallest.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Hosting;

namespace Moonshell.Bench;

/// <summary>
/// Building a frame's draw list (no drawing) for 1,000, 10,000 and 100,000 sprites over four
/// textures in four sorting orders, headless: nanoseconds per sprite should stay flat as the count
/// grows, and nothing should be allocated per frame.
/// </summary>
public sealed class DrawListBenchmark : IBenchmark
{
    public string Name => "drawlist";
    public string Description => "draw-list build per sprite at 1k, 10k and 100k sprites (headless)";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        var perSprite = new Dictionary<int, double>();
        foreach (int count in new[] { 1_000, 10_000, 100_000 })
        {
            using var loop = StandardModules.NewLoop();
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            var textures = Enumerable.Range(0, 4).Select(_ => new Texture2D(64, 64)).ToArray();
            var sprites = textures.Select(t => Sprite.Create(t)).ToArray();
            var rng = new Random(7);
            for (int i = 0; i < count; i++)
            {
                var so = new SceneObject("s");
                so.Transform.LocalPosition = new Vector3(rng.Next(-600, 600) / 100f, rng.Next(-350, 350) / 100f, 0);
                var r = so.AddComponent<SpriteRenderer>();
                // Splits the sprites into four equal runs that share a texture and a sorting
                // order: with 1,000 sprites, 0 to 249 get 0 and 750 to 999 get 3.
                int k = i * 4 / count;
                r.sprite = sprites[k];
                r.sortingOrder = k;
            }
            loop.Step(0.016f);
            // Gives 2,000, 200 and 20 frames for the three counts, so each round handles 2,000,000
            // sprites whatever the scene size.
            int frames = Math.Max(20, 2_000_000 / count);
            var times = new List<double>();
            long bytes = 0;
            for (int round = 0; round < 9; round++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int f = 0; f < frames; f++) RenderSystem.BuildFrame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalNanoseconds / frames / count);
                // The first round's bytes are left out as warm-up, which is why the note below
                // divides by 8 rounds; its time still enters the median.
                if (round > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            perSprite[count] = Paired.Median(times);
            Results.Note($"draw-list build, {count:N0} sprites (ns/sprite)", $"{Paired.Range(times, "F1")}; {bytes / (8.0 * frames):F1} B/frame");
        }
        // For example, 50 ns at 1,000 sprites and 70 ns at 100,000 give 1.40, within the limit.
        double growth = perSprite[100_000] / perSprite[1_000];
        Results.Check("draw-list build per sprite, 100k vs 1k sprites", $"{perSprite[10_000] / perSprite[1_000]:F2}x at 10k, {growth:F2}x at 100k", "<= 1.5x (flat)", growth <= 1.5);
        return 0;
    }
}
