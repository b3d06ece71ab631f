using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Moonshell.Gameplay;

/// <summary>Shared helpers of the level cameras.</summary>
internal static class CameraMath
{
    /// <summary>2 × orthographic size × aspect: the view's width in world units (0 without a camera).</summary>
    public static float ViewWidth(Camera? c) => c is null || c.IsDestroyed ? 0 : 2 * c.orthographicSize * c.aspect;

    /// <summary>
    /// A layer's centre x moved as little as needed for its picture (<paramref name="picWidth"/>
    /// wide) to cover the camera's view as it is now; unchanged without a camera or when the picture
    /// is narrower than the view.
    /// </summary>
    public static float Cover(float x, float picWidth, Camera? cam)
    {
        float viewWidth = ViewWidth(cam);
        if (cam is null || cam.IsDestroyed || picWidth < viewWidth || viewWidth <= 0) return x;
        float cx = cam.Transform.Position.X, slack = (picWidth - viewWidth) / 2;
        return Math.Clamp(x, cx - slack, cx + slack);
    }

    /// <summary>Clamps without throwing when the bounds are crossed (the lower bound wins then).</summary>
    public static float Clamp(float v, float min, float max) => Math.Max(min, Math.Min(max, v));

    /// <summary>
    /// The x a parallax layer aims at: start.x shifted by the target's place across the level (S wide,
    /// viewed W wide) times (S − picture width). A level no wider than the view keeps the layer where
    /// the camera's centred place puts it.
    /// </summary>
    public static float ParallaxX(float startX, float targetX, float viewWidth, float levelWidth, float picWidth)
    {
        float w = viewWidth, s = levelWidth, half = w / 2;
        if (!(s > w)) return startX + 0.5f * (s - picWidth);
        float tx = Math.Clamp(targetX, half, s - half);
        return startX + (tx - half) / (s - w) * (s - picWidth);
    }
}
