/*
 * Draws the parts of a 2D character and a weapon in code and writes them, with the skeleton's
 * JSON, under a content folder. Generate drives it: each part method makes a Canvas of fixed pixel
 * size and calls Fill once per shape, passing a lambda that returns the signed distance from a
 * pixel to that shape through the Sdf helpers. Fill turns the distance into coverage, lighting and
 * outline and blends the result into the canvas's float buffer, which ToPng finally converts and
 * encodes. The order of the Fill calls is the layering, since later shapes cover earlier ones.
 * Coordinates are pixels from the canvas's top left corner, y down.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;

namespace Moonshell.Art;

/// <summary>
/// The sample character "hero": shaded part images (content/Skeleton/hero/parts/*.png), its skeleton
/// file (content/Skeleton/hero/hero.skel.json) with skins "default", "boy" and "base" and the animations
/// "idle", "walk", "jump" and "dash", and the test weapon "DressItem/weapon/gun-freeze.png". Each part
/// is drawn from signed distance shapes, lit from the top left with a soft rim and a dark outline.
/// </summary>
public sealed class CharacterArt : IArtGenerator
{
    public string Name => "character";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Skeleton", "hero");
        var parts = Path.Combine(dir, "parts");
        // The folder is emptied first so that an image whose name has left Parts does not linger.
        // Anything else kept in it is deleted too, whereas the weapon folder below is only created
        // if absent and keeps its other files.
        if (Directory.Exists(parts)) Directory.Delete(parts, true);
        Directory.CreateDirectory(parts);
        // Parts is a lazy iterator, so each canvas is drawn only when the loop reaches it and is
        // written before the next one is drawn.
        foreach (var (name, canvas) in Parts()) File.WriteAllBytes(Path.Combine(parts, name + ".png"), canvas.ToPng());
        // The false argument leaves out the byte order mark.
        File.WriteAllText(Path.Combine(dir, "hero.skel.json"), HeroSkeleton.Json(), new UTF8Encoding(false));
        var weapon = Path.Combine(contentDir, "DressItem", "weapon");
        Directory.CreateDirectory(weapon);
        File.WriteAllBytes(Path.Combine(weapon, "gun-freeze.png"), FreezeGun().ToPng());
    }

    // Palette.
    private static readonly Vector3 Skin = Rgb(242, 196, 160);
    private static readonly Vector3 Jacket = Rgb(52, 104, 196);
    private static readonly Vector3 JacketDark = Rgb(36, 70, 140);
    private static readonly Vector3 Pants = Rgb(58, 62, 80);
    private static readonly Vector3 Boot = Rgb(104, 66, 40);
    private static readonly Vector3 Glove = Rgb(60, 52, 48);
    private static readonly Vector3 Outline = Rgb(28, 24, 34);

    /// <summary>
    /// Maps 0-255 channels to 0-1 without clamping. Callers scale the result to get shades, and
    /// factors above 1 are cut off only after lighting, in Fill.
    /// </summary>
    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>
    /// Each name becomes a file name without its extension. Variants share one drawing method and
    /// differ only in the arguments, so their canvases have equal sizes.
    /// </summary>
    internal static IEnumerable<(string, Canvas)> Parts()
    {
        yield return ("torso", Torso());
        yield return ("head-boy", Head(Rgb(112, 70, 38), spiky: true));
        yield return ("head-base", Head(Rgb(150, 152, 164), spiky: false));
        yield return ("arm-upper", Limb(22, 50, Jacket, null));
        yield return ("arm-lower", Forearm());
        yield return ("leg-upper", Limb(26, 58, Pants, null));
        yield return ("leg-lower", Shin());
        yield return ("gun-boy", Gun(84, 40, Rgb(236, 130, 40), Rgb(60, 190, 200)));
        yield return ("gun-base", Gun(84, 40, Rgb(130, 134, 146), Rgb(90, 94, 104)));
        yield return ("scarf-red", Scarf(Rgb(214, 50, 50), Rgb(250, 210, 80)));
        yield return ("scarf-blue", Scarf(Rgb(40, 150, 210), Rgb(230, 240, 250)));
    }

    private static Canvas Torso()
    {
        var c = new Canvas(60, 84);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(30, 44), new Vector2(25, 38), 12), Jacket, 12);
        // Zip and belt.
        c.Fill(p => Sdf.Box(p, new Vector2(34, 42), new Vector2(1.5f, 30)), JacketDark, 2, outline: false);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(30, 74), new Vector2(25, 5), 2), Rgb(70, 50, 36), 3);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(36, 74), new Vector2(5, 4), 1), Rgb(220, 190, 90), 2);
        // Collar.
        c.Fill(p => Sdf.Capsule(p, new Vector2(18, 9), new Vector2(42, 9), 5), JacketDark, 4);
        return c;
    }

    private static Canvas Head(Vector3 hair, bool spiky)
    {
        var c = new Canvas(70, 74);
        // Neck, ear, face.
        c.Fill(p => Sdf.RoundBox(p, new Vector2(32, 64), new Vector2(8, 10), 3), Skin * 0.9f, 4);
        // The face spans y 15 to 65 and covers the top of the neck, so the neck has to be drawn
        // first.
        c.Fill(p => Sdf.Circle(p, new Vector2(35, 40), 25), Skin, 14);
        // Two eyes looking right, drawn alike (the far one a little narrower), brows, mouth, cheek.
        foreach (var (ex, rx) in new[] { (34f, 4f), (48f, 5f) })
        {
            c.Fill(p => Sdf.Ellipse(p, new Vector2(ex, 43), new Vector2(rx, 6.5f)), new Vector3(0.98f), 2);
            c.Fill(p => Sdf.Circle(p, new Vector2(ex + 2, 44), 3), Rgb(40, 60, 110), 2, outline: false);
            // Small details turn the outline off because it would swallow them: this highlight is
            // at most 1 px deep, and Fill shows only the outline colour down to 1.1 px.
            c.Fill(p => Sdf.Circle(p, new Vector2(ex + 3, 42.5f), 1), new Vector3(1), 1, outline: false);
            c.Fill(p => Sdf.Capsule(p, new Vector2(ex - 4, 34), new Vector2(ex + rx, 35), 1.4f), hair * 0.8f, 1, outline: false);
        }
        c.Fill(p => Sdf.Capsule(p, new Vector2(47, 56), new Vector2(54, 55), 1.2f), Rgb(150, 70, 60), 1, outline: false);
        c.Fill(p => Sdf.Circle(p, new Vector2(54, 51), 3), Rgb(240, 150, 140), 3, outline: false, alpha: 0.5f);
        if (spiky)
        {
            // Joining spikes and skull with Min before filling gives one shape with one outline;
            // two separate fills would show a dark seam where they meet.
            c.Fill(p => Sdf.Min(
                Sdf.Polygon(p, new Vector2[] { new(9, 40), new(6, 22), new(16, 26), new(18, 8), new(30, 18), new(38, 3), new(44, 17), new(58, 9), new(56, 24), new(64, 28), new(54, 30), new(36, 26), new(22, 32), new(20, 44), new(12, 48) }),
                Sdf.Circle(p, new Vector2(31, 22), 14)), hair, 8);
        }
        else
        {
            // A helmet-like cap.
            c.Fill(p => Sdf.Max(Sdf.Circle(p, new Vector2(35, 38), 27), p.Y - 30), hair, 10);
            // The cap is the circle cut off below y = 30, leaving y 11 to 30. This band covers y
            // 27 to 33 and so hides the outline along the cut.
            c.Fill(p => Sdf.Capsule(p, new Vector2(12, 30), new Vector2(62, 30), 3), hair * 0.75f, 3);
        }
        return c;
    }

    /// <summary>
    /// A vertical capsule with a 2 px margin: w = 22, h = 50 gives r = 9 with end points at y 11
    /// and 39, so it fills y 2 to 48. Keep h greater than w; when they are equal the end points
    /// coincide and Sdf.Capsule divides zero by zero. A null cuff draws no band.
    /// </summary>
    private static Canvas Limb(int w, int h, Vector3 color, Vector3? cuff)
    {
        var c = new Canvas(w, h);
        float r = w / 2f - 2;
        c.Fill(p => Sdf.Capsule(p, new Vector2(w / 2f, r + 2), new Vector2(w / 2f, h - r - 2), r), color, r);
        if (cuff is { } k) c.Fill(p => Sdf.RoundBox(p, new Vector2(w / 2f, h - 8), new Vector2(r, 4), 2), k, 3);
        return c;
    }

    private static Canvas Forearm()
    {
        var c = new Canvas(22, 48);
        c.Fill(p => Sdf.Capsule(p, new Vector2(11, 9), new Vector2(11, 30), 8), Jacket, 8);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(11, 31), new Vector2(8.5f, 3), 1.5f), JacketDark, 2);
        // Drawn last, the glove spans y 31.5 to 46.5 and overlaps both the sleeve's end and the
        // lower part of the cuff.
        c.Fill(p => Sdf.Circle(p, new Vector2(11, 39), 7.5f), Glove, 6);
        return c;
    }

    private static Canvas Shin()
    {
        // The leg is centred at x = 12 instead of mid-canvas, which leaves room for the boot's toe
        // to reach x = 34.
        var c = new Canvas(36, 62);
        c.Fill(p => Sdf.Capsule(p, new Vector2(12, 10), new Vector2(12, 44), 10), Pants, 10);
        c.Fill(p => Sdf.Min(Sdf.RoundBox(p, new Vector2(12, 46), new Vector2(10, 8), 3), Sdf.RoundBox(p, new Vector2(20, 54), new Vector2(14, 6), 5)), Boot, 7);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(20, 59), new Vector2(14, 1.5f), 1), Boot * 0.5f, 1, outline: false);
        return c;
    }

    /// <summary>
    /// The size sets only the canvas. The shapes have fixed coordinates laid out for 84 x 40, so
    /// another size would crop or pad the gun, not scale it.
    /// </summary>
    private static Canvas Gun(int w, int h, Vector3 body, Vector3 accent)
    {
        var c = new Canvas(w, h);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(18, 27), new Vector2(7, 11), 3), body * 0.7f, 5);         // grip
        c.Fill(p => Sdf.RoundBox(p, new Vector2(38, 15), new Vector2(30, 9), 4), body, 8);                // body
        c.Fill(p => Sdf.RoundBox(p, new Vector2(72, 15), new Vector2(9, 5), 2), accent * 0.8f, 4);        // barrel
        c.Fill(p => Sdf.Capsule(p, new Vector2(20, 12), new Vector2(56, 12), 2.5f), accent, 3);           // stripe
        c.Fill(p => Sdf.Circle(p, new Vector2(30, 18), 3), accent * 1.1f, 2, outline: false);
        return c;
    }

    private static Canvas Scarf(Vector3 color, Vector3 stripe)
    {
        var c = new Canvas(64, 32);
        c.Fill(p => Sdf.RoundBox(p, new Vector2(32, 16), new Vector2(30, 13), 6), color, 8);
        for (int i = 0; i < 3; i++)
        {
            // Stripe centres fall at x 18, 32 and 46. Their half height of 12 against the band's
            // 13 leaves most of the band's outline visible above and below.
            float x = 18 + i * 14;
            c.Fill(p => Sdf.Box(p, new Vector2(x, 16), new Vector2(2.5f, 12)), stripe, 2, outline: false);
        }
        return c;
    }

    /// <summary>The 220 x 220 test weapon: a frost blaster whose grip sits at the texture's centre (the pivot scripts use).</summary>
    /// <summary>
    /// The freeze gun, the test weapon image (220 x 220, its centre on the gun bone): drawn at the
    /// size of the skeleton's own gun and where its region sits on the bone (the 84 x 40 gun frame
    /// centred 24 px ahead of and 7 px above the bone), so a dressed hero holds it like its own gun:
    /// steel with an ice-blue stripe and barrel, a frost tank on top with a snowflake.
    /// </summary>
    internal static Canvas FreezeGun()
    {
        var c = new Canvas(220, 220);
        var ice = Rgb(120, 210, 250);
        var steel = Rgb(80, 96, 130);
        // The gun frame's top left corner in the image.
        var o = new Vector2(110 + 24 - 42, 110 - 7 - 20);
        // Subtracting o, which is (92, 83), lets these shapes use the same coordinates as Gun. The
        // grip's centre (18, 27) thereby lands on (110, 110), the middle of the image; a change to
        // the shapes in Gun needs the same change here to keep the two aligned.
        c.Fill(p => Sdf.RoundBox(p - o, new Vector2(18, 27), new Vector2(7, 11), 3), steel * 0.7f, 5);         // grip
        c.Fill(p => Sdf.RoundBox(p - o, new Vector2(38, 15), new Vector2(30, 9), 4), steel, 8);                // body
        c.Fill(p => Sdf.RoundBox(p - o, new Vector2(72, 15), new Vector2(9, 5), 2), ice * 0.9f, 4);           // barrel
        c.Fill(p => Sdf.Capsule(p - o, new Vector2(20, 12), new Vector2(56, 12), 2.5f), ice, 3);               // stripe
        c.Fill(p => Sdf.RoundBox(p - o, new Vector2(79, 15), new Vector2(3, 4), 1.5f), ice * 1.1f, 2, outline: false);
        // Already in image coordinates, so the shapes around it are measured from p and not from p
        // - o.
        var tank = o + new Vector2(46, 6);
        c.Fill(p => Sdf.Circle(p, tank, 6.5f), ice, 5);
        for (int i = 0; i < 3; i++)
        {
            // Angles of 0, 60 and 120 degrees are enough for six arms, because each stroke runs
            // through the centre to both sides.
            float a = i * MathF.PI / 3;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4.5f;
            c.Fill(p => Sdf.Capsule(p, tank - d, tank + d, 0.8f), new Vector3(1), 1, outline: false);
        }
        return c;
    }
}

/// <summary>Signed distances (negative inside) of simple shapes, in pixels, y down.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// An approximation with the correct sign, exact only along the shorter axis. For radii (4,
    /// 6.5), a point 1 px beyond the short end gives 1, but 1 px beyond the long end gives about
    /// 0.62, so edges and outlines come out wider there. Both radii must be non-zero.
    /// </summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        float k = q.Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        // Holds the overshoot past the edge on each axis. Outside, the positive parts form the
        // distance: (3, 4) gives 5. Inside, both are negative and the one nearer zero is the
        // closest edge: (-15, -3) gives -3.
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    /// <summary>
    /// Shrinks the box by r and grows it back by r, so half remains the outer size. The corners are
    /// properly round only while r is at most the smaller half.
    /// </summary>
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r) => Box(p, c, half - new Vector2(r)) - r;

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the segment, clamped so that points past either end
        // measure to the end itself. Needs a and b to differ.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Keeps the smallest squared distance to any edge and finds the sign by even-odd crossing, so
    /// concave outlines work. The list closes itself, since j starts at the last vertex. Repeating
    /// a vertex next to itself, or the first one at the end, would give a zero-length edge and a
    /// division by zero.
    /// </summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // The y test includes an edge's lower y value and excludes its higher one, so a vertex
            // shared by two edges is not counted twice as the contour passes through it. c3 tells
            // on which side of the edge the point lies.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// On signed distances the minimum is the union of two shapes and the maximum their
    /// intersection.
    /// </summary>
    public static float Min(float a, float b) => MathF.Min(a, b);
    public static float Max(float a, float b) => MathF.Max(a, b);
}

/// <summary>A small painter: shapes filled with lit colour and an outline, composed "over", written as PNG.</summary>
internal sealed class Canvas
{
    private readonly float[] _px; // premultiplied RGBA, rows top to bottom

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Points from the surface towards the light: left, up (y is down) and out to the viewer.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, -0.65f, 0.75f));

    /// <summary>
    /// Fills the shape: the inside is lit as a rounded bump whose edge slopes over <paramref name="bevel"/>
    /// pixels, with a dark outline when <paramref name="outline"/>.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Vector3 color, float bevel, bool outline = true, float alpha = 1)
    {
        // Outline width in pixels, measured inwards from the shape's edge.
        const float Line = 1.6f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                // Antialiasing over one pixel: a centre on the edge (d = 0) gets 0.5, half a pixel
                // inside gets 1, half a pixel outside gets 0.
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                // Surface normal from the distance's gradient, tilted up towards the middle.
                float gx = sdf(p + new Vector2(0.5f, 0)) - sdf(p - new Vector2(0.5f, 0));
                // The two samples lie one pixel apart, so the difference is already the gradient
                // and needs no division.
                float gy = sdf(p + new Vector2(0, 0.5f)) - sdf(p - new Vector2(0, 0.5f));
                // Runs from 0 at the edge to 1 at bevel pixels inside: with bevel 12, d = -3 gives
                // 0.25. The floor of 0.5 prevents a division by zero.
                float depth = Math.Clamp(-d / MathF.Max(bevel, 0.5f), 0, 1);
                float slope = 1 - depth;
                // The constant 0.35 keeps z positive, so the normal faces the viewer and has a
                // length to normalize even where the gradient vanishes. At full depth it points
                // straight out.
                var n = Vector3.Normalize(new Vector3(gx * slope, gy * slope, 0.35f + depth));
                float diffuse = MathF.Max(0, Vector3.Dot(n, Light));
                // The high power confines the glint to slopes turned towards the light; on the
                // flat middle it is about 0.66 to the 18th, practically nothing.
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-Light, n), Vector3.UnitZ)), 18) * 0.35f;
                // A flat middle gets about 0.45 + 0.7 * 0.66 = 0.91 of the colour, and a slope
                // facing away from the light falls to 0.45.
                var lit = color * (0.45f + 0.7f * diffuse) + new Vector3(shine);
                if (outline)
                {
                    // Pure outline down to 1.1 px inside the edge, pure fill from 2.1 px, and a
                    // blend between them.
                    float edge = Math.Clamp((-d - Line + 0.5f), 0, 1);
                    lit = Vector3.Lerp(Outline, lit, edge);
                }
                lit = Vector3.Clamp(lit, Vector3.Zero, Vector3.One);
                Over(x, y, lit, cover * alpha);
            }
    }

    private static readonly Vector3 Outline = new(28 / 255f, 24 / 255f, 34 / 255f);

    /// <summary>
    /// Blends a straight colour over the premultiplied buffer. Two layers of alpha 0.5 on an empty
    /// pixel give 0.5 and then 0.75.
    /// </summary>
    private void Over(int x, int y, Vector3 c, float a)
    {
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.X * a + _px[i] * k;
        _px[i + 1] = c.Y * a + _px[i + 1] * k;
        _px[i + 2] = c.Z * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    public Texture2D ToTexture()
    {
        var t = new Texture2D(Width, Height);
        var d = t.Data;
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            byte A = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
            d[i + 3] = A;
            // Nothing visible remains here, and skipping also avoids dividing by a zero alpha
            // below.
            if (A == 0) continue;
            // Dividing by the unrounded alpha restores the straight colour that the texture and
            // PNG hold; the clamp absorbs float error before the cast to byte.
            for (int c = 0; c < 3; c++) d[i + c] = (byte)MathF.Round(Math.Clamp(_px[i + c] / a, 0, 1) * 255);
        }
        t.Apply();
        return t;
    }

    public byte[] ToPng() => ToTexture().EncodeToPNG();
}
