using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// The sample level's tiles (100 pixels to a world unit, lit from the top left): a grass-topped
/// ground tile and the earth below it, both tiling sideways; a mossy stone ledge in three pieces;
/// a stone block. Written to content/Level/Art.
/// </summary>
public sealed class LevelTilesGenerator : IArtGenerator
{
    public string Name => "tiles";

    public static readonly Color Grass = Rgb(0x5aa83c), GrassLight = Rgb(0x8fd45a), GrassDark = Rgb(0x3a7a2a);
    public static readonly Color Earth = Rgb(0x8a5a36), EarthDark = Rgb(0x5a3820), Pebble = Rgb(0xa08a70);
    public static readonly Color Stone = Rgb(0x8a8f99), StoneLight = Rgb(0xc2c8d0), StoneDark = Rgb(0x4a4f5a), Moss = Rgb(0x6cb04a);

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level", "Art");
        GroundTop().Save(Path.Combine(dir, "ground_top.png"));
        GroundFill().Save(Path.Combine(dir, "ground_fill.png"));
        foreach (var part in new[] { "left", "mid", "right" }) Ledge(part).Save(Path.Combine(dir, $"ledge_{part}.png"));
        Block().Save(Path.Combine(dir, "block.png"));
    }

    /// <summary>Earth with pebbles, darker with depth; tiles in x (period 100 px).</summary>
    private static void PaintEarth(Painter p, int top, float depthShade, int seed)
    {
        p.Fill((x, y) =>
        {
            float nx = Fbm((x % 100) / 12.5f, y / 12.5f, seed, 3, 8);
            float depth = Math.Clamp((y - top) / (float)(p.H - top), 0, 1);
            return Mix(Earth, EarthDark, 0.25f + 0.5f * nx + depth * depthShade);
        }, 0, top);
        // Pebbles: shaded ellipses, placed by a hash so the tile repeats.
        for (int i = 0; i < 9; i++)
        {
            float cx = Hash(i, 1, seed) * 100, cy = top + 8 + Hash(i, 2, seed) * (p.H - top - 14);
            float rx = 3 + Hash(i, 3, seed) * 4, ry = rx * (0.55f + 0.25f * Hash(i, 4, seed));
            for (int dx = -100; dx <= 100; dx += 100)
            {
                float ex = cx + dx;
                p.Shape((x, y) => Ellipse(x, y, ex, cy, rx, ry),
                    (x, y) => Mix(Shade(Pebble, 1.15f), Shade(Pebble, 0.7f), Math.Clamp(((x - ex) + (y - cy)) / (2 * rx) + 0.5f, 0, 1)),
                    (ex - rx, cy - ry, ex + rx, cy + ry));
            }
        }
    }

    public static Painter GroundTop()
    {
        var p = new Painter(100, 100);
        const int grassTop = 12, grassBottom = 30;
        PaintEarth(p, grassBottom - 2, 0.25f, 7);
        // Grass band with a wavy lower edge and a lit top.
        p.Fill((x, y) =>
        {
            float edge = grassBottom - 3 + 4 * Noise((x % 100) * 0.11f, 0, 3, 11);
            if (y > edge + 1) return Color.Clear;
            float t = Math.Clamp((y - grassTop) / (edge - grassTop), 0, 1);
            var c = Mix(GrassLight, GrassDark, t * 0.9f);
            c = Mix(c, Shade(c, 0.85f), Fbm((x % 100) * 0.16f, y / 6f, 5, 2, 16));
            return WithAlpha(c, Math.Clamp(edge + 1 - y, 0, 1) * (y < grassTop ? 0 : 1));
        });
        // A shadow where the grass overhangs the earth.
        p.Fill((x, y) =>
        {
            float edge = grassBottom - 3 + 4 * Noise((x % 100) * 0.11f, 0, 3, 11);
            float d = y - edge;
            return d > 0 && d < 5 ? WithAlpha(EarthDark, 0.45f * (1 - d / 5)) : Color.Clear;
        });
        // Blades above the band, leaning a little, light at the tips.
        for (int i = 0; i < 26; i++)
        {
            float bx = (i + Hash(i, 9, 1)) * 100 / 26f, h = 6 + Hash(i, 8, 1) * 9, lean = (Hash(i, 7, 1) - 0.5f) * 6;
            for (int dx = -100; dx <= 100; dx += 100)
            {
                float ax = bx + dx;
                p.Shape((x, y) => Segment(x, y, ax, grassTop + 3, ax + lean, grassTop + 3 - h, 1.3f),
                    (x, y) => Mix(Grass, GrassLight, Math.Clamp((grassTop + 3 - y) / h, 0, 1)),
                    (ax - 8, grassTop - h - 2, ax + 8, grassTop + 6));
            }
        }
        return p;
    }

    public static Painter GroundFill()
    {
        var p = new Painter(100, 100);
        PaintEarth(p, 0, 0.35f, 21);
        p.Fill((x, y) => WithAlpha(EarthDark, 0.25f * y / 100f));
        return p;
    }

    /// <summary>A stone slab 100 x 50 px with a moss top; the end pieces are rounded on their outer side.</summary>
    public static Painter Ledge(string part)
    {
        var p = new Painter(100, 50);
        float r = 12;
        float x0 = part == "left" ? 2 : -20, x1 = part == "right" ? 98 : 120;
        float Sdf(float x, float y) => RoundRect(x, y, x0, 6, x1, 46, r);
        p.Outlined(Sdf, (x, y) =>
        {
            float lit = Math.Clamp(1 - (y - 6) / 40f, 0, 1);
            var c = Mix(StoneDark, Stone, 0.35f + 0.65f * lit);
            c = Mix(c, Shade(c, 0.8f), Fbm(((x % 100) + 100) % 100 * 0.14f, y / 7f, 41, 3, 14) * 0.8f);
            return c;
        }, Rgb(0x2c2f36), 2);
        // A bevel highlight (no joint lines: a row of slabs reads as one ledge, not as tiles).
        p.Fill((x, y) => Sdf(x, y) < -1 && Sdf(x, y) > -4 && y < 26 ? WithAlpha(StoneLight, 0.55f) : Color.Clear);
        // Moss along the top, hanging a little over the front.
        p.Fill((x, y) =>
        {
            if (Sdf(x, y) > 0.5f) return Color.Clear;
            // Periodic across the 100-px tile for every piece, so the moss runs on over the joins.
            float hang = 13 + 6 * Fbm(((x % 100) + 100) % 100 * 0.13f, 0, 51, 2, 13);
            if (y > hang) return Color.Clear;
            return WithAlpha(Mix(GrassLight, Moss, (y - 4) / hang), Math.Clamp(hang - y, 0, 1));
        });
        return p;
    }

    public static Painter Block()
    {
        var p = new Painter(100, 100);
        float Sdf(float x, float y) => RoundRect(x, y, 3, 3, 97, 97, 8);
        p.Outlined(Sdf, (x, y) =>
        {
            float lit = Math.Clamp(1 - (x + y) / 200f, 0, 1);
            var c = Mix(StoneDark, StoneLight, 0.2f + 0.7f * lit);
            return Mix(c, Shade(c, 0.78f), Fbm(x / 9f, y / 9f, 61, 3) * 0.9f);
        }, Rgb(0x2c2f36), 2);
        // An inset face with bevelled edges.
        p.Shape((x, y) => RoundRect(x, y, 16, 16, 84, 84, 5), (x, y) => WithAlpha(StoneDark, 0.28f + 0.2f * (y / 100f)));
        p.Fill((x, y) => RoundRect(x, y, 16, 16, 84, 84, 5) is var d && d > -2.5f && d < 0 && x + y > 100 ? WithAlpha(StoneLight, 0.5f) : Color.Clear);
        // A crack.
        p.Shape((x, y) => MathF.Min(Segment(x, y, 30, 22, 44, 40, 1.1f), Segment(x, y, 44, 40, 40, 58, 1f)), (_, _) => WithAlpha(Rgb(0x2c2f36), 0.8f));
        return p;
    }
}
