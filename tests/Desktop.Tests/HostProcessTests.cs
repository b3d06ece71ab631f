/*
 * Starts the built host as a child process and judges it from outside, by its exit code, output
 * streams, log and the files it leaves. ChildProcess.RunHost runs the launcher unless product is
 * true, which picks the product host. The tests expect 0 for a completed run, 2 for bad arguments
 * or surroundings the host cannot work in, and 1 when raylib cannot be loaded. BrokenRaylibCopy
 * prepares a build with an unloadable library for HeadlessWithoutRaylibTests, and SecondUserTests
 * runs the launcher twice, the second run relying on the content build left by the first.
 */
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
        // Assert.Single fails on no line as well as on two or more, so a stack trace or an extra
        // warning on standard error breaks the test. It returns the one line for the checks that
        // follow.
        var line = Assert.Single(r.StderrLines);
        Assert.Contains("No display", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("--headless", line);
        Assert.Equal("", r.Stdout);
        // Nothing was set up before the display check.
        Assert.False(Directory.Exists(tmp.File("data")));
    }

    [Fact]
    public void TheRunCommandSaysTheHostsNoDisplayLineBeforeAnyBuild()
    {
        // The script is started from the temp folder, so it has to find its own files without
        // relying on the current directory.
        var psi = new System.Diagnostics.ProcessStartInfo("bash")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Path.Combine(Moonshell.Testing.SampleContent.RepoRoot, "run.sh"));
        // The child inherits this process's environment. Both variables have to go, or a desktop
        // session on the developer's machine would count as a display and the script would carry
        // on past the check.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(20));
        Assert.True(r.ExitCode == 2, r.ToString());
        // The whole line is compared with the host's constant, so the wording in run.sh and
        // DisplayEnvironment.NoDisplayMessage have to be changed together.
        Assert.Equal(DisplayEnvironment.NoDisplayMessage, Assert.Single(r.StderrLines));
        Assert.Equal("", r.Stdout);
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
        // Without a quit request the loop must run for exactly the number of frames asked for, and
        // the log is where that count can be seen.
        Assert.Contains("stopped after 120 frames", text);
        Assert.Contains(data, text);
        // The data folder is created for the settings store even when nothing is saved.
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void TheLaunchersServersStartOnlyOnceTheFirstFrameIsShownAndTheBootStillReachesThem()
    {
        using var tmp = new TempFolder();
        var r = ChildProcess.RunHost(["--headless", "--frames", "240", "--data", tmp.File("data")], timeout: TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Gives the position of the first output line containing the text, and fails with the full
        // output when there is none. Without that check a missing first-frame line would give -1,
        // and each "later than" comparison below would hold for no reason.
        int Line(string text)
        {
            int i = Array.FindIndex(r.Stdout.Split('\n'), l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"no line with '{text}' in:\n{r.Stdout}");
            return i;
        }
        int first = Line(DesktopHost.FirstFrameLine);
        // Starting them beside the window opening would slow it; the boot asks for them much later.
        Assert.True(Line("Embedded content server on") > first, r.Stdout);
        Assert.True(Line("Embedded game server on") > first, r.Stdout);
        // The launcher found the content server that came up after the first frame.
        Assert.True(Line("TryGetTargetVersion:") > first, r.Stdout);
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
        // A number that is not positive ('0'), one that is no number ('ten') and a missing value
        // are separate rows because the last has its own message. In each row the host must stop
        // before it writes anything to standard output.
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
        foreach (var option in new[] { "--data", "--assets", "--headless", "--frames", "--screenshot", "--log", "--log-level", "--font", "--help", "--content" })
            Assert.Contains(option, r.Stdout);
        // The launcher is what ./run.sh runs: its examples are for that command, not the product host's.
        Assert.Contains("Usage: ./run.sh [options]", r.Stdout);
        // The screen size and depth are part of the expected text, so changing the example in the
        // help means changing it here and in the product host's check below.
        Assert.Contains("'xvfb-run -a -s \"-screen 0 1334x750x24\" ./run.sh ...'", r.Stdout);
        Assert.DoesNotContain("Moonshell.Desktop ...", r.Stdout);

        // The same help is asked of the product host, where the expectations turn round: its own
        // dll stands in the example, and the launcher's '--content' must not be listed.
        var product = ChildProcess.RunHost(["--help"], timeout: TimeSpan.FromSeconds(30), product: true);
        Assert.True(product.ExitCode == 0, product.ToString());
        Assert.Contains("'xvfb-run -a -s \"-screen 0 1334x750x24\" dotnet Moonshell.Desktop.dll ...'", product.Stdout);
        Assert.DoesNotContain("--content", product.Stdout);
    }

    [Fact]
    public void TheProductHostWithoutContentSaysWhereItLookedAndHowToBuildItAndExits2()
    {
        using var tmp = new TempFolder();
        var assets = tmp.File("no-assets");
        // The folder is created but left empty, so what gets reported is the missing package and
        // not a missing folder.
        Directory.CreateDirectory(assets);
        var r = ChildProcess.RunHost(["--headless", "--data", tmp.File("data"), "--assets", assets], timeout: TimeSpan.FromSeconds(30), product: true);

        Assert.True(r.ExitCode == 2, r.ToString());
        var line = Assert.Single(r.StderrLines);
        Assert.Contains($"the assets folder '{assets}' has no package (package_name.bytes)", line);
        Assert.Contains("dotnet run --project tools/Pack --", line);
        Assert.Contains("--assets DIR", line);
    }

    [Theory]
    [InlineData("warning", false, true)]
    [InlineData("error", false, false)]
    [InlineData("debug", true, true)]
    public void TheLogLevelChoosesWhatTheLogWrites(string level, bool info, bool warning)
    {
        using var tmp = new TempFolder();
        var assets = tmp.File("no-assets");
        Directory.CreateDirectory(assets);
        // A warning from a script, then the information lines of the host.
        var script = tmp.File("warn.lua");
        // The script warns and then quits with code 0, so the run ends cleanly at each level and
        // only the log output differs. The five frames given below are just an upper limit.
        File.WriteAllText(script, "CS.Engine.Log.Warning('a warning from the script')\nCS.Engine.Application.Quit(0)\n");
        // With '--no-boot' the product host runs to a clean end even though the assets folder
        // holds no package; without it, the same empty folder is an error with exit code 2.
        var r = ChildProcess.RunHost(["--headless", "--no-boot", "--frames", "5", "--data", tmp.File("data"), "--log-level", level, "--lua", script], timeout: TimeSpan.FromSeconds(30), product: true);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Comparing with a bool checks presence and absence alike: 'warning' must show the
        // script's line but no [Info] line, 'error' neither, and 'debug' both.
        Assert.Equal(info, r.Stdout.Contains("[Info]", StringComparison.Ordinal));
        Assert.Equal(warning, r.Stdout.Contains("[Warning] a warning from the script", StringComparison.Ordinal));
    }

    [Fact]
    public void UnusableDataFolderIsReportedAndExits2()
    {
        using var tmp = new TempFolder();
        // A plain file stands where the parent folder should be. Creating a folder beneath it
        // fails even for root, whereas taking away write permission would not stop a test run as
        // root.
        var blocker = tmp.File("file");
        File.WriteAllText(blocker, "not a folder");
        var r = ChildProcess.RunHost(["--headless", "--frames", "1", "--data", Path.Combine(blocker, "data")], timeout: TimeSpan.FromSeconds(30));

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("cannot use the data folder", Assert.Single(r.StderrLines));
    }
}

