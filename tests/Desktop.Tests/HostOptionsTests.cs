/*
 * Checks how command lines become settings, and when a window counts as being in the background,
 * without starting a host process. Good input to HostOptions.Parse is judged by the properties of
 * the result, bad input by the message of the HostOptionsException it throws. Passing a DevOptions
 * as second argument lets the same parse accept the launcher's options too, and their values land
 * in that object; without it, '--scene' is an unknown option. The last test reads the project file
 * and both help texts to keep the launcher's side out of the product host.
 */
using Xunit;

namespace Moonshell.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ValuesComeAsNextArgumentOrAfterEqualsAndPathsBecomeAbsolute()
    {
        // Both value forms are mixed in one call so that neither upsets the reading of the next
        // argument. The capitals in Shot.PNG matter: the check that a screenshot name ends in .png
        // must ignore case.
        var o = HostOptions.Parse(["--data=rel/data", "--assets", "/abs/assets", "--frames=30", "--screenshot", "out/Shot.PNG", "--log", "x.log"]);

        Assert.Equal(Path.GetFullPath("rel/data"), o.DataFolder);
        Assert.Equal("/abs/assets", o.AssetsFolder);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("out/Shot.PNG"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("x.log"), o.LogPath);
        Assert.False(o.Headless);

        // Zero frames is the value for "not given". It cannot be asked for, since an explicit
        // '--frames 0' is rejected as a bad value.
        var defaults = HostOptions.Parse([]);
        Assert.Equal(Engine.Application.DefaultDataFolder(), defaults.DataFolder);
        Assert.Equal(0, defaults.Frames);
        Assert.Null(defaults.ScreenshotPath);
    }

    [Fact]
    public void AnOptionsValueMayLookLikeAnOption()
    {
        // "--data --headless" names a folder called "--headless"; it does not switch headless mode on.
        var o = HostOptions.Parse(["--data", "--headless"]);
        Assert.False(o.Headless);
        Assert.Equal(Path.GetFullPath("--headless"), o.DataFolder);
    }
}

public class WindowFocusTests
{
    [Theory]
    // (focused, minimised) frame after frame, and whether the window counts as in the background.
    [InlineData("-- -- --", "fg fg fg")]     // never focused (virtual display without a window manager)
    [InlineData("F- -- F-", "fg bg fg")]     // focus lost, then back
    [InlineData("-M F- FM", "bg fg bg")]     // minimised counts whether or not focus was had
    public void BackgroundMeansMinimisedOrFocusLostAfterItWasHad(string frames, string expected)
    {
        // The flag lives outside the per-frame call because the answer depends on earlier frames.
        // In "F- -- F-" the first frame sets it, so the unfocused second frame is background; in
        // "-- -- --" it stays false and the same unfocused state counts as foreground.
        bool everFocused = false;
        // Select is lazy, and string.Join below walks it once, in order. Walking it a second time
        // would start with everFocused already changed and could give other answers.
        var got = frames.Split(' ').Select(f => RaylibBackend.IsInBackground(f[0] == 'F', f[1] == 'M', ref everFocused) ? "bg" : "fg");
        Assert.Equal(expected, string.Join(' ', got));
    }
}

