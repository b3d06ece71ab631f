using System.Numerics;

namespace Engine.Rendering;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic camera looking down -z at the x/y plane. <see cref="orthographicSize"/> is half the
/// visible height in world units; the width follows the aspect of its viewport. Cameras draw in
/// <see cref="depth"/> order; each draws the renderers whose layer is in <see cref="cullingMask"/>,
/// into <see cref="targetTexture"/> or the window.
/// </summary>
public sealed class Camera : Behaviour
{
    private RenderState? _registeredIn;

    public float orthographicSize = 3.75f;
    public float depth;
    /// <summary>Bit mask of scene object layers drawn (bit n = layer n).</summary>
    public int cullingMask = -1;
    /// <summary>Viewport as fractions of the target: x, y from the bottom-left, width, height.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public RenderTexture? targetTexture;
    /// <summary>Always orthographic; kept for code that asks.</summary>
    public bool orthographic = true;

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            var all = RenderSystem.Current.Cameras;
            foreach (var c in all)
                if (c.SceneObject.Tag == "MainCamera" && (best is null || c.depth < best.depth)) best = c;
            return best ?? (all.Count > 0 ? all[0] : null);
        }
    }

    public static IReadOnlyList<Camera> allCameras => RenderSystem.Current.Cameras;

    public int TargetWidth => targetTexture?.Width ?? Screen.Width;
    public int TargetHeight => targetTexture?.Height ?? Screen.Height;

    /// <summary>Viewport in target pixels (x, y from the bottom-left).</summary>
    public Rect pixelRect => new(rect.x * TargetWidth, rect.y * TargetHeight, rect.width * TargetWidth, rect.height * TargetHeight);

    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height <= 0 ? 1 : p.width / p.height;
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>World point to target pixels (x right, y up from the bottom-left, as the engine's screen coordinates).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = pixelRect;
        var c = Transform.Position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float sx = p.x + ((world.X - c.X) / (2 * halfW) + 0.5f) * p.width;
        float sy = p.y + ((world.Y - c.Y) / (2 * halfH) + 0.5f) * p.height;
        return new Vector3(sx, sy, world.Z - c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = pixelRect;
        var c = Transform.Position;
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float wx = c.X + ((screen.X - p.x) / p.width - 0.5f) * 2 * halfW;
        float wy = c.Y + ((screen.Y - p.y) / p.height - 0.5f) * 2 * halfH;
        return new Vector3(wx, wy, c.Z + screen.Z);
    }

    protected override void OnEnable()
    {
        _registeredIn = RenderSystem.Current;
        _registeredIn.Cameras.Add(this);
    }

    protected override void OnDisable()
    {
        _registeredIn?.Cameras.Remove(this);
        _registeredIn = null;
    }
}
