using System.Numerics;
using Engine.Assets;

namespace Moonshell.Art;

/// <summary>
/// A small anti-aliased painter for the sample game's art: shapes are signed distance functions
/// (negative inside, in pixels), so edges get exact one-pixel coverage and outlines are a shifted
/// distance; colours come from brushes (a colour per point), composited "over" in premultiplied
/// linear-ish RGBA floats. The result is written as a PNG through the engine's texture.
/// </summary>
public sealed class Paint
{
    public delegate float Shape(float x, float y);
    public delegate Vector4 Brush(float x, float y);

    private readonly float[] _px; // premultiplied RGBA, row 0 at the top

    public Paint(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    // ---- shapes ----

    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // A good approximation of the distance to an ellipse: the circle distance scaled by the gradient.
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy);
        return g < 1e-6f ? -MathF.Min(rx, ry) : (k - 1) * k / g;
    };

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    /// <summary>A stroke of half-width <paramref name="r"/> from (ax, ay) to (bx, by) with round ends.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    };

    /// <summary>A closed polygon (points in order, either winding).</summary>
    public static Shape Polygon(params Vector2[] pts) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        var p = new Vector2(x, y);
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[j];
            var b = pts[i];
            var e = b - a;
            var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, (w - e * t).Length());
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Shape Subtract(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The shape grown by <paramref name="by"/> pixels (shrunk when negative).</summary>
    public static Shape Grow(Shape s, float by) => (x, y) => s(x, y) - by;

    public static Shape Move(Shape s, float dx, float dy) => (x, y) => s(x - dx, y - dy);

    // ---- brushes ----

    public static Vector4 Rgb(int hex, float a = 1f) =>
        new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    public static Brush Solid(Vector4 c) => (_, _) => c;

    /// <summary>A linear gradient from <paramref name="c0"/> at (x0, y0) to <paramref name="c1"/> at (x1, y1).</summary>
    public static Brush Linear(float x0, float y0, Vector4 c0, float x1, float y1, Vector4 c1) => (x, y) =>
    {
        float dx = x1 - x0, dy = y1 - y0;
        float t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy), 0, 1);
        return Vector4.Lerp(c0, c1, t);
    };

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius <paramref name="r"/>.</summary>
    public static Brush Radial(float cx, float cy, float r, Vector4 inner, Vector4 outer) => (x, y) =>
    {
        float t = Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1);
        return Vector4.Lerp(inner, outer, t * t * (3 - 2 * t));
    };

    /// <summary>
    /// A lit body: the colour darkens towards the shape's edge and away from a light at the upper
    /// left, with a soft highlight; <paramref name="size"/> is the body's rough radius in pixels.
    /// </summary>
    public static Brush Shaded(Shape shape, Vector4 baseColor, float size, float highlight = 0.35f) => (x, y) =>
    {
        float d = -shape(x, y);
        float depth = Math.Clamp(d / size, 0, 1);
        // Normal from the distance field's gradient.
        float gx = shape(x + 1, y) - shape(x - 1, y), gy = shape(x, y + 1) - shape(x, y - 1);
        float len = MathF.Sqrt(gx * gx + gy * gy) + 1e-5f;
        float nx = -gx / len, ny = -gy / len;
        float rim = 1 - depth;
        float lit = Math.Clamp(0.55f + 0.45f * (-(nx * -0.6f + ny * -0.8f)) * rim + 0.35f * depth, 0.35f, 1.15f);
        var c = new Vector4(baseColor.X * lit, baseColor.Y * lit, baseColor.Z * lit, baseColor.W);
        float shine = MathF.Pow(Math.Clamp(depth * 1.6f, 0, 1), 2) * MathF.Max(0, -(nx * 0.6f + ny * 0.8f)) * highlight;
        return Vector4.Min(new Vector4(c.X + shine, c.Y + shine, c.Z + shine, c.W), Vector4.One);
    };

    // ---- drawing ----

    /// <summary>Composites <paramref name="brush"/> through <paramref name="shape"/>, optionally at <paramref name="opacity"/>.</summary>
    public void Fill(Shape shape, Brush brush, float opacity = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = shape(px, py);
                if (d >= 0.5f) continue;
                float cover = Math.Clamp(0.5f - d, 0, 1) * opacity;
                var c = brush(px, py);
                float a = c.W * cover;
                int i = (y * Width + x) * 4;
                float keep = 1 - a;
                _px[i] = c.X * a + _px[i] * keep;
                _px[i + 1] = c.Y * a + _px[i + 1] * keep;
                _px[i + 2] = c.Z * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    public void Fill(Shape shape, Vector4 color, float opacity = 1f) => Fill(shape, Solid(color), opacity);

    /// <summary>A dark outline of <paramref name="width"/> pixels round the shape, then its body with <paramref name="brush"/>.</summary>
    public void Outlined(Shape shape, Brush brush, Vector4 outline, float width = 2f)
    {
        Fill(Grow(shape, width), outline);
        Fill(shape, brush);
    }

    /// <summary>A soft shadow: the shape offset and blurred by stacking grown copies at low opacity.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float opacity)
    {
        var moved = Move(shape, dx, dy);
        int steps = Math.Max(1, (int)blur);
        for (int i = 0; i < steps; i++) Fill(Grow(moved, blur * (1 - (float)i / steps)), new Vector4(0, 0, 0, 1), opacity / steps);
    }

    public Texture2D ToTexture()
    {
        var tex = new Texture2D(Width, Height);
        var data = tex.Data; // RGBA, rows top to bottom, as this painter keeps them
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        for (int i = 0; i < Width * Height * 4; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0) continue;
            data[i] = B(_px[i] / a);
            data[i + 1] = B(_px[i + 1] / a);
            data[i + 2] = B(_px[i + 2] / a);
            data[i + 3] = B(a);
        }
        tex.Apply();
        return tex;
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToTexture().EncodeToPNG());
    }
}
