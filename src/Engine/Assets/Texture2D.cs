using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

public enum TextureWrapMode { Repeat, Clamp }

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture kept as CPU pixels, RGBA with one byte per channel. Coordinates of the pixel methods
/// have y pointing up: (0, 0) is the bottom-left pixel and (0, 0) in texture space (u, v) the
/// bottom-left corner. <see cref="Data"/> holds the rows top to bottom, the way image files and GPU
/// uploads lay them out. <see cref="Version"/> changes whenever the pixels change (LoadImage,
/// Reinitialize, Apply after SetPixel), so a drawing backend knows when to upload again.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _data;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        _data = new byte[checked(width * height * 4)];
        Version = 1;
    }

    /// <summary>Wraps decoded RGBA pixels (rows top to bottom) without copying them.</summary>
    internal Texture2D(int width, int height, byte[] rgbaTopDown, string name)
    {
        _width = width;
        _height = height;
        _data = rgbaTopDown;
        Name = name;
        Version = 1;
    }

    public int Width => _width;

    public int Height => _height;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>RGBA pixels, rows top to bottom. Changes made here show after <see cref="Apply"/>.</summary>
    public byte[] Data => _data;

    /// <summary>Changes whenever the pixels change; starts at 1.</summary>
    public int Version { get; private set; }

    /// <summary>True after SetPixel calls that <see cref="Apply"/> has not yet published.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Publishes pixel changes: the version moves on.</summary>
    public void Apply()
    {
        IsDirty = false;
        Version++;
    }

    /// <summary>Replaces size and pixels with a new blank (transparent black) image.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        _data = new byte[checked(width * height * 4)];
        IsDirty = false;
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG. Returns false (and keeps the old image) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, out var w, out var h, out var pixels)) return false;
        _width = w;
        _height = h;
        _data = pixels;
        IsDirty = false;
        Version++;
        return true;
    }

    /// <summary>Decodes PNG or JPEG (and the other formats the image decoder knows) to RGBA rows top to bottom.</summary>
    internal static bool TryDecode(byte[]? data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (data is null || data.Length == 0) return false;
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length < img.Width * img.Height * 4) return false;
            width = img.Width;
            height = img.Height;
            rgba = img.Data;
            return true;
        }
        catch (Exception)
        {
            // The decoder reports bad data by throwing; to callers that is simply "not an image".
            return false;
        }
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_data, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(_data, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private int Offset(int x, int y) => ((_height - 1 - y) * _width + x) * 4;

    /// <summary>The pixel at (x, y), y up from the bottom row; coordinates outside wrap or clamp by <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        int o = Offset(x, y);
        return Color.FromBytes(_data[o], _data[o + 1], _data[o + 2], _data[o + 3]);
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Wrap(x, _width);
        y = Wrap(y, _height);
        int o = Offset(x, y);
        return new Color32(_data[o], _data[o + 1], _data[o + 2], _data[o + 3]);
    }

    /// <summary>Sets a pixel (y up); pixels outside the texture are ignored. Call <see cref="Apply"/> to publish.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        int o = Offset(x, y);
        _data[o] = c.r;
        _data[o + 1] = c.g;
        _data[o + 2] = c.b;
        _data[o + 3] = c.a;
        IsDirty = true;
    }

    /// <summary>All pixels, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int o = Offset(x, y);
                result[y * _width + x] = new Color32(_data[o], _data[o + 1], _data[o + 2], _data[o + 3]);
            }
        return result;
    }

    /// <summary>Sets all pixels, bottom row first. Call <see cref="Apply"/> to publish.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _width * _height) throw new ArgumentException("The pixel array does not match the texture size.", nameof(pixels));
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
                SetPixel32(x, y, pixels[y * _width + x]);
    }

    /// <summary>
    /// Bilinear sample at texture coordinates (u, v) in 0..1, v up. Texel centres lie at
    /// ((x + 0.5) / width, (y + 0.5) / height); outside the texture the <see cref="WrapMode"/> applies.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f;
        float fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        var bottom = Lerp(c00, c10, tx);
        var top = Lerp(c01, c11, tx);
        return Lerp(bottom, top, ty);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    private int Wrap(int i, int size)
    {
        if ((uint)i < (uint)size) return i;
        if (WrapMode == TextureWrapMode.Clamp) return Math.Clamp(i, 0, size - 1);
        int m = i % size;
        return m < 0 ? m + size : m;
    }

    protected override void ReleaseData()
    {
        _data = Array.Empty<byte>();
        _width = _height = 0;
        Version++;
    }
}
