using System.Numerics;
using Engine;
using Engine.Assets;

namespace Moonshell.Boot;

/// <summary>
/// The Moonshell emblem, drawn in code: a crescent moon lit from the upper left inside a night-blue
/// disc, ringed by a bevelled gold rim, on a soft glow. The launcher screen shows it from the
/// content (the art tool writes it as "UI/Launcher/logo.png"), and the splash draws the same picture
/// before any content is loaded. Every edge is anti-aliased from its distance to the shape.
/// </summary>
public static class LogoArt
{
    /// <summary>The picture, <paramref name="size"/> pixels square, with straight (not premultiplied) alpha.</summary>
    public static Texture2D Render(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size));
        var tex = new Texture2D(size, size);
        var px = new Color32[size * size];
        float s = size;
        var light = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.58f));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Centre-based coordinates, y up, the emblem's outer radius at 0.46.
                float u = (x + 0.5f) / s - 0.5f, v = 0.5f - (y + 0.5f) / s;
                float aa = 1f / s;
                float r = MathF.Sqrt(u * u + v * v);
                var c = Vector4.Zero;

                // Glow behind the rim.
                float glow = MathF.Exp(-MathF.Pow(MathF.Max(0, r - 0.42f) / 0.05f, 2)) * 0.55f;
                c = Over(c, new Vector4(0.45f, 0.68f, 1f, glow * Coverage(0.5f - r, aa)));

                // Gold rim: a torus seen from the front, its normal from the distance to the rim's centre line.
                float rimMid = 0.43f, rimHalf = 0.035f;
                float rimCover = Coverage(rimHalf - MathF.Abs(r - rimMid), aa);
                if (rimCover > 0)
                {
                    float t = Math.Clamp((r - rimMid) / rimHalf, -1, 1);
                    var dir = r > 1e-5f ? new Vector2(u, v) / r : Vector2.Zero;
                    var n = Vector3.Normalize(new Vector3(dir.X * t, dir.Y * t, MathF.Sqrt(1 - t * t) + 0.15f));
                    float lit = Shade(n, light, 0.25f, 0.9f, 40);
                    var gold = new Vector3(0.86f, 0.66f, 0.28f) * lit + new Vector3(1f, 0.95f, 0.8f) * Specular(n, light, 40) * 0.8f;
                    c = Over(c, new Vector4(Vector3.Min(gold, Vector3.One), rimCover));
                }

                // Night disc inside the rim: darker toward the lower right, with a few stars.
                float discCover = Coverage(rimMid - rimHalf * 0.6f - r, aa);
                if (discCover > 0)
                {
                    float g = Math.Clamp(0.5f + (u - v) * 0.9f, 0, 1);
                    var sky = Vector3.Lerp(new Vector3(0.16f, 0.29f, 0.52f), new Vector3(0.04f, 0.07f, 0.17f), g);
                    sky += new Vector3(1f, 1f, 0.9f) * Stars(u, v, aa);
                    c = Over(c, new Vector4(Vector3.Min(sky, Vector3.One), discCover));

                    // The crescent: a lit sphere with a second, offset disc taken away.
                    var moonCentre = new Vector2(-0.03f, 0.01f);
                    float moonR = 0.25f;
                    var m = new Vector2(u, v) - moonCentre;
                    float dm = m.Length();
                    var bite = new Vector2(u, v) - (moonCentre + new Vector2(0.11f, 0.06f));
                    float crescent = MathF.Min(moonR - dm, bite.Length() - 0.21f);
                    float moonCover = Coverage(crescent, aa) * discCover;
                    if (moonCover > 0)
                    {
                        var mn = new Vector2(m.X, m.Y) / moonR;
                        float z = MathF.Sqrt(MathF.Max(0, 1 - mn.LengthSquared()));
                        var n = Vector3.Normalize(new Vector3(mn.X, mn.Y, z + 0.05f));
                        float lit = Shade(n, light, 0.35f, 0.8f, 24);
                        var moon = new Vector3(1f, 0.93f, 0.7f) * lit + new Vector3(1f, 1f, 0.95f) * Specular(n, light, 24) * 0.35f;
                        // Soft craters: slightly darker patches.
                        moon *= 1f - 0.12f * Crater(u, v, new Vector2(-0.14f, -0.05f), 0.045f, aa) - 0.1f * Crater(u, v, new Vector2(-0.09f, 0.13f), 0.03f, aa);
                        c = Over(c, new Vector4(Vector3.Min(moon, Vector3.One), moonCover));
                    }
                }
                px[y * size + x] = new Color32(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="inside"/> inside an edge (negative: outside).</summary>
    private static float Coverage(float inside, float pixel) => Math.Clamp(inside / pixel + 0.5f, 0, 1);

    private static float Shade(Vector3 n, Vector3 light, float ambient, float diffuse, float _) =>
        ambient + diffuse * MathF.Max(0, Vector3.Dot(n, light));

    private static float Specular(Vector3 n, Vector3 light, float power)
    {
        var h = Vector3.Normalize(light + Vector3.UnitZ);
        return MathF.Pow(MathF.Max(0, Vector3.Dot(n, h)), power);
    }

    private static float Crater(float u, float v, Vector2 at, float radius, float pixel) =>
        Coverage(radius - (new Vector2(u, v) - at).Length(), pixel * 3);

    private static readonly Vector3[] s_stars =
    [
        new(0.2f, 0.22f, 0.008f), new(0.27f, -0.05f, 0.006f), new(0.12f, -0.27f, 0.007f),
        new(-0.22f, -0.24f, 0.005f), new(0.05f, 0.33f, 0.005f), new(0.3f, 0.1f, 0.004f),
    ];

    private static float Stars(float u, float v, float pixel)
    {
        float sum = 0;
        foreach (var st in s_stars)
        {
            float d = new Vector2(u - st.X, v - st.Y).Length();
            sum += Coverage(st.Z - d, pixel) * 0.9f + MathF.Exp(-d * d / (st.Z * st.Z * 6)) * 0.25f;
        }
        return sum;
    }

    /// <summary>Straight-alpha "over".</summary>
    private static Vector4 Over(Vector4 below, Vector4 above)
    {
        float a = above.W + below.W * (1 - above.W);
        if (a <= 0) return Vector4.Zero;
        var rgb = (new Vector3(above.X, above.Y, above.Z) * above.W + new Vector3(below.X, below.Y, below.Z) * below.W * (1 - above.W)) / a;
        return new Vector4(rgb, a);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
