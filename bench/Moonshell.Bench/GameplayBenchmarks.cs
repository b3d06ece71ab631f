using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Map;
using Moonshell.Gameplay;
using Engine.Hosting;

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
/// A uniform grid written plainly, as a skilled engineer would for a level's static colliders: cells
/// of a fixed size in a dictionary, each holding the colliders whose bounds touch it; a cast visits
/// the cells under its bounding box and tests each collider once (a stamp per collider).
/// </summary>
internal sealed class PlainGrid
{
    private readonly float _cell;
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Collider2D[] _colliders;
    private readonly int[] _stamp;
    private int _now;

    public PlainGrid(List<Collider2D> colliders, float cell)
    {
        _cell = cell;
        _colliders = colliders.ToArray();
        _stamp = new int[_colliders.Length];
        for (int i = 0; i < _colliders.Length; i++)
        {
            var b = _colliders[i].bounds;
            for (int cx = Cell(b.xMin); cx <= Cell(b.xMax); cx++)
                for (int cy = Cell(b.yMin); cy <= Cell(b.yMax); cy++)
                {
                    long key = Key(cx, cy);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>(4);
                    list.Add(i);
                }
        }
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cell);
    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public RaycastHit2D Linecast(Vector2 a, Vector2 b, int mask)
    {
        RaycastHit2D best = default;
        best.fraction = float.PositiveInfinity;
        _now++;
        int x0 = Cell(MathF.Min(a.X, b.X)), x1 = Cell(MathF.Max(a.X, b.X));
        int y0 = Cell(MathF.Min(a.Y, b.Y)), y1 = Cell(MathF.Max(a.Y, b.Y));
        for (int cx = x0; cx <= x1; cx++)
            for (int cy = y0; cy <= y1; cy++)
            {
                if (!_cells.TryGetValue(Key(cx, cy), out var list)) continue;
                foreach (int i in list)
                {
                    if (_stamp[i] == _now) continue;
                    _stamp[i] = _now;
                    var c = _colliders[i];
                    if ((mask & (1 << c.SceneObject.Layer)) == 0) continue;
                    if (c.Linecast(a, b, out var h) && h.fraction < best.fraction) best = h;
                }
            }
        return best;
    }
}

/// <summary>
/// 200 actors (1 player, 199 monsters) with their probes on a level of 5,000 colliders. Two figures:
/// the actors' probe casts through the engine's broad phase against the same casts through a plain
/// uniform grid; and a whole physics step of the actors on the level against the same step on a level
/// of ten times the colliders (it should not grow). Each level in a process of its own.
/// </summary>
public sealed class ActorStepBenchmark : IBenchmark
{
    public string Name => "actor-step";
    public string Description => "200 actors' probe casts: broad phase vs a plain uniform grid; a physics step on 50,000 vs 5,000 colliders";

    private const int Steps = 50;

