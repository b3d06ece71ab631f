using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Architecture;

/// <summary>
/// The shell's source folders are layers: a folder uses folders of its own layer or below, and no chain
/// of uses leads back to where it started. Read from the built assembly (see <see cref="FolderGraph"/>).
/// </summary>
public sealed class ShellLayersTests(ITestOutputHelper output)
{
    /// <summary>
    /// The layers, lowest first (the same table heads src/Shell/Shell.csproj). A source file belongs to
    /// the longest folder of the table its path starts with (gameplay/Map is gameplay, boot/core is not boot).
    /// </summary>
    internal static readonly (string Layer, string[] Folders)[] Layers =
    {
        // Singletons, schedulers, the main-thread queue, logging, settings, file utilities, durable files.
        ("foundation", new[] { "boot/core" }),
        // The binding and the built-in modules: nothing above them (the lists they serve are handed down).
        ("scripting", new[] { "lua/Binding", "lua/Modules" }),
        // The HTTP client and game connection, the platform bridge and channels.
        ("services", new[] { "net", "sdk" }),
        // Bundles and the update; they reach scripts only through the launcher's port.
        ("content", new[] { "bundles", "update" }),
        // What scripts drive: actors, cameras and maps, widgets and lists, sound, the console.
        ("components", new[] { "gameplay", "ui", "audio", "console" }),
        // The Lua runtime manager, the scripted components, the helper library, the surface description.
        ("runtime", new[] { "lua" }),
        // The script debugger and profiler.
        ("developer tools", new[] { "lua/debug" }),
        // The boot component and boot scene: they wire everything. The export and security lists name
        // every type scripts reach (by typeof), and hand themselves to the binding.
        ("app", new[] { "boot", "lua/Exports" }),
    };

    /// <summary>
    /// Edges another change is removing, each with what removes it; they are left out of the checks. An
    /// entry whose edge is gone fails the test, so the list only shrinks.
    /// </summary>
    internal static readonly (string From, string To, string Why)[] Pending =
    {
    };

    [Fact]
    public void TheShellsFoldersAreLayersWithoutCycles()
    {
        var graph = ShellGraph();
        foreach (var e in graph.Edges.Values.OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal))
            output.WriteLine(e.ToString());
        var problems = LayerRules.Check(graph.Edges.Values, graph.Folders, Layers, Pending);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every type comes from a source file, except the compiler's own (the module type, array initialisers, embedded attributes).</summary>
    [Fact]
    public void EveryTypeIsPlacedInAFolder()
    {
        var unplaced = ShellGraph().Unplaced
            .Where(n => !n.StartsWith('<') && !n.StartsWith("Microsoft.CodeAnalysis.", StringComparison.Ordinal)
                && !n.StartsWith("System.Runtime.CompilerServices.", StringComparison.Ordinal))
            .ToList();
        Assert.True(unplaced.Count == 0, "types with no source file: " + string.Join(", ", unplaced));
    }

    /// <summary>
    /// The reader sees each kind of reference it is meant to: a base type, an interface, a call inside a
    /// lambda, a call inside an iterator, a field's type, an attribute-free signature and a constant the
    /// compiler copied (pairs that hold in the shell as it is; a reader that lost one would pass vacuously).
    /// </summary>
    [Theory]
    [InlineData("bundles", "boot/core", "AssetBundles.AssetBundleManager", "ComponentSingleton`1")] // base type
    [InlineData("lua", "console", "LuaManager", "Moonshell.Console.ScriptErrorScreen")]             // a call in a lambda
    [InlineData("lua", "update", "LuaManager", "Moonshell.Update.RestartSequence")]                // the same lambda, an iterator
    [InlineData("lua/debug", "lua", "Moonshell.Lua.Debug.LuaDebugger", "LuaManager")]             // calls and fields
    [InlineData("lua/Exports", "lua/Binding", "ScriptSecurityConfig.cs", "Moonshell.Lua.Binding.ScriptPathKind.Write")] // a copied constant
    [InlineData("boot", "update", "GameLaunch", "Moonshell.Update.DeviceIntegrity")]              // inside the start-up iterator
    public void TheReaderSeesEachKindOfReference(string from, string to, string fromType, string toType)
    {
        var graph = ShellGraph();
        Assert.True(graph.Edges.TryGetValue((from, to), out var edge), $"no edge {from} -> {to}");
        Assert.Contains((fromType, toType), edge!.Pairs);
    }

