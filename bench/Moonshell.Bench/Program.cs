using System.Reflection;

namespace Moonshell.Bench;

/// <summary>A benchmark run from the command line: Moonshell.Bench NAME [args].</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the measurement and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Benchmark loops run single Lua calls far longer than a game's; the scripts' call budget
        // would stop them.
        Moonshell.Lua.Binding.LuaEnv.DefaultCallBudget = TimeSpan.Zero;
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            System.Console.WriteLine("usage: Moonshell.Bench NAME [args] | all");
            foreach (var b in all) System.Console.WriteLine($"  {b.Name,-24} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (args[0] == "all")
        {
            // "all --from NAME" starts at that benchmark (after an interrupted run).
            int from = Array.IndexOf(args, "--from");
            if (from >= 0 && from + 1 < args.Length)
            {
                all = all.SkipWhile(b => b.Name != args[from + 1]).ToList();
                args = args.Where((_, i) => i != from && i != from + 1).ToArray();
            }
            // Each benchmark runs in a process of its own, so no figure depends on what ran before it
            // (the JIT's tiers, the heap's size, threads left behind); its rows come back in a file.
            int worst = 0;
            foreach (var b in all)
            {
                System.Console.WriteLine($"== {b.Name}");
                string file = Path.Combine(Path.GetTempPath(), $"moonshell-bench-{Environment.ProcessId}-{b.Name}.json");
                int exit;
                try { exit = RunAlone(b.Name, file, args[1..]); }
                catch (Exception e) { exit = -1; Results.Failed(b.Name, e.Message.Split('\n')[0]); }
                int before = Results.Rows.Count;
                Results.Load(file);
                File.Delete(file);
                if (exit != 0 && Results.Rows.Skip(before).All(r => r.Pass))
                    Results.Failed(b.Name, $"exit {exit}");
                worst = Math.Max(worst, exit == 0 ? 0 : 1);
            }
            Results.PrintTable();
            return Results.AllPassed ? worst : 1;
        }
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen is null)
        {
            System.Console.Error.WriteLine($"unknown benchmark '{args[0]}'; try 'list'");
            return 2;
        }
        string? results = null;
        int r = Array.IndexOf(args, "--results");
        if (r >= 0 && r + 1 < args.Length)
        {
            results = args[r + 1];
            args = args.Where((_, i) => i != r && i != r + 1).ToArray();
        }
        int code;
        try { code = chosen.Run(args[1..]); }
        catch (Exception e) when (results is not null)
        {
            System.Console.WriteLine($"  {chosen.Name} FAILED: {e.GetType().Name}: {e.Message}");
            Results.Failed(chosen.Name, e.GetType().Name + ": " + e.Message.Split('\n')[0]);
            code = 1;
        }
        if (results is not null) { Results.Save(results); return code; }
        if (Measure.Side(args) is null && Results.Rows.Count > 0) Results.PrintTable();
        if (code == 0 && !Results.AllPassed) code = 1;
        return code;
    }

    /// <summary>Runs one benchmark as a child process with the same runtime and arguments, its output passed through.</summary>
    private static int RunAlone(string name, string resultsFile, string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add(name);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--results");
        psi.ArgumentList.Add(resultsFile);
        using var proc = System.Diagnostics.Process.Start(psi)!;
        proc.WaitForExit();
        return proc.ExitCode;
    }
}
