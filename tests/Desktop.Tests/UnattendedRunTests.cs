/*
 * Runs the headless host twice with the same arguments and data folder, letting it press its own
 * dialogs: the first run must download an update and reach the game, the second must reach the
 * game without either the update dialog or a download.
 */
using Xunit;

namespace Moonshell.Desktop.Tests;

public class UnattendedRunTests
{
    [Fact]
    public void TheWholeFlowRunsWithNobodyPressingAndASecondRunFindsNothingToDownload()
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        string[] args = ["--headless", "--data", data, "--press-dialogs", "--quit-in-game", "0", "--download-rate", "512"];

        var first = ChildProcess.RunHost(args, timeout: TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, first.ToString());
        // The update was confirmed by the press, downloaded, and the restarted launcher went on into the game.
        Assert.Contains("Unattended: pressing '確定' on '更新提示'", first.Stdout);
        Assert.Contains("begin download", first.Stdout);
        Assert.Contains("GameMain: login answer 0", first.Stdout);
        Assert.Contains("Unattended: the game screen is in; quitting", first.Stdout);

        var second = ChildProcess.RunHost(args, timeout: TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("on '更新提示'", second.Stdout);
        Assert.DoesNotContain("begin download", second.Stdout);
        // Reaching the login shows that the download lines are not missing merely because the run
        // stopped early.
        Assert.Contains("GameMain: login answer 0", second.Stdout);
    }
}