public class CommandLineTests
{
    [Theory]
    [InlineData("--server needs an http(s) address", "--server", "ftp://x/")]
    [InlineData("--server needs an http(s) address", "--server", "not a url")]
    [InlineData("--game-server needs HOST:PORT", "--game-server", "localhost")]
    [InlineData("--game-server needs HOST:PORT", "--game-server", "localhost:70000")]
    [InlineData("--game-server needs HOST:PORT", "--game-server", ":9300")]
    [InlineData("unknown option '--scene'", "--scene", "demo-ui")]
    [InlineData("--lua-budget needs seconds", "--lua-budget", "-1")]
    [InlineData("--log-level needs debug, info, warning or error, not 'loud'", "--log-level", "loud")]
    [InlineData("--lua-budget needs seconds", "--lua-budget", "5s")]
    [InlineData("--debug-port needs a port number", "--debug-port", "0")]
    [InlineData("--debug-port needs a port number", "--debug-port", "65536")]
    [InlineData("--debug-sources: no such folder", "--debug-sources", "/nonexistent-moonshell-sources")]
    [InlineData("--profile-every needs a whole number", "--profile", "p.txt", "--profile-every", "0")]
    [InlineData("--profile-every needs --profile FILE", "--profile-every", "1000")]
    public void TheProductHostRejectsBadValuesAndTheLaunchersOptions(string message, params string[] args)
    {
        // The first value of each row is a part of the expected message and the rest become the
        // arguments. The port rows sit on the edges of the valid range: 0 and 65536 fail for the
        // debug port, as 70000 does for the game server.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ServersAreNormalisedAndTheOverlayIsOffUnlessAskedFor()
    {
        // The content address gains a closing slash. The IPv6 game server loses its brackets,
        // which are needed in the argument to tell the colons of the host from the one before the
        // port.
        var o = HostOptions.Parse(["--server", "http://127.0.0.1:8080", "--game-server=[::1]:9300"]);
        Assert.Equal("http://127.0.0.1:8080/", o.ContentServerUrl);
        Assert.Equal(("::1", 9300), (o.GameServerHost, o.GameServerPort));
        Assert.False(o.ShowOverlay);
        Assert.True(HostOptions.Parse(["--overlay"]).ShowOverlay);
        Assert.False(HostOptions.Parse(["--overlay", "--no-overlay"]).ShowOverlay);
        Assert.Null(o.LuaBudget);
        // The budget is read as seconds with a fraction, so 0.2 becomes 200 ms, while leaving the
        // option out gives null rather than a zero budget.
        Assert.Equal(TimeSpan.FromMilliseconds(200), HostOptions.Parse(["--lua-budget", "0.2"]).LuaBudget);
    }

    [Theory]
    [InlineData(null, "--scene", "demo-ui", "--headless")]
    [InlineData("unknown screen 'nope'", "--scene", "nope")]
    [InlineData("give one", "--scene", "demo-ui", "--template", "/etc/hostname")]
    [InlineData("cannot be used with --assets", "--first-install-archive", "--assets", "/tmp")]
    [InlineData("--first-install-archive takes no value", "--first-install-archive=yes")]
    [InlineData("unknown option '--bogus'", "--bogus")]
    public void TheLaunchersOptionsAreReadInTheSamePass(string? message, params string[] args)
    {
        var dev = new Moonshell.DevLauncher.DevOptions();
        if (message is null)
        {
            // A null message marks the row that must parse. Its '--headless' ends up in the
            // returned options and its '--scene' in dev, which shows that one pass fills both
            // objects.
            var o = HostOptions.Parse(args, dev);
            Assert.True(o.Headless);
            Assert.Equal("demo-ui", dev.Scene);
            return;
        }
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args, dev));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheProductHostReferencesNoToolAndItsHelpNamesNoLauncherOption()
    {
        var project = System.Xml.Linq.XDocument.Load(Path.Combine(Moonshell.Testing.SampleContent.RepoRoot, "src", "Desktop", "Desktop.csproj"));
        var references = project.Descendants("ProjectReference").Select(r => (string)r.Attribute("Include")!).ToArray();
        // Assert.All passes on an empty list, so without this line a project file that yielded no
        // references would make the next check pass without testing anything.
        Assert.NotEmpty(references);
        // Splitting the path compares whole folder names: '..\..\tools\X' is caught whichever
        // slash is used, while a project whose name merely contains 'tools' is not.
        Assert.All(references, r => Assert.DoesNotContain("tools", r.Replace('\\', '/').Split('/')));

        Assert.DoesNotContain("--scene", HostOptions.Help());
        var launcherHelp = HostOptions.Help(new Moonshell.DevLauncher.DevOptions());
        foreach (var option in new[] { "--scene", "--template", "--first-install-archive", "--server", "--overlay" }) Assert.Contains(option, launcherHelp);
    }
}
