/*
 * Draws a set of item and HUD icons in code and saves them as PNG files under UI/Icons in the
 * content folder. Generate calls one drawing method per picture; each starts a new canvas, builds
 * shapes in pixel coordinates with y growing downwards, and returns the canvas for saving. No
 * state passes from one icon to the next, so the order of the saves is free. The order of fills
 * within an icon is not: later fills cover earlier ones, so the methods go from shadow or outline
 * to body to highlights.
 */
using System.Numerics;
using static Moonshell.Art.Paint;

namespace Moonshell.Art;

/// <summary>
/// The item icons of the sample game (96 x 96, transparent, lit from the upper left with a dark
/// outline and a soft shadow, one palette): weapons, outfits, potions, gems and the coin, written
/// to content/UI/Icons/{key}.png; the key is the item's art key of the game server's catalogue.
/// </summary>
public sealed class IconGenerator : IArtGenerator
{
    /// <summary>
    /// Sets only the canvas size. The shapes below use literal coordinates laid out for 96 pixels,
    /// so changing this value alone would crop or pad the icons, not scale them.
    /// </summary>
    private const int S = 96;
    private static readonly Vector4 Ink = Rgb(0x1b1726);

    public string Name => "icons";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "UI", "Icons");
        Gun("gun-basic", Rgb(0x6f7f95), Rgb(0x3a3f4d), Rgb(0xb08a4a), null).SavePng(Path.Combine(dir, "gun-basic.png"));
        Gun("gun-freeze", Rgb(0x5fc8e8), Rgb(0x2a6f9a), Rgb(0xdff6ff), Rgb(0xeaffff)).SavePng(Path.Combine(dir, "gun-freeze.png"));
        Outfit(Rgb(0x9a6a3f), Rgb(0x5e3b22), Rgb(0xd9b25a), scarf: null).SavePng(Path.Combine(dir, "base.png"));
        Outfit(Rgb(0x3f7fd0), Rgb(0x24467a), Rgb(0xf2f2f2), scarf: Rgb(0xd8433b)).SavePng(Path.Combine(dir, "boy.png"));
        Potion(Rgb(0xe0413b)).SavePng(Path.Combine(dir, "potion-red.png"));
        Potion(Rgb(0x3b7fe0)).SavePng(Path.Combine(dir, "potion-blue.png"));
        Gem(Rgb(0x3f86ff)).SavePng(Path.Combine(dir, "gem-blue.png"));
        Gem(Rgb(0x37c46a)).SavePng(Path.Combine(dir, "gem-green.png"));
        // This one is a star instead of the faceted stone, so it differs from the blue and green
        // gems in outline as well as colour.
        Star(Rgb(0xffc83a)).SavePng(Path.Combine(dir, "gem-gold.png"));
        Coin().SavePng(Path.Combine(dir, "coin.png"));
        Heart(full: true).SavePng(Path.Combine(dir, "heart.png"));
        Heart(full: false).SavePng(Path.Combine(dir, "heart-empty.png"));
        Puff().SavePng(Path.Combine(dir, "puff.png"));
    }

    /// <summary>A heart of the HUD: red and lit when full, a dark hollow when lost.</summary>
    private static Paint Heart(bool full)
    {
        var p = new Paint(S, S);
        // The triangle's upper corners lie on the two circles: at y 45, 7 below the centres, a
        // radius of 17 reaches sqrt(289 - 49) = 15.5 sideways, giving 34 - 15.5 = 18.5 and 62 +
        // 15.5 = 77.5. Move or resize a circle and these corners must follow, or the sides get a
        // notch.
        var heart = Union(Circle(34, 38, 17), Circle(62, 38, 17), Polygon(new(18.5f, 45), new(77.5f, 45), new(48, 80)));
        p.Shadow(heart, 3, 5, 4, 0.35f);
        // The outline is the whole silhouette enlarged and filled solid; the body painted over it
        // leaves a 2.5-pixel rim. Filling it after the body would hide the body.
        p.Fill(Grow(heart, 2.5f), Ink);
        if (full)
        {
            p.Fill(heart, Shaded(heart, Rgb(0xe4374a), 14, 0.45f));
            p.Fill(Ellipse(33, 32, 7, 4.5f), Rgb(0xffd6dc), 0.85f);
        }
        else
        {
            p.Fill(heart, Rgb(0x3a3350));
            // Shrinking the same shape by 6 pixels leaves a lighter border around the hollow. Both
            // states share one silhouette, so swapping the pictures does not shift the heart.
            p.Fill(Grow(heart, -6), Rgb(0x2a2440));
        }
        return p;
    }

    /// <summary>A soft white cloud of dust: the puff a defeated monster leaves.</summary>
    private static Paint Puff()
    {
        var p = new Paint(S, S);
        var cloud = Union(Circle(48, 54, 24), Circle(30, 56, 16), Circle(66, 56, 16), Circle(42, 38, 16), Circle(58, 40, 14));
        // A pale, translucent rim takes the place of the ink outline and shadow, which keeps the
        // cloud soft.
        p.Fill(Grow(cloud, 2), Rgb(0xb8bcd8), 0.7f);
        p.Fill(cloud, Shaded(cloud, Rgb(0xf4f4fb), 12, 0.5f));
        return p;
    }

    /// <summary>
    /// The parts overlap on purpose, and the fill order decides which shows: the barrel covers the
    /// tops of the handle and guard, and the muzzle covers the barrel's end from x 74 to 80. A null
    /// frost leaves out the ice.
    /// </summary>
    private static Paint Gun(string key, Vector4 body, Vector4 dark, Vector4 grip, Vector4? frost)
    {
        var p = new Paint(S, S);
        var barrel = RoundRect(22, 30, 80, 46, 5);
        var muzzle = RoundRect(74, 27, 86, 49, 3);
        var slide = RoundRect(26, 24, 70, 34, 4);
        var handle = Polygon(new(30, 42), new(50, 42), new(46, 76), new(26, 76), new(24, 70));
        var guard = Subtract(Circle(54, 50, 9), Circle(54, 50, 5.5f));
        var all = Union(barrel, muzzle, slide, handle, guard);
        p.Shadow(all, 3, 5, 4, 0.35f);
        // Growing the union, not each part, gives one outline around the gun with no ink lines
        // where parts meet.
        p.Fill(Grow(all, 2.5f), Ink);
        p.Fill(handle, Shaded(handle, grip, 10));
        p.Fill(guard, Shaded(guard, dark, 3));
        p.Fill(barrel, Shaded(barrel, body, 8));
        p.Fill(slide, Shaded(slide, Vector4.Lerp(body, Vector4.One, 0.2f), 5));
        p.Fill(muzzle, Shaded(muzzle, dark, 6));
        // Grip lines and a sight.
        for (int i = 0; i < 3; i++) p.Fill(Capsule(31 + i * 0.5f, 52 + i * 7, 45 - i * 0.5f, 52 + i * 7, 1), dark, 0.7f);
        p.Fill(RoundRect(30, 20, 36, 25, 1.5f), dark);
        if (frost is { } ice)
        {
            // Ice crystal on the barrel and sparkles.
            for (int k = 0; k < 3; k++)
            {
                // Three strokes through (62, 38), 60 degrees apart, make a six-armed crystal; for
                // k = 0 the stroke runs from (55, 38) to (69, 38).
                float a = k * MathF.PI / 3;
                p.Fill(Capsule(62 - 7 * MathF.Cos(a), 38 - 7 * MathF.Sin(a), 62 + 7 * MathF.Cos(a), 38 + 7 * MathF.Sin(a), 1.4f), ice);
            }
            p.Fill(Circle(84, 22, 2.5f), ice);
            p.Fill(Circle(90, 32, 1.5f), ice, 0.8f);
        }
        return p;
    }

    private static Paint Outfit(Vector4 cloth, Vector4 dark, Vector4 trim, Vector4? scarf)
    {
        var p = new Paint(S, S);
        var torso = Polygon(new(30, 22), new(66, 22), new(80, 34), new(72, 46), new(66, 42), new(66, 80), new(30, 80), new(30, 42), new(24, 46), new(16, 34));
        p.Shadow(torso, 3, 5, 4, 0.35f);
        p.Fill(Grow(torso, 2.5f), Ink);
        p.Fill(torso, Shaded(torso, cloth, 14));
        // The cut-out ellipse sits 3 pixels higher and reaches above the outer one (y 13 against
        // 14), so a crescent open at the top remains, 5 pixels thick at its lowest point.
        var collar = Subtract(Ellipse(48, 22, 12, 8), Ellipse(48, 19, 9, 6));
        p.Fill(collar, Shaded(collar, trim, 3));
        var belt = RoundRect(30, 58, 66, 65, 1);
        p.Fill(belt, Shaded(belt, dark, 3));
        p.Fill(RoundRect(44, 57, 52, 66, 1.5f), Shaded(RoundRect(44, 57, 52, 66, 1.5f), trim, 3));
        // Folds.
        p.Fill(Capsule(40, 30, 38, 54, 1.2f), dark, 0.35f);
        p.Fill(Capsule(57, 30, 59, 54, 1.2f), dark, 0.35f);
        if (scarf is { } sc)
        {
            var s1 = RoundRect(34, 18, 62, 28, 4);
            var tail = Polygon(new(38, 25), new(47, 25), new(45, 46), new(41, 49), new(36, 44));
            // The scarf lies over the finished cloth, so it needs its own outline, painted before
            // its two parts. The union keeps ink from running between band and tail.
            p.Fill(Grow(Union(s1, tail), 1.5f), Ink);
            p.Fill(s1, Shaded(s1, sc, 4));
            p.Fill(tail, Shaded(tail, sc, 4));
        }
        return p;
    }

    private static Paint Potion(Vector4 liquid)
    {
        var p = new Paint(S, S);
        var flask = Union(Circle(48, 60, 24), RoundRect(40, 20, 56, 44, 3));
        p.Shadow(flask, 3, 5, 4, 0.35f);
        p.Fill(Grow(flask, 2.5f), Ink);
        var glass = Rgb(0xcfe6f0, 0.55f);
        // The glass is translucent and lies on the solid ink fill, so the dark shows through it
        // above the liquid.
        p.Fill(flask, Shaded(flask, glass, 20, 0.2f));
        // A shape is a function that is negative inside, so this one keeps what lies below a wavy
        // surface at y 52, give or take 2. Shrinking the bulb by 3 pixels first leaves a rim of
        // glass around the liquid.
        var fill = Intersect(Grow(Circle(48, 60, 24), -3), (x, y) => 52 - y + 2 * MathF.Sin(x * 0.25f));
        p.Fill(fill, Shaded(fill, liquid, 16, 0.5f));
        var cork = RoundRect(39, 12, 57, 24, 3);
        // The cork rises above the neck, beyond the flask's outline, and so gets its own.
        p.Fill(Grow(cork, 2), Ink);
        p.Fill(cork, Shaded(cork, Rgb(0xb07c4a), 5));
        // Glints.
        p.Fill(Capsule(34, 52, 36, 66, 2.5f), new Vector4(1, 1, 1, 0.7f));
        p.Fill(Circle(58, 70, 3), new Vector4(1, 1, 1, 0.35f));
        p.Fill(Circle(52, 62, 2), new Vector4(1, 1, 1, 0.35f));
        return p;
    }

    private static Paint Gem(Vector4 color)
    {
        var p = new Paint(S, S);
        // The facets below reuse these corners and together cover the outline exactly. Move a
        // corner in both places, or ink shows through a gap.
        Vector2[] outline = { new(30, 30), new(66, 30), new(80, 44), new(48, 82), new(16, 44) };
        var gem = Polygon(outline);
        p.Shadow(gem, 3, 5, 4, 0.35f);
        p.Fill(Grow(gem, 2.5f), Ink);
        // Facets, each with its own light.
        (Vector2[] pts, float light)[] facets =
        {
            (new Vector2[] { new(30, 30), new(66, 30), new(58, 44), new(38, 44) }, 1.35f),
            (new Vector2[] { new(30, 30), new(38, 44), new(16, 44) }, 1.1f),
            (new Vector2[] { new(66, 30), new(80, 44), new(58, 44) }, 0.85f),
            (new Vector2[] { new(16, 44), new(38, 44), new(48, 82) }, 0.95f),
            (new Vector2[] { new(38, 44), new(58, 44), new(48, 82) }, 0.75f),
            (new Vector2[] { new(58, 44), new(80, 44), new(48, 82) }, 0.55f),
        };
        foreach (var (pts, light) in facets)
        {
            var f = Polygon(pts);
            // Scales the colour but not the alpha, which is set to 1. The limit matters for bright
            // channels: a full blue of 1 times 1.35 would be 1.35 and is cut to 1.
            var c = Vector4.Min(new Vector4(color.X * light, color.Y * light, color.Z * light, 1), Vector4.One);
            // The gradient has the same end points for all facets, so the sheen runs across the
            // whole stone instead of restarting in each one.
            p.Fill(f, Linear(30, 30, Vector4.Lerp(c, Vector4.One, 0.25f), 60, 80, c));
        }
        p.Fill(Capsule(36, 35, 46, 35, 1.8f), new Vector4(1, 1, 1, 0.8f));
        p.Fill(Circle(70, 24, 2.2f), new Vector4(1, 1, 1, 0.9f));
        return p;
    }

    /// <summary>
    /// Builds a star from points * 2 corners, alternating between radius r0 for the tips and r1 for
    /// the notches.
    /// </summary>
    private static Shape StarShape(float cx, float cy, float r0, float r1, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts at -90 degrees, which is straight up as y grows downwards. With five points
            // the step is 36 degrees: centre (48, 50) and radii 36 and 16 give a first tip at (48,
            // 14) and then a notch near (57.4, 37.1).
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? r0 : r1;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    private static Paint Star(Vector4 color)
    {
        var p = new Paint(S, S);
        var star = StarShape(48, 50, 36, 16, 5);
        p.Shadow(star, 3, 5, 4, 0.35f);
        p.Fill(Grow(star, 2.5f), Ink);
        p.Fill(star, Shaded(star, color, 12, 0.5f));
        // A translucent copy drawn 9 pixels inside the edge brightens the middle while the shading
        // beneath still shows.
        p.Fill(Grow(StarShape(48, 50, 36, 16, 5), -9), new Vector4(1, 1, 0.85f, 0.35f));
        return p;
    }

    private static Paint Coin()
    {
        var p = new Paint(S, S);
        var coin = Circle(48, 48, 32);
        p.Shadow(coin, 3, 5, 4, 0.35f);
        p.Fill(Grow(coin, 2.5f), Ink);
        var gold = Rgb(0xf1b52c);
        p.Fill(coin, Shaded(coin, gold, 14, 0.45f));
        var ring = Subtract(Circle(48, 48, 25), Circle(48, 48, 22));
        p.Fill(ring, Rgb(0xb57a16), 0.8f);
        // The tips reach 15 pixels from the centre, so the star stays clear of the ring's inner
        // radius of 22.
        var star = StarShape(48, 49, 15, 6.5f, 5);
        p.Fill(star, Shaded(star, Rgb(0xffe27a), 5, 0.5f));
        return p;
    }
}
