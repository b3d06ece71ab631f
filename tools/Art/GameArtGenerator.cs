using System.Numerics;
using static Moonshell.Art.Paint;

namespace Moonshell.Art;

/// <summary>
/// Pieces of the sample game's level screen drawn in the icons' style: the goal flag
/// (Level/Art/goal.png, 128 x 256, its foot at the bottom centre) and the on-screen joystick's ring
/// and knob (UI/Hud/joystick_bg.png, joystick_knob.png).
/// </summary>
public sealed class GameArtGenerator : IArtGenerator
{
    private static readonly Vector4 Ink = Rgb(0x1b1726);

    public string Name => "game";

    public void Generate(string contentDir)
    {
        Flag().SavePng(Path.Combine(contentDir, "Level", "Art", "goal.png"));
        Ring().SavePng(Path.Combine(contentDir, "UI", "Hud", "joystick_bg.png"));
        Knob().SavePng(Path.Combine(contentDir, "UI", "Hud", "joystick_knob.png"));
        Stage().SavePng(Path.Combine(contentDir, "UI", "Hud", "stage.png"));
        Slot().SavePng(Path.Combine(contentDir, "UI", "Hud", "slot.png"));
        Marker().SavePng(Path.Combine(contentDir, "UI", "Comm", "tt_1.png"));
    }

    /// <summary>An inventory slot (64 x 64, nine-sliced with 16-pixel borders): a sunken, rounded frame.</summary>
    private static Paint Slot()
    {
        var p = new Paint(64, 64);
        var outer = RoundRect(1, 1, 63, 63, 12);
        p.Fill(outer, Linear(0, 0, Rgb(0x3a4668), 0, 64, Rgb(0x1d2438)));
        p.Fill(Subtract(outer, RoundRect(4, 4, 60, 60, 9)), Rgb(0x8ea2d8, 0.7f));
        p.Fill(RoundRect(6, 6, 58, 58, 8), Radial(32, 26, 36, Rgb(0x2d3756), Rgb(0x161c2c)));
        return p;
    }

    /// <summary>The map grid's marker for ledge ends (64 x 64): a ring with a dot, as the other markers.</summary>
    private static Paint Marker()
    {
        var p = new Paint(64, 64);
        var ring = Subtract(Circle(32, 32, 26), Circle(32, 32, 19));
        p.Fill(Grow(ring, 2), Ink, 0.8f);
        p.Fill(ring, Shaded(ring, Rgb(0xffb43a), 5, 0.4f));
        p.Fill(Circle(32, 32, 7), Shaded(Circle(32, 32, 7), Rgb(0xfff0c0), 6, 0.4f));
        return p;
    }

    /// <summary>The lobby's character stage: a soft spotlight and a round, lit floor (420 x 420).</summary>
    private static Paint Stage()
    {
        var p = new Paint(420, 420);
        p.Fill(Circle(210, 190, 190), Radial(210, 170, 190, new Vector4(0.45f, 0.55f, 0.85f, 0.55f), new Vector4(0.2f, 0.25f, 0.45f, 0f)));
        var floor = Ellipse(210, 350, 170, 42);
        p.Fill(Grow(floor, 6), new Vector4(0.05f, 0.06f, 0.1f, 0.6f));
        p.Fill(floor, Radial(210, 345, 170, Rgb(0x6a7bb0), Rgb(0x2b3358)));
        p.Fill(Subtract(Ellipse(210, 350, 170, 42), Ellipse(210, 346, 160, 36)), Rgb(0x9fb3ff, 0.6f));
        return p;
    }

    private static Paint Flag()
    {
        var p = new Paint(128, 256);
        var pole = RoundRect(20, 18, 30, 246, 5);
        var knob = Circle(25, 16, 9);
        var stand = RoundRect(6, 236, 46, 254, 6);
        // A waving banner: the top and bottom edges follow a sine.
        var banner = Polygon(Enumerable.Range(0, 21).Select(i => new Vector2(30 + i * 4.5f, 30 + 6 * MathF.Sin(i * 0.45f)))
            .Concat(Enumerable.Range(0, 21).Reverse().Select(i => new Vector2(30 + i * 4.5f, 104 + 6 * MathF.Sin(i * 0.45f + 0.6f)))).ToArray());
        var all = Union(pole, knob, stand, banner);
        p.Fill(Grow(all, 3), Ink);
        p.Fill(banner, Linear(30, 30, Rgb(0x49d08a), 120, 110, Rgb(0x1f7f55)));
        // A star on the banner.
        var star = Polygon(Enumerable.Range(0, 10).Select(i =>
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 20 : 8.5f;
            return new Vector2(74 + r * MathF.Cos(a), 68 + r * MathF.Sin(a));
        }).ToArray());
        p.Fill(star, Shaded(star, Rgb(0xffd84a), 6, 0.5f));
        p.Fill(pole, Shaded(pole, Rgb(0xd9dde6), 5));
        p.Fill(knob, Shaded(knob, Rgb(0xffc83a), 9, 0.5f));
        p.Fill(stand, Shaded(stand, Rgb(0x6b5a4a), 8));
        return p;
    }

    private static Paint Ring()
    {
        var p = new Paint(256, 256);
        var outer = Circle(128, 128, 120);
        var ring = Subtract(outer, Circle(128, 128, 96));
        p.Fill(outer, Radial(128, 128, 120, new Vector4(0.1f, 0.12f, 0.18f, 0.25f), new Vector4(0.1f, 0.12f, 0.18f, 0.45f)));
        p.Fill(ring, Shaded(ring, Rgb(0xe8eef8, 0.75f), 12, 0.3f));
        // Four direction marks.
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2;
            float cx = 128 + 108 * MathF.Cos(a), cy = 128 + 108 * MathF.Sin(a);
            var tri = Polygon(new Vector2(cx + 7 * MathF.Cos(a), cy + 7 * MathF.Sin(a)),
                new Vector2(cx + 7 * MathF.Cos(a + 2.2f), cy + 7 * MathF.Sin(a + 2.2f)),
                new Vector2(cx + 7 * MathF.Cos(a - 2.2f), cy + 7 * MathF.Sin(a - 2.2f)));
            p.Fill(tri, Rgb(0x3a4566, 0.9f));
        }
        return p;
    }

    private static Paint Knob()
    {
        var p = new Paint(128, 128);
        var knob = Circle(64, 64, 54);
        p.Shadow(knob, 2, 4, 4, 0.4f);
        p.Fill(Grow(knob, 3), Ink, 0.8f);
        p.Fill(knob, Shaded(knob, Rgb(0x5fa8ff), 26, 0.5f));
        p.Fill(Subtract(Circle(64, 64, 36), Circle(64, 64, 31)), Rgb(0xdfeeff, 0.5f));
        return p;
    }
}
