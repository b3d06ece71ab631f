using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>Particle systems and tweened sprites made by a --lua script, drawn in a real window and read back from the screenshot.</summary>
[Collection(XvfbCollection.Name)]
public class ParticleWindowTests(XvfbFixture xvfb)
{
    [Fact]
    public void ParticlesDrawAsColouredQuadsAndATweenMovesASprite()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("fx.lua");
        // Two systems in the empty sky of the demo scene (1 unit = 100 px, the screen centre is (667, 375)):
        // green at x = -3 (screen x 367), magenta at x = 3 (screen x 967); a white square tweened from x = -5 to 0.
        File.WriteAllText(script, """
            local E, R, TW = CS.Engine, CS.Engine.Rendering, CS.Engine.Tweening
            local V3 = CS.System.Numerics.Vector3
            local function fx(x, color)
              local go = E.SceneObject('fx')
              go.Transform.Position = V3(x, 1.5, 0)
              local ps = go:AddComponent(E.ParticleSystem)
              ps.emissionRate = 400
              ps.startLifetime = 1
              ps.startSpeed = 1
              ps.startSize = 0.1
              ps.shapeAngle = 30
              ps.startColor = color
              ps.sortingOrder = 50
            end
            fx(-3, E.Color(0.1, 1, 0.1, 1))
            fx(3, E.Color(1, 0.1, 1, 1))
            local tex = CS.Engine.Assets.Texture2D(40, 40)
            for y = 0, 39 do for x = 0, 39 do tex:SetPixel(x, y, E.Color.White) end end
            tex:Apply()
            local box = E.SceneObject('box')
            local sr = box:AddComponent(R.SpriteRenderer)
            sr.sprite = CS.Engine.Assets.Sprite.Create(tex)
            sr.sortingOrder = 60
            box.Transform.Position = V3(-5, 2.5, 0)
            box.Transform:DOMoveX(0, 0.5):SetEase(TW.Ease.OutQuad)
            """);
        var png = tmp.File("fx.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        var r = ChildProcess.RunHost(["--scene", "skeleton-demo", "--frames", "120", "--screenshot", png, "--data", tmp.File("data"), "--lua", script], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[Error]", r.Stdout);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        // The particles rise from screen y 225 within about 100 px.
        Assert.True(ScreenshotPixels.Count(img, (300, 100, 140, 130), (r, g, b) => g > 200 && r < 90 && b < 90) > 150, "no green particles");
        Assert.True(ScreenshotPixels.Count(img, (900, 100, 140, 130), (r, g, b) => r > 200 && b > 200 && g < 90) > 150, "no magenta particles");
        Assert.True(ScreenshotPixels.Count(img, (540, 100, 140, 130), (r, g, b) => g > 200 && r < 90 && b < 90 || r > 200 && b > 200 && g < 90) == 0, "particles between the systems");
        // The square ended its tween centred at screen (667, 125).
        Assert.True(ScreenshotPixels.Count(img, (652, 110, 30, 30), (r, g, b) => r > 240 && g > 240 && b > 240) > 800, "the tweened square is not at its end");
    }
}
