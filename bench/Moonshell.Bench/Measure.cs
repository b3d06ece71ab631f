using System.Diagnostics;
using System.Globalization;

namespace Moonshell.Bench;

/// <summary>Figures of one comparison: per-round values of our side and the baseline, paired by round.</summary>
public sealed class Paired
{
    public List<double> Ours { get; } = new();
    public List<double> Baseline { get; } = new();
    /// <summary>Bytes allocated per operation on our side, per round (NaN when not measured).</summary>
    public List<double> OursBytes { get; } = new();

    /// <summary>Ours divided by the baseline, round by round.</summary>
    public List<double> Ratios => Ours.Zip(Baseline, (a, b) => a / b).ToList();

    public static double Median(IReadOnlyList<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static string Range(IReadOnlyList<double> xs, string format = "F3") =>
        xs.Count == 0 ? "-" : $"min {xs.Min().ToString(format)}  median {Median(xs).ToString(format)}  max {xs.Max().ToString(format)}";
}

/// <summary>
/// How comparisons are run. In-process pairs warm both sides to their final compiled form first and
/// then alternate which side goes first each round; process pairs run every round of each side in a
/// fresh process of its own (started alternately), so neither side's compilation state can favour it.
/// </summary>
public static class Measure
{
    public const int DefaultRounds = 9;

    /// <summary>
    /// In-process: <paramref name="ours"/> and <paramref name="baseline"/> each return one round's
    /// value (lower is better, e.g. ms); both are run <paramref name="warmRounds"/> times first.
    /// Allocation is measured on this thread around each of our rounds and divided by
    /// <paramref name="opsPerRound"/>.
    /// </summary>
    public static Paired InProcess(Func<double> ours, Func<double> baseline, int rounds = DefaultRounds, int warmRounds = 3, double opsPerRound = 1)
    {
        for (int i = 0; i < warmRounds; i++) { ours(); baseline(); }
        var p = new Paired();
        for (int r = 0; r < rounds; r++)
        {
            bool oursFirst = r % 2 == 0;
            for (int side = 0; side < 2; side++)
            {
                if ((side == 0) == oursFirst)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    double v = ours();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    p.Ours.Add(v);
                    p.OursBytes.Add(bytes / opsPerRound);
                }
                else p.Baseline.Add(baseline());
            }
        }
        return p;
    }

    /// <summary>
    /// Per call: <paramref name="ours"/> and <paramref name="baseline"/> each run the number of calls
    /// they are given. Both are first warmed to their final tier with a fixed <paramref name="warmCalls"/>
    /// (a warm-up that scaled with the measured count left small runs on tier-0 code, which slows the
    /// side with more managed code per call more, so the ratio seemed to follow the count), then run
    /// in paired alternating rounds of <paramref name="calls"/> calls; ns per call.
    /// </summary>
    public static Paired PerCall(int calls, Action<int> ours, Action<int> baseline, int warmCalls, int rounds = DefaultRounds)
    {
        for (int w = 0; w < 2; w++)
        {
            baseline(warmCalls);
            ours(warmCalls);
            // Let the background compiler install the final tier.
            Thread.Sleep(100);
        }
        double Time(Action<int> run)
        {
            long t0 = Stopwatch.GetTimestamp();
            run(calls);
            return Stopwatch.GetElapsedTime(t0).TotalNanoseconds / calls;
        }
        return InProcess(() => Time(ours), () => Time(baseline), rounds, warmRounds: 0, opsPerRound: calls);
    }

    /// <summary>
    /// Process-level: runs "Moonshell.Bench <paramref name="benchmark"/> --side ours|baseline" as
    /// children, alternating which starts first each round. Each child does its own warm-up and
    /// prints one line "RESULT value bytesPerOp".
    /// </summary>
    public static Paired Processes(string benchmark, int rounds = DefaultRounds, params string[] extra)
    {
        var p = new Paired();
        for (int r = 0; r < rounds; r++)
        {
            bool oursFirst = r % 2 == 0;
            foreach (var side in oursFirst ? new[] { "ours", "baseline" } : new[] { "baseline", "ours" })
            {
                var (value, bytes) = RunChild(benchmark, side, extra);
                if (side == "ours") { p.Ours.Add(value); p.OursBytes.Add(bytes); }
                else p.Baseline.Add(value);
            }
        }
        return p;
    }

