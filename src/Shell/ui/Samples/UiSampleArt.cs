using Engine;
using Engine.Assets;

namespace Moonshell.UI.Samples;

/// <summary>
/// The art of the UI samples, drawn in code: round buttons and panels, the joystick's rings and a
/// small emoji atlas with its table. The art tool writes the same pictures into the content folder.
/// </summary>
public static class UiSampleArt
{
    /// <summary>A filled rounded rectangle with a one-pixel lighter rim, anti-aliased at the corners.</summary>
    public static Texture2D Panel(int w, int h, int radius, Color32 fill, Color32 rim)
    {
        var t = new Texture2D(w, h) { Name = "panel", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(radius - d + 0.5f, 0, 1);
                var c = d > radius - 1.5f ? rim : fill;
                t.SetPixel32(x, y, new Color32(c.r, c.g, c.b, (byte)(c.a * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A ring (or a disc when <paramref name="thickness"/> reaches the centre).</summary>
    public static Texture2D Ring(int size, float thickness, Color32 c)
    {
        var t = new Texture2D(size, size) { Name = "ring", WrapMode = TextureWrapMode.Clamp };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                float outer = Math.Clamp(r - d, 0, 1), inner = thickness >= r ? 1 : Math.Clamp(d - (r - thickness), 0, 1);
                t.SetPixel32(x, y, new Color32(c.r, c.g, c.b, (byte)(c.a * outer * inner)));
            }
        t.Apply();
        return t;
    }

    /// <summary>An arrow pointing right (+x), for the joystick's direction arrow.</summary>
    public static Texture2D Arrow(int size, Color32 c)
    {
        var t = new Texture2D(size, size) { Name = "arrow", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = Math.Abs((y + 0.5f) / size - 0.5f);
                bool head = u > 0.55f && v < (1 - u) * 1.1f;
                bool shaft = u <= 0.55f && u > 0.1f && v < 0.12f;
                t.SetPixel32(x, y, head || shaft ? c : new Color32(0, 0, 0, 0));
            }
        t.Apply();
        return t;
    }

    /// <summary>Colours of the sample emoji faces, in table order (#1 … #6).</summary>
    public static readonly Color32[] EmojiColours =
    [
        new(250, 200, 40, 255), new(240, 90, 80, 255), new(90, 180, 250, 255),
        new(120, 210, 100, 255), new(200, 120, 240, 255), new(250, 150, 50, 255),
    ];

    public const int EmojiCell = 64;

    /// <summary>
    /// The emoji atlas: six faces of 64 pixels in a 256 x 256 texture (four to a row from the top),
    /// and its table (header line, then index, name, file, x, y, size as texture fractions, lower-left corner).
    /// </summary>
    public static (Texture2D atlas, string table) Emoji()
    {
        const int side = 256;
        var t = new Texture2D(side, side) { Name = "emoji", WrapMode = TextureWrapMode.Clamp };
        var table = new System.Text.StringBuilder("id\tname\tfile\tx\ty\tsize\n");
        for (int i = 0; i < EmojiColours.Length; i++)
        {
            int col = i % 4, row = i / 4;
            int x0 = col * EmojiCell, yTop = row * EmojiCell;
            // SetPixel counts y up from the bottom row.
            int y0 = side - yTop - EmojiCell;
            DrawFace(t, x0, y0, EmojiColours[i], i);
            table.Append(i + 1).Append('\t').Append('#').Append(i + 1).Append('\t').Append("face").Append(i + 1).Append(".png\t")
                .Append(F(x0 / (float)side)).Append('\t').Append(F(y0 / (float)side)).Append('\t').Append(F(EmojiCell / (float)side)).Append('\n');
        }
        t.Apply();
        return (t, table.ToString());
    }

    private static string F(float v) => v.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);

    private static void DrawFace(Texture2D t, int x0, int y0, Color32 c, int mood)
    {
        const int n = EmojiCell;
        float r = n / 2f - 2;
        var dark = new Color32(40, 30, 30, 255);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > r + 0.5f) { t.SetPixel32(x0 + x, y0 + y, new Color32(0, 0, 0, 0)); continue; }
                var px = c;
                // Eyes.
                if (MathF.Sqrt((dx + 10) * (dx + 10) + (dy - 8) * (dy - 8)) < 5 || MathF.Sqrt((dx - 10) * (dx - 10) + (dy - 8) * (dy - 8)) < 5) px = dark;
                // Mouth: a smile, a frown or a straight line by mood.
                float curve = mood % 3 == 0 ? 0.04f : mood % 3 == 1 ? -0.04f : 0;
                float my = -10 + curve * dx * dx;
                if (Math.Abs(dx) < 14 && Math.Abs(dy - my) < 2.5f) px = dark;
                byte a = (byte)(255 * Math.Clamp(r + 0.5f - d, 0, 1));
                t.SetPixel32(x0 + x, y0 + y, new Color32(px.r, px.g, px.b, a));
            }
    }
}
