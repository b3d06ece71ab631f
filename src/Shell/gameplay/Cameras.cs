using System.Numerics;
using Engine;
using Engine.Rendering;
using Moonshell.Gameplay;

/// <summary>
/// The level's main camera: after all per-frame work it follows <see cref="target"/> (plus
/// <see cref="offset"/>) within <see cref="min"/>..<see cref="max"/>, jumping when more than 3 units
/// away and easing at <see cref="smoothing"/> per second otherwise, and tells the move callback
/// whether it moved.
/// </summary>
public sealed class GoalCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public Vector3 min;
    public Vector3 max;
    public float smoothing = 5f;

    private Action<bool>? _onMove;

    /// <summary>Runs after each of the camera's moves: layers that must cover its view follow at once, whatever the update order.</summary>
    internal event Action? AfterMove;

    /// <summary>Stores the move callback (null clears it).</summary>
    public void SetMoveHandler(Action<bool>? action) => _onMove = action;

    /// <summary>
    /// Fits the horizontal bounds (the level's left and right edges) to the view: the camera's centre
    /// keeps half a view from each edge. A level no wider than the view centres the camera on it.
    /// </summary>
    public void Adjust()
    {
        float w = CameraMath.ViewWidth(GetComponent<Camera>());
        if (w >= max.X - min.X)
        {
            float centre = (min.X + max.X) * 0.5f;
            min.X = centre;
            max.X = centre;
            return;
        }
        max.X -= w / 2;
        min.X += w / 2;
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var t = Transform;
        var old = t.Position;
        var p = target.Position + offset;
        var desired = new Vector3(CameraMath.Clamp(p.X, min.X, max.X), CameraMath.Clamp(p.Y, min.Y, max.Y), CameraMath.Clamp(p.Z, min.Z, max.Z));
        Vector3 next;
        if (Vector3.Distance(old, desired) > 3) next = desired;
        else
        {
            float k = Math.Clamp(smoothing * Time.DeltaTime, 0, 1);
            next = old + k * (desired - old);
        }
        t.Position = next;
        AfterMove?.Invoke();
        _onMove?.Invoke(Vector3.Distance(old, next) > 0.001f);
    }
}

/// <summary>
/// A background layer: after all per-frame work it moves halfway each frame towards its parallax
/// place, across the level by the target's x and up by the target's y × <see cref="rateY"/>.
/// The target's y is taken within <see cref="min"/>.y..<see cref="max"/>.y when that range is set
/// (a hero falling out of the level does not pull the sky away), and a layer at least as wide as
/// the view never leaves a strip of the view uncovered while it catches up.
/// </summary>
public sealed class BgCamera : Behaviour
{
    public Transform? target;
    public Camera? ca;
    public float picWidth = 12f;
    public float picHeight = 22f;
    public float rateY = 0.3f;
    public float smoothing = 15f;
    public Vector3 offset;
    public Vector3 min;
    public Vector3 max;

    private float viewWidth = 12f;
    private Vector3 start;
    private GoalCamera? _goal;
    private Action? _cover;
    private float levelWidth = 32f;
    private float levelHeight = 30f;

    public float ViewWidth => viewWidth;
    public float LevelWidth => levelWidth;
    public float LevelHeight => levelHeight;

    protected override void Awake()
    {
        start = Transform.Position;
        Adjust();
    }

    /// <summary>
    /// Measures the main camera ("Main Camera": the layer's own level's, else the first one found)
    /// and takes the level size from its goal camera.
    /// </summary>
    public void Adjust()
    {
        var main = Transform.Parent?.Find("Main Camera")?.SceneObject ?? SceneObject.Find("Main Camera");
        ca = main?.GetComponent<Camera>();
        if (ca is not null) viewWidth = CameraMath.ViewWidth(ca);
        var goal = main?.GetComponent<GoalCamera>();
        if (goal is not null)
        {
            levelWidth = goal.max.X;
            levelHeight = goal.max.Y;
        }
        if (!ReferenceEquals(goal, _goal))
        {
            _cover ??= CoverView;
            if (_goal is not null) _goal.AfterMove -= _cover;
            if (goal is not null) goal.AfterMove += _cover;
            _goal = goal;
        }
    }

    protected override void OnDestroy()
    {
        if (_goal is not null && _cover is not null) _goal.AfterMove -= _cover;
        _goal = null;
    }

    // The camera has just moved: still cover its whole view.
    private void CoverView()
    {
        if (IsDestroyed) return;
        var p = Transform.Position;
        float x = CameraMath.Cover(p.X, PictureWidth(), ca);
        if (x != p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var tp = target.Position;
        float ty = max.Y > min.Y ? Math.Clamp(tp.Y, min.Y, max.Y) : tp.Y;
        var desired = new Vector3(CameraMath.ParallaxX(start.X, tp.X, viewWidth, levelWidth, picWidth), start.Y + ty * rateY, start.Z);
        var p = Transform.Position;
        var next = p + (desired - p) * 0.5f;
        next.X = CameraMath.Cover(next.X, PictureWidth(), ca);
        Transform.Position = next;
    }

    /// <summary>The drawn width of the layer's sprite in world units (0 without one).</summary>
    private float PictureWidth()
    {
        var r = GetComponent<SpriteRenderer>();
        var s = r?.sprite;
        return s is null ? 0 : s.Size.X * MathF.Abs(Transform.LossyScale.X);
    }
}

/// <summary>
/// A foreground layer: after all per-frame work it eases at <see cref="smoothing"/> per second
/// towards its parallax place across the level (as wide as its camera's goal camera bounds, 32
/// units without one), by the width of its own sprite.
/// </summary>
public sealed class FgCamera : Behaviour
{
    public Transform? target;
    public Camera? ca;
    public float width = 12f;
    public float smoothing = 5f;
    public Vector3 offset;
    public Vector3 min;
    public Vector3 max;

    /// <summary>The level width used without a goal camera on <see cref="ca"/>.</summary>
    public const float DefaultLevelWidth = 32f;

    private SpriteRenderer? _renderer;
    private Vector3 start;
    private float levelWidth = DefaultLevelWidth;

    /// <summary>The level's width: the right bound of the camera's goal camera, or <see cref="DefaultLevelWidth"/>.</summary>
    public float LevelWidth => levelWidth;

    protected override void Awake()
    {
        if (ca is not null) width = CameraMath.ViewWidth(ca);
        if (ca?.GetComponent<GoalCamera>() is { } goal && goal.max.X > goal.min.X) levelWidth = goal.max.X;
        _renderer = GetComponent<SpriteRenderer>();
        start = Transform.Position;
    }

    /// <summary>The current width of the layer's sprite in world units (0 without one).</summary>
    public float PictureWidth
    {
        get
        {
            var s = _renderer?.sprite;
            if (s is null) return 0;
            return s.Size.X * MathF.Abs(Transform.LossyScale.X);
        }
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed) return;
        var desired = new Vector3(CameraMath.ParallaxX(start.X, target.Position.X, width, LevelWidth, PictureWidth), start.Y, start.Z);
        var p = Transform.Position;
        float k = Math.Clamp(smoothing * Time.DeltaTime, 0, 1);
        Transform.Position = p + k * (desired - p);
    }
}
