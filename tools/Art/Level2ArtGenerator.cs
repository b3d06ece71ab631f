using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// The second level's art ("the cloud walkway"), at the first level's sizes and light (100 pixels
/// to a world unit, lit from the top left) in a dusk palette: a cloud-top walkway tile over a violet
/// cloud body, wooden plank ledges with rope ends, a glowing crystal block, a dusk sky with a low
/// sun, cloud banks and far floating islands, and a foreground of dark cloud puffs. Written to
/// content/Level2/Art.
/// </summary>
public sealed class Level2ArtGenerator : IArtGenerator
{
    public string Name => "level2-art";

    public static readonly Color CloudTop = Rgb(0xfbf4ff), CloudLight = Rgb(0xe4dcf6), CloudMid = Rgb(0xb9b0e0), CloudDark = Rgb(0x7d74b8);
    public static readonly Color Wood = Rgb(0xb07a46), WoodLight = Rgb(0xd9a566), WoodDark = Rgb(0x6a4428), Rope = Rgb(0xe8d7a8);
    public static readonly Color Crystal = Rgb(0x6fd8f0), CrystalLight = Rgb(0xd8fbff), CrystalDark = Rgb(0x2a7fb0);
    private static readonly Color Ink = Rgb(0x2a2447);

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level2", "Art");
        GroundTop().Save(Path.Combine(dir, "ground_top.png"));
        GroundFill().Save(Path.Combine(dir, "ground_fill.png"));
        foreach (var part in new[] { "left", "mid", "right" }) Ledge(part).Save(Path.Combine(dir, $"ledge_{part}.png"));
        Block().Save(Path.Combine(dir, "block.png"));
        Background().Save(Path.Combine(dir, "background.png"));
        Foreground().Save(Path.Combine(dir, "foreground.png"));
    }

    /// <summary>Soft violet cloud body, darker with depth, with lighter puffs; tiles in x (period 100 px).</summary>
    private static void PaintCloud(Painter p, int top, int seed)
    {
        p.Fill((x, y) =>
        {
            float n = Fbm((x % 100) * 0.07f, y / 14f, seed, 3, 7);
            float depth = Math.Clamp((y - top) / (float)(p.H - top + 1), 0, 1);
            return Mix(CloudMid, CloudDark, 0.15f + 0.45f * n + depth * 0.35f);
        }, 0, top);
        for (int i = 0; i < 6; i++)
        {
            float cx = Hash(i, 1, seed) * 100, cy = top + 12 + Hash(i, 2, seed) * (p.H - top - 20), r = 7 + Hash(i, 3, seed) * 7;
            for (int dx = -100; dx <= 100; dx += 100)
            {
                float ex = cx + dx;
                p.Shape((x, y) => Circle(x, y, ex, cy, r), (x, y) => WithAlpha(Mix(CloudLight, CloudMid, Math.Clamp((y - cy + r) / (2 * r), 0, 1)), 0.55f), (ex - r, cy - r, ex + r, cy + r));
            }
        }
    }

    public static Painter GroundTop()
    {
        var p = new Painter(100, 100);
        const int top = 10, band = 34;
        PaintCloud(p, band - 4, 5);
        // The walkway: a bright cloud band with a scalloped lower edge and a lit top.
        p.Fill((x, y) =>
        {
            float scallop = band - 4 + 5 * MathF.Abs(MathF.Sin((x % 100) / 100f * MathF.PI * 4));
            float upper = top + 2 * Noise((x % 100) / 10f, 0, 4, 10);
            if (y < upper - 1 || y > scallop + 1) return Color.Clear;
            float t = Math.Clamp((y - upper) / (scallop - upper), 0, 1);
            float a = Math.Clamp(y - upper + 1, 0, 1) * Math.Clamp(scallop + 1 - y, 0, 1);
            return WithAlpha(Mix(CloudTop, CloudLight, t * 0.9f), a);
        });
        // A shadow under the band and a gold rim of dusk light along the top.
        p.Fill((x, y) =>
        {
            float scallop = band - 4 + 5 * MathF.Abs(MathF.Sin((x % 100) / 100f * MathF.PI * 4));
            float d = y - scallop;
            return d > 0 && d < 6 ? WithAlpha(CloudDark, 0.5f * (1 - d / 6)) : Color.Clear;
        });
        p.Fill((x, y) =>
        {
            float upper = top + 2 * Noise((x % 100) / 10f, 0, 4, 10);
            float d = y - upper;
            return d >= 0 && d < 3 ? WithAlpha(Rgb(0xffd89a), 0.6f * (1 - d / 3)) : Color.Clear;
        });
        return p;
    }

    public static Painter GroundFill()
    {
        var p = new Painter(100, 100);
        PaintCloud(p, 0, 17);
        p.Fill((x, y) => WithAlpha(CloudDark, 0.3f * y / 100f));
        return p;
    }

    /// <summary>A plank 100 x 50 px; the end pieces have a post with a rope lashing on their outer side.</summary>
    public static Painter Ledge(string part)
    {
        var p = new Painter(100, 50);
        float x0 = part == "left" ? 4 : -20, x1 = part == "right" ? 96 : 120;
        float Plank(float x, float y) => RoundRect(x, y, x0, 8, x1, 30, 5);
        p.Outlined(Plank, (x, y) =>
        {
            float lit = Math.Clamp(1 - (y - 8) / 22f, 0, 1);
            var c = Mix(WoodDark, WoodLight, 0.25f + 0.65f * lit);
            // Grain: stretched noise along the plank.
            return Mix(c, Shade(c, 0.78f), Fbm(((x % 100) + 100) % 100 * 0.05f, y / 2.5f, 71, 3, 5) * 0.7f);
        }, Ink, 2);
        // Board joints and nails.
        foreach (var jx in new[] { 33f, 66f })
        {
            p.Fill((x, y) => Plank(x, y) < -2 && MathF.Abs(x - jx) < 1f ? WithAlpha(WoodDark, 0.85f) : Color.Clear);
            p.Shape((x, y) => Circle(x, y, jx + 5, 19, 1.6f), (_, _) => Rgb(0x4a4a58));
        }
        if (part != "mid")
        {
            float px = part == "left" ? 12 : 88;
            float Post(float x, float y) => RoundRect(x, y, px - 6, 2, px + 6, 48, 3);
            p.Outlined(Post, (x, y) => Mix(WoodDark, Wood, Math.Clamp(1 - (x - px + 6) / 12f, 0, 1)), Ink, 2);
            for (int k = 0; k < 3; k++)
            {
                float ry = 12 + k * 5;
                p.Shape((x, y) => Segment(x, y, px - 8, ry, px + 8, ry + 3, 1.4f), (_, _) => Rope);
            }
        }
        return p;
    }

    public static Painter Block()
    {
        var p = new Painter(100, 100);
        // A cut crystal: an octagon with facets, lit from the upper left, on a faint glow.
        p.Shape((x, y) => Circle(x, y, 50, 50, 48), (x, y) => WithAlpha(CrystalLight, 0.25f * Math.Clamp(1 - MathF.Sqrt((x - 50) * (x - 50) + (y - 50) * (y - 50)) / 48, 0, 1)));
        float Gem(float x, float y)
        {
            float d = MathF.Max(MathF.Abs(x - 50), MathF.Abs(y - 50)) - 40;
            return MathF.Max(d, (MathF.Abs(x - 50) + MathF.Abs(y - 50)) / 1.2f - 44);
        }
        p.Outlined(Gem, (x, y) =>
        {
            float lit = Math.Clamp(1 - (x + y) / 200f, 0, 1);
            var c = Mix(CrystalDark, Crystal, 0.3f + 0.7f * lit);
            // Facets: the four quadrants take different light.
            if (x > 50 && y > 50) c = Shade(c, 0.75f);
            else if (x < 50 && y < 50) c = Mix(c, CrystalLight, 0.35f);
            return c;
        }, Ink, 2);
        p.Shape((x, y) => Gem((x - 50) * 2.2f + 50, (y - 50) * 2.2f + 50), (x, y) => WithAlpha(CrystalLight, 0.55f));
        p.Shape((x, y) => Segment(x, y, 26, 34, 38, 22, 2.2f), (_, _) => WithAlpha(Color.White, 0.8f));
        return p;
    }

    public static Painter Background()
    {
        var p = new Painter(2000, 750);
        var zenith = Rgb(0x2f3470);
        var mid = Rgb(0x8a5fa8);
        var horizon = Rgb(0xffb07a);
        float sunX = 600, sunY = 470;
        p.Fill((x, y) =>
        {
            float t = Math.Clamp(y / 640f, 0, 1);
            var c = t < 0.55f ? Mix(zenith, mid, t / 0.55f) : Mix(mid, horizon, (t - 0.55f) / 0.45f);
            float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
            return Mix(c, Rgb(0xffe0a8), Math.Clamp(1 - d / 480f, 0, 1) * 0.6f);
        });
        // A few stars high up.
        for (int i = 0; i < 60; i++)
        {
            float sx = Hash(i, 1, 31) * 2000, sy = Hash(i, 2, 31) * 220, r = 0.8f + Hash(i, 3, 31) * 1.4f;
            p.Shape((x, y) => Circle(x, y, sx, sy, r), (_, _) => WithAlpha(Rgb(0xfff6e0), 0.5f + 0.5f * Hash(i, 4, 31)), (sx - 3, sy - 3, sx + 3, sy + 3));
        }
        p.Shape((x, y) => Circle(x, y, sunX, sunY, 70), (_, _) => Rgb(0xfff0c8));
        // Floating islands far away: rock bottoms under green tops.
        for (int i = 0; i < 4; i++)
        {
            float cx = 250 + i * 480 + Hash(i, 1, 41) * 120, cy = 250 + Hash(i, 2, 41) * 120, w = 70 + Hash(i, 3, 41) * 50;
            p.Shape((x, y) => MathF.Max(Ellipse(x, y, cx, cy, w, w * 0.9f), cy - y), (x, y) => Mix(Rgb(0x6a5a8a), Rgb(0x3d3560), Math.Clamp((y - cy) / (w * 0.9f), 0, 1)), (cx - w, cy, cx + w, cy + w));
            p.Shape((x, y) => Ellipse(x, y, cx, cy, w * 1.02f, w * 0.18f), (x, y) => Mix(Rgb(0x8fc07a), Rgb(0x5f8a5a), Math.Clamp((y - cy + w * 0.18f) / (w * 0.36f), 0, 1)), (cx - w * 1.1f, cy - w * 0.2f, cx + w * 1.1f, cy + w * 0.2f));
        }
        // Cloud banks in three rows, nearer ones lower, lighter on top.
        var banks = new (float b, float amp, float freq, Color col, int seed)[] { (470f, 70f, 150f, Rgb(0xc9a8d8), 13), (540f, 60f, 110f, Rgb(0xe6c6e6), 29), (620f, 50f, 80f, Rgb(0xf6e6f2), 47) };
        foreach (var (b, amp, freq, col, seed) in banks)
        {
            p.Fill((x, y) =>
            {
                float ridge = b - amp * MathF.Abs(MathF.Sin(x / freq)) * (0.6f + 0.4f * Fbm(x / (freq * 2), 0.5f, seed, 2));
                if (y < ridge - 1) return Color.Clear;
                float k = Math.Clamp(y - ridge + 1, 0, 1);
                float depth = Math.Clamp((y - ridge) / 200f, 0, 1);
                return WithAlpha(Mix(Shade(col, 1.05f), Mix(col, mid, 0.35f), depth), k);
            });
        }
        return p;
    }

    public static Painter Foreground()
    {
        var p = new Painter(1100, 200);
        var dark = Rgb(0x3a3468);
        var mid = Rgb(0x5a5290);
        for (int i = 0; i < 20; i++)
        {
            float cx = i * 58 + Hash(i, 1, 19) * 30, r = 28 + Hash(i, 2, 19) * 38, cy = 200 - r * 0.5f + Hash(i, 3, 19) * 20;
            if (Hash(i, 4, 19) < 0.3f) continue; // gaps let the level show through
            p.Shape((x, y) => Circle(x, y, cx, cy, r), (x, y) => Mix(Shade(mid, 1.2f), dark, Math.Clamp((y - cy + r) / (1.6f * r), 0, 1)), (cx - r, cy - r, cx + r, cy + r));
        }
        return p;
    }
}
