/*
 * Draws each picture of a UI skin in code and writes it as a PNG into one folder under the content
 * directory. Generate calls one drawing method per picture, each of which fills a fresh Canvas by
 * running a function over its pixels, and a local Save encodes the result. Inside those functions
 * a shape is a signed distance in pixels, negative inside, which Cov turns into edge coverage.
 * Widget shapes mostly mix colours with Lerp and set alpha as the last step, while icons and the
 * portrait stack layers with Over, back to front. Window and Slot start from Panel's canvas and
 * paint a second pass over it. The only shared state is the read-only palette, so the pictures can
 * be drawn in any order.
 */
using System.Numerics;
using Engine.Assets;

namespace Moonshell.Art;

/// <summary>
/// The skin of the sample UI package (content/UI/Widgets/Lobby.uipkg/img): buttons in three states,
/// panels, a window frame, slider and progress parts, check boxes, radios, switches, an input box,
/// list rows, inventory slots, item icons and the frames of a spinning coin. One palette (slate
/// blue bodies, warm gold rims, soft top light), drawn with anti-aliased signed distances.
/// </summary>
public sealed class WidgetSkinArt : IArtGenerator
{
    public string Name => "lobby-skin";

    public const string Folder = "UI/Widgets/Lobby.uipkg/img";

    // Palette.
    private static readonly Vector4 Slate = C(44, 52, 74), SlateLight = C(70, 82, 112), SlateDark = C(24, 28, 42);
    private static readonly Vector4 Gold = C(222, 178, 92), GoldLight = C(255, 226, 150), GoldDark = C(140, 98, 40);
    private static readonly Vector4 Teal = C(60, 170, 160), Red = C(214, 70, 64), Blue = C(72, 132, 230), Green = C(96, 196, 104);

    /// <summary>
    /// Turns 0 to 255 channels into the 0 to 1 floats used in the drawing code, opaque unless an
    /// alpha is given: C(222, 178, 92) becomes about (0.87, 0.70, 0.36, 1).
    /// </summary>
    private static Vector4 C(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Creates the folder before the first Save, since writing a file does not create its
    /// directory. Files of the same name are overwritten.
    /// </summary>
    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, Folder);
        Directory.CreateDirectory(dir);
        void Save(string name, Canvas c) => File.WriteAllBytes(Path.Combine(dir, name + ".png"), c.ToPng());

