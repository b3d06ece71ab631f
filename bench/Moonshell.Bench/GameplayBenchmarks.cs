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
        Results.Add(new Figure("actor step, 200 actors on 5,000 colliders", "us/step", pair, Goal.AtMost(1, bytesPerOp: 0)));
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

/// <summary>
/// The cost of one probe cast against levels of 100 to 100,000 colliders (floors, ledges and walls
/// over a level as many units wide): it should stay nearly flat. Every level is built and measured
/// in a process of its own, one per round, the levels' order alternating from round to round, so no
/// level profits from another's warm caches or compiled code. Two kinds of casts: spread at random
/// over the whole level (each cast lands where the last did not, so on a level larger than the
/// cache each one reads memory), and near one place (a 100-unit stretch in the middle of the level,
/// as the probes of actors around a player are).
/// </summary>
public sealed class CastScalingBenchmark : IBenchmark
{
    private static readonly int[] Sizes = { 100, 1_000, 10_000, 100_000 };
    private const int Casts = 20_000;

    public string Name => "cast-scaling";
    public string Description => "cost of a probe cast on levels of 100, 1,000, 10,000 and 100,000 colliders (a process per level and round)";

    public int Run(string[] args)
    {
        if (Measure.Side(args) is { } side) return RunChild(side);
        var modes = new[] { "spread", "near" };
        var figures = new Dictionary<(string, int), List<double>>();
        var bytes = new Dictionary<(string, int), List<double>>();
        foreach (var m in modes)
            foreach (var n in Sizes) { figures[(m, n)] = new(); bytes[(m, n)] = new(); }
        var brute = new List<double>();
        for (int r = 0; r < Measure.DefaultRounds; r++)
        {
            var order = r % 2 == 0 ? Sizes : Sizes.Reverse().ToArray();
            foreach (var m in modes)
                foreach (var n in order)
                {
                    var (v, bpo) = Measure.Child(Name, m, "--colliders", n.ToString(CultureInfo.InvariantCulture));
                    figures[(m, n)].Add(v);
                    bytes[(m, n)].Add(bpo);
                }
            brute.Add(Measure.Child(Name, "brute", "--colliders", "100").value);
        }
        foreach (var m in modes)
            foreach (var n in Sizes)
                Console.WriteLine($"  {n,7:N0} colliders, casts {m,-6}: ns per cast {Paired.Range(figures[(m, n)], "F0")}   bytes per cast max {bytes[(m, n)].Max():F2}");
        Console.WriteLine($"      100 colliders, every collider tested: ns per cast {Paired.Range(brute, "F0")}");
        Console.WriteLine($"  memory read latency here, one dependent read at a time: {MemoryLatency(1 << 20):F0} ns in 1 MiB, {MemoryLatency(16 << 20):F0} ns in 16 MiB");
        foreach (var m in modes)
        {
            var pair = new Paired();
            for (int r = 0; r < Measure.DefaultRounds; r++)
            {
                pair.Ours.Add(figures[(m, 100_000)][r]);
                pair.Baseline.Add(figures[(m, 100)][r]);
                pair.OursBytes.Add(bytes[(m, 100_000)][r]);
            }
            Results.Add(new Figure($"probe cast, 100,000 vs 100 colliders, casts {m}", "ns/cast", pair, Goal.AtMost(1.5, bytesPerOp: 0, why: "(near-flat)")));
        }
        return 0;
    }

    private static int RunChild(string mode)
    {
        Log.WriteToConsole = false;
        int i = Array.IndexOf(Environment.GetCommandLineArgs(), "--colliders");
        int n = int.Parse(Environment.GetCommandLineArgs()[i + 1], CultureInfo.InvariantCulture);
        using var loop = new EngineLoop();
        var all = BenchLevel.Build(n);
        var rng = new Random(3);
        var from = new Vector2[Casts];
        var to = new Vector2[Casts];
        float x0 = mode == "near" ? n / 2f - 50 : 0, width = mode == "near" ? Math.Min(100, n) : n;
        if (mode == "near" && n <= 100) x0 = 0;
        for (int k = 0; k < Casts; k++)
        {
            float x = x0 + (float)rng.NextDouble() * width;
            from[k] = new Vector2(x, 0.6f);
            to[k] = new Vector2(x, -0.1f);
        }
        int mask = -1;
        Func<double> round = mode == "brute"
            ? () => Time(() => { for (int k = 0; k < Casts; k++) BenchLevel.BruteCast(all, from[k], to[k], mask); })
            : () => Time(() => { for (int k = 0; k < Casts; k++) Physics2D.Linecast(from[k], to[k], mask); });
        // Bring the cast code to its final compiled form (tiering promotes it in the background).
        for (int w = 0; w < 30; w++) { round(); if (w % 10 == 9) Thread.Sleep(200); }
        var rounds = new List<double>();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 5; r++) rounds.Add(round());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
        Measure.Report(Paired.Median(rounds), (double)allocated / (5 * Casts));
        return 0;

        static double Time(Action a)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Casts;
        }
    }

    /// <summary>Nanoseconds per read when each read's address comes from the last, over a random cycle through <paramref name="bytes"/>.</summary>
    private static double MemoryLatency(int bytes)
    {
        int lines = bytes / 64;
        var next = new int[lines * 16];
        var perm = new int[lines];
        for (int k = 0; k < lines; k++) perm[k] = k;
        new Random(5).Shuffle(perm);
        for (int k = 0; k < lines; k++) next[perm[k] * 16] = perm[(k + 1) % lines] * 16;
        int p = 0;
        for (int k = 0; k < lines; k++) p = next[p];
        const int steps = 2_000_000;
        long t0 = Stopwatch.GetTimestamp();
        for (int k = 0; k < steps; k++) p = next[p];
        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / steps;
        return p == -1 ? 0 : ns;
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
        Results.Add(new Figure("map load, 1,024 x 1,024 cells", "ms", pair, Goal.AtMost(2)));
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
        Results.Check("map cell queries: bytes allocated", queryBytes.ToString(CultureInfo.InvariantCulture), "0", queryBytes == 0);
        MapManager.Release();
        return 0;
    }
}
