using Engine;
using static Moonshell.Art.Painter;

namespace Moonshell.Art;

/// <summary>
/// Sprite frames of the sample level's monster, 100 x 120 px (a unit wide, 1.2 high), feet on the
/// bottom row, lit from the top left: a slime ("idle" 2 frames, "walk" 4, squashing as it moves).
/// Written to content/Level/Actors. (The player is the sample skeleton character.)
/// </summary>
public sealed class LevelActorsGenerator : IArtGenerator
{
    public string Name => "actors";

    public const int FrameW = 100, FrameH = 120;
    private static readonly Color Ink = Rgb(0x22202a);

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "Level", "Actors");
        for (int i = 0; i < 2; i++) Slime(i / 2f, moving: false).Save(Path.Combine(dir, $"slime_idle_{i}.png"));
        for (int i = 0; i < 4; i++) Slime(i / 4f, moving: true).Save(Path.Combine(dir, $"slime_walk_{i}.png"));
    }

    /// <summary>Lit from the top left: a colour lighter towards the top-left of a shape's box.</summary>
    private static Func<float, float, Color> Lit(Color c, float cx, float cy, float size) =>
        (x, y) => Mix(Shade(c, 1.18f), Shade(c, 0.72f), Math.Clamp(((x - cx) + (y - cy)) / (2 * size) + 0.5f, 0, 1));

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