    /// <summary>One child run: "Moonshell.Bench <paramref name="benchmark"/> --side <paramref name="side"/>" and its reported value and bytes per operation.</summary>
    public static (double value, double bytes) Child(string benchmark, string side, params string[] extra) => RunChild(benchmark, side, extra);

    /// <summary>The side a child process was asked to run, or null in the parent.</summary>
    public static string? Side(string[] args)
    {
        int i = Array.IndexOf(args, "--side");
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>What a child prints for its parent.</summary>
    public static void Report(double value, double bytesPerOp) =>
        System.Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {value:R} {bytesPerOp:R}"));

    private static (double value, double bytes) RunChild(string benchmark, string side, string[] extra)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Running as "dotnet Moonshell.Bench.dll": pass the assembly; as an apphost: nothing.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Measure).Assembly.Location);
        psi.ArgumentList.Add(benchmark);
        psi.ArgumentList.Add("--side");
        psi.ArgumentList.Add(side);
        foreach (var e in extra) psi.ArgumentList.Add(e);
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        string output = proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{benchmark} --side {side} printed no result (exit {proc.ExitCode}): {output} {err.Result}");
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// What a comparison must reach to pass: a bound on the paired ratio's median (ours / baseline, or
/// baseline / ours turned round for figures where higher is better) and, optionally, on the bytes our
/// side allocates per operation.
/// </summary>
public sealed record Goal(string Text, Func<Paired, bool> Met)
{
    /// <summary>The median ratio ours / baseline is at most <paramref name="ratio"/> (lower is better).</summary>
    public static Goal AtMost(double ratio, double? bytesPerOp = null, string? why = null) =>
        new(Describe($"<= {ratio:0.##}x", bytesPerOp, why), p => Paired.Median(p.Ratios) <= ratio && BytesMet(p, bytesPerOp));

    /// <summary>The median ratio ours / baseline is at least <paramref name="ratio"/> (higher is better).</summary>
    public static Goal AtLeast(double ratio, double? bytesPerOp = null, string? why = null) =>
        new(Describe($">= {ratio:0.##}x (higher is better)", bytesPerOp, why), p => Paired.Median(p.Ratios) >= ratio && BytesMet(p, bytesPerOp));

    /// <summary>Our side's median is at most <paramref name="value"/> in the figure's own unit (the baseline is shown beside it).</summary>
    public static Goal ValueAtMost(double value, string unit, double? bytesPerOp = null) =>
        new(Describe($"ours <= {value:0.###} {unit}", bytesPerOp, null), p => Paired.Median(p.Ours) <= value && BytesMet(p, bytesPerOp));

    private static bool BytesMet(Paired p, double? bytesPerOp) =>
        bytesPerOp is not { } max || (p.OursBytes.Count > 0 && !p.OursBytes.Any(double.IsNaN) && Paired.Median(p.OursBytes) <= max);

    private static string Describe(string ratio, double? bytesPerOp, string? why) =>
        ratio + (bytesPerOp is { } b ? $", <= {b:0.#} B/op" : "") + (why is null ? "" : " " + why);
}

/// <summary>One compared row of the summary table.</summary>
public sealed record Figure(string Name, string Unit, Paired Pair, Goal Goal)
{
    public bool Pass => Goal.Met(Pair);
}

/// <summary>
/// Collects the rows a benchmark produces: compared figures (ours against a baseline), single checked
/// figures (a value and its goal), and detail lines that break a figure down (no goal of their own).
/// A benchmark run as a child of "all" writes its rows to the file given with "--results" for the
/// parent's table.
/// </summary>
public static class Results
{
    public sealed record Row(string Kind, string Name, string Unit, List<double> Ours, List<double> Baseline, List<double> Bytes, string Goal, bool Pass, string Value);

    private static readonly List<Row> s_rows = new();

    public static IReadOnlyList<Row> Rows => s_rows;

    /// <summary>Whether every compared and checked row so far passed.</summary>
    public static bool AllPassed => s_rows.All(r => r.Kind == "detail" || r.Pass);

