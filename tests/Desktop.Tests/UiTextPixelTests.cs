/*
 * Draws an emoji line and a gradient line in a window that the caller already runs, saves one
 * frame as a PNG and checks its colours. The scenario method builds both texts, steps the loop and
 * captures; after that, the helpers only measure. The emoji's box comes from the renderer's last
 * frame and the text extents from the screenshot, so both must describe the same frame.
 * Coordinates passed between the helpers are window pixels with y down, and upper bounds are
 * exclusive unless noted.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Xunit;
using Moonshell.UI.Samples;

namespace Moonshell.Desktop.Tests;

/// <summary>Emoji inside a line of text and a gradient across a text, read back from a real window.</summary>
public static class UiTextPixelTests
{
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Window pixels (y down) covered by the last frame's batches that draw <paramref name="texture"/>.</summary>
    private static (int x0, int y0, int x1, int y1) BatchBox(Texture2D texture)
    {
        // Reads the most recently rendered frame, so no loop step may come between the capture and
        // this call.
        var screen = RenderSystem.LastFrame.Screen!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var batch in screen.Batches.ToArray())
        {
            if (batch.texture != texture) continue;
            foreach (var v in screen.Vertices.Slice(batch.firstVertex, batch.vertexCount).ToArray())
            {
                x0 = Math.Min(x0, v.position.X); x1 = Math.Max(x1, v.position.X);
                y0 = Math.Min(y0, v.position.Y); y1 = Math.Max(y1, v.position.Y);
            }
        }
        // With no matching batch the bounds keep their start values, x1 below x0, and the test
        // stops here before the casts.
        Assert.True(x1 > x0, "nothing drew that texture");
        return ((int)x0, (int)y0, (int)x1, (int)y1);
    }

    /// <summary>The columns of a band of rows where anything brighter than the background shows.</summary>
    private static (int x0, int x1) InkColumns(Texture2D shot, int y0, int y1)
    {
        int a = int.MaxValue, b = -1;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                // GetPixel32 counts rows from the bottom: in a 750-high shot, window row 0 is
                // pixel row 749.
                var c = shot.GetPixel32(x, shot.Height - 1 - y);
                // The channel differences from the background (28, 32, 44) are summed, so coloured
                // ink counts as well as white: pure red gives 227 + 32 + 44 = 303, pure blue 28 +
                // 32 + 211 = 271.
                if (Math.Abs(c.r - 28) + Math.Abs(c.g - 32) + Math.Abs(c.b - 44) > 150) { a = Math.Min(a, x); b = Math.Max(b, x); }
            }
        // Both columns are inclusive. A band without ink gives (int.MaxValue, -1), which callers
        // turn into an empty box, so their pixel counts fail.
        return (a, b);
    }

    /// <summary>
    /// Counts matching pixels in a half-open box; an empty or inverted box gives 0.
    /// </summary>
    private static int Count(Texture2D shot, (int x0, int y0, int x1, int y1) box, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                if (match(shot.GetPixel32(x, shot.Height - 1 - y))) n++;
        return n;
    }

    /// <summary>Run by <see cref="UiComponentWindowTests"/> in its window: one window per process run keeps raylib's re-opening out of it.</summary>
    internal static void EmojiAndGradientScenario(EngineLoop loop, RaylibBackend backend, TempFolder tmp)
    {
        var oldFont = FontRegistry.Default;
        try
        {
            FontRegistry.SetDefault(new TextFont("pixels", FontFace.Load(LatinFont)));
            var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
            var (atlas, table) = UiSampleArt.Emoji();
            var mat = new Material(Shader.Default);
            mat.SetTexture(Graphic.QuadTextureProperty, atlas);

            var lineGo = SceneObject.CreateUI("Line", canvas.Transform);
            lineGo.RectTransform!.SizeDelta = new Vector2(800, 100);
            lineGo.RectTransform.AnchoredPosition = new Vector2(0, 150);
            // Kept inactive until the font size, emoji table, material and text are all set.
            lineGo.SetActive(false);
            var line = lineGo.AddComponent<EmojiText>();
            line.fontSize = 40;
            line.emojiData = new TextAsset(table, "emoji");
            line.material = mat;
            line.text = "Hello [#4] world";
            lineGo.SetActive(true);

            var gradGo = SceneObject.CreateUI("Gradient", canvas.Transform);
            gradGo.RectTransform!.SizeDelta = new Vector2(800, 100);
            gradGo.RectTransform.AnchoredPosition = new Vector2(0, -150);
            gradGo.RectTransform.Pivot = new Vector2(0, 0.5f);
            var grad = gradGo.AddComponent<Text>();
            grad.fontSize = 60;
            grad.text = "MMMMMMMMMMMM";
            var g = gradGo.AddComponent<GradientTextH>();
            g.SetColor("#ff0000", "#0000ff");

            var png = tmp.File("shot.png");
            for (int i = 0; i < 3; i++) loop.Step(1 / 60f);
            // Only requests the capture; the next step draws the frame and writes the file.
            backend.CaptureNextFrame(png);
            loop.Step(1 / 60f);
            Assert.True(backend.ScreenshotWritten);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(png)));

            // The emoji's quad (first in the mesh) shows the face colour of #4; the characters around it are white.
            var face = UiSampleArt.EmojiColours[3];
            var emojiBox = BatchBox(atlas);
            int faceArea = (emojiBox.x1 - emojiBox.x0) * (emojiBox.y1 - emojiBox.y0);
            int facePixels = Count(shot, emojiBox, c => Math.Abs(c.r - face.r) < 20 && Math.Abs(c.g - face.g) < 20 && Math.Abs(c.b - face.b) < 20);
            Assert.True(facePixels > faceArea / 3, $"{facePixels} of {faceArea} emoji pixels have the face colour");
            // The line's rectangle: 100 high, centred 150 above the screen's centre.
            var (ix0, ix1) = InkColumns(shot, 375 - 150 - 50, 375 - 150 + 50);
            // The same rows as the scan above, 175 to 275; the + 1 makes the last inked column an
            // exclusive bound.
            var textBox = (x0: ix0, y0: 375 - 200, x1: ix1 + 1, y1: 375 - 100);
            Assert.True(Count(shot, textBox, c => c.r > 200 && c.g > 200 && c.b > 200) > 200, "no white text around the emoji");
            // Strict on both sides, because the tag has a word before and after it.
            Assert.True(emojiBox.x0 > textBox.x0 && emojiBox.x1 < textBox.x1, "the emoji is not inside the line");

            // Gradient: the left glyphs are red, the right ones blue.
            var (gx0, gx1) = InkColumns(shot, 375 + 150 - 50, 375 + 150 + 50);
            var gb = (x0: gx0, y0: 375 + 100, x1: gx1 + 1, y1: 375 + 200);
            int w = gb.x1 - gb.x0;
            // A sixth of the ink width is about two of the twelve letters.
            var left = (gb.x0, gb.y0, gb.x0 + w / 6, gb.y1);
            var right = (gb.x1 - w / 6, gb.y0, gb.x1, gb.y1);
            Assert.True(Count(shot, left, c => c.r > 150 && c.b < 90) > 100, "the left end is not red");
            Assert.True(Count(shot, right, c => c.b > 150 && c.r < 90) > 100, "the right end is not blue");
            // Also rules out a gradient that restarts in each letter, which would put blue in the
            // left end.
            Assert.Equal(0, Count(shot, left, c => c.b > 150 && c.r < 90));
            var shots = Environment.GetEnvironmentVariable("MOONSHELL_SHOTS");
            if (!string.IsNullOrEmpty(shots)) File.Copy(png, Path.Combine(shots, "emoji-gradient.png"), true);
        }
        finally
        {
            // The default font is shared by the whole process, so it is put back even when an
            // assertion fails.
            FontRegistry.SetDefault(oldFont);
        }
    }
}
