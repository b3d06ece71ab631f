using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Moonshell.ContentServer;
using Moonshell.Publish;
using Moonshell.Shell.Tests.Support;
using Moonshell.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// One publish of every target, made once for the tests of this class by the publish tool, with the
/// servers a player's build is pointed at already running: the content server on the release's
/// "content/" folder, the sample game server (its own program, started by its command line) and an
/// error report collector. All four targets are built: from a cold build folder that takes about
/// 15-25 s here, so the suite builds them rather than keeping a cache.
/// </summary>
public sealed class PublishedRelease : IDisposable
{
    public const string Version = "2.3.4";

    private readonly Process _gameServer;

    public PublishedRelease()
    {
        Root = Path.Combine(Path.GetTempPath(), "moonshell-publish-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Path.Combine(Out, "content"));
        Collector = new ReportServer();
        ContentServer = StaticContentServer.StartAsync(Path.Combine(Out, "content")).GetAwaiter().GetResult();
        GamePort = LoopbackPort.Free();
        _gameServer = StartGameServer(GamePort, Root);
        var clock = Stopwatch.StartNew();
        Result = Publisher.Run(new PublishOptions
        {
            Version = Version,
            OutDir = Out,
            ServerUrl = ContentServer.BaseAddress.ToString(),
            GameServer = "127.0.0.1:" + GamePort,
            ReportUrl = Collector.Url,
            Font = CarriedFont,
            LatinFont = CarriedLatinFont,
            RepoRoot = SampleContent.RepoRoot,
            KeyDir = Path.Combine(Root, "keys"),
            BuildDir = Path.Combine(Root, "build"),
            Log = line => PublishLog.AppendLine(line),
        });
        PublishTime = clock.Elapsed;
        Wait.For(() => Accepts(GamePort), "the game server listening", TimeSpan.FromSeconds(30));
    }

    /// <summary>The fonts the downloads carry: the ones the suite's machine setup installs (.ci/install-deps.sh).</summary>
    public const string CarriedFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    public const string CarriedLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public string Root { get; }
    public string Out { get; }
    public ReportServer Collector { get; }
    public StaticContentServer ContentServer { get; }
    public int GamePort { get; }
    public PublishResult Result { get; }
    public TimeSpan PublishTime { get; }
    public StringBuilder PublishLog { get; } = new();

    public string Archive(string runtimeId) => Result.Archives.Single(a => a.Target.RuntimeId == runtimeId).Path;

    /// <summary>The sample game server as its own program, with a database of this run's own.</summary>
    private static Process StartGameServer(int port, string root)
    {
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            WorkingDirectory = root,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Moonshell.GameServer.dll"), "--listen", "127.0.0.1:" + port, "--db", Path.Combine(root, "gameserver.db") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game server did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        try { if (!_gameServer.HasExited) _gameServer.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _gameServer.WaitForExit(5000);
        _gameServer.Dispose();
        ContentServer.Dispose();
        Collector.Dispose();
        try { Directory.Delete(Root, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The player's downloads as the publish tool writes them: the Linux one unpacked by tar into an
/// empty folder and started in a real window with nothing of the build machine reachable (no SDK
/// on PATH, an empty home, no variables but the display's), up to the lobby against the published
/// content release; the Windows and macOS ones checked for their layout and binaries.
/// </summary>
public class PublishTests(PublishedRelease release, XvfbFixture xvfb, ITestOutputHelper output) : IClassFixture<PublishedRelease>, IClassFixture<XvfbFixture>
{
    private const string LobbyScript = """
        local Time = CS.Engine.Time
        CS.CoroutineSystem.Instance:Creat(function()
            local t = 0
            while not (GameMain ~= nil and GameMain.screen ~= nil) do
                coroutine.yield(nil)
                t = t + Time.UnscaledDeltaTime
                if t > 90 then print("Published: the lobby did not show") CS.Engine.Application.Quit(3) return end
            end
            print("Published: in the lobby as " .. tostring(GameMain.userId))
            CS.Logger.LogError("published build error report probe")
            -- The report goes out at the next five-second tick.
            local w = 0
            while w < 7 do coroutine.yield(nil) w = w + Time.UnscaledDeltaTime end
            CS.Engine.Application.Quit(0)
        end)
        """;

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void TheLinuxDownloadStartsInACleanEnvironmentAndReachesTheLobby()
    {
        output.WriteLine($"publish of {release.Result.Archives.Count} targets: {release.PublishTime.TotalSeconds:F1} s\n{release.PublishLog}");
        foreach (var a in release.Result.Archives) output.WriteLine($"{Path.GetFileName(a.Path)}: {a.Size / 1048576.0:F1} MiB");
        var place = Path.Combine(release.Root, "player-" + Guid.NewGuid().ToString("N")[..8]);
        var unpacked = Path.Combine(place, "unpacked");
        var home = Path.Combine(place, "home");
        var bin = Path.Combine(place, "bin");
        Directory.CreateDirectory(unpacked);
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(bin);
        var tar = ChildProcess.Run(new ProcessStartInfo("tar", ["-xzf", release.Archive("linux-x64"), "-C", unpacked]) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true }, TimeSpan.FromSeconds(60));
        Assert.True(tar.ExitCode == 0, tar.ToString());

        // One folder with the program at its top, every file as the manifest lists it.
        var top = Assert.Single(Directory.GetFileSystemEntries(unpacked));
        Assert.Equal($"moonshell-{PublishedRelease.Version}-linux-x64", Path.GetFileName(top));
        var program = Path.Combine(top, "moonshell");
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "moonshell is not executable");
        foreach (var f in new[] { "moonshell.desktop", "moonshell.png", "moonshell.json", "assets/package_name.bytes", "libraylib.so", "liblua54.so" })
            Assert.True(File.Exists(Path.Combine(top, f)), f + " is missing");
        CheckManifest(top, File.ReadAllText(Path.Combine(top, Publisher.ManifestFileName)));

        // The only programs reachable are the shell and mkdir the menu entries use: no dotnet, and
        // no fontconfig either (the download carries its fonts).
        foreach (var tool in new[] { "sh", "mkdir" })
            if (File.Exists("/usr/bin/" + tool)) File.CreateSymbolicLink(Path.Combine(bin, tool), "/usr/bin/" + tool);
        var environment = new Dictionary<string, string> { ["DISPLAY"] = xvfb.Display, ["HOME"] = home, ["PATH"] = bin };

        // The menu entry starts the program beside it (here with --help appended, so it ends at once).
        var exec = DesktopExec(File.ReadAllText(Path.Combine(top, "moonshell.desktop")), Path.Combine(top, "moonshell.desktop"));
        var help = RunClean(Path.Combine(bin, exec[0]), exec.Skip(1).Append("--help"), environment, top, TimeSpan.FromSeconds(30));
        Assert.True(help.ExitCode == 0 && help.Stdout.Contains("Usage:", StringComparison.Ordinal), help.ToString());
        // The script beside it adds an entry with absolute paths to the user's menu, which starts it too.
        var added = RunClean(Path.Combine(bin, "sh"), [Path.Combine(top, Publisher.MenuInstallerFileName)], environment, home, TimeSpan.FromSeconds(30));
        Assert.True(added.ExitCode == 0, added.ToString());
        var menuEntry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "moonshell.desktop"));
        Assert.Contains("Name=月殼大冒險\n", menuEntry);
        Assert.Contains($"Icon={top}/moonshell.png\n", menuEntry);
        var menuExec = DesktopExec(menuEntry, "unused");
        Assert.Equal([program], menuExec);
        var fromMenu = RunClean(menuExec[0], ["--help"], environment, home, TimeSpan.FromSeconds(30));
        Assert.True(fromMenu.ExitCode == 0 && fromMenu.Stdout.Contains("Usage:", StringComparison.Ordinal), fromMenu.ToString());
        // A shipped client has no script debugger or profiler.
        foreach (var tool in new[] { new[] { "--debug-port", "4711" }, new[] { "--profile", "profile.txt" } })
        {
            var refused = RunClean(program, tool.Append("--headless"), environment, top, TimeSpan.FromSeconds(30));
            Assert.True(refused.ExitCode == DesktopHost.ExitUsage && refused.Stderr.Contains("not available in this build", StringComparison.Ordinal), refused.ToString());
        }

        // A crash report a run before this one left in the data folder.
        var data = Path.Combine(home, ".local", "share", "moonshell");
        Directory.CreateDirectory(Path.Combine(data, "crash"));
        File.WriteAllText(Path.Combine(data, "crash", "crash-20270101-000000-000-1-1.txt"), "message: System.InvalidOperationException: crash of an earlier run\n");

        var script = Path.Combine(place, "lobby.lua");
        File.WriteAllText(script, LobbyScript);
        var log = Path.Combine(place, "client.log");
        var shot = Path.Combine(place, "lobby.png");
        var run = RunClean(program, ["--lua", script, "--log", log, "--screenshot", shot, "--frames", "20000"], environment, place, TimeSpan.FromSeconds(150), watch: CheckMappedLibraries(top));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, run + "\n--- log ---\n" + text);
        Assert.Contains("Published: in the lobby as ", run.Stdout + text);
        Assert.Contains("GameMain: game screen shown", text);
        Assert.Contains($"Text font: {top}/fonts/DroidSansFallbackFull.ttf + {top}/fonts/DejaVuSans.ttf", text);
        // The release on the server is the one the client carries: nothing to download.
        Assert.Contains($"TryGetTargetVersion:version.txt", text);
        Assert.DoesNotContain("Target version from", text);

        // The data folder is the XDG default under the (empty) home.
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "no settings in " + data);

