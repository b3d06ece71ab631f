/*
 * Checks real drawing in two ways. The sample screen runs in a child host, and its screenshot is
 * compared at points worked out from the screen's layout. The render target test instead opens a
 * raylib window inside the test process, draws two sprites through a camera and reads the texture
 * back. Screenshots are indexed from the top row down, while the texture read back counts y from
 * the bottom.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Moonshell.DevLauncher.Demo;
using StbImageSharp;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The engine's drawing in a real window: the sample screen through the host's screenshot, and a render-target capture in this process.</summary>
[Collection(XvfbCollection.Name)]
public partial class EngineScreenTests(XvfbFixture xvfb)
{
    /// <summary>
    /// Changes the C environment of this process. On Unix, Environment.SetEnvironmentVariable does
    /// not reach it, and native code such as raylib's windowing looks DISPLAY up there.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Runs the sample screen for 12 frames and returns its last picture. The name also picks the
    /// data folder, so two shots in one test share no saved state; extra arguments go at the end of
    /// the command line.
    /// </summary>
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

    /// <summary>
    /// Counts pixels whose three channels each differ from the colour by less than the tolerance.
    /// For white and the default 40, that means 216 to 255 in all three, which takes in part of the
    /// smoothed glyph edges.
    /// </summary>
    private static int Near(ImageResult img, (int X, int Y, int W, int H) box, (byte R, byte G, byte B) c, int tolerance = 40)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
            {
                var (r, g, b) = Px(img, x, y);
                if (Math.Abs(r - c.R) < tolerance && Math.Abs(g - c.G) < tolerance && Math.Abs(b - c.B) < tolerance) n++;
            }
        return n;
    }

    // The sample screen's layout (1334 x 750, canvas origin at the centre): emblem 200 x 200 at (-450, 80),
    // button 320 x 90 at (0, -40), status line at (0, -130), scroll viewport from y 195 to 595 on screen.
    private static readonly (int X, int Y)[] QuadrantCentres = [(167, 245), (267, 245), (167, 345), (267, 345)];
    /// <summary>
    /// The canvas centre is (667, 375) on screen, so the button's centre is (667, 415) and its top
    /// left corner (507, 370). This point lies 10 pixels inside that corner, clear of the label
    /// box.
    /// </summary>
    private static readonly (int X, int Y) ButtonEdge = (517, 380);
    private static readonly (int X, int Y, int W, int H) ButtonLabel = (560, 390, 214, 50);
    private static readonly (int X, int Y, int W, int H) TitleLine = (500, 50, 334, 50);
    /// <summary>
    /// Centred on the status line: 375 + 130 = 505, the middle of 490 to 520.
    /// </summary>
    private static readonly (int X, int Y, int W, int H) StatusLine = (567, 490, 200, 30);

    [Fact]
    public void SampleScreenShowsImageButtonChineseTextAndAClippedScrollView()
    {
        using var tmp = new TempFolder();
        var img = Shot(tmp, "demo");
        // The emblem's centre is (667 - 450, 375 - 80) = (217, 295), and the quadrant centres lie
        // 50 pixels from it on both axes. They are listed left to right, top row first, and the
        // demo's colours must keep that order.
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
        // Five pixels above the viewport's lower edge at 595 a row is still drawn; together with
        // the check at y 600 this pins the clipping.
        Assert.Equal(((byte)44, (byte)62, (byte)90), Px(img, 1000, 590));
        Assert.Equal(((byte)30, (byte)42, (byte)58), Px(img, 667, 650));
    }

    [Fact]
    public void AClickOnTheButtonRunsItsTemplateListener()
    {
        using var tmp = new TempFolder();
        var before = Shot(tmp, "before");
        // The click goes to the button's centre. It needs a run of its own because the first
        // picture must show the state before it.
        var after = Shot(tmp, "after", "--click", "667,415");
        var green = DemoScreen.ClickedColor.ToColor32();
        Assert.Equal((green.r, green.g, green.b), Px(after, ButtonEdge.X, ButtonEdge.Y));
        // The status line changed its text ("尚未點擊" to "已點擊 1 次").
        int changed = 0;
        for (int y = StatusLine.Y; y < StatusLine.Y + StatusLine.H; y++)
            for (int x = StatusLine.X; x < StatusLine.X + StatusLine.W; x++)
                if (Px(before, x, y) != Px(after, x, y)) changed++;
        // The box holds 200 * 30 = 6000 pixels, and more than 100 of them must differ.
        Assert.True(changed > 100, $"only {changed} pixels of the status line changed");
    }

    [Fact]
    public void RenderTargetReadsBackRightSideUpWithOpaqueAlpha()
    {
        // Must come before the backend is created, so that the window opens on the virtual
        // display.
        SetEnv("DISPLAY", xvfb.Display, 1);
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 320, Height = 200, ShowOverlay = false });
        using var loop = new EngineLoop(backend);
        try
        {
            var rt = new RenderTexture(64, 32);
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            cam.targetTexture = rt;
            // 32 pixels high over 0.32 units: one pixel per world pixel at 100 per unit.
            cam.orthographicSize = 0.16f;
            cam.backgroundColor = Color.FromBytes(0, 0, 255);
            // The view is 0.64 by 0.32 units around the origin. This sprite covers 0.32 by 0.16,
            // so it fills x -0.32 to 0 and y 0 to 0.16: columns 0 to 31, rows 16 to 31 from the
            // bottom. A picture read back upside down would have it in rows 0 to 15.
            Solid("red", new Color32(255, 0, 0, 255), new Vector3(-0.16f, 0.08f, 0), 32, 16);      // top-left quarter
            Solid("glass", new Color32(255, 255, 255, 128), new Vector3(0.16f, 0, 0), 32, 32);    // right half, half transparent
            loop.Step(0.016f);
            loop.Step(0.016f);
            // Starts as a single pixel; the loop below reads up to (63, 31), so ReadPixels has to
            // give it the target's size.
            var tex = new Texture2D(1, 1);
            Assert.True(rt.ReadPixels(tex));
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                {
                    var p = tex.GetPixel32(x, y); // y up from the bottom row
                    // White at alpha 128 over blue gives 255 * 128 / 255 = 128 in red and green
                    // and leaves blue at 255. Colours may be off by 2, but alpha must be exactly
                    // 255 even under the half-transparent sprite.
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
    /// Adds a one-colour sprite to the scene. At 100 pixels per unit, 32 pixels cover 0.32 units,
    /// and point filtering keeps its edges from blending into the neighbouring pixels.
    /// </summary>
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
