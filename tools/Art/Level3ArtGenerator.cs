using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// The third level's art ("the starlit cliffs"), at the first level's sizes: the first level's
/// ground, ledges and block under moonlight (cooled, darkened, with a silver rim on their tops), a
/// night sky with a moon, stars and dark cliff ranges, and a foreground of black-green ferns.
/// Written to content/Level3/Art.
/// </summary>
public sealed class Level3ArtGenerator : IArtGenerator
{
    public string Name => "level3-art";

    private static readonly Color Night = Rgb(0x5a6fb0), MoonLight = Rgb(0xdfe8ff);

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level3", "Art");
        Directory.CreateDirectory(dir);
        Moonlit(LevelTilesGenerator.GroundTop(), 12).Save(Path.Combine(dir, "ground_top.png"));
        Moonlit(LevelTilesGenerator.GroundFill(), -1).Save(Path.Combine(dir, "ground_fill.png"));
        foreach (var part in new[] { "left", "mid", "right" }) Moonlit(LevelTilesGenerator.Ledge(part), 6).Save(Path.Combine(dir, $"ledge_{part}.png"));
        Moonlit(LevelTilesGenerator.Block(), 3).Save(Path.Combine(dir, "block.png"));
        Background().Save(Path.Combine(dir, "background.png"));
        Foreground().Save(Path.Combine(dir, "foreground.png"));
    }

    /// <summary>
    /// A day picture under moonlight: colours multiplied towards a night blue and darkened, and a
    /// silver rim on the first opaque pixels below row <paramref name="rimFrom"/> (no rim when negative).
    /// </summary>
    public static Painter Moonlit(Painter day, int rimFrom)
    {
        var p = new Painter(day.W, day.H);
        for (int y = 0; y < day.H; y++)
            for (int x = 0; x < day.W; x++)
            {
                var c = day.Get(x, y);
                if (c.a <= 0) continue;
                float l = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
                var cool = Mix(new Color(c.r * Night.r, c.g * Night.g, c.b * Night.b, c.a), new Color(l * 0.55f, l * 0.62f, l * 0.9f, c.a), 0.45f);
                p.Blend(x, y, Shade(cool, 0.95f));
            }
        if (rimFrom >= 0)
            for (int x = 0; x < day.W; x++)
                for (int y = rimFrom; y < day.H; y++)
                {
                    if (day.Get(x, y).a < 0.5f) continue;
                    for (int k = 0; k < 3 && y + k < day.H; k++) p.Blend(x, y + k, WithAlpha(MoonLight, 0.45f * (1 - k / 3f)));
                    break;
                }
        return p;
    }

    public static Painter Background()
    {
        var p = new Painter(2000, 750);
        var zenith = Rgb(0x0d1433);
        var horizon = Rgb(0x34427a);
        float moonX = 520, moonY = 170;
        p.Fill((x, y) =>
        {
            float t = MathF.Pow(Math.Clamp(y / 640f, 0, 1), 1.2f);
            var c = Mix(zenith, horizon, t);
            float d = MathF.Sqrt((x - moonX) * (x - moonX) + (y - moonY) * (y - moonY));
            return Mix(c, Rgb(0x8a9ad0), Math.Clamp(1 - d / 380f, 0, 1) * 0.45f);
        });
        for (int i = 0; i < 220; i++)
        {
            float sx = Hash(i, 1, 77) * 2000, sy = Hash(i, 2, 77) * 430, r = 0.7f + Hash(i, 3, 77) * 1.6f;
            p.Shape((x, y) => Circle(x, y, sx, sy, r), (_, _) => WithAlpha(Rgb(0xf4f6ff), 0.45f + 0.55f * Hash(i, 4, 77)), (sx - 3, sy - 3, sx + 3, sy + 3));
        }
        // The moon with a few darker seas.
        p.Shape((x, y) => Circle(x, y, moonX, moonY, 58), (x, y) => Mix(Rgb(0xfdfbf0), Rgb(0xd8dcef), Math.Clamp((x - moonX + y - moonY) / 160f + 0.5f, 0, 1)));
        foreach (var (dx, dy, r) in new[] { (-18f, -10f, 14f), (16f, 12f, 10f), (4f, -24f, 7f) })
            p.Shape((x, y) => Circle(x, y, moonX + dx, moonY + dy, r), (_, _) => WithAlpha(Rgb(0xb8bed8), 0.6f));
        // Cliff ranges, nearer ones darker; the moon rims their tops.
        var ranges = new (float b, float amp, float freq, Color col, int seed)[] { (440f, 170f, 300f, Rgb(0x2a3566), 12), (500f, 140f, 210f, Rgb(0x1d2650), 24), (580f, 110f, 140f, Rgb(0x131a3a), 36) };
        foreach (var (b, amp, freq, col, seed) in ranges)
        {
            p.Fill((x, y) =>
            {
                float ridge = b - amp * Fbm(x / freq, 0.5f, seed, 4);
                if (y < ridge - 1) return Color.Clear;
                float k = Math.Clamp(y - ridge + 1, 0, 1);
                // A faint moonlit rim along the ridge, then darker with depth.
                var c = Mix(Mix(col, Shade(col, 0.7f), Math.Clamp((y - ridge) / 260f, 0, 1)), Rgb(0x6a7ab8), 0.35f * Math.Clamp(1 - (y - ridge) / 4f, 0, 1));
                return WithAlpha(c, k);
            });
        }
        return p;
    }

    public static Painter Foreground()
    {
        var p = new Painter(1100, 200);
        var dark = Rgb(0x0b1a16);
        var mid = Rgb(0x17302a);
        for (int i = 0; i < 22; i++)
        {
            float cx = i * 52 + Hash(i, 1, 13) * 30, r = 26 + Hash(i, 2, 13) * 34, cy = 200 - r * 0.5f + Hash(i, 3, 13) * 20;
            if (Hash(i, 4, 13) < 0.35f) continue; // gaps let the level show through
            p.Shape((x, y) => Circle(x, y, cx, cy, r), (x, y) => Mix(Shade(mid, 1.2f), dark, Math.Clamp((y - cy + r) / (1.6f * r), 0, 1)), (cx - r, cy - r, cx + r, cy + r));
        }
        // Fern fronds: long leaning blades.
        for (int i = 0; i < 120; i++)
        {
            float bx = i * 1100 / 120f + Hash(i, 5, 13) * 8, h = 24 + Hash(i, 6, 13) * 50, lean = (Hash(i, 7, 13) - 0.5f) * 30;
            p.Shape((x, y) => Segment(x, y, bx, 200, bx + lean, 200 - h, 2.4f), (x, y) => Mix(mid, dark, Math.Clamp((y - (200 - h)) / h, 0, 1)), (bx - 20, 200 - h - 4, bx + 20, 200));
        }
        return p;
    }
}
