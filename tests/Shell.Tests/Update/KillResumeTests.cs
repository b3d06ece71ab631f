/*
 * Runs an update in a child process, kills it after the third journaled bundle, and checks that a
 * second run in this process downloads only the rest. The child works on the same data, built-in
 * and settings folders as the test, so its files and journal outlive it, and it reports progress
 * on standard output. Between the runs the test reopens the settings store and compares the
 * journal and files with the MD5 values of the server's map.
 */
using System.Diagnostics;
using AssetBundles;
using Engine;
using Moonshell.ContentServer;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Update;

/// <summary>An update killed (SIGKILL) in a child process after 3 of the sample's bundles, then resumed.</summary>
[Collection(ProcessStateCollection.Name)]
public class KillResumeTests : UpdaterFixture
{
    [Fact]
    public async Task KilledUpdateResumesWithOnlyTheMissingBundles()
    {
        // A device without a map of its own and with the background set due: every bundle is fetched.
        File.Delete(Path.Combine(Builtin, "AssetBundles_TW", "res_map.txt"));
        SettingsStore.SetInt("backgroundDownloaded", 1);
        SettingsStore.Save();
        var serverMap = File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), "res_map.txt"));
        var rows = System.Text.Encoding.UTF8.GetString(serverMap).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => AssetBundleManager.ParseResMapLine(l, out _)!).ToDictionary(i => i.name);
        Assert.True(rows.Count >= 10, "the sample has at least ten bundles");

        // The delay spaces the bundles out, so that the kill can land before a fourth is
        // journaled; the check below wants exactly three.
        using (var slow = new FaultyServer(ServerDir) { SerialDelay = TimeSpan.FromMilliseconds(300) })
        {
            var probe = Path.Combine(AppContext.BaseDirectory, "UpdateProbe.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { probe, Data, Builtin, Path.GetDirectoryName(SettingsStore.FilePath)!, slow.BaseAddress + "Android/", UpdateContent.NewVersion })
                psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            var seen = new List<string>();
            string? line;
            // ReadLine blocks until the child prints, and gives null once its output ends. A child
            // that dies early thus leaves the loop and fails the assertion below with its output.
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                seen.Add(line);
                if (line == "journal 3") break;
            }
            child.Kill(); // SIGKILL
            // The child must be gone before its files and settings are read.
            child.WaitForExit(10_000);
            Assert.True(line == "journal 3", "the probe never reached 3 bundles: " + string.Join(" / ", seen) + child.StandardError.ReadToEnd());
        }

        // What the killed run left: three journaled bundles, each whole, nothing half-written under a bundle's name.
        SettingsStore.Open(Path.GetDirectoryName(SettingsStore.FilePath)!);
        var journal = DownloadJournal.Parse(SettingsStore.GetString("localversion_map"));
        Assert.Equal(3, journal.Count);
        foreach (var (name, md5) in journal)
        {
            Assert.Equal(rows[name].md5, md5);
            Assert.Equal(md5, ContentVerifier.Md5Hex(File.ReadAllBytes(DevicePath(name))));
        }
        // Also covers bundles that arrived but were not journaled yet: they may exist, but only
        // whole. Names outside the map are skipped.
        foreach (var file in Directory.GetFiles(AssetBundleUtility.GetPersistentDataPath()))
        {
            var name = Path.GetFileName(file);
            if (rows.TryGetValue(name, out var row)) Assert.Equal(row.md5, ContentVerifier.Md5Hex(File.ReadAllBytes(file)));
        }
        Assert.False(File.Exists(DevicePath("res_map.txt")));

        // The resumed run fetches only the ones not journaled and ends with the server's map on the device.
        await using var server = await StaticContentServer.StartAsync(ServerDir);
        StartLauncher(server.BaseAddress.ToString());
        Until(() => Restarts == 1);
        var begun = Logged.Where(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)).Select(l => l.msg["begin download".Length..]).ToList();
        // With ten rows and three journaled, exactly seven downloads may begin.
        Assert.Equal(rows.Count - journal.Count, begun.Count);
        Assert.Empty(begun.Intersect(journal.Keys));
        Assert.Equal(serverMap, File.ReadAllBytes(DevicePath("res_map.txt")));
        // The default "x" makes a missing key fail: the journal must be present and empty.
        Assert.Equal("", SettingsStore.GetString("localversion_map", "x"));
    }
}
