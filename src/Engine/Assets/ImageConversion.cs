using Engine.Assets;

namespace Engine;

/// <summary>Encodes textures to PNG or JPEG and loads PNG or JPEG bytes into textures.</summary>
public static class ImageConversion
{
    public static byte[] EncodeToPNG(Texture2D tex)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return tex.EncodeToPNG();
    }

    /// <summary>JPEG with <paramref name="quality"/> 1..100 (values outside are clamped).</summary>
    public static byte[] EncodeToJPG(Texture2D tex, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return tex.EncodeToJPG(quality);
    }

    /// <summary>Replaces the texture's size and pixels with the decoded image; false (texture unchanged) when the bytes are no image.</summary>
    public static bool LoadImage(Texture2D tex, byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(tex);
        return tex.LoadImage(data);
    }

    /// <summary>Encodes raw RGBA rows (top row first) of <paramref name="width"/> x <paramref name="height"/> pixels as PNG.</summary>
    public static byte[] EncodeArrayToPNG(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba.LongLength)
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels.");
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
