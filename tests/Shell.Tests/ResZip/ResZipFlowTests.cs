using System.Text.RegularExpressions;
using Engine;
using Korvex;
using Moonshell.Pack;
using Moonshell.Shell.Tests.Update;
using Moonshell.Update;
using Xunit;

namespace Moonshell.Shell.Tests.ResZip;

/// <summary>
/// A small package ("IsFullPack" false) on a fresh device: the launcher's update check hands over to
/// the archive updater, which asks, downloads, checks the signature, unpacks and restarts.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ResZipFlowTests : UpdaterFixture
{
    /// <summary>
    /// The state set up before launch. The three part values seed the device with half the archive,
    /// the archive plus 100 extra bytes, or all of it; the last two spoil the server's signature
    /// record or its archive.
    /// </summary>
    public enum Start { Fresh, HalfPart, LongPart, CompletePart, BadSignature, TamperedArchive }

    [Theory]
    [InlineData(Start.Fresh, ServerKind.Content)]
    [InlineData(Start.Fresh, ServerKind.PythonNoRanges)]
    [InlineData(Start.HalfPart, ServerKind.Content)]
    [InlineData(Start.HalfPart, ServerKind.PythonNoRanges)]
    [InlineData(Start.HalfPart, ServerKind.DropAfterBytes)]
    [InlineData(Start.LongPart, ServerKind.Content)]
    [InlineData(Start.CompletePart, ServerKind.Content)]
    [InlineData(Start.BadSignature, ServerKind.Content)]
    [InlineData(Start.TamperedArchive, ServerKind.Content)]
    public void The_archive_is_fetched_checked_unpacked_and_the_app_restarts(Start start, ServerKind kind)
    {
        var archive = PrepareArchive();
        Assert.True(archive.Length > 100_000, "the archive must be large enough for distinct size texts");
        Directory.CreateDirectory(DeviceArchiveDir);
        var part = Path.Combine(DeviceArchiveDir, "Res.zip.part1");
        int half = archive.Length / 2;
        if (start == Start.HalfPart) File.WriteAllBytes(part, archive[..half]);
        if (start == Start.LongPart) File.WriteAllBytes(part, archive.Concat(new byte[100]).ToArray());
        if (start == Start.CompletePart) File.WriteAllBytes(part, archive);
        var sigFile = Path.Combine(ArchiveDir, "Res.zip.sig");
        var goodSig = File.ReadAllText(sigFile);
        if (start == Start.BadSignature) File.WriteAllText(sigFile, goodSig.Replace("release: 1", "release: 99", StringComparison.Ordinal));
        var serverArchive = Path.Combine(ArchiveDir, "Res.zip");
        if (start == Start.TamperedArchive)
        {
            var bad = (byte[])archive.Clone();
            bad[bad.Length / 2] ^= 0x55;
            File.WriteAllBytes(serverArchive, bad);
        }

        using var server = new ArchiveServer(kind, ServerDir) { DropAfter = Math.Max(1, archive.Length / 4) };
        StartLauncher(server.BaseAddress);
        var target = Path.Combine(Data, "AssetBundles_TW", "res_map.txt");
        if (start == Start.BadSignature)
        {
            // A record whose signature fails gives no length: nothing is asked or downloaded; the query
            // repeats on the back-off until a good record is published.
            Until(() => Logged.Count(l => l.type == LogType.Error && l.msg.StartsWith("GetResZipLengthThread error:Res.zip.sig refused: the signature does not match", StringComparison.Ordinal)) >= 2, 3000);
            Assert.DoesNotContain(LauncherLog(), l => l.StartsWith("check:更新提示", StringComparison.Ordinal));
            Assert.False(File.Exists(part));
            File.WriteAllText(sigFile, goodSig);
        }
        if (start == Start.TamperedArchive)
        {
            // The archive that does not match its record is dropped unopened and not fetched again
            // while the server offers the same one: the automatic tries fetch nothing, then the player
            // is told the content could not be verified; pressing retry with the server's file
            // unchanged (same validator) still fetches nothing.
            Launcher.Set("auto", false);
            Until(() => LauncherLog().Any(l => l.StartsWith("check:更新提示", StringComparison.Ordinal)), 3000);
            Press();
            Until(() => LauncherLog().Contains(CheckFor(Refused, PassStep)), 3000);
            Assert.False(File.Exists(target));
            Assert.Contains(Logged, l => l.msg.Contains("ResZip签名校验失败", StringComparison.Ordinal));
            Assert.DoesNotContain(Logged, l => l.msg.Contains("开始解压ResZip", StringComparison.Ordinal));
            long once = server.BytesSent;
            Assert.InRange(once, archive.Length, archive.Length + 20_000);
            Press();
            Until(() => LauncherLog().Count(l => l == CheckFor(Refused, PassStep)) == 2, 3000);
            Assert.True(server.BytesSent - once < 20_000, "the refused archive was fetched again unchanged");
            Assert.Single(LauncherLog(), l => l.StartsWith("check:更新提示", StringComparison.Ordinal));
            // The publisher mends the file; the player's retry finds it changed and fetches it.
            File.WriteAllBytes(serverArchive, archive);
            File.SetLastWriteTimeUtc(serverArchive, DateTime.UtcNow.AddMinutes(1));
            Launcher.Set("auto", true);
            Press();
        }
        Until(() => Restarts > 0, 4000);

        if (kind == ServerKind.DropAfterBytes) Assert.True(server.HasDropped);
        var checks = LogBeforeRestart.Concat(LauncherLog()).Where(l => l.StartsWith("check:", StringComparison.Ordinal)).ToList();
        string full = ResZipUpdate.SizeText(archive.Length);
        switch (start)
        {
            case Start.CompletePart: Assert.Empty(checks); break;
            case Start.HalfPart when kind == ServerKind.PythonNoRanges:
                // A server that ignores ranges cannot resume: the user is asked for the whole archive, not told half.
                Assert.Equal(ConfirmCheck(full), checks[0]);
                Assert.Contains(Logged, l => l.msg.Contains("服务器不支持断点续传", StringComparison.Ordinal));
                break;
            case Start.HalfPart:
                Assert.Equal(ConfirmCheck(ResZipUpdate.SizeText(archive.Length - half)), checks[0]);
                Assert.Contains(Logged, l => l.msg.Contains("[part1]继续下载，已下载:" + half, StringComparison.Ordinal));
                break;
            default: Assert.Equal(ConfirmCheck(full), checks[0]); break;
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(UpdateContent.VersionDir(UpdateContent.NewVersion), "res_map.txt")), File.ReadAllBytes(target));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Root, "archive-src", "media", "filler.bytes")), File.ReadAllBytes(Path.Combine(Data, "AssetBundles_TW", "media", "filler.bytes")));
        Assert.False(File.Exists(part));
        Assert.False(File.Exists(Path.Combine(DeviceArchiveDir, "Res.zip")));
        Assert.False(Directory.Exists(Path.Combine(Data, "AssetBundles_TW.unpack")));
        Assert.Equal(1, ServerMap.InstalledRelease);
    }

    [Fact]
    public void A_device_with_a_resource_map_is_not_fresh_and_makes_no_request()
    {
        PrepareArchive();
        Directory.CreateDirectory(Path.Combine(Data, "AssetBundles_TW"));
        // The map is empty, so its mere presence has to mark the device as not fresh.
        File.WriteAllText(Path.Combine(Data, "AssetBundles_TW", "res_map.txt"), "");
        using var server = new ArchiveServer(ServerKind.Content, ServerDir);
        StartLauncher(server.BaseAddress);
        Until(() => Logged.Any(l => l.msg.Contains("不是新安装不需要更新ResZip", StringComparison.Ordinal)), 2000);
        // Keeps the launcher running after the message, so that a late size query would still be
        // caught by the check below.
        Run(30);
        Assert.DoesNotContain(Logged, l => l.msg.Contains("获取ResZip文件大小", StringComparison.Ordinal));
    }
}
