using System.Diagnostics;
using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Moonshell.Shell.Tests.Support;
using Moonshell.Testing;
using Moonshell.Shell.Tests.ResZip;
using Moonshell.Update;
using Xunit;
using Moonshell.Boot;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// Faults that persist end in a clear state: the automatic tries back off and stop, the dialog names
/// the real cause (never "check your network" for a full disk, a read-only folder, a 404 or refused
/// content), nothing is fetched that cannot be kept, and a mended server or device is noticed.
/// Disk full is a small tmpfs mounted over the data folder; read-only is a read-only bind mount.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class RecoveryTests : UpdaterFixture
{
    private List<string> Dialogs() => LauncherLog().Where(l => l.StartsWith("check:", StringComparison.Ordinal)).ToList();

    private string ReasonOfDialog(string dialog) => ReasonOf(LauncherLog().IndexOf(dialog));

    private long BundleBytesServed(FaultyServer server) =>
        server.Served.Where(p => p.EndsWith(".assetbundle", StringComparison.Ordinal) || p.EndsWith("/Test", StringComparison.Ordinal))
            .Sum(p => new FileInfo(Path.Combine(ServerDir, p)).Length);

    private static long UpdateBytes() =>
        UpdateContent.Changed.Where(n => n != "ui.big.assetbundle").Sum(n => new FileInfo(Path.Combine(UpdateContent.VersionDir(UpdateContent.NewVersion), n)).Length);

    // ---- the bundle update against a full disk and a read-only data folder (fault 3) ----

    public enum Storage { FullBeforeStart, FillsDuringDownload, ReadOnly }

    [Theory]
    [InlineData(Storage.FullBeforeStart)]
    [InlineData(Storage.FillsDuringDownload)]
    [InlineData(Storage.ReadOnly)]
    public void StorageFaultDuringTheBundleUpdateIsNamedAndFetchesNothingItCannotKeep(Storage fault)
    {
        Directory.CreateDirectory(Data);
        using var mount = fault switch
        {
            Storage.FullBeforeStart => Mount.Tmpfs(Data, 256 << 10),
            Storage.FillsDuringDownload => Mount.Tmpfs(Data, 8 << 20),
            _ => Mount.ReadOnly(Data),
        };
        using var server = new FaultyServer(ServerDir);
        if (fault == Storage.FillsDuringDownload) server.SerialDelay = TimeSpan.FromMilliseconds(150);
        StartLauncher(server.BaseAddress, auto: false);
        Until(() => Dialogs().Count > 0);
        Assert.StartsWith("check:更新提示", Dialogs()[0]);
        Press();
        if (fault == Storage.FillsDuringDownload)
        {
            // The space check passed; the disk fills while the bundles arrive.
            Until(() => Logged.Any(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)), dt: 0.001f);
            mount.Fill();
        }
        Until(() => Dialogs().Count > 1, maxFrames: 4000, dt: 0.05f);
        var dialog = Dialogs()[1];
        if (fault == Storage.ReadOnly)
        {
            Assert.Equal(CheckFor(NotWritable, PassStep), dialog);
            Assert.Equal("原因：資料夾無法寫入：" + AssetBundleUtility.GetPersistentDataPath() + "|使用已安裝的內容遊玩", ReasonOfDialog(dialog));
            Assert.Equal(0, BundleBytesServed(server));
        }
        else
        {
            Assert.Equal(CheckFor(NoSpace, PassStep), dialog);
            Assert.Matches(@"^原因：儲存空間不足，需要 [\d.]+ [KMG]B，可用 [\d.]+ [KMG]B。請清出空間後重試。\|", ReasonOfDialog(dialog));
            // Before the start nothing is fetched; a disk that fills mid-way costs at most one round.
            Assert.True(BundleBytesServed(server) <= (fault == Storage.FullBeforeStart ? 0 : UpdateBytes()), $"{BundleBytesServed(server)} bundle bytes fetched for {UpdateBytes()}");
        }
        // Three tries of one fault, each after a longer back-off, then the dialog; none says "network".
        Assert.Equal(3, Logged.Count(l => l.msg.StartsWith("Update fault (" + (fault == Storage.ReadOnly ? "NotWritable" : "NoSpace"), StringComparison.Ordinal)));
        Assert.DoesNotContain(LauncherLog(), l => l.Contains("請確認網路已經連線", StringComparison.Ordinal));
        Assert.False(File.Exists(DevicePath("res_map.txt")));

        // The player makes room (or the folder writable) and retries: the update completes.
        if (fault == Storage.ReadOnly) mount.Dispose();
        else
        {
            File.Delete(Path.Combine(Data, "filler"));
            mount.Resize(64 << 20);
        }
        Launcher.Set("auto", true);
        Press();
        Until(() => Restarts == 1, maxFrames: 4000, dt: 0.05f);
        foreach (var name in UpdateContent.Changed.Where(n => n != "ui.big.assetbundle"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), name)), File.ReadAllBytes(DevicePath(name)));
    }

    // ---- the first-install archive against a full disk (faults 1 and 2) ----

    [Fact]
    public void FullDiskBeforeTheArchiveDownloadIsNamedWithTheSizesAndNothingIsFetched()
    {
        var archive = PrepareArchive();
        Directory.CreateDirectory(Data);
        using var mount = Mount.Tmpfs(Data, 3 << 20);
        using var server = new ArchiveServer(ServerKind.Content, ServerDir);
        StartLauncher(server.BaseAddress, auto: false);
        Until(() => Dialogs().Count > 0, maxFrames: 4000, dt: 0.05f);
        var dialog = Dialogs().Single();
        Assert.Equal(CheckFor(NoSpace, PassStep), dialog);
        // A fresh install has nothing installed to play with: one button only.
        Assert.Matches(@"^原因：儲存空間不足，需要 [\d.]+ MB，可用 [\d.]+ MB。請清出空間後重試。\|$", ReasonOfDialog(dialog));
        Assert.True(server.BytesSent < 10_000, $"{server.BytesSent} bytes fetched with no room for them");
        Assert.False(File.Exists(Path.Combine(DeviceArchiveDir, "Res.zip.part1")) && new FileInfo(Path.Combine(DeviceArchiveDir, "Res.zip.part1")).Length > 0);

        mount.Resize(64 << 20);
        Launcher.Set("auto", true);
        Press();
        Until(() => Restarts == 1, maxFrames: 4000, dt: 0.05f);
        Assert.InRange(server.BytesSent, archive.Length, archive.Length + 20_000);
    }

    [Fact]
    public void DiskThatFillsDuringTheUnpackKeepsTheVerifiedArchiveAndUnpacksItOnceThereIsRoom()
    {
        var archive = PrepareArchive();
        Directory.CreateDirectory(Data);
        using var mount = Mount.Tmpfs(Data, 24 << 20);
        using var server = new ArchiveServer(ServerKind.Content, ServerDir);
        bool filled = false;
        Korvex.UnZipFloClass.StepHook = step =>
        {
            if (filled || !step.StartsWith("write:", StringComparison.Ordinal)) return;
            filled = true;
            mount.Fill();
        };
        try
        {
            StartLauncher(server.BaseAddress, auto: false);
            Until(() => Dialogs().Count > 0, maxFrames: 4000, dt: 0.05f);
            Press(); // confirm the download
            Until(() => Dialogs().Count > 1, maxFrames: 4000, dt: 0.05f);
            Assert.Equal(CheckFor(NoSpace, PassStep), Dialogs()[1]);
            Assert.True(filled);
            // The archive matched its record: it stays, and is not fetched again.
            Assert.Equal(archive, File.ReadAllBytes(Path.Combine(DeviceArchiveDir, "Res.zip.part1")));
            Assert.InRange(server.BytesSent, archive.Length, archive.Length + 20_000);
            Assert.Single(Dialogs(), d => d.StartsWith("check:更新提示", StringComparison.Ordinal));

            File.Delete(Path.Combine(Data, "filler"));
            Launcher.Set("auto", true);
            Press();
            Until(() => Restarts == 1, maxFrames: 4000, dt: 0.05f);
            Assert.InRange(server.BytesSent, archive.Length, archive.Length + 30_000);
            Assert.True(File.Exists(Path.Combine(Data, "AssetBundles_TW", "res_map.txt")));
        }
        finally
        {
            Korvex.UnZipFloClass.StepHook = null;
        }
    }

    // ---- a refused map (fault 5) ----

    public enum Refusal { Rollback, ControlCharacterInTheVersion }

    /// <summary>
    /// A refused map reads version.txt again on the next automatic try: a server that was mended is
    /// noticed without the player doing anything. Before, the version was read once and the map dialog
    /// repeated for ever.
    /// </summary>
    [Theory]
    [InlineData(Refusal.Rollback)]
    [InlineData(Refusal.ControlCharacterInTheVersion)]
    public async Task RefusedMapReadsTheVersionAgainAndNoticesAMendedServer(Refusal refusal)
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        var versionFile = Path.Combine(ServerDir, "Android", UpdateContent.VersionFile);
        if (refusal == Refusal.Rollback)
        {
            StartLauncher(server.BaseAddress.ToString());
            Until(() => Restarts == 1);
            File.WriteAllText(versionFile, UpdateContent.OldVersion);
        }
        else File.WriteAllText(versionFile, "1.0\u00011");
        int versionReads = Logged.Count(l => l.msg.StartsWith("TryGetTargetVersion:", StringComparison.Ordinal));
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => Logged.Any(l => l.msg.StartsWith("res_map.txt of version", StringComparison.Ordinal) && l.msg.Contains(" refused: ", StringComparison.Ordinal)));
        if (refusal == Refusal.ControlCharacterInTheVersion)
            Assert.Contains(Logged, l => l.msg.Contains("the version text has the control character U+0001", StringComparison.Ordinal));
        // The publisher mends the server; the next automatic try reads it.
        File.WriteAllText(versionFile, UpdateContent.NewVersion);
        Until(() => refusal == Refusal.Rollback ? LauncherLog().Contains("finish:false") : Dialogs().Any(d => d.StartsWith("check:更新提示", StringComparison.Ordinal)));
        Assert.DoesNotContain(Dialogs(), d => !d.StartsWith("check:更新提示", StringComparison.Ordinal));
        Assert.True(Logged.Count(l => l.msg.StartsWith("TryGetTargetVersion:", StringComparison.Ordinal)) - versionReads >= 2, "version.txt was not read again");
        Assert.Contains(Logged, l => l.msg.StartsWith("version.txt now names version 1.0.1", StringComparison.Ordinal));
    }

    /// <summary>
    /// A map that stays refused stops the automatic tries with a dialog that says the content could not
    /// be verified (not "network"); the player can play with the installed content, and nothing of the
    /// refused version is written.
    /// </summary>
    [Fact]
    public async Task PersistentlyRefusedMapOffersTheInstalledContent()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        var installedMap = File.ReadAllBytes(DevicePath("res_map.txt"));
        File.WriteAllText(Path.Combine(ServerDir, "Android", UpdateContent.VersionFile), UpdateContent.OldVersion);
        StartLauncher(server.BaseAddress.ToString(), auto: false);
        Until(() => Dialogs().Count > 0);
        var dialog = Dialogs().Single();
        Assert.Equal(RefusedMapCheck(UpdateContent.OldVersion), dialog);
        Assert.Equal("原因：伺服器上的資源無法通過驗證，請稍後再試。|使用已安裝的內容遊玩", ReasonOfDialog(dialog));
        Assert.Equal(3, Logged.Count(l => l.msg.StartsWith("Update fault (Refused, ", StringComparison.Ordinal)));
        PressAlt();
        Until(() => LauncherLog().Contains("finish:false"));
        Assert.Contains(Logged, l => l.msg.StartsWith("Playing with the installed content", StringComparison.Ordinal));
        Assert.Equal(installedMap, File.ReadAllBytes(DevicePath("res_map.txt")));
        Assert.Equal(UpdateContent.NewVersion, File.ReadAllText(DevicePath("res_version_tw.bytes")));
        Run(100, 0.5f);
        Assert.Single(Dialogs()); // nothing more is tried
    }

    // ---- content laid out as the server folder lays it out (fault 6) ----

    [Theory]
    [InlineData("1.0.1\n")]
    [InlineData("1.0.1\r\n")]
    [InlineData(" 1.0.1 \t\n\n")]
    public async Task VersionTextWithALineBreakIsTrimmedAndTheUpdateRuns(string text)
    {
        File.WriteAllText(Path.Combine(ServerDir, "Android", UpdateContent.VersionFile), text);
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        Assert.Equal("version:1.0.1", LogBeforeRestart[0]);
        Assert.Equal("1.0.1", File.ReadAllText(DevicePath("res_version_tw.bytes")));
    }

    /// <summary>
    /// A package without a public key takes a server folder without signatures, with one warning line;
    /// a package with a key still refuses it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task UnsignedServerFolderIsTakenOnlyByAPackageWithoutAKey(bool packageHasKey)
    {
        foreach (var sig in Directory.GetFiles(ServerDir, "*.sig", SearchOption.AllDirectories)) File.Delete(sig);
        if (!packageHasKey)
        {
            var cfg = Path.Combine(Builtin, "local_config.json");
            File.WriteAllText(cfg, "{\"IsFullPack\":true}");
        }
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString(), auto: !packageHasKey);
        if (packageHasKey)
        {
            Until(() => Dialogs().Count > 0);
            Assert.Equal(RefusedMapCheck(UpdateContent.NewVersion), Dialogs()[0]);
            Assert.Contains(Logged, l => l.msg.Contains("refused: the signature is missing", StringComparison.Ordinal));
            return;
        }
        Until(() => Restarts == 1);
        Assert.Equal(DeviceMapAfterUpdate(UpdateContent.NewVersion), File.ReadAllBytes(DevicePath("res_map.txt")));
        Assert.Single(Logged, l => l.type == LogType.Warning && l.msg.Contains("the content from the server is not verified", StringComparison.Ordinal));
        Assert.Equal(0, ServerMap.InstalledRelease); // nothing signed, nothing recorded
    }

    // ---- two copies on one data folder ----

    /// <summary>
    /// Another process (flock) takes the data folder's lock and keeps it until disposed; returns once
    /// it holds the lock.
    /// </summary>
    private IDisposable OtherCopyHoldsTheLock()
    {
        Directory.CreateDirectory(Data);
        DataFolderLock.Release();
        var lockFile = Path.Combine(Data, DataFolderLock.FileName);
        File.WriteAllText(lockFile, "");
        var other = new OtherCopy(Process.Start(new ProcessStartInfo("flock", $"\"{lockFile}\" sleep 120") { UseShellExecute = false })!);
        try
        {
            Wait.For(() =>
            {
                if (DataFolderLock.Acquire() is not null) return true;
                DataFolderLock.Release(); // took it before the other copy did: let it have it
                Thread.Sleep(50);
                return false;
            }, "the other copy holds the lock");
        }
        catch
        {
            other.Dispose();
            throw;
        }
        return other;
    }

    private sealed class OtherCopy(Process process) : IDisposable
    {
        public void Dispose()
        {
            // flock hands its lock to the command it runs: the whole tree goes.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// Another process holds the data folder's lock: the update says so at once, with "retry" (wait)
    /// and "quit", and writes and fetches nothing until the other copy lets go.
    /// </summary>
    [Fact]
    public async Task SecondCopyOnTheDataFolderSaysSoAndWaits()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        using (OtherCopyHoldsTheLock())
        {
            StartLauncher(server.BaseAddress.ToString(), auto: false);
            Until(() => Dialogs().Count > 0);
            var dialog = Dialogs().Single();
            Assert.Equal("check:遊戲已在執行|另一個遊戲程式正在使用資料夾。|重試|IEnumerator", dialog);
            Assert.Equal("原因：資料夾 " + Data + " 正被另一個遊戲程式使用，請關閉它後重試。|結束遊戲", ReasonOfDialog(dialog));
            int served = server.RequestCount;
            Press(); // wait: still held
            Until(() => Dialogs().Count > 1);
            Assert.Equal(dialog, Dialogs()[1]);
            Assert.Equal(served, server.RequestCount);
            Assert.False(File.Exists(DevicePath("res_map.txt")));
        }
        Launcher.Set("auto", true);
        Press();
        Until(() => Restarts == 1);
        Assert.True(DataFolderLock.Held);
    }

    /// <summary>The second copy's other answer: it quits, having written and fetched nothing.</summary>
    [Fact]
    public async Task SecondCopyThatChoosesToQuitQuits()
    {
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        using (OtherCopyHoldsTheLock())
        {
            StartLauncher(server.BaseAddress.ToString(), auto: false);
            Until(() => Dialogs().Count > 0);
            int requests = server.RequestCount;
            PressAlt();
            Until(() => Loop.QuitRequested);
            Assert.Contains(Logged, l => l.msg == "Another copy of the game uses the data folder; quitting");
            Run(20);
            Assert.Equal(requests, server.RequestCount);
            Assert.False(Directory.Exists(AssetBundleUtility.GetPersistentDataPath()));
        }
    }
}
