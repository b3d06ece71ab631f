using System.Reflection;

namespace Moonshell.Art;

/// <summary>
/// One generator of the sample game's art or sound: it writes its files under the content folder,
/// deterministically (the same code gives the same bytes, so unchanged bundles keep their digests).
/// Every non-abstract class implementing this interface is found by reflection; adding a generator
/// means adding a file, nothing else.
/// </summary>
public interface IArtGenerator
{
    /// <summary>Short name used on the command line ("character", "tiles", "sounds", ...).</summary>
    string Name { get; }

    /// <summary>Writes this generator's files below <paramref name="contentDir"/>.</summary>
    void Generate(string contentDir);
}

/// <summary>
/// Generates the sample game's art and sound into content/:
///   dotnet run --project tools/Art -- [--content DIR] [all | NAME ...] | list
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string content = "content";
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else names.Add(args[i]);
        }
        var generators = typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IArtGenerator).IsAssignableFrom(t))
            .Select(t => (IArtGenerator)Activator.CreateInstance(t)!)
            .OrderBy(g => g.Name, StringComparer.Ordinal)
            .ToList();
        if (names.Count == 1 && names[0] == "list")
        {
            foreach (var g in generators) System.Console.WriteLine(g.Name);
            return 0;
        }
        if (names.Count == 0 || names.Contains("all")) names = generators.Select(g => g.Name).ToList();
        foreach (var name in names)
        {
            var g = generators.FirstOrDefault(x => x.Name == name);
            if (g == null)
            {
                System.Console.Error.WriteLine($"no generator named \"{name}\" (try: list)");
                return 2;
            }
            var sw = System.Diagnostics.Stopwatch.StartNew();
            g.Generate(Path.GetFullPath(content));
            System.Console.WriteLine($"{g.Name}: {sw.ElapsedMilliseconds} ms");
        }
        return 0;
    }
}
