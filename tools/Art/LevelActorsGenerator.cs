using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// Sprite frames of the sample level's characters, 100 x 120 px (a unit wide, 1.2 high), feet on the
/// bottom row, lit from the top left: the player (a hooded traveller; "idle" 2 frames, "walk" 4) and
/// the slime monster ("idle" 2, "walk" 4). Written to content/Level/Actors.
/// </summary>
public sealed class LevelActorsGenerator : IArtGenerator
{
    public string Name => "actors";

    public const int FrameW = 100, FrameH = 120;
    private static readonly Color Ink = Rgb(0x22202a);

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level", "Actors");
        for (int i = 0; i < 2; i++) Player(i / 2f, walking: false).Save(Path.Combine(dir, $"player_idle_{i}.png"));
        for (int i = 0; i < 4; i++) Player(i / 4f, walking: true).Save(Path.Combine(dir, $"player_walk_{i}.png"));
        for (int i = 0; i < 2; i++) Slime(i / 2f, moving: false).Save(Path.Combine(dir, $"slime_idle_{i}.png"));
        for (int i = 0; i < 4; i++) Slime(i / 4f, moving: true).Save(Path.Combine(dir, $"slime_walk_{i}.png"));
    }

    /// <summary>Lit from the top left: a colour lighter towards the top-left of a shape's box.</summary>
    private static Func<float, float, Color> Lit(Color c, float cx, float cy, float size) =>
        (x, y) => Mix(Shade(c, 1.18f), Shade(c, 0.72f), Math.Clamp(((x - cx) + (y - cy)) / (2 * size) + 0.5f, 0, 1));

    public static Painter Player(float phase, bool walking)
    {
        var p = new Painter(FrameW, FrameH);
        float swing = walking ? MathF.Sin(phase * MathF.Tau) : 0;
        float bob = walking ? MathF.Abs(MathF.Cos(phase * MathF.Tau)) * -3 : MathF.Sin(phase * MathF.Tau) * 1.5f;
        var skin = Rgb(0xf2c9a0);
        var cloak = Rgb(0x3d6fb8);
        var scarf = Rgb(0xd8463c);
        var boots = Rgb(0x6a4326);
        var trousers = Rgb(0x3a3346);
        const float hip = 84, foot = 117;

        // Shadow on the ground.
        p.Shape((x, y) => Ellipse(x, y, 50, 117, 24, 3.5f), (_, _) => WithAlpha(Rgb(0x000000), 0.25f));
        // Legs: back leg darker, swinging opposite.
        void Leg(float s, float shade)
        {
            float fx = 50 + s * 13, fy = foot - 4 - (walking ? MathF.Max(0, -s) * 5 : 0);
            p.Outlined((x, y) => Segment(x, y, 50 + s * 3, hip + bob, fx, fy, 6), (_, _) => Shade(trousers, shade), Ink, 2);
            p.Outlined((x, y) => RoundRect(x, y, fx - 7, fy - 5, fx + 10, fy + 4, 3), Lit(Shade(boots, shade), fx, fy, 9), Ink, 2);
        }
        Leg(-swing, 0.75f);
        // Body: a cloak, wider at the hem.
        float top = 52 + bob, hem = hip + 6 + bob;
        float Cloak(float x, float y)
        {
            float t = Math.Clamp((y - top) / (hem - top), 0, 1);
            float half = 14 + 8 * t;
            return MathF.Max(MathF.Abs(x - 50) - half, MathF.Max(top - y, y - hem));
        }
        p.Outlined(Cloak, Lit(cloak, 50, (top + hem) / 2, 22), Ink, 2, (20, top - 4, 80, hem + 4));
        p.Fill((x, y) => Cloak(x, y) < 0 && MathF.Abs(x - 50) < 1.5f && y > top + 8 ? WithAlpha(Shade(cloak, 0.6f), 0.9f) : Color.Clear);
        Leg(swing, 1f);
        // Arm swinging with the walk.
        float hx = 50 - swing * 12, hy = hip - 8 + bob;
        p.Outlined((x, y) => Segment(x, y, 50, top + 10, hx, hy, 5.5f), (_, _) => Shade(cloak, 0.85f), Ink, 2);
        p.Outlined((x, y) => Circle(x, y, hx, hy + 1, 5), Lit(skin, hx, hy, 5), Ink, 1.5f);
        // Head with a hood, face to the right.
        float cx = 53, cy = 36 + bob;
        p.Outlined((x, y) => Circle(x, y, cx - 2, cy - 1, 19), Lit(cloak, cx - 2, cy - 1, 19), Ink, 2);
        p.Shape((x, y) => Circle(x, y, cx + 4, cy + 3, 13), Lit(skin, cx + 4, cy + 3, 13));
        p.Shape((x, y) => Ellipse(x, y, cx + 10, cy + 1, 2.2f, 3.2f), (_, _) => Ink);
        p.Shape((x, y) => Circle(x, y, cx + 10.6f, cy - 0.2f, 0.9f), (_, _) => Color.White);
        p.Shape((x, y) => Ellipse(x, y, cx + 8, cy + 9, 3.5f, 2), (_, _) => WithAlpha(Rgb(0xe07a70), 0.6f));
        // Scarf with a tail that flutters behind.
        float tail = walking ? MathF.Sin(phase * MathF.Tau * 2) * 3 : 0;
        p.Outlined((x, y) => RoundRect(x, y, 34, top - 4, 68, top + 5, 4), Lit(scarf, 50, top, 17), Ink, 2);
        p.Outlined((x, y) => Segment(x, y, 36, top, 22, top + 12 + tail, 4), (_, _) => Shade(scarf, 0.85f), Ink, 2);
        return p;
    }

    public static Painter Slime(float phase, bool moving)
    {
        var p = new Painter(FrameW, FrameH);
        float s = MathF.Sin(phase * MathF.Tau);
        float squash = moving ? s * 0.14f : s * 0.05f;
        float rx = 34 * (1 + squash), ry = 30 * (1 - squash);
        float cx = 50 + (moving ? s * 2 : 0), cy = 118 - ry;
        var body = Rgb(0x7b4fc4);
        p.Shape((x, y) => Ellipse(x, y, 50, 117, rx + 4, 3.5f), (_, _) => WithAlpha(Rgb(0x000000), 0.25f));
        // A drop shape: a flattened bottom and a rounded top.
        float Blob(float x, float y) => MathF.Max(Ellipse(x, y, cx, cy, rx, ry), y - 117);
        p.Outlined(Blob, (x, y) =>
        {
            var c = Lit(body, cx, cy, rx)(x, y);
            // A rim of light along the lower edge, as of light through jelly.
            float d = -Blob(x, y);
            return y > cy && d < 5 ? Mix(c, Rgb(0xb89af0), (1 - d / 5) * 0.5f) : c;
        }, Ink, 2.5f);
        p.Shape((x, y) => Ellipse(x, y, cx - rx * 0.4f, cy - ry * 0.45f, rx * 0.22f, ry * 0.14f), (_, _) => WithAlpha(Color.White, 0.7f));
        // Eyes looking ahead, and a small mouth.
        float ey = cy - 2;
        foreach (var ex in new[] { cx - 11, cx + 11 })
        {
            p.Outlined((x, y) => Ellipse(x, y, ex, ey, 6.5f, 8), (_, _) => Color.White, Ink, 1.5f);
            p.Shape((x, y) => Circle(x, y, ex + 2, ey + 1, 3.4f), (_, _) => Ink);
            p.Shape((x, y) => Circle(x, y, ex + 3, ey - 0.5f, 1.1f), (_, _) => Color.White);
        }
        p.Shape((x, y) => MathF.Max(Circle(x, y, cx, ey + 9, 5), ey + 9 - y), (_, _) => Shade(body, 0.45f));
        return p;
    }
}
