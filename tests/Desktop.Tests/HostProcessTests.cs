using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The host run as a program, without a window.</summary>
public class HostProcessTests
{
    [Fact]
    public void WithoutDisplayItSaysSoInOneLineAndExits2()
    {
        using var tmp = new TempFolder();
        var r = ChildProcess.RunHost(["--frames", "5", "--data", tmp.File("data")]);

        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("No display", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", r.Stdout);
        // Nothing was set up before the display check.
        Assert.False(Directory.Exists(tmp.File("data")));
    }

    [Fact]
    public void HeadlessRunsTheLoopForTheGivenFramesWithoutDisplay()
    {
        using var tmp = new TempFolder();
        var log = tmp.File("logs/host.log");
        var data = tmp.File("data");
        var r = ChildProcess.RunHost(["--headless", "--frames", "120", "--data", data, "--log", log], timeout: TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        var text = File.ReadAllText(log);
        Assert.Contains("starting (headless)", text);
        Assert.Contains("stopped after 120 frames", text);
        Assert.Contains(data, text);
        // The data folder is created for the settings store even when nothing is saved.
        Assert.True(Directory.Exists(data));
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "shot.png")]
    [InlineData("--font: no such file", "--font", "/nonexistent/font.ttf")]
    [InlineData("--headless takes no value", "--headless=yes")]
    public void BadCommandLineGivesOneLineAndExit2(string expected, params string[] args)
    {
        var r = ChildProcess.RunHost(args, timeout: TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.Contains(expected, line);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void HelpListsTheOptionsAndExits0()
    {
        var r = ChildProcess.RunHost(["--help"], timeout: TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var option in new[] { "--data", "--assets", "--headless", "--frames", "--screenshot", "--log", "--font", "--help" })
            Assert.Contains(option, r.Stdout);
    }

    [Fact]
    public void UnusableDataFolderIsReportedAndExits2()
    {
        using var tmp = new TempFolder();
        var blocker = tmp.File("file");
        File.WriteAllText(blocker, "not a folder");
        var r = ChildProcess.RunHost(["--headless", "--frames", "1", "--data", Path.Combine(blocker, "data")], timeout: TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("cannot use the data folder", Assert.Single(r.StderrLines));
    }
}
