/*
 * Captures the top-left part of an X display's root window through Xlib and works on the result as
 * packed RGB bytes, three per pixel, row by row. Grab produces that array, Count tests a box of it
 * against a colour predicate, and WritePng encodes it with Chunk and Crc. The array carries no
 * size, so callers must pass the width used for the grab to the other methods. Each grab opens and
 * closes its own connection.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// What an X display shows, read from outside the program (XGetImage of the root window): for
/// checking what a window draws while the program itself is busy (stopped in the debugger).
/// </summary>
public static unsafe class XScreen
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr d, IntPtr w, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr img);

    /// <summary>
    /// Mirrors the leading fields of Xlib's XImage in their C order. Grab reads data and
    /// bytes_per_line by offset, so reordering or resizing a field makes it read the wrong memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    /// <summary>The display's top-left <paramref name="width"/> x <paramref name="height"/> pixels as RGB, row by row.</summary>
    public static byte[] Grab(string display, int width, int height)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            // The all-ones mask asks for every colour plane, and 2 is ZPixmap, which packs whole
            // pixels together instead of splitting them into planes.
            var img = XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
            if (img == IntPtr.Zero) throw new InvalidOperationException("XGetImage failed");
            try
            {
                var x = *(XImage*)img;
                var rgb = new byte[width * height * 3];
                for (int row = 0; row < height; row++)
                    for (int col = 0; col < width; col++)
                    {
                        // Rows are stepped by bytes_per_line because they may be padded. Pixels
                        // must be 4 bytes with blue first: with a stride of 4096, row 1, column 2
                        // starts at 4104.
                        byte* p = x.data + row * x.bytes_per_line + col * 4;
                        int o = (row * width + col) * 3;
                        rgb[o] = p[2];
                        rgb[o + 1] = p[1];
                        rgb[o + 2] = p[0];
                    }
                return rgb;
            }
            finally { XDestroyImage(img); }
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Pixels in the box that <paramref name="match"/> accepts.</summary>
    public static int Count(byte[] rgb, int width, (int X, int Y, int W, int H) box, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
            for (int x = box.X; x < box.X + box.W; x++)
            {
                // The box must lie inside the image. With width 10, pixel (2, 1) starts at (10 +
                // 2) * 3 = 36.
                int o = (y * width + x) * 3;
                if (match(rgb[o], rgb[o + 1], rgb[o + 2])) n++;
            }
        return n;
    }

    /// <summary>Writes RGB pixels as a PNG (for looking at what a test saw).</summary>
    public static void WritePng(string path, byte[] rgb, int width, int height)
    {
        using var raw = new MemoryStream();
        // Closing the zlib stream writes its final block and checksum, so this block must end
        // before raw is read; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                // A PNG scanline starts with its filter type; 0 means unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        using var f = File.Create(path);
        f.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, then colour type 2 (RGB without alpha); the last three header
        // bytes stay 0.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so it runs on across both spans
        // and is inverted once at the end.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Bitwise reflected CRC-32 that continues from the value passed in; the caller supplies the
    /// starting value and final inversion.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
