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
        LuaBinding.LuaEnv.DefaultCallBudget = TimeSpan.Zero;
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: Moonshell.Bench NAME [args] | all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-24} {b.Description}");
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
            int worst = 0;
            foreach (var b in all)
            {
                Console.WriteLine($"== {b.Name}");
                try { worst = Math.Max(worst, b.Run(args[1..])); }
                catch (Exception e)
                {
                    // One benchmark that fails does not take the rest of the table with it.
                    Console.WriteLine($"  {b.Name} FAILED: {e.GetType().Name}: {e.Message}");
                    Results.Note(b.Name, "FAILED: " + e.Message.Split('\n')[0]);
                    worst = Math.Max(worst, 1);
                }
            }
            Results.PrintTable();
            return worst;
        }
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen is null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; try 'list'");
            return 2;
        }
        int code = chosen.Run(args[1..]);
        if (Measure.Side(args) is null && Results.Figures.Count > 0) Results.PrintTable();
        return code;
    }
}
