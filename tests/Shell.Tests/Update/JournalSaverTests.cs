/*
 * Checks the ordering rules of DownloadJournal, which flushes the files named through Written
 * before it stores the journal text handed to Tick. Each test opens a settings store in a
 * temporary folder of its own, and all but the last replace the flush with a delegate, so that a
 * gate or a counter decides when and whether a save goes on. Saves run off the test's thread, so a
 * test opens the gate and polls Idle before it judges the final state. The last test calls the
 * real DurableFile flush instead.
 */
using AssetBundles;
using Engine;
using Moonshell.Shell.Tests.Scheduling;
using Moonshell.Update;
using Xunit;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The download journal's saver: flush first, journal after, in order, and never over a wipe.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class JournalSaverTests : ShellLoopTest, IDisposable
{
    private const string Key = "journal_under_test";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-journal-" + Guid.NewGuid().ToString("N"));

    public JournalSaverTests()
    {
        Directory.CreateDirectory(_dir);
        SettingsStore.Open(_dir);
    }

    /// <summary>
    /// Reimplements the interface so that a call through IDisposable lands here first. The store is
    /// closed before its folder is deleted, and a failed delete is swallowed so that the base
    /// class's Dispose still runs.
    /// </summary>
    void IDisposable.Dispose()
    {
        SettingsStore.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        Dispose();
    }

    /// <summary>
    /// Reads the settings file itself, not the store's memory. "(none)" tells a key that is absent
    /// from one saved as empty text.
    /// </summary>
    private static string OnDisk(string dir)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName)));
        return doc.RootElement.GetProperty("values").TryGetProperty(Key, out var e) ? e.GetProperty("string").GetString()! : "(none)";
    }

    private static void WaitIdle(DownloadJournal saver)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!saver.Idle) { Assert.True(DateTime.UtcNow < until, "the saver never finished"); Thread.Sleep(1); }
    }

    [Fact]
    public void JournalReachesTheStoreOnlyAfterItsFilesWereFlushedAndSavesKeepTheirOrder()
    {
        var gate = new ManualResetEventSlim(false);
        var flushed = new List<string[]>();
        var saver = new DownloadJournal(Key, files =>
        {
            gate.Wait();
            // The flush runs on the saver's side, hence the lock. The list is copied so that the
            // record does not depend on what the saver does with it later.
            lock (flushed) flushed.Add(files.ToArray());
            return true;
        });
        saver.Written("/x/a");
        saver.Tick(1f, force: false, "a,1");
        saver.Written("/x/b");
        saver.Tick(1.05f, force: false, "a,1|b,2"); // within the interval: not taken yet
        // 0.3 after the save taken at 1, the interval has passed, so this text is accepted while
        // the first flush still waits at the gate.
        saver.Tick(1.3f, force: false, "a,1|b,2");
        // Gives a saver that stores too early the time to show it; the empty text below then means
        // that the store waits for the flush.
        Thread.Sleep(50);
        Assert.Equal("", SettingsStore.GetString(Key));
        Assert.False(saver.Idle);

        gate.Set();
        WaitIdle(saver);
        // Two flushes of one file each: /x/b did not slip into the first batch, and /x/a was not
        // flushed again.
        Assert.Equal(new[] { new[] { "/x/a" }, new[] { "/x/b" } }, flushed);
        Assert.Equal("a,1|b,2", SettingsStore.GetString(Key));
        Assert.Equal("a,1|b,2", OnDisk(_dir));
    }

    [Fact]
    public void SaveStillFlushingWhenTheJournalIsWipedDoesNotBringItBack()
    {
        var gate = new ManualResetEventSlim(false);
        var saver = new DownloadJournal(Key, _ => gate.Wait(5000));
        saver.Written("/x/a");
        saver.Tick(1f, force: true, "a,1");
        // The wipe goes through Overrule while the flush is held, so the save that ends afterwards
        // must leave "a,1" unwritten.
        DownloadJournal.Overrule(() => SettingsStore.SetString(Key, ""));
        SettingsStore.Save();
        gate.Set();
        WaitIdle(saver);
        Assert.Equal("", SettingsStore.GetString(Key));
        Assert.Equal("", OnDisk(_dir));
    }

    /// <summary>
    /// The scripts' clear while the updater's journal save is still flushing: the save ends after the
    /// wipe and must not bring back a journal that names bundles no longer on the device.
    /// </summary>
    [Fact]
    public void ScriptClearDuringAFlushingJournalSaveLeavesTheJournalEmpty()
    {
        var data = Path.Combine(_dir, "data");
        var oldData = Application.PersistentDataPath;
        // The path is process-wide state, so the finally block puts the old one back even when an
        // assertion fails.
        Application.PersistentDataPath = data;
        try
        {
            Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
            File.WriteAllBytes(AssetBundleUtility.GetPersistentDataPath("a.assetbundle"), new byte[8]);
            var gate = new ManualResetEventSlim(false);
            var saver = new DownloadJournal(AssetbundleUpdater.JournalKey, _ => gate.Wait(5000));
            saver.Written(AssetBundleUtility.GetPersistentDataPath("a.assetbundle"));
            saver.Tick(1f, force: true, "a.assetbundle,1");

            // The clear's first step: journals and data folder; the restart it yields is not run here.
            var clear = LuaHelper.clearAssetBundles();
            Assert.True(clear.MoveNext());
            Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("a.assetbundle")));

            gate.Set();
            WaitIdle(saver);
            Assert.Equal("", SettingsStore.GetString(AssetbundleUpdater.JournalKey));
            Assert.False(SettingsStore.HasKey(AssetbundleUpdater.BackgroundDoneKey));
        }
        finally
        {
            Application.PersistentDataPath = oldData;
        }
    }

    [Fact]
    public void FailedFlushKeepsThisAndEveryLaterJournalOffTheDisk()
    {
        SettingsStore.SetString(Key, "old,0");
        SettingsStore.Save();
        int calls = 0;
        // Fails the first call (1 > 1) and would pass the second (2 > 1). A count that stays at 1
        // therefore shows that the later save did not even try to flush.
        var saver = new DownloadJournal(Key, _ => Interlocked.Increment(ref calls) > 1);
        saver.Written("/x/a");
        saver.Tick(1f, force: true, "old,0|a,1");
        saver.Written("/x/b");
        saver.Tick(2f, force: true, "old,0|a,1|b,2");
        WaitIdle(saver);
        Assert.Equal(1, calls);
        Assert.Equal("old,0", OnDisk(_dir));
    }

    [Fact]
    public void FlushOfRealFilesSucceedsAndAMissingFileIsAnError()
    {
        var a = Path.Combine(_dir, "a.bin");
        File.WriteAllBytes(a, new byte[4096]);
        Assert.True(DurableFile.FlushToDisk(new[] { a }));
        // An empty list has nothing to flush and counts as success.
        Assert.True(DurableFile.FlushToDisk(Array.Empty<string>()));
        Assert.False(DurableFile.FlushToDisk(new[] { Path.Combine(_dir, "gone.bin") }));
    }
}
