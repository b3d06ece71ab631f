using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

/// <summary>Helpers for scripts: camera captures and resampling.</summary>
public static partial class LuaHelper
{
    public const string StageCameraName = "Stage Camera";

    /// <summary>The "Stage Camera" seen over 1670 x 880 pixels, moved by the offset and then put back, scaled to the final size.</summary>
    public static Texture2D CaptureCamera(int cutx, int cuty, float camoffsetx, float cammoffsety, int finalwidth, int finalheight, string? foldername)
    {
        var cam = SceneObject.Find(StageCameraName)?.GetComponent<Camera>()
            ?? throw new InvalidOperationException("No camera on a scene object named \"" + StageCameraName + "\" to capture.");
        return Capture(cam, 1670, 880, camoffsetx, cammoffsety, finalwidth, finalheight, moveBack: true);
    }

    /// <summary><paramref name="camera"/> seen over <paramref name="cutx"/> x <paramref name="cuty"/> pixels from the offset position (where it stays), scaled to the final size.</summary>
    public static Texture2D CaptureTvCamera(int cutx, int cuty, float camoffsetx, float cammoffsety, int finalwidth, int finalheight, string? foldername, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Capture(camera, cutx, cuty, camoffsetx, cammoffsety, finalwidth, finalheight, moveBack: false);
    }

    private static Texture2D Capture(Camera cam, int width, int height, float offsetX, float offsetY, int finalWidth, int finalHeight, bool moveBack)
    {
        if (cam.IsNull()) throw new InvalidOperationException("The camera to capture has been destroyed.");
        var target = new RenderTexture(width, height) { Name = "Capture" };
        cam.SceneObject.SetActive(true);
        var t = cam.Transform;
        var oldPosition = t.Position;
        var oldSize = cam.orthographicSize;
        try
        {
            t.Position = oldPosition + new Vector3(offsetX, offsetY, 0);
            cam.orthographicSize = height / 100f * 0.5f;
            cam.targetTexture = target;
            RenderInto(target);
            var shot = target.ToTexture2D() ?? new Texture2D(width, height);
            var scaled = ScaleTexture(shot, finalWidth, finalHeight);
            EngineObject.DestroyImmediate(shot);
            return scaled;
        }
        finally
        {
            // After a capture the camera has no target of its own: it draws to the screen.
            cam.targetTexture = null;
            EngineObject.DestroyImmediate(target);
            cam.orthographicSize = oldSize;
            if (moveBack) t.Position = oldPosition;
        }
    }

    // Builds the draw lists of the moment and submits only the capture target's list, so the window's
    // own frame is not drawn twice.
    private static void RenderInto(RenderTexture target)
    {
        var device = RenderSystem.Device;
        if (device is null) return;
        var built = RenderSystem.BuildFrame();
        DrawList? source = null;
        foreach (var l in built.Lists)
            if (l.Target == target) source = l;
        if (source is null) return;
        var frame = new RenderFrame();
        var list = frame.Open(target, source.ClearColor, source.Width, source.Height);
        var verts = source.Vertices;
        foreach (ref readonly var b in source.Batches)
        {
            if (b.vertexCount == 0) continue;
            verts.Slice(b.firstVertex, b.vertexCount).CopyTo(list.Reserve(b.texture, b.renderTexture, b.shader, b.blend, b.topology, b.clip, b.vertexCount));
        }
        device.Submit(frame);
    }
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
