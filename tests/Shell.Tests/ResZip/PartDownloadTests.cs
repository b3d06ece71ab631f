/*
 * Runs ResZipDownloadThread against local servers and checks the Res.zip.part1 file it leaves
 * behind. A test seeds the server and part folders, starts the download, and polls with a deadline
 * because the work goes on while the test thread waits. File contents show that the result is
 * right; the captured log shows which path led there, such as a resume, a restart from zero or a
 * stall. The log texts matched here are therefore part of what the tests pin down, and rewording
 * them in the downloader breaks these tests.
 */
using Moonshell.Testing;
using Xunit;
using Korvex;
using Moonshell.Shell.Tests.Support;
using Moonshell.Shell.Tests.Update;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.ResZip;

[Collection(ProcessStateCollection.Name)]
public class PartDownloadTests
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run, and random content makes a misplaced or
    /// repeated block show up in the comparison, which a zero-filled file would hide.
    /// </summary>
    private static byte[] Archive(int size)
    {
        var b = new byte[size];
        new Random(7).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The number is how many bytes of the 3,000,000-byte archive are on disk beforehand; 0 means
    /// that no part file exists at all.
    /// </summary>
    public static TheoryData<ServerKind, int> Cases => new()
    {
        { ServerKind.Content, 0 },
        { ServerKind.Content, 1_000_000 },
        { ServerKind.PythonNoRanges, 0 },
        { ServerKind.PythonNoRanges, 1_000_000 },
        { ServerKind.DropAfterBytes, 0 },
        { ServerKind.DropAfterBytes, 1_000_000 },
    };

    /// <summary>
    /// Whatever the server does with the range (honours it, ignores it and sends the whole archive, or
    /// cuts the body), the part file ends as exactly the archive's bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_part_ends_as_the_archive(ServerKind kind, int already)
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        var bytes = Archive(3_000_000);
        var serverRoot = dir["server"];
        Directory.CreateDirectory(serverRoot);
        File.WriteAllBytes(Path.Combine(serverRoot, "Res.zip"), bytes);
        var folder = dir["data/ResZip/v1.0"];
        Directory.CreateDirectory(folder);
        // The seed is a true prefix of the archive, so appending the missing 2,000,000 bytes gives
        // the right file, while appending a whole archive sent by a server that ignores ranges
        // would give 4,000,000.
        if (already > 0) File.WriteAllBytes(Path.Combine(folder, "Res.zip.part1"), bytes[..already]);
        using var server = new ArchiveServer(kind, serverRoot);
        _ = ThreadManager.Instance;
        var part = new ResZipDownloadThread(1, 0, bytes.Length, server.BaseAddress + "Res.zip", folder);
        part.DownloadResZip();
        // The loop also ends at the deadline, so isDownloaded is asserted afterwards.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!part.isDownloaded && DateTime.UtcNow < until) Thread.Sleep(20);
        part.Stop();
        Assert.True(part.isDownloaded);
        // The part is on disk whole once its last write landed.
        Wait.For(() => File.Exists(part.PartPath) && new FileInfo(part.PartPath).Length == bytes.Length, "the whole part on disk");
        Assert.Equal(bytes, File.ReadAllBytes(part.PartPath));
        // The server cuts only ranged requests, so with nothing on disk this also proves that a
        // fresh download sends a Range header.
        if (kind == ServerKind.DropAfterBytes) Assert.True(server.HasDropped);
        // Expected from the Python server too: the part first announces a resume from 1,000,000,
        // and the next check wants the restart from the beginning logged as well.
        if (already > 0) Assert.Contains("[part1]继续下载，已下载:" + already, engine.Capture.Text, StringComparison.Ordinal);
        if (kind == ServerKind.PythonNoRanges && already > 0) Assert.Contains("从头下载", engine.Capture.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The disk fills during the part download: the part reports a full disk to its owner's retry
    /// policy (not a network fault) and does not start itself again a second later.
    /// </summary>
    [Fact]
    public void A_full_disk_during_the_part_download_is_told_as_such_and_not_retried_by_the_part()
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        var bytes = Archive(3_000_000);
        var serverRoot = dir["server"];
        Directory.CreateDirectory(serverRoot);
        File.WriteAllBytes(Path.Combine(serverRoot, "Res.zip"), bytes);
        var folder = dir["full"];
        // The mount holds 1,048,576 bytes, so the 3,000,000-byte archive runs out of room about a
        // third of the way through.
        using var mount = Mount.Tmpfs(folder, 1 << 20);
        using var server = new ArchiveServer(ServerKind.Content, serverRoot);
        _ = ThreadManager.Instance;
        UpdateFault? got = null;
        var part = new ResZipDownloadThread(1, 0, bytes.Length, server.BaseAddress + "Res.zip", folder) { OnFault = f => got = f };
        part.DownloadResZip();
        Wait.For(() => got is not null, "the part's fault");
        Assert.Equal(UpdateFaultKind.NoSpace, got!.Kind);
        // Waits longer than the one second after which a self-restart would come, so that a second
        // start would be in the log before it is counted.
        Thread.Sleep(1500);
        part.Stop();
        // Split yields one piece more than there are markers: a single start gives 2 pieces, hence
        // 1.
        Assert.Equal(1, engine.Capture.Text.Split("开始下载ResZip：").Length - 1);
    }

    /// <summary>
    /// The file already has the 10 bytes the part expects. The test starts no server for the
    /// address, and the missing connection line in the log shows that none was tried.
    /// </summary>
    [Fact]
    public void A_complete_part_makes_no_request()
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        Directory.CreateDirectory(dir["p"]);
        File.WriteAllBytes(dir["p/Res.zip.part1"], new byte[10]);
        _ = ThreadManager.Instance;
        var part = new ResZipDownloadThread(1, 0, 10, "http://127.0.0.1:9/Res.zip", dir["p"]);
        part.DownloadResZip();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!part.isDownloaded && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.Equal(10, part.downloadSize);
        Assert.DoesNotContain("打开网络连接", engine.Capture.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The unit is 1024 * 1024 bytes: 1572864 / 1048576 is 1.50. 3000 bytes would round to 0.00, so
    /// the text has a floor of 0.01M, which 0 gets as well.
    /// </summary>
    [Theory]
    [InlineData(3000, "0.01M")]
    [InlineData(1572864, "1.50M")]
    [InlineData(0, "0.01M")]
    public void Size_text(long remaining, string text) => Assert.Equal(text, ResZipUpdate.SizeText(remaining));

    /// <summary>A part download whose body stalls half way fails on the stall rule and resumes from its length.</summary>
    [Fact]
    public void StalledArchivePartFailsOnTheStallRuleAndResumes()
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        // The limit is static and shared by the whole process, so it is saved here and put back in
        // the finally block even when an assertion fails. One second lets the stall be detected
        // well within the 20-second wait below.
        var oldLimit = UpdateLimits.ResponseSeconds;
        UpdateLimits.ResponseSeconds = 1f;
        try
        {
        var bytes = new byte[2_000_000];
        new Random(9).NextBytes(bytes);
        var serverRoot = dir["zipserver"];
        Directory.CreateDirectory(serverRoot);
        File.WriteAllBytes(Path.Combine(serverRoot, "Res.zip"), bytes);
        var folder = dir["zipdata"];
        Directory.CreateDirectory(folder);
        using var server = new FaultyServer(serverRoot);
        server.FailOnce("Res.zip", FaultyServer.Fault.Stall);
        _ = ThreadManager.Instance;
        var part = new ResZipDownloadThread(1, 0, bytes.Length, server.BaseAddress + "Res.zip", folder);
        part.DownloadResZip();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!part.isDownloaded && DateTime.UtcNow < until) Thread.Sleep(20);
        part.Stop();
        Assert.True(part.isDownloaded, "the stalled part never finished: " + engine.Capture.Text);
        Assert.Equal(bytes, File.ReadAllBytes(part.PartPath));
        // A finished file alone would not show how it got there: this line proves that the stall
        // rule ended the first try, and the next that the part went on by resuming.
        Assert.Contains("error3:stalled", engine.Capture.Text, StringComparison.Ordinal);
        Assert.Contains("[part1]继续下载，已下载:", engine.Capture.Text, StringComparison.Ordinal);
        }
        finally
        {
            UpdateLimits.ResponseSeconds = oldLimit;
        }
    }
}
