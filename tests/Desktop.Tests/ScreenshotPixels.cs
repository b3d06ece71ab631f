using StbImageSharp;

namespace Moonshell.Desktop.Tests;

/// <summary>Reading a host's screenshot back: how many pixels of a box match a colour test.</summary>
public static class ScreenshotPixels
{
    public static int Count(ImageResult img, (int X, int Y, int W, int H) box, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (match(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }

    /// <summary>How many pixels of the box are within <paramref name="tolerance"/> of <paramref name="c"/> in each channel.</summary>
    public static int Near(ImageResult img, (int X, int Y, int W, int H) box, (byte R, byte G, byte B) c, int tolerance = 40) =>
        Count(img, box, (r, g, b) => Math.Abs(r - c.R) < tolerance && Math.Abs(g - c.G) < tolerance && Math.Abs(b - c.B) < tolerance);
}