        // The error went to the collector the published config names, with its context header.
        Assert.True(release.Collector.WaitForRequests(1, 10_000), "no report reached the collector");
        var report = Assert.Single(release.Collector.Requests, r => r.Body.Contains("published build error report probe", StringComparison.Ordinal));
        Assert.Equal("POST", report.Method);
        Assert.Contains($"clientversion:", report.Body);
        Assert.Contains($"debug_build_ver:{PublishedRelease.Version}", report.Body);
        Assert.Contains(release.Collector.Requests, r => r.Body.Contains("crash of an earlier run", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data, "crash", "crash-20270101-000000-000-1-1.txt")), "the sent crash report is still there");

        var firstFrame = Regex.Match(text, DesktopHost.FirstFrameLine + @"(\d+) ms");
        Assert.True(firstFrame.Success, "no first-frame line in the log");
        output.WriteLine($"first frame {firstFrame.Groups[1].Value} ms after the process started");
        Assert.True(new FileInfo(shot).Length > 0);
    }

    [Fact]
    public void TheWindowsDownloadHoldsAGuiProgramAndItsNativeLibrariesForX64()
    {
        using var zip = ZipFile.OpenRead(release.Archive("win-x64"));
        var top = $"moonshell-{PublishedRelease.Version}-win-x64/";
        Assert.All(zip.Entries, e => Assert.StartsWith(top, e.FullName));
        var exe = Read(zip, top + "moonshell.exe");
        var pe = new PEReader(new MemoryStream(exe)).PEHeaders;
        Assert.Equal(Machine.Amd64, pe.CoffHeader.Machine);
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeader!.Subsystem);
        Assert.Contains(14u, ResourceTypes(exe)); // RT_GROUP_ICON: the icon Explorer shows
        // The version information names the game (its description and product, in UTF-16).
        Assert.True(exe.AsSpan().IndexOf(Encoding.Unicode.GetBytes(Publisher.DefaultName)) >= 0, "the game's name is not in the program's version information");
        foreach (var lib in ClientTarget.Parse("win-x64").NativeLibraries)
        {
            var h = new PEReader(new MemoryStream(Read(zip, top + lib))).PEHeaders;
            Assert.Equal(Machine.Amd64, h.CoffHeader.Machine);
            Assert.True(h.IsDll, lib + " is not a DLL");
        }
        AssertReadyToRun(Read(zip, top + "Moonshell.Shell.dll"), Machine.Amd64);
        // Every library a native program or DLL of the download imports is in the download or part of
        // Windows, but for the C++ runtime libsodium (NSec's) is built against: that one a player must have.
        var shipped = zip.Entries.Select(e => e.Name.ToLowerInvariant()).ToHashSet();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var e in zip.Entries.Where(e => e.Name.EndsWith(".dll", StringComparison.Ordinal) || e.Name.EndsWith(".exe", StringComparison.Ordinal)))
            foreach (var dll in NativeImports(Read(zip, e.FullName)))
                if (!shipped.Contains(dll) && !WindowsLibraries.Contains(dll) && !dll.StartsWith("api-ms-win-", StringComparison.Ordinal)) missing.Add(dll + " by " + e.Name);
        Assert.Equal(["vcruntime140.dll by libsodium.dll"], missing);
        Assert.NotNull(zip.GetEntry(top + "assets/package_name.bytes"));
        AssertIco(Read(zip, top + "moonshell.ico"));
        var config = PublishedConfigOf(Read(zip, top + PublishedConfig.FileName));
        Assert.Equal("assets", config.Assets);
        Assert.Equal("fonts/DroidSansFallbackFull.ttf", config.Font);
        Assert.NotNull(zip.GetEntry(top + config.Font));
        CheckManifest(zip, top, top + Publisher.ManifestFileName);
    }

    [Theory]
    [InlineData("osx-x64", 0x01000007u)]   // CPU_TYPE_X86_64
    [InlineData("osx-arm64", 0x0100000Cu)] // CPU_TYPE_ARM64
    public void TheMacDownloadsAreApplicationBundlesForTheirProcessor(string runtimeId, uint cpu)
    {
        using var zip = ZipFile.OpenRead(release.Archive(runtimeId));
        var top = PublishOptionsName + ".app/";
        Assert.All(zip.Entries, e => Assert.StartsWith(top, e.FullName));
        var plist = XDocument.Parse(Encoding.UTF8.GetString(Read(zip, top + "Contents/Info.plist")));
        var dict = plist.Root!.Element("dict")!.Elements().ToList();
        string Key(string k) => (string)dict[dict.FindIndex(e => e.Name == "key" && e.Value == k) + 1];
        Assert.Equal("APPL", Key("CFBundlePackageType"));
        Assert.Equal(PublishOptionsName, Key("CFBundleName"));
        Assert.Equal(PublishedRelease.Version, Key("CFBundleShortVersionString"));
        var program = top + "Contents/MacOS/" + Key("CFBundleExecutable");
        var entry = zip.GetEntry(program) ?? throw new Xunit.Sdk.XunitException(program + " is missing");
        Assert.True(((entry.ExternalAttributes >> 16) & 0x40) != 0, "the program has no executable bit");
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(Read(zip, program))); // 64-bit Mach-O
        // Code for the processor in every program and library; on Apple silicon the system runs no
        // arm64 code without a signature (an ad-hoc one will do), so those slices must carry one.
        foreach (var file in ClientTarget.Parse(runtimeId).NativeLibraries.Prepend(Key("CFBundleExecutable")))
        {
            var slices = MachOSlices(Read(zip, top + "Contents/MacOS/" + file));
            Assert.True(slices.Any(s => s.Cpu == cpu), $"{file} has no code for {runtimeId}");
            Assert.All(slices.Where(s => s.Cpu == 0x0100000Cu), s => Assert.True(s.Signed, $"{file}: its arm64 code is not signed"));
        }
        AssertReadyToRun(Read(zip, top + "Contents/MacOS/Moonshell.Shell.dll"), cpu == 0x0100000Cu ? Machine.Arm64 : Machine.Amd64);
        // The system asks for the newest minimum of what the bundle loads (raylib's library is built for macOS 15).
        var minimums = zip.Entries.Where(e => e.FullName.StartsWith(top + "Contents/MacOS/", StringComparison.Ordinal) && (e.Name.EndsWith(".dylib", StringComparison.Ordinal) || e.Name == "moonshell"))
            .Select(e => MachO.MinimumSystem(Read(zip, e.FullName), cpu)).OfType<Version>().ToList();
        Assert.Contains(minimums, v => v >= new Version(12, 0));
        Assert.Equal(minimums.Max()!.ToString(2), Key("LSMinimumSystemVersion"));
        Assert.Equal("icns", Encoding.ASCII.GetString(Read(zip, top + "Contents/Resources/" + Key("CFBundleIconFile"))[..4]));
        // The config beside the program points at the content in Resources.
        var config = PublishedConfigOf(Read(zip, top + "Contents/MacOS/" + PublishedConfig.FileName));
        Assert.Equal("../Resources/assets", config.Assets);
        Assert.Equal("../Resources/fonts/DejaVuSans.ttf", config.LatinFont);
        Assert.NotNull(zip.GetEntry(top + "Contents/Resources/fonts/DejaVuSans.ttf"));
        Assert.NotNull(zip.GetEntry(top + "Contents/Resources/assets/package_name.bytes"));
        CheckManifest(zip, top, top + "Contents/Resources/" + Publisher.ManifestFileName);
    }

    [Fact]
    public void TheContentReleaseIsTheOneTheClientsCarryAndTheChecksumsMatch()
    {
        var platform = Path.Combine(release.Out, "content", Publisher.ServerPlatformFolder);
        Assert.Equal(PublishedRelease.Version, File.ReadAllText(Path.Combine(platform, "version.txt")));
        var folder = Path.Combine(platform, "v" + PublishedRelease.Version);
        Assert.True(File.Exists(Path.Combine(folder, "res_map.txt.sig")));
        // Every bundle the signed map names is in the version folder with its size and digest, and
        // the package inside a download holds the same bytes.
        using var zip = ZipFile.OpenRead(release.Archive("win-x64"));
        var top = $"moonshell-{PublishedRelease.Version}-win-x64/assets/AssetBundles_TW/";
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "res_map.txt")).Where(l => l.Length > 0))
        {
            var parts = line.Split(',');
            var bytes = File.ReadAllBytes(Path.Combine(folder, parts[0]));
            Assert.Equal(long.Parse(parts[2]), bytes.Length);
            Assert.Equal(parts[1], Convert.ToHexStringLower(MD5.HashData(bytes)));
            Assert.Equal(bytes, Read(zip, top + parts[0]));
        }
        var sums = Archives.ReadSha256List(File.ReadAllText(Path.Combine(release.Result.ClientDir, Publisher.ChecksumsFileName)));
        Assert.Equal(ClientTarget.All.Select(t => t.ArchiveName(PublishedRelease.Version)).Order(StringComparer.Ordinal), sums.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, digest) in sums) Assert.Equal(digest, Archives.Sha256(Path.Combine(release.Result.ClientDir, name)));
    }

    private const string PublishOptionsName = Publisher.DefaultName;

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException(name + " is not in the archive");
        using var s = entry.Open();
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static PublishedConfig PublishedConfigOf(byte[] json) =>
        System.Text.Json.JsonSerializer.Deserialize<PublishedConfig>(json) ?? throw new Xunit.Sdk.XunitException("empty config");

    /// <summary>The manifest lists every other file of the folder once, with its SHA-256.</summary>
    private static void CheckManifest(string folder, string manifest)
    {
        var listed = Archives.ReadSha256List(manifest);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Where(f => f != Publisher.ManifestFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, digest) in listed) Assert.Equal(digest, Archives.Sha256(Path.Combine(folder, name)));
    }

    private static void CheckManifest(ZipArchive zip, string top, string manifestEntry)
    {
        var listed = Archives.ReadSha256List(Encoding.UTF8.GetString(Read(zip, manifestEntry)));
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/') && e.FullName != manifestEntry).Select(e => e.FullName[top.Length..]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(files, listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, digest) in listed) Assert.Equal(digest, Convert.ToHexStringLower(SHA256.HashData(Read(zip, top + name))));
    }

    /// <summary>The assembly carries precompiled code for <paramref name="machine"/> (a ReadyToRun header).</summary>
    private static void AssertReadyToRun(byte[] assembly, Machine machine)
    {
        var headers = new PEReader(new MemoryStream(assembly)).PEHeaders;
        Assert.True(headers.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "not compiled ReadyToRun");
        // ReadyToRun images of another system than Windows mark the machine with an OS-specific xor.
        var raw = (ushort)headers.CoffHeader.Machine;
        Assert.Contains((ushort)machine, new[] { raw, (ushort)(raw ^ 0x4644), (ushort)(raw ^ 0x7B79), (ushort)(raw ^ 0x1993), (ushort)(raw ^ 0xADC4) });
    }

    private static void AssertIco(byte[] ico)
    {
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(Moonshell.Art.AppIcon.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = e[0] == 0 ? 256 : e[0];
            var image = ico.AsSpan((int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]), (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..])).ToArray();
            var png = StbImageSharp.ImageResult.FromMemory(image, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (png.Width, png.Height));
        }
    }

    /// <summary>
    /// The code a Mach-O file holds (one slice for a thin file, each of a universal one): its
    /// processor type and whether it carries a code signature (a load command LC_CODE_SIGNATURE).
    /// </summary>
    private static List<(uint Cpu, bool Signed)> MachOSlices(byte[] file)
    {
        (uint, bool) Thin(int at)
        {
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
            uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 16));
            int p = at + 32;
            bool signed = false;
            for (int i = 0; i < commands; i++)
            {
                uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p));
                signed |= cmd == 0x1D;
                p += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(p + 4));
            }
            return (cpu, signed);
        }
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE)
        {
            int n = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
            return Enumerable.Range(0, n).Select(i => Thin((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + 20 * i + 8)))).ToList();
        }
        return [Thin(0)];
    }

    /// <summary>Libraries every Windows installation has, as the download's native code names them.</summary>
    private static readonly HashSet<string> WindowsLibraries =
    [
        "kernel32.dll", "user32.dll", "gdi32.dll", "shell32.dll", "advapi32.dll", "ole32.dll", "oleaut32.dll", "winmm.dll",
        "bcrypt.dll", "crypt32.dll", "iphlpapi.dll", "ntdll.dll", "secur32.dll", "sspicli.dll", "ws2_32.dll", "dbghelp.dll",
    ];

    /// <summary>The DLLs a native PE file imports, in lower case; none for a managed assembly (its only import is the runtime's loader stub).</summary>
    private static List<string> NativeImports(byte[] image)
    {
        using var reader = new PEReader(new MemoryStream(image));
        var headers = reader.PEHeaders;
        if (headers.CorHeader is not null) return [];
        var dir = headers.PEHeader!.ImportTableDirectory;
        if (dir.Size == 0) return [];
        var result = new List<string>();
        for (int at = dir.RelativeVirtualAddress; ; at += 20)
        {
            var descriptor = reader.GetSectionData(at).GetContent(0, 20).ToArray();
            int nameRva = BinaryPrimitives.ReadInt32LittleEndian(descriptor.AsSpan(12));
            if (nameRva == 0) break;
            var name = reader.GetSectionData(nameRva).GetContent();
            int end = name.IndexOf((byte)0);
            result.Add(Encoding.ASCII.GetString(name.AsSpan()[..end]).ToLowerInvariant());
        }
        return result;
    }

    /// <summary>The resource types at the top of a PE file's resource directory.</summary>
    private static List<uint> ResourceTypes(byte[] image)
    {
        using var reader = new PEReader(new MemoryStream(image));
        var dir = reader.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(dir.Size > 0, "no resources");
        var data = reader.GetSectionData(dir.RelativeVirtualAddress).GetContent().ToArray();
        int entries = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(12)) + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(14));
        return Enumerable.Range(0, entries).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16 + 8 * i))).ToList();
    }

    /// <summary>The command line of a desktop entry's Exec key, unescaped as the entry format says, with %k replaced.</summary>
    internal static List<string> DesktopExec(string entry, string entryPath)
    {
        var line = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        var value = new StringBuilder();
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\' && i + 1 < line.Length)
            {
                i++;
                value.Append(line[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => line[i] });
            }
            else value.Append(line[i]);
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        bool quoted = false, any = false;
        var text = value.ToString();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '`' or '$' or '\\') arg.Append(text[++i]);
                else if (c == '"') quoted = false;
                else arg.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                if (any || arg.Length > 0) args.Add(arg.ToString());
                arg.Clear();
                any = false;
            }
            else arg.Append(c);
        }
        if (any || arg.Length > 0) args.Add(arg.ToString());
        return args.Select(a => a == "%k" ? entryPath : a.Replace("%%", "%")).ToList();
    }

    /// <summary>Runs <paramref name="file"/> with exactly <paramref name="environment"/>, nothing else inherited.</summary>
    private static ChildResult RunClean(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, string workingDirectory, TimeSpan timeout, Action<Process>? watch = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        if (watch is null) return ChildProcess.Run(psi, timeout);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("did not start " + file);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            watch(p);
        }
        finally
        {
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
            }
        }
        if (!p.HasExited) throw new TimeoutException(file + " did not end");
        p.WaitForExit();
        return new ChildResult(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Once the runtime is loaded, every library the process maps comes from the unpacked folder or
    /// the system, none from the build machine's .NET installation.
    /// </summary>
    private static Action<Process> CheckMappedLibraries(string top) => p =>
    {
        var maps = $"/proc/{p.Id}/maps";
        string text = "";
        Wait.Until(() =>
        {
            try { text = File.ReadAllText(maps); }
            catch (IOException) { return true; }
            return text.Contains("libcoreclr.so", StringComparison.Ordinal) && text.Contains("libraylib.so", StringComparison.Ordinal);
        }, TimeSpan.FromSeconds(60));
        if (p.HasExited) return;
        var paths = text.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length >= 6 && f[5].StartsWith('/')).Select(f => f[5]).Distinct().ToList();
        Assert.Contains(Path.Combine(top, "libcoreclr.so"), paths);
        Assert.Contains(Path.Combine(top, "libraylib.so"), paths);
        // The runtime these tests run on: DOTNET_ROOT/shared/Microsoft.NETCore.App/VERSION/.
        var dotnetRoot = new DirectoryInfo(Path.GetDirectoryName(typeof(object).Assembly.Location)!).Parent!.Parent!.Parent!.FullName + "/";
        Assert.DoesNotContain(paths, path => path.StartsWith(dotnetRoot, StringComparison.Ordinal));
    };
}

