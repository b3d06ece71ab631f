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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {value:R} {bytesPerOp:R}"));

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

/// <summary>One row of the summary table that "all" prints.</summary>
public sealed record Figure(string Name, string Unit, Paired Pair, string Goal, bool HigherIsBetter = false);

/// <summary>Collects every comparison's figures and prints them as rows and as the final table.</summary>
public static class Results
{
    private static readonly List<Figure> s_figures = new();
    private static readonly List<(string name, string value)> s_notes = new();

    public static IReadOnlyList<Figure> Figures => s_figures;

    /// <summary>Records a comparison and prints its rounds.</summary>
    public static void Add(Figure f)
    {
        s_figures.Add(f);
        var p = f.Pair;
        Console.WriteLine($"  {f.Name}: ours     {Paired.Range(p.Ours)} {f.Unit}");
        Console.WriteLine($"  {f.Name}: baseline {Paired.Range(p.Baseline)} {f.Unit}");
        var r = p.Ratios;
        Console.WriteLine($"  {f.Name}: ratio ours/baseline (paired, {r.Count} rounds) {Paired.Range(r, "F2")}   goal: {f.Goal}");
        if (p.OursBytes.Count > 0 && !p.OursBytes.Any(double.IsNaN))
            Console.WriteLine($"  {f.Name}: bytes allocated per op (ours) {Paired.Range(p.OursBytes, "F2")}");
    }

    /// <summary>Records a single figure without a baseline (reported, not compared).</summary>
    public static void Note(string name, string value)
    {
        s_notes.Add((name, value));
        Console.WriteLine($"  {name}: {value}");
    }

    public static void PrintTable()
    {
        Console.WriteLine();
        Console.WriteLine("== summary");
        Console.WriteLine($"{"figure",-44} {"ours (median)",16} {"baseline (median)",18} {"ratio median [range]",24} {"B/op",8}  goal");
        foreach (var f in s_figures)
        {
            var p = f.Pair;
            var r = p.Ratios;
            string bytes = p.OursBytes.Count == 0 || p.OursBytes.Any(double.IsNaN) ? "-" : Paired.Median(p.OursBytes).ToString("F1");
            Console.WriteLine($"{f.Name,-44} {Paired.Median(p.Ours),10:G4} {f.Unit,-5} {Paired.Median(p.Baseline),12:G4} {f.Unit,-5} {Paired.Median(r),8:F2} [{r.Min():F2}-{r.Max():F2}]{"",6} {bytes,8}  {f.Goal}");
        }
        foreach (var (name, value) in s_notes) Console.WriteLine($"{name,-44} {value}");
    }
}
