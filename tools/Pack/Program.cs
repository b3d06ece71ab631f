/*
 * Turns the command line into one content build and reports the outcome through the exit code.
 * Arguments are gathered first, then required options, output folders and the release number are
 * checked, so a usage mistake returns 2 before the build starts. ContentBuilder.Build then does
 * the work: success or help returns 0, a PackException returns 1. Errors go to standard error.
 */
using Moonshell.Pack;

// Moonshell.Pack --content DIR --rules FILE --version V --package NAME [--package-out DIR] [--server-out DIR] [--no-full-pack] [--key-dir DIR] [--release N] [--archive-app-version V] [--no-sign]
var opts = new Dictionary<string, string>(StringComparer.Ordinal);
bool fullPack = true;
bool sign = true;
for (int i = 0; i < args.Length; i++)
{
    var a = args[i];
    if (a is "-h" or "--help")
    {
        Console.WriteLine("usage: Moonshell.Pack --content DIR --rules FILE --version V --package NAME [--package-out DIR] [--server-out DIR] [--no-full-pack] [--key-dir DIR] [--release N] [--archive-app-version V] [--no-sign]");
        return 0;
    }
    if (a == "--no-full-pack") { fullPack = false; continue; }
    if (a == "--no-sign") { sign = false; continue; }
    if (a is "--content" or "--rules" or "--version" or "--package" or "--package-out" or "--server-out" or "--key-dir" or "--release" or "--archive-app-version")
    {
        if (i + 1 >= args.Length) { Console.Error.WriteLine($"{a} needs a value"); return 2; }
        // Taking the value advances i, so the loop never reads it as an option; "--content
        // --rules" makes "--rules" the content folder. A repeated option keeps its last value.
        opts[a] = args[++i];
        continue;
    }
    Console.Error.WriteLine($"unknown option '{a}' (try --help)");
    return 2;
}
foreach (var need in new[] { "--content", "--rules", "--version", "--package" })
    if (!opts.ContainsKey(need)) { Console.Error.WriteLine($"missing {need} (try --help)"); return 2; }
if (!opts.ContainsKey("--package-out") && !opts.ContainsKey("--server-out")) { Console.Error.WriteLine("give --package-out, --server-out or both"); return 2; }
long? release = null;
if (opts.TryGetValue("--release", out var relText))
{
    // NumberStyles.None accepts digits only: "12" gives 12, while "+12", "1,000" and " 12" fail to
    // parse, and "0" parses but is stopped by the range test.
    if (!long.TryParse(relText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var r) || r < 1)
    {
        Console.Error.WriteLine("--release needs a whole number of at least 1");
        return 2;
    }
    release = r;
}
try
{
    // Optional settings that were not given reach the builder as null, Release included.
    var result = ContentBuilder.Build(new BuildOptions
    {
        ContentDir = opts["--content"],
        RulesFile = opts["--rules"],
        Version = opts["--version"],
        PackageName = opts["--package"],
        PackageOut = opts.GetValueOrDefault("--package-out"),
        ServerOut = opts.GetValueOrDefault("--server-out"),
        FullPack = fullPack,
        KeyDir = opts.GetValueOrDefault("--key-dir"),
        Sign = sign,
        Release = release,
        ArchiveAppVersion = opts.GetValueOrDefault("--archive-app-version"),
        WriteVersionPointer = true,
        Log = Console.WriteLine,
    });
    Console.WriteLine($"built {result.Bundles.Count} bundles from {result.AssetCount} files in {result.Elapsed.TotalSeconds:F2} s");
    return 0;
}
catch (PackException e)
{
    // Only PackException becomes this one-line message; other exception types pass through
    // uncaught.
    Console.Error.WriteLine("pack: " + e.Message);
    return 1;
}
