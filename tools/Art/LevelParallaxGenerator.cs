using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// The sample level's parallax layers: a 2000 x 750 px background (a sky that warms towards the
/// horizon, a low sun, clouds and three ranges of hills fading into the haze) and a 1100 x 200 px
/// foreground strip of dark bushes and grass (shown stretched four times wide). Written to
/// content/Level/Art.
/// </summary>
public sealed class LevelParallaxGenerator : IArtGenerator
{
    public string Name => "parallax";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level", "Art");
        Background().Save(Path.Combine(dir, "background.png"));
        Foreground().Save(Path.Combine(dir, "foreground.png"));
    }

    public static Painter Background()
    {
        var p = new Painter(2000, 750);
        var zenith = Rgb(0x4f86c9);
        var horizon = Rgb(0xf3d9b1);
        float sunX = 1450, sunY = 330;
        p.Fill((x, y) =>
        {
            float t = MathF.Pow(Math.Clamp(y / 620f, 0, 1), 1.4f);
            var c = Mix(zenith, horizon, t);
            float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
            return Mix(c, Rgb(0xfff1c8), Math.Clamp(1 - d / 420f, 0, 1) * 0.55f);
        });
        p.Shape((x, y) => Circle(x, y, sunX, sunY, 46), (_, _) => Rgb(0xfff6dc));
        // Clouds: each one the union of a few circles over a flat base, lit from above.
        for (int i = 0; i < 9; i++)
        {
            float cx = 80 + i * 230 + Hash(i, 1, 3) * 90, cy = 90 + Hash(i, 2, 3) * 170, w = 70 + Hash(i, 3, 3) * 70;
            var puffs = new (float x, float y, float r)[6];
            for (int k = 0; k < puffs.Length; k++)
                puffs[k] = (cx + (k - 2.5f) * w * 0.32f, cy - MathF.Sin(k / 5f * MathF.PI) * w * 0.25f, w * (0.28f + 0.12f * Hash(i, k, 4)));
            float Cloud(float x, float y)
            {
                float d = MathF.Max(y - cy - w * 0.12f, RoundRect(x, y, cx - w * 0.95f, cy - w * 0.2f, cx + w * 0.95f, cy + w * 0.12f, w * 0.15f));
                foreach (var (bx, by, r) in puffs) d = MathF.Min(d, MathF.Max(Circle(x, y, bx, by, r), y - cy - w * 0.12f));
                return d;
            }
            float top = cy - w * 0.7f;
            p.Shape(Cloud, (x, y) => WithAlpha(Mix(Color.White, Rgb(0xc9d4e6), Math.Clamp((y - top) / (cy + w * 0.12f - top), 0, 1)), 0.92f), (cx - w * 1.6f, 0, cx + w * 1.6f, cy + w * 0.2f));
        }
        // Three ranges of hills, nearer ones darker and more saturated.
        var ranges = new (float, float, float, Color, int)[] { (430f, 150f, 380f, Rgb(0x9db3c9), 11), (470f, 120f, 260f, Rgb(0x6f9a8c), 23), (560f, 90f, 170f, Rgb(0x4a7a55), 37) };
        foreach (var (b, amp, freq, col, seed) in ranges)
        {
            p.Fill((x, y) =>
            {
                float ridge = b - amp * Fbm(x / freq, 0.5f, seed, 4);
                if (y < ridge - 1) return Color.Clear;
                float k = Math.Clamp(y - ridge + 1, 0, 1);
                float depth = Math.Clamp((y - ridge) / 240f, 0, 1);
                var c = Mix(Shade(col, 1.08f), Mix(col, horizon, 0.25f), depth);
                return WithAlpha(c, k);
            });
        }
        // Haze at the foot of the hills.
        p.Fill((x, y) => WithAlpha(horizon, Math.Clamp((y - 560) / 190f, 0, 1) * 0.35f));
        return p;
    }

    public static Painter Foreground()
    {
        var p = new Painter(1100, 200);
        var dark = Rgb(0x1d3b27);
        var mid = Rgb(0x2c5436);
        // Bushes: overlapping circles rising from the bottom.
        for (int i = 0; i < 22; i++)
        {
            float cx = i * 52 + Hash(i, 1, 9) * 30, r = 30 + Hash(i, 2, 9) * 36, cy = 200 - r * 0.55f + Hash(i, 3, 9) * 20;
            if (Hash(i, 4, 9) < 0.3f) continue; // gaps let the level show through
            p.Shape((x, y) => Circle(x, y, cx, cy, r), (x, y) => Mix(Shade(mid, 1.15f), dark, Math.Clamp((y - cy + r) / (1.6f * r), 0, 1)), (cx - r, cy - r, cx + r, cy + r));
        }
        // Grass blades along the bottom.
        for (int i = 0; i < 160; i++)
        {
            float bx = i * 1100 / 160f + Hash(i, 5, 9) * 6, h = 20 + Hash(i, 6, 9) * 45, lean = (Hash(i, 7, 9) - 0.5f) * 18;
            p.Shape((x, y) => Segment(x, y, bx, 200, bx + lean, 200 - h, 2.2f), (x, y) => Mix(mid, dark, Math.Clamp((y - (200 - h)) / h, 0, 1)), (bx - 14, 200 - h - 4, bx + 14, 200));
        }
        return p;
    }
}

/// <summary>
/// The map markers for flags 2, 4 and 8 ("UI/Comm/tt_2.png" to "tt_4.png"): small white glyphs on a
/// clear ground, 100 x 100 px, so that the red tint of the map view shows them red over the level:
/// a rising line, a falling line, a ring.
/// </summary>
public sealed class MapMarkerGenerator : IArtGenerator
{
    public string Name => "markers";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "UI", "Comm");
        Marker((x, y) => Segment(x, y, 38, 62, 62, 38, 4)).Save(Path.Combine(dir, "tt_2.png"));
        Marker((x, y) => Segment(x, y, 38, 38, 62, 62, 4)).Save(Path.Combine(dir, "tt_3.png"));
        Marker((x, y) => MathF.Abs(Circle(x, y, 50, 50, 12)) - 3.5f).Save(Path.Combine(dir, "tt_4.png"));
    }

    private static Painter Marker(Func<float, float, float> glyph)
    {
        var p = new Painter(100, 100);
        p.Shape(glyph, (_, _) => Color.White);
        return p;
    }
}
