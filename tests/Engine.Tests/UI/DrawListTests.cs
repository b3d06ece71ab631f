/*
 * Checks the vertices that canvas images produce, reading them from the last headless frame after
 * Frames has run. Expected values are in screen pixels around the centre (667, 375), with y
 * growing downwards, so an element placed above the canvas centre has a y below 375.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

public class CanvasDrawTests : UiTest
{
    [Fact]
    public void ImageDrawsTwoTrianglesOverItsScreenRectangle()
    {
        var canvas = NewCanvas();
        var img = Add<Image>(Child(canvas, "Img", new Vector2(100, 50), new Vector2(40, 20)));
        img.color = Color.Red;
        Frames(1);
        var screen = Headless.LastFrame!.Screen!;
        Assert.Equal(6, screen.VertexCount);
        var xs = screen.Vertices.ToArray().Select(v => v.position.X).ToArray();
        var ys = screen.Vertices.ToArray().Select(v => v.position.Y).ToArray();
        // The centre is 100 right of 667 and the half width is 20, giving 747 to 787. Vertically
        // it is 50 above 375 with a half height of 10, giving 315 to 335.
        Assert.Equal(667 + 80, xs.Min());
        Assert.Equal(667 + 120, xs.Max());
        Assert.Equal(375 - 60, ys.Min());
        Assert.Equal(375 - 40, ys.Max());
        Assert.All(screen.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));
    }

    [Theory]
    // A filled image without a sprite (a progress bar's colour fill) covers the filled share from the left.
    [InlineData(0f, 0)]
    [InlineData(0.25f, 10)]
    [InlineData(1f, 40)]
    public void FilledColourImageCoversOnlyItsFillAmount(float fill, int width)
    {
        var canvas = NewCanvas();
        var img = Add<Image>(Child(canvas, "Fill", new Vector2(100, 50), new Vector2(40, 20)));
        img.type = Image.Type.Filled;
        img.fillAmount = fill;
        Frames(1);
        var screen = Headless.LastFrame!.Screen!;
        // An empty fill emits no vertices at all, and Min and Max would throw on an empty
        // sequence, so this case ends here.
        if (width == 0)
        {
            Assert.Equal(0, screen.VertexCount);
            return;
        }
        var xs = screen.Vertices.ToArray().Select(v => v.position.X).ToArray();
        Assert.Equal(667 + 80, xs.Min());
        Assert.Equal(667 + 80 + width, xs.Max());

        // The fill follows the value as it changes.
        img.fillAmount = fill / 2;
        Frames(1);
        Assert.Equal(667 + 80 + width / 2f, Headless.LastFrame!.Screen!.Vertices.ToArray().Max(v => v.position.X), 3);
    }
}
