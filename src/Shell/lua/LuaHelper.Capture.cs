using Engine;
using Engine.Assets;

/// <summary>Helpers for scripts: resampling captured textures.</summary>
public static partial class LuaHelper
{
    /// <summary>
    /// A new texture of the target size holding a bilinear resample of <paramref name="source"/>, applied
    /// before it is returned; the source is left as it is. Each target pixel samples the source at its own
    /// centre and edges clamp, so the same size gives the same pixels and no edge bleeds into the opposite one.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (targetWidth <= 0 || targetHeight <= 0) throw new ArgumentOutOfRangeException(nameof(targetWidth), "A scaled texture needs a positive size.");
        var result = new Texture2D(targetWidth, targetHeight) { Name = source.Name, WrapMode = source.WrapMode, FilterMode = source.FilterMode };
        int sw = source.Width, sh = source.Height;
        var src = source.Data;
        var dst = result.Data;
        for (int y = 0; y < targetHeight; y++)
        {
            // Rows are kept top first in both textures; sampling is symmetric, so row order needs no flip.
            float fy = Math.Clamp((y + 0.5f) * sh / targetHeight - 0.5f, 0, sh - 1);
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            for (int x = 0; x < targetWidth; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * sw / targetWidth - 0.5f, 0, sw - 1);
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                int o00 = (y0 * sw + x0) * 4, o10 = (y0 * sw + x1) * 4, o01 = (y1 * sw + x0) * 4, o11 = (y1 * sw + x1) * 4;
                int d = (y * targetWidth + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[o00 + c] + (src[o10 + c] - src[o00 + c]) * tx;
                    float bottom = src[o01 + c] + (src[o11 + c] - src[o01 + c]) * tx;
                    dst[d + c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        result.Apply();
        return result;
    }
}