    public int Run(string[] args)
    {
        switch (Measure.Side(args))
        {
            case "ours": return RunStep(50_000);
            case "baseline": return RunStep(5_000);
        }
        Log.WriteToConsole = false;
        using (var loop = StandardModules.NewLoop())
        {
            var (all, actors) = Setup(loop, 5_000);
            var casts = ProbeCasts(actors);
            var grid = new PlainGrid(all, 2f);
            // Both answer the same casts the same way.
            foreach (var (a, b, mask) in casts)
            {
                var x = Physics2D.Linecast(a, b, mask); var y = grid.Linecast(a, b, mask);
                if (x.isHit != y.isHit || (x.isHit && MathF.Abs(x.fraction - y.fraction) > 1e-4f))
                    throw new InvalidOperationException($"the plain grid disagrees on the cast {a} -> {b}");
            }
            const int repeat = 20;
            int hits = 0;
            double Ours()
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int r = 0; r < repeat; r++) foreach (var (a, b, m) in casts) if (Physics2D.Linecast(a, b, m).isHit) hits++;
                return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (repeat * casts.Count);
            }
            double Plain()
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int r = 0; r < repeat; r++) foreach (var (a, b, m) in casts) if (grid.Linecast(a, b, m).isHit) hits++;
                return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / (repeat * casts.Count);
            }
            var casting = Measure.InProcess(Ours, Plain, rounds: 9, warmRounds: 5, opsPerRound: repeat * casts.Count);
            Results.Add(new Figure($"actor probe casts ({casts.Count} per step), broad phase vs plain uniform grid", "ns/cast", casting, Goal.AtMost(1, bytesPerOp: 0)));
            if (hits < 0) System.Console.WriteLine(hits);
        }
        var pair = Measure.Processes(Name, Measure.DefaultRounds);
        Results.Add(new Figure("actor step, 200 actors: 50,000 vs 5,000 colliders", "us/step", pair, Goal.AtMost(1.2, bytesPerOp: 0, why: "(flat)")));
        return 0;
    }

    private static (List<Collider2D> all, List<Behaviour> actors) Setup(EngineLoop loop, int colliders)
    {
        RandomSource.Shared = new RandomSource(5);
        var all = BenchLevel.Build(colliders);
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
        return (all, actors);
    }

    /// <summary>The probes of one step from where the actors stand: three down, and the monsters' two wall probes.</summary>
    private static List<(Vector2 a, Vector2 b, int mask)> ProbeCasts(List<Behaviour> actors)
    {
        int mapMask = GameLayers.Mask("Map"), edgeMask = GameLayers.Mask("Edge");
        var casts = new List<(Vector2, Vector2, int)>();
        foreach (var a in actors)
        {
            var p = a.Transform.Position;
            var o = new Vector2(p.X, p.Y);
            for (int k = -1; k <= 1; k++) casts.Add((o + new Vector2(0.2f * k, 0.5f), o + new Vector2(0.2f * k, -0.1f), mapMask));
            if (a is MonsterController)
            {
                casts.Add((o, o - new Vector2(0.25f, 0), edgeMask));
                casts.Add((o, o + new Vector2(0.25f, 0), edgeMask));
            }
        }
        return casts;
    }

    private static int RunStep(int colliders)
    {
        Log.WriteToConsole = false;
        using var loop = StandardModules.NewLoop();
        var (_, actors) = Setup(loop, colliders);
        for (int i = 0; i < 500; i++) PhysicsStep(actors);
        Thread.Sleep(100);
        var times = new List<double>(9);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 9; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < Steps; s++) PhysicsStep(actors);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Steps);
        }
        Measure.Report(Paired.Median(times), (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (9 * Steps));
        return 0;
    }

    /// <summary>What a physics step does for the actors: each one's fixed call, then the step's end for the shared input.</summary>
    private static void PhysicsStep(List<Behaviour> actors)
    {
        EngineContext.Current.Time.InFixedTimeStep = true;
        EngineContext.Current.Time.DeltaTime = 0.02f;
        for (int i = 0; i < actors.Count; i++) actors[i].CallFixedUpdate();
        Engine.Input.PlayerInput.Instance.Jump.EndStep();
        EngineContext.Current.Time.InFixedTimeStep = false;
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
                System.Console.WriteLine($"  {n,7:N0} colliders, casts {m,-6}: ns per cast {Paired.Range(figures[(m, n)], "F0")}   bytes per cast max {bytes[(m, n)].Max():F2}");
        System.Console.WriteLine($"      100 colliders, every collider tested: ns per cast {Paired.Range(brute, "F0")}");
        System.Console.WriteLine($"  memory read latency here, one dependent read at a time: {MemoryLatency(1 << 20):F0} ns in 1 MiB, {MemoryLatency(16 << 20):F0} ns in 16 MiB");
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
        using var loop = StandardModules.NewLoop();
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
        // Made to size before the count starts: its growth was the only allocation counted.
        var rounds = new List<double>(5);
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
    public string Description => "1,024 x 1,024 map load vs a plain span reader; allocation; cell queries allocate nothing";

    /// <summary>The plain reader, compiled optimised at once as the manager's parser is (a map load runs once, too few times for tiering).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static short[] PlainRead(ReadOnlySpan<byte> d)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(d), h = BinaryPrimitives.ReadInt32LittleEndian(d[4..]), count = BinaryPrimitives.ReadInt32LittleEndian(d[8..]);
        if (w < 0 || h < 0 || (long)w * h > MapManager.MaxCells || count < 0 || 12 + (long)count * 6 > d.Length) throw new InvalidDataException("bad map");
        var flags = new short[w * h];
        var rec = d[12..];
        for (int r = 0; r < count; r++)
        {
            short m = BinaryPrimitives.ReadInt16LittleEndian(rec[(r * 6)..]), n = BinaryPrimitives.ReadInt16LittleEndian(rec[(r * 6 + 2)..]);
            if ((uint)m >= (uint)w || (uint)n >= (uint)h) throw new InvalidDataException("bad record");
            flags[n * w + m] = BinaryPrimitives.ReadInt16LittleEndian(rec[(r * 6 + 4)..]);
        }
        return flags;
    }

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
        using var loop = StandardModules.NewLoop();
        var bytes = MakeMap(1024, 1024, 9);
        var asset = new Engine.Assets.TextAsset(bytes, "bench");
        MapManager.Release();
        var mgr = MapManager.instance;
        var sw = new Stopwatch();
        // Each side starts from a collected heap, so neither pays for the other's garbage.
        double Ours()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sw.Restart();
            mgr.LoadMapAttr(asset);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        // The plain loop: the same header, checks and grid of flags, read straight off the bytes.
        short[]? plain = null;
        double Baseline()
        {
            // The previous grid is kept until the new one is read, as the manager keeps its own
            // (a bad file leaves the old map in place), so both allocate into fresh memory.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            sw.Restart();
            var flags = PlainRead(bytes);
            plain = flags;
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds;
        }

        var pair = Measure.InProcess(Ours, Baseline, rounds: 9, warmRounds: 3);
        Results.Add(new Figure("map load, 1,024 x 1,024 cells, vs a plain span reader", "ms", pair, Goal.AtMost(1)));
        GC.KeepAlive(plain);
        double loadBytes = Paired.Median(pair.OursBytes);
        long arrays = 1024L * 1024 * sizeof(short);
        Results.Check("map load: bytes allocated", $"{loadBytes / 1048576.0:F2} MiB (the grid of flags: {arrays / 1048576.0:F2} MiB)", "<= the grid's array + 1 KiB", loadBytes <= arrays + 1024);

        // Cell queries: flags, records and path steps over the whole grid.
        // (a cell's record is made the first time it is asked for; this pass asks for each once.)
        long sum = 0;
        for (int n = 0; n < 1024; n++) for (int m = 0; m < 1024; m++) sum += mgr.getMNFlag(m, n) + (mgr.getMapTile(m, n)?.flag ?? 0);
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
        System.Console.WriteLine($"  cell queries (getMNFlag + getMapTile) over 1,052,676 positions: {ns:F1} ns per position, {queryBytes} bytes allocated (checksum {sum})");
        Results.Check("map cell queries: bytes allocated", queryBytes.ToString(CultureInfo.InvariantCulture), "0", queryBytes == 0);
        MapManager.Release();
        return 0;
    }
}