    /// <summary>The checks themselves, on small graphs: each rule names the edge and a pair of types that makes it.</summary>
    [Theory]
    [MemberData(nameof(RuleCases))]
    public void TheRulesNameTheEdgeThatBreaksThem(string[] edges, string[] pending, string[] expected)
    {
        var table = new (string, string[])[] { ("low", new[] { "a", "b" }), ("high", new[] { "c" }) };
        var list = edges.Select(s => s.Split(' ')).Select(p => new FolderGraph.Edge(p[0], p[1], new SortedSet<(string, string)> { ("T" + p[0], "T" + p[1]) })).ToList();
        var folders = list.SelectMany(e => new[] { e.From, e.To }).Distinct().ToList();
        var pend = pending.Select(s => s.Split(' ')).Select(p => (p[0], p[1], "moves")).ToArray();
        var problems = LayerRules.Check(list, folders, table, pend);
        Assert.Equal(expected.Length, problems.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Contains(expected[i], problems[i]);
    }

    public static TheoryData<string[], string[], string[]> RuleCases => new()
    {
        // Down and sideways without a cycle: fine.
        { new[] { "c a", "a b", "c b" }, Array.Empty<string>(), Array.Empty<string>() },
        // Up a layer.
        { new[] { "a c" }, Array.Empty<string>(), new[] { "a -> c goes up from low to high (Ta -> Tc)" } },
        // Two folders of one layer that use each other.
        { new[] { "a b", "b a" }, Array.Empty<string>(), new[] { "cycle a -> b -> a (Ta -> Tb; Tb -> Ta)" } },
        // A cycle through three folders, one edge of it going up.
        { new[] { "a c", "c b", "b a" }, Array.Empty<string>(), new[] { "a -> c goes up", "cycle a -> c -> b -> a" } },
        // A pending edge is left out, and one that is gone must leave the list.
        { new[] { "a c" }, new[] { "a c" }, Array.Empty<string>() },
        { new[] { "c a" }, new[] { "a c" }, new[] { "pending edge a -> c is gone" } },
        // A folder the table does not place.
        { new[] { "x a" }, Array.Empty<string>(), new[] { "folder x is in no layer" } },
    };

    private static FolderGraph? s_graph;

    private static FolderGraph ShellGraph()
    {
        if (s_graph is not null) return s_graph;
        var root = Path.Combine(Moonshell.Testing.SampleContent.RepoRoot, "src", "Shell");
        var graph = FolderGraph.Load(typeof(AssetBundles.AssetBundleManager).Assembly.Location, FolderOfPath);
        graph.AddConstantUses(Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Select(f => (f, FolderOfPath(f))));
        return s_graph = graph;
    }

    private static bool IsBuildOutput(string relative) =>
        relative.Replace('\\', '/') is var r && (r.StartsWith("obj/", StringComparison.Ordinal) || r.StartsWith("bin/", StringComparison.Ordinal));

    /// <summary>The table's folder a source path belongs to (the longest that holds it), else its own folder below src/Shell.</summary>
    internal static string FolderOfPath(string path)
    {
        path = path.Replace('\\', '/');
        int at = path.LastIndexOf("/src/Shell/", StringComparison.Ordinal);
        var relative = at < 0 ? path : path[(at + "/src/Shell/".Length)..];
        var dir = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : "";
        if (at >= 0 && (dir.StartsWith("obj", StringComparison.Ordinal) || dir.StartsWith("bin", StringComparison.Ordinal))) return "(generated)";
        var best = Layers.SelectMany(l => l.Folders).Where(f => dir == f || dir.StartsWith(f + "/", StringComparison.Ordinal))
            .OrderByDescending(f => f.Length).FirstOrDefault();
        return best ?? (dir.Length == 0 ? "." : dir);
    }
}

/// <summary>The layer rules over a folder graph, apart from the reading so they can be checked on small graphs.</summary>
internal static class LayerRules
{
    /// <summary>
    /// The problems, in order: folders the table does not place, edges that go up a layer, cycles
    /// (each once, as a path through its folders with one pair of types per step), pending edges that
    /// are gone. Pending edges are left out of the first three.
    /// </summary>
    public static List<string> Check(IEnumerable<FolderGraph.Edge> edges, IEnumerable<string> folders,
        (string Layer, string[] Folders)[] layers, (string From, string To, string Why)[] pending)
    {
        var problems = new List<string>();
        var rank = new Dictionary<string, (int Rank, string Layer)>(StringComparer.Ordinal);
        for (int i = 0; i < layers.Length; i++)
            foreach (var f in layers[i].Folders) rank[f] = (i, layers[i].Layer);
        var all = edges.ToList();
        var pendingSet = pending.Select(p => (p.From, p.To)).ToHashSet();
        var live = all.Where(e => !pendingSet.Contains((e.From, e.To))).OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal).ToList();

        foreach (var f in folders.Concat(all.SelectMany(e => new[] { e.From, e.To })).Distinct().OrderBy(f => f, StringComparer.Ordinal))
            if (!rank.ContainsKey(f) && f != "(generated)") problems.Add($"folder {f} is in no layer of the table");

        foreach (var e in live)
            if (rank.TryGetValue(e.From, out var a) && rank.TryGetValue(e.To, out var b) && b.Rank > a.Rank)
                problems.Add($"{e.From} -> {e.To} goes up from {a.Layer} to {b.Layer} ({e.Example.FromType} -> {e.Example.ToType})");

        var byFrom = live.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.ToList());
        var reported = new HashSet<string>();
        foreach (var start in byFrom.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var path = ShortestCycle(start, byFrom);
            if (path is null) continue;
            var key = string.Join(",", path.Select(e => e.From).OrderBy(x => x, StringComparer.Ordinal));
            if (!reported.Add(key)) continue;
            problems.Add($"cycle {string.Join(" -> ", path.Select(e => e.From))} -> {start} ("
                + string.Join("; ", path.Select(e => $"{e.Example.FromType} -> {e.Example.ToType}")) + ")");
        }

        var present = all.Select(e => (e.From, e.To)).ToHashSet();
        foreach (var p in pending)
            if (!present.Contains((p.From, p.To))) problems.Add($"pending edge {p.From} -> {p.To} is gone ({p.Why}): take it off the list");
        return problems;
    }

    /// <summary>The shortest chain of edges from <paramref name="start"/> back to it (breadth first), or null.</summary>
    private static List<FolderGraph.Edge>? ShortestCycle(string start, Dictionary<string, List<FolderGraph.Edge>> byFrom)
    {
        var via = new Dictionary<string, FolderGraph.Edge>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var e in byFrom.GetValueOrDefault(v) ?? new List<FolderGraph.Edge>())
            {
                if (e.To == start)
                {
                    var path = new List<FolderGraph.Edge> { e };
                    for (var x = v; x != start; x = via[x].From) path.Insert(0, via[x]);
                    return path;
                }
                if (via.ContainsKey(e.To) || e.To == start) continue;
                via[e.To] = e;
                queue.Enqueue(e.To);
            }
        }
        return null;
    }
}
