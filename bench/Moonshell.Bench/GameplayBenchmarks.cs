using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Map;

namespace Moonshell.Bench;

/// <summary>A wide level of tile floors, ledges and walls for the actor benchmarks.</summary>
internal static class BenchLevel
{
    /// <summary>
    /// <paramref name="count"/> colliders over a level <paramref name="count"/> units wide: boxes on
    /// "Map" along the ground, thin ledges on "Map" above them, and walls on "Edge".
    /// </summary>
    public static List<Collider2D> Build(int count)
    {
        GameLayers.Install();
        var list = new List<Collider2D>(count);
        SceneObject? group = null;
        for (int i = 0; i < count; i++)
        {
            // Groups of 1,000 keep the level's teardown short.
            if (i % 1000 == 0) group = new SceneObject("group" + i / 1000);
            int kind = i % 5;
            var so = new SceneObject("c" + i) { Layer = kind == 4 ? GameLayers.Edge : GameLayers.Map };
            so.Transform.SetParent(group!.Transform, false);
            float x = i;
            switch (kind)
            {
                case 0:
                case 1:
                case 2:
                {
                    // Ground tiles, three units wide so they overlap: every x has ground under it.
                    so.Transform.Position = new Vector3(x, -0.5f, 0);
                    var b = so.AddComponent<BoxCollider2D>();
                    b.size = new Vector2(3, 1);
                    list.Add(b);
                    break;
                }
                case 3:
                {
                    so.Transform.Position = new Vector3(x, 2.5f, 0);
                    var e = so.AddComponent<EdgeCollider2D>();
                    e.points = new[] { new Vector2(-1.5f, 0), new Vector2(1.5f, 0) };
                    list.Add(e);
                    break;
                }
                default:
                {
                    so.Transform.Position = new Vector3(x, 0, 0);
                    var e = so.AddComponent<EdgeCollider2D>();
                    e.points = new[] { new Vector2(0, 1.5f), new Vector2(0, 4) }; // walls above head height: the monsters walk under
                    list.Add(e);
                    break;
                }
            }
        }
        return list;
    }

    /// <summary>The nearest hit over every collider, tested one by one (what a level without a broad phase does).</summary>
    public static RaycastHit2D BruteCast(List<Collider2D> all, Vector2 a, Vector2 b, int mask)
    {
        RaycastHit2D best = default;
        best.fraction = float.PositiveInfinity;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if ((mask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Linecast(a, b, out var h) && h.fraction < best.fraction) best = h;
        }
        return best;
    }
}

/// <summary>
/// 200 actors (1 player, 199 monsters) with their probes on a level of 5,000 colliders: one physics
/// step of all of them against a plain loop doing the same casts by testing every collider directly.
/// </summary>
public sealed class ActorStepBenchmark : IBenchmark
{
    public string Name => "actor-step";
    public string Description => "200 actors' physics step on 5,000 colliders vs the same casts testing every collider";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = new EngineLoop();
        RandomSource.Shared = new RandomSource(5);
        var all = BenchLevel.Build(5000);
        var actors = new List<Behaviour>();
        var player = new SceneObject("Player") { Layer = GameLayers.Player };
        player.Transform.Position = new Vector3(10, 0, 0);
        player.AddComponent<CapsuleCollider2D>();
        actors.Add(player.AddComponent<PlayerController>());
        for (int i = 0; i < 199; i++)
        {
            var m = new SceneObject("m" + i) { Layer = GameLayers.Monster };
            m.Transform.Position = new Vector3(20 + i * 24.5f, 0.5f + (i % 3), 0);
            actors.Add(m.AddComponent<MonsterController>());
        }
        // Let everyone land and start wandering.
        for (int i = 0; i < 200; i++) loop.Step(0.02f);

        int mapMask = GameLayers.Mask("Map"), edgeMask = GameLayers.Mask("Edge");
        const int steps = 50;
        var sw = new Stopwatch();

        double Ours()
        {
            sw.Restart();
            for (int s = 0; s < steps; s++) PhysicsStep(actors);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1000 / steps;
        }

