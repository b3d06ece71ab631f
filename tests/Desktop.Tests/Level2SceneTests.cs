using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The second level ("Level2/Level2.template", map 2) placed by LevelMain in a real window: its own layout and scenery.</summary>
[Collection(XvfbCollection.Name)]
public class Level2SceneTests(XvfbFixture xvfb)
{
    // Once the first level is up (the "level" scene), it is replaced by the second through LevelMain's options.
    private const string Script = """
        CS.CoroutineSystem.Instance:Creat(function()
            for i = 1, 900 do if LevelMain ~= nil and LevelMain.level ~= nil then break end coroutine.yield(nil) end
            CS.Engine.EngineObject.Destroy(LevelMain.level)
            LevelMain.level = nil
            LevelMain.Show(function(level) print("Level2Test: shown " .. level.Name) end, { mapCode = 2, template = "Level2/Level2.template" })
            for i = 1, 900 do if LevelMain.level ~= nil then break end coroutine.yield(nil) end
            LevelMain.ShowMarkers(false)
            for i = 1, 60 do coroutine.yield(nil) end
            CS.Engine.Application.Quit(0)
        end)
        """;

    [Fact]
    public void TheSecondLevelShowsItsDuskSkyCloudWalkwayAndPlankLedges()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("level2.lua");
        File.WriteAllText(script, Script);
        var png = tmp.File("level2.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        var r = ChildProcess.RunHost(["--scene", "level", "--frames", "2400", "--screenshot", png, "--data", tmp.File("data"), "--lua", script], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[Error]", r.Stdout);
        Assert.Contains("LevelMain: level 2 shown, grid 36 x 8", r.Stdout);
        Assert.Contains("Level2Test: shown Level2", r.Stdout);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
        if (!string.IsNullOrEmpty(shots)) File.Copy(png, Path.Combine(shots, "level2.png"), overwrite: true);

        // The dusk sky at the top: deep violet-blue, not the first level's day blue.
        Assert.True(ScreenshotPixels.Count(img, (0, 0, 1334, 40), (r, g, b) => b > 90 && b > g + 25 && r > 30 && r + 10 > g) > 20000, "no dusk sky");
        // The walkway's bright cloud top along the ground line (y 0 is 625 pixels down).
        Assert.True(ScreenshotPixels.Count(img, (0, 636, 1334, 14), (r, g, b) => r > 215 && g > 205 && b > 225) > 5000, "no cloud walkway");
        // The first plank ledge (x 3 to 7, top at y 2): brown wood.
        Assert.True(ScreenshotPixels.Count(img, (320, 425, 360, 22), (r, g, b) => r > 110 && r > g + 20 && g > b + 10) > 3000, "no plank ledge at x 3..7");
        // No grass green of the first level's ground.
        Assert.True(ScreenshotPixels.Count(img, (0, 628, 1334, 14), (r, g, b) => g > 130 && g > r + 30 && g > b + 40) < 200, "grass where the walkway should be");
    }
}
