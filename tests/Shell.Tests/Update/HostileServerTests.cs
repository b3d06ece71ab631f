/*
 * Drives the launcher's update through raw or tampered server answers and checks the dialog, the
 * log and the device files. The protocol cases register a script on a FaultyServer before
 * StartLauncher, so the first request already meets it, and Until then runs frames until the
 * launcher log or the restart count shows the outcome. The rollback and bad-name cases use the
 * ordinary content server, because there the content is wrong and not the HTTP.
 * UpdateLimits.ResponseSeconds is static, so the class lowers it for each test and puts it back
 * afterwards. The last theory calls the name check directly, without a server.
 */
using System.Net.Sockets;
using System.Text;
using AssetBundles;
using Engine;
using Moonshell.Pack;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// The update against servers that misbehave on purpose (scripted raw HTTP on 127.0.0.1): answers
/// that never come, bodies that stall or never end, redirect loops, captive portals, slow bodies
/// without a length, older releases and maps naming paths. Nothing hangs, memory stays bounded, and
/// each failure shows its dialog with a reason line in the log.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileServerTests : UpdaterFixture
{
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the limit as it was before
    /// the constructor lowers it.
    /// </summary>
    private readonly float _oldLimit = UpdateLimits.ResponseSeconds;

    /// <summary>
    /// One second is far below the 30 seconds that Hold keeps a connection open, so the client's
    /// limit ends the wait and not the server.
    /// </summary>
    public HostileServerTests() => UpdateLimits.ResponseSeconds = 1f;

    /// <summary>Puts the limit back; runs before the fixture's own clean-up.</summary>
    protected override void BeforeDispose() => UpdateLimits.ResponseSeconds = _oldLimit;

    /// <summary>
    /// Has no leading slash because FaultyServer trims it from the request before it looks up a
    /// script by exact path.
    /// </summary>
    private static string VersionPath => "Android/" + UpdateContent.VersionFile;

    /// <summary>
    /// CaptivePortal is handled by the default arms of Answer and ReasonOf, so a new value without
    /// arms of its own would be treated as a login page.
    /// </summary>
    public enum Hostile { NoAnswer, StalledBody, EndlessChunked, Announces2GiB, RedirectLoop, CaptivePortal }

    /// <summary>Bytes the endless bodies managed to send before the client let go.</summary>
    private long _sent;

    /// <summary>
    /// Builds the script for one kind of answer; only the redirect uses the path. A script that is
    /// still writing when the client disconnects ends by an exception, which FaultyServer swallows.
    /// </summary>
    private Func<NetworkStream, CancellationToken, Task> Answer(Hostile kind, string path) => kind switch
    {
        Hostile.NoAnswer => async (_, ct) => await Hold(ct),
        Hostile.StalledBody => async (s, ct) =>
        {
            // Announces 100 bytes and sends three, so the client has the start of a plausible
            // version and waits for 97 bytes that never come.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n1.0"), ct);
            await Hold(ct);
        },
        Hostile.EndlessChunked => async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"), ct);
            // The size line is hexadecimal and must match the data: 10000 is 65536 bytes. With
            // 65536 rounds that gives the 4 GiB bound.
            var chunk = Encoding.ASCII.GetBytes("10000\r\n" + new string('1', 0x10000) + "\r\n");
            // Bounded in count and time: 4 GiB or the client's close, whichever comes first.
            for (int i = 0; i < 65536 && !ct.IsCancellationRequested; i++)
            {
                await s.WriteAsync(chunk, ct);
                // Counted only after the write completes, so the sum is what the connection
                // accepted, which can be more than the client has read.
                Interlocked.Add(ref _sent, 0x10000);
            }
        },
        Hostile.Announces2GiB => async (s, ct) =>
        {
            // The length is 2^31, one more than an int can hold. The loop's 32768 blocks of 65536
            // bytes add up to exactly that, so the announcement is truthful.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\n\r\n"), ct);
            var block = new byte[0x10000];
            for (int i = 0; i < 32768 && !ct.IsCancellationRequested; i++)
            {
                await s.WriteAsync(block, ct);
                Interlocked.Add(ref _sent, block.Length);
            }
        },
        Hostile.RedirectLoop => async (s, ct) =>
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: /{path}\r\nContent-Length: 0\r\n\r\n"), ct),
        _ => async (s, ct) =>
        {
            var page = Encoding.UTF8.GetBytes("<html><body>Please log in to the hotel network</body></html>");
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {page.Length}\r\n\r\n"), ct);
            await s.WriteAsync(page, ct);
        },
    };

    /// <summary>
    /// Keeps the connection open and silent. Cancellation is swallowed so that disposing the server
    /// ends the script normally.
    /// </summary>
    private static async Task Hold(CancellationToken ct)
    {
        try { await Task.Delay(TimeSpan.FromSeconds(30), ct); } catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Gives the fragment of the logged error that identifies each cause; these must stay in step
    /// with the updater's messages.
    /// </summary>
    private static string ReasonOf(Hostile kind) => kind switch
    {
        Hostile.NoAnswer => "no response within",
        Hostile.StalledBody => "stalled",
        Hostile.EndlessChunked => "longer than",
        Hostile.Announces2GiB => "announces 2147483648 bytes",
        Hostile.RedirectLoop => "redirect",
        _ => "HTML page",
    };

    [Theory]
    [InlineData(Hostile.NoAnswer)]
    [InlineData(Hostile.StalledBody)]
    [InlineData(Hostile.EndlessChunked)]
    [InlineData(Hostile.Announces2GiB)]
    [InlineData(Hostile.RedirectLoop)]
    [InlineData(Hostile.CaptivePortal)]
    public void HostileVersionAnswerShowsTheDialogWithItsReasonAndTheRetrySucceeds(Hostile kind)
    {
        using var server = new FaultyServer(ServerDir);
        server.Script(VersionPath, Answer(kind, VersionPath));
        // This counter is cumulative, so a garbage collection can't hide what was read. It covers
        // the whole process, including the server running in it; the limit of 200L << 20 is
        // 209715200 bytes.
        long before = GC.GetTotalAllocatedBytes(true);
        StartLauncher(server.BaseAddress, auto: false);
        Until(() => LauncherLog().Count > 0, maxFrames: 3000);
        // Each answer is classified where it arrives: no answer is the network's, a redirect loop the
        // server's, an endless or huge body and a login page are refused content.
        Assert.Equal(kind switch
        {
            Hostile.NoAnswer or Hostile.StalledBody => VersionCheck,
            Hostile.RedirectLoop => CheckFor(ServerError, VersionStep),
            _ => CheckFor(Refused, VersionStep),
        }, LauncherLog()[0]);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("Target version from ", StringComparison.Ordinal)
            && l.msg.Contains(VersionPath, StringComparison.Ordinal) && l.msg.Contains(ReasonOf(kind), StringComparison.Ordinal));
        Assert.Null(Launcher.Get<string>("version"));
        Assert.True(GC.GetTotalAllocatedBytes(true) - before < 200L << 20, "the client read far more than a version");

        // A script answers every request until it is removed, so this must come before Press or
        // the retry would meet the same answer.
        server.Unscript(VersionPath);
        Press();
        Until(() => LauncherLog().Count > 1, maxFrames: 3000);
        Assert.Equal("version:" + UpdateContent.NewVersion, LauncherLog()[1]);
    }

    [Theory]
    [InlineData(Hostile.EndlessChunked)]
    [InlineData(Hostile.Announces2GiB)]
    [InlineData(Hostile.StalledBody)]
    public void HostileMapAnswerIsRefusedWithinAFixedMemoryBound(Hostile kind)
    {
        // Only the map is scripted. The version file is served normally, so the first launcher log
        // entry belongs to the version step and the map's result is the second.
        var mapPath = "Android/v" + UpdateContent.NewVersion + "/res_map.txt";
        using var server = new FaultyServer(ServerDir);
        server.Script(mapPath, Answer(kind, mapPath));
        long before = GC.GetTotalAllocatedBytes(true);
        StartLauncher(server.BaseAddress, auto: false);
        Until(() => LauncherLog().Count > 1, maxFrames: 3000);
        // A stall counts as a network failure and gets the plain map dialog, while an oversized
        // body is refused content.
        Assert.Equal(kind == Hostile.StalledBody ? MapCheck(UpdateContent.NewVersion) : RefusedMapCheck(UpdateContent.NewVersion), LauncherLog()[1]);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("res_map.txt of version 1.0.1 refused", StringComparison.Ordinal)
            && l.msg.Contains(ReasonOf(kind), StringComparison.Ordinal));
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.True(allocated < 200L << 20, $"the client allocated {allocated >> 20} MiB against an endless map");
        // Read atomically because the server's tasks add to it on other threads. It stays zero for
        // the stalled body, which sends no counted blocks.
        Assert.True(Interlocked.Read(ref _sent) < 200L << 20, "the client kept reading an endless map");
        Assert.Empty(AssetBundleManager.Instance.host_res_map);
    }

    /// <summary>A bundle sent chunked (no length) in small pieces over several stall limits still arrives.</summary>
    [Fact]
    public void SlowChunkedBundleFinishesAsLongAsBytesKeepComing()
    {
        const string victim = "text.assetbundle";
        var path = "Android/v" + UpdateContent.NewVersion + "/" + victim;
        var bytes = File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), victim));
        using var server = new FaultyServer(ServerDir);
        var started = DateTime.UtcNow;
        server.Script(path, async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"), ct);
            // Integer division may leave a short last piece: 1000 bytes give 30 pieces of 33 and
            // one of 10. The minimum of 1 keeps the loop advancing for a body under 30 bytes.
            int piece = Math.Max(1, bytes.Length / 30);
            for (int at = 0; at < bytes.Length; at += piece)
            {
                int n = Math.Min(piece, bytes.Length - at);
                await s.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"), ct);
                await s.WriteAsync(bytes.AsMemory(at, n), ct);
                await s.WriteAsync("\r\n"u8.ToArray(), ct);
                await Task.Delay(40, ct);
            }
            // The zero-length chunk marks the end of the body; without it, the closing connection
            // would look like a cut transfer.
            await s.WriteAsync("0\r\n\r\n"u8.ToArray(), ct);
        });
        var u = StartLauncher(server.BaseAddress);
        // At 0.05 engine seconds a frame, 0.5 is ten frames.
        u.Time_OUT = 0.5f;
        // Each frame is 0.05 engine seconds over a few real milliseconds: the body takes many stall limits of engine time.
        Until(() => Restarts == 1, maxFrames: 6000, dt: 0.05f);
        Assert.Equal(bytes, File.ReadAllBytes(DevicePath(victim)));
        // A single request shows that the first transfer completed, rather than a retry after a
        // timeout.
        Assert.Equal(1, server.Served.Count(p => p == path));
        // Guards the test's premise: at least 30 pieces with 40 ms pauses take about 1.2 seconds,
        // so a faster run did not exercise a slow body.
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// After an update to 1.0.1 (release 2), a server answering the older 1.0.0 (release 1) is refused;
    /// the same content published again as a new release is taken.
    /// </summary>
    [Fact]
    public async Task OlderReleaseIsRefusedAndADeliberateRollbackIsANewRelease()
    {
        await using var server = await Moonshell.ContentServer.StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        Assert.Equal(2, ServerMap.InstalledRelease);
        // Kept to show that the refused older map does not replace the installed one.
        var installed = File.ReadAllBytes(DevicePath("res_map.txt"));

        // Only the version file changes; the older version's folder still holds its map signed as
        // release 1.
        File.WriteAllText(Path.Combine(ServerDir, "Android", UpdateContent.VersionFile), UpdateContent.OldVersion);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 1);
        Assert.Equal(RefusedMapCheck(UpdateContent.OldVersion), LauncherLog()[1]);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg == "res_map.txt of version 1.0.0 refused: release 1 is older than the installed release 2 (a rollback)");
        Assert.Equal(installed, File.ReadAllBytes(DevicePath("res_map.txt")));

        // The publisher rolls back on purpose: the old map signed as release 3.
        MapSigner.SignMapFile(Path.Combine(ServerVersionDir(UpdateContent.OldVersion), "res_map.txt"), UpdateContent.KeyDir, UpdateContent.OldVersion, 3);
        Launcher.Set("auto", true);
        Press();
        // Restarts counts over the whole test, and the first update already made one.
        Until(() => Restarts == 2, maxFrames: 6000);
        Assert.Equal(3, ServerMap.InstalledRelease);
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.OldVersion), "res_map.txt")), File.ReadAllBytes(DevicePath("res_map.txt")));
    }

    [Theory]
    [InlineData("../escape.assetbundle", "a '..' segment")]
    [InlineData("sub/../../escape.assetbundle", "a '..' segment")]
    [InlineData("/tmp/escape.assetbundle", "an absolute path")]
    [InlineData("a\\..\\..\\escape.assetbundle", "a backslash")]
    [InlineData("nul\0.assetbundle", "a NUL character")]
    [InlineData("a//b.assetbundle", "an empty path segment")]
    [InlineData("C:escape.assetbundle", "a drive or stream separator")]
    public async Task MapNamingAPathOutsideTheDataFolderFailsTheUpdate(string name, string why)
    {
        var dir = ServerVersionDir(UpdateContent.NewVersion);
        var mapFile = Path.Combine(dir, "res_map.txt");
        File.AppendAllText(mapFile, name + ",0123456789abcdef0123456789abcdef,10,0\n");
        File.WriteAllBytes(Path.Combine(dir, name.Replace('/', '_').Replace('\\', '_').Replace('\0', '_').Replace(':', '_')), new byte[10]);
        // Signed after the bad line is appended, so the signature matches and the name is what
        // gets the map refused.
        MapSigner.SignMapFile(mapFile, UpdateContent.KeyDir, UpdateContent.NewVersion, 2);
        await using var server = await Moonshell.ContentServer.StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => LauncherLog().Count > 1);
        Assert.Equal(RefusedMapCheck(UpdateContent.NewVersion), LauncherLog()[1]);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("res_map.txt of version 1.0.1 refused: bundle name", StringComparison.Ordinal)
            && l.msg.EndsWith("has " + why, StringComparison.Ordinal));
        Assert.Empty(AssetBundleManager.Instance.host_res_map);
        Assert.False(File.Exists(Path.Combine(Data, "escape.assetbundle")));
        // Another program may own a file of this name in the shared folder, so only one with the
        // planted bundle's length of 10 bytes counts as an escape.
        Assert.False(File.Exists("/tmp/escape.assetbundle") && new FileInfo("/tmp/escape.assetbundle").Length == 10);
    }

    /// <summary>
    /// Dots within a name are accepted, as in lua.launcher.assetbundle, but a name that is only "."
    /// or ".." is not.
    /// </summary>
    [Theory]
    [InlineData("unsafe/one.assetbundle", true)]
    [InlineData("lua.launcher.assetbundle", true)]
    [InlineData("uipackages.login_uc_.assetbundle", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a b.assetbundle", false)]
    [InlineData("trailing/", false)]
    public void SafeNames(string name, bool safe) => Assert.Equal(safe, UpdateLimits.IsSafeName(name, out _));
}
