using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras draw into. <see cref="ReadPixels(Texture2D)"/> copies what was drawn into a
/// CPU texture (rows in the right order and alpha composed as "over", whatever the GPU did).
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The frame in which something last drew into this target (0: never).</summary>
    public int DrawnFrame { get; internal set; }

    /// <summary>Reads the target into <paramref name="into"/> (resized to fit) and applies it; false when nothing has been drawn yet.</summary>
    public bool ReadPixels(Texture2D into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var device = RenderSystem.Device;
        var pixels = device?.ReadPixels(this);
        if (pixels is null || pixels.Length != Width * Height * 4) return false;
        if (into.Width != Width || into.Height != Height) into.Reinitialize(Width, Height);
        Buffer.BlockCopy(pixels, 0, into.Data, 0, pixels.Length);
        into.Apply();
        return true;
    }

    /// <summary>A new texture with the target's pixels, or null when nothing has been drawn yet.</summary>
    public Texture2D? ToTexture2D()
    {
        var t = new Texture2D(Width, Height) { Name = Name };
        return ReadPixels(t) ? t : null;
    }

    protected override void ReleaseData() => RenderSystem.Device?.Release(this);
}
