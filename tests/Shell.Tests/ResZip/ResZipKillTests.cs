using System.Diagnostics;
using Engine;
using Korvex;
using Moonshell.ContentServer;
using Moonshell.Pack;
using Moonshell.Shell.Tests.Update;
using Xunit;

namespace Moonshell.Shell.Tests.ResZip;

/// <summary>
/// The first-install archive when things break: a download killed (SIGKILL) in a child process and
/// resumed, and a join that fails.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ResZipKillTests : UpdaterFixture
{
    private const string AppVersion = "9.9.9-kill";

    /// <summary>
    /// Turns the package into the small one ("IsFullPack" false) and puts the signed archive of the new
    /// version's files (plus <paramref name="filler"/> as media/filler.bytes) on the server.
    /// </summary>
    private (string source, byte[] archive) SmallPackageWithArchive(byte[]? filler)
    {
        var cfg = Path.Combine(Builtin, "local_config.json");
        File.WriteAllText(cfg, File.ReadAllText(cfg).Replace("\"IsFullPack\":true", "\"IsFullPack\":false", StringComparison.Ordinal));
        var source = Path.Combine(Root, "archive-src");
        UpdateContent.CopyTree(UpdateContent.VersionDir(UpdateContent.NewVersion), source);
        if (filler is not null)
        {
            Directory.CreateDirectory(Path.Combine(source, "media"));
            File.WriteAllBytes(Path.Combine(source, "media", "filler.bytes"), filler);
        }
        var archive = Path.Combine(ServerDir, "Android", "ResZip", "v" + AppVersion, "Res.zip");
        ArchiveBuilder.Write(source, archive, UpdateContent.KeyDir, AppVersion);
        return (source, File.ReadAllBytes(archive));
    }

    [Fact]
    public async Task FailedJoinKeepsThePartsAndJoinsOnceTheWayIsClear()
    {
        var oldVersion = Application.Version;
        Application.Version = AppVersion;
        try
        {
            var (_, archive) = SmallPackageWithArchive(null);
            var deviceDir = Path.Combine(Data, "ResZip", "v" + AppVersion);
            Directory.CreateDirectory(deviceDir);
            File.WriteAllBytes(Path.Combine(deviceDir, "Res.zip.part1"), archive);
            // Something that is not a file where the joined archive must go: the join cannot write it.
            var blocker = Path.Combine(deviceDir, "Res.zip");
            Directory.CreateDirectory(Path.Combine(blocker, "sub"));

            await using var server = await StaticContentServer.StartAsync(ServerDir);
            // The complete part is joined without asking; the join fails and is tried again with the
            // back-off, never dropping the verified part, until the player is told the folder cannot be written.
            StartLauncher(server.BaseAddress.ToString(), auto: false);
            Until(() => LauncherLog().Any(l => l.StartsWith("check:", StringComparison.Ordinal)), 3000);
            Assert.Equal(3, Logged.Count(l => l.type == LogType.Error && l.msg.StartsWith("合并错误：", StringComparison.Ordinal)));
            Assert.Equal(CheckFor(NotWritable, PassStep), LauncherLog().Single(l => l.StartsWith("check:", StringComparison.Ordinal)));
            Assert.Equal(archive, File.ReadAllBytes(Path.Combine(deviceDir, "Res.zip.part1")));
            Assert.False(File.Exists(Path.Combine(Data, "AssetBundles_TW", "res_map.txt")));
            long fetched = server.BytesSent;

            // Once the way is clear the retry joins the part it has and completes, fetching nothing more.
            Directory.Delete(blocker, true);
            Press();
            Until(() => Restarts > 0, 4000);
            Assert.True(File.Exists(Path.Combine(Data, "AssetBundles_TW", "res_map.txt")));
            Assert.True(server.BytesSent - fetched < 10_000, "the archive was fetched again");
        }
        finally
        {
            Application.Version = oldVersion;
        }
    }

    [Fact]
    public async Task KilledArchiveDownloadResumesFromItsPart()
    {
        var oldVersion = Application.Version;
        Application.Version = AppVersion;
        try
        {
            var filler = new byte[2_000_000];
            new Random(5).NextBytes(filler);
            var (source, archive) = SmallPackageWithArchive(filler);
            var part = Path.Combine(Data, "ResZip", "v" + AppVersion, "Res.zip.part1");

            using (var stalling = new FaultyServer(ServerDir))
            {
                // The length comes from the signed record; the part download stalls half way through.
                stalling.FailOnce("Android/ResZip/v" + AppVersion + "/Res.zip", FaultyServer.Fault.Stall);
                var probe = Path.Combine(AppContext.BaseDirectory, "UpdateProbe.dll");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { probe, Data, Builtin, Path.GetDirectoryName(SettingsStore.FilePath)!, stalling.BaseAddress + "Android/", UpdateContent.NewVersion, AppVersion })
                    psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                _ = child.StandardOutput.ReadToEndAsync();
                _ = child.StandardError.ReadToEndAsync();
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline && !(File.Exists(part) && new FileInfo(part).Length >= archive.Length / 4)) Thread.Sleep(20);
                Assert.True(File.Exists(part), "the child never wrote its part");
                child.Kill(); // SIGKILL
                child.WaitForExit(10_000);
            }
            long kept = new FileInfo(part).Length;
            Assert.InRange(kept, 1, archive.Length - 1);
            Assert.Equal(archive[..(int)kept], File.ReadAllBytes(part));

            // The resumed run asks only for what is missing, fetches the rest, checks, unpacks and restarts.
            await using var server = await StaticContentServer.StartAsync(ServerDir);
            StartLauncher(server.BaseAddress.ToString());
            Until(() => Restarts > 0, 4000);
            var checks = LogBeforeRestart.Concat(LauncherLog()).Where(l => l.StartsWith("check:", StringComparison.Ordinal)).ToList();
            Assert.Equal(ConfirmCheck(ResZipUpdate.SizeText(archive.Length - kept)), checks[0]);
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, "res_map.txt")), File.ReadAllBytes(Path.Combine(Data, "AssetBundles_TW", "res_map.txt")));
            Assert.Equal(filler, File.ReadAllBytes(Path.Combine(Data, "AssetBundles_TW", "media", "filler.bytes")));
            Assert.False(File.Exists(part));
        }
        finally
        {
            Application.Version = oldVersion;
        }
    }

    /// <summary>
    /// SIGKILL at every step of the unpack (each entry's write, the flushes, each move into place, the
    /// map's move last, the end), in a child process, then a start again in a new child: every time the
    /// device ends identical to the archive's files, with no staging folder or archive left behind.
    /// </summary>
    [Fact]
    public async Task UnpackKilledAtAnyStepEndsInTheCompleteInstallOnTheNextStart()
    {
        var oldVersion = Application.Version;
        Application.Version = AppVersion;
        try
        {
            var filler = new byte[600_000];
            new Random(11).NextBytes(filler);
            var (source, archive) = SmallPackageWithArchive(filler);
            var expected = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(source, f), File.ReadAllBytes);

            // The steps of one unpack, counted in this process.
            var steps = new List<string>();
            var scratch = Path.Combine(Root, "count");
            File.WriteAllBytes(Path.Combine(Root, "count.zip"), archive);
            UnZipFloClass.StepHook = steps.Add;
            try { UnZipFloClass.UnzipFile(Path.Combine(Root, "count.zip"), scratch, archive.Length, null); }
            finally { UnZipFloClass.StepHook = null; }
            Assert.Contains("move:res_map.txt", steps);
            Assert.True(steps.Count >= 20, "too few steps to kill at: " + steps.Count);

            await using var server = await StaticContentServer.StartAsync(ServerDir);
            // Each step runs in a device folder of its own, so the steps run side by side (two child
            // processes each, one after the other); run one after another they took about a minute.
            void KillAndRestartAt(int k)
            {
                var data = Path.Combine(Root, "device-" + k);
                var device = Path.Combine(data, "AssetBundles_TW");
                var prefs = Path.Combine(Root, "prefs-" + k);
                var part = Path.Combine(data, "ResZip", "v" + AppVersion, "Res.zip.part1");
                Directory.CreateDirectory(Path.GetDirectoryName(part)!);
                File.WriteAllBytes(part, archive);

                var (killedCode, killedOut) = Probe(data, server.BaseAddress + "Android/", prefs, k);
                Assert.True(killedCode == 137 && killedOut.Contains("kill at " + steps[k - 1], StringComparison.Ordinal),
                    $"step {k} ({steps[k - 1]}): the child was not killed there (exit {killedCode}): {killedOut}");

                var (code, output) = Probe(data, server.BaseAddress + "Android/", prefs, null);
                Assert.True(code == 0, $"after a kill at {steps[k - 1]} the next start did not complete (exit {code}): {output}");
                var actual = Directory.GetFiles(device, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(device, f)).ToHashSet();
                Assert.True(actual.SetEquals(expected.Keys), $"after a kill at {steps[k - 1]}: device files differ: {string.Join(", ", actual.Except(expected.Keys).Concat(expected.Keys.Except(actual)))}");
                foreach (var (rel, bytes) in expected)
                    Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(device, rel))), $"after a kill at {steps[k - 1]}: {rel} differs");
                Assert.False(Directory.Exists(UnZipFloClass.StagingPath(device)), $"after a kill at {steps[k - 1]}: the staging folder is left");
                Assert.False(Directory.Exists(Path.Combine(data, "ResZip", "v" + AppVersion)), $"after a kill at {steps[k - 1]}: the archive is left");
                Directory.Delete(data, true);
            }
            var failures = new System.Collections.Concurrent.ConcurrentQueue<(int k, Exception e)>();
            Parallel.For(1, steps.Count + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, k =>
            {
                try { KillAndRestartAt(k); }
                catch (Exception e) { failures.Enqueue((k, e)); }
            });
            if (!failures.IsEmpty)
                Assert.Fail(string.Join("\n", failures.OrderBy(f => f.k).Select(f => f.e.Message)));
        }
        finally
        {
            Application.Version = oldVersion;
        }
    }

    /// <summary>Runs the update probe to its end (or its self-kill at unpack step <paramref name="killAt"/>).</summary>
    private (int code, string output) Probe(string data, string serverAddress, string prefs, int? killAt)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "UpdateProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { probe, data, Builtin, prefs, serverAddress, UpdateContent.NewVersion, AppVersion }) psi.ArgumentList.Add(a);
        if (killAt is not null) psi.Environment["MOONSHELL_KILL_AT_UNPACK_STEP"] = killAt.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["DOTNET_TieredPGO"] = "0";
        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill();
            child.WaitForExit();
        }
        var lines = stdout.Result.Split('\n').Where(l => !l.StartsWith("lua ", StringComparison.Ordinal) || l.Contains("UpdateFinish", StringComparison.Ordinal));
        return (child.ExitCode, string.Join("\n", lines).Trim() + stderr.Result);
    }
}
