/*
 * Turns the command line into a PublishOptions, hands it to Publisher.Run and reports the outcome
 * as an exit code. Arguments are first gathered as raw text, then the required ones and the
 * release number are checked, and only then does the publish start. Exit code 0 means published or
 * help shown, 2 a command line refused before the publish, and 1 a PublishException, whose message
 * goes to standard error. Other exceptions are not caught here.
 */
using System.Globalization;
using Moonshell.Publish;

const string usage = """
    usage: dotnet run --project tools/Publish -c Release -- --version V --out DIR [options]

      --version V              the release's version (content package and client)
      --out DIR                writes DIR/client/ (the downloads and SHA256SUMS) and DIR/content/ (the content release)
      --server-url URL         the content server's address as players reach it (DIR/content/ is served there)
      --game-server HOST:PORT  the game server the client connects to
      --report-url URL         where the client posts its error and crash reports
      --font FILE              a Traditional Chinese font the clients carry (its licence must allow it)
      --latin-font FILE        a Latin font to back it, when it has no Latin letters
      --name NAME              the game's name (default 月殼大冒險)
      --identifier ID          the macOS bundle identifier (default com.moonshell.app)
      --data-folder-name NAME  the client's folder in the system's place for app data (default moonshell)
      --targets LIST           comma-separated, of linux-x64, win-x64, osx-x64, osx-arm64 (default all)
      --content DIR            content folder (default: the repository's content/)
      --rules FILE             rules file (default: pack.rules.json in the content folder)
      --package NAME           package name (default Test)
      --key-dir DIR            the signing key's folder (as the content build tool's)
      --release N              the release number (default: one above the highest in DIR/content)
      --first-install-archive  ship the small package; the content release gets the first-install archive
      --developer-tools        keep the script debugger and profiler (--debug-port, --profile) in the clients
      --build-dir DIR          where the host's builds are kept between runs (default out/publish-build)
    """;

// Keyed by the option with its dashes. A repeated option overwrites the earlier value, and an
// absent key means the option was not given.
var values = new Dictionary<string, string>(StringComparer.Ordinal);
bool firstInstall = false, developerTools = false;
// An option listed here consumes the argument after it. A new one must be added here, or the loop
// rejects it as unknown, and also read into the options below.
string[] withValue = ["--version", "--out", "--font", "--latin-font", "--server-url", "--game-server", "--report-url", "--name", "--identifier", "--data-folder-name", "--targets", "--content", "--rules", "--package", "--key-dir", "--release", "--build-dir"];
for (int i = 0; i < args.Length; i++)
{
    var a = args[i];
    if (a is "-h" or "--help")
    {
        Console.WriteLine(usage);
        return 0;
    }
    if (a == "--first-install-archive") { firstInstall = true; continue; }
    if (a == "--developer-tools") { developerTools = true; continue; }
    if (withValue.Contains(a))
    {
        // Refusing an empty value lets the code below treat null as the one sign of an option left
        // out.
        if (i + 1 >= args.Length || args[i + 1].Length == 0) return Fail($"{a} needs a value");
        // Stepping i past the value keeps the loop from reading it as an option: with "--version
        // 1.2" at 0 and 1, i becomes 1 and the loop goes on at 2.
        values[a] = args[++i];
        continue;
    }
    return Fail($"unknown option '{a}' (try --help)");
}
if (!values.ContainsKey("--version")) return Fail("missing --version (try --help)");
if (!values.ContainsKey("--out")) return Fail("missing --out (try --help)");
long? release = null;
if (values.TryGetValue("--release", out var releaseText))
{
    // NumberStyles.None accepts digits alone, so "+5", "-1" and " 5" fail, as does a number too
    // large for a long; "0" parses but is below 1.
    if (!long.TryParse(releaseText, NumberStyles.None, CultureInfo.InvariantCulture, out var r) || r < 1) return Fail("--release needs a whole number of at least 1");
    release = r;
}
try
{
    // Blank entries are dropped, so a value of "," yields an empty list, which Publisher.Run
    // refuses.
    var targets = values.TryGetValue("--targets", out var list)
        ? list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(ClientTarget.Parse).Distinct().ToList()
        : ClientTarget.All.ToList();
    // Built first so its initial values can be read back: assigning null in the "with" below would
    // replace a default such as the name. Options without a fallback here stay null.
    var defaults = new PublishOptions { Version = values["--version"], OutDir = values["--out"] };
    var result = Publisher.Run(defaults with
    {
        ServerUrl = values.GetValueOrDefault("--server-url"),
        GameServer = values.GetValueOrDefault("--game-server"),
        ReportUrl = values.GetValueOrDefault("--report-url"),
        Font = values.GetValueOrDefault("--font"),
        LatinFont = values.GetValueOrDefault("--latin-font"),
        Name = values.GetValueOrDefault("--name") ?? defaults.Name,
        Identifier = values.GetValueOrDefault("--identifier") ?? defaults.Identifier,
        DataFolderName = values.GetValueOrDefault("--data-folder-name") ?? defaults.DataFolderName,
        Targets = targets,
        ContentDir = values.GetValueOrDefault("--content"),
        RulesFile = values.GetValueOrDefault("--rules"),
        PackageName = values.GetValueOrDefault("--package") ?? defaults.PackageName,
        KeyDir = values.GetValueOrDefault("--key-dir"),
        Release = release,
        FirstInstallArchive = firstInstall,
        DeveloperTools = developerTools,
        BuildDir = values.GetValueOrDefault("--build-dir"),
        Log = Console.WriteLine,
    });
    if (values.GetValueOrDefault("--server-url") is null)
        Console.WriteLine("note: no --server-url: the clients start on the content they carry and do not update");
    Console.WriteLine($"published {result.Archives.Count} downloads into {result.ClientDir} and release {result.Release} into {result.ContentDir} in {result.Elapsed.TotalSeconds:F1} s");
    return 0;
}
catch (PublishException e)
{
    Console.Error.WriteLine("publish: " + e.Message);
    return 1;
}

// Only prints and returns the code; the caller has to return it to end the program.
static int Fail(string message)
{
    Console.Error.WriteLine("publish: " + message);
    return 2;
}