        // The same casts, from the same places, each testing all 5,000 colliders.
        double Baseline()
        {
            sw.Restart();
            int hits = 0;
            for (int s = 0; s < steps; s++)
                foreach (var a in actors)
                {
                    var p = a.Transform.Position;
                    var o = new Vector2(p.X, p.Y);
                    for (int k = -1; k <= 1; k++)
                    {
                        var from = o + new Vector2(0.2f * k, 0.5f);
                        if (BenchLevel.BruteCast(all, from, o + new Vector2(0.2f * k, -0.1f), mapMask).isHit) hits++;
                    }
                    if (a is MonsterController)
                    {
                        if (BenchLevel.BruteCast(all, o, o - new Vector2(0.25f, 0), edgeMask).isHit) hits++;
                        if (BenchLevel.BruteCast(all, o, o + new Vector2(0.25f, 0), edgeMask).isHit) hits++;
                    }
                }
            sw.Stop();
            if (hits < 0) Console.WriteLine(hits);
            return sw.Elapsed.TotalMilliseconds * 1000 / steps;
        }

        var pair = Measure.InProcess(Ours, Baseline, rounds: 9, warmRounds: 3, opsPerRound: steps);
        Results.Add(new Figure("actor step, 200 actors on 5,000 colliders", "us/step", pair, "faster than testing every collider; 0 bytes per step"));
        int grounded = actors.Count(a => a is MonsterController m ? m.landState == LandState.GROUNDED : ((PlayerController)a).landState == LandState.GROUNDED);
        Console.WriteLine($"  {grounded} of {actors.Count} actors grounded after the run");
        return 0;
    }

    /// <summary>What a physics step does for the actors: each one's fixed call, then the step's end for the shared input.</summary>
    private static void PhysicsStep(List<Behaviour> actors)
    {
        Time.InFixedTimeStep = true;
        Time.DeltaTime = 0.02f;
        for (int i = 0; i < actors.Count; i++) actors[i].CallFixedUpdate();
        Engine.Input.PlayerInput.Instance.Jump.EndStep();
        Time.InFixedTimeStep = false;
    }
}

/// <summary>The cost of one probe cast against levels of 100 to 100,000 colliders: it should stay nearly flat.</summary>
public sealed class CastScalingBenchmark : IBenchmark
{
    public string Name => "cast-scaling";
    public string Description => "cost of a probe cast on levels of 100, 1,000, 10,000 and 100,000 colliders";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        var sizes = new[] { 100, 1_000, 10_000, 100_000 };
        var perSize = new Dictionary<int, List<double>>();
        var bruteSmall = new List<double>();
        var ordered = new List<double>();
        foreach (var n in sizes) perSize[n] = new List<double>();
        const int casts = 20_000;
        var sw = new Stopwatch();
        int mask = -1;
        long bytes = 0;
        // Bring the cast code to its final compiled form before any level is measured (tiering
        // promotes it in the background), so the first level measured is not the slowest.
        using (new EngineLoop())
        {
            BenchLevel.Build(1000);
            var warm = new Random(1);
            for (int pass = 0; pass < 3; pass++)
            {
                for (int i = 0; i < 200_000; i++)
                {
                    float x = (float)warm.NextDouble() * 1000;
                    Physics2D.Linecast(new Vector2(x, 0.6f), new Vector2(x, -0.1f), mask);
                }
                Thread.Sleep(300);
            }
        }
        // Each level in its own loop; the same cast points relative to the level's width.
        foreach (var n in sizes)
        {
            var loop = new EngineLoop();
            var all = BenchLevel.Build(n);
            var rng = new Random(3);
            var from = new Vector2[casts];
            var to = new Vector2[casts];
            for (int i = 0; i < casts; i++)
            {
                float x = (float)rng.NextDouble() * n;
                from[i] = new Vector2(x, 0.6f);
                to[i] = new Vector2(x, -0.1f);
            }
            // Warm this level's code paths, then measure rounds; the loop stays current while measured.
            for (int w = 0; w < 3; w++) Round(from, to);
            for (int r = 0; r < 9; r++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                perSize[n].Add(Round(from, to));
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                if (n == sizes[^1])
                {
                    // The same casts in x order, as probes of actors walking through a level come.
                    var idx = Enumerable.Range(0, casts).OrderBy(i => from[i].X).ToArray();
                    var f2 = idx.Select(i => from[i]).ToArray();
                    var t2 = idx.Select(i => to[i]).ToArray();
                    Round(f2, t2);
                    ordered.Add(Round(f2, t2));
                }
                if (n == sizes[0])
                {
                    sw.Restart();
                    for (int i = 0; i < casts; i++) BenchLevel.BruteCast(all, from[i], to[i], mask);
                    sw.Stop();
                    bruteSmall.Add(sw.Elapsed.TotalMilliseconds * 1e6 / casts);
                }
            }
            loop.Dispose();
        }

