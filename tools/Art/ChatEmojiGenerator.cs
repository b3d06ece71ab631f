/*
 * Paints the chat faces into one atlas and writes the text table that locates them. Build goes
 * through Faces once and uses the same cell position for the drawing and for the table row, which
 * keeps the two in step. The index in Faces fixes a face's id and cell, while its string selects
 * the features in Face and the picture name. Face paints back to front: rim, head, then features,
 * so later fills cover earlier ones. Only Generate touches the disk.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using static Moonshell.Art.Paint;

namespace Moonshell.Art;

/// <summary>
/// The chat's emoji: eight faces of 64 pixels, lit from the upper left like the item icons, in one
/// warm palette (gold faces, one red angry one, dark ink features), packed four to a row into a
/// 256 x 256 atlas "UI/Chat/emoji_atlas.png", with its table "UI/Chat/emoji_table.txt" (header line,
/// then id, name ("#1" ...), picture name, and the cell's lower-left corner and side as texture
/// fractions, y up).
/// </summary>
public sealed class ChatEmojiGenerator : IArtGenerator
{
    public const int Cell = 64;
    /// <summary>
    /// Side / Cell must stay 4, because Build lays the faces out four to a row with a literal 4.
    /// The square has room for 16 cells.
    /// </summary>
    public const int Side = 256;

    private static readonly Vector4 Ink = Rgb(0x2a1a14);
    private static readonly Vector4 Gold = Rgb(0xffc83a);
    private static readonly Vector4 Red = Rgb(0xf0583f);
    private static readonly Vector4 Blush = Rgb(0xff7a6a);
    private static readonly Vector4 Tear = Rgb(0x5fb8f0);
    private static readonly Vector4 White = Rgb(0xfff8ee);

    /// <summary>The faces in table order (#1 first).</summary>
    public static readonly string[] Faces = ["smile", "laugh", "wink", "sad", "wow", "love", "angry", "cool"];

    public string Name => "chat-emoji";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "UI", "Chat");
        Directory.CreateDirectory(dir);
        var (atlas, table) = Build();
        atlas.SavePng(Path.Combine(dir, "emoji_atlas.png"));
        File.WriteAllText(Path.Combine(dir, "emoji_table.txt"), table);
    }

    public static (Paint atlas, string table) Build()
    {
        var p = new Paint(Side, Side);
        var table = new StringBuilder("id\tname\tfile\tx\ty\tsize\n");
        for (int i = 0; i < Faces.Length; i++)
        {
            // Cells fill left to right, then downwards: i = 5 gives column 1, row 1 and a top left
            // corner at (64, 64).
            int col = i % 4, row = i / 4;
            float ox = col * Cell, oy = row * Cell;
            Face(p, ox, oy, Faces[i]);
            // The table counts y up from the atlas's bottom edge.
            float y0 = Side - oy - Cell;
            // For i = 5 the row reads 6, #6, love.png, 0.25, 0.5, 0.25, where y is (256 - 64 - 64)
            // / 256.
            table.Append(i + 1).Append('\t').Append('#').Append(i + 1).Append('\t').Append(Faces[i]).Append(".png\t")
                .Append(F(ox / Side)).Append('\t').Append(F(y0 / Side)).Append('\t').Append(F((float)Cell / Side)).Append('\n');
        }
        return (p, table.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine; trailing zeros are
    /// dropped.
    /// </summary>
    private static string F(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Coordinates are relative to the cell's centre, with y down. A mood without a case below gets
    /// a bare head, so a new entry in Faces needs its own case.
    /// </summary>
    private static void Face(Paint p, float ox, float oy, string mood)
    {
        float cx = ox + Cell / 2f, cy = oy + Cell / 2f;
        var head = Circle(cx, cy, 27);
        var body = mood == "angry" ? Red : Gold;
        // The ink disc is 2 pixels larger and lies under the head, leaving a rim. Its radius of 29
        // stays within the cell's half width of 32, so it doesn't reach the neighbours.
        p.Fill(Grow(head, 2), Ink);
        p.Fill(head, Shaded(head, body, 22));
        Shape Eye(float dx, float r = 3.6f) => Ellipse(cx + dx, cy - 6, r, r * 1.35f);
        Shape Smile(float w, float depth, float y) =>
            Subtract(Ellipse(cx, cy + y, w, depth), Ellipse(cx, cy + y - 3.5f, w + 1, depth));
        switch (mood)
        {
            case "smile":
                p.Fill(Eye(-9), Ink); p.Fill(Eye(9), Ink);
                // Smile cuts an ellipse with one placed 3.5 higher, which leaves the lower arc.
                // Here the bottoms lie at cy + 13 and cy + 9.5, so the mouth is 3.5 thick in the
                // middle.
                p.Fill(Smile(12, 7, 6), Ink);
                p.Fill(Circle(cx - 17, cy + 6, 4), Blush, 0.45f); p.Fill(Circle(cx + 17, cy + 6, 4), Blush, 0.45f);
                break;
            case "laugh":
                // Closed happy eyes and an open mouth with a tongue.
                p.Fill(Subtract(Ellipse(cx - 9, cy - 5, 5, 4), Ellipse(cx - 9, cy - 3, 5, 4)), Ink);
                p.Fill(Subtract(Ellipse(cx + 9, cy - 5, 5, 4), Ellipse(cx + 9, cy - 3, 5, 4)), Ink);
                // The rectangle cuts the ellipse flat at cy + 4. Tongue and teeth are intersected
                // with this shape so they cannot spill onto the face.
                var mouth = Intersect(Ellipse(cx, cy + 6, 13, 11), RoundRect(cx - 14, cy + 4, cx + 14, cy + 20, 1));
                p.Fill(mouth, Rgb(0x6a1f1a));
                p.Fill(Intersect(mouth, Circle(cx, cy + 19, 7)), Blush);
                p.Fill(Intersect(mouth, RoundRect(cx - 12, cy + 4, cx + 12, cy + 8, 1)), White);
                break;
            case "wink":
                p.Fill(Eye(-9), Ink);
                p.Fill(Capsule(cx + 5, cy - 6, cx + 13, cy - 6, 1.6f), Ink);
                p.Fill(Smile(10, 6, 7), Ink);
                p.Fill(Circle(cx + 17, cy + 6, 4), Blush, 0.45f);
                break;
            case "sad":
                p.Fill(Eye(-9, 3.2f), Ink); p.Fill(Eye(9, 3.2f), Ink);
                // The reverse of Smile: the cutting ellipse sits lower, so the upper arc remains
                // and the corners turn down.
                p.Fill(Subtract(Ellipse(cx, cy + 17, 10, 6), Ellipse(cx, cy + 20.5f, 11, 6)), Ink);
                // A circle with a triangle on top forms the drop; joining them first lets the
                // shading treat it as one body.
                var drop = Union(Circle(cx + 13, cy + 6, 3.5f), Polygon(new(cx + 9.8f, cy + 5), new(cx + 13, cy - 2), new(cx + 16.2f, cy + 5)));
                p.Fill(drop, Shaded(drop, Tear, 3));
                break;
            case "wow":
                p.Fill(Circle(cx - 9, cy - 6, 5), White); p.Fill(Circle(cx + 9, cy - 6, 5), White);
                p.Fill(Circle(cx - 9, cy - 6, 2.6f), Ink); p.Fill(Circle(cx + 9, cy - 6, 2.6f), Ink);
                p.Fill(Ellipse(cx, cy + 11, 5, 6.5f), Rgb(0x6a1f1a));
                break;
            case "love":
                foreach (var dx in new[] { -9f, 9f })
                {
                    // Two circles and a triangle pointing down make a heart, one in place of each
                    // eye.
                    var heart = Union(Circle(cx + dx - 2.6f, cy - 7, 3.2f), Circle(cx + dx + 2.6f, cy - 7, 3.2f),
                        Polygon(new(cx + dx - 5.6f, cy - 6), new(cx + dx + 5.6f, cy - 6), new(cx + dx, cy + 1)));
                    p.Fill(heart, Shaded(heart, Rgb(0xe8304a), 4));
                }
                p.Fill(Smile(11, 7, 7), Ink);
                break;
            case "angry":
                // The outer end is 4 pixels higher than the inner one, so the brows slope down
                // towards the nose.
                p.Fill(Capsule(cx - 15, cy - 13, cx - 5, cy - 9, 1.8f), Ink);
                p.Fill(Capsule(cx + 15, cy - 13, cx + 5, cy - 9, 1.8f), Ink);
                p.Fill(Eye(-9, 3), Ink); p.Fill(Eye(9, 3), Ink);
                p.Fill(Subtract(Ellipse(cx, cy + 17, 10, 6), Ellipse(cx, cy + 20.5f, 11, 6)), Ink);
                break;
            case "cool":
                // Lenses, bridge and side arms form one shape, so a single gradient runs over them
                // without seams.
                var glasses = Union(RoundRect(cx - 19, cy - 11, cx - 2, cy - 1, 4), RoundRect(cx + 2, cy - 11, cx + 19, cy - 1, 4),
                    Capsule(cx - 4, cy - 9, cx + 4, cy - 9, 1.5f), Capsule(cx - 24, cy - 9, cx - 18, cy - 9, 1.3f), Capsule(cx + 18, cy - 9, cx + 24, cy - 9, 1.3f));
                p.Fill(glasses, Linear(cx, cy - 11, Rgb(0x3a3f56), cx, cy - 1, Ink));
                p.Fill(Capsule(cx - 15, cy - 8, cx - 10, cy - 8, 1.2f), White, 0.7f);
                // Shifted from the left glint, not mirrored: both start 4 pixels from their lens's
                // left edge, as if lit from the same side.
                p.Fill(Capsule(cx + 6, cy - 8, cx + 11, cy - 8, 1.2f), White, 0.7f);
                p.Fill(Smile(9, 5, 9), Ink);
                break;
        }
    }
}
