using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The launcher's recovery in the real host, as child processes on the embedded content.</summary>
public class RecoveryRunTests
{
    private static readonly string[] Unattended = ["--headless", "--press-dialogs", "--quit-in-game", "0"];

    /// <summary>A device bundle cut short after an update is found by the next start's size check and fetched again.</summary>
    [Fact]
    public void ShortDeviceBundleIsFetchedAgainByTheNextStart()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        var first = ChildProcess.RunHost([.. Unattended, "--data", data], timeout: TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, first.ToString());
        var bundle = Path.Combine(data, "AssetBundles_TW", "text.assetbundle");
        Assert.True(File.Exists(bundle), first.ToString());
        var good = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, good[..(good.Length / 2)]);

        var second = ChildProcess.RunHost([.. Unattended, "--data", data], timeout: TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Device bundle text.assetbundle is damaged (" + good.Length / 2 + " bytes, the map says " + good.Length + ")", second.Stdout + second.Stderr);
        Assert.Contains("begin downloadtext.assetbundle", second.Stdout);
        Assert.Equal(good, File.ReadAllBytes(bundle));
    }

    /// <summary>
    /// Two copies of the game on one data folder: the second one says so in its dialog and fetches
    /// nothing while the first one runs.
    /// </summary>
    [Fact]
    public async Task SecondCopyOnOneDataFolderIsToldSo()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        var first = Task.Run(() => ChildProcess.RunHost(["--headless", "--press-dialogs", "--quit-in-game", "15", "--data", data], timeout: TimeSpan.FromSeconds(150)));
        var lockFile = Path.Combine(data, "moonshell.lock");
        Assert.True(Moonshell.Testing.Wait.Until(() => File.Exists(lockFile) || first.IsCompleted, TimeSpan.FromSeconds(60)), "the first copy never took the data folder");
        Thread.Sleep(500);
        var second = ChildProcess.RunHost(["--headless", "--data", data, "--frames", "400"], timeout: TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("ShowCheck('遊戲已在執行','另一個遊戲程式正在使用資料夾。','重試','IEnumerator'", second.Stdout);
        Assert.DoesNotContain("begin download", second.Stdout);
        var r = await first;
        Assert.True(r.ExitCode == 0, r.ToString());
    }
}
