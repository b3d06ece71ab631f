/*
 * Runs the launcher's update twice against a real nginx: the first run must restart and leave the
 * server's content on the device, and the second must finish without a restart.
 */
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The launcher-driven update against nginx serving the same server folder.</summary>
[Collection(ProcessStateCollection.Name)]
public class NginxUpdateTests : UpdaterFixture
{
    [Fact]
    public void FullUpdateRestartsAndASecondRunDownloadsNothing()
    {
        using var nginx = new NginxServer(ServerDir);
        StartLauncher(nginx.BaseAddress);
        Until(() => Restarts == 1);
        Assert.Equal("version:" + UpdateContent.NewVersion, LogBeforeRestart[0]);
        Assert.Equal(DeviceMapAfterUpdate(UpdateContent.NewVersion), File.ReadAllBytes(DevicePath("res_map.txt")));
        foreach (var name in UpdateContent.Changed.Where(n => n != "ui.big.assetbundle"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(ServerVersionDir(UpdateContent.NewVersion), name)), File.ReadAllBytes(DevicePath(name)));

        StartLauncher(nginx.BaseAddress);
        Until(() => LauncherLog().Contains("finish:false"));
        // Comparing the whole log, not just its end, shows that no dialog or other step came
        // between the version and the finish.
        Assert.Equal(new[] { "version:" + UpdateContent.NewVersion, "finish:false" }, LauncherLog());
        Assert.Equal(1, Restarts);
    }
}
