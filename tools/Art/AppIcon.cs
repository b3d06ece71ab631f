using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using static Moonshell.Art.Paint;
using Moonshell.Boot;

namespace Moonshell.Art;

/// <summary>
/// The game's application icon: the launcher's emblem (<see cref="LogoArt"/>) on a rounded
/// night-blue tile, the shape desktops show in docks and menus. Written as a PNG (Linux), an ICO
/// (Windows) and an ICNS (macOS) holding the sizes each system asks for, each size drawn at its own
/// resolution rather than scaled down from a large one.
/// </summary>
public static class AppIcon
{
    /// <summary>Sizes of the Windows icon (256 is the largest an ICO entry can declare).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>macOS icon types with PNG data and their pixel sizes.</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>The icon at <paramref name="size"/> pixels square, with straight alpha.</summary>
    public static Texture2D Render(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "an icon is at least 16 pixels");
        float s = size;
        var p = new Paint(size, size);
        var tile = RoundRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f, s * 0.2f);
        p.Shadow(tile, 0, s * 0.012f, Math.Max(1, s * 0.02f), 0.35f);
        p.Fill(tile, Linear(0, 0, Rgb(0x27406e), 0, s, Rgb(0x0b1226)));
        // A thin lighter edge along the tile's inside.
        p.Fill(Subtract(tile, Grow(tile, -Math.Max(1, s * 0.012f))), Rgb(0x6f8fd0), 0.5f);
        var icon = p.ToTexture();
        int logoSize = (int)MathF.Round(s * 0.86f);
        Composite(icon, LogoArt.Render(logoSize), (size - logoSize) / 2, (size - logoSize) / 2);
        return icon;
    }

    /// <summary>The PNG of <see cref="Render"/>.</summary>
    public static byte[] Png(int size) => Render(size).EncodeToPNG();

    /// <summary>A Windows icon file: one PNG-compressed image per size of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        int header = 6 + 16 * images.Length;
        var bytes = new byte[header + images.Sum(i => i.Length)];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Length);
        int offset = header;
        for (int i = 0; i < images.Length; i++)
        {
            var entry = span.Slice(6 + 16 * i, 16);
            int size = IcoSizes[i];
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[i].CopyTo(span[offset..]);
            offset += images[i].Length;
        }
        return bytes;
    }

    /// <summary>A macOS icon file: one PNG per type of <see cref="IcnsTypes"/>.</summary>
    public static byte[] Icns()
    {
        var chunks = IcnsTypes.Select(t => (t.Type, Data: Png(t.Size))).ToArray();
        int total = 8 + chunks.Sum(c => 8 + c.Data.Length);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)total);
        int at = 8;
        foreach (var (type, data) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(span[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + data.Length));
            data.CopyTo(span[(at + 8)..]);
            at += 8 + data.Length;
        }
        return bytes;
    }

    /// <summary>Straight-alpha "over" of <paramref name="top"/> onto <paramref name="below"/> at (<paramref name="x0"/>, <paramref name="y0"/>), rows from the top.</summary>
    private static void Composite(Texture2D below, Texture2D top, int x0, int y0)
    {
        var dst = below.Data;
        var src = top.Data;
        for (int y = 0; y < top.Height; y++)
            for (int x = 0; x < top.Width; x++)
            {
                int dx = x + x0, dy = y + y0;
                if (dx < 0 || dy < 0 || dx >= below.Width || dy >= below.Height) continue;
                int si = (y * top.Width + x) * 4, di = (dy * below.Width + dx) * 4;
                float a = src[si + 3] / 255f, b = dst[di + 3] / 255f;
                float outA = a + b * (1 - a);
                if (outA <= 0) continue;
                for (int c = 0; c < 3; c++)
                    dst[di + c] = (byte)Math.Clamp((int)MathF.Round((src[si + c] * a + dst[di + c] * b * (1 - a)) / outA), 0, 255);
                dst[di + 3] = (byte)Math.Clamp((int)MathF.Round(outA * 255), 0, 255);
            }
        below.Apply();
    }
}
