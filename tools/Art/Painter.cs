using Engine;
using Engine.Assets;

namespace Moonshell.Art;

/// <summary>
/// A small software painter for the generated art: straight-alpha RGBA in floats, y down from the
/// top row, shapes drawn from signed distances with a one-pixel soft edge, deterministic noise.
/// </summary>
public sealed class Painter
{
    public readonly int W, H;
    private readonly float[] _px;

    public Painter(int w, int h)
    {
        W = w;
        H = h;
        _px = new float[w * h * 4];
    }

    public Color Get(int x, int y)
    {
        int o = (y * W + x) * 4;
        return new Color(_px[o], _px[o + 1], _px[o + 2], _px[o + 3]);
    }

    /// <summary>Composites <paramref name="c"/> over the pixel with extra coverage <paramref name="k"/> (0..1).</summary>
    public void Blend(int x, int y, Color c, float k = 1)
    {
        if ((uint)x >= (uint)W || (uint)y >= (uint)H) return;
        float a = Math.Clamp(c.a * k, 0, 1);
        if (a <= 0) return;
        int o = (y * W + x) * 4;
        float da = _px[o + 3];
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        for (int i = 0; i < 3; i++)
        {
            float s = i == 0 ? c.r : i == 1 ? c.g : c.b;
            _px[o + i] = (s * a + _px[o + i] * da * (1 - a)) / outA;
        }
        _px[o + 3] = outA;
    }

    /// <summary>Paints every pixel with the colour a function gives (its alpha composites).</summary>
    public void Fill(Func<float, float, Color> shader, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, W); y1 = Math.Min(y1, H);
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int x = Math.Max(0, x0); x < x1; x++)
                Blend(x, y, shader(x + 0.5f, y + 0.5f));
    }

    /// <summary>Fills the inside of a signed-distance shape (negative inside) with a colour function, anti-aliased.</summary>
    public void Shape(Func<float, float, float> sdf, Func<float, float, Color> color, (float x0, float y0, float x1, float y1)? box = null)
    {
        var (bx0, by0, bx1, by1) = box ?? (0, 0, W, H);
        for (int y = Math.Max(0, (int)MathF.Floor(by0) - 1); y < Math.Min(H, (int)MathF.Ceiling(by1) + 1); y++)
            for (int x = Math.Max(0, (int)MathF.Floor(bx0) - 1); x < Math.Min(W, (int)MathF.Ceiling(bx1) + 1); x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float d = sdf(px, py);
                float k = Math.Clamp(0.5f - d, 0, 1);
                if (k > 0) Blend(x, y, color(px, py), k);
            }
    }

    /// <summary>A shape with an outline of <paramref name="outline"/> pixels drawn outside its fill.</summary>
    public void Outlined(Func<float, float, float> sdf, Func<float, float, Color> color, Color line, float outline, (float, float, float, float)? box = null)
    {
        (float, float, float, float)? grown = box is { } b ? (b.Item1 - outline - 1, b.Item2 - outline - 1, b.Item3 + outline + 1, b.Item4 + outline + 1) : null;
        Shape((x, y) => sdf(x, y) - outline, (_, _) => line, grown);
        Shape(sdf, color, box);
    }

    /// <summary>The picture as a texture (rows bottom first, as the engine's textures are).</summary>
    public Texture2D ToTexture()
    {
        var t = new Texture2D(W, H);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var c = Get(x, y);
                t.SetPixel32(x, H - 1 - y, new Color32(B(c.r), B(c.g), B(c.b), B(c.a)));
            }
        return t;
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ToTexture().EncodeToPNG());
    }

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    // ---- shapes (signed distances, negative inside) ----

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        return (k - 1) * MathF.Min(rx, ry);
    }

    public static float RoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - r, hy = (y1 - y0) / 2 - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Distance to a thick segment (a capsule) from (ax, ay) to (bx, by).</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float h = Math.Clamp((px * ex + py * ey) / (ex * ex + ey * ey), 0, 1);
        float dx = px - ex * h, dy = py - ey * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    // ---- colour and noise ----

    public static Color Rgb(int hex, float a = 1) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0, 1), Math.Clamp(c.g * f, 0, 1), Math.Clamp(c.b * f, 0, 1), c.a);

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>A repeatable hash of integer coordinates and a seed, in [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Smooth value noise; with <paramref name="period"/> above 0 it tiles every period cells in x.</summary>
    public static float Noise(float x, float y, int seed, int period = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(Wrap(xi), yi, seed), b = Hash(Wrap(xi + 1), yi, seed);
        float c = Hash(Wrap(xi), yi + 1, seed), d = Hash(Wrap(xi + 1), yi + 1, seed);
        return (a + (b - a) * sx) + ((c + (d - c) * sx) - (a + (b - a) * sx)) * sy;
    }

    /// <summary>Octaves of value noise in [0, 1).</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(x, y, seed + i * 31, period);
            norm += amp;
            x *= 2; y *= 2;
            if (period > 0) period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
