using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The sample level drawn in a real window by "--scene level": its pixels read back from the host's screenshot.</summary>
[Collection(XvfbCollection.Name)]
public class LevelSceneTests(XvfbFixture xvfb)
{
    [Fact]
    public void TheLevelShowsThePlayerTheMonstersTheLayersAndTheMapMarkers()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("level.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        // 80 frames: the monsters stand at least 2 seconds before their first run, so they are where they started.
        var r = ChildProcess.RunHost(["--scene", "level", "--frames", "80", "--screenshot", png, "--data", tmp.File("data")], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[Error]", r.Stdout);
        Assert.Contains("LevelMain: level 1 shown, grid 32 x 8", r.Stdout);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1334, 750), (img.Width, img.Height));

        // The camera's left bound after Adjust puts world x 0 at the window's left edge, the ground's top
        // (y 0) 625 pixels down; a unit is 100 pixels.
        // Player at x 2.5: the character's blue jacket and skin-coloured face.
        Assert.True(ScreenshotPixels.Count(img, (215, 515, 60, 60), (r, g, b) => b > 120 && b > r + 60 && b > g + 30) > 150, "no jacket where the player stands");
        Assert.True(ScreenshotPixels.Count(img, (220, 495, 60, 45), (r, g, b) => r > 180 && g > 130 && b > 90 && r > b + 40) > 60, "no face above the jacket");
        // Monsters at x 7.5 and 12.5: purple slimes on the ground.
        foreach (var x in new[] { 750, 1250 })
            Assert.True(ScreenshotPixels.Count(img, (x - 40, 565, 80, 60), (r, g, b) => r > 90 && b > 160 && g < 110) > 1200, $"no slime at screen x {x}");
        // The sky of the background layer at the top, the grass of the ground, and the dark bushes of the foreground at the bottom.
        Assert.True(ScreenshotPixels.Count(img, (0, 0, 1334, 40), (r, g, b) => b > 170 && b > r + 50) > 20000, "no sky");
        Assert.True(ScreenshotPixels.Count(img, (0, 628, 1334, 14), (r, g, b) => g > 130 && g > r + 30 && g > b + 40) > 5000, "no grass along the ground");
        Assert.True(ScreenshotPixels.Count(img, (0, 715, 1334, 35), (r, g, b) => g < 100 && g > r && g > b && r < 70) > 5000, "no foreground bushes");
        // DrawMap's markers, opaque red: the ground line's glyphs and the ledge ends' checkers.
        Assert.True(ScreenshotPixels.Count(img, (0, 650, 1334, 50), (r, g, b) => r > 200 && g < 60 && b < 60) > 500, "no markers on the ground line");
        Assert.True(ScreenshotPixels.Count(img, (400, 440, 100, 70), (r, g, b) => r > 200 && g < 60 && b < 60) > 400, "no marker at the first ledge's end");
    }
}