/// <summary>The content release with the first-install archive: the small package in the client, the archive for the client's version on the server.</summary>
public class PublishContentTests
{
    [Fact]
    public void TheFirstInstallArchiveIsForTheVersionTheClientIsBuiltAs()
    {
        using var tmp = new TempFolder();
        var options = new PublishOptions
        {
            Version = "3.0.0",
            OutDir = tmp.File("out"),
            FirstInstallArchive = true,
            KeyDir = tmp.File("keys"),
            RepoRoot = SampleContent.RepoRoot,
        };
        var package = tmp.File("package");
        var release = Publisher.PublishContent(options, SampleContent.RepoRoot, package, _ => { });

        var platform = Path.Combine(tmp.Path, "out", "content", Publisher.ServerPlatformFolder);
        Assert.Equal("3.0.0", File.ReadAllText(Path.Combine(platform, "version.txt")));
        var archive = Path.Combine(Moonshell.Pack.ArchiveBuilder.ArchiveFolder(platform, "3.0.0"), Moonshell.Pack.ArchiveBuilder.ArchiveFileName);
        Assert.True(File.Exists(archive) && File.Exists(Path.Combine(Path.GetDirectoryName(archive)!, Moonshell.Pack.ArchiveBuilder.SignatureFileName)), "no signed archive at " + archive);
        Assert.Equal(release, Moonshell.Pack.MapSigner.ReadRelease(Path.Combine(platform, "v3.0.0", Moonshell.Pack.MapSigner.SignatureFileName), out _));
        // The package is the small one: it says so, and carries fewer bundles than the version folder.
        Assert.Contains("\"IsFullPack\":false", File.ReadAllText(Path.Combine(package, "local_config.json")));
        Assert.True(Directory.GetFiles(Path.Combine(package, "AssetBundles_TW")).Length < Directory.GetFiles(Path.Combine(platform, "v3.0.0")).Length);

        // A second version published into the same folder is a later release.
        var next = Publisher.PublishContent(options with { Version = "3.0.1", FirstInstallArchive = false }, SampleContent.RepoRoot, tmp.File("package2"), _ => { });
        Assert.True(next > release, $"release {next} after {release}");
        Assert.Equal("3.0.1", File.ReadAllText(Path.Combine(platform, "version.txt")));
    }
}
