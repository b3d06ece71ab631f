using Xunit;

namespace Moonshell.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void ValuesComeAsNextArgumentOrAfterEqualsAndPathsBecomeAbsolute()
    {
        var o = HostOptions.Parse(["--data=rel/data", "--assets", "/abs/assets", "--frames=30", "--screenshot", "out/Shot.PNG", "--log", "x.log"]);

        Assert.Equal(Path.GetFullPath("rel/data"), o.DataFolder);
        Assert.Equal("/abs/assets", o.AssetsFolder);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("out/Shot.PNG"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("x.log"), o.LogPath);
        Assert.False(o.Headless);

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
        bool everFocused = false;
        var got = frames.Split(' ').Select(f => RaylibBackend.IsInBackground(f[0] == 'F', f[1] == 'M', ref everFocused) ? "bg" : "fg");
        Assert.Equal(expected, string.Join(' ', got));
    }
}