        Save("btn_up", Button(96, 44, SlateLight, Slate, Gold, 1f));
        Save("btn_over", Button(96, 44, C(88, 102, 138), C(56, 66, 94), GoldLight, 1.1f));
        Save("btn_down", Button(96, 44, C(36, 42, 62), C(52, 60, 86), GoldDark, 0.8f, pressed: true));
        Save("btn_sel", Button(96, 44, C(150, 110, 48), C(104, 72, 30), GoldLight, 1.2f));
        Save("panel", Panel(64, 64, 14, C(30, 35, 52, 236), C(20, 23, 36, 236), Gold));
        Save("window", Window(128, 128));
        Save("close", Close(30));
        Save("slider_track", Bar(48, 12, SlateDark, C(14, 16, 26), C(90, 80, 60)));
        Save("slider_fill", Bar(48, 12, GoldLight, Gold, GoldDark));
        Save("slider_grip", Knob(26));
        Save("progress_bg", Bar(48, 18, SlateDark, C(12, 14, 22), C(110, 90, 56)));
        Save("progress_hp", Bar(48, 18, C(240, 110, 96), Red, C(120, 30, 30)));
        Save("progress_exp", Bar(48, 18, C(130, 180, 255), Blue, C(30, 60, 130)));
        Save("check_off", Check(26, false));
        Save("check_on", Check(26, true));
        Save("radio_off", Radio(26, false));
        Save("radio_on", Radio(26, true));
        Save("switch_off", Switch(56, 28, false));
        Save("switch_on", Switch(56, 28, true));
        Save("input", Panel(48, 36, 8, C(16, 18, 28, 250), C(24, 28, 40, 250), C(120, 104, 70)));
        Save("row", Panel(64, 44, 8, C(52, 60, 84, 200), C(40, 46, 66, 200), C(80, 86, 110)));
        Save("row_sel", Panel(64, 44, 8, C(128, 96, 46, 230), C(92, 66, 30, 230), GoldLight));
        Save("slot", Slot(60));
        Save("arrow_down", Arrow(16, 0));
        Save("arrow_right", Arrow(16, 1));
        Save("icon_sword", Sword(48));
        Save("icon_shield", Shield(48));
        Save("icon_potion", Potion(48));
        Save("icon_gem", Gem(48));
        Save("icon_helmet", Helmet(48));
        Save("icon_ring", Ring(48));
        Save("avatar", Avatar(72));
        // Eight frames cover one full turn in steps of 45 degrees: frames 0 and 4 are full width,
        // and 2 and 6 are the narrowest.
        for (int i = 0; i < 8; i++) Save($"coin{i}", Coin(32, i / 8f));
        Save("missing", Missing(32));
    }

    // ---- shapes ----

    private static float RoundRectSd(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // Measures from a rectangle shrunk by r on all sides; taking r off again at the end grows
        // it back with round corners. For a 96 by 44 button (half 47 by 21, r 10) the pixel at
        // (95.5, 22.5) gives q = (10.5, -10.5), so the distance is 10.5 - 10 = 0.5, just outside.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>
    /// A ramp one pixel wide centred on the edge: -0.5 or less gives 1, 0 gives 0.5, and 0.5 or
    /// more gives 0. It needs distances in pixels. Adding n to the distance moves the edge n pixels
    /// inwards, which is how rims and insets are made.
    /// </summary>
    private static float Cov(float sd) => Math.Clamp(0.5f - sd, 0, 1);

    private static Canvas Button(int w, int h, Vector4 top, Vector4 bottom, Vector4 rim, float shine, bool pressed = false)
    {
        var c = new Canvas(w, h);
        var centre = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 1, h / 2f - 1);
        c.Each((p, _) =>
        {
            float sd = RoundRectSd(p, centre, half, 10);
            // Coverage is already 0 from half a pixel outside, so this early exit cuts nothing
            // visible.
            if (sd > 1) return Vector4.Zero;
            float t = p.Y / h;
            // Pressed runs the gradient the other way, so the colour passed as top lands at the
            // lower edge.
            var body = Vector4.Lerp(top, bottom, pressed ? 1 - t : t);
            // A soft band of light on the upper half.
            float band = pressed ? 0 : MathF.Max(0, 1 - MathF.Abs(t - 0.22f) * 5) * 0.18f * shine;
            // The light peaks at 22% of the height and fades out 20% to either side, so on a 44
            // pixel button it reaches from about row 1 to row 18. At shine 1 it adds at most 0.18
            // to each colour channel.
            body += new Vector4(band, band, band, 0);
            // Rim: gold outer line, darker inner line.
            float rimW = Cov(sd + 2.2f) ;
            // The weight belongs to the body, not the rim: it is 1 deep inside and falls to 0
            // towards the edge, leaving a rim a little over 2 pixels wide.
            var col = Vector4.Lerp(rim, body, rimW);
            // Subtracting two ramps one pixel apart leaves a thin line, strongest at 3.7 pixels
            // inside and gone one pixel to either side.
            float inner = Cov(sd + 3.2f) - Cov(sd + 4.2f);
            col = Vector4.Lerp(col, col * 0.7f, MathF.Max(0, inner) * 0.6f);
            // Alpha has to be set last, because the darkening above scales all four components.
            // The body's own alpha is replaced too, so buttons are opaque inside.
            col.W = Cov(sd);
            return col;
        });
        return c;
    }

    private static Canvas Panel(int w, int h, float r, Vector4 top, Vector4 bottom, Vector4 rim)
    {
        var c = new Canvas(w, h);
        var centre = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 1, h / 2f - 1);
        c.Each((p, _) =>
        {
            float sd = RoundRectSd(p, centre, half, r);
            if (sd > 1) return Vector4.Zero;
            var body = Vector4.Lerp(top, bottom, p.Y / h);
            float rimMix = Cov(sd + 1.6f);
            var col = Vector4.Lerp(rim, body, rimMix);
            // Inner glow just inside the rim.
            float glow = MathF.Max(0, 1 - MathF.Abs(sd + 3.5f) / 2.5f) * 0.12f;
            // The glow is strongest 3.5 pixels inside the edge and fades over 2.5 pixels each way;
            // green and blue get less of it than red, which makes it warm.
            col += new Vector4(glow, glow * 0.9f, glow * 0.6f, 0);
            // Where any rim colour is mixed in, alpha is the edge coverage alone, so the rim stays
            // solid. Further in, the body's alpha applies, for example 236 / 255 = 0.93 for
            // "panel".
            col.W = Cov(sd) * (rimMix < 1 ? 1 : body.W);
            return col;
        });
        return c;
    }

    private static Canvas Window(int w, int h)
    {
        // Panel supplies the corners, the rim and the alpha; the pass below receives those pixels
        // as old and must return old wherever it changes nothing.
        var c = Panel(w, h, 16, C(34, 40, 60, 248), C(22, 26, 40, 248), Gold);
        // A title band across the top 40 pixels.
        c.Each((p, old) =>
        {
            if (p.Y < 4 || p.Y > 38 || p.X < 4 || p.X > w - 4 || old.W < 0.99f) return old;
            float t = (p.Y - 4) / 34f;
            var band = Vector4.Lerp(C(86, 70, 44), C(58, 46, 28), t);
            var col = Vector4.Lerp(old, band, 0.85f);
            if (p.Y > 37) col = Vector4.Lerp(col, Gold, 0.8f);
            col.W = old.W;
            return col;
        });
        return c;
    }

    private static Canvas Close(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        c.Each((p, _) =>
        {
            // Distance to a circle one pixel smaller than the picture's half size, which leaves
            // room for the soft edge.
            float d = (p - centre).Length() - (s / 2f - 1);
            if (d > 1) return Vector4.Zero;
            var col = Vector4.Lerp(C(196, 74, 60), C(120, 34, 30), p.Y / s);
            col = Vector4.Lerp(GoldLight, col, Cov(d + 1.8f));
            // The cross.
            var q = p - centre;
            float a = MathF.Abs(q.X - q.Y) / 1.414f, b = MathF.Abs(q.X + q.Y) / 1.414f;
            // a and b are the distances to the two diagonals. Min joins both strokes into one
            // shape, each 1.6 pixels to either side of its line, and the Max further down cuts
            // them to a square reaching 0.24 * s from the centre, 7.2 pixels at size 30.
            float arm = MathF.Min(a, b) - 1.6f;
            float len = MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)) - s * 0.24f;
            float cross = Cov(MathF.Max(arm, len));
            col = Vector4.Lerp(col, C(255, 240, 220), cross);
            col.W = Cov(d);
            return col;
        });
        return c;
    }

    private static Canvas Bar(int w, int h, Vector4 top, Vector4 bottom, Vector4 rim)
    {
        var c = new Canvas(w, h);
        var centre = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 0.5f, h / 2f - 0.5f);
        c.Each((p, _) =>
        {
            // The radius equals half the bar's height, so the ends are half circles. A bar 12
            // pixels high has a radius of 5.5.
            float sd = RoundRectSd(p, centre, half, h / 2f - 0.5f);
            if (sd > 1) return Vector4.Zero;
            float t = p.Y / h;
            var col = Vector4.Lerp(top, bottom, t);
            float hi = MathF.Max(0, 1 - MathF.Abs(t - 0.28f) * 6) * 0.25f;
            col += new Vector4(hi, hi, hi, 0);
            col = Vector4.Lerp(rim, col, Cov(sd + 1.2f));
            col.W = Cov(sd);
            return col;
        });
        return c;
    }

    private static Canvas Knob(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        c.Each((p, _) =>
        {
            float d = (p - centre).Length() - (s / 2f - 1.5f);
            if (d > 1) return Vector4.Zero;
            // The small offset keeps Normalize from getting a zero vector, which would give NaN.
            // That case arises with an odd size, where a pixel centre falls exactly on the middle.
            var l = Vector2.Normalize(p - centre + new Vector2(0.001f)) ;
            // Light comes from the upper left, as y grows downwards. It is 0.6 in the middle,
            // about 0.94 at the upper left edge and about 0.26 at the lower right; scaling by the
            // radius makes the change gradual.
            float light = Math.Clamp(0.6f - Vector2.Dot(l, new Vector2(0.5f, 0.7f)) * 0.4f * MathF.Min(1, (p - centre).Length() / (s / 2f)), 0, 1);
            var col = Vector4.Lerp(GoldDark, GoldLight, light);
            col = Vector4.Lerp(C(90, 60, 24), col, Cov(d + 1.5f));
            float dot = (p - centre).Length() - 3;
            col = Vector4.Lerp(col, C(250, 240, 210), Cov(dot) * 0.8f);
            col.W = Cov(d);
            return col;
        });
        return c;
    }

    private static Canvas Check(int s, bool on)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        var half = new Vector2(s / 2f - 1.5f);
        c.Each((p, _) =>
        {
            float sd = RoundRectSd(p, centre, half, 5);
            if (sd > 1) return Vector4.Zero;
            var col = Vector4.Lerp(C(20, 24, 36), C(34, 40, 58), p.Y / s);
            col = Vector4.Lerp(on ? GoldLight : C(130, 120, 96), col, Cov(sd + 1.8f));
            if (on)
            {
                // A tick: two strokes.
                float d1 = SegDist(p, new Vector2(s * 0.25f, s * 0.52f), new Vector2(s * 0.43f, s * 0.7f)) - 2f;
                // Starts where the first stroke ends, so the two round-ended strokes join without
                // a gap. Min then treats them as one shape, so the joint is not blended twice.
                float d2 = SegDist(p, new Vector2(s * 0.43f, s * 0.7f), new Vector2(s * 0.76f, s * 0.3f)) - 2f;
                col = Vector4.Lerp(col, Green + new Vector4(0.15f, 0.15f, 0.1f, 0), Cov(MathF.Min(d1, d2)));
            }
            col.W = Cov(sd);
            return col;
        });
        return c;
    }

    private static Canvas Radio(int s, bool on)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        c.Each((p, _) =>
        {
            float d = (p - centre).Length() - (s / 2f - 1.5f);
            if (d > 1) return Vector4.Zero;
            var col = Vector4.Lerp(C(20, 24, 36), C(34, 40, 58), p.Y / s);
            col = Vector4.Lerp(on ? GoldLight : C(130, 120, 96), col, Cov(d + 1.8f));
            // A filled dot over the dark disc, with a radius of 0.22 * s, about 5.7 pixels at size
            // 26.
            if (on) col = Vector4.Lerp(col, Vector4.Lerp(GoldLight, Gold, p.Y / s), Cov((p - centre).Length() - s * 0.22f));
            col.W = Cov(d);
            return col;
        });
        return c;
    }

    private static Canvas Switch(int w, int h, bool on)
    {
        var c = new Canvas(w, h);
        var centre = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(w / 2f - 1, h / 2f - 1);
        // The knob sits half a height from its end, concentric with the track's round end: at 56
        // by 28 its x is 42 when on and 14 when off.
        var knob = new Vector2(on ? w - h / 2f : h / 2f, h / 2f);
        c.Each((p, _) =>
        {
            float sd = RoundRectSd(p, centre, half, h / 2f - 1);
            if (sd > 1) return Vector4.Zero;
            var track = on ? Vector4.Lerp(C(90, 200, 140), C(40, 140, 96), p.Y / h) : Vector4.Lerp(C(30, 34, 48), C(46, 52, 72), p.Y / h);
            var col = Vector4.Lerp(on ? C(170, 240, 200) : C(100, 100, 110), track, Cov(sd + 1.5f));
            float kd = (p - knob).Length() - (h / 2f - 3.5f);
            var kc = Vector4.Lerp(C(250, 248, 240), C(200, 196, 186), (p.Y - 3) / h);
            // A faint dark halo that reaches 1.2 pixels beyond the knob. It must come before the
            // knob, which covers its middle. The nearly zero alpha of this black does not matter,
            // as alpha is set from the track's shape below.
            col = Vector4.Lerp(col, C(0, 0, 0, 1), Cov(kd - 1.2f) * 0.25f);
            col = Vector4.Lerp(col, kc, Cov(kd));
            col.W = Cov(sd);
            return col;
        });
        return c;
    }

    private static Canvas Slot(int s)
    {
        var c = Panel(s, s, 8, C(18, 20, 32, 240), C(30, 34, 50, 240), C(110, 96, 66));
        var centre = new Vector2(s / 2f);
        c.Each((p, old) =>
        {
            // A faint diamond in the middle marks an empty slot.
            float d = MathF.Abs(p.X - centre.X) + MathF.Abs(p.Y - centre.Y) - s * 0.18f;
            // The absolute value turns the filled diamond into its outline, and 0.18 keeps that
            // outline faint.
            float line = Cov(MathF.Abs(d) - 0.6f) * 0.18f;
            // The target colour carries old.W, so the blend changes only the colour and the
            // panel's alpha survives.
            return old.W > 0 ? Vector4.Lerp(old, new Vector4(1, 0.9f, 0.7f, old.W), line) : old;
        });
        return c;
    }

    private static Canvas Arrow(int s, int dir)
    {
        var c = new Canvas(s, s);
        c.Each((p, _) =>
        {
            // Swapping x and y mirrors the picture across its diagonal, which turns the down arrow
            // into one pointing right. Any dir other than 0 does this.
            var q = dir == 0 ? p : new Vector2(p.Y, p.X);
            // A triangle pointing down.
            float top = s * 0.32f, bottom = s * 0.72f;
            // Half the width at this height: 0.34 * s at the top edge, shrinking to 0 at the
            // point. At size 16 it goes from 5.44 at y = 5.12 to 0 at y = 11.52.
            float halfW = (bottom - q.Y) / (bottom - top) * s * 0.34f;
            float d = MathF.Max(MathF.Max(top - q.Y, q.Y - bottom), MathF.Abs(q.X - s / 2f) - halfW);
            var col = GoldLight;
            // The factor steepens the ramp to about 0.7 pixels, for a crisper edge on a small
            // picture.
            col.W = Cov(d * 1.4f);
            return col;
        });
        return c;
    }

    /// <summary>
    /// Projects p onto the line and clamps to the ends, so beyond an end the distance is to that
    /// end point and strokes come out round. The two ends must differ, otherwise the division is
    /// zero by zero.
    /// </summary>
    private static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return (p - (a + ab * t)).Length();
    }

    /// <summary>
    /// Scales the colour only and clamps each channel, so a light above 1 is allowed; alpha passes
    /// through unchanged.
    /// </summary>
    private static Vector4 Shade(Vector4 baseCol, float light) => new(Math.Clamp(baseCol.X * light, 0, 1), Math.Clamp(baseCol.Y * light, 0, 1), Math.Clamp(baseCol.Z * light, 0, 1), baseCol.W);

    private static Canvas Sword(int s)
    {
        var c = new Canvas(s, s);
        // a is the pommel at the lower left and b the tip at the upper right. Everything below is
        // measured along and across this line, so the sword can be turned or stretched by moving
        // these two points.
        var a = new Vector2(s * 0.2f, s * 0.8f); var b = new Vector2(s * 0.82f, s * 0.18f);
        var dir = Vector2.Normalize(b - a);
        var n = new Vector2(-dir.Y, dir.X);
        c.Each((p, _) =>
        {
            var q = p - a;
            float along = Vector2.Dot(q, dir), across = Vector2.Dot(q, n);
            float len = (b - a).Length();
            var col = Vector4.Zero;
            // Blade: from the guard to the tip, narrowing.
            if (along > len * 0.26f)
            {
                float t = (along - len * 0.26f) / (len * 0.74f);
                // The blade is 0.07 * s to each side at the guard and narrows to nothing at the
                // tip, slowly at first: halfway along it still has three quarters of that width.
                float halfW = s * 0.07f * (1 - t * t);
                float d = MathF.Max(MathF.Abs(across) - halfW, along - len);
                // Negative across is the upper left side, which gets the lighter half of the
                // blade.
                float light = across < 0 ? 1.15f : 0.8f;
                var blade = Shade(C(210, 220, 235), light);
                col = Over(col, blade, Cov(d));
                // A thin highlight along the lighter side. Multiplying by the blade's coverage
                // keeps it from spilling past the edge.
                col = Over(col, C(255, 255, 255), Cov(MathF.Abs(across + halfW * 0.3f) - 0.5f) * Cov(d) * 0.5f);
            }
            // Guard.
            float gd = MathF.Max(MathF.Abs(along - len * 0.26f) - s * 0.035f, MathF.Abs(across) - s * 0.2f);
            col = Over(col, Shade(Gold, 1 + across / s), Cov(gd));
            // Grip and pommel.
            float hd = MathF.Max(MathF.Abs(across) - s * 0.04f, MathF.Max(-along, along - len * 0.24f));
            col = Over(col, C(110, 60, 36), Cov(hd));
            float pd = (p - a).Length() - s * 0.06f;
            col = Over(col, GoldLight, Cov(pd));
            return col;
        });
        return c;
    }

    /// <summary>
    /// Puts src over dst with colours not premultiplied by alpha, hence the division by the
    /// resulting alpha. Two layers of alpha 0.5 give 0.5 + 0.5 * 0.5 = 0.75, with the upper one
    /// weighing 0.5 / 0.75 = 2/3 of the colour. On an empty dst the source colour stays pure, so
    /// soft edges do not darken.
    /// </summary>
    private static Vector4 Over(Vector4 dst, Vector4 src, float cov)
    {
        float a = src.W * cov;
        if (a <= 0) return dst;
        float outA = a + dst.W * (1 - a);
        if (outA <= 0) return Vector4.Zero;
        var rgb = (new Vector3(src.X, src.Y, src.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
        return new Vector4(rgb, outA);
    }

    private static Canvas Shield(int s)
    {
        var c = new Canvas(s, s);
        c.Each((p, _) =>
        {
            // From here q is in fractions of the size, measured from the middle of the shield's
            // top edge. Distances are multiplied by s again before Cov, which needs pixels.
            var q = (p - new Vector2(s / 2f, s * 0.18f)) / s;
            // A heater shield: flat top, sides curving to a point.
            float width = 0.36f * (q.Y < 0.35f ? 1 : MathF.Sqrt(Math.Max(0, 1 - (q.Y - 0.35f) / 0.5f)));
            // The width stays 0.36 down to 0.35, then follows a square root to 0 at 0.85; at 0.6
            // it is about 0.25. The inner Max keeps the root from a negative number below the
            // point.
            float d = MathF.Max(MathF.Abs(q.X) - width, MathF.Max(-q.Y, q.Y - 0.85f)) * s;
            var body = Shade(Vector4.Lerp(C(70, 110, 190), C(36, 60, 120), q.Y), 1 - q.X * 0.6f);
            var col = Over(Vector4.Zero, Gold, Cov(d));
            // The whole shape was filled with gold first; drawing the body 2.5 pixels further in
            // leaves that gold as the rim.
            col = Over(col, body, Cov(d + 2.5f));
            // A gold cross.
            float cd = MathF.Min(MathF.Abs(q.X) - 0.04f, MathF.Abs(q.Y - 0.36f) - 0.04f) * s;
            // The two bars of the cross have no ends of their own; the shield's coverage, taken 4
            // pixels in, cuts them off.
            col = Over(col, GoldLight, Cov(cd) * Cov(d + 4));
            return col;
        });
        return c;
    }

    private static Canvas Potion(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f, s * 0.62f);
        c.Each((p, _) =>
        {
            float bd = (p - centre).Length() - s * 0.28f;
            float neck = MathF.Max(MathF.Abs(p.X - s / 2f) - s * 0.08f, MathF.Max(s * 0.16f - p.Y, p.Y - s * 0.4f));
            // Min merges the round bulb and the neck into one shape, so the half-transparent glass
            // is laid down once and does not get denser where they overlap.
            float glass = MathF.Min(bd, neck);
            var col = Over(Vector4.Zero, C(200, 220, 240, 150), Cov(glass));
            // Liquid below a wavy line.
            float level = s * 0.55f + MathF.Sin(p.X * 0.5f) * 1.2f;
            // Larger y is lower, so this fills below the wave. The coverage uses only the bulb,
            // drawn 2 pixels in, which leaves a wall of glass around the liquid and none of it in
            // the neck.
            if (p.Y > level) col = Over(col, Shade(Vector4.Lerp(C(240, 80, 110), C(150, 20, 60), (p.Y - level) / (s * 0.4f)), 1), Cov(bd + 2));
            // Highlight and cork.
            col = Over(col, C(255, 255, 255, 200), Cov((p - (centre + new Vector2(-s * 0.12f, -s * 0.1f))).Length() - s * 0.05f));
            float cork = MathF.Max(MathF.Abs(p.X - s / 2f) - s * 0.1f, MathF.Abs(p.Y - s * 0.14f) - s * 0.05f);
            col = Over(col, C(150, 100, 60), Cov(cork));
            return col;
        });
        return c;
    }

    private static Canvas Gem(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        c.Each((p, _) =>
        {
            var q = p - centre;
            // An octagon with facets lit from the top-left.
            float r = s * 0.38f;
            // Max of a square and a diamond cuts the square's corners off. With r = 18.24 at size
            // 48 the corners of the outline lie at about (18.2, 5.5) and its mirror images.
            float d = MathF.Max(MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)), (MathF.Abs(q.X) + MathF.Abs(q.Y)) / 1.3f) - r;
            float facet = MathF.Atan2(q.Y, q.X);
            // Numbers the 45 degree sectors 0 to 7 round the centre. An angle of exactly pi gives
            // 8, which the cosine below lights the same as 0.
            int k = (int)MathF.Floor((facet + MathF.PI) / (MathF.PI / 4));
            float light = 0.75f + 0.35f * MathF.Cos(k * MathF.PI / 4 + 0.6f);
            bool inner = MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)) < r * 0.45f;
            var baseCol = inner ? C(120, 240, 220) : Teal;
            var col = Over(Vector4.Zero, Shade(baseCol, inner ? 1.1f : light), Cov(d));
            col = Over(col, C(255, 255, 255, 220), Cov((q - new Vector2(-s * 0.1f, -s * 0.12f)).Length() - s * 0.04f));
            return col;
        });
        return c;
    }

    private static Canvas Helmet(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f, s * 0.55f);
        c.Each((p, _) =>
        {
            var q = p - centre;
            // A circle cut off flat at 0.18 * s below the centre: Max keeps only what lies inside
            // both.
            float dome = MathF.Max(q.Length() - s * 0.34f, q.Y - s * 0.18f);
            var metal = Shade(Vector4.Lerp(C(200, 205, 215), C(110, 115, 130), (q.Y + s * 0.34f) / (s * 0.6f)), 1 - q.X / s);
            var col = Over(Vector4.Zero, metal, Cov(dome));
            // Eye slit and a gold crest.
            float slit = MathF.Max(MathF.Abs(q.Y - s * 0.02f) - s * 0.035f, MathF.Abs(q.X) - s * 0.22f);
            col = Over(col, C(20, 20, 30), Cov(slit) * Cov(dome));
            // The crest reaches from 0.44 * s to 0.2 * s above the centre. It is not clipped to
            // the dome, whose top is at 0.34 * s, so it stands out above it.
            float crest = MathF.Max(MathF.Abs(q.X) - s * 0.05f, MathF.Max(-(q.Y + s * 0.44f), q.Y + s * 0.2f));
            col = Over(col, Gold, Cov(crest));
            return col;
        });
        return c;
    }

    private static Canvas Ring(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f, s * 0.58f);
        c.Each((p, _) =>
        {
            var q = p - centre;
            // The absolute value makes a band out of a circle: at size 48 its radius is 11.52 and
            // it extends 2.4 pixels to each side.
            float band = MathF.Abs(q.Length() - s * 0.24f) - s * 0.05f;
            var col = Over(Vector4.Zero, Shade(Gold, 1.2f - (q.Y / s + 0.3f) * 0.6f), Cov(band));
            var g = p - new Vector2(s / 2f, s * 0.27f);
            float gem = MathF.Abs(g.X) + MathF.Abs(g.Y) * 1.2f - s * 0.12f;
            col = Over(col, Shade(C(230, 60, 90), 1.1f - g.Y / s * 2), Cov(gem));
            return col;
        });
        return c;
    }

    /// <summary>
    /// The player's portrait: the sample hero from the front (spiky brown hair, two eyes with pupils
    /// and highlights, a smile, the blue jacket and red scarf) on a night-blue disc in a gold ring.
    /// </summary>
    private static Canvas Avatar(int s)
    {
        var c = new Canvas(s, s);
        var centre = new Vector2(s / 2f);
        // The portrait is laid out on a 72 by 72 grid; u and P scale that grid to the real size.
        // Positions, radii and line widths of the figure must go through them to keep its
        // proportions.
        float u = s / 72f;
        Vector2 P(float x, float y) => new(x * u, y * u);
        var skin = C(244, 206, 166);
        var hair = C(112, 68, 40);
        var jacket = C(52, 96, 184);
        var ink = C(30, 24, 40);
        // Layers go from back to front, so moving a step changes what hides what. An outlined part
        // is drawn twice, first in ink grown by about a pixel and then in its own colour, which
        // leaves the ink as its outline.
        c.Each((p, _) =>
        {
            float d = (p - centre).Length() - (s / 2f - 1.5f);
            if (d > 1) return Vector4.Zero;
            var col = Vector4.Lerp(C(70, 104, 160), C(28, 36, 66), p.Y / s);
            // Shoulders in the jacket, the scarf round the neck.
            float body = ((p - P(36, 80)) / new Vector2(1, 0.8f)).Length() - 22 * u;
            // Dividing by (1, 0.8) turns the circle into an ellipse 22 wide and 17.6 high to each
            // side. Its centre at y = 80 is below the picture, so only the shoulders show.
            col = Over(col, ink, Cov(body - 1.2f * u));
            col = Over(col, Shade(jacket, 1.2f - (p.Y / s - 0.7f) * 1.5f), Cov(body));
            // A zip down the jacket's middle.
            col = Over(col, Shade(jacket, 0.7f), Cov(MathF.Max(MathF.Abs(p.X - 36 * u) - 0.7f * u, 60 * u - p.Y)));
            float scarf = RoundRectSd(p, P(36, 57.5f), P(11, 2.8f), 2.5f * u);
            col = Over(col, ink, Cov(scarf - 1 * u));
            col = Over(col, Shade(C(212, 64, 58), 1.15f - (p.Y / s - 0.78f) * 3), Cov(scarf));
            // The scarf's loose end.
            float tail = RoundRectSd(p, P(43, 63), P(2.6f, 5), 1.5f * u);
            col = Over(col, ink, Cov(tail - 1 * u));
            col = Over(col, C(190, 52, 48), Cov(tail));
            // Neck and face.
            float neck = MathF.Max(MathF.Abs(p.X - 36 * u) - 5 * u, MathF.Abs(p.Y - 52 * u) - 5 * u);
            col = Over(col, Shade(skin, 0.88f), Cov(neck));
            float face = ((p - P(36, 36)) / new Vector2(1, 1.08f)).Length() - 15 * u;
            col = Over(col, ink, Cov(face - 1.2f * u));
            col = Over(col, Shade(skin, 1.05f - (p.X / s - 0.4f) * 0.25f), Cov(face));
            // Two eyes alike: white, a blue pupil, a highlight.
            foreach (float ex in new[] { 30.5f, 41.5f })
            {
                float white = ((p - P(ex, 37)) / new Vector2(1, 1.3f)).Length() - 3.3f * u;
                col = Over(col, ink, Cov(white - 0.8f * u));
                col = Over(col, C(250, 250, 252), Cov(white));
                // The pupil and highlight are shifted the same way in both eyes, rather than
                // mirrored, so both look in one direction.
                col = Over(col, C(44, 70, 128), Cov((p - P(ex + 0.5f, 37.5f)).Length() - 2 * u));
                col = Over(col, C(255, 255, 255), Cov((p - P(ex + 1.2f, 36.3f)).Length() - 0.7f * u));
                col = Over(col, Shade(hair, 0.8f), Cov(MathF.Max(MathF.Abs(p.X - ex * u) - 3.5f * u, MathF.Abs(p.Y - 31.5f * u) - 0.9f * u)));
            }
            // Cheeks and a small smile.
            foreach (float cx in new[] { 27f, 45f }) col = Over(col, C(240, 150, 140), 0.45f * Cov((p - P(cx, 43)).Length() - 2.6f * u));
            // A thin circle of radius 4.5 around (36, 41.5), kept only below y = 44.5, which
            // leaves the arc at its bottom.
            float smile = MathF.Max(MathF.Abs((p - P(36, 41.5f)).Length() - 4.5f * u) - 0.8f * u, P(0, 44.5f).Y - p.Y);
            col = Over(col, C(150, 70, 60), Cov(smile));
            // Spiky hair over the forehead.
            float crown = ((p - P(36, 26)) / new Vector2(1.2f, 0.85f)).Length() - 15 * u;
            float spikes = float.MaxValue;
            for (int k = 0; k < 5; k++)
            {
                // The tips run 17, 9, 13, 9, 17 from left to right: every second one is higher and
                // the outer two are lowered. The bases are 10 wide at a spacing of 8.5, so
                // neighbours overlap and leave no gap.
                var tip = P(19 + k * 8.5f, 13 - (k % 2) * 4 + (k == 0 || k == 4 ? 4 : 0));
                var b0 = P(15 + k * 8.5f, 24);
                var b1 = P(25 + k * 8.5f, 24);
                spikes = MathF.Min(spikes, Triangle(p, tip, b0, b1));
            }
            // Joins the crown and the spikes, then cuts them off below a wavy line at y = 30, plus
            // or minus 2, so the hair does not run down over the face.
            float hairSd = MathF.Max(MathF.Min(crown, spikes), p.Y - (30 + 2 * MathF.Sin(p.X / u * 0.6f)) * u);
            col = Over(col, ink, Cov(hairSd - 1.2f * u));
            col = Over(col, Shade(hair, 1.2f - p.Y / s * 0.8f), Cov(hairSd));
            // The ring comes after the hair and covers whatever reaches the edge of the disc.
            col = Over(col, Gold, Cov(MathF.Abs(d + 1.8f) - 1.6f));
            // Trims all layers to the disc at once, as the parts above are not clipped to it one
            // by one.
            col.W *= Cov(d);
            return col;
        });
        return c;
    }

    /// <summary>Distance to a triangle's nearest edge line (negative inside; exact enough for anti-aliasing).</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Each edge's normal points away from the third corner.
        static float Edge(Vector2 p, Vector2 e0, Vector2 e1, Vector2 other)
        {
            var e = e1 - e0;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            // Flips the normal if it points at the third corner, so the corners may be given in
            // either winding order.
            if (Vector2.Dot(other - e0, n) > 0) n = -n;
            return Vector2.Dot(p - e0, n);
        }
        // A point is inside only if it is behind all three edges, so the largest of the three
        // distances decides.
        return MathF.Max(Edge(p, a, b, c), MathF.Max(Edge(p, b, c, a), Edge(p, c, a, b)));
    }

    private static Canvas Coin(int s, float phase)
    {
        var c = new Canvas(s, s);
        // phase counts turns, so 0.25 is edge-on. The lower limit keeps a thin sliver visible
        // there, and keeps the division below away from zero.
        float squeeze = MathF.Max(0.12f, MathF.Abs(MathF.Cos(phase * MathF.PI * 2)));
        var centre = new Vector2(s / 2f);
        c.Each((p, _) =>
        {
            // Stretching x back makes the squeezed coin a circle again, so the rim, shading and
            // mark are worked out once and narrow together with it.
            var q = (p - centre) / new Vector2(squeeze, 1);
            float d = q.Length() - (s / 2f - 2);
            var col = Shade(Vector4.Lerp(GoldLight, GoldDark, (q.Y + s / 2f) / s), 1 - q.X / s * 0.5f);
            col = Vector4.Lerp(GoldDark, col, Cov(d + 2));
            float mark = MathF.Max(MathF.Abs(q.X) - 2.2f, MathF.Abs(q.Y) - s * 0.22f);
            col = Vector4.Lerp(col, GoldDark, Cov(mark) * 0.8f);
            col.W = Cov(d * MathF.Min(1, 1 / squeeze));
            return col;
        });
        return c;
    }

    private static Canvas Missing(int s)
    {
        var c = new Canvas(s, s);
        c.Each((p, _) =>
        {
            // Whole-number division groups the pixels into squares of 8, so a 32 pixel picture
            // gets 4 by 4 fields, all opaque.
            bool chk = (((int)p.X / 8) + ((int)p.Y / 8)) % 2 == 0;
            return chk ? C(200, 60, 200) : C(40, 40, 40);
        });
        return c;
    }

    /// <summary>A float RGBA image filled pixel by pixel (sampled at pixel centres).</summary>
    private sealed class Canvas(int w, int h)
    {
        /// <summary>
        /// Rows from top to bottom, with alpha kept apart from the colour. It starts as all zeros,
        /// which is transparent black.
        /// </summary>
        private readonly Vector4[] _px = new Vector4[w * h];

        /// <summary>
        /// Replaces each pixel with what f returns, and passes f the old value so that a later pass
        /// can build on an earlier one. Positions are pixel centres, so the first pixel is (0.5,
        /// 0.5).
        /// </summary>
        public void Each(Func<Vector2, Vector4, Vector4> f)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    _px[y * w + x] = f(new Vector2(x + 0.5f, y + 0.5f), _px[y * w + x]);
        }

        public byte[] ToPng()
        {
            var t = new Texture2D(w, h);
            var d = t.Data;
            for (int i = 0; i < _px.Length; i++)
            {
                // Highlights and glows can push a channel above 1, so the clamp is needed before
                // the conversion to bytes.
                var v = Vector4.Clamp(_px[i], Vector4.Zero, Vector4.One);
                // Rounding instead of truncating brings a palette value back to the same byte even
                // if the float lands slightly below it.
                d[i * 4] = (byte)MathF.Round(v.X * 255);
                d[i * 4 + 1] = (byte)MathF.Round(v.Y * 255);
                d[i * 4 + 2] = (byte)MathF.Round(v.Z * 255);
                d[i * 4 + 3] = (byte)MathF.Round(v.W * 255);
            }
            return t.EncodeToPNG();
        }
    }
}