    /// <summary>Records a comparison and prints its rounds.</summary>
    public static void Add(Figure f)
    {
        var p = f.Pair;
        bool pass = f.Pass;
        s_rows.Add(new Row("figure", f.Name, f.Unit, p.Ours, p.Baseline, p.OursBytes, f.Goal.Text, pass, ""));
        System.Console.WriteLine($"  {f.Name}: ours     {Paired.Range(p.Ours)} {f.Unit}");
        System.Console.WriteLine($"  {f.Name}: baseline {Paired.Range(p.Baseline)} {f.Unit}");
        var r = p.Ratios;
        System.Console.WriteLine($"  {f.Name}: ratio ours/baseline (paired, {r.Count} rounds) {Paired.Range(r, "F2")}   goal: {f.Goal.Text}  {(pass ? "PASS" : "FAIL")}");
        if (p.OursBytes.Count > 0 && !p.OursBytes.Any(double.IsNaN))
            System.Console.WriteLine($"  {f.Name}: bytes allocated per op (ours) {Paired.Range(p.OursBytes, "F2")}");
    }

    /// <summary>Records a single figure with its goal and whether it was met.</summary>
    public static bool Check(string name, string value, string goal, bool pass)
    {
        s_rows.Add(new Row("check", name, "", new(), new(), new(), goal, pass, value));
        System.Console.WriteLine($"  {name}: {value}   goal: {goal}  {(pass ? "PASS" : "FAIL")}");
        return pass;
    }

    /// <summary>Records a line that explains a figure (a breakdown, a count); it has no goal of its own.</summary>
    public static void Note(string name, string value)
    {
        s_rows.Add(new Row("detail", name, "", new(), new(), new(), "", true, value));
        System.Console.WriteLine($"  {name}: {value}");
    }

    /// <summary>A benchmark that could not run at all: a failed row, so a broken benchmark cannot pass unseen.</summary>
    public static void Failed(string benchmark, string why) =>
        Check(benchmark, "did not run: " + why, "runs", false);

    // Rows may carry NaN (a figure with no allocation measured); it travels as a named literal.
    private static readonly System.Text.Json.JsonSerializerOptions s_json = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static void Save(string file) =>
        File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(s_rows, s_json));

    public static void Load(string file)
    {
        if (!File.Exists(file)) return;
        var rows = System.Text.Json.JsonSerializer.Deserialize<List<Row>>(File.ReadAllText(file), s_json);
        if (rows is not null) s_rows.AddRange(rows);
    }

    public static void PrintTable()
    {
        System.Console.WriteLine();
        System.Console.WriteLine("== summary");
        System.Console.WriteLine($"{"figure",-64} {"ours (median)",16} {"baseline (median)",18} {"ratio median [range]",22} {"B/op",9}  {"",4}  goal");
        int passed = 0, failed = 0;
        foreach (var row in s_rows)
        {
            if (row.Kind == "detail") continue;
            if (row.Pass) passed++; else failed++;
            string verdict = row.Pass ? "PASS" : "FAIL";
            if (row.Kind == "check")
            {
                System.Console.WriteLine($"{row.Name,-64} {row.Value,-58}  {verdict}  {row.Goal}");
                continue;
            }
            var p = new Paired();
            p.Ours.AddRange(row.Ours); p.Baseline.AddRange(row.Baseline); p.OursBytes.AddRange(row.Bytes);
            var r = p.Ratios;
            string bytes = p.OursBytes.Count == 0 || p.OursBytes.Any(double.IsNaN) ? "-" : Paired.Median(p.OursBytes).ToString("F1");
            string range = r.Count == 0 ? "-" : $"{Paired.Median(r):F2} [{r.Min():F2}-{r.Max():F2}]";
            System.Console.WriteLine($"{row.Name,-64} {Paired.Median(p.Ours),10:G4} {row.Unit,-5} {Paired.Median(p.Baseline),12:G4} {row.Unit,-5} {range,22} {bytes,9}  {verdict}  {row.Goal}");
        }
        if (s_rows.Any(r => r.Kind == "detail"))
        {
            System.Console.WriteLine();
            System.Console.WriteLine("== details (breakdowns and counts behind the rows above)");
            foreach (var row in s_rows.Where(r => r.Kind == "detail")) System.Console.WriteLine($"{row.Name,-64} {row.Value}");
        }
        System.Console.WriteLine();
        System.Console.WriteLine($"rows: {passed} PASS, {failed} FAIL");
    }
}
