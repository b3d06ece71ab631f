using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Moonshell.DevLauncher.Demo;
using StbImageSharp;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Desktop.Tests;

/// <summary>The engine's drawing in a real window: the sample screen through the host's screenshot, and a render-target capture in this process.</summary>
[Collection(XvfbCollection.Name)]
public partial class EngineScreenTests(XvfbFixture xvfb)
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private ImageResult Shot(TempFolder tmp, string name, params string[] extra)
    {
        var png = tmp.File(name + ".png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display };
        var r = ChildProcess.RunHost(["--scene", "demo-ui", "--no-overlay", "--frames", "12", "--screenshot", png, "--data", tmp.File(name + "-data"), .. extra], env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[Error]", r.Stdout);
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static (byte, byte, byte) Px(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static int Near(ImageResult img, (int X, int Y, int W, int H) box, (byte R, byte G, byte B) c, int tolerance = 40) =>
        ScreenshotPixels.Near(img, box, c, tolerance);

    // The sample screen's layout (1334 x 750, canvas origin at the centre): emblem 200 x 200 at (-450, 80),
    // button 320 x 90 at (0, -40), status line at (0, -130), scroll viewport from y 195 to 595 on screen.
    private static readonly (int X, int Y)[] QuadrantCentres = [(167, 245), (267, 245), (167, 345), (267, 345)];
    private static readonly (int X, int Y) ButtonEdge = (517, 380);
    private static readonly (int X, int Y, int W, int H) ButtonLabel = (560, 390, 214, 50);
    private static readonly (int X, int Y, int W, int H) TitleLine = (500, 50, 334, 50);
    private static readonly (int X, int Y, int W, int H) StatusLine = (567, 490, 200, 30);

    [Fact]
    public void SampleScreenShowsImageButtonChineseTextAndAClippedScrollView()
    {
        using var tmp = new TempFolder();
        var img = Shot(tmp, "demo");
        for (int q = 0; q < 4; q++)
        {
            var c = DemoScreen.EmblemQuadrants[q];
            Assert.Equal((c.r, c.g, c.b), Px(img, QuadrantCentres[q].X, QuadrantCentres[q].Y));
        }
        // Normal or highlighted: the virtual display's pointer starts at its centre, over the button.
        Assert.Contains(Px(img, ButtonEdge.X, ButtonEdge.Y), new[] { ((byte)40, (byte)140, (byte)230), ((byte)60, (byte)160, (byte)245) });
        Assert.True(Near(img, ButtonLabel, (255, 255, 255)) > 300, "the button's label has no white text");
        Assert.True(Near(img, TitleLine, (255, 255, 255)) > 400, "the title has no white text");
        // Below the viewport the seventh row is cut off: the scroll view's own background shows.
        Assert.Equal(((byte)20, (byte)24, (byte)32), Px(img, 1000, 600));
        Assert.Equal(((byte)44, (byte)62, (byte)90), Px(img, 1000, 590));
        Assert.Equal(((byte)30, (byte)42, (byte)58), Px(img, 667, 650));
    }

    [Fact]
    public void AClickOnTheButtonRunsItsTemplateListener()
    {
        using var tmp = new TempFolder();
        var before = Shot(tmp, "before");
        var after = Shot(tmp, "after", "--click", "667,415");
        var green = DemoScreen.ClickedColor.ToColor32();
        Assert.Equal((green.r, green.g, green.b), Px(after, ButtonEdge.X, ButtonEdge.Y));
        // The status line changed its text ("尚未點擊" to "已點擊 1 次").
        int changed = 0;
        for (int y = StatusLine.Y; y < StatusLine.Y + StatusLine.H; y++)
            for (int x = StatusLine.X; x < StatusLine.X + StatusLine.W; x++)
                if (Px(before, x, y) != Px(after, x, y)) changed++;
        Assert.True(changed > 100, $"only {changed} pixels of the status line changed");
    }

    [Fact]
    public void RenderTargetReadsBackRightSideUpWithOpaqueAlpha()
    {
        SetEnv("DISPLAY", xvfb.Display, 1);
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 200, ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        try
        {
            var rt = new RenderTexture(64, 32);
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.targetTexture = rt;
            // 32 pixels high over 0.32 units: one pixel per world pixel at 100 per unit.
            cam.orthographicSize = 0.16f;
            cam.backgroundColor = Color.FromBytes(0, 0, 255);
            Solid("red", new Color32(255, 0, 0, 255), new Vector3(-0.16f, 0.08f, 0), 32, 16);      // top-left quarter
            Solid("glass", new Color32(255, 255, 255, 128), new Vector3(0.16f, 0, 0), 32, 32);    // right half, half transparent
            loop.Step(0.016f);
            loop.Step(0.016f);
            var tex = new Texture2D(1, 1);
            Assert.True(rt.ReadPixels(tex));
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                {
                    var p = tex.GetPixel32(x, y); // y up from the bottom row
                    Color32 want = x >= 32 ? new Color32(128, 128, 255, 255) : y >= 16 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
                    Assert.True(Math.Abs(p.r - want.r) <= 2 && Math.Abs(p.g - want.g) <= 2 && Math.Abs(p.b - want.b) <= 2 && p.a == want.a,
                        $"pixel ({x}, {y}) is {p}, expected {want}");
                }
            // And it encodes as PNG with the same pixels.
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(tex.EncodeToPNG()));
            Assert.Equal(tex.Data, back.Data);
        }
        finally
        {
            loop.Dispose();
        }
    }

    /// <summary>
    /// A camera canvas is drawn inside its camera's view (the right half), over that camera's world;
    /// a world canvas where its transform stands, through the camera; an overlay over everything;
    /// the same canvases into a render target through a camera that renders there.
    /// </summary>
    [Fact]
    public void CameraAndWorldCanvasesAreDrawnThroughTheirCameras()
    {
        SetEnv("DISPLAY", xvfb.Display, 1);
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 200, ShowOverlay = false });
        using var tmp = new TempFolder();
        using var loop = StandardModules.NewLoop(backend);
        try
        {
            // The right half: 2 units high over 200 pixels (100 a unit), blue where nothing is drawn.
            var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.rect = new Rect(0.5f, 0, 0.5f, 1);
            cam.orthographicSize = 1;
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.backgroundColor = Color.FromBytes(0, 0, 255);
            Solid("under", new Color32(255, 255, 255, 255), new Vector3(0, 0, 0), 60, 60); // world content under the camera canvas

            var camCanvas = UiCanvas("CameraCanvas", Engine.UI.RenderMode.ScreenSpaceCamera, cam);
            UiImage(camCanvas, new Vector2(0, 0), new Vector2(40, 40), Color.FromBytes(255, 0, 0));
            var world = UiCanvas("WorldCanvas", Engine.UI.RenderMode.WorldSpace, null);
            world.SceneObject.RectTransform!.SizeDelta = new Vector2(40, 40);
            world.Transform.Position = new Vector3(-0.5f, 0.5f, 0);
            world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
            UiImage(world, Vector2.Zero, new Vector2(40, 40), Color.FromBytes(0, 255, 0));
            var overlay = UiCanvas("Overlay", Engine.UI.RenderMode.ScreenSpaceOverlay, null);
            UiImage(overlay, new Vector2(-80, 0), new Vector2(40, 40), Color.FromBytes(255, 255, 0));

            for (int i = 0; i < 3; i++) loop.Step(1 / 60f);
            var png = tmp.File("canvases.png");
            backend.CaptureNow(png);
            var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
            if (!string.IsNullOrEmpty(shots)) File.Copy(png, Path.Combine(shots, "camera-world-canvases.png"), true);
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((255, 0, 0), Px(img, 240, 100));    // the camera canvas's centre is its view's centre, over the white sprite
            Assert.Equal((255, 255, 255), Px(img, 265, 100)); // the sprite beside it
            Assert.Equal((0, 255, 0), Px(img, 190, 50));     // world (-0.5, 0.5) through the camera
            Assert.Equal((255, 255, 0), Px(img, 80, 100));    // the overlay
            Assert.Equal((0, 0, 255), Px(img, 300, 180));     // the camera's clear colour
            Assert.Equal(0, Near(img, (0, 0, 160, 200), (255, 0, 0)) + Near(img, (0, 0, 160, 200), (0, 255, 0)));

            // Into a render target: the same camera canvas moves with its camera.
            var rt = new RenderTexture(80, 60);
            cam.targetTexture = rt;
            cam.rect = new Rect(0, 0, 1, 1);
            loop.Step(1 / 60f);
            loop.Step(1 / 60f);
            var tex = new Texture2D(1, 1);
            Assert.True(rt.ReadPixels(tex));
            var centre = tex.GetPixel32(40, 30);
            Assert.True(centre.r > 240 && centre.g < 20 && centre.b < 20, $"target centre {centre}");
            var corner = tex.GetPixel32(2, 2);
            Assert.True(corner.b > 240 && corner.r < 20, $"target corner {corner}");
        }
        finally
        {
            loop.Dispose();
        }
    }

    private static Engine.UI.Canvas UiCanvas(string name, Engine.UI.RenderMode mode, Camera? cam)
    {
        var c = SceneObject.CreateUI(name).AddComponent<Engine.UI.Canvas>();
        c.renderMode = mode;
        c.worldCamera = cam;
        return c;
    }

    private static void UiImage(Engine.UI.Canvas canvas, Vector2 at, Vector2 size, Color color)
    {
        var so = SceneObject.CreateUI("Image", canvas.Transform);
        so.RectTransform!.SizeDelta = size;
        so.RectTransform.AnchoredPosition = at;
        so.AddComponent<Engine.UI.Image>().color = color;
    }

    private static void Solid(string name, Color32 c, Vector3 pos, int w, int h)
    {
        var t = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel32(x, y, c);
        t.Apply();
        var so = new SceneObject(name);
        so.Transform.LocalPosition = pos;
        so.AddComponent<SpriteRenderer>().sprite = Sprite.Create(t);
    }
}
