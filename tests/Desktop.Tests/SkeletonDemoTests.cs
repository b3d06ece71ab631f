using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The skeleton demo drawn in a real window: the characters' pixels read back from the host's screenshot.</summary>
[Collection(XvfbCollection.Name)]
public class SkeletonDemoTests(XvfbFixture xvfb)
{
    [Fact]
    public void DemoDrawsTheCharactersAndTheScriptSwapsTheGunAndRepacks()
    {
        using var tmp = new TempFolder();
        var png = tmp.File("skeleton.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        var r = ChildProcess.RunHost(["--scene", "skeleton-demo", "--frames", "100", "--screenshot", png, "--data", tmp.File("data")], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[Error]", r.Stdout);
        Assert.Contains("SkeletonDemoScript.Repack", r.Stdout);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        // The idle character at x = -4.6 units (screen x 207): its blue jacket round the chest, skin-coloured face above it.
        Assert.True(ScreenshotPixels.Count(img, (185, 440, 45, 40), (r, g, b) => b > 120 && b > r + 60 && b > g + 30) > 600, "no jacket where the idle character stands");
        Assert.True(ScreenshotPixels.Count(img, (185, 370, 50, 50), (r, g, b) => r > 180 && g > 130 && b > 90 && r > b + 40) > 200, "no face above the jacket");
        // Its own gun (skin "boy") is orange; the dasher's swapped gun is the pale blue test weapon.
        Assert.True(ScreenshotPixels.Count(img, (270, 425, 80, 30), (r, g, b) => r > 180 && g > 90 && g < 170 && b < 90) > 100, "no orange gun in the idle character's hand");
        Assert.True(ScreenshotPixels.Count(img, (860, 380, 250, 120), (r, g, b) => b > 200 && g > 170 && r < 170) > 80, "no test weapon on the dashing character");
        // The repacked atlas is shown top right.
        Assert.True(ScreenshotPixels.Count(img, (1000, 80, 334, 130), (r, g, b) => b > 120 && b > r + 60) > 300, "no repacked atlas shown");
    }
}