/// <summary>The host from a copy of its build whose raylib library is unloadable.</summary>
public sealed class BrokenRaylibCopy : IDisposable
{
    private readonly TempFolder _folder = new();

    public BrokenRaylibCopy()
    {
        var source = AppContext.BaseDirectory;
        // GetFiles does not go into subfolders, so the real 'runtimes' tree is left behind and the
        // bogus library written below is the only one in that place.
        foreach (var file in Directory.GetFiles(source))
        {
            var name = Path.GetFileName(file);
            // The test assembly and xunit are not needed to run the host. The prefix has to
            // include '.Tests', because a shorter one would also skip Moonshell.Desktop.dll, the
            // program to be started.
            if (name.StartsWith("Moonshell.Desktop.Tests", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.OrdinalIgnoreCase)) continue;
            File.Copy(file, Path.Combine(_folder.Path, name));
        }
        var native = Path.Combine(_folder.Path, "runtimes", "linux-x64", "native");
        Directory.CreateDirectory(native);
        // The file exists under the name the runtime looks for on linux-x64, but it is not a valid
        // library, so any attempt to load it fails.
        File.WriteAllText(Path.Combine(native, "libraylib.so"), "not a shared library");
        Dll = Path.Combine(_folder.Path, "Moonshell.Desktop.dll");
    }

