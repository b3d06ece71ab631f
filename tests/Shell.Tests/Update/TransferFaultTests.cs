using Moonshell.Update;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>Transfers that stall or are cut mid-body, from a server that misbehaves once.</summary>
[Collection(ProcessStateCollection.Name)]
public class TransferFaultTests : UpdaterFixture
{
    /// <summary>
    /// A transfer that stalls or is cut fails the pass; the retry policy's back-off then starts the
    /// next pass by itself (no dialog for one passing network fault), which fetches the bundle again.
    /// </summary>
    [Theory]
    [InlineData(FaultyServer.Fault.Stall)]
    [InlineData(FaultyServer.Fault.Cut)]
    public void BrokenTransferFailsThePassAndTheRetryFetchesIt(FaultyServer.Fault fault)
    {
        const string victim = "text.assetbundle";
        var path = "Android/v" + UpdateContent.NewVersion + "/" + victim;
        using var server = new FaultyServer(ServerDir);
        server.FailOnce(path, fault);
        var u = StartLauncher(server.BaseAddress, auto: false);
        u.Time_OUT = 2f;
        Until(() => LauncherLog().Count > 1);
        Press(); // confirm

        // Frames of a quarter second: the stall limit passes after some eight frames without progress.
        Until(() => Logged.Any(l => l.msg.StartsWith("Update fault (Network, 1 in a row)", StringComparison.Ordinal)), maxFrames: 2000, dt: 0.25f);
        // The failure says why, beside the transfer's own line.
        Assert.Contains(Logged, l => fault == FaultyServer.Fault.Stall
            ? l.msg == "Download of " + victim + " failed: no data for 2 s"
            : l.msg.StartsWith("Transfer of ", StringComparison.Ordinal) && l.msg.Contains(victim + " failed: ", StringComparison.Ordinal));
        Assert.False(File.Exists(DevicePath(victim)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DevicePath(victim))!, "*.part"));
        Assert.DoesNotContain(victim, Engine.SettingsStore.GetString("localversion_map"));
        int begunBefore = Begun().Count;

        Until(() => Restarts == 1, maxFrames: 4000, dt: 0.25f);
        Assert.DoesNotContain(LogBeforeRestart, l => l.StartsWith("check:網路錯誤", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.msg.StartsWith("Next try in ", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(System.IO.Path.Combine(ServerVersionDir(UpdateContent.NewVersion), victim)), File.ReadAllBytes(DevicePath(victim)));
        Assert.Equal(2, server.Served.Count(p => p == path));
        // The failed bundle was put back at the end of the list, so the retry pass started it first.
        Assert.Equal(victim, Begun()[begunBefore]);
    }

    /// <summary>
    /// A large bundle that stalls half way drops out of the progress sum when it fails; the progress
    /// shown does not go back, neither then nor while the retry fetches it again.
    /// </summary>
    [Fact]
    public void ProgressNeverGoesBackAfterAFailedTransfer()
    {
        const string victim = "text.assetbundle";
        var dir = ServerVersionDir(UpdateContent.NewVersion);
        var big = new byte[400_000];
        new Random(4).NextBytes(big);
        File.WriteAllBytes(Path.Combine(dir, victim), big);
        var mapFile = Path.Combine(dir, "res_map.txt");
        var lines = File.ReadAllLines(mapFile).Select(l => l.StartsWith(victim + ",", StringComparison.Ordinal)
            ? $"{victim},{ContentVerifier.Md5Hex(big)},{big.Length},0" : l);
        File.WriteAllText(mapFile, string.Concat(lines.Select(l => l + "\n")));
        Moonshell.Pack.MapSigner.SignMapFile(mapFile, UpdateContent.KeyDir, UpdateContent.NewVersion, 2);

        using var server = new FaultyServer(ServerDir);
        server.FailOnce("Android/v" + UpdateContent.NewVersion + "/" + victim, FaultyServer.Fault.Stall);
        var u = StartLauncher(server.BaseAddress);
        u.Time_OUT = 1f;
        Until(() => Restarts == 1, maxFrames: 4000, dt: 0.1f);
        Assert.Contains(Logged, l => l.msg.StartsWith("Update fault (Network, 1 in a row)", StringComparison.Ordinal));
        var seen = ProgressBeforeRestart;
        Assert.Contains(seen, v => v > 0.3 && v < 1); // the stalled half was shown
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress went back from {seen[i - 1]} to {seen[i]}");
        Assert.Equal(big, File.ReadAllBytes(DevicePath(victim)));
    }

    private List<string> Begun() =>
        Logged.Where(l => l.msg.StartsWith("begin download", StringComparison.Ordinal)).Select(l => l.msg["begin download".Length..]).ToList();

    [Fact]
    public void StallLimitIsMeasuredFromTheLastRiseInProgress()
    {
        const string victim = "text.assetbundle";
        var path = "Android/v" + UpdateContent.NewVersion + "/" + victim;
        using var server = new FaultyServer(ServerDir);
        server.FailOnce(path, FaultyServer.Fault.Stall);
        var u = StartLauncher(server.BaseAddress, auto: false);
        u.Time_OUT = 5f;
        Until(() => LauncherLog().Count > 1);
        Press();
        // Wait until the victim has received its half, with real time passing but no engine time.
        Until(() => u.downloadingRequest.Any(r => r.assetbundleName == victim && r.dprogress > 0.3f), dt: 0f);
        var started = Engine.Time.RealtimeSinceStartup;
        Until(() => Logged.Any(l => l.msg == "Download of " + victim + " failed: no data for 5 s"), maxFrames: 2000, dt: 0.5f);
        var dropped = Engine.Time.RealtimeSinceStartup;
        Assert.InRange(dropped - started, 5f, 6.5f);
    }
}