        double Round(Vector2[] from, Vector2[] to)
        {
            sw.Restart();
            for (int i = 0; i < from.Length; i++) Physics2D.Linecast(from[i], to[i], mask);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1e6 / from.Length;
        }

        foreach (var n in sizes)
            Console.WriteLine($"  {n,7:N0} colliders: ns per cast {Paired.Range(perSize[n], "F0")}");
        Console.WriteLine($"  100,000 colliders, the casts in x order: ns per cast {Paired.Range(ordered, "F0")}");
        Console.WriteLine($"      100 colliders, every collider tested: ns per cast {Paired.Range(bruteSmall, "F0")}");
        Console.WriteLine($"  bytes allocated over all measured casts: {bytes}");
        var pair = new Paired();
        for (int r = 0; r < 9; r++)
        {
            pair.Ours.Add(perSize[100_000][r]);
            pair.Baseline.Add(perSize[100][r]);
            pair.OursBytes.Add(0);
        }
        Results.Add(new Figure("probe cast, 100,000 vs 100 colliders", "ns/cast", pair, "near-flat (ratio close to 1)"));
        return 0;
    }
}

/// <summary>
/// Loading a 1,024 x 1,024 map (a fifth of its cells named) against a plain BinaryReader loop that
/// fills the same arrays; and the allocation of cell queries.
/// </summary>
public sealed class MapLoadBenchmark : IBenchmark
{
    public string Name => "map-load";
    public string Description => "1,024 x 1,024 map load vs a plain BinaryReader loop; cell queries allocate nothing";

    public static byte[] MakeMap(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var cells = new List<(short, short, short)>();
        for (int n = 0; n < h; n++)
            for (int m = 0; m < w; m++)
                if (rng.Next(5) == 0) cells.Add(((short)m, (short)n, (short)(1 << rng.Next(4))));
        var b = new byte[12 + cells.Count * 6];
        BinaryPrimitives.WriteInt32LittleEndian(b, w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), h);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), cells.Count);
        for (int i = 0; i < cells.Count; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(12 + i * 6), cells[i].Item1);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(14 + i * 6), cells[i].Item2);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(16 + i * 6), cells[i].Item3);
        }
        return b;
    }

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        using var loop = new EngineLoop();
        var bytes = MakeMap(1024, 1024, 9);
        var asset = new Engine.Assets.TextAsset(bytes, "bench");
        MapManager.Release();
        var mgr = MapManager.instance;
        var sw = new Stopwatch();
        MapTileAttr[]? keep = null;

        // Each side starts from a collected heap, so neither pays for the other's garbage.
        double Ours()
        {
            keep = null;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sw.Restart();
            mgr.LoadMapAttr(asset);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        // The plain loop: the same header, arrays and records, trusting the file.
        double Baseline()
        {
            keep = null;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sw.Restart();
            using var reader = new BinaryReader(new MemoryStream(bytes));
            int w = reader.ReadInt32(), h = reader.ReadInt32(), count = reader.ReadInt32();
            var tiles = new MapTileAttr[w * h];
            for (int i = 0; i < tiles.Length; i++) tiles[i] = new MapTileAttr();
            for (int r = 0; r < count; r++)
            {
                short m = reader.ReadInt16(), n = reader.ReadInt16(), flag = reader.ReadInt16();
                var t = tiles[n * w + m];
                t.m = m; t.n = n; t.flag = flag;
            }
            keep = tiles;
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        var pair = Measure.InProcess(Ours, Baseline, rounds: 9, warmRounds: 3);
        Results.Add(new Figure("map load, 1,024 x 1,024 cells", "ms", pair, "at most 2x the plain loop"));
        GC.KeepAlive(keep);

        // Cell queries: flags, records and path steps over the whole grid.
        long sum = 0;
        for (int n = 0; n < 1024; n++) for (int m = 0; m < 1024; m++) sum += mgr.getMNFlag(m, n);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int n = -1; n <= 1024; n++)
            for (int m = -1; m <= 1024; m++)
            {
                sum += mgr.getMNFlag(m, n);
                if (mgr.getMapTile(m, n) is { } t) sum += t.flag;
            }
        sw.Stop();
        long queryBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / (1026.0 * 1026.0);
        Console.WriteLine($"  cell queries (getMNFlag + getMapTile) over 1,052,676 positions: {ns:F1} ns per position, {queryBytes} bytes allocated (checksum {sum})");
        Results.Note("map cell queries: bytes allocated", queryBytes.ToString(CultureInfo.InvariantCulture));
        MapManager.Release();
        return 0;
    }
}