    public string Dll { get; }

    public ChildResult Run(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(ChildProcess.DotnetExecutable) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A Wayland session inherited from the developer's machine could draw the window away from
        // the X display passed in.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = display;
        return ChildProcess.Run(psi, TimeSpan.FromSeconds(60));
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// Being in the Xvfb collection gives these tests the shared display, and xunit does not run tests
/// of one collection at the same time.
/// </summary>
[Collection(XvfbCollection.Name)]
public class HeadlessWithoutRaylibTests(XvfbFixture xvfb)
{
    [Fact]
    public void HeadlessNeverLoadsRaylibWhileAWindowedRunReportsItCannot()
    {
        using var copy = new BrokenRaylibCopy();
        using var tmp = new TempFolder();

        // (No package beside the copy: scene 0 stays empty, which is all this needs.)
        var headless = copy.Run(xvfb.Display, "--headless", "--no-boot", "--frames", "120", "--data", tmp.File("data"));
        // The copy is given a working display and a library that cannot load, so a clean end after
        // 120 frames shows that the headless path does not depend on raylib.
        Assert.True(headless.ExitCode == 0, headless.ToString());

        // The same copy with a window: the broken library is noticed and reported in one line.
        var windowed = copy.Run(xvfb.Display, "--frames", "1", "--data", tmp.File("data"));
        // The code is 1 here, unlike the 2 used for bad arguments and unreachable displays, so a
        // caller can tell a broken installation from a wrong call.
        Assert.True(windowed.ExitCode == 1, windowed.ToString());
        Assert.Contains("raylib", Assert.Single(windowed.StderrLines));
    }

    [Fact]
    public void DisplayThatCannotBeReachedIsReportedAndExits2()
    {
        using var tmp = new TempFolder();
        // DISPLAY is set, so the early "No display" check lets the run through, and the failure
        // comes only when the window is to be opened. The message must therefore name the display
        // that was tried.
        var r = ChildProcess.RunHost(["--frames", "1", "--data", tmp.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = ":7391" }, TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("could not be opened on display ':7391'", Assert.Single(r.StderrLines));
    }
}

/// <summary>
/// The launcher run by a second user (nobody, through runuser) beside a content build another user
/// made: it uses that build as it stands instead of failing on the build folder's lock. Runs only as
/// root, where runuser can switch users.
/// </summary>
public class SecondUserTests
{
    [Fact]
    public void ASecondUserRunsOnTheFirstUsersCurrentContentBuild()
    {
        // Switching users needs root and runuser; anywhere else the test returns here and counts
        // as passed.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/sbin/runuser")) return;
        using var tmp = new TempFolder();
        // The first user's run leaves the shared build current.
        var first = ChildProcess.RunHost(["--headless", "--frames", "5", "--data", tmp.File("root-data")], timeout: TimeSpan.FromSeconds(120));
        Assert.True(first.ExitCode == 0, first.ToString());

        var shared = tmp.File("shared");
        Directory.CreateDirectory(shared);
        // 0x1FF is octal 777, that is read, write and enter for everyone. The outer folder needs
        // it as well as the shared one, because nobody has to pass through it to reach the shared
        // folder.
        File.SetUnixFileMode(tmp.Path, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(shared, (UnixFileMode)0x1FF);
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/sbin/runuser")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = shared,
        };
        // Everything after '--' is the command runuser starts, so the host's own options are not
        // taken for runuser's. The data folder lies in the shared folder, where the second user
        // may write.
        foreach (var a in new[] { "-u", "nobody", "--", ChildProcess.DotnetExecutable, ChildProcess.LauncherDll, "--headless", "--frames", "60", "--data", Path.Combine(shared, "data") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        // Both home variables point at the shared folder, so that per-user files of .NET go where
        // nobody can write and not into root's home.
        psi.Environment["HOME"] = shared;
        psi.Environment["DOTNET_CLI_HOME"] = shared;
        var second = ChildProcess.Run(psi, TimeSpan.FromSeconds(120));
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("UnauthorizedAccessException", second.Stdout + second.Stderr);
        // It booted from the shared package and reached the launcher's update check.
        Assert.Contains("assets folder " + Path.Combine(AppContext.BaseDirectory, "assets"), second.Stdout);
        Assert.Contains("serverResVersion:", second.Stdout);
    }
}
