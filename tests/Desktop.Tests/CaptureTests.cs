/*
 * Checks the TV camera capture of LuaHelper against the same camera's plain render into a texture.
 * The C# side writes a Lua script, runs it in a child host on the virtual display and then judges
 * what the run left on disk. The script saves two pictures in order, first the capture and then
 * the render target, and quits with code 0. The test pairs them by their numeric file names, so
 * that saving order must hold.
 */
using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>Captures through LuaHelper in a real window, compared with what the camera itself renders into a target.</summary>
[Collection(XvfbCollection.Name)]
public class CaptureTests(XvfbFixture xvfb)
{
    /// <summary>
    /// The script also asserts that the capture put the camera back: no target texture, and an
    /// orthographic size that is not the 0.16 needed for a 32-pixel-high view.
    /// </summary>
    [Fact]
    public void TvCaptureHasTheSamePixelsAsTheCamerasOwnRender()
    {
        using var tmp = new TempFolder();
        var script = tmp.File("capture.lua");
        // A 64 x 32 test pattern on layer 9, seen 1:1 (32 pixels high = 0.32 units) by a camera that sees only that layer.
        File.WriteAllText(script, """
            local SO, V3, H = CS.Engine.SceneObject, CS.System.Numerics.Vector3, CS.LuaHelper
            local tex = CS.Engine.Assets.Texture2D(64, 32)
            for y = 0, 31 do for x = 0, 63 do
              tex:SetPixel32(x, y, CS.Engine.Color32(x * 4, y * 8, ((x + y) % 2) * 255, 255))
            end end
            tex:Apply()
            local quad = SO('Pattern')
            quad.Layer = 9
            local sr = quad:AddComponent(CS.Engine.Rendering.SpriteRenderer)
            sr.sprite = CS.Engine.Assets.Sprite.Create(tex)
            local camGo = SO('TvCam')
            camGo.Transform.Position = V3(-1, 0, -10)
            local cam = camGo:AddComponent(CS.Engine.Rendering.Camera)
            cam.cullingMask = 1 << 9
            cam.depth = 50
            cam.backgroundColor = CS.Engine.Color(0, 0, 0, 1)
            local shot = H.CaptureTvCamera(64, 32, 1, 0, 64, 32, '', cam)
            assert(shot.Width == 64 and shot.Height == 32, 'capture size')
            assert(cam.targetTexture == nil and math.abs(cam.orthographicSize - 0.16) > 0.001, 'camera not restored')
            H.SaveToFile(shot)
            local rt = CS.Engine.Rendering.RenderTexture(64, 32)
            cam.orthographicSize = 0.16
            cam.targetTexture = rt
            CS.LuaManager.Instance.SceneObject:DelayInvoke(0.3, function()
              H.SaveToFile(rt:ToTexture2D())
              CS.Engine.Application.Quit(0)
            end)
            """);
        var data = tmp.File("data");
        var log = tmp.File("host.log");
        // No frame limit is passed, so the script's own Quit has to end the run; after 90 s
        // RunHost throws instead.
        var r = ChildProcess.RunHost(["--data", data, "--log", log, "--lua", script],
            new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display }, TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r + "\n" + File.ReadAllText(log));
        Assert.DoesNotContain("[Error]", File.ReadAllText(log));

        // File names are compared as numbers, since as text "10" would sort before "9" and swap
        // the two pictures.
        var photos = Directory.GetFiles(Path.Combine(data, "Photo"), "*.png")
            .OrderBy(f => double.Parse(Path.GetFileNameWithoutExtension(f), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, photos.Length);
        var captured = ImageResult.FromMemory(File.ReadAllBytes(photos[0]), ColorComponents.RedGreenBlueAlpha);
        var own = ImageResult.FromMemory(File.ReadAllBytes(photos[1]), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((64, 32), (captured.Width, captured.Height));
        Assert.Equal((64, 32), (own.Width, own.Height));
        int differing = 0;
        // One step of rounding per channel is allowed. The size checks above make both arrays 64 *
        // 32 * 4 = 8192 bytes long, so one index fits both.
        for (int i = 0; i < own.Data.Length; i++) if (Math.Abs(own.Data[i] - captured.Data[i]) > 1) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ");
        // The pattern really is there (not a blank target): red rises to the right, green upwards.
        var distinct = new HashSet<int>();
        // Red and green alone give each of the 2048 pattern pixels its own colour, while a blank
        // picture would give one; 500 leaves a wide margin.
        for (int i = 0; i < own.Data.Length; i += 4) distinct.Add(own.Data[i] << 16 | own.Data[i + 1] << 8 | own.Data[i + 2]);
        Assert.True(distinct.Count > 500, $"only {distinct.Count} colours");
    }
}
